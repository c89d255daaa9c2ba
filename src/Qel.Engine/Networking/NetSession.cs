using System.Reflection;
using System.Runtime.CompilerServices;
using Qel.Engine.Scenes;
using Qel.Net;
using Qel.Net.Transport;

namespace Qel.Engine.Networking;

/// <summary>Message types of the layer itself (10–23); commands, remote calls and the kick keep their fixed types.</summary>
internal static class LayerTypes
{
    public const short Hello = 10, Welcome = 11, Refused = 12, PeerList = 13, SceneChange = 14, Ready = 15,
        SpawnTemplate = 16, SpawnScene = 17, Destroy = 18, State = 19, Authority = 20,
        AddPlayer = 21, RemovePlayer = 22, LobbyReady = 23;

    /// <summary>What only the host sends; a client takes these from its host alone, the host from nobody.</summary>
    public static bool HostOnly(short type) =>
        type == MessageTypes.RemoteCall || type == MessageTypes.Kick || (type >= Welcome && type <= Authority && type != Ready);
}

/// <summary>Error codes a client reports when its connection fails.</summary>
public static class NetErrors
{
    public const int BadAddress = 1;
    public const int VersionsDiffer = 2;
    public const int HostFull = 3;
    public const int Timeout = 6;
}

/// <summary>
/// A world's host/client session. A host runs the server side and a local client (no socket between them); a
/// client connects to a host; a server runs without a client; a lone host opens no socket at all. Everything
/// runs in the frame's network step and flush, on the world's thread.
/// </summary>
public sealed partial class NetSession : INetworkParticipant, ITransportEvents, IDisposable
{
    // 2: a client's ready names the scene it has loaded.
    public const int ProtocolVersion = 2;
    public static string ConnectionKey => $"qel/{ProtocolVersion}";
    /// <summary>Malformed or refused messages a peer may send within <see cref="StrikeWindowSeconds"/> before it is disconnected.</summary>
    public const int StrikeLimit = 20;
    public const double StrikeWindowSeconds = 10;
    private const int PacketBudget = 1200;

    private static readonly object Key = new();

    private readonly World world;
    private readonly Dictionary<int, NetConnection> byTransportId = new();
    private readonly List<NetConnection> connections = new();
    private readonly Dictionary<uint, NetIdentity> spawned = new();
    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, string> templateNames = new();
    private readonly Dictionary<uint, NetIdentity> sceneObjects = new();
    private readonly List<byte[]> localQueue = new();
    private readonly List<Frame> frames = new();
    private readonly NetReader reader = new();
    private readonly NetWriter scratch = new(256);
    private ITransport? transport;
    private uint nextNetId = 1;
    private int nextConnectionId = 1;
    private double now;
    private bool sceneChangeInFlight;
    private readonly List<NetConnection> readyWhenLoaded = new();
    private string? awaitingScene;
    private bool polling;
    private bool shutdownAfterPoll;

    private NetSession(World world)
    {
        this.world = world;
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public static NetSession Of(World world)
    {
        if (!world.PerWorldValues.TryGetValue(Key, out var s))
        {
            s = new NetSession(world);
            world.PerWorldValues[Key] = s;
        }
        return (NetSession)s;
    }

    public static NetSession Current => Of(World.Current);

    public bool IsServerActive { get; private set; }
    public bool IsClientActive { get; private set; }
    /// <summary>A client past the host's welcome, or a host (always connected to itself).</summary>
    public bool IsConnected => IsServerActive ? IsClientActive : ToHost is { IsAuthenticated: true, IsOpen: true };
    public bool IsHost => IsServerActive && IsClientActive;
    public bool IsLoneHost { get; private set; }
    /// <summary>On a client: the link to the host. On a host: its own local connection.</summary>
    public NetConnection? ToHost { get; private set; }
    /// <summary>On the host: every connection, its own local one first.</summary>
    public IReadOnlyList<NetConnection> Connections => connections;
    public IReadOnlyDictionary<uint, NetIdentity> Spawned => spawned;
    public ITransport? Transport => transport;
    /// <summary>The port listened on (the one chosen for port 0).</summary>
    public int Port => transport?.LocalPort ?? 0;
    /// <summary>On a client: the port it connected to its host on.</summary>
    public int HostPort { get; private set; }
    /// <summary>Clients the host accepts besides its own.</summary>
    public int MaxConnections { get; set; } = 8;
    /// <summary>The template each ready connection's player object is made from; none: no player objects.</summary>
    public string? PlayerTemplate { get; set; }
    /// <summary>The scene every peer is in, as the host last changed it.</summary>
    public string? NetworkScene { get; private set; }
    internal ulong? TableHashOverride { get; set; }
    internal string? AppVersionOverride { get; set; }

    /// <summary>Host: a client passed its hello. Client: the host welcomed it (the host's own local connection too).</summary>
    public event Action<NetConnection>? ClientConnected;
    /// <summary>Host: a client left. Client: the link to the host ended.</summary>
    public event Action<NetConnection>? Disconnected;
    /// <summary>Client: the connection failed with a code of <see cref="NetErrors"/>.</summary>
    public event Action<int>? ClientError;
    /// <summary>Host: a connection is ready (has loaded the scene); its spawns have gone out.</summary>
    public event Action<NetConnection>? ConnectionReady;
    public event Action<string>? ServerSceneChanged;
    /// <summary>Host: a client's lobby request (add or remove a local player, ready), read by the lobby manager.</summary>
    internal Action<NetConnection, short, NetReader>? LobbyMessage;
    public event Action<string>? ClientSceneChanged;

    private Log Log => world.Log;

    // ---- starting and stopping ----

    public bool StartHost(int port) => StartServerSide(port, withClient: true);
    public bool StartServer(int port) => StartServerSide(port, withClient: false);

    /// <summary>A host without a socket: commands run at once, remote calls come back through the local queue.</summary>
    public bool StartLoneHost() => StartServerSide(null, withClient: true);

    private bool StartServerSide(int? port, bool withClient)
    {
        if (IsServerActive || IsClientActive)
        {
            Log.Error("The network is already running; stop it first.");
            return false;
        }
        DropKeptObjects();
        InitialiseNetworkedClasses();
        if (port is { } p)
        {
            var t = world.Network.TransportFactory(ConnectionKey);
            if (!t.Listen(p))
            {
                t.Dispose();
                Log.Error($"Cannot listen on port {p}.");
                return false;
            }
            transport = t;
        }
        IsLoneHost = port == null;
        IsServerActive = true;
        IsClientActive = withClient;
        NetworkScene = world.Scenes.ActiveSceneName;
        world.Network.Join(this);
        if (withClient)
        {
            ToHost = new NetConnection(this, 0, -1, isLocal: true) { IsAuthenticated = true, IsReady = true };
            connections.Add(ToHost);
        }
        foreach (var scene in world.Scenes.Loaded.Append(world.Scenes.PersistentScene)) SpawnSceneObjects(scene);
        if (ToHost != null)
        {
            Raise(ClientConnected, ToHost);
            MakePlayerFor(ToHost);
        }
        return true;
    }

    public bool StartClient(string address, int port)
    {
        if (IsServerActive || IsClientActive)
        {
            Log.Error("The network is already running; stop it first.");
            return false;
        }
        DropKeptObjects();
        InitialiseNetworkedClasses();
        var t = world.Network.TransportFactory(ConnectionKey);
        var id = t.Connect(address, port);
        if (id < 0)
        {
            t.Dispose();
            Log.Error($"Cannot connect to \"{address}\" port {port}.");
            Raise(ClientError, NetErrors.BadAddress);
            return false;
        }
        transport = t;
        IsClientActive = true;
        HostPort = port;
        ToHost = new NetConnection(this, -1, id, isLocal: false);
        byTransportId[id] = ToHost;
        world.Network.Join(this);
        foreach (var scene in world.Scenes.Loaded.Append(world.Scenes.PersistentScene)) HoldSceneObjects(scene);
        return true;
    }

    /// <summary>Stops whatever runs (the game is closing).</summary>
    public void Dispose()
    {
        StopClient();
        StopServer();
    }

    public void StopHost()
    {
        StopClient();
        StopServer();
    }

    public void StopServer()
    {
        if (!IsServerActive) return;
        foreach (var c in connections.Where(c => !c.IsLocal).ToList()) transport?.Disconnect(c.TransportId);
        Shutdown();
    }

    public void StopClient()
    {
        if (!IsClientActive) return;
        if (IsServerActive)
        {
            // The host's own client: the server side goes on without it.
            IsClientActive = false;
            if (ToHost != null) connections.Remove(ToHost);
            ToHost = null;
            localQueue.Clear();
            return;
        }
        if (ToHost != null) transport?.Disconnect(ToHost.TransportId);
        Shutdown();
    }

    private void Shutdown()
    {
        // Never tear the transport down from inside its own poll; the step does it right after.
        if (polling)
        {
            shutdownAfterPoll = true;
            return;
        }
        shutdownAfterPoll = false;
        transport?.Update(0);
        transport?.Stop();
        transport?.Dispose();
        transport = null;
        var clientOnly = IsClientActive && !IsServerActive;
        foreach (var id in spawned.Values.ToList())
        {
            if (clientOnly && id.SceneId == 0 && !id.IsDestroyed) GameObject.Destroy(id.gameObject);
            Unspawn(id);
        }
        spawned.Clear();
        sceneObjects.Clear();
        connections.Clear();
        byTransportId.Clear();
        localQueue.Clear();
        ToHost = null;
        nextNetId = 1;
        nextConnectionId = 1;
        IsServerActive = IsClientActive = IsLoneHost = false;
        awaitingScene = null;
        peerList.Clear();
        OwnConnectionId = -1;
        keptAfterHostLoss = false;
        world.Network.Leave(this);
    }

    /// <summary>Runs every networked class's initialiser, so the message and behaviour tables are whole and the same on both peers before anyone connects.</summary>
    public static void InitialiseNetworkedClasses()
    {
        var engine = typeof(NetBehaviour).Assembly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm != engine && !asm.GetReferencedAssemblies().Any(a => a.Name == engine.GetName().Name)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
            foreach (var t in types)
                if (t.IsSubclassOf(typeof(NetBehaviour)) && !t.ContainsGenericParameters)
                    RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        }
    }

    public ulong BehaviourTableHash => TableHashOverride ?? NetRegistry.BehaviourTableHash();
    private string AppVersion => AppVersionOverride ?? world.Platform.AppVersion;

    // ---- templates and spawning ----

    /// <summary>Registers a template under a name both peers use (scene data); its copies can be spawned.</summary>
    public void RegisterTemplate(string name, GameObject template)
    {
        var identity = template.GetComponent<NetIdentity>() ?? throw new ArgumentException($"The template \"{name}\" has no NetIdentity.");
        identity.TemplateName = name;
        templates[name] = template;
        templateNames[TemplateId(name)] = name;
    }

    /// <summary>A registered template still alive (templates kept in a scene go with it).</summary>
    private GameObject? Template(string name) => templates.TryGetValue(name, out var t) && !t.IsDestroyed ? t : null;

    private static uint TemplateId(string name) => unchecked((uint)MessageId.Of("template:" + name));

    /// <summary>Host: makes a copy of a template and spawns it on every ready peer, owned by <paramref name="owner"/> if given.</summary>
    public GameObject? Spawn(string template, System.Numerics.Vector3 position, float rotation = 0, NetConnection? owner = null)
    {
        if (!IsServerActive) { Log.Error($"Spawn of \"{template}\" on a client: only the host spawns."); return null; }
        if (Copy(template, position, rotation) is not { } copy) return null;
        Spawn(copy, owner);
        return copy;
    }

    /// <summary>Host: spawns an object made from a registered template.</summary>
    public bool Spawn(GameObject obj, NetConnection? owner = null)
    {
        var id = obj.GetComponent<NetIdentity>();
        if (!IsServerActive || id == null || id.NetId != 0 || (id.TemplateName == null && id.SceneId == 0))
        {
            Log.Error($"Cannot spawn '{obj.Name}': only the host spawns, once, objects with a NetIdentity from a template or the scene.");
            return false;
        }
        id.Owner = owner is { IsLocal: true } ? null : owner;
        Register(id, nextNetId++);
        id.HasAuthority = owner == null || owner.IsLocal ? IsClientActive : false;
        StartOnHost(id);
        foreach (var c in connections) if (!c.IsLocal && c.IsReady) SendSpawn(c, id);
        return true;
    }

    private void Register(NetIdentity id, uint netId)
    {
        id.session = this;
        id.NetId = netId;
        id.behaviours = id.gameObject.GetComponents<NetBehaviour>();
        for (var i = 0; i < id.behaviours.Length; i++)
        {
            id.behaviours[i].componentIndex = i;
            id.behaviours[i].dirtyMask = 0;
        }
        spawned[netId] = id;
    }

    private void StartOnHost(NetIdentity id)
    {
        foreach (var b in id.behaviours) Guard(b, "OnStartServer", b.OnStartServer);
        if (!IsClientActive) return;
        foreach (var b in id.behaviours) Guard(b, "OnStartClient", b.OnStartClient);
        if (id.IsLocalPlayer) foreach (var b in id.behaviours) Guard(b, "OnStartLocalPlayer", b.OnStartLocalPlayer);
        if (id.HasAuthority) foreach (var b in id.behaviours) Guard(b, "OnStartAuthority", b.OnStartAuthority);
    }

    private void Guard(object where, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{what} of {where} failed: {e.Message}"); }
    }

    private void MakePlayerFor(NetConnection c)
    {
        if (PlayerTemplate == null || c.PlayerObject != null) return;
        if (Copy(PlayerTemplate) is not { } copy) return;
        var id = copy.GetComponent<NetIdentity>()!;
        id.IsLocalPlayer = c.IsLocal;
        c.PlayerObject = id;
        Spawn(copy, c);
    }

    /// <summary>Host: gives a connection a player object already made.</summary>
    public bool AddPlayerForConnection(NetConnection c, GameObject player)
    {
        var id = player.GetComponent<NetIdentity>();
        if (!IsServerActive || id == null || c.PlayerObject != null) return false;
        id.IsLocalPlayer = c.IsLocal;
        c.PlayerObject = id;
        return id.NetId != 0 ? AssignAuthority(id, c) : Spawn(player, c);
    }

    /// <summary>Host: removes a spawned object on every peer.</summary>
    public void Destroy(GameObject obj)
    {
        var id = obj.GetComponent<NetIdentity>();
        if (!IsServerActive || id == null || id.NetId == 0)
        {
            GameObject.Destroy(obj);
            return;
        }
        foreach (var c in connections) if (!c.IsLocal && c.IsReady) SendFrame(c, LayerTypes.Destroy, 0, w => w.WritePacked(id.NetId));
        Unspawn(id);
        GameObject.Destroy(obj);
    }

    internal bool AssignAuthority(NetIdentity id, NetConnection c)
    {
        if (!IsServerActive || id.NetId == 0) { Log.Error($"Authority over {id} can only be handed over by the host, for a spawned object."); return false; }
        if (id.Owner == c) return true;
        if (id.Owner != null) RemoveAuthority(id);
        if (c.IsLocal)
        {
            id.HasAuthority = true;
            return true;
        }
        id.Owner = c;
        id.HasAuthority = false;
        if (c.IsReady) SendFrame(c, LayerTypes.Authority, 0, w => { w.WritePacked(id.NetId); w.WriteBool(true); });
        return true;
    }

    internal void RemoveAuthority(NetIdentity id)
    {
        if (!IsServerActive || id.Owner == null) return;
        var c = id.Owner;
        id.Owner = null;
        id.HasAuthority = IsClientActive;
        if (c.IsReady && c.IsOpen) SendFrame(c, LayerTypes.Authority, 0, w => { w.WritePacked(id.NetId); w.WriteBool(false); });
    }

    private void Unspawn(NetIdentity id)
    {
        spawned.Remove(id.NetId);
        id.NetId = 0;
        id.Owner = null;
        id.HasAuthority = false;
        id.IsLocalPlayer = false;
    }

    internal void Forget(NetIdentity id)
    {
        if (id.NetId != 0 && spawned.TryGetValue(id.NetId, out var s) && s == id) spawned.Remove(id.NetId);
        if (id.SceneId != 0 && sceneObjects.TryGetValue(id.SceneId, out var o) && o == id) sceneObjects.Remove(id.SceneId);
        foreach (var c in connections) if (c.PlayerObject == id) c.PlayerObject = null;
    }

    // ---- scene objects ----

    /// <summary>A scene object's id from its place in the scene's definition: scene name and the path of names down to it.</summary>
    public static uint SceneIdOf(NetIdentity id)
    {
        var names = new List<string>();
        for (var t = id.transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return unchecked((uint)MessageId.Of($"{id.gameObject.Scene?.Name}:{string.Join("/", names)}"));
    }

    /// <summary>The scene's network objects with their ids; a path used twice is refused (neither copy is networked).</summary>
    private List<NetIdentity> SceneIdentities(Scene scene)
    {
        var found = new List<NetIdentity>();
        var byId = new Dictionary<uint, NetIdentity>();
        var refused = new HashSet<uint>();
        foreach (var root in scene.GetRootGameObjects())
            foreach (var id in root.GetComponentsInChildren<NetIdentity>(includeInactive: true))
            {
                if (id.TemplateName != null || id.NetId != 0) continue;
                var sceneId = SceneIdOf(id);
                if (byId.TryAdd(sceneId, id)) continue;
                if (refused.Add(sceneId)) Log.Error($"Scene \"{scene.Name}\" has two network objects at the path of '{id.gameObject.Name}': neither is networked.");
            }
        foreach (var (sceneId, id) in byId)
        {
            if (refused.Contains(sceneId)) continue;
            id.SceneId = sceneId;
            found.Add(id);
        }
        return found;
    }

    private void SpawnSceneObjects(Scene scene)
    {
        foreach (var id in SceneIdentities(scene))
        {
            sceneObjects[id.SceneId] = id;
            Spawn(id.gameObject);
        }
    }

    private void HoldSceneObjectsOnHost(Scene scene)
    {
        foreach (var id in SceneIdentities(scene)) sceneObjects[id.SceneId] = id;
    }

    /// <summary>Host: spawns the loaded scenes' network objects not spawned yet (those of a scene loaded outside a network scene change).</summary>
    public void SpawnSceneObjects()
    {
        if (!IsServerActive) return;
        foreach (var id in sceneObjects.Values.ToList())
            if (id.NetId == 0 && !id.IsDestroyed && id.gameObject.Scene is { IsLoaded: true }) Spawn(id.gameObject);
    }

    /// <summary>
    /// A copy of a registered template, active, not spawned yet, at the template's place unless given one; none (logged)
    /// when there is no such template.
    /// </summary>
    public GameObject? Copy(string template, System.Numerics.Vector3? position = null, float? rotation = null)
    {
        if (Template(template) is not { } t) { Log.Error($"No template \"{template}\" is registered."); return null; }
        var copy = GameObject.Instantiate(t, position ?? t.Transform.Position);
        if (rotation is { } r) copy.Transform.Rotation = r;
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    private void HoldSceneObjects(Scene scene)
    {
        foreach (var id in SceneIdentities(scene))
        {
            sceneObjects[id.SceneId] = id;
            if (id.gameObject.ActiveSelf) id.gameObject.SetActive(false);
        }
    }

    internal void OnIdentityAwake(NetIdentity id)
    {
        // A client keeps scene network objects switched off until the host spawns them.
        if (IsClientActive && !IsServerActive && id.TemplateName == null && id.NetId == 0 && !id.spawnedHere)
            id.gameObject.SetActive(false);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (IsServerActive)
        {
            // A scene loaded on its own while clients are connected (the lobby's held change) spawns its objects only
            // when asked, once every peer has it: no client gets an object it has not loaded.
            if (!sceneChangeInFlight && connections.Any(c => !c.IsLocal)) HoldSceneObjectsOnHost(scene);
            else SpawnSceneObjects(scene);
            if (sceneChangeInFlight && scene.Name == NetworkScene)
            {
                sceneChangeInFlight = false;
                if (ToHost is { IsLocal: true } local) MakePlayerFor(local);
                Raise(ServerSceneChanged, scene.Name);
                // Clients that finished loading before the host did are ready now.
                foreach (var c in readyWhenLoaded.Where(c => c.IsOpen && connections.Contains(c)).ToList()) MarkReady(c);
                readyWhenLoaded.Clear();
            }
            return;
        }
        if (!IsClientActive) return;
        HoldSceneObjects(scene);
        if (awaitingScene == scene.Name)
        {
            awaitingScene = null;
            Raise(ClientSceneChanged, scene.Name);
            SendReady();
        }
    }

    /// <summary>Host: every peer changes to a scene; clients that have loaded it say so and get its objects.</summary>
    public void ServerChangeScene(string scene)
    {
        if (!IsServerActive) { Log.Error($"ServerChangeScene(\"{scene}\") on a client: only the host changes the network scene."); return; }
        NetworkScene = scene;
        sceneChangeInFlight = true;
        readyWhenLoaded.Clear();
        foreach (var c in connections)
        {
            if (c.IsLocal) continue;
            c.IsReady = false;
            c.PlayerObject = null;
            SendFrame(c, LayerTypes.SceneChange, 0, w => w.WriteText(scene));
        }
        // The old scene's objects go with it; what survives scene loads stays spawned.
        foreach (var id in spawned.Values.ToList()) if (id.gameObject.Scene != world.Scenes.PersistentScene) Unspawn(id);
        world.Scenes.LoadScene(scene);
    }

    /// <summary>Tells the host this client has loaded the network scene, naming it.</summary>
    private void SendReady()
    {
        if (ToHost == null || ToHost.IsLocal) return;
        var scene = NetworkScene ?? "";
        SendFrame(ToHost, LayerTypes.Ready, 0, w => w.WriteText(scene));
    }

    // ---- kicks ----

    /// <summary>Host: sends the empty kick message to one client and closes its connection a second later.</summary>
    public void Kick(NetConnection c)
    {
        if (!IsServerActive || c.IsLocal) return;
        SendFrame(c, MessageTypes.Kick, 0, null);
        CloseLater(c, 1.0);
    }

    private void CloseLater(NetConnection c, double seconds) => c.CloseAt = Math.Min(c.CloseAt, now + seconds);

    private void Raise<A>(Action<A>? e, A a)
    {
        if (e == null) return;
        try { e(a); }
        catch (Exception x) { Log.Error($"A network event handler failed: {x.Message}"); }
    }

    internal int RoundTripMs(NetConnection c) => c.IsLocal ? 0 : transport?.RoundTripMs(c.TransportId) ?? 0;
}
