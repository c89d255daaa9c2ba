using System.Numerics;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "Level1_online", the two-player level the lobby's countdown leads into. This file builds what both devices need
/// before the level itself: "Main Camera" (networked, so the host spawns it on the client) with the loaders, the
/// canvas with "1.UI Player" and "PlayerSpawn", both planets' HUD (the partner's names end in "2"), the loading
/// panel with its bar and the fader it opens, and the game-player template registered on this device.
/// The level and the abilities add their parts through three hooks, each in its own file:
/// <list type="bullet">
/// <item><c>DressPlayerTemplate(template)</c>: the game-player template (inactive, with its <see cref="NetIdentity"/>,
/// <see cref="ManagerTolm"/> and <see cref="movimentopc"/>), before it is registered.</item>
/// <item><c>AddLevel(camera, canvas, run)</c>: "Main Camera", the scene's "Canvas" and "1.UI Player" (the play
/// area holding "PlayerSpawn"): the manager, pools, pick-ups, score, end panel, restart vote and background.</item>
/// <item><c>AddAbilities(camera, canvas)</c>: "Main Camera" and the scene's "Canvas" (the HUD is its child "UI"),
/// for the ability bar, its icons and the effect roots.</item>
/// </list>
/// The hooks run after the HUD and before the loading panel and the fader, which stay on top.
/// </summary>
public sealed partial class Level1OnlineScene : SceneDefinition
{
    public const string SceneName = "Level1_online";
    /// <summary>The game-player template's name on both peers.</summary>
    public const string GamePlayerTemplate = LevelSession.PlanetTemplate;
    public const string LoadingPanelName = "Loading Panel";
    public const string LoadingBarName = "Loading Bar";
    public const string HudName = "UI";
    public const float PartnerBarsY = 340f;

    private readonly string name;
    private readonly Action<GameObject> addController;
    private readonly Action<Transform>? dressHud;

    /// <summary>The level with the networked controller.</summary>
    public Level1OnlineScene() : this(SceneName, OnlineAbilityKit.AddCoreController)
    {
    }

    /// <summary>
    /// The level under another name with another controller on the game-player template, and what else its HUD
    /// needs (the developers' copies with the older controllers).
    /// </summary>
    public Level1OnlineScene(string name, Action<GameObject> addController, Action<Transform>? dressHud = null)
    {
        this.name = name;
        this.addController = addController;
        this.dressHud = dressHud;
    }

    public override string Name => name;

    partial void DressPlayerTemplate(GameObject template);
    partial void AddLevel(GameObject camera, Transform canvas, Transform run);
    partial void AddAbilities(GameObject camera, Transform canvas);

    public override void Build()
    {
        var camera = SoloLevelScene.LevelCamera();
        camera.AddComponent<NetIdentity>();

        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        CampaignSceneKit.Sky(canvas, CampaignSceneKit.DefaultSky, CampaignSceneKit.DefaultHue, 1920, nebula: false);
        var run = UiBuilder.FullScreen(ManagerTolm.HudCanvasName, canvas).Transform;
        UiBuilder.Node(ManagerTolm.SpawnName, run, new Vector2(0, -250), new Vector2(10, 10));

        var hud = UiBuilder.FullScreen(HudName, canvas).Transform;
        SoloLevelScene.ScoreParts(hud);
        SoloLevelScene.Bars(hud);
        SoloLevelScene.Bars(hud, "2", PartnerBarsY);
        SoloLevelScene.Icons(hud);
        UiBuilder.Label("exp_AI", hud, "", new Vector2(0, 300), new Vector2(200, 40), 26, color: new Color(0.8f, 0.8f, 1f));

        var template = PlayerTemplate();
        DressPlayerTemplate(template);
        AddLevel(camera, canvas, run);
        AddAbilities(camera, canvas);

        var fader = CampaignSceneKit.Fader<ScreenFaderToSpazio>(canvas);
        LoadingPanel(canvas, fader.gameObject);
        fader.transform.SetAsLastSibling();

        NetSession.Current.RegisterTemplate(GamePlayerTemplate, template);
        SoloLevelScene.Loaders(camera, template);
    }

    /// <summary>The campaign planet template with the position sync beside its planet.</summary>
    public static GameObject PlayerTemplate()
    {
        var template = SoloLevelScene.PlanetTemplate(withAbilities: false);
        template.AddComponent<movimentopc>();
        return template;
    }

    /// <summary>The panel over the level while both bars fill; the bar is networked so the host's snapshots reach it.</summary>
    private static void LoadingPanel(Transform canvas, GameObject screenfader)
    {
        var panel = UiBuilder.Picture(LoadingPanelName, canvas, null, Vector2.Zero, new Vector2(540, 960), new Color(0.02f, 0.02f, 0.06f, 1f));
        UiBuilder.Label("Loading Caption", panel.transform, "LOADING", new Vector2(0, 60), new Vector2(400, 50), 34, color: CampaignSceneKit.SoftText);
        UiBuilder.Picture("Loading Back", panel.transform, null, Vector2.Zero, new Vector2(420, 28), new Color(0.15f, 0.15f, 0.25f, 1f)).raycastTarget = false;
        var bar = UiBuilder.Picture(LoadingBarName, panel.transform, null, Vector2.Zero, new Vector2(420, 28), new Color(0.35f, 0.8f, 1f, 1f));
        bar.raycastTarget = false;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        bar.gameObject.AddComponent<NetIdentity>();
        bar.gameObject.AddComponent<Loading>(l => { l.time_reach = 0; l.screenfader = screenfader; });
    }
}
