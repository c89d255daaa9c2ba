using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Raylib;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;

namespace Qel.Engine.Tests.Window;

/// <summary>
/// A hidden window opened and closed inside one test (raylib wants every call on the opening thread),
/// with helpers to build draw lists and read back what a canvas point shows.
/// </summary>
internal sealed class TestWindow : IDisposable
{
    public static readonly Color Background = new(0.1f, 0.2f, 0.3f);

    public TestWindow(int width = 360, int height = 640)
    {
        Window = new RaylibWindow(new RaylibWindowOptions { Width = width, Height = height, Hidden = true, VSync = false, TargetFrameRate = 0, Audio = false });
    }

    public RaylibWindow Window { get; }
    public ResourceCache Resources { get; } = new(AssetsLocator.Find(), new Log(null));
    public DrawList List { get; } = new() { ClearColor = Background };
    public FrameCapture? Last { get; private set; }

    public TestWindow Add(DrawCommand command)
    {
        List.Commands.Add(command);
        return this;
    }

    public FrameCapture Render()
    {
        Last = Window.Renderer.RenderAndCapture(List);
        return Last;
    }

    /// <summary>Draws a list made elsewhere (a game's last frame) and keeps its capture for <see cref="At(Vector2)"/>.</summary>
    public FrameCapture Render(DrawList frame)
    {
        Last = Window.Renderer.RenderAndCapture(frame);
        return Last;
    }

    /// <summary>The colour the last frame shows at a canvas point.</summary>
    public Color At(Vector2 canvasPoint)
    {
        var p = Window.Renderer.Letterbox.CanvasToWindow(canvasPoint);
        return Last!.GetPixel((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
    }

    public Color At(float x, float y) => At(new Vector2(x, y));

    public void Dispose() => Window.Dispose();

    public static DrawCommand Rect(Vector2 center, Vector2 size, Color color) =>
        new() { Kind = DrawKind.Sprite, Center = center, Size = size, Color = color };

    public DrawCommand Picture(string path, Vector2 center, Vector2 size) =>
        new() { Kind = DrawKind.Sprite, Center = center, Size = size, Color = Color.White, Sprite = Resources.LoadSprite(path) };

    public DrawCommand Label(string text, Vector2 center, Vector2 size, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        new()
        {
            Kind = DrawKind.Text, Center = center, Size = size, Color = Color.White, Text = text,
            Runs = new[] { new TextRun(text, Color.White, false, false, 0) },
            Font = Resources.DefaultFont, FontSize = fontSize, Alignment = alignment,
        };
}

internal static class ColorAssert
{
    /// <summary>Channels within <paramref name="tolerance"/> (0..1); blending and filtering shift them a little.</summary>
    public static void Near(Color expected, Color actual, float tolerance = 0.03f, string? what = null)
    {
        var ok = MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance && MathF.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{what ?? "pixel"}: expected {expected}, got {actual}");
    }
}
