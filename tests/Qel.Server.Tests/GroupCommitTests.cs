using System.Data.Common;
using System.Globalization;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// Writes that share a transaction in the one writer loop: each caller's task completes only once its write is
/// committed, and a faulty write fails its own caller alone.
/// </summary>
public sealed class GroupCommitTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "qel-group-commit-" + Guid.NewGuid().ToString("N"));
    private readonly Database db;

    public GroupCommitTests()
    {
#if QEL_POSTGRES
        db = Database.ForPostgres(PrivatePostgres.NewDatabaseUrl(), _ => null);
#else
        db = new Database(Path.Combine(dir, "qel.db"), pooling: true);
#endif
        db.Migrate();
    }

    public void Dispose()
    {
        db.ReleaseFile();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static Task Put(WriteBatch batch, string key) =>
        batch.ExecuteAsync("INSERT INTO server_settings (key, value) VALUES ($k, $v)", ("$k", key), ("$v", "x"));

    /// <summary>Read on a connection of its own, as another request would.</summary>
    private async Task<bool> Stored(string key)
    {
        await using var c = await db.OpenAsync();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM server_settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture) == 1;
    }

    [Fact]
    public async Task Every_caller_completes_after_its_write_is_committed_and_a_faulty_write_fails_only_its_caller()
    {
        await db.ExecuteAsync("INSERT INTO server_settings (key, value) VALUES ('taken', 'x')");
        // The writer held, so the writes queue up behind it and go together once it is free.
        var held = await db.BeginWriteAsync();
        var writes = Enumerable.Range(0, 200).Select(async i =>
        {
            var key = i == 140 ? "taken" : "k" + i;
            try
            {
                await db.WriteAsync(b => Put(b, key));
                return (key, Failed: false, Visible: await Stored(key));
            }
            catch (DbException) { return (key, Failed: true, Visible: false); }
        }).ToList();
        // No write can commit while another writer holds SQLite's file; PostgreSQL takes writers side by side.
        if (!db.IsPostgres) Assert.DoesNotContain(writes, w => w.IsCompleted);
        await held.DisposeAsync();
        var results = await Task.WhenAll(writes);

        Assert.Equal(new[] { "taken" }, results.Where(r => r.Failed).Select(r => r.key));
        Assert.All(results.Where(r => !r.Failed), r => Assert.True(r.Visible, r.key + " answered before its commit"));
    }

    [Fact]
    public async Task Writes_after_a_failed_commit_still_go_through()
    {
        await Assert.ThrowsAnyAsync<DbException>(() => db.WriteAsync(b => b.ExecuteAsync("INSERT INTO no_such_table VALUES (1)")));
        await db.WriteAsync(b => Put(b, "after"));
        Assert.True(await Stored("after"));
    }
}

/// <summary>
/// Score posts from many clients at once through the server: each "Done" leaves only once the score is in the
/// database, and the one post whose write the database refuses is the only one answered with a failure.
/// </summary>
public sealed class ConcurrentScorePostTests : IAsyncLifetime
{
    private const int Accounts = 20, PostsPerAccount = 10, Poisoned = 666;
    private TestServer server = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        using var device = new TestWorld(server.Server.BaseAddress);
        for (var a = 0; a < Accounts; a++) await device.Http.Register(Player(a), "password-ok", "1.0").Done();
        // A database-side refusal of one score, as a full disk or a broken row would refuse a write.
#if QEL_POSTGRES
        server.Execute("""
            CREATE FUNCTION refuse_poisoned() RETURNS trigger LANGUAGE plpgsql AS 'BEGIN RAISE EXCEPTION ''refused''; END'
            """);
        server.Execute($"CREATE TRIGGER refuse_poisoned BEFORE INSERT ON scores FOR EACH ROW WHEN (NEW.score = {Poisoned}) EXECUTE FUNCTION refuse_poisoned()");
#else
        server.Execute($"CREATE TRIGGER refuse_poisoned BEFORE INSERT ON scores WHEN NEW.score = {Poisoned} BEGIN SELECT RAISE(ABORT, 'refused'); END");
#endif
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private static string Player(int a) => "Racer" + a.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public async Task Two_hundred_posts_at_once_are_each_answered_after_their_commit_and_a_refused_write_fails_alone()
    {
        var code = StageSeasons.Code(DateTime.UtcNow);
        using var http = new HttpClient { BaseAddress = new Uri(server.Server.BaseAddress) };
        // Each post a row of its own (account, galaxy, season code or none), so its score is that row's best.
        var posts = Enumerable.Range(0, Accounts * PostsPerAccount).Select(async n =>
        {
            var (account, k) = (n % Accounts, n / Accounts);
            var galaxy = 1 + k % 6;
            var passCode = k < 6 ? code : "";
            var score = n == 77 ? Poisoned : 1000 + n;
            using var response = await http.PostAsync(Endpoints.PostScore, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                [Fields.Name] = Player(account), [Fields.Password] = "password-ok", [Fields.AppVersion] = "1.0",
                [Fields.Score] = score.ToString(CultureInfo.InvariantCulture), [Fields.LevelName] = galaxy.ToString(CultureInfo.InvariantCulture),
                [Fields.StagesPassCode] = passCode,
            }));
            var text = await response.Content.ReadAsStringAsync();
            // Read at once, on a connection of the test's own: a "Done" must already be committed.
            var stored = text == Replies.Done ? await server.Store.BestScore((await server.Store.FindByName(Player(account)))!.Id, galaxy, blurred: false, passCode) : null;
            return (n, score, Status: (int)response.StatusCode, text, stored);
        }).ToList();
        var results = await Task.WhenAll(posts);

        var failed = results.Where(r => r.text != Replies.Done).ToList();
        Assert.Equal(new[] { (77, 500) }, failed.Select(r => (r.n, r.Status)));
        Assert.All(results.Where(r => r.text == Replies.Done), r => Assert.True(r.stored >= r.score, $"post {r.n} was answered before its score was stored"));
    }
}
