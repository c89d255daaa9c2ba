using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>Gives a pooled asteroid back to its run-manager queue.</summary>
public delegate void EnqueueToManagerInfiniteAsteroids(GameObject obj);

/// <summary>Gives a pooled pick-up back to its run-manager queue.</summary>
public delegate void EnqueueToManagerInfinitePowerUps(GameObject obj);

/// <summary>
/// A pooled asteroid (or dark matter): its random look, its contact with the planet, its explosion and its way
/// back to the queue it came from. Scene data: a <see cref="SpriteRenderer"/>, a <see cref="PolygonCollider2D"/>,
/// a <see cref="Rigidbody2D"/>, an <see cref="AI_statsOffline"/> and the explosion as child 0.
/// </summary>
public partial class MyPoolOffline : Component
{
    private sealed class Shared
    {
        public ManagerTolmOffline? latestPlayerInContact;
    }

    private static readonly PerWorld<Shared> shared = new();

    /// <summary>The planet of the last contact (two-player host).</summary>
    public static ManagerTolmOffline? latestPlayerInContact { get => shared.Value.latestPlayerInContact; set => shared.Value.latestPlayerInContact = value; }

    /// <summary>How long the explosion shows, seconds.</summary>
    public const float shorttime = 0.4f;

    public AI_statsOffline? stats;
    public SpriteRenderer? spriteRenderer;
    public PolygonCollider2D? polyCollider;
    /// <summary>Delay before the explosion shows, drawn once on creation.</summary>
    public float time_expl;
    /// <summary>The local position the object returns to.</summary>
    public Vector3 pool;
    public bool fading;
    /// <summary>False: alpha falling; true: alpha rising.</summary>
    public bool fadeDirection;
    public float fadingSpeed;
    public Color color = Color.White;
    public GameObject? explosionObj;
    public EnqueueToManagerInfiniteAsteroids? enqueueToManager;
    public Rigidbody2D? rigid2D;
    /// <summary>Below this local y the object returns at once.</summary>
    public float yResetPos = -390f;
    public bool isHostMigrated;
    // The manager records the rest position before the first spawn moves the object.
    private bool poolKnown;

    protected override void Awake()
    {
        stats ??= GetComponent<AI_statsOffline>();
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        polyCollider ??= GetComponent<PolygonCollider2D>();
        rigid2D ??= GetComponent<Rigidbody2D>();
        if (explosionObj == null && transform.ChildCount > 0) explosionObj = transform.GetChild(0).GameObject;
        time_expl = Rand.Range(0.1f, 0.2f);
        if (!poolKnown) ResetObj();
    }

    public void ResetPoolPos()
    {
        pool = transform.LocalPosition;
        poolKnown = true;
    }

    public void ResetObj() => ResetPoolPos();

    public void EnableIsHostMigrated() => isHostMigrated = true;

    /// <summary>The start-up step, when the object is first enabled.</summary>
    protected override void Start()
    {
        SetupStatsRegardingLevel();
        if (!GameManagerInfinite.isPlayingOnline) Init();
        else StartTwoPlayer();
    }

    /// <summary>Binds the return callback (single-player) and changes the damage by the planet kind.</summary>
    protected void SetupStatsRegardingLevel()
    {
        if (!GameManagerInfinite.isPlayingOnline) BindReturn();
        if (stats != null) stats.DANNO += AsteroidDamageByPlanet.Change(tag, Prefs.GetString("TipoPianetaInfinite"), name);
    }

    /// <summary>The queue this asteroid goes back to, by its tag.</summary>
    private void BindReturn()
    {
        var manager = GameManagerInfinite.instance;
        if (manager == null) return;
        enqueueToManager = tag switch
        {
            "Enemy1" => manager.EnqueueAsteroids1,
            "Enemy2" => manager.EnqueueAsteroids2,
            "Enemy3" => manager.EnqueueAsteroids3,
            _ => null,
        };
    }

    /// <summary>The random look: turn, size (smaller ones hurt and give a little less) and grey tint.</summary>
    public void Init()
    {
        transform.LocalEulerAngles = transform.LocalEulerAngles with { Z = Rand.Range(0, 360) };
        ApplyScale(1f * Rand.Range(0.88f, 1.1f));
        ApplyGrey(Rand.Range(73, 100) * 0.01f);
    }

    protected void ApplyScale(float scale)
    {
        transform.LocalScale = new Vector3(scale, scale, scale);
        if (scale < 1f && stats != null)
        {
            stats.DANNO -= 1;
            stats.exp -= stats.exp * 0.1f;
        }
    }

    protected void ApplyGrey(float c)
    {
        if (spriteRenderer != null) spriteRenderer.color = new Color(c, c, c, 1f);
    }

    protected override void OnEnable() => GameManagerInfinite.instance?.AstEnabled();

    protected override void Update()
    {
        if (transform.LocalPosition.Y < yResetPos)
        {
            ResetAndDisableObject();
            return;
        }
        if (!fading || spriteRenderer == null) return;
        var a = color.a;
        var step = fadingSpeed * Time.DeltaTime;
        if (a > 0 && !fadeDirection)
        {
            a -= step;
            if (a <= 0) fadeDirection = true;
        }
        else if (a < 1 && fadeDirection)
        {
            a += step;
            if (a >= 1) fadeDirection = false;
        }
        color = color with { a = a };
        spriteRenderer.color = color;
    }

    /// <summary>Starts the alpha pulse from the sprite's current colour.</summary>
    public void EnableFading(float speed)
    {
        color = spriteRenderer?.color ?? Color.White;
        fadingSpeed = speed;
        fading = true;
    }

    public void DisableFadingAndResetColor()
    {
        fading = false;
        color = Color.White;
        if (spriteRenderer != null) spriteRenderer.color = Color.White;
    }

    // ---- contact ----

    protected override void OnCollisionEnter2D(Collision2D collision) => Touch(collision.collider);
    protected override void OnTriggerEnter2D(Collider2D other) => Touch(other);

    private void Touch(Collider2D other)
    {
        // An exploding asteroid has switched its collider off; late callbacks of the same step are ignored.
        if (polyCollider != null && !polyCollider.enabled) return;
        if (!IsPlanetSide(other)) return;
        ProvokeSound();
        if (GameManagerInfinite.isPlayingOnline)
        {
            TwoPlayerContact(other);
            return;
        }
        var player = GameManagerInfinite.Player;
        if (player != null)
        {
            if (!player.space_barrier_bool && stats != null)
                player.DealDamageToMe(stats.DANNO, stats.bleed_perc, stats.bleed_damage, stats.bleed_cycles, stats.stun_perc, stats.stun_time);
            CreditPlanet(player);
        }
        Return_Pool();
    }

    /// <summary>
    /// The planet or its space barrier, by the tag of the touching collider's own object: the mass field rides on
    /// the planet's body but is not the planet.
    /// </summary>
    internal static bool IsPlanetSide(Collider2D other) => other.gameObject.Tag is "Player" or "Space Barrier";

    /// <summary>The destroying planet counts the asteroid and its EXP.</summary>
    protected void CreditPlanet(ManagerTolmOffline player)
    {
        var exp = stats?.exp ?? 0f;
        player.asteroidsDestroyed += 1;
        var score = GameManagerInfinite.instance?.Score;
        if (score != null)
        {
            score.Exp += exp;
            score.UpdateUIExpText();
        }
        player.exp_from_AI = exp;
        if (player.gameObject.ActiveInHierarchy) player.StartCoroutine("Enemy_EXP");
    }

    public void ProvokeSound()
    {
        switch (tag)
        {
            case "Enemy1": audioMgr.ExplosionPlay(Rand.Range(0.94f, 1.06f), 1); break;
            case "Enemy2": audioMgr.ExplosionPlay(Rand.Range(0.9f, 1.05f), 2); break;
            case "Enemy3": audioMgr.ExplosionPlay(Rand.Range(0.9f, 1.04f), 3); break;
        }
    }

    // ---- going back ----

    /// <summary>The object is done: its drop roll, then the explosion and the way back.</summary>
    public virtual void Return_Pool()
    {
        var p = transform.LocalPosition;
        GameManagerInfinite.instance?.Score?.SpawnPowerUp(tag, p.X, p.Y);
        Explode();
    }

    public void Explode() => StartCoroutine(Exploding());

    private IEnumerator Exploding()
    {
        if (spriteRenderer != null) spriteRenderer.enabled = false;
        if (polyCollider != null) polyCollider.enabled = false;
        yield return new WaitForSeconds(time_expl);
        explosionObj?.SetActive(true);
        yield return new WaitForSeconds(shorttime);
        explosionObj?.SetActive(false);
        ResetAndDisableObject();
    }

    public virtual void ResetAndDisableObject() =>
        PoolReturn.Return(gameObject, pool, ref isHostMigrated, () => TwoPlayerReset(), Enqueue, Disabled);

    private void Enqueue()
    {
        // Returned before its first frame (a spawn undone at once): bind now, or it would leave its queue for good.
        if (enqueueToManager == null) BindReturn();
        enqueueToManager?.Invoke(gameObject);
    }

    /// <summary>Counted off the asteroids on screen and shown again, just before it is hidden.</summary>
    private void Disabled()
    {
        GameManagerInfinite.instance?.AstDisabled();
        ShowAgain();
    }

    protected void ShowAgain()
    {
        if (spriteRenderer != null) spriteRenderer.enabled = true;
        if (polyCollider != null) polyCollider.enabled = true;
        explosionObj?.SetActive(false);
    }

    // ---- hooks of the two-player run, filled in by the two-player side ----

    /// <summary>Start-up under the spawner's parent; the host draws the look and sends it.</summary>
    partial void StartTwoPlayer();

    /// <summary>The host resolves the contact and tells the other device.</summary>
    partial void TwoPlayerContact(Collider2D other);

    /// <summary>Two-player objects are destroyed instead of pooled.</summary>
    partial void TwoPlayerReset();
}

/// <summary>How a planet kind changes the damage of the asteroids it meets: first matching row of the tag and kind.</summary>
public static class AsteroidDamageByPlanet
{
    private readonly record struct Row(string Tag, string Planet, string[] Names, int Change);

    private static readonly Row[] Rows =
    {
        new("Enemy1", "Eye of Groll", new[] { "Asteroid1", "small 1", "small 2" }, -4),
        new("Enemy1", "Eye of Groll", new[] { "MO1" }, 12),
        new("Enemy1", "Empty Void", new[] { "Asteroid1", "small 1" }, 8),
        new("Enemy1", "Empty Void", new[] { "MO1" }, -22),
        new("Enemy1", "Corrupted Earth", new[] { "Asteroid1", "small 2" }, -7),
        new("Enemy1", "The last of the Grolls", new[] { "Asteroid1", "small 1", "small 2" }, -5),
        new("Enemy1", "The last of the Grolls", new[] { "MO1_1" }, 16),
        new("Enemy2", "Eye of Groll", new[] { "MO" }, 16),
        new("Enemy2", "Empty Void", new[] { "Asteroid2", "med 1", "med 2" }, 10),
        new("Enemy2", "Corrupted Earth", new[] { "Asteroid2", "med 1", "med 2" }, -8),
        new("Enemy2", "Corrupted Earth", new[] { "MO" }, -11),
        new("Enemy2", "The last of the Grolls", new[] { "Asteroid2", "med 1", "med 2" }, -8),
        new("Enemy2", "The last of the Grolls", new[] { "MO" }, 20),
        new("Enemy3", "Eye of Groll", new[] { "Asteroid3", "bigge 2", "bigge 1" }, -9),
        new("Enemy3", "Empty Void", new[] { "Asteroid3" }, 13),
        new("Enemy3", "Empty Void", new[] { "MO3" }, -31),
        new("Enemy3", "Corrupted Earth", new[] { "Asteroid3", "bigge 2", "bigge 1", "MO3" }, 8),
    };

    /// <summary>The change of <c>DANNO</c>; 0 when no row matches.</summary>
    public static int Change(string tag, string planet, string objectName)
    {
        foreach (var r in Rows)
        {
            if (r.Tag != tag || r.Planet != planet) continue;
            foreach (var n in r.Names)
                if (objectName.Contains(n, StringComparison.Ordinal)) return r.Change;
        }
        return 0;
    }
}
