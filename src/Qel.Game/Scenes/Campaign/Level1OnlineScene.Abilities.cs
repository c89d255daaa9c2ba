using Qel.Engine;

namespace Qel.Game.Scenes.Campaign;

/// <summary>The abilities of "Level1_online": the networked controller on the planet, the bar and icons in the HUD.</summary>
public sealed partial class Level1OnlineScene
{
    partial void DressPlayerTemplate(GameObject template) => OnlineAbilityKit.DressPlayerTemplate(template);

    partial void AddAbilities(GameObject camera, Transform canvas)
    {
        // A level always starts at normal speed, whatever the last one left.
        Time.TimeScale = 1f;
        var hud = canvas.Find(HudName) ?? canvas;
        OnlineAbilityKit.AddAbilities(hud);
    }
}
