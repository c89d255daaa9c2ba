using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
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
internal sealed class HomeGame : HomeHarness
{
    public const string Name = "Nova Prime";
    public const string Password = "orbit-1234";

    public ScriptedHttpTransport Fake { get; }

    private HomeGame(HeadlessGame game, ScriptedHttpTransport fake, QelServer? server) : base(game, fake, server) => Fake = fake;

    private static HeadlessGame NewGame(float frameSeconds, string? dataDirectory)
    {
        var game = GameFixture.NewGame(dataDirectory: dataDirectory);
        game.FrameSeconds = frameSeconds;
        return game;
    }

    /// <summary>Opens the home after <paramref name="prepare"/> ran in its world; the first frame has run.</summary>
    public static HomeGame Open(Action? prepare = null, Action<ScriptedHttpTransport>? script = null, float frameSeconds = 1f / 60f,
        string? dataDirectory = null, QelServer? server = null)
    {
        var home = new HomeGame(NewGame(frameSeconds, dataDirectory), new ScriptedHttpTransport(), server);
        script?.Invoke(home.Fake);
        if (prepare != null) home.Game.Do(prepare);
        home.Game.Start(StartingScene.SceneName);
        WithoutBackgroundCalls(home.Game);
        home.Step();
        return home;
    }

    /// <summary>
    /// The scene's background calls (rankings trigger, re-registration) go before they start, so a test sees only the
    /// requests of what it looks at; the background calls have tests of their own.
    /// </summary>
    public static void WithoutBackgroundCalls(HeadlessGame game) =>
        game.Do(() => { if (GameObject.Find("Crons") is { } crons) GameObject.DestroyImmediate(crons); });

    /// <summary>A signed-in account as a player's store holds it.</summary>
    public static void SignedIn(string name = Name)
    {
        Prefs.SetString("PlanetNameInfinite", name);
        Credentials.Set(InfinitePassword.Key, Password);
        Prefs.SetInt("ServerSyncError", 0);
    }

    public StartingSceneMgr Mgr => Controller;

    public void Advance(float seconds) => StepSeconds(seconds);

    public double Now => Game.World.Clock.Time;

    /// <summary>Steps until a new controller has opened (the home reloaded); the time it took.</summary>
    public double WaitForReload(float maxSeconds)
    {
        var start = Now;
        StepUntilReloaded(maxSeconds, $"the home did not reload within {maxSeconds} s");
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
}

/// <summary>A game server on a free loopback port over its own temporary database, with an adjustable clock.</summary>
internal sealed class HomeServer : IAsyncDisposable
{
    private TempServer inner = null!;

    public QelServer Server => inner.Server;
    public ManualClock Clock { get; } = new(new DateTimeOffset(2024, 5, 1, 10, 0, 0, TimeSpan.Zero));

    public static async Task<HomeServer> StartAsync()
    {
        var s = new HomeServer();
        s.inner = await TempServer.StartAsync("qel-home-test-", s.Clock);
        return s;
    }

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
