using System.Globalization;
using Qel.Bench.Level1;
using Qel.CampaignData;

namespace Qel.Bench.RunYield;

/// <summary>
/// What our server lets a run bank against what a perfect player banks in the same time. Each level and boss is
/// played headless by the game's own level code on a lone host: an eye of groll planet with the top talent bonus
/// that nothing hurts destroys every enemy the moment it appears and takes every pick-up; a boss is struck at the
/// best planet's pace, held at 1 health once through its phases so its waves go on, and once felled as soon as that
/// pace allows (the bench prints when). The ratio of the
/// bound to the perfect player's experience (the luckiest seed's) is taken every second from the first second it has
/// anything to bank; every <c>--every</c> seconds a line shows both. Then per row: the experience per hour of both
/// over the whole run, the first bankable second, the worst ratio at any length and where, the length from which
/// the ratio stays within 1.5, the worst from 60 s on; and for a level, the length from which a run of one-in-100,000
/// luck on our server's own clock (what no bound may refuse) stays within 1.5 of the perfect player.
/// Usage: dotnet run -c Release --project bench/Qel.Bench.RunYield -- [--seeds N] [--boss-seconds S] [--only ROW,ROW] [--every S] [--quiet]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var seeds = BenchKit.Arg(args, "--seeds", 3);
        var bossSeconds = BenchKit.Arg(args, "--boss-seconds", 900);
        var only = Array.IndexOf(args, "--only") is var i and >= 0 && i + 1 < args.Length ? args[i + 1].Split(',') : null;
        var quiet = args.Contains("--quiet");
        var every = BenchKit.Arg(args, "--every", 30);
        Console.WriteLine($"Qel run-yield bench: {seeds} seeds a row, bosses for {bossSeconds} s; {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        var built = System.Diagnostics.Stopwatch.StartNew();
        _ = LevelWaves.All.Select(ReleaseCurve.Of).ToArray();
        Console.WriteLine($"the five levels' bound tables are built in {built.Elapsed.TotalMilliseconds:0} ms");
        var summary = new List<string>();
        for (var row = 0; row < LevelTable.Rows.Count; row++)
        {
            if (only != null && !only.Contains(LevelTable.Rows[row], StringComparer.OrdinalIgnoreCase)) continue;
            var boss = LevelYield.IsBossRow(row) ? BossTable.Named(LevelTable.Rows[row]) : null;
            var mixes = new HashSet<int>();
            var runs = Enumerable.Range(1, seeds).Select(s => Play(row, s, bossSeconds, mixes)).ToList();
            // Naesal's phase 2 draws one of its mixes: seeds on until the richest (rows) came too.
            for (var extra = seeds + 1; boss?.Name == BossTable.Naesal && !mixes.Contains(2) && extra <= 40; extra++) runs.Add(Play(row, extra, bossSeconds, mixes));
            if (boss != null) runs.Add(Felled(row, boss, bossSeconds));
            // The perfect player's take at each second: the best of the runs still going (the bound must hold for a lucky one too).
            var length = runs.Max(r => r.Count) - 1;
            double worst = 0, worstAt = 0, worstLater = 0, holdsFrom = double.NaN, luckFrom = double.NaN, first = double.NaN;
            if (!quiet) Console.WriteLine($"{LevelTable.Rows[row]}: {"t s",6} {"perfect",9} {"bound",9} {"ratio",6}");
            for (var k = 1; k <= length; k++)
            {
                var perfect = runs.Where(r => r.Count > k).Max(r => r[k]);
                var bound = LevelYield.MaxGain(row, k);
                // From the first bankable moment: the first second a perfect player has anything to bank.
                if (perfect <= 0) continue;
                if (double.IsNaN(first)) first = k;
                var ratio = bound / perfect;
                if (ratio > worst) (worst, worstAt) = (ratio, k);
                if (k >= 60) worstLater = Math.Max(worstLater, ratio);
                if (ratio > Within) holdsFrom = double.NaN;
                else if (double.IsNaN(holdsFrom)) holdsFrom = k;
                if (!LevelYield.IsBossRow(row) && Lucky(row, k) > Within * perfect) luckFrom = double.NaN;
                else if (double.IsNaN(luckFrom)) luckFrom = k;
                if (perfect > bound) Console.WriteLine($"  !! {LevelTable.Rows[row]} at {k} s: the perfect player's {perfect:0.0} is over the bound {bound:0.0}");
                // An opening request that reached our server as late as the slack allows must not refuse it either.
                else if (!LevelYield.IsBossRow(row) && perfect > LevelYield.MaxGain(row, k - LevelYield.TickerSlack))
                    Console.WriteLine($"  !! {LevelTable.Rows[row]} at {k} s: the perfect player's {perfect:0.0} is over the bound of a run opened {LevelYield.TickerSlack} s late");
                if (!quiet && (k % every == 0 || k == first)) Console.WriteLine($"{"",5} {k,6:0} {perfect,9:0.0} {bound,9:0.0} {ratio,6:0.00}");
            }
            var honestHour = runs.Where(r => r.Count > length).Average(r => r[length]) / length * 3600;
            var boundHour = LevelYield.MaxGain(row, length) / length * 3600;
            summary.Add($"{LevelTable.Rows[row],-10} {length,6:0} {honestHour,10:0} {boundHour,10:0} {boundHour / honestHour,6:0.00} {first,6:0} {worst,6:0.00} {worstAt,6:0} {holdsFrom,7:0} {worstLater,9:0.00} {(LevelYield.IsBossRow(row) ? "-" : luckFrom.ToString("0", CultureInfo.InvariantCulture)),8}");
        }
        Console.WriteLine($"{"row",-10} {"run s",6} {"perfect/h",10} {"bound/h",10} {"ratio",6} {"first",6} {"worst",6} {"at s",6} {"≤1.5 ≥s",7} {"worst≥60s",9} {"luck ≥s",8}");
        foreach (var line in summary) Console.WriteLine(line);
        return 0;
    }

    /// <summary>The ratio the bound is held to.</summary>
    private const double Within = 1.5;

    /// <summary>The perfect player's banked experience at every second of the run (element k: k s in); a boss held.</summary>
    private static List<double> Play(int row, int seed, int bossSeconds, HashSet<int> mixes)
    {
        var boss = LevelYield.IsBossRow(row) ? BossTable.Named(LevelTable.Rows[row]) : null;
        var player = new PerfectPlayer();
        var samples = player.Play(row, seed, boss == null ? LevelYield.ShortestRun(row) + 10 : bossSeconds);
        if (boss != null) Console.WriteLine($"  {boss.Name} seed {seed}: kills gave {player.Released:0.0} in {samples.Count - 1} s, {player.Released / (samples.Count - 1):0.000} a second");
        if (player.NaesalMix >= 0) mixes.Add(player.NaesalMix);
        return samples;
    }

    /// <summary>The boss felled at the best pace: its run ends at its fall.</summary>
    private static List<double> Felled(int row, BossStats boss, int bossSeconds)
    {
        var player = new PerfectPlayer();
        var samples = player.Play(row, 1, bossSeconds, fell: true);
        Console.WriteLine(player.FellAt is { } at
            ? $"  {boss.Name} felled at the best pace: {at:0.0} s in (shortest fall {BossFightModel.ShortestFall(boss.Name):0.0} s, our server's shortest fight {boss.MinFightSeconds:0.0} s)"
            : $"  !! {boss.Name} did not fall in {bossSeconds} s");
        return samples;
    }

    /// <summary>
    /// A level run of one-in-100,000 luck whose clock is our server's: the ticker to that second, its rolls at that
    /// luck, the token once it can end. Any bound that refuses no honest run allows at least this.
    /// </summary>
    private static double Lucky(int row, double seconds)
    {
        var score = Math.Min(LevelTable.EndScore(row + 1), (int)Math.Floor(Math.Max(0, seconds - LevelYield.LevelWarmUp) / LevelYield.TickSeconds));
        return LevelYield.Ticker(row, score) + LevelYield.Releases(row).By(seconds) + (score >= LevelTable.EndScore(row + 1) ? TickerSteps.TokenExp(row + 1) : 0);
    }
}

