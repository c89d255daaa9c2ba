/*
 * Builds the loading screen's objects under one canvas and hands the ones that change to a
 * LoadingSceneInfinite component. Build does no loading itself: it sets the starting state, with
 * an empty bar, a blank tip and both the comet picture and the continue button hidden. The
 * component gets its references in the configuration callback, and the continue button is the one
 * input wired here.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

/// <summary>The loading scene: tip, planet picture, progress bar and continue button.</summary>
public sealed class LoadingScene : SceneDefinition
{
    public override string Name => "LoadingSceneInfinite";

    public override void Build()
    {
        audioMgr.CreateSoundManagerObject();
        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        UiBuilder.Picture("Background", canvas, "Textures/Backgrounds/loading space", Vector2.Zero, new Vector2(540, 960), new Color(0.04f, 0.02f, 0.10f));

        var planet = UiBuilder.Picture("Planet Image", canvas, null, new Vector2(0, 170), new Vector2(300, 300));
        var rare = UiBuilder.Picture("Rare Sighting", canvas, "Textures/Loading/rare comet", new Vector2(170, 380), new Vector2(90, 90));
        rare.gameObject.SetActive(false);

        var tip = UiBuilder.Label("Tip Text", canvas, "", new Vector2(0, -120), new Vector2(480, 220), 24);

        var barBack = UiBuilder.Picture("Loading Bar", canvas, null, new Vector2(0, -290), new Vector2(440, 26), new Color(0.15f, 0.12f, 0.25f));
        // A child of the track with the same 440 by 26 size and no offset, so a full bar covers
        // the track exactly. With horizontal fill, a fillAmount of 0.5 shows 220 units, and the
        // starting 0 shows none.
        var fill = UiBuilder.Picture("Loading Fill", barBack.transform, null, Vector2.Zero, new Vector2(440, 26), new Color(0.41f, 0f, 1f));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;

        var cont = UiBuilder.Button("Continue Button", canvas, "Continue", new Vector2(0, -380), new Vector2(260, 80));
        cont.gameObject.SetActive(false);

        var sfx = new GameObject("Button Accept SFX").AddComponent<AudioSource>(s => s.clip = Assets.LoadClip("Sounds Infinite/UI/SFX_ButtonAccept"));

        var loader = new GameObject("Loading Manager").AddComponent<LoadingSceneInfinite>(l =>
        {
            l.ContinueButton = cont;
            l.Button_accept_sfx = sfx;
            l.tipsText = tip;
            l.planetImage = planet;
            l.filledImage = fill;
            l.rareSighting = rare.gameObject;
        });
        // Wired last because the two need each other: the loader takes the button in its callback,
        // and the listener needs the loader that AddComponent returns.
        cont.onClick.AddListener(loader.ContinueToStartingScene);
    }
}
