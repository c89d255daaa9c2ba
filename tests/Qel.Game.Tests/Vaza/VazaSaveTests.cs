using Qel.Engine;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Support;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Vaza;

/// <summary>Vaza's progress in the account's server save, against a real game server in the test process.</summary>
public sealed class VazaSaveTests : IClassFixture<LocalServer>
{
    private readonly LocalServer local;

    public VazaSaveTests(LocalServer local) => this.local = local;

    /// <summary>What the save carries of Vaza: the step, the five counters, the artifact, the riddles and the bought items.</summary>
    private static readonly (string Key, int Value)[] Progress =
    {
        (VazaQuestMgr.StepKey, 5), (VazaQuestMgr.LittleKey, 31), (VazaQuestMgr.MediumKey, 12), (VazaQuestMgr.BigKey, 7),
        (VazaQuestMgr.IurisKey, 40), (VazaQuestMgr.NucleusKey, 9), (VazaQuestMgr.ArtifactKey, 1), (VazaIndovinelli.SolvedKey, 4),
        ("EntropyEssence_INFINITE", 3), ("CoreOfTheAncient_INFINITE", 1),
    };

    [Fact]
    public void Vaza_progress_survives_a_logout_and_a_login()
    {
        using var dir = new TempDataDir();
        var name = "Vaza" + Guid.NewGuid().ToString("N")[..6];
        using var phone = Device.OnServer(local.Server, dir.Path);
        phone.Submit(Parts.Create, name, "password1");
        phone.WaitForReload();

        phone.Game.Do(() =>
        {
            foreach (var (k, v) in Progress) Prefs.SetInt(k, v);
            phone.Home.ResetTutorials(); // reopens the home, which pushes the save
        });
        phone.WaitForReload();
        Assert.True(phone.RunUntil(() => phone.Home.Achies!.lastConnectionToServerIsOk, 3f));

        phone.OpenLogoutPanel();
        phone.Run(0.4f);
        phone.Tap(phone.LogoutPart(Parts.LogoutButton));
        Assert.True(phone.RunUntil(() => Prefs.GetString("PlanetNameInfinite").Length == 0, 5f), "the logout did not go through");
        phone.WaitForReload();
        Assert.All(Progress.Take(8), p => Assert.Equal(0, phone.IntSetting(p.Key)));

        phone.Submit(Parts.LogIn, name, "password1");
        phone.Step(3);
        Assert.True(phone.Game.ShowsText("Logged"));
        phone.WaitForReload();
        Assert.Equal(Progress, Progress.Select(p => (p.Key, phone.IntSetting(p.Key))));
    }
}
