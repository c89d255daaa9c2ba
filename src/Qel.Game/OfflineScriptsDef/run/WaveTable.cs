using System.Numerics;

namespace Qel.Game;

/// <summary>What one pick of a spawn step places. The single asteroids and the rows are placed by the run manager
/// itself; the formations of one galaxy (marked) by that galaxy's manager.</summary>
public enum WaveSpawn
{
    Nothing,
    Small,
    Medium,
    Large,
    /// <summary>A small asteroid at the x of each of the first five members of the pick's group.</summary>
    Row,
    /// <summary>A small asteroid at the (x, y) of every member of the pick's group but a gap of three
    /// (one time in 20 a gap of <see cref="SpawnPick.RareGap"/>) from a random member on.</summary>
    GapRow,
    /// <summary>A small asteroid at every member of the pick's group, the whole row shifted by a random −76 … 75.</summary>
    ShiftedRow,
    /// <summary>As <see cref="ShiftedRow"/>, each member a medium asteroid one time in three.</summary>
    MixedShiftedRow,
    /// <summary>Galaxy 2: seven small asteroids pushed sideways by a swinging force.</summary>
    SwingFormation,
    /// <summary>Galaxy 2: a diagonal of four small asteroids, rising or falling, sometimes shifted left.</summary>
    SweepFormation,
    /// <summary>Galaxy 2: a couple of small asteroids, horizontal or vertical by a second draw.</summary>
    RandomCouple,
    /// <summary>Galaxy 2: a couple of small asteroids, horizontal when the cycle's coin said so.</summary>
    FlagCouple,
    /// <summary>Galaxy 3: a vertical couple of small asteroids, each turned at random.</summary>
    TurnedCouple,
    /// <summary>Galaxy 3: two medium asteroids lying on their side, randomly mirrored, and maybe a small one.</summary>
    TwoLines,
    /// <summary>Galaxy 3: the first members of one of the premade groups of medium asteroids.</summary>
    PremadeGroup,
}

/// <summary>One outcome of a spawn draw: taken for draws up to <see cref="UpTo"/>, placed only when at least
/// <see cref="MinSmallQueued"/> small and <see cref="MinLargeQueued"/> large asteroids wait in their queues.</summary>
public readonly record struct SpawnPick(int UpTo, WaveSpawn Spawn, int MinSmallQueued = 0, string? Group = null, int MinLargeQueued = 0, int RareGap = 3);

/// <summary>
/// The spawn step of one wave kind. With a <see cref="DrawTop"/>, n := integer 0 … DrawTop (kept in the manager's
/// <c>NumeroRandom</c>) and the first pick whose top is not below n is placed; with <see cref="DrawOverGroup"/> the
/// top is that group's member count − 1; with neither, the only pick is placed.
/// </summary>
public sealed record WaveSpawnStep(int Wave, int? DrawTop, IReadOnlyList<SpawnPick> Picks, string? DrawOverGroup = null)
{
    public static WaveSpawnStep Always(int wave, WaveSpawn spawn, string? group = null, int rareGap = 3) =>
        new(wave, null, new[] { new SpawnPick(0, spawn, Group: group, RareGap: rareGap) });
}

/// <summary>The interval floor from a score on.</summary>
public readonly record struct ScoreFloor(int FromScore, float Floor);

/// <summary>
/// One cell of a cadence table. With a <see cref="StepAbove"/> c: while <c>Speed</c> is above c (or at it, when
/// <see cref="StepAtLimit"/>) each step takes <see cref="StepTimes"/> × <c>randomSpeedMinus</c> off once, otherwise
/// <c>Speed</c> := the floor. Without one: <c>Speed</c> := the floor at every step. The floor is that of the last row
/// whose score the run has reached.
/// </summary>
public sealed record CadenceCell(float? StepAbove, bool StepAtLimit, IReadOnlyList<ScoreFloor> Floors, float StepTimes = 1f)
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
        if (StepAbove is float c && (StepAtLimit ? speed >= c : speed > c)) return speed - StepTimes * minus;
        return FloorFor(score);
    }
}

/// <summary>Where the gravity bands of a cadence row end: low up to <see cref="LowTop"/> (inclusive when
/// <see cref="LowTopIncluded"/>), mid up to and including <see cref="MidTop"/>, high above.</summary>
public readonly record struct GravityBands(float LowTop, bool LowTopIncluded, float MidTop)
{
    /// <summary>Low below 0.26, mid from 0.26 to 0.57, high above.</summary>
    public static GravityBands Default => new(0.26f, false, 0.57f);

    /// <summary>Low up to and including <paramref name="lowTop"/>, mid up to and including <paramref name="midTop"/>.</summary>
    public static GravityBands UpTo(float lowTop, float midTop) => new(lowTop, true, midTop);

    /// <summary>Two bands only: low up to and including <paramref name="lowTop"/>, then mid for good.</summary>
    public static GravityBands TwoBands(float lowTop) => new(lowTop, true, float.PositiveInfinity);

    /// <summary>0 low, 1 mid, 2 high.</summary>
    public int BandOf(float g) => (LowTopIncluded ? g <= LowTop : g < LowTop) ? 0 : g <= MidTop ? 1 : 2;
}

/// <summary>The cadence of some wave kinds: one cell per gravity band.</summary>
public sealed record CadenceRow(IReadOnlyList<int> Waves, GravityBands Bands, CadenceCell Low, CadenceCell Mid, CadenceCell High)
{
    public CadenceCell CellFor(float gravity) => Bands.BandOf(gravity) switch { 0 => Low, 1 => Mid, _ => High };
}

/// <summary>One member of a group of spawn points: its local position and turn.</summary>
public readonly record struct GroupPoint(float X, float Y, float RotZ = 0f);

/// <summary>
/// A galaxy's wave routine as data: the spawn step of each wave kind, the cadence rows in the galaxy's order
/// (first row naming an active wave wins), the formations set at construction, the default members of the groups of
/// spawn points (used when the scene wires none), and how the routine runs: a loop that ends when <c>lose</c> is set
/// (<see cref="EndsOnLose"/>) or when the planet dies, or a chain that restarts itself by name (<see cref="Chain"/>);
/// <see cref="FlipAfterStep"/> mirrors the last spawn after every step; <see cref="DarkMatterOneIn"/> &gt; 0 first
/// drops the galaxy's dark matter one step in that many.
/// </summary>
public sealed record WaveTable(
    string Galaxy,
    IReadOnlyList<WaveSpawnStep> Spawns,
    IReadOnlyList<CadenceRow> Cadence,
    IReadOnlyDictionary<string, IReadOnlyList<GroupPoint>> Groups,
    bool EndsOnLose,
    bool Chain = false,
    bool FlipAfterStep = false,
    int DarkMatterOneIn = 0,
    IReadOnlyDictionary<string, IReadOnlyList<Vector2>>? Formations = null)
{
    public WaveSpawnStep? SpawnFor(int wave)
    {
        foreach (var s in Spawns)
            if (s.Wave == wave) return s;
        return null;
    }

    public IReadOnlyList<Vector2> Formation(string name) =>
        Formations != null && Formations.TryGetValue(name, out var f) ? f : Array.Empty<Vector2>();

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

    private static CadenceRow Row(int[] waves, CadenceCell low, CadenceCell mid, CadenceCell high) => new(waves, GravityBands.Default, low, mid, high);

    private static WaveSpawnStep Draw(int wave, int top, params SpawnPick[] picks) => new(wave, top, picks);

    private static IReadOnlyList<GroupPoint> Line(float y, params float[] xs) => xs.Select(x => new GroupPoint(x, y)).ToArray();

    private static IReadOnlyList<Vector2> P(params (float X, float Y)[] points) => points.Select(p => new Vector2(p.X, p.Y)).ToArray();

    private static readonly SpawnPick[] SmallMediumLarge = { new(7, WaveSpawn.Small), new(9, WaveSpawn.Medium), new(10, WaveSpawn.Large) };

    private static readonly SpawnPick[] Rows =
    {
        new(3, WaveSpawn.Row, 5, "astHorizontalGRoup1"), new(8, WaveSpawn.Row, 6, "astHorizontalGRoup2"), new(12, WaveSpawn.Row, 6, "astHorizontalGRoup3"),
    };

    // ---- the galaxies ----

    /// <summary>Galaxy 1 ("Level1_Infinite").</summary>
    public static WaveTable Galaxy1 { get; } = new(
        "Level1_Infinite",
        new[]
        {
            Draw(1, 10, SmallMediumLarge),
            Draw(2, 12, Rows),
            WaveSpawnStep.Always(3, WaveSpawn.Large),
            WaveSpawnStep.Always(4, WaveSpawn.Medium),
            WaveSpawnStep.Always(5, WaveSpawn.Small),
        },
        new[]
        {
            Row(new[] { 1, 5 },
                AtLeast(1.5f, F(1.4f, (71, 1.3f), (191, 1.2f), (501, 1.1f), (1000, 1.0f))),
                Above(1.5f, F(0.8f, (76, 0.7f), (171, 0.6f), (616, 0.5f))),
                Floor(F(0.6f, (239, 0.4f), (701, 0.3f)))),
            Row(new[] { 4 },
                AtLeast(2f, F(1.6f, (71, 1.5f), (341, 1.3f), (667, 1.2f), (1000, 1.1f))),
                Above(1.2f, F(0.8f, (76, 0.7f), (201, 0.6f), (616, 0.5f))),
                Floor(F(0.8f, (239, 0.7f), (701, 0.5f)))),
            Row(new[] { 2 },
                Above(4f, F(2.0f, (78, 1.8f), (201, 1.6f), (624, 1.3f), (994, 1.2f))),
                Above(2f, F(1.5f)),
                Floor(F(1.4f, (266, 1.2f), (901, 1.0f)))),
            new CadenceRow(new[] { 3 }, GravityBands.UpTo(0.25f, 0.6f),
                AtLeast(10f, F(5.0f, (93, 4.6f), (300, 4.2f), (889, 3.8f))),
                AtLeast(2.2f, F(1.9f, (241, 1.5f), (651, 1.2f))),
                Floor(F(1.5f, (241, 1.3f), (651, 1.1f)))),
        },
        // Three rows across the field, each a little different, at least five members (the rows need five).
        new Dictionary<string, IReadOnlyList<GroupPoint>>
        {
            ["astHorizontalGRoup1"] = Line(0, -150f, -75f, 0f, 75f, 150f),
            ["astHorizontalGRoup2"] = Line(0, -140f, -80f, -20f, 40f, 100f, 150f),
            ["astHorizontalGRoup3"] = Line(0, -100f, -40f, 20f, 80f, 140f, -150f),
        },
        EndsOnLose: true);

    /// <summary>The instant-play galaxy: galaxy 1's spawns over its own rows, a quicker cadence.</summary>
    public static WaveTable InstantPlay { get; } = new(
        "InstantPlay",
        Galaxy1.Spawns,
        new[]
        {
            Row(new[] { 1, 5 },
                AtLeast(1.5f, F(1.2f, (71, 0.9f), (181, 0.8f), (501, 0.6f), (1000, 0.4f))),
                Above(1.5f, F(0.7f, (76, 0.6f), (201, 0.5f), (616, 0.4f))),
                Floor(F(0.5f, (239, 0.4f), (701, 0.3f)))),
            Row(new[] { 4 },
                AtLeast(2f, F(1.0f, (71, 0.9f), (181, 0.8f), (501, 0.7f), (1000, 0.6f))),
                Above(1.2f, F(0.8f, (76, 0.7f), (201, 0.6f), (616, 0.5f))),
                Floor(F(0.7f, (239, 0.6f), (701, 0.5f)))),
            Row(new[] { 2 },
                Above(4f, F(1.9f, (78, 1.4f), (188, 1.1f), (624, 1.0f), (994, 0.9f))),
                Above(2f, F(1.4f)),
                Floor(F(1.2f, (266, 1.1f), (901, 1.0f)))),
            new CadenceRow(new[] { 3 }, GravityBands.UpTo(0.25f, 0.6f),
                AtLeast(10f, F(6.0f, (89, 5.0f), (300, 4.4f), (889, 3.4f))),
                AtLeast(2.2f, F(1.5f, (241, 1.1f), (651, 0.8f))),
                Floor(F(1.1f, (241, 0.9f), (651, 0.8f)))),
        },
        new Dictionary<string, IReadOnlyList<GroupPoint>>
        {
            ["astHorizontalGRoup1"] = Line(0, -140f, -70f, 0f, 70f, 140f),
            ["astHorizontalGRoup2"] = Line(0, -150f, -95f, -35f, 25f, 85f, 145f),
            ["astHorizontalGRoup3"] = Line(0, -120f, -60f, 0f, 60f, 120f, 150f),
        },
        EndsOnLose: true);

    /// <summary>Galaxy 2 ("Level2_Infinite"): formations pushed sideways and diagonals.</summary>
    public static WaveTable Galaxy2 { get; } = new(
        "Level2_Infinite",
        new[]
        {
            Draw(1, 10, new SpawnPick(10, WaveSpawn.SwingFormation)),
            Draw(2, 9, new SpawnPick(9, WaveSpawn.SweepFormation)),
            WaveSpawnStep.Always(3, WaveSpawn.Medium),
            Draw(4, 9, new SpawnPick(6, WaveSpawn.RandomCouple), new SpawnPick(9, WaveSpawn.Large)),
            WaveSpawnStep.Always(5, WaveSpawn.FlagCouple),
        },
        new[]
        {
            Row(new[] { 1, 4 }, Above(1.9f, F(1.8f)), Above(1.5f, F(1.1f)), Floor(F(0.7f, (201, 0.6f), (891, 0.5f)))),
            Row(new[] { 5 }, Above(1.9f, F(1.8f)), Above(1.7f, F(1.0f)), Floor(F(0.6f, (191, 0.5f), (801, 0.4f)))),
            Row(new[] { 2 }, Above(4f, F(3.1f)), Above(1f, F(0.9f)), Floor(F(0.7f, (311, 0.6f), (751, 0.5f)))),
            new CadenceRow(new[] { 3 }, GravityBands.TwoBands(0.24f),
                AtLeast(6f, F(4.1f)),
                AtLeast(2f, F(0.7f, (203, 0.6f), (651, 0.5f))),
                AtLeast(2f, F(0.7f, (203, 0.6f), (651, 0.5f)))),
        },
        new Dictionary<string, IReadOnlyList<GroupPoint>>(),
        EndsOnLose: false,
        Formations: new Dictionary<string, IReadOnlyList<Vector2>>
        {
            ["Wave1Positions"] = P((37, 260), (-51, 218), (37, 170), (0, 133), (-40, 290), (50, 85), (-8, 80)),
            ["Wave2Positions"] = P((-10, 264), (40, 250), (90, 232), (140, 211)),
            ["Wave2PositionsVariant"] = P((-10, 211), (40, 232), (90, 250), (140, 264)),
            ["ast1CouplePosVertical"] = P((0, 0), (0, -46)),
            ["ast1CouplePosHorizontal"] = P((0, 0), (-46, 0)),
        });

    /// <summary>The premade groups of galaxy 3, in the order of their draw.</summary>
    public static readonly IReadOnlyList<string> PremadeGroups = new[] { "ast2GRoupU", "ast2GRoupOtherSideU", "ast2GRoupZLeft", "ast2GRoupZRight", "ast2GRoupBigU" };

    /// <summary>Galaxy 3 ("Level3_Infinite"): couples, lines on their side, premade groups and its dark matter.</summary>
    public static WaveTable Galaxy3 { get; } = new(
        "Level3_Infinite",
        new[]
        {
            Draw(1, 9, new SpawnPick(7, WaveSpawn.TurnedCouple), new SpawnPick(9, WaveSpawn.Large)),
            WaveSpawnStep.Always(2, WaveSpawn.Medium),
            WaveSpawnStep.Always(3, WaveSpawn.TwoLines),
            WaveSpawnStep.Always(4, WaveSpawn.PremadeGroup),
            WaveSpawnStep.Always(5, WaveSpawn.PremadeGroup),
        },
        new[]
        {
            Row(new[] { 1 }, Above(2f, F(1.9f)), Above(1.6f, F(1.2f)), Floor(F(0.7f, (191, 0.6f), (401, 0.5f)))),
            Row(new[] { 4, 5 }, Floor(F(6.8f)), new CadenceCell(3f, false, F(1.8f), StepTimes: 6f), Floor(F(1.2f, (551, 1.1f)))),
            Row(new[] { 2 }, Above(4f, F(3.3f)), Above(0.8f, F(0.75f)), Floor(F(0.6f, (291, 0.5f), (869, 0.4f)))),
            new CadenceRow(new[] { 3 }, GravityBands.UpTo(0.24f, 0.54f), AtLeast(6f, F(3.7f)), AtLeast(2f, F(1.1f)), Floor(F(0.8f, (381, 0.7f)))),
        },
        // Medium asteroids are 64 across: the groups keep their members apart by about that much.
        new Dictionary<string, IReadOnlyList<GroupPoint>>
        {
            ["ast2GRoupU"] = new GroupPoint[] { new(-100, 790, 90), new(-100, 725, 90), new(-60, 665), new(0, 660), new(60, 665), new(100, 725, 90), new(100, 790, 90) },
            ["ast2GRoupOtherSideU"] = new GroupPoint[] { new(-100, 660, 90), new(-100, 725, 90), new(-60, 790), new(0, 795), new(60, 790), new(100, 725, 90), new(100, 660, 90) },
            ["ast2GRoupZLeft"] = new GroupPoint[] { new(-130, 800), new(-65, 800), new(0, 800), new(-30, 730, 45), new(-65, 660), new(0, 660), new(65, 660) },
            ["ast2GRoupZRight"] = new GroupPoint[] { new(130, 800), new(65, 800), new(0, 800), new(30, 730, -45), new(65, 660), new(0, 660), new(-65, 660), new(-130, 660) },
            ["ast2GRoupBigU"] = new GroupPoint[] { new(-150, 860, 90), new(-150, 795, 90), new(-150, 730, 90), new(-100, 665), new(-35, 660), new(35, 660), new(100, 665), new(150, 730, 90), new(150, 795, 90), new(150, 860, 90) },
        },
        EndsOnLose: false,
        DarkMatterOneIn: 25,
        Formations: new Dictionary<string, IReadOnlyList<Vector2>>
        {
            ["ast2PosTwoLines"] = P((96, 0), (-96, 0)),
            ["ast1CouplePosVertical"] = P((0, 0), (0, -46)),
        });

    /// <summary>Galaxy 4 ("Level4_Infinite"): single asteroids, mirrored at random.</summary>
    public static WaveTable Galaxy4 { get; } = new(
        "Level4_Infinite",
        new[]
        {
            Draw(1, 10, new SpawnPick(7, WaveSpawn.Small), new SpawnPick(9, WaveSpawn.Nothing), new SpawnPick(10, WaveSpawn.Large)),
            Draw(2, 10, new SpawnPick(7, WaveSpawn.Small), new SpawnPick(10, WaveSpawn.Medium)),
            Draw(3, 10, new SpawnPick(3, WaveSpawn.Medium), new SpawnPick(10, WaveSpawn.Large)),
            WaveSpawnStep.Always(4, WaveSpawn.Small),
            WaveSpawnStep.Always(5, WaveSpawn.Small),
        },
        new[]
        {
            Row(new[] { 1, 4, 5 },
                Above(1.8f, F(1.5f, (231, 1.4f), (651, 1.3f))),
                Above(1.5f, F(0.9f, (261, 0.8f), (751, 0.73f))),
                Floor(F(0.55f, (211, 0.48f), (701, 0.4f)))),
            Row(new[] { 2 },
                Above(4.3f, F(2.3f, (389, 2.0f))),
                Above(2.5f, F(0.8f, (801, 0.7f))),
                Floor(F(0.7f, (191, 0.6f), (621, 0.55f)))),
            new CadenceRow(new[] { 3 }, GravityBands.UpTo(0.24f, 0.57f),
                AtLeast(8f, F(7.1f, (384, 6.9f), (1021, 6.6f))),
                AtLeast(4.2f, F(2.0f, (312, 1.9f), (806, 1.8f))),
                AtLeast(3f, F(1.0f, (412, 0.9f), (1206, 0.82f)))),
        },
        new Dictionary<string, IReadOnlyList<GroupPoint>>(),
        EndsOnLose: false,
        FlipAfterStep: true);

    /// <summary>Galaxy 5 ("Level5_Infinite"): a wall of small asteroids with a gap to fly through.</summary>
    public static WaveTable Galaxy5 { get; } = new(
        "Level5_Infinite",
        new[]
        {
            WaveSpawnStep.Always(1, WaveSpawn.GapRow, "astNewGroup", rareGap: 2),
            Draw(2, 10, new SpawnPick(7, WaveSpawn.Small), new SpawnPick(10, WaveSpawn.Medium)),
            Draw(3, 10, new SpawnPick(3, WaveSpawn.Medium), new SpawnPick(10, WaveSpawn.Large)),
            Draw(4, 10, new SpawnPick(7, WaveSpawn.Small), new SpawnPick(10, WaveSpawn.Medium)),
            WaveSpawnStep.Always(5, WaveSpawn.GapRow, "astNewGroup", rareGap: 2),
        },
        new[]
        {
            Row(new[] { 1, 5 }, Above(6.8f, F(4.4f, (271, 4.3f), (901, 4.2f))), Above(1.3f, F(1.3f, (359, 1.2f))), Floor(F(0.8f, (211, 0.7f), (921, 0.6f)))),
            Row(new[] { 2, 4 }, Above(2f, F(2.0f, (241, 1.8f), (721, 1.6f))), Above(0.6f, F(0.6f, (301, 0.5f))), Floor(F(0.55f, (220, 0.45f), (721, 0.4f)))),
            new CadenceRow(new[] { 3 }, GravityBands.UpTo(0.24f, 0.57f),
                AtLeast(8.1f, F(6.9f, (456, 6.4f))),
                Above(1.1f, F(1.2f, (291, 1.1f), (681, 1.0f))),
                Floor(F(0.6f, (312, 0.5f), (1000, 0.4f)))),
        },
        new Dictionary<string, IReadOnlyList<GroupPoint>>
        {
            // Eight small asteroids (40 across) from edge to edge: a gap of three is the only way through.
            ["astNewGroup"] = Line(640, -154f, -110f, -66f, -22f, 22f, 66f, 110f, 154f),
        },
        EndsOnLose: false,
        Chain: true);

    /// <summary>Galaxy 6 ("Level6_Infinite"): shifting rows, a wavy wall with a gap, rows with medium asteroids mixed in.</summary>
    public static WaveTable Galaxy6 { get; } = new(
        "Level6_Infinite",
        new[]
        {
            WaveSpawnStep.Always(1, WaveSpawn.ShiftedRow, "astNewGroup"),
            WaveSpawnStep.Always(2, WaveSpawn.GapRow, "astNewGroupEsse", rareGap: 4),
            Draw(3, 10, new SpawnPick(8, WaveSpawn.Medium), new SpawnPick(10, WaveSpawn.Large, MinLargeQueued: 9)),
            new WaveSpawnStep(4, null, new[] { new SpawnPick(1, WaveSpawn.Small), new SpawnPick(int.MaxValue, WaveSpawn.Medium) }, DrawOverGroup: "astNewGroupEsse"),
            WaveSpawnStep.Always(5, WaveSpawn.MixedShiftedRow, "astNewGroup"),
        },
        new[]
        {
            Row(new[] { 1, 5 }, Above(6.8f, F(4.4f)), Above(1.3f, F(1.3f)), Floor(F(0.9f, (411, 0.8f)))),
            Row(new[] { 4 }, Above(6.8f, F(1.9f, (801, 1.7f))), Above(1.3f, F(0.6f, (349, 0.5f))), Floor(F(0.5f, (411, 0.4f)))),
            Row(new[] { 2 }, Above(4.5f, F(4.5f)), Above(1.2f, F(1.0f, (269, 0.8f))), Floor(F(0.8f, (400, 0.7f)))),
            new CadenceRow(new[] { 3 }, GravityBands.TwoBands(0.24f),
                AtLeast(2.1f, F(2.0f, (351, 1.9f))),
                Above(0.8f, F(0.8f, (431, 0.7f))),
                Above(0.8f, F(0.8f, (431, 0.7f)))),
        },
        new Dictionary<string, IReadOnlyList<GroupPoint>>
        {
            // Spaced so that the shifted row always leaves room between its rocks.
            ["astNewGroup"] = Line(640, -125f, -75f, -25f, 25f, 75f, 125f),
            // An "S" of nine across the field.
            ["astNewGroupEsse"] = new GroupPoint[]
            {
                new(-160, 640), new(-120, 665), new(-80, 690), new(-40, 665), new(0, 640), new(40, 615), new(80, 640), new(120, 665), new(160, 690),
            },
        },
        EndsOnLose: false,
        Chain: true);
}
