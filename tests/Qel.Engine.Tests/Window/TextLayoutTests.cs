using System.Numerics;
using Qel.Engine.Raylib;
using Qel.Engine.Rendering;

namespace Qel.Engine.Tests.Window;

public sealed class TextLayoutTests
{
    /// <summary>Every character half a size wide, so widths are easy to reckon; counts the measuring it does.</summary>
    private sealed class HalfEm : IGlyphMetrics
    {
        public int Calls;
        public float Advance(int codepoint, float size)
        {
            Calls++;
            return size / 2;
        }
    }

    private static TextRun Run(string text, float size = 0, Color? color = null) => new(text, color ?? Color.White, false, false, size);

    private static TextBox Box(float w, float h, float size = 10, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true) =>
        new(new Vector2(w, h), size, align, wrap, false, 0, 0);

    /// <summary>The laid-out text line by line, rebuilt from the pieces' rows.</summary>
    private static List<string> Lines(TextLayout layout, TextRun[] runs)
    {
        var lines = new List<string>();
        foreach (var row in layout.Pieces.GroupBy(p => MathF.Round(p.Y, 2)).OrderBy(g => g.Key))
            lines.Add(string.Join(" ", row.OrderBy(p => p.X).Select(p => runs[p.Run].Text.Substring(p.Start, p.Length))));
        return lines;
    }

    [Theory]
    [InlineData(200f, new[] { "the quick brown fox" })]
    [InlineData(50f, new[] { "the quick", "brown fox" })]   // "the quick" is 9 characters, 45 units
    [InlineData(44f, new[] { "the", "quick", "brown", "fox" })]
    [InlineData(10f, new[] { "the", "quick", "brown", "fox" })] // words longer than the box stay whole
    public void WrapsBetweenWordsToTheBoxWidth(float width, string[] expected)
    {
        var runs = new[] { Run("the quick brown fox") };
        var layout = new TextLayout();
        layout.Build(runs, Box(width, 500), new HalfEm());
        Assert.Equal(expected, Lines(layout, runs));
    }

    [Fact]
    public void WithoutWrappingOnlyExplicitBreaksStartLines()
    {
        var runs = new[] { Run("first line\nsecond\n\nfourth") };
        var layout = new TextLayout();
        layout.Build(runs, Box(20, 500, wrap: false), new HalfEm());
        Assert.Equal(new[] { "first line", "second", "fourth" }, Lines(layout, runs));
        Assert.Equal(4, layout.LineCount);
        var fourth = layout.Pieces.Single(p => runs[0].Text.Substring(p.Start, p.Length) == "fourth");
        Assert.Equal(3 * 10 * TextLayout.LineSpacing, fourth.Y, 3);
    }

    [Fact]
    public void AWordSplitAcrossStyledRunsWrapsAsOneWord()
    {
        // "ab" + "cd" are one word, 20 wide: "xxx ab" alone would fit in 35, "xxx abcd" does not.
        var runs = new[] { Run("xxx ab"), Run("cd", color: Color.Red), Run(" y") };
        var layout = new TextLayout();
        layout.Build(runs, Box(35, 500), new HalfEm());
        Assert.Equal(new[] { "xxx", "ab cd y" }, Lines(layout, runs));
        var cd = layout.Pieces.Single(p => p.Run == 1);
        var ab = layout.Pieces.Single(p => p.Run == 0 && p.Start == 4);
        Assert.Equal(ab.X + 10, cd.X, 3); // glued on, no space between
    }

    [Theory]
    // anchor, expected x and y of a single 40x10 word in a 100x50 box
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 30, 0)]
    [InlineData(TextAnchor.UpperRight, 60, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 20)]
    [InlineData(TextAnchor.MiddleCenter, 30, 20)]
    [InlineData(TextAnchor.MiddleRight, 60, 20)]
    [InlineData(TextAnchor.LowerLeft, 0, 40)]
    [InlineData(TextAnchor.LowerCenter, 30, 40)]
    [InlineData(TextAnchor.LowerRight, 60, 40)]
    public void PlacesTextByItsAnchor(TextAnchor anchor, float x, float y)
    {
        var runs = new[] { Run("abcdefgh") };
        var layout = new TextLayout();
        layout.Build(runs, Box(100, 50, align: anchor), new HalfEm());
        var piece = Assert.Single(layout.Pieces);
        Assert.Equal(x, piece.X, 3);
        Assert.Equal(y, piece.Y, 3);
    }

    [Fact]
    public void EachLineIsAlignedOnItsOwnWithoutTrailingSpaces()
    {
        var runs = new[] { Run("abcd   \nab") };
        var layout = new TextLayout();
        layout.Build(runs, Box(100, 50, align: TextAnchor.UpperRight), new HalfEm());
        Assert.Equal(new[] { 80f, 90f }, layout.Pieces.Select(p => p.X).ToArray());
    }

    [Theory]
    // box width, height, expected size: the largest from 40 down that fits, never below 8
    [InlineData(400f, 100f, 40f)]
    [InlineData(100f, 100f, 18f)]  // eleven characters, half a size each: 99 wide
    [InlineData(60f, 100f, 24f)]   // wrapping: "hello" / "world", five characters wide
    [InlineData(5f, 5f, 8f)]       // nothing fits: the smallest allowed
    public void BestFitShrinksUntilTheTextFits(float width, float height, float size)
    {
        var runs = new[] { Run("hello world") };
        var layout = new TextLayout();
        var box = new TextBox(new Vector2(width, height), 28, TextAnchor.MiddleCenter, width == 60f, true, 8, 40);
        layout.Build(runs, box, new HalfEm());
        Assert.Equal(size, layout.FontSize);
        Assert.Equal(size > 8f, layout.Fits);
    }

    [Fact]
    public void RunsWithTheirOwnSizeScaleWithBestFitAndShareTheBaseline()
    {
        // Base size 20 and a run at 40 (twice the base); best fit halves both.
        var runs = new[] { Run("aa "), Run("BB", size: 40) };
        var layout = new TextLayout();
        layout.Build(runs, new TextBox(new Vector2(1000, 20), 20, TextAnchor.UpperLeft, false, true, 1, 20), new HalfEm());
        Assert.Equal(10f, layout.FontSize);
        var small = layout.Pieces.Single(p => p.Run == 0);
        var big = layout.Pieces.Single(p => p.Run == 1);
        Assert.Equal(20f, big.Size);
        Assert.Equal(small.Y + small.Size * TextLayout.Baseline, big.Y + big.Size * TextLayout.Baseline, 3);
    }

    [Fact]
    public void LaysOutAgainOnlyWhenSomethingChanged()
    {
        var runs = new[] { Run("some words to measure") };
        var metrics = new HalfEm();
        var layout = new TextLayout();
        layout.Update(runs, Box(60, 100), metrics);
        var first = metrics.Calls;
        layout.Update(runs, Box(60, 100), metrics);
        Assert.Equal(first, metrics.Calls);
        layout.Update(runs, Box(200, 100), metrics);
        Assert.True(metrics.Calls > first);
        Assert.Single(Lines(layout, runs));
        layout.Update(new[] { Run("other") }, Box(200, 100), metrics);
        Assert.Equal("other", Lines(layout, new[] { Run("other") }).Single());
    }

    [Theory]
    // command colour, run colours, expected fade
    [InlineData(1f, 1f, 1f, 0.5f, 1f, 0.5f)]   // an opaque text faded to half by its group
    [InlineData(1f, 1f, 1f, 0.25f, 0.5f, 0.5f)] // a half-transparent text under a half group
    [InlineData(0f, 0f, 1f, 0.3f, 1f, 0.3f)]   // no run has the command's colour: the command's alpha
    public void RecoversTheGroupFadeThatRunsDoNotCarry(float r, float g, float b, float commandAlpha, float runAlpha, float expected)
    {
        var runs = new[] { new TextRun("tag", Color.Red, false, false, 0), new TextRun("plain", new Color(1, 1, 1, runAlpha), false, false, 0) };
        Assert.Equal(expected, RaylibRenderer.GroupAlpha(new Color(r, g, b, commandAlpha), runs), 4);
    }

    [Theory]
    [InlineData("Player/eye of groll 256", "Ey")]
    [InlineData("Textures/Buttons/buttonBlue", "Bu")]
    [InlineData("ITEMS/x", "X")]
    [InlineData("Asteroids/7 rocks", "7")]
    [InlineData("Folder/", "?")]
    public void PlaceholderLabelsAreTheNamesFirstLetters(string path, string label)
    {
        Assert.Equal(label, Placeholders.Label(path));
    }
}
