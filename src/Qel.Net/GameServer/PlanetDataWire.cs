namespace Qel.Net.GameServer;

/// <summary>The campaign planet's data reads: bought stats, the three slot lists and the ability record.</summary>
public static class PlanetDataEndpoints
{
    /// <summary>A bought stat's read is this path followed by its function ("Get_Stat_HP" …).</summary>
    public const string Stats = "/stats.php?f=";
    public const string GetItemsSlot = "/equip.php?f=Get_Items_Slot";
    public const string GetEquipSlot = "/equip.php?f=Get_Equip_Slot";
    public const string GetNewItems = "/equip.php?f=Get_New_Items";
    public const string GetAbilities = "/abilities.php?f=Get_Abilities_Groll";
    public const string ResetAbilities = "/abilities.php?f=Reset_AB";

    public static string StatRead(string function) => Stats + function;
}

/// <summary>The slot lists: eight names joined by ",", the empty text for an empty slot.</summary>
public static class SlotListWire
{
    public const int Slots = 8;
    public const char Separator = ',';

    /// <summary>The slots' elements 0 to 7, or null when the reply holds fewer than eight elements; later ones are ignored.</summary>
    public static IReadOnlyList<string>? TryRead(string? reply)
    {
        var elements = (reply ?? "").Split(Separator);
        return elements.Length >= Slots ? elements[..Slots] : null;
    }

    public static string Write(IReadOnlyList<string> slots) => string.Join(Separator, slots);
}

/// <summary>The stat sheet's functions under "/stats.php?f=".</summary>
public static class StatSheetEndpoints
{
    public const string GetStatsPoints = PlanetDataEndpoints.Stats + "Get_Stats_Points";
    public const string UpdateStatsPoints = PlanetDataEndpoints.Stats + "Update_Stats_Points";
    public const string ResetStats = PlanetDataEndpoints.Stats + "Reset_Stats";
    public const string UpdateRegHp = PlanetDataEndpoints.Stats + "Update_Stat_Reg_HP";
    public const string UpdateRegMana = PlanetDataEndpoints.Stats + "Update_Stat_Reg_MANA";

    public const string StatsPointsField = "STATS_POINTS";
    public const string RegHpField = "STAT_REG_HP";
    public const string RegManaField = "STAT_REG_MANA";

    /// <summary>The update of a bought stat ("Update_Stat_HP" …).</summary>
    public static string Update(string serverName) => PlanetDataEndpoints.Stats + "Update_Stat_" + serverName;
}
