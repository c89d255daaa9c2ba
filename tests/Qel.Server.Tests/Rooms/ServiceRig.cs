using Qel.Net.Rooms;
using Qel.Net.Transport;
using Qel.Server.Realtime;

namespace Qel.Server.Tests.Rooms;

/// <summary>
/// The room service core on an in-memory network with a virtual clock, and raw peers that speak its messages
/// directly, so each rule is seen at the wire without a game in between.
/// </summary>
internal sealed class ServiceRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public static readonly DateTimeOffset Epoch = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly List<RawPeer> peers = new();

    public ServiceRig()
    {
        Tokens = new LobbyTokens(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
        Node = new RoomServiceNode(Net.CreateEndpoint("lobby", RoomLimits.LobbyKey), Net.CreateEndpoint("realtime", RoomLimits.RealtimeKey),
            () => Net.Now, (id, token, address) => Tokens.Redeem(id, token, MachineOf(address), Clock), line => Log.Add(line));
        Assert.True(Node.Listen(0, 0, Log.Add));
    }

    public InMemoryNetwork Net { get; } = new();
    public RoomServiceNode Node { get; }
    public RoomService Service => Node.Service;
    public LobbyTokens Tokens { get; }
    public List<string> Log { get; } = new();
    public DateTimeOffset Clock => Epoch + TimeSpan.FromSeconds(Net.Now);

    /// <summary>A token for the account, issued to the machine of that name (where <see cref="Peer"/> of the name connects from).</summary>
    public string TokenFor(string name, string? machine = null) => Tokens.Issue(IdOf(name), name, Clock, machine ?? name);

    /// <summary>The machine a peer's endpoint stands for: its name without the rig's count ("Pilot1-3" is on "Pilot1").</summary>
    public static string MachineOf(string endpoint) => endpoint.LastIndexOf('-') is var dash and > 0 ? endpoint[..dash] : endpoint;

    /// <summary>The account id the rig gives a name: one per folded name, as our server's accounts have.</summary>
    public static long IdOf(string name) =>
        BitConverter.ToInt64(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Qel.Net.GameServer.NameFolding.Fold(name))), 0) & long.MaxValue;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Net.Advance(Frame);
            foreach (var p in peers) p.Poll();
            Node.Poll(Frame);
        }
    }

    public void Advance(double seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-6));

    public RawPeer Peer(string name, bool realtime = false)
    {
        var p = new RawPeer(Net.CreateEndpoint(name + (realtime ? "-rt" : "") + "-" + peers.Count, realtime ? RoomLimits.RealtimeKey : RoomLimits.LobbyKey),
            realtime ? Node.Realtime.LocalPort : Node.Lobby.LocalPort);
        peers.Add(p);
        Step(2);
        Assert.True(p.Connected, "the peer did not connect");
        return p;
    }

    /// <summary>A lobby peer checked in as <paramref name="name"/> with a good token.</summary>
    public RawPeer CheckedIn(string name)
    {
        var p = Peer(name);
        Assert.True(Ask(p, new CheckInRequest(0, name, TokenFor(name))).Ok);
        return p;
    }

    public LobbyAnswer Ask(RawPeer p, LobbyRequest r)
    {
        var id = p.Send(r);
        Step(2);
        return p.AnswerTo(id) ?? throw new Xunit.Sdk.XunitException($"no answer to {r.GetType().Name}");
    }

    /// <summary>Creates a room as <paramref name="owner"/> and returns its id.</summary>
    public string Create(RawPeer owner, string name = "Orion", bool isPrivate = false, int maxPlayers = 2)
    {
        var a = Ask(owner, new CreateRoomRequest(0, $"{{\"name\":\"{name}\",\"team1\":{{\"players\":[]}},\"team2\":{{\"players\":[]}}}}", maxPlayers, 11, isPrivate));
        Assert.True(a.Ok, a.Error);
        return a.RoomId;
    }

    /// <summary>Two players in a started room, each connected to the realtime room and in scene "Level1_Infinite".</summary>
    public (RawPeer host, RawPeer guest) StartedRoom(string a = "Host1", string b = "Guest1")
    {
        var la = CheckedIn(a);
        var lb = CheckedIn(b);
        var room = Create(la);
        Assert.True(Ask(lb, new JoinRoomRequest(0, room)).Ok);
        Assert.True(Ask(la, new StartRoomRequest(0)).Ok);
        var ra = Realtime(a, la);
        var rb = Realtime(b, lb);
        return (ra, rb);
    }

    public RawPeer Realtime(string name, RawPeer lobby)
    {
        var ready = lobby.Last<RoomReadyNotice>() ?? throw new Xunit.Sdk.XunitException("no room ready");
        var r = Peer(name, realtime: true);
        r.SendRealtime(new HelloMessage(ready.RoomId, name, ready.Ticket));
        Step(2);
        Assert.NotNull(r.LastRealtime<WelcomeMessage>());
        r.SendRealtime(new SceneLoadedMessage("Level1_Infinite"));
        Step(2);
        return r;
    }

    public void Dispose() => Node.Dispose();
}

/// <summary>A connection that speaks the service's messages by hand and keeps everything it receives.</summary>
internal sealed class RawPeer : ITransportEvents
{
    private readonly InMemoryTransport transport;
    private uint next;

    public RawPeer(InMemoryTransport transport, int port)
    {
        this.transport = transport;
        Connection = transport.Connect("service", port);
    }

    public int Connection { get; }
    public bool Connected { get; private set; }
    public bool Closed { get; private set; }
    public List<LobbyNotice> Notices { get; } = new();
    public List<RealtimeMessage> Messages { get; } = new();

    public uint Send(LobbyRequest r)
    {
        var id = ++next;
        SendRaw(RoomCodec.Encode(r with { Request = id }));
        return id;
    }

    public void SendRealtime(RealtimeMessage m) =>
        transport.Send(Connection, m is PositionMessage ? RoomLimits.PositionChannel : RoomLimits.ReliableChannel, RoomCodec.Encode(m),
            m is PositionMessage ? Delivery.Sequenced : Delivery.ReliableOrdered);

    public void SendRaw(byte[] bytes) => transport.Send(Connection, 0, bytes);

    public void Disconnect() => transport.Disconnect(Connection);

    public LobbyAnswer? AnswerTo(uint id) => Notices.OfType<LobbyAnswer>().LastOrDefault(a => a.Request == id);
    public T? Last<T>() where T : LobbyNotice => Notices.OfType<T>().LastOrDefault();
    public T? LastRealtime<T>() where T : RealtimeMessage => Messages.OfType<T>().LastOrDefault();
    public int Count<T>() => Notices.OfType<T>().Count() + Messages.OfType<T>().Count();

    public void Poll() => transport.Poll(this);

    void ITransportEvents.OnConnected(int connection) => Connected = true;
    void ITransportEvents.OnDisconnected(int connection, DisconnectCause cause) => Closed = true;

    void ITransportEvents.OnReceived(int connection, byte channel, ReadOnlyMemory<byte> packet)
    {
        if (RoomCodec.DecodeNotice(packet, out _) is { } n) Notices.Add(n);
        else if (RoomCodec.DecodeRealtime(packet, out var problem) is { } m) Messages.Add(m);
        else throw new Xunit.Sdk.XunitException("the service sent a malformed message: " + problem);
    }
}
