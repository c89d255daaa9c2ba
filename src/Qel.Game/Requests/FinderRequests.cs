using Qel.Engine.Net;
using Qel.Net.GameServer;

namespace Qel.Game.Requests;

/// <summary>The finder's four requests to our server, each with the signed-in account's form; and the background calls.</summary>
public static class FinderRequests
{
    private static GameRequest Signed(GameHttp http, string endpoint, string name, string password, string appVersion) =>
        http.Post(endpoint, new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(Fields.AppVersion, appVersion));

    public static GameRequest FindLobby(this GameHttp http, string name, string password, string appVersion) => Signed(http, FinderWire.FindLobby, name, password, appVersion);
    public static GameRequest CheckPartner(this GameHttp http, string name, string password, string appVersion) => Signed(http, FinderWire.CheckPartner, name, password, appVersion);
    public static GameRequest UpdateLobbyTime(this GameHttp http, string name, string password, string appVersion) => Signed(http, FinderWire.UpdateLobbyTime, name, password, appVersion);
    public static GameRequest ExitLobby(this GameHttp http, string name, string password, string appVersion) => Signed(http, FinderWire.ExitLobby, name, password, appVersion);

    /// <summary>The HEAD of the rankings-reset call with its suffix straight after the function name.</summary>
    public static GameRequest TryToResetRankings(this GameHttp http, string suffix) =>
        http.Head(FinderWire.RankingsResetPath + "?f=" + FinderWire.RankingsResetFunction + Uri.EscapeDataString(suffix ?? ""));
}
