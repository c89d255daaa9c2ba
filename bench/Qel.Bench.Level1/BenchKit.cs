using System.Globalization;
using Qel.CampaignData;
using Qel.Engine.Net;
using Qel.Net.GameServer;

namespace Qel.Bench.Level1;

/// <summary>What the level benches share: a scripted stand-in for our server, a percentile and the options.</summary>
public static class BenchKit
{
    /// <summary>Our server's replies for one strong eye of groll planet: no contact hurts it, so the level runs to its end.</summary>
    public static ScriptedHttpTransport Server()
    {
        var t = new ScriptedHttpTransport();
        foreach (var stat in BaseStatTable.ReadOrder)
            t.Answer(LevelEndpoints.BaseRead(stat), stat == "DEF" ? "100" : BaseStatTable.Reply(PlanetTypes.EyeOfGroll, stat)!);
        for (var tree = 0; tree < 3; tree++) t.Answer(LevelEndpoints.Talents[tree], string.Join(",", new int[TalentTrees.ForType(PlanetTypes.EyeOfGroll)[tree].Slots]));
        t.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done).Answer(CampaignEndpoints.GetTipoPianeta, PlanetTypes.EyeOfGroll).Answer(CampaignEndpoints.GetLevelGroll, "0")
            .Answer(LevelEndpoints.GetExpGroll, "0").Answer(LevelEndpoints.SetExpGroll, "Done").Answer(LevelEndpoints.SetHighscore, "Done")
            .Answer(LevelEndpoints.GetHighscores, "0" + string.Concat(Enumerable.Repeat(",0", 27))).Answer(LevelEndpoints.GetLevelsExp, LevelCurve.Wire);
        return t;
    }

    public static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    public static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>A run's rows: a line per seed (frames, ms per frame as mean, p95 and worst, bytes per frame, busy objects) and one for all.</summary>
    public static void PrintRuns(string title, int runs, int seed, Func<int, (List<double> Ms, long Bytes, double Active)> run)
    {
        Console.WriteLine(title);
        Console.WriteLine($"{"seed",5} {"frames",7} {"mean ms",8} {"p95 ms",8} {"worst ms",9} {"B/frame",9} {"active",7}");
        var all = new List<double>();
        long bytes = 0, frames = 0;
        for (var r = 0; r < runs; r++)
        {
            var (ms, allocated, active) = run(seed + r);
            all.AddRange(ms);
            bytes += allocated;
            frames += ms.Count;
            var sorted = ms.OrderBy(x => x).ToArray();
            Console.WriteLine($"{seed + r,5} {ms.Count,7} {sorted.Average(),8:F3} {P(sorted, 0.95),8:F3} {sorted[^1],9:F2} {allocated / (double)ms.Count,9:F0} {active,7:F1}");
        }
        var s = all.OrderBy(x => x).ToArray();
        Console.WriteLine($"{"all",5} {s.Length,7} {s.Average(),8:F3} {P(s, 0.95),8:F3} {s[^1],9:F2} {bytes / (double)frames,9:F0}");
    }
}
