/*
 * Seeds the player level, the games played and the high scores, opens the selection scene and
 * checks the galaxies, labels and buttons that follow from them. The seeds go in through the
 * action given to SelectionGame.Open, ahead of the state the scene builds from them. Galaxies
 * count from 1, and a group's children are addressed by index: 1 is the planet, 2 the start button
 * and 6 the blurred start, where there is one. The blurred and safe flags are static and outlive a
 * scene, so tests check both that old values are cleared and that a new choice reaches the next
 * scene. The last class covers the way in from the home.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.SelectLevel;

/// <summary>Which galaxies the selection opens and marks safe, touching planets, and starting a galaxy.</summary>
public sealed class GalaxySelectionTests
{
    /// <summary>
    /// Levels 0 and 1 both open just galaxy 1, levels 2 and 3 add one galaxy each, and level 7 adds
    /// nothing more. The page count equals the number of open galaxies here, as none was opened by
    /// a score.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false, false, false, false }, 1)]
    [InlineData(1, new[] { true, false, false, false, false, false }, 1)]
    [InlineData(2, new[] { true, true, false, false, false, false }, 2)]
    [InlineData(3, new[] { true, true, true, false, false, false }, 3)]
    [InlineData(7, new[] { true, true, true, false, false, false }, 3)]
    public void The_player_level_opens_galaxies_2_and_3_and_sets_the_page_count(int level, bool[] open, int pages)
    {
        using var s = SelectionGame.Open(() => Prefs.SetInt("PlayerLevel_INFINITE", level));
        Assert.Equal(open, s.OpenGroups());
        Assert.Equal(pages, s.Do(() => s.Ranked.MaxRankedListIndex));
    }

    /// <summary>
    /// Any score above zero is enough, as the 1 for galaxy 5 shows. Galaxies 5 and 6 can be open
    /// while 2 to 4 stay closed, so the open ones need not be in a row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, new[] { true, false, false, false, false, false })]
    [InlineData(12, 0, 0, new[] { true, false, false, true, false, false })]
    [InlineData(0, 1, 7, new[] { true, false, false, false, true, true })]
    public void A_galaxy_a_wormhole_led_to_shows_once_it_has_a_score_and_comes_back_after_the_ranked_list(int high4, int high5, int high6, bool[] open)
    {
        using var s = SelectionGame.Open(() =>
        {
            Prefs.SetInt("Highscore_LV4_INFINITE", high4);
            Prefs.SetInt("Highscore_LV5_INFINITE", high5);
            Prefs.SetInt("Highscore_LV6_INFINITE", high6);
        });
        Assert.Equal(open, s.OpenGroups());
        // The ranked list hides every galaxy; leaving it brings back the same ones.
        s.Do(() => s.Ranked.DisableAllPlanetsLevels());
        Assert.DoesNotContain(true, s.OpenGroups());
        // Has to restore the galaxies opened by a score as well, not only those the player level
        // gives.
        s.Do(() => s.Ranked.LeaveRankedList());
        Assert.Equal(open, s.OpenGroups());
        // The page count stays with the galaxies opened by level.
        Assert.Equal(1, s.Do(() => s.Ranked.MaxRankedListIndex));
    }

    /// <summary>
    /// The share is held between 0 and 100: -40 reads 0% and a million reads 100%. For galaxy 1, 51
    /// gives half of what 102 gives. The safe mark follows the rounded share, so only a label of
    /// 100% is safe.
    /// </summary>
    public static TheoryData<int, int, string, bool> Explored => new()
    {
        { 1, 0, "0%, <size=13>unsafe</size>", false },
        { 1, -40, "0%, <size=13>unsafe</size>", false },
        { 1, 51, "50%, <size=13>unsafe</size>", false },
        { 1, 102, "<color=#FFE400>100%, <size=13>safe</size></color>", true },
        { 2, 1_000_000, "<color=#FFE400>100%, <size=13>safe</size></color>", true },
        // Galaxy 4's safe score is 200: 99.5 % rounds to 100 and is safe, 98.5 % rounds to the even 98.
        { 4, 199, "<color=#FFE400>100%, <size=13>safe</size></color>", true },
        { 4, 197, "98%, <size=13>unsafe</size>", false },
        { 6, 252, "99%, <size=13>unsafe</size>", false },
    };

    [Theory]
    [MemberData(nameof(Explored))]
    public void Each_galaxy_shows_its_exploration_and_stores_whether_it_is_safe(int galaxy, int high, string label, bool safe)
    {
        using var s = SelectionGame.Open(() =>
        {
            Prefs.SetInt($"Highscore_LV{galaxy}_INFINITE", high);
            // Flags of an earlier visit must not survive this one.
            for (var n = 1; n <= 6; n++) SetFlag(n, !safe);
            // Left on as if by an earlier choice; opening the selection has to switch it off.
            SelectLevelInfiniteMgr.Blurred = true;
        });
        s.Do(() =>
        {
            Assert.Equal(label, s.Mgr.Percentages[galaxy - 1]!.text);
            // No other galaxy has a score, so at most the tested one can be safe. Each flag was
            // seeded with the opposite of the expected safe value, so the tested galaxy's flag has
            // to be rewritten to pass.
            for (var n = 1; n <= 6; n++) Assert.Equal(n == galaxy && safe, SelectLevelInfiniteMgr.IsSafe(n));
            Assert.False(SelectLevelInfiniteMgr.Blurred);
        });
    }

    /// <summary>
    /// The flags are six separate static members, hence the switch. Callers pass 1 to 6, and galaxy
    /// 6 is handled by the default branch.
    /// </summary>
    private static void SetFlag(int n, bool v)
    {
        switch (n)
        {
            case 1: SelectLevelInfiniteMgr.Level1Safe = v; break;
            case 2: SelectLevelInfiniteMgr.Level2Safe = v; break;
            case 3: SelectLevelInfiniteMgr.Level3Safe = v; break;
            case 4: SelectLevelInfiniteMgr.Level4Safe = v; break;
            case 5: SelectLevelInfiniteMgr.Level5Safe = v; break;
            default: SelectLevelInfiniteMgr.Level6Safe = v; break;
        }
    }

    [Fact]
    public void Touching_a_planet_opens_its_selection_closes_the_others_and_a_second_touch_closes_it()
    {
        using var s = SelectionGame.Open(() => Prefs.SetInt("PlayerLevel_INFINITE", 3));
        s.Advance(0.2f);
        s.TapPlanet(1);
        // The last entry is the blurred start, which stays hidden because this galaxy has no safe
        // score.
        Assert.Equal(new[] { true, true, true, false }, s.Selection(1));
        // The asteroid sound loops for as long as a selection is open, and closing the selection
        // has to end both the loop and the playing.
        Assert.True(s.Do(() => audioMgr.asteroidsSFX1!.loop && audioMgr.asteroidsSFX1.isPlaying));

        s.TapPlanet(2);
        // Touching planet 2 is enough to close galaxy 1; no second touch on planet 1 is needed.
        Assert.Equal(new[] { false, false, false, false }, s.Selection(1));
        Assert.Equal(new[] { true, true, true, false }, s.Selection(2));

        s.TapPlanet(2);
        Assert.Equal(new[] { false, false, false, false }, s.Selection(2));
        Assert.False(s.Do(() => audioMgr.asteroidsSFX1!.loop || audioMgr.asteroidsSFX1.isPlaying));
    }

    [Fact]
    public void A_galaxy_without_a_blurred_button_is_closed_without_reaching_past_its_children()
    {
        using var s = SelectionGame.Open();
        s.Advance(0.2f);
        // Galaxy 4's group has six children: no blurred start.
        Assert.Equal(6, s.Do(() => s.Group(4).ChildCount));
        // Nothing opens galaxy 4 yet; shown by hand, its planet takes touches like the others.
        s.Do(() => s.Group(4).GameObject.SetActive(true));
        s.Advance(0.1f);
        s.TapPlanet(4);
        // Three entries instead of four, as there is no blurred start to report.
        Assert.Equal(new[] { true, true, true }, s.Selection(4));
        s.TapPlanet(1);
        Assert.Equal(new[] { false, false, false }, s.Selection(4));
        // Touching planet 1 closes galaxy 4 as well. Its children run from 0 to 5, so reaching for
        // child 6 would be out of range and is expected to show up as an error line.
        Assert.DoesNotContain(s.Game.LogLines, l => l.StartsWith("error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Row 1 sits exactly on all three limits: level 1, 50 games and a score of 102. Each of the
    /// next three rows misses one of them by one, so no condition can stand in for another.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 102, true)]
    [InlineData(1, 50, 101, false)]
    [InlineData(0, 50, 102, false)]
    [InlineData(1, 49, 102, false)]
    [InlineData(4, 300, 5000, true)]
    public void The_blurred_start_shows_for_a_safe_galaxy_once_the_player_is_seasoned(int level, int games, int high, bool shown)
    {
        using var s = SelectionGame.Open(() =>
        {
            Prefs.SetInt("PlayerLevel_INFINITE", level);
            Prefs.SetInt("TotalGames_INFINITE", games);
            Prefs.SetInt("Highscore_LV1_INFINITE", high);
        });
        s.Advance(0.2f);
        s.TapPlanet(1);
        Assert.Equal(shown, s.Shown(s.Child(1, 6)));
    }

    /// <summary>
    /// Galaxy 1 appears twice with the same scene name: a blurred run uses the same scene, and only
    /// the flag tells the two apart.
    /// </summary>
    public static TheoryData<int, bool, string> Starts => new()
    {
        { 1, false, "Level1_Infinite" },
        { 1, true, "Level1_Infinite" },
        { 2, true, "Level2_Infinite" },
        { 3, false, "Level3_Infinite" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_start_button_fades_into_its_galaxy_with_the_blurred_flag_set_as_chosen(int galaxy, bool blurred, string scene)
    {
        using var s = SelectionGame.Open(() =>
        {
            Prefs.SetInt("PlayerLevel_INFINITE", 3);
            Prefs.SetInt("TotalGames_INFINITE", 80);
            // A score of 5000 makes all three galaxies safe, which the blurred start needs along
            // with the level and the 80 games.
            for (var n = 1; n <= 3; n++) Prefs.SetInt($"Highscore_LV{n}_INFINITE", 5000);
        });
        s.Advance(2f); // the opening fade is over
        s.TapPlanet(galaxy);
        var button = s.Child(galaxy, blurred ? 6 : 2);
        s.Game.Tap(button);
        s.Do(() =>
        {
            Assert.Equal(blurred, SelectLevelInfiniteMgr.Blurred);
            Assert.False(button.ActiveSelf);
            Assert.True(GameObject.Find("Screen Fader")!.ActiveSelf);
            // Nothing else may start or leave while the fade runs.
            Assert.All(s.Mgr.PlanetsButtons, b => Assert.False(b!.enabled));
            // The planet's touch handler is a component of its own, so disabling the buttons would
            // not stop a touch from closing the selection during the fade.
            Assert.False(s.Child(galaxy, 1).GetComponent<OnTouchPlanetSelectLevel>()!.isTouchable);
            Assert.False(s.Mgr.backButton!.interactable);
        });
        // Still in the selection at 0.8 s and in the galaxy by 1.3 s: the scene must not change
        // before the fade has had its time.
        s.Advance(0.8f);
        Assert.Equal(SelectLevelInfinite.SceneName, s.Game.ActiveScene);
        Assert.True(s.Game.RunUntil(() => s.Game.ActiveScene == scene, 0.5f));
        // The choice has to survive the scene change, since the static flag is what carries it
        // into the run.
        Assert.Equal(blurred, s.Do(() => SelectLevelInfiniteMgr.Blurred));
    }

    [Fact]
    public void The_later_galaxies_start_unblurred_and_back_goes_home()
    {
        using (var s = SelectionGame.Open(() => SelectLevelInfiniteMgr.Blurred = true))
        {
            // Called directly, because galaxy 5 has no score here and so offers no planet to
            // touch.
            s.Do(() => s.Mgr.StartLevel5());
            Assert.False(s.Do(() => SelectLevelInfiniteMgr.Blurred));
            Assert.True(s.Game.RunUntil(() => s.Game.ActiveScene == "Level5_Infinite", 1.5f));
        }
        using (var s = SelectionGame.Open())
        {
            s.Advance(2f);
            s.Game.Tap(s.Find(SelectLevelInfinite.BackButtonName));
            // Locked at once, so a second tap cannot start another way out during the fade.
            Assert.False(s.Do(() => s.Mgr.backButton!.interactable));
            Assert.True(s.Game.RunUntil(() => s.Game.ActiveScene == StartingScene.SceneName, 1.5f));
        }
    }

    /// <summary>
    /// At level 1 the marker belongs on galaxy 2. At level 3 it belongs on galaxy 4, although that
    /// one opens through a score and not through the level. The positions are compared after 1.1 s,
    /// when the marker is in its place.
    /// </summary>
    [Fact]
    public void The_next_galaxy_marker_sits_on_the_first_galaxy_not_yet_open()
    {
        using (var s = SelectionGame.Open(() => Prefs.SetInt("PlayerLevel_INFINITE", 1)))
        {
            var vortex = s.Find(SelectLevelInfinite.VortexName);
            s.Advance(1.1f);
            Assert.Equal(s.Do(() => s.Group(2).Position), s.Do(() => vortex.Transform.Position));
        }
        using (var s = SelectionGame.Open(() => Prefs.SetInt("PlayerLevel_INFINITE", 3)))
        {
            var vortex = s.Find(SelectLevelInfinite.VortexName);
            s.Advance(1.1f);
            Assert.Equal(s.Do(() => s.Group(4).Position), s.Do(() => vortex.Transform.Position));
        }
    }

    /// <summary>
    /// Both conditions are needed: ten games do not make up for a score of 0, and a score of 40
    /// still waits for the third game.
    /// </summary>
    [Theory]
    [InlineData(0, 10, false)]
    [InlineData(40, 2, false)]
    [InlineData(40, 3, true)]
    public void The_online_button_waits_for_a_galaxy_1_score_and_a_few_games(int high, int games, bool shown)
    {
        using var s = SelectionGame.Open(() =>
        {
            Prefs.SetInt("Highscore_LV1_INFINITE", high);
            Prefs.SetInt("TotalGames_INFINITE", games);
        });
        Assert.Equal(shown, s.Game.Find(SelectLevelInfinite.OnlineButtonName) != null);
    }

    [Fact]
    public void The_scores_recap_shows_each_blurred_score_or_a_grey_unknown()
    {
        using (var s = SelectionGame.Open(() => Prefs.SetInt("Highscore_LV1_INFINITE", 77)))
        {
            var text = s.Do(() => s.Mgr.MyScoresTextRecap!.text);
            // Only galaxy 1 has a score, so its name shows and everything else is unknown. The
            // last unknown keeps the blue that galaxy 3's lines have in the full recap.
            Assert.Equal("Materia Expanse: 77\n\n" + "<color=#9d9d9d><b>???</b></color>\n\n\n\n" + "<color=#9d9d9d><b>???</b></color>\n\n\n\n" + "<b><color=#0099FF>???</color></b>\n\n\n\n", text);
        }
        using (var s = SelectionGame.Open(() =>
               {
                   // Six different values, so a score printed on the wrong line cannot pass.
                   Prefs.SetInt("Highscore_LV1_INFINITE", 10);
                   Prefs.SetInt("Highscore_LV2_INFINITE", 20);
                   Prefs.SetInt("Highscore_LV3_INFINITE", 30);
                   Prefs.SetInt("Highscore_LV1BLUR_INFINITE", 11);
                   Prefs.SetInt("Highscore_LV2BLUR_INFINITE", 22);
                   Prefs.SetInt("Highscore_LV3BLUR_INFINITE", 33);
               }))
        {
            Assert.Equal(
                "Materia Expanse: 10\n\n<b>Materia Expanse Blurred:</b> 11\n\n\n\nGroll's Endurance: 20\n\n<b>Groll's Endurance Blurred:</b> 22\n\n\n\n<color=#0099FF>Oryn Mortus:</color> 30\n\n<b><color=#0099FF>Oryn Mortus Blurred:</color></b> 33",
                s.Do(() => s.Mgr.MyScoresTextRecap!.text));
            // Opening and closing the recap quickly keeps its button: the late hide is called off.
            var icon = s.Find(SelectLevelInfinite.ScoresButtonName);
            s.Do(() => s.Mgr.EnableMyScores());
            s.Advance(0.1f);
            s.Do(() => s.Mgr.DisableMyScores());
            // Waits long enough for a hide still pending from the opening to take effect and be
            // caught by the next check.
            s.Advance(0.5f);
            Assert.True(s.Shown(icon));
            Assert.False(s.Shown(s.Do(() => s.Mgr.MyScoresPanel!)));
        }
    }
}

/// <summary>The home's way into the selection.</summary>
public sealed class HomeToSelectionTests
{
    [Fact]
    public void The_home_play_button_fades_into_the_galaxy_selection()
    {
        using var home = Qel.Game.Tests.Home.HomeGame.Open(() => Qel.Game.Tests.Home.HomeGame.SignedIn());
        home.Advance(2.5f);
        var play = home.Game.Find("Play Button") ?? throw new Xunit.Sdk.XunitException("No play button.");
        // The services that hold the button while they ask the server are the home's business.
        home.Game.Do(() => play.GetComponent<Button>()!.interactable = true);
        home.Game.Tap(play);
        // The tap alone must not change the scene; the fade runs first and the selection follows
        // within 1.5 s.
        Assert.Equal(StartingScene.SceneName, home.Game.ActiveScene);
        Assert.True(home.RunUntil(() => home.Game.ActiveScene == SelectLevelInfinite.SceneName, 1.5f));
    }
}
