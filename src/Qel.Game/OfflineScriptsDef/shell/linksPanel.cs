using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;

namespace Qel.Game;

/// <summary>Opens and closes the home's links panel; it sits outside the panel so the closing outlives the panel.</summary>
public sealed class linksPanel : Component
{
    public GameObject? panel;

    public void ShowLinks()
    {
        if (panel == null) return;
        // A close still pending would hide the panel just opened.
        StopCoroutine("PopDown");
        panel.SetActive(true);
    }

    public void HideLinks()
    {
        if (panel == null || !panel.ActiveSelf) return;
        StartCoroutine("PopDown", panel);
    }

    private IEnumerator PopDown(GameObject obj)
    {
        obj.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        obj.SetActive(false);
    }
}
