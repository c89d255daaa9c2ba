using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>
/// The one bank of campaign experience, for levels and boss fights alike. A gain is kept on the device before it is
/// sent; the total is then read fresh and the new total posted as a whole, so a retry never adds twice. Each request
/// is retried three times, 2 s apart, when its reply is lost. What stays unanswered stays kept and goes with the next
/// bank or flush, once the server answers again; a post whose reply was lost counts as landed when the total read
/// later already holds it.
/// </summary>
public static class ExperienceBank
{
    public const int Retries = 3;
    public const float RetryGap = 2f;
    /// <summary>Gains not posted yet.</summary>
    public const string KeptGainKey = "BANK_KEPT_GAIN";
    /// <summary>A posted gain whose reply was lost, and the total it was added to.</summary>
    public const string PostedGainKey = "BANK_POSTED_GAIN", PostedFromKey = "BANK_POSTED_FROM";
    /// <summary>Our server keeps totals to two decimals.</summary>
    private const float Slack = 0.01f;

    public static bool HasKept => Prefs.GetFloat(KeptGainKey) > 0 || Prefs.GetFloat(PostedGainKey) > 0;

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

    public static bool TryTotal(CampaignCall call, out float total)
    {
        total = 0;
        return !call.Failed && BankWire.TryTotal(call.Text, out total);
    }

    /// <summary>Adds <paramref name="gain"/> to the account's total, with whatever an earlier bank kept.</summary>
    public static IEnumerator Bank(float gain)
    {
        if (gain > 0) Prefs.SetFloat(KeptGainKey, Prefs.GetFloat(KeptGainKey) + gain);
        yield return Send();
    }

    /// <summary>Sends what a lost reply kept; nothing is asked when nothing is kept.</summary>
    public static IEnumerator Flush()
    {
        if (HasKept) yield return Send();
    }

    private static IEnumerator Send()
    {
        CampaignCall read = null!;
        yield return Answered(() => CampaignServer.Post(LevelEndpoints.GetExpGroll), c => read = c);
        if (!TryTotal(read, out var total))
        {
            // Without the total nothing is posted: a lost total plus the gain would pass for the whole.
            PlanetDataReads.Warn($"experience total {PlanetDataReads.Describe(read)}; the gain is kept for later");
            yield break;
        }
        Prefs.SetFloat("TOTEXP", total);
        var due = Prefs.GetFloat(KeptGainKey);
        var posted = Prefs.GetFloat(PostedGainKey);
        if (posted > 0 && total < Prefs.GetFloat(PostedFromKey) + posted - Slack) due += posted;
        Prefs.DeleteKey(KeptGainKey);
        if (due <= 0)
        {
            Prefs.DeleteKey(PostedGainKey);
            yield break;
        }
        // Marked posted before it goes: a reply lost from here on is settled by the next read.
        Prefs.SetFloat(PostedGainKey, due);
        Prefs.SetFloat(PostedFromKey, total);
        CampaignCall set = null!;
        yield return Answered(() => CampaignServer.Post(LevelEndpoints.SetExpGroll, (LevelFields.TotExp, (total + due).ToString(CultureInfo.InvariantCulture))), c => set = c);
        if (set.Failed) yield break;
        Prefs.DeleteKey(PostedGainKey);
        if (!set.Is(CampaignReplies.Done)) PlanetDataReads.Warn($"a gain of {due.ToString(CultureInfo.InvariantCulture)} was refused: {PlanetDataReads.Describe(set)}");
        var back = CampaignServer.Post(LevelEndpoints.GetExpGroll);
        yield return back;
        if (TryTotal(back, out var now)) Prefs.SetFloat("TOTEXP", now);
    }
}
