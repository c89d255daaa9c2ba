using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Qel.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>Force: applied over the next step (kg·canvas units/s²). Impulse: changes the velocity at once (kg·canvas units/s).</summary>
public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A simulated body. Its colliders are those on its object and on child objects without a body of their own.
/// The object follows the body: after each step the object's world position and rotation are written from it.
/// Moving the object from code (a teleport, a pool reset) moves the body before the next step or query.
/// Deactivating the object, disabling this component or clearing <see cref="simulated"/> takes the body out of
/// the simulation; a body that comes back starts at rest (velocities set while it was out apply instead).
/// Units: see <see cref="Physics2D"/>.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D type = RigidbodyType2D.Dynamic;
    private float massValue = 1f;
    private float linearDrag;
    private float angularDragValue = 0.05f;
    private bool freeze;
    private bool simulatedFlag = true;
    // Velocities given while the body is out of the simulation, canvas units/s and degrees/s.
    private Vector2 pendingVelocity;
    private float pendingAngularVelocity;

    internal BodyState? state;

    public RigidbodyType2D bodyType
    {
        get => type;
        set
        {
            if (type == value) return;
            type = value;
            if (state != null) state.System.ApplyBodyType(this);
        }
    }

    public bool isKinematic
    {
        get => type == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Kilograms; set directly (colliders do not change it).</summary>
    public float mass
    {
        get => massValue;
        set
        {
            massValue = Math.Max(value, 0.0001f);
            if (state != null) state.System.ApplyMass(this);
        }
    }

    /// <summary>Share of the world's gravity this body feels.</summary>
    public float gravityScale { get; set; } = 1f;

    /// <summary>Linear damping, per second.</summary>
    public float drag
    {
        get => linearDrag;
        set { linearDrag = Math.Max(0f, value); if (state != null) state.Body.LinearDamping = linearDrag; }
    }

    /// <summary>Angular damping, per second.</summary>
    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = Math.Max(0f, value); if (state != null) state.Body.AngularDamping = angularDragValue; }
    }

    public bool freezeRotation
    {
        get => freeze;
        set
        {
            if (freeze == value) return;
            freeze = value;
            if (state != null) { state.Body.FixedRotation = value; state.System.ApplyMass(this); }
        }
    }

    /// <summary>Off: the body and its colliders leave the simulation and the queries (ongoing contacts end).</summary>
    public bool simulated
    {
        get => simulatedFlag;
        set
        {
            if (simulatedFlag == value) return;
            simulatedFlag = value;
            state?.System.RefreshEnabled(this);
        }
    }

    internal bool Live => state is { Live: true };

    /// <summary>Canvas units per second.</summary>
    public Vector2 velocity
    {
        get => Live ? PhysicsUnits.ToCanvas(state!.Body.LinearVelocity) : pendingVelocity;
        set
        {
            if (Live)
            {
                if (type != RigidbodyType2D.Static) state!.Body.LinearVelocity = PhysicsUnits.ToMetres(value);
            }
            else pendingVelocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => Live ? state!.Body.AngularVelocity * PhysicsUnits.DegreesPerRadian : pendingAngularVelocity;
        set
        {
            if (Live)
            {
                if (type != RigidbodyType2D.Static && !freeze) state!.Body.AngularVelocity = value / PhysicsUnits.DegreesPerRadian;
            }
            else pendingAngularVelocity = value;
        }
    }

    /// <summary>World position of the body (the object's position), canvas units. Setting it teleports.</summary>
    public Vector2 position
    {
        get => Live ? PhysicsUnits.ToCanvas(state!.Body.Position) : Flat(transform.Position);
        set
        {
            transform.Position = new Vector3(value, transform.Position.Z);
            state?.System.SyncBodyPose(this, force: true);
        }
    }

    /// <summary>World rotation in degrees. Setting it turns the body at once.</summary>
    public float rotation
    {
        get => Live ? state!.Body.Rotation * PhysicsUnits.DegreesPerRadian : transform.Rotation;
        set
        {
            transform.Rotation = value;
            state?.System.SyncBodyPose(this, force: true);
        }
    }

    /// <summary>Moment of inertia about the body's origin, kg·canvas units².</summary>
    public float inertia => state == null ? 0f : state.Body.Inertia * PhysicsUnits.CanvasSquaredPerMetreSquared;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush) return;
        var f = PhysicsUnits.ToMetres(force);
        if (mode == ForceMode2D.Force) state!.Body.ApplyForce(f);
        else state!.Body.ApplyLinearImpulse(f);
    }

    /// <summary>A force at a world point (canvas units), which also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush) return;
        var f = PhysicsUnits.ToMetres(force);
        var p = PhysicsUnits.ToMetres(point);
        if (mode == ForceMode2D.Force) state!.Body.ApplyForce(f, p);
        else state!.Body.ApplyLinearImpulse(f, p);
    }

    /// <summary>Torque in kg·canvas units²/s² (impulse: kg·canvas units²/s), counter-clockwise.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush) return;
        var t = torque / PhysicsUnits.CanvasSquaredPerMetreSquared;
        if (mode == ForceMode2D.Force) state!.Body.ApplyTorque(t);
        else state!.Body.ApplyAngularImpulse(t);
    }

    /// <summary>Moves the body to a world point over the next step, sweeping into what lies between (kinematic movement).</summary>
    public void MovePosition(Vector2 target)
    {
        if (state != null) state.MoveTarget = target;
    }

    /// <summary>Turns the body to an angle in degrees over the next step.</summary>
    public void MoveRotation(float angle)
    {
        if (state != null) state.RotationTarget = angle;
    }

    public void Sleep()
    {
        if (Live) state!.Body.Awake = false;
    }

    public void WakeUp()
    {
        if (Live) state!.Body.Awake = true;
    }

    public bool IsSleeping() => Live && !state!.Body.Awake;
    public bool IsAwake() => Live && state!.Body.Awake;

    private bool CanPush => Live && type == RigidbodyType2D.Dynamic && simulatedFlag;

    // ---- lifecycle ----

    protected internal override void Awake() => PhysicsSystem.Of(gameObject.World).CreateBody(this);
    protected internal override void OnEnable() => state?.System.EnableBody(this, pendingVelocity, pendingAngularVelocity);

    protected internal override void OnDisable()
    {
        pendingVelocity = default;
        pendingAngularVelocity = 0f;
        state?.System.DisableBody(this);
    }

    protected internal override void OnDestroy() => state?.System.DestroyBody(this);

    protected override void OnCloned(Component copy)
    {
        var c = (Rigidbody2D)copy;
        c.state = null;
        c.pendingVelocity = default;
        c.pendingAngularVelocity = 0f;
    }

    internal BodyType AetherType => type switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The engine's side of a body: the solver's body and what the transform showed when last synced.</summary>
    internal sealed class BodyState(PhysicsSystem system, Body body)
    {
        public PhysicsSystem System { get; } = system;
        public Body Body { get; } = body;
        public bool Live;
        public Vector2 SeenPosition;
        public float SeenRotation;
        // Where the body stood when last synced with the object, to write only bodies that moved.
        public AVec BodyPosition;
        public float BodyAngle;
        public Vector2? MoveTarget;
        public float? RotationTarget;
        public bool Moving;
        public AVec SavedVelocity;
        public float SavedAngularVelocity;
    }
}
