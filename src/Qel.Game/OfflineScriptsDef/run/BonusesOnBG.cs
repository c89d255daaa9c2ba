/*
 * Runs a repeating random roll that drops decorative pick-up copies down a background. Awake
 * starts the timer, sets the odds from the stored player level, swaps the health pool if needed,
 * then records each copy's particle size and scale; every later spawn scales from those records.
 * RNG_Gen then calls SpawnPowerUpAtTheTop, which picks a pool, and SpawnFrom resizes a free copy
 * and hands it to Launch. A copy is free while it is inactive, so something else has to switch it
 * off after its fall, as BonusesOnBGBehaviour does. The artifact has its own slower timer and
 * skips the pools.
 */
using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;

namespace Qel.Game;

/// <summary>
/// Lets copies of the run's pick-ups fall through a background: every 2 s one roll may send a health, a yellow
/// or orange essence or a crate from the top, and very rarely the artifact. Richer from player level 2 and 3,
/// read once when the object is created. The copies are preallocated pools reused in array order.
/// </summary>
public class BonusesOnBG : Component
{
    /// <summary>Copies start this high and fall through the view.</summary>
    public const float SpawnY = 651f;

    /// <summary>
    /// Holds the pool for rolls 0 to 3. Slots may be null, and ReplaceHealths overwrites them with
    /// new objects at level 3 and above.
    /// </summary>
    public GameObject[] healths = Array.Empty<GameObject>();
    public GameObject[] yellEss = Array.Empty<GameObject>();
    public GameObject[] redEss = Array.Empty<GameObject>();
    public GameObject[] cassa = Array.Empty<GameObject>();
    public GameObject? artifact;
    /// <summary>The health copy used from level 3 on; best kept inactive.</summary>
    public GameObject? health2Prefab;
    /// <summary>
    /// The first value is the exclusive end of the winning rolls: 15 by default, 17 at level 2 and
    /// 20 from level 3. Raising it only adds rolls for redEss, because the lower bands are fixed in
    /// SpawnPowerUpAtTheTop.
    /// </summary>
    public int redEssencesMaxRngExcluded, redEssencesMinRng;
    public int NumeroRandom;
    // Each pool's particle start size at creation (lower and upper constant).
    public Vector2 healthsDefaultScale, yellEssDefaultScale, redEssDefaultScale, cassaDefaultScale, artifactDefaultScale;
    /// <summary>Particle settings of the copy being spawned.</summary>
    public ParticleSystem.MainModule? main;
    public float randomBonusesResizer;
    /// <summary>
    /// Read at each spawn, so a change applies to the next copy. With both at 1 the copies keep
    /// their recorded size.
    /// </summary>
    public float bonusesResizerMin = 1f, bonusesResizerMax = 1f;
    /// <summary>
    /// Read only in Awake; a later change has no effect on the copies.
    /// </summary>
    public float minGravityScale = 1f, maxGravityScale = 1f;

    // Every copy's scale at creation: each spawn scales from it, so reuse never drifts.
    private readonly Dictionary<GameObject, Vector3> defaultLocalScales = new(ReferenceEqualityComparer.Instance);

    protected override void Awake()
    {
        if (Rand.Range(0, 899) == 0) StartCoroutine(SpawnArtifactAfterTime());
        StartCoroutine("RNG_Gen");

        var level = Prefs.GetInt("PlayerLevel_INFINITE");
        // Levels below 2 keep this bound, which leaves roll 14 as the only one for redEss.
        redEssencesMaxRngExcluded = 15;
        redEssencesMinRng = 14;
        if (level == 2) redEssencesMaxRngExcluded = 17;
        else if (level >= 3)
        {
            redEssencesMaxRngExcluded = 20;
            // Must come before the sizes and scales are read below, or they would describe the
            // health copies about to be destroyed.
            ReplaceHealths();
        }

        // The first copy's particle size stands for its whole pool. An empty pool, or a first copy
        // without particles, gives zero.
        healthsDefaultScale = DefaultSize(healths.FirstOrDefault());
        yellEssDefaultScale = DefaultSize(yellEss.FirstOrDefault());
        redEssDefaultScale = DefaultSize(redEss.FirstOrDefault());
        cassaDefaultScale = DefaultSize(cassa.FirstOrDefault());
        artifactDefaultScale = DefaultSize(artifact);

        foreach (var copy in AllCopies())
        {
            defaultLocalScales[copy] = copy.Transform.LocalScale;
            // Drawn once per copy and multiplied into its own gravity, so a copy keeps the same
            // fall rate however often it is reused.
            if (copy.GetComponent<Rigidbody2D>() is { } body) body.gravityScale *= Rand.Range(minGravityScale, maxGravityScale);
        }
    }

    /// <summary>
    /// Skips null slots, so pools may have gaps. The arrays are read when enumerated, which is why
    /// replaced health copies are included.
    /// </summary>
    private IEnumerable<GameObject> AllCopies()
    {
        foreach (var pool in new[] { healths, yellEss, redEss, cassa })
            foreach (var copy in pool) if (copy != null) yield return copy;
        if (artifact != null) yield return artifact;
    }

    private void ReplaceHealths()
    {
        // Without the richer copy the original health pool stays in use.
        if (health2Prefab == null) return;
        for (var i = 0; i < healths.Length; i++)
        {
            var old = healths[i];
            if (old == null) continue;
            var copy = GameObject.Instantiate(health2Prefab, old.Transform.LocalPosition, old.Transform.Parent);
            copy.Transform.LocalEulerAngles = Vector3.Zero;
            // SpawnFrom takes only inactive copies, so an active one would be passed over.
            copy.SetActive(false);
            // The run's own pool component would hand the copy to the game manager's queue; the
            // behaviour added next merely puts it back at rest and deactivates it, which frees it
            // for SpawnFrom.
            if (copy.GetComponent<Bonus_Oggetti_POOL>() is { } runPool) GameObject.Destroy(runPool);
            copy.AddComponent<BonusesOnBGBehaviour>();
            GameObject.Destroy(old);
            healths[i] = copy;
        }
    }

    private static Vector2 DefaultSize(GameObject? copy)
    {
        if (ParticlesOf(copy) is not { } ps) return Vector2.Zero;
        var size = ps.main.startSize;
        return new Vector2(size.Min, size.Max);
    }

    /// <summary>
    /// Passing true includes inactive children, needed because waiting copies are switched off.
    /// </summary>
    private static ParticleSystem? ParticlesOf(GameObject? copy) => copy?.GetComponentInChildren<ParticleSystem>(true);

    private IEnumerator RNG_Gen()
    {
        SpawnPowerUpAtTheTop();
        yield return new WaitForSeconds(2f);
        // Each pass starts its successor and ends, so one roll follows another every 2 seconds.
        StartCoroutine("RNG_Gen");
    }

    public virtual void SpawnPowerUpAtTheTop()
    {
        NumeroRandom = Rand.Range(0, 149);
        var n = NumeroRandom;
        // Most rolls end here without a spawn. At level 2 the bound is 17: 0 to 3 give health, 4
        // to 12 yellEss, 13 cassa, 14 to 16 redEss, and 17 upwards nothing.
        if (n >= redEssencesMaxRngExcluded) return;
        if (n <= 3) SpawnHealth();
        else if (n <= 12) SpawnCoin1();
        else if (n == 13) SpawnCassa();
        else SpawnCoin2();
    }

    public void SpawnHealth() => SpawnFrom(healths, healthsDefaultScale);
    public void SpawnCoin1() => SpawnFrom(yellEss, yellEssDefaultScale);
    public void SpawnCassa() => SpawnFrom(cassa, cassaDefaultScale);
    public void SpawnCoin2() => SpawnFrom(redEss, redEssDefaultScale);

    public void SpawnArtifact()
    {
        // There is a single artifact, so a call while it is still falling does nothing rather than
        // pull it back to the top.
        if (artifact == null || artifact.ActiveInHierarchy) return;
        var r = NextResizer();
        if (ParticlesOf(artifact) is { } ps)
        {
            main = ps.main;
            // Uses only the lower recorded size, giving one constant where the pools keep a range.
            main.startSize = artifactDefaultScale.X * r;
        }
        Launch(artifact, r);
    }

    private void SpawnFrom(GameObject[] pool, Vector2 defaultSize)
    {
        var copy = pool.FirstOrDefault(o => o != null && !o.IsDestroyed && !o.ActiveInHierarchy);
        // With every copy still falling the spawn is dropped, not queued; the pool length
        // therefore caps how many are in view.
        if (copy == null) return;
        var r = NextResizer();
        if (ParticlesOf(copy) is { } ps)
        {
            main = ps.main;
            // Multiplies the recorded size, not the current one, so factors do not pile up. A
            // recorded 2 to 4 with factor 0.5 gives 1 to 2, and the same factor scales the object
            // in Launch.
            main.startSize = new MinMax(defaultSize.X * r, defaultSize.Y * r);
        }
        Launch(copy, r);
    }

    private float NextResizer() => randomBonusesResizer = Rand.Range(bonusesResizerMin, bonusesResizerMax);

    private void Launch(GameObject copy, float r)
    {
        var t = copy.Transform;
        t.LocalScale = DefaultLocalScale(copy) * r;
        // Placed before activation, so the copy is already at the top when it becomes visible and
        // its fall-out check first runs. Only x is random; z is kept to preserve its depth.
        t.LocalPosition = new Vector3(Rand.Range(-140, 140), SpawnY, t.LocalPosition.Z);
        copy.SetActive(true);
    }

    /// <summary>The copy's scale when this spawner was created.</summary>
    public Vector3 DefaultLocalScale(GameObject copy) =>
        defaultLocalScales.TryGetValue(copy, out var s) ? s : defaultLocalScales[copy] = copy.Transform.LocalScale;

    private IEnumerator SpawnArtifactAfterTime()
    {
        yield return new WaitForSeconds(Rand.Range(10, 119));
        SpawnArtifact();
        // A new roll decides whether another artifact follows; the first miss ends the chain,
        // since only Awake starts one.
        if (Rand.Range(0, 899) == 0) StartCoroutine(SpawnArtifactAfterTime());
    }
}
