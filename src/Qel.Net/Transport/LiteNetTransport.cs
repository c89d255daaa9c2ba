using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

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

    /// <summary>
    /// How often an update runs the manager's timers (pings, resends, time-outs) when nothing waits to go out; by
    /// default the library's own period. Its update walks every peer, so a server polled each millisecond pays that
    /// walk only when it has something to send or acknowledge, or when the timers are due.
    /// </summary>
    public float TimerSeconds { get; set; } = 0.015f;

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
    // Something to send or acknowledge since the last manager update; and the time since it.
    private bool due;
    private float sinceUpdate;

    private readonly bool loopbackOnly;
    private readonly InboundGuard? guard;

    /// <param name="loopbackOnly">Listen on 127.0.0.1 and ::1 only, not on every address.</param>
    /// <param name="limits">What strangers may send; none (a client's own socket) takes what the library takes.</param>
    public LiteNetTransport(string connectionKey, bool loopbackOnly = false, InboundLimits? limits = null)
    {
        ConnectionKey = connectionKey;
        this.loopbackOnly = loopbackOnly;
        guard = limits == null ? null : new InboundGuard(limits);
        manager = new NetManager(this, guard)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            UnconnectedMessagesEnabled = false,
        };
        // The library drops a fragment of a longer message than this before it keeps any part of it.
        if (limits != null) manager.MaxFragmentsCount = (ushort)InboundGuard.FragmentsFor(limits.MessageBytes);
    }

    public string ConnectionKey { get; }
    public bool IsRunning => manager.IsRunning;
    public int LocalPort => listening && manager.IsRunning ? manager.LocalPort : 0;
    /// <summary>The underlying manager's timeout in milliseconds (5,000 unless changed).</summary>
    public int DisconnectTimeoutMs { get => manager.DisconnectTimeout; set => manager.DisconnectTimeout = value; }
    /// <summary>How often this side pings each peer, in milliseconds (1,000 unless changed). The other side's pings are answered whatever it is.</summary>
    public int PingIntervalMs { get => manager.PingInterval; set => manager.PingInterval = value; }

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
        due = true;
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
        due = true;
    }

    public void Disconnect(int connection)
    {
        if (!peers.TryGetValue(connection, out var peer)) return;
        manager.DisconnectPeer(peer);
        due = true;
    }

    public int RoundTripMs(int connection) => peers.TryGetValue(connection, out var peer) ? peer.RoundTripTime : 0;

    public string RemoteAddress(int connection) => peers.TryGetValue(connection, out var peer) ? peer.Address.ToString() : "";

    public string? AddressOf(int connection) => peers.TryGetValue(connection, out var peer) ? AddressGroup.Of(peer.Address) : null;

    public void Admit(int connection)
    {
        if (guard != null && peers.TryGetValue(connection, out var peer)) guard.Admit(peer);
    }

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
            if (guard != null) EndBreaches(events);
            var failed = failedConnects.ToArray();
            failedConnects.Clear();
            foreach (var id in failed) events.OnDisconnected(id, DisconnectCause.ConnectFailed);
        }
        finally { sink = null; }
    }

    /// <summary>Closes what broke a limit in this poll, and what stayed unadmitted too long; its owner hears it as refused.</summary>
    private void EndBreaches(ITransportEvents events)
    {
        foreach (var (peer, kind) in guard!.TakeBreaches())
        {
            if (!ids.TryGetValue(peer, out var id)) continue;
            var address = AddressGroup.Of(peer.Address);
            guard.Limits.Refused?.Invoke(kind, address, $"refused a {kind} from {address} (connection {id}); closed");
            ids.Remove(peer);
            peers.Remove(id);
            guard.Forget(peer);
            manager.DisconnectPeerForce(peer);
            due = true;
            events.OnDisconnected(id, DisconnectCause.Refused);
        }
    }

    public void Update(float elapsedSeconds)
    {
        if (!manager.IsRunning) return;
        elapsedSeconds = Math.Max(0f, elapsedSeconds);
        guard?.Tick(elapsedSeconds);
        sinceUpdate += elapsedSeconds;
        if (due || sinceUpdate >= TimerSeconds)
        {
            manager.ManualUpdate(sinceUpdate * 1000f);
            sinceUpdate = 0;
            due = false;
        }
        // The manager's own connect attempts do not end on their own in manual mode; the owner's clock ends them.
        if (connecting.Count == 0) return;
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
        due = false;
        sinceUpdate = 0;
        guard?.Clear();
    }

    public void Dispose() => Stop();

    // ---- LiteNetLib events, raised inside PollEvents ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!listening) request.Reject();
        else if (guard != null && !guard.HasRoomFor(request.RemoteEndPoint.Address))
        {
            var address = AddressGroup.Of(request.RemoteEndPoint.Address);
            guard.Limits.Refused?.Invoke("connection over the cap per address", address,
                $"refused a connection from {address}: it holds {guard.Limits.PerAddress} already");
            request.Reject();
        }
        else if (request.AcceptIfKey(ConnectionKey) is { } accepted) guard?.Opened(accepted);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        due = true;
        if (guard != null && !listening) guard.Opened(peer);
        var id = IdOf(peer);
        connecting.Remove(id);
        if (sink != null) sink.OnConnected(id);
        else later.Add((id, null, 0, null));
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        guard?.Forget(peer);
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
        // A reliable message's acknowledgement goes out at the next manager update.
        if (deliveryMethod != DeliveryMethod.Sequenced) due = true;
        if (guard != null && !guard.Allows(peer, reader.AvailableBytes)) return;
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

    /// <summary>
    /// Sees every datagram before the library parses it (inside <see cref="NetManager.PollEvents"/>, on the owner's
    /// thread): a fragment from a connection that may send none, or of a message that cannot fit the limit, marks its
    /// sender and is dropped there, so no part of it is kept. What is assembled is checked once more on delivery.
    /// </summary>
    private sealed class InboundGuard(InboundLimits limits) : PacketLayerBase(0)
    {
        // The library's own header layout: property in the low 5 bits, the fragment flag in the top one.
        private const byte PropertyMask = 0x1F, FragmentedFlag = 0x80;
        private const byte Channeled = 1, ReliableMerged = 2, Merged = 13;
        private const int FragmentsTotalAt = 8;
        /// <summary>The least data a fragment carries: the smallest MTU the library uses, less its headers.</summary>
        private static readonly int LeastFragmentData = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;

        // Keyed by address and port: a peer's own hash is not its end point's.
        private readonly Dictionary<(IPAddress, int), State> states = new();
        // The ones not admitted yet: only they have a deadline, so a tick looks at them alone.
        private readonly HashSet<State> strangers = new();
        private readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);
        private readonly List<(NetPeer, string)> breaches = new();

        public InboundLimits Limits => limits;

        public static int FragmentsFor(int bytes) => Math.Max(1, (bytes + LeastFragmentData - 1) / LeastFragmentData);

        public bool HasRoomFor(IPAddress address) => perAddress.GetValueOrDefault(AddressGroup.Of(address)) < limits.PerAddress;

        public void Opened(NetPeer peer)
        {
            // A reconnect from the same end point starts over as a stranger; the address's count is already held.
            var counted = states.TryGetValue(Key(peer), out var old);
            if (old != null) strangers.Remove(old);
            var state = new State(peer);
            states[Key(peer)] = state;
            strangers.Add(state);
            if (counted) return;
            var group = AddressGroup.Of(peer.Address);
            perAddress[group] = perAddress.GetValueOrDefault(group) + 1;
        }

        private static (IPAddress, int) Key(IPEndPoint e) => (e.Address, e.Port);

        public void Admit(NetPeer peer)
        {
            if (!states.TryGetValue(Key(peer), out var s) || !ReferenceEquals(s.Peer, peer)) return;
            s.Admitted = true;
            strangers.Remove(s);
        }

        public void Forget(NetPeer peer)
        {
            if (!states.TryGetValue(Key(peer), out var s) || !ReferenceEquals(s.Peer, peer)) return;
            states.Remove(Key(peer));
            strangers.Remove(s);
            var group = AddressGroup.Of(peer.Address);
            if (perAddress.TryGetValue(group, out var n) && n > 1) perAddress[group] = n - 1;
            else perAddress.Remove(group);
        }

        public void Clear()
        {
            states.Clear();
            strangers.Clear();
            perAddress.Clear();
            breaches.Clear();
        }

        public void Tick(float seconds)
        {
            foreach (var s in strangers)
                if (!s.Breached && (s.Age += seconds) >= limits.AdmitSeconds) Breach(s, "silent connection");
        }

        /// <summary>Whether a delivered message of this size is within the sender's limit; if not, the sender is marked.</summary>
        public bool Allows(NetPeer peer, int bytes)
        {
            if (!states.TryGetValue(Key(peer), out var s) || !ReferenceEquals(s.Peer, peer)) return true;
            if (s.Breached) return false;
            if (bytes <= (s.Admitted ? limits.MessageBytes : limits.FirstMessageBytes)) return true;
            Breach(s, s.Admitted ? "oversized message" : "oversized message before check-in");
            return false;
        }

        public List<(NetPeer, string)> TakeBreaches()
        {
            var taken = breaches.ToList();
            breaches.Clear();
            return taken;
        }

        private void Breach(State s, string kind)
        {
            s.Breached = true;
            breaches.Add((s.Peer, kind));
        }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (length <= 0 || !states.TryGetValue(Key(endPoint), out var s)) return;
            if (s.Breached) { length = 0; return; }
            if (Judge(s, data.AsSpan(0, Math.Min(length, data.Length))) is not { } kind) return;
            Breach(s, kind);
            length = 0;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

        /// <summary>The kind of breach in one datagram (looking into merged ones), or null.</summary>
        private string? Judge(State s, ReadOnlySpan<byte> packet)
        {
            if (packet.IsEmpty) return null;
            var property = packet[0] & PropertyMask;
            if (property == Merged)
            {
                for (var at = 1; at + 2 <= packet.Length;)
                {
                    int size = BinaryPrimitives.ReadUInt16LittleEndian(packet[at..]);
                    at += 2;
                    if (size == 0 || size > packet.Length - at) return null;
                    if (Judge(s, packet.Slice(at, size)) is { } kind) return kind;
                    at += size;
                }
                return null;
            }
            if (property is not (Channeled or ReliableMerged)) return null;
            if ((packet[0] & FragmentedFlag) == 0)
                return packet.Length - NetConstants.ChanneledHeaderSize > (s.Admitted ? limits.MessageBytes : limits.FirstMessageBytes)
                    ? s.Admitted ? "oversized message" : "oversized message before check-in"
                    : null;
            if (!s.Admitted) return "fragmented message before check-in";
            if (packet.Length < NetConstants.FragmentedHeaderTotalSize) return null;
            int total = BinaryPrimitives.ReadUInt16LittleEndian(packet[FragmentsTotalAt..]);
            // Every fragment but the last carries at least the least: this many cannot make a message within the limit.
            return (long)(total - 1) * LeastFragmentData >= limits.MessageBytes ? "oversized message" : null;
        }

        private sealed class State(NetPeer peer)
        {
            public NetPeer Peer { get; } = peer;
            public bool Admitted { get; set; }
            public bool Breached { get; set; }
            public float Age { get; set; }
        }
    }
}
