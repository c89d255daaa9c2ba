/*
 * Builds the chat part of the level-select screen: a community banner, the chat button, the chat
 * and report panels, and two message bubbles. BuildChat creates these first, then gives their
 * references to one SelectLevelChatMgr, and finally connects the buttons to that manager's
 * methods. The panels are siblings on the canvas, so hiding the chat panel does not hide the
 * report panel or the bubbles. The two private helpers give panels and input fields a common
 * make-up, and the lobby's inputs are built through ChatInput as well.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class SelectLevelInfinite
{
    public const string ChatButtonName = "Chat Button";
    public const string ChatPanelName = "Chat Panel";
    public const string ChatLogName = "Chat Log";
    public const string ChatInputName = "Chat Input";
    public const string ChatSendName = "Chat Send Button";
    public const string ChatCloseName = "Chat Close Button";
    public const string ChatReportOpenName = "Chat Report Button";
    public const string ReportPanelName = "Report Panel";
    public const string ReportInputName = "Report Input";
    public const string ReportSendName = "Report Send Button";
    public const string ReportCloseName = "Report Close Button";
    public const string ChatWarnName = "Chat Warning";
    public const string PlayerReportedName = "Player Reported Message";
    public const string CommunityListName = "Community List";

    /// <summary>The galaxy chat: its button, the chat and report panels, the warning bubble and the report confirmation.</summary>
    partial void BuildChat(SelectLevelParts parts)
    {
        var canvas = parts.Canvas;
        // The one panel here that starts visible; the manager receives it as ScrollViewCommunity,
        // beside the chat panel that starts hidden.
        var community = ChatPanelNode(CommunityListName, canvas, new Vector2(125, -445), new Vector2(250, 56), visible: true);
        UiBuilder.Label("Text", community.Transform, "<i>Materia Expanse chat</i>", Vector2.Zero, new Vector2(240, 50), 18);

        var chatButton = UiBuilder.Button(ChatButtonName, canvas, "CHAT", new Vector2(-190, -445), new Vector2(130, 56), "Textures/Buttons/buttonBlue", 26);
        // Starts greyed out, so a click cannot reach EnableChat until something turns interactable
        // on; the manager holds the button and is the object here that can do so.
        chatButton.interactable = false;
        chatButton.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel(popUpOnShow: false));

        var chat = ChatPanelNode(ChatPanelName, canvas, new Vector2(0, -170), new Vector2(500, 560), visible: false);
        var view = UiBuilder.Node("Chat View", chat.Transform, new Vector2(0, 50), new Vector2(470, 400));
        // Clips the log to the 470 by 400 view. The content node inside starts at the same size,
        // and it is the content, not the view, that the manager receives, so the text can move or
        // grow behind a fixed window.
        view.AddComponent<RectMask2D>();
        var content = UiBuilder.Node("Chat Content", view.Transform, Vector2.Zero, new Vector2(470, 400));
        var log = UiBuilder.Label(ChatLogName, content.Transform, "", Vector2.Zero, new Vector2(460, 400), 16, TextAnchor.UpperLeft);
        // Ties the log to its parent's size in place of the fixed 460 by 400 given above, so a
        // resized content node carries the text along.
        log.transform.Stretch();
        // The limit comes from the game server's own chat rules, so the field and those rules
        // share one number; a literal here could let a player type a message longer than the rules
        // allow.
        var input = ChatInput(ChatInputName, chat.Transform, "Write a message…", new Vector2(-60, -200), new Vector2(340, 56), Qel.Net.GameServer.ChatRules.MaxMessageLength);
        var send = UiBuilder.Button(ChatSendName, chat.Transform, "SEND", new Vector2(180, -200), new Vector2(110, 56), "Textures/Buttons/buttonGreen", 24);
        var close = UiBuilder.Button(ChatCloseName, chat.Transform, "X", new Vector2(220, 250), new Vector2(50, 50), "Textures/Buttons/buttonRed", 24);
        var reportOpen = UiBuilder.Button(ChatReportOpenName, chat.Transform, "REPORT", new Vector2(-180, 250), new Vector2(120, 44), "Textures/Buttons/buttonOrange", 20);

        var report = ChatPanelNode(ReportPanelName, canvas, new Vector2(0, -170), new Vector2(460, 300), visible: false);
        // The leading line break leaves an empty first line above the prompt. The manager gets
        // this label as well, so the text can change after the build.
        var head = UiBuilder.Label("Heading", report.Transform, "\nReport a player by name", new Vector2(0, 90), new Vector2(420, 90), 22);
        // Four characters more than the account rules' longest name, so a name of full length
        // still fits with a little room around it.
        var reportInput = ChatInput(ReportInputName, report.Transform, "Player name", new Vector2(0, 0), new Vector2(360, 56), Qel.Net.GameServer.AccountRules.NameMax + 4);
        var reportSend = UiBuilder.Button(ReportSendName, report.Transform, "REPORT", new Vector2(-80, -100), new Vector2(140, 56), "Textures/Buttons/buttonRed", 24);
        var reportClose = UiBuilder.Button(ReportCloseName, report.Transform, "BACK", new Vector2(80, -100), new Vector2(140, 56), "Textures/Buttons/buttonPurple", 24);

        var warn = ChatPanelNode(ChatWarnName, canvas, new Vector2(0, 150), new Vector2(420, 110), visible: false);
        var warnText = UiBuilder.Label("Text", warn.Transform, "", Vector2.Zero, new Vector2(400, 100), 22);
        // Shares its place and size with the warning bubble, so the two would cover each other if
        // shown together. Its wording is fixed, which is why the manager gets the panel but not
        // the label; the warning's label is handed over because it starts empty.
        var reported = ChatPanelNode(PlayerReportedName, canvas, new Vector2(0, 150), new Vector2(420, 110), visible: false);
        UiBuilder.Label("Text", reported.Transform, "Player reported. Thank you!", Vector2.Zero, new Vector2(400, 100), 22);

        var mgr = new GameObject("Chat Manager", canvas).AddComponent<SelectLevelChatMgr>(m =>
        {
            m.InputField = input;
            m.SendMessageButton = send;
            m.ChatData = log;
            m.ContentChatData = content.Transform;
            m.ChatButton = chatButton;
            m.ChatPanel = chat;
            m.ScrollViewCommunity = community;
            m.ReportPanel = report;
            m.ReportInputField = reportInput;
            m.SendReportPlayer_Button = reportSend;
            m.ReportPlayers_head_txt = head;
            m.ChatWarn = warn;
            m.ChatWarn_text = warnText;
            m.PlayerReportedMessage = reported;
            // The same figure as the 400-unit height of the chat view and its content; check this
            // value if that height changes.
            m.chat_end_offset = 400f;
        });
        // The listeners need the manager instance, so they come after AddComponent has returned it
        // with its references set.
        chatButton.onClick.AddListener(mgr.EnableChat);
        close.onClick.AddListener(mgr.DisableChat);
        send.onClick.AddListener(mgr.SendMessage);
        reportOpen.onClick.AddListener(mgr.EnableReportPanel);
        reportClose.onClick.AddListener(mgr.DisableReportPanel);
        reportSend.onClick.AddListener(mgr.SendReportPlayer);
    }

    /// <summary>
    /// Makes a tinted picture with a CanvasGroup and a panel animator, and returns its GameObject.
    /// The active state is set last, after both components are attached, so a panel that starts
    /// hidden is still complete when it is first shown.
    /// </summary>
    private static GameObject ChatPanelNode(string name, Transform parent, Vector2 position, Vector2 size, bool visible)
    {
        var panel = UiBuilder.Picture(name, parent, "Textures/Buttons/rectPurple", position, size, new Color(0.12f, 0.08f, 0.25f, 0.95f)).gameObject;
        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        panel.SetActive(visible);
        return panel;
    }

    /// <summary>
    /// Turns a picture into a text field. The labels are added before the InputField component, so
    /// they already exist under the object when the field is attached; the character limit is set
    /// in the callback, as part of that same step.
    /// </summary>
    private static InputField ChatInput(string name, Transform parent, string placeholder, Vector2 position, Vector2 size, int limit)
    {
        var bg = UiBuilder.Picture(name, parent, "Textures/Buttons/inputBlue", position, size);
        UiBuilder.FieldLabels(bg, placeholder, 20);
        return bg.gameObject.AddComponent<InputField>(f => f.characterLimit = limit);
    }
}
