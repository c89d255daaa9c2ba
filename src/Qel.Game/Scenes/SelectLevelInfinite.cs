/*
 * Builds the galaxy selection screen entirely in code. Build creates the camera, the canvas and
 * one host object carrying the controller and the ranked lists, then has helpers make the
 * galaxies, the panels and the tour. The helpers and Build store references in public fields of
 * those two components and connect button clicks to their methods, so behaviour after building
 * lives there. Creation order counts twice: siblings made later are drawn over earlier ones, and a
 * galaxy's children are addressed by position. Last, a SelectLevelParts record carries the shared
 * objects to four partial methods that add further features, and the fader is moved back to the
 * front.
 */
using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

/// <summary>
/// The galaxy selection "Select Level Infinite", between the home and a galaxy run. The six galaxies are the groups
/// "Level1" … "Level6" under "Levels"; each group's children by position: 0 name, 1 the touchable planet, 2 its start
/// button, 3 the selection ring, 4 the exploration percentage, 5 the best score (shown while selected) and, for galaxies
/// 1-3, 6 the blurred start button. Around them: "Back", "question mark" (help), "Info" (the player's own scores),
/// "Ranked List" (the ranked lists panel), the online button, the first-visit greeting and the league tour's template.
/// The controller and the ranked lists sit on "Select Level Manager".
/// </summary>
public sealed partial class SelectLevelInfinite : SceneDefinition
{
    public const string SceneName = "Select Level Infinite";
    public const string ManagerName = "Select Level Manager";
    /// <summary>
    /// These names come from the tour class instead of being typed again, so the objects built here
    /// and the names the tour holds can't drift apart.
    /// </summary>
    public const string LevelsName = OELselectleveltutorial.LevelsName;
    public const string BackButtonName = OELselectleveltutorial.BackName;
    public const string HelpButtonName = OELselectleveltutorial.QuestionMarkName;
    public const string ScoresButtonName = OELselectleveltutorial.InfoName;
    public const string RankedListButtonName = OELselectleveltutorial.RankedListName;
    public const string OnlineButtonName = OELselectleveltutorial.OnlineName;
    public const string GreetingName = "First Login Panel";
    public const string TourTemplateName = "OEL Tutorial";
    public const string VortexName = "Unknown Vortex";
    public const string RankedPanelName = "Ranked Panel";
    public const string PlayersDataName = "Players Data";
    public const string ScoresPanelName = "My Scores Panel";
    public const string HelpPanelName = "First Time Info";

    /// <summary>Where galaxy n's group sits (element n − 1); they climb the screen, left and right in turn.</summary>
    public static readonly IReadOnlyList<Vector2> GalaxyPositions = Array.AsReadOnly(new Vector2[]
    {
        new(-110, -260), new(110, -142), new(-110, -24), new(110, 94), new(-110, 212), new(110, 330),
    });

    private static readonly Color PanelTint = new(0.09f, 0.06f, 0.2f, 0.97f);
    private static readonly Color SoftText = new(0.8f, 0.75f, 1f);

    public override string Name => SceneName;

    /// <summary>
    /// The two components must exist before the helpers run: BuildGalaxies writes into arrays of
    /// mgr, and BuildRankedPanel fills fields of ranked.
    /// </summary>
    public override void Build()
    {
        audioMgr.CreateSoundManagerObject();
        // World and canvas units are the same, so the planets' colliders sit where they are drawn.
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        // The picture spans the whole 540 by 960 area, so as a raycast target it would lie under
        // touches meant for the planets' colliders.
        UiBuilder.Picture("Background", canvas, "Textures/Backgrounds/select level", Vector2.Zero, new Vector2(540, 960), new Color(0.03f, 0.02f, 0.09f)).raycastTarget = false;
        UiBuilder.Label("Title", canvas, "<b>Galaxies</b>", new Vector2(0, 430), new Vector2(180, 46), 30);

        var host = new GameObject(ManagerName, canvas);
        var mgr = host.AddComponent<SelectLevelInfiniteMgr>();
        var ranked = host.AddComponent<OnlineScoreMgr>();
        // The two components refer to each other, so both are added before either reference is
        // set.
        mgr.onlinescoreMgr = ranked;
        ranked.SelectLevelMgr = mgr;

        BuildGalaxies(canvas, mgr);

        var back = UiBuilder.Button(BackButtonName, canvas, "Home", new Vector2(-205, 430), new Vector2(110, 46), "Textures/Buttons/buttonPurple", 24);
        var help = UiBuilder.Button(HelpButtonName, canvas, "?", new Vector2(232, 430), new Vector2(46, 46), "Textures/Buttons/buttonBlue", 28);
        var online = UiBuilder.Button(OnlineButtonName, canvas, "Online", new Vector2(140, 430), new Vector2(110, 46), "Textures/Buttons/buttonGreen", 22);
        online.gameObject.AddComponent<OnlineButtonDisabler>();
        var scores = UiBuilder.Button(ScoresButtonName, canvas, "My Scores", new Vector2(-75, -385), new Vector2(130, 46), "Textures/Buttons/buttonBlue", 20);
        var rankedEntry = UiBuilder.Button(RankedListButtonName, canvas, "Rankings", new Vector2(75, -385), new Vector2(130, 46), "Textures/Buttons/buttonPurple", 20);

        // Made after the buttons and galaxies, so the panel covers them when it opens. It comes
        // back hidden; children can still be added to it in that state.
        var scoresPanel = Panel(ScoresPanelName, canvas, new Vector2(440, 560));
        var recap = UiBuilder.Label("Scores Recap", scoresPanel.transform, "", new Vector2(0, 30), new Vector2(400, 460), 20, TextAnchor.UpperCenter);
        var scoresClose = UiBuilder.Button("Close Scores Button", scoresPanel.transform, "Close", new Vector2(0, -240), new Vector2(150, 50), "Textures/Buttons/buttonRed", 22);

        var helpPanel = Panel(HelpPanelName, canvas, new Vector2(440, 560));
        UiBuilder.Label("Help Text", helpPanel.transform,
            "<b>Galaxies</b>\n\nTouch a planet to pick its galaxy, then <b>GO</b>.\n\nA galaxy is <color=#FFE400>safe</color> once you have explored it at 100%: dying there keeps your essences.\n\nSeasoned explorers of a safe galaxy can try its <b>blurred</b> copy: harder, richer, and never safe.",
            new Vector2(0, 30), new Vector2(400, 440), 20, TextAnchor.UpperCenter);
        var helpClose = UiBuilder.Button("Close Help Button", helpPanel.transform, "Close", new Vector2(0, -240), new Vector2(150, 50), "Textures/Buttons/buttonRed", 22);

        var rankedPanel = BuildRankedPanel(canvas, ranked);

        var greeting = UiBuilder.Picture(GreetingName, canvas, "Textures/Backgrounds/first login", Vector2.Zero, new Vector2(540, 960));
        // The greeting fills the screen but lets touches through to what lies behind it.
        greeting.raycastTarget = false;
        // This label isn't handed to the controller, which gets just the greeting picture, so code
        // that fills the text has to look it up as the greeting's child.
        UiBuilder.Label("Text", greeting.transform, "", Vector2.Zero, new Vector2(460, 640), 30);
        greeting.gameObject.SetActive(false);

        var tour = BuildTourTemplate(canvas);

        var fader = ScreenFaderPrefab.Create<ScreenFaderGeneral>(canvas, "Screen Fader");

        mgr.tourTemplate = tour;
        mgr.RankedListIcon = rankedEntry.gameObject;
        mgr.ScreenFader = fader;
        mgr.backButton = back;
        mgr.firstLoginPanel = greeting;
        mgr.firstTimeInfo = helpPanel.gameObject;
        mgr.MyScoresPanel = scoresPanel.gameObject;
        mgr.MyScoresTextRecap = recap;
        // Mind the names: RankedIcon receives the "My Scores" button, while RankedListIcon above
        // receives the "Rankings" button.
        mgr.RankedIcon = scores.gameObject;

        back.onClick.AddListener(mgr.BackToHome);
        help.onClick.AddListener(mgr.EnableFirstTimeInfo);
        helpClose.onClick.AddListener(mgr.DisableFirstTimeInfo);
        scores.onClick.AddListener(mgr.EnableMyScores);
        scoresClose.onClick.AddListener(mgr.DisableMyScores);
        // Unlike its neighbours, this button goes to the ranked lists component and not to the
        // controller.
        rankedEntry.onClick.AddListener(ranked.GetTheRankedListOfTheIndex);

        // The record is made once everything it carries exists. The four calls below go to partial
        // void methods, and C# drops such a call when the method has no body, so a feature can be
        // left out without touching Build.
        var parts = new SelectLevelParts(canvas, fader, mgr, ranked, rankedPanel);
        BuildBackgrounds(parts);
        BuildRewards(parts);
        BuildChat(parts);
        BuildLobby(parts);
        // The feature pieces may have added children to the canvas after the fader was created.
        // Moving it to the end again keeps it drawn over them, so a fade covers the whole screen.
        fader.transform.SetAsLastSibling();
    }

    /// <summary>
    /// Makes a centred window with a flat tint instead of a sprite, gives it the panel animator and
    /// returns it inactive. The caller must keep the reference, because something has to activate
    /// the object to show it.
    /// </summary>
    private static Image Panel(string name, Transform parent, Vector2 size)
    {
        var panel = UiBuilder.Picture(name, parent, null, Vector2.Zero, size, PanelTint);
        panel.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        panel.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds one group per galaxy and records its parts under index galaxy − 1. A child's position
    /// follows from creation order, so inserting an element between the numbered steps shifts the
    /// later ones and breaks code that fetches them by position. Add new children at the end,
    /// bearing in mind that position 6 exists for galaxies 1-3 alone.
    /// </summary>
    private static void BuildGalaxies(Transform canvas, SelectLevelInfiniteMgr mgr)
    {
        var levels = UiBuilder.FullScreen(LevelsName, canvas).Transform;
        // Galaxies sets the count, and GalaxyPositions is read with the same index. With six
        // positions, a count above 6 would throw at the seventh pass.
        var groups = new GameObject[SelectLevelInfiniteMgr.Galaxies];
        for (var i = 0; i < groups.Length; i++)
        {
            var galaxy = i + 1;
            // Example: galaxy 1 sits at x = -110, so side is 1 and its GO button lands at -110 +
            // 150 = 40. Galaxy 2 sits at x = 110, so side is -1 and its button lands at 110 - 150
            // = -40.
            var side = GalaxyPositions[i].X < 0 ? 1f : -1f; // the selection opens towards the middle
            var group = UiBuilder.Node("Level" + galaxy, levels, GalaxyPositions[i], new Vector2(120, 120));
            var g = group.Transform;
            // 0: name.
            UiBuilder.Label("Name", g, OnlineScoreMgr.GalaxyTitles[i], new Vector2(0, 62), new Vector2(220, 26), 18);
            // 1: the planet that takes touches.
            var planet = UiBuilder.Picture("Planet", g, "Textures/Galaxies/galaxy " + galaxy, Vector2.Zero, new Vector2(96, 96));
            // The radius is half the picture's 96 units, so the touchable circle matches the drawn
            // planet. Change both together.
            planet.gameObject.AddComponent<CircleCollider2D>(c => c.radius = 48f);
            planet.gameObject.AddComponent<OnTouchPlanetSelectLevel>(t => t.SelectLevelMgr = mgr);
            // 2: start.
            var go = UiBuilder.Button("Go Button", g, "GO", new Vector2(side * 150, 18), new Vector2(110, 46), "Textures/Buttons/buttonGreen", 24);
            go.gameObject.SetActive(false);
            // 3: the selection ring around the planet.
            var ring = UiBuilder.Picture("Selection Ring", g, "Textures/Galaxies/selection ring", Vector2.Zero, new Vector2(130, 130), new Color(1f, 0.9f, 0.4f, 0.6f));
            // The ring is 130 units wide and lies over the 96-unit planet, so it mustn't catch
            // touches itself.
            ring.raycastTarget = false;
            ring.gameObject.SetActive(false);
            // 4: exploration.
            var percentage = UiBuilder.Label("Percentage", g, SelectLevelInfiniteMgr.UnsafeZeroLabel, new Vector2(0, -62), new Vector2(200, 24), 16, color: SoftText);
            // 5: best score while selected.
            var best = UiBuilder.Label("Best Score", g, "Best: " + Prefs.GetInt(InfiniteProgress.HighscoreKey(galaxy)).ToString(CultureInfo.InvariantCulture),
                new Vector2(side * 150, 62), new Vector2(160, 24), 16);
            best.gameObject.SetActive(false);
            mgr.PlanetsButtons[i] = go;
            mgr.Percentages[i] = percentage;
            // Galaxies 1-3 share a start method between their normal and blurred runs, and the
            // flag tells them apart: false here, true for the blurred button below. Galaxies 4-6
            // have no blurred run, so their methods take no flag. The default branch takes galaxy
            // 6 and would also take any higher number.
            switch (galaxy)
            {
                case 1: go.onClick.AddListener(() => mgr.StartLevel1(false)); break;
                case 2: go.onClick.AddListener(() => mgr.StartLevel2(false)); break;
                case 3: go.onClick.AddListener(() => mgr.StartLevel3(false)); break;
                case 4: go.onClick.AddListener(mgr.StartLevel4); break;
                case 5: go.onClick.AddListener(mgr.StartLevel5); break;
                default: go.onClick.AddListener(mgr.StartLevel6); break;
            }
            // Only indices 0 to 2 of PlanetsButtonsBlurred are filled. Groups 4-6 end at child 5,
            // so asking them for child 6 is out of range.
            if (galaxy <= 3)
            {
                // 6: the blurred copy.
                var blurred = UiBuilder.Button("Blurred Go Button", g, "BLURRED", new Vector2(side * 150, -30), new Vector2(130, 42), "Textures/Buttons/buttonRed", 20);
                blurred.gameObject.SetActive(false);
                mgr.PlanetsButtonsBlurred[i] = blurred.gameObject;
                // The check above leaves 3 as the one value that can reach the default branch.
                switch (galaxy)
                {
                    case 1: blurred.onClick.AddListener(() => mgr.StartLevel1(true)); break;
                    case 2: blurred.onClick.AddListener(() => mgr.StartLevel2(true)); break;
                    default: blurred.onClick.AddListener(() => mgr.StartLevel3(true)); break;
                }
            }
            // Galaxy 1 is always open; 2 and 3 open by level; 4-6 once a wormhole has led there.
            if (galaxy > 1) group.SetActive(false);
            // Hidden groups are stored too, since the vortex component below receives the full
            // array, whatever is shown.
            groups[i] = group;
        }
        // Starts at galaxy 2's place, which is empty at first because that group has just been
        // hidden. It takes no touches, so a planet in the same place stays reachable.
        var vortex = UiBuilder.Picture(VortexName, canvas, "Textures/Galaxies/unknown vortex", GalaxyPositions[1], new Vector2(90, 90), new Color(0.7f, 0.5f, 1f, 0.8f));
        vortex.raycastTarget = false;
        vortex.gameObject.AddComponent<Rotate>(r => r.RotationAxis = new Vector3(0, 0, -25f));
        vortex.gameObject.AddComponent<SelectLevelUnknownVortex>(v => v.Galaxies = groups);
    }

    /// <summary>
    /// Builds the ranked-list window with its rules, rewards and welcome sub-panels, then stores
    /// the changeable parts in fields of ranked. Most labels start empty because ranked supplies
    /// their text. The returned transform is what BuildRewards later adds its button and pop-up to.
    /// </summary>
    private static Transform BuildRankedPanel(Transform canvas, OnlineScoreMgr ranked)
    {
        var panel = Panel(RankedPanelName, canvas, new Vector2(500, 820));
        var p = panel.transform;
        var title = UiBuilder.Label("Ranked Title", p, "", new Vector2(0, 370), new Vector2(320, 50), 30);
        var previous = UiBuilder.Button("Previous Ranked Button", p, "<", new Vector2(-210, 370), new Vector2(56, 50), "Textures/Buttons/buttonBlue", 30);
        var next = UiBuilder.Button("Next Ranked Button", p, ">", new Vector2(210, 370), new Vector2(56, 50), "Textures/Buttons/buttonBlue", 30);
        var high = UiBuilder.Label("HighScore", p, "", new Vector2(0, 318), new Vector2(440, 30), 22);
        var season = UiBuilder.Label("Ranked Score", p, "", new Vector2(0, 288), new Vector2(440, 30), 22);
        var stage = UiBuilder.Label("Stage", p, "", new Vector2(-115, 250), new Vector2(200, 30), 20);
        var requirements = UiBuilder.Label("Requirements", p, "", new Vector2(105, 250), new Vector2(240, 30), 20);
        var bar = UiBuilder.Picture("Progress Back", p, null, new Vector2(0, 222), new Vector2(400, 14), new Color(0.2f, 0.16f, 0.34f));
        bar.raycastTarget = false;
        // The fill has the same 400 by 14 size as the bar behind it, and fillAmount decides how
        // much is painted: 0 leaves the bar empty, and 0.25 would cover 100 units from one end.
        var fill = UiBuilder.Picture("Progress Fill", bar.transform, null, Vector2.Zero, new Vector2(400, 14), new Color(0f, 1f, 0.4f));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        var minimum = UiBuilder.Label("Minimum Score", p, "", new Vector2(0, 192), new Vector2(440, 28), 18, color: SoftText);

        var list = UiBuilder.Picture("Ranked Players", p, null, new Vector2(0, -70), new Vector2(450, 480), new Color(0f, 0f, 0f, 0.35f));
        var players = UiBuilder.Label(PlayersDataName, list.transform, "", Vector2.Zero, new Vector2(430, 480), 17, TextAnchor.UpperLeft);
        var pt = players.transform;
        // Both anchors on the parent's top edge and a pivot at the label's top keep the first row
        // in place while the text grows downwards.
        pt.AnchorMin = new Vector2(0, 1);
        pt.AnchorMax = new Vector2(1, 1);
        pt.Pivot = new Vector2(0.5f, 1);
        // With the anchors stretched sideways, the x value is added to the parent's width: 450 -
        // 20 = 430 units. The height of 480 is a start value that the size fitter replaces.
        pt.SizeDelta = new Vector2(-20, 480);
        pt.AnchoredPosition = new Vector2(0, -6);
        // Makes the label as tall as its text, which gives the scroll view the true content
        // height; with a fixed 480 a long list couldn't be scrolled to its end.
        players.gameObject.AddComponent<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize);
        list.gameObject.AddComponent<ScrollRect>(s => { s.content = pt; s.horizontal = false; });

        var rules = UiBuilder.Button("Rules Button", p, "Rules", new Vector2(-160, -355), new Vector2(130, 50), "Textures/Buttons/buttonBlue", 22);
        var sparkle = UiBuilder.Picture("Rules Sparkle", rules.transform, "Textures/Effects/sparkle", new Vector2(55, 20), new Vector2(30, 30), new Color(1f, 0.95f, 0.4f));
        sparkle.raycastTarget = false;
        sparkle.gameObject.SetActive(false);
        // Rules ends at x = -95 and Close begins at x = 95. BuildRewards puts its 100-unit group
        // into that gap, so widening either button can run into it.
        var close = UiBuilder.Button("Close Ranked Button", p, "Close", new Vector2(160, -355), new Vector2(130, 50), "Textures/Buttons/buttonRed", 22);

        var particles = UiBuilder.Node("Rankings Particles", p, new Vector2(0, 370), new Vector2(320, 60));
        var ps = particles.AddComponent<ParticleSystem>(s =>
        {
            s.main.startLifetime = new MinMax(1f, 2f);
            s.main.startSpeed = new MinMax(5f, 20f);
            s.main.startSize = new MinMax(2f, 5f);
            // At 12 particles a second living 2 s at most, about 24 exist together, so the cap of
            // 40 isn't reached with these settings.
            s.main.maxParticles = 40;
            s.main.startColor = new Color(1f, 0.9f, 0.4f, 0.8f);
            s.emission.rateOverTime = 12f;
            s.shape.shapeType = ParticleShape.Circle;
            s.shape.radius = 150f;
            s.colorOverLifetime.enabled = true;
            s.sortingOrder = 1;
        });

        // A child of the ranked panel, so it disappears along with it, and made after the list so
        // that it covers the list when open.
        var rulesPanel = Panel("Stages Basic Rules", p, new Vector2(470, 640));
        UiBuilder.Label("Rules Text", rulesPanel.transform,
            "<b>Stage seasons</b>\n\nEvery half month a new season starts. Your best score of the season in a galaxy is your <b>Ranked Score</b>.\n\nPlayers together push the galaxy's stage: reach the minimum required score to count.\n\nAt the end of a season the best explorers of galaxies 1-3 get a reward.",
            new Vector2(0, 40), new Vector2(430, 500), 20, TextAnchor.UpperCenter);
        var rewardsInfo = UiBuilder.Button("Rewards Info Button", rulesPanel.transform, "Rewards", new Vector2(-100, -270), new Vector2(150, 50), "Textures/Buttons/buttonPurple", 22);
        var rulesClose = UiBuilder.Button("Close Rules Button", rulesPanel.transform, "Close", new Vector2(100, -270), new Vector2(150, 50), "Textures/Buttons/buttonRed", 22);

        // A sibling of the rules panel and not its child, so it can show whether or not the rules
        // are open. The text is a fixed string: a change to how rewards are given has to be
        // repeated here by hand.
        var rewardsPanel = Panel("Stages Rewards Info", p, new Vector2(470, 640));
        UiBuilder.Label("Rewards Text", rewardsPanel.transform,
            "<b>Season rewards</b>\n\n1st: sac of vaza\n2nd-3rd: sac of iuris\n4th-10th: big sac of essences\n11th-25th: medium sac of essences\n26th-50th: sac of essences\nbeyond: small sac of essences\n\nA higher stage makes every reward richer.",
            new Vector2(0, 40), new Vector2(430, 500), 20, TextAnchor.UpperCenter);
        var rewardsClose = UiBuilder.Button("Close Rewards Info Button", rewardsPanel.transform, "Close", new Vector2(0, -270), new Vector2(150, 50), "Textures/Buttons/buttonRed", 22);

        // Has no close button, so it has to be hidden from code, through the OEL_Welcome field.
        var welcome = Panel("OEL Welcome", p, new Vector2(420, 160));
        UiBuilder.Label("Welcome Text", welcome.transform, "<b>Welcome to the\n<color=#9802D7>Oryn's Explorers League</color>!</b>", Vector2.Zero, new Vector2(400, 140), 24);

        // Note the types: labels and the fill are stored as components, whose text or amount gets
        // changed, while windows are stored as game objects to be switched on and off.
        ranked.RankedPanel = panel.gameObject;
        ranked.MainTextRankedList = title;
        ranked.highestScore = high;
        ranked.rankedTmpScore = season;
        ranked.stageTxt = stage;
        ranked.requirementsTxt = requirements;
        ranked.requirementsImageFill = fill;
        ranked.minRequiredScoreTxt = minimum;
        ranked.PlayersData = players;
        ranked.rankedList = list.gameObject;
        ranked.Sbrilluccichio_rewards = sparkle.gameObject;
        ranked.StagesBasicRules = rulesPanel.gameObject;
        ranked.StagesRewardsInfo = rewardsPanel.gameObject;
        ranked.OEL_Welcome = welcome.gameObject;
        ranked.RankingsParticles = ps;

        previous.onClick.AddListener(ranked.PreviousRankedList);
        next.onClick.AddListener(ranked.NextRankedList);
        close.onClick.AddListener(ranked.LeaveRankedList);
        rules.onClick.AddListener(ranked.EnableStagesBasicRules);
        rulesClose.onClick.AddListener(ranked.DisableStagesBasicRules);
        rewardsInfo.onClick.AddListener(ranked.EnableStagesRewardsInfo);
        rewardsClose.onClick.AddListener(ranked.DisableStagesRewardsInfo);
        return p;
    }

    /// <summary>The league tour as a hidden template: Vaza, his two points and the two speech bubbles.</summary>
    private static GameObject BuildTourTemplate(Transform canvas)
    {
        var root = UiBuilder.FullScreen(TourTemplateName, canvas);
        var r = root.Transform;
        // Shares y = 170 with Vaza's start, so the way in from x = -440 to x = -150 is a level
        // line.
        var stop = UiBuilder.Node("Vaza Point", r, new Vector2(-150, 170), new Vector2(10, 10));
        // Above and to the left of the 540 by 960 screen, whose edges are at x = -270 and y = 480,
        // so he is out of sight on reaching it.
        var exit = UiBuilder.Node("Vaza Out Point", r, new Vector2(-440, 560), new Vector2(10, 10));
        var vaza = UiBuilder.Picture("Vaza", r, "Characters/Vaza/vaza", new Vector2(-440, 170), new Vector2(150, 150));
        vaza.raycastTarget = false;
        var bounce = vaza.gameObject.AddComponent<BounceObject>(b => { b.MoveVector = Vector3.Zero; b.MoveRange = 6f; b.MoveSpeed = 1.5f; });
        // The bobbing starts switched off; the figure gets the reference below and can turn it on.
        bounce.enabled = false;
        var figure = vaza.gameObject.AddComponent<Vaza_OEL>(v => { v.Speed = 110f; v.PointToReach = stop.Transform; v.PointToGoOut = exit.Transform; v.bounce = bounce; });

        (GameObject panel, Text text) Bubble(string name, Vector2 at)
        {
            var img = UiBuilder.Picture(name, r, "Textures/Buttons/speech bubble", at, new Vector2(330, 90), new Color(0.95f, 0.93f, 1f));
            // The whole bubble acts as a button, so a touch anywhere on it counts. No listener is
            // added here.
            img.gameObject.AddComponent<Button>(b => b.targetGraphic = img);
            img.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
            var text = UiBuilder.Label("Text", img.transform, "", Vector2.Zero, new Vector2(310, 90), 17, color: new Color(0.12f, 0.05f, 0.2f));
            text.transform.Stretch();
            // Must follow Stretch, because the size is then measured against the bubble: 330 - 20
            // = 310 wide and 90 - 10 = 80 high, a margin of 10 at the sides and 5 above and below.
            text.transform.SizeDelta = new Vector2(-20, -10);
            img.gameObject.SetActive(false);
            return (img.gameObject, text);
        }
        // The bubbles sit above and below Vaza's stop at y = 170. Their left edge, 95 - 165 = -70,
        // just clears his right edge, -150 + 75 = -75.
        var (mex1, text1) = Bubble("Message 1", new Vector2(95, 290));
        var (mex2, text2) = Bubble("Message 2", new Vector2(95, 60));
        root.AddComponent<OELselectleveltutorial>(t =>
        {
            t.vaza_oel = figure;
            t.parent = root;
            t.mex1Panel = mex1; t.mex2Panel = mex2;
            t.message1 = text1; t.message2 = text2;
        });
        // Hidden after its parts are wired, so the screen opens without the tour until the
        // template is used through mgr.tourTemplate.
        root.SetActive(false);
        return root;
    }

    /// <summary>The moving backgrounds and decorative spawners behind the galaxies.</summary>
    partial void BuildBackgrounds(SelectLevelParts parts);

    /// <summary>The stage seasons and their rewards.</summary>
    partial void BuildRewards(SelectLevelParts parts);

    /// <summary>The galaxy chat.</summary>
    partial void BuildChat(SelectLevelParts parts);

    /// <summary>
    /// Called last of the four pieces but before the fader moves to the front, so what it adds to
    /// the canvas still ends up behind the fader.
    /// </summary>
    partial void BuildLobby(SelectLevelParts parts);
}

/// <summary>
/// What the galaxy selection has built when its feature pieces are added: the canvas and fader, the controller, the
/// ranked lists (whose <see cref="OnlineScoreMgr.onListOpening"/>, <see cref="OnlineScoreMgr.setRewardStars"/> and
/// <see cref="OnlineScoreMgr.showHitReward"/> the season rewards wire) and the ranked-list panel their button goes in.
/// </summary>
public sealed record SelectLevelParts(Transform Canvas, ScreenFaderGeneral Fader, SelectLevelInfiniteMgr Manager, OnlineScoreMgr ScoreMgr, Transform RankedPanel);
