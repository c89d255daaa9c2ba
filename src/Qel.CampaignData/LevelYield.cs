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
/// warm-up) with every tick at the best planet's step; every enemy the level's waves can have released by then
/// (the level's own wave ticks run here as the game runs them, each roll's outcomes weighed; the eye of groll's top
/// bonus on every kill), the experience pick-ups its rolls can have given, and the prize token or the boss's bonus
/// once. What rolls decide is bounded where at most one honest run in 100,000 has more luck (<see cref="TailBound"/>).
/// The server refuses any bank or score above it.
/// </summary>
public static class LevelYield
{
    public const float LevelWarmUp = 48f, BossWarmUp = 17f, TickSeconds = 2f;

    /// <summary>The highest talent experience bonus a planet reaches (five ranks of 5).</summary>
    public const float TopExpBonus = 25f;

    /// <summary>What the eye of groll's top bonus makes of a kill's experience (the kill gives its bonus and 10 % more).</summary>
    public const double TopKillFactor = 1 + (TopExpBonus + 10) / 100.0;

    /// <summary>
    /// Seconds granted on top of a run's length for what its waves release: the opening request's own way (the
    /// scene's clock runs from before it), and on Level 1, whose two-player variant follows the host's clock, a
    /// partner's later start.
    /// </summary>
    public static double ClockSlack(int row) => row == 0 ? 10 : TickerSlack;

    /// <summary>Seconds granted to the ticker: each device ticks its own from its own start, so only the opening request's way.</summary>
    public const double TickerSlack = 5;

    /// <summary>
    /// The soonest a level's waves and pick-ups can start: they wait for the planet to be in play, which its start
    /// puts 16 s after it appears, then its identity, its stats and its bars (2 + 6 + 5 + 1.5 + 4 s).
    /// </summary>
    public const double SoonestInPlay = 34.5;

    /// <summary>
    /// Seconds within which a level's or a boss's opening asked again is the run first opened (nothing banked yet): the
    /// game asks again after a reply it waited 30 s for in vain and 2 s more, a level up to three times.
    /// </summary>
    public const double OpeningAskedAgainWithin = 70;

    /// <summary>The most any row is granted.</summary>
    public const double MostClockSlack = 10;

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
        var ticks = TicksBy(seconds + TickerSlack, IsBossRow(row) ? BossWarmUp : LevelWarmUp);
        return Math.Min(ticks, LevelTable.MaxScore(row));
    }

    /// <summary>The ticker's points by <paramref name="seconds"/> into a run whose ticker starts after <paramref name="warmUp"/>.</summary>
    public static int TicksBy(double seconds, double warmUp) => (int)Math.Floor(Math.Max(0, seconds - warmUp) / TickSeconds);

    /// <summary>The ticker's experience over its first <paramref name="score"/> points at the best planet's step.</summary>
    public static double Ticker(int row, int score)
    {
        var boss = IsBossRow(row) ? LevelTable.Rows[row] : null;
        double ticker = 0;
        for (var k = 1; k <= score; k++)
            ticker += boss == null
                ? Math.Max(TickerSteps.Level(row + 1, PlanetTypes.EyeOfGroll, k, 0, TopExpBonus), TickerSteps.Level(row + 1, PlanetTypes.EmptyVoid, k, 0, 0))
                : Math.Max(TickerSteps.Boss(boss, PlanetTypes.EyeOfGroll, k, 0, TopExpBonus), TickerSteps.Boss(boss, PlanetTypes.EmptyVoid, k, 0, 0));
        return ticker;
    }

    /// <summary>The most experience the row may bank in a run of <paramref name="seconds"/>.</summary>
    public static double MaxGain(int row, double seconds)
    {
        if (row < 0 || row >= LevelTable.Rows.Count || !(seconds >= 0)) return 0;
        var score = MaxScore(row, seconds);
        var ticker = Ticker(row, score);
        // Releases come with the time played itself, a partner's clock ahead; the prize token or the boss's bonus
        // only once the run could have reached its end or its shortest fight.
        var releasedBy = seconds + ClockSlack(row);
        var releases = IsBossRow(row) ? BossReleases.Of(LevelTable.Rows[row]).By(releasedBy) : Releases(row).By(releasedBy);
        var boss = IsBossRow(row) ? BossTable.Named(LevelTable.Rows[row]) : null;
        var end = boss == null
            ? score >= LevelTable.EndScore(row + 1) ? TickerSteps.TokenExp(row + 1) : 0
            : seconds >= boss.MinFightSeconds ? boss.Exp * TopKillFactor + boss.Bonus : 0;
        return ticker + releases + end;
    }

    /// <summary>What a run may bank once its end was taken: a level's prize token, a boss's bonus for no drop.</summary>
    public static double EndPrize(int row) =>
        row < 0 || row >= LevelTable.Rows.Count ? 0 : IsBossRow(row) ? BossTable.Named(LevelTable.Rows[row])!.Bonus : TickerSteps.TokenExp(row + 1);

    // Each level's table is built the first time a run of it needs it (a tenth of a second or so).
    private static readonly Lazy<ReleaseCurve>[] LevelCurves = LevelWaves.All.Select(w => new Lazy<ReleaseCurve>(() => ReleaseCurve.Of(w))).ToArray();

    /// <summary>What level row <paramref name="row"/>'s waves and pick-ups can release, by the moment of the run.</summary>
    public static ReleaseCurve Releases(int row) => LevelCurves[row].Value;
}

/// <summary>
/// What a level's waves and pick-up rolls release by each moment of a run: the level's wave ticks run as the game
/// runs them (from the planet's going into play, its period bands, its wave changes by the ticker's score), each
/// tick's outcomes and each pick-up roll. A level's bound at a moment is where the sum of those rolls so far passes
/// with a chance of at most one in 100,000 (<see cref="TailBound"/>), a boss level's ways each the same. Kills carry
/// the top talent bonus, pick-ups none.
/// </summary>
public sealed class ReleaseCurve
{
    private readonly double[] times, means, bounds;

    /// <summary>Each roll's outcomes bounded together (<see cref="TailBound"/>); rolls at one moment count together.</summary>
    private ReleaseCurve(List<(double T, Release[] Outcomes)> rolls)
    {
        rolls.Sort((a, b) => a.T.CompareTo(b.T));
        times = rolls.Select(r => r.T).ToArray();
        means = new double[rolls.Count];
        bounds = new double[rolls.Count];
        var tail = new TailBound();
        double m = 0;
        for (var i = 0; i < rolls.Count; i++)
        {
            m += rolls[i].Outcomes.Sum(o => o.Chance * o.Exp);
            (means[i], bounds[i]) = (m, tail.Add(rolls[i].Outcomes));
        }
        for (var i = rolls.Count - 2; i >= 0; i--)
            if (times[i] == times[i + 1]) (means[i], bounds[i]) = (means[i + 1], bounds[i + 1]);
    }

    /// <summary>A curve of rolls given as they come (boss levels).</summary>
    public static ReleaseCurve FromEvents(List<(double T, Release[] Outcomes)> rolls) => new(rolls);

    /// <summary>One roll's outcomes at <paramref name="t"/>, times <paramref name="factor"/>.</summary>
    public static (double T, Release[] Outcomes) Event(double t, IReadOnlyList<Release> outcomes, double factor) =>
        (t, outcomes.Select(o => o with { Exp = o.Exp * factor }).ToArray());

    /// <summary>The mean of what is released by <paramref name="seconds"/>: what a perfect player takes on an average run.</summary>
    public double MeanBy(double seconds) => At(seconds) is var i and >= 0 ? means[i] : 0;

    /// <summary>The bound on what is released by <paramref name="seconds"/>.</summary>
    public double By(double seconds) => At(seconds) is var i and >= 0 ? bounds[i] : 0;

    private int At(double seconds)
    {
        var i = Array.BinarySearch(times, seconds);
        return i >= 0 ? i : ~i - 1;
    }

    /// <summary>The game's wave ticks and pick-up rolls of a level, until its end score.</summary>
    public static ReleaseCurve Of(LevelWaves w)
    {
        var rolls = new List<(double, Release[])>();
        void Add(double t, Release[] o, double factor) => rolls.Add(Event(t, o, factor));
        int ScoreAt(double t) => LevelYield.TicksBy(t, LevelYield.LevelWarmUp);
        // The waves and the pick-up roll wait for the planet to be in play.
        double start = Math.Max(w.StartDelay, LevelYield.SoonestInPlay);
        // The pick-up roll, every 2 s from the waves' start while the score is below the end's last point.
        var coin = new[] { new Release(w.ExpPickUpChance, LevelWaves.CoinExp) };
        for (var t = start; ScoreAt(t) < w.EndScore; t += LevelWaves.PickUpEvery) Add(t, coin, 1);
        // The wave tick: its wait, its releases, then the wave changes the score reached (each 1 s later) and the bands.
        var at = start;
        var speed = w.StartSpeed;
        var wave = 1;
        var fired = new bool[w.Changes.Count];
        while (true)
        {
            at += speed;
            var s = ScoreAt(at);
            var o = w.Tick(wave, s, speed);
            at += w.TickWait(wave, speed);
            if (o.Length > 0) Add(at, o, LevelYield.TopKillFactor);
            if (s == 0 && w.ZeroScoreSpeed is { } zero) speed = zero;
            for (var i = 0; i < w.Changes.Count; i++)
            {
                if (s < w.Changes[i].Score || fired[i]) continue;
                fired[i] = true;
                at += 1;
                (wave, speed) = (w.Changes[i].Wave, w.Changes[i].Speed);
            }
            speed = w.Tune(s, speed);
            if (s >= w.EndScore) break;
        }
        return new ReleaseCurve(rolls);
    }
}

/// <summary>
/// A bound on a sum of independent rolls that the sum passes with a chance of at most <see cref="Chance"/>, rolls
/// added one by one. The sum's distribution is kept on a grid of <see cref="Grid"/> (each outcome rounded up, the
/// far tails folded inwards and upwards, so it only ever overstates the sum) and the bound is its quantile; for a
/// distribution too wide to keep, for each θ of a grid the sum passes (ln E[e^θS] + ln 1/chance) / θ at most that
/// often (Chernoff), and the lowest is kept. Never above every roll at its richest.
/// </summary>
public sealed class TailBound
{
    /// <summary>At most one honest run in 100,000 has luck beyond the bound.</summary>
    public const double Chance = 1e-5;

    /// <summary>The distribution's step (experience), and its most steps before the Chernoff bound takes over.</summary>
    public const double Grid = 0.05;
    private const int MostBins = 200_000;

    /// <summary>Mass beyond this chance's Chernoff bounds is not kept step by step: the low folds up, the high counts as past every bound.</summary>
    private const double Dropped = 1e-12;

    private static readonly double[] Thetas = Enumerable.Range(0, 120).Select(k => 0.002 * Math.Pow(1.07, k)).ToArray();
    private static readonly double Odds = Math.Log(1 / Chance), FarOdds = Math.Log(1 / Dropped);
    private readonly double[] logMgf = new double[Thetas.Length];
    private double most;
    /// <summary>The sum's chance by grid step, from step <see cref="low"/>; null once too wide.</summary>
    private double[]? dist = { 1 };
    private int low;
    private double past;

    /// <summary>Adds one roll (its outcomes; the rest of its chance gives nothing) and gives the bound so far.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public double Add(IReadOnlyList<Release> roll)
    {
        var chances = new double[roll.Count];
        var exps = new double[roll.Count];
        double none = 1, richest = 0;
        for (var o = 0; o < roll.Count; o++)
        {
            (chances[o], exps[o]) = (roll[o].Chance, roll[o].Exp);
            none -= chances[o];
            richest = Math.Max(richest, exps[o]);
        }
        most += richest;
        double bound = most, far = most;
        for (var j = 0; j < Thetas.Length; j++)
        {
            var th = Thetas[j];
            // ln Σ p e^(θx), kept finite by taking out the largest exponent.
            var top = th * richest;
            var sum = none * Math.Exp(-top);
            for (var o = 0; o < exps.Length; o++) sum += chances[o] * Math.Exp(th * exps[o] - top);
            logMgf[j] += top + Math.Log(sum);
            bound = Math.Min(bound, (logMgf[j] + Odds) / th);
            far = Math.Min(far, (logMgf[j] + FarOdds) / th);
        }
        if (dist == null) return bound;
        var high = (int)Math.Ceiling(far / Grid) + 1;
        if (high - low > MostBins)
        {
            dist = null;
            return bound;
        }
        var steps = exps.Select(e => (int)Math.Ceiling(e / Grid - 1e-9)).ToArray();
        var next = new double[high - low];
        for (var k = 0; k < dist.Length; k++)
        {
            var p = dist[k];
            if (p == 0) continue;
            if (none > 0)
            {
                if (k < next.Length) next[k] += p * none;
                else past += p * none;
            }
            for (var o = 0; o < steps.Length; o++)
            {
                var at = k + steps[o];
                if (at < next.Length) next[at] += p * chances[o];
                else past += p * chances[o];
            }
        }
        // The lowest sums, of no weight for the tail, fold up into the first step kept.
        var cut = 0;
        for (double below = 0; cut < next.Length - 1 && below + next[cut] < Dropped; cut++) below += next[cut];
        if (cut > 0)
        {
            next[cut] += next.Take(cut).Sum();
            next = next[cut..];
            low += cut;
        }
        dist = next;
        // The quantile: the lowest total the sum passes at most that often.
        var above = past;
        var q = dist.Length - 1;
        while (q > 0 && above + dist[q] <= Chance) above += dist[q--];
        return above > Chance ? bound : Math.Min(bound, (low + q) * Grid);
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
