/*
 * Builds a SQLite database at a fixed older schema version, as the starting point for an upgrade.
 * Create opens the file, sets the journal mode, makes the schema_version table and then runs each
 * entry of Steps in its own transaction together with its version row, with Exec sending the
 * single statements. Count gives the version such a file ends at. The SQL is written out here and
 * shares nothing with the server's own schema steps, so a change to those does not alter the file.
 */
using Microsoft.Data.Sqlite;

namespace Qel.Server.Tests;

/// <summary>
/// The schema steps exactly as the server before the seasons and the chat shipped them, so an upgrade is tried on
/// a file that server made rather than on today's file with rows of schema_version taken out.
/// </summary>
internal static class ReleasedSchema
{
    /// <summary>
    /// The position in the outer array sets the version: Steps[0] is version 1 and Steps[1] is
    /// version 2. Keep the statements frozen, since editing one would test an upgrade from a schema
    /// that was never released. Details an upgrade has to carry over include the names compared
    /// without regard to case, the points columns of saves that default to 10 where the others
    /// default to 0, and the CHECK rules, such as the one that holds special_event to a single row
    /// with id 1.
    /// </summary>
    private static readonly string[][] Steps =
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
    };

    /// <summary>Creates the file with the released steps, recorded in schema_version as that server recorded them.</summary>
    public static void Create(string path)
    {
        // The path needs a directory part: for a bare file name GetDirectoryName gives an empty
        // string, which CreateDirectory rejects. A directory that already exists is fine.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Foreign keys are a setting of the connection in SQLite, not of the file, so they are
        // asked for here. Without pooling the file is closed when Create returns, and a server can
        // then open it with no handle left behind.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, ForeignKeys = true }.ToString());
        c.Open();
        // This has to run before the first transaction, because SQLite cannot switch to WAL inside
        // one. The mode is stored in the file and stays after this connection closes.
        Exec(c, "PRAGMA journal_mode=WAL");
        // IF NOT EXISTS covers only this table. Calling Create again on the same file would fail
        // at CREATE TABLE accounts, so the path must name a new or empty database.
        Exec(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL)");
        // Versions count from 1 and the array from 0, hence the v - 1 below. With two steps the
        // loop leaves the rows 1 and 2.
        for (var v = 1; v <= Steps.Length; v++)
        {
            // Creating tables is transactional in SQLite. If a statement throws, the transaction
            // is disposed without a commit and rolled back, so a step never leaves some of its
            // tables behind or a version row without its tables.
            using var tx = c.BeginTransaction();
            foreach (var statement in Steps[v - 1]) Exec(c, statement, tx);
            // The version row belongs to the same transaction as the tables it vouches for. Only
            // the loop's own integer is put into the SQL text, and the time is a constant, so each
            // run records the same rows.
            Exec(c, $"INSERT INTO schema_version (version, applied_at) VALUES ({v}, '2026-11-30T00:00:00.0000000Z')", tx);
            tx.Commit();
        }
    }

    /// <summary>
    /// Also the highest version Create records, as the versions run from 1 without gaps. A test can
    /// compare it with the version after an upgrade.
    /// </summary>
    public static int Count => Steps.Length;

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        // While a transaction is open on the connection, Microsoft.Data.Sqlite refuses a command
        // that does not carry it, so the statements of a step must pass tx. The two calls before
        // the loop run with null, and each takes effect at once.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
