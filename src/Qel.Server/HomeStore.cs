/*
 * Keeps the home services' data in the database: the endpoints read it here, and administrative
 * changes are written here. Each read opens its own connection, and a change of one statement goes
 * straight through the database helper. Event grants and code uses take a write transaction
 * instead, where inserting a unique row decides who is first and leaving before the commit keeps
 * nothing. Times arrive as text from the caller.
 */
using System.Globalization;
using Qel.Net.GameServer;

namespace Qel.Server;

internal sealed record PromotionCode(string Code, PromotionRewardKind Kind, int Amount);

/// <summary>
/// Credited is returned only after the use was committed. AlreadyUsed still carries the code that
/// was found, while Unknown comes with null.
/// </summary>
internal enum CodeUse { Credited, AlreadyUsed, Unknown }

/// <summary>
/// What the home services serve, as an administrator set it: news, current version, community task, special
/// event, bans, promotion codes and donations. Parameterised SQL throughout.
/// </summary>
internal sealed class HomeStore
{
    /// <summary>
    /// The key texts name rows in server_settings, so changing one leaves the value stored under
    /// the old text unread.
    /// </summary>
    public const string NewsKey = "news";
    public const string AppVersionKey = "app_version";
    public const string TaskNameKey = "task_name";
    /// <summary>
    /// Held as text and read as an invariant decimal in percent: "45" is served as 0.45, and a text
    /// that doesn't parse serves no task.
    /// </summary>
    public const string TaskPercentKey = "task_percent";
    /// <summary>
    /// Whole cents as text, added to the accounts' sum by TotalDonationCents.
    /// </summary>
    public const string AnonymousDonationsKey = "anonymous_donation_cents";

    /// <summary>The event flags the server save also carries, so its special-flags pull agrees with the grant.</summary>
    private static readonly IReadOnlyDictionary<string, string> SaveFlagColumns = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["LaunchEvent"] = "\"LaunchEvent\"",
        ["MultiplayerOnlineEvent"] = "\"MultiplayerOnlineEvent\"",
    };

    private readonly Database db;

    public HomeStore(Database db) => this.db = db;

    // ---- settings ----

    public async Task<string?> Setting(string key)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT value FROM server_settings WHERE key = $k");
        cmd.Parameters.AddWithValue("$k", key);
        // The cast gives null both for a missing row and for a database NULL, so callers see one
        // "not set" value.
        return await cmd.ExecuteScalarAsync() as string;
    }

    public async Task SetSetting(string key, string? value)
    {
        // Null deletes the row, so that Setting answers null again instead of a stored value.
        if (value == null) await db.ExecuteAsync("DELETE FROM server_settings WHERE key = $k", ("$k", key));
        else await db.ExecuteAsync("INSERT INTO server_settings (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("$k", key), ("$v", value));
    }

    // ---- bans ----

    public async Task<string?> BanReason(long accountId)
    {
        // No row means no ban, and the result is then null.
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT reason FROM bans WHERE account_id = $id");
        cmd.Parameters.AddWithValue("$id", accountId);
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>
    /// An account holds one ban at most: a second one replaces the reason and the time, and a
    /// single Unban lifts it.
    /// </summary>
    public Task Ban(long accountId, string reason, string now) =>
        db.ExecuteAsync("""
            INSERT INTO bans (account_id, reason, banned_at) VALUES ($id, $r, $now)
            ON CONFLICT(account_id) DO UPDATE SET reason = excluded.reason, banned_at = excluded.banned_at
            """, ("$id", accountId), ("$r", reason), ("$now", now));

    /// <summary>
    /// True only when a row was deleted, so lifting a ban that isn't there gives false.
    /// </summary>
    public async Task<bool> Unban(long accountId) => await db.ExecuteAsync("DELETE FROM bans WHERE account_id = $id", ("$id", accountId)) == 1;

    // ---- special event ----

    public async Task<SpecialEventOffer?> CurrentEvent()
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT name, yellow, red, flag FROM special_event WHERE id = 1");
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new SpecialEventOffer(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)) : null;
    }

    /// <summary>
    /// The fixed id 1 leaves room for one event, and setting another overwrites it. Grants are
    /// untouched: since EventKey drops spaces, "Launch Event" set after "LaunchEvent" still refuses
    /// those who attended.
    /// </summary>
    public Task SetEvent(SpecialEventOffer offer, string now) =>
        db.ExecuteAsync("""
            INSERT INTO special_event (id, name, yellow, red, flag, set_at) VALUES (1, $n, $y, $r, $f, $now)
            ON CONFLICT(id) DO UPDATE SET name = excluded.name, yellow = excluded.yellow, red = excluded.red,
                flag = excluded.flag, set_at = excluded.set_at
            """, ("$n", offer.Name), ("$y", offer.Yellow), ("$r", offer.Red), ("$f", offer.Flag), ("$now", now));

    /// <summary>
    /// Removes only the offer. The grants stay, so the same event set again later credits nobody
    /// twice.
    /// </summary>
    public async Task<bool> EndEvent() => await db.ExecuteAsync("DELETE FROM special_event WHERE id = 1") == 1;

    /// <summary>
    /// Records that the account attends the event; false when it already did. One row per event key and account,
    /// so two requests at once grant once. A granted flag the save carries is set there in the same step.
    /// </summary>
    public async Task<bool> TryGrantEvent(long accountId, SpecialEventOffer offer, string now)
    {
        var eventKey = EventKey(offer.Name);
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        // A conflict inserts no row, so any count but 1 means the account attended before;
        // returning here leaves the transaction uncommitted.
        if (await Database.ExecuteAsync(c, tx, "INSERT INTO event_grants (event_key, account_id, granted_at) VALUES ($k, $id, $now) ON CONFLICT DO NOTHING",
                ("$k", eventKey), ("$id", accountId), ("$now", now)) != 1)
            return false;
        // A column name can't be a parameter, so it is taken from the fixed map and the flag key
        // serves only as a lookup. A flag outside the map is still granted, without touching the
        // save. The update's count is ignored, so an account with no save row keeps its grant too.
        if (offer.Flag == 1 && offer.FlagKey is { } key && SaveFlagColumns.TryGetValue(key, out var column))
            await Database.ExecuteAsync(c, tx, $"UPDATE saves SET {column} = 1 WHERE account_id = $id", ("$id", accountId));
        await tx.CommitAsync();
        return true;
    }

    /// <summary>Events are told apart by their name without spaces, as their flags are.</summary>
    public static string EventKey(string name) => name.Replace(" ", "", StringComparison.Ordinal);

    // ---- promotion codes ----

    public Task AddCode(PromotionCode code, string now) =>
        db.ExecuteAsync("""
            INSERT INTO promotion_codes (code, kind, amount, created_at) VALUES ($c, $k, $a, $now)
            ON CONFLICT(code) DO UPDATE SET kind = excluded.kind, amount = excluded.amount
            """, ("$c", code.Code), ("$k", KindText(code.Kind)), ("$a", code.Amount), ("$now", now));

    /// <summary>Removes the code; its uses are kept, so the same code added again credits nobody twice.</summary>
    public async Task<bool> RemoveCode(string code) => await db.ExecuteAsync("DELETE FROM promotion_codes WHERE code = $c", ("$c", code)) == 1;

    /// <summary>
    /// One row with an unreadable kind makes ParseKind throw and fails the whole list.
    /// </summary>
    public async Task<IReadOnlyList<PromotionCode>> Codes()
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT code, kind, amount FROM promotion_codes ORDER BY code");
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<PromotionCode>();
        while (await r.ReadAsync()) list.Add(new PromotionCode(r.GetString(0), ParseKind(r.GetString(1)), r.GetInt32(2)));
        return list;
    }

    /// <summary>Uses the code for the account: credited the first time only (one row per code and account).</summary>
    public async Task<(CodeUse Use, PromotionCode? Found)> UseCode(long accountId, string code, string now)
    {
        PromotionCode found;
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        {
            // The inner block disposes the reader before the insert below runs on the same
            // connection; found is declared outside to outlive it.
            var cmd = c.Command("SELECT code, kind, amount FROM promotion_codes WHERE code = $c");
            // Ties the lookup to the write transaction, so the reward read and the use recorded
            // belong together.
            cmd.Transaction = tx;
            cmd.Parameters.AddWithValue("$c", code);
            await using var r = await cmd.ExecuteReaderAsync();
            if (!await r.ReadAsync()) return (CodeUse.Unknown, null);
            found = new PromotionCode(r.GetString(0), ParseKind(r.GetString(1)), r.GetInt32(2));
        }
        // Uses are keyed by the code as stored. No row inserted means this account has used it
        // already.
        if (await Database.ExecuteAsync(c, tx, "INSERT INTO promotion_uses (code, account_id, used_at) VALUES ($c, $id, $now) ON CONFLICT DO NOTHING",
                ("$c", found.Code), ("$id", accountId), ("$now", now)) != 1)
            return (CodeUse.AlreadyUsed, found);
        await tx.CommitAsync();
        // Only the use is recorded here; the caller turns the returned kind and amount into the
        // reply.
        return (CodeUse.Credited, found);
    }

    /// <summary>
    /// These texts are what ParseKind must read back. Any kind without its own arm is stored as
    /// "experience", so a new kind needs one.
    /// </summary>
    private static string KindText(PromotionRewardKind kind) => kind switch
    {
        PromotionRewardKind.Yellow => "yellow",
        PromotionRewardKind.Orange => "orange",
        _ => "experience",
    };

    private static PromotionRewardKind ParseKind(string text) =>
        PromotionReplies.TryParseKind(text, out var kind) ? kind : throw new InvalidDataException($"unknown reward kind '{text}' in the database");

    // ---- donations ----

    public async Task<long> DonationCents(long accountId)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT cents FROM donations WHERE account_id = $id");
        cmd.Parameters.AddWithValue("$id", accountId);
        // The provider returns an integer column as long; a missing row gives null, which counts
        // as 0 cents.
        return await cmd.ExecuteScalarAsync() is long v ? v : 0;
    }

    /// <summary>
    /// Sets the account's total and doesn't add to it: 500 and then 300 leaves 300.
    /// </summary>
    public Task SetDonationCents(long accountId, long cents) =>
        db.ExecuteAsync("INSERT INTO donations (account_id, cents) VALUES ($id, $c) ON CONFLICT(account_id) DO UPDATE SET cents = excluded.cents",
            ("$id", accountId), ("$c", cents));

    /// <summary>Every account's donations plus those given without an account.</summary>
    public async Task<long> TotalDonationCents()
    {
        await using var c = await db.OpenAsync();
        // SUM over no rows is NULL, which COALESCE turns into 0.
        var cmd = c.Command("SELECT COALESCE(SUM(cents), 0) FROM donations");
        var accounts = Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        // Setting opens a second connection, so the two figures aren't one snapshot. A missing or
        // unreadable value counts as 0: 500 from accounts and "250" here give 750.
        var others = long.TryParse(await Setting(AnonymousDonationsKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return accounts + others;
    }
}
