/*
 * Mirrors one world's rigidbodies and colliders into an Aether world and carries results back. A
 * step syncs object poses and shapes into bodies and fixtures, sets velocities from gravity or
 * move targets, runs the solver, writes poses back, ends suspended contacts, queues stays and then
 * dispatches. The solver's contact callbacks only count touching fixtures per collider pair and
 * queue events; component code runs from Dispatch, outside the solver's step. Queries sync first
 * too, and the point and ray queries share scratch fields, so their internal results last only
 * until the next one.
 */
using System.Buffers;
using System.Numerics;
using System.Reflection;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Contact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using ShapeType = nkast.Aether.Physics2D.Collision.Shapes.ShapeType;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using FixedArray2 = nkast.Aether.Physics2D.Common.FixedArray2<nkast.Aether.Physics2D.Common.Vector2>;

namespace Qel.Engine.Physics;

/// <summary>
/// One game world's physics: the solver's world, the registered bodies and colliders, the contacts in progress
/// and the callbacks waiting to be delivered. Made on first use and stepped after each fixed step's FixedUpdate.
///
/// Callbacks: contacts found during a step are collected and delivered after it, in the order they were found,
/// to the active and enabled components of both objects (and of each collider's body object when that is another
/// object). Contacts that end because code turned something off (a collider disabled or destroyed, an object
/// hidden, a body no longer simulated, a layer no longer colliding) are delivered as soon as that change is
/// complete, or behind the callbacks already being delivered; the side that was turned off hears nothing.
/// Stay callbacks come after each step for pairs that were already touching before it.
/// </summary>
internal sealed class PhysicsSystem
{
    /// <summary>
    /// A private object compares equal only to itself, so no other user of the world's value table
    /// can collide with this entry.
    /// </summary>
    private static readonly object Key = new();
    /// <summary>Rays of unlimited length stop here (canvas units).</summary>
    public const float MaxRayLength = 100_000f;
    /// <summary>
    /// A disc's inertia per kilogram is half its radius squared: 20 canvas units are 0.2 m, and 0.5
    /// × 0.2² = 0.02.
    /// </summary>
    private const float FallbackInertiaPerKg = 0.02f; // a 20-canvas-unit disc, for bodies without solid colliders

    private readonly World world;
    private readonly AetherWorld space;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> colliders = new();
    /// <summary>
    /// Keyed by PairKey. An entry lives from the first touching fixtures until the last pair of
    /// fixtures parts, and stays on while the pair is suspended.
    /// </summary>
    private readonly Dictionary<long, ContactPair> pairs = new();
    /// <summary>
    /// Pairs that lost their last contact during a rebuild. One may have touched again since, or be
    /// listed twice, so the pair's Suspended flag decides, not its presence here.
    /// </summary>
    private readonly List<ContactPair> suspended = new();
    private readonly List<PhysicsEvent> events = new();
    /// <summary>
    /// Bit b of entry a is set when layers a and b collide. IgnoreLayerCollision keeps both halves
    /// of the matrix in agreement.
    /// </summary>
    private readonly int[] layerMasks = new int[LayerNames.Count];
    private readonly Dictionary<Type, Callbacks> callbackMasks = new();
    private readonly ShapeBuilder builder = new();
    private readonly PointerColliders pointer;
    /// <summary>
    /// Ids start at 1 and only grow, so sorting by id gives the order of first registration.
    /// </summary>
    private int nextColliderId;
    /// <summary>
    /// Raised on every matrix change; SyncCollider compares it with the version each collider last
    /// took its filter from.
    /// </summary>
    private int matrixVersion;
    /// <summary>
    /// Lets QueueStays tell a pair that began in this very step from one that was touching before.
    /// </summary>
    private int stepIndex;
    /// <summary>
    /// True only inside the solver's step, where running game code could change bodies the solver
    /// is working on; Dispatch refuses to start then.
    /// </summary>
    private bool stepping;
    private bool dispatching;
    private bool hooked;
    // While this collider's fixtures are rebuilt, its contacts that end wait for the next step to tell.
    private Collider2D? suspending;

    /// <summary>Canvas units/s²: 9.81 m/s² downwards (written out: 9.81f × 100 is not exactly 981 in floats).</summary>
    public Vector2 Gravity = new(0f, -981f);
    public bool QueriesHitTriggers = true;
    public bool QueriesStartInColliders = true;

    private PhysicsSystem(World world)
    {
        this.world = world;
        // With gravity in the solver every body would get the same pull, so Sync adds it to the
        // velocities instead.
        space = new AetherWorld(AVec.Zero); // gravity is applied per body, for gravity scales
        space.ContactManager.BeginContact = OnBeginContact;
        space.ContactManager.EndContact = OnEndContact;
        // All bits set: at first every layer collides with every layer.
        Array.Fill(layerMasks, -1);
        pointer = new PointerColliders(world, this);
    }

    /// <summary>
    /// Creates the system on the first call for a world. Hooking is tried on each call, because the
    /// world may not have a game yet when its physics is first asked for.
    /// </summary>
    public static PhysicsSystem Of(World world)
    {
        if (!world.PerWorldValues.TryGetValue(Key, out var v))
        {
            v = new PhysicsSystem(world);
            world.PerWorldValues[Key] = v;
        }
        var system = (PhysicsSystem)v;
        system.EnsureHooked();
        return system;
    }

    private void EnsureHooked()
    {
        // The flag keeps Step from being added twice, which would run the physics twice per fixed
        // step.
        if (hooked || world.Game == null) return;
        hooked = true;
        world.Game.FixedStepHooks.Add(Step);
        world.Game.PointerHooks.Add(pointer.Tick);
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        // Both layers are checked before either mask is touched, so a bad argument leaves the
        // matrix as it was.
        CheckLayer(a);
        CheckLayer(b);
        // Each fixture gets only its own layer's mask, so both rows must change: ignoring 3 and 5
        // clears bit 5 of row 3 and bit 3 of row 5.
        if (ignore) { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
        else { layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a; }
        // Fixtures still hold the old masks; the next SyncCollider sees the new version and hands
        // out the new ones.
        matrixVersion++;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMasks[a] & (1 << b)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerNames.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    /// <summary>
    /// Keeps the low five bits, so the result is a valid index into the masks whatever the object
    /// holds; layer 33 counts as 1.
    /// </summary>
    private static int LayerOf(GameObject go) => go.Layer & (LayerNames.Count - 1);

    // ---- bodies ----

    public void CreateBody(Rigidbody2D rb)
    {
        var t = rb.transform;
        var body = space.CreateBody(PhysicsUnits.ToMetres(Rigidbody2D.Flat(t.Position)), t.Rotation / PhysicsUnits.DegreesPerRadian, rb.AetherType);
        // Stays out of the simulation until EnableBody; RefreshEnabled is what switches it on.
        body.Enabled = false;
        body.Tag = rb;
        body.LinearDamping = rb.drag;
        body.AngularDamping = rb.angularDrag;
        body.FixedRotation = rb.freezeRotation;
        // Two records of the same pose: Seen values are the object's, in canvas units and degrees,
        // Body values the solver's own. Each side is compared with its own record, so rounding in
        // the unit conversion never looks like movement.
        rb.state = new Rigidbody2D.BodyState(this, body)
        {
            SeenPosition = Rigidbody2D.Flat(t.Position),
            SeenRotation = t.Rotation,
            BodyPosition = body.Position,
            BodyAngle = body.Rotation,
        };
        bodies.Add(rb);
        // Needs rb.state, so it comes after the state is assigned.
        ApplyMass(rb);
    }

    /// <summary>
    /// CreateBody must have run first. The velocities are in canvas units and degrees per second.
    /// </summary>
    public void EnableBody(Rigidbody2D rb, Vector2 velocity, float angularVelocity)
    {
        var s = rb.state!;
        // Set before the pose sync and RefreshEnabled, since both read it.
        s.Live = true;
        // Forced, because the body must take the object's present place even if the recorded pose
        // looks unchanged.
        SyncBodyPose(rb, force: true);
        if (s.Body.BodyType != BodyType.Static)
        {
            s.Body.LinearVelocity = PhysicsUnits.ToMetres(velocity);
            if (!rb.freezeRotation) s.Body.AngularVelocity = angularVelocity / PhysicsUnits.DegreesPerRadian;
        }
        RefreshEnabled(rb);
        s.Body.Awake = true;
    }

    public void DisableBody(Rigidbody2D rb)
    {
        var s = rb.state!;
        s.Live = false;
        // A target left over from before would otherwise drag the body in the first step after it
        // is enabled again.
        s.MoveTarget = null;
        s.RotationTarget = null;
        RefreshEnabled(rb); // it comes back with the velocity given while hidden, else at rest
    }

    /// <summary>
    /// Brings the solver's flag in line with two conditions, the object being live and the body
    /// being simulated. Does nothing to the body when they already agree.
    /// </summary>
    public void RefreshEnabled(Rigidbody2D rb)
    {
        var s = rb.state!;
        var want = s.Live && rb.simulated;
        if (s.Body.Enabled != want)
        {
            // The pose comes first, so the fixtures enter the broad phase where the object stands
            // now and not where it was when switched off.
            if (want) SyncBodyPose(rb, force: true);
            s.Body.Enabled = want;
        }
        // Switching a body off ends its contacts, which OnEndContact has queued; they are told now
        // unless a step or a delivery is under way.
        FlushIfIdle();
    }

    public void DestroyBody(Rigidbody2D rb)
    {
        var s = rb.state!;
        // Ends the contacts while the colliders still name this rigidbody, so the collision exits
        // can carry it.
        if (s.Body.Enabled) s.Body.Enabled = false;
        foreach (var c in colliders)
        {
            var cs = c.state!;
            if (cs.Rigidbody != rb) continue;
            cs.Fixtures.Clear(); // they go with the body
            cs.Body = null;
            cs.Rigidbody = null;
            // The collider stays registered without a body; the next SyncCollider finds Body null
            // and gives it a new home.
            cs.Built = false;
        }
        space.Remove(s.Body);
        bodies.Remove(rb);
        rb.state = null;
        FlushIfIdle();
    }

    public void ApplyBodyType(Rigidbody2D rb)
    {
        var b = rb.state!.Body;
        b.BodyType = rb.AetherType;
        // Runs after the type is set, because only a dynamic body is given the rigidbody's mass.
        ApplyMass(rb);
        b.Awake = true;
        FlushIfIdle();
    }

    /// <summary>Mass is set, not derived: the solid pieces' shape gives the centre and the spread of the mass.</summary>
    public void ApplyMass(Rigidbody2D rb)
    {
        var b = rb.state!.Body;
        // Recomputes mass, centre and inertia from the fixtures. Solid ones have density 1 and
        // triggers 0, so the values read below describe the solid shape at density 1.
        b.ResetMassData();
        if (b.BodyType != BodyType.Dynamic) return;
        var solid = false;
        foreach (var f in b.FixtureList)
            if (f.Shape.Density > 0) { solid = true; break; }
        // Both must be read before Mass is overwritten, as they form the ratio used for scaling.
        var m0 = b.Mass;
        var i0 = b.Inertia;
        b.Mass = rb.mass;
        if (rb.freezeRotation) return;
        // Inertia grows in proportion to mass: a shape with m0 0.5 and i0 0.04 given a mass of 2
        // gets 0.04 × 2 / 0.5 = 0.16. A body with triggers only has no shape to scale from and
        // takes the fallback.
        b.Inertia = solid && i0 > 0 && m0 > 0 ? i0 * rb.mass / m0 : rb.mass * FallbackInertiaPerKg;
    }

    /// <summary>Moves the body to the object when code has moved the object since the body was last seen there.</summary>
    public void SyncBodyPose(Rigidbody2D rb, bool force)
    {
        var s = rb.state!;
        var t = rb.transform;
        var p = Rigidbody2D.Flat(t.Position);
        var r = t.Rotation;
        // Exact comparison works because the Seen values were read from the transform itself, so
        // an object nobody moved compares equal.
        if (!force && p == s.SeenPosition && r == s.SeenRotation) return;
        s.SeenPosition = p;
        s.SeenRotation = r;
        s.Body.SetTransform(PhysicsUnits.ToMetres(p), r / PhysicsUnits.DegreesPerRadian);
        // Read back after the move, so WriteBack does not take this teleport for motion by the
        // solver.
        s.BodyPosition = s.Body.Position;
        s.BodyAngle = s.Body.Rotation;
        if (s.Live) WakeAround(s.Body);
    }

    // ---- colliders ----

    public void AddCollider(Collider2D c)
    {
        // The state outlives a removal here, so a collider added again keeps its id and its place
        // in sorted results. Fixtures are not made until the next sync.
        c.state ??= new Collider2D.ColliderState(this, ++nextColliderId);
        if (c.state.Registered) return;
        c.state.Registered = true;
        colliders.Add(c);
    }

    public void RemoveCollider(Collider2D c)
    {
        var s = c.state!;
        if (!s.Registered) return;
        s.Registered = false;
        colliders.Remove(c);
        // Not suspended: the collider is leaving, so its exits are queued at once.
        Detach(c, suspend: false);
        // Pairs suspended by an earlier rebuild have no contact left to end, so Detach cannot
        // reach them; they are ended here. The loop runs backwards because it removes entries.
        for (var i = suspended.Count - 1; i >= 0; i--)
        {
            var p = suspended[i];
            if (p.A != c && p.B != c) continue;
            suspended.RemoveAt(i);
            EndSuspended(p);
        }
        FlushIfIdle();
    }

    /// <summary>The nearest awake body on the collider's object or above it.</summary>
    internal static Rigidbody2D? FindRigidbodyFor(Collider2D c)
    {
        // Asked for every collider every step: indexed, since a foreach over the list's interface allocates.
        for (var t = c.gameObject.Transform; t != null; t = t.Parent)
        {
            // Once the collider has its own state, a rigidbody without one is passed over.
            // SyncCollider relies on that when it uses rb.state without a check.
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody2D rb && !rb.IsDestroyed && (rb.state != null || c.state == null)) return rb;
        }
        return null;
    }

    /// <summary>
    /// Takes the collider off its body and leaves it homeless. With suspend, contacts that end wait
    /// for the next step to see whether they resume.
    /// </summary>
    private void Detach(Collider2D c, bool suspend)
    {
        var s = c.state!;
        RemoveFixtures(c, suspend);
        // A collider with no rigidbody has a static body to itself, which must go with it; a
        // rigidbody's body is left alone.
        if (s.OwnsBody && s.Body != null)
        {
            s.Body.Enabled = false;
            space.Remove(s.Body);
        }
        var rb = s.Rigidbody;
        s.Body = null;
        s.Rigidbody = null;
        s.OwnsBody = false;
        // The body lost part of its shape, so its centre and inertia are worked out again.
        if (rb?.state != null) ApplyMass(rb);
    }

    private void RemoveFixtures(Collider2D c, bool suspend)
    {
        var s = c.state!;
        if (s.Fixtures.Count > 0 && s.Body != null)
        {
            // Removing a fixture ends its contacts during the call, and OnEndContact reads this
            // field to choose between suspending and exiting. The old value is put back even if
            // the removal throws.
            var previous = suspending;
            suspending = suspend ? c : null;
            try
            {
                foreach (var f in s.Fixtures) s.Body.Remove(f);
            }
            finally { suspending = previous; }
        }
        s.Fixtures.Clear();
        // Makes the next SyncCollider build the shapes again.
        s.Built = false;
    }

    /// <summary>
    /// Works in a fixed order: find the body, move an own body, rebuild shapes, apply the layer
    /// filter. Shapes need a body to go on, and a rebuild resets BuiltLayer so that the new
    /// fixtures get their filter in the last part.
    /// </summary>
    private void SyncCollider(Collider2D c)
    {
        var s = c.state!;
        var rb = FindRigidbodyFor(c);
        if (rb != s.Rigidbody || s.Body == null)
        {
            // Re-homed (a body added or removed above it): contacts that go on are not reported again.
            Detach(c, suspend: true);
            if (rb != null)
            {
                s.Rigidbody = rb;
                s.Body = rb.state!.Body;
            }
            else
            {
                var t = c.transform;
                s.SeenPosition = Rigidbody2D.Flat(t.Position);
                s.SeenRotation = t.Rotation;
                s.Body = space.CreateBody(PhysicsUnits.ToMetres(s.SeenPosition), s.SeenRotation / PhysicsUnits.DegreesPerRadian, BodyType.Static);
                s.OwnsBody = true;
            }
        }
        else if (s.OwnsBody)
        {
            // Only own bodies are moved here; a rigidbody's body was already handled by
            // SyncBodyPose.
            var t = c.transform;
            var p = Rigidbody2D.Flat(t.Position);
            var r = t.Rotation;
            if (p != s.SeenPosition || r != s.SeenRotation)
            {
                s.SeenPosition = p;
                s.SeenRotation = r;
                // Called before and after the move: first for bodies resting on the old place,
                // which may now fall, then for those at the new one.
                WakeAround(s.Body);
                s.Body.SetTransform(PhysicsUnits.ToMetres(p), r / PhysicsUnits.DegreesPerRadian);
                WakeAround(s.Body);
            }
        }

        // Without a rigidbody the collider is its own owner, so the pose holds nothing but its
        // scale.
        var pose = PoseInBody(c.transform, rb?.transform ?? c.transform);
        // Pose includes scale and the offset from the body, so resizing an object or shifting a
        // child collider also leads to a rebuild.
        if (!s.Built || pose != s.BuiltPose || c.version != s.BuiltVersion || c.isTrigger != s.BuiltTrigger) BuildShapes(c, pose);
        var layer = LayerOf(c.gameObject);
        if (layer != s.BuiltLayer || matrixVersion != s.BuiltMatrixVersion)
        {
            // One bit per layer, so layer 5 becomes category 32; the mask is that layer's row of
            // the matrix.
            var category = (Category)(1 << layer);
            var mask = (Category)layerMasks[layer];
            foreach (var f in s.Fixtures)
            {
                f.CollisionCategories = category;
                f.CollidesWith = mask;
            }
            s.BuiltLayer = layer;
            s.BuiltMatrixVersion = matrixVersion;
            // A sleeping neighbour would not notice that it may now collide, or no longer may.
            WakeAround(s.Body);
        }
    }

    /// <summary>
    /// Wakes what a changed shape touches or may touch: the solver updates no contact between two resting
    /// bodies, so a sleeping body beside a static collider that moved or changed would never hear of it.
    /// </summary>
    private void WakeAround(Body body)
    {
        // A disabled body touches nothing, so there is nobody to wake.
        if (!body.Enabled) return;
        if (body.BodyType != BodyType.Static)
        {
            body.Awake = true;
            return;
        }
        // First those in contact now, then, through the boxes below, those near enough to come
        // into contact.
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
            if (edge.Other.BodyType != BodyType.Static) edge.Other.Awake = true;
        foreach (var f in body.FixtureList)
        {
            // Child 0 is the whole shape, since BuildShapes makes only circles and polygons.
            f.GetAABB(out var box, 0);
            space.QueryAABB(other =>
            {
                if (other.Body.BodyType != BodyType.Static) other.Body.Awake = true;
                return true;
            }, ref box);
        }
    }

    /// <summary>The collider's local space in its body's frame: its own and its parents' placement up to the body object, then that object's scale.</summary>
    private static Matrix3x2 PoseInBody(Transform collider, Transform owner)
    {
        // Matrices multiply child first, then parent. The owner's position and rotation are left
        // out because the body carries them, but bodies have no scale, so it is baked into the
        // shape: a child offset of (10, 0) under an owner scaled by 2 becomes (20, 0).
        var m = Matrix3x2.Identity;
        for (var t = collider; t != owner && t != null; t = t.Parent) m *= t.LocalMatrix;
        var s = owner.LossyScale;
        return m * Matrix3x2.CreateScale(s.X, s.Y);
    }

    private void BuildShapes(Collider2D c, Matrix3x2 pose)
    {
        var s = c.state!;
        // Wakes what touches the old shape; the call further down does the same for the new one.
        WakeAround(s.Body!);
        builder.Reset(pose);
        c.Build(builder);
        if (builder.Problem is { } problem) world.Log.Warning($"{c}: {problem}.");
        var parts = builder.Shapes;
        var body = s.Body!;
        // Counts only when there was an earlier build to differ from.
        var triggerChanged = s.Built && c.isTrigger != s.BuiltTrigger;
        if (s.Built && !triggerChanged && SameLayout(s.Fixtures, parts))
        {
            // Same pieces, new sizes: reshape in place so contacts carry on without exit and enter.
            for (var i = 0; i < parts.Count; i++)
            {
                var f = s.Fixtures[i];
                if (parts[i].IsCircle)
                {
                    var circle = (CircleShape)f.Shape;
                    circle.Radius = parts[i].Radius;
                    circle.Position = parts[i].Center;
                }
                else ((PolygonShape)f.Shape).Vertices = parts[i].Vertices!;
                f.Friction = c.friction;
                f.Restitution = c.bounciness;
            }
            body.SetTransform(body.Position, body.Rotation); // refreshes the broad phase
        }
        else
        {
            // A trigger that becomes solid (or back) ends its contacts as one kind and starts them as the other.
            RemoveFixtures(c, suspend: !triggerChanged);
            // Without density a trigger adds nothing to the mass, and ApplyMass does not count it
            // as solid.
            var density = c.isTrigger ? 0f : 1f;
            foreach (var part in parts)
            {
                var f = body.CreateFixture(part.IsCircle
                    ? new CircleShape(part.Radius, density) { Position = part.Center }
                    : new PolygonShape(part.Vertices!, density));
                f.IsSensor = c.isTrigger;
                f.Friction = c.friction;
                f.Restitution = c.bounciness;
                // The way back from solver to collider: contact callbacks and queries identify the
                // collider by this tag.
                f.Tag = c;
                s.Fixtures.Add(f);
            }
            s.BuiltLayer = -1; // new fixtures take the layer filter next
        }
        WakeAround(body);
        s.Built = true;
        s.BuiltPose = pose;
        s.BuiltVersion = c.version;
        s.BuiltTrigger = c.isTrigger;
        // New sizes shift the centre and inertia even though the set mass is unchanged.
        if (s.Rigidbody?.state != null) ApplyMass(s.Rigidbody);
    }

    /// <summary>
    /// Pieces are matched by index, so the same kinds in another order count as a different layout
    /// and are rebuilt.
    /// </summary>
    private static bool SameLayout(List<Fixture> fixtures, List<ShapePart> parts)
    {
        if (fixtures.Count != parts.Count) return false;
        for (var i = 0; i < parts.Count; i++)
            if ((fixtures[i].Shape.ShapeType == ShapeType.Circle) != parts[i].IsCircle) return false;
        return true;
    }

    // ---- stepping ----

    /// <summary>Brings bodies and shapes up to date with the objects (teleports, resizes, layers, new homes).</summary>
    public void Sync() => Sync(0f);

    /// <summary>
    /// With stepSeconds 0, as for queries, only poses and shapes are updated. Velocities change
    /// only for a real step; otherwise each query would add gravity once more.
    /// </summary>
    private void Sync(float stepSeconds)
    {
        foreach (var rb in bodies)
        {
            var s = rb.state!;
            if (!s.Live) continue;
            SyncBodyPose(rb, force: false);
            if (stepSeconds <= 0f || !s.Body.Enabled || s.Body.BodyType == BodyType.Static) continue;
            var b = s.Body;
            if (s.MoveTarget != null || s.RotationTarget != null)
            {
                s.Moving = true;
                // The velocity is borrowed for one step to reach the target; WriteBack puts the
                // saved one back afterwards.
                s.SavedVelocity = b.LinearVelocity;
                s.SavedAngularVelocity = b.AngularVelocity;
                // Distance over time: a target 0.5 m away with a 0.02 s step needs 25 m/s. The
                // solver still does the moving, so contacts can hold the body up. Gravity is
                // skipped for this step.
                if (s.MoveTarget is { } target) b.LinearVelocity = (PhysicsUnits.ToMetres(target) - b.Position) / stepSeconds;
                if (s.RotationTarget is { } angle && !rb.freezeRotation) b.AngularVelocity = (angle / PhysicsUnits.DegreesPerRadian - b.Rotation) / stepSeconds;
                s.MoveTarget = null;
                s.RotationTarget = null;
            }
            else if (b.BodyType == BodyType.Dynamic && b.Awake && rb.gravityScale != 0f)
            {
                // At scale 1 and a 0.02 s step this adds -19.62 canvas units/s. Sleeping bodies
                // are left out, since setting a velocity would wake them.
                b.LinearVelocity += PhysicsUnits.ToMetres(Gravity * (rb.gravityScale * stepSeconds));
            }
        }
        foreach (var c in colliders) SyncCollider(c);
        // Delivery waits until both loops are over, because callbacks may add or remove bodies and
        // colliders and so break the enumeration.
        FlushIfIdle();
    }

    public void Step(float seconds)
    {
        // A step of no length would divide by zero in Sync's move targets.
        if (seconds <= 0f) return;
        Sync(seconds);
        stepIndex++;
        // The flag holds back callbacks for as long as the solver runs, and is cleared even if it
        // throws.
        stepping = true;
        try { space.Step(seconds); }
        finally { stepping = false; }
        // Comes before any callback, so game code sees the objects where the step left them.
        WriteBack();
        // Rebuilt shapes have now had one step to touch again; pairs that did not are told their
        // exit. This precedes QueueStays, so an ended pair gets no stay.
        for (var i = 0; i < suspended.Count; i++) EndSuspended(suspended[i]);
        suspended.Clear();
        QueueStays();
        Dispatch();
    }

    /// <summary>Writes the object's position and rotation from each moving body.</summary>
    private void WriteBack()
    {
        foreach (var rb in bodies)
        {
            var s = rb.state!;
            var b = s.Body;
            if (!s.Live || !b.Enabled || b.BodyType == BodyType.Static) continue;
            // The borrowed velocity from a move target is dropped, so the body does not coast on
            // after reaching it.
            if (s.Moving)
            {
                s.Moving = false;
                b.LinearVelocity = s.SavedVelocity;
                b.AngularVelocity = s.SavedAngularVelocity;
            }
            var t = rb.transform;
            // Compared in solver units, so a body that did not move leaves its transform exactly
            // as it is.
            if (b.Position != s.BodyPosition)
            {
                s.BodyPosition = b.Position;
                t.Position = new Vector3(PhysicsUnits.ToCanvas(b.Position), t.Position.Z);
                // Read back from the transform because conversion may round; otherwise the next
                // sync could take the solver's own move for a teleport.
                s.SeenPosition = Rigidbody2D.Flat(t.Position);
            }
            if (b.Rotation != s.BodyAngle)
            {
                s.BodyAngle = b.Rotation;
                t.Rotation = b.Rotation * PhysicsUnits.DegreesPerRadian;
                s.SeenRotation = t.Rotation;
            }
        }
    }

    // ---- contacts ----

    private static long PairKey(Collider2D a, Collider2D b)
    {
        // The smaller id goes in the upper 32 bits, so the order of arguments does not matter: ids
        // 3 and 7 give 3 × 2³² + 7 = 12884901895 either way.
        int x = a.state!.Id, y = b.state!.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>
    /// The solver calls this for each pair of fixtures, while game code hears of pairs of
    /// colliders, so only the first touching fixtures lead to an enter. Returning true keeps the
    /// contact in force.
    /// </summary>
    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b || a.state == null || b.state == null) return true;
        var key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var p))
        {
            var (lo, hi) = a.state.Id < b.state.Id ? (a, b) : (b, a);
            p = new ContactPair(lo, hi, contact.FixtureA.IsSensor || contact.FixtureB.IsSensor);
            pairs.Add(key, p);
        }
        p.Count++;
        p.Last = contact;
        // Further pieces of colliders that already touch only raise the count.
        if (p.Count != 1) return true;
        // The shape was rebuilt and touches again, so the contact simply goes on. EnteredStep is
        // kept, and the pair still gets its stay in this step.
        if (p.Suspended) { p.Suspended = false; return true; }
        p.EnteredStep = stepIndex;
        // Remembered at the start, so stay and exit reach the same body objects even if a
        // rigidbody has gone by then.
        p.BodyObjectA = p.A.state!.Rigidbody?.gameObject;
        p.BodyObjectB = p.B.state!.Rigidbody?.gameObject;
        Emit(p, p.Trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, contact);
        return true;
    }

    /// <summary>
    /// The counterpart of OnBeginContact: an exit follows only when the last touching fixtures
    /// part.
    /// </summary>
    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b || a.state == null || b.state == null) return;
        var key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var p)) return;
        p.Count--;
        if (p.Last == contact) p.Last = null;
        if (p.Count > 0) return;
        // The collider is being rebuilt, so the end may be only for a moment. The pair stays in
        // the table and Step or RemoveCollider settles it.
        if (suspending != null && (p.A == suspending || p.B == suspending))
        {
            if (!p.Suspended) { p.Suspended = true; suspended.Add(p); }
            return;
        }
        pairs.Remove(key);
        Emit(p, p.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit, null);
    }

    /// <summary>A contact whose collider was rebuilt: it ends now unless the rebuilt shape touched again.</summary>
    private void EndSuspended(ContactPair p)
    {
        // Skips pairs that touched again. Clearing the flag also means a pair listed twice gets
        // just one exit.
        if (!p.Suspended || p.Count > 0) return;
        p.Suspended = false;
        pairs.Remove(PairKey(p.A, p.B));
        Emit(p, p.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit, null);
    }

    /// <summary>
    /// A suspended pair still counts as touching, so a rebuild does not make the answer flicker.
    /// </summary>
    public bool AreTouching(Collider2D a, Collider2D b) =>
        a.state != null && b.state != null && a != b && pairs.TryGetValue(PairKey(a, b), out var p) && (p.Count > 0 || p.Suspended);

    private void QueueStays()
    {
        foreach (var p in pairs.Values)
        {
            if (p.Count == 0 || p.EnteredStep == stepIndex) continue;
            var bit = p.Trigger ? Callbacks.TriggerStay : Callbacks.CollisionStay;
            // Building a stay allocates contact points and records, so it is skipped when none of
            // the up to four objects has a component that overrides the callback.
            if (!Listens(p.A.gameObjectField, bit) && !Listens(p.BodyObjectA, bit) && !Listens(p.B.gameObjectField, bit) && !Listens(p.BodyObjectB, bit)) continue;
            // The solver can reuse a contact object for other fixtures, so it is used only if it
            // still touches and joins these two colliders. Otherwise the stay comes without
            // points.
            var live = p.Last != null && p.Last.IsTouching && p.Last.FixtureA.Tag is Collider2D x && p.Last.FixtureB.Tag is Collider2D y
                       && ((x == p.A && y == p.B) || (x == p.B && y == p.A)) ? p.Last : null;
            Emit(p, p.Trigger ? EventKind.TriggerStay : EventKind.CollisionStay, live);
        }
    }

    /// <summary>
    /// Looks only at which callbacks the types override; whether a component is enabled is checked
    /// at delivery.
    /// </summary>
    private bool Listens(GameObject? go, Callbacks bit)
    {
        if (go == null || !go.ActiveInHierarchy) return false;
        // Indexed: a foreach over the list's interface would allocate for every pair every step.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if ((MaskOf(components[i].GetType()) & bit) != 0) return true;
        return false;
    }

    private void Emit(ContactPair p, EventKind kind, Contact? contact)
    {
        Collision2D? forA = null, forB = null;
        // Triggers report just the other collider, so both records stay null for them.
        if (!p.Trigger)
        {
            var rbA = p.A.state?.Rigidbody;
            var rbB = p.B.state?.Rigidbody;
            // A missing or disabled body counts as standing still. With A at (100, 0) and B at
            // (-50, 0), A's record gets (150, 0) and B's (-150, 0).
            var va = rbA?.state?.Body is { Enabled: true } ba ? PhysicsUnits.ToCanvas(ba.LinearVelocity) : Vector2.Zero;
            var vb = rbB?.state?.Body is { Enabled: true } bb ? PhysicsUnits.ToCanvas(bb.LinearVelocity) : Vector2.Zero;
            var (pointsA, pointsB) = ContactPoints(p, contact);
            forA = new Collision2D(p.A, p.B, rbA, rbB, va - vb, pointsA);
            forB = new Collision2D(p.B, p.A, rbB, rbA, vb - va, pointsB);
        }
        events.Add(new PhysicsEvent(kind, p.A, p.B, p.BodyObjectA, p.BodyObjectB, forA, forB));
    }

    private static (ContactPoint2D[] a, ContactPoint2D[] b) ContactPoints(ContactPair p, Contact? contact)
    {
        // Exits pass no contact and so have no points; the shared empty arrays save an allocation.
        if (contact == null || contact.Manifold.PointCount == 0) return (Array.Empty<ContactPoint2D>(), Array.Empty<ContactPoint2D>());
        contact.GetWorldManifold(out var normal, out FixedArray2 points);
        // The solver's normal points from fixture A to fixture B; each side gets the one pointing at itself.
        var n = new Vector2(normal.X, normal.Y);
        // The solver orders fixtures its own way, not by collider id, so which one belongs to A
        // must be checked. If A is fixture A and the normal is (0, 1), A gets (0, -1) and B gets
        // (0, 1).
        var aIsFixtureA = contact.FixtureA.Tag == p.A;
        var towardsA = aIsFixtureA ? -n : n;
        var count = contact.Manifold.PointCount;
        var forA = new ContactPoint2D[count];
        var forB = new ContactPoint2D[count];
        for (var i = 0; i < count; i++)
        {
            var pt = PhysicsUnits.ToCanvas(points[i]);
            forA[i] = new ContactPoint2D(pt, towardsA, p.B, p.A);
            forB[i] = new ContactPoint2D(pt, -towardsA, p.A, p.B);
        }
        return (forA, forB);
    }

    // ---- callbacks ----

    private void FlushIfIdle()
    {
        // Called at the end of each change that may have ended contacts. During a step or a
        // delivery the events just wait, as the running Step or Dispatch will reach them.
        if (!stepping && !dispatching && events.Count > 0) Dispatch();
    }

    private void Dispatch()
    {
        if (dispatching || stepping) return;
        dispatching = true;
        try
        {
            // Callbacks may end more contacts (disable, destroy): those join the end of this list.
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                Deliver(e.A.gameObjectField, e.Kind, e.B, e.ForA);
                // A collider on the rigidbody's own object must not be told twice.
                if (e.BodyObjectA != e.A.gameObjectField) Deliver(e.BodyObjectA, e.Kind, e.B, e.ForA);
                Deliver(e.B.gameObjectField, e.Kind, e.A, e.ForB);
                if (e.BodyObjectB != e.B.gameObjectField) Deliver(e.BodyObjectB, e.Kind, e.A, e.ForB);
            }
        }
        finally
        {
            // Runs even when an exception leaves the loop; events not yet delivered are then
            // dropped.
            events.Clear();
            dispatching = false;
        }
    }

    private void Deliver(GameObject? go, EventKind kind, Collider2D other, Collision2D? collision)
    {
        // This is also why an object that was hidden does not hear of the exit it caused.
        if (go == null || !go.ActiveInHierarchy) return;
        // The first six flags sit at the bit positions given by EventKind, so the kind converts
        // with a shift.
        var bit = (Callbacks)(1 << (int)kind);
        var components = go.Components;
        var n = components.Count;
        if (n == 0) return;
        // Callbacks may add or remove components, so the loop runs over a copy. The rented array
        // can be longer than n, and only the first n slots are used.
        var buffer = ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (var i = 0; i < n; i++) buffer[i] = components[i];
            for (var i = 0; i < n; i++)
            {
                var c = buffer[i];
                // Checked just before the call, because an earlier callback in this loop may have
                // disabled or destroyed the component.
                if (!c.isActiveAndEnabled || (MaskOf(c.GetType()) & bit) == 0) continue;
                // A failing component is logged and the rest still get their call; only
                // FrameAbortException passes through.
                try
                {
                    switch (kind)
                    {
                        case EventKind.TriggerEnter: c.OnTriggerEnter2D(other); break;
                        case EventKind.TriggerStay: c.OnTriggerStay2D(other); break;
                        case EventKind.TriggerExit: c.OnTriggerExit2D(other); break;
                        case EventKind.CollisionEnter: c.OnCollisionEnter2D(collision!); break;
                        case EventKind.CollisionStay: c.OnCollisionStay2D(collision!); break;
                        case EventKind.CollisionExit: c.OnCollisionExit2D(collision!); break;
                    }
                }
                catch (Exception ex) when (ex is not FrameAbortException) { world.Objects.LogFailure(c, ex); }
            }
        }
        finally
        {
            // The pool keeps the array, so the references are cleared to let the components be
            // collected.
            Array.Clear(buffer, 0, n);
            ArrayPool<Component>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Reflection is slow and this is asked for each component at each event, so the answer is
    /// worked out once per type and kept.
    /// </summary>
    internal Callbacks MaskOf(Type type)
    {
        if (callbackMasks.TryGetValue(type, out var mask)) return mask;
        mask = Callbacks.None;
        if (Overrides(type, nameof(Component.OnTriggerEnter2D), typeof(Collider2D))) mask |= Callbacks.TriggerEnter;
        if (Overrides(type, nameof(Component.OnTriggerStay2D), typeof(Collider2D))) mask |= Callbacks.TriggerStay;
        if (Overrides(type, nameof(Component.OnTriggerExit2D), typeof(Collider2D))) mask |= Callbacks.TriggerExit;
        if (Overrides(type, nameof(Component.OnCollisionEnter2D), typeof(Collision2D))) mask |= Callbacks.CollisionEnter;
        if (Overrides(type, nameof(Component.OnCollisionStay2D), typeof(Collision2D))) mask |= Callbacks.CollisionStay;
        if (Overrides(type, nameof(Component.OnCollisionExit2D), typeof(Collision2D))) mask |= Callbacks.CollisionExit;
        if (Overrides(type, nameof(Component.OnMouseDown))) mask |= Callbacks.MouseDown;
        if (Overrides(type, nameof(Component.OnMouseDrag))) mask |= Callbacks.MouseDrag;
        if (Overrides(type, nameof(Component.OnMouseUp))) mask |= Callbacks.MouseUp;
        if (Overrides(type, nameof(Component.OnMouseUpAsButton))) mask |= Callbacks.MouseUpAsButton;
        callbackMasks[type] = mask;
        return mask;
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        // The lookup finds the most derived version, so an override inherited from a class between
        // Component and this type counts too.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m != null && m.DeclaringType != typeof(Component);
    }

    // ---- queries ----

    private bool Accepts(Fixture f, int layerMask, out Collider2D collider)
    {
        // The collider is only meaningful when the result is true; callers must not use it
        // otherwise.
        collider = null!;
        if (f.Tag is not Collider2D c || c.state is not { Registered: true } || c.gameObjectField == null) return false;
        if ((layerMask & (1 << LayerOf(c.gameObjectField))) == 0) return false;
        if (c.isTrigger && !QueriesHitTriggers) return false;
        collider = c;
        return true;
    }

    public bool Contains(Collider2D c, Vector2 point)
    {
        if (c.state is not { Registered: true }) return false;
        // May rebuild the collider's fixtures, so they are read afterwards.
        Sync();
        var p = PhysicsUnits.ToMetres(point);
        foreach (var f in c.state.Fixtures)
            if (f.Body.Enabled && f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Colliders whose shape holds the point, in registration order.</summary>
    public List<Collider2D> OverlapPointAll(Vector2 point, int layerMask) => new(OverlapPointInto(point, layerMask));

    /// <summary>The first collider that holds the point (registration order), or null; allocates nothing.</summary>
    public Collider2D? OverlapPointFirst(Vector2 point, int layerMask)
    {
        var found = OverlapPointInto(point, layerMask);
        return found.Count > 0 ? found[0] : null;
    }

    // Scratch for the point and ray queries, so a query (the planet's grab test runs one a frame) allocates
    // nothing; a query runs to its end before the next begins, and the callbacks call no game code.
    private readonly List<Collider2D> queryFound = new();
    /// <summary>
    /// The best hit so far for each collider, filled by RaycastInto and valid until the next ray.
    /// </summary>
    private readonly Dictionary<Collider2D, RaycastHit2D> rayBest = new();
    /// <summary>
    /// Query arguments live in fields so that the cached delegates capture nothing but this object;
    /// a captured local would allocate on each query.
    /// </summary>
    private AVec queryPoint;
    private int queryMask;
    private float rayLength;
    private nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate? pointQuery;
    private nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate? rayQuery;
    private static readonly Comparison<Collider2D> byId = ById;
    /// <summary>
    /// Equal fractions fall back to the id, so the order does not depend on how the solver visits
    /// fixtures.
    /// </summary>
    private static readonly Comparison<RaycastHit2D> byFraction = (x, y) => x.fraction != y.fraction ? x.fraction.CompareTo(y.fraction) : ById(x.collider!, y.collider!);

    /// <summary>Like <see cref="OverlapPointAll"/>, into a list of the system's own, valid until its next query.</summary>
    internal List<Collider2D> OverlapPointInto(Vector2 point, int layerMask)
    {
        Sync();
        queryPoint = PhysicsUnits.ToMetres(point);
        queryMask = layerMask;
        queryFound.Clear();
        // The broad phase works with boxes, so the point becomes a tiny one; TestPoint then makes
        // the exact decision.
        var box = new AABB(queryPoint - new AVec(0.0001f), queryPoint + new AVec(0.0001f));
        space.QueryAABB(pointQuery ??= f =>
        {
            // A collider of several pieces is reported once, even when more than one holds the
            // point.
            if (Accepts(f, queryMask, out var c) && !queryFound.Contains(c) && f.TestPoint(ref queryPoint)) queryFound.Add(c);
            return true;
        }, ref box);
        queryFound.Sort(byId);
        return queryFound;
    }

    public List<Collider2D> OverlapCircleAll(Vector2 centre, float radius, int layerMask)
    {
        Sync();
        var p = PhysicsUnits.ToMetres(centre);
        // A zero or negative radius becomes 0.0001 m, so the query then acts like a point test.
        var r = Math.Max(PhysicsUnits.ToMetres(radius), 0.0001f);
        var circle = new CircleShape(r, 0f);
        var xfCircle = new AXf(p, 0f);
        // A list of its own, unlike the point query's, so the caller may keep it.
        var found = new List<Collider2D>();
        var box = new AABB(p - new AVec(r), p + new AVec(r));
        space.QueryAABB(f =>
        {
            if (!Accepts(f, layerMask, out var c) || found.Contains(c)) return true;
            f.Body.GetTransform(out var xf);
            // Overlapping boxes do not prove overlapping shapes, so the real outlines are tested,
            // each in its own placement.
            if (AetherCollision.TestOverlap(circle, 0, f.Shape, 0, ref xfCircle, ref xf)) found.Add(c);
            return true;
        }, ref box);
        found.Sort(ById);
        return found;
    }

    /// <summary>Every collider along the ray, nearest first; one that holds the origin comes first at distance 0.</summary>
    public List<RaycastHit2D> RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        RaycastInto(origin, direction, distance, layerMask);
        // Copied out of the scratch table, so the result survives later queries.
        var hits = new List<RaycastHit2D>(rayBest.Values);
        hits.Sort(byFraction);
        return hits;
    }

    /// <summary>The first of <see cref="RaycastAll"/>, or no hit; allocates nothing.</summary>
    public RaycastHit2D RaycastFirst(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        RaycastInto(origin, direction, distance, layerMask);
        // The default value, which stands for no hit, is returned when the table is empty.
        RaycastHit2D best = default;
        var any = false;
        foreach (var hit in rayBest.Values)
        {
            if (!any || byFraction(hit, best) < 0) best = hit;
            any = true;
        }
        return best;
    }

    private void RaycastInto(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        // Infinite or very long rays are cut to MaxRayLength and negative distances become 0,
        // which leaves only colliders that hold the origin.
        var length = float.IsPositiveInfinity(distance) || distance > MaxRayLength ? MaxRayLength : Math.Max(0f, distance);
        // Unit length makes the distance count in canvas units whatever the direction's size. A
        // zero direction stays zero, as normalising it would give NaN.
        var dir = direction.LengthSquared() > 0 ? Vector2.Normalize(direction) : Vector2.Zero;
        rayBest.Clear();
        // These hits get fraction 0 and a normal facing back along the ray. OverlapPointInto has
        // already synced, so the other branch must do it itself.
        if (QueriesStartInColliders)
            foreach (var c in OverlapPointInto(origin, layerMask))
                rayBest[c] = new RaycastHit2D(c, origin, -dir, 0f, 0f);
        else Sync();
        if (dir == Vector2.Zero || length <= 0f) return;
        var from = PhysicsUnits.ToMetres(origin);
        var to = PhysicsUnits.ToMetres(origin + dir * length);
        // Set again here because the point query, which also sets it, may have been skipped.
        queryMask = layerMask;
        rayLength = length;
        space.RayCast(rayQuery ??= (f, point, normal, fraction) =>
        {
            // For the solver, -1 means to ignore this fixture and carry on.
            if (!Accepts(f, queryMask, out var c)) return -1f;
            // Fixtures arrive in no set order, so the smallest fraction per collider is kept. A
            // hit at the origin has fraction 0 and is never replaced. On a ray of 200, fraction
            // 0.25 gives a distance of 50.
            if (!rayBest.TryGetValue(c, out var seen) || fraction < seen.fraction)
                rayBest[c] = new RaycastHit2D(c, PhysicsUnits.ToCanvas(point), new Vector2(normal.X, normal.Y), fraction * rayLength, fraction);
            // Returning 1 leaves the ray at full length, so colliders farther off are reported as
            // well.
            return 1f;
        }, from, to);
    }

    /// <summary>
    /// Both colliders need a state; Accepts ensures that for everything the queries collect.
    /// </summary>
    private static int ById(Collider2D a, Collider2D b) => a.state!.Id.CompareTo(b.state!.Id);

    // ---- types ----

    internal enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>
    /// The first six must stay tied to EventKind, because Deliver computes them by shifting; the
    /// mouse flags start at bit 8, clear of those.
    /// </summary>
    [Flags]
    internal enum Callbacks
    {
        None = 0,
        TriggerEnter = 1 << EventKind.TriggerEnter,
        TriggerStay = 1 << EventKind.TriggerStay,
        TriggerExit = 1 << EventKind.TriggerExit,
        CollisionEnter = 1 << EventKind.CollisionEnter,
        CollisionStay = 1 << EventKind.CollisionStay,
        CollisionExit = 1 << EventKind.CollisionExit,
        MouseDown = 1 << 8,
        MouseDrag = 1 << 9,
        MouseUp = 1 << 10,
        MouseUpAsButton = 1 << 11,
    }

    /// <summary>
    /// ForA is what A's side receives and ForB what B's side does; both are null for triggers.
    /// </summary>
    private readonly record struct PhysicsEvent(EventKind Kind, Collider2D A, Collider2D B, GameObject? BodyObjectA, GameObject? BodyObjectB, Collision2D? ForA, Collision2D? ForB);

    /// <summary>Two colliders in contact: how many of their pieces touch, and whether either is a trigger.</summary>
    private sealed class ContactPair(Collider2D a, Collider2D b, bool trigger)
    {
        /// <summary>
        /// A is the collider with the smaller id, as OnBeginContact orders them.
        /// </summary>
        public readonly Collider2D A = a, B = b;
        public readonly bool Trigger = trigger;
        public int Count;
        public bool Suspended;
        public int EnteredStep;
        public GameObject? BodyObjectA, BodyObjectB;
        public Contact? Last;
    }
}
