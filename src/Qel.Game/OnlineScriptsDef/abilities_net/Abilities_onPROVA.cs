using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.OnlineScriptsDef.abilities_net;

/// <summary>
/// The test controller, for the developers' two-player scene: the core's dispatch and messages under its own name,
/// without the Bladestorm heal (a client's Bladestorm heals nothing), with Berserker sent through the host so both
/// devices see it, its own damage buff, a Cura that only shows, and a Buff_HP that casts nothing and so is refused.
/// </summary>
public sealed class Abilities_onPROVA : DevNetAbilityController<Abilities_onPROVA>
{
    public const string BuffDmgDuration = "BUFFDMG_DURATA", BuffDmgStrength = "BUFFDMG_DMG";
    private const int BuffHpId = 8, BuffDmgId = 9, CuraId = 18;

    /// <summary>The core's abilities with Berserker after Cura.</summary>
    public static readonly IReadOnlyList<NetAbilityTable.Entry> AbilityEntries = NetAbilityTable.All
        .SelectMany(e => e.Type == PlanetTypes.EyeOfGroll && e.Id == CuraId
            ? new[] { e, new NetAbilityTable.Entry(PlanetTypes.EyeOfGroll, NetAbilityTable.BerserkerId, "Berserker") }
            : new[] { e })
        .ToArray();

    private static readonly NetMessages<Abilities_onPROVA> Table = Declare(nameof(Abilities_onPROVA), AbilityEntries, bladestormHeals: false);

    public static IEnumerable<NetMessage> MessageTable => Table.All;

    protected override NetMessages<Abilities_onPROVA> Messages => Table;
    protected override IReadOnlyList<NetAbilityTable.Entry> Entries => AbilityEntries;

    protected override bool CastsType(string type) => PlanetTypes.IsKnown(type);

    private Routine? berserkerRun, buffDmgRun;
    /// <summary>What the running damage buff added to each planet's strength on the host, to take back at its end.</summary>
    private int buffDmgAdded;

    protected override AbilityBody? BodyFor(string type, int id) =>
        type == PlanetTypes.EyeOfGroll && id == BuffHpId ? null : base.BodyFor(type, id);

    protected override void SendBladestormHeal(float heal) { }

    protected override bool RunsOwnTimeline(NetAbilityTable.Entry entry, int hostClient)
    {
        if (entry.Type != PlanetTypes.EyeOfGroll) return false;
        switch (entry.Id)
        {
            case NetAbilityTable.BerserkerId:
                StopCoroutine(berserkerRun);
                berserkerRun = StartCoroutine(Berserker());
                return true;
            case BuffHpId:
                return true;
            case BuffDmgId:
                Buff_DMG(hostClient);
                return true;
            case CuraId:
                if (Dispatch.Find(PlanetTypes.EyeOfGroll, CuraId) is { } cura && Planet != null)
                    CastHere(PlanetTypes.EyeOfGroll, CuraId, cura, CastOf(PlanetTypes.EyeOfGroll, hostClient) with { Heals = false });
                return true;
            default:
                return false;
        }
    }

    // ---- Berserker, on every peer ----

    /// <summary>
    /// Raises both flags (the cost cut before the countdown, so a duration of 0 or less ends it at once), lands the
    /// cuts with a refresh now rather than waiting for one to fall in its 0.1 s, and drops the cooldown flag after it.
    /// </summary>
    private IEnumerator Berserker()
    {
        temp_berserker_cd = Prefs.GetFloat(BerserkerDuration + Suffix);
        CD_berserker_active = true;
        berserker_active = true;
        StopCoroutine(countdownRun);
        countdownRun = StartCoroutine(Berserker_CD());
        if (temp_berserker_cd > 0) berserker?.SetActive(true);
        Update_Slow();
        yield return new WaitForSeconds(Tick);
        CD_berserker_active = false;
    }

    private Routine? countdownRun;

    private IEnumerator Berserker_CD()
    {
        yield return CountBerserker();
        berserker_active = false;
        Update_Slow();
        yield return new WaitForSeconds(Tick);
        berserker?.SetActive(false);
    }

    // ---- the damage buff, on every peer ----

    /// <summary>
    /// Both planets' strength up by the caster's whole <c>BUFFDMG_DMG</c> on the host, both flags up and the icon
    /// counting on every peer; a new cast ends the running one first.
    /// </summary>
    public void Buff_DMG(int host_client)
    {
        if (buffDmgRun != null) EndBuffDmg();
        // The caster's own keys on the caster's device, its "_P2" copies on the other.
        var castersOwn = IsServer ? host_client == 1 : host_client != 1;
        var suffix = castersOwn ? "" : AbilityCatalogue.PartnerSuffix;
        temp_buffdmg_cd = Prefs.GetFloat(BuffDmgDuration + suffix);
        foreach (var p in Planets()) p[PlanetFlag.buff_dmg] = true;
        buffdmg?.SetActive(true);
        buffDmgAdded = 0;
        if (IsServer)
        {
            buffDmgAdded = (int)Prefs.GetFloat(BuffDmgStrength + suffix);
            foreach (var p in Planets()) p.STR += buffDmgAdded;
        }
        buffDmgRun = StartCoroutine(Buff_DMG_CD(host_client));
    }

    /// <summary>Counts the damage buff down in whole seconds and ends it; a duration of 0 ends it at the first step.</summary>
    public IEnumerator Buff_DMG_CD(int host_client)
    {
        yield return TimedBuffs.Countdown(() => temp_buffdmg_cd, v => temp_buffdmg_cd = v, t => { if (buffdmg_cd != null) buffdmg_cd.text = t; });
        EndBuffDmg();
    }

    /// <summary>Hides the icon, lowers both flags and, on the host, takes back exactly what the buff added.</summary>
    private void EndBuffDmg(bool keepOwnStrength = false)
    {
        StopCoroutine(buffDmgRun);
        buffDmgRun = null;
        buffdmg?.SetActive(false);
        foreach (var p in Planets())
        {
            p[PlanetFlag.buff_dmg] = false;
            // A respawned planet reloads its own strength.
            if (IsServer && !(keepOwnStrength && p == AbilityStats.Of(gameObject))) p.STR -= buffDmgAdded;
        }
        buffDmgAdded = 0;
    }

    private IEnumerable<IAbilityStats> Planets()
    {
        foreach (var planet in new[] { Player, Player2 })
            if (AbilityStats.Of(planet) is { } stats) yield return stats;
    }

    /// <summary>A respawn ends Berserker and the damage buff; the respawned planet's stats reload, the other's are taken back.</summary>
    protected override void OnRespawn()
    {
        berserkerRun = countdownRun = null;
        berserker_active = CD_berserker_active = false;
        temp_berserker_cd = 0;
        if (buffDmgAdded != 0 || buffdmg is { ActiveSelf: true }) EndBuffDmg(keepOwnStrength: true);
        Update_Slow();
    }
}
