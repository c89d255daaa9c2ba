/*
 * Follows a logout from the button press to the signed-out home, using scripted server replies.
 * The tests seed a signed-in device, let the home's opening push finish, press logout, and then
 * compare the requests sent with what is left in the settings and credentials. The order under
 * test is push, device logout, local reset. A failure in either of the first two must leave the
 * local data whole. A pending pull is the exception, where the push is skipped but the device is
 * still freed.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Account;

/// <summary>The logout: the push chain and the device logout must both go through before anything local is cleared.</summary>
public sealed class LogoutTests
{
    /// <summary>
    /// Runs as the device's setup, on top of the signed-in save. It mixes values the logout must
    /// clear, such as the email, items and planet entry, with flags it must keep. Most are set away
    /// from zero so that a reset is visible.
    /// </summary>
    private static void SignedInWithKeptFlags()
    {
        Saves.SignedIn();
        Prefs.SetString("EmailAssociatedINFINITE", "pilot@example.org");
        Prefs.SetInt("WastyPoints_INFINITE", 3);
        Prefs.SetInt("TUTORIAL_START_INFINITE", 0);
        Prefs.SetInt("FIRST_LOGIN_INFINITE", 1);
        Prefs.SetInt("PlanetInfo_Tutorial", 1);
        Prefs.SetString("BannedInfinite", "no");
        foreach (var item in ApplyItemsMgr.Items) { Prefs.SetInt(item.CountKey, 4); Prefs.SetInt(item.AppliedKey, 1); }
        Prefs.SetFloat(ShopMgr.Planets[0].Key, 1f);
    }

    /// <summary>
    /// Opens the panel and lets 0.4 s of game time pass before the tap. It returns right after the
    /// tap, so callers must step or run the game themselves to carry the logout forward.
    /// </summary>
    private static void PressLogout(Device device)
    {
        device.OpenLogoutPanel();
        device.Run(0.4f);
        device.Tap(device.LogoutPart(Parts.LogoutButton));
    }

    /// <summary>
    /// The name, password, 55 and 400 come from the signed-in save, and the email from the setup
    /// above. Call it only on a device seeded that way.
    /// </summary>
    private static void AssertNothingCleared(Device device)
    {
        Assert.Equal("Planetx", device.Setting("PlanetNameInfinite"));
        Assert.Equal("password1", device.Password);
        Assert.Equal("pilot@example.org", device.Setting("EmailAssociatedINFINITE"));
        Assert.Equal(55, device.IntSetting("YellowEssences_INFINITE"));
        Assert.Equal(400, device.IntSetting("Highscore_LV2_INFINITE"));
        // Not emptied: still the kind the home stored when it opened (it starts from its first kind each time).
        Assert.Equal(PlanetKinds.EyeOfGroll.Name, device.Setting("TipoPianetaInfinite"));
    }

    [Fact]
    public void A_logout_pushes_everything_frees_the_device_then_resets_the_local_progress()
    {
        using var device = Device.Scripted(t => t.AnswerPushes().Answer(Endpoints.DeviceLogout, "OK\n"), SignedInWithKeptFlags);
        device.Run(1f); // the home's own push is over
        // Counted after the home's own push, so that skipping this many paths leaves just the
        // requests made by the logout.
        var before = device.Paths().Count;
        PressLogout(device);
        Assert.False(device.Shown(device.LogoutPart(Parts.LogoutBack)));
        device.Step(12);

        // Compares the whole sequence, so a missing, repeated or reordered push fails, as does a
        // device logout sent before the pushes end.
        Assert.Equal(Saves.PushPaths.Append(Endpoints.DeviceLogout), device.Paths().Skip(before));
        // The home's opening push may have posted scores too, so only the last six, those of this
        // logout, are looked at.
        var scores = device.Fake!.To(Endpoints.PostScore).TakeLast(6).ToList();
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, scores.Select(s => s["LevelName"]));
        // Index 2 is the third post, for level "3".
        Assert.Equal("120", scores[2]["Score"]);
        Assert.All(scores, s => Assert.Equal("S-2024-10", s["StagesPassCode"]));
        Assert.True(device.Game.ShowsText(StartingSceneMgr.SavedMessage));

        // Read before the reload, because a newly opened home stores a planet kind again and the
        // empty kind checked below would be lost.
        Assert.Equal("", device.Setting("PlanetNameInfinite"));
        Assert.Null(device.Password);
        Assert.Equal("", device.Setting("EmailAssociatedINFINITE"));
        Assert.Equal("", device.Setting("TipoPianetaInfinite"));
        Assert.Equal(0, device.IntSetting("YellowEssences_INFINITE"));
        Assert.Equal(0, device.IntSetting("Highscore_LV2_INFINITE"));
        // The reset writes starting values and not plain zeros: this count begins at 10.
        Assert.Equal(10, device.IntSetting("EyeOfGrollPoints_INFINITE"));
        Assert.Equal(0, device.IntSetting("ServerSyncError"));
        // Bought items and recruits do not pass to the next account on this device.
        Assert.All(ApplyItemsMgr.Items, item => Assert.Equal((0, 0), (device.IntSetting(item.CountKey), device.IntSetting(item.AppliedKey))));
        Assert.Equal(0f, device.Game.Do(() => Prefs.GetFloat(ShopMgr.Planets[0].Key)));
        // What the logout keeps.
        Assert.Equal(3, device.IntSetting("WastyPoints_INFINITE"));
        Assert.Equal(0, device.IntSetting("TUTORIAL_START_INFINITE"));
        Assert.Equal(1, device.IntSetting("FIRST_LOGIN_INFINITE"));
        Assert.Equal(1, device.IntSetting("PlanetInfo_Tutorial"));
        Assert.Equal("no", device.Setting("BannedInfinite"));

        device.WaitForReload();
        Assert.True(device.Shown(device.Game.Do(() => device.Home.LogInPanel!)));
    }

    /// <summary>
    /// Each script answers the whole push and then replaces one answer, so a later answer must win
    /// over an earlier one for the same endpoint. AnswerOnce spoils a single season score, which
    /// must be enough to stop the chain. The last row shows that the text "OK" does not count when
    /// the status is 500.
    /// </summary>
    public static TheoryData<string, Action<ScriptedHttpTransport>, bool> FailingSteps => new()
    {
        // which step fails, how, whether the device logout is still asked for
        { "stats push refused", t => t.AnswerPushes().Answer(Endpoints.PushStats, "Error", 403).Answer(Endpoints.DeviceLogout, "OK"), false },
        { "quest push unreachable", t => t.AnswerPushes().FailNetwork(Endpoints.PushQuestLine).Answer(Endpoints.DeviceLogout, "OK"), false },
        { "a season score refused", t => t.AnswerPushes().AnswerOnce(Endpoints.PostScore, "Error", 400).Answer(Endpoints.DeviceLogout, "OK"), false },
        { "device logout without OK", t => t.AnswerPushes().Answer(Endpoints.DeviceLogout, "Nope"), true },
        { "device logout unreachable", t => t.AnswerPushes().FailNetwork(Endpoints.DeviceLogout), true },
        { "device logout OK with an error status", t => t.AnswerPushes().Answer(Endpoints.DeviceLogout, "OK", 500), true },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void A_failed_step_keeps_everything_and_gives_the_buttons_back_after_3_s(string step, Action<ScriptedHttpTransport> script, bool logoutSent)
    {
        // The name only labels the case in the test results.
        _ = step;
        // The failing script is held back until the home's opening push has run. Applied here, its
        // one-time score refusal could be used up by that push instead of by the logout.
        using var device = Device.Scripted(t => { t.Answer(Endpoints.PushStats, "Done"); }, SignedInWithKeptFlags);
        device.Run(1f);
        var fake = device.Fake!;
        script(fake);
        PressLogout(device);
        device.Step(12);

        // A failed push must stop the chain before the device is freed. When the device logout
        // itself fails, the request has of course been sent.
        Assert.Equal(logoutSent, device.Fake!.To(Endpoints.DeviceLogout).Count > 0);
        Assert.True(device.Game.ShowsText(StartingSceneMgr.SaveFailedMessage));
        AssertNothingCleared(device);
        var button = device.Game.Do(() => device.LogoutPart(Parts.LogoutButton).GetComponent<Button>()!);
        // The button stays locked while the failure message is up, so a second logout cannot start
        // on top of the first.
        Assert.False(device.Game.Do(() => button.interactable));

        device.Run(3f);
        Assert.True(device.Game.ShowsText(StartingSceneMgr.LogoutNotice));
        Assert.True(device.Shown(device.LogoutPart(Parts.LogoutBack)));
        Assert.True(device.Game.Do(() => button.interactable));
        // Another 3 s shows that no late reload or clearing follows the failure.
        device.Run(3f);
        Assert.Equal(Qel.Game.Scenes.StartingScene.SceneName, device.Game.ActiveScene);
        AssertNothingCleared(device);
    }

    [Fact]
    public void A_slow_server_is_waited_for_and_nothing_is_cleared_before_it_answers()
    {
        using var device = Device.Scripted(t => t.AnswerPushes().Answer(Endpoints.DeviceLogout, "OK"), SignedInWithKeptFlags);
        device.Run(1f);
        // Set only after the first second, so the home's own push is answered normally and the
        // logout's requests are the ones held.
        device.Fake!.Hold = true;
        PressLogout(device);
        device.Run(5f);
        AssertNothingCleared(device);
        Assert.Empty(device.Fake.To(Endpoints.DeviceLogout));

        // Replies come in one by one; the device logout is asked for only once the whole push is in.
        while (device.Fake.To(Endpoints.DeviceLogout).Count == 0)
        {
            // Must find a reply to release. If the chain had stalled with nothing waiting, this
            // fails the test instead of letting the loop run forever.
            Assert.True(device.Fake.ReleaseNext());
            // Gives the game time to handle the reply and send the next request of the chain.
            device.Run(2f);
        }
        // The device logout has been asked for but its reply is still held, so the local data must
        // be untouched even now.
        AssertNothingCleared(device);
        device.Fake.ReleaseAll();
        device.Step(2);
        Assert.Equal("", device.Setting("PlanetNameInfinite"));
    }

    [Fact]
    public void With_a_pull_pending_the_logout_pushes_nothing_and_still_frees_the_device()
    {
        using var device = Device.Scripted(t => t.AnswerPushes().Answer(Endpoints.DeviceLogout, "OK"), SignedInWithKeptFlags);
        device.Run(1f);
        // The home may already have pushed when it opened, so the check below is for no increase
        // and not for zero.
        var pushes = device.Fake!.To(Endpoints.PushStats).Count;
        // The local values are not the account's while a pull is pending: pushing them would overwrite the server's.
        device.Game.Do(() => Prefs.SetInt("ServerSyncError", 1));
        PressLogout(device);
        device.Step(4);
        Assert.Equal(pushes, device.Fake.To(Endpoints.PushStats).Count);
        Assert.Single(device.Fake.To(Endpoints.DeviceLogout));
        Assert.Equal("", device.Setting("PlanetNameInfinite"));
        // A signed-out home has nothing to pull again.
        Assert.Equal(0, device.IntSetting("ServerSyncError"));
    }
}
