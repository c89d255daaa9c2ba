using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Online;

/// <summary>
/// The held scene change: both devices load in the background, the client reports its progress, the host lets both
/// activate once both are past 0.9, and the scene's network objects are spawned only when the change asks.
/// </summary>
public sealed class HeldSceneChangeTests
{
    private const string Target = "Held Test Scene";
    private static EmptyScene Scene() => new(Target, () => new GameObject("Held Object").AddComponent<NetIdentity>());

    private static LobbyPlayer Seat(Qel.Engine.Hosting.HeadlessGame g, int slot) => LobbyPair.Rows(g).Single(r => r.Slot == slot);

    [Fact]
    public void Both_activate_once_both_passed_0_9_then_the_scene_objects_are_spawned()
    {
        using var pair = new LobbyPair(Scene());
        pair.HostAndJoin();
        var hostWait = pair.Host.Do(() => Wait_Scene.Of()!);
        var clientWait = pair.Client.Do(() => Wait_Scene.Of()!);
        pair.Host.Do(() => Seat(pair.Host, 0).Rpc_START(Target));

        // Both loads stop at 0.9 while held; the host hears the client's progress.
        Assert.True(pair.Peers.RunUntil(() => hostWait.asyncOperation?.Progress >= 0.9f && clientWait.asyncOperation?.Progress >= 0.9f, maxSeconds: 60),
            "waited for both background loads to reach 0.9");
        Assert.NotEqual(Target, pair.Host.ActiveScene);
        Assert.NotEqual(Target, pair.Client.ActiveScene);
        Assert.True(pair.Peers.RunUntil(() => pair.Host.ActiveScene == Target && pair.Client.ActiveScene == Target, maxSeconds: 60),
            "waited for both devices to activate the held scene");
        Assert.True(hostWait.asyncOperation_client >= 0.9f);
        Assert.Contains(pair.Host.LogLines, l => l.StartsWith("MINE: ", StringComparison.Ordinal) && l.Contains("   CLIENT: ", StringComparison.Ordinal));

        // No client gets an object it has not loaded: the host spawns the scene's objects only in "GO_SCENE".
        var held = pair.Host.Find("Held Object")!;
        Assert.Equal(0u, pair.Host.Do(() => held.GetComponent<NetIdentity>()!.NetId));
        Assert.True(pair.Peers.RunUntil(() => pair.Host.LogLines.Contains("2"), maxSeconds: 60), "waited for the change to finish");
        Assert.NotEqual(0u, pair.Host.Do(() => held.GetComponent<NetIdentity>()!.NetId));
        Assert.True(pair.Peers.RunUntil(() => pair.Client.Do(() => GameObject.FindObjectOfType<NetIdentity>() is { NetId: not 0 } id && id.gameObject.Name == "Held Object"),
            maxSeconds: 60), "waited for the object on the client");
        Assert.False(pair.Client.Do(() => LobbyPair.Manager(pair.Client).lobbyPanel!.ActiveSelf));
    }

    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(float.NaN, 0.25f)]
    [InlineData(float.PositiveInfinity, 0.25f)]
    public void The_clients_progress_is_kept_between_0_and_1_and_a_non_number_changes_nothing(float sent, float stored)
    {
        using var pair = new LobbyPair();
        pair.HostAndJoin();
        var hostWait = pair.Host.Do(() => Wait_Scene.Of()!);
        pair.Host.Do(() => hostWait.asyncOperation_client = 0.25f);
        pair.Client.Do(() => Seat(pair.Client, 1).Cmd_SEND(sent));
        // Through the host's row it is not the client's to send: dropped whatever it says.
        pair.Client.Do(() => Seat(pair.Client, 0).Cmd_SEND(0.75f));
        pair.Peers.Advance(0.5f);
        Assert.Equal(stored, hostWait.asyncOperation_client);
    }
}
