/*
 * Builds the screens where two players meet before a shared level, and the button that leads to
 * them. The button lies on the choice screen's canvas, while the lobby is a separate root that the
 * choice controller keeps by reference. The manager is made first, because the helpers bind its
 * methods to their buttons; each helper returns a finished panel, and the manager receives them at
 * the end. The root is switched off last, so the lobby stays hidden until it is opened. A small
 * component on the button follows the current selection.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.Rendering;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.hostlobby;

namespace Qel.Game.Scenes.Campaign;

/// <summary>
/// The two-player lobby of "NetworkLobby 1": an inactive root "LobbyManager" (it survives scene loads once opened)
/// with the status bar, main menu, lobby list, server list, information and countdown panels and the lobby-player
/// row template. "TWO PLAYERS" on the choice screen opens it for a selected, named planet.
/// </summary>
public sealed partial class PlanetChoiceScene
{
    /// <summary>
    /// These strings become the names of the built objects, so changing one renames the object and
    /// affects code that finds it by that name.
    /// </summary>
    public const string TwoPlayersName = "Two Players Button";
    public const string LobbyName = "LobbyManager";
    public const string HostName = "Host Button";
    public const string JoinName = "Join Button";
    public const string AddressName = "IP Input";
    public const string DedicatedName = "Dedicated Button";
    public const string MatchNameName = "Match Name Input";
    public const string CreateMatchName = "Create Match Button";
    public const string ServerListName = "Server List Button";
    public const string CloseLobbyName = "Close Lobby Button";
    public const string ReturnName = "Return Button";
    public const string MainMenuName = "Main Menu Panel";
    public const string LobbyPanelName = "Lobby Panel";
    public const string ServerListPanelName = "Server List Panel";
    public const string InfoPanelName = "Info Panel";
    public const string InfoButtonName = "Info Panel Button";
    public const string CountdownName = "Countdown Panel";
    public const string StatusName = "Status Info";
    public const string HostInfoName = "Host Info";
    public const string NoServerName = "No Server Found";
    public const string NextPageName = "Next Page Button";
    public const string PreviousPageName = "Previous Page Button";
    public const string RowColorName = "Color Button";
    public const string RowNameName = "Name Input";
    public const string RowReadyName = "Ready Button";
    public const string RowRemoveName = "Remove Button";
    public const string EntryJoinName = "Join Match Button";

    /// <summary>
    /// Alpha 1 keeps the backdrop opaque, so what lies beneath the lobby does not show through it.
    /// </summary>
    private static readonly Color LobbyTint = new(0.06f, 0.04f, 0.16f, 1f);

    private static void TwoPlayers(Transform canvas, info_pianeta info)
    {
        // The whole lobby is built with the scene, not on the first press. It comes back inactive,
        // so info holds the reference through which it can be opened.
        var lobby = Lobby();
        info.lobby = lobby;
        var button = CampaignSceneKit.Button(canvas, TwoPlayersName, "TWO PLAYERS", new Vector2(0, -330), new Vector2(170, 62), "Textures/Buttons/buttonPurple", 22);
        // Nothing is selected while the scene is being built. Afterwards TwoPlayersControl
        // rewrites this value in its Update, so a value set from elsewhere lasts only until then.
        button.interactable = false;
        button.onClick.AddListener(info.TwoPlayers);
        // It has to sit on the button's own object, since its Update looks for the Button there.
        button.gameObject.AddComponent<TwoPlayersControl>(c => c.choice = info);
    }

    /// <summary>
    /// Order matters here: root, manager, panels, the links between panels, the manager's
    /// references, and only then the switch-off. A new panel belongs before the assignments to the
    /// manager, and it needs a field there if the manager is to show it.
    /// </summary>
    private static GameObject Lobby()
    {
        // The null parent makes this a root of its own, outside the choice screen's canvas, so it
        // does not depend on that canvas staying alive.
        var root = UiBuilder.FullScreen(LobbyName, null);
        var backdrop = UiBuilder.Picture("Lobby Background", root.Transform, null, Vector2.Zero, new Vector2(540, 960), LobbyTint).gameObject;
        // The minimum and maximum are both 2 with one player per connection, so a match is set up
        // for two connections and not for two players on one device.
        var manager = root.AddComponent<LobbyManager>(m =>
        {
            (m.minPlayers, m.maxPlayers, m.maxPlayersPerConnection, m.matchSize) = (2, 2, 1, 2);
            m.lobbyScene = Qel.Game.OnlineScriptsDef.entry.CampaignScenes.PlanetChoice;
            m.playScene = LobbyManager.PlayScene;
            m.gamePlayerTemplate = Level1OnlineScene.GamePlayerTemplate;
        });
        // These share the manager's object, so they are switched off and on together with it.
        root.AddComponent<Wait_Scene>();
        root.AddComponent<Matchmaker>();
        var t = root.Transform;

        // The status bar and the way back.
        var top = UiBuilder.Picture("Top Panel", t, null, new Vector2(0, 440), new Vector2(540, 80), new Color(0.02f, 0.02f, 0.08f, 0.95f));
        var status = UiBuilder.Label(StatusName, top.transform, "Offline", new Vector2(-60, 14), new Vector2(260, 34), 24);
        var host = UiBuilder.Label(HostInfoName, top.transform, "None", new Vector2(-60, -18), new Vector2(260, 30), 20, color: CampaignSceneKit.SoftText);
        // With rich text off, angle brackets in the host's text are shown as they are and cannot
        // change its size or colour.
        host.supportRichText = false;
        var back = CampaignSceneKit.Button(top.transform, ReturnName, "RETURN", new Vector2(190, 0), new Vector2(140, 56), "Textures/Buttons/buttonRed", 22);
        back.onClick.AddListener(manager.GoBackButton);
        var topPanel = top.gameObject.AddComponent<LobbyTopPanel>(p => p.panelImage = top);

        // Two handles to the same panel come back: the object for the manager to show or hide, and
        // the component, whose links to the other two panels can only be filled once those exist.
        var menu = MainMenu(t, manager, out var mainMenu);
        var list = ServerList(t);
        var lobbyPanel = LobbyList(t, manager, out var addPlayer);
        mainMenu.lobbyPanel = lobbyPanel;
        mainMenu.lobbyServerList = list;

        var info = CampaignSceneKit.Window(t, InfoPanelName, new Vector2(460, 260), new Vector2(0, 0));
        var infoText = UiBuilder.Label("Info Text", info.Transform, "", new Vector2(0, 50), new Vector2(420, 120), 28);
        var infoButton = CampaignSceneKit.Button(info.Transform, InfoButtonName, "Close", new Vector2(0, -80), new Vector2(220, 64), "Textures/Buttons/buttonGreen", 26);
        // The button's caption is passed along with the button itself, so the panel can change
        // both the message and the word on its button. Passing true includes inactive children in
        // the search.
        var infoPanel = info.AddComponent<LobbyInfoPanel>(p => (p.infoText, p.buttonText, p.singleButton) = (infoText, infoButton.GetComponentInChildren<Text>(true), infoButton));

        // Made after the menu, lists and information window, so as a later sibling it is drawn
        // over them.
        var countdown = UiBuilder.Picture(CountdownName, t, null, new Vector2(0, 0), new Vector2(460, 120), new Color(0f, 0f, 0f, 0.85f)).gameObject;
        var countdownText = UiBuilder.Label("Countdown Text", countdown.Transform, "", Vector2.Zero, new Vector2(440, 100), 36);
        var countdownPanel = countdown.AddComponent<LobbyCountdownPanel>(p => p.UIText = countdownText);
        countdown.SetActive(false);

        (manager.topPanel, manager.mainMenuPanel, manager.lobbyPanel, manager.infoPanel, manager.countdownPanel) = (topPanel, menu, lobbyPanel, infoPanel, countdownPanel);
        (manager.addPlayerButton, manager.backButton, manager.statusInfo, manager.hostInfo) = (addPlayer, back.gameObject, status, host);
        // The row template hangs under the root, so it shares the root's lifetime and is at hand
        // whenever the manager needs a new row.
        manager.lobbyPlayerTemplate = RowTemplate(t);
        manager.background = backdrop;
        root.SetActive(false);
        return root;
    }

    private static GameObject MainMenu(Transform t, LobbyManager manager, out LobbyMainMenu menu)
    {
        var panel = UiBuilder.Node(MainMenuName, t, new Vector2(0, 0), new Vector2(540, 800));
        var p = panel.Transform;
        CampaignSceneKit.Title(p, "TWO PLAYERS", 300).fontSize = 40;
        // The address is read from the manager once, while building, and only fills the field's
        // starting text; a later change of the manager's address does not reach the field from
        // here.
        var ip = Field(p, AddressName, "Address of the host", new Vector2(-80, 170), manager.networkAddress);
        var join = CampaignSceneKit.Button(p, JoinName, "JOIN", new Vector2(170, 170), new Vector2(140, 62), "Textures/Buttons/buttonGreen", 26);
        var hostButton = CampaignSceneKit.Button(p, HostName, "HOST", new Vector2(0, 80), new Vector2(300, 66), "Textures/Buttons/buttonGreen", 28);
        var dedicated = CampaignSceneKit.Button(p, DedicatedName, "DEDICATED SERVER", new Vector2(0, 0), new Vector2(300, 60), fontSize: 22);
        var matchName = Field(p, MatchNameName, "Name of your game", new Vector2(-80, -100), "");
        var create = CampaignSceneKit.Button(p, CreateMatchName, "CREATE", new Vector2(170, -100), new Vector2(140, 62), "Textures/Buttons/buttonGreen", 24);
        var listButton = CampaignSceneKit.Button(p, ServerListName, "LIST GAMES", new Vector2(0, -190), new Vector2(300, 66), fontSize: 26);
        var close = CampaignSceneKit.Button(p, CloseLobbyName, "CLOSE", new Vector2(0, -320), new Vector2(240, 62), "Textures/Buttons/buttonRed", 26);
        menu = panel.AddComponent<LobbyMainMenu>(m => (m.lobbyManager, m.ipInput, m.matchNameInput) = (manager, ip, matchName));
        var mm = menu;
        join.onClick.AddListener(mm.OnClickJoin);
        hostButton.onClick.AddListener(mm.OnClickHost);
        dedicated.onClick.AddListener(mm.OnClickDedicated);
        create.onClick.AddListener(mm.OnClickCreateMatchmakingGame);
        listButton.onClick.AddListener(mm.OnClickOpenServerList);
        // Closing goes straight to the manager, because it concerns the whole lobby; the other
        // buttons go through the menu component, which holds the two input fields.
        close.onClick.AddListener(manager.CloseLobby);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes a text field 300 wide around the given centre. At x -80 it spans -230 to 70, which
    /// leaves 30 before the 140-wide button centred on 170.
    /// </summary>
    private static InputField Field(Transform parent, string name, string hint, Vector2 at, string text)
    {
        var bg = UiBuilder.Picture(name, parent, "Textures/Buttons/inputGreen", at, new Vector2(300, 58));
        var (label, placeholder) = UiBuilder.FieldLabels(bg, hint, 22);
        // What a player types is shown literally, tags included.
        label.supportRichText = false;
        return bg.gameObject.AddComponent<InputField>(f =>
        {
            f.characterLimit = 64;
            f.textComponent = label;
            f.placeholder = placeholder;
            // Assigned last, when the limit, the label and the placeholder are already in place.
            f.text = text;
        });
    }

    private static GameObject LobbyList(Transform t, LobbyManager manager, out GameObject addPlayer)
    {
        var panel = UiBuilder.Node(LobbyPanelName, t, Vector2.Zero, new Vector2(540, 800));
        CampaignSceneKit.Title(panel.Transform, "LOBBY", 300).fontSize = 40;
        var content = UiBuilder.Node("Player List Content", panel.Transform, new Vector2(0, 40), new Vector2(500, 400));
        // The row is a child of the list's content, so it shares that space with the player rows
        // and has to be kept in order among them.
        var addRow = UiBuilder.Node("Add Player Row", content.Transform, new Vector2(0, 0), new Vector2(500, 80));
        var add = CampaignSceneKit.Button(addRow.Transform, "Add Player Button", "+ PLAYER", Vector2.Zero, new Vector2(200, 56), fontSize: 22);
        add.onClick.AddListener(manager.AddLocalPlayer);
        // The manager gets the button's object while LobbyPlayerList gets the row around it, so
        // hiding the button leaves the row in place.
        addPlayer = add.gameObject;
        var warning = UiBuilder.Label("Direct Play Warning", panel.Transform, "The other player joins this device's address.", new Vector2(0, -280), new Vector2(480, 60), 20, color: CampaignSceneKit.SoftText).gameObject;
        panel.AddComponent<LobbyPlayerList>(l => (l.playerListContentTransform, l.addButtonRow, l.warningDirectPlayServer) = (content.Transform, addRow.Transform, warning));
        panel.SetActive(false);
        return panel;
    }

    private static GameObject ServerList(Transform t)
    {
        var panel = UiBuilder.Node(ServerListPanelName, t, Vector2.Zero, new Vector2(540, 800));
        CampaignSceneKit.Title(panel.Transform, "GAMES", 300).fontSize = 40;
        var rect = UiBuilder.Node("Server List Rect", panel.Transform, new Vector2(0, 20), new Vector2(500, 420));
        // Centred on the same point as the list area, so the message appears in the middle of
        // where the games would be.
        var none = UiBuilder.Label(NoServerName, panel.Transform, "No game found", new Vector2(0, 20), new Vector2(400, 50), 28, color: CampaignSceneKit.SoftText).gameObject;
        none.SetActive(false);
        // A white strip, which is why the texts on it are dark instead of the usual light colour.
        var entry = UiBuilder.Picture("Server Entry", panel.Transform, null, Vector2.Zero, new Vector2(480, 56), Color.White).gameObject;
        var name = UiBuilder.Label("Server Info", entry.Transform, "", new Vector2(-90, 0), new Vector2(260, 50), 24, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.2f));
        OneLine(name, 24);
        var slots = UiBuilder.Label("Slot Info", entry.Transform, "", new Vector2(80, 0), new Vector2(80, 50), 24, color: new Color(0.1f, 0.1f, 0.2f));
        var join = CampaignSceneKit.Button(entry.Transform, EntryJoinName, "JOIN", new Vector2(180, 0), new Vector2(110, 48), "Textures/Buttons/buttonGreen", 22);
        entry.AddComponent<LobbyServerEntry>(e => (e.serverInfoText, e.slotInfo, e.joinButton) = (name, slots, join));
        // The template stays off so that it does not itself appear as a game in the list.
        entry.SetActive(false);
        var list = panel.AddComponent<LobbyServerList>(l => (l.serverListRect, l.serverEntryPrefab, l.noServerFound) = (rect.Transform, entry, none));
        // ChangePage takes a relative step, not a page number: -1 goes back and 1 goes forward.
        // The list component must exist before these two handlers capture it.
        CampaignSceneKit.Button(panel.Transform, PreviousPageName, "<", new Vector2(-120, -250), new Vector2(90, 60), fontSize: 30).onClick.AddListener(() => list.ChangePage(-1));
        CampaignSceneKit.Button(panel.Transform, NextPageName, ">", new Vector2(120, -250), new Vector2(90, 60), fontSize: 30).onClick.AddListener(() => list.ChangePage(1));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A lobby row: colour, name, ready (its child 0 the label), waiting, remove, and the local or remote icon.</summary>
    /// <summary>A name stays on one line of its row: a long one is drawn smaller rather than wrapped.</summary>
    private static void OneLine(Text label, int size)
    {
        // Overflow stops the wrapping, and best fit then picks a size between 8 and the given one:
        // with 24, a short name is drawn at 24 and a long one shrinks, but not below 8.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        (label.resizeTextMinSize, label.resizeTextMaxSize) = (8, size);
    }

    private static GameObject RowTemplate(Transform t)
    {
        // As wide as the player list's content, 500, so a row fills it from side to side.
        var row = UiBuilder.Picture("Lobby Player", t, null, Vector2.Zero, new Vector2(500, 80), LobbyPlayer.EvenRowColor).gameObject;
        var r = row.Transform;
        var color = CampaignSceneKit.Button(r, RowColorName, "", new Vector2(-215, 0), new Vector2(50, 50), null);
        var nameField = UiBuilder.Picture(RowNameName, r, null, new Vector2(-75, 0), new Vector2(210, 50), new Color(0.1f, 0.1f, 0.2f, 1f));
        var (label, hint) = UiBuilder.FieldLabels(nameField, "Name", 22);
        label.supportRichText = false;
        OneLine(label, 22);
        // The name's limit comes from LobbyPlayer, unlike the 64 characters of the menu's fields,
        // so the row and the component that handles the name agree on it.
        var input = nameField.gameObject.AddComponent<InputField>(f => { f.characterLimit = LobbyPlayer.MaxNameLength; f.textComponent = label; f.placeholder = hint; });
        var ready = CampaignSceneKit.Button(r, RowReadyName, "JOIN", new Vector2(105, 0), new Vector2(120, 54), null, 22);
        // Has the same place and size as the ready button, so the two are alternatives. This one
        // starts hidden and cannot be pressed; it only shows a state.
        var waiting = CampaignSceneKit.Button(r, "Waiting Button", "WAITING", new Vector2(105, 0), new Vector2(120, 54), null, 18);
        waiting.interactable = false;
        waiting.gameObject.SetActive(false);
        var remove = CampaignSceneKit.Button(r, RowRemoveName, "X", new Vector2(205, 0), new Vector2(50, 50), "Textures/Buttons/buttonRed", 24);
        var local = UiBuilder.Label("Local Icon", r, "YOU", new Vector2(-215, 30), new Vector2(60, 20), 14, color: new Color(0.1f, 0.1f, 0.2f)).gameObject;
        local.SetActive(false);
        // Shares its place with the local icon. That one starts hidden and this one has an empty
        // text, so a fresh row shows neither.
        var remote = UiBuilder.Label("Remote Icon", r, "", new Vector2(-215, 30), new Vector2(60, 20), 14).gameObject;
        // Added before LobbyPlayer, so the identity is already on the row when that component
        // arrives.
        row.AddComponent<NetIdentity>();
        row.AddComponent<LobbyPlayer>(p =>
        {
            (p.colorButton, p.nameInput, p.readyButton, p.waitingPlayerButton) = (color, input, ready, waiting);
            (p.removePlayerButton, p.localIcone, p.remoteIcone) = (remove, local, remote);
        });
        row.SetActive(false);
        return row;
    }
}

/// <summary>"TWO PLAYERS" can be pressed while a planet is selected.</summary>
public sealed class TwoPlayersControl : Component
{
    /// <summary>
    /// May be null, in which case the button is kept off.
    /// </summary>
    public info_pianeta? choice;

    protected override void Update()
    {
        // Reads the selection anew on each update, so no event is needed when a planet is picked
        // or dropped. A null choice gives null != null, which is false, and so does a choice with
        // nothing selected.
        if (GetComponent<Button>() is { } b) b.interactable = choice?.Selected != null;
    }
}
