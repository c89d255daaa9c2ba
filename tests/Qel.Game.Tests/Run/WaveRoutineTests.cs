/*
 * Checks the galaxy 1 manager's spawning in two ways. The timing tests let the WaveSpeed coroutine
 * run and read the time and wave of the steps that run.Recording keeps in SpawnSteps; the
 * placement tests silence the run and call WaveSpawnStep themselves. SetWave picks the wave, and
 * ActiveAsteroids tells what is in play by looking for active children of the three pools. The
 * timing tests that start the coroutine themselves must first stop the running ones and clear the
 * recorded steps, or the measured gaps would mix two routines.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;

namespace Qel.Game.Tests.Run;

/// <summary>Galaxy 1's wave routine: what each wave kind places, how the interval shrinks by band and score, and its end.</summary>
public class WaveRoutineTests
{
    /// <summary>
    /// Asteroids stay children of their pool while in play, so looking through these three objects
    /// finds both waiting and flying ones; the active flag tells them apart.
    /// </summary>
    private static readonly string[] AsteroidPools =
        { GameManagerInfinite.SmallPoolName, GameManagerInfinite.MediumPoolName, GameManagerInfinite.LargePoolName };

    /// <summary>
    /// ToList fixes the result inside the call, so the list is a snapshot and does not follow later
    /// frames.
    /// </summary>
    private static List<GameObject> ActiveAsteroids(RunGame run) => run.Do(() =>
        AsteroidPools.SelectMany(p => GameObject.Find(p)!.Transform.Children)
            .Select(c => c.GameObject).Where(g => g.ActiveSelf).ToList());

    /// <summary>
    /// Writes all five flags, so at most one wave is on afterwards; a number outside 1 to 5 clears
    /// them all.
    /// </summary>
    private static void SetWave(GameManagerInfinite m, int wave)
    {
        m.wave1 = wave == 1; m.wave2 = wave == 2; m.wave3 = wave == 3; m.wave4 = wave == 4; m.wave5 = wave == 5;
    }

    [Theory]
    [InlineData(0, 2f)]
    [InlineData(1, 0.4f)]
    public void Asteroids_fall_and_spin_once_the_first_wave_is_rolled(int highScore, float delay)
    {
        // The saved high score sets the delay before the first step: 2 s without one, 0.4 s with a
        // score of 1.
        using var run = new RunGame(seed: 7, settings: s => s.Int("Highscore_LV1_INFINITE", highScore));
        var m = run.Recording;
        run.AdvanceTo(delay - 0.05f);
        Assert.Empty(m.SpawnSteps);
        run.AdvanceTo(delay + 0.1f);
        Assert.NotEmpty(m.SpawnSteps);

        // The opening safe phase (2 s, then 1 to 2 s with an empty field) throws nothing.
        Assert.True(run.RunUntil(() => ActiveAsteroids(run).Count > 0, 15f));
        // Steps are recorded during the safe phase too, with wave 0, so the first non-zero wave
        // marks the moment it ends.
        var firstWaveStep = m.SpawnSteps.First(s => s.Wave != 0).Time;
        // The 2 s and the 1 to 2 s of the safe phase add up to 3 to 4 s after the delay: 4.95 to
        // 6.1 s for a delay of 2, 3.35 to 4.5 s for 0.4.
        Assert.InRange(firstWaveStep, delay + 3f - 0.05f, delay + 4f + 0.1f);
        Assert.All(m.SpawnSteps.Where(s => s.Time < firstWaveStep), s => Assert.Equal(0, s.Wave));

        // The first asteroid drops through the field, heavier by the wave's gravity.
        var rock = ActiveAsteroids(run)[0];
        var y0 = run.Do(() => rock.Transform.LocalPosition.Y);
        run.Advance(1.5f);
        run.Do(() =>
        {
            Assert.True(rock.Transform.LocalPosition.Y < y0 - 20f, $"the asteroid stayed near y {y0}");
            var stats = rock.GetComponent<AI_statsOffline>()!;
            Assert.Equal(stats.start_gravity + stats.currGravity, rock.GetComponent<Rigidbody2D>()!.gravityScale, 4);
            // Without this the sum above would also hold for a wave that adds no gravity.
            Assert.True(stats.currGravity > 0f);
        });

        // More follow, and they turn as they fall.
        var seen = new Dictionary<GameObject, float>();
        // Keeps the first angle seen of each asteroid and succeeds once one differs from its own
        // by more than 5 degrees, so asteroids that appear later are compared with themselves.
        var turned = run.RunUntil(() =>
        {
            foreach (var a in AsteroidPools.SelectMany(p => GameObject.Find(p)!.Transform.Children).Select(c => c.GameObject).Where(g => g.ActiveSelf))
            {
                var z = a.Transform.LocalEulerAngles.Z;
                if (!seen.TryGetValue(a, out var first)) seen[a] = z;
                else if (MathF.Abs(z - first) > 5f) return true;
            }
            return false;
        }, 12f);
        Assert.True(turned, "no falling asteroid turned");
        Assert.True(seen.Count >= 2);
    }

    /// <summary>The gaps between spawn steps from the start of the routine, for one wave, gravity, score, interval and step.</summary>
    [Theory]
    // Low band, waves 1 or 5: "≥ 1.5 ↓; 1.4 / 71: 1.3 / …".
    [InlineData(1, 0.1f, 100, 3f, 0.5f, new[] { 3f, 2.5f, 2f, 1.5f, 1f, 1.3f, 1.3f })]
    [InlineData(5, 0.1f, 50, 2f, 0.5f, new[] { 2f, 1.5f, 1f, 1.4f, 1.4f })]
    // Mid band from 0.26 (included) to 0.57 (included): "> 1.5 ↓; 0.8 / 76: 0.7 / …".
    [InlineData(5, 0.26f, 100, 3f, 0.5f, new[] { 3f, 2.5f, 2f, 1.5f, 0.7f, 0.7f })]
    [InlineData(1, 0.57f, 20, 2.5f, 0.5f, new[] { 2.5f, 2f, 1.5f, 0.8f, 0.8f })]
    // High band: the floor at every step.
    [InlineData(1, 0.5701f, 300, 3f, 0.5f, new[] { 3f, 0.4f, 0.4f })]
    // Wave 4, low: "≥ 2 ↓; 1.6 / 71: 1.5 / 341: 1.3 / …".
    [InlineData(4, 0.1f, 400, 3f, 0.5f, new[] { 3f, 2.5f, 2f, 1.5f, 1.3f, 1.3f })]
    // Wave 2, low: "> 4 ↓; … / 201: 1.6 / …"; mid: "> 2 ↓; 1.5".
    [InlineData(2, 0.1f, 300, 5f, 1f, new[] { 5f, 4f, 1.6f, 1.6f })]
    [InlineData(2, 0.3f, 0, 3.5f, 1f, new[] { 3.5f, 2.5f, 1.5f, 1.5f })]
    // Wave 3 has its own limits: low up to 0.25 included, mid up to 0.6 included.
    [InlineData(3, 0.25f, 0, 12f, 1f, new[] { 12f, 11f, 10f, 9f, 5f, 5f })]
    [InlineData(3, 0.6f, 300, 3f, 1f, new[] { 3f, 2f, 1.5f, 1.5f })]
    public void The_interval_shrinks_to_the_floor_of_the_wave_band_and_score(int wave, float gravity, int score, float speed, float minus, float[] gaps)
    {
        // The first case traced: 3 shrinks by 0.5 while it is at least 1.5, so 1.5 still goes down
        // to 1; then the floor applies, 1.3 because the score of 100 is past 71. In the mid band
        // 1.5 no longer shrinks, as the test there is strictly greater, and the next gap is the
        // floor of 0.7.
        using var run = new RunGame(seed: 4);
        var m = run.Recording;
        var start = run.Do(() =>
        {
            // Ends the routine that came with the run, so the one started below is alone in
            // recording steps and changing Speed.
            m.StopAllCoroutines();
            // Nothing is placed, so nothing can end the run; the steps and their cadence still run.
            m.asteroids1.Clear(); m.asteroids2.Clear(); m.asteroids3.Clear();
            SetWave(m, wave);
            m.GravityScale = gravity;
            m.Score!.Score = score;
            m.Speed = speed;
            m.randomSpeedMinus = minus;
            // A pending gravity step would hold the spawns back and stretch the first gap.
            m.waitIncreaseGravity = false;
            m.SpawnSteps.Clear();
            m.StartCoroutine("WaveSpeed");
            return Time.TimeSinceLevelLoad;
        });
        // Runs just past the last expected step; a floor gap is at least 0.4 s, so the extra 0.1 s
        // adds no further one.
        run.Advance(gaps.Sum() + 0.1f);

        // The start counts as time zero, which makes the first gap the wait before the first step:
        // a start at 10 with steps at 13 and 15.5 gives 3 and 2.5.
        var times = m.SpawnSteps.Select(s => s.Time).Prepend(start).ToArray();
        var measured = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        // Fails with the gaps it did measure, before the loop below could run past the end of the
        // array.
        Assert.True(measured.Length >= gaps.Length, $"only {measured.Length} steps: {string.Join(", ", measured)}");
        for (var i = 0; i < gaps.Length; i++)
            Assert.True(MathF.Abs(measured[i] - gaps[i]) < 0.03f, $"gap {i}: {measured[i]} instead of {gaps[i]} ({string.Join(", ", measured)})");
        Assert.All(m.SpawnSteps, s => Assert.Equal(wave, s.Wave));
    }

    [Fact]
    public void A_pending_gravity_step_holds_the_spawns_and_their_cadence()
    {
        using var run = new RunGame(seed: 4);
        var m = run.Recording;
        var start = run.Do(() =>
        {
            m.StopAllCoroutines();
            m.asteroids1.Clear(); m.asteroids2.Clear(); m.asteroids3.Clear();
            SetWave(m, 1);
            m.GravityScale = 0.1f;
            m.Speed = 2f;
            m.randomSpeedMinus = 0.5f;
            // The flag is up before the coroutine starts, so even the first step is held.
            m.waitIncreaseGravity = true;
            m.SpawnSteps.Clear();
            m.StartCoroutine("WaveSpeed");
            return Time.TimeSinceLevelLoad;
        });
        run.AdvanceTo(start + 3.5f);
        Assert.Empty(m.SpawnSteps);
        // The interval must not shrink while steps are held, or the cadence would resume too fast.
        Assert.Equal(2f, run.Do(() => m.Speed));
        // Released between two of its 1 s checks: the step comes at the next check, then the cadence goes on.
        run.Do(() => m.waitIncreaseGravity = false);
        // Released at 3.5 s, the step comes with the check at 4 s, and the next one 1.5 s later,
        // the interval of 2 less 0.5. The following gap is 1 s, so exactly two steps fit before
        // 5.55 s.
        run.AdvanceTo(start + 4f + 1.5f + 0.05f);
        var times = m.SpawnSteps.Select(s => s.Time - start).ToArray();
        Assert.Equal(2, times.Length);
        Assert.InRange(times[0], 3.98f, 4.03f);
        Assert.InRange(times[1] - times[0], 1.48f, 1.53f);
    }

    /// <summary>
    /// The second number is how many small asteroids are left in the queue. Wave 2 needs a full row
    /// of five: with 4 queued it places none at all, not four. Wave 5 with an empty queue places
    /// nothing and must not fail.
    /// </summary>
    [Theory]
    [InlineData(2, 24, GameManagerInfinite.SmallPoolName, 5)]
    [InlineData(2, 4, GameManagerInfinite.SmallPoolName, 0)]
    [InlineData(3, 24, GameManagerInfinite.LargePoolName, 1)]
    [InlineData(4, 24, GameManagerInfinite.MediumPoolName, 1)]
    [InlineData(5, 24, GameManagerInfinite.SmallPoolName, 1)]
    [InlineData(5, 0, GameManagerInfinite.SmallPoolName, 0)]
    public void Each_wave_kind_places_its_own_asteroids(int wave, int smallQueued, string pool, int placed)
    {
        using var run = new RunGame(seed: 9, manager: ManagerKind.Galaxy1);
        run.Quiet();
        var m = (GameManagerInfinite1)run.Manager;
        for (var step = 0; step < 12; step++)
        {
            // The field is emptied before each step, so the active asteroids counted below come
            // from that step alone.
            run.ReturnAll();
            run.Do(() =>
            {
                // Keep only so many small asteroids queued for this step, then give the others back.
                var held = new List<GameObject>();
                while (m.asteroids1.Count > smallQueued) held.Add(m.asteroids1.Dequeue());
                SetWave(m, wave);
                m.WaveSpawnStep();
                // The asteroids held back return to the queue, so the next round again starts from
                // the full stock and cuts it down to the same number.
                foreach (var h in held) m.asteroids1.Enqueue(h);
            });
            var active = ActiveAsteroids(run);
            Assert.Equal(placed, active.Count);
            Assert.All(active, a => Assert.Equal(pool, run.Do(() => a.Transform.Parent!.GameObject.Name)));
            if (wave == 2 && placed > 0)
            {
                // The x of the first five members of one of the three rows, in order of placement.
                var xs = run.Do(() => active.Select(a => a.Transform.LocalPosition.X).OrderBy(x => x).ToArray());
                // Both sides are sorted by x, because the active list follows the order of the
                // pool and not that of placement.
                var rows = new[] { m.astHorizontalGRoup1!, m.astHorizontalGRoup2!, m.astHorizontalGRoup3! }
                    .Select(r => run.Do(() => r.Take(5).Select(t => t.LocalPosition.X).OrderBy(x => x).ToArray()));
                // The row may be any of the three, but the five positions must all come from the
                // same one and match exactly.
                Assert.Contains(rows, r => r.SequenceEqual(xs));
            }
        }
    }

    [Fact]
    public void Wave_1_draws_a_small_medium_or_large_asteroid_by_its_roll()
    {
        using var run = new RunGame(seed: 2, manager: ManagerKind.Galaxy1);
        run.Quiet();
        var m = run.Manager;
        var kinds = new HashSet<string>();
        for (var step = 0; step < 60; step++)
        {
            var (n, tag) = run.Do(() =>
            {
                // The wave is set again before each step, so the draw does not depend on flags the
                // previous step left.
                SetWave(m, 1);
                m.WaveSpawnStep();
                return (m.NumeroRandom, m.tmpGO!.Tag);
            });
            Assert.InRange(n, 0, 10);
            // Of the 11 rolls from 0 to 10, eight give the first kind, two (8 and 9) the second,
            // and only 10 the third.
            Assert.Equal(n <= 7 ? "Enemy1" : n <= 9 ? "Enemy2" : "Enemy3", tag);
            Assert.Single(ActiveAsteroids(run));
            kinds.Add(tag);
            // Sends the asteroid back, so the single-asteroid check of the next step sees its own
            // and not this one.
            run.ReturnAll();
        }
        // The mapping above would also hold if one kind kept coming; all three must appear within
        // the 60 steps.
        Assert.Equal(3, kinds.Count);
    }

    [Fact]
    public void Nothing_spawns_after_the_death_of_the_planet()
    {
        using var run = new RunGame(seed: 5);
        var m = run.Recording;
        // Waits for a real wave first, since an empty field would make the check for no new
        // asteroids say little.
        Assert.True(run.RunUntil(() => ActiveAsteroids(run).Count > 0, 15f));
        Assert.True(run.RunUntil(() =>
        {
            var p = GameManagerInfinite.Player!;
            // Hits again on each poll as long as the planet lives, so one blow without effect does
            // not end the test.
            if (p.isAlive) p.DealDamageToMe(100000, 0, 0, 0, 0, 0);
            return !p.isAlive;
        }, 5f));
        var steps = m.SpawnSteps.Count;
        // Asteroids already in flight may leave the field after the death, but none may join,
        // hence the subset check against this set.
        var atDeath = ActiveAsteroids(run).ToHashSet();
        var queued = run.Do(() => (m.asteroids1.Count, m.asteroids2.Count, m.asteroids3.Count));

        for (var t = 0; t < 30; t++)
        {
            run.Advance(1f);
            Assert.Subset(atDeath, ActiveAsteroids(run).ToHashSet());
        }
        Assert.Equal(steps, m.SpawnSteps.Count);
        run.Do(() =>
        {
            Assert.True(m.lose);
            Assert.False(m.wave1 || m.wave2 || m.wave3 || m.wave4 || m.wave5);
            // The queues may grow as flying asteroids come back, but must not shrink, which would
            // mean that one was taken out for a spawn.
            Assert.True(m.asteroids1.Count >= queued.Item1 && m.asteroids2.Count >= queued.Item2 && m.asteroids3.Count >= queued.Item3);
        });
    }
}
