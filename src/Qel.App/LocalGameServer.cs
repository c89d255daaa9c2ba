using System.Net.Sockets;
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
        try
        {
            var options = QelServerOptions.FromCommandLine(Array.Empty<string>(), Environment.GetEnvironmentVariable);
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
                if (await AnswersAsync(uri.Host, uri.Port, probeTimeout ?? TimeSpan.FromMilliseconds(500)).ConfigureAwait(false)) return null;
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

    /// <summary>The same settings with the server base address replaced, so every reader of it sees the local server.</summary>
    public static GameConfig PointedAt(GameConfig config, string baseAddress)
    {
        var values = config.Keys.ToDictionary(k => k, k => config.Get(k), StringComparer.Ordinal);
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
