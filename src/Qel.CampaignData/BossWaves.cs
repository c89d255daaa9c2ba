namespace Qel.CampaignData;

/// <summary>
/// The boss levels' wave tables, shared by their managers and our server's bound: Voral's tick bands and barrages,
/// Naesal's mixes and their paces.
/// </summary>
public static class BossWaves
{
    /// <summary>A boss level's tick period before any band changes it.</summary>
    public const float StartSpeed = 4f;

    /// <summary>Voral's pools' experience: the medium asteroid, the small one thrown in pairs and barrages, the large one.</summary>
    public const double VoralMedium = 2, VoralSmall = 1, VoralLarge = 3;

    /// <summary>Voral's barrage counter's values: first wait, throws and the gap between them.</summary>
    public static readonly IReadOnlyList<(float First, int Throws, float Gap)> VoralBarrage = Array.AsReadOnly(new (float, int, float)[]
    {
        (0, 0, 0), (1.5f, 1, 0), (1.5f, 2, 0.5f), (1.5f, 3, 0.5f), (0.4f, 4, 0.4f), (0.4f, 5, 0.4f), (0.3f, 5, 0.3f),
    });

    /// <summary>The rage's four large asteroids after a barrage, 0.3 s apart.</summary>
    public const int VoralRageThrows = 4;

    public const float VoralRageGap = 0.3f;

    /// <summary>The tick's period after the speed bands of the Voral level.</summary>
    public static float VoralTuned(int s, float speed)
    {
        if (s <= 10)
        {
            speed -= 0.4f;
            if (speed < 1.3f) speed = 1.3f;
        }
        else if (s <= 43)
        {
            if (speed >= 0.4f) speed -= 0.05f;
            if (speed < 0.4f) speed = 0.4f;
        }
        else if (s > 55 && s <= 100)
        {
            if (speed > 2 && speed <= 3) speed -= 0.3f;
            if (speed >= 1 && speed <= 2) speed -= 0.2f;
            if (speed < 1) speed = 1;
        }
        return speed;
    }

    /// <summary>The barrage counter <paramref name="since"/> seconds after it first rose: 1 to 5 for 25 s each, 6 for 10 s, 0 for 25 s, again.</summary>
    public static int VoralCounter(double since)
    {
        if (since < 0) return 0;
        var t = since % 160;
        return t < 125 ? 1 + (int)(t / 25) : t < 135 ? 6 : 0;
    }

    /// <summary>Naesal's phase-2 mixes: 0 to 3.</summary>
    public const int NaesalMixes = 4;

    /// <summary>A mix's first period once it releases.</summary>
    public static float NaesalMixSpeed(int mix) => mix switch { 0 or 1 => 3, 2 => 4, _ => 5 };

    /// <summary>
    /// What one tick of a mix releases: small, medium and large asteroids on 8, 2 and 1 rolls in 11; a medium one from
    /// the side on 5 in 16, else a small one; rows of 5, 5 and 8 small ones on rolls 17–19 of 0–19, else one; a chain
    /// of three links and, on one roll in four, an exploding planet.
    /// </summary>
    public static Release[] NaesalMix(int mix) => mix switch
    {
        0 => Bands(10, (7, 2), (9, 3), (10, 5)),
        1 => Bands(15, (4, 3), (15, 2)),
        2 => Bands(19, (16, 2), (18, 5 * 2), (19, 8 * 2)),
        _ => new[] { new Release(0.25, 3 * 2 + 6), new Release(0.75, 3 * 2) },
    };

    /// <summary>Phase 3's tick: a pool-5 object on one roll in 20.</summary>
    public static readonly IReadOnlyList<Release> NaesalJump = Array.AsReadOnly(new[] { new Release(1 / 20.0, 5) });

    /// <summary>The tick's period after a tick: the mix's row while its releases run, phase 3's row while it runs.</summary>
    public static float NaesalPaced(int? mix, bool phase3, float speed)
    {
        switch (mix)
        {
            case 0:
                if (speed >= 0.6f && speed <= 3) speed -= 0.1f;
                break;
            case 1:
                if (speed >= 1 && speed <= 3) speed -= 0.1f;
                if (speed > 0.25f && speed <= 1) speed -= 0.1f;
                if (speed < 0.25f) speed = 0.25f;
                break;
            case 2:
                if (speed > 2 && speed <= 4) speed -= 0.3f;
                if (speed >= 1 && speed <= 2) speed -= 0.1f;
                if (speed > 0.25f && speed <= 1) speed -= 0.1f;
                if (speed < 0.25f) speed = 0.25f;
                break;
            case 3:
                if (speed >= 2 && speed <= 5) speed -= 0.3f;
                break;
        }
        if (phase3)
        {
            if (speed >= 4 && speed <= 5) speed -= 0.1f;
            if (speed >= 2 && speed < 4) speed -= 0.3f;
        }
        return speed;
    }

    /// <summary>Outcomes of a roll from 0 to <paramref name="top"/>: each (last roll of the band, experience), in order.</summary>
    private static Release[] Bands(int top, params (int To, double Exp)[] bands)
    {
        var from = 0;
        var list = new List<Release>();
        foreach (var (to, exp) in bands)
        {
            list.Add(new Release((double)(to - from + 1) / (top + 1), exp));
            from = to + 1;
        }
        return list.ToArray();
    }
}

/// <summary>
/// What a boss level's waves, shields and drops can release by each moment of a fight: its own ticks run here as
/// its manager runs them, its phases reached no sooner than <see cref="BossFightModel"/>'s pace allows. Where the
/// fight may go more than one way (Naesal's mixes, a phase skipped), each way is a curve and the bound is the
/// richest of them at each moment.
/// </summary>
public sealed class BossCurve
{
    private readonly IReadOnlyList<ReleaseCurve> ways;

    public BossCurve(IEnumerable<ReleaseCurve> ways) => this.ways = ways.ToList();

    /// <summary>The bound on what is released by <paramref name="seconds"/>.</summary>
    public double By(double seconds) => ways.Count == 0 ? 0 : ways.Max(w => w.By(seconds));

    /// <summary>The richest way's mean by <paramref name="seconds"/>.</summary>
    public double MeanBy(double seconds) => ways.Count == 0 ? 0 : ways.Max(w => w.MeanBy(seconds));
}

/// <inheritdoc cref="BossCurve"/>
public static class BossReleases
{
    /// <summary>The longest a boss fight's ticker runs: to its top score.</summary>
    public static double Longest => LevelYield.BossWarmUp + LevelYield.TickSeconds * LevelTable.BossMaxScore + LevelYield.MostClockSlack;

    /// <summary>The abilities are set up this long after the scene's start: nothing is destroyed sooner.</summary>
    public const double FirstHit = 5;

    private static readonly Dictionary<string, IReadOnlyList<IReadOnlyList<(double T, Release[] Outcomes)>>> Rolled =
        BossTable.All.ToDictionary(b => b.Name, b => (IReadOnlyList<IReadOnlyList<(double, Release[])>>)Ways(b.Name).Select(w => w.AsReadOnly()).ToList());

    private static readonly Dictionary<string, BossCurve> Curves =
        Rolled.ToDictionary(b => b.Key, b => new BossCurve(b.Value.Select(w => ReleaseCurve.FromEvents(w.ToList()))));

    public static BossCurve Of(string boss) => Curves[boss];

    /// <summary>Each way the fight may go: its rolls by the moment they come, kills at the top talent bonus.</summary>
    public static IReadOnlyList<IReadOnlyList<(double T, Release[] Outcomes)>> Rolls(string boss) => Rolled[boss];

    private static IEnumerable<List<(double, Release[])>> Ways(string boss) => boss switch
    {
        BossTable.Voral => new[] { Voral() },
        // Its fire and shield pieces give nothing: only the boss itself.
        BossTable.Mogron => Array.Empty<List<(double, Release[])>>(),
        BossTable.Maeritios => new[] { Maeritios() },
        _ => Naesal(),
    };

    private static (double, Release[]) Kill(double t, IReadOnlyList<Release> outcomes) => ReleaseCurve.Event(t, outcomes, LevelYield.TopKillFactor);

    private static Release[] One(double exp) => new[] { new Release(1, exp) };

    /// <summary>Score at a moment of the fight: the boss ticker's point every 2 s after its warm-up.</summary>
    private static int ScoreAt(double t) => LevelYield.TicksBy(t, LevelYield.BossWarmUp);

    /// <summary>
    /// Voral's rage, at the soonest: its spell first runs at the second entry, and each of its rounds (27 + 2 + 1 + 8
    /// + 2 s and the step's 0.5 s) steps the drift by 0.005 from 0.03; at 0.054 the anger shows 2 s before the rage.
    /// </summary>
    public const double VoralRageFrom = BossFightModel.VoralOpensAt - 0.3 + 5 * 40.5 + 2;

    /// <summary>
    /// Voral's wave tick from its level start (16 s): two small asteroids or a medium one a tick while the score is
    /// below 44; from 55 the barrage of the counter's value (one that rises meanwhile adds the next at once), and the
    /// rage's four large ones after it; the period by the level's bands. Dives, which hold barrages back, are not
    /// counted on: a bound can only grow from that.
    /// </summary>
    private static List<(double, Release[])> Voral()
    {
        var events = new List<(double, Release[])>();
        double t = VoralWavesFrom;
        var speed = BossWaves.StartSpeed;
        bool wave1 = true, wave2 = false, at44 = false, at55 = false;
        var counterFrom = double.PositiveInfinity;
        while (t <= Longest)
        {
            t += speed;
            if (wave1) events.Add(Kill(t, One(BossWaves.VoralMedium)));
            if (wave2)
            {
                for (var v = 1; v < BossWaves.VoralBarrage.Count; v++)
                {
                    if (BossWaves.VoralCounter(t - counterFrom) != v) continue;
                    var (first, throws, gap) = BossWaves.VoralBarrage[v];
                    t += first;
                    for (var i = 0; i < throws; i++)
                    {
                        if (i > 0) t += gap;
                        events.Add(Kill(t, One(BossWaves.VoralSmall)));
                    }
                }
                if (t >= VoralRageFrom)
                    for (var i = 0; i < BossWaves.VoralRageThrows; i++)
                    {
                        t += BossWaves.VoralRageGap;
                        events.Add(Kill(t, One(BossWaves.VoralLarge)));
                    }
            }
            var s = ScoreAt(t);
            if (s >= 44 && !at44)
            {
                at44 = true;
                wave1 = false;
                speed = 2;
            }
            if (s >= 55 && !at55)
            {
                at55 = true;
                wave1 = false;
                t += 1;
                wave2 = true;
                speed = 3;
                t += 1;
                counterFrom = t;
            }
            speed = BossWaves.VoralTuned(s, speed);
        }
        return events;
    }

    /// <summary>Voral's level starts its wave tick 16 s in.</summary>
    public const double VoralWavesFrom = 16;

    /// <summary>Maeritios's low health that, held 1.5 s, starts its interlude 5 s later; the interlude's 80 s.</summary>
    public const double MaeritiosLowHealth = 55, MaeritiosLowFor = 1.5, MaeritiosInterlude = 80;

    /// <summary>
    /// Maeritios: its 26 shields, up from the start, then its groups raised again (13 each) at the soonest their
    /// routine allows once destroyed: group 1 25 s and a 5-s warning on, group 2 20 s and a warning after it, and so
    /// on. Once a fight, its interlude's drops: a drop a tick (at least 1.4 s), the experience bonus one time in ten.
    /// </summary>
    private static List<(double, Release[])> Maeritios()
    {
        var events = new List<(double, Release[])> { Kill(FirstHit, One(2 * 13)) };
        var next = FirstHit + 30;
        for (var g = 0; next <= Longest; g++)
        {
            events.Add(Kill(next, One(13)));
            next += g % 2 == 0 ? 25 : 30;
        }
        var o = BossFightModel.Of(BossTable.Maeritios);
        var boss = BossTable.Named(BossTable.Maeritios)!;
        var from = o.OpensAt + (boss.Hp - MaeritiosLowHealth) / (BossFightModel.Dps * (1 - o.Ignored)) + MaeritiosLowFor + 5;
        var drop = new[] { new Release(0.1, LevelWaves.BonusExp) };
        for (var t = from; t <= from + MaeritiosInterlude; t += 1.4) events.Add(ReleaseCurve.Event(t, drop, 1));
        return events;
    }

    /// <summary>Naesal's phase-2 start: its health down to 2,500.</summary>
    public const double NaesalPhase2At = 2500;

    /// <summary>
    /// Naesal: phase 2 (its health from 2,500 to 1,700) withdraws it; 9 s on one of four mixes falls for 83 s on the
    /// manager's tick; phase 3 (900 or less) starts its vortex jumps 15.5 s on for 90 s. Each phase once a fight, at
    /// the soonest the pace reaches it: every mix with phase 3 after it, and phase 3 alone (phase 2 skipped).
    /// </summary>
    private static IEnumerable<List<(double, Release[])>> Naesal()
    {
        var boss = BossTable.Named(BossTable.Naesal)!;
        var phase2 = BossFightModel.NaesalOpensAt + (boss.Hp - NaesalPhase2At) / BossFightModel.Dps;
        for (var mix = 0; mix < BossWaves.NaesalMixes; mix++)
        {
            var events = new List<(double, Release[])>();
            Mix(events, phase2, mix);
            Jumps(events, phase2 + BossFightModel.NaesalPhase2Closed);
            yield return events;
        }
        var alone = new List<(double, Release[])>();
        Jumps(alone, phase2);
        yield return alone;
    }

    private static void Mix(List<(double, Release[])> events, double start, int mix)
    {
        double t = start;
        var speed = BossWaves.StartSpeed;
        var chosen = false;
        var outcomes = BossWaves.NaesalMix(mix);
        while (true)
        {
            t += speed;
            if (t >= start + 9 + 83) return;
            var releasing = t >= start + 9;
            if (releasing)
            {
                events.Add(Kill(t, outcomes));
                if (!chosen) (chosen, speed) = (true, BossWaves.NaesalMixSpeed(mix));
            }
            speed = BossWaves.NaesalPaced(releasing ? mix : null, false, speed);
        }
    }

    private static void Jumps(List<(double, Release[])> events, double start)
    {
        var t = start + 15.5;
        var speed = 5f;
        for (; t <= start + 15.5 + 90; t += speed)
        {
            events.Add(Kill(t, BossWaves.NaesalJump));
            speed = BossWaves.NaesalPaced(null, true, speed);
        }
    }
}
