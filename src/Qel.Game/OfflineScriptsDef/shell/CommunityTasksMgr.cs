using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Fetches the community task when it starts: its completion fills the bar and shows as a percentage, its name is
/// appended to the scene's label. The last good reply is kept (<see cref="PercentKey"/>, <see cref="NameKey"/>) and
/// shown when the server cannot be reached. A finished task hides the markers that invite the player to it.
/// </summary>
public sealed class CommunityTasksMgr : Component
{
    public const string PercentKey = "CommTaskPerc";
    public const string NameKey = "CommTaskName";

    public GameObject?[] CommTaskNotifications = Array.Empty<GameObject?>();
    public Image? CurrentCommTask;
    public Text? CurrentTaskName;
    public Text? Perc;

    protected override void Start() => StartCoroutine("FetchTask");

    private IEnumerator FetchTask()
    {
        var request = GameHttp.Current.GetCommunityTask();
        yield return request;
        float fill;
        string name;
        if (CommunityTaskReplies.TryRead(request, out var fraction, out var received))
        {
            (fill, name) = (fraction, received);
            Prefs.SetFloat(PercentKey, fraction);
            Prefs.SetString(NameKey, received);
        }
        else
        {
            (fill, name) = (Prefs.GetFloat(PercentKey), Prefs.GetString(NameKey));
        }
        request.Dispose();

        if (CurrentCommTask != null) CurrentCommTask.fillAmount = fill;
        if (CurrentTaskName != null) CurrentTaskName.text += RichText.Escape(name);
        if (Perc != null) Perc.text = PercentText(Prefs.GetFloat(PercentKey));
        var shown = CurrentCommTask?.fillAmount ?? Math.Min(fill, 1f);
        if (shown >= 1f)
            foreach (var marker in CommTaskNotifications) marker?.SetActive(false);
    }

    /// <summary>The fraction × 100 as a plain decimal of at most seven significant digits, then "%" (never "1E+09%").</summary>
    public static string PercentText(float fraction)
    {
        var percent = fraction * 100f;
        if (!float.IsFinite(percent)) return "0%";
        var g7 = percent.ToString("G7", CultureInfo.InvariantCulture);
        return decimal.TryParse(g7, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain)
            ? plain.ToString(CultureInfo.InvariantCulture) + "%"
            : ((double)percent).ToString("F0", CultureInfo.InvariantCulture) + "%";
    }
}
