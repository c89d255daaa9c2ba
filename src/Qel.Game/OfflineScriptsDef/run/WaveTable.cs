namespace Qel.Game;

/// <summary>What one pick of a spawn step places.</summary>
public enum WaveSpawn
{
    Nothing,
    Small,
    Medium,
    Large,
    /// <summary>A small asteroid at the x of each of the first five members of the galaxy's row 1, 2 or 3.</summary>
    Row1,
    Row2,
    Row3,
}

/// <summary>One outcome of a spawn draw: taken for draws up to <see cref="UpTo"/>, placed only when at least
/// <see cref="MinSmallQueued"/> small asteroids wait in their queue.</summary>
public readonly record struct SpawnPick(int UpTo, WaveSpawn Spawn, int MinSmallQueued = 0);

/// <summary>
/// The spawn step of one wave kind. With a <see cref="DrawTop"/>, n := integer 0 … DrawTop (kept in the manager's
/// <c>NumeroRandom</c>) and the first pick whose top is not below n is placed; without one, the only pick is placed.
/// </summary>
public sealed record WaveSpawnStep(int Wave, int? DrawTop, IReadOnlyList<SpawnPick> Picks)
{
    public static WaveSpawnStep Always(int wave, WaveSpawn spawn) => new(wave, null, new[] { new SpawnPick(0, spawn) });
}

/// <summary>The interval floor from a score on.</summary>
public readonly record struct ScoreFloor(int FromScore, float Floor);

/// <summary>
/// One cell of a cadence table. With a <see cref="StepAbove"/> c: while <c>Speed</c> is above c (or at it, when
/// <see cref="StepAtLimit"/>) each step takes <c>randomSpeedMinus</c> off once, otherwise <c>Speed</c> := the floor.
/// Without one: <c>Speed</c> := the floor at every step. The floor is that of the last row whose score the run has reached.
/// </summary>
public sealed record CadenceCell(float? StepAbove, bool StepAtLimit, IReadOnlyList<ScoreFloor> Floors)
{
    public float FloorFor(int score)
    {
        var floor = Floors[0].Floor;
        foreach (var f in Floors)
            if (score >= f.FromScore) floor = f.Floor;
        return floor;
    }

    public float Next(float speed, float minus, int score)
    {
        if (StepAbove is float c && (StepAtLimit ? speed >= c : speed > c)) return speed - minus;
        return FloorFor(score);
    }
}

/// <summary>Where the gravity bands of a cadence row end: low up to <see cref="LowTop"/> (inclusive when
/// <see cref="LowTopIncluded"/>), mid up to and including <see cref="MidTop"/>, high above.</summary>
public readonly record struct GravityBands(float LowTop, bool LowTopIncluded, float MidTop)
{
    /// <summary>Low below 0.26, mid from 0.26 to 0.57, high above.</summary>
    public static GravityBands Default => new(0.26f, false, 0.57f);

    /// <summary>0 low, 1 mid, 2 high.</summary>
    public int BandOf(float g) => (LowTopIncluded ? g <= LowTop : g < LowTop) ? 0 : g <= MidTop ? 1 : 2;
}

/// <summary>The cadence of some wave kinds: one cell per gravity band.</summary>
public sealed record CadenceRow(IReadOnlyList<int> Waves, GravityBands Bands, CadenceCell Low, CadenceCell Mid, CadenceCell High)
{
    public CadenceCell CellFor(float gravity) => Bands.BandOf(gravity) switch { 0 => Low, 1 => Mid, _ => High };
}

/// <summary>
/// A galaxy's wave routine as data: the spawn step of each wave kind, the cadence rows in the galaxy's order
/// (first row naming an active wave wins), the default x of its three rows of spawn points (used when the scene
/// wires none) and whether the routine ends when <c>lose</c> is set (else when the planet is no longer alive).
/// </summary>
public sealed record WaveTable(
    string Galaxy,
    IReadOnlyList<WaveSpawnStep> Spawns,
    IReadOnlyList<CadenceRow> Cadence,
    IReadOnlyList<IReadOnlyList<float>> RowXs,
    bool EndsOnLose)
{
    public WaveSpawnStep? SpawnFor(int wave)
    {
        foreach (var s in Spawns)
            if (s.Wave == wave) return s;
        return null;
    }

    // ---- helpers that keep the rows below close to how the galaxy data reads ----

    /// <summary>"a / s1: b / s2: c …": a below s1, b from s1, …</summary>
    private static ScoreFloor[] F(float first, params (int From, float Floor)[] rest)
    {
        var floors = new ScoreFloor[rest.Length + 1];
        floors[0] = new ScoreFloor(0, first);
        for (var i = 0; i < rest.Length; i++) floors[i + 1] = new ScoreFloor(rest[i].From, rest[i].Floor);
        return floors;
    }

    /// <summary>"&gt; c ↓; floors".</summary>
    private static CadenceCell Above(float c, ScoreFloor[] floors) => new(c, false, floors);

    /// <summary>"≥ c ↓; floors".</summary>
    private static CadenceCell AtLeast(float c, ScoreFloor[] floors) => new(c, true, floors);

    /// <summary>A floor alone.</summary>
    private static CadenceCell Floor(ScoreFloor[] floors) => new(null, false, floors);

    // ---- the galaxies ----

    /// <summary>Galaxy 1 ("Level1_Infinite").</summary>
    public static WaveTable Galaxy1 { get; } = new(
        "Level1_Infinite",
        new[]
        {
            new WaveSpawnStep(1, 10, new SpawnPick[] { new(7, WaveSpawn.Small), new(9, WaveSpawn.Medium), new(10, WaveSpawn.Large) }),
            new WaveSpawnStep(2, 12, new SpawnPick[] { new(3, WaveSpawn.Row1, 5), new(8, WaveSpawn.Row2, 6), new(12, WaveSpawn.Row3, 6) }),
            WaveSpawnStep.Always(3, WaveSpawn.Large),
            WaveSpawnStep.Always(4, WaveSpawn.Medium),
            WaveSpawnStep.Always(5, WaveSpawn.Small),
        },
        new[]
        {
            new CadenceRow(new[] { 1, 5 }, GravityBands.Default,
                AtLeast(1.5f, F(1.4f, (71, 1.3f), (191, 1.2f), (501, 1.1f), (1000, 1.0f))),
                Above(1.5f, F(0.8f, (76, 0.7f), (171, 0.6f), (616, 0.5f))),
                Floor(F(0.6f, (239, 0.4f), (701, 0.3f)))),
            new CadenceRow(new[] { 4 }, GravityBands.Default,
                AtLeast(2f, F(1.6f, (71, 1.5f), (341, 1.3f), (667, 1.2f), (1000, 1.1f))),
                Above(1.2f, F(0.8f, (76, 0.7f), (201, 0.6f), (616, 0.5f))),
                Floor(F(0.8f, (239, 0.7f), (701, 0.5f)))),
            new CadenceRow(new[] { 2 }, GravityBands.Default,
                Above(4f, F(2.0f, (78, 1.8f), (201, 1.6f), (624, 1.3f), (994, 1.2f))),
                Above(2f, F(1.5f)),
                Floor(F(1.4f, (266, 1.2f), (901, 1.0f)))),
            new CadenceRow(new[] { 3 }, new GravityBands(0.25f, true, 0.6f),
                AtLeast(10f, F(5.0f, (93, 4.6f), (300, 4.2f), (889, 3.8f))),
                AtLeast(2.2f, F(1.9f, (241, 1.5f), (651, 1.2f))),
                Floor(F(1.5f, (241, 1.3f), (651, 1.1f)))),
        },
        // Three rows across the field, each a little different, at least five members (the rows need five).
        new IReadOnlyList<float>[]
        {
            new[] { -150f, -75f, 0f, 75f, 150f },
            new[] { -140f, -80f, -20f, 40f, 100f, 150f },
            new[] { -100f, -40f, 20f, 80f, 140f, -150f },
        },
        EndsOnLose: true);
}
