using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>One team of a room: the ids of its players.</summary>
public sealed class TeamCustomData
{
    public List<string> players = new();
}

/// <summary>What the lobby service keeps with each room: its name and its two teams, as JSON of the public fields in order.</summary>
public sealed class RoomCustomData
{
    public const int MinNameLength = 2;
    public const int MaxNameLength = 21;
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string name = "";
    public TeamCustomData team1 = new();
    public TeamCustomData team2 = new();

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>A text that does not read as a room (wrong types, not JSON) counts as none; a missing team reads as empty.</summary>
    public static RoomCustomData? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            var data = JsonSerializer.Deserialize<RoomCustomData>(json, Json);
            if (data == null) return null;
            data.name ??= "";
            data.team1 ??= new TeamCustomData();
            data.team2 ??= new TeamCustomData();
            data.team1.players ??= new List<string>();
            data.team2.players ??= new List<string>();
            data.team1.players.RemoveAll(p => p == null);
            data.team2.players.RemoveAll(p => p == null);
            return data;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Both teams hold a player.</summary>
    public bool IsFull() => team1.players.Count > 0 && team2.players.Count > 0;
}

/// <summary>Texts another player wrote (room and player names, chat lines, finder names) as they may be shown.</summary>
public static class PeerText
{
    /// <summary>Escaped, so a peer's markup shows as typed.</summary>
    public static string Show(string? text) => RichText.Escape(text ?? "");

    /// <summary>A room name: cut to the longest name a room may have, then escaped.</summary>
    public static string RoomName(string? name)
    {
        var n = name ?? "";
        if (n.Length > RoomCustomData.MaxNameLength) n = n[..RoomCustomData.MaxNameLength];
        return Show(n);
    }

    /// <summary>A level as a partner sends it: plain decimal digits, 0 to 9999; anything else is no level.</summary>
    public static int? Level(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 4 || !text.All(char.IsAsciiDigit)) return null;
        return int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
