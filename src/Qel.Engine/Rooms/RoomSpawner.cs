using System.Numerics;
using Qel.Net.Rooms;

namespace Qel.Engine.Rooms;

/// <summary>
/// Creates network objects known to every device of the room from its two template lists. Player objects
/// are created here at once; non-player objects only on the host (a request on the other device creates nothing).
/// </summary>
public sealed class RoomSpawner : Component
{
    public List<GameObject> playerTemplates = new();
    public List<GameObject> nonPlayerTemplates = new();
    /// <summary>Called once the room has sent this scene's objects: (already set up in this scene load, the spawner).</summary>
    public Action<bool, RoomSpawner>? onSpawnerReady;
    /// <summary>Where spawned objects are placed (none: the scene's root).</summary>
    public Transform? spawnParent;

    private bool setUp;

    internal string SceneName => gameObject.Scene?.Name ?? "";

    protected internal override void Start() => RoomClient.Of(gameObject.World).SpawnerReady(this);

    protected internal override void OnDestroy() => RoomClient.Of(gameObject.World).SpawnerGone(this);

    /// <summary>This player has spawned what it needs in this scene load.</summary>
    public void FinishedSceneSetup() => setUp = true;

    internal void Ready() => onSpawnerReady?.Invoke(setUp, this);

    public GameObject? SpawnPlayer(int index, Vector3 worldPos, float rotation = 0f) => SpawnOwn(SpawnKind.Player, index, worldPos, rotation);

    /// <summary>Host only; on the other device nothing is created and null comes back.</summary>
    public GameObject? SpawnNonPlayer(int index, Vector3 worldPos, float rotation = 0f)
    {
        if (!RoomClient.Of(gameObject.World).IsHost)
        {
            gameObject.World.Log.Info("room: a non-player spawn on a device that is not the host creates nothing");
            return null;
        }
        return SpawnOwn(SpawnKind.NonPlayer, index, worldPos, rotation);
    }

    private GameObject? SpawnOwn(SpawnKind kind, int index, Vector3 worldPos, float rotation)
    {
        var client = RoomClient.Of(gameObject.World);
        var record = new SpawnRecord(client.NextObjectId(), kind, (byte)Math.Clamp(index, 0, 255), client.PlayerId, worldPos, rotation);
        if (index is < 0 or > 255 || Create(record) is not { } made)
        {
            gameObject.World.Log.Warning($"room: no {kind} template {index}");
            return null;
        }
        client.SendSpawn(record);
        return made;
    }

    /// <summary>Another device's object; records with an unknown template or a non-finite pose are ignored.</summary>
    internal void CreateCopy(SpawnRecord record)
    {
        if (!record.IsFinite || Create(record) == null)
            gameObject.World.Log.Warning($"room: spawn record {record.Id:X8} ignored (template {record.Template} of {record.Kind}, finite {record.IsFinite})");
    }

    private GameObject? Create(SpawnRecord record)
    {
        var templates = record.Kind == SpawnKind.Player ? playerTemplates : nonPlayerTemplates;
        if (record.Template >= templates.Count || templates[record.Template] is not { } template) return null;
        var made = GameObject.Instantiate(template, record.Position, spawnParent);
        made.Transform.Rotation = record.Rotation;
        if (!made.ActiveSelf) made.SetActive(true);
        var identity = made.GetComponent<RoomIdentity>() ?? made.AddComponent<RoomIdentity>();
        identity.Attach(record.Id, record.Kind, record.Template, record.OwnerId);
        return made;
    }
}
