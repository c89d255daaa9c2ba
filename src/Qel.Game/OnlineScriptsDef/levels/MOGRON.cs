using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;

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
public sealed class MOGRON_SKILL : Component, IEnragedBoss
{
    public const int ShieldPieces = 5, StormObjects = 40, ShieldUpTo = 55;
    public const float RageAt = 0.054f, SpeedCap = 0.6f, SpeedStep = 0.002f, ShieldGravity = 0.3f;
    public const float SideX = 140f, DriftBound = 150f;

    /// <summary>The routines the entry starts.</summary>
    public static readonly string[] Skills = { "MOGRON_ATTACK_MEELE", "FIRE_SHIELD", "Speed_Boss", "Speed_timer_GO" };

    public Vector3 pool;
    public GameObject? Enemies;
    public GameObject? Score;
    public GameObject? Nome_Boss, Aura_HP;
    public Image? Cornice_HP, HP_image;
    public Text? HP_txt;
    public bool Enrage { get; set; }
    public bool lose;
    public bool Up, Down, return_position, Right_real, Left_real, riposizionamento, attack_meele;
    public bool fire_storm;
    public ObjectPool arrayAsteroid = new();
    public GameObject? Fire_storm_txt, Fire_shield_txt;
    public GameObject[] FireShield = Array.Empty<GameObject>();
    public GameObject? Angry;
    public int RNG;
    public int Num_random;
    public float speed_boss = 0.03f;
    public int speed_timer;
    public Vector3 X_pos_MOGRON;
    public Vector3 target_up, target_down, target_riposizionamento, attack_meele_pos;
    public GameObject? maincamera;

    /// <summary>Set at the defeat: nothing of the boss goes on.</summary>
    public bool defeated;

    /// <summary>The scene held the usual counts, with no holes.</summary>
    public bool complete;

    private AI_stats? Stats => GetComponent<AI_stats>();
    private GM_MOGRON? Manager => maincamera?.GetComponent<GM_MOGRON>();
    private bool Acting => !defeated && !lose && Manager is not { ended: true };
    private static bool Shown(GameObject? o) => o is { ActiveSelf: true };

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

    protected override void FixedUpdate()
    {
        if (defeated) return;
        var t = transform;
        BossMotion.Vertical(gameObject, target_up, target_down, 1, ref Up, ref Down, ref return_position);
        if (riposizionamento)
        {
            var p = t.LocalPosition;
            target_riposizionamento = new Vector3(RNG == 0 ? -SideX : SideX, p.Y, p.Z);
            BossMotion.MoveTo(t, target_riposizionamento, 2);
        }
        if (attack_meele)
        {
            BossMotion.Bounce(gameObject, false);
            attack_meele_pos = attack_meele_pos with { X = t.LocalPosition.X };
            BossMotion.MoveTo(t, attack_meele_pos, 2);
            if (t.LocalPosition.Y == attack_meele_pos.Y)
            {
                attack_meele = false;
                return_position = true;
            }
        }
        if (Right_real) t.Translate(speed_boss, 0);
        if (Left_real) t.Translate(-speed_boss, 0);
    }

    protected override void Update()
    {
        if (defeated) return;
        BossMotion.ShowBar(Stats, Nome_Boss, Aura_HP, Cornice_HP, HP_image, HP_txt);
        X_pos_MOGRON = transform.LocalPosition;
        if (Stats is { HP: <= 0 } s)
        {
            Fall(s);
            return;
        }
        var x = transform.LocalPosition.X;
        if (x < -DriftBound) (Right_real, Left_real) = (true, false);
        if (x > DriftBound) (Right_real, Left_real) = (false, true);
        if (attack_meele || return_position) Right_real = Left_real = false;
        // The planet keeps its object when it falls: the manager's loss, read from its alive flag, tells.
        if (GameObject.Find(ManagerTolm.LocalName) == null || Manager is { lose: true }) lose = true;
        if (lose) Left_real = riposizionamento = Up = Down = return_position = Right_real = false;
    }

    /// <summary>The defeat: the boss untouchable and still, its warnings down, every routine of it stopped.</summary>
    private void Fall(AI_stats s)
    {
        defeated = true;
        Manager?.Boss_talk?.SetActive(false);
        BossMotion.Fallen(gameObject, s, HP_image, HP_txt);
        Up = Down = return_position = riposizionamento = attack_meele = Right_real = Left_real = fire_storm = false;
        Fire_shield_txt?.SetActive(false);
        Fire_storm_txt?.SetActive(false);
        Angry?.SetActive(false);
        StopAllCoroutines();
        enabled = false;
    }

    private IEnumerator MOGRON_ATTACK_MEELE()
    {
        if (!Acting) yield break;
        yield return new WaitForSeconds(1.5f);
        if (!Acting) yield break;
        if (Num_random == 0) Num_random = Rand.Range(5, 8);
        if (Num_random == speed_timer)
        {
            Num_random = 0;
            RNG = Rand.Range(0, 1);
            Right_real = Left_real = false;
            riposizionamento = true;
            yield return new WaitForSeconds(Rand.Range(0.5f, 2f));
            if (!Acting) yield break;
            riposizionamento = false;
            attack_meele = true;
            yield return new WaitForSeconds(6f);
            if (!Acting) yield break;
            speed_timer = 0;
            (Right_real, Left_real) = BossMotion.Side();
        }
        StartCoroutine(nameof(MOGRON_ATTACK_MEELE));
    }

    private IEnumerator Speed_timer_GO()
    {
        if (!Acting) yield break;
        yield return new WaitForSeconds(2.5f);
        if (!Acting) yield break;
        speed_timer = speed_timer + 1 >= 12 ? 0 : speed_timer + 1;
        StartCoroutine(nameof(Speed_timer_GO));
    }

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
        if (speed_boss < SpeedCap) speed_boss += SpeedStep;
        yield return new WaitForSeconds(0.5f);
        if (!Acting) yield break;
        if (speed_boss >= RageAt && !Enrage)
        {
            if (Shown(Fire_shield_txt) || Shown(Fire_storm_txt)) yield return new WaitForSeconds(3f);
            if (!Acting) yield break;
            Angry?.SetActive(true);
            yield return new WaitForSeconds(2f);
            if (!Acting)
            {
                Angry?.SetActive(false);
                yield break;
            }
            Enrage = true;
            if (Stats is { } s) s.DANNO *= 10;
            yield return new WaitForSeconds(1f);
            Angry?.SetActive(false);
        }
        if (Acting) StartCoroutine(nameof(Speed_Boss));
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
