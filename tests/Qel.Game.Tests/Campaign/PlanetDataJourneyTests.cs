/*
 * Plays one account from registration to Level 1 against a running local server, to show that what
 * is seeded there reaches the stored preferences and the text of the placeholder. The test
 * registers, logs in, enters the level and checks an empty planet, then seeds values, returns to
 * the hub and enters again. The order matters: the seed names the account by its email, so
 * registration comes first, and the second entry is what reads the new values.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Journeys;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// A planet's data on its way from our server into the store: a new planet enters Level 1 from the spaceport and the
/// placeholder lists what the loaders stored; after the administrator seeds it, the next entry shows the seed.
/// </summary>
public sealed class PlanetDataJourneyTests : IClassFixture<LocalServer>
{
    private const string Password = "campaign-pw1";
    private readonly LocalServer local;

    public PlanetDataJourneyTests(LocalServer local) => this.local = local;

    private void Seed(params string[] args) => AdminSeed.Run(local.Server, args);

    /// <summary>
    /// Stays 12.5 s in the level because the last of its timed reads, the new items, goes out about
    /// 12 s in; a shorter run would list slots that are not loaded yet.
    /// </summary>
    private static void EnterLevel1(Player phone)
    {
        phone.Tap(SpaceportScene.Places.Single(p => p.Field == "level1").Label);
        phone.WaitForScene(CampaignScenes.Level(1), 4f);
        phone.Run(12.5f);
    }

    private static string Listing(Player phone) =>
        phone.Do(() => PlanetDataListing.StatsText() + "\n" + PlanetDataListing.AbilitiesText(Prefs.GetString(check_abilities.TypeKey)));

    [Fact]
    public void A_new_planet_lists_no_bought_stats_empty_slots_and_level_zero_abilities_and_a_seed_shows_at_the_next_entry()
    {
        // Eight hex digits of a new GUID keep the address from clashing with an account already
        // registered on the fixture's server.
        var email = "pilot" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        using var phone = Player.On(local.Server);
        phone.Do(() => SceneManager.LoadScene(CampaignScenes.Login));
        phone.Run(2f);
        CampaignJourneyTests.Register(phone, email, Password);
        Seed(email, "3", "name=Fresh Rock");
        CampaignJourneyTests.LogIn(phone, email, Password);
        phone.WaitForScene(CampaignScenes.PlanetChoice, 6f);
        // The planet choice wrote the level-0 values before any level.
        Assert.Equal(10f, phone.Float("HS_DMG"));
        Assert.Equal(0, phone.Int("PUNTI_AB"));
        CampaignJourneyTests.Choose(phone, "EYE OF GROLL");
        CampaignJourneyTests.ArriveAtHub(phone);

        EnterLevel1(phone);
        var listing = Listing(phone);
        Assert.Contains("Bought: HP 0 Reg_HP 0 SPEED 0 MANA 0 Reg_MANA 0 DEF 0 STR 0 CELE 0 DODGE 0 CRIT 0", listing);
        Assert.Contains("Equipped: -, -, -, -, -, -, -, -", listing);
        Assert.Contains("New items: -, -, -, -, -, -, -, -", listing);
        Assert.Contains("HS level 0: DMG 10 ENERGY 25 CD 7", listing);
        Assert.Contains("BER level 0: DURATA 20 CELE_INCR 10 ENERGY_INCR 10 ENERGY 45 CD 55", listing);
        // Checks that the keys exist, since a listed 0 or dash does not by itself show that
        // anything was stored.
        Assert.True(phone.Do(() => Prefs.HasKey("STATS_CRIT") && Prefs.HasKey("Equip_Slot8") && Prefs.HasKey("New_Item8")));

        // For the two abilities only the level is seeded, and the figures follow from it: HS goes
        // from DMG 10 at level 0 to DMG 20 at level 2. The speed 0.015 comes back rounded to 0.02.
        Seed(email, "3", "hp=30", "speed=0.015", "dodge=2.5", "equip1=fire's core", "equip2=vortex wake", "items1=achtar", "HS_LEVEL=2", "BER_LEVEL=1");
        phone.Do(() => SceneManager.LoadScene(CampaignScenes.Hub));
        CampaignJourneyTests.ArriveAtHub(phone);
        EnterLevel1(phone);
        listing = Listing(phone);
        Assert.Contains("Bought: HP 30 Reg_HP 0 SPEED 0.02 MANA 0", listing);
        Assert.Contains("DODGE 2.5", listing);
        Assert.Contains("Equipped: fire's core, vortex wake, -, -, -, -, -, -", listing);
        Assert.Contains("Inventory: achtar, -", listing);
        Assert.Contains("HS level 2: DMG 20 ENERGY 31 CD 9", listing);
        Assert.Contains("BER level 1: DURATA 20 CELE_INCR 12", listing);
        Assert.Equal(2, phone.Int("HS_LEVEL"));
        Assert.Equal(0.02f, phone.Float("STATS_SPEED"));
        // The sheet's bonus from what was equipped.
        var equipped = phone.Do(() => Enumerable.Range(1, 8).Select(n => (string?)Prefs.GetString("Equip_Slot" + n)).ToArray());
        // The two equipped items together give 15 and 5; the six empty slots must add nothing.
        Assert.Equal(new ItemBonus(15, 0, 0, 0, 0, 5, 0, 0), ItemCatalogue.Sum(equipped));
    }
}
