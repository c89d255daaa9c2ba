/*
 * Drives the home scene with scripted replies for breaking news, the community task and the
 * special event, and checks what reaches the labels and what stays in Prefs. Most tests store
 * settings first, open the home, advance game time until the reply has been handled, then compare
 * the screen with the stored values. Refused replies matter as much as good ones: they must leave
 * earlier state, balances and the play button as they were. Two tests need no reply at all, since
 * they call the percentage formatting and the coin sound draw directly.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;

namespace Qel.Game.Tests.Services;

/// <summary>News, community task and special event against odd replies and an unreachable server (scripted transport).</summary>
public sealed class NoticesTests
{
    [Fact]
    public void Offline_the_news_and_task_keep_their_last_good_state_and_a_later_reply_replaces_it()
    {
        // Passed as the setup of all three openings, so each starts with the same saved news and
        // task, and a changed value can only come from that opening's replies.
        void Stored()
        {
            HomeGame.SignedIn();
            Prefs.SetString("BNews", "Old news");
            Prefs.SetFloat("CommTaskPerc", 0.3f);
            Prefs.SetString("CommTaskName", "Old task");
        }

        using (var home = HomeGame.Open(Stored))
        {
            // No answer is scripted for this opening, so both requests fail. The two notices then
            // differ: the news label falls back to a fixed line while "Old news" stays in Prefs,
            // but the task label is filled from the stored task.
            home.Advance(0.5f);
            Assert.Equal("No news right now.", home.Plain("News Text"));
            home.Game.Do(() =>
            {
                var news = home.Label("News Text");
                // The fallback line is expected at its set font size and on one line, neither
                // shrunk to fit nor wrapped.
                Assert.Equal((false, HorizontalWrapMode.Overflow), (news.resizeTextForBestFit, news.horizontalOverflow));
                Assert.Equal(("Old news", 0.3f, "Old task"), (Prefs.GetString("BNews"), Prefs.GetFloat("CommTaskPerc"), Prefs.GetString("CommTaskName")));
            });
            Assert.False(home.Shown(home.Find(StartingScene.NewsMarkerName)));
            Assert.Equal("Current task: Old task", home.Plain("Task Name"));
            Assert.Equal("30%", home.Plain("Task Percentage"));
        }

        // A reply without "-" or an error status is no task: the stored one shows and stays.
        using (var home = HomeGame.Open(Stored, fake => fake
                   .Answer(HomeEndpoints.BreakingNews, "<h1>Internal error</h1>", 500)
                   .Answer(HomeEndpoints.CommunityTasks, "Maintenance")))
        {
            // The news body is refused for its status 500, and the task body because it has no "-"
            // to split a fraction from a name. Both end as in the offline case.
            home.Advance(0.5f);
            Assert.Equal("No news right now.", home.Plain("News Text"));
            Assert.Equal("Current task: Old task", home.Plain("Task Name"));
            home.Game.Do(() => Assert.Equal(("Old news", 0.3f), (Prefs.GetString("BNews"), Prefs.GetFloat("CommTaskPerc"))));
        }

        using (var home = HomeGame.Open(Stored, fake => fake
                   .Answer(HomeEndpoints.BreakingNews, "  Fresh <i>news</i>\n")
                   .Answer(HomeEndpoints.CommunityTasks, "1.5-Dodge-them all")))
        {
            // The news loses its outer spaces and line break but keeps its tags. The task reply is
            // cut at each "-": "1.5" is the fraction, "Dodge" the name, and "them all" after the
            // second dash is dropped.
            home.Advance(0.5f);
            Assert.Equal("Fresh <i>news</i>", home.Plain("News Text"));
            Assert.True(home.Shown(home.Find(StartingScene.NewsMarkerName)));
            Assert.Equal("Current task: Dodge", home.Plain("Task Name"));
            Assert.Equal("150%", home.Plain("Task Percentage"));
            // A fraction of 1 or more counts as a finished task, so 1.5 shows as 150% but hides
            // the marker.
            Assert.False(home.Shown(home.Find("Task Marker")));
            home.Game.Do(() => Assert.Equal(("Fresh <i>news</i>", 1.5f, "Dodge"), (Prefs.GetString("BNews"), Prefs.GetFloat("CommTaskPerc"), Prefs.GetString("CommTaskName"))));
        }
    }

    /// <summary>
    /// The fraction is multiplied by 100 and kept to seven significant digits, so 0.3333333 gives
    /// 33.33333. Zeros that only place the decimal point do not count towards the seven, which is
    /// why 1e7 may print ten digits and 1e-7 gives 0.00001.
    /// </summary>
    [Theory]
    [InlineData(0.42f, "42%")]
    [InlineData(0.125f, "12.5%")]
    [InlineData(1.5f, "150%")]
    [InlineData(0f, "0%")]
    [InlineData(1e7f, "1000000000%")]   // plain digits, never an exponent
    [InlineData(1e-7f, "0.00001%")]
    [InlineData(0.3333333f, "33.33333%")]
    public void The_percentage_is_a_plain_number_of_at_most_seven_digits(float fraction, string expected) =>
        Assert.Equal(expected, CommunityTasksMgr.PercentText(fraction));

    private static void Offered(ScriptedHttpTransport fake, string reply) => fake.Answer(HomeEndpoints.SpecialEvent, reply);

    /// <summary>
    /// A reply reads name.yellow.orange.flag. "Launch Event.50.20.1" turns 100 and 100 into 150 and
    /// 120, and sets the key made from the name without its spaces. An orange reward of -1 means
    /// none and leaves 100, while -7 spoils the whole offer. The row "Yellow Essences _INFINITE"
    /// would collapse to the yellow balance's own key; the expected 110 shows that the flag did not
    /// overwrite it with 1.
    /// </summary>
    [Theory]
    // reply, yellow and orange after (from 100 and 100), the flag key set, whether the panel shows
    [InlineData("Launch Event.50.20.1", 150, 120, "LaunchEvent", true)]
    [InlineData("Multiplayer Online Event.10.-1.1", 110, 100, "MultiplayerOnlineEvent", true)]
    [InlineData("Summer Drift.10.-1.1", 110, 100, null, true)]                // a flag for an event the game does not know sets no key
    [InlineData("Yellow Essences _INFINITE.10.-1.1", 110, 100, null, true)]   // nor one naming another settings key
    [InlineData("Launch Event.50.20.0", 150, 120, null, true)]
    [InlineData("Launch Event.0.20.1", 100, 100, null, false)]                // no reward is no offer, never a default one
    [InlineData("Launch Event.-500.20.1", 100, 100, null, false)]
    [InlineData("Launch Event.50.-7.1", 100, 100, null, false)]
    [InlineData("Launch Event.2000000000.20.1", 100, 100, null, false)]
    [InlineData("<html>it.is.an.error.page</html>", 100, 100, null, false)]
    [InlineData("Error", 100, 100, null, false)]
    public void An_event_grants_only_a_sound_offer_and_only_a_known_flag(string reply, int yellow, int orange, string? flagKey, bool panel)
    {
        using var home = HomeGame.Open(Services.SignedIn(() =>
        {
            Prefs.SetInt("YellowEssences_INFINITE", 100);
            Prefs.SetInt("OrangeEssences_INFINITE", 100);
        }), fake => Offered(fake, reply));
        // The home asks for the event about 2 s after opening, so 3.5 s leaves time for the reply
        // to be handled.
        home.Advance(3.5f);
        Assert.Equal(panel, home.Shown(home.Find(StartingScene.SpecialEventsPanelName)));
        // Play is held exactly while the panel is up; a refused offer must hand the button back.
        Assert.Equal(!panel, home.PlayInteractable());
        home.Game.Do(() =>
        {
            Assert.Equal((yellow, orange), (Prefs.GetInt("YellowEssences_INFINITE"), Prefs.GetInt("OrangeEssences_INFINITE")));
            // With a null flagKey no key matches, so this requires all the known flags to be 0.
            foreach (var key in SpecialEventReplies.KnownFlagKeys) Assert.Equal(key == flagKey ? 1 : 0, Prefs.GetInt(key));
            Assert.False(Prefs.HasKey("SummerDrift"));
        });
        // The achievement line must agree with the stored flag: "Summer Drift" asks for a flag but
        // sets none, so its text must not promise one.
        if (!panel) Assert.Contains("error: Special Events: PHP Error Response", home.ErrorLines());
        else Assert.Equal(flagKey != null, home.Game.Do(() =>
            home.Find(StartingScene.SpecialEventsPanelName).Transform.GetChild(1).GameObject.GetComponent<Text>()!.PlainText.EndsWith("+1 special achievement")));
    }

    [Fact]
    public void The_event_text_is_shown_literally_and_rewards_stop_at_the_largest_balance()
    {
        // Yellow starts 10 below int.MaxValue and is offered 50. A plain addition would wrap to a
        // negative balance; the expected result is int.MaxValue. Orange is already there and must
        // not move.
        using var home = HomeGame.Open(Services.SignedIn(() =>
        {
            Prefs.SetInt("YellowEssences_INFINITE", int.MaxValue - 10);
            Prefs.SetInt("OrangeEssences_INFINITE", int.MaxValue);
        }), fake => Offered(fake, "<color=red>Free</color> Event.50.20.0"));
        home.Advance(3.5f);
        home.Game.Do(() =>
        {
            Assert.Equal((int.MaxValue, int.MaxValue), (Prefs.GetInt("YellowEssences_INFINITE"), Prefs.GetInt("OrangeEssences_INFINITE")));
            var text = home.Find(StartingScene.SpecialEventsPanelName).Transform.GetChild(1).GameObject.GetComponent<Text>()!.PlainText;
            Assert.StartsWith("You are attending the\n<color=red>Free</color> Event.\n", text);
        });
    }

    /// <summary>
    /// Both conditions must hold: TUTORIAL_START_INFINITE is 0 and InAppReviewCount is at most 37.
    /// The rows 37 and 38 pin the boundary, and the last row fails on the tutorial value alone.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(37, 0, true)]
    [InlineData(38, 0, false)]
    [InlineData(0, 1, false)]
    public void The_event_is_offered_only_after_the_tutorial_and_while_the_review_count_is_low(int reviewCount, int tutorial, bool asked)
    {
        using var home = HomeGame.Open(Services.SignedIn(() =>
        {
            Prefs.SetInt("InAppReviewCount", reviewCount);
            Prefs.SetInt("TUTORIAL_START_INFINITE", tutorial);
        }));
        home.Advance(3.5f);
        Assert.Equal(asked, home.Fake.To(HomeEndpoints.SpecialEvent).Count == 1);
        // Not offered, the panel is removed for this opening.
        Assert.Equal(asked, Exists(home, StartingScene.SpecialEventsPanelName));
    }

    /// <summary>
    /// Find fails with an xUnit exception for a missing name, which is turned into false here;
    /// other exceptions still fail the test. This tells a removed panel from one that is merely
    /// hidden.
    /// </summary>
    private static bool Exists(HomeGame home, string name)
    {
        try { home.Find(name); return true; }
        catch (Xunit.Sdk.XunitException) { return false; }
    }

    /// <summary>
    /// The reward is the plain sum of both amounts, with -1 added as it stands, and the upper bound
    /// is excluded. For 50 and 20 the sum is 70, the bounds are 7 and 14, and draws run from 7 to
    /// 13. For 10 and -1 the sum is 9, giving bounds 0 and 1, so only 0 can be drawn. For 20000
    /// both ends are capped at 40.
    /// </summary>
    [Theory]
    [InlineData(10, -1, 0, 0)]        // bounds 0 and 1: no coin sound
    [InlineData(50, 20, 7, 13)]
    [InlineData(1, -1, 0, 0)]         // bounds 0 and 0
    [InlineData(10000, 10000, 40, 40)] // a long reward keeps the jingle short
    public void The_coin_sounds_are_drawn_between_a_tenth_and_a_fifth_of_the_reward(int yellow, int red, int least, int most)
    {
        using var home = HomeGame.Open();
        var offer = new SpecialEventOffer("Launch Event", yellow, red, 0);
        // The draw is random, so 200 samples are taken to make sure that both ends turn up. With
        // the seven values 7 to 13 equally likely, the chance of missing one given end is
        // (6/7)^200, about 4 in 10^14.
        var draws = home.Game.Do(() => Enumerable.Range(0, 200).Select(_ => SpecialEventsMgr.CoinSounds(offer)).ToList());
        Assert.All(draws, d => Assert.InRange(d, least, most));
        Assert.Equal(least, draws.Min());
        Assert.Equal(most, draws.Max());
    }
}
