using System.Globalization;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The drop allowance of the servers before level runs: kept for the databases that hold it; drops are now taken
/// against the run whose seed rolled them.
/// </summary>
internal static class LootStore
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
}

/// <summary>
/// "Update_New_Items": a kept drop into a new-item slot. Taken only for an item the open run's seed drew at its
/// banked end (or won fight), once, of a table whose place the planet has open, into an empty slot 1 to 8.
/// </summary>
internal sealed class LootServices
{
    private readonly LevelRuns runs;
    private readonly CampaignServices campaign;

    public LootServices(LevelRuns runs, CampaignServices campaign)
    {
        this.runs = runs;
        this.campaign = campaign;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts => new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
    {
        [LootEndpoints.UpdateNewItems] = campaign.OnCurrentPlanet(UpdateNewItems),
    };

    private async Task<Reply> UpdateNewItems(CampaignPlanetRow planet, Form form)
    {
        var fields = form.Names.Where(n => n.StartsWith(LootFields.NewItemPrefix, StringComparison.Ordinal)).ToList();
        if (fields.Count != 1) return await Refuse(planet, "not one new-item field");
        var digits = fields[0][LootFields.NewItemPrefix.Length..];
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var slot) || slot is < 1 or > SlotListWire.Slots
            || digits != slot.ToString(CultureInfo.InvariantCulture))
            return await Refuse(planet, "no new-item slot");
        var item = form.Required(fields[0]);
        if (!ItemCatalogue.IsItem(item)) return await Refuse(planet, "no item");
        var table = LootTables.All.FirstOrDefault(t => t.Holds(item) && LootTables.Opened(t, planet.Level, planet.Voral, planet.Mogron, planet.Maeritios));
        if (table == null) return await Refuse(planet, "no table this planet plays drops it");
        return await runs.Keep(planet, slot, item) ? Reply.Ok(CampaignReplies.Done) : await Refuse(planet, "not drawn by the run, kept already, or the slot taken");
    }

    private async Task<Reply> Refuse(CampaignPlanetRow planet, string why)
    {
        await runs.Refuse(planet, null, "(a new item: " + why + ")");
        return CampaignServices.NotServed;
    }
}
