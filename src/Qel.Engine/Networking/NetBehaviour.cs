using Qel.Net;

namespace Qel.Engine.Networking;

/// <summary>
/// Base of every networked component. It sits beside a <see cref="NetIdentity"/>; the host spawns the object,
/// then commands, remote calls and synchronised fields reach the same component on every peer.
/// </summary>
public abstract class NetBehaviour : Component
{
    private NetIdentity? identity;
    private ISyncTable? syncTable;
    private bool syncTableLooked;
    internal uint dirtyMask;
    internal double lastSent = double.NegativeInfinity;
    internal int componentIndex;

    public NetIdentity? Identity => identity != null && !identity.IsDestroyed ? identity : identity = GetComponent<NetIdentity>();
    /// <summary>Spawned, and this device runs the server side (a host too).</summary>
    public bool IsServer => Identity?.IsServer ?? false;
    /// <summary>Spawned, and this device runs a client (a host too).</summary>
    public bool IsClient => Identity?.IsClient ?? false;
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;
    public bool HasAuthority => Identity?.HasAuthority ?? false;
    public uint NetId => Identity?.NetId ?? 0;
    /// <summary>On the host: the connection that owns the object, if a client does.</summary>
    public NetConnection? ConnectionToClient => Identity?.Owner;

    /// <summary>Shortest time between two state messages of this component, in real seconds.</summary>
    public virtual float SendInterval => 0.1f;
    /// <summary>The channel its state travels on.</summary>
    public virtual byte Channel => 0;
    public uint SyncMask => dirtyMask;

    /// <summary>On the host, when the object is spawned (before <see cref="OnStartClient"/> on a host).</summary>
    public virtual void OnStartServer() { }
    public virtual void OnStartClient() { }
    /// <summary>On the device whose player object this is.</summary>
    public virtual void OnStartLocalPlayer() { }
    /// <summary>When this device gains authority over the object.</summary>
    public virtual void OnStartAuthority() { }

    internal ISyncTable? SyncTable
    {
        get
        {
            if (!syncTableLooked)
            {
                syncTable = SyncTables.For(GetType());
                syncTableLooked = true;
            }
            return syncTable;
        }
    }

    /// <summary>
    /// Stores a synchronised field and marks its bit, only if the value changed. The hook runs here on the host
    /// (and off the network); a client's write changes only its own copy until the host next changes the field.
    /// </summary>
    protected void SetSync<V>(ref V field, V value, int bit)
    {
        if (EqualityComparer<V>.Default.Equals(field, value)) return;
        field = value;
        dirtyMask |= 1u << bit;
        var id = Identity;
        var clientOnly = id != null && id.IsClient && !id.IsServer;
        if (!clientOnly) SyncTable?.RunHook(this, bit);
    }

    /// <summary>Marks a field as changed when it was changed in place (an array element).</summary>
    protected void SetSyncDirty(int bit) => dirtyMask |= 1u << bit;

    /// <summary>Writes the state: every field in declared order (initial), or the mask and the marked fields. False when there is nothing to write.</summary>
    public virtual bool OnSerialize(NetWriter writer, bool initial)
    {
        var table = SyncTable;
        if (table == null || table.Count == 0) return false;
        if (initial) table.WriteAll(this, writer);
        else table.WriteMasked(this, writer, dirtyMask);
        return true;
    }

    public virtual void OnDeserialize(NetReader reader, bool initial)
    {
        var table = SyncTable;
        if (table == null || table.Count == 0) return;
        if (initial) table.ReadAll(this, reader);
        else table.ReadMasked(this, reader, reader.ReadPacked());
    }

    protected override void OnCloned(Component copy)
    {
        var b = (NetBehaviour)copy;
        b.identity = null;
        b.dirtyMask = 0;
        b.lastSent = double.NegativeInfinity;
    }
}
