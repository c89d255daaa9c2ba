using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;

namespace Qel.Game;

/// <summary>
/// Every few dozen openings of the home by a signed-in player, reminds them to log out before playing on another
/// device. <c>RememberLogOut</c> counts the openings down; below 1 the reminder shows and a new countdown starts.
/// </summary>
public sealed class RememberToLogoutMgr : Component
{
    public const string CountdownKey = "RememberLogOut";
    public const int MinCountdown = 38;
    public const int MaxCountdown = 59;
    public const float ShowDelaySeconds = 2f;

    public GameObject? rememberToLogOutPanel;

    protected override void Start() => StartCoroutine("RememberToLogOut");

    private IEnumerator RememberToLogOut()
    {
        if (Prefs.GetString("PlanetNameInfinite").Length > 0 && Prefs.GetInt(CountdownKey) < 1)
        {
            Prefs.SetInt(CountdownKey, Rand.Range(MinCountdown, MaxCountdown));
            yield return new WaitForSeconds(ShowDelaySeconds);
            rememberToLogOutPanel?.SetActive(true);
            yield break;
        }
        // Without an account the countdown keeps falling below 0.
        Prefs.SetInt(CountdownKey, Prefs.GetInt(CountdownKey) - 1);
        if (rememberToLogOutPanel != null) GameObject.Destroy(rememberToLogOutPanel);
        GameObject.Destroy(this);
    }

    /// <summary>Button: closes the reminder.</summary>
    public void DisableRemToLogOutPanel()
    {
        if (rememberToLogOutPanel == null || rememberToLogOutPanel.IsDestroyed) return;
        StartCoroutine("PopDown", rememberToLogOutPanel);
    }

    private IEnumerator PopDown(GameObject panel)
    {
        panel.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        if (!panel.IsDestroyed) panel.SetActive(false);
    }
}
