/*
 * Runs a limited host and its clients over loopback in one thread and checks what is delivered,
 * refused and kept in memory. Time moves only when PumpOnce is called: it polls and updates the
 * host and then each client, and the tests pump until an event they expect has arrived. Events and
 * refusals gather in lists shared by the whole instance, and the assertions read these. Tests that
 * need another cap per address build a second instance inside the test.
 */
using Qel.Net.Transport;
using Qel.Testing;

namespace Qel.Net.Tests;

/// <summary>
/// A listening socket with limits against clients that send what they like over loopback: before it is admitted a
/// connection may send one small message in one datagram, after it nothing above the limit; a breach closes it
/// before any part of the message is handed on. Real sockets, so fragments are LiteNetLib's own.
/// </summary>
[Collection(nameof(InboundLimitTests))]
[CollectionDefinition(nameof(InboundLimitTests), DisableParallelization = true)]
public sealed class InboundLimitTests : IDisposable
{
    private const int First = 512, Largest = 4096;
    private readonly List<(string kind, string address, string line)> refused = new();
    private readonly LiteNetTransport host;
    private readonly Events hostEvents = new();
    private readonly List<(LiteNetTransport t, Events e)> clients = new();

    public InboundLimitTests() : this(perAddress: 8) { }

    /// <summary>
    /// Takes the cap per address, so that a test can build a host with its own cap. Port 0 lets the
    /// system choose a free port, which Connect reads from LocalPort.
    /// </summary>
    private InboundLimitTests(int perAddress)
    {
        host = new LiteNetTransport("qel/1", loopbackOnly: true,
            new InboundLimits(First, Largest, AdmitSeconds: 5, perAddress, (kind, address, line) => refused.Add((kind, address, line))));
        Assert.True(host.Listen(0));
    }

    public void Dispose()
    {
        foreach (var (t, _) in clients) t.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// One step of 0.015 seconds of update time for the host and for each client. The short sleep
    /// gives the real sockets a chance to deliver between steps, so the real time spent differs
    /// from the update time.
    /// </summary>
    private void PumpOnce()
    {
        host.Poll(hostEvents);
        host.Update(0.015f);
        foreach (var (t, e) in clients.ToList()) { t.Poll(e); t.Update(0.015f); }
        Thread.Sleep(1);
    }

    private void Pump(Func<bool> until, string what) => Patience.Default.Until(until, PumpOnce, what);

    /// <summary>A client connected to the host; returns the host's id for it and the client's.</summary>
    private (int atHost, int atClient, LiteNetTransport client) Connect()
    {
        var client = new LiteNetTransport("qel/1");
        var events = new Events();
        clients.Add((client, events));
        // The count before connecting shows when the host has gained a connection. Clients connect
        // one at a time, so the newest entry is this client's.
        var before = hostEvents.Connected.Count;
        var id = client.Connect("127.0.0.1", host.LocalPort);
        Pump(() => hostEvents.Connected.Count > before && events.Connected.Count == 1, "a client connecting");
        return (hostEvents.Connected[^1], id, client);
    }

    private bool Closed(int atHost) => hostEvents.Disconnected.Any(d => d.connection == atHost);

    /// <summary>
    /// The sizes sit around the limits of 512 and 4096 bytes. Before admission, 600 bytes are too
    /// large though still one datagram, while 2,000 are refused for being fragmented. Once
    /// admitted, exactly 4096 bytes still pass, and 5,000 and 6,000 are both refused as oversized.
    /// </summary>
    public static TheoryData<string, bool, int, string?> Frames => new()
    {
        // case, admitted first, size, the refusal's kind (null: delivered)
        { "a check-in-sized message", false, 400, null },
        { "one datagram over the first limit", false, 600, "oversized message before check-in" },
        { "a fragmented message before check-in", false, 2_000, "fragmented message before check-in" },
        { "32 MiB before check-in", false, 32 << 20, "fragmented message before check-in" },
        { "the largest message once admitted", true, Largest, null },
        { "assembled, then over the limit", true, 5_000, "oversized message" },
        { "fragments that cannot fit the limit", true, 6_000, "oversized message" },
        { "32 MiB once admitted", true, 32 << 20, "oversized message" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_message_over_the_connections_limit_closes_it_and_is_never_handed_on(string @case, bool admitted, int size, string? kind)
    {
        var (atHost, atClient, client) = Connect();
        if (admitted) host.Admit(atHost);
        var message = new byte[size];
        message.AsSpan().Fill(0x5A);
        client.Send(atClient, 0, message);
        // For a delivered case this makes two messages; for a refused one it shows that a small
        // message behind the large one does not get through either.
        client.Send(atClient, 0, new byte[] { 1, 2, 3 }); // and a small one after it
        if (kind == null)
        {
            Pump(() => hostEvents.Received.Count == 2, @case);
            // The received bytes are kept as hex, two characters each, so 4096 bytes give 8192
            // characters.
            Assert.Equal(size * 2, hostEvents.Received[0].hex.Length);
            Assert.False(Closed(atHost));
            return;
        }
        Pump(() => Closed(atHost), @case);
        Assert.Equal(DisconnectCause.Refused, hostEvents.Disconnected.Single(d => d.connection == atHost).cause);
        Assert.Empty(hostEvents.Received);
        // Exactly one refusal is reported for the connection, although two messages were sent.
        var (k, address, line) = Assert.Single(refused);
        Assert.Equal((kind, "127.0.0.1"), (k, address));
        Assert.StartsWith("refused", line);
        // Nothing more from it reaches the owner, however long it keeps sending.
        for (var i = 0; i < 50; i++) PumpOnce();
        Assert.Empty(hostEvents.Received);
    }

    [Fact]
    public void A_connection_not_admitted_within_5_seconds_of_update_time_is_closed_and_an_admitted_one_stays()
    {
        var (silent, _, _) = Connect();
        var (admitted, _, _) = Connect();
        host.Admit(admitted);
        var pumps = 0;
        while (!Closed(silent) && pumps++ < 1_000) PumpOnce();
        // Five seconds are about 333 steps of 0.015, and the range accepts roughly 300 to 366. The
        // count starts only after both clients have connected, when the silent one has already
        // been waiting for some steps.
        Assert.InRange(pumps * 0.015, 4.5, 5.5);
        Assert.Equal("silent connection", Assert.Single(refused).kind);
        // Another 1.5 seconds of update time carry the admitted connection, which was made later,
        // past its own five seconds too.
        for (var i = 0; i < 100; i++) PumpOnce();
        Assert.False(Closed(admitted));
    }

    [Fact]
    public void Connections_past_the_cap_per_address_are_refused_until_one_closes()
    {
        using var capped = new InboundLimitTests(perAddress: 2);
        var first = capped.Connect();
        capped.Connect();
        // Built by hand because Connect waits for success, and this client has to be turned away.
        // It joins the list so that it is pumped and disposed with the others.
        var third = new LiteNetTransport("qel/1");
        var thirdEvents = new Events();
        capped.clients.Add((third, thirdEvents));
        third.Connect("127.0.0.1", capped.host.LocalPort);
        capped.Pump(() => thirdEvents.Disconnected.Count == 1, "the third connection's answer");
        Assert.Equal(DisconnectCause.Rejected, thirdEvents.Disconnected[0].cause);
        Assert.Equal("connection over the cap per address", Assert.Single(capped.refused).kind);
        Assert.Equal(2, capped.hostEvents.Connected.Count);

        first.client.Disconnect(first.atClient);
        // The host has to see the first connection close before its place is free, so the next
        // client waits for that.
        capped.Pump(() => capped.Closed(first.atHost), "the first closing");
        capped.Connect();
        // The list keeps closed connections as well: three were accepted in all, with two open
        // now.
        Assert.Equal(3, capped.hostEvents.Connected.Count);
    }

    [Fact]
    public void Twenty_five_clients_sending_32_MiB_each_leave_nothing_held_once_they_are_gone()
    {
        // A cap of 32 leaves room for all 25 clients, so only the message limits can refuse them.
        using var wide = new InboundLimitTests(perAddress: 32);
        var baseline = GC.GetTotalMemory(forceFullCollection: true);
        var attackers = Enumerable.Range(0, 25).Select(_ => wide.Connect()).ToList();
        // Every second client, starting with the first, is admitted: 13 are and 12 are not. Both
        // kinds of refusal are thus covered by the memory check.
        foreach (var (atHost, _, _) in attackers.Where((_, i) => i % 2 == 0)) wide.host.Admit(atHost);
        SendEach(attackers.Select(a => (a.client, a.atClient)), 32 << 20);
        wide.Pump(() => attackers.All(a => wide.Closed(a.atHost)), "every attacker refused");
        Assert.Empty(wide.hostEvents.Received);
        // The clients are disposed and dropped from the list before measuring, so that the list
        // does not keep their queues alive and Dispose does not meet them again.
        foreach (var (t, _) in wide.clients) t.Dispose();
        wide.clients.Clear();
        for (var i = 0; i < 20; i++) wide.PumpOnce();
        // The clients' own 800 MiB of queued fragments are gone with them; the host kept none of what it was sent.
        var held = GC.GetTotalMemory(forceFullCollection: true) - baseline;
        // The allowance is 8 MiB, a quarter of a single message, so one whole message kept by the
        // host would fail the test.
        Assert.True(held < 8 << 20, $"the host holds {held / 1024} KiB more than before");
    }

    /// <summary>
    /// Kept out of line so that the 32 MiB array is a local of this method's frame only. Inlined,
    /// it could stay reachable from the test and be counted as held.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void SendEach(IEnumerable<(LiteNetTransport client, int connection)> senders, int size)
    {
        var message = new byte[size];
        foreach (var (client, connection) in senders) client.Send(connection, 0, message);
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 counts as the plain IPv4 one. The two 2001:db8 addresses
    /// differ only after their first four groups, so they share one group. Text that is no address
    /// is its own group.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::ffff:10.0.0.7", "10.0.0.7")]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2::/64")]
    [InlineData("not an address", "not an address")]
    public void An_IPv6_address_counts_by_its_64_bit_prefix(string address, string group) => Assert.Equal(group, AddressGroup.Of(address));
}
