using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class StartingScene
{
    public const string RunPlayButtonName = "Run Play Button";

    /// <summary>A plain way to the galaxy selection, whoever is signed in.</summary>
    partial void BuildRun(Transform canvas, ScreenFaderGeneral fader)
    {
        var play = UiBuilder.Button(RunPlayButtonName, canvas, "Play", new Vector2(205, 372), new Vector2(110, 48), "Textures/Buttons/buttonBlue", 24);
        play.onClick.AddListener(() => fader.FadeToBlackSingle(SelectLevelInfinite.SceneName));
        // Behind every panel of the home: an open panel covers it and takes the touches.
        play.transform.SetSiblingIndex(fader.transform.GetSiblingIndex());
    }
}
