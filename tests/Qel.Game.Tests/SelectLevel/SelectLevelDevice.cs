/*
 * Builds the pieces for galaxy-selection tests: a headless game with a signed-in player, helpers
 * that prepare accounts on a real server, and a ranking panel double. A device is opened through
 * one of two factories, which differ only in where requests go; both then write the sign-in values
 * and start the scene. On a real server the account should be registered before a device signs in
 * with the same name and password. The account helpers assert every reply, so a failed set-up
 * stops the test there instead of surfacing later as odd scene behaviour.
 */
using System.Net.Http;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;
using Qel.Server;

namespace Qel.Game.Tests.SelectLevel;

/// <summary>A headless game in the galaxy selection, on a scripted transport or a real game server.</summary>
internal sealed class SelectLevelDevice : HomeHarness
{
    /// <summary>
    /// Null on a device opened against a real server; only the scripted factory supplies one.
    /// </summary>
    public ScriptedHttpTransport? Fake { get; }

    private SelectLevelDevice(HeadlessGame game, ScriptedHttpTransport? fake, QelServer? server) : base(game, fake, server) => Fake = fake;

    /// <summary>Signed in as <paramref name="name"/>; <paramref name="prepare"/> runs in the world before the scene opens.</summary>
    public static SelectLevelDevice Scripted(Action<ScriptedHttpTransport>? script = null, Action? prepare = null, string name = "Vega1", bool open = true)
    {
        var fake = new ScriptedHttpTransport();
        // The replies are scripted before the game runs, so requests sent while the scene opens
        // already find their answers.
        script?.Invoke(fake);
        return Open(new SelectLevelDevice(GameFixture.NewGame(), fake, null), name, "starlight9", prepare, open);
    }

    public static SelectLevelDevice OnServer(QelServer server, string name, string password, Action? prepare = null, string? dataDirectory = null) =>
        Open(new SelectLevelDevice(GameFixture.NewGame(dataDirectory: dataDirectory), null, server), name, password, prepare, true);

    /// <summary>
    /// Writes the sign-in first and runs prepare last, so a test can overwrite any of these values,
    /// for example set PlayerLevel_INFINITE to something other than 1. All of it happens before the
    /// scene starts and reads the preferences.
    /// </summary>
    private static SelectLevelDevice Open(SelectLevelDevice d, string name, string password, Action? prepare, bool open)
    {
        d.Game.Do(() =>
        {
            Prefs.SetString("PlanetNameInfinite", name);
            InfinitePassword.Set(password);
            Prefs.SetInt("PlayerLevel_INFINITE", 1);
            prepare?.Invoke();
        });
        // With open false the world is prepared but no scene runs; the test calls OpenScene itself
        // when it is ready.
        if (open) d.OpenScene();
        return d;
    }

    public void OpenScene()
    {
        Game.Start(SelectLevelInfinite.SceneName);
        // One frame runs here, so callers see the scene after its first update.
        Step();
    }

    public void Run(float seconds) => StepSeconds(seconds);

    public T Do<T>(Func<T> f) => Game.Do(f);
    public void Do(Action a) => Game.Do(a);

    public GameObject Part(string name) => Game.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object \"{name}\" in the scene");

    public int Int(string key) => Game.Do(() => Prefs.GetInt(key));
    public string Str(string key) => Game.Do(() => Prefs.GetString(key));

    /// <summary>
    /// Works only on a scripted device, because Fake is null on a server device.
    /// </summary>
    public IReadOnlyList<ScriptedHttpTransport.Request> Sent(string path) => Fake!.To(path);
}

/// <summary>Account set-up on a real server, as a device would do it.</summary>
internal static class ServerAccounts
{
    /// <summary>
    /// Registers first and pushes stats second, since the push signs in with the account just
    /// created. Each pushed field gets "0" except the name, password, version and the field whose
    /// save key is PlayerLevel_INFINITE.
    /// </summary>
    public static async Task RegisterAsync(QelServer server, string name, string password, int playerLevel = 1)
    {
        using var http = new HttpClient();
        async Task<string> Post(string path, IEnumerable<KeyValuePair<string, string>> fields)
        {
            using var reply = await http.PostAsync(server.BaseAddress + path, new FormUrlEncodedContent(fields));
            return await reply.Content.ReadAsStringAsync();
        }
        Assert.Equal(Replies.AccountCreated, await Post(Endpoints.Register, InfiniteForms.Register(name, password, "1.0").Fields));
        // The stats push carries the Infinite level the chat checks.
        var stats = SaveLayout.StatsPushOrder.Select(f => f switch
        {
            Fields.Name => new KeyValuePair<string, string>(f, name),
            Fields.Password => new KeyValuePair<string, string>(f, password),
            Fields.AppVersion => new KeyValuePair<string, string>(f, "1.0"),
            _ => new KeyValuePair<string, string>(f, SaveLayout.ByPushField(f)?.Key == "PlayerLevel_INFINITE" ? playerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0"),
        });
        Assert.Equal(Replies.Done, await Post(Endpoints.PushStats, stats));
    }

    public static async Task PostScoreAsync(QelServer server, string name, string password, int score, string galaxy = "1")
    {
        using var http = new HttpClient();
        using var reply = await http.PostAsync(server.BaseAddress + Endpoints.PostScore,
            new FormUrlEncodedContent(InfiniteForms.Score(name, password, score, "1.0", galaxy, "0").Fields));
        Assert.Equal(Replies.Done, await reply.Content.ReadAsStringAsync());
    }
}

/// <summary>Stands in for the ranked-list panel beside the rewards.</summary>
internal sealed class FakeRanking : Component, IStageRanking
{
    public int RankedListIndex { get; set; } = 1;
    public int MyPlaceInRanked { get; set; } = 1;
    public bool RankingsFailed { get; set; }
    public string[] Stages = { "3", "1", "1" };
    public List<string> Looks { get; } = new();

    /// <summary>
    /// Galaxies count from 1 and the array from 0: with the defaults, galaxy 1 gives "3" and galaxy
    /// 3 gives "1". Galaxy 4 would throw until a test assigns a longer array.
    /// </summary>
    public string StageNumberText(int galaxy) => Stages[galaxy - 1];
    public void SetParticlesReward(string rewardName) => Looks.Add(rewardName);
}
