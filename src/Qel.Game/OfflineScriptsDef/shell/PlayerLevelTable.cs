namespace Qel.Game;

/// <summary>
/// The Infinite player levels: the EXP needed to leave each level. The home reads it for the account's
/// progress and the end-of-run EXP bar fills against it. Read-only, so no reader can change another's table.
/// </summary>
public static class PlayerLevelTable
{
    /// <summary>EXP needed to leave level i (index = the current level).</summary>
    public static readonly IReadOnlyList<float> levelsExp = Array.AsReadOnly(new[]
    {
        180f, 290f, 386f, 462f, 790f, 991f, 1293f, 1591f, 1695f, 1791f, 1943f, 2060f, 2292f, 2553f, 2642f, 3090f,
    });

    /// <summary>The need of a level; a stored level outside the table reads as its nearest end.</summary>
    public static float NeedOf(int level) => levelsExp[Math.Clamp(level, 0, levelsExp.Count - 1)];
}
