using Qel.CampaignData;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// What our server lets a run bank against what the game can earn in it: a perfect run (every tick at the top
/// talent bonus, every enemy of the level's pools killed each minute, the prize token) stays within the bound at
/// every moment, and a run without play earns nearly nothing.
/// </summary>
public sealed class RunYieldTests
{
    /// <summary>A perfect player's ticker and token for level <paramref name="level"/>, as the game counts them.</summary>
    private static float TickerAndToken(int level, string type)
    {
        var exp = 0f;
        for (var score = 1; score <= LevelTable.EndScore(level); score++)
            exp = ScoreManagerLV1.Round(ScoreManagerLV1.Step(level, type, score, exp, LevelYield.TopExpBonus));
        return exp + ScoreManagerLV1.TokenExp(level);
    }

    public static TheoryData<int, string> Levels()
    {
        var data = new TheoryData<int, string>();
        for (var level = 1; level <= 5; level++)
            foreach (var type in PlanetTypes.All) data.Add(level, type);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_perfect_run_to_the_end_with_its_token_and_an_average_run_of_its_waves_fits_what_the_server_lets_it_bank(int level, string type)
    {
        var end = ScoreManagerLV1.WarmUp + ScoreManagerLV1.TickSeconds * LevelTable.EndScore(level);
        var kills = LevelYield.Releases(level - 1).MeanBy(end);
        Assert.True(TickerAndToken(level, type) + kills <= LevelYield.MaxGain(level - 1, end),
            $"level {level} {type}: {TickerAndToken(level, type) + kills} over {LevelYield.MaxGain(level - 1, end)}");
        // The end score fits the run's length, and not much sooner.
        Assert.Equal(LevelTable.EndScore(level), LevelYield.MaxScore(level - 1, end));
        Assert.True(LevelYield.MaxScore(level - 1, end - LevelYield.ClockSlack(level - 1) - 10) < LevelTable.EndScore(level));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void A_run_banks_almost_nothing_in_its_first_second(int row) =>
        Assert.InRange(LevelYield.MaxGain(row, 1), 0, LevelCurve.Steps[0]);

    [Fact]
    public void The_loot_draw_of_a_seed_is_the_same_on_every_device_and_the_server()
    {
        var a = new SeededDraw(12345);
        var b = new SeededDraw(12345);
        var first = Enumerable.Range(0, 50).Select(_ => a.Range(1, 100)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Range(1, 100)).ToArray());
        Assert.All(first, v => Assert.InRange(v, 1, 100));
        // The panel's roll through the seeded draw is the server's list of drops.
        foreach (var table in LootTables.All)
            for (var seed = 1; seed < 200; seed++)
            {
                var rolled = table.Roll(new SeededDraw(seed).Range);
                Assert.Equal(table.Entries.Where(e => rolled[e.Slot - 1]).Select(e => e.Item), SeededDraw.Drops(table, seed));
            }
    }
}
