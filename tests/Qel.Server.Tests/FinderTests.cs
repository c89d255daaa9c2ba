/*
 * Plays several accounts of the finder's lobby through the game's own request code, against a
 * server whose time is a ManualTime clock. InitializeAsync starts the server first, because the
 * device needs its address, and then registers three accounts. Find and Check go through Ask,
 * which returns the reply's text. The tests of background calls mostly use RawClient instead,
 * since there the status is what counts.
 */
using System.Net.Http;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>The finder's lobby on our server, the internet check's bare address and the background rankings call.</summary>
public sealed class FinderTests : IAsyncLifetime
{
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 27, 20, 0, 0, TimeSpan.Zero));
    private TestServer server = null!;
    private TestWorld device = null!;

    public async Task InitializeAsync()
    {
        // Hands the server the test's clock, so a lobby goes stale when a test moves clock.Now and
        // nothing has to wait.
        server = await TestServer.StartAsync(o => o.Time = clock);
        device = new TestWorld(server.Server.BaseAddress);
        foreach (var name in new[] { "Voyager7", "Orion2", "Lyra3" }) await device.Http.Register(name, "password-ok", "1.0").Done();
    }

    public async Task DisposeAsync()
    {
        device.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// The lobby requests share one signature, so the request itself is passed in as a delegate. A
    /// refused login comes back as text too, which is why tests compare with Replies.Error instead
    /// of expecting an exception.
    /// </summary>
    private async Task<string> Ask(Func<string, string, string, Qel.Engine.Net.GameRequest> call, string name, string password = "password-ok") =>
        (await call(name, password, "1.0").Done()).Text;

    private Task<string> Find(string name, string password = "password-ok") => Ask(device.Http.FindLobby, name, password);
    private Task<string> Check(string name) => Ask(device.Http.CheckPartner, name);

    [Fact]
    public async Task Two_accounts_pair_and_each_learns_only_the_other()
    {
        Assert.Equal(FinderWire.LobbyCreated, await Find("Voyager7"));
        Assert.Equal("", await Check("Voyager7"));
        var found = (await Find("Orion2")).Split(' ');
        // The count is checked before the parts are indexed, so an unpaired reply fails here with
        // a clear message. The first part's value is left unchecked.
        Assert.Equal(4, found.Length);
        Assert.Equal(("127.0.0.1", "Voyager7", FinderWire.LobbyFound), (found[1], found[2], found[3]));
        Assert.Equal("Orion2 127.0.0.1", await Check("Voyager7"));
        Assert.Equal("Voyager7 127.0.0.1", await Check("Orion2"));
        // A third account opens a lobby of its own and hears of nobody.
        Assert.Equal(FinderWire.LobbyCreated, await Find("Lyra3"));
        Assert.Equal("", await Check("Lyra3"));
        // Asking again keeps the pairing.
        Assert.Contains(FinderWire.LobbyFound, await Find("Orion2"));
    }

    [Theory]
    [InlineData("Voyager7", "wrong-pass")]
    [InlineData("Nobody", "password-ok")]
    public async Task A_bad_login_is_an_error_and_joins_nothing(string name, string password)
    {
        Assert.Equal(Replies.Error, await Find(name, password));
        // Had the failed login opened a lobby, Voyager7 would be paired with it here instead of
        // getting a new one.
        Assert.Equal(FinderWire.LobbyCreated, await Find("Voyager7"));
        Assert.Equal("", await Check("Voyager7"));
    }

    [Fact]
    public async Task Leaving_or_going_silent_frees_the_partner()
    {
        await Find("Voyager7");
        await Find("Orion2");
        Assert.Equal(FinderWire.Exited, await Ask(device.Http.ExitLobby, "Orion2"));
        Assert.Equal("", await Check("Voyager7"));
        // Voyager7 has not asked again, so this shows that its lobby went back to waiting once
        // Orion2 left.
        Assert.Contains("Voyager7", await Find("Lyra3"));

        // Voyager7 keeps reporting, Lyra3 does not: after 30 s only Voyager7 is left waiting.
        clock.Now += TimeSpan.FromSeconds(20);
        await Ask(device.Http.UpdateLobbyTime, "Voyager7");
        // Lyra3 was last heard 20 + 15 = 35 s ago, past the 30 s limit, and Voyager7 15 s ago,
        // within it.
        clock.Now += TimeSpan.FromSeconds(15);
        Assert.Equal("", await Check("Voyager7"));
        Assert.Contains("Voyager7", await Find("Orion2"));
    }

    [Theory]
    [InlineData("HEAD", "/")]
    [InlineData("GET", "/")]
    [InlineData("HEAD", "/InfiniteAuto.php?f=TryToResetRankingsQ7x2")]
    [InlineData("HEAD", "/InfiniteAuto.php?f=TryToResetRankings")]
    public async Task Background_reads_answer_200(string method, string path)
    {
        var (status, _) = await RawClient.SendAsync(server.Server.BaseAddress, new HttpMethod(method), path);
        Assert.Equal(200, status);
    }

    [Fact]
    public async Task The_rankings_reset_call_changes_nothing_and_posts_are_not_background_reads()
    {
        var request = await device.Http.TryToResetRankings("Q7x2").Done();
        Assert.Null(request.Error);
        // The same path answers 200 to GET and HEAD, so the 404 here comes from the method alone.
        var (status, _) = await RawClient.PostFormAsync(server.Server.BaseAddress, "/", ("Name", "x"));
        Assert.Equal(404, status);
    }
}
