/*
 * Adds to a galaxy scene what accompanies the run: stage and safe-zone notices, the leave button,
 * wormholes, the planet's mass field, the death effect's materials and the tutorial.
 * BuildRunExtras works on the parts the scene has already made and calls the private builders
 * below. Much of what it makes starts inactive and is handed to a component that holds the
 * reference, chiefly changeAsteroidsColor on the manager's host. The wormhole generator is
 * therefore made before that component, and the planet must already stand under the run.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

/// <summary>The run's companions: colour stages and safe-zone texts, wormholes, the mass field, the tutorial and the death effect's colours.</summary>
public abstract partial class InfiniteGalaxyScene
{
    public const string SafeZonePanelName = "Safe Zone Panel", CongratsName = "Congrats Text";
    public const string SurrenderName = "Surrender", QuestPlaceName = "Quest Place";
    public const string WormholesName = "Wormholes", MassFieldName = "Mass Field", MassBarName = "Mass Bar";
    public const string TutorialName = "Tutorial", TutorialPagesName = "Tutorial Pages";
    /// <summary>
    /// Height, within the wormholes' own node, at which each one waits while inactive.
    /// </summary>
    public const float WormholeRestY = 700f;

    /// <summary>Where each galaxy's wormholes lead (the instant-play galaxy has none).</summary>
    public static readonly IReadOnlyList<IReadOnlyList<int>> WormholeTargets = new[]
    {
        Array.Empty<int>(), new[] { 2, 3 }, new[] { 3, 1 }, new[] { 4, 2 }, new[] { 5, 3 }, new[] { 6, 4 }, new[] { 1, 5 },
    };

    /// <summary>
    /// One page is built per entry, in this order, and the last one's button reads PLAY, so pages
    /// can be added here alone.
    /// </summary>
    public static readonly IReadOnlyList<string> TutorialPages = new[]
    {
        "<b>You are the planet</b>\n\nPut your finger on your planet: it follows your finger through the asteroids.",
        "<b>Essences and health</b>\n\nFly into the falling essences to collect them; green crosses heal you.",
        "<b>Safe zones</b>\n\nBetween the waves the sky calms down: every safe zone brings rewards. Good luck!",
    };

    /// <summary>Whether galaxy 1 carries its first-run tutorial (tests of other run parts switch it off).</summary>
    public bool WithTutorial { get; init; } = true;

    /// <summary>
    /// Throws for a number outside 0 to 6, as GalaxyLooks.For does, so the entries of
    /// WormholeTargets must stay in that range.
    /// </summary>
    public static string GalaxySceneName(int galaxy) => GalaxyLooks.For(galaxy).SceneName;

    partial void BuildRunExtras(GalaxySceneParts parts)
    {
        // Found by name, so the planet has to be built under the run before this method is called.
        var planet = parts.Run.Find(PlayerPlanetPrefab.Name)!;
        var manager = parts.Manager;

        // A window of its own, so the planet's status words passing beneath it never run through its title.
        var zonePanel = UiBuilder.Picture(SafeZonePanelName, parts.Hud, "Textures/Panels/safe zone", new Vector2(0, 200), new Vector2(360, 140),
            new Color(0.06f, 0.05f, 0.16f, 0.92f)).gameObject;
        zonePanel.GetComponent<Image>()!.raycastTarget = false;
        zonePanel.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        UiBuilder.Label("Safe Zone Title", zonePanel.Transform, "", Vector2.Zero, new Vector2(360, 140), 40);
        // Hidden only after its contents are built; the stage component below receives the
        // reference.
        zonePanel.SetActive(false);
        var congrats = UiBuilder.Label(CongratsName, parts.Hud, "", new Vector2(0, 60), new Vector2(460, 110), 30);
        congrats.gameObject.SetActive(false);

        var surrender = UiBuilder.Button(SurrenderName, parts.Hud, "LEAVE", new Vector2(0, -330), new Vector2(200, 64), "Textures/Buttons/buttonPurple", 26);
        surrender.gameObject.SetActive(false);
        var quest = UiBuilder.Node(QuestPlaceName, parts.Hud, new Vector2(0, -240), new Vector2(260, 90));
        // Child order matters here: the label is child 0 and the button child 1, which is how the
        // manager's questObjButton is looked up further down.
        UiBuilder.Label("Quest Place Text", quest.Transform, "A strange place...", new Vector2(0, 30), new Vector2(260, 30), 20);
        UiBuilder.Button("Quest Place Button", quest.Transform, "ENTER", new Vector2(0, -15), new Vector2(160, 50), "Textures/Buttons/buttonBlue", 22);
        quest.SetActive(false);

        WormholesGenerator? generator = null;
        // The galaxy number is the index: galaxy 3 gets { 4, 2 }, while 0 gets an empty list, so
        // no generator is made and the stage component receives null. The clamp keeps the index
        // inside the table.
        var targets = WormholeTargets[Math.Clamp(parts.Galaxy, 0, WormholeTargets.Count - 1)];
        if (targets.Count > 0)
        {
            var holes = UiBuilder.Node(WormholesName, parts.Run, PoolOffset, new Vector2(540, 960)).Transform;
            // ToArray builds the wormholes once, now; a lazy query would build new ones at each
            // enumeration. In galaxy 3, "Wormhole 0" leads to galaxy 4 and "Wormhole 1" to galaxy
            // 2.
            var objects = targets.Select((g, i) => Wormhole(holes, i, GalaxySceneName(g), parts)).ToArray();
            generator = parts.ManagerHost.AddComponent<WormholesGenerator>(w => { w.wormholes = objects; w.scoreMgr = parts.Score; });
        }

        var stages = parts.ManagerHost.AddComponent<changeAsteroidsColor>(c =>
        {
            c.score = parts.Score;
            c.SafeZonePanel = zonePanel;
            c.congratsText = congrats;
            c.surrenderObj = surrender.gameObject;
            c.questPlaceObj = quest;
            c.wormholesGen = generator;
        });
        // The stats are saved before the manager is told to go home. Without a current player the
        // save is skipped and the run still goes home.
        surrender.onClick.AddListener(() =>
        {
            stages.DisableSurrenderObjButton();
            GameManagerInfinite.Player?.SaveCurrentGameStats();
            manager.GoHome();
        });
        manager.surrObjButton = surrender;
        // Child 1 is the ENTER button, added after the label.
        manager.questObjButton = quest.Transform.GetChild(1).GameObject.GetComponent<Button>();

        // Built for every galaxy, instant play included.
        BuildMassField(parts, planet);
        // A score that already has an animator keeps it, and then the stage colours are not added.
        if (parts.Score.GetComponent<Animator>() == null) parts.Score.gameObject.AddComponent<Animator>(a => a.controller = ScoreColours());

        // On the effects' holder: the effect itself stays hidden until the death, and a hidden object runs no routine.
        var deaths = planet.Find("Death Effects")?.GameObject;
        var deadGroll = planet.Find("Death Effects/Dead Groll")?.GameObject;
        if (deaths != null && deadGroll != null) deaths.AddComponent<changeDyingFX>(d =>
        {
            d.playerSprite = planet.GameObject.GetComponent<Image>();
            // The true argument takes in inactive objects as well, needed because the effect is
            // hidden at this point.
            d.psRenderers = deadGroll.GetComponentsInChildren<ParticleSystem>(true);
            d.emptyDying = DyingMaterial("empty dying", new Color(0.7f, 0.5f, 1f));
            d.earthDying = DyingMaterial("earth dying", new Color(0.5f, 1f, 0.4f));
            d.lastGrollDying = DyingMaterial("last groll dying", new Color(1f, 0.35f, 0.05f));
        });

        // Instant play is number 0, so it gets no tutorial although it copies galaxy 1.
        if (parts.Galaxy == 1 && WithTutorial) BuildTutorial(parts, planet);
    }

    /// <summary>The score number takes each colour stage's colour and keeps it.</summary>
    private static AnimatorController ScoreColours()
    {
        var controller = new AnimatorController { DefaultState = "Idle" }.AddState(new AnimatorState("Idle", StandardClips.Idle()));
        foreach (var stage in changeAsteroidsColor.Stages)
        {
            // Both keys hold the same colour, so the one-second loop shows a steady colour instead
            // of a fade.
            var clip = new ClipBuilder(stage.Trigger, 1f, loop: true).Color(new ColorCurve((0f, stage.Colour), (1f, stage.Colour)), "ScoreText").Build();
            // The trigger's name is also the state's name. No next state is given, so the colour
            // stays until another stage's trigger fires.
            controller.AddState(new AnimatorState(stage.Trigger, clip)).OnTrigger(stage.Trigger, stage.Trigger);
        }
        return controller;
    }

    private static GameObject Wormhole(Transform parent, int index, string target, GalaxySceneParts parts)
    {
        var go = UiBuilder.Node($"Wormhole {index}", parent, new Vector2(0, WormholeRestY), new Vector2(110, 110));
        go.AddComponent<Image>(i => { i.sprite = Assets.LoadSprite("Effects/wormhole"); i.color = new Color(0.6f, 0.35f, 1f, 0.95f); i.raycastTarget = false; });
        // The weak gravity lets an activated wormhole sink slowly from its resting height without
        // spinning.
        go.AddComponent<Rigidbody2D>(b => { b.gravityScale = 0.08f; b.freezeRotation = true; });
        // A trigger, so it reports contact without pushing the planet; 80 units across against a
        // picture of 110, so the rim does not count.
        go.AddComponent<CircleCollider2D>(c => { c.radius = 40f; c.isTrigger = true; });
        go.AddComponent<WormholeOnLevel>(w => { w.levelNameToGo = target; w.screenFader = parts.Fader; w.scoreMgr = parts.Score; w.gravityAttraction = 220f; });
        // Left inactive so that it does not start falling before it is released.
        go.SetActive(false);
        return go;
    }

    private static Material DyingMaterial(string name, Color tint)
    {
        var m = Assets.LoadMaterial("MaterialsInfinite/Dying/" + name, "Particles/Additive");
        m.color = tint;
        return m;
    }

    private static void BuildMassField(GalaxySceneParts parts, Transform planet)
    {
        var bar = UiBuilder.Node(MassBarName, parts.Hud, new Vector2(-195, 350), new Vector2(120, 16));
        // Showing the bar plays no pop-up by itself; the "Pop" trigger starts it.
        bar.AddComponent<Animator>(a => a.controller = StandardControllers.Panel(popUpOnShow: false).OnTrigger("Pop", "PopUp"));
        var back = UiBuilder.Picture("Mass Bar Back", bar.Transform, null, Vector2.Zero, new Vector2(120, 16), new Color(0.15f, 0.12f, 0.3f, 0.8f));
        back.raycastTarget = false;
        var fill = UiBuilder.Picture("Mass Fill", bar.Transform, null, Vector2.Zero, new Vector2(120, 16), new Color(0.55f, 0.35f, 1f));
        fill.raycastTarget = false;
        // Only a filled image is cut by fillAmount: at 0.5 it would cover 60 of the 120 units. It
        // starts empty, showing just the darker back.
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;

        // A child of the planet, so the field moves along with it.
        var field = new GameObject(MassFieldName, planet) { Layer = PlayerPlanetPrefab.PlanetLayer, Tag = "Mass" };
        field.Transform.SizeDelta = new Vector2(150, 150);
        // The radius is half the 150-unit size, so the circle just fits the square.
        field.AddComponent<CircleCollider2D>(c => { c.isTrigger = true; c.radius = 75f; });
        var mass = field.AddComponent<MassAttraction>(m => { m.Player = planet; m.MassImage = fill; });
        // Links the field back to the planet's controller when there is one; the field is built
        // either way.
        if (planet.GameObject.GetComponent<ManagerTolmOffline>() is { } tolm) tolm.MassAttraction = mass;
    }

    private static void BuildTutorial(GalaxySceneParts parts, Transform planet)
    {
        var root = UiBuilder.FullScreen(TutorialName, parts.Hud);
        var pages = UiBuilder.FullScreen(TutorialPagesName, root.Transform);
        // The component sits on the root, which stays active, while the pages hang under a
        // separate child that can be hidden without stopping it.
        var tutorial = root.AddComponent<level1Tutorial>(t =>
        {
            t.tutorialParent = pages;
            t.playerColl = planet.GameObject.GetComponent<CircleCollider2D>();
        });
        for (var i = 0; i < TutorialPages.Count; i++)
        {
            var page = UiBuilder.Picture($"Tutorial Page {i + 1}", pages.Transform, "Textures/Panels/tutorial", new Vector2(0, 40), new Vector2(440, 420), new Color(0.08f, 0.05f, 0.2f, 0.96f));
            // The pages come and go while the game stands still.
            page.gameObject.AddComponent<Animator>(a => { a.controller = StandardControllers.Panel(); a.updateMode = AnimatorUpdateMode.UnscaledTime; });
            UiBuilder.Label("Text", page.transform, TutorialPages[i], new Vector2(0, 50), new Vector2(380, 280), 24);
            var next = UiBuilder.Button("Next", page.transform, i == TutorialPages.Count - 1 ? "PLAY" : "NEXT", new Vector2(0, -150), new Vector2(180, 64), "Textures/Buttons/buttonPurple", 26);
            // Every page's button calls the same method without a page number, so the tutorial
            // component has to know which page is showing.
            next.onClick.AddListener(tutorial.NextTutorial);
            // Only the first page stays switched on, so it is the one seen when the parent is
            // activated.
            if (i > 0) page.gameObject.SetActive(false);
        }
        // Hiding the parent last keeps all pages out of sight until the tutorial component, which
        // holds it as tutorialParent, shows them.
        pages.SetActive(false);
    }
}
