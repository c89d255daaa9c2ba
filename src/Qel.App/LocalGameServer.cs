using System.Net.Sockets;
using Qel.Engine.Storage;
using Qel.Server;

namespace Qel.App;

/// <summary>
/// Lets the game run without setting up a server: when the game is configured for the default loopback
/// address and nothing answers there, a game server starts inside the program on a free loopback port.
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
            options.Urls = $"{uri.Scheme}://{uri.Host}:0";
            if (databasePath != null) options.DatabasePath = databasePath;
            options.LogSink = line => log("server: " + line);
            var server = await QelServer.StartAsync(options).ConfigureAwait(false);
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
