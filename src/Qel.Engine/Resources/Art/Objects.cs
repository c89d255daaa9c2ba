/*
 * Paints collectable things by stacking simple shapes from back to front: halo, dark base, lit
 * body, then highlights. Crystal and PickUp are the entries that choose a drawing from words in
 * the name, with colours looked up through Palette. Gem is the shared building block, used alone
 * for crystals and stones and as a detail on sacks and artifacts. Later calls paint over earlier
 * ones, so the order of the drawing calls is part of each picture.
 */
using System.Numerics;

namespace Qel.Engine.Resources.Art;

/// <summary>Things to pick up: glowing crystals in the colour they are named for, and the other bonuses and rewards.</summary>
internal static class Objects
{
    /// <summary>
    /// The fallback has the same values as the palette's yellow, so a crystal whose name holds no
    /// colour word looks like a yellow one.
    /// </summary>
    public static Color CrystalColor(string name) => Palette.Of(name) ?? new Color(1f, 0.84f, 0.2f);

    public static void Crystal(Canvas c, string name, Noise noise)
    {
        // Both conditions matter: "red essences" names a colour and so becomes a single red gem,
        // while plain "essences" gets the group of three.
        if (name.EndsWith("essences", StringComparison.Ordinal) && Palette.Of(name) == null)
        {
            // Essences in general: one of each colour, the yellow in front.
            Gem(c, new Vector2(-0.38f, 0.12f), 0.55f, Palette.Of("orange")!.Value, glow: false);
            Gem(c, new Vector2(0.38f, 0.12f), 0.55f, Palette.Of("red")!.Value, glow: false);
            // Drawn last so it overlaps the two smaller gems; it alone carries the halo and the
            // sparkle.
            Gem(c, new Vector2(0, -0.02f), 0.85f, Palette.Of("yellow")!.Value, glow: true);
            return;
        }
        Gem(c, Vector2.Zero, 1f, CrystalColor(name), glow: true);
    }

    /// <summary>A tall six-sided crystal with lit and shaded facets and a halo of its own light.</summary>
    public static void Gem(Canvas c, Vector2 at, float scale, Color color, bool glow)
    {
        if (glow) c.Halo(at, 0.98f * scale, color, 0.65f, 2.2f);
        float w = 0.4f * scale, h = 0.8f * scale, shoulder = 0.38f * scale;
        Vector2 P(float x, float y) => at + new Vector2(x, y);
        var top = P(0, -h);
        var bottom = P(0, h);
        var ul = P(-w, -shoulder); var ur = P(w, -shoulder);
        var ll = P(-w, shoulder); var lr = P(w, shoulder);
        // The two inner points where the facets meet, at y -0.209 and 0.209 for scale 1.
        var mt = P(0, -shoulder * 0.55f); var mb = P(0, shoulder * 0.55f);
        var light = Tint.Lerp(color, Color.White, 0.55f);
        var dark = Tint.Scale(color, 0.55f);
        var deep = Tint.Scale(color, 0.35f);
        // The full outline goes down first in a dark tone. The six facets that follow tile the
        // same area, so anything showing through along their shared sides is dark crystal and not
        // the background.
        c.Polygon(new[] { top, ul, ll, bottom, lr, ur }, Tint.Scale(color, 0.4f));
        // Facets on the left are lighter than those on the right, and upper ones lighter than
        // lower ones, which makes the light seem to come from the upper left.
        c.Polygon(new[] { top, ul, mt }, light);
        c.Polygon(new[] { top, mt, ur }, Tint.Lerp(color, Color.White, 0.3f));
        c.Polygon(new[] { ul, ll, mb, mt }, color);
        c.Polygon(new[] { mt, mb, lr, ur }, dark);
        c.Polygon(new[] { ll, bottom, mb }, dark);
        c.Polygon(new[] { mb, bottom, lr }, deep);
        c.Segment(P(-w * 0.55f, -shoulder * 0.9f), P(-w * 0.55f, shoulder * 0.6f), 0.05f * scale, new Color(1, 1, 1, 0.55f));
        if (glow) Effects.Star(c, P(-w * 0.45f, -h * 0.62f), 0.22f * scale, new Color(1, 1, 1, 0.95f));
    }

    /// <summary>
    /// The first matching word wins, so a name with both "stone" and "glow" becomes the cyan gem. A
    /// name that matches none is an artifact in its named colour, or in a hue taken from the noise
    /// when it names no colour.
    /// </summary>
    public static void PickUp(Canvas c, string name, Noise noise)
    {
        bool Has(string w) => name.Contains(w, StringComparison.Ordinal);
        if (Has("health")) Health(c, Has("2") ? new Color(1f, 0.4f, 0.6f) : new Color(0.35f, 1f, 0.55f));
        else if (Has("crate")) Crate(c);
        else if (Has("sac") || Has("bag")) Sack(c, name);
        else if (Has("stone")) Gem(c, Vector2.Zero, 0.95f, Palette.Of("cyan")!.Value, glow: true);
        else if (Has("glow")) c.Halo(Vector2.Zero, 1f, Color.White, 0.9f, 1.6f);
        else Artifact(c, Palette.Of(name) ?? Tint.Hsv(noise.Pick(3) * 360, 0.6f, 1f));
    }

    private static void Health(Canvas c, Color color)
    {
        c.Halo(Vector2.Zero, 1f, color, 0.6f, 2f);
        c.Disc(Vector2.Zero, 0.62f, Tint.Scale(color, 0.45f));
        // The bright disc is shifted up and left inside the dark one and stays within it: 0.54
        // plus a shift of 0.071 is 0.611, under 0.62. The uneven margin left at the lower right
        // reads as shadow.
        c.Disc(new Vector2(-0.05f, -0.05f), 0.54f, color);
        c.Disc(new Vector2(-0.2f, -0.22f), 0.16f, new Color(1, 1, 1, 0.45f));
        c.RoundRect(new Vector2(-0.1f, -0.36f), new Vector2(0.1f, 0.36f), 0.05f, Color.White);
        c.RoundRect(new Vector2(-0.36f, -0.1f), new Vector2(0.36f, 0.1f), 0.05f, Color.White);
    }

    private static void Crate(Canvas c)
    {
        var wood = new Color(0.62f, 0.42f, 0.22f);
        c.Halo(Vector2.Zero, 1f, new Color(1f, 0.85f, 0.5f), 0.35f);
        c.RoundRect(new Vector2(-0.66f), new Vector2(0.66f), 0.1f, Tint.Scale(wood, 0.55f));
        c.RoundRect(new Vector2(-0.56f), new Vector2(0.56f), 0.06f, wood);
        // The step of 2 skips zero, giving two seams at y -0.18 and 0.18, each 0.08 high.
        for (var i = -1; i <= 1; i += 2)
            c.RoundRect(new Vector2(-0.56f, i * 0.18f - 0.04f), new Vector2(0.56f, i * 0.18f + 0.04f), 0.02f, Tint.Scale(wood, 0.75f));
        c.Segment(new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f), 0.12f, Tint.Scale(wood, 1.25f));
        foreach (var corner in new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f) })
            c.Disc(corner, 0.07f, new Color(0.8f, 0.8f, 0.85f));
    }

    private static void Sack(Canvas c, string name)
    {
        var cloth = name.Contains("vaza") ? new Color(0.25f, 0.6f, 0.65f) : name.Contains("iuris") ? new Color(0.55f, 0.3f, 0.7f) : new Color(0.65f, 0.45f, 0.25f);
        // Tested from the largest down; a name with neither "big" nor "medium" gets the small
        // size.
        var scale = name.Contains("big") ? 1f : name.Contains("medium") ? 0.9f : 0.8f;
        c.Halo(new Vector2(0, -0.3f), 0.7f, new Color(1f, 0.85f, 0.3f), 0.5f);
        c.Shade(-1, -1, 1, 1, p =>
        {
            // Undoes position and size, so the ellipse and its shading below are worked out once
            // for a full-size sack centred at y 0.2.
            var q = (p - new Vector2(0, 0.2f)) / scale;
            // Negative inside the ellipse and zero on its outline, whose half-axes are the roots
            // of 0.42 and 0.3, about 0.65 and 0.55. It is a ratio, not a length, so Cover gets it
            // multiplied by 0.6, near the mean of those two, and by scale.
            var d = MathF.Sqrt(q.X * q.X / 0.42f + q.Y * q.Y / 0.3f) - 1;
            var shade = 0.75f + 0.35f * (-q.X - q.Y);
            return (Tint.Scale(cloth, shade), c.Cover(d * 0.6f * scale));
        });
        c.RoundRect(new Vector2(-0.22f, -0.42f) * scale + new Vector2(0, 0.02f), new Vector2(0.22f, -0.3f) * scale + new Vector2(0, 0.02f), 0.04f, Tint.Scale(cloth, 0.6f));
        // The gems sit on top of the neck and so come after it. Only their height follows the
        // sack's scale; their own size stays fixed.
        Gem(c, new Vector2(-0.08f, -0.52f * scale), 0.32f, Palette.Of("yellow")!.Value, glow: false);
        Gem(c, new Vector2(0.14f, -0.5f * scale), 0.26f, Palette.Of("orange")!.Value, glow: false);
    }

    private static void Artifact(Canvas c, Color color)
    {
        var gold = new Color(1f, 0.78f, 0.3f);
        c.Halo(Vector2.Zero, 1f, color, 0.5f);
        // A wider dark ring under the gold one leaves a thin dark border on both sides of the
        // band.
        c.Ring(Vector2.Zero, 0.52f, 0.16f, Tint.Scale(gold, 0.6f));
        c.Ring(Vector2.Zero, 0.52f, 0.1f, gold);
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.PI / 2 + MathF.PI / 4;
            c.Disc(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.52f, 0.07f, Tint.Lerp(gold, Color.White, 0.4f));
        }
        // At this scale the gem reaches 0.336 up and down, which keeps it within the ring's radius
        // of 0.52.
        Gem(c, Vector2.Zero, 0.42f, color, glow: false);
    }
}
