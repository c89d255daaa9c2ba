using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The controller of the home scene "Starting Scene". When the scene starts it repairs a failed save pull
/// (<c>ServerSyncError</c> = 1) before anything else, then shows either the account panels (nobody signed in) or
/// the home menu with the account's level, progress and name. Its button handlers open and close the home's
/// side panels. The account flows (registration, login, reset, e-mail, logout) are further handlers of this
/// class, in its other part.
/// Child positions it relies on: <see cref="UI"/> child 5 is hidden while the information panel is open;
/// the first 24 children of <see cref="InfosPanel"/> are its icons; <see cref="serverSyncErrorPanel"/> child 0 is
/// its text; <see cref="AccountPanel"/> child 1 is the name line, 3 the e-mail line and 4 the e-mail group
/// (0 input, 1 button with its label as child 0, 2 hint, 3 warning).
/// Panels left unwired by the scene are looked up by their field's name when the controller wakes.
/// </summary>
public sealed partial class StartingSceneMgr : Component
{
    public const string HomeSceneName = "Starting Scene";
    public const string SyncKey = "ServerSyncError";
    public const int InfoIconCount = 24;
    public const int UiChildHiddenByInfos = 5;
    public const float SyncErrorPanelSeconds = 8.5f;
    public const float ReloadNoticeSeconds = 7f;
    /// <summary>First wait before the home reloads to pull again; it doubles with every failure in a row.</summary>
    public const float FirstRetrySeconds = 2f;
    public const float MaxRetrySeconds = 60f;
    public const string SyncSuccessText = "Server Sync Success.\nReloading the scene.";
    public const string ModifyMailLabel = "Modify Mail";
    /// <summary>The e-mail rows move down once an e-mail is known; world and canvas units are the same here.</summary>
    public const float EmailRowDrop = 1f;

    private sealed class ApplicationRun
    {
        public byte emailTries;
        public int failedPullsInARow;
    }

    private static readonly PerWorld<ApplicationRun> run = new();

    /// <summary>E-mail attempts in this run of the application (it survives scene reloads).</summary>
    public static byte emailTriedToModifyCounter { get => run.Value.emailTries; set => run.Value.emailTries = value; }

    /// <summary>Failed repair pulls since the last success in this run of the application: paces the retries.</summary>
    public static int failedPullsInARow { get => run.Value.failedPullsInARow; set => run.Value.failedPullsInARow = value; }

    public GameObject? emailNotification1;
    public GameObject? emailNotification2;
    public Transform? InfosPanel;
    public Text? accountLevel;
    public Text? accountPercentage;
    public Image? accountPercentageImage;
    public Text? accountName;
    public GameObject? serverSyncErrorPanel;
    public AchievementsOnlineINFINITEMgr? Achies;
    public GameObject? GameInfoPanel;
    public GameObject? PrivacyPanelNewAccount;
    public GameObject? DonationsPanel;
    public GameObject? LogInPanel;
    public GameObject? ScreenFader;
    public GameObject? UI;
    public GameObject? UIButtons;
    public GameObject? UITextButtons;
    public byte loginChildForTextAnimations;
    public GameObject? InfoBackAccountPanel;
    public GameObject? LogOutPanel;
    public GameObject? AccountPanel;
    public GameObject? QualityPanel;
    public GameObject? AudioPanel;
    public Button? play;
    public Button? infoPlanet;
    public bool emailAlreadyModified;

    private readonly Dictionary<GameObject, Routine> pendingPopDowns = new(ReferenceEqualityComparer.Instance);

    /// <summary>The wait before the reload that follows the n-th failed pull in a row (n from 1).</summary>
    public static float RetryDelay(int failures)
    {
        var doublings = Math.Clamp(failures - 1, 0, 16);
        return Math.Min(MaxRetrySeconds, FirstRetrySeconds * (1 << doublings));
    }

    protected override void Awake()
    {
        LogInPanel ??= FindInScene(nameof(LogInPanel));
        AccountPanel ??= FindInScene(nameof(AccountPanel));
        LogOutPanel ??= FindInScene(nameof(LogOutPanel));
        QualityPanel ??= FindInScene(nameof(QualityPanel));
        AudioPanel ??= FindInScene(nameof(AudioPanel));
        Achies ??= FindComponentInScene<AchievementsOnlineINFINITEMgr>();
        if (Achies != null && Achies.Achies == null) Achies.Achies = FindComponentInScene<Achievements>();
        // Overlays that must cover every panel of the scene, the fader alone drawn above them.
        foreach (var overlay in new[] { PrivacyPanelNewAccount, serverSyncErrorPanel })
        {
            if (overlay == null || ScreenFader == null || overlay.Transform.Parent != ScreenFader.Transform.Parent) continue;
            overlay.Transform.SetAsLastSibling();
            ScreenFader.Transform.SetAsLastSibling();
        }
    }

    protected override void Start() => StartCoroutine("OpenHome");

    private IEnumerator OpenHome()
    {
        if (audioMgr.lastSceneWasALevel)
            GameObject.Find(audioMgr.ObjectName)?.GetComponent<audioMgr>()?.StartHomeMusicAndInvoke();

        if (!Prefs.HasKey(SyncKey)) Prefs.SetInt(SyncKey, 0);
        else if (Prefs.GetInt(SyncKey) == 1)
        {
            // With nobody signed in there is no save to pull: a retry could never succeed.
            if (Prefs.GetString("PlanetNameInfinite").Length == 0) Prefs.SetInt(SyncKey, 0);
            else yield return RepairSync();
        }

        if (Prefs.GetString("PlanetNameInfinite").Length == 0)
        {
            Show(LogInPanel);
            UI?.SetActive(false);
            DisableIconsAndTxt();
            yield break;
        }
        ShowAccount();
    }

    /// <summary>Pulls the save again; a failure reloads the home after a wait that grows with each failure in a row.</summary>
    private IEnumerator RepairSync()
    {
        DisableIconsAndTxt();
        if (play != null) play.interactable = false;
        if (infoPlanet != null) infoPlanet.interactable = false;

        var pull = Achies != null ? Achies.StartCoroutine("Get_AchiesFromServer_Coroutine") : null;
        if (pull != null) yield return pull;

        if (pull == null || Achies!.connectionError)
        {
            failedPullsInARow++;
            var delay = RetryDelay(failedPullsInARow);
            // The panel stays up until the home reloads, however long the wait.
            StartCoroutine("SyncErrorNotice", Math.Max(SyncErrorPanelSeconds, delay + 1f));
            Prefs.SetInt(SyncKey, 1);
            if (Achies != null) Achies.connectionError = false;
            yield return new WaitForSeconds(delay);
            Fader()?.FadeToBlackSingle(HomeSceneName);
        }
        else
        {
            failedPullsInARow = 0;
            StartCoroutine("ReloadAfterSync");
        }
    }

    private IEnumerator SyncErrorNotice(float seconds)
    {
        Show(serverSyncErrorPanel);
        yield return new WaitForSeconds(seconds);
        serverSyncErrorPanel?.SetActive(false);
    }

    private IEnumerator ReloadAfterSync()
    {
        if (serverSyncErrorPanel != null && serverSyncErrorPanel.Transform.ChildCount > 0
            && serverSyncErrorPanel.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } text)
            text.text = SyncSuccessText;
        Show(serverSyncErrorPanel);
        yield return new WaitForSeconds(ReloadNoticeSeconds);
        Fader()?.FadeToBlackSingle(HomeSceneName);
        Prefs.SetInt(SyncKey, 0);
    }

    private ScreenFaderGeneral? Fader() => ScreenFader?.GetComponent<ScreenFaderGeneral>();

    /// <summary>Fills the account display of a signed-in player.</summary>
    private void ShowAccount()
    {
        if (LogInPanel != null) GameObject.Destroy(LogInPanel);
        var name = Prefs.GetString("PlanetNameInfinite");
        var level = Prefs.GetInt("PlayerLevel_INFINITE");
        if (accountLevel != null) accountLevel.text = level.ToString(CultureInfo.InvariantCulture);
        // The name is the player's own text: shown as typed, never read as tags.
        if (accountName != null) accountName.text = RichText.Escape(name);

        var p = ProgressOf(Prefs.GetFloat("TOTEXP_INFINITE"), level);
        if (accountPercentage != null) accountPercentage.text = PercentText(p);
        if (accountPercentageImage != null) accountPercentageImage.fillAmount = p;
        if (AccountText(1) is { } nameLine) nameLine.text = "<color=#FFE400>Name:</color> " + RichText.Escape(name);

        var emailButton = EmailGroupChild(1)?.GetComponent<Button>();
        if (emailTriedToModifyCounter > 2 && emailButton != null) emailButton.interactable = false;

        var email = Prefs.GetString("EmailAssociatedINFINITE");
        if (email.Length > 0)
        {
            emailAlreadyModified = true;
            if (AccountText(3) is { } mailLine) mailLine.text = MailLine(email);
            foreach (var row in new[] { EmailGroupChild(0), EmailGroupChild(1) })
                if (row != null) row.Transform.Position -= new System.Numerics.Vector3(0f, EmailRowDrop, 0f);
            if (EmailGroupChild(1) is { } button && button.Transform.ChildCount > 0
                && button.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } label)
                label.text = ModifyMailLabel;
            EmailGroupChild(2)?.SetActive(false);
            emailNotification1?.SetActive(false);
            emailNotification2?.SetActive(false);
        }
        EnableAccountPlanet();
    }

    /// <summary>The account panel's e-mail line; the e-mail is escaped so that it shows as typed.</summary>
    public static string MailLine(string email) =>
        "<color=#FFE400>Mail: </color><size=14><font=\"DroidSansMono Normal\">" + RichText.Escape(email) + "</font></size>";

    /// <summary>EXP over the level's need, rounded half to even to 2 decimals; 0 for a value that is not a number.</summary>
    public static float ProgressOf(float totalExp, int level)
    {
        var p = (float)Math.Round(totalExp / (double)PlayerLevelTable.NeedOf(level), 2, MidpointRounding.ToEven);
        return float.IsFinite(p) ? p : 0f;
    }

    /// <summary>The percentage with at most 7 significant digits and no trailing zeros, then "%" (57 % is "57%").</summary>
    public static string PercentText(float progress) => (progress * 100f).ToString("G7", CultureInfo.InvariantCulture) + "%";

    private Text? AccountText(int child) =>
        AccountPanel != null && child < AccountPanel.Transform.ChildCount ? AccountPanel.Transform.GetChild(child).GameObject.GetComponent<Text>() : null;

    private GameObject? EmailGroupChild(int child)
    {
        if (AccountPanel == null || AccountPanel.Transform.ChildCount <= 4) return null;
        var group = AccountPanel.Transform.GetChild(4);
        return child < group.ChildCount ? group.GetChild(child).GameObject : null;
    }

    private bool NoEmail => Prefs.GetString("EmailAssociatedINFINITE").Length == 0;

    // ---- side panels ----

    public void EnablePrivacyPanelNewAccount() => Show(PrivacyPanelNewAccount);
    public void DisablePrivacyPanelNewAccount() => PrivacyPanelNewAccount?.SetActive(false);

    public void EnableDonationsPanel() => OpenSidePanel(DonationsPanel);
    public void DisableDonationsPanel() => CloseSidePanel(DonationsPanel);

    public void EnableGameInfoPanel() => OpenSidePanel(GameInfoPanel);
    public void DisableGameInfoPanel() => CloseSidePanel(GameInfoPanel);

    public void ShowQualityPanel() => OpenSidePanel(QualityPanel);
    public void LeaveQualityPanel() => CloseSidePanel(QualityPanel);

    public void ShowAudioPanel() => OpenSidePanel(AudioPanel);
    public void LeaveAudioPanel() => CloseSidePanel(AudioPanel);

    public void ShowLogoutPanel() => OpenSidePanel(LogOutPanel);
    public void LeaveLogoutPanel() => CloseSidePanel(LogOutPanel);

    public void ShowAccountPanel() => OpenSidePanel(AccountPanel);
    public void LeaveAccountPanel() => CloseSidePanel(AccountPanel);

    private void OpenSidePanel(GameObject? panel)
    {
        Show(panel);
        InfoBackAccountPanel?.SetActive(false);
    }

    private void CloseSidePanel(GameObject? panel)
    {
        panel?.SetActive(false);
        Show(InfoBackAccountPanel);
    }

    public void ShowInfos()
    {
        DisableIconsAndTxt();
        Show(InfosPanel?.GameObject);
        UiChild(UiChildHiddenByInfos)?.SetActive(false);
    }

    public void LeaveInfos()
    {
        EnableIconsAndTxt();
        UiChild(UiChildHiddenByInfos)?.SetActive(true);
        InfosPanel?.GameObject.SetActive(false);
    }

    private GameObject? UiChild(int index) =>
        UI != null && index < UI.Transform.ChildCount ? UI.Transform.GetChild(index).GameObject : null;

    public void DisableIconsAndTxt()
    {
        UIButtons?.SetActive(false);
        UITextButtons?.SetActive(false);
        if (InfosPanel?.Parent is { ChildCount: > 0 } infosParent) infosParent.GetChild(0).GameObject.SetActive(false);
        play?.gameObject.SetActive(false);
        infoPlanet?.gameObject.SetActive(false);
    }

    public void EnableIconsAndTxt()
    {
        UIButtons?.SetActive(true);
        UITextButtons?.SetActive(true);
        play?.gameObject.SetActive(true);
        infoPlanet?.gameObject.SetActive(true);
        if (NoEmail) ShowEmailBadges();
    }

    public void DisableIconsInInfos() => SetInfoIcons(false);

    public void EnableIconsInInfos()
    {
        SetInfoIcons(true);
        if (NoEmail) ShowEmailBadges();
    }

    private void SetInfoIcons(bool active)
    {
        if (InfosPanel == null) return;
        for (var i = 0; i < InfoIconCount && i < InfosPanel.ChildCount; i++) InfosPanel.GetChild(i).GameObject.SetActive(active);
    }

    private void ShowEmailBadges()
    {
        emailNotification1?.SetActive(true);
        emailNotification2?.SetActive(true);
    }

    public void EnableAccountPlanet() => accountLevel?.gameObject.SetActive(true);
    public void DisableAccountPlanet() => accountLevel?.gameObject.SetActive(false);

    public void DisableGO(GameObject? obj) => obj?.SetActive(false);

    /// <summary>Reloads the home with every tutorial set to run again.</summary>
    public void ResetTutorials()
    {
        Fader()?.FadeToBlackSingle(HomeSceneName);
        Prefs.SetInt("PlanetInfo_Tutorial", 0);
        Prefs.SetInt("FIRST_LOGIN_INFINITE", 0);
        Prefs.SetInt("TUTORIAL_START_INFINITE", 1);
        Prefs.SetInt("OEL_TUTORIAL", 0);
    }

    // ---- pop-down ----

    /// <summary>Fires "PopDown" on the object's animator and hides it 0.24 s later (the routine runs here, not on the object).</summary>
    public void PopDown(GameObject? obj)
    {
        if (obj == null) return;
        if (pendingPopDowns.Remove(obj, out var earlier)) StopCoroutine(earlier);
        var routine = StartCoroutine(PopDownRoutine(obj));
        if (routine is { IsRunning: true }) pendingPopDowns[obj] = routine;
    }

    private IEnumerator PopDownRoutine(GameObject obj)
    {
        obj.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        pendingPopDowns.Remove(obj);
        if (!obj.IsDestroyed) obj.SetActive(false);
    }

    /// <summary>Shows an object, dropping a pop-down of it still pending (which would hide it again).</summary>
    private void Show(GameObject? obj)
    {
        if (obj == null) return;
        if (pendingPopDowns.Remove(obj, out var pending)) StopCoroutine(pending);
        obj.SetActive(true);
    }

    // ---- scene lookup ----

    private GameObject? FindInScene(string name)
    {
        foreach (var root in gameObject.Scene?.GetRootGameObjects() ?? Array.Empty<GameObject>())
            if (FindUnder(root.Transform, name) is { } found) return found.GameObject;
        return null;
    }

    private static Transform? FindUnder(Transform t, string name) => t.GameObject.Name == name ? t : t.FindInDescendants(name);

    private T? FindComponentInScene<T>() where T : class
    {
        foreach (var root in gameObject.Scene?.GetRootGameObjects() ?? Array.Empty<GameObject>())
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }
}
