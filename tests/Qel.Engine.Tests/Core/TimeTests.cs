/*
 * Checks how the engine turns host frames into game time, real time and fixed steps, and when the
 * scene clock restarts. A ClockReader component counts its callbacks and copies the clock's values
 * while they run; the tests drive a headless game with Step or Advance and then compare those
 * copies. The test bodies reach Time through host.Do, because the clock belongs to a world.
 */
using Qel.Engine.Scenes;

namespace Qel.Engine.Tests.Core;

public sealed class TimeTests
{
    /// <summary>Reads the clock in every FixedUpdate and Update.</summary>
    private sealed class ClockReader : Component
    {
        public int FixedSteps, Frames;
        public float FixedDelta, Delta, Unscaled;

        protected internal override void FixedUpdate() { FixedSteps++; FixedDelta = Time.DeltaTime; }
        protected internal override void Update() { Frames++; Delta = Time.DeltaTime; Unscaled = Time.UnscaledDeltaTime; }
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(2f, 100)]
    [InlineData(0f, 0)]
    public void TheTimeScaleScalesFrameTimeAndFixedStepsButNotRealTime(float scale, int fixedSteps)
    {
        using var host = TestGame.Empty();
        var reader = host.Do(() => new GameObject("clock").AddComponent<ClockReader>());
        host.Step(); // Start
        host.Do(() => Time.TimeScale = scale);
        var (game0, real0) = host.Do(() => (Time.Now, Time.RealtimeSinceStartup));

        host.Advance(1f);

        // The Step that came before the new scale ran one Update as well, so 61 frames less that
        // one leaves the 60 of the advanced second.
        Assert.Equal(60, reader.Frames - 1);
        Assert.Equal(scale / 60f, reader.Delta, 6);
        Assert.Equal(1f / 60f, reader.Unscaled, 6);
        // Adding up float frame times can leave the last step just short, so one less is accepted.
        // At scale 0 the range is -1 to 0, which means no step at all.
        Assert.InRange(reader.FixedSteps, fixedSteps - 1, fixedSteps);
        if (fixedSteps > 0) Assert.Equal(GameClock.DefaultFixedStep, reader.FixedDelta);
        var (game1, real1) = host.Do(() => (Time.Now, Time.RealtimeSinceStartup));
        Assert.Equal(scale, game1 - game0, 3);
        Assert.Equal(1f, real1 - real0, 3);
    }

    [Fact]
    public void ALongFrameIsCappedInGameTimeButCountsInFullInRealTime()
    {
        using var host = TestGame.Empty();
        host.FrameSeconds = 2f;
        host.Step();
        var (game, real, delta) = host.Do(() => (Time.Now, Time.RealtimeSinceStartup, Time.DeltaTime));
        Assert.Equal(0.25f, game);
        Assert.Equal(0.25f, delta);
        Assert.Equal(2f, real);
    }

    [Fact]
    public void TheFixedStepCanBeChanged()
    {
        using var host = TestGame.Empty();
        var reader = host.Do(() => new GameObject("clock").AddComponent<ClockReader>());
        host.Step();
        host.Do(() => Time.FixedDeltaTime = 0.1f);
        // Drops steps counted before the change, so the count below is 1 s / 0.1 s = 10, or 9 if
        // rounding holds the last one back.
        reader.FixedSteps = 0;
        host.Advance(1f);
        Assert.InRange(reader.FixedSteps, 9, 10);
        Assert.Equal(0.1f, reader.FixedDelta);
    }

    [Fact]
    public void TimeSinceSceneLoadRestartsOnASingleLoadOnly()
    {
        using var host = TestGame.Start(("Main", () => { }), ("Other", () => { }), ("Extra", () => { }));
        host.Advance(2f);
        Assert.Equal(2f, host.Do(() => Time.TimeSinceLevelLoad), 2);

        host.Do(() => SceneManager.LoadScene("Extra", LoadSceneMode.Additive));
        host.Advance(1f);
        Assert.Equal(3f, host.Do(() => Time.TimeSinceLevelLoad), 2);

        host.Do(() => SceneManager.LoadScene("Other"));
        host.Advance(0.5f);
        // One decimal leaves room for a frame of about 0.017 s around the load.
        Assert.Equal(0.5f, host.Do(() => Time.TimeSinceLevelLoad), 1);
        Assert.Equal(3.5f, host.Do(() => Time.Now), 2);
    }
}
