using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Scenes;
using Qel.Engine.Storage;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Prompts;

/// <summary>
/// The home on a headless game with the shipped settings (some replaced per test), requests failing as if offline,
/// and helpers to reopen the home and reach the prompts' objects, hidden ones too.
/// </summary>
internal sealed class PromptsHome : IDisposable
{
    public HeadlessGame Game { get; }

    private PromptsHome(IReadOnlyDictionary<string, string?>? settings, int seed)
    {
        Game = new HeadlessGame(GameFixture.Registry(), seed: seed, config: Settings(settings));
        GameHttp.Of(Game.World).Transport = new ScriptedHttpTransport();
    }

    /// <summary>The shipped settings with some replaced; a null value removes the key. No environment overrides.</summary>
    public static GameConfig Settings(IReadOnlyDictionary<string, string?>? changes = null)
    {
        var shipped = AssetsLocator.LoadConfig(AssetsLocator.Find());
        var values = shipped.Keys.ToDictionary(k => k, k => shipped.Get(k));
        foreach (var (k, v) in changes ?? new Dictionary<string, string?>())
        {
            if (v == null) values.Remove(k);
            else values[k] = v;
        }
        return new GameConfig(values, _ => null);
    }

    /// <summary>Opens the home after <paramref name="prepare"/> ran in its world; the first frame has run.</summary>
    public static PromptsHome Open(Action? prepare = null, IReadOnlyDictionary<string, string?>? settings = null, int seed = 7)
    {
        var home = new PromptsHome(settings, seed);
        if (prepare != null) home.Game.Do(prepare);
        home.Game.Start(StartingScene.SceneName);
        home.Game.Step();
        return home;
    }

    /// <summary>A signed-in player whose home tutorial is behind them.</summary>
    public static void Veteran(int games = 10, int reviewCount = 40, int logoutCountdown = 20)
    {
        HomeGame.SignedIn();
        Prefs.SetInt("TUTORIAL_START_INFINITE", 0);
        Prefs.SetInt("TotalGames_INFINITE", games);
        Prefs.SetInt("InAppReviewCount", reviewCount);
        Prefs.SetInt("RememberLogOut", logoutCountdown);
    }

    /// <summary>Loads the home again (a new opening) and runs its first frame.</summary>
    public void Reopen()
    {
        var before = Controller;
        Game.Do(() => SceneManager.LoadScene(StartingScene.SceneName));
        Assert.True(Game.RunUntil(() => FindOrNull(StartingScene.PromptsControllerName) is { } c && c != before, 1f), "the home did not reopen");
        Game.Step();
    }

    public double Now => Game.World.Clock.Time;

    public GameObject Controller => Find(StartingScene.PromptsControllerName);

    public T Get<T>() where T : Component =>
        Game.Do(() => Controller.GetComponent<T>()) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on the prompts controller");

    public bool HasComponent<T>() where T : Component => Game.Do(() => Controller.GetComponent<T>() is { IsDestroyed: false });

    public int Pref(string key) => Game.Do(() => Prefs.GetInt(key));

    public bool Shown(GameObject o) => Game.Do(() => !o.IsDestroyed && o.ActiveInHierarchy);

    public bool Gone(GameObject o) => Game.Do(() => o.IsDestroyed);

    public IReadOnlyList<string> Triggers(GameObject o) => Game.Do(() => o.GetComponent<Animator>()!.FiredTriggers.ToList());

    public GameObject Find(string name) => FindOrNull(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}' in the home");

    public GameObject? FindOrNull(string name) => Game.Do(() =>
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (Under(root.Transform, name) is { } t) return t.GameObject;
        return null;
    });

    /// <summary>A named object under another (hidden ones too).</summary>
    public GameObject Child(GameObject parent, string name) =>
        Game.Do(() => Under(parent.Transform, name)?.GameObject) ?? throw new Xunit.Sdk.XunitException($"'{parent.Name}' has no '{name}'");

    private static Transform? Under(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
            if (Under(c, name) is { } found) return found;
        return null;
    }

    public void Click(GameObject button) => Game.Do(() => button.GetComponent<Qel.Engine.UI.Button>()!.Click());

    public void Dispose()
    {
        Game.Do(() => GameHttp.Current.Dispose());
        Game.Dispose();
    }
}
