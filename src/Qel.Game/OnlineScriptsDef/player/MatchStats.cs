using Qel.CampaignData;

namespace Qel.Game.OnlineScriptsDef.player;

/// <summary>Which of the planet's ability flags are set while its stats are assembled.</summary>
[Flags]
public enum AbilityHolds
{
    None = 0,
    main_v = 1 << 0, hidden_p = 1 << 1, hidden_r = 1 << 2, dark_intent = 1 << 3, soulstorm = 1 << 4, buff_energy = 1 << 5,
    crit_buff = 1 << 6, evasion = 1 << 7, combined_str = 1 << 8, speed = 1 << 9, translation = 1 << 10, resizing = 1 << 11,
    shield_block = 1 << 12, vendetta = 1 << 13, buff_hp = 1 << 14, buff_dmg = 1 << 15,
}

/// <summary>A planet's match stats, in the units the planet holds them (dodge in tenths of a percent, speed at a tenth).</summary>
public record struct MatchValues(
    float HP_MAX, float HP_no_race, float race_HP, float Reg_HP, float Speed, int ENERGY_MAX, int Reg_MANA,
    int DEF, int STR, float CELE, float DODGE, float Crit, float EXP, int RES_FUOCO);

/// <summary>What a stat assembly starts from.</summary>
public sealed record MatchInputs(
    string PlanetType, BaseStats Base, IReadOnlyList<int> Tree1, IReadOnlyList<int> Tree2, IReadOnlyList<int> Tree3,
    StatLayer Bought, IReadOnlyList<string?> Equipped, bool Partner, AbilityHolds Holds);

/// <summary>
/// The one stat assembly of the match start, the restart and the periodic refresh. The three used to differ (the
/// partner's bought speed and speed items scaled twice, talent dodge counted ten times on the refresh only, no bought
/// energy regeneration for an eye of groll at the start); both peers run this, so they agree on every planet.
/// </summary>
public static class MatchStats
{
    public static MatchValues Assemble(MatchInputs i)
    {
        var type = i.PlanetType;
        var b = i.Base;
        var t = TalentBonuses.Sum(type, i.Tree1, i.Tree2, i.Tree3);
        var bought = i.Bought;
        var empty = type == PlanetTypes.EmptyVoid;
        var own = !i.Partner;
        bool Held(AbilityHolds f) => (i.Holds & f) != 0;
        // The own empty void holds its talent and bought terms while its abilities raise those stats.
        var keepHp = !(own && empty && Held(AbilityHolds.main_v));
        var keepStr = !(own && empty && (Held(AbilityHolds.soulstorm) || Held(AbilityHolds.hidden_r) || Held(AbilityHolds.hidden_p)));
        var keepCrit = !(own && empty && Held(AbilityHolds.dark_intent));
        var items = own
            ? ItemCatalogue.Sum(i.Equipped, ItemAmount.A)
            : ItemCatalogue.Sum(i.Equipped, ItemAmount.B, ItemBlocks(i.Holds));

        var hpMax = (float)b.Hp + (keepHp ? t.Hp + bought.Hp : 0) + items.HpMax;
        var boughtDodge = own && !empty ? bought.Dodge : bought.Dodge * 10f;
        var v = new MatchValues
        {
            Reg_HP = b.RegHp + t.RegHp + bought.RegHp,
            // Every speed term enters at a tenth; the partner's item amounts are already a tenth.
            Speed = (b.Speed + t.Speed + bought.Speed + (own ? items.Speed : 0f)) * 0.1f + (own ? 0f : items.Speed),
            ENERGY_MAX = b.Energy + t.Energy + bought.Energy + items.EnergyMax,
            Reg_MANA = b.RegMana + t.RegEnergy + bought.RegEnergy,
            DEF = b.Def + (keepHp ? t.Def + bought.Def : 0) + items.Def,
            STR = b.Str + (keepStr ? t.Str + bought.Str : 0) + items.Str,
            CELE = b.Cele + t.Cele + bought.Cele + items.Cele,
            DODGE = 10f * b.Dodge + t.Dodge + boughtDodge + items.Dodge,
            Crit = b.Crit + (keepCrit ? t.Crit + bought.Crit : 0),
            EXP = t.ExpBonus,
            RES_FUOCO = items.ResFuoco,
        };
        if (type == PlanetTypes.EyeOfGroll)
        {
            v.HP_no_race = hpMax;
            v.race_HP = MathF.Round(0.08f * hpMax, MidpointRounding.ToEven);
            hpMax += v.race_HP;
        }
        v.HP_MAX = hpMax;
        return v;
    }

    /// <summary>The refresh: the assembly, with every stat an active ability holds kept at its current value.</summary>
    public static MatchValues Refresh(MatchInputs i, MatchValues current)
    {
        var n = Assemble(i);
        bool Any(AbilityHolds f) => (i.Holds & f) != 0;
        if (Any(AbilityHolds.buff_hp | AbilityHolds.main_v)) (n.HP_MAX, n.HP_no_race, n.race_HP) = (current.HP_MAX, current.HP_no_race, current.race_HP);
        if (Any(AbilityHolds.vendetta | AbilityHolds.translation | AbilityHolds.speed)) n.Speed = current.Speed;
        if (Any(AbilityHolds.buff_energy)) n.ENERGY_MAX = current.ENERGY_MAX;
        if (Any(AbilityHolds.shield_block | AbilityHolds.evasion | AbilityHolds.main_v)) n.DEF = current.DEF;
        if (Any(AbilityHolds.buff_dmg | AbilityHolds.soulstorm | AbilityHolds.hidden_r | AbilityHolds.hidden_p)) n.STR = current.STR;
        if (Any(AbilityHolds.resizing | AbilityHolds.combined_str)) n.DODGE = current.DODGE;
        if (Any(AbilityHolds.crit_buff | AbilityHolds.dark_intent)) n.Crit = current.Crit;
        return n;
    }

    /// <summary>The items' blocking flags that the planet's ability flags stand for.</summary>
    public static BlockingFlags ItemBlocks(AbilityHolds holds)
    {
        var f = BlockingFlags.None;
        foreach (var name in Enum.GetNames<BlockingFlags>())
            if (Enum.TryParse<AbilityHolds>(name, out var h) && h != AbilityHolds.None && (holds & h) != 0) f |= Enum.Parse<BlockingFlags>(name);
        return f;
    }
}
