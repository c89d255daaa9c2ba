using System.Numerics;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

/// <summary>
/// PLACEHOLDER for the galaxy selection "Select Level Infinite": the real screen comes with the Infinite menus.
/// Until then a run's "galaxies" button lands here, and the only way on is back home.
/// </summary>
public sealed partial class SelectLevelInfinite : SceneDefinition
{
    public const string SceneName = "Select Level Infinite";
    public const string BackButtonName = "Back Home Button";

    public override string Name => SceneName;

    public override void Build()
    {
        audioMgr.CreateSoundManagerObject();
        var canvas = UiBuilder.FullScreen("Canvas", null).Transform;
        UiBuilder.Picture("Background", canvas, "Textures/Backgrounds/select level", Vector2.Zero, new Vector2(540, 960), new Color(0.03f, 0.02f, 0.09f)).raycastTarget = false;
        UiBuilder.Label("Title", canvas, "Galaxies", new Vector2(0, 300), new Vector2(480, 80), 56);
        UiBuilder.Label("Placeholder Note", canvas, "<i>The galaxy selection is on its way.</i>", new Vector2(0, 200), new Vector2(480, 40), 24, color: new Color(0.8f, 0.75f, 1f));
        var back = UiBuilder.Button(BackButtonName, canvas, "HOME", new Vector2(0, -200), new Vector2(240, 80), "Textures/Buttons/buttonPurple", 34);
        new GameObject("Select Level Manager", canvas).AddComponent<SelectLevelInfiniteMgr>();
        var fader = ScreenFaderPrefab.Create<ScreenFaderGeneral>(canvas, "Screen Fader");
        back.onClick.AddListener(() => fader.FadeToBlackSingle(StartingScene.SceneName));
        var parts = new SelectLevelParts(canvas, fader);
        BuildBackgrounds(parts);
        BuildRewards(parts);
        BuildChat(parts);
        fader.transform.SetAsLastSibling();
    }

    /// <summary>The moving backgrounds and decorative spawners behind the galaxies.</summary>
    partial void BuildBackgrounds(SelectLevelParts parts);

    /// <summary>The stage seasons and their rewards.</summary>
    partial void BuildRewards(SelectLevelParts parts);

    /// <summary>The galaxy chat.</summary>
    partial void BuildChat(SelectLevelParts parts);
}

/// <summary>What the galaxy selection has built when its feature pieces are added.</summary>
public sealed record SelectLevelParts(Transform Canvas, ScreenFaderGeneral Fader);
