/*
 * Checks that fonts rasterized ahead on a worker thread are interchangeable with those Raylib
 * loads itself, and that their memory is handed over properly. Pixels are made without the window
 * and then uploaded on the test's thread, which created it. FontAhead hands out a size once
 * through Take; whoever takes it uploads and unloads it, and Free releases what was left.
 */
using Qel.Engine.Hosting;
using Qel.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Qel.Engine.Tests.Window;

[Collection("Window")]
public sealed unsafe class FontsAheadTests
{
    /// <summary>
    /// Single makes the test fail if there is not exactly one default font file.
    /// </summary>
    private static string DefaultFontFile() =>
        AssetsLocator.DefaultFontFile(AssetsLocator.Find()).Single();

    [WindowFact]
    public void AFontMadeOnAWorkerIsTheFontRaylibLoadsItself()
    {
        using var window = new TestWindow();
        var file = DefaultFontFile();
        var bytes = File.ReadAllBytes(file);
        foreach (var size in new[] { 16, 64 })
        {
            var theirs = LoadFontEx(file, size, FontFace.Codepoints, FontFace.Codepoints.Length);
            // Upload stays outside the task because an OpenGL context belongs to the thread it is
            // current on.
            var made = Task.Run(() => FontPixels.Rasterize(bytes, size, FontFace.Codepoints)).Result;
            Assert.NotNull(made);
            var ours = made!.Upload();
            try
            {
                Assert.Equal((theirs.BaseSize, theirs.GlyphCount, theirs.GlyphPadding), (ours.BaseSize, ours.GlyphCount, ours.GlyphPadding));
                Assert.Equal((theirs.Texture.Width, theirs.Texture.Height), (ours.Texture.Width, ours.Texture.Height));
                for (var i = 0; i < theirs.GlyphCount; i++)
                {
                    Assert.Equal(theirs.Recs[i], ours.Recs[i]);
                    var (t, o) = (theirs.Glyphs[i], ours.Glyphs[i]);
                    Assert.Equal((t.Value, t.OffsetX, t.OffsetY, t.AdvanceX), (o.Value, o.OffsetX, o.OffsetY, o.AdvanceX));
                }
                // Reads both atlases back from the graphics card, so the upload is compared as
                // well as the rasterizing.
                var a = LoadImageFromTexture(theirs.Texture);
                var b = LoadImageFromTexture(ours.Texture);
                try
                {
                    var length = GetPixelDataSize(a.Width, a.Height, a.Format);
                    // The lengths must match before the spans are built, because the second span
                    // uses the first image's length over native memory.
                    Assert.Equal(length, GetPixelDataSize(b.Width, b.Height, b.Format));
                    Assert.True(new ReadOnlySpan<byte>(a.Data, length).SequenceEqual(new ReadOnlySpan<byte>(b.Data, length)), $"the size {size} atlases differ");
                }
                finally
                {
                    UnloadImage(a);
                    UnloadImage(b);
                }
            }
            finally
            {
                UnloadFont(theirs);
                UnloadFont(ours);
            }
        }
    }

    [WindowFact]
    public void SizesNeverDrawnAreFreedAndAFileThatCannotBeReadLoadsTheUsualWay()
    {
        using var window = new TestWindow();
        var ahead = FontAhead.Start(DefaultFontFile())!;
        var drawn = ahead.Take(1);
        Assert.NotNull(drawn);
        UnloadFont(drawn!.Upload());
        Assert.Null(ahead.Take(1)); // taken once
        ahead.Free(); // the other three, never uploaded

        // A missing file does not fail Start. Take returns null instead, which tells the caller to
        // load the font itself.
        var missing = FontAhead.Start(Path.Combine(Path.GetTempPath(), "qel-no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf"))!;
        Assert.Null(missing.Take(0));
        missing.Free();
        // For a picture font Start itself returns null, so there is no object to take from or
        // free.
        Assert.Null(FontAhead.Start("Fonts/picture-font.png"));
    }
}
