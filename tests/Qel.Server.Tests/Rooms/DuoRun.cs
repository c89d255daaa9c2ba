/*
 * Sets up a two-player session for tests and drives it step by step. The constructor starts the
 * room service and both games on one in-memory network, whose clock also dates the sign-in tokens.
 * InRoom, InGalaxy and Untouchable must be called in that order, and each returns the same object
 * so that calls can be chained. They act through a game's Do, then wait with Until, which runs the
 * peers until a condition holds or the time is up. PartnerView takes a comparable snapshot of one
 * device's view of its partner.
 */
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Engine.Rooms;
using Qel.Engine.Scenes;
using Qel.Game;
using Qel.Game.Scenes;
using Qel.Net.Rooms;
using Qel.Net.Transport;
using Qel.Server.Realtime;

namespace Qel.Server.Tests.Rooms;

/// <summary>
/// Two headless copies of the game, signed in as two seasoned players, with the room service core on one
/// in-memory network: they open the galaxy selection, meet in the lobby and can be taken into galaxy 1 together.
/// </summary>
internal sealed class DuoRun : IDisposable
{
    public const string HostName = "Voyager7", GuestName = "Orion2";
    /// <summary>
    /// One instance both issues the players' tokens and redeems them for the service, so the two
    /// sides share the same key, the 32 bytes 3 to 34.
    /// </summary>
    private readonly LobbyTokens tokens = new(Enumerable.Range(3, 32).Select(i => (byte)i).ToArray());

    public DuoRun(string hostPlanet = "Eye of Groll", string guestPlanet = "Wasty")
    {
        var network = new InMemoryNetwork();
        // Lobby and realtime traffic use separate endpoints, each with its own key. Tokens are
        // redeemed at the epoch plus network time, the same clock they are issued by, so their age
        // follows simulated time and not the wall clock.
        Node = new RoomServiceNode(network.CreateEndpoint("service", RoomLimits.LobbyKey), network.CreateEndpoint("service-rt", RoomLimits.RealtimeKey),
            () => network.Now, (id, token, _) => tokens.Redeem(id, token, "" /* one machine: the binding is LobbyServiceTests' */, ServiceRig.Epoch + TimeSpan.FromSeconds(network.Now)), _ => { });
        Assert.True(Node.Listen(0, 0, _ => { }));
        Peers = new Peers(GameScenes.Registry(), network: network);
        // The service has no loop of its own here: it is polled as the peers are stepped, and
        // without this line the lobby would never answer.
        Peers.Cores.Add(_ => Node.Poll(Peers.FrameSeconds));
        foreach (var (g, name, planet) in new[] { (Host, HostName, hostPlanet), (Guest, GuestName, guestPlanet) })
        {
            // Do runs the code as that game, so the static Prefs and LobbyClient.Current mean this
            // device's own.
            g.Do(() =>
            {
                Prefs.SetString(LobbyMgr.NameKey, name);
                Prefs.SetString(ManagerTolmOffline.PlanetTypeKey, planet);
                Prefs.SetInt("Highscore_LV1_INFINITE", 40);
                Prefs.SetInt("TotalGames_INFINITE", 9);
                // The levels differ, 7 for the host and 12 for the guest, so a test can tell
                // whether each device learned the other's level or shows its own.
                Prefs.SetInt(LobbyMgr.LevelKey, name == HostName ? 7 : 12);
                Prefs.SetInt("OEL_TUTORIAL", 1);
                // The provider runs when a ticket is asked for, so it reads the port and the time
                // at that moment. The port is known only after Listen, which was given 0.
                LobbyClient.Current.TokenProvider = () => Task.FromResult(new LobbyTicket("service", Node.Lobby.LocalPort,
                    tokens.Issue(ServiceRig.IdOf(name), name, ServiceRig.Epoch + TimeSpan.FromSeconds(network.Now), "")));
            });
            // Started after the preferences and the token provider are in place, so the scene
            // finds them when it opens.
            g.Start(SelectLevelInfinite.SceneName);
        }
    }

    public Peers Peers { get; }
    public RoomServiceNode Node { get; }
    public HeadlessGame Host => Peers.Host;
    public HeadlessGame Guest => Peers.Client;

    /// <summary>
    /// Works only while the galaxy selection scene is loaded; elsewhere the lookup finds no lobby
    /// manager and the call fails.
    /// </summary>
    public static LobbyMgr Lobby(HeadlessGame g) => g.Find(SelectLevelInfinite.LobbyManagerName)!.GetComponent<LobbyMgr>()!;
    public static RoomClient Room(HeadlessGame g) => RoomClient.Of(g.World);
    /// <summary>
    /// Null until the galaxy's manager exists, and a different object after a restart, so fetch it
    /// again instead of keeping it.
    /// </summary>
    public static GameManagerInfinite? Run(HeadlessGame g) => g.Do(() => GameManagerInfinite.instance);
    public static ManagerTolmOffline? Own(HeadlessGame g) => g.Do(() => GameManagerInfinite.Player);
    public static ManagerTolmOffline? Partner(HeadlessGame g) => g.Do(() => GameManagerInfinite.Player2);

    /// <summary>
    /// The message is put together after the run has ended, so the log tail it carries reaches up
    /// to the moment of failure.
    /// </summary>
    public void Until(Func<bool> condition, string what, float seconds = 30) => Assert.True(Peers.RunUntil(condition, seconds), what + Tail());

    /// <summary>The last lines each device logged, for a failure's message.</summary>
    public string Tail()
    {
        string Of(HeadlessGame g) { lock (g.LogLines) return string.Join("\n  ", g.LogLines.TakeLast(25)); }
        return "\nhost:\n  " + Of(Host) + "\nguest:\n  " + Of(Guest);
    }

    /// <summary>The host creates "Orion" and the guest joins it from the room list.</summary>
    public DuoRun InRoom(string roomName = "Orion")
    {
        // Both must be checked in first, as creating and listing a room goes through the lobby
        // connection.
        Until(() => LobbyClient.Of(Host.World).IsCheckedIn && LobbyClient.Of(Guest.World).IsCheckedIn, "check-in");
        Host.Do(() =>
        {
            // The name is filled in between opening the dialog and confirming it, so that it is in
            // place when OK is handled.
            var gui = Lobby(Host).lobbyGUI!;
            Lobby(Host).CreateNewRoom();
            gui.newRoomText!.text = roomName;
            gui.HandleCreateGameOK();
        });
        Until(() => Host.Do(() => LobbyClient.Current.CurrentRoom != null), "room created");
        Until(() => Guest.Do(() => RoomRows(Guest).Count > 0), "the room listed for the guest", 10);
        // Row 0 is the right one because this private network has just the one room.
        Guest.Do(() => RoomRows(Guest)[0].Selected());
        // Waits for both sides: the guest has entered, and the host's own room data counts two
        // players. Missing room data counts as not full.
        Until(() => Guest.Do(() => LobbyClient.Current.CurrentRoom != null) && Host.Do(() => Lobby(Host).roomData_?.IsFull() == true), "joined");
        return this;
    }

    public static List<TableRow> RoomRows(HeadlessGame g) => g.Do(() => Rows(Lobby(g).lobbyGUI!.roomList));
    public static List<TableRow> PlayerRows(HeadlessGame g) => g.Do(() => Rows(Lobby(g).lobbyGUI!.playerList));
    public static List<TableRow> ChatRows(HeadlessGame g) => g.Do(() => Rows(Lobby(g).lobbyGUI!.chatList));

    /// <summary>
    /// A list that is not built yet gives no rows, so a polling condition can simply go on waiting.
    /// Destroyed rows and children without a TableRow are left out, which keeps the counts to live
    /// entries.
    /// </summary>
    private static List<TableRow> Rows(Transform? list)
    {
        var rows = new List<TableRow>();
        if (list == null) return rows;
        for (var i = 0; i < list.ChildCount; i++)
            if (list.GetChild(i).GameObject.GetComponent<TableRow>() is { } r && !r.gameObject.IsDestroyed) rows.Add(r);
        return rows;
    }

    /// <summary>From the room, the owner presses Play; both reach galaxy 1 and see both planets set up.</summary>
    public DuoRun InGalaxy()
    {
        // The button must be showing before Play is called, as a real owner could not press it
        // earlier.
        Until(() => Host.Do(() => Lobby(Host).playButton!.gameObject.ActiveSelf), "the play button", 10);
        Host.Do(() => Lobby(Host).Play());
        Until(() => Host.Do(() => SceneManager.ActiveSceneName) == GameManagerInfinite.Galaxy1SceneName
            && Guest.Do(() => SceneManager.ActiveSceneName) == GameManagerInfinite.Galaxy1SceneName, "both in galaxy 1", 15);
        // The scene being active is not enough, since the planets appear later. After this wait,
        // callers may use Player and Player2 on both devices without a null check.
        Until(() => Own(Host) != null && Partner(Host) != null && Own(Guest) != null && Partner(Guest) != null, "both planets on both devices", 15);
        return this;
    }

    /// <summary>Once both planets are set up: every copy dodges every hit, so nobody's run ends by itself.</summary>
    public DuoRun Untouchable()
    {
        // An empty planet name marks a partner copy whose "init" has not arrived, so DODGE is set
        // only once both copies have theirs.
        Until(() => Host.Do(() => GameManagerInfinite.Player2!.planetName) != "" && Guest.Do(() => GameManagerInfinite.Player2!.planetName) != "", "init on both");
        foreach (var g in new[] { Host, Guest })
            g.Do(() =>
            {
                // Each device holds its own copy of both planets, so the value is set four times
                // in all. A test that wants a hit to land must set DODGE back or leave this step
                // out.
                GameManagerInfinite.Player!.DODGE = 1000;
                GameManagerInfinite.Player2!.DODGE = 1000;
            });
        return this;
    }

    public void Dispose()
    {
        // The games go first, so they are not left running against a service that has already been
        // closed.
        Peers.Dispose();
        Node.Dispose();
    }
}

/// <summary>What a device can see of the partner's planet and the room, to tell whether a forged event changed anything.</summary>
internal readonly record struct PartnerView(int Hp, int Yellow, int Orange, bool Barrier, bool Alive, bool Bleeding, int Score, float ExpIncrement, int SafeZone)
{
    /// <summary>
    /// Needs a running shared galaxy, as a missing partner or run fails here. All values are read
    /// in one Do, so they belong to the same moment. Being a record, two snapshots compare by
    /// value, and a test can blank the score, which rises by itself, before comparing.
    /// </summary>
    public static PartnerView Of(HeadlessGame g) => g.Do(() =>
    {
        var p = GameManagerInfinite.Player2!;
        var run = GameManagerInfinite.instance!;
        return new PartnerView(p.HP, p.currentYellowCoins, p.currentOrangeCoins, p.space_barrier_bool, p.isAlive, p.isBleeding,
            run.Score!.Score, run.Score.scoreExpIncrement, run.changeAstColor?.curr_safe_zone ?? 0);
    });
}
