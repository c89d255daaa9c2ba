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
        var title = TitleOf(name);
        CampaignSceneKit.Title(canvas, title, 390);
        // The place as the spaceport's map draws it, glowing in its own light.
        var glow = UiBuilder.Picture("Place Glow", canvas, "Effects/place glow", new Vector2(0, 150), new Vector2(360, 360), new Color(1f, 0.7f, 0.35f, 0.45f));
        glow.raycastTarget = false;
        var place = UiBuilder.Picture("Place", canvas, "Textures/Places/" + name.ToLowerInvariant().Replace("firstcity", "first_city"), new Vector2(0, 150), new Vector2(230, 230), Color.White);
        place.raycastTarget = false;
        place.gameObject.AddComponent<BounceObjectLocalPos>(b => { b.MoveRange = 5f; b.MoveSpeed = 0.5f; });
        // A card of the place, not a window over it: it dims nothing behind it.
        var card = UiBuilder.Node("Note", canvas, new Vector2(0, -130), new Vector2(460, 200)).Transform;
        var note = CampaignSceneKit.Panel("Note Panel", card, Vector2.Zero, new Vector2(460, 200));
        UiBuilder.Label("Note", note.transform, $"<i>The gates of {title} are still shut.</i>\nIts people are charting the roads to it: come back as your planet grows.",
            Vector2.Zero, new Vector2(420, 170), 24, color: CampaignSceneKit.SoftText);
        var back = CampaignSceneKit.Button(canvas, BackButtonName, "Back to the spaceport", new Vector2(0, -340), new Vector2(340, 76));
        CampaignSceneKit.ExitToSpaceport(canvas, back);
    }

    /// <summary>A scene's name as the player reads it: "FirstCity" is "First City".</summary>
    public static string TitleOf(string scene) =>
        System.Text.RegularExpressions.Regex.Replace(scene, "(?<=[a-z])(?=[A-Z])", " ");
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
