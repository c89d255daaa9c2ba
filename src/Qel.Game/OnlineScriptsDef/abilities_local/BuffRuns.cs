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
/// Time Collapse's hold on the world's time scale. Holds are counted for the whole world, so two players' overlapping
/// casts keep it slow together: the first hold keeps the scale it found, the last release gives it back. A caster's
/// own holds go with it when it leaves or respawns.
/// </summary>
public sealed class TimeCollapseClock : Component
{
    public const float Slow = 0.5f;

    private sealed class WorldHolds
    {
        public int Count;
        public float Found = 1f;
    }

    private static readonly PerWorld<WorldHolds> world = new();

    private int holds;

    /// <summary>This caster's holds.</summary>
    public int Holds => holds;
    /// <summary>Every caster's holds in this world.</summary>
    public static int WorldHoldCount => world.Value.Count;

    public static TimeCollapseClock Of(GameObject caster) => caster.GetComponent<TimeCollapseClock>() ?? caster.AddComponent<TimeCollapseClock>();

    public void Hold()
    {
        var w = world.Value;
        if (w.Count++ == 0) w.Found = Time.TimeScale;
        holds++;
        Time.TimeScale = Slow;
    }

    public void Release()
    {
        if (holds == 0) return;
        holds--;
        var w = world.Value;
        if (--w.Count <= 0)
        {
            w.Count = 0;
            Time.TimeScale = w.Found;
        }
    }

    /// <summary>Gives back every hold of this caster (a respawn, or the caster leaving).</summary>
    public void ReleaseAll()
    {
        while (holds > 0) Release();
    }

    protected override void OnDisable() => ReleaseAll();
}
