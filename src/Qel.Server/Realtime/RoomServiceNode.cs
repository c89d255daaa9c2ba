using Qel.Net.Rooms;
using Qel.Net.Transport;

namespace Qel.Server.Realtime;

/// <summary>
/// The room service over two transports, lobby and realtime: decodes what arrives, feeds the core, encodes what
/// it sends. <see cref="Poll"/> is the whole of one turn of the service's loop; whoever calls it owns the state.
/// A line the service logs while it handles what a connection did names that connection's address, so the server's
/// log can count a flood per address.
/// </summary>
public sealed class RoomServiceNode : IDisposable
{
    private readonly Side<LobbyNotice> lobbySide;
    private readonly Side<RealtimeMessage> realtimeSide;
    private string? speaking;

    /// <param name="logFrom">Where lines caused by a client go, with its address; without it they go to <paramref name="log"/>.</param>
    public RoomServiceNode(ITransport lobby, ITransport realtime, Func<double> now, Func<string, string, string, LobbyPass?> tokenValid, Action<string> log,
        Action<string, string>? logFrom = null)
    {
        Lobby = lobby;
        Realtime = realtime;
        lobbySide = new Side<LobbyNotice>(lobby, RoomCodec.Encode, _ => Delivery.ReliableOrdered);
        realtimeSide = new Side<RealtimeMessage>(realtime, RoomCodec.Encode,
            m => m is PositionMessage ? Delivery.Sequenced : Delivery.ReliableOrdered);
        Action<string> said = logFrom == null ? log : line =>
        {
            if (speaking != null) logFrom(speaking, line);
            else log(line);
        };
        Service = new RoomService(now, tokenValid, lobbySide, realtimeSide, () => realtime.LocalPort, said);
        lobbySide.Events = new Events<LobbyNotice>(this, lobbySide, Service.LobbyConnected, Service.LobbyDisconnected, (c, packet) =>
        {
            if (RoomCodec.DecodeRequest(packet, out var problem) is { } request) Service.LobbyReceived(c, request);
            else Service.LobbyMalformed(c, problem);
        });
        realtimeSide.Events = new Events<RealtimeMessage>(this, realtimeSide, Service.RealtimeConnected, Service.RealtimeDisconnected, (c, packet) =>
        {
            if (RoomCodec.DecodeRealtime(packet, out var problem) is not { } message)
            {
                Service.RealtimeMalformed(c, problem);
                return;
            }
            realtimeSide.Arrived = (message, packet);
            try { Service.RealtimeReceived(c, message); }
            finally { realtimeSide.Arrived = default; }
        });
    }

    public RoomService Service { get; }
    public ITransport Lobby { get; }
    public ITransport Realtime { get; }

    /// <summary>Listens on both ports; a port that is taken falls back to a free one. False if even that fails.</summary>
    public bool Listen(int lobbyPort, int realtimePort, Action<string> log) =>
        ListenOne(Lobby, lobbyPort, "lobby", log) & ListenOne(Realtime, realtimePort, "realtime", log);

    private static bool ListenOne(ITransport t, int port, string what, Action<string> log)
    {
        if (t.Listen(port)) return true;
        log($"the {what} port {port} is taken; listening on a free port instead");
        return port != 0 && t.Listen(0);
    }

    private long heard;

    /// <summary>One turn: deliver what arrived, run the timers, send what is queued. True if anything arrived.</summary>
    public bool Poll(float elapsedSeconds)
    {
        var before = heard;
        Lobby.Poll(lobbySide.Events!);
        Realtime.Poll(realtimeSide.Events!);
        Service.Tick();
        Lobby.Update(elapsedSeconds);
        Realtime.Update(elapsedSeconds);
        return heard != before;
    }

    public void Dispose()
    {
        Lobby.Dispose();
        Realtime.Dispose();
    }

    private sealed class Side<T>(ITransport transport, Func<T, byte[]> encode, Func<T, Delivery> delivery) : IServiceEndpoint<T>
    {
        public ITransportEvents? Events { get; set; }

        /// <summary>The message being handled and the frame it came in; valid only while it is handled.</summary>
        public (T? Message, ReadOnlyMemory<byte> Frame) Arrived { get; set; }

        public void Send(int connection, T message)
        {
            var how = delivery(message);
            var channel = how == Delivery.Sequenced ? RoomLimits.PositionChannel : RoomLimits.ReliableChannel;
            // A position is relayed as it came: its frame has one encoding, so it goes on without being made again.
            if (message is PositionMessage && ReferenceEquals(message, Arrived.Message)) transport.Send(connection, channel, Arrived.Frame.Span, how);
            else transport.Send(connection, channel, encode(message), how);
        }

        public void Disconnect(int connection) => transport.Disconnect(connection);

        public string Address(int connection) => transport.RemoteAddress(connection);

        public void Admit(int connection) => transport.Admit(connection);

        /// <summary>Addresses of the open connections, kept past the transport's own so a closing line still has one.</summary>
        public Dictionary<int, string> Addresses { get; } = new();

        public ITransport Transport => transport;
    }

    private sealed class Events<T>(RoomServiceNode node, Side<T> side, Action<int> connected, Action<int> disconnected,
        Action<int, ReadOnlyMemory<byte>> received) : ITransportEvents
    {
        public void OnConnected(int connection)
        {
            node.heard++;
            if (side.Transport.AddressOf(connection) is { } address) side.Addresses[connection] = address;
            var outer = Speak(connection);
            try { connected(connection); }
            finally { node.speaking = outer; }
        }

        public void OnDisconnected(int connection, DisconnectCause cause)
        {
            node.heard++;
            var outer = Speak(connection);
            try { disconnected(connection); }
            finally
            {
                node.speaking = outer;
                side.Addresses.Remove(connection);
            }
        }

        public void OnReceived(int connection, byte channel, ReadOnlyMemory<byte> packet)
        {
            node.heard++;
            var outer = Speak(connection);
            try { received(connection, packet); }
            finally { node.speaking = outer; }
        }

        // Closing one connection while handling another reports it at once: the outer speaker comes back after.
        private string? Speak(int connection)
        {
            var outer = node.speaking;
            node.speaking = side.Addresses.GetValueOrDefault(connection);
            return outer;
        }
    }
}
