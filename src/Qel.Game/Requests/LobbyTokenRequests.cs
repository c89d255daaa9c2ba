using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.Rooms;
using Qel.Net.GameServer;
using Qel.Net.Rooms;

namespace Qel.Game.Requests;

/// <summary>The lobby token of the signed-in account, from our server: the room client's token provider.</summary>
public static class LobbyTokenRequests
{
    public static GameRequest LobbyToken(this GameHttp http, string name, string password, string appVersion) =>
        http.Post(LobbyTokenWire.Endpoint, new WebForm().Add(Fields.Name, name).Add(Fields.Password, password).Add(Fields.AppVersion, appVersion));

    /// <summary>
    /// A provider for <see cref="LobbyClient.TokenProvider"/>: asks for a fresh token with the account's credentials
    /// each time; the lobby is on the game server's host. A refused or unreadable reply fails the check-in.
    /// </summary>
    public static Func<Task<LobbyTicket>> Provider(GameHttp http, Func<(string Name, string Password)> credentials, string appVersion) => async () =>
    {
        var (name, password) = credentials();
        using var request = http.LobbyToken(name, password, appVersion);
        await request.Completion.ConfigureAwait(false);
        if (!LobbyTokenWire.TryRead(request.Text, out var token, out var port))
            throw new InvalidOperationException(request.Error ?? "the server refused the lobby token: " + request.Text.Trim());
        var host = Uri.TryCreate(http.BaseAddress, UriKind.Absolute, out var uri) ? uri.Host : "127.0.0.1";
        return new LobbyTicket(host, port, token);
    };

    /// <summary>The provider for the account signed in on this device: "PlanetNameInfinite" and its stored password.</summary>
    public static Func<Task<LobbyTicket>> ForSignedInAccount(GameHttp http) =>
        Provider(http, () => (Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get()), Application.Version);
}
