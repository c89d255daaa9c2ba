/*
 * Tests two things that may appear about 2 s after the home opens: the logout reminder, driven by
 * the stored countdown "RememberLogOut", and the first tutorial, driven by the stored flag
 * "TUTORIAL_START_INFINITE". Each test prepares the store before the home opens, advances game
 * time, and then checks the panel, the buttons and the stored values. Reopen opens the home again
 * on the same store, which is how the tests show what carries over from one opening to the next.
 */
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;

namespace Qel.Game.Tests.Prompts;

/// <summary>The logout reminder and the home's first tutorial.</summary>
public sealed class HomeRemindersTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Each opening takes one off the countdown when the reminder is not due. With an account it is
    /// due at 0 or below, so 1 only falls to 0 here, while without one even -7 just becomes -8.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(true, 5, 4)]
    [InlineData(false, 0, -1)] // without an account it keeps falling below 0
    [InlineData(false, -7, -8)]
    public void Without_a_due_reminder_the_countdown_falls_and_the_panel_and_component_go(bool account, int countdown, int after)
    {
        using var home = PromptsHome.Open(() =>
        {
            PromptsHome.Veteran(logoutCountdown: countdown);
            // Removing the stored planet name is what makes the home count as having no account.
            if (!account) Prefs.DeleteKey("PlanetNameInfinite");
        });
        home.Game.Step();
        Assert.Equal(after, home.Pref("RememberLogOut"));
        Assert.Null(home.FindOrNull(StartingScene.LogoutReminderName));
        Assert.False(home.HasComponent<RememberToLogoutMgr>());
    }

    /// <summary>
    /// Both 0 and a negative countdown are due. The seed fixes the random numbers, so each row
    /// draws the same countdown on every run.
    /// </summary>
    [Theory]
    [InlineData(0, 11)]
    [InlineData(-3, 12)]
    public void A_due_reminder_draws_a_new_countdown_and_shows_2_s_later(int countdown, int seed)
    {
        using var home = PromptsHome.Open(() => PromptsHome.Veteran(logoutCountdown: countdown), seed: seed);
        var panel = home.Find(StartingScene.LogoutReminderName);
        // The new countdown is stored at once, before the panel appears. Both ends of the range,
        // 38 and 59, are allowed.
        Assert.InRange(home.Pref("RememberLogOut"), 38, 59);
        var start = home.Now;
        Assert.True(home.Game.RunUntil(() => panel.ActiveSelf, 3f));
        // The allowance of two frames either way covers the rounding of the 2 s delay to whole
        // frames.
        Assert.InRange(home.Now - start, 2f - 2 * Frame, 2f + 2 * Frame);

        home.Click(home.Child(panel, "OK Button"));
        Assert.Equal("PopDown", home.Triggers(panel).Last());
        // The panel stays active while its closing clip plays, so it is only checked once the clip
        // is over.
        home.Game.Advance(StandardClips.PanelSeconds + 2 * Frame);
        Assert.False(home.Shown(panel));
    }

    [Fact]
    public void After_a_login_sets_3_the_reminder_comes_on_the_fourth_opening()
    {
        // The countdown reads 2, 1 and 0 after the first three openings. The fourth finds it at 0,
        // shows the reminder and draws a new number.
        using var home = PromptsHome.Open(() => PromptsHome.Veteran(logoutCountdown: 3));
        var seen = new List<bool>();
        for (var opening = 1; opening <= 4; opening++)
        {
            if (opening > 1) home.Reopen();
            home.Game.Advance(2.2f);
            // When the reminder is not due the panel has been removed and the lookup gives null,
            // which counts as not seen.
            seen.Add(home.FindOrNull(StartingScene.LogoutReminderName) is { } p && home.Shown(p));
        }
        Assert.Equal(new[] { false, false, false, true }, seen);
        Assert.InRange(home.Pref("RememberLogOut"), 38, 59);
    }

    [Fact]
    public void A_due_tutorial_shows_2_s_later_with_the_main_buttons_locked_until_its_last_page_closes()
    {
        using var home = PromptsHome.Open(() =>
        {
            HomeGame.SignedIn();
            Prefs.SetInt("TUTORIAL_START_INFINITE", 1);
        });
        var tutorial = home.Find(StartingScene.HomeTutorialName);
        // Names with no object in the home give null and are dropped by OfType, so the list holds
        // only the buttons that exist.
        var buttons = StartingScene.MainButtonNames.Select(home.FindOrNull).OfType<GameObject>()
            .Select(o => home.Game.Do(() => o.GetComponent<Button>()!)).ToList();
        // The home has play, info, settings and achievements today; news and shop join when they exist.
        Assert.True(buttons.Count >= 4, "the tutorial found too few of the home's main buttons");
        var t = home.Get<startSceneTutorial>();
        home.Game.Do(() =>
        {
            Assert.Same(buttons[0], t.play);
            Assert.NotNull(t.info);
            Assert.NotNull(t.settings);
            Assert.NotNull(t.achi);
        });

        var start = home.Now;
        Assert.True(home.Game.RunUntil(() => tutorial.ActiveSelf, 3f));
        Assert.InRange(home.Now - start, 2f - 2 * Frame, 2f + 2 * Frame);
        // The flag is cleared when the tutorial appears and not when it is finished, so a player
        // who leaves halfway does not get it again.
        Assert.Equal(0, home.Pref("TUTORIAL_START_INFINITE"));
        Assert.All(buttons, b => Assert.False(home.Game.Do(() => b.interactable)));

        // The direct children of the tutorial object are its pages, in the order they are shown.
        var pages = home.Game.Do(() => tutorial.Transform.Children.Select(c => c.GameObject).ToList());
        Assert.Equal(StartingScene.HomeTutorialPages.Count, pages.Count);
        for (var i = 0; i < pages.Count; i++)
        {
            // Exactly one page is visible at a time, the one at index i.
            Assert.Equal(Enumerable.Range(0, pages.Count).Select(j => j == i), pages.Select(home.Shown));
            var next = home.Child(pages[i], "Next Button");
            home.Click(next);
            home.Click(next); // a second press while the page closes must not skip the next one
            Assert.Equal("PopDown", home.Triggers(pages[i]).Last());
            // Checks two frames before the end of the closing clip and then two frames after it,
            // to pin when the page goes.
            home.Game.Advance(StandardClips.PanelSeconds - 2 * Frame);
            Assert.True(home.Shown(pages[i]));
            home.Game.Advance(4 * Frame);
            Assert.False(home.Shown(pages[i]));
            var last = i == pages.Count - 1;
            // The buttons stay locked through all the pages and come back together once the last
            // one has closed.
            Assert.All(buttons, b => Assert.Equal(last, home.Game.Do(() => b.interactable)));
        }
        Assert.All(pages, p => Assert.False(home.Shown(p)));
        // The index ends one past the last page, which also shows that the doubled presses were
        // counted once each.
        Assert.Equal(pages.Count, home.Game.Do(() => t.index));
    }

    [Fact]
    public void Leaving_the_home_before_the_last_page_ends_the_tutorial_for_good()
    {
        using var home = PromptsHome.Open(() =>
        {
            HomeGame.SignedIn();
            Prefs.SetInt("TUTORIAL_START_INFINITE", 1);
            // Past the special events, which lock the play button for a while of their own.
            Prefs.SetInt("InAppReviewCount", 50);
        });
        // At 2.2 s the tutorial is already up and its flag cleared, so reopening now means leaving
        // before the last page.
        home.Game.Advance(2.2f);
        Assert.True(home.Shown(home.Find(StartingScene.HomeTutorialName)));
        home.Reopen();
        var tutorial = home.Find(StartingScene.HomeTutorialName);
        home.Game.Advance(2.2f);
        // With the flag at 0 the next opening removes the tutorial object and its component, and
        // the buttons must not stay locked.
        Assert.True(home.Gone(tutorial));
        Assert.False(home.HasComponent<startSceneTutorial>());
        Assert.All(StartingScene.MainButtonNames.Select(home.FindOrNull).OfType<GameObject>(),
            o => Assert.True(home.Game.Do(() => o.GetComponent<Button>()!.interactable)));
    }

    [Fact]
    public void Without_an_account_the_due_tutorial_waits_for_a_later_opening()
    {
        // Only the flag is set and nobody is signed in, so the tutorial is due but has to wait.
        using var home = PromptsHome.Open(() => Prefs.SetInt("TUTORIAL_START_INFINITE", 1));
        var tutorial = home.Find(StartingScene.HomeTutorialName);
        home.Game.Advance(3f);
        // Neither removed nor shown: the object, its component and the flag all stay as they were,
        // ready for an opening with an account.
        Assert.False(home.Gone(tutorial));
        Assert.False(home.Shown(tutorial));
        Assert.True(home.HasComponent<startSceneTutorial>());
        Assert.Equal(1, home.Pref("TUTORIAL_START_INFINITE"));

        home.Game.Do(() => HomeGame.SignedIn());
        // Signing in is followed by a new opening, and the tutorial is expected 2 s into that one.
        home.Reopen();
        home.Game.Advance(2.2f);
        Assert.True(home.Shown(home.Find(StartingScene.HomeTutorialName)));
    }
}
