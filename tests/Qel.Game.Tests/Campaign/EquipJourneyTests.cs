using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.equip;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Account;
using Qel.Game.Tests.Journeys;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// From loot to an equipped bonus, against our server: a level-8 planet whose loot waits as new items opens "Equip"
/// from Vaza, finds the items in its inventory, carries one onto the planet, and plays Level 1 with its bonus.
/// </summary>
public sealed class EquipJourneyTests : IClassFixture<LocalServer>
{
    private const string Password = "campaign-pw1";
    private readonly LocalServer local;

    public EquipJourneyTests(LocalServer local) => this.local = local;

    [Fact]
    public void Loot_waiting_as_new_items_is_placed_in_Equip_and_the_item_carried_onto_the_planet_counts_in_the_next_level()
    {
        var email = "equip" + Guid.NewGuid().ToString("N")[..8] + "@qel.test";
        using var phone = Player.On(local.Server);
        phone.Do(() => SceneManager.LoadScene(CampaignScenes.Login));
        phone.Run(2f);
        CampaignJourneyTests.Register(phone, email, Password);
        // The loot of a Level 3 end, as its table leaves it on the server.
        AdminSeed.Run(local.Server, email, "3", "name=Loot Rock", "level=8", "voral=1", "new1=fire's core", "new2=minor core");
        CampaignJourneyTests.LogIn(phone, email, Password);
        phone.WaitForScene(CampaignScenes.PlanetChoice, 6f);
        CampaignJourneyTests.Choose(phone, "EYE OF GROLL");
        CampaignJourneyTests.ArriveAtHub(phone);

        Assert.True(phone.RunUntil(() => phone.Game.Find("Vaza Equip") != null, 2f), "Vaza offered no equipment at level 8");
        phone.Tap("Vaza Equip");
        phone.WaitForScene(CampaignScenes.Equip, 6f);
        var inventory = phone.Game.Component<Inventory>();
        Assert.True(phone.RunUntil(() => phone.Do(() => inventory.Loaded), 4f), "the screen did not load");
        Assert.Equal("fire's core", EquipScreenTests.IconIn(phone, "Items_Slot1"));
        Assert.Equal("minor core", EquipScreenTests.IconIn(phone, "Items_Slot2"));
        Assert.Contains("new items [,,,,,,,]", EquipScreenTests.Summary(local.Server, email));

        phone.Run(Items_STATS.LockSeconds);
        EquipScreenTests.Carry(phone, "Items_Slot1", "Equip_Slot1");
        Assert.Equal("equipped [fire's core,,,,,,,]", EquipScreenTests.Equipment(local.Server, email));

        phone.Tap(EquipScene.BackButtonName);
        CampaignJourneyTests.ArriveAtHub(phone);
        phone.Tap(SpaceportScene.Places.Single(p => p.Field == "level1").Label);
        phone.WaitForScene(CampaignScenes.Level(1), 4f);
        var planet = phone.Do(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);
        Assert.True(phone.RunUntil(() => phone.Do(() => planet.online), 40f), "the planet did not go online");
        // Eye of groll's base 70 HP and the core's 15 (the minor core in the inventory adds nothing), then its race's 8 %.
        Assert.Equal(70f + 15f, phone.Do(() => planet.HP_no_race));
        Assert.Equal(85f + 7f, phone.Do(() => planet.HP_MAX));
        Assert.Equal("fire's core", phone.Do(() => Prefs.GetString("Equip_Slot1")));
    }
}
