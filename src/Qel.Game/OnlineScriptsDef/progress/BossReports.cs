using System.Collections;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>
/// A boss fight's win report, retried as the bank is (<see cref="ExperienceBank"/>) when its reply is lost; then it is
/// kept on the device and sent, after the kept bank, before the next fight's ticket or the hub's boss read.
/// </summary>
public static class BossReports
{
    public const int Retries = ExperienceBank.Retries;
    public const float RetryGap = ExperienceBank.RetryGap;
    /// <summary>The beaten boss whose report is kept while unsent.</summary>
    public const string KeptBossKey = "BOSS_KEPT_REPORT";

    public const string KeptNote = "The server did not answer: your win will be recorded when it is back.";

    public static bool HasKept => Prefs.GetString(KeptBossKey).Length > 0 || ExperienceBank.HasKept;

    /// <summary>Reports the boss beaten; true once the server answered (whatever it said), false when the report is kept.</summary>
    public static IEnumerator Report(string boss, Action<bool> answered)
    {
        CampaignCall call = null!;
        yield return ExperienceBank.Answered(() => CampaignServer.Post(LevelEndpoints.SetBossCompleted, (LevelFields.Boss, boss)), c => call = c);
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
        yield return ExperienceBank.Flush();
        if (ExperienceBank.HasKept) yield break;
        var boss = Prefs.GetString(KeptBossKey);
        if (boss.Length > 0) yield return Report(boss, _ => { });
    }
}
