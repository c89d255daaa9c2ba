/*
 * Drives the game server over HTTP for speed measurements and crash checks; the first argument
 * picks the mode, and what the mode returns becomes the process exit code. ServerBench and
 * GuessFlood start QelServer instances inside this process and call them over loopback, so the CPU
 * time they print covers clients and servers together. KillLoad works in two separate runs tied by
 * an acks file: Run appends a line after a positive reply, and Verify later looks those lines up
 * in the SQLite database. PgBench wraps the external pgbench tool, whose rounds ServerBench sets
 * beside its own score posts to compare the server with the bare database.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Storage;
using Qel.Server;

// bench [--seconds S] [--rounds R] [--clients N] [--db-url URL | --private-postgres] [--instances 2] [--bursts 50,200] [--kinds login,score,campaign] [--pgbench]
//                                          logins, score posts and campaign reads against the game server and a minimal
//                                          form-reading endpoint in interleaved rounds, then first-login bursts after a restart
//                                          (SQLite, or PostgreSQL at URL or in a private cluster, served by one instance or two)
// load URL ACKS                            registrations and score posts until the server dies; each acknowledged one goes to ACKS
// verify DB ACKS                           the database is whole and holds every acknowledged registration and score
// several URL,URL DB-URL ACKS S N          N clients over the instances for S seconds: registrations, score posts, reward claims
// verify-several DB-URL ACKS               nothing acknowledged lost, no reward paid twice, one season turn, best scores kept
// verify-settings DIR                      the game's stores in DIR read back whole
// guess-flood [SECONDS] [GUESSERS]         unknown-name logins as fast as GUESSERS clients send them, while players log in
//                                          afresh every 100 ms: the players' latency and the server's CPU under the hash budget
return args.FirstOrDefault() switch
{
    "guess-flood" => await GuessFlood.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10,
        args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 64),
    "load" when args.Length == 3 => await KillLoad.Run(args[1], args[2]),
    "several" when args.Length == 6 => await SeveralLoad.Run(args[1].Split(','), args[2], args[3],
        int.Parse(args[4], CultureInfo.InvariantCulture), int.Parse(args[5], CultureInfo.InvariantCulture)),
    "verify-several" when args.Length == 3 => SeveralLoad.Verify(args[1], args[2]),
    "verify" when args.Length == 3 => KillLoad.Verify(args[1], args[2]),
    "verify-settings" when args.Length == 2 => KillLoad.VerifySettings(args[1]),
    "bench" or null => await ServerBench.Run(args.Skip(1).ToArray()),
    _ => Usage(),
};

// Reached for an unknown mode and also for a load or verify mode with the wrong number of
// arguments, since the length guards then fail. Exit code 2 keeps a mistyped command apart from
// the 1 of a failed check and the 3 that SeveralLoad returns for stalls.
static int Usage()
{
    Console.Error.WriteLine("usage: bench [--seconds S] [--rounds R] [--clients N] [--db-url URL | --private-postgres] [--instances 2] [--bursts 50,200] [--kinds …] [--pgbench] | load URL ACKS | verify DB ACKS | verify-settings DIR"
        + " | several URL,URL DB-URL ACKS SECONDS CLIENTS | verify-several DB-URL ACKS");
    return 2;
}

/// <summary>
/// Measures throughput and latency in one process: Run parses the options, starts the servers and
/// the bare endpoint, registers the accounts, and then lets Drive fill one Phase per kind and side.
/// The bursts come last because they restart the servers, which would upset the steady rounds.
/// </summary>
internal static class ServerBench
{
    private const string Password = "bench-password";

    /// <summary>
    /// The same clients against our server and against a minimal endpoint that reads the same form and answers "ok",
    /// in interleaved rounds (bare, ours, ours, bare, ...) per kind of request, so a change of the machine's load
    /// lands on both sides alike. Then bursts of first logins after a restart (every check costs a full hash).
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        // With these defaults the steady part takes 5 s x 3 rounds x 3 kinds x 2 sides = 90 s;
        // pgbench rounds and bursts come on top.
        var seconds = 5;
        var rounds = 3;
        var clients = 50;
        var instances = 1;
        var bursts = new[] { 50, 200 };
        string? dbUrl = null;
        string[]? only = null;
        var withPgbench = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own i, so the value it returns is not parsed as an option on the
            // next pass. On the last argument i stays put, and the exception names the option that
            // lacks its value.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--instances": instances = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--db-url": dbUrl = Next(); break;
                case "--pgbench": withPgbench = true; break;
                case "--kinds": only = Next().Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                // Empty entries are dropped, so a lone comma gives an empty list and no bursts are
                // run.
                case "--bursts": bursts = Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(b => int.Parse(b, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--private-postgres":
                    // A cluster of the bench's own, as the tests start one, but durable: every commit waits for its flush.
                    Environment.SetEnvironmentVariable("QEL_PG_DURABLE", "1");
                    // The variable has to be set before this call asks for the cluster. Taking the
                    // pool parameter out leaves the connection pool at whatever the server uses
                    // when the URL names none.
                    dbUrl = Qel.Server.Tests.PrivatePostgres.NewDatabaseUrl().Replace("&pool=20", "", StringComparison.Ordinal);
                    break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        // Checked after the loop because options may come in any order: --pgbench may stand before
        // the --db-url it depends on.
        if (withPgbench && dbUrl == null) throw new ArgumentException("--pgbench needs PostgreSQL: give --db-url or --private-postgres");
        if (instances > 1 && dbUrl == null) throw new ArgumentException("several instances share a PostgreSQL database: give --db-url or --private-postgres");
        var dir = Path.Combine(Path.GetTempPath(), "qel-server-bench-" + Guid.NewGuid().ToString("N"));
        var servers = await StartServers(instances, dir, dbUrl);
        await using var bare = await BareEndpoint();
        // Read after the endpoint has started: it binds to port 0, so the real port is known only
        // then.
        var bareAddress = bare.Urls.First();
        // The cap must lie above the largest number of requests in flight, or they would queue in
        // the client and the wait would be measured as server latency. 50 clients and a largest
        // burst of 200 give 50 * 2 + 200 = 300; without bursts DefaultIfEmpty supplies 0, as Max
        // throws on an empty sequence.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 + bursts.DefaultIfEmpty(0).Max() });
        // Spreads clients over the instances by number: with two servers, client 3 goes to the
        // second. It reads the variable servers at each call, so after a burst's restart it hands
        // out the new addresses without being rebuilt.
        string At(int client) => servers[client % servers.Count].BaseAddress;

        Console.WriteLine($"{clients} clients, {rounds} rounds of {seconds} s per side and kind, PBKDF2 {QelServerOptions.DefaultPasswordIterations} iterations, "
            + $"{(dbUrl == null ? "SQLite" : "PostgreSQL")}, {instances} instance(s), {Environment.ProcessorCount} cores, load average {LoadAverage()}; registering...");
        // Names carry part of the process id so that runs against a lasting database seldom meet
        // each other's accounts. Process 5000 gives 5000 % 4096 = 904, in hex 388, so its first
        // client is B388x000.
        var prefix = "B" + Convert.ToString(Environment.ProcessId % 4096, 16) + "x";
        var names = Enumerable.Range(0, clients).Select(i => prefix + i.ToString("D3", CultureInfo.InvariantCulture)).ToArray();
        var emails = names.Select(n => n.ToLowerInvariant() + "@bench.example").ToArray();
        // Within one client the order counts: the campaign account is registered before its planet
        // is chosen. The replies are not looked at here, so a refused registration shows up later
        // as odd results rather than as an error.
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), async (i, _) =>
        {
            await Post(http, At(i) + Endpoints.Register, InfiniteForms.Register(names[i], Password, "1.0"));
            await Post(http, At(i) + CampaignEndpoints.Register, Campaign(emails[i]));
            await Post(http, At(i) + CampaignEndpoints.PlanetChosen, Campaign(emails[i], (CampaignFields.PlanetChosen, "1")));
        });

        // Each entry builds a request from the client number c and a running number n. The URL is
        // relative, so the same request can be sent to a server or to the bare endpoint; only
        // score posts use n, which keeps scores within 0 to 99,999.
        var kinds = new (string Kind, Func<int, int, (string Url, WebForm Form)> Request)[]
        {
            ("login", (c, _) => (Endpoints.Login, InfiniteForms.Login(names[c], Password, "1.0"))),
            ("score post", (c, n) => (Endpoints.PostScore, InfiniteForms.Score(names[c], Password, n % 100_000, "1.0", "1", ""))),
            ("campaign read", (c, _) => (CampaignEndpoints.GetLevelGroll, Campaign(emails[c]))),
        };
        // In the order asked: "--kinds campaign,login" runs those two, campaign reads first in each round.
        if (only != null) kinds = only.Select(k => kinds.First(x => x.Kind.StartsWith(k, StringComparison.Ordinal))).ToArray();
        // Each account's first check costs a full hash; the rounds measure the requests that follow it.
        foreach (var (_, request) in kinds)
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => { var (url, form) = request(c, c); return Post(http, At(c) + url, form); }));
        // Keyed by kind, so a kind may be asked for once only: ToDictionary throws when --kinds
        // names it twice. The two phases gather over all rounds.
        var results = kinds.ToDictionary(k => k.Kind, _ => (Ours: new Phase(), Bare: new Phase()));
        // pgbench's write-only transactions on the same cluster, in the score posts' rounds: the database's own rate.
        var pgbench = withPgbench ? PgBench.Prepare(dbUrl!) : null;
        var pgbenchRounds = new List<(double Tps, double LatencyMs)>();
        // Each round's score posts against the pgbench round beside it: the load moves between rounds.
        var roundRatios = new List<double>();
        // Even rounds run pgbench, bare, ours; odd rounds run ours, bare, pgbench. Mirroring the
        // order keeps a steady drift in the machine's load from favouring one side, and an even
        // number of rounds balances it best.
        for (var round = 0; round < rounds; round++)
            foreach (var (kind, request) in kinds)
            {
                var sides = round % 2 == 0 ? new[] { false, true } : new[] { true, false };
                if (pgbench != null && kind == "score post" && round % 2 == 0) pgbenchRounds.Add(pgbench.Round(seconds, clients));
                // The phase keeps growing from round to round, so its count is noted here to get
                // this round's share by subtraction afterwards.
                var answered = results[kind].Ours.Answered;
                foreach (var ours in sides)
                {
                    var phase = ours ? results[kind].Ours : results[kind].Bare;
                    // The lambda gets the client and its request number from Drive and differs
                    // between the sides in the host alone; path and form are the same.
                    await Drive(clients, seconds, phase, (c, n) =>
                    {
                        var (url, form) = request(c, n);
                        return Post(http, (ours ? At(c) : bareAddress) + url, form);
                    });
                }
                if (pgbench != null && kind == "score post" && round % 2 == 1) pgbenchRounds.Add(pgbench.Round(seconds, clients));
                // The last pgbench entry belongs to this round in both orders, as it was added
                // either before the two sides or just above. If the count went from 12,000 to
                // 18,000 in 5 s, that is 1,200 a second, and against 4,000 tps the ratio is 0.300.
                if (pgbench != null && kind == "score post")
                    roundRatios.Add((results[kind].Ours.Answered - answered) / (double)seconds / pgbenchRounds[^1].Tps);
            }

        Console.WriteLine();
        Console.WriteLine($"{"kind",-14} {"side",-5} {"req/s",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"failed",7} {"threads",8} {"CPU µs/req",11} {"ratio",7}");
        foreach (var (kind, (o, b)) in results)
        {
            Console.WriteLine(b.Line(kind, "bare", "") );
            // The ratio is our rate over the bare rate: 0.50 means the server answers half as many
            // requests a second as the form-reading floor.
            Console.WriteLine(o.Line(kind, "ours", (o.Rate / b.Rate).ToString("0.00", CultureInfo.InvariantCulture)));
            if (kind == "score post" && pgbenchRounds.Count > 0)
            {
                var tps = pgbenchRounds.Average(r => r.Tps);
                Console.WriteLine($"{kind,-14} {"pgbench",-7} {tps,6:0} tps, latency average {pgbenchRounds.Average(r => r.LatencyMs):0.00} ms (rounds: "
                    + string.Join(", ", pgbenchRounds.Select(r => r.Tps.ToString("0", CultureInfo.InvariantCulture))) + $"); ours/pgbench {o.Rate / tps:0.000}");
                // The median takes the mean of the two middle entries, which coincide for an odd
                // count: 3 ratios give indexes 1 and 1, 4 give 1 and 2. The array is not empty
                // here, since each pgbench round also added a ratio.
                var sorted = roundRatios.Order().ToArray();
                Console.WriteLine($"{kind,-14} ours/pgbench per round: {string.Join(", ", roundRatios.Select(r => r.ToString("0.000", CultureInfo.InvariantCulture)))}; "
                    + $"median {(sorted[(sorted.Length - 1) / 2] + sorted[sorted.Length / 2]) / 2:0.000}");
            }
        }

        foreach (var n in bursts)
        {
            // The burst size is part of the name, so bursts of 50 and 200 use different accounts
            // and the second does not log in players the first has already used.
            var fresh = Enumerable.Range(0, n).Select(i => $"{prefix}f{n}x{i.ToString(CultureInfo.InvariantCulture)}").ToArray();
            // Registration happens before the restart and outside the timing, so that the burst
            // measures logins alone.
            await Parallel.ForEachAsync(Enumerable.Range(0, n), async (i, _) => await Post(http, At(i) + Endpoints.Register, InfiniteForms.Register(fresh[i], Password, "1.0")));
            // A restart forgets every remembered check: each of these logins costs one full hash.
            foreach (var s in servers) await s.DisposeAsync();
            // The same directory or database URL is passed again, so the accounts just registered
            // are still there. The ports are new, and later requests find them through At.
            servers = await StartServers(instances, dir, dbUrl);
            var burst = new Phase();
            // Sampled after the servers are up, so their start-up cost stays out of the burst's
            // CPU figure. GetCurrentProcess is called afresh at the end because a Process object
            // caches its values.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var start = Stopwatch.GetTimestamp();
            // All n logins are started at once rather than by a fixed set of clients, so the
            // latencies include the time a login waits behind others. The slowest one roughly
            // equals the total time printed.
            await Task.WhenAll(Enumerable.Range(0, n).Select(async i =>
            {
                var t = Stopwatch.GetTimestamp();
                var ok = await Post(http, At(i) + Endpoints.Login, InfiniteForms.Login(fresh[i], Password, "1.0"));
                // Replies complete on different pool threads and Phase has no locking of its own.
                lock (burst) burst.Add(ok, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }));
            var took = Stopwatch.GetElapsedTime(start).TotalSeconds;
            Console.WriteLine($"burst of {n} first logins after a restart: p50 {burst.Percentile(50):0} ms, p99 {burst.Percentile(99):0} ms, max {burst.Max:0} ms, "
                + $"all answered in {took:0.00} s, {burst.Failed} failed, CPU {(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds:0.0} s");
        }
        Console.WriteLine($"load average at the end {LoadAverage()}");
        foreach (var s in servers) await s.DisposeAsync();
        // Clearing the temp directory is best effort. A directory that does not exist ends here
        // too, because DirectoryNotFoundException is an IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// The email serves as both id and email, so a campaign account is found again from its address
    /// alone. Extra fields are added after the credentials, in the order given.
    /// </summary>
    private static WebForm Campaign(string email, params (string Name, string Value)[] more)
    {
        var form = new WebForm().Add(CampaignFields.Id, email).Add(CampaignFields.Email, email).Add(CampaignFields.Password, Password);
        foreach (var (name, value) in more) form.Add(name, value);
        return form;
    }

    /// <summary>
    /// Starts the instances one after the other. Port 0 lets the system choose a free port for
    /// each, so several fit on one machine; just one of DatabasePath and DatabaseUrl is set.
    /// Instance names differ, bench0, bench1 and so on, while RoomHost is bench0 for all of them.
    /// The registration limit is raised because the accounts all come from the loopback address.
    /// </summary>
    private static async Task<List<QelServer>> StartServers(int instances, string dir, string? dbUrl)
    {
        var servers = new List<QelServer>();
        for (var i = 0; i < instances; i++)
            servers.Add(await QelServer.StartAsync(new QelServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DatabasePath = dbUrl == null ? Path.Combine(dir, "qel.db") : null,
                DatabaseUrl = dbUrl,
                InstanceName = "bench" + i.ToString(CultureInfo.InvariantCulture),
                RoomHost = "bench0",
                RegistrationsPerAddressPerHour = 1_000_000,
                LogSink = _ => { },
            }));
        return servers;
    }

    /// <summary>
    /// The first three fields are the 1, 5 and 15 minute averages; a system without /proc/loadavg
    /// gets a question mark.
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>What one side of one kind measured over all its rounds.</summary>
    private sealed class Phase
    {
        /// <summary>
        /// Latencies of successful requests only; failures are just counted, so a quick refusal
        /// cannot make the percentiles look better. The list is not thread-safe: callers fill a
        /// private Phase or hold a lock on the shared one.
        /// </summary>
        private readonly List<double> ms = new();
        public int Failed;
        public double Seconds;
        public long Requests => ms.Count + Failed;
        public int Answered => ms.Count;
        public int MaxThreads;
        public TimeSpan Cpu;
        /// <summary>
        /// Meaningful only once Drive has added to Seconds. The burst phases never set it, so they
        /// print percentiles and failures but no rate.
        /// </summary>
        public double Rate => ms.Count / Seconds;
        public double Max => ms.Count == 0 ? double.NaN : ms.Max();

        public void Add(bool ok, double elapsedMs)
        {
            if (ok) ms.Add(elapsedMs); else Failed++;
        }

        /// <summary>
        /// Merges samples and failures only; threads, seconds and CPU belong to a whole drive and
        /// are added there once, not per client.
        /// </summary>
        public void AddAll(Phase other)
        {
            ms.AddRange(other.ms);
            Failed += other.Failed;
        }

        /// <summary>
        /// Nearest-rank percentile: for 5 samples p50 gives ceil(2.5) - 1 = index 2, the middle
        /// one. p has to be above 0, since 0 would give index -1; with no samples the result is
        /// NaN.
        /// </summary>
        public double Percentile(int p)
        {
            if (ms.Count == 0) return double.NaN;
            var sorted = ms.Order().ToArray();
            return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1)];
        }

        /// <summary>
        /// CPU is shared out over answered and failed requests alike, as both cost work; the floor
        /// of 1 avoids a division by zero when nothing was sent.
        /// </summary>
        public string Line(string kind, string side, string ratio) =>
            $"{kind,-14} {side,-5} {Rate,8:0} {Percentile(50),8:0.00} {Percentile(99),8:0.00} {Max,8:0.0} {Failed,7} {MaxThreads,8} "
            + $"{Cpu.TotalMicroseconds / Math.Max(1, Requests),11:0} {ratio,7}";
    }

    /// <summary>Each client sends one request after the other for the time given, into <paramref name="into"/>.</summary>
    private static async Task Drive(int clients, int seconds, Phase into, Func<int, int, Task<bool>> next)
    {
        // Process-wide, so it includes the sending clients. Both sides are driven by the same
        // clients, so that part weighs on each.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var until = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        using var watching = new CancellationTokenSource();
        // Samples the pool size every 20 ms and keeps the peak. Cancellation cuts the delay short
        // and is swallowed, so the loop ends normally and the task still returns its maximum.
        var threads = Task.Run(async () =>
        {
            var max = 0;
            while (!watching.IsCancellationRequested)
            {
                max = Math.Max(max, ThreadPool.ThreadCount);
                try { await Task.Delay(20, watching.Token); } catch (OperationCanceledException) { }
            }
            return max;
        });
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            // A private Phase per client spares a lock on each request; it is merged once at the
            // end.
            var local = new Phase();
            // Starting at the client number and stepping by the client count gives clients
            // disjoint numbers: of 50 clients, number 3 sends 3, 53, 103. The deadline is tested
            // only before a request, so one already under way is finished and counted.
            for (var n = client; Stopwatch.GetTimestamp() < until; n += clients)
            {
                var start = Stopwatch.GetTimestamp();
                // Arguments are evaluated from left to right, so the elapsed time is read after
                // the awaited request has completed.
                local.Add(await next(client, n), Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            lock (into) into.AddAll(local);
        })));
        // Must come before the sampler is awaited, which otherwise would not end.
        await watching.CancelAsync();
        into.MaxThreads = Math.Max(into.MaxThreads, await threads);
        into.Seconds += seconds;
        into.Cpu += Process.GetCurrentProcess().TotalProcessorTime - cpu;
    }

    /// <summary>
    /// True means a 2xx status; the reply's text plays no part. A connection failure is thrown
    /// rather than returned as false and so ends the run.
    /// </summary>
    private static async Task<bool> Post(HttpClient http, string url, WebForm form)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form.Fields) };
        using var response = await http.SendAsync(message);
        await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode;
    }

    /// <summary>The floor: Kestrel reading the posted form and answering "ok", with nothing behind it.</summary>
    private static async Task<WebApplication> BareEndpoint()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // One terminal handler without routing answers whatever path is posted, which is why the
        // game's own URLs can be sent here unchanged.
        app.Run(async ctx =>
        {
            if (ctx.Request.HasFormContentType) await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            await ctx.Response.WriteAsync("ok");
        });
        await app.StartAsync();
        return app;
    }
}

/// <summary>
/// Checks that a killed server keeps what it has acknowledged. Run loads it and notes positive
/// replies until it is gone; Verify and VerifySettings then examine what is left on disk, after the
/// kill, and return 0 or 1.
/// </summary>
internal static class KillLoad
{
    /// <summary>Registers accounts and posts a score for each, 16 at a time, until the server stops answering.</summary>
    public static async Task<int> Run(string baseAddress, string acks)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // AutoFlush hands each line to the system as it is written, and append keeps the
        // acknowledgements of earlier runs against the same database. The writer is shared by the
        // 16 workers, hence the lock around it.
        using var ackFile = new StreamWriter(acks, append: true) { AutoFlush = true };
        var prefix = "K" + Convert.ToString(Environment.ProcessId % 46656, 16);
        var counter = 0;
        var down = 0;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            // Counts failures over all workers since the last completed pass. Once the server is
            // gone the 16 workers reach 20 in their second try, and each leaves at its next test
            // of the loop.
            while (Volatile.Read(ref down) < 20)
            {
                // A number is taken once and not retried, so a name whose reply was lost cannot
                // come back as a duplicate.
                var n = Interlocked.Increment(ref counter);
                var name = prefix + n.ToString(CultureInfo.InvariantCulture);
                try
                {
                    var reg = await Post(http, baseAddress + Endpoints.Register, InfiniteForms.Register(name, "load-password", "1.0"));
                    // Any other reply leaves nothing to verify. The line is written only after the
                    // reply has arrived, so an entry in the file means the server had already said
                    // yes.
                    if (reg != "Account Created") continue;
                    lock (ackFile) ackFile.WriteLine($"R {name}");
                    // Keeps the score within 1 to 99,999: n = 5 gives 6, and n = 99,999 wraps
                    // round to 1.
                    var score = 1 + n % 99_999;
                    if (await Post(http, baseAddress + Endpoints.PostScore, InfiniteForms.Score(name, "load-password", score, "1.0", "1", "")) == "Done")
                        lock (ackFile) ackFile.WriteLine($"S {name} {score}");
                    Volatile.Write(ref down, 0);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Covers refused or broken connections and the 10 s timeout, which HttpClient
                    // reports as TaskCanceledException. The short pause keeps the workers from
                    // spending all 20 failures on a momentary hiccup.
                    Interlocked.Increment(ref down);
                    await Task.Delay(50);
                }
            }
        })));
        return 0;
    }

    /// <summary>
    /// Null stands for a non-2xx status and so equals none of the expected replies; the text is
    /// trimmed to compare it exactly.
    /// </summary>
    private static async Task<string?> Post(HttpClient http, string url, WebForm form)
    {
        using var response = await http.PostAsync(url, new FormUrlEncodedContent(form.Fields));
        return response.IsSuccessStatusCode ? (await response.Content.ReadAsStringAsync()).Trim() : null;
    }

    public static int Verify(string db, string acks)
    {
        // Opened read-only, so the check cannot alter what it inspects, and unpooled, so the file
        // is released on dispose.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        // Gives an empty string for no row and for NULL alike. MAX over no scores is such a NULL,
        // and the empty text then fails to parse as a number below.
        string Scalar(string sql, params (string, object)[] p)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (k, v) in p) cmd.Parameters.AddWithValue(k, v);
            return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        }
        // SQLite answers with the single row "ok" when the database is whole, otherwise with
        // descriptions of the damage, of which the first is printed.
        var integrity = Scalar("PRAGMA integrity_check");
        int registrations = 0, scores = 0, lost = 0;
        foreach (var line in File.Exists(acks) ? File.ReadAllLines(acks) : Array.Empty<string>())
        {
            // The field count is tested with the letter, so a line cut short is passed over
            // instead of being read as a loss.
            var f = line.Split(' ');
            if (f[0] == "R" && f.Length == 2)
            {
                registrations++;
                if (Scalar("SELECT COUNT(*) FROM accounts WHERE name = $n", ("$n", f[1])) != "1") { lost++; Console.WriteLine("lost registration " + f[1]); }
            }
            else if (f[0] == "S" && f.Length == 3)
            {
                scores++;
                // The load posts to galaxy 1, so that is where the score is sought. For "S K7 60"
                // a best of 60 or more passes, while 59 or no score at all counts as lost.
                var best = Scalar("SELECT MAX(s.score) FROM scores s JOIN accounts a ON a.id = s.account_id WHERE a.name = $n AND s.galaxy = 1", ("$n", f[1]));
                if (!int.TryParse(best, out var b) || b < int.Parse(f[2], CultureInfo.InvariantCulture)) { lost++; Console.WriteLine("lost score of " + f[1]); }
            }
        }
        Console.WriteLine($"integrity_check: {integrity}; acknowledged: {registrations} registrations, {scores} scores; lost: {lost}");
        return integrity == "ok" && lost == 0 ? 0 : 1;
    }

    /// <summary>
    /// Builds each store over its file and gathers what it reports through the callback. A file
    /// that does not exist is skipped, as a server may die before saving it.
    /// </summary>
    public static int VerifySettings(string dir)
    {
        var problems = new List<string>();
        var settings = Path.Combine(dir, "settings.json");
        if (File.Exists(settings)) _ = new SettingsStore(settings, problems.Add);
        var credentials = Path.Combine(dir, "credentials.json");
        if (File.Exists(credentials)) _ = new CredentialStore(credentials, problems.Add);
        // A leftover temp file from the killed save is tidied away with a log line; only an unreadable store is a fault.
        problems.RemoveAll(p => p.Contains("temp file", StringComparison.OrdinalIgnoreCase));
        foreach (var p in problems) Console.WriteLine(p);
        // A store file set aside as corrupt fails the check even if no message was reported.
        var aside = Directory.GetFiles(dir, "*.corrupt-*");
        return problems.Count == 0 && aside.Length == 0 ? 0 : 1;
    }
}

/// <summary>
/// Guesses of unknown names from many clients at once, beside players logging in with a fresh hash (each player once):
/// the failed checks hash from the server's budget (about a core's worth a second), so the players' logins stay quick.
/// Every client is on loopback, so the per-address lock is set out of the way: what is measured is the budget.
/// </summary>
internal static class GuessFlood
{
    /// <summary>
    /// Registers the players first, then runs two loads side by side until the same deadline:
    /// guessers that send without pause, and one player login at a time, whose latency is the
    /// result.
    /// </summary>
    public static async Task<int> Run(int seconds, int guessers)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qel-bench-guess-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        await using var server = await QelServer.StartAsync(new QelServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(dir, "qel.db"),
            RegistrationsPerAddressPerHour = 1_000_000,
            FailedLoginsPerAddress = int.MaxValue,
            LogSink = _ => { },
        });
        // Eight connections more than the guessers can occupy, so a player's login need not wait
        // in the client for a free one.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = guessers + 8 });
        // With a pause of 100 ms there can be at most about 10 logins a second, so 10 s needs some
        // 100 names; 10 more are spare. No name is used twice, as a repeated login might skip the
        // hash.
        var players = Enumerable.Range(0, seconds * 10 + 10).Select(i => "Player" + i.ToString("D4", CultureInfo.InvariantCulture)).ToArray();
        await Parallel.ForEachAsync(players, async (p, _) => await Send(http, server.BaseAddress + Endpoints.Register, InfiniteForms.Register(p, "bench-password", "1.0")));
        Console.WriteLine($"{guessers} guessers for {seconds} s, players logging in every 100 ms, PBKDF2 {QelServerOptions.DefaultPasswordIterations} iterations, {Environment.ProcessorCount} cores");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        long guesses = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var flood = Enumerable.Range(0, guessers).Select(g => Task.Run(async () =>
        {
            for (var i = 0; DateTime.UtcNow < until; i++)
            {
                // Guesser and step make each name new: guesser 3 sends Nobody3x0, then Nobody3x1.
                // Each guesser waits for its reply, so no more guesses are in flight than there
                // are guessers.
                await Send(http, server.BaseAddress + Endpoints.Login, InfiniteForms.Login($"Nobody{g}x{i}", "a-guess-123", "1.0"));
                Interlocked.Increment(ref guesses);
            }
        })).ToArray();
        var latencies = new List<double>();
        for (var p = 0; DateTime.UtcNow < until && p < players.Length; p++)
        {
            var t = Stopwatch.GetTimestamp();
            // The save request carries name and password, so it has to pass the password check and
            // serves as the login being timed.
            await Send(http, server.BaseAddress + Endpoints.PullSave, InfiniteForms.Account(players[p], "bench-password", "1.0"));
            latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            await Task.Delay(100);
        }
        // The guesses under way at the deadline are waited for, so that their count and the CPU
        // time are final before they are printed.
        await Task.WhenAll(flood);
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        latencies.Sort();
        // Needs the list sorted just above: with 90 samples P(0.5) takes index 45 and P(0.99)
        // index 89, the last. Min keeps the index inside the list.
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        Console.WriteLine($"guesses answered {guesses} ({guesses / (double)seconds:0}/s); player logins {latencies.Count}: p50 {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms, max {latencies.LastOrDefault():0.0} ms");
        Console.WriteLine($"process CPU {used.TotalSeconds:0.0} s in {seconds} s (guessers, players and server together)");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Does not look at the status: a refused guess counts as answered just like an accepted login.
    /// The form and the reply are disposed here.
    /// </summary>
    private static async Task Send(HttpClient http, string url, WebForm form)
    {
        using var content = new FormUrlEncodedContent(form.Fields);
        using var reply = await http.PostAsync(url, content);
        await reply.Content.ReadAsStringAsync();
    }
}

/// <summary>pgbench's built-in write-only script (-N) against the database of a postgres:// URL, over its unix socket.</summary>
internal sealed class PgBench
{
    /// <summary>
    /// Connection options with the database name last; Run appends them to each call, because
    /// pgbench takes the database as its closing argument.
    /// </summary>
    private readonly string[] target;

    private PgBench(string[] target) => this.target = target;

    /// <summary>
    /// Turns the URL into pgbench's options and creates its tables at scale 10, so it has to run
    /// once before the first Round.
    /// </summary>
    public static PgBench Prepare(string url)
    {
        var uri = new Uri(url);
        // Splits "host=/tmp/pg&pool=20" into a dictionary. A key without a value maps to an empty
        // string, and a repeated key throws.
        var query = uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => Uri.UnescapeDataString(kv.ElementAtOrDefault(1) ?? ""));
        // A host in the query wins over the one in the address; a path there makes pgbench use the
        // unix socket in that directory. Without a port 5432 is used. Only the user name is taken
        // from the login part, not a password.
        var bench = new PgBench(new[]
        {
            "-h", query.GetValueOrDefault("host") ?? uri.Host, "-p", (uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port).ToString(CultureInfo.InvariantCulture),
            "-U", Uri.UnescapeDataString(uri.UserInfo.Split(':')[0]), uri.AbsolutePath.Trim('/'),
        });
        // Its own tables in the public schema, beside the server's.
        bench.Run(new[] { "-i", "-q", "-s", "10" });
        return bench;
    }

    /// <summary>
    /// Blocks until pgbench has finished, so the bench's own clients are idle meanwhile. -n skips
    /// the vacuum before the run, -j 8 uses eight threads and -T sets the duration.
    /// </summary>
    public (double Tps, double LatencyMs) Round(int seconds, int clients)
    {
        var output = Run(new[] { "-N", "-n", "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", "8", "-T", seconds.ToString(CultureInfo.InvariantCulture) });
        // Picks the number out of lines such as "tps = 4012.5". If the pattern is missing the
        // group is empty, and the parse throws instead of returning a zero.
        double Number(string pattern) =>
            double.Parse(System.Text.RegularExpressions.Regex.Match(output, pattern).Groups[1].Value, CultureInfo.InvariantCulture);
        return (Number(@"tps = ([0-9.]+)"), Number(@"latency average = ([0-9.]+) ms"));
    }

    private string Run(string[] args)
    {
        var info = new ProcessStartInfo(Program()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Concat(target)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read alongside standard output: if only one pipe were drained, pgbench could block on
        // the other once its buffer was full, and both processes would wait for ever.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("pgbench failed: " + error.Result);
        return output;
    }

    /// <summary>
    /// Looks through the installed PostgreSQL versions in descending text order and takes the first
    /// that holds pgbench; otherwise the bare name is left to the search path.
    /// </summary>
    private static string Program()
    {
        foreach (var dir in Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending() : Enumerable.Empty<string>())
            if (File.Exists(Path.Combine(dir, "bin", "pgbench"))) return Path.Combine(dir, "bin", "pgbench");
        return "pgbench";
    }
}
