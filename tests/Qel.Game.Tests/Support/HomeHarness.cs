using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Game.Scenes;
using Qel.Server;
using Qel.Testing;

namespace Qel.Game.Tests.Support;

/// <summary>
/// A headless game at the home scene whose requests go to a scripted transport or, when a server is given, to a
/// real game server. With a real server every reply is in before the next frame, so game time stays exact.
/// </summary>
internal abstract class HomeHarness : IDisposable
{
    private readonly WaitedTransport? real;
    private readonly GameFollowingClock? serverClock;

    public HeadlessGame Game { get; }

    protected HomeHarness(HeadlessGame game, IHttpTransport? scripted, QelServer? server)
    {
        Game = game;
        var http = GameHttp.Of(game.World);
        if (server == null)
        {
            if (scripted != null) http.Transport = scripted;
        }
        else
        {
            real = new WaitedTransport();
            http.Transport = real;
            http.BaseAddress = server.BaseAddress;
            serverClock = GameFollowingClock.Of(server);
        }
    }

    /// <summary>The home's controller in the open scene.</summary>
    protected StartingSceneMgr Controller => Game.Component<StartingSceneMgr>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            real?.WaitForReplies();
            Game.Step();
            serverClock?.Advance(Game.FrameSeconds);
        }
    }

    /// <summary>Steps the frames that cover <paramref name="seconds"/> of game time.</summary>
    protected void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / Game.FrameSeconds - 1e-4));

    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / Game.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (Game.Do(condition)) return true;
            Step();
        }
        return Game.Do(condition);
    }

    /// <summary>Steps until a new controller has opened (the home reloaded), failing with <paramref name="message"/>.</summary>
    protected void StepUntilReloaded(float maxSeconds, string message)
    {
        var before = Controller;
        Assert.True(RunUntil(() => GameObject.FindObjectOfType<StartingSceneMgr>() is { } m && m != before, maxSeconds), message);
    }

    public void Dispose()
    {
        Game.Do(() => GameHttp.Current.Dispose());
        Game.Dispose();
        real?.Dispose();
    }
}

/// <summary>The real transport, keeping each request until its reply is in, so a frame can wait for the server.</summary>
internal sealed class WaitedTransport(IHttpTransport? inner = null, Patience? patience = null) : IHttpTransport, IDisposable
{
    // No deadline of its own: a loaded machine may take minutes, and the wait below tells a hang by progress.
    private readonly IHttpTransport inner = inner ?? new HttpClientTransport(
MakeClient(), timeout: TimeSpan.FromDays(1));
    private readonly Patience patience = patience ?? Patience.Default;
    private readonly List<(Task Task, HttpCall Call)> inFlight = new();

    private static HttpClient MakeClient()
    {
        var client = HttpClientTransport.NewClient();
        client.Timeout = Timeout.InfiniteTimeSpan;
        return client;
    }

    public Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellation = default)
    {
        var task = inner.SendAsync(call, cancellation);
        lock (inFlight) inFlight.Add((task, call));
        return task;
    }

    /// <summary>
    /// Waits on the wall clock for the server only (game time does not move meanwhile); a loaded machine may queue
    /// the replies for long, so only a server that answers none of them for minutes fails the wait.
    /// </summary>
    public void WaitForReplies()
    {
        (Task Task, HttpCall Call)[] pending;
        lock (inFlight)
        {
            inFlight.RemoveAll(t => t.Task.IsCompleted);
            pending = inFlight.ToArray();
        }
        if (pending.Length == 0) return;
        patience.WaitAll(pending.Select(p => p.Task).ToArray(), () =>
            "the game server's reply to " + string.Join(", ", pending.Where(p => !p.Task.IsCompleted).Select(p => $"{p.Call.Method} {p.Call.Url}")));
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();
}

/// <summary>A game server on a free loopback port over its own temporary database.</summary>
internal sealed class TempServer : IAsyncDisposable
{
    private readonly string directory;

    public QelServer Server { get; private set; } = null!;

    private TempServer(string prefix) =>
        directory = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    /// <summary>Starts the server in a new folder named after <paramref name="prefix"/>, on <paramref name="time"/> when given.</summary>
    public static async Task<TempServer> StartAsync(string prefix, TimeProvider? time = null)
    {
        var s = new TempServer(prefix);
        Directory.CreateDirectory(s.directory);
        var options = new QelServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(s.directory, "qel.db"),
            DatabasePooling = false,
            LogSink = _ => { },
            PasswordIterations = 1_000, // fast tests; the hashing is the same
            // The game tests sign up many accounts from the one loopback address; the limit's own tests are the server's.
            RegistrationsPerAddressPerHour = 100_000,
        };
        var following = time == null ? new GameFollowingClock() : null;
        options.Time = time ?? following!;
        var seeds = new RunSeeds();
        options.RunSeeds = seeds.Next;
        s.Server = await QelServer.StartAsync(options);
        if (following != null) GameFollowingClock.Follow(s.Server, following);
        RunSeeds.Follow(s.Server, seeds);
        return s;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(directory, true); } catch (IOException) { }
    }
}

/// <summary>
/// A server clock that moves with the games played against it: the wall clock plus every frame stepped, so a run
/// played at full speed lasts on the server as long as its game time (and never less).
/// </summary>
internal sealed class GameFollowingClock : TimeProvider
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<QelServer, GameFollowingClock> clocks = new();
    private long aheadTicks;

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref aheadTicks));

    public void Advance(float seconds) => Interlocked.Add(ref aheadTicks, TimeSpan.FromSeconds(seconds).Ticks);

    public static void Follow(QelServer server, GameFollowingClock clock) => clocks.AddOrUpdate(server, clock);

    /// <summary>The clock of a server the tests started on one, or null for a server on a clock of its own.</summary>
    public static GameFollowingClock? Of(QelServer server) => clocks.TryGetValue(server, out var c) ? c : null;
}

/// <summary>The seeds a test server gives its level runs: random, unless a test fixes the next ones.</summary>
internal sealed class RunSeeds
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<QelServer, RunSeeds> all = new();
    private int? fixedSeed;

    public int Next() => fixedSeed ?? Random.Shared.Next(1, int.MaxValue);

    /// <summary>Every run opened from now on gets <paramref name="seed"/>.</summary>
    public void Fix(int seed) => fixedSeed = seed;

    public static void Follow(QelServer server, RunSeeds seeds) => all.AddOrUpdate(server, seeds);

    public static RunSeeds Of(QelServer server) => all.TryGetValue(server, out var s) ? s : throw new InvalidOperationException("a server without test seeds");

    /// <summary>A seed whose roll of <paramref name="table"/> drops exactly <paramref name="items"/>.</summary>
    public static int Dropping(Qel.CampaignData.LootTable table, params string[] items) =>
        Enumerable.Range(1, 1_000_000).First(s => Qel.CampaignData.SeededDraw.Drops(table, s).SequenceEqual(items));
}

/// <summary>A clock the tests set by hand.</summary>
internal sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Save pulls the tests script.</summary>
internal static class SaveReplies
{
    /// <summary>A well-formed 43-element pull: these elements, the rest 0 and a creation date.</summary>
    public static string Pull(params (int Index, string Value)[] values)
    {
        var e = Enumerable.Repeat("0", SaveLayout.Count).ToArray();
        e[SaveLayout.AccountCreationDateIndex] = "2024-05-01 10:00:00";
        foreach (var (i, v) in values) e[i] = v;
        return string.Join(",", e);
    }
}
