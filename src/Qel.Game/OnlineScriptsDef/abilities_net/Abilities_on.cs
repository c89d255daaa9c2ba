using Qel.CampaignData;
using Qel.Engine.Networking;

namespace Qel.Game.OnlineScriptsDef.abilities_net;

/// <summary>
/// The networked ability controller of the two-player levels; its slot countdowns end at 0.2 s. Every planet type
/// casts its single-player bodies with the networked option: eye of groll's heals and Shield Block's defence on the
/// host, Deflect a moment late, the shouts with who cast, Berserker on the caster's device alone; corrupted earth's
/// stats on the host, looks on every device, popups on the caster's, combo points counted on each device for each
/// planet; empty void's Teleportal without a shown portal refused by the caster's device and by the host before
/// anything is charged.
/// </summary>
public sealed class Abilities_on : NetAbilityController<Abilities_on>
{
    private static readonly NetMessages<Abilities_on> Table = Declare(nameof(Abilities_on));

    public static IEnumerable<NetMessage> MessageTable => Table.All;

    protected override NetMessages<Abilities_on> Messages => Table;

    protected override bool CastsType(string type) => PlanetTypes.IsKnown(type);
}
