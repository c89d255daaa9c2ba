using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>A level manager whose base gravity a vortex may write ("Level5"'s).</summary>
public interface IGravityBase
{
    float GravityScale { get; set; }
}

/// <summary>What the hazards share: the local planet, found by name.</summary>
public static class HazardKit
{
    public const string VortexLevel = "Level5";

    public static GameObject? Planet() => GameObject.Find(ManagerTolm.LocalName);

    /// <summary>Moves the planet a share of its gap to <paramref name="to"/>, along its own axes; the frame time plays no part.</summary>
    public static void Draw(GameObject planet, Transform to, float share)
    {
        var d = planet.Transform.Position - to.Position;
        planet.Transform.Translate(-d.X * share, -d.Y * share);
    }

    /// <summary>"Level5"'s base gravity, when this object's scene is that level.</summary>
    public static void LevelGravity(GameObject self, float value)
    {
        if (self.Scene?.Name != VortexLevel) return;
        if (GameObject.Find(LevelManagers.MainCamera)?.GetComponent<IGravityBase>() is { } m) m.GravityScale = value;
    }
}

/// <summary>Swings its object left for <see cref="HalfPeriod"/>, then right as long, and so on.</summary>
public abstract class SidewaysMover : Component
{
    public bool left = true;
    public bool right;
    public float Range;

    protected SidewaysMover(float range) => Range = range;

    protected abstract float HalfPeriod { get; }

    protected override void Start() => StartCoroutine(nameof(HM));

    protected override void Update()
    {
        var step = Range * Time.DeltaTime;
        if (left) transform.Translate(-step, 0);
        if (right) transform.Translate(step, 0);
    }

    private IEnumerator HM()
    {
        yield return new WaitForSeconds(HalfPeriod);
        if (left)
        {
            (left, right) = (false, true);
            yield return new WaitForSeconds(HalfPeriod);
            (left, right) = (true, false);
        }
        StartCoroutine(nameof(HM));
    }
}

public sealed class HM_Asteroid1 : SidewaysMover
{
    public HM_Asteroid1() : base(0.31f) { }
    protected override float HalfPeriod => 1f;
}

public sealed class HM_Asteroid2 : SidewaysMover
{
    public HM_Asteroid2() : base(0.28f) { }
    protected override float HalfPeriod => 3f;
}

public sealed class HM_Asteroid3 : SidewaysMover
{
    public HM_Asteroid3() : base(0.2f) { }
    protected override float HalfPeriod => 2f;
}

/// <summary>
/// A gas cloud: 31 health a second spent inside it, counted over every visit (the contact time carries over), no
/// defence. It goes out when its lifetime is up.
/// </summary>
public abstract class GasCloud : Component
{
    public const int Damage = 31;

    public GameObject[] gas = Array.Empty<GameObject>();
    public bool search_gas;
    public float timer;
    public float timer_effect;
    public int DANNO;

    protected abstract float Lifetime { get; }

    protected override void Start() => DANNO = Damage;

    protected override void Update()
    {
        timer_effect += Time.DeltaTime;
        if (timer_effect < Lifetime) return;
        timer_effect = 0;
        gameObject.SetActive(false);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (other.gameObject.Tag != "Player") return;
        timer += Time.FixedDeltaTime;
        if (timer < 1f) return;
        if (other.gameObject.GetComponent<ManagerTolm>() is { TakesContactDamage: true } planet) planet.NetworkHP = planet.HP - DANNO;
        timer = 0;
    }
}

public sealed class Gas_Effect : GasCloud
{
    protected override float Lifetime => 6f;
}

public sealed class Gas_Effect1 : GasCloud
{
    protected override float Lifetime => 32f;
}

/// <summary>Releases the first free cloud of its eleven; with every one out, nothing.</summary>
public abstract class GasSpawner : Component
{
    public const int Clouds = 11;

    public GameObject[] gas = Array.Empty<GameObject>();
    public bool search_gas;

    protected AI_stats? Stats => GetComponent<AI_stats>();

    protected override void Awake()
    {
        // The spawners look at exactly eleven clouds: a shorter list or no stats is a scene fault, said once.
        if (gas.Length < Clouds || gas.Take(Clouds).Any(g => g == null))
            World.Current.Log.Error($"{name}: a gas spawner needs {Clouds} clouds, the scene gives {gas.Count(g => g != null)}");
        if (GetComponent<AI_stats>() == null) World.Current.Log.Error($"{name}: a gas spawner needs its AI_stats");
    }

    /// <summary>True when a cloud went out, put at (x, y) with its own or the given z.</summary>
    protected bool Release(float x, float y, float? z)
    {
        search_gas = true;
        var released = false;
        for (var k = 0; k < Clouds && k < gas.Length && search_gas; k++)
        {
            var cloud = gas[k];
            if (cloud == null || cloud.ActiveSelf) continue;
            cloud.SetActive(true);
            var p = cloud.Transform.LocalPosition;
            cloud.Transform.LocalPosition = new Vector3(x, y, z ?? p.Z);
            search_gas = false;
            released = true;
        }
        search_gas = false;
        return released;
    }
}

/// <summary>Shot down it lets a cloud out and heals; touched by the planet or its barrier it lets one out too.</summary>
public sealed class Gas_Spawn : GasSpawner
{
    private Vector3 At => Stats?.Category == "Bonus_Planet" && transform.Parent != null ? transform.Parent.LocalPosition : transform.LocalPosition;

    private bool Out() => Release(At.X, At.Y, null);

    protected override void Update()
    {
        if (Stats is { HP: <= 0 } s && Out()) s.HP = s.HP_MAX;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.Tag is "Player" or "Space Barrier") Out();
    }
}

/// <summary>Entered while down, by the planet or by its barrier, it lets a cloud out for each (so up to two at once).</summary>
public sealed class Gas_Spawn_Trigg : GasSpawner
{
    private void Out() => Release(transform.LocalPosition.X, transform.LocalPosition.Y, 0);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (Stats is { HP: <= 0 }) Out();
        if (other.gameObject.Tag == "Player") Out();
        if (other.gameObject.Tag == "Space Barrier") Out();
    }
}

/// <summary>Within its reach, draws the planet toward itself at a speed drawn once, when it starts.</summary>
public sealed class PULL : Component
{
    public Transform? player;
    public Transform? attractedTo;
    public float gravityRadius;
    public float pullforce = 0.01f;

    protected override void Start()
    {
        pullforce = Rand.Range(1f, 1.35f);
        player = HazardKit.Planet()?.Transform;
    }

    protected override void Update()
    {
        if (player == null || player.GameObject.IsDestroyed) return;
        var d = player.Position - transform.Position;
        var length = d.Length();
        if (length > gravityRadius)
        {
            attractedTo = null;
            return;
        }
        attractedTo = player;
        if (length > 0) player.Position -= d / length * (pullforce * Time.DeltaTime);
    }
}

/// <summary>Draws the planet a share of the gap every frame, at any distance.</summary>
public sealed class PULL_Fuoco : Component
{
    public GameObject? attractedTo;
    public float pullforce = 0.015f;

    protected override void Update()
    {
        attractedTo = HazardKit.Planet();
        if (attractedTo != null) HazardKit.Draw(attractedTo, transform, pullforce);
    }
}

/// <summary>
/// A pooled vortex: it draws the planet, stuns it on contact and goes home when it falls out of the screen; in
/// "Level5" it also holds the level's base gravity low while it is out.
/// </summary>
public sealed class PULL_Vortici : Component
{
    public const float Bottom = -338, LowBand = -337;

    public Vector3 pool;
    public GameObject? attractedTo;
    public float pullforce = 0.01f;
    private bool started;

    protected override void Start()
    {
        if (started) return;
        started = true;
        pool = transform.LocalPosition;
    }

    public void Home(Vector3 at) => (pool, started) = (at, true);

    protected override void Update()
    {
        if (transform.LocalPosition.Y < Bottom) Return();
        if (HazardKit.Planet() is { } planet)
        {
            attractedTo = planet;
            HazardKit.Draw(planet, transform, pullforce);
            HazardKit.LevelGravity(gameObject, 0.1f);
        }
        if (transform.LocalPosition.Y < LowBand) HazardKit.LevelGravity(gameObject, 4f);
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => Contact(collision.gameObject);
    protected override void OnTriggerEnter2D(Collider2D other) => Contact(other.gameObject);

    private void Contact(GameObject other)
    {
        if (other.Tag == "Player")
        {
            // Touched before its first frame, the vortex stuns the local planet.
            (attractedTo ?? HazardKit.Planet())?.GetComponent<ManagerTolm>()?.StartCoroutine("STUN");
            HazardKit.LevelGravity(gameObject, 0.1f);
            Return();
        }
        else if (other.Tag == "Space Barrier") Return();
    }

    private void Return()
    {
        transform.LocalPosition = pool;
        gameObject.SetActive(false);
    }
}

/// <summary>On contact, restarts the planet's burn of its kind from the beginning; the burner itself does no damage.</summary>
public abstract class Burner : Component
{
    public GameObject? player;

    protected abstract string Routine { get; }
    protected abstract void Arm(ManagerTolm planet);

    protected override void Start() => player = HazardKit.Planet();

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.Tag == "Player") StartCoroutine(nameof(Start_Burn));
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.Tag == "Player") StartCoroutine(nameof(Start_Burn));
    }

    private IEnumerator Start_Burn()
    {
        var planet = Live()?.GetComponent<ManagerTolm>();
        planet?.StopCoroutine(Routine);
        yield return new WaitForSeconds(0.1f);
        planet = Live()?.GetComponent<ManagerTolm>();
        if (planet == null) yield break;
        planet.StartCoroutine(Routine);
        Arm(planet);
    }

    private GameObject? Live() => player == null || player.IsDestroyed ? null : player;
}

public sealed class DoT_Burn : Burner
{
    protected override string Routine => "DOT_BURN";
    protected override void Arm(ManagerTolm planet) => planet.dot_cooldown = 6;
}

public sealed class DoT_Burn2 : Burner
{
    protected override string Routine => "DOT_BURN2";
    protected override void Arm(ManagerTolm planet) => planet.dot_cooldown2 = 6;
}
