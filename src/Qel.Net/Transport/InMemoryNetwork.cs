/*
 * Simulates connections between endpoints in one process, on a clock that moves only through
 * Advance. InMemoryNetwork holds the shared state: the clock, the port table, the fault switches
 * and the tap. Each InMemoryTransport keeps its own links and an inbox sorted by due time, and
 * sending means placing an Arrival straight into the other endpoint's inbox. A connection takes a
 * Poll on each side: the listener's handles the request and the caller's then handles the
 * acceptance. Timeouts and the release of held packets happen in Advance, but their results reach
 * the owner at the next Poll, so a test alternates the two.
 */
namespace Qel.Net.Transport;

/// <summary>A frame seen on the in-memory network: when, from which endpoint to which, on which of the sender's connections and channel.</summary>
public sealed record TapFrame(double Time, string From, string To, int Connection, byte Channel, byte[] Bytes)
{
    /// <summary>
    /// Reads bytes 2 and 3 in the machine's byte order. Anything shorter than 4 bytes gives -1, so
    /// a stub packet can be recorded and printed without throwing.
    /// </summary>
    public short Type => Bytes.Length >= 4 ? BitConverter.ToInt16(Bytes, 2) : (short)-1;
    public string Hex => Convert.ToHexString(Bytes);
    public override string ToString() => $"{Time:0.000} {From}->{To} #{Connection} ch{Channel} {Hex}";
}

/// <summary>A packet in flight, as the fault predicates see it.</summary>
public readonly record struct InFlight(string From, string To, byte Channel, ReadOnlyMemory<byte> Packet);

/// <summary>
/// Many endpoints in one process over a virtual clock the test advances. Packets arrive at the receiver's next
/// poll once their latency has passed; predicates drop packets or cut endpoints apart; a pair cut apart for
/// longer than the timeout disconnects on both sides; a connect to nobody fails after the connect timeout.
/// Every frame sent is recorded in the tap.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly Dictionary<int, InMemoryTransport> listeners = new();
    private readonly List<InMemoryTransport> endpoints = new();
    /// <summary>
    /// Scratch list that Record clears and refills on each call; its contents mean nothing between
    /// calls.
    /// </summary>
    private readonly List<Frame> split = new();
    private int nextPort = 40000;

    public double Now { get; private set; }
    public double LatencySeconds { get; set; }
    public double DisconnectTimeoutSeconds { get; set; } = 5.0;
    /// <summary>How long a connect to an address where nobody listens takes to fail (as over sockets).</summary>
    public double ConnectTimeoutSeconds { get; set; } = 5.5;
    /// <summary>Packets for which this returns true are lost.</summary>
    public Func<InFlight, bool>? Drop { get; set; }
    /// <summary>Endpoint pairs (from, to) for which this returns true cannot reach each other.</summary>
    public Func<string, string, bool>? Partition { get; set; }
    public List<TapFrame> Tap { get; } = new();
    public bool Recording { get; set; } = true;

    /// <summary>A new endpoint named <paramref name="address"/> (for the tap and partitions), presenting and accepting <paramref name="connectionKey"/>.</summary>
    public InMemoryTransport CreateEndpoint(string address, string connectionKey)
    {
        // Addresses must be unique because partitions and the tap tell endpoints apart by name
        // alone. Endpoints are not taken off this list, so a name stays taken even after its
        // transport is disposed.
        if (endpoints.Any(e => e.Address == address)) throw new ArgumentException($"The address {address} is taken.");
        var t = new InMemoryTransport(this, address, connectionKey);
        endpoints.Add(t);
        return t;
    }

    public void Advance(double seconds)
    {
        // The clock moves before the timers run, so they judge against the new time. A negative
        // step counts as zero but still runs them, which makes Advance(0) enough to release held
        // packets after a cut is healed. Packets are not delivered here; they wait for the
        // receiver's Poll.
        Now += Math.Max(0, seconds);
        foreach (var e in endpoints.ToArray()) e.CheckTimers();
    }

    /// <summary>Cuts every endpoint from every other (true) or joins them again (false).</summary>
    public void PartitionAll(bool cut) => Partition = cut ? (_, _) => true : null;

    /// <summary>
    /// Asks about one direction only, and with no predicate set everything is reachable. Callers
    /// that need both directions ask twice.
    /// </summary>
    internal bool CanReach(string from, string to) => Partition?.Invoke(from, to) != true;

    /// <summary>
    /// Port 0 takes the next number from a counter starting at 40000, so the first such listener
    /// gets 40000 and the second 40001. A port that already has a listener gives -1, which Listen
    /// turns into false.
    /// </summary>
    internal int Bind(InMemoryTransport t, int port)
    {
        if (port == 0) port = nextPort++;
        if (listeners.ContainsKey(port)) return -1;
        listeners[port] = t;
        return port;
    }

    internal void Unbind(InMemoryTransport t) =>
        listeners.Where(kv => kv.Value == t).Select(kv => kv.Key).ToList().ForEach(k => listeners.Remove(k));

    // Like one machine: a port has one listener, whichever address names it.
    internal InMemoryTransport? ListenerAt(int port) => listeners.GetValueOrDefault(port);

    internal void Record(string from, string to, int connection, byte channel, ReadOnlySpan<byte> packet)
    {
        if (!Recording) return;
        split.Clear();
        var bytes = packet.ToArray();
        // One packet may carry several frames, and each gets its own tap entry with the same time
        // and channel. A packet that does not split cleanly, or holds no frame, is recorded whole
        // so that nothing sent goes missing from the tap.
        if (!FrameCodec.Split(bytes, split) || split.Count == 0)
        {
            Tap.Add(new TapFrame(Now, from, to, connection, channel, bytes));
            return;
        }
        foreach (var f in split)
        {
            Tap.Add(new TapFrame(Now, from, to, connection, channel, FrameBytes(bytes, f)));
        }
    }

    private static byte[] FrameBytes(byte[] packet, Frame f)
    {
        // The body is a slice of the packet; its header sits just before it.
        var bodyStart = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(f.Body, out var seg) ? seg.Offset : 0;
        // Steps back from the body by the header size, so the entry holds header and body
        // together. This relies on the body being a slice of this same array, since its offset is
        // used directly as an index into the packet.
        return packet.AsSpan(bodyStart - FrameCodec.HeaderSize, f.Body.Length + FrameCodec.HeaderSize).ToArray();
    }
}

/// <summary>One endpoint of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryTransport : ITransport
{
    /// <summary>
    /// One side's view of a connection; the other endpoint has its own Link with its own id. Closed
    /// links stay in the table, and Open stays true after closing, so a live link is one that is
    /// Open and not Closed. Remote is null when the connect attempt found nobody, and RemoteId is
    /// -1 until the other side accepts.
    /// </summary>
    private sealed class Link
    {
        public required int Id;
        public required InMemoryTransport Remote;
        public int RemoteId = -1;
        public bool Open;
        public bool Closed;
        public double LastHeard;
        public double StartedAt;
    }

    /// <summary>
    /// Connection is the receiver's id for the link and RemoteId the sender's. A connect request
    /// has no receiver id yet, so it carries -1 there and the connection key as its packet.
    /// </summary>
    private readonly record struct Arrival(double At, int Connection, byte Channel, byte[] Packet, ArrivalKind Kind, int RemoteId, DisconnectCause Cause, InMemoryTransport From);
    private enum ArrivalKind { Data, ConnectRequest, Accepted, Rejected, Closed }

    private readonly InMemoryNetwork network;
    private readonly Dictionary<int, Link> links = new();
    private readonly List<Arrival> inbox = new();
    /// <summary>
    /// Closures decided on this side wait here until the next Poll, so the owner hears of them on
    /// its polling thread and not in the middle of Disconnect, Stop or Advance.
    /// </summary>
    private readonly List<(int connection, DisconnectCause cause)> localEvents = new();
    private int nextId = 1;

    internal InMemoryTransport(InMemoryNetwork network, string address, string connectionKey)
    {
        this.network = network;
        Address = address;
        ConnectionKey = connectionKey;
    }

    public string Address { get; }
    public string ConnectionKey { get; }
    public bool IsRunning { get; private set; }
    public int LocalPort { get; private set; }
    public int OpenConnections => links.Values.Count(l => l.Open && !l.Closed);

    public bool Listen(int port)
    {
        // A second call while listening keeps the first port and reports success, whatever port is
        // asked for.
        if (LocalPort != 0) return true;
        var bound = network.Bind(this, port);
        if (bound < 0) return false;
        LocalPort = bound;
        IsRunning = true;
        return true;
    }

    public int Connect(string address, int port)
    {
        IsRunning = true;
        var id = nextId++;
        // The port alone picks the listener; the address plays no part in the lookup.
        var target = network.ListenerAt(port);
        var link = new Link { Id = id, Remote = target!, StartedAt = network.Now, LastHeard = network.Now };
        links[id] = link;
        if (target == null || !network.CanReach(Address, target.Address))
        {
            // A null Remote marks an attempt that can only time out. Healing the partition later
            // does not revive it; the caller has to connect again.
            link.Remote = null!; // fails at the connect timeout
            return id;
        }
        target.Arrive(new Arrival(network.Now + network.LatencySeconds, -1, 0, System.Text.Encoding.UTF8.GetBytes(ConnectionKey), ArrivalKind.ConnectRequest, id, default, this));
        return id;
    }

    public void Send(int connection, byte channel, ReadOnlySpan<byte> packet, Delivery delivery = Delivery.ReliableOrdered)
    {
        if (!links.TryGetValue(connection, out var link) || !link.Open || link.Closed) return;
        // Recorded before the drop check, so the tap also shows packets that were lost.
        network.Record(Address, link.Remote.Address, connection, channel, packet);
        // The caller may reuse its buffer as soon as Send returns, while this packet can wait in
        // an inbox, so it needs its own copy.
        var copy = packet.ToArray();
        if (network.Drop?.Invoke(new InFlight(Address, link.Remote.Address, channel, copy)) == true) return;
        var arrival = new Arrival(network.Now + network.LatencySeconds, link.RemoteId, channel, copy, ArrivalKind.Data, link.Id, default, this);
        // A reliable transport resends through a short cut; what was held goes once the path is back.
        if (!network.CanReach(Address, link.Remote.Address) || held.Count > 0) held.Add((link, arrival));
        else link.Remote.Arrive(arrival);
    }

    public void Disconnect(int connection)
    {
        if (!links.TryGetValue(connection, out var link) || link.Closed) return;
        Close(link, DisconnectCause.Local, notifyRemote: true);
    }

    /// <summary>
    /// Latency is one way and in seconds, so doubling it and converting to milliseconds gives the
    /// factor 2000: a latency of 0.05 reports 100. The connection id is not looked at.
    /// </summary>
    public int RoundTripMs(int connection) => (int)Math.Round(network.LatencySeconds * 2000);

    public string RemoteAddress(int connection) => links.TryGetValue(connection, out var link) && link.Remote != null ? link.Remote.Address : "";

    public void Poll(ITransportEvents events)
    {
        foreach (var (c, cause) in localEvents.ToArray()) events.OnDisconnected(c, cause);
        localEvents.Clear();
        var due = 0;
        while (due < inbox.Count && inbox[due].At <= network.Now + 1e-9) due++;
        if (due == 0) return;
        var batch = inbox.GetRange(0, due);
        // The batch leaves the inbox before any of it is handled. Replies that arrive during the
        // callbacks, even at zero latency, therefore wait for the next Poll and cannot disturb
        // this loop.
        inbox.RemoveRange(0, due);
        foreach (var a in batch) Handle(a, events);
    }

    private void Handle(Arrival a, ITransportEvents events)
    {
        switch (a.Kind)
        {
            case ArrivalKind.ConnectRequest:
            {
                var from = a.From;
                if (!IsRunning || LocalPort == 0) return;
                var key = System.Text.Encoding.UTF8.GetString(a.Packet);
                if (key != ConnectionKey)
                {
                    from.Arrive(new Arrival(network.Now + network.LatencySeconds, a.RemoteId, 0, [], ArrivalKind.Rejected, -1, DisconnectCause.Rejected, this));
                    return;
                }
                var id = nextId++;
                links[id] = new Link { Id = id, Remote = from, RemoteId = a.RemoteId, Open = true, LastHeard = network.Now, StartedAt = network.Now };
                // The acceptance goes out before OnConnected runs. Whatever the owner sends from
                // that callback then lands behind it in the caller's inbox; data that came first
                // would be discarded, as the caller's link would not be open yet.
                from.Arrive(new Arrival(network.Now + network.LatencySeconds, a.RemoteId, 0, [], ArrivalKind.Accepted, id, default, this));
                events.OnConnected(id);
                return;
            }
            case ArrivalKind.Accepted:
            {
                if (!links.TryGetValue(a.Connection, out var link) || link.Closed) return;
                link.RemoteId = a.RemoteId;
                link.Open = true;
                link.LastHeard = network.Now;
                events.OnConnected(link.Id);
                return;
            }
            case ArrivalKind.Rejected:
            {
                if (!links.TryGetValue(a.Connection, out var link) || link.Closed) return;
                link.Closed = true;
                events.OnDisconnected(link.Id, DisconnectCause.Rejected);
                return;
            }
            case ArrivalKind.Closed:
            {
                if (!links.TryGetValue(a.Connection, out var link) || link.Closed) return;
                link.Closed = true;
                events.OnDisconnected(link.Id, a.Cause);
                return;
            }
            default:
            {
                if (!links.TryGetValue(a.Connection, out var link) || link.Closed || !link.Open) return;
                link.LastHeard = network.Now;
                events.OnReceived(link.Id, a.Channel, a.Packet);
                return;
            }
        }
    }

    /// <summary>
    /// Searches from the end and stops behind the last arrival due at the same time or earlier.
    /// With 1.0, 1.2 and 1.2 waiting, a new 1.0 goes to index 1. Poll depends on this order, as it
    /// stops counting at the first arrival not yet due.
    /// </summary>
    private void Arrive(Arrival a)
    {
        // Arrivals keep send order; equal latencies keep them sorted by time already.
        var i = inbox.Count;
        while (i > 0 && inbox[i - 1].At > a.At) i--;
        inbox.Insert(i, a);
    }

    public void Update(float elapsedSeconds) { }

    /// <summary>
    /// Packets sent while the path was cut, in send order. The endpoint has one such queue for all
    /// its links, so an unreachable head keeps those behind it waiting too.
    /// </summary>
    private readonly List<(Link link, Arrival arrival)> held = new();

    internal void CheckTimers()
    {
        while (held.Count > 0)
        {
            var (l, a) = held[0];
            if (l.Closed) { held.RemoveAt(0); continue; }
            if (!network.CanReach(Address, l.Remote.Address)) break;
            held.RemoveAt(0);
            // A packet held past its due time arrives now: one due at 1.05 and released at 3.0 is
            // stamped 3.0. One released early keeps its original time.
            l.Remote.Arrive(a with { At = Math.Max(a.At, network.Now) });
        }
        foreach (var link in links.Values)
        {
            if (link.Closed) continue;
            if (link.Remote == null)
            {
                if (network.Now - link.StartedAt >= network.ConnectTimeoutSeconds) CloseQuietly(link, DisconnectCause.ConnectFailed);
                continue;
            }
            if (!link.Open)
            {
                if (network.Now - link.StartedAt >= network.ConnectTimeoutSeconds) CloseQuietly(link, DisconnectCause.ConnectFailed);
                continue;
            }
            var reachable = network.CanReach(Address, link.Remote.Address) && network.CanReach(link.Remote.Address, Address);
            // Being reachable counts as being heard, so an idle link does not time out. After a
            // cut, silence runs from the last moment noted here: with 10.0 and a timeout of 5, the
            // link closes on the first Advance that reaches 15.0. A cut in either direction is
            // enough.
            if (reachable) link.LastHeard = Math.Max(link.LastHeard, network.Now);
            else if (network.Now - link.LastHeard >= network.DisconnectTimeoutSeconds) CloseQuietly(link, DisconnectCause.Timeout);
        }
    }

    /// <summary>
    /// Sends nothing to the other endpoint, which runs its own timers. It changes the link but not
    /// the table, so CheckTimers can call it while looping over the links.
    /// </summary>
    private void CloseQuietly(Link link, DisconnectCause cause)
    {
        link.Closed = true;
        localEvents.Add((link.Id, cause));
    }

    private void Close(Link link, DisconnectCause cause, bool notifyRemote)
    {
        var wasOpen = link.Open;
        link.Closed = true;
        localEvents.Add((link.Id, cause));
        // The other side is told only if the link had opened and the path is up; across a cut it
        // finds out by its own timeout. At an unchanged latency the notice queues behind data
        // already sent, so that data is delivered first.
        if (notifyRemote && wasOpen && link.Remote != null && network.CanReach(Address, link.Remote.Address))
            link.Remote.Arrive(new Arrival(network.Now + network.LatencySeconds, link.RemoteId, 0, [], ArrivalKind.Closed, link.Id, DisconnectCause.Remote, this));
    }

    /// <summary>
    /// The closures are queued, so the owner sees them only if it polls once more after stopping.
    /// Calling this again does nothing further, since no link is left to close.
    /// </summary>
    public void Stop()
    {
        foreach (var link in links.Values.Where(l => !l.Closed).ToList()) Close(link, DisconnectCause.Local, notifyRemote: true);
        network.Unbind(this);
        LocalPort = 0;
        IsRunning = false;
    }

    public void Dispose() => Stop();
}
