using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.SelectLevel;

/// <summary>
/// The galaxy selection in a headless game whose requests go to a scripted fake (unscripted paths fail as if offline).
/// Galaxy scenes not registered yet stand in as empty scenes of the same name, so a start has somewhere to land.
/// </summary>
internal sealed class SelectionGame : IDisposable
{
    public const string Name = "Nova Prime";
    public const string Password = "orbit-1234";

    public HeadlessGame Game { get; }
    public ScriptedHttpTransport Fake { get; } = new();

    private SelectionGame(Action? prepare, Action<ScriptedHttpTransport>? script)
    {
        var registry = GameFixture.Registry();
        foreach (var scene in SelectLevelInfiniteMgr.GalaxyScenes)
            if (!registry.Contains(scene)) registry.Add(() => new EmptyScene(scene));
        Game = new HeadlessGame(registry, seed: 5);
        GameHttp.Of(Game.World).Transport = Fake;
        script?.Invoke(Fake);
        Game.Do(() =>
        {
            // A returning player by default: no greeting, the tour already seen.
            Prefs.SetString("PlanetNameInfinite", Name);
            Credentials.Set(InfinitePassword.Key, Password);
            Prefs.SetInt(SelectLevelInfiniteMgr.FirstLoginKey, 1);
            Prefs.SetInt(SelectLevelInfiniteMgr.TourKey, 1);
            prepare?.Invoke();
        });
        Game.Start(SelectLevelInfinite.SceneName);
        Game.Step();
    }

    /// <summary>Opens the selection after <paramref name="prepare"/> ran in its world; the first frame has run.</summary>
    public static SelectionGame Open(Action? prepare = null, Action<ScriptedHttpTransport>? script = null) => new(prepare, script);

    public SelectLevelInfiniteMgr Mgr => Game.Component<SelectLevelInfiniteMgr>();
    public OnlineScoreMgr Ranked => Game.Component<OnlineScoreMgr>();

    public T Do<T>(Func<T> f) => Game.Do(f);
    public void Do(Action a) => Game.Do(a);
    public void Advance(float seconds) => Game.Advance(seconds);

    public GameObject Find(string name) => Game.Find(name) ?? throw new Xunit.Sdk.XunitException($"No active object \"{name}\".");

    /// <summary>The group of galaxy n, shown or not.</summary>
    public Transform Group(int galaxy) => Do(() => Mgr.GroupOf(galaxy - 1)) ?? throw new Xunit.Sdk.XunitException($"No group for galaxy {galaxy}.");

    public GameObject Child(int galaxy, int index) => Do(() => Group(galaxy).GetChild(index).GameObject);

    public bool Shown(GameObject go) => Do(() => go.ActiveInHierarchy);

    public bool[] OpenGroups() => Do(() => Enumerable.Range(1, 6).Select(g => Group(g).GameObject.ActiveSelf).ToArray());

    /// <summary>Galaxy n's selection as shown: children 2 and 3, then 5 and 6 where the group has them.</summary>
    public bool[] Selection(int galaxy) => Do(() =>
    {
        var g = Group(galaxy);
        return new[] { 2, 3, 5, 6 }.Where(i => i < g.ChildCount).Select(i => g.GetChild(i).GameObject.ActiveSelf).ToArray();
    });

    /// <summary>Touches the planet of galaxy n as a player would, once the opening fade no longer covers the screen.</summary>
    public void TapPlanet(int galaxy)
    {
        AfterFade();
        Game.Tap(Child(galaxy, 1));
    }

    /// <summary>Taps a control once the opening fade no longer covers the screen.</summary>
    public void Tap(string objectName)
    {
        AfterFade();
        Game.Tap(Find(objectName));
    }

    /// <summary>Steps until the fader that covers the screen while the scene opens has gone.</summary>
    public void AfterFade() =>
        Assert.True(Game.RunUntil(() => Do(() => GameObject.Find("Screen Fader") == null), 3f), "the opening fade did not end");

    public string Plain(Text text) => Do(() => text.PlainText);

    public void Dispose()
    {
        Game.Do(() => GameHttp.Current.Dispose());
        Game.Dispose();
    }
}

/// <summary>Replies of the stage and ranked-list requests as the tests script them.</summary>
internal static class StageScript
{
    public const string FullStages = "1,4,30,100,250,2,2,5,50,300,3,1,0,10,400";

    /// <summary>A list reply of <paramref name="count"/> players "Pilot01: 9999" …, best first.</summary>
    public static string Lines(int count, Func<int, string>? name = null) =>
        string.Concat(Enumerable.Range(1, count).Select(i => (name?.Invoke(i) ?? $"Pilot{i:00}") + ": " + (10000 - i) + "\n"));
}
