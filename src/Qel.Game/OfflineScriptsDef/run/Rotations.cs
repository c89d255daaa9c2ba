using System.Numerics;
using Qel.Engine;

namespace Qel.Game;

/// <summary>Spins its object by <see cref="RotationAxis"/> degrees per second about its own axes while <see cref="IsRotationg"/>.</summary>
public sealed class Rotate : Component
{
    public Vector3 RotationAxis = new(1, 1, 0);
    public bool IsRotationg = true;

    protected override void Update()
    {
        if (!IsRotationg) return;
        transform.LocalEulerAngles = Angles.Wrap(transform.LocalEulerAngles + RotationAxis * Time.DeltaTime);
    }
}

/// <summary>Spins its object about z by <see cref="Rot_force"/> degrees per second, in a direction drawn at each enabling.</summary>
public sealed class CircularRotation : Component
{
    public float Rot_force;

    protected override void OnEnable()
    {
        // Flips the current value, so each enabling's direction is random whatever the last one was.
        if (Rand.Range(0, 1) == 1) Rot_force = -Rot_force;
    }

    protected override void Update() =>
        transform.LocalEulerAngles = Angles.Wrap(transform.LocalEulerAngles + new Vector3(0, 0, Rot_force * Time.DeltaTime));
}

internal static class Angles
{
    /// <summary>Each angle into 0 to 360, so long spins keep their precision.</summary>
    public static Vector3 Wrap(Vector3 a) => new(One(a.X), One(a.Y), One(a.Z));

    private static float One(float d)
    {
        d %= 360f;
        return d < 0 ? d + 360f : d;
    }
}
