using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>The plain buff flags the stat refresh respects while an ability holds a stat.</summary>
public enum BuffFlag
{
    vendetta, translation, speed, resizing, combined_str, evasion, crit_buff, buff_energy,
    soulstorm, dark_intent, hidden_r, hidden_p, main_v,
}

/// <summary>
/// The caster's stats as the corrupted earth and empty void timelines change them: every write goes through the
/// planet's synchronised setter, and the plain flags are set directly. Nothing here clamps; the planet does.
/// </summary>
public interface ICasterStats
{
    float HP { get; set; }
    float old_HP { get; set; }
    float HP_MAX { get; set; }
    float HP_no_race { get; set; }
    int ENERGY { get; set; }
    int ENERGY_MAX { get; set; }
    int STR { get; set; }
    int DEF { get; set; }
    float Speed { get; set; }
    float DODGE { get; set; }
    float Crit { get; set; }
    bool avatar_bool { get; set; }
    bool dark_cond_bool { get; set; }
    bool immune_open_portal { get; set; }
    bool this[BuffFlag flag] { get; set; }
    /// <summary>The planet's floating heal text and energy text.</summary>
    Text? Heal_ME { get; }
    Text? manaUP { get; }
}
