namespace Qel.Engine.Networking;

/// <summary>Where a device goes once its host is lost.</summary>
public enum SceneChangeChoice
{
    /// <summary>Stay in the current scene with every object kept.</summary>
    StayInScene,
    /// <summary>Leave for the lobby scene; the host's objects are gone.</summary>
    ReturnToLobby,
}

/// <summary>One peer as the host last listed it.</summary>
public readonly record struct PeerInfo(int ConnectionId, string Address, int Port, bool IsHost);

/// <summary>
/// Keeps a client's game going when its host goes away. The host lists its peers to every client; when the
/// link to the host is lost (it stopped answering or closed, not this device's own stop), the session keeps
/// every object with its <c>NetId</c>, stops its client side and calls <see cref="OnHostLost"/> here. A device
/// named as the new host then calls <see cref="BecomeNewHost"/>, which adopts the kept objects without
/// starting them again. Without this component a lost host takes its objects with it.
/// </summary>
public class NetHostMigration : Component
{
    protected NetSession Session => NetSession.Of(gameObject.World);

    protected internal override void Awake() => Session.Migration = this;

    protected internal override void OnDestroy()
    {
        if (Session.Migration == this) Session.Migration = null;
    }

    /// <summary>
    /// The link to the host is lost. The base keeps the objects (that happened already) and stays in the scene;
    /// an override runs it first, then its own steps.
    /// </summary>
    public virtual void OnHostLost(NetConnection lostConnection, out SceneChangeChoice choice)
    {
        choice = SceneChangeChoice.StayInScene;
    }

    /// <summary>The new host: the lowest connection id other than the old host's in the last peer list (with two players, the remaining device).</summary>
    public bool FindNewHost(out PeerInfo newHost, out bool youAreNewHost)
    {
        var s = Session;
        var candidates = s.PeerList.Where(p => !p.IsHost).OrderBy(p => p.ConnectionId).ToList();
        if (candidates.Count == 0)
        {
            newHost = default;
            youAreNewHost = false;
            return false;
        }
        newHost = candidates[0];
        youAreNewHost = newHost.ConnectionId == s.OwnConnectionId;
        return true;
    }

    /// <summary>Listens on <paramref name="port"/> and adopts every kept object as this device's; false, logged, when the port cannot be bound.</summary>
    public bool BecomeNewHost(int port) => Session.BecomeHostAfterLoss(port);
}
