using System.Numerics;

namespace Qel.Engine.Resources.Art;

/// <summary>A generated picture: RGBA bytes, top row first, straight (not premultiplied) alpha.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        Width = width; Height = height; Rgba = rgba;
    }

    /// <summary>Generated pictures of this edge share atlas pages; bigger ones are textures of their own, with mipmaps.</summary>
    public const int CellSize = 128;

    private byte[]? withMips;

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Whether the picture is bigger than an atlas cell (a texture of its own, drawn with mipmaps).</summary>
    public bool OwnTexture => Width != CellSize || Height != CellSize;

    /// <summary>The picture's bytes followed by its smaller levels (<see cref="MipChain"/>), made once, on any thread.</summary>
    public byte[] WithMips() => withMips ??= MipChain.Build(Width, Height, Rgba);

    public Color At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }
}

/// <summary>
/// A square float canvas the painters draw on in unit coordinates: (-1,-1) is the top-left corner,
/// (1,1) the bottom-right, so a painter does not care about the picture's size.
/// </summary>
internal sealed class Canvas
{
    private readonly float[] px;

    public Canvas(int size)
    {
        Size = size;
        px = new float[size * size * 4];
    }

    public int Size { get; }
    /// <summary>One pixel in unit coordinates, the width of an anti-aliased edge.</summary>
    public float Pixel => 2f / Size;

    public void Fill(Color c)
    {
        for (var i = 0; i < px.Length; i += 4) { px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a; }
    }

    /// <summary>Lays a colour over the pixel with the given coverage (source-over).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        var a = Math.Clamp(c.a * coverage, 0f, 1f);
        if (a <= 0f) return;
        var i = (y * Size + x) * 4;
        var da = px[i + 3];
        var outA = a + da * (1 - a);
        if (outA <= 0f) return;
        px[i] = (c.r * a + px[i] * da * (1 - a)) / outA;
        px[i + 1] = (c.g * a + px[i + 1] * da * (1 - a)) / outA;
        px[i + 2] = (c.b * a + px[i + 2] * da * (1 - a)) / outA;
        px[i + 3] = outA;
    }

    /// <summary>Adds light to the pixel (glows, stars); on clear ground the light shows by itself.</summary>
    public void Add(int x, int y, Color c, float amount)
    {
        amount *= c.a;
        if (amount <= 0f) return;
        var i = (y * Size + x) * 4;
        var da = px[i + 3];
        var outA = Math.Min(1f, da + amount * (1 - da));
        px[i] = Math.Min(1f, (px[i] * da + c.r * amount) / outA);
        px[i + 1] = Math.Min(1f, (px[i + 1] * da + c.g * amount) / outA);
        px[i + 2] = Math.Min(1f, (px[i + 2] * da + c.b * amount) / outA);
        px[i + 3] = outA;
    }

    public Vector2 ToUnit(int x, int y) => new((x + 0.5f) / Size * 2f - 1f, (y + 0.5f) / Size * 2f - 1f);

    /// <summary>Runs the shader over every pixel whose centre lies in the unit box; it returns the colour and coverage to blend.</summary>
    public void Shade(float minX, float minY, float maxX, float maxY, Func<Vector2, (Color color, float coverage)> shader) =>
        Each(minX, minY, maxX, maxY, shader, add: false);

    /// <summary>Like <see cref="Shade"/>, but the light is added.</summary>
    public void Glow(float minX, float minY, float maxX, float maxY, Func<Vector2, (Color color, float amount)> shader) =>
        Each(minX, minY, maxX, maxY, shader, add: true);

    private void Each(float minX, float minY, float maxX, float maxY, Func<Vector2, (Color, float)> shader, bool add)
    {
        var (x0, y0, x1, y1) = PixelBox(minX, minY, maxX, maxY);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var (c, amount) = shader(ToUnit(x, y));
                if (amount <= 0f) continue;
                if (add) Add(x, y, c, amount);
                else Blend(x, y, c, amount);
            }
    }

    public void ShadeAll(Func<Vector2, (Color color, float coverage)> shader) => Shade(-1, -1, 1, 1, shader);

    /// <summary>Coverage of a signed distance (negative inside), anti-aliased over one pixel.</summary>
    public float Cover(float distance) => Math.Clamp(0.5f - distance / Pixel, 0f, 1f);

    public void Disc(Vector2 c, float r, Color color) =>
        Shade(c.X - r - Pixel, c.Y - r - Pixel, c.X + r + Pixel, c.Y + r + Pixel, p => (color, Cover(Vector2.Distance(p, c) - r)));

    public void Ring(Vector2 c, float r, float width, Color color) =>
        Shade(c.X - r - width, c.Y - r - width, c.X + r + width, c.Y + r + width,
            p => (color, Cover(MathF.Abs(Vector2.Distance(p, c) - r) - width / 2)));

    /// <summary>A soft round light, strongest in the middle.</summary>
    public void Halo(Vector2 c, float r, Color color, float strength = 1f, float falloff = 2f) =>
        Glow(c.X - r, c.Y - r, c.X + r, c.Y + r, p =>
        {
            var d = Vector2.Distance(p, c) / r;
            return d >= 1 ? (color, 0f) : (color, strength * MathF.Pow(1 - d, falloff));
        });

    public void Polygon(IReadOnlyList<Vector2> points, Color color)
    {
        var (min, max) = Bounds(points);
        Shade(min.X - Pixel, min.Y - Pixel, max.X + Pixel, max.Y + Pixel, p => (color, Cover(Shapes.PolygonDistance(points, p))));
    }

    public void Segment(Vector2 a, Vector2 b, float width, Color color)
    {
        var r = width / 2 + Pixel;
        Shade(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r,
            p => (color, Cover(Shapes.SegmentDistance(p, a, b) - width / 2)));
    }

    public void RoundRect(Vector2 min, Vector2 max, float radius, Color color) =>
        Shade(min.X - Pixel, min.Y - Pixel, max.X + Pixel, max.Y + Pixel, p => (color, Cover(Shapes.RoundRectDistance(p, min, max, radius))));

    public Picture ToPicture()
    {
        var bytes = new byte[Size * Size * 4];
        for (var i = 0; i < px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(px[i] * 255f), 0, 255);
        return new Picture(Size, Size, bytes);
    }

    private (int, int, int, int) PixelBox(float minX, float minY, float maxX, float maxY)
    {
        int X(float u) => (int)MathF.Floor((u + 1f) / 2f * Size);
        return (Math.Max(0, X(minX)), Math.Max(0, X(minY)), Math.Min(Size - 1, X(maxX)), Math.Min(Size - 1, X(maxY)));
    }

    private static (Vector2, Vector2) Bounds(IReadOnlyList<Vector2> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (min, max);
    }
}

/// <summary>Signed distances of the shapes the painters use.</summary>
internal static class Shapes
{
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static float RoundRectDistance(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var c = (min + max) / 2;
        var half = (max - min) / 2 - new Vector2(radius);
        var q = Vector2.Abs(p - c) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float PolygonDistance(IReadOnlyList<Vector2> v, Vector2 p)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }
}

/// <summary>Seeded value noise; the same seed gives the same picture on every machine.</summary>
internal readonly struct Noise
{
    private readonly uint seed;
    public Noise(uint seed) { this.seed = seed; }

    private float Lattice(int x, int y, int z)
    {
        unchecked
        {
            var h = seed ^ (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ (uint)z * 0xcb1ab31fu;
            h ^= h >> 15; h *= 0x2c1b3c6du; h ^= h >> 12; h *= 0x297a2d39u; h ^= h >> 15;
            return (h & 0xffffff) / (float)0xffffff;
        }
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    public float At(float x, float y, float z = 0f)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y), zi = (int)MathF.Floor(z);
        float tx = Smooth(x - xi), ty = Smooth(y - yi), tz = Smooth(z - zi);
        var a = Lerp(Lerp(Lattice(xi, yi, zi), Lattice(xi + 1, yi, zi), tx), Lerp(Lattice(xi, yi + 1, zi), Lattice(xi + 1, yi + 1, zi), tx), ty);
        var b = Lerp(Lerp(Lattice(xi, yi, zi + 1), Lattice(xi + 1, yi, zi + 1), tx), Lerp(Lattice(xi, yi + 1, zi + 1), Lattice(xi + 1, yi + 1, zi + 1), tx), ty);
        return Lerp(a, b, tz);
    }

    /// <summary>Fractal noise in 0..1 over a few octaves.</summary>
    public float Fbm(float x, float y, float z = 0f, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += At(x, y, z) * amp;
            norm += amp;
            x = x * 2.03f + 17.1f; y = y * 2.03f + 5.3f; z = z * 2.03f + 3.7f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>A deterministic number in 0..1 for an index, for scattering stars and craters.</summary>
    public float Pick(int i, int salt = 0) => Lattice(i, salt, 977);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

internal static class Tint
{
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public static Color Scale(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

    /// <summary>Three colours along a ramp: 0 is the first, 0.5 the second, 1 the third.</summary>
    public static Color Ramp(Color a, Color b, Color c, float t) => t < 0.5f ? Lerp(a, b, t * 2) : Lerp(b, c, (t - 0.5f) * 2);

    public static Color Hsv(float hue, float s, float v, float alpha = 1f)
    {
        hue = (hue % 360 + 360) % 360 / 60f;
        var c = v * s;
        var x = c * (1 - Math.Abs(hue % 2 - 1));
        var m = v - c;
        var (r, g, b) = (int)hue switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, alpha);
    }
}
