/*
 * Measures two game instances, a host and a client, playing the online Level 1 against each other
 * in one process. For each seed and wave, Run gets a connected couple from Pair, waits for the
 * level and its waves to start, pins the host to the wanted wave, then steps both devices frame by
 * frame with separate timings. Each stretch prints its own row, and Main pools the host's frame
 * times to judge them against the budget. The order is strict: connect, change scene, wait for the
 * waves, override the score, let it settle, measure.
 */
using System.Diagnostics;
using System.Globalization;
using Qel.Bench.Level1;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes;
using Qel.Game.Scenes.Campaign;

namespace Qel.Bench.Level1Online;

/// <summary>
/// The two-player Level 1's busiest waves, headless: two devices in one process over the in-memory network, each
/// with a scripted stand-in for our server, enter "Level1_online" and play past the start. The host's score is then
/// held in wave 2 (the walls) and in wave 5 for a stretch each, and every frame of both devices is timed. Reports the
/// host's ms per frame (mean, p95, worst) against a 4 ms budget, the client's, and the bytes per second on the wire.
/// Usage: dotnet run -c Release --project bench/Qel.Bench.Level1Online -- [--runs N] [--seed K] [--seconds S]
/// </summary>
public static class Program
{
    /// <summary>
    /// In milliseconds, compared with the 95th percentile of the pooled host frames, not their mean
    /// or worst. The verdict is only printed: the exit code is 0 either way.
    /// </summary>
    private const double Budget = 4.0;

    /// <summary>
    /// An empty scene for both devices to start in, so the connection is made before any level is
    /// open.
    /// </summary>
    private sealed class Blank : SceneDefinition
    {
        public override string Name => "Bench Start";
        public override void Build() { }
    }

    public static int Main(string[] args)
    {
        var runs = BenchKit.Arg(args, "--runs", 3);
        var seed = BenchKit.Arg(args, "--seed", 1);
        var seconds = BenchKit.Arg(args, "--seconds", 60);
        Console.WriteLine($"Qel two-player Level 1 bench: wave 2 (score 50) and wave 5 (score 150), {seconds} s each, {runs} runs from seed {seed}; " +
            $"{Environment.ProcessorCount} cores, .NET {Environment.Version}");
        Console.WriteLine($"{"seed",5} {"wave",5} {"frames",7} {"host mean",10} {"host p95",9} {"host worst",11} {"client mean",12} {"client p95",11} {"wire B/s",9} {"active",7}");
        var host = new List<double>();
        // Each stretch gets a fresh pair, so wave 5 inherits nothing from wave 2, though both use
        // the same seed. The defaults give 3 x 2 stretches of 3600 frames, 21600 host samples.
        for (var r = 0; r < runs; r++)
            foreach (var (wave, score) in new[] { (2, 50), (5, 150) })
                host.AddRange(Run(seed + r, wave, score, seconds));
        var all = host.OrderBy(x => x).ToArray();
        Console.WriteLine($"host, all runs: mean {all.Average():F3} ms, p95 {BenchKit.P(all, 0.95):F3} ms against a {Budget} ms budget: {(BenchKit.P(all, 0.95) <= Budget ? "within" : "OVER")}");
        return 0;
    }

    /// <summary>
    /// Returns both devices connected, with the change to the level requested but not awaited; Run
    /// does that waiting. The caller owns the peers and must dispose them.
    /// </summary>
    private static Peers Pair(int seed)
    {
        var registry = GameScenes.Registry().Add(() => new Blank());
        // The offset gives the client a different seed from its host: run seed 1 pairs with 1001.
        var peers = new Peers(registry, "Bench Start", "Bench Start", hostSeed: seed, clientSeed: seed + 1000);
        foreach (var (g, who) in new[] { (peers.Host, "host"), (peers.Client, "client") })
        {
            GameHttp.Of(g.World).Transport = BenchKit.Server();
            g.Do(() =>
            {
                CampaignAccount.Store($"bench-{who}@qel.test", "campaign-pw1");
                Prefs.SetString("TipoPianeta", Qel.CampaignData.PlanetTypes.EyeOfGroll);
            });
        }
        peers.Host.Do(() => NetSession.Current.StartHost(0));
        // The host is started with port 0, so the port it ended up with is read back before the
        // client dials it.
        var port = peers.Host.Do(() => NetSession.Current.Port);
        peers.Client.Do(() => NetSession.Current.StartClient("127.0.0.1", port));
        if (!peers.RunUntil(() => peers.Client.Do(() => NetSession.Current.IsConnected), 60)) throw new InvalidOperationException("the client did not connect");
        // The player template is set before the scene change, so it is already in place when the
        // level opens.
        peers.Host.Do(() =>
        {
            NetSession.Current.PlayerTemplate = Level1OnlineScene.GamePlayerTemplate;
            NetSession.Current.ServerChangeScene(Level1OnlineScene.SceneName);
        });
        return peers;
    }

    private static List<double> Run(int seed, int wave, int score, int seconds)
    {
        using var peers = Pair(seed);
        GameManagerLevel1_online Manager(HeadlessGame g) => g.Do(() => GameObject.Find(LevelManagers.MainCamera)!.GetComponent<GameManagerLevel1_online>()!);
        // The main camera object, found on both devices, is the sign that the level has opened;
        // the manager is fetched from it next.
        if (!peers.RunUntil(() => peers.Host.Find(LevelManagers.MainCamera) != null && peers.Client.Find(LevelManagers.MainCamera) != null, 60))
            throw new InvalidOperationException("the level did not open on both devices");
        var manager = Manager(peers.Host);
        if (!peers.RunUntil(() => manager.Ticks > 0, 120)) throw new InvalidOperationException("the host's waves did not start");
        // The host's score holds where the wave is busiest.
        peers.Host.Do(() =>
        {
            var ticker = manager.Score!.GetComponent<ScoreManagerLV1>()!;
            // With its coroutines stopped, the ticker cannot move the score on from the value set
            // below.
            ticker.StopAllCoroutines();
            ticker.Score = score;
            manager.Score.text = score.ToString(CultureInfo.InvariantCulture);
            // The last entry at or below the score wins, so this relies on Waves being in
            // ascending order of score.
            foreach (var (at, w, speed, gravity) in GameManagerLevel1_online.Waves)
                if (at <= score) (manager.Speed, manager.GravityScale) = (speed, gravity);
            // The flags are set by hand to match the held score; any wave other than 2 is treated
            // as wave 5.
            manager.wave1 = false;
            if (wave == 2) manager.wave2 = true; else manager.wave5 = true;
        });
        // Runs on untimed for a while, so the figures start with the chosen wave under way.
        peers.Advance(5f);
        var (hostMs, clientMs) = (new List<double>(), new List<double>());
        // Sent also holds the traffic of connecting and loading, so its total so far is taken off
        // at the end.
        var bytesBefore = peers.Sent.Sum(f => (long)f.Bytes.Length);
        var watch = new Stopwatch();
        double active = 0;
        var frames = seconds * 60;
        for (var i = 0; i < frames; i++)
        {
            peers.Host.FrameSeconds = peers.Client.FrameSeconds = peers.FrameSeconds;
            watch.Restart();
            peers.Host.Step();
            hostMs.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            peers.Client.Step();
            clientMs.Add(watch.Elapsed.TotalMilliseconds);
            // The network moves on after both devices have stepped, outside either timing.
            peers.Network.Advance(peers.FrameSeconds);
            foreach (var o in manager.arrayAsteroid.Items) if (o.ActiveSelf) active++;
        }
        // Divides by the stretch's game seconds, not the time it took to run: 120000 bytes over 60
        // s prints 2000.
        var wire = (peers.Sent.Sum(f => (long)f.Bytes.Length) - bytesBefore) / (double)seconds;
        var h = hostMs.OrderBy(x => x).ToArray();
        var c = clientMs.OrderBy(x => x).ToArray();
        Console.WriteLine($"{seed,5} {wave,5} {frames,7} {h.Average(),10:F3} {BenchKit.P(h, 0.95),9:F3} {h[^1],11:F2} {c.Average(),12:F3} {BenchKit.P(c, 0.95),11:F3} {wire,9:F0} {active / frames,7:F1}");
        var planet = peers.Host.Do(() => GameObject.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>());
        // Prints nothing when the planet cannot be found: the pattern needs one that exists and is
        // dead.
        if (planet is { isAlive: false }) Console.WriteLine("  (the host's planet died during the stretch)");
        return hostMs;
    }
}
