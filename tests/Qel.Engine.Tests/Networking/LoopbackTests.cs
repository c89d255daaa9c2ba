/*
 * Runs a host and a client in one process over real loopback sockets, to cover what an in-memory
 * link between peers cannot: binding a port, connecting, sending and timing out. Both games are
 * stepped by the test itself, so a wait is a loop that steps them until a condition holds. The
 * first test goes from connecting through calls and a synced value to leaving; the second connects
 * to a port where nobody listens.
 */
using System.Diagnostics;
using Qel.Engine.Hosting;
using Qel.Engine.Networking;
using Qel.Testing;

namespace Qel.Engine.Tests.Networking;

public sealed class LoopbackTests
{
    /// <summary>Steps both games until the condition holds; the wait only covers socket I/O and goes by progress.</summary>
    private static bool RunUntil(HeadlessGame host, HeadlessGame client, Func<bool> condition)
    {
        // The short sleep gives the sockets time to deliver between steps. The result is true
        // whenever this returns, so a wait that fails has to surface from Until itself.
        Patience.Default.Until(condition, () => { host.Step(); client.Step(); Thread.Sleep(1); }, "the two games over loopback");
        return true;
    }

    [Fact]
    public void Host_and_client_over_real_sockets_spawn_call_and_sync_both_ways()
    {
        using var host = new HeadlessGame(NetScenes.Registry(), seed: 1).Start("Level");
        using var client = new HeadlessGame(NetScenes.Registry(), seed: 2).Start("Level");
        // Port 0 lets the system pick a free one, and the client is then given the number read
        // back from the session.
        host.Do(() => { NetSession.Current.PlayerTemplate = "Planet"; Assert.True(NetSession.Current.StartHost(0)); });
        var port = host.Session().Port;
        Assert.NotEqual(0, port);
        client.Do(() => Assert.True(NetSession.Current.StartClient("127.0.0.1", port)));
        Assert.True(RunUntil(host, client, () => client.Session().Spawned.Count == 3));
        Assert.Equal(NetSession.ConnectionKey, host.Session().Transport!.ConnectionKey);

        var clientPlanet = client.On<Abilities_on>(3);
        client.Do(() => { clientPlanet.CallCmd_SendEnergy(30); clientPlanet.CallCmd_Heroic_Strike(); });
        // The client's planet runs just the remote call, which the host sends in answer to the
        // second command, so by then the host has run both commands.
        Assert.True(RunUntil(host, client, () => clientPlanet.Ran.Count == 1));
        Assert.Equal(["Cmd_SendEnergy 30", "Cmd_Heroic_Strike", "Rpc_Heroic_Strike"], host.On<Abilities_on>(3).Ran);
        Assert.Equal(["Rpc_Heroic_Strike"], clientPlanet.Ran);

        host.Do(() => host.On<ManagerTolm>(3).NetworkHP = 42);
        Assert.True(RunUntil(host, client, () => client.On<ManagerTolm>(3).HP == 42));

        client.Do(() => NetSession.Current.StopClient());
        // The one connection left is the host's own client.
        Assert.True(RunUntil(host, client, () => host.Session().Connections.Count == 1));
        Assert.False(host.Session().Spawned.ContainsKey(3));
    }

    [Fact]
    public void A_closed_port_over_sockets_ends_in_code_6()
    {
        // Listening and then stopping yields a port number that was free a moment ago and has no
        // listener now.
        using var probe = new Qel.Net.Transport.LiteNetTransport("probe");
        Assert.True(probe.Listen(0));
        var closedPort = probe.LocalPort;
        probe.Stop();

        using var client = new HeadlessGame(NetScenes.Registry()).Start("Level");
        var errors = new List<int>();
        client.Do(() =>
        {
            // Subscribed before the start, so that an error raised early is not missed.
            NetSession.Current.ClientError += errors.Add;
            Assert.True(NetSession.Current.StartClient("127.0.0.1", closedPort));
        });
        Patience.Default.Until(() => errors.Count > 0, () => client.Step(), "the client's connection error");
        Assert.Equal([NetErrors.Timeout], errors);
        // Measured on the client world's own real-time clock, which runs from the start of the
        // game: the failure must come after a wait of some seconds, not at once.
        Assert.InRange(client.World.Clock.RealTime, 4.5, 7);
    }
}
