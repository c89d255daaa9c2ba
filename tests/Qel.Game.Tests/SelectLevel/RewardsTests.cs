/*
 * Tests the stage seasons: a season code that resets local scores, flags that say which galaxies
 * have a reward waiting, the countdown label, and the claim that turns a reward name into
 * essences. Most tests start the real scene on a scripted transport and give Stages_Rewards a
 * FakeRanking, so that place, galaxy and failure can be set directly. The amounts are checked
 * separately through Stages_Rewards.Compute with fixed draws in place of random ones. The last
 * test uses a real server, two devices and a clock set by hand to follow a reward from the score
 * to the payment.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.Tests.Support;
using S = Qel.Game.Scenes.SelectLevelInfinite;

namespace Qel.Game.Tests.SelectLevel;

/// <summary>Stage seasons and rewards: the season code, the reward flags, the countdown and the claim.</summary>
public sealed class RewardsTests
{
    private static Stages_Rewards Rewards(SelectLevelDevice d) => d.Game.Component<Stages_Rewards>();

    /// <summary>The scene with a stand-in ranked list placed as given, its ranked-list panel open.</summary>
    private static (SelectLevelDevice Device, FakeRanking Ranking) Open(Action<ScriptedHttpTransport>? script = null, Action? prepare = null, int place = 1,
        int galaxy = 1)
    {
        // The order matters: prepare writes the preferences before the scene starts, the ranking
        // is swapped in as soon as the components exist, and only then does time run and the list
        // open. The caller owns the returned device and must dispose it.
        var d = SelectLevelDevice.Scripted(script, prepare, open: false);
        d.Game.Start(S.SceneName);
        var ranking = d.Do(() =>
        {
            var r = Rewards(d).gameObject.AddComponent<FakeRanking>();
            r.MyPlaceInRanked = place;
            r.RankedListIndex = galaxy;
            Rewards(d).onlineScoreMgr = r;
            return r;
        });
        d.Run(2f); // the opening fade covers the screen until then
        OpenList(d);
        return (d, ranking);
    }

    /// <summary>
    /// Asks for the list by method call instead of tapping the button, then leaves half a second
    /// for the replies.
    /// </summary>
    private static void OpenList(SelectLevelDevice d)
    {
        d.Do(() => d.Game.Component<OnlineScoreMgr>().GetTheRankedListOfTheIndex());
        d.Run(0.5f);
    }

    /// <summary>
    /// Reads only whether the button can be pressed, not whether it is visible.
    /// </summary>
    private static bool RewardButtonOn(SelectLevelDevice d) => d.Do(() => d.Part(S.StageRewardButtonName).GetComponent<Button>()!.interactable);

    /// <summary>
    /// Up to the 15th the count is 15 minus the day, afterwards the month's last day minus the day:
    /// the 1st gives 14, 16 December gives 31 - 16 = 15, and 16 February 2027 gives 28 - 16 = 12.
    /// The hour is 18:00 to show that only the date counts; whole days of elapsed time would give
    /// 13 on the 1st.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 15, 0)]
    [InlineData(2026, 12, 16, 15)]
    [InlineData(2026, 11, 30, 0)]
    [InlineData(2028, 2, 29, 0)]
    [InlineData(2027, 2, 16, 12)]
    [InlineData(2026, 12, 1, 14)]
    public void The_countdown_counts_to_the_15th_and_to_the_months_last_day(int year, int month, int day, int days)
    {
        Assert.Equal(days, StageSeasons.DaysToReset(new DateTime(year, month, day, 18, 0, 0)));
        // The label takes its date from the notification service's local clock, so that clock is
        // set before the scene starts.
        var (d, _) = Open(prepare: () => ((RecordingNotificationService)World.Current.Platform.Notifications).SetLocalNow(new DateTime(year, month, day, 18, 0, 0)));
        using (d)
            Assert.Equal(days + "\n<size=11>days to\nreset", d.Do(() => d.Part(S.DaysToResetName).GetComponent<Text>()!.text));
    }

    /// <summary>
    /// The device starts with a stored code and scores of 100 to 600. A reply counts as a new
    /// season only if something is left after trimming and it differs from the stored code; then
    /// the six scores go to 0 and the new code is stored. A blank reply must not count, or a server
    /// without a code would wipe the scores.
    /// </summary>
    [Theory]
    [InlineData("2026-12-01", false)]
    [InlineData("   2026-12-01", false)]  // leading spaces: the same code
    [InlineData("2026-12-16", true)]
    [InlineData("", false)]               // no code: the scores stay
    [InlineData(" \n ", false)]
    public void A_new_season_code_zeroes_the_six_season_scores_and_only_a_new_one(string reply, bool reset)
    {
        var (d, _) = Open(t => t.Answer(StageSeasonEndpoints.StagesPassCode, reply), () =>
        {
            Prefs.SetString("StagesPasscode", "2026-12-01");
            for (var n = 1; n <= 6; n++) Prefs.SetInt("TempScore_LV" + n, 100 * n);
        });
        using (d)
        {
            d.Step(2);
            for (var n = 1; n <= 6; n++) Assert.Equal(reset ? 0 : 100 * n, d.Int("TempScore_LV" + n));
            Assert.Equal(reset ? "2026-12-16" : "2026-12-01", d.Str("StagesPasscode"));
        }
    }

    /// <summary>
    /// Each digit names a galaxy with a reward waiting, so "13" gives 1, 0, 1. The flags start as
    /// the exact opposite, which proves that the reply also clears galaxy 2 and does not just add
    /// flags.
    /// </summary>
    [Fact]
    public void Reward_flags_follow_the_digits_of_the_reply_and_a_failure_keeps_them()
    {
        void Before() { Prefs.SetInt("EnableStageButton_LV1", 0); Prefs.SetInt("EnableStageButton_LV2", 1); Prefs.SetInt("EnableStageButton_LV3", 0); }
        var (d, _) = Open(t => t.Answer(StageSeasonEndpoints.CheckRewards, "13"), Before);
        using (d) Assert.Equal(new[] { 1, 0, 1 }, Enumerable.Range(1, 3).Select(n => d.Int("EnableStageButton_LV" + n)));
        var (failed, _) = Open(t => t.FailNetwork(StageSeasonEndpoints.CheckRewards), Before);
        using (failed) Assert.Equal(new[] { 0, 1, 0 }, Enumerable.Range(1, 3).Select(n => failed.Int("EnableStageButton_LV" + n)));
    }

    /// <summary>
    /// The spaces around 640 are ignored and the stored 500 rises to 640. A reply that is not a
    /// number leaves the 500 alone.
    /// </summary>
    [Fact]
    public void The_servers_season_score_only_raises_the_stored_one()
    {
        var (d, _) = Open(t => t.Answer(StageSeasonEndpoints.MyRankedScore, " 640 "), () => Prefs.SetInt("TempScore_LV1", 500));
        using (d) Assert.Equal(640, d.Int("TempScore_LV1"));
        var (lower, _) = Open(t => t.Answer(StageSeasonEndpoints.MyRankedScore, "oops"), () => Prefs.SetInt("TempScore_LV1", 500));
        using (lower) Assert.Equal(500, lower.Int("TempScore_LV1"));
    }

    /// <summary>
    /// Draw functions for Compute with the lower bound included and the upper one excluded, so the
    /// highest draw is b - 1.
    /// </summary>
    private static int Min(int a, int b) => a;
    private static int Max(int a, int b) => b - 1;

    /// <summary>
    /// The amounts are written as sums to keep their parts visible: sac of vaza at stage 2, place 1
    /// is 42 - 1 + 35 + 6 = 82 yellow and 10 + 9 = 19 orange. An orange of null means the reward
    /// has no such part, which is not the same as the 0 in the last row.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, int?, int> Grants => new()
    {
        // name, stage, place, highest draws?, yellow, orange, repeated sound count
        { StageSeasons.SmallSac, 1, 1, false, 3, null, 1 },
        { StageSeasons.Sac, 5, 1, true, 15 + 4, null, 1 },
        { StageSeasons.MediumSac, 0, 2, false, 51 - 2 + 1, null, 1 },
        { StageSeasons.BigSac, 4, 1, true, 55 - 1 + 11 + 3, 6 + 1, (55 - 1) / 6 },
        { StageSeasons.BigSac, 1, 80, false, 0, 2, 0 },                  // placed beyond B: nothing repeats, nothing below 0
        { StageSeasons.SacOfIuris, 1, 3, false, 51 - 3 + 15, 10, (51 - 3) / 10 },
        { StageSeasons.SacOfVaza, 2, 1, false, 42 - 1 + 35 + 2 * 3, 10 + 3 * 3, 3 },
        { StageSeasons.SacOfVaza, 0, 9, false, 42 - 9 + 35 - 2 * 5, 0, 1 },
    };

    /// <summary>
    /// SoundTimes may come out below zero when the place exceeds the base amount, so anything
    /// negative is compared as no repeats. Yellow gets no such help here: Compute itself must stop
    /// at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grants))]
    public void A_reward_is_its_ranges_the_place_and_the_stage(string name, int stage, int place, bool highest, int yellow, int? orange, int sounds)
    {
        var grant = Stages_Rewards.Compute(name, stage, place, highest ? Max : Min);
        Assert.True(grant.Known);
        Assert.Equal(yellow, grant.Yellow);
        Assert.Equal(orange, grant.Orange);
        Assert.Equal(sounds, Math.Max(grant.SoundTimes, 0));
    }

    /// <summary>
    /// With the lowest draws yellow is 51 - 3 + 15 = 63. The amount held in Orange is worded as
    /// "red essences" for the player.
    /// </summary>
    [Fact]
    public void The_pop_up_text_names_the_reward_and_both_amounts()
    {
        var grant = Stages_Rewards.Compute(StageSeasons.SacOfIuris, 1, 3, Min);
        Assert.Equal(
            "Your reward is:\n<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"yellow orange\">sac of iuris</gradient></font></b></size>\n\nIt contains:\n"
            + "<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"yellow orange\">63 yellow essences</gradient></font></b></size>"
            + "\n<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"red\">10 red essences</gradient></font></b></size>",
            Stages_Rewards.PopUpText(grant));
        // SetRewardText is given no draw function, so only the part before the amounts can be
        // compared. Sac of vaza has its name in the red gradient, sac of iuris in the yellow and
        // orange one.
        Assert.StartsWith("Your reward is:\n<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"red\">sac of vaza", Stages_Rewards.SetRewardText(StageSeasons.SacOfVaza, 1, 4));
    }

    /// <summary>
    /// Each row spoils one thing: the list failed although a place is known, the player has no
    /// place, or the stage does not read as a number. The last one shows the same error as a failed
    /// list.
    /// </summary>
    public static TheoryData<string, int, bool, string, string> Refusals => new()
    {
        // stage number, place, list failed, pop-up text, sprite
        { "3", 1, true, Stages_Rewards.RankingsError, Stages_Rewards.ErrorSprite },
        { "3", -1, false, Stages_Rewards.NoPlaceText, Stages_Rewards.ErrorSprite },
        { "?", 1, false, Stages_Rewards.RankingsError, Stages_Rewards.ErrorSprite },
    };

    /// <summary>
    /// The server pays a reward once, so a claim sent without a usable place or stage would use it
    /// up for nothing. The transport would answer with a reward here, which means that only the
    /// check before sending keeps the essences at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_claim_that_could_not_be_granted_is_not_sent_so_the_reward_keeps_waiting(string stage, int place, bool failed, string text, string sprite)
    {
        var (d, ranking) = Open(t => t.Answer(StageSeasonEndpoints.CheckRewards, "1").Answer(StageSeasonEndpoints.GetRewards, StageSeasons.SacOfVaza), place: place);
        using (d)
        {
            // Values are set and the claim made in one s.Do step, so no frame can refresh them in
            // between. Stages[0] belongs to galaxy 1.
            d.Do(() => { ranking.RankingsFailed = failed; ranking.Stages[0] = stage; Rewards(d).Get_OnlineReward(); });
            d.Step(2);
            Assert.Empty(d.Sent(StageSeasonEndpoints.GetRewards));
            // Only the first line of the message is looked for.
            Assert.True(d.Game.ShowsText(text.Split('\n')[0]));
            Assert.Equal(sprite, d.Do(() => d.Part(S.RewardPopUpName).GetComponent<Image>()!.sprite?.Path));
            Assert.Equal(1, d.Int("EnableStageButton_LV1"));
            Assert.Equal(0, d.Int("YellowEssences_INFINITE"));
            // An unreadable stage also marks the ranking as failed: the claim writes to the
            // ranking and does not just read it.
            if (stage == "?") Assert.True(ranking.RankingsFailed);
        }
    }

    /// <summary>
    /// Any answer from the server settles the claim, so an unknown name pays nothing but still
    /// clears galaxy 2's flag and turns the button off. Galaxy 1's flag must survive. The leading
    /// spaces in the reply check that it is trimmed.
    /// </summary>
    [Theory]
    [InlineData(StageSeasons.SacOfVaza, true)]
    [InlineData("something else", false)]
    public void A_granted_claim_adds_essences_and_clears_the_galaxys_flag(string reply, bool granted)
    {
        var (d, _) = Open(t => t.Answer(StageSeasonEndpoints.CheckRewards, "12").Answer(StageSeasonEndpoints.GetRewards, "  " + reply),
            () => { Prefs.SetInt("YellowEssences_INFINITE", 10); Prefs.SetInt("OrangeEssences_INFINITE", 5); }, galaxy: 2);
        using (d)
        {
            Assert.True(RewardButtonOn(d));
            d.Game.Tap(d.Part(S.StageRewardButtonName));
            d.Step(2);
            var claim = Assert.Single(d.Sent(StageSeasonEndpoints.GetRewards));
            Assert.Equal("2", claim[Fields.LevelName]);
            Assert.Equal(new[] { "Name", "Password", "LevelName", "AppVersion" }, claim.FieldNames);
            // The draws are random here, so the amounts are only compared with the starting 10 and
            // 5.
            Assert.Equal(granted, d.Int("YellowEssences_INFINITE") > 10);
            Assert.Equal(granted, d.Int("OrangeEssences_INFINITE") > 5);
            Assert.True(d.Game.ShowsText(granted ? "sac of vaza" : Stages_Rewards.NoRewardText));
            Assert.Equal(new[] { 1, 0 }, new[] { d.Int("EnableStageButton_LV1"), d.Int("EnableStageButton_LV2") });
            Assert.False(RewardButtonOn(d));
        }
    }

    /// <summary>
    /// Galaxy and place have to be remembered when the claim is sent. If they were read when the
    /// answer arrives, the failed list and the place of -1 would refuse a reward the server has
    /// already handed out, and the wrong flag would be cleared.
    /// </summary>
    [Fact]
    public void A_claim_answered_after_paging_away_pays_the_claimed_galaxy_and_clears_only_its_flag()
    {
        var (d, ranking) = Open(t => t.Answer(StageSeasonEndpoints.CheckRewards, "12").Answer(StageSeasonEndpoints.GetRewards, StageSeasons.SacOfVaza));
        using (d)
        {
            // Held only now, because the replies needed to open the scene and set the flags had to
            // pass first.
            d.Fake!.Hold = true;
            d.Game.Tap(d.Part(S.StageRewardButtonName));
            d.Step(2);
            // While the claim travels the panel shows galaxy 2, whose list has failed: the server has paid galaxy 1 already.
            d.Do(() => { ranking.RankedListIndex = 2; ranking.MyPlaceInRanked = -1; ranking.RankingsFailed = true; });
            d.Fake.Hold = false;
            d.Fake.ReleaseAll();
            d.Step(2);
            Assert.Equal("1", Assert.Single(d.Sent(StageSeasonEndpoints.GetRewards))[Fields.LevelName]);
            Assert.True(d.Int("YellowEssences_INFINITE") > 0);
            Assert.True(d.Game.ShowsText("sac of vaza"));
            Assert.Equal(new[] { 0, 1 }, new[] { d.Int("EnableStageButton_LV1"), d.Int("EnableStageButton_LV2") });
        }
    }

    /// <summary>
    /// No answer is not a refusal: the server may still hold the reward, so flag and button stay
    /// for another try and no pop-up appears.
    /// </summary>
    [Fact]
    public void A_claim_that_fails_in_transport_keeps_the_flag_and_the_button()
    {
        var (d, _) = Open(t => t.Answer(StageSeasonEndpoints.CheckRewards, "1").FailNetwork(StageSeasonEndpoints.GetRewards));
        using (d)
        {
            d.Game.Tap(d.Part(S.StageRewardButtonName));
            d.Step(2);
            Assert.Single(d.Sent(StageSeasonEndpoints.GetRewards));
            Assert.Equal(1, d.Int("EnableStageButton_LV1"));
            Assert.True(RewardButtonOn(d));
            Assert.False(d.Do(() => Rewards(d).rewardObj!.ActiveSelf));
        }
    }

    /// <summary>Opens the selection and its ranked list of galaxy 1, waiting for the list.</summary>
    private static OnlineScoreMgr OpenWithList(SelectLevelDevice d)
    {
        // Starting the scene again is a new visit, so season code, flags and list are asked for
        // anew. No FakeRanking is used: place and stage come from the server.
        d.Game.Start(S.SceneName);
        d.Run(2f);
        OpenList(d);
        return d.Game.Component<OnlineScoreMgr>();
    }

    /// <summary>
    /// Walks through two seasons. On 10 December the code is 2026-12-01 and no reward waits; on the
    /// 16th it becomes 2026-12-16, and the places of the finished season are paid: first gets sac
    /// of vaza, second gets sac of iuris.
    /// </summary>
    [Fact]
    public async Task Two_players_see_each_other_in_the_ranked_list_and_a_season_change_pays_each_reward_once()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero));
        await using var server = await TempServer.StartAsync("qel-rewards-test-", clock);
        await ServerAccounts.RegisterAsync(server.Server, "Vega1", "starlight9");
        await ServerAccounts.RegisterAsync(server.Server, "Rigel2", "bluegiant9");
        await ServerAccounts.PostScoreAsync(server.Server, "Vega1", "starlight9", 900);
        await ServerAccounts.PostScoreAsync(server.Server, "Rigel2", "bluegiant9", 400);

        // Each device has its own data directory, so their preferences cannot mix. The directories
        // are declared before the devices and are therefore disposed after them.
        using var phoneDir = new TempDataDir();
        using var tabletDir = new TempDataDir();
        using var phone = SelectLevelDevice.OnServer(server.Server, "Vega1", "starlight9", () =>
        {
            // A stored code of "0" differs from the server's, so the first visit counts as a new
            // season and clears the local 900 and 70.
            Prefs.SetString("StagesPasscode", "0");
            Prefs.SetInt("TempScore_LV1", 900);
            Prefs.SetInt("TempScore_LV2", 70);
        }, phoneDir.Path);
        using var tablet = SelectLevelDevice.OnServer(server.Server, "Rigel2", "bluegiant9", dataDirectory: tabletDir.Path);

        // Both devices show both names, best first, and find their own place.
        foreach (var (device, place) in new[] { (phone, 1), (tablet, 2) })
        {
            var list = OpenWithList(device);
            var shown = device.Do(() => list.PlayersData!.text);
            // The pattern keeps the position of the first name in v, so one condition checks that
            // both lines exist and that Vega1 comes first.
            Assert.True(shown.IndexOf("Vega1: 900", StringComparison.Ordinal) is >= 0 and var v && shown.IndexOf("Rigel2: 400", StringComparison.Ordinal) > v, shown);
            Assert.Equal(place, device.Do(() => list.myCurrentPosInRanked));
        }
        Assert.Equal("2026-12-01", phone.Str("StagesPasscode"));
        Assert.Equal(900, phone.Int("TempScore_LV1")); // forgotten with the old code, then the server's own season score
        // The 70 was never posted to the server, so nothing restores it after the reset.
        Assert.Equal(0, phone.Int("TempScore_LV2"));
        Assert.Equal(0, phone.Int("EnableStageButton_LV1"));

        // The server's clock turns the season; both play once in the new one.
        clock.Now = new DateTimeOffset(2026, 12, 16, 0, 0, 1, TimeSpan.Zero);
        await ServerAccounts.PostScoreAsync(server.Server, "Vega1", "starlight9", 120);
        await ServerAccounts.PostScoreAsync(server.Server, "Rigel2", "bluegiant9", 80);
        // A local score the server does not know about; it has to vanish when the new code
        // arrives, while galaxy 1 gets the server's 120.
        phone.Do(() => Prefs.SetInt("TempScore_LV2", 55));
        OpenWithList(phone);
        Assert.Equal("2026-12-16", phone.Str("StagesPasscode"));
        Assert.Equal(0, phone.Int("TempScore_LV2"));
        Assert.Equal(120, phone.Int("TempScore_LV1"));
        Assert.Equal(1, phone.Int("EnableStageButton_LV1"));
        Assert.True(RewardButtonOn(phone));

        phone.Game.Tap(phone.Part(S.StageRewardButtonName));
        phone.Step(3);
        Assert.True(phone.Game.ShowsText("sac of vaza"), string.Join(" | ", phone.Game.VisibleTexts));
        var yellow = phone.Int("YellowEssences_INFINITE");
        var orange = phone.Int("OrangeEssences_INFINITE");
        // Real draws, so the amounts are checked as ranges: yellow from 82 to 98, orange from 19
        // to 35. The lower ends equal the row for sac of vaza at stage 2, place 1 in Grants.
        Assert.InRange(yellow, 42 - 1 + 35 + 2 * 3, 45 - 1 + 42 + 4 * 3);
        Assert.InRange(orange, 10 + 3 * 3, 17 + 6 * 3);
        Assert.Equal(0, phone.Int("EnableStageButton_LV1"));

        // Asked again, or on the next visit: nothing more is paid.
        phone.Do(() => Rewards(phone).Get_OnlineReward());
        // The claim above is called directly because the button is off by now. It does reach the
        // answer "no reward", so the single payment is kept by the server and not only by the
        // disabled button.
        phone.Step(3);
        Assert.True(phone.Game.ShowsText(Stages_Rewards.NoRewardText));
        OpenWithList(phone);
        Assert.Equal(0, phone.Int("EnableStageButton_LV1"));
        Assert.False(RewardButtonOn(phone));
        Assert.Equal((yellow, orange), (phone.Int("YellowEssences_INFINITE"), phone.Int("OrangeEssences_INFINITE")));

        // The other player's reward is their own.
        OpenWithList(tablet);
        // The tablet has not opened the scene since the season turned, so its flag comes from this
        // visit and is untouched by the phone's claim.
        Assert.Equal(1, tablet.Int("EnableStageButton_LV1"));
        tablet.Game.Tap(tablet.Part(S.StageRewardButtonName));
        tablet.Step(3);
        Assert.True(tablet.Game.ShowsText("sac of iuris"));
    }
}
