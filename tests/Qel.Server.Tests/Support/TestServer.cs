using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Scenes;
using Qel.Engine.Storage;

namespace Qel.Server.Tests;

/// <summary>A game server on a free loopback port over its own temporary database, with its log lines kept.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    public QelServer Server { get; private set; } = null!;
    public string Directory { get; }
    public string DatabasePath => Path.Combine(Directory, "qel.db");
    public List<string> Log { get; } = new();
    public const int FastIterations = 1_000;

    private TestServer(string directory) => Directory = directory;

    public static async Task<TestServer> StartAsync(Action<QelServerOptions>? configure = null, string? directory = null)
    {
        var t = new TestServer(directory ?? Path.Combine(Path.GetTempPath(), "qel-server-test-" + Guid.NewGuid().ToString("N")));
        await t.StartServerAsync(configure);
        return t;
    }

    public async Task StartServerAsync(Action<QelServerOptions>? configure = null)
    {
        var options = new QelServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = DatabasePath,
            DatabasePooling = false,
            LogSink = line => { lock (Log) Log.Add(line); },
            // A few iterations keep the tests fast; the hashing itself is the same.
            PasswordIterations = FastIterations,
        };
        configure?.Invoke(options);
        Server = await QelServer.StartAsync(options);
    }

    public async Task RestartAsync(Action<QelServerOptions>? configure = null)
    {
        await Server.DisposeAsync();
        await StartServerAsync(configure);
    }

    public string LogText
    {
        get { lock (Log) return string.Join("\n", Log); }
    }

    internal AccountStore Store => Server.Store;

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A game world without scenes whose client talks to <paramref name="baseAddress"/>.</summary>
internal sealed class TestWorld : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "qel-world-test-" + Guid.NewGuid().ToString("N"));

    public TestWorld(string baseAddress = "http://qel.test")
    {
        System.IO.Directory.CreateDirectory(directory);
        World = new World(new WorldOptions
        {
            SettingsPath = Path.Combine(directory, "settings.json"),
            CredentialsPath = Path.Combine(directory, "credentials.json"),
            Config = new GameConfig(new Dictionary<string, string> { ["qelWebsitePath"] = baseAddress, ["appVersion"] = "1.2.3" }, _ => null),
            Scenes = new SceneRegistry(),
            Headless = true,
        });
    }

    public World World { get; }
    public GameHttp Http => GameHttp.Of(World);
    public SettingsStore Prefs => World.Settings;

    public void Dispose()
    {
        Http.Dispose();
        try { System.IO.Directory.Delete(directory, recursive: true); } catch (IOException) { }
    }
}

internal static class RequestExtensions
{
    /// <summary>Waits for a real request (network time, not game time) and hands it back.</summary>
    public static async Task<GameRequest> Done(this GameRequest request)
    {
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        return request;
    }
}

/// <summary>A fresh server with one registered account on one device, for tests about what that account may send.</summary>
public abstract class OneAccountServerTest : IAsyncLifetime
{
    private readonly string accountName;
    private protected TestServer server = null!;
    private protected TestWorld device = null!;
    private protected string Address => server.Server.BaseAddress;

    protected OneAccountServerTest(string accountName) => this.accountName = accountName;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        device = new TestWorld(Address);
        await device.Http.Register(accountName, "password-ok", "1.0").Done();
    }

    public async Task DisposeAsync()
    {
        device.Dispose();
        await server.DisposeAsync();
    }
}
