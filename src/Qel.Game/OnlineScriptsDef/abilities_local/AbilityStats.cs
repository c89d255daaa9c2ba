using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>The planet's plain buff flags and its synchronised protection flags, by their field names.</summary>
public enum PlanetFlag
{
    shield_block, buff_hp, buff_dmg, vendetta, translation, speed, resizing, combined_str, evasion, crit_buff,
    buff_energy, soulstorm, dark_intent, hidden_r, hidden_p, main_v,
    avatar_bool, charge_bool, dark_cond_bool, immune_open_portal,
}

/// <summary>The stats the ability timelines raise and take back; every write goes through the planet's synchronised setter.</summary>
public interface IAbilityStats
{
    float HP { get; set; }
    float old_HP { get; set; }
    float HP_MAX { get; set; }
    float HP_no_race { get; set; }
    float race_HP { get; set; }
    int STR { get; set; }
    int DEF { get; set; }
    int ENERGY_MAX { get; set; }
    float Speed { get; set; }
    float DODGE { get; set; }
    float Crit { get; set; }
    bool this[PlanetFlag flag] { get; set; }
}

public static class AbilityStats
{
    public static IAbilityStats? Of(GameObject? planet) => planet == null ? null : planet.GetComponent<IAbilityStats>();

    /// <summary>A planet's type as this device knows it: the stored one for "Player", the one the partner sent for the other.</summary>
    public static string TypeOf(GameObject planet) =>
        planet.Name == ManagerNames.Local ? Prefs.GetString(HubKeys.PlanetType) : AbilityObjects.Planet(planet)?.PartnerType ?? "";

    /// <summary>An eye of groll planet's maximum health is its base plus 8 % of it, rounded half to even.</summary>
    public static float RaceBonus(float healthNoRace) => MathF.Round(healthNoRace / 100f * 8f, MidpointRounding.ToEven);

    /// <summary>
    /// Raises maximum health by <paramref name="amount"/> for the run: on an eye of groll planet through its base, so the
    /// racial bonus follows; on another type directly. The end lowers exactly that base or maximum again.
    /// </summary>
    public static void RaiseHealthMax(this BuffRun run, IAbilityStats p, bool racial, float amount)
    {
        if (racial)
        {
            SetBase(p, p.HP_no_race + amount);
            run.AddedStat(() => SetBase(p, p.HP_no_race - amount));
        }
        else
        {
            p.HP_MAX += amount;
            run.AddedStat(() => p.HP_MAX -= amount);
        }
    }

    private static void SetBase(IAbilityStats p, float healthNoRace)
    {
        p.HP_no_race = healthNoRace;
        p.race_HP = RaceBonus(healthNoRace);
        p.HP_MAX = p.race_HP + p.HP_no_race;
    }

    public static bool IsEyeOfGroll(string type) => type == PlanetTypes.EyeOfGroll;
}
