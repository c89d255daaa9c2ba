using System.Globalization;
using Qel.Bench.Level1;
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

namespace Qel.Bench.RunYield;

/// <summary>
/// What our server lets a run bank against what a perfect player banks in the same time. Each level and boss is
/// played headless by the game's own level code on a lone host: an eye of groll planet with the top talent bonus
/// that nothing hurts destroys every enemy the moment it appears and takes every pick-up; a boss is kept standing
/// so its waves go on (its fall, its experience and bonus, is counted from its shortest fight on). Every 30 s of the
/// run it prints the perfect player's experience (the luckiest seed's), the bound's and their ratio; then per row
/// the experience per hour of both over the whole run and the worst ratio from 60 s and from 90 s on.
/// Usage: dotnet run -c Release --project bench/Qel.Bench.RunYield -- [--seeds N] [--boss-seconds S] [--only ROW] [--quiet]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var seeds = BenchKit.Arg(args, "--seeds", 3);
        var bossSeconds = BenchKit.Arg(args, "--boss-seconds", 900);
        var only = Array.IndexOf(args, "--only") is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var quiet = args.Contains("--quiet");
        Console.WriteLine($"Qel run-yield bench: {seeds} seeds a row, bosses for {bossSeconds} s; {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        var summary = new List<string>();
        for (var row = 0; row < LevelTable.Rows.Count; row++)
        {
            if (only != null && !string.Equals(only, LevelTable.Rows[row], StringComparison.OrdinalIgnoreCase)) continue;
            var runs = Enumerable.Range(1, seeds).Select(s => Play(row, s, bossSeconds)).ToList();
            // The perfect player's take at each moment: the best of the seeds (the bound must hold for a lucky one too).
            var length = runs.Min(r => r.Count) - 1;
            double worst = 0, worstLater = 0;
            if (!quiet) Console.WriteLine($"{LevelTable.Rows[row]}: {"t s",6} {"perfect",9} {"bound",9} {"ratio",6}");
            for (var k = 1; k <= length; k++)
            {
                var t = k * Sample;
                var perfect = runs.Max(r => r[k]);
                var bound = LevelYield.MaxGain(row, t);
                var ratio = perfect > 0 ? bound / perfect : double.PositiveInfinity;
                if (t >= 60) worst = Math.Max(worst, ratio);
                if (t >= 90) worstLater = Math.Max(worstLater, ratio);
                if (perfect > bound) Console.WriteLine($"  !! {LevelTable.Rows[row]} at {t} s: the perfect player's {perfect:0.0} is over the bound {bound:0.0}");
                if (!quiet) Console.WriteLine($"{"",5} {t,6:0} {perfect,9:0.0} {bound,9:0.0} {ratio,6:0.00}");
            }
            var seconds = length * Sample;
            var honestHour = runs.Average(r => r[length]) / seconds * 3600;
            var boundHour = LevelYield.MaxGain(row, seconds) / seconds * 3600;
            summary.Add($"{LevelTable.Rows[row],-10} {seconds,6:0} {honestHour,10:0} {boundHour,10:0} {boundHour / honestHour,6:0.00} {worst,9:0.00} {worstLater,9:0.00}");
        }
        Console.WriteLine($"{"row",-10} {"run s",6} {"perfect/h",10} {"bound/h",10} {"ratio",6} {"worst≥60s",9} {"worst≥90s",9}");
        foreach (var line in summary) Console.WriteLine(line);
        return 0;
    }

    private const int Sample = 30;

    private static readonly HashSet<AI_stats> Killed = new();

    /// <summary>The experience of the kills alone, with the top talent bonus.</summary>
    private static double Released;

    /// <summary>The perfect player's banked experience at every 30 s of the run (element k: k × 30 s in).</summary>
    private static List<double> Play(int row, int seed, int bossSeconds)
    {
        var boss = LevelYield.IsBossRow(row) ? BossTable.Named(LevelTable.Rows[row]) : null;
        var fake = BenchKit.Server().Answer(LevelEndpoints.StartBossFight, CampaignReplies.Done).Answer(LevelEndpoints.StartLevel, CampaignReplies.Done)
            .Answer(LevelEndpoints.BaseRead("DEF"), "100000");
        // A boss that never falls: its waves go on for the whole run.
        foreach (var b in BossTable.All) fake.Answer(LevelEndpoints.BossRead(b.Function), $"0,1000000000,{b.Danno},{b.Exp}");
        Killed.Clear();
        Released = 0;
        using var game = new HeadlessGame(GameScenes.Registry(), null, seed);
        GameHttp.Of(game.World).Transport = fake;
        game.Do(() =>
        {
            CampaignAccount.Store("bench@qel.test", "campaign-pw1");
            Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
        });
        var scene = boss == null ? "Level" + (row + 1) : BossRows.All.First(r => r.Boss == boss.Name).Scene;
        game.Start(scene);
        var end = boss == null ? LevelYield.ShortestRun(row) + 10 : bossSeconds;
        var samples = new List<double> { 0 };
        var frame = game.FrameSeconds;
        double t = 0, next = Sample;
        double banked = 0;
        while (t < end)
        {
            game.Step();
            t += frame;
            game.Do(() => banked = Perfect(boss != null));
            if (Environment.GetEnvironmentVariable("QEL_BENCH_TRACE") == "1" && (int)(t / frame) % 300 == 0)
                game.Do(() => Console.WriteLine($"    {t:0} s: {GameObject.FindObjectsOfType<AI_stats>().Count(a => a.gameObject.ActiveInHierarchy)} enemies out, ticker {banked:0.0}, killed {Released:0.0}, planet {GameObject.Find(ManagerTolm.LocalName) != null}"));
            if (t >= next)
            {
                var take = banked;
                if (boss != null && t >= boss.MinFightSeconds) take += boss.Exp * LevelYield.TopKillFactor + boss.Bonus;
                if (boss == null && t >= LevelYield.ShortestRun(row)) take += TickerSteps.TokenExp(row + 1);
                samples.Add(take);
                next += Sample;
            }
        }
        if (boss != null) Console.WriteLine($"  {boss.Name} seed {seed}: kills gave {Released:0.0} in {t:0} s, {Released / t:0.000} a second");
        return samples;
    }

    /// <summary>One frame of the perfect player: every enemy out is destroyed, every pick-up out taken; the ticker's experience.</summary>
    private static double Perfect(bool bossLevel)
    {
        var planet = GameObject.Find(ManagerTolm.LocalName)?.GetComponent<ManagerTolm>();
        if (planet != null) planet.EXP = LevelYield.TopExpBonus;
        var all = GameObject.FindObjectsOfType<AI_stats>();
        // An enemy is destroyed once while it is out: its way home may take a few frames.
        Killed.RemoveWhere(e => !e.gameObject.ActiveInHierarchy);
        foreach (var e in all)
        {
            // One that has not started yet knows no ticker to credit: it goes the next frame.
            if (e.CompareTag("BOSS") || !e.gameObject.ActiveInHierarchy || e.exp <= 0 || e.score == null || !Killed.Add(e)) continue;
            e.HP = 0;
            e.Update_Slow();
            Released += e.exp * LevelYield.TopKillFactor;
        }
        IExpTicker? ticker = bossLevel ? GameObject.FindObjectOfType<ScoreManagerVORAL>() : GameObject.FindObjectOfType<ScoreManagerLV1>();
        if (planet == null) return ticker?.Exp ?? 0;
        foreach (var p in GameObject.FindObjectsOfType<BonusPickUp>())
            if (p.gameObject.ActiveInHierarchy) p.Contact(planet.gameObject);
        foreach (var p in GameObject.FindObjectsOfType<MyPool2>())
            if (p.gameObject.ActiveInHierarchy && ManagerTolm.CoinOf(p.gameObject.Tag) > 0)
            {
                planet.Touch(p.gameObject);
                p.gameObject.SetActive(false);
            }
        return ticker?.Exp ?? 0;
    }
}
