namespace Qel.Net.GameServer;

/// <summary>The finder's lobby on our server: its four requests and reply keywords.</summary>
public static class FinderWire
{
    public const string FindLobby = "/NetworkInfinite.php?f=FindLobby";
    public const string CheckPartner = "/NetworkInfinite.php?f=CheckIfAnotherPlayerIsInLobby";
    public const string UpdateLobbyTime = "/NetworkInfinite.php?f=UpdateLobbyTime";
    public const string ExitLobby = "/NetworkInfinite.php?f=ExitLobby";

    public const string LobbyCreated = "LobbyCreated";
    public const string LobbyFound = "LobbyFound";
    public const string Exited = "Exit from lobby";

    /// <summary>A lobby that hears no time report for this long is dropped.</summary>
    public static readonly TimeSpan LobbyTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The background rankings-reset call: this path, then the suffix straight after the function name.</summary>
    public const string RankingsResetPath = "/InfiniteAuto.php";
    public const string RankingsResetFunction = "TryToResetRankings";
}
