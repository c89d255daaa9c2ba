/*
 * Computes sizes and positions for UI children from padding, spacing, alignment and the sizes the
 * children report. Enabled groups and fitters register themselves with LayoutSystem, which keeps
 * one registry per world and sorts them on each run, so fitters size their objects before groups
 * place children in them. Groups and fitters ask LayoutUtility for a child's minimum, preferred
 * and flexible size; it calls back into a nested group's CalculateLayoutInput, so sizes are
 * gathered recursively up the tree. Placement ends in SetChildAlongAxis, where offsets measured
 * down from the top become canvas coordinates with y up. Axis 0 is x and axis 1 is y throughout,
 * and x has to be settled first because some heights depend on a width.
 */
using System.Numerics;
using Qel.Engine.Rendering;

namespace Qel.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units. A class so scenes can write one side.</summary>
public sealed class RectOffset
{
    /// <summary>
    /// Public mutable fields: a change is picked up the next time the group is laid out, as the
    /// groups read them afresh on each run.
    /// </summary>
    public int left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int horizontal => left + right;
    public int vertical => top + bottom;
    internal RectOffset Copy() => new(left, right, top, bottom);
    public override string ToString() => $"(left {left}, right {right}, top {top}, bottom {bottom})";
}

/// <summary>Overrides what a layout group reads from one child. A value below 0 leaves that value to the child.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Read by LayoutChildren, and only while this element is active and enabled; switching the
    /// element off brings the child back into the layout.
    /// </summary>
    public bool ignoreLayout { get; set; }
    /// <summary>
    /// Zero is a real override, since LayoutUtility.Read takes any value from 0 up; -1 is what
    /// marks a size as unset.
    /// </summary>
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
}

/// <summary>
/// Places the active children of its object. It runs once per frame, after LateUpdate and before drawing
/// (or at once through <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>). Children are anchored to the
/// group's upper-left corner. A group switched off places nothing, so its children keep their last positions.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Registration is tied to being enabled, so a subclass that overrides OnEnable or OnDisable
    /// has to call the base method or it drops out of the pass, or stays registered after it is
    /// switched off.
    /// </summary>
    protected internal override void OnEnable() => LayoutSystem.Register(this);
    protected internal override void OnDisable() => LayoutSystem.Unregister(this);
    /// <summary>
    /// RectOffset is a mutable class, so the copy gets its own instance; a shared one would let a
    /// padding change on one group move the other's children.
    /// </summary>
    protected override void OnCloned(Component copy) => ((LayoutGroup)copy).padding = padding.Copy();

    /// <summary>The children the group places: active, and not marked to be left out.</summary>
    protected internal List<Transform> LayoutChildren()
    {
        // The list follows the order of transform.Children, and that order decides which child
        // comes first in a row, column or grid.
        var list = new List<Transform>();
        foreach (var c in transform.Children)
        {
            if (!c.GameObject.ActiveInHierarchy) continue;
            var e = c.GameObject.GetComponent<LayoutElement>();
            if (e != null && e.isActiveAndEnabled && e.ignoreLayout) continue;
            list.Add(c);
        }
        return list;
    }

    /// <summary>Minimum, preferred and flexible size of the whole group along an axis (0 x, 1 y).</summary>
    public abstract (float min, float preferred, float flexible) CalculateLayoutInput(int axis);

    /// <summary>Places the children now.</summary>
    public abstract void SetLayout();

    /// <summary>
    /// Turns the anchor into a fraction of the spare space: 0 for left or top, 0.5 for the middle,
    /// 1 for right or bottom. It relies on TextAnchor being numbered row by row in threes: value 5
    /// gives 5 % 3 = 2, so 1 on x, and 5 / 3 = 1, so 0.5 on y.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>
    /// Gives the distance from the left or top edge at which content of this size starts. The
    /// argument excludes padding, which is added here. With a width of 300, padding of 10 on both
    /// sides, content of 100 and alignment 0.5, the spare space is 180 and the start is 10 + 90 =
    /// 100. Content larger than the group makes the spare space negative, so any alignment but left
    /// or top starts it before the padding.
    /// </summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        var required = requiredWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var available = axis == 0 ? transform.Size.X : transform.Size.Y;
        return (axis == 0 ? padding.left : padding.top) + (available - required) * AlignmentOnAxis(axis);
    }

    /// <summary>Puts a child's edge at <paramref name="pos"/> from the group's left (x) or top (y) edge, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(Transform child, int axis, float pos, float? size = null)
    {
        // Taken before the anchors move, because a child stretched between its anchors could
        // change size once they meet at one point. Written back as SizeDelta below, it preserves
        // the size on the axis that isn't being set.
        var current = child.Size;
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        var sd = current;
        if (size is { } s) { if (axis == 0) sd.X = s; else sd.Y = s; }
        child.SizeDelta = sd;
        var ap = child.AnchoredPosition;
        // The anchored position refers to the pivot, so the pivot's distance from the child's edge
        // is added. For pos 10, size 40 and pivot 0.5 this gives x = 30, and y = -30 since y runs
        // up from the upper-left anchor. The other axis keeps the value it had.
        if (axis == 0) ap.X = pos + sd.X * child.Pivot.X;
        else ap.Y = -pos - sd.Y * (1 - child.Pivot.Y);
        child.AnchoredPosition = ap;
    }
}

/// <summary>Common part of the horizontal and vertical groups: spacing, child sizes and expansion.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    /// <summary>Whether the group sets the children's widths (from their minimum, preferred and flexible sizes).</summary>
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    /// <summary>Whether children take a share of the space left over (as if flexible 1).</summary>
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Sizes of one child as the group sees them; both measuring and placing go through here, so
    /// the two agree.
    /// </summary>
    private (float min, float preferred, float flexible) ChildSizes(Transform child, int axis)
    {
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float min, preferred, flexible;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // A child whose size isn't controlled counts at its present size, with nothing to
            // shrink or grow.
            min = preferred = axis == 0 ? child.Size.X : child.Size.Y;
            flexible = 0;
        }
        // Applies to uncontrolled children too: their slot widens while they keep their own size
        // and are aligned inside it. A flexible value above 1 is kept.
        if (expand) flexible = Math.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    /// <summary>
    /// Along the group's direction the children's sizes add up; across it the largest child
    /// decides. Padding is included in both results, but spacing only counts along the direction.
    /// </summary>
    public override (float min, float preferred, float flexible) CalculateLayoutInput(int axis)
    {
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0;
        // True when the axis is at right angles to the group's direction: y for a horizontal
        // group, x for a vertical one.
        var across = IsVertical ^ (axis == 1);
        var children = LayoutChildren();
        foreach (var child in children)
        {
            var (min, pref, flex) = ChildSizes(child, axis);
            if (across)
            {
                totalMin = Math.Max(min + pad, totalMin);
                totalPreferred = Math.Max(pref + pad, totalPreferred);
                totalFlexible = Math.Max(flex, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += pref + spacing;
                totalFlexible += flex;
            }
        }
        // The loop adds a gap after each child, so the last one is taken off. Three children of 50
        // with spacing 10 come to 180 - 10 = 170, plus padding. With no children there is no gap
        // to remove.
        if (!across && children.Count > 0) { totalMin -= spacing; totalPreferred -= spacing; }
        return (totalMin, Math.Max(totalMin, totalPreferred), totalFlexible);
    }

    public override void SetLayout()
    {
        // Widths go first because a child's height can follow from its width: a flexible grid
        // counts its rows from its current width.
        SetChildrenAlongAxis(0);
        SetChildrenAlongAxis(1);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = axis == 0 ? transform.Size.X : transform.Size.Y;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var alignment = AlignmentOnAxis(axis);
        var across = IsVertical ^ (axis == 1);
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        var children = LayoutChildren();
        if (across)
        {
            var inner = size - pad;
            foreach (var child in children)
            {
                var (min, pref, flex) = ChildSizes(child, axis);
                // Each child is sized on its own across the direction. With 180 inside the
                // padding, a minimum of 20 and a preferred size of 50, it gets 50 when not
                // flexible and the full 180 when flexible.
                var required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                var start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var own = axis == 0 ? child.Size.X : child.Size.Y;
                    // The child keeps its size and is shifted within its slot: a child of 40 in a
                    // slot of 100 moves by 30 at alignment 0.5.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        var pos = (float)(axis == 0 ? padding.left : padding.top);
        var (totalMin, totalPreferred, totalFlexible) = CalculateLayoutInput(axis);
        var flexMultiplier = 0f;
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // Spare space goes to one of two uses: with nothing flexible the whole block is
            // shifted by the alignment, otherwise the children absorb it and the block starts at
            // the padding. The padding is subtracted because StartOffset adds it again.
            if (totalFlexible == 0) pos = StartOffset(axis, totalPreferred - pad);
            else flexMultiplier = surplus / totalFlexible;
        }
        // How far the group has got from its minimum to its preferred size. With a minimum of 100,
        // a preferred size of 200 and an actual 150 this is 0.5, so a child ranging from 40 to 80
        // gets 60. Below the minimum it stays 0 and the children run past the edge. The test for
        // equal totals avoids dividing by zero.
        var lerp = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        foreach (var child in children)
        {
            var (min, pref, flex) = ChildSizes(child, axis);
            // Flexible space comes on top of the preferred size, in proportion: a surplus of 90
            // shared by flexible values 1 and 2 adds 30 and 60.
            var childSize = min + (pref - min) * lerp + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var own = axis == 0 ? child.Size.X : child.Size.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child doesn't
            // pull its neighbours closer.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Children side by side from left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children one under the other from the top.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in cells of one size, row by row (or column by column) from a chosen corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetLayout reads right from the value modulo 2 and lower from the value
    /// divided by 2.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public Corner startCorner { get; set; } = Corner.UpperLeft;
    public Axis startAxis { get; set; } = Axis.Horizontal;
    public Constraint constraint { get; set; } = Constraint.Flexible;
    /// <summary>
    /// Kept at 1 or more because the row and column counts divide by it.
    /// </summary>
    public int constraintCount { get => count; set => count = Math.Max(1, value); }
    private int count = 2;

    public override (float min, float preferred, float flexible) CalculateLayoutInput(int axis)
    {
        var n = LayoutChildren().Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            // Fixed columns are reported as they are, fixed rows give the columns needed to hold
            // the children, and a flexible grid can narrow to one column but prefers a roughly
            // square shape: 10 children ask for 4 columns. The 0.001 keeps a rounding error just
            // above a whole number from adding a column.
            if (constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = count;
            else if (constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)Math.Ceiling(n / (float)count - 0.001f);
            else { minColumns = 1; preferredColumns = (int)Math.Ceiling(Math.Sqrt(n)); }
            // N columns have N - 1 gaps, hence the one spacing taken off.
            float Space(int columns) => padding.horizontal + (cellSize.X + spacing.X) * columns - spacing.X;
            // A flexible size of -1 means none; LayoutUtility.GetFlexibleSize turns it into 0.
            return (Space(minColumns), Space(preferredColumns), -1);
        }
        int rows;
        if (constraint == Constraint.FixedColumnCount) rows = (int)Math.Ceiling(n / (float)count - 0.001f);
        else if (constraint == Constraint.FixedRowCount) rows = count;
        else rows = (int)Math.Ceiling(n / (float)ColumnsThatFit());
        var space = padding.vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        return (space, space, -1);
    }

    /// <summary>
    /// One spacing is added to the width because the last column has no gap after it: 320 wide with
    /// cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 lets an exact fit survive
    /// rounding, at least one column is returned, and a step of zero or less counts as unlimited.
    /// </summary>
    private int ColumnsThatFit() =>
        cellSize.X + spacing.X <= 0 ? int.MaxValue
            : Math.Max(1, (int)Math.Floor((transform.Size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));

    public override void SetLayout()
    {
        var children = LayoutChildren();
        var n = children.Count;
        // With no children the clamps below would get an upper bound under their lower bound of 1
        // and throw.
        if (n == 0) return;
        var size = transform.Size;
        int cellsX, cellsY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellsX = count;
            // Integer division rounded up: 7 children in 3 columns need 2 full rows and 1 partial
            // one.
            cellsY = n > cellsX ? n / cellsX + (n % cellsX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellsY = count;
            cellsX = n > cellsY ? n / cellsY + (n % cellsY > 0 ? 1 : 0) : 1;
        }
        else
        {
            cellsX = ColumnsThatFit();
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)Math.Floor((size.Y - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            // Only cells in use count towards the block being aligned: 2 children where 5 columns
            // fit are centred as 2 columns, not 5.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)Math.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)Math.Ceiling(n / (float)perMainAxis));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            if (startAxis == Axis.Horizontal) { px = i % perMainAxis; py = i / perMainAxis; }
            else { px = i / perMainAxis; py = i % perMainAxis; }
            // Mirrors the column within the used columns, so with 3 of them column 0 becomes 2 and
            // filling starts at the right. Rows are mirrored the same way.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            // Cells dictate the child's size on both axes; its own minimum and preferred sizes
            // aren't consulted.
            SetChildAlongAxis(children[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

/// <summary>Sets its object's size to the minimum or preferred size of what it holds (its layout group or text).</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    protected internal override void OnEnable() => LayoutSystem.Register(this);
    protected internal override void OnDisable() => LayoutSystem.Unregister(this);

    /// <summary>
    /// Measures the object itself, so a LayoutElement on the same object overrides what its group,
    /// text or picture reports. An unconstrained axis keeps its size, and the transform is only
    /// written when something differs.
    /// </summary>
    public void SetLayout()
    {
        var size = transform.Size;
        if (horizontalFit != FitMode.Unconstrained)
            size.X = horizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(transform, 0) : LayoutUtility.GetPreferredSize(transform, 0);
        if (verticalFit != FitMode.Unconstrained)
            size.Y = verticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(transform, 1) : LayoutUtility.GetPreferredSize(transform, 1);
        if (size != transform.Size) transform.Size = size;
    }
}

/// <summary>What layout reads from an object: a layout element's values, else its layout group, text or picture.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(Transform t, int axis) => Read(t, axis).min;
    /// <summary>
    /// Never less than the minimum, even if a LayoutElement sets a smaller preferred size; callers
    /// that blend from minimum to preferred rely on this.
    /// </summary>
    public static float GetPreferredSize(Transform t, int axis) { var r = Read(t, axis); return Math.Max(r.min, r.preferred); }
    public static float GetFlexibleSize(Transform t, int axis) => Math.Max(0, Read(t, axis).flexible);

    /// <summary>
    /// The first active source wins: group, then text, then a simple or filled image with a sprite.
    /// A disabled one is passed over for the next. The LayoutElement then replaces values one by
    /// one, so setting only its minimum leaves the measured preferred size in place.
    /// </summary>
    private static (float min, float preferred, float flexible) Read(Transform t, int axis)
    {
        float min = 0, preferred = 0, flexible = -1;
        var go = t.GameObject;
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.isActiveAndEnabled) (min, preferred, flexible) = group.CalculateLayoutInput(axis);
        else if (go.GetComponent<Text>() is { } text && text.isActiveAndEnabled)
            preferred = axis == 0 ? text.preferredWidth : text.preferredHeight;
        else if (go.GetComponent<Image>() is { sprite: { } sprite } image && image.isActiveAndEnabled && image.type is ImageType.Simple or ImageType.Filled)
            preferred = axis == 0 ? sprite.Width : sprite.Height;
        var e = go.GetComponent<LayoutElement>();
        if (e != null && e.isActiveAndEnabled)
        {
            var eMin = axis == 0 ? e.minWidth : e.minHeight;
            var ePref = axis == 0 ? e.preferredWidth : e.preferredHeight;
            var eFlex = axis == 0 ? e.flexibleWidth : e.flexibleHeight;
            if (eMin >= 0) min = eMin;
            if (ePref >= 0) preferred = ePref;
            if (eFlex >= 0) flexible = eFlex;
        }
        return (min, preferred, flexible);
    }
}

/// <summary>
/// Serves code that needs final positions straight away. The root's own group and fitter are
/// included, and controllers above it aren't run, so the root keeps the size its parent last gave
/// it.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Runs the layout of everything under <paramref name="root"/> now instead of before the next drawing.</summary>
    public static void ForceRebuildLayoutImmediate(Transform root) => LayoutSystem.Run(root.GameObject.World, root);
}

/// <summary>The world's layout controllers and the pass that runs them: fitters deepest first, then groups from the top down.</summary>
internal static class LayoutSystem
{
    private sealed class Registry
    {
        /// <summary>
        /// Filled by Register in the order components were enabled; an item's index here breaks
        /// ties between equal depths.
        /// </summary>
        public readonly List<Component> Items = new();
        // Reused by the frame's pass; a pass started from inside one (a forced rebuild) gets lists of its own.
        public readonly List<(Component c, int depth, int order)> Fitters = new(), Groups = new();
        /// <summary>
        /// True while a pass is under way in this world; Run uses it to detect being called from
        /// inside one.
        /// </summary>
        public bool Running;
    }

    private static readonly PerWorld<Registry> registries = new();

    public static void Register(Component c)
    {
        var items = registries.Value.Items;
        if (!items.Contains(c)) items.Add(c);
    }

    public static void Unregister(Component c) => registries.Value.Items.Remove(c);

    public static void Run(World world, Transform? under = null)
    {
        // The registry is looked up per world, so the world has to be entered before it is read.
        using var _ = world.Enter();
        var reg = registries.Value;
        var items = reg.Items;
        if (items.Count == 0) return;
        var nested = reg.Running;
        var fitters = nested ? new List<(Component c, int depth, int order)>() : reg.Fitters;
        var groups = nested ? new List<(Component c, int depth, int order)>() : reg.Groups;
        fitters.Clear();
        groups.Clear();
        // The matching controllers are copied out first, so one that registers or unregisters
        // during layout doesn't disturb the loops below.
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!c.isActiveAndEnabled || (under != null && !IsUnder(c.transform, under))) continue;
            if (c is ContentSizeFitter) fitters.Add((c, Depth(c.transform), i));
            if (c is LayoutGroup) groups.Add((c, Depth(c.transform), i));
        }
        // Fitters deepest first, groups from the top down; equal depths keep registration order.
        fitters.Sort(static (a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.order.CompareTo(b.order));
        // A parent group has to size its children before their own groups divide that space, while
        // a fitter wants the objects inside it sized already. List.Sort isn't stable, so the order
        // is compared explicitly.
        groups.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order));
        reg.Running = true;
        try
        {
            foreach (var (c, _, _) in fitters) SetLayout(world, c, fitter: true);
            foreach (var (c, _, _) in groups) SetLayout(world, c, fitter: false);
        }
        finally
        {
            // A nested pass leaves the flag set for the outer one, which is still using the shared
            // lists; the outermost pass resets it even after an exception, and empties the lists
            // so they don't hold on to components.
            reg.Running = nested;
            if (!nested) { fitters.Clear(); groups.Clear(); }
        }
    }

    // Called directly rather than through the callback guard, which would need a delegate per controller per frame.
    private static void SetLayout(World world, Component c, bool fitter)
    {
        try
        {
            if (fitter) ((ContentSizeFitter)c).SetLayout();
            else ((LayoutGroup)c).SetLayout();
        }
        catch (Exception e) when (e is not FrameAbortException) { world.Objects.LogFailure(c, e); }
    }

    /// <summary>
    /// Number of ancestors, so an object without a parent has depth 0.
    /// </summary>
    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>
    /// Starts at the transform itself, so the root counts as being under itself.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
