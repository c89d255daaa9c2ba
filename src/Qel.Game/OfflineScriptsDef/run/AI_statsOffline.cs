using Qel.Engine;
using Qel.Engine.Physics;

namespace Qel.Game;

/// <summary>An enemy's stats (from its template) and its gravity: the template's, jittered once, plus the run's.</summary>
public sealed class AI_statsOffline : Component
{
    /// <summary>Contact damage dealt to the planet.</summary>
    public int DANNO;
    /// <summary>EXP given for the destruction.</summary>
    public float exp;
    public int bleed_perc, bleed_damage, bleed_cycles;
    public int stun_perc;
    public float stun_time;
    /// <summary>The body's gravity scale after the creation jitter.</summary>
    public float start_gravity;
    /// <summary>The run's extra gravity last applied.</summary>
    public float currGravity;
    public MyPoolOffline? myPool;
    private Rigidbody2D? body;

    protected override void Awake()
    {
        myPool ??= GetComponent<MyPoolOffline>();
        body = GetComponent<Rigidbody2D>();
        var g = body?.gravityScale ?? 0f;
        start_gravity = Rand.Range(g - 0.007f, g + 0.007f);
        if (body != null) body.gravityScale = start_gravity;
    }

    /// <summary>The run's extra gravity, applied 0.2 s from now on top of the object's own.</summary>
    public void IncreaseGravityScale(float curr_gravity)
    {
        currGravity = curr_gravity;
        Invoke(nameof(ApplyGravity), 0.2f);
    }

    private void ApplyGravity()
    {
        body ??= GetComponent<Rigidbody2D>();
        if (body != null) body.gravityScale = start_gravity + currGravity;
    }
}
