/*
 * Lets ability timelines change a test planet through IAbilityStats while tests read the results
 * from plain fields. The explicit interface members pass straight to those fields and hold no
 * state of their own, and flags go through one indexer.
 */
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.Tests.Abilities;

/// <summary>The stand-in planet's stats and flags as the timelines change them.</summary>
internal sealed partial class TestPlanet : IAbilityStats
{
    public float HP_no_race, race_HP, Speed, DODGE;
    public int DEF;
    /// <summary>
    /// A flag is on when it is in the set. buff_hp and buff_dmg have their own bool fields, and the
    /// indexer ignores this set for them.
    /// </summary>
    public readonly HashSet<PlanetFlag> Flags = new();

    float IAbilityStats.HP { get => HP; set => HP = value; }
    float IAbilityStats.old_HP { get => old_HP; set => old_HP = value; }
    float IAbilityStats.HP_MAX { get => HP_MAX; set => HP_MAX = value; }
    float IAbilityStats.HP_no_race { get => HP_no_race; set => HP_no_race = value; }
    float IAbilityStats.race_HP { get => race_HP; set => race_HP = value; }
    int IAbilityStats.STR { get => STR; set => STR = value; }
    int IAbilityStats.DEF { get => DEF; set => DEF = value; }
    int IAbilityStats.ENERGY_MAX { get => ENERGY_MAX; set => ENERGY_MAX = value; }
    float IAbilityStats.Speed { get => Speed; set => Speed = value; }
    float IAbilityStats.DODGE { get => DODGE; set => DODGE = value; }
    float IAbilityStats.Crit { get => Crit; set => Crit = value; }

    bool IAbilityStats.this[PlanetFlag flag]
    {
        get => flag switch { PlanetFlag.buff_hp => buff_hp, PlanetFlag.buff_dmg => buff_dmg, _ => Flags.Contains(flag) };
        set
        {
            if (flag == PlanetFlag.buff_hp) buff_hp = value;
            else if (flag == PlanetFlag.buff_dmg) buff_dmg = value;
            else if (value) Flags.Add(flag);
            else Flags.Remove(flag);
        }
    }

    /// <summary>
    /// The cast is needed because the indexer is an explicit interface member; this reads either
    /// kind of flag correctly.
    /// </summary>
    public bool Has(PlanetFlag flag) => ((IAbilityStats)this)[flag];
}
