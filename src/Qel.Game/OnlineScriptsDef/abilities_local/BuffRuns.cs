using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>The timed buffs running on a caster, kept on the caster's object: one run of each at a time.</summary>
public sealed class CasterBuffs : Component
{
    public TimedBuffs Buffs { get; private set; } = new();

    public static TimedBuffs Of(GameObject caster) => (caster.GetComponent<CasterBuffs>() ?? caster.AddComponent<CasterBuffs>()).Buffs;

    protected override void OnCloned(Component copy) => ((CasterBuffs)copy).Buffs = new TimedBuffs();
}

/// <summary>The planet's floating texts: the heal shown over it and the energy gained.</summary>
public interface IFloatingTexts
{
    Text? Heal_ME { get; }
    Text? manaUP { get; }
}

/// <summary>
/// Time Collapse's hold on the world's time scale: the first of overlapping casts slows it and keeps the scale it
/// found, the last end gives that scale back, and so does the caster leaving (a level ending mid-collapse).
/// </summary>
public sealed class TimeCollapseClock : Component
{
    public const float Slow = 0.5f;

    private int holds;
    private float found = 1f;

    public int Holds => holds;

    public static TimeCollapseClock Of(GameObject caster) => caster.GetComponent<TimeCollapseClock>() ?? caster.AddComponent<TimeCollapseClock>();

    public void Hold()
    {
        if (holds++ == 0) found = Time.TimeScale;
        Time.TimeScale = Slow;
    }

    public void Release()
    {
        if (holds == 0) return;
        if (--holds == 0) Time.TimeScale = found;
    }

    protected override void OnDisable()
    {
        if (holds == 0) return;
        holds = 0;
        Time.TimeScale = found;
    }
}
