/*
 * Keeps one signed-in connection to the lobby service for each world and turns its answers and
 * notices into callbacks, events and room state. CheckIn starts a token task; NetworkStep notices
 * that it has finished, connects, and OnConnected sends the check-in, whose answer sets
 * IsCheckedIn. From then on Ask numbers each request and parks its completion in pending, and
 * Handle matches the answer by that number. Refusals made locally wait in due until the next
 * network step. Every path that loses the connection fails what is still pending, so no caller
 * waits on a dead link.
 */
using Qel.Engine.Networking;
using Qel.Net.Rooms;
using Qel.Net.Transport;

namespace Qel.Engine.Rooms;

/// <summary>Where the lobby is and the token that proves the signed-in account, as our server issues them.</summary>
public readonly record struct LobbyTicket(string Host, int Port, string Token);

/// <summary>The room this player is in, as the lobby last reported it.</summary>
public sealed record LobbyRoom(string Id, string CustomData, string OwnerId);

/// <summary>How a room is created: realtime server, player limit, player time-to-live in minutes, private.</summary>
public sealed record RoomOptions(int MaxPlayers = 2, int PlayerTimeToLive = 11, bool IsPrivate = false);

/// <summary>
/// The lobby connection of one world: check-in, rooms and messages. Calls answer, and events arrive, in the
/// world's network step. The check-in needs a token from <see cref="TokenProvider"/>, which the game sets.
/// </summary>
public sealed class LobbyClient : INetworkParticipant, ITransportEvents, IDisposable
{
    /// <summary>
    /// Compared by reference and private to the class, so other code cannot take the same slot in
    /// PerWorldValues by accident.
    /// </summary>
    private static readonly object Key = new();
    private readonly World world;
    /// <summary>
    /// Completions waiting for an answer, by request number. An entry leaves when its answer
    /// arrives or when FailPending empties the table.
    /// </summary>
    private readonly Dictionary<uint, Action<LobbyAnswer>> pending = new();
    /// <summary>
    /// Local refusals, run by NetworkStep after polling, so that a caller's completion does not run
    /// inside the call that was refused.
    /// </summary>
    private readonly Queue<Action> due = new();
    /// <summary>
    /// Made on the first Connect and reused by later check-ins; Dispose clears it.
    /// </summary>
    private ITransport? transport;
    /// <summary>
    /// Minus one means no connection. Zero or more with IsCheckedIn still false means a check-in is
    /// on its way, so both must be looked at to know the state.
    /// </summary>
    private int connection = -1;
    private uint nextRequest;
    private Task<LobbyTicket>? ticketTask;
    private LobbyTicket ticket;
    private Action<bool, string>? checkInDone;
    /// <summary>
    /// Set by a SessionEndedNotice. It keeps LobbyDisconnected quiet for the drop that follows and
    /// makes ReconnectLobby do nothing, until an explicit CheckIn clears it.
    /// </summary>
    private bool replaced;

    private LobbyClient(World world)
    {
        this.world = world;
        world.Network.Join(this);
    }

    /// <summary>
    /// Creates the client on first use, and the constructor joins it to the world's network, so
    /// asking for it is enough to have it stepped.
    /// </summary>
    public static LobbyClient Of(World world)
    {
        var values = world.PerWorldValues;
        if (!values.TryGetValue(Key, out var c)) values[Key] = c = new LobbyClient(world);
        return (LobbyClient)c;
    }

    public static LobbyClient Current => Of(World.Current);

    /// <summary>Gets a fresh lobby token for the signed-in account (our server's lobby token request).</summary>
    public Func<Task<LobbyTicket>>? TokenProvider { get; set; }

    public string PlayerId { get; private set; } = "";
    public bool IsCheckedIn { get; private set; }
    /// <summary>
    /// Survives a lost connection, so a reconnect can carry on with it. It becomes null after a
    /// successful leave, a kick, or a RegisterLobby answer without a room id.
    /// </summary>
    public LobbyRoom? CurrentRoom { get; private set; }
    /// <summary>
    /// Ids are compared without regard to case. After RegisterLobby reports a room not known here
    /// the owner is blank, so this stays false until a room answer or an owner notice fills it in.
    /// </summary>
    public bool IsOwner => CurrentRoom != null && string.Equals(CurrentRoom.OwnerId, PlayerId, StringComparison.OrdinalIgnoreCase);
    /// <summary>The lobby's host, for the realtime endpoint the room's start names.</summary>
    public string LobbyHost => ticket.Host;
    /// <summary>
    /// Holds the port, room id and ticket that RoomClient needs to connect; a successful leave or a
    /// kick clears it.
    /// </summary>
    internal RoomReadyNotice? LastRoomReady { get; private set; }

    public event Action? LobbyConnected;
    public event Action? LobbyDisconnected;
    public event Action<string, string>? PlayerJoined;
    public event Action<string[]>? PlayersLeft;
    public event Action<string>? RoomCustomDataChanged;
    /// <summary>Sender id (stamped by the service), text.</summary>
    public event Action<string, string>? RoomMessage;
    public event Action<string, string>? PlayerMessage;
    /// <summary>Room id, realtime endpoint ("host:port").</summary>
    public event Action<string, string>? RoomReady;
    public event Action<string>? RoomStartFailed;
    public event Action? Kicked;

    // ---- calls ----

    /// <summary>Checks in as <paramref name="playerId"/> (the account name) with a fresh token; a newer check-in elsewhere replaces this one.</summary>
    public void CheckIn(string playerId, Action<bool, string>? done)
    {
        // Refuses while a token is being fetched or a connection has not been answered yet. When
        // already checked in it goes on, and the old session is dropped below.
        if (ticketTask != null || (connection >= 0 && !IsCheckedIn))
        {
            Later(() => done?.Invoke(false, "A check-in is under way"));
            return;
        }
        if (TokenProvider == null)
        {
            Later(() => done?.Invoke(false, "No lobby token provider"));
            return;
        }
        // Completions pending on the old connection fail here, inside this call. LobbyDisconnected
        // is not raised for a drop made on purpose.
        DropConnection();
        replaced = false;
        PlayerId = playerId ?? "";
        checkInDone = done;
        // A provider that throws at once is turned into a failed task, so both kinds of failure
        // are reported by NetworkStep in the same way.
        try { ticketTask = TokenProvider(); }
        catch (Exception e) { ticketTask = Task.FromException<LobbyTicket>(e); }
    }

    /// <summary>Checks in again with the same id and a fresh token (after a lost connection); the service keeps the room 30 s.</summary>
    public void ReconnectLobby()
    {
        // Does nothing before a first CheckIn has given an id, after another copy took the
        // session, while a token is being fetched, or while still checked in.
        if (PlayerId.Length == 0 || replaced || ticketTask != null || (connection >= 0 && IsCheckedIn)) return;
        world.Log.Info("lobby: reconnecting as " + PlayerId);
        CheckIn(PlayerId, null);
    }

    public void RegisterLobby(string customText, Action<LobbyAnswer>? done) => Ask(new RegisterRequest(0, customText ?? ""), done, a =>
    {
        // The answer carries only the room id. An empty one means no room; the id already held
        // keeps its data and owner; a different one starts with both blank until GetRoomCustomData
        // is asked.
        if (a.RoomId.Length == 0) CurrentRoom = null;
        else if (CurrentRoom?.Id != a.RoomId) CurrentRoom = new LobbyRoom(a.RoomId, "", "");
    });

    public void GetRoomList(int page, int perPage, Action<LobbyAnswer>? done) => Ask(new RoomListRequest(0, page, perPage), done);

    public void CreateRoom(string customDataJson, RoomOptions? options, Action<LobbyAnswer>? done)
    {
        // Null options give the record's defaults: two players, 11 minutes to live, not private.
        var o = options ?? new RoomOptions();
        Ask(new CreateRoomRequest(0, customDataJson ?? "", o.MaxPlayers, o.PlayerTimeToLive, o.IsPrivate), done, TakeRoom);
    }

    public void JoinRoom(string roomId, Action<LobbyAnswer>? done) => Ask(new JoinRoomRequest(0, roomId ?? ""), done, TakeRoom);
    public void GetPlayers(Action<LobbyAnswer>? done) => Ask(new PlayersRequest(0), done);
    public void GetRoomCustomData(Action<LobbyAnswer>? done) => Ask(new RoomDataRequest(0), done, TakeRoom);
    public void ChangeRoomCustomData(string customDataJson, Action<LobbyAnswer>? done) => Ask(new ChangeRoomDataRequest(0, customDataJson ?? ""), done, TakeRoom);
    public void KickPlayers(IEnumerable<string> playerIds, Action<LobbyAnswer>? done) => Ask(new KickRequest(0, playerIds.ToArray()), done);
    public void SendRoomMessage(string text, Action<LobbyAnswer>? done) => Ask(new RoomMessageRequest(0, text ?? ""), done);
    public void SendPlayerMessage(string targetId, string text, Action<LobbyAnswer>? done) => Ask(new PlayerMessageRequest(0, targetId ?? "", text ?? ""), done);
    public void StartRoom(Action<LobbyAnswer>? done) => Ask(new StartRoomRequest(0), done);

    /// <summary>Leaves the current room; the completion, when given, receives (ok, error).</summary>
    public void LeaveRoom(Action<bool, string>? done = null) =>
        Ask(new LeaveRoomRequest(0), a => done?.Invoke(a.Ok, a.Error), a => { CurrentRoom = null; LastRoomReady = null; });

    private void TakeRoom(LobbyAnswer a) => CurrentRoom = new LobbyRoom(a.RoomId, a.CustomData, a.OwnerId);

    /// <summary>
    /// Requests are built with number 0 and get their real one here. The optional onOk updates this
    /// client's state and runs only for a successful answer.
    /// </summary>
    private void Ask(LobbyRequest request, Action<LobbyAnswer>? done, Action<LobbyAnswer>? onOk = null)
    {
        if (!IsCheckedIn || connection < 0 || transport == null)
        {
            Later(() => done?.Invoke(LobbyAnswer.Failed(0, "Not checked in")));
            return;
        }
        // The number is used up even if encoding fails: after request 4, a failed 5 is followed by
        // 6.
        var id = ++nextRequest;
        byte[] bytes;
        // Encoding comes before the entry in pending, so a request that cannot be sent leaves
        // nothing waiting for an answer.
        try { bytes = RoomCodec.Encode(request with { Request = id }); }
        catch (ArgumentException e)
        {
            Later(() => done?.Invoke(LobbyAnswer.Failed(id, e.Message)));
            return;
        }
        pending[id] = a =>
        {
            // State is updated first, so the caller's completion already sees the new CurrentRoom.
            if (a.Ok) onOk?.Invoke(a);
            done?.Invoke(a);
        };
        transport.Send(connection, RoomLimits.ReliableChannel, bytes);
    }

    private void Later(Action a) => due.Enqueue(a);

    // ---- the network step ----

    void INetworkParticipant.NetworkStep(float realSeconds)
    {
        // The task is polled rather than continued, so client state changes in the network step
        // and not on whichever thread finished the token.
        if (ticketTask is { IsCompleted: true } t)
        {
            // Cleared before the result is used, so a completion that calls CheckIn again is not
            // refused as already under way.
            ticketTask = null;
            if (t.IsCompletedSuccessfully) Connect(t.Result);
            else FinishCheckIn(false, "No lobby token: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
        }
        transport?.Poll(this);
        while (due.Count > 0) Run(due.Dequeue());
    }

    void INetworkParticipant.NetworkFlush(float realSeconds) => transport?.Update(realSeconds);

    private void Connect(LobbyTicket t)
    {
        ticket = t;
        // Only the link is opened here; the token goes out in OnConnected. A negative id means the
        // attempt failed at once and no event will finish the check-in, hence the direct report.
        transport ??= world.Network.TransportFactory(RoomLimits.LobbyKey);
        connection = transport.Connect(t.Host, t.Port);
        if (connection < 0) FinishCheckIn(false, $"The lobby address {t.Host}:{t.Port} is not usable");
    }

    private void FinishCheckIn(bool ok, string error)
    {
        // Taken and cleared before it runs, because the completion may start another check-in
        // whose own completion must not be wiped. It runs before LobbyConnected.
        var done = checkInDone;
        checkInDone = null;
        Run(() => done?.Invoke(ok, error));
        if (ok) Run(() => LobbyConnected?.Invoke());
    }

    void ITransportEvents.OnConnected(int c)
    {
        // Events of a connection already given up no longer match the current id and are ignored.
        if (c != connection) return;
        // Ask would refuse this request, since IsCheckedIn is still false, so it is numbered,
        // parked and sent by hand.
        var id = ++nextRequest;
        pending[id] = a =>
        {
            IsCheckedIn = a.Ok;
            if (!a.Ok) DropConnection();
            FinishCheckIn(a.Ok, a.Error);
        };
        transport!.Send(c, RoomLimits.ReliableChannel, RoomCodec.Encode(new CheckInRequest(id, PlayerId, ticket.Token)));
    }

    void ITransportEvents.OnDisconnected(int c, DisconnectCause cause)
    {
        if (c != connection) return;
        var wasCheckedIn = IsCheckedIn;
        connection = -1;
        IsCheckedIn = false;
        // Runs after the state is reset, so a completion that asks again is told it is not checked
        // in. A check-in already sent is answered here with "Lobby disconnected".
        FailPending("Lobby disconnected");
        // Covers a link lost before OnConnected, when no check-in request was in pending to be
        // failed.
        if (checkInDone != null) FinishCheckIn(false, "The lobby could not be reached (" + cause + ")");
        if (wasCheckedIn && !replaced)
        {
            world.Log.Info("lobby: connection lost (" + cause + ")");
            Run(() => LobbyDisconnected?.Invoke());
        }
    }

    void ITransportEvents.OnReceived(int c, byte channel, ReadOnlyMemory<byte> packet)
    {
        if (c != connection) return;
        ClientSteps.Deliver(world, "lobby", RoomCodec.DecodeNotice(packet, out var problem), problem, Handle);
    }

    private void Handle(LobbyNotice notice)
    {
        switch (notice)
        {
            case LobbyAnswer a:
                // Removed before it is called, so a second answer with the same number finds
                // nothing and is ignored.
                if (pending.Remove(a.Request, out var done)) done(a);
                break;
            case PlayerJoinedNotice n: PlayerJoined?.Invoke(n.PlayerId, n.CustomText); break;
            case PlayersLeftNotice n: PlayersLeft?.Invoke(n.PlayerIds); break;
            case RoomDataChangedNotice n:
                // The record is replaced, not changed, so a reference taken earlier keeps the old
                // data. It happens before the event so that handlers read the new value.
                if (CurrentRoom != null) CurrentRoom = CurrentRoom with { CustomData = n.CustomData };
                RoomCustomDataChanged?.Invoke(n.CustomData);
                break;
            case RoomMessageNotice n: RoomMessage?.Invoke(n.SenderId, n.Text); break;
            case PlayerMessageNotice n: PlayerMessage?.Invoke(n.SenderId, n.Text); break;
            // No event is raised for a new owner; callers see it by reading IsOwner.
            case OwnerChangedNotice n:
                if (CurrentRoom != null) CurrentRoom = CurrentRoom with { OwnerId = n.OwnerId };
                break;
            case RoomReadyNotice n:
                // Stored before the event, so a handler may call RoomClient.ConnectToRoom straight
                // away.
                LastRoomReady = n;
                RoomReady?.Invoke(n.RoomId, $"{ticket.Host}:{n.RealtimePort}");
                break;
            case RoomStartFailedNotice n: RoomStartFailed?.Invoke(n.Reason); break;
            case KickedNotice:
                CurrentRoom = null;
                LastRoomReady = null;
                Kicked?.Invoke();
                break;
            case SessionEndedNotice n:
                // Another copy checked in with this id: it has the session now, so no reconnecting to take it back.
                world.Log.Info("lobby: " + n.Reason);
                replaced = true;
                break;
        }
    }

    private void FailPending(string error)
    {
        // Works on a copy because a completion may add to pending. Each runs under its own guard,
        // so one that throws does not keep the rest from hearing.
        var waiting = pending.ToList();
        pending.Clear();
        foreach (var (id, done) in waiting) Run(() => done(LobbyAnswer.Failed(id, error)));
    }

    private void DropConnection()
    {
        if (transport == null || connection < 0) return;
        // Disconnect needs the id, so it comes before the reset; the completions come last and see
        // a client that is no longer checked in.
        transport.Disconnect(connection);
        connection = -1;
        IsCheckedIn = false;
        FailPending("Lobby disconnected");
    }

    private void Run(Action a) => ClientSteps.Run(world, "lobby", a);

    /// <summary>The game is closing: the socket closes; nothing more is reported.</summary>
    public void Dispose()
    {
        transport?.Dispose();
        transport = null;
        connection = -1;
    }
}
