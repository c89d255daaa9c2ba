/*
 * Tests the life of a session between a host and one client: refused and failed connects, bad
 * traffic, kicks, timeouts, authority, scene changes and duplicate scene paths. Tests of the
 * connect itself use Connecting, which starts both sides but steps neither; most others begin from
 * NetScenes.Connected with everything spawned. Actions run inside a peer's Do so that
 * NetSession.Current is that peer's session, and the peers are then stepped or advanced before the
 * outcome is checked on both ends.
 */
using Qel.Engine.Networking;
using Qel.Net;

namespace Qel.Engine.Tests.Networking;

public sealed class SessionTests
{
    /// <summary>
    /// Starts a host and a client that may be altered or aimed at another port, and returns before
    /// any frame is stepped, so a test can still change the host before it sees the client. The
    /// list collects the client's error codes in the order raised.
    /// </summary>
    private static (Peers peers, List<int> errors) Connecting(Action<NetSession>? client = null, int port = NetScenes.Port)
    {
        var peers = new Peers(NetScenes.Registry(), "Level", "Level");
        var errors = new List<int>();
        peers.Host.Do(() => Assert.True(NetSession.Current.StartHost(NetScenes.Port)));
        peers.Client.Do(() =>
        {
            var s = NetSession.Current;
            // Overrides and the error handler go in before StartClient, so the handshake uses the
            // former and no early error escapes the latter.
            client?.Invoke(s);
            s.ClientError += errors.Add;
            s.StartClient("localhost", port);
        });
        return (peers, errors);
    }

    [Fact]
    public void A_client_with_other_networked_classes_or_version_is_refused_with_code_2()
    {
        var (peers, errors) = Connecting(s => s.TableHashOverride = 12345);
        // The block form is needed because peers is assigned again below, which a using variable
        // does not allow.
        using (peers)
        {
            Assert.True(peers.RunUntil(() => errors.Count > 0, 2));
            Assert.Equal([NetErrors.VersionsDiffer], errors);
            Assert.True(peers.Host.Logged("the networked classes differ from the host's (error 2)"));
            // Leaves time for the link to close after the error has been reported.
            peers.Advance(1.5f);
            Assert.False(peers.Client.Session().IsClientActive);
            // The one connection left is the host's own.
            Assert.Single(peers.Host.Session().Connections);
        }

        (peers, errors) = Connecting(s => s.AppVersionOverride = "0.9");
        using (peers)
        {
            Assert.True(peers.RunUntil(() => errors.Count > 0, 2));
            Assert.Equal([NetErrors.VersionsDiffer], errors);
        }
    }

    [Fact]
    public void A_connect_to_a_closed_port_ends_in_code_6_after_the_connect_timeout()
    {
        // The host listens on NetScenes.Port, so nothing answers at 9999.
        var (peers, errors) = Connecting(port: 9999);
        using var _ = peers;
        peers.Advance(5.3f);
        // No error after 5.3 seconds and one after 5.8: the connect timeout has to fall between
        // the two.
        Assert.Empty(errors);
        peers.Advance(0.5f);
        Assert.Equal([NetErrors.Timeout], errors);
        Assert.False(peers.Client.Session().IsClientActive);
    }

    [Fact]
    public void A_full_host_refuses_with_code_3()
    {
        var (peers, errors) = Connecting();
        using var _ = peers;
        // No frame has run since StartClient, so the limit drops before the host handles the
        // request. At 0 there is no room for a remote client.
        peers.Host.Do(() => NetSession.Current.MaxConnections = 0);
        Assert.True(peers.RunUntil(() => errors.Count > 0, 2));
        Assert.Equal([NetErrors.HostFull], errors);
    }

    [Fact]
    public void Garbage_from_a_client_ends_in_a_disconnect_with_one_line_per_kind_not_a_crash()
    {
        using var peers = NetScenes.Connected();
        var client = peers.Client.Session();
        var lost = new List<NetConnection>();
        peers.Host.Do(() => NetSession.Current.Disconnected += lost.Add);
        // A fixed seed gives the same junk on each run, in lengths from 1 to 39 bytes.
        var rng = new Random(4);
        // Twelve rounds of two messages make 24, which passes the limit of 20 named in the log
        // line below.
        for (var i = 0; i < 12; i++)
        {
            var junk = new byte[rng.Next(1, 40)];
            rng.NextBytes(junk);
            // Goes straight to the transport, so the bytes reach the host without the session
            // framing them.
            client.Transport!.Send(client.ToHost!.TransportId, 0, junk);
            // A well-framed remote call from a client, and a command whose body is cut short.
            client.Transport.Send(client.ToHost.TransportId, 0, FrameCodec.Encode(MessageTypes.RemoteCall, w => w.WriteInt(5)));
        }
        peers.Step(2);
        // Bad messages go on past the limit, yet the disconnect must be raised once.
        Assert.Single(lost);
        Assert.True(peers.Host.Logged("Disconnecting client 1: more than 20 malformed or refused messages in 10 s."));
        // Twelve of these were sent, but a kind of fault is logged once, so a flood does not fill
        // the log.
        Assert.Equal(1, peers.Host.LogLines.Count(l => l.Contains("host-only message from a client")));
        Assert.True(peers.RunUntil(() => !client.IsClientActive, 1));
        Assert.Single(peers.Host.Session().Connections);
    }

    [Fact]
    public void Garbled_host_traffic_is_dropped_before_game_code_and_counted()
    {
        using var peers = NetScenes.Connected();
        var host = peers.Host.Session();
        // Connection 0 is the host's own; 1 is the client.
        var link = host.Connections[1].TransportId;
        var clientPlanet = peers.Client.On<ManagerTolm>(3);
        // A state message with a mask bit past the fields, one cut inside a float, and a spawn of an unknown template.
        host.Transport!.Send(link, 0, FrameCodec.Encode(19, w => { w.WritePacked(3); w.WritePacked(0); w.WritePacked(1u << 30); }));
        // Bit 10 announces HP, a float of four bytes, but the short supplies two. The frame above
        // names bit 30, while the fields of ManagerTolm end at bit 26.
        host.Transport.Send(link, 0, FrameCodec.Encode(19, w => { w.WritePacked(3); w.WritePacked(0); w.WritePacked(1u << 10); w.WriteShort(0); }));
        host.Transport.Send(link, 0, FrameCodec.Encode(16, w => { w.WritePacked(9); w.WritePacked(77); w.WriteByte(0); w.WriteVector3(default); w.WriteFloat(0); w.WriteByte(0); }));
        peers.Step(2);
        // HP still has its default, so the half-present float was not applied.
        Assert.Equal(0f, clientPlanet.HP);
        Assert.False(peers.Client.Session().Spawned.ContainsKey(9));
        Assert.True(peers.Client.Logged("malformed state"));
        Assert.True(peers.Client.Logged("spawn of an unknown template"));
        // Three bad messages are dropped without costing the connection.
        Assert.True(peers.Client.Session().IsConnected);
    }

    [Fact]
    public void A_kick_reaches_the_clients_handler_and_the_host_closes_a_second_later()
    {
        using var peers = NetScenes.Connected();
        var kicked = 0;
        peers.Client.Do(() => NetSession.Current.ToHost!.RegisterHandler(MessageTypes.Kick, _ => kicked++));
        // Clears the connect traffic, so that the kick is the one frame found below.
        peers.Sent.Clear();
        peers.Host.Do(() => NetSession.Current.Kick(NetSession.Current.Connections[1]));
        peers.Step(2);
        Assert.Equal(1, kicked);
        Assert.Equal(["00003000"], peers.Sent.Select(f => f.Hex));
        // The link outlives the kick for a while, which gives the client time to handle the
        // message before the host closes it.
        Assert.True(peers.Client.Session().IsConnected);
        peers.Advance(1.1f);
        Assert.False(peers.Client.Session().IsClientActive);
        // 47 lies outside the numbers open to handlers, whereas MessageTypes.Kick was accepted
        // above.
        Assert.Throws<ArgumentOutOfRangeException>(() => peers.Host.Session().Connections[0].RegisterHandler(47, _ => { }));
    }

    [Fact]
    public void A_partition_past_the_timeout_ends_in_code_6_and_the_client_objects_go()
    {
        using var peers = NetScenes.Connected();
        var errors = new List<int>();
        peers.Client.Do(() => NetSession.Current.ClientError += errors.Add);
        // Fetched before the partition, since the object should be gone from the session
        // afterwards.
        var clientPlanet = peers.Client.Object(3).gameObject;
        peers.Partition(true);
        peers.Advance(5.5f);
        Assert.Equal([NetErrors.Timeout], errors);
        Assert.True(clientPlanet.IsDestroyed);
        // The host times out by itself as well: its own connection remains, and the lost client's
        // planet is removed.
        Assert.Single(peers.Host.Session().Connections);
        Assert.False(peers.Host.Session().Spawned.ContainsKey(3));
    }

    [Fact]
    public void Scene_objects_wait_on_the_client_until_spawned_and_authority_can_be_handed_over()
    {
        using var peers = NetScenes.Connected();
        var camera = peers.Client.Object(1);
        Assert.True(camera.gameObject.ActiveSelf);
        // Each peer built its own camera from the scene; the equal SceneId shows that the two
        // stand for the same object.
        Assert.Equal(peers.Host.Object(1).SceneId, camera.SceneId);
        Assert.False(camera.HasAuthority);

        // Authority is changed on the host and reaches the client as a message, hence the steps
        // before each check.
        peers.Host.Do(() => peers.Host.Object(1).AssignClientAuthority(NetSession.Current.Connections[1]));
        peers.Step(2);
        Assert.True(camera.HasAuthority);
        peers.Host.Do(() => peers.Host.Object(1).RemoveClientAuthority());
        peers.Step(2);
        Assert.False(camera.HasAuthority);

        // Object 2 is the host's own planet; destroying it there must also remove the client's
        // copy.
        peers.Host.Do(() => NetSession.Current.Destroy(peers.Host.Object(2).gameObject));
        peers.Step(2);
        Assert.False(peers.Client.Session().Spawned.ContainsKey(2));
    }

    [Fact]
    public void A_scene_change_moves_the_client_and_respawns_the_new_scenes_objects()
    {
        using var peers = NetScenes.Connected();
        var changed = new List<string>();
        peers.Client.Do(() => NetSession.Current.ClientSceneChanged += changed.Add);
        var hostChanged = new List<string>();
        peers.Host.Do(() => NetSession.Current.ServerSceneChanged += hostChanged.Add);
        peers.Host.Do(() => NetSession.Current.ServerChangeScene("Other"));
        // Both conditions matter, because the scene can be active before its objects are spawned.
        // "Other" has one networked object, so a count of 1 is enough.
        Assert.True(peers.RunUntil(() => peers.Client.ActiveScene == "Other" && peers.Client.Session().Spawned.Count >= 1, 2));
        Assert.Equal(["Other"], changed);
        Assert.Equal(["Other"], hostChanged);
        Assert.True(peers.Host.Session().Connections[1].IsReady);
        // Looked up by name, as the test does not presume which id the new camera gets.
        var camera = peers.Client.Find("Main Camera")!.GetComponent<NetIdentity>()!;
        Assert.NotEqual(0u, camera.NetId);
        Assert.Same(peers.Host.Session().Spawned[camera.NetId].gameObject.Name, camera.gameObject.Name);
    }

    [Fact]
    public void Two_network_objects_at_one_path_are_refused_when_the_scene_is_built()
    {
        var scenes = new Qel.Engine.Scenes.SceneRegistry().Add(() => new ScriptedScene("Twins", () =>
        {
            // Network objects in a scene are told apart by path, and these two share one.
            new GameObject("Spawner").AddComponent<NetIdentity>();
            new GameObject("Spawner").AddComponent<NetIdentity>();
            new GameObject("Other").AddComponent<NetIdentity>();
        }));
        using var game = new Hosting.HeadlessGame(scenes).Start("Twins");
        game.Do(() => NetSession.Current.StartLoneHost());
        // Only "Other" remains: both spawners are refused, not just the second.
        Assert.Single(game.Session().Spawned);
        Assert.True(game.Logged("Scene \"Twins\" has two network objects at the path of 'Spawner': neither is networked."));
    }
}
