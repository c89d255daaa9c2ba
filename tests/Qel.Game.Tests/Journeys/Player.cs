using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;
using Qel.Server;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Journeys;

/// <summary>
/// A player on one device, driving the real scene chain against a real game server: every action is a tap on an
/// object found by its name, text typed into a field, or game time let run.
/// </summary>
internal sealed class Player : HomeHarness
{
    private Player(HeadlessGame game, QelServer server) : base(game, null, server) { }

    public static Player On(QelServer server, string? dataDirectory = null, int seed = 7) =>
        new(GameFixture.NewGame(seed, dataDirectory), server);

    public string Scene => Game.ActiveScene;

    public void Run(float seconds) => StepSeconds(seconds);

    public T Do<T>(Func<T> f) => Game.Do(f);
    public void Do(Action a) => Game.Do(a);

    public int Int(string key) => Game.Do(() => Prefs.GetInt(key));
    public float Float(string key) => Game.Do(() => Prefs.GetFloat(key));

    // ---- the start chain ----

    /// <summary>The application's start: logo, loading (its continue pressed once shown), then the home.</summary>
    public void StartFromLogo()
    {
        Game.Start(GameScenes.First);
        WaitForScene("LoadingSceneInfinite", 6f);
        var loader = Game.Component<LoadingSceneInfinite>();
        Assert.True(RunUntil(() => loader.ContinueButton!.gameObject.ActiveInHierarchy, 4f), "the loading screen never offered to continue");
        Game.Tap(loader.ContinueButton!.gameObject);
        WaitForScene(StartingScene.SceneName, 4f);
        Run(2f); // the home's opening fade
    }

    public void StartAtHome()
    {
        Game.Start(StartingScene.SceneName);
        Run(2f);
    }

    public void WaitForScene(string scene, float maxSeconds) =>
        Assert.True(RunUntil(() => Game.ActiveScene == scene, maxSeconds), $"\"{scene}\" did not open within {maxSeconds} s (now \"{Game.ActiveScene}\")");

    /// <summary>Waits for <paramref name="scene"/>, then for the fader that covers it while it opens.</summary>
    public void Arrive(string scene, float maxSeconds = 5f)
    {
        WaitForScene(scene, maxSeconds);
        Assert.True(RunUntil(() => GameObject.Find("Screen Fader") == null, 3f), $"the fade into \"{scene}\" did not end");
    }

    // ---- taps ----

    public GameObject Find(string name) => Game.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active \"{name}\" in \"{Game.ActiveScene}\"");

    public GameObject Find(string parent, string child) =>
        Game.Do(() => Find(parent).Transform.Find(child)?.GameObject) ?? throw new Xunit.Sdk.XunitException($"no \"{child}\" under \"{parent}\"");

    public void Tap(string name) => Tap(Find(name));

    public void Tap(GameObject target)
    {
        Assert.True(Game.Do(() => target.ActiveInHierarchy), $"\"{target.Name}\" is not shown");
        Step();
        Game.Tap(target);
    }

    public string TextOf(GameObject o) => Game.Do(() => o.GetComponentInChildren<Text>(true)!.PlainText);
    public string TextOf(string name) => TextOf(Find(name));

    // ---- the account ----

    private Transform LogInChild(int child) => Game.Do(() => Controller.LogInPanel!.Transform.GetChild(child));

    /// <summary>Opens the create or log-in panel, types the name and password and accepts.</summary>
    public void Submit(int subPanel, string name, string password)
    {
        var button = subPanel == Parts.Create ? "Create Account Button" : "Log In Button";
        Tap(Game.Do(() => LogInChild(Parts.Choice).Find(button)!.GameObject));
        var panel = LogInChild(subPanel);
        Game.TypeInto(Game.Do(() => panel.GetChild(Parts.NameInput).GameObject.GetComponent<InputField>()!), name);
        Game.TypeInto(Game.Do(() => panel.GetChild(Parts.PasswordInput).GameObject.GetComponent<InputField>()!), password);
        Tap(Game.Do(() => panel.GetChild(Parts.Accept).GameObject));
    }

    /// <summary>Steps until the home has been opened again by the account change.</summary>
    public void WaitForHomeReload(float maxSeconds = 8f)
    {
        StepUntilReloaded(maxSeconds, "the home did not reload");
        Run(2f);
    }

    /// <summary>Creates the account at the home, as a new player does, and gets past the home's first tutorial.</summary>
    public void CreateAccount(string name, string password)
    {
        Submit(Parts.Create, name, password);
        WaitForHomeReload();
        FinishHomeTutorial();
    }

    /// <summary>PLAY at home, then galaxy n's planet and GO in the selection; steps until the galaxy has opened.</summary>
    public void PlayGalaxy(int galaxy)
    {
        Tap("Play Button");
        Arrive(SelectLevelInfinite.SceneName);
        StartFromSelection(galaxy);
    }

    public void StartFromSelection(int galaxy)
    {
        Tap(Find("Level" + galaxy, "Planet"));
        Run(0.3f);
        Tap(Find("Level" + galaxy, "Go Button"));
        Arrive(GalaxyLooks.For(galaxy).SceneName);
    }

    /// <summary>Kills the planet through its own damage and steps until the end panel's buttons take taps.</summary>
    public void DieAndWaitForEndPanel()
    {
        Assert.True(RunUntil(() =>
        {
            var p = GameManagerInfinite.Player!;
            if (p.isAlive) p.DealDamageToMe(10_000_000, 0, 0, 0, 0, 0);
            return !p.isAlive;
        }, 5f), "the planet did not die");
        Assert.True(RunUntil(() => GameObject.Find(InfiniteGalaxyScene.EndPanelName) != null, GameManagerInfinite.RecapDelay + 3f), "no end panel");
        Assert.True(RunUntil(() => GameObject.Find(InfiniteGalaxyScene.HomeButtonName)?.GetComponent<Button>() is { interactable: true }, 25f),
            "the end panel's buttons never took taps");
    }

    /// <summary>Turns the pages of the home's first tutorial, when it shows, until it gives the buttons back.</summary>
    public void FinishHomeTutorial()
    {
        if (Game.Find(StartingScene.HomeTutorialName) == null) return;
        for (var page = 1; page <= StartingScene.HomeTutorialPages.Count; page++)
        {
            Assert.True(RunUntil(() => GameObject.Find(StartingScene.HomeTutorialName)?.Transform.Find("Page " + page) is { } p && p.GameObject.ActiveInHierarchy, 2f),
                $"home tutorial page {page} did not show");
            Run(0.4f);
            Tap(Find(StartingScene.HomeTutorialName, "Page " + page + "/Next Button"));
            Run(0.4f);
        }
        Assert.True(Game.Do(() => Find("Play Button").GetComponent<Button>()!.interactable), "the tutorial left PLAY locked");
    }

    public void LogOut()
    {
        Tap("More Button");
        Run(0.4f);
        Tap(Find(StartingScene.MorePageName, "Logout Button"));
        Run(0.4f);
        Tap(Game.Do(() => Controller.LogOutPanel!.Transform.GetChild(Parts.LogoutButton).GameObject));
        Assert.True(RunUntil(() => Prefs.GetString("PlanetNameInfinite").Length == 0, 5f), "the logout did not go through");
        WaitForHomeReload();
    }

    public StartingSceneMgr Home => Controller;
}
