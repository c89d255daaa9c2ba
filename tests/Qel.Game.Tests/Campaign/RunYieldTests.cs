using Qel.Bench.RunYield;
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

    /// <summary>
    /// The game's own level, played perfectly: at every second its take fits the bound even when the run's opening
    /// request reached our server as late as the slack allows, and no enemy comes out before the planet can be in
    /// play (the bound starts the waves there).
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    public void A_perfect_player_of_the_games_own_level_fits_the_bound_at_every_second_with_its_opening_late(int row, int seed)
    {
        var player = new PerfectPlayer();
        var takes = player.Play(row, seed, 150);
        Assert.True(player.FirstOut >= LevelYield.SoonestInPlay, $"an enemy out at {player.FirstOut:0.00} s");
        for (var t = 1; t < takes.Count; t++)
            Assert.True(takes[t] <= LevelYield.MaxGain(row, t - LevelYield.TickerSlack),
                $"{LevelTable.Rows[row]} seed {seed}: {takes[t]:0.0} banked {t} s in, over the bound {LevelYield.MaxGain(row, t - LevelYield.TickerSlack):0.0}");
        Assert.True(takes[^1] > 0);
    }

    /// <summary>
    /// n independent rolls of the experience pick-up (3 in 100, 6 each): the bound is the sum's exact quantile, which
    /// at most one run in 100,000 passes, and one pick-up less would be passed more often.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(20)]
    [InlineData(150)]
    [InlineData(600)]
    public void The_bound_on_rolls_is_their_sums_quantile_of_one_in_100000(int n)
    {
        const double p = 0.03, exp = 6;
        var tail = new TailBound();
        var bound = 0.0;
        for (var i = 0; i < n; i++) bound = tail.Add(new[] { new Release(p, exp) });
        // The chance of more than k pick-ups, from the binomial's terms.
        double Passed(int k)
        {
            double sum = 0;
            for (var j = k + 1; j <= n; j++)
                sum += Math.Exp(LogChoose(n, j) + j * Math.Log(p) + (n - j) * Math.Log(1 - p));
            return sum;
        }
        var most = (int)Math.Round(bound / exp);
        Assert.Equal(most * exp, bound, 6);
        Assert.True(Passed(most) <= TailBound.Chance, $"{n} rolls: {Passed(most)} pass {bound}");
        if (most > 0) Assert.True(Passed(most - 1) > TailBound.Chance, $"{n} rolls: {bound} is not the least");
    }

    /// <summary>
    /// Each way a boss fight may go, its rolls summed exactly (every outcome is a whole number of grid steps): at every
    /// moment a roll comes, the bound is the richest way's least total that at most one honest run in 100,000 passes.
    /// Naesal's rows (mix 2) pass a mean + 4 σ + the richest outcome four times in 100,000.
    /// </summary>
    [Theory]
    [InlineData(BossTable.Voral)]
    [InlineData(BossTable.Maeritios)]
    [InlineData(BossTable.Naesal)]
    public void A_bosss_bound_on_its_rolls_is_the_richest_ways_quantile_of_one_in_100000(string boss)
    {
        var ways = BossReleases.Rolls(boss);
        Assert.NotEmpty(ways);
        // Each way's exact quantile after each moment it rolls.
        var quantiles = ways.Select(way =>
        {
            var at = new List<(double T, double Q)>();
            var dist = new double[] { 1 };
            var rolls = way.OrderBy(r => r.T).ToList();
            for (var i = 0; i < rolls.Count; i++)
            {
                var o = rolls[i].Outcomes;
                Assert.All(o, x => Assert.Equal(Math.Round(x.Exp / TailBound.Grid) * TailBound.Grid, x.Exp, 9));
                var steps = o.Select(x => (int)Math.Round(x.Exp / TailBound.Grid)).ToArray();
                var none = 1 - o.Sum(x => x.Chance);
                var next = new double[dist.Length + steps.Max()];
                for (var k = 0; k < dist.Length; k++)
                {
                    if (dist[k] == 0) continue;
                    next[k] += dist[k] * none;
                    for (var j = 0; j < steps.Length; j++) next[k + steps[j]] += dist[k] * o[j].Chance;
                }
                dist = next;
                if (i + 1 < rolls.Count && rolls[i + 1].T == rolls[i].T) continue;
                double above = 0;
                var q = dist.Length - 1;
                while (q > 0 && above + dist[q] <= TailBound.Chance) above += dist[q--];
                at.Add((rolls[i].T, q * TailBound.Grid));
            }
            return at;
        }).ToList();
        var curve = BossReleases.Of(boss);
        foreach (var t in quantiles.SelectMany(w => w.Select(x => x.T)).Distinct())
        {
            var richest = quantiles.Max(w => w.LastOrDefault(x => x.T <= t).Q);
            Assert.True(Math.Abs(curve.By(t) - richest) < 1e-6, $"{boss} at {t:0.0} s: the bound {curve.By(t):0.00}, the richest way's quantile {richest:0.00}");
        }
    }

    private static double LogChoose(int n, int k)
    {
        double s = 0;
        for (var i = 1; i <= k; i++) s += Math.Log(n - k + i) - Math.Log(i);
        return s;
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
