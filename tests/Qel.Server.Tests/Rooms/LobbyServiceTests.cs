/*
 * Checks the lobby rules of the room service: check-in, room ownership, listing, messages, time
 * limits and request limits. A test makes peers on the rig, usually checked in already, sends
 * requests with Ask and then reads the answer or the notices that the other peers received. Time
 * is the rig's own, so minutes pass at once through Advance, while Step lets pending traffic
 * through. Absence is checked only after such a step, or after a later answer.
 */
using Qel.Net.Rooms;

namespace Qel.Server.Tests.Rooms;

/// <summary>The lobby half of the room service, against its core on a virtual clock.</summary>
public sealed class LobbyServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so rooms, sessions and the clock
    /// are not shared between them.
    /// </summary>
    private readonly ServiceRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Pairs a kind of token with whether Pilot1 may check in with it. The kinds are turned into
    /// tokens inside the test, because they need the rig's clock and secret.
    /// </summary>
    public static TheoryData<string, bool> Tokens => new()
    {
        { "good", true },
        { "other account", false },
        { "expired", false },
        { "garbled", false },
        { "empty", false },
        { "other secret", false },
        { "from another machine", false },
        { "checked in once already", false },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void Check_in_needs_a_token_our_server_issued_to_that_account_and_still_valid(string kind, bool accepted)
    {
        // The expired token is issued 10 minutes and 1 second before the rig's present, just past
        // its life of 10 minutes. The garbled one keeps its length but has its last two characters
        // replaced. "empty" has no arm of its own and takes the default.
        var token = kind switch
        {
            "good" => rig.TokenFor("Pilot1"),
            "other account" => rig.TokenFor("Pilot2"),
            "expired" => rig.Tokens.Issue(ServiceRig.IdOf("Pilot1"), "Pilot1", rig.Clock - TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1), "Pilot1"),
            "garbled" => rig.TokenFor("Pilot1")[..^2] + "AA",
            "other secret" => new Qel.Server.Realtime.LobbyTokens(new byte[32]).Issue(ServiceRig.IdOf("Pilot1"), "Pilot1", rig.Clock, "Pilot1"),
            "from another machine" => rig.TokenFor("Pilot1", machine: "Elsewhere"),
            "checked in once already" => Spent(rig.TokenFor("Pilot1")),
            _ => "",
        };
        var p = rig.Peer("Pilot1");
        var answer = rig.Ask(p, new CheckInRequest(0, "Pilot1", token));
        // The peer with the spent token never had a session, so it must be refused without being
        // told that one has ended.
        if (kind == "checked in once already") Assert.Equal(0, p.Count<SessionEndedNotice>());
        Assert.Equal(accepted, answer.Ok);
        // A failed check-in ends the connection: nothing but a check-in is served before one succeeds.
        rig.Advance(0.5);
        Assert.Equal(!accepted, p.Closed);
        if (accepted) Assert.True(rig.Ask(p, new RoomListRequest(0, 0, 6)).Ok);
        // The token must not appear in the log. One of 8 characters or fewer is swapped for a NUL
        // character, since Contains finds an empty text in any line and the check would fail for
        // no reason.
        Assert.DoesNotContain(rig.Log, l => l.Contains(token.Length > 8 ? token : "\u0000"));
    }

    /// <summary>
    /// Uses the token up by checking in with it on a separate peer, which stays connected, and
    /// returns it for a second try.
    /// </summary>
    private string Spent(string token)
    {
        Assert.True(rig.Ask(rig.Peer("Pilot1"), new CheckInRequest(0, "Pilot1", token)).Ok);
        return token;
    }

    [Theory]
    [InlineData("Thief")]   // a copy of the token on another machine
    [InlineData("Owner1")]  // or on the owner's own
    public void A_replayed_token_neither_takes_over_the_owners_check_in_nor_starts_its_room(string replayedOn)
    {
        var token = rig.TokenFor("Owner1");
        var owner = rig.Peer("Owner1");
        Assert.True(rig.Ask(owner, new CheckInRequest(0, "Owner1", token)).Ok);
        rig.Create(owner);
        // Each attempt takes a new peer, because a refusal closes the connection. The start
        // request is sent straight after the refusal, without waiting for an answer, to catch the
        // moment before the close.
        for (var i = 0; i < 5; i++)
        {
            var thief = rig.Peer(replayedOn);
            Assert.False(rig.Ask(thief, new CheckInRequest(0, "Owner1", token)).Ok);
            thief.Send(new StartRoomRequest(0));
            rig.Advance(0.5);
            Assert.True(thief.Closed); // a refused check-in ends the connection: it can start nothing
        }
        // Lets a wrongly sent notice arrive before the count. The sum is zero only if the owner
        // was neither replaced nor told that a room had started.
        rig.Step(3);
        Assert.Equal(0, owner.Count<SessionEndedNotice>() + owner.Count<RoomReadyNotice>());
        Assert.False(owner.Closed);
    }

    [Fact]
    public void The_lobby_names_each_player_by_its_registered_name_whatever_the_client_sends()
    {
        var tommy = rig.CheckedIn("TOMMY");
        // KATE1 signs in as "kate1" and tells the lobby it is "TOMMY".
        var kate = rig.Peer("KATE1");
        Assert.True(rig.Ask(kate, new CheckInRequest(0, "kate1", rig.TokenFor("KATE1"))).Ok);
        Assert.True(rig.Ask(kate, new RegisterRequest(0, "TOMMY")).Ok);
        var room = rig.Create(tommy);
        Assert.True(rig.Ask(kate, new JoinRoomRequest(0, room)).Ok);
        // Both the id and the shown text are the registered name, though kate checked in as
        // "kate1" and registered the text "TOMMY".
        Assert.Equal(("KATE1", "KATE1"), (tommy.Last<PlayerJoinedNotice>()!.PlayerId, tommy.Last<PlayerJoinedNotice>()!.CustomText));
        Assert.Equal(new[] { ("TOMMY", "TOMMY"), ("KATE1", "KATE1") },
            rig.Ask(tommy, new PlayersRequest(0)).Players.Select(p => (p.Id, p.CustomText)));
        // It speaks as itself, under its registered name; as another it is refused.
        Assert.True(rig.Ask(kate, new RoomMessageRequest(0, "kate1: hello")).Ok);
        Assert.Equal("KATE1: hello", tommy.Last<RoomMessageNotice>()!.Text);
        Assert.False(rig.Ask(kate, new RoomMessageRequest(0, "TOMMY: it is me")).Ok);
    }

    [Fact]
    public void A_newer_check_in_replaces_the_older_session_and_keeps_its_room()
    {
        var first = rig.CheckedIn("Pilot1");
        var room = rig.Create(first);
        // The same account checks in again while its first session is still open, this time with a
        // token of its own, unlike a replay.
        var second = rig.CheckedIn("Pilot1");
        rig.Step(3);
        Assert.NotNull(first.Last<SessionEndedNotice>());
        Assert.True(first.Closed);
        // A register answer carries the id of the room the account is in, which shows that the
        // membership belongs to the account and not to the connection.
        Assert.Equal(room, rig.Ask(second, new RegisterRequest(0, "Pilot1")).RoomId);
    }

    [Fact]
    public void A_twin_names_token_neither_takes_the_accounts_session_and_room_nor_checks_in_under_its_name()
    {
        // Two accounts made before names were folded: "mirré01" (id 2) and its twin "MIRRÉ01" (id 1).
        var victim = rig.Peer("mirré01");
        // The tokens are issued directly with ids 2 and 1, because the two names differ only in
        // case and it is the id that tells the accounts apart.
        Assert.True(rig.Ask(victim, new CheckInRequest(0, "mirré01", rig.Tokens.Issue(2, "mirré01", rig.Clock, "mirré01"))).Ok);
        var room = rig.Create(victim);
        var twin = rig.Peer("MIRRÉ01");
        var twinToken = rig.Tokens.Issue(1, "MIRRÉ01", rig.Clock, "MIRRÉ01");
        Assert.False(rig.Ask(twin, new CheckInRequest(0, "mirré01", twinToken)).Ok);
        // A fresh peer is needed, since the refused check-in has closed the twin's first
        // connection.
        var again = rig.Peer("MIRRÉ01 again");
        Assert.False(rig.Ask(again, new CheckInRequest(0, "MIRRÉ01", twinToken)).Ok);
        rig.Step(3);
        Assert.Equal(0, victim.Count<SessionEndedNotice>());
        Assert.Equal(room, rig.Ask(victim, new RegisterRequest(0, "mirré01")).RoomId);
    }

    public static TheoryData<string> OwnerOnly => new() { "change data", "kick", "start" };

    [Theory]
    [MemberData(nameof(OwnerOnly))]
    public void Owner_only_operations_are_refused_to_the_other_member_and_allowed_to_the_owner(string operation)
    {
        var owner = rig.CheckedIn("Owner1");
        var guest = rig.CheckedIn("Guest1");
        var room = rig.Create(owner);
        Assert.True(rig.Ask(guest, new JoinRoomRequest(0, room)).Ok);
        // Builds the operation under test. Only the kick uses the target: the guest aims at the
        // owner, and the owner later at the guest, so neither is refused for kicking itself.
        // "start" is the default arm.
        LobbyRequest Request(string target) => operation switch
        {
            "change data" => new ChangeRoomDataRequest(0, "{\"name\":\"Taken\"}"),
            "kick" => new KickRequest(0, new[] { target }),
            _ => new StartRoomRequest(0),
        };
        var refused = rig.Ask(guest, Request("Owner1"));
        Assert.False(refused.Ok);
        Assert.Contains("owner", refused.Error);
        // The room still has the name it was made with, so the refused data change left no trace;
        // the next line shows the same for start and kick.
        Assert.Contains("Orion", rig.Ask(owner, new RoomDataRequest(0)).CustomData);
        Assert.Equal(0, owner.Count<RoomReadyNotice>() + owner.Count<KickedNotice>());

        // The owner's turn comes last, because a kick or a start that succeeds changes the room
        // the earlier checks rely on.
        Assert.True(rig.Ask(owner, Request("Guest1")).Ok);
    }

    [Fact]
    public void The_owner_passes_to_the_earliest_remaining_member_and_an_empty_room_closes()
    {
        var a = rig.CheckedIn("Alpha1");
        var b = rig.CheckedIn("Bravo1");
        var c = rig.CheckedIn("Charlie1");
        // Room for three, so that two members remain when the owner leaves. Bravo1 joined before
        // Charlie1 and so must inherit.
        var room = rig.Create(a, maxPlayers: 3);
        rig.Ask(b, new JoinRoomRequest(0, room));
        rig.Ask(c, new JoinRoomRequest(0, room));
        Assert.True(rig.Ask(a, new LeaveRoomRequest(0)).Ok);
        Assert.Equal("Bravo1", c.Last<OwnerChangedNotice>()!.OwnerId);
        Assert.Equal(new[] { "Alpha1" }, c.Last<PlayersLeftNotice>()!.PlayerIds);
        // Being named as owner is not enough: this shows that Bravo1 also has the owner's right to
        // change the data.
        Assert.True(rig.Ask(b, new ChangeRoomDataRequest(0, "{\"name\":\"Bravo's\"}")).Ok);
        Assert.Equal("{\"name\":\"Bravo's\"}", c.Last<RoomDataChangedNotice>()!.CustomData);
        rig.Ask(b, new LeaveRoomRequest(0));
        rig.Ask(c, new LeaveRoomRequest(0));
        Assert.Equal(0, rig.Service.RoomCount);
        // With its last member gone the room is closed for good, so its old id can no longer be
        // joined.
        Assert.False(rig.Ask(a, new JoinRoomRequest(0, room)).Ok);
    }

    [Fact]
    public void The_list_holds_public_rooms_not_started_oldest_first_in_stable_pages_with_the_full_ones_counted()
    {
        // Eight rooms are made in order. Room 2 is private and room 5 is started, so six remain to
        // be listed: 0, 1, 3, 4, 6 and 7.
        var ids = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            var owner = rig.CheckedIn("Owner" + i);
            ids.Add(rig.Create(owner, "Room" + i, isPrivate: i == 2));
            if (i == 5) rig.Ask(owner, new StartRoomRequest(0));
            if (i == 1) rig.Ask(rig.CheckedIn("Joiner"), new JoinRoomRequest(0, ids[1])); // full, still listed
        }
        var listed = ids.Where((_, i) => i != 2 && i != 5).ToList();
        var viewer = rig.CheckedIn("Viewer1");
        // Pages count from 0 and hold 4 rooms, so the three pages have 4, 2 and 0 rooms. Total is
        // 6 on each, the empty one included.
        var pages = Enumerable.Range(0, 3).Select(p => rig.Ask(viewer, new RoomListRequest(0, p, 4))).ToList();
        Assert.All(pages, p => Assert.Equal(6, p.Total));
        // Joining the pages in order must give exactly the expected ids, which rules out a wrong
        // order, a gap and a room shown twice.
        Assert.Equal(listed, pages.SelectMany(p => p.Rooms.Select(r => r.Id)));
        Assert.Empty(pages[2].Rooms);
        Assert.Contains("Room0", pages[0].Rooms[0].CustomData);
        // A negative page or a page size of zero is refused, not answered with an empty list.
        Assert.False(rig.Ask(viewer, new RoomListRequest(0, -1, 4)).Ok);
        Assert.False(rig.Ask(viewer, new RoomListRequest(0, 0, 0)).Ok);
    }

    [Fact]
    public void A_kick_gives_kicked_to_that_player_and_players_left_to_the_other()
    {
        var owner = rig.CheckedIn("Owner1");
        var guest = rig.CheckedIn("Guest1");
        var room = rig.Create(owner);
        rig.Ask(guest, new JoinRoomRequest(0, room));
        Assert.Equal(("Guest1", "Guest1"), (owner.Last<PlayerJoinedNotice>()!.PlayerId, owner.Last<PlayerJoinedNotice>()!.CustomText));
        Assert.False(rig.Ask(owner, new KickRequest(0, new[] { "Owner1" })).Ok); // not oneself
        Assert.True(rig.Ask(owner, new KickRequest(0, new[] { "Guest1" })).Ok);
        Assert.Equal(room, guest.Last<KickedNotice>()!.RoomId);
        Assert.Equal(new[] { "Guest1" }, owner.Last<PlayersLeftNotice>()!.PlayerIds);
        // An empty RoomId in the register answer means that the account is in no room, so the
        // kicked guest's membership is really gone.
        Assert.Equal("", rig.Ask(guest, new RegisterRequest(0, "Guest1")).RoomId);
        Assert.Single(rig.Ask(owner, new PlayersRequest(0)).Players);
    }

    [Fact]
    public void Membership_of_a_room_not_started_ends_after_its_time_to_live()
    {
        var owner = rig.CheckedIn("Owner1");
        var guest = rig.CheckedIn("Guest1");
        var room = rig.Create(owner);
        // The guest joins a minute after the owner, so that the two memberships end at different
        // times. Each runs for 11 minutes, or 660 s, from its own start: the owner is still in at
        // about 658 s and out at 661 s, while the guest lasts until about 720 s.
        rig.Advance(60);
        rig.Ask(guest, new JoinRoomRequest(0, room));
        rig.Advance(10 * 60 - 2); // the owner's 11 minutes are nearly up
        Assert.Equal(0, owner.Count<KickedNotice>());
        rig.Advance(3);
        Assert.Equal(room, owner.Last<KickedNotice>()!.RoomId);
        Assert.Equal(new[] { "Owner1" }, guest.Last<PlayersLeftNotice>()!.PlayerIds);
        // Expiry hands the room on just as leaving does, so the guest is now the owner.
        Assert.Equal("Guest1", rig.Ask(guest, new RoomDataRequest(0)).OwnerId);
        rig.Advance(60);
        Assert.NotNull(guest.Last<KickedNotice>());
        Assert.Equal(0, rig.Service.RoomCount);
    }

    /// <summary>
    /// One second on either side of the limit of 30.
    /// </summary>
    [Theory]
    [InlineData(29, true)]
    [InlineData(31, false)]
    public void A_lost_session_resumes_its_membership_within_30_seconds_not_after(int secondsAway, bool resumed)
    {
        var owner = rig.CheckedIn("Owner1");
        var guest = rig.CheckedIn("Guest1");
        var room = rig.Create(owner);
        rig.Ask(guest, new JoinRoomRequest(0, room));
        // The connection drops without a leave request, so the service has to hold the place until
        // the limit has passed.
        guest.Disconnect();
        rig.Advance(secondsAway);
        var back = rig.CheckedIn("Guest1");
        // If the guest is back in time, it has its room, two players are listed and the owner
        // heard nothing. If not, it has no room, the owner is alone and was told once.
        Assert.Equal(resumed ? room : "", rig.Ask(back, new RegisterRequest(0, "Guest1")).RoomId);
        Assert.Equal(resumed ? 2 : 1, rig.Ask(owner, new PlayersRequest(0)).Players.Length);
        Assert.Equal(resumed ? 0 : 1, owner.Count<PlayersLeftNotice>());
    }

    /// <summary>
    /// The limit is on the whole line: "Pilot1: " takes 8 characters, so 192 more make 200, which
    /// passes, and 193 make 201, which does not.
    /// </summary>
    public static TheoryData<string, bool> ChatLines => new()
    {
        { "Pilot1: hello", true },
        { "Pilot1: " + new string('x', 192), true },
        { "Pilot1: " + new string('x', 193), false },
        { "Guest1: I am the other one", false },
        { "Pilot1 hello", false },
        { "pilot1: shown under the registered name", true },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(ChatLines))]
    public void A_room_message_must_begin_with_the_senders_own_id_and_reaches_the_other_members_only(string line, bool delivered)
    {
        var sender = rig.CheckedIn("Pilot1");
        var other = rig.CheckedIn("Guest1");
        var room = rig.Create(sender);
        rig.Ask(other, new JoinRoomRequest(0, room));
        Assert.Equal(delivered, rig.Ask(sender, new RoomMessageRequest(0, line)).Ok);
        // The expected text is the registered name plus the line from its first colon on, so
        // "pilot1: shown" arrives as "Pilot1: shown". The slice is evaluated only for delivered
        // lines; one without a colon would make it throw.
        Assert.Equal(delivered ? new RoomMessageNotice("Pilot1", "Pilot1" + line[line.IndexOf(':')..]) : null, other.Last<RoomMessageNotice>());
        Assert.Null(sender.Last<RoomMessageNotice>());
    }

    [Fact]
    public void Player_messages_stay_in_the_senders_room_and_name_the_sender()
    {
        var a = rig.CheckedIn("Alpha1");
        var b = rig.CheckedIn("Bravo1");
        var stranger = rig.CheckedIn("Stranger1");
        var room = rig.Create(a);
        rig.Ask(b, new JoinRoomRequest(0, room));
        // The stranger owns a room of its own, so its messages are refused for crossing rooms and
        // not for being in none.
        rig.Create(stranger, "Elsewhere");
        Assert.False(rig.Ask(stranger, new PlayerMessageRequest(0, "Alpha1", "9999")).Ok);
        Assert.False(rig.Ask(a, new PlayerMessageRequest(0, "Stranger1", "7")).Ok);
        Assert.True(rig.Ask(b, new PlayerMessageRequest(0, "Alpha1", "12")).Ok);
        // Exactly one message reached Alpha1, so the stranger's "9999" was not only refused but
        // also not delivered.
        Assert.Equal(new PlayerMessageNotice("Bravo1", "12"), Assert.Single(a.Notices.OfType<PlayerMessageNotice>()));
        Assert.Null(stranger.Last<PlayerMessageNotice>());
    }

    [Fact]
    public void Start_tells_every_member_the_room_and_its_realtime_port_and_the_room_leaves_the_list()
    {
        var owner = rig.CheckedIn("Owner1");
        var guest = rig.CheckedIn("Guest1");
        var room = rig.Create(owner);
        rig.Ask(guest, new JoinRoomRequest(0, room));
        Assert.True(rig.Ask(owner, new StartRoomRequest(0)).Ok);
        foreach (var p in new[] { owner, guest })
        {
            var ready = p.Last<RoomReadyNotice>()!;
            Assert.Equal((room, rig.Node.Realtime.LocalPort), (ready.RoomId, ready.RealtimePort));
        }
        // Room and port are the same for both members, but each has its own ticket.
        Assert.NotEqual(owner.Last<RoomReadyNotice>()!.Ticket, guest.Last<RoomReadyNotice>()!.Ticket);
        Assert.Equal(0, rig.Ask(rig.CheckedIn("Viewer1"), new RoomListRequest(0, 0, 6)).Total);
        // The owner is still a member after the start, and its register answer says that the room
        // has started; joining it or starting it again is refused.
        Assert.True(rig.Ask(owner, new RegisterRequest(0, "Owner1")).RoomStarted);
        Assert.False(rig.Ask(rig.CheckedIn("Late1"), new JoinRoomRequest(0, room)).Ok);
        Assert.False(rig.Ask(owner, new StartRoomRequest(0)).Ok);
    }

    /// <summary>
    /// An array, an object cut short, a bare string and no text at all: none of them is a complete
    /// JSON object.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"name\":")]
    [InlineData("\"text\"")]
    [InlineData("")]
    public void Custom_data_must_be_a_json_object_within_1_KiB(string data)
    {
        var owner = rig.CheckedIn("Owner1");
        Assert.False(rig.Ask(owner, new CreateRoomRequest(0, data, 2, 11, false)).Ok);
        // The text around the name takes 9 + 2 characters, so 1014 more make 1025, one over the
        // limit of 1024.
        var big = "{\"name\":\"" + new string('n', 1014) + "\"}";
        Assert.Equal(1025, big.Length);
        Assert.Throws<ArgumentException>(() => RoomCodec.Encode(new CreateRoomRequest(0, big, 2, 11, false)));
        // The codec will not encode data this long, so the frame is written by hand with a wider
        // text limit to show that the service checks for itself. 77 is the request id, and the
        // other fields follow in the order of CreateRoomRequest.
        owner.SendRaw(Qel.Net.FrameCodec.Encode(103, w => { w.WriteInt(77); w.WriteText(big, 4096); w.WriteInt(2); w.WriteInt(11); w.WriteBool(false); }));
        rig.Step(2);
        Assert.Null(owner.AnswerTo(77));
        Assert.Equal(0, rig.Service.RoomCount);
        // The odd spacing is deliberate: the data must come back character for character, not
        // parsed and written again.
        var verbatim = "{ \"name\" : \"Orion\",\"team1\":{\"players\":[\"Owner1\"]} }";
        Assert.True(rig.Ask(owner, new CreateRoomRequest(0, verbatim, 2, 11, false)).Ok);
        Assert.Equal(verbatim, rig.Ask(owner, new RoomDataRequest(0)).CustomData);
    }

    [Fact]
    public void A_runaway_lobby_client_is_refused_past_30_requests_a_second_and_then_put_out()
    {
        var p = rig.CheckedIn("Pilot1");
        // Moves to 0.1 s into the next whole second, so that the check-in does not count and the
        // burst falls within one second. At 5.3, for example, it advances 0.8 to 6.1.
        rig.Advance(1.0 - rig.Net.Now % 1.0 + 0.1);
        var ids = Enumerable.Range(0, 40).Select(_ => p.Send(new RoomListRequest(0, 0, 6))).ToList();
        rig.Step(2);
        // Of the 40 requests the first 30 succeed. The other 10 are still answered, with an error,
        // and the connection stays open.
        Assert.Equal(30, ids.Count(id => p.AnswerTo(id)!.Ok));
        Assert.Equal("Too many requests", p.AnswerTo(ids[^1])!.Error);
        Assert.False(p.Closed);
        // Going on after the refusals, to 60 requests in all, is what ends the connection.
        for (var i = 0; i < 20; i++) p.Send(new RoomListRequest(0, 0, 6));
        rig.Step(2);
        Assert.True(p.Closed);
    }
}
