using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.Scenes.Campaign;

namespace Qel.Game.Tests.Support;

/// <summary>
/// Two devices in "NetworkLobby 1" over the in-memory network, each with the two-player lobby open on its main menu
/// (as "TWO PLAYERS" opens it for a named planet). The game server is scripted: nothing answers unless a test says.
/// </summary>
public sealed class LobbyPair : IDisposable
{
    public LobbyPair(params SceneDefinition[] extra) : this(null, extra) { }

    public LobbyPair(Action<HeadlessGame>? prepare, params SceneDefinition[] extra)
    {
        Peers = new Peers(GameFixture.Registry(extra));
        foreach (var g in new[] { Host, Client })
        {
            var http = new ScriptedHttpTransport();
            Http[g] = http;
            g.Do(() => GameHttp.Current.Transport = http);
            prepare?.Invoke(g);
            g.Start(CampaignScenes.PlanetChoice);
        }
        Peers.Step(2);
        foreach (var g in new[] { Host, Client }) Open(g);
    }

    public Peers Peers { get; }
    public HeadlessGame Host => Peers.Host;
    public HeadlessGame Client => Peers.Client;
    public Dictionary<HeadlessGame, ScriptedHttpTransport> Http { get; } = new();

    /// <summary>Opens the lobby over the choice screen, as the choice does for a named planet.</summary>
    public void Open(HeadlessGame g)
    {
        g.Do(() => LobbyManager.Open(GameObject.FindObjectOfType<info_pianeta>()!.lobby));
        Peers.Step(2);
    }

    public static LobbyManager Manager(HeadlessGame g) => g.Do(() => LobbyManager.s_Singleton) ?? throw new Xunit.Sdk.XunitException("no lobby manager");

    public static IReadOnlyList<LobbyPlayer> Rows(HeadlessGame g) =>
        g.Do(() => LobbyPlayerList._instance?._players.ToList() ?? new List<LobbyPlayer>());

    /// <summary>Taps a control of the lobby by name (it must be shown).</summary>
    public void Tap(HeadlessGame g, string name, GameObject? under = null)
    {
        var target = g.Do(() => under != null ? Find(under.Transform, name) : GameObject.Find(name))
            ?? throw new Xunit.Sdk.XunitException($"no '{name}' shown");
        g.Tap(target);
    }

    private static GameObject? Find(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.GameObject.Name == name && child.GameObject.ActiveInHierarchy) return child.GameObject;
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>A hosts; B joins it by address; both wait until each shows both rows.</summary>
    public void HostAndJoin()
    {
        Tap(Host, PlanetChoiceScene.HostName);
        Client.Do(() => GameObject.FindObjectOfType<LobbyMainMenu>()!.ipInput!.text = "127.0.0.1");
        Tap(Client, PlanetChoiceScene.JoinName);
        Assert.True(Peers.RunUntil(() => Rows(Host).Count == 2 && Rows(Client).Count == 2
            && Rows(Host).All(r => r.playerName.Length > 0) && Rows(Client).All(r => r.playerName.Length > 0), maxSeconds: 120),
            "waited for both rows with their names on both devices");
    }

    /// <summary>Remote calls the client received of one message, with the first packed int argument if any.</summary>
    public List<int> RemoteCallsToClient(string className, string method) =>
        SentMessages.Of(Peers.Sent, className, command: false, method, "client").Select(m => m.Arguments.Rest.Length > 0 ? m.Arguments.ReadInt() : 0).ToList();

    public void Dispose() => Peers.Dispose();
}
