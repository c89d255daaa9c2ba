/*
 * Answers the planet-data requests by pairing each route with a handler that receives a planet
 * row. Posts builds that table, and CampaignServices wraps each handler and supplies the planet.
 * The handlers then read PlanetDataStore and put the result into the wire format. Resetting
 * abilities is the one handler here that changes data.
 */
using Microsoft.Extensions.Logging;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The campaign planet's data reads: the ten bought stats, the inventory, equipment and new-item slots, and the
/// ability record with its reset. Each acts on the account's current planet, as the campaign's functions do.
/// </summary>
internal sealed class PlanetDataServices
{
    private readonly PlanetDataStore store;
    private readonly CampaignServices campaign;
    private readonly ILogger log;

    public PlanetDataServices(PlanetDataStore store, CampaignServices campaign, ILogger log)
    {
        this.store = store;
        this.campaign = campaign;
        this.log = log;
    }

    /// <summary>
    /// The table is built afresh at each access. Equipment, abilities and bought stats go through
    /// PartnerRead, while inventory, new items and the reset go through OnCurrentPlanet.
    /// </summary>
    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts
    {
        get
        {
            var posts = new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
            {
                [PlanetDataEndpoints.GetItemsSlot] = campaign.OnCurrentPlanet(p => Slots(p, SlotList.Inventory)),
                [PlanetDataEndpoints.GetEquipSlot] = campaign.PartnerRead(p => Slots(p, SlotList.Equip)),
                [PlanetDataEndpoints.GetNewItems] = campaign.OnCurrentPlanet(p => Slots(p, SlotList.NewItems)),
                [PlanetDataEndpoints.GetAbilities] = campaign.PartnerRead(AbilityRecord),
                [PlanetDataEndpoints.ResetAbilities] = campaign.OnCurrentPlanet(ResetAbilities),
            };
            foreach (var stat in BoughtStats.All)
                posts[PlanetDataEndpoints.StatRead(stat.ReadFunction)] =
                    campaign.PartnerRead(async p => Reply.Ok(PlanetDataStore.Number(await store.BoughtStat(p, stat.ServerName), stat.Integer)));
            return posts;
        }
    }

    private async Task<Reply> Slots(CampaignPlanetRow planet, SlotList list) => Reply.Ok(SlotListWire.Write(await store.Slots(planet, list)));

    /// <summary>
    /// The values carry no names on their way to the writer, so the store's order must agree with
    /// the layout chosen for the planet's type.
    /// </summary>
    private async Task<Reply> AbilityRecord(CampaignPlanetRow planet) =>
        Reply.Ok(AbilityRecordFormat.Write(RecordLayouts.For(CampaignPlanets.TypeName(planet.Type))!, await store.AbilityRecord(planet)));

    /// <summary>
    /// The log line follows the store's commit. A planet with no levels to give back gets the same
    /// reply, with 0 points logged.
    /// </summary>
    private async Task<Reply> ResetAbilities(CampaignPlanetRow planet)
    {
        var refunded = await store.ResetAbilities(planet);
        log.LogInformation("abilities of planet {Type} of campaign account {Id} reset, {Points} points back", (int)planet.Type, planet.AccountId, refunded);
        return Reply.Ok(CampaignReplies.Done);
    }
}
