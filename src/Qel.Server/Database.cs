using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Qel.Server;

/// <summary>
/// The server's store: a SQLite file (the default, one server) or a PostgreSQL database (several server instances
/// sharing it). Opens connections and brings the schema up to date. Every statement that carries a value uses
/// parameters; column names come only from the fixed save layout. Statements are written once, in the SQL both
/// stores accept; <see cref="StoreDialect"/> holds the few places where they differ.
/// </summary>
internal sealed class Database
{
    // Applied in order; a database records each applied step in schema_version. Never edit a shipped step: add one.
    private static readonly string[][] Migrations =
    {
        new[]
        {
            """
            CREATE TABLE accounts (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL COLLATE NOCASE UNIQUE,
                password_hash BLOB NOT NULL,
                password_salt BLOB NOT NULL,
                password_iterations INTEGER NOT NULL,
                email TEXT COLLATE NOCASE UNIQUE,
                bound INTEGER NOT NULL DEFAULT 0,
                created_at TEXT NOT NULL,
                app_version TEXT NOT NULL DEFAULT ''
            )
            """,
            """
            CREATE TABLE saves (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                "AstDestroyed" INTEGER NOT NULL DEFAULT 0,
                "YellowEssences_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "OrangeEssences_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "Highscore_LV1_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "Highscore_LV2_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "Highscore_LV3_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "Highscore_LV4_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "Highscore_LV5_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "Highscore_LV6_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "Highscore_LV1BLUR_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "Highscore_LV2BLUR_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "Highscore_LV3BLUR_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "PlayerLevel_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "TOTEXP_INFINITE" REAL NOT NULL DEFAULT 0,
                "EyeOfGrollPoints_INFINITE" INTEGER NOT NULL DEFAULT 10,
                "LastOfTheGrollsPoints_INFINITE" INTEGER NOT NULL DEFAULT 10,
                "EmptyVoidPoints_INFINITE" INTEGER NOT NULL DEFAULT 10,
                "CorruptedEarthPoints_INFINITE" INTEGER NOT NULL DEFAULT 10,
                "EyeOfGrollEvolution_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "LastOfTheGrollsEvolution_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "EmptyVoidEvolution_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "CorruptedEarthEvolution_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "VazaQuestline_Infinite" INTEGER NOT NULL DEFAULT 0,
                "AstLittleDestr_VazaQuestline_Infinite" INTEGER NOT NULL DEFAULT 0,
                "AstMedDestr_VazaQuestline_Infinite" INTEGER NOT NULL DEFAULT 0,
                "AstBigDestr_VazaQuestline_Infinite" INTEGER NOT NULL DEFAULT 0,
                "Iuris_VazaQuestline_Infinite" INTEGER NOT NULL DEFAULT 0,
                "Nucleus_VazaQuestline_Infinite" INTEGER NOT NULL DEFAULT 0,
                "Artifact_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "TotalGames_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "AstDodged" INTEGER NOT NULL DEFAULT 0,
                "MaxYellowEssencesReached_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "MaxOrangeEssencesReached_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "LaunchEvent" INTEGER NOT NULL DEFAULT 0,
                "LaunchEventGotGame" INTEGER NOT NULL DEFAULT 0,
                "LaunchEventTournamentsRank" INTEGER NOT NULL DEFAULT 0,
                "CurrIndovinelloVaza" INTEGER NOT NULL DEFAULT 0,
                "MultiplayerOnlineEvent" INTEGER NOT NULL DEFAULT 0,
                "EntropyEssence_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "EntropyEssence_APPLIED_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "CoreOfTheAncient_INFINITE" INTEGER NOT NULL DEFAULT 0,
                "CoreOfTheAncient_APPLIED_INFINITE" INTEGER NOT NULL DEFAULT 0
            )
            """,
            """
            CREATE TABLE scores (
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                galaxy INTEGER NOT NULL,
                blurred INTEGER NOT NULL,
                pass_code TEXT NOT NULL,
                score INTEGER NOT NULL,
                updated_at TEXT NOT NULL,
                PRIMARY KEY (account_id, galaxy, blurred, pass_code)
            )
            """,
            """
            CREATE TABLE reset_tokens (
                token_hash BLOB PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                expires_at TEXT NOT NULL
            )
            """,
        },
        // The home services, set by an administrator: news, version, task, event, bans, codes, donations.
        new[]
        {
            "CREATE TABLE server_settings (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
            """
            CREATE TABLE bans (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                reason TEXT NOT NULL,
                banned_at TEXT NOT NULL
            )
            """,
            """
            CREATE TABLE special_event (
                id INTEGER PRIMARY KEY CHECK (id = 1),
                name TEXT NOT NULL,
                yellow INTEGER NOT NULL CHECK (yellow BETWEEN 1 AND 10000),
                red INTEGER NOT NULL CHECK (red = -1 OR red BETWEEN 1 AND 10000),
                flag INTEGER NOT NULL CHECK (flag IN (0, 1)),
                set_at TEXT NOT NULL
            )
            """,
            """
            CREATE TABLE event_grants (
                event_key TEXT NOT NULL COLLATE NOCASE,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                granted_at TEXT NOT NULL,
                PRIMARY KEY (event_key, account_id)
            )
            """,
            """
            CREATE TABLE promotion_codes (
                code TEXT PRIMARY KEY COLLATE NOCASE,
                kind TEXT NOT NULL CHECK (kind IN ('yellow', 'orange', 'experience')),
                amount INTEGER NOT NULL CHECK (amount >= 1),
                created_at TEXT NOT NULL
            )
            """,
            """
            CREATE TABLE promotion_uses (
                code TEXT NOT NULL COLLATE NOCASE,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                used_at TEXT NOT NULL,
                PRIMARY KEY (code, account_id)
            )
            """,
            """
            CREATE TABLE donations (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                cents INTEGER NOT NULL CHECK (cents >= 0)
            )
            """,
        },
        // Stage seasons: the best score per season (filled from every score post by the trigger, so the season is the
        // server's clock at the post, whatever code the client sent), season rewards, and the galaxy chat.
        new[]
        {
            """
            CREATE TABLE IF NOT EXISTS season_scores (
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                galaxy INTEGER NOT NULL,
                season TEXT NOT NULL,
                score INTEGER NOT NULL,
                updated_at TEXT NOT NULL,
                PRIMARY KEY (account_id, galaxy, season)
            )
            """,
            "CREATE INDEX IF NOT EXISTS season_scores_rank ON season_scores (galaxy, season, score DESC)",
            """
            CREATE TRIGGER IF NOT EXISTS season_scores_from_posts BEFORE INSERT ON scores WHEN NEW.blurred = 0
            BEGIN
                INSERT INTO season_scores (account_id, galaxy, season, score, updated_at)
                VALUES (NEW.account_id, NEW.galaxy,
                        substr(NEW.updated_at, 1, 8) || CASE WHEN CAST(substr(NEW.updated_at, 9, 2) AS INTEGER) < 16 THEN '01' ELSE '16' END,
                        NEW.score, NEW.updated_at)
                ON CONFLICT (account_id, galaxy, season) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at
                WHERE excluded.score > season_scores.score;
            END
            """,
            """
            INSERT OR IGNORE INTO season_scores (account_id, galaxy, season, score, updated_at)
            SELECT account_id, galaxy,
                   substr(updated_at, 1, 8) || CASE WHEN CAST(substr(updated_at, 9, 2) AS INTEGER) < 16 THEN '01' ELSE '16' END,
                   MAX(score), MIN(updated_at)
            FROM scores WHERE blurred = 0 AND length(updated_at) >= 10
            GROUP BY 1, 2, 3
            """,
            "CREATE TABLE IF NOT EXISTS settled_seasons (season TEXT PRIMARY KEY, settled_at TEXT NOT NULL)",
            """
            CREATE TABLE IF NOT EXISTS stage_rewards (
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                galaxy INTEGER NOT NULL,
                season TEXT NOT NULL,
                place INTEGER NOT NULL,
                reward TEXT NOT NULL,
                claimed_at TEXT,
                PRIMARY KEY (account_id, galaxy, season)
            )
            """,
            """
            CREATE TABLE IF NOT EXISTS chat_messages (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                room INTEGER NOT NULL,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                message TEXT NOT NULL,
                posted_at TEXT NOT NULL
            )
            """,
            """
            CREATE TABLE IF NOT EXISTS chat_sessions (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                room INTEGER NOT NULL,
                issued_at TEXT NOT NULL
            )
            """,
            """
            CREATE TABLE IF NOT EXISTS chat_reports (
                reporter_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                reported_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                reported_at TEXT NOT NULL,
                PRIMARY KEY (reporter_id, reported_id)
            )
            """,
        },
        new[]
        {
            """
            CREATE TABLE IF NOT EXISTS upgrade_records (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                groll_mass INTEGER NOT NULL, last_groll_mass INTEGER NOT NULL, empty_mass INTEGER NOT NULL, corr_earth_mass INTEGER NOT NULL,
                wasty REAL NOT NULL, gastly REAL NOT NULL, sora REAL NOT NULL, sorgrand REAL NOT NULL
            )
            """,
        },
        // The home re-posts all six season scores under the code the device last saw, before the selection scene
        // has fetched a new one: a post naming another season's code is last season's best and enters no season
        // (the device zeroes it when it sees the new code), and a 0 is no run at all, so it neither holds a line
        // nor counts towards a stage. Posts without a season code (a device that never got one) go by the clock.
        new[]
        {
            "DROP TRIGGER IF EXISTS season_scores_from_posts",
            """
            CREATE TRIGGER season_scores_from_posts BEFORE INSERT ON scores
            WHEN NEW.blurred = 0 AND NEW.score > 0
                AND (NEW.pass_code NOT GLOB '[0-9][0-9][0-9][0-9]-[0-9][0-9]-[0-9][0-9]'
                     OR NEW.pass_code = substr(NEW.updated_at, 1, 8) || CASE WHEN CAST(substr(NEW.updated_at, 9, 2) AS INTEGER) < 16 THEN '01' ELSE '16' END)
            BEGIN
                INSERT INTO season_scores (account_id, galaxy, season, score, updated_at)
                VALUES (NEW.account_id, NEW.galaxy,
                        substr(NEW.updated_at, 1, 8) || CASE WHEN CAST(substr(NEW.updated_at, 9, 2) AS INTEGER) < 16 THEN '01' ELSE '16' END,
                        NEW.score, NEW.updated_at)
                ON CONFLICT (account_id, galaxy, season) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at
                WHERE excluded.score > season_scores.score;
            END
            """,
            "DELETE FROM season_scores WHERE score <= 0 AND season NOT IN (SELECT season FROM settled_seasons)",
        },
        // The Core of the Ancient, Yang, which the fixed save does not carry: owned and applied, beside the upgrade record.
        // Its own table rather than added columns, since a step may run again over tables it already made.
        new[]
        {
            """
            CREATE TABLE IF NOT EXISTS upgrade_record_consumables (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                yang INTEGER NOT NULL DEFAULT 0 CHECK (yang BETWEEN 0 AND 255),
                yang_applied INTEGER NOT NULL DEFAULT 0 CHECK (yang_applied IN (0, 1))
            )
            """,
        },
        // The campaign's accounts and planets, apart from the Infinite accounts.
        CampaignStore.Schema,
        // A campaign planet's bought stats, slots, ability record and free ability points.
        PlanetDataStore.Schema,
        // A campaign planet's talent points and the ranks of its three trees.
        TalentStore.Schema,
        // A campaign planet's best scores.
        LevelStore.Schema,
        // A campaign planet's free stat and talent points, credited with each level reached.
        RewardStore.Schema,
        // A campaign planet's open boss fight, against which its win is taken.
        BossStore.Schema,
        // What a campaign planet's banked level ends still allow it to drop.
        LootStore.Schema,
        // The stat points a campaign planet has spent on its sheet, so a reset gives every one back.
        StatStore.Schema,
        // What several server instances on one database share: the keys of their keyed hashes and tokens, and the
        // failed credential checks, so that guesses spread over the instances still add up.
        SharedState.Schema,
        // A campaign planet's open level or boss run: what it banked, its seed and the drops its end rolled.
        LevelRunStore.Schema,
        // Names compared under one folding (NFKC with case folding): the folded key is unique, and the confusable
        // skeleton keeps a look-alike from registering. Existing accounts get theirs at start (AccountStore.FoldNames).
        // A table of its own rather than added columns, since a step may run again over tables it already made.
        new[]
        {
            """
            CREATE TABLE IF NOT EXISTS account_names (
                account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                name_key TEXT UNIQUE,
                skeleton TEXT NOT NULL
            )
            """,
            "CREATE INDEX IF NOT EXISTS account_names_skeleton ON account_names (skeleton)",
        },
        // A score posted under "0" (no season yet) and one under "" are one row: the better stays, under "".
        new[]
        {
            """
            UPDATE scores SET score = (SELECT MAX(z.score) FROM scores z WHERE z.account_id = scores.account_id AND z.galaxy = scores.galaxy
                AND z.blurred = scores.blurred AND z.pass_code IN ('', '0'))
            WHERE pass_code = '' AND EXISTS (SELECT 1 FROM scores z WHERE z.account_id = scores.account_id AND z.galaxy = scores.galaxy
                AND z.blurred = scores.blurred AND z.pass_code = '0')
            """,
            """
            DELETE FROM scores WHERE pass_code = '0' AND EXISTS (SELECT 1 FROM scores z WHERE z.account_id = scores.account_id
                AND z.galaxy = scores.galaxy AND z.blurred = scores.blurred AND z.pass_code = '')
            """,
            "UPDATE scores SET pass_code = '' WHERE pass_code = '0'",
        },
        // Failures in a row per account and the addresses trusted for an account, shared by the instances.
        SharedState.LockSchema,
        // The names' confusable skeletons after Unicode's own data; made for existing accounts at start (AccountStore.FoldNames).
        AccountNames.SkeletonSchema,
        // When a campaign run's end was taken: what it may bank stops growing there.
        LevelRunStore.EndsSchema,
    };

    /// <summary>
    /// What PostgreSQL runs besides a step as <see cref="StoreDialect.Schema"/> translates it. The statements SQLite
    /// alone understands (its triggers, INSERT OR IGNORE) are left out there; where a step needs them, PostgreSQL
    /// has its own words here.
    /// </summary>
    private static readonly Dictionary<int, string[]> PostgresSteps = new()
    {
        // The seasons of the scores posted before there were seasons.
        [3] = new[]
        {
            """
            INSERT INTO season_scores (account_id, galaxy, season, score, updated_at)
            SELECT account_id, galaxy,
                   substr(updated_at, 1, 8) || CASE WHEN CAST(substr(updated_at, 9, 2) AS INTEGER) < 16 THEN '01' ELSE '16' END,
                   MAX(score), MIN(updated_at)
            FROM scores WHERE blurred = 0 AND length(updated_at) >= 10
            GROUP BY 1, 2, 3
            ON CONFLICT DO NOTHING
            """,
        },
        // The season of a post is the server's clock at the post: the first half of a month is its "-01" season,
        // the rest its "-16" one. A post under another season's code, or of 0, enters no season.
        [5] = new[]
        {
            """
            CREATE OR REPLACE FUNCTION season_scores_from_posts() RETURNS trigger LANGUAGE plpgsql AS $fn$
            DECLARE
                post_season TEXT := substr(NEW.updated_at, 1, 8) || CASE WHEN CAST(substr(NEW.updated_at, 9, 2) AS INTEGER) < 16 THEN '01' ELSE '16' END;
            BEGIN
                IF NEW.blurred = 0 AND NEW.score > 0
                   AND (NEW.pass_code !~ '^[0-9]{4}-[0-9]{2}-[0-9]{2}$' OR NEW.pass_code = post_season) THEN
                    INSERT INTO season_scores AS s (account_id, galaxy, season, score, updated_at)
                    VALUES (NEW.account_id, NEW.galaxy, post_season, NEW.score, NEW.updated_at)
                    ON CONFLICT (account_id, galaxy, season) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at
                    WHERE excluded.score > s.score;
                END IF;
                RETURN NEW;
            END
            $fn$
            """,
            "DROP TRIGGER IF EXISTS season_scores_from_posts ON scores",
            """
            CREATE TRIGGER season_scores_from_posts BEFORE INSERT ON scores
            FOR EACH ROW EXECUTE FUNCTION season_scores_from_posts()
            """,
        },
    };

    public static int LatestVersion => Migrations.Length;

    // WAL with NORMAL syncs at checkpoints, not at every commit: a killed process loses no commit (the WAL is in the
    // file system's cache), only a power cut can take the last ones. scripts/kill-9.sh measures it.
    private const string SynchronousPragma = "PRAGMA synchronous=NORMAL";
    // A checkpoint (the one moment NORMAL syncs) every 4,000 pages rather than 1,000: fewer stalls of the writer.
    private const string CheckpointPragma = "PRAGMA wal_autocheckpoint=4000";

    private readonly string connectionString;
    private readonly NpgsqlDataSource? postgres;

    /// <summary>The SQLite file at <paramref name="path"/>.</summary>
    public Database(string path, bool pooling)
    {
        Path = path;
        Description = path;
        Dialect = StoreDialect.Sqlite;
        this.pooling = pooling;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = pooling,
            DefaultTimeout = 30,
        }.ToString();
        group = new GroupCommit(this, queued: true);
    }

    private Database(PostgresUrl url)
    {
        Path = null;
        Description = url.Description;
        Dialect = StoreDialect.Postgres;
        connectionString = url.ConnectionString;
        postgres = NpgsqlDataSource.Create(connectionString);
        group = new GroupCommit(this, queued: false);
    }

    /// <summary>The PostgreSQL database a postgres:// URL names (see <see cref="PostgresUrl"/>).</summary>
    public static Database ForPostgres(string url, Func<string, string?> env) => new(PostgresUrl.Parse(url, env));

    /// <summary>The SQLite file, or null on PostgreSQL.</summary>
    public string? Path { get; }

    /// <summary>What the log and the console may say of the store: the file, or the URL without its password.</summary>
    public string Description { get; }

    public StoreDialect Dialect { get; }

    public bool IsPostgres => postgres != null;

    // One writer at a time in this process on SQLite: a request awaits its turn here, in order, instead of sleeping and
    // retrying in the driver's busy loop while another request's write holds the file. PostgreSQL takes writers at once.
    private readonly SemaphoreSlim writeGate = new(1, 1);

    private readonly GroupCommit group;

    // SQLite connections kept open with their prepared commands, so a request neither opens the file nor prepares
    // its statements again; readers and the writer apart, since a reader refuses writes. PostgreSQL has its driver's
    // pool and automatic preparation.
    private readonly bool pooling;
    private readonly ConnectionShelf readers = new(64);
    private readonly ConnectionShelf writers = new(2);

    /// <summary>
    /// A small write that may share its transaction with the other writes queued at the moment (group commit);
    /// completes once that transaction has committed. See <see cref="GroupCommit.WriteAsync"/>.
    /// </summary>
    public Task WriteAsync(Func<WriteBatch, Task> work) => group.WriteAsync(work);

    /// <summary>
    /// A connection for reading (many at once, beside a writer). On SQLite it refuses writes: every write goes through
    /// <see cref="BeginWriteAsync"/>, <see cref="ExecuteAsync(string, ValueTuple{string, object}[])"/> or <see cref="WriteAsync"/>.
    /// On PostgreSQL, from the bounded pool.
    /// </summary>
    public Task<StoreConnection> OpenAsync(CancellationToken cancel = default) => OpenAsync(readers, cancel);

    private async Task<StoreConnection> OpenAsync(ConnectionShelf shelf, CancellationToken cancel)
    {
        if (postgres != null) return new StoreConnection(await postgres.OpenConnectionAsync(cancel).ConfigureAwait(false), Dialect);
        if (pooling && shelf.TryTake(out var kept)) return kept;
        var c = new SqliteConnection(connectionString);
        c.Open();
        if (shelf == readers) ExecRaw(c, "PRAGMA query_only=1");
        else
        {
            // Per connection, and only commits need them.
            ExecRaw(c, SynchronousPragma);
            ExecRaw(c, CheckpointPragma);
        }
        return new StoreConnection(c, Dialect, pooling ? shelf.Return : null);
    }

    /// <summary>
    /// A write transaction: the one way a store writes outside the group commit. On SQLite it holds this process's one
    /// writer turn until disposed and takes the file's write lock at once, so writers queue here in order and never
    /// meet in the driver's busy wait. Rolled back unless committed.
    /// </summary>
    public async Task<WriteTransaction> BeginWriteAsync(CancellationToken cancel = default)
    {
        var c = await OpenWriterAsync(cancel).ConfigureAwait(false);
        try
        {
            return new WriteTransaction(c, await c.BeginTransactionAsync(deferred: false).ConfigureAwait(false));
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // The writer's connection; on SQLite this process's other writers await their turn until it is disposed.
    private async Task<StoreConnection> OpenWriterAsync(CancellationToken cancel = default)
    {
        if (postgres != null) return await OpenAsync(cancel).ConfigureAwait(false);
        await writeGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var c = await OpenAsync(writers, cancel).ConfigureAwait(false);
            c.OnRelease(() => writeGate.Release());
            return c;
        }
        catch
        {
            writeGate.Release();
            throw;
        }
    }

    /// <summary>
    /// Applies every missing schema step, each in a transaction of its own, recorded in schema_version. On SQLite it
    /// first creates the file if needed (readable by its owner only); on PostgreSQL instances starting together take
    /// turns, so each step runs once. Runs before the server answers anything, so it may block.
    /// </summary>
    public void Migrate()
    {
        if (Path != null) CreateFile(Path);
        using var c = OpenForStartup();
        if (postgres == null) ExecRaw(c, "PRAGMA journal_mode=WAL");
        else ExecRaw(c, "SELECT pg_advisory_lock(" + MigrationLock + ")");
        try
        {
            if (postgres != null)
                ExecRaw(c, "CREATE COLLATION IF NOT EXISTS qel_nocase (provider = icu, locale = 'und-u-ks-level2', deterministic = false)");
            ExecRaw(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL)");
            var current = CurrentVersion(c);
            if (current > LatestVersion)
                throw new InvalidOperationException($"database '{Description}' has schema version {current}, newer than this server's {LatestVersion}");
            var applied = AppliedVersions(c);
            // Every step not yet recorded, not only those past the newest: a step appended later must not hide a missing one.
            for (var v = 1; v <= LatestVersion; v++)
            {
                if (applied.Contains(v)) continue;
                using var tx = c.BeginTransaction();
                var statements = postgres == null ? Migrations[v - 1]
                    : Migrations[v - 1].Where(st => !SqliteOnly(st)).Select(Dialect.Schema).Concat(PostgresSteps.GetValueOrDefault(v) ?? Array.Empty<string>());
                foreach (var statement in statements) ExecRaw(c, statement, tx);
                using (var cmd = c.CreateCommand())
                {
                    cmd.Transaction = tx;
                    cmd.CommandText = Dialect.Statement("INSERT INTO schema_version (version, applied_at) VALUES ($v, $at)");
                    AddParameter(cmd, "$v", v);
                    AddParameter(cmd, "$at", DateTime.UtcNow.ToString("o"));
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }
        }
        finally
        {
            if (postgres != null) ExecRaw(c, "SELECT pg_advisory_unlock(" + MigrationLock + ")");
        }
    }

    private DbConnection OpenForStartup()
    {
        if (postgres != null) return postgres.OpenConnection();
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private void AddParameter(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = Dialect.ParameterName(name);
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    private static bool SqliteOnly(string statement) =>
        statement.Contains("TRIGGER", StringComparison.Ordinal) || statement.Contains("INSERT OR IGNORE", StringComparison.Ordinal);

    // Any fixed number: the advisory lock that lets one instance at a time migrate.
    private const string MigrationLock = "7165108";

    private static void CreateFile(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
        {
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
    }

    private static HashSet<int> AppliedVersions(DbConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT version FROM schema_version";
        using var r = cmd.ExecuteReader();
        var versions = new HashSet<int>();
        while (r.Read()) versions.Add(r.GetInt32(0));
        return versions;
    }

    public static int CurrentVersion(DbConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs one write statement as a transaction of its own (on SQLite in the writer's turn); the rows it changed.</summary>
    public async Task<int> ExecuteAsync(string sql, params (string Name, object Value)[] args)
    {
        await using var c = await OpenWriterAsync().ConfigureAwait(false);
        return await ExecuteAsync(c, null, sql, args).ConfigureAwait(false);
    }

    /// <summary>Runs one statement on <paramref name="c"/>, inside <paramref name="tx"/> when given; the rows it changed.</summary>
    public static Task<int> ExecuteAsync(StoreConnection c, StoreTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.Command(sql);
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Commits the writes the group commit still holds, then lets the file go (<see cref="ReleaseFile"/>); a write
    /// asked for after this fails at once.
    /// </summary>
    public async Task CloseAsync()
    {
        await group.CompleteAsync().ConfigureAwait(false);
        ReleaseFile();
    }

    /// <summary>Lets go of pooled handles so the file can be moved or deleted; on PostgreSQL, closes the pool.</summary>
    public void ReleaseFile()
    {
        if (postgres != null)
        {
            postgres.Dispose();
            return;
        }
        readers.Clear();
        writers.Clear();
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    private static void ExecRaw(DbConnection c, string sql, DbTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>Open SQLite connections kept for the next user, with their prepared commands; at most a given number.</summary>
internal sealed class ConnectionShelf
{
    private readonly ConcurrentBag<StoreConnection> idle = new();
    private readonly int max;
    private int count;

    public ConnectionShelf(int max) => this.max = max;

    public bool TryTake(out StoreConnection c)
    {
        if (!idle.TryTake(out c!)) return false;
        Interlocked.Decrement(ref count);
        c.Lend();
        return true;
    }

    public void Return(StoreConnection c)
    {
        if (c.Inner.State == ConnectionState.Open && Interlocked.Increment(ref count) <= max)
        {
            idle.Add(c);
            return;
        }
        if (c.Inner.State == ConnectionState.Open) Interlocked.Decrement(ref count);
        c.Close();
    }

    public void Clear()
    {
        while (TryTake(out var kept)) kept.Close();
    }
}
