using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Scenes;
using Qel.Engine.Storage;

using Qel.Testing;

namespace Qel.Server.Tests;

/// <summary>
/// A game server on a free loopback port over its own temporary database, with its log lines kept: a SQLite file,
/// or in Qel.Server.Tests.Postgres a schema of its own on the run's private PostgreSQL.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public QelServer Server { get; private set; } = null!;
    public string Directory { get; }
#if QEL_POSTGRES
    private readonly string url = PrivatePostgres.NewDatabaseUrl();

    /// <summary>The store, as the administrator's command takes it (here a postgres:// URL).</summary>
    public string DatabasePath => url;
#else
    public string DatabasePath => Path.Combine(Directory, "qel.db");
#endif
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
#if QEL_POSTGRES
            DatabaseUrl = url,
#else
            DatabasePath = DatabasePath,
#endif
            DatabasePooling = false,
            LogSink = line => { lock (Log) Log.Add(line); },
            // A few iterations keep the tests fast; the hashing itself is the same.
            PasswordIterations = FastIterations,
            // The shared budget of failing hashes is one second of the machine's cores: on a CI machine of few cores
            // a test's quick run of wrong guesses would spend it and throttle the honest check after. The budget's
            // own tests set it.
            FailedHashesPerSecond = 10_000,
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

    /// <summary>The server's store opened apart from the server, as the administrator's command opens it.</summary>
    internal Database OpenDatabase()
    {
#if QEL_POSTGRES
        var db = Database.ForPostgres(url, _ => null);
#else
        var db = new Database(DatabasePath, pooling: false);
#endif
        lock (opened) opened.Add(db);
        return db;
    }

    private readonly List<Database> opened = new();

    /// <summary>Runs one statement on the store (what a test sets up behind the server's back); the rows it changed.</summary>
    internal int Execute(string sql, params (string Name, object Value)[] args) => OpenDatabase().ExecuteAsync(sql, args).GetAwaiter().GetResult();

    /// <summary>The first value of a query on the store, or null.</summary>
    internal object? Scalar(string sql, params (string Name, object Value)[] args) => ScalarAsync(sql, args).GetAwaiter().GetResult();

    private async Task<object?> ScalarAsync(string sql, (string Name, object Value)[] args)
    {
        // In a write, since a test's query may write and return (INSERT … RETURNING).
        await using var write = await OpenDatabase().BeginWriteAsync();
        var cmd = write.Command(sql);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        var result = await cmd.ExecuteScalarAsync();
        await write.CommitAsync();
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        lock (opened) foreach (var db in opened) db.ReleaseFile();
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
        await Patience.Default.WaitAsync(request.Completion, "the game server's reply to " + request.Url);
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
