using System.Diagnostics;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes;
using Qel.Net.GameServer;

namespace Qel.Bench.Level1;

/// <summary>
/// Level 1's busiest stretch, headless: a seeded level on a lone host is played to score 140 (wave 5), then the
/// frames from 140 to 189 are timed. The server is a scripted stand-in answering at once, so the figures are the
/// simulation's own. Reports ms per frame (mean, p95, worst) and bytes allocated per frame on the main thread.
/// Usage: dotnet run -c Release --project bench/Qel.Bench.Level1 -- [--runs N] [--seed K]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var runs = BenchKit.Arg(args, "--runs", 3);
        var seed = BenchKit.Arg(args, "--seed", 1);
        BenchKit.PrintRuns($"Qel Level 1 bench: wave 5 (score 140 to 189), {runs} runs from seed {seed}; {Environment.ProcessorCount} cores, .NET {Environment.Version}",
            runs, seed, Run);
        return 0;
    }

    private static (List<double> Ms, long Bytes, double Active) Run(int seed)
    {
        var fake = BenchKit.Server();
        using var game = new HeadlessGame(GameScenes.Registry(), null, seed);
        GameHttp.Of(game.World).Transport = fake;
        game.Do(() =>
        {
            CampaignAccount.Store("bench@qel.test", "campaign-pw1");
            Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
        });
        game.Start(GameManagerLevel1.SceneName);
        var ticker = game.Do(() => GameObject.FindObjectOfType<ScoreManagerLV1>()!);
        var manager = game.Do(() => GameObject.FindObjectOfType<GameManagerLevel1>()!);
        while (ticker.Score < 140) game.Step();
        var ms = new List<double>();
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        double active = 0;
        while (ticker.Score < 189)
        {
            watch.Restart();
            game.Step();
            ms.Add(watch.Elapsed.TotalMilliseconds);
            foreach (var o in manager.arrayAsteroid.Items) if (o.ActiveSelf) active++;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var planet = game.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);
        if (!planet.isAlive) Console.WriteLine("  (the planet died before the end)");
        return (ms, allocated, active / ms.Count);
    }
}
