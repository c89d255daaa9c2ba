namespace Qel.Server;

/// <summary>How a game server is started. Command line and environment: <see cref="FromCommandLine"/>.</summary>
public sealed class QelServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const int MinimumPasswordIterations = 100_000;

    /// <summary>Where Kestrel listens; loopback unless told otherwise. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = DefaultUrls;

    /// <summary>The SQLite file; null means the default under the user's data directory.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>Connection pooling keeps the file open between requests; tests turn it off to delete the file afterwards.</summary>
    public bool DatabasePooling { get; set; } = true;

    /// <summary>PBKDF2 iterations for new password hashes; never below <see cref="MinimumPasswordIterations"/>.</summary>
    public int PasswordIterations { get; set; } = MinimumPasswordIterations;

    /// <summary>
    /// Off by default: the reset log line then names only the account. On (for a developer's machine), it also
    /// carries the one-time reset link, since this machine sends no mail.
    /// </summary>
    public bool LogResetLinks { get; set; }

    /// <summary>How long a reset link stays valid.</summary>
    public TimeSpan ResetLinkLifetime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>When set, log lines go here instead of the console (tests read them).</summary>
    public Action<string>? LogSink { get; set; }

    public TimeProvider Time { get; set; } = TimeProvider.System;

    public const int DefaultLobbyPort = 5081, DefaultRealtimePort = 5082;

    /// <summary>UDP port of the lobby endpoint; 0 picks a free one (tests). A taken port falls back to a free one.</summary>
    public int LobbyPort { get; set; }

    /// <summary>UDP port of the realtime room endpoint; 0 picks a free one.</summary>
    public int RealtimePort { get; set; }

    /// <summary>
    /// Reads "--urls URL", "--db PATH", "--lobby-port N", "--realtime-port N" and "--log-reset-links", falling back to
    /// QEL_SERVER_URLS, QEL_SERVER_DB, QEL_SERVER_LOBBY_PORT and QEL_SERVER_REALTIME_PORT.
    /// Unknown arguments are an error so that a typo does not silently start a default server.
    /// </summary>
    public static QelServerOptions FromCommandLine(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var options = new QelServerOptions
        {
            Urls = NonEmpty(env("QEL_SERVER_URLS")) ?? DefaultUrls,
            DatabasePath = NonEmpty(env("QEL_SERVER_DB")),
            LobbyPort = Port(env("QEL_SERVER_LOBBY_PORT"), "QEL_SERVER_LOBBY_PORT") ?? DefaultLobbyPort,
            RealtimePort = Port(env("QEL_SERVER_REALTIME_PORT"), "QEL_SERVER_REALTIME_PORT") ?? DefaultRealtimePort,
        };
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--urls": options.Urls = Value(); break;
                case "--db": options.DatabasePath = Value(); break;
                case "--log-reset-links": options.LogResetLinks = true; break;
                case "--lobby-port": options.LobbyPort = Port(Value(), a)!.Value; break;
                case "--realtime-port": options.RealtimePort = Port(Value(), a)!.Value; break;
                default:
                    if (a.StartsWith("--urls=", StringComparison.Ordinal)) options.Urls = a["--urls=".Length..];
                    else if (a.StartsWith("--db=", StringComparison.Ordinal)) options.DatabasePath = a["--db=".Length..];
                    else if (a.StartsWith("--lobby-port=", StringComparison.Ordinal)) options.LobbyPort = Port(a["--lobby-port=".Length..], "--lobby-port")!.Value;
                    else if (a.StartsWith("--realtime-port=", StringComparison.Ordinal)) options.RealtimePort = Port(a["--realtime-port=".Length..], "--realtime-port")!.Value;
                    else throw new ArgumentException($"unknown argument '{a}' (expected --urls, --db, --lobby-port, --realtime-port, --log-reset-links)");
                    break;
            }
        }
        return options;
    }

    /// <summary>$XDG_DATA_HOME/qel-server/qel.db, else ~/.local/share/qel-server/qel.db.</summary>
    public static string DefaultDatabasePath(Func<string, string?> env)
    {
        var dataHome = NonEmpty(env("XDG_DATA_HOME"));
        if (dataHome == null || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "qel-server", "qel.db");
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static int? Port(string? text, string what)
    {
        if (NonEmpty(text) is not { } t) return null;
        return int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) && p <= 65535
            ? p : throw new ArgumentException($"{what} must be a port number (0 to 65535)");
    }
}
