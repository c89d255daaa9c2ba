using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>Rosgul stretches its capsule from a flat start shape to a tall one, 9 a frame, then puts the start shape back 2 s later.</summary>
public sealed class Rosgul : Component
{
    public static readonly Vector2 StartSize = new(19.7f, 0f), StartOffset = new(0f, -34f);
    public const float Height = 270f, HeightStep = 9f, OffsetStep = 3.6f;

    public bool radius;
    public Vector2 capsule = StartSize;
    public Vector2 offset = StartOffset;

    public void Get_Coll()
    {
        capsule = StartSize;
        offset = StartOffset;
        Apply();
    }

    protected override void Update()
    {
        if (!radius) return;
        if (capsule.Y < Height)
        {
            capsule.Y += HeightStep;
            offset.Y += OffsetStep;
            Apply();
            return;
        }
        StartCoroutine(Slow_Get_Coll());
        radius = false;
    }

    private IEnumerator Slow_Get_Coll()
    {
        yield return new WaitForSeconds(2f);
        Get_Coll();
    }

    private void Apply()
    {
        if (GetComponent<CapsuleCollider2D>() is not { } c) return;
        c.size = capsule;
        c.offset = offset;
    }
}

/// <summary>Dark shots fly from the planet four times per cast, each pass from where the planet is when the last ended.</summary>
public sealed class Dark_shots : PlanetShot
{
    protected override float StepSize => 0.055f;
    protected override float Limit => 600f;
    protected override int Passes => 4;
}

/// <summary>An effect that waits in place until told to rise, then rises and hides itself past its height or after the longest pass.</summary>
public abstract class RisingEffect : Component
{
    public bool up;
    private int frames;

    protected abstract float StepSize { get; }
    protected abstract float Limit { get; }

    protected override void Update()
    {
        if (up) EffectFlight.Step(transform, StepSize);
        var tooLong = up && ++frames >= EffectFlight.MaxPassFrames;
        if (transform.LocalPosition.Y <= Limit && !tooLong) return;
        up = false;
        frames = 0;
        End();
    }

    protected virtual void End() => gameObject.SetActive(false);
}

public sealed class Darken_copy : RisingEffect
{
    protected override float StepSize => 0.009f;
    protected override float Limit => 600f;

    protected override void End()
    {
        gameObject.SetActive(false);
        if (transform.ChildCount > 0) transform.GetChild(0).GameObject.SetActive(false);
        transform.LocalPosition = Vector3.Zero;
    }
}

public sealed class Ball_of_the_evil : RisingEffect
{
    protected override float StepSize => EffectFlight.SlowestStep;
    protected override float Limit => 500f;
}

/// <summary>The chains pulse their circle between 40 and 80, a step per physics step.</summary>
public sealed class Obscure_chains : Component
{
    public const float Step = 0.15f, Top = 80f, Bottom = 40f;

    protected override void FixedUpdate()
    {
        if (GetComponent<CircleCollider2D>() is not { } c) return;
        c.radius += Step;
        if (c.radius >= Top) c.radius = Bottom;
    }
}

/// <summary>A star that bobs slowly between two heights.</summary>
public sealed class obscure_r_star : Component
{
    public const float Low = 2f, High = 180f, StepSize = 0.05f;

    public bool up, down;

    protected override void Update()
    {
        var y = transform.LocalPosition.Y;
        if (y <= Low) (up, down) = (true, false);
        if (y >= High) (up, down) = (false, true);
        else if (up) EffectFlight.Step(transform, StepSize);
        if (down) EffectFlight.Step(transform, -StepSize);
    }
}
