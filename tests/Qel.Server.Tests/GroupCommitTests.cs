using System.Data.Common;

namespace Qel.Server.Tests;

/// <summary>Writes that share a transaction: each is on disk when its caller returns, and a faulty one fails alone.</summary>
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

    private static void Put(WriteBatch batch, string key) =>
        batch.Execute("INSERT INTO server_settings (key, value) VALUES ($k, $v)", ("$k", key), ("$v", "x"));

    /// <summary>Read on a connection of its own, as another request would.</summary>
    private bool Stored(string key)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM server_settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return Convert.ToInt64(cmd.ExecuteScalar()) == 1;
    }

    [Fact]
    public void Every_caller_returns_after_its_write_is_committed_and_a_faulty_write_fails_only_its_caller()
    {
        using (var c = db.OpenWriter())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "INSERT INTO server_settings (key, value) VALUES ('taken', 'x')";
            cmd.ExecuteNonQuery();
        }
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var missing = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The writer held for a moment, so the writes queue up and go together.
        var held = db.OpenWriter();
        var writers = Enumerable.Range(0, 64).Select(i => new Thread(() =>
        {
            var key = i == 40 ? "taken" : "k" + i;
            try
            {
                db.Write(b => Put(b, key));
                if (!Stored(key)) missing.Add(key);
            }
            catch (DbException) { failures.Add(key); }
        })).ToList();
        foreach (var t in writers) t.Start();
        Thread.Sleep(100);
        held.Dispose();
        foreach (var t in writers) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a writer never returned");

        Assert.Empty(missing);
        Assert.Equal(new[] { "taken" }, failures.ToArray());
        Assert.All(Enumerable.Range(0, 64).Where(i => i != 40), i => Assert.True(Stored("k" + i)));
    }

    [Fact]
    public void Writes_after_a_failed_commit_still_go_through()
    {
        Assert.ThrowsAny<DbException>(() => db.Write(b => b.Execute("INSERT INTO no_such_table VALUES (1)")));
        db.Write(b => Put(b, "after"));
        Assert.True(Stored("after"));
    }
}
