using System.Globalization;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <param name="Planet">The current planet as read with the account (one query for both), when it has one.</param>
internal sealed record CampaignAccountRow(long Id, string Email, PasswordHash Password, string? SuspendedUntil, int? CurrentType, CampaignPlanetRow? Planet = null);

/// <summary>A campaign planet: its type, name ("" until named), level 0–21, experience and the three boss flags.</summary>
internal sealed record CampaignPlanetRow(long AccountId, CampaignPlanetType Type, string Name, int Level, double Experience, bool Voral, bool Mogron, bool Maeritios)
{
    /// <summary>"V,M,MA" as 0 or 1.</summary>
    public string BossList => string.Join(",", new[] { Voral, Mogron, Maeritios }.Select(b => b ? "1" : "0"));
}

/// <summary>What an administrator seeds on a planet; null fields stay as they are.</summary>
internal sealed record CampaignSeed(int? Level = null, double? Experience = null, bool? Voral = null, bool? Mogron = null, bool? Maeritios = null, string? Name = null);

/// <summary>
/// Campaign accounts, kept apart from the Infinite ones and keyed by e-mail, and their planets: one per type, one of
/// them current. Parameterised SQL throughout.
/// </summary>
internal sealed class CampaignStore
{
    /// <summary>The campaign's tables: one schema step of the server's database.</summary>
    public static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS campaign_accounts (
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL COLLATE NOCASE UNIQUE,
            password_hash BLOB NOT NULL,
            password_salt BLOB NOT NULL,
            password_iterations INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            suspended_until TEXT,
            last_activity TEXT,
            current_type INTEGER CHECK (current_type BETWEEN 1 AND 3)
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS campaign_planets (
            account_id INTEGER NOT NULL REFERENCES campaign_accounts(id) ON DELETE CASCADE,
            type INTEGER NOT NULL CHECK (type BETWEEN 1 AND 3),
            name TEXT NOT NULL DEFAULT '',
            level INTEGER NOT NULL DEFAULT 0 CHECK (level BETWEEN 0 AND 21),
            experience REAL NOT NULL DEFAULT 0 CHECK (experience >= 0),
            voral INTEGER NOT NULL DEFAULT 0 CHECK (voral IN (0, 1)),
            mogron INTEGER NOT NULL DEFAULT 0 CHECK (mogron IN (0, 1)),
            maeritios INTEGER NOT NULL DEFAULT 0 CHECK (maeritios IN (0, 1)),
            PRIMARY KEY (account_id, type)
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS campaign_reset_tokens (
            token_hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES campaign_accounts(id) ON DELETE CASCADE,
            expires_at TEXT NOT NULL
        )
        """,
    };

    private const string PlanetColumns = "account_id, type, name, level, experience, voral, mogron, maeritios";
    private const string JoinedPlanetColumns = "p.account_id, p.type, p.name, p.level, p.experience, p.voral, p.mogron, p.maeritios";

    private static CampaignPlanetRow ReadPlanet(System.Data.Common.DbDataReader r, int at) =>
        new(r.GetInt64(at), (CampaignPlanetType)r.GetInt32(at + 1), r.GetString(at + 2), r.GetInt32(at + 3), r.GetDouble(at + 4),
            r.GetInt32(at + 5) != 0, r.GetInt32(at + 6) != 0, r.GetInt32(at + 7) != 0);
    private readonly Database db;

    public CampaignStore(Database db) => this.db = db;

    private const string FindByEmailSql = $"""
        SELECT a.id, a.email, a.password_hash, a.password_salt, a.password_iterations, a.suspended_until, a.current_type,
               {JoinedPlanetColumns}
        FROM campaign_accounts a LEFT JOIN campaign_planets p ON p.account_id = a.id AND p.type = a.current_type
        WHERE a.email = $email
        """;

    public async Task<CampaignAccountRow?> FindByEmail(string email)
    {
        await using var c = await db.OpenAsync();
        // The current planet comes along: nearly every campaign request goes on to read it.
        var cmd = c.Command(FindByEmailSql);
        cmd.Parameters.AddWithValue("$email", email);
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new CampaignAccountRow(r.GetInt64(0), r.GetString(1), new PasswordHash((byte[])r[2], (byte[])r[3], r.GetInt32(4)),
            r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetInt32(6), r.IsDBNull(7) ? null : ReadPlanet(r, 7));
    }

    /// <summary>The account whose e-mail and password these are, or null; unknown e-mails cost as much as wrong passwords.</summary>
    public async Task<CampaignAccountRow?> Identify(string email, string password, CredentialCheck check)
    {
        if (!AccountRules.IsValidEmail(email) || !CampaignRules.IsValidPassword(password)) return null;
        var account = await FindByEmail(email);
        // The lock keys a known account by its id, as the Infinite ones; an unknown e-mail by its folded spelling.
        var hash = await check.Check(CredentialCheck.CampaignScope, account is { } known ? "#" + known.Id : NameFolding.Fold(email.Trim()), account?.Id, account?.Password, password,
            stronger => SetPassword(account!.Id, stronger));
        return hash == null ? null : account! with { Password = hash };
    }

    /// <summary>Creates the account; null when the e-mail is taken.</summary>
    public async Task<long?> Create(string email, PasswordHash password, string createdAt)
    {
        await using var write = await db.BeginWriteAsync();
        var cmd = write.Command("""
            INSERT INTO campaign_accounts (email, password_hash, password_salt, password_iterations, created_at)
            VALUES ($email, $hash, $salt, $iter, $created)
            ON CONFLICT(email) DO NOTHING
            RETURNING id
            """);
        cmd.Parameters.AddWithValue("$email", email);
        cmd.Parameters.AddWithValue("$hash", password.Hash);
        cmd.Parameters.AddWithValue("$salt", password.Salt);
        cmd.Parameters.AddWithValue("$iter", password.Iterations);
        cmd.Parameters.AddWithValue("$created", createdAt);
        var id = await cmd.ExecuteScalarAsync() as long?;
        await write.CommitAsync();
        return id;
    }

    public Task SetPassword(long id, PasswordHash password) =>
        db.ExecuteAsync("UPDATE campaign_accounts SET password_hash = $hash, password_salt = $salt, password_iterations = $iter WHERE id = $id",
            ("$id", id), ("$hash", password.Hash), ("$salt", password.Salt), ("$iter", password.Iterations));

    public Task RecordActivity(long id, string now) =>
        db.ExecuteAsync("UPDATE campaign_accounts SET last_activity = $now WHERE id = $id", ("$id", id), ("$now", now));

    public async Task<string?> LastActivity(long id)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT last_activity FROM campaign_accounts WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>Suspends the account until the given moment (round-trip text), or lifts it with null.</summary>
    public Task Suspend(long id, string? until) =>
        db.ExecuteAsync("UPDATE campaign_accounts SET suspended_until = $until WHERE id = $id", ("$id", id), ("$until", (object?)until ?? DBNull.Value));

    public static bool IsSuspended(CampaignAccountRow account, DateTime now) =>
        account.SuspendedUntil != null
        && DateTime.TryParse(account.SuspendedUntil, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var until)
        && until.ToUniversalTime() > now;

    /// <summary>Creates the type's planet at level 0 when the account has none, and makes it current.</summary>
    public async Task<CampaignPlanetRow> Choose(long accountId, CampaignPlanetType type)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        await Database.ExecuteAsync(c, tx, "INSERT INTO campaign_planets (account_id, type) VALUES ($id, $type) ON CONFLICT(account_id, type) DO NOTHING",
            ("$id", accountId), ("$type", (int)type));
        await Database.ExecuteAsync(c, tx, "UPDATE campaign_accounts SET current_type = $type WHERE id = $id", ("$id", accountId), ("$type", (int)type));
        await tx.CommitAsync();
        return (await Planet(accountId, type))!;
    }

    public async Task<CampaignPlanetRow?> Planet(long accountId, CampaignPlanetType type)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command($"SELECT {PlanetColumns} FROM campaign_planets WHERE account_id = $id AND type = $type");
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$type", (int)type);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadPlanet(r, 0) : null;
    }

    /// <summary>The account's current planet, or null before one is chosen: the one read with the account when it was.</summary>
    public async Task<CampaignPlanetRow?> Current(CampaignAccountRow account) =>
        account.CurrentType is not { } t ? null
        : account.Planet is { } read && (int)read.Type == t ? read
        : await Planet(account.Id, (CampaignPlanetType)t);

    /// <summary>Names the planet when it has no name yet; false when it already has another one.</summary>
    public async Task<bool> TryName(long accountId, CampaignPlanetType type, string name) =>
        await db.ExecuteAsync("UPDATE campaign_planets SET name = $name WHERE account_id = $id AND type = $type AND (name = '' OR name = $name)",
            ("$id", accountId), ("$type", (int)type), ("$name", name)) == 1;

    /// <summary>
    /// Creates the planet when missing and sets what the seed gives. The account's first planet becomes current, so a
    /// seeded tester finds it at once.
    /// </summary>
    public async Task<CampaignPlanetRow> Seed(long accountId, CampaignPlanetType type, CampaignSeed seed)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        await Database.ExecuteAsync(c, tx, "INSERT INTO campaign_planets (account_id, type) VALUES ($id, $type) ON CONFLICT(account_id, type) DO NOTHING",
            ("$id", accountId), ("$type", (int)type));
        await Database.ExecuteAsync(c, tx, """
            UPDATE campaign_planets SET
                level = COALESCE($level, level), experience = COALESCE($exp, experience),
                voral = COALESCE($v, voral), mogron = COALESCE($m, mogron), maeritios = COALESCE($ma, maeritios),
                name = COALESCE($name, name)
            WHERE account_id = $id AND type = $type
            """,
            ("$id", accountId), ("$type", (int)type), ("$level", Db(seed.Level)), ("$exp", Db(seed.Experience)),
            ("$v", Db(Flag(seed.Voral))), ("$m", Db(Flag(seed.Mogron))), ("$ma", Db(Flag(seed.Maeritios))), ("$name", Db(seed.Name)));
        await Database.ExecuteAsync(c, tx, "UPDATE campaign_accounts SET current_type = $type WHERE id = $id AND current_type IS NULL",
            ("$id", accountId), ("$type", (int)type));
        await tx.CommitAsync();
        return (await Planet(accountId, type))!;
    }

    public async Task AddResetToken(long id, byte[] tokenHash, string expiresAt)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        // One pending link per account: the account's row locked first, so two requests at once cannot both insert.
        await Database.ExecuteAsync(c, tx, "UPDATE campaign_accounts SET id = id WHERE id = $id", ("$id", id));
        await Database.ExecuteAsync(c, tx, "DELETE FROM campaign_reset_tokens WHERE account_id = $id", ("$id", id));
        await Database.ExecuteAsync(c, tx, "INSERT INTO campaign_reset_tokens (token_hash, account_id, expires_at) VALUES ($h, $id, $exp)",
            ("$h", tokenHash), ("$id", id), ("$exp", expiresAt));
        await tx.CommitAsync();
    }

    /// <summary>Uses up a reset token: the account it belongs to, or null when unknown or expired.</summary>
    public async Task<long?> ConsumeResetToken(byte[] tokenHash, string now)
    {
        await using var write = await db.BeginWriteAsync();
        var cmd = write.Command("DELETE FROM campaign_reset_tokens WHERE token_hash = $h RETURNING account_id, expires_at");
        cmd.Parameters.AddWithValue("$h", tokenHash);
        long? id = null;
        await using (var r = await cmd.ExecuteReaderAsync())
            if (await r.ReadAsync() && string.CompareOrdinal(r.GetString(1), now) > 0) id = r.GetInt64(0);
        await write.CommitAsync();
        return id;
    }

    private static int? Flag(bool? b) => b is { } v ? (v ? 1 : 0) : null;

    private static object Db<T>(T? value) where T : struct => value is { } v ? v : DBNull.Value;

    private static object Db(string? value) => (object?)value ?? DBNull.Value;
}
