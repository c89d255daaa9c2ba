using Qel.Engine.Scenes;

namespace Qel.Engine.Rendering;

/// <summary>
/// When a game may draw at a lower rate: its scene rests when idle and nobody has touched the game for
/// <see cref="AfterSeconds"/> (real time). A new scene, focus or pause starts the wait again, like a touch.
/// </summary>
public sealed class IdleRest
{
    public const double AfterSeconds = 10;
    /// <summary>Slow enough that a software-drawn window costs little more than a bare one; the drifting space still moves.</summary>
    public const int FrameRate = 10;

    private Scene? scene;
    private double lastStir;

    /// <summary>Something outside the frame's input woke the game (focus, pause).</summary>
    public void Stir(double now) => lastStir = now;

    /// <summary>The frame's <see cref="DrawList.RestFrameRate"/>.</summary>
    public int Rate(Scene active, bool stirred, double now)
    {
        if (stirred || !ReferenceEquals(active, scene))
        {
            scene = active;
            lastStir = now;
        }
        return active.RestsWhenIdle && now - lastStir >= AfterSeconds ? FrameRate : 0;
    }
}
