using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Backgrounds;

/// <summary>A headless game on a scene built by the test, with the player level set before it opens.</summary>
internal sealed class BackgroundRoom : IDisposable
{
    public const string SceneName = "Background Room";

    public HeadlessGame Game { get; }

    private BackgroundRoom(HeadlessGame game) => Game = game;

    public static BackgroundRoom Open(Action build, int level = 1, int seed = 7, Action? prepare = null)
    {
        var game = GameFixture.NewGame(seed, null, new EmptyScene(SceneName, build));
        game.Do(() =>
        {
            Prefs.SetInt("PlayerLevel_INFINITE", level);
            prepare?.Invoke();
        });
        game.Start(SceneName);
        game.Step();
        return new BackgroundRoom(game);
    }

    public T Do<T>(Func<T> f) => Game.Do(f);
    public void Do(Action a) => Game.Do(a);
    public void Advance(float seconds) => Game.Advance(seconds);

    /// <summary>Steps until the condition holds; the seconds it took, or null.</summary>
    public float? SecondsUntil(Func<bool> condition, float maxSeconds)
    {
        var start = Game.World.Clock.Time;
        return Game.RunUntil(condition, maxSeconds) ? (float)(Game.World.Clock.Time - start) : null;
    }

    public void Dispose() => Game.Dispose();
}
