/*
 * Runs the riddle game around one stored number, the count of riddles solved, which picks the
 * riddle, the title, the stone's fill and Vaza's line. Opening goes through
 * EnableIndovinelliPanel, which closes the current talk, waits, speaks a line in one of the quest
 * component's bubbles and then shows the panel. Answer checks the typed text: a right one raises
 * the count, closes the panel and tells a success line, a wrong one leaves count and panel as they
 * are. The bubbles belong to VazaQuestMgr, and the heights used here are those it computes in its
 * Awake.
 */
using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Vaza's ten riddles. A right answer moves on to the next riddle and fills the stone a tenth further; after the
/// tenth the player is his "Master of Riddles". Vaza speaks through the quest component's two bubbles.
/// </summary>
public sealed class VazaIndovinelli : Component
{
    public const string SolvedKey = "CurrIndovinelloVaza";
    public const string GamesKey = "TotalGames_INFINITE";
    public const string NameKey = "PlanetNameInfinite";
    /// <summary>
    /// The count must be above this, so the button is first switched on at 51 games.
    /// </summary>
    public const int GamesToOffer = 50;
    /// <summary>
    /// SelectDelay outlasts the quest component's 0.24 s pop-down; a shorter wait would let the end
    /// of that pop-down hide the bubble just shown.
    /// </summary>
    public const float SelectDelay = 0.25f, PanelAfterLine = 3f, ButtonsDelay = 0.3f;
    public const string MasterTitle = "Master of Riddles";
    public const string SolvedBody = "You solved all Vaza's riddles.\nNow you are a master and honored planet for him...";

    private const string V = "<b><color=#9802D7>";
    private const string VEnd = "</color></b>";

    // ---- scene references ----
    public VazaQuestMgr? vazaQuestMgr;
    public GameObject? IndovinelliPanel;
    public Text? indovinelliTitle, indovinelliBody;
    public InputField? inputField;
    public Text? yourAnswer;
    public Button? answerButton;
    public Image? magicStone;
    public Button? indovinelliButton, questButton, shopIconButton;

    // ---- state ----
    public readonly Dictionary<int, string> riddles = new();
    /// <summary>
    /// Shares its index with riddles: entry n answers riddle n, and the solved count is the index
    /// of the riddle now asked.
    /// </summary>
    public readonly string[] indovinelliRisposte = VazaRiddles.All.Select(r => r.Answer).ToArray();
    public string answer = "", realAnswer = "";
    public readonly string[] indovinelliMessages =
    {
        "Do you want to measure with my " + V + "riddles" + VEnd + "? Let's do it so...",
        "Are you sure to be ready for it?",
        "Don't waste our " + V + "time" + VEnd + " if you do not know the answer...!",
        "This one is not so much " + V + "easy" + VEnd + "...",
    };
    public readonly string[] indovinelliMessagesSuccess =
    {
        "Wow how do you get that?",
        V + "Cool" + VEnd + ", you are a master.",
        "Nice job, i thought you did not " + V + "know" + VEnd + " that!",
        "Ahah, you got " + V + "it" + VEnd + "!",
    };
    /// <summary>
    /// Filled in Awake, since one line holds the player's stored name; until then it is empty.
    /// </summary>
    public string[] indovinelliMessagesCOMPLETEDALLRIDDLES = Array.Empty<string>();
    public readonly string successPreLastIndovinelloMessage =
        V + "Great" + VEnd + " job, you are really a master of " + V + "riddles" + VEnd + ". I do not know how you know all these things. Now you need to pass only the last one...";
    public readonly string successLastIndovinelloMessage =
        V + "Awful" + VEnd + "... I can say now that you beaten me on my " + V + "riddles" + VEnd + ".";
    public int messagesIndex;
    public int rng;

    /// <summary>Riddles solved, 0 to 10; a stored value outside that reads as its nearest end.</summary>
    public static int Solved => Math.Clamp(Prefs.GetInt(SolvedKey), 0, VazaRiddles.Count);

    /// <summary>
    /// Whether a typed answer is the accepted one: lower-cased the same way on every device (a Turkish phone would
    /// otherwise turn "LIGHT" into "lıght"), compared character by character, spaces kept.
    /// </summary>
    public static bool IsRight(string typed, string accepted) => string.Equals(Lower(typed), accepted, StringComparison.Ordinal);

    /// <summary>
    /// Null becomes an empty text. Lowering twice changes nothing, which matters because Answer
    /// lowers the text and IsRight lowers it again.
    /// </summary>
    public static string Lower(string typed) => (typed ?? "").ToLowerInvariant();

    /// <summary>
    /// The count is also the index of the next riddle: 0 gives the first title and 9 the tenth,
    /// while 10 has no riddle left and must be caught before the table is read.
    /// </summary>
    public static string TitleFor(int solved) => solved >= VazaRiddles.Count ? MasterTitle : VazaRiddles.All[Math.Max(0, solved)].Title;

    protected override void Awake()
    {
        for (var i = 0; i < VazaRiddles.All.Count; i++) riddles[i] = VazaRiddles.All[i].Text;
        // The name comes from the player: it is shown as typed, never read as tags.
        indovinelliMessagesCOMPLETEDALLRIDDLES = new[]
        {
            "Oh " + V + "Master" + VEnd + " " + RichText.Escape(Prefs.GetString(NameKey)) + "... what a pleasure...",
            "You beaten me " + V + "well" + VEnd + ", now continue your training.",
            "Welcome " + V + "Master of Riddles" + VEnd + ".",
            "I'm glad to meet " + V + "another" + VEnd + " planet like you...",
        };
        // Three solved riddles fill 0.3 of the stone. The divisor is fixed at ten here and in
        // Answer, so it has to follow if the number of riddles changes.
        if (magicStone != null) magicStone.fillAmount = Solved / 10f;
        if (Prefs.GetInt(GamesKey) > GamesToOffer) indovinelliButton?.gameObject.SetActive(true);
    }

    private void SetButtonsInteractable(bool on)
    {
        foreach (var b in new[] { indovinelliButton, questButton, shopIconButton }) if (b != null) b.interactable = on;
    }

    // ---- opening ----

    public void EnableIndovinelliPanel()
    {
        if (Prefs.GetInt(VazaQuestMgr.StepKey) <= 0) return;
        // The quest button is hidden while a dialogue runs, so this also keeps the riddles from
        // popping a dialogue's bubbles down and resetting its index.
        if (vazaQuestMgr?.questButton is not { } quest || !quest.gameObject.ActiveSelf) return;
        vazaQuestMgr.DisableMessages();
        StartCoroutine(SelectCorrectMessage());
        SetButtonsInteractable(false);
    }

    private IEnumerator SelectCorrectMessage()
    {
        yield return new WaitForSeconds(SelectDelay);
        if (Solved < VazaRiddles.Count) NextMessage();
        else NextMessageCOMPLETEDALLRIDDLES();
    }

    public void NextMessage() => LineBeforePanel(indovinelliMessages);

    public void NextMessageCOMPLETEDALLRIDDLES() => LineBeforePanel(indovinelliMessagesCOMPLETEDALLRIDDLES);

    private void LineBeforePanel(string[] lines)
    {
        SetButtonsInteractable(false);
        messagesIndex = Rand.Range(0, lines.Length - 1);
        ShowInBubble(lines[messagesIndex], vazaQuestMgr?.normalMessageHeight);
        // Success lines skip this step, which is why they do not bring the panel back.
        StartCoroutine(OpenPanelAfterLine());
    }

    /// <summary>Shows a line at once in a bubble drawn at random (the other is hidden); the bubble's number.</summary>
    private int ShowInBubble(string line, float? height)
    {
        rng = Rand.Range(0, 1);
        var which = rng == 1 ? 2 : 1;
        var q = vazaQuestMgr;
        // Without the quest component there is no bubble to fill, but the drawn number is still
        // returned.
        if (q == null) return which;
        var bubble = q.Bubble(which);
        var other = q.Bubble(which == 2 ? 1 : 2);
        if (bubble != null && height is { } h) bubble.transform.SizeDelta = new Vector2(bubble.transform.SizeDelta.X, h);
        other?.gameObject.SetActive(false);
        if (bubble != null)
        {
            // An earlier pop-down leaves a bubble both hidden and closed to taps, so showing it
            // means restoring both states.
            bubble.gameObject.SetActive(true);
            // A tap on the line runs what the quest component bound to the bubbles.
            bubble.interactable = true;
        }
        if (q.BubbleText(which) is { } text) text.text = line;
        return which;
    }

    /// <summary>Sets that bubble to the normal height of the quest component.</summary>
    public void ResizeMessagePanel(int whichPanel)
    {
        if (vazaQuestMgr?.Bubble(whichPanel) is { } b)
            b.transform.SizeDelta = new Vector2(b.transform.SizeDelta.X, vazaQuestMgr.normalMessageHeight);
    }

    private IEnumerator OpenPanelAfterLine()
    {
        yield return new WaitForSeconds(PanelAfterLine);
        vazaQuestMgr?.mex1Panel?.gameObject.SetActive(false);
        vazaQuestMgr?.mex2Panel?.gameObject.SetActive(false);
        SetIndovinelliPanel();
    }

    public void SetIndovinelliPanel()
    {
        var solved = Solved;
        if (indovinelliTitle != null) indovinelliTitle.text = TitleFor(solved);
        if (solved >= VazaRiddles.Count)
        {
            if (indovinelliBody != null) indovinelliBody.text = SolvedBody;
            // With all ten solved there is nothing to type; nothing in this class shows these two
            // controls again.
            answerButton?.gameObject.SetActive(false);
            inputField?.gameObject.SetActive(false);
        }
        else if (indovinelliBody != null) indovinelliBody.text = riddles[solved];
        IndovinelliPanel?.SetActive(true);
    }

    // ---- answering ----

    public void Answer()
    {
        var solved = Solved;
        // A tap after the tenth riddle would otherwise index past the end of the answers.
        if (solved >= VazaRiddles.Count) return;
        answer = Lower(inputField?.text ?? "");
        // Only the typed side is lower-cased, so an accepted answer holding a capital letter could
        // never match.
        realAnswer = indovinelliRisposte[solved];
        if (!IsRight(answer, realAnswer))
        {
            audioMgr.FailedPlayStatic(0f);
            RefusedPress.Show();
            return;
        }
        var now = solved + 1;
        Prefs.SetInt(SolvedKey, now);
        if (magicStone != null) magicStone.fillAmount = now / 10f;
        if (inputField != null) inputField.text = "";
        DisableIndovinelliPanel();
        // The new count runs from 1 to 10 here: 1 to 8 draw an ordinary success line, 9 announces
        // the last riddle and 10 concedes.
        if (now < VazaRiddles.Count - 1) SuccessIndovinelloMessage();
        else if (now == VazaRiddles.Count - 1) SuccessPRELASTIndovinelloMessage();
        else SuccessLASTIndovinelloMessage();
        audioMgr.ButtonInfiniteRunPlayStatic();
    }

    public void SuccessIndovinelloMessage()
    {
        messagesIndex = Rand.Range(0, indovinelliMessagesSuccess.Length - 1);
        ShowInBubble(indovinelliMessagesSuccess[messagesIndex], vazaQuestMgr?.littleMessageHeight);
    }

    public void SuccessPRELASTIndovinelloMessage() => ShowInBubble(successPreLastIndovinelloMessage, vazaQuestMgr?.bigMessageHeight);

    public void SuccessLASTIndovinelloMessage() => ShowInBubble(successLastIndovinelloMessage, vazaQuestMgr?.normalMessageHeight);

    public void DisableIndovinelliPanel()
    {
        if (IndovinelliPanel != null) StartCoroutine(HomePopDown.Run(IndovinelliPanel));
        // The icons come back 0.3 s after closing begins, even when there is no panel to pop down.
        StartCoroutine(EnableIndovinelliButton());
    }

    private IEnumerator EnableIndovinelliButton()
    {
        yield return new WaitForSeconds(ButtonsDelay);
        SetButtonsInteractable(true);
    }
}
