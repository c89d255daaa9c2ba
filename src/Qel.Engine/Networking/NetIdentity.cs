namespace Qel.Engine.Networking;

/// <summary>
/// Marks a networked object: its object number (the same on every peer), where it came from (a template or
/// the scene), its owner and who has authority over it.
/// </summary>
public sealed class NetIdentity : Component
{
    internal NetSession? session;
    internal NetBehaviour[] behaviours = [];
    internal bool spawnedHere;

    public uint NetId { get; internal set; }
    /// <summary>A scene object's id, from its path in the scene; 0 for objects made from a template.</summary>
    public uint SceneId { get; internal set; }
    /// <summary>The registered template this object is a copy of (or is), if any.</summary>
    public string? TemplateName { get; internal set; }
    /// <summary>On the host: the client connection that owns the object (none: the host's own).</summary>
    public NetConnection? Owner { get; internal set; }
    public bool IsLocalPlayer { get; internal set; }
    public bool HasAuthority { get; internal set; }
    public bool IsServer => NetId != 0 && session is { IsServerActive: true };
    public bool IsClient => NetId != 0 && session is { IsClientActive: true };
    public IReadOnlyList<NetBehaviour> Behaviours => behaviours;

    /// <summary>Hands the object to a client connection (host only), which may then send its commands.</summary>
    public bool AssignClientAuthority(NetConnection connection) => (session ?? NetSession.Of(gameObject.World)).AssignAuthority(this, connection);

    public void RemoveClientAuthority() => (session ?? NetSession.Of(gameObject.World)).RemoveAuthority(this);

    protected internal override void Awake() => NetSession.Of(gameObject.World).OnIdentityAwake(this);

    protected internal override void OnDestroy() => session?.Forget(this);

    protected override void OnCloned(Component copy)
    {
        var c = (NetIdentity)copy;
        c.session = null;
        c.behaviours = [];
        c.NetId = 0;
        c.SceneId = 0;
        c.Owner = null;
        c.IsLocalPlayer = false;
        c.HasAuthority = false;
        c.spawnedHere = false;
    }

    public override string ToString() => $"{gameObject.Name} #{NetId}";
}
