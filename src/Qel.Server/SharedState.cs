using System.Globalization;
using System.Security.Cryptography;

namespace Qel.Server;

/// <summary>
/// What the server instances on one database must agree on and so keep in it: the secrets of their keyed hashes
/// and tokens (the first instance to store one decides it), and the failed credential checks per name and per
/// client address, so a guesser gains nothing by spreading guesses over the instances.
/// </summary>
internal sealed class SharedState
{
    public static readonly string[] Schema =
    {
        "CREATE TABLE IF NOT EXISTS server_secrets (name TEXT PRIMARY KEY, value BLOB NOT NULL)",
        """
        CREATE TABLE IF NOT EXISTS credential_failures (
            key TEXT NOT NULL,
            window_start TEXT NOT NULL,
            failures INTEGER NOT NULL,
            PRIMARY KEY (key, window_start)
        )
        """,
    };

    /// <summary>Failures are counted in windows of this length; a check looks at the current and the previous one.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(10);

    private readonly Database db;

    public SharedState(Database db) => this.db = db;

    /// <summary>The secret of that name: the stored one, or a new one stored now (two instances at once store one).</summary>
    public async Task<byte[]> Secret(string name, int bytes)
    {
        var fresh = RandomNumberGenerator.GetBytes(bytes);
        await db.ExecuteAsync("INSERT INTO server_secrets (name, value) VALUES ($n, $v) ON CONFLICT DO NOTHING", ("$n", name), ("$v", fresh));
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT value FROM server_secrets WHERE name = $n");
        cmd.Parameters.AddWithValue("$n", name);
        var stored = await cmd.ExecuteScalarAsync() as byte[] ?? throw new InvalidOperationException($"the secret '{name}' could not be stored");
        if (stored.Length == bytes) return stored;
        // Unusable (another length): replaced, as a damaged key file is.
        await db.ExecuteAsync("UPDATE server_secrets SET value = $v WHERE name = $n", ("$n", name), ("$v", fresh));
        return fresh;
    }

    /// <summary>Counts one failure of the key in the current window.</summary>
    public async Task Fail(string key, DateTimeOffset now)
    {
        await db.ExecuteAsync("""
            INSERT INTO credential_failures (key, window_start, failures) VALUES ($k, $w, 1)
            ON CONFLICT (key, window_start) DO UPDATE SET failures = credential_failures.failures + 1
            """, ("$k", key), ("$w", WindowStart(now)));
        // Now and then, the windows nobody looks at any more go.
        if (RandomNumberGenerator.GetInt32(100) == 0)
            await db.ExecuteAsync("DELETE FROM credential_failures WHERE window_start < $old", ("$old", WindowStart(now - Window - Window)));
    }

    /// <summary>The key's failures in the current and the previous window, on every instance.</summary>
    public async Task<int> Failures(string key, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT COALESCE(SUM(failures), 0) FROM credential_failures WHERE key = $k AND window_start >= $since");
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$since", WindowStart(now - Window));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>A name's failures are forgotten at its next success.</summary>
    public Task Forget(string key) => db.ExecuteAsync("DELETE FROM credential_failures WHERE key = $k", ("$k", key));

    private static string WindowStart(DateTimeOffset t)
    {
        var ticks = t.UtcTicks - t.UtcTicks % Window.Ticks;
        return new DateTime(ticks, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);
    }
}
