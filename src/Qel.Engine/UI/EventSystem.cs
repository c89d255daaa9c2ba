using System.Numerics;
using Qel.Engine.Input;

namespace Qel.Engine.UI;

/// <summary>
/// Sends the primary pointer's presses, releases, drags and clicks to the front-most widget under it
/// (or the first handler above that widget in the hierarchy). A click needs press and release on the same control.
/// </summary>
public sealed class EventSystem
{
    private readonly World world;
    private GameObject? pressTarget, dragTarget, downTarget;
    private IReadOnlyList<Graphic> targets = Array.Empty<Graphic>();
    private int pressButton;

    internal EventSystem(World world) => this.world = world;

    /// <summary>The front-most widget under the pointer at the last frame, or null.</summary>
    public GameObject? Hovered { get; private set; }

    internal void SetTargets(IReadOnlyList<Graphic> frameTargets) => targets = frameTargets;

    public Graphic? RaycastTop(Vector2 p)
    {
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var g = targets[i];
            if (!g.IsDestroyed && g.gameObject.ActiveInHierarchy && g.Contains(p)) return g;
        }
        return null;
    }

    internal void Process(InputState input)
    {
        var p = input.PointerPosition;
        var hit = RaycastTop(p);
        Hovered = hit?.gameObject;
        for (var b = 0; b < 3; b++)
        {
            if (!input.GetButtonDown(b)) continue;
            pressButton = b;
            var e = new PointerEvent(p, default, b, null);
            downTarget = Handler<IPointerDownHandler>(hit?.gameObject);
            (downTarget == null ? null : downTarget.GetComponents<IPointerDownHandler>())?.ToList().ForEach(h => h.OnPointerDown(e));
            pressTarget = Handler<IPointerClickHandler>(hit?.gameObject);
            dragTarget = Handler<IDragHandler>(hit?.gameObject);
            dragTarget?.GetComponents<IBeginDragHandler>().ToList().ForEach(h => h.OnBeginDrag(e));
        }
        if (dragTarget != null && input.GetButton(pressButton) && input.PointerDelta != Vector2.Zero)
        {
            var e = new PointerEvent(p, input.PointerDelta, pressButton, pressTarget);
            foreach (var h in dragTarget.GetComponents<IDragHandler>()) h.OnDrag(e);
        }
        if (input.GetButtonUp(pressButton))
        {
            var e = new PointerEvent(p, default, pressButton, pressTarget);
            if (downTarget != null) foreach (var h in downTarget.GetComponents<IPointerUpHandler>()) h.OnPointerUp(e);
            if (dragTarget != null) foreach (var h in dragTarget.GetComponents<IEndDragHandler>()) h.OnEndDrag(e);
            var releasedOn = Handler<IPointerClickHandler>(hit?.gameObject);
            if (pressTarget != null && releasedOn == pressTarget && pressTarget.ActiveInHierarchy)
                foreach (var h in pressTarget.GetComponents<IPointerClickHandler>()) h.OnPointerClick(e);
            pressTarget = dragTarget = downTarget = null;
        }
    }

    private static GameObject? Handler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            foreach (var c in go.Components)
                if (c is T && c.isActiveAndEnabled) return go;
        }
        return null;
    }
}
