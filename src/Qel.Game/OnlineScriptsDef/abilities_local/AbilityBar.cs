using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>
/// The five HUD slots every ability controller shows: each slot's picture and texts, its cooldown length and
/// readiness mark, the grey-out of a paid cast, the 0.1 s countdown that fills the slot back, the ready look with
/// its 1 s glow, the 0.3 s refresh of the cost and cooldown texts and Berserker's cut. The single-player controller
/// and the networked ones each hold one; they differ only in how a cast is paid and how it travels. It sits beside
/// its controller as a component of its own, so a copied planet gets a bar of its own.
/// </summary>
public sealed class AbilityBar : Component
{
    public const int Slots = 5;
    public const float Tick = 0.1f, GlowTime = 1f;

    public static readonly Color Cooling = Color.FromBytes(255, 255, 255, 50);
    public static readonly Color CostCooling = Color.FromBytes(255, 132, 39, 50);
    public static readonly Color Ready = Color.FromBytes(255, 255, 255, 255);
    public static readonly Color CostReady = Color.FromBytes(255, 132, 39, 255);

    /// <summary>The controller whose routines run the countdowns, so that its respawn stops them.</summary>
    public Component? Host;
    /// <summary>A slot counts down while its mark is above this; at or below it the slot is ready.</summary>
    public float CooldownEnd = 1f;
    private readonly Routine?[] countdowns = new Routine?[Slots];

    /// <summary>The bar beside <paramref name="controller"/>, made on first use.</summary>
    public static AbilityBar Beside(Component controller, float cooldownEnd)
    {
        var bar = controller.gameObject.GetComponent<AbilityBar>() ?? controller.gameObject.AddComponent<AbilityBar>();
        bar.Host = controller;
        bar.CooldownEnd = cooldownEnd;
        return bar;
    }

    private Component RoutineHost => Host ?? this;

    public readonly Image?[] skill = new Image?[Slots];
    public readonly GameObject?[] Ability = new GameObject?[Slots];
    /// <summary>The countdown text over each slot.</summary>
    public readonly Text?[] skill_text = new Text?[Slots];
    public readonly Text?[] CD_text = new Text?[Slots];
    public readonly Text?[] MANA_text = new Text?[Slots];
    public readonly GameObject?[] HALO = new GameObject?[Slots];
    public readonly GameObject?[] Cube = new GameObject?[Slots];
    /// <summary>Cooldown length of each slot, in seconds.</summary>
    public readonly float[] CD = new float[Slots];
    /// <summary>Readiness mark: the slot is ready while it is at least its length.</summary>
    public readonly float[] CD_temp = new float[Slots];
    /// <summary>Whether each slot's countdown runs: a cooling slot is never ready, whatever its lengths do meanwhile.</summary>
    public readonly bool[] cooling = new bool[Slots];

    public bool IsReady(int s) => !cooling[s] && CD_temp[s] >= CD[s];

    /// <summary>A paid cast: the slot greys out and counts down from its mark.</summary>
    public void Spend(int s)
    {
        GreyOut(s);
        StartCountdown(s);
    }

    /// <summary>Every slot greyed and counting from <paramref name="seconds"/> (a respawn).</summary>
    public void CountAllFrom(float seconds)
    {
        for (var s = 0; s < Slots; s++)
        {
            CD_temp[s] = seconds;
            Spend(s);
        }
    }

    /// <summary>The host stopped all its routines: no countdown runs any more.</summary>
    public void ForgetCountdowns() => Array.Clear(countdowns);

    public void GreyOut(int s)
    {
        if (skill[s] is { } image)
        {
            image.fillAmount = 0f;
            image.color = Cooling;
        }
        if (CD_text[s] is { } cdText) cdText.color = Cooling;
        if (MANA_text[s] is { } costText) costText.color = CostCooling;
        Glow(s, false);
    }

    /// <summary>One countdown per slot: a new one replaces the running one. Its first step runs at once.</summary>
    public void StartCountdown(int s)
    {
        RoutineHost.StopCoroutine(countdowns[s]);
        cooling[s] = true;
        countdowns[s] = RoutineHost.StartCoroutine(CoolDown(s));
    }

    /// <summary>Counts a slot down every 0.1 s with one decimal shown, then makes it ready and glows 1 s.</summary>
    private IEnumerator CoolDown(int s)
    {
        while (CD_temp[s] > CooldownEnd)
        {
            CD_temp[s] += -Tick;
            if (skill_text[s] is { } countdown) countdown.text = Numbers.Text(MathF.Round(CD_temp[s] * 10f, MidpointRounding.ToEven) / 10f);
            if (skill[s] is { } image && CD[s] > 0) image.fillAmount = Math.Clamp(image.fillAmount + 1f / (CD[s] * 10f), 0f, 1f);
            yield return new WaitForSeconds(Tick);
        }
        CD_temp[s] = CD[s];
        cooling[s] = false;
        ShowReady(s);
        Glow(s, true);
        yield return new WaitForSeconds(GlowTime);
        Glow(s, false);
    }

    /// <summary>A slot that came ready: full colour, full fill, no countdown text.</summary>
    public void ShowReady(int s)
    {
        if (CD_text[s] is { } cdText) cdText.color = Ready;
        if (MANA_text[s] is { } costText) costText.color = CostReady;
        if (skill[s] is { } image)
        {
            image.color = Ready;
            image.fillAmount = 1f;
        }
        if (skill_text[s] is { } countdown) countdown.text = "";
    }

    public void Glow(int s, bool on)
    {
        Cube[s]?.SetActive(on);
        HALO[s]?.SetActive(on);
    }

    /// <summary>Gives every slot a new length; a ready slot stays ready, a counting one counts on.</summary>
    public void Relength(Func<int, float> length)
    {
        for (var s = 0; s < Slots; s++)
        {
            var wasReady = IsReady(s);
            CD[s] = length(s);
            if (wasReady) CD_temp[s] = CD[s];
        }
    }

    /// <summary>
    /// The 0.3 s refresh. While Berserker runs the cost texts show each base cost less <paramref name="costCut"/>
    /// (never below 0) and nothing else changes. Otherwise a slot's base cost is put back in its text, a slot with
    /// none yet takes over the first number its text shows (a text that is no number waits for a later pass), and
    /// the same for the lengths: a base length comes back over a changed one and its text shows it.
    /// </summary>
    public void Refresh(float[] baseCost, float[] baseLength, float? costCut)
    {
        for (var s = 0; s < Slots; s++)
        {
            if (MANA_text[s] is not { text.Length: > 0 } text) continue;
            if (costCut is { } cut)
            {
                text.text = Numbers.Text(MathF.Max(0f, baseCost[s] - cut));
                continue;
            }
            if (baseCost[s] != 0) text.text = Numbers.Text(baseCost[s]);
            if (Numbers.TryParseFloat(text.text, out var shown) && float.IsFinite(shown)) baseCost[s] = shown;
        }
        if (costCut != null) return;
        for (var s = 0; s < Slots; s++)
        {
            if (CD[s] == 0) continue;
            if (baseLength[s] != 0)
            {
                CD[s] = baseLength[s];
                if (!(CD_temp[s] > 0)) CD_temp[s] = baseLength[s];
            }
            baseLength[s] = CD[s];
            if (CD_text[s] is { } t) t.text = Numbers.Text(CD[s]);
        }
    }
}

/// <summary>A buff icon timer: its remaining seconds, its text and the icon it hides at its end (where it has an end action).</summary>
public sealed class IconTimer
{
    public float Remaining;
    public Text? Text;
    public GameObject? Icon;
}

/// <summary>
/// A controller's buff icon timers by name, each counted down in whole seconds every 0.1 s on the controller; a new
/// setting replaces the running count, so a recast never ends the buff early.
/// </summary>
public sealed class BuffIconTimers
{
    private readonly Dictionary<string, Routine?> runs = new(StringComparer.Ordinal);

    public BuffIconTimers(IEnumerable<string> names) => All = names.ToDictionary(n => n, _ => new IconTimer(), StringComparer.Ordinal);

    public IReadOnlyDictionary<string, IconTimer> All { get; }

    /// <summary>Counts of their own on the same icons and texts: a copy of a controller shows on its template's HUD.</summary>
    public BuffIconTimers OnSameIcons()
    {
        var copy = new BuffIconTimers(All.Keys);
        foreach (var (name, timer) in All) (copy.All[name].Icon, copy.All[name].Text) = (timer.Icon, timer.Text);
        return copy;
    }

    /// <summary>Sets a timer's time and counts it down, then runs its end, if it has one.</summary>
    public void Set(Component host, string name, float seconds, Func<IconTimer, IEnumerator>? end = null)
    {
        var timer = All[name];
        timer.Remaining = seconds;
        host.StopCoroutine(runs.GetValueOrDefault(name));
        runs[name] = host.StartCoroutine(Run(timer, end));
    }

    private static IEnumerator Run(IconTimer timer, Func<IconTimer, IEnumerator>? end)
    {
        yield return TimedBuffs.Countdown(() => timer.Remaining, v => timer.Remaining = v, t => { if (timer.Text != null) timer.Text.text = t; });
        if (end != null) yield return end(timer);
    }

    /// <summary>Every count stopped with the host's routines; the times go to 0.</summary>
    public void Clear()
    {
        runs.Clear();
        foreach (var t in All.Values) t.Remaining = 0;
    }
}
