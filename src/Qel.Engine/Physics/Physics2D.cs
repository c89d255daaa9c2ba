using System.Numerics;

namespace Qel.Engine.Physics;

/// <summary>
/// The current world's 2D physics: gravity, the layer collision matrix and the queries.
///
/// Units: everything is in canvas units, which the solver sees as metres at
/// <see cref="CanvasUnitsPerMetre"/> canvas units to the metre. Positions and lengths are canvas units,
/// velocities canvas units/s, gravity and accelerations canvas units/s², forces kg·canvas units/s²,
/// impulses kg·canvas units/s, torques kg·canvas units²/s²; angles are degrees (counter-clockwise),
/// angular velocities degrees/s, masses kilograms. The default gravity, 9.81 m/s² downwards, is
/// (0, -981) canvas units/s².
///
/// Each world steps its own physics after every fixed step's FixedUpdate calls, with the fixed step length.
/// Identical runs give identical results. Queries first bring bodies up to date with objects moved by code.
/// </summary>
public static class Physics2D
{
    public const float CanvasUnitsPerMetre = PhysicsUnits.CanvasPerMetre;
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast": what queries look at unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static PhysicsSystem System => PhysicsSystem.Of(World.Current);

    /// <summary>Canvas units/s²; (0, -981) unless changed.</summary>
    public static Vector2 gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    /// <summary>Whether queries report triggers (on by default).</summary>
    public static bool queriesHitTriggers
    {
        get => System.QueriesHitTriggers;
        set => System.QueriesHitTriggers = value;
    }

    /// <summary>Whether a ray that starts inside a collider reports it, at distance 0 (on by default).</summary>
    public static bool queriesStartInColliders
    {
        get => System.QueriesStartInColliders;
        set => System.QueriesStartInColliders = value;
    }

    /// <summary>Stops (or with false restores) contacts between objects of two layers; ongoing contacts end in the next step.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => System.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => System.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Moves bodies and shapes to objects that code has moved or resized (queries do this themselves).</summary>
    public static void SyncTransforms() => System.Sync();

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> (canvas units), or a hit that converts to
    /// false. A collider that holds the origin is hit at distance 0; with a zero direction only those are found.
    /// An unlimited distance stops at 100 000 canvas units.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        System.RaycastFirst(origin, direction, distance, layerMask);

    /// <summary>Every collider along the ray, nearest first (each once).</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        System.RaycastAll(origin, direction, distance, layerMask).ToArray();

    /// <summary>A collider holding the point (the first registered when several do), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => System.OverlapPointFirst(point, layerMask);

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) => System.OverlapPointAll(point, layerMask).ToArray();

    /// <summary>A collider overlapping the circle (the first registered when several do), or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        var found = System.OverlapCircleAll(point, radius, layerMask);
        return found.Count > 0 ? found[0] : null;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) =>
        System.OverlapCircleAll(point, radius, layerMask).ToArray();
}
