using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The first-use tour of the planet information panel: its steps are the children of <see cref="TutorialParent"/>,
/// shown one at a time, and three of the panel's buttons stay blocked until the last one is gone. The key is set as
/// soon as the tour shows, so leaving half-way does not bring it back.
/// </summary>
public sealed class PlanetInfo_Tutorial : Component
{
    public const string Key = "PlanetInfo_Tutorial";
    public const float StartDelay = 0.24f;

    public Button? Back, PlanetInfo, Upgrade;
    public GameObject? TutorialParent;
    public int index;

    protected override void Start() => StartCoroutine(Begin());

    private IEnumerator Begin()
    {
        yield return new WaitForSeconds(StartDelay);
        if (Prefs.GetInt(Key) != 0)
        {
            if (TutorialParent != null) GameObject.Destroy(TutorialParent);
            GameObject.Destroy(this);
            yield break;
        }
        Prefs.SetInt(Key, 1);
        TutorialParent?.SetActive(true);
        SetButtons(false);
    }

    /// <summary>A step that is closing.</summary>
    private bool closing;

    public void NextTutorial()
    {
        // A second tap while a step closes would skip the next step unseen.
        if (!closing) StartCoroutine(nameof(PopDown));
    }

    private IEnumerator PopDown()
    {
        if (TutorialParent == null) yield break;
        var steps = TutorialParent.Transform;
        if (index >= steps.ChildCount) yield break;
        closing = true;
        var step = steps.GetChild(index).GameObject;
        step.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        closing = false;
        step.SetActive(false);
        index++;
        if (index >= steps.ChildCount) SetButtons(true);
        else steps.GetChild(index).GameObject.SetActive(true);
    }

    private void SetButtons(bool on)
    {
        foreach (var b in new[] { Back, PlanetInfo, Upgrade })
            if (b != null) b.interactable = on;
    }
}
