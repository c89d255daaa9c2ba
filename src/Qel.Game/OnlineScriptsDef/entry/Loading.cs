using System.Collections;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>
/// The loading bar over the start of a two-player level. The host draws the fill rate and sends its fill and rate
/// four times in the first 21 s, so both bars run together (a client's bar makes up a gap steadily); a full bar
/// fades the level in and hides its panel (the bar's parent). The level's restart runs the start routine again.
/// </summary>
public sealed class Loading : NetBehaviour
{
    public const float SlowestRate = 0.03f, FastestRate = 0.036f;
    /// <summary>When the host's four snapshots leave, after the start: 1, 6, 16 and 21 s.</summary>
    public static readonly float[] SnapshotWaits = { 1f, 5f, 10f, 5f };

    public float time;
    public float time_reach;
    public GameObject? screenfader;

    private static readonly NetMessages<Loading> Messages = NetMessages.For<Loading>(nameof(Loading))
        .Rpc<float, float>(nameof(Rpc_Send_Time), (l, rate, fill) => l.OnSendTime(rate, fill))
        .Register();

    public void Rpc_Send_Time(float time_r, float time_2) => Messages.Send(this, nameof(Rpc_Send_Time), time_r, time_2);

    protected override void Start() => StartCoroutine(nameof(Start_Loading));

    /// <summary>The start routine, also run by the level's restart.</summary>
    public IEnumerator Start_Loading()
    {
        time = behind = 0;
        if (!IsServer) yield break;
        var first = true;
        foreach (var wait in SnapshotWaits)
        {
            yield return new WaitForSeconds(wait);
            if (first) time_reach = World.Current.Random.Range(SlowestRate, FastestRate);
            first = false;
            Rpc_Send_Time(time_reach, time);
        }
    }

    /// <summary>How fast, in fill per second, a client's bar makes up its gap to the host's fill.</summary>
    public const float CatchUpRate = 0.12f;

    /// <summary>The host's fill less this bar's at the last snapshot, still to be made up.</summary>
    private float behind;

    // Remote calls reach a client only from its host (the layer's rule), so the partner cannot drive this clock.
    private void OnSendTime(float rate, float fill)
    {
        if (!float.IsFinite(rate) || !float.IsFinite(fill)) return;
        // A slow device's bar lags the host's: it makes the gap up over the next frames rather than leaping.
        behind = Math.Clamp(fill, 0f, 1f) - time;
        time_reach = Math.Clamp(rate, 0f, 1f);
    }

    protected override void Update()
    {
        if (time < 1f)
        {
            var step = time_reach * Time.DeltaTime;
            // Ahead of the host the bar only slows down; it never runs back.
            var made = Math.Clamp(behind, -step, CatchUpRate * Time.DeltaTime);
            behind -= made;
            time += step + made;
            if (GetComponent<Image>() is { } bar) bar.fillAmount = Math.Min(time, 1f);
            return;
        }
        if (screenfader != null)
        {
            if (screenfader.GetComponent<ScreenFaderToSpazio>() is { } fader) fader.FadeInAgain();
            else screenfader.SetActive(true);
        }
        transform.Parent?.GameObject.SetActive(false);
        time = behind = 0;
    }
}
