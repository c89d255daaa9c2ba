using System.Numerics;
using Qel.Engine.Raylib;
using Qel.Engine.Rendering;
using TextLayout = Qel.Engine.Raylib.TextLayout;

namespace Qel.Engine.Tests.Window;

public sealed class TextLayoutTests
{
    /// <summary>Every character half a size wide and lines 1.2 sizes high, so positions are easy to reckon.</summary>
    private sealed class HalfEm : IGlyphMetrics
    {
        public static readonly HalfEm Instance = new();
        public float Advance(char c, float size) => size / 2;
        public float LineHeight(float size) => size * 1.2f;
    }

    private static TextRun Run(string text, float size = 0, Color? color = null, bool bold = false) => new(text, color ?? Color.White, bold, false, size);

    private static TextBox Box(float w, float h, float size = 10, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true) =>
        new(new Vector2(w, h), size, align, wrap, false, 0, 0);

    private static TextLayout Lay(TextRun[] runs, in TextBox box)
    {
        var layout = new TextLayout();
        layout.Build(runs, runs.Select(_ => (IGlyphMetrics)HalfEm.Instance).ToArray(), HalfEm.Instance, box);
        return layout;
    }

    /// <summary>The laid-out text line by line, rebuilt from the segments' rows.</summary>
    private static List<string> Lines(TextLayout layout, TextRun[] runs) =>
        layout.Segments.GroupBy(p => MathF.Round(p.LineTop, 2)).OrderBy(g => g.Key)
            .Select(row => string.Join(" ", row.OrderBy(p => p.X).Select(p => runs[p.Run].Text.Substring(p.Start, p.Length))))
            .ToList();

    [Theory]
    [InlineData(200f, new[] { "the quick brown fox" })]
    [InlineData(50f, new[] { "the quick", "brown fox" })]   // "the quick" is 9 characters, 45 units
    [InlineData(44f, new[] { "the", "quick", "brown", "fox" })]
    [InlineData(15f, new[] { "the", "qui", "ck", "bro", "wn", "fox" })] // longer than a line: broken between characters
    public void WrapsBetweenWordsToTheBoxWidth(float width, string[] expected)
    {
        var runs = new[] { Run("the quick brown fox") };
        var layout = Lay(runs, Box(width, 500));
        Assert.Equal(expected, Lines(layout, runs));
        Assert.Equal(width >= 25f, layout.Fits); // a broken word does not count as fitting
    }

    [Fact]
    public void WithoutWrappingOnlyExplicitBreaksStartLines()
    {
        var runs = new[] { Run("first line\nsecond\n\nfourth\n") };
        var layout = Lay(runs, Box(20, 500, wrap: false));
        Assert.Equal(new[] { "first line", "second", "fourth" }, Lines(layout, runs));
        Assert.Equal(5, layout.LineCount); // the empty line and the one after the last break count too
        var fourth = layout.Segments.Single(p => runs[0].Text.Substring(p.Start, p.Length) == "fourth");
        Assert.Equal(3 * 12f, fourth.LineTop, 3);
        Assert.Equal(5 * 12f, layout.Extent.Y, 3);
    }

    [Fact]
    public void AWordSplitAcrossStyledRunsWrapsAsOneWord()
    {
        // "ab" + "cd" are one word, 20 wide: "xxx ab" alone would fit in 35, "xxx abcd" does not.
        var runs = new[] { Run("xxx ab"), Run("cd", color: Color.Red), Run(" y") };
        var layout = Lay(runs, Box(35, 500));
        Assert.Equal(new[] { "xxx", "ab cd y" }, Lines(layout, runs));
        var cd = layout.Segments.Single(p => p.Run == 1);
        var ab = layout.Segments.Single(p => p.Run == 0 && p.Start == 4);
        Assert.Equal(ab.X + 10, cd.X, 3); // glued on, no space between
    }

    [Theory]
    // anchor, expected x and line top of a single 40 x 12 word in a 100 x 50 box
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 30, 0)]
    [InlineData(TextAnchor.UpperRight, 60, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 19)]
    [InlineData(TextAnchor.MiddleCenter, 30, 19)]
    [InlineData(TextAnchor.MiddleRight, 60, 19)]
    [InlineData(TextAnchor.LowerLeft, 0, 38)]
    [InlineData(TextAnchor.LowerCenter, 30, 38)]
    [InlineData(TextAnchor.LowerRight, 60, 38)]
    public void PlacesTextByItsAnchor(TextAnchor anchor, float x, float top)
    {
        var layout = Lay(new[] { Run("abcdefgh") }, Box(100, 50, align: anchor));
        var segment = Assert.Single(layout.Segments);
        Assert.Equal(x, segment.X, 3);
        Assert.Equal(top, segment.LineTop, 3);
    }

    [Fact]
    public void TrailingSpacesCountForAlignmentExceptAtAWrap()
    {
        // Right-aligned: "ab  " keeps its two spaces (a caret after a typed space stays at the end); the
        // spaces where "cd" wraps off the first line vanish.
        var runs = new[] { Run("aaaa   cd\nab  ") };
        var layout = Lay(runs, Box(40, 100, align: TextAnchor.UpperRight));
        Assert.Equal(new[] { "aaaa", "cd", "ab" }, Lines(layout, runs));
        Assert.Equal(new[] { 20f, 30f, 20f }, layout.Segments.Select(p => p.X).ToArray());
    }

    [Theory]
    // box width, height, expected size: the largest from 40 down that fits, never below 8
    [InlineData(400f, 100f, 40f)]
    [InlineData(100f, 100f, 18f)]  // eleven characters, half a size each: 99 wide
    [InlineData(60f, 100f, 24f)]   // wrapping: "hello" / "world", five characters wide
    [InlineData(60f, 50f, 20f)]    // two lines of 1.2 sizes must fit 50 high
    [InlineData(5f, 5f, 8f)]       // nothing fits: the smallest allowed
    public void BestFitShrinksUntilTheTextFits(float width, float height, float size)
    {
        var runs = new[] { Run("hello world") };
        var box = new TextBox(new Vector2(width, height), 28, TextAnchor.MiddleCenter, width == 60f, true, 8, 40);
        var layout = Lay(runs, box);
        Assert.Equal(size, layout.FontSize);
        Assert.Equal(size > 8f, layout.Fits);
    }

    [Fact]
    public void RunsWithTheirOwnSizeScaleWithBestFitAndShareTheBaseline()
    {
        // Base size 20 and a run at 40 (twice the base); best fit has to halve both to fit 24 high.
        var runs = new[] { Run("aa "), Run("BB", size: 40) };
        var layout = Lay(runs, new TextBox(new Vector2(1000, 24), 20, TextAnchor.UpperLeft, false, true, 1, 20));
        Assert.Equal(10f, layout.FontSize);
        var small = layout.Segments.Single(p => p.Run == 0);
        var big = layout.Segments.Single(p => p.Run == 1);
        Assert.Equal(20f, big.Size);
        Assert.Equal(small.Top + small.Height * TextLayout.Baseline, big.Top + big.Height * TextLayout.Baseline, 3);
    }

    [Fact]
    public void SyntheticBoldIsWiderButABoldFaceIsNot()
    {
        var runs = new[] { Run("aaaa", bold: true), Run("b") };
        var layout = Lay(runs, Box(1000, 100));
        Assert.Equal(4 * 5 * TextLayout.BoldWidening, layout.Segments.Single(p => p.Run == 1).X, 3);
        var face = new Resources.ResourceCache(null, new Log(null)).LoadFont("Fonts/Bold");
        var withFace = new[] { Run("aaaa", bold: true) with { Font = face }, Run("b") };
        Assert.Equal(20f, Lay(withFace, Box(1000, 100)).Segments.Single(p => p.Run == 1).X, 3);
    }
}
