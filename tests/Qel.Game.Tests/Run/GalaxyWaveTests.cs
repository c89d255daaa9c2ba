/*
 * Checks the wave routines of the galaxies on seeded runs: how the spawn interval shrinks, what
 * each wave places and when it places it. Quiet supplies the run and SetWave chooses the wave.
 * Some tests then call UpdateCadence or WaveSpawnStep directly, while others start the WaveSpeed
 * coroutine and step the game frame by frame. Placed asteroids are counted from the manager's
 * queues asteroids1, asteroids2 and asteroids3 (small, medium, large) or from the active children
 * of the pools. ReturnAll goes between steps, so that a count does not depend on what earlier
 * steps took out.
 */
using System.Numerics;
using Qel.Engine;

namespace Qel.Game.Tests.Run;

/// <summary>Every galaxy's wave routine: its cadence by wave, gravity band and score, and what each wave kind places.</summary>
public class GalaxyWaveTests
{
    /// <summary>
    /// Leaves one flag on for 1 to 5 and clears the others, so no wave set earlier or rolled by the
    /// cycle stays on beside it. A number outside that range clears all five.
    /// </summary>
    private static void SetWave(GameManagerInfinite m, int wave)
    {
        m.wave1 = wave == 1; m.wave2 = wave == 2; m.wave3 = wave == 3; m.wave4 = wave == 4; m.wave5 = wave == 5;
    }

    /// <summary>
    /// The fixed seed makes a test's rolls repeatable, which the counts and ranges below depend on.
    /// The caller disposes the run.
    /// </summary>
    private static RunGame Quiet(int galaxy, int seed)
    {
        var run = new RunGame(seed: seed, galaxy: galaxy);
        run.Quiet();
        return run;
    }

    /// <summary>The interval after each of a few cadence updates, for one galaxy, wave, gravity and score.</summary>
    [Theory]
    // Galaxy 1, wave 2, high band: the floor by score.
    [InlineData(1, 2, 0.6f, 300, 3f, 0.5f, new[] { 1.2f, 1.2f })]
    // Galaxy 2: waves 1 and 4 share "> 1.9 ↓; 1.8" low and "> 1.5 ↓; 1.1" mid; wave 5 its own high floors.
    [InlineData(2, 1, 0.1f, 0, 3f, 0.5f, new[] { 2.5f, 2f, 1.5f, 1.8f, 1.8f })]
    [InlineData(2, 4, 0.3f, 0, 2.5f, 0.5f, new[] { 2f, 1.5f, 1.1f, 1.1f })]
    [InlineData(2, 5, 0.6f, 200, 3f, 0.5f, new[] { 0.5f, 0.5f })]
    // Galaxy 2, wave 3: two bands only, split at 0.24 included.
    [InlineData(2, 3, 0.24f, 0, 7f, 1f, new[] { 6f, 5f, 4.1f })]
    [InlineData(2, 3, 0.9f, 700, 3f, 1f, new[] { 2f, 1f, 0.5f })]
    // Galaxy 3, waves 4 and 5: a fixed 6.8 low; mid takes six steps at once above 3.
    [InlineData(3, 4, 0.3f, 0, 6.8f, 0.5f, new[] { 3.8f, 0.8f, 1.8f })]
    [InlineData(3, 5, 0.1f, 0, 2f, 0.5f, new[] { 6.8f, 6.8f })]
    // Galaxy 3, wave 3: mid up to 0.54 included, high above.
    [InlineData(3, 3, 0.54f, 0, 3f, 1f, new[] { 2f, 1f, 1.1f })]
    [InlineData(3, 3, 0.55f, 400, 3f, 1f, new[] { 0.7f })]
    // Galaxy 4: wave 3 still steps down in the high band; waves 1, 4, 5 share a row.
    [InlineData(4, 3, 0.6f, 1300, 4f, 1f, new[] { 3f, 2f, 0.82f })]
    [InlineData(4, 5, 0.57f, 300, 2f, 0.5f, new[] { 1.5f, 0.8f })]
    // Galaxy 5: the default bands (0.25 is low), waves 2 and 4 together.
    [InlineData(5, 4, 0.25f, 250, 3f, 0.5f, new[] { 2.5f, 2f, 1.8f })]
    [InlineData(5, 3, 0.3f, 700, 2f, 0.5f, new[] { 1.5f, 1f })]
    // Galaxy 6.
    [InlineData(6, 4, 0.1f, 900, 8f, 1f, new[] { 7f, 6f, 1.7f })]
    [InlineData(6, 3, 0.5f, 0, 1.2f, 0.3f, new[] { 0.9f, 0.6f, 0.8f })]
    [InlineData(6, 2, 0.1f, 0, 6f, 1f, new[] { 5f, 4f, 4.5f, 4.5f })]
    // The instant-play galaxy: galaxy 1's shape, quicker floors.
    [InlineData(0, 1, 0.1f, 200, 2f, 0.5f, new[] { 1.5f, 1f, 0.8f })]
    [InlineData(0, 3, 0.25f, 100, 11f, 1f, new[] { 10f, 9f, 5f })]
    public void Each_galaxy_shortens_its_interval_by_its_own_table(int galaxy, int wave, float gravity, int score, float speed, float minus, float[] expected)
    {
        using var run = Quiet(galaxy, seed: 1);
        var m = run.Manager;
        // Speed carries over from one update to the next, while wave, gravity and score stay as
        // set. In galaxy 2, wave 1, from 3 by 0.5: 2.5, 2, then 1.5 because 2 is still above 1.9,
        // then 1.8 because 1.5 is not. The interval can therefore dip below its floor for one
        // update before settling on it.
        var seen = run.Do(() =>
        {
            SetWave(m, wave);
            m.GravityScale = gravity;
            m.Score!.Score = score;
            m.Speed = speed;
            m.randomSpeedMinus = minus;
            var speeds = new List<float>();
            foreach (var _ in expected)
            {
                m.UpdateCadence();
                speeds.Add(m.Speed);
            }
            return speeds;
        });
        // Repeated float subtraction leaves small errors, hence the tolerance. The message prints
        // the whole sequence, because one wrong update shifts those after it.
        for (var i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(seen[i] - expected[i]) < 1e-4f, $"update {i}: {seen[i]} instead of {expected[i]} ({string.Join(", ", seen)})");
    }

    /// <summary>Per step (small, medium, large) placed. Outcomes marked "?" may not come up in the steps run.</summary>
    [Theory]
    [InlineData(1, 1, "1,0,0 0,1,0 0,0,1")]
    [InlineData(1, 2, "5,0,0")]
    [InlineData(0, 2, "5,0,0")]
    [InlineData(2, 1, "7,0,0")]
    [InlineData(2, 3, "0,1,0")]
    [InlineData(2, 4, "2,0,0 0,0,1")]
    [InlineData(2, 5, "2,0,0")]
    [InlineData(3, 1, "2,0,0 0,0,1")]
    [InlineData(3, 2, "0,1,0")]
    [InlineData(3, 3, "0,2,0 1,2,0")]
    [InlineData(3, 4, "0,0,0 0,1,0 0,2,0 0,3,0 0,4,0 0,5,0 0,6,0 ?0,7,0 ?0,8,0 ?0,9,0")]
    [InlineData(4, 1, "1,0,0 0,0,0 0,0,1")]
    [InlineData(4, 2, "1,0,0 0,1,0")]
    [InlineData(4, 3, "0,1,0 0,0,1")]
    [InlineData(4, 4, "1,0,0")]
    [InlineData(5, 1, "5,0,0 6,0,0")]
    [InlineData(5, 2, "1,0,0 0,1,0")]
    [InlineData(5, 3, "0,1,0 0,0,1")]
    [InlineData(6, 1, "6,0,0")]
    [InlineData(6, 2, "6,0,0 7,0,0 ?5,0,0")]
    [InlineData(6, 3, "0,1,0 0,0,1")]
    [InlineData(6, 4, "1,0,0 0,1,0")]
    [InlineData(6, 5, "6,0,0 5,1,0 4,2,0 ?3,3,0 ?2,4,0 ?1,5,0 ?0,6,0")]
    public void Each_galaxy_places_its_own_formations_by_wave(int galaxy, int wave, string outcomes)
    {
        // Splits the row into outcomes: "?0,7,0" becomes the counts "0,7,0" marked optional, while
        // "0,1,0" stays required.
        var allowed = outcomes.Split(' ').Select(o => (Optional: o.StartsWith('?'), Counts: o.TrimStart('?'))).ToArray();
        // Waves stay below 10, so each galaxy and wave pair gets a seed of its own: galaxy 6, wave
        // 5 runs on 85.
        using var run = Quiet(galaxy, seed: 20 + galaxy * 10 + wave);
        var m = run.Manager;
        var seen = new HashSet<string>();
        for (var step = 0; step < 90; step++)
        {
            // Refills the queues first, so a formation is not cut short by what the previous step
            // took.
            run.ReturnAll();
            var placed = run.Do(() =>
            {
                // What leaves a queue during the step is what was placed: two fewer in asteroids2
                // alone reads as "0,2,0".
                var before = (m.asteroids1.Count, m.asteroids2.Count, m.asteroids3.Count);
                SetWave(m, wave);
                m.WaveSpawnStep();
                return $"{before.Item1 - m.asteroids1.Count},{before.Item2 - m.asteroids2.Count},{before.Item3 - m.asteroids3.Count}";
            });
            // Works both ways: no step may place anything outside the list, and after the loop
            // each required outcome must have come up at least once in the 90 steps.
            Assert.Contains(placed, allowed.Select(a => a.Counts));
            seen.Add(placed);
        }
        foreach (var a in allowed.Where(a => !a.Optional)) Assert.Contains(a.Counts, seen);
    }

    /// <summary>
    /// The force moves by 10 a step and turns at either end. It is 20 after the first step, reaches
    /// 40 at the third and -40 at the eleventh, so 16 steps cover both turns and the climb back
    /// through 0.
    /// </summary>
    [Fact]
    public void Galaxy_2_pushes_its_wave_1_formation_with_a_force_that_swings_between_minus_40_and_40()
    {
        using var run = Quiet(2, seed: 3);
        var m = (GameManagerInfinite2)run.Manager;
        var forces = new List<float>();
        for (var step = 0; step < 16; step++)
        {
            run.ReturnAll();
            forces.Add(run.Do(() =>
            {
                SetWave(m, 1);
                m.WaveSpawnStep();
                return m.forceX;
            }));
        }
        Assert.Equal(new[] { 20f, 30f, 40f, 30f, 20f, 10f, 0f, -10f, -20f, -30f, -40f, -30f, -20f, -10f, 0f, 10f }, forces);
        // The seven land at the formation's points, above the pool's rest height.
        run.ReturnAll();
        // Peek reads the height of a resting asteroid without taking it out of the queue, so the
        // formation below still draws on a full one.
        var rest = run.Do(() => m.asteroids1.Peek().Transform.LocalPosition.Y);
        var ys = run.Do(() =>
        {
            SetWave(m, 1);
            m.WaveSpawnStep();
            return GameObject.Find(GameManagerInfinite.SmallPoolName)!.Transform.Children.Where(c => c.GameObject.ActiveSelf)
                .Select(c => c.LocalPosition.Y - rest).OrderBy(y => y).ToArray();
        });
        // The heights are sorted and rounded, so neither the order in which the seven are placed
        // nor float noise matters.
        Assert.Equal(new[] { 80f, 85f, 133f, 170f, 218f, 260f, 290f }, ys.Select(y => MathF.Round(y)).ToArray());
    }

    [Fact]
    public void Galaxy_2_throws_its_diagonals_of_four_at_once_or_0_6_s_after_the_roll()
    {
        using var run = Quiet(2, seed: 6);
        var m = (GameManagerInfinite2)run.Manager;
        var start = run.Do(() =>
        {
            m.lose = false;
            SetWave(m, 2);
            // High band, floor 0.7: a step every 0.7 s plus the step's own wait.
            m.GravityScale = 0.6f;
            m.Speed = 0.7f;
            m.waitIncreaseGravity = false;
            m.StartCoroutine("WaveSpeed");
            return Time.TimeSinceLevelLoad;
        });
        // Each entry is a frame in which the number of active small asteroids rose, with the size
        // of the rise. Four asteroids activated in one frame make one batch of 4; spread over
        // frames they would show as smaller batches and fail the check below.
        var batches = new List<(float Time, int Count)>();
        var last = 0;
        while (run.SceneTime < start + 30f)
        {
            run.Game.Step();
            var active = run.ActiveIn(GameManagerInfinite.SmallPoolName);
            if (active > last) batches.Add((run.SceneTime, active - last));
            // Follows the count down as well, so asteroids that went back to the pool do not hide
            // the next rise.
            last = active;
            // Puts the asteroids back in the queue before it runs low. Resetting last to 0 belongs
            // with it: a stale count above 12 would swallow the next diagonals.
            if (active > 12) { run.ReturnAll(); last = 0; }
        }
        Assert.True(batches.Count >= 10, $"only {batches.Count} diagonals");
        Assert.All(batches, b => Assert.Equal(4, b.Count));
        // Pairs each batch with the one after it, so n batches give n - 1 gaps.
        var gaps = batches.Zip(batches.Skip(1), (a, b) => b.Time - a.Time).ToArray();
        // A diagonal at once follows the previous step by the interval alone, a held one by the interval and 0.6 s.
        Assert.Contains(gaps, g => MathF.Abs(g - 0.7f) < 0.05f);
        Assert.Contains(gaps, g => MathF.Abs(g - 1.3f) < 0.05f);
        // The lower bound is the 0.7 s interval less the same 0.05 s of tolerance, so no step may
        // come early.
        Assert.All(gaps, g => Assert.True(g > 0.65f && g < 1.95f, $"gap {g}"));
    }

    [Fact]
    public void Galaxy_3_places_exactly_the_first_R_members_of_a_premade_group_that_fits_the_queue()
    {
        using var run = Quiet(3, seed: 4);
        var m = (GameManagerInfinite3)run.Manager;
        // Takes the members' positions in order before anything is placed. The order matters,
        // since a placement is later matched against the first r entries of a group.
        var groups = run.Do(() => new[] { m.ast2GRoupU!, m.ast2GRoupOtherSideU!, m.ast2GRoupZLeft!, m.ast2GRoupZRight!, m.ast2GRoupBigU! }
            .Select(g => g.Select(t => t.LocalPosition).ToArray()).ToArray());
        var placedCounts = new HashSet<int>();
        for (var step = 0; step < 120; step++)
        {
            run.ReturnAll();
            // Half the steps with only seven medium asteroids queued: the eight- and ten-member groups do not fit then.
            var limit = step % 2 == 0 ? 7 : int.MaxValue;
            var (placed, r, positions) = run.Do(() =>
            {
                // The surplus is taken out, the search run and the surplus put back within one Do,
                // so the queue is whole again before the next step. The count before the search is
                // taken after the surplus has left, which keeps the held asteroids out of the
                // result.
                var held = new List<GameObject>();
                while (m.asteroids2.Count > limit) held.Add(m.asteroids2.Dequeue());
                var before = m.asteroids2.Count;
                // A marker: if it is still -1 after the search, no number was rolled for a group,
                // and then nothing may have been placed.
                m.NumeroRandom = -1;
                m.StartSearchPremadeGroupsAst2();
                var count = before - m.asteroids2.Count;
                var pos = GameObject.Find(GameManagerInfinite.MediumPoolName)!.Transform.Children
                    .Where(c => c.GameObject.ActiveSelf).Select(c => c.LocalPosition).ToHashSet();
                foreach (var h in held) m.asteroids2.Enqueue(h);
                return (count, m.NumeroRandom, pos);
            });
            if (r < 0) Assert.Equal(0, placed);
            else
            {
                Assert.Equal(r, placed);
                // Compares as sets, so the order of the pool's children is of no account, but one
                // missing, extra or shifted asteroid fails. With r = 3 the positions must be the
                // first three of one group.
                Assert.Contains(groups, g => positions.SetEquals(g.Take(r)));
            }
            if (limit == 7) Assert.True(placed <= 6, $"{placed} placed from a queue of seven");
            placedCounts.Add(placed);
        }
        Assert.Contains(0, placedCounts);
        // The check in the loop keeps steps with seven queued at 6 or fewer, so a count of 7 or
        // more can only come from a full queue. It shows that the larger groups are used when they
        // fit.
        Assert.Contains(placedCounts, c => c >= 7);
    }

    [Fact]
    public void Galaxy_3_drops_its_single_dark_matter_now_and_then_and_never_twice_at_once()
    {
        using var run = Quiet(3, seed: 9);
        var m = (GameManagerInfinite3)run.Manager;
        var mo = run.Do(() => m.darkMatterGO!);
        var drops = 0;
        for (var step = 0; step < 200; step++)
        {
            // Reads the lump's state on both sides of the step, because only a change from
            // inactive to active is a drop. A lump still out from an earlier step is not counted
            // again.
            var (was, now, gravity) = run.Do(() =>
            {
                var before = mo.ActiveSelf;
                SetWave(m, 2);
                m.GravityScale = 0.3f;
                m.WaveSpawnStep();
                return (before, mo.ActiveSelf, mo.GetComponent<Qel.Engine.Physics.Rigidbody2D>()!.gravityScale);
            });
            if (!was && now)
            {
                drops++;
                // The wave's gravity and a little more (the rock's own first-wake jitter is within 0.007).
                Assert.InRange(gravity, 0.325f - 0.0071f, 0.325f + 0.0071f);
            }
            // Puts the lump away after every tenth step, since it would otherwise stay out and
            // block further drops. That makes 20 spells of ten steps; at one chance in 25 a step,
            // a spell has a drop about one time in three (1 - 0.96^10 = 0.34), so about 7 are
            // expected.
            if (step % 10 == 9) run.Do(() => mo.GetComponent<MyPoolOffline_MO1>()!.ResetAndDisableObject());
            run.ReturnAll();
        }
        // One step in 25 on average, but at most one lump out at a time.
        Assert.InRange(drops, 2, 14);
    }

    [Fact]
    public void Galaxy_6_places_no_large_asteroid_unless_more_than_eight_are_queued()
    {
        using var run = Quiet(6, seed: 12);
        var m = run.Manager;
        var large = 0;
        for (var step = 0; step < 80; step++)
        {
            run.ReturnAll();
            large += run.Do(() =>
            {
                // Cuts the queue to eight, the largest number that must still give no large
                // asteroid. Wave 3 is used because with a full queue it does place large ones, as
                // the "0,0,1" in the formation table shows.
                var held = new List<GameObject>();
                while (m.asteroids3.Count > 8) held.Add(m.asteroids3.Dequeue());
                var before = m.asteroids3.Count;
                SetWave(m, 3);
                m.WaveSpawnStep();
                var placed = before - m.asteroids3.Count;
                foreach (var h in held) m.asteroids3.Enqueue(h);
                return placed;
            });
        }
        Assert.Equal(0, large);
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(6, 4)]
    public void The_chained_routines_of_galaxies_5_and_6_go_on_after_a_pending_gravity_step(int galaxy, int wave)
    {
        using var run = Quiet(galaxy, seed: 2);
        var m = run.Manager;
        var start = run.Do(() =>
        {
            SetWave(m, wave);
            // High band: the interval falls to its floor (about half a second) after the first step.
            m.GravityScale = 0.6f;
            m.Speed = 0.5f;
            // Set before the coroutine starts, so the gravity step is already pending when the
            // first link runs.
            m.waitIncreaseGravity = true;
            m.StartCoroutine("WaveSpeed");
            return Time.TimeSinceLevelLoad;
        });
        var activations = new List<float>();
        var active = new HashSet<GameObject>();
        // Steps frame by frame up to a scene time and notes when each asteroid turns active. An
        // asteroid that went back to the pool and came out again counts as a new spawn. Both lists
        // live outside the function, so the second call carries on from the first.
        void Watch(float until)
        {
            while (run.SceneTime < until)
            {
                run.Game.Step();
                var now = run.Do(() => new[] { GameManagerInfinite.SmallPoolName, GameManagerInfinite.MediumPoolName }
                    .SelectMany(p => GameObject.Find(p)!.Transform.Children).Select(c => c.GameObject).Where(g => g.ActiveSelf).ToHashSet());
                // Must come before active is replaced: the difference from the previous frame is
                // what makes a spawn new.
                activations.AddRange(now.Except(active).Select(_ => run.SceneTime));
                active = now;
            }
        }
        // The first link spawns although a gravity step is pending, then waits for it.
        Watch(start + 3f);
        // Exactly one spawn in the first 3 s: none would mean that the flag blocks the first link,
        // two that the chain does not wait for it.
        Assert.Single(activations);
        Assert.InRange(activations[0] - start, 0.45f, 0.55f);
        run.Do(() => m.waitIncreaseGravity = false);
        Watch(start + 7f);
        Assert.True(activations.Count >= 6, $"only {activations.Count} spawns after the gravity step");
        // The flag is cleared about 3 s after the start, so the second spawn has roughly 1.6 s to
        // appear. The count check above guarantees that this index exists.
        Assert.True(activations[1] - start <= 4f + 0.6f, $"the chain resumed only at {activations[1] - start}");
    }
}
