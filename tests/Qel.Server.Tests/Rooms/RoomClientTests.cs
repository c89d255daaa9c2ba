/*
 * Checks how the client library keeps two games in step: spawned objects, events, positions, ping,
 * change of host and the lobby. A test usually calls pair.InGalaxy, acts inside a game's Do, moves
 * the shared clock with Run, Step or Advance, and then looks at the other game's objects. Copies
 * are found by RoomIdentity id, which is the same on both devices. Where the screen side is not
 * enough, tests read the frames in Peers.Sent, in which type 168 is an event and type 169 a
 * position.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rooms;
using Qel.Net.Rooms;

namespace Qel.Server.Tests.Rooms;

/// <summary>The client library on two games and the service core, one in-memory network, a virtual clock.</summary>
public sealed class RoomClientTests : IDisposable
{
    private readonly RoomPair pair = new();

    public void Dispose() => pair.Dispose();

    /// <summary>
    /// Do runs the call in the given game's own world. The result is null when a game that does not
    /// host tries to spawn a non-player object.
    /// </summary>
    private GameObject? Spawn(Engine.Hosting.HeadlessGame g, bool player, int index, Vector3 at) =>
        g.Do(() => player ? g.Spawner().SpawnPlayer(index, at) : g.Spawner().SpawnNonPlayer(index, at));

    /// <summary>In the galaxy, the host's planet and the guest's copy of it.</summary>
    private (GameObject planet, RoomIdentity copy) HostPlanetAndItsCopy()
    {
        pair.InGalaxy();
        var planet = Spawn(pair.Host, true, 0, new Vector3(0, 100, 0))!;
        var id = planet.GetComponent<RoomIdentity>()!.Id;
        // The spawn has to travel through the service, so the copy exists in the guest's world
        // after some steps and not at once.
        pair.Run(() => pair.Guest.Objects().ContainsKey(id), "the planet copy");
        return (planet, pair.Guest.Objects()[id]);
    }

    [Fact]
    public void The_hosts_non_player_spawn_exists_on_both_under_one_id_and_the_non_hosts_creates_nothing()
    {
        pair.InGalaxy();
        Assert.True(pair.Host.Do(() => RoomPair.Room(pair.Host).IsHost));
        Assert.False(pair.Guest.Do(() => RoomPair.Room(pair.Guest).IsHost));
        var asteroid = Spawn(pair.Host, false, 1, new Vector3(30, 700, 0))!;
        var id = asteroid.GetComponent<RoomIdentity>()!.Id;
        // The refusal happens on the guest itself: the spawner returns null, and the service log
        // checked at the end shows that no spawn was sent for it to refuse.
        Assert.Null(Spawn(pair.Guest, false, 1, new Vector3(0, 0, 0)));
        var guestPlanet = Spawn(pair.Guest, true, 0, new Vector3(100, 200, 0))!;
        pair.Run(() => pair.Guest.Objects().ContainsKey(id) && pair.Host.Objects().Count == 2, "the spawns to arrive");
        // Extra steps after the expected objects are there, so that a surplus spawn would have
        // time to arrive before the counts are checked.
        pair.Peers.Step(10);

        var copy = pair.Guest.Objects()[id];
        Assert.Equal((SpawnKind.NonPlayer, 1, false), (copy.Kind, copy.Template, pair.Guest.Do(() => copy.IsMine)));
        Assert.Equal(new Vector3(30, 700, 0), copy.transform.Position);
        Assert.Equal(2, pair.Guest.Objects().Count); // its planet and the host's asteroid: nothing of its own asteroid
        var planetCopy = pair.Host.Objects()[guestPlanet.GetComponent<RoomIdentity>()!.Id];
        Assert.Equal((SpawnKind.Player, "Pilot2"), (planetCopy.Kind, planetCopy.OwnerId));
        Assert.DoesNotContain(pair.ServiceLog, l => l.Contains("refused"));
    }

    [Fact]
    public void A_spawn_record_with_an_unknown_template_is_ignored()
    {
        pair.InGalaxy();
        pair.Host.Do(() => pair.Host.Spawner().nonPlayerTemplates.Add(pair.Host.Spawner().nonPlayerTemplates[0])); // the host knows an eighth
        // The scene has seven non-player templates, 0 to 6. The line above gives the host index 7,
        // which the guest's list does not reach, so the guest logs the record and creates nothing.
        Spawn(pair.Host, false, 7, new Vector3(1, 2, 0));
        pair.Peers.Step(10);
        Assert.Empty(pair.Guest.Objects());
        Assert.True(pair.Guest.Logged("spawn record"));
    }

    [Fact]
    public void An_event_reaches_the_other_copy_only_with_its_payload_sender_and_host_flag()
    {
        var (planet, copy) = HostPlanetAndItsCopy();
        var seen = new List<string>();
        // Bound on both devices so that an echo to the sender would add a "host" line to seen.
        // Each handler must pop values in the order and types they were pushed.
        void Listen(Engine.Hosting.HeadlessGame g, string who, RemoteEventAgent agent)
        {
            g.Do(() => agent.Bind("init", m => seen.Add($"{who} init {m.PopShortText()} {m.PopByte()} {m.PopByte()} {m.PopByte()} from {m.SenderId} host {m.FromHost}")));
            // The payload holds one float, so the second pop fails while the text is still being
            // built and seen.Add is not reached. The failure is logged, and the "score" event sent
            // afterwards is still handled.
            g.Do(() => agent.Bind("stun", m => seen.Add($"{who} stun {m.PopFloat()} {m.PopFloat()}"))); // one float too many
        }
        Listen(pair.Host, "host", planet.GetComponent<RemoteEventAgent>()!);
        Listen(pair.Guest, "guest", copy.GetComponent<RemoteEventAgent>()!);
        pair.Guest.Do(() => pair.Guest.RoomAgent().Bind("score", m => seen.Add($"guest score {m.PopUShort()}")));
        pair.Host.Do(() => pair.Host.RoomAgent().Bind("score", m => seen.Add("host score")));

        var init = new RoomMessage().PushShortText("Wasty").PushByte(10).PushByte(1).PushByte(0);
        // Reads as 05 for the length, 57 61 73 74 79 for the five letters, then 0A, 01 and 00 for
        // the bytes 10, 1 and 0.
        Assert.Equal("0557617374790A0100", Convert.ToHexString(init.ToArray()));
        pair.Host.Do(() => planet.GetComponent<RemoteEventAgent>()!.Send("init", init));
        pair.Host.Do(() => planet.GetComponent<RemoteEventAgent>()!.Send("stun", new RoomMessage().PushFloat(2.5f)));
        pair.Host.Do(() => pair.Host.RoomAgent().Send("score", new RoomMessage().PushUShort(1234)));
        pair.Peers.Step(5);

        Assert.Equal(new[] { "guest init Wasty 10 1 0 from Pilot1 host True", "guest score 1234" }, seen);
        Assert.True(pair.Guest.Logged("event \"stun\" on"));
        var sent = pair.Peers.Sent.Where(f => f.Type == 168).Select(f => f.Hex).ToList();
        // The payloads travel as written: "stun" 2.5 and "score" 1234.
        Assert.Contains(sent, h => h.EndsWith("0400002040"));
        Assert.Contains(sent, h => h.EndsWith("02D204"));
    }

    [Fact]
    public void Copies_follow_the_owner_and_settle_exactly_on_its_last_position_when_it_stops()
    {
        var (planet, copy) = HostPlanetAndItsCopy();
        var worst = 0f;
        for (var i = 0; i < 90; i++)
        {
            pair.Host.Do(() => { planet.Transform.Position += new Vector3(2.5f, 1f, 0); planet.Transform.Rotation += 3; });
            pair.Peers.Step();
            // The first frames are left out while the copy starts to follow. The planet moves
            // about 2.7 units a frame, so the bound of 40 allows a lag of roughly fifteen frames.
            if (i > 20) worst = Math.Max(worst, Vector3.Distance(copy.transform.Position, planet.Transform.Position));
        }
        Assert.InRange(worst, 0, 40);
        // Kinematic while connected, so that local physics does not pull the copy away from the
        // positions it receives.
        Assert.Equal(RigidbodyType2D.Kinematic, copy.GetComponent<Rigidbody2D>()!.bodyType);
        pair.Peers.Advance(0.5f);
        // Exact equality is intended: a copy that stopped near the last position would leave the
        // devices apart for good, since a resting owner sends nothing further.
        Assert.Equal(planet.Transform.Position, copy.transform.Position);
        Assert.Equal(planet.Transform.Rotation, copy.transform.Rotation);
        var sentBefore = pair.Peers.Sent.Count(f => f.Type == 169);
        pair.Peers.Advance(1);
        Assert.Equal(sentBefore, pair.Peers.Sent.Count(f => f.Type == 169)); // nothing changed, nothing sent
    }

    [Fact]
    public void The_ping_is_the_round_trip_time_measured_every_second_and_0_before()
    {
        pair.Peers.Latency(40);
        pair.InGalaxy();
        var room = RoomPair.Room(pair.Guest);
        // InGalaxy has used up time on the first connection, which may have measured a ping
        // already. A new connection is needed to see the 0 from before the first measurement.
        pair.Guest.Do(() => room.DisconnectFromRoom());
        bool? connected = null;
        pair.Guest.Do(() => room.ConnectToRoom(ok => connected = ok));
        pair.Run(() => connected == true, "reconnect");
        Assert.Equal(0, room.PingMs);
        pair.Peers.Advance(1.05f);
        // The latency is one way, so 40 out and 40 back make 80.
        Assert.Equal(80, room.PingMs);
    }

    [Fact]
    public void After_disconnecting_from_the_room_every_copy_stays_and_moves_on_under_local_physics()
    {
        var (planet, copy) = HostPlanetAndItsCopy();
        for (var i = 0; i < 30; i++)
        {
            pair.Host.Do(() => planet.Transform.Position += new Vector3(3f, 0, 0));
            pair.Peers.Step();
        }
        pair.Guest.Do(() => RoomPair.Room(pair.Guest).DisconnectFromRoom());
        var body = copy.GetComponent<Rigidbody2D>()!;
        Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
        // The copy takes over the speed it was last seen moving at. The range of 120 to 240 units
        // a second matches 3 units a frame at 40 to 80 frames a second.
        Assert.InRange(body.velocity.X, 120, 240); // about 3 units a frame
        var x = copy.transform.Position.X;
        var sent = pair.Peers.Sent.Count;
        pair.Guest.Do(() => { copy.GetComponent<RemoteEventAgent>()!.Send("heal", new RoomMessage().PushByte(1)); pair.Guest.RoomAgent().Send("restart game"); });
        pair.Peers.Step(30);
        Assert.True(copy.transform.Position.X > x + 30, "the copy kept moving");
        Assert.False(copy.IsDestroyed);
        // Filtered by sender because the host is still connected and may go on sending. Both sends
        // above must end quietly on the guest, with no event frame.
        Assert.DoesNotContain(pair.Peers.Sent.Skip(sent), f => f.From.StartsWith("client") && f.Type == 168);
    }

    [Fact]
    public void When_the_host_leaves_the_other_device_hosts_and_takes_over_its_asteroids()
    {
        pair.InGalaxy();
        var asteroid = Spawn(pair.Host, false, 0, new Vector3(0, 600, 0))!;
        var id = asteroid.GetComponent<RoomIdentity>()!.Id;
        pair.Run(() => pair.Guest.Objects().ContainsKey(id), "the asteroid copy");
        pair.Host.Do(() => RoomPair.Room(pair.Host).DisconnectFromRoom());
        var guestRoom = RoomPair.Room(pair.Guest);
        pair.Run(() => guestRoom.IsHost, "the host change");
        // The existing copy changes hands in place under its old id, without a new spawn.
        Assert.True(pair.Guest.Do(() => pair.Guest.Objects()[id].IsMine));
        // The same call returned null for a guest that was not the host, so a non-null result
        // shows that the spawner follows the new role.
        Assert.NotNull(pair.Guest.Do(() => pair.Guest.Spawner().SpawnNonPlayer(2, new Vector3(5, 5, 0))));
        pair.Peers.Step(5);
        Assert.DoesNotContain(pair.ServiceLog, l => l.Contains("refused"));
    }

    [Fact]
    public void A_lost_lobby_connection_is_reported_and_reconnecting_within_30_seconds_finds_the_room_again()
    {
        pair.InGalaxy();
        var lobby = RoomPair.Lobby(pair.Guest);
        var room = lobby.CurrentRoom!.Id;
        var events = new List<string>();
        pair.Guest.Do(() => RoomPair.Room(pair.Guest).LobbyDisconnected += () => events.Add("lobby lost"));
        pair.Host.Do(() => RoomPair.Lobby(pair.Host).PlayersLeft += ids => events.Add("left " + string.Join(",", ids)));
        // Only the guest's lobby link is cut; its room connection stays.
        pair.Peers.Network.Partition = (a, b) => (a, b) is ("client", "service") or ("service", "client");
        pair.Run(() => events.Contains("lobby lost"), "the loss to show", 10);
        Assert.True(RoomPair.Room(pair.Guest).IsConnected);
        // Detecting the loss takes at most 10 seconds and this adds 10, which keeps the absence
        // within the 30 seconds the service waits.
        pair.Peers.Advance(10);
        pair.Peers.Network.Partition = null;
        pair.Guest.Do(() => lobby.ReconnectLobby());
        pair.Run(() => lobby.IsCheckedIn, "the reconnect");
        string? still = null;
        // Registering again returns the id of the room the player is still in. The host's list
        // having no "left" entry confirms that the membership was never given up.
        pair.Guest.Do(() => lobby.RegisterLobby(RoomPair.GuestName, a => still = a.RoomId));
        pair.Run(() => still != null, "the registration");
        Assert.Equal(room, still);
        Assert.DoesNotContain(events, e => e.StartsWith("left"));
    }

    [Fact]
    public void The_lobby_client_follows_its_room_owner_and_kicks_and_answers_a_leave_with_its_completion()
    {
        pair.InGalaxy();
        var host = RoomPair.Lobby(pair.Host);
        var guest = RoomPair.Lobby(pair.Guest);
        Assert.True(host.IsOwner);
        Assert.False(guest.IsOwner);
        var seen = new List<string>();
        pair.Guest.Do(() => guest.PlayersLeft += ids => seen.Add("left " + string.Join(",", ids)));
        pair.Host.Do(() => host.LeaveRoom((ok, error) => seen.Add($"leave {ok} '{error}'")));
        pair.Run(() => seen.Count == 2, "the leave");
        // Sorted because the completion and the notice go to different devices and may come in
        // either order.
        Assert.Equal(new[] { "leave True ''", "left Pilot1" }, seen.Order());
        Assert.Null(host.CurrentRoom);
        Assert.True(guest.IsOwner);
        Assert.Equal("Pilot2", guest.CurrentRoom!.OwnerId);

        // Back in: the new owner kicks the old one.
        pair.Host.Do(() => host.JoinRoom(guest.CurrentRoom!.Id, a => seen.Add("join " + a.Ok + " " + a.Error)));
        pair.Run(() => seen.Count == 3, "the join");
        Assert.Equal("join False The room has started", seen[^1]); // a started room takes nobody new
        // A room that has not started is needed, as the first one would refuse the join. Creating
        // it makes Pilot1 an owner again.
        pair.Host.Do(() => host.CreateRoom("{\"name\":\"Second\"}", null, a => seen.Add("created " + a.Ok)));
        pair.Run(() => seen.Count == 4, "the create");
        var kicked = false;
        // The guest leaves its own room before joining the other, and the wait on CurrentRoom
        // keeps the join from overtaking the leave.
        pair.Guest.Do(() => guest.LeaveRoom());
        pair.Run(() => guest.CurrentRoom == null, "the guest's leave");
        pair.Guest.Do(() => guest.Kicked += () => kicked = true);
        pair.Guest.Do(() => guest.JoinRoom(host.CurrentRoom!.Id, null));
        pair.Run(() => guest.CurrentRoom != null, "the guest's join");
        // Pilot1 owns this second room and Pilot2 is the one put out. The kick must raise Kicked
        // on the guest and also clear its CurrentRoom.
        pair.Host.Do(() => host.KickPlayers(new[] { "Pilot2" }, null));
        pair.Run(() => kicked, "the kick");
        Assert.Null(guest.CurrentRoom);
    }
}
