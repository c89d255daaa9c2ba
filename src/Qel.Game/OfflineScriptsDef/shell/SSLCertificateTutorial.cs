using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;

namespace Qel.Game;

/// <summary>
/// The help on secure connections to the game server: a panel of pages, one at a time, offered when secure
/// requests fail (the two-player lobby opens it). The game trusts the system's certificate store and never installs
/// certificate files; the pages say so and link to the certificate authority's certificates for the player's own
/// system tools. The component sits outside the panel, so its routines outlive the panel's closing.
/// </summary>
public sealed class SSLCertificateTutorial : Component
{
    public const float PageChangeSeconds = 0.48f;
    public const string CertificatesPageKey = "certificateAuthorityUrl";
    public const string FirstRootKey = "certificateRoot1Url";
    public const string SecondRootKey = "certificateRoot2Url";
    public const string IntermediateKey = "certificateIntermediateUrl";

    /// <summary>The help panel; its children are the pages, in order.</summary>
    public GameObject? SSLTutorialParent;
    /// <summary>The page shown.</summary>
    public byte index;

    private Routine? pageChange;

    private int PageCount => SSLTutorialParent?.Transform.ChildCount ?? 0;

    /// <summary>Opens the help at its first page; nothing while it is open.</summary>
    public void EnableSSLCertificateTutorial()
    {
        if (SSLTutorialParent == null || SSLTutorialParent.ActiveSelf) return;
        index = 0;
        SSLTutorialParent.SetActive(true);
    }

    /// <summary>Closes the help; the pages are set back to the first shortly after.</summary>
    public void DisableSSLCertificateTutorial()
    {
        if (SSLTutorialParent == null) return;
        StopCoroutine(pageChange);
        pageChange = null;
        index = 0;
        StartCoroutine("PopDown", SSLTutorialParent);
        StartCoroutine("ResetPages");
    }

    /// <summary>Button: the next page, closing the help after the last.</summary>
    public void NextSSLPage()
    {
        if (SSLTutorialParent == null || PageCount == 0) return;
        // A second press while the page changes would skip a page.
        if (pageChange is { IsRunning: true }) return;
        StartCoroutine("PopDown", SSLTutorialParent.Transform.GetChild(Math.Min((int)index, PageCount - 1)).GameObject);
        index++;
        if (index >= PageCount) DisableSSLCertificateTutorial();
        else pageChange = StartCoroutine("ShowPageLater", (int)index);
    }

    public void CertificatesPage() => websiteLinks.OpenSetting(CertificatesPageKey);
    public void FirstRootCertificate() => websiteLinks.OpenSetting(FirstRootKey);
    public void SecondRootCertificate() => websiteLinks.OpenSetting(SecondRootKey);
    public void IntermediateCertificate() => websiteLinks.OpenSetting(IntermediateKey);

    private IEnumerator ShowPageLater(int page)
    {
        yield return new WaitForSeconds(PageChangeSeconds);
        if (SSLTutorialParent != null && page < PageCount) SSLTutorialParent.Transform.GetChild(page).GameObject.SetActive(true);
    }

    private IEnumerator ResetPages()
    {
        yield return new WaitForSeconds(PageChangeSeconds);
        if (SSLTutorialParent == null) yield break;
        for (var i = 0; i < PageCount; i++) SSLTutorialParent.Transform.GetChild(i).GameObject.SetActive(i == 0);
    }

    private IEnumerator PopDown(GameObject obj)
    {
        obj.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        obj.SetActive(false);
    }
}
