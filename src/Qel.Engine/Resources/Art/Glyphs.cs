/*
 * Draws small interface glyphs by matching words in a name. A caller can ask Knows whether a name
 * holds a listed word, then hand it to Paint, which takes the first branch whose word matches. A
 * few glyphs paint themselves in full and return; the others store a drawing routine that takes a
 * colour and a growth. Outlined runs that routine twice, dark and swollen first, light and exact
 * second, which leaves an even border around the whole shape. Burst builds star outlines and Grow
 * swells polygons for the dark pass. Coordinates run from -1 to 1 with y growing downwards.
 */
using System.Numerics;

namespace Qel.Engine.Resources.Art;

/// <summary>Interface glyphs: simple light shapes with a dark edge, so they read on any button.</summary>
internal static class Glyphs
{
    /// <summary>
    /// Matched as case-sensitive substrings, so names are expected in lower case. A word added here
    /// without a branch in Paint comes out as the five-pointed star, as "score", "star" and "shop"
    /// do.
    /// </summary>
    private static readonly string[] Names =
    {
        "info", "more", "achievement", "settings", "gear", "home", "score", "vote", "link", "arrow", "back", "next", "left", "right",
        "lock", "email", "mail", "new marker", "point", "badge", "level circle", "slider handle", "close", "play", "chat", "shop",
        "trophy", "star", "heart", "sound", "music", "share", "help", "question", "campaign",
    };

    /// <summary>
    /// True as soon as one listed word occurs anywhere in the name, so "button home small" is known
    /// through "home". Paint does not repeat this test: it draws the star for a name it does not
    /// recognise.
    /// </summary>
    public static bool Knows(string name)
    {
        foreach (var n in Names)
            if (name.Contains(n, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The order of the tests decides what a name with several words becomes, since the first match
    /// wins. Moving a branch can therefore change existing pictures: "info more" is drawn as the
    /// info mark because that test comes before "more".
    /// </summary>
    public static void Paint(Canvas c, string name)
    {
        var ink = new Color(0.96f, 0.97f, 1f);
        var edge = new Color(0.06f, 0.07f, 0.16f, 0.9f);
        Action<Color, float>? draw = null;
        bool Has(string w) => name.Contains(w, StringComparison.Ordinal);

        // Names with "safe" are held back here, or this broader test would swallow "safe badge"
        // before its own branch below.
        if (Has("badge") && !Has("safe"))
        {
            // A notice badge carries its own mark as text: a plain disc in a mid tone, so the tint gives its colour
            // and a light mark on it reads.
            c.Disc(Vector2.Zero, 0.86f, edge);
            // The tone fills radius 0.76 over a dark disc of 0.86, so a border of 0.10 stays
            // visible. The gradient runs from lighter at the top (p.Y = -1) to darker at the
            // bottom (p.Y = 1).
            c.Shade(-1, -1, 1, 1, p => (Tint.Lerp(new Color(0.82f, 0.82f, 0.86f), new Color(0.62f, 0.62f, 0.68f), (p.Y + 1) / 2), c.Cover(p.Length() - 0.76f)));
            return;
        }
        if (Has("safe badge"))
        {
            var shield = Has("safe") ? new Color(0.3f, 0.85f, 0.45f) : new Color(1f, 0.78f, 0.3f);
            // Outlined passes ink in its second run, but the shield needs its own colour. The
            // growth tells the runs apart: above zero keeps the dark edge colour, zero swaps ink
            // for the shield colour.
            draw = (col, g) => c.Polygon(Grow(new[] { new Vector2(0, -0.78f), new Vector2(0.62f, -0.52f), new Vector2(0.52f, 0.25f), new Vector2(0, 0.8f), new Vector2(-0.52f, 0.25f), new Vector2(-0.62f, -0.52f) }, g), g > 0 ? col : shield);
            Outlined(c, draw, edge, ink);
            // The tick comes after both passes of the shield, since the second pass would
            // otherwise paint over it.
            c.Polygon(new[] { new Vector2(-0.28f, 0f), new Vector2(-0.1f, 0.22f), new Vector2(0.32f, -0.26f), new Vector2(0.22f, -0.34f), new Vector2(-0.1f, 0.06f), new Vector2(-0.2f, -0.06f) }, ink);
            return;
        }
        if (Has("new marker"))
        {
            c.Halo(Vector2.Zero, 1f, new Color(1f, 0.4f, 0.3f), 0.5f);
            // Twelve points give 24 corners alternating between radius 0.82 and 0.55; the halo has
            // to be down first so the burst stays crisp on top of it.
            c.Polygon(Burst(0.82f, 0.55f, 12), new Color(1f, 0.3f, 0.28f));
            c.Disc(Vector2.Zero, 0.18f, ink);
            return;
        }
        if (Has("point")) { c.Halo(Vector2.Zero, 0.9f, ink, 0.5f); c.Disc(Vector2.Zero, 0.45f, ink); return; }
        if (Has("slider handle"))
        {
            // Three layers from large to small: the dark rim of 0.88, the knob of 0.78 that leaves
            // 0.10 of the rim showing, and the accent dot in the middle.
            c.Disc(Vector2.Zero, 0.88f, edge);
            c.Shade(-1, -1, 1, 1, p => (Tint.Lerp(ink, new Color(0.7f, 0.75f, 0.9f), (p.Y + 1) / 2), c.Cover(p.Length() - 0.78f)));
            c.Disc(Vector2.Zero, 0.3f, Palette.Accent);
            return;
        }
        if (Has("level circle"))
        {
            c.Disc(Vector2.Zero, 0.9f, edge);
            c.Disc(Vector2.Zero, 0.8f, new Color(0.16f, 0.2f, 0.42f));
            c.Ring(Vector2.Zero, 0.8f, 0.1f, new Color(1f, 0.8f, 0.35f));
            return;
        }

        // Each routine from here on must add g to every outer side: radii grow by g, box corners
        // move out by g, and line widths grow by g * 2 because a line widens on both sides. A part
        // that ignores g gets no dark border.
        if (Has("info") || Has("help") || Has("question"))
            draw = (col, g) =>
            {
                c.Disc(new Vector2(0, -0.5f), 0.15f + g, col);
                c.RoundRect(new Vector2(-0.13f - g, -0.22f - g), new Vector2(0.13f + g, 0.7f + g), 0.06f + g, col);
            };
        else if (Has("more"))
            draw = (col, g) => { for (var i = -1; i <= 1; i++) c.Disc(new Vector2(i * 0.55f, 0), 0.18f + g, col); };
        else if (Has("achievement") || Has("trophy"))
            draw = (col, g) =>
            {
                c.Polygon(Grow(new[] { new Vector2(-0.55f, -0.7f), new Vector2(0.55f, -0.7f), new Vector2(0.42f, -0.05f), new Vector2(0.12f, 0.2f), new Vector2(-0.12f, 0.2f), new Vector2(-0.42f, -0.05f) }, g), col);
                c.Ring(new Vector2(-0.55f, -0.42f), 0.2f, 0.1f + g * 2, col);
                c.Ring(new Vector2(0.55f, -0.42f), 0.2f, 0.1f + g * 2, col);
                c.RoundRect(new Vector2(-0.09f - g, 0.15f - g), new Vector2(0.09f + g, 0.5f + g), 0.02f, col);
                c.RoundRect(new Vector2(-0.4f - g, 0.5f - g), new Vector2(0.4f + g, 0.7f + g), 0.06f, col);
            };
        else if (Has("settings") || Has("gear"))
            draw = (col, g) =>
            {
                // Eight teeth at 45 degree steps, each a short thick line from radius 0.35 to
                // 0.72. The ring drawn afterwards joins their inner ends into one body.
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    c.Segment(dir * 0.35f, dir * 0.72f, 0.26f + g * 2, col);
                }
                c.Ring(Vector2.Zero, 0.42f, 0.3f + g * 2, col);
            };
        else if (Has("home"))
            draw = (col, g) =>
            {
                c.Polygon(Grow(new[] { new Vector2(0, -0.8f), new Vector2(0.8f, -0.05f), new Vector2(-0.8f, -0.05f) }, g), col);
                // The walls start at y -0.15, above the roof's base at -0.05, so the two parts
                // overlap and no gap or dark line shows between them.
                c.RoundRect(new Vector2(-0.55f - g, -0.15f - g), new Vector2(0.55f + g, 0.72f + g), 0.05f, col);
            };
        else if (Has("lock"))
            draw = (col, g) =>
            {
                c.Ring(new Vector2(0, -0.3f), 0.32f, 0.14f + g * 2, col);
                // Drawn after the ring so the body hides its lower part and only the shackle's
                // arch stands out above y -0.15.
                c.RoundRect(new Vector2(-0.55f - g, -0.15f - g), new Vector2(0.55f + g, 0.72f + g), 0.1f, col);
            };
        else if (Has("email") || Has("mail"))
            draw = (col, g) =>
            {
                c.RoundRect(new Vector2(-0.75f - g, -0.5f - g), new Vector2(0.75f + g, 0.5f + g), 0.08f, col);
                // The flap lines use the edge colour on the light envelope, so they belong to the
                // exact pass alone. Drawn in the dark pass, they would vanish under the light
                // envelope that follows.
                if (g == 0)
                {
                    c.Segment(new Vector2(-0.62f, -0.38f), new Vector2(0, 0.08f), 0.08f, edge);
                    c.Segment(new Vector2(0.62f, -0.38f), new Vector2(0, 0.08f), 0.08f, edge);
                }
            };
        else if (Has("link") || Has("share"))
            draw = (col, g) =>
            {
                c.Ring(new Vector2(-0.28f, 0.28f), 0.3f, 0.14f + g * 2, col);
                c.Ring(new Vector2(0.28f, -0.28f), 0.3f, 0.14f + g * 2, col);
                c.Segment(new Vector2(-0.2f, 0.2f), new Vector2(0.2f, -0.2f), 0.14f + g * 2, col);
            };
        else if (Has("chat"))
            draw = (col, g) =>
            {
                c.RoundRect(new Vector2(-0.75f - g, -0.6f - g), new Vector2(0.75f + g, 0.3f + g), 0.25f, col);
                c.Polygon(Grow(new[] { new Vector2(-0.4f, 0.2f), new Vector2(-0.05f, 0.2f), new Vector2(-0.45f, 0.7f) }, g), col);
            };
        else if (Has("vote") || Has("heart"))
            draw = (col, g) =>
            {
                c.Disc(new Vector2(-0.3f, -0.2f), 0.34f + g, col);
                c.Disc(new Vector2(0.3f, -0.2f), 0.34f + g, col);
                // The triangle closes the two discs into a heart: its top side at y -0.08 runs
                // through their lower halves and its tip lies at y 0.7.
                c.Polygon(Grow(new[] { new Vector2(-0.62f, -0.08f), new Vector2(0.62f, -0.08f), new Vector2(0, 0.7f) }, g), col);
            };
        else if (Has("play") || Has("next") || Has("right") || Has("arrow"))
            draw = (col, g) => c.Polygon(Grow(new[] { new Vector2(-0.45f, -0.65f), new Vector2(0.65f, 0), new Vector2(-0.45f, 0.65f) }, g), col);
        else if (Has("back") || Has("left"))
            draw = (col, g) => c.Polygon(Grow(new[] { new Vector2(0.45f, -0.65f), new Vector2(-0.65f, 0), new Vector2(0.45f, 0.65f) }, g), col);
        else if (Has("close"))
            draw = (col, g) =>
            {
                c.Segment(new Vector2(-0.55f), new Vector2(0.55f), 0.22f + g * 2, col);
                c.Segment(new Vector2(-0.55f, 0.55f), new Vector2(0.55f, -0.55f), 0.22f + g * 2, col);
            };
        else if (Has("sound") || Has("music"))
            draw = (col, g) =>
            {
                c.Disc(new Vector2(-0.3f, 0.45f), 0.24f + g, col);
                c.Segment(new Vector2(-0.1f, 0.45f), new Vector2(-0.1f, -0.65f), 0.12f + g * 2, col);
                c.Segment(new Vector2(-0.1f, -0.65f), new Vector2(0.45f, -0.45f), 0.12f + g * 2, col);
            };
        else if (Has("campaign"))
            // A planet with a flag planted on it: the way to a planet's own story.
            draw = (col, g) =>
            {
                c.Disc(new Vector2(-0.08f, 0.32f), 0.5f + g, col);
                c.Segment(new Vector2(0.08f, -0.1f), new Vector2(0.08f, -0.88f), 0.1f + g * 2, col);
                c.Polygon(Grow(new[] { new Vector2(0.08f, -0.9f), new Vector2(0.7f, -0.7f), new Vector2(0.08f, -0.5f) }, g), col);
            };
        else // score, star, shop
            draw = (col, g) => c.Polygon(Grow(Burst(0.85f, 0.36f, 5), g), col);
        // The chain above ends in an unconditional else, so draw is set whenever control gets
        // here.
        Outlined(c, draw, edge, ink);
    }

    /// <summary>
    /// Runs the whole drawing in the edge colour, grown by 0.07, then again in ink at true size.
    /// Since all parts are dark before any is light, the second run covers the dark seams where
    /// parts overlap and only the outer border remains. Swapping the calls would bury the glyph
    /// under its border.
    /// </summary>
    internal static void Outlined(Canvas c, Action<Color, float> draw, Color edge, Color ink)
    {
        draw(edge, 0.07f);
        draw(ink, 0f);
    }

    /// <summary>
    /// Corners of a star, alternating outer and inner radius, starting straight up because -PI/2
    /// points to negative y. With 5 points there are 10 corners, 36 degrees apart: corner 0 at the
    /// top is outer, corner 1 is inner.
    /// </summary>
    internal static Vector2[] Burst(float outer, float inner, int points)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return v;
    }

    /// <summary>The polygon pushed out from its middle, for the dark edge under a glyph.</summary>
    internal static Vector2[] Grow(Vector2[] points, float by)
    {
        // Zero growth hands back the caller's own array, not a copy.
        if (by == 0) return points;
        var mid = Vector2.Zero;
        foreach (var p in points) mid += p;
        mid /= points.Length;
        // Moves each corner away from the average of the corners. The factor 1.4 makes up for
        // corners moving diagonally: on a square, a corner shifted 1.4 * by moves each side out by
        // about 0.99 * by. The tiny offset keeps Normalize from dividing by zero when a corner
        // lies exactly on the middle.
        return points.Select(p => p + Vector2.Normalize(p - mid + new Vector2(1e-5f)) * by * 1.4f).ToArray();
    }
}
