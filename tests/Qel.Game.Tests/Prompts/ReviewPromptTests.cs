/*
 * Checks when the home offers the in-app review and what its panel does. Each test writes the
 * saved counters before the home opens; the opening reads them, decides on the review and stores
 * the new InAppReviewCount, and the panel follows about 3 s later. So the count can be checked
 * straight after opening, while the panel needs the game advanced first. Reopening the home
 * repeats the decision with the values the previous opening stored.
 */
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Prompts;

public sealed class ReviewPromptTests
{
    /// <summary>
    /// One frame at 60 per second, the unit of tolerance for the timing checks.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The review needs a stored count of at least 38, read before it grows: 37 becomes 38 without
    /// a review, 38 gives the review and restarts at 1. The last four rows each break one other
    /// condition with the count at 50, which then just grows to 51.
    /// </summary>
    [Theory]
    // account, tutorial due, games, count, logout countdown → review shown, count after the opening
    [InlineData(true, 0, 4, 38, 1, true, 1)]
    [InlineData(true, 0, 10, 60, 30, true, 1)]   // the first-run count: the first eligible opening reviews
    [InlineData(true, 0, 4, 37, 1, false, 38)]
    [InlineData(false, 0, 4, 50, 5, false, 51)]  // no account
    [InlineData(true, 1, 4, 50, 5, false, 51)]   // home tutorial still due
    [InlineData(true, 0, 3, 50, 5, false, 51)]   // too few games
    [InlineData(true, 0, 4, 50, 0, false, 51)]   // logout reminder due
    public void The_review_comes_only_when_every_condition_holds_and_the_count_grows_every_opening(
        bool account, int tutorialDue, int games, int count, int logoutCountdown, bool review, int countAfter)
    {
        using var home = PromptsHome.Open(() =>
        {
            // Veteran writes the tutorial flag and signs the player in, so the overrides must come
            // after it.
            PromptsHome.Veteran(games, count, logoutCountdown);
            Prefs.SetInt("TUTORIAL_START_INFINITE", tutorialDue);
            if (!account) Prefs.DeleteKey("PlanetNameInfinite");
        });
        Assert.Equal(countAfter, home.Pref("InAppReviewCount"));
        var panel = home.Find(StartingScene.ReviewPanelName);
        home.Game.Advance(3.2f);
        Assert.Equal(review, home.Shown(panel));
    }

    [Fact]
    public void At_37_the_next_opening_reviews_and_the_one_after_waits_38_openings()
    {
        // The test makes 40 openings, so a logout countdown of 50 stays above zero even if it
        // drops by one each time; at zero it would block the review.
        using var home = PromptsHome.Open(() => PromptsHome.Veteran(reviewCount: 37, logoutCountdown: 50));
        var panel = home.Find(StartingScene.ReviewPanelName);
        home.Game.Advance(3.5f);
        Assert.False(home.Shown(panel));
        Assert.Equal(38, home.Pref("InAppReviewCount"));

        home.Reopen();
        Assert.Equal(1, home.Pref("InAppReviewCount"));
        home.Game.Advance(3.5f);
        // The reload builds new objects, so the panel is looked up again.
        Assert.True(home.Shown(home.Find(StartingScene.ReviewPanelName)));

        // The review opening counted as 1, so these are openings 2 to 38. The last reads 37 and
        // stores 38, still without a review; the next one reads 38 and starts over.
        for (var opening = 2; opening <= 38; opening++)
        {
            home.Reopen();
            Assert.Equal(opening, home.Pref("InAppReviewCount"));
        }
        home.Game.Advance(3.5f);
        Assert.False(home.Shown(home.Find(StartingScene.ReviewPanelName)));
        home.Reopen();
        Assert.Equal(1, home.Pref("InAppReviewCount"));
    }

    [Fact]
    public void The_panel_shows_3_s_after_the_opening_and_its_review_button_opens_the_store_page_and_closes_it()
    {
        using var home = PromptsHome.Open(() => PromptsHome.Veteran(),
            new Dictionary<string, string?> { ["storePageUrl"] = "https://store.example/qel" });
        var panel = home.Find(StartingScene.ReviewPanelName);
        var button = home.Child(panel, StartingScene.ReviewButtonName);
        var start = home.Now;
        Assert.True(home.Game.RunUntil(() => panel.ActiveSelf, 4f));
        // The start is taken after the home's first frame, so two frames either way are allowed.
        Assert.InRange(home.Now - start, 3f - 2 * Frame, 3f + 2 * Frame);
        home.Game.Step();
        Assert.True(home.Game.Do(() => button.GetComponent<Button>()!.interactable));
        Assert.Empty(home.Game.World.Platform.OpenedUrls);

        home.Click(button);
        Assert.Equal(new[] { "https://store.example/qel" }, home.Game.World.Platform.OpenedUrls);
        Assert.Equal("PopDown", home.Triggers(panel).Last());
        // The panel hides only when its closing clip ends: still visible two frames before that
        // length and, four frames on, gone two frames after it.
        home.Game.Advance(StandardClips.PanelSeconds - 2 * Frame);
        Assert.True(home.Shown(panel));
        home.Game.Advance(4 * Frame);
        Assert.False(home.Shown(panel));
        Assert.DoesNotContain(home.Game.LogLines, l => l.Contains(InAppReviewMgr.ErrorPrefix));
    }

    [Fact]
    public void Not_now_closes_the_panel_without_opening_anything()
    {
        using var home = PromptsHome.Open(() => PromptsHome.Veteran());
        var panel = home.Find(StartingScene.ReviewPanelName);
        home.Game.Advance(3.2f);
        home.Click(home.Child(panel, StartingScene.ReviewCloseButtonName));
        home.Game.Advance(StandardClips.PanelSeconds + 2 * Frame);
        Assert.False(home.Shown(panel));
        Assert.Empty(home.Game.World.Platform.OpenedUrls);
    }

    /// <summary>
    /// Null removes the setting and blanks count as unset. The third page is an absolute address
    /// with a scheme that is refused; the fourth is only a relative name.
    /// </summary>
    [Theory]
    [InlineData(null, "StorePageNotSet")]
    [InlineData("  ", "StorePageNotSet")]
    [InlineData("market://details?id=com.qel.game", "InvalidStorePage")]
    [InlineData("store.html", "InvalidStorePage")]
    public void Without_a_store_page_the_error_is_logged_the_panel_still_shows_and_review_opens_nothing(string? page, string code)
    {
        using var home = PromptsHome.Open(() => PromptsHome.Veteran(), new Dictionary<string, string?> { ["storePageUrl"] = page });
        var panel = home.Find(StartingScene.ReviewPanelName);
        home.Game.Advance(3.2f);
        Assert.True(home.Shown(panel));
        Assert.Contains("error: " + InAppReviewMgr.ErrorPrefix + code, home.Game.LogLines);
        var button = home.Child(panel, StartingScene.ReviewButtonName);
        Assert.False(home.Game.Do(() => button.GetComponent<Button>()!.interactable));
        home.Click(button);
        // Calls the flow directly, past the disabled button, to show that the method itself opens
        // nothing.
        home.Game.Do(() => home.Get<InAppReviewMgr>().LaunchReviewFlow());
        Assert.Empty(home.Game.World.Platform.OpenedUrls);
        Assert.True(home.Shown(panel));
    }

    [Fact]
    public void The_review_and_the_logout_reminder_never_come_at_the_same_opening()
    {
        // The reminder resets its countdown to 38 or more; read after it, the review would come too.
        using var home = PromptsHome.Open(() => PromptsHome.Veteran(reviewCount: 50, logoutCountdown: 0));
        home.Game.Advance(3.5f);
        Assert.True(home.Shown(home.Find(StartingScene.LogoutReminderName)));
        Assert.False(home.Shown(home.Find(StartingScene.ReviewPanelName)));
        // The count grows instead of restarting, so the review stays due for a later opening.
        Assert.Equal(51, home.Pref("InAppReviewCount"));
        Assert.InRange(home.Pref("RememberLogOut"), 38, 59);
    }
}
