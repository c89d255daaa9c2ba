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

    /// <summary>
    /// A postgres:// URL: the server keeps everything in that PostgreSQL database instead of a SQLite file, and
    /// several instances may share it. The password comes from the URL or PGPASSWORD and is never logged.
    /// </summary>
    public string? DatabaseUrl { get; set; }

    /// <summary>This instance's name among several on one database (default: the machine's name).</summary>
    public string InstanceName { get; set; } = Environment.MachineName;

    /// <summary>
    /// The instance that hosts the lobby-and-room service (rooms are live state, so one process holds them all). Null:
    /// this one. Another instance's name: this one starts no room service, and the lobby tokens it issues name the
    /// room host's lobby port (<see cref="LobbyPort"/>, set alike on every instance).
    /// </summary>
    public string? RoomHost { get; set; }

    /// <summary>Whether this instance runs the lobby-and-room service.</summary>
    public bool HostsRooms => RoomHost == null || string.Equals(RoomHost, InstanceName, StringComparison.Ordinal);

    /// <summary>Connection pooling keeps the file open between requests; tests turn it off to delete the file afterwards.</summary>
    public bool DatabasePooling { get; set; } = true;

    public const int DefaultPasswordIterations = 600_000;

    /// <summary>
    /// PBKDF2-SHA256 iterations of new password hashes; older hashes are made again at the next successful check. The
    /// command line refuses fewer than <see cref="MinimumPasswordIterations"/>; tests set fewer to run fast.
    /// </summary>
    public int PasswordIterations { get; set; } = DefaultPasswordIterations;

    /// <summary>How long a verified name and password are taken without hashing again.</summary>
    public TimeSpan CredentialCacheLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Failed credential checks from one client address within 10 minutes, on all instances together, before its checks
    /// are refused for every account it is not trusted for.
    /// </summary>
    public int FailedLoginsPerAddress { get; set; } = 50;

    /// <summary>
    /// Hashes per second, all clients together, for the checks of untrusted addresses (given back when one passes) and
    /// the failed checks of trusted ones: about one a core, so that a flood of guesses cannot take the CPU from the
    /// players. Beyond it an untrusted check fails without hashing.
    /// </summary>
    public int FailedHashesPerSecond { get; set; } = Environment.ProcessorCount;

    /// <summary>
    /// The proxies (addresses or CIDR blocks) whose X-Forwarded-For the server believes: a request from one of them
    /// is keyed by the client address it forwards. None by default: every request is keyed by its socket peer.
    /// </summary>
    public List<System.Net.IPNetwork> TrustedProxies { get; } = new();

    /// <summary>Registrations from one client address per hour, of the Infinite and of the campaign accounts each.</summary>
    public int RegistrationsPerAddressPerHour { get; set; } = 20;

    /// <summary>Open connections from one address (an IPv6 /64) on each room service port; a LAN party behind one address may need more.</summary>
    public int RoomConnectionsPerAddress { get; set; } = Qel.Net.Rooms.RoomLimits.ConnectionsPerAddress;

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

    /// <summary>Where a level run's seed comes from; unset, the system's secure random (tests fix it).</summary>
    public Func<int>? RunSeeds { get; set; }

    public const int DefaultLobbyPort = 5081, DefaultRealtimePort = 5082;

    /// <summary>UDP port of the lobby endpoint; 0 picks a free one (tests). A taken port falls back to a free one.</summary>
    public int LobbyPort { get; set; }

    /// <summary>UDP port of the realtime room endpoint; 0 picks a free one.</summary>
    public int RealtimePort { get; set; }

    /// <summary>Keeps both UDP endpoints on loopback, as the server the game starts inside itself does; else every address.</summary>
    public bool UdpLoopbackOnly { get; set; }

    /// <summary>
    /// Set by the server run on its own: Ctrl+C and SIGTERM stop it. Off for a server inside another program (the
    /// game, tests), which then keeps the process's signals to itself.
    /// </summary>
    public bool OwnsConsole { get; set; }

    /// <summary>
    /// Reads "--urls URL", "--db PATH", "--db-url postgres://…", "--instance NAME", "--room-host NAME", "--lobby-port N", "--realtime-port N", "--pbkdf2-iterations N",
    /// "--registrations-per-hour N", "--trusted-proxy CIDR" (again for more), "--room-connections-per-address N" and "--log-reset-links", falling back to QEL_SERVER_URLS, QEL_SERVER_DB,
    /// QEL_SERVER_DB_URL, QEL_SERVER_INSTANCE, QEL_SERVER_ROOM_HOST, QEL_SERVER_LOBBY_PORT, QEL_SERVER_REALTIME_PORT, QEL_SERVER_PBKDF2_ITERATIONS, QEL_SERVER_REGISTRATIONS_PER_HOUR and
    /// QEL_SERVER_TRUSTED_PROXY (comma-separated).
    /// Unknown arguments are an error so that a typo does not silently start a default server.
    /// </summary>
    public static QelServerOptions FromCommandLine(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var options = new QelServerOptions
        {
            Urls = NonEmpty(env("QEL_SERVER_URLS")) ?? DefaultUrls,
            DatabasePath = NonEmpty(env("QEL_SERVER_DB")),
            DatabaseUrl = NonEmpty(env("QEL_SERVER_DB_URL")),
            RoomHost = NonEmpty(env("QEL_SERVER_ROOM_HOST")),
            LobbyPort = Port(env("QEL_SERVER_LOBBY_PORT"), "QEL_SERVER_LOBBY_PORT") ?? DefaultLobbyPort,
            RealtimePort = Port(env("QEL_SERVER_REALTIME_PORT"), "QEL_SERVER_REALTIME_PORT") ?? DefaultRealtimePort,
        };
        if (NonEmpty(env("QEL_SERVER_INSTANCE")) is { } envInstance) options.InstanceName = envInstance;
        if (NonEmpty(env("QEL_SERVER_PBKDF2_ITERATIONS")) is { } envIterations) options.PasswordIterations = Iterations(envIterations);
        if (NonEmpty(env("QEL_SERVER_REGISTRATIONS_PER_HOUR")) is { } envRegistrations) options.RegistrationsPerAddressPerHour = Count(envRegistrations);
        foreach (var proxy in (NonEmpty(env("QEL_SERVER_TRUSTED_PROXY")) ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            options.TrustedProxies.Add(Network(proxy, "QEL_SERVER_TRUSTED_PROXY"));
        var proxiesFromEnvironment = options.TrustedProxies.Count;
        string? path = null, url = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--urls": options.Urls = Value(); break;
                case "--db": path = Value(); break;
                case "--db-url": url = Value(); break;
                case "--instance": options.InstanceName = Value(); break;
                case "--room-host": options.RoomHost = Value(); break;
                case "--log-reset-links": options.LogResetLinks = true; break;
                case "--lobby-port": options.LobbyPort = Port(Value(), a)!.Value; break;
                case "--realtime-port": options.RealtimePort = Port(Value(), a)!.Value; break;
                case "--pbkdf2-iterations": options.PasswordIterations = Iterations(Value()); break;
                case "--registrations-per-hour": options.RegistrationsPerAddressPerHour = Count(Value()); break;
                case "--trusted-proxy":
                    // The command line wins over the environment here too.
                    if (proxiesFromEnvironment > 0) { options.TrustedProxies.RemoveRange(0, proxiesFromEnvironment); proxiesFromEnvironment = 0; }
                    options.TrustedProxies.Add(Network(Value(), a));
                    break;
                case "--room-connections-per-address": options.RoomConnectionsPerAddress = Count(Value()); break;
                default:
                    if (a.StartsWith("--urls=", StringComparison.Ordinal)) options.Urls = a["--urls=".Length..];
                    else if (a.StartsWith("--db=", StringComparison.Ordinal)) path = a["--db=".Length..];
                    else if (a.StartsWith("--db-url=", StringComparison.Ordinal)) url = a["--db-url=".Length..];
                    else if (a.StartsWith("--lobby-port=", StringComparison.Ordinal)) options.LobbyPort = Port(a["--lobby-port=".Length..], "--lobby-port")!.Value;
                    else if (a.StartsWith("--realtime-port=", StringComparison.Ordinal)) options.RealtimePort = Port(a["--realtime-port=".Length..], "--realtime-port")!.Value;
                    else throw new ArgumentException($"unknown argument '{a}' (expected --urls, --db, --db-url, --instance, --room-host, --lobby-port, --realtime-port, --pbkdf2-iterations, --registrations-per-hour, --trusted-proxy, --room-connections-per-address, --log-reset-links)");
                    break;
            }
        }
        if (path != null && url != null) throw new ArgumentException("--db and --db-url name two stores: give one");
        // The command line wins over the environment, whichever store either names.
        if (path != null) (options.DatabasePath, options.DatabaseUrl) = (path, null);
        if (url != null) (options.DatabasePath, options.DatabaseUrl) = (null, url);
        if (options.DatabaseUrl != null && options.DatabasePath != null)
            throw new ArgumentException("QEL_SERVER_DB and QEL_SERVER_DB_URL name two stores: set one");
        if (options.DatabaseUrl != null && !PostgresUrl.IsPostgres(options.DatabaseUrl))
            throw new ArgumentException("--db-url takes a postgres:// URL (a SQLite file is --db PATH)");
        if (string.IsNullOrWhiteSpace(options.InstanceName)) throw new ArgumentException("--instance needs a name");
        return options;
    }

    /// <summary>The store these options name: the PostgreSQL database of <see cref="DatabaseUrl"/>, else the SQLite file.</summary>
    internal Database OpenDatabase(Func<string, string?> env) =>
        DatabaseUrl != null ? Database.ForPostgres(DatabaseUrl, env)
            : new Database(Path.GetFullPath(DatabasePath ?? DefaultDatabasePath(env)), DatabasePooling);

    /// <summary>$XDG_DATA_HOME/qel-server/qel.db, else ~/.local/share/qel-server/qel.db.</summary>
    public static string DefaultDatabasePath(Func<string, string?> env)
    {
        var dataHome = NonEmpty(env("XDG_DATA_HOME"));
        if (dataHome == null || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "qel-server", "qel.db");
    }

    private static int Iterations(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= MinimumPasswordIterations ? n
            : throw new ArgumentException($"PBKDF2 iterations must be a whole number of at least {MinimumPasswordIterations}, not '{text}'");

    private static int Count(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 1 ? n
            : throw new ArgumentException($"'{text}' is not a positive whole number");

    /// <summary>A CIDR block, or one address as a block of its own.</summary>
    private static System.Net.IPNetwork Network(string text, string what)
    {
        if (System.Net.IPNetwork.TryParse(text, out var network)) return network;
        if (System.Net.IPAddress.TryParse(text, out var address))
            return new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        throw new ArgumentException($"{what} takes an address or a CIDR block such as 10.0.0.0/8, not '{text}'");
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static int? Port(string? text, string what)
    {
        if (NonEmpty(text) is not { } t) return null;
        return int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) && p <= 65535
            ? p : throw new ArgumentException($"{what} must be a port number (0 to 65535)");
    }
}
