using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;

namespace Qel.Server;

/// <summary>
/// What the server instances on one database must agree on and so keep in it: the secrets of their keyed hashes
/// and tokens (the first instance to store one decides it), the failed credential checks per account and per client
/// address, and the addresses trusted for an account, so a guesser gains nothing by spreading guesses over the
/// instances. Every key here is a keyed hash (<see cref="CredentialCheck"/> makes them): no name or address is
/// stored in the clear.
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

    /// <summary>
    /// An account's failures in a row (or an unknown name's, or one trusted address's for its account), and the
    /// addresses that passed a full check for an account. Times are Unix milliseconds.
    /// </summary>
    public static readonly string[] LockSchema =
    {
        """
        CREATE TABLE IF NOT EXISTS credential_locks (
            key TEXT PRIMARY KEY,
            failures INTEGER NOT NULL,
            last_failure INTEGER NOT NULL
        )
        """,
        "CREATE INDEX IF NOT EXISTS credential_locks_last ON credential_locks (last_failure)",
        """
        CREATE TABLE IF NOT EXISTS trusted_addresses (
            tag TEXT PRIMARY KEY,
            last_success INTEGER NOT NULL
        )
        """,
        "CREATE INDEX IF NOT EXISTS trusted_addresses_last ON trusted_addresses (last_success)",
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

    /// <summary>The key's failures in a row and when the last one was, or none.</summary>
    public async Task<(int Failures, long LastFailure)?> Lock(string key)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT failures, last_failure FROM credential_locks WHERE key = $k");
        cmd.Parameters.AddWithValue("$k", key);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? (r.GetInt32(0), r.GetInt64(1)) : null;
    }

    /// <summary>
    /// What a credential check looks at first, as columns of one SELECT (also after an account's own, so the account and
    /// its standing come in one read): when the tag's address last passed a full check, the runs of failures of the
    /// trusted pair's key and of the name's, and the address's failures. Parameters: <see cref="AddStandingParameters"/>.
    /// </summary>
    public const string StandingColumns = """
        (SELECT last_success FROM trusted_addresses WHERE tag = $trust_tag),
        (SELECT failures FROM credential_locks WHERE key = $pair_key), (SELECT last_failure FROM credential_locks WHERE key = $pair_key),
        (SELECT failures FROM credential_locks WHERE key = $name_key), (SELECT last_failure FROM credential_locks WHERE key = $name_key),
        (SELECT COALESCE(SUM(failures), 0) FROM credential_failures WHERE key = $address_key AND window_start >= $since)
        """;

    public static void AddStandingParameters(StoreCommand cmd, StandingKeys keys, DateTimeOffset now)
    {
        // Keys are hex: "" names no row (an unknown name has no trust tag or pair key).
        cmd.Parameters.AddWithValue("$trust_tag", keys.TrustTag ?? "");
        cmd.Parameters.AddWithValue("$pair_key", keys.PairKey ?? "");
        cmd.Parameters.AddWithValue("$name_key", keys.NameKey);
        cmd.Parameters.AddWithValue("$address_key", keys.AddressKey);
        cmd.Parameters.AddWithValue("$since", WindowStart(now - Window));
    }

    /// <summary>The <see cref="StandingColumns"/> of the current row, from its column <paramref name="first"/> on.</summary>
    public static Standing ReadStanding(DbDataReader r, int first)
    {
        long? Long(int i) => r.IsDBNull(first + i) ? null : Convert.ToInt64(r.GetValue(first + i), CultureInfo.InvariantCulture);
        (int, long)? Run(int i) => Long(i) is { } failures && Long(i + 1) is { } last ? ((int)failures, last) : null;
        return new Standing(Long(0), Run(1), Run(3), (int)(Long(5) ?? 0));
    }

    /// <summary>The <see cref="StandingColumns"/> alone.</summary>
    public async Task<Standing> Standing(StandingKeys keys, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT " + StandingColumns);
        AddStandingParameters(cmd, keys, now);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        return ReadStanding(r, 0);
    }

    /// <summary>
    /// One more failure in a row of the key, on whichever instance; a count whose last failure is older than
    /// <paramref name="forgetBefore"/> starts again. The count now.
    /// </summary>
    public async Task<int> FailInRow(string key, long now, long forgetBefore)
    {
        await using var write = await db.BeginWriteAsync();
        var cmd = write.Command("""
            INSERT INTO credential_locks (key, failures, last_failure) VALUES ($k, 1, $now)
            ON CONFLICT (key) DO UPDATE SET
                failures = CASE WHEN credential_locks.last_failure < $old THEN 1 ELSE credential_locks.failures + 1 END,
                last_failure = $now
            RETURNING failures
            """);
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$now", now);
        cmd.Parameters.AddWithValue("$old", forgetBefore);
        var failures = Convert.ToInt32(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        if (RandomNumberGenerator.GetInt32(100) == 0)
            await write.ExecuteAsync("DELETE FROM credential_locks WHERE last_failure < $old", ("$old", forgetBefore));
        await write.CommitAsync();
        return failures;
    }

    /// <summary>A success ends the key's run of failures.</summary>
    public Task ClearLock(string key) => db.ExecuteAsync("DELETE FROM credential_locks WHERE key = $k", ("$k", key));

    /// <summary>Records a full check passed from the tag's address; trust older than <paramref name="forgetBefore"/> goes now and then.</summary>
    public async Task Trust(string tag, long now, long forgetBefore)
    {
        await db.ExecuteAsync("""
            INSERT INTO trusted_addresses (tag, last_success) VALUES ($t, $now)
            ON CONFLICT (tag) DO UPDATE SET last_success = $now
            """, ("$t", tag), ("$now", now));
        if (RandomNumberGenerator.GetInt32(100) == 0)
            await db.ExecuteAsync("DELETE FROM trusted_addresses WHERE last_success < $old", ("$old", forgetBefore));
    }

    private static string WindowStart(DateTimeOffset t)
    {
        var ticks = t.UtcTicks - t.UtcTicks % Window.Ticks;
        return new DateTime(ticks, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The keys a credential check looks up (see <see cref="SharedState.StandingColumns"/>), and what they were made of:
/// the scope, the checked name, the known account's id and the client's address key.
/// </summary>
internal sealed record StandingKeys(string Scope, string Name, long? AccountId, string Address, string? TrustTag, string? PairKey, string NameKey, string AddressKey);

/// <summary>See <see cref="SharedState.StandingColumns"/>.</summary>
internal readonly record struct Standing(long? TrustedAt, (int Failures, long LastFailure)? PairLock, (int Failures, long LastFailure)? NameLock, int AddressFailures);
