/*
 * Sets up physics scenes for tests and records the callbacks they produce. Game returns a host
 * whose frame lasts one fixed step; Ball, Box and Ground fill it, and Listen attaches a ContactLog
 * to an object. Scene access is wrapped in host.Do, so tests can call these helpers directly.
 * ContactLog passes its callbacks to Write, which stores a line first and then runs the Hook, so a
 * hook finds its own event already in the log.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Physics;

namespace Qel.Engine.Tests.Physics;

/// <summary>Builders for physics scenes: one frame is one fixed step, so a test counts steps exactly.</summary>
internal static class PhysicsKit
{
    public const float Step = GameClock.DefaultFixedStep;

    public static HeadlessGame Game()
    {
        var host = TestGame.Empty();
        // With another frame length a frame could hold no physics step or several, and the step
        // counts in the tests would no longer match.
        host.FrameSeconds = Step;
        return host;
    }

    /// <summary>A dynamic ball (no gravity unless <paramref name="gravity"/>).</summary>
    public static GameObject Ball(this HeadlessGame host, string name, Vector2 at, float radius = 20f, float gravity = 0f, Action<Rigidbody2D>? body = null) =>
        host.Do(() =>
        {
            // Tag repeats the name so that a test can recognise the object from a collider as
            // well.
            var go = new GameObject(name) { Tag = name };
            go.Transform.Position = new Vector3(at, 0);
            // The body callback runs after gravity is set and can therefore override it.
            go.AddComponent<Rigidbody2D>(rb => { rb.gravityScale = gravity; body?.Invoke(rb); });
            go.AddComponent<CircleCollider2D>(c => c.radius = radius);
            return go;
        });

    /// <summary>A static box collider (no body).</summary>
    public static GameObject Box(this HeadlessGame host, string name, Vector2 at, Vector2 size, bool trigger = false, int layer = 0) =>
        host.Do(() =>
        {
            var go = new GameObject(name) { Tag = name, Layer = layer };
            go.Transform.Position = new Vector3(at, 0);
            go.AddComponent<BoxCollider2D>(c => { c.size = size; c.isTrigger = trigger; });
            return go;
        });

    /// <summary>Floor whose top is at <paramref name="top"/>.</summary>
    public static GameObject Ground(this HeadlessGame host, float top = 0f) => host.Box("Ground", new Vector2(0, top - 25), new Vector2(2000, 50));

    /// <summary>
    /// Adds a new component at every call, so listening twice to one object gives two independent
    /// logs.
    /// </summary>
    public static ContactLog Listen(this HeadlessGame host, GameObject go, bool stays = false) =>
        host.Do(() => go.AddComponent<ContactLog>(l => l.Stays = stays));

    public static Vector2 Pos(this HeadlessGame host, GameObject go) => host.Do(() => Rigidbody2D.Flat(go.Transform.Position));

    /// <summary>
    /// The ! only quiets the compiler and checks nothing at run time, so the component has to be
    /// there.
    /// </summary>
    public static T Get<T>(this HeadlessGame host, GameObject go) where T : Component => host.Do(() => go.GetComponent<T>()!);

    /// <summary>
    /// Matches a lower-case "error" at the start of a line; the comparison is case-sensitive.
    /// </summary>
    public static bool LoggedErrors(this HeadlessGame host) => host.LogLines.Any(l => l.StartsWith("error", StringComparison.Ordinal));
}

/// <summary>Records physics callbacks as "Kind:OtherObject"; <see cref="Hook"/> runs after each, to act from inside a callback.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Filled by collision enters only, so its indexes do not line up with those of Log.
    /// </summary>
    public readonly List<Collision2D> Collisions = new();
    /// <summary>
    /// Off by default, because stays repeat step after step and would swamp the exact lists that
    /// tests compare.
    /// </summary>
    public bool Stays;
    /// <summary>
    /// Receives this log, the kind without the name, and the other object. It may change the scene,
    /// which can bring further callbacks into this log before it returns.
    /// </summary>
    public Action<ContactLog, string, GameObject>? Hook;

    private void Write(string kind, GameObject other)
    {
        Log.Add(kind + ":" + other.Name);
        Hook?.Invoke(this, kind, other);
    }

    protected internal override void OnTriggerEnter2D(Collider2D other) => Write("TriggerEnter", other.gameObject);
    protected internal override void OnTriggerExit2D(Collider2D other) => Write("TriggerExit", other.gameObject);

    protected internal override void OnTriggerStay2D(Collider2D other)
    {
        if (Stays) Write("TriggerStay", other.gameObject);
    }

    /// <summary>
    /// The collision is stored before Write, so a hook can already read it.
    /// </summary>
    protected internal override void OnCollisionEnter2D(Collision2D c) { Collisions.Add(c); Write("CollisionEnter", c.gameObject); }
    protected internal override void OnCollisionExit2D(Collision2D c) => Write("CollisionExit", c.gameObject);

    protected internal override void OnCollisionStay2D(Collision2D c)
    {
        if (Stays) Write("CollisionStay", c.gameObject);
    }
}
