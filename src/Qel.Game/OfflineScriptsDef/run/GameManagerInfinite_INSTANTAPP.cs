using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The run manager of the instant-play galaxy: a scripted copy of galaxy 1 with its own thresholds and quicker
/// cadence. It starts at once with a fixed opening script and a boost for the planet, has no blurred or two-player
/// side, and reloads whatever scene it runs in.
/// </summary>
public class GameManagerInfinite_INSTANTAPP : GameManagerInfiniteRows
{
    private sealed class Counter
    {
        public int restartTries;
    }

    private static readonly PerWorld<Counter> counter = new();

    /// <summary>Grows by 2 at every start of the instant-play galaxy, for the life of the game.</summary>
    public static int restartTries { get => counter.Value.restartTries; set => counter.Value.restartTries = value; }

    protected override GalaxyRow Rules => GalaxyTable.InstantPlay;

    /// <summary>Replaces the base start: waves at once, pick-ups 4 s later, the boost and the opening script.</summary>
    protected override void Start()
    {
        Player = GameObject.Find("Player")?.GetComponent<ManagerTolmOffline>();
        StartCoroutine(StartGameWaves(0f, 4f));
        changeAstColor = GetComponent<changeAsteroidsColor>();
        GravityScale = 0.03f;
        StartCoroutine(BoostPlayer());
        StartCoroutine(ControlledSpawns());
    }

    private IEnumerator BoostPlayer()
    {
        yield return new WaitForSeconds(0.2f);
        Player?.Enable_INSTANTAPP_MODE();
        restartTries += 2;
    }

    /// <summary>The fixed opening: wave 1, then a few pick-ups by a fair coin each.</summary>
    private IEnumerator ControlledSpawns()
    {
        yield return new WaitForSeconds(Rand.Range(4.1f, 6f));
        ClearWaves();
        wave1 = true;
        if (Coin()) SpawnCoin1();
        yield return new WaitForSeconds(6f);
        if (Coin()) SpawnCoin1();
        yield return new WaitForSeconds(8f);
        if (Coin()) SpawnCoin1();
        yield return new WaitForSeconds(Rand.Range(20f, 24f));
        if (Coin()) SpawnHealth();
        yield return new WaitForSeconds(Rand.Range(8f, 12f));
        if (Coin()) SpawnCassa();
    }

    private static bool Coin() => Rand.Range(0, 1) == 0;

    /// <summary>Only the restart button comes back; the way home is not offered here.</summary>
    public override IEnumerator Restart_Spaceport()
    {
        yield return new WaitForSeconds(2.1f);
        if (Restart_button != null) Restart_button.interactable = true;
    }

    public override IEnumerator restart() => ReloadGalaxy();

    public override void PlayRecapMusic() => PlayGalaxyRecapMusic();
}
