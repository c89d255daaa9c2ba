using System.Collections.Concurrent;
using System.Globalization;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <param name="BanReason">The account's ban, read with it (one query for both), or null.</param>
internal sealed record Account(long Id, string Name, PasswordHash Password, string? Email, bool Bound, string CreatedAt, string? BanReason = null);

internal enum EmailChange { Done, Taken }

/// <summary>Accounts, saves, scores and reset tokens. Parameterised SQL throughout.</summary>
internal sealed class AccountStore
{
    private const string AccountColumns = "a.id, a.name, a.password_hash, a.password_salt, a.password_iterations, a.email, a.bound, a.created_at, b.reason";
    private readonly Database db;
    private readonly CredentialCheck? check;

    /// <param name="check">The server's credential checks; the admin command, which checks none, has none.</param>
    public AccountStore(Database db, CredentialCheck? check = null)
    {
        this.db = db;
        this.check = check;
    }

    /// <summary>
    /// The account whose name and password these are, or null; unknown names cost as much as wrong passwords, and a
    /// name or address locked after repeated failures costs nothing.
    /// </summary>
    /// <summary>The server's credential checks, or null in the admin command.</summary>
    public CredentialCheck? Credentials => check;

    public async Task<Account?> Identify(string name, string password, PasswordHasher hasher)
    {
        if (check != null) return await check.Identify(this, name, password);
        var normal = AccountNames.Normalise(name);
        if (normal == null || !AccountRules.IsValidPassword(password)) return null;
        var account = await FindByName(normal);
        if (account == null)
        {
            await hasher.WasteAsync(password);
            return null;
        }
        return await hasher.VerifyAsync(password, account.Password) ? account : null;
    }

    // The account a request's ban check has just read, for the same request's own look-up of that name.
    private sealed class Looked(string name)
    {
        public readonly string Name = name;
        public Account? Account;
        public (StandingKeys, Standing)? Standing;
        public bool Read, Taken;
    }

    // The id each name had at its last read, so the next request for it reads the account's credential standing in the
    // same query (the standing's keys are made from the id). A name that now holds another account just reads it again.
    private readonly ConcurrentDictionary<string, long> lastIds = new(StringComparer.Ordinal);
    private const int MaxLastIds = 100_000;

    private readonly AsyncLocal<Looked?> looked = new();

    /// <summary>
    /// The account of that name, ban included, kept for this request: its next <see cref="FindByName"/> of the same name
    /// (the credential check) takes it instead of asking the database again.
    /// </summary>
    public Task<Account?> LookUpForRequest(string name)
    {
        // Set here, not after an await: what an async method sets in an AsyncLocal never reaches its caller, so the
        // request would read the account twice.
        var l = new Looked(name);
        looked.Value = l;
        return Fill(l);
    }

    private async Task<Account?> Fill(Looked l)
    {
        if (check != null && lastIds.TryGetValue(l.Name, out var id))
        {
            var keys = check.KeysFor(CredentialCheck.InfiniteScope, "#" + id.ToString(CultureInfo.InvariantCulture), id);
            await using var c = await db.OpenAsync();
            var cmd = c.Command(WithStandingByName);
            cmd.Parameters.AddWithValue("$v", l.Name);
            SharedState.AddStandingParameters(cmd, keys, check.Now);
            await using var r = await cmd.ExecuteReaderAsync();
            if (await r.ReadAsync())
            {
                l.Account = ReadAccount(r);
                if (l.Account.Id == id) l.Standing = (keys, SharedState.ReadStanding(r, AccountColumnCount));
                else lastIds[l.Name] = l.Account.Id;
                l.Read = true;
                return l.Account;
            }
            lastIds.TryRemove(l.Name, out _);
        }
        l.Account = await ReadByName(l.Name, remember: true);
        l.Read = true;
        return l.Account;
    }

    /// <summary>The credential standing this request's ban check read with <paramref name="account"/>, or null.</summary>
    public (StandingKeys, Standing)? StandingReadWith(Account account) =>
        looked.Value is { } l && ReferenceEquals(l.Account, account) ? l.Standing : null;

    public async Task<Account?> FindByName(string name)
    {
        if (looked.Value is { Read: true, Taken: false } l && string.Equals(l.Name, name, StringComparison.Ordinal))
        {
            l.Taken = true;
            return l.Account;
        }
        return await ReadByName(name);
    }

    private async Task<Account?> ReadByName(string name, bool remember = false)
    {
        if (await FindOne("a.name = $v", name) is { } account)
        {
            if (remember && check != null)
            {
                if (lastIds.Count >= MaxLastIds) lastIds.Clear();
                lastIds[name] = account.Id;
            }
            return account;
        }
        return await FindOne("a.id = (SELECT account_id FROM account_names WHERE name_key = $v)", NameFolding.Fold(name));
    }

    /// <summary>The existing name a new one would pass for (one folded key or one confusable skeleton), or null.</summary>
    public async Task<string?> Twin(string name)
    {
        var (lower, upper) = NameFolding.Skeletons(name);
        await using var c = await db.OpenAsync();
        var cmd = c.Command("""
            SELECT a.name FROM accounts a WHERE a.name = $name
                OR a.id IN (SELECT account_id FROM account_names WHERE name_key = $key)
                OR a.id IN (SELECT account_id FROM account_skeletons WHERE lower_skeleton = $lower)
                OR a.id IN (SELECT account_id FROM account_skeletons WHERE upper_skeleton = $upper)
            LIMIT 1
            """);
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$key", NameFolding.Fold(name));
        cmd.Parameters.AddWithValue("$lower", lower);
        cmd.Parameters.AddWithValue("$upper", upper);
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>
    /// Gives the accounts made before the folding their key and skeleton. Of twins that fold alike, the oldest takes
    /// the key; the others keep their names and no key (the admin's "names" lists them).
    /// </summary>
    public async Task<int> FoldNames()
    {
        var unfolded = new List<(long Id, string Name)>();
        await using (var c = await db.OpenAsync())
        {
            var cmd = c.Command("SELECT id, name FROM accounts WHERE id NOT IN (SELECT account_id FROM account_names) ORDER BY id");
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) unfolded.Add((r.GetInt64(0), r.GetString(1)));
        }
        foreach (var (id, name) in unfolded)
        {
            var key = NameFolding.Fold(name);
            var twin = await db.ExecuteAsync("""
                INSERT INTO account_names (account_id, name_key, skeleton)
                SELECT $id, $key, $skeleton WHERE NOT EXISTS (SELECT 1 FROM account_names WHERE name_key = $key)
                ON CONFLICT DO NOTHING
                """, ("$id", id), ("$key", key), ("$skeleton", NameFolding.Skeleton(name))) == 0;
            if (twin)
                await db.ExecuteAsync("INSERT INTO account_names (account_id, name_key, skeleton) VALUES ($id, NULL, $skeleton) ON CONFLICT DO NOTHING",
                    ("$id", id), ("$skeleton", NameFolding.Skeletons(name).Lower));
        }
        // Skeletons missing or made by older rules are made again; the names themselves stay as they are.
        var stale = new List<(long Id, string Name)>();
        await using (var c = await db.OpenAsync())
        {
            var cmd = c.Command("SELECT a.id, a.name FROM accounts a LEFT JOIN account_skeletons s ON s.account_id = a.id WHERE s.account_id IS NULL OR s.version <> $v ORDER BY a.id");
            cmd.Parameters.AddWithValue("$v", NameFolding.SkeletonVersion);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) stale.Add((r.GetInt64(0), r.GetString(1)));
        }
        if (stale.Count > 0)
        {
            await using var write = await db.BeginWriteAsync();
            var (w, tx) = write;
            foreach (var (id, name) in stale) await AccountNames.SaveSkeletons(w, tx, id, name);
            await tx.CommitAsync();
        }
        return unfolded.Count;
    }

    /// <summary>The names the rules for new names would refuse, each with why: their twins, and their characters.</summary>
    public async Task<List<(string Name, string Why)>> RefusedNames()
    {
        var all = new List<(long Id, string Name, string? Key, string? Skeleton)>();
        await using (var c = await db.OpenAsync())
        {
            var cmd = c.Command("SELECT a.id, a.name, n.name_key, n.skeleton FROM accounts a LEFT JOIN account_names n ON n.account_id = a.id ORDER BY a.id");
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) all.Add((r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
        }
        var refused = new List<(string, string)>();
        var firstOfSkeleton = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in all)
        {
            var (lower, upper) = NameFolding.Skeletons(a.Name);
            if (NameFolding.ProfileRefusal(a.Name) is { } why) refused.Add((a.Name, why));
            else if (a.Key == null) refused.Add((a.Name, "folds to the name of an older account"));
            else if (firstOfSkeleton.TryGetValue("l" + lower, out var older) || firstOfSkeleton.TryGetValue("u" + upper, out older))
                refused.Add((a.Name, $"looks like '{older}'"));
            else if (NameFolding.PosesAsLatin(a.Name)) refused.Add((a.Name, "letters of another script that all pass for Latin ones"));
            firstOfSkeleton.TryAdd("l" + lower, a.Name);
            firstOfSkeleton.TryAdd("u" + upper, a.Name);
        }
        return refused;
    }

    public Task<Account?> FindByEmail(string email) => FindOne("a.email = $v", email);

    private async Task<Account?> FindOne(string where, string value)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command($"SELECT {AccountColumns} FROM accounts a LEFT JOIN bans b ON b.account_id = a.id WHERE {where}");
        cmd.Parameters.AddWithValue("$v", value);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadAccount(r) : null;
    }

    private const int AccountColumnCount = 9;

    private const string WithStandingByName =
        $"SELECT {AccountColumns}, {SharedState.StandingColumns} FROM accounts a LEFT JOIN bans b ON b.account_id = a.id WHERE a.name = $v";

    private static Account ReadAccount(System.Data.Common.DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1),
        new PasswordHash((byte[])r[2], (byte[])r[3], r.GetInt32(4)),
        r.IsDBNull(5) ? null : r.GetString(5),
        r.GetInt64(6) != 0, r.GetString(7), r.IsDBNull(8) ? null : r.GetString(8));

    /// <summary>Creates the account with its default save, bound to the creating device; null when the name is taken.</summary>
    public async Task<long?> Create(string name, PasswordHash password, string createdAt, string appVersion)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        long id;
        {
            var cmd = c.Command("""
                INSERT INTO accounts (name, password_hash, password_salt, password_iterations, bound, created_at, app_version)
                VALUES ($name, $hash, $salt, $iter, 1, $created, $ver)
                ON CONFLICT(name) DO NOTHING
                RETURNING id
                """);
            cmd.Transaction = tx;
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$hash", password.Hash);
            cmd.Parameters.AddWithValue("$salt", password.Salt);
            cmd.Parameters.AddWithValue("$iter", password.Iterations);
            cmd.Parameters.AddWithValue("$created", createdAt);
            cmd.Parameters.AddWithValue("$ver", appVersion);
            var result = await cmd.ExecuteScalarAsync();
            if (result == null) return null;
            id = (long)result;
        }
        {
            var cmd = c.Command("INSERT INTO saves (account_id) VALUES ($id)");
            cmd.Transaction = tx;
            cmd.Parameters.AddWithValue("$id", id);
            await cmd.ExecuteNonQueryAsync();
        }
        {
            // The folded key is unique: a twin registering at the same moment finds it taken, and nothing is made.
            var cmd = c.Command("INSERT INTO account_names (account_id, name_key, skeleton) VALUES ($id, $key, $skeleton) ON CONFLICT DO NOTHING");
            cmd.Transaction = tx;
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$key", NameFolding.Fold(name));
            cmd.Parameters.AddWithValue("$skeleton", NameFolding.Skeletons(name).Lower);
            if (await cmd.ExecuteNonQueryAsync() != 1) return null;
        }
        await AccountNames.SaveSkeletons(c, tx, id, name);
        await tx.CommitAsync();
        return id;
    }

    /// <summary>Binds the account to the device logging in; false when another device holds it.</summary>
    public async Task<bool> TryBind(long id, string appVersion) =>
        await db.ExecuteAsync("UPDATE accounts SET bound = 1, app_version = $ver WHERE id = $id AND bound = 0", ("$id", id), ("$ver", appVersion)) == 1;

    public Task Unbind(long id) => db.ExecuteAsync("UPDATE accounts SET bound = 0 WHERE id = $id", ("$id", id));

    public async Task<EmailChange> SetEmail(long id, string email)
    {
        try
        {
            await db.ExecuteAsync("UPDATE accounts SET email = $email WHERE id = $id", ("$id", id), ("$email", email));
            return EmailChange.Done;
        }
        catch (System.Data.Common.DbException e) when (StoreDialect.IsUniqueViolation(e)) // the unique index: another account has it
        {
            return EmailChange.Taken;
        }
    }

    public async Task SetPassword(long id, PasswordHash password)
    {
        await db.ExecuteAsync("UPDATE accounts SET password_hash = $hash, password_salt = $salt, password_iterations = $iter WHERE id = $id",
            ("$id", id), ("$hash", password.Hash), ("$salt", password.Salt), ("$iter", password.Iterations));
        check?.Forget(id);
    }

    /// <summary>
    /// True while the account's save is still as its creation left it (nothing pushed, no score posted): a
    /// registration whose reply was lost, tried again, may then be answered as created again without any loss.
    /// </summary>
    public async Task<bool> IsUntouched(Account account)
    {
        await using var c = await db.OpenAsync();
        var defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        {
            var info = c.Command(c.Dialect.ColumnDefaults);
            info.Parameters.AddWithValue("$table", "saves");
            await using var r = await info.ExecuteReaderAsync();
            while (await r.ReadAsync()) if (!r.IsDBNull(1)) defaults[r.GetString(0)] = StoreDialect.DefaultValue(r.GetString(1));
        }
        var save = await ReadSave(account);
        foreach (var f in SaveLayout.Pull)
        {
            if (f.Index == SaveLayout.AccountCreationDateIndex) continue;
            if (!defaults.TryGetValue(f.Key, out var d) || !double.TryParse(save[f.Index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                || v != double.Parse(d, CultureInfo.InvariantCulture)) return false;
        }
        var scores = c.Command("SELECT EXISTS (SELECT 1 FROM scores WHERE account_id = $id)");
        scores.Parameters.AddWithValue("$id", account.Id);
        return Convert.ToInt64(await scores.ExecuteScalarAsync(), CultureInfo.InvariantCulture) == 0;
    }

    /// <summary>The 43 pull elements as reply text, in order.</summary>
    public async Task<string[]> ReadSave(Account account)
    {
        var columns = SaveLayout.Pull.Where(f => f.Index != SaveLayout.AccountCreationDateIndex).Select(f => Quote(f.Key));
        await using var c = await db.OpenAsync();
        var cmd = c.Command($"SELECT {string.Join(", ", columns)} FROM saves WHERE account_id = $id");
        cmd.Parameters.AddWithValue("$id", account.Id);
        await using var r = await cmd.ExecuteReaderAsync();
        var values = new string[SaveLayout.Count];
        var hasRow = await r.ReadAsync();
        var ordinal = 0;
        foreach (var f in SaveLayout.Pull)
        {
            if (f.Index == SaveLayout.AccountCreationDateIndex) { values[f.Index] = account.CreatedAt; continue; }
            values[f.Index] = !hasRow ? "0"
                : f.Kind == SaveValueKind.Float ? ((float)r.GetDouble(ordinal)).ToString(CultureInfo.InvariantCulture)
                : r.GetInt64(ordinal).ToString(CultureInfo.InvariantCulture);
            ordinal++;
        }
        return values;
    }

    /// <summary>The special achievement flags: launch event, got the game, tournament rank, creation date, multiplayer event.</summary>
    public async Task<string[]> ReadSpecialFlags(Account account)
    {
        var save = await ReadSave(account);
        return new[] { save[33], save[34], save[35], account.CreatedAt, save[38] };
    }

    public async Task WriteSave(long id, IReadOnlyList<(SaveField Field, object Value)> values)
    {
        if (values.Count == 0) return;
        var sets = values.Select((v, i) => $"{Quote(v.Field.Key)} = $p{i}");
        await using var write = await db.BeginWriteAsync();
        var cmd = write.Command($"UPDATE saves SET {string.Join(", ", sets)} WHERE account_id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        for (var i = 0; i < values.Count; i++) cmd.Parameters.AddWithValue("$p" + i, values[i].Value);
        await cmd.ExecuteNonQueryAsync();
        await write.CommitAsync();
    }

    /// <summary>The save's high-score column of each galaxy, normal and blurred; fixed names, never built from input.</summary>
    private static readonly IReadOnlyDictionary<(int Galaxy, bool Blurred), string> HighscoreColumns = new Dictionary<(int, bool), string>
    {
        [(1, false)] = "Highscore_LV1_INFINITE", [(2, false)] = "Highscore_LV2_INFINITE", [(3, false)] = "Highscore_LV3_INFINITE",
        [(4, false)] = "Highscore_LV4_INFINITE", [(5, false)] = "Highscore_LV5_INFINITE", [(6, false)] = "Highscore_LV6_INFINITE",
        [(1, true)] = "Highscore_LV1BLUR_INFINITE", [(2, true)] = "Highscore_LV2BLUR_INFINITE", [(3, true)] = "Highscore_LV3BLUR_INFINITE",
    };

    /// <summary>
    /// Keeps the best score per galaxy (and season code, and blurred or not), and raises the save's high score of
    /// that galaxy to the posted score when it is higher, so the next device's pull sees it even before a push.
    /// Only the posted score counts; a lower post never lowers either.
    /// </summary>
    public async Task PostScore(long id, int galaxy, bool blurred, string passCode, int score, string now)
    {
        if (!HighscoreColumns.TryGetValue((galaxy, blurred), out var column)) throw new ArgumentOutOfRangeException(nameof(galaxy));
        var update = $"UPDATE saves SET {Quote(column)} = $score WHERE account_id = $id AND {Quote(column)} < $score";
        var blurredFlag = blurred ? 1 : 0;
        await db.WriteAsync(batch =>
        {
            batch.Add(PostScoreSql, ("$id", id), ("$galaxy", galaxy), ("$blurred", blurredFlag), ("$code", passCode), ("$score", score), ("$now", now));
            batch.Add(update, ("$id", id), ("$score", score));
            return Task.CompletedTask;
        });
    }

    private const string PostScoreSql = """
        INSERT INTO scores (account_id, galaxy, blurred, pass_code, score, updated_at)
        VALUES ($id, $galaxy, $blurred, $code, $score, $now)
        ON CONFLICT(account_id, galaxy, blurred, pass_code) DO UPDATE
        SET score = excluded.score, updated_at = excluded.updated_at
        WHERE excluded.score > scores.score
        """;

    public async Task<int?> BestScore(long id, int galaxy, bool blurred, string passCode)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT score FROM scores WHERE account_id = $id AND galaxy = $g AND blurred = $b AND pass_code = $code");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$g", galaxy);
        cmd.Parameters.AddWithValue("$b", blurred ? 1 : 0);
        cmd.Parameters.AddWithValue("$code", passCode == "0" ? "" : passCode);
        var v = await cmd.ExecuteScalarAsync();
        return v == null ? null : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    public async Task AddResetToken(long id, byte[] tokenHash, string expiresAt)
    {
        // One live link per account: a new request replaces the old one.
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        // The account's row locked first: two requests at once on PostgreSQL would each delete nothing and both insert.
        await Database.ExecuteAsync(c, tx, "UPDATE accounts SET id = id WHERE id = $id", ("$id", id));
        await Database.ExecuteAsync(c, tx, "DELETE FROM reset_tokens WHERE account_id = $id", ("$id", id));
        await Database.ExecuteAsync(c, tx, "INSERT INTO reset_tokens (token_hash, account_id, expires_at) VALUES ($h, $id, $exp)",
            ("$h", tokenHash), ("$id", id), ("$exp", expiresAt));
        await tx.CommitAsync();
    }

    /// <summary>Uses up a reset token: the account it belongs to, or null when unknown or expired.</summary>
    public async Task<long?> ConsumeResetToken(byte[] tokenHash, string now)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        long? id = null;
        {
            var cmd = c.Command("DELETE FROM reset_tokens WHERE token_hash = $h RETURNING account_id, expires_at");
            cmd.Transaction = tx;
            cmd.Parameters.AddWithValue("$h", tokenHash);
            await using var r = await cmd.ExecuteReaderAsync();
            if (await r.ReadAsync() && string.CompareOrdinal(r.GetString(1), now) > 0) id = r.GetInt64(0);
        }
        await tx.CommitAsync();
        return id;
    }

    private static string Quote(string column) => "\"" + column.Replace("\"", "\"\"") + "\"";
}
