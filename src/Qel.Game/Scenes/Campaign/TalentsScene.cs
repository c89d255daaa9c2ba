/*
 * Builds the talents screen as a tree of objects and hands its parts to four components, which run
 * it afterwards. Build creates Talents, AnimationTalents, TalentsDisappear and Scelta_Talents
 * first, because BuildTree, BuildNode, BuildLines and BuildTabs store what they make in those
 * components' arrays and fields, mostly by (int)tree.Id and then by slot. NodePlace sets the grid
 * that the nodes, the content height and the connectors made from Links and Route all depend on.
 * Clicks travel the other way, through listeners into Talents or AnimationTalents. Tree panels and
 * tab groups start inactive, so nothing of a tree shows until a component turns it on.
 */
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.talents;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "Talents", generated from the talent tables: one object with the screen's components, the tabs of each planet
/// type, the nine tree panels under the scrolled "Swipe", each node with its rank text, point buttons, lock image and
/// info panel, and the counters, apply and reset.
/// </summary>
public sealed class TalentsScene : SceneDefinition
{
    /// <summary>
    /// These are the object names given to the screen and its three bottom buttons, not the texts
    /// shown on them: the button named by ApplyName reads "Apply".
    /// </summary>
    public const string ScreenName = "Talents Screen", ApplyName = "Apply Talents", ResetName = "Reset Talents Points", CloseTreesName = "Close Trees";
    /// <summary>
    /// Nodes are laid out at 250 and scaled, so one covers 100 units at rest and 180 when grown.
    /// The 0.4 scale also sets where connectors meet a node's edge in Route, and the seconds set
    /// the length of both grow clips.
    /// </summary>
    public const float NodeSize = 250, RestScale = 0.4f, GrownScale = 0.72f, GrowSeconds = 0.3f;
    // The view ends between two rows, so no row shows cut; the rest scroll in. A grown node in a side column stays on screen.
    public const float ViewTop = 290, ViewHeight = 518, ColumnGap = 118, RowGap = 128, FirstRow = 70;
    /// <summary>
    /// Four columns of 118 centre the nodes at x = -177, -59, 59 and 177. A grown node in a side
    /// column reaches 177 + 90 = 267, inside the view's half width of 270, so a wider gap or a
    /// fifth column would push it past the edge.
    /// </summary>
    public const int Columns = 4;
    /// <summary>The panel's first children: the lines, then the overlay; nodes rest from here on.</summary>
    public const int NodeBase = 2;

    public const string NodeSprite = "Textures/UI/talent slot";

    private static readonly Color NodeTint = new(0.8f, 0.78f, 0.95f), UnlockTint = new(0.45f, 0.25f, 0.95f, 0.55f), LineTint = new(0.5f, 0.4f, 0.9f, 0.7f);

    public override string Name => CampaignScenes.Talents;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas("Textures/Backgrounds/talents", new Color(0.2f, 0.06f, 0.3f));
        CampaignSceneKit.Title(canvas, "Talents", 430);
        var screen = new GameObject(ScreenName, canvas);
        var talents = screen.AddComponent<Talents>();
        // The index starts at NodeBase, the child position of a panel's first node, so it has to
        // follow any change to the children BuildTree puts before the nodes.
        var anim = screen.AddComponent<AnimationTalents>(a => a.index = NodeBase);
        var disappear = screen.AddComponent<TalentsDisappear>();
        var scelta = screen.AddComponent<Scelta_Talents>();

        // Counters and the central sentence.
        UiBuilder.Label("TP Label", canvas, "Free points", new Vector2(-160, 385), new Vector2(200, 30), 20, color: CampaignSceneKit.SoftText);
        talents.TP = UiBuilder.Label("TP", canvas, "0", new Vector2(-160, 355), new Vector2(200, 36), 30);
        var badge = UiBuilder.Button("ImageSpentPoints", canvas, "", new Vector2(160, 372), new Vector2(190, 52), "Textures/Buttons/buttonBlueDark", 20);
        UiBuilder.Label("SP Label", badge.transform, "In this tree", new Vector2(0, 12), new Vector2(180, 22), 16);
        talents.SP = UiBuilder.Label("SP", badge.transform, "0", new Vector2(0, -11), new Vector2(180, 28), 24);
        CampaignSceneKit.Wire(badge, talents.Spent_Points_Info);
        talents.ImageSpentPoints = badge.gameObject;
        // The badge starts hidden, while the sentence in the middle of the screen starts visible,
        // which matches the state where no tree is open.
        badge.gameObject.SetActive(false);
        talents.frase_centrale = UiBuilder.Label("frase_centrale", canvas, "Choose a tree to spend your talent points.", new Vector2(0, 0), new Vector2(460, 90), 26, color: CampaignSceneKit.SoftText).gameObject;
        talents.Status = UiBuilder.Label("Status", canvas, "", new Vector2(0, -330), new Vector2(500, 26), 18, color: new Color(1f, 0.6f, 0.6f));

        // The scrolled trees.
        // A clear picture, so a drag or the wheel between nodes still reaches the scroll.
        var view = UiBuilder.Picture("Trees View", canvas, null, new Vector2(0, ViewTop), new Vector2(540, ViewHeight), new Color(0, 0, 0, 0)).gameObject;
        // With the pivot on the top edge, the view hangs down from ViewTop: it covers y from 290
        // to 290 - 518 = -228. The fourth row's nodes end 504 below the top and the fifth row's
        // begin at 532, so the lower edge falls in the gap between them.
        view.Transform.Pivot = new Vector2(0.5f, 1f);
        // As tall as the tallest tree, so every tree scrolls to its last row.
        var swipe = TopNode("Swipe", view.Transform, Vector2.Zero, new Vector2(540, TalentTrees.All.Max(ContentHeight)));
        // The content hangs from its top edge like the view, so at its starting position the first
        // row is at the top whatever the content's height.
        swipe.Transform.Pivot = new Vector2(0.5f, 1f);
        view.AddComponent<ScrollRect>(s =>
        {
            s.content = swipe.Transform;
            s.horizontal = false;
            s.movementType = ScrollRect.MovementType.Clamped;
        });
        talents.Swipe = swipe;
        // The culling component needs both the moving content and the fixed view around it. Its
        // Groups entries are filled later, by BuildNode and BuildLines.
        disappear.Swipe = swipe;
        disappear.View = view.Transform;

        var infoLayer = new GameObject("Info Panels", canvas);
        // Info windows live in this layer on the canvas and not under the scrolled content, so
        // they neither move with the scroll nor grow with their node.
        infoLayer.Transform.Stretch();
        // The components and both parents must exist by now, since every tree writes into the
        // first and hangs its objects under the second.
        foreach (var tree in TalentTrees.All) BuildTree(tree, swipe.Transform, infoLayer.Transform, talents, anim, disappear);

        BuildTabs(canvas, talents, scelta);

        var spentPanel = CampaignSceneKit.Window(canvas, "TotalSpentPoints", new Vector2(420, 200), new Vector2(0, 240));
        UiBuilder.Label("Text", spentPanel.Transform, "The number on the badge is what this tree holds.\nTap it again to close this note.", Vector2.Zero, new Vector2(400, 160), 20);
        talents.TotalSpentPoints = spentPanel;

        var apply = CampaignSceneKit.Button(canvas, ApplyName, "Apply", new Vector2(-170, -375), new Vector2(150, 60), "Textures/Buttons/buttonGreen", 24);
        var reset = CampaignSceneKit.Button(canvas, ResetName, "Reset", new Vector2(0, -375), new Vector2(150, 60), "Textures/Buttons/buttonRed", 24);
        var close = CampaignSceneKit.Button(canvas, CloseTreesName, "Close tree", new Vector2(170, -375), new Vector2(150, 60), "Textures/Buttons/buttonBlue", 22);
        CampaignSceneKit.Wire(apply, talents.Apply_Talents);
        CampaignSceneKit.Wire(reset, talents.Reset_Talents_Points);
        CampaignSceneKit.Wire(close, talents.Reset_Talents);
        talents.ApplyButton = apply;
        talents.ResetButton = reset;

        // The placeholder's name, which every screen Vaza opens shares.
        var back = CampaignSceneKit.Button(canvas, CampaignPlaceholderScene.BackButtonName, "Back to the spaceport", new Vector2(0, -440), new Vector2(320, 56), fontSize: 22);
        talents.Back = back.gameObject;
        var fader = CampaignSceneKit.Fader<ScreenFaderToSpazio>(canvas);
        CampaignSceneKit.Wire(back, () =>
        {
            // Switching the button off before the fade starts keeps a second press from calling
            // FadeToBlack again while the screen is leaving.
            back.interactable = false;
            fader.FadeToBlack();
        });
        // Sibling order decides what lies on top. The info layer was made before the tabs and the
        // bottom buttons, so it is moved behind them in the list to cover them; the fader goes
        // last of all, after Watchers has added to the canvas, so that the fade covers everything.
        infoLayer.Transform.SetAsLastSibling();
        CampaignSceneKit.Watchers(canvas);
        fader.transform.SetAsLastSibling();
    }

    /// <summary>A node anchored at its parent's top centre, so positions count down from the top.</summary>
    private static GameObject TopNode(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var node = UiBuilder.Node(name, parent, Vector2.Zero, size);
        // Both anchors sit on one point, so the size stays as given and does not stretch with the
        // parent. Positions set from here on are offsets from the parent's top centre, with y
        // negative going down.
        node.Transform.AnchorMin = node.Transform.AnchorMax = new Vector2(0.5f, 1f);
        node.Transform.AnchoredPosition = position;
        return node;
    }

    /// <summary>Where a slot's node stands: the trees' node order, four to a row.</summary>
    public static Vector2 NodePlace(TalentTree tree, int slot)
    {
        // The slot's place is its rank in the sorted order, not its number. A slot ranked tenth
        // has index 9, so row 2 and column 1, which gives x = -59 and y = -70 - 2 * 128 = -326.
        // The slot must belong to the tree: for any other, IndexOf gives -1 and the place would be
        // meaningless.
        var order = Enumerable.Range(0, tree.Slots).OrderBy(s => NodeOrder(tree, s)).ToList().IndexOf(slot);
        var (row, column) = (order / Columns, order % Columns);
        return new Vector2((column - (Columns - 1) / 2f) * ColumnGap, -FirstRow - row * RowGap);
    }

    /// <summary>
    /// Gives the sort key that NodePlace orders by. Equal keys keep slot order, because OrderBy is
    /// stable.
    /// </summary>
    private static float NodeOrder(TalentTree tree, int slot)
    {
        var label = TalentScreenTables.NodeLabel(tree, slot);
        // This label is not a plain number, so it gets 12.5 by hand, which seats it after 12 and
        // before 13.
        if (label == "13_5") return 12.5f;
        // Only bare digits parse, with no sign, space or decimal point, and in the same way under
        // every culture. Any other label gets 100 + slot, which places it after the nodes numbered
        // below 100, in slot order.
        return float.TryParse(label, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 100 + slot;
    }

    /// <summary>
    /// Rows are the slots divided by four, rounded up, and the space of FirstRow above the first
    /// row's centres is repeated below the last row's. Nine slots make (9 + 3) / 4 = 3 rows, so the
    /// height is 70 + 2 * 128 + 70 = 396. The division must stay whole-number for the rounding to
    /// work.
    /// </summary>
    public static float ContentHeight(TalentTree tree) => FirstRow + ((tree.Slots + Columns - 1) / Columns - 1) * RowGap + FirstRow;

    private static void BuildTree(TalentTree tree, Transform swipe, Transform infoLayer, Talents talents, AnimationTalents anim, TalentsDisappear disappear)
    {
        // The enum's number is the index into the arrays of Talents and AnimationTalents, so these
        // need room for every tree's value.
        var id = (int)tree.Id;
        var panel = TopNode(tree.Panel, swipe, Vector2.Zero, new Vector2(540, ContentHeight(tree)));
        panel.Transform.Pivot = new Vector2(0.5f, 1f);
        talents.Panels[id] = panel;

        // Child 0: the connector lines; child 1: the overlay; then the nodes, which share the overlay's parent.
        var lines = new GameObject("Lines", panel.Transform);
        lines.Transform.Stretch();
        BuildLines(tree, lines.Transform, disappear);
        var overlay = UiBuilder.Picture(OverlayName(tree), panel.Transform, null, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        overlay.transform.Stretch();
        // The overlay reaches 2000 units beyond the panel's height, so it still covers the view
        // when the tree is short or scrolled. Its width stays the panel's.
        overlay.transform.SizeDelta = new Vector2(0, 2000);
        overlay.gameObject.AddComponent<Animator>(a => a.controller = OverlayController());
        // A click on the dark area beside an open node closes it through the same call as the info
        // window's Close button.
        overlay.gameObject.AddComponent<Button>(b => b.onClick.AddListener(anim.Reset_Anim));
        // While inactive, the overlay takes no clicks, which would otherwise close nodes instead
        // of reaching what lies beneath it.
        overlay.gameObject.SetActive(false);
        anim.Overlays[id] = overlay.gameObject;

        // Nodes are added in slot order and each adds one child to the panel, so slot s starts as
        // child NodeBase + s. Anything else BuildNode makes goes under the node or into the info
        // layer; another direct child of the panel here would shift these positions.
        for (var slot = 0; slot < tree.Slots; slot++) BuildNode(tree, slot, panel.Transform, infoLayer, talents, anim, disappear);
        panel.SetActive(false);
    }

    /// <summary>
    /// Only the TANK tree's overlay has no suffix. DANNI_P takes a fixed one, and the others use
    /// their panel name in lower case, so renaming a panel also renames its overlay.
    /// </summary>
    public static string OverlayName(TalentTree tree) => tree.Id == TalentTreeId.TANK ? "blackimage" : "blackimage_" + tree.Id switch
    {
        TalentTreeId.DANNI_P => "danni_p",
        _ => tree.Panel.ToLowerInvariant(),
    };

    private static void BuildNode(TalentTree tree, int slot, Transform panel, Transform infoLayer, Talents talents, AnimationTalents anim, TalentsDisappear disappear)
    {
        var id = (int)tree.Id;
        var handler = TalentScreenTables.GrowUpHandler(tree, slot);
        var node = UiBuilder.Picture(tree.NodeFields[slot], panel, NodeSprite, Vector2.Zero, new Vector2(NodeSize, NodeSize), NodeTint);
        node.transform.AnchorMin = node.transform.AnchorMax = new Vector2(0.5f, 1f);
        // The picture is made at zero and placed only after its anchors are set, since NodePlace
        // counts from the panel's top centre.
        node.transform.AnchoredPosition = NodePlace(tree, slot);
        node.transform.LocalScale = new Vector3(RestScale, RestScale, 1);
        node.gameObject.AddComponent<Animator>(a => a.controller = NodeController());
        // Both the node's own button and the unlock image's button call this, so a click opens the
        // node whichever of the two receives it.
        void Open() => anim.Open(tree.Id, slot);
        node.gameObject.AddComponent<Button>(b => { b.targetGraphic = node; b.onClick.AddListener(Open); });

        // The talent's family at the top, its name under it, then its rank between the point buttons.
        var icon = UiBuilder.Picture("Icon", node.transform, "Icons/Talents/" + ShortName(tree, slot).ToLowerInvariant(), new Vector2(0, 46), new Vector2(118, 118), Color.White);
        icon.raycastTarget = false;
        var label = UiBuilder.Label("Name", node.transform, ShortName(tree, slot), new Vector2(0, -34), new Vector2(NodeSize - 16, 48), 32);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 22;
        label.resizeTextMaxSize = 32;
        // Only slots with a lock image name get the unlock picture, its button, the lock mark and
        // the LockedLook that ties them to the node. For other slots this code leaves the
        // LockImages entry unset.
        if (tree.LockImages[slot] is { } lockName)
        {
            var unlock = UiBuilder.Picture(lockName, node.transform, NodeSprite, Vector2.Zero, new Vector2(NodeSize - 16, NodeSize - 16), UnlockTint);
            unlock.enabled = false;
            // As the first child, the tinted picture comes before the icon, name, rank and point
            // buttons, so it lies behind them and does not cover them.
            unlock.transform.SetSiblingIndex(0);
            var lockButton = unlock.gameObject.AddComponent<Button>(b => { b.targetGraphic = unlock; b.onClick.AddListener(Open); });
            // The picture and its button both start disabled, so the pair must be enabled together
            // for the unlock image to show and answer clicks.
            lockButton.enabled = false;
            talents.LockImages[id][slot] = unlock;
            // On the icon's shoulder, while the rules keep the node shut.
            var mark = UiBuilder.Picture("Lock Mark", node.transform, "Textures/Buttons/lock", new Vector2(52, 86), new Vector2(64, 64), new Color(0.9f, 0.88f, 1f));
            mark.raycastTarget = false;
            node.gameObject.AddComponent<LockedLook>(l => (l.Unlock, l.Mark, l.Node, l.Icon, l.Name) = (unlock, mark, node, icon, label));
        }
        // The text starts at rank zero of the slot's maximum, "0/3" for a maximum of 3, until
        // Talents writes the real rank through this reference.
        talents.RankTexts[id][slot] = UiBuilder.Label(tree.RankTexts[slot], node.transform, "0/" + tree.MaxRank(slot), new Vector2(0, -86), new Vector2(96, 52), 40);

        // The operation is looked up once here and captured by both listeners, so plus and minus
        // always act on the same talent.
        var operation = TalentTrees.OperationOf(tree, slot);
        var down = PointButton(node.transform, Talents.DownPrefix + tree.Suffixes[slot], "-", new Vector2(-84, -86), "Textures/Buttons/buttonRed");
        var up = PointButton(node.transform, Talents.UpPrefix + tree.Suffixes[slot], "+", new Vector2(84, -86), "Textures/Buttons/buttonGreen");
        up.onClick.AddListener(() => talents.Spend(operation));
        down.onClick.AddListener(() => talents.TakeBack(operation));
        anim.Nodes[id][slot] = node.gameObject;

        var info = CampaignSceneKit.Window(infoLayer, TalentScreenTables.InfoPanel(tree, slot), new Vector2(460, 300), new Vector2(0, -120));
        UiBuilder.Label("Title", info.Transform, $"{TabLabel(tree)} · {ShortName(tree, slot)}", new Vector2(0, 115), new Vector2(420, 40), 26);
        var tip = TalentScreenTables.Tooltips.FirstOrDefault(t => t.Tree == tree.Id && t.Slot == slot);
        // Slots without a tooltip entry get a general sentence. The label is stored in InfoNumbers
        // in either case, so every slot has one.
        var text = tip == null ? "Unlocks or strengthens an ability of your planet." : tip.Text(0);
        anim.InfoNumbers[id][slot] = UiBuilder.Label(TalentScreenTables.InfoNumber(tree, slot), info.Transform, text, new Vector2(0, 10), new Vector2(420, 160), 20);
        var close = CampaignSceneKit.Button(info.Transform, "Close", "Close", new Vector2(0, -110), new Vector2(160, 50), "Textures/Buttons/buttonRed", 20);
        CampaignSceneKit.Wire(close, anim.Reset_Anim);
        anim.InfoPanels[id][slot] = info;

        for (var g = 0; g < TalentScreenTables.CullGroups.Count; g++)
        {
            var group = TalentScreenTables.CullGroups[g];
            // A node's position in the group's Objects list is also its position in
            // disappear.Groups[g], which keeps the two lists in step. A name that is not in the
            // group gives -1 and is skipped; the tree is compared too, so a group takes nodes only
            // from its own tree.
            var at = Array.IndexOf(group.Objects, tree.NodeFields[slot]);
            if (group.Tree == tree.Id && at >= 0) disappear.Groups[g][at] = node.gameObject;
        }
    }

    /// <summary>The ability a named node opens or strengthens, as the player knows it.</summary>
    private static readonly Dictionary<string, string> AbilityNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["SHIELDBLOCK"] = "Shield Block", ["SCUDO"] = "Shield", ["DEFLECT"] = "Deflect", ["WARSTOMP"] = "War Stomp", ["AVATAR"] = "Avatar",
        ["BUFFHP"] = "Comm. Shout", ["BS"] = "Bladestorm", ["SPAZZATA"] = "Sweep", ["BUFFDMG"] = "Battle Shout", ["INTSHOUT"] = "Demo Shout",
        ["OPENROAD"] = "Open Road", ["CHARGE"] = "Charge", ["EXECUTE"] = "Execute", ["LA"] = "Throw", ["DS"] = "Double Smash",
        ["BER"] = "Berserker", ["CURA"] = "Regrowth",
    };

    /// <summary>The stats the tooltips name, as short as a node's label needs.</summary>
    private static readonly (string Says, string Label)[] StatNames =
    {
        ("Regeneration Health", "Regen"), ("Reg MANA", "Mana Regen"), ("Total Health", "Health"), ("HP", "Health"), ("MANA", "Mana"),
        ("DEF", "Defence"), ("STR", "Strength"), ("CRIT", "Crit"), ("Celerity", "Celerity"), ("Speed", "Speed"), ("Dodge", "Dodge"),
        ("Energy", "Energy"), ("Experience", "Experience"), ("Cleave", "Cleave"), ("HS ability", "Heroic Strike"),
    };

    /// <summary>A node's label: the stat its tooltip raises, the ability its name holds, else what every other node does.</summary>
    public static string ShortName(TalentTree tree, int slot)
    {
        // Every node field must start with the six letters of "Talent", since they are cut off by
        // length without a check. What follows, up to the first underscore, is the key:
        // "TalentCharge_2" would give "Charge", found whatever its case.
        var field = tree.NodeFields[slot]["Talent".Length..];
        var cut = field.IndexOf('_');
        if (AbilityNames.TryGetValue(cut < 0 ? field : field[..cut], out var ability)) return ability;
        if (TalentScreenTables.Tooltips.FirstOrDefault(t => t.Tree == tree.Id && t.Slot == slot) is { } tip)
        {
            // The part of the prefix before " by " names the stat. Every prefix that gets this far
            // must contain " by ", because IndexOf would otherwise give -1 and the range would
            // throw.
            var says = tip.Prefix[..tip.Prefix.IndexOf(" by ", StringComparison.Ordinal)];
            // The first match wins, so a longer phrase must stand before a word it contains: "Reg
            // MANA" comes before "MANA", or mana regeneration would be labelled plain "Mana".
            foreach (var (word, label) in StatNames)
                if (says.Contains(word, StringComparison.OrdinalIgnoreCase)) return label;
        }
        return "Ability";
    }

    /// <summary>A point button: its first child is what shows; hidden until the tick decides.</summary>
    private static Button PointButton(Transform node, string name, string label, Vector2 position, string sprite)
    {
        var button = UiBuilder.Button(name, node, "", position, new Vector2(72, 60), null, 10);
        // The outer button's image is made fully clear, so the visible part is the face alone, and
        // showing or hiding that child changes the look without touching the button that holds the
        // listener.
        button.GetComponent<Image>()!.color = new Color(0, 0, 0, 0);
        var face = UiBuilder.Button("Face", button.transform, label, Vector2.Zero, new Vector2(72, 60), sprite, 44);
        // The face is built as a button for its looks only. Its own button component is off, and
        // the caller adds the spending listener to the outer button returned below.
        face.enabled = false;
        // The face must be child 0, ahead of any child the outer button was built with, because it
        // is found by that position.
        face.transform.SetAsFirstSibling();
        face.gameObject.SetActive(false);
        button.enabled = false;
        return button;
    }

    /// <summary>The "eye of groll" trees' named connector lines, between the rows their groups hold.</summary>
    private static void BuildLines(TalentTree tree, Transform lines, TalentsDisappear disappear)
    {
        var names = TalentScreenTables.Lines(tree.Id);
        for (var i = 0; i < names.Count; i++)
        {
            // Finds the group that holds this line's name, together with the group's index in
            // CullGroups. When no group matches, the default pair has a null group, so the line
            // falls back to row 0 and is not registered for culling.
            var group = TalentScreenTables.CullGroups.Select((g, n) => (g, n)).FirstOrDefault(p => p.g.Tree == tree.Id && p.g.Objects.Contains(names[i]));
            // The row is the group's rank among this tree's own groups, not its index in the whole
            // list, so a tree's first group is row 0 wherever it stands in CullGroups.
            var row = group.g == null ? 0 : TalentScreenTables.CullGroups.Where(g => g.Tree == tree.Id).ToList().IndexOf(group.g);
            var x = ((i % Columns) - (Columns - 1) / 2f) * ColumnGap;
            var line = UiBuilder.Picture(names[i], lines, "Effects/connector glow", Vector2.Zero, new Vector2(10, RowGap - 60), LineTint);
            line.transform.AnchorMin = line.transform.AnchorMax = new Vector2(0.5f, 1f);
            // The line is centred in the gap under its row: for row 1 that is -70 - 128 - 64 =
            // -262, halfway between row centres at -198 and -326.
            line.transform.AnchoredPosition = new Vector2(x, -FirstRow - row * RowGap - RowGap / 2);
            line.raycastTarget = false;
            if (group.g != null) disappear.Groups[group.n][Array.IndexOf(group.g.Objects, names[i])] = line.gameObject;
            // The named lines stay for the rows' culling; the links below show what opens what.
            line.color = new Color(0, 0, 0, 0);
        }
        foreach (var (from, to) in Links(tree))
        {
            // Both ends come from NodePlace, so links follow the nodes if the order or the gaps
            // change. A route of n points gives n - 1 pictures.
            var route = Route(NodePlace(tree, from), NodePlace(tree, to));
            for (var k = 1; k < route.Count; k++)
            {
                var (a, b) = (route[k - 1], route[k]);
                var d = b - a;
                // Each piece runs on past its corner by half the line, so the elbows close.
                var length = d.Length() + (k > 1 ? LinkWidth / 2 : 0) + (k < route.Count - 1 ? LinkWidth / 2 : 0);
                if (length <= 4) continue;
                // The centre moves by half of what was added at each end, so that only the corner
                // end grows. A first piece of 14 becomes 17.5 long and shifts 1.75 towards its
                // corner; a piece with corners at both ends grows by 7 and stays centred.
                var mid = (a + b) / 2 + Vector2.Normalize(d) * ((k > 1 ? -LinkWidth / 4 : 0) + (k < route.Count - 1 ? LinkWidth / 4 : 0));
                var link = UiBuilder.Picture(k == 1 ? $"Link {from}-{to}" : $"Link {from}-{to} {k}", lines, "Effects/connector glow", Vector2.Zero, new Vector2(LinkWidth, length), LineTint);
                link.transform.AnchorMin = link.transform.AnchorMax = new Vector2(0.5f, 1f);
                link.transform.AnchoredPosition = mid;
                // The picture's length runs along its y axis, so the angle is measured from
                // straight up, in degrees and counter-clockwise: a piece going right gets -90.
                link.transform.LocalRotation = MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI;
                link.raycastTarget = false;
            }
        }
    }

    private const float LinkWidth = 7;

    /// <summary>
    /// A link's way from one node's edge to the other's, in straight pieces along the gaps between the rows and the
    /// columns, so it never runs over a third node: straight between neighbours, else down into the row gap, along
    /// it, down a column gap beside the target when rows lie between, and into the target.
    /// </summary>
    public static IReadOnlyList<Vector2> Route(Vector2 from, Vector2 to)
    {
        // The route is worked out from the higher node down, so dy is never negative and the cases
        // below need no upward twins. On equal heights, from stays first.
        var (a, b) = from.Y >= to.Y ? (from, to) : (to, from);
        const float half = NodeSize * RestScale / 2, near = 1f;
        var (dx, dy) = (b.X - a.X, a.Y - b.Y);
        List<Vector2> way;
        // Side by side in one row: a single piece from edge to edge, 118 - 100 = 18 long.
        // Positions are compared with a tolerance of 1 because they are floats.
        if (MathF.Abs(dy) < near && MathF.Abs(MathF.Abs(dx) - ColumnGap) < near)
            way = new() { a + new Vector2(MathF.Sign(dx) * half, 0), b - new Vector2(MathF.Sign(dx) * half, 0) };
        else if (MathF.Abs(dx) < near && MathF.Abs(dy - RowGap) < near)
            way = new() { a - new Vector2(0, half), b + new Vector2(0, half) };
        else
        {
            // The middle of the gap under the upper node's row, 64 below its centre and 14 below
            // its edge.
            var below = a.Y - RowGap / 2;
            way = new() { a - new Vector2(0, half), new(a.X, below) };
            if (MathF.Abs(dy) < near)
                way.AddRange(new[] { new Vector2(b.X, below), b - new Vector2(0, half) });
            else
            {
                var above = b.Y + RowGap / 2;
                // For adjacent rows the two gap heights are the same, so no column gap is needed
                // and the link simply runs along that gap. From (-177, -70) to (59, -326) they are
                // -134 and -262, so it runs to x = 0, down to -262, then across to 59 and into the
                // target's top edge at -276.
                if (MathF.Abs(below - above) > near)
                {
                    // Down the column gap on the target's side that faces the source (the right one when they share a column).
                    var side = MathF.Abs(dx) < near ? (b.X + ColumnGap / 2 > (Columns - 1) / 2f * ColumnGap + near ? -1 : 1) : -MathF.Sign(dx);
                    var gap = b.X + side * ColumnGap / 2;
                    way.AddRange(new[] { new Vector2(gap, below), new Vector2(gap, above) });
                }
                way.AddRange(new[] { new Vector2(b.X, above), b + new Vector2(0, half) });
            }
        }
        // Puts the points back in the caller's direction, so the first one always lies on the edge
        // of from.
        if (from.Y < to.Y) way.Reverse();
        return way;
    }

    /// <summary>The tree's prerequisites as pairs of nodes: a node whose full rank opens another.</summary>
    public static IEnumerable<(int From, int To)> Links(TalentTree tree)
    {
        // Several rules can name the same pair; this set lets each be returned once, so no link is
        // drawn twice.
        var seen = new HashSet<(int, int)>();
        foreach (var rule in TalentRules.For(tree.Id))
        {
            // Only rules that need one or two slots at full rank, and have no lock range, become
            // links. A rule needing slots 0 and 1 for slot 4 gives (0, 4) and (1, 4); one that
            // needs three or more is left out.
            if (rule.LockRange != null || rule.Prerequisite is not TalentCondition.Full full || full.Slots.Length > 2) continue;
            foreach (var from in full.Slots)
                foreach (var target in rule.Unlocks)
                    if (!target.Untouched && target.Slot != from && target.Slot < tree.Slots && from < tree.Slots && seen.Add((from, target.Slot)))
                        yield return (from, target.Slot);
        }
    }

    private static void BuildTabs(Transform canvas, Talents talents, Scelta_Talents scelta)
    {
        foreach (var type in PlanetTypes.All)
        {
            var trees = TalentTrees.ForType(type);
            // The prefix names the two group objects, and the switch at the end of the loop must
            // sort the types the same way, or a group would be stored under another type's fields.
            var prefix = type switch { PlanetTypes.EyeOfGroll => "Groll", PlanetTypes.CorruptedEarth => "Earth", _ => "Empty" };
            var buttons = new GameObject(prefix + "_Talents", canvas);
            var texts = new GameObject(prefix + "_Talents_txt", canvas);
            // Each planet type must supply at least three trees. The tabs stand at x = -175, 0 and
            // 175.
            for (var i = 0; i < 3; i++)
            {
                var tree = trees[i];
                var position = new Vector2((i - 1) * 175, 318);
                var tab = UiBuilder.Picture(tree.TabButton, buttons.Transform, "Textures/Buttons/buttonBlue", position, new Vector2(165, 48));
                // A local copy inside the loop gives each click listener its own tree id.
                var id = tree.Id;
                tab.gameObject.AddComponent<Button>(b => { b.targetGraphic = tab; b.onClick.AddListener(() => talents.Show_Talents(id)); });
                // The tint shows as a frame around a dark plate, so the tab's text reads in red and in white.
                UiBuilder.Picture("Plate", tab.transform, null, Vector2.Zero, new Vector2(149, 34), new Color(0.1f, 0.06f, 0.2f)).raycastTarget = false;
                talents.TabButtons[(int)id] = tab;
                // Texts hang under their own parent at the tab's position, not under the tab, so
                // the two groups must be shown and hidden together.
                talents.TabTexts[(int)id] = UiBuilder.Label(tree.TabText, texts.Transform, TabLabel(tree), position, new Vector2(165, 48), 20);
            }
            buttons.SetActive(false);
            texts.SetActive(false);
            switch (type)
            {
                case PlanetTypes.EyeOfGroll: (scelta.Groll_Talents, scelta.Groll_Talents_txt) = (buttons, texts); break;
                case PlanetTypes.CorruptedEarth: (scelta.Earth_Talents, scelta.Earth_Talents_txt) = (buttons, texts); break;
                default: (scelta.Empty_Talents, scelta.Empty_Talents_txt) = (buttons, texts); break;
            }
        }
    }

    /// <summary>
    /// Two trees show a different text from their panel name. The same label heads the info
    /// windows, so tab and window agree.
    /// </summary>
    private static string TabLabel(TalentTree tree) => tree.Id switch
    {
        TalentTreeId.DANNI_P => "HEAVY DAMAGE",
        TalentTreeId.ELUSIONE => "ELUSION",
        _ => tree.Panel,
    };

    /// <summary>
    /// The grow clips start and end on the same two scales, so a node does not jump when one
    /// follows the other or when it returns to rest. Each trigger has the same name as the state it
    /// starts.
    /// </summary>
    private static AnimatorController NodeController() =>
        new AnimatorController { DefaultState = "Rest" }
            .AddState(new AnimatorState("Rest", new ClipBuilder("Rest", 0.1f, true).Scale(Curve.Constant(RestScale)).Build()))
            .AddState(new AnimatorState("GrowUp", new ClipBuilder("GrowUp", GrowSeconds).Scale(Curve.Smooth((0, RestScale), (GrowSeconds, GrownScale))).Build()))
            .AddState(new AnimatorState("GrowDown", new ClipBuilder("GrowDown", GrowSeconds).Scale(Curve.Smooth((0, GrownScale), (GrowSeconds, RestScale))).Build()))
            .OnTrigger("GrowUp", "GrowUp")
            .OnTrigger("GrowDown", "GrowDown");

    /// <summary>
    /// Fading out starts at 0.75, where fading in ends, so the darkness does not jump. Its length
    /// comes from AnimationTalents.FadeSeconds, which keeps the clip in step with any wait that
    /// component bases on the same value.
    /// </summary>
    private static AnimatorController OverlayController() =>
        new AnimatorController { DefaultState = "Clear" }
            .AddState(new AnimatorState("Clear", new ClipBuilder("Clear", 0.1f, true).Alpha(Curve.Constant(0)).Build()))
            .AddState(new AnimatorState("blackIN", new ClipBuilder("blackIN", 0.4f).Alpha(Curve.Linear((0, 0), (0.4f, 0.75f))).Build()))
            .AddState(new AnimatorState("blackOUT", new ClipBuilder("blackOUT", AnimationTalents.FadeSeconds).Alpha(Curve.Linear((0, 0.75f), (AnimationTalents.FadeSeconds, 0))).Build()))
            .OnTrigger("blackIN", "blackIN")
            .OnTrigger("blackOUT", "blackOUT");
}
