using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The Mogron level: every enemy comes from the boss, so the manager releases nothing; its ticks only pace the
/// fall. The entry brings the boss down, speaks, picks a drift side and starts the boss's skills. Its defeat
/// starts the loot, whose close wins the level.
/// </summary>
public sealed class GM_MOGRON : BossFrame
{
    public GameObject? MOGRON;
    public GameObject? Boss_talk1, Boss_talk2;

    public override BossRow Row => BossRows.Mogron;
    public override GameObject? BossObject => MOGRON;

    private MOGRON_SKILL? Skill => MOGRON?.GetComponent<MOGRON_SKILL>();

    private IEnumerator BounceBoss()
    {
        Music();
        Skill?.MOGRON_Down();
        yield return new WaitForSeconds(7f);
        if (!Fighting) yield break;
        Boss_talk1?.SetActive(true);
        yield return Talk(6f, Boss_talk2, Boss_talk1);
        yield return Talk(6f, null, Boss_talk2);
        yield return new WaitForSeconds(2f);
        if (!Fighting || Skill is not { } skill) yield break;
        (skill.Right_real, skill.Left_real) = BossMotion.Side();
        if (MOGRON is not { ActiveInHierarchy: true }) yield break;
        foreach (var routine in MOGRON_SKILL.Skills) Chain(skill, routine);
        yield return new WaitForSeconds(0.3f);
        if (Fighting) BossMotion.Collider(MOGRON, true);
    }

    /// <summary>The tick paces nothing that falls here; at score 1 it starts the slow climb once.</summary>
    protected override IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        if (!Fighting) yield break;
        if (TryScore(out var s) && Reached(s, 1))
        {
            GravityScale = 0;
            Chain(nameof(GRAVITY_SCALE));
        }
        StartCoroutine(nameof(WaveSpeed));
    }

    protected override void Update()
    {
        base.Update();
        if (!Fighting) Hush(Boss_talk1, Boss_talk2);
    }
}

/// <summary>
/// The boss Mogron: it comes down, drifts from side to side and dives at the planet, paced by a speed timer; it
/// holds a fire shield of five pieces around itself and lets it fall while the score is at most 55, then sends
/// fire storms from its pool of 40; its drift quickens into a lasting rage. At its defeat every routine stops, so
/// no fire falls behind the loot.
/// </summary>
public sealed class MOGRON_SKILL : DivingBoss
{
    public const int ShieldPieces = 5, StormObjects = 40, ShieldUpTo = 55;
    public const float RageAt = 0.054f, SpeedCap = 0.6f, SpeedStep = 0.002f, ShieldGravity = 0.3f;
    public const float SideX = DiveSide, DriftBound = DriftTurn;

    /// <summary>The routines the entry starts.</summary>
    public static readonly string[] Skills = { "MOGRON_ATTACK_MEELE", "FIRE_SHIELD", "Speed_Boss", "Speed_timer_GO" };

    public GameObject? Enemies;
    public GameObject? Score;
    public bool fire_storm;
    public ObjectPool arrayAsteroid = new();
    public GameObject? Fire_storm_txt, Fire_shield_txt;
    public GameObject[] FireShield = Array.Empty<GameObject>();
    public Vector3 X_pos_MOGRON;
    public GameObject? maincamera;

    /// <summary>The scene held the usual counts, with no holes.</summary>
    public bool complete;

    public MOGRON_SKILL() => speed_boss = 0.03f;

    private GM_MOGRON? Manager => maincamera?.GetComponent<GM_MOGRON>();
    private static bool Shown(GameObject? o) => o is { ActiveSelf: true };

    protected override BossFrame? Frame => Manager;
    protected override (float, float, float) Ramp => (SpeedStep, SpeedCap, RageAt);
    protected override bool Warned => Shown(Fire_shield_txt) || Shown(Fire_storm_txt);
    // A loss leaves a dive already under way to reach its depth.
    protected override bool LossEndsDive => false;

    protected override void Awake()
    {
        // The skills go over what the scene holds, holes left out; a count other than the usual one is worth a word.
        complete = FireShield.Length == ShieldPieces && arrayAsteroid.Count == StormObjects && FireShield.All(p => p != null) && arrayAsteroid.Items.All(o => o != null);
        FireShield = FireShield.Where(p => p != null).ToArray();
        arrayAsteroid.Items = arrayAsteroid.Items.Where(o => o != null).ToArray();
        if (!complete)
            World.Current.Log.Error($"MOGRON: {FireShield.Length} shield pieces and {arrayAsteroid.Count} storm objects where {ShieldPieces} and {StormObjects} are expected");
    }

    protected override void Start()
    {
        maincamera = GameObject.Find(LevelManagers.MainCamera);
        Score ??= GameObject.Find(AI_stats.ScoreName);
        pool = transform.LocalPosition;
    }

    public void MOGRON_Down() => Down = true;

    protected override void Watch() => X_pos_MOGRON = transform.LocalPosition;

    /// <summary>The defeat: the boss untouchable and still, its warnings down, so no fire falls behind the loot.</summary>
    protected override void Fall(AI_stats s)
    {
        Manager?.Boss_talk?.SetActive(false);
        BossMotion.Fallen(gameObject, s, HP_image, HP_txt);
        fire_storm = false;
        Fire_shield_txt?.SetActive(false);
        Fire_storm_txt?.SetActive(false);
        Angry?.SetActive(false);
    }

    private IEnumerator MOGRON_ATTACK_MEELE() => Dives(nameof(MOGRON_ATTACK_MEELE), 8);

    /// <summary>The score text as a whole number; a text that is none passes no score, so the shields go on.</summary>
    private int ScoreNow() =>
        Score?.GetComponent<Text>() is { } t && int.TryParse(t.text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    private IEnumerator FIRE_SHIELD()
    {
        if (!Acting) yield break;
        yield return new WaitForSeconds(2f);
        if (!Acting) yield break;
        if (FireShield.Any(p => !p.ActiveSelf))
        {
            yield return new WaitForSeconds(6f);
            if (Shown(Angry)) yield return new WaitForSeconds(3f);
            if (!Acting) yield break;
            Fire_shield_txt?.SetActive(true);
            speed_timer = 1;
            yield return new WaitForSeconds(2f);
            if (!Acting) yield break;
            Right_real = Left_real = false;
            yield return new WaitForSeconds(1f);
            Fire_shield_txt?.SetActive(false);
            yield return new WaitForSeconds(1f);
            if (!Acting) yield break;
            foreach (var piece in FireShield)
            {
                piece.SetActive(true);
                if (piece.GetComponent<Rigidbody2D>() is { } body) body.gravityScale = 0;
            }
            yield return new WaitForSeconds(3f);
            if (!Acting) yield break;
            (Right_real, Left_real) = BossMotion.Side();
            yield return new WaitForSeconds(15f);
            if (attack_meele || return_position) yield return new WaitForSeconds(6f);
            if (!Acting) yield break;
            if (X_pos_MOGRON.X is <= -10 or >= 10) yield return new WaitForSeconds(0.5f);
            if (!Acting) yield break;
            DropShield();
        }
        StartCoroutine(ScoreNow() <= ShieldUpTo ? nameof(FIRE_SHIELD) : nameof(FIRE_STORM));
    }

    /// <summary>Every piece still up leaves the boss where it is and falls.</summary>
    private void DropShield()
    {
        foreach (var piece in FireShield)
        {
            if (!piece.ActiveSelf) continue;
            if (Enemies != null) piece.Transform.SetParent(Enemies.Transform, worldPositionStays: true);
            if (piece.GetComponent<Rigidbody2D>() is { } body) body.gravityScale = ShieldGravity;
        }
    }

    private IEnumerator FIRE_STORM()
    {
        if (!Acting) yield break;
        yield return new WaitForSeconds(20f);
        if (Shown(Angry)) yield return new WaitForSeconds(3f);
        if (!Acting) yield break;
        Fire_storm_txt?.SetActive(true);
        yield return new WaitForSeconds(3f);
        Fire_storm_txt?.SetActive(false);
        yield return new WaitForSeconds(1f);
        if (!Acting) yield break;
        fire_storm = true;
        BossFrame.Chain(this, nameof(WaveSpeed));
        yield return new WaitForSeconds(Rand.Range(22, 38));
        fire_storm = false;
        if (Acting) StartCoroutine(nameof(FIRE_STORM));
    }

    /// <summary>The storm's release tick: a free object at a column anywhere across, or none when all are out.</summary>
    private IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Rand.Range(0.2f, 0.4f));
        if (!fire_storm || !Acting) yield break;
        if (GameManagerLevel1.Take(arrayAsteroid) is { } o)
        {
            o.Transform.LocalRotation = 0;
            o.Transform.LocalPosition = o.Transform.LocalPosition with { X = Rand.Range(-150f, 150f) };
        }
        StartCoroutine(nameof(WaveSpeed));
    }

    private IEnumerator Speed_Boss()
    {
        yield return new WaitForSeconds(15f);
        if (!Acting) yield break;
        yield return Quicken(nameof(Speed_Boss));
    }
}

/// <summary>The boss's aura: once the boss is enraged each new particle starts at a size from 0.1 to 7.</summary>
public sealed class Expand_Aura : Component
{
    public GameObject? MOGRON;
    public ParticleSystem? ps;

    protected override void Start() => ps = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (MOGRON?.GetComponent<MOGRON_SKILL>() is not { Enrage: true }) return;
        if (ps != null) ps.main.startSize = new MinMax(0.1f, 7f);
        enabled = false;
    }
}
