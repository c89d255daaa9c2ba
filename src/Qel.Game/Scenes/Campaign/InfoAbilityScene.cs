/*
 * Builds the ability screen and hands its parts to one AbilityInfo component, whose methods then
 * react to the taps. Build creates that component first, because BuildList, BuildBar, BuildCards,
 * BuildUpgrades and BuildIntro write their objects into its fields and arrays and take their
 * handlers from it. Many handlers are looked up by a text made from ability id, slot or type, so
 * the object names and action keys written here must keep their form. The build order is also the
 * stacking order, with cards over lists and bar, and the intro added after them.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.abilityscreens;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "InfoAbility", generated from the ability catalogue and the unlock rules: the three unlock lists (2, 3 and 3
/// pages, 70 entries with five select controls each), 70 hidden cards, the five bar slots with their marks and the
/// two-page intro. <see cref="AbilityInfo"/> on "Main Camera" runs it.
/// </summary>
public sealed partial class InfoAbilityScene : SceneDefinition
{
    public const string BackButtonName = "Back To Spaceport Button", NextPageName = "Next Page Button";
    public const string IntroNextName = "Intro Next Button", IntroCloseName = "Intro Close Button";
    /// <summary>
    /// Rows go down from FirstRowY in steps of RowHeight; an entry is 6 units lower than the step,
    /// which leaves the gap between two rows.
    /// </summary>
    public const float RowHeight = 58f, FirstRowY = 330f;

    /// <summary>Entries per page of each list.</summary>
    public static IReadOnlyList<int> PageSizes(string type) => type switch
    {
        PlanetTypes.EyeOfGroll => new[] { 10, 9 },
        PlanetTypes.CorruptedEarth => new[] { 9, 8, 8 },
        _ => new[] { 9, 9, 8 },
    };

    /// <summary>
    /// Ids start again at 1 for each type, so the suffix is what tells two entries with the same id
    /// apart.
    /// </summary>
    public static string EntryName(string type, int id) => $"skill{id}_sbloc_{Suffix(type)}";
    public static string SelectName(int slot) => "Bar_Select" + slot;
    public static string SlotName(int slot) => "Ability" + slot;
    public static string SlotFrameName(int slot) => "Slot" + slot;
    public static string MarkName(int slot) => "X" + slot;

    public override string Name => CampaignScenes.InfoAbility;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas("Textures/Backgrounds/abilities", new Color(0.3f, 0.1f, 0.08f));
        var info = new GameObject("Main Camera").AddComponent<AbilityInfo>();
        CampaignSceneKit.Title(canvas, "ABILITIES", 430);
        var back = CampaignSceneKit.Button(canvas, BackButtonName, "Back", new Vector2(-200, 430), new Vector2(110, 56), "Textures/Buttons/buttonRed", 24);

        // What the empty part of a young planet's page is waiting for.
        UiBuilder.Label("Page Hint", canvas, "<i>More abilities open as your planet grows.</i>", new Vector2(0, -180), new Vector2(460, 24), 18, color: CampaignSceneKit.SoftText);
        // The lists of all types are built here, each one hidden, so choosing a type later only
        // means activating its list.
        foreach (var type in PlanetTypes.All) BuildList(canvas, info, type);
        CampaignSceneKit.Wire(CampaignSceneKit.Button(canvas, NextPageName, "Next page", new Vector2(0, -225), new Vector2(220, 56), "Textures/Buttons/buttonPurple", 24), info.switch_page);
        BuildBar(canvas, info);
        BuildCards(canvas, info);
        BuildUpgrades(canvas, info);
        BuildIntro(canvas, info);

        CampaignSceneKit.ExitToSpaceport(canvas, back);
    }

    /// <summary>
    /// Gives the type's part of the object names, also for the upgrade lists and panels. A type
    /// that is neither of the first two falls through to "empty".
    /// </summary>
    private static string Suffix(string type) => type switch
    {
        PlanetTypes.EyeOfGroll => "groll",
        PlanetTypes.CorruptedEarth => "earth",
        _ => "empty",
    };

    private static void BuildList(Transform canvas, AbilityInfo info, string type)
    {
        var list = UiBuilder.Node("skill_sblocc_" + Suffix(type), canvas);
        list.Transform.Stretch();
        // The list is hidden as a whole, while its first page stays active inside it, so
        // activating the list is enough to show page one.
        list.SetActive(false);
        var pages = new List<GameObject>();
        // This collection belongs to the component and is filled in place, so the entries need no
        // separate hand-over.
        var entries = info.Entries(type);
        var abilities = AbilityCatalogue.For(type);
        // Runs on across the pages, while row restarts on each. For corrupted earth the second
        // page begins with next = 9 and row = 0, so the tenth ability stands at the top of that
        // page.
        var next = 0;
        foreach (var size in PageSizes(type))
        {
            var page = UiBuilder.Node($"Page {pages.Count + 1}", list.Transform);
            page.Transform.Stretch();
            page.SetActive(pages.Count == 0);
            for (var row = 0; row < size; row++, next++)
                entries[next] = Entry(page.Transform, info, type, abilities[next], FirstRowY - row * RowHeight);
            pages.Add(page);
        }
        // The component has separate fields for each type's pages, so the finished list and pages
        // are assigned by hand. Indexing pages here relies on PageSizes having returned enough of
        // them.
        switch (type)
        {
            case PlanetTypes.EyeOfGroll:
                info.skill_sblocc_groll = list;
                (info.abilita_sblocc_, info.abilita_sblocc_1) = (pages[0], pages[1]);
                break;
            case PlanetTypes.CorruptedEarth:
                info.skill_sblocc_earth = list;
                (info.abilita_sblocc_earth, info.abilita_sblocc_1_earth, info.abilita_sblocc_2_earth) = (pages[0], pages[1], pages[2]);
                break;
            default:
                info.skill_sblocc_empty = list;
                (info.abilita_sblocc_empty, info.abilita_sblocc_1_empty, info.abilita_sblocc_2_empty) = (pages[0], pages[1], pages[2]);
                break;
        }
    }

    /// <summary>An entry: icon, name, and one select control per bar slot.</summary>
    private static GameObject Entry(Transform page, AbilityInfo info, string type, Ability ability, float y)
    {
        var entry = UiBuilder.Picture(EntryName(type, ability.Id), page, null, new Vector2(0, y), new Vector2(510, RowHeight - 6), new Color(0.12f, 0.07f, 0.26f, 0.85f)).gameObject;
        // The icon is a button of its own inside the entry, apart from the numbered select
        // controls, so looking at a card does not change the bar.
        var icon = UiBuilder.Picture("Icon", entry.Transform, AbilityScreens.ScreenIconPath(type, ability.Id), new Vector2(-225, 0), new Vector2(44, 44));
        // The icon opens the ability's card.
        icon.gameObject.AddComponent<Button>(b => b.targetGraphic = icon).onClick.AddListener(info.CardAction($"Info_skill{ability.Id}_sblocc{AbilityInfo.CardSuffix(type)}")!);
        UiBuilder.Label("Name", entry.Transform, ability.Name, new Vector2(-95, 0), new Vector2(200, 44), 20, TextAnchor.MiddleLeft);
        for (var m = 1; m <= Abilities.Slots; m++)
        {
            // Buttons are 40 wide at steps of 46. With five slots their centres run from 40 to
            // 224, so the last one ends at 244, inside the entry's half width of 255.
            var select = CampaignSceneKit.Button(entry.Transform, SelectName(m), m.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(40 + (m - 1) * 46, 0), new Vector2(40, 40), "Textures/Buttons/buttonBlue", 20);
            // The key carries the ability's id and the slot but no type, unlike the card key
            // above.
            select.onClick.AddListener(info.BarAction($"AbilityUnlock{ability.Id}_Bar_Select{m}")!);
        }
        // Entries start hidden, so a page shows only those that are activated later.
        entry.SetActive(false);
        return entry;
    }

    private static void BuildBar(Transform canvas, AbilityInfo info)
    {
        UiBuilder.Label("Bar Title", canvas, "Ability bar", new Vector2(0, -285), new Vector2(400, 40), 24, color: CampaignSceneKit.SoftText);
        for (var m = 1; m <= Abilities.Slots; m++)
        {
            // Centres the bar on slot 3: five slots stand at -200, -100, 0, 100 and 200. Another
            // number of slots would need another middle value here.
            var x = (m - 3) * 100f;
            var frame = UiBuilder.Picture(SlotFrameName(m), canvas, AbilityBarHud.SlotSprite, new Vector2(x, -350), new Vector2(90, 90), Color.White);
            var number = UiBuilder.Label("Number", frame.transform, m.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(90, 90), 30, color: CampaignSceneKit.SoftText);
            // The slot lies on top of its frame as a separate object, so hiding it when empty
            // leaves the frame and number in place.
            var slot = UiBuilder.Picture(SlotName(m), frame.transform, AbilityBarHud.SlotSprite, Vector2.Zero, new Vector2(84, 84));
            // The slot's number shows only while the slot is empty; a placed icon covers it.
            number.gameObject.AddComponent<ShownWith>(w => { w.Targets.Add(slot.gameObject); w.WhileHidden = true; });
            // A for loop has one variable for all its rounds, and the handlers run long after it
            // ends. Without this copy every slot would pass the final value, 6 with five slots, in
            // place of its own number.
            var slotIndex = m;
            slot.gameObject.AddComponent<Button>(b => b.targetGraphic = slot).onClick.AddListener(() => info.X_appear(slotIndex));
            // The cost texts, the mark and the slot go into arrays that start at 0, hence m - 1,
            // while the handlers and the saved keys use the slot number from 1.
            info.CD_ab[m - 1] = UiBuilder.Label("CD", slot.transform, "", new Vector2(-20, -58), new Vector2(50, 26), 18);
            info.MANA_ab[m - 1] = UiBuilder.Label("MANA", slot.transform, "", new Vector2(22, -58), new Vector2(50, 26), 18, color: Color.FromBytes(255, 132, 39));
            // The mark is a child of the slot, so it disappears with it. Tapping the slot calls
            // X_appear, and tapping the mark calls Reset_AbilityBar with the same number.
            var mark = CampaignSceneKit.Button(slot.transform, MarkName(m), "X", new Vector2(34, 34), new Vector2(30, 30), "Textures/Buttons/buttonRed", 18);
            mark.onClick.AddListener(() => info.Reset_AbilityBar(slotIndex));
            mark.gameObject.SetActive(false);
            info.X[m - 1] = mark.gameObject;
            // An empty slot starts hidden; the refresh shows filled ones.
            slot.gameObject.SetActive(Prefs.GetInt(Abilities.BarKey + m) != 0);
            info.Ability[m - 1] = slot.gameObject;
        }
    }

    public const string CardCloseName = "Card Close Button";

    public static string CardName(string type, int id) => $"info_skill{id}_{Suffix(type)}";

    /// <summary>
    /// The 70 information cards, hidden, and the three card-text components that fill their level, energy and
    /// cooldown (the energy and cooldown texts are the ones the bar copies).
    /// </summary>
    private static void BuildCards(Transform canvas, AbilityInfo info)
    {
        // One parent for the cards of all types and for the components that fill them. It is added
        // after the lists and the bar, so an open card covers both.
        var cards = UiBuilder.Node("Cards", canvas);
        foreach (var type in PlanetTypes.All)
        {
            // Arrays owned by the component, written below at id - 1.
            var (cds, manas) = info.CardTexts(type);
            var infos = info.Cards(type);
            var holder = new GameObject("info_ab_" + Suffix(type), cards.Transform);
            // The three components share a base type, so the loop below can fill Fields without
            // knowing which one it has.
            AbilityCardTexts texts = type switch
            {
                PlanetTypes.EyeOfGroll => holder.AddComponent<info_ab_groll>(),
                PlanetTypes.CorruptedEarth => holder.AddComponent<info_ab_earth>(),
                _ => holder.AddComponent<info_ab_empty>(),
            };
            var suffix = AbilityInfo.CardSuffix(type);
            foreach (var a in AbilityCatalogue.For(type))
            {
                var card = CampaignSceneKit.Window(cards.Transform, CardName(type, a.Id), new Vector2(460, 320));
                UiBuilder.Label("Name", card.Transform, a.Name, new Vector2(0, 115), new Vector2(420, 50), 30);
                // The field name is derived from the ability and serves twice, as the object's
                // name and as the key in texts.Fields, so both must come from the same call.
                var level = UiBuilder.Label(AbilityCardTexts.Field(a, "level"), card.Transform, "", new Vector2(0, 65), new Vector2(200, 40), 26, color: CampaignSceneKit.SoftText);
                UiBuilder.Label("CD Caption", card.Transform, "COOLDOWN", new Vector2(-100, 15), new Vector2(180, 32), 20, color: CampaignSceneKit.SoftText);
                UiBuilder.Label("MANA Caption", card.Transform, type == PlanetTypes.EmptyVoid ? "MANA" : "ENERGY", new Vector2(100, 15), new Vector2(180, 32), 20, color: CampaignSceneKit.SoftText);
                // The cooldown and energy texts are registered in two places, in these arrays and
                // under their field names in texts.Fields. Both refer to the same objects, so what
                // is written through one is what the other reads.
                cds[a.Id - 1] = UiBuilder.Label(AbilityCardTexts.Field(a, "cd"), card.Transform, "", new Vector2(-100, -20), new Vector2(150, 40), 28);
                manas[a.Id - 1] = UiBuilder.Label(AbilityCardTexts.Field(a, "energy"), card.Transform, "", new Vector2(100, -20), new Vector2(150, 40), 28,
                    color: Color.FromBytes(255, 132, 39));
                (texts.Fields[AbilityCardTexts.Field(a, "level")], texts.Fields[AbilityCardTexts.Field(a, "cd")], texts.Fields[AbilityCardTexts.Field(a, "energy")])
                    = (level, cds[a.Id - 1], manas[a.Id - 1]);
                // Closing goes through the component by a key that mirrors the one used to open
                // the card, with the same id and card suffix.
                CampaignSceneKit.Wire(CampaignSceneKit.Button(card.Transform, CardCloseName, "Close", new Vector2(0, -110), new Vector2(180, 56), "Textures/Buttons/buttonRed", 24),
                    info.CardAction($"Leave_info_skill{a.Id}_sblocc{suffix}")!);
                infos[a.Id - 1] = card;
            }
        }
    }

    /// <summary>
    /// Both pages lie in one window and fill it, so only one may be active at a time. The first
    /// starts active and its button calls Scena_ab_txt2; the second starts hidden and its button
    /// calls Leave_scena_ab_txt2.
    /// </summary>
    private static void BuildIntro(Transform canvas, AbilityInfo info)
    {
        var panel = CampaignSceneKit.Window(canvas, "info_scene_ab", new Vector2(480, 520));
        var first = UiBuilder.Node("scene_ab_txt1", panel.Transform);
        first.Transform.Stretch();
        UiBuilder.Label("Text", first.Transform, "Your abilities.\n\nEach level and each talent rank can unlock a new one. Unlocked abilities show in the list.",
            new Vector2(0, 60), new Vector2(430, 300), 26);
        CampaignSceneKit.Wire(CampaignSceneKit.Button(first.Transform, IntroNextName, "Next", new Vector2(0, -190), new Vector2(200, 62), "Textures/Buttons/buttonGreen", 26), info.Scena_ab_txt2);
        var second = UiBuilder.Node("scene_ab_txt2", panel.Transform);
        second.Transform.Stretch();
        UiBuilder.Label("Text", second.Transform, "Tap a number beside an ability to put it in that slot of your bar.\n\nTap a slot, then its X, to empty it. The levels cast from this bar.",
            new Vector2(0, 60), new Vector2(430, 300), 26);
        CampaignSceneKit.Wire(CampaignSceneKit.Button(second.Transform, IntroCloseName, "Got it", new Vector2(0, -190), new Vector2(200, 62), "Textures/Buttons/buttonGreen", 26), info.Leave_scena_ab_txt2);
        second.SetActive(false);
        // The handlers work on these three references, so they must be set before a button of the
        // intro is tapped.
        info.info_scene_ab = panel;
        info.scene_ab_txt1 = first;
        info.scene_ab_txt2 = second;
    }
}
