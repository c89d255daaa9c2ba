using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Qel.Net.GameServer;
using Qel.Net.Rooms;
using Qel.Net.Transport;

// Rooms of two clients exchanging positions at 20 Hz through the game server on loopback.
// Reports the server process's CPU and the relay latency (sender's send to receiver's receipt).
// With --spawn-flood N, each room's owner sends N spawns instead, as fast as it can: reports the server's memory
// before and after, against its bound (rooms × 2 members × 512 live objects a member).
// With --abuse N, after a quiet half of the run N outsiders connect to the lobby and each sends a 32 MiB message in
// fragments, over and over, half of them before a check-in and half after one: reports the server's peak memory and
// the relay latency quiet against under the attack.
// Without either, it runs our server and a bare LiteNetLib relay (this program with --bare-relay, its own process)
// side by side: idle, then in interleaved rounds of --seconds each, and prints ours against the relay.
if (args.Contains("--bare-relay"))
{
    BareRelay.Run(args.Contains("--manual"));
    return;
}
var rooms = Arg("--rooms", 100);
var rounds = Arg("--rounds", 5);
var idleSeconds = Arg("--idle-seconds", 10);
// The relay polls its one manager every 1 ms on one thread, as our service does; with --bare-threaded it uses the
// library's own threads and hands frames on inside its receive thread instead.
var bareManual = !args.Contains("--bare-threaded");
var seconds = Arg("--seconds", 20);
var spawnFlood = Arg("--spawn-flood", 0);
var abuse = Arg("--abuse", 0);
var ClientThreads = Arg("--client-threads", 6);

var dir = Path.Combine(Path.GetTempPath(), "qel-bench-rooms-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
var httpPort = FreeTcpPort();
var serverDll = Path.Combine(AppContext.BaseDirectory, "qel-server.dll");
// Every client registers from this one address: the server's default cap of registrations per address and hour
// would refuse all past the first few rooms.
using var server = Process.Start(new ProcessStartInfo("dotnet", $"\"{serverDll}\" --urls http://127.0.0.1:{httpPort} --db \"{Path.Combine(dir, "qel.db")}\" --lobby-port 0 --realtime-port 0 --registrations-per-hour {Math.Max(100, rooms * 2 + abuse)} --room-connections-per-address {rooms * 2 + abuse + 8}")
{
    RedirectStandardOutput = true,
    RedirectStandardError = true,
})!;
server.OutputDataReceived += (_, _) => { };
server.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
server.BeginOutputReadLine();
server.BeginErrorReadLine();
var baseAddress = $"http://127.0.0.1:{httpPort}";
using var http = new HttpClient();
try
{
    await WaitForServer();
    Console.WriteLine($"{rooms} rooms of 2 clients, positions at 20 Hz for {seconds} s, server pid {server.Id}");

    // Accounts and tokens (password hashing dominates here, not part of the measurement).
    var names = Enumerable.Range(0, rooms * 2 + abuse).Select(i => $"Bench{i:D4}").ToArray();
    var tickets = new (string Token, int Port)[names.Length];
    await Parallel.ForEachAsync(Enumerable.Range(0, names.Length), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
    {
        await Post(Endpoints.Register, names[i]);
        var reply = await Post(LobbyTokenWire.Endpoint, names[i]);
        if (!LobbyTokenWire.TryRead(reply, out var token, out var port)) throw new InvalidOperationException("no token: " + reply);
        tickets[i] = (token, port);
    });

    var comparing = spawnFlood == 0 && abuse == 0;
    using var bare = comparing ? new BareRelayProcess(Path.Combine(AppContext.BaseDirectory, "Qel.Bench.Rooms.dll"), bareManual) : null;
    var idle = (Ours: 0.0, Bare: 0.0);
    if (bare != null)
    {
        Thread.Sleep(2000);
        var (ours0, bare0) = (Cpu(server), Cpu(bare.Process));
        Thread.Sleep(TimeSpan.FromSeconds(idleSeconds));
        idle = ((Cpu(server) - ours0).TotalSeconds / idleSeconds, (Cpu(bare.Process) - bare0).TotalSeconds / idleSeconds);
        Console.WriteLine($"idle, no clients: ours {100 * idle.Ours:0.00} %, bare {100 * idle.Bare:0.00} % of a core");
    }

    var clock = Stopwatch.StartNew();
    var clients = names.Take(rooms * 2).Select((n, i) => new BenchClient(n, i % 2 == 0, tickets[i].Token, tickets[i].Port, clock)).ToArray();
    var groups = clients.Chunk((clients.Length + ClientThreads - 1) / ClientThreads).ToArray();

    // Meeting: check in, owners create, guests join, owners start, everyone connects and spawns its planet.
    Pump(groups, () => clients.All(c => c.CheckedIn), 30, "check-in");
    foreach (var owner in clients.Where(c => c.IsOwner)) owner.Ask(new CreateRoomRequest(0, "{\"name\":\"Bench\"}", 2, 11, false));
    Pump(groups, () => clients.Where(c => c.IsOwner).All(c => c.RoomId != null), 30, "create");
    for (var i = 0; i < clients.Length; i += 2) clients[i + 1].Ask(new JoinRoomRequest(0, clients[i].RoomId!));
    Pump(groups, () => clients.All(c => c.RoomId != null), 30, "join");
    foreach (var owner in clients.Where(c => c.IsOwner)) owner.Ask(new StartRoomRequest(0));
    Pump(groups, () => clients.All(c => c.InRoom), 30, "start and connect");
    Pump(groups, () => clients.All(c => c.PartnerObject != 0), 30, "spawns");

    if (spawnFlood > 0)
    {
        server.Refresh();
        var before = server.WorkingSet64;
        var owners = clients.Where(c => c.IsOwner).ToArray();
        for (var flooded = 0; flooded < spawnFlood; flooded += 1000)
        {
            foreach (var o in owners) o.FloodSpawns(1000);
            foreach (var g in groups) foreach (var c in g) c.Turn();
        }
        Pump(groups, () => false, 0, "");
        Thread.Sleep(2000);
        server.Refresh();
        Console.WriteLine($"{spawnFlood} spawns a room: server memory {before / 1e6:0} MB before, {server.WorkingSet64 / 1e6:0} MB after; "
            + $"bound {rooms} rooms × {2 * RoomLimits.MaxObjectsPerPlayer} live objects");
        foreach (var c in clients) c.Dispose();
        return;
    }

    if (abuse > 0)
    {
        var half = TimeSpan.FromSeconds(seconds / 2.0);
        server.Refresh();
        var rest = server.WorkingSet64;
        var quiet = Measure(clients, groups, half);
        var peak = server.WorkingSet64;
        var attacking = true;
        var outsiders = Enumerable.Range(0, abuse).Select(i => new Outsider(names[rooms * 2 + i], tickets[rooms * 2 + i].Token, tickets[i].Port, checksIn: i % 2 == 1)).ToList();
        var attack = new Thread(() =>
        {
            while (Volatile.Read(ref attacking))
            {
                foreach (var o in outsiders) o.Turn();
                Thread.Sleep(1);
            }
        });
        var watch = new Thread(() =>
        {
            while (Volatile.Read(ref attacking))
            {
                server.Refresh();
                peak = Math.Max(peak, server.WorkingSet64);
                Thread.Sleep(50);
            }
        });
        attack.Start();
        watch.Start();
        var attacked = Measure(clients, groups, half);
        Volatile.Write(ref attacking, false);
        attack.Join();
        watch.Join();
        Console.WriteLine($"{abuse} outsiders sent {outsiders.Sum(o => o.Sent)} messages of 32 MiB ({outsiders.Sum(o => o.Refused)} connections ended by the server, "
            + $"{outsiders.Sum(o => o.CheckIns)} after a check-in)");
        Console.WriteLine($"server memory {rest / 1e6:0} MB at rest, peak {peak / 1e6:0} MB under the attack");
        Console.WriteLine($"relay latency ms quiet: p50 {quiet.P50:0.00}, p99 {quiet.P99:0.00}; under the attack: p50 {attacked.P50:0.00}, p99 {attacked.P99:0.00} "
            + $"({attacked.P50 / quiet.P50:0.00}× at p50)");
        foreach (var o in outsiders) o.Dispose();
        foreach (var c in clients) c.Dispose();
        return;
    }

    // Ours against a bare LiteNetLib relay, in the same run: the relay's clients are the same driver, connected to it
    // directly; in each window one side's clients send and the other's only keep their connections.
    var bareClients = Enumerable.Range(0, rooms * 2).Select(i => new BenchClient($"Bare{i:D4}", i % 2 == 0, "", bare!.Port, clock, bareRoom: $"R{i / 2}")).ToArray();
    var everyone = clients.Concat(bareClients).ToArray();
    var all = everyone.Chunk((everyone.Length + ClientThreads - 1) / ClientThreads).ToArray();
    Pump(all, () => bareClients.All(c => c.PartnerObject != 0), 30, "bare relay's rooms");
    foreach (var c in everyone) c.Sending = false;
    Pump(all, () => false, 2, "");
    var sides = new[] { new Side("ours", server, clients), new Side("bare", bare!.Process, bareClients) };
    for (var round = 0; round < rounds; round++)
        foreach (var side in round % 2 == 0 ? sides : sides.Reverse())
        {
            foreach (var c in side.Clients) { c.Latencies.Clear(); c.Sent = 0; c.Sending = c.Measuring = true; }
            Console.Error.WriteLine($"window of {side.Name} from {DateTime.UtcNow:HH:mm:ss}");
            var cpu = sides.Select(s => Cpu(s.Process)).ToArray();
            var from = clock.Elapsed;
            var threads = all.Select(g => new Thread(() => Drive(g, from + TimeSpan.FromSeconds(seconds)))).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
            var wall = (clock.Elapsed - from).TotalSeconds;
            foreach (var c in side.Clients) c.Sending = c.Measuring = false;
            var busy = (Cpu(side.Process) - cpu[Array.IndexOf(sides, side)]).TotalSeconds / wall;
            var other = sides.Single(s => s != side);
            var silent = (Cpu(other.Process) - cpu[Array.IndexOf(sides, other)]).TotalSeconds / wall;
            var l = side.Clients.SelectMany(c => c.Latencies).Order().ToArray();
            var sent = side.Clients.Sum(c => c.Sent);
            side.Rounds.Add(new Window(busy, P(l, 0.5), P(l, 0.99), l.Length / (double)Math.Max(1, sent)));
            other.Silent.Add(silent);
            Console.WriteLine($"round {round + 1} {side.Name}: {100 * busy:0.0} % of a core ({rooms / busy:0} rooms a core), p50 {P(l, 0.5):0.00} ms, "
                + $"p99 {P(l, 0.99):0.00} ms, {100.0 * l.Length / Math.Max(1, sent):0.0} % received; {other.Name} with its rooms silent {100 * silent:0.00} %; "
                + $"load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            Pump(all, () => false, 1, "");
        }
    Console.WriteLine();
    Console.WriteLine($"{rooms} rooms, 2 players × 20 Hz, medians of {rounds} rounds of {seconds} s each | ours | bare | ours / bare");
    var (us, them) = (sides[0], sides[1]);
    double Med(IEnumerable<double> v) { var a = v.Order().ToArray(); return a.Length == 0 ? double.NaN : a[a.Length / 2]; }
    Row("rooms a core", rooms / Med(us.Rounds.Select(r => r.Cpu)), rooms / Med(them.Rounds.Select(r => r.Cpu)), "0");
    Row("CPU % of a core", 100 * Med(us.Rounds.Select(r => r.Cpu)), 100 * Med(them.Rounds.Select(r => r.Cpu)), "0.0");
    Row("relay p50 ms", Med(us.Rounds.Select(r => r.P50)), Med(them.Rounds.Select(r => r.P50)), "0.00");
    Row("relay p99 ms", Med(us.Rounds.Select(r => r.P99)), Med(them.Rounds.Select(r => r.P99)), "0.00");
    Row("received %", 100 * Med(us.Rounds.Select(r => r.Received)), 100 * Med(them.Rounds.Select(r => r.Received)), "0.0");
    Row("CPU % rooms connected, silent", 100 * Med(us.Silent), 100 * Med(them.Silent), "0.00");
    Row("CPU % idle, no clients", 100 * idle.Ours, 100 * idle.Bare, "0.00");
    void Row(string what, double ours, double bareValue, string format) =>
        Console.WriteLine($"{what} | {ours.ToString(format)} | {bareValue.ToString(format)} | {ours / bareValue:0.00}");
    foreach (var c in bareClients) c.Dispose();
    foreach (var c in clients) c.Dispose();
}
finally
{
    if (!server.HasExited) server.Kill(entireProcessTree: true);
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}

(double P50, double P99) Measure(BenchClient[] clients, BenchClient[][] groups, TimeSpan length)
{
    foreach (var c in clients) { c.Latencies.Clear(); c.Measuring = true; }
    var until = clients[0].Clock.Elapsed + length;
    var threads = groups.Select(g => new Thread(() => Drive(g, until))).ToArray();
    foreach (var t in threads) t.Start();
    foreach (var t in threads) t.Join();
    foreach (var c in clients) c.Measuring = false;
    var l = clients.SelectMany(c => c.Latencies).Order().ToArray();
    return (P(l, 0.5), P(l, 0.99));
}

static TimeSpan Cpu(Process p)
{
    p.Refresh();
    return p.TotalProcessorTime;
}

static double P(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

void Drive(BenchClient[] group, TimeSpan until)
{
    // A client that only keeps its connection is turned every 16th pass: enough for its keep-alives, and the
    // driver's own turns stay short for the ones measured. So is a client's lobby once it is in a room (nothing
    // comes on it then), so that a turn of ours costs what a turn of the relay's clients does.
    for (var pass = 0; group[0].Clock.Elapsed < until; pass++)
    {
        foreach (var c in group)
            if (c.Sending || pass % 16 == 0) c.Turn(full: pass % 16 == 0);
        Thread.Sleep(1);
    }
}

void Pump(BenchClient[][] all, Func<bool> done, int maxSeconds, string what)
{
    var limit = Stopwatch.StartNew();
    while (!done())
    {
        if (limit.Elapsed > TimeSpan.FromSeconds(maxSeconds))
        {
            if (what.Length == 0) return; // a pump for its time only
            throw new TimeoutException("timed out at " + what);
        }
        foreach (var g in all) foreach (var c in g) c.Turn();
        Thread.Sleep(1);
    }
}

async Task<string> Post(string path, string name)
{
    using var form = new FormUrlEncodedContent(new Dictionary<string, string>
    {
        [Fields.Name] = name, [Fields.Password] = "bench-password", [Fields.AppVersion] = "bench",
    });
    using var response = await http.PostAsync(baseAddress + path, form);
    return await response.Content.ReadAsStringAsync();
}

async Task WaitForServer()
{
    var limit = Stopwatch.StartNew();
    while (limit.Elapsed < TimeSpan.FromSeconds(30))
    {
        if (server.HasExited) throw new InvalidOperationException("the server stopped");
        try
        {
            await http.GetAsync(baseAddress + "/");
            return;
        }
        catch (HttpRequestException) { await Task.Delay(100); }
    }
    throw new TimeoutException("the server did not answer");
}

static int FreeTcpPort()
{
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    var port = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

/// <summary>One player: a lobby and a realtime connection, driven by <see cref="Turn"/> on one thread at a time.</summary>
sealed class BenchClient : IDisposable
{
    private readonly LiteNetTransport lobby = new(RoomLimits.LobbyKey);
    private readonly LiteNetTransport realtime = new(RoomLimits.RealtimeKey);
    private readonly string name;
    private readonly string token;
    private int lobbyConnection, realtimeConnection = -1;
    private RoomReadyNotice? ready;
    private uint objectId;
    private uint next;
    private double lastSend, lastTurn;
    private float lobbyTime;

    private readonly Sink lobbyEvents, realtimeEvents;

    /// <param name="bareRoom">A client of the bare relay: no lobby, straight to the relay on <paramref name="port"/>, in this room.</param>
    public BenchClient(string name, bool owner, string token, int port, Stopwatch clock, string? bareRoom = null)
    {
        this.name = name;
        this.token = token;
        lobbyEvents = new Sink(c => lobby.Send(c, 0, RoomCodec.Encode(new CheckInRequest(++next, this.name, this.token))), Closed, OnLobby);
        realtimeEvents = new Sink(c => realtime.Send(c, 0, RoomCodec.Encode(bareRoom != null ? new HelloMessage(bareRoom, this.name, "")
            : new HelloMessage(ready!.RoomId, this.name, ready.Ticket))), Closed, OnRealtime);
        IsOwner = owner;
        Clock = clock;
        if (bareRoom == null) lobbyConnection = lobby.Connect("127.0.0.1", port);
        else realtimeConnection = realtime.Connect("127.0.0.1", port);
    }

    public Stopwatch Clock { get; }
    public bool IsOwner { get; }
    public bool CheckedIn { get; private set; }
    public string? RoomId { get; private set; }
    public bool InRoom { get; private set; }
    public uint PartnerObject { get; private set; }
    public bool Measuring { get; set; }
    /// <summary>Off: the client only keeps its connections (the other side's window of a comparison).</summary>
    public bool Sending { get; set; } = true;
    public int Sent { get; set; }
    public List<double> Latencies { get; } = new();

    private uint flooded;

    /// <summary>Sends <paramref name="count"/> non-player spawns at once, as a hostile host would.</summary>
    public void FloodSpawns(int count)
    {
        if (realtimeConnection < 0 || objectId == 0) return;
        for (var i = 0; i < count; i++)
        {
            var id = (objectId & 0xFF000000) | (2 + flooded++ % 0xFFFFF0);
            realtime.Send(realtimeConnection, 0, RoomCodec.Encode(new SpawnMessage(new SpawnRecord(id, SpawnKind.NonPlayer, 1, "", Vector3.Zero, 0))));
        }
    }

    public void Ask(LobbyRequest r) => lobby.Send(lobbyConnection, RoomLimits.ReliableChannel, RoomCodec.Encode(r with { Request = ++next }));

    public void Turn(bool full = true)
    {
        var now = Clock.Elapsed.TotalSeconds;
        var lobbyToo = full || !InRoom;
        if (lobbyToo) lobby.Poll(lobbyEvents);
        realtime.Poll(realtimeEvents);
        if (objectId != 0 && Sending && now - lastSend >= 0.05)
        {
            lastSend = now;
            // The send time rides in z, so the receiver can tell how long the relay took.
            var m = new PositionMessage(objectId, new Vector3((float)Math.Sin(now), (float)Math.Cos(now), (float)now), 0);
            realtime.Send(realtimeConnection, RoomLimits.PositionChannel, RoomCodec.Encode(m), Delivery.Sequenced);
            if (Measuring) Sent++;
        }
        var dt = (float)(now - lastTurn);
        lastTurn = now;
        lobbyTime += dt;
        if (lobbyToo)
        {
            lobby.Update(lobbyTime);
            lobbyTime = 0;
        }
        realtime.Update(dt);
    }

    private void Closed(int connection, DisconnectCause cause) => Console.Error.WriteLine($"{name}: connection closed ({cause})");

    private void OnLobby(int connection, ReadOnlyMemory<byte> packet)
    {
        switch (RoomCodec.DecodeNotice(packet, out _))
        {
            case LobbyAnswer { Ok: true } when !CheckedIn: CheckedIn = true; break;
            case LobbyAnswer { Ok: true, RoomId.Length: > 0 } a: RoomId = a.RoomId; break;
            case RoomReadyNotice r:
                ready = r;
                realtimeConnection = realtime.Connect("127.0.0.1", r.RealtimePort);
                break;
        }
    }

    private void OnRealtime(int connection, ReadOnlyMemory<byte> packet)
    {
        var t = Clock.Elapsed.TotalSeconds;
        switch (RoomCodec.DecodeRealtime(packet, out _))
        {
            case WelcomeMessage w:
                InRoom = true;
                realtime.Send(connection, 0, RoomCodec.Encode(new SceneLoadedMessage("Level1_Infinite")));
                objectId = ((uint)w.Slot << 24) | 1;
                realtime.Send(connection, 0, RoomCodec.Encode(new SpawnMessage(new SpawnRecord(objectId, SpawnKind.Player, 0, "", Vector3.Zero, 0))));
                break;
            case SpawnMessage s: PartnerObject = s.Record.Id; break;
            case SnapshotMessage s when s.Objects.Length > 0: PartnerObject = s.Objects[0].Id; break;
            case PositionMessage p when Measuring: Latencies.Add((t - p.Position.Z) * 1000); break;
        }
    }

    public void Dispose()
    {
        lobby.Dispose();
        realtime.Dispose();
    }

    private sealed class Sink(Action<int> connected, Action<int, DisconnectCause> closed, Action<int, ReadOnlyMemory<byte>> received) : ITransportEvents
    {
        public void OnConnected(int connection) => connected(connection);
        public void OnDisconnected(int connection, DisconnectCause cause) => closed(connection, cause);
        public void OnReceived(int connection, byte channel, ReadOnlyMemory<byte> packet) => received(connection, packet);
    }
}

/// <summary>
/// An outsider on the lobby port: connects, checks in first if it has a token to, sends a 32 MiB message in fragments,
/// and once the server ends the connection, connects again.
/// </summary>
sealed class Outsider(string name, string token, int port, bool checksIn) : ITransportEvents, IDisposable
{
    private static readonly byte[] Message = new byte[32 << 20];
    private LiteNetTransport transport = new(RoomLimits.LobbyKey);
    private int connection = -1;

    public int Sent { get; private set; }
    public int Refused { get; private set; }
    public int CheckIns { get; private set; }

    public void Turn()
    {
        if (connection < 0) connection = transport.Connect("127.0.0.1", port);
        transport.Poll(this);
        transport.Update(0.001f);
    }

    public void OnConnected(int c)
    {
        if (checksIn) transport.Send(c, RoomLimits.ReliableChannel, RoomCodec.Encode(new CheckInRequest(1, name, token)));
        else Send(c);
    }

    private void Send(int c)
    {
        transport.Send(c, RoomLimits.ReliableChannel, Message);
        Sent++;
    }

    public void OnDisconnected(int c, DisconnectCause cause)
    {
        if (c != connection) return;
        Refused++;
        // A fresh socket each time: the old one still holds the fragments it was sending.
        transport.Dispose();
        transport = new LiteNetTransport(RoomLimits.LobbyKey);
        connection = -1;
    }

    public void OnReceived(int c, byte channel, ReadOnlyMemory<byte> packet)
    {
        if (RoomCodec.DecodeNotice(packet, out _) is not LobbyAnswer { Ok: true }) return;
        CheckIns++;
        Send(c);
    }

    public void Dispose() => transport.Dispose();
}

sealed record Window(double Cpu, double P50, double P99, double Received);

sealed record Side(string Name, Process Process, BenchClient[] Clients)
{
    public List<Window> Rounds { get; } = new();
    public List<double> Silent { get; } = new();
}

/// <summary>The bare relay as its own process, so its CPU time is its own; it prints its port and ends with its input.</summary>
sealed class BareRelayProcess : IDisposable
{
    public BareRelayProcess(string dll, bool manual)
    {
        Process = Process.Start(new ProcessStartInfo("dotnet", $"\"{dll}\" --bare-relay{(manual ? " --manual" : "")}")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        })!;
        Port = int.Parse(Process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the bare relay did not start"));
    }

    public Process Process { get; }
    public int Port { get; }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill();
        Process.Dispose();
    }
}

/// <summary>
/// The least a LiteNetLib relay does for these rooms: one manager, the library's own threads, and each client's
/// frames handed on as they are to the other member of its room (named by its first frame), on the same channel and
/// delivery. Both members hear a welcome once the second is in. With --manual, one thread polls it every 1 ms instead.
/// </summary>
sealed class BareRelay : INetEventListener
{
    private readonly NetManager manager;
    private readonly Dictionary<string, NetPeer> waiting = new();
    private readonly Dictionary<NetPeer, NetPeer?> partners = new();
    private readonly object gate = new();

    private BareRelay(bool manual)
    {
        manager = new NetManager(this) { ChannelsCount = 2, AutoRecycle = true, DisconnectTimeout = 5000, UnsyncedEvents = !manual };
    }

    public static void Run(bool manual)
    {
        var relay = new BareRelay(manual);
        var started = manual ? relay.manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)
            : relay.manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        if (!started) throw new InvalidOperationException("no port");
        Console.WriteLine(relay.manager.LocalPort);
        var done = false;
        new Thread(() => { Console.In.ReadToEnd(); Volatile.Write(ref done, true); }) { IsBackground = true }.Start();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!Volatile.Read(ref done))
        {
            if (!manual) { Thread.Sleep(100); continue; }
            relay.manager.PollEvents();
            var t = clock.Elapsed;
            relay.manager.ManualUpdate((float)(t - last).TotalMilliseconds);
            last = t;
            Thread.Sleep(1);
        }
        relay.manager.Stop();
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(RoomLimits.RealtimeKey);

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        lock (gate)
        {
            if (partners.TryGetValue(peer, out var partner))
            {
                partner?.Send(reader.GetRemainingBytesSpan(), channel, deliveryMethod);
                return;
            }
            if (RoomCodec.DecodeRealtime(reader.GetRemainingBytesSegment(), out _) is not HelloMessage hello) return;
            if (!waiting.Remove(hello.RoomId, out var first))
            {
                waiting[hello.RoomId] = peer;
                partners[peer] = null;
                return;
            }
            partners[first] = peer;
            partners[peer] = first;
            first.Send(RoomCodec.Encode(new WelcomeMessage(0, "host", ["host", "guest"])), 0, DeliveryMethod.ReliableOrdered);
            peer.Send(RoomCodec.Encode(new WelcomeMessage(1, "host", ["host", "guest"])), 0, DeliveryMethod.ReliableOrdered);
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (gate)
        {
            if (partners.Remove(peer, out var partner) && partner != null) partners[partner] = null;
        }
    }

    public void OnPeerConnected(NetPeer peer) { }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
