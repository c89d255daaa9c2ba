using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;

namespace Qel.Game;

/// <summary>
/// The first galaxy's paged tutorial, shown until the player has a galaxy-1 score: the planet is held still and
/// untouchable, the game freezes when the pages appear, and the last page's button gives the run back.
/// </summary>
public sealed class level1Tutorial : Component
{
    public const string HighscoreKey = "Highscore_LV1_INFINITE";
    public const float ShowAfter = 14f;

    /// <summary>Holds the pages in order; its parent is the tutorial's root.</summary>
    public GameObject? tutorialParent;
    /// <summary>The planet's contact shape; its movement component sits beside it.</summary>
    public CircleCollider2D? playerColl;
    /// <summary>The page on show.</summary>
    public int index;

    private bool stepping;

    protected override void Awake()
    {
        if (Prefs.GetInt(HighscoreKey) == 0) SwitchPlanet(false);
    }

    protected override void Start() => StartCoroutine(ShowPages());

    private void SwitchPlanet(bool on)
    {
        if (playerColl == null) return;
        playerColl.enabled = on;
        if (playerColl.gameObject.GetComponent<PlayerMovementOffline>() is { } movement) movement.enabled = on;
    }

    private IEnumerator ShowPages()
    {
        yield return new WaitForSeconds(ShowAfter);
        if (Prefs.GetInt(HighscoreKey) != 0)
        {
            StartCoroutine(Remove());
            yield break;
        }
        tutorialParent?.SetActive(true);
        yield return new WaitForSeconds(1.3f);
        Time.TimeScale = 0f;
    }

    /// <summary>The page button: pops the page down and moves on 0.2 s of real time later.</summary>
    public void NextTutorial()
    {
        // One press per page: a second press while the page leaves would skip the next one unseen.
        if (stepping || tutorialParent == null) return;
        stepping = true;
        if (index < tutorialParent.Transform.ChildCount) StartCoroutine(PopDown(tutorialParent.Transform.GetChild(index).GameObject));
        StartCoroutine(MoveOn());
    }

    private static IEnumerator PopDown(GameObject page)
    {
        page.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSecondsRealtime(0.24f);
        page.SetActive(false);
    }

    private IEnumerator MoveOn()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        stepping = false;
        index += 1;
        if (tutorialParent == null || tutorialParent.Transform.ChildCount < index + 1)
        {
            Time.TimeScale = 1f;
            SwitchPlanet(true);
            StartCoroutine(Remove());
            yield break;
        }
        tutorialParent.Transform.GetChild(index).GameObject.SetActive(true);
    }

    private IEnumerator Remove()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        var root = tutorialParent?.Transform.Parent?.GameObject;
        if (root != null) GameObject.Destroy(root);
        if (!IsDestroyed) GameObject.Destroy(this);
    }
}
