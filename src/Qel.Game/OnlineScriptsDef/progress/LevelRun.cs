using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>
/// The level run our server opened for the level or boss being played: it answers the run's seed, and the level's
/// loot draws from that seed so that the server, rolling the same table from it, takes exactly the items shown.
/// </summary>
public static class LevelRun
{
    private sealed class Holder
    {
        public int? Seed;
    }

    private static readonly PerWorld<Holder> current = new();

    /// <summary>The open run's seed, or null while none was answered.</summary>
    public static int? Seed
    {
        get => current.Value.Seed;
        set => current.Value.Seed = value;
    }

    /// <summary>The loot draw of the open run; the world's random when our server gave no seed.</summary>
    public static Func<int, int, int> Draw => Seed is { } s ? new SeededDraw(s).Range : Rand.Range;

    /// <summary>Keeps the seed a run's opening answered; any other reply leaves no run.</summary>
    public static void Answered(CampaignCall call) => Seed = !call.Failed && ServerReply.TryInt(call.Text, out var s) ? s : null;

    public const int Attempts = 3;
    public const float RetryAfter = 2f;

    /// <summary>Opens the run of high-score row <paramref name="row"/>: a lost reply is asked again, a refusal is not.</summary>
    public static IEnumerator Open(int row)
    {
        Seed = null;
        for (var attempt = 1; ; attempt++)
        {
            var call = CampaignServer.Post(LevelEndpoints.StartLevel, (LevelFields.Level, LevelTable.Rows[row]));
            yield return call;
            Answered(call);
            var refused = call.Request is { IsNetworkError: false, StatusCode: >= 400 and < 500 };
            if (!call.Failed || refused || attempt >= Attempts) yield break;
            yield return new WaitForSecondsRealtime(RetryAfter);
        }
    }
}
