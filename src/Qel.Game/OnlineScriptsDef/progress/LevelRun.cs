using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>
/// The level run our server opened for the level or boss being played. Its seed comes only once our server took the
/// run's end; the run's loot draws from it so that the server, rolling the same table from it, takes exactly the
/// items shown.
/// </summary>
public static class LevelRun
{
    private sealed class Holder
    {
        public int? Seed;
    }

    private static readonly PerWorld<Holder> current = new();

    /// <summary>The ended run's seed, or null while none was answered.</summary>
    public static int? Seed
    {
        get => current.Value.Seed;
        set => current.Value.Seed = value;
    }

    /// <summary>The loot draw of the ended run; null while our server gave no seed.</summary>
    public static Func<int, int, int>? Draw => Seed is { } s ? new SeededDraw(s).Range : null;

    public const int Attempts = 3;
    public const float RetryAfter = 2f;

    /// <summary>Whether a reply is our server's refusal, which asking again would not change.</summary>
    public static bool Refused(CampaignCall call) => call.Request is { IsNetworkError: false, StatusCode: >= 400 and < 500 };

    /// <summary>Posts until our server answers or refuses, at most <see cref="Attempts"/> times; the last call.</summary>
    private static IEnumerator Asked(Func<CampaignCall> post, Action<CampaignCall> done)
    {
        for (var attempt = 1; ; attempt++)
        {
            var call = post();
            yield return call;
            if (!call.Failed || Refused(call) || attempt >= Attempts)
            {
                done(call);
                yield break;
            }
            yield return new WaitForSecondsRealtime(RetryAfter);
        }
    }

    /// <summary>Opens the run of high-score row <paramref name="row"/>: a lost reply is asked again, a refusal is not.</summary>
    public static IEnumerator Open(int row)
    {
        Seed = null;
        yield return Asked(() => CampaignServer.Post(LevelEndpoints.StartLevel, (LevelFields.Level, LevelTable.Rows[row])), _ => { });
    }

    /// <summary>Asks for the seed of the run whose end our server took; <paramref name="refused"/> tells a refusal from silence.</summary>
    public static IEnumerator FetchSeed(Action<bool> refused)
    {
        Seed = null;
        CampaignCall call = null!;
        yield return Asked(() => CampaignServer.Post(LevelEndpoints.RunSeed), c => call = c);
        if (!call.Failed && ServerReply.TryInt(call.Text, out var s)) Seed = s;
        refused(Seed == null && Refused(call));
    }
}
