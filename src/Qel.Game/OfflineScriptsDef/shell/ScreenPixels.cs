using System.Numerics;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The screen in pixels (origin bottom-left, y up) laid over the whole canvas, as pointers and touches are
/// reported in canvas units. The screen helpers think in pixels.
/// </summary>
internal static class ScreenPixels
{
    private static Vector2 Canvas => World.Current.Scenes.CanvasSize;
    private static Vector2 ScreenSize => new(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));

    public static Vector2 FromCanvas(Vector2 canvas)
    {
        var c = Canvas;
        var s = ScreenSize;
        return new Vector2((canvas.X / c.X + 0.5f) * s.X, (canvas.Y / c.Y + 0.5f) * s.Y);
    }

    public static Vector2 ToCanvas(Vector2 pixels)
    {
        var c = Canvas;
        var s = ScreenSize;
        return new Vector2((pixels.X / s.X - 0.5f) * c.X, (pixels.Y / s.Y - 0.5f) * c.Y);
    }

    /// <summary>A movement in canvas units as a movement in pixels.</summary>
    public static Vector2 DeltaFromCanvas(Vector2 delta)
    {
        var c = Canvas;
        var s = ScreenSize;
        return new Vector2(delta.X / c.X * s.X, delta.Y / c.Y * s.Y);
    }

    /// <summary>Moves an object along one of its own axes (turned with it, not scaled), in world units.</summary>
    public static void MoveAlongOwnAxis(Transform t, Vector2 axis, float amount)
    {
        var radians = t.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        var dir = new Vector2(axis.X * cos - axis.Y * sin, axis.X * sin + axis.Y * cos);
        t.Position += new Vector3(dir * amount, 0);
    }
}
