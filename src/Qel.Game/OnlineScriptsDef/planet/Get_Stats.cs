using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>The last bought stats a loader read, as it stores them (health regeneration as read).</summary>
public abstract class BoughtStatFields : Component
{
    public int Stats_HP;
    public float Stats_Reg_HP;
    public float Stats_Speed;
    public int Stats_Mana;
    public int Stats_Reg_Mana;
    public int Stats_Def;
    public int Stats_Str;
    public float Stats_Cele;
    public float Stats_Dodge;
    public float Stats_Crit;

    /// <summary>Keeps the read values and gives them as the match loader stores them.</summary>
    protected StatLayer Keep(BoughtStatRead read)
    {
        var v = StatRounding.ForStore(read.Values, BoughtWriter.MatchLoader);
        (Stats_HP, Stats_Reg_HP, Stats_Speed, Stats_Mana, Stats_Reg_Mana) = (v.Hp, read.Values.RegHp, v.Speed, v.Energy, v.RegEnergy);
        (Stats_Def, Stats_Str, Stats_Cele, Stats_Dodge, Stats_Crit) = (v.Def, v.Str, v.Cele, v.Dodge, v.Crit);
        return v;
    }
}

/// <summary>Copies the local player's bought stats from the server into the STATS_ keys, 5 s into the level.</summary>
public sealed class Get_Stats : BoughtStatFields
{
    public const float Delay = 5f;

    protected override void Start() => StartCoroutine("Gette_Stats");

    private IEnumerator Gette_Stats()
    {
        yield return new WaitForSeconds(Delay);
        var read = new BoughtStatRead();
        yield return PlanetDataReads.BoughtStats(CampaignAccount.Id, CampaignAccount.Password, read);
        var v = Keep(read);
        foreach (var stat in BoughtStats.All)
        {
            if (!read.Has(stat.Stat)) continue;
            // Health regeneration's key holds the integer part of the read value.
            var value = BoughtStats.Get(v, stat.Stat);
            if (stat.Integer || stat.Stat == CampaignStat.HealthRegen) Prefs.SetInt(stat.Key, (int)value);
            else Prefs.SetFloat(stat.Key, value);
        }
    }
}

/// <summary>
/// The partner's bought stats into the fields of its planet copy "Player2". The host calls it with the partner's ID
/// and partner token (a read-only pass for this match), never a password.
/// </summary>
public sealed class Get_Stats_P2 : BoughtStatFields
{
    public GameObject? Player2;

    public void START_STATS_2(string ID2, string token2)
    {
        Player2 = PlanetDataReads.Partner();
        StartCoroutine(Gette_Stats(Player2, ID2, token2));
    }

    private IEnumerator Gette_Stats(GameObject? partner, string id2, string token2)
    {
        if (PlanetDataReads.IsGone(partner)) yield break;
        yield return new WaitForSeconds(Get_Stats.Delay);
        var read = new BoughtStatRead();
        yield return PlanetDataReads.BoughtStats(id2, token2, read);
        var v = Keep(read);
        if (PlanetDataReads.IsGone(partner) || partner!.GetComponent<ManagerTolm>() is not { } planet) yield break;
        if (read.Has(CampaignStat.Health)) planet.STATS_HP2 = v.Hp;
        if (read.Has(CampaignStat.HealthRegen)) planet.STATS_REG_HP_2 = (int)v.RegHp;
        if (read.Has(CampaignStat.Speed)) planet.STATS_SPEED_2 = v.Speed;
        if (read.Has(CampaignStat.Energy)) planet.STATS_MANA_2 = v.Energy;
        if (read.Has(CampaignStat.EnergyRegen)) planet.STATS_REG_MANA_2 = v.RegEnergy;
        if (read.Has(CampaignStat.Defence)) planet.STATS_DEF_2 = v.Def;
        if (read.Has(CampaignStat.Strength)) planet.STATS_STR_2 = v.Str;
        if (read.Has(CampaignStat.Celerity)) planet.STATS_CELE_2 = v.Cele;
        if (read.Has(CampaignStat.Dodge)) planet.STATS_DODGE_2 = v.Dodge;
        if (read.Has(CampaignStat.Crit)) planet.STATS_CRIT_2 = v.Crit;
    }
}
