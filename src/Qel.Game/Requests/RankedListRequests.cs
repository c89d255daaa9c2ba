using System.Globalization;
using Qel.Engine.UI;
using Qel.Engine.Net;
using Qel.Net.GameServer;

namespace Qel.Game.Requests;

/// <summary>The stage information and ranked-list requests of the galaxy selection, fields in wire order.</summary>
public static class RankedListForms
{
    /// <summary>"Name", "Password", "AppVersion".</summary>
    public static WebForm StagesInfo(string name, string password, string appVersion) => InfiniteForms.Account(name, password, appVersion);

    /// <summary>"LevelName" = the galaxy number as text; the lists are public, so no account fields.</summary>
    public static WebForm HighScores(int galaxy) => new WebForm().Add(Fields.LevelName, galaxy);
}

public static class RankedListRequests
{
    public static GameRequest GetStagesInfo(this GameHttp http, string name, string password, string appVersion) =>
        http.Post(StageSeasonEndpoints.StagesInfo, RankedListForms.StagesInfo(name, password, appVersion));

    public static GameRequest GetHighScores(this GameHttp http, int galaxy) =>
        http.Post(StageSeasonEndpoints.HighScores, RankedListForms.HighScores(galaxy));
}

/// <summary>One galaxy's stage as the server sends it: four texts kept as received.</summary>
public sealed record StageInfo(string Number, string Progress, string Target, string MinimumScore)
{
    public const string UnknownNumber = "?";
    public const string UnknownValue = "???";

    /// <summary>What a galaxy shows when its stage could not be read.</summary>
    public static StageInfo Unknown { get; } = new(UnknownNumber, UnknownValue, UnknownValue, UnknownValue);

    /// <summary>Before the first reply.</summary>
    public static StageInfo Empty { get; } = new("", "", "", "");

    public bool IsUnknown => Number == UnknownNumber;

    /// <summary>
    /// How full the progress bar is: progress over target, both read in the device's number format. A value that does not
    /// read counts 0, and a target of 0 or less (or an unknown stage) gives an empty bar rather than a division by zero.
    /// </summary>
    public float Fill(CultureInfo culture)
    {
        if (IsUnknown) return 0f;
        var progress = Read(Progress, culture);
        var target = Read(Target, culture);
        if (target <= 0f) return 0f;
        var fill = progress / target;
        return float.IsFinite(fill) ? Math.Clamp(fill, 0f, 1f) : 0f;
    }

    private static float Read(string text, CultureInfo culture) =>
        float.TryParse(text, NumberStyles.Float, culture, out var v) && float.IsFinite(v) ? v : 0f;
}

/// <summary>How the client reads the stage information and ranked-list replies.</summary>
public static class RankedListReplies
{
    /// <summary>Galaxies that have stages, and the fields each one takes in the stage reply (a skipped one, then four).</summary>
    public const int StageGalaxies = 3, FieldsPerGalaxy = 5;

    /// <summary>Below this many fields the whole reply is no answer.</summary>
    public const int MinStageFields = 3;

    /// <summary>Lines of a ranked list that are shown; the places beyond are still searched for the player.</summary>
    public const int ShownLines = 50;

    /// <summary>
    /// The stages of galaxies 1-3 from the 15-field reply (fields 1-4, 6-9, 11-14, kept untrimmed). A failed request or
    /// a reply of fewer than 3 fields gives every galaxy the unknown stage; a shorter reply gives it to each galaxy whose
    /// four fields it does not hold, so nothing is read past the reply's end.
    /// </summary>
    public static StageInfo[] ReadStages(GameRequest request) => ReadStages(request.Error, request.Text);

    public static StageInfo[] ReadStages(string? error, string? text)
    {
        var stages = new StageInfo[StageGalaxies];
        var list = ServerReply.Split(text);
        for (var g = 0; g < StageGalaxies; g++)
        {
            var first = g * FieldsPerGalaxy + 1;
            if (error != null || !list.HasAtLeast(MinStageFields) || !list.HasAtLeast(first + 4)) { stages[g] = StageInfo.Unknown; continue; }
            stages[g] = new StageInfo(list[first], list[first + 1], list[first + 2], list[first + 3]);
        }
        return stages;
    }

    /// <summary>The lines of a list reply, best first, with empty lines (and a carriage return before a line break) dropped.</summary>
    public static IReadOnlyList<string> Lines(string? text) =>
        (text ?? "").Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Trim().Length > 0).ToList();

    /// <summary>The player's name on a list line: the text before its first ":" (the whole line without one).</summary>
    public static string NameOf(string line)
    {
        var colon = line.IndexOf(':');
        return colon < 0 ? line : line[..colon];
    }

    /// <summary>
    /// The list as the panel shows it: each line numbered (places 1-9 with a leading space), shown literally since names
    /// come from other players, the player's own line (matched by the exact name) highlighted, at most
    /// <see cref="ShownLines"/> lines. <paramref name="ownPlace"/> is the player's 1-based place, also beyond the lines
    /// shown, or -1 when absent (or when no name is given).
    /// </summary>
    public static string Compose(IReadOnlyList<string> lines, string ownName, out int ownPlace)
    {
        ownPlace = -1;
        var shown = new System.Text.StringBuilder();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var entry = (i < 9 ? " " : "") + "<color=#00FF0A>" + (i + 1).ToString(CultureInfo.InvariantCulture) + ".  </color>" + RichText.Escape(line);
            if (ownName.Length > 0 && NameOf(line) == ownName)
            {
                entry = "<b><color=#00FFCC>" + entry + "</color></b>";
                if (ownPlace < 0) ownPlace = i + 1;
            }
            if (i < ShownLines) shown.Append(entry).Append('\n');
        }
        return shown.ToString();
    }
}
