/*
 * Defines the scenes of galaxies 2 to 6 and of instant play as thin subclasses of
 * InfiniteGalaxyScene, which does the building. They differ only in the galaxy number passed to
 * the base constructor and in the scene name. Each has a second constructor that hands a manager
 * factory on to the base, so a caller can decide which GameManagerInfinite goes on the host
 * object.
 */
using Qel.Engine;

namespace Qel.Game.Scenes;

/// <summary>Galaxy 2.</summary>
public class Level2Infinite : InfiniteGalaxyScene
{
    /// <summary>
    /// A literal that has to match GalaxyTable's scene name for galaxy 2, because GalaxyLooks and
    /// the wormholes take the name from that table.
    /// </summary>
    public const string SceneName = "Level2_Infinite";
    public Level2Infinite() : base(2) { }
    public Level2Infinite(Func<GameObject, Action<GameManagerInfinite>, GameManagerInfinite> addManager) : base(2, addManager) { }
    public override string Name => SceneName;
}

/// <summary>Galaxy 3.</summary>
public class Level3Infinite : InfiniteGalaxyScene
{
    public const string SceneName = "Level3_Infinite";
    public Level3Infinite() : base(3) { }
    public Level3Infinite(Func<GameObject, Action<GameManagerInfinite>, GameManagerInfinite> addManager) : base(3, addManager) { }
    public override string Name => SceneName;
}

/// <summary>Galaxy 4.</summary>
public class Level4Infinite : InfiniteGalaxyScene
{
    public const string SceneName = "Level4_Infinite";
    public Level4Infinite() : base(4) { }
    public Level4Infinite(Func<GameObject, Action<GameManagerInfinite>, GameManagerInfinite> addManager) : base(4, addManager) { }
    public override string Name => SceneName;
}

/// <summary>Galaxy 5.</summary>
public class Level5Infinite : InfiniteGalaxyScene
{
    public const string SceneName = "Level5_Infinite";
    public Level5Infinite() : base(5) { }
    public Level5Infinite(Func<GameObject, Action<GameManagerInfinite>, GameManagerInfinite> addManager) : base(5, addManager) { }
    public override string Name => SceneName;
}

/// <summary>Galaxy 6.</summary>
public class Level6Infinite : InfiniteGalaxyScene
{
    public const string SceneName = "Level6_Infinite";
    public Level6Infinite() : base(6) { }
    public Level6Infinite(Func<GameObject, Action<GameManagerInfinite>, GameManagerInfinite> addManager) : base(6, addManager) { }
    public override string Name => SceneName;
}

/// <summary>The instant-play galaxy: a scripted copy of galaxy 1 in its own scene.</summary>
public class InstantPlayInfinite : InfiniteGalaxyScene
{
    /// <summary>
    /// Taken from GalaxyTable, so the scene and the instant-play look share one name.
    /// </summary>
    public const string SceneName = GalaxyTable.InstantPlaySceneName;
    /// <summary>
    /// Number 0 selects the instant-play look, the seventh entry of GalaxyLooks.All.
    /// </summary>
    public InstantPlayInfinite() : base(0) { }
    public InstantPlayInfinite(Func<GameObject, Action<GameManagerInfinite>, GameManagerInfinite> addManager) : base(0, addManager) { }
    public override string Name => SceneName;
}
