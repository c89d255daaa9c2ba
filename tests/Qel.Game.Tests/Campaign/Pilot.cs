using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Tests.Support;
using Qel.Server;

namespace Qel.Game.Tests.Campaign;

/// <summary>
/// A campaign player's device: a headless game whose requests go to a scripted fake or to our server in-process.
/// Every action is a tap on an object found by its name, text typed into a field, or game time let run.
/// </summary>
internal sealed class Pilot : HomeHarness
{
    public ScriptedHttpTransport? Fake { get; }

    private Pilot(HeadlessGame game, ScriptedHttpTransport? fake, QelServer? server) : base(game, fake, server) => Fake = fake;

    public static Pilot Scripted(Action<ScriptedHttpTransport>? script = null, params SceneDefinition[] extra)
    {
        var fake = new ScriptedHttpTransport();
        script?.Invoke(fake);
        return new Pilot(GameFixture.NewGame(extra: extra), fake, null);
    }

    public static Pilot OnServer(QelServer server, string? dataDirectory = null, params SceneDefinition[] extra) =>
        new(GameFixture.NewGame(dataDirectory: dataDirectory, extra: extra), null, server);

    public string Scene => Game.ActiveScene;

    public void Run(float seconds) => StepSeconds(seconds);

    public T Do<T>(Func<T> f) => Game.Do(f);
    public void Do(Action a) => Game.Do(a);

    public void Start(string scene, float settle = 0.1f)
    {
        Game.Start(scene);
        Run(settle);
    }

    /// <summary>Stores a logged-in campaign account, as the login does.</summary>
    public void LoggedInAs(string email, string password) => Do(() => CampaignAccount.Store(email, password));

    public void WaitForScene(string scene, float maxSeconds = 6f) =>
        Assert.True(RunUntil(() => Game.ActiveScene == scene, maxSeconds), $"\"{scene}\" did not open within {maxSeconds} s (now \"{Game.ActiveScene}\")");

    public GameObject Find(string name) => Game.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active \"{name}\" in \"{Game.ActiveScene}\"");

    public GameObject Find(string parent, string path) =>
        Game.Do(() => Find(parent).Transform.Find(path)?.GameObject) ?? throw new Xunit.Sdk.XunitException($"no \"{path}\" under \"{parent}\"");

    public bool Shown(string name) => Game.Find(name) != null;

    public bool Shown(GameObject o) => Game.Do(() => o.ActiveInHierarchy);

    public void Tap(string name) => Tap(Find(name));

    public void Tap(GameObject target)
    {
        Assert.True(Shown(target), $"\"{target.Name}\" is not shown");
        Step();
        Game.Tap(target);
        Step();
    }

    public void Type(string field, string text) => Game.TypeInto(Game.Do(() => Find(field).GetComponent<InputField>()!), text);

    public string TextOf(GameObject o) => Game.Do(() => o.GetComponentInChildren<Text>(true)!.PlainText);

    public string TextOf(string name) => TextOf(Find(name));

    public int Int(string key) => Do(() => Prefs.GetInt(key));
    public float Float(string key) => Do(() => Prefs.GetFloat(key));
    public string Str(string key) => Do(() => Prefs.GetString(key));

    public T Component<T>() where T : Component => Game.Component<T>();

    /// <summary>The requests sent to a path so far (scripted fake only).</summary>
    public IReadOnlyList<ScriptedHttpTransport.Request> Sent(string path) => Fake!.To(path);
}
