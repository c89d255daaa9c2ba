/*
 * Runs a started home scene and checks what its essence counters, planet info panel and guided
 * tour show. Each test writes its starting prefs in the callback given to PlanetHome.Open, acts on
 * the scene and reads it through h.Do, and lets time pass with h.Advance. The info panel tests
 * mark the tour as seen or unseen through its prefs key, because that key decides whether the tour
 * component is there to block buttons.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.PlanetPieces;

namespace Qel.Game.Tests.Upgrades;

public sealed class HomeCounterTests
{
    private static EssenceManagerStartScene Counters(PlanetHome h) => h.Get<EssenceManagerStartScene>(StartingScene.HomeEssencesName);

    [Theory]
    [InlineData(999, 0f)]
    [InlineData(1000, 10f)]
    [InlineData(0, 0f)]
    public void A_counter_widens_past_three_digits(int yellow, float width)
    {
        using var h = PlanetHome.Open(() => PlanetHome.Set(("YellowEssences_INFINITE", yellow), ("OrangeEssences_INFINITE", 5)));
        var c = Counters(h);
        // Text and width are read in one Do, so they describe the same state. The invariant
        // culture means 1000 must show as "1000", with no group separator.
        Assert.Equal((yellow.ToString(System.Globalization.CultureInfo.InvariantCulture), width),
            h.Do(() => (c.yellowEssences!.text, c.yellowEssences.transform.SizeDelta.X)));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-4, false)]
    [InlineData(1, true)]
    public void The_orange_counter_is_decided_once_when_the_home_starts(int orange, bool shown)
    {
        using var h = PlanetHome.Open(() => PlanetHome.Set(("OrangeEssences_INFINITE", orange)));
        var c = Counters(h);
        var frame = h.Do(() => (c.transform.SizeDelta.X, c.transform.AnchoredPosition.X));
        Assert.Equal((shown, shown), h.Do(() => (c.orangeEssences!.gameObject.ActiveSelf, c.orangeEssObj!.ActiveSelf)));
        // With no orange to show, the frame shrinks to 190 times the factor and sits at x = 0. The
        // frame was read before the refund below, so this checks the layout made at the start.
        if (!shown) Assert.Equal((190f * EssenceManagerStartScene.ShrunkWidthFactor, 0f), frame);
        // A refund later does not bring a hidden counter back.
        h.Do(() => { HomeEssences.Add(0, 132); c.UpdateEssencesText(); });
        // The expected value is still the one from the start: UpdateEssencesText may rewrite the
        // number but must not decide visibility again, in either direction.
        Assert.Equal(shown, h.Do(() => c.orangeEssences!.gameObject.ActiveSelf));
    }

    [Fact]
    public void An_upgrade_refreshes_the_home_counters()
    {
        using var h = PlanetHome.Open(() => PlanetHome.Set(("YellowEssences_INFINITE", 100), ("OrangeEssences_INFINITE", 3)));
        h.Do(() => { h.Info.EnableInfoPanel(); Rolls.With(50, h.Info.UpgradePlanet); });
        // The upgrade costs 18 yellow and no orange, so 100 becomes 82 and 3 stays. The test never
        // calls UpdateEssencesText itself, so the upgrade has to refresh the labels.
        Assert.Equal(("82", "3"), h.Do(() => (Counters(h).yellowEssences!.text, Counters(h).orangeEssences!.text)));
    }

    [Fact]
    public void The_open_panel_hides_the_home_menu_sinks_the_essence_effects_and_closing_brings_back_what_it_hid()
    {
        using var h = PlanetHome.Open(() => PlanetHome.Set((PlanetInfo_Tutorial.Key, 1)));
        GameObject?[] HomeObjects() => h.Do(() => new[] { h.Info.gameVersion, h.Info.playerUI, h.Info.buttonPlay, h.Info.infoPlanetButton, h.Info.UIButtons, h.Info.UIButtonsTexts });
        Assert.All(HomeObjects(), Assert.NotNull);
        Assert.NotNull(h.Do(() => h.Info.notification));
        var shownBefore = h.Do(() => HomeObjects().Select(o => o!.ActiveSelf).ToArray());
        // If nothing had been visible beforehand, the check that the panel hides these objects
        // would pass without proving anything.
        Assert.Contains(true, shownBefore);
        // The home's plain Play button too: it would peek out beside the panel's Stats button.
        var run = h.Do(() => GameObject.Find(StartingScene.RunPlayButtonName)!);

        h.Do(() => h.Info.EnableInfoPanel());
        Assert.All(h.Do(() => HomeObjects().Select(o => o!.ActiveSelf).ToArray()), Assert.False);
        Assert.False(h.Do(() => run.ActiveSelf));
        Assert.Equal((0, 0), h.Do(() => (h.Info.yellowEss!.sortingOrder, h.Info.redEss!.sortingOrder)));

        h.Do(() => h.Info.DisableInfoPanel());
        h.Advance(0.5f);
        // Compared with the earlier snapshot rather than with all true: an object that was already
        // hidden must stay hidden after the close.
        Assert.Equal(shownBefore, h.Do(() => HomeObjects().Select(o => o!.ActiveSelf).ToArray()));
        Assert.True(h.Do(() => run.ActiveSelf));
        Assert.Equal((2, 2), h.Do(() => (h.Info.yellowEss!.sortingOrder, h.Info.redEss!.sortingOrder)));
    }

    [Fact]
    public void The_tour_shows_once_blocks_three_buttons_and_frees_them_after_its_last_step()
    {
        using var h = PlanetHome.Open(() => PlanetHome.Set((PlanetInfo_Tutorial.Key, 0)));
        var panel = h.Home.Find(StartingScene.PlanetInfoPanelName);
        h.Do(() => panel.SetActive(true));
        h.Advance(0.3f);
        var tour = h.Get<PlanetInfo_Tutorial>(StartingScene.PlanetInfoTutorialName);
        Button[] Buttons() => new[] { tour.Back!, tour.PlanetInfo!, tour.Upgrade! };
        // The key is already 1 before any step is taken, so a tour left halfway also counts as
        // seen.
        Assert.Equal(1, h.Do(() => Prefs.GetInt(PlanetInfo_Tutorial.Key)));
        Assert.True(h.Do(() => tour.TutorialParent!.ActiveInHierarchy));
        Assert.All(h.Do(() => Buttons().Select(b => b.interactable).ToArray()), Assert.False);
        for (var step = 0; step < 3; step++)
        {
            // Both calls run in one Do with no time between them, so the second must be ignored.
            // The 0.3 s that follow let the next pass advance again, and index goes 1, 2, 3.
            h.Do(() => { tour.NextTutorial(); tour.NextTutorial(); }); // a double tap closes one step
            h.Advance(0.3f);
            Assert.Equal(step + 1, h.Do(() => tour.index));
        }
        Assert.All(h.Do(() => Buttons().Select(b => b.interactable).ToArray()), Assert.True);
        Assert.False(h.Do(() => tour.TutorialParent!.Transform.Children.Any(c => c.GameObject.ActiveSelf)));
    }

    [Fact]
    public void A_tour_already_seen_is_removed()
    {
        using var h = PlanetHome.Open(() => PlanetHome.Set((PlanetInfo_Tutorial.Key, 1)));
        h.Do(() => h.Home.Find(StartingScene.PlanetInfoPanelName).SetActive(true));
        h.Advance(0.3f);
        var tour = h.Home.Find(StartingScene.PlanetInfoTutorialName);
        Assert.Null(h.Do(() => tour.GetComponent<PlanetInfo_Tutorial>()));
        // The tour object itself stays and can still be found by name; only its component is gone.
        // Its content may be either missing or inactive.
        Assert.True(h.Do(() => tour.Transform.ChildCount == 0 || !tour.Transform.GetChild(0).GameObject.ActiveInHierarchy));
    }
}
