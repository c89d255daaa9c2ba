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

// bench [--seconds S] [--clients N] [--db-url URL] [--instances 2]
//                                          logins and score posts against the game server beside a bare "ok" endpoint
//                                          (SQLite, or PostgreSQL at URL, served by one instance or two)
// load URL ACKS                            registrations and score posts until the server dies; each acknowledged one goes to ACKS
// verify DB ACKS                           the database is whole and holds every acknowledged registration and score
// several URL,URL DB-URL ACKS S N          N clients over the instances for S seconds: registrations, score posts, reward claims
// verify-several DB-URL ACKS               nothing acknowledged lost, no reward paid twice, one season turn, best scores kept
// verify-settings DIR                      the game's stores in DIR read back whole
return args.FirstOrDefault() switch
{
    "load" when args.Length == 3 => await KillLoad.Run(args[1], args[2]),
    "several" when args.Length == 6 => await SeveralLoad.Run(args[1].Split(','), args[2], args[3],
        int.Parse(args[4], CultureInfo.InvariantCulture), int.Parse(args[5], CultureInfo.InvariantCulture)),
    "verify-several" when args.Length == 3 => SeveralLoad.Verify(args[1], args[2]),
    "verify" when args.Length == 3 => KillLoad.Verify(args[1], args[2]),
    "verify-settings" when args.Length == 2 => KillLoad.VerifySettings(args[1]),
    "bench" or null => await ServerBench.Run(args.Skip(1).ToArray()),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: bench [--seconds S] [--clients N] [--db-url URL] [--instances 2] | load URL ACKS | verify DB ACKS | verify-settings DIR"
        + " | several URL,URL DB-URL ACKS SECONDS CLIENTS | verify-several DB-URL ACKS");
    return 2;
}

internal static class ServerBench
{
    public static async Task<int> Run(string[] args)
    {
        var seconds = 30;
        var clients = 50;
        var instances = 1;
        string? dbUrl = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--clients") clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--instances") instances = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--db-url") dbUrl = args[i + 1];
        }
        if (instances > 1 && dbUrl == null) throw new ArgumentException("several instances share a PostgreSQL database: give --db-url");
        var dir = Path.Combine(Path.GetTempPath(), "qel-server-bench-" + Guid.NewGuid().ToString("N"));
        var servers = new List<QelServer>();
        for (var i = 0; i < instances; i++)
            servers.Add(await QelServer.StartAsync(new QelServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DatabasePath = dbUrl == null ? Path.Combine(dir, "qel.db") : null,
                DatabaseUrl = dbUrl,
                InstanceName = "bench" + i.ToString(CultureInfo.InvariantCulture),
                RoomHost = "bench0",
                RegistrationsPerAddressPerHour = 100_000,
                LogSink = _ => { },
            }));
        // Each client talks to one instance, as behind a balancer that keeps a client on its instance.
        await using var bare = await BareEndpoint();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 });

        string At(int client) => servers[client % servers.Count].BaseAddress;
        Console.WriteLine($"{clients} clients, {seconds} s each, PBKDF2 {QelServerOptions.DefaultPasswordIterations} iterations, "
            + $"{(dbUrl == null ? "SQLite" : "PostgreSQL")}, {instances} instance(s); registering...");
        var prefix = "B" + Convert.ToString(Environment.ProcessId % 4096, 16) + "x";
        var names = Enumerable.Range(0, clients).Select(i => prefix + i.ToString("D3", CultureInfo.InvariantCulture)).ToArray();
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), async (i, _) =>
            await Post(http, At(i) + Endpoints.Register, InfiniteForms.Register(names[i], "bench-password", "1.0")));

        var bareAddress = bare.Urls.First();
        var ok = await Drive(clients, seconds, (_, _) => Send(http, HttpMethod.Get, bareAddress + "/", null));
        // Half the clients log in, the other half post scores, all at once.
        var mixed = await Drive(clients, seconds, (client, n) => client % 2 == 0
            ? ("login", Post(http, At(client) + Endpoints.Login, InfiniteForms.Login(names[client], "bench-password", "1.0")))
            : ("score", Post(http, At(client) + Endpoints.PostScore, InfiniteForms.Score(names[client], "bench-password", n % 100_000, "1.0", "1", ""))));

        Console.WriteLine($"{"endpoint",-14} {"requests",9} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"failed",7} {"share of ok",12}");
        var okRate = ok["ok"].Rate(seconds);
        foreach (var (kind, s) in ok.Concat(mixed))
            Console.WriteLine($"{kind,-14} {s.Count,9} {s.Rate(seconds),9:0} {s.Percentile(50),8:0.00} {s.Percentile(99),8:0.00} {s.Failed,7} {s.Rate(seconds) / okRate,11:P1}");
        foreach (var s in servers) await s.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private sealed class Samples
    {
        public readonly List<double> Ms = new();
        public int Failed;
        public int Count => Ms.Count;
        public double Rate(int seconds) => Count / (double)seconds;
        public double Percentile(int p)
        {
            if (Ms.Count == 0) return double.NaN;
            var sorted = Ms.Order().ToArray();
            return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1)];
        }
    }

    /// <summary>Each client sends one request after the other for the time given; latencies are kept per kind of request.</summary>
    private static async Task<Dictionary<string, Samples>> Drive(int clients, int seconds, Func<int, int, (string Kind, Task<bool> Request)> next)
    {
        var result = new Dictionary<string, Samples>();
        var until = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            var local = new Dictionary<string, Samples>();
            for (var n = client; Stopwatch.GetTimestamp() < until; n++)
            {
                var start = Stopwatch.GetTimestamp();
                var (kind, request) = next(client, n);
                var ok = await request;
                if (!local.TryGetValue(kind, out var s)) local[kind] = s = new Samples();
                if (ok) s.Ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds); else s.Failed++;
            }
            lock (result)
                foreach (var (kind, s) in local)
                {
                    if (!result.TryGetValue(kind, out var all)) result[kind] = all = new Samples();
                    all.Ms.AddRange(s.Ms);
                    all.Failed += s.Failed;
                }
        })));
        return result;
    }

    private static (string, Task<bool>) Send(HttpClient http, HttpMethod method, string url, WebForm? form) => ("ok", SendAsync(http, method, url, form));

    private static Task<bool> Post(HttpClient http, string url, WebForm form) => SendAsync(http, HttpMethod.Post, url, form);

    private static async Task<bool> SendAsync(HttpClient http, HttpMethod method, string url, WebForm? form)
    {
        using var message = new HttpRequestMessage(method, url);
        if (form != null) message.Content = new FormUrlEncodedContent(form.Fields);
        using var response = await http.SendAsync(message);
        await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode;
    }

    /// <summary>The floor: Kestrel answering "ok" with nothing behind it.</summary>
    private static async Task<WebApplication> BareEndpoint()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Run(ctx => ctx.Response.WriteAsync("ok"));
        await app.StartAsync();
        return app;
    }
}

internal static class KillLoad
{
    /// <summary>Registers accounts and posts a score for each, 16 at a time, until the server stops answering.</summary>
    public static async Task<int> Run(string baseAddress, string acks)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var ackFile = new StreamWriter(acks, append: true) { AutoFlush = true };
        var prefix = "K" + Convert.ToString(Environment.ProcessId % 46656, 16);
        var counter = 0;
        var down = 0;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            while (Volatile.Read(ref down) < 20)
            {
                var n = Interlocked.Increment(ref counter);
                var name = prefix + n.ToString(CultureInfo.InvariantCulture);
                try
                {
                    var reg = await Post(http, baseAddress + Endpoints.Register, InfiniteForms.Register(name, "load-password", "1.0"));
                    if (reg != "Account Created") continue;
                    lock (ackFile) ackFile.WriteLine($"R {name}");
                    var score = 1 + n % 99_999;
                    if (await Post(http, baseAddress + Endpoints.PostScore, InfiniteForms.Score(name, "load-password", score, "1.0", "1", "")) == "Done")
                        lock (ackFile) ackFile.WriteLine($"S {name} {score}");
                    Volatile.Write(ref down, 0);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref down);
                    await Task.Delay(50);
                }
            }
        })));
        return 0;
    }

    private static async Task<string?> Post(HttpClient http, string url, WebForm form)
    {
        using var response = await http.PostAsync(url, new FormUrlEncodedContent(form.Fields));
        return response.IsSuccessStatusCode ? (await response.Content.ReadAsStringAsync()).Trim() : null;
    }

    public static int Verify(string db, string acks)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        string Scalar(string sql, params (string, object)[] p)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (k, v) in p) cmd.Parameters.AddWithValue(k, v);
            return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        }
        var integrity = Scalar("PRAGMA integrity_check");
        int registrations = 0, scores = 0, lost = 0;
        foreach (var line in File.Exists(acks) ? File.ReadAllLines(acks) : Array.Empty<string>())
        {
            var f = line.Split(' ');
            if (f[0] == "R" && f.Length == 2)
            {
                registrations++;
                if (Scalar("SELECT COUNT(*) FROM accounts WHERE name = $n", ("$n", f[1])) != "1") { lost++; Console.WriteLine("lost registration " + f[1]); }
            }
            else if (f[0] == "S" && f.Length == 3)
            {
                scores++;
                var best = Scalar("SELECT MAX(s.score) FROM scores s JOIN accounts a ON a.id = s.account_id WHERE a.name = $n AND s.galaxy = 1", ("$n", f[1]));
                if (!int.TryParse(best, out var b) || b < int.Parse(f[2], CultureInfo.InvariantCulture)) { lost++; Console.WriteLine("lost score of " + f[1]); }
            }
        }
        Console.WriteLine($"integrity_check: {integrity}; acknowledged: {registrations} registrations, {scores} scores; lost: {lost}");
        return integrity == "ok" && lost == 0 ? 0 : 1;
    }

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
        var aside = Directory.GetFiles(dir, "*.corrupt-*");
        return problems.Count == 0 && aside.Length == 0 ? 0 : 1;
    }
}
