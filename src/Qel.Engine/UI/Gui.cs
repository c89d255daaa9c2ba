using System.Numerics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;

namespace Qel.Engine.UI;

/// <summary>How an immediate-mode label looks: text size, colour, alignment, font, and an optional box behind it.</summary>
public sealed class GuiStyle
{
    public string name { get; set; } = "";
    public int fontSize { get; set; } = 14;
    public Color textColor { get; set; } = Color.White;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public Font? font { get; set; }
    public bool wordWrap { get; set; }
    public bool richText { get; set; } = true;
    /// <summary>Drawn over the whole rectangle before the text (a null sprite is a solid box); nothing with both unset.</summary>
    public Sprite? background { get; set; }
    public Color backgroundColor { get; set; } = Color.Clear;

    public GuiStyle() { }
    public GuiStyle(GuiStyle other)
    {
        name = other.name; fontSize = other.fontSize; textColor = other.textColor; alignment = other.alignment; font = other.font;
        wordWrap = other.wordWrap; richText = other.richText; background = other.background; backgroundColor = other.backgroundColor;
    }
}

/// <summary>A set of styles: the label and box styles and the scene's own ones by position.</summary>
public sealed class GuiSkin
{
    public GuiStyle label { get; set; } = new();
    public GuiStyle box { get; set; } = new() { alignment = TextAnchor.UpperCenter, backgroundColor = new Color(0, 0, 0, 0.5f) };
    public GuiStyle[] customStyles { get; set; } = Array.Empty<GuiStyle>();
}

/// <summary>
/// Immediate-mode labels, called from a component's OnGUI (the frame calls it after LateUpdate) and drawn on top of
/// everything else that frame. Coordinates are the screen's (<see cref="Screen.Width"/> × <see cref="Screen.Height"/>,
/// origin top-left, y down), laid over the whole canvas, and pass through <see cref="Matrix"/> first.
/// </summary>
public static class Gui
{
    private sealed class State
    {
        public Matrix3x2 Matrix = Matrix3x2.Identity;
        public readonly List<DrawCommand> Commands = new();
        public Component? Caller;
        public GuiSkin Skin = new();
        // Made once: a fresh closure every frame would allocate.
        public Action<Component>? Call;
    }

    private static readonly PerWorld<State> states = new();

    /// <summary>Transform of later labels in screen space; reset to identity before each component's OnGUI.</summary>
    public static Matrix3x2 Matrix { get => states.Value.Matrix; set => states.Value.Matrix = value; }

    /// <summary>The skin labels without a style use.</summary>
    public static GuiSkin skin { get => states.Value.Skin; set => states.Value.Skin = value ?? new GuiSkin(); }

    public static void Label(RectF rect, string text) => Label(rect, text, skin.label);
    public static void Box(RectF rect, string text) => Label(rect, text, skin.box);

    public static void Label(RectF rect, string text, GuiStyle style)
    {
        var s = states.Value;
        var source = s.Caller?.gameObject ?? throw new InvalidOperationException("Gui.Label can only be called from OnGUI.");
        var world = source.World;
        var screen = new Vector2(Math.Max(1, world.Platform.ScreenWidth), Math.Max(1, world.Platform.ScreenHeight));
        var canvas = world.Scenes.CanvasSize;
        var m = s.Matrix;
        // Screen space (y down) through the matrix, then onto the canvas (centre origin, y up).
        Vector2 ToCanvas(Vector2 p)
        {
            var q = Vector2.Transform(p, m);
            return new Vector2((q.X / screen.X - 0.5f) * canvas.X, (0.5f - q.Y / screen.Y) * canvas.Y);
        }
        var center = ToCanvas(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        var perPixel = new Vector2(canvas.X / screen.X, -canvas.Y / screen.Y);
        var unitX = Vector2.TransformNormal(Vector2.UnitX, m) * perPixel;
        var unitY = Vector2.TransformNormal(Vector2.UnitY, m) * perPixel;
        var size = new Vector2(rect.Width * unitX.Length(), rect.Height * unitY.Length());
        // Screen y runs down, so a clockwise turn on screen is counter-clockwise on the canvas.
        var rotation = MathF.Atan2(unitX.Y, unitX.X) * 180f / MathF.PI;
        if (rotation < 0) rotation += 360f;
        if (style.background != null || style.backgroundColor.a > 0)
        {
            s.Commands.Add(new DrawCommand
            {
                Kind = DrawKind.Sprite, Source = source, Center = center, Size = size, Rotation = rotation,
                Color = style.background != null && style.backgroundColor.a == 0 ? Color.White : style.backgroundColor,
                Sprite = style.background, FillAmount = 1,
            });
        }
        if (text.Length == 0) return;
        var fontScale = unitY.Length();
        var runs = RichText.Parse(text, style.textColor, style.richText, world.Resources.LoadFont, style.fontSize)
            .Select(r => r with { Size = (r.Size < 0 ? -r.Size * style.fontSize : r.Size) * fontScale }).ToArray();
        s.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Source = source, Center = center, Size = size, Rotation = rotation, Color = style.textColor,
            Text = text, Runs = runs, Font = style.font ?? world.Resources.DefaultFont, FontSize = style.fontSize * fontScale,
            Alignment = style.alignment, Wrap = style.wordWrap, MinFontSize = style.fontSize * fontScale, MaxFontSize = style.fontSize * fontScale,
        });
    }

    /// <summary>The labels drawn in the current frame so far (what tests read).</summary>
    public static IReadOnlyList<DrawCommand> FrameCommands => states.Value.Commands;

    /// <summary>Runs every component's OnGUI for this frame; called by the frame after LateUpdate.</summary>
    internal static void RunPass(World world, Action<Action<Component>> runAll)
    {
        using var _ = world.Enter();
        var s = states.Value;
        s.Commands.Clear();
        runAll(s.Call ??= CallFor(s));
        s.Matrix = Matrix3x2.Identity;
    }

    // Made once per world and kept: a lambda written inline above would capture afresh every frame.
    private static Action<Component> CallFor(State s) => c =>
    {
        s.Caller = c;
        s.Matrix = Matrix3x2.Identity;
        try { c.OnGUI(); }
        finally { s.Caller = null; }
    };

    internal static void AppendFrame(World world, DrawList frame)
    {
        using var _ = world.Enter();
        frame.Commands.AddRange(states.Value.Commands);
    }
}
