/*
 * Runs a scripted dialogue from timed coroutines while the galaxy selection is locked. Start
 * launches StartTour, which finds the scene objects by name, locks the inputs and, after a pause,
 * makes the first NextMessage call; from then on each tap on a bubble makes the next one.
 * messagesIndex is the shared state: NextMessage reads it to choose the text, and a delayed
 * coroutine raises it once the bubble is up. When it passes the last message, NextMessage closes
 * the bubbles, unhooks the taps and hands over to DestroyAll, which unlocks the screen and removes
 * the tour.
 */
using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The league tour of the galaxy selection: Vaza flies in and tells, in eight speech bubbles the player taps through,
/// that the Oryn's Explorers League has been founded; then he leaves, the ranked-list entry appears and the screen's
/// inputs (the six planets, "Back", "Info", "question mark") come back. It lives on the tour's root, copied from a
/// template, and destroys that root at the end.
/// </summary>
public sealed class OELselectleveltutorial : Component
{
    public const string RankedListName = "Ranked List", LevelsName = "Levels", BackName = "Back", InfoName = "Info", QuestionMarkName = "question mark";
    public const string OnlineName = "Online Button";
    public const float FirstMessageDelay = 6.5f;
    /// <summary>
    /// These delays all count from the same NextMessage call except TapLockSeconds, which starts
    /// when the bubble shows. Height and text change at 0.3 s, the bubble shows at 0.35 s, the
    /// index rises at 0.5 s and taps open at 2.35 s. Keep that order when changing a value.
    /// </summary>
    public const float ResizeDelay = 0.3f, ShowDelay = 0.35f, TapLockSeconds = 2f, TextDelay = 0.3f, IndexDelay = 0.5f;
    public const float LeaveSeconds = 3f, DestroySeconds = 3.5f;
    public const int LittleMaxLength = 50, NormalBelowLength = 83;

    public GameObject? RankedList;
    public Transform? LevelsParent;
    public Button? back, info, q_mark;
    /// <summary>The lobby's entry: a lobby opened over the tour would sit on top of its bubbles.</summary>
    public Button? online;
    public Vaza_OEL? vaza_oel;
    public GameObject? parent;
    public GameObject? mex1Panel, mex2Panel;
    public Text? message1, message2;
    public int messagesIndex;
    public int rng;
    public float littleMessageHeight, normalMessageHeight, bigMessageHeight;

    /// <summary>
    /// Shown in array order, and the array's length decides when the tour ends, so an added entry
    /// is an added bubble. Some sentences run on into the next entry.
    /// </summary>
    public string[] firstQuestMessages =
    {
        "Hey, hello again. I'm <b><color=#9802D7>Vaza</color></b>, do you remember me?",
        "Well, i <b><color=#9802D7>searched</color></b> you in all the places here around and finally i found you!! uff...",
        "Ye, i do not do so much <b><color=#9802D7>\"movements\"</color></b>... but in this case i needed to search you for an <b><color=#9802D7>important</color></b> thing...",
        "it's about <b><color=#9802D7>the league</color></b>... a <b><color=#9802D7>new order</color></b> has been created to maintain and augment our <b><color=#9802D7>knowledge</color></b> of the universe.",
        "The <b><color=#9802D7>new order</color></b> need to avoid that other <b><color=#9802D7>\"entities\"</color></b> will exploit the vital resources of the cosmos...",
        "and also improve our understanding and <b><color=#9802D7>consciousness</color></b> about ourselves and about the hidden and unexplored zones of the <b><color=#9802D7>galaxies</color></b>.",
        "This is why now we need lots of capable <b><color=#9802D7>explorers</color></b>, in the name of the greatest of them. He lost his life long time ago, but helped...",
        "the entire <b><color=#9802D7>COSMOS</color></b> to overcome a terrible disgrace! So now the <b><color=#9802D7>Oryn's Explorers League</color></b> has been founded. And we need all the <b><color=#9802D7>help</color></b> we need...",
    };

    /// <summary>The bubbles take taps through this component (their buttons are wired when the tour wakes).</summary>
    protected override void Awake()
    {
        // Both bubbles share one handler, given as a method group so that NextMessage can name the
        // same listener when it removes it.
        Bubble(mex1Panel)?.onClick.AddListener(NextMessage);
        Bubble(mex2Panel)?.onClick.AddListener(NextMessage);
    }

    private static Button? Bubble(GameObject? panel) => panel?.GetComponent<Button>();

    protected override void Start() => StartCoroutine(StartTour());

    private IEnumerator StartTour()
    {
        RankedList = GameObject.Find(RankedListName);
        LevelsParent = GameObject.Find(LevelsName)?.Transform;
        back = GameObject.Find(BackName)?.GetComponent<Button>();
        info = GameObject.Find(InfoName)?.GetComponent<Button>();
        q_mark = GameObject.Find(QuestionMarkName)?.GetComponent<Button>();
        online = GameObject.Find(OnlineName)?.GetComponent<Button>();
        // The lookup comes first because DestroyAll needs this reference to show the entry again.
        RankedList?.SetActive(false);
        // Works on the fields filled just above, so it must follow the lookups; whatever was not
        // found is skipped.
        DisableAllTheInputs();
        SetHeights();
        yield return new WaitForSeconds(FirstMessageDelay);
        NextMessage();
    }

    /// <summary>Bubble heights from the first bubble's and the screen's shape: taller ones on wider screens.</summary>
    public void SetHeights()
    {
        // Must be read before any message is shown, since ResizeMessageDelayed overwrites this
        // height and a later call would build on the changed value. With h = 100, a 1080 × 1920
        // screen (ratio 0.5625) gives little 95, normal 117 and big 161; a 1200 × 1600 one (0.75)
        // gives 123, 133 and 173.
        var h = mex1Panel?.Transform.SizeDelta.Y ?? 0f;
        var ratio = Screen.Width / (float)Math.Max(1, Screen.Height);
        if (ratio >= 0.6f)
        {
            normalMessageHeight = h + 33; littleMessageHeight = h + 23; bigMessageHeight = h + 73;
        }
        else
        {
            normalMessageHeight = h + 17; littleMessageHeight = h - 5; bigMessageHeight = h + 61;
        }
    }

    public float HeightFor(string message)
    {
        // Length counts the markup tags too: up to 50 characters is little, 51 to 82 normal, 83
        // and more big. The first message has 77 characters with its tags and 47 without, so it
        // gets the normal height.
        var height = message.Length < NormalBelowLength ? normalMessageHeight : bigMessageHeight;
        return message.Length <= LittleMaxLength ? littleMessageHeight : height;
    }

    // ---- the input lock ----

    private IEnumerable<CircleCollider2D> Planets()
    {
        // Looks at no more than the first six groups and takes the collider on child 1 of each; a
        // group without that child or collider is passed over.
        if (LevelsParent == null) yield break;
        for (var i = 0; i < Math.Min(6, LevelsParent.ChildCount); i++)
        {
            var group = LevelsParent.GetChild(i);
            if (group.ChildCount > 1 && group.GetChild(1).GameObject.GetComponent<CircleCollider2D>() is { } c) yield return c;
        }
    }

    public void DisableAllTheInputs() => SetInputs(false);
    public void EnableAllTheInputs() => SetInputs(true);

    /// <summary>
    /// Sets every input to the same value and remembers no earlier state, so unlocking makes all of
    /// them usable whatever they were before the tour.
    /// </summary>
    private void SetInputs(bool on)
    {
        foreach (var c in Planets()) c.enabled = on;
        foreach (var b in new[] { back, info, q_mark, online })
            if (b != null) b.interactable = on;
    }

    // ---- the dialogue ----

    public void NextMessage()
    {
        if (messagesIndex < firstQuestMessages.Length)
        {
            // A 1 picks the second bubble, anything else the first, so the same bubble can come
            // twice running; that is why both are closed before one is shown.
            rng = Rand.Range(0, 1);
            var (panel, text) = rng == 1 ? (mex2Panel, message2) : (mex1Panel, message1);
            var message = firstQuestMessages[messagesIndex];
            DisableMex1Panel();
            DisableMex2Panel();
            if (panel != null)
            {
                StartCoroutine(ResizeMessageDelayed(panel, HeightFor(message)));
                StartCoroutine(EnableDelayedMexButtons(panel));
            }
            if (text != null) StartCoroutine(SetTextDelayed(text, message));
            StartCoroutine(IncreaseMexIndexDelayed());
            return;
        }
        // Reached on the call after the last message: with eight messages, the opening call plus
        // eight taps.
        DisableMex1Panel();
        DisableMex2Panel();
        Bubble(mex1Panel)?.onClick.RemoveListener(NextMessage);
        Bubble(mex2Panel)?.onClick.RemoveListener(NextMessage);
        messagesIndex = 0;
        vaza_oel?.EnableGoOut();
        StartCoroutine(DestroyAll());
    }

    public void DisableMex1Panel() { if (mex1Panel != null) StartCoroutine(PopDownForButtons(mex1Panel)); }
    public void DisableMex2Panel() { if (mex2Panel != null) StartCoroutine(PopDownForButtons(mex2Panel)); }

    private IEnumerator PopDownForButtons(GameObject panel)
    {
        if (Bubble(panel) is { } b) b.interactable = false;
        // A hidden bubble has nothing to animate; a trigger left pending would shrink it when it shows again.
        if (panel.ActiveInHierarchy) panel.GetComponent<Animator>()?.SetTrigger("PopDown");
        // This wait has to end before ShowDelay does, or a bubble picked twice running would be
        // hidden again right after it appeared.
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        panel.SetActive(false);
    }

    private IEnumerator ResizeMessageDelayed(GameObject panel, float height)
    {
        yield return new WaitForSeconds(ResizeDelay);
        panel.Transform.SizeDelta = panel.Transform.SizeDelta with { Y = height };
    }

    private IEnumerator EnableDelayedMexButtons(GameObject panel)
    {
        var button = Bubble(panel);
        if (button != null) button.interactable = false;
        yield return new WaitForSeconds(ShowDelay);
        panel.GetComponent<Animator>()?.ResetTrigger("PopDown");
        panel.SetActive(true);
        yield return new WaitForSeconds(TapLockSeconds);
        if (button != null) button.interactable = true;
    }

    private IEnumerator SetTextDelayed(Text text, string message)
    {
        yield return new WaitForSeconds(TextDelay);
        text.text = message;
    }

    private IEnumerator IncreaseMexIndexDelayed()
    {
        // Until this runs, another NextMessage call would show the same message again and the
        // index would then rise twice; the tap lock outlasts the delay and keeps taps from doing
        // that.
        yield return new WaitForSeconds(IndexDelay);
        messagesIndex++;
    }

    private IEnumerator DestroyAll()
    {
        yield return new WaitForSeconds(LeaveSeconds);
        audioMgr.LevelUpPlay();
        RankedList?.SetActive(true);
        EnableAllTheInputs();
        // The player already has the screen back during this second wait; the tour's root goes 6.5
        // s after the last tap, 3 + 3.5.
        yield return new WaitForSeconds(DestroySeconds);
        GameObject.Destroy(parent ?? gameObject);
    }
}
