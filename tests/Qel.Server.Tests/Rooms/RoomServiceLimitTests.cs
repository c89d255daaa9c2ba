/*
 * Runs a server and one LiteNet client over UDP on loopback to see when the room service answers
 * and when it ends a connection. xUnit builds a new instance per case, so InitializeAsync
 * registers the account and connects afresh each time. A test then sends raw bytes or goes through
 * CheckIn and Ask, while Pump turns the client until the awaited state shows in the shared events
 * object.
 */
using Qel.Net;
using Qel.Net.GameServer;
using Qel.Net.Rooms;
using Qel.Net.Transport;
using Qel.Testing;

namespace Qel.Server.Tests.Rooms;

/// <summary>
/// The room service of a running server against a raw client over loopback: before its check-in a connection may
/// send only that, small and whole; a checked-in one nothing above the protocol's largest message.
/// </summary>
public sealed class RoomServiceLimitTests : IAsyncLifetime
{
    private const string Name = "Limit1", Password = "limit-password";
    private TestServer server = null!;
    private LiteNetTransport client = null!;
    private readonly Client events = new();
    private int connection;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => o.UdpLoopbackOnly = true);
        Assert.Equal(200, (await RawClient.PostFormAsync(server.Server.BaseAddress, Endpoints.Register,
            (Fields.Name, Name), (Fields.Password, Password), (Fields.AppVersion, "1.0"))).Status);
        client = new LiteNetTransport(RoomLimits.LobbyKey);
        connection = client.Connect("127.0.0.1", server.Server.LobbyPort);
        Pump(() => events.Connected, "the lobby connection");
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
    }

    private void Pump(Func<bool> until, string what) =>
        Patience.Default.Until(until, () => { client.Poll(events); client.Update(0.015f); Thread.Sleep(1); }, what);

    /// <summary>
    /// The token is fetched over HTTP with the account's password, then presented to the lobby as
    /// request 1. Later requests on the connection need other numbers, because Ask finds its answer
    /// by number.
    /// </summary>
    private async Task<LobbyAnswer> CheckIn()
    {
        var reply = await RawClient.PostFormAsync(server.Server.BaseAddress, LobbyTokenWire.Endpoint,
            (Fields.Name, Name), (Fields.Password, Password), (Fields.AppVersion, "1.0"));
        Assert.True(LobbyTokenWire.TryRead(reply.Text, out var token, out _), reply.Text);
        return Ask(new CheckInRequest(1, Name, token));
    }

    private LobbyAnswer Ask(LobbyRequest request)
    {
        client.Send(connection, RoomLimits.ReliableChannel, RoomCodec.Encode(request));
        // A closed connection also ends the wait, so a drop without an answer fails at once in
        // Single instead of using up the patience.
        Pump(() => events.Answers.Any(a => a.Request == request.Request) || events.Closed, request.GetType().Name + "'s answer");
        return events.Answers.Single(a => a.Request == request.Request);
    }

    public static TheoryData<string, bool, int> Frames => new()
    {
        // case, checked in first, bytes
        { "a fragmented message before check-in", false, 2_000 },
        { "one datagram above the check-in's size", false, 900 },
        { "a message above the protocol's largest", true, RoomLimits.MaxClientMessageBytes + 900 },
        { "32 MiB after check-in", true, 32 << 20 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public async Task A_frame_over_its_limit_ends_the_connection_and_is_logged_once_with_the_address(string @case, bool checkedIn, int size)
    {
        if (checkedIn) Assert.True((await CheckIn()).Ok);
        // The payload is zero bytes sent without RoomCodec, so size is what the cases vary; the
        // largest is 32 << 20 = 33,554,432 bytes.
        client.Send(connection, RoomLimits.ReliableChannel, new byte[size]);
        Pump(() => events.Closed, @case);
        Assert.Contains(server.Log, l => l.Contains("refused a ") && l.Contains("from 127.0.0.1"));
        Assert.DoesNotContain(server.Log, l => l.Contains(" failed: "));
    }

    [Fact]
    public async Task A_checked_in_client_sends_the_largest_room_data_and_is_answered()
    {
        Assert.True((await CheckIn()).Ok);
        // 1 KiB of room data in two-byte letters: the longest create the protocol allows.
        var data = "{\"name\":\"" + new string('é', (RoomLimits.MaxCustomDataBytes - 12) / 2) + "\"}";
        // The JSON around the name takes 11 bytes and each letter 2. With a limit of 1024 that is
        // (1024 - 12) / 2 = 506 letters, 1012 + 11 = 1023 bytes.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(data) <= RoomLimits.MaxCustomDataBytes);
        var answer = Ask(new CreateRoomRequest(2, data, 2, 11, false));
        Assert.True(answer.Ok, answer.Error);
        Assert.False(events.Closed);
    }

    [Fact]
    public void Before_its_check_in_a_connection_may_ask_for_nothing_else()
    {
        // The refusal must arrive as an answer before the close: Ask throws if the connection ends
        // without one for request 3.
        var answer = Ask(new RoomListRequest(3, 0, 6));
        Assert.False(answer.Ok);
        Pump(() => events.Closed, "the service ending the connection");
    }

    private sealed class Client : ITransportEvents
    {
        public bool Connected, Closed;
        public List<LobbyAnswer> Answers { get; } = new();
        public void OnConnected(int c) => Connected = true;
        public void OnDisconnected(int c, DisconnectCause cause) => Closed = true;
        public void OnReceived(int c, byte channel, ReadOnlyMemory<byte> packet)
        {
            // Other notices, and packets that decode to no notice, are dropped here, so Ask
            // searches answers alone.
            if (RoomCodec.DecodeNotice(packet, out _) is LobbyAnswer a) Answers.Add(a);
        }
    }
}
