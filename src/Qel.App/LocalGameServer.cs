using System.Net.Sockets;
using Qel.Engine.Net;
using Qel.Engine.Storage;
using Qel.Server;

namespace Qel.App;

/// <summary>
/// Lets the game run without setting up a server: when the game is configured for the default loopback
/// address and nothing answers there, a game server starts inside the program on that address, so a second
/// window finds it there and both meet in its lobby. Only when the port cannot be had does it take a free one.
/// </summary>
public static class LocalGameServer
{
    public const string DefaultAddress = QelServerOptions.DefaultUrls;

    /// <summary>
    /// The server started for this run, or null when <paramref name="configuredAddress"/> is not
    /// <paramref name="defaultAddress"/>, or something already answers there, or the server could not start
    /// (then the game plays on and shows its connection messages).
    /// </summary>
    public static async Task<QelServer?> StartIfNeededAsync(string configuredAddress, Action<string> log,
        string defaultAddress = DefaultAddress, string? databasePath = null, TimeSpan? probeTimeout = null)
    {
        if (!SameAddress(configuredAddress, defaultAddress)) return null;
        var uri = new Uri(defaultAddress);
        if (await AnswersAsync(uri.Host, uri.Port, probeTimeout ?? TimeSpan.FromMilliseconds(500)).ConfigureAwait(false)) return null;
        return await StartOnAsync(uri, log, defaultAddress, databasePath, probeTimeout ?? TimeSpan.FromMilliseconds(500)).ConfigureAwait(false);
    }

    /// <summary>
    /// Starts the server when the game first sends a request to the default address (it costs the memory of a
    /// web server, which the home screen alone does not need): the probe of the address and the start run in the
    /// background, and <see cref="WaitingTransport"/> holds that request until they are settled. Null when another
    /// address is configured (nothing to start).
    /// </summary>
    public static Pending? StartOnFirstRequest(string configuredAddress, Action<string> log, string defaultAddress = DefaultAddress,
        string? databasePath = null, TimeSpan? probeTimeout = null)
    {
        if (!SameAddress(configuredAddress, defaultAddress)) return null;
        return new Pending(defaultAddress.TrimEnd('/'),
            () => Task.Run(() => StartIfNeededAsync(configuredAddress, log, defaultAddress, databasePath, probeTimeout)));
    }

    private static async Task<QelServer?> StartOnAsync(Uri uri, Action<string> log, string defaultAddress, string? databasePath, TimeSpan probeTimeout)
    {
        try
        {
            var options = QelServerOptions.FromCommandLine(Array.Empty<string>(), Environment.GetEnvironmentVariable);
            // The game's own server keeps to its SQLite file and its own rooms, whatever an operator's shell sets.
            options.DatabaseUrl = null;
            options.RoomHost = null;
            // Its rooms serve this machine's windows only, as its HTTP does.
            options.UdpLoopbackOnly = true;
            if (databasePath != null) options.DatabasePath = databasePath;
            options.LogSink = line => log("server: " + line);
            QelServer server;
            try
            {
                options.Urls = $"{uri.Scheme}://{uri.Host}:{uri.Port}";
                server = await QelServer.StartAsync(options).ConfigureAwait(false);
            }
            catch (IOException)
            {
                // Another window may have started its server a moment ago: use that one.
                if (await AnswersAsync(uri.Host, uri.Port, probeTimeout).ConfigureAwait(false)) return null;
                options.Urls = $"{uri.Scheme}://{uri.Host}:0";
                server = await QelServer.StartAsync(options).ConfigureAwait(false);
            }
            log($"Nothing answered on {defaultAddress}; started the game server in the program on {server.BaseAddress}.");
            return server;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException
                                      or Microsoft.Data.Sqlite.SqliteException or ArgumentException)
        {
            log("The game server could not be started in the program: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The server for <see cref="ConfiguredAddress"/>, started by the first read of <see cref="Started"/>; that
    /// gives null when something already answered there or the start failed. Stopping it waits for a start under
    /// way to end; after it nothing starts.
    /// </summary>
    public sealed class Pending(string configuredAddress, Func<Task<QelServer?>> start) : IDisposable
    {
        private readonly object gate = new();
        private Task<QelServer?>? started;
        private bool stopped;

        public string ConfiguredAddress { get; } = configuredAddress;

        /// <summary>Whether a start has begun (the first request to the address, or a read of <see cref="Started"/>).</summary>
        public bool Begun { get { lock (gate) return started != null; } }

        public Task<QelServer?> Started
        {
            get
            {
                lock (gate)
                    return started ??= stopped ? Task.FromResult<QelServer?>(null) : start();
            }
        }

        public void Dispose()
        {
            Task<QelServer?>? running;
            lock (gate)
            {
                stopped = true;
                running = started;
            }
            var server = running?.GetAwaiter().GetResult();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Holds a request to the configured default address until the server for it is settled (the first such
    /// request starts it), then sends it on, to that server when one started (the address in the request is
    /// swapped for its own); requests elsewhere, and those after the first, pass straight through.
    /// </summary>
    public sealed class WaitingTransport(Pending pending, IHttpTransport inner) : IHttpTransport, IDisposable
    {
        public async Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellation = default)
        {
            var from = pending.ConfiguredAddress;
            if (!call.Url.StartsWith(from, StringComparison.OrdinalIgnoreCase)
                || (call.Url.Length != from.Length && call.Url[from.Length] is not ('/' or '?')))
                return await inner.SendAsync(call, cancellation).ConfigureAwait(false);
            QelServer? server;
            try { server = await pending.Started.WaitAsync(cancellation).ConfigureAwait(false); }
            catch (OperationCanceledException) { return HttpReply.Network("cancelled"); }
            if (server != null) call = call with { Url = server.BaseAddress.TrimEnd('/') + call.Url[from.Length..] };
            return await inner.SendAsync(call, cancellation).ConfigureAwait(false);
        }

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }

    /// <summary>
    /// The address the game hosts its own server for: QEL_LOCAL_SERVER_ADDRESS when set (a machine where another
    /// program holds port 5080), else <see cref="DefaultAddress"/>.
    /// </summary>
    public static string HostedAddress(Func<string, string?> env) =>
        env("QEL_LOCAL_SERVER_ADDRESS") is { Length: > 0 } address ? address : DefaultAddress;

    /// <summary>Whether a TCP connection to the port opens within the time allowed.</summary>
    public static async Task<bool> AnswersAsync(string host, int port, TimeSpan timeout)
    {
        using var client = new TcpClient();
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await client.ConnectAsync(host, port, cancel.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// The same settings with the server base address replaced, so every reader of it sees the local server; the
    /// links that pointed at the old address (the loopback pages this server serves) follow it.
    /// </summary>
    public static GameConfig PointedAt(GameConfig config, string baseAddress)
    {
        var old = config.Get("qelWebsitePath", "").TrimEnd('/');
        var values = config.Keys.ToDictionary(k => k, k => config.Get(k), StringComparer.Ordinal);
        foreach (var key in values.Keys.ToList())
            if (old.Length > 0 && values[key].StartsWith(old + "/", StringComparison.OrdinalIgnoreCase))
                values[key] = baseAddress.TrimEnd('/') + values[key][old.Length..];
        values["qelWebsitePath"] = baseAddress;
        var overriding = GameConfig.EnvName("qelWebsitePath");
        return new GameConfig(values, name => name == overriding ? null : Environment.GetEnvironmentVariable(name));
    }

    /// <summary>Stops the server when the program leaves Main.</summary>
    public sealed class Scope(QelServer? server) : IDisposable
    {
        public void Dispose() => server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static bool SameAddress(string a, string b) =>
        string.Equals(a.TrimEnd('/'), b.TrimEnd('/'), StringComparison.OrdinalIgnoreCase);
}
