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

    /// <summary>The clip of the enclosing masks at the last frame drawn (null: none); touches outside it miss.</summary>
    internal RectF? ClipRect { get; set; }

    /// <summary>Whether a canvas point falls inside the widget (and inside the masks around it).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (ClipRect is { } clip && !clip.Contains(canvasPoint)) return false;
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
    /// <summary>With <see cref="ImageType.Sliced"/>: the corner's size in canvas units; the picture's outer quarter is its border.</summary>
    public float sliceBorder { get; set; } = 28f;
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
            Slice = type == ImageType.Sliced && sprite != null ? sliceBorder : 0f,
        });
    }
}

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// Text with rich-text tags, a font, a size, an alignment, and best fit. Best fit and the preferred sizes are measured
/// with the font file's advance widths, words wrapping at spaces, the way the backend lays the text out.
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";
    private TextRun[]? runs;
    private (Color color, int size, bool rich, Font? font) runsKey;
    private (TextRun[]? runs, Vector2 box, int min, int max, bool wrap, int size) fitCache;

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

    internal Font ResolvedFont => font ?? gameObject.World.Resources.DefaultFont;

    /// <summary>
    /// The styled runs in the text's own units: sizes in font units (0 = <see cref="fontSize"/>), colours with the
    /// text's alpha, before canvas groups and scale.
    /// </summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            var f = ResolvedFont;
            var key = (color, fontSize, supportRichText, (Font?)f);
            if (runs != null && runsKey == key) return runs;
            var opaque = color with { a = 1f };
            var resources = gameObject.World.Resources;
            runs = RichText.Parse(content, opaque, supportRichText, resources.LoadFont, fontSize)
                .Select(r => r with
                {
                    Color = r.Color with { a = r.Color.a * color.a },
                    Size = r.Size < 0 ? -r.Size * fontSize : r.Size,
                    GradientTop = r.GradientTop is { } t ? t with { a = t.a * color.a } : null,
                    GradientBottom = r.GradientBottom is { } b ? b with { a = b.a * color.a } : null,
                }).ToArray();
            runsKey = key;
            return runs;
        }
    }

    /// <summary>The size the text is drawn at in font units: <see cref="fontSize"/>, or the best fit within the rectangle.</summary>
    public int ResolvedFontSize
    {
        get
        {
            if (!resizeTextForBestFit) return fontSize;
            var r = (TextRun[])Runs;
            var box = transform.Size;
            var wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
            if (fitCache.runs == r && fitCache.box == box && fitCache.min == resizeTextMinSize && fitCache.max == resizeTextMaxSize && fitCache.wrap == wrap)
                return fitCache.size;
            var size = TextLayout.BestFit(r, ResolvedFont, fontSize, new Vector2Box(box.X, box.Y), resizeTextMinSize, resizeTextMaxSize, wrap);
            fitCache = (r, box, resizeTextMinSize, resizeTextMaxSize, wrap, size);
            return size;
        }
    }

    /// <summary>Width of the longest line without wrapping, in font units at <see cref="ResolvedFontSize"/>.</summary>
    public float preferredWidth => Measure(float.PositiveInfinity).Width;

    /// <summary>Height of the text wrapped at the rectangle's width (when it wraps).</summary>
    public float preferredHeight => Measure(horizontalOverflow == HorizontalWrapMode.Wrap ? transform.Size.X : float.PositiveInfinity).Height;

    internal TextLayout.Result Measure(float wrapWidth) =>
        TextLayout.Measure(Runs, ResolvedFont, fontSize, ResolvedFontSize / (float)Math.Max(fontSize, 1), wrapWidth);

    public override void Emit(DrawList list, float alpha)
    {
        if (content.Length == 0) return;
        var (c, s, r) = Placement();
        var scale = Math.Abs(transform.LossyScale.Y);
        var resolved = ResolvedFontSize;
        var sizeFactor = resolved / (float)Math.Max(fontSize, 1) * scale;
        var font = ResolvedFont;
        var part = DrawnPart((TextRun[])Runs, alpha, sizeFactor, font, resolved * scale, scale);
        list.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Source = gameObject, Center = c, Size = s, Rotation = r,
            Color = color with { a = color.a * alpha }, TextPart = part, Material = material,
        });
    }

    private TextDraw? drawnPart;
    private (TextRun[]? view, float alpha, float sizeFactor) drawnKey;

    /// <summary>The text fields as drawn; the last frame's part while nothing in it changed, so a still text costs nothing.</summary>
    private TextDraw DrawnPart(TextRun[] view, float alpha, float sizeFactor, Font font, float drawnSize, float scale)
    {
        var wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        var p = drawnPart;
        if (p != null && drawnKey == (view, alpha, sizeFactor) && ReferenceEquals(p.Text, content) && p.Font == font
            && p.FontSize == drawnSize && p.Alignment == alignment && p.BestFit == resizeTextForBestFit
            && p.MinFontSize == resizeTextMinSize * scale && p.MaxFontSize == resizeTextMaxSize * scale && p.Wrap == wrap)
            return p;
        var drawn = new TextRun[view.Length];
        for (var i = 0; i < drawn.Length; i++)
        {
            var run = view[i];
            drawn[i] = run with
            {
                Color = run.Color with { a = run.Color.a * alpha },
                Size = run.Size * sizeFactor,
                GradientTop = run.GradientTop is { } t ? t with { a = t.a * alpha } : null,
                GradientBottom = run.GradientBottom is { } b ? b with { a = b.a * alpha } : null,
            };
        }
        drawnPart = new TextDraw
        {
            Text = content, Runs = drawn, Font = font, FontSize = drawnSize, Alignment = alignment, BestFit = resizeTextForBestFit,
            MinFontSize = resizeTextMinSize * scale, MaxFontSize = resizeTextMaxSize * scale, Wrap = wrap,
        };
        drawnKey = (view, alpha, sizeFactor);
        return drawnPart;
    }
}

/// <summary>A sprite in the scene (not a widget): drawn by sorting order among other sprites.</summary>
public sealed class SpriteRenderer : Component, IDrawable
{
    private Material? shared, instance;

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    /// <summary>The material as assigned, shared with every renderer that uses it.</summary>
    public Material? sharedMaterial { get => instance ?? shared; set { shared = value; instance = null; } }
    /// <summary>This renderer's own copy ("name (Instance)"), made from the shared material on first access; setting it adopts the value as the copy.</summary>
    public Material material
    {
        get => instance ??= new Material(shared ?? new Material("Default"));
        set { instance = value; shared = value; }
    }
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
            Color = color with { a = color.a * alpha }, Sprite = sprite, Material = sharedMaterial, SortKey = sortingOrder,
        });
    }

    // A copy shares the original's material until it asks for its own.
    protected override void OnCloned(Component copy)
    {
        var c = (SpriteRenderer)copy;
        c.shared = instance ?? shared;
        c.instance = null;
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
