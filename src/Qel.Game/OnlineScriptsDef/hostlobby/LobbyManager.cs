using System.Collections;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Net;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.OnlineScriptsDef.hostlobby;

/// <summary>
/// The two-player lobby of "NetworkLobby 1": its menus and status bar, the countdown once both players are ready,
/// the kick, the delayed error report and the network spawn of "Main Camera" in the play scene. The manager
/// survives scene loads, so the lobby comes back when a game returns to the lobby scene; a manager of a reloaded
/// scene yields to the running one.
/// </summary>
public sealed class LobbyManager : NetLobbyManager
{
    public const short MsgKicked = MessageTypes.Kick;
    public const string DefaultPlayScene = "Level1_online";
    public const float ErrorDelay = 3f;
    public const string ErrorPrefix = "Cient error : ";

    private sealed class State
    {
        public LobbyManager? Singleton;
        public string PlayScene = DefaultPlayScene;
    }
    private static readonly PerWorld<State> state = new();

    /// <summary>The running manager, set when it starts.</summary>
    public static LobbyManager? s_Singleton
    {
        get => state.Value.Singleton is { IsDestroyed: false } m ? m : null;
        private set => state.Value.Singleton = value;
    }

    /// <summary>The scene the countdown leads into; a dev option may set another two-player scene.</summary>
    public static string PlayScene { get => state.Value.PlayScene; set => state.Value.PlayScene = value; }

    public float prematchCountdown = 5f;

    public LobbyTopPanel? topPanel;
    public GameObject? mainMenuPanel;
    public GameObject? lobbyPanel;
    public LobbyInfoPanel? infoPanel;
    public LobbyCountdownPanel? countdownPanel;
    public GameObject? addPlayerButton;
    public GameObject? backButton;
    public Text? statusInfo;
    public Text? hostInfo;
    public GameObject? currentPanel;
    /// <summary>The lobby's backdrop, shown behind its panels and gone while a game is on.</summary>
    public GameObject? background;

    public int _playerNumber;
    public bool _isMatchmaking;
    public bool _disconnectServer;
    public ulong _currentMatchID;
    public LobbyHook? _lobbyHooks;
    public Action? backDelegate;

    public Matchmaker? Matchmaker => GetComponent<Matchmaker>();

    protected override void Awake()
    {
        if (s_Singleton is { } running && running != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        s_Singleton = this;
        if (string.IsNullOrEmpty(playScene)) playScene = PlayScene;
        if (int.TryParse(GameSettingOr("networkPort", ""), out var port) && port is > 0 and < 65536) networkPort = port;
        if (string.IsNullOrEmpty(matchHost)) matchHost = GameSettingOr("qelWebsitePath", "");
        base.Awake();
    }

    private static string GameSettingOr(string key, string fallback) => World.Current.Config.Get(key, fallback);

    protected override void Start()
    {
        if (s_Singleton != this) return;
        _lobbyHooks = GetComponent<LobbyHook>();
        if (Matchmaker is { } mm)
        {
            mm.Credentials = () => new[] { ("ID", CampaignAccount.Id), ("Password", CampaignAccount.Password) };
            mm.CurrentPlayers = () => numPlayers;
        }
        ChangeTo(mainMenuPanel);
        backButton?.SetActive(false);
        GameObject.DontDestroyOnLoad(gameObject);
        SetServerInfo("Offline", "None");
    }


    /// <summary>Opens the lobby's main menu over the choice screen: the running manager if there is one, else this scene's.</summary>
    public static void Open(GameObject? sceneLobby)
    {
        var lobby = s_Singleton?.gameObject ?? sceneLobby;
        if (lobby == null) return;
        if (sceneLobby != null && lobby != sceneLobby) GameObject.Destroy(sceneLobby);
        lobby.SetActive(true);
        if (s_Singleton is { } m)
        {
            // The bar first: showing it shows every child, the way back too, which the main menu hides.
            m.topPanel?.ToggleVisibility(true);
            m.ChangeTo(m.mainMenuPanel);
        }
    }

    /// <summary>The close control: leaves any game, and the choice screen is back.</summary>
    public void CloseLobby()
    {
        LeaveGame();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Ends this device's part of a two-player game, by any road. A level stops at once (no routine, no message, no
    /// banking) and is left for <paramref name="scene"/>, by default the lobby's scene with the main menu over it;
    /// the session, the hosted match and the lobby's rows, seats and colours are gone, so the next lobby starts empty.
    /// </summary>
    public void LeaveGame(string? scene = null)
    {
        var inGame = World.Current.Scenes.ActiveSceneName != lobbyScene;
        if (inGame) levels.GameManagerLevel1_online.StopHere();
        StopAll();
        NetSession.Current.DropKeptObjects();
        StopCoroutine(nameof(ServerCountdownCoroutine));
        StopCoroutine(nameof(Send_Progress));
        StopCoroutine(nameof(GO_SCENE));
        countdownPanel?.gameObject.SetActive(false);
        ClearPlayers();
        LobbyPlayer._colorInUse.Clear();
        _playerNumber = 0;
        _currentMatchID = 0;
        _disconnectServer = false;
        backDelegate = null;
        if (topPanel != null) topPanel.isInGame = false;
        scene ??= inGame ? lobbyScene : null;
        if (scene == null || scene == lobbyScene)
        {
            topPanel?.ToggleVisibility(true);
            ChangeTo(mainMenuPanel);
        }
        else
        {
            // Elsewhere the lobby shows nothing but a message it may still have; TWO PLAYERS opens it again.
            ChangeTo(null);
            SetServerInfo("Offline", "None");
            topPanel?.ToggleVisibility(false);
        }
        if (scene != null) SceneManager.LoadScene(scene);
    }

    /// <summary>Leaves a two-player level for a scene: through the running lobby, else (a level opened without one) by hand.</summary>
    public static void Leave(string scene)
    {
        if (s_Singleton is { } lobby)
        {
            lobby.LeaveGame(scene);
            return;
        }
        levels.GameManagerLevel1_online.StopHere();
        var session = NetSession.Current;
        session.StopHost();
        session.DropKeptObjects();
        SceneManager.LoadScene(scene);
    }

    private void StopAll()
    {
        var s = NetSession.Current;
        if (s.IsServerActive && !s.IsLoneHost) StopHost();
        else if (s.IsClientActive && !s.IsServerActive) StopClient();
        Matchmaker?.StopMatchmaker();
        _isMatchmaking = false;
    }

    /// <summary>This device took the game over from a host that left: it hosts now, and its way back stops that.</summary>
    public void HostTookOver()
    {
        SetServerInfo("Hosting", "127.0.0.1");
        backDelegate = StopHostClbk;
    }

    // ---- screens ----

    public void ChangeTo(GameObject? newPanel)
    {
        if (currentPanel != null) currentPanel.SetActive(false);
        newPanel?.SetActive(true);
        currentPanel = newPanel;
        background?.SetActive(newPanel != null);
        backButton?.SetActive(currentPanel != mainMenuPanel);
        if (currentPanel == mainMenuPanel)
        {
            SetServerInfo("Offline", "None");
            _isMatchmaking = false;
        }
    }

    public void DisplayIsConnecting() => infoPanel?.Display("Connecting...", "Cancel", () => backDelegate?.Invoke());

    public void SetServerInfo(string status, string host)
    {
        if (statusInfo != null) statusInfo.text = status;
        if (hostInfo != null) hostInfo.text = host;
    }

    public void GoBackButton()
    {
        backDelegate?.Invoke();
        if (topPanel != null) topPanel.isInGame = false;
    }

    public void RemovePlayer(LobbyPlayer player) => base.RemovePlayer(player);

    public void SimpleBackClbk() => ChangeTo(mainMenuPanel);

    /// <summary>
    /// The host's way back: the host stops at once and the matchmaker with it, which tells our server the match is
    /// gone; a host that waited for that answer would play on, and send, until it came.
    /// </summary>
    public void StopHostClbk() => LeaveGame();

    public void StopClientClbk() => LeaveGame();

    public void StopServerClbk() => LeaveGame();

    public void StartMatchmaker() => Matchmaker?.StartMatchmaker(matchHost);

    public void JoinMatch(MatchInfo match)
    {
        Matchmaker?.JoinMatch(match.NetworkId, "", "", "", OnMatchJoined);
        backDelegate = StopClientClbk;
        _isMatchmaking = true;
        DisplayIsConnecting();
    }

    private void OnMatchJoined(bool success, string info, MatchInfo? match)
    {
        if (!success || match == null)
        {
            StartCoroutine(nameof(ReportError), NetErrors.HostFull);
            return;
        }
        networkAddress = match.Address;
        networkPort = match.Port;
        ChangeTo(lobbyPanel);
        if (!StartClient()) StopClientClbk();
    }

    // ---- kicks and errors ----

    public void KickPlayer(NetConnection conn) => NetSession.Current.Kick(conn);

    public void KickedMessageHandler(Qel.Net.NetReader netMsg)
    {
        // The layer takes this type only from the host.
        LeaveGame();
        infoPanel?.Display("Kicked by Server", "Close", null);
    }

    public void OnPlayersNumberModified(int count)
    {
        _playerNumber += count;
        RefreshAddPlayerButton();
    }

    public void RefreshAddPlayerButton()
    {
        var locals = LocalPlayers.Count(p => p.LocalIndex >= 0);
        addPlayerButton?.SetActive(locals < maxPlayersPerConnection && _playerNumber < maxPlayers);
    }

    // ---- the layer's events ----

    public override void OnHostStarted()
    {
        LobbyPlayer._colorInUse.Clear();
        ChangeTo(lobbyPanel);
        backDelegate = StopHostClbk;
        SetServerInfo("Hosting", networkAddress);
    }

    public override void OnMatchCreated(bool success, string info, MatchInfo? match)
    {
        if (!success || match == null)
        {
            // The match id stays as it was; the player is told and is back on the main menu.
            infoPanel?.Display(ErrorPrefix + info, "Close", null);
            Matchmaker?.StopMatchmaker();
            ChangeTo(mainMenuPanel);
            return;
        }
        _currentMatchID = match.NetworkId;
        base.OnMatchCreated(success, info, match);
    }

    public override void OnClientConnected(NetConnection connection)
    {
        infoPanel?.gameObject.SetActive(false);
        connection.RegisterHandler(MsgKicked, KickedMessageHandler);
        if (NetSession.Current.IsServerActive) return;
        ChangeTo(lobbyPanel);
        backDelegate = StopClientClbk;
        SetServerInfo("Client", networkAddress);
    }

    public override void OnClientError(NetConnection? connection, int code) => StartCoroutine(nameof(ReportError), code);

    /// <summary>The host went away: a client still in the lobby is back on the main menu.</summary>
    public override void OnClientDisconnected(NetConnection connection)
    {
        // In a level the host change decides (Host_Migration): play on as the host, or leave for the hub.
        if (!InLobby && NetworkScene() != lobbyScene) return;
        var shown = currentPanel;
        LeaveGame();
        // An error report on its way brings the main menu itself; another screen stays.
        if (shown != lobbyPanel && shown != mainMenuPanel) ChangeTo(shown);
    }

    private static string? NetworkScene() => World.Current.Scenes.ActiveSceneName;

    private IEnumerator ReportError(int code)
    {
        yield return new WaitForSeconds(ErrorDelay);
        ChangeTo(mainMenuPanel);
        infoPanel?.Display(ErrorPrefix + (code == NetErrors.Timeout ? "timeout" : code.ToString(System.Globalization.CultureInfo.InvariantCulture)), "Close", null);
    }

    public override void OnLobbyPlayerRemoved(NetConnection? connection, NetLobbyPlayer player) => RefreshSeats(numPlayers + 1);

    public override void OnServerConnectionLost(NetConnection connection) => RefreshSeats(numPlayers);

    /// <summary>Host: every row's ready button shows once enough players are in, and every row rechecks its remove button.</summary>
    private void RefreshSeats(int count)
    {
        foreach (var p in lobbySlots.OfType<LobbyPlayer>())
        {
            p.ToggleJoinButton(count >= minPlayers);
            p.RpcUpdateRemoveButton();
        }
    }

    public override GameObject? CreateLobbyPlayer(NetConnection connection)
    {
        // After the new row is in: the count the rows see is the players so far plus this one.
        StartCoroutine(nameof(SeatsNextFrame));
        return null;
    }

    private IEnumerator SeatsNextFrame()
    {
        yield return null;
        RefreshSeats(numPlayers);
    }

    public override bool OnGamePlayerSceneLoaded(NetLobbyPlayer lobbyPlayer, GameObject gamePlayer)
    {
        if (_lobbyHooks != null && lobbyPlayer is LobbyPlayer lp) _lobbyHooks.OnLobbyServerSceneLoadedForPlayer(this, lp, gamePlayer);
        return true;
    }

    public override void OnAllPlayersReady()
    {
        if (lobbySlots.All(p => p == null || p.IsReady)) StartCoroutine(nameof(ServerCountdownCoroutine));
    }

    /// <summary>
    /// Every filled slot sends each whole second left, then a closing 0; the number never goes below 0 (the frame
    /// that runs the time out would otherwise show −1). The play scene follows 1 s later.
    /// </summary>
    public IEnumerator ServerCountdownCoroutine()
    {
        var remaining = prematchCountdown;
        var shown = (int)Math.Floor(remaining);
        while (remaining > 0)
        {
            yield return null;
            remaining -= Time.DeltaTime;
            var now = (int)Math.Floor(remaining);
            if (now == shown || now < 0) continue;
            shown = now;
            SendCountdown(shown);
        }
        SendCountdown(0);
        yield return new WaitForSeconds(1f);
        ServerChangeScene(playScene);
    }

    private void SendCountdown(int n)
    {
        foreach (var p in lobbySlots.OfType<LobbyPlayer>()) p.RpcUpdateCountdown(n);
    }

    public override void OnServerSceneChanged(string scene)
    {
        // The layer has spawned the scene's network objects, "Main Camera" among them; a host is a client too.
        ClientSceneShown(scene);
    }

    public override void OnClientSceneChanged(string scene) => ClientSceneShown(scene);

    private void ClientSceneShown(string scene)
    {
        if (scene != lobbyScene)
        {
            ChangeTo(null);
            if (GameObject.Find("MainMenuUI(Clone)") is { } menu) GameObject.Destroy(menu);
            if (topPanel != null)
            {
                topPanel.isInGame = true;
                topPanel.ToggleVisibility(false);
            }
            return;
        }
        if (topPanel is { isInGame: true })
        {
            ChangeTo(lobbyPanel);
            var s = NetSession.Current;
            backDelegate = _isMatchmaking ? (s.IsServerActive ? StopHostClbk : StopClientClbk) : s.IsServerActive ? StopHostClbk : StopClientClbk;
        }
        else ChangeTo(mainMenuPanel);
        if (topPanel != null)
        {
            topPanel.ToggleVisibility(true);
            topPanel.isInGame = false;
        }
    }

    // ---- the held scene change ----

    /// <summary>Host: once both loads are past 0.9, slot 0 lets every peer activate.</summary>
    public void Send_Progress_HOST()
    {
        if (lobbySlots.Length > 0 && lobbySlots[0] is LobbyPlayer first && statusInfo?.text == "Hosting") first.Rpc_SEND();
    }

    private IEnumerator Send_Progress()
    {
        var wait = GetComponent<Wait_Scene>();
        while (wait?.asyncOperation is { } op && op.Progress < 1f && wait.asyncOperation_client < 1f)
        {
            if (statusInfo?.text == "Client" && lobbySlots.Length > 1 && lobbySlots[1] is LobbyPlayer second)
            {
                second.Cmd_SEND(op.Progress);
                yield return new WaitForSeconds(1f);
            }
            else yield return null;
        }
    }

    private IEnumerator GO_SCENE()
    {
        yield return new WaitForSeconds(1f);
        World.Current.Log.Info("1");
        lobbyPanel?.SetActive(false);
        topPanel?.gameObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        NetSession.Current.SpawnSceneObjects();
        World.Current.Log.Info("2");
    }
}
