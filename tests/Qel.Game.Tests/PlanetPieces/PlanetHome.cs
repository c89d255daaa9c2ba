/*
 * Wraps an opened home game so that planet tests can reach its components by object name and
 * prepare the store first. Open passes the preparation on to HomeGame, and the lookups and actions
 * then run through the game's Do. Whoever opens it must dispose it, which disposes the wrapped
 * home as well.
 */
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;

namespace Qel.Game.Tests.PlanetPieces;

/// <summary>The home scene with its planet picker, panels and hub reachable by name, the store prepared before it opens.</summary>
internal sealed class PlanetHome : IDisposable
{
    public HomeGame Home { get; }

    private PlanetHome(HomeGame home) => Home = home;

    public static PlanetHome Open(Action? prepare = null) => new(HomeGame.Open(prepare));

    /// <summary>
    /// A missing component ends the test with a message naming the type and the object, so callers
    /// never get null from here.
    /// </summary>
    public T Get<T>(string objectName) where T : Component =>
        Home.Game.Do(() => Home.Find(objectName).GetComponent<T>()) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on '{objectName}'");

    /// <summary>
    /// These properties search again on each read, so they don't hold on to a component found
    /// earlier.
    /// </summary>
    public infoPlanetStartScene Info => Get<infoPlanetStartScene>(StartingScene.PlanetControllerName);
    public EvolutionManager Evolutions => Get<EvolutionManager>(StartingScene.PlanetControllerName);
    public ChangePlanetSkinInfinite Picker => Get<ChangePlanetSkinInfinite>(StartingScene.HomePlanetName);
    public ApplyItemsMgr Apply => Get<ApplyItemsMgr>("Apply Area");
    public ItemsMgr Strip => Get<ItemsMgr>("Items Strip");
    public PlayerMngController Hub => Get<PlayerMngController>("Player Hub");

    public void Do(Action a) => Home.Game.Do(a);
    public T Do<T>(Func<T> f) => Home.Game.Do(f);
    public void Advance(float seconds) => Home.Advance(seconds);
    public bool Shown(string name) => Home.Shown(Home.Find(name));

    /// <summary>
    /// Writes straight to the store without going through Do, so call it from the preparation
    /// callback or from inside a Do.
    /// </summary>
    public static void Set(params (string Key, int Value)[] values)
    {
        foreach (var (k, v) in values) Prefs.SetInt(k, v);
    }

    /// <summary>Whether the error sound was the last one given to its source.</summary>
    public bool ErrorSounded => Do(() => audioMgr.asteroidsSFX2?.clip == audioMgr.error && audioMgr.asteroidsSFX2!.isPlaying);

    /// <summary>
    /// Stops the three sources and takes away their clips, so that ErrorSounded can become true
    /// only through a sound given after this call. Sources that are null are passed over.
    /// </summary>
    public void Silence() => Do(() =>
    {
        foreach (var s in new[] { audioMgr.asteroidsSFX1, audioMgr.asteroidsSFX2, audioMgr.bonusesSFX2 }) { s?.Stop(); if (s != null) s.clip = null; }
    });

    public void Dispose() => Home.Dispose();
}
