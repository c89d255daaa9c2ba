/*
 * Builds in code the practice level and the closing phrase that follows it. The first Build lays
 * sky, enemies, HUD and end panel on one canvas, then puts the manager on the camera and hands it
 * the objects it drives. The restart, pause and page buttons call back into that manager, so it
 * has to exist before they are wired. BuildPages adds the instruction pages, whose last button
 * sets the level going. The second scene has one button, which leaves through Call_Tutorial and
 * the fader object.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// "Tutorial", the practice level on a lone host: the planet without an ability bar, "Score" with the tutorial's
/// ticker, "Main Camera" with <see cref="GameManagerTutorial"/> and its 30 enemies, six instruction pages over a tap
/// surface, the hub caption, the end panel with its restart, the pause button and the fader to "Frase Spazioporto".
/// </summary>
public sealed class TutorialScene : SceneDefinition
{
    public const string TouchName = "Touch", LetsGoName = "LETS GO", PauseName = "PAUSE", RestartName = "RESTART";
    public const string EndPanelName = "EO", CaptionName = "spaceport";
    /// <summary>
    /// A twentieth of normal gravity, as gravityScale multiplies the world's pull.
    /// </summary>
    public const float EnemyGravity = 0.05f;

    /// <summary>The pages in the order they show, with their objects' names.</summary>
    public static IReadOnlyList<(string Name, string Text)> Pages { get; } = Array.AsReadOnly(new[]
    {
        ("text", "Welcome to your first flight!\n\nThis is practice: nothing here can be lost for good."),
        ("text1", "Drag your planet with a finger to move it. It follows you as fast as its speed lets it."),
        ("text3", "Asteroids fall from above. Each one that hits you takes health: watch the red bar at the top."),
        ("text4", "An asteroid that hits you, or your barrier, explodes and gives you experience."),
        ("text5", "Your score climbs while your planet is alive. Hold on until the spaceport calls you."),
        ("text6", "Ready? Tap LET'S GO and fly."),
    });

    /// <summary>
    /// Scene and manager share one constant, so a rename there reaches both.
    /// </summary>
    public override string Name => GameManagerTutorial.SceneName;

    public override void Build()
    {
        // Ignoring the enemy layer against itself lets enemies overlap without pushing one
        // another; their contacts with other layers stay as they were.
        Physics2D.IgnoreLayerCollision(Level1Scene.EnemyLayer, Level1Scene.EnemyLayer);
        audioMgr.CreateSoundManagerObject();
        CampaignSceneKit.FrameRate();
        var camera = new GameObject(LevelManagers.MainCamera) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        var bgImage = CampaignSceneKit.Sky(canvas, CampaignSceneKit.DefaultSky, CampaignSceneKit.DefaultHue, 1920, nebula: false);
        Qel.Game.OnlineScriptsDef.levels.SeamlessSky.Lay(bgImage);
        var run = UiBuilder.FullScreen(ManagerTolm.HudCanvasName, canvas).Transform;
        var kind = Level1Scene.Kinds[0];
        // The with expression copies the first kind and changes its count alone, so the entry in
        // Level1Scene.Kinds keeps its own number.
        var pool = Level1Scene.EnemyPool<MyPool_Tutorial>(run, kind with { Count = GameManagerTutorial.PoolSize });
        // The manager only places them: their fall is theirs.
        foreach (var enemy in pool.Items) enemy.GetComponent<Rigidbody2D>()!.gravityScale = EnemyGravity;
        UiBuilder.Node(ManagerTolm.SpawnName, run, new Vector2(0, -250), new Vector2(10, 10));

        var hud = UiBuilder.FullScreen("UI", canvas).Transform;
        var score = UiBuilder.Label(AI_stats.ScoreName, hud, "0", new Vector2(0, 430), new Vector2(200, 60), 44);
        var exp = UiBuilder.Label("Exp", hud, "0", new Vector2(170, 430), new Vector2(120, 40), 24, color: CampaignSceneKit.SoftText);
        Level1Scene.Bars(hud);
        Level1Scene.Icons(hud);
        var caption = UiBuilder.Label(CaptionName, hud, "The spaceport is calling you. Hold on!", new Vector2(0, 250), new Vector2(480, 60), 30, color: new Color(1f, 0.9f, 0.4f));
        // Off from the start; the manager gets the label as its spaceport field below.
        caption.gameObject.SetActive(false);
        var pause = CampaignSceneKit.Button(hud, PauseName, "II", new Vector2(220, 330), new Vector2(64, 56), "Textures/Buttons/buttonBlue", 26);

        var end = CampaignSceneKit.Panel(EndPanelName, canvas, new Vector2(0, -60), new Vector2(440, 300)).gameObject;
        UiBuilder.Label("Lose", end.Transform, "YOUR PLANET IS DOWN", new Vector2(0, 80), new Vector2(420, 50), 30, color: new Color(1f, 0.4f, 0.4f));
        UiBuilder.Label("Scorefinal Caption", end.Transform, "SCORE", new Vector2(0, 30), new Vector2(200, 36), 22, color: CampaignSceneKit.SoftText);
        var scoreFinal = UiBuilder.Label("Scorefinal", end.Transform, "0", new Vector2(0, -5), new Vector2(200, 40), 30);
        var restart = CampaignSceneKit.Button(end.Transform, RestartName, RestartName, new Vector2(0, -90), new Vector2(280, 66), "Textures/Buttons/buttonGreen", 26);
        end.SetActive(false);

        // The ticker sits on the score label, outside the end panel, so it is active while that
        // panel, which holds Scorefinal, is still off.
        score.gameObject.AddComponent<ScoreManagerTutorial>(t => { t.ScoreText = score; t.ExpText = exp; t.Scorefinal = scoreFinal; });
        var manager = camera.AddComponent<GameManagerTutorial>(m =>
        {
            m.arrayAsteroid = pool;
            m.Score = score;
            m.spaceport = caption;
            m.EO = end;
        });
        // The button goes dead before Restart runs, so a second tap cannot ask for another restart
        // while the first is under way.
        CampaignSceneKit.Wire(restart, () => { restart.interactable = false; manager.Restart(); });
        // The same PAUSE serves the LET'S GO button as the way to resume, so a change to it
        // touches both the pause button and the start of the level.
        CampaignSceneKit.Wire(pause, manager.PAUSE);

        BuildPages(canvas, manager);

        var fader = CampaignSceneKit.Fader<ScreenFaderToFraseSpazioporto>(canvas);
        // Set here and not with the manager's other fields because the fader is made only after
        // the pages.
        manager.screenfader = fader.gameObject;
        CampaignSceneKit.Watchers(canvas);
        // Later siblings draw over earlier ones. Watchers is handed the canvas too, so the fader
        // is moved to the end after that call, to cover whatever the canvas holds.
        fader.transform.SetAsLastSibling();

        // The planet, without its bar: the pages hand it to the player.
        var template = Level1Scene.PlanetTemplate();
        camera.AddComponent<LevelSession>(s => s.template = template);
    }

    /// <summary>
    /// Needs the finished manager, which the last page's button captures. The page order in Pages
    /// is also the order of the script's fields, so moving an entry there changes which field holds
    /// it.
    /// </summary>
    private static void BuildPages(Transform canvas, GameManagerTutorial manager)
    {
        var holder = UiBuilder.Node("Tutorial Pages", canvas);
        holder.Transform.Stretch();
        var script = holder.AddComponent<TutorialScript>();
        // The assignment at the end reads indexes 0 to 5, so fewer than six pages would throw. A
        // seventh would be built and would get the LET'S GO button, yet no script field would hold
        // it.
        var objects = new GameObject[Pages.Count];
        for (var i = 0; i < Pages.Count; i++)
        {
            var page = CampaignSceneKit.Panel(Pages[i].Name, holder.Transform, new Vector2(0, 60), new Vector2(460, 360));
            // Page and texts take no raycasts, so a tap on them falls through to the touch surface
            // behind and turns the page.
            page.raycastTarget = false;
            var text = UiBuilder.Label("Text", page.transform, Pages[i].Text, new Vector2(0, 40), new Vector2(420, 240), 28);
            text.raycastTarget = false;
            // Pages 0 to 4 get the hint; page 5, the last, gets the button instead.
            if (i < Pages.Count - 1)
                UiBuilder.Label("Hint", page.transform, "Tap to go on", new Vector2(0, -140), new Vector2(300, 36), 20, color: CampaignSceneKit.SoftText).raycastTarget = false;
            // Each page starts hidden, the first one too; showing them is left to the script.
            page.gameObject.SetActive(false);
            objects[i] = page.gameObject;
        }
        var go = CampaignSceneKit.Button(objects[^1].Transform, LetsGoName, "LET'S GO", new Vector2(0, -120), new Vector2(240, 66), "Textures/Buttons/buttonGreen", 28);
        // The pages froze the level; going resumes it.
        CampaignSceneKit.Wire(go, () => { script.LETS_GO(); manager.PAUSE(); });
        // The tap surface is clear; a veil under the pages dims the frozen level.
        var touch = UiBuilder.Picture(TouchName, holder.Transform, null, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.01f));
        touch.transform.Stretch();
        // Made after the pages, the surface would lie over them and take the taps meant for LET'S
        // GO; index 0 puts it behind them all.
        touch.transform.SetSiblingIndex(0);
        // As a child of the surface, the veil appears and disappears with it and needs no switch
        // of its own.
        var veil = UiBuilder.Picture("Veil", touch.transform, null, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.4f));
        veil.transform.Stretch();
        // Taps go past the veil to the surface, whose button calls TextShow.
        veil.raycastTarget = false;
        touch.gameObject.AddComponent<Button>(b => b.targetGraphic = touch).onClick.AddListener(script.TextShow);
        // Switched off only after its button and listener are in place; the script gets the object
        // as Touch.
        touch.gameObject.SetActive(false);
        (script.text, script.text1, script.text3, script.text4, script.text5, script.text6) = (objects[0], objects[1], objects[2], objects[3], objects[4], objects[5]);
        script.Touch = touch.gameObject;
    }
}

/// <summary>"Frase Spazioporto": the words that close the tutorial, the flag that marks it seen, and on to the hub.</summary>
public sealed class FraseSpazioportoScene : SceneDefinition
{
    public const string ContinueName = "Continue Button";

    public override string Name => CampaignScenes.HubPhrase;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas("Textures/Backgrounds/spaceport", SpaceportScene.SpaceportHue);
        UiBuilder.Label("Phrase", canvas,
            "Well flown.\n\nYour planet has learnt to move and to take a hit. The spaceport is waiting: from there every road of the campaign begins.",
            new Vector2(0, 80), new Vector2(470, 360), 30);
        // Added while the scene is built, so it does not depend on the player pressing the button.
        canvas.GameObject.AddComponent<set_Tutorial>();
        var next = CampaignSceneKit.Button(canvas, ContinueName, "TO THE SPACEPORT", new Vector2(0, -300), new Vector2(340, 76), "Textures/Buttons/buttonGreen", 28);
        var fader = CampaignSceneKit.Fader<ScreenFaderToSpazio>(canvas);
        // Both fader components sit on one object, and Call_Tutorial receives that object, so a
        // single reference reaches either of them.
        fader.gameObject.AddComponent<ScreenFaderToSceltaPianeta>();
        var call = canvas.GameObject.AddComponent<Call_Tutorial>(c => c.screen_fader = fader.gameObject);
        CampaignSceneKit.Wire(next, () =>
        {
            // Disabled first, so a double tap runs TUTORIAL_DONE once.
            next.interactable = false;
            call.TUTORIAL_DONE();
        });
        CampaignSceneKit.Watchers(canvas);
        fader.transform.SetAsLastSibling();
    }
}
