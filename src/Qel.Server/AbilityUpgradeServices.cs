using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The ability upgrade screen's functions on the current planet: its free points, the 70 upgrade functions of the
/// three types, and the points update. An upgrade reads nothing from its form but the login: the server's record
/// decides the new level and stats, and one point is spent.
/// </summary>
internal sealed class AbilityUpgradeServices
{
    private readonly PlanetDataStore store;
    private readonly CampaignServices campaign;
    private readonly ILogger log;

    public AbilityUpgradeServices(PlanetDataStore store, CampaignServices campaign, ILogger log)
    {
        this.store = store;
        this.campaign = campaign;
        this.log = log;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts
    {
        get
        {
            var posts = new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
            {
                [AbilityUpgradeEndpoints.GetPoints] = campaign.OnCurrentPlanet(async p => Reply.Ok((await store.FreeAbilityPoints(p)).ToString(CultureInfo.InvariantCulture))),
                // The points follow the upgrades themselves; this request has nothing left to change.
                [AbilityUpgradeEndpoints.UpdatePoints] = campaign.OnCurrentPlanet(_ => Reply.Ok(CampaignReplies.Done)),
            };
            foreach (var function in AbilityUpgrades.Functions)
            {
                var (type, ability) = AbilityUpgrades.ByFunction(function)!.Value;
                posts[AbilityUpgradeEndpoints.Upgrade(function)] = campaign.OnCurrentPlanet(p => Upgrade(p, type, ability));
            }
            return posts;
        }
    }

    private async Task<Reply> Upgrade(CampaignPlanetRow planet, string type, Ability ability)
    {
        var refusal = await store.Upgrade(planet, type, ability);
        if (refusal != UpgradeRefusal.None)
        {
            log.LogInformation("refused an upgrade of {Prefix} on planet {Type} of campaign account {Id}: {Why}", ability.Prefix, (int)planet.Type, planet.AccountId, refusal);
            return Reply.Ok(CampaignReplies.Nope);
        }
        log.LogInformation("planet {Type} of campaign account {Id} raised {Prefix}", (int)planet.Type, planet.AccountId, ability.Prefix);
        return Reply.Ok(CampaignReplies.Done);
    }
}
