namespace Qel.Engine;

/// <summary>The world's clock. The host advances it once per frame with the real frame length.</summary>
public sealed class GameClock
{
    public const float DefaultFixedStep = 1f / 50f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Game time since the world started (scaled).</summary>
    public double Time { get; private set; }
    /// <summary>Real time since the world started (unscaled).</summary>
    public double RealTime { get; private set; }
    public double SceneLoadTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;
    public long FrameCount { get; private set; }
    /// <summary>Whether code is running inside a fixed step (Time.DeltaTime then reports the fixed step).</summary>
    internal bool InFixedStep { get; set; }
    internal double FixedAccumulator { get; set; }

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        // Real time stays real; only the frame step is capped.
        RealTime += realSeconds;
        // Long stalls (a debugger, a slow load) must not become one huge game step.
        if (realSeconds > 0.25f) realSeconds = 0.25f;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Static view of the current world's clock.</summary>
public static class Time
{
    private static GameClock Clock => World.Current.Clock;

    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = Math.Max(0f, value); }
    public static float Now => (float)Clock.Time;
    public static float RealtimeSinceStartup => (float)Clock.RealTime;
    public static float TimeSinceLevelLoad => (float)(Clock.Time - Clock.SceneLoadTime);
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static long FrameCount => Clock.FrameCount;
}
