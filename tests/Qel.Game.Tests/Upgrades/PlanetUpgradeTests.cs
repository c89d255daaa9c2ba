/*
 * Checks the planet info panel: buying upgrades, spending applied consumables, buying evolutions,
 * and the statistics and traits it displays. Open prepares a home for one kind with its points and
 * essences and shows the panel. A test then calls the panel's methods directly, with Rolls.With
 * fixing the roll, and State reads points and both balances back from Prefs. The rolls are chosen
 * on both sides of the displayed chance, so that the text and the outcome have to agree.
 */
using Qel.Engine;
using Qel.Game.Scenes;
using Qel.Game.Tests.PlanetPieces;

namespace Qel.Game.Tests.Upgrades;

/// <summary>
/// Points count the upgrades still left, so they run downwards: a success takes one off and a
/// failure puts one back. Eye of Groll goes from 4 to 3 or to 5, starts at 10 and cannot fail above
/// it, and evolutions come up at 0.
/// </summary>
public sealed class PlanetUpgradeTests
{
    private const string Yellow = "YellowEssences_INFINITE", Orange = "OrangeEssences_INFINITE";
    /// <summary>
    /// Consumables applied to the next upgrade. Each Entropy lowers the chance to fail by 5, down
    /// to a limit, and a Core keeps the points when the upgrade fails.
    /// </summary>
    private const string Entropy = "EntropyEssence_APPLIED_INFINITE", Core = "CoreOfTheAncient_APPLIED_INFINITE", Yang = "CoreOfTheAncientYang_APPLIED_INFINITE";

    /// <summary>
    /// The 5000 of each essence covers every price used here, so a case only has to name balances
    /// when it is about being short.
    /// </summary>
    private static PlanetHome Open(string kind, int points, int yellow = 5000, int orange = 5000, params (string, int)[] more)
    {
        var k = PlanetKinds.Find(kind)!;
        var h = PlanetHome.Open(() => PlanetHome.Set(more.Append((k.PointsKey, points)).Append((Yellow, yellow)).Append((Orange, orange)).ToArray()));
        // The kind is set before the panel is enabled, so that the panel opens with that kind's
        // data.
        h.Do(() => { h.Info.currSkin = kind; h.Info.EnableInfoPanel(); });
        h.Silence();
        return h;
    }

    /// <summary>
    /// Reads the three values in one Do so that they belong to the same moment, and compares as one
    /// tuple.
    /// </summary>
    private static (int Points, int Yellow, int Orange) State(PlanetHome h, string kind) =>
        h.Do(() => (Prefs.GetInt(PlanetKinds.Find(kind)!.PointsKey), Prefs.GetInt(Yellow), Prefs.GetInt(Orange)));

    // The shown chance is the one rolled against: a roll below it fails, the shown value itself succeeds.
    [Theory]
    [InlineData("Eye of Groll", 10, 0, 6, true, 10, 18, 0)]    // shown 7 %; a failure at 10 stays at 10
    [InlineData("Eye of Groll", 10, 0, 7, false, 9, 18, 0)]
    [InlineData("Eye of Groll", 1, 0, 88, true, 2, 256, 64)]   // the last upgrade: 89 %
    [InlineData("Eye of Groll", 1, 0, 89, false, 0, 256, 64)]
    [InlineData("Eye of Groll", 4, 2, 42, true, 5, 122, 21)]   // 53 - 2 × 5 = 43
    [InlineData("Eye of Groll", 4, 2, 43, false, 3, 122, 21)]
    [InlineData("Eye of Groll", 4, 4, 34, true, 5, 122, 21)]   // 33 held at 35
    [InlineData("Eye of Groll", 4, 4, 35, false, 3, 122, 21)]
    [InlineData("Eye of Groll", 6, 1, 29, true, 7, 82, 0)]     // 35 is not held: 30
    [InlineData("Eye of Groll", 6, 1, 30, false, 5, 82, 0)]
    [InlineData("The last of the Grolls", 10, 0, 50, false, 9, 30, 0)] // yellow only
    [InlineData("Empty Void", 3, 0, 64, true, 4, 36, 63)]
    [InlineData("Wasty", 8, 0, 19, false, 7, 2, 23)]
    public void A_point_upgrade_pays_and_rolls_against_the_shown_chance(string kind, int points, int entropy, int roll, bool fails,
        int pointsAfter, int yellowPaid, int orangePaid)
    {
        using var h = Open(kind, points, more: (Entropy, entropy));
        h.Do(() => h.Info.ShowUpgradePanel());
        // Kept before the roll, because the upgrade changes the points and uses up the Entropy,
        // after which the panel would be describing a different upgrade.
        var shown = h.Do(() => h.Info.percToFail!.text);
        h.Do(() => Rolls.With(roll, h.Info.UpgradePlanet));
        Assert.Equal((pointsAfter, 5000 - yellowPaid, 5000 - orangePaid), State(h, kind));
        Assert.Equal(fails ? "Failed" : "Success", h.Do(() => h.Info.upgradeResultText!.text));
        // The chance written before the roll is the boundary of the outcome.
        var chance = int.Parse(shown.Replace("% to fail", ""));
        // Judges the outcome by the text the player saw instead of the table: with 43 shown, a
        // roll of 42 fails and 43 succeeds.
        Assert.Equal(roll < chance, fails);
        // Entropy is used up by a failure just as by a success.
        Assert.Equal(0, h.Do(() => Prefs.GetInt(Entropy)));
    }

    [Theory]
    [InlineData(true, 1, 1, 5, 0)]    // a failure with the Core keeps the points and uses the Core up
    [InlineData(true, 0, 1, 6, 0)]    // without it the kind loses an upgrade
    [InlineData(false, 1, 1, 4, 0)]   // a success clears everything applied
    public void Applied_consumables_are_spent_by_the_next_upgrade(bool fails, int core, int yang, int pointsAfter, int coreAfter)
    {
        using var h = Open("Eye of Groll", 5, more: new[] { (Core, core), (Yang, yang) });
        // 0 and 99 are the two ends of the roll, so the outcome does not hang on the exact chance
        // at 5 points.
        h.Do(() => Rolls.With(fails ? 0 : 99, h.Info.UpgradePlanet));
        // Yang starts at 1 in each case and must end at 0. The case without a Core goes from 5 to
        // 6, which shows that Yang alone does not protect the points.
        Assert.Equal((pointsAfter, coreAfter, 0), h.Do(() => (Prefs.GetInt("EyeOfGrollPoints_INFINITE"), Prefs.GetInt(Core), Prefs.GetInt(Yang))));
    }

    [Theory]
    [InlineData("Eye of Groll", 0, 5000, 5000)] // nothing left to upgrade
    [InlineData("Eye of Groll", 10, 17, 5000)]  // one yellow short
    [InlineData("Eye of Groll", 5, 5000, 11)]   // one orange short
    [InlineData("Corrupted Earth", 10, 10, 10)] // one orange short
    public void A_refused_upgrade_takes_nothing(string kind, int points, int yellow, int orange)
    {
        using var h = Open(kind, points, yellow, orange);
        h.Do(() => h.Info.UpgradePlanet());
        Assert.True(h.ErrorSounded);
        Assert.Equal((points, yellow, orange), State(h, kind));
        var button = h.Info.upgradeButton!;
        // A refusal also locks the button at once, and it must be usable again 3.1 s later.
        Assert.False(h.Do(() => button.interactable));
        h.Advance(3.1f);
        Assert.True(h.Do(() => button.interactable));
    }

    [Fact]
    public void A_fully_upgraded_kind_shows_the_awake_text_and_no_chance_past_its_table()
    {
        using var h = Open("Eye of Groll", 0);
        Assert.False(h.Shown(StartingScene.UpgradeButtonName));
        Assert.True(h.Shown(StartingScene.AwakeTextName));
        // With no points left there is no table entry to read: the raw chance is the NoUpgradeLeft
        // marker and the effective chance is null.
        Assert.Equal((infoPlanetStartScene.NoUpgradeLeft, (int?)null), h.Do(() => (h.Info.GetCurrentPercToFailPlanetUpgrade(), h.Info.EffectiveFailChance())));
        h.Do(() => h.Info.ShowUpgradePanel());
        Assert.Equal(infoPlanetStartScene.NoUpgradeLeftText, h.Do(() => h.Info.percToFail!.text));
        // Roll 0 fails against any chance above zero, so a false here means that no chance is
        // applied at all.
        Assert.False(h.Do(() => h.Info.CheckIfUpgradeFailed(0)));
    }

    [Theory]
    [InlineData(10, 7)]
    [InlineData(4, 53)]
    [InlineData(1, 89)]
    public void The_upgrade_panel_shows_the_next_price_and_chance(int points, int chance)
    {
        using var h = Open("Eye of Groll", points);
        h.Do(() => h.Info.ShowUpgradePanel());
        // The cost tables are indexed by upgrades already made: 10 points read entry 0, 4 points
        // entry 6 and 1 point entry 9.
        var n = 10 - points;
        Assert.Equal(chance + "% to fail", h.Do(() => h.Info.percToFail!.text));
        Assert.Equal((ZidivurIvuvoZevivizu.EyeOfGrollYellowCost[n], ZidivurIvuvoZevivizu.EyeOfGrollOrangeCost[n]), h.Do(() => (h.Info.upgradeCost0, h.Info.upgradeCost1)));
        var row = h.Home.Find(StartingScene.UpgradePanelName).Transform.GetChild(1);
        // The orange part is the fourth child of the price row, found by position. It shows only
        // for a price above zero: hidden at 10 points, where the cost is 18 yellow alone, and
        // shown at 4, where 21 orange are due.
        Assert.Equal(ZidivurIvuvoZevivizu.EyeOfGrollOrangeCost[n] > 0, h.Do(() => row.GetChild(3).GameObject.ActiveSelf));
    }

    // ---- evolutions ----

    [Theory]
    [InlineData("Eye of Groll", 2, 92, true)]
    [InlineData("Eye of Groll", 2, 93, false)]
    [InlineData("Empty Void", 3, 0, true)]
    [InlineData("Corrupted Earth", 1, 99, false)]
    public void An_evolution_rolls_against_its_shown_ninety_three(string kind, int evolution, int roll, bool fails)
    {
        var k = PlanetKinds.Find(kind)!;
        var price = PlanetKinds.EvolutionCost(k)!.Value;
        using var h = Open(kind, 0, more: (k.EvolutionKey!, 0));
        h.Do(() => Rolls.With(roll, () => h.Info.UpgradeEvolution(evolution, price.Yellow, price.Orange)));
        // The evolution is paid for on failure too, and unlike a failed upgrade it gives no point
        // back.
        Assert.Equal((0, 5000 - price.Yellow, 5000 - price.Orange), State(h, kind));
        // A success stores the number of the chosen evolution, and a failure leaves the 0 set at
        // the start.
        Assert.Equal(fails ? 0 : evolution, h.Do(() => Prefs.GetInt(k.EvolutionKey!)));
    }

    [Theory]
    [InlineData("Eye of Groll", 1, 1)]          // an upgrade point is left
    [InlineData("Empty Void", 0, 2)]            // Empty Void has no evolution 2
    [InlineData("Corrupted Earth", 0, -1)]      // nothing chosen
    [InlineData("The last of the Grolls", 0, 1)] // no evolutions at all
    [InlineData("Wasty", 0, 1)]
    public void An_evolution_is_sold_only_when_due(string kind, int points, int evolution)
    {
        using var h = Open(kind, points);
        // The balances of 5000 easily cover 300 and 100, so the refusal must come from the kind,
        // its points or the chosen evolution, not from the price.
        h.Do(() => h.Info.UpgradeEvolution(evolution, 300, 100));
        Assert.True(h.ErrorSounded);
        Assert.Equal((points, 5000, 5000), State(h, kind));
        if (PlanetKinds.Find(kind)!.EvolutionKey is { } key) Assert.Equal(0, h.Do(() => Prefs.GetInt(key)));
    }

    [Theory]
    [InlineData("Eye of Groll", 0, true)]
    [InlineData("Eye of Groll", 1, false)]
    [InlineData("The last of the Grolls", 0, false)]
    [InlineData("Wasty", 0, false)]
    public void The_evolution_panel_opens_only_when_due(string kind, int points, bool opens)
    {
        using var h = Open(kind, points);
        h.Do(() => h.Info.EnableEvolutionPanel());
        Assert.Equal(opens, h.Shown(StartingScene.EvolutionPanelName));
        Assert.Equal(!opens, h.ErrorSounded);
        if (opens) Assert.Equal("93% to fail", h.Do(() => h.Info.percToFailEvolution!.text));
    }

    // ---- the panel ----

    [Theory]
    [InlineData("Eye of Groll", 0, 0, "Mass: Minor-")]
    [InlineData("Eye of Groll", 13, 0, "Mass: High+++")]
    [InlineData("The last of the Grolls", 20, 0, "Mass: Extreme+")]
    [InlineData("Corrupted Earth", 6, 3, "Mass: Medium-")]
    public void The_panel_names_the_mass_class(string kind, int massPoints, int points, string expected)
    {
        var k = PlanetKinds.Find(kind)!;
        using var h = Open(kind, points, more: (k.MassKey!, massPoints));
        // The mass label is taken as the last child of the statistics, so anything added after it
        // would break this lookup.
        var label = h.Do(() => h.Info.statistics!.GetChild(h.Info.statistics.ChildCount - 1).GameObject.GetComponent<Qel.Engine.UI.Text>()!.text);
        Assert.Equal(expected, label);
    }

    [Fact]
    public void The_stats_of_an_evolved_kind_add_the_bonus_to_the_displayed_values()
    {
        var stats = infoPlanetStartScene.DisplayedStats(PlanetKinds.EyeOfGroll, 10, 1);
        // The last term of each sum is the evolution's bonus. In the third value it is added after
        // the scaling: (42 + 60) × 0.1 + 15 = 25.2, where scaling it too would give 11.7.
        Assert.Equal(new[] { 12f + 6f + 3f, 96f + 80f + 26f, (42f + 60f) * 0.1f + 15f, 0.077f + 0.0026f + 0.001f }, stats, new FloatNear());
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        /// <summary>
        /// The tolerance is absolute. It is still ten times smaller than the 0.001 bonus in the
        /// fourth value, so leaving that bonus out would be noticed.
        /// </summary>
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values that compare equal must have equal hashes, and nearness cannot be hashed, so all
        /// floats share one.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Theory]
    [InlineData(10, new[] { "S0" }, true, true)]
    [InlineData(7, new[] { "S0", "S2", "W3" }, true, true)]
    [InlineData(2, new[] { "S0", "S2", "W3", "S9", "S12", "W4", "S10", "S11" }, false, true)]
    [InlineData(0, new[] { "S0", "S2", "W3", "S9", "S12", "W4", "S10", "S11", "W5" }, false, false)]
    public void Strengths_and_weaknesses_are_revealed_as_the_kind_is_upgraded(int points, string[] shown, bool strMark, bool weakMark)
    {
        using var h = Open("Eye of Groll", points);
        var (str, weak) = h.Do(() => (h.Info.strengths!, h.Info.weaknesses!));
        // Children 0 to 14 of each column are the traits, labelled S or W with their index. They
        // are gathered in a set, so only which ones are visible matters.
        var visible = h.Do(() =>
            Enumerable.Range(0, 15).Where(i => str.GetChild(i).GameObject.ActiveSelf).Select(i => "S" + i)
                .Concat(Enumerable.Range(0, 15).Where(i => weak.GetChild(i).GameObject.ActiveSelf).Select(i => "W" + i)).ToHashSet());
        Assert.Equal(shown.ToHashSet(), visible);
        // Child 15 is a mark that goes once its column has nothing more to reveal. At 2 points all
        // the strengths are out but W5 is still to come, so only the weaknesses keep their mark.
        Assert.Equal((strMark, weakMark), h.Do(() => (str.GetChild(15).GameObject.ActiveSelf, weak.GetChild(15).GameObject.ActiveSelf)));
    }
}
