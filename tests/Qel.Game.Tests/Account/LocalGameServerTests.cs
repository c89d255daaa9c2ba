using System.Net;
using System.Net.Sockets;
using Qel.App;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Storage;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Account;

/// <summary>The program hosts a game server of its own only when the default address is configured and nothing answers there.</summary>
public sealed class LocalGameServerTests
{
    /// <summary>A loopback address with nothing listening on it (the port was free a moment ago).</summary>
    private static string FreeAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    [Fact]
    public async Task With_nothing_on_the_default_address_a_server_starts_there_and_a_second_game_uses_it()
    {
        using var dir = new TempDataDir();
        var quiet = FreeAddress();
        var log = new List<string>();
        var server = await LocalGameServer.StartIfNeededAsync(quiet, log.Add, defaultAddress: quiet, databasePath: Path.Combine(dir.Path, "qel.db"));
        Assert.NotNull(server);
        await using (server)
        {
            Assert.Equal(quiet, server!.BaseAddress);
            using var http = new HttpClientTransport();
            var reply = await http.SendAsync(new HttpCall(HttpVerb.Post, server.BaseAddress + Endpoints.Register,
                InfiniteForms.Register("Lunaris", "password1", "1.0.0").Fields));
            Assert.Equal("Account Created", reply.Text);
            Assert.Contains(log, l => l.Contains(server.BaseAddress));
            Assert.NotEqual(0, server.LobbyPort);

            // A second window finds this server on the default address and starts none of its own.
            Assert.Null(await LocalGameServer.StartIfNeededAsync(quiet, log.Add, defaultAddress: quiet, databasePath: Path.Combine(dir.Path, "other.db")));

            // The game's settings then point at it, so every reader of the base address agrees, and the loopback
            // pages it links to follow.
            var config = LocalGameServer.PointedAt(new GameConfig(new Dictionary<string, string>
            {
                ["qelWebsitePath"] = quiet, ["appVersion"] = "2.0", ["privacyPolicyUrl"] = quiet + "/privacy.html", ["videoUrl"] = "https://videos.example/q",
            }), server.BaseAddress);
            Assert.Equal(server.BaseAddress, config.Get("qelWebsitePath"));
            Assert.Equal("2.0", config.Get("appVersion"));
            Assert.Equal("https://videos.example/q", config.Get("videoUrl"));
            var privacy = await http.SendAsync(new HttpCall(HttpVerb.Get, config.Get("privacyPolicyUrl"), null));
            Assert.Equal(200, privacy.StatusCode);
            Assert.Contains("Privacy policy", privacy.Text);
        }
    }

    [Fact]
    public async Task A_server_started_beside_the_window_holds_the_first_request_until_it_answers_on_the_default_address()
    {
        using var dir = new TempDataDir();
        var quiet = FreeAddress();
        var log = new List<string>();
        using var pending = LocalGameServer.StartOnFirstRequest(quiet, line => { lock (log) log.Add(line); }, defaultAddress: quiet,
            databasePath: Path.Combine(dir.Path, "qel.db"));
        Assert.NotNull(pending);
        // Sent at once, to the configured address, before the server can have come up: it waits, then reaches it.
        using var http = new LocalGameServer.WaitingTransport(pending!, new HttpClientTransport());
        var reply = await http.SendAsync(new HttpCall(HttpVerb.Post, quiet + Endpoints.Register,
            InfiniteForms.Register("Lunaris", "password1", "1.0.0").Fields));
        Assert.Equal("Account Created", reply.Text);
        var server = await pending.Started;
        Assert.NotNull(server);
        // It listens on the default address itself, so a second window finds it there.
        Assert.Equal(quiet, server!.BaseAddress.TrimEnd('/'));
        // Another address is left as it is.
        var elsewhere = await http.SendAsync(new HttpCall(HttpVerb.Get, FreeAddress() + "/x", null));
        Assert.True(elsewhere.IsNetworkError);
    }

    [Fact]
    public async Task The_server_starts_at_the_first_request_to_the_default_address_and_not_before()
    {
        using var dir = new TempDataDir();
        var quiet = FreeAddress();
        var port = new Uri(quiet).Port;
        var db = Path.Combine(dir.Path, "qel.db");
        var roomy = TimeSpan.FromSeconds(10);
        using (var pending = LocalGameServer.StartOnFirstRequest(quiet, _ => { }, defaultAddress: quiet, databasePath: db))
        {
            using var http = new LocalGameServer.WaitingTransport(pending!, new HttpClientTransport());
            // A request elsewhere neither waits for it nor starts it.
            Assert.True((await http.SendAsync(new HttpCall(HttpVerb.Get, FreeAddress() + "/x", null))).IsNetworkError);
            Assert.False(pending!.Begun);
            Assert.False(await LocalGameServer.AnswersAsync("127.0.0.1", port, roomy));

            var reply = await http.SendAsync(new HttpCall(HttpVerb.Post, quiet + Endpoints.Register,
                InfiniteForms.Register("Lunaris", "password1", "1.0.0").Fields));
            Assert.Equal("Account Created", reply.Text);
            Assert.True(pending.Begun);
            Assert.True(await LocalGameServer.AnswersAsync("127.0.0.1", port, roomy));
        }
        // Stopping it stops the server it started.
        Assert.False(await LocalGameServer.AnswersAsync("127.0.0.1", port, roomy));

        // Stopped before any request: nothing starts, then or later.
        var unused = LocalGameServer.StartOnFirstRequest(quiet, _ => { }, defaultAddress: quiet, databasePath: db)!;
        unused.Dispose();
        Assert.Null(await unused.Started);
        Assert.False(await LocalGameServer.AnswersAsync("127.0.0.1", port, roomy));
    }

    [Fact]
    public async Task Nothing_starts_when_something_answers_or_another_server_is_configured()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var busy = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            // A roomy probe time and a database of the test's own: on a loaded machine the probe's answer can be
            // late, and a server started by mistake must not touch the player's database.
            using var dir = new TempDataDir();
            var db = Path.Combine(dir.Path, "qel.db");
            var roomy = TimeSpan.FromSeconds(10);
            Assert.Null(await LocalGameServer.StartIfNeededAsync(busy, _ => { }, defaultAddress: busy, databasePath: db, probeTimeout: roomy));
            using (var pending = LocalGameServer.StartOnFirstRequest(busy, _ => { }, defaultAddress: busy, databasePath: db, probeTimeout: roomy))
                Assert.Null(await pending!.Started); // something answers there: it serves the game
            var quiet = FreeAddress();
            Assert.Null(await LocalGameServer.StartIfNeededAsync("https://qel.example.org", _ => { }, defaultAddress: quiet));
            Assert.Null(LocalGameServer.StartOnFirstRequest("https://qel.example.org", _ => { }, defaultAddress: quiet));
        }
        finally
        {
            listener.Stop();
        }
    }
}
