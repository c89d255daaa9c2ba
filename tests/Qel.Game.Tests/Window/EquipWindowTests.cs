/*
 * Takes one seeded planet through the whole life of an equipped item: it lies in the inventory, is
 * dropped on an equipment slot, adds its bonus to the screen's text, and finally raises the
 * planet's health in the level. The steps build on each other, as the refused second copy needs
 * the first one equipped, and the level's health needs that drop to have lasted. Window steps go
 * through the server window, which enters the world for lookups and waits for replies between
 * frames.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.equip;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Window;

/// <summary>
/// A level-8 planet with loot waiting opens "Equip" from Vaza in a real window: the new items stand in the
/// inventory, one goes onto the planet, a second copy is refused with "Already Equipped", and Level 1 counts the
/// bonus. The window's pointer is the desktop's, so the drops are made as the screen receives them. Frames are
/// saved in QEL_SHOT_DIR when set.
/// </summary>
[Collection("Game window")]
public sealed class EquipWindowTests
{
    [GameWindowFact]
    public async Task Loot_goes_from_the_inventory_onto_the_planet_and_counts_in_Level_1()
    {
        await using var server = await TempServer.StartAsync("qel-equip-window-");
        // The seed fills inventory slots 1 to 3 and equipment slot 2, leaving equipment slot 1
        // free for the first drop; two copies of one item are needed for the refusal.
        using var c = CampaignServerWindow.Open(server, "equipper@qel.test", 5, "3", "name=Window Rock", "level=8", "voral=1",
            "new1=fire's core", "new2=fire's core", "new3=minor core", "equip2=radiance");
        c.W.Game.Start(CampaignScenes.Hub);
        c.Run(3f);
        c.In(() =>
        {
            GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false);
            GameObject.Find("Vaza Equip")!.GetComponent<Button>()!.onClick.Invoke();
        });
        c.Run(5f);
        Assert.Equal(CampaignScenes.Equip, c.In(() => c.W.World.Scenes.ActiveSceneName));
        var inventory = c.In(() => GameObject.FindObjectOfType<Inventory>()!);
        // The inventory component exists before its contents do, so slots are read only once it
        // reports itself loaded.
        Assert.True(c.RunUntil(() => inventory.Loaded, 5f), "the screen did not load");
        c.Run(2.5f);
        Assert.Equal(new[] { "fire's core", "fire's core", "minor core" }, c.In(() => Enumerable.Range(1, 3).Select(n => inventory.IconAt(new ItemSlot(SlotKind.Inventory, n))!.ItemName).ToArray()));
        c.Shot("equip-new-items-in-the-inventory");

        // Looks the slot up at every call, so after a drop it returns whichever icon stands there
        // now; an empty slot would give null and break the caller.
        Items_STATS Icon(SlotKind kind, int n) => c.In(() => inventory.IconAt(new ItemSlot(kind, n))!);
        c.In(() => Icon(SlotKind.Inventory, 3).Tap());
        c.Run(0.3f);
        c.Shot("equip-item-info");
        c.In(() => Icon(SlotKind.Equip, 2).Tap());
        c.Run(0.3f);
        c.Shot("equip-equipped-item-info");
        c.In(() => GameObject.FindObjectOfType<Leave_Info_Equip>()!.Reset_text_anim());

        // Drop is called directly with the icon and its target slot, then frames run so that the
        // screen can settle before the slot is read.
        c.In(() => inventory.Drop(Icon(SlotKind.Inventory, 1), new ItemSlot(SlotKind.Equip, 1)));
        c.Run(0.5f);
        Assert.Equal("fire's core", Icon(SlotKind.Equip, 1).ItemName);
        c.In(inventory.Open_Equip);
        c.Run(0.3f);
        Assert.Contains("HP +15", c.In(() => inventory.equip_text!.text));
        c.Shot("equip-equipped-with-bonuses");
        c.In(inventory.Open_Equip);

        // Slot 1 already holds this item, so the copy is refused even though it aims at a
        // different slot, and "radiance" must still be in slot 2 afterwards.
        c.In(() => inventory.Drop(Icon(SlotKind.Inventory, 2), new ItemSlot(SlotKind.Equip, 2)));
        c.Run(0.3f);
        Assert.True(c.In(() => GameObject.Find(Inventory.AlreadyEquippedName)!.GetComponent<Text>()!.enabled));
        Assert.Equal("radiance", Icon(SlotKind.Equip, 2).ItemName);
        c.Shot("equip-second-copy-refused");

        c.Press(EquipScene.BackButtonName);
        c.Run(5f);
        c.In(() =>
        {
            GameObject.Find(SpaceportScene.WelcomeName)?.SetActive(false);
            GameObject.Find("Level 1")!.GetComponent<Button>()!.onClick.Invoke();
        });
        c.Run(3f);
        Assert.Equal(CampaignScenes.Level(1), c.In(() => c.W.World.Scenes.ActiveSceneName));
        var planet = c.In(() => GameObject.Find(ManagerTolm.LocalName)!.GetComponent<ManagerTolm>()!);
        // Health is read only after the planet is online, which can take far longer than loading
        // the scene.
        Assert.True(c.RunUntil(() => planet.online, 40f), "the planet did not go online");
        // 70 is the planet's health without the item and 15 the bonus shown on the equipment
        // screen, so 85 proves that the level counted it.
        Assert.Equal(70f + 15f, c.In(() => planet.HP_no_race));
        c.Shot("equip-bonus-in-level-1");
    }
}
