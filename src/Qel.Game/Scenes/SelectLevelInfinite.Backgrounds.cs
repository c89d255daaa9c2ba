using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class SelectLevelInfinite
{
    public const string SelectSpaceName = "Select Space";
    public const string SelectMainLayerName = "Select Main Layer";
    public const string SelectOverlayName = "Select Overlay";
    public const string SelectStarFieldName = "Select Star Field";
    public const string SelectPlanetsName = "Select Planets";
    public const string StoriesButtonName = StoryPagesPanel.ButtonName;
    public const string StoryPagesName = StoryPagesPanel.PanelName;

    /// <summary>The main layer picks one of these each visit.</summary>
    public static readonly IReadOnlyList<string> MainMaterials = Array.AsReadOnly(new[]
    {
        "MaterialsInfinite/SelectLevel/select main 1", "MaterialsInfinite/SelectLevel/select main 2", "MaterialsInfinite/SelectLevel/select main 3",
    });

    /// <summary>The overlay picks one of these; the second also pulses brighter.</summary>
    public static readonly IReadOnlyList<string> OverlayMaterials = Array.AsReadOnly(new[]
    {
        "MaterialsInfinite/SelectLevel/select transp 1", "MaterialsInfinite/SelectLevel/select transp 2",
    });

    /// <summary>
    /// Behind everything the screen lays out (right after its "Background", or first): a main layer and an overlay
    /// with materials picked at random, an occasional star field and passing planets. In front: the galaxies'
    /// story pages and their button, which read the screen's ranked-list manager for the galaxies open.
    /// </summary>
    partial void BuildBackgrounds(SelectLevelParts parts)
    {
        var canvas = parts.Canvas;
        var space = UiBuilder.FullScreen(SelectSpaceName, canvas);
        var background = canvas.Find("Background");
        space.Transform.SetSiblingIndex(background != null ? background.GetSiblingIndex() + 1 : 0);
        var s = space.Transform;

        var main = StartingScene.Layer(SelectMainLayerName, s, new Vector2(540, 960));
        main.gameObject.AddComponent<RandomSelectMainBG>(r => r.materials = new[]
        {
            StartingScene.SpaceMaterial(MainMaterials[0], "Textures/Backgrounds/select main 1", new Color(0.05f, 0.04f, 0.14f, 1f)),
            StartingScene.SpaceMaterial(MainMaterials[1], "Textures/Backgrounds/select main 2", new Color(0.03f, 0.06f, 0.14f, 1f)),
            StartingScene.SpaceMaterial(MainMaterials[2], "Textures/Backgrounds/select main 3", new Color(0.08f, 0.03f, 0.12f, 1f)),
        });

        var overlay = StartingScene.Layer(SelectOverlayName, s, new Vector2(1100, 1100));
        // The layer first: the material pick tunes its pulse as it wakes.
        overlay.gameObject.AddComponent<bgQuad>(q => { q.intensityMul = 0.1f; q.minIntensity = 0.5f; q.maxIntensity = 1f; q.currIntensity = 0.6f; });
        overlay.gameObject.AddComponent<randomSelectMatForBg>(r => r.materials = new[]
        {
            StartingScene.SpaceMaterial(OverlayMaterials[0], "Textures/Backgrounds/nebula", new Color(0.4f, 0.35f, 1f, 0.18f)),
            StartingScene.SpaceMaterial(OverlayMaterials[1], "Textures/Backgrounds/nebula3", new Color(1f, 0.35f, 0.8f, 0.22f)),
        });

        StartingScene.AddStarField(s, SelectStarFieldName, maxSize: 5f, maxParticles: 120, rate: 30f);

        var planets = UiBuilder.FullScreen(SelectPlanetsName, s).Transform;
        var from = new Vector2(560, -80);
        const float fromRight = 90f;
        var groll = StartingScene.Emitter("Groll Planets", planets, from, fromRight, BgParticles.GrollSprite, new MinMax(16, 28), 16);
        var empty = StartingScene.Emitter("Empty Void Planets", planets, from, fromRight, BgParticles.EmptySprite, new MinMax(16, 28), 16);
        var earth = StartingScene.Emitter("Corrupted Earth Planets", planets, from, fromRight, BgParticles.EarthSprite, new MinMax(16, 28), 16);
        planets.GameObject.AddComponent<PlanetsOnBG>(w =>
        {
            w.pSystemGroll = groll; w.pSystemEmpty = empty; w.pSystemEarth = earth;
            w.otherPlanetsSprites = new[] { Assets.LoadSprite("Player/shop planets/wasty"), Assets.LoadSprite(ChangePlanetSkinInfinite.LastOfTheGrollsPicture) };
            w.minPlanets = 1; w.maxPlanets = 3;
            w.uncertainParticlesBoost = 3;
            w.minEmissionRate = 1; w.maxEmissionRate = 3;
        });

        StoryPagesPanel.Build(canvas, parts.Fader, new Vector2(145, 430), parts.ScoreMgr);
    }
}
