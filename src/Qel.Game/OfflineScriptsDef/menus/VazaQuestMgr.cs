/*
 * Drives Vaza's screen: what he says in his two bubbles, and a nine-step quest whose progress is
 * stored in Prefs under StepKey. Awake sorts new players from returning ones; the first get
 * dialogue 1, the others idle talk. Completing step n pays through VazaQuestStep.Complete and
 * tells dialogue n + 1, one line a tap, after which idle talk is bound again. Idle talk, dialogues
 * and goodbyes share messagesIndex, so only one kind of talk should be bound to the bubbles at a
 * time. The coroutine delays depend on one another: pop down, resize and rewrite while hidden,
 * then show.
 */
using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>One counted goal of a quest step: the stored count, its target and the text around the count.</summary>
public sealed record VazaQuestGoal(string Key, int Target, string Before, string After, bool Clamped = true);

/// <summary>
/// One step of Vaza's quest line: what the quest panel shows, when it is met, and what completing it pays and gives.
/// A step without goals (the last) is never met.
/// </summary>
public sealed record VazaQuestStep(int Step, string Title, string Body, IReadOnlyList<VazaQuestGoal> Goals, string? RewardText,
    float Experience, int YellowPaid = 0, int YellowGiven = 0, int OrangePaid = 0, IReadOnlyList<string>? ResetKeys = null, string? FixedObjectives = null)
{
    /// <summary>
    /// Read from Prefs on each call, so a goal follows the stored counter with no copy to refresh.
    /// </summary>
    public int Count(VazaQuestGoal goal) => Prefs.GetInt(goal.Key);

    /// <summary>
    /// All is true for an empty list, so without the count test the goalless last step would pass
    /// as met and could be completed.
    /// </summary>
    public bool IsMet => Goals.Count > 0 && Goals.All(g => Count(g) >= g.Target);

    /// <summary>
    /// Builds one line per goal. Clamping is for show only: 30 asteroids out of 25 read as 25/25,
    /// while IsMet compares the raw 30. The artifact goal is unclamped and shows its count as
    /// stored.
    /// </summary>
    public string Objectives => FixedObjectives ?? string.Join("\n", Goals.Select(g =>
    {
        var n = Count(g);
        if (g.Clamped) n = Math.Clamp(n, 0, g.Target);
        return g.Before + Numbers.Text(n) + g.After;
    }));

    /// <summary>Pays the step's price, gives its reward and clears the counters it used.</summary>
    public void Complete()
    {
        // The asteroid steps share their counters, so a surplus is dropped here; without this, 30
        // little asteroids from step 1 would already count towards the 59 of step 3.
        foreach (var k in ResetKeys ?? Array.Empty<string>()) Prefs.SetInt(k, 0);
        // The subtraction has no floor, so the caller must have seen IsMet first. In the steps
        // that take essences the price equals the goal, so a met goal covers it: 120 yellow at
        // step 2 leaves 22.
        if (YellowPaid > 0) Prefs.SetInt(HomeEssences.YellowKey, HomeEssences.Yellow - YellowPaid);
        if (OrangePaid > 0) Prefs.SetInt(HomeEssences.OrangeKey, HomeEssences.Orange - OrangePaid);
        if (YellowGiven > 0) HomeEssences.Add(YellowGiven, 0);
        Prefs.SetFloat(VazaQuestMgr.ExperienceKey, Prefs.GetFloat(VazaQuestMgr.ExperienceKey) + Experience);
    }
}

/// <summary>
/// Vaza's talk and his quest line of nine steps. He speaks in two bubbles: a dialogue when he is met and after each
/// completed step, idle lines between them. The quest panel shows the current step's goal, counters and reward;
/// the galaxy run fills the counters while the matching step is active.
/// </summary>
public sealed class VazaQuestMgr : Component
{
    /// <summary>
    /// Prefs names are saved data: renaming one makes a player's stored value read as missing. The
    /// quest line runs from 1 to 9, and 0 means it has not begun.
    /// </summary>
    public const string StepKey = "VazaQuestline_Infinite";
    public const string FirstTimeKey = "FirstTimeVaza_Infinite";
    public const string ExperienceKey = "TOTEXP_INFINITE";
    public const string LittleKey = "AstLittleDestr_VazaQuestline_Infinite";
    public const string MediumKey = "AstMedDestr_VazaQuestline_Infinite";
    public const string BigKey = "AstBigDestr_VazaQuestline_Infinite";
    public const string IurisKey = "Iuris_VazaQuestline_Infinite";
    public const string NucleusKey = "Nucleus_VazaQuestline_Infinite";
    public const string ArtifactKey = "Artifact_INFINITE";
    public const int LastStep = 9;
    public const int MassButtonStep = 28;

    public const float PopDownSeconds = 0.24f;
    /// <summary>
    /// Counted from the start of a dialogue line: hidden at 0.24 s, resized and rewritten at 0.3 s,
    /// shown at 0.35 s, index stepped at 0.5 s, open to taps at 2.35 s. Keep that order when
    /// changing a delay, or the old line is seen to change, or a tap repeats the line.
    /// </summary>
    public const float ResizeDelay = 0.3f, TextDelay = 0.3f, IndexDelay = 0.5f;
    public const float ShowDelay = 0.35f, InteractableAfterShow = 2f;
    public const float FirstTimePanelSeconds = 13.24f, FirstTimePanelDestroyAfter = 1f;
    /// <summary>
    /// The icons wake 0.28 s after the quest panel starts to close, just past its 0.24 s pop-down.
    /// </summary>
    public const float IconsDelay = 0.28f, QuestButtonDelay = 0.2f;
    /// <summary>
    /// Lines of 50 characters or fewer get the little height, 51 to 82 the normal one, 83 or more
    /// the big one.
    /// </summary>
    public const int BigLineAbove = 82, LittleLineUpTo = 50;
    public const string ForgottenLine = "Mmmm, i do not remember now how it was...";

    /// <summary>
    /// This pair of tags adds 30 characters to a line's measured length. "Have you tried to reach
    /// the green part?" is 39 characters to the reader but 69 to HeightFor, so it gets the normal
    /// height instead of the little one.
    /// </summary>
    private const string V = "<b><color=#9802D7>";
    private const string VEnd = "</color></b>";

    // ---- scene references ----
    public Button? vazaButton;
    public Button? mex1Panel, mex2Panel;
    public Text? message1, message2;
    public GameObject? firstTimePanel;
    public Button? questButton, indovinelliButton, MassButton, Back;
    public Button? shopIconButton;
    public GameObject? questPanel;
    public Text? titleQuest, bodyQuest, objectivesQuest, rewardQuest;
    public GameObject? rewards;
    public Button? completeQuest;
    public Text? completeText;

    // ---- state ----
    public int rng;
    /// <summary>
    /// Shared by idle talk, dialogues and goodbyes. In a dialogue it points to the next line once
    /// the delayed step has run, and it must be 0 before a dialogue starts.
    /// </summary>
    public int messagesIndex;
    /// <summary>
    /// True while an idle line is open, so that the next tap closes it instead of drawing another.
    /// </summary>
    public bool closeMessage;
    public readonly WaitForSeconds defaultPopDownWaitTIme = new(IconsDelay);
    /// <summary>
    /// Zero until ComputeHeights has run; the riddle component reads them too.
    /// </summary>
    public float littleMessageHeight, normalMessageHeight, bigMessageHeight;

    /// <summary>
    /// Each screen works on its own copies of the static lines, so replacing an entry here does not
    /// reach the shared text.
    /// </summary>
    public readonly string[] firstQuestMessages = (string[])Dialogue1.Clone();
    public readonly string[] secondQuestMessages = (string[])Dialogue2.Clone();
    public readonly string[] thirdQuestMessages = (string[])Dialogue3.Clone();
    public readonly string[] fourthQuestMessages = (string[])Dialogue4.Clone();
    public readonly string[] fifthQuestMessages = (string[])Dialogue5.Clone();
    public readonly string[] sixthQuestMessages = (string[])Dialogue6.Clone();
    public readonly string[] seventhQuestMessages = (string[])Dialogue7.Clone();
    public readonly string[] eigthQuestMessages = (string[])Dialogue8.Clone();
    public readonly string[] ninthQuestMessages = (string[])Dialogue9.Clone();
    /// <summary>This screen's idle lines: the first one is forgotten once it has been said.</summary>
    public readonly string[] messages = IdleLines.ToArray();
    public readonly string[] byeMessages = ByeLines.ToArray();

    // ---- opening ----

    protected override void Awake()
    {
        audioMgr.QuestMusicPlay();
        // Must come before the first line, which is sized from these heights.
        ComputeHeights();
        if (Prefs.GetInt(FirstTimeKey) != 0)
        {
            DestroyFirstTimePanel();
            NextMessage();
            AddNormalMessagesListeners();
            // A stored 0 has no quest step behind it; raising it to 1 lets the quest panel find
            // one.
            if (Prefs.GetInt(StepKey) == 0) Prefs.SetInt(StepKey, 1);
            CheckToEnable_MassButton();
        }
        else if (Prefs.GetInt(StepKey) > 0)
        {
            // A step is stored but the first-visit flag is not: the introduction is skipped, the
            // step kept and the flag written.
            DestroyFirstTimePanel();
            NextMessage();
            AddNormalMessagesListeners();
            Prefs.SetInt(FirstTimeKey, 1);
        }
        else
        {
            // Both values are stored before the dialogue begins, so a player who leaves half way
            // comes back to idle talk with step 1 open, not to the introduction.
            Prefs.SetInt(FirstTimeKey, 1);
            Prefs.SetInt(StepKey, 1);
            if (firstTimePanel != null)
            {
                firstTimePanel.SetActive(true);
                StartCoroutine(DisableFirstTimePanel());
            }
            // Hidden before StartDialogue looks, so this button is not on its list;
            // EnableQuest_Mass_IndovinelliButtons shows it and Back again at the end.
            questButton?.gameObject.SetActive(false);
            Back?.gameObject.SetActive(false);
            if (vazaButton != null) vazaButton.interactable = false;
            StartDialogue(1);
        }
    }

    private void DestroyFirstTimePanel()
    {
        if (firstTimePanel != null) GameObject.Destroy(firstTimePanel);
        // Cleared because DisableFirstTimePanel tests for null after its wait.
        firstTimePanel = null;
    }

    /// <summary>The three bubble heights, from the first bubble's height in the scene and the screen's shape.</summary>
    public void ComputeHeights()
    {
        // Starts from the bubble's present height, so it has to run before any line is shown:
        // after a big line the enlarged height would be taken as the base.
        var h = mex1Panel != null ? mex1Panel.transform.SizeDelta.Y : 0f;
        (littleMessageHeight, normalMessageHeight, bigMessageHeight) = Heights(h, Screen.Width, Screen.Height);
    }

    /// <summary>
    /// On 1080 by 1920 the ratio is 0.5625, so a base of 100 gives 95, 117 and 161; on 1536 by 2048
    /// it is 0.75 and the same base gives 123, 133 and 173.
    /// </summary>
    public static (float Little, float Normal, float Big) Heights(float h, int width, int height)
    {
        // The cast matters: dividing the integers would give 0 for any upright screen.
        var ratio = (float)width / height;
        if (ratio >= 0.6f)
        {
            var normal = h + 33f;
            return (normal - 10f, normal, normal + 40f);
        }
        var n = h + 17f;
        return (n - 22f, n, n + 44f);
    }

    /// <summary>The height a line is shown in: its length counts every character, tags included.</summary>
    public float HeightFor(string line) =>
        line.Length > BigLineAbove ? bigMessageHeight : line.Length <= LittleLineUpTo ? littleMessageHeight : normalMessageHeight;

    // ---- bubbles ----

    public Button? Bubble(int whichPanel) => whichPanel == 2 ? mex2Panel : mex1Panel;
    /// <summary>
    /// A number other than 2 means the first bubble, here and in Bubble, so button and text stay a
    /// pair.
    /// </summary>
    public Text? BubbleText(int whichPanel) => whichPanel == 2 ? message2 : message1;

    private static void SetHeight(Button? bubble, float height)
    {
        if (bubble == null) return;
        var t = bubble.transform;
        t.SizeDelta = new Vector2(t.SizeDelta.X, height);
    }

    /// <summary>Sizes a bubble at once for the idle line at <see cref="messagesIndex"/>.</summary>
    public void ResizeMessagePanel(int whichPanel)
    {
        // For idle lines only; the dialogues pass their own array to ResizeMessagePanelQuestline.
        // Draw messagesIndex before calling, since an index outside the list changes nothing.
        if (messagesIndex >= 0 && messagesIndex < messages.Length) SetHeight(Bubble(whichPanel), HeightFor(messages[messagesIndex]));
    }

    /// <summary>Sizes a bubble, after 0.3 s, for the line at <see cref="messagesIndex"/> of <paramref name="lines"/>.</summary>
    public void ResizeMessagePanelQuestline(int whichPanel, string[] lines) => StartCoroutine(ResizeMessageDelayed(whichPanel, lines));

    private IEnumerator ResizeMessageDelayed(int whichPanel, string[] lines)
    {
        // Kept from before the wait, because messagesIndex may be reset or redrawn during these
        // 0.3 s.
        var index = messagesIndex;
        yield return new WaitForSeconds(ResizeDelay);
        if (index >= 0 && index < lines.Length) SetHeight(Bubble(whichPanel), HeightFor(lines[index]));
    }

    private IEnumerator PopDownForButtons(Button bubble)
    {
        // This method is not an iterator, so the switch-off happens at the call itself and the
        // bubble refuses taps before its animation starts; only the returned PopDown waits.
        bubble.interactable = false;
        return PopDown(bubble.gameObject);
    }

    private static IEnumerator PopDown(GameObject panel)
    {
        // A hidden bubble has nothing to animate; a trigger left pending would shrink it the next time it shows.
        if (panel.ActiveInHierarchy) panel.GetComponent<Qel.Engine.Animation.Animator>()?.SetTrigger("PopDown");
        // The wait runs for a hidden panel as well. The panel may be destroyed meanwhile, hence
        // the test after it.
        yield return new WaitForSeconds(PopDownSeconds);
        if (!panel.IsDestroyed) panel.SetActive(false);
    }

    private IEnumerator EnableDelayedMexButtons(Button bubble)
    {
        bubble.interactable = false;
        // Longer than the pop-down that ShowLine and NextMessage start on the same bubble; if it
        // were shorter, the end of that pop-down would hide the new line.
        yield return new WaitForSeconds(ShowDelay);
        if (bubble.gameObject.IsDestroyed) yield break;
        bubble.gameObject.SetActive(true);
        // Taps stay off for two more seconds, which covers the index step at 0.5 s: a tap taken
        // before that step would tell the same line again.
        yield return new WaitForSeconds(InteractableAfterShow);
        bubble.interactable = true;
    }

    private IEnumerator SetTextDelayed(Text text, string line)
    {
        // Lands between the hiding at 0.24 s and the showing at 0.35 s, so the old text is not
        // seen to change.
        yield return new WaitForSeconds(TextDelay);
        text.text = line;
    }

    private IEnumerator IncreaseMexIndexDelayed()
    {
        // Steps after the resize coroutine has taken its index and before the bubble opens to taps
        // at 2.35 s.
        yield return new WaitForSeconds(IndexDelay);
        messagesIndex++;
    }

    public void DisableMex1Panel() { if (mex1Panel != null) StartCoroutine(PopDownForButtons(mex1Panel)); }
    public void DisableMex2Panel() { if (mex2Panel != null) StartCoroutine(PopDownForButtons(mex2Panel)); }

    private void PopBothDown()
    {
        DisableMex1Panel();
        DisableMex2Panel();
    }

    /// <summary>Pops both bubbles down and forgets the line on show (the riddles use it too).</summary>
    public void DisableMessages()
    {
        PopBothDown();
        // With the flag cleared the next idle tap opens a line; left set, that tap would only
        // close bubbles already closed.
        closeMessage = false;
        // A dialogue started after this begins at its first line.
        messagesIndex = 0;
    }

    private int DrawBubble()
    {
        rng = Rand.Range(0, 1);
        return rng == 1 ? 2 : 1;
    }

    /// <summary>A line of a dialogue or a goodbye, with its delays; the dialogue's index steps after 0.5 s.</summary>
    private void ShowLine(string[] lines, bool stepIndex)
    {
        // An index past the end shows nothing; NextMessageQuestLine tests the same limit first and
        // ends the dialogue there.
        if (messagesIndex < 0 || messagesIndex >= lines.Length) return;
        var line = lines[messagesIndex];
        var which = DrawBubble();
        ResizeMessagePanelQuestline(which, lines);
        // Both go down, the drawn one included, since it may be the one holding the previous line.
        // The coroutine started next brings it back after its delay.
        PopBothDown();
        if (Bubble(which) is { } bubble) StartCoroutine(EnableDelayedMexButtons(bubble));
        if (BubbleText(which) is { } text) StartCoroutine(SetTextDelayed(text, line));
        if (stepIndex) StartCoroutine(IncreaseMexIndexDelayed());
    }

    // ---- idle talk ----

    /// <summary>Idle chatter: each tap alternately shows a random line and closes it.</summary>
    public void NextMessage()
    {
        if (closeMessage)
        {
            PopBothDown();
            closeMessage = false;
            return;
        }
        messagesIndex = Rand.Range(0, messages.Length - 1);
        var which = DrawBubble();
        // Unlike ShowLine, idle talk sets size and text at once; only the showing is delayed. The
        // index must be drawn by now, as the size is measured from it.
        ResizeMessagePanel(which);
        PopBothDown();
        if (Bubble(which) is { } bubble) StartCoroutine(EnableDelayedMexButtons(bubble));
        if (BubbleText(which) is { } text) text.text = messages[messagesIndex];
        // Replaced only after the line was measured and shown; done earlier, even the first
        // telling would be the forgotten one. The change touches this instance's copy, so a new
        // screen starts with the full line.
        if (messagesIndex == 0) messages[0] = ForgottenLine;
        closeMessage = true;
    }

    public void AddNormalMessagesListeners()
    {
        // Bind once, and unbind before a dialogue. If NextMessage ran twice for one tap, the
        // second run would close the line the first had opened.
        foreach (var b in new[] { vazaButton, mex1Panel, mex2Panel }) b?.onClick.AddListener(NextMessage);
    }

    public void RemoveNormalMessagesListeners()
    {
        // While a dialogue runs, an idle handler left on the bubbles would redraw messagesIndex at
        // each tap and lose the place in the dialogue.
        foreach (var b in new[] { vazaButton, mex1Panel, mex2Panel }) b?.onClick.RemoveListener(NextMessage);
    }

    public void EnableGoodByeMessage()
    {
        // The same index as the dialogues use, but it is not stepped afterwards: a goodbye is a
        // single line.
        messagesIndex = Rand.Range(0, byeMessages.Length - 1);
        ShowLine(byeMessages, stepIndex: false);
    }

    // ---- dialogues ----

    public string[] DialogueLines(int n) => n switch
    {
        1 => firstQuestMessages, 2 => secondQuestMessages, 3 => thirdQuestMessages, 4 => fourthQuestMessages,
        5 => fifthQuestMessages, 6 => sixthQuestMessages, 7 => seventhQuestMessages, 8 => eigthQuestMessages,
        9 => ninthQuestMessages, _ => Array.Empty<string>(),
    };

    /// <summary>
    /// Makes a new delegate at each call, yet two delegates over the same method and object are
    /// equal, so the one made for unbinding matches the one that was bound. Numbers outside 1 to 8
    /// yield the ninth operation.
    /// </summary>
    public Action DialogueOperation(int n) => n switch
    {
        1 => NextMessageQuestLine1, 2 => NextMessageQuestLine2, 3 => NextMessageQuestLine3, 4 => NextMessageQuestLine4,
        5 => NextMessageQuestLine5, 6 => NextMessageQuestLine6, 7 => NextMessageQuestLine7, 8 => NextMessageQuestLine8,
        _ => NextMessageQuestLine9,
    };

    /// <summary>
    /// A named method for each dialogue keeps that match possible: a lambda capturing the number
    /// would be a different delegate each time and could not be found again for removal.
    /// </summary>
    public void NextMessageQuestLine1() => NextMessageQuestLine(1);
    public void NextMessageQuestLine2() => NextMessageQuestLine(2);
    public void NextMessageQuestLine3() => NextMessageQuestLine(3);
    public void NextMessageQuestLine4() => NextMessageQuestLine(4);
    public void NextMessageQuestLine5() => NextMessageQuestLine(5);
    public void NextMessageQuestLine6() => NextMessageQuestLine(6);
    public void NextMessageQuestLine7() => NextMessageQuestLine(7);
    public void NextMessageQuestLine8() => NextMessageQuestLine(8);
    public void NextMessageQuestLine9() => NextMessageQuestLine(9);

    private void NextMessageQuestLine(int n)
    {
        var lines = DialogueLines(n);
        // Dialogue 1 has five lines: the start tells index 0, four taps tell 1 to 4, and the fifth
        // tap finds index 5 and ends the dialogue.
        if (messagesIndex < lines.Length)
        {
            ShowLine(lines, stepIndex: true);
            return;
        }
        PopBothDown();
        // Unbound before idle talk is bound below; otherwise a tap would run the dialogue and the
        // idle line together.
        UnbindFromBubbles(DialogueOperation(n));
        messagesIndex = 0;
        if (vazaButton != null) vazaButton.interactable = true;
        AddNormalMessagesListeners();
        // Brings back what StartDialogue found on show. This matters for the shop icon and for a
        // mass button below its step, neither of which the last call here would show.
        foreach (var o in hiddenForDialogue) if (!o.IsDestroyed) o.SetActive(true);
        hiddenForDialogue.Clear();
        EnableQuest_Mass_IndovinelliButtons();
    }

    /// <summary>
    /// Tells line 1 of a dialogue and binds the rest to the bubbles. While it runs, Vaza's button and the way out are
    /// off, so the icons that would pop the bubbles down (the quest panel, the mass panel, the shop) rest hidden too:
    /// with them a player could lose the dialogue and be left with no way on or out. They come back when it ends.
    /// </summary>
    private void StartDialogue(int n)
    {
        // Emptied first, so that only icons active at this moment are noted; one already hidden is
        // not revealed through this list later.
        hiddenForDialogue.Clear();
        foreach (var b in new[] { questButton, MassButton, shopIconButton })
            if (b != null && b.gameObject.ActiveSelf)
            {
                hiddenForDialogue.Add(b.gameObject);
                b.gameObject.SetActive(false);
            }
        DialogueOperation(n)();
        BindToBubbles(DialogueOperation(n));
    }

    private readonly List<GameObject> hiddenForDialogue = new();

    private void BindToBubbles(Action op)
    {
        mex1Panel?.onClick.AddListener(op);
        mex2Panel?.onClick.AddListener(op);
    }

    private void UnbindFromBubbles(Action op)
    {
        mex1Panel?.onClick.RemoveListener(op);
        mex2Panel?.onClick.RemoveListener(op);
    }

    public void EnableQuest_Mass_IndovinelliButtons()
    {
        // Awake and CompleteQuest hide Back before a dialogue, so this is where the way out
        // returns.
        Back?.gameObject.SetActive(true);
        questButton?.gameObject.SetActive(true);
        indovinelliButton?.gameObject.SetActive(true);
        CheckToEnable_MassButton();
    }

    /// <summary>Shows the mass button from step 28 on; it never hides it, so below that it keeps the scene's state.</summary>
    public void CheckToEnable_MassButton()
    {
        if (Prefs.GetInt(StepKey) >= MassButtonStep) MassButton?.gameObject.SetActive(true);
    }

    private IEnumerator DisableFirstTimePanel()
    {
        yield return new WaitForSeconds(FirstTimePanelSeconds);
        // The panel may be gone after 13.24 s; if not, it is hidden now and destroyed one second
        // later.
        if (firstTimePanel == null || firstTimePanel.IsDestroyed) yield break;
        firstTimePanel.SetActive(false);
        yield return new WaitForSeconds(FirstTimePanelDestroyAfter);
        DestroyFirstTimePanel();
    }

    // ---- quest panel ----

    private void SetIconsInteractable(bool on)
    {
        foreach (var b in new[] { questButton, indovinelliButton, shopIconButton }) if (b != null) b.interactable = on;
    }

    /// <summary>
    /// Steps count from 1 and the list from 0: step 1 reads entry 0, step 9 reads entry 8, while 0
    /// and 10 give null.
    /// </summary>
    public static VazaQuestStep? StepOf(int step) => step >= 1 && step <= Steps.Count ? Steps[step - 1] : null;

    public void EnableQuestPanel()
    {
        // The icons rest while the panel is open; DisableQuestPanel wakes them again.
        SetIconsInteractable(false);
        questPanel?.SetActive(true);
        PopBothDown();
        closeMessage = false;
        var step = Prefs.GetInt(StepKey);
        // With no such step the panel still opens, showing the texts it already had.
        if (StepOf(step) is not { } s) return;
        if (titleQuest != null) titleQuest.text = s.Title;
        if (bodyQuest != null) bodyQuest.text = s.Body;
        if (objectivesQuest != null) objectivesQuest.text = s.Objectives;
        // The last step has neither reward nor completion, so those controls are hidden and the
        // method ends before the goal test.
        if (step == LastStep)
        {
            rewards?.SetActive(false);
            rewardQuest?.gameObject.SetActive(false);
            completeQuest?.gameObject.SetActive(false);
            return;
        }
        if (rewardQuest != null) rewardQuest.text = s.RewardText ?? "";
        // The goal is tested each time the panel opens. An unmet one leaves button and label
        // alone; CompleteQuest is what sets them back for the next step.
        if (s.IsMet)
        {
            if (completeQuest != null) completeQuest.interactable = true;
            if (completeText != null) completeText.text = "Complete";
        }
    }

    public void DisableQuestPanel(bool questCompleted)
    {
        StartCoroutine(EnableIconsButtons());
        if (questPanel != null) StartCoroutine(PopDown(questPanel));
        // After a completed step a dialogue follows, and bringing the quest button back 0.2 s
        // later would undo the hiding done by StartDialogue.
        if (!questCompleted) StartCoroutine(EnableQuestButton());
    }

    private IEnumerator EnableIconsButtons()
    {
        yield return defaultPopDownWaitTIme;
        SetIconsInteractable(true);
    }

    private IEnumerator EnableQuestButton()
    {
        yield return new WaitForSeconds(QuestButtonDelay);
        questButton?.gameObject.SetActive(true);
        CheckToEnable_MassButton();
    }

    /// <summary>The complete button: pays, rewards, moves to the next step and tells the dialogue that leads into it.</summary>
    public void CompleteQuest()
    {
        var step = Prefs.GetInt(StepKey);
        // The button is only offered for a met goal; a stale tap must not pay out twice or spend what is gone.
        if (StepOf(step) is not { IsMet: true } s) return;
        DisableQuestPanel(true);
        indovinelliButton?.gameObject.SetActive(false);
        if (completeQuest != null) completeQuest.interactable = false;
        if (vazaButton != null) vazaButton.interactable = false;
        Back?.gameObject.SetActive(false);
        // Sets messagesIndex to 0, which StartDialogue relies on, so it has to come first.
        DisableMessages();
        RemoveNormalMessagesListeners();

        // The goal was tested above and cannot be tested again after this call, which may clear
        // the counters or spend the essences it looks at.
        s.Complete();
        // Steps with goals end at 8, so the dialogue number is 9 at most.
        StartDialogue(step + 1);

        // From here the quest panel and its goal test look at the next step, the one the dialogue
        // just started introduces.
        Prefs.SetInt(StepKey, step + 1);
        if (completeText != null) completeText.text = "Not Complete";
    }

    // ---- the quest line ----

    private static readonly string[] AsteroidKeys = { LittleKey, MediumKey, BigKey };
    private static readonly string[] ResourceKeys = { IurisKey, NucleusKey };

    /// <summary>
    /// Builds the shown total from the target, so the two cannot drift apart. Goals written out by
    /// hand repeat the number in their text and need both edited.
    /// </summary>
    private static VazaQuestGoal[] Asteroids(int little, int medium, int big) => new[]
    {
        new VazaQuestGoal(LittleKey, little, "- Destroy ", "/" + little + " little asteroids"),
        new VazaQuestGoal(MediumKey, medium, "- Destroy ", "/" + medium + " medium asteroids"),
        new VazaQuestGoal(BigKey, big, "- Destroy ", "/" + big + " big asteroids"),
    };

    /// <summary>
    /// StepOf goes by position and ignores the Step value, so step n must stay at index n - 1.
    /// RewardText is only shown: change it together with Experience and YellowGiven. Where essences
    /// are taken, target, text and price carry the same number, such as 98 three times in step 2. A
    /// further step also needs its lines in DialogueLines and DialogueOperation, and a new
    /// LastStep.
    /// </summary>
    public static IReadOnlyList<VazaQuestStep> Steps { get; } = Array.AsReadOnly(new[]
    {
        new VazaQuestStep(1, "Clearing the surroundings",
            "Vaza would like that you 'clean' the surrounding space from the asteroids that are coming too much near this place. When you will finish, probably he will speak about this part of the universe.",
            Asteroids(25, 13, 8), "49 experience", 49, ResetKeys: AsteroidKeys),
        new VazaQuestStep(2, "A memory awaken",
            "Vaza does not have a good memory, so he would like you to take to him some Yellow Essences. Their energies probably can invigorate him and, if you are interested, he could tell you other information about you.",
            new[] { new VazaQuestGoal(HomeEssences.YellowKey, 98, "- Get ", "/98 Yellow Essences") }, "38 experience", 38, YellowPaid: 98),
        new VazaQuestStep(3, "Housework",
            "Vaza said to you some things happened in the past of this universe and that you look like someone that fought in the Great Shatter. Now he would like you to clean a little bit deeper this part of the space. If you don't mind.",
            Asteroids(59, 65, 38), "65 experience", 65, ResetKeys: AsteroidKeys),
        new VazaQuestStep(4, "The ancient artifact",
            "Vaza said something about an ancient artifact that helped a planet, his friend, to overcome a passage to another part of the universe. This passage has been used by Groll. He said that the artifact went lost in the Materia Expanse or in the Groll's Endurance. He also said to let you go...",
            Asteroids(220, 110, 70), "98 experience", 98, ResetKeys: AsteroidKeys),
        new VazaQuestStep(5, "The well-being of things",
            "No artifact, but in the meantime Vaza would like you to go to take some Yellow Essences, some Green Iuris and some Electrical Cores to fix the amulet, in case will be found. Are all things that can be found here around.",
            new[]
            {
                new VazaQuestGoal(HomeEssences.YellowKey, 191, "- Get ", "/191 Yellow Essences"),
                new VazaQuestGoal(IurisKey, 65, "- Get ", "/65 Green Iuris"),
                new VazaQuestGoal(NucleusKey, 20, "- Get ", "/20 Electrical Cores"),
            }, "115 experience", 115, YellowPaid: 191, ResetKeys: ResourceKeys),
        new VazaQuestStep(6, "Seek and listen",
            "Vaza seems a sage planet and a connoiseur of the internal energies that regulate our being. His advice is to listen what we do, to be fully conscious and mainly to let it go... Now the hard part comes, the amulet it's not found. Perhaps you should go deeper into the areas where he was lost?",
            new[] { new VazaQuestGoal(ArtifactKey, 1, "- Get ", "/1 Artifact of the Low Entropy", Clamped: false) }, "183 experience", 183,
            ResetKeys: new[] { ArtifactKey }),
        new VazaQuestStep(7, "Well-deserved conscious rest",
            "You finally found the artifact and Vaza looks very happy and incredulous. He looked for it for some reason too, but eventually he gave up and stayed in this place. In the meantime that he will let the energies flow back in the artifact, he advised you to rest and do less? To do more? A little rest doesn't hurt anyway... Probably when you will berested, you could take something for Vaza as a gratitude for his effort...",
            new[]
            {
                new VazaQuestGoal(IurisKey, 25, "- Get ", "/25 Green Iuris"),
                new VazaQuestGoal(NucleusKey, 25, "- Get ", "/25 Electrical Cores"),
            }, "44 experience, 29 Yellow Essences", 44, YellowGiven: 29, ResetKeys: ResourceKeys),
        new VazaQuestStep(8, "Some strange materia...",
            "Vaza found another strange type of Essences, and he thinks that they come from another region of the space... He asked you to take to him some Red Essences to let him investigate and study their powers and energies. Around 20 should be good.",
            new[] { new VazaQuestGoal(HomeEssences.OrangeKey, 52, "- Get ", "/52 Red Essences") }, "50 experience", 50, OrangePaid: 52),
        new VazaQuestStep(9, "Through the wormhole",
            "Now that you have the artifact you can go inside Oryn Mortus and take the spacetime passage. Vaza, slyly, hopes you don't lose the stone and says that you are taking the same path that Groll once did. He too was helped by someone, but not by him. He says to keep the center? Anyway we hope to meet Vaza again.",
            Array.Empty<VazaQuestGoal>(), null, 0, FixedObjectives: "Walk through the wormhole to discover\nthe passage..."),
    });

    // ---- lines ----

    private static readonly string[] Dialogue1 =
    {
        "Welcome!!!\nIt has been a while since another planet came here...",
        "How are you? I'm <b><color=#9802D7>Vaza</color></b>.",
        "You look familiar, seems like i've already seen you in another..." + V + "time" + VEnd + "...",
        "Well, by the way you seem lost and that you do not remember your way.",
        "I would like to explain you what is this place, but first could you just <b><i><color=#9802D7>\"clean\"</color></i></b> some of the space near to us? I would be grateful to you.",
    };

    /// <summary>
    /// Told when step 1 is completed, ahead of step 2. A sentence may run over two entries, as
    /// "SWALLOW" continues in "the entire universe", so moving a single entry can break the text.
    /// </summary>
    private static readonly string[] Dialogue2 =
    {
        "Well done mate!!!\nNow i can breathe again in this larger space.",
        "As i said last time you visited me, this place is difficult to reach for the normal planets.",
        "Only someone that sometimes go to explore the perils of the " + V + "Materia Expanse" + VEnd + ", and survive, reach me and this lonely site...",
        "By the way, as i already said, you seem like that " + V + "Groll" + VEnd + " from long time ago, that saved everything from extinction.",
        "Maybe you are too young to know, but a long time ago some planets gathered to defeat a terrible " + V + "malefic entity" + VEnd + " that was about to " + V + "SWALLOW" + VEnd + "...",
        "the entire universe... i don't remember the name well, but a old friend of mine also tried to find a way to this entity.",
        "If you desire to explore the matter a little more deeper, i advise you to go ahead till the " + V + "Groll's Endurance" + VEnd + "...",
        "Would you be so kind to get some of those " + V + "Yellow Essences" + VEnd + ", just to get my memory back thanks to that noble pulsing energy?",
    };

    /// <summary>
    /// Leads into step 3, a second asteroid hunt on the counters that step 1 set back to 0.
    /// </summary>
    private static readonly string[] Dialogue3 =
    {
        "Oh yeah! These Essences are already taking effect. I haven't felt like this for centuries...",
        "What were we talking about? Ah right, of the " + V + "Great Shatter" + VEnd + ".",
        "It was an epochal event that saw, as i said, the battle of some planets against the " + V + "only one" + VEnd + "...",
        "For example you look like " + V + "Groll" + VEnd + ", a planet very tough and strong that went to battle.",
        "Maybe if you search further on, you could find other information about your past.",
        "For now i thank you for your services. Would you not be so gentle to clear this place a little bit more...",
        "in the meantime that i rest?",
    };

    /// <summary>
    /// Leads into step 4. With nine entries it is the longest dialogue: each line keeps taps off
    /// for 2.35 s, so reaching its end takes at least 21 s.
    /// </summary>
    private static readonly string[] Dialogue4 =
    {
        "Thanks, now we have more space to accept other planets.",
        "I do not know if you ever hear this, but an old old friend explorer found, by chance, a passage to another part of the universe.",
        "This passage was used then by " + V + "Groll" + VEnd + " to reach... the " + V + "only one" + VEnd + "...",
        "Unfortunately this spacetime passage is so full of " + V + "gravity" + VEnd + " that can crush you like a meteor that crushes an ant that lives on you...",
        "There was a solution, a stone, an amulet, an " + V + "artifact" + VEnd + "...",
        "It was needed to <b><i><color=#9802D7>\"soften\"</color></i></b> the gravity in that zone.",
        "Maybe if we can find this " + V + "artifact" + VEnd + " you could use it to pass through the other side.",
        "I consider that it was lost into the vastity of the " + V + "Materia Expanse" + VEnd + " and of the " + V + "Groll's Endurance" + VEnd + ", search there but...",
        "if you want to find it just let you go, without be stiff or rigid... it's not needed.",
    };

    /// <summary>
    /// Names the three things step 5 counts, essences, Iuris and cores, so the request and the
    /// goals have to change together.
    /// </summary>
    private static readonly string[] Dialogue5 =
    {
        "Have you searched well? It seems very hard to find so...",
        "We can do one thing, certainly it has lost power and so we should give it back.",
        "We can do this channeling some energies that are around here, inside it...",
        "Take some " + V + "Essences" + VEnd + ", like the other time, some " + V + "Green Iuris" + VEnd + ", those green energies that float and give you comfort...",
        "and if you can also some " + V + "Electrical Cores" + VEnd + ". You can find them from those planets that if you get in touch they shield your atmosphere.",
    };

    /// <summary>
    /// Leads into step 6, whose single goal is one artifact. The essences, Iuris and cores it
    /// thanks for were taken when step 5 was completed.
    /// </summary>
    private static readonly string[] Dialogue6 =
    {
        "Great job, i thank you for everything that you are doing!",
        "I hope that you haven't stiffened so much and that you let it go a little,",
        "remember that only in this case the internal energy of a planet can flow freely into the <b><i><color=#9802D7>cosmos</color></i></b>...",
        "Dive inside your " + V + "feelings" + VEnd + ", to have the " + V + "consciousness" + VEnd + " to know what you are doing...",
        "in the moment that is happening, and so you could do everything you can. Without exaggeration ahahah.",
        "Sometime just try to hear what you are doing and " + V + "how you are doing it" + VEnd + ", it is not bad.",
        "Other than that, now we need to find the " + V + "amulet" + VEnd + ". In the meantime i will transmute this substances in something that can light it again...",
    };

    /// <summary>
    /// Told once step 6 has set the artifact counter back to 0. Step 7 then counts Iuris and cores
    /// from nothing, as step 5 cleared both.
    /// </summary>
    private static readonly string[] Dialogue7 =
    {
        "Did you found it? " + V + "Impossible" + VEnd + ", i thought it would take years if not centuries... i have not said to you it to not discourage you.",
        "This " + V + "amulet" + VEnd + " was hidden for so much time, i searched it for long time and at the end i gave up and i stopped here.",
        "But my intents were others. By the way in this moment you found it and now i can " + V + "channel the energies" + VEnd + " that you took inside it.",
        "Once i'm done, you can use it to go into " + V + "Oryn Mortus" + VEnd + ", and go further in the passage.",
        "In the meantime, go for a ride and apply awareness about yourself, " + V + "do less" + VEnd + ", every day... and this will lead you to do more...",
    };

    /// <summary>
    /// The red essences asked for here are the ones stored under HomeEssences.OrangeKey, which step
    /// 8 both counts and takes.
    /// </summary>
    private static readonly string[] Dialogue8 =
    {
        "Hey, while i'm working for the " + V + "amulet" + VEnd + " i've just seen a strange vibrant essence, it's like the normal ones... but " + V + "red" + VEnd + ".",
        "If i remember legends and stories of the " + V + "Great Shatter" + VEnd + ", it should come from a certain place...",
        "Well, can you get for me some of them? Would be interesting to see they energies...",
        "If they have positive vibrations, maybe you could use them too...",
    };

    /// <summary>
    /// The last dialogue, told when step 8 is completed. Step 9 has no goals, so no completion and
    /// no tenth dialogue follow.
    /// </summary>
    private static readonly string[] Dialogue9 =
    {
        "Perfect, now the " + V + "artifact" + VEnd + " is ready to use and plenty of his power.",
        "Use it well and don't lose it ahahah. I really don't think so.",
        "Now you can go to the " + V + "Oryn Mortus" + VEnd + " and get the passage, good luck and remember, keep the center.",
        "I hope we'll meet again someday, you're taking the same path " + V + "Groll" + VEnd + " did and he got someone's help. Not me of course.",
        "Ah right, about the <b><i><color=#9802D7>Red Essences</color></i></b> you sent to me, they have good vibrations... but only for certain planets.",
        "Probably in your journey inside the wormhole you will see more of them, cause probably they come from there...",
        "Be carefull my friend, remember that " + V + "everyone has to die one day" + VEnd + "...",
        "Could not be a good thing to say, but it's the truth...",
    };

    /// <summary>
    /// Position 0 is special: NextMessage replaces that line once it has been told, so an ordinary
    /// new line belongs further down.
    /// </summary>
    public static IReadOnlyList<string> IdleLines { get; } = Array.AsReadOnly(new[]
    {
        "Oryn once wrote a codex... i only remember how it ends: " + V + "\"...and the center holds\"" + VEnd + ". The beginning is somewhere in his place.",
        "Something scareful is lying after a certain Score... mmm very painful to remember... but someone should " + V + "investigate" + VEnd + ".",
        "Have you tried to reach the " + V + "green part" + VEnd + "?",
        "Here it's a friendly place where you can " + V + "rest" + VEnd + " and have some time to " + V + "think" + VEnd + ".",
        "I was, a planet in search of myself... and i understood that when you get " + V + "lost" + VEnd + " then you find out who you " + V + "can be" + VEnd + "...",
        "Know yourself and your opponent and you will not fear the outcome of a " + V + "hundred battles" + VEnd + "....",
        V + "Winning" + VEnd + " a hundred battles makes you a true warrior, but winning only one " + V + "without fighting" + VEnd + " makes you a master.",
        "If you are capable pretend " + V + "incapacity" + VEnd + ", if you are active pretend " + V + "inactivity" + VEnd + ".",
        "My question is, why hurting something that has feelings like you?",
        "The road is still long and with perils in every angle. So stay focused.",
        "Yes, the thing that i like to do is to make the impossible becomes " + V + "possible" + VEnd + ". The possbile becomes " + V + "easy" + VEnd + " and the easy becomes " + V + "pleasant" + VEnd + ".",
        "Hey, young one. Are you ready for some " + V + "exploration" + VEnd + "?",
        "ZzzZzzzz, wh-what?? Oh ye, sorry i was a bit ti-aaaawn-red.",
        "How are you today? Seems in a splendid form...",
        "Ye, it's like, maybe, " + V + "351" + VEnd + " years that i do not meet with someone else. Emm of course the count of years could be " + V + "different" + VEnd + " here, but it's always much time.",
        "What about you? Your feelings, emotions, your life. Are you good with it?",
        "Sometimes i dream my old friend " + V + "Oryn" + VEnd + ". I still miss him...",
        "There are some " + V + "beings" + VEnd + ", living on some of us, that continue eating things even if they feel bad then. Very strange...",
        "Is better a " + V + "joyful" + VEnd + " life or a " + V + "stressed" + VEnd + " life? Which one would you like for yourself?",
        "Wait a second, do you even played \"" + V + "Zindrel" + VEnd + "\"? Oh gorsh, is like the super duper of the universe!!!",
        "Is living something on you at this moment? I see like some, movements on your surface...",
        "Remember that the world is more " + V + "dangerous" + VEnd + " not because someone is doing bad things, but only because none " + V + "stops" + VEnd + " him...",
        "If you do not know the way for a certain place, sometime there are some \"" + V + "channels" + VEnd + "\" that can help you getting there",
        "Have you found any " + V + "holes" + VEnd + " during your path? They are similar to " + V + "worms" + VEnd + ", eheh...",
        "Do you have heard about " + V + "blurred" + VEnd + " galaxies?",
        "It seems that a galaxy have like another <b><color=#9802D7>\"face\"</color></b>... same place, but different connotations.",
    });

    /// <summary>
    /// Each of these is under 50 characters, so goodbyes are shown at the little height; a longer
    /// one would be sized by the same rule as the dialogues.
    /// </summary>
    public static IReadOnlyList<string> ByeLines { get; } = Array.AsReadOnly(new[]
    {
        "Bye dear...", "See you soon...", "Goodbye, see you next time.", "Hey, you leave without greeting?", "Go, go. Follow your path...",
        "Bye bye!", "Hope to see you again mate...", "Spread the voice about this place!", "Have a good trip.", "Good things.",
    });
}
