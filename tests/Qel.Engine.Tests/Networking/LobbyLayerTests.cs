/*
 * Checks the lobby layer between a host and a client: seats and slots, ready flags, ownership
 * rules and the change to the play scene. Both peers start in a scripted Lobby scene whose manager
 * notes its callbacks in Events, while each Seat notes its ready changes. InLobby starts the host,
 * then the client, and returns once both peers show two seats, so each test begins from that state
 * and compares seats, events and logs after stepping.
 */
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Engine.Tests.Core;

namespace Qel.Engine.Tests.Networking;

/// <summary>A lobby player with nothing of its own, noting its ready changes.</summary>
internal sealed class Seat : NetLobbyPlayer
{
    public readonly List<bool> ReadyChanges = new();
    public override void OnReadyChanged(bool ready) => ReadyChanges.Add(ready);
}

/// <summary>A lobby manager that notes the layer's events in the order they come.</summary>
internal sealed class NotingLobby : NetLobbyManager
{
    public readonly List<string> Events = new();
    public override void OnHostStarted() => Events.Add("host started");
    public override void OnClientConnected(NetConnection c) => Events.Add("client connected");
    public override void OnAllPlayersReady() => Events.Add("all ready");
    public override bool OnGamePlayerSceneLoaded(NetLobbyPlayer lobbyPlayer, GameObject gamePlayer)
    {
        Events.Add("game player " + lobbyPlayer.Slot);
        return true;
    }
    public override void OnServerSceneChanged(string scene) => Events.Add("server scene " + scene);
    public override void OnClientSceneChanged(string scene) => Events.Add("client scene " + scene);
    public override void OnLobbyPlayerRemoved(NetConnection? c, NetLobbyPlayer p) => Events.Add("removed " + p.Slot);
}

public sealed class LobbyLayerTests
{
    /// <summary>
    /// The manager is marked to survive scene loads, because it has to carry the lobby into "Level"
    /// and receive the callbacks there. The seat serves as a template and is switched off after its
    /// components are added.
    /// </summary>
    private static SceneRegistry Scenes() => NetScenes.Registry().Add(() => new ScriptedScene("Lobby", () =>
    {
        var root = new GameObject("Lobby Manager");
        var seat = new GameObject("Seat");
        seat.AddComponent<NetIdentity>();
        seat.AddComponent<Seat>();
        seat.SetActive(false);
        root.AddComponent<NotingLobby>(m => { m.lobbyPlayerTemplate = seat; m.gamePlayerTemplate = "Planet"; m.playScene = "Level"; m.networkPort = 7801; });
        GameObject.DontDestroyOnLoad(root);
    }));

    private static NotingLobby Lobby(HeadlessGame g) => g.Do(() => GameObject.FindObjectOfType<NotingLobby>()!);
    /// <summary>
    /// Sorted by slot, so that with slots 0 and 1 taken, index 0 is the host's seat and index 1 the
    /// client's.
    /// </summary>
    private static List<Seat> Seats(HeadlessGame g) => g.Do(() => Lobby(g).Players.OfType<Seat>().OrderBy(s => s.Slot).ToList());

    private static Peers InLobby()
    {
        var peers = new Peers(Scenes(), "Lobby", "Lobby");
        peers.Host.Do(() => Assert.True(Lobby(peers.Host).StartHost()));
        peers.Client.Do(() => Assert.True(Lobby(peers.Client).StartClient()));
        Assert.True(peers.RunUntil(() => Seats(peers.Host).Count == 2 && Seats(peers.Client).Count == 2, 60), "waited for both seats on both peers");
        return peers;
    }

    [Fact]
    public void Each_connection_gets_a_slot_and_ready_flags_reach_every_peer_until_all_are_ready()
    {
        using var peers = InLobby();
        Assert.Equal(new byte[] { 0, 1 }, Seats(peers.Client).Select(s => s.Slot));
        // In slot order the client has authority over the second seat alone, which gives false,
        // true; Reverse turns that into the expected true, false.
        Assert.Equal(new[] { true, false }, peers.Client.Do(() => Seats(peers.Client).Select(s => s.HasAuthority).Reverse().ToArray()));

        var clientSeat = Seats(peers.Client)[1];
        peers.Client.Do(() => clientSeat.SendReady(true));
        Assert.True(peers.RunUntil(() => Seats(peers.Host)[1].IsReady && clientSeat.IsReady, 10), "waited for the ready flag on both peers");
        Assert.Equal(new[] { true }, Seats(peers.Host)[1].ReadyChanges);
        Assert.Equal(new[] { true }, clientSeat.ReadyChanges);
        // One ready seat of two must not raise the event; it may come only after the host's own
        // seat is ready too.
        Assert.DoesNotContain("all ready", Lobby(peers.Host).Events);

        peers.Host.Do(() => Seats(peers.Host)[0].SendReady(true));
        peers.Step(2);
        // The host's own client connects inside its start.
        Assert.Equal(new[] { "client connected", "host started", "client connected", "all ready" }, Lobby(peers.Host).Events);
        // The client's manager hears of its connection but not of everybody being ready: that
        // callback comes on the host.
        Assert.Equal(new[] { "client connected" }, Lobby(peers.Client).Events);
    }

    [Fact]
    public void A_client_cannot_ready_remove_or_add_past_its_limit_for_the_partner()
    {
        using var peers = InLobby();
        // Taken from the client's copy of the host's seat, which has the same network id on both
        // peers.
        var hostSeatId = Seats(peers.Client)[0].NetId;
        var s = peers.Client.Session();
        peers.Client.Do(() =>
        {
            // The frames are written by hand to skip whatever the client's own calls would check,
            // so the refusal has to come from the host. The third attempt uses the normal call to
            // ask for a second seat for this client.
            s.SendFrame(s.ToHost!, LayerTypes.LobbyReady, 0, w => { w.WritePacked(hostSeatId); w.WriteBool(true); });
            s.SendFrame(s.ToHost!, LayerTypes.RemovePlayer, 0, w => w.WritePacked(hostSeatId));
            Lobby(peers.Client).AddLocalPlayer();
        });
        peers.Step(5);
        Assert.False(Seats(peers.Host)[0].IsReady);
        Assert.Equal(2, Seats(peers.Host).Count);
        // Still two: the host's seat was not removed and no extra one was added.
        Assert.Equal(2, Lobby(peers.Host).numPlayers);
        Assert.Contains(peers.Host.LogLines, l => l.Contains("for a lobby player it does not own: dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_change_makes_each_seats_game_player_and_the_seats_stay()
    {
        using var peers = InLobby();
        peers.Host.Do(() => Lobby(peers.Host).ServerChangeScene("Level"));
        // Waits on both sides: each connection on the host must have its player object, and the
        // client must have received both, recognised by their ManagerTolm component.
        Assert.True(peers.RunUntil(() => peers.Host.Session().Connections.All(c => c.PlayerObject != null)
            && peers.Client.Session().Spawned.Values.Count(i => i.GetComponent<ManagerTolm>() != null) == 2, 60), "waited for both game players");
        var events = Lobby(peers.Host).Events;
        // The filter leaves the entries that start with "server" or "game". Player 0 is made
        // before the host reports its scene, as the host's own client is already there; player 1
        // follows after that.
        Assert.Equal(new[] { "game player 0", "server scene Level", "game player 1" }, events.Skip(2).Where(e => e.StartsWith("server") || e.StartsWith("game")));
        Assert.Contains("client scene Level", Lobby(peers.Client).Events);
        Assert.Equal(2, Seats(peers.Client).Count);
        // Single does the real checking: it throws unless exactly one game player on the client
        // has authority.
        Assert.True(peers.Client.Do(() => peers.Client.Session().Spawned.Values.Single(i => i.GetComponent<ManagerTolm>() != null && i.HasAuthority) != null));
    }
}
