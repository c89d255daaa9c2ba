using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Once in a while, when the home opens, shows the review panel 3 s later and readies the review. The desktop
/// has no store review flow: the review is the game's store page (the setting <see cref="StorePageKey"/>), which
/// the panel's review button opens in the player's browser once the routine has found a usable address.
/// <c>InAppReviewCount</c> counts the home openings since the panel was last shown.
/// </summary>
public sealed class InAppReviewMgr : Component
{
    public const string CountKey = "InAppReviewCount";
    public const string StorePageKey = "storePageUrl";
    public const int MinOpenings = 38;
    public const int MinGames = 4;
    public const float PanelDelaySeconds = 3f;
    public const float ReviewDelaySeconds = 3f;
    public const string ErrorPrefix = "InAppReviewGPlayError: ";

    /// <summary>Why the review could not be readied.</summary>
    public enum ReviewErrorCode { StorePageNotSet, InvalidStorePage }

    public GameObject? InAppReviewPanel;
    /// <summary>The panel's review button: it takes presses once the store page is known.</summary>
    public Button? reviewButton;
    /// <summary>The address the review opens; none until the review has been readied.</summary>
    public string? reviewInfo;

    protected override void Start()
    {
        if (reviewButton != null) reviewButton.interactable = false;
        if (Prefs.GetString("PlanetNameInfinite").Length > 0
            && Prefs.GetInt("TUTORIAL_START_INFINITE") == 0
            && Prefs.GetInt("TotalGames_INFINITE") >= MinGames
            && Prefs.GetInt(CountKey) >= MinOpenings
            && Prefs.GetInt("RememberLogOut") >= 1)
        {
            StartCoroutine("EnableInAppReviewPanel");
            StartCoroutine("StartTheReview");
            Prefs.SetInt(CountKey, 0);
        }
        Prefs.SetInt(CountKey, Prefs.GetInt(CountKey) + 1);
    }

    private IEnumerator EnableInAppReviewPanel()
    {
        yield return new WaitForSeconds(PanelDelaySeconds);
        InAppReviewPanel?.SetActive(true);
    }

    private IEnumerator StartTheReview()
    {
        yield return new WaitForSeconds(ReviewDelaySeconds);
        var error = RequestReviewFlow(out var page);
        if (error != null)
        {
            // The panel shows regardless; only the review button stays off.
            Debug.LogError(ErrorPrefix + error);
            yield break;
        }
        reviewInfo = page;
        if (reviewButton != null) reviewButton.interactable = true;
    }

    /// <summary>The store page from the shipped settings; an error code when there is none the browser would open.</summary>
    private static ReviewErrorCode? RequestReviewFlow(out string? page)
    {
        page = null;
        if (!World.Current.Config.TryGet(StorePageKey, out var url) || url.Trim().Length == 0) return ReviewErrorCode.StorePageNotSet;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return ReviewErrorCode.InvalidStorePage;
        page = url.Trim();
        return null;
    }

    /// <summary>Button: opens the store page in the browser and closes the panel.</summary>
    public void LaunchReviewFlow()
    {
        if (reviewInfo == null) return;
        Application.OpenURL(reviewInfo);
        DisableInAppReviewPanel();
    }

    /// <summary>Button: closes the review panel.</summary>
    public void DisableInAppReviewPanel()
    {
        if (InAppReviewPanel == null || !InAppReviewPanel.ActiveSelf) return;
        StartCoroutine("PopDown", InAppReviewPanel);
    }

    private IEnumerator PopDown(GameObject panel)
    {
        panel.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        panel.SetActive(false);
    }
}
