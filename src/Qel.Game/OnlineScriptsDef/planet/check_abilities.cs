using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>
/// Copies the local player's ability record into the ability keys of the stored planet type, 5 s after it starts.
/// A record is taken whole or not at all.
/// </summary>
public sealed class check_abilities : Component
{
    public const float Delay = 5f;
    public const string TypeKey = "TipoPianeta";

    /// <summary>The last reply, split.</summary>
    public string[] ALL_AB_server_string = Array.Empty<string>();

    /// <summary>The planet type whose keys the last load stored; empty until one has, and while a reload runs.</summary>
    public string LoadedType { get; private set; } = "";

    protected override void Awake() => StartCoroutine("Check_Abilities");

    private IEnumerator Check_Abilities()
    {
        yield return new WaitForSeconds(Delay);
        yield return Load();
    }

    /// <summary>Loads the record again at once (after an upgrade the server confirmed).</summary>
    public void Reload()
    {
        StopCoroutine("Check_Abilities");
        StopCoroutine(nameof(Load));
        StartCoroutine(nameof(Load));
    }

    private IEnumerator Load()
    {
        LoadedType = "";
        var call = CampaignServer.Post(PlanetDataEndpoints.GetAbilities);
        yield return call;
        ALL_AB_server_string = call.Text.Split(',');
        var type = Prefs.GetString(TypeKey);
        if (PlanetDataReads.StoreAbilities(call, type, "")) LoadedType = type;
    }
}

/// <summary>The partner's ability record into the "_P2" keys, by the partner's planet type.</summary>
public sealed class check_abilities_P2 : Component
{
    public GameObject? Player2;

    public string[] ALL_AB_server_string = Array.Empty<string>();

    /// <summary>With the partner's ID and partner token, never a password.</summary>
    public void START_CHECK(string ID2, string token2)
    {
        Player2 = PlanetDataReads.Partner();
        StartCoroutine(Check_Abilities(Player2, ID2, token2));
    }

    private IEnumerator Check_Abilities(GameObject? partner, string id2, string token2)
    {
        yield return new WaitForSeconds(check_abilities.Delay);
        if (PlanetDataReads.IsGone(partner)) yield break;
        var call = CampaignServer.PostAs(id2, token2, PlanetDataEndpoints.GetAbilities);
        yield return call;
        ALL_AB_server_string = call.Text.Split(',');
        // The partner's type as it is when the reply arrives.
        if (PlanetDataReads.IsGone(partner) || partner!.GetComponent<ManagerTolm>() is not { } planet) yield break;
        PlanetDataReads.StoreAbilities(call, planet.tipo_pianeta2, AbilityCatalogue.PartnerSuffix);
    }
}

/// <summary>Resets the account's abilities on the server and loads the record again. Sits beside a <see cref="check_abilities"/>.</summary>
public sealed class Reset_AB : Component
{
    public void Reset_ALL_AB() => StartCoroutine("Reset");

    private IEnumerator Reset()
    {
        var loader = GetComponent<check_abilities>();
        loader?.StopCoroutine("Check_Abilities");
        var call = CampaignServer.Post(PlanetDataEndpoints.ResetAbilities);
        yield return call;
        if (!call.Is(CampaignReplies.Done)) PlanetDataReads.Warn($"ability reset: {PlanetDataReads.Describe(call)}");
        loader?.StartCoroutine("Check_Abilities");
    }
}

/// <summary>
/// The level-0 ability values and PUNTI_AB, written at every campaign start before any level, but only under keys
/// the store does not hold yet, so they never replace a loaded record.
/// </summary>
public sealed class set_Abilities : Component
{
    protected override void Awake()
    {
        foreach (var v in AbilityDefaults.Starting)
            if (!Prefs.HasKey(v.Key.Key)) PlanetDataReads.Store(v.Key.Key, v.Key.Type, v.Value);
    }
}
