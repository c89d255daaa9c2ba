using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>
/// A boss fight's bank and win report. Each request is retried three times, 2 s apart, when its reply is lost; then
/// it is kept on the device and sent, bank first, before the next fight's ticket or the hub's boss read.
/// </summary>
public static class BossReports
{
    public const int Retries = 3;
    public const float RetryGap = 2f;
    /// <summary>The experience total a fight's bank asked for, kept while unsent.</summary>
    public const string KeptTotalKey = "BOSS_KEPT_TOTEXP";
    /// <summary>The beaten boss whose report is kept while unsent.</summary>
    public const string KeptBossKey = "BOSS_KEPT_REPORT";

    public const string KeptNote = "The server did not answer: your win will be recorded when it is back.";

    public static bool HasKept => Prefs.GetString(KeptBossKey).Length > 0 || Prefs.GetFloat(KeptTotalKey) > 0;

    /// <summary>Posts until a reply comes, at most three retries; the last call, answered or not.</summary>
    public static IEnumerator Answered(Func<CampaignCall> post, Action<CampaignCall> done)
    {
        for (var attempt = 0; ; attempt++)
        {
            var call = post();
            yield return call;
            if (!call.Failed || attempt >= Retries)
            {
                done(call);
                yield break;
            }
            // In real time: the away pause of a silent server stops the game clock, not the retries.
            yield return new WaitForSecondsRealtime(RetryGap);
        }
    }

    private static CampaignCall PostTotal(float total) =>
        CampaignServer.Post(LevelEndpoints.SetExpGroll, (LevelFields.TotExp, total.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Adds <paramref name="gain"/> to the account's total: the total is read fresh, and the new total posted as a
    /// whole, so a retry never adds twice. When a reply stays lost the new total is kept for later.
    /// </summary>
    public static IEnumerator Bank(float gain)
    {
        CampaignCall read = null!;
        yield return Answered(() => CampaignServer.Post(LevelEndpoints.GetExpGroll), c => read = c);
        if (!ScoreManagerLV1.TryTotal(read, out var total))
        {
            // Without the total nothing is posted; the gain waits on the stored one.
            if (read.Failed) Keep(Prefs.GetFloat("TOTEXP") + gain);
            PlanetDataReads.Warn($"experience total {PlanetDataReads.Describe(read)}; the fight's bank is kept");
            yield break;
        }
        Prefs.SetFloat("TOTEXP", total);
        yield return SendTotal(total + gain);
    }

    private static void Keep(float total) => Prefs.SetFloat(KeptTotalKey, MathF.Max(total, Prefs.GetFloat(KeptTotalKey)));

    private static IEnumerator SendTotal(float target)
    {
        CampaignCall set = null!;
        yield return Answered(() => PostTotal(target), c => set = c);
        if (set.Failed)
        {
            Keep(target);
            yield break;
        }
        Prefs.DeleteKey(KeptTotalKey);
        var back = CampaignServer.Post(LevelEndpoints.GetExpGroll);
        yield return back;
        if (ScoreManagerLV1.TryTotal(back, out var now)) Prefs.SetFloat("TOTEXP", now);
    }

    /// <summary>Reports the boss beaten; true once the server answered (whatever it said), false when the report is kept.</summary>
    public static IEnumerator Report(string boss, Action<bool> answered)
    {
        CampaignCall call = null!;
        yield return Answered(() => CampaignServer.Post(LevelEndpoints.SetBossCompleted, (LevelFields.Boss, boss)), c => call = c);
        if (call.Failed)
        {
            Prefs.SetString(KeptBossKey, boss);
            answered(false);
            yield break;
        }
        Prefs.DeleteKey(KeptBossKey);
        if (!call.Is(CampaignReplies.Done)) PlanetDataReads.Warn($"{boss} win refused: {PlanetDataReads.Describe(call)}");
        answered(true);
    }

    /// <summary>Sends what a lost reply kept, bank first; whatever stays unanswered stays kept.</summary>
    public static IEnumerator Flush()
    {
        var total = Prefs.GetFloat(KeptTotalKey);
        if (total > 0)
        {
            yield return SendTotal(total);
            if (Prefs.GetFloat(KeptTotalKey) > 0) yield break;
        }
        var boss = Prefs.GetString(KeptBossKey);
        if (boss.Length > 0) yield return Report(boss, _ => { });
    }
}
