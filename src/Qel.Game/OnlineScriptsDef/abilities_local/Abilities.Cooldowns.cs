using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>A buff icon timer: its remaining seconds, its text and the icon it hides at its end (where it has an end action).</summary>
public sealed class IconTimer
{
    public float Remaining;
    public Text? Text;
    public GameObject? Icon;
}

public partial class Abilities
{
    public const float Tick = 0.1f;
    /// <summary>A slot counts down until its mark is at this value or less.</summary>
    public const float CooldownEnd = 1.0f;

    /// <summary>The nine buff icon timers by routine name; the first three end their buff.</summary>
    public static readonly IReadOnlyList<string> TimerNames = new[]
    {
        "Buff_HP_CD", "Buff_DMG_CD", "Berserker_CD", "Crit_BUFF_CD", "Buff_Energy_CD", "Soulstorm_CD", "Dark_Intent_CD", "Hidden_R_CD", "Hidden_P_CD",
    };

    public IReadOnlyDictionary<string, IconTimer> Timers { get; } = TimerNames.ToDictionary(n => n, _ => new IconTimer(), StringComparer.Ordinal);

    /// <summary>Sets a timer's time and starts it, stopping a chain still running so a recast never ends the buff early.</summary>
    public void SetTimer(string name, float seconds)
    {
        Timers[name].Remaining = seconds;
        StopCoroutine(name);
        StartCoroutine(name);
    }

    public static string CoolDownName(int n) => "CoolDown" + n;

    private IEnumerator CoolDown1() => CoolDown(0);
    private IEnumerator CoolDown2() => CoolDown(1);
    private IEnumerator CoolDown3() => CoolDown(2);
    private IEnumerator CoolDown4() => CoolDown(3);
    private IEnumerator CoolDown5() => CoolDown(4);

    /// <summary>Counts a slot down every 0.1 s with one decimal shown, then makes it ready and glows 1 s.</summary>
    private IEnumerator CoolDown(int s)
    {
        while (CD_temp[s] > CooldownEnd)
        {
            CD_temp[s] += -Tick;
            if (skill_text[s] is { } countdown) countdown.text = Numbers.Text(MathF.Round(CD_temp[s] * 10f, MidpointRounding.ToEven) / 10f);
            if (skill[s] is { } image && CD[s] > 0) image.fillAmount += 1f / (CD[s] * 10f);
            yield return new WaitForSeconds(Tick);
        }
        CD_temp[s] = CD[s];
        cooling[s] = false;
        ShowReady(CD_text[s], MANA_text[s], skill[s], skill_text[s], Cube[s], HALO[s], true);
        yield return new WaitForSeconds(1f);
        Glow(Cube[s], HALO[s], false);
    }

    /// <summary>A slot that came ready: full colour, full fill, no countdown text, and its glow when asked.</summary>
    internal static void ShowReady(Text? cdText, Text? costText, Image? skill, Text? countdown, GameObject? cube, GameObject? halo, bool glow)
    {
        if (cdText != null) cdText.color = Ready;
        if (costText != null) costText.color = CostReady;
        if (skill != null)
        {
            skill.color = Ready;
            skill.fillAmount = 1f;
        }
        if (glow) Glow(cube, halo, true);
        if (countdown != null) countdown.text = "";
    }

    internal static void Glow(GameObject? cube, GameObject? halo, bool on)
    {
        cube?.SetActive(on);
        halo?.SetActive(on);
    }

    private IEnumerator Buff_HP_CD() => Countdown("Buff_HP_CD", t => EndBuff(t, p => p.buff_hp = false));
    private IEnumerator Buff_DMG_CD() => Countdown("Buff_DMG_CD", t => EndBuff(t, p => p.buff_dmg = false));
    private IEnumerator Berserker_CD() => Countdown("Berserker_CD", t =>
    {
        EndBerserker();
        return EndBuff(t, null);
    });
    private IEnumerator Crit_BUFF_CD() => Countdown("Crit_BUFF_CD", null);
    private IEnumerator Buff_Energy_CD() => Countdown("Buff_Energy_CD", null);
    private IEnumerator Soulstorm_CD() => Countdown("Soulstorm_CD", null);
    private IEnumerator Dark_Intent_CD() => Countdown("Dark_Intent_CD", null);
    private IEnumerator Hidden_R_CD() => Countdown("Hidden_R_CD", null);
    private IEnumerator Hidden_P_CD() => Countdown("Hidden_P_CD", null);

    /// <summary>Counts a buff's time down every 0.1 s in whole seconds; then its end action, if it has one.</summary>
    private IEnumerator Countdown(string name, Func<IconTimer, IEnumerator>? end)
    {
        var timer = Timers[name];
        while (timer.Remaining > 0)
        {
            timer.Remaining += -Tick;
            // A last tick a hair below zero shows 0, not -0.
            if (timer.Text != null) timer.Text.text = Numbers.Text(MathF.Round(timer.Remaining, MidpointRounding.ToEven) + 0f);
            yield return new WaitForSeconds(Tick);
        }
        if (end != null) yield return end(timer);
    }

    private IEnumerator EndBuff(IconTimer timer, Action<IBuffFlags>? clear)
    {
        yield return new WaitForSeconds(Tick);
        timer.Icon?.SetActive(false);
        if (Player?.GetComponent<IBuffFlags>() is { } flags) clear?.Invoke(flags);
    }
}

/// <summary>The planet's plain buff flags the icon timers clear.</summary>
public interface IBuffFlags
{
    bool buff_hp { get; set; }
    bool buff_dmg { get; set; }
}
