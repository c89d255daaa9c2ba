using System.Globalization;
using Qel.Net.GameServer;

namespace Qel.Server;

internal sealed record Account(long Id, string Name, PasswordHash Password, string? Email, bool Bound, string CreatedAt);

internal enum EmailChange { Done, Taken }

/// <summary>Accounts, saves, scores and reset tokens. Parameterised SQL throughout.</summary>
internal sealed class AccountStore
{
    private const string AccountColumns = "id, name, password_hash, password_salt, password_iterations, email, bound, created_at";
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
    public Account? Identify(string name, string password, PasswordHasher hasher)
    {
        if (check != null) return check.Identify(this, name, password);
        var normal = AccountNames.Normalise(name);
        if (normal == null || !AccountRules.IsValidPassword(password)) return null;
        var account = FindByName(normal);
        if (account == null)
        {
            hasher.Waste(password);
            return null;
        }
        return hasher.Verify(password, account.Password) ? account : null;
    }

    /// <summary>The account of this name: its own spelling first, else the one name it folds to.</summary>
    public Account? FindByName(string name) =>
        FindOne("name = $v", name) ?? FindOne("id = (SELECT account_id FROM account_names WHERE name_key = $v)", NameFolding.Fold(name));

    /// <summary>The existing name a new one would pass for (one folded key or one confusable skeleton), or null.</summary>
    public string? Twin(string name)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT a.name FROM accounts a LEFT JOIN account_names n ON n.account_id = a.id
            WHERE a.name = $name OR n.name_key = $key OR n.skeleton = $skeleton LIMIT 1
            """;
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$key", NameFolding.Fold(name));
        cmd.Parameters.AddWithValue("$skeleton", NameFolding.Skeleton(name));
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// Gives the accounts made before the folding their key and skeleton. Of twins that fold alike, the oldest takes
    /// the key; the others keep their names and no key (the admin's "names" lists them).
    /// </summary>
    public int FoldNames()
    {
        var unfolded = new List<(long Id, string Name)>();
        using (var c = db.Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT id, name FROM accounts WHERE id NOT IN (SELECT account_id FROM account_names) ORDER BY id";
            using var r = cmd.ExecuteReader();
            while (r.Read()) unfolded.Add((r.GetInt64(0), r.GetString(1)));
        }
        foreach (var (id, name) in unfolded)
        {
            var key = NameFolding.Fold(name);
            var twin = db.Execute("""
                INSERT INTO account_names (account_id, name_key, skeleton)
                SELECT $id, $key, $skeleton WHERE NOT EXISTS (SELECT 1 FROM account_names WHERE name_key = $key)
                ON CONFLICT DO NOTHING
                """, ("$id", id), ("$key", key), ("$skeleton", NameFolding.Skeleton(name))) == 0;
            if (twin)
                db.Execute("INSERT INTO account_names (account_id, name_key, skeleton) VALUES ($id, NULL, $skeleton) ON CONFLICT DO NOTHING",
                    ("$id", id), ("$skeleton", NameFolding.Skeleton(name)));
        }
        return unfolded.Count;
    }

    /// <summary>The names the rules for new names would refuse, each with why: their twins, and their characters.</summary>
    public IEnumerable<(string Name, string Why)> RefusedNames()
    {
        var all = new List<(long Id, string Name, string? Key, string? Skeleton)>();
        using (var c = db.Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT a.id, a.name, n.name_key, n.skeleton FROM accounts a LEFT JOIN account_names n ON n.account_id = a.id ORDER BY a.id";
            using var r = cmd.ExecuteReader();
            while (r.Read()) all.Add((r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
        }
        var firstOfSkeleton = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in all)
        {
            if (NameFolding.ProfileRefusal(a.Name) is { } why) yield return (a.Name, why);
            else if (a.Key == null) yield return (a.Name, "folds to the name of an older account");
            else if (a.Skeleton != null && firstOfSkeleton.TryGetValue(a.Skeleton, out var older)) yield return (a.Name, $"looks like '{older}'");
            if (a.Skeleton != null) firstOfSkeleton.TryAdd(a.Skeleton, a.Name);
        }
    }

    public Account? FindByEmail(string email) => FindOne("email = $v", email);

    private Account? FindOne(string where, string value)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {AccountColumns} FROM accounts WHERE {where}";
        cmd.Parameters.AddWithValue("$v", value);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Account(
            r.GetInt64(0), r.GetString(1),
            new PasswordHash((byte[])r[2], (byte[])r[3], r.GetInt32(4)),
            r.IsDBNull(5) ? null : r.GetString(5),
            r.GetInt64(6) != 0, r.GetString(7));
    }

    /// <summary>Creates the account with its default save, bound to the creating device; null when the name is taken.</summary>
    public long? Create(string name, PasswordHash password, string createdAt, string appVersion)
    {
        using var c = db.OpenWriter();
        using var tx = c.BeginTransaction();
        long id;
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO accounts (name, password_hash, password_salt, password_iterations, bound, created_at, app_version)
                VALUES ($name, $hash, $salt, $iter, 1, $created, $ver)
                ON CONFLICT(name) DO NOTHING
                RETURNING id
                """;
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$hash", password.Hash);
            cmd.Parameters.AddWithValue("$salt", password.Salt);
            cmd.Parameters.AddWithValue("$iter", password.Iterations);
            cmd.Parameters.AddWithValue("$created", createdAt);
            cmd.Parameters.AddWithValue("$ver", appVersion);
            var result = cmd.ExecuteScalar();
            if (result == null) return null;
            id = (long)result;
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO saves (account_id) VALUES ($id)";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.ExecuteNonQuery();
        }
        using (var cmd = c.CreateCommand())
        {
            // The folded key is unique: a twin registering at the same moment finds it taken, and nothing is made.
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO account_names (account_id, name_key, skeleton) VALUES ($id, $key, $skeleton) ON CONFLICT DO NOTHING";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$key", NameFolding.Fold(name));
            cmd.Parameters.AddWithValue("$skeleton", NameFolding.Skeleton(name));
            if (cmd.ExecuteNonQuery() != 1) return null;
        }
        tx.Commit();
        return id;
    }

    /// <summary>Binds the account to the device logging in; false when another device holds it.</summary>
    public bool TryBind(long id, string appVersion) =>
        db.Execute("UPDATE accounts SET bound = 1, app_version = $ver WHERE id = $id AND bound = 0", ("$id", id), ("$ver", appVersion)) == 1;

    public void Unbind(long id) => db.Execute("UPDATE accounts SET bound = 0 WHERE id = $id", ("$id", id));

    public EmailChange SetEmail(long id, string email)
    {
        try
        {
            db.Execute("UPDATE accounts SET email = $email WHERE id = $id", ("$id", id), ("$email", email));
            return EmailChange.Done;
        }
        catch (System.Data.Common.DbException e) when (StoreDialect.IsUniqueViolation(e)) // the unique index: another account has it
        {
            return EmailChange.Taken;
        }
    }

    public void SetPassword(long id, PasswordHash password)
    {
        db.Execute("UPDATE accounts SET password_hash = $hash, password_salt = $salt, password_iterations = $iter WHERE id = $id",
            ("$id", id), ("$hash", password.Hash), ("$salt", password.Salt), ("$iter", password.Iterations));
        check?.Forget(id);
    }

    /// <summary>
    /// True while the account's save is still as its creation left it (nothing pushed, no score posted): a
    /// registration whose reply was lost, tried again, may then be answered as created again without any loss.
    /// </summary>
    public bool IsUntouched(Account account)
    {
        using var c = db.Open();
        var defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var info = c.CreateCommand())
        {
            info.CommandText = c.Dialect.ColumnDefaults;
            info.Parameters.AddWithValue("$table", "saves");
            using var r = info.ExecuteReader();
            while (r.Read()) if (!r.IsDBNull(1)) defaults[r.GetString(0)] = StoreDialect.DefaultValue(r.GetString(1));
        }
        var save = ReadSave(account);
        foreach (var f in SaveLayout.Pull)
        {
            if (f.Index == SaveLayout.AccountCreationDateIndex) continue;
            if (!defaults.TryGetValue(f.Key, out var d) || !double.TryParse(save[f.Index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                || v != double.Parse(d, CultureInfo.InvariantCulture)) return false;
        }
        using var scores = c.CreateCommand();
        scores.CommandText = "SELECT EXISTS (SELECT 1 FROM scores WHERE account_id = $id)";
        scores.Parameters.AddWithValue("$id", account.Id);
        return Convert.ToInt64(scores.ExecuteScalar(), CultureInfo.InvariantCulture) == 0;
    }

    /// <summary>The 43 pull elements as reply text, in order.</summary>
    public string[] ReadSave(Account account)
    {
        var columns = SaveLayout.Pull.Where(f => f.Index != SaveLayout.AccountCreationDateIndex).Select(f => Quote(f.Key));
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {string.Join(", ", columns)} FROM saves WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", account.Id);
        using var r = cmd.ExecuteReader();
        var values = new string[SaveLayout.Count];
        var hasRow = r.Read();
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
    public string[] ReadSpecialFlags(Account account)
    {
        var save = ReadSave(account);
        return new[] { save[33], save[34], save[35], account.CreatedAt, save[38] };
    }

    public void WriteSave(long id, IReadOnlyList<(SaveField Field, object Value)> values)
    {
        if (values.Count == 0) return;
        var sets = values.Select((v, i) => $"{Quote(v.Field.Key)} = $p{i}");
        using var c = db.OpenWriter();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"UPDATE saves SET {string.Join(", ", sets)} WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        for (var i = 0; i < values.Count; i++) cmd.Parameters.AddWithValue("$p" + i, values[i].Value);
        cmd.ExecuteNonQuery();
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
    public void PostScore(long id, int galaxy, bool blurred, string passCode, int score, string now)
    {
        if (!HighscoreColumns.TryGetValue((galaxy, blurred), out var column)) throw new ArgumentOutOfRangeException(nameof(galaxy));
        var update = $"UPDATE saves SET {Quote(column)} = $score WHERE account_id = $id AND {Quote(column)} < $score";
        var blurredFlag = blurred ? 1 : 0;
        db.Write(batch =>
        {
            batch.Execute(PostScoreSql, ("$id", id), ("$galaxy", galaxy), ("$blurred", blurredFlag), ("$code", passCode), ("$score", score), ("$now", now));
            batch.Execute(update, ("$id", id), ("$score", score));
        });
    }

    private const string PostScoreSql = """
        INSERT INTO scores (account_id, galaxy, blurred, pass_code, score, updated_at)
        VALUES ($id, $galaxy, $blurred, $code, $score, $now)
        ON CONFLICT(account_id, galaxy, blurred, pass_code) DO UPDATE
        SET score = excluded.score, updated_at = excluded.updated_at
        WHERE excluded.score > scores.score
        """;

    public int? BestScore(long id, int galaxy, bool blurred, string passCode)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT score FROM scores WHERE account_id = $id AND galaxy = $g AND blurred = $b AND pass_code = $code";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$g", galaxy);
        cmd.Parameters.AddWithValue("$b", blurred ? 1 : 0);
        cmd.Parameters.AddWithValue("$code", passCode);
        var v = cmd.ExecuteScalar();
        return v == null ? null : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    public void AddResetToken(long id, byte[] tokenHash, string expiresAt)
    {
        // One live link per account: a new request replaces the old one.
        using var c = db.OpenWriter();
        using var tx = c.BeginTransaction();
        Database.Execute(c, tx, "DELETE FROM reset_tokens WHERE account_id = $id", ("$id", id));
        Database.Execute(c, tx, "INSERT INTO reset_tokens (token_hash, account_id, expires_at) VALUES ($h, $id, $exp)",
            ("$h", tokenHash), ("$id", id), ("$exp", expiresAt));
        tx.Commit();
    }

    /// <summary>Uses up a reset token: the account it belongs to, or null when unknown or expired.</summary>
    public long? ConsumeResetToken(byte[] tokenHash, string now)
    {
        using var c = db.OpenWriter();
        using var tx = c.BeginTransaction();
        long? id = null;
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM reset_tokens WHERE token_hash = $h RETURNING account_id, expires_at";
            cmd.Parameters.AddWithValue("$h", tokenHash);
            using var r = cmd.ExecuteReader();
            if (r.Read() && string.CompareOrdinal(r.GetString(1), now) > 0) id = r.GetInt64(0);
        }
        tx.Commit();
        return id;
    }

    private static string Quote(string column) => "\"" + column.Replace("\"", "\"\"") + "\"";
}
