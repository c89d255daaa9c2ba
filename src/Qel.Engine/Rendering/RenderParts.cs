using Qel.Engine.UI;

namespace Qel.Engine.Rendering;

/// <summary>
/// An object's components that the scene walk needs, in component order: canvas groups, masks, drawables and
/// overlays. Made when first walked and again after a component is added or removed, so a frame does not
/// type-test every component of every object.
/// </summary>
internal sealed class RenderParts
{
    public static readonly RenderParts None = new(Array.Empty<CanvasGroup>(), Array.Empty<RectMask2D>(),
        Array.Empty<Drawn>(), Array.Empty<Overlay>());

    public readonly CanvasGroup[] Groups;
    public readonly RectMask2D[] Masks;
    public readonly Drawn[] Drawables;
    public readonly Overlay[] Overlays;

    private RenderParts(CanvasGroup[] groups, RectMask2D[] masks, Drawn[] drawables, Overlay[] overlays)
    {
        Groups = groups;
        Masks = masks;
        Drawables = drawables;
        Overlays = overlays;
    }

    /// <summary>A drawable with its component and, for widgets, the graphic (clip and touches).</summary>
    public readonly record struct Drawn(Component Component, IDrawable Drawable, Graphic? Graphic);

    public readonly record struct Overlay(Component Component, IDrawableOverlay Drawable);

    public static RenderParts Of(IReadOnlyList<Component> components)
    {
        List<CanvasGroup>? groups = null;
        List<RectMask2D>? masks = null;
        List<Drawn>? drawables = null;
        List<Overlay>? overlays = null;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup g) (groups ??= new()).Add(g);
            if (c is RectMask2D m) (masks ??= new()).Add(m);
            if (c is IDrawable d) (drawables ??= new()).Add(new Drawn(c, d, c as Graphic));
            if (c is IDrawableOverlay o) (overlays ??= new()).Add(new Overlay(c, o));
        }
        if (groups == null && masks == null && drawables == null && overlays == null) return None;
        return new RenderParts(groups?.ToArray() ?? None.Groups, masks?.ToArray() ?? None.Masks,
            drawables?.ToArray() ?? None.Drawables, overlays?.ToArray() ?? None.Overlays);
    }
}
