using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The boss Voral: it comes down, climbs away, comes down to stay, drifts, slides to a side and dives at the planet,
/// and runs Insatiability (doubled contact damage and its pull) until a lasting rage. At its defeat it hands the win
/// to <see cref="GM_VORAL"/> and stops: no skill, pull or dive of a fallen boss goes on, nor after a loss.
/// </summary>
public sealed class VORAL_SKILL : Component
{
    public const float RageAt = 0.054f, SpeedCap = 0.6f, SpeedStep = 0.005f;

    public Vector3 pool;
    public GameObject? Nome_Boss;
    public GameObject? Aura_HP;
    public Image? Cornice_HP;
    public Image? HP_image;
    public Text? HP_txt;
    public bool Enrage;
    public bool lose;
    public bool Up, Down, return_position, Right_real, Left_real, riposizionamento, attack_meele;
    public GameObject? Insat, Insat_effect, Angry;
    public int RNG;
    public int Num_random;
    public float speed_boss;
    public int speed_timer;
    public Vector3 X_pos_VORAL;
    public Vector3 target_up, target_down, target_riposizionamento, attack_meele_pos;

    /// <summary>Set at the defeat: everything of the boss stops for good.</summary>
    public bool defeated;

    private AI_stats? Stats => GetComponent<AI_stats>();
    private GM_VORAL? Manager => GameObject.Find(LevelManagers.MainCamera)?.GetComponent<GM_VORAL>();
    private ScoreManagerVORAL? Ticker => GameObject.Find(AI_stats.ScoreName)?.GetComponent<ScoreManagerVORAL>();
    private Light2D? Light => transform.ChildCount > 1 ? transform.GetChild(1).GameObject.GetComponent<Light2D>() : null;

    /// <summary>The fight goes on for the boss: not fallen, and the planet still up.</summary>
    private bool Acting => !defeated && !lose && Manager is not { lose: true };

    protected override void Start() => pool = transform.LocalPosition;

    public void VORAL_Down() => Down = true;

    private void Bounce(bool on)
    {
        if (GetComponent<BounceAnimation>() is { } b) b.enabled = on;
    }

    private static Vector3 Toward(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        var length = d.Length();
        return length <= step || length == 0 ? to : from + d / length * step;
    }

    private void MoveTo(Vector3 target, float step) => transform.LocalPosition = Toward(transform.LocalPosition, target, step);

    protected override void FixedUpdate()
    {
        if (defeated) return;
        var p = transform.LocalPosition;
        if (Up) MoveTo(target_up, 1);
        if (Down)
        {
            MoveTo(target_down, 1);
            if (transform.LocalPosition.Y == target_down.Y)
            {
                Bounce(true);
                Down = false;
            }
        }
        if (return_position)
        {
            MoveTo(new Vector3(transform.LocalPosition.X, target_down.Y, target_down.Z), 2);
            if (transform.LocalPosition.Y == target_down.Y)
            {
                return_position = false;
                Bounce(true);
            }
        }
        if (riposizionamento)
        {
            p = transform.LocalPosition;
            target_riposizionamento = new Vector3(RNG == 0 ? -140 : 140, p.Y, p.Z);
            MoveTo(target_riposizionamento, 2);
        }
        if (attack_meele)
        {
            Bounce(false);
            attack_meele_pos = attack_meele_pos with { X = transform.LocalPosition.X };
            MoveTo(attack_meele_pos, 2);
            if (transform.LocalPosition.Y == attack_meele_pos.Y)
            {
                attack_meele = false;
                return_position = true;
            }
        }
        if (Right_real) transform.Translate(speed_boss, 0);
        if (Left_real) transform.Translate(-speed_boss, 0);
    }

    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (defeated) return;
        if (Ticker is { Score: >= 54 })
        {
            Nome_Boss?.SetActive(true);
            Aura_HP?.SetActive(true);
            if (Cornice_HP != null) Cornice_HP.enabled = true;
            if (HP_image != null) HP_image.enabled = true;
            if (HP_txt != null) HP_txt.enabled = true;
        }
        X_pos_VORAL = transform.LocalPosition;
        if (Stats is { } s)
        {
            if (HP_image != null) HP_image.fillAmount = s.HP_MAX > 0 ? s.HP / s.HP_MAX : 0;
            if (HP_txt != null) HP_txt.text = Number(s.HP) + "/" + Number(s.HP_MAX);
            if (s.HP <= 0)
            {
                Defeat(s);
                return;
            }
        }
        var x = transform.LocalPosition.X;
        if (x < -150) (Right_real, Left_real) = (true, false);
        if (x > 150) (Right_real, Left_real) = (false, true);
        if (attack_meele || return_position) Right_real = Left_real = false;
        if (GameObject.Find(ManagerTolm.LocalName) == null || Manager is { lose: true }) lose = true;
        if (lose) attack_meele = Left_real = riposizionamento = Up = Down = return_position = Right_real = false;
    }

    private void Defeat(AI_stats s)
    {
        defeated = true;
        if (Manager is { } m)
        {
            m.win = true;
            m.Boss_talk?.SetActive(false);
        }
        if (Ticker is { } t) t.win = true;
        if (GameObject.Find(ManagerTolm.LocalName)?.GetComponent<CircleCollider2D>() is { } pc) pc.enabled = false;
        if (GetComponent<CircleCollider2D>() is { } own) own.enabled = false;
        s.enabled = false;
        if (HP_txt != null) HP_txt.text = "0/" + Number(s.HP_MAX);
        // A fallen boss pulls nothing and shows no spell.
        if (GetComponent<PULL>() is { } pull) pull.enabled = false;
        Insat?.SetActive(false);
        Insat_effect?.SetActive(false);
        Up = Down = return_position = riposizionamento = attack_meele = Right_real = Left_real = false;
        StopAllCoroutines();
        enabled = false;
    }

    private IEnumerator VORAL_Up()
    {
        yield return new WaitForSeconds(15f);
        if (!Acting) yield break;
        Up = true;
        Bounce(false);
        yield return new WaitForSeconds(4f);
        if (!Acting) yield break;
        Up = false;
        transform.LocalPosition = pool;
    }

    private IEnumerator Speed_timer_GO()
    {
        if (!Acting) yield break;
        yield return new WaitForSeconds(2.5f);
        if (!Acting) yield break;
        speed_timer = speed_timer + 1 >= 12 ? 0 : speed_timer + 1;
        StartCoroutine(nameof(Speed_timer_GO));
    }

    private IEnumerator VORAL_ATTACK_MEELE()
    {
        if (!Acting) yield break;
        yield return new WaitForSeconds(1.5f);
        if (!Acting) yield break;
        if (Num_random == 0) Num_random = Rand.Range(5, 10);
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
            (Right_real, Left_real) = Rand.Range(0, 1) == 1 ? (true, false) : (false, true);
        }
        if (Manager is not { } m || m.Numero_Spawn_VORAL <= 4) StartCoroutine(nameof(VORAL_ATTACK_MEELE));
    }

    private void Pull(bool on)
    {
        if (GetComponent<PULL>() is { } p) p.enabled = on;
    }

    private IEnumerator INSATIABILITY()
    {
        if (!Acting) yield break;
        yield return new WaitForSeconds(27f);
        if (!Acting) yield break;
        Insat?.SetActive(true);
        if (!Enrage && Stats is { } s)
        {
            s.DANNO *= 2;
            doubled = true;
        }
        yield return new WaitForSeconds(2f);
        if (Angry is { ActiveSelf: true }) yield return new WaitForSeconds(3f);
        if (!Acting)
        {
            Restore();
            yield break;
        }
        Insat_effect?.SetActive(true);
        Pull(true);
        yield return new WaitForSeconds(1f);
        Insat?.SetActive(false);
        yield return new WaitForSeconds(8f);
        Restore();
        if (!Acting) yield break;
        yield return new WaitForSeconds(2f);
        if (speed_boss < SpeedCap) speed_boss += SpeedStep;
        yield return new WaitForSeconds(0.5f);
        if (!Acting) yield break;
        if (speed_boss < RageAt || Enrage)
        {
            StartCoroutine(nameof(INSATIABILITY));
            yield break;
        }
        if (Insat_effect is { ActiveSelf: true }) yield return new WaitForSeconds(3f);
        Angry?.SetActive(true);
        yield return new WaitForSeconds(2f);
        if (!Acting)
        {
            Angry?.SetActive(false);
            yield break;
        }
        Enrage = true;
        if (Stats is { } st) st.DANNO *= 10;
        if (Light is { } light)
        {
            light.color = Color.Red;
            light.intensity = 3;
            if (light.GetComponent<Light_Intensity_VORAL>() is { } pulse) pulse.enabled = false;
        }
        yield return new WaitForSeconds(1f);
        Angry?.SetActive(false);
        StartCoroutine(nameof(INSATIABILITY));
    }

    /// <summary>The spell's end: its effect and pull off, the contact damage back to its base.</summary>
    private void Restore()
    {
        Insat?.SetActive(false);
        Insat_effect?.SetActive(false);
        Pull(false);
        // Whole-number halving restores the base exactly.
        if (doubled && Stats is { } s) s.DANNO /= 2;
        doubled = false;
    }

    /// <summary>The spell's doubling is on, to be undone once.</summary>
    private bool doubled;
}
