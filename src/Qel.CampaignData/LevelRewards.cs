namespace Qel.CampaignData;

/// <summary>What reaching a player level earns: free ability, stat and talent points, as the panel shows and the server credits.</summary>
public readonly record struct LevelReward(int Ability, int Stats, int Talent);

/// <summary>
/// The points of each level reached, 1 to 21. The server credits them once, when it records the level; the level-end
/// panel shows the same numbers. Levels 2–11 give 1 ability point, 6–18 5 stat points and 7–20 2 talent points; the
/// other counts are the panel's fixed ones (2 and then 3 ability points from 12 and 15, 9 stat points from 19, 1 talent
/// point at 4–6 and 4 at 21).
/// </summary>
public static class LevelRewards
{
    /// <summary>Index: the level reached; index 0 is never reached and earns nothing.</summary>
    private static readonly LevelReward[] ByLevel =
    {
        new(0, 0, 0),
        new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 0, 1), new(1, 0, 1), new(1, 5, 1), new(1, 5, 2), new(1, 5, 2),
        new(1, 5, 2), new(1, 5, 2), new(1, 5, 2), new(2, 5, 2), new(2, 5, 2), new(2, 5, 2), new(3, 5, 2), new(3, 5, 2),
        new(3, 5, 2), new(3, 5, 2), new(3, 9, 2), new(3, 9, 2), new(3, 9, 4),
    };

    /// <summary>The points of level <paramref name="level"/>; nothing outside 1–21.</summary>
    public static LevelReward For(int level) => level is >= 1 and <= LevelCurve.TopLevel ? ByLevel[level] : default;

    /// <summary>The experience in all that a planet needs to stand at <paramref name="level"/>: L(0) + … + L(level − 1).</summary>
    public static double TotalFor(int level)
    {
        double sum = 0;
        for (var k = 0; k < level && k < LevelCurve.Steps.Count; k++) sum += LevelCurve.Steps[k];
        return sum;
    }
}
