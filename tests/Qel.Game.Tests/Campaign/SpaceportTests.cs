/*
 * Drives the campaign hub through a scripted server and simulated taps, and checks what it shows,
 * what it stores and where it leads. AtHub scripts the replies for bosses, planet type and level,
 * logs a pilot in, optionally fills the stored keys, and only then starts the hub, which reads all
 * of these as it opens. Most tests then compare visible objects or stored keys, letting game time
 * pass with Run where a fade or a speech has to finish. The last tests leave the hub: one opens
 * the Infinite home to look for its campaign button, the other runs the fader on its own in a
 * small scene.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Home;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>The hub's places by level and bosses, its reads that keep stored values on failure, Vaza's buttons, the warning and the panels.</summary>
public sealed class SpaceportTests
{
    /// <summary>
    /// Stored keys are written by prepare after the login and before the hub starts, so the hub
    /// finds them on opening. The script callback runs after the standard answers, letting a test
    /// add a failure to them.
    /// </summary>
    private static Pilot AtHub(string bosses, string type, string level, Action? prepare = null, Action<ScriptedHttpTransport>? script = null)
    {
        var p = Pilot.Scripted(f =>
        {
            f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done)
                .Answer(CampaignEndpoints.GetBossCompleted, bosses)
                .Answer(CampaignEndpoints.GetTipoPianeta, type)
                .Answer(CampaignEndpoints.GetLevelGroll, level);
            // Comes after the answers above, so a test's own script has the last word on an
            // endpoint.
            script?.Invoke(f);
        }, new EmptyScene(CampaignScenes.Login));
        p.LoggedInAs("pilot@qel.test", "secret-pw");
        if (prepare != null) p.Do(prepare);
        p.Start(CampaignScenes.Hub, 0.2f);
        return p;
    }

    /// <summary>The hub's objects that are shown, by their field names.</summary>
    private static string[] Shown(Pilot p)
    {
        var hub = p.Component<SpaceportScript>();
        // The result keeps this order, so the expected lists in the tests must name the places in
        // the same order.
        var fields = new[] { "sconosciuto", "First_City", "level1", "level2", "level3", "level4", "level5", "Voral", "Mogron", "Maeritios", "Naesal", "question_lv3", "question_lv4", "question_lv5" };
        return p.Do(() => fields.Where(f => hub.Place(f)!.ActiveSelf).ToArray());
    }

    /// <summary>
    /// A level alone does not open everything: Voral appears at 6, but level3 takes the place of
    /// its question mark only once the first boss flag is 1. The flags count separately, so "0,1,0"
    /// at level 14 opens level4 while level3 stays a question. A fourth flag, as in the last row,
    /// does no harm.
    /// </summary>
    [Theory]
    [InlineData("0,0,0", 0, "sconosciuto level1 question_lv4 question_lv5")]
    [InlineData("0,0,0", 1, "First_City level1 question_lv4 question_lv5")]
    [InlineData("0,0,0", 4, "First_City level1 level2 question_lv4 question_lv5")]
    [InlineData("0,0,0", 6, "First_City level1 level2 Voral question_lv3 question_lv4 question_lv5")]
    [InlineData("1,0,0", 9, "First_City level1 level2 level3 Voral question_lv4 question_lv5")]
    [InlineData("1,0,0", 10, "First_City level1 level2 level3 Voral Mogron question_lv4 question_lv5")]
    [InlineData("0,1,0", 14, "First_City level1 level2 level4 Voral question_lv3 question_lv5")]
    [InlineData("1,1,0", 15, "First_City level1 level2 level3 level4 Voral Mogron Maeritios question_lv5")]
    [InlineData("1,1,1", 19, "First_City level1 level2 level3 level4 level5 Voral Mogron Maeritios")]
    [InlineData("1,1,1", 20, "First_City level1 level2 level3 level4 level5 Voral Mogron Maeritios Naesal")]
    [InlineData("1,1,1,1", 21, "First_City level1 level2 level3 level4 level5 Voral Mogron Maeritios Naesal")]
    public void The_places_open_by_level_and_the_bosses_beaten(string bosses, int level, string shown)
    {
        using var p = AtHub(bosses, CampaignPlanets.EyeOfGroll, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(p.Do(() => p.Component<SpaceportScript>().PlacesOpened));
        Assert.Equal(shown.Split(' '), Shown(p));
        // Only the first three flags have a stored key to compare, so a fourth one is left out.
        var flags = bosses.Split(',').Select(int.Parse).ToArray();
        Assert.Equal((flags[0], flags[1], flags[2]), (p.Int("VORAL_COMPLETED"), p.Int("MOGRON_COMPLETED"), p.Int("MAERITIOS_COMPLETED")));
        Assert.Equal((float)level, p.Float("PlayerLevel"));
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Do(() => p.Component<SpaceportScript>().PlayerLevel_text!.text));
    }

    /// <summary>
    /// Stored values that differ from the replies the tests script, so a key that was overwritten
    /// would show. Level 9 with the first boss beaten also opens a known set of places.
    /// </summary>
    private static void Stored()
    {
        Prefs.SetInt("VORAL_COMPLETED", 1);
        Prefs.SetInt("MOGRON_COMPLETED", 0);
        Prefs.SetInt("MAERITIOS_COMPLETED", 0);
        Prefs.SetString("TipoPianeta", CampaignPlanets.CorruptedEarth);
        Prefs.SetFloat("PlayerLevel", 9f);
    }

    /// <summary>
    /// The rows are too few flags, an empty reply, a flag that is no number and, for null, a
    /// network failure. Each must count as a failed read as a whole: the flags that could be read
    /// are not stored.
    /// </summary>
    [Theory]
    [InlineData("1,0")]
    [InlineData("")]
    [InlineData("1,x,0")]
    [InlineData(null)]
    public void A_failed_or_short_boss_read_opens_nothing_and_keeps_every_stored_key(string? bosses)
    {
        using var p = AtHub(bosses ?? "", CampaignPlanets.EyeOfGroll, "20", Stored, f => { if (bosses == null) f.FailNetwork(CampaignEndpoints.GetBossCompleted); });
        // Level 20 would open nearly everything, so an empty list shows that the boss read alone
        // holds the places back.
        Assert.Empty(Shown(p));
        Assert.False(p.Do(() => p.Component<SpaceportScript>().PlacesOpened));
        Assert.Equal((1, 0, 0), (p.Int("VORAL_COMPLETED"), p.Int("MOGRON_COMPLETED"), p.Int("MAERITIOS_COMPLETED")));
    }

    /// <summary>
    /// A failure in one read keeps both stored values: with an empty type, the level 22 that came
    /// with it is not stored either. The hub then opens as for the stored level 9 with the first
    /// boss beaten.
    /// </summary>
    [Theory]
    [InlineData("Eye of Groll", "abc")]
    [InlineData("", "22")]
    [InlineData("something", "")]
    public void A_failed_type_or_level_read_keeps_the_stored_ones_and_opens_the_places_they_allow(string type, string level)
    {
        using var p = AtHub("1,0,0", type, level, Stored);
        Assert.Equal(CampaignPlanets.CorruptedEarth, p.Str("TipoPianeta"));
        Assert.Equal(9f, p.Float("PlayerLevel"));
        Assert.Equal("First_City level1 level2 level3 Voral question_lv4 question_lv5".Split(' '), Shown(p));
        // The stored level 9 is past the last threshold, 8, so all four buttons are there.
        Assert.Equal(new[] { "Vaza Ability", "Vaza Talents", "Vaza Stats", "Vaza Equip" }, VazaButtons(p));
    }

    /// <summary>
    /// The stored type must equal the constant exactly, so the space and line break at the end of
    /// the reply have to go before it is kept.
    /// </summary>
    [Fact]
    public void A_planet_type_with_trailing_spaces_is_stored_trimmed()
    {
        using var p = AtHub("0,0,0", "eye of groll \r\n", "0");
        Assert.Equal(CampaignPlanets.EyeOfGroll, p.Str("TipoPianeta"));
    }

    private static string[] VazaButtons(Pilot p) =>
        new[] { "Vaza Ability", "Vaza Talents", "Vaza Stats", "Vaza Equip" }.Where(p.Shown).ToArray();

    /// <summary>
    /// The rows sit on the thresholds 1, 4, 7 and 8, where each button first appears.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Vaza Ability")]
    [InlineData(4, "Vaza Ability,Vaza Talents")]
    [InlineData(7, "Vaza Ability,Vaza Talents,Vaza Stats")]
    [InlineData(8, "Vaza Ability,Vaza Talents,Vaza Stats,Vaza Equip")]
    public void Vaza_shows_each_screen_once_the_level_allows_it(int level, string buttons)
    {
        using var p = AtHub("0,0,0", CampaignPlanets.EmptyVoid, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // For level 0 the expected text is empty; without RemoveEmptyEntries, Split would give one
        // empty name instead of an empty list.
        Assert.Equal(buttons.Split(',', StringSplitOptions.RemoveEmptyEntries), VazaButtons(p));
    }

    private static string[] Talking(Pilot p) => new[] { "Talk Stats", "Talk Ability", "Talk Equip", "Talk Talents" }.Where(p.Shown).ToArray();

    [Fact]
    public void A_tap_on_Vazas_portrait_shows_one_bubble_at_a_time_then_none()
    {
        using var p = AtHub("0,0,0", CampaignPlanets.EmptyVoid, "8");
        p.Run(1.2f);
        p.Tap("Vaza Portrait");
        var seen = new List<string>();
        // Looks every 0.1 s for as long as four bubbles last, plus a second for the last one to
        // go. A name is added to seen only when it differs from the one before, so a bubble that
        // stays up is recorded once.
        for (var t = 0f; t < 4 * OnlineScriptsDef.entry.Vaza.BubbleSeconds + 1f; t += 0.1f)
        {
            var now = Talking(p);
            Assert.True(now.Length <= 1, "bubbles stacked: " + string.Join(", ", now));
            if (now.Length == 1 && (seen.Count == 0 || seen[^1] != now[0])) seen.Add(now[0]);
            p.Run(0.1f);
        }
        // All four bubbles must have had a turn, not just one that keeps returning.
        Assert.Equal(4, seen.Distinct().Count());
        Assert.Empty(Talking(p));
        // A tap moves the talk on at once.
        p.Tap("Vaza Portrait");
        var first = Talking(p);
        // No time passes between the two taps, so the change of bubble comes from the tap and not
        // from the timer.
        p.Tap("Vaza Portrait");
        Assert.Single(Talking(p));
        Assert.NotEqual(first, Talking(p));
    }

    [Fact]
    public void Vazas_speech_shows_for_2_s_before_the_fade_into_the_screen()
    {
        using var p = AtHub("0,0,0", CampaignPlanets.EmptyVoid, "8");
        p.Run(1.2f);
        p.Tap("Vaza Talents");
        Assert.True(p.Shown("Talk Talents"));
        Assert.False(p.Shown("Vaza Fader"));
        // Just past the 2 s of speech: the fader is up but the hub is still the scene, and the
        // talents screen must follow within another 2.2 s.
        p.Run(2.1f);
        Assert.True(p.Shown("Vaza Fader"));
        Assert.Equal(CampaignScenes.Hub, p.Scene);
        p.WaitForScene(CampaignScenes.Talents, 2.2f);
    }

    [Fact]
    public void The_home_warning_stays_with_No_and_fades_to_the_login_with_Yes()
    {
        using var p = AtHub("0,0,0", CampaignPlanets.EyeOfGroll, "3");
        p.Run(1.2f);
        p.Tap(SpaceportScene.HomeButtonName);
        Assert.True(p.Shown(SpaceportScene.WarningName) && p.Shown(SpaceportScene.YesName) && p.Shown("Patina"));
        Assert.False(p.Shown(SpaceportScene.HomeButtonName));
        p.Tap(SpaceportScene.NoName);
        Assert.False(p.Shown(SpaceportScene.WarningName));
        // The warning goes at once on No, but the home button comes back and the Patina leaves
        // only after a delay, so the test waits before it looks.
        p.Run(2.1f);
        Assert.True(p.Shown(SpaceportScene.HomeButtonName));
        Assert.False(p.Shown("Patina"));

        p.Tap(SpaceportScene.HomeButtonName);
        p.Tap(SpaceportScene.YesName);
        // On Yes both the button and the warning are gone straight away, so neither can be tapped
        // again during the fade.
        Assert.False(p.Shown(SpaceportScene.HomeButtonName) || p.Shown(SpaceportScene.WarningName));
        p.WaitForScene(CampaignScenes.Login, 2.5f);
    }

    [Fact]
    public void The_new_markers_show_while_their_keys_are_1_and_a_dismissal_is_for_good()
    {
        // One key is 1 and the other 0, so the test sees both a marker that shows and one that
        // does not, although level 5 opens both places.
        using var p = AtHub("0,0,0", CampaignPlanets.EyeOfGroll, "5", () => { Prefs.SetInt("new_fc", 1); Prefs.SetInt("new_lv2", 0); });
        var hub = p.Component<SpaceportScript>();
        Assert.True(p.Shown(p.Do(() => hub.new_fc!)));
        Assert.False(p.Do(() => hub.new_lv2!.ActiveSelf));
        p.Run(1.2f);
        p.Tap(p.Do(() => hub.new_fc!));
        // The tap writes 0 to the key as well as hiding the marker, which is what keeps it from
        // returning the next time the hub opens.
        Assert.Equal(0, p.Int("new_fc"));
        Assert.False(p.Do(() => hub.new_fc!.ActiveSelf));
    }

    [Theory]
    [InlineData("First_City", "new_fc")]
    [InlineData("level2", "new_lv2")]
    public void A_place_visited_is_no_longer_new(string place, string key)
    {
        using var p = AtHub("0,0,0", CampaignPlanets.EyeOfGroll, "5", () => { Prefs.SetInt("new_fc", 1); Prefs.SetInt("new_lv2", 1); });
        var hub = p.Component<SpaceportScript>();
        // A place can be tapped only once the hub has opened it, which waits for the server's
        // replies.
        Assert.True(p.RunUntil(() => hub.PlacesOpened, 5f));
        p.Run(1.2f);
        p.Tap(p.Do(() => hub.Place(place)!));
        Assert.Equal(0, p.Int(key));
        // The other place's key must still be 1: a visit clears its own marker and no other.
        Assert.Equal(1, p.Int(key == "new_fc" ? "new_lv2" : "new_fc"));
    }

    /// <summary>
    /// Only a stored 1 brings the welcome; a stored 0 and a missing key do not. In each case the
    /// key reads 0 afterwards, so the next visit starts without it.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(null, false)]
    public void The_welcome_shows_once_after_a_planet_is_named(int? firstTime, bool welcome)
    {
        using var p = AtHub("0,0,0", CampaignPlanets.EyeOfGroll, "0", () => { if (firstTime is { } v) Prefs.SetInt("FIRST_TIME", v); });
        Assert.Equal(welcome, p.Shown(SpaceportScene.WelcomeName));
        Assert.Equal(0, p.Int("FIRST_TIME"));
    }

    [Fact]
    public void The_information_panels_show_one_at_a_time_and_the_question_toggles()
    {
        using var p = AtHub("0,0,0", CampaignPlanets.EyeOfGroll, "0");
        var info = p.Component<SpaceportInfo>();
        // Reads the four panels in a fixed order (planet, places, levels, question), so each
        // expected array shows both the open panel and that the rest are closed.
        bool[] Four() => p.Do(() => new[] { info.info_planet!, info.info_places!, info.info_levels!, info.question_info! }.Select(o => o.ActiveSelf).ToArray());
        p.Do(info.Info_Places);
        Assert.Equal(new[] { false, true, false, false }, Four());
        p.Do(info.Info_Lv);
        Assert.Equal(new[] { false, false, true, false }, Four());
        p.Do(info.Question_Info);
        Assert.Equal(new[] { false, false, false, true }, Four());
        // The same call closes the panel it opened, leaving none; the other panels are replaced by
        // the next one opened.
        p.Do(info.Question_Info);
        Assert.Equal(new[] { false, false, false, false }, Four());
    }

    [Fact]
    public void The_scrolling_text_moves_a_fixed_step_each_frame()
    {
        // FIRST_TIME is 1 so that the welcome, and the text scrolling in it, is up.
        using var p = AtHub("0,0,0", CampaignPlanets.EyeOfGroll, "0", () => Prefs.SetInt("FIRST_TIME", 1));
        var scroll = p.Component<movimento_first_time_spazio>();
        var y0 = p.Do(() => scroll.transform.LocalPosition.Y);
        p.Step(10);
        // Ten frames move the text by 0.2, that is 0.02 a frame, counted in frames and not in
        // seconds.
        Assert.Equal(y0 + 0.2f, p.Do(() => scroll.transform.LocalPosition.Y), 3);
        // Puts the text far up instead of scrolling there, which at 0.02 a frame would take tens
        // of thousands of frames; the next frame must then hide the image.
        p.Do(() => scroll.transform.LocalPosition = scroll.transform.LocalPosition with { Y = 1500f });
        p.Step(1);
        Assert.False(p.Do(() => scroll.Image_spazio_info!.ActiveSelf));
    }

    // ---- the way in from the Infinite home ----

    [Theory]
    [InlineData(0, 9, false)]
    [InlineData(30, 2, false)]
    [InlineData(30, 3, true)]
    public void The_homes_campaign_button_shows_with_a_galaxy_1_score_and_more_than_two_games(int highscore, int games, bool shown)
    {
        // Both conditions are needed: nine games with a score of 0 do not bring the button, nor
        // does a score of 30 with two games; the third game does.
        using var home = HomeGame.Open(() =>
        {
            HomeGame.SignedIn();
            Prefs.SetInt("Highscore_LV1_INFINITE", highscore);
            Prefs.SetInt("TotalGames_INFINITE", games);
        });
        home.Advance(2f);
        Assert.Equal(shown, home.Game.Find(StartingScene.CampaignButtonName) != null);
    }

    [Fact]
    public void SFSpaceport_loads_Level1_after_its_fade()
    {
        using var p = Pilot.Scripted(null, new EmptyScene("Fader Room", () =>
        {
            var fader = ScreenFaderPrefab.Create<SFSpaceport>(null, "Screen Fader");
            // The button only starts the fade; the fader itself loads the level when the fade is
            // over.
            new GameObject("Go").AddComponent<Button>().onClick.AddListener(fader.FadeToBlack1);
        }), new EmptyScene(CampaignScenes.Level(1)));
        p.Start("Fader Room", 6f);
        Assert.False(p.Shown("Screen Fader"));
        p.Do(() => GameObject.Find("Go")!.GetComponent<Button>()!.Click());
        Assert.True(p.Shown("Screen Fader"));
        // Brackets the moment of loading: after 1.9 s the old scene is still there, and Level 1
        // must come within 0.3 s more, so about 2 s after the click.
        p.Run(1.9f);
        Assert.Equal("Fader Room", p.Scene);
        p.WaitForScene(CampaignScenes.Level(1), 0.3f);
    }
}
