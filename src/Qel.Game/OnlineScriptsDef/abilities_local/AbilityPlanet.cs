using System.Text;
using Qel.Engine;
using Qel.Engine.Networking;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>What the cast path and the hits read and write on a caster's planet; energy and health go through its synchronised setters.</summary>
public interface IAbilityPlanet
{
    int Energy { get; set; }
    int EnergyMax { get; }
    float Crit { get; }
    int Strength { get; }
    /// <summary>Celerity in seconds, taken off every cooldown.</summary>
    float Celerity { get; }
    bool IsAlive { get; }
    float Health { get; set; }
    float OldHealth { get; set; }
    float HealthMax { get; }
    /// <summary>On the partner's copy, its planet type as its device sent it.</summary>
    string PartnerType { get; }
    /// <summary>How many state updates from the host this copy has read.</summary>
    int StatesReceived => 0;
}

/// <summary>An enemy an ability hit lowers.</summary>
public interface IAbilityTarget
{
    float HP { get; set; }
    float HP_MAX { get; }
    string Category { get; }
    /// <summary>Runs the consequences of a change of <see cref="HP"/>.</summary>
    void Update_Slow();
    /// <summary>The axe's stun: restores the body's gravity after the thrower's stun time (1 the local planet, 2 the partner).</summary>
    void StartLancioAscia(int numPlayer);
}

/// <summary>How the cast path finds planets and enemies.</summary>
public static class AbilityObjects
{
    /// <summary>Longest enemy name a damage message may carry, in UTF-8 bytes.</summary>
    public const int MaxTargetNameBytes = 64;

    public static IAbilityPlanet? Planet(GameObject? planet) => planet == null ? null : planet.GetComponent<IAbilityPlanet>();

    public static IAbilityTarget? Target(GameObject? enemy)
    {
        if (enemy == null) return null;
        if (enemy.GetComponent<IAbilityTarget>() is { } t) return t;
        return enemy.GetComponent<Qel.Game.OnlineScriptsDef.levels.AI_stats>() is { } stats ? new AiStatsTarget(stats) : null;
    }

    /// <summary>The one active enemy of that name; none when the name is too long, unknown or shared.</summary>
    public static (GameObject Enemy, IAbilityTarget Target)? ActiveEnemy(string? name)
    {
        if (string.IsNullOrEmpty(name) || Encoding.UTF8.GetByteCount(name) > MaxTargetNameBytes) return null;
        (GameObject, IAbilityTarget)? found = null;
        foreach (var c in GameObject.FindObjectsOfType<Component>())
        {
            if (c.gameObject.Name != name || !IsEnemy(c) || Target(c.gameObject) is not { } t) continue;
            if (found != null && found.Value.Item1 != c.gameObject) return null;
            found = (c.gameObject, t);
        }
        return found;
    }

    private static bool IsEnemy(Component c) => c is IAbilityTarget or Qel.Game.OnlineScriptsDef.levels.AI_stats;

    /// <summary>Names that more than one active enemy bears.</summary>
    public static IReadOnlyList<string> SharedEnemyNames() =>
        GameObject.FindObjectsOfType<Component>().Where(IsEnemy).Select(c => c.gameObject).Distinct()
            .GroupBy(g => g.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();

    /// <summary>Whether the planet's copy here runs on the host (a lone host too).</summary>
    public static bool OnHost(GameObject planet) => planet.GetComponent<NetBehaviour>() is { } n && n.IsServer;
}
