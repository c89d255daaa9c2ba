using System.Collections;
using Qel.Engine;
using Qel.Engine.Networking;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>
/// Puts the partner's score clock in step with the host's: 2 s and 21 s after it starts, the host sends the clock of
/// its level ticker, and every peer (the host too) writes it into its own ticker. Only the host's calls arrive (the
/// network layer takes remote calls from the host alone), and a time that is not a number is ignored.
/// </summary>
public sealed class Score_Sender : NetBehaviour
{
    public const int RpcId = 0x0B08017D;
    public const float FirstSend = 2f, SecondSend = 19f;

    private static readonly NetMessages<Score_Sender> Messages = NetMessages.For<Score_Sender>(nameof(Score_Sender))
        .Rpc<float>(nameof(Rpc_Send_Time), (s, time) => s.Received(time))
        .Register();

    public static int Id => Messages[nameof(Rpc_Send_Time)].Id;

    public GameObject? score_obj;

    private ScoreManagerLV1? Ticker => score_obj?.GetComponent<ScoreManagerLV1>();

    protected override void Start() => StartCoroutine(nameof(Sender));

    private IEnumerator Sender()
    {
        if (!IsServer) yield break;
        yield return new WaitForSeconds(FirstSend);
        Rpc_Send_Time(Ticker?.time ?? 0);
        yield return new WaitForSeconds(SecondSend);
        Rpc_Send_Time(Ticker?.time ?? 0);
    }

    public void Rpc_Send_Time(float time) => Messages.Send(this, nameof(Rpc_Send_Time), time);

    private void Received(float time)
    {
        if (!float.IsFinite(time))
        {
            World.Current.Log.Warning("Rpc_Send_Time: a time that is not a number: ignored");
            return;
        }
        if (Ticker is { } t) t.time = time;
    }
}
