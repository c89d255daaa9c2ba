using Qel.Net.GameServer;
namespace Qel.Engine.Net;

/// <summary>
/// A world's game-server client state: its transport (one HttpClient unless a test swaps in a fake) and
/// the base address. Each world has its own; nothing is shared between worlds.
/// </summary>
public sealed class GameHttp : IDisposable
{
    private static readonly object Key = new();

    private readonly World world;
    private IHttpTransport? transport;
    private bool ownsTransport;
    private string? baseAddress;

    private GameHttp(World world) => this.world = world;

    public static GameHttp Of(World world)
    {
        var values = world.PerWorldValues;
        if (!values.TryGetValue(Key, out var holder))
        {
            holder = new GameHttp(world);
            values[Key] = holder;
        }
        return (GameHttp)holder;
    }

    /// <summary>The current world's client (the one whose frame is running).</summary>
    public static GameHttp Current => Of(World.Current);

    /// <summary>The transport; created on first use as an <see cref="HttpClientTransport"/>.</summary>
    public IHttpTransport Transport
    {
        get
        {
            if (transport == null)
            {
                transport = new HttpClientTransport(HttpClientTransport.NewClient(), Setting("httpReplyLimitBytes", HttpClientTransport.DefaultMaxReplyBytes),
                    TimeSpan.FromSeconds(Setting("httpTimeoutSeconds", (int)HttpClientTransport.DefaultTimeout.TotalSeconds)));
                ownsTransport = true;
            }
            return transport;
        }
        set
        {
            if (ownsTransport) (transport as IDisposable)?.Dispose();
            transport = value;
            ownsTransport = false;
        }
    }

    private int Setting(string key, int fallback) =>
        int.TryParse(world.Config.Get(key, ""), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    /// <summary>The server's base address: the setting <c>qelWebsitePath</c> unless set here; never ends with "/".</summary>
    public string BaseAddress
    {
        get => (baseAddress ?? world.Config.Get("qelWebsitePath", "")).TrimEnd('/');
        set => baseAddress = value;
    }

    /// <summary>Base address + a path that begins with "/" (script, and usually "?f=" and the function).</summary>
    public string UrlFor(string path)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/')
            throw new ArgumentException($"a server path begins with \"/\": '{path}'", nameof(path));
        return BaseAddress + path;
    }

    /// <summary>POSTs the form URL-encoded in UTF-8, fields in the order they were added.</summary>
    public GameRequest Post(string path, WebForm form) => Send(new HttpCall(HttpVerb.Post, UrlFor(path), form.Fields.ToArray()));

    public GameRequest Get(string path) => Send(new HttpCall(HttpVerb.Get, UrlFor(path), null));

    public GameRequest Head(string path) => Send(new HttpCall(HttpVerb.Head, UrlFor(path), null));

    private GameRequest Send(HttpCall call)
    {
        var cancel = new CancellationTokenSource();
        Task<HttpReply> reply;
        try
        {
            reply = Transport.SendAsync(call, cancel.Token);
        }
        catch (Exception e) // a transport must not throw, but a failure still only sets the error state
        {
            reply = Task.FromResult(HttpReply.Network(e.Message));
        }
        return new GameRequest(call, reply, cancel);
    }

    public void Dispose()
    {
        if (ownsTransport) (transport as IDisposable)?.Dispose();
        transport = null;
        ownsTransport = false;
    }
}

/// <summary>Static view of the current world's game-server client.</summary>
public static class GameServer
{
    public static GameRequest Post(string path, WebForm form) => GameHttp.Current.Post(path, form);
    public static GameRequest Get(string path) => GameHttp.Current.Get(path);
    public static GameRequest Head(string path) => GameHttp.Current.Head(path);
}
