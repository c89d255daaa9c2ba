/*
 * Exercises the three consumable items that are applied to a planet's next upgrade, from the
 * stored counts up to the panel's buttons and labels. Each test opens a home with seeded
 * preferences, because item counts, applied counts and open points are read from there. Applying
 * takes two calls in order: EnableApplyItemsQuestion picks the item, then ApplyItem confirms it.
 * An accepted item moves from owned to applied and the question closes; a refused one sounds the
 * error. Closing and button release happen after a delay, so the tests advance time before
 * looking.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.PlanetPieces;

public sealed class ConsumableTests
{
    /// <summary>
    /// Indexed by item id: 0 is Entropy, 1 the Core, 2 the Yang. AppliedKeys follows the same
    /// order, so one id picks a matching pair.
    /// </summary>
    private static readonly string[] CountKeys = { "EntropyEssence_INFINITE", "CoreOfTheAncient_INFINITE", "CoreOfTheAncientYang_INFINITE" };
    private static readonly string[] AppliedKeys = { "EntropyEssence_APPLIED_INFINITE", "CoreOfTheAncient_APPLIED_INFINITE", "CoreOfTheAncientYang_APPLIED_INFINITE" };

    // Open points 5 leave upgrade 6 to buy: a 41 % table chance.
    [Theory]
    [InlineData(0, 1, 0, 5, true, 0, 1)]
    [InlineData(0, 2, 1, 5, true, 1, 2)]   // 41 - 5 = 36: still allowed
    [InlineData(0, 2, 2, 5, false, 2, 2)]  // 31: refused
    [InlineData(0, 1, 0, 6, false, 1, 0)]  // 35 % in the table
    [InlineData(0, 1, 0, 0, false, 1, 0)]  // fully upgraded: nothing to lower
    [InlineData(0, 0, 0, 5, false, 0, 0)]
    [InlineData(1, 2, 0, 5, true, 1, 1)]
    [InlineData(1, 2, 1, 5, false, 2, 1)]
    [InlineData(2, 2, 0, 5, true, 1, 1)]
    [InlineData(2, 2, 1, 5, false, 2, 1)]  // already applied: a second Yang would be lost
    [InlineData(2, -3, 0, 5, false, -3, 0)]
    public void Applying_follows_the_item_rules(byte id, int count, int applied, int openPoints, bool accepted, int countAfter, int appliedAfter)
    {
        // Preferences are written in the opening callback, so the home starts with them.
        using var h = PlanetHome.Open(() => PlanetHome.Set((CountKeys[id], count), (AppliedKeys[id], applied), ("EyeOfGrollPoints_INFINITE", openPoints)));
        var question = h.Home.Find("Apply Items Question");
        // The apply call judges the current upgrade, so the points are refreshed from the
        // preferences first.
        h.Do(() => { h.Home.Find(StartingScene.PlanetInfoPanelName).SetActive(true); h.Info.RefreshPointsAndEssences(); });
        // Clears earlier sound, so that ErrorSounded speaks for the apply call alone.
        h.Silence();
        h.Do(() => { h.Apply.EnableApplyItemsQuestion(id, ApplyItemsMgr.Items[id].Name); h.Apply.ApplyItem(); });
        // An accepted item moves one unit, as in 2 owned and 1 applied becoming 1 and 2. A refused
        // one leaves both numbers alone, even a negative count of -3.
        Assert.Equal((countAfter, appliedAfter), h.Do(() => (Prefs.GetInt(CountKeys[id]), Prefs.GetInt(AppliedKeys[id]))));
        Assert.Equal(!accepted, h.ErrorSounded);
        h.Advance(0.3f);
        // After 0.3 s an accepted question has closed, while a refused one is still open.
        Assert.Equal(!accepted, h.Home.Shown(question));
    }

    [Fact]
    public void An_unknown_item_is_refused()
    {
        using var h = PlanetHome.Open();
        h.Silence();
        // Id 7 lies outside the three known items, and it must end in the error sound.
        h.Do(() => { h.Apply.EnableApplyItemsQuestion(7, "Nothing"); h.Apply.ApplyItem(); });
        Assert.True(h.ErrorSounded);
    }

    [Fact]
    public void Entropy_lowers_the_shown_chance_until_it_is_below_36()
    {
        // Three essences are owned but two can be used: 41 drops to 36, the second takes it under
        // 36, and the third is refused.
        using var h = PlanetHome.Open(() => PlanetHome.Set((CountKeys[0], 3), ("EyeOfGrollPoints_INFINITE", 5)));
        var text = h.Info.percToFailText!;
        h.Do(() => { h.Info.RefreshPointsAndEssences(); h.Info.UpdatePercToFailText(); });
        Assert.Equal("41% to fail", h.Do(() => text.text));
        var shown = new List<string>();
        for (var n = 0; n < 3; n++)
        {
            h.Do(() => { h.Apply.EnableApplyItemsQuestion(0, "Entropy's Essence"); h.Apply.ApplyItem(); });
            // The label is read straight after the apply, before time moves on. The second use
            // would give 41 - 10 = 31, yet the text stops at 35.
            shown.Add(h.Do(() => text.text));
            // Buttons stay locked for a moment after an apply, so each round waits that out.
            h.Advance(0.4f);
        }
        Assert.Equal(new[] { "36% to fail", "35% to fail", "35% to fail" }, shown);
        // The refused third essence is still owned, hence 1 left and 2 applied.
        Assert.Equal((1, 2), h.Do(() => (Prefs.GetInt(CountKeys[0]), Prefs.GetInt(AppliedKeys[0]))));
    }

    [Theory]
    [InlineData(10, 7)]
    [InlineData(1, 89)]
    [InlineData(0, infoPlanetStartScene.NoUpgradeLeft)]
    public void The_fail_chance_follows_the_markers_and_a_full_planet_has_none(int openPoints, int expected)
    {
        using var h = PlanetHome.Open(() => PlanetHome.Set(("EyeOfGrollPoints_INFINITE", openPoints)));
        h.Do(() => { h.Info.RefreshPointsAndEssences(); h.Info.UpdatePercToFailText(); });
        // The number and the label are checked apart: with 10 open points they are 7 and "7% to
        // fail", while 0 open points give the NoUpgradeLeft value and its own text.
        Assert.Equal(expected, h.Do(() => h.Info.GetCurrentPercToFailPlanetUpgrade()));
        Assert.Equal(openPoints == 0 ? infoPlanetStartScene.NoUpgradeLeftText : expected + "% to fail", h.Do(() => h.Info.percToFailText!.text));
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 0, 1)]
    [InlineData(2, 0, 3, 2)]
    [InlineData(1, 4, 2, 3)]
    public void The_strip_and_apply_area_follow_the_items_owned(int entropy, int core, int yang, int kinds)
    {
        using var h = PlanetHome.Open(() => PlanetHome.Set((CountKeys[0], entropy), (CountKeys[1], core), (CountKeys[2], yang)));
        var bg = h.Home.Find("Items Background");
        h.Do(() =>
        {
            // The strip sits two levels below the object that is switched on here; without this it
            // could not count as shown.
            bg.Transform.Parent!.Parent!.GameObject.SetActive(true); // opening the panel enables the strip
            h.Apply.UpdateItems();
        });
        Assert.Equal(kinds > 0, h.Home.Shown(bg));
        Assert.Equal(kinds == 0, h.Do(() => h.Apply.ApplyAreaText!.ActiveSelf));
        // Width is measured against the strip's default size. One kind or none adds nothing, two
        // add 64 and three add 96; the number owned of a kind does not matter, so 4 cores and 2
        // yangs with 1 entropy still give 96.
        var width = h.Do(() => bg.Transform.SizeDelta.X - h.Strip.defaultSizeDelta.X);
        Assert.Equal(kinds <= 1 ? 0 : kinds == 2 ? 64 : 96, width);
        // A button is active when at least one of its item is owned, compared in id order.
        Assert.Equal(new[] { entropy, core, yang }.Select(c => c >= 1),
            h.Do(() => new[] { h.Apply.ApplyEntropyButton!, h.Apply.ApplyCoreOfTheAncientButton!, h.Apply.ApplyCoreOfTheAncientYangButton! }.Select(b => b.gameObject.ActiveSelf).ToArray()));
        if (core >= 1) Assert.Equal("Apply\nCore Of The\nAncient <b>x" + core + "</b>", h.Do(() => h.Apply.ApplyCoreOfTheAncientButtonText!.text));
    }

    [Fact]
    public void Through_the_panel_a_core_is_asked_about_applied_once_and_shown_as_applied()
    {
        using var h = PlanetHome.Open(() => PlanetHome.Set((CountKeys[1], 2)));
        var info = h.Home.Find(StartingScene.PlanetInfoPanelName);
        var question = h.Home.Find("Apply Items Question");
        // The search includes inactive children, since the question's buttons are looked up by
        // name under the panel and may be hidden.
        Button Named(string name) => h.Do(() => info.GetComponentsInChildren<Button>(true).First(b => b.gameObject.Name == name));
        var card = h.Home.Find(StartingScene.PlanetCardName);
        h.Do(() => card.GetComponent<Button>()!.onClick.Invoke());
        var core = Named("Core Of The Ancient");
        // The counter is the parent of the applied text; it stays hidden while nothing is applied.
        var counter = h.Do(() => h.Apply.CoreOfTheAncientAppliedText!.transform.Parent!.GameObject);
        Assert.True(h.Home.Shown(core.gameObject));
        Assert.False(h.Home.Shown(counter));

        h.Do(() => core.onClick.Invoke());
        Assert.True(h.Home.Shown(question));
        Assert.Equal("Do you want to apply\nCore Of The Ancient?", h.Do(() => h.Apply.ApplyItemsQuestionInfo!.text));
        h.Do(() => Named("Apply Button").onClick.Invoke());
        h.Advance(0.4f);
        Assert.False(h.Home.Shown(question));
        Assert.Equal((1, 1), h.Do(() => (Prefs.GetInt(CountKeys[1]), Prefs.GetInt(AppliedKeys[1]))));
        Assert.True(h.Home.Shown(counter));
        Assert.Equal("1", h.Do(() => h.Apply.CoreOfTheAncientAppliedText!.text));
        Assert.Equal("Apply\nCore Of The\nAncient <b>x1</b>", h.Do(() => h.Apply.ApplyCoreOfTheAncientButtonText!.text));

        // The one still owned cannot go onto the same upgrade: refused, kept, and the question stays for a cancel.
        h.Silence();
        h.Do(() => { core.onClick.Invoke(); Named("Apply Button").onClick.Invoke(); });
        Assert.True(h.ErrorSounded);
        Assert.Equal((1, 1), h.Do(() => (Prefs.GetInt(CountKeys[1]), Prefs.GetInt(AppliedKeys[1]))));
        // This is as long as the wait that closed the accepted question above, so a question still
        // open here was left open by the refusal.
        h.Advance(0.4f);
        Assert.True(h.Home.Shown(question));
        h.Do(() => Named("Cancel Button").onClick.Invoke());
        h.Advance(0.4f);
        Assert.False(h.Home.Shown(question));
    }

    [Fact]
    public void A_confirmed_apply_closes_the_question_and_frees_the_buttons_after_their_wait()
    {
        using var h = PlanetHome.Open(() => PlanetHome.Set((CountKeys[1], 1)));
        var question = h.Home.Find("Apply Items Question");
        h.Do(() => h.Home.Find(StartingScene.PlanetInfoPanelName).SetActive(true));
        var core = h.Apply.ApplyCoreOfTheAncientButton!;
        h.Do(() => { h.Apply.EnableApplyItemsQuestion(1, "Core Of The Ancient"); h.Apply.ApplyItem(); });
        // The pending item is dropped and the button locked at once, before any time passes.
        Assert.Equal((ApplyItemsMgr.NoItem, false), h.Do(() => (h.Apply.currItemID, core.interactable)));
        // The two waits differ: by 0.25 s the question is gone but the button is still locked, and
        // by 0.35 s it is free.
        h.Advance(0.25f);
        Assert.False(h.Home.Shown(question));
        Assert.False(h.Do(() => core.interactable));
        h.Advance(0.1f);
        Assert.True(h.Do(() => core.interactable));
        Assert.Equal("1", h.Do(() => h.Apply.CoreOfTheAncientAppliedText!.text));
    }
}
