/*
 * Holds the matchmaker's request paths, form fields, reply words and limits, and converts match
 * entries and player counts to text and back. Entry builds a list line and TryEntry takes it
 * apart, passing the name through CleanName; Players and TryPlayers do the same for the
 * "current/max" text. It keeps no changing state and sends nothing itself.
 */
using System.Globalization;
using System.Text;

namespace Qel.Net.GameServer;

/// <summary>
/// The campaign matchmaker on our server: create, list, join, destroy and heartbeat, each posted with the account's
/// "ID" and "Password" like every campaign request. Replies are lines; a match's name comes last on its line.
/// </summary>
public static class MatchWire
{
    public const string Create = "/matchmaker.php?f=Create_Match";
    public const string List = "/matchmaker.php?f=List_Matches";
    public const string Join = "/matchmaker.php?f=Join_Match";
    public const string Destroy = "/matchmaker.php?f=Destroy_Match";
    public const string Heartbeat = "/matchmaker.php?f=Heartbeat";

    public const string NameField = "Match_Name";
    public const string SizeField = "Size";
    public const string PasswordField = "Match_Password";
    public const string PortField = "Port";
    public const string PageField = "Page";
    public const string PageSizeField = "Page_Size";
    public const string FilterField = "Filter";
    public const string PrivateField = "Include_Private";
    public const string MatchField = "Match";
    public const string PlayersField = "Players";

    public const string Created = "Created";
    public const string Matches = "Matches";
    public const string Joined = "Joined";
    public const string Destroyed = "Destroyed";
    public const string Alive = "Alive";
    public const string NoMatch = "No match";
    public const string Full = "Full";
    public const string WrongPassword = "Wrong password";
    public const string NotYours = "Not yours";
    public const string Refused = "Refused";

    public const int MaxNameLength = 21;
    public const int MaxSize = 8;
    public const int MaxPageSize = 20;
    /// <summary>
    /// Keep this well below SilenceLimit: at 5 against 15 seconds, a match can miss a heartbeat and
    /// still be listed.
    /// </summary>
    public static readonly TimeSpan HeartbeatPeriod = TimeSpan.FromSeconds(5);
    /// <summary>A match that hears no heartbeat for this long leaves the list.</summary>
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(15);

    /// <summary>A match name as shown: trimmed, control characters dropped, cut to <see cref="MaxNameLength"/>.</summary>
    public static string CleanName(string? name)
    {
        var b = new StringBuilder();
        foreach (var c in (name ?? "").Trim()) if (!char.IsControl(c)) b.Append(c);
        // Trimmed again because dropping a control character can expose a space it was shielding
        // from the first trim. Null or blank input ends as the empty text.
        var s = b.ToString().Trim();
        return s.Length > MaxNameLength ? s[..MaxNameLength] : s;
    }

    public static string Players(int current, int max) => $"{current}/{max}";

    public static bool TryPlayers(string? text, out int current, out int max)
    {
        current = max = 0;
        var parts = (text ?? "").Split('/');
        // NumberStyles.None takes digits only, so signs and inner spaces fail and neither count
        // can be negative. "3/4" passes; "5/4" and "9/9" return false yet leave their parsed
        // numbers in the out values, so use those only on true.
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out current)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out max) && current <= max && max <= MaxSize;
    }

    /// <summary>One listed match: "id|current|max|name".</summary>
    public static string Entry(ulong id, int current, int max, string name) =>
        string.Join('|', id.ToString(CultureInfo.InvariantCulture), current.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture), name);

    public static bool TryEntry(string line, out ulong id, out int current, out int max, out string name)
    {
        id = 0; current = max = 0; name = "";
        // The limit of 4 leaves any further "|" inside the name: "7|1|4|a|b" gives the name "a|b".
        // This is why the name must stay last.
        var parts = line.Split('|', 4);
        // The checks stop at the first bad field, so "7|x|4|a" returns false with id already 7.
        if (parts.Length != 4 || !ulong.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out id)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out current)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out max)) return false;
        // Entry writes the name as given, so it is cleaned here; a name that cleans to nothing
        // still counts as a valid entry.
        name = CleanName(parts[3]);
        return true;
    }
}
