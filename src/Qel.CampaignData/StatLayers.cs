using System.Globalization;

namespace Qel.CampaignData;

/// <summary>The ten stats of a campaign planet, and the two extras that come only from talents (experience) or items (fire).</summary>
public enum CampaignStat
{
    Health,
    HealthRegen,
    Speed,
    Energy,
    EnergyRegen,
    Defence,
    Strength,
    Celerity,
    Dodge,
    Crit,
    ExpBonus,
}

/// <summary>One layer of a planet's stats (base, bought, talent); dodge in percent, speed unscaled.</summary>
public readonly record struct StatLayer(
    int Hp = 0, float RegHp = 0, float Speed = 0, int Energy = 0, int RegEnergy = 0,
    int Def = 0, int Str = 0, float Cele = 0, float Dodge = 0, float Crit = 0, float ExpBonus = 0);

/// <summary>What the stat sheet shows, summed from the four layers.</summary>
public readonly record struct SheetTotals(
    int Hp, float RegHp, float Speed, int Energy, int RegEnergy, int Def, int Str, float Cele, float Dodge, float Crit, int FireRes);

/// <summary>Who writes bought values into the store: each rounds at its own number of decimals.</summary>
public enum BoughtWriter
{
    /// <summary>Speed at 3 decimals, celerity, dodge and crit at 2.</summary>
    StatSheet,
    /// <summary>All four at 2 decimals.</summary>
    MatchLoader,
}

/// <summary>
/// The talent bonus of each stat: the sum of rank × factor over fixed slots of the type's three trees (a slot beyond a
/// list counts 0). Integer stats are summed in integers, the others in floats.
/// </summary>
public static class TalentBonuses
{
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> Trees { get; } = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal)
    {
        [PlanetTypes.EyeOfGroll] = new[] { "TANK", "DPS1", "DPS2" },
        [PlanetTypes.CorruptedEarth] = new[] { "ELUSIONE", "BLASTER", "DESTROYER" },
        [PlanetTypes.EmptyVoid] = new[] { "BUFF", "DANNI_P", "HEAL" },
    };

    /// <summary>One term: the rank in <see cref="Slot"/> of tree <see cref="Tree"/> (0 to 2) times <see cref="Factor"/>.</summary>
    public sealed record Term(int Tree, int Slot, float Factor);

    private static readonly Dictionary<string, Dictionary<CampaignStat, Term[]>> Tables = new(StringComparer.Ordinal)
    {
        [PlanetTypes.EyeOfGroll] = Table(PlanetTypes.EyeOfGroll, new()
        {
            [CampaignStat.Health] = "TANK[2]*10 + TANK[5]*10 + TANK[13]*15",
            [CampaignStat.HealthRegen] = "TANK[0] + TANK[19] + DPS1[2]*0.5",
            [CampaignStat.Energy] = "TANK[8]*15 + TANK[5]*8",
            [CampaignStat.Defence] = "TANK[3]*2 + TANK[12]*4 + DPS2[1] + DPS2[5]*3",
            [CampaignStat.Speed] = "TANK[1]*0.01 + TANK[4]*0.01 + TANK[11]*0.02 + DPS1[0]*0.02 + DPS2[8]*0.01",
            [CampaignStat.Strength] = "DPS1[3]*5 + DPS1[9]*7 + DPS1[13]*11 + DPS2[7]*11 + DPS2[12]*13",
            [CampaignStat.Celerity] = "TANK[9]*1.5 + DPS1[6] + DPS1[11]*0.4 + DPS2[0] + DPS2[4]*0.6 + DPS2[9]",
            [CampaignStat.Dodge] = "TANK[10]*2 + DPS2[11]*5",
            [CampaignStat.Crit] = "DPS1[17] + DPS2[2]",
            [CampaignStat.ExpBonus] = "TANK[7]*5",
        }),
        [PlanetTypes.CorruptedEarth] = Table(PlanetTypes.CorruptedEarth, new()
        {
            [CampaignStat.Energy] = "ELUSIONE[6]*10 + BLASTER[8]*10 + BLASTER[18]*15 + DESTROYER[12]*20",
            [CampaignStat.Defence] = "ELUSIONE[1]*3 + ELUSIONE[11]*3 + ELUSIONE[19]*4 + BLASTER[9]*4 + BLASTER[14]*2 + DESTROYER[1]*5",
            [CampaignStat.Speed] = "ELUSIONE[0]*0.02 + ELUSIONE[10]*0.02 + ELUSIONE[14]*0.02 + BLASTER[4]*0.01 + BLASTER[10]*0.03 + DESTROYER[8]*0.03 + DESTROYER[20]*0.02",
            [CampaignStat.Strength] = "ELUSIONE[13]*6 + ELUSIONE[16]*10 + BLASTER[0]*3 + BLASTER[7]*6 + DESTROYER[2]*4 + DESTROYER[5]*6 + DESTROYER[15]*8 + DESTROYER[19]*8 + DESTROYER[21]*6",
            [CampaignStat.Celerity] = "ELUSIONE[4] + ELUSIONE[18] + BLASTER[2]*0.5 + BLASTER[15] + BLASTER[19]*7 + DESTROYER[4] + DESTROYER[16]*1.5",
            [CampaignStat.Dodge] = "ELUSIONE[2] + ELUSIONE[8]*0.5 + ELUSIONE[15]*1.5 + ELUSIONE[22]",
            [CampaignStat.Crit] = "BLASTER[3]*0.4 + BLASTER[5]*0.5 + BLASTER[12]*0.8 + BLASTER[17] + DESTROYER[0] + DESTROYER[7] + DESTROYER[10]*0.5 + DESTROYER[13]*1.5 + DESTROYER[17]*0.7",
        }),
        [PlanetTypes.EmptyVoid] = Table(PlanetTypes.EmptyVoid, new()
        {
            [CampaignStat.Health] = "HEAL[0]*10 + HEAL[5]*10 + HEAL[10]*20",
            [CampaignStat.Energy] = "BUFF[7]*15 + DANNI_P[7]*5 + DANNI_P[11]*25 + HEAL[1]*5 + HEAL[17]*10",
            [CampaignStat.EnergyRegen] = "BUFF[10] + HEAL[6]*2 + HEAL[13]",
            [CampaignStat.Defence] = "BUFF[1]*3 + BUFF[19]*7 + DANNI_P[3]*9 + HEAL[20]*9",
            [CampaignStat.Speed] = "BUFF[3]*0.02 + DANNI_P[14]*0.02 + DANNI_P[16]*0.02 + HEAL[2]*0.03 + HEAL[21]*0.02",
            [CampaignStat.Strength] = "BUFF[6]*6 + BUFF[9]*5 + DANNI_P[1]*3 + DANNI_P[8]*3 + DANNI_P[10]*6 + DANNI_P[18]*8",
            [CampaignStat.Celerity] = "BUFF[15] + BUFF[18]*2 + DANNI_P[0] + DANNI_P[12]*2 + HEAL[3] + HEAL[8] + HEAL[12] + HEAL[19]",
            [CampaignStat.Dodge] = "DANNI_P[5]*2",
            [CampaignStat.Crit] = "BUFF[0] + BUFF[4]*2 + BUFF[14] + DANNI_P[15] + HEAL[16]*2",
        }),
    };

    /// <summary>The terms of a stat for a planet type; none for a stat the type's talents leave alone, or any other type.</summary>
    public static IReadOnlyList<Term> TermsOf(string? planetType, CampaignStat stat) =>
        planetType != null && Tables.TryGetValue(planetType, out var t) && t.TryGetValue(stat, out var terms) ? terms : Array.Empty<Term>();

    /// <summary>The talent layer from the three rank lists (first, second, third tree of the type).</summary>
    public static StatLayer Sum(string? planetType, IReadOnlyList<int> first, IReadOnlyList<int> second, IReadOnlyList<int> third)
    {
        IReadOnlyList<int>[] trees = { first, second, third };
        int I(CampaignStat s)
        {
            var sum = 0;
            foreach (var term in TermsOf(planetType, s)) sum += Rank(trees, term) * (int)term.Factor;
            return sum;
        }
        float F(CampaignStat s)
        {
            var sum = 0f;
            foreach (var term in TermsOf(planetType, s)) sum += Rank(trees, term) * term.Factor;
            return sum;
        }
        return new StatLayer(I(CampaignStat.Health), F(CampaignStat.HealthRegen), F(CampaignStat.Speed), I(CampaignStat.Energy), I(CampaignStat.EnergyRegen),
            I(CampaignStat.Defence), I(CampaignStat.Strength), F(CampaignStat.Celerity), F(CampaignStat.Dodge), F(CampaignStat.Crit), F(CampaignStat.ExpBonus));
    }

    private static int Rank(IReadOnlyList<int>[] trees, Term term) => term.Slot < trees[term.Tree].Count ? trees[term.Tree][term.Slot] : 0;

    private static Dictionary<CampaignStat, Term[]> Table(string planetType, Dictionary<CampaignStat, string> sums)
    {
        var names = Trees[planetType];
        return sums.ToDictionary(p => p.Key, p => p.Value.Split(" + ").Select(t =>
        {
            var open = t.IndexOf('[');
            var close = t.IndexOf(']');
            var factor = close + 1 < t.Length ? float.Parse(t[(close + 2)..], CultureInfo.InvariantCulture) : 1f;
            var tree = names.ToList().IndexOf(t[..open]);
            if (tree < 0) throw new InvalidOperationException($"no tree {t[..open]} for {planetType}");
            return new Term(tree, int.Parse(t[(open + 1)..close], CultureInfo.InvariantCulture), factor);
        }).ToArray());
    }
}

/// <summary>Health and energy regeneration, never bought: derived in steps from the other layers.</summary>
public static class Regeneration
{
    private static readonly (int Below, int Value)[] HealthSteps = { (100, 0), (190, 1), (310, 2), (500, 3), (678, 5), (780, 6), (904, 8) };
    private const int HealthTop = 11;
    private static readonly (int Below, int Value)[] EnergySteps = { (121, 0), (141, 1), (169, 2), (196, 3), (238, 6), (260, 8), (300, 11), (350, 13) };
    private const int EnergyTop = 16;

    /// <summary>From the total health: base + bought + talent + item.</summary>
    public static int Health(float totalHealth) => Step(HealthSteps, HealthTop, totalHealth);

    /// <summary>From base + bought energy only: talent and item energy do not count.</summary>
    public static int Energy(float baseAndBoughtEnergy) => Step(EnergySteps, EnergyTop, baseAndBoughtEnergy);

    private static int Step((int Below, int Value)[] steps, int top, float value)
    {
        foreach (var (below, v) in steps)
            if (value < below) return v;
        return top;
    }
}

/// <summary>Rounding of stored decimal stats: half to even on the number as written, at a fixed number of decimals.</summary>
public static class StatRounding
{
    /// <summary>
    /// Rounds the value's shortest decimal form, so 0.015 goes to 0.02 and 0.025 to 0.02 as written, whatever their
    /// nearest binary float is. A value beyond what the decimal type holds is returned as it is.
    /// </summary>
    public static float HalfEven(float value, int decimals)
    {
        if (!float.IsFinite(value) || MathF.Abs(value) > 7.9e27f) return value;
        return (float)Math.Round(decimal.Parse(value.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture),
            decimals, MidpointRounding.ToEven);
    }

    /// <summary>The bought layer as <paramref name="writer"/> stores it; health regeneration keeps its integer part.</summary>
    public static StatLayer ForStore(StatLayer bought, BoughtWriter writer)
    {
        var speedDecimals = writer == BoughtWriter.StatSheet ? 3 : 2;
        return bought with
        {
            RegHp = MathF.Truncate(bought.RegHp),
            Speed = HalfEven(bought.Speed, speedDecimals),
            Cele = HalfEven(bought.Cele, 2),
            Dodge = HalfEven(bought.Dodge, 2),
            Crit = HalfEven(bought.Crit, 2),
        };
    }
}

/// <summary>The stat sheet's totals of the four layers.</summary>
public static class StatSheet
{
    public static SheetTotals Totals(string? planetType, StatLayer baseStats, StatLayer bought, StatLayer talent, ItemBonus items)
    {
        var hp = baseStats.Hp + bought.Hp + talent.Hp + (int)items.HpMax;
        var regEnergy = baseStats.RegEnergy + Regeneration.Energy(baseStats.Energy + bought.Energy);
        if (planetType == PlanetTypes.EmptyVoid) regEnergy += talent.RegEnergy;
        return new SheetTotals(
            Hp: hp,
            RegHp: Regeneration.Health(hp) + talent.RegHp,
            Speed: StatRounding.HalfEven(baseStats.Speed + bought.Speed, 3) + talent.Speed + items.Speed,
            Energy: baseStats.Energy + bought.Energy + talent.Energy + items.EnergyMax,
            RegEnergy: regEnergy,
            Def: baseStats.Def + bought.Def + talent.Def + items.Def,
            Str: baseStats.Str + bought.Str + talent.Str + items.Str,
            Cele: baseStats.Cele + bought.Cele + talent.Cele + items.Cele,
            Dodge: baseStats.Dodge + bought.Dodge + talent.Dodge + items.Dodge,
            Crit: baseStats.Crit + bought.Crit + talent.Crit,
            FireRes: items.ResFuoco);
    }
}

/// <summary>A bought stat: its settings key, its server name (read as "Get_Stat_" + name) and whether it is a whole number.</summary>
public sealed record BoughtStat(CampaignStat Stat, string Key, string ServerName, bool Integer)
{
    public string ReadFunction => "Get_Stat_" + ServerName;
}

/// <summary>The ten bought stats, in the order the match loader reads them.</summary>
public static class BoughtStats
{
    public static IReadOnlyList<BoughtStat> All { get; } = Array.AsReadOnly(new BoughtStat[]
    {
        new(CampaignStat.Health, "STATS_HP", "HP", true),
        new(CampaignStat.HealthRegen, "STATS_REG_HP", "Reg_HP", false),
        new(CampaignStat.Speed, "STATS_SPEED", "SPEED", false),
        new(CampaignStat.Energy, "STATS_MANA", "MANA", true),
        new(CampaignStat.EnergyRegen, "STATS_REG_MANA", "Reg_MANA", true),
        new(CampaignStat.Defence, "STATS_DEF", "DEF", true),
        new(CampaignStat.Strength, "STATS_STR", "STR", true),
        new(CampaignStat.Celerity, "STATS_CELE", "CELE", false),
        new(CampaignStat.Dodge, "STATS_DODGE", "DODGE", false),
        new(CampaignStat.Crit, "STATS_CRIT", "CRIT", false),
    });

    public static BoughtStat? Find(string serverName) => All.FirstOrDefault(s => s.ServerName == serverName);

    /// <summary>A layer's value of one bought stat, as a float.</summary>
    public static float Get(StatLayer layer, CampaignStat stat) => stat switch
    {
        CampaignStat.Health => layer.Hp,
        CampaignStat.HealthRegen => layer.RegHp,
        CampaignStat.Speed => layer.Speed,
        CampaignStat.Energy => layer.Energy,
        CampaignStat.EnergyRegen => layer.RegEnergy,
        CampaignStat.Defence => layer.Def,
        CampaignStat.Strength => layer.Str,
        CampaignStat.Celerity => layer.Cele,
        CampaignStat.Dodge => layer.Dodge,
        CampaignStat.Crit => layer.Crit,
        _ => layer.ExpBonus,
    };

    /// <summary>The layer with one bought stat set (whole stats cut toward zero).</summary>
    public static StatLayer With(StatLayer layer, CampaignStat stat, float v) => stat switch
    {
        CampaignStat.Health => layer with { Hp = (int)v },
        CampaignStat.HealthRegen => layer with { RegHp = v },
        CampaignStat.Speed => layer with { Speed = v },
        CampaignStat.Energy => layer with { Energy = (int)v },
        CampaignStat.EnergyRegen => layer with { RegEnergy = (int)v },
        CampaignStat.Defence => layer with { Def = (int)v },
        CampaignStat.Strength => layer with { Str = (int)v },
        CampaignStat.Celerity => layer with { Cele = v },
        CampaignStat.Dodge => layer with { Dodge = v },
        CampaignStat.Crit => layer with { Crit = v },
        _ => layer with { ExpBonus = v },
    };
}
