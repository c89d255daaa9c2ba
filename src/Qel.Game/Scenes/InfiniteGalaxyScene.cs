/*
 * Builds a galaxy of the Infinite mode in code, from the camera and canvas to the falling objects,
 * HUD, recap panel and fader. Build goes from back to front, since a later child of the canvas
 * lies over an earlier one, and it makes the screen objects before the run manager because the
 * manager is wired to them. Run objects are created up front, inactive, in fixed-size pools above
 * the field. The finished pieces then travel in one GalaxySceneParts record to BuildSpace and
 * BuildRunExtras, which change and extend the same objects. The galaxy number picks the look, the
 * default manager class and the quest object, so a concrete scene has little more to give than its
 * number and name.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

/// <summary>
/// A galaxy of the Infinite mode. Run objects live in the canvas "1.UI Player": the pools "Asteroids1_pool" …
/// "Asteroids3_pool" and "Bonus" (their children rest above the field and fall through it), the player planet with
/// its health bar, and the two-player spawn points. Above it the HUD ("Score", "Icone"), the end-of-run panel
/// ("ExpMgr" with its buttons), and the fader on top. The run manager and its companions sit on "Game Manager".
/// </summary>
public abstract partial class InfiniteGalaxyScene : SceneDefinition
{
    public const string RunCanvasName = "1.UI Player";
    public const string ManagerObjectName = "Game Manager";
    public const string EndPanelName = "ExpMgr";
    public const string RestartButtonName = "Restart Button";
    public const string HomeButtonName = "Home Button";
    public const string SelectLevelButtonName = "Select Level Button";

    /// <summary>Layers: the planet is on 8 (its grab test looks there), asteroids on 9, pick-ups on 11.</summary>
    public const int AsteroidLayer = 9;
    public const int PickUpLayer = 11;

    /// <summary>Where the pools sit in the run canvas: their local y 651 is just above the screen and −390 just below.</summary>
    public static readonly Vector2 PoolOffset = new(0, -130);

    /// <summary>
    /// Each pool cycles through three rock names, so 24 small ones give 8 of each, 14 medium ones
    /// 5, 5 and 4, and 10 large ones 4, 3 and 3. Keep each count at 1 or more: BuildTwoPlayer
    /// copies child 0 of each asteroid pool as its template.
    /// </summary>
    public const int SmallAsteroids = 24, MediumAsteroids = 14, LargeAsteroids = 10;
    public const int YellowEssences = 14, OrangeEssences = 10, Healths = 4, Crates = 2;

    /// <summary>
    /// Null means that AddDefaultManager chooses by galaxy number. A delegate given here must add
    /// its manager to the host it receives, run the wiring action on it and return it, because
    /// Build hooks the buttons and the intro to the returned object.
    /// </summary>
    private readonly Func<GameObject, Action<GameManagerInfinite>, GameManagerInfinite>? addManager;

    /// <summary>Which galaxy this is: 1 … 6, or 0 for the instant-play galaxy.</summary>
    public int Galaxy { get; }

    /// <summary>
    /// Nothing is created here; the values wait until Build runs. The number is not range-checked:
    /// AddDefaultManager sends anything outside 1 to 6 to the instant-play manager, while SkyOf
    /// clamps, so 7 would get the sky of galaxy 6.
    /// </summary>
    protected InfiniteGalaxyScene(int galaxy, Func<GameObject, Action<GameManagerInfinite>, GameManagerInfinite>? addManager = null)
    {
        Galaxy = galaxy;
        this.addManager = addManager;
    }

    /// <summary>The space layers behind the run: background, scrolling quads, stars.</summary>
    partial void BuildSpace(GalaxySceneParts parts);

    /// <summary>The run's companions beyond the manager: colour stages, wormholes, mass field, tutorial, dying effects.</summary>
    partial void BuildRunExtras(GalaxySceneParts parts);

    /// <summary>How this galaxy looks and sounds.</summary>
    public GalaxyLook Look => GalaxyLooks.For(Galaxy);

    /// <summary>The run manager class of each galaxy.</summary>
    public static GameManagerInfinite AddDefaultManager(int galaxy, GameObject host, Action<GameManagerInfinite> wire) => galaxy switch
    {
        1 => host.AddComponent<GameManagerInfinite1>(m => wire(m)),
        2 => host.AddComponent<GameManagerInfinite2>(m => wire(m)),
        3 => host.AddComponent<GameManagerInfinite3>(m => wire(m)),
        4 => host.AddComponent<GameManagerInfinite4>(m => wire(m)),
        5 => host.AddComponent<GameManagerInfinite5>(m => wire(m)),
        6 => host.AddComponent<GameManagerInfinite6>(m => wire(m)),
        _ => host.AddComponent<GameManagerInfinite_INSTANTAPP>(m => wire(m)),
    };

    /// <summary>
    /// Steps depend on earlier ones: the score keeper must exist before the end panel fills in its
    /// texts, the panel and fader before the manager is wired, and the manager before the intro,
    /// the parts record and the button listeners.
    /// </summary>
    public override void Build()
    {
        // Look asks GalaxyLooks again on each read, so the result is held once for the whole
        // build.
        var look = Look;
        audioMgr.CreateSoundManagerObject();
        // Pick-ups pass through asteroids and each other; only the planet side takes them.
        Physics2D.IgnoreLayerCollision(AsteroidLayer, PickUpLayer);
        Physics2D.IgnoreLayerCollision(PickUpLayer, PickUpLayer);

        // World and canvas units are the same: the planet's drag and clamp convert through it.
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        // BuildSpace later turns this picture into the overlay: it moves the look's background and
        // tint to a new main layer and replaces the sprite, colour and size set here.
        var background = UiBuilder.Picture("BG", canvas, look.Background, Vector2.Zero, new Vector2(540, 960), look.BackgroundTint);
        background.raycastTarget = false;
        // Added now because the manager's wiring needs the reference; its scroll speeds, turning
        // bounds and star objects are set afterwards in BuildSpace.
        var bg = background.gameObject.AddComponent<BG_INFINITE>();

        var run = UiBuilder.FullScreen(RunCanvasName, canvas).Transform;
        BuildAsteroidPool(run, GameManagerInfinite.SmallPoolName, SmallAsteroids, AsteroidKind.Small, look.AsteroidTint);
        BuildAsteroidPool(run, GameManagerInfinite.MediumPoolName, MediumAsteroids, AsteroidKind.Medium, look.AsteroidTint);
        BuildAsteroidPool(run, GameManagerInfinite.LargePoolName, LargeAsteroids, AsteroidKind.Large, look.AsteroidTint);
        BuildBonusPool(run);
        // At most one of the two quest objects exists: galaxies 1 and 2 get the artifact, galaxy 3
        // the dark matter, and in the others both stay null.
        var artifact = Galaxy is 1 or 2 ? BuildArtifact(run) : null;
        var darkMatter = Galaxy == 3 ? BuildDarkMatter(run, look.AsteroidTint) : null;
        PlayerPlanetPrefab.Create(run);
        // BuildTwoPlayer finds both points by these exact names, so rename them in both places.
        // They lie 60 to either side of the middle, 120 apart.
        UiBuilder.Node("SpawnPoint 0", run, new Vector2(-60, -150), new Vector2(90, 90));
        UiBuilder.Node("SpawnPoint 1", run, new Vector2(60, -150), new Vector2(90, 90));

        var hud = UiBuilder.FullScreen("UI", canvas).Transform;
        // Only the running score and exp texts are set here; BuildEndPanel assigns the recap texts
        // to the same component.
        var score = BuildScore(hud);
        var icons = UiBuilder.Node("Icone", hud, new Vector2(-195, 395), new Vector2(90, 40)).Transform;
        UiBuilder.Picture("Icon Essences", icons, "Icons/essences", new Vector2(-22, 0), new Vector2(36, 36)).raycastTarget = false;
        UiBuilder.Picture("Icon Galaxy", icons, look.GalaxyIcon, new Vector2(22, 0), new Vector2(36, 36)).raycastTarget = false;

        // Stays a bare object until the manager exists; it gets its component further down, and
        // only if the look has a high-score key.
        var intro = new GameObject("Level Intro", hud);
        var levelName = UiBuilder.Label("Level Name", hud, "<size=30><b>" + look.Title + "</b></size><i>", new Vector2(0, 120), new Vector2(480, 220), 26);
        levelName.gameObject.SetActive(false);
        var greeting = BuildGreeting(hud, look);

        var end = BuildEndPanel(canvas, score);

        var fader = ScreenFaderPrefab.Create<ScreenFaderGeneral>(canvas, "Screen Fader");

        var host = new GameObject(ManagerObjectName);
        // Runs as the manager component is added and captures the locals above, so anything the
        // manager needs from the scene has to be built before this point.
        void Wire(GameManagerInfinite m)
        {
            m.bg = bg;
            m.Score = score;
            m.Icone = icons.GameObject;
            m.ExpMgr = end.Panel;
            m.Restart_button = end.Restart;
            m.Home_button = end.Home;
            m.SelectLevel_button = end.SelectLevel;
            m.Restart_button_online_player1 = end.Vote1;
            m.Restart_button_online_player2 = end.Vote2;
            m.screenfader = fader.gameObject;
            // The manager's own type decides who receives the quest object, not the galaxy number,
            // because a custom addManager may supply another class.
            switch (m)
            {
                // The ??= keeps an artifact that the manager already holds and fills the field
                // only when it is null.
                case GameManagerInfinite1 g1: g1.artifact ??= artifact; break;
                case GameManagerInfinite2 g2: g2.artifact ??= artifact; break;
                case GameManagerInfinite3 g3: g3.darkMatterGO ??= darkMatter; break;
            }
        }
        // A custom factory wins over the galaxy's default class; both get the same Wire, so either
        // manager starts with the same references.
        var manager = addManager != null ? addManager(host, Wire) : AddDefaultManager(Galaxy, host, Wire);
        host.AddComponent<FillEXP_Offline>(f => { f.planetLevel = end.Level; f.percentuale = end.Percentage; f.fillIMAGE = end.Fill; });
        host.AddComponent<PostProcessVolume>(v => v.enabled = false);
        host.AddComponent<PostProcessLayer>(l => l.enabled = false);
        // The instant-play galaxy opens straight into the run, without the galaxy intro.
        if (look.HighScoreKey != null)
            intro.AddComponent<FirstTimeInThisScene>(f =>
            {
                // This is the reason the intro component comes so late: it needs the finished
                // manager.
                f.gameMgr = manager;
                f.LevelName = levelName;
                f.playerPrefHighScoreName = look.HighScoreKey;
                f.firstLoginPanel = greeting;
            });

        // The record holds references, so what the two builders change on the background, the
        // canvas or the host changes the scene itself.
        var parts = new GalaxySceneParts(Galaxy, canvas, background, bg, run, hud, host, manager, score, fader, look);
        // Needs the run canvas in its place, because the sky events are inserted at its sibling
        // index. If the run is at 2, the shooting stars take 2, the star fields 3, and the run
        // ends up at 4, still above both.
        BuildSpace(parts);
        BuildRunExtras(parts);

        // The listeners belong to this manager instance. EndButton leaves the buttons
        // non-interactable, so a press has no effect until they are enabled.
        end.Restart.onClick.AddListener(manager.Restart_Game);
        end.Home.onClick.AddListener(manager.GoHome);
        end.SelectLevel.onClick.AddListener(manager.GoLevelSelection);
        // The builders above may have added children to the canvas after the fader; moving it to
        // the end again keeps it over all of them.
        fader.transform.SetAsLastSibling();
    }

    // ---- run objects ----

    private enum AsteroidKind { Small, Medium, Large }

    /// <summary>
    /// RestY is in the pool's local units and Size is the full width. Each entry of Names serves as
    /// both object name and sprite file name. Several neighbouring values are ints, so two swapped
    /// numbers still compile.
    /// </summary>
    private readonly record struct AsteroidTemplate(string Tag, string[] Names, float Size, float RestY, float Mass, float Gravity,
        int Damage, float Exp, int BleedPerc, int BleedDamage, int BleedCycles, int StunPerc, float StunTime);

    /// <summary>
    /// Indexed by the AsteroidKind value, so the rows must keep the order Small, Medium, Large.
    /// RestY has to hide the whole rock: a small one at 640 sits at 510 in the run canvas after the
    /// pool offset of -130, and its lower edge at 490 clears the screen top at 480.
    /// </summary>
    private static readonly AsteroidTemplate[] Templates =
    {
        new("Enemy1", new[] { "Asteroid1", "small 1", "small 2" }, 40, 640, 1f, 0.06f, 16, 0.5f, 4, 2, 3, 0, 0f),
        new("Enemy2", new[] { "Asteroid2", "med 1", "med 2" }, 64, 660, 2.5f, 0.08f, 26, 1f, 8, 3, 3, 3, 1f),
        new("Enemy3", new[] { "Asteroid3", "bigge 1", "bigge 2" }, 96, 690, 5f, 0.1f, 38, 2f, 12, 4, 4, 6, 1.6f),
    };

    private static void BuildAsteroidPool(Transform run, string poolName, int count, AsteroidKind kind, Color tint)
    {
        var pool = UiBuilder.Node(poolName, run, PoolOffset, new Vector2(540, 960)).Transform;
        var t = Templates[(int)kind];
        for (var i = 0; i < count; i++)
        {
            // Wraps round the names: members 0, 3 and 6 share the first, members 1, 4 and 7 the
            // second.
            var objectName = t.Names[i % t.Names.Length];
            var go = UiBuilder.Node(objectName, pool, new Vector2(0, t.RestY), new Vector2(t.Size, t.Size));
            go.Tag = t.Tag;
            go.Layer = AsteroidLayer;
            go.AddComponent<SpriteRenderer>(s => { s.sprite = Qel.Engine.Resources.Assets.LoadSprite("Asteroids/" + objectName); s.color = tint; });
            // Low and Good quality draw the rock's low-resolution picture.
            go.AddComponent<qualityPrefab>();
            // Mass counts in collisions, not in the speed of the fall. Large rocks drop faster
            // because their gravity scale is 0.1 against 0.06 for small ones.
            go.AddComponent<Rigidbody2D>(b => { b.mass = t.Mass; b.gravityScale = t.Gravity; b.angularDrag = 1f; });
            // The outline takes a radius, hence half the size; the member index is the seed that
            // varies the shape.
            go.AddComponent<PolygonCollider2D>(c => c.points = RockOutline(t.Size / 2, i));
            go.AddComponent<AI_statsOffline>(s =>
            {
                s.DANNO = t.Damage; s.exp = t.Exp;
                s.bleed_perc = t.BleedPerc; s.bleed_damage = t.BleedDamage; s.bleed_cycles = t.BleedCycles;
                s.stun_perc = t.StunPerc; s.stun_time = t.StunTime;
            });
            go.AddComponent<MyPoolOffline>();
            go.AddComponent<AstRngRot>();
            // A child of the rock, so it moves along with it. It is 30 percent wider, 52 for a
            // rock of 40, and stays hidden until something activates it.
            var explosion = UiBuilder.Node("Explosion", go.Transform, Vector2.Zero, new Vector2(t.Size * 1.3f, t.Size * 1.3f));
            explosion.AddComponent<SpriteRenderer>(s => { s.sprite = Qel.Engine.Resources.Assets.LoadSprite("Asteroids/explosion"); s.color = new Color(1f, 0.7f, 0.3f); });
            explosion.SetActive(false);
            go.SetActive(false);
        }
    }

    /// <summary>An irregular eight-sided rock, different per member so the pool does not look stamped.</summary>
    private static Vector2[] RockOutline(float radius, int seed)
    {
        // Corners lie 45 degrees apart, and each is pulled in to between 82 and 100 percent of the
        // radius. The pattern depends on the seed modulo 5, so there are five outlines and member
        // 5 repeats member 0.
        var points = new Vector2[8];
        for (var k = 0; k < points.Length; k++)
        {
            var angle = k * MathF.Tau / points.Length;
            // The remainder 0 to 4 becomes a fraction from 0 to 1; dividing by 4f avoids integer
            // division. With seed 0 and radius 20, corner 0 gives 0 and 16.4, corner 1 gives 13 %
            // 5 = 3, so 0.955 and 19.1. Seeds must not be negative, or the remainder could be too.
            var r = radius * (0.82f + 0.18f * (((seed * 7 + k * 13) % 5) / 4f));
            points[k] = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
        return points;
    }

    /// <summary>The quest artifact of galaxies 1 and 2: it rests above the field like the pick-ups and falls when placed.</summary>
    private static GameObject BuildArtifact(Transform run)
    {
        var holder = UiBuilder.Node("Artifact_pool", run, PoolOffset, new Vector2(540, 960)).Transform;
        var go = UiBuilder.Node("Artifact", holder, new Vector2(0, GameManagerInfinite.PickUpTopY), new Vector2(40, 40));
        go.Tag = "Artifact";
        go.Layer = PickUpLayer;
        go.AddComponent<Image>(img => { img.sprite = Qel.Engine.Resources.Assets.LoadSprite("Bonus/Artifact"); img.color = new Color(0.75f, 0.45f, 1f); img.raycastTarget = false; });
        // Falls a little slower than the ordinary pick-ups, which use 0.12, and stays upright
        // because rotation is frozen.
        go.AddComponent<Rigidbody2D>(b => { b.gravityScale = 0.1f; b.freezeRotation = true; });
        go.AddComponent<CircleCollider2D>(c => c.radius = 20f);
        go.AddComponent<artifactPool>();
        go.SetActive(false);
        return go;
    }

    /// <summary>Galaxy 3's single lump of dark matter: it never enters a queue and drops again when it is back.</summary>
    private static GameObject BuildDarkMatter(Transform run, Color tint)
    {
        var holder = UiBuilder.Node("DarkMatter_pool", run, PoolOffset, new Vector2(540, 960)).Transform;
        var go = UiBuilder.Node("MO", holder, new Vector2(0, 700), new Vector2(80, 80));
        // Hit and broken like a medium asteroid; its name tells the planet and the score keeper it is dark matter.
        go.Tag = "Enemy2";
        go.Layer = AsteroidLayer;
        go.AddComponent<SpriteRenderer>(s => { s.sprite = Qel.Engine.Resources.Assets.LoadSprite("Asteroids/dark matter"); s.color = tint * new Color(0.5f, 0.4f, 0.7f); });
        // With a gravity scale of 0 gravity does not pull it down, unlike the pooled asteroids, so
        // other code has to set it moving.
        go.AddComponent<Rigidbody2D>(b => { b.mass = 4f; b.gravityScale = 0f; b.angularDrag = 1f; });
        // Radius 40 is half its size of 80, and the fixed seed gives it the same outline in each
        // run.
        go.AddComponent<PolygonCollider2D>(c => c.points = RockOutline(40, 3));
        // Bleed and stun are not set, so they keep the defaults of AI_statsOffline. Its damage of
        // 30 lies between a medium rock's 26 and a large one's 38, its exp of 3 above the large
        // one's 2.
        go.AddComponent<AI_statsOffline>(s => { s.DANNO = 30; s.exp = 3f; });
        go.AddComponent<MyPoolOffline_MO1>();
        go.AddComponent<AstRngRot>();
        var explosion = UiBuilder.Node("Explosion", go.Transform, Vector2.Zero, new Vector2(104, 104));
        explosion.AddComponent<SpriteRenderer>(s => { s.sprite = Qel.Engine.Resources.Assets.LoadSprite("Asteroids/explosion"); s.color = new Color(0.6f, 0.3f, 1f); });
        explosion.SetActive(false);
        go.SetActive(false);
        return go;
    }

    /// <summary>The greeting of a first run in this galaxy: a panel whose first child is its text.</summary>
    private static Image BuildGreeting(Transform hud, GalaxyLook look)
    {
        var panel = UiBuilder.Picture("First Login Panel", hud, "Textures/Panels/greeting", new Vector2(0, 60), new Vector2(460, 300), new Color(0.1f, 0.07f, 0.24f, 0.95f));
        panel.raycastTarget = false;
        UiBuilder.Label("Greeting Text", panel.transform, "<b>" + look.Title + "</b>\n\n" + look.Greeting, Vector2.Zero, new Vector2(420, 260), 22);
        panel.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// All four kinds share one parent, in the order of the Add calls: yellow at child indexes 0 to
    /// 13, orange 14 to 23, Vita 24 to 27 and Cassa 28 and 29.
    /// </summary>
    private static void BuildBonusPool(Transform run)
    {
        var bonus = UiBuilder.Node(GameManagerInfinite.BonusPoolName, run, PoolOffset, new Vector2(540, 960)).Transform;
        void Add(string baseName, string tag, int count, Color tint)
        {
            for (var i = 1; i <= count; i++)
            {
                // Names count from 1, as in "Vita 1". BuildTwoPlayer finds its templates by the
                // part before the number, and the sprite path uses that part too, so a new base
                // name touches all three.
                var go = UiBuilder.Node($"{baseName} {i}", bonus, new Vector2(0, GameManagerInfinite.PickUpTopY), new Vector2(34, 34));
                go.Tag = tag;
                go.Layer = PickUpLayer;
                go.AddComponent<Image>(img => { img.sprite = Qel.Engine.Resources.Assets.LoadSprite("Bonus/" + baseName); img.color = tint; img.raycastTarget = false; });
                go.AddComponent<Rigidbody2D>(b => { b.gravityScale = 0.12f; b.freezeRotation = true; });
                // Half of the size of 34, so the circle just fits the picture; change both
                // together.
                go.AddComponent<CircleCollider2D>(c => c.radius = 17f);
                go.AddComponent<Bonus_Oggetti_POOL>();
                var glow = UiBuilder.Picture("Glow", go.Transform, "Bonus/glow", Vector2.Zero, new Vector2(48, 48), tint with { a = 0.35f });
                glow.raycastTarget = false;
                go.SetActive(false);
            }
        }
        // Yellow and orange essences carry the same tag, so code that must tell them apart needs
        // more than the tag, such as the name.
        Add("Yellow Essence", "Coins", YellowEssences, new Color(1f, 0.9f, 0.2f));
        Add("Orange Essence", "Coins", OrangeEssences, new Color(1f, 0.45f, 0.1f));
        Add("Vita", "Vita", Healths, new Color(0.3f, 1f, 0.45f));
        Add("Cassa", "Cassa", Crates, new Color(0.4f, 0.8f, 1f));
    }

    // ---- HUD ----

    private static ScoreManagerInfinite BuildScore(Transform hud)
    {
        var scoreObj = UiBuilder.Node("Score", hud, new Vector2(140, 440), new Vector2(240, 50));
        var row = UiBuilder.Node("Score Row", scoreObj.Transform, new Vector2(0, 0), new Vector2(240, 60)).Transform;
        UiBuilder.Label("Score Label", row, "SCORE", new Vector2(-70, 0), new Vector2(100, 40), 22, color: new Color(0.8f, 0.75f, 1f));
        UiBuilder.Picture("Score Icon", row, "Icons/score", new Vector2(-10, 0), new Vector2(24, 24)).raycastTarget = false;
        var number = UiBuilder.Label("ScoreText", scoreObj.Transform, "0", new Vector2(78, 0), new Vector2(120, 50), 36, TextAnchor.MiddleLeft);
        // Hangs on the HUD and not on the Score object, so moving or hiding Score leaves this line
        // where it is.
        var exp = UiBuilder.Label("Exp_Livello", hud, "Exp: 0", new Vector2(140, 405), new Vector2(240, 30), 20, color: new Color(0.86f, 0.6f, 1f));
        return scoreObj.AddComponent<ScoreManagerInfinite>(s => { s.ScoreText = number; s.Exp_Livello = exp; });
    }

    // ---- end-of-run panel ----

    private sealed record EndPanel(GameObject Panel, Button Restart, Button Home, Button SelectLevel, GameObject Vote1, GameObject Vote2,
        Text Level, Text Percentage, Image Fill);

    /// <summary>
    /// Besides returning the panel's pieces, this writes the recap texts into the given score
    /// keeper, which therefore has to exist already.
    /// </summary>
    private static EndPanel BuildEndPanel(Transform canvas, ScoreManagerInfinite score)
    {
        var panel = UiBuilder.FullScreen(EndPanelName, canvas);
        // The full-screen image takes raycasts, so while the panel is open, touches do not reach
        // what lies beneath it.
        panel.AddComponent<Image>(i => { i.color = new Color(0.02f, 0.01f, 0.07f, 0.9f); i.raycastTarget = true; });
        var p = panel.Transform;
        var card = UiBuilder.Picture("Recap Card", p, "Textures/Panels/recap", new Vector2(0, 40), new Vector2(460, 620), new Color(0.1f, 0.07f, 0.24f, 0.97f)).transform;
        UiBuilder.Label("Recap Title", card, "<b>RECAP</b>", new Vector2(0, 260), new Vector2(400, 60), 40);
        score.Scorefinal = UiBuilder.Label("Scorefinal", card, "Score: 0", new Vector2(0, 190), new Vector2(400, 40), 30);
        score.Highscore = UiBuilder.Label("Highscore", card, "HighScore: 0", new Vector2(0, 145), new Vector2(400, 36), 24, color: new Color(1f, 0.85f, 0.3f));
        score.ExpText = UiBuilder.Label("ExpText", card, "Exp: 0", new Vector2(0, 95), new Vector2(400, 32), 24);
        score.TotExpText = UiBuilder.Label("TotExpText", card, "Total Exp: 0", new Vector2(0, 60), new Vector2(400, 32), 22, color: new Color(0.8f, 0.75f, 1f));

        // The row: yellow icon, yellow text, orange icon (child 2), orange text. Each child is 149 wider than what it
        // shows, its content at its left, so the score keeper's spacing of -149 packs the contents side by side.
        const float overlap = 149f;
        var essences = UiBuilder.Node("Essences Row", card, new Vector2(0, 5), new Vector2(400, 44));
        // At this spacing of -141 an icon slot 183 wide puts the next child at 183 - 141 = 42,
        // which is 8 past the 34 of visible icon. At -149 the gap would be 0.
        essences.AddComponent<HorizontalLayoutGroup>(h => { h.childAlignment = TextAnchor.MiddleCenter; h.childForceExpandWidth = false; h.childForceExpandHeight = false; h.spacing = 8 - overlap; });
        // Children are counted in creation order, so adding something between the four pieces
        // would shift the orange icon away from index 2.
        var er = essences.Transform;
        Transform IconSlot(string name, string sprite, Color tint)
        {
            var slot = UiBuilder.Node(name, er, Vector2.Zero, new Vector2(34 + overlap, 34)).Transform;
            // The slot reaches from -91.5 to 91.5. A centre of -74.5 puts the 34 wide picture at
            // -91.5 to -57.5, flush with the left edge.
            UiBuilder.Picture(name + " Picture", slot, sprite, new Vector2(-overlap / 2, 0), new Vector2(34, 34), tint).raycastTarget = false;
            return slot;
        }
        IconSlot("Yellow Icon", "Bonus/Yellow Essence", new Color(1f, 0.9f, 0.2f));
        score.yellowCoinsText = UiBuilder.Label("Yellow Essences", er, "0", Vector2.Zero, new Vector2(130 + overlap, 40), 26, TextAnchor.MiddleLeft);
        // The orange icon and its number start hidden together, so the row shows just the yellow
        // pair; whoever reveals one must reveal the other.
        IconSlot("Orange Icon", "Bonus/Orange Essence", new Color(1f, 0.45f, 0.1f)).GameObject.SetActive(false);
        score.orangeCoinsText = UiBuilder.Label("Orange Essences", er, "0", Vector2.Zero, new Vector2(130 + overlap, 40), 26, TextAnchor.MiddleLeft);
        score.orangeCoinsText.gameObject.SetActive(false);

        var bar = UiBuilder.Node("Exp Bar", card, new Vector2(0, -60), new Vector2(380, 60)).Transform;
        var level = UiBuilder.Label("Planet Level", bar, "0", new Vector2(-165, 0), new Vector2(50, 50), 30);
        var barBack = UiBuilder.Picture("Exp Bar Back", bar, null, new Vector2(25, 0), new Vector2(300, 18), new Color(0.2f, 0.16f, 0.34f));
        barBack.raycastTarget = false;
        var barFill = UiBuilder.Picture("Exp Bar Fill", barBack.transform, null, Vector2.Zero, new Vector2(300, 18), new Color(0.41f, 0f, 1f));
        // fillAmount takes effect only on a Filled image. It is a fraction from 0 to 1, so the bar
        // starts empty and 0.5 would show half of it.
        barFill.type = ImageType.Filled;
        barFill.fillAmount = 0f;
        barFill.raycastTarget = false;
        var percent = UiBuilder.Label("Exp Percentage", bar, "", new Vector2(25, -24), new Vector2(200, 26), 18);

        var restart = EndButton(card, RestartButtonName, "RESTART", new Vector2(0, -150));
        // Two buttons 200 wide centred at -110 and 110 leave a gap of 20 between them.
        var home = EndButton(card, HomeButtonName, "HOME", new Vector2(-110, -240));
        var selectLevel = EndButton(card, SelectLevelButtonName, "GALAXIES", new Vector2(110, -240));
        // The votes flank the restart button, which ends at 100 on each side; a mark 26 wide
        // centred at 140 begins at 127.
        var vote1 = UiBuilder.Picture("Restart Vote 1", card, "Icons/vote", new Vector2(-140, -150), new Vector2(26, 26), new Color(0.3f, 1f, 0.45f)).gameObject;
        var vote2 = UiBuilder.Picture("Restart Vote 2", card, "Icons/vote", new Vector2(140, -150), new Vector2(26, 26), new Color(0.3f, 1f, 0.45f)).gameObject;
        vote1.SetActive(false);
        vote2.SetActive(false);
        // Hiding the parent leaves each child's own active flag alone: opening the panel shows the
        // card and buttons at once, while the votes and the orange pair wait for their own
        // activation.
        panel.SetActive(false);
        return new EndPanel(panel, restart, home, selectLevel, vote1, vote2, level, percent, barFill);
    }

    private static Button EndButton(Transform parent, string name, string label, Vector2 position)
    {
        var b = UiBuilder.Button(name, parent, label, position, new Vector2(200, 70), "Textures/Buttons/buttonPurple", 28);
        // Build attaches the click handlers while the button is still disabled, so a press cannot
        // trigger them before the run's end enables it.
        b.interactable = false;
        return b;
    }
}

/// <summary>What a galaxy scene has built when its extra pieces are added.</summary>
public sealed record GalaxySceneParts(int Galaxy, Transform Canvas, Image Background, BG_INFINITE Bg, Transform Run, Transform Hud,
    GameObject ManagerHost, GameManagerInfinite Manager, ScoreManagerInfinite Score, ScreenFaderGeneral Fader, GalaxyLook Look);

/// <summary>Galaxy 1.</summary>
public class Level1Infinite : InfiniteGalaxyScene
{
    /// <summary>
    /// A constant, so other code can refer to the scene without creating one; Name returns the same
    /// text.
    /// </summary>
    public const string SceneName = "Level1_Infinite";

    /// <summary>
    /// Passes no factory, so Build falls back to AddDefaultManager, which adds GameManagerInfinite1
    /// for galaxy 1.
    /// </summary>
    public Level1Infinite() : base(1) { }

    /// <summary>The same galaxy with another manager class (tests record what the manager does).</summary>
    public Level1Infinite(Func<GameObject, Action<GameManagerInfinite>, GameManagerInfinite> addManager) : base(1, addManager) { }

    public override string Name => SceneName;
}
