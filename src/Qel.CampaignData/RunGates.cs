namespace Qel.CampaignData;

/// <summary>
/// What the hub opens for a planet, by player level and the bosses beaten: the levels and the bosses a run may be
/// opened for. The hub shows its places by these rules and our server opens runs by them.
/// </summary>
public static class RunGates
{
    /// <summary>The player level each level needs (Level 1 is always open).</summary>
    private static readonly int[] LevelNeeds = { 0, 4, 8, 13, 18 };

    /// <summary>The boss each level needs beaten first, or null.</summary>
    private static readonly string?[] LevelAfter = { null, null, BossTable.Voral, BossTable.Mogron, BossTable.Maeritios };

    /// <summary>Whether the high-score row (levels 0–4, then the bosses) is open at this level with these bosses beaten.</summary>
    public static bool Opens(int row, int level, bool voral, bool mogron, bool maeritios)
    {
        bool Beaten(string? boss) => boss switch
        {
            null => true,
            BossTable.Voral => voral,
            BossTable.Mogron => mogron,
            BossTable.Maeritios => maeritios,
            _ => false,
        };
        if (row >= 0 && row < LevelTable.BossRows) return level >= LevelNeeds[row] && Beaten(LevelAfter[row]);
        if (row < 0 || row >= LevelTable.Rows.Count || BossTable.Named(LevelTable.Rows[row]) is not { } boss) return false;
        return level >= boss.MinLevel && Beaten(boss.After);
    }
}
