/*
 * Tests the ranked-list panel of the level selection by running the scene on a scripted HTTP
 * transport. A test usually scripts its replies in SelectionGame.Open, before the scene asks for
 * anything, then opens the panel by its button and advances game time so that replies land. Panel
 * state is then read inside s.Do, and the recorded requests from s.Fake. Stage values and score
 * lists come from two separate endpoints, so a test can hold, fail or answer one without the
 * other. The last tests leave the transport alone and check the reward look and the arithmetic of
 * the progress bar.
 */
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.SelectLevel;

/// <summary>The ranked-list panel against scripted replies: stages, lists, the player's place, paging and failures.</summary>
public sealed class RankedListTests
{
    /// <summary>
    /// The time advanced here also lets the list's reply arrive: several tests read the list
    /// straight after this call, without advancing again.
    /// </summary>
    private static void Open(SelectionGame s)
    {
        s.Tap(SelectLevelInfinite.RankedListButtonName);
        s.Advance(0.3f); // the panel has popped up
    }

    /// <summary>
    /// Reads the four widgets in one s.Do, so they belong to the same moment. PlainText is compared
    /// instead of text, so markup that took effect would be missing from the result and fail the
    /// comparison.
    /// </summary>
    private static (string stage, string requirements, string minimum, float fill) StageTexts(SelectionGame s) => s.Do(() =>
    {
        var r = s.Ranked;
        return (r.stageTxt!.PlainText, r.requirementsTxt!.PlainText, r.minRequiredScoreTxt!.PlainText, r.requirementsImageFill!.fillAmount);
    });

    /// <summary>
    /// Each galaxy takes five fields: its number, then stage, progress, target and minimum score.
    /// With 8 fields galaxy 1 is complete, but galaxy 2 has only "2,2,5" and becomes unknown as a
    /// whole. With 14 fields galaxy 3 lacks just its minimum and is still wholly unknown. This must
    /// stay a property: a static field initialised here would run before Unknown below it is set
    /// and would store nulls.
    /// </summary>
    public static TheoryData<string?, int, string[], string[], string[]> StageReplies => new()
    {
        { StageScript.FullStages, 200, new[] { "4", "30", "100", "250" }, new[] { "2", "5", "50", "300" }, new[] { "1", "0", "10", "400" } },
        // A reply of fewer than 3 fields, an error page and no connection: every galaxy unknown.
        { "ok,1", 200, Unknown, Unknown, Unknown },
        { "<html>Internal error</html>", 500, Unknown, Unknown, Unknown },
        { null, 0, Unknown, Unknown, Unknown },
        // A short reply: galaxies whose four fields it lacks are unknown, nothing is read past its end.
        { "1,4,30,100,250,2,2,5", 200, new[] { "4", "30", "100", "250" }, Unknown, Unknown },
        { "1,4,30,100,250,2,2,5,50,300,3,1,0,10", 200, new[] { "4", "30", "100", "250" }, new[] { "2", "5", "50", "300" }, Unknown },
    };

    /// <summary>
    /// Same order as the stage arrays: one question mark for the stage, three for progress, target
    /// and minimum score.
    /// </summary>
    private static readonly string[] Unknown = { "?", "???", "???", "???" };

    /// <summary>
    /// A null reply stands for a dead connection, and the status then plays no part. Galaxies 4 to
    /// 6 must keep four empty strings in each case, which differs from the question marks of a
    /// galaxy that was asked about but not answered.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageReplies))]
    public void The_stage_reply_is_read_by_position_and_anything_it_lacks_shows_as_unknown(string? reply, int status, string[] g1, string[] g2, string[] g3)
    {
        using var s = SelectionGame.Open(script: fake =>
        {
            if (reply == null) fake.FailNetwork(StageSeasonEndpoints.StagesInfo);
            else fake.Answer(StageSeasonEndpoints.StagesInfo, reply, status);
        });
        s.Advance(0.1f);
        s.Do(() =>
        {
            Assert.Equal(g1, s.Ranked.Stage_LV1);
            Assert.Equal(g2, s.Ranked.Stage_LV2);
            Assert.Equal(g3, s.Ranked.Stage_LV3);
            Assert.All(new[] { s.Ranked.Stage_LV4, s.Ranked.Stage_LV5, s.Ranked.Stage_LV6 }, a => Assert.Equal(new[] { "", "", "", "" }, a));
        });
        // Exactly one request is expected even when it fails, so an automatic retry within the
        // first tenth of a second would break this.
        var request = Assert.Single(s.Fake.To(StageSeasonEndpoints.StagesInfo));
        Assert.Equal(new[] { "Name", "Password", "AppVersion" }, request.FieldNames);
        Assert.Equal((SelectionGame.Name, SelectionGame.Password), (request["Name"], request["Password"]));
    }

    [Fact]
    public void The_panel_shows_the_stage_held_when_it_opens_and_the_bar_stays_empty_for_unknown_or_zero_targets()
    {
        // Held: before the first reply the stage values are empty.
        using (var s = SelectionGame.Open(script: fake => { fake.Answer(StageSeasonEndpoints.StagesInfo, StageScript.FullStages); fake.Hold = true; }))
        {
            Open(s);
            // Empty stage values leave just the fixed words and the slash, and the bar has nothing
            // to divide.
            Assert.Equal(("Stage ", "Requirements: /", "Minimum required score: ", 0f), StageTexts(s));
            s.Fake.ReleaseAll();
            s.Advance(0.1f);
            // Shown the next time a list is filled.
            s.Do(() => s.Ranked.GetTheRankedListOfTheIndex());
            // The call above asks for a list again, so its reply may be waiting as well. The
            // expected bar is progress over target: 30 / 100 = 0.3.
            s.Fake.ReleaseAll();
            Assert.Equal(("Stage 4", "Requirements: 30/100", "Minimum required score: 250", 0.3f), StageTexts(s));
            // Galaxy 3's target is 0: an empty bar, not a division by zero.
            s.Do(() => s.Ranked.GetTheRankedList_LV3());
            // Galaxy 3 has 0 of a required 10, so the bar is 0 / 10 = 0. The texts are expected
            // right after the call, with no release or advance between, so they do not wait for
            // the list's reply.
            Assert.Equal(("Stage 1", "Requirements: 0/10", "Minimum required score: 400", 0f), StageTexts(s));
        }
        using (var s = SelectionGame.Open(script: fake => fake.FailNetwork(StageSeasonEndpoints.StagesInfo)))
        {
            s.Advance(0.1f);
            Open(s);
            Assert.Equal(("Stage ?", "Requirements: ???/???", "Minimum required score: ???", 0f), StageTexts(s));
        }
        // Values that do not read as numbers count 0; markup in them is shown, not obeyed.
        using (var s = SelectionGame.Open(script: fake => fake.Answer(StageSeasonEndpoints.StagesInfo, "1,<b>7</b>,x,0,5,2,1,1,1,1,3,1,1,1,1")))
        {
            s.Advance(0.1f);
            Open(s);
            // Both sides of x/0 count as 0, so this is the case that would divide zero by zero;
            // the bar must read 0 and not NaN. The tags survive in PlainText because they are
            // shown as characters.
            Assert.Equal(("Stage <b>7</b>", "Requirements: x/0", "Minimum required score: 5", 0f), StageTexts(s));
        }
    }

    /// <summary>
    /// Place 55 lies past the 50 lines shown, so the place has to come from the whole reply and not
    /// from the text on screen. Places are padded to two characters, which keeps 9 and 10 aligned.
    /// </summary>
    [Fact]
    public void A_long_list_shows_fifty_places_and_still_finds_the_player_further_down()
    {
        var reply = StageScript.Lines(60, i => i == 55 ? SelectionGame.Name : $"Pilot{i:00}");
        using var s = SelectionGame.Open(script: fake => fake.Answer(StageSeasonEndpoints.HighScores, reply));
        Open(s);
        s.Do(() =>
        {
            var r = s.Ranked;
            Assert.Equal(55, r.myCurrentPosInRanked);
            Assert.False(r.errorGettingRakings);
            Assert.Equal(TextAnchor.UpperLeft, r.PlayersData!.alignment);
            var lines = r.PlayersData.PlainText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(50, lines.Length);
            Assert.Equal(" 1.  Pilot01: 9999", lines[0]);
            Assert.Equal(" 9.  Pilot09: 9991", lines[8]);
            Assert.Equal("10.  Pilot10: 9990", lines[9]);
            Assert.DoesNotContain(SelectionGame.Name, r.PlayersData.text);
        });
        // The list request carries the galaxy number alone, unlike the stage request, which also
        // sends name and password.
        var request = Assert.Single(s.Fake.To(StageSeasonEndpoints.HighScores));
        Assert.Equal(new[] { "LevelName" }, request.FieldNames);
        Assert.Equal("1", request["LevelName"]);
    }

    /// <summary>
    /// The first row shows that a blank line takes no place and that a trailing carriage return is
    /// dropped: Nova Prime is second, not third. In the second row the name ends at the first
    /// colon, and the rest of the line is still shown. The third holds a longer name and one in
    /// other case, and neither matches. A place of -1 means the player is not in the list.
    /// </summary>
    public static TheoryData<string, int, string> OwnLines => new()
    {
        // reply, the player's place, how the player's line reads
        { "Ace: 90\n\nNova Prime: 80\r\nBee: 70\n", 2, " 2.  Nova Prime: 80" },
        { "Nova Prime:x: 5\nNova: 4\n", 1, " 1.  Nova Prime:x: 5" },
        { "Nova Prime Two: 5\nnova prime: 4\n", -1, "" },
        { "", -1, "" },
    };

    /// <summary>
    /// The bold runs joined together must equal the player's line exactly, so bold on any other
    /// line or place number fails too.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnLines))]
    public void The_players_own_line_is_matched_by_the_name_before_the_first_colon_and_highlighted(string reply, int place, string own)
    {
        using var s = SelectionGame.Open(script: fake => fake.Answer(StageSeasonEndpoints.HighScores, reply));
        Open(s);
        s.Do(() =>
        {
            Assert.Equal(place, s.Ranked.myCurrentPosInRanked);
            var highlighted = s.Ranked.PlayersData!.Runs.Where(r => r.Bold).Select(r => r.Text);
            Assert.Equal(own, string.Concat(highlighted));
        });
    }

    /// <summary>
    /// The name contains a closing noparse tag, which would end a noparse span wrapped around it
    /// and let the rest act as markup. The two expected fragments skip the "&lt;/" between them, so
    /// how that tag is made harmless is left open. The line still counts as one place, which puts
    /// the player second.
    /// </summary>
    [Fact]
    public void Names_from_other_players_are_shown_literally()
    {
        const string evil = "<color=#FF0000><size=90>Evil</size></color></noparse><b>";
        using var s = SelectionGame.Open(script: fake => fake.Answer(StageSeasonEndpoints.HighScores, evil + ": 99\nNova Prime: 1\n"));
        Open(s);
        s.Do(() =>
        {
            var data = s.Ranked.PlayersData!;
            Assert.Contains("<color=#FF0000><size=90>Evil</size></color>", data.PlainText);
            Assert.Contains("noparse><b>: 99", data.PlainText);
            // Only the place numbers and the player's own line carry styling.
            Assert.All(data.Runs.Where(r => r.Text.Contains("Evil")), r => Assert.False(r.Bold));
            Assert.Equal(2, s.Ranked.myCurrentPosInRanked);
        });
    }

    /// <summary>
    /// A place of -1 also means "not listed", so errorGettingRakings is what tells a failure from
    /// an absence. The message is centred, whereas a list is aligned left.
    /// </summary>
    [Fact]
    public void A_failed_list_says_there_is_no_connection_and_marks_the_error()
    {
        using var s = SelectionGame.Open(script: fake => fake.Answer(StageSeasonEndpoints.HighScores, "<h1>oops</h1>", 503));
        Open(s);
        s.Do(() =>
        {
            Assert.True(s.Ranked.errorGettingRakings);
            Assert.Equal(-1, s.Ranked.myCurrentPosInRanked);
            Assert.Equal(OnlineScoreMgr.NoConnectionText, s.Ranked.PlayersData!.text);
            Assert.Equal(TextAnchor.UpperCenter, s.Ranked.PlayersData.alignment);
        });
    }

    /// <summary>
    /// The ring has as many galaxies as the player's level in these rows. At level 3, previous from
    /// 1 wraps to 3, and next then gives 1, 2, 3. At level 1 both arrows stay on 1.
    /// </summary>
    public static TheoryData<int, string, int[]> Paging => new()
    {
        // player level, presses (n next, p previous), galaxies shown after each press
        { 1, "npp", new[] { 1, 1, 1 } },
        { 2, "nnp", new[] { 2, 1, 2 } },
        { 3, "pnnn", new[] { 3, 1, 2, 3 } },
    };

    /// <summary>
    /// The reply is built from the LevelName of the request, so the text on the panel proves which
    /// galaxy was really asked for. RankedListIndex starts at 1 while GalaxyTitles starts at 0,
    /// hence the subtraction.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paging))]
    public void The_arrows_page_through_the_open_galaxies_in_a_ring(int level, string presses, int[] shown)
    {
        using var s = SelectionGame.Open(() => Prefs.SetInt("PlayerLevel_INFINITE", level),
            fake => fake.AnswerWith(StageSeasonEndpoints.HighScores, r => HttpReply.Ok($"Top of {r["LevelName"]}: 1\n")));
        Open(s);
        var seen = new List<int>();
        foreach (var p in presses)
        {
            s.Tap(p == 'n' ? "Next Ranked Button" : "Previous Ranked Button");
            s.Advance(0.05f);
            seen.Add(s.Do(() => s.Ranked.RankedListIndex));
            var galaxy = seen[^1];
            Assert.Equal(OnlineScoreMgr.GalaxyTitles[galaxy - 1], s.Do(() => s.Ranked.MainTextRankedList!.text));
            Assert.Contains($"Top of {galaxy}: 1", s.Do(() => s.Ranked.PlayersData!.PlainText));
        }
        Assert.Equal(shown, seen);
    }

    /// <summary>
    /// The player appears only in galaxy 1's reply, so a stale reply would show up either in the
    /// text or as place 1. Expecting -1 checks that the place is guarded as well as the text.
    /// </summary>
    [Fact]
    public void A_late_reply_for_a_galaxy_paged_away_from_is_not_shown()
    {
        using var s = SelectionGame.Open(() => Prefs.SetInt("PlayerLevel_INFINITE", 2), fake =>
        {
            fake.AnswerWith(StageSeasonEndpoints.HighScores, r => HttpReply.Ok(r["LevelName"] == "1" ? "Nova Prime: 5\n" : "Other: 9\n"));
            fake.Hold = true;
        });
        Open(s);
        s.Tap("Next Ranked Button");
        s.Fake.ReleaseAll(); // galaxy 1's reply arrives after galaxy 2 was asked for
        s.Advance(0.1f);
        s.Do(() =>
        {
            Assert.Equal(2, s.Ranked.RankedListIndex);
            Assert.Contains("Other: 9", s.Ranked.PlayersData!.PlainText);
            Assert.DoesNotContain("Nova Prime", s.Ranked.PlayersData.PlainText);
            Assert.Equal(-1, s.Ranked.myCurrentPosInRanked);
        });
    }

    /// <summary>
    /// A planet is tapped first so that a selection exists for the panel to hide. After closing,
    /// the groups are expected back right after the tap, while the panel itself gets 0.3 s to
    /// disappear.
    /// </summary>
    [Fact]
    public void The_panel_hides_the_galaxies_while_open_and_closing_brings_back_only_those_the_level_opens()
    {
        using var s = SelectionGame.Open(() => Prefs.SetInt("PlayerLevel_INFINITE", 2));
        s.Advance(0.2f);
        s.TapPlanet(1);
        Open(s);
        Assert.Equal(new bool[6], s.OpenGroups());
        Assert.Equal(new[] { false, false, false, false }, s.Selection(1));
        Assert.True(s.Do(() => s.Ranked.disablePlanetsAnim));
        var panel = s.Find(SelectLevelInfinite.RankedPanelName);
        s.Tap("Close Ranked Button");
        Assert.Equal(new[] { true, true, false, false, false, false }, s.OpenGroups());
        Assert.False(s.Do(() => s.Ranked.disablePlanetsAnim));
        s.Advance(0.3f);
        Assert.False(s.Shown(panel));
    }

    /// <summary>
    /// Counted from the tap, the welcome is still hidden at 0.3 s, visible at 1.3 s and gone by 5.9
    /// s. The flag is read through the type and not the component, so it outlasts the scene load
    /// that replaces the component.
    /// </summary>
    [Fact]
    public void The_league_welcome_plays_once_in_a_run_of_the_application()
    {
        using var s = SelectionGame.Open();
        var welcome = s.Do(() => s.Ranked.OEL_Welcome!);
        Open(s);
        Assert.False(s.Shown(welcome));
        s.Advance(1f);
        Assert.True(s.Shown(welcome));
        s.Advance(4.6f);
        Assert.False(s.Shown(welcome));
        // The next visit in the same run has no welcome to show.
        s.Do(() => Qel.Engine.Scenes.SceneManager.LoadScene(SelectLevelInfinite.SceneName));
        s.Advance(0.1f);
        Assert.True(s.Do(() => OnlineScoreMgr.FirstTime_OEL_RankedPanel));
        Assert.Null(s.Do(() => s.Ranked.OEL_Welcome));
        Assert.Null(s.Game.Find("OEL Welcome"));
    }

    /// <summary>
    /// The two callbacks are replaced by recorders, so both the order of the star calls and the
    /// look can be compared. An unknown name still sets star 1 but never calls showHitReward, which
    /// leaves the look at its starting -1.
    /// </summary>
    [Theory]
    [InlineData("sac of essences", new[] { 1, 2 }, 0)]
    [InlineData("sac of vaza", new[] { 1, 10 }, 4)]
    [InlineData("something else", new[] { 1 }, -1)]
    public void A_reward_name_sets_the_reward_buttons_look(string name, int[] stars, int look)
    {
        using var s = SelectionGame.Open();
        var set = new List<int>();
        var shown = -1;
        s.Do(() =>
        {
            s.Ranked.setRewardStars = set.Add;
            s.Ranked.showHitReward = b => shown = b;
            s.Ranked.SetParticlesReward(name);
        });
        Assert.Equal(stars, set);
        Assert.Equal(look, shown);
    }

    /// <summary>
    /// With a decimal comma 1,5 of 3 is 0.5. A negative target gives an empty bar, 50 of 10 is
    /// capped at 1, and the question marks of Unknown count as no progress.
    /// </summary>
    [Fact]
    public void The_bar_reads_numbers_in_the_devices_format()
    {
        var info = new StageInfo("2", "1,5", "3", "0");
        Assert.Equal(0.5f, info.Fill(CultureInfo.GetCultureInfo("de-DE")));
        Assert.Equal(0f, new StageInfo("2", "5", "-1", "0").Fill(CultureInfo.InvariantCulture));
        Assert.Equal(1f, new StageInfo("2", "50", "10", "0").Fill(CultureInfo.InvariantCulture));
        Assert.Equal(0f, StageInfo.Unknown.Fill(CultureInfo.InvariantCulture));
    }
}
