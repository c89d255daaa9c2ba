using System.Numerics;

namespace Qel.Engine.Resources.Art;

/// <summary>
/// The interface's surfaces in one shape language: rounded corners, a lit top edge and a darker base. Buttons take
/// the colour in their name; panels, fields and slots share the panel colours.
/// </summary>
internal static class Frames
{
    public static void Paint(Canvas c, string name, string folder)
    {
        bool Has(string w) => name.Contains(w, StringComparison.Ordinal);
        if (Has("speech bubble")) { Bubble(c); return; }
        if (Has("input")) { Field(c, Palette.Of(name) ?? Palette.Accent); return; }
        if (Has("slot") || Has("strip")) { Surface(c, Tint.Scale(Palette.PanelFill, 0.7f) with { a = 0.9f }, Tint.Scale(Palette.PanelEdge, 0.7f), 0.22f, 0.04f); return; }
        if (Has("frame")) { Surface(c, default, Palette.PanelEdge, 0.2f, 0.08f); return; }
        if (folder.Contains("panels") || Has("panel"))
        {
            var fill = Has("fail") ? new Color(0.2f, 0.06f, 0.1f, 0.96f) : Has("success") ? new Color(0.05f, 0.16f, 0.12f, 0.96f) : Palette.PanelFill;
            // The campaign's windows stand over other screens: nothing under them shows through.
            if (Has("campaign")) fill = fill with { a = 1f };
            var edge = Has("fail") ? new Color(0.9f, 0.35f, 0.4f) : Has("success") ? new Color(0.35f, 0.9f, 0.6f) : Palette.PanelEdge;
            Surface(c, fill, edge, 0.14f, 0.025f);
            return;
        }
        var color = Palette.Of(name) ?? Palette.Accent;
        if (Has("rect")) { Surface(c, Palette.ForLightText(color), Tint.Lerp(color, Color.White, 0.35f), 0.12f, 0.03f); return; }
        Button(c, color);
    }

    /// <summary>A rounded surface with a thin edge; a clear fill draws the edge only.</summary>
    private static void Surface(Canvas c, Color fill, Color edge, float radius, float edgeWidth)
    {
        var lo = new Vector2(-0.98f);
        var hi = new Vector2(0.98f);
        c.ShadeAll(p =>
        {
            var d = Shapes.RoundRectDistance(p, lo, hi, radius);
            if (d > c.Pixel) return (default, 0f);
            var onEdge = d > -edgeWidth;
            var inside = Tint.Lerp(Tint.Scale(fill, 1.25f) with { a = fill.a }, fill, (p.Y + 1) / 2);
            return onEdge ? (edge, c.Cover(d)) : (inside, inside.a);
        });
    }

    private static void Button(Canvas c, Color color)
    {
        var lo = new Vector2(-0.98f, -0.96f);
        var hi = new Vector2(0.98f, 0.96f);
        // The label sits on the middle band, so that is where white text must read.
        var middle = Palette.ForLightText(color);
        var top = Tint.Lerp(middle, Color.White, 0.14f);
        var bottom = Tint.Scale(middle, 0.75f);
        c.ShadeAll(p =>
        {
            var d = Shapes.RoundRectDistance(p, lo, hi, 0.3f);
            if (d > c.Pixel) return (default, 0f);
            var col = Tint.Lerp(top, bottom, (p.Y + 1) / 2);
            // A lit rim along the top and a shade along the bottom give the button its depth.
            if (d > -0.06f) col = Tint.Lerp(Tint.Lerp(col, Color.White, 0.35f), Tint.Scale(col, 0.7f), (p.Y + 1) / 2);
            return (col, c.Cover(d));
        });
    }

    private static void Field(Canvas c, Color edge)
    {
        var lo = new Vector2(-0.98f);
        var hi = new Vector2(0.98f);
        c.ShadeAll(p =>
        {
            var d = Shapes.RoundRectDistance(p, lo, hi, 0.2f);
            if (d > c.Pixel) return (default, 0f);
            return d > -0.05f ? (edge, c.Cover(d)) : (new Color(0.04f, 0.05f, 0.1f, 0.92f), 0.92f);
        });
    }

    private static void Bubble(Canvas c)
    {
        var fill = new Color(0.95f, 0.96f, 1f);
        var lo = new Vector2(-0.98f, -0.98f);
        var hi = new Vector2(0.98f, 0.98f);
        c.ShadeAll(p =>
        {
            var d = Shapes.RoundRectDistance(p, lo, hi, 0.35f);
            if (d > c.Pixel) return (default, 0f);
            return d > -0.04f ? (new Color(0.55f, 0.62f, 0.9f), c.Cover(d)) : (Tint.Lerp(fill, new Color(0.85f, 0.88f, 0.98f), (p.Y + 1) / 2), 1f);
        });
    }

    /// <summary>Anything the generator has no drawing for: a plain tile in the path's own colours.</summary>
    public static void Tile(Canvas c, Placeholder look)
    {
        var edge = 5f / 128 * 2;
        c.ShadeAll(p =>
        {
            var d = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
            return (d > 1 - edge ? look.Accent : look.Color, 1f);
        });
    }
}
