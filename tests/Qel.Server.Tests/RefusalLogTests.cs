/*
 * Sends one kind of refused or repeated request many times to a real test server and measures how
 * much its log grows. InitializeAsync starts the server on a hand-moved clock and creates one
 * campaign and one Infinite account. The theory then takes its kinds from Floods and calls Flood
 * once per request, so the whole flood falls in one minute of server time. HTTP kinds go through
 * RawClient, and lobby kinds through Udp, which opens raw transports and pumps them itself.
 * Afterwards the clock moves on a minute and the test reads the summary line and its count from
 * the log.
 */
using Qel.Net;
using Qel.Net.GameServer;
using Qel.Net.Rooms;
using Qel.Net.Transport;
using Qel.Testing;

namespace Qel.Server.Tests;

/// <summary>
/// A client flooding one kind of request, HTTP or UDP, adds a few KiB to the log in a minute: the first line of
/// each kind, then a count the minute after, never a line a request.
/// </summary>
public sealed class RefusalLogTests : IAsyncLifetime
{
    private const string Email = "flood@qel.test", Password = "campaign-pw";
    private const string InfiniteName = "Flood1", InfinitePassword = "flood-password", InfiniteEmail = "flood1@qel.test";
    /// <summary>What the issue of a public server allows one address to add to the log in a minute.</summary>
    private const int MinuteBudget = 10 * 1024;
    /// <summary>
    /// The test moves this clock itself, so real time spent sending 300 requests does not carry the
    /// flood into another minute. It starts at 12:00:30, and one step of a minute takes it to
    /// 12:01:30.
    /// </summary>
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 10, 12, 0, 30, TimeSpan.Zero));
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    /// <summary>
    /// The steps depend on each other: the campaign account must exist before it can be seeded and
    /// have planet 3 chosen, and the Infinite account must exist before an e-mail is tied to it.
    /// The asserts stop a failed setup from passing as a quiet flood, since the kinds for a real
    /// e-mail need these addresses on record.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => { o.Time = clock; o.UdpLoopbackOnly = true; });
        Assert.Equal((200, CampaignReplies.Done), await RawClient.PostFormAsync(Address, CampaignEndpoints.Register,
            (CampaignFields.Email, Email), (CampaignFields.Password, Password)));
        Admin.Do(server, "campaign-seed", Email, "3", "name=Flood Rock");
        Assert.Equal(200, (await Campaign(CampaignEndpoints.PlanetChosen, (CampaignFields.PlanetChosen, "3"))).Status);
        Assert.Equal(200, (await RawClient.PostFormAsync(Address, Endpoints.Register,
            (Fields.Name, InfiniteName), (Fields.Password, InfinitePassword), (Fields.AppVersion, "1.0"))).Status);
        Assert.Equal((200, Replies.Done), await RawClient.PostFormAsync(Address, Endpoints.AssociateEmail,
            (Fields.Name, InfiniteName), (Fields.Password, InfinitePassword), (Fields.Email, InfiniteEmail)));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Puts the campaign account's id and right password ahead of the extra fields, so a request
    /// sent this way is never one with a wrong password.
    /// </summary>
    private Task<(int Status, string Text)> Campaign(string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, new[] { (CampaignFields.Id, Email), (CampaignFields.Password, Password) }.Concat(extra).ToArray());

    /// <summary>
    /// The first column must match a case label in Flood letter for letter. That switch has no
    /// default branch, so a misspelt kind would send nothing. The UDP kinds use smaller numbers
    /// because their transports have to connect and be closed again.
    /// </summary>
    public static TheoryData<string, int, bool> Floods => new()
    {
        // kind, requests, whether even the first is only counted
        { "Reset_passINFINITE for an unknown e-mail", 300, true },
        { "Reset_passINFINITE for a real e-mail", 300, false },
        { "the campaign's reset for an unknown e-mail", 300, true },
        { "the campaign's reset for a real e-mail", 300, false },
        { "Reset_Stats", 300, false },
        { "a refused level claim", 300, false },
        { "wrong campaign passwords", 300, false },
        { "wrong Infinite passwords", 300, false },
        { "malformed requests", 300, false },
        { "unknown requests", 300, false },
        { "malformed lobby frames", 60, false },
        { "oversized frames before check-in", 40, false },
        { "silent connections", 20, false },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_from_one_address_adds_at_most_10_KiB_a_minute_and_then_one_count(string kind, int requests, bool countedOnly)
    {
        // Measured after the setup, so the lines written for registration and seeding are not
        // charged to the flood.
        var before = LogBytes();
        for (var i = 0; i < requests; i++) await Flood(kind, i, requests);
        var added = LogBytes() - before;
        Assert.True(added <= MinuteBudget, $"{kind}: {added} bytes in the minute");
        // A reset for an unknown address must not write even its first line, so here the growth is
        // exactly zero and not merely within the budget.
        if (countedOnly) Assert.Equal(0, added);

        clock.Now += TimeSpan.FromMinutes(1);
        // The summary is looked for only after this request, which gives the server something to
        // handle once its clock has passed the minute.
        await RawClient.SendAsync(Address, HttpMethod.Get, "/no-such-page");
        // Last picks the newest summary if there are several and throws if there is none, so a
        // missing count fails the test. The space after the address keeps a longer address with
        // the same beginning from matching.
        var summary = Lines().Last(l => l.Contains("more refused or repeated requests from 127.0.0.1 ", StringComparison.Ordinal));
        var count = int.Parse(System.Text.RegularExpressions.Regex.Match(summary, @"(\d+) more refused or repeated requests from 127\.0\.0\.1 ").Groups[1].Value);
        // Half is enough, because first lines may be written out and not counted: 300 requests
        // need a count of at least 150, and 20 silent connections at least 10.
        Assert.True(count >= requests / 2, $"{kind}: only {count} counted in \"{summary}\"");
    }

    /// <summary>
    /// Sends request number i of a flood. Where the kind allows, i changes an address, password,
    /// path or byte, so the limit cannot depend on the requests being identical. The total is used
    /// only by the silent connections.
    /// </summary>
    private async Task Flood(string kind, int i, int requests)
    {
        switch (kind)
        {
            case "Reset_passINFINITE for an unknown e-mail":
                await RawClient.PostFormAsync(Address, Endpoints.ResetPassword, (Fields.Email, $"nobody{i}@qel.test"));
                break;
            case "Reset_passINFINITE for a real e-mail":
                await RawClient.PostFormAsync(Address, Endpoints.ResetPassword, (Fields.Email, InfiniteEmail));
                break;
            case "the campaign's reset for an unknown e-mail":
                await RawClient.PostFormAsync(Address, CampaignEndpoints.ResetPassword, (CampaignFields.Email, $"nobody{i}@qel.test"));
                break;
            case "the campaign's reset for a real e-mail":
                await RawClient.PostFormAsync(Address, CampaignEndpoints.ResetPassword, (CampaignFields.Email, Email));
                break;
            case "Reset_Stats":
                // This request is accepted each time, so the kind covers repeated requests that
                // succeed, not refused ones.
                Assert.Equal(200, (await Campaign(StatSheetEndpoints.ResetStats)).Status);
                break;
            case "a refused level claim":
                await Campaign(RewardEndpoints.SetLevelPianeta, (RewardFields.PlayerLevel, "21"));
                break;
            case "wrong campaign passwords":
                await RawClient.PostFormAsync(Address, StatSheetEndpoints.ResetStats, (CampaignFields.Id, Email), (CampaignFields.Password, $"wrong-pw{i}"));
                break;
            case "wrong Infinite passwords":
                await RawClient.PostFormAsync(Address, Endpoints.Login, (Fields.Name, InfiniteName), (Fields.Password, $"wrong-password{i}"), (Fields.AppVersion, "1.0"));
                break;
            case "malformed requests":
                await RawClient.PostRawAsync(Address, Endpoints.Login, "{\"not\":\"a form\"}", "application/json");
                break;
            case "unknown requests":
                await RawClient.SendAsync(Address, HttpMethod.Get, $"/probe{i}.php?f=Nothing");
                break;
            case "malformed lobby frames":
                // The last byte differs from frame to frame; with 60 requests the cast to byte
                // does not wrap.
                Udp(u => u.Transport.Send(u.Connection, 0, new byte[] { 0xFF, 0x01, 0x02, (byte)i }));
                break;
            case "oversized frames before check-in":
                Udp(u => u.Transport.Send(u.Connection, 0, new byte[2_000]));
                break;
            case "silent connections":
                // The first turn opens the full number of connections together and sends nothing
                // on them. The later turns do nothing, because waiting for the connections one
                // after another would take far longer.
                if (i == 0) Udp(_ => { }, requests);
                break;
        }
    }

    /// <summary>Raw lobby connections from a stranger, at once: each connects, sends what it is given, and waits until the service ends it.</summary>
    private void Udp(Action<(LiteNetTransport Transport, int Connection)> send, int connections = 1)
    {
        // ToList is needed: without it each later pass over the sequence would build new
        // transports, and the ones connected would not be the ones polled or disposed.
        var ends = Enumerable.Range(0, connections).Select(_ => (t: new LiteNetTransport(RoomLimits.LobbyKey), e: new Ends())).ToList();
        try
        {
            var ids = ends.Select(x => x.t.Connect("127.0.0.1", server.Server.LobbyPort)).ToList();
            // Nothing arrives unless the transports are polled, so both waits below run this
            // between checks. The short sleep keeps them from spinning.
            void Pump()
            {
                foreach (var (t, e) in ends) { t.Poll(e); t.Update(0.015f); }
                Thread.Sleep(1);
            }
            // Closed counts as well, since the service may end a connection before this side has
            // seen it open. Such a connection is skipped when sending.
            Patience.Default.Until(() => ends.All(x => x.e.Connected || x.e.Closed), Pump, "the lobby connections");
            for (var i = 0; i < ends.Count; i++)
                if (!ends[i].e.Closed) send((ends[i].t, ids[i]));
            // This side does not hang up, so the wait ends only when the service has closed the
            // connections. That way a request has been dealt with before the next one is sent.
            Patience.Default.Until(() => ends.All(x => x.e.Closed), Pump, "the service ending the connections");
        }
        finally
        {
            foreach (var (t, _) in ends) t.Dispose();
        }
    }

    /// <summary>
    /// Has to be a class: the list holds a reference, so the flags set in the callbacks are the
    /// ones the waits read. As a struct it would be copied and the waits would not see the change.
    /// </summary>
    private sealed class Ends : ITransportEvents
    {
        public bool Connected, Closed;
        public void OnConnected(int connection) => Connected = true;
        public void OnDisconnected(int connection, DisconnectCause cause) => Closed = true;
        public void OnReceived(int connection, byte channel, ReadOnlyMemory<byte> packet) { }
    }

    /// <summary>
    /// Copies the log under its lock, so callers can search and sum the lines while the server goes
    /// on writing.
    /// </summary>
    private List<string> Lines()
    {
        lock (server.Log) return server.Log.ToList();
    }

    /// <summary>
    /// Counts characters plus one for the line end, so a line of 99 characters counts as 100.
    /// </summary>
    private long LogBytes() => Lines().Sum(l => (long)l.Length + 1);
}
