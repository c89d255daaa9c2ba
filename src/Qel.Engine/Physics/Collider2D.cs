using System.Numerics;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Body = nkast.Aether.Physics2D.Dynamics.Body;

namespace Qel.Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="Rigidbody2D"/> on its object or above
/// it; with none it is a static body of its own that follows the object when code moves it. The shape is scaled
/// by the object's lossy scale and rebuilt when its size, offset, scale or trigger flag changes. Its layer is the
/// object's <see cref="GameObject.Layer"/> (see <see cref="Physics2D.IgnoreLayerCollision"/>).
/// Disabling the collider (or hiding its object) takes it out of contacts and queries; ongoing contacts end with
/// exit callbacks to the other side. Switching it on again restores it from the next step.
/// </summary>
public abstract class Collider2D : Component
{
    private bool trigger;
    private Vector2 offsetValue;
    private float frictionValue = 0.4f;
    private float bouncinessValue;

    /// <summary>Bumped by every setter that changes the shape or its material.</summary>
    internal int version;
    internal ColliderState? state;

    /// <summary>A trigger reports overlaps (OnTrigger…) and pushes nothing.</summary>
    public bool isTrigger
    {
        get => trigger;
        set { if (trigger != value) { trigger = value; version++; } }
    }

    /// <summary>Centre of the shape in the object's local space, canvas units (scaled with the object).</summary>
    public Vector2 offset
    {
        get => offsetValue;
        set { if (offsetValue != value) { offsetValue = value; version++; } }
    }

    public float friction
    {
        get => frictionValue;
        set { if (frictionValue != value) { frictionValue = Math.Max(0f, value); version++; } }
    }

    /// <summary>Restitution: 0 does not bounce, 1 bounces back fully.</summary>
    public float bounciness
    {
        get => bouncinessValue;
        set { if (bouncinessValue != value) { bouncinessValue = Math.Clamp(value, 0f, 1f); version++; } }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? attachedRigidbody => state is { Body: not null } ? state.Rigidbody : PhysicsSystem.FindRigidbodyFor(this);

    /// <summary>Whether a world point (canvas units) lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => state != null && state.System.Contains(this, point);

    /// <summary>Whether this collider is touching (or, for triggers, overlapping) the other now.</summary>
    public bool IsTouching(Collider2D other) => state != null && state.System.AreTouching(this, other);

    /// <summary>Adds the shape's pieces, in the collider's local canvas units.</summary>
    internal abstract void Build(ShapeBuilder builder);

    protected internal override void OnEnable() => PhysicsSystem.Of(gameObject.World).AddCollider(this);
    protected internal override void OnDisable() => state?.System.RemoveCollider(this);

    protected override void OnCloned(Component copy) => ((Collider2D)copy).state = null;

    /// <summary>The engine's side of a collider: its solver fixtures and what they were built from.</summary>
    internal sealed class ColliderState(PhysicsSystem system, int id)
    {
        public PhysicsSystem System { get; } = system;
        /// <summary>Registration order, for deterministic sorting of query results.</summary>
        public int Id { get; } = id;
        public bool Registered;
        public Rigidbody2D? Rigidbody;
        public Body? Body;
        public bool OwnsBody;
        public readonly List<Fixture> Fixtures = new();
        public bool Built;
        public Matrix3x2 BuiltPose;
        public int BuiltVersion = -1;
        public bool BuiltTrigger;
        public int BuiltLayer = -1;
        public int BuiltMatrixVersion = -1;
        public Vector2 SeenPosition;
        public float SeenRotation;
    }
}

/// <summary>A circle of <see cref="radius"/> canvas units; scaled by the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radiusValue = 50f;

    public float radius
    {
        get => radiusValue;
        set { var v = Math.Max(0f, value); if (radiusValue != v) { radiusValue = v; version++; } }
    }

    internal override void Build(ShapeBuilder b) => b.Circle(offset, radiusValue);
}

/// <summary>A rectangle of <see cref="size"/> canvas units centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 sizeValue = new(100f, 100f);

    public Vector2 size
    {
        get => sizeValue;
        set { var v = Vector2.Max(value, Vector2.Zero); if (sizeValue != v) { sizeValue = v; version++; } }
    }

    internal override void Build(ShapeBuilder b)
    {
        var h = sizeValue / 2;
        var o = offset;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = o + new Vector2(-h.X, -h.Y);
        corners[1] = o + new Vector2(h.X, -h.Y);
        corners[2] = o + new Vector2(h.X, h.Y);
        corners[3] = o + new Vector2(-h.X, h.Y);
        b.Polygon(corners);
    }
}

/// <summary>A closed outline through <see cref="points"/> (local canvas units, plus the offset); concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] pointsValue = { new(-50f, -50f), new(50f, -50f), new(50f, 50f), new(-50f, 50f) };

    /// <summary>A copy of the outline; assigning replaces it.</summary>
    public Vector2[] points
    {
        get => (Vector2[])pointsValue.Clone();
        set { pointsValue = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); version++; }
    }

    internal override void Build(ShapeBuilder b)
    {
        if (pointsValue.Length < 3) return;
        Span<Vector2> p = pointsValue.Length <= 64 ? stackalloc Vector2[pointsValue.Length] : new Vector2[pointsValue.Length];
        for (var i = 0; i < p.Length; i++) p[i] = pointsValue[i] + offset;
        b.Polygon(p);
    }
}

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>
/// A capsule filling <see cref="size"/> (after scaling): a rectangle with round ends along <see cref="direction"/>.
/// When the length is not more than the width it is a circle of the width.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 sizeValue = new(50f, 100f);
    private CapsuleDirection2D dir = CapsuleDirection2D.Vertical;

    public Vector2 size
    {
        get => sizeValue;
        set { var v = Vector2.Max(value, Vector2.Zero); if (sizeValue != v) { sizeValue = v; version++; } }
    }

    public CapsuleDirection2D direction
    {
        get => dir;
        set { if (dir != value) { dir = value; version++; } }
    }

    internal override void Build(ShapeBuilder b)
    {
        // Round ends stay round under uneven scale, so the capsule is laid out in scaled space.
        var s = b.ScaleFactors;
        var size = new Vector2(sizeValue.X * s.X, sizeValue.Y * s.Y);
        var centre = new Vector2(offset.X * s.X, offset.Y * s.Y);
        var vertical = dir == CapsuleDirection2D.Vertical;
        var across = vertical ? size.X : size.Y;
        var along = vertical ? size.Y : size.X;
        var r = across / 2;
        var half = along / 2 - r;
        if (half <= 0.001f)
        {
            b.CircleScaled(centre, r);
            return;
        }
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        var side = vertical ? Vector2.UnitX : Vector2.UnitY;
        Span<Vector2> rect = stackalloc Vector2[4];
        rect[0] = centre - axis * half - side * r;
        rect[1] = centre - axis * half + side * r;
        rect[2] = centre + axis * half + side * r;
        rect[3] = centre + axis * half - side * r;
        b.PolygonScaled(rect);
        b.CircleScaled(centre - axis * half, r);
        b.CircleScaled(centre + axis * half, r);
    }
}
