/*
 * Checks rich text tags from the markup down to the pixels. DrawTable builds all rows as labels in
 * a headless game's scene, steps the game once and has the test window draw the resulting frame.
 * EachTagDrawsItsStyle then cuts the styled and the plain label of one row out of that frame as a
 * Patch and compares their extents and colour counts. The colour predicates decide which pixels
 * count, and the comparisons are mostly ratios between the two labels, so they depend little on
 * the window's scale.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.Window;

/// <summary>
/// Rich text as a scene's <see cref="Text"/> components emit it, drawn by the window: one frame holds a row per
/// tag, each row a styled label on the left and a plain one to compare it with on the right.
/// Set QEL_TEST_CAPTURES to a folder to keep the frame as a picture.
/// </summary>
[Collection("Window")]
public sealed class RichTextRenderingTests
{
    /// <summary>
    /// FontSize applies to both labels, so any difference between them comes from the tags. Grey
    /// puts a grey backdrop behind the row.
    /// </summary>
    private sealed record Row(string Name, string Styled, string Plain, int FontSize = 40, bool Grey = false);

    /// <summary>
    /// A row's position in this array sets its height on the canvas, and its name has to match an
    /// InlineData value and a case in the switch below.
    /// </summary>
    private static readonly Row[] Rows =
    {
        new("color", "<color=#FF0000>Word</color>", "Word"),
        new("size", "<size=56>Hi</size>", "Hi", FontSize: 28),
        new("bold", "<b>Word</b>", "Word"),
        new("mono", "<font=\"DroidSansMono Normal\">iiii</font>", "iiii"),
        new("outline", "<font=\"Droidiga SDF Outline\">OHO</font>", "<font=\"Droidiga SDF\">OHO</font>", Grey: true),
        new("gradient", "<gradient=\"yellow orange\">HHH</gradient>", "<color=#FFC000>HHH</color>"),
        new("nested", "<color=#00FF00>AA<b><color=#FF0000>AAA</color></b>AA</color>", "<color=#00FF00>AAAAAAA</color>", FontSize: 36),
        new("unknown", "<u>Hi</u>", "Hi", FontSize: 36),
    };

    /// <summary>
    /// Boxes are slightly smaller than their spacing: 104 in 110 vertically and 260 in 270
    /// horizontally. Keep these gaps, or a patch may pick up pixels of its neighbour.
    /// </summary>
    private const float RowHeight = 110, ColumnX = 135, BoxWidth = 260, BoxHeight = 104;
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// The eight rows run from 385 down to 385 - 7 * 110 = -385, so the table is centred. Another
    /// row would need a new start or a smaller height.
    /// </summary>
    private static float RowY(int i) => 385 - i * RowHeight;

    /// <summary>The frame of the whole table, drawn from a headless game's scene.</summary>
    private static void DrawTable(TestWindow w)
    {
        using var game = TestGame.Start(("RichText", () =>
        {
            var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
            for (var i = 0; i < Rows.Length; i++)
            {
                var row = Rows[i];
                // The backdrop is created before the row's labels, so that they are drawn over it.
                if (row.Grey) UiBuilder.Picture(row.Name + " backdrop", canvas, null, new Vector2(0, RowY(i)), new Vector2(540, RowHeight - 2), Grey);
                UiBuilder.Label(row.Name + " styled", canvas, row.Styled, new Vector2(-ColumnX, RowY(i)), new Vector2(BoxWidth, BoxHeight), row.FontSize);
                UiBuilder.Label(row.Name + " plain", canvas, row.Plain, new Vector2(ColumnX, RowY(i)), new Vector2(BoxWidth, BoxHeight), row.FontSize);
            }
        }));
        // The frame read below exists only once the game has been stepped.
        game.Step();
        // Eight rows of two labels plus one backdrop make 17 commands, so a label must come out as
        // a single command however many styles it holds.
        Assert.Equal(Rows.Length * 2 + Rows.Count(r => r.Grey), game.Game.LastFrame.Commands.Count);
        var frame = w.Render(game.Game.LastFrame);
        // An unset or empty variable skips the saving.
        if (Environment.GetEnvironmentVariable("QEL_TEST_CAPTURES") is { Length: > 0 } dir) frame.Save(Path.Combine(dir, "richtext.png"));
    }

    [WindowTheory]
    [InlineData("color")]
    [InlineData("size")]
    [InlineData("bold")]
    [InlineData("mono")]
    [InlineData("outline")]
    [InlineData("gradient")]
    [InlineData("nested")]
    [InlineData("unknown")]
    public void EachTagDrawsItsStyle(string name)
    {
        using var w = new TestWindow();
        DrawTable(w);
        // A name missing from Rows would give -1 and look at a place above the table, so the two
        // lists must agree.
        var index = Array.FindIndex(Rows, r => r.Name == name);
        var styled = Patch.Of(w, new Vector2(-ColumnX, RowY(index)));
        var plain = Patch.Of(w, new Vector2(ColumnX, RowY(index)));
        var (s, p) = (styled.Extent(Lit), plain.Extent(Lit));
        // The outline row's backdrop has a brightness of 0.5, right at the limit of Lit, so lit
        // pixels cannot tell its glyphs from the backdrop. Its own case counts white pixels
        // instead.
        if (name != "outline")
        {
            Assert.True(s.Count > 30, $"{name}: the styled label should be drawn ({s.Count} lit pixels)");
            Assert.True(p.Count > 30, $"{name}: the plain label should be drawn ({p.Count} lit pixels)");
        }

        switch (name)
        {
            case "color":
                Assert.True(styled.Count(Red) > 20, $"red pixels in the coloured word: {styled.Count(Red)}");
                Assert.Equal(0, styled.Count(White));
                Assert.True(plain.Count(White) > 20, $"white pixels in the plain word: {plain.Count(White)}");
                Assert.Equal(0, plain.Count(Red));
                break;
            case "size":
                // The tag asks for 56 against a base of 28. The limit of 1.6 instead of 2 leaves
                // room for whole-pixel rounding on small glyphs.
                Assert.True(s.Height > p.Height * 1.6f, $"a run at twice the size should be about twice as tall: {s.Height} vs {p.Height} pixels");
                Assert.True(s.Width > p.Width * 1.6f, $"and about twice as wide: {s.Width} vs {p.Width} pixels");
                break;
            case "bold":
                Assert.True(s.Width > p.Width * 1.04f, $"bold should be wider: {s.Width} vs {p.Width} pixels");
                Assert.True(s.Count > p.Count * 1.15f, $"and heavier: {s.Count} vs {p.Count} lit pixels");
                // Bold may add width and weight but not height, apart from a pixel of rounding.
                Assert.InRange(s.Height, p.Height - 1, p.Height + 1);
                break;
            case "mono":
                // DejaVu Sans's "i" advances 0.28 em, the mono face's 0.6 em.
                Assert.True(s.Width > p.Width * 1.5f, $"the mono face's \"iiii\" should be much wider: {s.Width} vs {p.Width} pixels");
                break;
            case "outline":
            {
                Assert.True(styled.Count(White) > 30 && plain.Count(White) > 30, "both runs should show their white fill over the grey");
                // The plain run has no dark pixels on the grey, so those in the styled run come
                // from its outline.
                Assert.Equal(0, plain.Count(Dark));
                var dark = styled.Points(Dark).ToList();
                Assert.True(dark.Count > 40, $"an outline should darken pixels around the glyphs ({dark.Count})");
                var bright = styled.Points(White).ToList();
                // A dark pixel hugs the glyph when a white one lies within 5 window pixels both
                // across and down. An outline drawn in the wrong place would fail this even with
                // enough dark pixels.
                var hugging = dark.Count(d => bright.Any(b => Math.Abs(b.x - d.x) <= 5 && Math.Abs(b.y - d.y) <= 5));
                Assert.True(hugging >= dark.Count * 0.95, $"the dark pixels should hug the bright ones ({hugging} of {dark.Count})");
                // The styled width takes in everything that differs from the backdrop, fill and
                // outline alike, while the plain width is the white fill alone.
                Assert.True(styled.Extent(c => !IsNear(Grey, c, 0.1f)).Width > plain.Extent(White).Width, "the outline should reach beyond the fill");
                break;
            }
            case "gradient":
            {
                var (top, bottom) = styled.TopAndBottomGreen();
                // Yellow and orange both have full red and differ in green, so green alone
                // measures the gradient.
                Assert.True(top - bottom > 0.12f, $"the top should be yellower than the bottom: green {top:F2} at the top, {bottom:F2} at the bottom");
                Assert.InRange(top, 0.7f, 1f);
                Assert.InRange(bottom, 0.45f, 0.8f);
                var (flatTop, flatBottom) = plain.TopAndBottomGreen();
                // The plain label is a flat #FFC000. It shows that the measurement itself does not
                // produce a difference between top and bottom.
                Assert.True(MathF.Abs(flatTop - flatBottom) < 0.04f, $"a flat colour stays flat: {flatTop:F2} vs {flatBottom:F2}");
                break;
            }
            case "nested":
            {
                // Only three of the seven letters are bold, so the limit is lower than the 1.04 of
                // the all-bold row.
                Assert.True(s.Width > p.Width * 1.025f, $"the bold middle should widen the line: {s.Width} vs {p.Width} pixels");
                // The red letters take up about 2/7 to 5/7 of the line, or 29% to 71%. The bounds
                // below are 20% and 80%, which leaves room for the wider bold glyphs.
                var reds = styled.Points(Red).ToList();
                Assert.True(reds.Count > 20, $"the inner colour should show ({reds.Count} red pixels)");
                // Three "A"s in seven: the red stays within the middle, the outer green shows again after it.
                Assert.All(reds, r => Assert.InRange(r.x, s.MinX + s.Width / 5, s.MaxX - s.Width / 5));
                var greens = styled.Points(Green).ToList();
                Assert.Contains(greens, g => g.x < s.MinX + s.Width / 5);
                Assert.Contains(greens, g => g.x > s.MaxX - s.Width / 5);
                Assert.Equal(0, plain.Count(Red));
                break;
            }
            case "unknown":
                // Drawn as typed, the styled label has nine characters against two, which is why
                // the limits are so high.
                Assert.True(s.Count > p.Count * 2.5f, $"an unknown tag should be drawn as typed: {s.Count} vs {p.Count} lit pixels");
                Assert.True(s.Width > p.Width * 3f, $"and take its room: {s.Width} vs {p.Width} pixels");
                break;
            default:
                // A row name without checks of its own fails here instead of passing unnoticed.
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    /// <summary>
    /// Goes by the strongest channel, so pure red or green text counts as lit just like white.
    /// </summary>
    private static bool Lit(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) > 0.5f;
    private static bool White(Color c) => c.r > 0.85f && c.g > 0.85f && c.b > 0.85f;
    private static bool Red(Color c) => c.r > 0.8f && c.g < 0.25f && c.b < 0.25f;
    private static bool Green(Color c) => c.g > 0.7f && c.r < 0.3f && c.b < 0.3f;
    /// <summary>
    /// The grey backdrop adds up to 1.5, far above this limit, so it is not taken for an outline.
    /// </summary>
    private static bool Dark(Color c) => c.r + c.g + c.b < 0.6f;

    private static bool IsNear(Color expected, Color actual, float tolerance) =>
        MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance && MathF.Abs(expected.b - actual.b) <= tolerance;

    /// <summary>
    /// Bounds of the matching pixels, with both ends included: MinX 10 and MaxX 12 make a width of
    /// 3.
    /// </summary>
    private readonly record struct Extent(int Count, int MinX, int MaxX, int MinY, int MaxY)
    {
        /// <summary>
        /// With no pixels the bounds still hold their extreme starting values, and subtracting them
        /// would overflow to a meaningless size.
        /// </summary>
        public int Width => Count == 0 ? 0 : MaxX - MinX + 1;
        public int Height => Count == 0 ? 0 : MaxY - MinY + 1;
    }

    /// <summary>The window pixels of one label's box, with coordinates in window pixels (y down).</summary>
    private sealed class Patch
    {
        private readonly List<(int x, int y, Color c)> pixels = new();

        public static Patch Of(TestWindow w, Vector2 center)
        {
            var box = w.Window.Renderer.Letterbox;
            var a = box.CanvasToWindow(center + new Vector2(-BoxWidth / 2, BoxHeight / 2));
            var b = box.CanvasToWindow(center + new Vector2(BoxWidth / 2, -BoxHeight / 2));
            var patch = new Patch();
            // Rounds inwards, so only pixels inside the box are taken: edges at 10.3 and 50.7 give
            // 11 to 49.
            for (var y = (int)MathF.Ceiling(a.Y); y < (int)b.Y; y++)
                for (var x = (int)MathF.Ceiling(a.X); x < (int)b.X; x++)
                    patch.pixels.Add((x, y, w.Last!.GetPixel(x, y)));
            return patch;
        }

        /// <summary>
        /// Evaluated anew on each enumeration, so callers that go through the points repeatedly
        /// store them in a list first.
        /// </summary>
        public IEnumerable<(int x, int y)> Points(Func<Color, bool> which) => pixels.Where(p => which(p.c)).Select(p => (p.x, p.y));

        public int Count(Func<Color, bool> which) => pixels.Count(p => which(p.c));

        public Extent Extent(Func<Color, bool> which)
        {
            // Starts with the bounds inside out, so the first matching pixel sets all four of
            // them.
            var e = new Extent(0, int.MaxValue, int.MinValue, int.MaxValue, int.MinValue);
            foreach (var (x, y, c) in pixels)
                if (which(c)) e = new Extent(e.Count + 1, Math.Min(e.MinX, x), Math.Max(e.MaxX, x), Math.Min(e.MinY, y), Math.Max(e.MaxY, y));
            return e;
        }

        /// <summary>Mean green of the glyphs' solid (full red) pixels in the top and the bottom quarter of their height.</summary>
        public (float top, float bottom) TopAndBottomGreen()
        {
            // Blended edge pixels mix in the background and would distort the mean green, so only
            // those with nearly full red are kept.
            var solid = pixels.Where(p => p.c.r > 0.9f).ToList();
            Assert.True(solid.Count > 30, $"the glyphs should be drawn ({solid.Count} solid pixels)");
            int minY = solid.Min(p => p.y), maxY = solid.Max(p => p.y);
            // With solid rows 10 to 49 a quarter is 10 rows: the top takes 10 to 19 and the bottom
            // 40 to 49. The first and last rows always qualify, so neither average runs on an
            // empty set.
            var quarter = (maxY - minY + 1) / 4f;
            var top = solid.Where(p => p.y < minY + quarter).Average(p => p.c.g);
            var bottom = solid.Where(p => p.y > maxY - quarter).Average(p => p.c.g);
            return ((float)top, (float)bottom);
        }
    }
}
