using System.Numerics;
using Qel.Engine.Raylib;
using Qel.Engine.Rendering;

namespace Qel.Engine.Tests.Window;

[Collection("Window")]
public sealed class RenderingTests
{
    [WindowFact]
    public void DrawsRectanglesPlaceholdersBarsAndText()
    {
        using var w = new TestWindow();
        var bar = TestWindow.Rect(new Vector2(0, 0), new Vector2(400, 60), Color.Green);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        var planet = w.Picture("Player/eye of groll", new Vector2(120, 300), new Vector2(160, 160));
        w.Add(TestWindow.Rect(new Vector2(-150, 300), new Vector2(120, 80), Color.Red))
            .Add(planet)
            .Add(bar)
            .Add(w.Label("Ä", new Vector2(0, -250), new Vector2(300, 200), 120));
        var frame = w.Render();
        frame.Save("/tmp/qel-shot.png");

        ColorAssert.Near(Color.Red, w.At(-150, 300), what: "rectangle centre");
        ColorAssert.Near(planet.Sprite!.Look.Color, w.At(120, 300 + 45), what: "placeholder body");
        ColorAssert.Near(Color.Green, w.At(-100, 0), what: "filled half of the bar");
        ColorAssert.Near(TestWindow.Background, w.At(100, 0), what: "unfilled half of the bar");
        Assert.True(frame.DistinctColors(10) >= 5, "the frame should not be blank");
    }
}
