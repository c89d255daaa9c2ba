/*
 * Builds the upgrade window and one detail panel per ability, and connects both to the
 * AbilityUpgrade component. BuildUpgrades walks the types and their abilities: UpgradeRow adds a
 * card to the type's scrolled list and returns where the next one starts, Panel makes the detail
 * window, and Preview fills that window's rows. The UpgradeRow object taken from the component is
 * shared by these steps, each storing its widgets in it. Buttons get their handlers from Action by
 * a name built from the ability's id.
 */
using System.Globalization;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilityscreens;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.Scenes.Campaign;

public sealed partial class InfoAbilityScene
{
    public const string UpgradesButtonName = "Upgrades Button", UpgradesWindowName = "Upgrades", UpgradesCloseName = "Upgrades Close Button";
    public const string ConfirmName = "Upgrade Confirm Button", PanelCloseName = "Upgrade Close Button", PanelRowsName = "Rows";
    /// <summary>A row's heights: its name line, one line per stat, and the gap under it.</summary>
    public const float UpgradeNameLine = 36f, UpgradeStatLine = 24f, UpgradeRowGap = 8f;
    /// <summary>
    /// With its pivot at the top, the view runs from 335 down to 335 - 690 = -355, which leaves
    /// room above the close button, whose top edge is at -400 + 25 = -375.
    /// </summary>
    private const float UpgradeViewTop = 335f, UpgradeViewHeight = 690f, UpgradeRowWidth = 460f;

    public static string UpgradeListName(string type) => "upgrade_list_" + Suffix(type);
    public static string UpButtonName(int id) => $"Up_skill{id}";
    /// <summary>
    /// Panels of all types share one parent and ids restart for each type, so the name needs both
    /// the id and the type's suffix.
    /// </summary>
    public static string PanelName(string type, int id) => $"image_upgrade_skill{id}_{Suffix(type)}";
    /// <summary>The holder in a panel where a form stat's row of widgets goes.</summary>
    public static string PanelRowName(AbilityStat stat) => "Row " + stat.Suffix;

    /// <summary>
    /// The upgrade screen: a window with the free points and, per type, one row an ability (name, level, stat texts,
    /// upgrade button); and one panel an ability with a holder per form stat, the confirm button and the message.
    /// </summary>
    private static void BuildUpgrades(Transform canvas, AbilityInfo info)
    {
        var upgrade = info.gameObject.AddComponent<AbilityUpgrade>();
        info.gameObject.AddComponent<check_abilities>();
        // Inside the screen's edges, its list scrolled in a window of its own.
        var window = CampaignSceneKit.Window(canvas, UpgradesWindowName, new Vector2(500, 910));
        CampaignSceneKit.Title(window.Transform, "UPGRADES", 395);
        UiBuilder.Label("Points Caption", window.Transform, "Ability points:", new Vector2(-40, 357), new Vector2(220, 34), 22, color: CampaignSceneKit.SoftText);
        upgrade.punti_AB_obj = UiBuilder.Label("punti_AB", window.Transform, "0", new Vector2(100, 357), new Vector2(80, 34), 24);
        CampaignSceneKit.Wire(CampaignSceneKit.Button(window.Transform, UpgradesCloseName, "Close", new Vector2(0, -400), new Vector2(180, 50), "Textures/Buttons/buttonRed", 22),
            () => window.SetActive(false));
        // A clear picture, so a drag between rows still reaches the scroll.
        var view = UiBuilder.Picture("Upgrade View", window.Transform, null, new Vector2(0, UpgradeViewTop), new Vector2(480, UpgradeViewHeight), new Color(0, 0, 0, 0)).gameObject;
        view.Transform.Pivot = new Vector2(0.5f, 1f);
        // One content node serves the lists of all types, so it takes the height of the tallest; a
        // lower height would keep the end of that list out of reach.
        var content = UiBuilder.Node("Upgrade Rows", view.Transform, Vector2.Zero, new Vector2(480, PlanetTypes.All.Max(ListHeight)));
        // Anchors and pivot at the top make position 0 mean "scrolled to the start", with the rows
        // running downward from there.
        content.Transform.AnchorMin = content.Transform.AnchorMax = new Vector2(0.5f, 1f);
        content.Transform.Pivot = new Vector2(0.5f, 1f);
        content.Transform.AnchoredPosition = Vector2.Zero;
        view.AddComponent<ScrollRect>(sr =>
        {
            sr.content = content.Transform;
            sr.horizontal = false;
            sr.movementType = ScrollRect.MovementType.Clamped;
        });
        // Created after the window, so an opened panel lies above the list it belongs to.
        var panels = UiBuilder.Node("Upgrade Panels", canvas);
        var previews = Previews(panels.Transform);
        var shown = new List<GameObject>();
        foreach (var type in PlanetTypes.All)
        {
            var list = UiBuilder.Node(UpgradeListName(type), content.Transform);
            list.Transform.Stretch();
            upgrade.Lists[type] = list;
            // Running upper edge of the next card, starting at the top of each type's list and
            // falling below zero as cards are added.
            var top = 0f;
            foreach (var a in AbilityCatalogue.For(type))
            {
                // Ids start at 1 and the rows at index 0.
                var row = upgrade.Rows(type)[a.Id - 1];
                top = UpgradeRow(list.Transform, upgrade, type, a, row, top);
                // Panel has to come before Preview, which searches the new panel for its rows node
                // and the form holders inside it.
                row.Panel = Panel(panels.Transform, upgrade, type, a, row);
                Preview(row.Panel.Transform.Find(PanelRowsName)!, previews, type, a);
                shown.Add(row.Panel);
            }
        }
        // Called once after the loops, when the list holds the panels of all types.
        CampaignSceneKit.DimBehind(shown, 0.85f);
        var open = CampaignSceneKit.Button(canvas, UpgradesButtonName, "Upgrades", new Vector2(190, 430), new Vector2(150, 56), "Textures/Buttons/buttonGreen", 24);
        CampaignSceneKit.Wire(open, () => window.SetActive(true));
        // Under the window it opens, so the open window covers it.
        open.transform.SetSiblingIndex(window.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// The content height and the cards both use this sum, so they agree. An ability with four stat
    /// texts takes 36 + 4 * 24 + 8 = 140.
    /// </summary>
    private static float UpgradeRowHeightOf(string type, Ability a) => UpgradeNameLine + UpgradeTexts.For(type, a.Id).Count * UpgradeStatLine + UpgradeRowGap;

    private static float ListHeight(string type) => AbilityCatalogue.For(type).Sum(a => UpgradeRowHeightOf(type, a));

    /// <summary>One ability's card in the list, from <paramref name="top"/> down: its name and level, then a line per stat. Returns where the next starts.</summary>
    private static float UpgradeRow(Transform list, AbilityUpgrade upgrade, string type, Ability a, UpgradeRow row, float top)
    {
        var n = a.Id.ToString(CultureInfo.InvariantCulture);
        // The gap is left out of the card and added back in the return value. With four texts the
        // card is 132 high, its centre lies at top - 66, and the next card starts at top - 140.
        var height = UpgradeRowHeightOf(type, a) - UpgradeRowGap;
        var line = UiBuilder.Picture($"upgrade_skill{n}", list, null, Vector2.Zero, new Vector2(UpgradeRowWidth, height), new Color(0.12f, 0.07f, 0.26f)).gameObject;
        line.GetComponent<Image>()!.raycastTarget = false;
        line.Transform.AnchorMin = line.Transform.AnchorMax = new Vector2(0.5f, 1f);
        line.Transform.AnchoredPosition = new Vector2(0, top - height / 2);
        var head = height / 2 - UpgradeNameLine / 2;
        UiBuilder.Label("Name", line.Transform, a.Name, new Vector2(-95, head), new Vector2(250, 28), 22, TextAnchor.MiddleLeft);
        row.Level = UiBuilder.Label($"level_skill{n}_txt", line.Transform, "", new Vector2(95, head), new Vector2(120, 26), 18, TextAnchor.MiddleLeft, color: CampaignSceneKit.SoftText);
        var texts = UpgradeTexts.For(type, a.Id);
        row.Stats = new Text?[texts.Count];
        Vector2 Line(int k) => new(-20, height / 2 - UpgradeNameLine - UpgradeStatLine * (k + 0.5f));
        for (var k = 0; k < texts.Count; k++)
            row.Stats[k] = UiBuilder.Label($"{texts[k].Widget}_skill{n}_txt", line.Transform, "", Line(k), new Vector2(400, UpgradeStatLine - 2), 18, TextAnchor.MiddleLeft);
        // Berserker's cooldown-cut text: no key feeds it, so it stays hidden.
        if (type == PlanetTypes.EyeOfGroll && a.Id == 19)
            UiBuilder.Label("CDINCR_skill19_txt", line.Transform, "", Line(texts.Count), new Vector2(400, UpgradeStatLine - 2), 18, TextAnchor.MiddleLeft).gameObject.SetActive(false);
        var up = CampaignSceneKit.Button(line.Transform, UpButtonName(a.Id), "+", new Vector2(200, head), new Vector2(44, 32), "Textures/Buttons/buttonGreen", 22);
        // The handler is looked up by this text, so its spelling must stay the one that Action
        // knows.
        up.onClick.AddListener(upgrade.Action($"Image_up_skill{n}_IN")!);
        // The button starts hidden; the row keeps its object so that it can be shown later.
        up.gameObject.SetActive(false);
        row.Up = up.gameObject;
        row.List = line;
        return top - height - UpgradeRowGap;
    }

    private static GameObject Panel(Transform panels, AbilityUpgrade upgrade, string type, Ability a, UpgradeRow row)
    {
        var n = a.Id.ToString(CultureInfo.InvariantCulture);
        var panel = CampaignSceneKit.Window(panels, PanelName(type, a.Id), new Vector2(524, 420));
        UiBuilder.Label("Name", panel.Transform, a.Name, new Vector2(0, 170), new Vector2(420, 46), 30);
        var rows = UiBuilder.Node(PanelRowsName, panel.Transform, new Vector2(0, 30), new Vector2(420, 200));
        var stats = AbilityUpgrades.FormStats(a);
        // Makes empty holders only, which Preview fills. The start of 80 and the step of 36 must
        // match the ones Preview uses for its extra rows, or those would overlap these or leave a
        // gap.
        for (var k = 0; k < stats.Count; k++)
            UiBuilder.Node(PanelRowName(stats[k]), rows.Transform, new Vector2(0, 80 - k * 36), new Vector2(420, 34));
        // The message and the confirm button are stored in the row, so the component can reach
        // them without searching the panel.
        row.Message = UiBuilder.Label("Message", panel.Transform, "", new Vector2(0, -110), new Vector2(420, 36), 24, color: new Color(1f, 0.45f, 0.4f));
        row.Confirm = CampaignSceneKit.Button(panel.Transform, ConfirmName, "UPGRADE", new Vector2(-95, -170), new Vector2(180, 56), "Textures/Buttons/buttonGreen", 24);
        row.Confirm.onClick.AddListener(upgrade.Action($"UPGRADE_SKILL{n}")!);
        CampaignSceneKit.Button(panel.Transform, PanelCloseName, "Close", new Vector2(95, -170), new Vector2(180, 56), "Textures/Buttons/buttonRed", 24)
            .onClick.AddListener(upgrade.Action($"Image_up_skill{n}_OUT")!);
        return panel;
    }
}
