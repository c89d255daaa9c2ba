using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// What the "Level1" placeholder carries until the level is built: "Main Camera" with the planet-data loaders and
/// their partner twins, and the listing of what they stored.
/// </summary>
public static class Level1Placeholder
{
    public const string ListingName = "Planet Data";

    public static void Build(Transform canvas)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.AddComponent<Get_Stats>();
        camera.AddComponent<Check_Equip>();
        camera.AddComponent<check_abilities>();
        camera.AddComponent<Reset_AB>();
        camera.AddComponent<Get_Stats_P2>();
        camera.AddComponent<Check_Equip_P2>();
        camera.AddComponent<check_abilities_P2>();

        var listing = new GameObject(ListingName, canvas);
        var stats = UiBuilder.Label("Stats", listing.Transform, "", new Vector2(0, 330), new Vector2(520, 250), 15, TextAnchor.UpperLeft, CampaignSceneKit.SoftText);
        var abilities = UiBuilder.Label("Abilities", listing.Transform, "", new Vector2(0, -330), new Vector2(520, 290), 12, TextAnchor.UpperLeft, CampaignSceneKit.SoftText);
        listing.AddComponent<PlanetDataListing>(l =>
        {
            l.Stats = stats;
            l.Abilities = abilities;
        });
    }
}
