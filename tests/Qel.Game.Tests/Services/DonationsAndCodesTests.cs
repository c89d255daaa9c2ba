/*
 * Exercises two panels of the home scene: the one that redeems promotion codes and the one that
 * shows donation totals. The code tests type a code into an opened panel, send it, and follow the
 * reply into the message, the stored balances and the counters on screen. The donation tests check
 * the tier arithmetic directly, then the page that fetches both amounts and colours the bars.
 * Balances start from fixed seeds, so each expected number is a seed plus the reward.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;

namespace Qel.Game.Tests.Services;

/// <summary>Promotion codes and the donation bars against odd replies (scripted transport).</summary>
public sealed class DonationsAndCodesTests
{
    /// <summary>
    /// Opens the home with 40 yellow, 9 orange and 12.5 experience, then opens the code panel and
    /// types the code without sending it. The optional more action runs after the seeds, so it can
    /// replace a balance.
    /// </summary>
    private static HomeGame OpenCodePanel(string code, Action<ScriptedHttpTransport> script, Action? more = null)
    {
        var home = HomeGame.Open(Services.SignedIn(() =>
        {
            Prefs.SetInt("YellowEssences_INFINITE", 40);
            Prefs.SetInt("OrangeEssences_INFINITE", 9);
            Prefs.SetFloat("TOTEXP_INFINITE", 12.5f);
            more?.Invoke();
        }), script);
        home.Click(StartingScene.CodeButtonName);
        home.Game.Do(() => home.Find("Code Input").GetComponent<InputField>()!.text = code);
        return home;
    }

    /// <summary>
    /// The credited amount is added to the seed: 40 + 15 gives 55 yellow, 9 + 7 gives 16 orange,
    /// 12.5 + 3 gives 15.5 experience. A known reward with an amount below one, or with no number,
    /// reports a parse error; text naming no reward is an invalid code. Both leave every balance as
    /// it was.
    /// </summary>
    [Theory]
    [InlineData("15 yellow coins", "You earned:\n15 yellow essences", 55, 9, 12.5f, "55", "9")]
    [InlineData("7 orange coins\n", "You earned:\n7 orange essences", 40, 16, 12.5f, "40", "16")]
    [InlineData("5 orange coins or yellow coins", "You earned:\n5 yellow essences", 45, 9, 12.5f, "45", "9")] // yellow is tested first
    [InlineData("3 experience", "You earned:\n3 experience", 40, 9, 15.5f, "40", "9")]
    [InlineData("0 yellow coins", "Parse error", 40, 9, 12.5f, "40", "9")]
    [InlineData("-5 orange coins", "Parse error", 40, 9, 12.5f, "40", "9")]
    [InlineData("lots experience", "Parse error", 40, 9, 12.5f, "40", "9")]
    [InlineData("Code already used", "Invalid promotion\ncode", 40, 9, 12.5f, "40", "9")]
    [InlineData("<html>Not Found</html>", "Invalid promotion\ncode", 40, 9, 12.5f, "40", "9")]
    public void A_code_reply_credits_only_a_reward_of_at_least_one(string reply, string message, int yellow, int orange, float exp, string yellowText, string orangeText)
    {
        using var home = OpenCodePanel("ANY-CODE", fake => fake.Answer(HomeEndpoints.PromotionCode, reply));
        home.Click("Send Button");
        home.Step();
        Assert.Equal(message, home.Plain("Reward Message"));
        // The message decides which image is expected, so the rows need no column for it; exactly
        // one of the two images may show.
        var credited = message.StartsWith("You earned", StringComparison.Ordinal);
        Assert.Equal((credited, !credited), (home.Shown(home.Find("Success Image")), home.Shown(home.Find("Fail Image"))));
        home.Game.Do(() => Assert.Equal((yellow, orange, exp),
            (Prefs.GetInt("YellowEssences_INFINITE"), Prefs.GetInt("OrangeEssences_INFINITE"), Prefs.GetFloat("TOTEXP_INFINITE"))));
        Assert.Equal((yellowText, orangeText), (home.Plain("Yellow Balance"), home.Plain("Orange Balance")));
        // The home's own counters at the top show the same at once.
        var counters = home.Find(StartingScene.HomeEssencesName);
        Assert.Equal((yellowText, orangeText), home.Game.Do(() =>
            (counters.Transform.Find("Yellow Count")!.GameObject.GetComponent<Text>()!.PlainText, counters.Transform.Find("Orange Count")!.GameObject.GetComponent<Text>()!.PlainText)));

        // One click must produce one request, and the code must travel exactly as typed.
        var sent = Assert.Single(home.Fake.To(HomeEndpoints.PromotionCode));
        Assert.Equal(new[] { "Name", "Password", "Code", "AppVersion" }, sent.FieldNames);
        Assert.Equal("ANY-CODE", sent["Code"]);
    }

    /// <summary>
    /// Status 0 marks a row where the connection itself fails; any other status is sent together
    /// with the body. Both end in the same message, even though the body of the second row would be
    /// a valid reward.
    /// </summary>
    [Theory]
    [InlineData(0, "", "Connection error")]
    [InlineData(500, "100 yellow coins", "Connection error")] // an error status credits nothing, whatever its body says
    public void A_failed_send_credits_nothing_and_the_button_comes_back_4_45_s_later(int status, string body, string message)
    {
        using var home = OpenCodePanel("ANY-CODE", fake =>
        {
            if (status == 0) fake.FailNetwork(HomeEndpoints.PromotionCode);
            else fake.Answer(HomeEndpoints.PromotionCode, body, status);
        });
        // Taken just before the click, so the measured delay covers the whole time from sending
        // until the button is active again.
        var sentAt = home.Now;
        home.Click("Send Button");
        home.Step();
        Assert.Equal(message, home.Plain("Reward Message"));
        home.Game.Do(() => Assert.Equal(40, Prefs.GetInt("YellowEssences_INFINITE")));
        // The limit of 6 s only ends a hopeless wait; the exact delay is checked on the next line.
        Assert.True(home.RunUntil(() => home.Find("Send Button").ActiveInHierarchy, 6f));
        Assert.InRange(home.Now - sentAt, 4.45, 4.5);
        home.Advance(0.1f); // the pop-downs, begun at 4.25 s, end at 4.49 s
        Assert.False(home.Shown(home.Find("Fail Image")));
        Assert.False(home.Shown(home.Find("Reward Message")));
    }

    /// <summary>
    /// Starting 3 below int.MaxValue, a reward of 1000000 would overflow a plain int addition and
    /// turn negative. The balance must stop at the maximum instead, in storage and on screen alike.
    /// </summary>
    [Fact]
    public void A_reward_stops_at_the_largest_balance()
    {
        using var home = OpenCodePanel("ANY-CODE", fake => fake.Answer(HomeEndpoints.PromotionCode, "1000000 orange coins"),
            () => Prefs.SetInt("OrangeEssences_INFINITE", int.MaxValue - 3));
        home.Click("Send Button");
        home.Step();
        home.Game.Do(() => Assert.Equal(int.MaxValue, Prefs.GetInt("OrangeEssences_INFINITE")));
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), home.Plain("Orange Balance"));
    }

    /// <summary>
    /// Tests one length on either side of 24, so both a "at least" and an "at most" comparison
    /// would fail. Nothing is sent, hence the empty script.
    /// </summary>
    [Theory]
    [InlineData(23, promotionCodes.UnfittingInput)]
    [InlineData(24, promotionCodes.FittingInput)]
    [InlineData(25, promotionCodes.UnfittingInput)]
    public void The_input_turns_green_only_at_24_characters(int length, string sprite)
    {
        using var home = OpenCodePanel(new string('Q', length), _ => { });
        Assert.Equal(sprite, home.Game.Do(() => home.Find("Code Input").GetComponent<Image>()!.sprite!.Path));
    }

    /// <summary>
    /// Amounts on a limit belong to the lower tier: 360 is tier 5 with a full bar, 360.01 is
    /// already tier 6. The bar is a share of the tier's figure counted from zero, so 12.5 gives
    /// 12.5 / 30, about 0.417, and not an almost empty bar. Negative amounts give 0, and the last
    /// tier stays full. With users set the tiers are wider, so 360 is still tier 1 there. Tier 1
    /// has no colour tag.
    /// </summary>
    [Theory]
    [InlineData("12", false, 1, 1f, null)]
    [InlineData("12.5", false, 2, 12.5f / 30f, "#1eff00")]
    [InlineData("0", false, 1, 0f, null)]
    [InlineData("-4", false, 1, 0f, null)]
    [InlineData("90", false, 3, 1f, "#0070dd")]
    [InlineData("360", false, 5, 1f, "#ff8000")]
    [InlineData("360.01", false, 6, 1f, "red")]
    [InlineData("360", true, 1, 1f, null)]
    [InlineData("9000", true, 6, 1f, "red")]
    [InlineData("4000", true, 4, 4000f / 4320f, "#a335ee")]
    public void Each_bar_starts_again_in_every_tier(string amount, bool users, int tier, float bar, string? colour)
    {
        // Attribute arguments cannot be decimal, so rows carry text; the invariant culture makes
        // "12.5" parse the same on any machine.
        var value = decimal.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
        var t = DonationsMgr.TierOf(value, users);
        Assert.Equal((tier, colour), (t.Number, t.ColorTag));
        Assert.Equal(bar, DonationsMgr.BarValue(t, value), 4);
    }

    /// <summary>
    /// The account request answers "Error", which leaves its amount at 0. The page is timed from
    /// EnablePanel2: still hidden at 0.4 s, shown at 0.5 s with the back button disabled, and the
    /// button enabled by 1.1 s.
    /// </summary>
    [Fact]
    public void The_totals_page_shows_the_server_amounts_and_an_error_leaves_a_bar_as_it_was()
    {
        using var home = HomeGame.Open(Services.SignedIn(), fake => fake
            .Answer(HomeEndpoints.AccountDonations, "Error")
            .Answer(HomeEndpoints.UsersDonations, "9000<b>!</b>"));
        var mgr = home.Get<DonationsMgr>();
        home.Do(m => m.EnableDonationsPanel());
        home.Game.Do(mgr.EnablePanel2);
        home.Advance(0.4f);
        Assert.False(home.Shown(home.Find(StartingScene.DonationsTotalsName)));
        home.Advance(0.1f);
        Assert.True(home.Shown(home.Find(StartingScene.DonationsTotalsName)));

        Assert.Equal("Your donations amount: 0 €", home.Plain("Your Amount"));
        // "9000<b>!</b>" does not parse: counted as 0, shown literally.
        Assert.Equal("Users donations amount: 9000<b>!</b> €", home.Plain("Users Amount"));
        home.Game.Do(() => Assert.False(mgr.backButtonPanel2!.enabled));
        home.Advance(0.6f);
        home.Game.Do(() => Assert.True(mgr.backButtonPanel2!.enabled));
        Assert.Equal(new[] { "Name", "Password", "AppVersion" }, home.Fake.To(HomeEndpoints.AccountDonations).Single().FieldNames);
        // The users total is fetched with GET, while the account's amount needs the sign-in fields
        // checked above.
        Assert.Equal(HttpVerb.Get, home.Fake.To(HomeEndpoints.UsersDonations).Single().Method);
    }

    /// <summary>
    /// Pairs a top-tier users total with a tier 2 account amount, so the two bars must take
    /// different looks on the same page.
    /// </summary>
    [Fact]
    public void A_high_total_turns_the_bar_red_and_full()
    {
        using var home = HomeGame.Open(Services.SignedIn(), fake => fake
            .Answer(HomeEndpoints.AccountDonations, "12.5")
            .Answer(HomeEndpoints.UsersDonations, "9000"));
        var mgr = home.Get<DonationsMgr>();
        home.Game.Do(mgr.EnablePanel2);
        // Two frames are enough for both scripted replies to reach the labels and the bars.
        home.Step(2);
        Assert.Equal("Your donations amount: 12.5 €", home.Plain("Your Amount"));
        Assert.Equal("Users donations amount: 9000 €", home.Plain("Users Amount"));
        home.Game.Do(() =>
        {
            // Skips the label and compares the next 11 characters, the length of the colour tag,
            // in the raw text; the plain text read above does not contain the tag.
            Assert.Equal("<color=red>", mgr.usersDonationsAmountTxt!.text["Users donations amount: ".Length..][..11]);
            Assert.Equal(1f, mgr.usersDonSlider!.value);
            Assert.Equal(Color.FromBytes(255, 0, 0), mgr.usersDonSliderImage!.color);
            Assert.Equal(Color.FromBytes(210, 0, 0), mgr.usersDonSliderBG!.color);
            Assert.Equal("Textures/Buttons/buttonRed", mgr.usersHandleSlider!.sprite!.Path);
            // 12.5 / 30 is about 0.4167, the same value the tier test expects, compared to four
            // decimals because it is a float.
            Assert.Equal(12.5f / 30f, mgr.yourDonSlider!.value, 4);
            Assert.Equal("Textures/Buttons/buttonGreen", mgr.yourHandleSlider!.sprite!.Path);
        });
    }
}
