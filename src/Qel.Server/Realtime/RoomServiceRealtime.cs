/*
 * Runs the realtime side of started rooms: members connect with a ticket, and what they send is
 * checked and relayed to the other peers. RealtimeReceived passes each decoded message to
 * HandleRealtime; a string coming back is a refusal that costs a strike, while null means handled
 * or quietly dropped. Hello must come first, because it ties the connection to its RealtimeRoom
 * and creates the RealtimePeer the other handlers need. The room keeps live objects with their
 * latest pose, so a peer that loads a scene later gets a snapshot. Nothing here takes a lock, so
 * calls must come from the one thread that polls the service.
 */
using System.Security.Cryptography;
using System.Text;
using Qel.Net.Rooms;

namespace Qel.Server.Realtime;

/// <summary>
/// The realtime rooms: the host, the network objects and the relay of events and positions. Everything a
/// member sends is checked against what it owns or is; the other member is the only receiver.
/// </summary>
public sealed partial class RoomService
{
    /// <summary>Seconds of a flood window; three flooded windows within the strike window disconnect the sender.</summary>
    private const int FloodedWindowsAllowed = 2;

    /// <summary>
    /// Open connections by transport id. An entry is what makes a connection live here: handlers
    /// ignore an id without one, and taking it out lets a disconnect be handled only once.
    /// </summary>
    private readonly Dictionary<int, RealtimeConnection> realtimeConnections = new();

    public void RealtimeConnected(int connection) => Guard("realtime connect", () => realtimeConnections[connection] = new RealtimeConnection(connection, now()));

    public void RealtimeDisconnected(int connection) => Guard("realtime disconnect", () =>
    {
        // Remove doubles as the gate: if one connection is reported closed twice, the second
        // report finds no entry and Leave does not run again. A connection without an accepted
        // hello has no room to leave.
        if (realtimeConnections.Remove(connection, out var c) && c.Room is { } room && c.PlayerId is { } id) room.Leave(this, id, connection);
    });

    public void RealtimeMalformed(int connection, string problem)
    {
        if (!realtimeConnections.TryGetValue(connection, out var c)) return;
        Strike(c.Strikes, connection, "refused a malformed realtime message: " + problem, realtime);
        // A connection without a hello gets no second try. The lookup is repeated because the
        // strike may already have closed it.
        if (c.Room == null && realtimeConnections.ContainsKey(connection)) CloseRealtime(connection);
    }

    public void RealtimeReceived(int connection, RealtimeMessage message)
    {
        if (!realtimeConnections.TryGetValue(connection, out var c)) return;
        // Set before the message is judged, so refused messages also keep the room from counting
        // as idle.
        if (c.Room is { } active) active.LastTraffic = now();
        // Not through Guard: this is every position, and its name and closure would be made for each.
        string? refusal;
        try { refusal = HandleRealtime(c, message); }
        catch (Exception e) { refusal = Failed("realtime " + message.GetType().Name, e); }
        if (refusal == null) return;
        // Reached only for a real refusal: excess over a rate, a spawn into a full room or a
        // message for a retired object returns null and costs no strike.
        Strike(c.Strikes, connection, $"refused from {c.PlayerId ?? "connection " + connection}: {refusal}", realtime);
        // Before its hello a connection may send only that.
        if (c.Room == null && realtimeConnections.ContainsKey(connection)) CloseRealtime(connection);
    }

    private void TickRealtime(double t)
    {
        foreach (var room in rooms.Where(r => r.Realtime is { } rt && t - rt.LastTraffic >= RoomLimits.IdleRoomSeconds).ToList())
        {
            log($"room {room.Id} had no traffic for {RoomLimits.IdleRoomSeconds / 60:0} minutes; removed with its {room.Realtime!.Objects.Count} objects");
            foreach (var m in room.Members.ToList()) RemoveMember(room, m.Session, kicked: true);
        }
        // The copy is needed because CloseRealtime removes entries from the dictionary this query
        // walks.
        foreach (var c in realtimeConnections.Values.Where(c => c.Room == null && t - c.OpenedAt >= IntroductionSeconds).ToList())
        {
            log($"realtime connection {c.Id} never said hello; closed");
            CloseRealtime(c.Id);
        }
    }

    /// <summary>The member left the lobby room: its ticket goes, and so does its realtime connection.</summary>
    private void EndRealtimeMember(RealtimeRoom room, string id)
    {
        // The ticket goes first, so the id cannot say hello again. Closing the connection then
        // runs Leave, which may pass the host role on.
        room.Tickets.Remove(id);
        if (room.Peers.TryGetValue(id, out var p)) CloseRealtime(p.Connection);
    }

    private void CloseRealtimeRoom(RealtimeRoom room)
    {
        room.Tickets.Clear();
        // Each close takes its peer out of Peers through Leave, so the loop walks a copy.
        foreach (var p in room.Peers.Values.ToList()) CloseRealtime(p.Connection);
    }

    private void CloseRealtime(int connection)
    {
        realtime.Disconnect(connection);
        // The transport may already have reported the close from inside Disconnect. This call then
        // finds no entry and does nothing; otherwise it does the cleanup now, so callers can rely
        // on the peer being gone.
        RealtimeDisconnected(connection);
    }

    private string? HandleRealtime(RealtimeConnection c, RealtimeMessage message)
    {
        if (message is HelloMessage hello) return Hello(c, hello);
        // Past this check the sender has a room and a peer, and this is the peer's current
        // connection, not one that a later hello with the same id replaced.
        if (c.Room is not { } room || c.PlayerId is not { } id || !room.Peers.TryGetValue(id, out var peer) || peer.Connection != c.Id)
            return "No hello yet";
        switch (message)
        {
            case SceneLoadedMessage m:
                if (!IsId(m.Scene)) return "Bad scene name";
                peer.Scene = m.Scene;
                // Scene is set just before, so objects already live come in this snapshot and
                // later spawns arrive through ToOthers. The peer's own objects are left out.
                realtime.Send(c.Id, new SnapshotMessage(m.Scene, room.Objects.Values.Where(o => o.Scene == m.Scene && o.Record.OwnerId != id).Select(o => o.Record).ToArray()));
                return null;
            case SceneUnloadedMessage m:
                if (peer.Scene != m.Scene) return "Not in that scene";
                // Only the objects this member owns in the scene are retired; the others stay live
                // for the peers still there. Retire removes from Objects, so the loop walks a
                // copy.
                foreach (var o in room.Objects.Values.Where(o => o.Scene == m.Scene && o.Record.OwnerId == id).ToList()) room.Retire(this, o);
                peer.Scene = null;
                return null;
            case SpawnMessage m:
                return Spawn(room, peer, m.Record);
            case DestroyMessage m:
                // Destroys draw on the same allowance as spawns: one spawn and its destroy within
                // a second count as two.
                if (!peer.Spawns.Allow(now(), RoomLimits.SpawnsPerSecond)) return Flooded(peer, "spawns and destroys");
                if (!room.Objects.TryGetValue(m.Id, out var gone)) return null; // already retired with its scene
                if (gone.Record.OwnerId != id) return $"destroy of object {m.Id:X8} it does not own";
                room.Retire(this, gone);
                return null;
            case EventMessage m:
                return Event(room, peer, m);
            case PositionMessage m:
                return Position(room, peer, m);
            default:
                return "Not a message for the room server";
        }
    }

    private string? Hello(RealtimeConnection c, HelloMessage m)
    {
        if (c.Room != null) return "Hello twice";
        // The room must have started its realtime part and hold a ticket for this id. Null fields
        // become empty strings, so they fail the comparison or lookup instead of throwing.
        // FixedTimeEquals does not reveal through its timing how many leading bytes matched. The
        // ticket is not used up here, so a member can connect again with it.
        if (!roomsById.TryGetValue(m.RoomId ?? "", out var lobbyRoom) || lobbyRoom.Realtime is not { } room
            || !room.Tickets.TryGetValue(m.PlayerId ?? "", out var ticket)
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(ticket), Encoding.UTF8.GetBytes(m.Ticket ?? "")))
        {
            log($"refused the realtime hello of {m.PlayerId} in room {m.RoomId}");
            realtime.Send(c.Id, new RefusedMessage("Not a member of that room"));
            CloseRealtime(c.Id);
            return null;
        }
        // Tickets are looked up without regard to case, but owner and sender ids are later
        // compared exactly. The id is therefore taken from the member's session, not from the
        // message.
        var id = lobbyRoom.Members.First(x => string.Equals(x.Session.Id, m.PlayerId, StringComparison.OrdinalIgnoreCase)).Session.Id;
        if (room.Peers.TryGetValue(id, out var old))
        {
            log($"{id} connected to room {room.Id} again; the older connection closes");
            // The old entry goes before the disconnect, so its close report finds nothing and
            // Leave does not run. Otherwise a reconnect would drop the member's player object and
            // could pass the host role on.
            realtimeConnections.Remove(old.Connection);
            realtime.Disconnect(old.Connection);
        }
        var peer = new RealtimePeer(id, c.Id, room.SlotOf(id));
        room.Peers[id] = peer;
        c.Room = room;
        c.PlayerId = id;
        realtime.Admit(c.Id);
        // The peer is already in Peers, so the list of ids includes the receiver itself.
        realtime.Send(c.Id, new WelcomeMessage(peer.Slot, room.HostId, room.Peers.Keys.ToArray()));
        return null;
    }

    private string? Spawn(RealtimeRoom room, RealtimePeer peer, SpawnRecord record)
    {
        // Counted before the other checks, so refused spawns use up the allowance too.
        if (!peer.Spawns.Allow(now(), RoomLimits.SpawnsPerSecond)) return Flooded(peer, "spawns and destroys");
        if (peer.Scene is not { } scene) return "spawn outside a scene";
        if (room.Objects.Count >= room.ObjectCap)
        {
            if (!room.CapLogged) log($"room {room.Id} holds its cap of {room.ObjectCap} live objects; further spawns are dropped");
            room.CapLogged = true;
            return null; // dropped, as a flood's excess
        }
        if (!record.IsFinite) return "spawn with a non-finite pose";
        // The top byte of an id is the spawner's slot and the low 24 bits are a counter that may
        // not be 0, so two slots cannot produce the same id. For slot 1, 01000005 passes, while
        // 02000005 and 01000000 are refused.
        if (record.Id >> 24 != peer.Slot || (record.Id & 0xFFFFFF) == 0) return $"spawn id {record.Id:X8} outside its slot";
        if (room.Objects.ContainsKey(record.Id)) return $"spawn id {record.Id:X8} already live";
        if (record.Kind == SpawnKind.NonPlayer && peer.Id != room.HostId) return "non-player spawn from a player that is not the host";
        if (record.Kind == SpawnKind.Player && room.Objects.Values.Any(o => o.Record.Kind == SpawnKind.Player && o.Record.OwnerId == peer.Id))
            return "a second live player object";
        if (record.Kind is not (SpawnKind.Player or SpawnKind.NonPlayer)) return "unknown spawn kind";
        // The owner is set from the connection's peer, whatever the message claimed; later
        // ownership checks rest on this.
        var o = new RoomObject(record with { OwnerId = peer.Id }, scene);
        room.Objects.Add(record.Id, o);
        room.ToOthers(this, peer.Id, scene, new SpawnMessage(o.Record));
        return null;
    }

    private string? Event(RealtimeRoom room, RealtimePeer peer, EventMessage m)
    {
        if (string.IsNullOrEmpty(m.Name) || !FitsBytes(m.Name, RoomLimits.MaxEventNameBytes)) return "bad event name";
        if ((m.Payload?.Length ?? 0) > RoomLimits.MaxPayloadBytes) return "event payload too long";
        if (!peer.Events.Allow(now(), RoomLimits.EventsPerSecond)) return Flooded(peer, "events");
        var fromHost = peer.Id == room.HostId;
        string? scene = null;
        // Object id 0 means the event belongs to no object: scene stays null and it reaches the
        // other peers in whatever scene they are. With an object it reaches only those in that
        // object's scene.
        if (m.ObjectId != 0)
        {
            if (!room.Objects.TryGetValue(m.ObjectId, out var o)) return null; // retired a moment ago: nothing to reach
            if (o.Record.OwnerId != peer.Id && !fromHost) return $"event \"{m.Name}\" on object {m.ObjectId:X8} it does not own";
            scene = o.Scene;
        }
        // Sender and host flag are overwritten here, so receivers never see the values the client
        // sent.
        room.ToOthers(this, peer.Id, scene, m with { Payload = m.Payload ?? Array.Empty<byte>(), SenderId = peer.Id, FromHost = fromHost });
        return null;
    }

    private string? Position(RealtimeRoom room, RealtimePeer peer, PositionMessage m)
    {
        // Each object's owner sends it at 20 Hz: the allowance grows with the room's objects (a host moves every asteroid).
        if (!peer.Positions.Allow(now(), RoomLimits.PositionsPerSecond * Math.Max(1, room.Objects.Count))) return Flooded(peer, "positions");
        // The pose is stored and sent out again in snapshots, so a NaN or infinity let in here
        // would reach peers that load the scene later.
        if (!float.IsFinite(m.Position.X) || !float.IsFinite(m.Position.Y) || !float.IsFinite(m.Position.Z) || !float.IsFinite(m.Rotation))
            return "non-finite position";
        if (!room.Objects.TryGetValue(m.ObjectId, out var o)) return null;
        if (o.Record.OwnerId != peer.Id) return $"position of object {m.ObjectId:X8} it does not own";
        o.Record = o.Record with { Position = m.Position, Rotation = m.Rotation };
        // Pass on the very instance that arrived: the endpoint recognises it by reference and
        // forwards the received frame. A changed copy would be encoded again for each receiver.
        room.ToOthers(this, peer.Id, o.Scene, m);
        return null;
    }

    /// <summary>Over the rate: dropped. A sender that floods in several windows running is disconnected.</summary>
    private string? Flooded(RealtimePeer peer, string what)
    {
        // Windows are whole seconds. With two allowed, floods in seconds 10, 12 and 15 disconnect
        // at 15, provided second 10 is still within StrikeWindowSeconds. The null result keeps a
        // flood from also counting as a strike.
        var window = (long)Math.Floor(now());
        if (peer.LastFloodWindow == window) return null; // one line per window
        peer.LastFloodWindow = window;
        peer.FloodWindows.Enqueue(window);
        while (peer.FloodWindows.Count > 0 && window - peer.FloodWindows.Peek() >= StrikeWindowSeconds) peer.FloodWindows.Dequeue();
        log($"throttled the {what} of {peer.Id}: excess dropped");
        if (peer.FloodWindows.Count > FloodedWindowsAllowed)
        {
            log($"{peer.Id} keeps flooding; disconnected");
            realtime.Send(peer.Connection, new RefusedMessage("Disconnected: too many messages"));
            CloseRealtime(peer.Connection);
        }
        return null;
    }

    /// <summary>
    /// Room and PlayerId are set together by an accepted hello; until then a null Room marks the
    /// connection as not introduced.
    /// </summary>
    private sealed class RealtimeConnection(int id, double openedAt)
    {
        public int Id { get; } = id;
        public double OpenedAt { get; } = openedAt;
        public RealtimeRoom? Room { get; set; }
        public string? PlayerId { get; set; }
        public Queue<double> Strikes { get; } = new();
    }

    /// <summary>Counts messages in whole-second windows.</summary>
    private sealed class RateWindow
    {
        private long window = long.MinValue;
        private int count, allowed;

        /// <summary>
        /// A window allows the most it was given in it: a wave retired late in a second does not take back the
        /// allowance its positions earlier in that second used.
        /// </summary>
        public bool Allow(double t, int perSecond)
        {
            // Times 7.2 and 7.9 share window 7, and 8.0 starts a new count. If the limit falls
            // from 40 to 20 within a window, 40 stays allowed and the 41st message is refused.
            var w = (long)Math.Floor(t);
            if (w != window) { window = w; count = 0; allowed = 0; }
            allowed = Math.Max(allowed, perSecond);
            return ++count <= allowed;
        }
    }

    /// <summary>
    /// Made anew by each accepted hello, so a member that reconnects has no scene until it reports
    /// one, and its rate counts start over.
    /// </summary>
    private sealed class RealtimePeer(string id, int connection, byte slot)
    {
        public string Id { get; } = id;
        public int Connection { get; } = connection;
        public byte Slot { get; } = slot;
        public string? Scene { get; set; }
        public RateWindow Events { get; } = new();
        public RateWindow Positions { get; } = new();
        public RateWindow Spawns { get; } = new();
        public long LastFloodWindow { get; set; } = long.MinValue;
        public Queue<long> FloodWindows { get; } = new();
    }

    private sealed class RoomObject(SpawnRecord record, string scene)
    {
        public SpawnRecord Record { get; set; } = record;
        public string Scene { get; } = scene;
    }

    private sealed class RealtimeRoom
    {
        private readonly Room lobbyRoom;
        /// <summary>
        /// Fixed at construction, so slots and the object cap do not shift when members leave.
        /// </summary>
        private readonly List<string> slots;

        public RealtimeRoom(Room lobbyRoom, string hostId)
        {
            this.lobbyRoom = lobbyRoom;
            HostId = hostId;
            // Slots follow the members' order at the start; slot 0 is never a spawn prefix clash since ids carry a counter.
            slots = lobbyRoom.Members.Select(m => m.Session.Id).ToList();
        }

        public string Id => lobbyRoom.Id;
        public string HostId { get; private set; }
        public Dictionary<string, string> Tickets { get; } = new(StringComparer.OrdinalIgnoreCase);
        public Dictionary<string, RealtimePeer> Peers { get; } = new(StringComparer.OrdinalIgnoreCase);
        public Dictionary<uint, RoomObject> Objects { get; } = new();
        /// <summary>When a member last sent anything; a room silent for long is removed.</summary>
        public double LastTraffic { get; set; }
        /// <summary>The most live objects: a share per member at the start.</summary>
        public int ObjectCap => Math.Max(1, slots.Count) * RoomLimits.MaxObjectsPerPlayer;
        public bool CapLogged { get; set; }

        /// <summary>
        /// An id that is not in the list gives -1, which becomes slot 0.
        /// </summary>
        public byte SlotOf(string id) => (byte)Math.Max(0, slots.FindIndex(s => string.Equals(s, id, StringComparison.OrdinalIgnoreCase)));

        public void ToOthers(RoomService service, string senderId, string? scene, RealtimeMessage message)
        {
            foreach (var p in Peers.Values)
                if (p.Id != senderId && (scene == null || p.Scene == scene)) service.realtime.Send(p.Connection, message);
        }

        public void Retire(RoomService service, RoomObject o)
        {
            Objects.Remove(o.Record.Id);
            ToOthers(service, o.Record.OwnerId, o.Scene, new DestroyMessage(o.Record.Id));
        }

        /// <summary>
        /// A member's realtime connection ended. Its objects stay on the other copy (the run notices a still
        /// partner); if it was the host, the remaining member becomes host and takes over the non-player objects.
        /// </summary>
        public void Leave(RoomService service, string id, int connection)
        {
            // The connection must match too, so a late close of a replaced connection cannot
            // remove the peer that took its place.
            if (!Peers.TryGetValue(id, out var peer) || peer.Connection != connection) return;
            Peers.Remove(id);
            foreach (var o in Objects.Values.Where(o => o.Record.OwnerId == id && o.Record.Kind == SpawnKind.Player).ToList()) Objects.Remove(o.Record.Id);
            foreach (var p in Peers.Values) service.realtime.Send(p.Connection, new MemberLeftMessage(id));
            // When the last peer leaves, HostId keeps its value, so that member is host again if
            // it reconnects.
            if (HostId != id || Peers.Count == 0) return;
            HostId = Peers.Values.OrderBy(p => p.Slot).First().Id;
            // Only the owner changes; ids keep the slot prefix of whoever spawned them. An object
            // 00000005 from slot 0 may now belong to slot 1, so ownership must be read from
            // OwnerId, not from the id.
            foreach (var o in Objects.Values.Where(o => o.Record.Kind == SpawnKind.NonPlayer)) o.Record = o.Record with { OwnerId = HostId };
            service.log($"host of room {Id} passes to {HostId}");
            foreach (var p in Peers.Values) service.realtime.Send(p.Connection, new HostChangedMessage(HostId));
        }

    }
}
