using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The single-player Level 5 on "Main Camera": single enemies with rare vortices and companions, then movers that
/// cross sideways; a vortex out in the level holds its base gravity low. Its win is set by its loot.
/// </summary>
public sealed class GameManagerLevel5 : SoloLevelManager, IGravityBase
{
    public const string SceneName = "Level5";
    public const int Pool1 = 20, Pool2 = 5, Movers = 4, Pool7 = 3, PickUps = 3;

    public float Asteroid1Grav = 0.35f;
    public float Asteroid2Grav = 0.28f;
    public float Asteroid3Grav = 0.2f;
    public float Asteroid4Grav = 0.15f;

    public ObjectPool arrayAsteroid = new(), arrayAsteroid2 = new(), arrayAsteroid3 = new(), arrayAsteroid4 = new(), arrayAsteroid7 = new();
    public ObjectPool bonus_vita9 = new(), bonus_exp10 = new(), bonus_cassa11 = new();

    public static IReadOnlyList<(int Score, int Wave, float Speed)> Waves => LevelWaves.Level5.Changes;

    public GameManagerLevel5() => Speed = LevelWaves.Level5.StartSpeed;

    float IGravityBase.GravityScale { get => GravityScale; set => GravityScale = value; }

    public override string LevelScene => SceneName;
    protected override string WinCaption => "LEVEL 5 COMPLETED";
    protected override IReadOnlyList<(int Score, int Wave, float Speed)> WaveTable => Waves;
    protected override (ObjectPool Life, ObjectPool Exp, ObjectPool Crate, int LowestRoll) PickUpPools => (bonus_vita9, bonus_exp10, bonus_cassa11, 1);

    protected override void Awake() =>
        Validate((arrayAsteroid, Pool1, "arrayAsteroid"), (arrayAsteroid2, Pool2, "arrayAsteroid2"), (arrayAsteroid3, Movers, "arrayAsteroid3"),
            (arrayAsteroid4, Movers, "arrayAsteroid4"), (arrayAsteroid7, Pool7, "arrayAsteroid7"),
            (bonus_vita9, PickUps, "bonus_vita9"), (bonus_exp10, PickUps, "bonus_exp10"), (bonus_cassa11, PickUps, "bonus_cassa11"));

    protected override void Start() => StartWaves();

    protected override void Update()
    {
        Player ??= GameObject.Find(ManagerTolm.LocalName);
        EndTest(missingIsLost: false);
    }

    /// <summary>A member at a column, gravity kept.</summary>
    private static void Kept(ObjectPool pool, float x)
    {
        if (Take(pool) is { } o) o.Transform.LocalPosition = o.Transform.LocalPosition with { X = x };
    }

    /// <summary>A mover sent across from its own column at a height in −180..179, with gravity <see cref="Asteroid4Grav"/> alone.</summary>
    private void Mover(ObjectPool pool, bool left)
    {
        if (Take(pool) is not { } o) return;
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = p with { Y = Rand.Range(-180, 179) };
        if (o.GetComponent<MyPool_Horizzontal>() is { } h) (h.left, h.right) = (left, !left);
        Place(o, p.X, Asteroid4Grav);
    }

    // ---- the wave tick ----

    private IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        if (ended) yield break;
        if (wave1)
        {
            NumeroRandom = Rand.Range(0, 18);
            Release(arrayAsteroid, Rand.Range(-150, 149), Asteroid1Grav);
            if (NumeroRandom == 0) Kept(arrayAsteroid7, Column());
        }
        if (wave2)
        {
            NumeroRandom = Rand.Range(0, 30);
            Release(arrayAsteroid, Rand.Range(-150, 149), Asteroid1Grav);
            if (NumeroRandom == 0) Kept(arrayAsteroid2, Rand.Range(-150, 149));
            else if (NumeroRandom <= 2) Kept(arrayAsteroid7, Column());
        }
        if (wave3)
        {
            NumeroRandom = Rand.Range(0, 20);
            if (NumeroRandom == 0) Mover(arrayAsteroid3, left: true);
            else if (NumeroRandom == 1) Mover(arrayAsteroid4, left: false);
            Release(arrayAsteroid, Rand.Range(-140, 139), Asteroid1Grav);
        }
        if (ScoreIs(0)) Speed = LevelWaves.Level5.ZeroScoreSpeed!.Value;
        yield return AfterReleases();
    }

    /// <summary>Every 12 s while the level plays: each wave on adds its step below its cap. It stops at the level end.</summary>
    protected override IEnumerator SpeedMobs()
    {
        while (!ended)
        {
            yield return new WaitForSeconds(12f);
            if (ended) yield break;
            if (wave1 && GravityScale < 3) GravityScale += 0.3f;
            if (wave2 && GravityScale < 3) GravityScale += 0.25f;
            if (wave3 && GravityScale < 2) GravityScale += 0.1f;
        }
    }

    protected override float Tune(int score, float speed) => Tuned(score, speed);

    /// <summary>The tick period after Level 5's speed bands; like every level's, it keeps the manager's floor.</summary>
    public static float Tuned(int s, float speed) => LevelWaves.Level5.Tune(s, speed);
}
