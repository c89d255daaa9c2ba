/*
 * Draws small command lists in a real window and reads pixels back to check shapes, fills,
 * materials, text, clipping, textures and window handling. A test fills the TestWindow's list,
 * renders it, then samples canvas points with At or scans a rectangle with the helpers at the end,
 * which read the last frame, so rendering has to come first. Canvas coordinates have their origin
 * in the centre with y up, while window pixels count down from the top. The list stays filled
 * between renders, so a test that wants a fresh frame clears it. Tolerances leave room for blended
 * edges and rounding.
 */
using System.Numerics;
using Qel.Engine.Input;
using Qel.Engine.Raylib;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;

namespace Qel.Engine.Tests.Window;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because a second window
/// is refused while one is open.
/// </summary>
[Collection("Window")]
public sealed class RenderingTests
{
    [WindowFact]
    public void DrawsRectanglesPlaceholdersBarsAndText()
    {
        using var w = new TestWindow();
        // The bar spans x from -200 to 200, so half a fill ends at 0 and the samples at -100 and
        // 100 sit in the middle of each half.
        var bar = TestWindow.Rect(new Vector2(0, 0), new Vector2(400, 60), Color.Green);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        var planet = w.Picture("Player/eye of groll", new Vector2(120, 300), new Vector2(160, 160));
        w.Add(TestWindow.Rect(new Vector2(-150, 300), new Vector2(120, 80), Color.Red))
            .Add(planet)
            .Add(bar)
            .Add(w.Label("Ä", new Vector2(0, -250), new Vector2(300, 200), 120));
        var frame = w.Render();

        ColorAssert.Near(Color.Red, w.At(-150, 300), what: "rectangle centre");
        // The generated planet: a lit body in the middle, clear space in the corners of its square.
        Assert.False(IsNear(TestWindow.Background, w.At(120 - 20, 300 + 20), 0.1f), "the planet's lit side should show");
        // Half the square is 80 units, so an offset of 78 lands two units inside its corner, where
        // the round body does not reach.
        ColorAssert.Near(TestWindow.Background, w.At(120 + 78, 300 + 78), what: "a corner of the planet's square");
        ColorAssert.Near(Color.Green, w.At(-100, 0), what: "filled half of the bar");
        ColorAssert.Near(TestWindow.Background, w.At(100, 0), what: "unfilled half of the bar");
        // The label's box runs up to y = -150, so this samples at -155, just under its top edge.
        ColorAssert.Near(TestWindow.Background, w.At(0, -250 + 100 - 5), what: "above the letter, inside its box");
        Assert.True(frame.DistinctColors(10) >= 5, "the frame should not be blank");
    }

    [WindowFact]
    public void DrawsLatinOneLettersRatherThanQuestionMarks()
    {
        using var w = new TestWindow();
        var shapes = new Dictionary<string, bool[]>();
        foreach (var letter in new[] { "Ä", "A", "?" })
        {
            // Without this the earlier letters would stay in the list and be drawn underneath the
            // next one.
            w.List.Commands.Clear();
            // Top-left, so a letter drawn as '?' would land exactly where the '?' does.
            w.Add(w.Label(letter, Vector2.Zero, new Vector2(300, 300), 200, TextAnchor.UpperLeft));
            w.Render();
            // The same rectangle is scanned for each letter, so the arrays have equal length and
            // Differ can compare them pixel by pixel.
            shapes[letter] = Ink(w, new Vector2(-150, -150), new Vector2(150, 150));
        }
        Assert.True(shapes["Ä"].Count(b => b) > 200, "the letter should be drawn");
        Assert.True(Differ(shapes["Ä"], shapes["?"]) > 100, "Ä must not come out as a question mark");
        // The limit is lower than for the question mark because the two letters share their body
        // and differ mainly in the dots.
        Assert.True(Differ(shapes["Ä"], shapes["A"]) > 20, "Ä should show its dots");
    }

    [WindowFact]
    public void LaysATextOutOnceWhileOnlyItsColourChanges()
    {
        using var w = new TestWindow();
        for (var frame = 0; frame < 5; frame++)
        {
            // Alpha runs 1, 0.8, 0.6, 0.4, 0.2 over the five frames.
            var faded = new Color(1, 1, 1, 1f - frame * 0.2f);
            w.List.Commands.Clear();
            // A fresh run array every frame, as the engine hands them over.
            w.Add(w.Label("Fading title", Vector2.Zero, new Vector2(400, 100), 40) with { Runs = new[] { new TextRun("Fading title", faded, false, false, 0) } });
            w.Render();
        }
        // The run arrays are new objects with the same text, so a single layout shows that neither
        // a new array nor a new colour forces the text to be laid out again.
        Assert.Equal(1, w.Window.Renderer.TextLayouts);
        // Drawn in this frame's colour (white at a fifth over the background), not the first frame's.
        Assert.InRange(Brightest(w, new Vector2(-200, -50), new Vector2(200, 50)), 0.2f, 0.4f);
        w.List.Commands.Clear();
        w.Add(w.Label("Another title", Vector2.Zero, new Vector2(400, 100), 40));
        w.Render();
        // The counter adds up over the window's life: one layout for the first title and one for
        // this new text.
        Assert.Equal(2, w.Window.Renderer.TextLayouts);
    }

    [WindowTheory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    public void TextSitsInItsBoxByItsAlignment(TextAnchor anchor, int column, int row)
    {
        using var w = new TestWindow();
        w.Add(w.Label("Mm", new Vector2(0, 100), new Vector2(400, 400), 60, anchor));
        w.Render();
        // Where the ink is, in thirds of the box: -1 left (bottom), 0 middle, 1 right (top).
        var ink = Ink(w, new Vector2(-200, -100), new Vector2(200, 300));
        // The scan includes both end pixels, hence 401 rather than 400. Centroid needs a square
        // area, which this 400 x 400 box is.
        var (cx, cy) = Centroid(ink, 401);
        // The factor 2.2 maps 0..400 to -1.1..1.1 before rounding, so the middle covers roughly
        // 27% to 73% of the box. Ink centred at 100 gives (0.25 - 0.5) * 2.2 = -0.55, which rounds
        // to -1, the left.
        Assert.Equal(column, (int)MathF.Round((cx / 400f - 0.5f) * 2.2f));
        Assert.Equal(row, (int)MathF.Round((cy / 400f - 0.5f) * 2.2f));
    }

    [WindowFact]
    public void LetterboxesTheCanvasAndClipsWhatLeavesIt()
    {
        // A square window for a portrait canvas: bars left and right.
        using var w = new TestWindow(400, 400);
        // The red square is far larger than the canvas, so it would paint over the bars if the
        // clip failed.
        w.Add(TestWindow.Rect(Vector2.Zero, new Vector2(2000, 2000), Color.Red))
            .Add(TestWindow.Rect(new Vector2(-260, 0), new Vector2(20, 20), Color.Green));
        w.Render();
        var frame = w.Render(); // the clip must hold in every frame, not just the first

        var box = w.Window.Renderer.Letterbox;
        // Height is the limiting side: 960 units in 400 pixels. The 540-unit width then takes 225
        // pixels, which leaves bars of 87.5 pixels, and the samples at 40 and 360 fall inside
        // them.
        Assert.Equal(400f / 960f, box.Scale, 4);
        ColorAssert.Near(Color.Black, frame.GetPixel(40, 200), what: "left bar");
        ColorAssert.Near(Color.Black, frame.GetPixel(360, 200), what: "right bar");
        ColorAssert.Near(Color.Red, frame.GetPixel(200, 200), what: "canvas");
        // The green sprite spans -270 to -250 and so touches the canvas edge at -270. A clip that
        // is a few pixels too narrow would hide this point.
        ColorAssert.Near(Color.Green, w.At(-262, 0), what: "a sprite at the canvas edge, just inside the bar");
    }

    // Quadrants: TL, TR, BL, BR of a 200 x 200 square at the centre.
    [WindowTheory]
    [InlineData(FillMethod.Horizontal, 0, true, 0.5f, 0f, false, "TL BL")]
    [InlineData(FillMethod.Horizontal, 0, true, 0.5f, 90f, false, "BL BR")]   // counter-clockwise: left turns to the bottom
    [InlineData(FillMethod.Horizontal, 0, true, 0.5f, -90f, false, "TL TR")]
    [InlineData(FillMethod.Horizontal, 1, true, 0.5f, 0f, false, "TR BR")]
    [InlineData(FillMethod.Horizontal, 0, true, 0.5f, 0f, true, "TR BR")]     // mirrored
    [InlineData(FillMethod.Vertical, 0, true, 0.5f, 0f, false, "BL BR")]
    [InlineData(FillMethod.Vertical, 1, true, 0.5f, 0f, false, "TL TR")]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, 0f, false, "BL")]
    [InlineData(FillMethod.Radial360, 0, false, 0.25f, 0f, false, "BR")]
    [InlineData(FillMethod.Radial360, 2, true, 0.75f, 0f, false, "TR BL BR")]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, 90f, false, "BR")]
    [InlineData(FillMethod.None, 0, true, 0f, 45f, false, "TL TR BL BR")]
    public void FillsTurnsAndFlipsShowTheRightPart(FillMethod fill, int origin, bool clockwise, float amount, float rotation, bool flip, string filled)
    {
        using var w = new TestWindow();
        // A negative width is how a command asks for a mirrored picture.
        var square = TestWindow.Rect(Vector2.Zero, new Vector2(flip ? -200 : 200, 200), Color.Green);
        // Radial origin 0 starts at the bottom and 2 at the top. A clockwise quarter from the
        // bottom covers BL, and three quarters from the top cover TR, BR and BL. With
        // FillMethod.None the amount is ignored, so the row with amount 0 still shows the whole
        // square.
        square.Fill = fill;
        square.FillAmount = amount;
        square.FillOrigin = origin;
        square.FillClockwise = clockwise;
        square.Rotation = rotation;
        w.Add(square).Render();

        // At 45 units the samples keep clear of the fill edges through the centre and of the outer
        // edge at 100. They also stay inside the square when it is turned by 45 degrees.
        var quadrants = new Dictionary<string, Vector2> { ["TL"] = new(-45, 45), ["TR"] = new(45, 45), ["BL"] = new(-45, -45), ["BR"] = new(45, -45) };
        // The names come out in the order listed above, so the expected string has to name its
        // quadrants in that order too.
        var shown = quadrants.Where(q => IsNear(Color.Green, w.At(q.Value))).Select(q => q.Key);
        Assert.Equal(filled, string.Join(" ", shown));
    }

    [WindowFact]
    public void AdditiveMaterialsAddAndMaterialColoursMultiply()
    {
        using var w = new TestWindow();
        var additive = new Material("glow", "Particles/Additive");
        // The two materials share a name and differ only in colour, so drawing has to go by the
        // material's own colour and not by its name.
        var blue = new Material("tinted") { color = new Color(0, 0, 1) };
        var yellow = new Material("tinted") { color = new Color(1, 1, 0) };
        w.Add(TestWindow.Rect(new Vector2(-100, 200), new Vector2(100, 100), Color.Red))
            .Add(TestWindow.Rect(new Vector2(-100, 200), new Vector2(100, 100), Color.Green) with { Material = additive })
            .Add(TestWindow.Rect(new Vector2(100, 200), new Vector2(100, 100), Color.Red))
            .Add(TestWindow.Rect(new Vector2(100, 200), new Vector2(100, 100), Color.Green))
            .Add(TestWindow.Rect(new Vector2(-100, -100), new Vector2(100, 100), Color.White) with { Material = blue })
            .Add(TestWindow.Rect(new Vector2(100, -100), new Vector2(100, 100), new Color(1, 0.5f, 1)) with { Material = yellow });
        w.Render();

        // The pair on the right has the same colours without the additive material, and there the
        // green simply covers the red.
        ColorAssert.Near(new Color(1, 1, 0), w.At(-100, 200), what: "red plus additive green");
        ColorAssert.Near(Color.Green, w.At(100, 200), what: "green blended over red");
        ColorAssert.Near(Color.Blue, w.At(-100, -100), what: "white under a blue material");
        // Channel by channel: (1, 0.5, 1) times (1, 1, 0) gives (1, 0.5, 0).
        ColorAssert.Near(new Color(1, 0.5f, 0), w.At(100, -100), what: "tint times material colour");
    }

    [WindowTheory]
    [InlineData(0f, false, false, false)]
    [InlineData(0.5f, true, false, false)]
    [InlineData(1f, true, true, false)]
    [InlineData(0.5f, true, false, true)] // a placeholder: only part of its atlas page
    [InlineData(1f, true, true, true)]
    public void RevealDrawsThePictureInFromTheLeft(float progress, bool leftShows, bool rightShows, bool placeholder)
    {
        using var w = new TestWindow();
        var reveal = new Material("reveal", "Reveal");
        reveal.SetFloat("_Progress", progress);
        // A placeholder occupies only part of its atlas page, so progress has to be measured
        // across the picture and not across the whole texture. The plain rectangle covers the case
        // without a sprite.
        var picture = placeholder ? w.Picture("Misc/box", Vector2.Zero, new Vector2(400, 100)) : TestWindow.Rect(Vector2.Zero, new Vector2(400, 100), Color.White);
        var shown = placeholder ? picture.Sprite!.Look.Color : Color.White;
        w.Add(picture with { Material = reveal })
            .Add(w.Label("WWWW", new Vector2(0, -200), new Vector2(400, 100), 80) with { Material = reveal })
            .Add(TestWindow.Rect(new Vector2(150, 300), new Vector2(60, 60), Color.Red));
        w.Render();

        // The red square is drawn after the revealed commands without a material, so it would be
        // wrong if the reveal effect stayed switched on.
        ColorAssert.Near(Color.Red, w.At(150, 300), what: "a plain command after a revealed text");
        // The picture spans -200 to 200, so at progress 0.5 the edge is at x = 0: the sample at
        // -100 shows and the one at 100 does not.
        Assert.Equal(leftShows, IsNear(shown, w.At(-100, 0)));
        Assert.Equal(rightShows, IsNear(shown, w.At(100, 0)));
        // The text has to follow the same progress. The scans leave 10 units free on either side
        // of the middle, so a letter cut at the edge cannot blur the result.
        Assert.Equal(leftShows, Ink(w, new Vector2(-200, -250), new Vector2(-10, -150)).Any(b => b));
        Assert.Equal(rightShows, Ink(w, new Vector2(10, -250), new Vector2(200, -150)).Any(b => b));
    }

    [WindowFact]
    public void ScrollingTheTextureWrapsItAround()
    {
        using var w = new TestWindow();
        var sprite = w.Resources.LoadSprite("Misc/box");
        // Half a texture width moves the left and right borders together into the middle of the
        // picture.
        var scrolled = new Material("scroll") { mainTextureOffset = new Vector2(0.5f, 0) };
        w.Add(w.Picture("Misc/box", new Vector2(-130, 0), new Vector2(200, 200)))
            .Add(w.Picture("Misc/box", new Vector2(130, 0), new Vector2(200, 200)) with { Material = scrolled });
        w.Render();

        // Above the label: the fill in the middle, and the border once it has wrapped round to the middle.
        ColorAssert.Near(sprite.Look.Color, w.At(-130, 40), what: "unscrolled middle");
        // The border is narrow and blends with its surroundings, so the tolerance is wider than
        // for the flat fill.
        ColorAssert.Near(sprite.Look.Accent, w.At(130, 40), tolerance: 0.08f, what: "scrolled by half: the edge in the middle");
    }

    [WindowFact]
    public void BlurSoftensEdgesButKeepsFlatAreas()
    {
        using var w = new TestWindow();
        w.List.ClearColor = Color.Black;
        // The white covers exactly the right half of the 540-unit canvas, which puts a hard
        // vertical edge at x = 0.
        w.Add(TestWindow.Rect(new Vector2(135, 0), new Vector2(270, 960), Color.White));
        w.Render();
        // This has to be read before the next render replaces the frame.
        var sharp = w.At(-3, 0);
        w.List.PostEffects.Add("Blur");
        w.Render();

        ColorAssert.Near(Color.Black, sharp, what: "beside the edge without blur");
        // Blur must lift the black side and dim the white side next to the edge. The ranges are
        // wide because the test asks for softening, not for an exact kernel.
        Assert.InRange(w.At(-3, 0).r, 0.1f, 0.6f);
        Assert.InRange(w.At(3, 0).r, 0.4f, 0.95f);
        ColorAssert.Near(Color.White, w.At(150, 0), what: "far from the edge");
        ColorAssert.Near(Color.Black, w.At(-150, 0), what: "far from the edge");
    }

    [WindowFact]
    public void ClipRectanglesCutCommandsOff()
    {
        using var w = new TestWindow();
        // The clip is x, y, width and height: it starts at -150 and is 150 wide, so it ends at x =
        // 0 and keeps the left half of the square.
        w.Add(TestWindow.Rect(Vector2.Zero, new Vector2(300, 300), Color.Blue) with { ClipRect = new RectF(-150, -150, 150, 300) })
            .Add(TestWindow.Rect(new Vector2(0, 300), new Vector2(100, 100), Color.Red) with { ClipRect = new RectF(0, 0, 0, 0) })
            .Add(TestWindow.Rect(new Vector2(0, -300), new Vector2(100, 100), Color.Green));
        w.Render();

        ColorAssert.Near(Color.Blue, w.At(-75, 0), what: "inside the clip");
        ColorAssert.Near(TestWindow.Background, w.At(75, 0), what: "cut off");
        // A clip of zero size means nothing is drawn, as opposed to no clip at all.
        ColorAssert.Near(TestWindow.Background, w.At(0, 300), what: "an empty clip hides everything");
        ColorAssert.Near(Color.Green, w.At(0, -300), what: "later commands are not clipped");
    }

    [WindowFact]
    public void MakesEachPicturesTextureOnce()
    {
        using var w = new TestWindow();
        // The second cache makes its own sprite object for the same path.
        var other = new ResourceCache(null, new Log(null));
        w.Add(w.Picture("Misc/planet", new Vector2(-100, 0), new Vector2(80, 80)))
            .Add(w.Picture("Misc/planet", new Vector2(0, 0), new Vector2(80, 80)))
            .Add(new DrawCommand { Kind = DrawKind.Sprite, Center = new Vector2(100, 0), Size = new Vector2(80, 80), Color = Color.White, Sprite = other.LoadSprite("Misc/planet") })
            .Add(w.Picture("Misc/moon", new Vector2(0, 200), new Vector2(80, 80)));
        w.Render();
        w.Render();
        // Three commands show the planet, one of them from the other cache, and the frame is drawn
        // twice. Two textures, planet and moon, mean that neither a repeated frame nor a separate
        // sprite object makes another one.
        Assert.Equal(2, w.Window.Renderer.TextureCount);
        Assert.Equal(1, w.Window.Renderer.AtlasPages); // small generated pictures share a page
        ColorAssert.Near(w.Resources.LoadSprite("Misc/moon").Look.Color, w.At(0, 200 + 20), what: "the second picture shows its own cell");
    }

    [WindowFact]
    public void SavesAScreenshotIntoAFolder()
    {
        using var w = new TestWindow(270, 480);
        var dir = Path.Combine(Path.GetTempPath(), "qel-shots-" + Guid.NewGuid().ToString("N"));
        // Neither the folder nor its subfolder exists yet, so saving has to create both.
        var path = Path.Combine(dir, "nested", "frame.png");
        try
        {
            // The screenshot is requested before the frame is rendered, and the file is read only
            // after Render has returned.
            w.Window.Renderer.SaveScreenshot(path);
            w.Add(TestWindow.Rect(Vector2.Zero, new Vector2(100, 100), Color.Red));
            w.Window.Renderer.Render(w.List);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // In a PNG the width is stored at bytes 16 to 19 and the height at 20 to 23, highest
            // byte first. 270 is 1 * 256 + 14, so its bytes are 0, 0, 1, 14.
            Assert.Equal(270, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
            Assert.Equal(480, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void ThePointerIsReadInTheCanvasOfTheLastFrame()
    {
        using var w = new TestWindow(400, 400);
        w.List.CanvasSize = new Vector2(1000, 500);
        // The pointer is converted with the letterbox of the last rendered frame, so the new
        // canvas size counts only after this render.
        w.Render();
        var input = new InputFrame();
        // Window pixel (200, 100) is the middle of the canvas's top edge: (200 - 200) / 0.4 = 0
        // across and (200 - 100) / 0.4 = 250 up.
        w.Window.Input.MovePointer(new Vector2(200, 100));
        w.Window.Input.Poll(input);
        // A 1000 x 500 canvas in 400 x 400: scale 0.4, bars of 100 above and below.
        Assert.True(Vector2.Distance(new Vector2(0, 250), input.Pointer) < 3f, $"got {input.Pointer}");
        Assert.Empty(input.Typed);
        Assert.Empty(input.KeysPressed);
    }

    [WindowFact]
    public void RefusesCallsFromOtherThreadsAndASecondWindow()
    {
        using var w = new TestWindow();
        w.Add(TestWindow.Rect(Vector2.Zero, new Vector2(100, 100), Color.Red));
        Exception? fromOtherThread = null;
        var thread = new Thread(() =>
        {
            // The exception is caught inside the thread, since an unhandled one there would end
            // the test process. Join makes sure it has been stored before it is checked.
            try { w.Window.Renderer.Render(w.List); }
            catch (Exception e) { fromOtherThread = e; }
        });
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(fromOtherThread);
        Assert.Throws<InvalidOperationException>(() => new RaylibWindow(new RaylibWindowOptions { Hidden = true, Audio = false }));

        // Both refusals must leave the open window and its renderer usable.
        w.Render();
        ColorAssert.Near(Color.Red, w.At(0, 0), what: "the first window still draws");
    }

    [WindowFact]
    public void ASecondWindowOpensAfterTheFirstCloses()
    {
        // The using statement closes the first window here, before the second one is created.
        using (var first = new TestWindow()) first.Render();
        using var second = new TestWindow();
        second.Add(TestWindow.Rect(Vector2.Zero, new Vector2(100, 100), Color.Red));
        second.Render();
        ColorAssert.Near(Color.Red, second.At(0, 0));
    }

    [WindowFact]
    public void TheXServerDoesNotResetBetweenOneWindowAndTheNext()
    {
        // An X server without -noreset (xvfb-run's) resets when its last client leaves and refuses clients
        // meanwhile; raylib, refused, crashes the process. A closed window must leave the process connected.
        if (!OperatingSystem.IsLinux()) return;
        using (var first = new TestWindow()) first.Render();
        Assert.True(XServerConnection.Held, "the process let go of the display with its window");

        const string mark = "QEL_TEST_RESET_MARK";
        // A fresh value for each run, so a mark left over from an earlier run cannot satisfy the
        // check.
        var value = Guid.NewGuid().ToString("N");
        // The mark's own connection leaves too, as the window's did; only a reset would wipe it.
        using (var x = XDisplayClient.Open()) x.SetMark(mark, value);
        using var second = new TestWindow();
        second.Add(TestWindow.Rect(Vector2.Zero, new Vector2(100, 100), Color.Red));
        second.Render();
        ColorAssert.Near(Color.Red, second.At(0, 0), what: "the window opened after the first");
        using var check = XDisplayClient.Open();
        try
        {
            Assert.Equal(value, check.Mark(mark));
        }
        finally
        {
            // The mark outlives the connection that set it, so it is removed even when the
            // assertion fails.
            check.RemoveMark(mark);
        }
    }

    [WindowTheory]
    [InlineData("Misc/box")]
    [InlineData("Textures/Backgrounds/home space")]
    [InlineData("Player/eye of groll 256")]
    public void GeneratedPicturesCarryNoLetters(string path)
    {
        // A letter is a sharp, small, high-contrast mark: no neighbouring pixels in the middle may jump in brightness.
        using var w = new TestWindow();
        w.Add(w.Picture(path, Vector2.Zero, new Vector2(300, 300))).Render();
        var jumps = 0;
        // The grid compares 31 rows of 41 pairs, each pair two canvas units apart. Up to two jumps
        // are allowed, so that a stray detail of the picture does not fail the test.
        for (var y = -30; y <= 30; y += 2)
            for (var x = -40; x <= 40; x += 2)
                if (MathF.Abs(Colors.Luminance(w.At(x, y)) - Colors.Luminance(w.At(x + 2, y))) > 0.35f) jumps++;
        Assert.True(jumps <= 2, $"{path} shows sharp marks in its middle ({jumps})");
    }

    /// <summary>
    /// Compares red, green and blue separately with an inclusive tolerance; alpha is ignored.
    /// </summary>
    private static bool IsNear(Color expected, Color actual, float tolerance = 0.05f) =>
        MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance && MathF.Abs(expected.b - actual.b) <= tolerance;

    /// <summary>Which pixels of a canvas rectangle are much brighter than the background, row by row from the top.</summary>
    private static bool[] Ink(TestWindow w, Vector2 lowerLeft, Vector2 upperRight)
    {
        var box = w.Window.Renderer.Letterbox;
        // Window y runs downwards, so the canvas's upper left corner gives the smallest pixel
        // coordinates and the lower right corner the largest.
        var a = box.CanvasToWindow(new Vector2(lowerLeft.X, upperRight.Y));
        var b = box.CanvasToWindow(new Vector2(upperRight.X, lowerLeft.Y));
        int x0 = (int)a.X, y0 = (int)a.Y, x1 = (int)b.X, y1 = (int)b.Y;
        // Both end pixels belong to the area, hence the + 1 in each direction.
        var ink = new bool[(x1 - x0 + 1) * (y1 - y0 + 1)];
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var c = w.Last!.GetPixel(x, y);
                // The channels add up to 3 for white, so a pixel counts from an average of about
                // two thirds. Faint blended edges are left out.
                ink[(y - y0) * (x1 - x0 + 1) + (x - x0)] = c.r + c.g + c.b > 2f;
            }
        return ink;
    }

    /// <summary>
    /// Returns the highest red value in a canvas rectangle of the last frame. Red alone is enough
    /// for the white text it is used on, since that text's channels rise together.
    /// </summary>
    private static float Brightest(TestWindow w, Vector2 lowerLeft, Vector2 upperRight)
    {
        var box = w.Window.Renderer.Letterbox;
        var a = box.CanvasToWindow(new Vector2(lowerLeft.X, upperRight.Y));
        var b = box.CanvasToWindow(new Vector2(upperRight.X, lowerLeft.Y));
        var brightest = 0f;
        for (var y = (int)a.Y; y <= (int)b.Y; y++)
            for (var x = (int)a.X; x <= (int)b.X; x++)
                brightest = MathF.Max(brightest, w.Last!.GetPixel(x, y).r);
        return brightest;
    }

    /// <summary>
    /// Counts positions where the two scans disagree. Zip stops at the shorter array, so both must
    /// come from rectangles of the same size.
    /// </summary>
    private static int Differ(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

    /// <summary>The ink's centre in canvas units from the rectangle's left and bottom (window pixels are 1/scale units).</summary>
    private static (float x, float y) Centroid(bool[] ink, int canvasWidth)
    {
        // The width is recovered from the array's length, which works only for a square area.
        var side = (int)Math.Sqrt(ink.Length);
        double sx = 0, sy = 0;
        var n = 0;
        for (var i = 0; i < ink.Length; i++)
        {
            if (!ink[i]) continue;
            sx += i % side;
            // Row 0 is the top one, so the row is turned round to count from the bottom. With a
            // side of 201, index 0 gives y = 200.
            sy += side - 1 - i / side;
            n++;
        }
        // Without any ink the divisions below would be 0 / 0 and give NaN.
        Assert.True(n > 0, "no text was drawn");
        // Units per pixel: at half scale the side is 201 pixels, and 401 / 201 is about 2.
        var scale = canvasWidth / (float)side;
        return ((float)(sx / n) * scale, (float)(sy / n) * scale);
    }
}
