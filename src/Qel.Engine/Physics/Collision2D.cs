using System.Numerics;

namespace Qel.Engine.Physics;

/// <summary>One point where two colliders touch, in canvas units; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint2D(Vector2 point, Vector2 normal, Collider2D collider, Collider2D otherCollider);

/// <summary>
/// What a collision callback learns, seen from the receiving side: <see cref="collider"/> is the other object's
/// collider and <see cref="otherCollider"/> the receiver's own (the names the game's code expects).
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] points;

    internal Collision2D(Collider2D self, Collider2D other, Rigidbody2D? selfBody, Rigidbody2D? otherBody, Vector2 relativeVelocity, ContactPoint2D[] points)
    {
        otherCollider = self;
        collider = other;
        otherRigidbody = selfBody;
        rigidbody = otherBody;
        this.relativeVelocity = relativeVelocity;
        this.points = points;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D collider { get; }
    /// <summary>The receiver's own collider.</summary>
    public Collider2D otherCollider { get; }
    /// <summary>The other object's body, if it has one.</summary>
    public Rigidbody2D? rigidbody { get; }
    /// <summary>The receiver's body, if it has one.</summary>
    public Rigidbody2D? otherRigidbody { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The receiver's velocity minus the other's when the contact began (canvas units/s).</summary>
    public Vector2 relativeVelocity { get; }
    public IReadOnlyList<ContactPoint2D> contacts => points;
    public int contactCount => points.Length;
    public ContactPoint2D GetContact(int index) => points[index];

    public override string ToString() => $"Collision2D({otherCollider.name} with {collider.name})";
}

/// <summary>The result of a ray cast; converts to false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    public Collider2D? collider { get; }
    /// <summary>Where the ray met the collider's surface (the origin when it started inside), canvas units.</summary>
    public Vector2 point { get; }
    /// <summary>The surface normal at the hit (opposite the ray when it started inside).</summary>
    public Vector2 normal { get; }
    /// <summary>Distance from the origin along the ray, canvas units.</summary>
    public float distance { get; }
    /// <summary>Distance as a share of the ray's length.</summary>
    public float fraction { get; }
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;

    public override string ToString() => collider == null ? "RaycastHit2D(none)" : $"RaycastHit2D({collider.name} at {point}, d={distance})";
}
