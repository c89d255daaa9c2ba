using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Support;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Journeys;

/// <summary>Vaza's first quest played through a galaxy run, her shop, a planet upgrade, and all of it back after a new log-in.</summary>
public sealed class VazaAndUpgradeJourneyTests : IClassFixture<LocalServer>
{
    private const string Yellow = "YellowEssences_INFINITE", Orange = "OrangeEssences_INFINITE", Entropy = "EntropyEssence_INFINITE";

    private readonly LocalServer local;

    public VazaAndUpgradeJourneyTests(LocalServer local) => this.local = local;

    /// <summary>Drops resting asteroids of a pool onto the planet one by one; each counts once it has touched.</summary>
    private static void Crash(Player p, string pool, string counter, int count)
    {
        for (var n = 0; n < count; n++)
        {
            var before = p.Int(counter);
            var rock = p.Do(() => GameObject.Find(pool)!.Transform.Children.First(c => !c.GameObject.ActiveSelf).GameObject);
            p.Do(() =>
            {
                rock.GetComponent<MyPoolOffline>()!.yResetPos = float.MinValue;
                rock.Transform.Position = GameManagerInfinite.Player!.transform.Position;
                rock.SetActive(true);
            });
            Assert.True(p.RunUntil(() => Prefs.GetInt(counter) > before, 3f), $"asteroid {n} of {pool} never touched the planet");
            p.Do(() => { if (rock.ActiveSelf) rock.GetComponent<MyPoolOffline>()!.ResetAndDisableObject(); });
            p.RunUntil(() => !rock.ActiveSelf, 2f);
        }
    }

    private static void EnterVaza(Player p)
    {
        p.Tap(StartingScene.VazaHomeButtonName);
        p.Run(0.4f);
        Assert.NotNull(p.Game.Find(StartingScene.VazaScreenName));
    }

    private static void LeaveVaza(Player p)
    {
        p.Tap(StartingScene.VazaBackButtonName);
        p.Run(StartingScene.VazaLeaveSeconds + 0.2f);
    }

    /// <summary>Taps Vaza's speech bubbles until none is left.</summary>
    private static void HearVazaOut(Player p)
    {
        for (var n = 0; n < 12; n++)
        {
            var bubble = new[] { StartingScene.VazaBubble1Name, StartingScene.VazaBubble2Name }.Select(p.Game.Find).FirstOrDefault(b => b != null);
            if (bubble == null) return;
            Assert.True(p.RunUntil(() => bubble.GetComponent<Button>()!.interactable, 3f), "Vaza's bubble never took taps");
            p.Tap(bubble);
            p.Run(0.4f);
        }
        Assert.Fail("Vaza never stopped talking");
    }

    [Fact]
    public void A_player_does_Vazas_first_quest_in_a_run_buys_from_her_upgrades_the_planet_and_gets_it_all_back_on_another_device()
    {
        var name = "Ceres" + Guid.NewGuid().ToString("N")[..6];
        const string password = "password1";
        using var phone = Player.On(local.Server);
        phone.StartAtHome();
        phone.CreateAccount(name, password);
        // Galaxy 1 flown before (no first-run tutorial holding the planet), and essences from then.
        phone.Do(() => { Prefs.SetInt(Yellow, 200); Prefs.SetInt(Orange, 30); Prefs.SetInt("Highscore_LV1_INFINITE", 40); });

        // Vaza's first quest, accepted.
        EnterVaza(phone);
        HearVazaOut(phone);
        phone.Tap(StartingScene.VazaQuestButtonName);
        phone.Run(0.4f);
        Assert.Equal("Clearing the surroundings", phone.TextOf("Quest Title"));
        phone.Tap(StartingScene.VazaQuestCloseName);
        phone.Run(0.4f);
        Assert.Equal(1, phone.Int(VazaQuestMgr.StepKey));
        LeaveVaza(phone);

        // A galaxy run breaks the asteroids it asks for.
        phone.PlayGalaxy(1);
        phone.Do(() =>
        {
            GameManagerInfinite.instance!.StopAllCoroutines(); // no waves: the test drops the rocks
            var p = GameManagerInfinite.Player!;
            p.HP = p.HP_MAX = p.old_HP = 1_000_000;
            Assert.True(p.asteroidsQuest);
        });
        Crash(phone, GameManagerInfinite.SmallPoolName, VazaQuestMgr.LittleKey, 25);
        Crash(phone, GameManagerInfinite.MediumPoolName, VazaQuestMgr.MediumKey, 13);
        Crash(phone, GameManagerInfinite.LargePoolName, VazaQuestMgr.BigKey, 8);
        var gathered = phone.Do(() => GameManagerInfinite.Player!.currentYellowCoins);
        phone.DieAndWaitForEndPanel();
        // Galaxy 1 is not safe yet: the death costs the essences at home, and the run banks what it gathered.
        Assert.InRange(phone.Int(Yellow), gathered, gathered + 5);
        phone.Tap(InfiniteGalaxyScene.HomeButtonName);
        phone.Arrive(StartingScene.SceneName);
        phone.Run(1f);

        // Paid at home.
        var experience = phone.Float("TOTEXP_INFINITE");
        EnterVaza(phone);
        HearVazaOut(phone);
        phone.Tap(StartingScene.VazaQuestButtonName);
        phone.Run(0.4f);
        Assert.True(phone.Do(() => phone.Find(StartingScene.VazaCompleteButtonName).GetComponent<Button>()!.interactable), "the quest cannot be completed");
        phone.Tap(StartingScene.VazaCompleteButtonName);
        phone.Run(0.4f);
        Assert.Equal(2, phone.Int(VazaQuestMgr.StepKey));
        Assert.Equal(experience + 49f, phone.Float("TOTEXP_INFINITE"));
        HearVazaOut(phone);
        if (phone.Game.Find(StartingScene.VazaQuestPanelName) != null) { phone.Tap(StartingScene.VazaQuestCloseName); phone.Run(0.4f); }

        LeaveVaza(phone);
        // The shop's icon is set up as the home opens: to the selection and back.
        phone.Tap("Play Button");
        phone.Arrive(SelectLevelInfinite.SceneName);
        phone.Tap(SelectLevelInfinite.BackButtonName);
        phone.Arrive(StartingScene.SceneName);
        phone.Do(() => { Prefs.SetInt(Yellow, Prefs.GetInt(Yellow) + 200); Prefs.SetInt(Orange, 30); }); // from safer runs since

        // Her shop, open from step 2: an Entropy Essence for 40 yellow.
        EnterVaza(phone);
        HearVazaOut(phone);
        var yellow = phone.Int(Yellow);
        phone.Tap(StartingScene.VazaShopButtonName);
        phone.Run(0.4f);
        var entropyName = ApplyItemsMgr.Items[ApplyItemsMgr.EntropyEssenceId].Name;
        phone.Tap(phone.Find(StartingScene.VazaShopPanelName, entropyName));
        phone.Run(0.4f);
        phone.Tap(StartingScene.VazaBuyButtonName);
        Assert.Equal((yellow - 40, 1), (phone.Int(Yellow), phone.Int(Entropy)));
        phone.Tap(StartingScene.VazaItemCloseName);
        phone.Run(0.4f);
        phone.Tap(StartingScene.VazaShopCloseName);
        phone.Run(0.4f);
        LeaveVaza(phone);

        // The planet information, from the home's "i": the item is among the consumables, and an upgrade spends essences.
        phone.Tap("Planet Info Button");
        phone.Run(0.4f);
        Assert.NotNull(phone.Game.Find(StartingScene.PlanetInfoPanelName));
        Assert.Contains("x1", phone.TextOf(phone.Find(StartingScene.PlanetInfoPanelName, "Apply Area/" + entropyName)));
        // The panel's first-use tour, step by step.
        for (var step = 1; step <= 3; step++)
        {
            var path = "Steps/Step " + step;
            Assert.True(phone.RunUntil(() => GameObject.Find(StartingScene.PlanetInfoTutorialName)?.Transform.Find(path) is { } t && t.GameObject.ActiveInHierarchy, 2f),
                $"tour step {step} did not show");
            phone.Run(0.4f);
            phone.Tap(phone.Find(StartingScene.PlanetInfoTutorialName, path + "/Next Button"));
            phone.Run(0.4f);
        }
        var kind = phone.Do(() => PlanetKinds.Find(Prefs.GetString("TipoPianetaInfinite"))!);
        var (points, beforeYellow, beforeOrange) = (phone.Int(kind.PointsKey), phone.Int(Yellow), phone.Int(Orange));
        phone.Tap(StartingScene.UpgradeButtonName);
        phone.Run(0.4f);
        phone.Tap(StartingScene.UpgradeConfirmName);
        phone.Run(0.4f);
        Assert.True(phone.Int(Yellow) < beforeYellow, "the upgrade took no essences");
        Assert.True(phone.Int(kind.PointsKey) <= points);
        var after = (Yellow: phone.Int(Yellow), Orange: phone.Int(Orange), Points: phone.Int(kind.PointsKey), Entropy: phone.Int(Entropy),
            Exp: phone.Float("TOTEXP_INFINITE"), Step: phone.Int(VazaQuestMgr.StepKey));
        Assert.True(after.Orange <= beforeOrange);
        phone.Tap(phone.Find(StartingScene.PlanetInfoPanelName, "Close Button"));
        phone.Run(0.6f);

        // Logged out here and in on a fresh device: the server's save brings all of it back.
        phone.LogOut();
        Assert.Equal(0, phone.Int(Yellow));
        using var tabletDir = new TempDataDir();
        using var tablet = Player.On(local.Server, tabletDir.Path, seed: 3);
        tablet.StartAtHome();
        tablet.Submit(Parts.LogIn, name, password);
        tablet.WaitForHomeReload();
        Assert.Equal(after, (tablet.Int(Yellow), tablet.Int(Orange), tablet.Int(kind.PointsKey), tablet.Int(Entropy),
            tablet.Float("TOTEXP_INFINITE"), tablet.Int(VazaQuestMgr.StepKey)));
        Assert.Equal(40, tablet.Int("Highscore_LV1_INFINITE"));
    }
}
