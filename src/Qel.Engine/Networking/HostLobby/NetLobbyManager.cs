using Qel.Net;

namespace Qel.Engine.Networking;

/// <summary>
/// The lobby over a world's <see cref="NetSession"/>: its settings (scene data), the slots the host fills with a
/// lobby player per connection, the ready flags, and the network scene change that turns each lobby player into a
/// game player. It survives scene loads. The game extends it and reacts through the virtuals, which run in this
/// order on a road through the lobby: host started or match created, client connected, lobby player created,
/// ready changes, all players ready, server scene changed, game player's scene loaded, client scene changed; and
/// on the way out: lobby player removed, connection lost on the server, client error, match destroyed.
/// </summary>
public class NetLobbyManager : Component
{
    private static readonly object Key = new();

    // ---- settings (scene data) ----
    public int minPlayers = 2;
    public int maxPlayers = 2;
    public int maxPlayersPerConnection = 1;
    public string lobbyScene = "";
    public string playScene = "";
    /// <summary>Registered on this device under <see cref="LobbyPlayerTemplateName"/>; must carry a <see cref="NetLobbyPlayer"/>.</summary>
    public GameObject? lobbyPlayerTemplate;
    /// <summary>The registered template each lobby player's game player is made from in the play scene.</summary>
    public string gamePlayerTemplate = "";
    public string networkAddress = "127.0.0.1";
    public int networkPort = 7777;
    public int matchSize = 2;
    public string matchHost = "";

    public const string LobbyPlayerTemplateName = "Lobby Player";

    /// <summary>The lobby's players by slot (filled on every peer as they come up).</summary>
    public NetLobbyPlayer?[] lobbySlots = [];
    private readonly List<NetLobbyPlayer> players = new();
    private NetSession? session;

    /// <summary>The world's running lobby manager, if any.</summary>
    public static NetLobbyManager? Of(World world) =>
        world.PerWorldValues.TryGetValue(Key, out var m) && m is NetLobbyManager { IsDestroyed: false } live ? live : null;

    protected NetSession Session => session ??= NetSession.Of(gameObject.World);

    /// <summary>Lobby players present on this device, in the order they came up.</summary>
    public IReadOnlyList<NetLobbyPlayer> Players => players;
    /// <summary>This device's own lobby players.</summary>
    public List<NetLobbyPlayer> LocalPlayers => players.Where(p => p.HasAuthority).ToList();
    public int numPlayers => lobbySlots.Count(s => s != null);
    /// <summary>True while the network scene is the lobby's.</summary>
    public bool InLobby => Session.NetworkScene == null || Session.NetworkScene == lobbyScene;

    protected internal override void Awake()
    {
        // A second manager (the lobby scene loaded again) leaves the running one in place.
        if (Of(gameObject.World) is { } running && running != this) return;
        gameObject.World.PerWorldValues[Key] = this;
        lobbySlots = new NetLobbyPlayer?[Math.Max(1, maxPlayers)];
        if (string.IsNullOrEmpty(lobbyScene)) lobbyScene = gameObject.World.Scenes.ActiveSceneName;
        if (lobbyPlayerTemplate != null) Session.RegisterTemplate(LobbyPlayerTemplateName, lobbyPlayerTemplate);
        var s = Session;
        s.ClientConnected += ClientConnected;
        s.Disconnected += Disconnected;
        s.ClientError += ClientError;
        s.ConnectionReady += ConnectionReady;
        s.ServerSceneChanged += ServerSceneChanged;
        s.ClientSceneChanged += ClientSceneChanged;
        s.LobbyMessage = LobbyMessage;
    }

    protected internal override void OnDestroy()
    {
        if (!gameObject.World.PerWorldValues.TryGetValue(Key, out var m) || m != this) return;
        gameObject.World.PerWorldValues.Remove(Key);
        var s = Session;
        s.ClientConnected -= ClientConnected;
        s.Disconnected -= Disconnected;
        s.ClientError -= ClientError;
        s.ConnectionReady -= ConnectionReady;
        s.ServerSceneChanged -= ServerSceneChanged;
        s.ClientSceneChanged -= ClientSceneChanged;
        if (s.LobbyMessage == LobbyMessage) s.LobbyMessage = null;
    }

    // ---- starting and stopping ----

    public bool StartHost()
    {
        Prepare();
        if (!Session.StartHost(networkPort)) return false;
        Guard(nameof(OnHostStarted), OnHostStarted);
        if (Session.ToHost is { } local) AddLobbyPlayer(local);
        return true;
    }

    public bool StartClient()
    {
        Prepare();
        return Session.StartClient(networkAddress, networkPort);
    }

    public bool StartServer()
    {
        Prepare();
        return Session.StartServer(networkPort);
    }

    public void StopHost()
    {
        Session.StopHost();
        ClearPlayers();
    }

    public void StopClient()
    {
        Session.StopClient();
        // A host's own client leaves the hosted lobby as it is.
        if (!Session.IsServerActive) ClearPlayers();
    }

    public void StopServer()
    {
        Session.StopServer();
        ClearPlayers();
    }

    /// <summary>
    /// The lobby empty again: every row leaves at once (its object goes at the frame's end) and every seat is free,
    /// so a stopped game, or one a host change kept, leaves nothing for the next lobby.
    /// </summary>
    public void ClearPlayers()
    {
        foreach (var p in players.ToList())
        {
            Left(p);
            if (!p.IsDestroyed) GameObject.Destroy(p.gameObject);
        }
        Array.Clear(lobbySlots);
    }

    private void Prepare()
    {
        Session.PlayerTemplate = null;
        // The host's own seat counts among the players.
        Session.MaxConnections = Math.Max(0, maxPlayers - 1);
        ClearPlayers();
    }

    // ---- virtuals ----

    public virtual void OnHostStarted() { }
    public virtual void OnMatchCreated(bool success, string info, MatchInfo? match)
    {
        if (success && match != null) StartHost();
    }
    public virtual void OnMatchDestroyed(bool success, string info) { }
    /// <summary>Host: the object for a new lobby player of a connection; none: a copy of the lobby-player template.</summary>
    public virtual GameObject? CreateLobbyPlayer(NetConnection connection) => null;
    public virtual void OnLobbyPlayerRemoved(NetConnection? connection, NetLobbyPlayer player) { }
    public virtual void OnServerConnectionLost(NetConnection connection) { }
    /// <summary>Host: a game player is made for a lobby player in the play scene; false keeps it from becoming the player's object.</summary>
    public virtual bool OnGamePlayerSceneLoaded(NetLobbyPlayer lobbyPlayer, GameObject gamePlayer) => true;
    public virtual void OnAllPlayersReady() { }
    public virtual void OnClientConnected(NetConnection connection) { }
    public virtual void OnClientError(NetConnection? connection, int code) { }
    /// <summary>Client: the link to the host ended (the host stopped, or the connection dropped).</summary>
    public virtual void OnClientDisconnected(NetConnection connection) { }
    public virtual void OnServerSceneChanged(string scene) { }
    public virtual void OnClientSceneChanged(string scene) { }

    // ---- players ----

    /// <summary>Adds one more local player for this device, within the per-connection limit.</summary>
    public void AddLocalPlayer()
    {
        if (Session.IsServerActive) { if (Session.ToHost is { } local) AddLobbyPlayer(local); }
        else if (Session.ToHost is { } host) Session.SendFrame(host, LayerTypes.AddPlayer, 0, null);
    }

    /// <summary>Removes a lobby player: on the host any; on a client only its own (the host checks).</summary>
    public void RemovePlayer(NetLobbyPlayer player)
    {
        if (Session.IsServerActive) { RemoveLobbyPlayer(player); return; }
        if (!player.HasAuthority || Session.ToHost is not { } host) return;
        Session.SendFrame(host, LayerTypes.RemovePlayer, 0, w => w.WritePacked(player.NetId));
    }

    private bool AddLobbyPlayer(NetConnection c)
    {
        if (!Session.IsServerActive || !InLobby) return false;
        if (lobbySlots.Count(p => p != null && p.Connection == c) >= maxPlayersPerConnection) return false;
        var slot = Array.IndexOf(lobbySlots, null);
        if (slot < 0) return false;
        GameObject? made = null;
        try { made = CreateLobbyPlayer(c); }
        catch (Exception e) { gameObject.World.Log.Error($"CreateLobbyPlayer failed: {e.Message}"); }
        made ??= Session.Copy(LobbyPlayerTemplateName);
        if (made?.GetComponent<NetLobbyPlayer>() is not { } player) { if (made != null) GameObject.Destroy(made); return false; }
        player.Connection = c;
        player.SetSlot((byte)slot);
        lobbySlots[slot] = player;
        if (!Session.Spawn(made, c)) { lobbySlots[slot] = null; GameObject.Destroy(made); return false; }
        return true;
    }

    private void RemoveLobbyPlayer(NetLobbyPlayer player)
    {
        var slot = Array.IndexOf(lobbySlots, player);
        if (slot >= 0) lobbySlots[slot] = null;
        var c = player.Connection;
        if (player.NetId != 0) Session.Destroy(player.gameObject);
        else GameObject.Destroy(player.gameObject);
        Guard(nameof(OnLobbyPlayerRemoved), () => OnLobbyPlayerRemoved(c, player));
    }

    /// <summary>Host: a lobby player's ready flag; when every filled slot is ready with enough players, the lobby starts.</summary>
    internal void SetReady(NetLobbyPlayer player, bool ready)
    {
        if (!player.SetReadyOnHost(ready) || !ready) return;
        if (numPlayers >= minPlayers && lobbySlots.All(p => p == null || p.IsReady)) Guard(nameof(OnAllPlayersReady), OnAllPlayersReady);
    }

    internal void Entered(NetLobbyPlayer player)
    {
        if (!players.Contains(player)) players.Add(player);
        if (player.Slot < lobbySlots.Length && !Session.IsServerActive) lobbySlots[player.Slot] = player;
        try { player.OnClientEnterLobby(); }
        catch (Exception e) { gameObject.World.Log.Error($"{player.name}: OnClientEnterLobby failed: {e.Message}"); }
    }

    internal void Left(NetLobbyPlayer player)
    {
        if (!players.Remove(player)) return;
        var slot = Array.IndexOf(lobbySlots, player);
        if (slot >= 0) lobbySlots[slot] = null;
        try { player.OnClientExitLobby(); }
        catch (Exception e) { gameObject.World.Log.Error($"{player.name}: OnClientExitLobby failed: {e.Message}"); }
    }

    private void LobbyMessage(NetConnection c, short type, NetReader r)
    {
        if (type == LayerTypes.AddPlayer)
        {
            AddLobbyPlayer(c);
            return;
        }
        var netId = r.ReadPacked();
        var ready = type == LayerTypes.LobbyReady && r.ReadBool();
        if (r.Malformed) return;
        // Only a connection's own lobby players: a client cannot ready or remove its partner.
        if (lobbySlots.FirstOrDefault(p => p != null && p.NetId == netId) is not { } player || player.Connection != c)
        {
            gameObject.World.Log.Warning($"lobby message of type {type} from {c} for a lobby player it does not own: dropped");
            return;
        }
        if (type == LayerTypes.RemovePlayer) RemoveLobbyPlayer(player);
        else SetReady(player, ready);
    }

    // ---- the network scene change ----

    /// <summary>Host: every peer changes to a scene; in the play scene each lobby player gets its game player.</summary>
    public void ServerChangeScene(string scene)
    {
        if (!Session.IsServerActive) { gameObject.World.Log.Error($"ServerChangeScene(\"{scene}\") on a client: only the host changes the scene."); return; }
        if (scene == lobbyScene)
            foreach (var p in lobbySlots) p?.SetReadyOnHost(false);
        Session.ServerChangeScene(scene);
    }

    private void MakeGamePlayers(NetConnection c)
    {
        if (InLobby || string.IsNullOrEmpty(gamePlayerTemplate)) return;
        foreach (var lobbyPlayer in lobbySlots.Where(p => p != null && p.Connection == c).ToList())
        {
            if (Session.Copy(gamePlayerTemplate) is not { } gamePlayer) return;
            var accepted = false;
            try { accepted = OnGamePlayerSceneLoaded(lobbyPlayer!, gamePlayer); }
            catch (Exception e) { gameObject.World.Log.Error($"OnGamePlayerSceneLoaded failed: {e.Message}"); }
            if (!accepted) { GameObject.Destroy(gamePlayer); continue; }
            if (c.PlayerObject == null) Session.AddPlayerForConnection(c, gamePlayer);
            else Session.Spawn(gamePlayer, c);
        }
    }

    // ---- session events ----

    private void ClientConnected(NetConnection c)
    {
        if (!Session.IsLoneHost) Guard(nameof(OnClientConnected), () => OnClientConnected(c));
    }

    private void ConnectionReady(NetConnection c)
    {
        if (Session.IsLoneHost) return;
        if (InLobby) AddLobbyPlayer(c);
        else MakeGamePlayers(c);
    }

    private void ServerSceneChanged(string scene)
    {
        if (Session.IsLoneHost) return;
        if (Session.ToHost is { IsLocal: true } local) MakeGamePlayers(local);
        Guard(nameof(OnServerSceneChanged), () => OnServerSceneChanged(scene));
    }

    private void ClientSceneChanged(string scene) => Guard(nameof(OnClientSceneChanged), () => OnClientSceneChanged(scene));

    private void ClientError(int code) => Guard(nameof(OnClientError), () => OnClientError(Session.ToHost, code));

    private void Disconnected(NetConnection c)
    {
        if (Session.IsServerActive)
        {
            foreach (var p in lobbySlots.Where(p => p != null && p.Connection == c).ToList()) RemoveLobbyPlayer(p!);
            Guard(nameof(OnServerConnectionLost), () => OnServerConnectionLost(c));
            return;
        }
        Array.Clear(lobbySlots);
        Guard(nameof(OnClientDisconnected), () => OnClientDisconnected(c));
    }

    private void Guard(string what, Action a)
    {
        try { a(); }
        catch (Exception e) { gameObject.World.Log.Error($"{what} failed: {e.Message}"); }
    }
}

/// <summary>A match as the matchmaker lists or hands it over.</summary>
public sealed record MatchInfo(ulong NetworkId, string Name, int CurrentSize, int MaxSize, string Address = "", int Port = 0);
