/*
 * Drives a real game window from the hub into Level 1 twice and checks the text PlanetDataListing
 * builds from what was loaded. The planet is seeded on a temporary server before each entry, so
 * the second pass shows that changed server values reach the game on a new entry. One server,
 * account and window serve both passes, and the second builds on the planet seeded for the first.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;
using Qel.Net.GameServer;

namespace Qel.Game.Tests.Window;

/// <summary>
/// A new eye of groll planet goes from the spaceport into Level 1 in a real window against our server, and the
/// placeholder lists what the loaders stored; then a seeded one. Frames are saved in QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class PlanetDataWindowTests
{
    [GameWindowFact]
    public async Task The_spaceport_leads_into_Level_1_which_lists_the_planet_data_loaded_from_our_server()
    {
        await using var server = await TempServer.StartAsync("qel-planetdata-window-");
        const string email = "pilot@qel.test", password = "campaign-pw1";
        await CampaignServerWindow.RegisterAsync(server, email, password);
        using var window = new CampaignServerWindow(server, email, password);
        Seed(server, email, "3", "name=Window Rock");
        var w = window.W;
        // The abilities are listed for the planet type stored in Prefs, which is read in the same
        // window.In call as the listing itself.
        string Listing() => window.In(() => Qel.Game.OnlineScriptsDef.planet.PlanetDataListing.StatsText() + "\n" + Qel.Game.OnlineScriptsDef.planet.PlanetDataListing.AbilitiesText(Prefs.GetString("TipoPianeta")));
        void Run(float seconds) => window.Run(seconds);
        void EnterLevel1(string shot)
        {
            w.Game.Start(CampaignScenes.Hub);
            Run(3f);
            using (w.World.Enter())
            {
                // A missing welcome object is tolerated, while a missing "Level 1" button on the
                // next line throws and fails the test.
                GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false);
                GameObject.Find("Level 1")!.GetComponent<Button>()!.onClick.Invoke();
            }
            Run(3f);
            // Checking the scene before the long run makes a failed transition show up as a wrong
            // scene instead of as missing text.
            using (w.World.Enter()) Assert.Equal(CampaignScenes.Level(1), w.World.Scenes.ActiveSceneName);
            Run(12.5f);
            window.Shot(shot);
        }

        EnterLevel1("level1-new-planet");
        Assert.Contains("Bought: HP 0 Reg_HP 0 SPEED 0", Listing());
        Assert.Contains("Equipped: -, -, -, -, -, -, -, -", Listing());
        Assert.Contains("HS level 0: DMG 10 ENERGY 25 CD 7", Listing());

        // Only two equip fields are given, so the listing must still show "-" from the third slot
        // on.
        Seed(server, email, "3", "hp=30", "crit=1.5", "equip1=fire's core", "equip2=essence of water", "HS_LEVEL=2");
        EnterLevel1("level1-seeded-planet");
        Assert.Contains("Bought: HP 30", Listing());
        Assert.Contains("CRIT 1.5", Listing());
        Assert.Contains("Equipped: fire's core, essence of water, -", Listing());
        // Against level 0 above, two levels add 10 to DMG, 6 to ENERGY and 2 to CD.
        Assert.Contains("HS level 2: DMG 20 ENERGY 31 CD 9", Listing());
    }

    private static void Seed(TempServer server, params string[] args) => AdminSeed.Run(server.Server, args);
}
