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
