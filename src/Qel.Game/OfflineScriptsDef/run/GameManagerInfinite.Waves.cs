using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The wave routine read from a galaxy's <see cref="WaveTable"/>: wait <see cref="Speed"/>, place the active wave's
/// asteroids, update the interval. Galaxies 1 to 4 and the instant-play galaxy loop (holding while a gravity step is
/// pending) until the run is over; galaxies 5 and 6 chain, each link starting the next by name.
/// </summary>
public partial class GameManagerInfinite
{
    /// <summary>The galaxy's row of the galaxy table; the base class answers with the base behaviour everywhere.</summary>
    protected virtual GalaxyRow Rules => GalaxyTable.Base;

    /// <summary>The galaxy's wave table; none for the base class, whose wave routine spawns nothing.</summary>
    protected virtual WaveTable? Waves => Rules.Waves;

    /// <summary>The members of one of the galaxy's groups of spawn points (scene data); none unless the galaxy has it.</summary>
    protected virtual IReadOnlyList<Transform>? SpawnGroup(string name) => null;

    /// <summary>The members of a group named by the galaxy's table, under this manager, for a scene that wires none.</summary>
    protected Transform[] BuildGroup(string name)
    {
        var layout = Waves != null && Waves.Groups.TryGetValue(name, out var points) ? points : Array.Empty<GroupPoint>();
        var group = new GameObject(name, transform).Transform;
        var members = new Transform[layout.Count];
        for (var i = 0; i < layout.Count; i++)
        {
            members[i] = new GameObject("Point " + i, group).Transform;
            members[i].LocalPosition = new Vector3(layout[i].X, layout[i].Y, 0);
            members[i].LocalEulerAngles = new Vector3(0, 0, layout[i].RotZ);
        }
        return members;
    }

    // A spawn step may go on after a wait (galaxy 2): the routine waits, runs the rest, then updates the cadence.
    private float stepHold;
    private Action? stepRest;

    /// <summary>Holds the current spawn step for <paramref name="seconds"/>, then runs <paramref name="rest"/>.</summary>
    protected void HoldStep(float seconds, Action? rest = null)
    {
        stepHold = seconds;
        stepRest = rest;
    }

    private IEnumerator WaitInterval()
    {
        // A zero interval (before the first wave has set one) still lets a frame pass.
        if (Speed > 0f) yield return new WaitForSeconds(Speed);
        else yield return null;
    }

    /// <summary>One spawn step with what follows it: the step's own hold, the mirror, the cadence.</summary>
    private IEnumerator StepAndCadence(WaveTable table)
    {
        stepHold = 0f;
        stepRest = null;
        WaveSpawnStep();
        if (stepHold > 0f || stepRest != null)
        {
            var rest = stepRest;
            stepRest = null;
            if (stepHold > 0f) yield return new WaitForSeconds(stepHold);
            rest?.Invoke();
        }
        if (table.FlipAfterStep) TryYoFlipLastSprite();
        UpdateCadence();
    }

    /// <summary>The loop shape of the wave routine, driven by <paramref name="table"/>.</summary>
    protected IEnumerator WaveLoop(WaveTable table)
    {
        while (true)
        {
            yield return WaitInterval();
            while (waitIncreaseGravity) yield return new WaitForSeconds(1f);
            yield return StepAndCadence(table);
            if (table.EndsOnLose ? lose : Player == null || !Player.isAlive) yield break;
        }
    }

    /// <summary>The chain shape: one link, then the next by name once no gravity step is pending.</summary>
    protected IEnumerator WaveChain(WaveTable table)
    {
        yield return WaitInterval();
        yield return StepAndCadence(table);
        while (waitIncreaseGravity) yield return new WaitForSeconds(1f);
        StartCoroutine("WaveSpeed");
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
        if (table.DarkMatterOneIn > 0 && Rand.Range(0, table.DarkMatterOneIn - 1) == 0) SpawnMOSingle();
        SpawnPick? chosen = null;
        var top = step.DrawTop ?? (step.DrawOverGroup != null ? (SpawnGroup(step.DrawOverGroup)?.Count ?? 0) - 1 : (int?)null);
        if (top is int t)
        {
            var n = NumeroRandom = Rand.Range(0, Math.Max(0, t));
            foreach (var p in step.Picks)
                if (n <= p.UpTo) { chosen = p; break; }
        }
        else
        {
            chosen = step.Picks[0];
        }
        if (chosen is not SpawnPick pick || asteroids1.Count < pick.MinSmallQueued || asteroids3.Count < pick.MinLargeQueued) return;
        Place(pick);
    }

    /// <summary>The galaxy's single lump of dark matter; only galaxy 3 has one.</summary>
    public virtual void SpawnMOSingle() { }

    private void Place(SpawnPick pick)
    {
        switch (pick.Spawn)
        {
            case WaveSpawn.Nothing: break;
            case WaveSpawn.Small: SpawnAsteroid1(); break;
            case WaveSpawn.Medium: SpawnAsteroid2(); break;
            case WaveSpawn.Large: SpawnAsteroid3(); break;
            case WaveSpawn.Row: SpawnRowOfSmall(pick.Group); break;
            case WaveSpawn.GapRow: SpawnRowWithGap(pick.Group, pick.RareGap); break;
            case WaveSpawn.ShiftedRow: SpawnShiftedRow(pick.Group, mixed: false); break;
            case WaveSpawn.MixedShiftedRow: SpawnShiftedRow(pick.Group, mixed: true); break;
            default: PlaceFormation(pick); break;
        }
    }

    /// <summary>A formation only one galaxy has; that galaxy's manager places it.</summary>
    protected virtual void PlaceFormation(SpawnPick pick) { }

    private IReadOnlyList<Transform> Members(string? group) => group != null ? SpawnGroup(group) ?? Array.Empty<Transform>() : Array.Empty<Transform>();

    private void SpawnRowOfSmall(string? group)
    {
        var members = Members(group);
        for (var i = 0; i < 5 && i < members.Count; i++) SpawnAsteroid1WithPosX(members[i].LocalPosition.X);
    }

    /// <summary>Every member but a gap of three from a random member on (one time in 20 a gap of <paramref name="rareGap"/>).</summary>
    private void SpawnRowWithGap(string? group, int rareGap)
    {
        var members = Members(group);
        if (members.Count == 0) return;
        var r = NumeroRandom = Rand.Range(0, Math.Max(0, members.Count - 2));
        var gap = Rand.Range(0, 19) == 0 ? rareGap : 3;
        for (var i = 0; i < members.Count; i++)
        {
            if (i >= r && i < r + gap) continue;
            var p = members[i].LocalPosition;
            SpawnAsteroid1WithPosXY(p.X, p.Y);
        }
    }

    /// <summary>Every member shifted by one random offset; when <paramref name="mixed"/>, a medium asteroid one time in three.</summary>
    private void SpawnShiftedRow(string? group, bool mixed)
    {
        var members = Members(group);
        var offset = Rand.Range(-76, 75);
        foreach (var m in members)
        {
            var p = m.LocalPosition;
            if (mixed && Rand.Range(0, 2) == 0) SpawnAsteroid2WithPosXY(p.X + offset, p.Y);
            else SpawnAsteroid1WithPosXY(p.X + offset, p.Y);
        }
    }

    /// <summary>Mirrors an object's sprite by a draw of 0 … 9: 2 vertically, 0 or 1 horizontally.</summary>
    protected static void FlipByDraw(GameObject? go, int n)
    {
        if (n > 2 || go == null) return;
        var sprite = go.GetComponent<SpriteRenderer>();
        if (sprite == null) return;
        if (n == 2) SpriteFlips.ToggleVertical(sprite);
        else sprite.flipX = !sprite.flipX;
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
