using Qel.CampaignData;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.OnlineScriptsDef.abilities_net;

/// <summary>
/// The older controller, for the developers' two-player scene. Only Heroic Strike and Intangible (from any slot)
/// go through the host, carrying who cast; the other 33 of its abilities (corrupted earth 12–25, empty void 1–25)
/// run their single-player bodies on the caster's device alone, their stats changed there (a client's until the
/// host's next state). Eye of groll 2–19 and corrupted earth 1–10 have nothing to cast and are refused before
/// paying. The host charges every checked payment, and relays the two commands only right after one.
/// The partner's copy binds its icons from "Icone2".
/// </summary>
public sealed class Abilities_on_OLD : DevNetAbilityController<Abilities_on_OLD>
{
    public const string PartnerIconsName = "Icone2";
    private const int HeroicStrikeId = 1, IntangibleId = 11, LastEarthWithout = 10, LastId = 25;

    public static readonly IReadOnlyList<NetAbilityTable.Entry> AbilityEntries = new NetAbilityTable.Entry[]
    {
        new(PlanetTypes.EyeOfGroll, HeroicStrikeId, "Heroic_Strike", CarriesRole: true),
        new(PlanetTypes.EyeOfGroll, 17, "DoubleSmash", CarriesRole: true, Relays: false),
        new(PlanetTypes.CorruptedEarth, IntangibleId, "Intangible", CarriesRole: true),
    };

    private static readonly NetMessages<Abilities_on_OLD> Table = Declare(nameof(Abilities_on_OLD), AbilityEntries, bladestormHeals: false);

    public static IEnumerable<NetMessage> MessageTable => Table.All;

    protected override NetMessages<Abilities_on_OLD> Messages => Table;
    protected override IReadOnlyList<NetAbilityTable.Entry> Entries => AbilityEntries;
    protected override string IconBarName => Own ? IconsName : PartnerIconsName;

    protected override bool CastsType(string type) => PlanetTypes.IsKnown(type);

    protected override AbilityBody? BodyFor(string type, int id)
    {
        var has = type switch
        {
            PlanetTypes.EyeOfGroll => id == HeroicStrikeId,
            PlanetTypes.CorruptedEarth => id is > LastEarthWithout and <= LastId,
            PlanetTypes.EmptyVoid => id is >= 1 and <= LastId,
            _ => false,
        };
        return has ? Dispatch.Find(type, id) : null;
    }

    /// <summary>Everything but the two sent abilities starts here, with its full stored duration and its stats on this device.</summary>
    protected override void CastOnThisDevice(string type, int id)
    {
        if (BodyFor(type, id) is { } body && Planet != null)
            CastHere(type, id, body, CastOf(type, 1) with { Networked = false });
    }

    /// <summary>Most casts send only their payment: the host charges it as checked.</summary>
    protected override void SettlePayment(IAbilityPlanet planet, int energy) => planet.Energy -= energy;

    protected override void SendBladestormHeal(float heal) { }
}
