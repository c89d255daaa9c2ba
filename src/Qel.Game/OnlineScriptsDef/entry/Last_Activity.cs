using System.Collections;
using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Engine.Net;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>
/// The activity heartbeat: tells the server every few seconds that the account is playing. Three beats in a row
/// without a "Done" show the away panel and stop the game's clock; the panel's Reconnect restarts the clock and the
/// beat, its Leave goes back to the Infinite home.
/// </summary>
public sealed class Last_Activity : Component
{
    public const float RetryWait = 4f, BeatWait = 8f, FreezeDelay = 2f;
    public const int Tries = 3;

    /// <summary>The away panel, hidden until the heartbeat gives up.</summary>
    public GameObject? AFK;

    /// <summary>Posts sent so far (tests read it).</summary>
    public int Posts { get; private set; }

    protected override void Awake() => StartCoroutine("Send_Last_Activity");

    private IEnumerator Send_Last_Activity()
    {
        // One form per cycle: the account as it is stored now.
        var id = CampaignAccount.Id;
        var password = CampaignAccount.Password;
        for (var attempt = 0; attempt < Tries; attempt++)
        {
            if (attempt > 0) yield return new WaitForSeconds(RetryWait);
            var call = CampaignServer.LastActivity(id, password);
            Posts++;
            yield return call;
            // Only "Done" proves the account is there: an error text is no heartbeat.
            if (!call.Is(CampaignReplies.Done)) continue;
            yield return new WaitForSeconds(BeatWait);
            StartCoroutine("Send_Last_Activity");
            yield break;
        }
        AFK?.SetActive(true);
        yield return new WaitForSeconds(FreezeDelay);
        Time.TimeScale = 0f;
        stoppedClock = true;
    }

    private bool stoppedClock;

    // The stopped clock belongs to this screen's away panel: the next screen starts with it running.
    protected override void OnDestroy()
    {
        if (stoppedClock) Time.TimeScale = 1f;
    }

    /// <summary>The away panel's Reconnect: the clock runs again and a new beat goes out at once.</summary>
    public void Reconnect()
    {
        StopCoroutine("Send_Last_Activity");
        Time.TimeScale = 1f;
        stoppedClock = false;
        AFK?.SetActive(false);
        StartCoroutine("Send_Last_Activity");
    }

    /// <summary>The away panel's Leave: back to the Infinite home with the clock running.</summary>
    public void Leave()
    {
        StopCoroutine("Send_Last_Activity");
        Time.TimeScale = 1f;
        SceneManager.LoadScene(CampaignScenes.InfiniteHome);
    }
}
