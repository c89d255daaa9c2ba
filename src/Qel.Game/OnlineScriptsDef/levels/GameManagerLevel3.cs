using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The single-player Level 3 on "Main Camera": pool-1 enemies with rows of five or eight, then outer-band enemies
/// with companions, then three kinds at once; its win is set by its loot once the player confirms the drops.
/// </summary>
public sealed class GameManagerLevel3 : SoloLevelManager
{
    public const string SceneName = "Level3";
    public const int Pool1 = 20, Pool2 = 10, Pool3 = 10, Pool4 = 10, Pool8 = 5, PickUps = 3;

    public float Asteroid1Grav = 0.35f;
    public float Asteroid2Grav = 0.28f;
    public float Asteroid3Grav = 0.2f;

    public ObjectPool arrayAsteroid = new(), arrayAsteroid2 = new(), arrayAsteroid3 = new(), arrayAsteroid4 = new(), arrayAsteroid8 = new();
    public ObjectPool bonus_vita5 = new(), bonus_exp6 = new(), bonus_cassa7 = new();

    public static IReadOnlyList<(int Score, int Wave, float Speed)> Waves => LevelWaves.Level3.Changes;

    /// <summary>The rows of wave 1 by roll (17, 18, 19): their columns in placing order.</summary>
    public static IReadOnlyList<float[]> Rows => LevelWaves.Level3Rows;

    public override string LevelScene => SceneName;
    protected override string WinCaption => "LEVEL 3 COMPLETED";
    protected override IReadOnlyList<(int Score, int Wave, float Speed)> WaveTable => Waves;
    protected override (ObjectPool Life, ObjectPool Exp, ObjectPool Crate, int LowestRoll) PickUpPools => (bonus_vita5, bonus_exp6, bonus_cassa7, 1);

    protected override void Awake()
    {
        Validate((arrayAsteroid, Pool1, "arrayAsteroid"), (arrayAsteroid2, Pool2, "arrayAsteroid2"), (arrayAsteroid3, Pool3, "arrayAsteroid3"),
            (arrayAsteroid4, Pool4, "arrayAsteroid4"), (arrayAsteroid8, Pool8, "arrayAsteroid8"),
            (bonus_vita5, PickUps, "bonus_vita5"), (bonus_exp6, PickUps, "bonus_exp6"), (bonus_cassa7, PickUps, "bonus_cassa7"));
        Warm(arrayAsteroid, arrayAsteroid2, arrayAsteroid3);
    }

    protected override void Start() => StartWaves();

    protected override void Update()
    {
        Player ??= GameObject.Find(ManagerTolm.LocalName);
        EndTest(missingIsLost: false);
    }

    /// <summary>A pool-1 enemy, straightened, at column <paramref name="x"/>.</summary>
    private void ReleaseFirst(float x)
    {
        if (Release(arrayAsteroid, x, Asteroid1Grav) is { } o) o.Transform.LocalRotation = 0;
    }

    // ---- the wave tick ----

    private IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        if (ended) yield break;
        if (wave1 && TryScore(out var s))
        {
            if (s <= 10) ReleaseFirst(Column());
            else if (s < 40)
            {
                NumeroRandom = Rand.Range(0, 19);
                if (NumeroRandom <= 16) ReleaseFirst(Column());
                else foreach (var x in Rows[NumeroRandom - 17]) ReleaseFirst(x);
            }
        }
        if (wave2) yield return OuterBands(waitAt44: true);
        if (wave3) yield return OuterBands(waitAt44: false);
        if (wave4)
        {
            NumeroRandom = Rand.Range(0, 13);
            if (NumeroRandom <= 2) Release(arrayAsteroid3, Rand.Range(-150, 149), Asteroid1Grav);
            else if (NumeroRandom <= 12) Release(arrayAsteroid4, Rand.Range(-150, 149), Asteroid2Grav);
            else Release(arrayAsteroid8, Rand.Range(-150, 149), Asteroid1Grav);
        }
        yield return AfterReleases();
    }

    /// <summary>A pool-2 enemy on the right or the left outer band, with a pool-1 companion one time in three.</summary>
    private IEnumerator OuterBands(bool waitAt44)
    {
        NumeroRandom = Rand.Range(0, 1);
        if (waitAt44 && ScoreIs(44)) yield return new WaitForSeconds(1f);
        Release(arrayAsteroid2, NumeroRandom == 0 ? Rand.Range(70, 185) : Rand.Range(-185, -70), Asteroid2Grav);
        NumeroRandom = Rand.Range(2, 4);
        if (NumeroRandom == 2) ReleaseFirst(Rand.Range(-150, 149));
    }

    protected override float Tune(int score, float speed) => Tuned(score, speed);

    /// <summary>The tick period after Level 3's speed bands; like every level's, it keeps the manager's floor.</summary>
    public static float Tuned(int s, float speed) => LevelWaves.Level3.Tune(s, speed);
}
