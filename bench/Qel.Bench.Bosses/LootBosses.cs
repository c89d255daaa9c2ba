using System.Diagnostics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes;
using Qel.Game.Scenes.Campaign;
using Qel.Net.GameServer;
using Qel.Bench.Level1;

namespace Qel.Bench.Bosses;

/// <summary>
/// Naesal's busiest stretches, headless on a lone host with the seeded planet hitting the boss four times a second:
/// phase 2's 83 s of releases for each of the four mixes, and phase 3's 90 s of vortex jumps. The boss's health is
/// held inside the phase, and the planet kept whole, so each stretch runs its full length.
/// </summary>
public static class LootBosses
{
    public static void Print(int runs, int seed)
    {
        for (var mix = 0; mix < GM_NAESAL.Mixes.Length; mix++)
        {
            var m = mix;
            BenchKit.PrintRuns($"Naesal phase 2, mix {m} (83 s of releases)", runs, seed, s => Run(s, m));
        }
        BenchKit.PrintRuns("Naesal phase 3 (90 s of vortex jumps)", runs, seed, s => Run(s, null));
    }

    /// <summary>One stretch: phase 2 with the mix given, or phase 3 when none is.</summary>
    private static (List<double> Ms, long Bytes, double Active) Run(int seed, int? mix)
    {
        using var game = Table.Fight(seed, CampaignScenes.Naesal);
        var m = game.Do(() => GameObject.FindObjectOfType<GM_NAESAL>()!);
        var skill = game.Do(() => GameObject.FindObjectOfType<NAESAL_SKILL>()!);
        var stats = game.Do(() => skill.GetComponent<AI_stats>()!);
        while (!skill.start && !m.ended) game.Step();
        var held = mix != null ? 2400f : 850f;
        Hold(game, stats, held);
        if (mix is { } forced)
        {
            while (!m.wave1 && !m.ended) Keep(game, stats, held);
            game.Do(() =>
            {
                m.NumeroRandom_PHASE2 = forced;
                m.Bind(forced);
                m.select_wave = true;
            });
        }
        else while (!m.wave2 && !m.ended) Keep(game, stats, held);
        var sender = game.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<SendDamage>()!);
        var ms = new List<double>();
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        double active = 0;
        var frame = 0;
        var pools = new[] { m.arrayAsteroid, m.arrayAsteroid2, m.arrayAsteroid3, m.arrayAsteroid5 };
        while ((mix != null ? m.wave1 : m.wave2) && !m.ended)
        {
            watch.Restart();
            if (frame++ % 15 == 0) game.Do(() => sender.CallRpc_SendDamageTaken(30, NaesalScene.BossName));
            game.Step();
            ms.Add(watch.Elapsed.TotalMilliseconds);
            Hold(game, stats, held);
            foreach (var pool in pools)
                foreach (var o in pool.Items)
                    if (o.ActiveInHierarchy) active++;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!game.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!.isAlive)) Console.WriteLine("  (the planet died before the end)");
        return (ms, allocated, active / ms.Count);
    }

    /// <summary>
    /// Mogron's storm in rage: the fight played until its first storm begins, the boss then enraged, and the frames
    /// timed for as long as that storm lasts while the planet hits the boss four times a second.
    /// </summary>
    public static void PrintMogron(int runs, int seed) => BenchKit.PrintRuns("Mogron's storm in rage (22 s to 38 s of fire)", runs, seed, MogronStorm);

    private static (List<double> Ms, long Bytes, double Active) MogronStorm(int seed)
    {
        using var game = Table.Fight(seed, CampaignScenes.Mogron);
        var m = game.Do(() => GameObject.FindObjectOfType<GM_MOGRON>()!);
        var skill = game.Do(() => GameObject.FindObjectOfType<MOGRON_SKILL>()!);
        var stats = game.Do(() => skill.GetComponent<AI_stats>()!);
        var held = stats.HP_MAX;
        while (!skill.fire_storm && !m.ended) Keep(game, stats, held);
        game.Do(() => skill.speed_boss = MOGRON_SKILL.RageAt);
        var sender = game.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<SendDamage>()!);
        var ms = new List<double>();
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        double active = 0;
        var frame = 0;
        while (skill.fire_storm && !m.ended)
        {
            watch.Restart();
            if (frame++ % 15 == 0) game.Do(() => sender.CallRpc_SendDamageTaken(30, MogronScene.BossName));
            game.Step();
            ms.Add(watch.Elapsed.TotalMilliseconds);
            Hold(game, stats, held);
            foreach (var o in skill.arrayAsteroid.Items.Concat(skill.FireShield))
                if (o.ActiveInHierarchy) active++;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!skill.Enrage) Console.WriteLine("  (the boss did not enrage during the storm)");
        return (ms, allocated, active / Math.Max(1, ms.Count));
    }

    /// <summary>The boss's health held inside the phase and the planet whole, outside the timing.</summary>
    private static void Hold(HeadlessGame game, AI_stats stats, float held) => game.Do(() =>
    {
        stats.HP = stats.old_HP = held;
        if (GameObject.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>() is { isAlive: true } planet) planet.NetworkHP = planet.HP_MAX;
    });

    private static void Keep(HeadlessGame game, AI_stats stats, float held)
    {
        Hold(game, stats, held);
        game.Step();
    }
}
