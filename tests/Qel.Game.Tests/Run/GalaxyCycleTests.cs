/*
 * Checks the timing and gravity cycle of the Infinite galaxies by watching the manager from
 * outside. The first test steps a run for 420 seconds of scene time, samples the manager's fields
 * after every step and turns changes between samples into events: a new wave length is a new wave,
 * and the wait flag going up and down frames a gravity step. The lists gathered this way are
 * compared with the ranges in the galaxy's Cycle only after the loop has ended. The second test
 * skips the timeline and restarts one coroutine by name to see what it does to the couples'
 * direction.
 */
namespace Qel.Game.Tests.Run;

/// <summary>The wave-and-safe-zone cycle per galaxy: galaxies 2 and 3 wait longer, climb gravity their own way and have longer waves.</summary>
public class GalaxyCycleTests
{
    /// <summary>What one galaxy's cycle must show with no high score; the gravity step goes by the score of the moment.</summary>
    public sealed record Cycle(
        int Galaxy,
        (float Min, float Max) FirstWave,
        (int Min, int Max) WaveLength,
        (float Min, float Max) GravityWait,
        (float Min, float Max) GravityWaitWave2,
        (int UpToScore, float Min, float Max)[] GravityStep,
        (float Min, float Max) BetweenSteps,
        (float Min, float Max) Wave2Minus,
        (float Min, float Max) Wave3Speed)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the tuples and arrays too, so a
        /// theory case reads as "galaxy 2" in the test's name.
        /// </summary>
        public override string ToString() => "galaxy " + Galaxy;
    }

    /// <summary>
    /// Score bands in rising order, each with an inclusive upper score and the smallest and largest
    /// gravity step. The lookup takes the first band that reaches the score, so 164 falls in 0.14
    /// to 0.18 and 165 in 0.18 to 0.24; the int.MaxValue band makes sure a match is found.
    /// </summary>
    private static readonly (int, float, float)[] BaseSteps = { (164, 0.14f, 0.18f), (346, 0.18f, 0.24f), (494, 0.24f, 0.30f), (int.MaxValue, 0.30f, 0.36f) };

    public static TheoryData<Cycle> Cycles => new()
    {
        // First wave: first delay + 2 s + the empty-field wait. Between steps: the period (and, in 2 and 3, the breath after a step).
        new Cycle(1, (2f + 2f + 1f, 2f + 2f + 2f), (79, 95), (2f, 3f), (9.4f, 10.5f), BaseSteps, (25f, 29f), (0.6f, 1f), (12f, 13f)),
        new Cycle(4, (0.4f + 2f + 1f, 0.4f + 2f + 2f), (79, 95), (2f, 3f), (9.4f, 10.5f), BaseSteps, (25f, 29f), (0.6f, 1f), (12f, 13f)),
        new Cycle(2, (2f + 2f + 3f, 2f + 2f + 4.5f), (80, 99), (5f, 8f), (10f, 12f), new[] { (164, 0.16f, 0.20f), (346, 0.20f, 0.26f), (494, 0.26f, 0.32f), (int.MaxValue, 0.32f, 0.36f) }, (25f + 2.1f, 31f + 3.6f), (2f, 3f), (6f, 7f)),
        new Cycle(3, (2f + 2f + 3f, 2f + 2f + 4.5f), (80, 109), (5f, 8f), (10f, 12f), new[] { (164, 0.17f, 0.23f), (346, 0.23f, 0.26f), (494, 0.26f, 0.31f), (int.MaxValue, 0.31f, 0.36f) }, (25f + 2.1f, 31f + 3.6f), (2f, 3f), (6f, 7f)),
    };

    // Frames are 0.05 s here: a measured time is off by up to one frame at each end.
    private const float Slack = 0.12f;

    /// <summary>
    /// Widens the range by the slack at both ends, so a first wave expected at 5 to 6 s passes from
    /// 4.88 to 6.12 s. Values read straight from a field carry no frame error and are checked with
    /// a much smaller slack.
    /// </summary>
    private static void InRange(float value, (float Min, float Max) range, string what, float slack = Slack) =>
        Assert.True(value >= range.Min - slack && value <= range.Max + slack, $"{what}: {value} outside {range.Min} … {range.Max}");

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Each_galaxy_runs_its_own_cycle(Cycle cycle)
    {
        using var run = new RunGame(seed: 40 + cycle.Galaxy, galaxy: cycle.Galaxy);
        run.Game.FrameSeconds = 0.05f;
        var m = run.Manager;
        // Nothing falls, so the planet lives and the safe phases see an empty field.
        run.Do(() => { m.asteroids1.Clear(); m.asteroids2.Clear(); m.asteroids3.Clear(); });

        // Null until the first wave is seen, which the check after the loop relies on.
        float? firstWave = null;
        var lengths = new List<int>();
        var waits = new List<(float Seconds, bool Wave2)>();
        var steps = new List<(float Step, int Score)>();
        var gaps = new List<float>();
        var wave2Minus = new List<float>();
        var wave3Speed = new List<float>();
        // Starts at 0 so that the first wave length other than 0 already counts as a change.
        var lastLength = 0;
        var waiting = false;
        var waitStart = 0f;
        var waitWave2 = false;
        // NaN means there is no finished gravity step in this wave to measure a gap from.
        var lastStepDone = float.NaN;
        var gravityBefore = 0f;
        while (run.SceneTime < 420f)
        {
            run.Game.Step();
            // One call reads all the values, so the time, flags, gravity and score of a sample
            // belong to the same moment.
            var (t, length, pending, wave2, wave3, gravity, minus, speed, score) = run.Do(() =>
            {
                // The spawn routine would move the interval; the cycle alone is watched here.
                m.StopCoroutine("WaveSpeed");
                return (UnityTime(), m.defaultWaveWaitTime, m.waitIncreaseGravity, m.wave2, m.wave3, m.GravityScale, m.randomSpeedMinus, m.Speed, m.Score!.Score);
            });
            // A changed length marks the start of a wave; the interval values are taken in that
            // same sample, before later steps of the wave can move them.
            if (length != lastLength)
            {
                firstWave ??= t;
                lengths.Add(length);
                lastLength = length;
                // Forgets the last step, so a gap is not measured across the change from one wave
                // to the next.
                lastStepDone = float.NaN;
                if (wave2) wave2Minus.Add(minus);
                if (wave3) wave3Speed.Add(speed);
            }
            // The flag has just gone up. Gravity is kept from here because the size of the step is
            // the difference once the flag is down again.
            if (pending && !waiting)
            {
                waiting = true;
                waitStart = t;
                waitWave2 = wave2;
                gravityBefore = gravity;
                if (!float.IsNaN(lastStepDone)) gaps.Add(t - lastStepDone);
            }
            else if (!pending && waiting)
            {
                // The flag has just gone down, so the wait is over and the gravity already holds
                // its new value. The score comes from this sample too, as it selects the band. A
                // wait still open when the loop ends is not recorded.
                waiting = false;
                waits.Add((t - waitStart, waitWave2));
                steps.Add((gravity - gravityBefore, score));
                lastStepDone = t;
            }
        }

        Assert.NotNull(firstWave);
        InRange(firstWave!.Value, cycle.FirstWave, "first wave");
        Assert.True(lengths.Count >= 2, $"only {lengths.Count} waves");
        Assert.All(lengths, l => Assert.InRange(l, cycle.WaveLength.Min, cycle.WaveLength.Max));
        Assert.True(waits.Count >= 4, $"only {waits.Count} gravity steps");
        // The range goes by the wave in which the wait began, not by the one in which it ended.
        foreach (var (seconds, w2) in waits) InRange(seconds, w2 ? cycle.GravityWaitWave2 : cycle.GravityWait, w2 ? "gravity wait in wave 2" : "gravity wait");
        foreach (var (step, score) in steps)
        {
            var band = cycle.GravityStep.First(b => score <= b.UpToScore);
            InRange(step, (band.Min, band.Max), $"gravity step at score {score}", 1e-4f);
        }
        // Assert.All accepts an empty list, so this makes sure that at least one gap was measured.
        Assert.NotEmpty(gaps);
        Assert.All(gaps, g => InRange(g, cycle.BetweenSteps, "from a gravity step to the next wait"));
        Assert.All(wave2Minus, v => InRange(v, cycle.Wave2Minus, "wave 2 interval step", 1e-4f));
        Assert.All(wave3Speed, v => InRange(v, cycle.Wave3Speed, "wave 3 first interval", 1e-4f));

        static float UnityTime() => Qel.Engine.Time.TimeSinceLevelLoad;
    }

    /// <summary>
    /// Restarts SpeedMobs 30 times in wave 5 and collects the direction after each start; both
    /// values must turn up. The same restart in wave 1 must leave the direction alone.
    /// </summary>
    [Fact]
    public void Galaxy_2_tosses_the_direction_of_its_wave_5_couples_at_each_gravity_step()
    {
        using var run = new RunGame(seed: 8, galaxy: 2);
        var m = (GameManagerInfinite2)run.Manager;
        var seen = new HashSet<bool>();
        // Stops the normal cycle, which would otherwise change the wave flags set by hand below.
        run.Do(() => { m.StopAllCoroutines(); m.lose = true; });
        for (var i = 0; i < 30; i++)
        {
            run.Do(() =>
            {
                // Clears the coroutine of the previous round first, so one SpeedMobs runs at a
                // time.
                m.StopAllCoroutines();
                m.wave1 = m.wave2 = m.wave3 = m.wave4 = false;
                m.wave5 = true;
                m.currentWaveTime = 0;
                m.defaultWaveWaitTime = 90;
                m.StartCoroutine("SpeedMobs");
            });
            seen.Add(run.Do(() => m.astCoupleDirectionRight));
        }
        // A set of booleans has two entries only when both true and false were seen.
        Assert.Equal(2, seen.Count);

        // Outside wave 5 the direction stays as it is.
        run.Do(() =>
        {
            m.StopAllCoroutines();
            m.wave5 = false;
            m.wave1 = true;
            m.astCoupleDirectionRight = true;
        });
        // The check follows the start within the same call, ten times over, so a toss made by the
        // coroutine as it starts would show as false in some round.
        for (var i = 0; i < 10; i++)
            run.Do(() => { m.StopAllCoroutines(); m.StartCoroutine("SpeedMobs"); Assert.True(m.astCoupleDirectionRight); });
    }
}
