/*
 * Runs the background bonus, asteroid and planet spawners inside a simulated room and checks what
 * they launch. OpenBonuses and OpenWaves build the scene in the callback of BackgroundRoom.Open
 * and hand back the room together with the component under test. Tests then move time on with
 * room.Game.Step and touch the scene through room.Do. Spawns depend on random draws, so the tests
 * compare against the drawn factor, check ranges, or try several seeds.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;

namespace Qel.Game.Tests.Backgrounds;

public sealed class SpawnerTests
{
    /// <summary>
    /// Builds one pool entry and leaves it inactive, so a later ActiveSelf of true means that a
    /// spawner launched it. The Glow child starts with particle sizes 10 to 20, the base numbers
    /// the drift test multiplies by the drawn factor.
    /// </summary>
    private static GameObject Copy(string name, Transform parent, Vector3 scale, bool runPrefab = false)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalScale = scale;
        go.AddComponent<Rigidbody2D>(b => b.gravityScale = 0f);
        new GameObject("Glow", go.Transform).AddComponent<ParticleSystem>(p => p.main.startSize = new MinMax(10f, 20f));
        // The two behaviours mark where an object came from: the template carries
        // Bonus_Oggetti_POOL, ordinary copies carry BonusesOnBGBehaviour. The level test relies on
        // this to see that replacements had their behaviour swapped.
        if (runPrefab) go.AddComponent<Bonus_Oggetti_POOL>();
        else go.AddComponent<BonusesOnBGBehaviour>();
        go.SetActive(false);
        return go;
    }

    private static (BackgroundRoom, BonusesOnBG) OpenBonuses(int level, int healths = 2)
    {
        // Filled in by the callback below, so it holds a component only once BackgroundRoom.Open
        // has run that callback.
        BonusesOnBG bonuses = null!;
        var room = BackgroundRoom.Open(() =>
        {
            var root = new GameObject("Bonuses").Transform;
            var template = Copy("Health Plus", root, Vector3.One, runPrefab: true);
            bonuses = root.GameObject.AddComponent<BonusesOnBG>(b =>
            {
                b.healths = Enumerable.Range(0, healths).Select(i => Copy("Health " + i, root, new Vector3(2, 2, 1))).ToArray();
                // The three axes differ on purpose of the scale check: with a factor of 2 the copy
                // must become (3, 1, 2), so mixed-up axes would show.
                b.yellEss = new[] { Copy("Yellow", root, new Vector3(1.5f, 0.5f, 1)) };
                b.redEss = new[] { Copy("Orange", root, Vector3.One) };
                b.cassa = new[] { Copy("Crate", root, Vector3.One) };
                b.artifact = Copy("Artifact", root, Vector3.One);
                b.health2Prefab = template;
                (b.bonusesResizerMin, b.bonusesResizerMax) = (0.5f, 2f);
            });
        }, level);
        return (room, bonuses);
    }

    [Fact]
    public void A_reused_copy_is_scaled_from_its_recorded_default_so_it_never_drifts()
    {
        var (room, bonuses) = OpenBonuses(1);
        using var _ = room;
        room.Do(() =>
        {
            var yellow = bonuses.yellEss[0];
            var behaviour = yellow.GetComponent<BonusesOnBGBehaviour>()!;
            // The pool has a single yellow copy, so each round reuses it. If a spawn multiplied
            // the current scale instead of the recorded one, two rounds at factor 2 would give X =
            // 6 where 3 is expected.
            for (var i = 0; i < 40; i++)
            {
                bonuses.SpawnCoin1();
                // Read after the spawn, because the spawn draws a new factor and the expected
                // sizes must use that same one.
                var r = bonuses.randomBonusesResizer;
                Assert.Equal(new Vector3(1.5f * r, 0.5f * r, r), yellow.Transform.LocalScale);
                var size = yellow.GetComponentInChildren<ParticleSystem>()!.main.startSize;
                Assert.Equal((10f * r, 20f * r), (size.Min, size.Max));
                Assert.Equal(BonusesOnBG.SpawnY, yellow.Transform.LocalPosition.Y);
                Assert.InRange(yellow.Transform.LocalPosition.X, -140, 140);
                // Puts the copy back to rest; while it stayed active the next SpawnCoin1 would
                // find no free yellow copy.
                behaviour.Return_Pool();
                Assert.False(yellow.ActiveSelf);
            }
        });
    }

    [Fact]
    public void A_copy_falls_back_to_rest_and_a_pool_all_in_the_air_skips_its_turn()
    {
        var (room, bonuses) = OpenBonuses(1);
        using var _ = room;
        // Two health copies and three spawns: the third finds both in the air and must pass
        // without an exception or a change to them.
        room.Do(() => { bonuses.SpawnHealth(); bonuses.SpawnHealth(); bonuses.SpawnHealth(); });
        room.Do(() => Assert.All(bonuses.healths, h => Assert.True(h.ActiveSelf)));
        room.Game.Step();
        var health = bonuses.healths[0];
        // Moves one copy down by hand instead of waiting for its fall. One frame later it must be
        // inactive and back at SpawnY, while its neighbour stays in the air.
        room.Do(() => health.Transform.LocalPosition = health.Transform.LocalPosition with { Y = -361 });
        room.Game.Step();
        room.Do(() =>
        {
            Assert.False(health.ActiveSelf);
            Assert.Equal(BonusesOnBG.SpawnY, health.Transform.LocalPosition.Y); // its first spawn point is its rest
            Assert.True(bonuses.healths[1].ActiveSelf);
        });
    }

    [Theory]
    [InlineData(1, 15, false)]
    [InlineData(2, 17, false)]
    [InlineData(3, 20, true)]
    [InlineData(6, 20, true)]
    public void Orange_essences_and_the_health_copies_follow_the_player_level(int level, int bound, bool replaced)
    {
        var (room, bonuses) = OpenBonuses(level);
        using var _ = room;
        // Gives the component two frames to finish its start-up work before the arrays are read.
        room.Game.Step(2);
        room.Do(() =>
        {
            // The lower end stays 14 while the bound grows 15, 17, 20 and then holds from level 3
            // to level 6. With the bound excluded, level 1 leaves 14 as the sole integer draw and
            // level 3 allows 14 to 19.
            Assert.Equal((bound, 14), (bonuses.redEssencesMaxRngExcluded, bonuses.redEssencesMinRng));
            foreach (var h in bonuses.healths)
            {
                // Compares the start of the name, so an instance may carry a suffix after the
                // template's name.
                Assert.Equal(replaced, h.Name.StartsWith("Health Plus"));
                Assert.Null(h.GetComponent<Bonus_Oggetti_POOL>());
                Assert.NotNull(h.GetComponent<BonusesOnBGBehaviour>());
                // The array must point at living objects after the exchange, and the length check
                // below shows that copies are replaced one for one.
                Assert.False(h.IsDestroyed);
            }
            Assert.Equal(2, bonuses.healths.Length);
        });
    }

    /// <summary>
    /// Systems follows the order in which OpenWaves creates them: 0 to 2 are asteroids, 3 is dark
    /// matter, 4 to 6 are the planets. Tests index by these positions, so a change of order must be
    /// made in both places.
    /// </summary>
    private sealed class Waves
    {
        public SpawnAsteroidsOnBG Spawner = null!;
        public ParticleSystem[] Systems = null!;
    }

    private static (BackgroundRoom, Waves) OpenWaves(int level, int seed = 7)
    {
        var waves = new Waves();
        var room = BackgroundRoom.Open(() =>
        {
            var root = new GameObject("Waves").Transform;
            waves.Systems = Enumerable.Range(0, 7).Select(i => new GameObject("PS " + i, root).AddComponent<ParticleSystem>(p =>
            {
                // Without looping, emission stops after the 3 s duration, which is what lets a
                // test see one wave end and another begin.
                p.main.loop = false;
                p.main.duration = 3f;
                p.main.startLifetime = 8f;
                // Makes a slot 0 for the spawner to put a picture in; the borrowed-picture test
                // reads that slot back.
                p.textureSheetAnimation.AddSprite(null);
            })).ToArray();
            var s = waves.Systems;
            waves.Spawner = root.GameObject.AddComponent<SpawnAsteroidsOnBG>(w =>
            {
                (w.pSyStemAst1, w.pSyStemAst2, w.pSyStemAst3, w.pSDarkMatter) = (s[0], s[1], s[2], s[3]);
                (w.pSystemGroll, w.pSystemEmpty, w.pSystemEarth) = (s[4], s[5], s[6]);
                w.otherPlanetsSprites = new[] { Engine.Resources.Assets.LoadSprite("Player/wasty 256") };
                (w.minParticles, w.maxParticles, w.minPlanets, w.maxPlanets) = (2, 5, 1, 3);
                (w.uncertainParticlesBoost, w.minEmissionRate, w.maxEmissionRate) = (3, 1, 3);
            });
        }, level, seed);
        // Quarter-second frames keep the long runs short: 300 s take 1200 steps.
        room.Game.FrameSeconds = 0.25f;
        return (room, waves);
    }

    [Theory]
    [InlineData(1, 2, 5, false)]
    [InlineData(2, 4, 10, false)]
    [InlineData(3, 6, 15, true)]
    public void Asteroid_waves_grow_with_the_level(int level, int min, int max, bool darkMatter)
    {
        for (var seed = 1; seed <= 3; seed++)
        {
            var (room, waves) = OpenWaves(level, seed);
            using var _ = room;
            var w = waves.Spawner;
            // The helper sets 2 and 5, and the expected pair is that times the level: 4 and 10 at
            // level 2, 6 and 15 at level 3.
            Assert.Equal((min, max, darkMatter), room.Do(() => (w.currMinPart, w.currMaxPart, w.spawnDarkMatter)));
            // From half of the 8 s startLifetime up to the whole; the planet test expects the same
            // share of its 4 s.
            Assert.InRange(room.Do(() => w.lifeTime), 4f, 8f);
            var darkSeen = false;
            for (var t = 0f; t < 300f; t += 0.25f)
            {
                room.Game.Step();
                room.Do(() =>
                {
                    var ast = waves.Systems.Take(3).Where(p => p.isEmitting).ToList();
                    // The ceiling is twice the largest draw below the excluded bound: (5 - 1) * 2
                    // = 8 at level 1 and 28 at level 3.
                    foreach (var p in ast) Assert.InRange(p.main.maxParticles, min, (max - 1) * 2);
                    darkSeen |= waves.Systems[3].isEmitting;
                });
            }
            // At level 3 dark matter is left to chance, so its absence there is no failure.
            if (!darkMatter) Assert.False(darkSeen, "no dark matter below level 3");
        }
    }

    // Upper bounds are excluded; a bound equal to its lower end gives the lower end, never 0 or a negative cap.
    [Theory]
    [InlineData(1, 3, 3, 1, 3, 1, 4, 1, 2)]
    [InlineData(2, 2, 1, 2, 2, 2, 2, 2, 2)]
    [InlineData(3, 1, 0, 2, 1, 3, 3, 2, 2)]
    public void Planet_waves_draw_caps_and_rates_within_their_bounds(int minPlanets, int maxPlanets, int boost, int minRate, int maxRate,
        int lowestCap, int highestCap, int lowestRate, int highestRate)
    {
        // The first row fits a draw of 1 to 2 plus a boost of 0 to 2, giving caps from 1 to 4. In
        // the third row the upper bound 1 lies below the lower end 3, so the cap stays 3.
        ParticleSystem[] systems = null!;
        PlanetsOnBG planets = null!;
        using var room = BackgroundRoom.Open(() =>
        {
            var root = new GameObject("Planets").Transform;
            systems = Enumerable.Range(0, 3).Select(i => new GameObject("PS " + i, root).AddComponent<ParticleSystem>(p =>
            {
                p.main.loop = false;
                p.main.duration = 2f;
                p.main.startLifetime = 4f;
                p.textureSheetAnimation.AddSprite(null);
            })).ToArray();
            planets = root.GameObject.AddComponent<PlanetsOnBG>(w =>
            {
                (w.pSystemGroll, w.pSystemEmpty, w.pSystemEarth) = (systems[0], systems[1], systems[2]);
                (w.minPlanets, w.maxPlanets, w.uncertainParticlesBoost, w.minEmissionRate, w.maxEmissionRate) = (minPlanets, maxPlanets, boost, minRate, maxRate);
            });
        });
        room.Game.FrameSeconds = 0.25f;
        Assert.InRange(room.Do(() => planets.lifeTime), 2f, 4f);
        var waves = 0;
        var wasEmitting = false;
        for (var t = 0f; t < 400f; t += 0.25f)
        {
            room.Game.Step();
            var emitting = room.Do(() => systems.Where(p => p.isEmitting).Select(p => (p.main.maxParticles, p.emission.rateOverTime.Max)).ToList());
            foreach (var (cap, rate) in emitting)
            {
                Assert.InRange(cap, lowestCap, highestCap);
                Assert.InRange(rate, lowestRate, highestRate);
            }
            // Counts the change from no emission to some, so a wave lasting many frames, or
            // planets emitting together, count once.
            if (emitting.Count > 0 && !wasEmitting) waves++;
            wasEmitting = emitting.Count > 0;
        }
        // Guards the range checks above, which would pass unseen if nothing ever emitted.
        Assert.True(waves >= 3, $"only {waves} planet waves in 400 s");
    }

    [Fact]
    public void After_a_borrowed_planet_picture_the_next_wave_shows_the_planets_own_kinds()
    {
        // Borrowing a picture is a random event, so seeds are tried until one shows it within 400
        // s; the test then returns.
        for (var seed = 1; seed <= 40; seed++)
        {
            var (room, waves) = OpenWaves(1, seed);
            using var _ = room;
            for (var t = 0f; t < 400f && !room.Do(() => waves.Spawner.planetsSpritesChanged); t += 0.25f) room.Game.Step();
            if (!room.Do(() => waves.Spawner.planetsSpritesChanged)) continue;
            // The flag clears when a later wave puts the own pictures back, which must happen
            // within 60 s.
            Assert.True(room.Game.RunUntil(() => !waves.Spawner.planetsSpritesChanged, 60f));
            room.Do(() =>
            {
                Assert.Equal("Player/eye of groll 256", waves.Systems[4].textureSheetAnimation.GetSprite(0)!.Path);
                Assert.Equal("Player/empty void 256", waves.Systems[5].textureSheetAnimation.GetSprite(0)!.Path);
                Assert.Equal("Player/corrupted earth 256", waves.Systems[6].textureSheetAnimation.GetSprite(0)!.Path);
            });
            return;
        }
        // Reached when no seed borrowed a picture, so the test cannot pass without having checked
        // anything.
        Assert.Fail("no wave borrowed a planet picture");
    }
}
