/*
 * Pins down the data and the arithmetic of the five planet kinds: their names and counter keys,
 * the tables they point at, and the stats, mass and costs worked out from them. Rows name a kind
 * by its stored name and a table by its field name; Kind and Field turn these into objects through
 * PlanetKinds.Find and reflection. Tables are compared by reference and computed values against
 * written-out numbers, so a wrong link and a wrong sum fail in different tests. Null stands for
 * something a kind does not have or can no longer buy, while indexes or counts out of range throw.
 */
using System.Reflection;
using Qel.Game;

namespace Qel.Game.Tests.StaticData;

using Z = ZidivurIvuvoZevivizu;

public class PlanetKindsTests
{
    /// <summary>
    /// Throws on an unknown name so that a mistyped row fails here and not later on a null. Tests
    /// about missing kinds call Find directly.
    /// </summary>
    private static PlanetKind Kind(string name) =>
        PlanetKinds.Find(name) ?? throw new InvalidOperationException($"No kind {name}.");

    /// <summary>
    /// Attribute arguments must be constants, so a row cannot carry a table itself; it carries the
    /// field's name, which is resolved here. A missing field and a field holding null both throw.
    /// </summary>
    private static object Field(string name) =>
        typeof(Z).GetField(name, BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
        ?? throw new InvalidOperationException($"No field {name}.");

    [Theory]
    [InlineData("Eye of Groll", "EyeOfGrollPoints_INFINITE", "EyeOfGrollEvolution_INFINITE", "Groll_Mass_INFINITE")]
    [InlineData("The last of the Grolls", "LastOfTheGrollsPoints_INFINITE", null, "LastGroll_Mass_INFINITE")]
    [InlineData("Empty Void", "EmptyVoidPoints_INFINITE", "EmptyVoidEvolution_INFINITE", "Empty_Mass_INFINITE")]
    [InlineData("Corrupted Earth", "CorruptedEarthPoints_INFINITE", "CorruptedEarthEvolution_INFINITE", "CorrEarth_Mass_INFINITE")]
    [InlineData("Wasty", "WastyPoints_INFINITE", null, null)]
    public void Find_gives_each_stored_kind_name_its_counter_keys(string name, string points, string? evolution, string? mass)
    {
        var kind = PlanetKinds.Find(name);
        Assert.NotNull(kind);
        Assert.Equal(name, kind!.Name);
        Assert.Equal(points, kind.PointsKey);
        Assert.Equal(evolution, kind.EvolutionKey);
        Assert.Equal(mass, kind.MassKey);
        // The flags must agree with the keys: no evolution key means the kind cannot evolve, and
        // no mass key means it has no mass. Wasty lacks both, while the last of the Grolls lacks
        // only the evolution.
        Assert.Equal(evolution is not null, kind.CanEvolve);
        Assert.Equal(mass is not null, kind.HasMass);
    }

    [Theory]
    [InlineData("Eye of Groll", nameof(Z.EyeOfGrollStats), nameof(Z.EyeOfGrollsUpgradesConstants), nameof(Z.EyeOfGrollYellowCost), nameof(Z.EyeOfGrollOrangeCost))]
    [InlineData("The last of the Grolls", nameof(Z.TheLastOfTheGrollsStats), nameof(Z.TheLastOfTheGrollsUpgradesConstants), nameof(Z.TheLastOfTheGrollsYellowCost), null)]
    [InlineData("Empty Void", nameof(Z.EmptyVoidStats), nameof(Z.EmptyVoidStatsUpgradesConstants), nameof(Z.EmptyVoidYellowCost), nameof(Z.EmptyVoidOrangeCost))]
    [InlineData("Corrupted Earth", nameof(Z.CorruptedEarthStats), nameof(Z.CorruptedEarthStatsUpgradesConstants), nameof(Z.CorruptedEarthYellowCost), nameof(Z.CorruptedEarthOrangeCost))]
    [InlineData("Wasty", nameof(Z.WastyStats), nameof(Z.WastyUpgradesConstants), nameof(Z.WastyYellowCost), nameof(Z.WastyOrangeCost))]
    public void Each_kind_points_at_its_own_rows(string name, string stats, string increments, string yellow, string? orange)
    {
        var kind = Kind(name);
        // Same compares references, so a copy of the table, or another kind's table with equal
        // numbers, would fail.
        Assert.Same(Field(stats), kind.Stats);
        Assert.Same(Field(increments), kind.Increments);
        Assert.Same(Field(yellow), kind.UpgradeYellowCost);
        // Only the last of the Grolls has no orange table. The null is part of the data, and
        // NextUpgradeCost is expected to turn it into an orange cost of 0.
        if (orange is null)
            Assert.Null(kind.UpgradeOrangeCost);
        else
            Assert.Same(Field(orange), kind.UpgradeOrangeCost);
    }

    /// <summary>
    /// Wasty has no row because both mass names are required here and it has no mass.
    /// </summary>
    [Theory]
    [InlineData("Eye of Groll", nameof(Z.EyeOfGroll_Mass_YellowCost), nameof(Z.EyeOfGroll_Mass_OrangeCost), nameof(Z.EyeOfGrollEvolvYellowCost), nameof(Z.EyeOfGrollEvolvOrangeCost))]
    [InlineData("The last of the Grolls", nameof(Z.LastfGroll_Mass_YellowCost), nameof(Z.LastfGroll_Mass_OrangeCost), null, null)]
    [InlineData("Empty Void", nameof(Z.Empty_Mass_YellowCost), nameof(Z.Empty_Mass_OrangeCost), nameof(Z.EmptyVoidEvolvYellowCost), nameof(Z.EmptyVoidEvolvOrangeCost))]
    [InlineData("Corrupted Earth", nameof(Z.CorrEarth_Mass_YellowCost), nameof(Z.CorrEarth_Mass_OrangeCost), nameof(Z.CorruptedEarthEvolvYellowCost), nameof(Z.CorruptedEarthEvolvOrangeCost))]
    public void Each_kind_points_at_its_own_mass_and_evolution_costs(string name, string massYellow, string massOrange, string? evoYellow, string? evoOrange)
    {
        var kind = Kind(name);
        Assert.Same(Field(massYellow), kind.MassYellowCost);
        Assert.Same(Field(massOrange), kind.MassOrangeCost);
        // Evolution costs come as a pair: a row gives both names or neither, so testing the yellow
        // one is enough and the orange one can be taken as present below.
        if (evoYellow is null)
        {
            Assert.Null(kind.EvolveYellowCost);
            Assert.Null(kind.EvolveOrangeCost);
        }
        else
        {
            Assert.Same(Field(evoYellow), kind.EvolveYellowCost);
            Assert.Same(Field(evoOrange!), kind.EvolveOrangeCost);
        }
    }

    /// <summary>
    /// The rows differ from a stored name in case, by a trailing space, or by being only a part of
    /// it, as "Earth" is of "Corrupted Earth". Empty and null names must give null too, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("eye of groll")]
    [InlineData("Eye of Groll ")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("Earth")]
    public void Find_is_exact(string? name) => Assert.Null(PlanetKinds.Find(name));

    [Fact]
    public void All_lists_the_five_kinds_once()
    {
        // The sequences are compared in order, so a swapped, missing or repeated kind fails.
        Assert.Equal(
            new[] { "Eye of Groll", "The last of the Grolls", "Empty Void", "Corrupted Earth", "Wasty" },
            PlanetKinds.All.Select(k => k.Name));
        Assert.Same(PlanetKinds.EyeOfGroll, Kind("Eye of Groll"));
        Assert.Same(PlanetKinds.Wasty, Kind("Wasty"));
    }

    /// <summary>
    /// The argument is the number of points still open, out of ten: 7 open means 10 - 7 = 3
    /// upgrades made.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(7, 3)]
    [InlineData(0, 10)]
    public void Upgrades_made_count_down_from_the_open_points(int open, int made) =>
        Assert.Equal(made, PlanetKinds.UpgradesMade(open));

    /// <summary>
    /// Here made counts upgrades bought, not open points, and evolution 0 means not evolved. Eye of
    /// Groll with 4 made and evolution 2 has its base, 4 increments and the bonus of evolution 2,
    /// which lifts defence from 12 to 14.4.
    /// </summary>
    [Theory]
    // Fresh planets are their base stats.
    [InlineData("Eye of Groll", 0, 0, 12f, 96f, 42f, 0.077f)]
    // Fully upgraded red Groll: base + 10 increments + evolution 3.
    [InlineData("Eye of Groll", 10, 3, 20f, 201f, 112f, 0.0816f)]
    // Green Groll is evolution 2.
    [InlineData("Eye of Groll", 4, 2, 14.4f, 138f, 81f, 0.08004f)]
    [InlineData("Empty Void", 5, 1, 14f, 133f, 126f, 0.0945f)]
    [InlineData("Empty Void", 2, 3, 12.8f, 120f, 84f, 0.0936f)]
    // Evolution 1 of Corrupted Earth takes the "Blue" row, not "Purple".
    [InlineData("Corrupted Earth", 0, 1, 9f, 100f, 157f, 0.113f)]
    [InlineData("The last of the Grolls", 10, 0, 22f, 206f, 42f, 0.0634f)]
    [InlineData("Wasty", 3, 0, 4f, 59f, 107f, 0.10084f)]
    public void Stats_add_increments_per_upgrade_and_the_evolution_bonus(
        string name, int made, int evolution, float def, float hp, float dodge, float speed)
    {
        var kind = Kind(name);
        // The last argument is the number of decimals compared. Speed needs the most, as its
        // values differ far behind the point, such as 0.08004 against 0.0816.
        Assert.Equal(def, PlanetKinds.Stat(kind, PlanetStat.Defence, made, evolution), 4);
        Assert.Equal(hp, PlanetKinds.Stat(kind, PlanetStat.HitPoints, made, evolution), 3);
        Assert.Equal(dodge, PlanetKinds.Stat(kind, PlanetStat.Dodge, made, evolution), 3);
        Assert.Equal(speed, PlanetKinds.Stat(kind, PlanetStat.Speed, made, evolution), 6);
        // The overload that takes an index must agree with the one that takes a PlanetStat; index
        // 1 is HitPoints.
        Assert.Equal(PlanetKinds.Stat(kind, PlanetStat.HitPoints, made, evolution), PlanetKinds.Stat(kind, 1, made, evolution));
    }

    /// <summary>
    /// For Empty Void and Corrupted Earth, 2 is a gap between their evolutions 1 and 3; for Eye of
    /// Groll, 4 is past the last; the other two kinds have no evolutions at all.
    /// </summary>
    [Theory]
    // Numbers that name none of the kind's evolutions add nothing.
    [InlineData("Empty Void", 2)]
    [InlineData("Corrupted Earth", 2)]
    [InlineData("Eye of Groll", 4)]
    [InlineData("The last of the Grolls", 1)]
    [InlineData("Wasty", 3)]
    public void Unknown_evolution_numbers_give_no_bonus(string name, int evolution)
    {
        var kind = Kind(name);
        // Six upgrades are made on both sides, so the increments cancel out and only a bonus could
        // make any of the four stats differ.
        for (int i = 0; i < 4; i++)
            Assert.Equal(PlanetKinds.Stat(kind, i, 6, 0), PlanetKinds.Stat(kind, i, 6, evolution));
        // An unknown number is answered with null by each of these lookups, whereas Stat throws
        // for a bad index or count.
        Assert.Null(PlanetKinds.EvolutionBonus(kind, evolution));
        Assert.Null(PlanetKinds.EvolutionDescription(kind, evolution));
        Assert.Null(kind.Evolution(evolution));
    }

    /// <summary>
    /// Each row is one step outside a limit: stat indexes run from 0 to 3 and upgrades made from 0
    /// to 10, both ends included.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 11)]
    public void Stat_rejects_indexes_and_counts_out_of_range(int statIndex, int made) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => PlanetKinds.Stat(PlanetKinds.EyeOfGroll, statIndex, made, 0));

    /// <summary>
    /// For example, evolution 3 of Eye of Groll takes its bonus from a field named Red but its text
    /// from one named Yellow, so one field name cannot be worked out from the other.
    /// </summary>
    [Theory]
    // The colour word in the field name is not the evolution number.
    [InlineData("Eye of Groll", 1, nameof(Z.ConstantsEyeOfGrollStatsEvoBlue), nameof(Z.EyeOfGrollDescriptionBlue))]
    [InlineData("Eye of Groll", 2, nameof(Z.ConstantsEyeOfGrollStatsEvoGreen), nameof(Z.EyeOfGrollDescriptionGreen))]
    [InlineData("Eye of Groll", 3, nameof(Z.ConstantsEyeOfGrollStatsEvoRed), nameof(Z.EyeOfGrollDescriptionYellow))]
    [InlineData("Empty Void", 1, nameof(Z.ConstantsEmptyVoidStatsEvoBlue), nameof(Z.EmptyVoidDescriptionBlue))]
    [InlineData("Empty Void", 3, nameof(Z.ConstantsEmptyVoidStatsEvoRed), nameof(Z.EmptyVoidDescriptionRed))]
    [InlineData("Corrupted Earth", 1, nameof(Z.ConstantsCorruptedEarthtatsEvoBlue), nameof(Z.CorrEarthDescriptionVerde))]
    [InlineData("Corrupted Earth", 3, nameof(Z.ConstantsCorruptedEarthtatsEvoPurple), nameof(Z.CorrEarthDescriptionViola))]
    public void Evolutions_are_picked_by_number(string name, int evolution, string bonusField, string descriptionField)
    {
        var kind = Kind(name);
        // The bonus must be the very table in the data, not a copy of it, while the description is
        // compared by its text.
        Assert.Same(Field(bonusField), PlanetKinds.EvolutionBonus(kind, evolution));
        Assert.Equal((string)Field(descriptionField), PlanetKinds.EvolutionDescription(kind, evolution));
    }

    /// <summary>
    /// The numbers can have gaps, so they do not serve as positions in the list: evolution 3 is the
    /// second entry for Empty Void and Corrupted Earth but the third for Eye of Groll.
    /// </summary>
    [Theory]
    [InlineData("Eye of Groll", new[] { 1, 2, 3 })]
    [InlineData("Empty Void", new[] { 1, 3 })]
    [InlineData("Corrupted Earth", new[] { 1, 3 })]
    [InlineData("The last of the Grolls", new int[0])]
    [InlineData("Wasty", new int[0])]
    public void Kinds_have_their_evolution_numbers(string name, int[] numbers) =>
        Assert.Equal(numbers, Kind(name).Evolutions.Select(e => e.Number));

    [Fact]
    public void Next_upgrade_cost_reads_entry_k_with_its_fail_chance()
    {
        // The count is of upgrades already made, so 0 gives the price of the first and 9 that of
        // the tenth. An EssenceCost holds yellow, orange and the fail chance, in that order: 18
        // yellow, no orange and 7 here.
        Assert.Equal(new EssenceCost(18, 0, 7), PlanetKinds.NextUpgradeCost(PlanetKinds.EyeOfGroll, 0));
        Assert.Equal(new EssenceCost(105, 12, 41), PlanetKinds.NextUpgradeCost(PlanetKinds.EyeOfGroll, 5));
        Assert.Equal(new EssenceCost(216, 64, 89), PlanetKinds.NextUpgradeCost(PlanetKinds.CorruptedEarth, 9));
        Assert.Equal(new EssenceCost(2, 23, 19), PlanetKinds.NextUpgradeCost(PlanetKinds.Wasty, 2));
    }

    [Fact]
    public void The_last_of_the_Grolls_pays_yellow_only()
    {
        // Runs through every count that still has a next upgrade. The kind has no orange table, so
        // each cost must still be present and carry 0 orange.
        for (int k = 0; k < Z.maxPointsToEvolve; k++)
        {
            var cost = PlanetKinds.NextUpgradeCost(PlanetKinds.TheLastOfTheGrolls, k);
            Assert.NotNull(cost);
            Assert.Equal(Z.TheLastOfTheGrollsYellowCost[k], cost!.Value.Yellow);
            Assert.Equal(0, cost.Value.Orange);
        }
    }

    [Fact]
    public void No_next_upgrade_once_all_ten_are_made()
    {
        Assert.All(PlanetKinds.All, kind =>
        {
            // The limit lies between the last two counts: with one upgrade left there is a price,
            // with none left there is null. UpgradesMade(0) is ten, so a planet with no open
            // points reaches the same end.
            Assert.NotNull(PlanetKinds.NextUpgradeCost(kind, Z.maxPointsToEvolve - 1));
            Assert.Null(PlanetKinds.NextUpgradeCost(kind, Z.maxPointsToEvolve));
            Assert.Null(PlanetKinds.NextUpgradeCost(kind, PlanetKinds.UpgradesMade(0)));
        });
        // Too many upgrades is an ordinary finished state and gives null, but a negative count is
        // a caller's mistake and throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => PlanetKinds.NextUpgradeCost(PlanetKinds.EyeOfGroll, -1));
    }

    /// <summary>
    /// The second value is the first count at which the ceiling is reached. For Eye of Groll that
    /// is 16 points of 0.1 each, so its ceiling lies about 1.6 above the default mass, and 15
    /// points must still be below it.
    /// </summary>
    [Theory]
    [InlineData("Eye of Groll", 16)]
    [InlineData("The last of the Grolls", 16)]
    [InlineData("Empty Void", 14)]
    [InlineData("Corrupted Earth", 12)]
    public void Mass_grows_a_tenth_per_point_until_its_ceiling(string name, int ceilingAt)
    {
        var kind = Kind(name);
        float ceiling = kind.MaxMass!.Value;

        Assert.Equal(kind.DefaultMass, PlanetKinds.Mass(kind, 0));
        Assert.Equal(kind.DefaultMass!.Value + 0.1f, PlanetKinds.Mass(kind, 1)!.Value, 5);
        Assert.True(PlanetKinds.Mass(kind, ceilingAt - 1) < ceiling, "ceiling reached too early");
        // Compared to 5 decimals because a float sum of tenths may land slightly off the ceiling.
        // At the largest count the value has been capped, so the next check can ask for the
        // ceiling exactly.
        Assert.Equal(ceiling, PlanetKinds.Mass(kind, ceilingAt)!.Value, 5);
        Assert.Equal(ceiling, PlanetKinds.Mass(kind, Z.maxPlanetsMassPoints));
        Assert.True(PlanetKinds.Mass(kind, ceilingAt) <= ceiling);
    }

    [Fact]
    public void Wasty_has_no_mass()
    {
        // Null, not 0, says that the kind has no mass, so callers have to check before they use
        // the value.
        Assert.Null(PlanetKinds.Mass(PlanetKinds.Wasty, 0));
        Assert.Null(PlanetKinds.NextMassCost(PlanetKinds.Wasty, 0));
        Assert.Null(PlanetKinds.Wasty.DefaultMass);
        Assert.Null(PlanetKinds.Wasty.MaxMass);
    }

    [Fact]
    public void Next_mass_cost_reads_entry_m_until_all_twenty_are_bought()
    {
        // The count is of mass points already bought: 0 prices the first and 19 the twentieth,
        // which is the last.
        Assert.Equal(new EssenceCost(22, 3, 11), PlanetKinds.NextMassCost(PlanetKinds.EmptyVoid, 0));
        Assert.Equal(new EssenceCost(22, 0, 11), PlanetKinds.NextMassCost(PlanetKinds.EyeOfGroll, 0));
        // Still on sale past the mass ceiling (m = 16 for Eye of Groll).
        Assert.Equal(new EssenceCost(177, 35, 99), PlanetKinds.NextMassCost(PlanetKinds.EyeOfGroll, 19));

        // Kinds without mass are left out because they give null at every count and would prove
        // nothing about the limit.
        Assert.All(PlanetKinds.All.Where(k => k.HasMass), kind =>
            Assert.Null(PlanetKinds.NextMassCost(kind, Z.maxPlanetsMassPoints)));
        Assert.Throws<ArgumentOutOfRangeException>(() => PlanetKinds.NextMassCost(PlanetKinds.EyeOfGroll, -1));
    }

    /// <summary>
    /// EvolutionCost takes no evolution number, so a kind has one price for them all. The fail
    /// chance is the same table entry for each of these kinds, and the expected value reads it from
    /// there.
    /// </summary>
    [Theory]
    [InlineData("Eye of Groll", 328, 94)]
    [InlineData("Empty Void", 189, 197)]
    [InlineData("Corrupted Earth", 302, 128)]
    public void Every_evolution_of_a_kind_costs_the_same(string name, int yellow, int orange) =>
        Assert.Equal(new EssenceCost(yellow, orange, Z.FailPercentageEvolutionPlanet[0]), PlanetKinds.EvolutionCost(Kind(name)));

    /// <summary>
    /// Null keeps "cannot evolve" apart from an evolution that costs nothing.
    /// </summary>
    [Theory]
    [InlineData("The last of the Grolls")]
    [InlineData("Wasty")]
    public void Kinds_without_evolutions_have_no_evolution_cost(string name) =>
        Assert.Null(PlanetKinds.EvolutionCost(Kind(name)));

    [Theory]
    [InlineData("Eye of Groll", nameof(Z.EyeOfGrollDescription))]
    [InlineData("Empty Void", nameof(Z.EmptyVoidDescription))]
    [InlineData("Corrupted Earth", nameof(Z.CorrEarthDescription))]
    [InlineData("The last of the Grolls", nameof(Z.TheLastfGrollsDescription))]
    [InlineData("Wasty", nameof(Z.WastyDescription))]
    public void Story_is_the_kinds_own_text(string name, string field)
    {
        // Some descriptions are stored as an array of lines and others as a single string. Both
        // are brought to an array here, since Story is always compared as lines; a single string
        // must come out as one line. Any other type throws with the field's name.
        var lines = Field(field) switch
        {
            string[] many => many,
            string one => new[] { one },
            _ => throw new InvalidOperationException(field),
        };
        Assert.Equal(lines, Kind(name).Story);
    }
}
