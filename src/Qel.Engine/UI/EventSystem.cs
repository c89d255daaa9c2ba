using System.Numerics;
using Qel.Engine.Input;

namespace Qel.Engine.UI;

/// <summary>Implemented by components that take the mouse wheel over their object's widgets.</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>
/// Sends the primary pointer's presses, releases, drags and clicks to the front-most widget under it
/// (or the first handler above that widget in the hierarchy). A click needs press and release on the same control.
/// The primary pointer is the mouse, or on a touch screen the first finger down until it lifts; other fingers
/// reach only code that reads the touches. While one button is held, presses of the others are ignored.
/// A press turns into a drag once the pointer has moved <see cref="DragThreshold"/> from where it went down:
/// the drag handler then gets OnBeginDrag and OnDrag in that frame, OnDrag on every later move and OnEndDrag
/// on release; when the drag handler is not the pressed control (a button inside a scroll view), the press
/// is released and its click cancelled. The wheel goes to the first scroll handler above the widget under the pointer.
/// </summary>
public sealed class EventSystem
{
    private readonly World world;
    private GameObject? pressTarget, dragTarget, downTarget;
    private IReadOnlyList<Graphic> targets = Array.Empty<Graphic>();
    private int pressButton = -1;
    private Vector2 pressPosition;
    private bool dragging;
    private int? primaryFinger;

    internal EventSystem(World world) => this.world = world;

    /// <summary>The front-most widget under the pointer at the last frame, or null.</summary>
    public GameObject? Hovered { get; private set; }

    /// <summary>Canvas units the pointer moves while pressed before the press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>Whether the current press has become a drag.</summary>
    public bool IsDragging => dragging;

    /// <summary>Where the primary pointer was in the last frame processed.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the primary pointer went down in this frame (any button).</summary>
    public bool PointerPressedThisFrame { get; private set; }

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
        Span<bool> down = stackalloc bool[3], held = stackalloc bool[3], up = stackalloc bool[3];
        var (p, delta) = Primary(input, down, held, up);
        PointerPosition = p;
        PointerPressedThisFrame = down[0] || down[1] || down[2];
        var hit = RaycastTop(p);
        Hovered = hit?.gameObject;
        if (pressButton < 0)
        {
            for (var b = 0; b < 3; b++)
            {
                if (!down[b]) continue;
                pressButton = b;
                pressPosition = p;
                dragging = false;
                var e = new PointerEvent(p, default, b, null);
                downTarget = Handler<IPointerDownHandler>(hit?.gameObject);
                if (downTarget != null) foreach (var h in Live<IPointerDownHandler>(downTarget)) h.OnPointerDown(e);
                pressTarget = Handler<IPointerClickHandler>(hit?.gameObject);
                dragTarget = Handler<IDragHandler>(hit?.gameObject);
                break;
            }
        }
        if (pressButton >= 0 && held[pressButton] && dragTarget != null)
        {
            if (!dragging && Vector2.Distance(p, pressPosition) >= DragThreshold)
            {
                dragging = true;
                var begin = new PointerEvent(p, p - pressPosition, pressButton, pressTarget);
                foreach (var h in Live<IBeginDragHandler>(dragTarget)) h.OnBeginDrag(begin);
                if (pressTarget != dragTarget)
                {
                    if (downTarget != null && downTarget != dragTarget) foreach (var h in Live<IPointerUpHandler>(downTarget)) h.OnPointerUp(begin);
                    if (downTarget != dragTarget) downTarget = null;
                    pressTarget = null;
                }
                delta = p - pressPosition;
            }
            if (dragging && delta != Vector2.Zero && dragTarget != null)
            {
                var e = new PointerEvent(p, delta, pressButton, pressTarget);
                foreach (var h in Live<IDragHandler>(dragTarget)) h.OnDrag(e);
            }
        }
        if (pressButton >= 0 && up[pressButton])
        {
            var e = new PointerEvent(p, default, pressButton, pressTarget);
            if (downTarget != null) foreach (var h in Live<IPointerUpHandler>(downTarget)) h.OnPointerUp(e);
            if (dragging && dragTarget != null) foreach (var h in Live<IEndDragHandler>(dragTarget)) h.OnEndDrag(e);
            var releasedOn = Handler<IPointerClickHandler>(hit?.gameObject);
            if (pressTarget != null && releasedOn == pressTarget && pressTarget.ActiveInHierarchy)
                foreach (var h in Live<IPointerClickHandler>(pressTarget)) h.OnPointerClick(e);
            pressTarget = dragTarget = downTarget = null;
            pressButton = -1;
            dragging = false;
        }
        if (input.Scroll != 0 && Handler<IScrollHandler>(hit?.gameObject) is { } scrolled)
        {
            var e = new PointerEvent(p, new Vector2(0, input.Scroll), -1, null);
            foreach (var h in Live<IScrollHandler>(scrolled)) h.OnScroll(e);
        }
    }

    /// <summary>The primary pointer this frame: the mouse, or the first finger on a touch screen (as button 0).</summary>
    private (Vector2 position, Vector2 delta) Primary(InputState input, Span<bool> down, Span<bool> held, Span<bool> up)
    {
        if (primaryFinger == null && input.ScreenTouchCount > 0)
            for (var i = 0; i < input.Touches.Count; i++)
                if (input.Touches[i].Phase == TouchPhase.Began) { primaryFinger = input.Touches[i].FingerId; break; }
        if (primaryFinger is { } id)
        {
            // Loops, not lambdas: a lambda over the finger would cost an allocation every frame.
            Touch found = default;
            var present = false;
            var touches = input.Touches;
            for (var i = 0; i < touches.Count; i++)
                if (touches[i].FingerId == id) { found = touches[i]; present = true; break; }
            var ended = found.Phase is TouchPhase.Ended or TouchPhase.Canceled || !present;
            down[0] = found.Phase == TouchPhase.Began;
            held[0] = !ended;
            up[0] = ended;
            if (ended) primaryFinger = null;
            return (found.Position == default && ended ? PointerPosition : found.Position, found.DeltaPosition);
        }
        for (var b = 0; b < 3; b++)
        {
            down[b] = input.GetButtonDown(b);
            held[b] = input.GetButton(b);
            up[b] = input.GetButtonUp(b);
        }
        return (input.PointerPosition, input.PointerDelta);
    }

    /// <summary>The handlers on an object that are switched on; a disabled one hears nothing.</summary>
    private static T[] Live<T>(GameObject go) where T : class =>
        go.Components.Where(c => c is T && c.isActiveAndEnabled).Cast<T>().ToArray();

    private static GameObject? Handler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].isActiveAndEnabled) return go;
        }
        return null;
    }
}
