/*
 * Ability timelines change the planet through this interface. Stats and the three state flags go
 * through the Network setters and so reach other devices, whereas the buff flags behind the
 * indexer are plain fields outside the sync table. The Holds property collects those flags, so the
 * periodic refresh knows which values an active ability is holding.
 */
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>What the corrupted earth and empty void timelines change on the planet, through its synchronised setters.</summary>
public partial class ManagerTolm : ICasterStats
{
    float ICasterStats.HP { get => HP; set => NetworkHP = value; }
    /// <summary>
    /// Bookkeeping shows old_HP less HP as damage. Lowering HP from 100 to 80 alone displays a hit
    /// of 20; lowering both to 80 displays nothing.
    /// </summary>
    float ICasterStats.old_HP { get => old_HP; set => Networkold_HP = value; }
    /// <summary>
    /// Lowering the maximum below the current health makes the host's Bookkeeping cut HP down to
    /// it.
    /// </summary>
    float ICasterStats.HP_MAX { get => HP_MAX; set => NetworkHP_MAX = value; }
    float ICasterStats.HP_no_race { get => HP_no_race; set => NetworkHP_no_race = value; }
    int ICasterStats.ENERGY { get => ENERGY; set => NetworkENERGY = value; }
    int ICasterStats.ENERGY_MAX { get => ENERGY_MAX; set => NetworkENERGY_MAX = value; }
    int ICasterStats.STR { get => STR; set => NetworkSTR = value; }
    int ICasterStats.DEF { get => DEF; set => NetworkDEF = value; }
    float ICasterStats.Speed { get => Speed; set => NetworkSpeed = value; }
    float ICasterStats.DODGE { get => DODGE; set => NetworkDODGE = value; }
    float ICasterStats.Crit { get => Crit; set => NetworkCrit = value; }
    /// <summary>
    /// While this, dark_cond_bool or immune_open_portal is true, Touch skips its damage part.
    /// </summary>
    bool ICasterStats.avatar_bool { get => avatar_bool; set => Networkavatar_bool = value; }
    bool ICasterStats.dark_cond_bool { get => dark_cond_bool; set => Networkdark_cond_bool = value; }
    bool ICasterStats.immune_open_portal { get => immune_open_portal; set => Networkimmune_open_portal = value; }
    Text? ICasterStats.Heal_ME => Heal_ME;
    Text? ICasterStats.manaUP => manaUP;

    bool ICasterStats.this[BuffFlag flag]
    {
        get => FlagOf(flag);
        set
        {
            // A value without a case changes nothing. A new BuffFlag needs a case here and an arm
            // in FlagOf.
            switch (flag)
            {
                case BuffFlag.vendetta: vendetta = value; break;
                case BuffFlag.translation: translation = value; break;
                case BuffFlag.speed: speed = value; break;
                case BuffFlag.resizing: resizing = value; break;
                case BuffFlag.combined_str: combined_str = value; break;
                case BuffFlag.evasion: evasion = value; break;
                case BuffFlag.crit_buff: crit_buff = value; break;
                case BuffFlag.buff_energy: buff_energy = value; break;
                case BuffFlag.soulstorm: soulstorm = value; break;
                case BuffFlag.dark_intent: dark_intent = value; break;
                case BuffFlag.hidden_r: hidden_r = value; break;
                case BuffFlag.hidden_p: hidden_p = value; break;
                case BuffFlag.main_v: main_v = value; break;
            }
        }
    }

    /// <summary>
    /// Must pair each flag with the same field as the setter above; main_v is also the answer for
    /// any value not listed.
    /// </summary>
    private bool FlagOf(BuffFlag flag) => flag switch
    {
        BuffFlag.vendetta => vendetta,
        BuffFlag.translation => translation,
        BuffFlag.speed => speed,
        BuffFlag.resizing => resizing,
        BuffFlag.combined_str => combined_str,
        BuffFlag.evasion => evasion,
        BuffFlag.crit_buff => crit_buff,
        BuffFlag.buff_energy => buff_energy,
        BuffFlag.soulstorm => soulstorm,
        BuffFlag.dark_intent => dark_intent,
        BuffFlag.hidden_r => hidden_r,
        BuffFlag.hidden_p => hidden_p,
        _ => main_v,
    };
}
