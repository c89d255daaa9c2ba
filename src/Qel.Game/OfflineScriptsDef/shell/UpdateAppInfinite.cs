using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Game;

/// <summary>
/// Asks the game server whether this build is the current one and shows the update warning when it is not. An
/// unconfirmed build (or one not confirmed for 80 openings) asks at once; a confirmed one asks 5 s after the scene
/// opens and every 5 s until a definite answer comes.
/// </summary>
public sealed class UpdateAppInfinite : Component
{
    public const string UpdatedKey = "AppVersionInfiniteUpdated";
    public const string CountKey = "CheckAppVersionInfinteCount";
    public const int RecheckAfterOpenings = 80;
    public const float PollSeconds = 5f;

    public GameObject? UpdateAppWarning;
    public GameObject? EssencesPanel;
    /// <summary>No definite answer has arrived yet in this scene.</summary>
    public bool appVersionCheck;

    protected override void Awake()
    {
        appVersionCheck = true;
        Prefs.SetInt(CountKey, Prefs.GetInt(CountKey) + 1);
    }

    protected override void Start() => StartCoroutine("CheckVersion");

    private IEnumerator CheckVersion()
    {
        if (Prefs.GetInt(UpdatedKey) == 0 || Prefs.GetInt(CountKey) >= RecheckAfterOpenings)
        {
            yield return Ask();
            if (Prefs.GetInt(UpdatedKey) == 0) UpdateAppWarning?.SetActive(true);
            yield break;
        }
        while (appVersionCheck)
        {
            yield return new WaitForSeconds(PollSeconds);
            yield return Ask();
        }
        if (Prefs.GetInt(UpdatedKey) == 0)
        {
            UpdateAppWarning?.SetActive(true);
            EssencesPanel?.SetActive(false);
        }
    }

    private IEnumerator Ask()
    {
        var request = GameHttp.Current.CheckAppVersion(Application.Version);
        yield return request;
        if (VersionReplies.Read(request) is { } current)
        {
            Prefs.SetInt(UpdatedKey, current ? 1 : 0);
            Prefs.SetInt(CountKey, 0);
            appVersionCheck = false;
        }
        request.Dispose();
    }
}
