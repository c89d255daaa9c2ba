using System.Numerics;
using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The run manager of galaxy 2 ("Level2_Infinite"): formations pushed sideways, diagonals and couples, the slower
/// cycle of galaxies 2 and 3 with its coin for the couples' direction, and the quest artifact.
/// </summary>
public class GameManagerInfinite2 : GameManagerInfinite
{
    public Vector2[] Wave1Positions = Copy("Wave1Positions");
    public Vector2[] Wave2Positions = Copy("Wave2Positions");
    public Vector2[] Wave2PositionsVariant = Copy("Wave2PositionsVariant");
    public Vector2[] ast1CouplePosVertical = Copy("ast1CouplePosVertical");
    public Vector2[] ast1CouplePosHorizontal = Copy("ast1CouplePosHorizontal");
    public bool isSpawningLeft, astCoupleDirectionRight, changeForceDirection;
    /// <summary>Sideways push of wave 1; swings between −40 and 40.</summary>
    public float forceX = 10f;
    /// <summary>Horizontal offset of the last couple.</summary>
    public int randomX;
    public bool artifactQuest;
    public GameObject? artifact;

    private static Vector2[] Copy(string name) => WaveTable.Galaxy2.Formation(name).ToArray();

    protected override GalaxyRow Rules => GalaxyTable.Galaxy2;

    protected override void PlaceFormation(SpawnPick pick)
    {
        switch (pick.Spawn)
        {
            case WaveSpawn.SwingFormation: Swing(); break;
            case WaveSpawn.SweepFormation: Sweep(); break;
            case WaveSpawn.RandomCouple:
                randomX = Rand.Range(-150, 150);
                var m = NumeroRandom = Rand.Range(0, 5);
                Couple(m >= 4);
                break;
            case WaveSpawn.FlagCouple:
                randomX = Rand.Range(-150, 150);
                Couple(astCoupleDirectionRight);
                break;
        }
    }

    /// <summary>Wave 1: the force swings by 10 each step between about −40 and 40; the step then waits n × 0.12 s.</summary>
    private void Swing()
    {
        var n = NumeroRandom;
        forceX += changeForceDirection ? -10f : 10f;
        if (forceX <= -39f) changeForceDirection = false;
        else if (forceX >= 39f) changeForceDirection = true;
        foreach (var p in Wave1Positions) SpawnAsteroid1WithPosXAddYAndForce(p.X, new Vector2(forceX, 0), p.Y);
        HoldStep(n * 0.12f);
    }

    /// <summary>Wave 2: a low draw spawns the variant at once; otherwise after 0.6 s, by whatever the last roll is then.</summary>
    private void Sweep()
    {
        if (NumeroRandom <= 3)
        {
            Diagonal(Wave2PositionsVariant, isSpawningLeft ? -150f : 0f);
            return;
        }
        isSpawningLeft = !isSpawningLeft;
        HoldStep(0.6f, () =>
        {
            if (NumeroRandom > 4) Diagonal(Wave2Positions, 0f);
            else Diagonal(Wave2PositionsVariant, isSpawningLeft ? -150f : 0f);
        });
    }

    private void Diagonal(Vector2[] points, float shift)
    {
        foreach (var p in points) SpawnAsteroid1WithPosXAddY(p.X + shift, p.Y);
    }

    private void Couple(bool horizontal)
    {
        foreach (var p in horizontal ? ast1CouplePosHorizontal : ast1CouplePosVertical) SpawnAsteroid1WithPosXAddY(p.X + randomX, p.Y);
    }

    protected override void DrawCoupleDirection() => astCoupleDirectionRight = Rand.Range(0, 1) == 0;

    protected override void CheckQuests() => artifactQuest = ArtifactQuestOpen();

    protected override void TryToSpawnArtifact() => TrySpawnQuestArtifact(ref artifactQuest, artifact);

    public override System.Collections.IEnumerator restart() => ReloadGalaxy();

    public override void PlayRecapMusic() => PlayGalaxyRecapMusic();
}
