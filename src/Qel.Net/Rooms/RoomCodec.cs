/*
 * Turns each lobby request, lobby notice and realtime message into one framed packet and back.
 * Encode passes the message to the Write overload of its family, which writes the fields and
 * returns the type number that Frame stores in the header. The Decode methods share one generic
 * Decode, which checks the framing, lets a type switch read the fields and then requires the body
 * to be used up exactly. Nothing on the wire names or tags a field, so each Write case and its
 * decoding arm must keep the same fields, order and text limits. A new message needs a type
 * constant, a Write case and a decoding arm.
 */
namespace Qel.Net.Rooms;

/// <summary>
/// The lobby and realtime messages as frames, one per packet. Both sides use this one codec, so what the
/// in-memory tap shows is what a socket carries. A packet that does not decode whole is malformed: null.
/// </summary>
public static class RoomCodec
{
    // lobby requests
    private const short CheckIn = 100, Register = 101, RoomList = 102, Create = 103, Join = 104, Players = 105, RoomData = 106,
        ChangeData = 107, Kick = 108, RoomMsg = 109, PlayerMsg = 110, Start = 111, Leave = 112;
    // lobby answers and events
    private const short Answer = 130, Joined = 131, Left = 132, DataChanged = 133, RoomMsgEvent = 134, PlayerMsgEvent = 135,
        OwnerChanged = 136, Ready = 137, StartFailed = 138, Kicked = 139, SessionEnded = 140;
    // realtime
    private const short Hello = 160, Welcome = 161, Refused = 162, SceneLoaded = 163, SceneUnloaded = 164, Snapshot = 165,
        Spawn = 166, Destroy = 167, Event = 168, Position = 169, HostChanged = 170, MemberLeft = 171;

    /// <summary>
    /// Byte limit for the free texts (custom data, messages, errors, reasons) on both the writing
    /// and the reading side; ids, custom player texts and event names have limits of their own.
    /// </summary>
    private const int Text = RoomLimits.MaxCustomDataBytes;

    public static byte[] Encode(LobbyRequest m) => Frame(w => Write(w, m));
    public static byte[] Encode(LobbyNotice m) => Frame(w => Write(w, m));
    public static byte[] Encode(RealtimeMessage m) => Frame(w => Write(w, m));

    /// <summary>
    /// Builds one complete packet. The type is known only once body has run, so the frame begins
    /// with type 0 and the real number is patched in afterwards.
    /// </summary>
    private static byte[] Frame(Func<NetWriter, short> body)
    {
        var w = new NetWriter();
        var start = w.BeginFrame(0);
        var type = body(w);
        // A refused text or array does not stop the Write methods; it leaves an error in the
        // writer, and EndFrame then returns false. Throwing here keeps a message with a missing
        // field from ever being returned as bytes.
        var bytes = w.EndFrame(start) ? w.ToArray() : throw new ArgumentException("message does not fit its limits: " + w.Error);
        // Offset 2 skips the 16-bit body length that BeginFrame puts before the type. The byte
        // order must match the writer's WriteShort, which is little-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2), type);
        return bytes;
    }

    /// <summary>
    /// Writes the request number ahead of the fields of every request, so that DecodeRequest can
    /// read it before looking at the type. The cast to int keeps the bit pattern, and the reader
    /// casts it back to uint.
    /// </summary>
    private static short Write(NetWriter w, LobbyRequest m)
    {
        w.WriteInt((int)m.Request);
        switch (m)
        {
            // The 256-byte token limit is repeated in DecodeRequest; raising it only here would
            // make the other side reject longer tokens as malformed.
            case CheckInRequest r: w.WriteText(r.PlayerId, RoomLimits.MaxIdBytes); w.WriteText(r.Token, 256); return CheckIn;
            case RegisterRequest r: w.WriteText(r.CustomText, RoomLimits.MaxCustomTextBytes); return Register;
            case RoomListRequest r: w.WriteInt(r.Page); w.WriteInt(r.PerPage); return RoomList;
            case CreateRoomRequest r: w.WriteText(r.CustomData, Text); w.WriteInt(r.MaxPlayers); w.WriteInt(r.TimeToLiveMinutes); w.WriteBool(r.IsPrivate); return Create;
            case JoinRoomRequest r: w.WriteText(r.RoomId, RoomLimits.MaxIdBytes); return Join;
            case PlayersRequest: return Players;
            case RoomDataRequest: return RoomData;
            case ChangeRoomDataRequest r: w.WriteText(r.CustomData, Text); return ChangeData;
            // The element callback ignores WriteText's result because the writer remembers the
            // failure: one id over the limit makes Frame throw for the whole request.
            case KickRequest r: w.WriteArray(r.PlayerIds, static (w, id) => w.WriteText(id, RoomLimits.MaxIdBytes)); return Kick;
            case RoomMessageRequest r: w.WriteText(r.Text, Text); return RoomMsg;
            case PlayerMessageRequest r: w.WriteText(r.TargetId, RoomLimits.MaxIdBytes); w.WriteText(r.Text, Text); return PlayerMsg;
            case StartRoomRequest: return Start;
            case LeaveRoomRequest: return Leave;
            default: throw new ArgumentException("not a lobby request: " + m.GetType().Name);
        }
    }

    /// <summary>
    /// Constructor arguments are evaluated left to right in C#, so their order in each arm is the
    /// order of the bytes. Types outside the request group give null, which Decode reports as
    /// unknown: a notice of type 130 is refused here even though its frame is whole.
    /// </summary>
    public static LobbyRequest? DecodeRequest(ReadOnlyMemory<byte> packet, out string problem) => Decode(packet, out problem, (type, r) =>
    {
        var q = (uint)r.ReadInt();
        return type switch
        {
            CheckIn => new CheckInRequest(q, r.ReadText(RoomLimits.MaxIdBytes), r.ReadText(256)),
            Register => new RegisterRequest(q, r.ReadText(RoomLimits.MaxCustomTextBytes)),
            RoomList => new RoomListRequest(q, r.ReadInt(), r.ReadInt()),
            Create => new CreateRoomRequest(q, r.ReadText(Text), r.ReadInt(), r.ReadInt(), r.ReadBool()),
            Join => new JoinRoomRequest(q, r.ReadText(RoomLimits.MaxIdBytes)),
            Players => new PlayersRequest(q),
            RoomData => new RoomDataRequest(q),
            ChangeData => new ChangeRoomDataRequest(q, r.ReadText(Text)),
            Kick => new KickRequest(q, r.ReadArray(2, static r => r.ReadText(RoomLimits.MaxIdBytes))),
            RoomMsg => new RoomMessageRequest(q, r.ReadText(Text)),
            PlayerMsg => new PlayerMessageRequest(q, r.ReadText(RoomLimits.MaxIdBytes), r.ReadText(Text)),
            Start => new StartRoomRequest(q),
            Leave => new LeaveRoomRequest(q),
            _ => (LobbyRequest?)null,
        };
    });

    /// <summary>
    /// Notices carry no common prefix; only LobbyAnswer starts with a request number, the one that
    /// ties it to the request it answers.
    /// </summary>
    private static short Write(NetWriter w, LobbyNotice m)
    {
        switch (m)
        {
            case LobbyAnswer a:
                // Every answer carries all of these fields, whichever request it belongs to, and
                // DecodeNotice reads them all back. Leaving one out for some answers would shift
                // everything after it.
                w.WriteInt((int)a.Request); w.WriteBool(a.Ok); w.WriteText(a.Error, Text);
                w.WriteBool(a.RoomStarted); w.WriteText(a.RoomId, RoomLimits.MaxIdBytes); w.WriteText(a.CustomData, Text); w.WriteText(a.OwnerId, RoomLimits.MaxIdBytes);
                w.WriteInt(a.Total);
                w.WriteArray(a.Rooms, static (w, x) => { w.WriteText(x.Id, RoomLimits.MaxIdBytes); w.WriteText(x.CustomData, Text); });
                w.WriteArray(a.Players, static (w, x) => { w.WriteText(x.Id, RoomLimits.MaxIdBytes); w.WriteText(x.CustomText, RoomLimits.MaxCustomTextBytes); });
                return Answer;
            case PlayerJoinedNotice n: w.WriteText(n.PlayerId, RoomLimits.MaxIdBytes); w.WriteText(n.CustomText, RoomLimits.MaxCustomTextBytes); return Joined;
            case PlayersLeftNotice n: w.WriteArray(n.PlayerIds, static (w, id) => w.WriteText(id, RoomLimits.MaxIdBytes)); return Left;
            case RoomDataChangedNotice n: w.WriteText(n.CustomData, Text); return DataChanged;
            case RoomMessageNotice n: w.WriteText(n.SenderId, RoomLimits.MaxIdBytes); w.WriteText(n.Text, Text); return RoomMsgEvent;
            case PlayerMessageNotice n: w.WriteText(n.SenderId, RoomLimits.MaxIdBytes); w.WriteText(n.Text, Text); return PlayerMsgEvent;
            case OwnerChangedNotice n: w.WriteText(n.OwnerId, RoomLimits.MaxIdBytes); return OwnerChanged;
            case RoomReadyNotice n: w.WriteText(n.RoomId, RoomLimits.MaxIdBytes); w.WriteInt(n.RealtimePort); w.WriteText(n.Ticket, 256); return Ready;
            case RoomStartFailedNotice n: w.WriteText(n.Reason, Text); return StartFailed;
            case KickedNotice n: w.WriteText(n.RoomId, RoomLimits.MaxIdBytes); return Kicked;
            case SessionEndedNotice n: w.WriteText(n.Reason, Text); return SessionEnded;
            default: throw new ArgumentException("not a lobby notice: " + m.GetType().Name);
        }
    }

    /// <summary>
    /// In the Answer arm the constructor arguments are read first and then the initializer's
    /// properties from top to bottom, so reordering those properties changes the wire format. The
    /// minimum of 4 bytes for a room or player is two empty texts, each a bare 2-byte length; for
    /// an id alone it is 2.
    /// </summary>
    public static LobbyNotice? DecodeNotice(ReadOnlyMemory<byte> packet, out string problem) => Decode<LobbyNotice>(packet, out problem, (type, r) => type switch
    {
        Answer => new LobbyAnswer((uint)r.ReadInt(), r.ReadBool(), r.ReadText(Text))
        {
            RoomStarted = r.ReadBool(),
            RoomId = r.ReadText(RoomLimits.MaxIdBytes),
            CustomData = r.ReadText(Text),
            OwnerId = r.ReadText(RoomLimits.MaxIdBytes),
            Total = r.ReadInt(),
            Rooms = r.ReadArray(4, static r => new RoomSummary(r.ReadText(RoomLimits.MaxIdBytes), r.ReadText(Text))),
            Players = r.ReadArray(4, static r => new RoomPlayer(r.ReadText(RoomLimits.MaxIdBytes), r.ReadText(RoomLimits.MaxCustomTextBytes))),
        },
        Joined => new PlayerJoinedNotice(r.ReadText(RoomLimits.MaxIdBytes), r.ReadText(RoomLimits.MaxCustomTextBytes)),
        Left => new PlayersLeftNotice(r.ReadArray(2, static r => r.ReadText(RoomLimits.MaxIdBytes))),
        DataChanged => new RoomDataChangedNotice(r.ReadText(Text)),
        RoomMsgEvent => new RoomMessageNotice(r.ReadText(RoomLimits.MaxIdBytes), r.ReadText(Text)),
        PlayerMsgEvent => new PlayerMessageNotice(r.ReadText(RoomLimits.MaxIdBytes), r.ReadText(Text)),
        OwnerChanged => new OwnerChangedNotice(r.ReadText(RoomLimits.MaxIdBytes)),
        Ready => new RoomReadyNotice(r.ReadText(RoomLimits.MaxIdBytes), r.ReadInt(), r.ReadText(256)),
        StartFailed => new RoomStartFailedNotice(r.ReadText(Text)),
        Kicked => new KickedNotice(r.ReadText(RoomLimits.MaxIdBytes)),
        SessionEnded => new SessionEndedNotice(r.ReadText(Text)),
        _ => null,
    });

    /// <summary>
    /// Writes the fields of a realtime message and returns its type. Object ids go through WriteInt
    /// as bit patterns, so ids up to 240 take a single byte and large ones five.
    /// </summary>
    private static short Write(NetWriter w, RealtimeMessage m)
    {
        switch (m)
        {
            case HelloMessage x: w.WriteText(x.RoomId, RoomLimits.MaxIdBytes); w.WriteText(x.PlayerId, RoomLimits.MaxIdBytes); w.WriteText(x.Ticket, 256); return Hello;
            case WelcomeMessage x: w.WriteByte(x.Slot); w.WriteText(x.HostId, RoomLimits.MaxIdBytes); w.WriteArray(x.Members, static (w, id) => w.WriteText(id, RoomLimits.MaxIdBytes)); return Welcome;
            case RefusedMessage x: w.WriteText(x.Reason, Text); return Refused;
            case SceneLoadedMessage x: w.WriteText(x.Scene, RoomLimits.MaxIdBytes); return SceneLoaded;
            case SceneUnloadedMessage x: w.WriteText(x.Scene, RoomLimits.MaxIdBytes); return SceneUnloaded;
            case SnapshotMessage x: w.WriteText(x.Scene, RoomLimits.MaxIdBytes); w.WriteArray(x.Objects, WriteRecord); return Snapshot;
            case SpawnMessage x: WriteRecord(w, x.Record); return Spawn;
            case DestroyMessage x: w.WriteInt((int)x.Id); return Destroy;
            case EventMessage x:
                w.WriteInt((int)x.ObjectId); w.WriteText(x.Name, RoomLimits.MaxEventNameBytes);
                w.WriteText(x.SenderId, RoomLimits.MaxIdBytes); w.WriteBool(x.FromHost);
                // A null payload is sent as an empty one, so the receiver gets an empty array and
                // cannot tell the two apart.
                var payload = x.Payload ?? Array.Empty<byte>();
                // Fail only records the error; writing goes on, and EndFrame later drops the
                // frame, so Encode throws.
                if (payload.Length > RoomLimits.MaxPayloadBytes) w.Fail($"an event payload of {payload.Length} bytes is over the limit of {RoomLimits.MaxPayloadBytes}");
                // The payload length is a single byte. Math.Min keeps the cast from wrapping, as
                // 300 would otherwise become 44.
                w.WriteByte((byte)Math.Min(payload.Length, 255)); w.WriteBytes(payload);
                return Event;
            case PositionMessage x: w.WriteInt((int)x.ObjectId); w.WriteVector3(x.Position); w.WriteFloat(x.Rotation); return Position;
            case HostChangedMessage x: w.WriteText(x.HostId, RoomLimits.MaxIdBytes); return HostChanged;
            case MemberLeftMessage x: w.WriteText(x.PlayerId, RoomLimits.MaxIdBytes); return MemberLeft;
            default: throw new ArgumentException("not a realtime message: " + m.GetType().Name);
        }
    }

    /// <summary>
    /// Works like DecodeNotice, with argument order as wire order. The 20 for Snapshot is a lower
    /// bound on a record's size: id, kind and template take at least 1 byte each, the owner text 2,
    /// the position 12 and the rotation 4, which makes 21, so an array that really fits is not
    /// refused.
    /// </summary>
    public static RealtimeMessage? DecodeRealtime(ReadOnlyMemory<byte> packet, out string problem) => Decode<RealtimeMessage>(packet, out problem, (type, r) => type switch
    {
        Hello => new HelloMessage(r.ReadText(RoomLimits.MaxIdBytes), r.ReadText(RoomLimits.MaxIdBytes), r.ReadText(256)),
        Welcome => new WelcomeMessage(r.ReadByte(), r.ReadText(RoomLimits.MaxIdBytes), r.ReadArray(2, static r => r.ReadText(RoomLimits.MaxIdBytes))),
        Refused => new RefusedMessage(r.ReadText(Text)),
        SceneLoaded => new SceneLoadedMessage(r.ReadText(RoomLimits.MaxIdBytes)),
        SceneUnloaded => new SceneUnloadedMessage(r.ReadText(RoomLimits.MaxIdBytes)),
        Snapshot => new SnapshotMessage(r.ReadText(RoomLimits.MaxIdBytes), r.ReadArray(20, ReadRecord)),
        Spawn => new SpawnMessage(ReadRecord(r)),
        Destroy => new DestroyMessage((uint)r.ReadInt()),
        Event => ReadEvent(r),
        Position => new PositionMessage((uint)r.ReadInt(), r.ReadVector3(), r.ReadFloat()),
        HostChanged => new HostChangedMessage(r.ReadText(RoomLimits.MaxIdBytes)),
        MemberLeft => new MemberLeftMessage(r.ReadText(RoomLimits.MaxIdBytes)),
        _ => null,
    });

    /// <summary>
    /// Reads into locals because the wire order differs from the constructor's: the payload comes
    /// last in the body but third in EventMessage.
    /// </summary>
    private static EventMessage ReadEvent(NetReader r)
    {
        var id = (uint)r.ReadInt();
        var name = r.ReadText(RoomLimits.MaxEventNameBytes);
        var sender = r.ReadText(RoomLimits.MaxIdBytes);
        var fromHost = r.ReadBool();
        // The inner ReadByte gets the length and the outer read takes that many bytes. ToArray
        // copies them, so the message does not hold on to the packet's memory. If the body ends
        // early, the payload is empty and Decode rejects the message.
        var payload = r.ReadBytes(r.ReadByte()).ToArray();
        return new EventMessage(id, name, payload, sender, fromHost);
    }

    /// <summary>
    /// The one record layout shared by Spawn and Snapshot; a change here alters both messages and
    /// must be matched in ReadRecord and in the minimum size DecodeRealtime passes.
    /// </summary>
    private static void WriteRecord(NetWriter w, SpawnRecord s)
    {
        w.WriteInt((int)s.Id); w.WriteByte((byte)s.Kind); w.WriteByte(s.Template); w.WriteText(s.OwnerId, RoomLimits.MaxIdBytes);
        w.WriteVector3(s.Position); w.WriteFloat(s.Rotation);
    }

    private static SpawnRecord ReadRecord(NetReader r) =>
        new((uint)r.ReadInt(), (SpawnKind)r.ReadByte(), r.ReadByte(), r.ReadText(RoomLimits.MaxIdBytes), r.ReadVector3(), r.ReadFloat());

    /// <summary>
    /// Common path of the three decoders. The read callback returns null only for a type it does
    /// not know; damaged fields show up in the reader instead. On failure the result is null and
    /// problem says why; on success problem is empty.
    /// </summary>
    private static T? Decode<T>(ReadOnlyMemory<byte> packet, out string problem, Func<short, NetReader, T?> read) where T : class
    {
        var list = new List<Frame>(1);
        // A packet holds exactly one frame, so two valid frames together are refused as well, with
        // their own problem text.
        if (!FrameCodec.Split(packet, list) || list.Count != 1)
        {
            problem = list.Count > 1 ? "more than one frame in a packet" : "not a whole frame";
            return null;
        }
        var r = new NetReader(list[0].Body);
        var message = read(list[0].Type, r);
        // Checked before Finish, since an unknown type leaves its body unread and would otherwise
        // be reported as leftover bytes.
        if (message == null)
        {
            problem = $"unknown message type {list[0].Type}";
            return null;
        }
        // The message exists even when a read failed, with defaults in the damaged fields. Finish
        // is what keeps it from the caller, and it also refuses extra bytes after the last field.
        if (!r.Finish())
        {
            problem = $"type {list[0].Type}: {r.Problem}";
            return null;
        }
        problem = "";
        return message;
    }
}
