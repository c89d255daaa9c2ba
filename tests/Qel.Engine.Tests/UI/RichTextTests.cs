/*
 * Checks how RichText turns tagged text into styled runs, and how Strip and Escape treat it.
 * Describe writes a run as a short string, so a whole parse can be compared with the expected
 * strings in the test data. The tests call the parser directly with a white base colour, except
 * where a running game is started for font lookup or tags are switched off.
 */
using System.Globalization;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// Styles are listed only where they differ from the base: size 0 means that no size was set,
    /// and white is the colour the tests pass in. Channels run from 0 to 1 and are scaled to 0 to
    /// 255, so #FF000080 reads "255,0,0,128".
    /// </summary>
    private static string Describe(TextRun r)
    {
        var parts = new List<string> { r.Text };
        if (r.Bold) parts.Add("b");
        if (r.Italic) parts.Add("i");
        if (r.Size != 0) parts.Add("size " + r.Size.ToString(CultureInfo.InvariantCulture));
        if (r.Color != Color.White) parts.Add($"rgba {(int)Math.Round(r.Color.r * 255)},{(int)Math.Round(r.Color.g * 255)},{(int)Math.Round(r.Color.b * 255)},{(int)Math.Round(r.Color.a * 255)}");
        return string.Join("|", parts);
    }

    [Theory]
    [InlineData("<b>Tip:</b> go", "Tip:|b", " go")]
    [InlineData("<b><i>both</i> bold</b>", "both|b|i", " bold|b")]
    [InlineData("<color=#6900FF>x</color>y", "x|rgba 105,0,255,255", "y")]
    [InlineData("<color=#FF000080>half</color>", "half|rgba 255,0,0,128")]
    [InlineData("<color=orange>o</color>", "o|rgba 255,166,0,255")]
    [InlineData("<color=\"#00FF00\">q</color>", "q|rgba 0,255,0,255")]
    [InlineData("V-Sync: <size=18>Seconds V-Sync</size>", "V-Sync: ", "Seconds V-Sync|size 18")]
    [InlineData("<size=20>a<size=150%>b</size>c</size>", "a|size 20", "b|size 30", "c|size 20")]
    [InlineData("<color=red>r<color=blue>b</color>r</color>", "r|rgba 255,0,0,255", "b|rgba 0,0,255,255", "r|rgba 255,0,0,255")]
    [InlineData("<B>upper</B>", "upper|b")]
    public void TagsBecomeStyledRunsThatNestAndClose(string text, params string[] expected)
    {
        // The last argument looks up fonts by name; this one finds none, so no font files are
        // needed. A percentage size is taken from the enclosing size, 150% of 20 being 30, and a
        // closing tag brings the outer style back.
        var runs = RichText.Parse(text, Color.White, true, _ => null);
        Assert.Equal(expected, runs.Select(Describe));
    }

    /// <summary>
    /// Only opening tags that cannot be read stay visible. A closing tag of a known kind is removed
    /// even when nothing matches it, so "&lt;color&gt;x&lt;/color&gt;" keeps its first tag and
    /// loses its last.
    /// </summary>
    [Theory]
    [InlineData("<foo>bar</foo>", "<foo>bar</foo>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("5 <3", "5 <3")]
    [InlineData("<size=big>x", "<size=big>x")]
    [InlineData("<color>x</color>", "<color>x")]
    [InlineData("<b>unclosed", "unclosed")]
    [InlineData("</b>stray close", "stray close")]
    public void UnknownOrUnreadableTagsAreShownAsTyped(string text, string visible) =>
        Assert.Equal(visible, RichText.Strip(text));

    [Theory]
    [InlineData("<b>hi</b>")]
    [InlineData("<color=red>red</color> <size=90>big</size>")]
    [InlineData("</noparse><b>escape attempt</b>")]
    [InlineData("a<noparse>b</noparse>c")]
    [InlineData("<gradient=\"red\">x</gradient><font=\"Droidiga SDF Outline\">y")]
    [InlineData("no tags at all")]
    public void EscapedTextShowsEveryCharacterLiterallyAndUnstyled(string hostile)
    {
        var runs = RichText.Parse(RichText.Escape(hostile), Color.White, true, _ => null);
        // Zero-width spaces are removed before comparing, so Escape may use them to break up tags;
        // every other character must survive in its place.
        Assert.Equal(hostile, string.Concat(runs.Select(r => r.Text)).Replace("\u200B", ""));
        Assert.All(runs, r => Assert.Equal((false, false, 0f, Color.White, (Color?)null), (r.Bold, r.Italic, r.Size, r.Color, r.GradientTop)));
    }

    [Theory]
    [InlineData("white black", 1f, 0f)]
    [InlineData("#FFFFFF #000000", 1f, 0f)]
    public void TwoColourGradientGoesFromTopToBottom(string value, float top, float bottom)
    {
        var runs = RichText.Parse($"<gradient=\"{value}\">g</gradient>after", Color.White, true, _ => null);
        Assert.Equal(new Color(top, top, top), runs[0].GradientTop);
        Assert.Equal(new Color(bottom, bottom, bottom), runs[0].GradientBottom);
        // The second run is the text after the closing tag, where the gradient must have ended.
        Assert.Null(runs[1].GradientTop);
    }

    [Theory]
    [InlineData("yellow orange")]
    [InlineData("purple darkpurple")]
    [InlineData("red")]
    [InlineData("blue")]
    [InlineData("white")]
    public void GradientPresetsGiveTwoDifferentColours(string preset)
    {
        // Single also shows that the tags leave no run of their own. The test asks only that the
        // two ends differ, so the exact preset colours can change.
        var run = RichText.Parse($"<gradient=\"{preset}\">g</gradient>", Color.White, true, _ => null).Single();
        Assert.NotNull(run.GradientTop);
        Assert.NotNull(run.GradientBottom);
        Assert.NotEqual(run.GradientTop, run.GradientBottom);
    }

    [Fact]
    public void GradientWithAnUnknownNameLeavesTheTextPlainButTakesTheTag()
    {
        // The gradient tag is known and only its value is not, so the tag disappears, unlike an
        // unknown tag, which stays visible.
        var run = RichText.Parse("<gradient=\"sparkly\">g</gradient>", Color.White, true, _ => null).Single();
        Assert.Equal(("g", (Color?)null), (run.Text, run.GradientTop));
    }

    [Fact]
    public void FontTagsPickTheBundledMonoAndOutlinedFaces()
    {
        using var game = UiTestHost.Start();
        // Passes null in place of a lookup, which leaves finding the font to the parser; this is
        // done inside a running game.
        var runs = game.Do(() => RichText.Parse("<font=\"DroidSansMono Normal\">m</font><font=\"Droidiga SDF Outline\">o<font=\"Nope\">n</font></font>d",
            Color.White, true, null));
        Assert.Equal(new[] { "m", "o", "n", "d" }, runs.Select(r => r.Text));
        Assert.Equal(("Fonts/DejaVuSansMono", false), (runs[0].Font?.Path, runs[0].Outline));
        Assert.Equal(("Fonts/DejaVuSans-Bold", true), (runs[1].Font?.Path, runs[1].Outline));
        // An unknown face keeps the enclosing one.
        Assert.Equal(("Fonts/DejaVuSans-Bold", true), (runs[2].Font?.Path, runs[2].Outline));
        Assert.Equal(((string?)null, false), (runs[3].Font?.Path, runs[3].Outline));
        // Only the first three runs carry a font. The last one, after both closing tags, has none
        // and is skipped.
        Assert.All(runs.Take(3), r => Assert.True(File.Exists(r.Font!.FilePath), $"{r.Font!.Path} has no font file"));
        Assert.EndsWith("DejaVuSansMono.ttf", runs[0].Font!.FilePath);
        Assert.EndsWith("DejaVuSans-Bold.ttf", runs[1].Font!.FilePath);
    }

    [Fact]
    public void RichTextOffKeepsTagsAsOneRun()
    {
        var runs = RichText.Parse("<b>x</b>", Color.Red, richText: false);
        Assert.Equal("<b>x</b>", Assert.Single(runs).Text);
    }
}
