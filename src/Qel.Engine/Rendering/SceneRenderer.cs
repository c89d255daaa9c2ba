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
    private long[] sortKeys = Array.Empty<long>();
    private DrawCommand[] sortCopy = Array.Empty<DrawCommand>();

    public DrawList Frame { get; } = new();
    public IReadOnlyList<Graphic> HitTargets => hitTargets;

    public void Build(World world)
    {
        LayoutSystem.Run(world);
        Frame.Clear();
        Frame.CanvasSize = world.Scenes.CanvasSize;
        hitTargets.Clear();
        anySorted = false;
        world.DrawStamp = ++world.LastDrawStamp;
        try
        {
            // Indexed, as the scene list and the roots are: the walk allocates nothing.
            var scenes = world.Scenes.Loaded;
            for (var i = 0; i < scenes.Count; i++) WalkRoots(scenes[i]);
            WalkRoots(world.Scenes.PersistentScene);
        }
        finally { world.DrawStamp = 0; }
        if (anySorted)
        {
            // Stable: equal sorting orders keep hierarchy order (the index is the key's low half).
            var list = Frame.Commands;
            var n = list.Count;
            if (sortKeys.Length < n) { sortKeys = new long[n * 2]; sortCopy = new DrawCommand[n * 2]; }
            for (var i = 0; i < n; i++)
            {
                sortKeys[i] = ((long)list[i].SortKey << 32) | (uint)i;
                sortCopy[i] = list[i];
            }
            Array.Sort(sortKeys, 0, n);
            for (var i = 0; i < n; i++) list[i] = sortCopy[(int)(sortKeys[i] & 0xFFFFFFFF)];
            Array.Clear(sortCopy, 0, n);
        }
        Gui.AppendFrame(world, Frame);
    }

    private void WalkRoots(Scenes.Scene scene)
    {
        var roots = scene.RootTransforms;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], 1f, true, null);
    }

    private void Walk(Transform t, float alpha, bool blocks, RectF? clip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var parts = go.RenderParts;
        var groups = parts.Groups;
        for (var i = 0; i < groups.Length; i++)
        {
            var g = groups[i];
            if (!g.RawEnabled) continue;
            alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            blocks &= g.blocksRaycasts;
        }
        var ownClip = clip;
        var masks = parts.Masks;
        for (var i = 0; i < masks.Length; i++)
        {
            if (!masks[i].RawEnabled) continue;
            var r = RectMask2D.CanvasBounds(t);
            clip = clip is { } outer ? RectMask2D.Intersect(outer, r) : r;
        }
        var drawables = parts.Drawables;
        for (var i = 0; i < drawables.Length; i++)
        {
            var (c, d, gr) = drawables[i];
            if (!c.RawEnabled) continue;
            var first = Frame.Commands.Count;
            d.Emit(Frame, alpha);
            // The mask's own picture is not clipped by itself, only what is under it.
            Clip(first, ownClip);
            if (d.SortingOrder != 0) anySorted = true;
            if (gr != null)
            {
                gr.ClipRect = ownClip;
                if (gr.raycastTarget && blocks) hitTargets.Add(gr);
            }
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], alpha, blocks, clip);
        var overlays = parts.Overlays;
        for (var i = 0; i < overlays.Length; i++)
        {
            var (c, o) = overlays[i];
            if (!c.RawEnabled) continue;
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
