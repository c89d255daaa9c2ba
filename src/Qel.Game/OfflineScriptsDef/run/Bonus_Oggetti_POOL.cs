using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;

namespace Qel.Game;

/// <summary>
/// A pooled pick-up (health, yellow or orange essence, crate). The planet applies its effect; the pick-up only
/// vanishes and goes back to the queue its tag names ("Vita", "Coins" with a name starting "Yellow" or not, "Cassa").
/// </summary>
public sealed partial class Bonus_Oggetti_POOL : Component
{
    /// <summary>Below this local y the pick-up returns.</summary>
    public const float ResetY = -385f;

    /// <summary>The local position the object returns to.</summary>
    public Vector3 pool;
    public Rigidbody2D? rigid2D;
    public EnqueueToManagerInfinitePowerUps? enqueueToManager;
    /// <summary>The particle child.</summary>
    public GameObject? PSChild;
    public bool isHostMigrated;
    private bool poolKnown;

    protected override void Awake()
    {
        rigid2D ??= GetComponent<Rigidbody2D>();
        if (PSChild == null && transform.ChildCount > 0) PSChild = transform.GetChild(0).GameObject;
        if (!poolKnown) ResetPoolPos();
    }

    public void ResetPoolPos()
    {
        pool = transform.LocalPosition;
        poolKnown = true;
    }

    public void ResetObj() => ResetPoolPos();

    public void EnableIsHostMigrated() => isHostMigrated = true;

    protected override void Start()
    {
        if (GameManagerInfinite.isPlayingOnline)
        {
            StartTwoPlayer();
            return;
        }
        BindReturn();
    }

    /// <summary>The queue this pick-up goes back to, by its tag (and an essence's name).</summary>
    private void BindReturn()
    {
        var manager = GameManagerInfinite.instance;
        if (manager == null) return;
        if (tag.Contains("Vita")) enqueueToManager = manager.EnqueueHealth;
        else if (tag == "Coins") enqueueToManager = name.StartsWith("Yellow", StringComparison.Ordinal) ? manager.EnqueueCoin1 : manager.EnqueueCoin2;
        else if (tag == "Cassa") enqueueToManager = manager.EnqueueCassa;
    }

    protected override void OnEnable()
    {
        if (GameManagerInfinite.isPlayingOnline) EnabledInTwoPlayer();
    }

    protected override void Update()
    {
        if (transform.LocalPosition.Y < ResetY) Return_Pool();
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => Touch(collision.collider);
    protected override void OnTriggerEnter2D(Collider2D other) => Touch(other);

    private void Touch(Collider2D other)
    {
        if (!gameObject.ActiveSelf || !MyPoolOffline.IsPlanetSide(other)) return;
        if (GameManagerInfinite.isPlayingOnline)
        {
            TwoPlayerContact();
            return;
        }
        Return_Pool();
    }

    public void Return_Pool() => PoolReturn.Return(gameObject, pool, ref isHostMigrated, () => TwoPlayerReturn(), Enqueue);

    private void Enqueue()
    {
        // Returned before its first frame (a spawn undone at once): bind now, or it would leave its queue for good.
        if (enqueueToManager == null) BindReturn();
        enqueueToManager?.Invoke(gameObject);
    }

    // ---- hooks of the two-player run, filled in by the two-player side ----

    /// <summary>Start-up under the spawner's parent.</summary>
    partial void StartTwoPlayer();

    /// <summary>The particle child is hidden and shown again shortly after.</summary>
    partial void EnabledInTwoPlayer();

    /// <summary>Only the host acts: it sends "destroy" and returns the object.</summary>
    partial void TwoPlayerContact();

    /// <summary>Two-player objects are destroyed instead of pooled.</summary>
    partial void TwoPlayerReturn();
}
