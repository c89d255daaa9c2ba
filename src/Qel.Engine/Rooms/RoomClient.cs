/*
 * Runs the realtime link of a started room and keeps the local copies of its networked objects in
 * step with the server. ConnectToRoom uses the lobby's last ready notice, OnConnected answers with
 * a hello, and only the server's welcome makes IsConnected true. Once both a welcome and a spawner
 * are there, LoadScene announces the scene, and the snapshot for it creates the copies. Identities
 * and position syncs register themselves here, so Handle can route messages by object id and
 * NetworkFlush can send positions. Sends made while not connected are dropped silently.
 */
using System.Numerics;
using Qel.Engine.Networking;
using Qel.Net.Rooms;
using Qel.Net.Transport;

namespace Qel.Engine.Rooms;

/// <summary>
/// The connection of one world to its started room's realtime server: the host answer, the network objects,
/// remote events, positions and the ping. Everything it receives is handled in the world's network step.
/// </summary>
public sealed class RoomClient : INetworkParticipant, ITransportEvents, IDisposable
{
    private static readonly object Key = new();
    public const float SendInterval = 0.05f;
    private const float PingInterval = 1f;

    private readonly World world;
    /// <summary>
    /// Keyed by network id. Id 0 is not stored, since in events it addresses the room itself.
    /// </summary>
    private readonly Dictionary<uint, RoomIdentity> objects = new();
    private readonly List<RoomTransformSync> syncs = new();
    private ITransport? transport;
    private int connection = -1;
    private Action<bool>? connectDone;
    /// <summary>
    /// Supplies the low 24 bits of new object ids, with Slot in the top 8: slot 2 and count 5 give
    /// 0x02000005, so players in different slots do not collide. It carries on across connections,
    /// as copies from an earlier one may still exist.
    /// </summary>
    private uint counter;
    private float pingClock;
    private RoomSpawner? spawner;
    /// <summary>
    /// The scene announced to the server on this connection, or null. It stops a second
    /// announcement and tells which snapshot is wanted.
    /// </summary>
    private string? loadedScene;

    private RoomClient(World world)
    {
        this.world = world;
        world.Network.Join(this);
        // Reading Lobby creates the world's lobby client if there is none yet, so world has to be
        // set first.
        Lobby.LobbyDisconnected += () => LobbyDisconnected?.Invoke();
    }

    public static RoomClient Of(World world)
    {
        var values = world.PerWorldValues;
        if (!values.TryGetValue(Key, out var c)) values[Key] = c = new RoomClient(world);
        return (RoomClient)c;
    }

    public static RoomClient Current => Of(World.Current);

    public LobbyClient Lobby => LobbyClient.Of(world);
    public bool IsConnected { get; private set; }
    public string PlayerId => Lobby.PlayerId;
    public string HostId { get; private set; } = "";
    /// <summary>Read at the moment of each decision: the host changes when the host leaves.</summary>
    public bool IsHost => IsConnected && string.Equals(HostId, PlayerId, StringComparison.OrdinalIgnoreCase);
    public byte Slot { get; private set; }
    /// <summary>Round-trip time to the room server in milliseconds, measured every second; 0 before the first.</summary>
    public int PingMs { get; private set; }
    public RoomEventAgent? RoomAgent { get; internal set; }

    public event Action? RoomServerDisconnected;
    public event Action? LobbyDisconnected;
    /// <summary>A member left the realtime room (its id).</summary>
    public event Action<string>? MemberLeft;

    // ---- connection ----

    /// <summary>Connects to the room the lobby last reported ready; the completion receives the connected flag.</summary>
    public void ConnectToRoom(Action<bool>? done)
    {
        // A refused call runs its completion at once, with the present state: true if already
        // connected, false if still connecting or no room is ready. A first caller's waiting
        // completion is left in place.
        if (Lobby.LastRoomReady is not { } ready || IsConnected || connection >= 0)
        {
            world.Log.Warning(IsConnected || connection >= 0 ? "room: already connecting or connected" : "room: no room is ready to connect to");
            Run(() => done?.Invoke(IsConnected));
            return;
        }
        transport ??= world.Network.TransportFactory(RoomLimits.RealtimeKey);
        // Stored before Connect, so that the immediate failure below finds it.
        connectDone = done;
        connection = transport.Connect(Lobby.LobbyHost, ready.RealtimePort);
        if (connection < 0) FinishConnect(false);
    }

    /// <summary>Leaves the realtime room. Every local copy stays; synced bodies go back to local physics; sends do nothing.</summary>
    public void DisconnectFromRoom()
    {
        if (transport != null && connection >= 0) transport.Disconnect(connection);
        // With the id cleared, a late disconnect event for it is ignored, so leaving by choice
        // does not raise RoomServerDisconnected. A connect still under way completes with false.
        connection = -1;
        var was = IsConnected;
        IsConnected = false;
        FinishConnect(false);
        if (was) ReleaseCopies();
    }

    private void FinishConnect(bool ok)
    {
        // Cleared before it runs, so a completion that calls ConnectToRoom again does not lose its
        // new one. With none waiting this does nothing, and every ending can call it.
        var done = connectDone;
        connectDone = null;
        if (done != null) Run(() => done(ok));
    }

    private void ReleaseCopies()
    {
        // Loops over a copy, since a released sync may untrack itself.
        foreach (var s in syncs.ToList()) s.ReleaseToLocalPhysics();
        // Forgetting the scene lets the next welcome announce it again.
        loadedScene = null;
        PingMs = 0;
    }

    // ---- objects ----

    internal uint NextObjectId() => ((uint)Slot << 24) | (++counter & 0xFFFFFF);

    internal void Register(RoomIdentity identity)
    {
        if (identity.Id != 0) objects[identity.Id] = identity;
    }

    internal void Unregister(RoomIdentity identity)
    {
        // Removes the entry only if it still belongs to this identity; a newer object registered
        // under the same id stays.
        if (objects.TryGetValue(identity.Id, out var known) && known == identity) objects.Remove(identity.Id);
    }

    internal void Track(RoomTransformSync s) { if (!syncs.Contains(s)) syncs.Add(s); }
    internal void Untrack(RoomTransformSync s) => syncs.Remove(s);

    /// <summary>
    /// The spawner and the welcome can come in either order; whichever is second gets LoadScene to
    /// send.
    /// </summary>
    internal void SpawnerReady(RoomSpawner s)
    {
        spawner = s;
        if (IsConnected) LoadScene();
    }

    internal void SpawnerGone(RoomSpawner s)
    {
        // A spawner that has already been replaced must not unload its successor's scene.
        if (spawner != s) return;
        spawner = null;
        if (loadedScene != null && IsConnected) Send(new SceneUnloadedMessage(loadedScene));
        loadedScene = null;
    }

    private void LoadScene()
    {
        // Call only while connected: Send would drop the message, yet the scene would count as
        // announced and not be sent again.
        if (spawner == null || loadedScene != null) return;
        loadedScene = spawner.SceneName;
        Send(new SceneLoadedMessage(loadedScene));
    }

    internal void SendSpawn(SpawnRecord record) => Send(new SpawnMessage(record));
    internal void SendRetire(uint id) => Send(new DestroyMessage(id));
    /// <summary>
    /// A null message is sent as an empty payload.
    /// </summary>
    internal void SendEvent(uint objectId, string name, RoomMessage? msg) => Send(new EventMessage(objectId, name, msg?.ToArray() ?? Array.Empty<byte>()));
    internal void SendPosition(uint id, Vector3 position, float rotation) => Send(new PositionMessage(id, position, rotation));

    private void Send(RealtimeMessage m)
    {
        // Callers need not check the connection; without one the message is neither queued nor
        // reported.
        if (!IsConnected || transport == null || connection < 0) return;
        byte[] bytes;
        try { bytes = RoomCodec.Encode(m); }
        catch (ArgumentException e)
        {
            world.Log.Warning("room: not sent: " + e.Message);
            return;
        }
        // Positions go sequenced on their own channel, as each is replaced by the next. The rest
        // shares one reliable ordered channel, so a destroy cannot overtake the spawn it refers
        // to.
        var sequenced = m is PositionMessage;
        transport.Send(connection, sequenced ? RoomLimits.PositionChannel : RoomLimits.ReliableChannel, bytes,
            sequenced ? Delivery.Sequenced : Delivery.ReliableOrdered);
    }

    // ---- the network step ----

    void INetworkParticipant.NetworkStep(float realSeconds)
    {
        // Polling may bring the welcome or a disconnect, so the connection is tested afterwards.
        transport?.Poll(this);
        if (!IsConnected) return;
        pingClock += realSeconds;
        if (pingClock >= PingInterval)
        {
            // Subtracting keeps the remainder: a clock at 1.02 goes on from 0.02. After a long
            // step of 3.5 seconds, one measurement is taken per step until the clock is below 1
            // again.
            pingClock -= PingInterval;
            PingMs = transport!.RoundTripMs(connection);
        }
    }

    void INetworkParticipant.NetworkFlush(float realSeconds)
    {
        // Due positions are handed to the transport before its update. The list is copied so that
        // a sync may track or untrack itself meanwhile.
        if (IsConnected)
            foreach (var s in syncs.ToList()) s.SendIfDue(realSeconds);
        transport?.Update(realSeconds);
    }

    void ITransportEvents.OnConnected(int c)
    {
        if (c != connection || Lobby.LastRoomReady is not { } ready) return;
        // The open link only allows the hello; IsConnected stays false until the server accepts it
        // with a welcome.
        transport!.Send(c, RoomLimits.ReliableChannel, RoomCodec.Encode(new HelloMessage(ready.RoomId, PlayerId, ready.Ticket)));
    }

    void ITransportEvents.OnDisconnected(int c, DisconnectCause cause)
    {
        if (c != connection) return;
        connection = -1;
        var was = IsConnected;
        IsConnected = false;
        // Reaches a caller only if the link failed before the welcome. For an established
        // connection the event below reports the loss instead, after the copies are released.
        FinishConnect(false);
        if (!was) return;
        world.Log.Info("room: connection to the room server lost (" + cause + ")");
        ReleaseCopies();
        Run(() => RoomServerDisconnected?.Invoke());
    }

    void ITransportEvents.OnReceived(int c, byte channel, ReadOnlyMemory<byte> packet)
    {
        if (c != connection) return;
        ClientSteps.Deliver(world, "room", RoomCodec.DecodeRealtime(packet, out var problem), problem, Handle);
    }

    private void Handle(RealtimeMessage m)
    {
        switch (m)
        {
            case WelcomeMessage w:
                // All state is set before the completion runs, so it can already read IsHost and
                // Slot.
                IsConnected = true;
                Slot = w.Slot;
                HostId = w.HostId;
                pingClock = 0;
                PingMs = 0;
                FinishConnect(true);
                LoadScene();
                break;
            case RefusedMessage r:
                // Only logged: the completion keeps waiting and gets its false when the connection
                // ends.
                world.Log.Warning("room: refused: " + r.Reason);
                break;
            case SnapshotMessage s:
                // A snapshot for a scene other than the one announced, or arriving with no
                // spawner, is skipped. Otherwise all copies exist before Ready is called.
                if (spawner == null || s.Scene != loadedScene) break;
                foreach (var record in s.Objects) spawner.CreateCopy(record);
                spawner.Ready();
                break;
            case SpawnMessage s:
                spawner?.CreateCopy(s.Record);
                break;
            case DestroyMessage d:
                if (objects.TryGetValue(d.Id, out var gone))
                {
                    gone.Detach();
                    // The owner's last position came before its own copy left (an asteroid past the bottom edge): held
                    // there, this copy would stay in sight; moving on, it leaves by the game's own rules.
                    gone.GetComponent<RoomTransformSync>()?.ReleaseToLocalPhysics();
                }
                break;
            case EventMessage e:
                Deliver(e);
                break;
            case PositionMessage p:
                // Positions for this player's own objects are ignored, since those are moved here
                // and sent out. Unknown ids and objects without a sync are passed over.
                if (objects.TryGetValue(p.ObjectId, out var moved) && !moved.IsMine) moved.GetComponent<RoomTransformSync>()?.Receive(p.Position, p.Rotation);
                break;
            case HostChangedMessage h:
                HostId = h.HostId;
                world.Log.Info("room: the host is now " + h.HostId);
                // HostId is already the new one here. If that is this player, it takes over the
                // non-player objects; player objects keep their owners.
                if (IsHost)
                    foreach (var o in objects.Values.Where(o => o.Kind == SpawnKind.NonPlayer).ToList()) o.TakeOver(PlayerId);
                break;
            case MemberLeftMessage l:
                MemberLeft?.Invoke(l.PlayerId);
                break;
        }
    }

    private void Deliver(EventMessage e)
    {
        // Id 0 goes to the room's agent, any other to the agent on that object. Either may be
        // missing, and the event is then logged and dropped, not kept for later.
        IRoomEventTarget? target = e.ObjectId == 0 ? RoomAgent : objects.GetValueOrDefault(e.ObjectId)?.GetComponent<RemoteEventAgent>();
        if (target == null)
        {
            world.Log.Info($"room: event \"{e.Name}\" for unknown object {e.ObjectId:X8} dropped");
            return;
        }
        // Sender and host flag are taken from the message envelope, not read from the payload.
        var msg = new RoomMessage(e.Payload) { SenderId = e.SenderId, FromHost = e.FromHost };
        target.Dispatch(e.Name, msg);
    }

    private void Run(Action a) => ClientSteps.Run(world, "room", a);

    /// <summary>The game is closing: the socket closes; nothing more is reported.</summary>
    public void Dispose()
    {
        // Unlike DisconnectFromRoom, this neither completes a waiting connect nor releases the
        // copies.
        transport?.Dispose();
        transport = null;
        connection = -1;
        IsConnected = false;
    }
}
