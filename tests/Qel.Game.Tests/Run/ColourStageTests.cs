/*
 * Checks how changeAsteroidsColor reacts to the score and to safe-zone signals during a run.
 * UpdateAsteroidsColor moves at most one stage per call, changing pooled asteroids at once and
 * those in the field after they return. The SafeZoneAndCongratsReached coroutine shows the zone
 * title, the surrender offer and the congratulation line, and may roll for a wormhole. Tests start
 * from a quiet run, then either call the checks directly or advance the scene clock to just before
 * and just after an expected change.
 */
using System.Text.RegularExpressions;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Run;

/// <summary>The asteroid colour stages (score → colour and toughness) and the safe-zone staging.</summary>
public class ColourStageTests
{
    private static changeAsteroidsColor Stages(RunGame run) => run.Do(() => run.Manager.GetComponent<changeAsteroidsColor>()!);

    /// <summary>
    /// Takes the pool's first child, so repeated calls reach the same asteroid while the pool's
    /// order holds.
    /// </summary>
    private static MyPoolOffline FirstIn(RunGame run, string pool) =>
        run.Do(() => GameObject.Find(pool)!.Transform.GetChild(0).GameObject.GetComponent<MyPoolOffline>()!);

    // A pooled asteroid that has never been out has not woken: read its parts directly.
    private static SpriteRenderer Sprite(MyPoolOffline rock) => rock.GetComponent<SpriteRenderer>()!;
    private static AI_statsOffline Stats(MyPoolOffline rock) => rock.GetComponent<AI_statsOffline>()!;

    /// <summary>A run with nothing spawning and every asteroid back in its pool.</summary>
    private static RunGame QuietRun(int seed = 11, Action<SettingsSeed>? settings = null)
    {
        // Spawning stops before the asteroids are returned; the other way round, new ones could
        // leave the pools again. The extra second counts in the scene clock, so timed tests use
        // AdvanceTo or note SceneTime first.
        var run = new RunGame(seed, settings);
        run.Quiet();
        run.ReturnAll();
        run.Advance(1f);
        return run;
    }

    /// <summary>
    /// The rows sit on either side of the thresholds 162, 492, 717 and 1092, with 400 lying past
    /// the one at 342. A score of 492 needs three checks, through second and third to fourth, while
    /// 491 stays at third even after five. At 9000 the extra checks after stop change nothing.
    /// </summary>
    public static TheoryData<int, int, colorPositions> StageCases => new()
    {
        { 161, 3, colorPositions.first },
        { 162, 1, colorPositions.second },
        // One stage per check, however high the score.
        { 400, 1, colorPositions.second },
        { 400, 2, colorPositions.third },
        { 491, 5, colorPositions.third },
        { 492, 3, colorPositions.fourth },
        { 716, 5, colorPositions.fourth },
        { 717, 4, colorPositions.quinth },
        { 1091, 6, colorPositions.quinth },
        { 1092, 5, colorPositions.stop },
        { 9000, 9, colorPositions.stop },
    };

    [Theory]
    [MemberData(nameof(StageCases))]
    public void Each_check_moves_one_stage_once_the_score_reaches_it(int score, int checks, colorPositions expected)
    {
        using var run = QuietRun();
        var stages = Stages(run);
        var small = FirstIn(run, changeAsteroidsColor.SmallPoolName);
        // Read before the checks, since they recolour this pooled asteroid at once.
        var tint = run.Do(() => Sprite(small).color);
        run.Do(() =>
        {
            run.Manager.Score!.Score = score;
            for (var i = 0; i < checks; i++) stages.UpdateAsteroidsColor();
            Assert.Equal(expected, stages.currentColor);
            // Takes the last stage reached, which relies on Stages being in ascending order. At
            // first there is none, so the result is a default that the next line does not use.
            var reached = changeAsteroidsColor.Stages.LastOrDefault(s => s.To <= expected);
            // Before the first stage the asteroids keep their galaxy's tint.
            var colour = expected == colorPositions.first ? tint : reached.Colour;
            var shown = Sprite(small).color;
            // The gold stage pulses the alpha; the colour itself holds.
            Assert.Equal((colour.r, colour.g, colour.b), (shown.r, shown.g, shown.b));
            // Fading belongs to the gold stage alone: it must start at third and be off again from
            // fourth on.
            Assert.Equal(expected == colorPositions.third, small.fading);
            // Passing through a stage fires its trigger, so 400 after two checks expects the first
            // two in order. The prefix filter leaves out the animator's other triggers.
            var triggers = changeAsteroidsColor.Stages.Where(s => s.To <= expected).Select(s => s.Trigger);
            Assert.Equal(triggers, stages.scoreAnim!.FiredTriggers.Where(t => t.StartsWith("SetScore")));
        });
    }

    [Fact]
    public void A_score_passing_342_between_two_checks_reaches_gold_only_at_the_next_check()
    {
        using var run = QuietRun();
        var stages = Stages(run);
        // The score 400 is past both 162 and 342, yet the run's own checks, near 30 s and 60 s of
        // scene time, take one stage each.
        run.Do(() => run.Manager.Score!.Score = 400);
        run.AdvanceTo(29.9f);
        Assert.Equal(colorPositions.first, run.Do(() => stages.currentColor));
        run.AdvanceTo(30.1f);
        Assert.Equal(colorPositions.second, run.Do(() => stages.currentColor));
        run.AdvanceTo(59.9f);
        Assert.Equal(colorPositions.second, run.Do(() => stages.currentColor));
        run.AdvanceTo(60.1f);
        Assert.Equal(colorPositions.third, run.Do(() => stages.currentColor));
    }

    [Theory]
    [InlineData(changeAsteroidsColor.SmallPoolName, 0.08f, 2)]
    [InlineData(changeAsteroidsColor.MediumPoolName, 0.16f, 2)]
    [InlineData(changeAsteroidsColor.LargePoolName, 0.25f, 3)]
    public void A_pooled_asteroid_grows_tougher_with_every_stage(string pool, float expPerStage, int maxBleedPercPerStage)
    {
        using var run = QuietRun();
        var stages = Stages(run);
        var rock = FirstIn(run, pool);
        // Copies the numbers, not the component: the later read goes to the same object, which has
        // changed by then.
        var before = run.Do(() => (Stats(rock).DANNO, Stats(rock).exp, Stats(rock).bleed_perc, Stats(rock).bleed_damage));
        run.Do(() =>
        {
            // Lies above the last threshold, 1092, so five checks pass through all five stages.
            run.Manager.Score!.Score = 5000;
            for (var i = 0; i < 5; i++) stages.UpdateAsteroidsColor();
        });
        var s = run.Do(() => Stats(rock));
        // Five stages add 4 to 5 each, so 20 to 25 in total.
        Assert.InRange(s.DANNO - before.DANNO, 20, 25);
        Assert.Equal(before.exp + 5 * expPerStage, s.exp, 3);
        // Each stage adds at least 1 and at most the row's maximum: 5 to 10 for the small pool, 5
        // to 15 for the large.
        Assert.InRange(s.bleed_perc - before.bleed_perc, 5, 5 * maxBleedPercPerStage);
        // Bleed damage never drops and grows no further than 6; a value already above 6 must stay
        // as it was.
        Assert.InRange(s.bleed_damage, before.bleed_damage, Math.Max(before.bleed_damage, 6));
        Assert.Equal(changeAsteroidsColor.Stages[^1].Colour, run.Do(() => Sprite(rock).color));
    }

    [Fact]
    public void An_asteroid_out_in_the_field_keeps_its_look_until_it_is_back_in_its_pool()
    {
        using var run = QuietRun();
        var stages = Stages(run);
        var rock = FirstIn(run, changeAsteroidsColor.SmallPoolName);
        run.Do(() =>
        {
            // Activating the object is what takes it out of the pool. Without gravity it stays in
            // the field instead of falling and possibly returning early.
            rock.gameObject.SetActive(true);
            rock.rigid2D!.gravityScale = 0f;
        });
        // Out in the field: its start steps have set its look and stats.
        run.Game.Step();
        var tint = run.Do(() => Sprite(rock).color);
        var before = run.Do(() =>
        {
            run.Manager.Score!.Score = 200;
            stages.UpdateAsteroidsColor();
            // Read after the check, so a growth applied at once would be missing from the
            // difference measured later and fail the test.
            return (Stats(rock).DANNO, Stats(rock).bleed_damage);
        });
        run.Advance(4.5f);
        run.Do(() =>
        {
            Assert.Equal(tint, Sprite(rock).color);
            // Guards the previous line: if the tint already equalled the stage colour, an early
            // recolouring would go unnoticed.
            Assert.NotEqual(changeAsteroidsColor.Stages[0].Colour, tint);
            Assert.Equal(before.DANNO, Stats(rock).DANNO);
            // The waiting asteroid is held in activeGO until it is back and recoloured, when the
            // list must be empty again.
            Assert.Single(stages.activeGO);
            rock.gameObject.SetActive(false);
        });
        // The recolouring of a returned asteroid is not immediate; it must have happened within
        // this time.
        run.Advance(2.05f);
        run.Do(() =>
        {
            Assert.Equal(changeAsteroidsColor.Stages[0].Colour, Sprite(rock).color);
            Assert.InRange(Stats(rock).DANNO - before.DANNO, 4, 5);
            // Late recolouring always adds one bleed damage while it is 5 or less.
            Assert.Equal(before.bleed_damage <= 5 ? before.bleed_damage + 1 : before.bleed_damage, Stats(rock).bleed_damage);
            Assert.Empty(stages.activeGO);
        });
    }

    [Fact]
    public void An_asteroid_out_through_two_stages_takes_both_growths_and_the_later_colour()
    {
        using var run = QuietRun();
        var stages = Stages(run);
        var rock = FirstIn(run, changeAsteroidsColor.MediumPoolName);
        run.Do(() =>
        {
            rock.gameObject.SetActive(true);
            rock.rigid2D!.gravityScale = 0f;
        });
        run.Game.Step();
        var before = run.Do(() =>
        {
            // Reaches the second stage of the list, so the two checks queue two growths for the
            // one asteroid that is out.
            run.Manager.Score!.Score = 400;
            stages.UpdateAsteroidsColor();
            stages.UpdateAsteroidsColor();
            return Stats(rock).DANNO;
        });
        run.Do(() => rock.gameObject.SetActive(false));
        run.Advance(2.1f);
        run.Do(() =>
        {
            var gold = changeAsteroidsColor.Stages[1].Colour;
            var c = Sprite(rock).color;
            // Alpha is left out because the gold stage pulses it.
            Assert.Equal((gold.r, gold.g, gold.b), (c.r, c.g, c.b));
            // Two growths of 4 to 5 each; a single one could not reach 8.
            Assert.InRange(Stats(rock).DANNO - before, 8, 10);
        });
    }

    /// <summary>
    /// The number shown is zone + 1, and the rows cover both ends of each colour band: 1 and 2
    /// plain, then 3 to 4, 5 to 7, 8 to 10, 11 to 15, and from 16 on. Previous is zone − 1 in each
    /// row, with −1 before the first zone.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "Safe\nZone 1")]
    [InlineData(0, 1, "Safe\nZone 2")]
    [InlineData(1, 2, "Safe\nZone <color=#FF0000>3</color>")]
    [InlineData(2, 3, "Safe\nZone <color=#FF0000>4</color>")]
    [InlineData(3, 4, "Safe\nZone <color=#FFD800>5</color>")]
    [InlineData(5, 6, "Safe\nZone <color=#FFD800>7</color>")]
    [InlineData(6, 7, "Safe\nZone <color=#28FF3B>8</color>")]
    [InlineData(8, 9, "Safe\nZone <color=#28FF3B>10</color>")]
    [InlineData(9, 10, "Safe\nZone <color=#FF70F1>11</color>")]
    [InlineData(13, 14, "Safe\nZone <color=#FF70F1>15</color>")]
    [InlineData(14, 15, "Safe\nZone <color=#00D8FF>16</color>")]
    [InlineData(40, 41, "Safe\nZone <color=#00D8FF>42</color>")]
    public void Zone_titles_count_from_1_and_are_coloured_by_the_count(int previous, int zone, string title) =>
        Assert.Equal(title, changeAsteroidsColor.ZoneTitle(previous, zone));

    /// <summary>
    /// Goes down from the UI root and includes inactive children, so the title can be reached while
    /// its panel is hidden.
    /// </summary>
    private static Text ZoneTitleText(RunGame run) =>
        run.Do(() => GameObject.Find("UI")!.Transform.Find(InfiniteGalaxyScene.SafeZonePanelName)!.GameObject.GetComponentInChildren<Text>(true)!);

    [Fact]
    public void Each_zone_shows_its_title_the_surrender_offer_and_the_rewards_and_a_second_signal_within_20_s_is_ignored()
    {
        // Three games are too few for the quest place (6) and the wormhole roll (21), which keeps
        // both out of this test.
        using var run = QuietRun(settings: s => s.Int(ManagerTolmOffline.TotalGamesKey, 3));
        var stages = Stages(run);
        var panel = run.Do(() => GameObject.Find("UI")!.Transform.Find(InfiniteGalaxyScene.SafeZonePanelName)!.GameObject);
        var surrender = run.Do(() => GameObject.Find("UI")!.Transform.Find(InfiniteGalaxyScene.SurrenderName)!.GameObject);
        var start = run.SceneTime;
        run.Do(() => stages.StartCoroutine("SafeZoneAndCongratsReached"));
        run.Do(() =>
        {
            Assert.True(panel.ActiveSelf);
            Assert.Equal("Safe\nZone 1", ZoneTitleText(run).text);
            Assert.Equal(0, stages.curr_safe_zone);
        });
        run.Advance(1.3f);
        Assert.True(run.Do(() => surrender.ActiveSelf));

        // A second signal 5 s later counts nothing.
        run.Advance(3.7f);
        run.Do(() => stages.StartCoroutine("SafeZoneAndCongratsReached"));
        Assert.Equal(0, run.Do(() => stages.curr_safe_zone));

        // The offer closes between 13.7 and 13.8 s after the signal and the panel between 15.1 and
        // 15.4 s, so the ignored signal at 5 s has not prolonged either.
        run.AdvanceTo(start + 13.7f);
        Assert.True(run.Do(() => surrender.ActiveSelf));
        run.AdvanceTo(start + 13.8f);
        Assert.False(run.Do(() => surrender.ActiveSelf));
        run.AdvanceTo(start + 15.1f);
        Assert.True(run.Do(() => panel.ActiveSelf));
        run.AdvanceTo(start + 15.4f);
        Assert.False(run.Do(() => panel.ActiveSelf));

        foreach (var expected in new[] { "Safe\nZone 2", "Safe\nZone <color=#FF0000>3</color>" })
        {
            // The second zone comes about 35.5 s after the first, but the third only 20.1 s after
            // the second, so it is the third that pins the 20 s limit.
            run.Advance(20.1f);
            run.Do(() => stages.StartCoroutine("SafeZoneAndCongratsReached"));
            Assert.Equal(expected, run.Do(() => ZoneTitleText(run).text));
        }
        Assert.Equal(2, run.Do(() => stages.curr_safe_zone));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_congratulation_line_shows_for_5_s_in_one_of_its_four_forms(int seed)
    {
        using var run = QuietRun(seed);
        var stages = Stages(run);
        run.Do(() => stages.StartCoroutine("SafeZoneAndCongratsReached"));
        // The line is up by 3.05 s, still there at 7.95 s and gone at 8.15 s.
        run.Advance(3.05f);
        var congrats = run.Do(() => GameObject.Find(InfiniteGalaxyScene.CongratsName)?.GetComponent<Text>());
        Assert.NotNull(congrats);
        // Escaping makes punctuation in the word lists match literally inside the pattern.
        var words = string.Join("|", changeAsteroidsColor.CongratsWords.Select(Regex.Escape));
        var sayings = string.Join("|", changeAsteroidsColor.SayingWords.Select(Regex.Escape));
        // Accepts any of the four forms, whichever the seed draws; the anchors rule out extra text
        // around it.
        var pattern = $@"^({words})!\n<size=17><i><color=#DC00FF>(You crushed \d+ Asteroids!!|You reached \d+ Score!!|You gained [\d.]+ Experience!!|({sayings})!!)</color></i></size>$";
        Assert.Matches(pattern, run.Do(() => congrats!.text));
        run.Advance(4.9f);
        Assert.True(run.Do(() => congrats!.gameObject.ActiveSelf));
        run.Advance(0.2f);
        Assert.False(run.Do(() => congrats!.gameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(5, 100, false)]
    [InlineData(6, 100, true)]
    [InlineData(30, 255, true)]
    [InlineData(30, 256, false)]
    public void The_quest_place_is_offered_4_in_10_times_from_the_sixth_game_and_never_above_score_255(int games, int score, bool offered)
    {
        // The game count is written before the run starts, since the scene decides with it whether
        // the quest place is available.
        using var run = QuietRun(settings: s => s.Int(ManagerTolmOffline.TotalGamesKey, games));
        var stages = Stages(run);
        var quest = run.Do(() => GameObject.Find("UI")!.Transform.Find(InfiniteGalaxyScene.QuestPlaceName)!.GameObject);
        var shown = 0;
        run.Do(() =>
        {
            run.Manager.Score!.Score = score;
            for (var i = 0; i < 200; i++)
            {
                if (stages.questPlaceObj != null) stages.CheckToSpawnQuestPlace();
                if (quest.ActiveSelf) shown++;
                // Hidden again after each try, so that one offer is not counted twice. At 4 in 10,
                // 200 tries give about 80, well inside 50 to 110.
                quest.SetActive(false);
            }
        });
        if (!offered) Assert.Equal(0, shown);
        else Assert.InRange(shown, 50, 110);
    }

    [Fact]
    public void Leaving_through_the_surrender_offer_closes_the_zone_and_locks_the_quest_button()
    {
        using var run = QuietRun(settings: s => s.Int(ManagerTolmOffline.TotalGamesKey, 10));
        var stages = Stages(run);
        run.Do(() =>
        {
            stages.StartCoroutine("SafeZoneAndCongratsReached");
            // The surrender offer goes at once, but the panel closes between 0.9 and 1 s later
            // instead of staying its usual 15 s.
            stages.DisableSurrenderObjButton();
            Assert.False(stages.surrenderObj!.ActiveSelf);
            Assert.False(stages.questPlaceObj!.Transform.GetChild(1).GameObject.GetComponent<Button>()!.interactable);
        });
        run.Advance(0.9f);
        Assert.True(run.Do(() => stages.SafeZonePanel!.ActiveSelf));
        run.Advance(0.1f);
        Assert.False(run.Do(() => stages.SafeZonePanel!.ActiveSelf));
    }

    [Theory]
    [InlineData(20, false, 24)]
    [InlineData(21, false, 40)]
    [InlineData(60, true, 24)]
    public void A_single_player_zone_rolls_for_a_wormhole_once_the_account_has_21_games(int games, bool online, int n)
    {
        using var run = QuietRun(settings: s => s.Int(ManagerTolmOffline.TotalGamesKey, games));
        var stages = Stages(run);
        // Confirms the scene's starting value, because the test tells a roll from no roll only by
        // whether 24 became 40.
        Assert.Equal(24, run.Do(() => stages.wormholesGen!.maxPercToSpawn));
        run.Do(() =>
        {
            GameManagerInfinite.isPlayingOnline = online;
            stages.StartCoroutine("SafeZoneAndCongratsReached");
        });
        run.Advance(1.3f);
        // The flag is static, so it is put back before the assertion, which could otherwise end
        // the test with it still set.
        run.Do(() => GameManagerInfinite.isPlayingOnline = false);
        // A roll at score 0 sets the chance to 1 in 40; no roll leaves the scene's value.
        Assert.Equal(n, run.Do(() => stages.wormholesGen!.maxPercToSpawn));
    }
}
