/*
 * Paints skies, nebulae, galaxies, vortices, streaks and comets by formula, with sky colours taken
 * from Palette. Field and Nebula read their clouds from a grid that Clouds fills through Tiled;
 * Field then adds stars and small spirals on top, so its base must be shaded first. Cloud noise
 * and stars both wrap at the picture's edges, and a change to either has to keep that.
 */
using System.Numerics;

namespace Qel.Engine.Resources.Art;

/// <summary>Skies: star fields, nebulae and distant galaxies in each sky's palette. Skies tile, as the layers scroll.</summary>
internal static class Space
{
    /// <summary>Noise that repeats across the picture's width and height (p in -1..1).</summary>
    private static float Tiled(Noise noise, Vector2 p, float scale, float salt, int octaves = 4)
    {
        // X becomes an angle on a circle in noise space, so the left and right edges meet. The
        // circumference is 2 * scale, the same as the picture's width of 2 times scale, which
        // keeps features equally large in x and y.
        var ax = (p.X + 1) * MathF.PI;
        var r = scale / MathF.Tau * 2;
        float F(float y) => noise.Fbm(MathF.Cos(ax) * r + salt, MathF.Sin(ax) * r, y * scale, octaves);
        // Y repeats by a cross-fade: at the top and bottom edges alike the result is F(-1).
        var t = (p.Y + 1) / 2;
        return F(p.Y) * (1 - t) + F(p.Y - 2) * t;
    }

    /// <summary>
    /// Two tiling noise fields sampled on a coarse grid and smoothly filled in: clouds are soft, so this looks the
    /// same as sampling every pixel at a sixteenth of the cost.
    /// </summary>
    private static Func<Vector2, (float, float)> Clouds(Noise noise, float scaleA, float saltA, float scaleB, float saltB)
    {
        const int n = 96;
        var a = new float[n * n];
        var b = new float[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var p = new Vector2(x / (float)n * 2 - 1, y / (float)n * 2 - 1);
                a[y * n + x] = Tiled(noise, p, scaleA, saltA);
                b[y * n + x] = Tiled(noise, p, scaleB, saltB, 3);
            }
        return p =>
        {
            var gx = (p.X + 1) / 2 * n;
            var gy = (p.Y + 1) / 2 * n;
            int x0 = (int)MathF.Floor(gx), y0 = (int)MathF.Floor(gy);
            float tx = gx - x0, ty = gy - y0;
            // The double modulo also wraps negative indices, as -1 becomes 95. At p.X = 0.99, gx
            // is 95.52, so column 95 blends with column 0; this joins without a seam only because
            // Tiled itself repeats.
            float At(float[] g, int x, int y) => g[((y % n + n) % n) * n + (x % n + n) % n];
            float Bi(float[] g) => (At(g, x0, y0) * (1 - tx) + At(g, x0 + 1, y0) * tx) * (1 - ty) + (At(g, x0, y0 + 1) * (1 - tx) + At(g, x0 + 1, y0 + 1) * tx) * ty;
            return (Bi(a), Bi(b));
        };
    }

    public static void Field(Canvas c, string name, string folder, Noise noise)
    {
        var sky = Palette.SkyOf(name, folder);
        var clouds = Clouds(noise, 2.2f, 0, 3.1f, 50);
        var grain = new Noise(~0u);
        c.ShadeAll(p =>
        {
            var (cloud, tone) = clouds(p);
            cloud += (grain.At(p.X * 90, p.Y * 90) - 0.5f) * 0.03f;
            // Cloud values up to 0.42 leave the plain deep sky. A value of 0.62 gives 0.48, which
            // after squaring mixes in about 17% of the cloud colour.
            var dense = Math.Clamp((cloud - 0.42f) * 2.4f, 0, 1);
            var col = Tint.Lerp(sky.Deep, Tint.Lerp(sky.CloudA, sky.CloudB, tone), dense * dense * 0.75f);
            return (col, 1f);
        });
        Stars(c, noise, 0.9f, sky.Star);
        // A distant galaxy or two, faint.
        for (var i = 0; i < 2; i++)
        {
            // With picks in 0..1 the centre stays within 0.7 and the radius within 0.18, so the
            // spiral never reaches an edge and needs no wrapping.
            var at = new Vector2(noise.Pick(i, 60) * 1.4f - 0.7f, noise.Pick(i, 61) * 1.4f - 0.7f);
            SpiralAt(c, at, 0.12f + 0.06f * noise.Pick(i, 62), Tint.Lerp(sky.CloudB, Color.White, 0.4f), noise, 0.35f, noise.Pick(i, 63) * 3);
        }
    }

    /// <summary>Clouds of light on clear ground, laid over a sky by the scenes.</summary>
    public static void Nebula(Canvas c, string name, Noise noise)
    {
        var sky = Palette.SkyOf(name, "");
        var clouds = Clouds(noise, 2f, 10, 2.6f, 70);
        c.ShadeAll(p =>
        {
            var (cloud, tone) = clouds(p);
            var dense = Math.Clamp((cloud - 0.38f) * 2.2f, 0, 1);
            var col = Tint.Lerp(Tint.Lerp(sky.CloudA, sky.CloudB, tone), Color.White, dense * 0.35f);
            return (col, dense * dense);
        });
    }

    public static void Stars(Canvas c, Noise noise, float density) => Stars(c, noise, density, new Color(0.95f, 0.95f, 1f));

    private static void Stars(Canvas c, Noise noise, float density, Color tint)
    {
        // One star per 900 pixels at density 1: a 512 pixel canvas at 0.9 gets 262.
        var count = (int)(c.Size * c.Size / 900f * density);
        for (var i = 0; i < count; i++)
        {
            var x = noise.Pick(i, 21) * c.Size;
            var y = noise.Pick(i, 22) * c.Size;
            var b = noise.Pick(i, 23);
            // One draw sets both size and strength, so the largest stars are also the brightest,
            // and only they get spikes.
            var radius = b > 0.985f ? 2.6f : b > 0.9f ? 1.5f : 0.9f;
            var warm = noise.Pick(i, 24);
            var col = Tint.Lerp(tint, warm > 0.5f ? new Color(1f, 0.85f, 0.7f) : new Color(0.75f, 0.85f, 1f), 0.35f);
            StarAt(c, x, y, radius, col, 0.35f + 0.65f * b);
            if (b > 0.985f) Spikes(c, x, y, radius * 5, col);
        }
    }

    /// <summary>A star with its soft falloff, wrapping across the edges so the field tiles.</summary>
    private static void StarAt(Canvas c, float x, float y, float radius, Color col, float strength)
    {
        var reach = (int)MathF.Ceiling(radius * 2);
        for (var dy = -reach; dy <= reach; dy++)
            for (var dx = -reach; dx <= reach; dx++)
            {
                var px = (int)x + dx;
                var py = (int)y + dy;
                // Measured from the pixel's centre in star radii, before the wrap below, so a star
                // cut by one edge continues on the opposite one. Strength is full inside 1, a
                // quarter at 1 and zero from 2 on.
                var d = MathF.Sqrt((px + 0.5f - x) * (px + 0.5f - x) + (py + 0.5f - y) * (py + 0.5f - y)) / radius;
                var amount = d >= 2 ? 0 : d < 1 ? strength : strength * (2 - d) * (2 - d) * 0.25f;
                c.Add(((px % c.Size) + c.Size) % c.Size, ((py % c.Size) + c.Size) % c.Size, col, amount);
            }
    }

    private static void Spikes(Canvas c, float x, float y, float length, Color col)
    {
        for (var k = -(int)length; k <= (int)length; k++)
        {
            // Fades linearly to zero at the tips and is then squared. The middle pixel is added by
            // both arms, 0.25 each time.
            var a = 0.5f * (1 - MathF.Abs(k) / length);
            c.Add((((int)x + k) % c.Size + c.Size) % c.Size, (((int)y) % c.Size + c.Size) % c.Size, col, a * a);
            c.Add((((int)x) % c.Size + c.Size) % c.Size, (((int)y + k) % c.Size + c.Size) % c.Size, col, a * a);
        }
    }

    /// <summary>A thin trail of light, bright at its head (the right end).</summary>
    public static void Streak(Canvas c) =>
        c.Glow(-1, -1, 1, 1, p =>
        {
            var t = (p.X + 1) / 2;
            // The half-width grows from 0.25 at the tail to 0.8 at the head, so the light dies out
            // before the top and bottom edges.
            var across = 1 - Math.Clamp(MathF.Abs(p.Y) / (0.25f + 0.55f * t), 0, 1);
            return (Color.White, t * t * across);
        });

    public static void Galaxy(Canvas c, string name, Noise noise)
    {
        var sky = Palette.SkyOf(name, "");
        c.Halo(Vector2.Zero, 1f, sky.CloudA, 0.35f, 2.5f);
        SpiralAt(c, Vector2.Zero, 0.92f, Tint.Lerp(sky.CloudB, Color.White, 0.2f), noise, 1f, noise.Pick(0, 90) * 6);
        c.Halo(Vector2.Zero, 0.28f, Tint.Lerp(sky.Star, new Color(1f, 0.95f, 0.8f), 0.5f), 1f, 1.5f);
    }

    /// <summary>A two-armed spiral of light at a place on the picture.</summary>
    private static void SpiralAt(Canvas c, Vector2 at, float radius, Color color, Noise noise, float strength, float turn) =>
        c.Glow(at.X - radius, at.Y - radius, at.X + radius, at.Y + radius, p =>
        {
            // Working in units of the radius gives the same shape at any size.
            var q = (p - at) / radius;
            var d = q.Length();
            if (d >= 1) return (color, 0f);
            var a = MathF.Atan2(q.Y, q.X) + turn;
            // The factor 2 on the angle makes two arms and, being whole, closes them at ±π. The
            // logarithm winds them, and 0.02 keeps it finite at the centre. The cube narrows the
            // arms: halfway down, 0.5 becomes 0.125.
            var arm = MathF.Pow(0.5f + 0.5f * MathF.Cos(2 * a - MathF.Log(d + 0.02f) * 4.5f), 3);
            var dust = 0.6f + 0.4f * noise.Fbm(q.X * 6 + at.X * 10, q.Y * 6, 7, 3);
            // The squared (1 - d) reaches zero at the rim, so the early return above leaves no
            // visible cut.
            return (color, strength * (arm * 0.8f + 0.2f) * dust * (1 - d) * (1 - d) * 1.4f);
        });

    /// <summary>A swirl falling into a dark middle (wormholes, unknown galaxies).</summary>
    public static void Vortex(Canvas c, string name, Noise noise)
    {
        var color = name.Contains("unknown") ? new Color(0.6f, 0.6f, 0.7f) : new Color(0.55f, 0.35f, 1f);
        c.ShadeAll(p =>
        {
            var d = p.Length();
            if (d >= 0.98f) return (default, 0f);
            var a = MathF.Atan2(p.Y, p.X);
            var swirl = 0.5f + 0.5f * MathF.Sin(3 * a + 10f / (d + 0.25f) + noise.Fbm(p.X * 3, p.Y * 3, 1) * 3);
            // Black up to 0.12 from the centre, with the limit lifted fully by 0.32.
            var bright = swirl * MathF.Pow(1 - d, 0.6f) * Math.Clamp((d - 0.12f) * 5f, 0, 1);
            // Coverage is full within 0.2, so the dark middle hides what lies behind it. Further
            // out it is at least 0.25 until the fade over the last sixth before 0.98.
            return (Tint.Lerp(new Color(0.02f, 0.01f, 0.05f), Tint.Lerp(color, Color.White, swirl * 0.3f), bright),
                Math.Clamp((0.98f - d) * 6f, 0, 1) * Math.Max(bright, d < 0.2f ? 1f : 0.25f));
        });
    }

    public static void Comet(Canvas c, Noise noise)
    {
        var head = new Vector2(0.55f, -0.55f);
        c.Glow(-1, -1, 1, 1, p =>
        {
            var axis = Vector2.Normalize(new Vector2(-1, 1));
            var rel = p - head;
            var along = Vector2.Dot(rel, axis);
            // The 2D cross product with a unit axis gives the distance from the tail's centre
            // line.
            var across = MathF.Abs(rel.X * axis.Y - rel.Y * axis.X);
            if (along < 0) return (Color.White, 0f);
            // Points ahead of the head have already returned, so the width is at least 0.05 and
            // the division below cannot hit zero.
            var width = 0.05f + along * 0.28f;
            var fade = Math.Clamp(1 - along / 1.7f, 0, 1);
            var tail = Math.Clamp(1 - across / width, 0, 1) * fade;
            return (Tint.Lerp(new Color(0.5f, 0.8f, 1f), Color.White, fade), tail * tail * 0.9f);
        });
        // The head is drawn last, over the narrow start of the tail.
        c.Halo(head, 0.3f, new Color(0.7f, 0.9f, 1f), 0.9f);
        c.Disc(head, 0.07f, Color.White);
    }
}
