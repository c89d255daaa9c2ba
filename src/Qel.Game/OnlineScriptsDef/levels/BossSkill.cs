using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// What every boss's behaviour holds: its resting place, its bar, its moves' flags, its drift speed, its rage and
/// its defeat, the manager whose fight it is, and the speed timer that paces its attacks.
/// </summary>
public abstract class BossSkill : Component, IEnragedBoss
{
    public Vector3 pool;
    public GameObject? Nome_Boss, Aura_HP;
    public Image? Cornice_HP, HP_image;
    public Text? HP_txt;
    public bool Enrage { get; set; }
    public bool lose;
    public bool Up, Down, return_position, Right_real, Left_real, attack_meele;
    public GameObject? Angry;
    public float speed_boss;
    public int speed_timer;
    public Vector3 target_up, target_down;

    /// <summary>Set at the defeat: nothing of the boss goes on.</summary>
    public bool defeated;

    protected AI_stats? Stats => GetComponent<AI_stats>();
    protected Light2D? Light => transform.ChildCount > 1 ? transform.GetChild(1).GameObject.GetComponent<Light2D>() : null;

    /// <summary>The level's manager.</summary>
    protected abstract BossFrame? Frame { get; }

    /// <summary>The manager's word that the fight is over for the boss's routines.</summary>
    protected virtual bool FightOver => Frame is { ended: true };

    /// <summary>The fight goes on for the boss: not fallen, not lost, and the manager still fighting.</summary>
    protected bool Acting => !defeated && !lose && !FightOver;

    /// <summary>The speed timer (and a ramp that asks) holds still: a boss away from the fight.</summary>
    protected virtual bool Paused => false;

    /// <summary>The pace of the attacks: a tick every 2.5 s, round from 0 to 11.</summary>
    private IEnumerator Speed_timer_GO()
    {
        if (!Acting || Paused) yield break;
        yield return new WaitForSeconds(2.5f);
        if (!Acting) yield break;
        speed_timer = speed_timer + 1 >= 12 ? 0 : speed_timer + 1;
        StartCoroutine(nameof(Speed_timer_GO));
    }
}

/// <summary>
/// What Voral, Mogron and Maeritios do alike: they come down to a resting height, drift from side to side between
/// the bounds, slide to a side and dive at the planet when the speed timer meets their pick, climb back, and quicken
/// their drift into a lasting rage. Each boss gives its own numbers and what it adds to a dive and to its rage.
/// </summary>
public abstract class DivingBoss : BossSkill
{
    /// <summary>Where the drift turns, and how far to a side the boss slides before a dive.</summary>
    protected const float DriftTurn = 150f, DiveSide = 140f;

    public bool riposizionamento;
    public int RNG;
    public int Num_random;
    public Vector3 target_riposizionamento, attack_meele_pos;

    /// <summary>The descent's step per fixed frame.</summary>
    protected virtual float Descent => 1;

    /// <summary>The drift's step, its cap and the speed the rage comes at.</summary>
    protected abstract (float Step, float Cap, float RageAt) Ramp { get; }

    /// <summary>A warning of the boss's own is up: its rage waits for it.</summary>
    protected abstract bool Warned { get; }

    /// <summary>No new dive begins.</summary>
    protected virtual bool DivesPaused => false;

    /// <summary>A loss also ends a dive on its way down.</summary>
    protected virtual bool LossEndsDive => true;

    /// <summary>The score from which the boss's name and bar show.</summary>
    protected virtual int BarFrom => 1;

    protected override void FixedUpdate()
    {
        if (defeated) return;
        var t = transform;
        BossMotion.Vertical(gameObject, target_up, target_down, Descent, ref Up, ref Down, ref return_position);
        if (riposizionamento)
        {
            var p = t.LocalPosition;
            target_riposizionamento = new Vector3(RNG == 0 ? -DiveSide : DiveSide, p.Y, p.Z);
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
        Watch();
        BossMotion.ShowBar(Stats, Nome_Boss, Aura_HP, Cornice_HP, HP_image, HP_txt, BarFrom);
        if (Stats is { HP: <= 0 } s)
        {
            defeated = true;
            Fall(s);
            Still();
            return;
        }
        var x = transform.LocalPosition.X;
        if (x < -DriftTurn) (Right_real, Left_real) = (true, false);
        if (x > DriftTurn) (Right_real, Left_real) = (false, true);
        if (attack_meele || return_position) Right_real = Left_real = false;
        // The planet keeps its object when it falls: the manager's loss, read from its alive flag, tells.
        if (GameObject.Find(ManagerTolm.LocalName) == null || Frame is { lose: true }) lose = true;
        if (!lose) return;
        Left_real = riposizionamento = Up = Down = return_position = Right_real = false;
        if (LossEndsDive) attack_meele = false;
    }

    /// <summary>What the boss keeps up to date each frame before its bar.</summary>
    protected abstract void Watch();

    /// <summary>What the boss's own defeat does, before every move and routine of it stops for good.</summary>
    protected abstract void Fall(AI_stats s);

    private void Still()
    {
        Up = Down = return_position = riposizionamento = attack_meele = Right_real = Left_real = false;
        StopAllCoroutines();
        enabled = false;
    }

    /// <summary>
    /// One look for a dive every 1.5 s: once the speed timer meets the pick (from 5 to below
    /// <paramref name="pickBelow"/>), the boss slides to a side for 0.5–2 s, dives, stays down through
    /// <see cref="Dived"/> and drifts off to a side. Then <paramref name="again"/> goes on, unless
    /// <paramref name="more"/> says the fight wants no more dives.
    /// </summary>
    protected IEnumerator Dives(string again, int pickBelow, Func<bool>? more = null)
    {
        if (!Acting || DivesPaused) yield break;
        yield return new WaitForSeconds(1.5f);
        if (!Acting) yield break;
        if (Num_random == 0) Num_random = Rand.Range(5, pickBelow);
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
            yield return Dived();
            if (!Acting) yield break;
            (Right_real, Left_real) = BossMotion.Side();
        }
        if (more?.Invoke() ?? true) StartCoroutine(again);
    }

    /// <summary>The time a dive takes: 6 s, then the speed timer starts over.</summary>
    protected virtual IEnumerator Dived()
    {
        yield return new WaitForSeconds(6f);
        if (!Acting) yield break;
        speed_timer = 0;
    }

    /// <summary>
    /// A step of the drift's climb, up to its cap. Half a second on, a boss at its rage speed and not yet enraged
    /// shows its anger (3 s later while its own warning is up) and 2 s on is enraged for good; then
    /// <paramref name="again"/> starts over. No anger shows once the fight is over.
    /// </summary>
    protected IEnumerator Quicken(string again)
    {
        var (step, cap, rageAt) = Ramp;
        if (speed_boss < cap) speed_boss += step;
        yield return new WaitForSeconds(0.5f);
        if (!Acting) yield break;
        if (speed_boss >= rageAt && !Enrage)
        {
            if (Warned) yield return new WaitForSeconds(3f);
            if (!Acting) yield break;
            Angry?.SetActive(true);
            yield return new WaitForSeconds(2f);
            if (!Acting)
            {
                Angry?.SetActive(false);
                yield break;
            }
            Enrage = true;
            Enraged();
            yield return new WaitForSeconds(1f);
            Angry?.SetActive(false);
        }
        if (Acting) StartCoroutine(again);
    }

    /// <summary>What the rage does to the boss: ten times the contact damage.</summary>
    protected virtual void Enraged()
    {
        if (Stats is { } s) s.DANNO *= 10;
    }
}
