using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Scenes;
using Qel.Game.Scenes;

namespace Qel.Game.Tests.Support;

/// <summary>An empty scene with a fixed name, for targets the tests only need to arrive at.</summary>
public sealed class EmptyScene : SceneDefinition
{
    private readonly string name;
    private readonly Action? build;
    public EmptyScene(string name, Action? build = null) { this.name = name; this.build = build; }
    public override string Name => name;
    public override void Build() => build?.Invoke();
}

public static class GameFixture
{
    /// <summary>The game's scenes plus any extra test scenes.</summary>
    public static SceneRegistry Registry(params SceneDefinition[] extra)
    {
        var registry = GameScenes.Registry();
        foreach (var s in extra) registry.Add(() => s);
        return registry;
    }

    public static HeadlessGame NewGame(int seed = 7, string? dataDirectory = null, params SceneDefinition[] extra) =>
        new(Registry(extra), dataDirectory, seed);

    /// <summary>Steps until the active scene has this name; the seconds it took.</summary>
    public static float StepUntilScene(this HeadlessGame game, string scene, float maxSeconds)
    {
        var start = game.Do(() => Time.RealtimeSinceStartup);
        Assert.True(game.RunUntil(() => game.ActiveScene == scene, maxSeconds), $"\"{scene}\" did not open within {maxSeconds} s (now \"{game.ActiveScene}\")");
        return game.Do(() => Time.RealtimeSinceStartup) - start;
    }

    public static T Component<T>(this HeadlessGame game) where T : Component =>
        game.Do(() => GameObject.FindObjectOfType<T>()) ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} in the scene.");
}

/// <summary>A data folder that outlives one game, for tests that start the game twice.</summary>
public sealed class TempDataDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qel-game-test-" + Guid.NewGuid().ToString("N"));
    public TempDataDir() => Directory.CreateDirectory(Path);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
