/*
 * Rewrites a ping label every three seconds from the room client's PingMs, and destroys its own
 * game object when the run is not, or is no longer, online.
 */
using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Rooms;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>Shows the ping to the room's server during a two-player run; removes itself once the run is single play.</summary>
public sealed class PingInfiniteMgr : Component
{
    public Text? pingText;
    private readonly WaitForSeconds waitTime = new(3f);

    protected override void Start()
    {
        if (!GameManagerInfinite.isPlayingOnline)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        StartCoroutine(CheckGameServerPing());
    }

    private IEnumerator CheckGameServerPing()
    {
        while (true)
        {
            yield return waitTime;
            // The run may have turned single play during the wait, so the flag is read again
            // before the text is written.
            if (!GameManagerInfinite.isPlayingOnline)
            {
                GameObject.Destroy(gameObject);
                yield break;
            }
            if (pingText != null) pingText.text = RoomClient.Of(gameObject.World).PingMs.ToString(CultureInfo.InvariantCulture) + " ms";
        }
    }
}
