using Qel.CampaignData;

namespace Qel.Game.OnlineScriptsDef.abilities_net;

/// <summary>
/// Eye of groll over the network: its bodies are the single-player ones, cast with the networked option (the heals
/// and Shield Block's defence on the host, Deflect a moment late, the shouts with who cast); Berserker stays on the
/// caster's device.
/// </summary>
public sealed partial class Abilities_on
{
    private static bool CastsEyeOfGroll(string type) => type == PlanetTypes.EyeOfGroll;
}
