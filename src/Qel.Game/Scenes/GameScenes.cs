using Qel.Engine.Scenes;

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
        .Add<SelectLevelInfinite>();
}
