using System.Collections;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>
/// The connection watchdog: asks the device every 5 s whether it has a network at all. A lost connection shows the
/// "Check Connection" panel with its slowly filling ring; when it stays lost for about 13 s the panel offers Retry and
/// Leave instead of throwing the player out of the game.
/// </summary>
public sealed class CheckConnection : Component
{
    public const string PanelName = "Check Connection";
    public const string RingName = "Image Check";
    public const string RetryName = "Retry Button";
    public const string LeaveName = "Leave Button";
    public const float Wait = 5f, LastWait = 3f, RingSpeed = 0.036f;

    public GameObject? check_conn;
    public Image? image_check;

    /// <summary>Shown with Retry and Leave when the connection stayed lost (children of the panel's child 0).</summary>
    public bool GaveUp { get; private set; }

    protected override void Start()
    {
        check_conn = GameObject.Find(PanelName);
        // The ring sits in the hidden panel, where a search for shown objects does not reach.
        image_check = GameObject.Find(RingName)?.GetComponent<Image>()
            ?? check_conn?.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.gameObject.Name == RingName);
        StartCoroutine("Update_Connection");
    }

    private GameObject? Part(int child) => check_conn != null && check_conn.Transform.ChildCount > child ? check_conn.Transform.GetChild(child).GameObject : null;

    private bool PanelShown => Part(0)?.ActiveSelf ?? false;

    private IEnumerator Update_Connection()
    {
        if (NetworkReachability.IsReachable)
        {
            yield return new WaitForSeconds(Wait);
            StartCoroutine("Update_Connection");
            yield break;
        }
        yield return new WaitForSeconds(Wait);
        yield return Lost();
    }

    /// <summary>From the second query of a lost connection on.</summary>
    private IEnumerator Lost()
    {
        if (!PanelShown) ShowPanel(true);
        if (NetworkReachability.IsReachable) { yield return Again(); yield break; }
        yield return new WaitForSeconds(Wait);
        if (NetworkReachability.IsReachable) { yield return Again(); yield break; }
        yield return new WaitForSeconds(LastWait);
        if (NetworkReachability.IsReachable)
        {
            ShowPanel(false);
            yield return Again();
            yield break;
        }
        GiveUp(true);
    }

    private IEnumerator Again()
    {
        yield return new WaitForSeconds(Wait);
        StartCoroutine("Update_Connection");
    }

    /// <summary>Retry: a connection found now hides the panel; otherwise the lost round starts over.</summary>
    public void Retry()
    {
        StopCoroutine("Update_Connection");
        StopCoroutine("Retry_Connection");
        GiveUp(false);
        if (NetworkReachability.IsReachable)
        {
            ShowPanel(false);
            StartCoroutine("Update_Connection");
        }
        else StartCoroutine("Retry_Connection");
    }

    private IEnumerator Retry_Connection() => Lost();

    /// <summary>Leave: back to the Infinite home, with the clock running.</summary>
    public void Leave()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(CampaignScenes.InfiniteHome);
    }

    private void ShowPanel(bool show)
    {
        Part(0)?.SetActive(show);
        Part(1)?.SetActive(show);
        if (!show && image_check != null) image_check.fillAmount = 0f;
    }

    private void GiveUp(bool gaveUp)
    {
        GaveUp = gaveUp;
        foreach (var b in Part(0)?.GetComponentsInChildren<Button>(true) ?? Array.Empty<Button>())
            if (b.gameObject.Name is RetryName or LeaveName) b.gameObject.SetActive(gaveUp);
    }

    protected override void Update()
    {
        if (PanelShown && image_check != null)
            image_check.fillAmount = Math.Min(1f, image_check.fillAmount + RingSpeed * Time.DeltaTime);
    }
}
