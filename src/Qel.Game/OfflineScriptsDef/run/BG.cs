using System.Numerics;
using Qel.Engine;

namespace Qel.Game;

/// <summary>Moves its object along its own −x axis a fixed step a frame and puts it back once it has left below.</summary>
public class BG : Component
{
    public const float ResetBelowY = -430f;

    /// <summary>Units a frame (not scaled by frame time).</summary>
    public float scrollSpeed;
    public Transform? resetPosTransform;
    public Vector3 resetPos;

    protected override void Start() => resetPos = (resetPosTransform ?? transform).LocalPosition;

    protected override void Update()
    {
        var t = transform;
        var a = t.LocalRotation * MathF.PI / 180f;
        t.LocalPosition -= new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * scrollSpeed;
        if (t.LocalPosition.Y < ResetBelowY) t.LocalPosition = resetPos;
    }
}
