using Qel.Engine;
using Qel.Engine.Physics;

namespace Qel.Game;

/// <summary>A random spin that an asteroid may get shortly after it appears, fading slowly, stopped by any contact.</summary>
public sealed partial class AstRngRot : Component
{
    /// <summary>The torques are sized for metre-scale bodies; a hundredth of a metre's worth keeps canvas-sized asteroids turning at tens of degrees a second.</summary>
    public const float TorqueScale = 100f;

    public bool canRotate;
    /// <summary>The torque applied each physics step.</summary>
    public float rotForce;
    /// <summary>Torque lost per second.</summary>
    public float forceDecreasing;
    public float maxForce;
    public MyPoolOffline? myPool;
    private Rigidbody2D? body;

    protected override void Awake()
    {
        myPool ??= GetComponent<MyPoolOffline>();
        body = GetComponent<Rigidbody2D>();
    }

    protected override void OnEnable()
    {
        if (GameManagerInfinite.isPlayingOnline && !IsTwoPlayerHost()) return;
        canRotate = false;
        Invoke(nameof(TryToRotate), 0.6f);
    }

    protected override void OnDisable() => CancelInvoke(nameof(TryToRotate));

    /// <summary>Whether this device runs the waves of a two-player run; the two-player side answers.</summary>
    private bool IsTwoPlayerHost()
    {
        var host = false;
        AskTwoPlayerHost(ref host);
        return host;
    }

    partial void AskTwoPlayerHost(ref bool host);

    public void TryToRotate()
    {
        if (Rand.Range(0, 9) == 0) return;
        var mass = body?.mass ?? 1f;
        maxForce = tag switch
        {
            "Enemy1" => mass * 0.126f,
            "Enemy2" => mass * 3.6f,
            "Enemy3" => mass * 9.8f,
            _ => maxForce,
        };
        rotForce = Rand.Range(0f, maxForce);
        if (Rand.Range(0, 1) == 0) rotForce = -rotForce;
        forceDecreasing = Rand.Range(0f, 0.003f) * mass;
        canRotate = true;
    }

    protected override void FixedUpdate()
    {
        if (!canRotate || body == null) return;
        body.AddTorque(rotForce * TorqueScale);
        var step = forceDecreasing * Time.DeltaTime;
        rotForce = rotForce > 0 ? rotForce - step : rotForce + step;
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => canRotate = false;
    protected override void OnTriggerEnter2D(Collider2D other) => canRotate = false;
}
