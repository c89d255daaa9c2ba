using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Scenes.Campaign;

namespace Qel.Game.Tests.Support;

/// <summary>
/// Two devices over the in-memory network, taken straight into "Level1_online" without the lobby: the host starts
/// in a blank scene, the client joins it, then the host changes every peer to the play scene, where each connection
/// gets its planet from the game-player template. <c>prepare</c> runs in each world before the network starts
/// (accounts, HTTP, settings).
/// </summary>
public sealed class OnlinePair : IDisposable
{
    public const string StartScene = "Online Pair Start";

    public OnlinePair(Action<HeadlessGame>? prepare = null, string playScene = Level1OnlineScene.SceneName, params SceneDefinition[] extra)
        : this(prepare, null, playScene, extra)
    {
    }

    /// <param name="config">The game settings of both devices (as both windows take the same).</param>
    public OnlinePair(Action<HeadlessGame>? prepare, Engine.Storage.GameConfig? config, string playScene = Level1OnlineScene.SceneName, params SceneDefinition[] extra)
    {
        Peers = new Peers(GameFixture.Registry(extra.Append(new EmptyScene(StartScene)).ToArray()), StartScene, StartScene, config: config);
        // No game server: every request fails at once, in the frame it is made, rather than whenever a real socket
        // to nothing gives up, which would make the level's end (it waits for its bank) a race. The bank alone is
        // answered, so the end does not wait out the retries a silent server gets.
        foreach (var g in new[] { Host, Client })
            Engine.Net.GameHttp.Of(g.World).Transport = new Engine.Net.ScriptedHttpTransport()
                .Answer(Net.GameServer.LevelEndpoints.GetExpGroll, "0").Answer(Net.GameServer.LevelEndpoints.SetExpGroll, Net.GameServer.CampaignReplies.Done);
        if (prepare != null)
        {
            prepare(Host);
            prepare(Client);
        }
        Host.Do(() => Assert.True(NetSession.Current.StartHost(0), "the host did not start"));
        var port = Host.Do(() => NetSession.Current.Port);
        Client.Do(() => Assert.True(NetSession.Current.StartClient("127.0.0.1", port), "the client did not start"));
        Assert.True(Peers.RunUntil(() => Client.Do(() => NetSession.Current.IsConnected), maxSeconds: 120), "waited for the client to connect to the host");
        Host.Do(() =>
        {
            NetSession.Current.PlayerTemplate = Level1OnlineScene.GamePlayerTemplate;
            NetSession.Current.ServerChangeScene(playScene);
        });
        Assert.True(Peers.RunUntil(() =>
            {
                if (PlaySceneAt < 0 && Host.ActiveScene == playScene) PlaySceneAt = Peers.Network.Now;
                return BothHave(ManagerTolm.LocalName) && BothHave(ManagerTolm.PartnerName);
            }, maxSeconds: 120),
            $"waited for both planets on both devices in \"{playScene}\"\nhost: {string.Join("\n", Host.LogLines.Distinct().Take(25))}\nclient: {string.Join("\n", Client.LogLines.Distinct().Take(25))}");
    }

    public Peers Peers { get; }
    /// <summary>The network clock when the host's play scene opened (its bar starts with it).</summary>
    public double PlaySceneAt { get; private set; } = -1;
    public HeadlessGame Host => Peers.Host;
    public HeadlessGame Client => Peers.Client;

    public void Step(int frames = 1) => Peers.Step(frames);
    public void Advance(float seconds) => Peers.Advance(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Peers.RunUntil(condition, maxSeconds);

    /// <summary>Both devices hold an object of this name.</summary>
    public bool BothHave(string name) => Host.Find(name) != null && Client.Find(name) != null;

    public T On<T>(HeadlessGame game, string objectName) where T : Component =>
        game.Do(() => GameObject.Find(objectName)?.GetComponent<T>()) ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} on '{objectName}'.");

    public void Dispose() => Peers.Dispose();
}
