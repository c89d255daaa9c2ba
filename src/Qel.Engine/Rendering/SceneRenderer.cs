using Qel.Engine.UI;

namespace Qel.Engine.Rendering;

/// <summary>
/// Walks the loaded scenes into a draw list: roots in scene order, each object's drawables, then its
/// children by sibling order. Canvas groups multiply their alpha into everything under them.
/// It also records which widgets can take touches this frame, front-most last.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly List<Graphic> hitTargets = new();
    private bool anySorted;

    public DrawList Frame { get; } = new();
    public IReadOnlyList<Graphic> HitTargets => hitTargets;

    public void Build(World world)
    {
        Frame.Clear();
        Frame.CanvasSize = world.Scenes.CanvasSize;
        hitTargets.Clear();
        anySorted = false;
        foreach (var root in world.Scenes.DrawRoots()) Walk(root, 1f, true);
        if (anySorted)
        {
            // Stable: equal sorting orders keep hierarchy order.
            var ordered = Frame.Commands.Select((c, i) => (c, i)).OrderBy(x => x.c.SortKey).ThenBy(x => x.i).Select(x => x.c).ToList();
            Frame.Commands.Clear();
            Frame.Commands.AddRange(ordered);
        }
    }

    private void Walk(Transform t, float alpha, bool blocks)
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
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IDrawable d || !c.RawEnabled) continue;
            d.Emit(Frame, alpha);
            if (d.SortingOrder != 0) anySorted = true;
            if (c is Graphic gr && gr.raycastTarget && blocks) hitTargets.Add(gr);
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], alpha, blocks);
    }
}
