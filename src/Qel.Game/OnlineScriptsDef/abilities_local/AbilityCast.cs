using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>
/// The effect objects below a planet: child 3 holds one group per planet type, bound by fixed child indexes. Both
/// ability controllers cast through these.
/// </summary>
public sealed class AbilityEffects
{
    public const int RootChild = 3;

    /// <summary>The field names of each group's children, in child order.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> Groups = new[]
    {
        new[] { "HS", "Cleave", "Avatar", "War_stomp", "Shield_block", "Deflect_obj", "BS", "scudo", "IntShout", "OpenRoad", "Spa", "Exe", "DS", "charge", "cura", "LA" },
        new[] { "vendetta", "deadly_gash", "resizing", "translation", "speed", "implosion", "explosion", "combined_strategy", "smartness", "gour", "blast", "evasion", "eviscerate", "rapture", "garrote", "regeneration", "sprint" },
        new[] { "soulstorm", "dark_reg", "dark_intent", "hidden_r", "hidden_p", "dark_cond", "gask", "rosgul", "obscure_ray", "quantum_regen", "teleportal", "main_void", "mosgh", "o_chains" },
    };

    private readonly Dictionary<string, GameObject> bound = new(StringComparer.Ordinal);

    /// <summary>The effect object bound under a field name, if the planet has it.</summary>
    public GameObject? this[string field] => bound.GetValueOrDefault(field);

    public int Count => bound.Count;

    public IEnumerable<GameObject> All => bound.Values;

    /// <summary>Binds a scene reference beside the planet's own effect children.</summary>
    public void Put(string field, GameObject? effect)
    {
        if (effect != null) bound[field] = effect;
    }

    /// <summary>Binds what the planet has; a missing child leaves its field unbound.</summary>
    public static AbilityEffects Bind(GameObject? planet)
    {
        var effects = new AbilityEffects();
        if (planet == null || planet.Transform.ChildCount <= RootChild) return effects;
        var root = planet.Transform.GetChild(RootChild);
        for (var g = 0; g < Groups.Count && g < root.ChildCount; g++)
        {
            var group = root.GetChild(g);
            for (var i = 0; i < Groups[g].Count && i < group.ChildCount; i++) effects.bound[Groups[g][i]] = group.GetChild(i).GameObject;
        }
        return effects;
    }
}

/// <summary>
/// What an ability body is given: who casts (the planet object and its stats), the effect objects, the controller
/// that runs its routines, and the key suffix of the caster's stored stats ("" for the local planet, "_P2" for the partner).
/// </summary>
public sealed record AbilityCast(Component Controller, GameObject PlanetObject, IAbilityPlanet Planet, AbilityEffects Effects, string Suffix)
{
    /// <summary>Cast through the host to both devices: stats change on the host alone, from the caster's keys.</summary>
    public bool Networked { get; init; }
    /// <summary>1 when the caster's device is the host, 0 when it is the client (the shouts pick the caster's keys by it).</summary>
    public int HostClient { get; init; } = 1;
    /// <summary>This device's own planet and its partner's, which the party shouts raise.</summary>
    public GameObject? OwnPlanet { get; init; }
    public GameObject? PartnerPlanet { get; init; }

    /// <summary>Whether this peer may change the caster's stats: the host (a lone host too).</summary>
    public bool ChangesStats => !Networked || AbilityObjects.OnHost(PlanetObject);
    /// <summary>Whether this copy runs on the caster's own device.</summary>
    public bool OnCastersDevice => PlanetObject.Name == ManagerNames.Local;

    public float Float(string key) => Prefs.GetFloat(key + Suffix);
    public int Int(string key) => Prefs.GetInt(key + Suffix);
}

/// <summary>
/// One ability body: a routine started by its name on the controller, or a method called directly. A body may
/// refuse before anything is paid (no portal for Teleportal), its buff icon timer, if any, is set by the cast first (<see cref="AbilityDispatch.TimerOf"/>).
/// </summary>
public sealed record AbilityBody(string Name, Func<AbilityCast, IEnumerator>? Routine = null, Action<AbilityCast>? Method = null,
    Func<AbilityCast, bool>? CanCast = null);

/// <summary>The running buffs and the floating shield text of an ability controller, whichever kind it is.</summary>
public interface IAbilityCaster
{
    TimedBuffs Buffs { get; }
    Text? ShieldText { get; }
}

/// <summary>
/// The test every controller runs on a tap before anything is paid: an icon, a living caster, a ready slot, enough
/// energy, and a body for the (type, id) that does not refuse the cast.
/// </summary>
public static class AbilityGate
{
    public static AbilityBody? Pass(bool hasIcon, IAbilityPlanet? planet, bool ready, int cost, int energy, AbilityBody? body, Func<AbilityCast> cast)
    {
        if (!hasIcon || planet is not { IsAlive: true } || !ready || energy < cost || body == null) return null;
        return body.CanCast?.Invoke(cast()) == false ? null : body;
    }
}

/// <summary>Which body a (planet type, id) casts. Pairs without a built body are unmatched: a tap on them changes nothing.</summary>
public sealed class AbilityDispatch
{
    private readonly Dictionary<(string Type, int Id), AbilityBody> bodies = new();

    public void Register(string type, int id, AbilityBody body) => bodies[(type, id)] = body;

    public AbilityBody? Find(string? type, int id) => type != null && bodies.TryGetValue((type, id), out var b) ? b : null;

    public int Count => bodies.Count;

    /// <summary>The bodies built so far, for every type; ids 20–25 of corrupted earth and empty void share theirs.</summary>
    public static AbilityDispatch Built()
    {
        var d = new AbilityDispatch();
        Abilities.AddEyeOfGroll(d);
        Abilities.AddCorruptedEarth(d);
        Abilities.AddEmptyVoid(d);
        return d;
    }

    /// <summary>The buff icon timer a (type, id) starts, with the key and key type of its duration.</summary>
    public static (string Timer, string Key, KeyType Type)? TimerOf(string? type, int id) => (type, id) switch
    {
        (PlanetTypes.EmptyVoid, 1) => ("Soulstorm_CD", "SOULSTORM_DURATA", KeyType.Float),
        (PlanetTypes.EmptyVoid, 5) => ("Dark_Intent_CD", "DARK_INTENT_DURATA", KeyType.Int),
        (PlanetTypes.EmptyVoid, 6) => ("Hidden_R_CD", "HIDDEN_R_DURATA", KeyType.Int),
        (PlanetTypes.EmptyVoid, 7) => ("Hidden_P_CD", "HIDDEN_P_DURATA", KeyType.Int),
        (PlanetTypes.CorruptedEarth, 17) => ("Crit_BUFF_CD", "CRIT_BUFF_DURATA", KeyType.Int),
        (PlanetTypes.EyeOfGroll, 19) => ("Berserker_CD", "BER_DURATA", KeyType.Float),
        (PlanetTypes.CorruptedEarth or PlanetTypes.EmptyVoid, 23) => ("Buff_Energy_CD", "BUFF_ENERGY_DURATA", KeyType.Int),
        _ => null,
    };
}
