namespace Qel.Game;

/// <summary>A run manager's field a pick-up roll's bound reads (the thresholds change during a run).</summary>
public enum RollField { Zero, H, HA, Y, YA, R, RA, MinCoin2 }

/// <summary>A bound of a pick-up roll: a threshold field (or 0) plus an offset.</summary>
public readonly record struct RollBound(RollField Field, int Offset = 0)
{
    public static RollBound At(int value) => new(RollField.Zero, value);
    public static implicit operator RollBound(int value) => At(value);
    public static implicit operator RollBound(RollField field) => new(field);
    public static RollBound operator +(RollBound b, int offset) => b with { Offset = b.Offset + offset };
}

public enum PickUpKind { Health, Yellow, Orange, Crate }

/// <summary>
/// One outcome of a pick-up roll: draws from <see cref="From"/> to <see cref="To"/> (both included) spawn
/// <see cref="Kind"/>, <see cref="Dx"/> to the side of the roll's place; only when the score is above
/// <see cref="ScoreAbove"/> and a second draw of integer 0 … <see cref="ChanceTop"/> is at most <see cref="ChanceAtMost"/>.
/// </summary>
public sealed record PickUpRule(RollBound From, RollBound To, PickUpKind Kind, float Dx = 0f, RollBound? ScoreAbove = null,
    int? ChanceTop = null, int ChanceAtMost = 0);

/// <summary>A pick-up roll: n := integer 0 … <see cref="Top"/>; the first rule whose range holds n decides (a rule
/// whose condition fails spawns nothing), or, when <see cref="Independent"/>, every rule whose range holds n spawns.</summary>
public sealed record PickUpRoll(int Top, IReadOnlyList<PickUpRule> Rules, bool Independent = false);

/// <summary>The pick-up thresholds a galaxy sets on creation.</summary>
public readonly record struct PickUpThresholds(int H, int HA, int MinCoin2, int Y, int YA, int R, int RA);

public enum GalaxyMusic { None, Level01, Level02, Level03 }
public enum RecapMusic { None, Level12, Level3 }

/// <summary>A uniform real draw between two bounds.</summary>
public readonly record struct Between(float Low, float High)
{
    public float Draw() => Qel.Engine.Rand.Range(Low, High);
}

/// <summary>A uniform draw between two bounds chosen by the run's score: the first row whose top score is not below it.</summary>
public readonly record struct ScoreBand(int UpToScore, float Low, float High)
{
    public static float Draw(IReadOnlyList<ScoreBand> bands, int score)
    {
        foreach (var b in bands)
            if (score <= b.UpToScore) return Qel.Engine.Rand.Range(b.Low, b.High);
        return Qel.Engine.Rand.Range(bands[^1].Low, bands[^1].High);
    }
}

/// <summary>The interval step of a wave kind: one range up to a score, another above it.</summary>
public readonly record struct MinusRule(int Wave, int UpToScore, Between Below, Between Above);

/// <summary>
/// The wave-and-safe-zone cycle's numbers (<c>SpeedMobs</c>). Galaxies 2 and 3 wait longer, climb gravity
/// differently, have longer waves, and breathe a little after every new wave and gravity step.
/// </summary>
public sealed record CycleTable(
    Between GravityWaitWave2,
    Between GravityWaitOther,
    IReadOnlyList<ScoreBand> GravityStep,
    Between SafeActiveWait,
    float SafeStillActiveWait,
    Between SafeEmptyWait,
    Between Wave3Speed,
    Between Wave3Minus,
    IReadOnlyList<ScoreBand> Wave3Gravity,
    Between OtherSpeed,
    IReadOnlyList<MinusRule> OtherMinus,
    IReadOnlyList<ScoreBand> OtherGravity,
    bool ExpWhenPlayerAlive,
    int WaveLengthMin,
    int WaveLengthMax,
    Between? ExtraWait,
    int PeriodMin,
    int PeriodMax,
    bool CoinForCoupleDirection = false)
{
    /// <summary>The interval step of a wave other than 3; the last rule answers for waves it does not name.</summary>
    public float DrawMinus(int wave, int score)
    {
        var rule = OtherMinus[^1];
        foreach (var r in OtherMinus)
            if (r.Wave == wave) { rule = r; break; }
        return (score <= rule.UpToScore ? rule.Below : rule.Above).Draw();
    }

    /// <summary>The base cycle (galaxies 1, 4, 5, 6 and the instant-play galaxy).</summary>
    public static CycleTable Base { get; } = new(
        GravityWaitWave2: new(9.4f, 10.5f),
        GravityWaitOther: new(2f, 3f),
        GravityStep: new ScoreBand[] { new(164, 0.14f, 0.18f), new(346, 0.18f, 0.24f), new(494, 0.24f, 0.30f), new(int.MaxValue, 0.30f, 0.36f) },
        SafeActiveWait: new(6f, 8f),
        SafeStillActiveWait: 4f,
        SafeEmptyWait: new(1f, 2f),
        Wave3Speed: new(12f, 13f),
        Wave3Minus: new(1f, 1.4f),
        // The top of the last band is 0.12 in the galaxy data, not 0.012.
        Wave3Gravity: new ScoreBand[] { new(164, 0.004f, 0.006f), new(346, 0.006f, 0.008f), new(494, 0.008f, 0.010f), new(int.MaxValue, 0.010f, 0.12f) },
        OtherSpeed: new(2.1f, 4f),
        OtherMinus: new MinusRule[]
        {
            new(4, 150, new(0.4f, 0.6f), new(1.5f, 2f)),
            new(2, 150, new(0.6f, 1f), new(0.6f, 1f)),
            new(0, 150, new(0.1f, 0.4f), new(0.3f, 0.6f)),
        },
        OtherGravity: new ScoreBand[] { new(164, 0.004f, 0.006f), new(346, 0.005f, 0.007f), new(494, 0.007f, 0.008f), new(720, 0.008f, 0.009f), new(int.MaxValue, 0.009f, 0.011f) },
        ExpWhenPlayerAlive: false,
        WaveLengthMin: 79,
        WaveLengthMax: 95,
        ExtraWait: null,
        PeriodMin: 25,
        PeriodMax: 29);

    private static CycleTable Slower(ScoreBand[] gravityStep, int waveLengthMax, bool coin) => Base with
    {
        GravityWaitWave2 = new(10f, 12f),
        GravityWaitOther = new(5f, 8f),
        GravityStep = gravityStep,
        SafeActiveWait = new(8f, 9.5f),
        SafeStillActiveWait = 6f,
        SafeEmptyWait = new(3f, 4.5f),
        Wave3Speed = new(6f, 7f),
        Wave3Minus = new(1f, 1.5f),
        Wave3Gravity = new ScoreBand[] { new(164, 0.004f, 0.006f), new(346, 0.006f, 0.008f), new(494, 0.008f, 0.010f), new(int.MaxValue, 0.010f, 0.012f) },
        OtherSpeed = new(2f, 3.9f),
        OtherMinus = new MinusRule[] { new(2, 150, new(2f, 3f), new(2f, 3f)), new(0, 150, new(0.1f, 0.4f), new(0.3f, 0.6f)) },
        OtherGravity = new ScoreBand[] { new(164, 0.006f, 0.008f), new(346, 0.0062f, 0.0082f), new(494, 0.008f, 0.010f), new(720, 0.010f, 0.012f), new(int.MaxValue, 0.012f, 0.014f) },
        ExpWhenPlayerAlive = true,
        WaveLengthMin = 80,
        WaveLengthMax = waveLengthMax,
        ExtraWait = new Between(2.1f, 3.6f),
        PeriodMax = 31,
        CoinForCoupleDirection = coin,
    };

    public static CycleTable Galaxy2 { get; } = Slower(
        new ScoreBand[] { new(164, 0.16f, 0.20f), new(346, 0.20f, 0.26f), new(494, 0.26f, 0.32f), new(int.MaxValue, 0.32f, 0.36f) }, 99, coin: true);

    public static CycleTable Galaxy3 { get; } = Slower(
        new ScoreBand[] { new(164, 0.17f, 0.23f), new(346, 0.23f, 0.26f), new(494, 0.26f, 0.31f), new(int.MaxValue, 0.31f, 0.36f) }, 109, coin: false);
}

/// <summary>
/// Everything that makes one galaxy's run manager its own, read by the one run manager: its scene and restart
/// target, music, pick-up thresholds and rolls (null: the base roll), the quest artifact, the cycle and the waves.
/// </summary>
public sealed record GalaxyRow(
    int Galaxy,
    string? SceneName,
    GalaxyMusic Music,
    RecapMusic Recap,
    PickUpThresholds? Thresholds,
    bool ArtifactQuest,
    PickUpRoll? TopRoll,
    PickUpRoll? MediumRoll,
    PickUpRoll? LargeRoll,
    PickUpRoll? SmallRoll,
    CycleTable Cycle,
    WaveTable? Waves,
    bool HomeOpensSelection = false)
{
    /// <summary>The path of the music the galaxy plays, none for the base class.</summary>
    public string? MusicPath => Music switch
    {
        GalaxyMusic.Level01 => audioMgr.Level01MusicPath,
        GalaxyMusic.Level02 => audioMgr.Level02MusicPath,
        GalaxyMusic.Level03 => audioMgr.Level03MusicPath,
        _ => null,
    };
}

/// <summary>The galaxies' rules, one row each.</summary>
public static class GalaxyTable
{
    public const string InstantPlaySceneName = "InstantPlay_Infinite";

    private static PickUpRule Rule(RollBound from, RollBound to, PickUpKind kind, float dx = 0f, RollBound? scoreAbove = null, int? chanceTop = null, int chanceAtMost = 0) =>
        new(from, to, kind, dx, scoreAbove, chanceTop, chanceAtMost);

    private static readonly RollBound H = RollField.H, HA = RollField.HA, Y = RollField.Y, YA = RollField.YA, R = RollField.R, RA = RollField.RA;

    /// <summary>Health up to H, yellow up to Y, orange up to R (when the score is above a limit), then a crate.</summary>
    private static PickUpRoll TopByThresholds(RollBound? orangeAbove, PickUpRule crate) => new(99, new[]
    {
        Rule(0, H, PickUpKind.Health),
        Rule(H + 1, Y, PickUpKind.Yellow),
        Rule(Y + 1, R, PickUpKind.Orange, scoreAbove: orangeAbove),
        crate,
    });

    private static PickUpRoll AsteroidRoll(params PickUpRule[] rules) => new(89, rules);

    private static readonly PickUpRule HealthUpToHA = Rule(0, HA, PickUpKind.Health);
    private static readonly PickUpRule YellowUpToYA = Rule(HA + 1, YA, PickUpKind.Yellow);

    /// <summary>The class itself: every base behaviour, galaxy 1's scene as restart target.</summary>
    public static GalaxyRow Base { get; } = new(-1, GameManagerInfinite.Galaxy1SceneName, GalaxyMusic.None, RecapMusic.None, null, false,
        null, null, null, null, CycleTable.Base, null);

    public static GalaxyRow Galaxy1 { get; } = new(1, "Level1_Infinite", GalaxyMusic.Level01, RecapMusic.Level12,
        new PickUpThresholds(H: 3, HA: 4, MinCoin2: 400, Y: 16, YA: 20, R: 18, RA: 0), ArtifactQuest: true,
        TopRoll: TopByThresholds(RollField.MinCoin2, Rule(R + 1, R + 1, PickUpKind.Crate, chanceTop: 9, chanceAtMost: 5)),
        MediumRoll: AsteroidRoll(HealthUpToHA, YellowUpToYA),
        LargeRoll: AsteroidRoll(HealthUpToHA, YellowUpToYA, Rule(YA + 1, YA + 1, PickUpKind.Crate)),
        SmallRoll: AsteroidRoll(Rule(4, YA, PickUpKind.Yellow)),
        CycleTable.Base, WaveTable.Galaxy1);

    public static GalaxyRow Galaxy2 { get; } = new(2, "Level2_Infinite", GalaxyMusic.Level02, RecapMusic.Level12,
        new PickUpThresholds(H: 2, HA: 3, MinCoin2: 160, Y: 19, YA: 21, R: 23, RA: 0), ArtifactQuest: true,
        TopRoll: TopByThresholds(RollField.MinCoin2, Rule(R + 1, R + 1, PickUpKind.Crate, chanceTop: 1, chanceAtMost: 0)),
        MediumRoll: AsteroidRoll(HealthUpToHA, YellowUpToYA),
        LargeRoll: AsteroidRoll(HealthUpToHA, YellowUpToYA, Rule(YA + 1, YA + 1, PickUpKind.Crate)),
        SmallRoll: null,
        CycleTable.Galaxy2, WaveTable.Galaxy2);

    public static GalaxyRow Galaxy3 { get; } = new(3, "Level3_Infinite", GalaxyMusic.Level03, RecapMusic.Level3,
        new PickUpThresholds(H: 4, HA: 14, MinCoin2: 0, Y: 10, YA: 24, R: 18, RA: 27), ArtifactQuest: false,
        TopRoll: TopByThresholds(null, Rule(R + 1, R + 2, PickUpKind.Crate)),
        MediumRoll: AsteroidRoll(HealthUpToHA, YellowUpToYA),
        LargeRoll: AsteroidRoll(HealthUpToHA, YellowUpToYA, Rule(YA + 1, YA + 8, PickUpKind.Crate)),
        SmallRoll: null,
        CycleTable.Galaxy3, WaveTable.Galaxy3);

    private static readonly PickUpRoll Galaxy4AsteroidRoll = AsteroidRoll(HealthUpToHA, YellowUpToYA, Rule(YA + 1, RA, PickUpKind.Orange));

    public static GalaxyRow Galaxy4 { get; } = new(4, "Level4_Infinite", GalaxyMusic.Level03, RecapMusic.Level3,
        new PickUpThresholds(H: 4, HA: 11, MinCoin2: 0, Y: 6, YA: 12, R: 17, RA: 27), ArtifactQuest: false,
        TopRoll: TopByThresholds(60, Rule(R + 1, R + 2, PickUpKind.Crate)),
        MediumRoll: Galaxy4AsteroidRoll,
        LargeRoll: Galaxy4AsteroidRoll,
        SmallRoll: AsteroidRoll(Rule(0, RA, PickUpKind.Orange, dx: -10), Rule(RA + 1, RA + 2, PickUpKind.Yellow, dx: 10)),
        CycleTable.Base, WaveTable.Galaxy4);

    // Galaxies 5 and 6 set no thresholds: their safe-zone rewards run on the values left by construction.
    public static GalaxyRow Galaxy5 { get; } = new(5, "Level5_Infinite", GalaxyMusic.Level01, RecapMusic.None, null, ArtifactQuest: false,
        TopRoll: new PickUpRoll(99, new[] { Rule(0, 3, PickUpKind.Health), Rule(11, 11, PickUpKind.Yellow), Rule(41, 50, PickUpKind.Orange), Rule(35, 35, PickUpKind.Crate) }),
        MediumRoll: AsteroidRoll(Rule(0, 3, PickUpKind.Health), Rule(11, 29, PickUpKind.Orange)),
        LargeRoll: AsteroidRoll(Rule(0, 3, PickUpKind.Health), Rule(11, 26, PickUpKind.Orange), Rule(35, 35, PickUpKind.Crate)),
        SmallRoll: new PickUpRoll(89, new[] { Rule(11, 25, PickUpKind.Orange, dx: 10), Rule(7, 12, PickUpKind.Yellow, dx: -10) }, Independent: true),
        CycleTable.Base, WaveTable.Galaxy5, HomeOpensSelection: true);

    public static GalaxyRow Galaxy6 { get; } = new(6, "Level6_Infinite", GalaxyMusic.Level01, RecapMusic.None, null, ArtifactQuest: false,
        TopRoll: new PickUpRoll(99, new[] { Rule(0, 3, PickUpKind.Health), Rule(11, 15, PickUpKind.Yellow), Rule(41, 54, PickUpKind.Orange), Rule(35, 35, PickUpKind.Crate) }),
        MediumRoll: null,
        LargeRoll: null,
        SmallRoll: null,
        CycleTable.Base, WaveTable.Galaxy6, HomeOpensSelection: true);

    /// <summary>The instant-play galaxy: a scripted copy of galaxy 1 that reloads whatever scene it runs in.</summary>
    public static GalaxyRow InstantPlay { get; } = new(0, null, GalaxyMusic.Level01, RecapMusic.Level12,
        new PickUpThresholds(H: 4, HA: 6, MinCoin2: 200, Y: 24, YA: 26, R: 27, RA: 0), ArtifactQuest: false,
        TopRoll: TopByThresholds(30, Rule(R + 1, R + 2, PickUpKind.Crate)),
        MediumRoll: AsteroidRoll(HealthUpToHA, YellowUpToYA),
        LargeRoll: AsteroidRoll(HealthUpToHA, YellowUpToYA, Rule(YA + 1, YA + 5, PickUpKind.Crate)),
        SmallRoll: AsteroidRoll(Rule(4, YA, PickUpKind.Yellow)),
        CycleTable.Base, WaveTable.InstantPlay);

    /// <summary>Galaxies 1 … 6, then the instant-play galaxy.</summary>
    public static IReadOnlyList<GalaxyRow> All { get; } = new[] { Galaxy1, Galaxy2, Galaxy3, Galaxy4, Galaxy5, Galaxy6, InstantPlay };

    /// <summary>The row of galaxy 1 … 6, or 0 for the instant-play galaxy.</summary>
    public static GalaxyRow For(int galaxy) => galaxy switch
    {
        >= 1 and <= 6 => All[galaxy - 1],
        0 => InstantPlay,
        _ => throw new ArgumentOutOfRangeException(nameof(galaxy), galaxy, "Galaxies are 1 to 6, and 0 for instant play."),
    };
}
