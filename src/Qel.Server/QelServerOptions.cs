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

    /// <summary>
    /// Reads "--urls URL", "--db PATH" and "--log-reset-links", falling back to QEL_SERVER_URLS and QEL_SERVER_DB.
    /// Unknown arguments are an error so that a typo does not silently start a default server.
    /// </summary>
    public static QelServerOptions FromCommandLine(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var options = new QelServerOptions
        {
            Urls = NonEmpty(env("QEL_SERVER_URLS")) ?? DefaultUrls,
            DatabasePath = NonEmpty(env("QEL_SERVER_DB")),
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
                default:
                    if (a.StartsWith("--urls=", StringComparison.Ordinal)) options.Urls = a["--urls=".Length..];
                    else if (a.StartsWith("--db=", StringComparison.Ordinal)) options.DatabasePath = a["--db=".Length..];
                    else throw new ArgumentException($"unknown argument '{a}' (expected --urls, --db, --log-reset-links)");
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
}
