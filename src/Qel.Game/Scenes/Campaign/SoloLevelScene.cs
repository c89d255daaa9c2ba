using System.Numerics;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.abilities_net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// A single-player campaign level on a lone host. Under the canvas: the scrolling background, "1.UI Player" with
/// the enemy and pick-up pools and "PlayerSpawn", the HUD "UI" with "Score", the end panel "EO" and the prize.
/// "Main Camera" carries the level manager, the experience bar (off), the place unlocking, the loaders and the
/// session. The planet is made from its template when the session starts. Each level gives its enemies, its
/// manager and its background.
/// </summary>
public abstract class SoloLevelScene : SceneDefinition
{
    public const string RestartName = "RESTART";
    public const string ExitName = "EXIT SPACEPORT";
    public const string EndPanelName = "EO";
    public const string PrizeName = LevelEndKit.PrizeName;
    public const string LoseName = "Lose";
    public const string WinName = "Win";
    public const int EnemyLayer = 9, PickUpLayer = 11, PlanetLayer = 8;
    public const float RestY = 560f;

    /// <summary>An enemy pool: its members' tag, count, size, health, contact damage, experience and look.</summary>
    public sealed record EnemyKind(string Tag, int Count, float Size, float Hp, int Danno, float Exp, string Look);

    /// <summary>The level's number (its prize token's).</summary>
    protected abstract int Level { get; }

    /// <summary>The enemy pools in the manager's order.</summary>
    public abstract IReadOnlyList<EnemyKind> Enemies { get; }

    protected virtual Color BackgroundTint => new(0.1f, 0.06f, 0.22f);

    /// <summary>Adds the level's manager with its pools: the enemy pools in order, then life, experience and crate.</summary>
    protected abstract SoloLevelManager AddManager(GameObject camera, IReadOnlyList<ObjectPool> enemies, IReadOnlyList<ObjectPool> pickUps);

    /// <summary>Pools a level builds beyond its single enemies, before its manager is added.</summary>
    protected virtual void AddPools(Transform run) { }

    protected abstract void AddBackground(GameObject background, Text score, IReadOnlyList<ObjectPool> enemies);

    /// <summary>What a level adds to its end, over the canvas, before the faders.</summary>
    protected virtual void AddEnd(Transform canvas, GameObject camera, LevelEndKit.Prize prize) { }

    /// <summary>The three pick-up pools: tag, picture, gravity.</summary>
    public static readonly (string Tag, string Sprite, Color Tint)[] PickUps =
    {
        ("Vita", "Bonus/health", new Color(0.3f, 1f, 0.4f)),
        ("Coins3", "Bonus/essence", new Color(1f, 0.85f, 0.2f)),
        ("Cassa", "Bonus/crate", new Color(0.5f, 0.8f, 1f)),
    };

    public const float PickUpGravity = 0.08f;
    public const int PickUpCount = 3;

    public override void Build()
    {
        var camera = LevelCamera();

        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        var bgImage = CampaignSceneKit.Sky(canvas, CampaignSceneKit.DefaultSky, BackgroundTint, 1920, nebula: false);
        SeamlessSky.Lay(bgImage);

        var run = UiBuilder.FullScreen(ManagerTolm.HudCanvasName, canvas).Transform;
        var enemies = Enemies.Select(kind => EnemyPool(run, kind)).ToList();
        var pickUps = PickUps.Select(p => PickUpPool(run, p.Tag, p.Sprite, p.Tint)).ToList();
        AddPools(run);
        UiBuilder.Node(ManagerTolm.SpawnName, run, new Vector2(0, -250), new Vector2(10, 10));

        var hud = UiBuilder.FullScreen("UI", canvas).Transform;
        var (score, ticker) = ScoreBox(hud);
        Bars(hud);
        var icons = Icons(hud);
        var abilities = UiBuilder.Node("Abilities", hud, new Vector2(0, -430), new Vector2(500, 80));
        UiBuilder.Label("exp_AI", hud, "", new Vector2(0, 300), new Vector2(200, 40), 26, color: new Color(0.8f, 0.8f, 1f));

        var end = EndPanel(canvas, ticker);
        var caption = UiBuilder.Label("frasepremio", canvas, "Take your prize!", new Vector2(0, 200), new Vector2(460, 60), 34, color: new Color(1f, 0.9f, 0.4f));
        caption.gameObject.SetActive(false);
        var prize = LevelEndKit.LevelPrize(canvas, caption.gameObject, score.gameObject, end.Panel, Level);

        AddEnd(canvas, camera, prize);
        var (restartFader, hubFader, template) = Closing(canvas, abilities);
        EarthVoidEffects.AddSceneEffects(run, template.GetComponent<Abilities>()!);
        var manager = AddManager(camera, enemies, pickUps);
        Wire(manager, score, icons, abilities, end, prize, caption.gameObject, restartFader.gameObject);
        CameraParts(camera, canvas, end, template, manager.Restart, hubFader.FadeToBlack);
        ticker.mainCamera = camera;
        AddBackground(bgImage.gameObject, score, enemies);
    }

    /// <summary>The level manager's view of the HUD, the end panel, the prize and the restart fader.</summary>
    internal static void Wire(LevelManagerBase m, Text score, GameObject icons, GameObject abilities, End end, LevelEndKit.Prize prize, GameObject caption, GameObject fader)
    {
        m.Score = score;
        m.Icone = icons;
        m.Abilities = abilities;
        m.EO = end.Panel;
        m.Restart_button = end.Restart;
        m.Spaceport_button = end.Exit;
        m.lose_obj = end.Lose;
        m.win_obj = end.Win;
        m.playerlevel = end.Level;
        m.Premio = prize.Premio;
        m.Premio_info_txt = prize.TokenPanel;
        m.frasepremio = caption;
        m.screenfader = fader;
    }

    internal sealed record Faders(ScreenFaderGeneral Restart, ScreenFaderToSpazio Hub, GameObject Template);

    /// <summary>The faders over everything (the hub's on top), then the planet template and its ability bar.</summary>
    internal static Faders Closing(Transform canvas, GameObject abilities)
    {
        var restartFader = ScreenFaderPrefab.Create<ScreenFaderGeneral>(canvas, "Restart Fader");
        restartFader.gameObject.SetActive(false);
        var hubFader = CampaignSceneKit.Fader<ScreenFaderToSpazio>(canvas);
        // Lighter than a menu's: the level's end still shows the level behind its panels.
        CampaignSceneKit.Watchers(canvas, 0.4f);
        hubFader.transform.SetAsLastSibling();
        var template = PlanetTemplate();
        AbilityBarHud.Build(abilities.Transform, template.GetComponent<Abilities>()!, y: 0);
        return new Faders(restartFader, hubFader, template);
    }

    /// <summary>A level's layers, sound and frame rate, and its "Main Camera".</summary>
    internal static GameObject LevelCamera()
    {
        Physics2D.IgnoreLayerCollision(EnemyLayer, EnemyLayer);
        Physics2D.IgnoreLayerCollision(EnemyLayer, PickUpLayer);
        Physics2D.IgnoreLayerCollision(PickUpLayer, PickUpLayer);
        audioMgr.CreateSoundManagerObject();
        CampaignSceneKit.FrameRate();
        var camera = new GameObject(LevelManagers.MainCamera) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        return camera;
    }

    /// <summary>
    /// What every level's "Main Camera" carries beside its manager: the end buttons' wiring, the experience bar
    /// (off), the reward panel, the loaders and the lone-host session.
    /// </summary>
    internal static void CameraParts(GameObject camera, Transform canvas, End end, GameObject template, Action restart, Action toHub)
    {
        EndParts(camera, canvas, end, restart, toHub);
        Loaders(camera, template);
    }

    /// <summary>The end buttons' wiring, the experience bar (off) and the reward panel.</summary>
    internal static void EndParts(GameObject camera, Transform canvas, End end, Action restart, Action toHub)
    {
        end.Restart.onClick.AddListener(() => { end.Restart.interactable = false; restart(); });
        end.Exit.onClick.AddListener(() => { end.Exit.interactable = false; toHub(); });
        camera.AddComponent<FillEXP_PROVA>(f => { f.planetLevel = end.Level; LevelEndKit.ExpBar(end.Panel.Transform, f, end.Restart, end.Exit); }).enabled = false;
        camera.AddComponent<unlock_Places>(u => LevelEndKit.RewardPanel(canvas, u));
    }

    /// <summary>The loaders of both planets' stats, equipment and abilities, the score and level reads, and the session.</summary>
    internal static void Loaders(GameObject camera, GameObject template)
    {
        camera.AddComponent<Get_Stats>();
        camera.AddComponent<Check_Equip>();
        camera.AddComponent<check_abilities>();
        camera.AddComponent<Reset_AB>();
        camera.AddComponent<Get_Stats_P2>();
        camera.AddComponent<Check_Equip_P2>();
        camera.AddComponent<check_abilities_P2>();
        camera.AddComponent<Get_Score>();
        camera.AddComponent<Get_Level>();
        camera.AddComponent<LevelSession>(s => s.template = template);
    }

    /// <summary>A pool of the kind given as its tag, count, size, health, contact damage and experience, with the kind's look.</summary>
    internal static ObjectPool EnemyPool(Transform run, (string Tag, int Count, float Size, float Hp, int Danno, float Exp) kind) =>
        EnemyPool(run, new EnemyKind(kind.Tag, kind.Count, kind.Size, kind.Hp, kind.Danno, kind.Exp, kind.Tag switch { "Enemy1" => "small 1", "Enemy2" => "med 1", _ => "bigge 1" }));

    internal static ObjectPool EnemyPool(Transform run, EnemyKind kind) => EnemyPool<MyPool>(run, kind);

    /// <summary>An enemy pool of one kind, each member returning to the pool through <typeparamref name="TPool"/>.</summary>
    internal static ObjectPool EnemyPool<TPool>(Transform run, EnemyKind kind) where TPool : Component, new()
    {
        var holder = UiBuilder.Node(kind.Tag + " Pool", run, Vector2.Zero, new Vector2(540, 960));
        holder.Tag = "Enemies";
        var items = new GameObject[kind.Count];
        for (var i = 0; i < kind.Count; i++) items[i] = EnemyMember<TPool>(holder.Transform, kind, kind.Tag + " " + (i + 1), new Vector2(0, RestY), 0);
        return new ObjectPool { Items = items };
    }

    /// <summary>One enemy, inactive at its home: its look, body, collider, stats, pool return, damage number and explosion.</summary>
    internal static GameObject EnemyMember<TPool>(Transform parent, EnemyKind kind, string name, Vector2 at, float gravity, bool ownBody = true) where TPool : Component, new()
    {
        var go = UiBuilder.Node(name, parent, at, new Vector2(kind.Size, kind.Size));
        go.Tag = kind.Tag;
        go.Layer = EnemyLayer;
        go.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.LoadSprite("Asteroids/" + kind.Look); s.color = Color.White; });
        // A member without a body of its own moves with the one above it.
        if (ownBody) go.AddComponent<Rigidbody2D>(b => { b.gravityScale = gravity; b.freezeRotation = true; });
        go.AddComponent<CircleCollider2D>(c => c.radius = kind.Size * 0.45f);
        go.AddComponent<AI_stats>(s => { s.HP = s.old_HP = s.HP_MAX = kind.Hp; s.DANNO = kind.Danno; s.exp = kind.Exp; });
        go.AddComponent<TPool>();
        UiBuilder.Label("Damage", go.Transform, "", new Vector2(0, kind.Size * 0.6f), new Vector2(80, 30), 20, color: new Color(1f, 0.9f, 0.3f));
        var fx = UiBuilder.Node("Explosion", go.Transform, Vector2.Zero, new Vector2(kind.Size * 1.3f, kind.Size * 1.3f));
        fx.AddComponent<SpriteRenderer>(s => { s.sprite = Assets.LoadSprite("Asteroids/explosion"); s.color = new Color(1f, 0.7f, 0.3f); });
        fx.SetActive(false);
        EarthVoidEffects.RaptureMark(go, kind.Size);
        go.SetActive(false);
        return go;
    }

    private static ObjectPool PickUpPool(Transform run, string tag, string sprite, Color tint)
    {
        var holder = UiBuilder.Node(tag + " Pool", run, Vector2.Zero, new Vector2(540, 960));
        var items = new GameObject[PickUpCount];
        for (var i = 0; i < items.Length; i++) items[i] = PickUpMember<MyPool2>(holder.Transform, tag + " " + (i + 1), tag, sprite, tint);
        return new ObjectPool { Items = items };
    }

    /// <summary>One pick-up, inactive at its home: its picture, falling body and trigger, and what returns it.</summary>
    internal static GameObject PickUpMember<TReturn>(Transform parent, string name, string tag, string sprite, Color tint) where TReturn : Component, new()
    {
        var go = UiBuilder.Node(name, parent, new Vector2(0, RestY), new Vector2(44, 44));
        go.Tag = tag;
        go.Layer = PickUpLayer;
        go.AddComponent<Image>(img => { img.sprite = Assets.LoadSprite(sprite); img.color = tint; img.raycastTarget = false; });
        go.AddComponent<Rigidbody2D>(b => { b.gravityScale = PickUpGravity; b.freezeRotation = true; });
        go.AddComponent<CircleCollider2D>(c => { c.radius = 22f; c.isTrigger = true; });
        go.AddComponent<TReturn>();
        go.SetActive(false);
        return go;
    }

    private static (Text Score, ScoreManagerLV1 Ticker) ScoreBox(Transform hud)
    {
        var (score, group, exp) = ScoreParts(hud);
        var ticker = score.gameObject.AddComponent<ScoreManagerLV1>(t =>
        {
            t.ScoreText = score;
            t.Exp_di_Livello = group;
            t.Exp_Livello = exp;
        });
        return (score, ticker);
    }

    /// <summary>The HUD's "Score" text, and the level experience group beside it.</summary>
    internal static (Text Score, GameObject Group, Text Exp) ScoreParts(Transform hud)
    {
        var score = UiBuilder.Label(AI_stats.ScoreName, hud, "0", new Vector2(0, 430), new Vector2(200, 60), 44);
        var group = UiBuilder.Node("Exp_di_Livello", hud, new Vector2(170, 430), new Vector2(160, 40));
        UiBuilder.Label("Exp Caption", group.Transform, "EXP", new Vector2(-45, 0), new Vector2(60, 40), 20, color: CampaignSceneKit.SoftText);
        var exp = UiBuilder.Label("Exp_Livello", group.Transform, "0", new Vector2(25, 0), new Vector2(100, 40), 24);
        return (score, group, exp);
    }

    /// <summary>
    /// The bars and icons are shown when the scene opens, so the planet finds them by name; it hides what it does not
    /// use. The partner's bars in a two-player level carry the same names with "2" appended.
    /// </summary>
    internal static void Bars(Transform hud, string two = "", float y = 380f)
    {
        var hpBar = UiBuilder.Node("HP Bar" + two, hud, new Vector2(-130, y), new Vector2(240, 26));
        UiBuilder.Picture("Image HP back" + two, hpBar.Transform, null, Vector2.Zero, new Vector2(240, 26), new Color(0.15f, 0.05f, 0.05f, 0.8f)).raycastTarget = false;
        Fill("Image HP" + two, hpBar.Transform, new Color(0.85f, 0.1f, 0.15f));
        UiBuilder.Label("HP" + two, hpBar.Transform, "", Vector2.Zero, new Vector2(240, 26), 20);
        // The resource's slot reads as an empty bar while the planet's stats load and it picks its bar.
        UiBuilder.Picture("Resource Slot" + two, hud, null, new Vector2(130, y), new Vector2(240, 26), new Color(0.05f, 0.05f, 0.15f, 0.8f)).raycastTarget = false;
        foreach (var (name, tint) in new[] { ("ENERGY", new Color(0.62f, 0.42f, 0.04f)), ("MANA", new Color(0.25f, 0.45f, 1f)) })
        {
            var back = UiBuilder.Picture("Image " + name + " back" + two, hud, null, new Vector2(130, y), new Vector2(240, 26), new Color(0.05f, 0.05f, 0.15f, 0.8f));
            back.raycastTarget = false;
            back.gameObject.AddComponent<ShownOnceChosen>();
            Fill("Image " + name + two, back.transform, tint);
            UiBuilder.Label(name + two, back.transform, "", Vector2.Zero, new Vector2(240, 26), 20);
        }
    }

    internal static void Fill(string name, Transform parent, Color tint)
    {
        var fill = UiBuilder.Picture(name, parent, null, Vector2.Zero, parent.SizeDelta, tint);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
    }

    internal static GameObject Icons(Transform hud)
    {
        // Under the bars and clear of a boss's bar and name.
        var icons = UiBuilder.Node("Icone", hud, new Vector2(-200, 262), new Vector2(120, 40));
        var x = -40f;
        foreach (var (icon, cd, badge) in new[] { ("Icona dot burn1", "CD dot burn1", "fire burn"), ("Icona dot burn2", "CD dot burn2", "red fire burn"), ("Icona speed_bonus", "CD speed_bonus", "speed bonus") })
        {
            var i = UiBuilder.Picture(icon, icons.Transform, "Icons/Buffs/" + badge, new Vector2(x, 0), new Vector2(34, 34), Color.White);
            i.raycastTarget = false;
            UiBuilder.Label(cd, i.transform, "", Vector2.Zero, new Vector2(34, 34), 18);
            x += 40;
        }
        // Children 3 to 8 are kept for the buff icons; child 9 shows the combo points.
        for (var k = 3; k < combo_points.DisplayChild; k++) UiBuilder.Node("Icon " + k, icons.Transform);
        var combo = UiBuilder.Node("Combo Points", icons.Transform, new Vector2(x, 0), new Vector2(34, 34));
        UiBuilder.Label("Count", combo.Transform, "0", Vector2.Zero, new Vector2(34, 34), 20, color: new Color(1f, 0.5f, 0.9f));
        return icons;
    }

    internal sealed record End(GameObject Panel, Button Restart, Button Exit, GameObject Lose, Text Win, Text Level, Text Scorefinal, Text Highscore);

    internal static End EndPanel(Transform canvas, ScoreManagerLV1? ticker)
    {
        var panel = CampaignSceneKit.Panel(EndPanelName, canvas, new Vector2(0, -120), new Vector2(460, 420)).gameObject;
        var lose = UiBuilder.Label(LoseName, panel.Transform, "YOUR PLANET IS DOWN", new Vector2(0, 160), new Vector2(440, 50), 30, color: new Color(1f, 0.4f, 0.4f)).gameObject;
        lose.SetActive(false);
        var win = UiBuilder.Label(WinName, panel.Transform, "", new Vector2(0, 160), new Vector2(440, 50), 30, color: new Color(0.5f, 1f, 0.6f));
        win.gameObject.SetActive(false);
        UiBuilder.Label("Score Caption", panel.Transform, "SCORE", new Vector2(-100, 100), new Vector2(160, 40), 22, color: CampaignSceneKit.SoftText);
        var scorefinal = UiBuilder.Label("Scorefinal", panel.Transform, "0", new Vector2(-100, 65), new Vector2(160, 40), 30);
        UiBuilder.Label("Best Caption", panel.Transform, "BEST", new Vector2(100, 100), new Vector2(160, 40), 22, color: CampaignSceneKit.SoftText);
        var highscore = UiBuilder.Label("Highscore", panel.Transform, "", new Vector2(100, 65), new Vector2(160, 40), 30);
        if (ticker != null) (ticker.Scorefinal, ticker.Highscore) = (scorefinal, highscore);
        UiBuilder.Label("Level Caption", panel.Transform, "PLANET LEVEL", new Vector2(0, 20), new Vector2(300, 36), 20, color: CampaignSceneKit.SoftText);
        var level = UiBuilder.Label("playerlevel", panel.Transform, "", new Vector2(0, -15), new Vector2(200, 40), 30);
        var restart = CampaignSceneKit.Button(panel.Transform, RestartName, RestartName, new Vector2(0, -90), new Vector2(300, 66), "Textures/Buttons/buttonGreen", 26);
        var exit = CampaignSceneKit.Button(panel.Transform, ExitName, ExitName, new Vector2(0, -170), new Vector2(300, 66), "Textures/Buttons/buttonRed", 24);
        restart.interactable = false;
        exit.interactable = false;
        panel.SetActive(false);
        return new End(panel, restart, exit, lose, win, level, scorefinal, highscore);
    }

    /// <summary>The planet's look: picture, body, barrier and floating texts, without its controller.</summary>
    internal sealed record PlanetLook(GameObject Planet, GameObject Barrier, Text Heal, Text Mana, Text Damage, Text Dodge, Text Exp, Text BarrierText, GameObject Combo);

    /// <summary>
    /// The game-player template: what the session copies into each player's planet. A two-player level leaves out the
    /// ability parts and dresses the template with its own.
    /// </summary>
    public static GameObject PlanetTemplate(bool withAbilities = true)
    {
        var (planet, barrier, heal, mana, damage, dodge, exp, barrierText, combo) = PlanetBody();
        planet.AddComponent<ManagerTolm>(m =>
        {
            m.Player = planet;
            m.space_barrier_oggetto = barrier;
            m.space_barrier = barrierText;
            m.Heal_ME = heal;
            m.manaUP = mana;
            m.danno_sub_txt = damage;
            m.dodge_txt = dodge;
            m.expUP = exp;
        });
        planet.AddComponent<OnlineScriptsDef.player.DragTouchPlayer>(d => d.Player = planet.GetComponent<ManagerTolm>());
        planet.AddComponent<EnemyBand>();
        planet.AddComponent<BounceAnimation>();
        if (withAbilities)
        {
            planet.AddComponent<Abilities_on>();
            AbilityBarHud.AddPlanetParts(planet).GetComponent<combo_points>()!.combo_points_txt = combo;
        }
        planet.SetActive(false);
        return planet;
    }

    internal static PlanetLook PlanetBody()
    {
        var planet = UiBuilder.Node(LevelSession.PlanetTemplate, null, new Vector2(0, -250), new Vector2(120, 120));
        planet.Tag = "Player";
        planet.Layer = PlanetLayer;
        var t = planet.Transform;
        planet.AddComponent<Image>(i => { i.sprite = Assets.LoadSprite("Player/eye of groll"); i.raycastTarget = true; });
        planet.AddComponent<Rigidbody2D>(b => { b.bodyType = RigidbodyType2D.Kinematic; b.gravityScale = 0; b.freezeRotation = true; });
        planet.AddComponent<CircleCollider2D>(c => c.radius = 54f);
        planet.AddComponent<NetIdentity>();
        var barrier = UiBuilder.Picture("Space Barrier", t, "Effects/space barrier", Vector2.Zero, new Vector2(170, 170), new Color(0.4f, 0.85f, 1f, 0.55f)).gameObject;
        barrier.GetComponent<Image>()!.raycastTarget = false;
        barrier.SetActive(false);
        Text Floating(string name, Vector2 at, Color c) => UiBuilder.Label(name, t, "", at, new Vector2(200, 40), 28, color: c);
        var heal = Floating("Heal_ME", new Vector2(60, 50), new Color(0.3f, 1f, 0.3f));
        var mana = Floating("manaUP", new Vector2(60, 20), new Color(0.4f, 0.6f, 1f));
        var damage = Floating("danno_sub_txt", new Vector2(-60, 50), new Color(1f, 0.25f, 0.25f));
        var dodge = Floating("dodge_txt", new Vector2(0, 80), Color.White);
        var exp = Floating("expUP", new Vector2(60, -40), new Color(1f, 0.9f, 0.3f));
        var barrierText = Floating("space_barrier", new Vector2(0, 110), new Color(0.4f, 0.85f, 1f));
        var combo = UiBuilder.Node("Combo", t, new Vector2(0, -80), new Vector2(60, 30));
        UiBuilder.Label("Count", combo.Transform, "0", Vector2.Zero, new Vector2(60, 30), 20);
        combo.SetActive(false);
        return new PlanetLook(planet, barrier, heal, mana, damage, dodge, exp, barrierText, combo);
    }
}
