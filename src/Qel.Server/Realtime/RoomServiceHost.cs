using System.Diagnostics;
using Qel.Net.Rooms;
using Qel.Net.Transport;

namespace Qel.Server.Realtime;

/// <summary>
/// The room service in the server: one thread polls the lobby and realtime endpoints and owns all room state.
/// Only the token check crosses from the HTTP side: a signature any instance can make, spent here once.
/// </summary>
public sealed class RoomServiceHost : IDisposable
{
    private readonly RoomServiceNode node;
    private readonly Thread thread;
    private readonly Action<string> log;
    private volatile bool stopping;

    private RoomServiceHost(RoomServiceNode node, Action<string> log)
    {
        this.node = node;
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = "qel-room-service" };
    }

    public int LobbyPort => node.Lobby.LocalPort;
    public int RealtimePort => node.Realtime.LocalPort;

    /// <param name="logFrom">Lines a client caused, with its address (the server counts floods per address); without it, to <paramref name="log"/>.</param>
    public static RoomServiceHost Start(int lobbyPort, int realtimePort, LobbyTokens tokens, TimeProvider time, Action<string> log,
        bool loopbackOnly = false, Action<string, string>? logFrom = null, int perAddress = RoomLimits.ConnectionsPerAddress)
    {
        LiteNetLog.Route(log);
        var clock = Stopwatch.StartNew();
        var limits = Limits(logFrom == null ? (_, line) => log(line) : logFrom, perAddress);
        var lobby = Transport(RoomLimits.LobbyKey, loopbackOnly, limits);
        lobby.TimerSeconds = LobbyTimerSeconds;
        var node = new RoomServiceNode(lobby, Transport(RoomLimits.RealtimeKey, loopbackOnly, limits),
            () => clock.Elapsed.TotalSeconds, (id, token, address) => tokens.Redeem(id, token, address, time.GetUtcNow()), log, logFrom);
        if (!node.Listen(lobbyPort, realtimePort, log))
        {
            node.Dispose();
            throw new InvalidOperationException("the room service could not listen on any port");
        }
        var host = new RoomServiceHost(node, log);
        host.thread.Start();
        log($"room service: lobby on UDP port {host.LobbyPort}, realtime rooms on UDP port {host.RealtimePort}");
        return host;
    }

    /// <summary>
    /// The service's own pings. Players ping it each second and hear its answers, which keeps both sides from timing
    /// out; its own need only come within the 5 s time-out for a player that pings less.
    /// </summary>
    public const int PingIntervalMs = 3000;

    /// <summary>
    /// The lobby's timers: nothing comes on it while its rooms play, so its walk of its quiet peers runs this often
    /// (a lost lobby reply is sent again at most this much later than it would be).
    /// </summary>
    public const float LobbyTimerSeconds = 0.05f;

    private static LiteNetTransport Transport(string key, bool loopbackOnly, InboundLimits limits) =>
        new(key, loopbackOnly, limits) { PingIntervalMs = PingIntervalMs };

    /// <summary>
    /// What a stranger may send the room service: before its check-in (lobby) or hello (realtime) one small message in
    /// one datagram, within a few seconds; after it, nothing above the protocol's largest message.
    /// </summary>
    public static InboundLimits Limits(Action<string, string> logFrom, int perAddress = RoomLimits.ConnectionsPerAddress) =>
        new(RoomLimits.MaxIntroductionBytes, RoomLimits.MaxClientMessageBytes, RoomLimits.IntroductionSeconds, perAddress,
            (_, address, line) => logFrom(address, line));

    /// <summary>After this long with nothing heard, the loop turns at <see cref="QuietTurnMs"/> instead of every millisecond.</summary>
    public const double QuietAfterSeconds = 0.1;
    /// <summary>
    /// A quiet service's turn: what arrives then waits at most this long (the library's pings are answered in it too).
    /// Players in a game send their positions 20 times a second, so a service with a game going is never quiet.
    /// </summary>
    public const int QuietTurnMs = 10;

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var lastHeard = last;
        while (!stopping)
        {
            var t = clock.Elapsed;
            try
            {
                if (node.Poll((float)(t - last).TotalSeconds)) lastHeard = t;
            }
            catch (Exception e) { log($"room service turn failed: {e.GetType().Name}: {e.Message}"); }
            last = t;
            Thread.Sleep((t - lastHeard).TotalSeconds >= QuietAfterSeconds ? QuietTurnMs : 1);
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(2));
        node.Dispose();
    }
}
