/*
 * Builds the equipment screen in a single pass of Build, with Slot making one frame at a time and
 * the two Place methods turning a slot number into a position. The Inventory component is created
 * early because later steps fill its arrays and fields and use its handler. Slot numbers run from
 * 1, while the arrays they fill run from 0. Creation order also decides what covers what: the
 * full-screen tap catcher comes before the buttons, then the slots, then the bonus panel.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.equip;
using Index = Qel.Game.OnlineScriptsDef.levels.Index;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "Equip": the planet with its eight equipment slots (two columns, slots 3 to 8 hidden until the level opens
/// them), the eight inventory slots below, the bonus panel and the "Already Equipped" label. "Main Camera" carries
/// <see cref="Inventory"/>; every slot has a trigger collider, <see cref="Index"/> and its icon as first child.
/// </summary>
public sealed class EquipScene : SceneDefinition
{
    public const string BackButtonName = "Back To Spaceport Button", BonusButtonName = "Bonus Button", BonusPanelName = "equip";
    public const string SlotsName = "Slots", LeaveInfoName = "Leave_Info_Equip";
    public const float SlotSize = 100f;

    /// <summary>
    /// Takes a slot number from 1: odd numbers go left, even ones right, and the integer division
    /// moves down a row after each pair. Slot 5 lands at (-185, 40), because (5 - 1) / 2 is 2 and
    /// 250 - 2 * 105 is 40.
    /// </summary>
    public static Vector2 EquipPlace(int n) => new(n % 2 == 1 ? -185 : 185, 250 - (n - 1) / 2 * 105);

    /// <summary>
    /// Four slots fill a row before the next one begins. Slot 6 gives 5 % 4 = 1 and 5 / 4 = 1, so
    /// it lands at (-55, -345).
    /// </summary>
    public static Vector2 InventoryPlace(int n) => new(-165 + (n - 1) % 4 * 110, -235 - (n - 1) / 4 * 110);

    public override string Name => CampaignScenes.Equip;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas("Textures/Backgrounds/equipment", new Color(0.25f, 0.18f, 0.08f));
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var inventory = camera.AddComponent<Inventory>();

        var leave = new GameObject(LeaveInfoName, canvas).AddComponent<Leave_Info_Equip>(l => l.inventory = inventory);
        // A fully transparent picture stretched over the canvas acts as the button that resets the
        // info text. It is built before the other controls, so they lie above it and get their own
        // taps first.
        var beside = UiBuilder.Picture("Beside The Icons", canvas, null, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        beside.transform.Stretch();
        beside.gameObject.AddComponent<Button>(b => b.targetGraphic = beside).onClick.AddListener(leave.Reset_text_anim);

        CampaignSceneKit.Title(canvas, "EQUIPMENT", 430);
        var back = CampaignSceneKit.Button(canvas, BackButtonName, "Back", new Vector2(-200, 430), new Vector2(110, 56), "Textures/Buttons/buttonRed", 24);
        // Only the icons, the buttons and the panels take touches: a tap anywhere else hides the info panels.
        // The player's own planet, as the home and the levels show it.
        var planet = UiBuilder.Picture("Planet", canvas, "Player/new planet", new Vector2(0, 110), new Vector2(220, 220));
        // Otherwise the planet would catch taps in the middle of the screen and keep them from the
        // transparent button behind it.
        planet.raycastTarget = false;
        canvas.GameObject.AddComponent<create_player>(c => c.Player = planet);
        UiBuilder.Label("Inventory Title", canvas, "Inventory", new Vector2(0, -160), new Vector2(300, 40), 26, color: CampaignSceneKit.SoftText);
        UiBuilder.Label("Hint", canvas, "Hold an item to pick it up, then drop it on a slot.", new Vector2(0, -450), new Vector2(520, 36), 18, color: CampaignSceneKit.SoftText);

        // Built before the slots, so an icon's info panel covers them.
        var bonus = CampaignSceneKit.Button(canvas, BonusButtonName, "Bonuses", new Vector2(0, -75), new Vector2(180, 56), "Textures/Buttons/buttonPurple", 24);
        CampaignSceneKit.Wire(bonus, inventory.Open_Equip);
        var label = UiBuilder.Label(Inventory.AlreadyEquippedName, canvas, "Already Equipped", new Vector2(0, -120), new Vector2(400, 40), 28, color: new Color(1f, 0.45f, 0.4f));
        // Only the text component is switched off; its object stays active.
        label.enabled = false;
        var slots = UiBuilder.Node(SlotsName, canvas);
        slots.Transform.Stretch();
        for (var n = 1; n <= ItemCatalogue.SlotCount; n++)
        {
            inventory.equip_slots[n - 1] = Slot(slots.Transform, new ItemSlot(SlotKind.Equip, n), EquipPlace(n));
            // Slots that are not open for 0 are still built and stored, only inactive, so they can
            // be shown later without building anything.
            inventory.equip_slots[n - 1]!.SetActive(EquipRules.IsOpen(n, 0));
        }
        for (var n = 1; n <= ItemCatalogue.SlotCount; n++)
            inventory.inv_slots[n - 1] = Slot(slots.Transform, new ItemSlot(SlotKind.Inventory, n), InventoryPlace(n));
        // Indices are one below the slot numbers, so e[2] to e[7] are slots 3 to 8. The references
        // are copied here, so the loop that fills the array has to run first.
        var e = inventory.equip_slots;
        new GameObject("Equip_Slots", canvas).AddComponent<Equip_Slots>(g =>
            (g.minor_slot1, g.minor_slot2, g.major_slot1, g.major_slot2, g.major_slot3, g.major_slot4) = (e[2], e[3], e[4], e[5], e[6], e[7]));

        // The panel reaches x = 150, past the slots' inner edges at 185 - 50 = 135, so it is added
        // after them to lie on top.
        var panel = CampaignSceneKit.Window(canvas, BonusPanelName, new Vector2(300, 260), new Vector2(0, 110));
        UiBuilder.Label("Heading", panel.Transform, "Equipped bonuses", new Vector2(0, 100), new Vector2(280, 40), 24);
        inventory.equip = panel;
        inventory.equip_text = UiBuilder.Label("Bonuses", panel.Transform, "", new Vector2(0, -20), new Vector2(280, 190), 22);

        CampaignSceneKit.ExitToSpaceport(canvas, back);
    }

    private static GameObject Slot(Transform parent, ItemSlot slot, Vector2 place)
    {
        var kind = slot.Kind == SlotKind.Equip;
        var frame = UiBuilder.Picture(slot.Field, parent, "Textures/UI/item slot", place, new Vector2(SlotSize, SlotSize),
            kind ? new Color(0.85f, 0.75f, 1f) : new Color(0.7f, 0.7f, 0.85f));
        frame.raycastTarget = false;
        var slotObject = frame.gameObject;
        slotObject.Tag = kind ? Inventory.EquipSlotTag : Inventory.InventorySlotTag;
        // The trigger is as large as the frame, so an overlap counts over the whole picture, and
        // as a trigger it does not push what touches it.
        slotObject.AddComponent<BoxCollider2D>(c => { c.size = new Vector2(SlotSize, SlotSize); c.isTrigger = true; });
        slotObject.AddComponent<Index>();
        return slotObject;
    }
}
