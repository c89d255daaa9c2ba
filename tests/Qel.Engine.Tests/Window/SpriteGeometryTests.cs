/*
 * Checks the arithmetic that places sprites and text boxes on screen, fits pictures into a size
 * and cuts partly filled sprites into triangle fans. It calls SpriteGeometry directly and opens no
 * window, so it also runs without a display. The placement tests map points through a frame and
 * compare screen positions. The fill tests hand FillFan a buffer, keep only as many points as it
 * returns, and judge the shape by FanArea and FanContains instead of by exact corners.
 */
using System.Numerics;
using Qel.Engine.Raylib;
using Qel.Engine.Rendering;

namespace Qel.Engine.Tests.Window;

public sealed class SpriteGeometryTests
{
    /// <summary>
    /// Canvas and window have the same size, so one canvas unit is one pixel and the canvas origin
    /// lands at (270, 480). Canvas y runs up while screen y runs down, which is why the expected
    /// values subtract y.
    /// </summary>
    private static readonly Letterbox Box = Letterbox.Fit(new Vector2(540, 960), new Vector2(540, 960));

    [Theory]
    // rotation (degrees counter-clockwise), where the sprite's right edge midpoint lands on screen
    [InlineData(0f, 320f, 480f)]
    [InlineData(90f, 270f, 430f)]   // right edge turns to the top: up on screen is smaller y
    [InlineData(-90f, 270f, 530f)]
    [InlineData(180f, 220f, 480f)]
    public void RotationTurnsCounterClockwiseAsSeenOnScreen(float rotation, float x, float y)
    {
        // The sprite is 100 wide, so its right edge midpoint stays 50 pixels from (270, 480):
        // unturned at x = 320, after a quarter turn at y = 430.
        var frame = SpriteGeometry.QuadFrame(Box, Vector2.Zero, new Vector2(100, 40), rotation);
        var rightMiddle = frame.Map(1f, 0.5f);
        Assert.True(Vector2.Distance(new Vector2(x, y), rightMiddle) < 1e-3f, $"got {rightMiddle}");
        Assert.True(Vector2.Distance(new Vector2(270, 480), frame.Map(0.5f, 0.5f)) < 1e-3f, "the centre stays put");
    }

    [Fact]
    public void NegativeWidthMirrorsTheUnitSquare()
    {
        var frame = SpriteGeometry.QuadFrame(Box, new Vector2(10, 20), new Vector2(-100, 40), 0f);
        // Unit x = 0 (the picture's left edge) lands on the right.
        Assert.Equal(new Vector2(270 + 10 + 50, 480 - 20), frame.Map(0f, 0.5f));
        // Unit y = 1 is the top edge: the centre is at y = 460 and half the height, 20, goes off
        // that.
        Assert.Equal(new Vector2(270 + 10 - 50, 480 - 20 - 20), frame.Map(1f, 1f));
    }

    [Fact]
    public void TextBoxFrameStartsAtTheTopLeftAndRunsDown()
    {
        // Unlike a quad frame, which maps the unit square, this one takes distances in box units
        // from the top left corner. The centre lands at (270, 380), so the corner is at (270 -
        // 100, 380 - 25) = (170, 355).
        var frame = SpriteGeometry.BoxFrame(Box, new Vector2(0, 100), new Vector2(200, 50), 0f);
        Assert.Equal(new Vector2(170, 355), frame.Map(0, 0));
        Assert.Equal(new Vector2(370, 405), frame.Map(200, 50));
        var turned = SpriteGeometry.BoxFrame(Box, Vector2.Zero, new Vector2(200, 50), 90f);
        // A quarter turn counter-clockwise: the line of text now runs upwards.
        Assert.True(turned.AxisU.Y < -0.99f && MathF.Abs(turned.AxisU.X) < 1e-5f, $"got {turned.AxisU}");
    }

    [Theory]
    [InlineData(200, 100, 50, 50, 100, 100)]
    [InlineData(100, 200, 50, 50, 100, 100)]
    [InlineData(-200, 100, 100, 50, -200, 100)]
    [InlineData(300, 300, 256, 128, 300, 150)]
    [InlineData(300, 300, 0, 128, 300, 300)]
    public void PreservedAspectFitsInsideAndKeepsTheFlip(float w, float h, float pw, float ph, float ew, float eh)
    {
        // The picture's aspect decides which side shrinks: 256 x 128 in 300 x 300 keeps the width
        // and halves the height to 150. A negative width keeps its sign, and a picture width of 0
        // has no usable aspect, so the size comes back unchanged.
        Assert.Equal(new Vector2(ew, eh), SpriteGeometry.FitAspect(new Vector2(w, h), pw, ph));
    }

    public static TheoryData<FillMethod, int, bool> Fills()
    {
        var data = new TheoryData<FillMethod, int, bool>();
        data.Add(FillMethod.Horizontal, 0, true);
        data.Add(FillMethod.Horizontal, 1, true);
        data.Add(FillMethod.Vertical, 0, true);
        data.Add(FillMethod.Vertical, 1, true);
        // Only the radial fill is run in both directions, from each of its four origins; the
        // straight fills have two origins and pass true throughout.
        for (var origin = 0; origin < 4; origin++)
        {
            data.Add(FillMethod.Radial360, origin, true);
            data.Add(FillMethod.Radial360, origin, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Fills))]
    public void FilledAreaGrowsWithTheAmountAndStaysInTheSquare(FillMethod method, int origin, bool clockwise)
    {
        Span<Vector2> fan = stackalloc Vector2[SpriteGeometry.MaxFanPoints];
        // An empty fill must return no points at all, not a fan of zero area.
        Assert.Equal(0, SpriteGeometry.FillFan(method, 0f, origin, clockwise, fan));
        // At eighths the radial wedge meets edge midpoints or corners, where its area equals the amount.
        for (var k = 1; k <= 8; k++)
        {
            var n = SpriteGeometry.FillFan(method, k / 8f, origin, clockwise, fan);
            // Three points are the fewest that enclose an area, and the upper bound keeps the
            // slice below within the buffer.
            Assert.InRange(n, 3, SpriteGeometry.MaxFanPoints);
            // One eighth of a radial fill is the triangle between the centre, an edge midpoint and
            // a corner: 0.5 * 0.5 / 2 = 0.125. Between eighths, equal angles do not cut equal
            // areas from a square, so other amounts would miss this check.
            Assert.Equal(k / 8f, FanArea(fan[..n]), 3);
            foreach (var p in fan[..n])
            {
                Assert.InRange(p.X, 0f, 1f);
                Assert.InRange(p.Y, 0f, 1f);
            }
        }
    }

    [Theory]
    // method, origin, clockwise, a point that a quarter fill covers, one it leaves out
    [InlineData(FillMethod.Horizontal, 0, true, 0.1f, 0.5f, 0.4f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, true, 0.9f, 0.5f, 0.6f, 0.5f)]
    [InlineData(FillMethod.Vertical, 0, true, 0.5f, 0.1f, 0.5f, 0.4f)]
    [InlineData(FillMethod.Vertical, 1, true, 0.5f, 0.9f, 0.5f, 0.6f)]
    [InlineData(FillMethod.Radial360, 0, true, 0.2f, 0.1f, 0.8f, 0.1f)]   // from the bottom, clockwise: towards the left
    [InlineData(FillMethod.Radial360, 0, false, 0.8f, 0.1f, 0.2f, 0.1f)]
    [InlineData(FillMethod.Radial360, 1, true, 0.9f, 0.2f, 0.9f, 0.8f)]   // from the right, clockwise: downwards
    [InlineData(FillMethod.Radial360, 2, true, 0.8f, 0.9f, 0.2f, 0.9f)]   // from the top, clockwise: towards the right
    [InlineData(FillMethod.Radial360, 3, false, 0.1f, 0.2f, 0.1f, 0.8f)]  // from the left, counter-clockwise: downwards
    public void AQuarterFillStartsAtTheOriginAndGoesTheRightWay(FillMethod method, int origin, bool clockwise, float inX, float inY, float outX, float outY)
    {
        Span<Vector2> fan = stackalloc Vector2[SpriteGeometry.MaxFanPoints];
        // A quarter of a horizontal fill from origin 0 covers x from 0 to 0.25, so 0.1 is inside
        // and 0.4 is not.
        var n = SpriteGeometry.FillFan(method, 0.25f, origin, clockwise, fan);
        Assert.True(FanContains(fan[..n], new Vector2(inX, inY)), "the filled part should cover the first point");
        Assert.False(FanContains(fan[..n], new Vector2(outX, outY)), "the second point should stay empty");
    }

    [Fact]
    public void UnfilledSpritesAndFullFillsAreTheWholeSquare()
    {
        Span<Vector2> fan = stackalloc Vector2[SpriteGeometry.MaxFanPoints];
        // Without a fill method the amount is ignored: even 0 gives the four corners.
        Assert.Equal(4, SpriteGeometry.FillFan(FillMethod.None, 0f, 0, true, fan));
        Assert.Equal(1f, FanArea(fan[..4]), 5);
        // A full turn must come back as four points too, whatever its origin and direction.
        Assert.Equal(4, SpriteGeometry.FillFan(FillMethod.Radial360, 1f, 2, false, fan));
    }

    /// <summary>
    /// Adds up the triangles (0, i, i + 1), each half a cross product. Taking the absolute value
    /// makes the winding irrelevant, but overlapping triangles would count twice. Fewer than three
    /// points give 0.
    /// </summary>
    private static float FanArea(ReadOnlySpan<Vector2> fan)
    {
        float area = 0;
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2;
        }
        return area;
    }

    private static bool FanContains(ReadOnlySpan<Vector2> fan, Vector2 p)
    {
        for (var i = 1; i + 1 < fan.Length; i++)
            if (InTriangle(p, fan[0], fan[i], fan[i + 1])) return true;
        return false;
    }

    /// <summary>
    /// Each cross product tells on which side of an edge p lies. Mixed signs mean outside;
    /// accepting either common sign makes both windings work, and a zero leaves points on an edge
    /// inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
