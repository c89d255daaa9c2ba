using System.Numerics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;

namespace Qel.Engine.UI;

/// <summary>A drawn widget: colour, material, and whether it takes touches.</summary>
public abstract class Graphic : Component, IDrawable
{
    public Color color { get; set; } = Color.White;
    public bool raycastTarget { get; set; } = true;
    public Material? material { get; set; }
    public virtual int SortingOrder => 0;

    /// <summary>The widget's rectangle corners in canvas units, for drawing and hit tests.</summary>
    internal (Vector2 center, Vector2 size, float rotation) Placement()
    {
        var t = transform;
        var rect = t.LocalRect;
        var m = t.LocalToWorld;
        var center = Vector2.Transform(rect.Center, m);
        var scale = t.LossyScale;
        return (center, new Vector2(rect.Width * Math.Abs(scale.X), rect.Height * Math.Abs(scale.Y)), t.Rotation);
    }

    /// <summary>Whether a canvas point falls inside the widget.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        Matrix3x2.Invert(transform.LocalToWorld, out var inv);
        return transform.LocalRect.Contains(Vector2.Transform(canvasPoint, inv));
    }

    public abstract void Emit(DrawList list, float alpha);
}

public enum ImageType { Simple, Sliced, Tiled, Filled }

/// <summary>A picture by sprite, tinted, optionally filled horizontally, vertically or radially.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    public float fillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public bool preserveAspect { get; set; }
    private float fill = 1f;

    /// <summary>Press and disabled tints that a button multiplies in at draw time.</summary>
    internal Color TintOverride { get; set; } = Color.White;

    public override void Emit(DrawList list, float alpha)
    {
        var (c, s, r) = Placement();
        var tint = color * TintOverride;
        list.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite, Source = gameObject, Center = c, Size = s, Rotation = r,
            Color = tint with { a = tint.a * alpha }, Sprite = sprite, Material = material,
            Fill = type == ImageType.Filled ? fillMethod : FillMethod.None, FillAmount = fill,
            FillOrigin = fillOrigin, FillClockwise = fillClockwise, PreserveAspect = preserveAspect,
        });
    }
}

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Text with rich-text tags, a font, a size, an alignment, and best fit.</summary>
public sealed class Text : Graphic
{
    private string content = "";
    private TextRun[]? runs;
    private Color runsColor;

    public string text
    {
        get => content;
        set { content = value ?? ""; runs = null; }
    }

    public Font? font { get; set; }
    public int fontSize { get; set; } = 28;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool supportRichText { get; set; } = true;
    public bool resizeTextForBestFit { get; set; }
    public int resizeTextMinSize { get; set; } = 10;
    public int resizeTextMaxSize { get; set; } = 40;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public Text() => raycastTarget = false;

    /// <summary>The text as a reader sees it, without tags.</summary>
    public string PlainText => supportRichText ? RichText.Strip(content) : content;

    public override void Emit(DrawList list, float alpha)
    {
        if (content.Length == 0) return;
        if (runs == null || runsColor != color) { runs = RichText.Parse(content, color, supportRichText); runsColor = color; }
        var (c, s, r) = Placement();
        list.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Source = gameObject, Center = c, Size = s, Rotation = r,
            Color = color with { a = color.a * alpha }, Text = content, Runs = runs,
            Font = font ?? gameObject.World.Resources.DefaultFont, FontSize = fontSize * Math.Abs(transform.LossyScale.Y),
            Alignment = alignment, BestFit = resizeTextForBestFit, MinFontSize = resizeTextMinSize, MaxFontSize = resizeTextMaxSize,
            Wrap = horizontalOverflow == HorizontalWrapMode.Wrap, Material = material,
        });
    }
}

/// <summary>A sprite in the scene (not a widget): drawn by sorting order among other sprites.</summary>
public sealed class SpriteRenderer : Component, IDrawable
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public Material? material { get; set; }
    public int sortingOrder { get; set; }
    public bool flipX { get; set; }
    public int SortingOrder => sortingOrder;

    public void Emit(DrawList list, float alpha)
    {
        var t = transform;
        var rect = t.LocalRect;
        var scale = t.LossyScale;
        list.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite, Source = gameObject, Center = Vector2.Transform(rect.Center, t.LocalToWorld),
            Size = new Vector2(rect.Width * scale.X * (flipX ? -1 : 1), rect.Height * scale.Y), Rotation = t.Rotation,
            Color = color with { a = color.a * alpha }, Sprite = sprite, Material = material, SortKey = sortingOrder,
        });
    }
}

/// <summary>Fades, disables and lets touches through for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get => a; set => a = Math.Clamp(value, 0f, 1f); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }
    private float a = 1f;
}
