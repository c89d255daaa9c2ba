/*
 * Checks Letterbox, which fits a canvas of fixed aspect into a window and converts points both
 * ways. Window points are pixels from the top left with y down; canvas points are units from the
 * centre with y up. Fit takes the smaller of the two side ratios as its scale and centres the
 * picture, leaving bars on the spare sides.
 */
using System.Numerics;
using Qel.Engine.Raylib;

namespace Qel.Engine.Tests.Window;

public sealed class LetterboxTests
{
    // canvas, window, window point, canvas point it shows
    public static TheoryData<Vector2, Vector2, Vector2, Vector2> Points => new()
    {
        // Same aspect, half size: no bars, y flipped, origin at the centre.
        { new(540, 960), new(270, 480), new(135, 240), new(0, 0) },
        { new(540, 960), new(270, 480), new(0, 0), new(-270, 480) },
        { new(540, 960), new(270, 480), new(270, 480), new(270, -480) },
        // Wide window: bars left and right (scale 1, bars 270 px).
        { new(540, 960), new(1080, 960), new(270, 0), new(-270, 480) },
        { new(540, 960), new(1080, 960), new(810, 960), new(270, -480) },
        { new(540, 960), new(1080, 960), new(100, 480), new(-440, 0) },
        // Tall window: bars above and below (scale 1, bars 100 px).
        { new(540, 960), new(540, 1160), new(540, 100), new(270, 480) },
        { new(540, 960), new(540, 1160), new(0, 1060), new(-270, -480) },
        // Landscape canvas in a square window.
        { new(1000, 500), new(400, 400), new(200, 100), new(0, 250) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void MapsWindowPixelsToCanvasUnitsAndBack(Vector2 canvas, Vector2 window, Vector2 windowPoint, Vector2 canvasPoint)
    {
        // For the 1000×500 canvas in a 400×400 window the scale is 0.4 and the picture 400×200, so
        // it starts 100 pixels down and that point is the canvas top, y 250. Points on a bar are
        // not clamped: x 100 in the wide window gives 100 - 540 = -440, beyond the edge at -270.
        var box = Letterbox.Fit(canvas, window);
        AssertNear(canvasPoint, box.WindowToCanvas(windowPoint));
        AssertNear(windowPoint, box.CanvasToWindow(canvasPoint));
    }

    [Theory]
    [InlineData(400, 400, 87, 0, 225, 400)]
    [InlineData(540, 1160, 0, 100, 540, 960)]
    [InlineData(1080, 960, 270, 0, 540, 960)]
    public void KeepsTheCanvasAspectWithBarsOnTheSpareSides(int ww, int wh, int x, int y, int w, int h)
    {
        var rect = Letterbox.Fit(new Vector2(540, 960), new Vector2(ww, wh)).PixelRect;
        // In the 400×400 window the bar is (400 - 225) / 2 = 87.5 pixels, so rounding may give 87
        // or 88.
        Assert.InRange(rect.X, x, x + 1);
        Assert.Equal(y, rect.Y);
        Assert.InRange(rect.Width, w - 1, w + 1);
        Assert.Equal(h, rect.Height);
        Assert.Equal(ww, 2 * rect.X + rect.Width, 1.0);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 600)]
    [InlineData(800, 0)]
    public void AWindowWithoutAreaMapsToTheCentreNotInfinity(int ww, int wh)
    {
        // A side of zero makes the scale zero, and converting back would divide by it; the centre
        // is returned instead.
        var box = Letterbox.Fit(new Vector2(540, 960), new Vector2(ww, wh));
        Assert.Equal(0f, box.Scale);
        Assert.Equal(Vector2.Zero, box.WindowToCanvas(new Vector2(10, 10)));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
