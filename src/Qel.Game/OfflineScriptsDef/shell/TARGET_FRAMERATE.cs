using Qel.Engine;

namespace Qel.Game;

/// <summary>The frame-rate setter of the campaign scenes.</summary>
public sealed class TARGET_FRAMERATE : Component
{
    public const int FramesPerSecond = 60;

    protected override void Awake() => Application.TargetFrameRate = FramesPerSecond;
}
