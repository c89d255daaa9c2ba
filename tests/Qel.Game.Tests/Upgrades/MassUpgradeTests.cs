/*
 * Checks how mass points map to named classes and how the mass panel sells those points. The class
 * tests call PlanetKinds and MassClasses directly, without a scene. The selling tests go through
 * Rig, which opens a home with given points and essences and builds a mass panel on a screen of
 * its own. They fix the roll by running UpgradeMassPlanet inside Rolls.With, then read points and
 * essences back from Prefs and the messages from the manager.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.PlanetPieces;

namespace Qel.Game.Tests.Upgrades;

public sealed class MassUpgradeTests
{
    /// <summary>
    /// Kind holds the name of the planet kind the panel sells for. It can change between a close
    /// and the next opening, and the panel then offers the new kind.
    /// </summary>
    private const string Yellow = "YellowEssences_INFINITE", Orange = "OrangeEssences_INFINITE", Kind = "TipoPianetaInfinite";

    // Points to class, with the float sums that land just past a bound and skip a class.
    [Theory]
    [InlineData("Eye of Groll", 0, "Minor-")]
    [InlineData("Eye of Groll", 1, "Minor")]
    [InlineData("Eye of Groll", 9, "High-")]
    [InlineData("Eye of Groll", 13, "High+++")]
    [InlineData("Eye of Groll", 16, "Extreme")]
    [InlineData("Eye of Groll", 20, "Extreme")]
    [InlineData("The last of the Grolls", 0, "Normal")]
    [InlineData("The last of the Grolls", 1, "Medium-")]
    [InlineData("The last of the Grolls", 10, "High++")]
    [InlineData("The last of the Grolls", 11, "Extreme")]
    [InlineData("The last of the Grolls", 15, "Extreme+")]
    [InlineData("The last of the Grolls", 20, "Extreme+")]
    [InlineData("Empty Void", 3, "Minor-")]
    [InlineData("Empty Void", 4, "Minor")]
    [InlineData("Empty Void", 11, "High--")]
    [InlineData("Empty Void", 13, "High")]
    [InlineData("Empty Void", 20, "High")]
    [InlineData("Corrupted Earth", 4, "Normal")]
    [InlineData("Corrupted Earth", 6, "Medium-")]
    [InlineData("Corrupted Earth", 11, "High-")]
    [InlineData("Corrupted Earth", 20, "High-")]
    public void The_mass_of_a_kind_falls_in_its_class(string kind, int points, string expected) =>
        Assert.Equal(expected, MassClasses.ClassOf(PlanetKinds.Mass(PlanetKinds.Find(kind)!, points)!.Value));

    // Each bound belongs to its own class; the next float up is the next class.
    [Theory]
    [InlineData(0f, "Minor-")]
    [InlineData(0.5f, "Minor-")]
    [InlineData(0.6f, "Minor")]
    [InlineData(0.7f, "Minor+")]
    [InlineData(0.8f, "Normal")]
    [InlineData(0.9f, "Normal+")]
    [InlineData(1.0f, "Medium-")]
    [InlineData(1.1f, "Medium")]
    [InlineData(1.2f, "Medium+")]
    [InlineData(1.3f, "Medium++")]
    [InlineData(1.4f, "High--")]
    [InlineData(1.5f, "High-")]
    [InlineData(1.6f, "High")]
    [InlineData(1.7f, "High+")]
    [InlineData(1.8f, "High++")]
    [InlineData(1.9f, "High+++")]
    [InlineData(2.2f, "Extreme")]
    [InlineData(100f, "Extreme+")]
    public void Every_bound_closes_its_class(float bound, string expected)
    {
        Assert.Equal(expected, MassClasses.ClassOf(bound));
        // BitIncrement gives the smallest float above the bound, so any tolerance in the
        // comparison would fail here, while an exclusive bound already fails on the line above.
        // Case values that are no bound, such as 0 or 100, have no next class to test.
        if (MassClasses.Table.Any(r => r.Bound == bound))
            Assert.NotEqual(expected, MassClasses.ClassOf(MathF.BitIncrement(bound)));
    }

    /// <summary>
    /// Heaviest is the class for everything above the last bound, so it is appended to the rows.
    /// Distinct makes the count drop if two classes ever share a name.
    /// </summary>
    [Fact]
    public void There_are_seventeen_classes() =>
        Assert.Equal(17, MassClasses.Table.Select(r => r.Name).Append(MassClasses.Heaviest).Distinct().Count());

    /// <summary>
    /// Owns the home it opens and closes it on Dispose. The quest and mass buttons are made here
    /// rather than looked up, so tests can watch the panel hide them and bring them back.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public PlanetHome H { get; }
        public VazaMassUpgradeMgr Mgr { get; }
        public Button QuestButton { get; }
        public Button MassButton { get; }

        public Rig(string kind, int points, int yellow, int orange)
        {
            // Null for a kind that has no mass, such as Wasty; the points argument is then not
            // stored at all.
            var massKey = PlanetKinds.Find(kind)?.MassKey;
            H = PlanetHome.Open(() =>
            {
                PlanetHome.Set((Yellow, yellow), (Orange, orange));
                if (massKey != null) Prefs.SetInt(massKey, points);
            });
            (Mgr, QuestButton, MassButton) = H.Do(() =>
            {
                // The kind is written before the panel is built, so the manager never starts with
                // another kind's name in the prefs.
                Prefs.SetString(Kind, kind);
                var screen = new GameObject("Test Vaza Screen", null).Transform;
                var quest = UiBuilder.Button("Quest Button", screen, "Quest", default, new System.Numerics.Vector2(50, 50));
                var mass = UiBuilder.Button("Mass Button", screen, "Mass", default, new System.Numerics.Vector2(50, 50));
                return (StartingScene.BuildMassPanel(screen, null, quest, mass), quest, mass);
            });
            H.Silence();
        }

        /// <summary>
        /// Only for kinds with a mass key. A caller that may hold a kind without one has to check
        /// MassKey first.
        /// </summary>
        public int Points(string kind) => H.Do(() => Prefs.GetInt(PlanetKinds.Find(kind)!.MassKey!));
        public (int, int) Essences => H.Do(() => (Prefs.GetInt(Yellow), Prefs.GetInt(Orange)));

        public void Dispose() => H.Dispose();
    }

    // The shown fail value is the real one: rolls below it fail, the rest succeed, and 19 → 20 can be bought.
    [Theory]
    [InlineData("Eye of Groll", 0, 10, true, 0)]
    [InlineData("Eye of Groll", 0, 11, false, 1)]
    [InlineData("Eye of Groll", 5, 39, true, 4)]
    [InlineData("Eye of Groll", 5, 40, false, 6)]
    [InlineData("Empty Void", 19, 98, true, 18)]
    [InlineData("Empty Void", 19, 99, false, 20)]
    [InlineData("Corrupted Earth", 14, 0, true, 13)]
    [InlineData("The last of the Grolls", 18, 95, false, 19)]
    public void A_mass_point_pays_its_price_and_rolls_against_the_shown_value(string kind, int points, int roll, bool fails, int pointsAfter)
    {
        var k = PlanetKinds.Find(kind)!;
        // Taken at the points held before the roll, since the roll moves them. At 0 points Eye of
        // Groll shows 11 %: roll 10 fails and roll 11 succeeds.
        var price = PlanetKinds.NextMassCost(k, points)!.Value;
        using var rig = new Rig(kind, points, 1000, 1000);
        rig.H.Do(() => rig.Mgr.EnableUpgradePanel());
        Assert.Equal(price.FailPercentage + "% to fail", rig.H.Do(() => rig.Mgr.FailPerc!.text));
        rig.H.Do(() => Rolls.With(roll, rig.Mgr.UpgradeMassPlanet));
        Assert.Equal(roll, rig.H.Do(() => rig.Mgr.rng));
        // A success adds a point and a failure takes one away, but not below zero: from 5 points a
        // roll of 39 leads to 4 and a roll of 40 to 6, while a failure at 0 stays at 0.
        Assert.Equal(pointsAfter, rig.Points(kind));
        // The price is paid whatever the outcome, so the expected balance does not depend on
        // fails.
        Assert.Equal((1000 - price.Yellow, 1000 - price.Orange), rig.Essences);
        Assert.Equal(fails ? "Failed" : "Success", rig.H.Do(() => rig.Mgr.UpgradeMessageText!.text));
    }

    [Fact]
    public void Over_all_hundred_rolls_a_shown_eleven_fails_eleven_times()
    {
        // Exactly enough for a hundred tries at 22 yellow each, so the final balance of zero
        // proves that every try was paid for and none refused.
        using var rig = new Rig("Eye of Groll", 0, 100 * 22, 0);
        var failures = 0;
        for (var roll = 0; roll <= 99; roll++)
        {
            rig.H.Do(() =>
            {
                // Back to 0 points before each roll, which keeps the price at 22 and the chance at
                // 11 % for the whole loop.
                Prefs.SetInt("Groll_Mass_INFINITE", 0);
                Rolls.With(roll, rig.Mgr.UpgradeMassPlanet);
            });
            // From 0 points a success leaves 1 and a failure leaves 0. A refused try would also
            // leave 0, which is why the balance is checked after the loop.
            if (rig.Points("Eye of Groll") == 0) failures++;
        }
        Assert.Equal(11, failures);
        Assert.Equal((0, 0), rig.Essences);
    }

    [Theory]
    [InlineData("Eye of Groll", 0, 21, 0)]    // one yellow short
    [InlineData("Empty Void", 0, 22, 2)]      // one orange short
    [InlineData("Eye of Groll", 20, 1000, 1000)] // full: nothing left to sell
    [InlineData("Wasty", 0, 1000, 1000)]      // no mass at all
    public void A_refused_mass_point_takes_nothing_and_moves_no_point(string kind, int points, int yellow, int orange)
    {
        using var rig = new Rig(kind, points, yellow, orange);
        // Wasty has no mass key to read. The 0 only fills the variable and is not compared below.
        var before = PlanetKinds.Find(kind)!.MassKey is null ? 0 : rig.Points(kind);
        rig.H.Do(() => { rig.Mgr.EnableUpgradePanel(); rig.Mgr.UpgradeMassPlanet(); });
        Assert.True(rig.H.ErrorSounded);
        Assert.Equal((yellow, orange), rig.Essences);
        if (PlanetKinds.Find(kind)!.MassKey is not null) Assert.Equal(before, rig.Points(kind));
        Assert.True(rig.H.Do(() => rig.Mgr.MassUpgradePanel!.ActiveSelf), "a refusal keeps the panel open");
    }

    [Fact]
    public void At_twenty_points_the_panel_shows_only_the_class()
    {
        using var rig = new Rig("The last of the Grolls", 20, 0, 0);
        rig.H.Do(() => rig.Mgr.EnableUpgradePanel());
        var t = rig.H.Do(() => rig.Mgr.MassUpgradePanel!.Transform);
        // The check goes by position: the first two children may stay visible and all later ones
        // must be off. A new child added to the panel after them must therefore be hidden at
        // twenty points as well.
        Assert.True(rig.H.Do(() => Enumerable.Range(2, t.ChildCount - 2).All(i => !t.GetChild(i).GameObject.ActiveSelf)));
        Assert.Equal(VazaMassUpgradeMgr.MassTextPrefix + "Extreme+", rig.H.Do(() => rig.Mgr.CurrMass!.text));
        Assert.True(rig.H.Shown(StartingScene.MassCloseButtonName), "a full panel can still be closed");

        // Another kind with points to buy gets its buying controls back.
        rig.H.Do(() => { rig.Mgr.QuitMassPanel(); Prefs.SetString(Kind, "Eye of Groll"); });
        rig.H.Advance(0.3f);
        rig.H.Do(() => rig.Mgr.EnableUpgradePanel());
        Assert.True(rig.H.Shown(StartingScene.MassBuyButtonName));
        // Eye of Groll has no mass points here, so it shows its first price, 22 yellow, and its
        // first chance, 11 %.
        Assert.Equal(("22", "11% to fail"), rig.H.Do(() => (rig.Mgr.UpCost0!.text, rig.Mgr.FailPerc!.text)));
    }

    [Fact]
    public void The_orange_price_shows_only_where_the_table_has_one_and_hides_again_after_the_wait()
    {
        using var rig = new Rig("Empty Void", 1, 1000, 1000);
        rig.H.Do(() => rig.Mgr.EnableUpgradePanel());
        // Going from 1 to 2 points costs Empty Void 33 yellow and 11 orange, so the orange price
        // and its effect must both be on.
        Assert.Equal(("33", "11", true), rig.H.Do(() => (rig.Mgr.UpCost0!.text, rig.Mgr.UpCost1!.text, rig.Mgr.redEss!.ActiveSelf)));
        rig.H.Do(() => Rolls.With(50, rig.Mgr.UpgradeMassPlanet));
        rig.H.Advance(0.3f);
        // The mass button is hidden while the result is on show. It must be back by 3.1 s after
        // the purchase, counting both advances.
        Assert.False(rig.H.Do(() => rig.MassButton.gameObject.ActiveSelf));
        rig.H.Advance(2.8f);
        // ActiveSelf is each object's own flag, so the orange price and its effect must have been
        // switched off themselves; a closed parent panel alone would not make these false.
        Assert.Equal((false, false, true), rig.H.Do(() => (rig.Mgr.UpCost1!.gameObject.ActiveSelf, rig.Mgr.redEss!.ActiveSelf, rig.MassButton.gameObject.ActiveSelf)));
        // No test code closes the panel: after a purchase it must close by itself, whereas a
        // refusal leaves it open.
        Assert.False(rig.H.Do(() => rig.Mgr.MassUpgradePanel!.ActiveSelf));
        Assert.True(rig.H.Do(() => rig.QuestButton.gameObject.ActiveSelf));
    }
}
