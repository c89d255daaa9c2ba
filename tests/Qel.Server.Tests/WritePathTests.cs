using System.Data.Common;
using System.Globalization;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// Every write goes through the write transaction or the group commit: a reader connection refuses writes on SQLite,
/// and closing the database commits what the group commit still holds.
/// </summary>
public sealed class WritePathTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "qel-write-path-" + Guid.NewGuid().ToString("N"));
#if QEL_POSTGRES
    private readonly string url = PrivatePostgres.NewDatabaseUrl();
    private Database Open() => Database.ForPostgres(url, _ => null);
#else
    private Database Open() => new(Path.Combine(dir, "qel.db"), pooling: true);
#endif
    private readonly Database db;

    public WritePathTests()
    {
        db = Open();
        db.Migrate();
    }

    public void Dispose()
    {
        db.ReleaseFile();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static async Task<long> Count(Database on, string like)
    {
        await using var c = await on.OpenAsync();
        var cmd = c.Command("SELECT COUNT(*) FROM server_settings WHERE key LIKE $k");
        cmd.Parameters.AddWithValue("$k", like);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

#if !QEL_POSTGRES
    [Fact]
    public async Task A_reader_connection_refuses_a_write_and_stores_nothing()
    {
        await using (var c = await db.OpenAsync())
            await Assert.ThrowsAnyAsync<DbException>(() => Database.ExecuteAsync(c, null, "INSERT INTO server_settings (key, value) VALUES ('r', 'x')"));
        // The refused connection goes back to the readers; the writer's own still writes.
        await db.ExecuteAsync("INSERT INTO server_settings (key, value) VALUES ('w', 'x')");
        Assert.Equal(0, await Count(db, "r"));
        Assert.Equal(1, await Count(db, "w"));
    }
#endif

    [Fact]
    public async Task Closing_commits_every_queued_write_and_refuses_later_ones()
    {
        var held = await db.BeginWriteAsync();
        var writes = Enumerable.Range(0, 50).Select(i =>
            db.WriteAsync(b => b.ExecuteAsync("INSERT INTO server_settings (key, value) VALUES ($k, 'x')", ("$k", "q" + i)))).ToList();
        var closing = db.CloseAsync();
        await held.DisposeAsync();
        await closing;
        await Task.WhenAll(writes);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => db.WriteAsync(b => b.ExecuteAsync("INSERT INTO server_settings (key, value) VALUES ('late', 'x')")));

        var again = Open();
        try
        {
            Assert.Equal(50, await Count(again, "q%"));
            Assert.Equal(0, await Count(again, "late"));
        }
        finally { again.ReleaseFile(); }
    }
}

/// <summary>
/// Campaign banks, campaign and Infinite registrations and score posts, 200 at once through the server: every one
/// answered as done, and every one found stored afterwards.
/// </summary>
public sealed class MixedWriteTests : IAsyncLifetime
{
    private const int Players = 20, NewAccounts = 60;
    private const string CampaignPassword = "campaign-pw", InfinitePassword = "password-ok";
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero));
    private TestServer server = null!;
    private string Address => server.Server.BaseAddress;

    private static string Pilot(int i) => "pilot" + i.ToString(CultureInfo.InvariantCulture) + "@qel.test";
    private static string Racer(int i) => "Racer" + i.ToString(CultureInfo.InvariantCulture);

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o =>
        {
            o.Time = clock;
            o.RegistrationsPerAddressPerHour = 1000;
        });
        for (var i = 0; i < Players; i++)
        {
            Assert.Equal((200, CampaignReplies.Done), await Register(Pilot(i)));
            Admin.Do(server, "campaign-seed", Pilot(i), "3", "exp=0");
            Assert.Equal(200, (await Campaign(Pilot(i), LevelEndpoints.StartLevel, (LevelFields.Level, "LV1"))).Status);
            Assert.Equal((200, Replies.AccountCreated), await RegisterInfinite(Racer(i)));
        }
        clock.Now += TimeSpan.FromMinutes(10);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private Task<(int Status, string Text)> Register(string email) =>
        RawClient.PostFormAsync(Address, CampaignEndpoints.Register, (CampaignFields.Email, email), (CampaignFields.Password, CampaignPassword));

    private Task<(int Status, string Text)> RegisterInfinite(string name) =>
        RawClient.PostFormAsync(Address, Endpoints.Register, (Fields.Name, name), (Fields.Password, InfinitePassword), (Fields.AppVersion, "1.0"));

    private Task<(int Status, string Text)> Campaign(string email, string path, params (string, string)[] extra) =>
        RawClient.PostFormAsync(Address, path, new[] { (CampaignFields.Id, email), (CampaignFields.Password, CampaignPassword) }.Concat(extra).ToArray());

    private Task<(int Status, string Text)> PostScore(int racer, int galaxy, int score) =>
        RawClient.PostFormAsync(Address, Endpoints.PostScore, (Fields.Name, Racer(racer)), (Fields.Password, InfinitePassword), (Fields.AppVersion, "1.0"),
            (Fields.Score, score.ToString(CultureInfo.InvariantCulture)), (Fields.LevelName, galaxy.ToString(CultureInfo.InvariantCulture)), (Fields.StagesPassCode, ""));

    [Fact]
    public async Task Two_hundred_mixed_writes_at_once_are_each_answered_and_all_stored()
    {
        var banks = Enumerable.Range(0, Players).Select(i => Campaign(Pilot(i), LevelEndpoints.SetExpGroll, (LevelFields.TotExp, "800")));
        var campaignSignUps = Enumerable.Range(Players, NewAccounts).Select(i => Register(Pilot(i)));
        var infiniteSignUps = Enumerable.Range(Players, NewAccounts).Select(i => RegisterInfinite(Racer(i)));
        var posts = Enumerable.Range(0, NewAccounts).Select(n => PostScore(n % Players, 1 + n / Players, 1000 + n));
        var all = banks.Concat(campaignSignUps).Concat(infiniteSignUps).Concat(posts).ToList();
        Assert.Equal(200, all.Count);
        var replies = await Task.WhenAll(all);

        Assert.All(replies, r => Assert.Equal(200, r.Status));
        for (var i = 0; i < Players; i++) Assert.Equal("800", (await Campaign(Pilot(i), LevelEndpoints.GetExpGroll)).Text);
        for (var i = Players; i < Players + NewAccounts; i++)
        {
            Assert.Equal(200, (await RawClient.PostFormAsync(Address, CampaignEndpoints.Login, (CampaignFields.Email, Pilot(i)), (CampaignFields.Password, CampaignPassword))).Status);
            Assert.NotNull(await server.Store.FindByName(Racer(i)));
        }
        for (var n = 0; n < NewAccounts; n++)
            Assert.Equal(1000 + n, await server.Store.BestScore((await server.Store.FindByName(Racer(n % Players)))!.Id, 1 + n / Players, blurred: false, ""));
    }
}
