using Qel.Bench.Level1;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes;
using Qel.Net.GameServer;

namespace Qel.Bench.Bosses;

/// <summary>One fight's rows: a line per run (frames, ms per frame as mean, p95 and worst, bytes per frame, busy objects) and one for all.</summary>
public static class Table
{
    public static void Print(string title, int runs, int seed, Func<int, (List<double> Ms, long Bytes, double Active)> run)
    {
        Console.WriteLine(title);
        Console.WriteLine($"{"seed",5} {"frames",7} {"mean ms",8} {"p95 ms",8} {"worst ms",9} {"B/frame",9} {"active",7}");
        var all = new List<double>();
        long bytes = 0, frames = 0;
        for (var r = 0; r < runs; r++)
        {
            var (ms, allocated, active) = run(seed + r);
            all.AddRange(ms);
            bytes += allocated;
            frames += ms.Count;
            var sorted = ms.OrderBy(x => x).ToArray();
            Console.WriteLine($"{seed + r,5} {ms.Count,7} {sorted.Average(),8:F3} {BenchKit.P(sorted, 0.95),8:F3} {sorted[^1],9:F2} {allocated / (double)ms.Count,9:F0} {active,7:F1}");
        }
        var s = all.OrderBy(x => x).ToArray();
        Console.WriteLine($"{"all",5} {s.Length,7} {s.Average(),8:F3} {BenchKit.P(s, 0.95),8:F3} {s[^1],9:F2} {bytes / (double)frames,9:F0}");
    }

    /// <summary>A boss scene on a lone host with the seeded eye of groll planet, our server a stand-in that opens every fight.</summary>
    public static HeadlessGame Fight(int seed, string scene)
    {
        // An enraged boss's contact would break any defence the levels use: this planet's is out of its reach.
        var fake = BenchKit.Server().Answer(LevelEndpoints.StartBossFight, CampaignReplies.Done).Answer(LevelEndpoints.BaseRead("DEF"), "100000");
        var game = new HeadlessGame(GameScenes.Registry(), null, seed);
        GameHttp.Of(game.World).Transport = fake;
        game.Do(() =>
        {
            CampaignAccount.Store("bench@qel.test", "campaign-pw1");
            Prefs.SetString("TipoPianeta", PlanetTypes.EyeOfGroll);
        });
        game.Start(scene);
        return game;
    }
}
