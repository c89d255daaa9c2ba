/*
 * Runs the lobby from check-in to the start of a room, keeping sessions, rooms and connections in
 * plain collections without locks, so calls must come from one thread. LobbyConnected registers a
 * connection, which must check in first; its requests then pass through LobbyReceived to
 * HandleLobby. A handler sends its own success answer and returns null, or returns a refusal text
 * that LobbyReceived sends. Sessions belong to accounts and outlive their connections for a grace
 * time, which Tick enforces along with the other deadlines. StartRoom gives each member a port and
 * a ticket for the realtime side.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Qel.Net.Rooms;

namespace Qel.Server.Realtime;

/// <summary>One side of the service: sends a message on a connection, or closes one.</summary>
public interface IServiceEndpoint<in TMessage>
{
    void Send(int connection, TMessage message);
    void Disconnect(int connection);
    /// <summary>The address the connection sends from; "" when unknown.</summary>
    string Address(int connection) => "";
    /// <summary>The connection proved who it is: its larger message limit applies from now on.</summary>
    void Admit(int connection) { }
}

/// <summary>
/// The lobby-and-room service: sessions, rooms, membership and the realtime rooms, owned by one thread.
/// It sees no sockets: the host feeds it decoded messages and connection changes, and calls <see cref="Tick"/>.
/// Every handler is guarded: bad input is logged and dropped, and a connection that keeps sending it is closed.
/// </summary>
public sealed partial class RoomService
{
    /// <summary>
    /// A connection that has not checked in (lobby) or said hello (realtime) by then is closed: a stand-by for
    /// transports without <see cref="Qel.Net.Transport.InboundLimits"/>, which close it sooner.
    /// </summary>
    public const double IntroductionSeconds = RoomLimits.IntroductionSeconds * 2;
    /// <summary>
    /// Twenty strikes within the window are tolerated; the twenty-first closes the connection.
    /// </summary>
    private const int StrikesAllowed = 20;
    /// <summary>The lobby is a few calls a second at most; more is a runaway client.</summary>
    private const int LobbyRequestsPerSecond = 30;
    private const double StrikeWindowSeconds = 10;
    /// <summary>A refused stranger's answer leaves before its connection closes: a close drops what is still queued.</summary>
    private const double EndingSeconds = 0.3;

    private readonly Func<double> now;
    private readonly Func<string, string, string, LobbyPass?> tokenValid;
    private readonly IServiceEndpoint<LobbyNotice> lobby;
    private readonly IServiceEndpoint<RealtimeMessage> realtime;
    /// <summary>
    /// Returns 0 while the realtime endpoint is not listening; StartRoom reads it at each start.
    /// </summary>
    private readonly Func<int> realtimePort;
    private readonly Action<string> log;

    // Keyed by the account the token proves, never by the name's spelling: a twin's token takes no one's session.
    private readonly Dictionary<long, Session> sessions = new();
    private readonly Dictionary<int, LobbyConnection> lobbyConnections = new();
    private readonly List<Room> rooms = new(); // in creation order: the room list's order
    /// <summary>
    /// Holds the same rooms as the list above, for lookup by id. CreateRoom and RemoveMember must
    /// change both together.
    /// </summary>
    private readonly Dictionary<string, Room> roomsById = new(StringComparer.Ordinal);
    private long roomSequence;
    /// <summary>
    /// Negative infinity lets the first Tick scan at once, whatever the clock starts at.
    /// </summary>
    private double lastScan = double.NegativeInfinity;

    /// <param name="now">Seconds on the service's clock (a virtual one in tests).</param>
    /// <param name="tokenValid">The account a token proves for a player id from an address, or null; called with (id, token, address).</param>
    public RoomService(Func<double> now, Func<string, string, string, LobbyPass?> tokenValid, IServiceEndpoint<LobbyNotice> lobby,
        IServiceEndpoint<RealtimeMessage> realtime, Func<int> realtimePort, Action<string> log)
    {
        this.now = now;
        this.tokenValid = tokenValid;
        this.lobby = lobby;
        this.realtime = realtime;
        this.realtimePort = realtimePort;
        this.log = log;
    }

    public int RoomCount => rooms.Count;
    /// <summary>
    /// Counts lost sessions too, until their grace time runs out.
    /// </summary>
    public int SessionCount => sessions.Count;

    // ---- connections ----

    public void LobbyConnected(int connection) => Guard("lobby connect", () => lobbyConnections[connection] = new LobbyConnection(connection, now()));

    /// <summary>
    /// Forgets the connection but keeps its session and room membership, so that a check-in within
    /// the grace time resumes them. A repeated call finds no connection to remove and does nothing.
    /// </summary>
    public void LobbyDisconnected(int connection) => Guard("lobby disconnect", () =>
    {
        // The last test keeps a connection from marking a session lost that has since moved to
        // another connection.
        if (!lobbyConnections.Remove(connection, out var c) || c.Session is not { } s || s.Connection != connection) return;
        s.Connection = null;
        s.LostAt = now();
        log($"lobby session {s.Id} lost; membership kept {RoomLimits.SessionGraceSeconds:0} s");
    });

    public void LobbyMalformed(int connection, string problem)
    {
        if (!lobbyConnections.TryGetValue(connection, out var c)) return;
        Strike(c.Strikes, connection, "refused a malformed lobby message: " + problem, lobby);
        // A connection that has not checked in is closed at its first malformed message, while a
        // checked-in one only collects strikes. Strike may have closed it already, hence the
        // second lookup.
        if (c.Session == null && lobbyConnections.ContainsKey(connection)) CloseLobby(connection);
    }

    public void LobbyReceived(int connection, LobbyRequest request)
    {
        // A connection waiting for its end is ignored, so it can neither retry its check-in nor
        // put off the close.
        if (!lobbyConnections.TryGetValue(connection, out var c) || c.EndsAt != null) return;
        // Over the rate limit the handler does not run, and the refusal counts as a strike. A null
        // result means that the handler has already answered; an exception inside it comes back as
        // "Error".
        var refusal = c.Requests.Allow(now(), LobbyRequestsPerSecond)
            ? Guard("lobby " + request.GetType().Name, () => HandleLobby(c, request))
            : Refuse(c, "Too many requests");
        if (refusal == null) return;
        Answer(c, LobbyAnswer.Failed(request.Request, refusal));
        // Before its check-in a connection may send only that, once: anything else, or a failed one, ends it.
        if (c.Session == null && lobbyConnections.ContainsKey(connection)) c.EndsAt = now() + EndingSeconds;
    }

    /// <summary>Expires lost sessions, memberships past their time-to-live and silent connections.</summary>
    public void Tick() => Guard("tick", () =>
    {
        var t = now();
        // The deadlines are seconds and minutes: a look every tenth of a second is plenty.
        if (t - lastScan < 0.1) return;
        // The realtime upkeep at the end sits behind the same check, so it too runs at most about
        // ten times a second.
        lastScan = t;
        // Copied to a list first, because the loop removes from the dictionary it reads. LostAt
        // has meaning only while Connection is null.
        foreach (var s in sessions.Values.Where(s => s.Connection == null && t - s.LostAt >= RoomLimits.SessionGraceSeconds).ToList())
        {
            log($"lobby session {s.Id} not resumed in time; ended");
            if (s.Room != null) RemoveMember(s.Room, s, kicked: false);
            sessions.Remove(s.Account);
        }
        // The time-to-live runs per member from the moment of joining, and only until the room
        // starts. With 10 minutes, a member who joined at second 100 is removed at second 700,
        // even if others joined later and stay. Both lists are copies, since RemoveMember changes
        // the members and may remove the room.
        foreach (var room in rooms.Where(r => !r.Started).ToList())
            foreach (var m in room.Members.Where(m => t - m.JoinedAt >= room.TimeToLiveMinutes * 60.0).ToList())
            {
                log($"membership of {m.Session.Id} in room {room.Id} ran out");
                RemoveMember(room, m.Session, kicked: true);
            }
        // EndsAt is null for connections not being ended, and a comparison with null is false, so
        // those stay open.
        foreach (var c in lobbyConnections.Values.Where(c => c.EndsAt <= t).ToList()) CloseLobby(c.Id);
        foreach (var c in lobbyConnections.Values.Where(c => c.Session == null && t - c.OpenedAt >= IntroductionSeconds).ToList())
        {
            log($"lobby connection {c.Id} never checked in; closed");
            CloseLobby(c.Id);
        }
        TickRealtime(t);
    });

    // ---- lobby requests ----

    private string? HandleLobby(LobbyConnection c, LobbyRequest request)
    {
        // Check-in comes before the session test because it is the one request allowed without a
        // session.
        if (request is CheckInRequest checkIn) return CheckIn(c, checkIn);
        if (c.Session is not { } s) return Refuse(c, "Not checked in");
        switch (request)
        {
            case RegisterRequest r:
                if (!FitsBytes(r.CustomText, RoomLimits.MaxCustomTextBytes)) return Refuse(c, "Custom text too long");
                // The custom text is the account's name: the lobby shows the registered one, whatever the client sends.
                s.CustomText = s.Id;
                Answer(c, LobbyAnswer.Done(r.Request) with { RoomStarted = s.Room?.Started ?? false, RoomId = s.Room?.Id ?? "" });
                return null;
            case RoomListRequest r:
                return RoomList(c, r);
            case CreateRoomRequest r:
                return CreateRoom(c, s, r);
            case JoinRoomRequest r:
                return JoinRoom(c, s, r);
            case PlayersRequest r:
                // Returned without Refuse, so it is no strike: a well-behaved client can ask this
                // just after it was removed from its room.
                if (s.Room is not { } pr) return "Not in a room";
                Answer(c, LobbyAnswer.Done(r.Request) with { Players = pr.Members.Select(m => new RoomPlayer(m.Session.Id, m.Session.CustomText)).ToArray() });
                return null;
            case RoomDataRequest r:
                if (s.Room is not { } dr) return "Not in a room";
                Answer(c, LobbyAnswer.Done(r.Request) with { RoomId = dr.Id, CustomData = dr.CustomData, OwnerId = dr.OwnerId });
                return null;
            case ChangeRoomDataRequest r:
                return ChangeRoomData(c, s, r);
            case KickRequest r:
                return Kick(c, s, r);
            case RoomMessageRequest r:
                return RoomMessage(c, s, r);
            case PlayerMessageRequest r:
                return PlayerMessage(c, s, r);
            case StartRoomRequest r:
                return StartRoom(c, s, r);
            case LeaveRoomRequest r:
                // Leaving while in no room also succeeds, so a repeated request does no harm.
                if (s.Room != null) RemoveMember(s.Room, s, kicked: false);
                Answer(c, LobbyAnswer.Done(r.Request));
                return null;
            default:
                return Refuse(c, "Unknown request");
        }
    }

    /// <summary>
    /// Binds a connection to the session of the account its token proves, in one of three ways: a
    /// new session, a lost one resumed with its room, or a live one taken over from an older
    /// connection. The session's id is the registered name from the token, not the spelling the
    /// client sent.
    /// </summary>
    private string? CheckIn(LobbyConnection c, CheckInRequest r)
    {
        if (!IsId(r.PlayerId)) return Refuse(c, "Bad player id");
        if (c.Session != null) return Refuse(c, "Already checked in");
        if (tokenValid(r.PlayerId, r.Token, lobby.Address(c.Id)) is not { } pass)
        {
            log($"refused the check-in of {r.PlayerId}: the token does not prove that account");
            return Refuse(c, "Not signed in");
        }
        var account = pass.Account;
        // An older account whose name folds to this one (twins made before the folding) keeps its name here.
        var folded = Qel.Net.GameServer.NameFolding.Fold(pass.Name);
        // Members are looked up by id and tickets are keyed by id, so two live or lost sessions
        // must not share a folded name. The newcomer is refused, and the account already here
        // keeps its session.
        if (sessions.Values.Any(o => o.Account != account && o.Folded == folded)) return Refuse(c, "Name in use by another account");
        if (sessions.TryGetValue(account, out var s))
        {
            if (s.Connection is { } old && old != c.Id)
            {
                log($"a newer check-in of {s.Id} replaces connection {old}");
                // Must come before CloseLobby: the session still points at the old connection
                // here, so the disconnect would otherwise mark it lost and log that.
                if (lobbyConnections.TryGetValue(old, out var oldConnection)) oldConnection.Session = null;
                lobby.Send(old, new SessionEndedNotice("Checked in elsewhere"));
                CloseLobby(old);
            }
            else if (s.Connection == null) log($"lobby session {s.Id} resumed");
        }
        else
        {
            s = new Session(pass.Name, account) { CustomText = pass.Name };
            sessions.Add(account, s);
        }
        // Both directions of the link are set together. LostAt may keep an old value, which is not
        // read while a connection is set.
        s.Connection = c.Id;
        c.Session = s;
        lobby.Admit(c.Id);
        Answer(c, LobbyAnswer.Done(r.Request));
        return null;
    }

    private string? RoomList(LobbyConnection c, RoomListRequest r)
    {
        if (r.Page < 0 || r.PerPage < 1 || r.PerPage > RoomLimits.MaxPageSize) return Refuse(c, "Bad page");
        var listed = rooms.Where(x => x.Listed).ToList();
        // The product is taken as a long and capped, so a huge page number gives an empty page
        // instead of a negative skip. Page numbers start at 0: page 2 with 20 per page skips 40
        // rooms. Total in the answer counts the listed rooms of all pages.
        var page = listed.Skip((int)Math.Min((long)r.Page * r.PerPage, int.MaxValue)).Take(r.PerPage).Select(x => new RoomSummary(x.Id, x.CustomData)).ToArray();
        Answer(c, LobbyAnswer.Done(r.Request) with { Total = listed.Count, Rooms = page });
        return null;
    }

    private string? CreateRoom(LobbyConnection c, Session s, CreateRoomRequest r)
    {
        if (s.Room != null) return "Already in a room";
        if (!IsJsonObject(r.CustomData)) return Refuse(c, "Custom data must be a JSON object of at most 1 KiB");
        if (r.MaxPlayers is < 1 or > RoomLimits.MaxPlayersPerRoom) return Refuse(c, "Bad player limit");
        if (r.TimeToLiveMinutes is < 1 or > RoomLimits.MaxTimeToLiveMinutes) return Refuse(c, "Bad time-to-live");
        string id;
        // Five random bytes give ten hex digits; drawn again while an open room has the same id.
        do id = Convert.ToHexString(RandomNumberGenerator.GetBytes(5)).ToLowerInvariant(); while (roomsById.ContainsKey(id));
        var room = new Room(id, ++roomSequence, r.CustomData, r.MaxPlayers, r.TimeToLiveMinutes, r.IsPrivate);
        rooms.Add(room);
        roomsById.Add(id, room);
        // Makes the creator the owner, as the room has none yet, so it must run before the answer
        // reads OwnerId.
        AddMember(room, s);
        log($"room {id} created by {s.Id}");
        Answer(c, LobbyAnswer.Done(r.Request) with { RoomId = id, CustomData = room.CustomData, OwnerId = room.OwnerId });
        return null;
    }

    private string? JoinRoom(LobbyConnection c, Session s, JoinRoomRequest r)
    {
        if (s.Room != null) return "Already in a room";
        if (!roomsById.TryGetValue(r.RoomId ?? "", out var room)) return "No such room";
        if (room.Started) return "The room has started";
        if (room.Members.Count >= room.MaxPlayers) return "The room is full";
        // Sent before the new member is added, so the joiner gets no notice about itself.
        foreach (var m in room.Members) Notify(m.Session, new PlayerJoinedNotice(s.Id, s.CustomText));
        AddMember(room, s);
        Answer(c, LobbyAnswer.Done(r.Request) with { RoomId = room.Id, CustomData = room.CustomData, OwnerId = room.OwnerId });
        return null;
    }

    private string? ChangeRoomData(LobbyConnection c, Session s, ChangeRoomDataRequest r)
    {
        if (s.Room is not { } room) return "Not in a room";
        if (room.OwnerId != s.Id) return Refuse(c, "Only the owner may change the room");
        if (!IsJsonObject(r.CustomData)) return Refuse(c, "Custom data must be a JSON object of at most 1 KiB");
        room.CustomData = r.CustomData;
        // The owner is left out of the notice, as its answer below carries the same data.
        foreach (var m in room.Members.Where(m => m.Session != s)) Notify(m.Session, new RoomDataChangedNotice(room.CustomData));
        Answer(c, LobbyAnswer.Done(r.Request) with { RoomId = room.Id, CustomData = room.CustomData, OwnerId = room.OwnerId });
        return null;
    }

    private string? Kick(LobbyConnection c, Session s, KickRequest r)
    {
        if (s.Room is not { } room) return "Not in a room";
        if (room.OwnerId != s.Id) return Refuse(c, "Only the owner may kick");
        var ids = r.PlayerIds ?? Array.Empty<string>();
        if (ids.Length is 0 or > RoomLimits.MaxKickIds) return Refuse(c, "Bad kick list");
        // Every id is checked before anyone is removed, so one bad id leaves the room unchanged.
        // An id given twice, even in different case, counts once.
        var targets = new List<Session>();
        foreach (var id in ids)
        {
            var m = room.Members.FirstOrDefault(m => string.Equals(m.Session.Id, id, StringComparison.OrdinalIgnoreCase));
            // The owner cannot kick itself; it has to leave, which passes the ownership on.
            if (m == null || m.Session == s) return Refuse(c, "Not a player of this room: " + id);
            if (!targets.Contains(m.Session)) targets.Add(m.Session);
        }
        foreach (var t in targets) RemoveMember(room, t, kicked: true);
        Answer(c, LobbyAnswer.Done(r.Request));
        return null;
    }

    private string? RoomMessage(LobbyConnection c, Session s, RoomMessageRequest r)
    {
        if (s.Room is not { } room) return "Not in a room";
        var text = r.Text ?? "";
        // The sender writes the chat line itself; it may only speak as itself, and is shown by its registered name.
        var colon = text.IndexOf(": ", StringComparison.Ordinal);
        // With "ann: hi" the colon is at 3, and "ann" must fold to the sender's own folded name.
        if (text.Length > RoomLimits.MaxChatChars || colon < 0 || Qel.Net.GameServer.NameFolding.Fold(text[..colon]) != s.Folded)
            return Refuse(c, "A room message must be \"<your id>: text\" of at most 200 characters");
        // Keeps the text from the colon on and replaces only the name: "ann: hi" from the account
        // Ann becomes "Ann: hi".
        text = s.Id + text[colon..];
        foreach (var m in room.Members.Where(m => m.Session != s)) Notify(m.Session, new RoomMessageNotice(s.Id, text));
        Answer(c, LobbyAnswer.Done(r.Request));
        return null;
    }

    private string? PlayerMessage(LobbyConnection c, Session s, PlayerMessageRequest r)
    {
        if (s.Room is not { } room) return "Not in a room";
        var text = r.Text ?? "";
        if (text.Length > RoomLimits.MaxChatChars) return Refuse(c, "Message too long");
        // Leaves out the sender, so a message to oneself is refused like one to a stranger.
        var target = room.Members.FirstOrDefault(m => m.Session != s && string.Equals(m.Session.Id, r.TargetId, StringComparison.OrdinalIgnoreCase));
        if (target == null) return Refuse(c, "No such player in your room");
        Notify(target.Session, new PlayerMessageNotice(s.Id, text));
        Answer(c, LobbyAnswer.Done(r.Request));
        return null;
    }

    private string? StartRoom(LobbyConnection c, Session s, StartRoomRequest r)
    {
        if (s.Room is not { } room) return "Not in a room";
        if (room.OwnerId != s.Id) return Refuse(c, "Only the owner may start the room");
        if (room.Started) return "The room has started";
        var port = realtimePort();
        // Answered before the outcome is known, so the requester sees its answer ahead of the
        // notice that reports success or failure. When the port is 0 the room stays unstarted, and
        // the owner may try again.
        Answer(c, LobbyAnswer.Done(r.Request));
        if (port == 0)
        {
            log($"room {room.Id} could not start: the realtime endpoint is not listening");
            Notify(s, new RoomStartFailedNotice("The room server is not running"));
            return null;
        }
        // From here on the room is unlisted, takes no new members and is exempt from the
        // time-to-live in Tick.
        room.Started = true;
        room.Realtime = new RealtimeRoom(room, room.OwnerId) { LastTraffic = now() };
        foreach (var m in room.Members)
        {
            // A separate ticket for each member: 18 random bytes make 24 base64 characters without
            // padding. It is stored under the member's id and sent to that member alone.
            var ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
            room.Realtime.Tickets[m.Session.Id] = ticket;
            Notify(m.Session, new RoomReadyNotice(room.Id, port, ticket));
        }
        log($"room {room.Id} started by {s.Id}");
        return null;
    }

    // ---- membership ----

    private void AddMember(Room room, Session s)
    {
        // Appended at the end, so the list stays in joining order, which RemoveMember relies on to
        // choose the next owner.
        room.Members.Add(new Member(s, now()));
        s.Room = room;
        if (room.OwnerId.Length == 0) room.OwnerId = s.Id;
    }

    /// <summary>Ends a membership: <see cref="KickedNotice"/> to a kicked player, "players left" to the others; owner passes on; an empty room closes.</summary>
    private void RemoveMember(Room room, Session s, bool kicked)
    {
        var index = room.Members.FindIndex(m => m.Session == s);
        // A session that is no longer a member is ignored, so a second removal sends no notices.
        if (index < 0) return;
        room.Members.RemoveAt(index);
        s.Room = null;
        if (kicked) Notify(s, new KickedNotice(room.Id));
        if (room.Realtime != null) EndRealtimeMember(room.Realtime, s.Id);
        // An empty room leaves both collections at once, and its realtime part is closed if it had
        // started. No owner is left to choose, so the method ends here.
        if (room.Members.Count == 0)
        {
            rooms.Remove(room);
            roomsById.Remove(room.Id);
            if (room.Realtime != null) CloseRealtimeRoom(room.Realtime);
            log($"room {room.Id} closed");
            return;
        }
        foreach (var m in room.Members) Notify(m.Session, new PlayersLeftNotice(new[] { s.Id }));
        if (room.OwnerId == s.Id)
        {
            // The member who has been in the room longest takes over: if Ann leaves Ann, Bob and
            // Cid, Bob becomes owner. The others have already heard that she left.
            room.OwnerId = room.Members[0].Session.Id;
            foreach (var m in room.Members) Notify(m.Session, new OwnerChangedNotice(room.OwnerId));
        }
    }

    // ---- helpers ----

    private void Answer(LobbyConnection c, LobbyAnswer answer) => lobby.Send(c.Id, answer);

    /// <summary>
    /// A lost session gets nothing and the notice is not kept, so a player who resumes has to ask
    /// for the room's current state.
    /// </summary>
    private void Notify(Session s, LobbyNotice notice)
    {
        if (s.Connection is { } c) lobby.Send(c, notice);
    }

    /// <summary>A refusal the client should not have asked for: logged and counted against the connection.</summary>
    private string Refuse(LobbyConnection c, string reason)
    {
        Strike(c.Strikes, c.Id, $"refused from {c.Session?.Id ?? "connection " + c.Id}: {reason}", lobby);
        return reason;
    }

    /// <summary>
    /// Counts bad input in a sliding window: the new strike is queued, those older than the window
    /// are dropped from the front, and what remains is compared with the limit. Twenty-one strikes
    /// spread evenly over 30 seconds close nothing, as only about a third are in the window at a
    /// time.
    /// </summary>
    private void Strike<T>(Queue<double> strikes, int connection, string line, IServiceEndpoint<T> endpoint)
    {
        log(line);
        var t = now();
        strikes.Enqueue(t);
        while (strikes.Count > 0 && t - strikes.Peek() > StrikeWindowSeconds) strikes.Dequeue();
        if (strikes.Count <= StrikesAllowed) return;
        log($"connection {connection} sent too much bad input; disconnected");
        strikes.Clear();
        const string why = "Disconnected: too many malformed or refused messages";
        // The endpoint's identity tells which side the connection number belongs to, and so which
        // farewell message and which cleanup apply.
        if (ReferenceEquals(endpoint, lobby))
        {
            lobby.Send(connection, new SessionEndedNotice(why));
            CloseLobby(connection);
        }
        else
        {
            realtime.Send(connection, new RefusedMessage(why));
            CloseRealtime(connection);
        }
    }

    /// <summary>
    /// Does the disconnect bookkeeping at once instead of waiting for the host to report it; a
    /// later report for this connection finds it already removed.
    /// </summary>
    private void CloseLobby(int connection)
    {
        lobby.Disconnect(connection);
        LobbyDisconnected(connection);
    }

    /// <summary>Runs a handler; an exception is a fault of ours, logged, never the caller's crash.</summary>
    private string? Guard(string what, Func<string?> handler)
    {
        try { return handler(); }
        catch (Exception e) { return Failed(what, e); }
    }

    /// <summary>
    /// The details go to the log only; a lobby client whose request failed is told just "Error".
    /// </summary>
    private string Failed(string what, Exception e)
    {
        log($"{what} failed: {e.GetType().Name}: {e.Message}");
        return "Error";
    }

    /// <summary>
    /// Adapts a handler without a result to the guard above. A failure is logged, and its "Error"
    /// text is dropped.
    /// </summary>
    private void Guard(string what, Action handler) => Guard(what, () => { handler(); return null; });

    private static bool IsId(string? id) =>
        !string.IsNullOrWhiteSpace(id) && FitsBytes(id, RoomLimits.MaxIdBytes) && !id.Any(char.IsControl);

    /// <summary>
    /// The character count is tested first because it is cheap and UTF-8 never needs fewer bytes
    /// than a string has chars. The byte count then decides: 600 letters "é" are 1200 bytes. Null
    /// does not fit.
    /// </summary>
    private static bool FitsBytes(string? text, int max) => text != null && text.Length <= max && Encoding.UTF8.GetByteCount(text) <= max;

    /// <summary>
    /// Accepts only an object at the top level, so "[]", "5" and null fail. Nesting deeper than 16
    /// levels makes the parser throw, which counts as invalid too.
    /// </summary>
    internal static bool IsJsonObject(string? text)
    {
        if (!FitsBytes(text, RoomLimits.MaxCustomDataBytes)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text!, new JsonDocumentOptions { MaxDepth = 16 });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// State of one transport connection. Session is null until the check-in, and again once a
    /// newer connection has taken the session over.
    /// </summary>
    private sealed class LobbyConnection(int id, double openedAt)
    {
        public int Id { get; } = id;
        public double OpenedAt { get; } = openedAt;
        public Session? Session { get; set; }
        /// <summary>When a refused stranger is closed; until then it is not heard.</summary>
        public double? EndsAt { get; set; }
        public Queue<double> Strikes { get; } = new();
        public RateWindow Requests { get; } = new();
    }

    /// <summary>
    /// A signed-in account's presence, which can pass from one connection to the next. Connection
    /// is null while it is lost, and LostAt then says since when.
    /// </summary>
    private sealed class Session(string id, long account)
    {
        public string Id { get; } = id;
        public long Account { get; } = account;
        public string Folded { get; } = Qel.Net.GameServer.NameFolding.Fold(id);
        public int? Connection { get; set; }
        public double LostAt { get; set; }
        public string CustomText { get; set; } = "";
        public Room? Room { get; set; }
    }

    /// <summary>
    /// The joining time belongs to the membership, not the session, so joining another room starts
    /// a new time-to-live.
    /// </summary>
    private sealed record Member(Session Session, double JoinedAt);

    private sealed class Room(string id, long sequence, string customData, int maxPlayers, int timeToLiveMinutes, bool isPrivate)
    {
        public string Id { get; } = id;
        public long Sequence { get; } = sequence;
        public string CustomData { get; set; } = customData;
        public int MaxPlayers { get; } = maxPlayers;
        public int TimeToLiveMinutes { get; } = timeToLiveMinutes;
        public bool IsPrivate { get; } = isPrivate;
        public bool Started { get; set; }
        /// <summary>
        /// Empty only until the first member is added; afterwards it is the id of a current member
        /// for as long as the room is open.
        /// </summary>
        public string OwnerId { get; set; } = "";
        public List<Member> Members { get; } = new();
        /// <summary>
        /// Null until StartRoom sets it, together with Started.
        /// </summary>
        public RealtimeRoom? Realtime { get; set; }
        public bool Listed => !IsPrivate && !Started;
    }
}
