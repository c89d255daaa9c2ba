/*
 * Checks what the server leaves on disk, mostly by running it, stopping or restarting it, and then
 * looking at the database file with a separate SQLite connection. Covered are password storage,
 * names with SQL characters in them, the schema's version record across a restart, the refusal of
 * a newer schema, and file permissions. Tests that use TestServer get their directory from it; the
 * last two call QelServer directly, since one start must fail and the other must create the
 * directories itself, and so they clean up on their own.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

public sealed class StorageTests
{
    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file; a pooled handle
    /// would stay open and could block deleting the directory. A missing file is created, which the
    /// newer-schema test relies on.
    /// </summary>
    private static SqliteConnection OpenFile(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// In WAL mode committed data may still sit in the "-wal" file, so the main file alone could
    /// hide a leak. Files that do not exist are left out.
    /// </summary>
    private static byte[] FileBytes(string dbPath) =>
        new[] { dbPath, dbPath + "-wal", dbPath + "-shm" }.Where(File.Exists).SelectMany(File.ReadAllBytes).ToArray();

    private static bool ContainsBytes(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    [Fact]
    public async Task Passwords_are_stored_as_salted_slow_hashes_and_never_logged()
    {
        const string password = "Plaintext-99";
        // TestServer normally lowers the iterations to 1,000 for speed; the real default is put
        // back because this test checks the stored count.
        var server = await TestServer.StartAsync(o => o.PasswordIterations = QelServerOptions.DefaultPasswordIterations);
        try
        {
            using var device = new TestWorld(server.Server.BaseAddress);
            await device.Http.Register("First", password, "1.0").Done();
            await device.Http.Register("Second", password, "1.0").Done();
            // Registering binds the account to the device, so it is logged out before the login
            // that follows.
            await device.Http.DeviceLogout("First", password, "1.0").Done();
            await device.Http.Login("First", password, "1.0").Done();
            await device.Http.PushStats(device.Prefs, "First", password, "1.0").Done();
            // The failing login is here for the log check: a rejected password must not bring the
            // good one into the log either.
            await device.Http.Login("First", "Wrong-password", "1.0").Done();
            // The server stops before its files are read, so that it no longer writes to them.
            await server.Server.DisposeAsync();

            var bytes = FileBytes(server.DatabasePath);
            // With no bytes at all the two searches below would pass without proving anything.
            Assert.NotEmpty(bytes);
            Assert.False(ContainsBytes(bytes, Encoding.UTF8.GetBytes(password)), "the password's UTF-8 bytes are in the database");
            Assert.False(ContainsBytes(bytes, Encoding.Unicode.GetBytes(password)), "the password's UTF-16 bytes are in the database");
            Assert.DoesNotContain(password, server.LogText);

            using var c = OpenFile(server.DatabasePath);
            using var cmd = c.CreateCommand();
            // hex() gives two characters for each byte, so the 64 characters expected below are a
            // 32-byte hash.
            cmd.CommandText = "SELECT hex(password_hash), hex(password_salt), password_iterations FROM accounts ORDER BY id";
            using var r = cmd.ExecuteReader();
            var rows = new List<(string Hash, string Salt, int Iterations)>();
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetInt32(2)));
            Assert.Equal(2, rows.Count);
            Assert.All(rows, row => Assert.Equal(600_000, row.Iterations));
            Assert.All(rows, row => Assert.Equal(64, row.Hash.Length));
            Assert.NotEqual(rows[0].Salt, rows[1].Salt);
            Assert.NotEqual(rows[0].Hash, rows[1].Hash); // same password, different salt
        }
        finally { await server.DisposeAsync(); }
    }

    [Theory]
    [InlineData("x' OR '1'='1")]
    [InlineData("a\"; DROP--")]
    [InlineData("Bob'); --")]
    [InlineData("%' OR 1=1;--")]
    [InlineData("Abc%_")]
    public async Task Names_that_look_like_SQL_are_just_names(string name)
    {
        await using var server = await TestServer.StartAsync();
        using var device = new TestWorld(server.Server.BaseAddress);
        // "Abcde" is the row a careless query would hit: as a LIKE pattern, "Abc%_" matches it,
        // with % taking "d" and _ taking "e".
        await device.Http.Register("Abcde", "victim-pass", "1.0").Done();

        Assert.Equal(RegisterReply.Created, InfiniteReplies.ReadRegister(await device.Http.Register(name, "attacker-1", "1.0").Done()));
        Assert.Equal(name, (await server.Store.FindByName(name))!.Name);
        // The injected text matched no other row and dropped nothing.
        Assert.Equal(LoginReply.BadLogin, InfiniteReplies.ReadLogin(await device.Http.Login(name, "victim-pass", "1.0").Done(), out _));
        Assert.Equal(LoginReply.BadLogin, InfiniteReplies.ReadLogin(await device.Http.Login("Abcde", "attacker-1", "1.0").Done(), out _));
        // The other account's save can still be read with its own password, so its rows and tables
        // are intact.
        Assert.True(InfiniteReplies.TryReadSave(await device.Http.PullSave("Abcde", "victim-pass", "1.0").Done(), out _));
        // Registration left the account bound, so it must be logged out before the last login can
        // succeed.
        Assert.True(InfiniteReplies.IsDeviceLogoutOk(await device.Http.DeviceLogout(name, "attacker-1", "1.0").Done()));
        Assert.Equal(LoginReply.Success, InfiniteReplies.ReadLogin(await device.Http.Login(name, "attacker-1", "1.0").Done(), out _));
    }

    [Fact]
    public async Task The_schema_is_created_once_and_the_data_survive_a_restart()
    {
        var server = await TestServer.StartAsync();
        try
        {
            using var device = new TestWorld(server.Server.BaseAddress);
            await device.Http.Register("Keeper", "persistent", "1.0").Done();
            device.Prefs.SetInt("TotalGames_INFINITE", 42);
            await device.Http.PushStats(device.Prefs, "Keeper", "persistent", "1.0").Done();

            await server.RestartAsync();
            // The server listens on port 0, which lets the system pick a free port at each start,
            // so the client needs the new address.
            device.Http.BaseAddress = server.Server.BaseAddress;

            // Still bound from before the restart.
            Assert.Equal(LoginReply.BoundElsewhere, InfiniteReplies.ReadLogin(await device.Http.Login("Keeper", "persistent", "1.0").Done(), out _));
            Assert.True(InfiniteReplies.TryReadSave(await device.Http.PullSave("Keeper", "persistent", "1.0").Done(), out var save));
            // Element 29, counted from 0, is TotalGames_INFINITE in the pull order listed in
            // SaveKeys.Pull.
            Assert.Equal(42, save.Int(29));
            await server.Server.DisposeAsync();

            using var c = OpenFile(server.DatabasePath);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT group_concat(version) FROM schema_version";
            // Each step once, in order, however often the server started.
            Assert.Equal(string.Join(",", Enumerable.Range(1, Database.LatestVersion)), cmd.ExecuteScalar());
        }
        finally { await server.DisposeAsync(); }
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused_with_a_clear_message()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qel-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "qel.db");
        try
        {
            using (var c = OpenFile(path))
            using (var cmd = c.CreateCommand())
            {
                // The version row is the only content, and 99 has to stay above
                // Database.LatestVersion for the file to count as newer. The connection closes
                // before the server opens the file.
                cmd.CommandText = "CREATE TABLE schema_version (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL); INSERT INTO schema_version VALUES (99, 'later')";
                cmd.ExecuteNonQuery();
            }

            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => QelServer.StartAsync(new QelServerOptions
            {
                Urls = "http://127.0.0.1:0", DatabasePath = path, DatabasePooling = false, LogSink = _ => { },
            }));
            Assert.Contains("schema version 99", e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task The_database_directory_is_created_readable_by_its_owner_only()
    {
        // Neither directory is made here: the server has to create both levels, or it cannot open
        // the file.
        var root = Path.Combine(Path.GetTempPath(), "qel-server-test-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(root, "deeper", "qel.db");
        try
        {
            await using (await QelServer.StartAsync(new QelServerOptions { Urls = "http://127.0.0.1:0", DatabasePath = path, DatabasePooling = false, LogSink = _ => { } }))
            {
                Assert.True(File.Exists(path));
            }
            // Unix modes do not exist on Windows. Elsewhere the comparison is exact, so one extra
            // bit for group or others fails: the file must be 600 and its directory 700, where
            // execute lets the owner enter.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
            }
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
