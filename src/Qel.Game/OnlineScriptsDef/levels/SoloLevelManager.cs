using System.Collections;
using Qel.CampaignData;
using Qel.Engine;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// What the single-player level managers share: pools taken from with the first free member, wave changes that
/// fire once at or past their score, the gravity ramp and the pick-up roll. Each level adds its waves.
/// </summary>
public abstract class SoloLevelManager : LevelManagerBase
{
    /// <summary>The tick period never falls below this, so a tick never runs every frame.</summary>
    public const float SpeedFloor = LevelWaves.SpeedFloor;

    /// <summary>Wave changes already made: each is made once, on the first tick that reads its score or a later one.</summary>
    private readonly HashSet<int> fired = new();

    /// <summary>The wave changes in order: from this score, which wave comes 1 s later (0: none, the prize) and its period.</summary>
    protected abstract IReadOnlyList<(int Score, int Wave, float Speed)> WaveTable { get; }

    /// <summary>The score of the last wave change, from which nothing is released and the prize follows.</summary>
    public int EndScore => WaveTable[^1].Score;

    /// <summary>The gravity the ramp adds every 30 s while the first wave is on.</summary>
    protected virtual float Wave1Ramp => 0.4f;

    protected override int PickUpsUntil => EndScore - 1;

    protected abstract float Tune(int score, float speed);

    /// <summary>Activates and at once deactivates every member, so each runs its own first activation before play.</summary>
    protected static void Warm(params ObjectPool[] pools)
    {
        foreach (var pool in pools)
            foreach (var o in pool.Items)
            {
                o.SetActive(true);
                o.SetActive(false);
            }
    }

    /// <summary>The counts the scene gives, checked on load: a pool the level indexes must be whole.</summary>
    protected void Validate(params (ObjectPool Pool, int Count, string Name)[] pools)
    {
        foreach (var (p, n, what) in pools)
            if (p.Count != n || p.Items.Any(o => o == null))
                World.Current.Log.Error($"{LevelScene}: pool {what} holds {p.Count} objects where {n} are expected");
    }

    /// <summary>Starts the waves, the ramp and the pick-ups, once the planet is in play.</summary>
    protected void StartWaves()
    {
        if (!wave1) return;
        StartCoroutine(OnceInPlay(() =>
        {
            StartCoroutine("RNG_Gen");
            StartCoroutine("WaveSpeed");
            StartCoroutine("SpeedMobs");
        }));
    }

    // ---- the wave tick's common tail ----

    /// <summary>
    /// The wave changes the score has reached and that have not been made: the old waves go off at once, the new one
    /// comes 1 s later with its period and the gravity back at 0. Then the speed bands, and the next tick while the
    /// score is below the end. An unreadable score changes nothing and the tick goes on.
    /// </summary>
    protected IEnumerator AfterReleases()
    {
        if (!TryScore(out var score))
        {
            if (!ended) StartCoroutine("WaveSpeed");
            yield break;
        }
        foreach (var (at, wave, speed) in WaveTable)
        {
            if (score < at || !fired.Add(at)) continue;
            WavesOff();
            if (at == EndScore) StartCoroutine(nameof(PremioFrase));
            yield return new WaitForSeconds(1f);
            if (ended) yield break;
            WaveOn(wave);
            Speed = speed;
            GravityScale = 0;
        }
        Speed = MathF.Max(Tune(score, Speed), SpeedFloor);
        if (score < EndScore && !ended) StartCoroutine("WaveSpeed");
    }

    protected virtual IEnumerator SpeedMobs()
    {
        yield return new WaitForSeconds(30f);
        var any = false;
        if (wave1) { GravityScale += Wave1Ramp; any = true; }
        if (wave2) { GravityScale += 0.4f; any = true; }
        if (wave3) { GravityScale += 0.4f; any = true; }
        if (any && !ended) StartCoroutine(nameof(SpeedMobs));
    }

}
