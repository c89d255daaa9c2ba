/*
 * Runs two servers, a and b, in one process on one private PostgreSQL database, and checks that
 * results hold when requests are split between them. Tests send forms through Post, pick a server
 * with Either, and read the tables directly through Scalar. Both servers share one clock, so
 * moving it moves time for both, and one log list, which is locked because lines can arrive while
 * a test reads it. The outage test adds a third server, c, which reaches the database through
 * SocketProxy.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Net.Rooms;
using Qel.Server.Realtime;

namespace Qel.Server.Tests;

/// <summary>
/// Two server instances on one PostgreSQL database, with one clock: what must happen once happens once whichever
/// instance each request reaches, and the lobby-and-room service lives on the instance named for it.
/// </summary>
public sealed class SeveralInstancesTests : IAsyncLifetime
{
    private readonly string url = PrivatePostgres.NewDatabaseUrl();
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero));
    private readonly List<string> log = new();
    private readonly HttpClient http = new();
    private QelServer a = null!, b = null!;

    public async Task InitializeAsync()
    {
        // b's options copy a.LobbyPort, so a has to be up first; in the other order the lambda
        // would read a field that is still null.
        a = await Start("a", url);
        b = await Start("b", url, o => o.LobbyPort = a.LobbyPort);
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await a.DisposeAsync();
        await b.DisposeAsync();
    }

    /// <summary>
    /// The name also goes in front of each log line, so a line can be traced to its server.
    /// RoomHost is "a" for every server started here, so only the one with that name hosts rooms.
    /// </summary>
    private Task<QelServer> Start(string name, string databaseUrl, Action<QelServerOptions>? more = null)
    {
        // Port 0 lets the system pick a free port for each server. The registration limit is high
        // because the requests share one loopback address, and one test alone sends 24
        // registrations. FailedLoginsPerAddress has to match the six failures sent by the
        // throttling test.
        var options = new QelServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabaseUrl = databaseUrl,
            InstanceName = name,
            RoomHost = "a",
            PasswordIterations = TestServer.FastIterations,
            RegistrationsPerAddressPerHour = 1000,
            FailedLoginsPerAddress = 6,
            Time = clock,
            LogSink = line => { lock (log) log.Add(name + ": " + line); },
        };
        more?.Invoke(options);
        return QelServer.StartAsync(options);
    }

    /// <summary>
    /// Even numbers go to a and odd ones to b, so consecutive indexes are split evenly.
    /// </summary>
    private QelServer Either(int n) => n % 2 == 0 ? a : b;

    private async Task<(int Status, string Text)> Post(QelServer server, string endpoint, WebForm form)
    {
        using var response = await http.PostAsync(server.BaseAddress + endpoint, new FormUrlEncodedContent(form.Fields));
        return ((int)response.StatusCode, (await response.Content.ReadAsStringAsync()).Trim());
    }

    private async Task Register(string name, QelServer? on = null) =>
        Assert.Equal(Replies.AccountCreated, (await Post(on ?? a, Endpoints.Register, InfiniteForms.Register(name, "password-ok", "1.0"))).Text);

    /// <summary>
    /// Opens its own connection, past both servers, and so sees what was really committed. A
    /// statement without a result, such as the DELETE in the throttling test, also runs here and
    /// gives null.
    /// </summary>
    private async Task<object?> Scalar(string sql, params (string, object)[] args)
    {
        var db = Database.ForPostgres(url, _ => null);
        try
        {
            await using var c = await db.OpenAsync();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
            return await cmd.ExecuteScalarAsync();
        }
        finally { db.ReleaseFile(); }
    }

    [Fact]
    public async Task A_name_sent_to_both_instances_at_once_in_any_case_is_taken_once()
    {
        // i % 2 picks the server and i % 4 the spelling, so a gets Nova7 and NOVA7 and b gets
        // nova7 and nOvA7, six times each. Neither server sees the other's spellings, so the
        // database has to settle the winner.
        var spellings = new[] { "Nova7", "nova7", "NOVA7", "nOvA7" };
        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(i =>
            Post(Either(i), Endpoints.Register, InfiniteForms.Register(spellings[i % spellings.Length], "password-" + i, "1.0"))));
        Assert.Single(replies, r => r.Text == Replies.AccountCreated);
        // The row must be found by NOVA7 whichever spelling won, so the name column has to compare
        // without regard to case.
        Assert.Equal(1L, Convert.ToInt64(await Scalar("SELECT COUNT(*) FROM accounts WHERE name = $n", ("$n", "NOVA7"))));
    }

    [Fact]
    public async Task Posts_racing_on_both_instances_keep_the_best_score_and_a_promotion_code_credits_once()
    {
        await Register("Rigel2");
        // Gives 40 different scores in jumbled order: i = 0, 1, 2 make 1000, 3919, 1838, and the
        // highest, 5651, comes at i = 29. Keeping the last post instead of the best would
        // therefore tend to show.
        var scores = Enumerable.Range(0, 40).Select(i => 1000 + (i * 7919) % 5000).ToArray();
        var code = StageSeasons.Code(clock.GetUtcNow().UtcDateTime);
        var posts = await Task.WhenAll(scores.Select((s, i) => Post(Either(i), Endpoints.PostScore, InfiniteForms.Score("Rigel2", "password-ok", s, "1.0", "1", code))));
        Assert.All(posts, p => Assert.Equal(Replies.Done, p.Text));
        var id = Convert.ToInt64(await Scalar("SELECT id FROM accounts WHERE name = 'Rigel2'"));
        Assert.Equal((long)scores.Max(), Convert.ToInt64(await Scalar("SELECT score FROM scores WHERE account_id = $id AND galaxy = 1", ("$id", id))));
        Assert.Equal((long)scores.Max(), Convert.ToInt64(await Scalar("SELECT score FROM season_scores WHERE account_id = $id AND galaxy = 1", ("$id", id))));
        // The column name is quoted because PostgreSQL folds unquoted names to lower case.
        Assert.Equal((long)scores.Max(), Convert.ToInt64(await Scalar("SELECT \"Highscore_LV1_INFINITE\" FROM saves WHERE account_id = $id", ("$id", id))));

        Assert.Equal(0, Admin.Run(url, "add-code", "GIFT-9", "yellow", "5").Code);
        // Six uses spelled GIFT-9 go to a and six spelled gift-9 go to b, so both spellings have
        // to count as one code.
        var uses = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            Post(Either(i), HomeEndpoints.PromotionCode, InfiniteForms.Account("Rigel2", "password-ok", "1.0").Add(PromotionReplies.CodeField, i % 2 == 0 ? "GIFT-9" : "gift-9"))));
        Assert.Single(uses, u => u.Text != PromotionReplies.AlreadyUsed);
        // Without this check, an error reply could pass for the single use that was not
        // AlreadyUsed.
        Assert.DoesNotContain(uses, u => u.Status != 200);
    }

    [Fact]
    public async Task An_ended_season_is_turned_once_and_each_reward_is_paid_once_whichever_instance_is_asked()
    {
        var players = Enumerable.Range(0, 7).Select(i => "Vega" + i).ToArray();
        var code = StageSeasons.Code(clock.GetUtcNow().UtcDateTime);
        // Player i registers on one server and posts on the other. The scores run 100, 110 up to
        // 160, so there are no ties and the seven places are certain.
        for (var i = 0; i < players.Length; i++)
        {
            await Register(players[i], Either(i));
            Assert.Equal(Replies.Done, (await Post(Either(i + 1), Endpoints.PostScore, InfiniteForms.Score(players[i], "password-ok", 100 + i * 10, "1.0", "1", code))).Text);
        }
        // The posts have to come before this jump, as they carry the code of the season that it
        // ends.
        clock.Now = new DateTimeOffset(2026, 12, 16, 0, 0, 1, TimeSpan.Zero);

        // Every player claims eight times at once, half on each instance; the first claims also turn the season.
        var claims = await Task.WhenAll(players.SelectMany((p, i) => Enumerable.Range(0, 8).Select(n =>
            Post(Either(n), StageSeasonEndpoints.GetRewards, StageSeasonForms.ForGalaxy(p, "password-ok", "1", "1.0")))));
        Assert.DoesNotContain(claims, c => c.Status != 200);
        // Of the 56 claims (7 players, 8 each), 7 must be paid and 49 must answer NoReward.
        Assert.Equal(players.Length, claims.Count(c => c.Text != StageSeasons.NoReward));
        Assert.Equal(1L, Convert.ToInt64(await Scalar("SELECT COUNT(*) FROM settled_seasons")));
        // One turn placed each player once: places 1 to 7, no gap and no second list.
        Assert.Equal("1,2,3,4,5,6,7", await Scalar("SELECT string_agg(CAST(place AS TEXT), ',' ORDER BY place) FROM stage_rewards"));
        Assert.Equal(0L, Convert.ToInt64(await Scalar("SELECT COUNT(*) FROM stage_rewards WHERE claimed_at IS NULL")));
    }

    [Fact]
    public async Task Failed_checks_spread_over_the_instances_add_up_to_the_address_limit()
    {
        await Register("Deneb3");
        await Scalar("DELETE FROM trusted_addresses"); // a player on a new device: only the account's and the address's counts

        // Each failure uses a different name, so only the shared address adds up: 3 on a and 3 on
        // b make the 6 allowed in Start.
        for (var i = 0; i < 6; i++)
            Assert.Equal(403, (await Post(Either(i), StageSeasonEndpoints.MyRankedScore, StageSeasonForms.ForGalaxy("Nobody" + i, "wrong-guess" + i, "1", "1.0"))).Status);
        // Three failures on each instance: neither counted enough alone, both together did.
        foreach (var server in new[] { a, b })
            Assert.Equal(403, (await Post(server, StageSeasonEndpoints.MyRankedScore, StageSeasonForms.ForGalaxy("Deneb3", "password-ok", "1", "1.0"))).Status);
        // A 403 could also mean a wrong password; the log line shows that the address limit was
        // the cause.
        lock (log) Assert.Contains(log, l => l.Contains("throttled the credential checks of an address", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Only_the_named_instance_hosts_rooms_and_the_others_tokens_name_its_lobby()
    {
        Assert.NotEqual(0, a.LobbyPort);
        // b opens no lobby, so it reports 0 even though its LobbyPort option holds a's port.
        Assert.Equal(0, b.LobbyPort);
        await Register("Altair4");
        // The reply is the token, a space and the lobby port. The account was registered on a, so
        // b has to find it in the database.
        var reply = (await Post(b, LobbyTokenWire.Endpoint, InfiniteForms.Account("Altair4", "password-ok", "1.0"))).Text.Split(' ');
        Assert.Equal(a.LobbyPort.ToString(System.Globalization.CultureInfo.InvariantCulture), reply[1]);
        // The host checks it with the secret both instances share through the database.
        var db = Database.ForPostgres(url, _ => null);
        try
        {
            var hostTokens = new LobbyTokens(await new SharedState(db).Secret("lobby-token", 32));
            Assert.NotNull(hostTokens.Verify("Altair4", reply[0], "127.0.0.1", clock.GetUtcNow()));
        }
        finally { db.ReleaseFile(); }
    }

    [Fact]
    public async Task While_the_database_is_away_requests_get_their_failure_reply_and_a_log_line_and_then_the_server_goes_on()
    {
        using var proxy = new SocketProxy(PrivatePostgres.SocketFile);
        // The new schema gives c a database without accounts. c is declared after the proxy and so
        // is disposed before it, while its connections can still work.
        await using var c = await Start("c", $"postgres://qel@127.0.0.1:{proxy.Port}/qel?schema={PrivatePostgres.NewSchema()}");
        var form = InfiniteForms.Register("Sirius5", "password-ok", "1.0");
        proxy.Cut();
        var (status, text) = await Post(c, Endpoints.Register, form);
        Assert.Equal((500, Replies.Error), (status, text));
        lock (log) Assert.Contains(log, l => l.StartsWith("c: Error", StringComparison.Ordinal) && l.Contains(Endpoints.Register.Split('?')[0], StringComparison.Ordinal));
        lock (log) Assert.DoesNotContain(log, l => l.Contains("password-ok", StringComparison.Ordinal));

        proxy.Restore();
        // Connections the cut broke are dropped as they are found; within a few requests the server answers again.
        var answered = false;
        // The loop must stop at the first AccountCreated, since posting the same name again would
        // set answered back to false. That reply also shows that the failed request left no
        // account behind.
        for (var i = 0; i < 30 && !answered; i++) answered = (await Post(c, Endpoints.Register, form)).Text == Replies.AccountCreated;
        Assert.True(answered, "the server did not come back with the database");
        Assert.Equal(200, (await Post(c, StageSeasonEndpoints.MyRankedScore, StageSeasonForms.ForGalaxy("Sirius5", "password-ok", "1", "1.0"))).Status);
    }

    /// <summary>Loopback TCP to the database's socket, which the test can cut (every connection, and new ones refused) and restore.</summary>
    private sealed class SocketProxy : IDisposable
    {
        private readonly string target;
        /// <summary>
        /// Holds both ends of each connected pair. Accept adds to it and Cut empties it, both under
        /// a lock on the list.
        /// </summary>
        private readonly List<Socket> open = new();
        private TcpListener listener;
        private volatile bool cut;

        public SocketProxy(string target)
        {
            this.target = target;
            listener = new TcpListener(IPAddress.Loopback, 0);
            // The listener has to start before Port is read, because only then has the system
            // replaced port 0 with a real one.
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _ = Accept(listener);
        }

        public int Port { get; }

        public void Cut()
        {
            // The flag is set before the sockets close, so a client that reconnects at once is
            // already turned away.
            cut = true;
            lock (open)
            {
                foreach (var s in open) s.Dispose();
                open.Clear();
            }
        }

        /// <summary>
        /// The listener kept running during the cut, so Port is unchanged and c's database address
        /// still works. Pairs that were cut stay closed; only new connections get through.
        /// </summary>
        public void Restore() => cut = false;

        private async Task Accept(TcpListener l)
        {
            while (true)
            {
                Socket client;
                // Stopping the listener makes the waiting accept throw, which is how this endless
                // loop ends.
                try { client = await l.AcceptSocketAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                if (cut)
                {
                    client.Dispose();
                    continue;
                }
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try { await server.ConnectAsync(new UnixDomainSocketEndPoint(target)); }
                catch (SocketException)
                {
                    client.Dispose();
                    server.Dispose();
                    continue;
                }
                lock (open)
                {
                    open.Add(client);
                    open.Add(server);
                }
                _ = Pump(client, server);
                _ = Pump(server, client);
            }
        }

        /// <summary>
        /// Copies one direction until the sender closes (a read of 0 bytes) or a socket fails. It
        /// then closes both ends, which makes the opposite pump's waiting read fail and end too;
        /// disposing a socket twice does no harm.
        /// </summary>
        private static async Task Pump(Socket from, Socket to)
        {
            var buffer = new byte[16 * 1024];
            try
            {
                while (true)
                {
                    var n = await from.ReceiveAsync(buffer, SocketFlags.None);
                    if (n == 0) break;
                    await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            from.Dispose();
            to.Dispose();
        }

        public void Dispose()
        {
            listener.Stop();
            Cut();
        }
    }
}
