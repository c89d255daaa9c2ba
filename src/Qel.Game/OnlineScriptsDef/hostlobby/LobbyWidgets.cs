/*
 * Holds the lobby's panels and lists, plus the scene change that waits for both peers. The main
 * menu starts a host, client, server or matchmaker through LobbyManager; where it sets the back
 * action, it picks the one that undoes that mode. LobbyPlayerList places the rows that LobbyPlayer
 * adds and removes as players come and go. LobbyServerList asks the matchmaker for a page, and the
 * reply later fills it with LobbyServerEntry rows whose buttons join a match. Wait_Scene is driven
 * by LobbyPlayer's messages: Begin starts the held load and Release lets it activate.
 */
using System.Collections;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.OnlineScriptsDef.hostlobby;

/// <summary>The status bar over the lobby; in game it hides, and Escape shows it again.</summary>
public sealed class LobbyTopPanel : Component
{
    public bool isInGame;
    public bool isDisplayed = true;
    public Image? panelImage;

    protected override void Update()
    {
        // Outside a game the bar ignores Escape and stays as it was last set.
        if (!isInGame) return;
        if (World.Current.Input.KeysPressed.Contains(Qel.Engine.Input.Key.Escape)) ToggleVisibility(!isDisplayed);
    }

    public void ToggleVisibility(bool visible)
    {
        isDisplayed = visible;
        // Switches the children and the image rather than this object, so Update goes on running
        // and can see the next Escape.
        foreach (var child in transform.Children) child.GameObject.SetActive(visible);
        if (panelImage != null) panelImage.enabled = visible;
    }
}

/// <summary>A message with one button: connecting, kicked, client errors.</summary>
public sealed class LobbyInfoPanel : Component
{
    public Text? infoText;
    public Text? buttonText;
    public Button? singleButton;

    public void Display(string info, string button, Action? callback)
    {
        if (infoText != null) infoText.text = info;
        if (buttonText != null) buttonText.text = button;
        if (singleButton != null)
        {
            // The panel is reused, so the callback of the previous message must be dropped or it
            // would run again with this one.
            singleButton.onClick.RemoveAllListeners();
            if (callback != null) singleButton.onClick.AddListener(callback);
            // Added after the callback and also without one, so the button closes the panel in
            // either case.
            singleButton.onClick.AddListener(() => gameObject.SetActive(false));
        }
        gameObject.SetActive(true);
    }
}

/// <summary>"Match Starting in " and the number; hidden at 0.</summary>
public sealed class LobbyCountdownPanel : Component
{
    public const string Prefix = "Match Starting in ";
    public Text? UIText;

    public void Show(int countdown)
    {
        if (UIText != null) UIText.text = Prefix + countdown;
        // Reached on the peers through LobbyPlayer.RpcUpdateCountdown. 3 shows "Match Starting in
        // 3", and the panel stays up until exactly 0 arrives.
        gameObject.SetActive(countdown != 0);
    }
}

/// <summary>The main menu's buttons: host, join by address, dedicated server, matchmaking game, server list.</summary>
public sealed class LobbyMainMenu : Component
{
    public LobbyManager? lobbyManager;
    public GameObject? lobbyServerList;
    public GameObject? lobbyPanel;
    public InputField? ipInput;
    public InputField? matchNameInput;

    protected override void Start()
    {
        // Editing can also end by leaving the field, so Enter must be among the pressed keys
        // before the text counts as a request to join.
        ipInput?.onEndEdit.AddListener(_ => { if (SubmittedWithReturn()) OnClickJoin(); });
        matchNameInput?.onEndEdit.AddListener(_ => { if (SubmittedWithReturn()) OnClickCreateMatchmakingGame(); });
    }

    private static bool SubmittedWithReturn() => World.Current.Input.KeysPressed.Contains(Qel.Engine.Input.Key.Enter);

    public void OnClickHost()
    {
        // StartHost is called inside the condition: success returns at once, and failure goes on
        // to the message naming the port.
        if (lobbyManager is not { } m || m.StartHost()) return;
        m.infoPanel?.Display("Cannot host on port " + m.networkPort, "Close", null);
    }

    public void OnClickJoin()
    {
        if (lobbyManager is not { } m) return;
        m.ChangeTo(lobbyPanel);
        var address = (ipInput?.text ?? "").Trim();
        // A blank box keeps the address the manager already has.
        m.networkAddress = address.Length > 0 ? address : m.networkAddress;
        // Set before the connection starts, so going back while it is pending stops the client.
        m.backDelegate = m.StopClientClbk;
        m.DisplayIsConnecting();
        m.SetServerInfo("Connecting...", m.networkAddress);
        // A client that cannot even start gets the same cleanup as one the player cancels.
        if (!m.StartClient()) m.StopClientClbk();
    }

    public void OnClickDedicated()
    {
        if (lobbyManager is not { } m) return;
        m.ChangeTo(null);
        m.StartServer();
        m.backDelegate = m.StopServerClbk;
        m.SetServerInfo("Dedicated Server", m.networkAddress);
    }

    public void OnClickCreateMatchmakingGame()
    {
        if (lobbyManager is not { } m) return;
        // Must come before CreateMatch, which is skipped when Matchmaker is null. The outcome
        // arrives later in OnMatchCreated, so the connecting message is shown meanwhile.
        m.StartMatchmaker();
        var name = matchNameInput?.text ?? "";
        m.Matchmaker?.CreateMatch(name, m.maxPlayers, true, "", "", "", m.networkPort, m.OnMatchCreated);
        m.backDelegate = m.StopHostClbk;
        m._isMatchmaking = true;
        m.DisplayIsConnecting();
        m.SetServerInfo("Matchmaker Host", m.matchHost);
    }

    public void OnClickOpenServerList()
    {
        if (lobbyManager is not { } m) return;
        // The matchmaker starts before the panel opens, because LobbyServerList requests page 0 in
        // OnEnable and without a matchmaker that request would be dropped.
        m.StartMatchmaker();
        m.backDelegate = m.SimpleBackClbk;
        m.ChangeTo(lobbyServerList);
    }
}

/// <summary>A component the scene may add beside the manager, told when a game player's scene has loaded.</summary>
public class LobbyHook : Component
{
    /// <summary>
    /// Does nothing by default; a subclass overrides it to carry lobby data such as name or colour
    /// over to the game player.
    /// </summary>
    public virtual void OnLobbyServerSceneLoadedForPlayer(LobbyManager manager, LobbyPlayer lobbyPlayer, GameObject gamePlayer) { }
}

/// <summary>The kick message: no fields.</summary>
public sealed class KickMsg { }

/// <summary>The lobby's rows under its content, the add-player row kept last, rows striped by their index.</summary>
public sealed class LobbyPlayerList : Component
{
    private sealed class Holder { public LobbyPlayerList? Instance; }
    private static readonly PerWorld<Holder> holder = new();
    public static LobbyPlayerList? _instance
    {
        // A destroyed list reads as null, so callers using ?. skip it instead of touching a dead
        // component.
        get => holder.Value.Instance is { IsDestroyed: false } l ? l : null;
        set => holder.Value.Instance = value;
    }

    public Transform? playerListContentTransform;
    public GameObject? warningDirectPlayServer;
    public Transform? addButtonRow;
    /// <summary>
    /// The order here decides a row's height and stripe.
    /// </summary>
    public readonly List<LobbyPlayer> _players = new();

    protected override void Awake() => _instance = this;

    /// <summary>Rows and the add-player row under the content.</summary>
    public int ContentCount => playerListContentTransform?.ChildCount ?? 0;
    public bool Has(LobbyPlayer p) => _players.Contains(p);

    protected override void OnEnable()
    {
        if (warningDirectPlayServer != null)
            warningDirectPlayServer.SetActive(NetSession.Current.IsServerActive && LobbyManager.s_Singleton?.Matchmaker is not { IsRunning: true });
    }

    public void AddPlayer(LobbyPlayer player)
    {
        // Entering twice must not list a row twice, as that would leave a gap in the layout.
        if (_players.Contains(player)) return;
        _players.Add(player);
        player.transform.SetParent(playerListContentTransform, false);
        addButtonRow?.SetAsLastSibling();
        PlayerListModified();
        // Called directly to refresh the direct-play warning, since the session may have started
        // after the panel was enabled.
        OnEnable();
    }

    public void RemovePlayer(LobbyPlayer player)
    {
        _players.Remove(player);
        // Rows below the removed one move up and may change stripe; the player's object itself is
        // not destroyed here.
        PlayerListModified();
    }

    private void PlayerListModified()
    {
        for (var i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            // Rows stand 90 apart from 120 downwards: 120, then 30. With two players the
            // add-player row follows at -60.
            p.transform.AnchoredPosition = new System.Numerics.Vector2(0, 120 - i * 90);
            if (p.GetComponent<Image>() is { } bg) bg.color = i % 2 == 1 ? LobbyPlayer.OddRowColor : LobbyPlayer.EvenRowColor;
        }
        if (addButtonRow != null) addButtonRow.AnchoredPosition = new System.Numerics.Vector2(0, 120 - _players.Count * 90);
    }
}

/// <summary>The matchmaker's list, 6 a page from page 0; an empty first page says so, a later one keeps the page before.</summary>
public sealed class LobbyServerList : Component
{
    public const int PageSize = 6;
    public static readonly Color OddServerColor = new(1f, 1f, 1f, 1f);
    public static readonly Color EvenServerColor = new(0.94f, 0.94f, 0.94f, 1f);

    public Transform? serverListRect;
    public GameObject? serverEntryPrefab;
    public GameObject? noServerFound;
    public int currentPage;
    /// <summary>
    /// The page to fall back to when the requested one turns out to be empty.
    /// </summary>
    public int previousPage;

    protected override void OnEnable()
    {
        currentPage = 0;
        previousPage = 0;
        Clear();
        noServerFound?.SetActive(false);
        RequestPage(0);
    }

    public void ChangePage(int dir)
    {
        // Going back from page 0 asks for page 0 again. While the no-server message is up, either
        // direction does the same.
        var page = Math.Max(0, currentPage + dir);
        if (noServerFound is { ActiveSelf: true }) page = 0;
        RequestPage(page);
    }

    public void RequestPage(int page)
    {
        // The new page counts as current before the reply arrives. Going from 2 to 3 stores 2
        // here, and an empty reply restores it.
        previousPage = currentPage;
        currentPage = page;
        LobbyManager.s_Singleton?.Matchmaker?.ListMatches(page, PageSize, "", false, OnGUIMatchList);
    }

    private void Clear()
    {
        if (serverListRect == null) return;
        // Iterates over a copy, because destroying a child may change the collection being walked.
        foreach (var child in serverListRect.Children.ToList()) GameObject.Destroy(child.GameObject);
    }

    public void OnGUIMatchList(bool success, string info, List<MatchInfo> matches)
    {
        // The reply comes after a delay, by which time the list may have been closed or destroyed.
        if (IsDestroyed || !gameObject.ActiveInHierarchy) return;
        if (matches.Count == 0)
        {
            // On a later page the old rows are left standing, so they still match the page number
            // restored below.
            if (currentPage == 0) { Clear(); noServerFound?.SetActive(true); }
            currentPage = previousPage;
            return;
        }
        noServerFound?.SetActive(false);
        Clear();
        for (var i = 0; i < matches.Count; i++)
        {
            if (serverEntryPrefab == null || serverListRect == null) break;
            var entry = GameObject.Instantiate(serverEntryPrefab, serverListRect);
            entry.SetActive(true);
            // Entries stand 62 apart from 150 downwards, so the sixth, at index 5, lies at -160.
            entry.Transform.AnchoredPosition = new System.Numerics.Vector2(0, 150 - i * 62);
            // Stripes count from 1 here: index 0 takes the odd colour, the reverse of
            // LobbyPlayerList.
            entry.GetComponent<LobbyServerEntry>()?.Populate(matches[i], i % 2 == 0 ? OddServerColor : EvenServerColor);
        }
    }
}

/// <summary>One listed match: its name, "current/max" and a join button.</summary>
public sealed class LobbyServerEntry : Component
{
    public Text? serverInfoText;
    public Text? slotInfo;
    public Button? joinButton;

    public void Populate(MatchInfo match, Color c)
    {
        // Match names are chosen by other players; with rich text off, markup in a name appears as
        // plain characters.
        if (serverInfoText != null) { serverInfoText.supportRichText = false; serverInfoText.text = match.Name; }
        if (slotInfo != null) slotInfo.text = match.CurrentSize + "/" + match.MaxSize;
        if (GetComponent<Image>() is { } bg) bg.color = c;
        if (joinButton == null) return;
        joinButton.onClick.RemoveAllListeners();
        // The listener captures this entry's match, so the button needs no lookup in the list when
        // clicked.
        joinButton.onClick.AddListener(() => LobbyManager.s_Singleton?.JoinMatch(match));
    }
}

/// <summary>
/// The held scene change beside the manager: each peer loads the scene in the background with activation held and
/// the client reports its progress; once both are past 0.9 the host lets both activate. No lobby control starts it.
/// </summary>
public sealed class Wait_Scene : Component
{
    public AsyncOperation? asyncOperation;
    /// <summary>
    /// Written on the host by LobbyPlayer.OnCmdSend, which keeps it between 0 and 1.
    /// </summary>
    public float asyncOperation_client;

    /// <summary>
    /// Gives null without a manager or without this component beside it; the Rpc handlers then do
    /// nothing.
    /// </summary>
    public static Wait_Scene? Of() => LobbyManager.s_Singleton?.GetComponent<Wait_Scene>();

    public void Begin(string scene)
    {
        // The name arrives in a message from the host, so it is checked against the registered
        // scenes first; an unknown one is logged and no load starts.
        if (!World.Current.Scenes.Registry.Contains(scene)) { World.Current.Log.Warning($"the held scene change names no scene of the game: \"{scene}\""); return; }
        StartCoroutine(nameof(Change_Scene), scene);
    }

    public IEnumerator Change_Scene(string scene)
    {
        asyncOperation = SceneManager.LoadSceneAsync(scene);
        // Set straight after the load begins, so the scene cannot activate before Release allows
        // it.
        asyncOperation.AllowSceneActivation = false;
        LobbyManager.s_Singleton?.StartCoroutine("Send_Progress");
        while (!asyncOperation.IsDone)
        {
            World.Current.Log.Info("MINE: " + asyncOperation.Progress + "   CLIENT: " + asyncOperation_client);
            // Both sides must be ready: 0.9 here with 0.5 from the client waits another frame.
            // Once both reach 0.9 the coroutine ends, so the manager is told once per run.
            if (asyncOperation.Progress >= 0.9f && asyncOperation_client >= 0.9f)
            {
                LobbyManager.s_Singleton?.Send_Progress_HOST();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary><c>Rpc_SEND</c>: this device's held load may activate, then the manager finishes the change.</summary>
    public void Release()
    {
        // Activation is allowed before GO_SCENE starts; with no load under way, GO_SCENE is
        // started all the same.
        if (asyncOperation != null) asyncOperation.AllowSceneActivation = true;
        LobbyManager.s_Singleton?.StartCoroutine("GO_SCENE");
    }
}
