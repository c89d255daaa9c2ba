using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

public partial class Abilities
{
    public const float Tick = AbilityBar.Tick;
    /// <summary>A slot counts down until its mark is at this value or less.</summary>
    public const float CooldownEnd = 1.0f;

    /// <summary>The nine buff icon timers by routine name; the first three end their buff.</summary>
    public static readonly IReadOnlyList<string> TimerNames = new[]
    {
        "Buff_HP_CD", "Buff_DMG_CD", "Berserker_CD", "Crit_BUFF_CD", "Buff_Energy_CD", "Soulstorm_CD", "Dark_Intent_CD", "Hidden_R_CD", "Hidden_P_CD",
    };

    private BuffIconTimers icons = new(TimerNames);

    /// <summary>A copy counts its own icon timers, not its template's, on the icons the level's HUD gave the template.</summary>
    protected override void OnCloned(Component copy)
    {
        base.OnCloned(copy);
        ((Abilities)copy).icons = icons.OnSameIcons();
    }

    public IReadOnlyDictionary<string, IconTimer> Timers => icons.All;

    /// <summary>Sets a timer's time and starts it, replacing a count still running so a recast never ends the buff early.</summary>
    public void SetTimer(string name, float seconds) => icons.Set(this, name, seconds, TimerEnd(name));

    /// <summary>What a timer does at its end: the first three end their buff.</summary>
    private Func<IconTimer, IEnumerator>? TimerEnd(string name) => name switch
    {
        "Buff_HP_CD" => t => EndBuff(t, p => p.buff_hp = false),
        "Buff_DMG_CD" => t => EndBuff(t, p => p.buff_dmg = false),
        "Berserker_CD" => t =>
        {
            EndBerserker();
            return EndBuff(t, null);
        },
        _ => null,
    };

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
