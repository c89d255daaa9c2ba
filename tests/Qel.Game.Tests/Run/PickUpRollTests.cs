/*
 * Counts what the base manager's pick-up rolls and safe-zone rewards give out on seeded runs.
 * Count repeats one roll many times and Rewards runs one reward routine to its end; both measure a
 * spawn as the drop in length of the queues coinsYellow, coinsOrange, healths and casse. Tests
 * call Quiet and FreezePickUps on a new run before counting. Chances are checked as ranges around
 * the expected number, so a change in the order or number of random draws can move a count without
 * breaking a rule.
 */
using Qel.Engine;

namespace Qel.Game.Tests.Run;

/// <summary>The base class's pick-up rolls and safe-zone batches, counted over many rolls of a seeded run.</summary>
public class PickUpRollTests
{
    /// <summary>How many objects each of the pick-up queues gave out during <paramref name="rolls"/> calls of <paramref name="roll"/>.</summary>
    private static (int yellow, int orange, int health, int crate) Count(RunGame run, int rolls, Action<GameManagerInfinite> roll)
    {
        // Captured by the lambda below, which adds to it on each roll.
        var totals = (yellow: 0, orange: 0, health: 0, crate: 0);
        for (var i = 0; i < rolls; i++)
        {
            run.Do(() =>
            {
                var m = run.Manager;
                var before = (m.coinsYellow.Count, m.coinsOrange.Count, m.healths.Count, m.casse.Count);
                roll(m);
                totals.yellow += before.Item1 - m.coinsYellow.Count;
                totals.orange += before.Item2 - m.coinsOrange.Count;
                totals.health += before.Item3 - m.healths.Count;
                totals.crate += before.Item4 - m.casse.Count;
            });
            // Comes after the counting and refills the queues, so a long series of rolls does not
            // run them dry.
            run.ReturnAll();
        }
        return totals;
    }

    /// <summary>
    /// The two scores sit on either side of the limit, and 203 itself already gives orange.
    /// </summary>
    [Theory]
    [InlineData(202, false)]
    [InlineData(203, true)]
    public void Orange_essences_come_from_the_top_only_from_score_203(int score, bool orange)
    {
        using var run = new RunGame(seed: 2, manager: ManagerKind.Base);
        run.Quiet();
        run.FreezePickUps();
        run.Do(() => run.Manager.Score!.Score = score);
        var n = Count(run, 600, m => m.SpawnPowerUpAtTheTop());
        Assert.Equal(orange, n.orange > 0);
        // Draws 0-3 health, 4-12 yellow, 13 a crate: about 24, 54 and 6 in 600.
        Assert.InRange(n.health, 10, 45);
        // The expected 54 is nine draws in a hundred over 600 rolls; the crates below have one
        // draw in a hundred, so 6.
        Assert.InRange(n.yellow, 30, 80);
        Assert.InRange(n.crate, 1, 15);
        if (orange) Assert.InRange(n.orange, 40, 100);
    }

    [Fact]
    public void Dark_matter_with_no_orange_allowance_drops_a_yellow_essence_one_time_in_90()
    {
        using var run = new RunGame(seed: 6, manager: ManagerKind.Base);
        run.Quiet();
        run.FreezePickUps();
        run.Do(() => run.Manager.MaxEssenceRedFromAst = 0);
        var n = Count(run, 1800, m => m.SpawnCoinThereMO(0, 100));
        Assert.Equal(0, n.orange);
        // One in 90 over 1800 rolls makes 20, with the range left wide around it.
        Assert.InRange(n.yellow, 8, 35);
    }

    [Theory]
    [InlineData("Level1_Infinite", 0.0, 0.0)]
    [InlineData("Level3_Infinite", 0.2, 0.4)]
    public void A_large_asteroid_gives_orange_instead_of_yellow_3_times_in_10_in_galaxy_3(string scene, double minShare, double maxShare)
    {
        using var run = new RunGame(seed: 12, manager: ManagerKind.Base, scene: scene);
        run.Quiet();
        run.FreezePickUps();
        var n = Count(run, 1500, m => m.SpawnAllPowerUpsThere(0, 100));
        // The cast keeps this from being an integer division, which would turn a share of 0.3 into
        // 0.
        var share = n.orange / (double)(n.orange + n.yellow);
        // Galaxy 1's row has 0 for both bounds, so a single orange essence fails it.
        Assert.InRange(share, minShare, maxShare);
        // Yellow and orange are summed because orange takes the place of yellow on the same draws:
        // 14 of 90 over 1500 rolls makes about 233. The single crate draw makes about 17.
        Assert.InRange(n.yellow + n.orange, 170, 300); // draws 11-24 of 0-89
        Assert.InRange(n.crate, 3, 40); // draw 35
    }

    [Fact]
    public void A_medium_asteroid_never_drops_a_crate_and_a_small_one_drops_only_yellow()
    {
        using var run = new RunGame(seed: 13, manager: ManagerKind.Base);
        run.Quiet();
        run.FreezePickUps();
        var medium = Count(run, 900, m => m.SpawnHealthCoinThere(0, 100));
        Assert.Equal(0, medium.crate);
        Assert.True(medium.health > 0 && medium.yellow > 0);
        var small = Count(run, 900, m => m.SpawnCoinThere(0, 100));
        Assert.Equal((0, 0, 0), (small.orange, small.health, small.crate));
        // Fifteen draws of 90 over 900 rolls make 150.
        Assert.InRange(small.yellow, 110, 200); // draws 0-14 of 0-89
    }

    [Fact]
    public void A_drop_lands_22_above_the_broken_asteroid()
    {
        using var run = new RunGame(seed: 14, manager: ManagerKind.Base);
        run.Quiet();
        run.FreezePickUps();
        run.Do(() =>
        {
            var m = run.Manager;
            // Rolls until the yellow queue is one short of its starting size, which means that a
            // drop has just come out and tmpGO holds it. The 200 tries only bound the loop. With
            // the asteroid at 120 the essence must lie at 142, with x unchanged.
            for (var i = 0; i < 200 && m.coinsYellow.Count == Scenes.Level1Infinite.YellowEssences; i++) m.SpawnCoinThere(33, 120);
            Assert.Equal(new System.Numerics.Vector2(33, 142), new System.Numerics.Vector2(m.tmpGO!.Transform.LocalPosition.X, m.tmpGO.Transform.LocalPosition.Y));
        });
    }

    /// <summary>Runs one safe-zone reward routine to its end and counts what it spawned.</summary>
    private static (int yellow, int orange, int health, int crate) Rewards(RunGame run, int zone, int y, int h, int r, int score, int keepYellow = -1)
    {
        // Zone, rates and score are set before the rewards start, all in one Do, so no frame runs
        // in between. A negative keepYellow leaves the yellow queue as it is.
        var start = run.Do(() =>
        {
            var m = run.Manager;
            m.changeAstColor!.curr_safe_zone = zone;
            m.MaxEssenceYellowSpawnRate = y;
            m.MaxHealthSpawnRate = h;
            m.MaxEssenceRedSpawnRate = r;
            m.Score!.Score = score;
            // Fewer yellow essences left in the queue: the rest is out in the field.
            while (keepYellow >= 0 && m.coinsYellow.Count > keepYellow) m.coinsYellow.Dequeue();
            // Counted after the queue has been cut down, so the essences taken out by hand are not
            // mistaken for spawned ones.
            var before = (m.coinsYellow.Count, m.coinsOrange.Count, m.healths.Count, m.casse.Count);
            m.SpawnsForSafeZoneReached();
            return before;
        });
        // The longest batch: 0.4 s, 22 waits of at most 0.5 s, 3 of 0.6 s, 18 of 0.5 s.
        run.Advance(25f);
        // The waits add up to 0.4 + 11 + 1.8 + 9 = 22.2 s, so after 25 s the batch is complete.
        // The spawned objects are still out here; the caller returns them before the next round.
        return run.Do(() =>
        {
            var m = run.Manager;
            return (start.Item1 - m.coinsYellow.Count, start.Item2 - m.coinsOrange.Count, start.Item3 - m.healths.Count, start.Item4 - m.casse.Count);
        });
    }

    [Fact]
    public void In_an_early_safe_zone_with_no_yellow_margin_a_yellow_batch_is_one_essence()
    {
        using var run = new RunGame(seed: 15, manager: ManagerKind.Base);
        run.Quiet();
        run.FreezePickUps();
        var batches = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            batches.Add(Rewards(run, zone: 1, y: 5, h: 5, r: -1, score: 0).yellow);
            run.ReturnAll();
        }
        Assert.All(batches, b => Assert.InRange(b, 0, 1));
        // Keeps the range check from passing on zeros alone: at least one of the 12 rounds must
        // give its essence.
        Assert.Contains(1, batches);
    }

    [Fact]
    public void A_batch_never_asks_for_more_than_its_queue_holds()
    {
        using var run = new RunGame(seed: 16, manager: ManagerKind.Base);
        run.Quiet();
        run.FreezePickUps();
        var batches = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            batches.Add(Rewards(run, zone: 11, y: 26, h: 0, r: -1, score: 0, keepYellow: 3).yellow);
            run.ReturnAll();
            // Runs after ReturnAll, and Contains skips the essences that are already back, so none
            // is queued twice.
            run.Do(() =>
            {
                // The dequeued ones come back for the next round.
                foreach (var go in Qel.Engine.GameObject.Find(GameManagerInfinite.BonusPoolName)!.Transform.Children.Select(c => c.GameObject))
                    if (go.Name.StartsWith("Yellow") && !run.Manager.coinsYellow.Contains(go)) run.Manager.coinsYellow.Enqueue(go);
            });
        }
        // b = 76: most rounds give the batch, and a batch is all three that were left.
        Assert.All(batches, b => Assert.True(b is 0 or 3, $"batch of {b}"));
        // Three is everything left in the queue, so this shows a batch cut to the queue and not
        // merely skipped.
        Assert.Contains(3, batches);
    }

    [Theory]
    [InlineData(399, 0)]
    [InlineData(400, 1)]
    public void Orange_rewards_wait_for_the_galaxys_score(int score, int expectOrange)
    {
        using var run = new RunGame(seed: 17, manager: ManagerKind.Base);
        run.Quiet();
        run.FreezePickUps();
        // The rounds outlast the 19 s before the score starts ticking: the score stays the one each round sets.
        run.Do(() => run.Manager.Score!.StopAllCoroutines());
        // The limit is set by hand, so the rows test 399 and 400 whatever the scene's own value
        // is; 400 itself is enough.
        run.Do(() => run.Manager.minScoreToSpawnCoin2 = 400);
        var orange = 0;
        for (var i = 0; i < 6; i++)
        {
            // e = 99: the orange batch is never skipped by its roll.
            orange += Rewards(run, zone: 4, y: 0, h: 0, r: 99, score: score).orange;
            run.ReturnAll();
        }
        // One orange essence in any of the six rounds is enough above the limit, while below it
        // the sum must stay 0.
        Assert.Equal(expectOrange == 1, orange > 0);
    }
}
