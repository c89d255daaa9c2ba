using System.Numerics;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// Vaza's figure in the league tour: flies to <see cref="PointToReach"/>, starts bobbing there (the bob growing in over
/// a second), and on <see cref="EnableGoOut"/> leaves towards <see cref="PointToGoOut"/> until the tour is destroyed.
/// </summary>
public sealed class Vaza_OEL : Component
{
    public const float ArrivedDistance = 0.06f;

    /// <summary>Canvas units per second.</summary>
    public float Speed = 120f;
    public Transform? PointToReach, PointToGoOut;
    public BounceObject? bounce;
    public bool stop_go_in, start_go_out;

    protected override void Update()
    {
        if (start_go_out)
        {
            if (PointToGoOut != null) Step(PointToGoOut.Position, overshoot: true);
            return;
        }
        if (stop_go_in)
        {
            if (bounce != null && bounce.MoveVector.Y < 1f)
            {
                var y = bounce.MoveVector.Y + Time.DeltaTime;
                bounce.MoveVector = y >= 1f ? new Vector3(0, 1.001f, 0) : bounce.MoveVector with { Y = y };
            }
            return;
        }
        if (PointToReach == null) return;
        var target = PointToReach.Position;
        if (Flat(target - transform.Position).Length() > ArrivedDistance)
        {
            Step(target, overshoot: false);
            return;
        }
        transform.Position = target;
        stop_go_in = true;
        if (bounce != null) bounce.enabled = true;
    }

    /// <summary>
    /// Moves by <see cref="Speed"/> × frame time towards <paramref name="target"/>. On the way in the step never passes
    /// the target, so a step longer than the distance left lands on it instead of swinging around it for ever.
    /// </summary>
    private void Step(Vector3 target, bool overshoot)
    {
        var p = transform.Position;
        var delta = Flat(target - p);
        var distance = delta.Length();
        if (distance <= 0f) return;
        var step = Speed * Time.DeltaTime;
        if (!overshoot) step = Math.Min(step, distance);
        var move = delta / distance * step;
        transform.Position = p + new Vector3(move, 0);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    public void EnableGoOut()
    {
        if (bounce != null) bounce.enabled = false;
        start_go_out = true;
    }
}
