using System.Globalization;

namespace Qel.CampaignData;

/// <summary>One outcome of a stat point: the draws up to <see cref="UpTo"/> (from the previous row's end) give <see cref="Amount"/>.</summary>
public sealed record StatStep(int UpTo, float Amount, string Shown);

/// <summary>A stat a point can raise: its bought stat, its form field, the decimals it is kept at and its steps over a draw of 0–9.</summary>
public sealed record UpgradableStat(CampaignStat Stat, string ServerName, int Decimals, IReadOnlyList<StatStep> Steps)
{
    /// <summary>The form field of its update ("STAT_HP" …).</summary>
    public string Field => "STAT_" + ServerName;

    public string UpdateFunction => "Update_Stat_" + ServerName;

    public BoughtStat Bought => BoughtStats.All.First(b => b.Stat == Stat);

    /// <summary>The step a draw gives; a draw outside 0–9 is clamped into it.</summary>
    public StatStep StepFor(int draw)
    {
        var r = Math.Clamp(draw, 0, StatUpgrades.MaxDraw);
        return Steps.First(s => r <= s.UpTo);
    }

    /// <summary>A value at the precision it is stored at.</summary>
    public double Keep(double value) => Decimals == 0 ? Math.Round(value) : Math.Round((double)StatRounding.HalfEven((float)value, Decimals), Decimals);

    /// <summary>
    /// Whether one step takes <paramref name="from"/> to <paramref name="to"/>, compared at the stored precision; a value
    /// with more decimals than that is none.
    /// </summary>
    public bool IsOneStep(double from, double to) =>
        Math.Abs(Keep(to) - to) < 1e-6 * Math.Max(1, Math.Abs(to)) && Steps.Any(s => Keep(from + s.Amount) == Keep(to));

    /// <summary>The value as it is posted and served: whole numbers plain, decimals with ".".</summary>
    public string Text(double value) => Decimals == 0
        ? ((long)Math.Round(value)).ToString(CultureInfo.InvariantCulture)
        : ((float)Keep(value)).ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>The eight stats a point buys, in the sheet's order (health, speed, energy, defence, strength, celerity, dodge, crit).</summary>
public static class StatUpgrades
{
    public const int MaxDraw = 9;

    private static StatStep[] S(params (int UpTo, float Amount, string Shown)[] rows) => rows.Select(r => new StatStep(r.UpTo, r.Amount, r.Shown)).ToArray();

    public static IReadOnlyList<UpgradableStat> All { get; } = Array.AsReadOnly(new UpgradableStat[]
    {
        new(CampaignStat.Health, "HP", 0, S((6, 3, "+3"), (8, 1, "+1"), (9, 5, "+5"))),
        new(CampaignStat.Speed, "SPEED", 3, S((8, 0.01f, "+0.01"), (9, 0.005f, "+0.005"))),
        new(CampaignStat.Energy, "MANA", 0, S((7, 3, "+3"), (9, 4, "+4"))),
        new(CampaignStat.Defence, "DEF", 0, S((6, 1, "+1"), (8, 2, "+2"), (9, 3, "+3"))),
        new(CampaignStat.Strength, "STR", 0, S((5, 1, "+1"), (8, 2, "+2"), (9, 3, "+3"))),
        new(CampaignStat.Celerity, "CELE", 2, S((4, 0.06f, "+0.06"), (8, 0.07f, "+0.07"), (9, 0.12f, "+0.12"))),
        new(CampaignStat.Dodge, "DODGE", 2, S((5, 0.25f, "+0.25"), (8, 0.30f, "+0.30"), (9, 0.45f, "+0.45"))),
        new(CampaignStat.Crit, "CRIT", 2, S((5, 0.2f, "+0.2"), (8, 0.3f, "+0.3"), (9, 0.5f, "+0.5"))),
    });

    public static UpgradableStat? Find(string serverName) => All.FirstOrDefault(s => s.ServerName == serverName);

    public static UpgradableStat Of(CampaignStat stat) => All.First(s => s.Stat == stat);
}

/// <summary>The two regenerations a planet never buys: derived from its other layers, the same on the device and on our server.</summary>
public static class DerivedRegeneration
{
    /// <summary>Health from the total health (base + bought + talent + item); energy from base + bought energy.</summary>
    public static (int Health, int Energy) Of(StatLayer baseStats, StatLayer bought, StatLayer talent, ItemBonus items) =>
        (Regeneration.Health(baseStats.Hp + bought.Hp + talent.Hp + (int)items.HpMax), Regeneration.Energy(baseStats.Energy + bought.Energy));

    /// <summary>A type's base stats as a layer.</summary>
    public static StatLayer Layer(BaseStats b) =>
        new(b.Hp, b.RegHp, b.Speed, b.Energy, b.RegMana, b.Def, b.Str, b.Cele, b.Dodge, b.Crit);
}
