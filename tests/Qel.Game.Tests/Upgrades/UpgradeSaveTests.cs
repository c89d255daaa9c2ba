/*
 * Plays one account through buying, logging out and logging back in, and checks that the purchases
 * come back from the server. The single test fixes each dice roll through Rolls, buys upgrades on
 * several screens, and waits until UpgradeRecordSync reports that the record is in step before it
 * logs out. It then expects the defaults, logs in again and compares the same values with those
 * recorded earlier. Prefs is the state shared by all these steps: the game code writes it, and the
 * local functions Yangs, Saved and Mass read it back. Scene components are looked up again after a
 * reload.
 */
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.Scenes;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Support;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Upgrades;

/// <summary>What the upgrades change, bought in the game, pushed to our server and pulled back after a logout and login.</summary>
public sealed class UpgradeSaveTests : IClassFixture<LocalServer>
{
    /// <summary>
    /// xUnit builds one LocalServer for the class and hands it to the constructor, so tests added
    /// here would share that server and need account names of their own.
    /// </summary>
    private readonly LocalServer local;

    public UpgradeSaveTests(LocalServer local) => this.local = local;

    /// <summary>
    /// Walks the roots of the active scene and takes the first object of that name under each. If
    /// that object has no T, the search moves on to the next root, not to a second object of the
    /// same name under the same root. A miss throws, so callers need no null check.
    /// </summary>
    private static T Find<T>(Device d, string name) where T : Component => d.Game.Do(() =>
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (Under(root.Transform, name)?.GameObject.GetComponent<T>() is { } c) return c;
        throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on '{name}'");
    });

    /// <summary>
    /// Depth-first search that tests the object itself before its children, so a parent wins over a
    /// descendant with the same name. Null means that the whole subtree has no match.
    /// </summary>
    private static Transform? Under(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
            if (Under(c, name) is { } found) return found;
        return null;
    }

    [Fact]
    public void Mass_points_evolutions_essences_recruits_and_Yangs_survive_a_logout_and_login()
    {
        using var dir = new TempDataDir();
        // Six hex digits of a new Guid keep the account name from clashing with one already on the
        // shared server.
        var name = "Mass" + Guid.NewGuid().ToString("N")[..6];
        // Declared after the directory so that it is disposed first: using variables are released
        // in reverse order, and the device keeps its data in that directory.
        using var phone = Device.OnServer(local.Server, dir.Path);
        phone.Submit(Parts.Create, name, "password1");
        phone.WaitForReload();

        phone.Game.Do(() => { Prefs.SetInt("YellowEssences_INFINITE", 5000); Prefs.SetInt("OrangeEssences_INFINITE", 2000); });
        var info = Find<infoPlanetStartScene>(phone, StartingScene.PlanetControllerName);
        phone.Game.Do(() =>
        {
            info.currSkin = "Eye of Groll";
            // Ten upgrades bring Eye of Groll from 10 points to 0 ahead of the evolution. Each
            // call gets its own With, because reseeding fixes only the first roll that follows.
            for (var n = 0; n < 10; n++) Rolls.With(99, info.UpgradePlanet);
            Rolls.With(99, () => info.UpgradeEvolution(3, 328, 94));
            info.currSkin = "Empty Void";
            // Two upgrades take Empty Void from 10 points to 8, the third value in expected.
            Rolls.With(99, info.UpgradePlanet);
            Rolls.With(99, info.UpgradePlanet);
            Prefs.SetFloat("WastyConvincimento_INFINITE", 0.95f);
        });
        // Three mass points bought from Vaza for Eye of Groll, one for Corrupted Earth.
        phone.Game.Do(() =>
        {
            var screen = new GameObject("Test Vaza Screen", phone.Home.transform.Parent).Transform;
            var mass = StartingScene.BuildMassPanel(screen, null, null, null);
            // The mass upgrade goes to the planet kind stored under this key, so the key is set
            // before the calls: three land on Groll_Mass and, after the switch, one on
            // CorrEarth_Mass.
            Prefs.SetString("TipoPianetaInfinite", "Eye of Groll");
            for (var n = 0; n < 3; n++) Rolls.With(99, mass.UpgradeMassPlanet);
            Prefs.SetString("TipoPianetaInfinite", "Corrupted Earth");
            Rolls.With(99, mass.UpgradeMassPlanet);
        });
        var mogar = phone.Game.Do(() => StartingScene.OpenMogarScreen(phone.Home.transform.Parent!).GetComponent<ShopMgr>()!);
        phone.Run(0.2f);
        phone.Game.Do(() => { mogar.ShowBuyPlanetPanel("Wasty"); Rolls.With(99, mogar.BuyPlanet); });
        // Three Cores of the Ancient, Yang bought from Vaza, one of them applied to the next upgrade.
        var vaza = phone.Game.Do(() => StartingScene.OpenVazaScreen(phone.Home.transform.Parent!).GetComponent<VazaShopMgr>()!);
        var apply = Find<ApplyItemsMgr>(phone, "Apply Area");
        phone.Game.Do(() =>
        {
            vaza.ItemSelected(ApplyItemsMgr.CoreOfTheAncientYangId, "Core Of The Ancient, Yang", "", VazaShopObjectRarity.Epic, 60, 5);
            for (var n = 0; n < 3; n++) vaza.BuyItem();
            apply.EnableApplyItemsQuestion(ApplyItemsMgr.CoreOfTheAncientYangId, "Core Of The Ancient, Yang");
            apply.ApplyItem();
        });
        (int, int) Yangs(Device d) => d.Game.Do(() => (Prefs.GetInt("CoreOfTheAncientYang_INFINITE"), Prefs.GetInt("CoreOfTheAncientYang_APPLIED_INFINITE")));
        // Three were bought and one was moved to the applied count, which leaves 2 in stock and 1
        // applied.
        Assert.Equal((2, 1), Yangs(phone));

        // The sums come to 1767 yellow and 304 orange, leaving 3233 and 1696. The 328 and 94 are
        // the evolution's arguments, and 3 * 60 and 3 * 5 are the three Yangs at the prices given
        // to ItemSelected. A purchase added above needs its cost added here.
        var spentYellow = 18 + 28 + 41 + 60 + 82 + 105 + 122 + 159 + 185 + 256 + 328 + 15 + 22 + 50 + 22 + 33 + 39 + 22 + 3 * 60;
        var spentOrange = 0 + 12 + 21 + 33 + 40 + 64 + 94 + 5 + 17 + 3 + 3 * 5;
        var expected = (0, 3, 8, 5000 - spentYellow, 2000 - spentOrange);
        (int, int, int, int, int) Saved(Device d) => d.Game.Do(() => (Prefs.GetInt("EyeOfGrollPoints_INFINITE"), Prefs.GetInt("EyeOfGrollEvolution_INFINITE"),
            Prefs.GetInt("EmptyVoidPoints_INFINITE"), Prefs.GetInt("YellowEssences_INFINITE"), Prefs.GetInt("OrangeEssences_INFINITE")));
        Assert.Equal(expected, Saved(phone));
        (int, int) Mass(Device d) => d.Game.Do(() => (Prefs.GetInt("Groll_Mass_INFINITE"), Prefs.GetInt("CorrEarth_Mass_INFINITE")));
        Assert.Equal((3, 1), Mass(phone));
        var sync = Find<UpgradeRecordSync>(phone, StartingScene.UpgradeRecordSyncName);
        // Logging out before the dirty key is back at 0 would test a record that the server has
        // not received yet.
        Assert.True(phone.RunUntil(() => sync.inStep && Prefs.GetInt(UpgradeRecordSync.DirtyKey) == 0, 5f), "the upgrade record was not pushed");

        // The next opening of the home pushes the save.
        phone.Game.Do(() => phone.Home.ResetTutorials());
        phone.WaitForReload();
        Assert.True(phone.RunUntil(() => phone.Home.Achies!.lastConnectionToServerIsOk, 3f));

        phone.OpenLogoutPanel();
        phone.Run(0.4f);
        phone.Tap(phone.LogoutPart(Parts.LogoutButton));
        Assert.True(phone.RunUntil(() => Prefs.GetString("PlanetNameInfinite").Length == 0, 5f), "the logout did not go through");
        phone.WaitForReload();
        // These defaults show that the logout emptied the device, so the values found after the
        // login cannot be leftovers.
        Assert.Equal((10, 0, 10, 0, 0), Saved(phone));
        Assert.Equal((0, 0), Mass(phone));
        // Whatever the device holds before the login gives way to the account's own record.
        phone.Game.Do(() => { Prefs.SetInt("CoreOfTheAncientYang_INFINITE", 9); Prefs.SetInt("CoreOfTheAncientYang_APPLIED_INFINITE", 0); });

        phone.Submit(Parts.LogIn, name, "password1");
        phone.Step(3);
        Assert.True(phone.Game.ShowsText("Logged"));
        phone.WaitForReload();
        Assert.Equal(expected, Saved(phone));
        var pulled = Find<UpgradeRecordSync>(phone, StartingScene.UpgradeRecordSyncName);
        Assert.True(phone.RunUntil(() => pulled.inStep, 5f), "the upgrade record was not pulled");
        Assert.Equal((3, 1), Mass(phone));
        // The device held 9 and 0 just before the login, so 2 and 1 can only have come from the
        // pulled record.
        Assert.Equal((2, 1), Yangs(phone));
        Assert.Equal(1f, phone.Game.Do(() => Prefs.GetFloat("WastyConvincimento_INFINITE")));
        Assert.Contains("Wasty", Find<ChangePlanetSkinInfinite>(phone, StartingScene.HomePlanetName).skins);
        // The panel opened after the login shows the evolved, fully upgraded kind.
        var infoAfter = Find<infoPlanetStartScene>(phone, StartingScene.PlanetControllerName);
        phone.Game.Do(() => { infoAfter.currSkin = "Eye of Groll"; infoAfter.EnableInfoPanel(); });
        Assert.Equal(("<color=#FF3700>Eye of Groll,\nspace volcano</color>", false), phone.Game.Do(() => (infoAfter.currPlanetName!.text, infoAfter.upgradeButton!.gameObject.ActiveSelf)));

        // The next upgrade uses the applied Yang up, which the record must hear of.
        Assert.True(phone.RunUntil(() => pulled.inStep && Prefs.GetInt(UpgradeRecordSync.DirtyKey) == 0, 5f), "the record did not settle after the login");
        phone.Game.Do(() => { infoAfter.currSkin = "Empty Void"; Rolls.With(99, infoAfter.UpgradePlanet); });
        Assert.Equal((2, 0, 1), phone.Game.Do(() => (Prefs.GetInt("CoreOfTheAncientYang_INFINITE"), Prefs.GetInt("CoreOfTheAncientYang_APPLIED_INFINITE"),
            Prefs.GetInt(UpgradeRecordSync.DirtyKey))));
    }
}
