using System.Numerics;

namespace Qel.Engine.Raylib;

/// <summary>
/// Where the canvas (origin at its centre, y up) sits in the window (origin top-left, y down):
/// scaled uniformly to fit, centred, with bars on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(Vector2 Canvas, Vector2 Window, float Scale, Vector2 Offset)
{
    public static Letterbox Fit(Vector2 canvas, Vector2 window)
    {
        if (canvas.X <= 0 || canvas.Y <= 0 || window.X <= 0 || window.Y <= 0)
            return new Letterbox(canvas, window, 0f, window / 2);
        var scale = MathF.Min(window.X / canvas.X, window.Y / canvas.Y);
        return new Letterbox(canvas, window, scale, (window - canvas * scale) / 2);
    }

    /// <summary>The canvas area in window pixels.</summary>
    public Vector2 ViewSize => Canvas * Scale;

    public Vector2 CanvasToWindow(Vector2 p) =>
        new(Offset.X + (p.X + Canvas.X / 2) * Scale, Offset.Y + (Canvas.Y / 2 - p.Y) * Scale);

    /// <summary>The inverse of <see cref="CanvasToWindow"/>; points in the bars map outside the canvas.</summary>
    public Vector2 WindowToCanvas(Vector2 p)
    {
        // A minimised window has no canvas area; report the centre rather than infinities.
        if (Scale <= 0) return Vector2.Zero;
        return new((p.X - Offset.X) / Scale - Canvas.X / 2, Canvas.Y / 2 - (p.Y - Offset.Y) / Scale);
    }

    /// <summary>The canvas area rounded to whole pixels, for scissoring.</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            var x0 = (int)MathF.Round(Offset.X);
            var y0 = (int)MathF.Round(Offset.Y);
            var x1 = (int)MathF.Round(Offset.X + Canvas.X * Scale);
            var y1 = (int)MathF.Round(Offset.Y + Canvas.Y * Scale);
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }
}
