using Qel.Engine.Scenes;
using Qel.Game.Scenes.Campaign;

namespace Qel.Game.Scenes;

/// <summary>Every scene of the game by its name, and the one the application opens with.</summary>
public static class GameScenes
{
    public const string First = LogoScene.SceneName;

    public static SceneRegistry Registry() => new SceneRegistry()
        .Add<LogoScene>()
        .Add<LoadingScene>()
        .Add<StartingScene>()
        .Add<Level1Infinite>()
        .Add<Level2Infinite>()
        .Add<Level3Infinite>()
        .Add<Level4Infinite>()
        .Add<Level5Infinite>()
        .Add<Level6Infinite>()
        .Add<InstantPlayInfinite>()
        .Add<SelectLevelInfinite>()
        .AddCampaign();
}
