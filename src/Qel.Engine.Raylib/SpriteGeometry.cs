using System.Numerics;
using Qel.Engine.Rendering;

namespace Qel.Engine.Raylib;

/// <summary>An affine map from a local 2D space to window pixels: <c>Origin + u * AxisU + v * AxisV</c>.</summary>
internal readonly record struct Affine(Vector2 Origin, Vector2 AxisU, Vector2 AxisV)
{
    public Vector2 Map(float u, float v) => Origin + AxisU * u + AxisV * v;
    public Vector2 Map(Vector2 p) => Origin + AxisU * p.X + AxisV * p.Y;
}

/// <summary>The pure math of placing sprites: quad frames, aspect fitting and fill shapes.</summary>
internal static class SpriteGeometry
{
    /// <summary>The most points <see cref="FillFan"/> writes: centre, start, four corners, end.</summary>
    public const int MaxFanPoints = 7;

    /// <summary>
    /// Maps the sprite's unit square (0..1, y up) to window pixels. A negative size mirrors the square,
    /// so fills and pictures flip together. Rotation is degrees counter-clockwise as seen on screen.
    /// </summary>
    public static Affine QuadFrame(in Letterbox box, Vector2 center, Vector2 size, float rotationDegrees)
    {
        var (s, c) = MathF.SinCos(rotationDegrees * (MathF.PI / 180f));
        // Canvas axes turned by the rotation, then y flipped for the window.
        var u = new Vector2(c, -s) * (box.Scale * size.X);
        var v = new Vector2(-s, -c) * (box.Scale * size.Y);
        return new Affine(box.CanvasToWindow(center) - u / 2 - v / 2, u, v);
    }

    /// <summary>
    /// Maps a text box's local space (canvas units, origin at the box's top-left, y down) to window pixels.
    /// </summary>
    public static Affine BoxFrame(in Letterbox box, Vector2 center, Vector2 size, float rotationDegrees)
    {
        var (s, c) = MathF.SinCos(rotationDegrees * (MathF.PI / 180f));
        var right = new Vector2(c, -s) * box.Scale;
        var down = new Vector2(s, c) * box.Scale;
        return new Affine(box.CanvasToWindow(center) - right * (size.X / 2) - down * (size.Y / 2), right, down);
    }

    /// <summary>The largest size of the picture's aspect inside <paramref name="size"/>, keeping its signs.</summary>
    public static Vector2 FitAspect(Vector2 size, float pictureWidth, float pictureHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || size.X == 0 || size.Y == 0) return size;
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        var aspect = pictureWidth / pictureHeight;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Vector2(MathF.CopySign(w, size.X), MathF.CopySign(h, size.Y));
    }

    /// <summary>
    /// The visible part of a filled sprite as a triangle fan in its unit square (y up); returns the
    /// point count, 0 when nothing shows. Four points are a plain quad.
    /// </summary>
    public static int FillFan(FillMethod fill, float amount, int origin, bool clockwise, Span<Vector2> fan)
    {
        if (fill == FillMethod.None || amount >= 1f) return Rect(0, 0, 1, 1, fan);
        if (!(amount > 0f)) return 0;
        switch (fill)
        {
            case FillMethod.Horizontal:
                return origin == 1 ? Rect(1 - amount, 0, 1, 1, fan) : Rect(0, 0, amount, 1, fan);
            case FillMethod.Vertical:
                return origin == 1 ? Rect(0, 1 - amount, 1, 1, fan) : Rect(0, 0, 1, amount, fan);
            case FillMethod.Radial360:
                return Radial(amount, origin, clockwise, fan);
            default:
                return Rect(0, 0, 1, 1, fan);
        }
    }

    private static int Rect(float x0, float y0, float x1, float y1, Span<Vector2> fan)
    {
        fan[0] = new(x0, y0);
        fan[1] = new(x1, y0);
        fan[2] = new(x1, y1);
        fan[3] = new(x0, y1);
        return 4;
    }

    private static int Radial(float amount, int origin, bool clockwise, Span<Vector2> fan)
    {
        // Origin 0 bottom, 1 right, 2 top, 3 left, as angles counter-clockwise from the right.
        var start = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        var sweep = amount * 360f;
        var dir = clockwise ? -1f : 1f;
        var n = 0;
        fan[n++] = new(0.5f, 0.5f);
        fan[n++] = OnSquare(start);

        // Corners passed on the way, in the order the sweep reaches them.
        Span<float> passed = stackalloc float[4];
        var count = 0;
        for (var k = 0; k < 4; k++)
        {
            var corner = 45f + 90f * k;
            var along = Mod360((corner - start) * dir);
            if (along <= 0f || along >= sweep) continue;
            var i = count++;
            while (i > 0 && passed[i - 1] > along) { passed[i] = passed[i - 1]; i--; }
            passed[i] = along;
        }
        for (var i = 0; i < count; i++) fan[n++] = OnSquare(start + dir * passed[i]);
        fan[n++] = OnSquare(start + dir * sweep);
        return n;
    }

    private static float Mod360(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>Where a ray from the square's centre at this angle leaves the unit square.</summary>
    private static Vector2 OnSquare(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var t = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(Math.Clamp(0.5f + c * t, 0f, 1f), Math.Clamp(0.5f + s * t, 0f, 1f));
    }
}
