/*
 * Builds the two-device world that the client tests run in. RoomScenes supplies the scenes and the
 * lookups into a running game; RoomPair connects two games to a service node through one in-memory
 * network, whose clock also dates the lobby tickets. InGalaxy takes both games from check-in to a
 * loaded galaxy, and each stage waits for the one before it. Peers drives everything: stepping it
 * runs the games and polls the node in the same frame.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Engine.Physics;
using Qel.Engine.Rooms;
using Qel.Engine.Scenes;
using Qel.Net.Rooms;
using Qel.Net.Transport;
using Qel.Server.Realtime;

namespace Qel.Server.Tests.Rooms;

/// <summary>
/// A menu scene and a galaxy scene with a room spawner (planet template; seven non-player templates), a room
/// event agent, and a log of what each device's handlers saw.
/// </summary>
internal static class RoomScenes
{
    public const string Menu = "Menu", Galaxy = "Galaxy";

    public static SceneRegistry Registry() => new SceneRegistry().Add(() => new Scene(Menu, () => { })).Add(() => new Scene(Galaxy, BuildGalaxy));

    private static void BuildGalaxy()
    {
        // The order in these lists matters: a spawn record carries the index of its template, so
        // both devices must build them alike.
        var spawner = new GameObject("spawner").AddComponent<RoomSpawner>();
        spawner.playerTemplates.Add(Template("Planet"));
        for (var i = 0; i < 7; i++) spawner.nonPlayerTemplates.Add(Template("Thing" + i));
        // InGalaxy waits for this log line, so its wording must stay in step with the text
        // searched for there.
        spawner.onSpawnerReady = (already, s) => World.Current.Log.Info($"OnSpawnerReady {already}");
        new GameObject("room").AddComponent<RoomEventAgent>();
    }

    private static GameObject Template(string name)
    {
        var t = new GameObject(name);
        // Without gravity a body keeps its velocity, so movement seen in a test comes from the
        // test or from synchronisation.
        t.AddComponent<Rigidbody2D>(b => b.gravityScale = 0);
        t.AddComponent<RoomTransformSync>();
        t.AddComponent<RemoteEventAgent>();
        // Inactive, so that the template serves as a source for spawns and does not take part in
        // the scene itself.
        t.SetActive(false);
        return t;
    }

    public static RoomSpawner Spawner(this HeadlessGame g) => g.Find("spawner")!.GetComponent<RoomSpawner>()!;
    public static RoomEventAgent RoomAgent(this HeadlessGame g) => g.Find("room")!.GetComponent<RoomEventAgent>()!;

    /// <summary>The network objects this device has, by id.</summary>
    public static Dictionary<uint, RoomIdentity> Objects(this HeadlessGame g) =>
        g.Do(() => GameObject.FindObjectsOfType<RoomIdentity>().Where(i => i.IsLive).ToDictionary(i => i.Id));

    public static bool Logged(this HeadlessGame g, string fragment)
    {
        // The lock keeps the list from changing during the search, provided that writers take the
        // same lock. The match is case-sensitive.
        lock (g.LogLines) return g.LogLines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    private sealed class Scene(string name, Action build) : SceneDefinition
    {
        public override string Name => name;
        public override void Build() => build();
    }
}

/// <summary>Two games and the room service core on one in-memory network and virtual clock.</summary>
internal sealed class RoomPair : IDisposable
{
    /// <summary>
    /// One instance both issues and redeems, so a ticket handed to a game is checked with the same
    /// 32-byte key, here the values 7 to 38.
    /// </summary>
    private readonly LobbyTokens tokens = new(Enumerable.Range(7, 32).Select(i => (byte)i).ToArray());
    public const string HostName = "Pilot1", GuestName = "Pilot2";

    public RoomPair()
    {
        var network = new InMemoryNetwork();
        // The two endpoint names matter to tests that cut a single link. Redeeming reads the time
        // from the network's clock, as issuing does below, so a ticket's age is measured in
        // virtual seconds.
        Node = new RoomServiceNode(network.CreateEndpoint("service", RoomLimits.LobbyKey), network.CreateEndpoint("service-rt", RoomLimits.RealtimeKey),
            () => network.Now, (id, token, _) => tokens.Redeem(id, token, "" /* one machine: the binding is LobbyServiceTests' */, ServiceRig.Epoch + TimeSpan.FromSeconds(network.Now)), ServiceLog.Add);
        // Port 0 leaves the choice to the endpoint, which is why the tickets below read LocalPort
        // once listening has begun.
        Assert.True(Node.Listen(0, 0, ServiceLog.Add));
        Peers = new Peers(RoomScenes.Registry(), RoomScenes.Menu, RoomScenes.Menu, network: network);
        // Makes the node advance with the games. Without this poll it would not process its
        // messages and each Run would time out.
        Peers.Cores.Add(_ => Node.Poll(Peers.FrameSeconds));
        // The provider issues a ticket when asked rather than here, so a reconnect late in a test
        // gets one dated at that moment.
        foreach (var (g, name) in new[] { (Host, HostName), (Guest, GuestName) })
            Lobby(g).TokenProvider = () => Task.FromResult(new LobbyTicket("service", Node.Lobby.LocalPort,
                tokens.Issue(ServiceRig.IdOf(name), name, ServiceRig.Epoch + TimeSpan.FromSeconds(network.Now), "")));
    }

    public Peers Peers { get; }
    public RoomServiceNode Node { get; }
    /// <summary>
    /// Field and property initializers run before the constructor body, so the list exists when the
    /// constructor passes ServiceLog.Add to the node.
    /// </summary>
    public List<string> ServiceLog { get; } = new();
    public HeadlessGame Host => Peers.Host;
    public HeadlessGame Guest => Peers.Client;

    public static LobbyClient Lobby(HeadlessGame g) => LobbyClient.Of(g.World);
    public static RoomClient Room(HeadlessGame g) => RoomClient.Of(g.World);

    /// <summary>
    /// Steps until the condition holds; the limit is in seconds of virtual time, and the text names
    /// the stage that failed.
    /// </summary>
    public void Run(Func<bool> condition, string what, float seconds = 10) => Assert.True(Peers.RunUntil(condition, seconds), what);

    /// <summary>Both checked in, in one started room, connected to it and in the galaxy with their spawners ready.</summary>
    public RoomPair InGalaxy()
    {
        // Null means that the callback has not run yet, which lets the waits below tell no answer
        // from a refusal.
        LobbyResult? created = null, joined = null;
        bool? hostIn = null, guestIn = null, hostConnected = null, guestConnected = null;
        Host.Do(() => Lobby(Host).CheckIn(HostName, (ok, _) => hostIn = ok));
        Guest.Do(() => Lobby(Guest).CheckIn(GuestName, (ok, _) => guestIn = ok));
        Run(() => hostIn == true && guestIn == true, "check-in");
        Host.Do(() => Lobby(Host).CreateRoom("{\"name\":\"Orion\"}", new RoomOptions(), a => created = new(a.Ok, a.RoomId)));
        Run(() => created != null, "create");
        Guest.Do(() => Lobby(Guest).JoinRoom(created!.Value.RoomId, a => joined = new(a.Ok, a.RoomId)));
        Run(() => joined?.Ok == true, "join");
        // Subscribed before StartRoom, because the ready notice follows the start and a later
        // handler could miss it.
        Host.Do(() => Lobby(Host).RoomReady += (_, _) => Room(Host).ConnectToRoom(ok => hostConnected = ok));
        Guest.Do(() => Lobby(Guest).RoomReady += (_, _) => Room(Guest).ConnectToRoom(ok => guestConnected = ok));
        Host.Do(() => Lobby(Host).StartRoom(null));
        Run(() => hostConnected == true && guestConnected == true, "connect to the room");
        Host.Do(() => SceneManager.LoadScene(RoomScenes.Galaxy));
        Guest.Do(() => SceneManager.LoadScene(RoomScenes.Galaxy));
        Run(() => Host.Logged("OnSpawnerReady False") && Guest.Logged("OnSpawnerReady False"), "spawners ready");
        return this;
    }

    public void Dispose()
    {
        // The games go first, since Peers still holds the callback that polls the node.
        Peers.Dispose();
        Node.Dispose();
    }

    public readonly record struct LobbyResult(bool Ok, string RoomId);
}
