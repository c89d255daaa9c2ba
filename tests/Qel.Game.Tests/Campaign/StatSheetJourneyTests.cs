/*
 * Drives a phone client through the campaign against a local server and compares what the screen
 * shows with the stored preferences, the server's database and the level that follows. The class
 * fixture provides one server for both tests, so each seeds its own account under a random
 * address. Both go from the hub into the sheet through OpenSheet, tap, and wait until the spends
 * are no longer pending before the final comparison. The sheet object belongs to one visit and
 * must be fetched again after the scene is reopened.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Journeys;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// The stat sheet against our server, as a player of level 6 goes through it: from Vaza into "InfoPlanet", a point
/// on each of the eight stats, leave and come back to the same sheet, reset, and a level played with a bought stat.
/// </summary>
public sealed class StatSheetJourneyTests : IClassFixture<LocalServer>
{
    private const string Password = "campaign-pw1";
    private readonly LocalServer local;

    public StatSheetJourneyTests(LocalServer local) => this.local = local;

    private static StatsUpgrade Sheet(Player phone) => phone.Do(() => GameObject.FindObjectOfType<StatsUpgrade>()!);

    private static void OpenSheet(Player phone)
    {
        phone.Tap("Vaza Stats");
        phone.WaitForScene(CampaignScenes.InfoPlanet, 6f);
        Assert.True(phone.RunUntil(() => phone.Do(() => Sheet(phone).Ready), 4f), "the sheet did not load");
        // The opening fade lets touches through once clear.
        phone.Run(2f);
    }

    private static void BackToHub(Player phone)
    {
        phone.Tap(InfoPlanetScene.BackButtonName);
        CampaignJourneyTests.ArriveAtHub(phone);
    }

    [Fact]
    public void Quick_taps_on_one_stat_each_land_on_our_server()
    {
        var email = "quick" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        using var phone = CampaignJourneyTests.SeededAtHub(local.Server, email, Password, "name=Quick Rock", "level=6", "stat_points=4");
        OpenSheet(phone);
        var sheet = Sheet(phone);
        // Four taps within a few frames, each in the same stat.
        for (var i = 0; i < 4; i++) phone.Tap(InfoPlanetScene.UpgradeName(CampaignStat.Strength));
        // Read without waiting for the replies, so this is the total the sheet reached on its own;
        // the later comparison shows that it still holds once the server has answered.
        var shown = phone.Do(() => sheet.Stats_Str);
        Assert.True(phone.RunUntil(() => !phone.Do(() => sheet.IsPending(CampaignStat.Strength)), 10f), "the spends never ended");
        // Long enough for the two-second refresh to read the values back from the server.
        phone.Run(2.5f);
        Assert.Equal("0", phone.TextOf("StatsPoints"));
        Assert.Equal(shown, phone.Do(() => sheet.Stats_Str));
        Assert.Null(phone.Game.Find(InfoPlanetScene.SpendMessageName));
        var seeded = new StringWriter();
        // The label could show 0 on the client's word alone, so the server's admin command is run
        // on the same database and its output searched for the count.
        Assert.Equal(0, Qel.Server.ServerAdmin.Run(new List<string> { "--db", local.Server.DatabasePath, "campaign-seed", email, "3" }, _ => null, seeded, TextWriter.Null));
        Assert.Contains("free stat points 0", seeded.ToString());
    }

    [Fact]
    public void Spend_on_each_stat_come_back_reset_and_play_the_next_level_with_a_bought_stat()
    {
        var email = "stats" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        using var phone = CampaignJourneyTests.SeededAtHub(local.Server, email, Password, "name=Stat Rock", "level=6", "stat_points=9");

        OpenSheet(phone);
        var sheet = Sheet(phone);
        Assert.Equal("9", phone.TextOf("StatsPoints"));
        Assert.Equal("HP: 70", phone.TextOf(InfoPlanetScene.ValueName("HP")));
        Assert.Equal("Speed: 0.8", phone.TextOf(InfoPlanetScene.ValueName("Speed")));
        Assert.Equal("Dodge: 4.5", phone.TextOf(InfoPlanetScene.ValueName("DODGE")));
        Assert.Equal("Fire Res: 0", phone.TextOf("Res_fuoco_txt"));

        // The test keeps its own copy of the bought layer and applies the upgrade rules to it, so
        // a wrong step or rounding shows up as a difference.
        var bought = new StatLayer();
        var left = 9;
        for (var i = 0; i < StatUpgrades.All.Count; i++)
        {
            var stat = StatUpgrades.All[i];
            phone.Tap(InfoPlanetScene.UpgradeName(stat.Stat));
            // The step depends on the sheet's RNG, which must still hold the value the tap used
            // when it is read here.
            var step = stat.StepFor(phone.Do(() => sheet.RNG));
            Assert.Equal(step.Shown, phone.TextOf("Anim" + (i + 1)));
            left--;
            bought = BoughtStats.With(bought, stat.Stat, (float)stat.Keep(BoughtStats.Get(bought, stat.Stat) + step.Amount));
            Assert.True(phone.RunUntil(() => !phone.Do(() => sheet.IsPending(stat.Stat)), 3f), stat.ServerName);
            phone.Run(0.7f);
            Assert.Equal("", phone.TextOf("Anim" + (i + 1)));
            Assert.Equal(left.ToString(), phone.TextOf("StatsPoints"));
        }
        Assert.Equal("HP: " + (70 + bought.Hp), phone.TextOf(InfoPlanetScene.ValueName("HP")));
        Assert.Equal(bought.Hp, phone.Int("STATS_HP"));
        Assert.Equal(bought.Dodge, phone.Float("STATS_DODGE"));

        BackToHub(phone);
        OpenSheet(phone);
        sheet = Sheet(phone);
        // Eight spends leave one of the nine points, and the newly opened sheet has to load that
        // count together with the bought values.
        Assert.Equal(left, phone.Do(() => sheet.StatsPoints));
        foreach (var stat in StatUpgrades.All)
            Assert.Equal(BoughtStats.Get(bought, stat.Stat), BoughtStats.Get(phone.Do(() => sheet.Bought), stat.Stat), 3);

        phone.Tap(InfoPlanetScene.ResetName);
        Assert.True(phone.RunUntil(() => !phone.Do(() => sheet.Resetting), 4f));
        phone.Run(0.2f);
        // The reset adds the eight spent points to the one that was left.
        Assert.Equal("9", phone.TextOf("StatsPoints"));
        Assert.Equal("HP: 70", phone.TextOf(InfoPlanetScene.ValueName("HP")));
        Assert.Equal(0, phone.Int("STATS_HP"));

        phone.Tap(InfoPlanetScene.UpgradeName(CampaignStat.Health));
        var hp = (int)StatUpgrades.Of(CampaignStat.Health).StepFor(phone.Do(() => sheet.RNG)).Amount;
        Assert.True(phone.RunUntil(() => !phone.Do(() => sheet.IsPending(CampaignStat.Health)), 3f));
        BackToHub(phone);
        phone.Tap(SpaceportScene.Places.Single(p => p.Field == "level1").Label);
        phone.WaitForScene(CampaignScenes.Level(1), 4f);
        var planet = phone.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);
        Assert.True(phone.RunUntil(() => phone.Do(() => planet.online), 40f), "the planet did not go online");
        // The level must take over the bought health: base 70 plus the step worked out above.
        Assert.Equal(70f + hp, phone.Do(() => planet.HP_no_race));
    }
}
