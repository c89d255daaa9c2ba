/*
 * Renders planets by computing a surface normal for each pixel and shading it. Paint reduces the
 * name to a canonical one, LookOf turns that into a surface type and colours, and SurfaceAt gives
 * the colour, glow and shine for a direction on the sphere. Paint then adds light, rim air and,
 * for evolutions, a ring and sparkles, layered from back to front. SurfaceMap sends the same
 * surfaces through a longitude and latitude grid and leaves the lighting out.
 */
using System.Numerics;

namespace Qel.Engine.Resources.Art;

/// <summary>Planets as lit spheres: each kind its own surface and palette, evolutions with a ring and a brighter air.</summary>
internal static class Planets
{
    /// <summary>
    /// The order matters: LookOf casts a number from 0 to 4 to this type for unknown names, so
    /// reordering the members changes those planets' surfaces, and a new member also needs that
    /// range widened.
    /// </summary>
    private enum Surface { Bands, Lava, Void, Terra, Rock }

    /// <summary>
    /// Low, Mid and High are the dark to light surface colours, with Terra using Low for sea and
    /// High for blight. Air tints the halo and the rim, Hot is light the surface gives off itself,
    /// and Eye has an effect on Bands alone.
    /// </summary>
    private sealed record Look(Surface Surface, Color Low, Color Mid, Color High, Color Air, Color Hot, bool Eye = false);

    /// <summary>
    /// Points from the sphere towards the light: up and to the left, since negative y is up, and
    /// partly towards the viewer. Unit length keeps its dot product with a unit normal between -1
    /// and 1.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.5f, -0.55f, 0.68f));

    private static Look LookOf(string name, Noise noise)
    {
        bool Has(string w) => name.Contains(w, StringComparison.Ordinal);
        Look look;
        // Must come before the plain "groll" test, which "last of the grolls" would also satisfy.
        if (Has("last of the grolls") || Has("lotg"))
            look = new(Surface.Lava, new(0.16f, 0.05f, 0.05f), new(0.42f, 0.1f, 0.08f), new(0.7f, 0.22f, 0.12f), new(1f, 0.3f, 0.15f), new(1f, 0.55f, 0.1f));
        else if (Has("groll"))
            look = new(Surface.Bands, new(0.5f, 0.18f, 0.06f), new(0.95f, 0.56f, 0.2f), new(1f, 0.88f, 0.62f), new(1f, 0.65f, 0.3f), new(1f, 0.9f, 0.5f), Eye: true);
        else if (Has("empty") || Has("void"))
            look = new(Surface.Void, new(0.04f, 0.02f, 0.08f), new(0.16f, 0.07f, 0.3f), new(0.42f, 0.22f, 0.7f), new(0.65f, 0.4f, 1f), new(0.8f, 0.55f, 1f));
        else if (Has("earth"))
            look = new(Surface.Terra, new(0.05f, 0.25f, 0.35f), new(0.35f, 0.5f, 0.22f), new(0.55f, 0.2f, 0.55f), new(0.5f, 0.85f, 1f), new(0.8f, 0.3f, 0.9f));
        else if (Has("wasty"))
            look = new(Surface.Rock, new(0.32f, 0.22f, 0.12f), new(0.62f, 0.46f, 0.26f), new(0.86f, 0.72f, 0.48f), new(0.95f, 0.8f, 0.55f), new(1f, 0.8f, 0.4f));
        else
        {
            // A planet of no known kind takes its hue and surface from the noise, and its other
            // colours are small hue steps from the first.
            var hue = noise.Pick(1) * 360;
            // The remainder keeps the index below 5 even for a pick of exactly 1; a pick of 0.5
            // gives 2.5, cut to 2, which is Void.
            look = new((Surface)(int)(noise.Pick(2) * 5 % 5), Tint.Hsv(hue, 0.6f, 0.25f), Tint.Hsv(hue + 20, 0.55f, 0.6f),
                Tint.Hsv(hue + 40, 0.35f, 0.9f), Tint.Hsv(hue, 0.4f, 1f), Tint.Hsv(hue + 30, 0.6f, 1f));
        }
        // An evolution keeps its kind's surface in the colour it is named for.
        if (Palette.Of(name) is { } evo)
            look = look with
            {
                Low = Tint.Lerp(look.Low, Tint.Scale(evo, 0.3f), 0.7f),
                Mid = Tint.Lerp(look.Mid, evo, 0.7f),
                High = Tint.Lerp(look.High, Tint.Lerp(evo, Color.White, 0.5f), 0.6f),
                Air = Tint.Lerp(evo, Color.White, 0.25f),
                Hot = Tint.Lerp(evo, Color.White, 0.45f),
            };
        return look;
    }

    /// <summary>
    /// One name per planet kind and evolution, whatever picture asks for it ("groll low", "eye of groll 256"), so the
    /// player's planet is the same at home, in the picker and in a run.
    /// </summary>
    public static string Canonical(string name)
    {
        // For example "groll verde 256" becomes "eye of groll green", and running that through
        // again leaves it unchanged. A name of no known kind is returned whole, so it still holds
        // its colour word and needs none added.
        var colour = ColourWord(name);
        string kind = name.Contains("last of the grolls") || name.Contains("lotg") ? "last of the grolls"
            : name.Contains("groll") ? "eye of groll"
            : name.Contains("empty") || name.Contains("void") ? "empty void"
            : name.Contains("earth") ? "corrupted earth"
            : name.Contains("wasty") ? "wasty"
            : name;
        return colour == null || kind == name ? kind : kind + " " + colour;
    }

    private static string? ColourWord(string name)
    {
        // Maps words of different languages to one English colour. The short "blu" also catches
        // "blue", and the first match in list order wins.
        foreach (var (word, colour) in new[] { ("blu", "blue"), ("verde", "green"), ("green", "green"), ("viola", "purple"), ("purple", "purple"), ("red", "red"), ("yellow", "yellow") })
            if (name.Contains(word, StringComparison.Ordinal)) return colour;
        return null;
    }

    /// <summary>Evolved pictures are named for a colour; they get a ring and more glow.</summary>
    private static bool Evolved(string name) => Palette.Of(name) != null && !name.Contains("shop", StringComparison.Ordinal);

    public static void Paint(Canvas c, string name, Noise noise, float? radius = null)
    {
        // Done before anything else so that the look and the evolution test both depend on the
        // canonical name and not on size or picture words.
        name = Canonical(name);
        var look = LookOf(name, noise);
        var grand = Evolved(name);
        // The ring's outer edge lies at 1.6 times the radius, so 0.62 puts it at 0.992, just
        // within the canvas. A passed radius above 0.625 would push the ring of an evolved planet
        // over the border.
        var r = radius ?? (grand ? 0.62f : 0.8f);
        var tilt = -0.35f;

        c.Halo(Vector2.Zero, r * 1.22f, look.Air, grand ? 0.55f : 0.35f, 2.2f);
        // The far half goes down before the sphere so the planet hides part of it; the near half
        // is drawn after the sphere and crosses in front.
        if (grand) RingHalf(c, r, tilt, look, back: true);

        c.Shade(-r, -r, r, r, p =>
        {
            var q = p / r;
            var d2 = q.LengthSquared();
            // Lets pixels about 1 percent beyond the rim through, so that Cover can soften the
            // edge.
            if (d2 > 1.02f) return (default, 0f);
            // Rebuilds the depth of the sphere's front from x and y. The clamp is needed for the
            // pixels just past the rim, where 1 - d2 is negative and the root would be NaN.
            var z = MathF.Sqrt(MathF.Max(0, 1 - d2));
            var n = new Vector3(q.X, q.Y, z);
            var (baseColor, emit, shine) = SurfaceAt(look, n, noise);
            var lambert = MathF.Max(0, Vector3.Dot(n, Light));
            // The side away from the light keeps 12 percent of its colour, so it is dim but not
            // black.
            var lit = Tint.Scale(baseColor, 0.12f + 1.0f * lambert);
            // A glint where the light meets water, and the air thickening towards the rim.
            var glint = shine * MathF.Pow(MathF.Max(0, Vector3.Dot(Vector3.Reflect(-Light, n), Vector3.UnitZ)), 24) * 0.6f;
            // Nearly nothing in the middle and strong at the edge: halfway out 1 - z is 0.134 and
            // the power about 0.007, while at 0.95 of the radius it is about 0.39. The dark side
            // keeps 30 percent of this air.
            var rim = MathF.Pow(1 - z, 2.5f) * (0.3f + 0.7f * lambert);
            var col = new Color(
                Math.Min(1, lit.r + emit.r + glint + look.Air.r * rim),
                Math.Min(1, lit.g + emit.g + glint + look.Air.g * rim),
                Math.Min(1, lit.b + emit.b + glint + look.Air.b * rim));
            // The distance was measured in radii, so it is multiplied by r to give Cover canvas
            // units.
            return (col, c.Cover((MathF.Sqrt(d2) - 1) * r));
        });
        if (grand)
        {
            RingHalf(c, r, tilt, look, back: false);
            for (var i = 0; i < 5; i++)
            {
                // The second argument keeps the picks for angle, distance and size apart; sharing
                // one would tie a sparkle's size to its place.
                var a = noise.Pick(i, 40) * MathF.Tau;
                var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r * (1.15f + 0.25f * noise.Pick(i, 41)));
                Effects.Star(c, at, 0.05f + 0.04f * noise.Pick(i, 42), look.Hot);
            }
        }
    }

    /// <summary>
    /// Works from the direction n alone, so the flat picture and the map can share it, and sampling
    /// the noise in three dimensions leaves no seam. The glow is returned apart from the colour
    /// because Paint adds it after lighting, which lets cracks and veins shine on the dark side
    /// too.
    /// </summary>
    private static (Color color, Color emit, float shine) SurfaceAt(Look look, Vector3 n, Noise noise)
    {
        var lat = n.Y;
        switch (look.Surface)
        {
            case Surface.Bands:
            {
                var warp = noise.Fbm(n.X * 2.5f, n.Y * 2.5f, n.Z * 2.5f) - 0.5f;
                // Across the sphere's height the sine runs through 26 radians, about four bands,
                // and the noise bends them so they are not straight lines.
                var band = 0.5f + 0.5f * MathF.Sin(lat * 13f + warp * 5f);
                var col = Tint.Ramp(look.Low, look.Mid, look.High, band * 0.8f + noise.Fbm(n.X * 8, n.Y * 16, n.Z * 8, 3) * 0.2f);
                if (look.Eye)
                {
                    // The storm eye: a dark pupil in rings of swirling cloud, turned a little towards the light.
                    var eye = Vector3.Normalize(new Vector3(0.22f, 0.12f, 1f));
                    // Distance from the eye's centre in units of its size, so 1 is the eye's outer
                    // edge.
                    var d = Vector3.Distance(n, eye) / 0.42f;
                    if (d < 1)
                    {
                        var ring = 0.5f + 0.5f * MathF.Cos(d * 14f - warp * 3f);
                        col = Tint.Lerp(col, Tint.Lerp(look.Mid, look.High, ring), (1 - d) * 1.4f);
                        // The pupil is fully dark up to d of about 0.17 and fades out by 0.28; at
                        // 0.2 the blend is 0.72.
                        if (d < 0.28f) col = Tint.Lerp(col, new Color(0.12f, 0.04f, 0.02f), Math.Clamp((0.28f - d) * 9f, 0, 1));
                        // A narrow band around the pupil returns early with a faint glow, a
                        // quarter of Hot, so it stays visible in shadow.
                        if (d is > 0.3f and < 0.38f) return (col, Tint.Scale(look.Hot, 0.25f), 0);
                    }
                }
                return (col, default, 0);
            }
            case Surface.Lava:
            {
                var h = noise.Fbm(n.X * 3, n.Y * 3, n.Z * 3);
                // Draws thin lines where the noise crosses 0.5, fading to nothing about 0.045 to
                // either side. At h 0.52 the strength is 1 - 0.44 = 0.56.
                var crack = 1 - Math.Clamp(MathF.Abs(h - 0.5f) * 22f, 0, 1);
                var col = Tint.Ramp(look.Low, look.Mid, look.High, noise.Fbm(n.X * 6 + 9, n.Y * 6, n.Z * 6));
                return (col, Tint.Scale(look.Hot, crack * 0.95f), 0);
            }
            case Surface.Void:
            {
                // One noise shifts the position at which the next is read, which pulls the pattern
                // into swirls; the offset of 7 keeps the two from being read at the same spot.
                var warp = noise.Fbm(n.X * 2 + 7, n.Y * 2, n.Z * 2, 3) * 3f;
                var swirl = noise.Fbm(n.X * 3 + warp, n.Y * 3 - warp, n.Z * 3, 4);
                var vein = 1 - Math.Clamp(MathF.Abs(swirl - 0.52f) * 16f, 0, 1);
                var col = Tint.Lerp(look.Low, look.Mid, swirl);
                // Besides the veins, the glow grows towards the edge of the visible disc, where
                // n.Z falls to 0 and this term reaches 0.5.
                return (col, Tint.Scale(look.Hot, vein * 0.6f + MathF.Pow(1 - n.Z, 3) * 0.5f), 0);
            }
            case Surface.Terra:
            {
                var h = noise.Fbm(n.X * 2.2f, n.Y * 2.2f, n.Z * 2.2f, 5);
                var blight = noise.Fbm(n.X * 3 + 20, n.Y * 3, n.Z * 3);
                var clouds = noise.Fbm(n.X * 3 + n.Y * 2, n.Y * 6, n.Z * 3 + 40, 4);
                Color col;
                float shine = 0;
                // Heights below 0.5 are sea, darker the deeper, and the only surface that returns
                // any shine.
                if (h < 0.5f) { col = Tint.Lerp(Tint.Scale(look.Low, 0.7f), look.Low, h * 2); shine = 1; }
                else col = Tint.Lerp(look.Mid, Tint.Scale(look.Mid, 1.3f), (h - 0.5f) * 2);
                if (blight > 0.6f) col = Tint.Lerp(col, look.High, Math.Clamp((blight - 0.6f) * 8, 0, 1));
                // Clouds begin at 0.55 and reach their cap at about 0.76; the cap of 0.85 lets
                // some ground show through.
                var cloud = Math.Clamp((clouds - 0.55f) * 4f, 0, 0.85f);
                col = Tint.Lerp(col, new Color(0.95f, 0.95f, 1f), cloud);
                // Blight colours the ground from 0.6 but glows only above 0.68, and clouds dim the
                // sea's glint by as much as they cover it.
                return (col, blight > 0.68f ? Tint.Scale(look.Hot, (blight - 0.68f) * 2) : default, shine * (1 - cloud));
            }
            default:
            {
                var col = Tint.Ramp(look.Low, look.Mid, look.High, noise.Fbm(n.X * 3, n.Y * 3, n.Z * 3, 5));
                for (var i = 0; i < 9; i++)
                {
                    // Each pixel works out the same nine craters again, so Pick must return the
                    // same value for the same arguments or the craters would break up. Picks from
                    // 0 to 1 give a z of zero or more, which puts the centres on the side facing
                    // the viewer.
                    var at = Vector3.Normalize(new Vector3(noise.Pick(i, 1) * 2 - 1, noise.Pick(i, 2) * 2 - 1, noise.Pick(i, 3) * 1.2f));
                    var size = 0.08f + 0.16f * noise.Pick(i, 4);
                    var d = Vector3.Distance(n, at) / size;
                    if (d < 1.15f)
                    {
                        // A crater: a dark floor, lit on its far wall, and a bright rim.
                        var wall = Vector3.Dot(Vector3.Normalize(n - at + new Vector3(0, 0, 1e-3f)), Light);
                        // Below 1 is the floor, from 1 to 1.15 the bright rim. The floor factor
                        // goes from 0.42 on the side nearest the light to 1.02 on the opposite
                        // wall. Overlapping craters multiply, since col carries over from one to
                        // the next.
                        col = d < 1 ? Tint.Scale(col, 0.72f - 0.3f * wall) : Tint.Scale(col, 1.18f);
                    }
                }
                return (col, default, 0);
            }
        }
    }

    /// <summary>Half the ring: the back half before the sphere, the front half after it.</summary>
    private static void RingHalf(Canvas c, float r, float tilt, Look look, bool back)
    {
        float inner = r * 1.25f, outer = r * 1.6f, squash = 0.32f;
        var (cos, sin) = (MathF.Cos(tilt), MathF.Sin(tilt));
        c.ShadeAll(p =>
        {
            // Turns the pixel into the ring's own axes, where the ring is a flattened ellipse
            // lying level.
            var x = p.X * cos + p.Y * sin;
            var y = -p.X * sin + p.Y * cos;
            // Negative y is the far half, and y of exactly 0 counts as near, so the two calls
            // together cover each point of the ring once.
            if (back != (y < 0)) return (default, 0f);
            // Dividing y by the squash turns the ellipse back into a circle, so one radius test
            // finds the ring.
            var d = MathF.Sqrt(x * x + y * y / (squash * squash));
            if (d < inner || d > outer) return (default, 0f);
            var t = (d - inner) / (outer - inner);
            var stripes = 0.6f + 0.4f * MathF.Sin(t * 40f);
            var col = Tint.Lerp(look.Mid, look.High, t);
            // Fades the innermost and outermost tenth of the ring's width, so its borders are
            // soft.
            var edge = MathF.Min(t, 1 - t) * 10f;
            return (Tint.Scale(col, back ? 0.7f : 1f), Math.Clamp(edge, 0, 1) * 0.8f * stripes);
        });
    }

    /// <summary>A surface map for the turning sphere: it wraps by longitude, so its left and right edges meet.</summary>
    public static void SurfaceMap(Canvas c, string name, Noise noise)
    {
        // The first three cases borrow a known planet's look by passing a fixed name, so a colour
        // word in the map's own name has no effect on them.
        var look = name switch
        {
            _ when name.Contains("lava") => LookOf("last of the grolls", noise),
            _ when name.Contains("vuz") => LookOf("empty void", noise),
            _ when name.Contains("cobble") || name.Contains("rock") => LookOf("wasty", noise),
            _ => LookOf(name, noise),
        };
        c.ShadeAll(p =>
        {
            // The sphere reads the middle column as the facing side and the top row as the north pole.
            var lon = p.X * MathF.PI;
            var lat = -p.Y * MathF.PI / 2;
            // At the equator, p.X of -1 and 1 both give the direction (0, 0, -1), so the two side
            // edges read the same noise; p.X of 0 gives (0, 0, 1), the facing side.
            var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
            var (col, emit, _) = SurfaceAt(look with { Eye = false }, n, noise);
            // Only the glow is added to the surface colour. No light or glint is baked in, so the
            // map looks the same whichever way the sphere turns.
            return (new Color(Math.Min(1, col.r + emit.r), Math.Min(1, col.g + emit.g), Math.Min(1, col.b + emit.b)), 1f);
        });
    }
}
