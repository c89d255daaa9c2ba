/*
 * Checks commands (client to host) and remote calls (host to clients) down to the bytes sent, the
 * side each may run on and the log line for each refusal. Most tests take two connected peers,
 * clear the Sent record, make a call on an Abilities_on copy and step, then compare the frames
 * with the Ran list of each copy. In that setup object 2 is the host's planet and object 3 the
 * client's. The last tests cover a host without a socket and the registry of message ids.
 */
using System.Numerics;
using Qel.Engine.Networking;
using Qel.Net;

namespace Qel.Engine.Tests.Networking;

public sealed class MessageTests
{
    /// <summary>
    /// Lets the expected frames be written in readable groups while being compared with unspaced
    /// text.
    /// </summary>
    private static string Hex(string spaced) => spaced.Replace(" ", "");

    [Fact]
    public void A_client_command_and_the_hosts_answer_leave_byte_exact_and_run_on_each_copy()
    {
        using var peers = NetScenes.Connected();
        var clientPlanet = peers.Client.On<Abilities_on>(3);
        var hostCopy = peers.Host.On<Abilities_on>(3);
        Assert.True(peers.Client.Object(3).IsLocalPlayer);
        Assert.True(peers.Client.Object(3).HasAuthority);
        // Index 0 is the host's own client, so the remote client is at index 1.
        Assert.Same(peers.Host.Session().Connections[1], peers.Host.Object(3).Owner);
        peers.Sent.Clear();

        peers.Client.Do(clientPlanet.CallCmd_Heroic_Strike);
        // Two steps cover the round trip: the command reaches the host, and its answer reaches the
        // client.
        peers.Step(2);

        // The command's id is ABC8BCD4, as the test for a taken id shows, and appears here low
        // byte first as D4 BC C8 AB. The last byte is object 3. The leading 06 counts the six
        // bytes that follow the first four.
        Assert.Equal([Hex("06 00 05 00 FB D4 BC C8 AB 03")], peers.Sent.Where(f => f.From == "client").Select(f => f.Hex));
        Assert.Equal([Hex("06 00 02 00 FB 2A 72 C8 56 03")], peers.Sent.Where(f => f.From == "host").Select(f => f.Hex));
        Assert.Equal(["Cmd_Heroic_Strike", "Rpc_Heroic_Strike"], hostCopy.Ran);
        Assert.Equal(["Rpc_Heroic_Strike"], clientPlanet.Ran);

        peers.Sent.Clear();
        peers.Client.Do(() => { clientPlanet.CallCmd_SendEnergy(30); clientPlanet.CallCmd_BladestormHeals(12); clientPlanet.CallCmd_SendEnergy(-5); });
        peers.Step(2);
        // The arguments follow the object number: 30 is the single byte 1E, 12 is a four-byte
        // float, and -5 takes a marker byte and four more. That is why the leading lengths grow
        // from 07 to 0A and 0B.
        Assert.Equal([Hex("07 00 05 00 FB 99 9A 74 9A 03 1E"), Hex("0A 00 05 00 FB 71 29 3D C6 03 00 00 40 41"), Hex("0B 00 05 00 FB 99 9A 74 9A 03 FB FB FF FF FF")],
            peers.Sent.Select(f => f.Hex));
        // Skips the command and the remote call of the first half; the three new commands must run
        // in the order they were called.
        Assert.Equal(["Cmd_SendEnergy 30", "Cmd_BladestormHeals 12", "Cmd_SendEnergy -5"], hostCopy.Ran.Skip(2));
    }

    [Fact]
    public void On_the_host_a_command_runs_inline_and_its_remote_call_only_in_the_next_network_step()
    {
        using var peers = NetScenes.Connected();
        var hostPlanet = peers.Host.On<Abilities_on>(2);
        var clientCopy = peers.Client.On<Abilities_on>(2);
        peers.Sent.Clear();

        peers.Host.Do(hostPlanet.CallCmd_Heroic_Strike);
        // Checked before any step: the command has run, but the remote call it made is still
        // waiting.
        Assert.Equal(["Cmd_Heroic_Strike"], hostPlanet.Ran);
        peers.Step();

        Assert.DoesNotContain(peers.Sent, f => f.Type == MessageTypes.Command);
        Assert.Equal([Hex("06 00 02 00 FB 2A 72 C8 56 02")], peers.Sent.Select(f => f.Hex));
        // The host's own copy runs the remote call once, although the same call also went out to
        // the client.
        Assert.Equal(["Cmd_Heroic_Strike", "Rpc_Heroic_Strike"], hostPlanet.Ran);
        Assert.Equal(["Rpc_Heroic_Strike"], clientCopy.Ran);
    }

    [Fact]
    public void A_command_for_an_object_the_sender_does_not_own_never_runs()
    {
        using var peers = NetScenes.Connected();
        var hostPlanet = peers.Host.On<Abilities_on>(2);
        var client = peers.Client.Session();

        // The client's copy of the host's planet has no authority: nothing leaves.
        peers.Sent.Clear();
        peers.Client.Do(peers.Client.On<Abilities_on>(2).CallCmd_Heroic_Strike);
        peers.Step();
        Assert.Empty(peers.Sent);
        Assert.True(peers.Client.Logged("which this client has no authority over: not sent"));

        // A forged frame for object 2 is dropped before its payload.
        client.Transport!.Send(client.ToHost!.TransportId, 0, FrameCodec.Encode(MessageTypes.Command, w => { w.WriteInt(MessageId.Of("Abilities_on:Cmd:Cmd_SendEnergy")); w.WritePacked(2); w.WriteInt(50); }));
        peers.Step(2);
        Assert.Empty(hostPlanet.Ran);
        Assert.True(peers.Host.Logged("command Cmd_SendEnergy from connection 1 for object 2 it does not own: dropped"));
    }

    [Fact]
    public void The_four_wrong_side_log_texts()
    {
        // A server without a client calls a command; a client calls a remote call; each side gets the other's kind.
        using var peers = new Peers(NetScenes.Registry(), "Level", "Level");
        // A server without a local client makes no planet for itself, so the remote client's
        // planet becomes object 2 and two objects are all there is to wait for.
        peers.Host.Do(() => { NetSession.Current.PlayerTemplate = "Planet"; Assert.True(NetSession.Current.StartServer(NetScenes.Port)); });
        peers.Client.Do(() => NetSession.Current.StartClient("localhost", NetScenes.Port));
        Assert.True(peers.RunUntil(() => peers.Client.Session().Spawned.Count == 2, 2));
        var server = peers.Host.Session();
        var client = peers.Client.Session();

        peers.Host.Do(peers.Host.On<Abilities_on>(2).CallCmd_Heroic_Strike);
        peers.Client.Do(peers.Client.On<Abilities_on>(2).CallRpc_Heroic_Strike);
        var cmd = FrameCodec.Encode(MessageTypes.Command, w => { w.WriteInt(MessageId.Of("Abilities_on:Cmd:Cmd_Heroic_Strike")); w.WritePacked(2); });
        var rpc = FrameCodec.Encode(MessageTypes.RemoteCall, w => { w.WriteInt(MessageId.Of("Abilities_on:Rpc:Rpc_Heroic_Strike")); w.WritePacked(2); });
        // With no local client on this server, index 0 is the remote one. Each frame goes out in
        // the direction its kind does not allow, which the normal calls would refuse to send.
        server.Transport!.Send(server.Connections[0].TransportId, 0, cmd);
        client.Transport!.Send(client.ToHost!.TransportId, 0, rpc);
        peers.Step(2);

        // The first two texts come from the wrong local calls, the last two from the frames
        // received.
        Assert.True(peers.Host.Logged("error: Command function Cmd_Heroic_Strike called on server."));
        Assert.True(peers.Client.Logged("error: RPC Function Rpc_Heroic_Strike called on client."));
        Assert.True(peers.Client.Logged("error: Command Cmd_Heroic_Strike called on client."));
        Assert.True(peers.Host.Logged("error: RPC Rpc_Heroic_Strike called on server."));
        Assert.Empty(peers.Host.On<Abilities_on>(2).Ran);
        Assert.Empty(peers.Client.On<Abilities_on>(2).Ran);
    }

    [Fact]
    public void An_array_over_65535_elements_is_refused_and_nothing_is_sent()
    {
        using var peers = NetScenes.Connected();
        var hostPlanet = peers.Host.On<Abilities_on>(2);
        peers.Sent.Clear();
        // One element over the largest 16-bit count, 65535, is the smallest array that must be
        // refused.
        peers.Host.Do(() => hostPlanet.CallRpc_Group(new int[65_536]));
        peers.Step(2);
        Assert.Empty(peers.Sent);
        // The refusal also covers the host's own queued copy of the call, not just the frame for
        // the client.
        Assert.Empty(hostPlanet.Ran);
        Assert.True(peers.Host.Logged("error: Rpc_Group not sent: an array of 65536 elements is over the limit of 65535"));

        // An array within the limit still goes through afterwards, so the refusal leaves the
        // session usable.
        peers.Host.Do(() => hostPlanet.CallRpc_Rotations(Enumerable.Repeat(Quaternion.Identity, 50).ToArray()));
        peers.Step(2);
        Assert.Equal(["Rpc_Rotations 50"], peers.Client.On<Abilities_on>(2).Ran);
    }

    [Fact]
    public void A_lone_host_runs_commands_inline_and_remote_calls_next_step_without_a_socket()
    {
        using var game = new Hosting.HeadlessGame(NetScenes.Registry()).Start("Level");
        // Any attempt to open a transport throws here, so the test would fail at the start of the
        // host instead of passing unnoticed.
        game.World.Network.TransportFactory = _ => throw new InvalidOperationException("a lone host opens no transport");
        game.Do(() => { NetSession.Current.PlayerTemplate = "Planet"; Assert.True(NetSession.Current.StartLoneHost()); });
        var session = game.Session();
        Assert.True(session.IsServerActive && session.IsClientActive && session.IsLoneHost);
        Assert.Null(session.Transport);
        var planet = game.On<Abilities_on>(2);
        Assert.True(planet.IsLocalPlayer && planet.HasAuthority);

        game.Do(() => { planet.CallCmd_Heroic_Strike(); planet.CallCmd_SendEnergy(30); });
        Assert.Equal(["Cmd_Heroic_Strike", "Cmd_SendEnergy 30"], planet.Ran);
        game.Step();
        // The remote call was made during the first command, yet lands after the second: commands
        // run inside the call, remote calls wait for the next step.
        Assert.Equal(["Cmd_Heroic_Strike", "Cmd_SendEnergy 30", "Rpc_Heroic_Strike"], planet.Ran);
    }

    [Fact]
    public void A_taken_id_throws_when_the_class_is_initialised()
    {
        // Ids are built from the given name and not from the type, so registering under
        // "Abilities_on" gives the same text, and thus the same id, as the real command.
        var e = Assert.Throws<InvalidOperationException>(() => NetMessages.For<Clash>("Abilities_on").Command("Cmd_Heroic_Strike", _ => { }));
        Assert.Contains("ABC8BCD4", e.Message);
    }

    private sealed class Clash : NetBehaviour { }

    /// <summary>Never used by any test: only the start of the network initialises it.</summary>
    private sealed class Untouched : NetBehaviour
    {
        /// <summary>
        /// A static field initialiser runs when the class is initialised, so without a deliberate
        /// pass over the networked classes this entry would be missing from the registry.
        /// </summary>
        private static readonly NetMessages<Untouched> Messages = NetMessages.For<Untouched>(nameof(Untouched), channel: 1)
            .Rpc("Rpc_Nothing", _ => { })
            .Register();
    }

    [Fact]
    public void Starting_the_network_enters_every_networked_class_in_the_table_peers_compare()
    {
        using var game = new Hosting.HeadlessGame(NetScenes.Registry()).Start("Level");
        game.Do(() => NetSession.Current.StartLoneHost());
        Assert.Contains("Untouched", NetRegistry.BehaviourNames);
        Assert.Contains(NetRegistry.Messages, m => m.ToString() == $"Untouched:Rpc:Rpc_Nothing {MessageId.Of("Untouched:Rpc:Rpc_Nothing"):X8}");
        // The session's hash must equal one taken now, which shows that it was computed after the
        // classes had been entered; a hash taken earlier would depend on which classes had been
        // used so far.
        Assert.Equal(NetRegistry.BehaviourTableHash(), game.Session().BehaviourTableHash);
    }
}
