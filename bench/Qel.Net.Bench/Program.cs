/*
 * Runs two benchmarks in turn and prints their figures: the frame codec alone in memory, then two
 * complete games stepped alternately by one loop. In the second, BenchScene registers the same
 * template in both games, the host spawns copies of it, and each Drifter moves only on the host.
 * What either session sends passes through a CountingTransport, whose totals are read before and
 * after the measured frames. Order matters: the host listens before the client connects, since its
 * port is known only then, and measuring begins once the client holds every object.
 */
using System.Diagnostics;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Net;
using Qel.Net.Transport;

namespace Qel.Net.Bench;

/// <summary>
/// (a) How many frames per second the codec writes and reads (an ability command with its energy, a state
/// delta of two floats). (b) A host and a client in one process over LiteNetLib on loopback, 100 objects whose
/// positions change every frame and are sent every frame at 60 frames per simulated second: bytes per
/// simulated second each way and the CPU cost of a frame of both peers.
/// Usage: dotnet run -c Release --project bench/Qel.Net.Bench -- [--frames N] [--objects N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var frames = Arg(args, "--frames", 1200);
        var objects = Arg(args, "--objects", 100);
        Console.WriteLine($"Qel.Net bench: {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        Codec(2_000_000);
        Sync(objects, frames);
        return 0;
    }

    /// <summary>
    /// The first occurrence with a positive whole number wins. A missing, unreadable, zero or
    /// negative value gives the fallback, so "--frames 0" runs 1200 frames, and a name that comes
    /// last has no value and is not looked at.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name && int.TryParse(args[i + 1], out var n) && n > 0) return n;
        return fallback;
    }

    private static void Codec(int count)
    {
        var id = MessageId.Of("Abilities_on:Cmd:Cmd_SendEnergy");
        var w = new NetWriter(64 * 1024);
        var frames = new List<Frame>(64);
        var reader = new NetReader();
        long checksum = 0;

        // Packets of 40 frames, as a busy flush would batch them.
        var encodeWatch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            // Starting over every 40 frames keeps reusing one buffer, so its size does not depend
            // on count.
            if (i % 40 == 0) w.Reset();
            var start = w.BeginFrame(MessageTypes.Command);
            w.WriteInt(id);
            w.WritePacked((uint)(i & 1023));
            w.WriteInt(i % 200 - 5);
            w.WriteFloat(i * 0.5f);
            w.EndFrame(start);
        }
        var encode = encodeWatch.Elapsed;

        var packet = new NetWriter(4096);
        for (var i = 0; i < 40; i++)
        {
            var start = packet.BeginFrame(MessageTypes.Command);
            packet.WriteInt(id);
            packet.WritePacked((uint)i);
            packet.WriteInt(i * 77 - 5);
            packet.WriteFloat(i * 0.5f);
            packet.EndFrame(start);
        }
        // The packet is built once, outside the timed part, so the decode figure covers only
        // splitting and reading.
        var bytes = packet.ToArray();
        var decodeWatch = Stopwatch.StartNew();
        for (var p = 0; p < count / 40; p++)
        {
            frames.Clear();
            FrameCodec.Split(bytes, frames);
            foreach (var f in frames)
            {
                reader.Reset(f.Body);
                // Reads must follow the order of the writes above: int, packed, int, float. The
                // sum is printed at the end so that the values read are really used.
                checksum += reader.ReadInt() + reader.ReadPacked() + reader.ReadInt() + (long)reader.ReadFloat();
                if (!reader.Finish()) throw new InvalidOperationException("bench frame malformed");
            }
        }
        var decode = decodeWatch.Elapsed;
        Console.WriteLine($"codec: {count / encode.TotalSeconds / 1e6:F1} M frames/s encoded, {count / 40 * 40 / decode.TotalSeconds / 1e6:F1} M frames/s decoded ({bytes.Length / 40} B each, check {checksum & 0xFF})");
    }

    private static void Sync(int objects, int frames)
    {
        var scenes = new SceneRegistry().Add(() => new BenchScene());
        var counters = new List<CountingTransport>();
        HeadlessGame Make(int seed)
        {
            var g = new HeadlessGame(scenes, seed: seed);
            // Set before Start, so the game's session gets a wrapped transport. Both games add
            // theirs to the one list, in the order they are created.
            g.World.Network.TransportFactory = key =>
            {
                var t = new CountingTransport(new LiteNetTransport(key));
                counters.Add(t);
                return t;
            };
            return g.Start("NetBench");
        }

        using var host = Make(1);
        using var client = Make(2);
        host.Do(() =>
        {
            var s = NetSession.Current;
            // Port 0 lets the system pick a free one, so a run does not collide with other
            // programs; the chosen port is read back below for the client.
            s.StartHost(0);
            for (var i = 0; i < objects; i++) s.Spawn("Drifter", new Vector3(i, 0, 0));
        });
        var port = host.Do(() => NetSession.Current.Port);
        client.Do(() => NetSession.Current.StartClient("127.0.0.1", port));
        var wait = Stopwatch.StartNew();
        while (client.Do(() => NetSession.Current.Spawned.Count) < objects && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            client.Step();
            Thread.Sleep(1);
        }
        // The loop above also ends after ten seconds, so the count is checked again before
        // anything is measured.
        if (client.Do(() => NetSession.Current.Spawned.Count) < objects) throw new InvalidOperationException("the client never got every object");

        // Warm up, then measure.
        for (var i = 0; i < 120; i++) { host.Step(); client.Step(); }
        // Host first: it is made and started before the client, so its transport is the first in
        // the list. Swapping that order would swap the two directions in the report.
        var hostCounter = counters[0];
        var clientCounter = counters[1];
        // The counters are never reset, so these values are subtracted later to leave out joining
        // and warm-up traffic.
        var sentBefore = (hostCounter.BytesSent, clientCounter.BytesSent, hostCounter.PacketsSent);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        // Counts this thread's allocations only, while the CPU time above covers all threads of
        // the process.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            client.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        // Let the last states land, then check the copies agree.
        for (var i = 0; i < 30; i++) { host.Step(); client.Step(); Thread.Sleep(1); }

        // The measured loop does not sleep, so rates are per simulated second, not per real one:
        // 1200 frames make 20 seconds.
        var simulated = frames / 60.0;
        var hostToClient = (hostCounter.BytesSent - sentBefore.Item1) / simulated;
        var clientToHost = (clientCounter.BytesSent - sentBefore.Item2) / simulated;
        var packets = (hostCounter.PacketsSent - sentBefore.Item3) / (double)frames;
        // Sorted for the 95th percentile below: with 1200 frames that is index 1140. The cast
        // rounds down, so the index stays inside the array.
        Array.Sort(times);
        // An object counts when the client has one with the same NetId and exactly the same x; a
        // missing copy or one holding a different x does not.
        var agree = host.Do(() => NetSession.Current.Spawned.Values.Count(i => i.GetComponent<Drifter>() is { } d &&
            client.Do(() => NetSession.Current.Spawned.TryGetValue(i.NetId, out var c) && c.GetComponent<Drifter>()!.x == d.x)));
        Console.WriteLine($"sync: {objects} objects, every frame, {frames} frames at 60 per simulated second over loopback");
        Console.WriteLine($"  host to client {hostToClient / 1024:F1} KiB/s ({packets:F1} packets/frame), client to host {clientToHost / 1024:F2} KiB/s (payload, without UDP and LiteNetLib headers)");
        Console.WriteLine($"  both peers' frame: mean {times.Average():F3} ms, p95 {times[(int)(frames * 0.95)]:F3} ms; process CPU {cpu.TotalMilliseconds / frames:F3} ms/frame; {alloc / frames} B allocated/frame");
        Console.WriteLine($"  copies in step at the end: {agree}/{objects}");
    }
}

/// <summary>A networked object whose position the host moves every frame.</summary>
internal sealed class Drifter : NetBehaviour
{
    public float x, y;
    public int laps;

    /// <summary>
    /// The position in this list is the index the properties below pass to SetSync: x is 0, y is 1.
    /// Reordering the fields means changing those numbers too.
    /// </summary>
    private static readonly SyncFields<Drifter> Sync = SyncFields.For<Drifter>()
        .Field(nameof(x), d => d.x, (d, v) => d.x = v)
        .Field(nameof(y), d => d.y, (d, v) => d.y = v)
        .Field(nameof(laps), d => d.laps, (d, v) => d.laps = v)
        .Register();

    public override float SendInterval => 0f;
    /// <summary>
    /// Host code changes the position through these properties, because assigning x or y directly
    /// would bypass SetSync.
    /// </summary>
    public float Networkx { get => x; set => SetSync(ref x, value, 0); }
    public float Networky { get => y; set => SetSync(ref y, value, 1); }

    protected override void Update()
    {
        // On the client the position comes from the host's states alone; moving it here as well
        // would overwrite them.
        if (!IsServer) return;
        // Adding NetId puts each object at its own angle on the unit circle: at time 2, object 1
        // is at angle 3, about (-0.99, 0.14).
        var t = Time.Now + NetId;
        Networkx = MathF.Cos(t);
        Networky = MathF.Sin(t);
    }
}

internal sealed class BenchScene : SceneDefinition
{
    public override string Name => "NetBench";

    public override void Build()
    {
        var template = new GameObject("Drifter");
        template.AddComponent<NetIdentity>();
        template.AddComponent<Drifter>();
        // Inactive, so the template does not move as an object of its own; it only serves as the
        // pattern for Spawn, which finds it by the name registered below.
        template.SetActive(false);
        NetSession.Current.RegisterTemplate("Drifter", template);
    }
}

/// <summary>Counts what the wrapped transport is asked to send.</summary>
internal sealed class CountingTransport(ITransport inner) : ITransport
{
    public long BytesSent { get; private set; }
    public long PacketsSent { get; private set; }
    public string ConnectionKey => inner.ConnectionKey;
    public bool IsRunning => inner.IsRunning;
    public int LocalPort => inner.LocalPort;
    public bool Listen(int port) => inner.Listen(port);
    public int Connect(string address, int port) => inner.Connect(address, port);

    public void Send(int connection, byte channel, ReadOnlySpan<byte> packet, Delivery delivery = Delivery.ReliableOrdered)
    {
        // Counted per call and before passing it on, so a packet sent to two connections counts
        // twice, and anything the inner transport adds or resends is not included.
        BytesSent += packet.Length;
        PacketsSent++;
        inner.Send(connection, channel, packet, delivery);
    }

    public void Disconnect(int connection) => inner.Disconnect(connection);
    public int RoundTripMs(int connection) => inner.RoundTripMs(connection);
    public void Poll(ITransportEvents events) => inner.Poll(events);
    public void Update(float elapsedSeconds) => inner.Update(elapsedSeconds);
    public void Stop() => inner.Stop();
    public void Dispose() => inner.Dispose();
}
