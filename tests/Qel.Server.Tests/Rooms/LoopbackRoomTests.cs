/*
 * Plays one whole meeting of two games through a real server: sign-in, lobby room, messages,
 * start, then shared objects and events in the realtime room. InitializeAsync starts the server,
 * makes the games and registers their accounts. The single test sends requests inside Do and gets
 * its results through callbacks, which set locals or add to a log while Run steps both games. Its
 * stages depend on one another, so each waits for the one before it to finish.
 */
using System.Diagnostics;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Engine.Rooms;
using Qel.Engine.Scenes;
using Qel.Engine.Storage;
using Qel.Game.Requests;
using Qel.Testing;

namespace Qel.Server.Tests.Rooms;

/// <summary>Two headless games meet through our server in this process, over loopback sockets.</summary>
public sealed class LoopbackRoomTests : IAsyncLifetime
{
    private TestServer server = null!;
    private HeadlessGame a = null!, b = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        a = Game("Pilot1");
        b = Game("Pilot2");
        // Registration goes through each game's own HTTP client, so the games must exist first.
        // That is early enough, because the login is not used until CheckIn.
        await GameHttp.Of(a.World).Register("Pilot1", "password-1", "1.0").Done();
        await GameHttp.Of(b.World).Register("Pilot2", "password-2", "1.0").Done();
    }

    private HeadlessGame Game(string name)
    {
        var config = new GameConfig(new Dictionary<string, string> { ["qelWebsitePath"] = server.Server.BaseAddress, ["appVersion"] = "1.0" }, _ => null);
        var g = new HeadlessGame(RoomScenes.Registry(), config: config).Start(RoomScenes.Menu);
        // Signed in as the game keeps it: the name in the settings, the password in the credential store.
        g.Do(() =>
        {
            Prefs.SetString("PlanetNameInfinite", name);
            Qel.Game.InfinitePassword.Set(name == "Pilot1" ? "password-1" : "password-2");
            // Set inside Do, where Current is this game's client; both games live in the same
            // process.
            LobbyClient.Current.TokenProvider = LobbyTokenRequests.ForSignedInAccount(GameHttp.Current);
        });
        return g;
    }

    public async Task DisposeAsync()
    {
        // The games go first, so that they do not run on against a server that has stopped.
        a.Dispose();
        b.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>Steps both games until the condition holds; the only wait is for socket I/O, and it is bounded.</summary>
    private void Run(Func<bool> condition, string what)
    {
        Patience.Default.Until(condition, () => { a.Step(); b.Step(); Thread.Sleep(1); }, what);
    }

    private static LobbyClient L(HeadlessGame g) => LobbyClient.Of(g.World);

    [Fact]
    public void Two_games_sign_in_meet_in_a_room_talk_start_it_and_share_its_objects_and_events()
    {
        // Null means not answered yet. A refusal therefore ends the wait and fails at the
        // assertion below, instead of looking like a timeout.
        bool? aIn = null, bIn = null;
        a.Do(() => L(a).CheckIn("Pilot1", (ok, e) => aIn = ok));
        b.Do(() => L(b).CheckIn("Pilot2", (ok, e) => bIn = ok));
        Run(() => aIn != null && bIn != null, "check-in");
        Assert.True(aIn == true && bIn == true);

        string? roomId = null;
        // A new account is in no room, so its register answer has an empty room id. The create
        // request follows without a wait; only its answer is waited for.
        a.Do(() => L(a).RegisterLobby("Pilot1", r => Assert.Equal("", r.RoomId)));
        a.Do(() => L(a).CreateRoom("{\"name\":\"Orion\",\"team1\":{\"players\":[\"Pilot1\"]},\"team2\":{\"players\":[]}}", new RoomOptions(), r => roomId = r.RoomId));
        Run(() => roomId != null, "create");
        Assert.True(a.Do(() => L(a).IsOwner));

        int? total = null;
        b.Do(() => L(b).GetRoomList(0, 6, r => { total = r.Total; Assert.Equal(roomId, r.Rooms.Single().Id); }));
        Run(() => total != null, "room list");
        // Both games write to this one list, and the leading "a" or "b" tells whose callback it
        // was.
        var log = new List<string>();
        // The handlers are bound before the second game joins; bound later, they could miss the
        // join notice.
        a.Do(() =>
        {
            L(a).PlayerJoined += (id, text) => log.Add($"a joined {id} {text}");
            L(a).RoomMessage += (id, text) => log.Add($"a room {id} {text}");
            L(a).PlayerMessage += (id, text) => log.Add($"a player {id} {text}");
        });
        b.Do(() => L(b).RoomCustomDataChanged += data => log.Add("b data " + data));
        b.Do(() => L(b).RegisterLobby("Pilot2", null));
        b.Do(() => L(b).JoinRoom(roomId!, r => log.Add("b join " + r.Ok)));
        Run(() => log.Contains("b join True") && log.Contains("a joined Pilot2 Pilot2"), "join");
        b.Do(() => L(b).SendRoomMessage("Pilot2: hello", null));
        b.Do(() => L(b).SendRoomMessage("Pilot1: forged", r => log.Add("forged " + r.Ok)));
        b.Do(() => L(b).SendPlayerMessage("Pilot1", "12", null));
        a.Do(() => L(a).ChangeRoomCustomData("{\"name\":\"Orion\",\"team1\":{\"players\":[\"Pilot1\"]},\"team2\":{\"players\":[\"Pilot2\"]}}", null));
        // The greeting is not waited for by name: it was sent before the player message on the
        // same connection, so it is in the log once "12" has arrived.
        Run(() => log.Any(l => l.StartsWith("b data")) && log.Contains("a player Pilot2 12") && log.Contains("forged False"), "messages");
        Assert.Contains("a room Pilot2 Pilot2: hello", log);
        // The forged line was refused to its sender, and it must not have reached the other member
        // either.
        Assert.DoesNotContain(log, l => l.Contains("forged", StringComparison.Ordinal) && l.StartsWith("a room"));

        bool? aConnected = null, bConnected = null;
        // Both handlers are in place before StartRoom, because the ready notice is what makes each
        // game connect.
        a.Do(() => L(a).RoomReady += (_, endpoint) => RoomClient.Of(a.World).ConnectToRoom(ok => aConnected = ok));
        b.Do(() => L(b).RoomReady += (_, endpoint) => RoomClient.Of(b.World).ConnectToRoom(ok => bConnected = ok));
        a.Do(() => L(a).StartRoom(null));
        Run(() => aConnected != null && bConnected != null, "connect to the realtime room");
        Assert.True(aConnected == true && bConnected == true);
        // The scene with the spawner is loaded only once both games are connected to the realtime
        // room.
        a.Do(() => SceneManager.LoadScene(RoomScenes.Galaxy));
        b.Do(() => SceneManager.LoadScene(RoomScenes.Galaxy));
        Run(() => a.Logged("OnSpawnerReady False") && b.Logged("OnSpawnerReady False"), "spawners");

        var asteroid = a.Do(() => a.Spawner().SpawnNonPlayer(1, new Vector3(10, 700, 0)))!;
        // Only the first game, the room's host, may spawn shared objects; for the other the call
        // returns null and must leave nothing behind.
        Assert.Null(b.Do(() => b.Spawner().SpawnNonPlayer(1, new Vector3(10, 700, 0))));
        // The id is the same in both games, so it serves to find the second game's copy of the
        // asteroid.
        var id = asteroid.GetComponent<RoomIdentity>()!.Id;
        Run(() => b.Objects().ContainsKey(id), "the asteroid on both");
        var got = new List<string>();
        // The sender listens too, so the list compared below shows that its own event does not
        // come back to it.
        a.Do(() => asteroid.GetComponent<RemoteEventAgent>()!.Bind("init", m => got.Add("a")));
        // Values are popped in the order they were pushed: 0.9, then 0.5.
        b.Do(() => b.Objects()[id].GetComponent<RemoteEventAgent>()!.Bind("init", m => got.Add($"b {m.PopFloat()} {m.PopFloat()} {m.FromHost}")));
        a.Do(() => asteroid.GetComponent<RemoteEventAgent>()!.Send("init", new RoomMessage().PushFloat(0.9f).PushFloat(0.5f)));
        Run(() => got.Count > 0, "the event");
        Assert.Equal(new[] { "b 0.9 0.5 True" }, got);
        // One object on each side: the asteroid was not doubled and the refused spawn added none.
        Assert.Single(a.Objects());
        Assert.Single(b.Objects());
    }
}
