using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Run;
using Qel.Game.Tests.Support;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Score;

/// <summary>A run's new high score reaches the account on the real server, and another device that logs in gets it.</summary>
public sealed class HighscoreAcrossDevicesTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public HighscoreAcrossDevicesTests(LocalServer local) => this.local = local;

    [Fact]
    public void A_high_score_posted_at_the_end_of_a_run_is_in_the_save_another_device_pulls()
    {
        var name = "Nova" + Guid.NewGuid().ToString("N")[..6];
        const string password = "password1";
        using var transport = new WaitedTransport();
        using var tabletDir = new TempDataDir();

        // The phone: the account made and freed again, then a galaxy-1 run played signed in.
        using var phone = new RunGame(manager: ManagerKind.Galaxy1, settings: s =>
        {
            s.String("PlanetNameInfinite", name);
            Credentials.Set(InfinitePassword.Key, password);
            s.String("StagesPasscode", "0"); // no season fetched yet: the server's clock decides
            s.Int("Highscore_LV1_INFINITE", 120);
        });
        var http = GameHttp.Of(phone.Game.World);
        http.Transport = transport;
        http.BaseAddress = local.Server.BaseAddress;
        var register = phone.Do(() => http.Register(name, password, Application.Version));
        transport.WaitForReplies();
        Assert.Equal(RegisterReply.Created, InfiniteReplies.ReadRegister(register));
        // The phone never reaches the home again (no stats push), and its binding is freed.
        var logout = phone.Do(() => http.DeviceLogout(name, password, Application.Version));
        transport.WaitForReplies();
        Assert.True(InfiniteReplies.IsDeviceLogoutOk(logout));

        phone.Quiet();
        phone.Do(() => phone.Score().Score = 345);
        phone.DieAndOpenRecap();
        transport.WaitForReplies();
        var post = phone.Do(() => phone.Score().highscoreRequest);
        Assert.NotNull(post);
        Assert.True(post!.IsDone);
        Assert.Null(post.Error);
        Assert.Equal(345, phone.Int("Highscore_LV1_INFINITE"));

        // The tablet logs in to the same account and pulls the save.
        using var tablet = Device.OnServer(local.Server, tabletDir.Path);
        tablet.Submit(Parts.LogIn, name, password);
        tablet.Step(3);
        Assert.True(tablet.Game.ShowsText("Logged"));
        tablet.WaitForReload();
        Assert.Equal(345, tablet.IntSetting("Highscore_LV1_INFINITE"));
        Assert.Equal(1, tablet.IntSetting("Highscore_INFINITE_345"));
        Assert.Equal(0, tablet.IntSetting("Highscore_LV2_INFINITE"));
        Assert.Equal(0, tablet.IntSetting("Highscore_LV1BLUR_INFINITE"));
    }
}
