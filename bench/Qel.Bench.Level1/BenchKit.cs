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
}
