/*
 * Drives the client's request and reply classes over HTTP against a server started for each test.
 * Two TestWorld devices, each with its own Prefs and Http, stand for two machines of a player.
 * Done waits for a request, and InfiniteReplies turns its reply into an enum, a flag or a save.
 * Registering or logging in ties the account to that device, so a test that moves to another one
 * calls DeviceLogout first. Where replies cannot show the result, tests ask server.Store.
 */
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>The client's request layer against a real in-process server.</summary>
public sealed class AccountFlowTests : IAsyncLifetime
{
    private TestServer server = null!;
    private TestWorld deviceA = null!, deviceB = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        deviceA = new TestWorld(server.Server.BaseAddress);
        deviceB = new TestWorld(server.Server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        deviceA.Dispose();
        deviceB.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task An_account_is_used_on_one_device_at_a_time()
    {
        var a = deviceA.Http;
        var b = deviceB.Http;

        Assert.Equal(RegisterReply.Created, InfiniteReplies.ReadRegister(await a.Register("Vega1", "starlight9", "1.0").Done()));
        // The creating device is signed in, so it holds the account.
        Assert.Equal(LoginReply.BoundElsewhere, InfiniteReplies.ReadLogin(await b.Login("Vega1", "starlight9", "1.0").Done(), out _));

        // The save travels through the server: device A pushes 777 and lets go of the account, and
        // device B can then log in and pull it.
        Assert.True(InfiniteReplies.TryReadSave(await a.PullSave("Vega1", "starlight9", "1.0").Done(), out _));
        deviceA.Prefs.SetInt("AstDestroyed", 777);
        Assert.True(InfiniteReplies.IsPushOk(await a.PushStats(deviceA.Prefs, "Vega1", "starlight9", "1.0").Done()));
        Assert.True(InfiniteReplies.IsDeviceLogoutOk(await a.DeviceLogout("Vega1", "starlight9", "1.0").Done()));

        Assert.Equal(LoginReply.Success, InfiniteReplies.ReadLogin(await b.Login("Vega1", "starlight9", "1.0").Done(), out var email));
        // No email was associated, and the login gives that as an empty text rather than null.
        Assert.Equal("", email);
        Assert.True(InfiniteReplies.TryReadSave(await b.PullSave("Vega1", "starlight9", "1.0").Done(), out var save));
        Assert.Equal(777, save.Int(0));

        // The account has moved, not been shared: now the first device is the one refused, until B
        // logs out.
        Assert.Equal(LoginReply.BoundElsewhere, InfiniteReplies.ReadLogin(await a.Login("Vega1", "starlight9", "1.0").Done(), out _));
        Assert.True(InfiniteReplies.IsDeviceLogoutOk(await b.DeviceLogout("Vega1", "starlight9", "1.0").Done()));
        Assert.Equal(LoginReply.Success, InfiniteReplies.ReadLogin(await a.Login("Vega1", "starlight9", "1.0").Done(), out _));
    }

    [Fact]
    public async Task Of_simultaneous_logins_exactly_one_wins_the_account()
    {
        await deviceA.Http.Register("Racer", "photon-race", "1.0").Done();
        // Registering tied the account to device A. Without this logout all six logins would be
        // refused and none could win.
        await deviceA.Http.DeviceLogout("Racer", "photon-race", "1.0").Done();

        var devices = Enumerable.Range(0, 6).Select(_ => new TestWorld(server.Server.BaseAddress)).ToList();
        try
        {
            // ToList starts all six logins before any is waited for; otherwise they would run one
            // after another and not race.
            var logins = devices.Select(d => d.Http.Login("Racer", "photon-race", "1.0")).ToList();
            await Task.WhenAll(logins.Select(l => l.Completion));
            var replies = logins.Select(l => InfiniteReplies.ReadLogin(l, out _)).ToList();
            Assert.Equal(1, replies.Count(r => r == LoginReply.Success));
            Assert.Equal(5, replies.Count(r => r == LoginReply.BoundElsewhere));
        }
        finally { devices.ForEach(d => d.Dispose()); }
    }

    [Fact]
    public async Task A_wrong_password_neither_logs_in_nor_frees_the_device()
    {
        var a = deviceA.Http;
        await a.Register("Vega2", "starlight9", "1.0").Done();

        Assert.Equal(LoginReply.BadLogin, InfiniteReplies.ReadLogin(await a.Login("Vega2", "starlight8", "1.0").Done(), out _));
        // An unknown name gets the same reply as a wrong password.
        Assert.Equal(LoginReply.BadLogin, InfiniteReplies.ReadLogin(await a.Login("Nobody1", "starlight9", "1.0").Done(), out _));
        Assert.False(InfiniteReplies.IsDeviceLogoutOk(await a.DeviceLogout("Vega2", "starlight8", "1.0").Done()));
        // The password is right here, so BoundElsewhere shows that the failed logout left the
        // account tied to device A.
        Assert.Equal(LoginReply.BoundElsewhere, InfiniteReplies.ReadLogin(await deviceB.Http.Login("Vega2", "starlight9", "1.0").Done(), out _));
    }

    [Fact]
    public async Task The_pull_returns_what_both_pushes_stored()
    {
        var a = deviceA.Http;
        await a.Register("Orbit", "gravity-well", "1.0").Done();

        // Distinct values everywhere, so a field landing in the wrong element shows.
        var sent = deviceA.Prefs;
        var expected = new Dictionary<string, int>();
        // Elements that the server fills in itself are left out, as a pushed value is not expected
        // to come back for them.
        foreach (var f in SaveLayout.Pull.Where(f => f.Source != SaveSource.Server && f.Kind == SaveValueKind.Int))
        {
            // distinct, within each element's range
            var value = (int)Math.Min(1000 + f.Index * 7, SaveLayout.MaxOf(f) - (f.Index % 2));
            sent.SetInt(f.Key, value);
            expected[f.Key] = value;
        }
        sent.SetFloat("TOTEXP_INFINITE", 1234.567f);

        // Both pushes have to be sent before the pull, since the expected fields are spread over
        // the two.
        Assert.True(InfiniteReplies.IsPushOk(await a.PushStats(sent, "Orbit", "gravity-well", "1.0").Done()));
        Assert.True(InfiniteReplies.IsPushOk(await a.PushQuestLine(sent, "Orbit", "gravity-well", "1.0").Done()));

        var pull = await a.PullSave("Orbit", "gravity-well", "1.0").Done();
        Assert.Equal(SaveLayout.Count, ServerReply.Split(pull.Text).Count);
        Assert.True(InfiniteReplies.TryReadSave(pull, out var save));
        // Device B never set these values, so whatever is read from its Prefs came from the pull.
        var received = deviceB.Prefs;
        save.ApplyTo(received);

        foreach (var (key, value) in expected) Assert.True(value == received.GetInt(key), $"{key}: sent {value}, pulled {received.GetInt(key)}");
        Assert.Equal(1234.567f, received.GetFloat("TOTEXP_INFINITE"));
        foreach (var key in new[] { "LaunchEvent", "LaunchEventGotGame", "LaunchEventTournamentsRank", "MultiplayerOnlineEvent" })
            Assert.Equal(0, received.GetInt(key));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", received.GetString("AccountCreationDate"));
        // 1000 + 8*7 = 1056 is the best galaxy score: every bonus flag is derived as reached.
        Assert.Equal(1, received.GetInt("Highscore_INFINITE_1009"));
    }

    [Fact]
    public async Task A_new_account_pulls_a_fresh_save_and_its_special_flags()
    {
        var a = deviceA.Http;
        await a.Register("Nebula", "dust-clouds", "1.0").Done();

        Assert.True(InfiniteReplies.TryReadSave(await a.PullSave("Nebula", "dust-clouds", "1.0").Done(), out var save));
        // Range(14, 4) covers elements 14 to 17.
        Assert.All(Enumerable.Range(14, 4), i => Assert.Equal(SaveLayout.StartingPlanetPoints, save.Int(i)));
        Assert.Equal(0, save.Int(0));
        Assert.Equal(0f, save.TotExp);

        var flags = await a.GetSpecialAchievements("Nebula", "dust-clouds", "1.0").Done();
        // This call does more than count: it writes the flags into Prefs, and the creation date
        // compared below is among them.
        Assert.Equal(5, InfiniteReplies.ApplySpecialFlags(flags, deviceA.Prefs));
        Assert.Equal(save.AccountCreationDate, deviceA.Prefs.GetString("AccountCreationDate"));
    }

    [Fact]
    public async Task Score_posts_keep_the_best_score_per_galaxy_and_season()
    {
        var Season = StageSeasons.Code(DateTime.UtcNow);
        var a = deviceA.Http;
        await a.Register("Comet", "tail-of-ice", "1.0").Done();
        var id = (await server.Store.FindByName("Comet"))!.Id;

        // 80 comes after 120, so a server that kept the latest score instead of the best would
        // fail.
        foreach (var score in new[] { 50, 120, 80 })
            Assert.Null((await a.PostScore("Comet", "tail-of-ice", score, "1.0", "2", Season).Done()).Error);
        // 30 is lower than 120, so it can only be read back if season "0" is kept apart from the
        // current one.
        await a.PostScore("Comet", "tail-of-ice", 30, "1.0", "2", "0").Done();
        // Here the galaxy comes before the version, the reverse of PostScore. Blurred scores are
        // kept apart and read back with an empty season.
        await a.PostBlurredScore("Comet", "tail-of-ice", 999, "2", "1.0").Done();
        var forged = await a.PostScore("Comet", "wrong-pass", 5000, "1.0", "2", Season).Done();

        // The forged 5000 must not only be refused but also leave the best score at 120.
        Assert.NotNull(forged.Error);
        Assert.Equal(120, await server.Store.BestScore(id, 2, blurred: false, Season));
        Assert.Equal(30, await server.Store.BestScore(id, 2, blurred: false, "0"));
        Assert.Equal(999, await server.Store.BestScore(id, 2, blurred: true, ""));
        Assert.Null(await server.Store.BestScore(id, 3, blurred: false, Season));
    }

    [Fact]
    public async Task An_email_is_associated_once_and_comes_back_with_the_login()
    {
        var a = deviceA.Http;
        await a.Register("Pulsar", "spinning-1", "1.0").Done();
        await a.Register("Quasar", "spinning-2", "1.0").Done();

        Assert.Equal(AssociateReply.EmailNotValid, InfiniteReplies.ReadAssociate(await a.AssociateEmail("Pulsar", "spinning-1", "not-an-email").Done()));
        // This is Quasar's password, so one that is valid for another account is refused too.
        Assert.Equal(AssociateReply.BadLogin, InfiniteReplies.ReadAssociate(await a.AssociateEmail("Pulsar", "spinning-2", "p@stars.example").Done()));
        Assert.Equal(AssociateReply.Done, InfiniteReplies.ReadAssociate(await a.AssociateEmail("Pulsar", "spinning-1", "p@stars.example").Done()));
        // The address differs from Pulsar's only in capital letters and still counts as taken.
        Assert.Equal(AssociateReply.EmailTaken, InfiniteReplies.ReadAssociate(await a.AssociateEmail("Quasar", "spinning-2", "P@Stars.example").Done()));

        // Device A holds the account since registering, so it has to let go before B can log in.
        await a.DeviceLogout("Pulsar", "spinning-1", "1.0").Done();
        Assert.Equal(LoginReply.Success, InfiniteReplies.ReadLogin(await deviceB.Http.Login("Pulsar", "spinning-1", "1.0").Done(), out var email));
        Assert.Equal("p@stars.example", email);
    }

    [Fact]
    public async Task Form_values_with_reserved_and_non_ascii_characters_arrive_intact()
    {
        const string name = "Zoë+Ål &=?";
        // A literal %20 and a plus sign show decoding mistakes: decoded once too often, each would
        // turn into a space.
        const string password = "p&ss=wörd+1 %20";
        var a = deviceA.Http;
        Assert.Equal(RegisterReply.Created, InfiniteReplies.ReadRegister(await a.Register(name, password, "1.0").Done()));
        await a.DeviceLogout(name, password, "1.0").Done();
        Assert.Equal(LoginReply.Success, InfiniteReplies.ReadLogin(await a.Login(name, password, "1.0").Done(), out _));
        // The login alone is not enough, because a name damaged the same way in both requests
        // would still match. The stored name is compared with the one typed.
        Assert.Equal(name, (await server.Store.FindByName(name))!.Name);
    }

    [Fact]
    public async Task A_server_that_is_gone_is_a_network_error_not_an_exception()
    {
        var address = server.Server.BaseAddress;
        // Only the inner server is stopped. The address was read beforehand, so the device calls a
        // port where nothing answers any more.
        await server.Server.DisposeAsync();

        using var device = new TestWorld(address);
        var r = await device.Http.Login("Vega1", "starlight9", "1.0").Done();

        // Done must return a result here instead of throwing, and ReadLogin must then report a
        // failed connection, not a bad login.
        Assert.True(r.IsNetworkError);
        Assert.NotNull(r.Error);
        Assert.Equal(LoginReply.ConnectionFailure, InfiniteReplies.ReadLogin(r, out _));
    }
}
