using System.Numerics;

namespace Qel.Net.Rooms;

/// <summary>Limits both sides of the lobby and the realtime room hold to.</summary>
public static class RoomLimits
{
    public const string LobbyKey = "qel-lobby/1";
    public const string RealtimeKey = "qel-realtime/1";
    public const int MaxIdBytes = 64;
    public const int MaxCustomTextBytes = 256;
    public const int MaxCustomDataBytes = 1024;
    public const int MaxChatChars = 200;
    public const int MaxEventNameBytes = 32;
    public const int MaxPayloadBytes = 255;
    public const int MaxPageSize = 50;
    public const int MaxPlayersPerRoom = 16;
    public const int MaxTimeToLiveMinutes = 60;
    public const int MaxKickIds = 16;
    public const double SessionGraceSeconds = 30;
    public const int EventsPerSecond = 100;
    /// <summary>Spawns and destroys together, per sender and second.</summary>
    public const int SpawnsPerSecond = 100;
    /// <summary>Live objects a started room holds per member: far above what a run spawns, so memory stays rooms × this.</summary>
    public const int MaxObjectsPerPlayer = 512;
    /// <summary>A started room with no realtime traffic this long is removed with its objects.</summary>
    public const double IdleRoomSeconds = 600;
    /// <summary>Per network object of the room: a sender may send this many positions a second for each.</summary>
    public const int PositionsPerSecond = 30;
    /// <summary>The most a check-in or a hello takes on the wire (ids, a token, a ticket, with headers).</summary>
    public const int MaxIntroductionBytes = 512;
    /// <summary>The longest message a client sends (room data of 1 KiB, a kick list, a chat line), with room to spare.</summary>
    public const int MaxClientMessageBytes = 4096;
    /// <summary>A connection that has not checked in (lobby) or said hello (realtime) by then is closed.</summary>
    public const double IntroductionSeconds = 5;
    /// <summary>Open connections from one address on each of the service's ports (an IPv6 address counts by its /64).</summary>
    public const int ConnectionsPerAddress = 8;
    /// <summary>Channel 0 carries everything reliable; positions go sequenced on 1.</summary>
    public const byte ReliableChannel = 0, PositionChannel = 1;
}

/// <summary>A player of a room as the lobby lists it.</summary>
public readonly record struct RoomPlayer(string Id, string CustomText);

/// <summary>A room as the room list shows it.</summary>
public readonly record struct RoomSummary(string Id, string CustomData);

// ---- lobby: requests (client to service); each carries the number its answer repeats ----

public abstract record LobbyRequest(uint Request);
public sealed record CheckInRequest(uint Request, string PlayerId, string Token) : LobbyRequest(Request);
public sealed record RegisterRequest(uint Request, string CustomText) : LobbyRequest(Request);
public sealed record RoomListRequest(uint Request, int Page, int PerPage) : LobbyRequest(Request);
public sealed record CreateRoomRequest(uint Request, string CustomData, int MaxPlayers, int TimeToLiveMinutes, bool IsPrivate) : LobbyRequest(Request);
public sealed record JoinRoomRequest(uint Request, string RoomId) : LobbyRequest(Request);
public sealed record PlayersRequest(uint Request) : LobbyRequest(Request);
public sealed record RoomDataRequest(uint Request) : LobbyRequest(Request);
public sealed record ChangeRoomDataRequest(uint Request, string CustomData) : LobbyRequest(Request);
public sealed record KickRequest(uint Request, string[] PlayerIds) : LobbyRequest(Request);
public sealed record RoomMessageRequest(uint Request, string Text) : LobbyRequest(Request);
public sealed record PlayerMessageRequest(uint Request, string TargetId, string Text) : LobbyRequest(Request);
public sealed record StartRoomRequest(uint Request) : LobbyRequest(Request);
public sealed record LeaveRoomRequest(uint Request) : LobbyRequest(Request);

// ---- lobby: answers and events (service to client) ----

public abstract record LobbyNotice;

/// <summary>The answer to one request: ok, or the error text; the fields each kind of request fills.</summary>
public sealed record LobbyAnswer(uint Request, bool Ok, string Error) : LobbyNotice
{
    public bool RoomStarted { get; init; }
    public string RoomId { get; init; } = "";
    public string CustomData { get; init; } = "";
    public string OwnerId { get; init; } = "";
    public int Total { get; init; }
    public RoomSummary[] Rooms { get; init; } = Array.Empty<RoomSummary>();
    public RoomPlayer[] Players { get; init; } = Array.Empty<RoomPlayer>();

    public static LobbyAnswer Done(uint request) => new(request, true, "");
    public static LobbyAnswer Failed(uint request, string error) => new(request, false, error);
}

public sealed record PlayerJoinedNotice(string PlayerId, string CustomText) : LobbyNotice;
public sealed record PlayersLeftNotice(string[] PlayerIds) : LobbyNotice;
public sealed record RoomDataChangedNotice(string CustomData) : LobbyNotice;
public sealed record RoomMessageNotice(string SenderId, string Text) : LobbyNotice;
public sealed record PlayerMessageNotice(string SenderId, string Text) : LobbyNotice;
public sealed record OwnerChangedNotice(string OwnerId) : LobbyNotice;
public sealed record RoomReadyNotice(string RoomId, int RealtimePort, string Ticket) : LobbyNotice;
public sealed record RoomStartFailedNotice(string Reason) : LobbyNotice;
public sealed record KickedNotice(string RoomId) : LobbyNotice;
/// <summary>The session ended on the service's side (a newer check-in took it over); the connection closes next.</summary>
public sealed record SessionEndedNotice(string Reason) : LobbyNotice;

// ---- realtime room ----

public enum SpawnKind : byte { Player = 0, NonPlayer = 1 }

/// <summary>One network object: room-unique id, kind, template index, owner, pose.</summary>
public readonly record struct SpawnRecord(uint Id, SpawnKind Kind, byte Template, string OwnerId, Vector3 Position, float Rotation)
{
    public bool IsFinite => float.IsFinite(Position.X) && float.IsFinite(Position.Y) && float.IsFinite(Position.Z) && float.IsFinite(Rotation);
}

public abstract record RealtimeMessage;
/// <summary>The first message on a realtime connection, with the ticket the room's start handed out.</summary>
public sealed record HelloMessage(string RoomId, string PlayerId, string Ticket) : RealtimeMessage;
public sealed record WelcomeMessage(byte Slot, string HostId, string[] Members) : RealtimeMessage;
public sealed record RefusedMessage(string Reason) : RealtimeMessage;
public sealed record SceneLoadedMessage(string Scene) : RealtimeMessage;
public sealed record SceneUnloadedMessage(string Scene) : RealtimeMessage;
/// <summary>The others' live objects of a scene this player just loaded.</summary>
public sealed record SnapshotMessage(string Scene, SpawnRecord[] Objects) : RealtimeMessage;
public sealed record SpawnMessage(SpawnRecord Record) : RealtimeMessage;
public sealed record DestroyMessage(uint Id) : RealtimeMessage;
/// <summary>A named event on an object (0: the room). Sender and host flag are the service's stamp, ignored from clients.</summary>
public sealed record EventMessage(uint ObjectId, string Name, byte[] Payload, string SenderId = "", bool FromHost = false) : RealtimeMessage;
public sealed record PositionMessage(uint ObjectId, Vector3 Position, float Rotation) : RealtimeMessage;
public sealed record HostChangedMessage(string HostId) : RealtimeMessage;
public sealed record MemberLeftMessage(string PlayerId) : RealtimeMessage;
