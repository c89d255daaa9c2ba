/*
 * Gives the ability timelines one view of a planet's numbers and on/off flags through the
 * IAbilityStats interface. A read comes straight from the field, while a write to a number goes
 * through its synchronised Network setter. The flags share one indexer, in which the PlanetFlag
 * value picks the field. The members are explicit, so they are reached only through an
 * IAbilityStats reference and do not clash with the public fields of the same names.
 */
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>The stats and flags the ability timelines change, through the synchronised setters.</summary>
public partial class ManagerTolm : IAbilityStats
{
    /// <summary>
    /// Each accessor pair assigns one stat, with no range check here. A caller that wants HP and
    /// old_HP to move together must write both.
    /// </summary>
    float IAbilityStats.HP { get => HP; set => NetworkHP = value; }
    float IAbilityStats.old_HP { get => old_HP; set => Networkold_HP = value; }
    float IAbilityStats.HP_MAX { get => HP_MAX; set => NetworkHP_MAX = value; }
    float IAbilityStats.HP_no_race { get => HP_no_race; set => NetworkHP_no_race = value; }
    float IAbilityStats.race_HP { get => race_HP; set => Networkrace_HP = value; }
    int IAbilityStats.STR { get => STR; set => NetworkSTR = value; }
    int IAbilityStats.DEF { get => DEF; set => NetworkDEF = value; }
    int IAbilityStats.ENERGY_MAX { get => ENERGY_MAX; set => NetworkENERGY_MAX = value; }
    float IAbilityStats.Speed { get => Speed; set => NetworkSpeed = value; }
    float IAbilityStats.DODGE { get => DODGE; set => NetworkDODGE = value; }
    float IAbilityStats.Crit { get => Crit; set => NetworkCrit = value; }

    /// <summary>
    /// A flag needs an arm in both switches: get answers false for a value it does not list, and
    /// set ignores one without an error.
    /// </summary>
    bool IAbilityStats.this[PlanetFlag flag]
    {
        get => flag switch
        {
            PlanetFlag.shield_block => shield_block, PlanetFlag.buff_hp => buff_hp, PlanetFlag.buff_dmg => buff_dmg,
            PlanetFlag.vendetta => vendetta, PlanetFlag.translation => translation, PlanetFlag.speed => speed,
            PlanetFlag.resizing => resizing, PlanetFlag.combined_str => combined_str, PlanetFlag.evasion => evasion,
            PlanetFlag.crit_buff => crit_buff, PlanetFlag.buff_energy => buff_energy, PlanetFlag.soulstorm => soulstorm,
            PlanetFlag.dark_intent => dark_intent, PlanetFlag.hidden_r => hidden_r, PlanetFlag.hidden_p => hidden_p,
            PlanetFlag.main_v => main_v, PlanetFlag.avatar_bool => avatar_bool, PlanetFlag.charge_bool => charge_bool,
            PlanetFlag.dark_cond_bool => dark_cond_bool, PlanetFlag.immune_open_portal => immune_open_portal,
            _ => false,
        };
        set
        {
            switch (flag)
            {
                case PlanetFlag.shield_block: shield_block = value; break;
                case PlanetFlag.buff_hp: buff_hp = value; break;
                case PlanetFlag.buff_dmg: buff_dmg = value; break;
                case PlanetFlag.vendetta: vendetta = value; break;
                case PlanetFlag.translation: translation = value; break;
                case PlanetFlag.speed: speed = value; break;
                case PlanetFlag.resizing: resizing = value; break;
                case PlanetFlag.combined_str: combined_str = value; break;
                case PlanetFlag.evasion: evasion = value; break;
                case PlanetFlag.crit_buff: crit_buff = value; break;
                case PlanetFlag.buff_energy: buff_energy = value; break;
                case PlanetFlag.soulstorm: soulstorm = value; break;
                case PlanetFlag.dark_intent: dark_intent = value; break;
                case PlanetFlag.hidden_r: hidden_r = value; break;
                case PlanetFlag.hidden_p: hidden_p = value; break;
                case PlanetFlag.main_v: main_v = value; break;
                // From here on the flags go through Network setters, as the numbers do; the cases
                // above assign the field directly, with no setter involved.
                case PlanetFlag.avatar_bool: Networkavatar_bool = value; break;
                case PlanetFlag.charge_bool: Networkcharge_bool = value; break;
                case PlanetFlag.dark_cond_bool: Networkdark_cond_bool = value; break;
                case PlanetFlag.immune_open_portal: Networkimmune_open_portal = value; break;
            }
        }
    }
}
