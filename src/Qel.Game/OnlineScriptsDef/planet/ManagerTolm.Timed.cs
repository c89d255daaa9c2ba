/*
 * Runs the timed side of a planet: coroutines that change HP, energy, speed or experience and show
 * short texts, plus HudStep, which redraws the bars and counts down the speed bonus and the
 * barrier. Several routines stop early when IsLocal is false, which keeps their texts to the local
 * planet. The coroutines and HudStep meet in shared state: the speed icon tells Speed_Me_Bitch
 * whether a bonus is running, and the barrier timer tells HudStep when to start SpaceBarrier.
 */
using System.Collections;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>Regeneration, burns, stun, pick-up effects, the barrier, the speed bonus and the HUD step.</summary>
public partial class ManagerTolm
{
    public const int BurnDamage = 16, Burn2Damage = 25;

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The routines a planet runs on the device that hosts it: the online check and both regenerations.</summary>
    public void StartHostedRoutines()
    {
        StartCoroutine(nameof(Check_Online));
        StartCoroutine(nameof(HP_Reg));
        StartCoroutine(nameof(ENERGY_Reg));
    }

    /// <summary>
    /// HP and old_HP rise by the same amount, so a tick keeps the gap between them: 80 and 90 with
    /// Reg_HP 5 become 85 and 95. The routine ends by starting itself again, which gives one tick
    /// per second, the first at once.
    /// </summary>
    private IEnumerator HP_Reg()
    {
        if (HP < HP_MAX)
        {
            NetworkHP = HP + Reg_HP;
            Networkold_HP = old_HP + Reg_HP;
        }
        yield return new WaitForSeconds(1f);
        StartCoroutine(nameof(HP_Reg));
    }

    private IEnumerator ENERGY_Reg()
    {
        if (ENERGY < ENERGY_MAX) NetworkENERGY = ENERGY + Reg_MANA;
        yield return new WaitForSeconds(1f);
        StartCoroutine(nameof(ENERGY_Reg));
    }

    /// <summary>One burn hit: high fire resistance makes it harmless, never a heal.</summary>
    public static int BurnLoss(int perHit, int resFuoco) => Math.Max(0, perHit - resFuoco);

    private IEnumerator DOT_BURN() => Burn(BurnDamage, () => dot_cooldown, v => dot_cooldown = v, CD_burn1, dot_burn_obj, icona_dot_burn);
    private IEnumerator DOT_BURN2() => Burn(Burn2Damage, () => dot_cooldown2, v => dot_cooldown2 = v, CD_burn2, dot_burn2_obj, icona_dot_burn2);

    /// <summary>
    /// Seven steps, s from 0 to 6, a second apart, with hits at 2, 4 and 6. With perHit 16 and
    /// RES_FUOCO 10 each hit takes 6, so 18 in all; the resistance is read at each hit, so a change
    /// midway counts. The cooldown comes as two delegates because an iterator cannot take a ref
    /// parameter.
    /// </summary>
    private IEnumerator Burn(int perHit, Func<float> cooldown, Action<float> setCooldown, Qel.Engine.UI.Text? countdown, GameObject? effect, GameObject? icon)
    {
        effect?.SetActive(true);
        icon?.SetActive(true);
        for (var s = 0; s <= 6; s++)
        {
            if (countdown != null) countdown.text = Text(cooldown() - s);
            if (s is 2 or 4 or 6) NetworkHP = HP - BurnLoss(perHit, RES_FUOCO);
            // Leaves before the wait, so the effects go out with the last hit and not a second
            // later.
            if (s == 6) break;
            yield return new WaitForSeconds(1f);
        }
        effect?.SetActive(false);
        icon?.SetActive(false);
        setCooldown(6);
    }

    private IEnumerator STUN() => Stunned(Heal_ME, GetComponent<player.DragTouchPlayer>());

    /// <summary>"STUNNED", then 3 s without dragging, then "NORMAL".</summary>
    internal static IEnumerator Stunned(Qel.Engine.UI.Text? Heal_ME, player.DragTouchPlayer? drag)
    {
        Float(Heal_ME, "STUNNED");
        yield return new WaitForSeconds(0.4f);
        Clear(Heal_ME);
        // Dragging stops only after the 0.4 s text and must be given back below; a planet without
        // the component just gets the texts.
        if (drag != null) drag.no_drag = true;
        yield return new WaitForSeconds(3f);
        if (drag != null) drag.no_drag = false;
        Float(Heal_ME, "NORMAL");
        yield return new WaitForSeconds(FloatingSeconds);
        Clear(Heal_ME);
    }

    private IEnumerator Heal_Me_Bitch()
    {
        var heal = Vita_heal;
        if (HP < HP_MAX)
        {
            NetworkHP = HP + heal;
            Networkold_HP = old_HP + heal;
        }
        // The heal above is not tied to the local planet, only the text is. At full HP the text
        // still appears, though nothing was added.
        if (!IsLocal) yield break;
        Float(Heal_ME, "+" + heal.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(FloatingSeconds);
        Clear(Heal_ME);
    }

    private IEnumerator Speed_Me_Bitch()
    {
        if (!IsLocal) yield break;
        // An active icon marks a bonus already running, so a second pick-up does not add 0.2
        // again; HudStep takes 0.2 off once, when the countdown ends. This test has to come before
        // HudStep shows the icon for the same pick-up.
        if (icona_speed_bonus == null || !icona_speed_bonus.ActiveSelf) NetworkSpeed = Speed + 0.2f;
        Float(Heal_ME, "Speed");
        yield return new WaitForSeconds(FloatingSeconds);
        Clear(Heal_ME);
    }

    private IEnumerator Coin_UP()
    {
        if (!IsLocal) yield break;
        var coin = Coin_exp;
        AddLevelExp(coin, boss: false);
        Float(expUP, "+" + coin.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(FloatingSeconds);
        Clear(expUP);
    }

    /// <summary>Adds to the level ticker on the score object (the boss ticker where it has none, or where asked).</summary>
    private void AddLevelExp(float amount, bool boss) => AddLevelExp(score, amount, boss);

    internal static void AddLevelExp(Qel.Engine.UI.Text? score, float amount, bool boss)
    {
        var holder = score?.gameObject;
        if (holder == null) return;
        var level = holder.GetComponent<ScoreManagerLV1>();
        // The last branch keeps a boss amount from being lost where the score object has only a
        // ScoreManagerLV1.
        if (!boss && level != null) level.Exp += amount;
        else if (holder.GetComponent<IExpTicker>() is { } b) b.Exp += amount;
        else if (level != null) level.Exp += amount;
    }

    private IEnumerator Bonus_Albero()
    {
        NetworkHP = HP + 110;
        Networkold_HP = old_HP + 110;
        Float(Heal_ME, "+110");
        yield return new WaitForSeconds(FloatingSeconds);
        Clear(Heal_ME);
    }

    private IEnumerator Bonus_Mana()
    {
        NetworkENERGY = ENERGY + 80;
        Float(manaUP, "+80");
        yield return new WaitForSeconds(FloatingSeconds);
        Clear(manaUP);
    }

    private IEnumerator Bonus_Exp()
    {
        if (!IsLocal) yield break;
        AddLevelExp(LevelWaves.BonusExp, boss: World.Current.Scenes.ActiveSceneName == "Maeritios");
        Float(expUP, "+" + LevelWaves.BonusExp.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(FloatingSeconds);
        Clear(expUP);
    }

    private IEnumerator Enemy_EXP()
    {
        if (name == PartnerName || !IsLocalPlayer) yield break;
        Float(AI_EXP_txt, "+" + Text(exp_from_AI), "exp_AI");
        yield return new WaitForSeconds(FloatingSeconds);
        Clear(AI_EXP_txt);
    }

    private IEnumerator SpaceBarrier()
    {
        // Comes before the local test, so the object also appears on a planet that is not local.
        // HudStep hides it when the timer runs out.
        space_barrier_oggetto?.SetActive(true);
        if (!IsLocal) yield break;
        Float(space_barrier, "Space Barrier", "Space_Barrier");
        yield return new WaitForSeconds(1f);
        Clear(space_barrier);
    }

    /// <summary>Every device, each frame while online: the bars, the speed bonus and the barrier.</summary>
    // What the labels show, so a frame writes a text only when its number changed.
    private float shownHp = float.NaN;
    /// <summary>
    /// NaN differs from any number, so the first HP is sure to be written; an int has no NaN, hence
    /// the lowest value here.
    /// </summary>
    private int shownEnergy = int.MinValue;

    private void HudStep()
    {
        if (HP_text != null && HP != shownHp)
        {
            HP_text.text = Text(HP);
            shownHp = HP;
        }
        if (HP_image != null) HP_image.fillAmount = HP_MAX > 0 ? HP / HP_MAX : 0;
        var type = Player?.Name switch { LocalName => OwnType, PartnerName => tipo_pianeta2, _ => null };
        if (type != null)
        {
            var (label, bar) = type == PlanetTypes.EmptyVoid ? (MANA_text, MANA_image) : (ENERGY_text, ENERGY_image);
            if (label != null && ENERGY != shownEnergy)
            {
                label.text = ENERGY.ToString(CultureInfo.InvariantCulture);
                shownEnergy = ENERGY;
            }
            // The cast matters: 50 / 200 in whole numbers would give 0, not 0.25.
            if (bar != null) bar.fillAmount = ENERGY_MAX > 0 ? (float)ENERGY / ENERGY_MAX : 0;
        }
        if (speed_bonus)
        {
            speed_bonus_cooldown -= Time.DeltaTime;
            if (CD_speed_bonus != null) CD_speed_bonus.text = MathF.Round(speed_bonus_cooldown).ToString(CultureInfo.InvariantCulture);
            // Counting down from 11, this holds for about the first 0.2 s, when the effect and
            // icon are switched on.
            if (speed_bonus_cooldown > 10.8f)
            {
                speed_bonus_obj?.SetActive(true);
                icona_speed_bonus?.SetActive(true);
            }
            if (speed_bonus_cooldown <= 0)
            {
                speed_bonus = false;
                speed_bonus_obj?.SetActive(false);
                icona_speed_bonus?.SetActive(false);
                speed_bonus_cooldown = 11;
                NetworkSpeed = Speed - 0.2f;
            }
        }
        if (space_barrier_bool && Player != null)
        {
            // The timer equals 14 only before its first countdown step, so the routine starts once
            // per barrier. Setting it back to 14 below lets the next barrier start the same way.
            if (space_barrier_wait_time == 14) StartCoroutine(nameof(SpaceBarrier));
            if (space_barrier_wait_time > 0) Networkspace_barrier_wait_time = space_barrier_wait_time - Time.DeltaTime;
            else
            {
                Networkspace_barrier_wait_time = 14;
                space_barrier_oggetto?.SetActive(false);
                Networkspace_barrier_bool = false;
            }
        }
    }
}
