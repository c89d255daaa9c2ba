using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;

namespace Qel.Game;

/// <summary>
/// The account information pop-up of the home. While it is open the home's two essence effects are drawn
/// behind it (sorting order 0); closed, they are in front again (3).
/// </summary>
public sealed class infoAccount : Component
{
    public const int BehindOrder = 0;
    public const int InFrontOrder = 3;

    public GameObject? infoAccountObj;
    public ParticleSystem? yellowEss;
    public ParticleSystem? redEss;

    public void EnableInfoAccount()
    {
        if (infoAccountObj != null)
        {
            // A close still pending would hide the pop-up just opened.
            StopCoroutine("PopDownRoutine");
            infoAccountObj.SetActive(true);
        }
        SetOrders(BehindOrder);
    }

    public void DisableInfoAccount()
    {
        PopDown(infoAccountObj);
        SetOrders(InFrontOrder);
    }

    /// <summary>Fires "PopDown" on the object's animator and hides it 0.24 s later.</summary>
    public void PopDown(GameObject? obj)
    {
        if (obj == null) return;
        StartCoroutine("PopDownRoutine", obj);
    }

    private IEnumerator PopDownRoutine(GameObject obj)
    {
        obj.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        obj.SetActive(false);
    }

    private void SetOrders(int order)
    {
        if (yellowEss != null) yellowEss.sortingOrder = order;
        if (redEss != null) redEss.sortingOrder = order;
    }
}
