/*
 * Opens the home against a scripted server and checks which requests go out and which stored
 * values survive. Each test hands Device.Scripted the server's replies and an action that prepares
 * the store, lets game time run, then reads the recorded requests from Fake and the settings
 * through Prefs inside Game.Do. A save whose pull is still pending must not be pushed, and a
 * failed request must leave the store as it was.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Game.Tests.Support;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Account;

/// <summary>The server save of the home: the push when the home opens, the pull, and a server that is down.</summary>
public sealed class ServerSaveTests
{
    [Fact]
    public void The_home_pushes_the_stored_values_2_s_after_it_opens()
    {
        // The paths are still empty when the device is handed over, so it is the 0.2 s run after
        // it that brings the push out.
        using var device = Device.Scripted(t => t.AnswerPushes(), () => Saves.SignedIn());
        Assert.Empty(device.Paths());
        device.Run(0.2f);
        Assert.Equal(Saves.PushPaths, device.Paths());

        // Single also fails the test when the stats are pushed twice.
        var stats = device.Fake!.To(Endpoints.PushStats).Single();
        Assert.Equal(SaveLayout.StatsPushOrder, stats.FieldNames);
        Assert.Equal(("Planetx", "password1", "55", "400"), (stats["Name"], stats["Password"], stats["YellowEssences"], stats["HighscoreLV2"]));
        // Read when sent (the home's achievements may have added experience by then).
        Assert.Equal(WebForm.FloatText(device.Game.Do(() => Prefs.GetFloat("TOTEXP_INFINITE"))), stats["TotExpInfinite"]);
        Assert.Equal(SaveLayout.QuestPushOrder, device.Fake.To(Endpoints.PushQuestLine).Single().FieldNames);
        var scores = device.Fake.To(Endpoints.PostScore);
        // Six separate posts are expected in sending order: a missing or extra post, or the 120 in
        // another place, fails the comparison.
        Assert.Equal(new[] { "0", "0", "120", "0", "0", "0" }, scores.Select(s => s["Score"]));
        Assert.True(device.Game.Do(() => device.Home.Achies!.lastConnectionToServerIsOk));
    }

    public static TheoryData<string, Action> NoPush => new()
    {
        { "a pull is pending", () => { Saves.SignedIn(); Prefs.SetInt("ServerSyncError", 1); } },
        { "nobody is signed in", () => Prefs.SetInt("PREFS_DEFAULT_1", 1) },
    };

    [Theory]
    [MemberData(nameof(NoPush))]
    public void The_home_pushes_nothing_when(string why, Action prepare)
    {
        _ = why;
        // The pull is answered with 503, so the pending pull of the first case cannot succeed and
        // clear the way for a push.
        using var device = Device.Scripted(t => t.AnswerPushes().Answer(Endpoints.PullSave, "down", 503), prepare);
        device.Run(5f);
        Assert.Empty(device.Fake!.To(Endpoints.PushStats));
        Assert.Empty(device.Fake.To(Endpoints.PostScore));
    }

    [Fact]
    public void A_game_closed_while_the_login_pull_is_out_pulls_again_before_it_pushes()
    {
        using var dir = new Support.TempDataDir();
        // Both sessions use the same directory; the inner using ends the first before the second
        // opens its store.
        using (var first = Device.Scripted(t => t.Answer(Endpoints.Login, "Login").Answer(Endpoints.PullSave, SaveReplies.Pull((1, "900"))),
                   () => Prefs.SetInt("YellowEssences_INFINITE", 4), dir.Path))
        {
            // With Hold set, replies wait for ReleaseNext, which lets the test stop exactly
            // between the login reply and the pull reply.
            first.Fake!.Hold = true;
            first.Submit(Parts.LogIn, "orbiter", "password1");
            Assert.True(first.Fake.ReleaseNext()); // the login reply; the pull stays out
            first.Step(2);
            Assert.Single(first.Fake.To(Endpoints.PullSave));
        }

        // The next start finds the account signed in with its save not pulled: the local values are not its own.
        using var second = Device.Scripted(t => t.AnswerPushes().Answer(Endpoints.PullSave, "busy", 503), dataDirectory: dir.Path);
        second.Run(5f);
        // The number of attempts is left open, since a pull refused with 503 may be tried again
        // within the 5 s.
        Assert.NotEmpty(second.Fake!.To(Endpoints.PullSave));
        Assert.Empty(second.Fake.To(Endpoints.PushStats));
        Assert.Equal(4, second.IntSetting("YellowEssences_INFINITE"));
    }

    [Fact]
    public void With_the_server_down_nothing_stored_is_lost()
    {
        // No endpoint has a reply of its own here, so every request falls to Unscripted and fails
        // at the network level.
        using var device = Device.Scripted(t => t.Unscripted = HttpReply.Network("connection refused"), () =>
        {
            Saves.SignedIn();
            Prefs.SetString("EmailAssociatedINFINITE", "pilot@example.org");
        });
        // The type a key was stored with is not known here, so each key is read as a whole number,
        // a float and a string; a changed value shows in at least one of them.
        var before = device.Game.Do(() => device.Game.World.Settings.Keys.ToDictionary(k => k, k => (Prefs.GetInt(k), Prefs.GetFloat(k), Prefs.GetString(k))));
        device.Run(3f); // the home's push fails
        Assert.False(device.Game.Do(() => device.Home.Achies!.lastConnectionToServerIsOk));

        device.OpenLogoutPanel();
        device.Run(0.4f);
        device.Tap(device.LogoutPart(Parts.LogoutButton));
        device.Run(4f);
        device.Game.Do(() => device.Home.Achies!.StartCoroutine("Get_AchiesFromServer_Coroutine"));
        device.Step(2);
        Assert.True(device.Game.Do(() => device.Home.Achies!.connectionError));

        // Only the keys of the first snapshot are read again: a lost or altered value fails, a key
        // added meanwhile does not.
        var after = device.Game.Do(() => before.Keys.ToDictionary(k => k, k => (Prefs.GetInt(k), Prefs.GetFloat(k), Prefs.GetString(k))));
        Assert.Equal(before, after);
        Assert.Equal("password1", device.Password);
    }
}
