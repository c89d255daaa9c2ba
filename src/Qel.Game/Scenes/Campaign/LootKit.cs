using System.Globalization;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// A loot table's panel: one hidden drop object per item, named exactly as the item and showing its picture, with
/// its info text; OK; the warning "warning_spazi" with a discard button per item; and the empty drop slots.
/// </summary>
public static class LootKit
{
    public const string PanelName = "Loot";
    public const string OkName = "Ok";
    public const string WarningName = "warning_spazi";

    public static string DeleteName(int slot) => "delete" + slot.ToString(CultureInfo.InvariantCulture);
    public static string InfoName(LootEntry e) => e.Stem + "_txt";

    public const string PrizeName = "Exp_premio";
    /// <summary>The line that tells the player a drop was lost, and why.</summary>
    public const string NoteName = "Loot_note";

    /// <summary>The panel; a boss table's also shows its experience prize, which the ticker on <paramref name="score"/> grants.</summary>
    public static T Panel<T>(Transform canvas, GameObject? score = null) where T : LootPanel, new()
    {
        var root = UiBuilder.Node(PanelName, canvas, new Vector2(0, 40), new Vector2(PanelSize.X, PanelSize.Y));
        var t = root.Transform;
        var probe = new T();
        var table = probe.Table;
        var n = table.Entries.Count;
        var objects = new GameObject?[n];
        var texts = new GameObject?[n];
        var deletes = new GameObject?[n];
        var backdrop = CampaignSceneKit.Panel("Loot Backdrop", t, Vector2.Zero, PanelSize).gameObject;
        UiBuilder.Label("Title", backdrop.Transform, "LOOT", new Vector2(0, 195), new Vector2(300, 48), 34, color: Gold).raycastTarget = false;
        backdrop.SetActive(false);
        var warning = UiBuilder.Node(WarningName, t, Vector2.Zero, PanelSize);
        UiBuilder.Label("Text", warning.Transform, "Your inventory is full: discard an item", new Vector2(0, 150), new Vector2(390, 30), 20, color: Warn).raycastTarget = false;
        T? panel = null;
        foreach (var e in table.Entries)
        {
            var i = e.Slot - 1;
            var item = UiBuilder.Button(e.Item, t, "", new Vector2(0, LootPanel.ItemsY), new Vector2(110, 110), e.CatalogueItem.IconPath, 1);
            // Its name under it and, when tapped, what it adds: both go where the picture goes.
            UiBuilder.Label("Name", item.transform, Title(e.Item), new Vector2(0, -72), new Vector2(180, 28), 20, color: Gold).raycastTarget = false;
            var slot = e.Slot;
            item.onClick.AddListener(() => panel?.Info(slot));
            item.gameObject.SetActive(false);
            objects[i] = item.gameObject;
            var info = UiBuilder.Label(InfoName(e), item.transform, Bonus(e.CatalogueItem), new Vector2(0, -98), new Vector2(180, 26), 18, color: CampaignSceneKit.SoftText);
            info.raycastTarget = false;
            info.gameObject.SetActive(false);
            texts[i] = info.gameObject;
            var discard = CampaignSceneKit.Button(warning.Transform, DeleteName(e.Slot), "DISCARD", new Vector2(0, -60), new Vector2(150, 44), "Textures/Buttons/buttonRed", 20);
            discard.onClick.AddListener(() => panel?.Delete_Loot(slot));
            discard.gameObject.SetActive(false);
            deletes[i] = discard.gameObject;
        }
        warning.SetActive(false);
        var ok = CampaignSceneKit.Button(t, OkName, "OK", new Vector2(0, -195), new Vector2(200, 56), "Textures/Buttons/buttonGreen", 24);
        ok.gameObject.SetActive(false);
        var note = UiBuilder.Label(NoteName, t, "", new Vector2(0, -125), new Vector2(390, 60), 18, color: Warn);
        note.raycastTarget = false;
        note.gameObject.SetActive(false);
        GameObject? prize = null;
        if (probe.PrizeExp > 0)
        {
            prize = UiBuilder.Label(PrizeName, t, "+" + probe.PrizeExp.ToString(CultureInfo.InvariantCulture) + " EXPERIENCE", new Vector2(0, LootPanel.ItemsY), new Vector2(390, 60), 32, color: Gold).gameObject;
            prize.SetActive(false);
        }
        panel = root.AddComponent<T>(p =>
        {
            (p.items_obj, p.items_txt, p.delete) = (objects, texts, deletes);
            (p.warning_spazi, p.Ok, p.backdrop) = (warning, ok, backdrop);
            (p.Exp_premio, p.Score, p.note) = (prize, score, note);
        });
        ok.onClick.AddListener(panel.Ok_TXT);
        return panel;
    }

    /// <summary>The panel's frame: one row of drops, their names, and OK under them.</summary>
    public static readonly Vector2 PanelSize = new(420, 480);
    private static readonly Color Gold = new(1f, 0.85f, 0.35f), Warn = new(1f, 0.6f, 0.6f);

    /// <summary>An item's name as the panel prints it: "Fire's Core".</summary>
    public static string Title(string item) =>
        string.Join(' ', item.Split(' ').Select(w => w.Length == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..]));

    /// <summary>What an item adds while equipped, as its info text shows it.</summary>
    public static string Bonus(CampaignItem item)
    {
        var what = item.Stat switch
        {
            ItemStat.HP_MAX => "health", ItemStat.ENERGY_MAX => "energy", ItemStat.STR => "strength", ItemStat.DEF => "defence",
            ItemStat.CELE => "haste", ItemStat.DODGE => "dodge", ItemStat.Speed => "speed", _ => "fire resistance",
        };
        return "+" + item.AmountA.ToString("0.##", CultureInfo.InvariantCulture) + " " + what;
    }
}
