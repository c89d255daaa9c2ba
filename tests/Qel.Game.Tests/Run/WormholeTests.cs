/*
 * Exercises how a safe zone rolls for a wormhole, where an opened one stands, and what follows
 * when the planet touches it. Tests that need a scene build their own RunGame, touch its objects
 * inside run.Do, and let time pass between those blocks with Advance, RunUntil or Game.Step.
 * Generator and Rolls call the generator directly, without playing up to a zone. OpenOnPlanet
 * skips the roll and activates a pooled wormhole by hand for the contact and trip tests.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Run;

/// <summary>The wormhole roll at a safe zone, its placement, and the trip to another galaxy.</summary>
public class WormholeTests
{
    /// <summary>
    /// The games count goes in as a saved setting because it gates the roll: 20 finished games give
    /// no wormhole, 21 do. The fixed seed makes each series of rolls repeatable.
    /// </summary>
    private static RunGame Run(int games, int seed = 11)
    {
        var run = new RunGame(seed, s => s.Int(ManagerTolmOffline.TotalGamesKey, games));
        run.Quiet();
        return run;
    }

    private static WormholesGenerator Generator(RunGame run) => run.Do(() => run.Manager.GetComponent<WormholesGenerator>()!);

    /// <summary>
    /// Counts openings over many rolls at one score. An opened wormhole goes back to the pool
    /// within the same pass, so the next roll starts with none active and no opening is counted
    /// twice.
    /// </summary>
    private static int Rolls(RunGame run, WormholesGenerator generator, int score, int rolls) => run.Do(() =>
    {
        run.Manager.Score!.Score = score;
        var opened = 0;
        for (var i = 0; i < rolls; i++)
        {
            generator.TryToGenerate();
            foreach (var w in generator.wormholes.Where(w => w.ActiveSelf))
            {
                opened++;
                w.GetComponent<WormholeOnLevel>()!.Return_Pool();
            }
        }
        return opened;
    });

    /// <summary>
    /// The scores sit on both edges of each band, so 99 still gives 40 and 100 already gives 35.
    /// From 600 the result is null, meaning the score sets no n of its own.
    /// </summary>
    [Theory]
    [InlineData(0, 40)]
    [InlineData(99, 40)]
    [InlineData(100, 35)]
    [InlineData(199, 35)]
    [InlineData(200, 30)]
    [InlineData(399, 30)]
    [InlineData(400, 24)]
    [InlineData(599, 24)]
    [InlineData(600, null)]
    [InlineData(5000, null)]
    public void The_chance_is_one_in_n_by_the_score(int score, int? n) => Assert.Equal(n, WormholesGenerator.ChanceByScore(score));

    [Fact]
    public void With_20_finished_games_no_wormhole_is_ever_rolled()
    {
        using var run = Run(20);
        // At one in 35, 3000 rolls would open about 86, so a count of 0 shows the gate at work and
        // not bad luck.
        Assert.Equal(0, Rolls(run, Generator(run), 150, 3000));
    }

    [Fact]
    public void From_21_games_a_zone_at_score_150_opens_one_about_once_in_35()
    {
        using var run = Run(21);
        var generator = Generator(run);
        var opened = Rolls(run, generator, 150, 3500);
        Assert.Equal(35, run.Do(() => generator.maxPercToSpawn));
        // 100 expected; the seeded source keeps this stable.
        Assert.InRange(opened, 65, 140);
    }

    [Theory]
    [InlineData(450, 24)]
    [InlineData(50, 40)]
    [InlineData(150, 35)]
    public void From_score_600_the_runs_previous_n_is_used_again(int earlierScore, int n)
    {
        using var run = Run(30);
        var generator = Generator(run);
        // One roll is enough to leave its n in maxPercToSpawn, whether or not it opens anything.
        // The roll at 700 gets null from ChanceByScore and must leave that n in place, so 450
        // followed by 700 still reads 24.
        Rolls(run, generator, earlierScore, 1);
        Rolls(run, generator, 700, 1);
        Assert.Equal(n, run.Do(() => generator.maxPercToSpawn));
    }

    [Fact]
    public void A_wormhole_opens_at_a_whole_x_from_minus_130_to_129_keeping_its_height_and_goes_back_below_minus_850()
    {
        using var run = Run(30);
        var generator = Generator(run);
        var xs = new HashSet<float>();
        run.Do(() =>
        {
            for (var i = 0; i < 400; i++)
            {
                generator.Generate();
                // Single also fails when two wormholes are active, so each pass has to return its
                // own before the next Generate.
                var w = generator.wormholes.Single(o => o.ActiveSelf);
                var p = w.Transform.LocalPosition;
                Assert.Equal(MathF.Round(p.X), p.X);
                Assert.InRange(p.X, -130f, 129f);
                Assert.Equal(InfiniteGalaxyScene.WormholeRestY, p.Y);
                xs.Add(p.X);
                w.GetComponent<WormholeOnLevel>()!.Return_Pool();
                // The return to the pool clears the x as well, so no offset from one opening
                // remains for the next.
                Assert.Equal(new Vector3(0, InfiniteGalaxyScene.WormholeRestY, 0), w.Transform.LocalPosition);
            }
        });
        // There are 260 possible whole values, and 400 even draws would hit about 200 of them, so
        // 100 leaves a wide margin.
        Assert.True(xs.Count > 100, "the x hardly varies");

        var hole = run.Do(() => { generator.Generate(); return generator.wormholes.Single(o => o.ActiveSelf); });
        // One unit past the limit of -850. The check happens while the game runs, so a step is
        // needed before the wormhole is seen to be back.
        run.Do(() => hole.Transform.LocalPosition = new Vector3(20, -851, 0));
        run.Game.Step();
        run.Do(() =>
        {
            Assert.False(hole.ActiveSelf);
            Assert.Equal(InfiniteGalaxyScene.WormholeRestY, hole.Transform.LocalPosition.Y);
        });
    }

    [Fact]
    public void A_wormhole_leading_to_a_galaxy_the_game_does_not_have_never_opens()
    {
        using var run = Run(30);
        var generator = Generator(run);
        run.Do(() =>
        {
            // Every pooled wormhole gets the unknown target, so it does not matter which one
            // Generate would take. Generate is called without the chance roll, which leaves the
            // target as the reason that nothing opens.
            foreach (var w in generator.wormholes) w.GetComponent<WormholeOnLevel>()!.levelNameToGo = "Level9_Infinite";
            generator.Generate();
            Assert.DoesNotContain(generator.wormholes, w => w.ActiveSelf);
        });
    }

    /// <summary>Opens a wormhole on top of the planet, still, leading back to galaxy 1.</summary>
    private static WormholeOnLevel OpenOnPlanet(RunGame run)
    {
        var generator = Generator(run);
        return run.Do(() =>
        {
            var hole = generator.wormholes[0].GetComponent<WormholeOnLevel>()!;
            hole.levelNameToGo = Level1Infinite.SceneName;
            hole.gameObject.SetActive(true);
            // Without this the wormhole would fall away from the spot where it is placed.
            hole.GetComponent<Rigidbody2D>()!.gravityScale = 0f;
            // The contact is only noticed once the game advances, so a caller can still move the
            // planet away first.
            hole.transform.Position = GameObject.Find("Player")!.Transform.Position;
            return hole;
        });
    }

    [Fact]
    public void Something_other_than_the_planet_touching_a_wormhole_does_nothing()
    {
        using var run = Run(30);
        var hole = OpenOnPlanet(run);
        // Moved before any step runs, so the overlap set up by OpenOnPlanet never counts as a
        // touch.
        run.Do(() => GameObject.Find("Player")!.Transform.Position += new Vector3(0, 400, 0));
        var coin = run.Do(() =>
        {
            var c = GameObject.Find(GameManagerInfinite.BonusPoolName)!.Transform.GetChild(0).GameObject;
            c.SetActive(true);
            c.GetComponent<Rigidbody2D>()!.gravityScale = 0f;
            c.Transform.Position = hole.transform.Position;
            return c;
        });
        run.Advance(0.3f);
        run.Do(() =>
        {
            Assert.False(hole.attractThePlayer);
            Assert.True(hole.GetComponent<CircleCollider2D>()!.enabled);
            Assert.False(run.Manager.Score!.is_ExpAndEssences_Setted);
        });
        Assert.Equal(Level1Infinite.SceneName, run.Game.ActiveScene);
    }

    [Fact]
    public void The_planet_is_drawn_in_what_it_collected_is_banked_and_3_s_later_it_leaves_for_the_target()
    {
        using var run = Run(30);
        run.Do(() =>
        {
            Prefs.SetInt(ScoreManagerInfinite.YellowKey, 10);
            GameManagerInfinite.Player!.currentYellowCoins = 7;
        });
        var hole = OpenOnPlanet(run);
        // Long enough for the physics to report the contact, and well short of the 3 s before
        // departure.
        run.Advance(0.1f);
        run.Do(() =>
        {
            var planet = GameObject.Find("Player")!;
            Assert.True(hole.attractThePlayer);
            Assert.False(hole.GetComponent<CircleCollider2D>()!.enabled);
            Assert.False(planet.GetComponent<CircleCollider2D>()!.enabled);
            Assert.Equal(RigidbodyType2D.Kinematic, hole.rigid2D!.bodyType);
            Assert.True(planet.GetComponent<Animator>()!.enabled);
            // Banked at the touch: leaving loses nothing.
            Assert.True(run.Manager.Score!.is_ExpAndEssences_Setted);
            Assert.Equal(17, Prefs.GetInt(ScoreManagerInfinite.YellowKey));
        });
        // The target is galaxy 1, where the run already is, so the scene name cannot reveal the
        // trip. A different manager instance does.
        var before = run.Do(() => run.Manager);
        // Together with the 0.1 s above this makes 2.9 s, just before the departure is due.
        run.Advance(2.8f);
        Assert.Same(before, run.Do(() => GameManagerInfinite.instance));
        Assert.True(run.RunUntil(() => GameManagerInfinite.instance != null && GameManagerInfinite.instance != before, 3f), "no trip");
        Assert.Equal(Level1Infinite.SceneName, run.Game.ActiveScene);
        // Still 10 + 7, so the trip does not bank the same 7 a second time.
        Assert.Equal(17, run.Do(() => Prefs.GetInt(ScoreManagerInfinite.YellowKey)));
    }

    [Fact]
    public void A_blurred_run_stays_blurred_through_a_wormhole()
    {
        using var run = new RunGame(settings: s => { s.Int(ManagerTolmOffline.TotalGamesKey, 30); SelectLevelInfiniteMgr.Blurred = true; });
        run.Quiet();
        var before = run.Manager;
        OpenOnPlanet(run);
        Assert.True(run.RunUntil(() => GameManagerInfinite.instance != null && GameManagerInfinite.instance != before, 6f), "no trip");
        Assert.True(run.Do(() => SelectLevelInfiniteMgr.Blurred));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void One_trip_in_twenty_is_blurred(int seed)
    {
        using var run = new RunGame(seed);
        var blurred = run.Do(() => Enumerable.Range(0, 4000).Count(_ => WormholeOnLevel.RollsBlurred()));
        // 4000 / 20 = 200 expected with a deviation of about 14, so the range allows roughly 3.6
        // deviations each way.
        Assert.InRange(blurred, 150, 250);
    }
}
