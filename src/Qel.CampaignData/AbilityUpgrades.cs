namespace Qel.CampaignData;

/// <summary>
/// The upgrade request of each ability: the stats it sends, in the order its form lists them, and which of them one
/// level raises. The server raises what is sent by the increment it keeps; what it is sent tells it nothing more.
/// </summary>
public static class AbilityUpgrades
{
    /// <summary>The forms whose stats stand in another order than the record keeps them.</summary>
    private static readonly Dictionary<string, string> FormOrders = new(StringComparer.Ordinal)
    {
        ["BS"] = "HEAL, DURATA, DMG, ENERGY, CD",
        ["TRANSLATION"] = "DURATA, SPEED, ENERGY, CD",
        ["RESIZING"] = "DURATA, PERCENTUALE, ENERGY, CD",
        ["SPEED"] = "DURATA, SPEED, ENERGY, CD",
        ["COMBINED_STR"] = "DURATA, ENERGY, CD",
        ["TIME_C"] = "DURATA, ENERGY, CD",
        ["INTANGIBLE"] = "DURATA, ENERGY, CD",
        ["EVASION"] = "DURATA, DEF_MULTI, ENERGY, CD",
        ["CRIT_BUFF"] = "DURATA, PERC, ENERGY, CD",
        ["SPRINT"] = "ENERGY_REG, CD",
        ["BUFF_ENERGY"] = "DURATA, CD",
        ["HIDDEN_R"] = "DURATA, ENERGY, CD",
        ["DARK_COND"] = "DURATA, ENERGY, CD",
        ["GASK"] = "DMG, ENERGY, CD",
        ["ROSGUL"] = "DMG, ENERGY, CD",
        ["OBSCURE_R"] = "DURATA, ENERGY, CD, DMG",
        ["QUANTUM_R"] = "REG_MANA, CD",
        ["TELEPORTAL"] = "DURATA, ENERGY, CD",
        ["MAIN_V"] = "DURATA, HP, DEF, ENERGY, CD",
        ["OBSCURE_CHAINS"] = "DMG, ENERGY, CD, DURATA",
    };

    /// <summary>The stats an ability's upgrade form carries, in form order (its level field comes first).</summary>
    public static IReadOnlyList<AbilityStat> FormStats(Ability ability)
    {
        var sent = ability.Stats.Where(s => s.Sent).ToList();
        if (!FormOrders.TryGetValue(ability.Prefix, out var order)) return sent;
        return order.Split(", ").Select(suffix => sent.Single(s => s.Suffix == suffix)).ToList();
    }

    /// <summary>The stats one level raises: those sent that have an increment.</summary>
    public static IEnumerable<AbilityStat> Raised(Ability ability) => ability.Stats.Where(s => s.Sent && s.HasIncrement);

    /// <summary>The planet type and ability an upgrade function belongs to; null for any other name.</summary>
    public static (string PlanetType, Ability Ability)? ByFunction(string function)
    {
        foreach (var type in PlanetTypes.All)
            if (AbilityCatalogue.For(type).FirstOrDefault(a => a.RequestFunction == function) is { } a) return (type, a);
        return null;
    }

    /// <summary>Every upgrade function of the three types.</summary>
    public static IEnumerable<string> Functions => PlanetTypes.All.SelectMany(t => AbilityCatalogue.For(t).Select(a => a.RequestFunction));
}
