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

    private readonly NetManager manager;
    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly Dictionary<NetPeer, int> ids = new();
    private ITransportEvents? sink;
    private bool listening;
    private int nextId = 1;

    public LiteNetTransport(string connectionKey)
    {
        ConnectionKey = connectionKey;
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
            if (!manager.StartInManualMode(port)) return false;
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
        return IdOf(peer);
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

    public void Poll(ITransportEvents events)
    {
        if (!manager.IsRunning) return;
        sink = events;
        try { manager.PollEvents(); }
        finally { sink = null; }
    }

    public void Update(float elapsedSeconds)
    {
        if (manager.IsRunning) manager.ManualUpdate(Math.Max(0f, elapsedSeconds) * 1000f);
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
    }

    public void Dispose() => Stop();

    // ---- LiteNetLib events, raised inside PollEvents ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (listening) request.AcceptIfKey(ConnectionKey);
        else request.Reject();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => sink?.OnConnected(IdOf(peer));

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!ids.TryGetValue(peer, out var id)) return;
        ids.Remove(peer);
        peers.Remove(id);
        sink?.OnDisconnected(id, info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionFailed => DisconnectCause.ConnectFailed,
            DisconnectReason.ConnectionRejected => DisconnectCause.Rejected,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.Local,
            _ => DisconnectCause.Remote,
        });
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (sink == null || !ids.TryGetValue(peer, out var id)) return;
        // The reader's bytes are only valid during this call; receivers copy what they keep.
        var segment = reader.GetRemainingBytesSegment();
        sink.OnReceived(id, channel, segment.AsMemory());
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
