using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, with the rectangle layout that UI objects use.
/// Every object has one. Units are canvas units (the reference resolution), y pointing up,
/// the root's parent rectangle being the canvas centred on the origin.
/// A plain object keeps anchors and pivot at the centre, so its local position is its anchored position.
/// </summary>
public sealed class Transform
{
    internal Transform? parent;
    internal readonly List<Transform> children = new();
    private ChildList? childView;

    public GameObject GameObject { get; }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Depth, kept for objects that the game places in front or behind; drawing order does not use it.</summary>
    public float Z { get; set; }
    public Vector3 LocalEulerAngles { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public ChildList Children => childView ??= new ChildList(children);

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become a child of its own child.");
        var world = worldPositionStays ? Position : default;
        GameObject.DetachForReparent();
        parent?.children.Remove(this);
        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        GameObject.AttachAfterReparent();
        if (worldPositionStays) Position = world;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.Scene?.IndexOfRoot(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children ?? GameObject.Scene?.RootTransforms;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name)
    {
        // A path "a/b" walks down by names, like scene data addresses nested parts (clips look their parts up every frame).
        Transform? t = this;
        var start = 0;
        while (true)
        {
            var end = name.IndexOf('/', start);
            var part = name.AsSpan(start, (end < 0 ? name.Length : end) - start);
            t = t.ChildNamed(part);
            if (t == null || end < 0) return t;
            start = end + 1;
        }
    }

    private Transform? ChildNamed(ReadOnlySpan<char> name)
    {
        foreach (var c in children)
            if (name.SequenceEqual(c.GameObject.Name)) return c;
        return null;
    }

    /// <summary>The first object named <paramref name="name"/> below this one, depth first in hierarchy order (this one not included).</summary>
    public Transform? FindInDescendants(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            if (c.FindInDescendants(name) is { } found) return found;
        }
        return null;
    }

    // ---- rectangle layout ----

    /// <summary>The parent's rectangle in the parent's local space (the canvas for a root object).</summary>
    internal RectF ParentRect => parent?.LocalRect ?? GameObject.CanvasRect;

    /// <summary>This object's rectangle around its own pivot, in its local space.</summary>
    public RectF LocalRect
    {
        get
        {
            var stamp = GameObject.World.DrawStamp;
            if (stamp != 0 && rectStamp == stamp) return drawnRect;
            var size = Size;
            var rect = new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
            if (stamp != 0) { rectStamp = stamp; drawnRect = rect; }
            return rect;
        }
    }

    // While the frame's draw list is built nothing moves, so each object works out its placement once, not once
    // per descendant that asks (a deep widget asked its whole parent chain again for every value).
    private long rectStamp, matrixStamp, scaleStamp, rotationStamp;
    private RectF drawnRect;
    private Matrix3x2 drawnMatrix;
    private Vector3 drawnScale;
    private float drawnRotation;

    /// <summary>The rectangle's size: the anchors' spread over the parent plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var pr = ParentRect;
            return new Vector2((AnchorMax.X - AnchorMin.X) * pr.Width + SizeDelta.X, (AnchorMax.Y - AnchorMin.Y) * pr.Height + SizeDelta.Y);
        }
        set
        {
            var pr = ParentRect;
            SizeDelta = new Vector2(value.X - (AnchorMax.X - AnchorMin.X) * pr.Width, value.Y - (AnchorMax.Y - AnchorMin.Y) * pr.Height);
        }
    }

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var min = new Vector2(pr.X + AnchorMin.X * pr.Width, pr.Y + AnchorMin.Y * pr.Height);
            var max = new Vector2(pr.X + AnchorMax.X * pr.Width, pr.Y + AnchorMax.Y * pr.Height);
            return Vector2.Lerp(min, max, Pivot);
        }
    }

    /// <summary>Position of the pivot relative to the parent's pivot.</summary>
    public Vector3 LocalPosition
    {
        get { var p = AnchorReference + AnchoredPosition; return new Vector3(p, Z); }
        set { AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference; Z = value.Z; }
    }

    public float LocalRotation
    {
        get => LocalEulerAngles.Z;
        set => LocalEulerAngles = LocalEulerAngles with { Z = value };
    }

    /// <summary>Local-to-canvas matrix.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var stamp = GameObject.World.DrawStamp;
            if (stamp != 0 && matrixStamp == stamp) return drawnMatrix;
            var local = LocalMatrix;
            var m = parent == null ? local : local * parent.LocalToWorld;
            if (stamp != 0) { matrixStamp = stamp; drawnMatrix = m; }
            return m;
        }
    }

    internal Matrix3x2 LocalMatrix
    {
        get
        {
            var lp = LocalPosition;
            var turn = LocalEulerAngles.Z;
            // Most objects are not turned: the same matrix without a sine, a cosine and two products.
            if (turn == 0f) return new Matrix3x2(LocalScale.X, 0f, 0f, LocalScale.Y, lp.X, lp.Y);
            return Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                 * Matrix3x2.CreateRotation(turn * MathF.PI / 180f)
                 * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        }
    }

    public Vector3 Position
    {
        get { var p = Vector2.Transform(Vector2.Zero, LocalToWorld); return new Vector3(p, Z); }
        set
        {
            var target = new Vector2(value.X, value.Y);
            if (parent != null)
            {
                Matrix3x2.Invert(parent.LocalToWorld, out var inv);
                target = Vector2.Transform(target, inv);
            }
            LocalPosition = new Vector3(target, value.Z);
        }
    }

    /// <summary>World rotation around z in degrees, 0 to 360.</summary>
    public float Rotation
    {
        get
        {
            var stamp = GameObject.World.DrawStamp;
            if (stamp != 0 && rotationStamp == stamp) return drawnRotation;
            var r = LocalEulerAngles.Z + (parent?.Rotation ?? 0f);
            if (r < 0f || r >= 360f)
            {
                r %= 360f;
                r = r < 0 ? r + 360f : r;
            }
            if (stamp != 0) { rotationStamp = stamp; drawnRotation = r; }
            return r;
        }
        set => LocalRotation = value - (parent?.Rotation ?? 0f);
    }

    public Vector3 LossyScale
    {
        get
        {
            var stamp = GameObject.World.DrawStamp;
            if (stamp != 0 && scaleStamp == stamp) return drawnScale;
            var s = LocalScale;
            s = parent == null ? s : s * parent.LossyScale;
            if (stamp != 0) { scaleStamp = stamp; drawnScale = s; }
            return s;
        }
    }

    public void Translate(float dx, float dy) => LocalPosition += new Vector3(dx, dy, 0);
    public void Rotate(float degrees) => LocalRotation += degrees;

    /// <summary>Copies the rectangle layout of another object (anchors, pivot, size, position).</summary>
    public void CopyLayoutFrom(Transform other)
    {
        AnchorMin = other.AnchorMin; AnchorMax = other.AnchorMax; Pivot = other.Pivot;
        SizeDelta = other.SizeDelta; AnchoredPosition = other.AnchoredPosition;
        LocalScale = other.LocalScale; LocalEulerAngles = other.LocalEulerAngles; Z = other.Z;
    }

    /// <summary>Stretches to fill the parent rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
    }

    internal void CopyFrom(Transform other) => CopyLayoutFrom(other);
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// A transform's children, read-only. A <c>foreach</c> over it walks the list itself (no enumerator object per
/// object searched, which the game's searches through a scene made by the hundred).
/// </summary>
public sealed class ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> list;
    internal ChildList(List<Transform> list) => this.list = list;
    public int Count => list.Count;
    public Transform this[int index] => list[index];
    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
