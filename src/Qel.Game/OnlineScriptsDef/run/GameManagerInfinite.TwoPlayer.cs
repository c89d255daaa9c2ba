/*
 * Drives a shared run from start to solo play through timed calls, room events and the partial
 * hooks of the run manager. StartTwoPlayerRun subscribes to the room and lobby and schedules the
 * first score message and a check that both players exist. The ClientRemote methods take the other
 * device's messages. A partner's leave passes through RemoveMEFromLobby, the lobby's answer in
 * HandleLeaveRoomNoQuitGame and, two seconds later, HandleHostMigration. The flags
 * isPlayingOnline, leavingRoom and isHostMigrated are set before the calls that could lead back
 * into the same path, so that order must be kept.
 */
using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rooms;

namespace Qel.Game;

/// <summary>
/// The run manager's side of a two-player run: the host runs the waves and spawns through the room's spawner,
/// aligns the score once, both vote for a restart, and a partner who is missing or gone leaves this device alone.
/// </summary>
public partial class GameManagerInfinite
{
    /// <summary>The room's event agent (scene data: "score" and "restart game" are bound to it).</summary>
    public RoomEventAgent? roomEventAgent;
    /// <summary>The last room message built here.</summary>
    public RoomMessage? msg;

    /// <summary>
    /// Passed to StopCoroutine as plain strings, so renaming one of these coroutines needs the same
    /// change here; the compiler will not catch a mismatch.
    /// </summary>
    private static readonly string[] WaveRoutines = { "WaveSpeed", "SpeedMobs", "RNG_Gen", "WaveRandomizer" };
    /// <summary>
    /// The first two mirror whether the handlers are attached; the last two let leaving and
    /// restarting start only once when several events ask for it.
    /// </summary>
    private bool roomSubscribed, leaveSubscribed, leavingRoom, restarting;

    private RoomClient Room => RoomClient.Of(gameObject.World);
    private LobbyClient Lobby => LobbyClient.Of(gameObject.World);
    /// <summary>Read at the moment of each decision.</summary>
    public bool IsRoomHost => isPlayingOnline && Room.IsHost;

    /// <summary>
    /// Both devices subscribe and schedule the partner check, but only the host starts waves, sends
    /// the score and hooks the experience increments.
    /// </summary>
    partial void StartTwoPlayerRun()
    {
        SubscribeRoom(true);
        SubscribeLeave(true);
        if (Room.IsHost)
        {
            StartCoroutine(StartGameWaves(9.8f, 5f));
            Invoke(nameof(SendScore), 22f);
            if (Score != null) Score.sendExpIncrementToRoom = SendExpIncrement;
        }
        // Runs after SetPlayerAbovePlayer2 has had its turn at 10 seconds; a player object still
        // missing at 13 ends the shared run.
        Invoke(nameof(CheckIfPlayingAloneOrMultiplayer), 13f);
        StartCoroutine(SetPlayerAbovePlayer2());
    }

    private void SubscribeRoom(bool on)
    {
        // Several paths ask for the same state, and a second += would run the handler twice per
        // event while a single -= would leave one attached.
        if (on == roomSubscribed) return;
        roomSubscribed = on;
        if (on)
        {
            Room.RoomServerDisconnected += DisconnectedEvent;
            Room.LobbyDisconnected += DisconnectedEvent;
        }
        else
        {
            Room.RoomServerDisconnected -= DisconnectedEvent;
            Room.LobbyDisconnected -= DisconnectedEvent;
        }
    }

    /// <summary>
    /// Kept apart from SubscribeRoom because a restart stops listening for leavers while still
    /// listening for connection loss.
    /// </summary>
    private void SubscribeLeave(bool on)
    {
        if (on == leaveSubscribed) return;
        leaveSubscribed = on;
        if (on)
        {
            Lobby.PlayersLeft += Lobby_OnPlayerLeaveRoomEvent;
            Room.MemberLeft += OnMemberLeft;
        }
        else
        {
            Lobby.PlayersLeft -= Lobby_OnPlayerLeaveRoomEvent;
            Room.MemberLeft -= OnMemberLeft;
        }
    }

    partial void TwoPlayerDestroyed()
    {
        SubscribeRoom(false);
        SubscribeLeave(false);
    }

    // ---- spawns ----

    partial void SendToClientsSpawnAst(int index, Vector3 localPos, float gravToAdd, Vector3 rot, Vector2 force) =>
        SceneSpawnerMgr.Instance?.SpawnNonPlayerAst(index, localPos, gravToAdd, rot, force);

    partial void SendToClientsSpawnBonus(int index, Vector3 localPos) => SceneSpawnerMgr.Instance?.SpawnNonPlayerBonus(index, localPos);

    /// <summary>
    /// On the device that is not host this does nothing, matching ClientRemote_SafeZone, which
    /// ignores messages that are not from the host.
    /// </summary>
    partial void SendSafeZoneRewardEvent(string eventName)
    {
        if (IsRoomHost) roomEventAgent?.Send(eventName);
    }

    private void SendExpIncrement(float increment)
    {
        if (IsRoomHost) roomEventAgent?.Send("exp increment", new RoomMessage().PushFloat(increment));
    }

    // ---- score ----

    /// <summary>The host's score goes to the other device once; the host's own ticking waits for it to arrive.</summary>
    public void SendScore()
    {
        if (!IsRoomHost || Score == null) return;
        // The message carries 16 bits, so the score is clamped first: 70000 goes out as 65535,
        // where a bare cast would wrap to 4464.
        msg = new RoomMessage().PushUShort((ushort)Math.Clamp(Score.Score, 0, ushort.MaxValue));
        roomEventAgent?.Send("score", msg);
        // Ping is in milliseconds and the factor 0.001 turns it into seconds: a ping of 100 gives
        // a wait of 0.29.
        Score.ClientSyncScore(Room.PingMs * 2.9f * 0.001f);
    }

    public void ClientRemote_ReceiveScore(RoomMessage message)
    {
        if (!message.FromHost || Score == null) return;
        // The pop must match the type pushed in SendScore, an unsigned 16-bit value.
        Score.Score = message.PopUShort();
        if (Score.ScoreText != null) Score.ScoreText.text = Numbers.Text(Score.Score);
        Score.ClientSyncScore(0f);
    }

    public void ClientRemote_ReceiveExpIncrement(RoomMessage message)
    {
        if (!message.FromHost || Score == null) return;
        var increment = message.PopFloat();
        // Without rules for the scene the cap is 0, so the range test below rejects every
        // increment.
        var cap = ScoreManagerInfinite.RulesOf(ScoreManagerInfinite.scene?.Name)?.Cap ?? 0f;
        // NaN would pass both comparisons, as each is false for it, hence the separate finite
        // test.
        if (!float.IsFinite(increment) || increment < 0.1f || increment > cap) return;
        Score.ClientReceiveExpIncrement(increment);
    }

    public void ClientRemote_SafeZone(RoomMessage message)
    {
        if (message.FromHost) changeAstColor?.ClientRemote_SafeZoneReached();
    }

    // ---- restart vote ----

    partial void CastRestartVote()
    {
        if (Restart_button != null) Restart_button.interactable = false;
        Restart_button_online_player1?.SetActive(true);
        roomEventAgent?.Send("restart game");
        // Whichever vote comes second starts the restart: here when the partner's mark is already
        // showing, otherwise in ClientRemote_ReceiveCheckRestartGame when the partner's message
        // arrives. The marks themselves hold the votes.
        if (Restart_button_online_player2 is { ActiveSelf: true }) RestartMultiplayerGame();
    }

    public void ClientRemote_ReceiveCheckRestartGame(RoomMessage message)
    {
        Restart_button_online_player2?.SetActive(true);
        if (Restart_button_online_player1 is { ActiveSelf: true }) RestartMultiplayerGame();
    }

    public void RestartMultiplayerGame()
    {
        if (restarting) return;
        restarting = true;
        FadeOut();
        StartCoroutine("restart");
        // A partner leaving from here on no longer starts the move to solo play in the middle of
        // the restart.
        SubscribeLeave(false);
    }

    // ---- the partner missing or gone ----

    public void CheckIfPlayingAloneOrMultiplayer()
    {
        if (Player != null && Player2 != null) return;
        // Cleared before disconnecting, so DisconnectedEvent returns early and does not begin
        // reconnecting to a room left on purpose.
        isPlayingOnline = false;
        SubscribeLeave(false);
        Room.DisconnectFromRoom();
        Lobby.LeaveRoom(HandleLeaveRoomNoQuitGame);
        Invoke(nameof(GoLevelSelection), 9f);
    }

    /// <summary>
    /// The ids are not looked at: any leave reported by the lobby counts as the partner's.
    /// </summary>
    private void Lobby_OnPlayerLeaveRoomEvent(string[] ids) => RemoveMEFromLobby();

    private void OnMemberLeft(string id)
    {
        // Our own id is skipped, compared without regard to case, so only another member's leave
        // ends the shared run.
        if (!string.Equals(id, Room.PlayerId, StringComparison.OrdinalIgnoreCase)) RemoveMEFromLobby();
    }

    public void RemoveMEFromLobby()
    {
        // The lobby and the room can each report the same departure; the second report stops here.
        if (leavingRoom) return;
        leavingRoom = true;
        SubscribeLeave(false);
        // Our own leave closes the room's connection: that is no loss to reconnect from.
        SubscribeRoom(false);
        // A reconnect series already running would otherwise go on calling the lobby after the
        // room is left.
        CancelInvoke(nameof(Reconnect));
        Room.DisconnectFromRoom();
        Lobby.LeaveRoom(HandleLeaveRoomNoQuitGame);
        RemoveOtherPlayerFromLocalGame();
    }

    public void RemoveOtherPlayerFromLocalGame()
    {
        if (Player2 != null) GameObject.Destroy(Player2.gameObject);
        Player2 = null;
        // The partner's health bar goes with it.
        GameObject.Find(PartnerBarName)?.SetActive(false);
    }

    public const string PartnerBarName = "Image HP back 2";

    public void HandleLeaveRoomNoQuitGame(bool ok, string error)
    {
        // A failed leave is only logged; the device still goes on alone.
        if (!ok) Debug.LogError(error);
        isPlayingOnline = false;
        if (playerLeftRoomNotify != null)
        {
            // The parent is activated too, since a child of an inactive object stays hidden.
            playerLeftRoomNotify.Transform.Parent?.GameObject.SetActive(true);
            playerLeftRoomNotify.SetActive(true);
        }
        Invoke(nameof(HandleHostMigration), 2f);
    }

    /// <summary>This device goes on alone, whichever device was the host; its work runs once per scene.</summary>
    public void HandleHostMigration()
    {
        if (playerLeftRoomNotify != null) StartCoroutine(PopDown(playerLeftRoomNotify));
        if (isHostMigrated) return;
        // Set before the branches below, because the missing-player branch leaves the room again
        // and its callback leads back to this method, which then returns at the check above.
        isHostMigrated = true;
        Speed = 3f;
        GravityScale = 0.1f;
        if (Player == null)
        {
            StopWaveRoutines();
            CheckIfPlayingAloneOrMultiplayer();
            return;
        }
        ResetAllObjs();
        if (Player.isAlive)
        {
            // The old wave routines stop before StartGameWaves begins new ones, so two sets do not
            // run side by side.
            StopWaveRoutines();
            Score?.ClientSyncScore(20f);
            StartCoroutine(StartGameWaves(4f, 0.4f));
            StartCoroutine(DestroyOnlineComponents());
            PopulateSafeZoneGOButtons();
        }
        else
        {
            UpdatePlayerDeath();
            StartCoroutine(EnableRestartButton());
            StartCoroutine(DestroyOnlineComponents());
        }
    }

    private void StopWaveRoutines()
    {
        foreach (var r in WaveRoutines) StopCoroutine(r);
        // A cycle stopped while it held the waves for a gravity step would hold the new ones for good.
        waitIncreaseGravity = false;
    }

    /// <summary>The old room's objects return to rest for good instead of going back to a queue.</summary>
    public void ResetAllObjs()
    {
        if (SceneSpawnerMgr.Instance?.OnlineSpawnParent is not { } parent) return;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).GameObject;
            // The tag decides first: an enemy without the pool component is passed over and not
            // tried as a bonus.
            if (child.Tag.Contains("Enemy", StringComparison.Ordinal)) child.GetComponent<MyPoolOffline>()?.EnableIsHostMigrated();
            else if (child.GetComponent<Bonus_Oggetti_POOL>() is { } pick) pick.isHostMigrated = true;
        }
    }

    public void PopulateSafeZoneGOButtons()
    {
        // Listeners run in the order added, so stats are saved before the surrender. Each call
        // adds another set; the isHostMigrated check keeps migration from doing so twice.
        surrObjButton?.onClick.AddListener(() => Player?.SaveCurrentGameStats());
        surrObjButton?.onClick.AddListener(() => Player?.Surrender());
        questObjButton?.onClick.AddListener(() => Player?.SaveCurrentGameStats());
        questObjButton?.onClick.AddListener(() => Player?.SaveStats());
    }

    partial void DestroyRoomComponents()
    {
        // The component is what gets destroyed, not the object that carries it.
        if (roomEventAgent != null) GameObject.Destroy(roomEventAgent);
        if (GetComponent<RoomIdentity>() is { } identity) GameObject.Destroy(identity);
    }

    // ---- connection loss ----

    public void DisconnectedEvent()
    {
        // Once the room is left (the partner went, or we did) its connection closing is no loss.
        if (leavingRoom || !isPlayingOnline) return;
        Debug.Log("Game server or lobby disconnection... Reconnectring");
        // A second loss event restarts the series from zero instead of running two side by side.
        CancelInvoke(nameof(Reconnect));
        reconnectingTimes = 0;
        InvokeRepeating(nameof(Reconnect), 2f, 2f);
    }

    public void Reconnect()
    {
        Debug.Log("Reconnecting to lobby server... " + reconnectingTimes);
        Lobby.ReconnectLobby();
        reconnectingTimes += 1;
        // The count goes 1, 2, 3 and the third call cancels, so one series makes three tries,
        // about 2, 4 and 6 seconds after the loss.
        if (reconnectingTimes > 2) CancelInvoke(nameof(Reconnect));
    }

    private IEnumerator SetPlayerAbovePlayer2()
    {
        yield return new WaitForSeconds(10f);
        // Either player may be gone after the wait, and then the order is left as it is.
        if (Player == null || Player2 == null) yield break;
        Player2.transform.LocalPosition += new Vector3(0, 0, 2);
        Player.transform.SetAsLastSibling();
    }

    // ---- leaving ----

    partial void LeaveRoomOnExit()
    {
        isPlayingOnline = false;
        SubscribeRoom(false);
        Room.DisconnectFromRoom();
        // No callback is given, so leaving this way does not lead into HandleLeaveRoomNoQuitGame
        // and solo play.
        Lobby.LeaveRoom();
        SubscribeLeave(false);
    }
}
