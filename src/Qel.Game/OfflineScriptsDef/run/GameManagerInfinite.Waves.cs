using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The wave routine read from a galaxy's <see cref="WaveTable"/>: wait <see cref="Speed"/>, hold while a gravity
/// step is pending, place the active wave's asteroids, update the interval, until the run is over.
/// </summary>
public partial class GameManagerInfinite
{
    /// <summary>The galaxy's wave table; none for the base class, whose wave routine spawns nothing.</summary>
    protected virtual WaveTable? Waves => null;

    /// <summary>The members of the galaxy's row 1, 2 or 3 of spawn points; none unless the galaxy has rows.</summary>
    protected virtual IReadOnlyList<Transform>? SpawnRow(int row) => null;

    /// <summary>The loop shape of the wave routine, driven by <paramref name="table"/>.</summary>
    protected IEnumerator WaveLoop(WaveTable table)
    {
        while (true)
        {
            // A zero interval (before the first wave has set one) still lets a frame pass.
            if (Speed > 0f) yield return new WaitForSeconds(Speed);
            else yield return null;
            while (waitIncreaseGravity) yield return new WaitForSeconds(1f);
            WaveSpawnStep();
            UpdateCadence();
            if (table.EndsOnLose ? lose : Player == null || !Player.isAlive) yield break;
        }
    }

    /// <summary>The active wave number (the first set flag), 0 when none is set.</summary>
    protected int ActiveWave => wave1 ? 1 : wave2 ? 2 : wave3 ? 3 : wave4 ? 4 : wave5 ? 5 : 0;

    private bool WaveActive(int wave) => wave switch
    {
        1 => wave1, 2 => wave2, 3 => wave3, 4 => wave4, 5 => wave5, _ => false,
    };

    /// <summary>Places the asteroids of the active wave kind, as the galaxy's table says.</summary>
    public virtual void WaveSpawnStep()
    {
        var table = Waves;
        if (table == null) return;
        var step = table.SpawnFor(ActiveWave);
        if (step == null) return;
        SpawnPick? chosen = null;
        if (step.DrawTop is int top)
        {
            var n = NumeroRandom = Rand.Range(0, top);
            foreach (var p in step.Picks)
                if (n <= p.UpTo) { chosen = p; break; }
        }
        else
        {
            chosen = step.Picks[0];
        }
        if (chosen is not SpawnPick pick || asteroids1.Count < pick.MinSmallQueued) return;
        Place(pick.Spawn);
    }

    private void Place(WaveSpawn spawn)
    {
        switch (spawn)
        {
            case WaveSpawn.Small: SpawnAsteroid1(); break;
            case WaveSpawn.Medium: SpawnAsteroid2(); break;
            case WaveSpawn.Large: SpawnAsteroid3(); break;
            case WaveSpawn.Row1: SpawnRowOfSmall(1); break;
            case WaveSpawn.Row2: SpawnRowOfSmall(2); break;
            case WaveSpawn.Row3: SpawnRowOfSmall(3); break;
        }
    }

    private void SpawnRowOfSmall(int row)
    {
        var members = SpawnRow(row);
        if (members == null) return;
        for (var i = 0; i < 5 && i < members.Count; i++) SpawnAsteroid1WithPosX(members[i].LocalPosition.X);
    }

    /// <summary>Shortens the interval by the galaxy's cadence table for the active wave, gravity band and score.</summary>
    public void UpdateCadence()
    {
        var table = Waves;
        if (table == null) return;
        foreach (var row in table.Cadence)
        {
            if (!row.Waves.Any(WaveActive)) continue;
            Speed = row.CellFor(GravityScale).Next(Speed, randomSpeedMinus, CurrentScore);
            return;
        }
    }
}
