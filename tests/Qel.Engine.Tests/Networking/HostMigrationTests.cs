/*
 * Checks what becomes of a client's networked objects when its host goes away. TakeOver overrides
 * the host-lost callback, asks who the new host is, and tries to listen on its Port when the
 * answer is this client, noting each outcome in Seen. The tests connect two peers, end the
 * connection in different ways, advance both games and then look at the client's session: objects
 * adopted, kept without a server, or destroyed.
 */
using Qel.Engine.Networking;

namespace Qel.Engine.Tests.Networking;

/// <summary>A migration that becomes host on the port given when it is named, and records what it was told.</summary>
internal sealed class TakeOver : NetHostMigration
{
    public int Port = NetScenes.Port + 50;
    public readonly List<string> Seen = new();

    public override void OnHostLost(NetConnection lostConnection, out SceneChangeChoice choice)
    {
        // The base call has to come first: it assigns the out parameter, which nothing else here
        // does.
        base.OnHostLost(lostConnection, out choice);
        if (!FindNewHost(out var peer, out var mine)) { Seen.Add("no new host"); return; }
        Seen.Add($"new host {peer.ConnectionId}, mine {mine}");
        if (mine) Seen.Add(BecomeNewHost(Port) ? "became host" : "not host");
    }
}

public sealed class HostMigrationTests
{
    /// <summary>
    /// The port is set while the component is being added, so it is in place before any callback
    /// can use it. The default differs from the port of the first host, which may still be bound.
    /// </summary>
    private static (Peers peers, TakeOver migration) Migrating(int port = NetScenes.Port + 50)
    {
        var peers = NetScenes.Connected();
        var migration = peers.Client.Do(() => new GameObject("Network").AddComponent<TakeOver>(m => m.Port = port));
        peers.Advance(0.1f);
        return (peers, migration);
    }

    [Fact]
    public void The_client_keeps_every_object_and_number_and_adopts_them_as_the_new_host_without_starting_them_again()
    {
        var (peers, migration) = Migrating();
        using var _ = peers;
        // Sorted, because the order of a dictionary's keys is not a promise and adoption may
        // change it.
        var before = peers.Client.Session().Spawned.Keys.Order().ToList();
        var starts = peers.Client.Do(() => NameTag.Spawns);
        Assert.Equal(2, peers.Client.Session().PeerList.Count);

        peers.Host.Do(() => NetSession.Current.StopHost());
        peers.Advance(0.2f);

        Assert.Equal(["new host 1, mine True", "became host"], migration.Seen);
        var session = peers.Client.Session();
        Assert.Equal(before, session.Spawned.Keys.Order().ToList());
        Assert.True(session.IsHost);
        // This covers the old host's objects as well as the client's own planet: all end up on the
        // server side with authority and without an owning connection.
        Assert.All(session.Spawned.Values, id => Assert.True(id.IsServer && id.HasAuthority && id.Owner == null));
        Assert.Equal(starts, peers.Client.Do(() => NameTag.Spawns));
        // Its own remote calls now come back through the local queue, never inside the sender.
        var abilities = peers.Client.On<Abilities_on>(3);
        peers.Client.Do(() => abilities.CallCmd_Heroic_Strike());
        // The command has already run inside the call; this step delivers the remote call it
        // queued.
        peers.Step();
        Assert.Equal(["Cmd_Heroic_Strike", "Rpc_Heroic_Strike"], abilities.Ran);
        Assert.True(session.Spawned[3].IsLocalPlayer);
    }

    [Fact]
    public void A_port_it_cannot_bind_returns_false_logged_and_the_objects_stay_without_a_server()
    {
        var (peers, migration) = Migrating(port: NetScenes.Port);
        using var _ = peers;
        // The old host still holds the port after it drops the client.
        peers.Host.Do(() =>
        {
            var s = NetSession.Current;
            // The list is copied first, because disconnecting may change Connections while it is
            // being walked.
            foreach (var c in s.Connections.Where(c => !c.IsLocal).ToList()) s.Transport!.Disconnect(c.TransportId);
        });
        peers.Advance(0.2f);
        Assert.Equal(["new host 1, mine True", "not host"], migration.Seen);
        Assert.True(peers.Client.Logged($"BecomeNewHost: cannot listen on port {NetScenes.Port}."));
        var session = peers.Client.Session();
        Assert.False(session.IsServerActive);
        // All three objects survive the failed takeover, although no server now stands behind
        // them.
        Assert.Equal(3, session.Spawned.Count);
        Assert.All(session.Spawned.Values, id => Assert.False(id.IsServer));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_migration_or_after_the_clients_own_stop_the_hosts_objects_go(bool ownStop)
    {
        // With true the client has a migration but stops by itself; with false it has none and the
        // host stops. Both must end in the same clean-up, so a migration matters just when the
        // host is lost.
        var peers = ownStop ? Migrating().peers : NetScenes.Connected();
        using var _ = peers;
        // Fetched while still connected, since the object can no longer be looked up by its number
        // once Spawned is empty.
        var hostPlanet = peers.Client.Object(2).gameObject;
        if (ownStop) peers.Client.Do(() => NetSession.Current.StopClient());
        else peers.Host.Do(() => NetSession.Current.StopHost());
        peers.Advance(0.2f);
        Assert.Empty(peers.Client.Session().Spawned);
        Assert.True(hostPlanet.IsDestroyed);
        Assert.False(peers.Client.Session().HoldsLostHostsObjects);
    }
}
