using System.Numerics;

namespace Qel.Engine.UI;

/// <summary>
/// Clips everything under its object to the object's rectangle (its axis-aligned bounds on the canvas when turned);
/// touches outside the rectangle miss the clipped widgets. Masks inside masks clip to their overlap.
/// </summary>
public sealed class RectMask2D : Component
{
    /// <summary>The rectangle on the canvas, x and y its lower-left corner.</summary>
    public RectF CanvasRect => CanvasBounds(transform);

    internal static RectF CanvasBounds(Transform t)
    {
        var r = t.LocalRect;
        var m = t.LocalToWorld;
        Span<Vector2> corners = stackalloc Vector2[]
        {
            Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.XMax, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
        };
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners) { min = Vector2.Min(min, c); max = Vector2.Max(max, c); }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var xMax = Math.Min(a.XMax, b.XMax);
        var yMax = Math.Min(a.YMax, b.YMax);
        return new RectF(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }
}
