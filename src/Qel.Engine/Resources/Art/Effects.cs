/*
 * Paints light effects onto a canvas the caller supplies, in its unit coordinates, and keeps no
 * state between calls. Most layers go through Halo and Glow, which add light, so overlaps
 * brighten; Vignette and the solid bands of Ring are blended over instead. Sparkle builds on Star,
 * while Glow and Ring pick their colour from words in the name.
 */
using System.Numerics;

namespace Qel.Engine.Resources.Art;

/// <summary>Light effects: glows, sparkles, bursts, rings and the low-health edge.</summary>
internal static class Effects
{
    /// <summary>A four-pointed sparkle of light.</summary>
    public static void Star(Canvas c, Vector2 at, float size, Color color)
    {
        c.Halo(at, size * 0.6f, color, 0.8f);
        c.Glow(at.X - size, at.Y - size, at.X + size, at.Y + size, p =>
        {
            var q = Vector2.Abs(p - at) / size;
            // Each arm reaches the full size along its own axis but only size / 8 across it; the
            // stronger arm wins.
            var ray = MathF.Max(Math.Clamp(1 - q.X - q.Y * 8, 0, 1), Math.Clamp(1 - q.Y - q.X * 8, 0, 1));
            return (color, ray * ray);
        });
    }

    public static void Sparkle(Canvas c)
    {
        c.Halo(Vector2.Zero, 0.7f, new Color(1f, 0.95f, 0.8f), 0.6f);
        Star(c, Vector2.Zero, 1f, Color.White);
    }

    public static void Glow(Canvas c, string name)
    {
        var color = name.Contains("groll") ? new Color(1f, 0.4f, 0.2f) : Palette.Of(name) ?? Color.White;
        c.Halo(Vector2.Zero, 1f, color, 0.9f, 1.7f);
    }

    public static void Burst(Canvas c, Noise noise)
    {
        c.Halo(Vector2.Zero, 1f, new Color(1f, 0.45f, 0.1f), 0.8f, 1.4f);
        c.Glow(-1, -1, 1, 1, p =>
        {
            var d = p.Length();
            var a = MathF.Atan2(p.Y, p.X);
            var rays = noise.Fbm(a * 2.5f + 10, 0.5f, 0, 3);
            var reach = 0.45f + 0.5f * rays;
            // Reach runs from 0.45 to 0.95. The test against it keeps the power's base from going
            // negative, which would give NaN.
            return (new Color(1f, 0.8f, 0.35f), d > reach ? 0 : MathF.Pow(1 - d / reach, 1.5f));
        });
        c.Halo(Vector2.Zero, 0.35f, new Color(1f, 1f, 0.9f), 1f);
    }

    public static void Vignette(Canvas c) =>
        c.ShadeAll(p =>
        {
            var d = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) * 0.6f + p.Length() * 0.4f;
            // Clear up to d = 0.55; at the middle of an edge d = 1 gives a = 0.9 and coverage
            // 0.81.
            var a = Math.Clamp((d - 0.55f) / 0.5f, 0, 1);
            return (new Color(0.85f, 0.05f, 0.08f), a * a);
        });

    /// <summary>A glowing ring; "mass" rings grow heavier bands.</summary>
    public static void Ring(Canvas c, string name)
    {
        var color = name.Contains("lotr") ? new Color(1f, 0.45f, 0.2f)
            : name.Contains("second") ? new Color(0.75f, 0.55f, 1f)
            : name.Contains("selection") ? new Color(1f, 0.9f, 0.45f)
            : name.StartsWith("mass", StringComparison.Ordinal) ? new Color(0.6f, 0.7f, 1f)
            : Palette.Of(name) ?? new Color(0.55f, 0.8f, 1f);
        // "very heavy" also contains "heavy", so it must be tested first.
        var width = name.Contains("very heavy") ? 0.22f : name.Contains("heavy") ? 0.15f : 0.08f;
        c.Glow(-1, -1, 1, 1, p =>
        {
            var d = MathF.Abs(p.Length() - 0.82f);
            return (color, MathF.Pow(Math.Clamp(1 - d / (width * 2.2f), 0, 1), 2) * 0.6f);
        });
        c.Ring(Vector2.Zero, 0.82f, width, Tint.Lerp(color, Color.White, 0.3f) with { a = 0.85f });
        c.Ring(Vector2.Zero, 0.82f, width * 0.3f, new Color(1, 1, 1, 0.7f));
    }
}
