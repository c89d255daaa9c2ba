/*
 * Runs devices against one in-process game server, so the replies come from real server logic and
 * not from a script. The main test plays a phone and a tablet sharing one account: progress is
 * pushed from one, the other is refused while the first is signed in, and each logout lets the
 * other in. The second test covers a taken name and a wrong password. Since the server is shared
 * by the class, each test registers a name of its own.
 */
using Qel.Engine;
using Qel.Game.Tests.Support;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Account;

/// <summary>The account and the server save against a real game server running in the test process.</summary>
public sealed class RealServerTests : IClassFixture<LocalServer>
{
    /// <summary>
    /// Created once by the class fixture and used by both tests, so accounts made in one are still
    /// there for the other.
    /// </summary>
    private readonly LocalServer local;

    public RealServerTests(LocalServer local) => this.local = local;

    /// <summary>
    /// Waits up to 5 s for the stored name to empty, the sign that the logout was accepted, and
    /// then for the home to reload. The device must be signed in.
    /// </summary>
    private static void LogOut(Device device)
    {
        device.OpenLogoutPanel();
        device.Run(0.4f);
        device.Tap(device.LogoutPart(Parts.LogoutButton));
        Assert.True(device.RunUntil(() => Prefs.GetString("PlanetNameInfinite").Length == 0, 5f), "the logout did not go through");
        device.WaitForReload();
    }

    /// <summary>
    /// Only submits and steps. It does not check the outcome, because the tests use it for refused
    /// logins too.
    /// </summary>
    private static void LogIn(Device device, string name, string password)
    {
        device.Submit(Parts.LogIn, name, password);
        device.Step(3);
    }

    [Fact]
    public void An_account_moves_between_devices_with_its_progress_one_device_at_a_time()
    {
        using var phoneDir = new TempDataDir();
        using var tabletDir = new TempDataDir();
        // Six characters of a fresh GUID keep the name from clashing with other accounts on the
        // shared server.
        var name = "Nova" + Guid.NewGuid().ToString("N")[..6];

        using var phone = Device.OnServer(local.Server, phoneDir.Path);
        phone.Submit(Parts.Create, name, "password1");
        phone.WaitForReload();
        Assert.Equal(Capitalised(name), phone.Setting("PlanetNameInfinite"));

        // A run's results, then the next opening of the home pushes them.
        phone.Game.Do(() =>
        {
            Prefs.SetInt("YellowEssences_INFINITE", 77);
            Prefs.SetInt("Highscore_LV1_INFINITE", 612);
            Prefs.SetInt("VazaQuestline_Infinite", 3);
            phone.Home.ResetTutorials();
        });
        phone.WaitForReload();
        // The push must be confirmed before going on, since the tablet later expects exactly these
        // values from the server.
        Assert.True(phone.RunUntil(() => phone.Home.Achies!.lastConnectionToServerIsOk, 3f));

        using var tablet = Device.OnServer(local.Server, tabletDir.Path);
        LogIn(tablet, name, "password1");
        Assert.True(tablet.Game.ShowsText("This account is logged on a device"));
        Assert.Equal("", tablet.Setting("PlanetNameInfinite"));

        LogOut(phone);
        Assert.Equal(0, phone.IntSetting("YellowEssences_INFINITE"));

        // The bound-elsewhere warning stays 6 s, longer than the usual 3, so a shorter wait would
        // find no button to tap.
        tablet.Run(6.5f); // the warning is gone and the accept button back
        // Taps accept without typing again, so the name and password must have survived the
        // refusal.
        tablet.Tap(tablet.Part(Parts.LogIn, Parts.Accept));
        tablet.Step(3);
        Assert.True(tablet.Game.ShowsText("Logged"));
        tablet.WaitForReload();
        Assert.Equal(77, tablet.IntSetting("YellowEssences_INFINITE"));
        Assert.Equal(612, tablet.IntSetting("Highscore_LV1_INFINITE"));
        Assert.Equal(1, tablet.IntSetting("Highscore_INFINITE_550"));
        Assert.Equal(3, tablet.IntSetting("VazaQuestline_Infinite"));
        Assert.Equal(0, tablet.IntSetting("ServerSyncError"));

        // Now the phone is the one turned away, until the tablet logs out.
        LogIn(phone, name, "password1");
        Assert.True(phone.Game.ShowsText("This account is logged on a device"));
        LogOut(tablet);
        phone.Run(6.5f);
        phone.Tap(phone.Part(Parts.LogIn, Parts.Accept));
        phone.Step(3);
        Assert.True(phone.Game.ShowsText("Logged"));
        phone.WaitForReload();
        // The phone's logout had reset this to 0, so the 77 can only have come back from the
        // server.
        Assert.Equal(77, phone.IntSetting("YellowEssences_INFINITE"));
    }

    [Fact]
    public void A_wrong_password_is_a_bad_login_and_a_taken_name_is_refused()
    {
        using var first = Device.OnServer(local.Server);
        var name = "Comet" + Guid.NewGuid().ToString("N")[..6];
        first.Submit(Parts.Create, name, "password1");
        first.Step(3);
        Assert.True(first.Game.ShowsText("Account"));

        using var second = Device.OnServer(local.Server);
        second.Submit(Parts.Create, name, "password2");
        second.Step(3);
        Assert.True(second.Game.ShowsText("This Name already exist"));
        // Lets the refusal's warning run out, so that the Back button can be tapped.
        second.Run(4f);
        second.Tap(second.Part(Parts.Create, Parts.Back));
        LogIn(second, name, "password2");
        // The account is still signed in on the first device, yet the wrong password must be what
        // is reported, not the bound-elsewhere message.
        Assert.True(second.Game.ShowsText("Invalid Name or Password"));
        Assert.Null(second.Password);
    }

    /// <summary>
    /// Mirrors the name change the game makes, for example "nova" to "Nova". It needs at least one
    /// character, as an empty string has no s[0].
    /// </summary>
    private static string Capitalised(string s) => char.ToUpperInvariant(s[0]) + s[1..];
}
