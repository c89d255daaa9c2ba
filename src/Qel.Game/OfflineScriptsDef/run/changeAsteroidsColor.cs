using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The asteroid colour stages and the safe-zone staging, on the run manager's object. For now it counts the safe
/// zones of the run and asks the run manager for the zone's rewards; the colour stages, the zone's texts, the
/// quest place, the surrender offer and the wormhole roll are added with the colour stages.
/// </summary>
public sealed class changeAsteroidsColor : Component
{
    /// <summary>Safe zones reached in this run minus 1.</summary>
    public int curr_safe_zone;
    /// <summary>A zone was counted in the last 20 s.</summary>
    public bool safeZoneRecentlyIncreased;
    public ScoreManagerInfinite? score;

    protected override void Awake() => curr_safe_zone = -1;

    /// <summary>The safe-zone routine; the run manager starts it by name.</summary>
    public IEnumerator SafeZoneAndCongratsReached()
    {
        if (safeZoneRecentlyIncreased) yield break;
        safeZoneRecentlyIncreased = true;
        Invoke(nameof(ClearRecentZone), 20f);
        curr_safe_zone += 1;
        yield return new WaitForSeconds(1.25f);
        if (!GameManagerInfinite.isPlayingOnline) GameManagerInfinite.instance?.SpawnsForSafeZoneReached();
    }

    private void ClearRecentZone() => safeZoneRecentlyIncreased = false;
}
