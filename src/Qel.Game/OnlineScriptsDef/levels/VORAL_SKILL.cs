using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The boss Voral: it comes down, climbs away, comes down to stay, drifts, slides to a side and dives at the planet,
/// and runs Insatiability (doubled contact damage and its pull) until a lasting rage. At its defeat it hands the win
/// to <see cref="GM_VORAL"/> and stops: no skill, pull or dive of a fallen boss goes on, nor after a loss.
/// </summary>
public sealed class VORAL_SKILL : DivingBoss
{
    public const float RageAt = 0.054f, SpeedCap = 0.6f, SpeedStep = 0.005f;

    public GameObject? Insat, Insat_effect;
    public Vector3 X_pos_VORAL;

    private GM_VORAL? Manager => GameObject.Find(LevelManagers.MainCamera)?.GetComponent<GM_VORAL>();
    private ScoreManagerVORAL? Ticker => GameObject.Find(AI_stats.ScoreName)?.GetComponent<ScoreManagerVORAL>();

    protected override BossFrame? Frame => Manager;
    // Voral's routines stop at the planet's fall; its win ends them through the defeat.
    protected override bool FightOver => Manager is { lose: true };
    protected override (float, float, float) Ramp => (SpeedStep, SpeedCap, RageAt);
    protected override bool Warned => Insat_effect is { ActiveSelf: true };
    protected override int BarFrom => 54;

    protected override void Start() => pool = transform.LocalPosition;

    public void VORAL_Down() => Down = true;

    protected override void Watch() => X_pos_VORAL = transform.LocalPosition;

    /// <summary>The win handed to the manager and the ticker; a fallen boss pulls nothing and shows no spell.</summary>
    protected override void Fall(AI_stats s)
    {
        if (Manager is { } m)
        {
            m.win = true;
            m.Boss_talk?.SetActive(false);
        }
        if (Ticker is { } t) t.win = true;
        BossMotion.Fallen(gameObject, s, HP_image, HP_txt);
        Pull(false);
        Insat?.SetActive(false);
        Insat_effect?.SetActive(false);
    }

    private IEnumerator VORAL_Up()
    {
        yield return new WaitForSeconds(15f);
        if (!Acting) yield break;
        Up = true;
        BossMotion.Bounce(gameObject, false);
        yield return new WaitForSeconds(4f);
        if (!Acting) yield break;
        Up = false;
        transform.LocalPosition = pool;
    }

    private IEnumerator VORAL_ATTACK_MEELE() => Dives(nameof(VORAL_ATTACK_MEELE), 10, () => Manager is not { } m || m.Numero_Spawn_VORAL <= 4);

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
        yield return Quicken(nameof(INSATIABILITY));
    }

    protected override void Enraged()
    {
        base.Enraged();
        if (Light is not { } light) return;
        light.color = Color.Red;
        light.intensity = 3;
        if (light.GetComponent<Light_Intensity_VORAL>() is { } pulse) pulse.enabled = false;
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
