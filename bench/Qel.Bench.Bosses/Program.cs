using System.Diagnostics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes;
using Qel.Game.Scenes.Campaign;
using Qel.Net.GameServer;
using Qel.Bench.Level1;

namespace Qel.Bench.Bosses;

/// <summary>
/// The busiest boss fight there is, headless: "Voral" on a lone host with a strong seeded planet, played to score 60
/// (the barrages on), the boss then enraged so every barrage test adds its burst, and the frames from 60 to 140
/// timed while the planet hits the boss through the damage message four times a second (the boss's health is kept
/// out of reach, so the fight goes on). The server is a scripted stand-in answering at once. Reports ms per frame
/// (mean, p95, worst) and bytes allocated per frame on the main thread.
/// Usage: dotnet run -c Release --project bench/Qel.Bench.Bosses -- [--runs N] [--seed K]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var runs = BenchKit.Arg(args, "--runs", 3);
        var seed = BenchKit.Arg(args, "--seed", 1);
        Console.WriteLine($"Qel boss bench: Voral enraged with barrages (score 60 to 140), {runs} runs from seed {seed}; {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        Console.WriteLine($"{"seed",5} {"frames",7} {"mean ms",8} {"p95 ms",8} {"worst ms",9} {"B/frame",9} {"active",7}");
        var all = new List<double>();
        long bytes = 0, frames = 0;
        for (var r = 0; r < runs; r++)
        {
            var (ms, allocated, active) = Run(seed + r);
            all.AddRange(ms);
            bytes += allocated;
            frames += ms.Count;
            var sorted = ms.OrderBy(x => x).ToArray();
            Console.WriteLine($"{seed + r,5} {ms.Count,7} {sorted.Average(),8:F3} {BenchKit.P(sorted, 0.95),8:F3} {sorted[^1],9:F2} {allocated / (double)ms.Count,9:F0} {active,7:F1}");
        }
        var s = all.OrderBy(x => x).ToArray();
        Console.WriteLine($"{"all",5} {s.Length,7} {s.Average(),8:F3} {BenchKit.P(s, 0.95),8:F3} {s[^1],9:F2} {bytes / (double)frames,9:F0}");
        return 0;
    }

    private static (List<double> Ms, long Bytes, double Active) Run(int seed)
    {
        var fake = BenchKit.Server().Answer(LevelEndpoints.StartBossFight, CampaignReplies.Done);
        using var game = new HeadlessGame(GameScenes.Registry(), null, seed);
        GameHttp.Of(game.World).Transport = fake;
        game.Do(() =>
        {
            CampaignAccount.Store("bench@qel.test", "campaign-pw1");
            Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
        });
        game.Start(CampaignScenes.Voral);
        var ticker = game.Do(() => GameObject.FindObjectOfType<ScoreManagerVORAL>()!);
        var manager = game.Do(() => GameObject.FindObjectOfType<GM_VORAL>()!);
        var skill = game.Do(() => GameObject.FindObjectOfType<VORAL_SKILL>()!);
        var stats = game.Do(() => skill.GetComponent<AI_stats>()!);
        while (ticker.Score < 60) game.Step();
        game.Do(() =>
        {
            skill.speed_boss = VORAL_SKILL.RageAt;
            stats.HP = stats.old_HP = stats.HP_MAX = 1e9f;
        });
        var sender = game.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<SendDamage>()!);
        var ms = new List<double>();
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        double active = 0;
        var frame = 0;
        while (ticker.Score < 140)
        {
            watch.Restart();
            if (frame++ % 15 == 0) game.Do(() => sender.CallRpc_SendDamageTaken(30, VoralScene.BossName));
            game.Step();
            ms.Add(watch.Elapsed.TotalMilliseconds);
            foreach (var o in manager.arrayAsteroid2.Items) if (o.ActiveSelf) active++;
            foreach (var o in manager.arrayAsteroid3.Items) if (o.ActiveSelf) active++;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!skill.Enrage) Console.WriteLine("  (the boss never enraged)");
        if (!game.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!.isAlive)) Console.WriteLine("  (the planet died before the end)");
        return (ms, allocated, active / ms.Count);
    }
}
