using Qel.Engine.Raylib;
using Qel.Engine.Rendering;

namespace Qel.Engine.Tests.Window;

[Collection("Window")]
public sealed class SpareTimeTests
{
    [WindowTheory]
    [InlineData(30, true)]
    [InlineData(0, false)] // no cap: no frame is early, so none has time to spare
    public void APacedFrameHandsOverTheTimeLeftBeforeTheNextIsDue(int fps, bool expected)
    {
        using var window = new RaylibWindow(new RaylibWindowOptions { Width = 120, Height = 200, Hidden = true, VSync = false, TargetFrameRate = fps, Audio = false });
        var spares = new List<TimeSpan>();
        window.SpareTime = spares.Add;
        var list = new DrawList { ClearColor = Color.Black };
        for (var i = 0; i < 4; i++) window.Renderer.Render(list);
        Assert.Equal(expected, spares.Count > 0);
        if (!expected) return;
        // Frames after the first (which has no earlier end to count from) are early at 30 fps, unless the machine
        // is so busy that drawing an empty frame takes a thirtieth of a second.
        Assert.InRange(spares.Count, 1, 3);
        Assert.All(spares, s => Assert.InRange(s, TimeSpan.FromTicks(1), TimeSpan.FromSeconds(1.0 / fps)));
    }
}
