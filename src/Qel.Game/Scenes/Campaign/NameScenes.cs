/*
 * Builds three plain UI scenes on a CampaignSceneKit canvas: naming the planet, the intro before
 * the tutorial, and a developer's page. In the first, Continue hands the typed name to SavedPref,
 * which holds the input, the warning and the fader it needs to react, while Back fades to the
 * planet choice. The intro reuses NameScene.PlanetPicture and fades to the tutorial. In both, the
 * main fader is moved to the end of the canvas as the last step, so that it covers everything.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.Scenes.Campaign;

/// <summary>"Name": a new planet gets its name, which the server judges.</summary>
public sealed class NameScene : SceneDefinition
{
    public const string FieldName = "Name Field";
    public const string ContinueName = "Continue Button";
    public const string BackButtonName = "Back Button";
    public const string WarningName = "Word Check Warning";
    /// <summary>
    /// Only shown to the player: the input field takes up to 32 characters, so these limits are not
    /// applied in this class.
    /// </summary>
    public const string RuleText = "3 to 20 letters, digits, spaces, \"-\" or \"_\"";

    public override string Name => CampaignScenes.Name;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas(hue: new Color(0.12f, 0.06f, 0.25f));
        CampaignSceneKit.Title(canvas, "NAME YOUR PLANET", 380);
        PlanetPicture(canvas, new Vector2(0, 170));
        UiBuilder.Label("Rule", canvas, RuleText, new Vector2(0, 10), new Vector2(480, 40), 22, color: CampaignSceneKit.SoftText);
        var field = UiBuilder.Picture(FieldName, canvas, "Textures/Buttons/inputGreen", new Vector2(0, -50), new Vector2(400, 64));
        // The game's field look: light letters that read on the dark field.
        var (text, hint) = UiBuilder.FieldLabels(field, "Planet name", 30);
        // Both labels need the same alignment, or the text would jump sideways when typing
        // replaces the hint.
        text.alignment = hint.alignment = TextAnchor.MiddleCenter;
        var input = field.gameObject.AddComponent<InputField>(f => { f.characterLimit = 32; f.textComponent = text; f.placeholder = hint; });

        var next = CampaignSceneKit.Button(canvas, ContinueName, "CONTINUE", new Vector2(0, -170), new Vector2(280, 74), "Textures/Buttons/buttonGreen", 30);
        // Hidden from the start, and nothing in this class shows it again; SavedPref gets the
        // button as its Continue field.
        next.gameObject.SetActive(false);
        var warning = CampaignSceneKit.Window(canvas, WarningName, new Vector2(460, 140), new Vector2(0, -300));
        UiBuilder.Label("Text", warning.Transform, "That name is not allowed.\nTry another one.", Vector2.Zero, new Vector2(420, 120), 26);

        var fader = CampaignSceneKit.Fader<ScreenFaderToPregame>(canvas);
        // Made after the input, button, warning and fader because it takes all four. It sits on an
        // object of its own under the canvas.
        var saved = new GameObject("Saved Pref", canvas).AddComponent<SavedPref>(s =>
        {
            s.screenfader = fader.gameObject;
            s.usernameInput = input;
            s.Continue = next.gameObject;
            s.warning_word_check = warning;
        });
        // Wired straight to Send_Name, with no fade started here as Back does below: the name may
        // be refused, and the player must then stay to try another.
        next.onClick.AddListener(saved.Send_Name);

        // Back to the planet choice: the chosen type is kept on the server, a name is given later.
        var back = CampaignSceneKit.Button(canvas, BackButtonName, "Back", new Vector2(-170, -440), new Vector2(170, 56), "Textures/Buttons/buttonRed", 22);
        back.gameObject.AddComponent<CancelButton>();
        var toChoice = CampaignSceneKit.Fader<ScreenFaderToSceltaPianeta>(canvas);
        // This canvas has two faders, so the second gets a name that tells it from the one leading
        // to the intro.
        toChoice.gameObject.Name = "Planet Choice Fader";
        CampaignSceneKit.Wire(back, () =>
        {
            // Disabled before the fade begins, so a second click cannot start it again.
            back.interactable = false;
            toChoice.FadeToBlack();
        });
        canvas.GameObject.AddComponent<Network>();
        CampaignSceneKit.Watchers(canvas);
        // Later siblings are drawn over earlier ones, so this stays the last step: anything added
        // to the canvas after it would show through the fade.
        fader.transform.SetAsLastSibling();
    }

    /// <summary>The planet as its stored type dresses it.</summary>
    public static Image PlanetPicture(Transform canvas, Vector2 position)
    {
        // The picture given here is only the starting look; create_player receives the image in
        // order to dress it. That component goes on the canvas object, so call this once per
        // canvas or a second copy will be added. PregameScene uses it too.
        var picture = UiBuilder.Picture("Player", canvas, "Player/new planet", position, new Vector2(220, 220));
        canvas.GameObject.AddComponent<create_player>(c => c.Player = picture);
        return picture;
    }
}

/// <summary>"Pregame": a short intro to the named planet, then its first flight, the tutorial.</summary>
public sealed class PregameScene : SceneDefinition
{
    public const string ContinueName = "Continue Button";

    public override string Name => CampaignScenes.Pregame;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas(hue: new Color(0.12f, 0.06f, 0.25f));
        NameScene.PlanetPicture(canvas, new Vector2(0, 230));
        // Left empty on purpose: Username gets this label as its output, so the line stays blank
        // until that component writes the name.
        var name = UiBuilder.Label("Planet Name", canvas, "", new Vector2(0, 70), new Vector2(480, 60), 40);
        canvas.GameObject.AddComponent<Username>(u => u.usernameOutput = name);
        UiBuilder.Label("Intro", canvas,
            "A new planet wakes in the dark. Far ahead lie five worlds to cross and four boss planets that rule them.\n\n"
            + "The spaceport is where every journey starts: come back to it after each level, grow, and go further.",
            new Vector2(0, -120), new Vector2(470, 300), 26);
        canvas.GameObject.AddComponent<set_new_txt_1>();
        var next = CampaignSceneKit.Button(canvas, ContinueName, "FIRST FLIGHT", new Vector2(0, -350), new Vector2(340, 76), "Textures/Buttons/buttonGreen", 28);
        var fader = CampaignSceneKit.Fader<ScreenFaderToTutorial>(canvas);
        CampaignSceneKit.Wire(next, () =>
        {
            // As with Back in NameScene, the button goes dead first, so the fade to the tutorial
            // starts only once.
            next.interactable = false;
            fader.FadeToBlack();
        });
        CampaignSceneKit.Watchers(canvas);
        // Has to follow all other additions to the canvas, so that the fade covers the picture,
        // text and button.
        fader.transform.SetAsLastSibling();
    }
}

/// <summary>A developer's scene with the progress aids; no shipped scene leads here.</summary>
public sealed class CampaignDevScene : SceneDefinition
{
    public const string SceneName = "Campaign Dev";
    public override string Name => SceneName;

    /// <summary>
    /// Unlike the two scenes above, this one makes no button, fader or watchers; it only places the
    /// progress components on the canvas and gives the ticker a label to write to.
    /// </summary>
    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas(hue: new Color(0.12f, 0.06f, 0.25f));
        CampaignSceneKit.Title(canvas, "CAMPAIGN DEV", 120);
        canvas.GameObject.AddComponent<PlayerPref>();
        canvas.GameObject.AddComponent<PROVALIVELLI>(p => p.NUMMERO = 0f);
        // The plain ticker, which no level carries; its "planet" is this scene's canvas, so it never banks.
        var ticks = UiBuilder.Label("Dev Score", canvas, "0", new Vector2(0, 0), new Vector2(300, 50), 30);
        canvas.GameObject.AddComponent<OnlineScriptsDef.progress.ScoreManager>(m => { m.Player = canvas.GameObject; m.ScoreText = ticks; });
    }
}
