using System.Numerics;
using Qel.Engine.Resources;

namespace Qel.Engine.Rendering;

public enum DrawKind { Sprite, Text }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One run of rich text with its own style. Size 0 means the command's <see cref="DrawCommand.FontSize"/>.
/// In a draw command every colour of a run is final (the canvas-group alpha is already in it).
/// </summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold, bool Italic, float Size)
{
    /// <summary>The face for this run; null means the command's <see cref="DrawCommand.Font"/>.</summary>
    public Font? Font { get; init; }
    /// <summary>Draw a black outline (alpha of the run) of about a tenth of the run's size around each glyph, under the fill.</summary>
    public bool Outline { get; init; }
    /// <summary>With both set, the glyph fill goes from this colour at the top of the line to <see cref="GradientBottom"/> at its bottom, in place of <see cref="Color"/>.</summary>
    public Color? GradientTop { get; init; }
    public Color? GradientBottom { get; init; }
}

/// <summary>
/// One thing to draw. Coordinates are canvas units: origin at the canvas centre, y up.
/// A sprite is a quad of <see cref="Size"/> around <see cref="Center"/>, turned by <see cref="Rotation"/>
/// degrees counter-clockwise; a null sprite is a solid rectangle.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public GameObject Source;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public Color Color;

    // sprites
    public Sprite? Sprite;
    public Material? Material;
    public FillMethod Fill;
    public float FillAmount;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise;
    public bool PreserveAspect;
    /// <summary>A nine-sliced picture's corner, in canvas units: corners keep this size and edges stretch one way (0: the whole picture stretches).</summary>
    public float Slice;

    // text: in a part of its own, so a sprite does not carry the text fields around
    public TextDraw? TextPart;
    public string? Text { readonly get => TextPart?.Text; init => Part().Text = value; }
    public TextRun[]? Runs { readonly get => TextPart?.Runs; init => Part().Runs = value; }
    public Font? Font { readonly get => TextPart?.Font; init => Part().Font = value; }
    public float FontSize { readonly get => TextPart?.FontSize ?? 0f; init => Part().FontSize = value; }
    public TextAnchor Alignment { readonly get => TextPart?.Alignment ?? default; init => Part().Alignment = value; }
    public bool BestFit { readonly get => TextPart?.BestFit ?? false; init => Part().BestFit = value; }
    public float MinFontSize { readonly get => TextPart?.MinFontSize ?? 0f; init => Part().MinFontSize = value; }
    public float MaxFontSize { readonly get => TextPart?.MaxFontSize ?? 0f; init => Part().MaxFontSize = value; }
    public bool Wrap { readonly get => TextPart?.Wrap ?? false; init => Part().Wrap = value; }

    // Only initialisers reach here, on a command of their own making.
    private TextDraw Part() => TextPart ??= new TextDraw();

    public int SortKey;

    /// <summary>Canvas-unit rectangle (X, Y = lower-left corner, y up) outside which nothing of this command shows; null draws unclipped.</summary>
    public RectF? ClipRect;
}

/// <summary>
/// The text fields of a text command. A text widget keeps its part from frame to frame while nothing in it
/// changes, and makes a new one when something does, so a part is never changed once drawn.
/// </summary>
public sealed class TextDraw
{
    public string? Text;
    public TextRun[]? Runs;
    public Font? Font;
    public float FontSize;
    public TextAnchor Alignment;
    public bool BestFit;
    public float MinFontSize;
    public float MaxFontSize;
    public bool Wrap;
}

/// <summary>A frame's drawing, in order from back to front. Reused from frame to frame.</summary>
public sealed class DrawList
{
    public List<DrawCommand> Commands { get; } = new();
    public Vector2 CanvasSize { get; set; } = new(540, 960);
    public Color ClearColor { get; set; } = new(0.02f, 0.01f, 0.06f, 1f);
    /// <summary>Full-screen passes applied after drawing, by name ("Blur").</summary>
    public HashSet<string> PostEffects { get; } = new();
    /// <summary>
    /// 0: the frame must be shown. Otherwise the game is resting (see <see cref="IdleRest"/>) and a window may
    /// draw only this many frames a second.
    /// </summary>
    public int RestFrameRate { get; set; }

    public void Clear()
    {
        Commands.Clear();
        PostEffects.Clear();
    }
}

/// <summary>Draws a frame. The desktop backend draws in a window; the headless one keeps the list for inspection.</summary>
public interface IRenderer
{
    void Render(DrawList frame);
}

/// <summary>Turns the scene into a draw list: roots in scene order, children after parents, by sibling order.</summary>
public interface IDrawable
{
    /// <summary>Adds this component's drawing. <paramref name="alpha"/> is the product of enclosing canvas groups.</summary>
    void Emit(DrawList list, float alpha);
    /// <summary>Sprites and particles draw in sorting order before UI of the same root; 0 keeps hierarchy order.</summary>
    int SortingOrder { get; }
}

/// <summary>Drawn after the object's children (a caret over the text of its field).</summary>
public interface IDrawableOverlay
{
    void EmitOverlay(DrawList list, float alpha);
}
