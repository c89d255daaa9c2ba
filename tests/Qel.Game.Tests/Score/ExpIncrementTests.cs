/*
 * Checks IncrementExpAndEssencesSpawn by calling it directly instead of playing waves. A call sets
 * the score's EXP increment from the galaxy, the score and the blurred flag; in galaxies 1 to 3 it
 * also raises the manager's spawn limits from the second call on. The scene passed to
 * ScoreRun.Open selects the galaxy, so each test opens the one it needs and makes its calls back
 * to back in one run.Do. Limits, Read and Write handle six spawn limits as one value.
 */
using Qel.Engine;
using Qel.Game.Tests.Run;

namespace Qel.Game.Tests.Score;

/// <summary>The once-per-wave call: the EXP increment by galaxy and score, and the growth of the spawn limits.</summary>
public class ExpIncrementTests
{
    /// <summary>
    /// In galaxy 1 a score of 150 gives 0.15, 20 is lifted to the floor of 0.1, and 400 is held at
    /// the cap of 0.3. Blurring multiplies by 1.5 after the cap, so 400 blurred gives 0.45, above
    /// the plain maximum.
    /// </summary>
    [Theory]
    [InlineData("Level1_Infinite", 150, false, 0.15f)]
    [InlineData("Level1_Infinite", 400, false, 0.3f)]
    [InlineData("Level1_Infinite", 20, false, 0.1f)]
    [InlineData("Level1_Infinite", 0, false, 0.1f)]
    [InlineData("Level1_Infinite", 400, true, 0.45f)]
    [InlineData("Level2_Infinite", 200, false, 0.26f)]
    [InlineData("Level2_Infinite", 900, false, 0.4f)]
    [InlineData("Level3_Infinite", 300, false, 0.45f)]
    [InlineData("Level3_Infinite", 400, false, 0.55f)]
    [InlineData("Level3_Infinite", 300, true, 0.675f)]
    [InlineData("Level4_Infinite", 250, false, 0.45f)]
    [InlineData("Level4_Infinite", 1000, false, 0.7f)]
    [InlineData("Level5_Infinite", 333, false, 0.67f)]
    [InlineData("Level5_Infinite", 500, false, 0.85f)]
    [InlineData("Level6_Infinite", 300, false, 0.69f)]
    [InlineData("Level6_Infinite", 1000, false, 1f)]
    public void The_increment_goes_by_galaxy_and_score_within_its_floor_and_cap(string scene, int score, bool blurred, float expected)
    {
        using var run = ScoreRun.Open(out _, scene: scene);
        var increment = run.Do(() =>
        {
            // The flag is static, so it is set for both cases and no row depends on what ran
            // before it.
            SelectLevelInfiniteMgr.Blurred = blurred;
            run.Score().Score = score;
            run.Score().IncrementExpAndEssencesSpawn();
            return run.Score().scoreExpIncrement;
        });
        Assert.Equal(expected, increment, 5);
    }

    [Fact]
    public void Outside_the_six_galaxies_the_increment_is_left_alone_even_when_blurred()
    {
        using var run = ScoreRun.Open(out _, scene: "Level0_Infinite_INSTANTAPP");
        var increment = run.Do(() =>
        {
            SelectLevelInfiniteMgr.Blurred = true;
            // A starting value that would show a change: a single blurred multiplication would
            // already turn 0.2 into 0.3. Nothing should be calculated here, so the comparison
            // below needs no tolerance.
            run.Score().scoreExpIncrement = 0.2f;
            for (var i = 0; i < 3; i++) run.Score().IncrementExpAndEssencesSpawn();
            return run.Score().scoreExpIncrement;
        });
        Assert.Equal(0.2f, increment);
    }

    /// <summary>
    /// A record struct compares by value, so one Assert.Equal covers all six limits. The field
    /// order is also the order of the arrays in the test data.
    /// </summary>
    private readonly record struct Limits(int Y, int R, int YA, int RA, int H, int HA);

    /// <summary>
    /// The arguments are positional and all int, so a swapped pair would compile unnoticed. Keep
    /// the order in step with Limits and Write.
    /// </summary>
    private static Limits Read(GameManagerInfinite m) =>
        new(m.MaxEssenceYellowSpawnRate, m.MaxEssenceRedSpawnRate, m.MaxEssenceYellowFromAst, m.MaxEssenceRedFromAst, m.MaxHealthSpawnRate, m.MaxHealthSpawnRateFromAst);

    private static void Write(GameManagerInfinite m, Limits l)
    {
        m.MaxEssenceYellowSpawnRate = l.Y; m.MaxEssenceRedSpawnRate = l.R; m.MaxEssenceYellowFromAst = l.YA;
        m.MaxEssenceRedFromAst = l.RA; m.MaxHealthSpawnRate = l.H; m.MaxHealthSpawnRateFromAst = l.HA;
    }

    /// <summary>The second call of a run from the given limits and score: (Y, R, YA, RA, H, HA) after it.</summary>
    [Theory]
    // galaxy 1: essences +1, drops +1, a health boost from score 91
    [InlineData("Level1_Infinite", 50, new[] { 10, 10, 10, 5, 2, 2 }, new[] { 11, 11, 11, 5, 2, 2 })]
    [InlineData("Level1_Infinite", 91, new[] { 10, 10, 10, 5, 2, 2 }, new[] { 12, 12, 13, 5, 3, 4 })]
    [InlineData("Level1_Infinite", 50, new[] { 23, 23, 27, 5, 2, 2 }, new[] { 23, 23, 27, 5, 2, 2 })]
    [InlineData("Level1_Infinite", 50, new[] { 22, 22, 26, 5, 2, 2 }, new[] { 23, 23, 27, 5, 2, 2 })]
    // galaxy 2: essences +2, drops +1, a health boost from score 101
    [InlineData("Level2_Infinite", 100, new[] { 10, 10, 10, 5, 2, 2 }, new[] { 12, 12, 11, 5, 2, 2 })]
    [InlineData("Level2_Infinite", 101, new[] { 10, 10, 31, 5, 2, 2 }, new[] { 13, 13, 34, 5, 3, 4 })]
    // galaxy 3: yellow +2, red +1 apart, drops +1 for both, a larger health boost from score 91
    [InlineData("Level3_Infinite", 50, new[] { 21, 33, 41, 5, 2, 2 }, new[] { 23, 34, 42, 6, 2, 2 })]
    [InlineData("Level3_Infinite", 50, new[] { 22, 34, 42, 5, 2, 2 }, new[] { 22, 34, 42, 5, 2, 2 })]
    [InlineData("Level3_Infinite", 91, new[] { 10, 10, 10, 5, 2, 2 }, new[] { 14, 13, 14, 6, 4, 5 })]
    // galaxies 4 to 6 only set the increment
    [InlineData("Level4_Infinite", 200, new[] { 10, 10, 10, 5, 2, 2 }, new[] { 10, 10, 10, 5, 2, 2 })]
    [InlineData("Level6_Infinite", 200, new[] { 10, 10, 10, 5, 2, 2 }, new[] { 10, 10, 10, 5, 2, 2 })]
    public void The_spawn_limits_grow_from_the_second_call_of_a_run(string scene, int score, int[] before, int[] after)
    {
        using var run = ScoreRun.Open(out _, scene: scene);
        // Traced for galaxy 1 at score 91: the usual growth makes 10, 10, 10 into 11, 11, 11, and
        // the health boost adds 1, 1 and 2 more, giving 12, 12, 13. The same boost takes health
        // from 2 to 3 and health drops from 2 to 4. At a limit nothing moves: 23, 23, 27 stays,
        // while 22, 22, 26 still takes its last step.
        var l = new Limits(before[0], before[1], before[2], before[3], before[4], before[5]);
        var (first, second) = run.Do(() =>
        {
            var m = run.Manager;
            var s = run.Score();
            s.Score = score;
            Write(m, l);
            s.IncrementExpAndEssencesSpawn();
            // A copy taken between the two calls, which the second call cannot alter. It must
            // equal the starting limits, since the first call of a run does not raise them.
            var afterFirst = Read(m);
            s.IncrementExpAndEssencesSpawn();
            return (afterFirst, Read(m));
        });
        Assert.Equal(l, first);
        Assert.Equal(new Limits(after[0], after[1], after[2], after[3], after[4], after[5]), second);
    }

    [Theory]
    [InlineData("Level1_Infinite", 2)]
    [InlineData("Level2_Infinite", 3)]
    [InlineData("Level3_Infinite", 4)]
    public void Each_galaxy_gets_a_limited_number_of_health_boosts(string scene, int boosts)
    {
        using var run = ScoreRun.Open(out _, scene: scene);
        var (count, health) = run.Do(() =>
        {
            var s = run.Score();
            // Above the boost thresholds of all three galaxies, so only the number of boosts
            // already given can stop them.
            s.Score = 500;
            run.Manager.MaxHealthSpawnRate = 0;
            // The first call raises nothing, which leaves 11 chances, more than the largest
            // allowance of 4.
            for (var i = 0; i < 12; i++) s.IncrementExpAndEssencesSpawn();
            return (s.healthIncreasedSpawnRate, run.Manager.MaxHealthSpawnRate);
        });
        Assert.Equal(boosts, count);
        // Health started at 0, so it holds just the boosts: 1 each in galaxies 1 and 2, 2 each in
        // galaxy 3, where 4 boosts make 8.
        Assert.Equal(boosts * (scene == "Level3_Infinite" ? 2 : 1), health);
    }

    [Fact]
    public void A_blurred_run_adds_its_boost_on_its_first_five_calls_only_and_the_room_gets_the_plain_increment()
    {
        // Galaxy 4 does not raise these limits in a plain run, so all the growth measured here
        // comes from the blurred boost.
        using var run = ScoreRun.Open(out _, scene: "Level4_Infinite");
        var sent = new List<float>();
        var (y, r, ha, ya, increment) = run.Do(() =>
        {
            SelectLevelInfiniteMgr.Blurred = true;
            GameManagerInfinite.isPlayingOnline = true;
            var m = run.Manager;
            var s = run.Score();
            // The list takes the place of the room and keeps each value sent, in order.
            s.sendExpIncrementToRoom = sent.Add;
            s.Score = 250;
            Write(m, new Limits(0, 0, 0, 0, 0, 0));
            for (var i = 0; i < 7; i++) s.IncrementExpAndEssencesSpawn();
            // The online flag is static, so it is switched off again before the block ends, or it
            // would carry over into later tests.
            GameManagerInfinite.isPlayingOnline = false;
            return (m.MaxEssenceYellowSpawnRate, m.MaxEssenceRedSpawnRate, m.MaxHealthSpawnRateFromAst, m.MaxEssenceYellowFromAst, s.scoreExpIncrement);
        });
        // Five boosts of 2, 2, 3 and 3 starting from 0; seven would have given 14 and 21. Unlike
        // the usual growth, this one already counts on the first call.
        Assert.Equal((10, 10, 15, 15), (y, r, ha, ya));
        Assert.Equal(0.675f, increment, 5);
        Assert.Equal(7, sent.Count);
        // The sending goes on for all seven calls, beyond the five boosts, with 0.2 + 0.25 = 0.45.
        // The factor of 1.5 is applied to the local increment only, making 0.675.
        Assert.All(sent, v => Assert.Equal(0.45f, v, 5));
    }
}
