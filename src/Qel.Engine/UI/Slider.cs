/*
 * Turns pointer input into a number in a range and draws that number through a fill and a handle.
 * Value changes, whether from code, a range change or a drag, end in Set(float, bool), which
 * clamps, rounds, stores, redraws and then notifies. A press either records where the handle was
 * grabbed or jumps to the pointer; drags then reuse that recorded offset, so OnPointerDown has to
 * run before OnDrag.
 */
using System.Numerics;

namespace Qel.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill (its anchors, or its fill amount when the fill is a
/// filled image) and a handle (its anchors). Pressing or dragging on the slider sets the value at the pointer;
/// grabbing the handle keeps the grab point under the pointer.
/// Setting <see cref="value"/> raises onValueChanged when it changes.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float current;
    private float min, max = 1;
    private bool whole;
    /// <summary>
    /// Distance along the axis, in the track's space, from the handle's centre to the grab point;
    /// zero when the press missed the handle.
    /// </summary>
    private float grabOffset;

    public UiEvent<float> onValueChanged { get; private set; } = new();
    public Transform? fillRect { get; set; }
    public Transform? handleRect { get; set; }
    public Direction direction { get; set; } = Direction.LeftToRight;
    public bool interactable { get; set; } = true;

    /// <summary>
    /// Changing a bound re-clamps the value at once and may notify. From 0 in 0..1, setting
    /// minValue to 10 gives 1, then maxValue to 20 gives 10: two events.
    /// </summary>
    public float minValue { get => min; set { min = value; Set(current, true); } }
    public float maxValue { get => max; set { max = value; Set(current, true); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(current, true); } }

    public float value { get => current; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        // A range narrower than 1e-6 reads as 0, which avoids dividing by zero.
        get => MathF.Abs(max - min) < 1e-6f ? 0 : Math.Clamp((current - min) / (max - min), 0f, 1f);
        set => this.value = min + (max - min) * value;
    }

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void Awake() => UpdateVisuals();

    /// <summary>
    /// Gives the copy its own listener list, so later additions to one slider do not reach the
    /// other.
    /// </summary>
    protected override void OnCloned(Component copy) => ((Slider)copy).onValueChanged = onValueChanged.Copy();

    private void Set(float v, bool notify)
    {
        // The bounds may be inverted, and Math.Clamp throws when its lower bound exceeds the
        // upper.
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        if (whole) v = MathF.Round(v);
        var changed = v != current;
        current = v;
        // Properties can be set before the component has its object; Awake draws the state then.
        if (gameObjectField != null) UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Axis;
        if (fillRect != null)
        {
            if (fillRect.GameObject.GetComponent<Image>() is { type: ImageType.Filled } filled)
            {
                filled.fillAmount = n;
                // The fill amount already crops the picture, so the anchors must span the whole
                // parent or the value would count twice.
                fillRect.AnchorMin = Vector2.Zero;
                fillRect.AnchorMax = Vector2.One;
            }
            else
            {
                var aMin = Vector2.Zero;
                var aMax = Vector2.One;
                // At 0.25 a normal fill spans 0 to 0.25, a reversed one 0.75 to 1.
                if (Reversed) Set(ref aMin, axis, 1 - n); else Set(ref aMax, axis, n);
                fillRect.AnchorMin = aMin;
                fillRect.AnchorMax = aMax;
            }
        }
        if (handleRect != null)
        {
            var at = Reversed ? 1 - n : n;
            var aMin = handleRect.AnchorMin;
            var aMax = handleRect.AnchorMax;
            // Both anchors meet at one point on the sliding axis; the cross axis keeps its layout.
            Set(ref aMin, axis, at);
            Set(ref aMax, axis, at);
            handleRect.AnchorMin = aMin;
            handleRect.AnchorMax = aMax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The rectangle the handle (or fill) moves in.</summary>
    private Transform Track => handleRect?.Parent ?? fillRect?.Parent ?? transform;

    public void OnPointerDown(PointerEvent e)
    {
        if (e.Button != 0 || !Selectables.Allowed(this, interactable)) return;
        grabOffset = 0;
        if (handleRect != null && Contains(handleRect, e.Position))
        {
            var local = ToLocal(Track, e.Position);
            // LocalMatrix takes the centre into the parent's space, where the pointer was also
            // converted, so the two can be subtracted.
            var handleCenter = Vector2.Transform(handleRect.LocalRect.Center, handleRect.LocalMatrix);
            grabOffset = Get(local, Axis) - Get(handleCenter, Axis);
        }
        else UpdateDrag(e.Position);
    }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (e.Button != 0 || !Selectables.Allowed(this, interactable)) return;
        UpdateDrag(e.Position);
    }

    private void UpdateDrag(Vector2 canvasPoint)
    {
        var track = Track;
        var rect = track.LocalRect;
        var axis = Axis;
        var size = axis == 0 ? rect.Width : rect.Height;
        if (size <= 0) return;
        var local = Get(ToLocal(track, canvasPoint), axis) - grabOffset;
        // With a track starting at -100 and 200 wide, local 50 gives 150 / 200 = 0.75.
        var n = Math.Clamp((local - (axis == 0 ? rect.X : rect.Y)) / size, 0f, 1f);
        normalizedValue = Reversed ? 1 - n : n;
    }

    private static Vector2 ToLocal(Transform t, Vector2 canvasPoint)
    {
        Matrix3x2.Invert(t.LocalToWorld, out var inv);
        return Vector2.Transform(canvasPoint, inv);
    }

    private static bool Contains(Transform t, Vector2 canvasPoint) => t.LocalRect.Contains(ToLocal(t, canvasPoint));
}
