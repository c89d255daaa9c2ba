using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The single-player Level 2 on "Main Camera": side enemies at the left or the right column, pool-2 enemies
/// anywhere, then pool-3 enemies on one half, then bursts of five; it starts at once and tests the end every frame.
/// </summary>
public sealed class GameManagerLevel2 : SoloLevelManager
{
    public const string SceneName = "Level2";
    public const int Pool1 = 12, Pool2 = 40, Pool3 = 10, PickUps = 3;
    public const float LeftColumn = -161f, RightColumn = 141f;

    public float Asteroid2Grav = 0.28f;
    public float Asteroid3Grav = 0.2f;

    public ObjectPool arrayAsteroid = new(), arrayAsteroid2 = new(), arrayAsteroid3 = new();
    public ObjectPool bonus_vita4 = new(), bonus_exp5 = new(), bonus_cassa6 = new();

    public static IReadOnlyList<(int Score, int Wave, float Speed)> Waves => LevelWaves.Level2.Changes;

    public override string LevelScene => SceneName;
    protected override string WinCaption => "LEVEL 2 COMPLETED";
    protected override IReadOnlyList<(int Score, int Wave, float Speed)> WaveTable => Waves;
    protected override (ObjectPool Life, ObjectPool Exp, ObjectPool Crate, int LowestRoll) PickUpPools => (bonus_vita4, bonus_exp5, bonus_cassa6, 0);

    protected override void Awake()
    {
        Validate((arrayAsteroid, Pool1, "arrayAsteroid"), (arrayAsteroid2, Pool2, "arrayAsteroid2"), (arrayAsteroid3, Pool3, "arrayAsteroid3"),
            (bonus_vita4, PickUps, "bonus_vita4"), (bonus_exp5, PickUps, "bonus_exp5"), (bonus_cassa6, PickUps, "bonus_cassa6"));
        Warm(arrayAsteroid, arrayAsteroid2, arrayAsteroid3);
    }

    protected override void Start() => StartWaves();

    protected override void Update()
    {
        Player ??= GameObject.Find(ManagerTolm.LocalName);
        EndTest(missingIsLost: false);
    }

    // ---- the side search ----

    /// <summary>Asks for a side enemy: the search places it when a slot is free and the one before it has left.</summary>
    private void RequestSide()
    {
        if (arrayAsteroid.Searching) return; // one search steps at a time; it serves the latest roll
        arrayAsteroid.Searching = true;
        StartCoroutine(nameof(StartSearch));
    }

    private IEnumerator StartSearch()
    {
        var pool = arrayAsteroid;
        while (pool.Searching && !ended)
        {
            SideStep(pool, NumeroRandom, GravityScale + Asteroid3Grav);
            if (!pool.Searching) yield break;
            yield return new WaitForSeconds(0.1f);
        }
        pool.Searching = false;
    }

    /// <summary>
    /// One step of the side search: a busy slot moves the cursor on; a free slot behind a busy one holds; otherwise
    /// the standing roll picks the column (0–1 left, 2–4 right, any other none) and the search ends.
    /// </summary>
    public static void SideStep(ObjectPool pool, int roll, float gravity)
    {
        if (pool.Cursor >= pool.Count) pool.Cursor = 0;
        var c = pool.Cursor;
        if (pool.Items[c].ActiveSelf)
        {
            pool.Cursor = c + 1 >= pool.Count ? 0 : c + 1;
            return;
        }
        if (c >= 1 && pool.Items[c - 1].ActiveSelf) return;
        float? x = roll switch { 0 or 1 => LeftColumn, >= 2 and <= 4 => RightColumn, _ => null };
        if (x is { } column)
        {
            var o = pool.Items[c];
            o.SetActive(true);
            Place(o, column, gravity);
        }
        pool.Searching = false;
    }

    // ---- the wave tick ----

    private IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        if (ended) yield break;
        if (wave1)
        {
            NumeroRandom = Rand.Range(0, 15);
            if (NumeroRandom <= 4) RequestSide();
            else Release(arrayAsteroid2, Column(), Asteroid2Grav);
        }
        if (wave2)
        {
            if (ScoreIs(44)) yield return new WaitForSeconds(1f);
            Release(arrayAsteroid2, Column(), Asteroid2Grav);
        }
        if (wave3)
        {
            NumeroRandom = Rand.Range(0, 1);
            if (NumeroRandom == 0) Release(arrayAsteroid3, Rand.Range(-150f, -50f), Asteroid2Grav);
            else Release(arrayAsteroid3, Rand.Range(50, 149), Asteroid3Grav);
        }
        if (wave4)
        {
            NumeroRandom = Rand.Range(0, 13);
            if (NumeroRandom <= 3)
            {
                for (var i = 0; i < 5; i++)
                {
                    if (i > 0) yield return new WaitForSeconds(0.1f);
                    Release(arrayAsteroid2, Column(), Asteroid2Grav);
                }
            }
            else if (NumeroRandom <= 12) Release(arrayAsteroid2, Rand.Range(-120, 119), Asteroid2Grav);
            else Release(arrayAsteroid3, Column(), Asteroid2Grav);
        }
        yield return AfterReleases();
    }

    protected override float Tune(int score, float speed) => Tuned(score, speed);

    /// <summary>The tick period after Level 2's speed bands (the floor is the manager's).</summary>
    public static float Tuned(int s, float speed) => LevelWaves.Level2.Tune(s, speed);
}
