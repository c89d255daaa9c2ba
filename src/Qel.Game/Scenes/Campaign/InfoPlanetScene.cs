/*
 * Builds the planet's stat sheet entirely in code. Build makes the StatsUpgrade sheet, the
 * STATS_PopUps and the General_Info_Stats components first, and the rest of the method fills their
 * fields with the labels, buttons and panels it creates. The Rows table drives both BuildRow and
 * BuildPopups, so a row and its explanation share an index and therefore a height. Clicks go
 * straight to methods on those three components, except Back, which starts the fader. Creation
 * order on the canvas also matters, since the fader has to end up as the last sibling.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.player;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "InfoPlanet", the stat sheet: the planet's totals at the top, a row per stat with its caption, the "+n" of a
/// spend, its upgrade button and its explanation, reset, the general information and a way back to the hub.
/// <see cref="StatsUpgrade"/> on "Main Camera" runs it.
/// </summary>
public sealed class InfoPlanetScene : SceneDefinition
{
    public const string SpendMessageName = "Spend Message";
    public const string BackButtonName = "Back To Spaceport Button", ResetName = "Reset Stats Button", InfoName = "General Info Button";
    public const string InfoCloseName = "General Info Close Button";
    /// <summary>
    /// With ten rows the centres run from 250 down to -200 (250 - 9 * 50). The fire resistance line
    /// takes the next slot at -250, and the Reset and Info buttons sit below it at -330, so an
    /// eleventh row would push that line to -300, into the buttons.
    /// </summary>
    public const float FirstRowY = 250f, RowHeight = 50f;

    /// <summary>A row of the sheet: its name, whether a point buys it, and its explanation.</summary>
    public sealed record Row(string Name, CampaignStat Stat, string Explanation);

    /// <summary>
    /// List order is screen order, top to bottom. Row names are also keys: PopupToggle and
    /// BuildPopups match on these exact strings, while the sheet's fields are matched on the stat.
    /// A new row needs a case in each of those switches, because their defaults belong to CRIT.
    /// </summary>
    public static IReadOnlyList<Row> Rows { get; } = Array.AsReadOnly(new Row[]
    {
        new("HP", CampaignStat.Health, "Health: how much damage your planet takes before it is destroyed."),
        new("Reg_HP", CampaignStat.HealthRegen, "Health regeneration: health won back every few seconds. It grows with your total health."),
        new("Speed", CampaignStat.Speed, "Speed: how fast your planet follows your finger."),
        new("MANA", CampaignStat.Energy, "Energy (mana for an empty void): what your abilities spend."),
        new("Reg_Mana", CampaignStat.EnergyRegen, "Energy regeneration: energy won back every few seconds. It grows with your base and bought energy."),
        new("DEF", CampaignStat.Defence, "Defence: takes away part of every hit."),
        new("STR", CampaignStat.Strength, "Strength: the damage of your hits."),
        new("CELE", CampaignStat.Celerity, "Celerity: how quickly your abilities come back."),
        new("DODGE", CampaignStat.Dodge, "Dodge: the chance, in percent, that a hit misses you."),
        new("CRIT", CampaignStat.Crit, "Critical chance: the chance, in percent, of a hit that does more damage."),
    });

    /// <summary>
    /// Built from the enum member, not the row name, so the first row has "Upgrade Health" but
    /// "Info HP". Code that looks these buttons up by name has to use the matching helper.
    /// </summary>
    public static string UpgradeName(CampaignStat stat) => "Upgrade " + stat;
    public static string PopupButtonName(string row) => "Info " + row;
    /// <summary>
    /// Gives the object's name, which can differ from the sheet field holding it: the "MANA" row's
    /// label is "MANA_txt1" but is stored in Mana_txt1.
    /// </summary>
    public static string ValueName(string row) => row + "_txt1";

    public override string Name => CampaignScenes.InfoPlanet;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas("Textures/Backgrounds/stats", new Color(0.05f, 0.22f, 0.18f));
        // Created before any label because the builders below store their results in its fields.
        // The same goes for the popup and info components on the next two lines.
        var sheet = new GameObject("Main Camera").AddComponent<StatsUpgrade>();
        var popups = new GameObject("Stats PopUps", canvas).AddComponent<STATS_PopUps>();
        var info = new GameObject("General Info Stats", canvas).AddComponent<General_Info_Stats>();
        UiBuilder.Label("Title", canvas, "PLANET STATS", new Vector2(55, 430), new Vector2(400, 80), 40);
        var back = CampaignSceneKit.Button(canvas, BackButtonName, "Back", new Vector2(-200, 430), new Vector2(110, 56), "Textures/Buttons/buttonRed", 24);

        UiBuilder.Label("Points Caption", canvas, "Stat points", new Vector2(-60, 370), new Vector2(220, 44), 26, color: CampaignSceneKit.SoftText);
        // The "…" here and in the other value labels is only what shows until a real number is
        // written.
        sheet.StatsPoints_text = UiBuilder.Label("StatsPoints", canvas, "…", new Vector2(90, 370), new Vector2(80, 44), 32);
        sheet.spendMessage = UiBuilder.Label(SpendMessageName, canvas, "", new Vector2(0, 320), new Vector2(500, 44), 20, color: new Color(1f, 0.55f, 0.5f));
        // Lets clicks pass through the message to whatever lies beneath it. It also starts hidden
        // and empty.
        sheet.spendMessage.raycastTarget = false;
        sheet.spendMessage.gameObject.SetActive(false);
        BuildSummary(canvas, sheet);
        for (var i = 0; i < Rows.Count; i++) BuildRow(canvas, sheet, popups, Rows[i], FirstRowY - i * RowHeight);
        // Placed one slot after the last row by using Rows.Count as its index: 250 - 10 * 50 =
        // -250. It is not in Rows, so it has no upgrade button and no explanation.
        sheet.Res_fuoco_txt = UiBuilder.Label("Res_fuoco_txt", canvas, "Fire Res: 0", new Vector2(-110, FirstRowY - Rows.Count * RowHeight), new Vector2(280, 44), 24,
            TextAnchor.MiddleLeft, Color.FromBytes(255, 132, 39));
        // Comes after the rows so that the explanation panels are later siblings and cover the
        // neighbouring rows they overlap.
        BuildPopups(canvas, popups);

        var reset = CampaignSceneKit.Button(canvas, ResetName, "Reset", new Vector2(-120, -330), new Vector2(200, 62), "Textures/Buttons/buttonPurple", 26);
        CampaignSceneKit.Wire(reset, () =>
        {
            // Closes an open explanation before the points are given back. A click on an
            // explanation panel runs this same method.
            popups.Reset_popup();
            sheet.Reset_stats();
        });
        CampaignSceneKit.Wire(CampaignSceneKit.Button(canvas, InfoName, "Info", new Vector2(120, -330), new Vector2(200, 62), "Textures/Buttons/buttonBlue", 26), info.Start_General_Info);
        var general = CampaignSceneKit.Window(canvas, "General_Info", new Vector2(460, 420));
        UiBuilder.Label("Text", general.Transform,
            "Each level from 6 on gives stat points.\n\nA point raises a stat by a random step: the \"+\" beside it shows what you got.\n\nReset gives every point back to spend again. Your next level plays with these stats.",
            new Vector2(0, 40), new Vector2(420, 300), 24);
        CampaignSceneKit.Wire(CampaignSceneKit.Button(general.Transform, InfoCloseName, "Got it", new Vector2(0, -160), new Vector2(200, 62), "Textures/Buttons/buttonGreen", 26), info.Leave_General_Info);
        info.General_Info = general;

        // The fader must exist before Back can be wired, which is why the button made near the top
        // gets its handler only here.
        var fader = CampaignSceneKit.Fader<ScreenFaderToSpazio>(canvas);
        CampaignSceneKit.Wire(back, () =>
        {
            // Blocks a second press while the fade is running, so FadeToBlack is started once from
            // this button.
            back.interactable = false;
            fader.FadeToBlack();
        });
        CampaignSceneKit.Watchers(canvas);
        // Has to follow everything else that is added to the canvas, Watchers included, or later
        // siblings would show over the black.
        fader.transform.SetAsLastSibling();
    }

    /// <summary>The totals as plain numbers under short captions.</summary>
    private static void BuildSummary(Transform canvas, StatsUpgrade sheet)
    {
        var strip = UiBuilder.Picture("Totals", canvas, null, new Vector2(0, 310), new Vector2(520, 64), new Color(0.12f, 0.07f, 0.26f, 0.85f)).transform;
        // Each entry carries a setter, since every label goes into a different field of the sheet
        // and the loop can then treat them alike. The two regeneration stats have no total here;
        // they appear only in their rows.
        var cells = new (string Caption, string Name, Action<Text> Into)[]
        {
            ("HP", "HP_txt", t => sheet.HP_txt = t), ("SPD", "Speed_txt", t => sheet.Speed_txt = t), ("EN", "Mana_txt", t => sheet.Mana_txt = t),
            ("DEF", "Def_txt", t => sheet.Def_txt = t), ("STR", "Str_txt", t => sheet.Str_txt = t), ("CELE", "Cele_txt", t => sheet.Cele_txt = t),
            ("DODGE", "Dodge_txt", t => sheet.Dodge_txt = t), ("CRIT", "Crit_txt", t => sheet.Crit_txt = t),
        };
        for (var i = 0; i < cells.Length; i++)
        {
            // Eight cells of 65 fill the 520 wide strip: the first centre is -260 + 32.5 = -227.5
            // and the last is -227.5 + 7 * 65 = 227.5. Adding a cell means recomputing both
            // numbers.
            var x = -227.5f + i * 65f;
            UiBuilder.Label("Caption", strip, cells[i].Caption, new Vector2(x, 14), new Vector2(64, 24), 15, color: CampaignSceneKit.SoftText);
            cells[i].Into(UiBuilder.Label(cells[i].Name, strip, "…", new Vector2(x, -12), new Vector2(64, 30), 20));
        }
    }

    private static void BuildRow(Transform canvas, StatsUpgrade sheet, STATS_PopUps popups, Row row, float y)
    {
        // Six less than the row pitch, so frames are 44 high with a gap of 6 between neighbours.
        var frame = UiBuilder.Picture("Row " + row.Name, canvas, null, new Vector2(0, y), new Vector2(520, RowHeight - 6), new Color(0.1f, 0.06f, 0.22f, 0.7f)).transform;
        var value = UiBuilder.Label(ValueName(row.Name), frame, "…", new Vector2(-100, 0), new Vector2(280, 40), 24, TextAnchor.MiddleLeft);
        // Hands the label to the field for its stat. The default is Crit's, so a stat without its
        // own case would replace the Crit label.
        switch (row.Stat)
        {
            case CampaignStat.Health: sheet.HP_txt1 = value; break;
            case CampaignStat.HealthRegen: sheet.Reg_HP_txt = value; break;
            case CampaignStat.Speed: sheet.Speed_txt1 = value; break;
            case CampaignStat.Energy: sheet.Mana_txt1 = value; break;
            case CampaignStat.EnergyRegen: sheet.Reg_Mana_txt = value; break;
            case CampaignStat.Defence: sheet.Def_txt1 = value; break;
            case CampaignStat.Strength: sheet.Str_txt1 = value; break;
            case CampaignStat.Celerity: sheet.Cele_txt1 = value; break;
            case CampaignStat.Dodge: sheet.Dodge_txt1 = value; break;
            default: sheet.Crit_txt1 = value; break;
        }
        // Whether a point can buy the stat is decided by its presence in StatUpgrades.All, not by
        // the row. A missing stat gives -1 and the row gets neither a "+" button nor a gain label.
        var index = StatUpgrades.All.ToList().FindIndex(s => s.Stat == row.Stat);
        if (index >= 0)
        {
            var anim = UiBuilder.Label("Anim" + (index + 1), frame, "", new Vector2(90, 0), new Vector2(90, 40), 24, color: Color.FromBytes(120, 255, 140));
            anim.gameObject.AddComponent<CanvasGroup>();
            // The label rests in "Idle", where its empty text shows nothing, and the "FadeOUT"
            // trigger moves it to the fade that lasts LabelSeconds. Trigger and state share the
            // name, so renaming one means checking both arguments of OnTrigger.
            anim.gameObject.AddComponent<Animator>(a => a.controller = new AnimatorController { DefaultState = "Idle" }
                .AddState(new AnimatorState("Idle", StandardClips.FadeIn(0.01f)))
                .AddState(new AnimatorState("FadeOUT", StandardClips.FadeOut(StatsUpgrade.LabelSeconds)))
                .OnTrigger("FadeOUT", "FadeOUT"));
            // The slot is the stat's position in StatUpgrades.All, not its row number, so
            // reordering that list moves the labels with it. The object's name counts from one:
            // index 0 is "Anim1".
            sheet.Anim[index] = anim;
            var up = CampaignSceneKit.Button(frame, UpgradeName(row.Stat), "+", new Vector2(170, 0), new Vector2(44, 40), "Textures/Buttons/buttonGreen", 26);
            var stat = row.Stat;
            up.onClick.AddListener(() => sheet.Upgrade(stat));
            // Starts hidden; the sheet receives the whole GameObject below so that it can switch
            // the button on and off.
            up.gameObject.SetActive(false);
            switch (row.Stat)
            {
                case CampaignStat.Health: sheet.Upgrade_objHP = up.gameObject; break;
                case CampaignStat.Speed: sheet.Upgrade_objSpeed = up.gameObject; break;
                case CampaignStat.Energy: sheet.Upgrade_objMana = up.gameObject; break;
                case CampaignStat.Defence: sheet.Upgrade_objDef = up.gameObject; break;
                case CampaignStat.Strength: sheet.Upgrade_objStr = up.gameObject; break;
                case CampaignStat.Celerity: sheet.Upgrade_objCele = up.gameObject; break;
                case CampaignStat.Dodge: sheet.Upgrade_objDodge = up.gameObject; break;
                default: sheet.Upgrade_objCrit = up.gameObject; break;
            }
        }
        CampaignSceneKit.Wire(CampaignSceneKit.Button(frame, PopupButtonName(row.Name), "?", new Vector2(230, 0), new Vector2(40, 40), "Textures/Buttons/buttonBlue", 22),
            PopupToggle(popups, row.Name));
    }

    /// <summary>
    /// Returns the method bound to this component without calling it; the call happens on the
    /// click. An unknown row name falls through to the CRIT explanation.
    /// </summary>
    private static Action PopupToggle(STATS_PopUps p, string row) => row switch
    {
        "HP" => p.HP_popup, "Reg_HP" => p.Reg_HP_popup, "Speed" => p.Speed_popup, "MANA" => p.MANA_popup, "Reg_Mana" => p.Reg_MANA_popup,
        "DEF" => p.DEF_popup, "STR" => p.STR_popup, "CELE" => p.CELE_popup, "DODGE" => p.DODGE_popup, _ => p.CRIT_popup,
    };

    private static void BuildPopups(Transform canvas, STATS_PopUps popups)
    {
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            // Next to the row it explains: below it in the upper half of the list, above it in the lower half.
            var rowY = FirstRowY - i * RowHeight;
            // The list's midpoint is 250 - 10 * 50 / 2 = 0, and the offset is half a row plus half
            // a panel plus 4, or 104. HP at 250 puts its panel at 146, below the row; CRIT at -200
            // puts it at -96, above. The row at exactly 0 fails the test and opens upwards. Either
            // way the panel stays inside the list and leaves its own row visible.
            var at = rowY > FirstRowY - Rows.Count * RowHeight / 2f ? rowY - (RowHeight + 150) / 2 - 4 : rowY + (RowHeight + 150) / 2 + 4;
            var panel = CampaignSceneKit.Window(canvas, row.Name, new Vector2(440, 150), new Vector2(0, at));
            UiBuilder.Label("Text", panel.Transform, row.Explanation, Vector2.Zero, new Vector2(410, 130), 22);
            // Makes the whole panel a button, so a click anywhere on it closes the explanation.
            panel.AddComponent<Button>(b => b.targetGraphic = panel.GetComponent<Image>()).onClick.AddListener(popups.Reset_popup);
            switch (row.Name)
            {
                case "HP": popups.HP = panel; break;
                case "Reg_HP": popups.Reg_HP = panel; break;
                case "Speed": popups.Speed = panel; break;
                case "MANA": popups.MANA = panel; break;
                case "Reg_Mana": popups.Reg_Mana = panel; break;
                case "DEF": popups.DEF = panel; break;
                case "STR": popups.STR = panel; break;
                case "CELE": popups.CELE = panel; break;
                case "DODGE": popups.DODGE = panel; break;
                default: popups.CRIT = panel; break;
            }
        }
    }
}
