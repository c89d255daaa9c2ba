using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Vaza;

/// <summary>The home with Vaza's screen reachable from its button; the store is prepared before the home opens.</summary>
internal sealed class VazaPlace : IDisposable
{
    public HomeGame Home { get; }

    private VazaPlace(HomeGame home) => Home = home;

    /// <summary>A signed-in player's home, settled past its opening fade.</summary>
    public static VazaPlace Open(Action? prepare = null)
    {
        var place = new VazaPlace(HomeGame.Open(() =>
        {
            HomeGame.SignedIn();
            Prefs.SetInt("PREFS_DEFAULT_1", 1);
            prepare?.Invoke();
        }));
        place.Advance(2.5f);
        return place;
    }

    /// <summary>Opens Vaza's screen with the home's button, as a player does.</summary>
    public void Enter()
    {
        Home.Game.Tap(Home.Find(StartingScene.VazaHomeButtonName));
        Home.Step();
        Assert.True(Shown(StartingScene.VazaScreenName), "Vaza's screen did not open");
    }

    public VazaQuestMgr Quest => Home.Game.Component<VazaQuestMgr>();
    public VazaIndovinelli Riddles => Home.Game.Component<VazaIndovinelli>();
    public VazaShopMgr Shop => Home.Game.Component<VazaShopMgr>();

    public GameObject Part(string name) => Home.Find(name);
    public T Get<T>(string name) where T : Component =>
        Do(() => Part(name).GetComponent<T>()) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on '{name}'");
    public Button ButtonOf(string name) => Get<Button>(name);
    public bool Shown(string name) => Home.Shown(Part(name));
    public bool Interactable(string name) => Do(() => ButtonOf(name).interactable);
    public string TextOf(string name) => Do(() => Home.TextOf(Part(name)).text);

    public void Tap(string name) => Home.Game.Tap(Part(name));
    public void Advance(float seconds) => Home.Advance(seconds);
    public void Do(Action a) => Home.Game.Do(a);
    public T Do<T>(Func<T> f) => Home.Game.Do(f);
    public int Int(string key) => Do(() => Prefs.GetInt(key));

    /// <summary>The bubble on show and its text, or null when neither is.</summary>
    public (int Bubble, string Text)? Line => Do<(int, string)?>(() =>
    {
        var q = Quest;
        if (q.mex1Panel!.gameObject.ActiveInHierarchy) return (1, q.message1!.text);
        if (q.mex2Panel!.gameObject.ActiveInHierarchy) return (2, q.message2!.text);
        return null;
    });

    /// <summary>Taps the bubble on show once it takes taps again.</summary>
    public void TapLine()
    {
        var line = Line ?? throw new Xunit.Sdk.XunitException("no bubble is showing");
        var name = line.Bubble == 1 ? StartingScene.VazaBubble1Name : StartingScene.VazaBubble2Name;
        Assert.True(Home.Game.RunUntil(() => Interactable(name), 3f), "the bubble never took taps");
        Tap(name);
        Home.Step();
    }

    public static void Set(params (string Key, int Value)[] values)
    {
        foreach (var (k, v) in values) Prefs.SetInt(k, v);
    }

    public void Dispose() => Home.Dispose();
}
