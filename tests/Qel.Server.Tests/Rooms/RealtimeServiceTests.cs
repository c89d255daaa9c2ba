/*
 * Drives the room service over raw connections and checks what the other member receives, what the
 * service logs and whom it disconnects. Apart from the hello and codec tests, each test takes a
 * host and a guest from rig.StartedRoom, sends messages, lets rig.Step or rig.Advance move the
 * service on, and then reads Messages, LastRealtime, Closed or rig.Log. Asserting before such a
 * step would look at a state the messages have not reached yet. Messages accumulates over a peer's
 * life, so counts cover everything received so far. The top byte of an object id is the member's
 * slot, 0x00 for the host and 0x01 for the guest.
 */
using System.Numerics;
using Qel.Net;
using Qel.Net.Rooms;

namespace Qel.Server.Tests.Rooms;

/// <summary>The realtime half of the room service: roles, objects, relays, floods, and bad input everywhere.</summary>
public sealed class RealtimeServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so rooms, peers, clock and log start
    /// fresh and no test can see another's traffic.
    /// </summary>
    private readonly ServiceRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Leaves the owner empty, since the service fills in the sender's name when it relays the
    /// spawn. Objects start at (10, 20, 0) unless x is given, which lets a later position be told
    /// apart from the spawn point.
    /// </summary>
    private static SpawnRecord Record(uint id, SpawnKind kind, byte template = 0, float x = 10) => new(id, kind, template, "", new Vector3(x, 20, 0), 0);

    [Fact]
    public void Only_the_host_spawns_non_player_objects_and_each_player_keeps_one_live_planet()
    {
        var (host, guest) = rig.StartedRoom();
        Assert.Equal("Host1", host.LastRealtime<WelcomeMessage>()!.HostId);
        // Two of these five spawns get through: the host's 0x000001 and the guest's planet
        // 0x01000002. The guest's non-player fails because it is not the host, 0x01000003 because
        // 0x01000002 is still live, and 0x00000009 because its top byte is slot 0 while the guest
        // has slot 1.
        host.SendRealtime(new SpawnMessage(Record(0x000001, SpawnKind.NonPlayer, 1)));
        guest.SendRealtime(new SpawnMessage(Record(0x01000001, SpawnKind.NonPlayer, 1)));
        guest.SendRealtime(new SpawnMessage(Record(0x01000002, SpawnKind.Player)));
        guest.SendRealtime(new SpawnMessage(Record(0x01000003, SpawnKind.Player)));
        guest.SendRealtime(new SpawnMessage(Record(0x00000009, SpawnKind.Player))); // the host's slot
        rig.Step(3);
        var atGuest = guest.Messages.OfType<SpawnMessage>().Select(s => s.Record).ToList();
        // Comparing whole lists proves two things at once: refused spawns did not leak through,
        // and the guest's own planet was not echoed back to it.
        Assert.Equal(new[] { (0x000001u, "Host1") }, atGuest.Select(r => (r.Id, r.OwnerId)));
        Assert.Equal(new[] { (0x01000002u, "Guest1") }, host.Messages.OfType<SpawnMessage>().Select(s => (s.Record.Id, s.Record.OwnerId)));
        Assert.Contains(rig.Log, l => l.Contains("non-player spawn from a player that is not the host"));
        Assert.Contains(rig.Log, l => l.Contains("a second live player object"));
    }

    [Fact]
    public void Events_and_positions_are_relayed_only_from_the_owner_and_events_also_from_the_host_to_the_other_member_only()
    {
        var (host, guest) = rig.StartedRoom();
        // The objects must be registered before the events below, because the service judges an
        // event or position by who owns its object. Ids 1 and 2 become the host's, 0x01000001 the
        // guest's.
        host.SendRealtime(new SpawnMessage(Record(0x000001, SpawnKind.Player)));
        host.SendRealtime(new SpawnMessage(Record(0x000002, SpawnKind.NonPlayer, 3)));
        guest.SendRealtime(new SpawnMessage(Record(0x01000001, SpawnKind.Player)));
        rig.Step(3);

        guest.SendRealtime(new EventMessage(0x000001, "heal", new byte[] { 5 }, SenderId: "Host1", FromHost: true)); // host's planet: not its own
        // A non-player object counts as its spawner's, so the guest may no more act on asteroid 2
        // than on the host's planet.
        guest.SendRealtime(new EventMessage(0x000002, "destroy", Array.Empty<byte>()));
        guest.SendRealtime(new PositionMessage(0x000001, new Vector3(1, 2, 0), 0));
        guest.SendRealtime(new EventMessage(0x01000001, "init", new byte[] { 5, 0x57, 0x61, 0x73, 0x74, 0x79, 10, 1, 0 }));
        guest.SendRealtime(new PositionMessage(0x01000001, new Vector3(3, 4, 0), 90));
        // Id 0 names no object, so there is no owner to compare with and an event from the guest
        // passes.
        guest.SendRealtime(new EventMessage(0, "restart game", Array.Empty<byte>()));
        host.SendRealtime(new EventMessage(0x01000001, "danno", new byte[] { 12 })); // the host may act on any object
        host.SendRealtime(new PositionMessage(0x01000001, new Vector3(9, 9, 0), 0)); // but moves only its own
        rig.Step(3);

        var atHost = host.Messages.OfType<EventMessage>().ToList();
        // Three of the guest's six messages arrive: two events here and one position below. They
        // were sent without a sender name and arrive with Guest1 and false, so the service stamps
        // both fields itself; the host's "danno" likewise arrives with Host1 and true.
        Assert.Equal(new[] { ("init", "Guest1", false), ("restart game", "Guest1", false) }, atHost.Select(e => (e.Name, e.SenderId, e.FromHost)));
        Assert.Equal(new[] { new Vector3(3, 4, 0) }, host.Messages.OfType<PositionMessage>().Select(p => p.Position));
        var atGuest = guest.Messages.OfType<EventMessage>().ToList();
        Assert.Equal(new[] { ("danno", "Host1", true) }, atGuest.Select(e => (e.Name, e.SenderId, e.FromHost)));
        Assert.Equal(new byte[] { 12 }, atGuest[0].Payload);
        // The host's "danno" on 0x01000001 was relayed but its position for the same object was
        // not: the host's extra right covers events and stops there.
        Assert.Empty(guest.Messages.OfType<PositionMessage>());
    }

    [Fact]
    public void Loading_a_scene_brings_the_others_live_objects_and_unloading_retires_ones_own()
    {
        var (host, guest) = rig.StartedRoom();
        host.SendRealtime(new SpawnMessage(Record(0x000001, SpawnKind.Player)));
        host.SendRealtime(new SpawnMessage(Record(0x000002, SpawnKind.NonPlayer, 4)));
        // Sent after the spawn so that the snapshot has something newer to show: it must carry
        // (50, 60), not the (10, 20) the object was spawned at.
        host.SendRealtime(new PositionMessage(0x000002, new Vector3(50, 60, 0), 45));
        guest.SendRealtime(new SceneUnloadedMessage("Level1_Infinite"));
        rig.Step(3);
        guest.SendRealtime(new SceneLoadedMessage("Level1_Infinite"));
        rig.Step(3);
        var snapshot = guest.LastRealtime<SnapshotMessage>()!;
        // Sorted before comparing, because the test sets no rule for the order of objects in a
        // snapshot.
        Assert.Equal(new[] { 1u, 2u }, snapshot.Objects.Select(o => o.Id).Order());
        Assert.Equal(new Vector3(50, 60, 0), snapshot.Objects.Single(o => o.Id == 2).Position);

        // The unload retires both host objects: the guest gets a destroy for 1 and for 2, and the
        // snapshot for its next scene load is empty.
        host.SendRealtime(new SceneUnloadedMessage("Level1_Infinite"));
        rig.Step(3);
        Assert.Equal(new[] { 1u, 2u }, guest.Messages.OfType<DestroyMessage>().Select(d => d.Id).Order());
        guest.SendRealtime(new SceneLoadedMessage("Level1_Infinite"));
        rig.Step(3);
        Assert.Empty(guest.LastRealtime<SnapshotMessage>()!.Objects);
    }

    [Fact]
    public void When_the_host_leaves_the_remaining_member_hosts_and_owns_the_non_player_objects()
    {
        var (host, guest) = rig.StartedRoom();
        host.SendRealtime(new SpawnMessage(Record(0x000002, SpawnKind.NonPlayer, 0)));
        rig.Step(3);
        host.Disconnect();
        rig.Step(3);
        // The guest learns of the departure in two messages, one naming the new host and one
        // naming the member who left.
        Assert.Equal("Guest1", guest.LastRealtime<HostChangedMessage>()!.HostId);
        Assert.Equal("Host1", guest.LastRealtime<MemberLeftMessage>()!.PlayerId);
        // Two things that were refused while Guest1 was a plain member: spawning a non-player
        // object and moving object 2, which Host1 had spawned. With nobody left to relay to, the
        // absence of a refusal in the log is the evidence.
        guest.SendRealtime(new SpawnMessage(Record(0x01000005, SpawnKind.NonPlayer, 2)));
        guest.SendRealtime(new PositionMessage(0x000002, new Vector3(1, 1, 0), 0));
        rig.Step(3);
        Assert.DoesNotContain(rig.Log, l => l.Contains("refused from Guest1"));
    }

    [Fact]
    public void A_hello_without_the_members_ticket_is_refused()
    {
        var owner = rig.CheckedIn("Owner1");
        var room = rig.Create(owner);
        rig.Ask(owner, new StartRoomRequest(0));
        var ready = owner.Last<RoomReadyNotice>()!;
        // Each hello has one wrong part: the ticket, the player name, or the room id. The second
        // and third carry the genuine ticket, which shows that it is tied to its owner's name and
        // room. A new peer is used each time because a refusal closes the connection.
        foreach (var hello in new[] { new HelloMessage(room, "Owner1", "wrong"), new HelloMessage(room, "Intruder1", ready.Ticket), new HelloMessage("nope", "Owner1", ready.Ticket) })
        {
            var r = rig.Peer("x", realtime: true);
            r.SendRealtime(hello);
            rig.Step(3);
            Assert.NotNull(r.LastRealtime<RefusedMessage>());
            Assert.True(r.Closed);
        }
    }

    /// <summary>The host's live objects as the other member has them: the spawns relayed to it less the destroys.</summary>
    private int LiveObjects(RawPeer guest)
    {
        rig.Step(2);
        // Spawns are counted by distinct id but destroys one by one, so a test using this must not
        // reuse an id: spawning 1, destroying it and spawning 1 again would give 1 - 1 = 0.
        return guest.Messages.OfType<SpawnMessage>().Select(m => m.Record.Id).Distinct().Count() - guest.Messages.OfType<DestroyMessage>().Count();
    }

    [Fact]
    public void A_host_spawning_without_end_holds_at_most_the_rooms_cap_of_live_objects_and_the_cap_is_logged_once()
    {
        var (host, guest) = rig.StartedRoom();
        // The room's cap is twice the per-player limit, and the host alone can fill it with
        // non-player objects.
        var cap = 2 * RoomLimits.MaxObjectsPerPlayer;
        uint next = 1;
        // Just under the spawn rate, second after second, until well past the cap.
        for (var second = 0; next <= cap + 300; second++)
        {
            // One below the limit, so that the refusals come from the cap. At the full flood rate
            // the host would be throttled and finally disconnected, and the test would measure
            // that instead.
            for (var i = 0; i < RoomLimits.SpawnsPerSecond - 1; i++) host.SendRealtime(new SpawnMessage(Record(next++, SpawnKind.NonPlayer, 1)));
            rig.Advance(1);
        }
        Assert.Equal(cap, LiveObjects(guest));
        // Some 300 spawns are refused beyond the cap, yet the line may appear once, so a host that
        // keeps trying cannot fill the log.
        Assert.Single(rig.Log, l => l.Contains($"holds its cap of {cap} live objects"));
        // Destroying makes room again.
        host.SendRealtime(new DestroyMessage(1));
        // Reuses the first id not yet sent. The guest then has cap + 1 distinct spawns and one
        // destroy, which again makes cap.
        host.SendRealtime(new SpawnMessage(Record(next, SpawnKind.NonPlayer, 1)));
        rig.Advance(1);
        Assert.Equal(cap, LiveObjects(guest));
        Assert.Contains(guest.Messages.OfType<SpawnMessage>(), m => m.Record.Id == next);
    }

    [Fact]
    public void Five_million_spawns_as_fast_as_they_go_keep_at_most_the_cap_and_the_host_is_disconnected()
    {
        var (host, guest) = rig.StartedRoom();
        var sent = 0;
        // Five million is the upper bound, not the expected count: after each batch of 20,000 the
        // rig steps and the loop ends once the service has closed the host. The mask keeps ids
        // within 24 bits and so in the host's slot 0; five million is below 16,777,216, so no id
        // comes round twice.
        for (uint next = 1; sent < 5_000_000 && !host.Closed; rig.Step())
            for (var k = 0; k < 20_000; k++, sent++) host.SendRealtime(new SpawnMessage(Record(next++ & 0xFFFFFF, SpawnKind.NonPlayer, 1)));
        Assert.True(host.Closed, $"the host still sends after {sent} spawns");
        // At least one object must survive, since the non-player objects pass to the guest when
        // the host is put out.
        Assert.InRange(LiveObjects(guest), 1, 2 * RoomLimits.MaxObjectsPerPlayer);
        Assert.Contains(rig.Log, l => l.Contains("Host1 keeps flooding; disconnected"));
    }

    [Fact]
    public void A_started_room_silent_for_ten_minutes_is_removed_with_its_objects()
    {
        var (host, guest) = rig.StartedRoom();
        host.SendRealtime(new SpawnMessage(Record(1, SpawnKind.NonPlayer, 1)));
        // Five seconds short of the limit, twice, with one position in between. Without a restart
        // of the count the second wait would be far past the limit; the last ten seconds then
        // bring the silence to five seconds over it.
        rig.Advance(RoomLimits.IdleRoomSeconds - 5);
        Assert.DoesNotContain(rig.Log, l => l.Contains("no traffic"));
        // Traffic keeps it: the ten minutes start again.
        host.SendRealtime(new PositionMessage(1, new Vector3(1, 2, 0), 0));
        rig.Advance(RoomLimits.IdleRoomSeconds - 5);
        Assert.DoesNotContain(rig.Log, l => l.Contains("no traffic"));
        rig.Advance(10);
        Assert.Contains(rig.Log, l => l.Contains("no traffic for 10 minutes; removed with its 1 objects"));
        Assert.True(host.Closed && guest.Closed);
    }

    [Fact]
    public void Over_100_events_or_30_positions_a_second_are_dropped_and_a_sender_that_keeps_on_is_disconnected()
    {
        var (host, guest) = rig.StartedRoom();
        guest.SendRealtime(new SpawnMessage(Record(0x01000001, SpawnKind.Player)));
        // Limits are counted per clock second, so the burst must not straddle two of them. At 3.4
        // this advances 1.0 - 0.4 + 0.1 = 0.7, to 4.1.
        rig.Advance(1.0 - rig.Net.Now % 1.0 + 0.1); // the start of a fresh second
        for (var i = 0; i < 150; i++) guest.SendRealtime(new EventMessage(0, "exp increment", new byte[4]));
        for (var i = 0; i < 50; i++) guest.SendRealtime(new PositionMessage(0x01000001, new Vector3(i, 0, 0), 0));
        rig.Step(2);
        Assert.Equal(100, host.Messages.OfType<EventMessage>().Count());
        // Thirty is the allowance for the guest's one live object. It grows with the number of
        // objects: the wave test sends 240 positions a second for twelve of them at its peak rate
        // and is not throttled.
        Assert.Equal(30, host.Messages.OfType<PositionMessage>().Count());
        // One second over the limit costs the surplus messages and nothing more. It takes the
        // further seconds below, each over the limit again, to close the connection.
        Assert.False(guest.Closed);
        for (var s = 0; s < 3; s++)
        {
            rig.Advance(1);
            for (var i = 0; i < 150; i++) guest.SendRealtime(new EventMessage(0, "exp increment", new byte[4]));
        }
        rig.Step(3);
        Assert.True(guest.Closed);
        Assert.Equal("Disconnected: too many messages", guest.LastRealtime<RefusedMessage>()!.Reason);
        Assert.Contains(rig.Log, l => l.Contains("Guest1 keeps flooding; disconnected"));
    }

    [Fact]
    public void A_wave_retired_within_a_second_leaves_the_hosts_other_positions_relayed_and_no_flood_counted()
    {
        var (host, guest) = rig.StartedRoom();
        // The host's planet and eleven asteroids, the guest's planet.
        host.SendRealtime(new SpawnMessage(Record(1, SpawnKind.Player)));
        for (uint id = 2; id <= 12; id++) host.SendRealtime(new SpawnMessage(Record(id, SpawnKind.NonPlayer, 1)));
        guest.SendRealtime(new SpawnMessage(Record(0x01000001, SpawnKind.Player)));
        rig.Step(3);
        // Three seconds as the game plays them: every live object of the host at 20 Hz, most of the asteroids leaving
        // together late in each second and the next wave at the next (three throttled seconds running would disconnect the host).
        var live = Enumerable.Range(1, 12).Select(i => (uint)i).ToList();
        uint next = 13;
        rig.Advance(1.0 - rig.Net.Now % 1.0 + 0.01);
        for (var tick = 0; tick < 60; tick++)
        {
            // At tick 14 of each second the ten objects after the first two leave, and at tick 0
            // of the next second ten new ones come. ToList copies the ids because the loop removes
            // from live while it walks them.
            if (tick % 20 == 14)
                foreach (var id in live.Skip(2).ToList()) { host.SendRealtime(new DestroyMessage(id)); live.Remove(id); }
            else if (tick % 20 == 0 && tick > 0)
                for (var i = 0; i < 10; i++) { host.SendRealtime(new SpawnMessage(Record(next, SpawnKind.NonPlayer, 1))); live.Add(next++); }
            // Runs after the destroys of the same tick, so no position is sent for an object just
            // destroyed. A second holds 14 x 12 + 6 x 2 = 180 positions while two objects remain
            // at its end; an allowance of 30 for those two would be 60 and would throttle the
            // host.
            foreach (var id in live) host.SendRealtime(new PositionMessage(id, new Vector3(tick, id, 0), 0));
            rig.Advance(Qel.Engine.Rooms.RoomClient.SendInterval);
        }
        rig.Step(3);
        // Object 1 lives through all 60 ticks, so one dropped position would show here.
        Assert.Equal(60, guest.Messages.OfType<PositionMessage>().Count(p => p.ObjectId == 1));
        Assert.DoesNotContain(rig.Log, l => l.Contains("throttled"));
        Assert.False(host.Closed);
    }

    [Fact]
    public void Garbage_to_every_handler_changes_nothing_crashes_nothing_and_a_persistent_sender_is_disconnected()
    {
        var owner = rig.CheckedIn("Owner1");
        var room = rig.Create(owner);
        var (host, guest) = rig.StartedRoom();
        host.SendRealtime(new SpawnMessage(Record(0x000001, SpawnKind.Player)));
        rig.Step(2);
        // A fixed seed gives the same junk on each run, so a failure can be repeated.
        var random = new Random(7);
        var lobbySamples = new LobbyRequest[]
        {
            new CheckInRequest(0, "Owner1", "x"), new RegisterRequest(0, "\u0007"), new RoomListRequest(0, int.MaxValue, int.MaxValue),
            new CreateRoomRequest(0, "{}", -5, 0, true), new JoinRoomRequest(0, "\u0000"), new PlayersRequest(0), new RoomDataRequest(0),
            new ChangeRoomDataRequest(0, "{"), new KickRequest(0, Array.Empty<string>()), new KickRequest(0, new[] { "", "Nobody" }),
            new RoomMessageRequest(0, "x"), new PlayerMessageRequest(0, "Owner1", "self"), new StartRoomRequest(0), new LeaveRoomRequest(0),
        };
        // These encode properly and must be refused for their content: coordinates that are not
        // numbers, a kind outside the enum, acts on the host's object 1, and messages a client
        // receives rather than sends. The event with a 32-character name and 255 bytes sits
        // exactly at the size the codec still accepts.
        var realtimeSamples = new RealtimeMessage[]
        {
            new HelloMessage("", "", ""), new SceneLoadedMessage(""), new SceneUnloadedMessage("Elsewhere"),
            new SpawnMessage(new SpawnRecord(0x01000007, SpawnKind.Player, 200, "Host1", new Vector3(float.NaN, 0, 0), 0)),
            new SpawnMessage(new SpawnRecord(0x01000008, (SpawnKind)9, 0, "", Vector3.Zero, 0)),
            new DestroyMessage(0x000001), new EventMessage(0x000001, "", Array.Empty<byte>()), new EventMessage(0x00FFFFFF, "init", new byte[3]),
            new EventMessage(0x000001, new string('n', 32), new byte[255]), new PositionMessage(0x000001, new Vector3(float.PositiveInfinity), 0),
            new PositionMessage(0x000001, Vector3.One, float.NaN), new WelcomeMessage(1, "Guest1", new[] { "Guest1" }), new HostChangedMessage("Guest1"),
        };
        var stranger = rig.Peer("Stranger"); // never checks in
        foreach (var m in lobbySamples)
        {
            // Each request goes out whole, one byte short and one byte too long, so the decoder
            // meets both a field that runs out and bytes left over.
            var bytes = RoomCodec.Encode(m);
            stranger.SendRaw(bytes);
            guest.SendRaw(bytes); // lobby messages on the realtime endpoint
            stranger.SendRaw(bytes[..^1]);
            stranger.SendRaw(bytes.Concat(new byte[] { 0 }).ToArray());
        }
        foreach (var m in realtimeSamples)
        {
            var bytes = RoomCodec.Encode(m);
            guest.SendRaw(bytes);
            guest.SendRaw(bytes[..^1]);
            guest.SendRaw(bytes.Reverse().ToArray());
            stranger.SendRaw(bytes);
        }
        stranger.SendRaw(FrameCodec.Encode(101, w => { w.WriteInt(1); w.WriteText(new string('r', 300), 1000); })); // over-long text
        for (var i = 0; i < 40; i++)
        {
            // Lengths run from 0 to 39, so an empty frame can be among them.
            var junk = new byte[random.Next(0, 40)];
            random.NextBytes(junk);
            guest.SendRaw(junk);
            stranger.SendRaw(junk);
        }
        rig.Step(5);

        // Nothing the others rely on changed.
        Assert.Equal(2, rig.Service.RoomCount);
        Assert.Equal(room, rig.Ask(owner, new RegisterRequest(0, "Owner1")).RoomId);
        Assert.Contains("Orion", rig.Ask(owner, new RoomDataRequest(0)).CustomData);
        Assert.Empty(host.Messages.OfType<EventMessage>());
        Assert.Empty(host.Messages.OfType<PositionMessage>());
        Assert.Empty(host.Messages.OfType<SpawnMessage>());
        Assert.Empty(host.Messages.OfType<DestroyMessage>());
        Assert.DoesNotContain(rig.Log, l => l.Contains(" failed: "));
        // The stranger, never checked in, was put out at its first; the guest kept at it, so it was put out too.
        Assert.True(stranger.Closed);
        Assert.True(guest.Closed);
        Assert.Contains("too many malformed", guest.LastRealtime<RefusedMessage>()!.Reason);
        Assert.False(host.Closed);
        Assert.Equal("Guest1", host.LastRealtime<MemberLeftMessage>()!.PlayerId);
    }

    [Fact]
    public void The_codec_round_trips_every_message_and_refuses_what_does_not_fit()
    {
        var samples = new object[]
        {
            new CheckInRequest(3, "Pilot1", "tok"), new KickRequest(4, new[] { "a", "b" }), new CreateRoomRequest(5, "{}", 2, 11, false),
            new LobbyAnswer(9, true, "") { Total = 7, Rooms = new[] { new RoomSummary("r1", "{}") }, Players = new[] { new RoomPlayer("p", "t") }, RoomStarted = true },
            new PlayersLeftNotice(new[] { "x" }), new RoomReadyNotice("r1", 5082, "t"),
            new SnapshotMessage("S", new[] { new SpawnRecord(0x01000002, SpawnKind.Player, 0, "p", new Vector3(1, 2, 3), 45) }),
            new EventMessage(7, "score", new byte[] { 0xD2, 0x04 }, "Host1", true), new PositionMessage(7, new Vector3(1, -2, 0.5f), 12.5f),
        };
        foreach (var s in samples)
        {
            // A decode that fails gives null, and Describe then throws on GetType, so a message
            // that cannot be read back fails the test.
            object? back = s switch
            {
                LobbyRequest r => RoomCodec.DecodeRequest(RoomCodec.Encode(r), out _),
                LobbyNotice n => RoomCodec.DecodeNotice(RoomCodec.Encode(n), out _),
                RealtimeMessage m => RoomCodec.DecodeRealtime(RoomCodec.Encode(m), out _),
                _ => null,
            };
            Assert.Equal(Describe(s), Describe(back!));
        }
        // One step beyond each bound: 256 payload bytes, a 33-character name and 1025 characters
        // of room data. Encoding throws, so an oversized message does not reach the wire.
        Assert.Throws<ArgumentException>(() => RoomCodec.Encode(new EventMessage(1, "x", new byte[256])));
        Assert.Throws<ArgumentException>(() => RoomCodec.Encode(new EventMessage(1, new string('n', 33), Array.Empty<byte>())));
        Assert.Throws<ArgumentException>(() => RoomCodec.Encode(new CreateRoomRequest(1, new string(' ', 1025), 2, 11, false)));
        // Type 168 is an event, and this frame ends after its first integer. Decoding reports that
        // through null and a problem text instead of an exception.
        Assert.Null(RoomCodec.DecodeRealtime(FrameCodec.Encode(168, w => w.WriteInt(1)), out var problem));
        Assert.Contains("past the end", problem);
    }

    /// <summary>
    /// Compares by content, since records holding arrays would compare those by reference.
    /// IncludeFields is needed because Vector3 keeps X, Y and Z in fields, which the serializer
    /// skips by default; two different positions would then look equal.
    /// </summary>
    private static string Describe(object o) => System.Text.Json.JsonSerializer.Serialize(o, o.GetType(), new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
}
