namespace Qel.CampaignData;

/// <summary>One stored talent bonus: rank key prefix and slot, the bonus key, its factor, and whether it is kept as a whole number.</summary>
public sealed record StoredBonus(string Prefix, int Slot, string Key, float Factor, bool IsInt)
{
    public string RankKey => Prefix + Slot;
}

/// <summary>A bonus key as the older planet controller reads it: as a whole number or as a float.</summary>
public readonly record struct BonusRead(string Key, bool AsInt);

/// <summary>The stats of the older planet controller that talent bonuses raise.</summary>
public enum OlderStat
{
    HP_MAX,
    Reg_HP,
    DEF,
    EXP,
    ENERGY_MAX,
    Speed,
    STR,
    CELE,
    DODGE,
    Crit,
}

/// <summary>
/// The settings-store form of the talent bonuses (one key per slot, rank × factor) and the default base stats per
/// planet type. The live game computes its stats from the server's ranks; only the ability bonuses of eye of groll
/// are written from these rows there.
/// </summary>
public static class StoredTalentBonuses
{
    public static IReadOnlyList<string> GrollPrefixes { get; } = Array.AsReadOnly(new[] { "Tank_SP", "Dps1_SP", "Dps2_SP" });
    public static IReadOnlyList<string> EarthPrefixes { get; } = Array.AsReadOnly(new[] { "Elusione_SP", "Blaster_SP", "Destroyer_SP" });

    private static StoredBonus I(string p, int slot, string key, float f) => new(p, slot, key, f, true);
    private static StoredBonus F(string p, int slot, string key, float f) => new(p, slot, key, f, false);

    public static IReadOnlyList<StoredBonus> All { get; } = Array.AsReadOnly(new[]
    {
        F("Tank_SP", 0, "Up_Reg_HP", 1), F("Tank_SP", 1, "Up_Speed", 0.01f), I("Tank_SP", 2, "Up_HP", 10), I("Tank_SP", 3, "Up_DEF", 2),
        F("Tank_SP", 4, "Up_Speed1", 0.01f), I("Tank_SP", 5, "Up_HP1", 10), F("Tank_SP", 7, "Up_BonusExp", 5), I("Tank_SP", 8, "Up_Energy", 15),
        F("Tank_SP", 9, "Up_Cele", 1.5f), F("Tank_SP", 10, "Up_Dodge", 2), F("Tank_SP", 11, "Up_Speed2", 0.02f), I("Tank_SP", 12, "Up_DEF2", 3),
        I("Tank_SP", 13, "Up_HP2", 15), I("Tank_SP", 19, "Up_Reg_HP1", 1),

        F("Dps1_SP", 0, "Up_Speed_dps1", 0.02f), I("Dps1_SP", 1, "Up_Cleave", 5), F("Dps1_SP", 2, "Up_Reg_HP_dps1", 0.5f), I("Dps1_SP", 3, "Up_STR", 5),
        I("Dps1_SP", 4, "Up_HS", 3), I("Dps1_SP", 5, "Up_Energy_dps1", 8), F("Dps1_SP", 6, "Up_Cele_dps1", 1), I("Dps1_SP", 8, "Up_Cleave1", 7),
        I("Dps1_SP", 9, "Up_STR1", 7), F("Dps1_SP", 11, "Up_Cele1_dps1", 0.4f), I("Dps1_SP", 12, "Up_DEF_dps1", 4), I("Dps1_SP", 13, "Up_STR2", 11),
        I("Dps1_SP", 17, "Up_CRIT1", 1),

        F("Dps2_SP", 0, "Up_Cele_dps2", 1), I("Dps2_SP", 1, "Up_DEF_dps2", 1), I("Dps2_SP", 2, "Up_CRIT_dps2", 1), F("Dps2_SP", 4, "Up_Cele1_dps2", 0.6f),
        I("Dps2_SP", 5, "Up_DEF1_dps2", 3), I("Dps2_SP", 7, "Up_STR_dps2", 11), F("Dps2_SP", 8, "Up_Speed1_dps2", 0.01f), F("Dps2_SP", 9, "Up_Cele2_dps2", 1),
        I("Dps2_SP", 10, "Up_Cleave_dps2", 12), F("Dps2_SP", 11, "Up_Dodge_dps2", 5), I("Dps2_SP", 12, "Up_STR1_dps2", 13),

        F("Elusione_SP", 0, "Up_Speed1_elu", 0.02f), I("Elusione_SP", 1, "Up_DEF1_elu", 3), I("Elusione_SP", 2, "Up_DODGE1_elu", 1),
        F("Elusione_SP", 4, "Up_CELE1_elu", 1), I("Elusione_SP", 6, "Up_ENERGY1_elu", 10), F("Elusione_SP", 8, "Up_DODGE2_elu", 0.5f),
        F("Elusione_SP", 10, "Up_Speed2_elu", 0.02f), I("Elusione_SP", 11, "Up_DEF2_elu", 2), I("Elusione_SP", 13, "Up_STR1_elu", 6),
        F("Elusione_SP", 14, "Up_Speed3_elu", 0.02f), F("Elusione_SP", 15, "Up_DODGE3_elu", 1.5f), I("Elusione_SP", 16, "Up_STR2_elu", 10),
        I("Elusione_SP", 18, "Up_CELE2_elu", 1), I("Elusione_SP", 19, "Up_DEF3_elu", 4), I("Elusione_SP", 22, "Up_DODGE4_elu", 1),

        I("Blaster_SP", 0, "Up_STR1_blaster", 3), F("Blaster_SP", 2, "Up_CELE1_blaster", 0.5f), F("Blaster_SP", 3, "Up_CRIT1_blaster", 0.4f),
        F("Blaster_SP", 4, "Up_Speed1_blaster", 0.01f), F("Blaster_SP", 5, "Up_CRIT2_blaster", 0.5f), I("Blaster_SP", 7, "Up_STR2_blaster", 6),
        I("Blaster_SP", 8, "Up_ENERGY1_blaster", 10), I("Blaster_SP", 9, "Up_DEF1_blaster", 4), F("Blaster_SP", 10, "Up_Speed2_blaster", 0.03f),
        F("Blaster_SP", 12, "Up_CRIT3_blaster", 0.8f), I("Blaster_SP", 14, "Up_DEF2_blaster", 2), I("Blaster_SP", 15, "Up_CELE2_blaster", 1),
        I("Blaster_SP", 17, "Up_CRIT4_blaster", 1), I("Blaster_SP", 18, "Up_ENERGY2_blaster", 15), I("Blaster_SP", 19, "Up_STR3_blaster", 7),

        I("Destroyer_SP", 0, "Up_CRIT1_destroyer", 1), I("Destroyer_SP", 1, "Up_DEF1_destroyer", 5), I("Destroyer_SP", 2, "Up_STR1_destroyer", 4),
        I("Destroyer_SP", 4, "Up_CELE1_destroyer", 1), I("Destroyer_SP", 5, "Up_STR2_destroyer", 6), I("Destroyer_SP", 7, "Up_CRIT2_destroyer", 1),
        F("Destroyer_SP", 8, "Up_Speed1_destroyer", 0.03f), F("Destroyer_SP", 9, "Up_CRIT3_destroyer", 0.5f), I("Destroyer_SP", 12, "Up_ENERGY1_destroyer", 20),
        F("Destroyer_SP", 13, "Up_CRIT4_destroyer", 1.5f), I("Destroyer_SP", 15, "Up_STR3_destroyer", 8), F("Destroyer_SP", 16, "Up_CELE2_destroyer", 1.5f),
        F("Destroyer_SP", 17, "Up_CRIT5_destroyer", 0.7f), I("Destroyer_SP", 19, "Up_STR4_destroyer", 8), F("Destroyer_SP", 20, "Up_Speed2_destroyer", 0.02f),
        I("Destroyer_SP", 21, "Up_STR5_destroyer", 6),
    });

    private static readonly Dictionary<string, StoredBonus> ByKey = All.ToDictionary(b => b.Key, StringComparer.Ordinal);

    public static StoredBonus Of(string key) => ByKey[key];

    /// <summary>The tree a row's prefix names, 0 to 2 within its planet type.</summary>
    public static int TreeOf(StoredBonus row)
    {
        for (var t = 0; t < 3; t++)
            if (GrollPrefixes[t] == row.Prefix || EarthPrefixes[t] == row.Prefix) return t;
        return -1;
    }

    /// <summary>The rows a planet type writes: eye of groll's three trees, corrupted earth's three; none for another type.</summary>
    public static IEnumerable<StoredBonus> For(string? type)
    {
        var prefixes = type switch { PlanetTypes.EyeOfGroll => GrollPrefixes, PlanetTypes.CorruptedEarth => EarthPrefixes, _ => Array.Empty<string>() };
        return All.Where(b => prefixes.Contains(b.Prefix));
    }

    /// <summary>The value a row stores for a rank: a whole number for an integer key, a float otherwise.</summary>
    public static int IntValue(StoredBonus row, int rank) => (int)MathF.Round(rank * row.Factor);
    public static float FloatValue(StoredBonus row, int rank) => rank * row.Factor;

    private static BonusRead Ri(string k) => new(k, true);
    private static BonusRead Rf(string k) => new(k, false);

    /// <summary>
    /// The bonus keys the older planet controller adds, per stat, as it reads them. Ten of them are read as the other
    /// kind than the one stored, and such a read gives 0.
    /// </summary>
    public static IReadOnlyDictionary<OlderStat, BonusRead[]> GrollReads { get; } = new Dictionary<OlderStat, BonusRead[]>
    {
        [OlderStat.HP_MAX] = new[] { Ri("Up_HP"), Ri("Up_HP1"), Ri("Up_HP2") },
        [OlderStat.Reg_HP] = new[] { Rf("Up_Reg_HP"), Ri("Up_Reg_HP1"), Rf("Up_Reg_HP_dps1") },
        [OlderStat.DEF] = new[] { Ri("Up_DEF"), Ri("Up_DEF2"), Ri("Up_DEF_dps2"), Ri("Up_DEF1_dps2"), Ri("Up_DEF_dps1") },
        [OlderStat.EXP] = new[] { Rf("Up_BonusExp") },
        [OlderStat.ENERGY_MAX] = new[] { Ri("Up_Energy"), Ri("Up_Energy_dps1") },
        [OlderStat.Speed] = new[] { Rf("Up_Speed1"), Rf("Up_Speed2"), Rf("Up_Speed"), Rf("Up_Speed_dps1"), Rf("Up_Speed1_dps2") },
        [OlderStat.STR] = new[] { Ri("Up_STR"), Ri("Up_STR1"), Ri("Up_STR2"), Ri("Up_STR_dps2"), Ri("Up_STR1_dps2") },
        [OlderStat.CELE] = new[] { Rf("Up_Cele"), Rf("Up_Cele_dps1"), Rf("Up_Cele1_dps1"), Rf("Up_Cele_dps2"), Rf("Up_Cele1_dps2"), Rf("Up_Cele2_dps2") },
        [OlderStat.DODGE] = new[] { Rf("Up_Dodge"), Rf("Up_Dodge_dps2") },
        [OlderStat.Crit] = new[] { Ri("Up_CRIT1"), Ri("Up_CRIT_dps2") },
    };

    public static IReadOnlyDictionary<OlderStat, BonusRead[]> EarthReads { get; } = new Dictionary<OlderStat, BonusRead[]>
    {
        [OlderStat.DEF] = new[] { Ri("Up_DEF1_elu"), Ri("Up_DEF2_elu"), Ri("Up_DEF3_elu"), Ri("Up_DEF1_blaster"), Ri("Up_DEF2_blaster"), Ri("Up_DEF1_destroyer") },
        [OlderStat.ENERGY_MAX] = new[] { Ri("Up_ENERGY1_elu"), Ri("Up_ENERGY1_blaster"), Ri("Up_ENERGY2_blaster"), Ri("Up_ENERGY1_destroyer") },
        [OlderStat.Speed] = new[]
        {
            Rf("Up_Speed1_elu"), Rf("Up_Speed2_elu"), Rf("Up_Speed3_elu"), Rf("Up_Speed1_blaster"), Rf("Up_Speed2_blaster"), Rf("Up_Speed1_destroyer"),
            Rf("Up_Speed2_destroyer"),
        },
        [OlderStat.STR] = new[]
        {
            Ri("Up_STR1_elu"), Ri("Up_STR2_elu"), Ri("Up_STR1_blaster"), Ri("Up_STR2_blaster"), Ri("Up_STR3_blaster"), Ri("Up_STR1_destroyer"),
            Ri("Up_STR2_destroyer"), Ri("Up_STR3_destroyer"), Ri("Up_STR4_destroyer"), Ri("Up_STR5_destroyer"),
        },
        [OlderStat.CELE] = new[]
        {
            Rf("Up_CELE1_elu"), Rf("Up_CELE2_elu"), Rf("Up_CELE1_blaster"), Rf("Up_CELE2_blaster"), Rf("Up_CELE1_destroyer"), Rf("Up_CELE2_destroyer"),
        },
        [OlderStat.DODGE] = new[] { Ri("Up_DODGE1_elu"), Rf("Up_DODGE2_elu"), Rf("Up_DODGE3_elu"), Rf("Up_DODGE4_elu") },
        [OlderStat.Crit] = new[]
        {
            Ri("Up_CRIT1_blaster"), Ri("Up_CRIT2_blaster"), Ri("Up_CRIT3_blaster"), Ri("Up_CRIT4_blaster"), Ri("Up_CRIT1_destroyer"), Ri("Up_CRIT2_destroyer"),
            Ri("Up_CRIT3_destroyer"), Ri("Up_CRIT4_destroyer"), Ri("Up_CRIT5_destroyer"),
        },
    };

    /// <summary>A new planet's base stats by type; "empty void" keeps mana where the others keep energy.</summary>
    public sealed record DefaultStats(int Hp, float Speed, int EnergyOrMana, int Def, int Str, float Cele, float Dodge, float Crit, int RegMana)
    {
        public string EnergyKey(string type) => type == PlanetTypes.EmptyVoid ? "Mana" : "Energy";
    }

    public static DefaultStats? DefaultsOf(string? type) => type switch
    {
        PlanetTypes.EyeOfGroll => new DefaultStats(70, 0.8f, 100, 13, 10, 1f, 4.5f, 1f, 1),
        PlanetTypes.CorruptedEarth => new DefaultStats(40, 1.8f, 120, 3, 14, 1.4f, 1.5f, 3f, 1),
        PlanetTypes.EmptyVoid => new DefaultStats(45, 1.4f, 135, 4, 17, 1.1f, 1f, 1f, 1),
        _ => null,
    };
}
