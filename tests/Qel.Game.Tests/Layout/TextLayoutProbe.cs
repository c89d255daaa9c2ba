using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Resources.Art;
using Qel.Engine.UI;

namespace Qel.Game.Tests.Layout;

/// <summary>
/// Reads a frame's texts as the backend lays them out (the engine's own metrics) and finds two visible texts whose
/// letters overlap, or a text whose letters leave its rectangle. A text covered by a picture drawn between the two
/// (a panel over the home) does not count.
/// </summary>
internal static class TextLayoutProbe
{
    private const float Tolerance = 2f;

    private readonly record struct Placed(string Name, string Text, RectF Ink, RectF Box, int Index, GameObject Source);

    public static List<string> Faults(DrawList frame)
    {
        var commands = frame.Commands;
        var texts = new List<Placed>();
        var faults = new List<string>();
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind != DrawKind.Text || c.Runs == null || c.Color.a < 0.2f || c.Rotation != 0 || c.Source == null) continue;
            var plain = string.Concat(c.Runs.Select(r => r.Text)).Trim();
            if (plain.Length == 0 || c.Runs.All(r => r.Color.a < 0.2f)) continue;
            if (c.ClipRect is { } clip && (clip.Width <= 0 || clip.Height <= 0)) continue;
            var runsOn = !c.Wrap && c.Size.X < 1; // a label that runs on from its anchor, as counters do
            var m = TextLayout.Measure(c.Runs, c.Font, c.FontSize, 1f, c.Wrap ? c.Size.X : float.PositiveInfinity);
            var box = new RectF(c.Center.X - c.Size.X / 2, c.Center.Y - c.Size.Y / 2, c.Size.X, c.Size.Y);
            var col = (int)c.Alignment % 3;
            var row = (int)c.Alignment / 3;
            var x = col switch { 0 => box.X, 1 => c.Center.X - m.Width / 2, _ => box.X + box.Width - m.Width };
            var top = row switch { 0 => box.Y + box.Height, 1 => c.Center.Y + m.Height / 2, _ => box.Y + m.Height };
            var ink = new RectF(x, top - m.Height, m.Width, m.Height);
            var label = $"\"{Short(plain)}\" ({c.Source.Name})";
            if (!runsOn && (m.Width > box.Width + Tolerance || (c.Wrap && !m.WordsFit)))
                faults.Add($"{label} is wider than its box ({m.Width:F0} > {box.Width:F0})");
            if (!runsOn && m.Height > box.Height + Tolerance + c.FontSize * 0.25f)
                faults.Add($"{label} is taller than its box ({m.Height:F0} > {box.Height:F0})");
            // What a scroll view clips away is not on screen to collide with.
            if (Visible(ink, c) is { } seenInk) texts.Add(new Placed(c.Source.Name, plain, seenInk, box, i, c.Source));
            if (Ground(commands, i, ink, frame.ClearColor) is { } ground)
                foreach (var run in c.Runs)
                {
                    // A run in a colour of its own is tagged rich text: those colours are the game's texts' own.
                    if (run.Text.Trim().Length == 0 || run.GradientTop != null || run.Color.a < 0.2f || !SameColour(run.Color, c.Color)) continue;
                    var ratio = Contrast(run.Color, ground);
                    if (ratio < MinContrast)
                    {
                        faults.Add($"{label} has a contrast of {ratio:F1}:1 against what is under it");
                        break;
                    }
                }
        }

        // Buttons: the pictures that take taps. A text over another's button, or two buttons on each other, collide.
        var buttons = new List<Placed>();
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind != DrawKind.Sprite || c.Color.a < 0.2f || c.Source == null || c.Rotation != 0) continue;
            if (c.Source.GetComponent<Button>() is not { } b || !b.isActiveAndEnabled) continue;
            if (Visible(new RectF(c.Center.X - c.Size.X / 2, c.Center.Y - c.Size.Y / 2, c.Size.X, c.Size.Y), c) is not { } rect) continue;
            buttons.Add(new Placed(c.Source.Name, c.Source.Name, rect, rect, i, c.Source));
        }
        foreach (var button in buttons)
        {
            foreach (var text in texts)
            {
                var overlap = Intersect(Shrink(text.Ink), Inset(button.Box));
                if (overlap is not { } o || o.Width * o.Height < 12f || Related(text.Source, button.Source)) continue;
                var (first, second) = text.Index < button.Index ? (text, button) : (button, text);
                if (Covered(commands, first, second.Index, o)) continue;
                faults.Add($"\"{Short(text.Text)}\" ({text.Name}) runs into the button \"{button.Name}\"");
            }
            foreach (var other in buttons)
            {
                if (other.Index <= button.Index || Related(button.Source, other.Source)) continue;
                var overlap = Intersect(Inset(button.Box), Inset(other.Box));
                if (overlap is not { } o || o.Width * o.Height < 12f || Covered(commands, button, other.Index, o)) continue;
                faults.Add($"the buttons \"{button.Name}\" and \"{other.Name}\" lie on each other");
            }
        }

        for (var a = 0; a < texts.Count; a++)
            for (var b = a + 1; b < texts.Count; b++)
            {
                var (p, q) = (texts[a], texts[b]);
                var overlap = Intersect(Shrink(p.Ink), Shrink(q.Ink));
                if (overlap is not { } o || o.Width * o.Height < 12f) continue;
                if (Related(p.Source, q.Source) || Covered(commands, p, q.Index, o)) continue;
                faults.Add($"\"{Short(p.Text)}\" ({p.Name}) and \"{Short(q.Text)}\" ({q.Name}) overlap");
            }
        return faults;
    }

    private static readonly RectF Screen = new(-270, -480, 540, 960);

    /// <summary>The part of a box its clip leaves on screen, or null when it clips all of it.</summary>
    private static RectF? Visible(RectF box, in DrawCommand c) => c.ClipRect is { } clip ? Intersect(box, clip) : box;

    /// <summary>
    /// What a player sees wrong with the panels of a frame: a text showing through a see-through panel drawn over it, a
    /// button or text leaving the screen, and a button whose middle another picture that takes taps covers.
    /// A dark veil over the whole screen dims on purpose and counts as none of these.
    /// </summary>
    public static List<string> PanelFaults(DrawList frame)
    {
        var commands = frame.Commands;
        var faults = new List<string>();
        static RectF Box(in DrawCommand c) => new(c.Center.X - MathF.Abs(c.Size.X) / 2, c.Center.Y - MathF.Abs(c.Size.Y) / 2, MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y));
        static bool WholeScreen(RectF r) => r.Width >= Screen.Width - 1 && r.Height >= Screen.Height - 1;
        bool Panel(in DrawCommand c) =>
            c.Kind == DrawKind.Sprite && c.Rotation == 0 && c.Source != null && !WholeScreen(Box(c))
            && (c.Sprite == null ? c.Size.X >= 200 && c.Size.Y >= 100 : c.Sprite.Path.Contains("Panels/", StringComparison.Ordinal));
        static float Alpha(in DrawCommand c, Vector2 at) =>
            c.Sprite == null || c.Sprite.FilePath != null ? c.Color.a : c.Color.a * PictureAt(c, at).a;

        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Source == null || c.Color.a < 0.2f || c.Rotation != 0) continue;
            if (c.ClipRect is { } clip && (clip.Width <= 0 || clip.Height <= 0)) continue;
            var box = Box(c);
            if (c.Kind == DrawKind.Text)
            {
                var plain = c.Runs == null ? "" : string.Concat(c.Runs.Select(r => r.Text)).Trim();
                if (plain.Length == 0) continue;
                var m = TextLayout.Measure(c.Runs!, c.Font, c.FontSize, 1f, c.Wrap ? c.Size.X : float.PositiveInfinity);
                var col = (int)c.Alignment % 3;
                var x = col switch { 0 => box.X, 1 => c.Center.X - m.Width / 2, _ => box.X + box.Width - m.Width };
                // A scroll view's clip keeps what it hides off the screen.
                if (Visible(new RectF(x, c.Center.Y - m.Height / 2, m.Width, m.Height), c) is not { } ink) continue;
                if (Intersect(ink, Screen) is not { } seen || seen.Width < ink.Width - Tolerance || seen.Height < ink.Height - Tolerance)
                    faults.Add($"\"{Short(plain)}\" ({c.Source.Name}) leaves the screen");
                for (var k = i + 1; k < commands.Count; k++)
                {
                    var over = commands[k];
                    if (!Panel(over) || !Box(over).Contains(ink.Center) || Related(c.Source, over.Source)) continue;
                    var a = Alpha(over, ink.Center);
                    if (a is > 0.05f and < 0.9f)
                    {
                        faults.Add($"\"{Short(plain)}\" ({c.Source.Name}) shows through the panel \"{over.Source.Name}\" ({a:F2} opaque)");
                        break;
                    }
                }
                continue;
            }
            if (c.Source.GetComponent<Button>() is not { } button || !button.isActiveAndEnabled || !button.interactable) continue;
            if (Visible(box, c) is not { } shown) continue;
            box = shown;
            if (Intersect(box, Screen) is not { } inside || inside.Width < box.Width - Tolerance || inside.Height < box.Height - Tolerance)
                faults.Add($"the button \"{c.Source.Name}\" leaves the screen");
            // Under a dark veil over the whole screen the button waits behind a window, as meant.
            string? under = null;
            var modal = false;
            for (var k = i + 1; k < commands.Count && !modal; k++)
            {
                var over = commands[k];
                if (over.Kind != DrawKind.Sprite || over.Source == null || Related(c.Source, over.Source)) continue;
                var r = Box(over);
                if (!r.Contains(c.Center)) continue;
                if (WholeScreen(r) && over.Color.a >= 0.3f) modal = true;
                else if (over.Source.GetComponent<Image>() is { raycastTarget: true, isActiveAndEnabled: true } && !WholeScreen(r)) under ??= over.Source.Name;
            }
            if (!modal && under != null) faults.Add($"the button \"{c.Source.Name}\" is under \"{under}\", which takes its taps");
        }
        return faults;
    }

    private const float MinContrast = 4.5f;

    /// <summary>
    /// The colour under the middle of a text: the pictures drawn before it there, each its tint times the mean colour of
    /// its generated picture, laid over the frame's ground. Null when a picture from a file is under it (no way to tell).
    /// </summary>
    private static Color? Ground(List<DrawCommand> commands, int textIndex, RectF ink, Color clear)
    {
        var at = ink.Center;
        var ground = clear with { a = 1f };
        for (var k = 0; k < textIndex; k++)
        {
            var c = commands[k];
            if (c.Kind != DrawKind.Sprite || c.Color.a <= 0.01f || c.Rotation != 0 || c.Fill != FillMethod.None && c.FillAmount < 1f) continue;
            if (MathF.Abs(at.X - c.Center.X) > c.Size.X / 2 || MathF.Abs(at.Y - c.Center.Y) > c.Size.Y / 2) continue;
            if (c.ClipRect is { } clip && !clip.Contains(at)) continue;
            Color picture;
            // A sprite with a material and no picture of its own shows the material's texture.
            if (c.Sprite == null && c.Material?.MainTexture is { } texture) c.Sprite = texture;
            if (c.Sprite == null) picture = Color.White;
            else if (c.Sprite.FilePath != null) return null;
            else
            {
                // The picture's own colour where the text's middle falls on it.
                picture = PictureAt(c, at);
            }
            var tint = c.Color * (c.Material?.color ?? Color.White);
            var top = new Color(picture.r * tint.r, picture.g * tint.g, picture.b * tint.b, picture.a * tint.a);
            if (c.Material?.Shader is { } shader && shader.Contains("Add", StringComparison.OrdinalIgnoreCase)) continue;
            ground = new Color(
                top.r * top.a + ground.r * (1 - top.a),
                top.g * top.a + ground.g * (1 - top.a),
                top.b * top.a + ground.b * (1 - top.a));
        }
        return ground;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Picture> Pictures = new();

    /// <summary>The generated picture's colour under a point of a sprite, as the renderer maps it, nine-sliced ones too.</summary>
    private static Color PictureAt(DrawCommand c, Vector2 at)
    {
        var art = Pictures.GetOrAdd(c.Sprite!.Path, ArtGenerator.Paint);
        var size = new Vector2(MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y));
        var from = at - (c.Center - size / 2);
        float Map(float d, float length)
        {
            if (c.Slice <= 0) return d / length;
            // The outer quarter of the picture spans the corner's size at each end; the middle half stretches.
            var cut = MathF.Min(c.Slice, MathF.Min(size.X, size.Y) / 2);
            if (d < cut) return d / cut * 0.25f;
            if (d > length - cut) return 1 - (length - d) / cut * 0.25f;
            return 0.25f + 0.5f * (d - cut) / MathF.Max(1e-3f, length - 2 * cut);
        }
        var u = Math.Clamp(Map(from.X, size.X), 0, 0.999f);
        var v = Math.Clamp(1 - Map(from.Y, size.Y), 0, 0.999f);
        return art.At((int)(u * art.Width), (int)(v * art.Height));
    }

    private static bool SameColour(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.02f;

    private static float Contrast(Color a, Color b)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => 0.2126f * Channel(c.r) + 0.7152f * Channel(c.g) + 0.0722f * Channel(c.b);
        var (la, lb) = (Luminance(a), Luminance(b));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Line boxes include leading above and below the letters; a little of it may touch a neighbour.</summary>
    private static RectF Shrink(RectF r) => new(r.X + 1, r.Y + r.Height * 0.12f, MathF.Max(0, r.Width - 2), r.Height * 0.76f);

    /// <summary>A button's picture has rounded, shaded edges; only its inner part counts.</summary>
    private static RectF Inset(RectF r) => new(r.X + 3, r.Y + 3, MathF.Max(0, r.Width - 6), MathF.Max(0, r.Height - 6));

    private static RectF? Intersect(RectF a, RectF b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>One text inside the other's object (a button's label) is one thing.</summary>
    private static bool Related(GameObject a, GameObject b)
    {
        for (var t = a.Transform; t != null; t = t.Parent) if (t == b.Transform) return true;
        for (var t = b.Transform; t != null; t = t.Parent) if (t == a.Transform) return true;
        return false;
    }

    /// <summary>A mostly opaque picture drawn after the first text and before the second, over their common part.</summary>
    private static bool Covered(List<DrawCommand> commands, Placed first, int secondIndex, RectF overlap)
    {
        for (var k = first.Index + 1; k < secondIndex; k++)
        {
            var c = commands[k];
            if (c.Kind != DrawKind.Sprite || c.Color.a < 0.5f) continue;
            var r = new RectF(c.Center.X - c.Size.X / 2, c.Center.Y - c.Size.Y / 2, c.Size.X, c.Size.Y);
            if (r.X <= overlap.X && r.Y <= overlap.Y && r.X + r.Width >= overlap.X + overlap.Width && r.Y + r.Height >= overlap.Y + overlap.Height)
                return true;
        }
        return false;
    }

    private static string Short(string s) => s.Length <= 24 ? s.Replace('\n', ' ') : s[..24].Replace('\n', ' ') + "…";
}
