/*
 * Drives the lobby screen as a chain of requests and events on one LobbyClient: the check-in
 * starts a room poll every 6 s, and creating or joining a room leads to the player list, the
 * exchange of levels and the start. Two pieces of state carry a room: playersDict_ holds who the
 * lobby says is present, and roomData_ holds the teams, which the owner alone edits and sends.
 * RefreshPlayerList draws from both, so each handler updates them first and redraws afterwards.
 * Every way out of a room ends in SuccessLeaveRoom, which clears both and restarts the poll. A
 * successful connection instead stops the poll, drops the event handlers and clicks the level
 * button.
 */
using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.Rooms;
using Qel.Engine.UI;
using Qel.Game.Requests;

namespace Qel.Game;

/// <summary>
/// The two-player lobby of the galaxy selection: check-in with the lobby service, the room list, creating, joining,
/// leaving and starting a room, the room's players and their levels, kicks, the room chat and the hand-over to a
/// shared run of galaxy 1. Everything answers in the network step, on the main loop.
/// </summary>
public sealed class LobbyMgr : Component
{
    public const string NameKey = "PlanetNameInfinite";
    public const string LevelKey = "PlayerLevel_INFINITE";

    public LobbyGUI? lobbyGUI;
    public GameObject? GUIPanel;
    public Button? playButton, createRoom, leaveRoom, level1;
    public Text? minutesRemainingTxt, currentLobbyIndex;
    public GameObject? LevelsUI, GalaxiesUI, questionMarkUI, InfoUI, RankedUI, BackUI;
    public SelectLevelInfiniteMgr? selectLevelMgr;
    public SSLCertificateTutorial? sslTutorial;

    /// <summary>
    /// Player id to the name the lobby gives for it, with ids compared without case.
    /// SuccessLeaveRoom sets it to null, so readers must check it first.
    /// </summary>
    public Dictionary<string, string>? playersDict_;
    /// <summary>
    /// The last readable copy of the room's name and teams. An unreadable update leaves the
    /// previous copy in place.
    /// </summary>
    public RoomCustomData? roomData_;
    /// <summary>
    /// Zero-based index of the page GetRooms asks for; opening the panel through the internet check
    /// puts it back to 0.
    /// </summary>
    public int currentRoomPageIndex_;
    public const int MAX_ROOMS_PER_PAGE = 6;
    /// <summary>
    /// A starting value only: each successful room list answer overwrites it from the total.
    /// </summary>
    public int MAX_ROOM_PAGES_PER_LEVEL = 8;
    /// <summary>
    /// True while the internet check and the wait for the check-in run, so a second press does not
    /// start them again.
    /// </summary>
    public bool isRegistering;
    public bool playerIsRegistered;
    public bool isKickedRecently;
    /// <summary>
    /// Failed internet checks since the tutorial was last opened by them; the third opens it and
    /// sets the count back to 0.
    /// </summary>
    public byte accessMultiplayerErrorsNum;
    public byte triesToLeaveRoom;
    /// <summary>
    /// Room lifetime in minutes, handed to the lobby when a room is created. Start sets it before
    /// the countdown is first derived from it.
    /// </summary>
    public byte maxPlayerTimeToLive;
    public byte prePlayerTimeToLive;
    /// <summary>
    /// Seconds counted towards the next minute of the countdown, not the whole time spent in the
    /// room.
    /// </summary>
    public float currPlayerTimeToLive;

    /// <summary>
    /// Whether the handlers are attached now; it lets Subscribe be called twice with the same value
    /// without attaching anything twice.
    /// </summary>
    private bool subscribed;

    private LobbyClient Lobby => LobbyClient.Of(gameObject.World);
    private static string AccountName => Prefs.GetString(NameKey);
    /// <summary>
    /// Sent to the partner as text, hence the invariant culture: the other side reads it back as a
    /// plain decimal number.
    /// </summary>
    private static string OwnLevel => Prefs.GetInt(LevelKey).ToString(CultureInfo.InvariantCulture);
    private void Log(string line) => gameObject.World.Log.Info(line);
    private void LogError(string line) => gameObject.World.Log.Error(line);

    /// <summary>
    /// Clears what an earlier run left behind: its manager object is destroyed and the online flag
    /// drops until HandleConnectedToRoom raises it again. An existing token provider is kept, since
    /// the client belongs to the world and not to this component.
    /// </summary>
    protected override void Awake()
    {
        if (GameManagerInfinite.instance is { } left) GameObject.Destroy(left.gameObject);
        GameManagerInfinite.isPlayingOnline = false;
        Lobby.TokenProvider ??= LobbyTokenRequests.ForSignedInAccount(GameHttp.Of(gameObject.World));
        if (lobbyGUI != null)
        {
            lobbyGUI.onCreateGame = OnCreateGame;
            lobbyGUI.onMessagePlayer = OnMessagePlayer;
        }
    }

    /// <summary>
    /// Order matters here: the lifetime must be set before the reset derives the countdown from it
    /// (11 gives 10), and the handlers must be attached before the check-in so that the events it
    /// leads to are heard.
    /// </summary>
    protected override void Start()
    {
        maxPlayerTimeToLive = 11;
        ResetPrePlayerTimeToLive();
        currPlayerTimeToLive = 0;
        Subscribe(true);
        isRegistering = false;
        // A player who cannot open the lobby yet has nothing to check in for.
        if (OnlineButtonDisabler.Unlocked && AccountName.Length > 0) RegisterPlayer();
    }

    protected override void OnDestroy() => Subscribe(false);

    /// <summary>
    /// Attaches or detaches the handlers as one set. LetsDestroy detaches them before OnDestroy
    /// does, and the second call returns at the guard. A handler added to one branch needs its
    /// counterpart in the other, or the client keeps calling a destroyed component.
    /// </summary>
    private void Subscribe(bool on)
    {
        if (on == subscribed) return;
        subscribed = on;
        var l = Lobby;
        if (on)
        {
            l.PlayerJoined += OnPlayerJoined;
            l.PlayersLeft += OnPlayersLeft;
            l.RoomCustomDataChanged += OnRoomCustomDataChanged;
            l.RoomMessage += OnRoomMessage;
            l.PlayerMessage += OnPlayerMessage;
            l.LobbyConnected += OnLobbyConnected;
            l.RoomReady += OnRoomReady;
            l.RoomStartFailed += OnRoomStartFailed;
            l.Kicked += OnKicked;
        }
        else
        {
            l.PlayerJoined -= OnPlayerJoined;
            l.PlayersLeft -= OnPlayersLeft;
            l.RoomCustomDataChanged -= OnRoomCustomDataChanged;
            l.RoomMessage -= OnRoomMessage;
            l.PlayerMessage -= OnPlayerMessage;
            l.LobbyConnected -= OnLobbyConnected;
            l.RoomReady -= OnRoomReady;
            l.RoomStartFailed -= OnRoomStartFailed;
            l.Kicked -= OnKicked;
        }
    }

    // ---- check-in ----

    public void RegisterPlayer()
    {
        if (Lobby.IsCheckedIn)
        {
            playerIsRegistered = true;
            StartRoomPoll();
            PreventPreviousLobbyDisconnection();
            return;
        }
        // Read once, so the log line in the callback names the account that was sent even if the
        // stored name changes meanwhile.
        var name = AccountName;
        Lobby.CheckIn(name, (ok, error) =>
        {
            if (ok)
            {
                Log("CHECK IN OK. Logged as " + name);
                playerIsRegistered = true;
                StartRoomPoll();
                PreventPreviousLobbyDisconnection();
            }
            else
            {
                LogError("CHEK IN FAILED: " + error);
                playerIsRegistered = false;
            }
        });
    }

    /// <summary>A room left over from an earlier visit does not hold the player.</summary>
    private void PreventPreviousLobbyDisconnection()
    {
        if (Lobby.CurrentRoom != null) LeaveRoom();
        RoomClient.Of(gameObject.World).DisconnectFromRoom();
    }

    /// <summary>
    /// Registers the player and then sorts out the room the lobby reports, in three cases: a room
    /// already started is left, a room still waiting is taken up again with its players, and with
    /// no room any leftover one is dropped and the list is fetched.
    /// </summary>
    private void OnLobbyConnected()
    {
        Log("Lobby_OnLobbyConncetedEvent");
        Lobby.RegisterLobby(AccountName, a =>
        {
            if (!a.Ok)
            {
                LogError("Lobby failed to register " + a.Error);
                return;
            }
            Log("Lobby registered " + a.RoomId);
            var room = RoomClient.Of(gameObject.World);
            if (a.RoomStarted)
            {
                // The client's own LeaveRoom, not the method of this class: the panel is not reset
                // and no failed tries are counted.
                Lobby.LeaveRoom();
                room.DisconnectFromRoom();
            }
            else if (a.RoomId.Length > 0)
            {
                GetRooms();
                GetPlayersInCurrentRoom();
            }
            else
            {
                if (Lobby.CurrentRoom != null) Lobby.LeaveRoom();
                room.DisconnectFromRoom();
                GetRooms();
            }
        });
    }

    // ---- opening and closing the panel ----

    public void EnableLobbyGUI()
    {
        if (isRegistering) return;
        if (Lobby.IsCheckedIn)
        {
            EnableLobbyGUI_ForReal();
            return;
        }
        StartCoroutine(DisableUIAndEnableGUI_AfterCheckingInternet());
    }

    /// <summary>
    /// Runs the check, then the check-in if it is still needed, and opens the panel or the
    /// tutorial. Each exit has to clear isRegistering, otherwise EnableLobbyGUI would ignore all
    /// later presses.
    /// </summary>
    private IEnumerator DisableUIAndEnableGUI_AfterCheckingInternet()
    {
        isRegistering = true;
        using var check = InternetCheck();
        if (check != null) yield return check;
        // No base address counts as a failure just as a request error does. Failures one and two
        // do nothing visible, and the third opens the tutorial.
        if (check == null || check.Error != null)
        {
            accessMultiplayerErrorsNum++;
            if (accessMultiplayerErrorsNum >= 3)
            {
                accessMultiplayerErrorsNum = 0;
                sslTutorial?.EnableSSLCertificateTutorial();
            }
            isRegistering = false;
            yield break;
        }
        currentRoomPageIndex_ = 0;
        if (Lobby.IsCheckedIn) EnableLobbyGUI_ForReal();
        else
        {
            RegisterPlayer();
            // RegisterPlayer returns before its answer is in, so the result is read from the
            // client after a fixed 6 s. An answer that comes later still starts the poll, but the
            // panel then needs another press.
            yield return new WaitForSeconds(6f);
            if (Lobby.IsCheckedIn) EnableLobbyGUI_ForReal();
            else sslTutorial?.EnableSSLCertificateTutorial();
        }
        isRegistering = false;
    }

    /// <summary>The bare GET of the game server's base address; none when no address is set.</summary>
    private GameRequest? InternetCheck()
    {
        var http = GameHttp.Of(gameObject.World);
        return string.IsNullOrEmpty(http.BaseAddress) ? null : http.Get("/");
    }

    /// <summary>
    /// Hides the selection screen and then shows the panel. The buttons take 0.24 s to pop down and
    /// the panel comes at 0.32 s, so the two do not overlap.
    /// </summary>
    public void EnableLobbyGUI_ForReal()
    {
        selectLevelMgr?.DisableOtherPlanetsButtonsAndAnim(null);
        LevelsUI?.SetActive(false);
        GalaxiesUI?.SetActive(false);
        foreach (var ui in new[] { questionMarkUI, InfoUI, RankedUI, BackUI })
            if (ui != null) StartCoroutine(PopDown(ui));
        Invoke(nameof(EnableGUIByInvoke), 0.32f);
    }

    public void EnableGUIByInvoke()
    {
        GUIPanel?.SetActive(true);
        lobbyGUI?.EnableLobbiesPanel();
    }

    /// <summary>
    /// Plays the closing animation before hiding the object; hiding it at once would cut the
    /// animation off. The coroutine runs on this component, so deactivating the other object does
    /// not stop it.
    /// </summary>
    public IEnumerator PopDown(GameObject obj)
    {
        obj.GetComponent<Qel.Engine.Animation.Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(0.24f);
        obj.SetActive(false);
    }

    public void DisableLobbyGUI()
    {
        if (GUIPanel != null) StartCoroutine(PopDown(GUIPanel));
        StartCoroutine(EnableUI());
    }

    /// <summary>
    /// Waits 0.46 s, longer than the panel's 0.24 s pop-down, before the selection screen returns.
    /// The ranked button comes back only when its tutorial value is 1.
    /// </summary>
    private IEnumerator EnableUI()
    {
        yield return new WaitForSeconds(0.46f);
        foreach (var ui in new[] { LevelsUI, GalaxiesUI, questionMarkUI, InfoUI, BackUI }) ui?.SetActive(true);
        if (Prefs.GetInt("OEL_TUTORIAL") == 1) RankedUI?.SetActive(true);
        selectLevelMgr?.onlinescoreMgr?.TryToEnablePlanetsLevels();
    }

    // ---- room list ----

    private void StartRoomPoll()
    {
        CancelInvoke(nameof(GetRooms));
        InvokeRepeating(nameof(GetRooms), 0f, 6f);
    }

    private void StopRoomPoll() => CancelInvoke(nameof(GetRooms));

    public void GetRooms() => Lobby.GetRoomList(currentRoomPageIndex_, MAX_ROOMS_PER_PAGE, a =>
    {
        if (!a.Ok)
        {
            LogError("Failed to get rooms " + a.Error);
            return;
        }
        Log("Got rooms " + a.Total);
        // Integer division: 13 rooms at 6 a page give 13 / 6 + 1 = 3.
        MAX_ROOM_PAGES_PER_LEVEL = a.Total / MAX_ROOMS_PER_PAGE + 1;
        var open = new List<(string, string)>();
        foreach (var room in a.Rooms)
        {
            var data = RoomCustomData.FromJson(room.CustomData);
            // Unreadable and full rooms are dropped after the page was fetched, so a page can show
            // fewer than six rows.
            if (data == null || data.IsFull()) continue;
            open.Add((room.Id, data.name));
        }
        // In place: a row being tapped while the list refreshes stays under the finger.
        lobbyGUI?.SetRooms(open, OnRoomSelected);
    });

    public void NextPage()
    {
        // Compared with >= because each answer rewrites the limit, which can fall below the page
        // now shown.
        currentRoomPageIndex_ = currentRoomPageIndex_ >= MAX_ROOM_PAGES_PER_LEVEL ? 0 : currentRoomPageIndex_ + 1;
        ShowPage();
    }

    public void PreviousPage()
    {
        currentRoomPageIndex_ = currentRoomPageIndex_ <= 0 ? MAX_ROOM_PAGES_PER_LEVEL : currentRoomPageIndex_ - 1;
        ShowPage();
    }

    private void ShowPage()
    {
        if (currentLobbyIndex != null) currentLobbyIndex.text = currentRoomPageIndex_.ToString(CultureInfo.InvariantCulture);
        GetRooms();
    }

    // ---- creating and joining ----

    public void CreateNewRoom() => lobbyGUI?.ShowNewGamePopup();

    /// <summary>
    /// Answers the create popup. A name outside the allowed length leaves the popup open for
    /// another try. With a good name the view switches to the room at once, before the lobby has
    /// answered.
    /// </summary>
    private void OnCreateGame(bool ok, string name)
    {
        if (!ok) return;
        if (name.Length < RoomCustomData.MinNameLength || name.Length > RoomCustomData.MaxNameLength)
        {
            audioMgr.ErrorPlay();
            gameObject.World.Log.Warning("Game name is empty.");
            return;
        }
        lobbyGUI?.HideNewGamePopup();
        StartCoroutine(DisableEnableLeaveRoomButton());
        lobbyGUI?.ClearChatList();
        lobbyGUI?.EnableChatRoomPanel();
        roomData_ = new RoomCustomData { name = name };
        // The creator starts in team 1, so the first player to join goes to team 2.
        roomData_.team1.players.Add(Lobby.PlayerId);
        Lobby.CreateRoom(roomData_.ToJson(), new RoomOptions(2, maxPlayerTimeToLive, false), a =>
        {
            if (!a.Ok)
            {
                LogError("Failed to create room " + a.Error);
                return;
            }
            ResetPrePlayerTimeToLive();
            Log("Room created " + a.RoomId);
            // One last refresh of the list; after it the poll stays off until SuccessLeaveRoom
            // starts it again.
            GetRooms();
            StopRoomPoll();
            GetPlayersInCurrentRoom();
        });
    }

    /// <summary>
    /// Joins the tapped room, except in the 6 s after a kick, when it only plays the error sound.
    /// </summary>
    public void OnRoomSelected(string roomId)
    {
        if (isKickedRecently)
        {
            audioMgr.ErrorPlay();
            return;
        }
        Lobby.JoinRoom(roomId, a =>
        {
            if (!a.Ok)
            {
                LogError("Failed to Join room " + a.Error);
                return;
            }
            ResetPrePlayerTimeToLive();
            Log("Joined room " + a.RoomId);
            lobbyGUI?.ClearChatList();
            lobbyGUI?.EnableChatRoomPanel();
            GetPlayersInCurrentRoom();
            // Started after the players were asked for: the coroutine waits 1 s and gives up if
            // playersDict_ is still null by then.
            StartCoroutine(SendMessageDataToOtherPlayer(OwnLevel));
        });
    }

    // ---- the room's players ----

    public void GetPlayersInCurrentRoom() => Lobby.GetPlayers(a =>
    {
        if (!a.Ok)
        {
            LogError("Failed to get players " + a.Error);
            return;
        }
        Log("Got players " + a.Players.Length);
        // ToDictionary throws on a repeated key, so the answer must not hold two ids that differ
        // only by case.
        playersDict_ = a.Players.ToDictionary(p => p.Id, p => p.CustomText, StringComparer.OrdinalIgnoreCase);
        Lobby.GetRoomCustomData(d =>
        {
            if (!d.Ok)
            {
                LogError("Failed to get room custom data " + d.Error);
                return;
            }
            Log("Got room custom data " + d.CustomData);
            if (RoomCustomData.FromJson(d.CustomData) is not { } data) return;
            roomData_ = data;
            RefreshPlayerList();
            lobbyGUI?.SetRoomName(data.name);
        });
    });

    /// <summary>
    /// Rebuilds the rows from scratch, team 1 before team 2, and does nothing until players, room
    /// data and panel are all there.
    /// </summary>
    public void RefreshPlayerList()
    {
        if (playersDict_ == null || roomData_ == null || lobbyGUI == null) return;
        lobbyGUI.ClearPlayerList();
        var own = AccountName;
        foreach (var id in roomData_.team1.players.Concat(roomData_.team2.players))
        {
            // The room data is the owner's text: only a player the lobby vouches for is listed, by the name it gives.
            if (!playersDict_.TryGetValue(id, out var name)) continue;
            var mine = string.Equals(name, own, StringComparison.OrdinalIgnoreCase);
            // The player's own level comes from the local store and the other's from the last
            // level message, so the partner's row shows a stale or starting value until that
            // message arrives.
            var level = mine ? Prefs.GetInt(LevelKey) : lobbyGUI.player2Level;
            // Only the owner gets a kick button, and not on their own row.
            lobbyGUI.AddPlayer(id, name, level, kickable: Lobby.IsOwner && !mine, OnKickPlayer);
        }
    }

    /// <summary>Each player tells the other its level once both are in the room.</summary>
    public IEnumerator SendMessageDataToOtherPlayer(string level)
    {
        yield return new WaitForSeconds(1f);
        if (playersDict_ == null) yield break;
        while (playersDict_.Count < 2)
        {
            RefreshPlayerList();
            yield return new WaitForSeconds(0.4f);
            // With no room there is no partner to wait for, so the loop ends here instead of
            // polling every 0.4 s.
            if (Lobby.CurrentRoom == null) yield break;
        }
        var own = AccountName;
        // Goes over a copy of the entries, so a join or leave handled while sending cannot break
        // the enumeration.
        foreach (var (id, text) in playersDict_.ToList())
            if (!string.Equals(text, own, StringComparison.OrdinalIgnoreCase)) Lobby.SendPlayerMessage(id, level, null);
    }

    /// <summary>Every player message is a level; it counts only from the partner in this room, as plain decimal.</summary>
    private void OnPlayerMessage(string senderId, string text)
    {
        if (lobbyGUI == null || playersDict_ == null) return;
        if (string.Equals(senderId, Lobby.PlayerId, StringComparison.OrdinalIgnoreCase) || !playersDict_.ContainsKey(senderId)) return;
        if (PeerText.Level(text) is not { } level) return;
        // Kept on the panel as one value, which is enough for a room of two; the redraw reads it
        // back for the partner's row.
        lobbyGUI.player2Level = level;
        RefreshPlayerList();
    }

    private void OnRoomCustomDataChanged(string data)
    {
        Log("Room custom data changed: " + data);
        // The client's current copy goes before the text the event carried, which is used only
        // when there is no such copy.
        if (RoomCustomData.FromJson(Lobby.CurrentRoom?.CustomData ?? data) is { } read) roomData_ = read;
        RefreshPlayerList();
    }

    /// <summary>
    /// Every peer records the newcomer and sends its level, but only the owner assigns a team and
    /// publishes the result; the others learn the teams through the data change event.
    /// </summary>
    private void OnPlayerJoined(string playerId, string customText)
    {
        Log("Player joined room");
        Log(playerId);
        audioMgr.HealthUpPlay();
        // The coroutine begins with a 1 s wait, so the newcomer added below is in the dictionary
        // before it looks.
        StartCoroutine(SendMessageDataToOtherPlayer(OwnLevel));
        playersDict_ ??= new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        playersDict_[playerId] = customText;
        // Below, the smaller team gets the newcomer and a tie goes to team 2: with the owner alone
        // in team 1, 1 < 0 is false, so the newcomer joins team 2.
        if (!Lobby.IsOwner || roomData_ == null) return;
        (roomData_.team1.players.Count < roomData_.team2.players.Count ? roomData_.team1 : roomData_.team2).players.Add(playerId);
        SendRoomData();
        StartCoroutine(EnablePlayButton());
    }

    private void SendRoomData()
    {
        if (roomData_ == null) return;
        Lobby.ChangeRoomCustomData(roomData_.ToJson(), a =>
        {
            if (!a.Ok) LogError("ChangeRoomCustomData failed: " + a.Error);
            else
            {
                Log("ChangeRoomCustomData successful");
                // An older read of the room's data may have landed meanwhile: the service's answer is the current one.
                if (RoomCustomData.FromJson(a.CustomData) is { } current) roomData_ = current;
                RefreshPlayerList();
            }
        });
    }

    /// <summary>
    /// Checks the room again after 3 s, since the partner may have left in the meantime and a start
    /// needs both teams filled.
    /// </summary>
    private IEnumerator EnablePlayButton()
    {
        yield return new WaitForSeconds(3f);
        if (roomData_ != null && roomData_.IsFull() && playButton != null)
        {
            playButton.gameObject.SetActive(true);
            playButton.interactable = true;
        }
    }

    /// <summary>
    /// Everyone forgets the players who left; the owner also takes them out of both teams,
    /// publishes the change and hides the play button until a new partner joins.
    /// </summary>
    private void OnPlayersLeft(string[] ids)
    {
        Log("Player left room: " + string.Join(",", ids));
        audioMgr.PlanetExplosionPlay();
        if (playersDict_ != null) foreach (var id in ids) playersDict_.Remove(id);
        if (!Lobby.IsOwner || roomData_ == null) return;
        foreach (var id in ids)
        {
            roomData_.team2.players.RemoveAll(p => string.Equals(p, id, StringComparison.OrdinalIgnoreCase));
            roomData_.team1.players.RemoveAll(p => string.Equals(p, id, StringComparison.OrdinalIgnoreCase));
        }
        SendRoomData();
        playButton?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Success only redraws the list. The kicked player leaves the dictionary and the teams in
    /// OnPlayersLeft, when the lobby reports the ids.
    /// </summary>
    public void OnKickPlayer(string playerId) => Lobby.KickPlayers(new[] { playerId }, a =>
    {
        if (!a.Ok)
        {
            LogError("Failed to kick players " + a.Error);
            return;
        }
        RefreshPlayerList();
        Log("Players kicked");
    });

    /// <summary>
    /// Goes straight to SuccessLeaveRoom without a leave request, as the lobby has already removed
    /// the player.
    /// </summary>
    private void OnKicked()
    {
        Log("You have been kicked");
        StartCoroutine(IsKickedPunishmentWaitTime());
        audioMgr.BleedingPlay();
        SuccessLeaveRoom();
    }

    private IEnumerator IsKickedPunishmentWaitTime()
    {
        isKickedRecently = true;
        yield return new WaitForSeconds(6f);
        isKickedRecently = false;
    }

    // ---- chat ----

    public void SendRoomMessage(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        // The name goes into the text itself, because receivers show the line as it comes and do
        // not look up the sender.
        var line = AccountName + ": " + text;
        Log("Send room message " + line);
        if (lobbyGUI?.inputFieldChat != null) lobbyGUI.inputFieldChat.text = "";
        Lobby.SendRoomMessage(line, a =>
        {
            if (!a.Ok)
            {
                LogError("Failed to send room messagem " + a.Error);
                return;
            }
            Log("Sent room message");
            // The sender's own line appears only once the lobby has accepted it, though the input
            // was emptied before that.
            lobbyGUI?.AddChatLine(line);
        });
    }

    /// <summary>The chat input's send button.</summary>
    public void SendChatInput() => SendRoomMessage(lobbyGUI?.inputFieldChat?.text ?? "");

    private void OnRoomMessage(string senderId, string text) => lobbyGUI?.AddChatLine(text);

    private void OnMessagePlayer(bool ok, string playerId, string message)
    {
        if (!ok) return;
        Log("Send player message playerId= " + playerId + " message= " + message);
        Lobby.SendPlayerMessage(playerId, message, a =>
        {
            if (!a.Ok)
            {
                LogError("Failed to send player messagem " + a.Error);
                return;
            }
            Log("Sent player message");
            lobbyGUI?.AddChatLine("Sent to " + playerId + ": " + message);
        });
    }

    // ---- starting the run ----

    public void Play()
    {
        if (playButton != null) playButton.interactable = false;
        Lobby.StartRoom(a =>
        {
            if (a.Ok) Log("Started room");
            else LogError("Failed to start room " + a.Error);
        });
    }

    private void OnRoomStartFailed(string reason)
    {
        LogError("Failed to start room: " + reason);
        Invoke(nameof(RiEnableInteractionsPlayButton), 1f);
    }

    public void RiEnableInteractionsPlayButton()
    {
        if (playButton != null) playButton.interactable = true;
    }

    /// <summary>
    /// The start succeeded on the service side; both players now connect, and the run begins only
    /// in HandleConnectedToRoom.
    /// </summary>
    private void OnRoomReady(string roomId, string endpoint)
    {
        Log("Room is ready: roomId= " + roomId);
        RoomClient.Of(gameObject.World).ConnectToRoom(HandleConnectedToRoom);
    }

    private void HandleConnectedToRoom(bool connected)
    {
        if (!connected)
        {
            LogError("Failed to connect to room");
            return;
        }
        Log("Connected to room");
        StartCoroutine(DisableEnableLeaveRoomButton());
        // Set before the level button is clicked, so whatever the click starts already sees an
        // online run.
        GameManagerInfinite.isPlayingOnline = true;
        // The poll and handlers are dropped before the hand-over, so later lobby events no longer
        // touch this panel.
        LetsDestroy();
        level1?.onClick.Invoke();
    }

    private void LetsDestroy()
    {
        StopRoomPoll();
        Subscribe(false);
    }

    // ---- leaving ----

    public void LeaveRoom()
    {
        StartCoroutine(DisableEnableLeaveRoomButton());
        Lobby.LeaveRoom((ok, error) =>
        {
            if (ok)
            {
                SuccessLeaveRoom();
                return;
            }
            LogError("Failed to leave room " + error);
            triesToLeaveRoom++;
            if (triesToLeaveRoom > 2)
            {
                RoomClient.Of(gameObject.World).DisconnectFromRoom();
                SuccessLeaveRoom();
            }
        });
    }

    /// <summary>
    /// The common end of a normal leave, a forced one and a kick. It resets the failure count, so
    /// the next room starts again with three tries, and switches to the room list after 0.48 s.
    /// </summary>
    private void SuccessLeaveRoom()
    {
        Log("Left room");
        lobbyGUI?.ResetRoomName();
        triesToLeaveRoom = 0;
        StartCoroutine(DisableEnableCreateRoomButton());
        StartRoomPoll();
        lobbyGUI?.ClearPlayerList();
        playersDict_ = null;
        roomData_ = null;
        playButton?.gameObject.SetActive(false);
        Invoke(nameof(EnableLobbiesPanelDelayed), 0.48f);
    }

    public void EnableLobbiesPanelDelayed() => lobbyGUI?.EnableLobbiesPanel();

    private IEnumerator DisableEnableLeaveRoomButton() => DisableFor(leaveRoom);
    private IEnumerator DisableEnableCreateRoomButton() => DisableFor(createRoom);

    /// <summary>
    /// Blocks a button for 2 s against quick repeated presses. It enables the button at the end
    /// whatever its state was before.
    /// </summary>
    private static IEnumerator DisableFor(Button? button)
    {
        if (button == null) yield break;
        button.interactable = false;
        yield return new WaitForSeconds(2f);
        button.interactable = true;
    }

    // ---- room countdown ----

    public void ResetPrePlayerTimeToLive()
    {
        currPlayerTimeToLive = 0;
        // Byte arithmetic yields an int, hence the cast. The display starts one minute under the
        // room's lifetime: 11 gives 10.
        prePlayerTimeToLive = (byte)(maxPlayerTimeToLive - 1);
        SetMinutesRemaining();
    }

    /// <summary>
    /// Counts only while there is a current room. Each time 60 s have added up, the shown minutes
    /// drop by one, for example from 10 to 9, and the seconds start again from 0.
    /// </summary>
    protected override void Update()
    {
        if (Lobby.CurrentRoom == null) return;
        currPlayerTimeToLive += Time.DeltaTime;
        if (currPlayerTimeToLive < 60f) return;
        currPlayerTimeToLive = 0;
        prePlayerTimeToLive--;
        SetMinutesRemaining();
    }

    private void SetMinutesRemaining()
    {
        if (minutesRemainingTxt != null) minutesRemainingTxt.text = prePlayerTimeToLive.ToString(CultureInfo.InvariantCulture) + " mins";
    }
}
