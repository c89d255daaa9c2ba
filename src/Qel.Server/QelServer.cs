using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using System.Threading.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Qel.Net.GameServer;
using Qel.Server.Finder;
using Qel.Server.Realtime;

namespace Qel.Server;

/// <summary>
/// The game server: Kestrel answering the game's script paths and function queries from a SQLite file or a
/// PostgreSQL database that several instances may share.
/// Instance-based, so several can run in one process (tests, or the game hosting its own).
/// </summary>
public sealed class QelServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Database db;
    private readonly RoomServiceHost? rooms;
    private bool disposed;

    private QelServer(WebApplication app, Database db, RoomServiceHost? rooms, AccountStore store, PasswordHasher hasher, string baseAddress)
    {
        this.app = app;
        this.db = db;
        this.rooms = rooms;
        Store = store;
        Hasher = hasher;
        BaseAddress = baseAddress;
    }

    internal AccountStore Store { get; }
    internal PasswordHasher Hasher { get; }

    /// <summary>Where the server answers, e.g. "http://127.0.0.1:5080" (no trailing slash): the client's qelWebsitePath.</summary>
    public string BaseAddress { get; }

    /// <summary>The SQLite file, or the PostgreSQL URL without its password.</summary>
    public string DatabasePath => db.Description;

    /// <summary>The UDP ports of the lobby and of the realtime rooms; 0 on an instance that hosts no rooms.</summary>
    public int LobbyPort => rooms?.LobbyPort ?? 0;
    public int RealtimePort => rooms?.RealtimePort ?? 0;

    public static async Task<QelServer> StartAsync(QelServerOptions options, CancellationToken cancellation = default)
    {
        var db = options.OpenDatabase(Environment.GetEnvironmentVariable);
        try
        {
            db.Migrate();
            await new AccountStore(db).FoldNames();
        }
        catch
        {
            db.ReleaseFile();
            throw;
        }
        var shared = new SharedState(db);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            // A "corrupted earth" talent commit posts its three trees in one form: 2 + 23 + 22 + 23 fields.
            f.ValueCountLimit = 96;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = 4096;
            f.MultipartBodyLengthLimit = 64 * 1024;
        });
        // A server inside the game must not take the process's signals: the game handles them and stops this server on
        // its way out. Only the server run on its own owns the console (Ctrl+C, SIGTERM).
        if (!options.OwnsConsole) builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.Logging.ClearProviders();
        if (options.LogSink != null) builder.Logging.AddProvider(new SinkLoggerProvider(options.LogSink));
        else builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; });
        // Framework request lines would repeat query strings (a reset link's token); keep them out.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        // Registrations per client address and hour, of each kind of account; the limit's refusal is the registration's failure reply.
        RefusalSummary? summary = null;
        CredentialCheck? checks = null;
        builder.Services.AddRateLimiter(async r =>
        {
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx => Registration(ctx.Request) is { } kind
                ? RateLimitPartition.GetFixedWindowLimiter(kind + " " + CredentialCheck.AddressKey(ClientAddress(ctx)), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.RegistrationsPerAddressPerHour,
                    Window = TimeSpan.FromHours(1),
                    QueueLimit = 0,
                })
                : RateLimitPartition.GetNoLimiter(""));
            r.OnRejected = async (rejected, cancel) =>
            {
                if (checks != null) checks.ClientAddress = ClientAddress(rejected.HttpContext);
                summary?.LogWarning("refused a registration: this address made {Limit} in the last hour", options.RegistrationsPerAddressPerHour);
                rejected.HttpContext.Response.StatusCode = 429;
                rejected.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
                var reply = Registration(rejected.HttpContext.Request) == CampaignEndpoints.Register ? CampaignReplies.Nope : Replies.Error;
                await rejected.HttpContext.Response.WriteAsync(reply, cancel).ConfigureAwait(false);
            };
        });

        var app = builder.Build();
        // What clients cause comes summarised per address and minute: a flooding client cannot fill the disk.
        ILogger log = summary = new RefusalSummary(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Qel.Server"), () => checks?.ClientAddress, options.Time);
        var hasher = new PasswordHasher(options.PasswordIterations);
        // One SQLite server keeps its secrets in files beside its database, as it always has; instances sharing
        // PostgreSQL share them through it.
        var credentials = new CredentialCheck(hasher,
            db.Path is { } dbPath ? CredentialCheck.LoadOrCreateSecret(dbPath) : await shared.Secret("credential-tag", 32), options, log, shared);
        checks = credentials;
        var store = new AccountStore(db, credentials);
        var campaign = new CampaignServices(new CampaignStore(db), credentials, options, log);
        var runs = new LevelRuns(new LevelRunStore(db), options.Time, log, options.RunSeeds);
        var api = new GameApi(store, hasher, options, log, new HomeServices(new HomeStore(db), store, hasher, options, log),
            new RankingServices(new RankingStore(db), store, hasher, options, log), new ChatServices(new ChatStore(db), store, hasher, options, log),
            new UpgradeRecordServices(db, store, hasher, log), campaign, new PlanetDataServices(new PlanetDataStore(db), campaign, log),
            new LevelServices(new LevelStore(db), new TalentStore(db), new CampaignStore(db), campaign, new BossFights(new BossStore(db), options.Time, log, runs), runs, log));
        api.Add(new RewardServices(new RewardStore(db), new CampaignStore(db), campaign, log).Posts, refuseBanned: false);
        api.Add(new EquipServices(new PlanetDataStore(db), campaign, log, new StatStore(db).Recompute).Posts, refuseBanned: false);
        api.Add(new LootServices(runs, campaign).Posts, refuseBanned: false);
        api.Add(new StatServices(new StatStore(db), campaign, log).Posts, refuseBanned: false);
        api.Add(new AbilityUpgradeServices(new PlanetDataStore(db), campaign, log).Posts, refuseBanned: false);
        api.Add(new Matchmaking.MatchEndpoints(new Matchmaking.MatchRegistry(options.Time), campaign, log).Posts, refuseBanned: false);
        RoomServiceHost? rooms;
        try
        {
            var tokens = db.Path is { } path ? LobbyTokens.ForDatabase(path, line => log.LogWarning("{Line}", line)) : new LobbyTokens(await shared.Secret("lobby-token", 32));
            rooms = options.HostsRooms
                ? RoomServiceHost.Start(options.LobbyPort, options.RealtimePort, tokens, options.Time, line => log.LogInformation("{Line}", line), options.UdpLoopbackOnly,
                    summary.FromClient, options.RoomConnectionsPerAddress)
                : null;
            if (rooms == null) log.LogInformation("rooms are hosted by instance {Host}; lobby tokens name its lobby port {Port}", options.RoomHost, options.LobbyPort);
            else if (db.IsPostgres && options.RoomHost == null)
                log.LogWarning("no --room-host set: fine for one instance, but several on this database would each host rooms of their own");
            api.Add(new TalentServices(new TalentStore(db), campaign, options, log, new StatStore(db).Recompute).Posts, refuseBanned: false);
            var lobbyPort = rooms != null ? () => rooms.LobbyPort : (Func<int>)(() => options.LobbyPort);
            api.Add(new LobbyTokenEndpoint(store, hasher, tokens, lobbyPort, options.Time, log).Posts);
            api.Add(new FinderLobbies(store, hasher, options.Time, log).Posts);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            db.ReleaseFile();
            throw;
        }
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(Forwarding(options.TrustedProxies));
        app.UseRateLimiter();
        app.Run(ctx =>
        {
            credentials.ClientAddress = ClientAddress(ctx);
            return Handle(ctx, api, log);
        });

        try
        {
            await app.StartAsync(cancellation).ConfigureAwait(false);
        }
        catch
        {
            rooms?.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            db.ReleaseFile();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server has no address");
        var server = new QelServer(app, db, rooms, store, hasher, address.TrimEnd('/'));
        log.LogInformation("Qel server {Instance} on {Address}, database {Path}", options.InstanceName, server.BaseAddress, db.Description);
        if (server.BaseAddress.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(server.BaseAddress))
            log.LogWarning("listening beyond this machine over plain HTTP: passwords cross the network unencrypted; serve https or put TLS in front");
        if (options.TrustedProxies.Count == 0)
            log.LogInformation("clients are keyed by their socket address (no --trusted-proxy): behind a proxy every player would share its address");
        else log.LogInformation("clients are keyed by the X-Forwarded-For of the trusted proxies {Proxies}", string.Join(", ", options.TrustedProxies));
        return server;
    }

    /// <summary>The registration route the request is, or null.</summary>
    private static string? Registration(HttpRequest request) => (request.Path.Value + "?f=" + request.Query["f"]) switch
    {
        Endpoints.Register => Endpoints.Register,
        CampaignEndpoints.Register => CampaignEndpoints.Register,
        _ => null,
    };

    /// <summary>
    /// X-Forwarded-For believed from the trusted proxies only (none of the framework's defaults, loopback among
    /// them): a client elsewhere cannot pick the address it is counted by. A chain of trusted proxies is walked back
    /// to the first address that is none of them.
    /// </summary>
    private static ForwardedHeadersOptions Forwarding(IEnumerable<System.Net.IPNetwork> proxies)
    {
        var f = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        f.KnownProxies.Clear();
        f.KnownIPNetworks.Clear();
        foreach (var p in proxies) f.KnownIPNetworks.Add(p);
        return f;
    }

    private static string ClientAddress(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "";

    private static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.IsLoopback || uri.Host == "localhost");

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM) when <see cref="QelServerOptions.OwnsConsole"/>, else until stopped.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellation = default) => app.WaitForShutdownAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            rooms?.Dispose();
            await app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            // The requests are done; what the group commit still holds is committed before the file goes.
            await db.CloseAsync().ConfigureAwait(false);
        }
    }

    private static async Task Handle(HttpContext ctx, GameApi api, ILogger log)
    {
        Reply reply;
        try
        {
            reply = await Dispatch(ctx, api).ConfigureAwait(false);
        }
        catch (MalformedRequestException)
        {
            reply = Reply.Malformed;
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            // an unreadable or oversized body
            reply = Reply.Malformed;
        }
        catch (Exception e)
        {
            // Logged without the form: it may hold a password.
            log.LogError("{Path}: {Type}: {Message}", ctx.Request.Path.Value, e.GetType().Name, e.Message);
            reply = new Reply(500, Replies.Error);
        }
        if (ctx.Response.HasStarted) return;
        // Malformed, unknown, unauthorised and wrong-method requests: summarised per address like every refusal.
        if (reply.Status is >= 400 and < 500)
            log.LogInformation("refused a request with {Status}: {Method} {Path}", reply.Status, ctx.Request.Method, ctx.Request.Path.Value);
        ctx.Response.StatusCode = reply.Status;
        ctx.Response.ContentType = reply.Text.StartsWith("<!doctype", StringComparison.Ordinal) ? "text/html; charset=utf-8" : "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(reply.Text).ConfigureAwait(false);
    }

    private static async Task<Reply> Dispatch(HttpContext ctx, GameApi api)
    {
        var request = ctx.Request;
        var path = request.Path.Value ?? "/";
        var f = request.Query["f"];
        if (f.Count > 1) return Reply.Malformed;
        var route = f.Count == 1 ? path + "?f=" + f[0] : path;
        if (Background.Answers(request.Method, path, f.Count == 1 ? f[0] : null) is { } background) return background;
        if (f.Count == 0 && (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)) && LoopbackPages.TryGet(path, out var page))
            return Reply.Ok(page);
        if (!api.Knows(route)) return new Reply(404, Replies.Error);

        if (HttpMethods.IsGet(request.Method) && route is Endpoints.ResetPasswordPage or CampaignEndpoints.ResetPasswordPage)
            return Reply.Ok(GameApi.ResetPage(request.Query["token"].Count == 1 ? request.Query["token"][0] : null, route));
        if (api.TryGet(route, out var read))
        {
            if (HttpMethods.IsGet(request.Method)) return await read().ConfigureAwait(false);
            ctx.Response.Headers.Allow = "GET";
            return new Reply(405, Replies.Error);
        }
        if (!HttpMethods.IsPost(request.Method))
        {
            ctx.Response.Headers.Allow = "POST";
            return new Reply(405, Replies.Error);
        }
        if (!request.HasFormContentType) return Reply.Malformed;
        var form = new Form(await request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false)) { RemoteAddress = Background.Address(ctx.Connection.RemoteIpAddress) };
        return await api.Post(route, form).ConfigureAwait(false);
    }
}

/// <summary>A host lifetime that listens to no signal: whoever started the server stops it.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Log lines to a callback (tests read what the server logged).</summary>
internal sealed class SinkLoggerProvider : ILoggerProvider
{
    private readonly Action<string> sink;

    public SinkLoggerProvider(Action<string> sink) => this.sink = sink;

    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, categoryName);

    public void Dispose() { }

    private sealed class SinkLogger : ILogger
    {
        private readonly Action<string> sink;
        private readonly string category;

        public SinkLogger(Action<string> sink, string category)
        {
            this.sink = sink;
            this.category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink($"{logLevel}: {category}: {formatter(state, exception)}");
    }
}
