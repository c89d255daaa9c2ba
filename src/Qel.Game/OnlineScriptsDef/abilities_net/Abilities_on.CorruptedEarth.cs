using Qel.CampaignData;

namespace Qel.Game.OnlineScriptsDef.abilities_net;

/// <summary>
/// Corrupted earth over the network, ids 1 to 25: its single-player bodies with the networked option (stats on the
/// host, looks on every device, popups on the caster's); combo points counted on each device for each planet.
/// </summary>
public sealed partial class Abilities_on
{
    private static bool CastsCorruptedEarth(string type) => type == PlanetTypes.CorruptedEarth;
}
