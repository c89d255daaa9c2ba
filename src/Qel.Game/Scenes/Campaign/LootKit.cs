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
        var root = UiBuilder.Node(PanelName, canvas, new Vector2(0, 40), new Vector2(460, 520));
        var t = root.Transform;
        var probe = new T();
        var table = probe.Table;
        var n = table.Entries.Count;
        var objects = new GameObject?[n];
        var texts = new GameObject?[n];
        var deletes = new GameObject?[n];
        var backdrop = CampaignSceneKit.Panel("Loot Backdrop", t, Vector2.Zero, new Vector2(460, 520)).gameObject;
        UiBuilder.Label("Title", backdrop.Transform, "LOOT", new Vector2(0, 215), new Vector2(300, 56), 38, color: new Color(1f, 0.85f, 0.35f)).raycastTarget = false;
        backdrop.SetActive(false);
        var warning = UiBuilder.Node(WarningName, t, Vector2.Zero, new Vector2(440, 440));
        UiBuilder.Label("Text", warning.Transform, "Your inventory is full: discard an item", new Vector2(0, -165), new Vector2(440, 60), 22, color: new Color(1f, 0.6f, 0.6f)).raycastTarget = false;
        T? panel = null;
        foreach (var e in table.Entries)
        {
            var i = e.Slot - 1;
            var item = UiBuilder.Button(e.Item, t, "", Vector2.Zero, new Vector2(130, 130), e.CatalogueItem.IconPath, 1);
            var slot = e.Slot;
            item.onClick.AddListener(() => panel?.Info(slot));
            item.gameObject.SetActive(false);
            objects[i] = item.gameObject;
            var info = UiBuilder.Label(InfoName(e), t, e.Item + "\n" + Bonus(e.CatalogueItem), new Vector2(0, 120), new Vector2(420, 70), 22, color: new Color(1f, 0.9f, 0.5f));
            info.gameObject.SetActive(false);
            texts[i] = info.gameObject;
            var discard = CampaignSceneKit.Button(warning.Transform, DeleteName(e.Slot), "DISCARD", new Vector2(0, -100), new Vector2(150, 48), "Textures/Buttons/buttonRed", 20);
            discard.onClick.AddListener(() => panel?.Delete_Loot(slot));
            discard.gameObject.SetActive(false);
            deletes[i] = discard.gameObject;
        }
        warning.SetActive(false);
        var ok = CampaignSceneKit.Button(t, OkName, "OK", new Vector2(0, -218), new Vector2(200, 60), "Textures/Buttons/buttonGreen", 26);
        ok.gameObject.SetActive(false);
        var note = UiBuilder.Label(NoteName, t, "", new Vector2(0, -160), new Vector2(440, 60), 20, color: new Color(1f, 0.6f, 0.6f));
        note.raycastTarget = false;
        note.gameObject.SetActive(false);
        GameObject? prize = null;
        if (probe.PrizeExp > 0)
        {
            prize = UiBuilder.Label(PrizeName, t, "+" + probe.PrizeExp.ToString(CultureInfo.InvariantCulture) + " EXPERIENCE", new Vector2(0, 20), new Vector2(420, 60), 34, color: new Color(1f, 0.9f, 0.3f)).gameObject;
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
