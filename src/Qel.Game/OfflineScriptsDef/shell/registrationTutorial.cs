using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;

namespace Qel.Game;

/// <summary>
/// A registration tutorial panel that is retired: when its scene starts the panel and then this component are
/// destroyed, so it is never shown. <see cref="DisableTutorial"/> still pops the panel down if one is left.
/// </summary>
public sealed class registrationTutorial : Component
{
    public GameObject? tutorialPanel;

    protected override void Start()
    {
        if (tutorialPanel != null) GameObject.Destroy(tutorialPanel);
        GameObject.Destroy(this);
    }

    public void DisableTutorial()
    {
        if (tutorialPanel == null || tutorialPanel.IsDestroyed) return;
        StartCoroutine("PopDownTutorial");
    }

    private IEnumerator PopDownTutorial()
    {
        var panel = tutorialPanel!;
        panel.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        if (!panel.IsDestroyed) panel.SetActive(false);
    }
}
