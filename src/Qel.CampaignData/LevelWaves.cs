namespace Qel.CampaignData;

/// <summary>One outcome of a wave tick's roll: its chance and the experience of what it releases.</summary>
public readonly record struct Release(double Chance, double Exp);

/// <summary>
/// A campaign level's waves as the game plays them and our server bounds them: the wave changes by score, the tick
/// period's bands, when the ticks start, the experience of each pool's enemies, what one tick of each wave can
/// release, and the pick-up roll. The level managers and scenes read these; <see cref="LevelYield"/> runs the same
/// ticks to know what a level can have released by any moment of its run.
/// </summary>
public sealed class LevelWaves
{
    /// <summary>The tick period never falls below this, so a tick never runs every frame.</summary>
    public const float SpeedFloor = 0.3f;

    /// <summary>Pick-ups are rolled this often, from the first tick's start to the score before the end.</summary>
    public const float PickUpEvery = 2f;

    /// <summary>The experience pick-up's rolls of the pick-up roll (from the lowest roll to 99).</summary>
    public const int ExpPickUpFrom = 11, ExpPickUpTo = 13, PickUpTop = 99;

    /// <summary>What the experience pick-up and the carried experience bonus give.</summary>
    public const int CoinExp = 6, BonusExp = 11;

    public int Level { get; }
    /// <summary>Seconds from the scene's start to the waves' start.</summary>
    public float StartDelay { get; }
    /// <summary>The tick period the waves start with.</summary>
    public float StartSpeed { get; }
    /// <summary>The period a tick sets while the score is still 0, before the bands (null: none).</summary>
    public float? ZeroScoreSpeed { get; }
    /// <summary>From this score, which wave comes 1 s later (0: none, the prize) and its period; the last is the end.</summary>
    public IReadOnlyList<(int Score, int Wave, float Speed)> Changes { get; }
    /// <summary>The experience of each enemy pool's members, in the level's pool order.</summary>
    public IReadOnlyList<float> Exp { get; }
    /// <summary>The lowest pick-up roll.</summary>
    public int PickUpLowestRoll { get; }

    private readonly Func<int, float, float> tune;
    private readonly Func<LevelWaves, int, int, float, Release[]> tick;
    private readonly Func<int, float, float>? wait;

    private LevelWaves(int level, float startDelay, float startSpeed, float? zeroScoreSpeed, (int, int, float)[] changes, float[] exp, int pickUpLowestRoll,
        Func<int, float, float> tune, Func<LevelWaves, int, int, float, Release[]> tick, Func<int, float, float>? wait = null)
    {
        (Level, StartDelay, StartSpeed, ZeroScoreSpeed, PickUpLowestRoll) = (level, startDelay, startSpeed, zeroScoreSpeed, pickUpLowestRoll);
        Changes = Array.AsReadOnly(changes);
        Exp = Array.AsReadOnly(exp);
        (this.tune, this.tick, this.wait) = (tune, tick, wait);
    }

    /// <summary>The least a tick of <paramref name="wave"/> waits between its own releases at this period (a wall's, a burst's).</summary>
    public float TickWait(int wave, float speed) => wait?.Invoke(wave, speed) ?? 0;

    public int EndScore => Changes[^1].Score;

    /// <summary>The tick period after the level's speed bands; it never falls below <see cref="SpeedFloor"/>.</summary>
    public float Tune(int score, float speed) => MathF.Max(tune(score, speed), SpeedFloor);

    /// <summary>What one tick of <paramref name="wave"/> can release at this score and period, outcome by outcome.</summary>
    public Release[] Tick(int wave, int score, float speed) => wave is >= 1 and <= 5 ? tick(this, wave, score, speed) : Array.Empty<Release>();

    /// <summary>The chance that one pick-up roll gives the experience pick-up.</summary>
    public double ExpPickUpChance => (double)(ExpPickUpTo - ExpPickUpFrom + 1) / (PickUpTop - PickUpLowestRoll + 1);

    private static Release[] One(double exp) => new[] { new Release(1, exp) };

    /// <summary>Outcomes of a roll from 0 to <paramref name="top"/>: each (last roll of the band, experience), in order.</summary>
    private static Release[] Bands(int top, params (int To, double Exp)[] bands)
    {
        var list = new List<Release>();
        var from = 0;
        foreach (var (to, exp) in bands)
        {
            list.Add(new Release((double)(to - from + 1) / (top + 1), exp));
            from = to + 1;
        }
        return list.ToArray();
    }

    /// <summary>Two independent parts of one tick, every pairing of their outcomes.</summary>
    private static Release[] Both(Release[] a, Release[] b) =>
        a.SelectMany(x => b.Select(y => new Release(x.Chance * y.Chance, x.Exp + y.Exp))).ToArray();

    // ---- the five levels ----

    /// <summary>Level 1: small, medium and large asteroids.</summary>
    public static readonly LevelWaves Level1 = new(1, 2f, 4f, null,
        new[] { (45, 2, 3f), (85, 3, 2f), (115, 4, 1.5f), (140, 5, 1f), (189, 0, 2f) },
        new[] { 1f, 2f, 4f }, 0, Level1Tune, (w, wave, _, _) => wave switch
        {
            // 8 in 11 small, 2 in 11 medium, 1 in 11 large; a wall of 5 or 6 small by a roll of 0–12; then single pools.
            1 => Bands(10, (7, w.Exp[0]), (9, w.Exp[1]), (10, w.Exp[2])),
            2 => Bands(12, (3, 5 * w.Exp[0]), (12, 6 * w.Exp[0])),
            3 => One(w.Exp[2]),
            4 => One(w.Exp[1]),
            _ => One(w.Exp[0]),
        }, (wave, _) => wave == 2 ? 4 * 0.1f : 0);

    private static float Level1Tune(int s, float speed)
    {
        if (s <= 10 && speed > 0.3f) speed -= 0.3f;
        if (s > 10 && s <= 45)
        {
            if (speed >= 1 && speed <= 2.3f) speed -= 0.1f;
            if (speed > 0.3f && speed <= 1) speed -= 0.1f;
        }
        if (s > 45 && s <= 85)
        {
            if (speed >= 1 && speed <= 3) speed -= 0.1f;
            if (speed > 0.7f && speed <= 1) speed -= 0.025f;
        }
        if (s > 85 && s <= 115)
        {
            if (speed >= 1 && speed <= 2) speed -= 0.1f;
            if (speed > 0.7f && speed <= 1) speed -= 0.025f;
        }
        if (s >= 115 && s <= 140)
        {
            if (speed > 0.6f && speed <= 2) speed -= 0.15f;
            if (speed < 0.6f) speed = 0.6f;
        }
        if (s >= 141 && speed > 0.3f && speed <= 2) speed -= 0.05f;
        return speed;
    }

    /// <summary>
    /// The two-player Level 1's wave changes, which its host plays: the score, the wave 1 s later (0: none, the
    /// prize), its period and its gravity.
    /// </summary>
    public static readonly IReadOnlyList<(int Score, int Wave, float Speed, float Gravity)> TwoPlayerLevel1 = Array.AsReadOnly(new[]
        { (45, 2, 4f, 0.05f), (85, 3, 3f, 0.1f), (115, 4, 2f, 0.1f), (140, 5, 1f, 0.1f), (189, 0, 2f, 0f) });

    /// <summary>Level 2: side enemies, a large pool of small ones, large ones on a half, bursts of five.</summary>
    public static readonly LevelWaves Level2 = new(2, 0f, 4f, null,
        new[] { (45, 2, 3f), (85, 3, 4f), (110, 4, 3f), (160, 0, 1f) },
        new[] { 2f, 1.5f, 5f }, 0, Level2Tune, (w, wave, _, _) => wave switch
        {
            1 => Bands(15, (4, w.Exp[0]), (15, w.Exp[1])),
            2 => One(w.Exp[1]),
            3 => One(w.Exp[2]),
            _ => Bands(13, (3, 5 * w.Exp[1]), (12, w.Exp[1]), (13, w.Exp[2])),
        });

    private static float Level2Tune(int s, float speed)
    {
        if (s <= 10 && speed > 2) speed -= 0.3f;
        if (s > 10 && s <= 40)
        {
            if (speed >= 1 && speed <= 2) speed -= 0.1f;
            if (speed >= 0.35f && speed < 1) speed -= 0.015f;
        }
        if (s > 40 && s <= 85)
        {
            if (speed >= 1 && speed <= 3) speed -= 0.3f;
            if (speed > 0.4f && speed <= 1) speed -= 0.025f;
            if (speed >= 0.22f && speed < 0.4f) speed -= 0.002f;
        }
        if (s > 85 && s <= 109 && speed >= 0.8f) speed -= 0.25f;
        if (s >= 110 && s <= 160 && speed > 1 && speed <= 3) speed -= 0.1f;
        return speed;
    }

    /// <summary>Level 3's wave 1 rows by roll (17, 18, 19): their columns in placing order.</summary>
    public static readonly IReadOnlyList<float[]> Level3Rows = Array.AsReadOnly(new[]
    {
        new[] { 142f, 105, 66, 23, -15 },
        new[] { 20f, -20, -66, -102, -136 },
        new[] { 20f, -20, -66, -102, -136, 63, 106, 152 },
    });

    /// <summary>Level 3: single enemies and rows of them, outer bands, then a mix of the larger pools.</summary>
    public static readonly LevelWaves Level3 = new(3, 0f, 4f, null,
        new[] { (40, 2, 2f), (85, 3, 3f), (115, 4, 3f), (160, 0, 2f) },
        new[] { 2f, 3f, 6f, 3f, 9f }, 1, Level3Tune, (w, wave, score, _) => wave switch
        {
            1 when score <= 10 => One(w.Exp[0]),
            1 when score < 40 => Bands(19, (16, w.Exp[0]), (17, Level3Rows[0].Length * w.Exp[0]), (18, Level3Rows[1].Length * w.Exp[0]), (19, Level3Rows[2].Length * w.Exp[0])),
            1 => Array.Empty<Release>(),
            // A medium one on an outer band, with a small companion on one roll in three (2 of 2–4).
            2 or 3 => Both(One(w.Exp[1]), new[] { new Release(1 / 3.0, w.Exp[0]), new Release(2 / 3.0, 0) }),
            _ => Bands(13, (2, w.Exp[2]), (12, w.Exp[3]), (13, w.Exp[4])),
        });

    private static float Level3Tune(int s, float speed)
    {
        if (s <= 10) speed -= 0.3f;
        if (s > 10 && s <= 40)
        {
            if (speed >= 1 && speed <= 2) speed -= 0.1f;
            if (speed > 0.4f && speed <= 1) speed -= 0.1f;
            if (speed < 0.4f) speed = 0.4f;
        }
        if (s > 40 && s <= 85 && speed > 1.4f && speed <= 2) speed -= 0.3f;
        if (s > 70 && s <= 85) speed = speed > 0.5f ? MathF.Max(speed - 0.05f, 0.5f) : 0.5f;
        if (s > 85 && s <= 109) speed = speed > 1.4f ? MathF.Max(speed - 0.1f, 1.4f) : 1.4f;
        if (s >= 110 && s <= 160 && speed > 1.4f && speed <= 3) speed -= 0.1f;
        return speed;
    }

    /// <summary>Level 4's groups: a cluster's members, a formation's.</summary>
    public const int Level4ClusterSize = 3, Level4FormationSize = 8;

    /// <summary>
    /// Level 4: clusters and formations, larger enemies, bursts, big planets and carried bonuses (health, energy,
    /// experience). Pools: group members, pool 3, pool 7, big planets.
    /// </summary>
    public static readonly LevelWaves Level4 = new(4, 0f, 4f, 5f,
        new[] { (61, 2, 4f), (95, 3, 3f), (159, 4, 3f), (201, 5, 2.5f), (260, 0, 2f) },
        new[] { 2f, 5f, 3f, 14f }, 1, Level4Tune, (w, wave, score, speed) =>
        {
            var cluster = Level4ClusterSize * w.Exp[0];
            switch (wave)
            {
                case 1:
                    // A cluster while the score is low; a formation on 3 rolls in 8 between 11 and 59.
                    var c = score <= 45 ? cluster : 0;
                    return score is > 10 and < 60
                        ? new[] { new Release(3 / 8.0, c + Level4FormationSize * w.Exp[0]), new Release(5 / 8.0, c) }
                        : One(c);
                case 2:
                    return new[] { new Release(0.5, cluster + w.Exp[1]), new Release(0.5, cluster) };
                case 3:
                    // The experience bonus on one roll of the top; a burst by the period.
                    var top = speed >= 2 ? 11 : speed > 1.5f ? 15 : 21;
                    var burst = Level4Burst(speed);
                    return Both(One(burst * w.Exp[2]), new[] { new Release(1.0 / (top + 1), BonusExp), new Release(top / (top + 1.0), 0) });
                case 4:
                    return Bands(25, (1, w.Exp[3]), (5, 0), (7, BonusExp), (22, cluster), (25, 0));
                default:
                    return Bands(27, (1, w.Exp[3]), (5, 0), (7, BonusExp), (15, 2 * w.Exp[2]), (27, w.Exp[1]));
            }
        }, (wave, speed) => wave == 3 ? (Level4Burst(speed) - 1) * 0.2f : 0);

    /// <summary>Level 4's wave 3 burst by the tick period.</summary>
    public static int Level4Burst(float speed) => speed > 2 ? 1 : speed > 1.5f ? 2 : 4;

    private static float Level4Tune(int s, float speed)
    {
        if (s > 0 && s < 10 && speed >= 1.8f && speed <= 5) speed -= 0.2f;
        if (s > 10 && s < 60 && speed >= 1.8f && speed <= 5) speed -= 0.1f;
        if (s > 62 && s <= 95 && speed > 1.4f && speed <= 4) speed -= 0.1f;
        if (s > 95 && s <= 157)
        {
            if (speed >= 1.5f) speed -= 0.1f;
            if (speed > 0.4f && speed < 1.5f) speed = MathF.Max(speed - 0.05f, 0.4f);
            else if (speed < 0.4f) speed = 0.4f;
        }
        if (s >= 162 && s <= 199 && speed > 1.4f && speed <= 3) speed -= 0.1f;
        if (s >= 203 && s <= 255 && speed > 1 && speed <= 2.5f) speed -= 0.1f;
        return speed;
    }

    /// <summary>Level 5: single enemies with rare large ones and vortices, and movers that cross sideways. Pools: 1, 2, movers, vortices.</summary>
    public static readonly LevelWaves Level5 = new(5, 0f, 3f, 3f,
        new[] { (47, 2, 0.45f), (101, 3, 1f), (170, 0, 1f) },
        new[] { 3f, 7f, 5f, 0f }, 1, Level5Tune, (w, wave, _, _) => wave switch
        {
            1 => One(w.Exp[0]),
            2 => Bands(30, (0, w.Exp[0] + w.Exp[1]), (30, w.Exp[0])),
            _ => Bands(20, (1, w.Exp[0] + w.Exp[2]), (20, w.Exp[0])),
        });

    private static float Level5Tune(int s, float speed)
    {
        if (s >= 0 && s <= 46 && speed > 0.5f) speed -= 0.2f;
        if (s > 49 && s <= 95) speed = 0.45f;
        if (s > 101 && s <= 169 && speed > 0.5f) speed -= 0.05f;
        return speed;
    }

    public static IReadOnlyList<LevelWaves> All { get; } = Array.AsReadOnly(new[] { Level1, Level2, Level3, Level4, Level5 });

    /// <summary>Level n's waves (n from 1 to 5).</summary>
    public static LevelWaves Of(int level) => All[level - 1];
}

