using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.older;
using Qel.Game.OnlineScriptsDef.player;
using Qel.Game.OnlineScriptsDef.progress;
using Qel.Game.Scenes.Campaign;

namespace Qel.Game.Scenes.Dev;

/// <summary>
/// An older single-player level for developers: the older planet controller spawned by the lone-host session, the
/// stored-stat components on an object made before it, an older wave manager releasing fresh copies under "UI",
/// the plain score ticker and a dev panel. "Main Camera" carries the session, then the manager.
/// </summary>
public abstract class DevOldLevelScene : SceneDefinition
{
    public const string StatsName = "Stored Stats";
    public const string PauseName = "Pause";
    public const string ResourcesName = "Older Resources";

    /// <summary>What a level's manager is given.</summary>
    internal sealed record Parts(GameObject Camera, Transform Canvas, Text Score, GameObject Pause, SoloLevelScene.End End, GameObject Abilities,
        GameObject HpBar, GameObject ManaBar, Dictionary<string, GameObject> Resources);

    internal abstract OlderWaveManager AddManager(Parts parts);

    /// <summary>Templates by resource path, built under an inactive holder.</summary>
    internal abstract Dictionary<string, GameObject> Resources(Transform holder);

    public override void Build()
    {
        var camera = SoloLevelScene.LevelCamera();
        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        var background = UiBuilder.Picture("Background", canvas, "Textures/Backgrounds/campaign space", Vector2.Zero, new Vector2(540, 1920), new Color(0.1f, 0.06f, 0.22f));
        background.raycastTarget = false;

        // A fresh data folder holds no planet type: the level is then played with eye of groll.
        if (Prefs.GetString("TipoPianeta").Length == 0) Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
        // Written and read before the planet is made, as its stats are built from them.
        var stats = new GameObject(StatsName);
        stats.AddComponent<PlayerSTATS>();
        stats.AddComponent<Control_STATS>();
        stats.AddComponent<ApplyOnLevel_STATS>();

        UiBuilder.FullScreen(OlderWaveManager.PlayFieldName, canvas);
        var hud = UiBuilder.FullScreen("HUD", canvas).Transform;
        var (score, _, exp) = SoloLevelScene.ScoreParts(hud);
        score.gameObject.AddComponent<ScoreManager>(m => { m.ScoreText = score; m.ExpText = exp; });
        SoloLevelScene.Bars(hud);
        SoloLevelScene.Icons(hud);
        var abilities = UiBuilder.Node("Abilities", hud, new Vector2(0, -430), new Vector2(500, 80));
        UiBuilder.Label("exp_AI", hud, "", new Vector2(0, 300), new Vector2(200, 40), 26, color: new Color(0.8f, 0.8f, 1f));
        var pause = UiBuilder.Button(PauseName, hud, "II", new Vector2(-230, 430), new Vector2(60, 60), "Textures/Buttons/buttonBlue", 26);

        var end = SoloLevelScene.EndPanel(canvas, null);
        var holder = UiBuilder.Node(ResourcesName, canvas);
        var resources = Resources(holder.Transform);
        holder.SetActive(false);

        var template = PlanetTemplate();
        camera.AddComponent<LevelSession>(s => s.template = template);
        var parts = new Parts(camera, canvas, score, pause.gameObject, end, abilities, GameObject.Find("HP Bar")!, GameObject.Find("Image MANA back")!, resources);
        var manager = AddManager(parts);
        manager.Score = score;
        manager.Pause = pause.gameObject;
        manager.EO = end.Panel;
        manager.Resources = resources;
        manager.RestartScene = Name;
        pause.onClick.AddListener(manager.PAUSE);
        end.Restart.onClick.AddListener(() => { end.Restart.interactable = false; manager.Restart(); });
        var hub = CampaignSceneKit.Fader<ScreenFaderToSpazio>(canvas);
        end.Exit.onClick.AddListener(() => { end.Exit.interactable = false; hub.FadeToBlack(); });
        background.gameObject.AddComponent<BG2>(b => { b.scrollSpeed = 0.1f; b.tolm = background.gameObject; b.Score = score; });

        camera.AddComponent<DevLevelLinks>(l => l.ticker = score.GetComponent<ScoreManager>());
        DevLevelPanel.Build(canvas, score.GetComponent<ScoreManager>()!, stats);
        hub.transform.SetAsLastSibling();
    }

    /// <summary>The old levels' planet: the live planet's look with the older controller, dragging and the bounce.</summary>
    internal static GameObject PlanetTemplate()
    {
        var look = SoloLevelScene.PlanetBody();
        var planet = look.Planet;
        var loader = planet.AddComponent<DataLoader>(d =>
        {
            d.Player = planet;
            d.space_barrier_oggetto = look.Barrier;
            d.space_barrier = look.BarrierText;
            d.Heal_ME = look.Heal;
            d.manaUP = look.Mana;
            d.danno_sub_txt = look.Damage;
            d.dodge_txt = look.Dodge;
            d.expUP = look.Exp;
        });
        planet.AddComponent<OnlineScriptsDef.player.DragTouchPlayer>(d => d.Player = loader);
        planet.AddComponent<EnemyBand>();
        planet.AddComponent<BounceAnimation>();
        planet.SetActive(false);
        return planet;
    }

    /// <summary>An enemy template of a level's kind, copied afresh at each release.</summary>
    internal static GameObject Enemy(Transform holder, SoloLevelScene.EnemyKind kind, string path) =>
        SoloLevelScene.EnemyMember<ReleasedEnemy>(holder, kind, path, new Vector2(0, SoloLevelScene.RestY), 0);

    internal static GameObject PickUp(Transform holder, string path, string tag, string sprite, Color tint) =>
        SoloLevelScene.PickUpMember<ReleasedPickUp>(holder, path, tag, sprite, tint);
}

/// <summary>"Dev Old Level1": the older two-wave asteroid manager, Level 1's three kinds.</summary>
public sealed class DevOldLevel1Scene : DevOldLevelScene
{
    public const string SceneName = "Dev Old Level1";
    public override string Name => SceneName;

    internal override Dictionary<string, GameObject> Resources(Transform holder) => new(StringComparer.Ordinal)
    {
        [GameManager.Asteroid1] = Enemy(holder, Level1Scene.Kinds[0], GameManager.Asteroid1),
        [GameManager.Asteroid2] = Enemy(holder, Level1Scene.Kinds[1], GameManager.Asteroid2),
        [GameManager.Asteroid3] = Enemy(holder, Level1Scene.Kinds[2], GameManager.Asteroid3),
    };

    internal override OlderWaveManager AddManager(Parts parts)
    {
        // Nothing here enables the end buttons later: they work as soon as the panel shows.
        parts.End.Restart.interactable = parts.End.Exit.interactable = true;
        return parts.Camera.AddComponent<GameManager>();
    }
}

/// <summary>"Dev Old Level2": the older dark-matter manager with pick-ups, the prize, the end buttons and the experience bar.</summary>
public sealed class DevOldLevel2Scene : DevOldLevelScene
{
    public const string SceneName = "Dev Old Level2";
    public const string PrizeName = "Premio1", CaptionName = "frasepremio";
    public override string Name => SceneName;

    /// <summary>A cluster's three small members around its centre.</summary>
    private static readonly Vector2[] ClusterLayout = { new(-30, 0), new(30, 0), new(0, 40) };

    internal override Dictionary<string, GameObject> Resources(Transform holder)
    {
        var kinds = Level2Scene.Kinds;
        var cluster = UiBuilder.Node(GameManagerLevel2ex.Cluster, holder, new Vector2(0, SoloLevelScene.RestY), new Vector2(120, 100));
        cluster.Tag = "Enemy4";
        cluster.Layer = SoloLevelScene.EnemyLayer;
        cluster.AddComponent<Qel.Engine.Physics.Rigidbody2D>(b => { b.gravityScale = 0.05f; b.freezeRotation = true; });
        for (var k = 0; k < ClusterLayout.Length; k++)
            SoloLevelScene.EnemyMember<ReleasedEnemy>(cluster.Transform, kinds[1], "Member " + (k + 1), ClusterLayout[k], 0, ownBody: false).SetActive(true);
        cluster.SetActive(false);
        return new Dictionary<string, GameObject>(StringComparer.Ordinal)
        {
            [GameManagerLevel2ex.Small] = Enemy(holder, kinds[1], GameManagerLevel2ex.Small),
            [GameManagerLevel2ex.Mass] = Enemy(holder, kinds[0], GameManagerLevel2ex.Mass),
            [GameManagerLevel2ex.RedMass] = Enemy(holder, kinds[2], GameManagerLevel2ex.RedMass),
            [GameManagerLevel2ex.Cluster] = cluster,
            [GameManagerLevel2ex.Life] = PickUp(holder, GameManagerLevel2ex.Life, "Vita", "Bonus/health", new Color(0.3f, 1f, 0.4f)),
            [GameManagerLevel2ex.Coins] = PickUp(holder, GameManagerLevel2ex.Coins, "Coins", "Bonus/essence", new Color(1f, 0.85f, 0.2f)),
            [GameManagerLevel2ex.Crate] = PickUp(holder, GameManagerLevel2ex.Crate, "Cassa", "Bonus/crate", new Color(0.5f, 0.8f, 1f)),
        };
    }

    internal override OlderWaveManager AddManager(Parts parts)
    {
        var caption = UiBuilder.Label(CaptionName, parts.Canvas, "Take your prize!", new Vector2(0, 200), new Vector2(460, 60), 34, color: new Color(1f, 0.9f, 0.4f));
        caption.gameObject.SetActive(false);
        var prize = UiBuilder.Picture(PrizeName, parts.Canvas, "Bonus/crate", new Vector2(0, 100), new Vector2(90, 90), new Color(1f, 0.85f, 0.3f)).gameObject;
        prize.SetActive(false);
        var end = parts.End;
        parts.Camera.AddComponent<FillEXP_PROVA>(f => { f.planetLevel = end.Level; LevelEndKit.ExpBar(end.Panel.Transform, f, end.Restart, end.Exit); }).enabled = false;
        return parts.Camera.AddComponent<GameManagerLevel2ex>(m =>
        {
            m.Restart_button = end.Restart;
            m.Spaceport_button = end.Exit;
            m.Abilities = parts.Abilities;
            m.HP_image = parts.HpBar;
            m.MANA_image = parts.ManaBar;
            m.frasepremio = caption.gameObject;
            m.Premio1 = prize;
            m.playerlevel = end.Level;
        });
    }
}

/// <summary>Gives the score ticker the planet once the session has made it, so it counts while the planet lives.</summary>
public sealed class DevLevelLinks : Component
{
    public ScoreManager? ticker;

    protected override void Update()
    {
        if (ticker != null && ticker.Player == null && GameObject.Find(OnlineScriptsDef.planet.ManagerTolm.LocalName) is { } planet) ticker.Player = planet;
    }
}
