using System.Numerics;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes.Dev;

namespace Qel.Game.Scenes.Campaign;

/// <summary>A campaign place not built yet: its name and a way back to the spaceport.</summary>
public sealed class CampaignPlaceholderScene : SceneDefinition
{
    public const string BackButtonName = "Back To Spaceport Button";
    private readonly string name;

    public CampaignPlaceholderScene(string name) => this.name = name;

    public override string Name => name;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas("Textures/Backgrounds/first city", new Color(0.3f, 0.16f, 0.06f));
        CampaignSceneKit.Title(canvas, name, 120);
        UiBuilder.Label("Note", canvas, "<i>This place is still being charted.</i>", new Vector2(0, 40), new Vector2(480, 50), 24, color: CampaignSceneKit.SoftText);
        var back = CampaignSceneKit.Button(canvas, BackButtonName, "Back to the spaceport", new Vector2(0, -120), new Vector2(340, 76));
        CampaignSceneKit.ExitToSpaceport(canvas, back);
    }
}

/// <summary>Adds the campaign's scenes to the game's registry.</summary>
public static class CampaignSceneRegistry
{
    public static SceneRegistry AddCampaign(this SceneRegistry registry)
    {
        foreach (var place in CampaignScenes.Placeholders) registry.Add(() => new CampaignPlaceholderScene(place));
        return registry
            .Add<CampaignHomeScene>()
            .Add<PlanetChoiceScene>()
            .Add<NameScene>()
            .Add<PregameScene>()
            .Add<SpaceportScene>()
            .Add<TalentsScene>()
            .Add<InfoAbilityScene>()
            .Add<EquipScene>()
            .Add<InfoPlanetScene>()
            .Add<TutorialScene>()
            .Add<FraseSpazioportoScene>()
            .Add<Level1Scene>()
            .Add<Level1OnlineScene>()
            .Add<Level2Scene>()
            .Add<Level3Scene>()
            .Add<Level4Scene>()
            .Add<Level5Scene>()
            .Add<VoralScene>()
            .Add<MogronScene>()
            .Add<MaeritiosScene>()
            .Add<NaesalScene>()
            .AddDevScenes();
    }
}
