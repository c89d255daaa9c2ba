using System.Numerics;
using Qel.Engine.Raylib;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;

namespace Qel.Engine.Tests.Window;

[Collection("Window")]
public sealed class LayerRenderingTests
{
    /// <summary>
    /// A home-like screen: two full-screen backgrounds, a moving turned overlay, a glowing sprite, a clipped label
    /// and a dimming veil with a panel on it. Each frame is drawn with its layers kept and again drawn whole, and the
    /// two pictures must match (premultiplied layers round a channel by a step or two), while something moves,
    /// after a kept layer changes and after a new one settles.
    /// </summary>
    [WindowFact]
    public void KeptLayersShowWhatDrawingEveryCommandShows()
    {
        using var w = new TestWindow();
        var sky = w.Resources.LoadMaterial("Layers/sky");
        sky.MainTexture = w.Resources.LoadSprite("Backgrounds/nebula");
        sky.color = new Color(0.6f, 0.6f, 0.9f, 0.8f);
        var glow = new Material("Glow", "Additive");
        var screen = w.List.CanvasSize;
        w.Add(w.Picture("Backgrounds/home space", Vector2.Zero, screen))
            .Add(TestWindow.Rect(Vector2.Zero, screen, Color.White) with { Material = sky })
            .Add(TestWindow.Rect(Vector2.Zero, screen * 1.2f, new Color(0.5f, 0.3f, 1f, 0.3f)))
            .Add(w.Picture("Player/eye of groll", new Vector2(60, 120), new Vector2(120, 120)) with { Material = glow })
            .Add(w.Label("Clipped title", new Vector2(0, 200), new Vector2(300, 80), 40) with { ClipRect = new RectF(-100, 150, 200, 100) })
            .Add(TestWindow.Rect(Vector2.Zero, screen, new Color(0, 0, 0, 0.6f)))
            .Add(w.Picture("Panels/home panel", new Vector2(0, -100), new Vector2(280, 160)) with { Slice = 20 })
            .Add(w.Label("Log in", new Vector2(0, -100), new Vector2(280, 160), 36));
        var c = w.List.Commands;

        for (var frame = 0; frame < 40; frame++)
        {
            // The overlay turns every frame; the sky's material breathes once; the glow goes and comes back.
            c[2] = c[2] with { Rotation = frame * 0.7f };
            if (frame == 15) sky.color = new Color(0.7f, 0.6f, 0.9f, 0.7f);
            if (frame == 25) c[3] = c[3] with { Color = new Color(1, 1, 1, 0.5f) };
            var kept = w.Window.Renderer.RenderAndCapture(w.List);
            w.Window.Renderer.Layers = false;
            var whole = w.Window.Renderer.RenderAndCapture(w.List);
            w.Window.Renderer.Layers = true;
            var most = 0;
            for (var k = 0; k < kept.Rgba.Length; k++) most = Math.Max(most, Math.Abs(kept.Rgba[k] - whole.Rgba[k]));
            Assert.True(most <= 3, $"frame {frame}: kept layers and whole drawing differ by {most} in a channel");
        }
        // The backgrounds and the veil with its panel were kept; each was drawn again when its run changed.
        Assert.Equal(2, w.Window.Renderer.LayerCount);
        Assert.InRange(w.Window.Renderer.LayerRedraws, 4, 8);
    }
}
