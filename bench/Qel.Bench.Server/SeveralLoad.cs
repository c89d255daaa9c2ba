/*
 * Loads several server instances that share one PostgreSQL database and afterwards checks that
 * nothing acknowledged was lost or paid twice. Run registers the clients, seeds an ended season,
 * and lets them send a random mix of requests while an acks file grows: R for a registration, s
 * for a score about to be sent, S for one accepted, C for a reward paid. Verify is a separate run
 * that reads this file and compares it with the tables. The season and the letters have to stay
 * the same in both halves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using Npgsql;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

/// <summary>
/// Clients spread over several server instances on one PostgreSQL database: they register, post scores and claim the
/// rewards of an ended season (seeded into the database before the claims start, so that the first claims on both
/// instances race to turn it). Every acknowledged write goes to the acks file; so does every score sent, acknowledged
/// or not, so the check can tell a lost score from one whose reply was lost with a killed instance.
/// </summary>
internal static class SeveralLoad
{
    /// <summary>
    /// Shared by the seeding and the check; both must name the same season, or the check would look
    /// for rewards that were never due.
    /// </summary>
    public const string EndedSeason = "2020-01-01";
    private const string Password = "load-password";

    /// <summary>
    /// Returns 3 if any answered score post or claim was slower than the stall limit, otherwise 0;
    /// connection failures alone do not change the result, as an instance may be killed on purpose.
    /// </summary>
    public static async Task<int> Run(string[] urls, string dbUrl, string acks, int seconds, int clients)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var ackFile = new StreamWriter(acks, append: true) { AutoFlush = true };
        // Clients write from many threads; the lock keeps their lines whole, and the automatic
        // flush passes each on at once.
        void Ack(string line) { lock (ackFile) ackFile.WriteLine(line); }
        // The closing x parts the process id from the client number: process 5000 is 1388 in hex,
        // so client 7 is L1388x7.
        var prefix = "L" + Convert.ToString(Environment.ProcessId % 46656, 16) + "x";
        var names = Enumerable.Range(0, clients).Select(i => prefix + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        var answered = new int[urls.Length];
        var failed = new int[urls.Length];
        // A stall is an answered score post or claim slower than this (a refused connection to a killed instance is no
        // answer). A registration's own hash takes its time by design, so registrations are timed apart.
        var stallMs = int.TryParse(Environment.GetEnvironmentVariable("STALL_MS"), out var limit) ? limit : 250;
        var slowest = new double[urls.Length];
        var slowestRegistration = new double[urls.Length];
        var stalls = new int[urls.Length];

        // Each client first registers (on the instance of its number), then the season they will claim is seeded.
        await Task.WhenAll(names.Select(async (name, i) =>
        {
            // With two instances, clients 0, 2, 4 register on the first and 1, 3, 5 on the second.
            // Failures are not caught in this phase, so the instances must be up when the run
            // starts.
            var url = urls[i % urls.Length];
            if (await Post(http, url + Endpoints.Register, InfiniteForms.Register(name, Password, "1.0")) == Replies.AccountCreated) Ack($"R {name}");
        }));
        // Has to follow the registrations, because the seeding looks accounts up by name, and to
        // precede the timed loop, where the first claims are made.
        SeedEndedSeason(dbUrl, names);

        var until = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        await Task.WhenAll(names.Select((name, client) => Task.Run(async () =>
        {
            // Seeded with the client number, so a client draws the same sequence of choices in
            // each run.
            var random = new Random(client);
            for (var n = 0; Stopwatch.GetTimestamp() < until; n++)
            {
                // Alternating instances; a dead one is skipped after its failure (a balancer's health check).
                var at = (client + n) % urls.Length;
                // The count never falls, so an instance that failed once is avoided for the rest
                // of the run. With two instances, client 3 at step 4 would use index 1 and moves
                // on to index 0.
                if (Volatile.Read(ref failed[at]) > 0 && urls.Length > 1) at = (at + 1) % urls.Length;
                var url = urls[at];
                var started = Stopwatch.GetTimestamp();
                // Ten equal chances: 0 to 5 post a score, 6 to 8 claim a reward, and 9 registers a
                // new account.
                var pick = random.Next(10);
                try
                {
                    if (pick < 6)
                    {
                        var galaxy = 1 + random.Next(3);
                        var score = 1 + random.Next(100_000);
                        // Written before the request goes out. If the instance stores the score
                        // and dies before replying, this line is what shows Verify that the value
                        // is genuine.
                        Ack($"s {name} {galaxy} {score}");
                        if (await Post(http, url + Endpoints.PostScore, InfiniteForms.Score(name, Password, score, "1.0", galaxy.ToString(CultureInfo.InvariantCulture), "")) == Replies.Done)
                            Ack($"S {name} {galaxy} {score}");
                    }
                    else if (pick < 9)
                    {
                        var galaxy = (1 + random.Next(3)).ToString(CultureInfo.InvariantCulture);
                        var reply = await Post(http, url + StageSeasonEndpoints.GetRewards, StageSeasonForms.ForGalaxy(name, Password, galaxy, "1.0"));
                        // A reply that is neither empty-handed nor an error is taken as a paid
                        // reward, and its text is logged with it.
                        if (reply != null && reply != StageSeasons.NoReward && reply != Replies.Error) Ack($"C {name} {galaxy} {reply}");
                    }
                    else
                    {
                        // Client name and step together are unique: L1388x7 at step 12 registers
                        // L1388x7n12.
                        var fresh = $"{name}n{n}";
                        if (await Post(http, url + Endpoints.Register, InfiniteForms.Register(fresh, Password, "1.0")) == Replies.AccountCreated) Ack($"R {fresh}");
                    }
                    // Counts any reply, including a non-2xx one, for which Post returns null
                    // without throwing.
                    Interlocked.Increment(ref answered[at]);
                    var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    var registration = pick >= 9;
                    if (ms > stallMs && !registration) Interlocked.Increment(ref stalls[at]);
                    // Taking the maximum is a read followed by a write, so both arrays are guarded
                    // by this one lock.
                    lock (slowest)
                    {
                        if (registration) slowestRegistration[at] = Math.Max(slowestRegistration[at], ms);
                        else slowest[at] = Math.Max(slowest[at], ms);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref failed[at]);
                    await Task.Delay(20);
                }
            }
        })));
        for (var i = 0; i < urls.Length; i++)
            Console.WriteLine($"instance {urls[i]}: {answered[i]} requests answered, {failed[i]} failed to connect, "
                + $"slowest score post or claim {slowest[i]:0} ms ({stalls[i]} over {stallMs} ms), slowest registration {slowestRegistration[i]:0} ms");
        return stalls.Sum() == 0 ? 0 : 3;
    }

    /// <summary>An ended season in galaxies 1 to 3 for every client, with scores over several stages.</summary>
    private static void SeedEndedSeason(string dbUrl, string[] names)
    {
        using var c = Open(dbUrl);
        // A fixed seed gives the same run of scores each time, in the order of names and galaxies.
        var random = new Random(7);
        foreach (var name in names)
            for (var galaxy = 1; galaxy <= 3; galaxy++)
            {
                // Inserts from a SELECT on the name, so a client whose registration failed simply
                // adds no row. A score already there for the season is kept.
                using var cmd = c.CreateCommand();
                cmd.CommandText = """
                    INSERT INTO season_scores (account_id, galaxy, season, score, updated_at)
                    SELECT id, @g, @season, @score, @at FROM accounts WHERE name = @n
                    ON CONFLICT DO NOTHING
                    """;
                cmd.Parameters.AddWithValue("g", (long)galaxy);
                cmd.Parameters.AddWithValue("season", EndedSeason);
                cmd.Parameters.AddWithValue("score", (long)(50 + random.Next(1000)));
                cmd.Parameters.AddWithValue("at", EndedSeason + "T10:00:00.0000000Z");
                cmd.Parameters.AddWithValue("n", name);
                cmd.ExecuteNonQuery();
            }
    }

    /// <summary>
    /// Null for a non-2xx status, otherwise the trimmed text. Connection errors and timeouts are
    /// thrown to the caller, which counts them in the timed loop.
    /// </summary>
    private static async Task<string?> Post(HttpClient http, string url, WebForm form)
    {
        using var response = await http.PostAsync(url, new FormUrlEncodedContent(form.Fields));
        return response.IsSuccessStatusCode ? (await response.Content.ReadAsStringAsync()).Trim() : null;
    }

    /// <summary>
    /// Translates the postgres URL into Npgsql's settings. The schema parameter becomes the search
    /// path, so the unqualified table names in the queries resolve there. The caller owns the open
    /// connection and disposes it.
    /// </summary>
    private static NpgsqlConnection Open(string dbUrl)
    {
        var uri = new Uri(dbUrl);
        var query = uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => Uri.UnescapeDataString(p.Length > 1 ? p[1] : ""));
        // The login part is split at its first colon only, so "bob:a:b" means user bob with
        // password a:b. Without a colon the password comes from PGPASSWORD.
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = query.GetValueOrDefault("host") ?? uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Username = Uri.UnescapeDataString(uri.UserInfo.Split(':')[0]),
            Password = uri.UserInfo.Contains(':') ? Uri.UnescapeDataString(uri.UserInfo.Split(':', 2)[1]) : Environment.GetEnvironmentVariable("PGPASSWORD"),
            Database = uri.AbsolutePath.Trim('/'),
            SearchPath = query.GetValueOrDefault("schema"),
            Pooling = false,
        };
        var c = new NpgsqlConnection(b.ConnectionString);
        c.Open();
        return c;
    }

    /// <summary>
    /// Every acknowledged registration is there; every best score lies between the best acknowledged post and the
    /// best sent one and is one of those sent; no reward was acknowledged twice, and each acknowledged one is marked
    /// claimed; the ended season was turned once, its places in each galaxy 1, 2, 3, … without a gap or a repeat.
    /// </summary>
    public static int Verify(string dbUrl, string acks)
    {
        using var c = Open(dbUrl);
        // Returns null both for no row and for a NULL value; the checks for a stored score and a
        // claimed reward rely on this.
        object? Scalar(string sql, params (string, object)[] p)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (k, v) in p) cmd.Parameters.AddWithValue(k, v);
            var value = cmd.ExecuteScalar();
            return value is DBNull ? null : value;
        }
        var faults = new List<string>();
        var lines = File.Exists(acks) ? File.ReadAllLines(acks) : Array.Empty<string>();
        // All three are keyed by name and galaxy: the scores sent, the best acknowledged score,
        // and the number of rewards paid.
        var sent = new Dictionary<(string, string), List<long>>();
        var acked = new Dictionary<(string, string), long>();
        var claims = new Dictionary<(string, string), int>();
        int registrations = 0, scores = 0, paid = 0;
        // Only the leading fields of a line are used, so spaces in a reward's reply at the end of
        // a C line do no harm.
        foreach (var f in lines.Select(l => l.Split(' ')))
        {
            switch (f[0])
            {
                case "R":
                    registrations++;
                    if (Convert.ToInt64(Scalar("SELECT COUNT(*) FROM accounts WHERE name = @n", ("n", f[1]))) != 1) faults.Add("lost registration " + f[1]);
                    break;
                case "s":
                    if (!sent.TryGetValue((f[1], f[2]), out var list)) sent[(f[1], f[2])] = list = new List<long>();
                    list.Add(long.Parse(f[3], CultureInfo.InvariantCulture));
                    break;
                case "S":
                    scores++;
                    acked[(f[1], f[2])] = Math.Max(acked.GetValueOrDefault((f[1], f[2])), long.Parse(f[3], CultureInfo.InvariantCulture));
                    break;
                case "C":
                    paid++;
                    claims[(f[1], f[2])] = claims.GetValueOrDefault((f[1], f[2])) + 1;
                    break;
            }
        }
        // Going through the sent scores covers the acknowledged ones as well, because an s line is
        // written before its S line.
        foreach (var ((name, galaxy), posts) in sent)
        {
            var stored = Scalar("""
                SELECT s.score FROM scores s JOIN accounts a ON a.id = s.account_id
                WHERE a.name = @n AND s.galaxy = @g AND s.blurred = 0 AND s.pass_code = ''
                """, ("n", name), ("g", long.Parse(galaxy, CultureInfo.InvariantCulture))) is { } v ? Convert.ToInt64(v) : (long?)null;
            // Zero means nothing was acknowledged; it cannot be mistaken for a score, as those
            // sent start at 1.
            var best = acked.GetValueOrDefault((name, galaxy));
            // Suppose 500, 900 and 700 were sent and the reply to 900 was lost: the best
            // acknowledged is 700, so a stored 700 or 900 passes, 500 is a lost score, and 800 was
            // never sent. No stored score is a fault only if one was acknowledged.
            if (stored == null ? best > 0 : stored < best || stored > posts.Max() || !posts.Contains(stored.Value))
                faults.Add($"best score of {name} in galaxy {galaxy}: {stored?.ToString(CultureInfo.InvariantCulture) ?? "none"}, best acknowledged {best}, best sent {posts.Max()}");
        }
        foreach (var ((name, galaxy), count) in claims)
        {
            if (count > 1) faults.Add($"reward of {name} in galaxy {galaxy} paid {count} times");
            // A missing reward row and one without a claim time both give null, and either
            // contradicts the reply the client received.
            if (Scalar("""
                    SELECT r.claimed_at FROM stage_rewards r JOIN accounts a ON a.id = r.account_id
                    WHERE a.name = @n AND r.galaxy = @g AND r.season = @s
                    """, ("n", name), ("g", long.Parse(galaxy, CultureInfo.InvariantCulture)), ("s", EndedSeason)) == null)
                faults.Add($"reward of {name} in galaxy {galaxy} acknowledged but not marked claimed");
        }
        var turns = Convert.ToInt64(Scalar("SELECT COUNT(*) FROM settled_seasons WHERE season = @s", ("s", EndedSeason)));
        if (turns != 1) faults.Add($"the ended season was turned {turns} times");
        for (var galaxy = 1L; galaxy <= 3; galaxy++)
        {
            // Places are joined in order and compared with 1 to their count: "1,2,2" fails against
            // "1,2,3", and "1,3" against "1,2". A galaxy without rewards gives two empty strings
            // and passes.
            var places = (string?)Scalar("SELECT string_agg(CAST(place AS TEXT), ',' ORDER BY place) FROM stage_rewards WHERE season = @s AND galaxy = @g",
                ("s", EndedSeason), ("g", galaxy)) ?? "";
            var expected = string.Join(",", Enumerable.Range(1, places.Length == 0 ? 0 : places.Split(',').Length));
            if (places != expected) faults.Add($"galaxy {galaxy} places: {places}");
        }
        // Only the first 20 faults are printed, but the summary and the exit code count them all.
        foreach (var fault in faults.Take(20)) Console.WriteLine(fault);
        Console.WriteLine($"acknowledged: {registrations} registrations, {scores} score posts, {paid} reward claims; season turns: {turns}; faults: {faults.Count}");
        return faults.Count == 0 ? 0 : 1;
    }
}
