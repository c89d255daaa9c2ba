using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>How the boss behaviours move: a straight step toward a point, landing on it when that close.</summary>
public static class BossMotion
{
    public static Vector3 Toward(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        var length = d.Length();
        return length <= step || length == 0 ? to : from + d / length * step;
    }

    public static void MoveTo(Transform t, Vector3 target, float step) => t.LocalPosition = Toward(t.LocalPosition, target, step);

    public static void Bounce(GameObject boss, bool on)
    {
        if (boss.GetComponent<BounceAnimation>() is { } b) b.enabled = on;
    }

    /// <summary>
    /// The climb toward <paramref name="up"/> by 1, the descent toward <paramref name="down"/> by <paramref name="descent"/>
    /// and the return to the resting height by 2; each lands once the boss's y is the resting height and lets it bob.
    /// </summary>
    public static void Vertical(GameObject boss, Vector3 up, Vector3 down, float descent, ref bool climbing, ref bool descending, ref bool returning)
    {
        var t = boss.Transform;
        if (climbing) MoveTo(t, up, 1);
        if (descending)
        {
            MoveTo(t, down, descent);
            if (t.LocalPosition.Y == down.Y)
            {
                Bounce(boss, true);
                descending = false;
            }
        }
        if (!returning) return;
        MoveTo(t, new Vector3(t.LocalPosition.X, down.Y, down.Z), 2);
        if (t.LocalPosition.Y != down.Y) return;
        returning = false;
        Bounce(boss, true);
    }

    public static void Collider(GameObject? boss, bool on)
    {
        if (boss?.GetComponent<CircleCollider2D>() is { } c) c.enabled = on;
    }

    /// <summary>0 or 1 with equal chance: the side the boss drifts to.</summary>
    public static (bool Right, bool Left) Side() => Rand.Range(0, 1) == 1 ? (true, false) : (false, true);

    public static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The boss's name, glow and bar widgets once the boss score reaches <paramref name="from"/>; the fill and text every frame.</summary>
    public static void ShowBar(AI_stats? s, GameObject? name, GameObject? aura, Image? frame, Image? fill, Text? text, int from = 1)
    {
        if (GameObject.Find(AI_stats.ScoreName)?.GetComponent<ScoreManagerVORAL>() is { } ticker && ticker.Score >= from)
        {
            name?.SetActive(true);
            aura?.SetActive(true);
            if (frame != null) frame.enabled = true;
            if (fill != null) fill.enabled = true;
            if (text != null) text.enabled = true;
        }
        if (s == null) return;
        if (fill != null) fill.fillAmount = s.HP_MAX > 0 ? MathF.Max(0, s.HP) / s.HP_MAX : 0;
        if (text != null) text.text = Number(s.HP) + "/" + Number(s.HP_MAX);
    }

    /// <summary>The defeat's common part: the planet and the boss untouchable, the stats off, the bar at 0.</summary>
    public static void Fallen(GameObject boss, AI_stats s, Image? fill, Text? text)
    {
        if (GameObject.Find(ManagerTolm.LocalName)?.GetComponent<CircleCollider2D>() is { } pc) pc.enabled = false;
        Collider(boss, false);
        s.enabled = false;
        if (text != null) text.text = "0/" + Number(s.HP_MAX);
        if (fill != null) fill.fillAmount = 0;
    }
}

/// <summary>
/// The Maeritios level: no asteroid waves; the boss comes down twice, and once its health has stayed below 55 for
/// 1.5 s it climbs away for an 80 s interlude of health, mana and experience pick-ups. Its defeat starts the loot,
/// whose close wins the level.
/// </summary>
public sealed class GM_MAERITIOS : BossFrame
{
    public const int PickUps = 4, LowHealth = 55;
    public const float LowFor = 1.5f, Interlude = 80f;

    public int NumeroRandom;
    public GameObject? MAERITIOS;
    public float timer_hp;
    public GameObject? Boss_talk1, Boss_talk2, Boss_talk3_inter, Boss_talk4_inter, Boss_talk1_inter, Boss_talk2_inter;
    public bool inter_wave = true;
    public ObjectPool bonus_albero = new(), bonus_mana2 = new(), bonus_exp3 = new();

    public override BossRow Row => BossRows.Maeritios;
    public override GameObject? BossObject => MAERITIOS;

    protected override (ObjectPool, int, string)[] Pools =>
        new[] { (bonus_albero, PickUps, "bonus_albero"), (bonus_mana2, PickUps, "bonus_mana2"), (bonus_exp3, PickUps, "bonus_exp3") };

    private MAERITIOS_SKILL? Skill => MAERITIOS?.GetComponent<MAERITIOS_SKILL>();
    private AI_stats? Stats => MAERITIOS?.GetComponent<AI_stats>();

    /// <summary>The end of an entry: a drift side, the dives, speed climb and speed timer, and 0.3 s later the collider.</summary>
    private IEnumerator Engage()
    {
        if (!Fighting || Skill is not { } skill) yield break;
        (skill.Right_real, skill.Left_real) = BossMotion.Side();
        Chain(skill, "MAERITIOS_ATTACK_MEELE");
        Chain(skill, "Speed_Boss");
        Chain(skill, "Speed_timer_GO");
        yield return new WaitForSeconds(0.3f);
        if (Fighting) BossMotion.Collider(MAERITIOS, true);
    }

    private IEnumerator BounceBoss()
    {
        Music();
        Skill?.MAERITIOS_Down();
        yield return new WaitForSeconds(3f);
        if (!Fighting) yield break;
        Chain(Skill, "LIVING_SHIELD");
        Boss_talk1?.SetActive(true);
        yield return Talk(2f, Boss_talk2, Boss_talk1);
        yield return Talk(2f, Boss_talk3_inter, Boss_talk2);
        yield return Talk(2f, Boss_talk4_inter, Boss_talk3_inter);
        yield return Talk(5f, null, Boss_talk4_inter);
        yield return new WaitForSeconds(2f);
        yield return Engage();
    }

    private IEnumerator BounceBoss2()
    {
        if (!Fighting || Skill is not { } skill) yield break;
        Music();
        skill.transform.LocalPosition = skill.pool;
        skill.MAERITIOS_Down();
        yield return new WaitForSeconds(3f);
        if (!Fighting) yield break;
        skill.LIVING_SHIELD_FAST();
        yield return new WaitForSeconds(1f);
        if (!Fighting) yield break;
        Chain(skill, "LIVING_SHIELD");
        skill.interfase = false;
        Boss_talk1_inter?.SetActive(true);
        yield return Talk(3f, Boss_talk2_inter, Boss_talk1_inter);
        yield return Talk(3f, null, Boss_talk2_inter);
        yield return new WaitForSeconds(2f);
        yield return Engage();
    }

    /// <summary>The pick-up tick: during the interlude a pick-up three times in ten; at score 1 the pace is set once.</summary>
    protected override IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        if (!Fighting) yield break;
        if (wave1) Drop();
        if (TryScore(out var s) && Reached(s, 1))
        {
            Speed = 3;
            GravityScale = 0;
            yield return new WaitForSeconds(1f);
            if (!Fighting) yield break;
            Chain(nameof(GRAVITY_SCALE));
        }
        if (wave1) Speed = MathF.Max(1.4f, Speed - 0.25f);
        StartCoroutine(nameof(WaveSpeed));
    }

    private void Drop()
    {
        NumeroRandom = Rand.Range(0, 9);
        var pool = NumeroRandom switch { 0 => bonus_albero, 1 => bonus_mana2, 2 => bonus_exp3, _ => null };
        // A free pick-up at a whole column, its own height and fall kept; none free, none dropped.
        if (pool == null || GameManagerLevel1.Take(pool) is not { } o) return;
        o.Transform.LocalPosition = o.Transform.LocalPosition with { X = Rand.Range(-150, 149) };
    }

    protected override void Update()
    {
        base.Update();
        var hp = Stats?.HP ?? 0;
        if (Fighting && hp > 0 && hp < LowHealth && inter_wave)
        {
            timer_hp += Time.DeltaTime;
            if (timer_hp > LowFor)
            {
                Chain(nameof(Wave1_CountDown));
                Chain(Skill, "MAERITIOS_Up_Fast");
                inter_wave = false;
                timer_hp = 0;
            }
        }
        else timer_hp = 0;
        if (!lose && hp > 0 && !ended) Boss_talk?.SetActive(!wave1);
        if (!Fighting) Hush(Boss_talk1, Boss_talk2, Boss_talk3_inter, Boss_talk4_inter, Boss_talk1_inter, Boss_talk2_inter);
    }

    private IEnumerator Wave1_CountDown()
    {
        yield return new WaitForSeconds(5f);
        if (!Fighting) yield break;
        wave1 = true;
        yield return new WaitForSeconds(Interlude);
        wave1 = false;
        yield return new WaitForSeconds(9f);
        if (Fighting) Chain(nameof(BounceBoss2));
    }
}

/// <summary>
/// The boss Maeritios: two groups of living shields whose number sets how much of every hit it ignores (100 %,
/// 3 points less per shield gone), raised again in timed waves; Voral's moves with a gas cloud dropped in each
/// dive; a drift speed that climbs into a lasting rage; and the climb away for the interlude. The counts of the
/// two groups come from their active shields; at the defeat every routine stops.
/// </summary>
public sealed class MAERITIOS_SKILL : DivingBoss, ILivingShieldBoss, IImmuneBoss
{
    public const string Group1 = "LIVING SHIELD EFFECT", Group2 = "LIVING SHIELD EFFECT1";
    public const int Shields = 13, ShieldPoints = 3, Clouds = 3;
    public const float RageAt = 0.06f, SpeedCap = 0.6f, SpeedStep = 0.0025f;

    public bool interfase;
    public GameObject[] Gas = Array.Empty<GameObject>();
    public bool search_gas;
    public GameObject? The_Living_Shield;
    public GameObject? Living_shield_effect, Living_shield_effect1;
    public int ls_grp, ls_grp1;
    public int immune = 100;
    public GameObject? Immune;
    public Text? Immune_txt;
    public float Spawn_range;
    public Vector3 X_pos_MAERITIOS;
    public GameObject? score, maincamera;

    public MAERITIOS_SKILL()
    {
        speed_boss = 0.025f;
        (target_up, target_down) = (new Vector3(0, 800, 270), new Vector3(0, 150, 270));
    }

    int IImmuneBoss.Immunity => immune;

    private GM_MAERITIOS? Manager => maincamera?.GetComponent<GM_MAERITIOS>();
    private bool Interlude => Manager is { wave1: true };

    protected override BossFrame? Frame => Manager;
    protected override float Descent => 2;
    protected override (float, float, float) Ramp => (SpeedStep, SpeedCap, RageAt);
    protected override bool Warned => The_Living_Shield is { ActiveSelf: true };
    protected override bool Paused => Interlude;
    protected override bool DivesPaused => Interlude || interfase;

    protected override void Awake()
    {
        foreach (var (group, what) in new[] { (Living_shield_effect, Group1), (Living_shield_effect1, Group2) })
            if (group == null || group.Transform.ChildCount != Shields)
                World.Current.Log.Error($"MAERITIOS: {what} holds {group?.Transform.ChildCount ?? 0} shields where {Shields} are expected");
        if (Gas.Length < Clouds) World.Current.Log.Error($"MAERITIOS: {Gas.Length} gas clouds where {Clouds} are expected");
        ls_grp = Alive(Living_shield_effect);
        ls_grp1 = Alive(Living_shield_effect1);
    }

    /// <summary>The shields of a group that are up.</summary>
    public static int Alive(GameObject? group)
    {
        if (group == null) return 0;
        var n = 0;
        for (var i = 0; i < group.Transform.ChildCount; i++)
            if (group.Transform.GetChild(i).GameObject.ActiveSelf) n++;
        return n;
    }

    protected override void Start()
    {
        score = GameObject.Find(AI_stats.ScoreName);
        maincamera = GameObject.Find(LevelManagers.MainCamera);
        pool = transform.LocalPosition;
        BossFrame.Chain(this, nameof(LIVING_SHIELD));
    }

    public void MAERITIOS_Down() => Down = true;

    public void ShieldReturned(string? shieldGroup)
    {
        if (shieldGroup == Group1) ls_grp--;
        else if (shieldGroup == Group2) ls_grp1--;
        else return;
        immune -= ShieldPoints;
    }

    protected override void Watch()
    {
        immune = Math.Clamp(immune, 0, 100);
        if (Immune_txt != null) Immune_txt.text = immune.ToString(CultureInfo.InvariantCulture) + "%";
        X_pos_MAERITIOS = transform.LocalPosition;
    }

    /// <summary>The defeat: the boss untouchable and still, its banner, its warnings down.</summary>
    protected override void Fall(AI_stats s)
    {
        Manager?.Boss_talk?.SetActive(false);
        Immune?.SetActive(false);
        BossMotion.Fallen(gameObject, s, HP_image, HP_txt);
        GetComponent<Exp_Boss_Anim>()?.MAE_DEAD();
        The_Living_Shield?.SetActive(false);
        Angry?.SetActive(false);
    }

    /// <summary>Raises a group: every shield not up comes up, each adding 3 points of immunity up to 100.</summary>
    private void Raise(GameObject? group, ref int count)
    {
        if (group == null) return;
        group.SetActive(true);
        for (var i = 0; i < group.Transform.ChildCount; i++)
        {
            var shield = group.Transform.GetChild(i).GameObject;
            if (shield.ActiveSelf) continue;
            shield.SetActive(true);
            immune = Math.Min(100, immune + ShieldPoints);
            count++;
        }
    }

    public void LIVING_SHIELD_FAST()
    {
        if (!defeated) Raise(Living_shield_effect, ref ls_grp);
    }

    /// <summary>Warns for 5 s, then raises the group, unless the fight ended meanwhile.</summary>
    private IEnumerator Warn()
    {
        The_Living_Shield?.SetActive(true);
        yield return new WaitForSeconds(5f);
        The_Living_Shield?.SetActive(false);
    }

    private IEnumerator LIVING_SHIELD()
    {
        if (!Acting || Interlude) yield break;
        // Group 1 still mostly up: watch once a second.
        if (ls_grp >= 7)
        {
            yield return new WaitForSeconds(1f);
            if (Acting) StartCoroutine(nameof(LIVING_SHIELD));
            yield break;
        }
        // The boss away for the interlude raises nothing; the second entry starts the routine again.
        yield return new WaitForSeconds(25f);
        if (Angry is { ActiveSelf: true }) yield return new WaitForSeconds(3f);
        if (!Acting || Interlude || interfase) yield break;
        yield return Warn();
        if (!Acting || Interlude || interfase) yield break;
        Raise(Living_shield_effect, ref ls_grp);
        if (ls_grp1 > 3)
        {
            StartCoroutine(nameof(LIVING_SHIELD));
            yield break;
        }
        yield return new WaitForSeconds(20f);
        if (!Acting || Interlude || interfase) yield break;
        yield return Warn();
        if (!Acting || Interlude || interfase) yield break;
        Raise(Living_shield_effect1, ref ls_grp1);
        StartCoroutine(nameof(LIVING_SHIELD));
    }

    private IEnumerator MAERITIOS_ATTACK_MEELE() => Dives(nameof(MAERITIOS_ATTACK_MEELE), 8);

    /// <summary>Down for 0.5 to 3 s, the speed timer back to 0, a gas cloud dropped, and 5 s more.</summary>
    protected override IEnumerator Dived()
    {
        Spawn_range = Rand.Range(0.5f, 3f);
        yield return new WaitForSeconds(Spawn_range);
        if (!Acting) yield break;
        speed_timer = 0;
        DropGas();
        yield return new WaitForSeconds(5f);
    }

    /// <summary>The first cloud not out is put where the boss is; all out, none.</summary>
    private void DropGas()
    {
        search_gas = true;
        for (var i = 0; i < Math.Min(Clouds, Gas.Length) && search_gas; i++)
        {
            if (Gas[i] is not { } cloud || cloud.ActiveSelf) continue;
            cloud.SetActive(true);
            cloud.Transform.LocalPosition = new Vector3(transform.LocalPosition.X, transform.LocalPosition.Y, 0);
            search_gas = false;
        }
        search_gas = false;
    }

    private IEnumerator Speed_Boss()
    {
        yield return new WaitForSeconds(15f);
        if (!Acting || Paused) yield break;
        yield return Quicken(nameof(Speed_Boss));
    }

    protected override void Enraged()
    {
        if (Stats is { } s) s.DANNO = 500;
        if (Light is { } light) light.color = Color.Red;
    }

    private void Flags(bool up)
    {
        Down = return_position = Right_real = Left_real = riposizionamento = attack_meele = false;
        Up = up;
    }

    /// <summary>Breaks off everything and climbs away for the interlude; the manager's second entry brings it back.</summary>
    private IEnumerator MAERITIOS_Up_Fast()
    {
        if (defeated) yield break;
        StopCoroutine(nameof(MAERITIOS_ATTACK_MEELE));
        Flags(true);
        interfase = true;
        BossMotion.Bounce(gameObject, false);
        for (var i = 0; i < 2; i++)
        {
            yield return new WaitForSeconds(2f);
            if (defeated) yield break;
            Flags(true);
        }
        yield return new WaitForSeconds(7f);
        Up = false;
    }
}
