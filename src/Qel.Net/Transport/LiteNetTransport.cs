using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Qel.Net.Transport;

/// <summary>
/// UDP through LiteNetLib in manual mode: nothing happens between the owner's <see cref="Poll"/> (receive and
/// report) and <see cref="Update"/> (send and run timers), so it needs no thread of its own. Reliable packets
/// share one ordered stream per connection; sequenced ones (positions) travel on a second.
/// </summary>
public sealed class LiteNetTransport : ITransport, INetEventListener
{
    private const byte ReliableStream = 0;
    private const byte SequencedStream = 1;

    /// <summary>How long a connect may stay unanswered before it fails, counted in update time.</summary>
    public const float ConnectTimeoutSeconds = 5.5f;

    private readonly NetManager manager;
    private readonly Dictionary<int, float> connecting = new();
    private readonly List<int> failedConnects = new();
    // Events the manager raises outside a poll (timeouts found during an update) wait for the next poll.
    private readonly List<(int id, DisconnectCause? cause, byte channel, byte[]? packet)> later = new();
    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly Dictionary<NetPeer, int> ids = new();
    private ITransportEvents? sink;
    private bool listening;
    private int nextId = 1;

    private readonly bool loopbackOnly;

    /// <param name="loopbackOnly">Listen on 127.0.0.1 and ::1 only, not on every address.</param>
    public LiteNetTransport(string connectionKey, bool loopbackOnly = false)
    {
        ConnectionKey = connectionKey;
        this.loopbackOnly = loopbackOnly;
        manager = new NetManager(this)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            UnconnectedMessagesEnabled = false,
        };
    }

    public string ConnectionKey { get; }
    public bool IsRunning => manager.IsRunning;
    public int LocalPort => listening && manager.IsRunning ? manager.LocalPort : 0;
    /// <summary>The underlying manager's timeout in milliseconds (5,000 unless changed).</summary>
    public int DisconnectTimeoutMs { get => manager.DisconnectTimeout; set => manager.DisconnectTimeout = value; }

    public bool Listen(int port)
    {
        if (listening) return true;
        if (manager.IsRunning) return false; // already a client-only socket
        try
        {
            var started = loopbackOnly
                ? manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, port)
                : manager.StartInManualMode(port);
            if (!started) return false;
        }
        catch (SocketException) { return false; }
        listening = true;
        return true;
    }

    public int Connect(string address, int port)
    {
        if (!manager.IsRunning)
        {
            try
            {
                if (!manager.StartInManualMode(0)) return -1;
            }
            catch (SocketException) { return -1; }
        }
        IPEndPoint endPoint;
        try { endPoint = NetUtils.MakeEndPoint(address, port); }
        catch (Exception e) when (e is ArgumentException or SocketException or FormatException) { return -1; }
        var peer = manager.Connect(endPoint, ConnectionKey);
        if (peer == null) return -1;
        var id = IdOf(peer);
        connecting[id] = 0;
        return id;
    }

    private int IdOf(NetPeer peer)
    {
        if (ids.TryGetValue(peer, out var id)) return id;
        id = nextId++;
        ids[peer] = id;
        peers[id] = peer;
        return id;
    }

    public void Send(int connection, byte channel, ReadOnlySpan<byte> packet, Delivery delivery = Delivery.ReliableOrdered)
    {
        if (!peers.TryGetValue(connection, out var peer) || peer.ConnectionState != ConnectionState.Connected) return;
        if (delivery == Delivery.Sequenced) peer.Send(packet, SequencedStream, DeliveryMethod.Sequenced);
        else peer.Send(packet, ReliableStream, DeliveryMethod.ReliableOrdered);
    }

    public void Disconnect(int connection)
    {
        if (peers.TryGetValue(connection, out var peer)) manager.DisconnectPeer(peer);
    }

    public int RoundTripMs(int connection) => peers.TryGetValue(connection, out var peer) ? peer.RoundTripTime : 0;

    public string RemoteAddress(int connection) => peers.TryGetValue(connection, out var peer) ? peer.Address.ToString() : "";

    public void Poll(ITransportEvents events)
    {
        if (!manager.IsRunning) return;
        sink = events;
        try
        {
            var early = later.ToArray();
            later.Clear();
            foreach (var (id, cause, channel, packet) in early)
            {
                if (cause is { } c) events.OnDisconnected(id, c);
                else if (packet != null) events.OnReceived(id, channel, packet);
                else events.OnConnected(id);
            }
            manager.PollEvents();
            var failed = failedConnects.ToArray();
            failedConnects.Clear();
            foreach (var id in failed) events.OnDisconnected(id, DisconnectCause.ConnectFailed);
        }
        finally { sink = null; }
    }

    public void Update(float elapsedSeconds)
    {
        if (!manager.IsRunning) return;
        elapsedSeconds = Math.Max(0f, elapsedSeconds);
        manager.ManualUpdate(elapsedSeconds * 1000f);
        // The manager's own connect attempts do not end on their own in manual mode; the owner's clock ends them.
        foreach (var id in connecting.Keys.ToList())
        {
            connecting[id] += elapsedSeconds;
            if (connecting[id] < ConnectTimeoutSeconds) continue;
            connecting.Remove(id);
            if (peers.Remove(id, out var peer))
            {
                ids.Remove(peer);
                manager.DisconnectPeerForce(peer);
            }
            failedConnects.Add(id);
        }
    }

    public void Stop()
    {
        if (!manager.IsRunning) return;
        manager.DisconnectAll();
        manager.ManualUpdate(0);
        manager.Stop();
        listening = false;
        peers.Clear();
        ids.Clear();
        connecting.Clear();
        failedConnects.Clear();
        later.Clear();
    }

    public void Dispose() => Stop();

    // ---- LiteNetLib events, raised inside PollEvents ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (listening) request.AcceptIfKey(ConnectionKey);
        else request.Reject();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        var id = IdOf(peer);
        connecting.Remove(id);
        if (sink != null) sink.OnConnected(id);
        else later.Add((id, null, 0, null));
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!ids.TryGetValue(peer, out var id)) return;
        ids.Remove(peer);
        peers.Remove(id);
        connecting.Remove(id);
        var cause = info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionFailed => DisconnectCause.ConnectFailed,
            DisconnectReason.ConnectionRejected => DisconnectCause.Rejected,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.Local,
            _ => DisconnectCause.Remote,
        };
        if (sink != null) sink.OnDisconnected(id, cause);
        else later.Add((id, cause, 0, null));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (!ids.TryGetValue(peer, out var id)) return;
        // The reader's bytes are only valid during this call; receivers copy what they keep.
        var segment = reader.GetRemainingBytesSegment();
        if (sink != null) sink.OnReceived(id, channel, segment.AsMemory());
        else later.Add((id, null, channel, segment.AsSpan().ToArray()));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
