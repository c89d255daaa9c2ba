/*
 * Builds the two-player lobby on the level-select canvas: one panel with a room list view and a
 * current-room view, hidden row templates, and two popups. Two components share the work: LobbyGUI
 * sits on the panel and holds the lists, templates and popups, while LobbyMgr sits on its own
 * object and holds the buttons and the surrounding screen's parts. Clicks go to LobbyMgr, except
 * the popups' OK and cancel, which go to LobbyGUI. BuildLobby looks up earlier parts of the screen
 * by name, so those must already exist when it runs. It ends by hiding the panel and building the
 * finder.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class SelectLevelInfinite
{
    public const string LobbyPanelName = "Lobby Panel";
    public const string LobbyManagerName = "Lobby Manager";
    public const string CreateRoomPopupName = "Create Room Popup";
    public const string MessagePlayerPopupName = "Message Player Popup";
    public const string RoomNameInputName = "Room Name Input";
    public const string LobbyChatInputName = "Room Chat Input";
    public const string LobbyPlayButtonName = "Room Play Button";

    /// <summary>
    /// Shared by the lobby panel, its popups and the finder panel, so a change here recolours them
    /// together.
    /// </summary>
    private static readonly Color LobbyTint = new(0.07f, 0.05f, 0.18f, 0.97f);
    private static readonly Color RowTint = new(0.2f, 0.16f, 0.38f, 1f);

    /// <summary>The two-player lobby: its panel with the room list and current-room views, the row templates and two popups.</summary>
    partial void BuildLobby(SelectLevelParts parts)
    {
        var canvas = parts.Canvas;
        var panel = UiBuilder.Picture(LobbyPanelName, canvas, "Textures/Buttons/rectPurple", new Vector2(0, 0), new Vector2(500, 780), LobbyTint).gameObject;
        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        var p = panel.Transform;
        UiBuilder.Label("Lobby Title", p, "<b>Play with a partner</b>", new Vector2(0, 350), new Vector2(440, 44), 28);

        // The room list.
        var left = UiBuilder.Node("Rooms Body", p, new Vector2(0, 20), new Vector2(460, 560));
        UiBuilder.Label("Rooms Heading", left.Transform, "Rooms", new Vector2(0, 255), new Vector2(300, 36), 22, color: SoftText);
        var rooms = UiBuilder.Node("Room List", left.Transform, new Vector2(0, 20), new Vector2(440, 420));
        var previous = UiBuilder.Button("Previous Page", left.Transform, "<", new Vector2(-120, -235), new Vector2(56, 50), "Textures/Buttons/buttonBlue", 26);
        // Starting text for the page number; LobbyMgr gets this label as currentLobbyIndex along
        // with the clicks of the two page buttons.
        var index = UiBuilder.Label("Page Index", left.Transform, "0", new Vector2(0, -235), new Vector2(120, 44), 24);
        var next = UiBuilder.Button("Next Page", left.Transform, ">", new Vector2(120, -235), new Vector2(56, 50), "Textures/Buttons/buttonBlue", 26);

        // The current room.
        var right = UiBuilder.Node("Room Body", p, new Vector2(0, 20), new Vector2(460, 560));
        var roomName = UiBuilder.Label("Room Name", right.Transform, "", new Vector2(-60, 255), new Vector2(320, 40), 22, TextAnchor.MiddleLeft);
        var minutes = UiBuilder.Label("Minutes Remaining", right.Transform, "10 mins", new Vector2(170, 255), new Vector2(110, 40), 18, color: SoftText);
        var players = UiBuilder.Node("Player List", right.Transform, new Vector2(0, 150), new Vector2(440, 150));
        UiBuilder.Label("Chat Heading", right.Transform, "Chat", new Vector2(0, 50), new Vector2(300, 30), 18, color: SoftText);
        var chat = UiBuilder.Node("Room Chat List", right.Transform, new Vector2(0, -50), new Vector2(440, 170));
        var chatInput = LobbyInput(LobbyChatInputName, right.Transform, "Say hello…", new Vector2(-60, -170), new Vector2(320, 52), 120);
        var chatSend = UiBuilder.Button("Room Chat Send", right.Transform, "SEND", new Vector2(175, -170), new Vector2(100, 52), "Textures/Buttons/buttonGreen", 22);
        var play = UiBuilder.Button(LobbyPlayButtonName, right.Transform, "PLAY", new Vector2(0, -240), new Vector2(180, 56), "Textures/Buttons/buttonGreen", 28);
        // Hidden until something shows it; LobbyMgr holds the button as playButton.
        play.gameObject.SetActive(false);

        var create = UiBuilder.Button("Create Room Button", p, "CREATE ROOM", new Vector2(-90, -330), new Vector2(200, 56), "Textures/Buttons/buttonGreen", 22);
        // Leave spans x from -90 to 90, which overlaps create (-190 to 10) and close (50 to 190).
        // The row therefore works only when leave is shown in place of the other two, and LobbyGUI
        // is given the three objects to switch.
        var leave = UiBuilder.Button("Leave Room Button", p, "LEAVE", new Vector2(0, -330), new Vector2(180, 56), "Textures/Buttons/buttonRed", 24);
        var close = UiBuilder.Button("Close Lobby Button", p, "CLOSE", new Vector2(120, -330), new Vector2(140, 56), "Textures/Buttons/buttonPurple", 22);

        // Row templates, kept hidden.
        var templates = UiBuilder.Node("Lobby Row Templates", p, Vector2.Zero, new Vector2(1, 1));
        // Switching off the holder hides the rows while their own active flags stay on, so a copy
        // placed under a visible list shows without being activated. Hiding the rows themselves
        // would make their copies start hidden.
        templates.SetActive(false);
        var roomRow = UiBuilder.Button("Room Row", templates.Transform, "", Vector2.Zero, new Vector2(420, 60), "Textures/Buttons/rectWhite", 22);
        roomRow.GetComponent<Image>()!.color = RowTint;
        // The argument true includes inactive objects in the search. It is needed because the row
        // already sits under the switched-off holder, where a plain search would skip its label.
        roomRow.gameObject.AddComponent<TableRow>(r => r.text = roomRow.GetComponentInChildren<Text>(true));
        var playerRow = UiBuilder.Picture("Player Row", templates.Transform, "Textures/Buttons/rectWhite", Vector2.Zero, new Vector2(420, 62), RowTint);
        var playerName = UiBuilder.Label("Text", playerRow.transform, "", new Vector2(-70, 0), new Vector2(240, 50), 22, TextAnchor.MiddleLeft);
        // No reference to this button is kept in the row's TableRow, so code that needs it has to
        // find it among the row's children; keep the name stable.
        UiBuilder.Button("Kick Button", playerRow.transform, "KICK", new Vector2(165, 0), new Vector2(80, 44), "Textures/Buttons/buttonRed", 18);
        var level = UiBuilder.Label("Level", playerRow.transform, "", new Vector2(90, 0), new Vector2(80, 44), 20);
        // The row has several texts, counting the kick button's caption, so name and level are
        // assigned directly instead of searched for, which could return the wrong one.
        playerRow.gameObject.AddComponent<TableRow>(r => { r.text = playerName; r.levelText = level; });
        var chatRow = UiBuilder.Node("Chat Row", templates.Transform, Vector2.Zero, new Vector2(420, 50));
        var chatText = UiBuilder.Label("Text", chatRow.Transform, "", Vector2.Zero, new Vector2(420, 50), 18, TextAnchor.MiddleLeft);
        chatRow.AddComponent<TableRow>(r => r.text = chatText);

        // The popups.
        var createPopup = LobbyPopup(CreateRoomPopupName, canvas, new Vector2(440, 260), "Name your room");
        // GetChild(0) is the body that LobbyPopup puts in its full-screen holder. The field and
        // buttons go there so that they move with the animated body; another child placed before
        // it in the holder would receive them instead.
        var nameInput = LobbyInput(RoomNameInputName, createPopup.Transform.GetChild(0), "2 to 21 letters", new Vector2(0, 10), new Vector2(360, 56), 40);
        var createOk = UiBuilder.Button("Create Room OK", createPopup.Transform.GetChild(0), "OK", new Vector2(-80, -85), new Vector2(140, 52), "Textures/Buttons/buttonGreen", 24);
        var createCancel = UiBuilder.Button("Create Room Cancel", createPopup.Transform.GetChild(0), "CANCEL", new Vector2(80, -85), new Vector2(140, 52), "Textures/Buttons/buttonRed", 22);
        var messagePopup = LobbyPopup(MessagePlayerPopupName, canvas, new Vector2(440, 300), "Message a player");
        var body = messagePopup.Transform.GetChild(0);
        var idInput = LobbyInput("Player Id Input", body, "Player", new Vector2(0, 45), new Vector2(360, 50), 40);
        var messageInput = LobbyInput("Message Input", body, "Message", new Vector2(0, -15), new Vector2(360, 50), 120);
        var messageOk = UiBuilder.Button("Message Player OK", body, "SEND", new Vector2(-80, -100), new Vector2(140, 52), "Textures/Buttons/buttonGreen", 22);
        var messageCancel = UiBuilder.Button("Message Player Cancel", body, "CANCEL", new Vector2(80, -100), new Vector2(140, 52), "Textures/Buttons/buttonRed", 22);

        // LobbyGUI is added after the rows and popups exist, because its callback hands over those
        // finished objects. The chat row is passed as it is since UiBuilder.Node already gives a
        // GameObject, while the button and picture rows need theirs taken.
        var gui = panel.AddComponent<LobbyGUI>(g =>
        {
            g.roomList = rooms.Transform;
            g.playerList = players.Transform;
            g.chatList = chat.Transform;
            g.roomRowTemplate = roomRow.gameObject;
            g.playerRowTemplate = playerRow.gameObject;
            g.chatRowTemplate = chatRow;
            g.createRoomPopup = createPopup;
            g.newRoomText = nameInput;
            g.messagePlayerPopup = messagePopup;
            g.playerIdText = idInput;
            g.messageText = messageInput;
            g.inputFieldChat = chatInput;
            g.roomName = roomName;
            g.leftBody = left;
            g.rightBody = right;
            g.createRoom = create.gameObject;
            g.leaveRoom = leave.gameObject;
            g.closePanel = close.gameObject;
        });
        // Called once the callback has filled in the references, and while the panel is still
        // active, since it is switched off near the end of this method.
        gui.EnableLobbiesPanel();

        // Null when the canvas has no such child. The lookups below pass that null along instead
        // of throwing, so a screen without one of these parts still builds, with the matching
        // LobbyMgr field left empty.
        var levels = canvas.Find(LevelsName);
        // Its object hangs on the canvas, not the panel, so switching the panel off leaves the
        // manager active and the online button can still open the lobby through it.
        var mgr = new GameObject(LobbyManagerName, canvas).AddComponent<LobbyMgr>(m =>
        {
            m.lobbyGUI = gui;
            m.GUIPanel = panel;
            m.playButton = play;
            m.createRoom = create;
            m.leaveRoom = leave;
            // Walks from the levels node to Level1 and its Go Button; if a step is missing, the
            // rest of the chain is skipped and the field is null.
            m.level1 = levels?.Find("Level1")?.Find("Go Button")?.GameObject.GetComponent<Button>();
            m.minutesRemainingTxt = minutes;
            m.currentLobbyIndex = index;
            m.LevelsUI = levels?.GameObject;
            m.GalaxiesUI = canvas.Find("Title")?.GameObject;
            m.questionMarkUI = canvas.Find(HelpButtonName)?.GameObject;
            m.InfoUI = canvas.Find(ScoresButtonName)?.GameObject;
            m.RankedUI = canvas.Find(RankedListButtonName)?.GameObject;
            m.BackUI = canvas.Find(BackButtonName)?.GameObject;
            m.selectLevelMgr = parts.Manager;
        });
        // The online button is optional: without it the block is skipped and the lobby is still
        // built, but nothing in this method then opens it.
        if (canvas.Find(OnlineButtonName) is { } online)
        {
            // The stories button took the top-row place the online button had, hidden as it mostly is: beside the rankings it stays in reach.
            online.AnchoredPosition = new Vector2(205, -385);
            online.GameObject.GetComponent<Button>()?.onClick.AddListener(mgr.EnableLobbyGUI);
            // Put on the panel because it is the panel's visibility that matters; the target is
            // the online button that was just moved.
            panel.AddComponent<HiddenWhileShown>(h => h.target = online.GameObject);
        }
        // From here on, the lobby's own controls call LobbyMgr and the popups' buttons call
        // LobbyGUI, so both components must exist before this point.
        close.onClick.AddListener(mgr.DisableLobbyGUI);
        create.onClick.AddListener(mgr.CreateNewRoom);
        leave.onClick.AddListener(mgr.LeaveRoom);
        play.onClick.AddListener(mgr.Play);
        previous.onClick.AddListener(mgr.PreviousPage);
        next.onClick.AddListener(mgr.NextPage);
        chatSend.onClick.AddListener(mgr.SendChatInput);
        createOk.onClick.AddListener(gui.HandleCreateGameOK);
        createCancel.onClick.AddListener(gui.HandleCreateGameCancel);
        messageOk.onClick.AddListener(gui.HandleMessagePlayerOK);
        messageCancel.onClick.AddListener(gui.HandleMessagePlayerCancel);
        // Hidden after the wiring, so the panel was active while its components were added and
        // EnableLobbiesPanel ran. The finder can still be built next, since adding children works
        // on an inactive panel.
        panel.SetActive(false);
        BuildFinder(parts, p);
        new GameObject("Crons", canvas).AddComponent<Crons>();
    }

    /// <summary>
    /// A partial method with no body elsewhere is legal C#, and calls to it are then dropped, so
    /// BuildLobby does not depend on the finder being implemented.
    /// </summary>
    partial void BuildFinder(SelectLevelParts parts, Transform lobbyPanel);

    /// <summary>
    /// Makes a full-screen holder with a centred body and returns the holder, already hidden. The
    /// animator is on the body, so showing the popup means activating the holder. The heading's
    /// centre is 40 below the top edge and it is 40 narrower than the body: a 440 by 260 popup puts
    /// it at y 90 with width 400.
    /// </summary>
    private static GameObject LobbyPopup(string name, Transform canvas, Vector2 size, string heading)
    {
        var holder = UiBuilder.FullScreen(name, canvas);
        var body = UiBuilder.Picture("Body", holder.Transform, "Textures/Buttons/rectPurple", Vector2.Zero, size, LobbyTint);
        body.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        UiBuilder.Label("Heading", body.transform, heading, new Vector2(0, size.Y / 2 - 40), new Vector2(size.X - 40, 40), 24);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>
    /// Forwards to the chat's input builder unchanged, so lobby and chat fields look alike and a
    /// change to ChatInput affects both.
    /// </summary>
    private static InputField LobbyInput(string name, Transform parent, string placeholder, Vector2 position, Vector2 size, int limit)
    {
        var input = ChatInput(name, parent, placeholder, position, size, limit);
        return input;
    }
}
