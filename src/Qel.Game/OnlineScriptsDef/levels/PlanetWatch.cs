using Qel.Engine;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// Whether a level's planet is down. A planet keeps its object when it dies, so its alive flag tells, but only once
/// it has lived: a planet still waiting for its stats is not down. A planet that has gone (no object, or a destroyed
/// one) is down once it has lived, or at once where the level counts a missing planet as lost.
/// </summary>
public sealed class PlanetWatch
{
    private readonly string name;
    private bool everAlive;

    public PlanetWatch(string name = ManagerTolm.LocalName) => this.name = name;

    public GameObject? Player { get; private set; }

    public bool EverAlive => everAlive;

    /// <summary>Looks the planet up until it is there.</summary>
    public GameObject? Find()
    {
        if (Player == null || Player.IsDestroyed) Player = GameObject.Find(name);
        return Player;
    }

    /// <summary>Remembers that <paramref name="planet"/> has lived, if it is alive now.</summary>
    public void Look(GameObject? planet)
    {
        if (planet != null && !planet.IsDestroyed && planet.GetComponent<ManagerTolm>() is { isAlive: true }) everAlive = true;
    }

    /// <summary>Whether <paramref name="planet"/> is down, by what has been seen of it so far.</summary>
    public bool Down(GameObject? planet, bool missingIsLost)
    {
        if (planet == null || planet.IsDestroyed) return missingIsLost || everAlive;
        return everAlive && planet.GetComponent<ManagerTolm>() is { isAlive: false };
    }

    /// <summary>The planet looked up, seen and judged; a missing one is not down until it has lived.</summary>
    public bool Down()
    {
        var player = Find();
        Look(player);
        return Down(player, missingIsLost: false);
    }
}
