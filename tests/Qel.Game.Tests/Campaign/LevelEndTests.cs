/*
 * Checks FillEXP_PROVA, the experience bar, and unlock_Places, the reward panel, on a small bench
 * scene without a playable level. FakeProgress answers their requests from a level and a total,
 * and logs what was asked and claimed. AtLevelEnd joins the two: it starts the scene, stores the
 * values from before the level's end, lets the panel read them, and only then starts the bar and
 * the panel's coroutine. The tests then advance the clock and compare the fill, the texts, the
 * stored Prefs and the fake's logs. The bar claims levels one by one, and the end buttons open
 * when the panel has shown its last block.
 */
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The level-end experience bar and reward panel on the test clock, against a scripted server that keeps a level and
/// a total and records a claim only as ours does: the bar's passes, its level-ups, and failed or garbled replies.
/// </summary>
public sealed class LevelEndTests
{
    /// <summary>
    /// Names the scene both for its definition and for the start in AtLevelEnd, which must agree.
    /// </summary>
    private const string SceneName = "Level End Bench";

    /// <summary>"Main Camera" with the bar (off) and the panel, "Score" with its ticker, and the end buttons.</summary>
    private sealed class BenchScene : SceneDefinition
    {
        public override string Name => SceneName;

        public override void Build()
        {
            var camera = new GameObject(LevelManagers.MainCamera);
            var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
            var panel = UiBuilder.Node("EO", canvas, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(460, 420)).Transform;
            var restart = UiBuilder.Button(unlock_Places.RestartName, panel, unlock_Places.RestartName, new(0, -90), new(300, 66));
            var exit = UiBuilder.Button(unlock_Places.ExitName, panel, unlock_Places.ExitName, new(0, -170), new(300, 66));
            // Both start shut, so a button found usable later was opened by the code under test.
            restart.interactable = exit.interactable = false;
            // Hidden until the level ends, as in the levels.
            panel.GameObject.SetActive(false);
            var score = UiBuilder.Label(AI_stats.ScoreName, canvas, "0", new(0, 430), new(200, 60));
            score.gameObject.AddComponent<ScoreManagerLV1>();
            // The bar is added disabled and does nothing until AtLevelEnd enables it. The panel's
            // component on the next line stays enabled, since it has to read the old level first.
            camera.AddComponent<FillEXP_PROVA>(f => LevelEndKit.ExpBar(panel, f, restart, exit)).enabled = false;
            camera.AddComponent<unlock_Places>(u => LevelEndKit.RewardPanel(canvas, u));
        }
    }

    /// <summary>Our server's rule for a claim, with a level and a total; each reply can be made to fail.</summary>
    private sealed class FakeProgress
    {
        public int Level;
        public double Total;
        /// <summary>
        /// Holds each claim posted, refused ones included, in the order of arrival.
        /// </summary>
        public readonly List<string> Claims = new();
        /// <summary>
        /// Counts the requests for each path, failed ones included, so retries can be counted. A
        /// path that was never asked has no key.
        /// </summary>
        public readonly Dictionary<string, int> Asked = new();
        /// <summary>
        /// A reply returned here replaces the normal one; null lets the normal rule answer.
        /// </summary>
        public Func<string, HttpReply?> Override = _ => null;

        public void Script(ScriptedHttpTransport f)
        {
            void On(string path, Func<ScriptedHttpTransport.Request, HttpReply> normal) =>
                f.AnswerWith(path, r =>
                {
                    // Counting and logging come before the override, so a request that is made to
                    // fail still leaves its trace. The normal rule is then skipped, and a refused
                    // claim does not move Level.
                    Asked[path] = Asked.GetValueOrDefault(path) + 1;
                    if (path == RewardEndpoints.SetLevelPianeta) Claims.Add(r[RewardFields.PlayerLevel] ?? "");
                    return Override(path) ?? normal(r);
                });
            On(LevelEndpoints.GetLevelsExp, _ => HttpReply.Ok(LevelCurve.Wire));
            On(CampaignEndpoints.GetTipoPianeta, _ => HttpReply.Ok(PlanetTypes.EyeOfGroll));
            On(CampaignEndpoints.GetLevelGroll, _ => HttpReply.Ok(Level.ToString(CultureInfo.InvariantCulture)));
            // Written with a point as the decimal mark whatever the culture, which the
            // comma-culture test relies on.
            On(LevelEndpoints.GetExpGroll, _ => HttpReply.Ok(Total.ToString("0.##", CultureInfo.InvariantCulture)));
            On(RewardEndpoints.SetLevelPianeta, r =>
            {
                var claim = r[RewardFields.PlayerLevel] ?? "";
                // Only the very next level can be claimed, up to 21, and only when the total
                // covers all steps up to it. With level 0 and 1635 in all, claims for 1, 2 and 3
                // pass at 265, 775 and 1545, while 4 would need 2445.
                if (claim == (Level + 1).ToString(CultureInfo.InvariantCulture) && Level < 21 && Total >= LevelRewards.TotalFor(Level + 1))
                {
                    Level++;
                    return HttpReply.Ok(CampaignReplies.Done);
                }
                // Level is left as it was, so the same claim could still succeed later.
                return HttpReply.WithStatus(409, CampaignReplies.Nope);
            });
            foreach (var path in RewardEndpoints.Points) On(path, _ => HttpReply.Ok(CampaignReplies.Done));
        }
    }

    /// <summary>
    /// Brings the bench to the moment a level ends and hands over the running pilot, which the
    /// caller disposes. The level and total go both to the server and into Prefs, as if the client
    /// had stored them earlier; oldExp is the bar's earlier progress inside its level.
    /// </summary>
    private static (Pilot P, FakeProgress Server) AtLevelEnd(int level, double total, float oldExp, Action<FakeProgress>? tweak = null)
    {
        var server = new FakeProgress { Level = level, Total = total };
        // Applied before the pilot exists, so a fault is in place from the first request on.
        tweak?.Invoke(server);
        var p = Pilot.Scripted(server.Script, new BenchScene());
        p.LoggedInAs("bar@qel.test", "campaign-pw1");
        p.Start(SceneName);
        p.Do(() =>
        {
            Prefs.SetFloat("PlayerLevel", level);
            Prefs.SetFloat("TOTEXP", (float)total);
            Prefs.SetFloat("OldExp", oldExp);
        });
        p.Run(3.2f); // the panel reads the level before
        p.Do(() =>
        {
            GameObject.Find("Canvas")!.Transform.Find("EO")!.GameObject.SetActive(true);
            // Stands in for the ticker's report that the level's experience is banked; nothing is
            // banked here, so it is set by hand.
            p.Component<ScoreManagerLV1>().go = true;
            OnCamera<FillEXP_PROVA>(p).enabled = true;
            // Started after the bar is enabled, in the same step, so both begin from the same
            // frame.
            OnCamera<unlock_Places>(p).StartCoroutine("UNLOCK_PLACES");
        });
        return (p, server);
    }

    private static T OnCamera<T>(Pilot p) where T : Component => p.Do(() => GameObject.Find(LevelManagers.MainCamera)!.GetComponent<T>()!);

    private static FillEXP_PROVA Bar(Pilot p) => OnCamera<FillEXP_PROVA>(p);

    /// <summary>
    /// The fill is the part of the total inside the current level, divided by that level's step.
    /// For level 2 the steps below sum to 265 + 510 = 775, so a total of 875 leaves 100 of 770, or
    /// 0.1299. A total of 1635 passes three levels (1545) and leaves 90 of 900, or 0.1.
    /// </summary>
    [Theory]
    // level, total, OldExp, fill after 5 s, level after, claims posted, levels recorded
    [InlineData(0, 200, 0, 0.7547f, 0, "", "")]
    [InlineData(2, 875, 100, 0.1299f, 2, "", "")] // 100 inside level 2 of 770: the bar stays where it was
    [InlineData(2, 1075, 100, 0.3896f, 2, "", "")] // 300 of 770
    [InlineData(0, 265, 0, 0f, 1, "1", "1")] // exactly the requirement levels up
    [InlineData(4, 2445 + 1099, 50, 0.9991f, 4, "", "")] // one short stays
    [InlineData(0, 265 + 510 + 770 + 90, 0, 0.1f, 3, "1,2,3", "1,2,3")] // three levels at once, each claimed and recorded
    [InlineData(20, 68365 + 8600 + 10, 0, 0f, 21, "21", "21")] // the top: the bar hides
    [InlineData(21, 90000, 0, 0f, 21, "", "")]
    public void The_bar_fills_along_the_curve_and_claims_each_level_the_total_reaches(int level, double total, float oldExp, float fill, int after, string claims, string recorded)
    {
        var (p, server) = AtLevelEnd(level, total, oldExp);
        using (p)
        {
            var max = 0f;
            // Steps of 0.05 s let the loop see the bar on its way, where one long run would show
            // only its end.
            for (var t = 0f; t < 9f; t += 0.05f)
            {
                p.Run(0.05f);
                var bar = Bar(p);
                // The step is looked up by the stored level on each pass, as it changes with every
                // level-up. The index stops at 20, so the top level 21 uses the last step.
                var target = p.Do(() => bar.totexp / bar.LevelEXP[Math.Min(20, (int)p.Float("PlayerLevel"))]);
                // Keeps the largest amount by which the fill passed its target. The target is
                // capped at 1 because a full bar is as far as it may go, even when the total is
                // worth more than the level.
                max = Math.Max(max, p.Do(() => bar.perc_num) - Math.Min(target, 1f));
            }
            Assert.Equal(fill, p.Do(() => Bar(p).perc_num), 3);
            Assert.Equal(after, (int)p.Float("PlayerLevel"));
            Assert.Equal(claims, string.Join(",", server.Claims));
            // Recorded is the bar's own list of levels gained, so it must match the claims the
            // server logged.
            Assert.Equal(recorded, string.Join(",", p.Do(() => Bar(p).Recorded)));
            Assert.True(max <= 0.0001f + 0.0001f, $"the bar overshot its target by {max}");
            if (after == 21) Assert.False(p.Shown(LevelEndKit.BarName) || p.Shown(LevelEndKit.PercentName));
            else Assert.Equal(FillEXP_PROVA.Percent(fill), p.TextOf(LevelEndKit.PercentName));
        }
    }

    [Fact]
    public void The_first_pass_shows_the_stored_fill_and_the_bar_reaches_its_target_once_finish_comes_3_s_later()
    {
        // A total of 1175 is 400 into level 2, while the stored progress is 100. The bar therefore
        // starts at 100 / 770 = 0.1299 and ends at 400 / 770 = 0.5195.
        var (p, _) = AtLevelEnd(2, 775 + 400, 100);
        using (p)
        {
            Assert.True(p.RunUntil(() => p.Do(() => Bar(p).perc_num) > 0, 1f));
            Assert.Equal("12.99 %", p.TextOf(LevelEndKit.PercentName));
            // Finish must still be off here and on within the next 2 s, which brackets the 3 s
            // delay.
            p.Run(1.5f);
            Assert.False(p.Do(() => Bar(p).finish));
            Assert.True(p.RunUntil(() => p.Do(() => Bar(p).finish), 2f));
            p.Run(0.2f);
            // OldExp takes the progress inside the level, 400, and not the total of 1175, so that
            // the next level's end starts from this fill.
            Assert.Equal(400f, p.Float("OldExp"));
            Assert.Equal(0.5195f, p.Do(() => Bar(p).perc_num), 4);
        }
    }

    [Fact]
    public void Several_levels_at_once_each_get_their_block_in_order_and_the_end_buttons_wait_for_the_last()
    {
        // Five points past level 8's total, so exactly levels 6, 7 and 8 are gained from 5.
        var (p, server) = AtLevelEnd(5, LevelRewards.TotalFor(8) + 5, 0);
        using (p)
        {
            var headlines = new List<string>();
            var lines = new List<string>();
            var restart = p.Do(() => p.Find(unlock_Places.RestartName).GetComponent<Button>()!);
            for (var t = 0f; t < 30f && !p.Do(() => restart.interactable); t += 0.05f)
            {
                p.Run(0.05f);
                if (p.Game.Find("reached_level") is { } h && (headlines.Count == 0 || headlines[^1] != p.TextOf(h)))
                {
                    headlines.Add(p.TextOf(h));
                    Assert.False(p.Do(() => restart.interactable), "the end buttons came before a block");
                }
                // Pairs the stat line with the headline read just above in the same pass, so the
                // points can be checked against the level they came with.
                if (p.Game.Find("STATS_points") is { } s) lines.Add(headlines[^1] + " " + p.TextOf(s));
            }
            Assert.True(p.Do(() => restart.interactable));
            Assert.Equal(new[] { "You've reached the level 6.", "You've reached the level 7.", "You've reached the level 8." }, headlines);
            Assert.Contains("You've reached the level 6. - Stats Points: 5", lines);
            Assert.Equal("6,7,8", string.Join(",", server.Claims));
            // Each kind of point is requested once for each level gained, not once for the whole
            // jump.
            Assert.Equal(3, server.Asked[RewardEndpoints.SetAbPoints]);
            Assert.Equal(3, server.Asked[RewardEndpoints.SetStatsPoints]);
            Assert.Equal(3, server.Asked[RewardEndpoints.SetTalentPoints]);
            // Voral not beaten: level 8 opens nothing in the hub, and the panel names nothing (the first city was open since level 1).
            Assert.False(p.Shown("first_city"));
            Assert.False(p.Shown("level_2"));
            Assert.False(p.Shown("places"));
            Assert.True(p.Do(() => p.Find(LevelEndKit.RewardOkName).GetComponent<Button>()!.interactable));
            p.Tap(LevelEndKit.RewardOkName);
            Assert.False(p.Shown(LevelEndKit.RewardPanelName));
        }
    }

    [Fact]
    public void An_unchanged_level_shows_no_panel_and_the_end_buttons_fade_in_from_4_6_s()
    {
        // Ten points into level 3, with the same ten already stored: there is nothing to fill and
        // no level to claim.
        var (p, server) = AtLevelEnd(3, LevelRewards.TotalFor(3) + 10, 10);
        using (p)
        {
            var restart = p.Do(() => p.Find(unlock_Places.RestartName).GetComponent<Button>()!);
            p.Run(4.5f);
            Assert.False(p.Do(() => restart.interactable));
            Assert.Equal(0f, p.Do(() => restart.GetComponentInChildren<Text>()!.color.a));
            // The runs stop at 4.5 s and 4.8 s, on either side of the 4.6 s when the buttons open.
            p.Run(0.3f);
            Assert.True(p.Do(() => restart.interactable));
            p.Run(2.5f);
            // The button is already usable while its label fades in; 2.5 s later the label's alpha
            // must lie in a narrow band just under 1.
            Assert.InRange(p.Do(() => restart.GetComponentInChildren<Text>()!.color.a), 249f / 255f, 252f / 255f);
            Assert.False(p.Shown(LevelEndKit.RewardPanelName));
            Assert.Empty(server.Claims);
            Assert.False(server.Asked.ContainsKey(RewardEndpoints.SetAbPoints));
        }
    }

    public static TheoryData<int, string, string, string?> Openings => new()
    {
        // level before (one more is reached), bosses beaten (Voral, Mogron, Maeritios), entries shown, the level's line
        { 0, "000", "places,first_city", null },
        { 3, "000", "levels,level_2,cleave", "- Level 2" },
        { 5, "000", "places,voral", null },
        { 7, "000", "", null },
        { 7, "100", "levels,level_2", "- Level 3" },
        { 9, "100", "places,mogron", null },
        { 9, "000", "", null },
        { 12, "110", "levels,level_2", "- Level 4" },
        { 19, "111", "places,naesal", null },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_reward_panel_names_only_what_the_new_level_opens_in_the_hub(int before, string bosses, string entries, string? levelLine)
    {
        // Five points past the next level's total, so exactly one level is gained and one block
        // shown.
        var (p, _) = AtLevelEnd(before, LevelRewards.TotalFor(before + 1) + 5, 0);
        using (p)
        {
            p.Do(() =>
            {
                // Each character of the row becomes 0 or 1, so "100" stores Voral as beaten and
                // the other two as not. The flags are stored before the clock is advanced again,
                // so the block is built from them.
                Prefs.SetInt(HubKeys.Voral, bosses[0] - '0');
                Prefs.SetInt(HubKeys.Mogron, bosses[1] - '0');
                Prefs.SetInt(HubKeys.Maeritios, bosses[2] - '0');
            });
            var restart = p.Do(() => p.Find(unlock_Places.RestartName).GetComponent<Button>()!);
            Assert.True(p.RunUntil(() => p.Do(() => restart.interactable), 30f), "the end buttons never opened");
            Assert.Equal($"You've reached the level {before + 1}.", p.TextOf("reached_level"));
            // The joined text follows this order, so the entries in a row must be listed in it
            // too. Names that no row expects, such as places2, are here so that showing one by
            // mistake fails the test.
            var all = new[] { "places", "first_city", "first_city2", "places2", "voral", "mogron", "maeritios", "naesal", "levels", "level_2", "cleave" };
            Assert.Equal(entries, string.Join(",", all.Where(p.Shown)));
            if (levelLine != null) Assert.Equal(levelLine, p.TextOf("level_2"));
        }
    }

    /// <summary>
    /// The faults fall in two groups. Without a usable curve the bar cannot tell what a level
    /// costs, so nothing is claimed and the level stays at 1. With a failed level or total read,
    /// the stored values still allow the claim for level 2. A refused claim is posted and logged,
    /// but the level does not rise.
    /// </summary>
    public static TheoryData<string, Func<string, HttpReply?>, string, float, float, string> Faults => new()
    {
        // what, the fault, what is kept, level after, TOTEXP after, claims
        // A failed level read keeps the stored level; the server's "Done" to the claim is what tells the new one.
        { "the level read fails", path => path == CampaignEndpoints.GetLevelGroll ? HttpReply.Network("down") : null, "", 2, 800, "2" },
        { "a garbled level", path => path == CampaignEndpoints.GetLevelGroll ? HttpReply.Ok("two") : null, "", 2, 800, "2" },
        { "the total read fails after the level-up", path => path == LevelEndpoints.GetExpGroll ? HttpReply.Network("down") : null, "", 2, 800, "2" },
        { "a garbled curve", path => path == LevelEndpoints.GetLevelsExp ? HttpReply.Ok("265,510,x") : null, "", 1, 800, "" },
        { "a curve with a 0", path => path == LevelEndpoints.GetLevelsExp ? HttpReply.Ok("0," + string.Join(",", LevelCurve.Steps.Skip(1))) : null, "", 1, 800, "" },
        { "the claim is refused", path => path == RewardEndpoints.SetLevelPianeta ? HttpReply.WithStatus(409, CampaignReplies.Nope) : null, "", 1, 800, "2" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_or_garbled_reply_keeps_the_stored_values_and_posts_nothing_from_it(string what, Func<string, HttpReply?> fault, string _, float level, float total, string claims)
    {
        // Level 1 with 800 in all: 25 past level 2's requirement of 775.
        var (p, server) = AtLevelEnd(1, 800, 0, s => s.Override = fault);
        using (p)
        {
            // Long enough for the retries and waits to run out, so the values read below are
            // final.
            p.Run(12f);
            Assert.Equal(level, p.Float("PlayerLevel"));
            Assert.Equal(total, p.Float("TOTEXP"));
            Assert.True(claims == string.Join(",", server.Claims), $"{what}: claims {string.Join(",", server.Claims)}");
            // A failed reply must not lock the player on the end screen.
            Assert.True(p.Do(() => p.Find(unlock_Places.RestartName).GetComponent<Button>()!.interactable), $"{what}: the end buttons stayed off");
        }
    }

    /// <summary>
    /// The expected attempts are the failures plus the one that succeeds, capped at four. Nine
    /// failures outlast them all, and the panel still goes on to open the buttons.
    /// </summary>
    [Theory]
    [InlineData(0, 1)] // answered at once
    [InlineData(2, 3)] // two failures, then "Done"
    [InlineData(9, 4)] // one try and three retries, then the panel goes on
    public void A_point_request_is_retried_until_it_answers_Done_at_most_three_times_2_s_apart(int failures, int attempts)
    {
        // The lambda below counts this down, and only for ability point requests, as the path is
        // tested first. With 2, the first request gets "Don", the second a network error, and the
        // third the normal "Done". The cut-off "Don" shows that a reply that arrives is not
        // enough: its text must match.
        var left = failures;
        var (p, server) = AtLevelEnd(1, 800, 0, s => s.Override = path =>
            path == RewardEndpoints.SetAbPoints && left-- > 0 ? (left % 2 == 0 ? HttpReply.Network("down") : HttpReply.Ok("Don")) : null);
        using (p)
        {
            Assert.True(p.RunUntil(() => p.Do(() => p.Find(unlock_Places.RestartName).GetComponent<Button>()!.interactable), 20f));
            Assert.Equal(attempts, server.Asked[RewardEndpoints.SetAbPoints]);
            // The panel names the point even when each attempt failed.
            Assert.Equal("- Ability Points : 1", p.TextOf("AB_points"));
        }
    }

    [Fact]
    public void Totals_are_read_in_the_invariant_form_under_a_comma_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the point for groups, so a parse that followed
        // the culture would misread the server's "100.5". It is set before the scene starts, so
        // that the reads happen under it.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var (p, _) = AtLevelEnd(0, 100.5, 0);
            using (p)
            {
                p.Run(6f);
                Assert.Equal(100.5f, p.Do(() => Bar(p).totexp));
                // 100.5 / 265 = 0.3792, and the text keeps its decimal point under this culture
                // too.
                Assert.Equal("37.92 %", p.TextOf(LevelEndKit.PercentName));
            }
        }
        finally
        {
            // Put back even when a check fails, so that the culture does not leak into other
            // tests.
            CultureInfo.CurrentCulture = culture;
        }
    }
}
