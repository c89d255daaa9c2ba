/*
 * Stores and reads the galaxy chat in SQL: messages per room, the numbered sessions issued to
 * accounts, and reports of one account by another. Reads open a connection through OpenAsync,
 * which on SQLite refuses writes; inserts and deletes go through BeginWriteAsync or ExecuteAsync.
 * Callers supply the current time and the cut-off times as text, and the queries compare them as
 * text, so they must share one format whose text order is time order. No state is kept between
 * calls beyond the Database reference.
 */
using System.Globalization;

namespace Qel.Server;

internal sealed record ChatLine(long Id, string Name, string Message, string PostedAt);

/// <summary>
/// Only Added leaves a new row behind; the other two outcomes change nothing.
/// </summary>
internal enum ReportOutcome { Added, AlreadyReported, LimitReached }

/// <summary>The galaxy chat's messages, the devices' chat indexes and the reports. Parameterised SQL throughout.</summary>
internal sealed class ChatStore
{
    private readonly Database db;

    public ChatStore(Database db) => this.db = db;

    public async Task<long> AddMessage(long accountId, int room, string message, string now)
    {
        await using var write = await db.BeginWriteAsync();
        var cmd = write.Command("INSERT INTO chat_messages (room, account_id, message, posted_at) VALUES ($room, $id, $m, $now) RETURNING id");
        cmd.Parameters.AddWithValue("$room", room);
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$m", message);
        cmd.Parameters.AddWithValue("$now", now);
        // RETURNING hands back the new key from the insert itself. The unboxing cast needs a value
        // that is exactly a long.
        var id = (long)(await cmd.ExecuteScalarAsync())!;
        // Without this commit, disposing the transaction rolls the insert back.
        await write.CommitAsync();
        return id;
    }

    /// <summary>The last <paramref name="count"/> messages of a room, oldest first; banned accounts' lines are left out.</summary>
    public async Task<IReadOnlyList<ChatLine>> LastMessages(int room, int count)
    {
        await using var c = await db.OpenAsync();
        // The inner query takes the newest rows and the outer one turns them round: with ids 1 to
        // 5 and a count of 3 it picks 5, 4, 3 and returns 3, 4, 5. Bans are filtered before the
        // limit, so a banned account's lines do not use up the count, and they show again if the
        // ban row goes.
        var cmd = c.Command("""
            SELECT id, name, message, posted_at FROM (
                SELECT m.id, a.name, m.message, m.posted_at FROM chat_messages m JOIN accounts a ON a.id = m.account_id
                WHERE m.room = $room AND NOT EXISTS (SELECT 1 FROM bans b WHERE b.account_id = m.account_id)
                ORDER BY m.id DESC LIMIT $n) AS newest
            ORDER BY id ASC
            """);
        cmd.Parameters.AddWithValue("$room", room);
        cmd.Parameters.AddWithValue("$n", count);
        await using var r = await cmd.ExecuteReaderAsync();
        var lines = new List<ChatLine>();
        while (await r.ReadAsync()) lines.Add(new ChatLine(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return lines;
    }

    public async Task<string?> LastPostTime(long accountId)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT MAX(posted_at) FROM chat_messages WHERE account_id = $id");
        cmd.Parameters.AddWithValue("$id", accountId);
        // MAX over no rows still yields one row holding a database null, which the cast turns into
        // null: the account has no stored message. A deleted message no longer counts here.
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>
    /// The id is the primary key, so one row goes or none; false means there was no such message.
    /// </summary>
    public async Task<bool> DeleteMessage(long id) => await db.ExecuteAsync("DELETE FROM chat_messages WHERE id = $id", ("$id", id)) == 1;

    public async Task<int> NewSession(long accountId, int room, string now)
    {
        await using var write = await db.BeginWriteAsync();
        var cmd = write.Command("INSERT INTO chat_sessions (account_id, room, issued_at) VALUES ($id, $room, $now) RETURNING id");
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$room", room);
        cmd.Parameters.AddWithValue("$now", now);
        // Convert accepts whichever integer width the driver returns, and throws if the id exceeds
        // the int range.
        var id = Convert.ToInt32(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        await write.CommitAsync();
        return id;
    }

    /// <summary>The index is this account's (named case-insensitively), in this room, and issued after <paramref name="notBefore"/>.</summary>
    public async Task<bool> IsSession(int index, string accountName, int room, string notBefore)
    {
        await using var c = await db.OpenAsync();
        // The comparison with the cut-off is strict: a session issued exactly at notBefore is
        // refused.
        var cmd = c.Command("""
            SELECT 1 FROM chat_sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.id = $index AND a.name = $name AND s.room = $room AND s.issued_at > $since
            """);
        cmd.Parameters.AddWithValue("$index", index);
        cmd.Parameters.AddWithValue("$name", accountName);
        cmd.Parameters.AddWithValue("$room", room);
        cmd.Parameters.AddWithValue("$since", notBefore);
        return await cmd.ExecuteScalarAsync() != null;
    }

    /// <summary>
    /// Records a report once per pair and at most <paramref name="max"/> per reporter since <paramref name="since"/>.
    /// Counted and written in one transaction that holds the reporter's row, so reports sent at once to several
    /// server instances still stop at the limit.
    /// </summary>
    public async Task<ReportOutcome> AddReport(long reporterId, long reportedId, string now, string since, int max)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        {
            // This must run before the count: a second report by the same reporter waits here
            // until the first transaction ends, and so counts its row. The selected id itself is
            // not used.
            var hold = c.Command("SELECT id FROM accounts WHERE id = $r" + c.Dialect.LockRows);
            hold.Transaction = tx;
            hold.Parameters.AddWithValue("$r", reporterId);
            await hold.ExecuteScalarAsync();
        }
        {
            var count = c.Command("SELECT COUNT(*) FROM chat_reports WHERE reporter_id = $r AND reported_at > $since");
            count.Transaction = tx;
            count.Parameters.AddWithValue("$r", reporterId);
            count.Parameters.AddWithValue("$since", since);
            // The limit is tested before the duplicate: with a max of 3 and three reports since
            // the cut-off, even a repeated pair gets LimitReached. Returning here disposes the
            // transaction uncommitted.
            if (Convert.ToInt32(await count.ExecuteScalarAsync(), CultureInfo.InvariantCulture) >= max) return ReportOutcome.LimitReached;
        }
        // The table's key is the reporter and reported pair, so a repeat changes 0 rows instead of
        // failing, however old the first report is.
        if (await Database.ExecuteAsync(c, tx, "INSERT INTO chat_reports (reporter_id, reported_id, reported_at) VALUES ($r, $d, $now) ON CONFLICT DO NOTHING",
                ("$r", reporterId), ("$d", reportedId), ("$now", now)) != 1)
            return ReportOutcome.AlreadyReported;
        await tx.CommitAsync();
        return ReportOutcome.Added;
    }

    public async Task<bool> HasReport(long reporterId, long reportedId)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT 1 FROM chat_reports WHERE reporter_id = $r AND reported_id = $d");
        cmd.Parameters.AddWithValue("$r", reporterId);
        cmd.Parameters.AddWithValue("$d", reportedId);
        return await cmd.ExecuteScalarAsync() != null;
    }

    /// <summary>The Infinite player level the server save holds.</summary>
    public async Task<int> PlayerLevel(long accountId)
    {
        await using var c = await db.OpenAsync();
        // The column name is quoted because PostgreSQL folds unquoted names to lower case.
        var cmd = c.Command("SELECT \"PlayerLevel_INFINITE\" FROM saves WHERE account_id = $id");
        cmd.Parameters.AddWithValue("$id", accountId);
        // An account with no save row gives null, which becomes level 0.
        return await cmd.ExecuteScalarAsync() is { } v ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : 0;
    }
}
