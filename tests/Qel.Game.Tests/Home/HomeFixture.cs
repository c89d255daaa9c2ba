using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;
using Qel.Server;

namespace Qel.Game.Tests.Home;

/// <summary>
/// The home scene on a headless game whose requests go to the scripted fake (unscripted paths fail as if
/// offline) or to a real game server in this process.
/// </summary>
internal sealed class HomeGame : IDisposable
{
    public const string Name = "Nova Prime";
    public const string Password = "orbit-1234";

    private readonly WaitedTransport? real;

    public HeadlessGame Game { get; }
    public ScriptedHttpTransport Fake { get; } = new();

    private HomeGame(float frameSeconds, string? dataDirectory, QelServer? server)
    {
        Game = GameFixture.NewGame(dataDirectory: dataDirectory);
        Game.FrameSeconds = frameSeconds;
        var http = GameHttp.Of(Game.World);
        if (server == null) http.Transport = Fake;
        else
        {
            real = new WaitedTransport();
            http.Transport = real;
            http.BaseAddress = server.BaseAddress;
        }
    }

    /// <summary>Opens the home after <paramref name="prepare"/> ran in its world; the first frame has run.</summary>
    public static HomeGame Open(Action? prepare = null, Action<ScriptedHttpTransport>? script = null, float frameSeconds = 1f / 60f,
        string? dataDirectory = null, QelServer? server = null)
    {
        var home = new HomeGame(frameSeconds, dataDirectory, server);
        script?.Invoke(home.Fake);
        if (prepare != null) home.Game.Do(prepare);
        home.Game.Start(StartingScene.SceneName);
        home.Step();
        return home;
    }

    /// <summary>A signed-in account as a player's store holds it.</summary>
    public static void SignedIn(string name = Name)
    {
        Prefs.SetString("PlanetNameInfinite", name);
        Credentials.Set(InfinitePassword.Key, Password);
        Prefs.SetInt("ServerSyncError", 0);
    }

    public StartingSceneMgr Mgr => Game.Component<StartingSceneMgr>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            real?.WaitForReplies();
            Game.Step();
        }
    }

    public void Advance(float seconds) => Step((int)Math.Ceiling(seconds / Game.FrameSeconds - 1e-4));

    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / Game.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (Game.Do(condition)) return true;
            Step();
        }
        return Game.Do(condition);
    }

    public double Now => Game.World.Clock.Time;

    /// <summary>Steps until a new controller has opened (the home reloaded); the time it took.</summary>
    public double WaitForReload(float maxSeconds)
    {
        var before = Mgr;
        var start = Now;
        Assert.True(RunUntil(() => GameObject.FindObjectOfType<StartingSceneMgr>() is { } m && m != before, maxSeconds),
            $"the home did not reload within {maxSeconds} s");
        return Now - start;
    }

    public T Do<T>(Func<StartingSceneMgr, T> read) => Game.Do(() => read(Mgr));
    public void Do(Action<StartingSceneMgr> act) => Game.Do(() => act(Mgr));

    public bool Shown(GameObject? o) => Game.Do(() => o != null && o.ActiveInHierarchy);

    public GameObject Find(string path) => Game.Do(() =>
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (Under(root.Transform, path) is { } t) return t.GameObject;
        throw new Xunit.Sdk.XunitException($"no object '{path}' in the home");
    });

    private static Transform? Under(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
            if (Under(c, name) is { } found) return found;
        return null;
    }

    public Text TextOf(GameObject o) => Game.Do(() => o.GetComponent<Text>() ?? o.GetComponentInChildren<Text>(true)!);

    public IReadOnlyList<string> Paths() => Fake.Requests.Select(r => r.PathAndQuery).ToList();

    public void Dispose()
    {
        Game.Do(() => GameHttp.Current.Dispose());
        Game.Dispose();
        real?.Dispose();
    }
}

/// <summary>The real transport, keeping each request until its reply is in, so a frame can wait for the server.</summary>
internal sealed class WaitedTransport : IHttpTransport, IDisposable
{
    private readonly HttpClientTransport inner = new();
    private readonly List<Task> inFlight = new();

    public Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellation = default)
    {
        var task = inner.SendAsync(call, cancellation);
        lock (inFlight) inFlight.Add(task);
        return task;
    }

    /// <summary>Waits on the wall clock for the server only: game time does not move meanwhile.</summary>
    public void WaitForReplies()
    {
        Task[] pending;
        lock (inFlight)
        {
            inFlight.RemoveAll(t => t.IsCompleted);
            pending = inFlight.ToArray();
        }
        if (pending.Length > 0 && !Task.WaitAll(pending, TimeSpan.FromSeconds(30)))
            throw new TimeoutException("the game server did not answer within 30 s");
    }

    public void Dispose() => inner.Dispose();
}

/// <summary>A game server on a free loopback port over its own temporary database, with an adjustable clock.</summary>
internal sealed class HomeServer : IAsyncDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "qel-home-test-" + Guid.NewGuid().ToString("N"));

    public QelServer Server { get; private set; } = null!;
    public ManualClock Clock { get; } = new(new DateTimeOffset(2024, 5, 1, 10, 0, 0, TimeSpan.Zero));

    public static async Task<HomeServer> StartAsync()
    {
        var s = new HomeServer();
        Directory.CreateDirectory(s.directory);
        s.Server = await QelServer.StartAsync(new QelServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(s.directory, "qel.db"),
            DatabasePooling = false,
            LogSink = _ => { },
            Time = s.Clock,
        });
        return s;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(directory, true); } catch (IOException) { }
    }
}

internal sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Save pulls the tests script.</summary>
internal static class SaveReplies
{
    /// <summary>A well-formed 43-element pull: these elements, the rest 0 and a creation date.</summary>
    public static string Pull(params (int Index, string Value)[] values)
    {
        var e = Enumerable.Repeat("0", SaveLayout.Count).ToArray();
        e[SaveLayout.AccountCreationDateIndex] = "2024-05-01 10:00:00";
        foreach (var (i, v) in values) e[i] = v;
        return string.Join(",", e);
    }
}
