namespace Qel.CampaignData;

/// <summary>A planet type's base stats, as our server serves them before any talent, point or item.</summary>
public sealed record BaseStats(int Hp, float Speed, int Energy, int Def, int Str, float Cele, float Dodge, float Crit, int RegMana, int RegHp);

/// <summary>The public base stats of each planet type. Health regeneration is ours: the others are the defaults every planet starts from.</summary>
public static class BaseStatTable
{
    private static readonly Dictionary<string, BaseStats> ByType = new(StringComparer.Ordinal)
    {
        [PlanetTypes.EyeOfGroll] = new(70, 0.8f, 100, 13, 10, 1f, 4.5f, 1f, 1, 2),
        [PlanetTypes.CorruptedEarth] = new(40, 1.8f, 120, 3, 14, 1.4f, 1.5f, 3f, 1, 1),
        [PlanetTypes.EmptyVoid] = new(45, 1.4f, 135, 4, 17, 1.1f, 1f, 1f, 1, 1),
    };

    public static BaseStats? For(string? planetType) => planetType != null && ByType.TryGetValue(planetType, out var s) ? s : null;

    /// <summary>The ten base reads in the order the match start makes them, with the form value each reply carries.</summary>
    public static IReadOnlyList<string> ReadOrder { get; } = Array.AsReadOnly(new[] { "HP", "SPEED", "ENERGY", "DEF", "STR", "CELE", "DODGE", "CRIT", "REG_MANA", "REG_HP" });

    /// <summary>A base read's reply text: whole numbers plain, decimals with ".".</summary>
    public static string? Reply(string? planetType, string stat)
    {
        if (For(planetType) is not { } s) return null;
        string I(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        return stat switch
        {
            "HP" => I(s.Hp), "SPEED" => F(s.Speed), "ENERGY" => I(s.Energy), "DEF" => I(s.Def), "STR" => I(s.Str),
            "CELE" => F(s.Cele), "DODGE" => F(s.Dodge), "CRIT" => F(s.Crit), "REG_MANA" => I(s.RegMana), "REG_HP" => I(s.RegHp),
            _ => null,
        };
    }
}

/// <summary>The player-level curve and what a level may earn.</summary>
public static class LevelCurve
{
    /// <summary>Element k: the experience level k needs to reach level k + 1.</summary>
    public static IReadOnlyList<int> Steps { get; } = Array.AsReadOnly(new[]
    {
        265, 510, 770, 900, 1100, 1360, 1520, 1700, 1995, 2220, 2690,
        3210, 3870, 4300, 5175, 6000, 6900, 7480, 8100, 8300, 8600, 9999,
    });

    public const int TopLevel = 21;

    /// <summary>The level a total reaches on the curve (0 to 21).</summary>
    public static int LevelOf(double total)
    {
        var level = 0;
        var rest = total;
        while (level < TopLevel && rest >= Steps[level])
        {
            rest -= Steps[level];
            level++;
        }
        return level;
    }

    public static string Wire => string.Join(",", Steps);
}

/// <summary>The campaign levels' end scores and high-score fields.</summary>
public static class LevelTable
{
    /// <summary>Level n's end score (n from 1 to 5).</summary>
    public static int EndScore(int level) => level switch { 1 => 190, 2 => 160, 3 => 160, 4 => 260, 5 => 170, _ => 0 };

    /// <summary>The level of a scene name ("Level1", "Level1_online" → 1), 0 for no level.</summary>
    public static int OfScene(string? scene) => scene switch
    {
        "Level1" or "Level1_online" => 1, "Level2" => 2, "Level3" => 3, "Level4" => 4, "Level5" => 5, _ => 0,
    };

    private static readonly string[] Suffix = { "groll", "earth", "empty" };

    /// <summary>The nine high-score rows in reply order: levels 1 to 5, then the four bosses.</summary>
    public static IReadOnlyList<string> Rows { get; } = Array.AsReadOnly(new[] { "LV1", "LV2", "LV3", "LV4", "LV5", "VORAL", "MOGRON", "MAERITIOS", "NAESAL" });

    /// <summary>The best score a row can hold: a level's end score; a boss level's ticker is bounded the same way.</summary>
    public static int MaxScore(int row) => row < 5 ? EndScore(row + 1) : BossMaxScore;

    public const int BossMaxScore = 999;

    /// <summary>Rows from this one on are the bosses'.</summary>
    public const int BossRows = 5;

    /// <summary>The server field of a row and planet type ("Highscore_LV1_groll"), or null for an unknown type.</summary>
    public static string? Field(int row, string? planetType)
    {
        var t = TypeIndex(planetType);
        return t < 0 ? null : "Highscore_" + Rows[row] + "_" + Suffix[t];
    }

    /// <summary>0 "eye of groll", 1 "corrupted earth", 2 "empty void", −1 for any other text.</summary>
    public static int TypeIndex(string? planetType) => planetType switch
    {
        PlanetTypes.EyeOfGroll => 0, PlanetTypes.CorruptedEarth => 1, PlanetTypes.EmptyVoid => 2, _ => -1,
    };

    /// <summary>The stored key of a row ("Highscore_LV1").</summary>
    public static string Key(int row) => "Highscore_" + Rows[row];
}

/// <summary>
/// A boss as both sides know it: its name on the wire, its stats read ("0,HP,DANNO,exp"), the hub's gate (the boss
/// before it and a player level), and the ticker's bonus after a boss without loot.
/// </summary>
public sealed record BossStats(string Name, string Function, int Hp, int Danno, int Exp, string? After, int MinLevel, int Bonus)
{
    /// <summary>
    /// The shortest fight our server believes, by its own clock: the boss's soonest fall at the best planet's pace
    /// and the wait before its win is told, less the requests' way.
    /// </summary>
    public double MinFightSeconds => BossFightModel.ShortestFight(Name);

    /// <summary>Whether its win is reported to our server (Naesal's stays on the device).</summary>
    public bool Reported => Name != BossTable.Naesal;
}

public static class BossTable
{
    public const string Voral = "VORAL", Mogron = "MOGRON", Maeritios = "MAERITIOS", Naesal = "NAESAL";

    /// <summary>A long fight in ticks of 2 s: 20 minutes.</summary>
    public const int LongFightTicks = 600;

    public static IReadOnlyList<BossStats> All { get; } = Array.AsReadOnly(new BossStats[]
    {
        new(Voral, "Get_VORAL_STATS", 1500, 20, 60, null, 6, 0),
        new(Mogron, "Get_MOGRON_STATS", 2200, 25, 90, Voral, 10, 70),
        new(Maeritios, "Get_MAE_STATS", 600, 30, 110, Mogron, 15, 80),
        new(Naesal, "Get_NAE_STATS", 3600, 35, 150, Maeritios, 20, 100),
    });

    public static BossStats? Named(string? name) => All.FirstOrDefault(b => b.Name == name);

    /// <summary>The reply "0,HP,DANNO,exp".</summary>
    public static string Reply(BossStats b) => $"0,{b.Hp},{b.Danno},{b.Exp}";
}
