using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The home's first tutorial: once per account on a device, 2 s after the home opens, its pages are shown one at
/// a time with the six main buttons locked until the last page is closed. The flag
/// <c>TUTORIAL_START_INFINITE</c> is cleared when the tutorial shows, so leaving the home early ends it too.
/// </summary>
public sealed class startSceneTutorial : Component
{
    public const string FlagKey = "TUTORIAL_START_INFINITE";
    public const float StartDelaySeconds = 2f;

    public Button? play, news, info, settings, achi, shop;
    /// <summary>The tutorial; its children are the pages, in order, the first shown by the scene.</summary>
    public GameObject? tutorialParent;
    /// <summary>The page shown.</summary>
    public int index;

    private Routine? pageChange;

    protected override void Start() => StartCoroutine("StartTutorial");

    private IEnumerator StartTutorial()
    {
        yield return new WaitForSeconds(StartDelaySeconds);
        var flag = Prefs.GetInt(FlagKey);
        if (Prefs.GetString("PlanetNameInfinite").Length > 0 && flag == 1)
        {
            Prefs.SetInt(FlagKey, 0);
            tutorialParent?.SetActive(true);
            SetButtons(false);
        }
        else if (flag == 0)
        {
            if (tutorialParent != null) GameObject.Destroy(tutorialParent);
            GameObject.Destroy(this);
        }
        // Otherwise nobody is signed in yet: the tutorial waits for a later opening.
    }

    /// <summary>Button: the next page; after the last the main buttons are unlocked.</summary>
    public void NextTutorial()
    {
        if (tutorialParent == null || tutorialParent.IsDestroyed || index >= tutorialParent.Transform.ChildCount) return;
        // A second press while the page closes would skip a page.
        if (pageChange is { IsRunning: true }) return;
        pageChange = StartCoroutine("NextPage");
    }

    private IEnumerator NextPage()
    {
        var page = tutorialParent!.Transform.GetChild(index).GameObject;
        page.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        page.SetActive(false);
        index++;
        if (index < tutorialParent.Transform.ChildCount) tutorialParent.Transform.GetChild(index).GameObject.SetActive(true);
        else SetButtons(true);
    }

    private void SetButtons(bool interactable)
    {
        foreach (var b in new[] { play, news, info, settings, achi, shop })
            if (b != null && !b.IsDestroyed) b.interactable = interactable;
    }
}
