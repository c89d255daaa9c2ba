using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;

namespace Qel.Game;

/// <summary>
/// Opens and closes the home's settings panel. It sits on an object that stays shown, so its pop-down
/// routine outlives the panel it hides.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const float PopDownSeconds = StandardClips.PanelSeconds;

    public GameObject? panel;
    /// <summary>The animator that pops the panel up and down: the panel's own or one inside it.</summary>
    public Animator? anim;

    private Animator? Anim => anim ??= panel?.GetComponentInChildren<Animator>(true);

    public void OpenSettings()
    {
        if (panel == null) return;
        StopCoroutine("PopDown");
        audioMgr.ButtonAcceptPlayStatic();
        if (!panel.ActiveSelf) panel.SetActive(true); // its animator pops it up on showing
        else Anim?.SetTrigger("PopUp"); // reopened while closing
    }

    public void CloseSettings()
    {
        if (panel == null || !panel.ActiveSelf) return;
        GameObject.FindObjectOfType<audioMgr>()?.ButtonBackPlay();
        StopCoroutine("PopDown");
        StartCoroutine("PopDown");
    }

    private IEnumerator PopDown()
    {
        Anim?.SetTrigger("PopDown");
        yield return new WaitForSeconds(PopDownSeconds);
        panel!.SetActive(false);
    }
}
