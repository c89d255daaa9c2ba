/*
 * Plays a galaxy level with blur switched on, then renders one finished frame twice, first with
 * the blur effect in its list and then without it. Both pictures come from the same frame, so the
 * pixel comparison measures the effect and not movement in the game.
 */
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Hosting;
using Qel.Engine.Raylib;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Window;

[Collection("Game window")]
public sealed class BlurWindowTests
{
    [GameWindowFact]
    public void A_blurred_galaxy_run_is_drawn_through_the_windows_blur_pass()
    {
        using var w = new WindowGame(seed: 5);
        var (window, world, game) = (w.Window, w.World, w.Game);
        using (world.Enter()) SelectLevelInfiniteMgr.Blurred = true;
        game.Start(Level1Infinite.SceneName);
        // Past the fade-in and the blur check.
        for (var i = 0; i < 150; i++) game.Frame(1f / 60f);

        var frame = game.LastFrame;
        Assert.Contains(PostProcessVolume.BlurEffect, frame.PostEffects);
        // This capture has to come before the removal below, which edits the frame's own effect
        // list.
        var blurred = window.Renderer.RenderAndCapture(frame);
        frame.PostEffects.Remove(PostProcessVolume.BlurEffect);
        var sharp = window.Renderer.RenderAndCapture(frame);

        Assert.Equal((sharp.Width, sharp.Height), (blurred.Width, blurred.Height));
        var differing = 0;
        for (var y = 0; y < sharp.Height; y += 3)
            for (var x = 0; x < sharp.Width; x += 3)
            {
                var a = sharp.GetPixel(x, y);
                var b = blurred.GetPixel(x, y);
                // Channel differences are summed, so 0.03 + 0.02 + 0.02 = 0.07 counts as changed
                // while 0.05 doesn't.
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 0.06f) differing++;
            }
        Assert.True(differing > 50, $"the blur pass changed only {differing} sampled pixels");
        Assert.True(sharp.DistinctColors(4096) > 8, "the run frame is blank");
    }
}
