using System.Globalization;

namespace Qel.Net.Rooms;

/// <summary>The lobby token request: posts "Name", "Password", "AppVersion"; answers "&lt;token&gt; &lt;lobby port&gt;".</summary>
public static class LobbyTokenWire
{
    public const string Endpoint = "/Login.php?f=LobbyTokenINFINITE";

    public static string Reply(string token, int lobbyPort) => token + " " + lobbyPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a token reply; anything else ("Error", a ban, garbage) is not one.</summary>
    public static bool TryRead(string? reply, out string token, out int lobbyPort)
    {
        token = "";
        lobbyPort = 0;
        var parts = (reply ?? "").Trim().Split(' ');
        if (parts.Length != 2 || parts[0].Length is < 16 or > 192) return false;
        if (!parts[0].All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out lobbyPort) || lobbyPort is < 1 or > 65535) return false;
        token = parts[0];
        return true;
    }
}
