using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;

namespace Qel.Game;

/// <summary>The pop-down of the home panels: trigger "PopDown" on the panel's animator, hide it 0.24 s later.</summary>
internal static class HomePopDown
{
    public static IEnumerator Run(GameObject panel)
    {
        panel.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        if (!panel.IsDestroyed) panel.SetActive(false);
    }

    /// <summary>Shows an object after the 0.48 s that a replaced panel takes to close.</summary>
    public static IEnumerator ShowAfter(GameObject obj, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (!obj.IsDestroyed) obj.SetActive(true);
    }
}
