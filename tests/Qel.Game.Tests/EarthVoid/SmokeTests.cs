/*
 * Casts the abilities of a planet type by id in a single game with level-zero settings stored,
 * then lets 30 s pass and searches the log for failures.
 */
using Qel.CampaignData;
using Qel.Engine;

namespace Qel.Game.Tests.EarthVoid;

public sealed class SmokeTests
{
    [Theory]
    [InlineData(PlanetTypes.CorruptedEarth, 25)]
    [InlineData(PlanetTypes.EmptyVoid, 19)]
    public void Every_body_runs(string type, int last)
    {
        using var g = EarthVoidStage.Game(type, () => { foreach (var kv in AbilityDefaults.LevelZero(type)!) if (kv.Key.Type == KeyType.Int) Prefs.SetInt(kv.Key.Key, (int)kv.Value); else Prefs.SetFloat(kv.Key.Key, kv.Value); });
        g.Cast(2);
        for (var id = 1; id <= last; id++) g.Cast(id);
        g.Advance(30);
        // "rror" matches both "Error" and "error".
        Assert.DoesNotContain(g.LogLines, l => l.Contains("failed") || l.Contains("rror"));
    }
}
