/*
 * Checks two transports that report through the same event interface: an in-memory network on a
 * virtual clock, and LiteNetLib sockets on loopback. Events records each callback, and the tests
 * compare its lists with what was sent, so an end must be polled before its list can change. In
 * memory, Pair.Tick advances the network and then polls both ends; over sockets, Pump polls and
 * updates the given ends until a condition holds. Timeouts follow the seconds passed to Advance or
 * Update, so a five-second limit is tested without waiting five seconds.
 */
using System.Diagnostics;
using Qel.Net.Transport;
using Qel.Testing;

namespace Qel.Net.Tests;

/// <summary>Collects what a transport reports.</summary>
internal sealed class Events : ITransportEvents
{
    public readonly List<int> Connected = new();
    public readonly List<(int connection, DisconnectCause cause)> Disconnected = new();
    public readonly List<(int connection, byte channel, string hex)> Received = new();

    public void OnConnected(int connection) => Connected.Add(connection);
    public void OnDisconnected(int connection, DisconnectCause cause) => Disconnected.Add((connection, cause));
    /// <summary>
    /// Turns the bytes into a hex string during the callback, so the record does not depend on the
    /// packet's memory afterwards.
    /// </summary>
    public void OnReceived(int connection, byte channel, ReadOnlyMemory<byte> packet) => Received.Add((connection, channel, Convert.ToHexString(packet.Span)));
}

public sealed class InMemoryNetworkTests
{
    private const string Key = "qel/1";

    private sealed class Pair
    {
        public readonly InMemoryNetwork Net = new();
        public readonly InMemoryTransport Host, Client;
        public readonly Events HostEvents = new(), ClientEvents = new();
        public int ToHost = -1;

        public Pair(double latency = 0, bool connect = true)
        {
            Net.LatencySeconds = latency;
            Host = Net.CreateEndpoint("host", Key);
            Client = Net.CreateEndpoint("client", Key);
            // Port 0: the network picks one, as a real socket's system would.
            Assert.True(Host.Listen(0));
            Assert.NotEqual(0, Host.LocalPort);
            if (!connect) return;
            ToHost = Client.Connect("localhost", Host.LocalPort);
            // Both sides must report the connection within these 0.2 s, so a test that raises the
            // latency must still leave room for its connect here.
            Tick(0.2);
            Assert.Single(HostEvents.Connected);
            Assert.Equal([ToHost], ClientEvents.Connected);
        }

        public void Tick(double seconds, double step = 1 / 60.0)
        {
            // The 1e-9 absorbs rounding in the summed steps, which could otherwise add one step
            // too many. Tick(0.05) makes 3 steps of 1/60 s, and Tick(0.06) makes 4, ending a
            // little past the time asked for.
            for (var t = 0.0; t < seconds - 1e-9; t += step)
            {
                Net.Advance(step);
                Host.Poll(HostEvents);
                Client.Poll(ClientEvents);
            }
        }
    }

    [Fact]
    public void Packets_arrive_at_the_next_poll_in_send_order_and_the_tap_records_each_frame()
    {
        var p = new Pair();
        p.Client.Send(p.ToHost, 0, FrameCodec.Encode(5, w => w.WriteByte(1)));
        // Two frames in one packet: the host gets them as a single event, while the tap lists them
        // apart, hence 2 received packets but 3 tap records.
        p.Client.Send(p.ToHost, 1, [.. FrameCodec.Encode(2), .. FrameCodec.Encode(48)]);
        Assert.Empty(p.HostEvents.Received);
        p.Host.Poll(p.HostEvents);
        // A frame is the body length and then the type, two bytes each with the low byte first,
        // then the body: 0100 0500 01 is a one-byte body, type 5, value 1.
        Assert.Equal(["010005000" + "1", "00000200" + "00003000"], p.HostEvents.Received.Select(r => r.hex));
        Assert.Equal([(byte)0, (byte)1], p.HostEvents.Received.Select(r => r.channel));

        Assert.Equal(3, p.Net.Tap.Count);
        Assert.All(p.Net.Tap, f => Assert.Equal(("client", "host", p.ToHost), (f.From, f.To, f.Connection)));
        Assert.Equal(["0100050001", "00000200", "00003000"], p.Net.Tap.Select(f => f.Hex));
        Assert.Equal([(short)5, (short)2, (short)48], p.Net.Tap.Select(f => f.Type));
    }

    [Fact]
    public void Latency_holds_packets_back_on_the_virtual_clock()
    {
        var p = new Pair(latency: 0.1);
        p.Client.Send(p.ToHost, 0, FrameCodec.Encode(5));
        p.Tick(0.05);
        Assert.Empty(p.HostEvents.Received);
        // The 3 steps before reached 50 ms; these 4 bring the clock to about 117 ms, past the 100
        // ms of latency. The round trip below counts that latency twice.
        p.Tick(0.06);
        Assert.Single(p.HostEvents.Received);
        Assert.Equal(200, p.Client.RoundTripMs(p.ToHost));
    }

    [Fact]
    public void Dropped_packets_are_lost_but_recorded()
    {
        var p = new Pair();
        // Byte 2 of a packet is the low byte of its first frame's type, after the two length
        // bytes, so this drops the type 2 frame and lets type 5 through.
        p.Net.Drop = f => f.Packet.Span[2] == 2;
        p.Client.Send(p.ToHost, 0, FrameCodec.Encode(2));
        p.Client.Send(p.ToHost, 0, FrameCodec.Encode(5));
        p.Tick(0.1);
        Assert.Equal(["00000500"], p.HostEvents.Received.Select(r => r.hex));
        Assert.Equal(2, p.Net.Tap.Count);
    }

    [Fact]
    public void A_short_cut_holds_packets_and_a_long_one_times_both_sides_out()
    {
        var p = new Pair();
        p.Net.PartitionAll(true);
        p.Client.Send(p.ToHost, 0, FrameCodec.Encode(5));
        p.Tick(1);
        Assert.Empty(p.HostEvents.Received);
        p.Net.PartitionAll(false);
        p.Tick(0.1);
        Assert.Single(p.HostEvents.Received);

        // The silence is counted afresh after the first cut healed: 1 s and 4.9 s together would
        // already be over the limit. The limit itself lies between 4.9 s and 5.1 s of one unbroken
        // cut.
        p.Net.PartitionAll(true);
        p.Tick(4.9);
        Assert.Empty(p.ClientEvents.Disconnected);
        p.Tick(0.2);
        Assert.Equal([(p.ToHost, DisconnectCause.Timeout)], p.ClientEvents.Disconnected);
        Assert.Equal(DisconnectCause.Timeout, Assert.Single(p.HostEvents.Disconnected).cause);
    }

    [Fact]
    public void A_connect_to_a_closed_port_fails_after_the_connect_timeout()
    {
        var p = new Pair(connect: false);
        var id = p.Client.Connect("localhost", 9999);
        // Brackets the connect timeout: nothing is reported at 5.4 s, and the failure is there by
        // 5.6 s.
        p.Tick(5.4);
        Assert.Empty(p.ClientEvents.Disconnected);
        p.Tick(0.2);
        Assert.Equal([(id, DisconnectCause.ConnectFailed)], p.ClientEvents.Disconnected);
        Assert.Empty(p.ClientEvents.Connected);
    }

    [Fact]
    public void A_wrong_key_is_rejected_and_a_close_reaches_the_other_side()
    {
        var p = new Pair();
        var stranger = p.Net.CreateEndpoint("old build", "qel/0");
        var strangerEvents = new Events();
        var id = stranger.Connect("localhost", p.Host.LocalPort);
        // Tick polls only the pair's own two ends, so the stranger is polled by hand. The clock
        // stands still here, which is enough because this pair has no latency.
        for (var i = 0; i < 3; i++) { p.Host.Poll(p.HostEvents); stranger.Poll(strangerEvents); }
        Assert.Equal([(id, DisconnectCause.Rejected)], strangerEvents.Disconnected);
        Assert.Single(p.HostEvents.Connected);

        p.Client.Disconnect(p.ToHost);
        p.Tick(0.05);
        Assert.Equal([(p.ToHost, DisconnectCause.Local)], p.ClientEvents.Disconnected);
        Assert.Equal(DisconnectCause.Remote, Assert.Single(p.HostEvents.Disconnected).cause);
        Assert.Equal(0, p.Host.OpenConnections);
    }
}

public sealed class LiteNetTransportTests
{
    /// <summary>Polls and updates both ends until the condition holds; socket I/O is the only thing waited on.</summary>
    private static bool Pump(Func<bool> condition, params (ITransport t, Events e)[] ends)
    {
        // Each round adds 15 ms of update time but sleeps only 1 ms, so limits measured in update
        // time can pass faster than the wall clock. The result is true whenever Until returns.
        Patience.Default.Until(condition, () =>
        {
            foreach (var (t, e) in ends) { t.Poll(e); t.Update(0.015f); }
            Thread.Sleep(1);
        }, "both sockets on loopback");
        return true;
    }

    [Fact]
    public void Two_sockets_on_loopback_connect_and_exchange_packets_both_ways_in_order()
    {
        using var host = new LiteNetTransport("qel/1");
        using var client = new LiteNetTransport("qel/1");
        var he = new Events();
        var ce = new Events();
        Assert.True(host.Listen(0));
        Assert.NotEqual(0, host.LocalPort);
        var id = client.Connect("127.0.0.1", host.LocalPort);
        Assert.True(Pump(() => he.Connected.Count == 1 && ce.Connected.Count == 1, (host, he), (client, ce)));
        Assert.Equal([id], ce.Connected);

        for (byte i = 0; i < 20; i++) client.Send(id, 0, FrameCodec.Encode(5, w => w.WriteByte(i)));
        // The host addresses the client by the id its own OnConnected reported; the id returned by
        // Connect belongs to the client's side.
        host.Send(he.Connected[0], 1, FrameCodec.Encode(2));
        Assert.True(Pump(() => he.Received.Count == 20 && ce.Received.Count == 1, (host, he), (client, ce)));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"01000500{i:X2}"), he.Received.Select(r => r.hex));
        Assert.Equal("00000200", ce.Received[0].hex);

        client.Disconnect(id);
        Assert.True(Pump(() => he.Disconnected.Count == 1, (host, he), (client, ce)));
        Assert.Equal(DisconnectCause.Remote, he.Disconnected[0].cause);
    }

    [Fact]
    public void A_wrong_key_is_refused_over_sockets()
    {
        using var host = new LiteNetTransport("qel/1");
        using var client = new LiteNetTransport("qel/2");
        var he = new Events();
        var ce = new Events();
        Assert.True(host.Listen(0));
        client.Connect("127.0.0.1", host.LocalPort);
        Assert.True(Pump(() => ce.Disconnected.Count == 1, (host, he), (client, ce)));
        Assert.Equal(DisconnectCause.Rejected, ce.Disconnected[0].cause);
        Assert.Empty(he.Connected);
    }

    [Fact]
    public void A_connect_to_a_closed_port_fails_after_5_5_seconds_of_update_time()
    {
        using var client = new LiteNetTransport("qel/1");
        var ce = new Events();
        var id = client.Connect("127.0.0.1", ClosedPort());
        var updates = 0;
        while (ce.Disconnected.Count == 0 && updates < 1000)
        {
            client.Poll(ce);
            client.Update(1 / 60f);
            updates++;
        }
        Assert.Equal([(id, DisconnectCause.ConnectFailed)], ce.Disconnected);
        // 5.5 s at 60 updates a second is 330. The loop polls before it updates, so a failure
        // raised by one update is only seen in the next round, and the range leaves room for that
        // and for float rounding.
        Assert.InRange(updates, 330, 332);
    }

    private static int ClosedPort()
    {
        // Listens on a port the system picks, reads its number while it is still open, then stops,
        // which leaves a port number with no listener behind it.
        using var probe = new LiteNetTransport("probe");
        Assert.True(probe.Listen(0));
        var port = probe.LocalPort;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Returns a connected pair whose two transports the caller must dispose. It waits for both
    /// sides because each learns of the connection from its own poll.
    /// </summary>
    private static (LiteNetTransport Host, LiteNetTransport Client, Events He, Events Ce, int Id) Connected()
    {
        var host = new LiteNetTransport("qel/1");
        var client = new LiteNetTransport("qel/1");
        var (he, ce) = (new Events(), new Events());
        Assert.True(host.Listen(0));
        var id = client.Connect("127.0.0.1", host.LocalPort);
        Assert.True(Pump(() => ce.Connected.Count == 1 && he.Connected.Count == 1, (host, he), (client, ce)));
        return (host, client, he, ce, id);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(1000)] // finer than the transport's timer period: its updates add up
    public void A_host_that_goes_silent_times_the_client_out_after_5_seconds_of_update_time(int updatesPerSecond)
    {
        var (host, client, he, ce, id) = Connected();
        using var _h = host;
        using var _c = client;

        var updates = 0;
        // The host is neither polled nor updated from here on. The 20 s cap ends the loop if small
        // updates fail to add up, and the assertion on the timeout then fails.
        while (ce.Disconnected.Count == 0 && updates < 20 * updatesPerSecond)
        {
            client.Poll(ce);
            client.Update(1f / updatesPerSecond);
            updates++;
            if (updates % 50 == 0) Thread.Sleep(1);
        }
        Assert.Equal([(id, DisconnectCause.Timeout)], ce.Disconnected);
        // Counts update time, not the sleeps: 288 to 324 updates at 60 a second, 4,800 to 5,400 at
        // 1,000 a second.
        Assert.InRange(updates / (double)updatesPerSecond, 4.8, 5.4);
    }

    [Fact]
    public void What_is_sent_goes_out_at_the_next_update_however_short()
    {
        var (host, client, he, ce, _) = Connected();
        using var _h = host;
        using var _c = client;
        host.Poll(he);
        host.Update(0.015f);

        // The host updates once, for far less than its timer period, and never again: both still leave with it.
        host.Send(he.Connected[0], 1, FrameCodec.Encode(2), Delivery.Sequenced);
        host.Send(he.Connected[0], 0, FrameCodec.Encode(3));
        host.Update(0.0001f);
        Patience.Default.Until(() => ce.Received.Count == 2, () =>
        {
            // Such short updates keep the client's clock almost still: the 5 s silence limit would
            // take 50,000 rounds, so the idle host does not time out while its packets are
            // awaited.
            client.Poll(ce);
            client.Update(0.0001f);
            Thread.Sleep(1);
        }, "the host's packets");
        // Sorted first, because the two packets use different channels and delivery modes and may
        // arrive in either order.
        Assert.Equal(["00000200", "00000300"], ce.Received.Select(r => r.hex).Order());
    }
}
