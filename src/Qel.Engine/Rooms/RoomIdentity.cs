using Qel.Net.Rooms;

namespace Qel.Engine.Rooms;

/// <summary>A network object of the room: its room-unique id, kind, template and owner.</summary>
public sealed class RoomIdentity : Component
{
    public uint Id { get; internal set; }
    public SpawnKind Kind { get; internal set; }
    public int Template { get; internal set; }
    public string OwnerId { get; internal set; } = "";
    /// <summary>Still known to the room (not retired, not detached).</summary>
    public bool IsLive { get; private set; }

    /// <summary>This device owns the object (it spawned it, or took it over as the new host).</summary>
    public bool IsMine => OwnerId.Length > 0 && string.Equals(OwnerId, RoomClient.Of(gameObject.World).PlayerId, StringComparison.OrdinalIgnoreCase);

    internal void Attach(uint id, SpawnKind kind, int template, string ownerId)
    {
        Id = id;
        Kind = kind;
        Template = template;
        OwnerId = ownerId;
        IsLive = true;
        RoomClient.Of(gameObject.World).Register(this);
    }

    /// <summary>The owner takes its object out of the room: the other copy is detached and moves on under local physics, and this one is detached too.</summary>
    public void Retire()
    {
        if (!IsLive) return;
        var client = RoomClient.Of(gameObject.World);
        if (IsMine) client.SendRetire(Id);
        Detach();
    }

    /// <summary>The object stays in the scene but no longer takes part in the room.</summary>
    internal void Detach()
    {
        if (!IsLive) return;
        IsLive = false;
        RoomClient.Of(gameObject.World).Unregister(this);
    }

    internal void TakeOver(string newOwner)
    {
        OwnerId = newOwner;
        GetComponent<RoomTransformSync>()?.BecomeOwner();
    }

    protected internal override void OnDestroy() => Retire();
}
