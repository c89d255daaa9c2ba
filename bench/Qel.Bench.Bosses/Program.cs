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
/// Then Mogron's storm in rage and Naesal's busiest stretches (<see cref="LootBosses"/>).
/// Usage: dotnet run -c Release --project bench/Qel.Bench.Bosses -- [--runs N] [--seed K] [--only voral|mogron|naesal]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var runs = BenchKit.Arg(args, "--runs", 3);
        var seed = BenchKit.Arg(args, "--seed", 1);
        Console.WriteLine($"Qel boss bench: {runs} runs from seed {seed}; {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        var only = Array.IndexOf(args, "--only") is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        if (only is null or "voral") BenchKit.PrintRuns("Voral enraged with barrages (score 60 to 140)", runs, seed, Run);
        if (only is null or "mogron") LootBosses.PrintMogron(runs, seed);
        if (only is null or "naesal") LootBosses.Print(runs, seed);
        return 0;
    }

    private static (List<double> Ms, long Bytes, double Active) Run(int seed)
    {
        using var game = Table.Fight(seed, CampaignScenes.Voral);
        var ticker = game.Do(() => GameObject.FindObjectOfType<ScoreManagerVORAL>()!);
        var manager = game.Do(() => GameObject.FindObjectOfType<GM_VORAL>()!);
        var skill = game.Do(() => GameObject.FindObjectOfType<VORAL_SKILL>()!);
        var stats = game.Do(() => skill.GetComponent<AI_stats>()!);
        while (ticker.Score < 60 && !manager.ended) game.Step();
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
        while (ticker.Score < 140 && !manager.ended)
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
