using System.Numerics;
using Qel.Engine.Physics;

namespace Qel.Engine.Rooms;

/// <summary>
/// Keeps a network object's position and z rotation in step. The owner sends at 20 Hz when they changed;
/// other copies are kinematic, ease towards the latest value, snap on a large gap or after 0.25 s of silence,
/// and so settle exactly on the last value. Without a room the copies go back to local physics.
/// </summary>
public sealed class RoomTransformSync : Component
{
    public const float SilenceSnapSeconds = 0.25f;
    /// <summary>A gap this large (canvas units) is jumped, not eased.</summary>
    public float snapDistance = 150f;
    /// <summary>How fast a copy closes on the latest value (per second).</summary>
    public float smoothing = 15f;

    private RoomIdentity? identity;
    private float sendClock;
    private Vector3 lastSentPosition;
    private float lastSentRotation;
    private bool sentOnce;
    private bool following;
    private bool hasTarget;
    private Vector3 target;
    private float targetRotation;
    private float silence;
    private Vector3 previousTarget;
    private float sinceTarget;
    private Vector2 estimatedVelocity;
    private RigidbodyType2D bodyTypeBefore;

    /// <summary>The velocity the copy had, as its updates showed it (canvas units per second).</summary>
    public Vector2 EstimatedVelocity => estimatedVelocity;
    public bool IsFollowing => following;

    protected internal override void Start()
    {
        identity = GetComponent<RoomIdentity>();
        RoomClient.Of(gameObject.World).Track(this);
    }

    protected internal override void OnDestroy() => RoomClient.Of(gameObject.World).Untrack(this);

    internal void SendIfDue(float realSeconds)
    {
        if (identity is not { IsLive: true, IsMine: true }) return;
        sendClock += realSeconds;
        if (sendClock < RoomClient.SendInterval) return;
        sendClock = 0;
        var p = transform.Position;
        var r = transform.Rotation;
        if (sentOnce && p == lastSentPosition && r == lastSentRotation) return;
        sentOnce = true;
        lastSentPosition = p;
        lastSentRotation = r;
        RoomClient.Of(gameObject.World).SendPosition(identity.Id, p, r);
    }

    internal void Receive(Vector3 position, float rotation)
    {
        // A NaN would get past every later clamp and into the body.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || !float.IsFinite(rotation)) return;
        if (!following) Follow();
        if (hasTarget && sinceTarget > 0) estimatedVelocity = new Vector2(position.X - previousTarget.X, position.Y - previousTarget.Y) / sinceTarget;
        previousTarget = position;
        sinceTarget = 0;
        var first = !hasTarget;
        hasTarget = true;
        target = position;
        targetRotation = rotation;
        silence = 0;
        if (first || Vector3.Distance(transform.Position, target) > snapDistance) Snap();
    }

    private void Follow()
    {
        following = true;
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            bodyTypeBefore = body.bodyType;
            body.bodyType = RigidbodyType2D.Kinematic;
            body.velocity = Vector2.Zero;
        }
    }

    protected internal override void Update()
    {
        if (!following || !hasTarget) return;
        var dt = Time.UnscaledDeltaTime;
        silence += dt;
        sinceTarget += dt;
        if (silence >= SilenceSnapSeconds)
        {
            Snap();
            return;
        }
        var k = Math.Min(1f, smoothing * dt);
        var p = Vector3.Lerp(transform.Position, target, k);
        var r = transform.Rotation + (targetRotation - transform.Rotation) * k;
        if (Vector3.Distance(p, target) < 0.01f && Math.Abs(r - targetRotation) < 0.01f) Snap();
        else
        {
            transform.Position = p;
            transform.Rotation = r;
        }
    }

    private void Snap()
    {
        if (transform.Position != target) transform.Position = target;
        if (transform.Rotation != targetRotation) transform.Rotation = targetRotation;
    }

    /// <summary>The room is gone: the copy moves on under local physics at its last estimated velocity.</summary>
    internal void ReleaseToLocalPhysics()
    {
        if (!following) return;
        following = false;
        hasTarget = false;
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            body.bodyType = bodyTypeBefore;
            body.velocity = estimatedVelocity;
        }
    }

    /// <summary>This device took the object over (host change): it stops following and starts sending.</summary>
    internal void BecomeOwner()
    {
        ReleaseToLocalPhysics();
        sentOnce = false;
    }
}
