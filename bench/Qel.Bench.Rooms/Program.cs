using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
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
var rooms = Arg("--rooms", 100);
var seconds = Arg("--seconds", 60);
var spawnFlood = Arg("--spawn-flood", 0);
var abuse = Arg("--abuse", 0);
const int ClientThreads = 4;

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

    // The measured minute.
    var cpuBefore = ServerCpu();
    var start = clock.Elapsed;
    foreach (var c in clients) c.Measuring = true;
    var threads = groups.Select(g => new Thread(() => Drive(g, start + TimeSpan.FromSeconds(seconds)))).ToArray();
    foreach (var t in threads) t.Start();
    foreach (var t in threads) t.Join();
    var elapsed = clock.Elapsed - start;
    var cpu = ServerCpu() - cpuBefore;

    var latencies = clients.SelectMany(c => c.Latencies).Order().ToArray();
    var sent = clients.Sum(c => c.Sent);
    double P(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
    Console.WriteLine($"positions sent {sent}, relayed and received {latencies.Length} ({100.0 * latencies.Length / Math.Max(1, sent):0.0} %)");
    Console.WriteLine($"server CPU {cpu.TotalSeconds:0.00} s over {elapsed.TotalSeconds:0.0} s = {100 * cpu.TotalSeconds / elapsed.TotalSeconds:0.0} % of one core");
    Console.WriteLine($"relay latency ms: p50 {P(0.50):0.00}, p99 {P(0.99):0.00}, max {latencies.LastOrDefault():0.00}");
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
    double P(double q) => l.Length == 0 ? double.NaN : l[Math.Min(l.Length - 1, (int)(q * l.Length))];
    return (P(0.5), P(0.99));
}

TimeSpan ServerCpu()
{
    server.Refresh();
    return server.TotalProcessorTime;
}

void Drive(BenchClient[] group, TimeSpan until)
{
    while (group[0].Clock.Elapsed < until)
    {
        foreach (var c in group) c.Turn();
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

    private readonly Sink lobbyEvents, realtimeEvents;

    public BenchClient(string name, bool owner, string token, int lobbyPort, Stopwatch clock)
    {
        this.name = name;
        this.token = token;
        lobbyEvents = new Sink(c => lobby.Send(c, 0, RoomCodec.Encode(new CheckInRequest(++next, this.name, this.token))), Closed, OnLobby);
        realtimeEvents = new Sink(c => realtime.Send(c, 0, RoomCodec.Encode(new HelloMessage(ready!.RoomId, this.name, ready.Ticket))), Closed, OnRealtime);
        IsOwner = owner;
        Clock = clock;
        lobbyConnection = lobby.Connect("127.0.0.1", lobbyPort);
    }

    public Stopwatch Clock { get; }
    public bool IsOwner { get; }
    public bool CheckedIn { get; private set; }
    public string? RoomId { get; private set; }
    public bool InRoom { get; private set; }
    public uint PartnerObject { get; private set; }
    public bool Measuring { get; set; }
    public int Sent { get; private set; }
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

    public void Turn()
    {
        var now = Clock.Elapsed.TotalSeconds;
        lobby.Poll(lobbyEvents);
        realtime.Poll(realtimeEvents);
        if (objectId != 0 && now - lastSend >= 0.05)
        {
            lastSend = now;
            // The send time rides in z, so the receiver can tell how long the relay took.
            var m = new PositionMessage(objectId, new Vector3((float)Math.Sin(now), (float)Math.Cos(now), (float)now), 0);
            realtime.Send(realtimeConnection, RoomLimits.PositionChannel, RoomCodec.Encode(m), Delivery.Sequenced);
            if (Measuring) Sent++;
        }
        var dt = (float)(now - lastTurn);
        lastTurn = now;
        lobby.Update(dt);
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
