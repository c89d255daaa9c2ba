using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rooms;

namespace Qel.Game;

/// <summary>
/// The two-player spawner hook of galaxy 1: spawns this device's planet when the room's spawner is ready and
/// forwards the host's asteroid and pick-up spawns to it. In a single-player run it removes itself and the spawn parent.
/// </summary>
public sealed class SceneSpawnerMgr : Component
{
    private static readonly PerWorld<Holder> hook = new();
    private sealed class Holder { public SceneSpawnerMgr? instance; }

    /// <summary>The spawner hook of the running galaxy; none in a single-player run.</summary>
    public static SceneSpawnerMgr? Instance { get => hook.Value.instance; private set => hook.Value.instance = value; }

    /// <summary>Every spawned asteroid and pick-up is placed under it.</summary>
    public Transform? OnlineSpawnParent;
    public RoomSpawner? sceneSpwn;
    /// <summary>The two places a planet may start from.</summary>
    public Transform? spawnPoint0, spawnPoint1;

    protected override void Awake()
    {
        if (!GameManagerInfinite.isPlayingOnline)
        {
            if (OnlineSpawnParent != null) GameObject.Destroy(OnlineSpawnParent.GameObject);
            GameObject.Destroy(gameObject);
            return;
        }
        Instance = this;
        sceneSpwn ??= GetComponent<RoomSpawner>();
        if (sceneSpwn != null)
        {
            sceneSpwn.onSpawnerReady = OnSpawnerReady;
            sceneSpwn.spawnParent ??= OnlineSpawnParent;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void OnSpawnerReady(bool alreadySetUp, RoomSpawner spawner)
    {
        Debug.Log("OnSpawnerReady " + (alreadySetUp ? "True" : "False"));
        if (alreadySetUp) return;
        var point = Rand.Range(0, 2) == 0 ? spawnPoint0 : spawnPoint1;
        spawner.SpawnPlayer(0, point?.Position ?? Vector3.Zero);
        spawner.FinishedSceneSetup();
    }

    /// <summary>An asteroid of kind 0 to 2 at a local position of this hook, turned, with more gravity and a push.</summary>
    public void SpawnNonPlayerAst(int index, Vector3 localPos, float gravToAdd, Vector3 rot, Vector2 force)
    {
        if (sceneSpwn?.SpawnNonPlayer(index, ToWorld(localPos)) is not { } made) return;
        if (rot != Vector3.Zero) made.Transform.LocalEulerAngles += rot;
        made.GetComponent<AI_statsOffline>()?.IncreaseGravityScale(gravToAdd);
        if (force != Vector2.Zero) made.GetComponent<Rigidbody2D>()?.AddForce(force);
    }

    /// <summary>A pick-up of kind 3 to 6 at a local position of this hook.</summary>
    public void SpawnNonPlayerBonus(int index, Vector3 localPos) => sceneSpwn?.SpawnNonPlayer(index, ToWorld(localPos));

    private Vector3 ToWorld(Vector3 local) => transform.Position + new Vector3(local.X, local.Y, 0) * transform.LossyScale.X + new Vector3(0, 0, local.Z);
}
