using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>The bob shared by the bouncing components: a sine wave on the scene's clock, so equal speeds move in step.</summary>
internal static class Bob
{
    public static Vector3 At(Vector3 rest, Vector3 direction, float range, float speed) =>
        rest + direction * (range * MathF.Sin(Time.TimeSinceLevelLoad * speed));
}

/// <summary>Bobs its object about the world position it had when it first started.</summary>
public sealed class BounceObject : Component
{
    public bool Move = true;
    public Vector3 MoveVector = new(0, 1, 0);
    public float MoveRange = 2f;
    public float MoveSpeed = 0.5f;
    public BounceObject? bounceObject;
    public Vector3 startPosition;

    protected override void Start()
    {
        bounceObject = this;
        startPosition = transform.Position;
    }

    protected override void LateUpdate()
    {
        if (!Move || bounceObject == null) return;
        bounceObject.transform.Position = Bob.At(startPosition, MoveVector, MoveRange, MoveSpeed);
    }
}

/// <summary>Bobs its object about the local position it had when it first started.</summary>
public sealed class BounceObjectLocalPos : Component
{
    public bool Move = true;
    public Vector3 MoveVector = new(0, 1, 0);
    public float MoveRange = 2f;
    public float MoveSpeed = 0.5f;
    public BounceObjectLocalPos? bounceObject;
    public Vector3 startPosition;

    protected override void Start()
    {
        bounceObject = this;
        startPosition = transform.LocalPosition;
    }

    protected override void LateUpdate()
    {
        if (!Move || bounceObject == null) return;
        bounceObject.transform.LocalPosition = Bob.At(startPosition, MoveVector, MoveRange, MoveSpeed);
    }
}

/// <summary>
/// Bobs its object about where it stands 0.1 s after each enabling; the parent's grid layout is switched off
/// then, so it no longer places the object.
/// </summary>
public sealed class BounceObjectOnEnable : Component
{
    public const float SettleSeconds = 0.1f;

    public bool Move = true;
    public Vector3 MoveVector = new(0, 1, 0);
    public float MoveRange = 2f;
    public float MoveSpeed = 0.5f;
    public Vector3 startPosition;

    protected override void OnEnable()
    {
        Move = false;
        StartCoroutine("Enable");
    }

    private IEnumerator Enable()
    {
        // Lets the layout place the object first.
        yield return new WaitForSeconds(SettleSeconds);
        Move = true;
        startPosition = transform.Position;
        var grid = transform.Parent?.GameObject.GetComponent<GridLayoutGroup>();
        if (grid != null) grid.enabled = false;
    }

    protected override void LateUpdate()
    {
        if (!Move) return;
        transform.Position = Bob.At(startPosition, MoveVector, MoveRange, MoveSpeed);
    }
}

/// <summary>Moves its object along its own y axis by a fixed step per frame, changing direction every <see cref="time"/> seconds.</summary>
public sealed class BounceAnimationOffline : Component
{
    public float time = 1f;
    public float speed = 0.005f;
    public bool bounce;
    public float timeInBouncing;

    protected override void Update()
    {
        timeInBouncing += Time.DeltaTime;
        if (timeInBouncing >= time)
        {
            timeInBouncing = 0;
            bounce = !bounce;
        }
        // Per frame, not per second: the step is not scaled by frame time.
        ScreenPixels.MoveAlongOwnAxis(transform, Vector2.UnitY, bounce ? speed : -speed);
    }
}
