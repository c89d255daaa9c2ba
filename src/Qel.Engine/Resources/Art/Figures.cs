/*
 * Paints character portraits and logo emblems onto a supplied canvas. Portrait first gets a Being,
 * a set of colours and features, from BeingOf, then paints it back to front: sky, frame, robe,
 * hood, horns, head, face. Later layers cover earlier ones, so the order of the calls shapes the
 * figure. Emblem draws either a planet or a ringed star, depending on the name.
 */
using System.Numerics;

namespace Qel.Engine.Resources.Art;

/// <summary>Portraits of the characters and avatars, and the emblems of the logo screens.</summary>
internal static class Figures
{
    private sealed record Being(Color Skin, Color Cloth, Color Eyes, Color Back, bool Hood, bool Horns, int EyeCount, bool Antenna);

    private static Being BeingOf(string name, Noise noise)
    {
        if (name.Contains("vaza"))
            return new(new(0.55f, 0.78f, 0.8f), new(0.12f, 0.42f, 0.5f), new(1f, 0.85f, 0.3f), new(0.04f, 0.16f, 0.22f), Hood: true, Horns: false, 2, false);
        if (name.Contains("mogar"))
            return new(new(0.85f, 0.42f, 0.26f), new(0.42f, 0.14f, 0.16f), new(1f, 0.95f, 0.5f), new(0.2f, 0.05f, 0.05f), Hood: false, Horns: true, 2, false);
        // Other characters get their looks from the noise, so the same seed gives the same being.
        // Each trait reads its own index; changing an index changes existing faces. For the eye
        // count, a pick of 0.5 gives 1 + (int)1.5 = 2.
        var hue = noise.Pick(5) * 360;
        return new(Tint.Hsv(hue, 0.4f, 0.85f), Tint.Hsv(hue + 150, 0.5f, 0.45f), Tint.Hsv(hue + 60, 0.3f, 1f), Tint.Hsv(hue + 200, 0.5f, 0.2f),
            Hood: noise.Pick(6) > 0.7f, Horns: noise.Pick(7) > 0.6f, 1 + (int)(noise.Pick(8) * 3), Antenna: noise.Pick(9) > 0.5f);
    }

    public static void Portrait(Canvas c, string name, Noise noise)
    {
        var b = BeingOf(name, noise);
        // A round frame of the character's own sky, so a portrait reads on any panel.
        c.Shade(-1, -1, 1, 1, p => (Tint.Lerp(Tint.Scale(b.Back, 1.8f), b.Back, (p.Y + 1) / 2 + p.Length() * 0.3f), c.Cover(p.Length() - 0.96f)));
        // The band spans radius 0.93 to 0.97, covering the sky's edge at 0.96 and meeting the
        // robe, which is clipped at 0.93.
        c.Ring(Vector2.Zero, 0.95f, 0.04f, Tint.Lerp(b.Cloth, Color.White, 0.45f));

        // Shoulders and robe, then the head.
        c.Shade(-1, 0.2f, 1, 1, p =>
        {
            // Dividing by the radii turns the ellipse into a unit circle, so q.Length() - 1 is
            // negative inside. The factor in Cover brings that roughly back to canvas units,
            // keeping the edge about a pixel soft.
            var q = (p - new Vector2(0, 1.05f)) / new Vector2(0.78f, 0.62f);
            var shade = 0.75f + 0.35f * (-p.X * 0.6f - (p.Y - 0.5f));
            return (Tint.Scale(b.Cloth, shade), c.Cover((q.Length() - 1) * 0.6f) * c.Cover(p.Length() - 0.93f));
        });
        if (b.Hood)
            c.Shade(-1, -1, 1, 1, p =>
            {
                // Larger than the head's ellipse and painted before it, so only a rim stays
                // visible around the face.
                var q = (p - new Vector2(0, -0.12f)) / new Vector2(0.5f, 0.6f);
                return (Tint.Scale(b.Cloth, 0.9f + 0.3f * -p.X), c.Cover((q.Length() - 1) * 0.5f));
            });
        if (b.Horns)
            foreach (var side in new[] { -1f, 1f })
                c.Polygon(new[] { new Vector2(side * 0.22f, -0.42f), new Vector2(side * 0.58f, -0.82f), new Vector2(side * 0.4f, -0.36f) },
                    new Color(0.92f, 0.86f, 0.72f));
        var headCenter = new Vector2(0, -0.1f);
        c.Shade(-1, -1, 1, 1, p =>
        {
            var q = (p - headCenter) / new Vector2(0.36f, 0.42f);
            // Y grows downward, so the negative factors light the upper left; the last term
            // brightens the middle.
            var lit = 0.7f + 0.45f * (-q.X * 0.5f - q.Y * 0.4f) + 0.15f * (1 - q.Length());
            return (Tint.Scale(b.Skin, lit), c.Cover((q.Length() - 1) * 0.36f));
        });
        if (b.Hood)
            c.Shade(-1, -1, 1, 1, p =>
            {
                // The hood's shadow over the brow.
                var q = (p - new Vector2(0, -0.46f)) / new Vector2(0.44f, 0.22f);
                return (Tint.Scale(b.Cloth, 0.6f), c.Cover((q.Length() - 1) * 0.3f));
            });
        var eyeY = -0.12f;
        for (var i = 0; i < b.EyeCount; i++)
        {
            // Eyes sit 0.4 apart around the centre: two land at -0.2 and 0.2. A single eye is
            // handled apart because the division would be 0 / 0, giving NaN.
            var x = b.EyeCount == 1 ? 0 : (i / (float)(b.EyeCount - 1) - 0.5f) * 0.3f * (b.EyeCount - 1) / 1.2f * 1.6f;
            var at = new Vector2(x, eyeY);
            c.Halo(at, 0.11f, b.Eyes, 0.7f);
            c.Disc(at, 0.05f, b.Eyes);
            c.Disc(at + new Vector2(0.012f, 0.005f), 0.022f, new Color(0.05f, 0.03f, 0.05f));
        }
        // A mouth, and the pendant crystal or the beard that tell the two traders apart.
        c.Segment(new Vector2(-0.09f, 0.1f), new Vector2(0.09f, 0.1f), 0.025f, Tint.Scale(b.Skin, 0.45f));
        if (name.Contains("vaza")) Objects.Gem(c, new Vector2(0, 0.56f), 0.18f, new Color(1f, 0.84f, 0.2f), glow: true);
        if (name.Contains("mogar"))
            c.Polygon(new[] { new Vector2(-0.22f, 0.12f), new Vector2(0.22f, 0.12f), new Vector2(0, 0.42f) }, new Color(0.35f, 0.12f, 0.08f));
        if (b.Antenna)
        {
            // The stem starts just inside the top of the head, which lies at y = -0.52, so no gap
            // shows.
            c.Segment(new Vector2(0, -0.5f), new Vector2(0.12f, -0.78f), 0.03f, Tint.Scale(b.Skin, 0.8f));
            c.Disc(new Vector2(0.12f, -0.78f), 0.05f, b.Eyes);
        }
    }

    /// <summary>The title's mark: a ringed planet; a maker's logo: a star in a circle. The words are drawn by the scene.</summary>
    public static void Emblem(Canvas c, string name, Noise noise)
    {
        if (name.Contains("title"))
        {
            Planets.Paint(c, "eye of groll blue", noise);
            return;
        }
        c.Halo(Vector2.Zero, 1f, new Color(1f, 0.7f, 0.3f), 0.4f);
        c.Ring(Vector2.Zero, 0.7f, 0.08f, new Color(1f, 0.8f, 0.4f));
        var points = new List<Vector2>();
        for (var i = 0; i < 10; i++)
        {
            // Starts at the top, since negative y is up, and steps 36 degrees. Even points lie at
            // 0.5 and odd ones at 0.21, which makes five tips inside the ring's inner edge at
            // 0.66.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 0.5f : 0.21f;
            points.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        c.Polygon(points, new Color(1f, 0.9f, 0.6f));
    }
}
