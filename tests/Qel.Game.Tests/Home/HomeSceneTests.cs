/*
 * Opens the home scene in a headless game and uses it as a player would: a test prepares the
 * stored account, starts the scene, lets simulated time pass, taps objects found by name and
 * checks what is visible, stored or sent. Requests go to a scripted transport, and in one test to
 * a real server in this process. Time moves when a test advances it, so the waits matter: past the
 * opening fade before a first tap, and past a panel's pop before its visibility is checked. Tests
 * that reload the scene look the board up again, because the new scene has its own.
 */
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

using Qel.Testing;

namespace Qel.Game.Tests.Home;

/// <summary>What the home shows when it opens, and its side panels, information icons and pop-ups as a player uses them.</summary>
public sealed class HomeSceneTests
{
    // The opening fade covers the screen (and takes touches) for 1.8 s.
    private const float PastFade = 2f;

    /// <summary>
    /// Searches under one parent, because names such as "Back Button" occur in several panels, and
    /// fails with both names instead of letting a null surface in a later step.
    /// </summary>
    private static GameObject Child(HomeGame home, GameObject parent, string name) =>
        home.Game.Do(() => parent.Transform.Find(name)?.GameObject) ?? throw new Xunit.Sdk.XunitException($"'{parent.Name}' has no '{name}'");

    [Fact]
    public void A_fresh_installation_creates_the_sync_flag_pulls_nothing_and_shows_the_account_panels()
    {
        using var home = HomeGame.Open();
        home.Advance(3f);
        home.Game.Do(() =>
        {
            // HasKey is asked as well because a missing key also reads as 0, so the value alone
            // would not prove that the flag was created.
            Assert.True(Prefs.HasKey(StartingSceneMgr.SyncKey));
            Assert.Equal(0, Prefs.GetInt(StartingSceneMgr.SyncKey));
        });
        Assert.Empty(home.Paths());
        home.Do(m =>
        {
            Assert.True(m.LogInPanel!.ActiveInHierarchy);
            Assert.False(m.UI!.ActiveSelf);
            Assert.False(m.UIButtons!.ActiveSelf);
            Assert.False(m.UITextButtons!.ActiveSelf);
            Assert.False(m.play!.gameObject.ActiveSelf);
            Assert.False(m.infoPlanet!.gameObject.ActiveSelf);
        });
    }

    /// <summary>
    /// The percentage is the experience divided by what the level asks for, rounded, and the bar
    /// takes the rounded figure. Level 0 asks for 180: 22.5 / 180 is 0.125, shown as 12% with a
    /// fill of 0.12, and 23.4 / 180 is 0.13. Level 6 asks for 1293, so 1939.5 shows 150% while the
    /// fill stops at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, "0%", 0f)]
    [InlineData(2, 220f, "57%", 0.57f)]
    [InlineData(0, 22.5f, "12%", 0.12f)] // 0.125 rounds half to even
    [InlineData(0, 23.4f, "13%", 0.13f)]
    [InlineData(1, 290f, "100%", 1f)]
    [InlineData(6, 1939.5f, "150%", 1f)] // banked but not yet levelled up: the bar is simply full
    [InlineData(7, 0f, "0%", 0f)]
    [InlineData(40, 1545f, "50%", 0.5f)] // a level beyond the table reads its last entry
    public void The_account_display_shows_level_progress_and_name(int level, float exp, string percent, float fill)
    {
        using var home = HomeGame.Open(() =>
        {
            HomeGame.SignedIn();
            Prefs.SetInt("PlayerLevel_INFINITE", level);
            Prefs.SetFloat("TOTEXP_INFINITE", exp);
        });
        home.Do(m =>
        {
            Assert.Equal(level.ToString(), m.accountLevel!.text);
            Assert.True(m.accountLevel.gameObject.ActiveInHierarchy);
            Assert.Equal(percent, m.accountPercentage!.text);
            Assert.Equal(fill, m.accountPercentageImage!.fillAmount, 4);
            Assert.Equal(HomeGame.Name, m.accountName!.text);
            Assert.True(m.LogInPanel == null || m.LogInPanel.IsDestroyed);
            Assert.True(m.UI!.ActiveSelf);
        });
        // A further frame must not bring the log-in panel back; a destroyed object is accepted as
        // well as a null reference.
        home.Step();
        home.Do(m => Assert.True(m.LogInPanel == null || m.LogInPanel.IsDestroyed));
    }

    /// <summary>
    /// PlainText is the text as a reader sees it, apart from markup, so a name that contains tags
    /// has to come through it unchanged, both in the display and in the account panel.
    /// </summary>
    [Fact]
    public void A_name_with_tags_is_shown_as_typed()
    {
        const string name = "<b>Zed</b>";
        using var home = HomeGame.Open(() => HomeGame.SignedIn(name));
        home.Do(m =>
        {
            Assert.Equal(name, m.accountName!.PlainText);
            Assert.Equal("Name: " + name, m.AccountPanel!.Transform.GetChild(1).GameObject.GetComponent<Text>()!.PlainText);
        });
    }

    [Fact]
    public void A_known_email_fills_the_account_panel_and_hides_the_badges_while_none_shows_them_with_the_menu()
    {
        const string email = "nova@<i>planet</i>.io";
        // Two homes run side by side, so that positions in the one with an address can be compared
        // with the layout of the one without.
        using var without = HomeGame.Open(() => HomeGame.SignedIn());
        using var with = HomeGame.Open(() =>
        {
            HomeGame.SignedIn();
            Prefs.SetString("EmailAssociatedINFINITE", email);
        });
        // Child 4 of the account panel holds the button groups: 0 and 1 sit lower by EmailRowDrop
        // when an address is known, and 2 is hidden.
        float Y(HomeGame h, int child) => h.Do(m => m.AccountPanel!.Transform.GetChild(4).GetChild(child).Position.Y);
        GameObject Group(HomeGame h, int child) => h.Do(m => m.AccountPanel!.Transform.GetChild(4).GetChild(child).GameObject);

        with.Do(m =>
        {
            Assert.True(m.emailAlreadyModified);
            var line = m.AccountPanel!.Transform.GetChild(3).GameObject.GetComponent<Text>()!;
            Assert.Equal(StartingSceneMgr.MailLine(email), line.text);
            Assert.Equal("Mail: " + email, line.PlainText);
            Assert.False(m.emailNotification1!.ActiveSelf);
            Assert.False(m.emailNotification2!.ActiveSelf);
        });
        Assert.False(with.Shown(Group(with, 2)));
        Assert.Equal("Modify Mail", with.TextOf(Group(with, 1)).text);
        Assert.Equal(Y(without, 0) - StartingSceneMgr.EmailRowDrop, Y(with, 0), 3);
        Assert.Equal(Y(without, 1) - StartingSceneMgr.EmailRowDrop, Y(with, 1), 3);

        without.Do(m =>
        {
            Assert.False(m.emailAlreadyModified);
            m.ShowInfos();
            // The badges are switched off by hand first, so that finding them on afterwards proves
            // LeaveInfos did it.
            m.emailNotification1!.SetActive(false);
            m.emailNotification2!.SetActive(false);
            m.LeaveInfos();
            Assert.True(m.emailNotification1.ActiveSelf);
            Assert.True(m.emailNotification2.ActiveSelf);
        });
        with.Do(m =>
        {
            m.ShowInfos();
            m.LeaveInfos();
            // Even a direct call to show the icons must leave the badge off once an address is
            // known.
            m.EnableIconsInInfos();
            Assert.False(m.emailNotification1!.ActiveSelf);
        });
    }

    /// <summary>
    /// The limit is three tries: a count of 2 leaves the button usable and 3 disables it. The count
    /// is a static field and not a stored preference, and it is set in the prepare step so that the
    /// scene finds it when it starts.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_email_button_stays_off_after_three_tries_in_this_run_of_the_application(byte tries, bool interactable)
    {
        using var home = HomeGame.Open(() =>
        {
            HomeGame.SignedIn();
            StartingSceneMgr.emailTriedToModifyCounter = tries;
        });
        home.Do(m => Assert.Equal(interactable, m.AccountPanel!.Transform.GetChild(4).GetChild(1).GameObject.GetComponent<Button>()!.interactable));
    }

    [Theory]
    [InlineData("Donations Button", "DonationsPanel", "Back Button")]
    [InlineData("Game Info Button", "GameInfoPanel", "Back Button")]
    [InlineData("Account Button", "AccountPanel", "Back")]
    [InlineData("Logout Button", "LogOutPanel", "Back")]
    public void A_side_panel_replaces_the_more_page_and_its_back_button_brings_the_page_again(string entry, string panelField, string back)
    {
        using var home = HomeGame.Open(() => HomeGame.SignedIn());
        home.Advance(PastFade);
        var more = home.Do(m => m.InfoBackAccountPanel!);
        // The row names a public field of the controller, read by reflection; renaming the field
        // breaks this when the test runs, not when it compiles.
        var panel = home.Do(m => (GameObject)typeof(StartingSceneMgr).GetField(panelField)!.GetValue(m)!);

        home.Game.Tap(home.Find("More Button"));
        home.Advance(0.3f);
        Assert.True(home.Shown(more));
        home.Game.Tap(Child(home, more, entry));
        home.Advance(0.3f);
        Assert.True(home.Shown(panel));
        Assert.False(home.Shown(more));

        home.Game.Tap(Child(home, panel, back));
        home.Advance(0.3f);
        Assert.False(home.Shown(panel));
        Assert.True(home.Shown(more));

        // The page closes by popping down: hidden 0.24 s after its back button.
        home.Game.Tap(Child(home, more, "Back Button"));
        var animator = home.Game.Do(() => more.GetComponent<Animator>()!);
        Assert.Equal("PopDown", home.Game.Do(() => animator.FiredTriggers.Last()));
        // Checks both sides of that moment: after 0.2 s the page is still up, and after 0.26 s it
        // is gone.
        home.Advance(0.2f);
        Assert.True(home.Shown(more));
        home.Advance(0.06f);
        Assert.False(home.Shown(more));
    }

    [Fact]
    public void The_privacy_text_opens_over_everything_and_closes_without_touching_the_page_under_it()
    {
        using var home = HomeGame.Open();
        home.Advance(PastFade);
        var privacy = home.Do(m => m.PrivacyPanelNewAccount!);
        home.Do(m =>
        {
            // Drawn above the account panels it is opened from; only the fader covers it.
            Assert.True(privacy.Transform.GetSiblingIndex() > m.LogInPanel!.Transform.GetSiblingIndex());
            Assert.Equal(privacy.Transform.Parent!.ChildCount - 1, m.ScreenFader!.Transform.GetSiblingIndex());
            m.EnablePrivacyPanelNewAccount();
        });
        home.Advance(0.3f);
        Assert.True(home.Shown(privacy));
        home.Game.Tap(home.Find(StartingScene.PrivacyCloseButtonName));
        // Hidden straight after the tap, with no time advanced: unlike the side panels, this one
        // does not wait for a pop-down.
        Assert.False(home.Shown(privacy));
        Assert.True(home.Do(m => m.LogInPanel!.ActiveInHierarchy));
    }

    /// <summary>
    /// The second opening comes 0.1 s into the pop-down, before its hide at 0.24 s is due. After
    /// 0.5 s more that moment has passed, so a hide that was still pending would show as a hidden
    /// panel.
    /// </summary>
    [Fact]
    public void A_pop_down_still_pending_does_not_hide_a_panel_shown_again()
    {
        using var home = HomeGame.Open(() => HomeGame.SignedIn());
        var donations = home.Do(m => m.DonationsPanel!);
        home.Do(m => m.EnableDonationsPanel());
        home.Advance(0.3f);
        home.Do(m => m.PopDown(donations));
        home.Advance(0.1f);
        home.Do(m => m.EnableDonationsPanel());
        home.Advance(0.5f);
        Assert.True(home.Shown(donations));
    }

    [Fact]
    public void The_information_panel_hides_the_menu_explains_each_icon_and_gives_the_menu_back()
    {
        using var home = HomeGame.Open(() => HomeGame.SignedIn());
        home.Advance(PastFade);
        var infos = home.Do(m => m.InfosPanel!.GameObject);
        var hint = home.Find("Infos Hint");
        var display = home.Find("Account Display");
        GameObject[] Menu() => home.Do(m => new[] { m.UIButtons!, m.UITextButtons!, m.play!.gameObject, m.infoPlanet!.gameObject });
        // Takes the icons by position: they must stay the first InfoIconCount children of the
        // panel.
        GameObject[] Icons() => home.Game.Do(() => Enumerable.Range(0, StartingSceneMgr.InfoIconCount).Select(i => infos.Transform.GetChild(i).GameObject).ToArray());

        home.Game.Tap(home.Find("Info Button"));
        Assert.True(home.Shown(infos));
        Assert.All(Menu().Append(hint).Append(display), o => Assert.False(home.Shown(o)));

        home.Game.Tap(Icons()[2]);
        home.Advance(0.3f);
        var detail = Child(home, infos, "Info Detail");
        Assert.True(home.Shown(detail));
        Assert.Equal("Yellow Essences", home.TextOf(Child(home, detail, "Title")).text);
        Assert.All(Icons(), o => Assert.False(home.Shown(o)));

        home.Game.Tap(Child(home, detail, "Close Button"));
        // The icons return with the tap, while the detail needs time to close and is checked 0.3 s
        // later.
        Assert.All(Icons(), o => Assert.True(home.Shown(o)));
        home.Advance(0.3f);
        Assert.False(home.Shown(detail));

        home.Game.Tap(Child(home, infos, "Back Button"));
        Assert.False(home.Shown(infos));
        Assert.All(Menu().Append(display), o => Assert.True(home.Shown(o)));
        // The hint has done its job: it stays away until the next visit.
        Assert.False(home.Shown(hint));
    }

    /// <summary>
    /// TUTORIAL_START_INFINITE runs the other way from the other three: it goes from 0 to 1 where
    /// they go from 1 to 0. The prepare step stores the opposite of each expected value, so no
    /// check can pass by default.
    /// </summary>
    [Fact]
    public void Reset_tutorials_sets_every_tutorial_to_run_again_and_reloads_the_home()
    {
        using var home = HomeGame.Open(() =>
        {
            HomeGame.SignedIn();
            foreach (var (k, v) in new[] { ("PlanetInfo_Tutorial", 1), ("FIRST_LOGIN_INFINITE", 1), ("TUTORIAL_START_INFINITE", 0), ("OEL_TUTORIAL", 1) })
                Prefs.SetInt(k, v);
        });
        home.Advance(PastFade);
        // The reset button sits on this page, which is made visible directly here; the tap needs
        // it on the screen.
        home.Do(m => m.InfoBackAccountPanel!.SetActive(true));
        home.Advance(0.3f);
        home.Game.Tap(home.Find("Reset Tutorials Button"));
        home.Game.Do(() =>
        {
            Assert.Equal(0, Prefs.GetInt("PlanetInfo_Tutorial"));
            Assert.Equal(0, Prefs.GetInt("FIRST_LOGIN_INFINITE"));
            Assert.Equal(1, Prefs.GetInt("TUTORIAL_START_INFINITE"));
            Assert.Equal(0, Prefs.GetInt("OEL_TUTORIAL"));
        });
        // The preferences were checked before this wait, so they are written at the tap and not by
        // the reload, which follows about a second later.
        Assert.InRange(home.WaitForReload(3f), 1f, 1.2f);
    }

    /// <summary>
    /// Level music is playing in both rows and just the flag differs. With the flag set the home
    /// starts its own music; without it the level clip stays. The flag must read false afterwards
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coming_back_from_a_galaxy_starts_the_home_music_again(bool fromALevel)
    {
        using var home = HomeGame.Open();
        home.Game.Do(() =>
        {
            audioMgr.Level01MusicPlay();
            audioMgr.lastSceneWasALevel = fromALevel;
            SceneManager.LoadScene(StartingScene.SceneName);
        });
        home.Step(3);
        home.Game.Do(() =>
        {
            Assert.False(audioMgr.lastSceneWasALevel);
            Assert.Equal(fromALevel ? audioMgr.HomeMusicPath : audioMgr.Level01MusicPath, audioMgr.musicSource!.clip?.Path);
        });
    }

    [Fact]
    public void The_account_information_puts_the_essence_effects_behind_it_while_open()
    {
        using var home = HomeGame.Open(() => HomeGame.SignedIn());
        home.Advance(PastFade);
        var info = home.Game.Component<infoAccount>();
        int[] Orders() => home.Game.Do(() => new[] { info.yellowEss!.sortingOrder, info.redEss!.sortingOrder });
        // Sorting order 3 is the normal state, and 0 puts the effects behind the open panel. On
        // closing they get 3 back with the tap, although the panel is still visible then and gone
        // 0.26 s later.
        Assert.Equal(new[] { 3, 3 }, Orders());

        home.Game.Tap(home.Find("Account Level"));
        home.Advance(0.3f);
        Assert.True(home.Shown(info.infoAccountObj));
        Assert.Equal(new[] { 0, 0 }, Orders());

        home.Game.Tap(Child(home, info.infoAccountObj!, "Back Button"));
        Assert.Equal(new[] { 3, 3 }, Orders());
        Assert.True(home.Shown(info.infoAccountObj));
        home.Advance(0.26f);
        Assert.False(home.Shown(info.infoAccountObj));
    }

    [Fact]
    public void The_registration_tutorial_removes_its_panel_and_itself()
    {
        using var home = HomeGame.Open();
        home.Step();
        home.Game.Do(() => Assert.Empty(GameObject.FindObjectsOfType<registrationTutorial>()));
        // Find throws when no object has the name, so the expected exception is the proof that the
        // panel is gone.
        Assert.Throws<Xunit.Sdk.XunitException>(() => home.Find("Registration Tutorial"));
    }

    /// <summary>
    /// 400 destroyed and level 4 together reach four slots. On this panel "Back Button" and "Next
    /// Button" turn pages and "Close Button" leaves: from page 1, back wraps to 10, and two steps
    /// forward give page 1 and then page 2, which is index 1.
    /// </summary>
    [Fact]
    public void The_home_board_counts_the_account_and_opens_from_the_menu()
    {
        using var home = HomeGame.Open(() =>
        {
            HomeGame.SignedIn();
            Prefs.SetInt("AstDestroyed", 400);
            Prefs.SetInt("PlayerLevel_INFINITE", 4);
        });
        home.Advance(PastFade);
        var board = home.Game.Component<Achievements>();
        Assert.Equal("Achievements: <size=36>4/50</size>", home.Game.Do(() => board.Achievement_Panel!.Transform.GetChild(3).GameObject.GetComponent<Text>()!.text));
        // The server save pushes only while this board is in the scene.
        Assert.Same(board, home.Do(m => m.Achies!.Achies));

        home.Game.Tap(home.Find("Achievements Button"));
        Assert.True(home.Shown(board.Achievement_Panel));
        Assert.False(home.Shown(board.PlanetLevel));
        Assert.Equal("page 1 of 10", home.Game.Do(() => board.Pages_txt!.text));
        home.Game.Tap(Child(home, board.Achievement_Panel!, "Back Button"));
        Assert.Equal("page 10 of 10", home.Game.Do(() => board.Pages_txt!.text));
        home.Game.Tap(Child(home, board.Achievement_Panel!, "Next Button"));
        home.Game.Tap(Child(home, board.Achievement_Panel!, "Next Button"));
        Assert.Equal(1, home.Game.Do(() => board.CurrentPage()));
        Assert.Equal("page 2 of 10", home.Game.Do(() => board.Pages_txt!.text));
        home.Game.Tap(Child(home, board.Achievement_Panel!, "Close Button"));
        Assert.False(home.Shown(board.Achievement_Panel));
        Assert.True(home.Shown(board.PlanetLevel));
    }

    /// <summary>
    /// The reply is one line of five values in a fixed order: LaunchEvent, LaunchEventGotGame,
    /// LaunchEventTournamentsRank, AccountCreationDate and MultiplayerOnlineEvent. The spaces round
    /// the 0 and the line break after the last 2 must not disturb the parsing.
    /// </summary>
    [Fact]
    public void The_special_flags_are_asked_for_the_signed_in_account_and_stored()
    {
        using var home = HomeGame.Open(() => HomeGame.SignedIn(),
            fake => fake.Answer(Endpoints.SpecialAchievements, "1, 0 ,12,2020-03-03 08:00:00,2\n"));
        home.Step(2);
        var sent = Assert.Single(home.Fake.To(Endpoints.SpecialAchievements));
        Assert.Equal(new[] { "Name", "Password", "AppVersion" }, sent.FieldNames);
        Assert.Equal(HomeGame.Name, sent["Name"]);
        Assert.Equal(HomeGame.Password, sent["Password"]);
        Assert.Equal(home.Game.Do(() => Application.Version), sent["AppVersion"]);
        home.Game.Do(() =>
        {
            Assert.Equal(1, Prefs.GetInt("LaunchEvent"));
            Assert.Equal(0, Prefs.GetInt("LaunchEventGotGame"));
            Assert.Equal(12, Prefs.GetInt("LaunchEventTournamentsRank"));
            Assert.Equal("2020-03-03 08:00:00", Prefs.GetString("AccountCreationDate"));
            Assert.Equal(2, Prefs.GetInt("MultiplayerOnlineEvent"));
        });
    }

    /// <summary>
    /// Signed out, no request goes out. Signed in, the fake has no script for the path, so the one
    /// request fails as if offline, and the stored date has to survive that failure.
    /// </summary>
    [Fact]
    public void Without_an_account_no_special_flags_are_asked_for_and_an_error_stores_nothing()
    {
        using (var signedOut = HomeGame.Open())
        {
            signedOut.Advance(1f);
            Assert.Empty(signedOut.Fake.To(Endpoints.SpecialAchievements));
        }
        using var offline = HomeGame.Open(() =>
        {
            HomeGame.SignedIn();
            Prefs.SetString("AccountCreationDate", "2020-01-01 00:00:00");
        });
        offline.Advance(1f);
        Assert.Single(offline.Fake.To(Endpoints.SpecialAchievements));
        offline.Game.Do(() => Assert.Equal("2020-01-01 00:00:00", Prefs.GetString("AccountCreationDate")));
    }
    [Fact]
    public async Task With_the_real_server_an_account_from_the_pre_alpha_sees_its_special_slots_on_the_next_visit()
    {
        await using var server = await HomeServer.StartAsync();
        // The server stamps the new account with this clock. 10 April 2020 lies before the end of
        // slot 40, so the account qualifies for slots 40 to 43.
        server.Clock.Now = new DateTimeOffset(2020, 4, 10, 18, 30, 0, TimeSpan.Zero);
        using var home = HomeGame.Open(() =>
        {
            var created = GameHttp.Current.Register(HomeGame.Name, HomeGame.Password, Application.Version);
            // Waits for the registration to finish before the scene starts, since the home asks
            // for the flags with this account once it runs.
            Patience.Default.Wait(created.Completion, "the game server's reply to the registration");
            HomeGame.SignedIn();
        }, server: server.Server);
        var board = home.Game.Component<Achievements>();
        // The board evaluated the store in its first frame, before a creation date was there. The
        // reply fills the store during the next frames, and the board of the reloaded scene then
        // reaches the slots.
        Assert.False(home.Game.Do(() => board.IsReached(40)));

        home.Step(3);
        home.Game.Do(() => Assert.Equal("2020-04-10 18:30:00", Prefs.GetString("AccountCreationDate")));
        home.Game.Do(() => SceneManager.LoadScene(StartingScene.SceneName));
        home.Step(3);
        var next = home.Game.Component<Achievements>();
        Assert.NotSame(board, next);
        // The range runs from 39 to 46, so the neighbours 39 and 44 to 46 are also shown to be
        // unreached.
        Assert.Equal(new[] { 40, 41, 42, 43 }, home.Game.Do(() => Enumerable.Range(39, 8).Where(next.IsReached).ToArray()));
    }

    [Fact]
    public void Left_alone_the_home_draws_at_its_resting_rate_and_the_first_touch_brings_the_full_rate_back()
    {
        using var home = HomeGame.Open(() => HomeGame.SignedIn());
        // Reads the rate from the last frame drawn; 0 there means no resting limit, thus the full
        // rate.
        int Rate() => home.Game.Renderer.Last!.RestFrameRate;
        // Its own fades, pop-ups and drifting space are not a player's doing.
        home.Advance((float)IdleRest.AfterSeconds + 1f);
        Assert.Equal(IdleRest.FrameRate, Rate());

        // Moving the pointer is enough to end the rest, and one frame later the new rate is in
        // place.
        home.Game.Input.MoveTo(new System.Numerics.Vector2(10, 10));
        home.Step();
        Assert.Equal(0, Rate());
    }
}
