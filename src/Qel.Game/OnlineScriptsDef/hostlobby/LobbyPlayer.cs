/*
 * Runs one player's row in the lobby on both sides of the network. Clicks on the player's own row
 * call Cmd methods, which send by name through the Messages table; the host's OnCmd handlers check
 * the input and write the synced name and colour, and the sync hooks redraw the row on the peers.
 * A row gets its local or remote look on entering the lobby, or later if authority arrives after
 * that. The host also keeps a list of taken colour indexes, which OnCmdColorChange fills and
 * ReleaseColor empties, so two rows do not share a colour.
 */
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.OnlineScriptsDef.hostlobby;

/// <summary>
/// A player's row in the two-player lobby: name, colour and ready button, local or remote look, and the lobby's
/// messages (the countdown, the remove buttons, the held scene change and its progress).
/// </summary>
public sealed class LobbyPlayer : NetLobbyPlayer
{
    /// <summary>
    /// Counted after the leading and trailing spaces are trimmed; CleanName applies it on the host.
    /// </summary>
    public const int MaxNameLength = 20;

    /// <summary>The six player colours in order: magenta, red, cyan, blue, green, yellow.</summary>
    public static readonly Color[] Colors =
    {
        new(1f, 0f, 1f), new(1f, 0f, 0f), new(0f, 1f, 1f), new(0f, 0f, 1f), new(0f, 1f, 0f), new(1f, 0.92f, 0.016f),
    };

    /// <summary>
    /// LobbyPlayerList picks this for list indexes 1, 3 and so on, so the top row, index 0, has the
    /// even colour.
    /// </summary>
    public static readonly Color OddRowColor = new(0.98f, 0.98f, 0.98f, 1f);
    public static readonly Color EvenRowColor = new(0.706f, 0.706f, 0.706f, 1f);
    public static readonly Color JoinColor = new(1f, 0f, 0.396f, 1f);
    public static readonly Color NotReadyColor = new(0.133f, 0.173f, 0.216f, 1f);
    public static readonly Color ReadyColor = new(0f, 0.8f, 0.8f, 1f);
    /// <summary>
    /// Clears the button's background once a player is ready, so that just the READY label remains
    /// visible.
    /// </summary>
    public static readonly Color TransparentColor = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// A class around the list gives PerWorld a type of its own to hold; the indexes point into
    /// Colors, so reordering that array changes their meaning.
    /// </summary>
    private sealed class Taken { public readonly List<int> Indexes = new(); }
    private static readonly PerWorld<Taken> taken = new();
    /// <summary>The colour indexes taken on the host.</summary>
    public static List<int> _colorInUse => taken.Value.Indexes;

    public Button? colorButton;
    public InputField? nameInput;
    public Button? readyButton;
    public Button? waitingPlayerButton;
    public Button? removePlayerButton;
    public GameObject? localIcone;
    public GameObject? remoteIcone;

    public string playerName = "";
    /// <summary>
    /// White doubles as "no colour given yet": it is none of the six in Colors, and
    /// SetupLocalPlayer asks the host for a colour when it finds it.
    /// </summary>
    public Color playerColor = Color.White;

    /// <summary>
    /// The order of registration matters: name is field 0 and colour field 1, the numbers the
    /// Network properties pass to SetSync. The name's setter turns null into an empty string, which
    /// lets other code read playerName.Length without a check.
    /// </summary>
    private static readonly SyncFields<LobbyPlayer> Sync = SyncFields.For<LobbyPlayer>()
        .Field(nameof(playerName), x => x.playerName, (x, v) => x.playerName = v ?? "", (x, v) => x.OnMyName(v))
        .Field(nameof(playerColor), x => x.playerColor, (x, v) => x.playerColor = v, (x, v) => x.OnMyColor(v))
        .Register();

    /// <summary>
    /// Host code changes the value through this property, not the field, so that the change passes
    /// through SetSync.
    /// </summary>
    public string NetworkplayerName { get => playerName; set => SetSync(ref playerName, value, 0); }
    public Color NetworkplayerColor { get => playerColor; set => SetSync(ref playerColor, value, 1); }

    /// <summary>
    /// Ties each message name to its handler. The methods below send under the same nameof key, so
    /// a message needs both its entry here and its sender. Commands act on the row they were sent
    /// for; the Rpc handlers for the countdown and the scene change ignore the row and reach the
    /// device's own panel or Wait_Scene, doing nothing when there is none.
    /// </summary>
    private static readonly NetMessages<LobbyPlayer> Messages = NetMessages.For<LobbyPlayer>(nameof(LobbyPlayer))
        .Command<string>(nameof(CmdNameChanged), (p, name) => p.OnCmdNameChanged(name))
        .Command(nameof(CmdColorChange), p => p.OnCmdColorChange())
        .Command<float>(nameof(Cmd_SEND), (p, progress) => p.OnCmdSend(progress))
        .Rpc<int>(nameof(RpcUpdateCountdown), (p, n) => LobbyManager.s_Singleton?.countdownPanel?.Show(n))
        .Rpc(nameof(RpcUpdateRemoveButton), p => p.CheckRemoveButton())
        .Rpc(nameof(Rpc_SEND), p => Wait_Scene.Of()?.Release())
        .Rpc<string>(nameof(Rpc_START), (p, scene) => Wait_Scene.Of()?.Begin(scene))
        .Rpc<string>(nameof(Rpc_ChangeScene), (p, scene) => Wait_Scene.Of()?.Begin(scene))
        .Register();

    public void CmdNameChanged(string name) => Messages.Send(this, nameof(CmdNameChanged), name);
    public void CmdColorChange() => Messages.Send(this, nameof(CmdColorChange));
    public void Cmd_SEND(float progress) => Messages.Send(this, nameof(Cmd_SEND), progress);
    public void RpcUpdateCountdown(int countdown) => Messages.Send(this, nameof(RpcUpdateCountdown), countdown);
    public void RpcUpdateRemoveButton() => Messages.Send(this, nameof(RpcUpdateRemoveButton));
    public void Rpc_SEND() => Messages.Send(this, nameof(Rpc_SEND));
    public void Rpc_START(string scene) => Messages.Send(this, nameof(Rpc_START), scene);
    public void Rpc_ChangeScene(string playScene) => Messages.Send(this, nameof(Rpc_ChangeScene), playScene);

    private static LobbyManager? Manager => LobbyManager.s_Singleton;

    // ---- entering and leaving the lobby ----

    public override void OnClientEnterLobby()
    {
        // Paired with the -1 in OnClientExitLobby; the two must stay balanced or the manager's
        // player count drifts.
        if (Manager is { } m) m.OnPlayersNumberModified(1);
        // The row joins the list before its setup, because SetupLocalPlayer derives the default
        // name from the number of rows under the content.
        LobbyPlayerList._instance?.AddPlayer(this);
        if (HasAuthority) SetupLocalPlayer();
        else SetupOtherPlayer();
        // The setup does not draw the name and colour already held, so the two hooks are called by
        // hand to show them.
        OnMyName(playerName);
        OnMyColor(playerColor);
    }

    public override void OnClientExitLobby()
    {
        if (Manager is { } m) m.OnPlayersNumberModified(-1);
        LobbyPlayerList._instance?.RemovePlayer(this);
        // By now the object is no longer spawned: the host is told by its session, not by the object.
        if (NetSession.Current.IsServerActive) ReleaseColor();
    }

    public override void OnStartAuthority()
    {
        if (ReadyLabel is { } label) label.color = Color.White;
        // Covers authority that arrives after the row was listed as remote. A row not yet listed
        // is left alone, since OnClientEnterLobby will choose the local setup itself.
        if (LobbyPlayerList._instance?.Has(this) == true && !setUpAsLocal) SetupLocalPlayer();
    }

    /// <summary>
    /// Goes true in SetupLocalPlayer and is not reset, which keeps OnStartAuthority from repeating
    /// the setup.
    /// </summary>
    private bool setUpAsLocal;

    private void SetupOtherPlayer()
    {
        if (nameInput != null) nameInput.interactable = false;
        // On a remote row the button means kick, which the host alone may do.
        if (removePlayerButton != null) removePlayerButton.interactable = NetSession.Current.IsServerActive;
        ColorReady(NotReadyColor, "...", false);
        OnReadyChanged(false);
    }

    private void SetupLocalPlayer()
    {
        setUpAsLocal = true;
        if (nameInput != null) nameInput.interactable = true;
        remoteIcone?.SetActive(false);
        localIcone?.SetActive(true);
        CheckRemoveButton();
        // Asks the host for a first colour; a row that already has one keeps it.
        if (playerColor == Color.White) CmdColorChange();
        ColorReady(JoinColor, "JOIN", true);
        // The content also holds the add-player row, hence the minus 1: the first player sees 2
        // children and asks for "Player1". The host still passes the name through CleanName.
        if (playerName.Length == 0) CmdNameChanged("Player" + ((LobbyPlayerList._instance?.ContentCount ?? 1) - 1));
        if (colorButton != null)
        {
            colorButton.interactable = true;
            // Old listeners go first here and below, so one click sends one request even if the
            // setup runs again or Start had already wired the remove button.
            colorButton.onClick.RemoveAllListeners();
            colorButton.onClick.AddListener(OnColorClicked);
        }
        if (nameInput != null)
        {
            nameInput.onEndEdit.RemoveAllListeners();
            nameInput.onEndEdit.AddListener(OnNameChanged);
        }
        if (readyButton != null)
        {
            readyButton.onClick.RemoveAllListeners();
            readyButton.onClick.AddListener(OnReadyClicked);
        }
        if (removePlayerButton != null)
        {
            removePlayerButton.onClick.RemoveAllListeners();
            removePlayerButton.onClick.AddListener(OnRemovePlayerClick);
        }
        Manager?.RefreshAddPlayerButton();
    }

    /// <summary>Remote rows take the remove click too: on the host it kicks that player.</summary>
    protected override void Start()
    {
        if (!HasAuthority && removePlayerButton != null)
        {
            removePlayerButton.onClick.RemoveAllListeners();
            removePlayerButton.onClick.AddListener(OnRemovePlayerClick);
        }
    }

    // ---- look ----

    /// <summary>The ready button's label, its child 0.</summary>
    private Text? ReadyLabel => readyButton is { } b && b.transform.ChildCount > 0 ? b.transform.GetChild(0).GameObject.GetComponent<Text>() : null;

    private void ColorReady(Color c, string label, bool clickable)
    {
        if (readyButton == null) return;
        // Normal, pressed and disabled share one colour, so the button looks the same whether or
        // not it can be clicked.
        readyButton.normalColor = readyButton.pressedColor = readyButton.disabledColor = c;
        readyButton.interactable = clickable;
        if (ReadyLabel is { } t) t.text = label;
    }

    public override void OnReadyChanged(bool ready)
    {
        var label = ReadyLabel;
        if (ready)
        {
            // ColorReady also disables the button, so readiness cannot be withdrawn by clicking it
            // again.
            ColorReady(TransparentColor, "READY", false);
            if (label != null) label.color = ReadyColor;
            SetControls(false);
            return;
        }
        if (HasAuthority) ColorReady(JoinColor, "JOIN", true);
        else ColorReady(NotReadyColor, "...", false);
        if (label != null) label.color = Color.White;
        // The owner gets the colour and name controls back; on remote rows they stay off.
        SetControls(HasAuthority);
    }

    private void SetControls(bool on)
    {
        // Can switch the ready button off but not on; enabling it is left to ColorReady.
        if (readyButton != null && !on && !IsReady) readyButton.interactable = false;
        if (colorButton != null) colorButton.interactable = on;
        if (nameInput != null) nameInput.interactable = on;
    }

    /// <summary>The remove button of a local row is clickable while this device has more than one local player.</summary>
    public void CheckRemoveButton()
    {
        if (!HasAuthority || removePlayerButton == null) return;
        // Without a manager the count is 0, which disables the button just as a single local
        // player does.
        var locals = Manager?.LocalPlayers.Count(p => p.LocalIndex >= 0) ?? 0;
        removePlayerButton.interactable = locals > 1;
    }

    public void ToggleJoinButton(bool enabled)
    {
        readyButton?.gameObject.SetActive(enabled);
        waitingPlayerButton?.gameObject.SetActive(!enabled);
    }

    private void OnMyName(string name)
    {
        if (nameInput != null) nameInput.text = name;
    }

    private void OnMyColor(Color c)
    {
        // Prefers the graphic the button itself tints and falls back to an Image on the same
        // object.
        if (colorButton?.targetGraphic is { } g) g.color = c;
        else if (colorButton?.GetComponent<Image>() is { } img) img.color = c;
    }

    // ---- row buttons ----

    public void OnReadyClicked() => SendReady(true);
    public void OnColorClicked() => CmdColorChange();
    /// <summary>
    /// Sends the text as typed; trimming and shortening happen on the host, in OnCmdNameChanged.
    /// </summary>
    public void OnNameChanged(string name) => CmdNameChanged(name);

    public void OnRemovePlayerClick()
    {
        // The owner removes this one player, whereas the host kicks by connection.
        if (HasAuthority) RemovePlayer();
        else if (NetSession.Current.IsServerActive && Connection != null) Manager?.KickPlayer(Connection);
    }

    // ---- commands on the host ----

    /// <summary>A name as rows show it: trimmed and at most 20 characters; none gives the seat's default name.</summary>
    public static string CleanName(string? name, int seat)
    {
        var s = (name ?? "").Trim();
        // The second trim matters when the cut falls just after a space: 19 letters, a space and
        // more text become 19 letters, not 20 characters ending in a space.
        if (s.Length > MaxNameLength) s = s[..MaxNameLength].TrimEnd();
        return s.Length == 0 ? "Player" + seat : s;
    }

    /// <summary>
    /// Seats are counted from 1 for display, so a blank name in slot 0 becomes "Player1".
    /// </summary>
    private void OnCmdNameChanged(string name) => NetworkplayerName = CleanName(name, Slot + 1);

    /// <summary>The host gives the row the next free colour and notes it as taken.</summary>
    private void OnCmdColorChange()
    {
        var used = _colorInUse;
        var current = Array.IndexOf(Colors, playerColor);
        // The row's present colour is still in the list during the search, so it cannot be handed
        // back as the new one. With every colour taken the request ends here and nothing changes.
        if (NextColor(current, used) is not { } index) return;
        // Replacing the old index in place frees that colour in the same step. With 1 and 2 taken,
        // the row holding 1 moves to 3 and the list becomes 3, 2.
        var mine = current >= 0 ? used.IndexOf(current) : -1;
        if (mine >= 0) used[mine] = index;
        else used.Add(index);
        NetworkplayerColor = Colors[index];
    }

    /// <summary>
    /// The colour index after <paramref name="current"/> (from magenta when it is none of the six) that is not taken;
    /// none when every colour is taken, so the search stops after six steps and the colour stays.
    /// </summary>
    public static int? NextColor(int current, IReadOnlyCollection<int> taken)
    {
        // A white row gives -1, which becomes 0, and the loop steps on before its first test. With
        // nothing taken the first player therefore gets index 1, red; magenta is tried last.
        var index = Math.Max(current, 0);
        for (var step = 0; step < Colors.Length; step++)
        {
            index = (index + 1) % Colors.Length;
            if (!taken.Contains(index)) return index;
        }
        return null;
    }

    private void ReleaseColor()
    {
        var current = Array.IndexOf(Colors, playerColor);
        // A row that left while still white has index -1 and holds nothing to give back.
        if (current >= 0) _colorInUse.Remove(current);
    }

    private void OnCmdSend(float progress)
    {
        // Rejected before the clamp, which would turn positive infinity into 1 and make an
        // unfinished load count as complete.
        if (!float.IsFinite(progress)) return;
        if (Wait_Scene.Of() is { } wait) wait.asyncOperation_client = Math.Clamp(progress, 0f, 1f);
    }
}
