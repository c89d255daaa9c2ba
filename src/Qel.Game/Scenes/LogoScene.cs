/*
 * Sets up the opening screen: first the sound manager and the notifications object, then a canvas
 * with background, maker logo and title, and last an object carrying LogoSceneMgr. Build loads no
 * other scene itself. The title is a picture with its own material and a qelLogo component, and a
 * text label is laid over the same spot.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Resources;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

/// <summary>The first scene: the maker's logo and the game's title, then on to loading.</summary>
public sealed class LogoScene : SceneDefinition
{
    /// <summary>
    /// A constant, so code can name this scene without creating an instance; the Name override
    /// returns it, which keeps the two from drifting apart.
    /// </summary>
    public const string SceneName = "LogoScene";
    public override string Name => SceneName;

    public override void Build()
    {
        audioMgr.CreateSoundManagerObject();
        // From the application's start, so a pause anywhere schedules the reminders.
        CustomNotificationsMgr.CreatePersistentObject();
        var canvas = UiBuilder.FullScreen("Canvas", null);
        UiBuilder.Picture("Background", canvas.Transform, "Textures/Backgrounds/logo space", Vector2.Zero, new Vector2(540, 960), new Color(0.05f, 0.03f, 0.12f));

        var maker = UiBuilder.Picture("Maker Logo", canvas.Transform, "Textures/Logo/kevardogames logo", new Vector2(0, -260), new Vector2(220, 220));
        maker.gameObject.AddComponent<soundOnClick>();

        var title = UiBuilder.Picture("Qel Logo", canvas.Transform, "Textures/Logo/qel title", new Vector2(0, 120), new Vector2(420, 200));
        title.material = new Material("Materials/qelLogo", "Reveal");
        title.gameObject.AddComponent<qelLogo>(l =>
        {
            l.speed = 0.8f;
            l.start_delay = 0.3f;
            l.disable_raycast_on_intermissions = true;
        });
        UiBuilder.Label("Title Text", canvas.Transform, "QEL", new Vector2(0, 120), new Vector2(420, 120), 96);

        new GameObject("Logo Scene Manager").AddComponent<LogoSceneMgr>();
    }
}
