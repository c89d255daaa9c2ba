using Qel.Engine.Audio;
using Qel.Engine.Input;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.Scenes;
using Qel.Engine.Storage;
using Qel.Engine.UI;
using GameConfig = Qel.Engine.Storage.GameConfig;

namespace Qel.Engine;

/// <summary>
/// Everything mutable that belongs to one running game: scenes, clock, stores, random source,
/// resources, audio, input. A host makes its world current while it runs that world's frame, so
/// two games (two peers in one test) can share a process and a thread.
/// </summary>
public sealed class World
{
    // The one sanctioned mutable static: which world the running code belongs to.
    [ThreadStatic] private static World? current;

    /// <summary>Non-zero while the draw list is being built (a new number each frame): placements may be kept meanwhile.</summary>
    internal long DrawStamp;
    internal long LastDrawStamp;

    public static World Current => current ?? throw new InvalidOperationException("No game world is current on this thread.");
    public static World? CurrentOrNull => current;

    public GameClock Clock { get; } = new();
    public SceneSystem Scenes { get; }
    public SettingsStore Settings { get; }
    public CredentialStore Credentials { get; }
    public GameConfig Config { get; }
    public Rng Random { get; }
    public ResourceCache Resources { get; }
    public AudioSystem Audio { get; }
    public InputState Input { get; } = new();
    public EventSystem Events { get; }
    public Log Log { get; }
    public PlatformState Platform { get; } = new();
    /// <summary>What takes part in the frame's network step and flush (the host/client session, lobby clients).</summary>
    public Networking.WorldNetwork Network { get; } = new();
    internal ObjectRegistry Objects { get; } = new();
    internal Dictionary<object, object> PerWorldValues { get; } = new();
    public Hosting.Game? Game { get; internal set; }

    public World(WorldOptions options)
    {
        Log = new Log(options.LogSink);
        Config = options.Config ?? new GameConfig(new Dictionary<string, string>());
        Settings = new SettingsStore(options.SettingsPath, Log.Info);
        Credentials = new CredentialStore(options.CredentialsPath, Log.Info);
        Random = new Rng(options.Seed ?? Environment.TickCount);
        Resources = new ResourceCache(options.AssetsRoot, Log, paintAhead: !options.Headless);
        Audio = new AudioSystem(this, options.AudioDevice ?? new SilentAudioDevice());
        Scenes = new SceneSystem(this, options.Scenes);
        Events = new EventSystem(this);
        Platform.Headless = options.Headless;
        Platform.LoadQuality(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.SettingsPath)) ?? ".", "quality.txt"), Log.Info);
        Platform.AppVersion = Config.Get("appVersion", "1.0.0");
    }

    /// <summary>Makes this world current until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;
        internal Scope(World? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }
}

public sealed class WorldOptions
{
    public required string SettingsPath { get; init; }
    public required string CredentialsPath { get; init; }
    public GameConfig? Config { get; init; }
    public string? AssetsRoot { get; init; }
    public int? Seed { get; init; }
    public IAudioDevice? AudioDevice { get; init; }
    public Action<string>? LogSink { get; init; }
    public bool Headless { get; init; }
    public required SceneRegistry Scenes { get; init; }
}

/// <summary>A value that each game world holds its own copy of.</summary>
public sealed class PerWorld<T> where T : new()
{
    private readonly object key = new();

    public T Value
    {
        get
        {
            var values = World.Current.PerWorldValues;
            if (!values.TryGetValue(key, out var v))
            {
                v = new T();
                values[key] = v;
            }
            return (T)v;
        }
    }
}

/// <summary>Facade over the current world's shipped game settings.</summary>
public static class GameSettings
{
    public static string Value(string key) => World.Current.Config.Get(key);
}
