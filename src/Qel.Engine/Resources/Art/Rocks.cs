/*
 * Paints an asteroid and a dark matter body from formulas, reading no picture. Each method hands
 * the canvas a function that takes a point measured from the centre and returns its colour and
 * coverage. The irregular shapes come from the caller's Noise, where a different second number to
 * Pick gives each trait its own draws.
 */
using System.Numerics;

namespace Qel.Engine.Resources.Art;

/// <summary>Asteroids as lumpy lit rocks in light neutral stone (the game tints them per galaxy and stage), and dark matter.</summary>
internal static class Rocks
{
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.5f, -0.6f, 0.62f));

    public static void Asteroid(Canvas c, Noise noise)
    {
        const int lumps = 9;
        var radii = new float[lumps];
        for (var i = 0; i < lumps; i++) radii[i] = 0.72f + 0.2f * noise.Pick(i, 7);
        // Blends smoothly between the two nearest lump radii. An angle of -π/2 gives t = 0.75 * 9
        // = 6.75, so the result lies 84% of the way from radii[6] to radii[7]. The modulo joins
        // the last lump to the first, which closes the outline.
        float Radius(float angle)
        {
            var t = (angle / MathF.Tau + 1) % 1 * lumps;
            var i = (int)t;
            var f = t - i;
            f = f * f * (3 - 2 * f);
            return radii[i % lumps] + (radii[(i + 1) % lumps] - radii[i % lumps]) * f;
        }

        var craters = new (Vector2 at, float size)[6];
        for (var i = 0; i < craters.Length; i++)
            craters[i] = (new Vector2(noise.Pick(i, 11) - 0.5f, noise.Pick(i, 12) - 0.5f) * 1.0f, 0.08f + 0.12f * noise.Pick(i, 13));

        c.ShadeAll(p =>
        {
            var d = p.Length();
            var edge = Radius(MathF.Atan2(p.Y, p.X)) * (0.96f + 0.06f * noise.Fbm(p.X * 6, p.Y * 6, 3));
            if (d > edge + c.Pixel) return (default, 0f);
            // A dome over the outline gives the rock its normals; bumps come from the noise.
            var q = Math.Clamp(d / edge, 0, 1);
            // The factor 0.92 keeps z at 0.28 or more, so normals at the rim still lean towards
            // the viewer.
            var z = MathF.Sqrt(1 - q * q * 0.92f);
            var n = Vector3.Normalize(new Vector3(p.X / edge, p.Y / edge, z)
                + new Vector3(noise.Fbm(p.X * 5, p.Y * 5, 1) - 0.5f, noise.Fbm(p.X * 5, p.Y * 5, 2) - 0.5f, 0) * 0.9f);
            var shade = 0.2f + 0.95f * MathF.Max(0, Vector3.Dot(n, Light));
            var grain = noise.Fbm(p.X * 10, p.Y * 10, 5, 3);
            var stone = Tint.Lerp(new Color(0.5f, 0.46f, 0.42f), new Color(0.82f, 0.78f, 0.72f), grain);
            foreach (var (at, size) in craters)
            {
                // Distance in crater radii. The wall away from Light is the brighter one, as in a
                // hollow: about 1.03 against 0.21 on the near side. The tiny offset avoids
                // normalizing a zero vector at the centre.
                var dc = Vector2.Distance(p, at) / size;
                if (dc < 1) shade *= 0.62f + 0.45f * Vector2.Dot(Vector2.Normalize(p - at + new Vector2(1e-4f)), new Vector2(0.6f, 0.7f)) * dc;
                else if (dc < 1.25f) shade *= 1.12f;
            }
            return (Tint.Scale(stone, shade), c.Cover(d - edge));
        });
    }

    /// <summary>A dark, swirling body with a violet glow: nothing like a rock, nothing like a crystal.</summary>
    public static void DarkMatter(Canvas c, Noise noise)
    {
        var glow = new Color(0.65f, 0.25f, 1f);
        c.Halo(Vector2.Zero, 1f, glow, 0.7f, 1.8f);
        c.ShadeAll(p =>
        {
            var d = p.Length();
            if (d > 0.72f) return (default, 0f);
            var a = MathF.Atan2(p.Y, p.X);
            // Sampling on a circle, not by the raw angle, avoids a seam where Atan2 jumps from π
            // to -π.
            var swirl = noise.Fbm(MathF.Cos(a + d * 6f) * 2 + 3, MathF.Sin(a + d * 6f) * 2, d * 3, 4);
            var arms = 0.5f + 0.5f * MathF.Sin(a * 3 + d * 14f + swirl * 4f);
            var col = Tint.Lerp(new Color(0.03f, 0.0f, 0.06f), new Color(0.45f, 0.12f, 0.7f), arms * swirl * 1.3f * (0.3f + d));
            col = Tint.Lerp(col, new Color(0.9f, 0.6f, 1f), MathF.Pow(d / 0.72f, 6) * 0.8f);
            return (col, c.Cover(d - 0.72f + 0.04f * noise.At(a * 3, 1)));
        });
        c.Halo(Vector2.Zero, 0.22f, new Color(0.02f, 0f, 0.03f), 0f);
    }
}
