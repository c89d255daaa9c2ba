/*
 * Paints campaign pictures on a square canvas whose coordinates run from -1 to 1 with y growing
 * downwards, choosing shapes and colours by words found in the resource's lower-case name and
 * folder. ArtGenerator.Paint enters through Badge, Item, Place, Boss or Effect, depending on the
 * kind; Place calls Boss for a boss's window, and Badge and Effect share FamilyGlyph. Word tests
 * run top to bottom and the first hit wins, so branch order is part of the result. Layers go on
 * back to front. No state is kept between calls: variation comes from the name or the seeded noise
 * passed in.
 */
using System.Numerics;

namespace Qel.Engine.Resources.Art;

/// <summary>
/// The campaign's pictures: ability and stat badges, the items with their rarity rims, the spaceport's places, the
/// boss planets and the ability effects in flight, all in the interface's palette.
/// </summary>
internal static class Campaign
{
    private static readonly Color Ink = new(0.97f, 0.97f, 1f);
    private static readonly Color Edge = new(0.05f, 0.04f, 0.12f, 0.92f);

    /// <summary>
    /// The test is case-sensitive and matches inside longer words, so callers must pass lower-case
    /// text, as ArtGenerator does. "str" hits both "strike" and "strength"; a short word added to
    /// an early branch can therefore capture names meant for a later one.
    /// </summary>
    private static bool Has(string name, params string[] words)
    {
        foreach (var w in words)
            if (name.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The planet type's colour, read from the icon's folder.</summary>
    public static Color TypeTint(string folder) =>
        Has(folder, "groll") ? new Color(1f, 0.52f, 0.18f)
        : Has(folder, "corrupted", "earth") ? new Color(0.3f, 0.8f, 0.42f)
        : Has(folder, "empty", "void") ? new Color(0.62f, 0.38f, 1f)
        : Palette.Accent;

    /// <summary>A stat's colour, for the buff timers and the talent nodes.</summary>
    private static Color StatTint(string name) =>
        Has(name, "hp", "health", "life", "heal", "regen") ? new Color(0.95f, 0.3f, 0.35f)
        : Has(name, "energy", "mana") ? new Color(1f, 0.8f, 0.25f)
        : Has(name, "str", "dmg", "damage", "crit") ? new Color(1f, 0.5f, 0.2f)
        : Has(name, "def", "shield", "armor", "block") ? new Color(0.4f, 0.6f, 1f)
        : Has(name, "cele", "cooldown", "speed", "haste") ? new Color(0.25f, 0.85f, 0.95f)
        : Has(name, "dodge", "evasion") ? new Color(0.35f, 0.9f, 0.5f)
        : Has(name, "fire", "res") ? new Color(1f, 0.35f, 0.15f)
        : Palette.Of(name) ?? Palette.Accent;

    /// <summary>A round badge in the type's or stat's colour with the ability family's glyph; locked ones go grey with a lock.</summary>
    public static void Badge(Canvas c, string name, string folder)
    {
        // Folder, not name, decides which kind of badge this is: buffs and talents take colour and
        // glyph from the stat, while abilities take colour from the planet type and glyph from
        // their own name.
        var stat = Has(folder, "buffs", "talents");
        var locked = Has(name, "locked");
        // Abilities of one planet share its colour, each turned a little its own way, so no two badges look alike.
        var tint = stat ? StatTint(name) : Tint.Lerp(TypeTint(folder), Tint.Hsv(Spread(name) * 360, 0.7f, 1f), 0.3f);
        // The grey must replace the tint before the deep shade is derived from it, or a locked
        // badge would keep a coloured face.
        if (locked) tint = new Color(0.42f, 0.42f, 0.5f);
        var deep = Palette.ForLightText(tint, 0.1f);
        c.Disc(Vector2.Zero, 0.97f, Edge);
        c.Shade(-1, -1, 1, 1, p =>
        {
            // Distance from a light point up and to the left, as a share of 1.3. The badge's
            // centre lies 0.5 away and gets about 0.38; the far lower-right edge lies 1.38 away
            // and is clamped to 1, the darkest shade.
            var t = Math.Clamp((p - new Vector2(-0.3f, -0.4f)).Length() / 1.3f, 0, 1);
            // The face stops at radius 0.88 while the disc beneath reaches 0.97, which leaves a
            // dark border outside the coloured ring.
            return (Tint.Lerp(Tint.Lerp(deep, tint, 0.55f), Tint.Scale(deep, 0.6f), t), c.Cover(p.Length() - 0.88f));
        });
        c.Ring(Vector2.Zero, 0.86f, 0.07f, Tint.Lerp(tint, Color.White, locked ? 0.1f : 0.35f));
        // A soft light at the top-left gives the badge its roundness.
        c.Halo(new Vector2(-0.3f, -0.42f), 0.5f, new Color(1, 1, 1, 0.6f), 0.25f);
        var ink = locked ? new Color(0.75f, 0.75f, 0.8f) : Ink;
        // At scale 0.62 a glyph that reaches 0.85 in its own units ends near 0.53, well inside the
        // ring at 0.86.
        FamilyGlyph(c, stat ? StatFamily(name) : name, ink, 0.62f);
        if (locked)
        {
            // Painted after the glyph so the lock covers it. The disc's far side lies about 0.64 +
            // 0.32 = 0.96 from the centre, just within the badge's outer edge of 0.97.
            c.Disc(new Vector2(0.45f, 0.45f), 0.32f, Edge);
            Glyphs.Outlined(c, (col, g) =>
            {
                c.Ring(new Vector2(0.45f, 0.35f), 0.1f, 0.06f + g * 2, col);
                // The lock's body starts at y 0.4 and hides the bottom of the ring, which runs
                // down to about 0.45, so only an arch remains as the shackle.
                c.RoundRect(new Vector2(0.3f - g, 0.4f - g), new Vector2(0.6f + g, 0.62f + g), 0.04f, col);
            }, Edge, Ink);
        }
    }

    /// <summary>A name's own place in 0..1, the same on every machine.</summary>
    private static float Spread(string name)
    {
        // This is the FNV-1a hash, taken over the characters; string.GetHashCode would not do, as
        // .NET varies it from run to run. The product is expected to wrap at 32 bits. The
        // remainder gives steps of a thousandth up to 0.999, so the hue made from it stays below
        // 360.
        var h = 2166136261u;
        foreach (var ch in name) h = (h ^ ch) * 16777619u;
        return (h % 1000) / 1000f;
    }

    /// <summary>
    /// Turns a stat's name into a word that FamilyGlyph knows, so the two lists must change
    /// together. "crit" becomes "strike" and gets the sword, where the raw name would have reached
    /// the upward arrow. "speed" and "haste" share a colour in StatTint but part here: chevrons for
    /// the first, a swirl for the second. A name with no match goes on unchanged.
    /// </summary>
    private static string StatFamily(string name) =>
        Has(name, "hp", "health", "life", "heal", "regen") ? "heal"
        : Has(name, "energy", "mana") ? "energy"
        : Has(name, "str", "dmg", "damage", "crit") ? "strike"
        : Has(name, "def", "shield", "armor", "block") ? "shield"
        : Has(name, "cele", "cooldown", "haste") ? "time"
        : Has(name, "speed", "dodge", "evasion") ? "speed"
        : Has(name, "fire", "res") ? "fire"
        : name;

    /// <summary>One glyph per ability family, read from the ability's name.</summary>
    public static void FamilyGlyph(Canvas c, string name, Color ink, float s)
    {
        // Each branch only stores how to draw; painting happens once at the end. A drawing takes a
        // colour and a growth g, and its parts must all honour g for an even outline: radii and
        // box sides move by g, stroke widths grow by twice g because a stroke has two sides, and
        // polygons go through Glyphs.Grow.
        Action<Color, float> draw;
        if (Has(name, "scudo", "shield", "barrier", "deflect", "block", "intangible", "evasion"))
            draw = (col, g) => c.Polygon(Glyphs.Grow(Scale(new[] { new Vector2(0, -0.85f), new Vector2(0.7f, -0.55f), new Vector2(0.6f, 0.2f), new Vector2(0, 0.85f), new Vector2(-0.6f, 0.2f), new Vector2(-0.7f, -0.55f) }, s), g), col);
        else if (Has(name, "regen", "regrowth", "cura", "heal", "life"))
            draw = (col, g) =>
            {
                c.RoundRect(new Vector2(-0.2f * s - g, -0.75f * s - g), new Vector2(0.2f * s + g, 0.75f * s + g), 0.06f, col);
                c.RoundRect(new Vector2(-0.75f * s - g, -0.2f * s - g), new Vector2(0.75f * s + g, 0.2f * s + g), 0.06f, col);
            };
        else if (Has(name, "shout", "stomp", "war", "condition", "intent"))
            draw = (col, g) =>
            {
                c.Disc(new Vector2(-0.45f * s, 0), 0.22f * s + g, col);
                // Three arcs of radius 0.47, 0.69 and 0.91 times s open to the right of the disc,
                // each spanning 0.8 radians (about 46 degrees) above and below the horizontal.
                // Their centre sits 0.45 left, so the widest ends at 0.46 and the whole glyph
                // stays roughly centred.
                for (var i = 1; i <= 3; i++) Arc(c, new Vector2(-0.45f * s, 0), (0.25f + i * 0.22f) * s, -0.8f, 0.8f, 0.1f * s + g * 2, col);
            };
        else if (Has(name, "charge", "sprint", "speed", "road", "translation", "teleport", "portal", "swelling", "resizing", "throw"))
            draw = (col, g) =>
            {
                // The step of 2 skips zero, giving two chevrons centred 0.3 left and right of the
                // middle, both pointing right.
                for (var i = -1; i <= 1; i += 2)
                {
                    var x = i * 0.3f * s;
                    c.Segment(new Vector2(x - 0.3f * s, -0.6f * s), new Vector2(x + 0.25f * s, 0), 0.18f * s + g * 2, col);
                    c.Segment(new Vector2(x + 0.25f * s, 0), new Vector2(x - 0.3f * s, 0.6f * s), 0.18f * s + g * 2, col);
                }
            };
        else if (Has(name, "bomb", "blast", "explos", "implosion", "gask", "arigoth", "fire", "ball"))
            draw = (col, g) => c.Polygon(Glyphs.Grow(Glyphs.Burst(0.85f * s, 0.42f * s, 8), g), col);
        else if (Has(name, "shot", "ray", "wave", "rosgul", "smartness", "energy", "quantum"))
            draw = (col, g) => c.Polygon(Glyphs.Grow(Scale(new[] { new Vector2(0.15f, -0.9f), new Vector2(-0.5f, 0.1f), new Vector2(-0.05f, 0.1f), new Vector2(-0.2f, 0.9f), new Vector2(0.5f, -0.15f), new Vector2(0.05f, -0.15f) }, s), g), col);
        else if (Has(name, "vortex", "soulstorm", "rapture", "mosgh", "collapse", "main void", "chains", "gour", "time", "dark ally", "copy"))
            draw = (col, g) =>
            {
                // Arcs start a third of a turn (2.09 radians) apart and run for 1.5, so gaps of
                // about 0.59, less the stroke's own thickness, make them read as a swirl.
                // "soulstorm" is caught by this branch before the "storm" of the sword branch can
                // claim it.
                for (var i = 0; i < 3; i++)
                {
                    var a0 = i * MathF.Tau / 3;
                    Arc(c, Vector2.Zero, 0.55f * s, a0, a0 + 1.5f, 0.14f * s + g * 2, col);
                }
                c.Disc(Vector2.Zero, 0.18f * s + g, col);
            };
        else if (Has(name, "cleave", "spazzata"))
            // Two blades crossed.
            draw = (col, g) =>
            {
                c.Segment(new Vector2(-0.6f, 0.6f) * s, new Vector2(0.6f, -0.6f) * s, 0.17f * s + g * 2, col);
                c.Segment(new Vector2(0.6f, 0.6f) * s, new Vector2(-0.6f, -0.6f) * s, 0.17f * s + g * 2, col);
                c.Segment(new Vector2(-0.75f, 0.3f) * s, new Vector2(-0.3f, 0.75f) * s, 0.13f * s + g * 2, col);
                c.Segment(new Vector2(0.75f, 0.3f) * s, new Vector2(0.3f, 0.75f) * s, 0.13f * s + g * 2, col);
            };
        else if (Has(name, "smash"))
            // A hammer.
            draw = (col, g) =>
            {
                c.Segment(new Vector2(-0.5f, 0.65f) * s, new Vector2(0.25f, -0.1f) * s, 0.15f * s + g * 2, col);
                c.Polygon(Glyphs.Grow(Scale(new[] { new Vector2(0.05f, -0.7f), new Vector2(0.7f, -0.05f), new Vector2(0.4f, 0.25f), new Vector2(-0.25f, -0.4f) }, s), g), col);
            };
        else if (Has(name, "execute", "axe"))
            // An axe: a long handle and a broad half-moon blade.
            draw = (col, g) =>
            {
                c.Segment(new Vector2(-0.55f, 0.7f) * s, new Vector2(0.35f, -0.6f) * s, 0.13f * s + g * 2, col);
                c.Shade(-1, -1, 1, 1, p =>
                {
                    // Working in the glyph's own units means the growth must be divided by s as
                    // well. The larger of the two distances keeps only what lies in both shapes: a
                    // disc of radius 0.42 and the half-plane to the right of a slanted line, which
                    // gives the half-moon.
                    var q = p / s - new Vector2(0.3f, -0.45f);
                    return (col, c.Cover(MathF.Max(q.Length() - 0.42f - g / s, -(q.X + q.Y * 0.3f))));
                });
            };
        else if (Has(name, "bladestorm"))
            // Three blades turning around one point.
            draw = (col, g) =>
            {
                // This branch has to precede the sword branch, whose words "blade" and "storm"
                // would also match "bladestorm". The blades' outer ends are pushed sideways by
                // 0.2, the same way round for all three, which gives the sense of turning.
                for (var i = 0; i < 3; i++)
                {
                    var a = i * MathF.Tau / 3;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var side = new Vector2(-dir.Y, dir.X);
                    c.Segment(dir * 0.15f * s, (dir * 0.75f + side * 0.2f) * s, 0.14f * s + g * 2, col);
                }
                c.Disc(Vector2.Zero, 0.16f * s + g, col);
            };
        else if (Has(name, "strike", "cleave", "smash", "execute", "gash", "eviscerate", "garrote", "spazzata", "blade", "axe", "berserker", "storm"))
            draw = (col, g) =>
            {
                // A sword pointing up and to the right: blade, crossguard near the lower end, and
                // a separate triangle for the tip.
                c.Segment(new Vector2(-0.6f, 0.6f) * s, new Vector2(0.55f, -0.55f) * s, 0.2f * s + g * 2, col);
                c.Segment(new Vector2(-0.7f, 0.25f) * s, new Vector2(-0.25f, 0.7f) * s, 0.16f * s + g * 2, col);
                c.Polygon(Glyphs.Grow(Scale(new[] { new Vector2(0.45f, -0.75f), new Vector2(0.8f, -0.8f), new Vector2(0.75f, -0.45f) }, s), g), col);
            };
        else if (Has(name, "buff", "crit", "avatar", "vendetta", "strategy", "pact", "hidden", "regeneration"))
            draw = (col, g) =>
            {
                c.Polygon(Glyphs.Grow(Scale(new[] { new Vector2(0, -0.85f), new Vector2(0.65f, -0.1f), new Vector2(0.25f, -0.1f), new Vector2(0.25f, 0.75f), new Vector2(-0.25f, 0.75f), new Vector2(-0.25f, -0.1f), new Vector2(-0.65f, -0.1f) }, s), g), col);
            };
        else
            draw = (col, g) => c.Polygon(Glyphs.Grow(Glyphs.Burst(0.8f * s, 0.36f * s, 5), g), col);
        Glyphs.Outlined(c, draw, Edge, ink);
    }

    /// <summary>
    /// Returns a new array and leaves the given points as they were.
    /// </summary>
    private static Vector2[] Scale(Vector2[] points, float s)
    {
        var r = new Vector2[points.Length];
        for (var i = 0; i < r.Length; i++) r[i] = points[i] * s;
        return r;
    }

    /// <summary>
    /// Draws an arc as ten straight strokes, each starting where the last ended. Angles are in
    /// radians and grow clockwise on screen, since y points down. For the 1.6 radian arcs above, a
    /// chord strays from the true curve by about 0.3% of the radius; a much longer arc would need
    /// more steps to look round.
    /// </summary>
    private static void Arc(Canvas c, Vector2 at, float radius, float from, float to, float width, Color col)
    {
        const int steps = 10;
        for (var i = 0; i < steps; i++)
        {
            float a = from + (to - from) * i / steps, b = from + (to - from) * (i + 1) / steps;
            c.Segment(at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, at + new Vector2(MathF.Cos(b), MathF.Sin(b)) * radius, width, col);
        }
    }

    /// <summary>The rarity an item's loot source gives: its rim's colour.</summary>
    public static Color Rarity(string folder) =>
        Has(folder, "lv3") ? new Color(0.75f, 0.78f, 0.85f)
        : Has(folder, "lv4") ? new Color(0.35f, 0.9f, 0.45f)
        : Has(folder, "lv5") ? new Color(0.3f, 0.6f, 1f)
        : Has(folder, "mogron") ? new Color(0.72f, 0.4f, 1f)
        : Has(folder, "maeritios") ? new Color(1f, 0.55f, 0.2f)
        : Has(folder, "naesal") ? new Color(1f, 0.84f, 0.3f)
        : new Color(0.75f, 0.78f, 0.85f);

    /// <summary>
    /// The fallback hue comes from noise that ArtGenerator seeds with the item's key, so an
    /// unlisted item keeps its colour between runs.
    /// </summary>
    private static Color ItemTint(string name, Noise noise) =>
        Has(name, "life") ? new Color(1f, 0.35f, 0.45f)
        : Has(name, "water") ? new Color(0.3f, 0.6f, 1f)
        : Has(name, "fire", "flame", "radiance") ? new Color(1f, 0.55f, 0.15f)
        : Has(name, "vortex") ? new Color(0.65f, 0.4f, 1f)
        : Has(name, "zephyr", "fluency") ? new Color(0.3f, 0.9f, 0.9f)
        : Has(name, "power", "master", "achtar") ? new Color(1f, 0.8f, 0.3f)
        : Has(name, "agility", "mental") ? new Color(0.4f, 0.95f, 0.55f)
        : Tint.Hsv(noise.Pick(3) * 360, 0.6f, 1f);

    /// <summary>An item: a shape for its family (crystal, essence, core, part, flame, eye, barrier, rune) inside its rarity's rim.</summary>
    public static void Item(Canvas c, string name, string folder, Noise noise)
    {
        // Only the rim depends on the folder. Shape, tint and noise follow the name, so the same
        // item found under two loot sources differs in its rim alone. A folder with no known
        // source gets the same silver as "lv3".
        var rim = Rarity(folder);
        var tint = ItemTint(name, noise);
        c.Disc(Vector2.Zero, 0.95f, new Color(0.06f, 0.05f, 0.14f, 0.85f));
        c.Halo(Vector2.Zero, 0.95f, tint, 0.3f, 1.8f);
        c.Ring(Vector2.Zero, 0.9f, 0.08f, rim);
        // A thin light line on the same radius as the broad rim makes the flat ring look rounded.
        c.Ring(Vector2.Zero, 0.9f, 0.025f, Tint.Lerp(rim, Color.White, 0.6f));
        // Earlier words beat later ones: "crystal of power" is a gem in the gold that "power"
        // gives, and "combined" stands before "flame" so that a combined flame gets the double
        // shape.
        if (Has(name, "crystal")) Objects.Gem(c, Vector2.Zero, 0.72f, tint, glow: false);
        else if (Has(name, "essence"))
        {
            // A drop of light.
            c.Shade(-1, -1, 1, 1, p =>
            {
                var q = p - new Vector2(0, 0.12f);
                // Below q.Y = 0 the drop is a circle of radius 0.38; above it the half-width
                // shrinks to nothing at -0.75. Both formulas give 0.38 at q.Y = 0, so they join
                // without a step. Halfway up, at -0.375, the half-width is 0.38 × 0.5^0.8, about
                // 0.22.
                var d = q.Y >= 0 ? q.Length() - 0.38f : MathF.Abs(q.X) - 0.38f * MathF.Pow(Math.Clamp(1 + q.Y / 0.75f, 0, 1), 0.8f);
                // Above the tip the half-width is clamped to zero, so the distance on the centre
                // line would be exactly 0, which counts as an edge. Forcing it to 1 stops a faint
                // line from running up out of the tip.
                if (q.Y < -0.75f) d = 1;
                var lit = Tint.Lerp(Tint.Lerp(tint, Color.White, 0.45f), Tint.Scale(tint, 0.55f), Math.Clamp((q.X + q.Y + 0.6f) / 1.2f, 0, 1));
                return (lit, c.Cover(d));
            });
            c.Disc(new Vector2(-0.13f, 0.02f), 0.08f, new Color(1, 1, 1, 0.75f));
        }
        else if (Has(name, "core"))
        {
            c.Halo(Vector2.Zero, 0.6f, tint, 0.8f);
            c.Disc(Vector2.Zero, 0.3f, Tint.Lerp(tint, Color.White, 0.5f));
            Ellipse(c, 0.55f, 0.2f, 0.6f, 0.05f, Tint.Lerp(tint, Color.White, 0.3f));
            Ellipse(c, 0.55f, 0.2f, -0.6f, 0.05f, Tint.Lerp(tint, Color.White, 0.3f));
        }
        else if (Has(name, "barrier"))
            c.Polygon(Scale(new[] { new Vector2(0, -0.62f), new Vector2(0.5f, -0.4f), new Vector2(0.42f, 0.18f), new Vector2(0, 0.62f), new Vector2(-0.42f, 0.18f), new Vector2(-0.5f, -0.4f) }, 1f), tint);
        else if (Has(name, "radiance"))
        {
            // A small sun: a bright disc in a crown of rays.
            c.Polygon(Glyphs.Burst(0.7f, 0.42f, 12), Tint.Lerp(tint, new Color(1f, 0.9f, 0.5f), 0.4f));
            c.Disc(Vector2.Zero, 0.34f, Tint.Lerp(tint, Color.White, 0.55f));
        }
        else if (Has(name, "combined"))
        {
            // Two flames grown into one.
            Flame(c, new Vector2(-0.2f, 0.15f), 0.42f, tint);
            // The second flame is smaller, redder and painted over the first, so the two overlap
            // yet can be told apart.
            Flame(c, new Vector2(0.22f, 0.2f), 0.36f, Tint.Lerp(tint, new Color(1f, 0.35f, 0.2f), 0.5f));
        }
        else if (Has(name, "flame", "fire"))
            Flame(c, new Vector2(0, 0.1f), 0.62f, tint);
        else if (Has(name, "eye", "sonar"))
        {
            // The lids are two parabolas: half-height 0.36 in the middle, 0.27 at x = 0.34 and
            // zero at the corners, x = ±0.68. Farther out the half-height turns negative, so
            // points there fall outside without a separate test.
            c.Shade(-1, -1, 1, 1, p => (Tint.Lerp(Ink, tint, 0.25f), c.Cover(MathF.Abs(p.Y) - 0.36f * (1 - MathF.Pow(p.X / 0.68f, 2)) - 0.001f)));
            c.Disc(Vector2.Zero, 0.25f, tint);
            c.Disc(Vector2.Zero, 0.11f, Edge);
            c.Disc(new Vector2(-0.07f, -0.07f), 0.05f, Color.White);
        }
        else if (Has(name, "part", "wake"))
        {
            // A shard of a larger thing, with a bright broken edge.
            c.Polygon(new[] { new Vector2(-0.45f, -0.2f), new Vector2(0.1f, -0.6f), new Vector2(0.5f, -0.1f), new Vector2(0.2f, 0.55f), new Vector2(-0.3f, 0.35f) }, Tint.Scale(tint, 0.75f));
            c.Polygon(new[] { new Vector2(-0.3f, -0.15f), new Vector2(0.1f, -0.45f), new Vector2(0.15f, 0.1f) }, Tint.Lerp(tint, Color.White, 0.45f));
        }
        else
        {
            // A rune stone: a hexagon with a star cut in it.
            var hex = new Vector2[6];
            // The extra 30 degrees puts corners at the top and bottom. The hexagon in Boss leaves
            // it out and has corners at the left and right.
            for (var i = 0; i < 6; i++) hex[i] = new Vector2(MathF.Cos(i * MathF.PI / 3 + MathF.PI / 6), MathF.Sin(i * MathF.PI / 3 + MathF.PI / 6)) * 0.58f;
            c.Polygon(hex, Tint.Scale(tint, 0.6f));
            c.Polygon(Glyphs.Burst(0.4f, 0.17f, 4), Tint.Lerp(tint, Color.White, 0.5f));
        }
    }

    /// <summary>
    /// Strokes an ellipse outline around the canvas centre; both radii must be above zero. A
    /// positive tilt turns it clockwise on screen.
    /// </summary>
    private static void Ellipse(Canvas c, float rx, float ry, float tilt, float width, Color col)
    {
        var (cos, sin) = (MathF.Cos(tilt), MathF.Sin(tilt));
        c.ShadeAll(p =>
        {
            var x = p.X * cos + p.Y * sin;
            var y = -p.X * sin + p.Y * cos;
            // An estimate of the distance to the outline, exact on the short axis. On the long
            // axis it comes out too small by ry / rx, so the stroke is thicker there: with radii
            // 0.55 and 0.2, a width of 0.05 becomes about 0.14 at the ends.
            var d = MathF.Abs(MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry)) - 1) * ry;
            return (col, c.Cover(d - width / 2));
        });
    }

    private static void Flame(Canvas c, Vector2 at, float size, Color tint)
    {
        // Three nested flames around the same point, from the full-size tint to a small, nearly
        // white heart. The largest must come first or it would cover the others.
        foreach (var (scale, col) in new[] { (1f, tint), (0.62f, Tint.Lerp(tint, new Color(1f, 0.9f, 0.5f), 0.7f)), (0.3f, new Color(1f, 1f, 0.85f)) })
        {
            var s = size * scale;
            // The box reaches 1.6 times s upwards because the tip ends at 1.5; lengthening the
            // flame means enlarging this too, or the tip is cut off.
            c.Shade(at.X - s, at.Y - s * 1.6f, at.X + s, at.Y + s, p =>
            {
                var q = (p - at) / s;
                // A round base narrowing into a tip.
                var d = q.Y > 0 ? q.Length() - 0.6f : MathF.Abs(q.X) - 0.6f * MathF.Pow(Math.Clamp(1 + q.Y / 1.5f, 0, 1), 1.4f);
                if (q.Y < -1.5f) d = 1;
                // The distance was measured in units of s, so it is scaled back to canvas units
                // before Cover softens the edge.
                return (col, c.Cover(d * s));
            });
        }
    }

    /// <summary>A place of the spaceport: a round window onto its own bit of space, or a locked dark window for what is not open.</summary>
    public static void Place(Canvas c, string name, Noise noise)
    {
        var unknown = Has(name, "unknown", "locked");
        var sky = unknown ? new Color(0.07f, 0.06f, 0.12f) : new Color(0.07f, 0.06f, 0.2f);
        c.Disc(Vector2.Zero, 0.98f, Edge);
        c.Shade(-1, -1, 1, 1, p => (Tint.Lerp(Tint.Scale(sky, 1.9f), sky, (p.Y + 1) / 2), c.Cover(p.Length() - 0.9f)));
        for (var i = 0; i < 26; i++)
        {
            var at = new Vector2(noise.Pick(i, 1) * 1.5f - 0.75f, noise.Pick(i, 2) * 1.5f - 0.75f);
            // Positions fill a square whose corners lie about 1.06 from the centre. Stars beyond
            // 0.85 are dropped to keep them inside the round window, so fewer than 26 may show.
            if (at.Length() < 0.85f) c.Halo(at, 0.03f + 0.03f * noise.Pick(i, 3), Color.White, unknown ? 0.4f : 0.8f);
        }
        if (unknown)
        {
            c.Ring(Vector2.Zero, 0.9f, 0.05f, new Color(0.4f, 0.38f, 0.5f));
            c.Disc(Vector2.Zero, 0.42f, new Color(0.14f, 0.13f, 0.2f));
            Glyphs.Outlined(c, (col, g) =>
            {
                c.Ring(new Vector2(0, -0.16f), 0.17f, 0.08f + g * 2, col);
                c.RoundRect(new Vector2(-0.28f - g, -0.06f - g), new Vector2(0.28f + g, 0.34f + g), 0.05f, col);
            }, Edge, new Color(0.62f, 0.6f, 0.72f));
            // A locked place has already drawn its own grey ring, so it leaves before the scenery
            // and the coloured ring below.
            return;
        }
        var ringCol = Palette.PanelEdge;
        if (Has(name, "spaceport"))
        {
            c.Halo(Vector2.Zero, 0.7f, new Color(0.5f, 0.7f, 1f), 0.4f);
            Ellipse(c, 0.62f, 0.22f, -0.2f, 0.1f, new Color(0.7f, 0.75f, 0.9f));
            c.Segment(new Vector2(-0.05f, -0.55f), new Vector2(0.05f, 0.55f), 0.08f, new Color(0.6f, 0.65f, 0.8f));
            c.Disc(Vector2.Zero, 0.2f, new Color(0.85f, 0.88f, 1f));
            c.Disc(Vector2.Zero, 0.09f, new Color(0.45f, 0.75f, 1f));
        }
        else if (Has(name, "city"))
        {
            Planets.Paint(c, "corrupted earth", noise, 0.5f);
            for (var i = -1; i <= 1; i++)
            {
                // The planet's top edge is at -0.5 in the middle and about -0.45 at x = ±0.22.
                // Raising the middle dome by 0.04 follows that curve, and all three sit half sunk
                // into the horizon.
                var at = new Vector2(i * 0.22f, -0.42f - (i == 0 ? 0.04f : 0));
                c.Disc(at, 0.11f, new Color(0.7f, 0.9f, 1f, 0.9f));
                c.Halo(at, 0.2f, new Color(1f, 0.9f, 0.5f), 0.5f);
            }
        }
        else if (Has(name, "voral", "mogron", "maeritios", "naesal"))
        {
            ringCol = new Color(0.95f, 0.35f, 0.3f);
            // The smaller radius keeps the boss within the window: Voral's spikes reach 1.5 times
            // it, 0.83 here against a ring at 0.9, but 0.93 at the default size.
            Boss(c, name, noise, 0.55f);
        }
        else
        {
            // A level: a small world in a belt of rocks, its light in the level's own hue.
            var n = name.Length > 0 && char.IsDigit(name[^1]) ? name[^1] - '0' : 1;
            // Only the last digit of the name counts, and 1 stands in when there is none: a name
            // ending in 1 gives hue 85, one ending in 3 gives 195.
            var hue = 30 + n * 55;
            c.Halo(new Vector2(0.1f, -0.05f), 0.7f, Tint.Hsv(hue, 0.6f, 1f), 0.45f);
            Planets.Paint(c, "wasty", noise, 0.3f);
            // Rocks lie on a flattened ellipse and are painted after the planet, so they pass in
            // front of it. Noise channels 5 and 6 keep their places unrelated to the stars, which
            // use 1 to 3.
            for (var i = 0; i < 9; i++)
            {
                var a = noise.Pick(i, 5) * MathF.Tau;
                var at = new Vector2(MathF.Cos(a) * 0.62f, MathF.Sin(a) * 0.25f + 0.1f);
                var r = 0.05f + 0.05f * noise.Pick(i, 6);
                c.Disc(at, r, new Color(0.55f, 0.5f, 0.48f));
                c.Disc(at - new Vector2(r * 0.3f), r * 0.5f, new Color(0.72f, 0.68f, 0.64f));
            }
        }
        // The frame goes on last so that it covers scenery running up to the window's edge.
        c.Ring(Vector2.Zero, 0.9f, 0.06f, ringCol);
    }

    /// <summary>The four boss planets, each its own silhouette: Voral's spikes, Mogron's flames, Maeritios' crystal shell, Naesal's vortex.</summary>
    public static void Boss(Canvas c, string name, Noise noise, float r = 0.62f)
    {
        if (Has(name, "voral"))
        {
            c.Halo(Vector2.Zero, r * 1.55f, new Color(1f, 0.2f, 0.15f), 0.5f);
            // The spikes' inner radius, 0.9 r, is smaller than the planet painted over them, so no
            // gap shows at their roots. The second, shorter and brighter set leaves the first as a
            // dark border.
            c.Polygon(Glyphs.Burst(r * 1.5f, r * 0.9f, 11), new Color(0.35f, 0.05f, 0.06f));
            c.Polygon(Glyphs.Burst(r * 1.32f, r * 0.9f, 11), new Color(0.7f, 0.12f, 0.1f));
            Planets.Paint(c, "last of the grolls", noise, r);
        }
        else if (Has(name, "mogron"))
        {
            c.Halo(Vector2.Zero, r * 1.6f, new Color(1f, 0.5f, 0.1f), 0.6f);
            // The flames are centred just outside the rim, at 1.1 r, and painted before the
            // planet, which hides their inner halves.
            for (var i = 0; i < 9; i++)
            {
                var a = i * MathF.Tau / 9 + 0.2f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                c.Halo(dir * r * 1.1f, r * (0.35f + 0.15f * noise.Pick(i, 8)), new Color(1f, 0.6f, 0.15f), 0.7f);
            }
            Planets.Paint(c, "wasty", noise, r);
            c.Glow(-r, -r, r, r, p =>
            {
                var q = p / r;
                if (q.LengthSquared() > 1) return (default, 0f);
                // Noise minus one half, without its sign, is zero along the winding lines where
                // the noise crosses 0.5, and those lines become the cracks. The next line lets the
                // glow fade out once the difference reaches 1/14, about 0.07. Sampling by q keeps
                // the pattern the same at any planet radius.
                var crack = MathF.Abs(noise.Fbm(q.X * 3 + 7, q.Y * 3, 1, 3) - 0.5f);
                return (new Color(1f, 0.45f, 0.1f), Math.Clamp(1 - crack * 14, 0, 1));
            });
        }
        else if (Has(name, "maeritios"))
        {
            var hex = new Vector2[6];
            for (var i = 0; i < 6; i++) hex[i] = new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3)) * r * 1.45f;
            c.Halo(Vector2.Zero, r * 1.6f, new Color(0.3f, 0.95f, 0.9f), 0.45f);
            c.Polygon(hex, new Color(0.2f, 0.55f, 0.6f, 0.55f));
            // The remainder joins the last corner back to the first.
            for (var i = 0; i < 6; i++) c.Segment(hex[i], hex[(i + 1) % 6], 0.05f, new Color(0.6f, 1f, 0.95f));
            Planets.Paint(c, "corrupted earth", noise, r);
            // Gems come after the planet and the edges so that they cap the corners where two
            // edges meet.
            for (var i = 0; i < 6; i++) Objects.Gem(c, hex[i] * 0.98f, 0.16f, new Color(0.5f, 1f, 0.95f), glow: false);
        }
        else
        {
            c.Glow(-1, -1, 1, 1, p =>
            {
                var d = p.Length() / (r * 1.7f);
                if (d > 1) return (default, 0f);
                var a = MathF.Atan2(p.Y, p.X);
                // Three spiral arms, as a value from 0 to 1: the angle sets their number and the
                // distance twists them. The factor on the angle must stay a whole number, or a
                // seam would show at the left, where Atan2 jumps by a full turn. Brightness falls
                // to zero at d = 1, so the cut-off above leaves no edge.
                var arms = 0.5f + 0.5f * MathF.Sin(a * 3 + d * 9f);
                return (new Color(0.6f, 0.3f, 1f), arms * (1 - d) * 0.9f);
            });
            Planets.Paint(c, "empty void", noise, r);
            Ellipse(c, r * 1.5f, r * 0.4f, -0.35f, 0.06f, new Color(0.85f, 0.6f, 1f));
            c.Halo(Vector2.Zero, r * 0.35f, new Color(1f, 0.85f, 1f), 0.8f);
        }
    }

    /// <summary>An ability's effect in flight that no other painter names: shields, heals, slashes, auras, shock waves and clouds.</summary>
    public static void Effect(Canvas c, string name, Noise noise)
    {
        if (Has(name, "scudo", "barrier", "shield", "deflect", "block"))
        {
            var col = Has(name, "barrier") ? new Color(0.35f, 0.7f, 1f) : new Color(0.55f, 0.8f, 1f);
            c.Shade(-1, -1, 1, 1, p =>
            {
                var d = p.Length();
                if (d > 0.92f) return (default, 0f);
                // A bubble: clear in the middle, bright towards its rim, with a faint honeycomb.
                var cell = MathF.Abs(MathF.Sin(p.X * 14) * MathF.Sin(p.Y * 14 + p.X * 7));
                // Opacity grows with the cube of the distance: 0.08 in the centre, about 0.14
                // halfway out and 0.53 at the rim. The honeycomb adds 0.08 only where the pattern
                // nears its peak.
                return (col, (0.08f + 0.45f * MathF.Pow(d / 0.92f, 3) + 0.08f * (cell > 0.92f ? 1 : 0)) * c.Cover(d - 0.92f));
            });
            c.Ring(Vector2.Zero, 0.9f, 0.04f, Tint.Lerp(col, Color.White, 0.5f));
            c.Halo(new Vector2(-0.35f, -0.4f), 0.3f, Color.White, 0.5f);
        }
        else if (Has(name, "cura", "heal"))
        {
            c.Halo(Vector2.Zero, 1f, new Color(0.35f, 1f, 0.5f), 0.7f);
            // The fixed word selects the cross whichever healing word the name holds.
            FamilyGlyph(c, "heal", new Color(0.85f, 1f, 0.88f), 0.55f);
        }
        else if (Has(name, "avatar"))
        {
            c.Halo(Vector2.Zero, 1f, new Color(1f, 0.8f, 0.3f), 0.6f);
            for (var i = 0; i < 12; i++)
            {
                var a = i * MathF.Tau / 12;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                c.Segment(dir * 0.55f, dir * 0.9f, 0.05f, new Color(1f, 0.9f, 0.5f, 0.7f));
            }
            // Drawn after the rays so that it covers their inner ends, which start on the same
            // radius.
            c.Ring(Vector2.Zero, 0.55f, 0.06f, new Color(1f, 0.92f, 0.6f));
        }
        else if (Has(name, "stomp", "shout"))
        {
            var col = Has(name, "int") ? new Color(0.75f, 0.55f, 1f) : new Color(1f, 0.7f, 0.35f);
            // Each ring outwards is wider across, thinner and fainter, like a spreading wave:
            // radii 0.4, 0.62 and 0.84, widths 0.08, 0.06 and 0.04, opacities 0.9, 0.65 and 0.4.
            for (var i = 0; i < 3; i++)
                c.Ring(Vector2.Zero, 0.4f + i * 0.22f, 0.08f - i * 0.02f, col with { a = 0.9f - i * 0.25f });
            c.Halo(Vector2.Zero, 0.5f, col, 0.5f);
        }
        else if (Has(name, "gas", "cloud"))
        {
            c.ShadeAll(p =>
            {
                var n = noise.Fbm(p.X * 2.2f + 3, p.Y * 2.2f, 0, 4);
                var fade = Math.Clamp(1 - p.Length(), 0, 1);
                // Noise below 0.35 is fully clear and above about 0.8 fully dense, which breaks
                // the cloud into wisps. The fade reaches zero at radius 1, so the cloud is not cut
                // off by the canvas sides.
                return (Tint.Lerp(new Color(0.45f, 0.8f, 0.3f), new Color(0.75f, 1f, 0.5f), n), Math.Clamp((n - 0.35f) * 2.2f, 0, 1) * fade * 0.85f);
            });
        }
        else
        {
            // Melee strikes (the short names) and anything else: a bright crescent slash.
            var col = Has(name, "exe", "ds", "bs") ? new Color(1f, 0.45f, 0.3f) : new Color(1f, 0.85f, 0.55f);
            c.Halo(Vector2.Zero, 0.9f, col, 0.35f);
            c.Shade(-1, -1, 1, 1, p =>
            {
                var outer = p.Length() - 0.8f;
                var inner = (p - new Vector2(0.22f, 0.1f)).Length() - 0.72f;
                // The crescent is the outer disc with a shifted, smaller disc taken out, about
                // 0.32 thick on the side away from the shift and gone on the opposite one. Opacity
                // is full up to x = -0.4 and runs down to zero at 0.6, so the ends of the slash
                // trail off to the right.
                return (Tint.Lerp(col, Color.White, 0.4f), c.Cover(MathF.Max(outer, -inner)) * Math.Clamp(0.6f - p.X, 0, 1));
            });
        }
    }
}
