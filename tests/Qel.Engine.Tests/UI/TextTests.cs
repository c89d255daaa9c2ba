/*
 * Checks how text is measured, wrapped, fitted to a box and handed to the renderer. A test starts
 * a headless game on an empty scene, builds a label inside game.Do and reads results back the same
 * way; the damaged-font cases need no game and load bytes from a temporary file. Tests that look
 * at draw commands call game.Step first, because CommandsOf reads the last rendered frame.
 * Expected sizes come from the font's own metrics where possible, so most cases do not depend on
 * hand-copied pixel widths.
 */
using Qel.Engine.Hosting;
using System.Numerics;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public sealed class TextTests
{
    [Fact]
    public void FontMetricsComeFromTheFontFile()
    {
        using var game = UiTestHost.Start();
        var (sans, mono) = game.Do(() => (game.World.Resources.DefaultFont.Metrics, game.World.Resources.LoadFont("Fonts/DejaVuSansMono").Metrics));
        // Loading a font can quietly end in the built-in measures, so this makes sure that the
        // numbers below come from the file.
        Assert.NotSame(FontMetrics.Fallback, sans);
        Assert.True(sans.Advance('i', 100) < sans.Advance('W', 100) / 2, "a proportional face has narrow i and wide W");
        Assert.Equal(mono.Advance('i', 100), mono.Advance('W', 100), 3);
        // DejaVu: ascender 1901, descender -483, units per em 2048.
        Assert.Equal(116.4f, sans.LineHeight(100), 1);
        // A width is the sum of the advances: three times the letter's advance, with nothing added
        // between letters.
        Assert.Equal(sans.Advance('a', 10) * 3, sans.Width("aaa", 10), 3);
    }

    // A damaged font file falls back to the built-in measures instead of failing the game.
    [Theory]
    [InlineData("empty")]
    [InlineData("cut after the table list")]
    [InlineData("a table reaching past the end")]
    [InlineData("a table list longer than the file")]
    [InlineData("noise")]
    public void ADamagedFontFileMeasuresWithTheFallback(string damage)
    {
        var good = File.ReadAllBytes(Path.Combine(AssetsLocator.Find()!, "Fonts", "DejaVuSans.ttf"));
        // A TrueType file starts with a 12-byte header whose big-endian table count is at byte 4;
        // 16-byte table records follow. Cutting at 12 + 16 * tables therefore leaves a complete
        // list that points at data no longer there.
        var tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(good.AsSpan(4));
        // In a table record the length is at byte 12. The value 0x7FFFFFF0 is 15 below the largest
        // int, so adding it to a table's offset overflows signed 32-bit arithmetic. A count of
        // 0xFFFF asks for about a megabyte of records in a 200-byte file. The noise uses a fixed
        // seed, so a failure can be repeated.
        var bytes = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "cut after the table list" => good[..(12 + 16 * tables)],
            "a table reaching past the end" => Damaged(good, b => System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(TableRecord(b, "cmap") + 12), 0x7FFFFFF0)),
            "a table list longer than the file" => Damaged(good[..200], b => System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 0xFFFF)),
            _ => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 4096),
        };
        var file = Path.Combine(Path.GetTempPath(), $"qel-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(file, bytes);
        try { Assert.Same(FontMetrics.Fallback, FontMetrics.Load(file)); }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Finds where a table's 16-byte record starts by stepping through the list after the header.
    /// The tag has to be in the font: the loop has no end of its own, and GetString throws once it
    /// is past the array.
    /// </summary>
    private static int TableRecord(byte[] font, string tag)
    {
        for (var at = 12; ; at += 16)
            if (System.Text.Encoding.ASCII.GetString(font, at, 4) == tag) return at;
    }

    /// <summary>
    /// Works on a clone, so the caller's array keeps its bytes.
    /// </summary>
    private static byte[] Damaged(byte[] bytes, Action<byte[]> damage)
    {
        var copy = (byte[])bytes.Clone();
        damage(copy);
        return copy;
    }

    /// <summary>
    /// A blank line counts, which makes "one\ntwo\n\nthree" four lines. A word wider than the line
    /// is broken across lines and reported through WordsFit being false.
    /// </summary>
    [Theory]
    [InlineData("one two", 1000f, 1, true)]
    [InlineData("one two", 60f, 2, true)]
    [InlineData("one two three four", 60f, 4, true)]
    [InlineData("one\ntwo\n\nthree", 1000f, 4, true)]
    [InlineData("unbreakablewordthatislong", 60f, 5, false)]
    public void MeasureWrapsAtSpacesAndBreaksWordsLongerThanALine(string text, float width, int lines, bool wordsFit)
    {
        using var game = UiTestHost.Start();
        var r = game.Do(() => TextLayout.Measure(RichText.Parse(text, Color.White), game.World.Resources.DefaultFont, 20, 1, width));
        Assert.Equal((lines, wordsFit), (r.Lines, r.WordsFit));
        Assert.True(r.Width <= width + 0.01f);
        var lineHeight = game.Do(() => game.World.Resources.DefaultFont.Metrics.LineHeight(20));
        Assert.Equal(lines * lineHeight, r.Height, 2);
    }

    /// <summary>
    /// The third value is an upper bound, not the exact size; the body then proves that the chosen
    /// size is the largest by measuring it and the next one.
    /// </summary>
    [Theory]
    [InlineData("Short", 40)]
    [InlineData("A much longer sentence that has to wrap over several lines to fit", 16)]
    [InlineData("Averyveryverylongwordwithoutspaces", 12)]
    public void BestFitChoosesTheLargestSizeThatFitsTheBox(string content, int expectedAtMost)
    {
        using var game = UiTestHost.Start();
        var text = game.Do(() => UiBuilder.Label("T", null, content, Vector2.Zero, new Vector2(200, 60)));
        game.Do(() => { text.resizeTextForBestFit = true; text.resizeTextMinSize = 8; text.resizeTextMaxSize = 40; });
        var size = game.Do(() => text.ResolvedFontSize);
        Assert.InRange(size, 8, expectedAtMost);
        var fits = game.Do(() => Fits(text, size));
        var biggerFits = game.Do(() => Fits(text, size + 1));
        // The minimum of 8 is used even when the text does not fit at it.
        Assert.True(fits || size == 8, $"size {size} should fit");
        // At the maximum of 40 the next size may well fit, so there is nothing to check.
        if (size < 40) Assert.False(biggerFits, $"size {size + 1} also fits, best fit chose too small");
        game.Step();
        Assert.Equal(size, game.CommandsOf(text.gameObject).Single().FontSize);
    }

    /// <summary>
    /// Measures the text as if drawn at the given size. The runs stay in the text's own units and
    /// the scale size / fontSize is applied on top, so a run with its own size tag shrinks along
    /// with the rest. Height alone is not enough, since a broken word can still fit the height.
    /// </summary>
    private static bool Fits(Text t, int size)
    {
        var r = TextLayout.Measure(t.Runs, t.ResolvedFont, t.fontSize, size / (float)t.fontSize, t.transform.Size.X);
        return r.Height <= t.transform.Size.Y + 0.01f && r.WordsFit;
    }

    [Fact]
    public void DrawnRunsCarryScaleCanvasAlphaAndTheTextsOwnAlpha()
    {
        using var game = UiTestHost.Start();
        var text = game.Do(() =>
        {
            var panel = UiBuilder.Node("Panel", null);
            // The panel halves sizes and, through its group, alpha: 28 becomes 14, the tagged 40
            // becomes 20, and the text's alpha 0.8 becomes 0.4.
            panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            panel.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
            var t = UiBuilder.Label("T", panel.Transform, "a<size=40><color=#FF0000>b</color></size><gradient=\"white black\">c</gradient>", Vector2.Zero, new Vector2(300, 100), 28);
            t.color = new Color(1, 1, 1, 0.8f);
            return t;
        });
        game.Step();
        var cmd = game.CommandsOf(text.gameObject).Single();
        Assert.Equal(14f, cmd.FontSize, 3);
        var runs = cmd.Runs!;
        // A size of 0 marks a run without a size tag; it takes the command's FontSize.
        Assert.Equal(new[] { 0f, 20f, 0f }, runs.Select(r => r.Size));
        Assert.All(runs, r => Assert.Equal(0.4f, r.Color.a, 3));
        // The colour tag replaces red, green and blue, while alpha still comes from the text and
        // its group.
        Assert.Equal(new Color(1, 0, 0, 0.4f), runs[1].Color);
        Assert.Equal(0.4f, runs[2].GradientTop!.Value.a, 3);
        Assert.Equal(0.4f, runs[2].GradientBottom!.Value.a, 3);
        // The view for tests stays in the text's own units.
        var view = game.Do(() => text.Runs);
        Assert.Equal(new[] { 0f, 40f, 0f }, view.Select(r => r.Size));
        Assert.All(view, r => Assert.Equal(0.8f, r.Color.a, 3));
    }

    [Fact]
    public void RunsFollowChangesOfTextAndColour()
    {
        using var game = UiTestHost.Start();
        var text = game.Do(() => UiBuilder.Label("T", null, "<b>x</b>", Vector2.Zero, new Vector2(100, 40)));
        // Reading the runs before the change matters: runs parsed once and kept would pass without
        // it.
        Assert.True(game.Do(() => text.Runs.Single().Bold));
        game.Do(() => { text.text = "plain"; text.color = Color.Red; });
        var run = game.Do(() => text.Runs.Single());
        Assert.Equal(("plain", false, Color.Red), (run.Text, run.Bold, run.Color));
    }

    [Fact]
    public void PreferredSizeMatchesTheMeasuredText()
    {
        using var game = UiTestHost.Start();
        // The box is far wider than the text, so the preferred height is that of one line.
        var text = game.Do(() => UiBuilder.Label("T", null, "ab cd", Vector2.Zero, new Vector2(1000, 40), 20));
        var (w, h, expected) = game.Do(() => (text.preferredWidth, text.preferredHeight, game.World.Resources.DefaultFont.Metrics.Width("ab cd", 20)));
        Assert.Equal(expected, w, 2);
        Assert.Equal(game.Do(() => game.World.Resources.DefaultFont.Metrics.LineHeight(20)), h, 2);
    }
}
