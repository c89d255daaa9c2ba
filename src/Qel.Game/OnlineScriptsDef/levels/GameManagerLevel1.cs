using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>One pool of pre-made objects: its members, its cursor and its search flag.</summary>
public sealed class ObjectPool
{
    public GameObject[] Items = Array.Empty<GameObject>();
    public int Cursor;
    public bool Searching;

    public int Count => Items.Length;
}

/// <summary>
/// The single-player Level 1 on "Main Camera": waves of pooled enemies paced by the level score, pick-ups, the
/// gravity ramp, the loss and win test with the level-end sequence, the prize and the restart.
/// </summary>
public sealed class GameManagerLevel1 : SoloLevelManager
{
    public const string SceneName = "Level1";
    public const int Pool1 = 40, Pool2 = 20, Pool3 = 10, PickUps = 3;

    public float Asteroid1Grav = 0.05f;
    public float Asteroid2Grav = 0.03f;
    public float Asteroid3Grav = 0.025f;

    public ObjectPool arrayAsteroid = new(), arrayAsteroid2 = new(), arrayAsteroid3 = new();
    public ObjectPool bonus_vita4 = new(), bonus_exp5 = new(), bonus_cassa6 = new();

    /// <summary>The wave changes: the score, and what comes after 1 s.</summary>
    public static IReadOnlyList<(int Score, int Wave, float Speed)> Waves => LevelWaves.Level1.Changes;

    public override string LevelScene => SceneName;
    protected override string WinCaption => "LEVEL 1 COMPLETED";
    protected override IReadOnlyList<(int Score, int Wave, float Speed)> WaveTable => Waves;
    protected override float Wave1Ramp => 0.3f;
    protected override int PickUpsUntil => EndScore;
    protected override (ObjectPool Life, ObjectPool Exp, ObjectPool Crate, int LowestRoll) PickUpPools => (bonus_vita4, bonus_exp5, bonus_cassa6, 0);

    protected override void Awake()
    {
        Validate((arrayAsteroid, Pool1, "arrayAsteroid"), (arrayAsteroid2, Pool2, "arrayAsteroid2"), (arrayAsteroid3, Pool3, "arrayAsteroid3"),
            (bonus_vita4, PickUps, "bonus_vita4"), (bonus_exp5, PickUps, "bonus_exp5"), (bonus_cassa6, PickUps, "bonus_cassa6"));
        Warm(arrayAsteroid, arrayAsteroid2, arrayAsteroid3);
    }

    protected override void Start() => StartCoroutine(nameof(StartUp));

    private IEnumerator StartUp()
    {
        yield return new WaitForSeconds(LevelWaves.Level1.StartDelay);
        Player = GameObject.Find(ManagerTolm.LocalName);
        StartWaves();
        InvokeRepeating(nameof(Update_Slow), 0f, 0.3f);
    }

    private void Update_Slow() => EndTest(missingIsLost: true);

    private void Release(ObjectPool pool, float offset) => Release(pool, Column(), offset);

    // ---- the wave tick ----

    private IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        if (ended) yield break;
        if (wave1) Level1Single(arrayAsteroid, arrayAsteroid2, arrayAsteroid3, Asteroid1Grav, Asteroid2Grav, Asteroid3Grav);
        if (wave2)
        {
            NumeroRandom = Rand.Range(0, 12);
            if (ScoreIs(44)) yield return new WaitForSeconds(1f);
            yield return Level1Wall(arrayAsteroid, NumeroRandom, Asteroid1Grav);
        }
        if (wave3) Release(arrayAsteroid3, Asteroid3Grav);
        if (wave4) Release(arrayAsteroid2, Asteroid2Grav);
        if (wave5) Release(arrayAsteroid, Asteroid1Grav);
        yield return AfterReleases();
    }

    protected override float Tune(int score, float speed) => Tuned(score, speed);

    /// <summary>The tick period after the speed bands; it never falls below 0.3 s.</summary>
    public static float Tuned(int s, float speed) => LevelWaves.Level1.Tune(s, speed);

    /// <summary>The prize was taken: the win shows at the test after its token.</summary>
    public IEnumerator WinSoon()
    {
        yield return new WaitForSeconds(PrizeTrigger.WinDelay);
        win = true;
    }
}
