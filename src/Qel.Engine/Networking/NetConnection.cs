using Qel.Net;

namespace Qel.Engine.Networking;

/// <summary>
/// One link of a session: on the host, a client (or the host's own, local one); on a client, its host.
/// Custom messages go by type; types below 48 are the layer's own.
/// </summary>
public sealed class NetConnection
{
    private readonly Dictionary<short, Action<NetReader>> handlers = new();
    private readonly Queue<double> strikes = new();
    private readonly HashSet<string> logged = new(StringComparer.Ordinal);
    internal readonly NetWriter[] outgoing = [new NetWriter(512), new NetWriter(512)];
    internal readonly NetSession session;

    internal NetConnection(NetSession session, int id, int transportId, bool isLocal)
    {
        this.session = session;
        Id = id;
        TransportId = transportId;
        IsLocal = isLocal;
    }

    /// <summary>The connection's number: 0 for the host's own, then 1, 2, … in the order clients joined; on a client, its number on the host.</summary>
    public int Id { get; internal set; }
    /// <summary>The transport's number for this link (-1 for the host's own).</summary>
    public int TransportId { get; }
    public bool IsLocal { get; }
    /// <summary>Past the hello (host side) or the welcome (client side).</summary>
    public bool IsAuthenticated { get; internal set; }
    /// <summary>Has loaded the host's scene: remote calls, spawns and state reach it.</summary>
    public bool IsReady { get; internal set; }
    public bool IsOpen { get; internal set; } = true;
    public NetIdentity? PlayerObject { get; internal set; }
    public int RoundTripMs => session.RoundTripMs(this);
    internal double CloseAt = double.PositiveInfinity;

    public void RegisterHandler(short type, Action<NetReader> handler)
    {
        if (type < MessageTypes.FirstCustom) throw new ArgumentOutOfRangeException(nameof(type), $"Message types below {MessageTypes.FirstCustom} are the network layer's own.");
        handlers[type] = handler;
    }

    public void UnregisterHandler(short type) => handlers.Remove(type);
    internal Action<NetReader>? HandlerFor(short type) => handlers.GetValueOrDefault(type);

    /// <summary>Sends a custom message on this connection. False when it could not be written (nothing sent).</summary>
    public bool Send(short type, Action<NetWriter>? body = null, byte channel = 0)
    {
        if (type < MessageTypes.FirstCustom) throw new ArgumentOutOfRangeException(nameof(type), $"Message types below {MessageTypes.FirstCustom} are the network layer's own.");
        return session.SendFrame(this, type, channel, body);
    }

    /// <summary>Counts a malformed or refused message; true when the connection is past the limit.</summary>
    internal bool Strike(double now, int limit, double window)
    {
        strikes.Enqueue(now);
        while (strikes.Count > 0 && now - strikes.Peek() > window) strikes.Dequeue();
        return strikes.Count > limit;
    }

    internal int StrikeCount => strikes.Count;
    /// <summary>True the first time a kind of fault is seen on this connection (one log line per kind).</summary>
    internal bool FirstOf(string kind) => logged.Add(kind);

    public override string ToString() => IsLocal ? "local connection" : $"connection {Id}";
}
