using System.Numerics;

namespace Qel.Engine.UI;

/// <summary>
/// Lets the player drag or wheel a content rectangle inside a viewport. The viewport (its own object unless set)
/// clips what is under it. Clamped movement keeps the content covering the viewport (content smaller than the
/// viewport stays where its pivot puts it); Elastic behaves as Clamped here. After a drag the content coasts
/// with inertia in real time. The content is expected to be a child of the viewport.
/// Normalized positions: 0 is the left / bottom end, 1 the right / top end.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private bool dragging;
    private Vector2 pointerStart, contentStart, previousPosition;
    private bool hasPrevious;

    public Transform? content { get; set; }
    public Transform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Clamped;
    public bool inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 30f;
    /// <summary>Whether the viewport gets a rectangle mask when the scroll view wakes.</summary>
    public bool clipContent { get; set; } = true;
    public Vector2 velocity { get; set; }
    public UiEvent<Vector2> onValueChanged { get; private set; } = new();

    private Transform View => viewport ?? transform;

    protected internal override void Awake()
    {
        if (clipContent && View.GameObject.GetComponent<RectMask2D>() == null) View.GameObject.AddComponent<RectMask2D>();
    }

    protected override void OnCloned(Component copy) => ((ScrollRect)copy).onValueChanged = onValueChanged.Copy();

    protected internal override void OnEnable()
    {
        if (content == null) return;
        previousPosition = content.AnchoredPosition;
        hasPrevious = true;
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- geometry in the viewport's space ----

    private (Vector2 min, Vector2 max) ViewBounds()
    {
        var r = View.LocalRect;
        return (new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax));
    }

    private (Vector2 min, Vector2 max) ContentBounds()
    {
        if (content == null) return default;
        Matrix3x2.Invert(View.LocalToWorld, out var inv);
        var m = content.LocalToWorld * inv;
        var r = content.LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // Content smaller than the view counts as filling it, around its pivot.
        var (vMin, vMax) = ViewBounds();
        var size = max - min;
        var viewSize = vMax - vMin;
        var pivot = content.Pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var excess = Get(viewSize, axis) - Get(size, axis);
            if (excess <= 0) continue;
            var lo = Get(min, axis) - excess * Get(pivot, axis);
            SetAxis(ref min, axis, lo);
            SetAxis(ref max, axis, lo + Get(viewSize, axis));
        }
        return (min, max);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to stay within bounds.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        var (vMin, vMax) = ViewBounds();
        var (cMin, cMax) = ContentBounds();
        var offset = Vector2.Zero;
        if (horizontal)
        {
            var minOffset = vMin.X - (cMin.X + delta.X);
            var maxOffset = vMax.X - (cMax.X + delta.X);
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            var minOffset = vMin.Y - (cMin.Y + delta.Y);
            var maxOffset = vMax.Y - (cMax.Y + delta.Y);
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        content.AnchoredPosition = position;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float horizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    private float Normalized(int axis)
    {
        if (content == null) return 0;
        var (vMin, vMax) = ViewBounds();
        var (cMin, cMax) = ContentBounds();
        var hidden = Get(cMax - cMin, axis) - Get(vMax - vMin, axis);
        if (hidden <= 0.001f) return Get(vMin, axis) > Get(cMin, axis) + 0.001f ? 1 : 0;
        return (Get(vMin, axis) - Get(cMin, axis)) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        var (vMin, vMax) = ViewBounds();
        var (cMin, cMax) = ContentBounds();
        var hidden = Get(cMax - cMin, axis) - Get(vMax - vMin, axis);
        var wantedMin = Get(vMin, axis) - value * hidden;
        var move = wantedMin - Get(cMin, axis);
        if (Math.Abs(move) < 0.0001f) return;
        var p = content.AnchoredPosition;
        SetAxis(ref p, axis, Get(p, axis) + move);
        content.AnchoredPosition = p;
        velocity = Vector2.Zero;
    }

    // ---- input ----

    private Vector2 PointerInContentParent(Vector2 canvasPoint)
    {
        var space = content?.Parent ?? View;
        Matrix3x2.Invert(space.LocalToWorld, out var inv);
        return Vector2.Transform(canvasPoint, inv);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != 0 || content == null || !isActiveAndEnabled) return;
        dragging = true;
        velocity = Vector2.Zero;
        // The press began before the drag threshold was crossed: start from the press point.
        pointerStart = PointerInContentParent(e.Position - e.Delta);
        contentStart = content.AnchoredPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || e.Button != 0 || content == null) return;
        var target = contentStart + (PointerInContentParent(e.Position) - pointerStart);
        var delta = target - content.AnchoredPosition;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        SetContentPosition(content.AnchoredPosition + delta + Offset(delta));
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (e.Button == 0) dragging = false;
    }

    public void OnScroll(PointerEvent e)
    {
        if (content == null || !isActiveAndEnabled) return;
        var d = e.Delta;
        if (vertical && !horizontal) { if (Math.Abs(d.X) > Math.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (Math.Abs(d.Y) > Math.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        // Wheel up shows what is above: the content moves down.
        d.Y = -d.Y;
        var delta = d * scrollSensitivity;
        SetContentPosition(content.AnchoredPosition + delta + Offset(delta));
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        var dt = gameObject.World.Clock.UnscaledDeltaTime;
        var position = content.AnchoredPosition;
        if (!dragging && velocity != Vector2.Zero && dt > 0)
        {
            var v = inertia ? velocity * MathF.Pow(decelerationRate, dt) : Vector2.Zero;
            if (v.Length() < 1f) v = Vector2.Zero;
            var step = v * dt;
            var offset = Offset(step);
            if (offset.X != 0) v.X = 0;
            if (offset.Y != 0) v.Y = 0;
            velocity = v;
            SetContentPosition(position + step + offset);
        }
        else if (!dragging && movementType != MovementType.Unrestricted)
        {
            // Content that shrank or a view that grew: keep the content in bounds.
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero) SetContentPosition(position + offset);
        }
        if (dragging && inertia && dt > 0 && hasPrevious)
        {
            var measured = (content.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, measured, Math.Min(1f, dt * 10f));
        }
        if (hasPrevious && content.AnchoredPosition != previousPosition) onValueChanged.Invoke(normalizedPosition);
        previousPosition = content.AnchoredPosition;
        hasPrevious = true;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
}
