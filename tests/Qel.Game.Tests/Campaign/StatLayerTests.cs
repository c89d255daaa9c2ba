/*
 * Pins the arithmetic behind a planet's stats with literal numbers, without a server or a scene.
 * Items, talents, regeneration steps and the rounding done before a value is stored are first
 * checked apart; the last two tests then feed such layers into StatSheet.Totals. Two small helpers
 * build the slot and rank lists that the tested functions take. No test changes shared state, so
 * their order does not matter.
 */
using Qel.CampaignData;

namespace Qel.Game.Tests.Campaign;

public class StatLayerTests
{
    /// <summary>
    /// Pads the names with empty strings to the eight equipment slots. More than eight names make
    /// the repeat count negative, which throws.
    /// </summary>
    private static string?[] Slots(params string?[] names) => names.Concat(Enumerable.Repeat<string?>("", 8 - names.Length)).ToArray();

    [Fact]
    public void The_catalogue_holds_24_items_whose_icons_follow_their_source()
    {
        Assert.Equal(24, ItemCatalogue.All.Count);
        Assert.Equal("ITEMS/LV3 Loot/minor core", ItemCatalogue.Find("minor core")!.IconPath);
        Assert.Equal("ITEMS/Naesal Loot/naesal's fluency", ItemCatalogue.Find("naesal's fluency")!.IconPath);
        // Names must match to the letter: a capital, a trailing space, a path prefix, an empty
        // string or null gives null instead of a near match.
        Assert.All(new[] { "", ".", "Minor core", "minor core ", "../minor core", null }, n => Assert.Null(ItemCatalogue.Find(n)));
    }

    /// <summary>
    /// Amount B is worth ten times amount A here, but falls to 0 while resizing is active.
    /// </summary>
    [Theory]
    [InlineData(ItemAmount.A, BlockingFlags.None, 5f)]
    [InlineData(ItemAmount.B, BlockingFlags.None, 50f)]
    [InlineData(ItemAmount.B, BlockingFlags.resizing, 0f)]
    [InlineData(ItemAmount.B, BlockingFlags.buff_hp, 50f)]
    [InlineData(ItemAmount.A, BlockingFlags.combined_str, 5f)] // amount A knows no flags
    public void Vortex_wake_adds_dodge_by_amount_and_flags(ItemAmount amount, BlockingFlags active, float dodge) =>
        Assert.Equal(dodge, ItemCatalogue.Sum(Slots("vortex wake"), amount, active).Dodge);

    [Fact]
    public void Every_slot_counts_and_only_catalogue_names_add()
    {
        Assert.Equal(default, ItemCatalogue.Sum(Slots()));
        var sum = ItemCatalogue.Sum(Slots("essence of life", "essence of life", "Essence of life", ".", "achtar", "fire barrier", "little crystal of the vortex", "mental agility"));
        Assert.Equal(new ItemBonus(84, 0, 30, 0, 4, 0, 0.17f, 7), sum);
        // Under amount B, buff_hp takes away this item's health, though it left the dodge of
        // vortex wake alone: which flag blocks a bonus depends on the item.
        Assert.Equal(0f, ItemCatalogue.Sum(Slots("essence of life"), ItemAmount.B, BlockingFlags.buff_hp).HpMax);
        Assert.Equal(0.017f, ItemCatalogue.Sum(Slots("little crystal of the vortex"), ItemAmount.B).Speed);
        Assert.Equal(0, ItemCatalogue.Sum(Slots("minor core", "radiance"), ItemAmount.B, BlockingFlags.hidden_p).Str);
    }

    /// <summary>
    /// The rows mostly stand in pairs around a threshold: 189 still gives 1, 190 gives 2. The gains
    /// are uneven (3 jumps to 5 at 500), so counting thresholds would not do.
    /// </summary>
    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(189, 1)]
    [InlineData(190, 2)]
    [InlineData(309, 2)]
    [InlineData(310, 3)]
    [InlineData(499, 3)]
    [InlineData(500, 5)]
    [InlineData(677, 5)]
    [InlineData(678, 6)]
    [InlineData(779, 6)]
    [InlineData(780, 8)]
    [InlineData(903, 8)]
    [InlineData(904, 11)]
    [InlineData(0, 0)]
    public void Health_regeneration_steps(int health, int regen) => Assert.Equal(regen, Regeneration.Health(health));

    /// <summary>
    /// Energy has its own table, and its first step opens at 121, so a planet with exactly 120
    /// still gets 0.
    /// </summary>
    [Theory]
    [InlineData(120, 0)]
    [InlineData(121, 1)]
    [InlineData(140, 1)]
    [InlineData(141, 2)]
    [InlineData(168, 2)]
    [InlineData(169, 3)]
    [InlineData(195, 3)]
    [InlineData(196, 6)]
    [InlineData(237, 6)]
    [InlineData(238, 8)]
    [InlineData(259, 8)]
    [InlineData(260, 11)]
    [InlineData(299, 11)]
    [InlineData(300, 13)]
    [InlineData(349, 13)]
    [InlineData(350, 16)]
    public void Energy_regeneration_steps(int energy, int regen) => Assert.Equal(regen, Regeneration.Energy(energy));

    /// <summary>
    /// A row holds a planet type, three lists of ranks indexed by slot, and the layer they should
    /// add up to. The last row spells the type with a capital, which matches no planet type: its
    /// ranked slots add nothing, and nothing is thrown.
    /// </summary>
    public static TheoryData<string, int[], int[], int[], StatLayer> TalentCases => new()
    {
        // each slot of eye of groll that feeds a stat, rank 1 (TANK 5 feeds health and energy)
        {
            PlanetTypes.EyeOfGroll,
            Rank(20, 0, 1, 2, 3, 4, 5, 7, 8, 9, 10, 11, 12, 13, 19), Rank(18, 0, 2, 3, 6, 9, 11, 13, 17), Rank(17, 0, 1, 2, 4, 5, 7, 8, 9, 11, 12),
            new StatLayer(Hp: 35, RegHp: 2.5f, Speed: 0.07f, Energy: 23, Def: 10, Str: 47, Cele: 5.5f, Dodge: 7, Crit: 2, ExpBonus: 5)
        },
        // short lists: the slots they do not reach count 0
        { PlanetTypes.EyeOfGroll, new[] { 0, 0, 3 }, Array.Empty<int>(), new[] { 0, 2 }, new StatLayer(Hp: 30, Def: 2) },
        {
            PlanetTypes.CorruptedEarth,
            Rank(23, 0, 1, 2, 4, 6, 8, 10, 11, 13, 14, 15, 16, 18, 19, 22), Rank(22, 0, 2, 3, 4, 5, 7, 8, 9, 10, 12, 14, 15, 17, 18, 19),
            Rank(23, 0, 1, 2, 4, 5, 7, 8, 10, 12, 13, 15, 16, 17, 19, 20, 21),
            new StatLayer(Speed: 0.15f, Energy: 55, Def: 21, Str: 57, Cele: 13f, Dodge: 4, Crit: 7.4f)
        },
        {
            PlanetTypes.EmptyVoid,
            Rank(21, 0, 1, 3, 4, 6, 7, 9, 10, 14, 15, 18, 19), Rank(20, 0, 1, 3, 5, 7, 8, 10, 11, 12, 14, 15, 16, 18),
            Rank(22, 0, 1, 2, 3, 5, 6, 8, 10, 12, 13, 16, 17, 19, 20, 21),
            new StatLayer(Hp: 40, Speed: 0.11f, Energy: 60, RegEnergy: 4, Def: 28, Str: 31, Cele: 10, Dodge: 2, Crit: 7)
        },
        { "Eye of groll", Rank(20, 2, 5), Rank(18, 3), Rank(17, 1), new StatLayer() },
    };

    /// <summary>
    /// Builds a list of the given length with rank 1 in the named slots and 0 elsewhere; a slot at
    /// or past the length throws.
    /// </summary>
    private static int[] Rank(int slots, params int[] ranked)
    {
        var ranks = new int[slots];
        foreach (var s in ranked) ranks[s] = 1;
        return ranks;
    }

    [Theory]
    [MemberData(nameof(TalentCases))]
    public void Talent_sums_by_type(string type, int[] first, int[] second, int[] third, StatLayer expected)
    {
        var sum = TalentBonuses.Sum(type, first, second, third);
        // Speed, celerity and crit are sums of float fractions, so they are blanked on both sides
        // for the exact comparison and then checked to five decimals.
        Assert.Equal(expected with { Speed = 0, Cele = 0, Crit = 0 }, sum with { Speed = 0, Cele = 0, Crit = 0 });
        Assert.Equal(expected.Speed, sum.Speed, 5);
        Assert.Equal(expected.Cele, sum.Cele, 5);
        Assert.Equal(expected.Crit, sum.Crit, 5);
    }

    [Fact]
    public void Integer_stats_have_whole_factors_so_their_sums_stay_in_integers()
    {
        var integer = new[] { CampaignStat.Health, CampaignStat.Energy, CampaignStat.EnergyRegen, CampaignStat.Defence, CampaignStat.Strength };
        foreach (var type in PlanetTypes.All)
            foreach (var stat in integer)
                Assert.All(TalentBonuses.TermsOf(type, stat), t => Assert.Equal(MathF.Truncate(t.Factor), t.Factor));
        Assert.Empty(TalentBonuses.TermsOf(PlanetTypes.CorruptedEarth, CampaignStat.Health));
        // Assert.All passes on an empty list, so this count also shows that the loop above had
        // real terms to check.
        Assert.Equal(3, TalentBonuses.TermsOf(PlanetTypes.EyeOfGroll, CampaignStat.Health).Count);
    }

    [Fact]
    public void Ranks_multiply_factors()
    {
        var sum = TalentBonuses.Sum(PlanetTypes.EyeOfGroll, new[] { 0, 3, 3 }, Array.Empty<int>(), Array.Empty<int>());
        Assert.Equal(30, sum.Hp);
        Assert.Equal(0.03f, sum.Speed);
    }

    /// <summary>
    /// The match loader keeps two decimals and the stat sheet three, a half going to the even
    /// digit: 0.015 and 0.025 both become 0.02. As a float, 0.015 lies slightly below the half, so
    /// rounding it after widening to double would give 0.01 and fail the first row.
    /// </summary>
    [Theory]
    [InlineData(BoughtWriter.MatchLoader, 0.015f, 0.02f)]
    [InlineData(BoughtWriter.MatchLoader, 0.025f, 0.02f)]
    [InlineData(BoughtWriter.MatchLoader, 0.035f, 0.04f)]
    [InlineData(BoughtWriter.StatSheet, 0.015f, 0.015f)]
    [InlineData(BoughtWriter.StatSheet, 0.0125f, 0.012f)]
    [InlineData(BoughtWriter.StatSheet, 0.0135f, 0.014f)]
    public void Speed_is_rounded_half_to_even_by_its_writer(BoughtWriter writer, float bought, float stored) =>
        Assert.Equal(stored, StatRounding.ForStore(new StatLayer(Speed: bought), writer).Speed);

    [Theory]
    [InlineData(BoughtWriter.MatchLoader)]
    [InlineData(BoughtWriter.StatSheet)]
    public void Celerity_dodge_and_crit_go_to_two_decimals_and_regeneration_to_its_integer_part(BoughtWriter writer)
    {
        var stored = StatRounding.ForStore(new StatLayer(RegHp: 3.9f, Cele: 1.005f, Dodge: 2.125f, Crit: 0.115f, Hp: 7), writer);
        Assert.Equal(new StatLayer(RegHp: 3, Cele: 1f, Dodge: 2.12f, Crit: 0.12f, Hp: 7), stored);
    }

    private static readonly StatLayer GrollBase = new(Hp: 70, Speed: 0.8f, Energy: 100, RegEnergy: 1, Def: 13, Str: 10, Cele: 1, Dodge: 4.5f, Crit: 1);

    [Fact]
    public void A_fresh_planet_shows_its_base_values()
    {
        // Health 70 lies under the first step at 100, so its regeneration is 0; energy 100 earns
        // no step either, and the 1 expected for it is the base value.
        var totals = StatSheet.Totals(PlanetTypes.EyeOfGroll, GrollBase, default, default, default);
        Assert.Equal(new SheetTotals(70, 0, 0.8f, 100, 1, 13, 10, 1, 4.5f, 1, 0), totals);
        Assert.Equal(1f, StatSheet.Totals(PlanetTypes.EyeOfGroll, GrollBase with { Hp = 100 }, default, default, default).RegHp);
    }

    [Fact]
    public void Sheet_totals_sum_their_layers()
    {
        // The bought speed is too small to survive rounding to three decimals: 0.8004 becomes 0.8.
        // Adding it unrounded would fail the speed check below.
        var bought = new StatLayer(Hp: 30, Speed: 0.0004f, Energy: 21, Crit: 2);
        var talent = new StatLayer(Hp: 10, RegHp: 1.5f, Speed: 0.02f, Energy: 15, RegEnergy: 3, Crit: 1);
        var items = ItemCatalogue.Sum(Slots("essence of water", "vortex wake", "fire barrier", "eye of the vortex"));
        var t = StatSheet.Totals(PlanetTypes.EyeOfGroll, GrollBase, bought, talent, items);
        Assert.Equal(110, t.Hp);
        Assert.Equal(1 + 1.5f, t.RegHp);                   // step of 110, plus talent
        Assert.Equal(158, t.Energy);                        // essence of water counts here
        // The step is taken from 100 base plus 21 bought, which gives 1 and a total of 2; taking
        // it from the full 158 would give 2 and a total of 3.
        Assert.Equal(1 + Regeneration.Energy(121), t.RegEnergy); // ... but not here, nor the talent energy
        Assert.Equal(9.5f, t.Dodge);
        Assert.Equal(4f, t.Crit);                           // no item touches crit
        Assert.Equal(7, t.FireRes);
        Assert.Equal(0.8f + 0.02f + 0.05f, t.Speed, 5);     // base + bought at 3 decimals
        var empty = StatSheet.Totals(PlanetTypes.EmptyVoid, GrollBase, bought, talent, items);
        Assert.Equal(t.RegEnergy + 3, empty.RegEnergy);     // empty void alone adds its talent mana regeneration
    }
}
