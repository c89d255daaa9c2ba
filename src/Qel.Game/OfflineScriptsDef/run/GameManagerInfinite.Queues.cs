/*
 * Keeps inactive scene objects in queues, one per asteroid size and pick-up kind, and puts them
 * into play on request. BuildQueues must run first, since the spawn methods draw on the queues it
 * fills. Offline, a spawn method calls Take, which moves the head of a queue into the shared
 * tmpGO, and then an Activate method places and enables that object; an Enqueue callback later
 * puts it back. Online, the queues are left alone and the spawn is sent to the clients instead.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;

namespace Qel.Game;

/// <summary>The object queues built from the scene's pools, and the spawn family that places their objects.</summary>
public partial class GameManagerInfinite
{
    /// <summary>
    /// These must equal the names of the scene's pool objects; a pool that is not found leaves its
    /// queues empty, and offline spawns from them then do nothing.
    /// </summary>
    public const string SmallPoolName = "Asteroids1_pool";
    public const string MediumPoolName = "Asteroids2_pool";
    public const string LargePoolName = "Asteroids3_pool";
    public const string BonusPoolName = "Bonus";

    /// <summary>Spawn heights of the pick-ups dropped from the top of the field.</summary>
    public const float PickUpTopY = 651f;

    private void BuildQueues()
    {
        asteroids1 = AsteroidQueue(SmallPoolName);
        asteroids2 = AsteroidQueue(MediumPoolName);
        asteroids3 = AsteroidQueue(LargePoolName);
        // Created before the pool is looked up, so the pick-up queues exist, though empty, when
        // the scene has no such pool.
        coinsYellow = new Queue<GameObject>();
        coinsOrange = new Queue<GameObject>();
        healths = new Queue<GameObject>();
        casse = new Queue<GameObject>();
        var bonus = GameObject.Find(BonusPoolName);
        if (bonus != null)
        {
            foreach (var child in bonus.Transform.Children)
            {
                var go = child.GameObject;
                // The first match wins and case counts: a name holding both "Yellow" and "Cassa"
                // goes to the yellow coins. A child that matches none is not queued but still has
                // its position reset.
                var queue = go.Name.Contains("Yellow") ? coinsYellow
                    : go.Name.Contains("Orange") ? coinsOrange
                    : go.Name.Contains("Vita") ? healths
                    : go.Name.Contains("Cassa") ? casse
                    : null;
                queue?.Enqueue(go);
                go.GetComponent<Bonus_Oggetti_POOL>()?.ResetPoolPos();
            }
        }
        tmpGO = null;
    }

    private static Queue<GameObject> AsteroidQueue(string poolName)
    {
        var queue = new Queue<GameObject>();
        var pool = GameObject.Find(poolName);
        // An empty queue rather than null lets Take and the queue counts checked by the wave step
        // work without a pool.
        if (pool == null) return queue;
        foreach (var child in pool.Transform.Children)
        {
            queue.Enqueue(child.GameObject);
            child.GameObject.GetComponent<MyPoolOffline>()?.ResetObj();
        }
        return queue;
    }

    // ---- counts and return callbacks ----

    public void AstEnabled() => activeAst++;

    /// <summary>
    /// Stops at zero, so an extra call at 0 leaves 0 and not -1, which would throw off later
    /// counts.
    /// </summary>
    public void AstDisabled() => activeAst = Math.Max(0, activeAst - 1);

    /// <summary>
    /// Returned objects join the tail, so the one waiting longest is reused first. Nothing checks
    /// for duplicates, so return an object once per Take; activeAst is not touched here.
    /// </summary>
    public void EnqueueAsteroids1(GameObject obj) => asteroids1.Enqueue(obj);
    public void EnqueueAsteroids2(GameObject obj) => asteroids2.Enqueue(obj);
    public void EnqueueAsteroids3(GameObject obj) => asteroids3.Enqueue(obj);
    public void EnqueueHealth(GameObject obj) => healths.Enqueue(obj);
    public void EnqueueCoin1(GameObject obj) => coinsYellow.Enqueue(obj);
    public void EnqueueCoin2(GameObject obj) => coinsOrange.Enqueue(obj);
    public void EnqueueCassa(GameObject obj) => casse.Enqueue(obj);

    // ---- the spawn family ----

    /// <summary>Takes the head of a queue into <see cref="tmpGO"/>; false when the queue is empty.</summary>
    private bool Take(Queue<GameObject> queue, out Vector3 rest)
    {
        // An empty queue skips the spawn without an error: a row of five with three small
        // asteroids queued places three. The zero position given back is not meant for use.
        if (queue.Count == 0)
        {
            rest = default;
            return false;
        }
        tmpGO = queue.Dequeue();
        // Read before the object is moved, so callers can keep its resting height or depth and
        // change only the other coordinates.
        rest = tmpGO.Transform.LocalPosition;
        return true;
    }

    /// <summary>
    /// Needs a successful Take just before it, as tmpGO is used unchecked. Position and the current
    /// gravity scale are set before enabling, so the asteroid does not appear at its old place.
    /// </summary>
    private void ActivateAsteroid(Vector3 position)
    {
        var go = tmpGO!;
        go.Transform.LocalPosition = position;
        go.GetComponent<AI_statsOffline>()?.IncreaseGravityScale(GravityScale);
        go.SetActive(true);
    }

    private void ActivatePickUp(Vector3 position)
    {
        var go = tmpGO!;
        go.Transform.LocalPosition = position;
        go.SetActive(true);
    }

    private static float RandomAsteroidX() => Rand.Range(-150, 150);
    private static float RandomPickUpX() => Rand.Range(-140, 140);

    public void SpawnAsteroid1()
    {
        // The online branch comes before Take, so no local object is used up. The first argument
        // is the size, 0 small, 1 medium and 2 large, and 800 stands in for the resting height
        // that is read from the object offline.
        if (isPlayingOnline) { SendToClientsSpawnAst(0, new Vector3(RandomAsteroidX(), 800, 50), GravityScale, Vector3.Zero, Vector2.Zero); return; }
        if (!Take(asteroids1, out var rest)) return;
        ActivateAsteroid(rest with { X = RandomAsteroidX() });
    }

    public void SpawnAsteroid1WithPosX(float x)
    {
        if (isPlayingOnline) { SendToClientsSpawnAst(0, new Vector3(x, 800, 50), GravityScale, Vector3.Zero, Vector2.Zero); return; }
        if (!Take(asteroids1, out var rest)) return;
        ActivateAsteroid(rest with { X = x });
    }

    /// <summary>
    /// Here y is the final height, while in the AddY variants it is an offset from the resting
    /// height.
    /// </summary>
    public void SpawnAsteroid1WithPosXY(float x, float y)
    {
        if (isPlayingOnline) { SendToClientsSpawnAst(0, new Vector3(x, y, 50), GravityScale, Vector3.Zero, Vector2.Zero); return; }
        if (!Take(asteroids1, out var rest)) return;
        ActivateAsteroid(rest with { X = x, Y = y });
    }

    public void SpawnAsteroid1WithPosXAddY(float x, float y)
    {
        if (isPlayingOnline) { SendToClientsSpawnAst(0, new Vector3(x, 800 + y, 50), GravityScale, Vector3.Zero, Vector2.Zero); return; }
        if (!Take(asteroids1, out var rest)) return;
        // With y = 50 the asteroid starts 50 above its resting height; the online branch sends 800
        // + 50 = 850.
        ActivateAsteroid(rest with { X = x, Y = rest.Y + y });
    }

    public void SpawnAsteroid1WithPosXAddYRotation(float x, float y, Vector3 rot)
    {
        if (isPlayingOnline) { SendToClientsSpawnAst(0, new Vector3(x, 800 + y, 50), GravityScale, rot, Vector2.Zero); return; }
        if (!Take(asteroids1, out var rest)) return;
        // Adds to the angles the object already has, whereas the medium variants replace them. It
        // must come after Take, which sets tmpGO.
        tmpGO!.Transform.LocalEulerAngles += rot;
        ActivateAsteroid(rest with { X = x, Y = rest.Y + y });
    }

    /// <summary>
    /// Mind the order of arguments: the force comes before the height offset.
    /// </summary>
    public void SpawnAsteroid1WithPosXAddYAndForce(float x, Vector2 force, float addY)
    {
        if (isPlayingOnline) { SendToClientsSpawnAst(0, new Vector3(x, 800 + addY, 50), GravityScale, Vector3.Zero, force); return; }
        if (!Take(asteroids1, out var rest)) return;
        // Held in a local because tmpGO is shared and a further Take would change it; the force
        // then still reaches this asteroid once it is enabled.
        var go = tmpGO!;
        ActivateAsteroid(rest with { X = x, Y = rest.Y + addY });
        go.GetComponent<Rigidbody2D>()?.AddForce(force);
    }

    public void SpawnAsteroid2()
    {
        if (isPlayingOnline) { SendToClientsSpawnAst(1, new Vector3(RandomAsteroidX(), 680, 50), GravityScale, Vector3.Zero, Vector2.Zero); return; }
        if (!Take(asteroids2, out var rest)) return;
        ActivateAsteroid(rest with { X = RandomAsteroidX() });
    }

    public void SpawnAsteroid2WithPosXY(float x, float y)
    {
        if (isPlayingOnline) { SendToClientsSpawnAst(1, new Vector3(x, y, 50), GravityScale, Vector3.Zero, Vector2.Zero); return; }
        if (!Take(asteroids2, out var rest)) return;
        ActivateAsteroid(rest with { X = x, Y = y });
    }

    public void SpawnAsteroid2WithPosXAddYRotation(float x, float y, Vector3 euler)
    {
        if (isPlayingOnline) { SendToClientsSpawnAst(1, new Vector3(x, 680 + y, 50), GravityScale, euler, Vector2.Zero); return; }
        if (!Take(asteroids2, out var rest)) return;
        tmpGO!.Transform.LocalEulerAngles = euler;
        ActivateAsteroid(rest with { X = x, Y = rest.Y + y });
    }

    /// <summary>
    /// Uses pos whole, depth included, so the resting position is discarded.
    /// </summary>
    public void SpawnAsteroid2WithPosXYZRotation(Vector3 pos, Vector3 euler)
    {
        if (isPlayingOnline) { SendToClientsSpawnAst(1, pos, GravityScale, euler, Vector2.Zero); return; }
        if (!Take(asteroids2, out _)) return;
        tmpGO!.Transform.LocalEulerAngles = euler;
        ActivateAsteroid(pos);
    }

    public void SpawnAsteroid3()
    {
        if (isPlayingOnline) { SendToClientsSpawnAst(2, new Vector3(RandomAsteroidX(), 540, 50), GravityScale, Vector3.Zero, Vector2.Zero); return; }
        if (!Take(asteroids3, out var rest)) return;
        ActivateAsteroid(rest with { X = RandomAsteroidX() });
    }

    /// <summary>
    /// The index tells clients the kind of pick-up, running on from the asteroid sizes: 3 health, 4
    /// yellow coin, 5 orange coin, 6 cassa. Offline the queue alone decides, so the two arguments
    /// must agree.
    /// </summary>
    public void SpawnHealth() => SpawnPickUpAtTop(healths, 3);
    public void SpawnHealthWithPosXY(float x, float y) => SpawnPickUpAt(healths, 3, x, y);
    public void SpawnCoin1() => SpawnPickUpAtTop(coinsYellow, 4);
    public void SpawnCoin1WithPosXY(float x, float y) => SpawnPickUpAt(coinsYellow, 4, x, y);
    public void SpawnCoin2() => SpawnPickUpAtTop(coinsOrange, 5);
    public void SpawnCoin2WithPosXY(float x, float y) => SpawnPickUpAt(coinsOrange, 5, x, y);
    public void SpawnCassa() => SpawnPickUpAtTop(casse, 6);
    public void SpawnCassaWithPosXY(float x, float y) => SpawnPickUpAt(casse, 6, x, y);

    private void SpawnPickUpAtTop(Queue<GameObject> queue, int index)
    {
        if (isPlayingOnline) { SendToClientsSpawnBonus(index, new Vector3(RandomPickUpX(), PickUpTopY, 50)); return; }
        if (!Take(queue, out var rest)) return;
        // Only the depth is kept from the resting position; the online branch sends a depth of 50.
        ActivatePickUp(new Vector3(RandomPickUpX(), PickUpTopY, rest.Z));
    }

    private void SpawnPickUpAt(Queue<GameObject> queue, int index, float x, float y)
    {
        if (isPlayingOnline) { SendToClientsSpawnBonus(index, new Vector3(x, y, 50)); return; }
        if (!Take(queue, out var rest)) return;
        ActivatePickUp(new Vector3(x, y, rest.Z));
    }
}
