/*
 * Runs the home scene against a server in the same process, so that a value set by an admin
 * command is followed through the server's reply into labels, buttons and Prefs. xUnit builds a
 * new instance for each test and awaits InitializeAsync before it and DisposeAsync after it, so
 * each test starts its own server. Tests set the server up with Admin before opening the home,
 * because the home asks for its data once it is open. Reopen then loads the scene again in the
 * same game, to check what a second visit remembers.
 */
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;

namespace Qel.Game.Tests.Services;

/// <summary>The home's services against a real game server in this process, set up by its administrator's commands.</summary>
public sealed class ServerFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits after the constructor and before the test body;
    /// null until then.
    /// </summary>
    private ServicesServer server = null!;

    public async Task InitializeAsync() => server = await ServicesServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The extra setup runs after the sign-in values are stored and before the scene opens, so it
    /// can add to them or replace them.
    /// </summary>
    private HomeGame Open(Action? more = null) => HomeGame.Open(Services.SignedIn(more), server: server.Server);

    /// <summary>
    /// Only the scene is loaded again: the game, its Prefs and the server carry over. Objects found
    /// earlier belong to the previous scene, so tests look them up again after this call.
    /// </summary>
    private static void Reopen(HomeGame home)
    {
        home.Game.Do(() => SceneManager.LoadScene(StartingScene.SceneName));
        home.Step();
    }

    [Fact]
    public void The_news_and_the_community_task_show_as_the_server_sent_them_and_the_marker_only_for_new_news()
    {
        // The colour tag is there so that literal display can be told from formatting: if it were
        // interpreted, the plain text would differ from what was sent.
        const string news = "Galaxy 7 <color=red>opens</color> soon";
        server.Admin("set-news", news);
        server.Admin("set-task", "Break a million asteroids", "42");
        using var home = Open();
        home.Advance(0.5f);

        // Server text is shown literally, tags and all.
        Assert.Equal(news, home.Plain("News Text"));
        Assert.True(home.Shown(home.Find(StartingScene.NewsMarkerName)));
        Assert.Equal("Current task: Break a million asteroids", home.Plain("Task Name"));
        Assert.Equal("42%", home.Plain("Task Percentage"));
        home.Game.Do(() =>
        {
            // The command takes a percentage, but the home works with a fraction: 42 arrives as
            // 0.42 for the bar and the store. The bar is compared to three decimals.
            Assert.Equal(0.42f, home.Find("Task Bar").Transform.GetChild(0).GameObject.GetComponent<Qel.Engine.UI.Image>()!.fillAmount, 3);
            Assert.Equal(news, Prefs.GetString("BNews"));
            Assert.Equal((0.42f, "Break a million asteroids"), (Prefs.GetFloat("CommTaskPerc"), Prefs.GetString("CommTaskName")));
        });
        Assert.True(home.Shown(home.Find("Task Marker")));

        // Same news next time: no marker. A task done: its invitations go.
        server.Admin("set-task", "Break a million asteroids", "100");
        Reopen(home);
        home.Advance(0.5f);
        // The marker depends on comparing the reply with the BNews value stored by the first
        // opening; the two are equal now.
        Assert.False(home.Shown(home.Find(StartingScene.NewsMarkerName)));
        Assert.Equal("100%", home.Plain("Task Percentage"));
        Assert.False(home.Shown(home.Find("Task Marker")));
        Assert.False(home.Shown(home.Find("Task Invitation")));
    }

    [Fact]
    public void An_event_grants_its_reward_once_and_holds_play_while_it_is_shown()
    {
        server.Admin("set-event", "Launch Event", "50", "20", "1");
        // Known starting balances make the grant checkable: 10 + 50 = 60 yellow and 3 + 20 = 23
        // orange.
        using var home = Open(() =>
        {
            Prefs.SetInt("YellowEssences_INFINITE", 10);
            Prefs.SetInt("OrangeEssences_INFINITE", 3);
        });
        var panel = home.Find(StartingScene.SpecialEventsPanelName);
        // The two advances, to 1.9 s and then 2.1 s, stand on either side of the moment when Play
        // is locked.
        home.Advance(1.9f);
        Assert.True(home.PlayInteractable());
        home.Advance(0.2f);
        Assert.False(home.PlayInteractable()); // locked from 2 s, while the event is fetched

        // The wait is on a condition with a 2 s limit rather than on a fixed time, because the
        // panel appears only once the server's reply has been handled.
        Assert.True(home.RunUntil(() => panel.ActiveInHierarchy, 2f));
        home.Game.Do(() =>
        {
            // The reward is already stored while the panel is still up, before Collect is pressed.
            // The button therefore only closes the panel and must not grant anything itself.
            Assert.Equal((60, 23, 1), (Prefs.GetInt("YellowEssences_INFINITE"), Prefs.GetInt("OrangeEssences_INFINITE"), Prefs.GetInt("LaunchEvent")));
            var text = panel.Transform.GetChild(1).GameObject.GetComponent<Qel.Engine.UI.Text>()!.PlainText;
            Assert.Equal("You are attending the\nLaunch Event.\n\nA little reward for you:\n50 yellow essences\n20 red essences\n+1 special achievement", text);
        });
        // A further second changes nothing: Play waits for the Collect press, not for a timer.
        home.Advance(1f);
        Assert.False(home.PlayInteractable());
        home.Click("Collect Button");
        Assert.True(home.PlayInteractable());
        // Play is released at once by the press, whereas the panel is given 0.3 s to disappear.
        home.Advance(0.3f);
        Assert.False(home.Shown(panel));

        // The next opening is offered nothing: the server has recorded the grant.
        Reopen(home);
        // Four seconds go well past the request at 2 s. The refusal is logged as an error, leaves
        // the balances at 60 and 23, and gives Play back.
        home.Advance(4f);
        Assert.False(home.Shown(home.Find(StartingScene.SpecialEventsPanelName)));
        Assert.True(home.PlayInteractable());
        home.Game.Do(() => Assert.Equal((60, 23), (Prefs.GetInt("YellowEssences_INFINITE"), Prefs.GetInt("OrangeEssences_INFINITE"))));
        Assert.Contains("error: Special Events: PHP Error Response", home.ErrorLines());
    }

    [Fact]
    public void A_code_credits_once_and_a_second_use_is_refused()
    {
        const string code = "QEL-LAUNCH-2024-ABCDEFGH";
        server.Admin("add-code", code, "yellow", "100");
        using var home = Open(() => Prefs.SetInt("YellowEssences_INFINITE", 10));
        home.Click(StartingScene.CodeButtonName);
        var input = home.Game.Do(() => home.Find("Code Input").GetComponent<Qel.Engine.UI.InputField>()!);
        home.Game.Do(() => input.text = code);

        home.Click("Send Button");
        // The button is hidden as soon as it is pressed, so the same code cannot be sent twice
        // while the first request is under way.
        Assert.False(home.Shown(home.Find("Send Button")));
        home.Step(2);
        home.Game.Do(() => Assert.Equal(110, Prefs.GetInt("YellowEssences_INFINITE")));
        Assert.Equal("110", home.Plain("Yellow Balance"));
        Assert.Equal("You earned:\n100 yellow essences", home.Plain("Reward Message"));
        Assert.True(home.Shown(home.Find("Success Image")));

        // The button returns only after a while, so the second attempt has to wait for it. That
        // attempt must show the failure and leave the balance at 10 + 100 = 110.
        Assert.True(home.RunUntil(() => home.Find("Send Button").ActiveInHierarchy, 5f));
        home.Click("Send Button");
        home.Step(2);
        Assert.Equal("Invalid promotion\ncode", home.Plain("Reward Message"));
        Assert.True(home.Shown(home.Find("Fail Image")));
        home.Game.Do(() => Assert.Equal(110, Prefs.GetInt("YellowEssences_INFINITE")));
    }

    [Fact]
    public void A_banned_account_sees_its_reason_and_cannot_play()
    {
        // The tags in the reason must reach the ban text unchanged, like the news.
        const string reason = "Cheating <b>in galaxy 3</b>";
        server.Admin("ban", HomeGame.Name, reason);
        // An event too: its refused fetch gives the play button back, which must not undo the ban.
        server.Admin("set-event", "Launch Event", "50", "20", "1");
        using var home = Open();
        var panel = home.Find(StartingScene.BanPanelName);
        Assert.True(home.RunUntil(() => panel.ActiveInHierarchy, 1f));
        Assert.Equal("THIS ACCOUNT HAS BEEN BANNED.\n\n\nThe reason is:\n" + reason, home.Plain("Ban Text"));
        home.Game.Do(() => Assert.Equal(reason, Prefs.GetString("BannedInfinite")));

        // Long enough for the event request to be made and refused. The logged error proves that
        // the refusal really happened before the lock is checked again.
        home.Advance(4f);
        Assert.Contains("error: Special Events: Connection Error", home.ErrorLines());
        Assert.False(home.PlayInteractable());
        Assert.False(home.ButtonOf("Run Play Button").interactable);
        // Clicks the button component directly although it is not interactable. Still being in the
        // home scene 1.5 s later shows that the click started no run.
        home.Do(m => m.play!.Click());
        home.Advance(1.5f);
        Assert.Equal(StartingScene.SceneName, home.Game.ActiveScene);

        // Closed, the reason can be read again; the button stays locked.
        home.Click("Ban Close Button");
        Assert.False(home.Shown(panel));
        home.Click(StartingScene.BanReopenButtonName);
        Assert.True(home.Shown(panel));
        Assert.False(home.PlayInteractable());

        // Unbanned, the next opening clears the stored ban.
        server.Admin("unban", HomeGame.Name);
        Reopen(home);
        home.Advance(0.5f);
        Assert.False(home.Shown(home.Find(StartingScene.BanPanelName)));
        home.Game.Do(() => Assert.Equal("", Prefs.GetString("BannedInfinite")));
        Assert.True(home.PlayInteractable());
    }

    [Fact]
    public void An_outdated_build_sees_the_update_warning_and_a_current_one_does_not()
    {
        // Higher than the running build's version, so the home must warn. The warning leaves both
        // stored values at 0, so the build is not marked as confirmed.
        server.Admin("set-version", "99.0");
        using var home = Open();
        home.Step(2);
        Assert.True(home.Shown(home.Find(StartingScene.UpdateWarningName)));
        home.Game.Do(() => Assert.Equal((0, 0), (Prefs.GetInt("AppVersionInfiniteUpdated"), Prefs.GetInt("CheckAppVersionInfinteCount"))));

        // The server is given the build's own version, read from the game, so the test holds for
        // whatever version is built. A match stores 1, which delays the check at later openings.
        server.Admin("set-version", home.Game.Do(() => Application.Version));
        Reopen(home);
        home.Step(2);
        Assert.False(home.Shown(home.Find(StartingScene.UpdateWarningName)));
        home.Game.Do(() => Assert.Equal(1, Prefs.GetInt("AppVersionInfiniteUpdated")));

        // Confirmed before, a later opening asks 5 s in; an update released since shows the warning then.
        server.Admin("set-version", "99.0");
        Reopen(home);
        // 4.9 s and then 5.1 s enclose the delayed check. The unconfirmed openings above had their
        // answer within a few steps.
        home.Advance(4.9f);
        Assert.False(home.Shown(home.Find(StartingScene.UpdateWarningName)));
        home.Advance(0.2f);
        Assert.True(home.Shown(home.Find(StartingScene.UpdateWarningName)));
    }
}
