using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;
using Qel.Server;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Account;

/// <summary>
/// One player's device: a headless game at the home scene whose requests go to a scripted fake or to a real
/// game server. With a real server every reply is in before the next frame, so game time stays exact.
/// </summary>
internal sealed class Device : HomeHarness
{
    public const string Pull = Endpoints.PullSave;

    public ScriptedHttpTransport? Fake { get; }
    public string DataDirectory => Game.DataDirectory;

    private Device(HeadlessGame game, ScriptedHttpTransport? fake, QelServer? server) : base(game, fake, server) => Fake = fake;

    /// <summary>A device on the scripted fake; <paramref name="prepare"/> runs in its world before the home opens.</summary>
    public static Device Scripted(Action<ScriptedHttpTransport>? script = null, Action? prepare = null, string? dataDirectory = null, bool open = true)
    {
        var fake = new ScriptedHttpTransport();
        script?.Invoke(fake);
        var device = new Device(GameFixture.NewGame(dataDirectory: dataDirectory), fake, null);
        return open ? Open(device, prepare) : device;
    }

    public static Device OnServer(QelServer server, string? dataDirectory = null, Action? prepare = null) =>
        Open(new Device(GameFixture.NewGame(dataDirectory: dataDirectory), null, server), prepare);

    private static Device Open(Device d, Action? prepare)
    {
        if (prepare != null) d.Game.Do(prepare);
        d.Game.Start(StartingScene.SceneName);
        if (d.Fake != null) Qel.Game.Tests.Home.HomeGame.WithoutBackgroundCalls(d.Game);
        d.Run(2f); // the opening fade covers the screen until then
        return d;
    }

    // ---- time ----

    public void Run(float seconds) => StepSeconds(seconds);

    public float Now => Game.Do(() => Time.Now);

    /// <summary>Steps until the home has been loaded again (a new controller), failing after <paramref name="maxSeconds"/>.</summary>
    public void WaitForReload(float maxSeconds = 8f)
    {
        StepUntilReloaded(maxSeconds, "the home did not reload");
        Run(2f);
    }

    // ---- the home and its parts ----

    public StartingSceneMgr Home => Controller;

    public Transform LogInChild(int child) => Game.Do(() => Home.LogInPanel!.Transform.GetChild(child));

    public GameObject Part(int subPanel, int child) => Game.Do(() => LogInChild(subPanel).GetChild(child).GameObject);

    public InputField Input(int subPanel, int child) => Game.Do(() => Part(subPanel, child).GetComponent<InputField>()!);

    public GameObject EmailPart(int child) =>
        Game.Do(() => Home.AccountPanel!.Transform.GetChild(Parts.AccountEmailGroup).GetChild(child).GameObject);

    public bool Shown(GameObject o) => Game.Do(() => o.ActiveInHierarchy);

    public bool ValidLook(InputField f) => Game.Do(() => StartingSceneMgr.HasValidLook(f));

    public string Text(GameObject o) => Game.Do(() => o.GetComponentInChildren<Text>(true)!.text);

    // ---- a player's actions ----

    public void Tap(GameObject o) => Game.Tap(o);

    public void Type(InputField f, string text) => Game.TypeInto(f, text);

    /// <summary>Clears a field the way a player would, with Backspace.</summary>
    public void Clear(InputField f)
    {
        var n = Game.Do(() => f.text.Length);
        if (n > 0) Type(f, new string('\b', n));
    }

    public void OpenSubPanel(int subPanel)
    {
        var button = subPanel switch { Parts.Create => "Create Account Button", Parts.LogIn => "Log In Button", _ => "Reset Password Button" };
        Tap(Game.Do(() => LogInChild(Parts.Choice).Find(button)!.GameObject));
    }

    /// <summary>Opens the sub-panel, types the name and password and presses accept.</summary>
    public void Submit(int subPanel, string name, string password)
    {
        OpenSubPanel(subPanel);
        Type(Input(subPanel, Parts.NameInput), name);
        Type(Input(subPanel, Parts.PasswordInput), password);
        var accept = Part(subPanel, Parts.Accept);
        Assert.True(Shown(accept), "the accept button is not shown");
        Tap(accept);
    }

    public void OpenAccountPanel() => Game.Do(() => Home.ShowAccountPanel());

    public void OpenLogoutPanel() => Game.Do(() => Home.ShowLogoutPanel());

    public GameObject LogoutPart(int child) => Game.Do(() => Home.LogOutPanel!.Transform.GetChild(child).GameObject);

    // ---- stores ----

    public string Setting(string key) => Game.Do(() => Prefs.GetString(key));
    public int IntSetting(string key) => Game.Do(() => Prefs.GetInt(key));
    public string? Password => Game.Do(() => Credentials.Get(InfinitePassword.Key));

    /// <summary>The save and account requests sent so far, in order (the home's other services left out).</summary>
    public IReadOnlyList<string> Paths() => Fake!.Requests.Select(r => r.PathAndQuery).Where(Saves.IsAccountOrSave).ToList();
}

/// <summary>A game server on a free loopback port over a temporary database.</summary>
public sealed class LocalServer : IAsyncLifetime
{
    private TempServer inner = null!;

    public QelServer Server => inner.Server;

    public async Task InitializeAsync() => inner = await TempServer.StartAsync("qel-account-test-");

    public async Task DisposeAsync() => await inner.DisposeAsync();
}

/// <summary>Replies and saves the account tests script (the save pulls are <see cref="SaveReplies"/>).</summary>
internal static class Saves
{
    /// <summary>Every path of a full push: stats, quest line, the six season scores.</summary>
    public static readonly string[] PushPaths =
        new[] { Endpoints.PushStats, Endpoints.PushQuestLine }.Concat(Enumerable.Repeat(Endpoints.PostScore, 6)).ToArray();

    public static bool IsAccountOrSave(string path) =>
        path.StartsWith("/Login.php", StringComparison.Ordinal) || path == Endpoints.PullSave || path == Endpoints.PushStats
        || path == Endpoints.PushQuestLine || path == Endpoints.PostScore || path == Endpoints.DeviceLogout;

    public static ScriptedHttpTransport AnswerPushes(this ScriptedHttpTransport t) =>
        t.Answer(Endpoints.PushStats, "Done").Answer(Endpoints.PushQuestLine, "Done").Answer(Endpoints.PostScore, "Done");

    /// <summary>A signed-in account with some progress, as the settings store of a player would have it.</summary>
    public static void SignedIn(string name = "Planetx", string password = "password1", int yellow = 55)
    {
        Prefs.SetInt("PREFS_DEFAULT_1", 1);
        Prefs.SetString("PlanetNameInfinite", name);
        Credentials.Set(InfinitePassword.Key, password);
        Prefs.SetInt("ServerSyncError", 0);
        Prefs.SetInt("YellowEssences_INFINITE", yellow);
        Prefs.SetInt("Highscore_LV2_INFINITE", 400);
        Prefs.SetInt("TempScore_LV3", 120);
        Prefs.SetString("StagesPasscode", "S-2024-10");
        Prefs.SetFloat("TOTEXP_INFINITE", 12.5f);
        Prefs.SetString("TipoPianetaInfinite", "Empty Void");
    }
}
