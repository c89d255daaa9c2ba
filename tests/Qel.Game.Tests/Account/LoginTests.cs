/*
 * Checks the log-in panel from the button press to the reloaded home, with server replies scripted
 * per endpoint. A test builds a Device with its replies, submits a name and password, then steps
 * or runs the game so the reply is handled. It then compares the text on screen, the settings
 * store, the stored password and the requests the fake recorded. Successful logins go on through a
 * save pull and a scene reload, and the stats push that may follow is part of what is tested.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.Tests.Support;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Account;

/// <summary>Logging in through the log-in panel, against the scripted fake.</summary>
public sealed class LoginTests
{
    /// <summary>
    /// The two replies with odd forms matter: "Login here" starts like a success but comes with
    /// status 503, and "Binded\n" ends in a newline. The first must count as a connection failure
    /// and the second must still be recognised.
    /// </summary>
    public static TheoryData<string, int, string, float> RefusedLogins => new()
    {
        // reply, status (0: no connection), the message's plain words, seconds the warning stays
        { "1", 200, "Check the internet connection", 3f },
        { "", 0, "Check the internet connection", 3f },
        { "Login here", 503, "Check the internet connection", 3f },
        { "Error", 200, "Invalid Name or Password", 3f },
        { "Binded\n", 200, "This account is logged on a device", 6f },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public void A_refused_login_shows_its_message_keeps_nothing_and_gives_the_button_back(string reply, int status, string words, float seconds)
    {
        using var device = Device.Scripted(t =>
        {
            // Status 0 is this table's own mark for no reply at all, so it becomes a network
            // failure instead of an answer with an empty body.
            if (status == 0) t.FailNetwork(Endpoints.Login);
            else t.Answer(Endpoints.Login, reply, status);
        });
        device.Submit(Parts.LogIn, "orbiter", "password1");
        var accept = device.Part(Parts.LogIn, Parts.Accept);
        var back = device.Part(Parts.LogIn, Parts.Back);
        var warning = device.Part(Parts.LogIn, Parts.Warning);

        device.Step(2);
        Assert.True(device.Game.ShowsText(words));
        Assert.False(device.Shown(accept));
        Assert.False(device.Shown(back));
        // Brackets the moment the warning goes. For a 3 s row it is checked at about 2.9 s, still
        // up, and at about 3.4 s, gone with both buttons back.
        device.Run(seconds - 0.1f);
        Assert.True(device.Shown(warning));
        device.Run(0.5f);
        Assert.False(device.Shown(warning));
        Assert.True(device.Shown(accept));
        Assert.True(device.Shown(back));
        // The "Binded" row shrinks this same text, so its size must be back to normal once the
        // warning closes, or the next message would appear small.
        Assert.Equal(StartingSceneMgr.LoginWarningFontSize, device.Game.Do(() => warning.Transform.GetChild(0).GameObject.GetComponent<Text>()!.fontSize));

        Assert.Equal("", device.Setting("PlanetNameInfinite"));
        Assert.Null(device.Password);
        // A refusal must stop before the save is pulled, since no account has been accepted.
        Assert.DoesNotContain(Endpoints.PullSave, device.Paths());
        Assert.Equal(Qel.Game.Scenes.StartingScene.SceneName, device.Game.ActiveScene);
    }

    [Fact]
    public void The_bound_elsewhere_message_is_shown_smaller()
    {
        // No trailing newline here, unlike the "Binded\n" row above: both forms must lead to the
        // same message.
        using var device = Device.Scripted(t => t.Answer(Endpoints.Login, "Binded"));
        device.Submit(Parts.LogIn, "orbiter", "password1");
        var text = device.Game.Do(() => device.Part(Parts.LogIn, Parts.Warning).Transform.GetChild(0).GameObject.GetComponent<Text>()!);
        Assert.Equal(StartingSceneMgr.BoundWarningFontSize, device.Game.Do(() => text.fontSize));
        Assert.Equal(StartingSceneMgr.BoundElsewhereMessage, device.Game.Do(() => text.text));
    }

    [Theory]
    [InlineData("Login", "")]
    [InlineData("Login pilot@example.org", "pilot@example.org")]
    public void A_login_stores_the_account_pulls_the_save_and_reloads_the_home(string reply, string email)
    {
        // The newline is added to both replies, so it must not end up in the stored email. The
        // pull hands over values by slot number, and the 321 in slot 1 is expected below as
        // YellowEssences_INFINITE.
        using var device = Device.Scripted(t => t
            .Answer(Endpoints.Login, reply + "\n")
            .Answer(Endpoints.PullSave, SaveReplies.Pull((1, "321"), (5, "400"), (13, "77.5")))
            .AnswerPushes());
        device.Submit(Parts.LogIn, "orbiter", "password1");
        device.Step(2);
        Assert.True(device.Game.ShowsText("Logged"));

        var login = device.Fake!.To(Endpoints.Login).Single();
        Assert.Equal(new[] { "Name", "Password", "AppVersion" }, login.FieldNames);
        // "orbiter" was typed. The first letter is raised before sending, and the same "Orbiter"
        // is used for the pull and kept in the settings.
        Assert.Equal("Orbiter", login["Name"]);
        Assert.Equal("password1", login["Password"]);
        Assert.Equal("Orbiter", device.Fake.To(Endpoints.PullSave).Single()["Name"]);

        Assert.Equal("Orbiter", device.Setting("PlanetNameInfinite"));
        Assert.Equal("password1", device.Password);
        Assert.Equal(email, device.Setting("EmailAssociatedINFINITE"));
        Assert.Equal(321, device.IntSetting("YellowEssences_INFINITE"));
        Assert.Equal(1, device.IntSetting("Highscore_INFINITE_345"));
        Assert.Equal(0, device.IntSetting("ServerSyncError"));
        Assert.Equal(0, device.IntSetting("TUTORIAL_START_INFINITE"));
        Assert.Equal(1, device.IntSetting("FIRST_LOGIN_INFINITE"));
        Assert.Equal(3, device.IntSetting("RememberLogOut"));

        device.WaitForReload();
        // Either state passes: the reloaded home may hold no log-in panel, or a reference to one
        // already destroyed.
        Assert.True(device.Game.Do(() => device.Home.LogInPanel == null || device.Home.LogInPanel.IsDestroyed));
        // The email notice depends on the stored address: it shows for the plain "Login" reply and
        // stays hidden when the reply carried an address.
        Assert.Equal(email.Length == 0, device.Shown(device.Game.Do(() => device.Home.emailNotification1!)));
        // The reloaded home pushes the pulled values back, not defaults.
        Assert.True(device.RunUntil(() => device.Fake.To(Endpoints.PushStats).Count > 0, 3f));
        Assert.Equal("321", device.Fake.To(Endpoints.PushStats).Single()["YellowEssences"]);
    }

    [Fact]
    public void A_login_whose_pull_fails_stays_signed_in_writes_nothing_and_pushes_nothing()
    {
        // One value fewer than the save layout holds, so the pull must be rejected whole. The
        // fives differ from the 9 seeded below, so even a partly applied pull would show up.
        var shortPull = string.Join(",", Enumerable.Repeat("5", SaveLayout.Count - 1));
        using var device = Device.Scripted(
            t => t.Answer(Endpoints.Login, "Login").Answer(Endpoints.PullSave, shortPull).AnswerPushes(),
            () => Prefs.SetInt("YellowEssences_INFINITE", 9));
        device.Submit(Parts.LogIn, "orbiter", "password1");
        device.Step(2);

        Assert.True(device.Game.ShowsText(StartingSceneMgr.SyncErrorMessage));
        Assert.Equal(1, device.IntSetting("ServerSyncError"));
        Assert.Equal(9, device.IntSetting("YellowEssences_INFINITE"));
        // The login itself succeeded, so the account name stays although its save did not arrive.
        Assert.Equal("Orbiter", device.Setting("PlanetNameInfinite"));
        Assert.False(device.Game.Do(() => device.Home.Achies!.connectionError));

        // The reloaded home pulls again before anything else, and pushes nothing while the pull fails.
        device.WaitForReload();
        device.Run(6f);
        // One pull comes from the login and at least one more from the reloaded home, hence two or
        // more.
        Assert.True(device.Fake!.To(Endpoints.PullSave).Count >= 2);
        Assert.Empty(device.Fake.To(Endpoints.PushStats));
        Assert.Equal(9, device.IntSetting("YellowEssences_INFINITE"));
    }

    [Fact]
    public void One_press_sends_one_login_even_when_the_inputs_change_while_it_is_out()
    {
        using var device = Device.Scripted(t => t.Answer(Endpoints.Login, "Error"));
        // Holding the replies keeps the login in flight while the name is edited. Without it the
        // answer could arrive first and the test would prove nothing.
        device.Fake!.Hold = true;
        device.Submit(Parts.LogIn, "orbiter", "password1");
        var name = device.Input(Parts.LogIn, Parts.NameInput);
        device.Type(name, "s");
        // Editing an input must not bring the accept button back while a login is out, or a second
        // press could send another.
        Assert.False(device.Shown(device.Part(Parts.LogIn, Parts.Accept)));
        device.Fake.ReleaseAll();
        // Longer than the 3 s the "Error" warning stays, so the button has returned by the last
        // check.
        device.Run(4f);
        Assert.Single(device.Fake.To(Endpoints.Login));
        Assert.True(device.Shown(device.Part(Parts.LogIn, Parts.Accept)));
    }
}
