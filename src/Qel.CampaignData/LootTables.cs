namespace Qel.CampaignData;

/// <summary>How an item of a loot table comes to drop.</summary>
public enum LootRule
{
    /// <summary>The item draw picked its value and its chance roll (1 to 100) is at most its chance.</summary>
    Draw,
    /// <summary>A roll of its own (1 to 100) below its chance, whatever the draw.</summary>
    Rare,
    /// <summary>As a rare item, but rolled only while fewer than two items have dropped.</summary>
    SecondRare,
}

/// <summary>One item of a loot table: its slot (from 1), the stem of its panel objects and info method, and its rule.</summary>
public sealed record LootEntry(int Slot, string Stem, string InfoMethod, string Item, LootRule Rule, int Draw, int Chance)
{
    public CampaignItem CatalogueItem => ItemCatalogue.Find(Item)!;
}

/// <summary>
/// A level's end drop: the item draw from 1 to <see cref="DrawTop"/>, a chance roll for the item drawn, then a roll per
/// rare item. At most one drawn item drops, so a table drops 0, 1 or 2 items.
/// </summary>
public sealed record LootTable(string Component, string Scene, string Source, int DrawTop, IReadOnlyList<LootEntry> Entries)
{
    /// <summary>The drop slots of its panel: four, five on a table of five items.</summary>
    public int DropSlots => Math.Max(4, Entries.Count);

    /// <summary>The picture folder of its items ("LV3 Loot").</summary>
    public string Folder => Source + " Loot";

    public bool Holds(string item) => Entries.Any(e => e.Item == item);

    /// <summary>
    /// Which slots drop (index slot − 1), drawing through <paramref name="range"/> (a whole number from a to b, both
    /// included), in the order: the draw, the drawn item's chance, then the rare items in slot order.
    /// </summary>
    public bool[] Roll(Func<int, int, int> range)
    {
        var drops = new bool[Entries.Count];
        var draw = range(1, DrawTop);
        foreach (var e in Entries)
            if (e.Rule == LootRule.Draw && e.Draw == draw)
                drops[e.Slot - 1] = range(1, 100) <= e.Chance;
        foreach (var e in Entries)
        {
            if (e.Rule == LootRule.Draw) continue;
            if (e.Rule == LootRule.SecondRare && drops.Count(d => d) >= 2) continue;
            drops[e.Slot - 1] = range(1, 100) < e.Chance;
        }
        return drops;
    }
}

/// <summary>The six loot tables, over the item catalogue.</summary>
public static class LootTables
{
    private static LootEntry D(int slot, string stem, string info, string item, int draw, int chance) => new(slot, stem, info, item, LootRule.Draw, draw, chance);
    private static LootEntry R(int slot, string stem, string info, string item, int below, LootRule rule = LootRule.Rare) => new(slot, stem, info, item, rule, 0, below);

    public static readonly LootTable LV3 = new("LV3_loot", "Level3", "LV3", 3, new[]
    {
        D(1, "f_core", "f_core_TXT", "fire's core", 1, 48),
        D(2, "a_flames", "a_flames_TXT", "agility's flames", 2, 47),
        D(3, "m_core", "m_core_TXT", "minor core", 3, 50),
    });

    public static readonly LootTable LV4 = new("LV4_loot", "Level4", "LV4", 3, new[]
    {
        D(1, "life", "LIFE_TXT", "essence of life", 1, 40),
        D(2, "water", "WATER_TXT", "essence of water", 2, 40),
        R(3, "achtar", "ACHTAR_TXT", "achtar", 10),
        D(4, "mental", "MENTAL_TXT", "mental agility", 3, 40),
    });

    public static readonly LootTable LV5 = new("LV5_loot", "Level5", "LV5", 3, new[]
    {
        D(1, "lil_cv", "lil_cv_TXT", "little crystal of the vortex", 1, 43),
        D(2, "v_wake", "v_wake_TXT", "vortex wake", 2, 41),
        R(3, "core_v", "core_v_TXT", "core of the vortex", 11),
        R(4, "part_zep", "part_zep_TXT", "part of the zephyr", 3, LootRule.SecondRare),
    });

    public static readonly LootTable Mogron = new("Mogron_loot", "Mogron", "Mogron", 3, new[]
    {
        D(1, "sonar", "Sonar_TXT", "sonar of the ancient", 1, 42),
        D(2, "eye", "Eye_TXT", "eye of the vortex", 2, 42),
        D(3, "radiance", "Radiance_TXT", "radiance", 3, 42),
        R(4, "fire", "Fire_TXT", "fire barrier", 17),
    });

    public static readonly LootTable Maeritios = new("Maeritios_loot", "Maeritios", "Maeritios", 3, new[]
    {
        D(1, "g_life", "G_LIFE_TXT", "greater essence of life", 1, 15),
        D(2, "g_water", "G_WATER_TXT", "greater essence of water", 2, 14),
        D(3, "crystal", "CRYSTAL_TXT", "crystal of power", 3, 15),
        R(4, "mental", "MENTAL_TXT", "superior mental agility", 9),
    });

    public static readonly LootTable Naesal = new("Naesal_loot", "Naesal", "Naesal", 4, new[]
    {
        D(1, "know_mast", "know_mast_TXT", "knowledge of the master", 1, 16),
        D(2, "comb_fire", "comb_fire_TXT", "combined fire", 2, 9),
        D(3, "naesal_flu", "naesal_flu_TXT", "naesal's fluency", 3, 9),
        D(4, "big_cry_zep", "big_cry_zep_TXT", "big crystal of zephyr", 4, 9),
        R(5, "zep_secret", "zep_secret_TXT", "zephyr secret essence", 3),
    });

    public static IReadOnlyList<LootTable> All { get; } = Array.AsReadOnly(new[] { LV3, LV4, LV5, Mogron, Maeritios, Naesal });

    /// <summary>The table a scene's end drops from, or null.</summary>
    public static LootTable? OfScene(string? scene) => All.FirstOrDefault(t => t.Scene == scene);

    /// <summary>The table a boss's fight drops from; Voral drops none.</summary>
    public static LootTable? OfBoss(string boss) => boss switch
    {
        BossTable.Mogron => Mogron, BossTable.Maeritios => Maeritios, BossTable.Naesal => Naesal, _ => null,
    };

    /// <summary>The table of a high-score row ("LV3" is row 2), or null for a row that drops nothing.</summary>
    public static LootTable? OfRow(int row) =>
        row < 0 || row >= LevelTable.Rows.Count ? null : row < 5 ? OfScene("Level" + (row + 1)) : OfBoss(LevelTable.Rows[row]);

    /// <summary>Whether a planet of this level, with these bosses beaten, has the table's place open, as the hub opens it.</summary>
    public static bool Opened(LootTable table, int level, bool voral, bool mogron, bool maeritios) => table.Scene switch
    {
        "Level3" => voral && level >= 8,
        "Mogron" => voral && level >= 10,
        "Level4" => mogron && level >= 13,
        "Maeritios" => mogron && level >= 15,
        "Level5" => maeritios && level >= 18,
        "Naesal" => maeritios && level >= 20,
        _ => false,
    };

    /// <summary>The most items one level end may add to the new items.</summary>
    public const int MaxDropsPerEnd = 2;
}
