/*
 * Checks where networking falls within a frame, and that two peers with fixed seeds behave
 * repeatably. Echo is a bare participant: NetworkStep polls the transport, which raises the On
 * callbacks, and NetworkFlush later sends what Outbox has gathered. Sender fills the client's
 * Outbox on every tenth frame, and the host's Echo answers each packet it gets. Start wires these
 * together, and the tests read Log, Got and peers.Sent afterwards.
 */
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Net;
using Qel.Net.Transport;

namespace Qel.Engine.Tests.Networking;

public sealed class NetworkStepTests
{
    /// <summary>A bare participant: the host answers every frame with the same bytes plus its world's next random number.</summary>
    private sealed class Echo : INetworkParticipant, ITransportEvents
    {
        public readonly World World;
        public readonly ITransport Transport;
        public readonly List<string> Log;
        public readonly List<string> Got = new();
        /// <summary>
        /// Stays -1 until OnConnected; while it is negative, NetworkFlush leaves queued packets in
        /// Outbox.
        /// </summary>
        public int Connection = -1;
        /// <summary>
        /// Filled while polling or updating and emptied only in the flush, so nothing is sent in
        /// mid-frame.
        /// </summary>
        public readonly Queue<byte[]> Outbox = new();

        public Echo(World world, bool host, List<string> log)
        {
            World = world;
            Log = log;
            Transport = world.Network.TransportFactory("qel/test");
            if (host) Transport.Listen(7000);
            else Transport.Connect("localhost", 7000);
            // Joined last, because the world's calls to NetworkStep and NetworkFlush need
            // Transport to be set.
            world.Network.Join(this);
        }

        public void NetworkStep(float realSeconds)
        {
            // Logged before polling, so the frame in which the connection is made still shows "?".
            Log.Add((Connection < 0 ? "?" : World.Clock.FrameCount.ToString()) + " step");
            Transport.Poll(this);
        }

        public void NetworkFlush(float realSeconds)
        {
            while (Outbox.Count > 0 && Connection >= 0) Transport.Send(Connection, 0, Outbox.Dequeue());
            Transport.Update(realSeconds);
        }

        public void OnConnected(int connection) => Connection = connection;
        public void OnDisconnected(int connection, DisconnectCause cause) => Got.Add("closed " + cause);

        public void OnReceived(int connection, byte channel, ReadOnlyMemory<byte> packet)
        {
            Got.Add(Convert.ToHexString(packet.Span));
            // Only the listening side has a local port and answers; if the client answered too,
            // each packet would set off another without end. The random number makes the traffic
            // depend on the host's seed.
            if (Transport.LocalPort != 0) Outbox.Enqueue(FrameCodec.Encode(2, w => w.WriteInt(World.Random.Range(0, 1000))));
        }
    }

    private sealed class Sender : Component
    {
        public Echo? Link;
        protected internal override void Update()
        {
            Link?.Log.Add("update");
            // Both scenes contain this component, but Link is set on the client's alone, so the
            // host's does nothing. Frames 10, 20, 30 and so on queue one packet each, holding the
            // frame number.
            if (Link != null && Time.FrameCount % 10 == 0) Link.Outbox.Enqueue(FrameCodec.Encode(5, w => w.WriteInt((int)Time.FrameCount)));
        }
    }

    private static (Peers peers, Echo host, Echo client, List<string> log) Start()
    {
        var scenes = new SceneRegistry().Add(() => new ScriptedScene("Main", () => new GameObject("sender").AddComponent<Sender>()));
        var peers = new Peers(scenes, "Main", "Main", hostSeed: 5, clientSeed: 6);
        var log = new List<string>();
        // The host listens before the client connects. It gets a list of its own, so the returned
        // log holds the client's entries only.
        var host = peers.Host.Do(() => new Echo(World.Current, true, new List<string>()));
        var client = peers.Client.Do(() => new Echo(World.Current, false, log));
        peers.Client.Find("sender")!.GetComponent<Sender>()!.Link = client;
        return (peers, host, client, log);
    }

    [Fact]
    public void The_step_polls_before_the_frame_updates_and_the_flush_sends_after_them()
    {
        var (peers, host, client, log) = Start();
        using var _ = peers;
        peers.Step(3);
        Assert.True(client.Connection > 0);
        // Drops the entries of the first three frames, so that the next step leaves just those of
        // frame 4.
        log.Clear();
        peers.Step();
        Assert.Equal(["4 step", "update"], log);
        // Sent in the client's frame 10 flush; at latency 0 the host handles it in its next frame and its answer reaches the client in the frame after.
        peers.Step(10);
        // Frames 5 to 14 have now run, and 10 is the only multiple of ten among them: one packet
        // out, one answer back.
        var fromClient = peers.Sent.Where(f => f.From == "client").ToList();
        Assert.Single(fromClient);
        Assert.Equal(FrameCodec.Encode(5, w => w.WriteInt(10)), fromClient[0].Bytes);
        Assert.Single(host.Got);
        Assert.Single(client.Got);
    }

    [Fact]
    public void The_same_seeds_give_the_same_two_peer_run()
    {
        string Run()
        {
            var (peers, _, client, _) = Start();
            using var __ = peers;
            peers.Latency(30);
            peers.Advance(3);
            return string.Join(",", client.Got) + "|" + string.Join(",", peers.Sent.Select(f => f.ToString()));
        }
        var first = Run();
        Assert.Contains("|", first);
        // Keeps two empty runs from passing as equal: an empty Got would split into one part.
        Assert.True(first.Split('|')[0].Split(',').Length > 10);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_partition_longer_than_the_timeout_ends_the_connection()
    {
        var (peers, host, client, _) = Start();
        using var _ = peers;
        peers.Step(3);
        peers.Partition(true);
        // Nothing crosses the partition, so each end has to notice the silence by its own timeout.
        peers.Advance(5.2f);
        Assert.Contains("closed Timeout", client.Got);
        Assert.Contains("closed Timeout", host.Got);
    }
}
