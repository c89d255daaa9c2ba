using Qel.Engine.UI;

namespace Qel.Engine.Rendering;

/// <summary>
/// Walks the loaded scenes into a draw list: first the layout groups and size fitters place their children,
/// then roots in scene order, each object's drawables, its children by sibling order, then its overlays.
/// Canvas groups multiply their alpha into everything under them; rectangle masks clip it. The immediate-mode
/// labels of the frame go on top. It also records which widgets can take touches this frame, front-most last.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly List<Graphic> hitTargets = new();
    private bool anySorted;

    public DrawList Frame { get; } = new();
    public IReadOnlyList<Graphic> HitTargets => hitTargets;

    public void Build(World world)
    {
        LayoutSystem.Run(world);
        Frame.Clear();
        Frame.CanvasSize = world.Scenes.CanvasSize;
        hitTargets.Clear();
        anySorted = false;
        foreach (var root in world.Scenes.DrawRoots()) Walk(root, 1f, true, null);
        if (anySorted)
        {
            // Stable: equal sorting orders keep hierarchy order.
            var ordered = Frame.Commands.Select((c, i) => (c, i)).OrderBy(x => x.c.SortKey).ThenBy(x => x.i).Select(x => x.c).ToList();
            Frame.Commands.Clear();
            Frame.Commands.AddRange(ordered);
        }
        Gui.AppendFrame(world, Frame);
    }

    private void Walk(Transform t, float alpha, bool blocks, RectF? clip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.RawEnabled)
            {
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                blocks &= g.blocksRaycasts;
            }
        }
        var ownClip = clip;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D m && m.RawEnabled)
            {
                var r = RectMask2D.CanvasBounds(t);
                clip = clip is { } outer ? RectMask2D.Intersect(outer, r) : r;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IDrawable d || !c.RawEnabled) continue;
            var first = Frame.Commands.Count;
            d.Emit(Frame, alpha);
            // The mask's own picture is not clipped by itself, only what is under it.
            Clip(first, ownClip);
            if (d.SortingOrder != 0) anySorted = true;
            if (c is Graphic gr)
            {
                gr.ClipRect = ownClip;
                if (gr.raycastTarget && blocks) hitTargets.Add(gr);
            }
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], alpha, blocks, clip);
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IDrawableOverlay o || !comps[i].RawEnabled) continue;
            var first = Frame.Commands.Count;
            o.EmitOverlay(Frame, alpha);
            Clip(first, clip);
        }
    }

    private void Clip(int first, RectF? clip)
    {
        if (clip == null) return;
        var list = Frame.Commands;
        for (var j = first; j < list.Count; j++)
        {
            var cmd = list[j];
            cmd.ClipRect = cmd.ClipRect is { } own ? RectMask2D.Intersect(own, clip.Value) : clip;
            list[j] = cmd;
        }
    }
}
