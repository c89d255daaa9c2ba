using System.Collections;
using System.Text;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Fetches the special event for the signed-in account when the home opens and grants what the server offers:
/// essences and, for an event the game knows, its special-achievement flag. The server offers an event to an
/// account once. The play button is locked while the event is fetched and while its panel is open.
/// </summary>
public sealed class SpecialEventsMgr : Component
{
    public const float FirstWaitSeconds = 2f;
    public const float LockedWaitSeconds = 1f;
    public const float SoundDelaySeconds = 0.6f;
    /// <summary>Coin sounds played for one reward, at most (an event's reward is capped, this keeps the jingle short).</summary>
    public const int MaxCoinSounds = 40;
    public const int LastReviewCountWithEvents = 37;

    public GameObject? specialEventsPanel;
    public Button? play;

    protected override void Start()
    {
        if (Prefs.GetString("PlanetNameInfinite").Length == 0 || Prefs.GetInt("InAppReviewCount") > LastReviewCountWithEvents
            || Prefs.GetInt("TUTORIAL_START_INFINITE") != 0)
        {
            if (specialEventsPanel != null) GameObject.Destroy(specialEventsPanel);
            return;
        }
        StartCoroutine("Get_SpecialEvents");
    }

    private IEnumerator Get_SpecialEvents()
    {
        var form = HomeServiceRequests.SpecialEventForm(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(), Application.Version);
        yield return new WaitForSeconds(FirstWaitSeconds);
        if (play != null) play.interactable = false;
        yield return new WaitForSeconds(LockedWaitSeconds);
        var request = GameHttp.Current.GetSpecialEvent(form);
        yield return request;
        var read = SpecialEventReplies.Read(request, out var offer);
        request.Dispose();
        if (read != SpecialEventRead.Offer || offer == null)
        {
            if (play != null) play.interactable = true;
            Debug.LogError(read == SpecialEventRead.ConnectionError ? "Special Events: Connection Error" : "Special Events: PHP Error Response");
            yield break;
        }

        var panelText = Grant(offer);
        if (specialEventsPanel != null)
        {
            if (specialEventsPanel.Transform.ChildCount > 1 && specialEventsPanel.Transform.GetChild(1).GameObject.GetComponent<Text>() is { } text)
                text.text = panelText;
            specialEventsPanel.SetActive(true);
        }
        yield return new WaitForSeconds(SoundDelaySeconds);
        audioMgr.AchievementReachedPlayDelayed();
        StartCoroutine(Play_Sounds_More_Times(audioMgr.CoinPlay, CoinSounds(offer), 0.1f, 0.3f));
    }

    /// <summary>Adds the reward to the store (never past int.MaxValue) and gives the panel's text.</summary>
    private static string Grant(SpecialEventOffer offer)
    {
        var reward = new StringBuilder()
            .Append("<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"yellow orange\">").Append(offer.Yellow)
            .Append(" yellow essences</gradient></font></b></size>");
        if (offer.HasRed)
        {
            reward.Append("\n<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"red\">").Append(offer.Red)
                .Append(" red essences</gradient></font></b></size>");
            Prefs.SetInt("OrangeEssences_INFINITE", Rewards.AddClamped(Prefs.GetInt("OrangeEssences_INFINITE"), offer.Red));
        }
        Prefs.SetInt("YellowEssences_INFINITE", Rewards.AddClamped(Prefs.GetInt("YellowEssences_INFINITE"), offer.Yellow));
        // Only a key from the game's own list is ever written, whatever the server's text.
        if (offer.Flag == 1 && offer.FlagKey is { } key)
        {
            reward.Append("\n+1 special achievement");
            Prefs.SetInt(key, 1);
        }
        var title = "<b><font=\"Droidiga SDF Outline\"><gradient=\"purple darkpurple\">" + RichText.Escape(offer.Name) + "</gradient></font></b>";
        return "You are attending the\n" + title + ".\n\nA little reward for you:\n" + reward;
    }

    /// <summary>
    /// From (yellow + red) / 10 inclusive to (yellow + red) / 5 exclusive, red counted as −1 when there is none; a
    /// range that is empty or inverted draws nothing and gives its lower bound.
    /// </summary>
    public static int CoinSounds(SpecialEventOffer offer)
    {
        var total = (long)offer.Yellow + (offer.HasRed ? offer.Red : -1);
        var low = (int)Math.Clamp(total / 10, 0, MaxCoinSounds);
        var high = (int)Math.Clamp(total / 5, 0, MaxCoinSounds);
        return high > low ? Rand.Range(low, high - 1) : low;
    }

    public void QuitSpecialEventPanel()
    {
        PopDown(specialEventsPanel);
        if (play != null) play.interactable = true;
    }

    public IEnumerator Play_Sounds_More_Times(audioMgr.sounds_delegate? soundDel, int times, float min_delay, float max_delay)
    {
        for (var i = 0; i < times; i++)
        {
            soundDel?.Invoke();
            yield return new WaitForSeconds(Rand.Range(min_delay, max_delay));
        }
    }

    public void PopDown(GameObject? panel)
    {
        if (panel != null && !panel.IsDestroyed) StartCoroutine(HomePopDown.Run(panel));
    }
}
