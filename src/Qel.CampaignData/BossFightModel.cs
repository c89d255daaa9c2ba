namespace Qel.CampaignData;

/// <summary>
/// A ceiling on the damage a planet deals to one boss, from the catalogues the game plays from: each ability at its
/// richest key and shortest cooldown of any level, every hit at the host's bound on a hit (the largest rule factor,
/// the talent bonuses, a critical at the top multiplier), strength from every stat point into strength at its top
/// step, every talent point at the richest strength rank, every equipment slot holding the strongest item and the
/// type's strength buffs up all the time; the eye of groll's Berserker cut on every cooldown, always. No honest
/// planet deals more, so a fight paced by it is never shorter than an honest one.
/// </summary>
public static class DamageModel
{
    /// <summary>
    /// The host's bound on one hit: the largest factor a hit rule puts on key plus strength (Charge and Execute triple
    /// the key, five combo points give 2.5), what the talent bonuses of Heroic Strike and Cleave may add, and the top
    /// critical multiplier.
    /// </summary>
    public const float KeyFactor = 3f, TalentBonusBound = 100f, CriticalFactor = 1.4f;

    /// <summary>A slot's countdown stops this long before its cooldown's length.</summary>
    public const double CooldownEnd = 1;

    /// <summary>No effect hits one boss again sooner: a strike's box is on for 0.1 s, the other effects show longer.</summary>
    public const double RehitFloor = 0.1;

    /// <summary>Hits one cast lands at most: a strike once, an earth or void body with its parts (at most eight).</summary>
    public static int HitsPerCast(string planetType) => planetType == PlanetTypes.EyeOfGroll ? 1 : 8;

    public const int BarSlots = 5;

    /// <summary>The most one hit of key <paramref name="key"/> deals at <paramref name="strength"/>.</summary>
    public static float Hit(float key, float strength) => ((key + MathF.Max(0, strength)) * KeyFactor + TalentBonusBound) * CriticalFactor;

    /// <summary>The damage per second a planet of this type and level cannot pass.</summary>
    public static double Dps(string planetType, int level) =>
        Abilities(planetType, level).Select(a => a.Hit * HitsPerCast(planetType) / a.Every).OrderByDescending(d => d).Take(BarSlots).Sum();

    /// <summary>The most the five slots deal in one frame, every hit landing at once.</summary>
    public static double InOneFrame(string planetType, int level) =>
        Abilities(planetType, level).Select(a => (double)a.Hit * HitsPerCast(planetType)).OrderByDescending(d => d).Take(BarSlots).Sum();

    /// <summary>The best type's ceiling at a level.</summary>
    public static double BestDps(int level) => PlanetTypes.All.Max(t => Dps(t, level));

    public static double BestInOneFrame(int level) => PlanetTypes.All.Max(t => InOneFrame(t, level));

    /// <summary>Battle Shout's "damage" is strength it lends, Demo Shout's none: neither hits.</summary>
    private static readonly HashSet<string> NoHit = new(StringComparer.Ordinal) { "BUFFDMG", "IS" };

    /// <summary>The type's damaging abilities: their most damaging hit and the shortest time between two casts.</summary>
    public static IEnumerable<(Ability Ability, float Hit, double Every)> Abilities(string planetType, int level)
    {
        var strength = Strength(planetType, level);
        var cut = planetType == PlanetTypes.EyeOfGroll ? Richest(planetType, "BER", "CELE_INCR") : 0;
        foreach (var a in AbilityCatalogue.For(planetType))
        {
            var key = a.Stats.Any(s => s.Suffix == "DMG") ? "DMG" : a.Stats.Any(s => s.Suffix == "ABSORB") ? "ABSORB" : null;
            if (key == null || NoHit.Contains(a.Prefix) || !a.Stats.Any(s => s.Suffix == "CD")) continue;
            var every = Math.Max(RehitFloor, Shortest(planetType, a.Prefix, "CD") - CooldownEnd - cut);
            yield return (a, Hit(Richest(planetType, a.Prefix, key), strength), every);
        }
    }

    /// <summary>
    /// The most strength a planet of the type has at a level: its base, every stat point at strength's top step,
    /// every talent point at the richest strength rank, each equipment slot with the strongest item, and its buffs.
    /// </summary>
    public static float Strength(string planetType, int level)
    {
        var b = BaseStatTable.For(planetType)!;
        var s = Ceiling(b.Str, CampaignStat.Strength, "STR", ItemStat.STR, level);
        return planetType switch
        {
            // Battle Shout's strength on top.
            PlanetTypes.EyeOfGroll => s + Richest(planetType, "BUFFDMG", "DMG"),
            // Hidden Pact's defence plus health, then Soulstorm's share of it all.
            PlanetTypes.EmptyVoid => (s + Health(planetType, level) + Ceiling(b.Def, CampaignStat.Defence, "DEF", ItemStat.DEF, level) + Richest(planetType, "MAIN_V", "DEF"))
                * (1 + Richest(planetType, "SOULSTORM", "STR") / 100f),
            _ => s,
        };
    }

    /// <summary>A void planet's most health: its ceiling, the abilities that raise it, Main Void's factor and Soulstorm's share.</summary>
    private static float Health(string planetType, int level)
    {
        var flat = Ceiling(BaseStatTable.For(planetType)!.Hp, CampaignStat.Health, "HP", ItemStat.HP_MAX, level);
        var raised = Richest(planetType, "DARK_HELP", "HP") + Richest(planetType, "SWELLING", "HP") + Richest(planetType, "DARK_REG", "HP");
        return (flat + raised) * Richest(planetType, "MAIN_V", "HP") * (1 + Richest(planetType, "SOULSTORM", "HP") / 100f);
    }

    /// <summary>A stat's most at a level: its base, every stat point at its top step, every talent point at its richest rank, every slot with its strongest item.</summary>
    private static float Ceiling(float baseValue, CampaignStat stat, string talent, ItemStat item, int level)
    {
        var points = Enumerable.Range(1, Math.Clamp(level, 0, LevelCurve.TopLevel)).Select(LevelRewards.For).ToList();
        return baseValue + points.Sum(p => p.Stats) * TopStep(stat) + points.Sum(p => p.Talent) * TopTalent(talent) + ItemCatalogue.SlotCount * TopItem(item);
    }

    private static float TopStep(CampaignStat stat) => StatUpgrades.Of(stat).Steps.Max(s => s.Amount);

    /// <summary>The richest rank of any talent whose bonus key names the stat ("Up_STR1_dps2" for strength).</summary>
    private static float TopTalent(string stat) =>
        StoredTalentBonuses.All.Where(b => b.Key.Split('_').Skip(1).Any(p => p.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').Equals(stat, StringComparison.OrdinalIgnoreCase)))
            .Select(b => b.Factor).DefaultIfEmpty(0).Max();

    private static float TopItem(ItemStat stat) =>
        ItemCatalogue.All.Where(i => i.Stat == stat).Select(i => MathF.Max(i.AmountA, i.AmountB)).DefaultIfEmpty(0).Max();

    /// <summary>An ability stat's level-0 value and its increment a level.</summary>
    private static (float Zero, float Up) Key(string planetType, string prefix, string suffix)
    {
        var values = AbilityDefaults.LevelZero(planetType)!;
        float Of(string k) => values.FirstOrDefault(v => v.Key.Key == k)?.Value ?? 0;
        return (Of(prefix + "_" + suffix), Of("UP_" + prefix + "_" + suffix));
    }

    /// <summary>The largest value the stat takes at any level from 0 to the top.</summary>
    private static float Richest(string planetType, string prefix, string suffix)
    {
        var (zero, up) = Key(planetType, prefix, suffix);
        return MathF.Max(zero, zero + AbilityCatalogue.MaxLevel * up);
    }

    private static float Shortest(string planetType, string prefix, string suffix)
    {
        var (zero, up) = Key(planetType, prefix, suffix);
        return MathF.Min(zero, zero + AbilityCatalogue.MaxLevel * up);
    }
}

/// <summary>
/// What in a boss's own routines keeps damage off it: when it first opens to hits, what share of a hit it ignores at
/// best, and its phases that close it (by the health bands that start them; a band one frame's damage can cross
/// skips its phase). The shortest honest fight is its opening, its phases no planet can skip, and its health at
/// <see cref="DamageModel"/>'s pace.
/// </summary>
public static class BossFightModel
{
    /// <summary>A phase that closes the boss to hits: the band of health its start needs and how long it stays closed.</summary>
    public sealed record Closed(double Band, double Seconds);

    /// <summary>A boss's opening to hits (seconds into the fight), the share of a hit it ignores at best and its closing phases.</summary>
    public sealed record Opening(double OpensAt, double Ignored, IReadOnlyList<Closed> Phases);

    /// <summary>Any planet may fight a boss it has opened, however far past the boss's level: the top level's pace bounds all.</summary>
    public static double Dps { get; } = DamageModel.BestDps(LevelCurve.TopLevel);

    public static double InOneFrame { get; } = DamageModel.BestInOneFrame(LevelCurve.TopLevel);

    /// <summary>Voral's second entry opens it: the wave tick at score 46, then 7 + 4 + 4 + 2 s and the collider 0.3 s on.</summary>
    public const double VoralOpensAt = LevelYield.BossWarmUp + LevelYield.TickSeconds * 46 + 17.3;

    /// <summary>Mogron's entry: 7 + 6 + 6 + 2 s of words, then its collider 0.3 s on.</summary>
    public const double MogronOpensAt = 21.3;

    /// <summary>Maeritios's entry: 3 + 2 + 2 + 2 + 5 + 2 s, then its collider 0.3 s on.</summary>
    public const double MaeritiosOpensAt = 16.3;

    /// <summary>Naesal's entry: 3 + 2 + 2 + 2 + 5 s of words, then its collider 0.3 s on.</summary>
    public const double NaesalOpensAt = 14.3;

    /// <summary>Maeritios's shields: 100 % at first, 3 points less for each of the 26 gone.</summary>
    public const double MaeritiosIgnoresAtBest = (100 - 2 * 13 * 3) / 100.0;

    /// <summary>Naesal's phase 2 (its health from 2,500 to 1,700) and phase 3 (at 900 or less, above 0).</summary>
    public const double NaesalPhase2Band = 2500 - 1700, NaesalPhase3Band = 900;

    /// <summary>
    /// Phase 2 closes Naesal for 1 s of withdrawal, 8 s of words, its 83 s of releases, 4 s and 4 s more; phase 3 for
    /// 1 s, 8.5 s of words and 4 s.
    /// </summary>
    public const double NaesalPhase2Closed = 1 + 8 + 83 + 4 + 4, NaesalPhase3Closed = 1 + 8.5 + 4;

    public static Opening Of(string boss) => boss switch
    {
        BossTable.Voral => new(VoralOpensAt, 0, Array.Empty<Closed>()),
        BossTable.Mogron => new(MogronOpensAt, 0, Array.Empty<Closed>()),
        BossTable.Maeritios => new(MaeritiosOpensAt, MaeritiosIgnoresAtBest, Array.Empty<Closed>()),
        _ => new(NaesalOpensAt, 0, new[] { new Closed(NaesalPhase2Band, NaesalPhase2Closed), new Closed(NaesalPhase3Band, NaesalPhase3Closed) }),
    };

    /// <summary>The phases of the boss no planet skips: those whose band is wider than one frame's damage.</summary>
    public static IEnumerable<Closed> Unskippable(string boss) => Of(boss).Phases.Where(p => p.Band > InOneFrame * (1 - Of(boss).Ignored));

    /// <summary>Seconds from the fight's start to the boss's soonest fall.</summary>
    public static double ShortestFall(string boss) => Falls.Value[boss];

    /// <summary>A win is told our server no sooner than this after the fall: Voral's report waits it, a loot table is armed after it.</summary>
    public const float ReportAfter = 5;

    /// <summary>
    /// The shortest fight by our server's clock: the soonest fall and the wait before its report, less the requests'
    /// way, down to a tenth of a second.
    /// </summary>
    public static double ShortestFight(string boss) => Math.Floor((ShortestFall(boss) + ReportAfter - LevelYield.EndSlack) * 10) / 10;

    private static readonly Lazy<Dictionary<string, double>> Falls = new(() => BossTable.All.ToDictionary(b => b.Name, b =>
    {
        var o = Of(b.Name);
        return o.OpensAt + Unskippable(b.Name).Sum(p => p.Seconds) + b.Hp / (Dps * (1 - o.Ignored));
    }));
}
