/*
 * Lays out the home's upgrade features and wires them to the components that run them: the essence
 * counters, the planet panel's upgrade, stats and tour, Vaza's mass panel and Mogar's shop.
 * BuildUpgrades runs while the home is built and extends a planet panel that must already be on
 * the canvas. BuildMassPanel works on a screen passed to it, and OpenMogarScreen builds its screen
 * on demand when the portrait is tapped. The code here holds no prices or chances; it creates
 * widgets, hides those that start closed, stores references in the components and adds the
 * listeners. Child names and order matter, because some components receive a parent object and not
 * its parts.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class StartingScene
{
    public const string HomeEssencesName = "Home Essences";
    public const string UpgradeButtonName = "Upgrade Button";
    public const string UpgradePanelName = "Upgrade Panel";
    public const string UpgradeConfirmName = "Upgrade Confirm Button";
    public const string UpgradeCloseName = "Upgrade Close Button";
    public const string UpgradeMessageName = "Upgrade Message";
    public const string AwakeTextName = "Awake Text";
    public const string PlanetStatsButtonName = "Planet Stats Button";
    public const string PlanetStatsPanelName = "Planet Stats Panel";
    public const string PlanetInfoTutorialName = "Planet Info Tutorial";
    /// <summary>Vaza's mass panel; Vaza's "Mass Button" opens it through <see cref="VazaMassUpgradeMgr.EnableUpgradePanel"/>.</summary>
    public const string MassPanelName = "Mass Upgrade Panel";
    public const string MassBuyButtonName = "Mass Buy Button", MassCloseButtonName = "Mass Close Button", MassMessageName = "Mass Message";
    /// <summary>
    /// The screen's name is also the guard against a second copy: OpenMogarScreen looks for it on
    /// the canvas before it builds anything.
    /// </summary>
    public const string MogarButtonName = "Mogar Button", MogarScreenName = "Mogar Screen";
    public const string RecruitPanelName = "Recruit Panel", RecruitButtonName = "Recruit Button", RecruitCloseName = "Recruit Close Button";
    public const string MogarBackName = "Mogar Back Button";
    public const string UpgradeRecordSyncName = "Upgrade Record Sync";

    // The entries the planet panel reveals as a kind is upgraded (which ones, per kind, is the panel's business).
    private static readonly string[] StrengthTexts =
    {
        "Tough crust", "Deep core", "Quick to dodge", "Light orbit", "Old memories", "Calm gravity", "Dense rocks", "Wide field",
        "Hard to stun", "Thick mantle", "Swift spin", "Steady course", "Ancient will", "Bright aura", "Awakened eye",
    };

    /// <summary>
    /// Order matters, as in the strengths: the text at index 3 becomes the child "Weaknesses 3".
    /// Moving an entry changes which text a given position reveals.
    /// </summary>
    private static readonly string[] WeaknessTexts =
    {
        "Brittle shell", "Slow start", "Heavy drift", "Thin air", "Cracked surface", "Restless core", "Loud presence", "Cold spots",
        "Fading light", "Wide target", "Short memory", "Lazy spin", "Hungry void", "Old scars", "Lonely orbit",
    };

    /// <summary>
    /// Shared by the windows that UpgradesWindow makes, so a change here recolours the stats,
    /// price, tour, mass and shop windows together.
    /// </summary>
    private static readonly Color UpgradesTint = new(0.08f, 0.05f, 0.19f, 0.97f);
    private static readonly Color YellowTint = new(1f, 0.9f, 0.2f), OrangeTint = new(1f, 0.45f, 0.1f);

    /// <summary>The home's essence counters, the planet panel's upgrade, stats and tour, and Mogar's shop.</summary>
    partial void BuildUpgrades(Transform canvas, ScreenFaderGeneral fader)
    {
        // Built first because the planet panel's component is given this manager further down.
        var counters = BuildEssenceCounters(canvas);
        // Relies on the planet controller having been built earlier. If it or its panel is
        // missing, the upgrade, stats and tour are left out, while the counters, Mogar's entry and
        // the record sync are still made.
        var info = canvas.Find(PlanetControllerName)?.GameObject.GetComponent<infoPlanetStartScene>();
        if (info?.infoPanel is { } panel) BuildUpgradeParts(canvas, panel, info, counters);
        BuildMogarEntry(canvas);
        // Sits on an object of its own under the canvas, so it does not depend on the planet panel
        // being present or open.
        new GameObject(UpgradeRecordSyncName, canvas).AddComponent<UpgradeRecordSync>();
    }

    private static EssenceManagerStartScene BuildEssenceCounters(Transform canvas)
    {
        var frame = UiBuilder.Node(HomeEssencesName, canvas, new Vector2(0, 440), new Vector2(190, 44));
        var f = frame.Transform;
        UiBuilder.Picture("Yellow Icon", f, "Textures/Buttons/yellow essence", new Vector2(-80, 0), new Vector2(28, 28), YellowTint).raycastTarget = false;
        // The label is 0 wide and left-aligned, so the digits start at x = -60 and show through
        // the overflow set below. The orange icon's left edge is at 15 - 14 = 1, which leaves the
        // yellow number 61 units before the two meet.
        var yellow = UiBuilder.Label("Yellow Count", f, "0", new Vector2(-60, 0), new Vector2(0, 36), 22, TextAnchor.MiddleLeft, YellowTint);
        // The counters' widths only grow a little past three digits; the numbers themselves run on to the right.
        yellow.horizontalOverflow = HorizontalWrapMode.Overflow;
        var orangeIcon = UiBuilder.Picture("Orange Icon", f, "Textures/Buttons/orange essence", new Vector2(15, 0), new Vector2(28, 28), OrangeTint);
        orangeIcon.raycastTarget = false;
        var orange = UiBuilder.Label("Orange Count", f, "0", new Vector2(35, 0), new Vector2(0, 36), 22, TextAnchor.MiddleLeft, OrangeTint);
        orange.horizontalOverflow = HorizontalWrapMode.Overflow;
        return frame.AddComponent<EssenceManagerStartScene>(m =>
        {
            m.yellowEssences = yellow;
            m.orangeEssences = orange;
            m.orangeEssObj = orangeIcon.gameObject;
        });
    }

    /// <summary>
    /// Makes a window with the shared look and pop animator and returns it switched on. A caller
    /// that wants it closed at first fills it and then switches it off itself.
    /// </summary>
    private static GameObject UpgradesWindow(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var w = UiBuilder.Picture(name, parent, "Textures/Panels/home panel", position, size, UpgradesTint).gameObject;
        w.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        return w;
    }

    /// <summary>The point upgrade, the stats view and the first-use tour, added to the planet panel laid out with the picker.</summary>
    private static void BuildUpgradeParts(Transform canvas, GameObject panel, infoPlanetStartScene info, EssenceManagerStartScene counters)
    {
        var p = panel.Transform;
        var upgrade = UiBuilder.Button(UpgradeButtonName, p, "Upgrade", new Vector2(0, -290), new Vector2(200, 50), "Textures/Buttons/buttonGreen", 24);
        // Takes the same spot as the Upgrade button, (0, -290), so the two are meant to be shown
        // in turn. It starts hidden, and both go to the planet panel's component, as awakeTxt and
        // upgradeButton.
        var awake = UiBuilder.Label(AwakeTextName, p, "<i>Fully awake</i>", new Vector2(0, -290), new Vector2(300, 50), 24, color: Gold);
        awake.gameObject.SetActive(false);
        var statsButton = UiBuilder.Button(PlanetStatsButtonName, p, "Stats", new Vector2(190, 370), new Vector2(90, 44), "Textures/Buttons/buttonBlue", 20);

        // ---- stats view ----
        var stats = UpgradesWindow(p, PlanetStatsPanelName, Vector2.Zero, new Vector2(480, 800));
        var s = stats.Transform;
        var card = UiBuilder.Picture("Planet Picture", s, "Player/eye of groll 256", new Vector2(-150, 300), new Vector2(130, 130));
        // The picture rests in "Still". The LastOfGrollsUP trigger plays a 0.6 second growth from
        // 0.92 to full size, after which NextState leads back to "Still", so the trigger can be
        // fired again. The trigger's spelling must match the code that fires it.
        card.gameObject.AddComponent<Animator>(a =>
            a.controller = new AnimatorController { DefaultState = "Still" }
                .AddState(new AnimatorState("Still", StandardClips.Idle()))
                .AddState(new AnimatorState("Last Of Grolls Up", new ClipBuilder("Last Of Grolls Up", 0.6f).Scale(Curve.Smooth((0, 0.92f), (0.6f, 1f))).Build(), NextState: "Still"))
                .OnTrigger("LastOfGrollsUP", "Last Of Grolls Up"));
        var name = UiBuilder.Label("Planet Panel Name", s, "", new Vector2(60, 300), new Vector2(280, 80), 16);
        // The factor spreads the two pictures to x = -210 and 210, one at each side of the
        // window's top; n only numbers their names, "Branch 1" and "Branch 2".
        var branches = new[] { -60f, 60f }.Select((x, n) => UiBuilder.Picture("Branch " + (n + 1), s, null, new Vector2(x * 3.5f, 380), new Vector2(40, 40))).ToArray();
        foreach (var b in branches) b.raycastTarget = false;
        // The component gets this node alone, as statistics, and no reference to the rows. Keep
        // the child names and order steady: label and bar alternate, so row r has its label at 2r
        // and its bar at 2r + 1, followed by the two lineage labels at 8 and 9 and the mass label
        // at 10.
        var grid = UiBuilder.Node("Statistics", s, new Vector2(0, 140), new Vector2(440, 220)).Transform;
        string[] rowNames = { "Defence", "Health", "Dodge", "Speed" };
        // Rows step down by 40 from y = 80: Defence at 80, Health at 40, Dodge at 0, Speed at -40.
        // The lineage row then continues at -80.
        for (var r = 0; r < 4; r++)
        {
            UiBuilder.Label(rowNames[r] + " Label", grid, rowNames[r], new Vector2(-150, 80 - r * 40), new Vector2(130, 34), 20, TextAnchor.MiddleLeft);
            var bar = UiBuilder.Picture(rowNames[r] + " Bar", grid, null, new Vector2(60, 80 - r * 40), new Vector2(260, 18), new Color(0.41f, 0f, 1f));
            // A filled image shows a part of itself by its fill amount, so a bar can change its
            // value without being resized or moved.
            bar.type = ImageType.Filled;
            bar.fillMethod = FillMethod.Horizontal;
            bar.raycastTarget = false;
        }
        // Lineage starts hidden, label and value alike, so showing the row takes switching on both
        // objects.
        UiBuilder.Label("Lineage Label", grid, "Lineage", new Vector2(-150, -80), new Vector2(130, 34), 20, TextAnchor.MiddleLeft).gameObject.SetActive(false);
        UiBuilder.Label("Lineage", grid, "Last of its kind", new Vector2(60, -80), new Vector2(260, 34), 20).gameObject.SetActive(false);
        UiBuilder.Label("Mass Label", grid, "Mass: ", new Vector2(0, -110), new Vector2(400, 34), 22);
        // Builds one column of the stats view and returns the node that holds its entries. The
        // title is a child of the stats window, not of the list, so it takes no grid row and does
        // not shift the entries' positions: entry e is child e.
        Transform List(string listName, float x, string title, IReadOnlyList<string> entries)
        {
            UiBuilder.Label(listName + " Title", s, title, new Vector2(x, -20), new Vector2(220, 34), 22, color: Gold);
            var list = UiBuilder.Node(listName, s, new Vector2(x, -190), new Vector2(220, 300)).Transform;
            // Only the revealed entries take a row.
            list.GameObject.AddComponent<GridLayoutGroup>(g =>
            {
                g.cellSize = new Vector2(215, 22);
                g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
                g.constraintCount = 1;
                g.childAlignment = TextAnchor.UpperCenter;
            });
            for (var e = 0; e < entries.Count; e++)
            {
                // The position is left at zero because the grid places its children; only the size
                // matches the cell.
                var entry = UiBuilder.Label(listName + " " + e, list, entries[e], Vector2.Zero, new Vector2(215, 22), 15);
                entry.gameObject.AddComponent<BounceObjectOnEnable>();
                // Hidden until revealed. Switching an entry on is also what wakes its
                // BounceObjectOnEnable.
                entry.gameObject.SetActive(false);
            }
            // Added after the entries, at index 15 with the fifteen texts above, so when shown the
            // question mark comes below the revealed ones. Adding texts moves it along.
            UiBuilder.Label(listName + " More", list, "?", Vector2.Zero, new Vector2(215, 22), 20).gameObject.SetActive(false);
            return list;
        }
        var strengths = List("Strengths", -115, "Strengths", StrengthTexts);
        var weaknesses = List("Weaknesses", 115, "Weaknesses", WeaknessTexts);
        var statsClose = UiBuilder.Button("Stats Close Button", s, "Back", new Vector2(0, -360), new Vector2(200, 56), "Textures/Buttons/buttonRed", 24);
        stats.SetActive(false);

        // ---- upgrade pop-up ----
        var up = UpgradesWindow(p, UpgradePanelName, Vector2.Zero, new Vector2(400, 330));
        var u = up.Transform;
        UiBuilder.Label("Title", u, "Upgrade your planet", new Vector2(0, 120), new Vector2(360, 50), 28);
        var row = UiBuilder.Node("Upgrade Price", u, new Vector2(0, 50), new Vector2(360, 50));
        // The layout group is present but disabled, so the positions given by hand below stand.
        // Enabling it would let it arrange the icons and prices itself.
        row.AddComponent<HorizontalLayoutGroup>(h => h.enabled = false);
        UiBuilder.Picture("Yellow Icon", row.Transform, "Textures/Buttons/yellow essence", new Vector2(-150, 0), new Vector2(34, 34), YellowTint);
        UiBuilder.Label("Yellow Price", row.Transform, "", new Vector2(-80, 0), new Vector2(100, 40), 26, TextAnchor.MiddleLeft);
        UiBuilder.Picture("Orange Icon", row.Transform, "Textures/Buttons/orange essence", new Vector2(30, 0), new Vector2(34, 34), OrangeTint);
        UiBuilder.Label("Orange Price", row.Transform, "", new Vector2(100, 0), new Vector2(100, 40), 26, TextAnchor.MiddleLeft);
        var perc = UiBuilder.Label("Upgrade Fail Text", u, "", new Vector2(0, -10), new Vector2(360, 36), 22);
        var confirm = UiBuilder.Button(UpgradeConfirmName, u, "Upgrade", new Vector2(-90, -100), new Vector2(160, 56), "Textures/Buttons/buttonGreen", 24);
        var upClose = UiBuilder.Button(UpgradeCloseName, u, "Back", new Vector2(90, -100), new Vector2(160, 56), "Textures/Buttons/buttonRed", 24);
        up.SetActive(false);

        // ---- result pop-up ----
        var message = UiBuilder.Node(UpgradeMessageName, p, new Vector2(0, 0), new Vector2(300, 160));
        foreach (var (picName, tint) in new[] { ("Failed Picture", new Color(0.62f, 0f, 0.01f, 0.9f)), ("Success Picture", new Color(0.07f, 0.62f, 0f, 0.9f)) })
        {
            var pic = UiBuilder.Picture(picName, message.Transform, "Textures/Panels/result", Vector2.Zero, new Vector2(300, 160), tint);
            pic.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
            pic.gameObject.SetActive(false);
        }
        var messageText = UiBuilder.Label("Message Text", message.Transform, "", Vector2.Zero, new Vector2(280, 80), 36);
        messageText.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        // The parent and both pictures start hidden, so showing a result takes two switches: this
        // node and the one picture that fits the outcome. The text needs no switch of its own.
        message.SetActive(false);

        // ---- first-use tour ----
        var tour = UiBuilder.Node(PlanetInfoTutorialName, p, new Vector2(0, 200), new Vector2(440, 180));
        // The steps have their own parent so they can be hidden as a group while the tour node,
        // which carries the tour's component, stays switched on.
        var steps = UiBuilder.Node("Steps", tour.Transform, Vector2.Zero, new Vector2(440, 180));
        string[] stepTexts =
        {
            "This is your planet. Its story grows as you make galaxies safe.",
            "Spend essences on <b>Upgrade</b>: ten per planet, each with its own chance to fail.",
            "With every upgrade made, your planet can <b>evolve</b>. Open <b>Stats</b> to see what it has become.",
        };
        // Added before the steps because each Next button is connected to it in the loop; its
        // references follow once the steps exist.
        var tourMgr = tour.AddComponent<PlanetInfo_Tutorial>();
        for (var n = 0; n < stepTexts.Length; n++)
        {
            var step = UpgradesWindow(steps.Transform, "Step " + (n + 1), Vector2.Zero, new Vector2(440, 180));
            UiBuilder.Label("Text", step.Transform, stepTexts[n], new Vector2(0, 25), new Vector2(410, 110), 20);
            UiBuilder.Button("Next Button", step.Transform, "Next", new Vector2(0, -60), new Vector2(140, 46), "Textures/Buttons/buttonBlue", 20)
                .onClick.AddListener(tourMgr.NextTutorial);
            // The first step is left on and the others off. As their parent is hidden just after
            // the loop, switching the parent on shows step 1 straight away.
            step.SetActive(n == 0);
        }
        steps.SetActive(false);
        tourMgr.TutorialParent = steps;
        tourMgr.Upgrade = upgrade;
        tourMgr.PlanetInfo = statsButton;
        // Found by name, since the close button was laid out with the panel itself. If that child
        // is renamed, Back becomes null without an error here.
        tourMgr.Back = p.Find("Close Button")?.GameObject.GetComponent<Button>();

        // The evolution panel's fail chance.
        var evo = canvas.Find(EvolutionPanelName);
        // The chance line is added to the evolution panel only if that panel exists; otherwise the
        // component gets null for it.
        var evoPerc = evo != null ? UiBuilder.Label("Evolution Fail Text", evo, "", new Vector2(0, -110), new Vector2(360, 30), 20) : null;

        // Both components are looked up on the home planet, so it must have been built before. A
        // missing planet leaves the two fields null and the rest of the wiring goes on.
        info.planetSkin = canvas.Find(HomePlanetName)?.GameObject.GetComponent<ChangePlanetSkinInfinite>();
        info.eggScoppio = canvas.Find(HomePlanetName)?.GameObject.GetComponent<eggScoppioAlTocco>();
        info.essencesManager = counters;
        info.currPlanet = card;
        info.currPlanetName = name;
        info.planetsBranches = branches;
        info.statistics = grid;
        info.strengths = strengths;
        info.weaknesses = weaknesses;
        info.strAndWeakPanelImage = stats.Transform;
        info.upgradeButton = upgrade;
        info.awakeTxt = awake.gameObject;
        info.UpgradePanel = up;
        info.upgradeMessage = message;
        info.percToFailEvolution = evoPerc;

        // The pop-up repeats the panel's chance, which it covers.
        upgrade.onClick.AddListener(() =>
        {
            info.ShowUpgradePanel();
            perc.text = info.percToFail?.text ?? "";
        });
        confirm.onClick.AddListener(info.UpgradePlanet);
        upClose.onClick.AddListener(info.DisableUpgradePanel);
        // The view is switched on first and then refreshed, so EnableInfoPanel runs with the stats
        // objects already active.
        statsButton.onClick.AddListener(() => { stats.SetActive(true); info.EnableInfoPanel(); });
        statsClose.onClick.AddListener(() => stats.SetActive(false));
        // The card opens the panel; this redraws it with prices, stats and the mass class.
        canvas.Find(PlanetCardName)?.GameObject.GetComponent<Button>()?.onClick.AddListener(info.EnableInfoPanel);
        // Moved to the end one after another, so the last one lies on top: the tour over the
        // result message, the message over the upgrade window, and all three over the stats view.
        foreach (var o in new[] { up, message, tour }) o.Transform.SetAsLastSibling();
    }

    /// <summary>Vaza's mass panel, on his screen; his "Mass Button" opens it.</summary>
    static partial void BuildVazaMass(Transform screen, VazaQuestMgr quest) => BuildMassPanel(screen, quest, quest.questButton, quest.MassButton);

    /// <summary>Lays the mass panel out on a screen and wires it to the screen's quest and mass buttons.</summary>
    public static VazaMassUpgradeMgr BuildMassPanel(Transform screen, VazaQuestMgr? quest, Button? questButton, Button? massButton)
    {
        // The quest and both buttons may be null. Without a mass button nothing here opens the
        // panel, and the caller has to do it through the returned manager. Call this once per
        // screen, as each call adds another panel, message and manager.
        var panel = UpgradesWindow(screen, MassPanelName, Vector2.Zero, new Vector2(440, 560));
        var m = panel.Transform;
        // The numbers at the line ends here are child positions in the panel. Inserting a child
        // among them shifts the later ones, so new parts belong after the Buy button, which is
        // child 5.
        var title = UiBuilder.Label("Title", m, "Mass", new Vector2(0, 230), new Vector2(400, 56), 40);          // 0
        var currMass = UiBuilder.Label("Current Mass", m, "", new Vector2(0, 150), new Vector2(400, 90), 24);    // 1
        var pictures = UiBuilder.Node("Planet Pictures", m, new Vector2(0, 40), new Vector2(140, 140));          // 2
        UiBuilder.Picture("Planet", pictures.Transform, "Player/eye of groll 256", Vector2.Zero, new Vector2(110, 110));
        // The heavy and very heavy pictures are drawn over the planet, each a little larger, 130
        // and 140 against 110. Both start hidden, which leaves the plain planet.
        UiBuilder.Picture("Heavy", pictures.Transform, "Player/mass heavy", Vector2.Zero, new Vector2(130, 130)).gameObject.SetActive(false);
        UiBuilder.Picture("Very Heavy", pictures.Transform, "Player/mass very heavy", Vector2.Zero, new Vector2(140, 140)).gameObject.SetActive(false);
        var row = UiBuilder.Node("Mass Price", m, new Vector2(0, -70), new Vector2(360, 50));                         // 3
        row.AddComponent<HorizontalLayoutGroup>(h => { h.enabled = false; h.spacing = VazaMassUpgradeMgr.YellowRowSpacing; });
        UiBuilder.Picture("Yellow Icon", row.Transform, "Textures/Buttons/yellow essence", new Vector2(-150, 0), new Vector2(34, 34), YellowTint);
        var cost0 = UiBuilder.Label("Yellow Price", row.Transform, "", new Vector2(-80, 0), new Vector2(100, 40), 26, TextAnchor.MiddleLeft);
        var red = UiBuilder.Picture("Orange Icon", row.Transform, "Textures/Buttons/orange essence", new Vector2(30, 0), new Vector2(34, 34), OrangeTint).gameObject;
        var cost1 = UiBuilder.Label("Orange Price", row.Transform, "", new Vector2(100, 0), new Vector2(100, 40), 26, TextAnchor.MiddleLeft);
        // The row opens with the yellow price alone. The orange icon and its price are separate
        // objects and have to be switched together.
        red.SetActive(false);
        cost1.gameObject.SetActive(false);
        var fail = UiBuilder.Label("Mass Fail Text", m, "", new Vector2(0, -125), new Vector2(360, 34), 22);     // 4
        var buy = UiBuilder.Button(MassBuyButtonName, m, "Buy", new Vector2(-90, -210), new Vector2(160, 56), "Textures/Buttons/buttonGreen", 24);
        // On the title: a full kind hides every child from the pictures on, and the panel must still close.
        var close = UiBuilder.Button(MassCloseButtonName, title.transform, "X", new Vector2(185, 0), new Vector2(50, 50), "Textures/Buttons/buttonRed", 24);
        panel.SetActive(false);

        // Belongs to the screen and not to the panel, so a result can stay visible after the panel
        // is switched off.
        var message = UiBuilder.Node(MassMessageName, screen, Vector2.Zero, new Vector2(300, 160));
        foreach (var (picName, tint) in new[] { ("Failed Picture", new Color(0.62f, 0f, 0.01f, 0.9f)), ("Success Picture", new Color(0.07f, 0.62f, 0f, 0.9f)) })
        {
            var pic = UiBuilder.Picture(picName, message.Transform, "Textures/Panels/result", Vector2.Zero, new Vector2(300, 160), tint);
            pic.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
            pic.gameObject.SetActive(false);
        }
        var text = UiBuilder.Label("Message Text", message.Transform, "", Vector2.Zero, new Vector2(280, 80), 36);
        text.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        message.SetActive(false);

        // The manager lives on the screen, which stays shown while the panel pops down.
        var host = screen.GameObject.AddComponent<VazaMassUpgradeMgr>(x =>
        {
            x.QuestMgr = quest;
            x.QuestButton = questButton?.gameObject;
            x.MassUpgradeButton = massButton?.gameObject;
            x.MassUpgradePanel = panel;
            x.UpgradeMessage = message;
            x.UpgradeMessageText = text;
            x.UpCost0 = cost0;
            x.UpCost1 = cost1;
            x.redEss = red;
            x.FailPerc = fail;
            x.CurrMass = currMass;
        });
        buy.onClick.AddListener(host.UpgradeMassPlanet);
        close.onClick.AddListener(host.QuitMassPanel);
        // Connected only when there is a mass button; the Buy and close buttons above were made
        // here and need no such check.
        massButton?.onClick.AddListener(host.EnableUpgradePanel);
        return host;
    }

    /// <summary>
    /// The home's way to Mogar: his portrait among the menu buttons, across PLAY from Vaza's, so it hides with the
    /// menu and every panel opened at home covers it. It builds his screen; leaving destroys it.
    /// </summary>
    private static void BuildMogarEntry(Transform canvas)
    {
        var menu = canvas.Find(HomeMenuName);
        // The portrait and its label go into the menu's separate containers for buttons and
        // labels. If the menu or a container is missing, the canvas takes that part instead, at
        // the same coordinates, but it then no longer hides with the menu.
        var buttons = menu?.Find("Menu Buttons") ?? canvas;
        var labels = menu?.Find("Menu Labels") ?? canvas;
        var picture = UiBuilder.Picture(MogarButtonName, buttons, "Characters/mogar", new Vector2(200, -215), new Vector2(76, 76));
        var button = picture.gameObject.AddComponent<Button>(b => b.targetGraphic = picture);
        UiBuilder.Label("Mogar Label", labels, "Mogar", new Vector2(200, -268), new Vector2(100, 30), 20);
        // Nothing of the shop exists until this tap; the whole screen is built then.
        button.onClick.AddListener(() =>
        {
            audioMgr.ButtonInfiniteRunPlayStatic();
            OpenMogarScreen(canvas);
        });
    }

    /// <summary>Builds Mogar's screen over the home, just under the fader, and opens it.</summary>
    public static GameObject OpenMogarScreen(Transform canvas)
    {
        // A screen that is still on the canvas is returned as it is, so repeated calls do not
        // stack copies or connect listeners twice.
        if (canvas.Find(MogarScreenName) is { } open) return open.GameObject;
        var root = ScreenOverHome(canvas, MogarScreenName, "Textures/Backgrounds/mogar place", new Color(0.05f, 0.03f, 0.08f, 0.99f));
        var s = root.Transform;

        var figure = UiBuilder.Picture("Mogar", s, "Characters/mogar", new Vector2(0, 180), new Vector2(220, 220));
        var mogar = figure.gameObject.AddComponent<Button>(b => b.targetGraphic = figure);
        // Collects the bubble buttons as Bubble makes them, for the tap catcher below.
        var bubbles = new List<Button>();
        // Makes a hidden, tappable bubble and returns only its text. The panel is therefore the
        // text's parent, and showing a line means switching on that parent as well as setting the
        // text.
        Text Bubble(string name, Vector2 at)
        {
            var image = UiBuilder.Picture(name, s, "Textures/Panels/speech bubble", at, new Vector2(420, 80), new Color(0.95f, 0.92f, 1f, 0.95f));
            bubbles.Add(image.gameObject.AddComponent<Button>(b => b.targetGraphic = image));
            var t = UiBuilder.Label(name.Replace(" Panel", ""), image.transform, "", Vector2.Zero, new Vector2(392, 68), 18, color: new Color(0.1f, 0.05f, 0.2f));
            // A long line shrinks to stay inside the bubble.
            t.resizeTextForBestFit = true;
            t.resizeTextMaxSize = 18;
            t.resizeTextMinSize = 12;
            image.gameObject.SetActive(false);
            return t;
        }
        var m1 = Bubble("Mogar Message 1 Panel", new Vector2(0, 360));
        var m2 = Bubble("Mogar Message 2 Panel", new Vector2(0, 20));
        // Must follow both Bubble calls, because ToArray copies the list as it stands; a bubble
        // made later would not be in the catcher's array.
        DialogueTapCatcher.Add(s, bubbles.ToArray());

        var tabPlanets = UiBuilder.Button("Planets Tab Button", s, "Planets", new Vector2(-90, -60), new Vector2(160, 50), "Textures/Buttons/buttonBlue", 22);
        var tabPotions = UiBuilder.Button("Potions Tab Button", s, "Potions", new Vector2(90, -60), new Vector2(160, 50), "Textures/Buttons/buttonBlue", 22);
        var shelf = UiBuilder.Node("Planets Shelf", s, new Vector2(0, -200), new Vector2(480, 200));
        var potions = UiBuilder.Node("Potions Shelf", s, new Vector2(0, -200), new Vector2(480, 200));
        UiBuilder.Label("Text", potions.Transform, "<i>Mogar's potions are still brewing.</i>", Vector2.Zero, new Vector2(440, 60), 22);
        // The planets shelf stays on and this one off, so the shop opens on the Planets tab.
        potions.SetActive(false);
        // Runs parallel to ShopMgr.Planets: index n is the same planet in both, which the listener
        // loop further down depends on.
        var planets = new GameObject[ShopMgr.Planets.Count];
        for (var n = 0; n < planets.Length; n++)
        {
            var planet = ShopMgr.Planets[n];
            // The picture's path is the planet's name in lower case, so Sora loads "Player/shop
            // planets/sora". The 120 step puts planets 0 to 3 at -180, -60, 60 and 180; a fifth
            // would land at 300, beyond the shelf's half width of 240.
            var pic = UiBuilder.Picture(planet.Name, shelf.Transform, "Player/shop planets/" + planet.Name.ToLowerInvariant(), new Vector2(-180 + n * 120, 0), new Vector2(100, 100));
            var b = pic.gameObject.AddComponent<Button>(x => x.targetGraphic = pic);
            // The bounce is attached but off, so a planet keeps still until something enables the
            // component.
            pic.gameObject.AddComponent<BounceObject>(x => { x.enabled = false; x.MoveRange = 4f; });
            UiBuilder.Label("Name", pic.transform, planet.Name, new Vector2(0, -62), new Vector2(110, 26), 18);
            // Sora and Sorgrand wait for player level 3.
            if (planet.Name is "Sora" or "Sorgrand") { pic.enabled = false; b.enabled = false; }
            planets[n] = pic.gameObject;
        }

        var buy = UpgradesWindow(s, RecruitPanelName, Vector2.Zero, new Vector2(440, 420));
        var bt = buy.Transform;
        var head = UiBuilder.Label("Head", bt, "", new Vector2(0, 160), new Vector2(400, 60), 22);
        var row = UiBuilder.Node("Recruit Price", bt, new Vector2(0, 95), new Vector2(360, 50));
        row.AddComponent<HorizontalLayoutGroup>(h => h.enabled = false);
        var yellowCost = UiBuilder.Label("Yellow Price", row.Transform, "", new Vector2(-70, 0), new Vector2(100, 40), 26, color: YellowTint);
        var orangeCost = UiBuilder.Label("Orange Price", row.Transform, "", new Vector2(70, 0), new Vector2(100, 40), 26, color: OrangeTint);
        // A child of the window and not of the price row, placed by hand at the row's height to
        // the right of the orange price. It is switched separately from that price.
        var orangeFx = UiBuilder.Picture("Orange Icon", bt, "Textures/Buttons/orange essence", new Vector2(130, 95), new Vector2(30, 30), OrangeTint).gameObject;
        var perc = UiBuilder.Label("Recruit Fail Text", bt, "", new Vector2(0, 40), new Vector2(360, 34), 22);
        var barBack = UiBuilder.Picture("Conviction Back", bt, null, new Vector2(0, -15), new Vector2(300, 22), new Color(0.2f, 0.16f, 0.34f));
        // Has the size of its dark backing, which shows through wherever the fill stops short and
        // so marks the missing part.
        var bar = UiBuilder.Picture("Conviction", barBack.transform, null, Vector2.Zero, new Vector2(300, 22), new Color(0.07f, 0.62f, 0f));
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        var barText = UiBuilder.Label("Conviction Text", bt, "", new Vector2(0, -50), new Vector2(300, 30), 20);
        var recruit = UiBuilder.Button(RecruitButtonName, bt, "Recruit", new Vector2(-90, -140), new Vector2(160, 56), "Textures/Buttons/buttonGreen", 24);
        var recruitClose = UiBuilder.Button(RecruitCloseName, bt, "Back", new Vector2(90, -140), new Vector2(160, 56), "Textures/Buttons/buttonRed", 24);
        buy.SetActive(false);

        // The shop receives the result's text and not this picture, so the picture is reached as
        // the text's parent.
        var result = UiBuilder.Picture("Recruit Result", s, "Textures/Panels/result", new Vector2(0, 0), new Vector2(300, 120), ShopMgr.SuccessColor);
        var resultText = UiBuilder.Label("Result Text", result.transform, "", Vector2.Zero, new Vector2(280, 80), 32);
        result.gameObject.SetActive(false);

        var first = UpgradesWindow(s, "First Time Here", new Vector2(0, -380), new Vector2(440, 90));
        UiBuilder.Label("Text", first.Transform, "<i>Mogar, the traveler of the universe</i>", Vector2.Zero, new Vector2(420, 80), 22, color: Gold);
        first.SetActive(false);
        var back = UiBuilder.Button(MogarBackName, s, "Back", new Vector2(0, -440), new Vector2(180, 52), "Textures/Buttons/buttonRed", 22);

        // Added once all widgets exist, since its fields take them directly; the listeners below
        // then need the component itself.
        var shop = root.AddComponent<ShopMgr>(x =>
        {
            x.firstTimehere = first;
            x.mogarButton = mogar;
            x.shopPlanetsPanel = shelf;
            x.shopPotionsPanel = potions;
            x.message1 = m1;
            x.message2 = m2;
            x.planetsToShop = planets;
            x.buyPlanetsPanel = buy;
            x.buyPlanetsHeadText = head;
            x.yellowEssencesCost = yellowCost;
            x.orangeEssencesCost = orangeCost;
            x.orangeEssencesFX = orangeFx;
            x.percToFail = perc;
            x.buyMessage = resultText;
            x.convincimentoPlanetPercImage = bar;
            x.convincimentoPlanetPerc = barText;
        });
        for (var n = 0; n < planets.Length; n++)
        {
            // A local copy for each turn of the loop. A lambda that captured n would share one
            // variable and read planets.Length by the time of a tap, past the end of the list.
            var planetName = ShopMgr.Planets[n].Name;
            planets[n].GetComponent<Button>()!.onClick.AddListener(() => shop.ShowBuyPlanetPanel(planetName));
        }
        recruit.onClick.AddListener(shop.BuyPlanet);
        recruitClose.onClick.AddListener(shop.DisableBuyPlanePanel);
        tabPlanets.onClick.AddListener(shop.EnableShopPlanetsPanel);
        tabPotions.onClick.AddListener(shop.EnableShopPotionsPanel);
        // Back destroys the screen instead of hiding it, so OpenMogarScreen finds none afterwards
        // and the next visit starts from a fresh layout.
        back.onClick.AddListener(() =>
        {
            audioMgr.ButtonInfiniteRunPlayStatic();
            GameObject.Destroy(root);
        });
        // Puts the recruit window over the shelf and the Back button, and the result over the
        // recruit window, because the last one moved ends on top.
        foreach (var o in new[] { buy, result.gameObject }) o.Transform.SetAsLastSibling();
        // Left to the end so that the shop's references, the listeners and the drawing order are
        // all in place when the screen is switched on.
        root.SetActive(true);
        return root;
    }
}
