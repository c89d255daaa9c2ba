using Qel.CampaignData;

namespace Qel.Game.OnlineScriptsDef.abilities_net;

/// <summary>
/// Empty void over the network, ids 1 to 19: its single-player bodies with the networked option; Teleportal without
/// a shown portal is refused by the caster's device and by the host before anything is charged.
/// </summary>
public sealed partial class Abilities_on
{
    private static bool CastsEmptyVoid(string type) => type == PlanetTypes.EmptyVoid;
}
