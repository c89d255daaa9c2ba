/*
 * Stores an account's upgrade record and reads it back through two form handlers handed out by
 * Posts. Both first identify the account from the form's name and password and answer Refused when
 * that yields none. Push checks the whole record before it opens a write transaction, then upserts
 * one row of masses and convictions and, where posted, one of consumables. Pull joins the two rows
 * into one space-separated line in the column order of its SELECT. The class keeps no state
 * between requests beyond its injected services.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The upgrade record's endpoints: the mass points, convictions and consumables an account has bought, pushed and pulled back.
/// Identity is the name and password checked against the stored hash; values outside what the game can reach are refused.
/// </summary>
internal sealed class UpgradeRecordServices
{
    private readonly Database db;
    private readonly AccountStore accounts;
    private readonly PasswordHasher hasher;
    private readonly ILogger log;

    public UpgradeRecordServices(Database db, AccountStore accounts, PasswordHasher hasher, ILogger log)
    {
        this.db = db;
        this.accounts = accounts;
        this.hasher = hasher;
        this.log = log;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts => new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
    {
        [UpgradeRecordWire.Push] = Push,
        [UpgradeRecordWire.Pull] = Pull,
    };

    private Task<Account?> Identify(Form form) => accounts.Identify(form.Required(Fields.Name), form.Required(Fields.Password), hasher);

    private async Task<Reply> Push(Form form)
    {
        if (await Identify(form) is not { } account) return Reply.Refused;
        var mass = UpgradeRecordWire.MassFields.Select(form.Int).ToArray();
        var conviction = UpgradeRecordWire.ConvictionFields.Select(form.Float).ToArray();
        // Optional: a client from before the consumables sends none (an empty value counts as none), and the stored
        // counts stay as they are.
        var consumables = UpgradeRecordWire.ConsumableFields.Select(f => form.Optional(f.Field).Length == 0 ? (int?)null : form.Int(f.Field)).ToArray();
        // Bounds are inclusive: 0 and MaxMassPoints both pass, as do convictions of 0 and 1. Zip
        // pairs each consumable with its own Max by position, and a null count skips the check.
        // One refused value turns down the whole push before anything is written.
        if (mass.Any(m => m < 0 || m > UpgradeRecordWire.MaxMassPoints) || conviction.Any(c => c < 0f || c > 1f)
            || consumables.Zip(UpgradeRecordWire.ConsumableFields).Any(p => p.First is { } n && (n < 0 || n > p.Second.Max)))
        {
            log.LogInformation("refused an upgrade record of account {Id} out of range", account.Id);
            return Reply.Malformed;
        }
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        // Values are bound by position, so MassFields and ConvictionFields must keep the order of
        // these columns; a reordered list would fill the wrong columns without an error.
        await Database.ExecuteAsync(c, tx, """
            INSERT INTO upgrade_records (account_id, groll_mass, last_groll_mass, empty_mass, corr_earth_mass, wasty, gastly, sora, sorgrand)
            VALUES ($id, $m0, $m1, $m2, $m3, $c0, $c1, $c2, $c3)
            ON CONFLICT(account_id) DO UPDATE SET groll_mass = excluded.groll_mass, last_groll_mass = excluded.last_groll_mass,
                empty_mass = excluded.empty_mass, corr_earth_mass = excluded.corr_earth_mass, wasty = excluded.wasty,
                gastly = excluded.gastly, sora = excluded.sora, sorgrand = excluded.sorgrand
            """,
            ("$id", account.Id), ("$m0", mass[0]), ("$m1", mass[1]), ("$m2", mass[2]), ("$m3", mass[3]),
            ("$c0", (double)conviction[0]), ("$c1", (double)conviction[1]), ("$c2", (double)conviction[2]), ("$c3", (double)conviction[3]));
        // A null falls through COALESCE: a new row gets 0, an existing row keeps its count. With 3
        // posted for the first field and nothing for the second, a stored 1 and 2 become 3 and 2,
        // while a missing row starts as 3 and 0.
        if (consumables.Any(n => n != null))
            await Database.ExecuteAsync(c, tx, """
                INSERT INTO upgrade_record_consumables (account_id, yang, yang_applied) VALUES ($id, COALESCE($y0, 0), COALESCE($y1, 0))
                ON CONFLICT(account_id) DO UPDATE SET yang = COALESCE($y0, upgrade_record_consumables.yang),
                    yang_applied = COALESCE($y1, upgrade_record_consumables.yang_applied)
                """,
                ("$id", account.Id), ("$y0", (object?)consumables[0] ?? DBNull.Value), ("$y1", (object?)consumables[1] ?? DBNull.Value));
        await tx.CommitAsync();
        return Reply.Ok(UpgradeRecordWire.Saved);
    }

    private async Task<Reply> Pull(Form form)
    {
        if (await Identify(form) is not { } account) return Reply.Refused;
        await using var c = await db.OpenAsync();
        var cmd = c.Command("""
            SELECT r.groll_mass, r.last_groll_mass, r.empty_mass, r.corr_earth_mass, r.wasty, r.gastly, r.sora, r.sorgrand,
                   COALESCE(y.yang, 0), COALESCE(y.yang_applied, 0)
            FROM upgrade_records r LEFT JOIN upgrade_record_consumables y ON y.account_id = r.account_id
            WHERE r.account_id = $id
            """);
        cmd.Parameters.AddWithValue("$id", account.Id);
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return Reply.Ok(UpgradeRecordWire.None);
        // Only a client that asks reads the consumables; an older one takes any other count of values for a broken reply.
        var parts = new string[form.Optional(UpgradeRecordWire.WithConsumables) == "1" ? 8 + UpgradeRecordWire.ConsumableFields.Count : 8];
        for (var i = 0; i < 4; i++) parts[i] = r.GetInt64(i).ToString(CultureInfo.InvariantCulture);
        // Push widened each float to a double. Narrowing it again before formatting gives the
        // short round-trip text, 0.1 rather than 0.10000000149011612.
        for (var i = 4; i < 8; i++) parts[i] = ((float)r.GetDouble(i)).ToString("R", CultureInfo.InvariantCulture);
        // Runs only when the consumables were asked for. The SELECT supplies just columns 8 and 9,
        // so a further entry in ConsumableFields needs a column here and a parameter in Push.
        for (var i = 8; i < parts.Length; i++) parts[i] = r.GetInt64(i).ToString(CultureInfo.InvariantCulture);
        return Reply.Ok(string.Join(' ', parts));
    }
}
