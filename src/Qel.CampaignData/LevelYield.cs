namespace Qel.CampaignData;

/// <summary>
/// The score tickers' experience steps, shared by the game that ticks them and the server that bounds what a run
/// may bank: a step by level (or boss), planet type and score band; an eye of groll adds a tenth of its bonus on it.
/// </summary>
public static class TickerSteps
{
    /// <summary>The experience after one tick of level <paramref name="level"/>.</summary>
    public static float Level(int level, string? planetType, int score, float exp, float bonus)
    {
        if (planetType == PlanetTypes.EyeOfGroll)
        {
            var a = LevelGroll(level, score);
            return (exp + a) + ((bonus + a) / 100f) * 10f;
        }
        return exp + LevelOther(level, score);
    }

    /// <summary>The experience after one tick of a boss level.</summary>
    public static float Boss(string boss, string? planetType, int score, float exp, float bonus)
    {
        if (planetType == PlanetTypes.EyeOfGroll)
        {
            var a = BossGroll(boss, score);
            return (exp + a) + ((bonus + a) / 100f) * 10f;
        }
        return exp + BossOther(boss, score);
    }

    private static int Band(int s) => s <= 30 ? 0 : s <= 55 ? 1 : s <= 85 ? 2 : 3;

    private static readonly float[][] OtherLevelSteps =
    {
        new[] { 0.01f, 0.015f, 0.02f, 0.035f }, new[] { 0.03f, 0.04f, 0.045f, 0.065f }, new[] { 0.04f, 0.05f, 0.065f, 0.08f },
        new[] { 0.052f, 0.065f, 0.075f, 0.09f }, new[] { 0.07f, 0.075f, 0.085f, 1.0f },
    };

    private static float LevelOther(int level, int s) => level is >= 1 and <= 5 ? OtherLevelSteps[level - 1][Band(s)] : 0;

    private static float LevelGroll(int level, int s) => level switch
    {
        1 => s <= 30 ? 0.1f : s <= 55 ? 0.2f : s <= 85 ? 0.3f : 0.4f,
        2 => s <= 30 ? 0.3f : s <= 55 ? 0.4f : s <= 85 ? 0.5f : 0.6f,
        3 => s <= 30 ? 0.4f : s <= 55 ? 0.5f : s <= 85 ? 0.7f : 0.9f,
        4 => s <= 50 ? 0.7f : s <= 80 ? 1.0f : s <= 110 ? 1.5f : 2.5f,
        5 => s <= 40 ? 1.0f : s <= 90 ? 2.0f : s <= 120 ? 3.0f : 4.2f,
        _ => 0,
    };

    private static float BossOther(string boss, int s) => (boss switch
    {
        BossTable.Voral => new[] { 0.03f, 0.04f, 0.045f, 0.065f },
        BossTable.Mogron => new[] { 0.04f, 0.05f, 0.065f, 0.08f },
        BossTable.Maeritios => new[] { 0.052f, 0.065f, 0.075f, 0.09f },
        _ => new[] { 0.07f, 0.075f, 0.085f, 1.0f },
    })[Band(s)];

    private static float BossGroll(string boss, int s) => boss switch
    {
        BossTable.Voral => s <= 30 ? 0.6f : s <= 55 ? 0.8f : s <= 85 ? 1.0f : 1.4f,
        BossTable.Mogron => s <= 30 ? 0.8f : s <= 70 ? 0.9f : s <= 99 ? 1.2f : 2.0f,
        BossTable.Maeritios => s <= 30 ? 0.9f : s <= 55 ? 1.0f : s <= 85 ? 2.0f : 3.5f,
        _ => s <= 30 ? 2.0f : s <= 55 ? 3.5f : s <= 85 ? 4.0f : 6.0f,
    };

    /// <summary>The experience of level n's prize token.</summary>
    public static int TokenExp(int level) => level switch { 2 => 17, 3 => 26, 4 => 34, 5 => 40, _ => 10 };
}

/// <summary>
/// The most a run can honestly yield by the time it has lasted: the ticker's pace (a point every 2 s after its
/// warm-up) with every tick at the best planet's step, a kill of the level's richest enemy every second with the
/// eye of groll's top bonus on it, a bonus pick-up every 5 s, and the prize token or the no-drop boss bonus. The
/// server refuses any bank or score above it; a perfect player stays below.
/// </summary>
public static class LevelYield
{
    public const float LevelWarmUp = 48f, BossWarmUp = 17f, TickSeconds = 2f;

    /// <summary>The highest talent experience bonus a planet reaches (five ranks of 5).</summary>
    public const float TopExpBonus = 25f;

    /// <summary>Seconds granted to the ticker's pace on top of a run's length: the request's own way, and a partner's clock sent over.</summary>
    public const double ClockSlack = 30;

    public const double KillsPerSecond = 1, PickUpEvery = 5, PickUpExp = 11;

    /// <summary>How long a run stays open: a level played slowly, paused, and some.</summary>
    public static readonly TimeSpan OpenFor = TimeSpan.FromHours(2);

    /// <summary>Seconds an honest run's end may come before <see cref="ShortestRun"/> by our server's clock: the requests' own way.</summary>
    public const double EndSlack = 5;

    /// <summary>The shortest honest run of a row: a level's ticker to its end score, a boss's shortest fight.</summary>
    public static double ShortestRun(int row)
    {
        if (row < 0 || row >= LevelTable.Rows.Count) return double.PositiveInfinity;
        return IsBossRow(row) ? BossTable.Named(LevelTable.Rows[row])!.MinFightSeconds : LevelWarmUp + TickSeconds * LevelTable.EndScore(row + 1);
    }

    /// <summary>The longest a row's play goes on: a level's ticker to its end score, a boss's to its top score.</summary>
    public static double LongestRun(int row) =>
        (IsBossRow(row) ? BossWarmUp : LevelWarmUp) + TickSeconds * LevelTable.MaxScore(row) + ClockSlack;

    /// <summary>The richest kill of each level and boss row (the row of <see cref="LevelTable.Rows"/>).</summary>
    private static readonly float[] RichestKill = { 4, 5, 9, 14, 7, 60, 90, 110, 150 };

    public static bool IsBossRow(int row) => row >= LevelTable.BossRows;

    /// <summary>The row of a run key ("LV1" … "NAESAL"), or −1.</summary>
    public static int RowOf(string? key)
    {
        for (var i = 0; i < LevelTable.Rows.Count; i++)
            if (LevelTable.Rows[i] == key) return i;
        return -1;
    }

    /// <summary>The highest score the row's ticker shows <paramref name="seconds"/> into the run.</summary>
    public static int MaxScore(int row, double seconds)
    {
        if (row < 0 || row >= LevelTable.Rows.Count) return 0;
        var warm = IsBossRow(row) ? BossWarmUp : LevelWarmUp;
        var ticks = (int)Math.Floor(Math.Max(0, seconds + ClockSlack - warm) / TickSeconds);
        return Math.Min(ticks, LevelTable.MaxScore(row));
    }

    /// <summary>The most experience the row may bank in a run of <paramref name="seconds"/>.</summary>
    public static double MaxGain(int row, double seconds)
    {
        if (row < 0 || row >= LevelTable.Rows.Count || !(seconds >= 0)) return 0;
        var score = MaxScore(row, seconds);
        var boss = IsBossRow(row) ? LevelTable.Rows[row] : null;
        double ticker = 0;
        for (var k = 1; k <= score; k++)
            ticker += boss == null
                ? Math.Max(TickerSteps.Level(row + 1, PlanetTypes.EyeOfGroll, k, 0, TopExpBonus), TickerSteps.Level(row + 1, PlanetTypes.EmptyVoid, k, 0, 0))
                : Math.Max(TickerSteps.Boss(boss, PlanetTypes.EyeOfGroll, k, 0, TopExpBonus), TickerSteps.Boss(boss, PlanetTypes.EmptyVoid, k, 0, 0));
        // Kills and pick-ups come with the time played itself; the prize token or the boss's bonus only once the run
        // could have reached its end or its shortest fight. So a run opened again and again earns nothing at once.
        var kills = RichestKill[row] * (1 + (TopExpBonus + 10) / 100.0) * KillsPerSecond * seconds;
        var pickUps = Math.Floor(seconds / PickUpEvery) * PickUpExp;
        var end = boss == null
            ? score >= LevelTable.EndScore(row + 1) ? TickerSteps.TokenExp(row + 1) : 0
            : seconds >= BossTable.Named(boss)!.MinFightSeconds ? BossTable.Named(boss)!.Bonus : 0;
        return ticker + kills + pickUps + end;
    }
}

/// <summary>
/// The draw a run's seed gives: the same seed gives the same whole numbers on every device and on the server
/// (a SplitMix64 sequence, not the runtime's random, whose sequence is not promised).
/// </summary>
public sealed class SeededDraw
{
    private ulong state;

    public SeededDraw(int seed) => state = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);

    private ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from <paramref name="a"/> to <paramref name="b"/>, both included.</summary>
    public int Range(int a, int b) => b <= a ? a : a + (int)(Next() % (ulong)(b - a + 1));

    /// <summary>The items of <paramref name="table"/> that drop for <paramref name="seed"/>, in slot order.</summary>
    public static IReadOnlyList<string> Drops(LootTable table, int seed)
    {
        var rolled = table.Roll(new SeededDraw(seed).Range);
        return table.Entries.Where(e => rolled[e.Slot - 1]).OrderBy(e => e.Slot).Select(e => e.Item).ToList();
    }
}
