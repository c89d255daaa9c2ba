namespace Qel.Net.Transport;

/// <summary>How a packet travels. Reliable-ordered packets of one connection arrive once and in send order, whatever the channel.</summary>
public enum Delivery : byte { ReliableOrdered, Sequenced }

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause
{
    /// <summary>This side closed it.</summary>
    Local,
    /// <summary>The other side closed it.</summary>
    Remote,
    /// <summary>Nothing came from the other side for the timeout.</summary>
    Timeout,
    /// <summary>Nobody answered the connect attempts.</summary>
    ConnectFailed,
    /// <summary>The other side refused the connection key.</summary>
    Rejected,
    /// <summary>This side closed it: the other broke the <see cref="InboundLimits"/>.</summary>
    Refused,
}

/// <summary>What a transport reports while it is polled, on the polling thread.</summary>
public interface ITransportEvents
{
    void OnConnected(int connection);
    void OnDisconnected(int connection, DisconnectCause cause);
    /// <summary>One packet; the bytes are valid only during the call.</summary>
    void OnReceived(int connection, byte channel, ReadOnlyMemory<byte> packet);
}

/// <summary>
/// A packet transport with connections, driven by its owner's loop: <see cref="Poll"/> delivers what has
/// arrived, <see cref="Update"/> sends what is queued and runs timers. It starts no thread of its own.
/// Connection ids are this transport's own, never reused.
/// </summary>
public interface ITransport : IDisposable
{
    /// <summary>The key a connecting side must present (a version string); others are refused.</summary>
    string ConnectionKey { get; }
    bool IsRunning { get; }
    /// <summary>The port listened on (the one chosen when listening on port 0); 0 when not listening.</summary>
    int LocalPort { get; }

    /// <summary>Starts accepting connections on a port (0: any free one). False if the port cannot be had.</summary>
    bool Listen(int port);
    /// <summary>Starts connecting; the id is reported by OnConnected, or OnDisconnected when it fails. -1 if the address is unusable.</summary>
    int Connect(string address, int port);
    void Send(int connection, byte channel, ReadOnlySpan<byte> packet, Delivery delivery = Delivery.ReliableOrdered);
    void Disconnect(int connection);
    /// <summary>Round-trip time in milliseconds, 0 before it is known.</summary>
    int RoundTripMs(int connection);
    /// <summary>The address the connection's other side sends from (an IP address, or an in-memory endpoint's name); "" when unknown.</summary>
    string RemoteAddress(int connection) => "";
    /// <summary>The remote address as the logs count it (see <see cref="AddressGroup"/>), or null when unknown.</summary>
    string? AddressOf(int connection) => null;
    /// <summary>The owner trusts the connection now (it checked in): the larger of its <see cref="InboundLimits"/> applies.</summary>
    void Admit(int connection) { }
    void Poll(ITransportEvents events);
    /// <summary>Sends what is queued and runs timers; <paramref name="elapsedSeconds"/> is real time since the last update.</summary>
    void Update(float elapsedSeconds);
    /// <summary>Closes every connection and stops listening.</summary>
    void Stop();
}
