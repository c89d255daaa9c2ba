using Qel.Net;
using Qel.Net.Transport;

namespace Qel.Engine.Networking;

public sealed partial class NetSession
{
    private readonly List<PeerInfo> peerList = new();
    private ITransport? retiring;
    private bool keptAfterHostLoss;

    /// <summary>The component that keeps the game going when the host is lost, if the scene has one.</summary>
    public NetHostMigration? Migration { get; internal set; }
    /// <summary>On a client: the peers as the host last listed them.</summary>
    public IReadOnlyList<PeerInfo> PeerList => peerList;
    /// <summary>On a client: its connection number on the host (-1 before the welcome).</summary>
    public int OwnConnectionId { get; private set; } = -1;
    /// <summary>A client that lost its host keeps the host's objects until it becomes host or stops.</summary>
    public bool HoldsLostHostsObjects => keptAfterHostLoss;

    /// <summary>Host: every client gets the list of peers, the host first.</summary>
    private void SendPeerList()
    {
        if (!IsServerActive) return;
        var peers = connections.Where(c => c.IsLocal || c.IsAuthenticated).ToList();
        foreach (var c in connections)
        {
            if (c.IsLocal || !c.IsAuthenticated || !c.IsOpen) continue;
            SendFrame(c, LayerTypes.PeerList, 0, w =>
            {
                w.WritePacked((uint)peers.Count + (ToHost == null ? 1u : 0u));
                if (ToHost == null) WritePeer(w, new PeerInfo(0, "", Port, true));
                foreach (var p in peers) WritePeer(w, new PeerInfo(p.Id, "", p.IsLocal ? Port : 0, p.IsLocal));
            });
        }
    }

    private static void WritePeer(NetWriter w, PeerInfo p)
    {
        w.WritePacked((uint)p.ConnectionId);
        w.WriteText(p.Address);
        w.WritePacked((uint)p.Port);
        w.WriteBool(p.IsHost);
    }

    private void ReceivePeerList(NetConnection host)
    {
        var count = reader.ReadPacked();
        var list = new List<PeerInfo>();
        for (var i = 0; i < count && i < 64 && !reader.Malformed; i++)
            list.Add(new PeerInfo((int)reader.ReadPacked(), reader.ReadText(256), (int)reader.ReadPacked(), reader.ReadBool()));
        if (count > 64 || !reader.Finish()) { Refuse(host, "malformed peer list", reader.Problem ?? $"{count} peers"); return; }
        if (IsServerActive) return;
        peerList.Clear();
        peerList.AddRange(list);
    }

    /// <summary>
    /// Client: the host went away. With a migration component the objects stay, with their numbers, and the client
    /// side stops; the component decides what follows. True when it took the loss.
    /// </summary>
    private bool HandOverHostLoss(NetConnection host, DisconnectCause cause)
    {
        if (Migration is not { IsDestroyed: false } migration || !host.IsAuthenticated || cause is not (DisconnectCause.Timeout or DisconnectCause.Remote)) return false;
        Log.Warning($"the host was lost ({cause}); the game goes on here");
        // The old transport closes once its poll is over; every object and number stays.
        retiring = transport;
        transport = null;
        connections.Clear();
        byTransportId.Clear();
        localQueue.Clear();
        ToHost = null;
        IsClientActive = false;
        awaitingScene = null;
        keptAfterHostLoss = true;
        foreach (var id in spawned.Values)
        {
            id.Owner = null;
            id.HasAuthority = false;
        }
        var choice = SceneChangeChoice.StayInScene;
        try { migration.OnHostLost(host, out choice); }
        catch (Exception e) { Log.Error($"The host-loss handling failed: {e.Message}"); }
        if (choice == SceneChangeChoice.ReturnToLobby && keptAfterHostLoss) DropKeptObjects();
        return true;
    }

    private void RetireTransport()
    {
        if (retiring == null) return;
        retiring.Update(0);
        retiring.Stop();
        retiring.Dispose();
        retiring = null;
    }

    /// <summary>Lets go of what a lost host left: its objects are removed, as without a migration.</summary>
    public void DropKeptObjects()
    {
        if (!keptAfterHostLoss) return;
        keptAfterHostLoss = false;
        foreach (var id in spawned.Values.ToList())
        {
            if (id.SceneId == 0 && !id.IsDestroyed) GameObject.Destroy(id.gameObject);
            Unspawn(id);
        }
        spawned.Clear();
        sceneObjects.Clear();
        peerList.Clear();
        world.Network.Leave(this);
    }

    /// <summary>
    /// After a lost host: listen on <paramref name="port"/>, make the local connection and adopt every kept object
    /// (this device runs its server side, its remote calls go to the local queue). No start notification runs again.
    /// </summary>
    internal bool BecomeHostAfterLoss(int port)
    {
        if (!keptAfterHostLoss || IsServerActive)
        {
            Log.Error("BecomeNewHost: this device has not lost a host.");
            return false;
        }
        var t = world.Network.TransportFactory(ConnectionKey);
        if (!t.Listen(port))
        {
            t.Dispose();
            Log.Error($"BecomeNewHost: cannot listen on port {port}.");
            return false;
        }
        transport = t;
        keptAfterHostLoss = false;
        IsLoneHost = false;
        IsServerActive = IsClientActive = true;
        world.Network.Join(this);
        ToHost = new NetConnection(this, 0, -1, isLocal: true) { IsAuthenticated = true, IsReady = true };
        connections.Add(ToHost);
        nextConnectionId = 1;
        nextNetId = spawned.Count == 0 ? 1 : spawned.Keys.Max() + 1;
        foreach (var id in spawned.Values)
        {
            id.session = this;
            id.Owner = null;
            id.HasAuthority = true;
            foreach (var b in id.behaviours) b.dirtyMask = 0;
            if (id.IsLocalPlayer) ToHost.PlayerObject = id;
        }
        peerList.Clear();
        OwnConnectionId = 0;
        Log.Info($"Became the new host on port {Port}.");
        return true;
    }
}
