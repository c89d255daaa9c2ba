using Qel.Engine.Networking;

namespace Qel.Game.OnlineScriptsDef.abilities_net;

/// <summary>The networked ability controller of the two-player levels; its slot countdowns end at 0.2 s.</summary>
public sealed partial class Abilities_on : NetAbilityController<Abilities_on>
{
    private static readonly NetMessages<Abilities_on> Table = Declare(nameof(Abilities_on));

    public static IEnumerable<NetMessage> MessageTable => Table.All;

    protected override NetMessages<Abilities_on> Messages => Table;

    protected override bool CastsType(string type) => CastsEyeOfGroll(type) || CastsCorruptedEarth(type) || CastsEmptyVoid(type);
}
