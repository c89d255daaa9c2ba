/*
 * Runs the chat beside the galaxy selection through coroutines started from Awake and from the
 * panel buttons. Awake makes sure a chat index is held, then a poll without end replaces the shown
 * log and resizes its scroll content. The index and the report count sit in static per-run state
 * and so outlast the component, while panels and timers belong to it. Sending and reporting check
 * the input first and leave the request to a coroutine. A sent message is not added locally; it
 * appears only when a poll brings it back in the log.
 */
using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The galaxy chat of the selection scene: fetches a chat index, polls the log once a second, posts messages from
/// Infinite level 1 and reports players, at most three times a run. The log is composed by the server, which
/// escapes what players typed; the client refuses "&lt;" and "&gt;" before sending.
/// </summary>
public sealed class SelectLevelChatMgr : Component
{
    public const string Welcome = "\n<i>Welcome to the Materia Expanse chat:\n\n<size=14></i>";
    public const string LevelWarning = "Need to be at least at level 1 to write in chat";
    public const string MarkupWarning = "Cannot be used: < or >";
    public const string CannotReport = "\nYou cannot report other Players.";
    /// <summary>
    /// The poll and retry times are waited before a request, not measured from one start to the
    /// next, so a slow reply lengthens the cycle and requests of one loop do not pile up.
    /// </summary>
    public const float PollSeconds = 1f, IdRetrySeconds = 2f, SendCooldownSeconds = 1.6f, WarningSeconds = 4f, ReportCooldownSeconds = 8f;

    private sealed class RunState
    {
        public int MyChatId;
        public bool GetChatId;
        public int PlayersReported;
    }

    /// <summary>
    /// Static, so a component made on a later visit to the scene still finds the index and the
    /// report count of the earlier one.
    /// </summary>
    private static readonly PerWorld<RunState> run = new();

    /// <summary>The chat index the server gave this device, kept for the run.</summary>
    public static int MyChat_Id { get => run.Value.MyChatId; set => run.Value.MyChatId = value; }

    /// <summary>An index reply has arrived in this run.</summary>
    public static bool GetChatId { get => run.Value.GetChatId; set => run.Value.GetChatId = value; }

    /// <summary>Reports sent in this run without a transport error.</summary>
    public static int players_reported { get => run.Value.PlayersReported; set => run.Value.PlayersReported = value; }

    public InputField? InputField;
    public Button? SendMessageButton;
    public Text? ChatData;
    public Transform? ContentChatData;
    public Button? ChatButton;
    public GameObject? ChatPanel;
    public GameObject? ScrollViewCommunity;
    public GameObject? ReportPanel;
    public InputField? ReportInputField;
    public Button? SendReportPlayer_Button;
    public Text? ReportPlayers_head_txt;
    public GameObject? ChatWarn;
    public Text? ChatWarn_text;
    public GameObject? PlayerReportedMessage;
    public float chat_end_offset;

    private Animator? ChatPanelAnim, ChatWarnAnim, ScrollViewCommunityAnim, ChatButtonAnim, ReportPanelAnim;
    /// <summary>
    /// Height of the chat content as the scene lays it out, read once in Awake. Each resize starts
    /// from this value, so repeated polls do not add up.
    /// </summary>
    private float start_size_delta_y;
    private char[] nameArr = Array.Empty<char>();

    protected override void Awake()
    {
        ChatPanelAnim = ChatPanel?.GetComponent<Animator>();
        ChatWarnAnim = ChatWarn?.GetComponent<Animator>();
        ScrollViewCommunityAnim = ScrollViewCommunity?.GetComponent<Animator>();
        ChatButtonAnim = ChatButton?.GetComponent<Animator>();
        ReportPanelAnim = ReportPanel?.GetComponent<Animator>();
        start_size_delta_y = ContentChatData?.SizeDelta.Y ?? 0f;
        StartCoroutine(EnableChatButton());
        // The count may have reached the limit on an earlier visit, so the report button is locked
        // here and not only after a new report.
        CheckIfTooManyPlayersReported();
        StartCoroutine(Get_Id_From_Chat());
    }

    private static string Name => Prefs.GetString("PlanetNameInfinite");
    private static int PlayerLevel => Prefs.GetInt("PlayerLevel_INFINITE");

    private IEnumerator EnableChatButton()
    {
        yield return new WaitForSeconds(Rand.Range(7f, 8f));
        if (ChatButton != null) ChatButton.interactable = true;
    }

    /// <summary>
    /// Ends by starting the poll exactly once: at once when the run already has an index, otherwise
    /// after the first reply without an error. The poll needs MyChat_Id, so it must not start
    /// earlier.
    /// </summary>
    private IEnumerator Get_Id_From_Chat()
    {
        if (GetChatId)
        {
            StartCoroutine(GetChatMessages());
            yield break;
        }
        while (true)
        {
            yield return new WaitForSeconds(IdRetrySeconds);
            using var request = GameHttp.Current.GetChatId(Name, InfinitePassword.Get(), Application.Version);
            yield return request;
            // A failed request goes round the loop again; the wait at its top spaces the tries two
            // seconds apart.
            if (request.Error != null) continue;
            MyChat_Id = ChatRules.ReadIndex(request.Text);
            GetChatId = true;
            StartCoroutine(GetChatMessages());
            yield break;
        }
    }

    private IEnumerator GetChatMessages()
    {
        while (true)
        {
            yield return new WaitForSeconds(PollSeconds);
            using var request = GameHttp.Current.GetChatMessages(Name, InfinitePassword.Get(), Application.Version, MyChat_Id);
            yield return request;
            // On an error the log already on screen stays, and the next poll tries again.
            if (request.Error != null) continue;
            var log = request.Text.TrimStart();
            // An empty or blank log is taken as a sign to ask for the index again, this time
            // passing the current one. If that request fails the old index stays, and the next
            // empty poll asks once more. The shown text is left alone in the meantime.
            if (log.Length == 0)
            {
                using var renew = GameHttp.Current.GetChatId(Name, InfinitePassword.Get(), Application.Version, MyChat_Id);
                yield return renew;
                if (renew.Error == null) MyChat_Id = ChatRules.ReadIndex(renew.Text);
                continue;
            }
            // The reply replaces the whole text, so the welcome line has to be put in front each
            // time. The resize must follow, because it reads the preferred height of the new text.
            if (ChatData != null) ChatData.text = Welcome + log;
            ResizeContentChatData();
        }
    }

    public void ResizeContentChatData()
    {
        if (ContentChatData == null || ChatData == null) return;
        // Only the height changes. With a start height of 100, a text of 400 and an end offset of
        // 50, the content becomes 100 + 400 - 50 = 450 high.
        ContentChatData.SizeDelta = new Vector2(ContentChatData.SizeDelta.X, start_size_delta_y + ChatData.preferredHeight - chat_end_offset);
    }

    // ---- panels ----

    public void EnableChat() => StartCoroutine(SwapPanels(new[] { (ScrollViewCommunity, ScrollViewCommunityAnim), (ChatButton?.gameObject, ChatButtonAnim) }, new[] { ChatPanel }));

    public void DisableChat() => StartCoroutine(SwapPanels(new[] { (ChatPanel, ChatPanelAnim) }, new[] { ChatButton?.gameObject, ScrollViewCommunity }));

    public void EnableReportPanel() => StartCoroutine(SwapPanels(new[] { (ChatPanel, ChatPanelAnim) }, new[] { ReportPanel }));

    public void DisableReportPanel() => StartCoroutine(SwapPanels(new[] { (ReportPanel, ReportPanelAnim) }, new[] { ChatPanel }));

    /// <summary>
    /// Closing panels stay active until the pop-down time is over, since hiding them at once would
    /// cut the animation off. The new panels open only after that. Each object is checked again
    /// after the wait, because it may have been destroyed in between.
    /// </summary>
    private static IEnumerator SwapPanels((GameObject? Panel, Animator? Anim)[] closing, GameObject?[] opening)
    {
        foreach (var (_, anim) in closing) anim?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        foreach (var (panel, _) in closing) if (panel is { IsDestroyed: false }) panel.SetActive(false);
        foreach (var panel in opening) if (panel is { IsDestroyed: false }) panel.SetActive(true);
    }

    // ---- messages ----

    public void SendMessage()
    {
        // Blank input is ignored without a warning. The field is cleared only when the text is
        // handed on for sending, so a player refused for level or markup keeps what was typed.
        var typed = InputField?.text ?? "";
        if (typed.Trim().Length == 0) return;
        if (PlayerLevel < 1)
        {
            StartCoroutine(EnableDisable_AccountLevel_ChatWarning(LevelWarning));
            return;
        }
        // Started before the markup check, so a refused text also costs the cooldown.
        StartCoroutine(DisableEnableSendButton());
        if (ChatRules.HasMarkup(typed))
        {
            StartCoroutine(EnableDisable_AccountLevel_ChatWarning(MarkupWarning));
            return;
        }
        StartCoroutine(SendMessageToTheServer(typed.TrimStart()));
        if (InputField != null) InputField.text = "";
    }

    private IEnumerator DisableEnableSendButton()
    {
        if (SendMessageButton != null) SendMessageButton.interactable = false;
        yield return new WaitForSeconds(SendCooldownSeconds);
        if (SendMessageButton != null) SendMessageButton.interactable = true;
    }

    /// <summary>
    /// Holds the send button for the warning's full time on screen: four seconds plus the pop-down
    /// animation.
    /// </summary>
    private IEnumerator EnableDisable_AccountLevel_ChatWarning(string error_message)
    {
        if (SendMessageButton != null) SendMessageButton.interactable = false;
        if (ChatWarn_text != null) ChatWarn_text.text = error_message;
        ChatWarn?.SetActive(true);
        yield return new WaitForSeconds(WarningSeconds);
        ChatWarnAnim?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        if (ChatWarn is { IsDestroyed: false }) ChatWarn.SetActive(false);
        if (SendMessageButton != null) SendMessageButton.interactable = true;
    }

    private IEnumerator SendMessageToTheServer(string message)
    {
        // Repeats the level rule of SendMessage at the point of sending, so no request leaves
        // below level 1 whatever the caller checked.
        if (PlayerLevel <= 0) yield break;
        using var request = GameHttp.Current.SendChatMessage(Name, InfinitePassword.Get(), Application.Version, message);
        yield return request;
    }

    // ---- reports ----

    public void SendReportPlayer()
    {
        // The length is measured without the spaces on both sides, so padding cannot lift a short
        // name over the minimum. Only the leading spaces are removed from what is sent.
        var typed = ReportInputField?.text ?? "";
        if (typed.Trim().Length < ChatRules.MinReportNameLength)
        {
            audioMgr.ErrorPlay();
            RefusedPress.Show();
            return;
        }
        StartCoroutine(SendReportPlayerToServer(typed.TrimStart()));
        if (ReportInputField != null) ReportInputField.text = "";
    }

    private IEnumerator SendReportPlayerToServer(string repName)
    {
        if (PlayerLevel <= 0) yield break;
        // The first letter is raised and the rest is kept as typed: "wasty" becomes "Wasty",
        // "wASTY" becomes "WASTY".
        nameArr = repName.ToCharArray();
        if (nameArr.Length > 0) nameArr[0] = char.ToUpperInvariant(nameArr[0]);
        // The cooldown starts before the request, so the button is already locked while the reply
        // is awaited.
        StartCoroutine(DisableEnable_SendReportPlayer_Button());
        using var request = GameHttp.Current.ReportPlayer(Name, InfinitePassword.Get(), Application.Version, new string(nameArr));
        yield return request;
        // A report that ended in an error shows no confirmation and does not use up one of the
        // allowed reports.
        if (request.Error != null) yield break;
        StartCoroutine(Enable_PlayerReportMessage());
        players_reported += 1;
        CheckIfTooManyPlayersReported();
    }

    private IEnumerator DisableEnable_SendReportPlayer_Button()
    {
        if (SendReportPlayer_Button != null) SendReportPlayer_Button.interactable = false;
        yield return new WaitForSeconds(ReportCooldownSeconds);
        // The count is read after the wait, so a report that reached the limit meanwhile keeps the
        // button locked. If its reply comes later than the cooldown, CheckIfTooManyPlayersReported
        // locks the button again.
        if (SendReportPlayer_Button != null && players_reported < ChatRules.MaxReportsPerRun) SendReportPlayer_Button.interactable = true;
    }

    private IEnumerator Enable_PlayerReportMessage()
    {
        audioMgr.SuccessPlayStatic(0f);
        PlayerReportedMessage?.SetActive(true);
        yield return new WaitForSeconds(WarningSeconds);
        PlayerReportedMessage?.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        if (PlayerReportedMessage is { IsDestroyed: false }) PlayerReportedMessage.SetActive(false);
    }

    /// <summary>
    /// Does nothing below the limit and never unlocks; unlocking is left to the cooldown routine.
    /// </summary>
    public void CheckIfTooManyPlayersReported()
    {
        if (players_reported < ChatRules.MaxReportsPerRun) return;
        if (SendReportPlayer_Button != null) SendReportPlayer_Button.interactable = false;
        if (ReportPlayers_head_txt != null) ReportPlayers_head_txt.text = CannotReport;
    }
}
