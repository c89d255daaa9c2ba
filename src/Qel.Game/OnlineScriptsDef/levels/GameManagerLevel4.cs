/*
 * Drives the enemy and bonus releases of one level from pools checked in Awake. Each WaveSpeed
 * tick waits Speed seconds, releases for every wave flag that is set, then yields to
 * AfterReleases. Grouped enemies go out through TakeGroup and the rest through Single, and both do
 * nothing when no pool member is free. Ticks share the pool cursors, GravityScale, Speed and
 * NumeroRandom, which holds only the latest roll. Update runs apart from the ticks and tests for
 * the end of the level, which a tick sees through ended.
 */
using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// The single-player Level 4 on "Main Camera": clusters and formations, then bursts whose size follows the period,
/// bonuses and big planets; its win is set by its loot once the player confirms the drops.
/// </summary>
public sealed class GameManagerLevel4 : SoloLevelManager
{
    public const string SceneName = "Level4";
    /// <summary>
    /// For the grouped pools the first number counts groups, not enemies: 10 clusters of 3 make 30
    /// members, and each formation pool holds 4 × 8 = 32.
    /// </summary>
    public const int Clusters = 10, ClusterSize = 3, Formations = 4, FormationSize = 8, Pool3 = 6, Bonuses = 4, Pool7 = 20, BigPlanets = 6, PickUps = 3;

    /// <summary>
    /// These are offsets that Single adds to the current GravityScale, not whole gravity values.
    /// </summary>
    public float Asteroid1Grav = 0.35f;
    public float Asteroid3Grav = 0.2f;
    public float Asteroid4Grav = 0.15f;

    public ObjectPool arrayAsteroid = new(), arrayAsteroid2 = new(), arrayAsteroid2_1 = new(), arrayAsteroid2_2 = new(), arrayAsteroid3 = new();
    public ObjectPool bonus_albero4 = new(), bonus_mana5 = new(), bonus_exp6 = new(), arrayAsteroid7 = new(), big_planet8 = new();
    public ObjectPool bonus_vita9 = new(), bonus_exp10 = new(), bonus_cassa11 = new();

    public static IReadOnlyList<(int Score, int Wave, float Speed)> Waves => LevelWaves.Level4.Changes;

    /// <summary>
    /// The base constructor runs first, so this 5 replaces any period set there.
    /// </summary>
    public GameManagerLevel4() => Speed = 5;

    public override string LevelScene => SceneName;
    protected override string WinCaption => "LEVEL 4 COMPLETED";
    protected override IReadOnlyList<(int Score, int Wave, float Speed)> WaveTable => Waves;
    protected override (ObjectPool Life, ObjectPool Exp, ObjectPool Crate, int LowestRoll) PickUpPools => (bonus_vita9, bonus_exp10, bonus_cassa11, 1);

    protected override void Awake()
    {
        Validate((arrayAsteroid, Clusters, "arrayAsteroid"), (arrayAsteroid2, Formations, "arrayAsteroid2"), (arrayAsteroid2_1, Formations, "arrayAsteroid2_1"),
            (arrayAsteroid2_2, Formations, "arrayAsteroid2_2"), (arrayAsteroid3, Pool3, "arrayAsteroid3"), (bonus_albero4, Bonuses, "bonus_albero4"),
            (bonus_mana5, Bonuses, "bonus_mana5"), (bonus_exp6, Bonuses, "bonus_exp6"), (arrayAsteroid7, Pool7, "arrayAsteroid7"), (big_planet8, BigPlanets, "big_planet8"),
            (bonus_vita9, PickUps, "bonus_vita9"), (bonus_exp10, PickUps, "bonus_exp10"), (bonus_cassa11, PickUps, "bonus_cassa11"));
        // TakeGroup passes over a group with too few children, so a short one would never appear;
        // this logs it at load.
        ValidateGroups((arrayAsteroid, ClusterSize), (arrayAsteroid2, FormationSize), (arrayAsteroid2_1, FormationSize), (arrayAsteroid2_2, FormationSize));
    }

    private void ValidateGroups(params (ObjectPool Pool, int Members)[] groups)
    {
        // Any stops at the first short group, so a pool logs at most one error, and loading goes
        // on.
        foreach (var (pool, members) in groups)
            if (pool.Items.Any(g => g.Transform.ChildCount < members))
                World.Current.Log.Error($"{SceneName}: a group of {members} has fewer members");
    }

    protected override void Start() => StartWaves();

    protected override void Update()
    {
        Player ??= GameObject.Find(ManagerTolm.LocalName);
        EndTest(missingIsLost: false);
    }

    /// <summary>
    /// A free group (its first member home), its first <paramref name="members"/> members sent out straightened;
    /// none when every group is out.
    /// </summary>
    public static GameObject? TakeGroup(ObjectPool pool, int members)
    {
        // Tries each slot at most once. The cursor moves on before the test, so the next call
        // starts behind the group taken: with 4 groups and the cursor at 3, slot 3 is tried and
        // the cursor becomes 0.
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool.Cursor >= pool.Count) pool.Cursor = 0;
            var g = pool.Items[pool.Cursor];
            pool.Cursor = (pool.Cursor + 1) % pool.Count;
            // The child count is tested first, which keeps GetChild in range; the first member
            // alone then decides whether the group is home.
            if (g.Transform.ChildCount < members || g.Transform.GetChild(0).GameObject.ActiveSelf) continue;
            for (var k = 0; k < members; k++) g.Transform.GetChild(k).GameObject.SetActive(true);
            for (var k = 0; k < members; k++) g.Transform.GetChild(k).LocalRotation = 0;
            return g;
        }
        return null;
    }

    private void Cluster()
    {
        // Only the group's own X changes; its members are children and shift with it, keeping
        // their spacing.
        if (TakeGroup(arrayAsteroid, ClusterSize) is { } g) g.Transform.LocalPosition = g.Transform.LocalPosition with { X = Rand.Range(-130, 129) };
    }

    /// <summary>A bonus, a big planet or a single enemy at a whole column; gravity kept unless one is given.</summary>
    private void Single(ObjectPool pool, int from, int to, float? offset)
    {
        if (Take(pool) is not { } o) return;
        // Both bounds can be rolled. The gravity is worked out at release, so later enemies get
        // the GravityScale of that moment.
        if (offset is { } g) Place(o, Rand.Range(from, to), GravityScale + g);
        else o.Transform.LocalPosition = o.Transform.LocalPosition with { X = Rand.Range(from, to) };
    }

    private void Bonus(int kind) => Single(kind switch { 0 => bonus_albero4, 1 => bonus_mana5, _ => bonus_exp6 }, -150, 149, null);

    // ---- the wave tick ----

    private IEnumerator WaveSpeed()
    {
        yield return new WaitForSeconds(Speed);
        // The level can end during the wait, so this is tested before anything is released.
        if (ended) yield break;
        TryScore(out var s);
        if (wave1)
        {
            NumeroRandom = Rand.Range(0, 7);
            if (s is >= 0 and <= 45) Cluster();
            // The two score ranges overlap: 11 to 45 can give a cluster and a formation in one
            // tick, 46 to 59 only a formation. Formations keep their place, as the returned group
            // is not used.
            if (s is > 10 and < 60 && NumeroRandom <= 2)
                TakeGroup(NumeroRandom switch { 0 => arrayAsteroid2, 1 => arrayAsteroid2_1, _ => arrayAsteroid2_2 }, FormationSize);
        }
        if (wave2)
        {
            NumeroRandom = Rand.Range(0, 1);
            Cluster();
            if (NumeroRandom == 0) Single(arrayAsteroid3, -150, 149, Asteroid3Grav);
        }
        if (wave3)
        {
            // The roll range widens as the period shrinks, so quicker ticks give a bonus less
            // often per tick: 3 rolls of 12 at period 2, 3 of 16 at 1.8, 3 of 22 at 1.5.
            NumeroRandom = Rand.Range(0, Speed >= 2 ? 11 : Speed > 1.5f ? 15 : 21);
            if (NumeroRandom <= 2) Bonus(NumeroRandom);
            // Read once, so a change of Speed during the burst does not resize it. A burst of 3
            // adds two pauses, 0.4 s, to the tick.
            var burst = LevelWaves.Level4Burst(Speed);
            for (var i = 0; i < burst; i++)
            {
                if (i > 0) yield return new WaitForSeconds(0.2f);
                Single(arrayAsteroid7, -150, 149, Asteroid1Grav);
            }
        }
        if (wave4)
        {
            // Rolls 2–3, 4–5 and 6–7 become bonus kinds 0, 1 and 2 by whole division; 23 to 25
            // release nothing.
            NumeroRandom = Rand.Range(0, 25);
            if (NumeroRandom <= 1) Single(big_planet8, -150, 149, Asteroid4Grav);
            else if (NumeroRandom <= 7) Bonus((NumeroRandom - 2) / 2);
            else if (NumeroRandom <= 22) Cluster();
        }
        if (wave5)
        {
            // Unlike the wave before, every roll releases something: 16 to 27 fall to the last
            // branch.
            NumeroRandom = Rand.Range(0, 27);
            if (NumeroRandom <= 1) Single(big_planet8, -150, 149, Asteroid4Grav);
            else if (NumeroRandom <= 7) Bonus((NumeroRandom - 2) / 2);
            else if (NumeroRandom <= 15)
            {
                Single(arrayAsteroid7, -130, 129, Asteroid1Grav);
                yield return new WaitForSeconds(0.2f);
                Single(arrayAsteroid7, -130, 129, Asteroid1Grav);
            }
            else Single(arrayAsteroid3, -150, 149, Asteroid1Grav);
        }
        // Speed was already waited out above, so this can only affect a later wait. Value throws
        // if the level's table has no zero-score speed.
        if (ScoreIs(0)) Speed = LevelWaves.Level4.ZeroScoreSpeed!.Value;
        yield return AfterReleases();
    }

    protected override float Tune(int score, float speed) => Tuned(score, speed);

    /// <summary>The tick period after Level 4's speed bands; like every level's, it keeps the manager's floor.</summary>
    public static float Tuned(int s, float speed) => LevelWaves.Level4.Tune(s, speed);
}
