/*
 * Covers a planet kind's evolutions: their price, the chance of success, and the reset that pays
 * back half. Seeded preferences hold the essences, open points and evolution of a kind, and the
 * assertions read the same keys back. An evolution runs in three steps, WriteUpdateCosts for the
 * price, ChoseEvolution for the choice and UpgradeEvolution to pay and roll. The reset is tested
 * both by direct call and through the panel's question, where an accept is needed before anything
 * changes. Later tests follow the timing of buttons and panels.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.PlanetPieces;

public sealed class EvolutionTests
{
    private const string Yellow = "YellowEssences_INFINITE", Orange = "OrangeEssences_INFINITE";

    // Half of what was spent: the upgrades made (costs 0 … k-1) plus the evolution's price while one is held.
    [Theory]
    [InlineData("Eye of Groll", 10, 0, 0, 0)]
    [InlineData("Eye of Groll", 7, 0, (18 + 28 + 41) / 2, 0)]
    [InlineData("Eye of Groll", 10, 1, 328 / 2, 94 / 2)]
    [InlineData("Eye of Groll", 0, 3, 692, 132)]
    [InlineData("Empty Void", 5, 0, (15 + 22 + 31 + 35 + 50) / 2, (5 + 17 + 24 + 30 + 40) / 2)]
    [InlineData("Empty Void", 10, 2, 0, 0)] // 2 is no evolution of Empty Void
    [InlineData("Corrupted Earth", 0, 3, 529, 218)]
    [InlineData("Corrupted Earth", 9, 1, (10 + 302) / 2, (11 + 128) / 2)]
    public void Reset_refunds_half_of_what_was_spent_and_clears_the_kind(string kindName, int openPoints, int evolution, int yellow, int orange)
    {
        var kind = PlanetKinds.Find(kindName)!;
        // Essences start at 5 and 7 rather than 0, so a refund that overwrote the totals instead
        // of adding to them would show.
        using var h = PlanetHome.Open(() => PlanetHome.Set((kind.PointsKey, openPoints), (kind.EvolutionKey!, evolution), (Yellow, 5), (Orange, 7)));
        h.Do(() => h.Evolutions.ResetCurrentPlanetEvolutions(kindName));
        // Halves round down: with 7 open points three upgrades cost 18 + 28 + 41 = 87, so 43 comes
        // back and yellow ends at 48. Open points return to 10 and the evolution to 0.
        Assert.Equal((5 + yellow, 7 + orange, 10, 0),
            h.Do(() => (Prefs.GetInt(Yellow), Prefs.GetInt(Orange), Prefs.GetInt(kind.PointsKey), Prefs.GetInt(kind.EvolutionKey!))));
    }

    [Theory]
    [InlineData("Wasty", "WastyPoints_INFINITE")]
    [InlineData("The last of the Grolls", "LastOfTheGrollsPoints_INFINITE")]
    public void Reset_of_a_kind_that_cannot_evolve_changes_nothing(string kindName, string pointsKey)
    {
        // Two open points mean eight upgrades made, so a reset that wrongly went through would
        // change the stored 2.
        using var h = PlanetHome.Open(() => PlanetHome.Set((pointsKey, 2), (Yellow, 5), (Orange, 7)));
        h.Do(() => h.Evolutions.ResetCurrentPlanetEvolutions(kindName));
        Assert.Equal((5, 7, 2), h.Do(() => (Prefs.GetInt(Yellow), Prefs.GetInt(Orange), Prefs.GetInt(pointsKey))));
    }

    // The information panel's reset button asks first, naming what comes back; only an accept changes anything.
    [Theory]
    [InlineData("Eye of Groll", 7, 1, "Reset Accept Button", (18 + 28 + 41 + 328) / 2, 94 / 2)]
    [InlineData("Eye of Groll", 7, 1, "Reset Cancel Button", (18 + 28 + 41 + 328) / 2, 94 / 2)]
    [InlineData("Corrupted Earth", 9, 0, "Close Button", 10 / 2, 11 / 2)] // leaving the panel is no answer
    [InlineData("Empty Void", 10, 0, "Reset Accept Button", 0, 0)]
    [InlineData("Wasty", 10, 0, "Reset Accept Button", -1, -1)] // cannot evolve: refused with the error sound, nothing asked
    public void The_reset_button_asks_with_the_refund_before_undoing_anything(string kindName, int openPoints, int evolution, string answer, int yellow, int orange)
    {
        var kind = PlanetKinds.Find(kindName)!;
        using var h = PlanetHome.Open(() =>
        {
            PlanetHome.Set((kind.PointsKey, openPoints), (Yellow, 5), (Orange, 7));
            // A kind that cannot evolve has no evolution key, so there is nothing to store for it.
            if (kind.EvolutionKey != null) PlanetHome.Set((kind.EvolutionKey, evolution));
        });
        var info = h.Home.Find(StartingScene.PlanetInfoPanelName);
        var question = h.Home.Find(StartingScene.ResetQuestionName);
        // Finds a button by name, hidden ones included, and leaves the invoking to the caller.
        Button Click(string name) => h.Do(() => info.GetComponentsInChildren<Button>(true).First(b => b.gameObject.Name == name));
        // Loading the kind's texts tells the panel which planet its reset button is about.
        h.Do(() => { info.SetActive(true); h.Info.LoadPlanetsTexturesAndTexts(kindName); });
        h.Silence();
        h.Do(() => Click("Reset Button").onClick.Invoke());
        (int, int, int, int) Stored() => h.Do(() => (Prefs.GetInt(Yellow), Prefs.GetInt(Orange), Prefs.GetInt(kind.PointsKey),
            kind.EvolutionKey != null ? Prefs.GetInt(kind.EvolutionKey) : 0));
        var before = (5, 7, openPoints, evolution);
        // A negative expected refund marks the rows where the question must not appear at all.
        if (yellow < 0)
        {
            Assert.True(h.ErrorSounded);
            Assert.False(h.Home.Shown(question));
            Assert.Equal(before, Stored());
            return;
        }
        Assert.True(h.Home.Shown(question));
        // The question quotes the refund before it is paid. For Eye of Groll with three upgrades
        // and evolution 1 that is (87 + 328) / 2 = 207 yellow and 47 orange.
        Assert.Equal(StartingScene.ResetQuestionText(kindName, yellow, orange), h.Do(() => question.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.text));
        Assert.Equal(before, Stored());
        h.Do(() => Click(answer).onClick.Invoke());
        Assert.False(h.Home.Shown(question));
        // An accept adds the refund and resets points and evolution, while a cancel or closing the
        // panel keeps all four values. Empty Void with nothing spent is still asked, and its
        // refund is 0.
        Assert.Equal(answer == "Reset Accept Button" ? (5 + yellow, 7 + orange, 10, 0) : before, Stored());
    }

    [Fact]
    public void Refund_stops_at_the_largest_total_instead_of_wrapping()
    {
        // The yellow refund is 692, far more than the 10 left below int.MaxValue, so the total is
        // held at the maximum. Orange starts at -40 and ends at the full 132, not 92, because a
        // negative total counts as 0.
        using var h = PlanetHome.Open(() => PlanetHome.Set(("EyeOfGrollPoints_INFINITE", 0), ("EyeOfGrollEvolution_INFINITE", 3),
            (Yellow, int.MaxValue - 10), (Orange, -40)));
        h.Do(() => h.Evolutions.ResetCurrentPlanetEvolutions("Eye of Groll"));
        Assert.Equal((int.MaxValue, 132), h.Do(() => (Prefs.GetInt(Yellow), Prefs.GetInt(Orange))));
    }

    [Fact]
    public void The_price_row_shows_the_kind_and_other_kinds_keep_the_last_price()
    {
        using var h = PlanetHome.Open();
        var row = h.Do(() => h.Evolutions.essencesPayements!);
        h.Do(() => h.Evolutions.WriteUpdateCosts("Empty Void"));
        // The row's spacing is set along with the two prices, -142 for this kind.
        Assert.Equal(("189", "197", -142f), h.Do(() => (h.Evolutions.yellowText!.text, h.Evolutions.orangeText!.text, row.GetComponent<HorizontalLayoutGroup>()!.spacing)));
        Assert.True(h.Do(() => row.Transform.GetChild(0).GameObject.ActiveSelf && row.Transform.GetChild(2).GameObject.ActiveSelf && row.ActiveSelf));
        h.Do(() => h.Evolutions.WriteUpdateCosts("Wasty"));
        // Wasty has no evolution price, so the call leaves the 189 and 197 of Empty Void in place.
        Assert.Equal((189, 197), h.Do(() => (h.Evolutions.upgradeCost0, h.Evolutions.upgradeCost1)));
    }

    [Theory]
    [InlineData(-1, 1000, 1000)] // no choice made
    [InlineData(1, 327, 94)]     // one yellow short
    [InlineData(1, 328, 93)]     // one orange short
    public void A_refused_evolution_only_sounds_the_error_and_takes_nothing(int choice, int yellow, int orange)
    {
        using var h = PlanetHome.Open(() => PlanetHome.Set((Yellow, yellow), (Orange, orange), ("EyeOfGrollEvolution_INFINITE", 0)));
        h.Silence();
        // The price is written before the attempt because UpgradeEvolution compares the stored
        // essences with it. Both must suffice: 327 of 328 yellow is refused although orange is
        // enough.
        h.Do(() =>
        {
            h.Evolutions.WriteUpdateCosts("Eye of Groll");
            h.Evolutions.ChoseEvolution(choice);
            h.Evolutions.UpgradeEvolution();
        });
        Assert.True(h.ErrorSounded);
        // A refusal also clears the choice, which is held in a static field, so the next attempt
        // has to choose again.
        Assert.Equal((yellow, orange, 0, EvolutionManager.NoEvolution),
            h.Do(() => (Prefs.GetInt(Yellow), Prefs.GetInt(Orange), Prefs.GetInt("EyeOfGrollEvolution_INFINITE"), EvolutionManager.selectedEvolution)));
        var button = h.Info.evolveButton!;
        Assert.False(h.Do(() => button.interactable));
        // The evolve button stays locked for about three seconds: still locked at 2.9 s and free
        // at 3.1 s.
        h.Advance(2.9f);
        Assert.False(h.Do(() => button.interactable));
        h.Advance(0.2f);
        Assert.True(h.Do(() => button.interactable));
    }

    [Fact]
    public void A_paid_evolution_takes_the_price_once_and_stores_the_choice_only_on_success()
    {
        const int attempts = 60;
        // The essences cover exactly 60 attempts at 302 and 128, so the last one brings both
        // totals to 0.
        using var h = PlanetHome.Open(() => PlanetHome.Set((Yellow, 302 * attempts), (Orange, 128 * attempts), ("CorruptedEarthEvolution_INFINITE", 0), ("CorruptedEarthPoints_INFINITE", 0)));
        // Decides which kind's evolution is written on success.
        h.Do(() => h.Info.currSkin = "Corrupted Earth");
        int successes = 0, failures = 0;
        for (var n = 0; n < attempts; n++)
        {
            var before = h.Do(() => Prefs.GetInt("CorruptedEarthEvolution_INFINITE"));
            // Alternating between 1 and 3 makes the stored value change over the run, so a failure
            // that wrote its choice can be noticed.
            var choice = n % 2 == 0 ? 1 : 3;
            h.Do(() =>
            {
                h.Evolutions.WriteUpdateCosts("Corrupted Earth");
                h.Evolutions.ChoseEvolution(choice);
                h.Evolutions.UpgradeEvolution();
            });
            var (result, stored, yellow, orange, sound) = h.Do(() => (h.Info.upgradeResultText!.text, Prefs.GetInt("CorruptedEarthEvolution_INFINITE"),
                Prefs.GetInt(Yellow), Prefs.GetInt(Orange), audioMgr.asteroidsSFX1!.clip?.Path));
            // Read at once: the home's decorations may take the source later.
            Assert.Equal(h.Do(() => (result == "Success" ? audioMgr.success : audioMgr.failed)!.Path), sound);
            // The price is gone whether the attempt succeeds or fails. After the first, with n =
            // 0, 59 prices remain.
            Assert.Equal((302 * (attempts - n - 1), 128 * (attempts - n - 1)), (yellow, orange));
            if (result == "Success") { successes++; Assert.Equal(choice, stored); }
            else { failures++; Assert.Equal("Failed", result); Assert.Equal(before, stored); }
            h.Advance(0.2f);
        }
        // Each outcome is random, so the split is checked loosely: at least one success, and more
        // failures than successes.
        Assert.True(successes > 0 && failures > successes, $"{successes} successes, {failures} failures");
        // With nothing left, one more is refused and the total stays at 0.
        h.Do(() => { h.Evolutions.ChoseEvolution(1); h.Evolutions.UpgradeEvolution(); });
        Assert.Equal((0, 0), h.Do(() => (Prefs.GetInt(Yellow), Prefs.GetInt(Orange))));
    }

    [Fact]
    public void After_an_evolution_the_evolution_panel_pops_down_and_the_information_panel_comes_back()
    {
        // 400 and 100 cover the price of 328 and 94, so the attempt is carried out. Its result is
        // not checked, because the panels must move the same way after a success or a failure.
        using var h = PlanetHome.Open(() => PlanetHome.Set((Yellow, 400), (Orange, 100), ("EyeOfGrollPoints_INFINITE", 0)));
        var info = h.Home.Find(StartingScene.PlanetInfoPanelName);
        var evo = h.Home.Find(StartingScene.EvolutionPanelName);
        h.Do(() =>
        {
            evo.SetActive(true);
            h.Evolutions.ChoseEvolution(2);
            h.Evolutions.UpgradeEvolution();
        });
        Assert.True(h.Do(() => evo.GetComponent<Qel.Engine.Animation.Animator>()!.FiredTriggers.Contains("PopDown")));
        // The evolution panel is still up at 0.2 s for its animation and gone by 0.3 s. The
        // information panel follows later, by 0.52 s, so for a moment neither is shown.
        h.Advance(0.2f);
        Assert.True(h.Home.Shown(evo));
        h.Advance(0.1f);
        Assert.False(h.Home.Shown(evo));
        Assert.False(h.Home.Shown(info));
        h.Advance(0.22f);
        Assert.True(h.Home.Shown(info));
    }
}
