namespace Qel.CampaignData;

/// <summary>The planet field an item raises while equipped.</summary>
public enum ItemStat
{
    HP_MAX,
    ENERGY_MAX,
    STR,
    DEF,
    CELE,
    DODGE,
    Speed,
    RES_FUOCO,
}

/// <summary>Planet flags that hold back an item's bonus where amount B applies (ability effects set them while they run).</summary>
[Flags]
public enum BlockingFlags
{
    None = 0,
    buff_hp = 1 << 0,
    buff_dmg = 1 << 1,
    hidden_r = 1 << 2,
    hidden_p = 1 << 3,
    buff_energy = 1 << 4,
    vendetta = 1 << 5,
    translation = 1 << 6,
    speed = 1 << 7,
    resizing = 1 << 8,
    combined_str = 1 << 9,
    shield_block = 1 << 10,
    evasion = 1 << 11,
}

/// <summary>
/// A campaign item. <see cref="AmountA"/> is the sheet's and the own planet's at match start; <see cref="AmountB"/> the
/// partner's at match start and either planet's on the periodic refresh, skipped while a blocking flag is set.
/// </summary>
public sealed record CampaignItem(string Name, string Source, ItemStat Stat, float AmountA, float AmountB, BlockingFlags BlockedBy)
{
    /// <summary>The icon template's resource path. Built only from catalogue names, never from a server's text.</summary>
    public string IconPath => "ITEMS/" + Source + " Loot/" + Name;
}

/// <summary>Which amount a bonus sum uses.</summary>
public enum ItemAmount
{
    A,
    B,
}

/// <summary>What the equipped items add, per stat (integer stats summed in integers).</summary>
public readonly record struct ItemBonus(float HpMax, int EnergyMax, int Str, int Def, float Cele, float Dodge, float Speed, int ResFuoco);

/// <summary>The 24 items the campaign knows; an item is its name, compared exactly.</summary>
public static class ItemCatalogue
{
    public const int SlotCount = 8;

    private const BlockingFlags Hp = BlockingFlags.buff_hp;
    private const BlockingFlags Dmg = BlockingFlags.buff_dmg | BlockingFlags.hidden_r | BlockingFlags.hidden_p;
    private const BlockingFlags Energy = BlockingFlags.buff_energy;
    private const BlockingFlags Move = BlockingFlags.vendetta | BlockingFlags.translation | BlockingFlags.speed;
    private const BlockingFlags Dodge = BlockingFlags.resizing | BlockingFlags.combined_str;
    private const BlockingFlags Def = BlockingFlags.shield_block | BlockingFlags.evasion;
    private const BlockingFlags Never = BlockingFlags.None;

    public static IReadOnlyList<CampaignItem> All { get; } = Array.AsReadOnly(new CampaignItem[]
    {
        new("fire's core", "LV3", ItemStat.HP_MAX, 15, 15, Hp),
        new("agility's flames", "LV3", ItemStat.CELE, 2, 2, Never),
        new("minor core", "LV3", ItemStat.STR, 2, 2, Dmg),
        new("essence of life", "LV4", ItemStat.HP_MAX, 42, 42, Hp),
        new("essence of water", "LV4", ItemStat.ENERGY_MAX, 22, 22, Energy),
        new("achtar", "LV4", ItemStat.STR, 30, 30, Dmg),
        new("mental agility", "LV4", ItemStat.CELE, 4, 4, Never),
        new("little crystal of the vortex", "LV5", ItemStat.Speed, 0.17f, 0.017f, Move),
        new("vortex wake", "LV5", ItemStat.DODGE, 5, 50, Dodge),
        new("core of the vortex", "LV5", ItemStat.STR, 17, 17, Dmg),
        new("part of the zephyr", "LV5", ItemStat.Speed, 0.31f, 0.031f, Move),
        new("sonar of the ancient", "Mogron", ItemStat.DEF, 5, 5, Def),
        new("radiance", "Mogron", ItemStat.STR, 4, 4, Dmg),
        new("eye of the vortex", "Mogron", ItemStat.Speed, 0.05f, 0.005f, Move),
        new("fire barrier", "Mogron", ItemStat.RES_FUOCO, 7, 7, Never),
        new("greater essence of life", "Maeritios", ItemStat.HP_MAX, 97, 97, Hp),
        new("greater essence of water", "Maeritios", ItemStat.ENERGY_MAX, 40, 40, Energy),
        new("crystal of power", "Maeritios", ItemStat.CELE, 12, 12, Never),
        new("superior mental agility", "Maeritios", ItemStat.CELE, 9, 9, Never),
        new("knowledge of the master", "Naesal", ItemStat.DEF, 20, 20, Def),
        new("combined fire", "Naesal", ItemStat.RES_FUOCO, 15, 15, Never),
        new("naesal's fluency", "Naesal", ItemStat.DODGE, 8, 80, Dodge),
        new("big crystal of zephyr", "Naesal", ItemStat.ENERGY_MAX, 56, 56, Energy),
        new("zephyr secret essence", "Naesal", ItemStat.STR, 31, 31, Dmg),
    });

    private static readonly Dictionary<string, CampaignItem> ByName = All.ToDictionary(i => i.Name, StringComparer.Ordinal);

    /// <summary>The item a slot text names, or null: the empty text, "." and a name in other letter case name none.</summary>
    public static CampaignItem? Find(string? name) => name != null && ByName.TryGetValue(name, out var item) ? item : null;

    public static bool IsItem(string? name) => Find(name) != null;

    /// <summary>
    /// The bonus of eight equipment slot texts. Every slot counts, so an item in two slots adds twice; with amount B an
    /// item is skipped while one of its blocking flags is among <paramref name="active"/>.
    /// </summary>
    public static ItemBonus Sum(IReadOnlyList<string?> slots, ItemAmount amount = ItemAmount.A, BlockingFlags active = BlockingFlags.None)
    {
        float hp = 0, cele = 0, dodge = 0, speed = 0;
        int energy = 0, str = 0, def = 0, fire = 0;
        for (var n = 0; n < Math.Min(slots.Count, SlotCount); n++)
        {
            if (Find(slots[n]) is not { } item) continue;
            if (amount == ItemAmount.B && (item.BlockedBy & active) != 0) continue;
            var v = amount == ItemAmount.A ? item.AmountA : item.AmountB;
            switch (item.Stat)
            {
                case ItemStat.HP_MAX: hp += v; break;
                case ItemStat.ENERGY_MAX: energy += (int)v; break;
                case ItemStat.STR: str += (int)v; break;
                case ItemStat.DEF: def += (int)v; break;
                case ItemStat.CELE: cele += v; break;
                case ItemStat.DODGE: dodge += v; break;
                case ItemStat.Speed: speed += v; break;
                case ItemStat.RES_FUOCO: fire += (int)v; break;
            }
        }
        return new ItemBonus(hp, energy, str, def, cele, dodge, speed, fire);
    }
}
