using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// What a planet may still drop: a level end that our server banked at its end score allows that level's table two
/// new items. Parameterised SQL throughout.
/// </summary>
internal sealed class LootStore
{
    public static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS campaign_loot_allowance (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            loot TEXT NOT NULL,
            remaining INTEGER NOT NULL CHECK (remaining BETWEEN 0 AND 2),
            PRIMARY KEY (account_id, type, loot),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
    };

    private readonly Database db;

    public LootStore(Database db) => this.db = db;

    /// <summary>A banked level end: the table may drop its most again (never more, however many ends are posted).</summary>
    public Task Grant(CampaignPlanetRow planet, LootTable table) =>
        db.ExecuteAsync("""
            INSERT INTO campaign_loot_allowance (account_id, type, loot, remaining) VALUES ($id, $type, $loot, $n)
            ON CONFLICT (account_id, type, loot) DO UPDATE SET remaining = excluded.remaining
            """, ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$loot", table.Component), ("$n", LootTables.MaxDropsPerEnd));

    public async Task<int> Remaining(CampaignPlanetRow planet, LootTable table)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT remaining FROM campaign_loot_allowance WHERE account_id = $id AND type = $type AND loot = $loot");
        cmd.Parameters.AddWithValue("$id", planet.AccountId);
        cmd.Parameters.AddWithValue("$type", (int)planet.Type);
        cmd.Parameters.AddWithValue("$loot", table.Component);
        return await cmd.ExecuteScalarAsync() is long n ? (int)n : 0;
    }

    /// <summary>
    /// Puts <paramref name="item"/> into the empty new-item slot and spends one of the table's drops, in one
    /// transaction: a taken slot or a spent allowance changes nothing.
    /// </summary>
    public async Task<bool> Drop(CampaignPlanetRow planet, LootTable table, int slot, string item)
    {
        await using var c = await db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        var spent = await Database.ExecuteAsync(c, tx, """
            UPDATE campaign_loot_allowance SET remaining = remaining - 1
            WHERE account_id = $id AND type = $type AND loot = $loot AND remaining > 0
            """, ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$loot", table.Component));
        if (spent != 1) return false;
        var placed = await Database.ExecuteAsync(c, tx, """
            INSERT INTO campaign_slots (account_id, type, list, slot, item) VALUES ($id, $type, $list, $slot, $item)
            ON CONFLICT (account_id, type, list, slot) DO NOTHING
            """, ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$list", (int)SlotList.NewItems), ("$slot", slot), ("$item", item));
        if (placed != 1) return false;
        await tx.CommitAsync();
        return true;
    }
}

/// <summary>
/// "Update_New_Items": a kept drop into a new-item slot. Taken only for a catalogue name of a table whose place
/// the planet has open, with a drop left from a banked level end, into an empty slot 1 to 8.
/// </summary>
internal sealed class LootServices
{
    private readonly LootStore store;
    private readonly CampaignServices campaign;
    private readonly ILogger log;

    public LootServices(LootStore store, CampaignServices campaign, ILogger log)
    {
        this.store = store;
        this.campaign = campaign;
        this.log = log;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts => new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
    {
        [LootEndpoints.UpdateNewItems] = campaign.OnCurrentPlanet(UpdateNewItems),
    };

    private async Task<Reply> UpdateNewItems(CampaignPlanetRow planet, Form form)
    {
        var fields = form.Names.Where(n => n.StartsWith(LootFields.NewItemPrefix, StringComparison.Ordinal)).ToList();
        if (fields.Count != 1) return Refuse(planet, "not one new-item field");
        var digits = fields[0][LootFields.NewItemPrefix.Length..];
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var slot) || slot is < 1 or > SlotListWire.Slots
            || digits != slot.ToString(CultureInfo.InvariantCulture))
            return Refuse(planet, "no new-item slot");
        var item = form.Required(fields[0]);
        if (!ItemCatalogue.IsItem(item)) return Refuse(planet, "no item");
        var table = LootTables.All.FirstOrDefault(t => t.Holds(item) && LootTables.Opened(t, planet.Level, planet.Voral, planet.Mogron, planet.Maeritios));
        if (table == null) return Refuse(planet, "no table this planet plays drops it");
        return await store.Drop(planet, table, slot, item) ? Reply.Ok(CampaignReplies.Done) : Refuse(planet, "slot taken or no drop left");
    }

    private Reply Refuse(CampaignPlanetRow planet, string why)
    {
        log.LogInformation("refused a new item of campaign account {Id}: {Why}", planet.AccountId, why);
        return CampaignServices.NotServed;
    }
}
