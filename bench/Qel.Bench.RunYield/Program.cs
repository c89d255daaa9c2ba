using System.Globalization;
using Qel.Bench.Level1;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Engine.Physics;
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
/// that nothing hurts destroys every enemy the moment it appears and takes every pick-up. A boss takes damage at
/// the best planet's pace whenever it can be hit: held, each of its phases is entered as soon as that pace allows
/// and the boss is then kept at 1 health so its waves go on (its fall, its experience and bonus, is counted from its
/// shortest fall on); felled, it falls as soon as that pace allows, and the bench prints when. Every 30 s of the run
/// it prints the perfect player's experience (the luckiest run's), the bound's and their ratio; then per row the
/// experience per hour of both over the whole run and the worst ratio from 60 s and from 90 s on.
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
            var boss = LevelYield.IsBossRow(row) ? BossTable.Named(LevelTable.Rows[row]) : null;
            var runs = Enumerable.Range(1, seeds).Select(s => Play(row, s, bossSeconds, fell: false)).ToList();
            // Naesal's phase 2 draws one of its mixes: seeds on until the richest (rows) came too.
            for (var extra = seeds + 1; boss?.Name == BossTable.Naesal && !drew.Contains(2) && extra <= 40; extra++) runs.Add(Play(row, extra, bossSeconds, fell: false));
            if (boss != null) runs.Add(Play(row, 1, bossSeconds, fell: true));
            // The perfect player's take at each moment: the best of the runs still going (the bound must hold for a lucky one too).
            var length = runs.Max(r => r.Count) - 1;
            double worst = 0, worstLater = 0;
            if (!quiet) Console.WriteLine($"{LevelTable.Rows[row]}: {"t s",6} {"perfect",9} {"bound",9} {"ratio",6}");
            for (var k = 1; k <= length; k++)
            {
                var t = k * Sample;
                var perfect = runs.Where(r => r.Count > k).Max(r => r[k]);
                var bound = LevelYield.MaxGain(row, t);
                var ratio = perfect > 0 ? bound / perfect : double.PositiveInfinity;
                if (t >= 60) worst = Math.Max(worst, ratio);
                if (t >= 90) worstLater = Math.Max(worstLater, ratio);
                if (perfect > bound) Console.WriteLine($"  !! {LevelTable.Rows[row]} at {t} s: the perfect player's {perfect:0.0} is over the bound {bound:0.0}");
                if (!quiet) Console.WriteLine($"{"",5} {t,6:0} {perfect,9:0.0} {bound,9:0.0} {ratio,6:0.00}");
            }
            var seconds = length * Sample;
            var honestHour = runs.Where(r => r.Count > length).Average(r => r[length]) / seconds * 3600;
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

    /// <summary>Naesal's mixes drawn so far.</summary>
    private static readonly HashSet<int> drew = new();

    /// <summary>
    /// The perfect player's banked experience at every 30 s of the run (element k: k × 30 s in); a felled boss's run
    /// ends at its fall.
    /// </summary>
    private static List<double> Play(int row, int seed, int bossSeconds, bool fell)
    {
        var boss = LevelYield.IsBossRow(row) ? BossTable.Named(LevelTable.Rows[row]) : null;
        var fake = BenchKit.Server().Answer(LevelEndpoints.StartBossFight, CampaignReplies.Done).Answer(LevelEndpoints.StartLevel, CampaignReplies.Done)
            .Answer(LevelEndpoints.BaseRead("DEF"), "100000");
        foreach (var b in BossTable.All) fake.Answer(LevelEndpoints.BossRead(b.Function), BossTable.Reply(b));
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
        double? fellAt = null;
        while (t < end)
        {
            game.Step();
            t += frame;
            game.Do(() =>
            {
                banked = Perfect(boss != null);
                if (boss != null && fellAt == null && Strike(boss, fell, frame)) fellAt = t;
            });
            if (Environment.GetEnvironmentVariable("QEL_BENCH_TRACE") == "1" && (int)(t / frame) % 300 == 0)
                game.Do(() => Console.WriteLine($"    {t:0} s: {GameObject.FindObjectsOfType<AI_stats>().Count(a => a.gameObject.ActiveInHierarchy)} enemies out, ticker {banked:0.0}, killed {Released:0.0}, boss {BossHp(boss):0}"));
            if (t >= next)
            {
                var take = banked;
                // Held at 1 health, the boss may fall at any moment once it could have: its experience and bonus.
                if (boss != null && !fell && t >= BossFightModel.ShortestFall(boss.Name)) take += boss.Exp * LevelYield.TopKillFactor + boss.Bonus;
                if (boss != null && fellAt != null) take += boss.Bonus;
                if (boss == null && t >= LevelYield.ShortestRun(row)) take += TickerSteps.TokenExp(row + 1);
                samples.Add(take);
                next += Sample;
                if (fellAt != null) break;
            }
        }
        if (boss?.Name == BossTable.Naesal && !fell) game.Do(() => drew.Add(GameObject.FindObjectOfType<GM_NAESAL>()?.NumeroRandom_PHASE2 ?? -1));
        if (boss != null && !fell) Console.WriteLine($"  {boss.Name} seed {seed}: kills gave {Released:0.0} in {t:0} s, {Released / t:0.000} a second");
        if (boss != null && fell)
            Console.WriteLine(fellAt is { } at
                ? $"  {boss.Name} felled at the best pace: {at:0.0} s in (shortest fall {BossFightModel.ShortestFall(boss.Name):0.0} s, our server's shortest fight {boss.MinFightSeconds:0.0} s)"
                : $"  !! {boss.Name} did not fall in {t:0} s");
        return samples;
    }

    private static float BossHp(BossStats? boss) => boss == null ? 0 : GameObject.Find(boss.Name)?.GetComponent<AI_stats>()?.HP ?? 0;

    /// <summary>
    /// One frame of the best planet's damage on the boss, while it can be hit: down to its next phase's start (held)
    /// or its fall (felled), as fast as <see cref="BossFightModel.Dps"/> lets it. Whether it fell.
    /// </summary>
    private static bool Strike(BossStats boss, bool fell, float frame)
    {
        if (GameObject.Find(boss.Name) is not { } o || o.GetComponent<AI_stats>() is not { } s) return false;
        if (s.HP <= 0) return true;
        if (o.GetComponent<CircleCollider2D>() is not { enabled: true } || !o.ActiveInHierarchy) return false;
        var target = fell ? 0 : boss.Name switch
        {
            // Phase 2 once, then phase 3, then held.
            BossTable.Naesal => s.HP > BossReleases.NaesalPhase2At ? BossReleases.NaesalPhase2At : s.HP > BossFightModel.NaesalPhase3Band ? BossFightModel.NaesalPhase3Band : 1,
            // Its interlude once: below its low health.
            BossTable.Maeritios => BossReleases.MaeritiosLowHealth - 1,
            _ => 1,
        };
        if (s.HP <= target) return false;
        var ignored = o.GetComponent<IImmuneBoss>() is { } shielded ? Math.Clamp(shielded.Immunity, 0, 100) / 100f : 0f;
        if (ignored >= 1) return false;
        var damage = MathF.Min((float)(BossFightModel.Dps * frame), (float)((s.HP - target) / (1 - ignored)));
        s.HP -= damage;
        s.Update_Slow();
        return s.HP <= 0;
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
