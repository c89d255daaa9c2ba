using System.Diagnostics;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Scenes;
using Qel.Engine.Storage;
using Qel.Game.Scenes;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Account;

/// <summary>
/// The game, headless at home and signed in, against a server that answers every request in one hostile way: it keeps
/// running, its memory stays small and its settings file stays valid and small. Each case runs for
/// QEL_HOSTILE_SECONDS of wall time (2 here; scripts/hostile-replies.sh runs each for a minute).
/// </summary>
public sealed class HostileReplyTests
{
    private static readonly double Seconds =
        double.TryParse(Environment.GetEnvironmentVariable("QEL_HOSTILE_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 2;

    public static TheoryData<Hostility> Cases => new(Enum.GetValues<Hostility>());

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_holds_under_a_hostile_server(Hostility mode)
    {
        using var server = new HostileServer(mode);
        using var dir = new TempDataDir();
        var shipped = AssetsLocator.LoadConfig(AssetsLocator.Find());
        var values = shipped.Keys.ToDictionary(k => k, k => shipped.Get(k), StringComparer.Ordinal);
        values["qelWebsitePath"] = server.BaseAddress;
        // Short enough that the trickle and the endless body time out within the run.
        values["httpTimeoutSeconds"] = Math.Max(1, (int)(Seconds / 3)).ToString(CultureInfo.InvariantCulture);
        using var game = new HeadlessGame(GameFixture.Registry(), dir.Path, 7, new GameConfig(values, _ => null));
        game.Do(() => Saves.SignedIn());
        game.Start(StartingScene.SceneName);

        var inFlight = new List<(string Kind, GameRequest Request)>();
        var clock = Stopwatch.StartNew();
        long peak = 0;
        var round = 0;
        try
        {
            // On a busy machine the first replies can take a while: run on until some have been served.
            while (clock.Elapsed.TotalSeconds < Seconds || server.Served < 20 && clock.Elapsed.TotalSeconds < Seconds + 60)
            {
                game.Step(30);
                game.Do(() => Exercise(inFlight, round));
                // The home again every few rounds: it sends its pushes and service requests anew.
                if (++round % 8 == 0)
                {
                    game.Do(() => SceneManager.LoadScene(StartingScene.SceneName));
                    // What stays alive, not garbage the collector has not come to yet.
                    peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: true));
                }
                AssertNoCrash(game);
            }
        }
        finally
        {
            game.Do(() => { foreach (var (_, r) in inFlight) r.Dispose(); GameHttp.Current.Dispose(); });
        }
        game.Do(() => World.Current.Settings.TrySave());

        Assert.True(server.Served > 0, "the game sent nothing");
        Assert.True(peak < 300L * 1024 * 1024, $"live managed memory reached {peak / (1024 * 1024)} MB");
        var file = Path.Combine(dir.Path, "settings.json");
        Assert.True(new FileInfo(file).Length < 1024 * 1024, $"settings.json is {new FileInfo(file).Length} bytes");
        var reread = new SettingsStore(file, line => Assert.Fail("settings.json does not read back: " + line));
        Assert.Equal("Planetx", reread.GetString("PlanetNameInfinite"));
        Console.WriteLine($"{mode}: {round} rounds, {server.Served} requests, peak live {peak / (1024 * 1024)} MB, process {Environment.WorkingSet / (1024 * 1024)} MB, settings {new FileInfo(file).Length} B");
    }

    /// <summary>Reads what has come back with the game's own readers, as the account screens and the save pull do, and sends more.</summary>
    private static void Exercise(List<(string Kind, GameRequest Request)> inFlight, int round)
    {
        foreach (var (kind, r) in inFlight.Where(p => p.Request.IsDone).ToList())
        {
            switch (kind)
            {
                case "login":
                    if (InfiniteReplies.ReadLogin(r, out var email) == LoginReply.Success) Prefs.SetString("EmailAssociatedINFINITE", email);
                    break;
                case "register": InfiniteReplies.ReadRegister(r); break;
                case "pull":
                    if (InfiniteReplies.TryReadSave(r, out var save)) save.ApplyTo(World.Current.Settings);
                    break;
                case "flags": InfiniteReplies.ApplySpecialFlags(r, World.Current.Settings); break;
            }
            r.Dispose();
            inFlight.RemoveAll(p => p.Request == r);
        }
        var http = GameHttp.Current;
        while (inFlight.Count < 4)
        {
            var kind = new[] { "login", "register", "pull", "flags" }[(round + inFlight.Count) % 4];
            inFlight.Add((kind, kind switch
            {
                "login" => http.Login("Planetx", "password1", "1.0.0"),
                "register" => http.Register("Planetx", "password1", "1.0.0"),
                "pull" => http.PullSave("Planetx", "password1", "1.0.0"),
                _ => http.GetSpecialAchievements("Planetx", "password1", "1.0.0"),
            }));
        }
    }

    /// <summary>A component or routine that threw would have crashed a game without the engine's guard: none may.</summary>
    private static void AssertNoCrash(HeadlessGame game)
    {
        lock (game.LogLines)
        {
            var thrown = game.LogLines.FirstOrDefault(l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("Exception", StringComparison.Ordinal));
            Assert.True(thrown == null, thrown);
        }
    }
}
