using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>A planet's open boss fight: the boss, when it opened, the total then, and whether a bank came since.</summary>
internal sealed record BossTicket(string Boss, long OpenedAtMs, double ExperienceAtOpen, bool Banked);

/// <summary>
/// The boss fights our server has seen open: one ticket a planet, replaced by the next fight. The win report is
/// taken only against it. Parameterised SQL throughout; times are passed in, as milliseconds.
/// </summary>
internal sealed class BossStore
{
    public static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS campaign_boss_tickets (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            boss TEXT NOT NULL,
            opened_at INTEGER NOT NULL,
            experience_at_open REAL NOT NULL,
            banked INTEGER NOT NULL DEFAULT 0 CHECK (banked IN (0, 1)),
            PRIMARY KEY (account_id, type),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
    };

    private readonly Database db;

    public BossStore(Database db) => this.db = db;

    public Database Database => db;

    /// <summary>
    /// Opens a fight, replacing any ticket the planet had; the same boss's ticket asked for again within
    /// <paramref name="keepWithinMs"/>, nothing banked on it yet, is kept (the game asks again after a lost reply).
    /// </summary>
    public Task Open(CampaignPlanetRow planet, string boss, long nowMs, long keepWithinMs) =>
        db.ExecuteAsync("""
            INSERT INTO campaign_boss_tickets (account_id, type, boss, opened_at, experience_at_open, banked)
            VALUES ($id, $type, $boss, $now, $exp, 0)
            ON CONFLICT (account_id, type) DO UPDATE SET boss = excluded.boss, opened_at = excluded.opened_at,
                experience_at_open = excluded.experience_at_open, banked = 0
            WHERE NOT (campaign_boss_tickets.boss = excluded.boss AND campaign_boss_tickets.banked = 0
                AND excluded.opened_at >= campaign_boss_tickets.opened_at AND excluded.opened_at - campaign_boss_tickets.opened_at <= $keep)
            """,
            ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$boss", boss), ("$now", nowMs), ("$exp", planet.Experience), ("$keep", keepWithinMs));

    public async Task<BossTicket?> Ticket(CampaignPlanetRow planet)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT boss, opened_at, experience_at_open, banked FROM campaign_boss_tickets WHERE account_id = $id AND type = $type");
        cmd.Parameters.AddWithValue("$id", planet.AccountId);
        cmd.Parameters.AddWithValue("$type", (int)planet.Type);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new BossTicket(r.GetString(0), r.GetInt64(1), r.GetDouble(2), r.GetInt32(3) != 0) : null;
    }

    public Task Close(CampaignPlanetRow planet) =>
        db.ExecuteAsync("DELETE FROM campaign_boss_tickets WHERE account_id = $id AND type = $type",
            ("$id", planet.AccountId), ("$type", (int)planet.Type));

    public Task MarkBanked(CampaignPlanetRow planet) =>
        db.ExecuteAsync("UPDATE campaign_boss_tickets SET banked = 1 WHERE account_id = $id AND type = $type",
            ("$id", planet.AccountId), ("$type", (int)planet.Type));

    /// <summary>Records the boss beaten and closes the ticket, in one transaction; false when the ticket changed meanwhile.</summary>
    public async Task<bool> Complete(CampaignPlanetRow planet, string boss, long openedAtMs)
    {
        var column = boss switch
        {
            Qel.CampaignData.BossTable.Voral => "voral",
            Qel.CampaignData.BossTable.Mogron => "mogron",
            Qel.CampaignData.BossTable.Maeritios => "maeritios",
            _ => throw new ArgumentException("no boss flag for " + boss, nameof(boss)),
        };
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        var closed = await Database.ExecuteAsync(c, tx, """
            DELETE FROM campaign_boss_tickets
            WHERE account_id = $id AND type = $type AND boss = $boss AND opened_at = $opened AND banked = 1
            """,
            ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$boss", boss), ("$opened", openedAtMs));
        if (closed != 1) return false;
        // The column name comes from the fixed list above, never from the form.
        await Database.ExecuteAsync(c, tx, $"UPDATE campaign_planets SET {column} = 1 WHERE account_id = $id AND type = $type",
            ("$id", planet.AccountId), ("$type", (int)planet.Type));
        await tx.CommitAsync();
        return true;
    }
}
