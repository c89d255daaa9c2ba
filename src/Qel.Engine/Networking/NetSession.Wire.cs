/*
 * Carries a session's traffic both ways: it encodes frames, batches them per connection, and
 * routes received ones to their handlers. NetworkStep polls the transport, whose callbacks lead
 * through DispatchPacket and Dispatch to FromClient or FromHost; NetworkFlush then writes due
 * state and sends what has been queued. A remote client must pass Hello before the host takes
 * anything else from it, and gets objects and remote calls only once MarkReady has run. Outgoing
 * frames share one scratch writer and incoming ones share one reader and frame list, so a frame
 * must be queued or copied before the next is built, and receiving must not nest.
 */
using Qel.Net;
using Qel.Net.Transport;

namespace Qel.Engine.Networking;

public sealed partial class NetSession
{
    // ---- sending commands and remote calls ----

    /// <summary>
    /// A command runs at once on the host and leaves a client only from an object it has authority over, while
    /// connected; a remote call leaves the host for every ready client and the host's own local queue.
    /// </summary>
    internal static void Send(NetBehaviour self, NetMessage m, Action<NetWriter>? args, Action inline)
    {
        var session = Of(self.gameObject.World);
        // Only a command gets the inline closure. A remote call goes through encoding even for the
        // host's own client, so it runs a network step later than the call.
        if (m.IsCommand) session.SendCommand(self, m, args, inline);
        else session.SendRemoteCall(self, m, args);
    }

    private void SendCommand(NetBehaviour self, NetMessage m, Action<NetWriter>? args, Action inline)
    {
        // Commands belong to a client, so a server without a local one logs an error and runs
        // nothing.
        if (!IsClientActive)
        {
            Log.Error($"Command function {m.Name} called on server.");
            return;
        }
        // The host is its own client: the body runs now, with no frame and before the spawn,
        // authority and connection checks below, which concern remote clients only.
        if (IsServerActive)
        {
            Guard(m.Name, "the command", inline);
            return;
        }
        // Net id 0 marks an object that is not spawned; the host would have nothing to look up.
        var id = self.Identity;
        if (id == null || id.NetId == 0) { Log.Warning($"command {m.Name} from an object that is not spawned: not sent"); return; }
        if (!id.HasAuthority) { Log.Warning($"command {m.Name} for object {id.NetId}, which this client has no authority over: not sent"); return; }
        if (!IsConnected || ToHost == null) { Log.Warning($"command {m.Name} while not connected to the host: not sent"); return; }
        SendMessage(ToHost, MessageTypes.Command, m, id.NetId, args);
    }

    private void SendRemoteCall(NetBehaviour self, NetMessage m, Action<NetWriter>? args)
    {
        if (!IsServerActive)
        {
            Log.Error($"RPC Function {m.Name} called on client.");
            return;
        }
        var id = self.Identity;
        if (id == null || id.NetId == 0) { Log.Warning($"remote call {m.Name} from an object that is not spawned: not sent"); return; }
        // Encoded once and shared by the whole loop, since the frame is the same for every
        // receiver.
        var frame = Encode(MessageTypes.RemoteCall, m, id.NetId, args);
        if (frame.IsEmpty) return;
        foreach (var c in connections)
        {
            // The frame is a view of scratch, which the next message overwrites, so the local
            // queue takes a copy. Remote connections that are not ready are passed over; they get
            // full object state when MarkReady runs.
            if (c.IsLocal) localQueue.Add(frame.ToArray());
            else if (c.IsReady) Queue(c, m.Channel, frame);
        }
    }

    private void SendMessage(NetConnection c, short type, NetMessage m, uint netId, Action<NetWriter>? args)
    {
        var frame = Encode(type, m, netId, args);
        if (!frame.IsEmpty) Queue(c, m.Channel, frame);
    }

    /// <summary>
    /// Writes message id, net id, then arguments, the order ReceiveCommand and ReceiveRemoteCall
    /// read. The span returned points into scratch and holds only until the next frame is begun; an
    /// empty span means the body could not be written and has been logged.
    /// </summary>
    private ReadOnlySpan<byte> Encode(short type, NetMessage m, uint netId, Action<NetWriter>? args)
    {
        scratch.Reset();
        var start = scratch.BeginFrame(type);
        scratch.WriteInt(m.Id);
        scratch.WritePacked(netId);
        args?.Invoke(scratch);
        if (scratch.EndFrame(start)) return scratch.Span;
        Log.Error($"{m.Name} not sent: {scratch.Error}");
        return default;
    }

    /// <summary>Writes one frame of a layer or custom type for a connection; false (nothing sent) if the body could not be written.</summary>
    internal bool SendFrame(NetConnection c, short type, byte channel, Action<NetWriter>? body)
    {
        // The host's own connection gets no layer frames: it works on the same objects, so there
        // is nothing to tell it.
        if (c.IsLocal) return false;
        scratch.Reset();
        var start = scratch.BeginFrame(type);
        // The body must not send anything itself: a nested send would reset scratch in the middle
        // of this frame.
        body?.Invoke(scratch);
        if (!scratch.EndFrame(start))
        {
            Log.Error($"A message of type {type} was not sent: {scratch.Error}");
            return false;
        }
        Queue(c, channel, scratch.Span);
        return true;
    }

    private void Queue(NetConnection c, byte channel, ReadOnlySpan<byte> frame)
    {
        if (!c.IsOpen || transport == null) return;
        // Channel 0 goes to stream 0 and all other channels share stream 1. Frames within one
        // stream leave in the order they were queued.
        var w = c.outgoing[channel == 0 ? 0 : 1];
        // Sends the batch first if this frame would push it over the budget. With a budget of
        // 1200, a batch of 1000 and a frame of 300, the 1000 bytes go out and the frame starts a
        // new batch. A frame is not split, so one larger than the budget still goes in whole.
        if (w.Length > 0 && w.Length + frame.Length > PacketBudget) SendQueued(c, channel == 0 ? 0 : 1);
        w.WriteBytes(frame);
    }

    private void SendQueued(NetConnection c, int stream)
    {
        var w = c.outgoing[stream];
        if (w.Length == 0) return;
        if (c.IsOpen) transport?.Send(c.TransportId, (byte)stream, w.Span);
        // Emptied even when the connection is closed or the transport gone, so old frames are not
        // kept for later.
        w.Reset();
    }

    // ---- the frame's two network steps ----

    public void NetworkStep(float realSeconds)
    {
        // The clock moves first: close deadlines, strike windows and send intervals are measured
        // against it.
        now += realSeconds;
        polling = true;
        try { transport?.Poll(this); }
        finally { polling = false; }
        // A lost host is handed over inside a transport callback, where the transport is still
        // running its poll. Only here, after Poll has returned, can the old one be stopped and
        // disposed.
        RetireTransport();
        if (shutdownAfterPoll)
        {
            Shutdown();
            return;
        }
        // The host's own remote calls of the last frame, in send order; calls they send wait for the next step.
        if (localQueue.Count > 0)
        {
            var due = localQueue.ToArray();
            localQueue.Clear();
            foreach (var frame in due)
            {
                // A call handled earlier in this loop may have ended the local client; the
                // remaining calls then have no receiver and are dropped.
                if (ToHost == null) break;
                DispatchPacket(ToHost, frame);
            }
        }
        // Walks backwards so that an entry removed while its link is being closed does not make
        // the loop skip another. An infinite CloseAt means no deadline.
        for (var i = connections.Count - 1; i >= 0; i--)
            if (connections[i] is { IsLocal: false } c && c.CloseAt <= now) transport?.Disconnect(c.TransportId);
        if (ToHost is { IsLocal: false } h && h.CloseAt <= now) StopClient();
    }

    public void NetworkFlush(float realSeconds)
    {
        // State goes in before the queues are sent, so it leaves in the same flush. A client sends
        // no state, so its change marks are only cleared.
        if (IsServerActive) SendDueState();
        else foreach (var id in spawned.Values) foreach (var b in id.behaviours) b.dirtyMask = 0;
        foreach (var c in connections) { SendQueued(c, 0); SendQueued(c, 1); }
        if (ToHost is { IsLocal: false } toHost) { SendQueued(toHost, 0); SendQueued(toHost, 1); }
        transport?.Update(realSeconds);
    }

    /// <summary>Each changed component sends one state message per interval: its mask, then the changed fields in bit order.</summary>
    private void SendDueState()
    {
        foreach (var id in spawned.Values)
        {
            foreach (var b in id.behaviours)
            {
                // A component that is not yet due keeps its mask, so changes gather until the
                // interval is over. The tolerance absorbs rounding: with an interval of 0.1, an
                // elapsed 0.0999999 is above 0.099999 and is sent, while 0.09 waits.
                if (b.dirtyMask == 0 || now - b.lastSent < b.SendInterval - 1e-6) continue;
                scratch.Reset();
                var start = scratch.BeginFrame(LayerTypes.State);
                scratch.WritePacked(id.NetId);
                scratch.WritePacked((uint)b.componentIndex);
                bool wrote;
                try { wrote = b.OnSerialize(scratch, initial: false); }
                catch (Exception e) { Log.Error($"Writing the state of {b} failed: {e.Message}"); wrote = false; }
                // Cleared only after OnSerialize, which needs the mask to choose its fields. It is
                // cleared on failure too, so a component that throws is not tried again until it
                // changes again or its interval passes.
                b.dirtyMask = 0;
                b.lastSent = now;
                if (!wrote) continue;
                if (!scratch.EndFrame(start)) { Log.Error($"State of {b} not sent: {scratch.Error}"); continue; }
                // Connections that are not ready miss this change, but the spawn they get later
                // carries the full state.
                foreach (var c in connections) if (!c.IsLocal && c.IsReady) Queue(c, b.Channel, scratch.Span);
            }
        }
    }

    /// <summary>
    /// Turns an exception into a log line and false, so that one component's serialiser cannot
    /// abort the spawn frame of the whole object.
    /// </summary>
    private bool Guarded(Func<bool> f)
    {
        try { return f(); }
        catch (Exception e) { Log.Error($"Writing network state failed: {e.Message}"); return false; }
    }

    private void SendSpawn(NetConnection c, NetIdentity id)
    {
        var fromTemplate = id.TemplateName != null;
        var ok = SendFrame(c, fromTemplate ? LayerTypes.SpawnTemplate : LayerTypes.SpawnScene, 0, w =>
        {
            w.WritePacked(id.NetId);
            w.WritePacked(fromTemplate ? TemplateId(id.TemplateName!) : id.SceneId);
            var owned = id.Owner == c;
            // Bit 1 marks the receiver's player object and bit 2 its authority. Its own player
            // gets 3, another object it owns gets 2, and an object of someone else gets 0.
            w.WriteByte((byte)((owned && c.PlayerObject == id ? 1 : 0) | (owned ? 2 : 0)));
            if (fromTemplate)
            {
                w.WriteVector3(id.transform.Position);
                w.WriteFloat(id.transform.Rotation);
            }
            w.WriteByte((byte)id.behaviours.Length);
            foreach (var b in id.behaviours)
            {
                var at = w.Length;
                // Each state is preceded by its length, which is known only after writing. Two
                // bytes are held open, then measured past: if they start at 20 and the writer ends
                // at 29, the state is 29 - 20 - 2 = 7 bytes.
                w.WriteUShort(0);
                Guarded(() => b.OnSerialize(w, initial: true));
                var length = w.Length - at - 2;
                // The length field has 16 bits. A longer state fails the writer, so EndFrame
                // refuses the frame and no part of the spawn is sent.
                if (length > ushort.MaxValue) { w.Fail($"the state of {b} is {length} bytes"); return; }
                // The state is copied out because Truncate drops it together with the placeholder;
                // the true length and the bytes are then written in their place.
                var bytes = w.Span.Slice(at + 2, length).ToArray();
                w.Truncate(at);
                w.WriteUShort((ushort)length);
                w.WriteBytes(bytes);
            }
        });
        if (!ok) Log.Error($"Spawn of {id} for {c} not sent.");
    }

    // ---- transport events ----

    void ITransportEvents.OnConnected(int transportId)
    {
        if (IsServerActive)
        {
            var c = new NetConnection(this, nextConnectionId++, transportId, isLocal: false);
            byTransportId[transportId] = c;
            connections.Add(c);
            // Nothing is taken from it but its hello until it has passed.
            CloseLater(c, 10);
            return;
        }
        // Only queued here; it leaves with the next flush. Hello reads these three fields in the
        // same order.
        if (ToHost != null && ToHost.TransportId == transportId)
            SendFrame(ToHost, LayerTypes.Hello, 0, w =>
            {
                w.WritePacked(ProtocolVersion);
                w.WriteText(AppVersion);
                w.WriteUInt64(BehaviourTableHash);
            });
    }

    void ITransportEvents.OnDisconnected(int transportId, DisconnectCause cause)
    {
        // Removing the entry first means a repeated event, or a late packet with this id, finds no
        // connection and is ignored.
        if (!byTransportId.Remove(transportId, out var c)) return;
        // Stops Queue from accepting more, and DispatchPacket from handling the rest of a packet
        // in progress.
        c.IsOpen = false;
        if (IsServerActive)
        {
            connections.Remove(c);
            // Walks a copy, since destroying an object can change the spawned table. The player
            // object goes with its client; other objects it owned stay and only lose their owner.
            foreach (var id in spawned.Values.ToList())
            {
                if (id.Owner != c) continue;
                if (id == c.PlayerObject) Destroy(id.gameObject);
                else RemoveAuthority(id);
            }
            // ClientConnected was raised only for connections that passed Hello, so Disconnected
            // is raised for the same ones.
            if (c.IsAuthenticated)
            {
                Raise(Disconnected, c);
                SendPeerList();
            }
            return;
        }
        // The client's link to its host.
        if (HandOverHostLoss(c, cause)) return;
        // A finite CloseAt means this side had already decided to close, as Refused does when it
        // raises the host's own error code. It keeps the client from reporting a second error for
        // the same end.
        var reported = c.CloseAt < double.PositiveInfinity;
        if (!c.IsAuthenticated && !reported)
        {
            // A rejection is reported as differing versions; every other cause before the welcome
            // counts as a timeout.
            var code = cause switch
            {
                DisconnectCause.Rejected => NetErrors.VersionsDiffer,
                DisconnectCause.Timeout or DisconnectCause.ConnectFailed => NetErrors.Timeout,
                _ => NetErrors.Timeout,
            };
            Log.Warning($"connection to the host failed ({cause}): error {code}");
            Raise(ClientError, code);
        }
        else if (c.IsAuthenticated && cause == DisconnectCause.Timeout && !reported)
        {
            Log.Warning("the host stopped answering: error 6");
            Raise(ClientError, NetErrors.Timeout);
        }
        if (c.IsAuthenticated) Raise(Disconnected, c);
        Shutdown();
    }

    void ITransportEvents.OnReceived(int transportId, byte channel, ReadOnlyMemory<byte> packet)
    {
        if (!byTransportId.TryGetValue(transportId, out var c) || !c.IsOpen) return;
        DispatchPacket(c, packet);
    }

    private void DispatchPacket(NetConnection from, ReadOnlyMemory<byte> packet)
    {
        frames.Clear();
        // Split reports false when a frame's length runs past the packet. The frames it did
        // collect are still handled, and the broken rest costs the sender one refusal at the end.
        var whole = FrameCodec.Split(packet, frames);
        // Handlers may send but never receive, so the list stays as split while it is walked.
        for (var i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            // Checked before each frame, because the one before may have closed the connection.
            if (!from.IsOpen) return;
            try { Dispatch(from, f); }
            catch (Exception e) { Log.Error($"Handling a message of type {f.Type} from {from} failed: {e.Message}"); }
        }
        if (!whole) Refuse(from, "malformed packet", "a frame whose length runs past its packet");
    }

    /// <summary>
    /// Counts a malformed or refused message: one log line per kind and connection, and past the limit in the
    /// window the peer is disconnected.
    /// </summary>
    private void Refuse(NetConnection from, string kind, string detail)
    {
        // The host's own connection only logs; it collects no strikes and is not disconnected.
        if (from.IsLocal) { Log.Error($"{kind}: {detail}"); return; }
        if (from.FirstOf(kind)) Log.Warning($"{from}: {kind}: {detail}: dropped");
        // Goes on only once the strikes pass the limit, and not when the close is already due, so
        // one connection is not cut off again for each further bad frame.
        if (!from.Strike(now, StrikeLimit, StrikeWindowSeconds) || from.CloseAt <= now) return;
        var who = IsServerActive ? $"client {from.Id}" : "the host";
        Log.Error($"Disconnecting {who}: more than {StrikeLimit} malformed or refused messages in {StrikeWindowSeconds:0} s.");
        if (IsServerActive) transport?.Disconnect(from.TransportId);
        else StopClient();
        from.CloseAt = now;
    }

    private void Dispatch(NetConnection from, Frame f)
    {
        reader.Reset(f.Body);
        // Frames from the host's local queue are handled as a client would handle them, although
        // the server is active too.
        if (IsServerActive && !from.IsLocal) FromClient(from, f.Type);
        else FromHost(from, f.Type);
    }

    private void FromClient(NetConnection c, short type)
    {
        if (!c.IsAuthenticated)
        {
            if (type == LayerTypes.Hello) Hello(c);
            else Refuse(c, "message before hello", $"type {type}");
            return;
        }
        switch (type)
        {
            case MessageTypes.Command: ReceiveCommand(c); return;
            case LayerTypes.Ready:
            {
                var scene = reader.ReadText();
                if (!reader.Finish()) { Refuse(c, "malformed ready", reader.Problem!); return; }
                // A ready sent for the scene before a change crossed the change on the way: it is not ready for this one.
                if (scene != (NetworkScene ?? "")) return;
                // Ahead of the host's own load: ready once the host has the scene too.
                if (sceneChangeInFlight) { if (!readyWhenLoaded.Contains(c)) readyWhenLoaded.Add(c); }
                else MarkReady(c);
                return;
            }
            case LayerTypes.AddPlayer: case LayerTypes.RemovePlayer: case LayerTypes.LobbyReady:
            {
                if (LobbyMessage is not { } lobby) { Refuse(c, "lobby message with no lobby", $"type {type}"); return; }
                // The handler reads from the shared reader. If it throws, the method returns
                // before Finish, so the failure is logged and not counted against the client.
                try { lobby(c, type, reader); }
                catch (Exception e) { Log.Error($"The lobby's handler of message type {type} failed: {e.Message}"); return; }
                if (!reader.Finish()) Refuse(c, $"malformed lobby message of type {type}", reader.Problem!);
                return;
            }
            // Reads the id only to name the call in the log. When the server also has a local
            // client this case does not match, and the type goes on to the tests below.
            case MessageTypes.RemoteCall when !IsClientActive:
            {
                var m = NetRegistry.Message(reader.ReadInt());
                if (m != null) Log.Error($"RPC {m.Name} called on server.");
                Refuse(c, "host-only message from a client", $"type {type}");
                return;
            }
        }
        if (LayerTypes.HostOnly(type)) { Refuse(c, "host-only message from a client", $"type {type}"); return; }
        if (type >= MessageTypes.FirstCustom) { Custom(c, type); return; }
        Refuse(c, "unknown message type", $"type {type}");
    }

    private void FromHost(NetConnection host, short type)
    {
        // Until the welcome, a remote host may only accept or refuse. The local connection skips
        // this, as it has no handshake.
        if (!host.IsLocal && !host.IsAuthenticated)
        {
            if (type == LayerTypes.Welcome) Welcome(host);
            else if (type == LayerTypes.Refused) Refused(host);
            else Refuse(host, "message before welcome", $"type {type}");
            return;
        }
        switch (type)
        {
            case MessageTypes.RemoteCall: ReceiveRemoteCall(host); return;
            case MessageTypes.Command:
            {
                var m = NetRegistry.Message(reader.ReadInt());
                if (m != null) Log.Error($"Command {m.Name} called on client.");
                Refuse(host, "command sent to a client", $"type {type}");
                return;
            }
            case LayerTypes.Refused: Refused(host); return;
            case LayerTypes.PeerList: ReceivePeerList(host); return;
            case LayerTypes.SceneChange: SceneChange(host); return;
            case LayerTypes.SpawnTemplate: case LayerTypes.SpawnScene: ReceiveSpawn(host, type); return;
            case LayerTypes.Destroy: ReceiveDestroy(host); return;
            case LayerTypes.State: ReceiveState(host); return;
            case LayerTypes.Authority: ReceiveAuthority(host); return;
        }
        if (type >= MessageTypes.FirstCustom) { Custom(host, type); return; }
        Refuse(host, type is LayerTypes.Hello or LayerTypes.Ready or >= 21 and <= 23 ? "client-only message from the host" : "unknown message type", $"type {type}");
    }

    private void Custom(NetConnection c, short type)
    {
        // Handlers are looked up per connection. One must read its body to the end, or the message
        // counts as malformed even though the handler has run.
        var handler = c.HandlerFor(type);
        if (handler == null) { Refuse(c, "message of an unregistered type", $"type {type}"); return; }
        try { handler(reader); }
        catch (Exception e) { Log.Error($"The handler of message type {type} failed: {e.Message}"); return; }
        if (!reader.Finish()) Refuse(c, $"malformed message of type {type}", reader.Problem!);
    }

    // ---- handshake ----

    private void Hello(NetConnection c)
    {
        var protocol = reader.ReadPacked();
        var app = reader.ReadText(64);
        var hash = reader.ReadUInt64();
        if (!reader.Finish()) { Refuse(c, "malformed hello", reader.Problem!); return; }
        if (protocol != ProtocolVersion || app != AppVersion || hash != BehaviourTableHash)
        {
            // Names the first difference found, in the order protocol, version, class table.
            RefuseConnection(c, NetErrors.VersionsDiffer, protocol != ProtocolVersion ? $"protocol {protocol}, the host speaks {ProtocolVersion}"
                : app != AppVersion ? $"version {app}, the host runs {AppVersion}" : "the networked classes differ from the host's");
            return;
        }
        // The newcomer is not yet authenticated and the host's own connection is left out, so only
        // accepted remote clients count. With a maximum of 4 and 4 accepted, 4 >= 4 refuses the
        // fifth.
        if (connections.Count(x => !x.IsLocal && x.IsAuthenticated) >= MaxConnections)
        {
            RefuseConnection(c, NetErrors.HostFull, "the host is full");
            return;
        }
        c.IsAuthenticated = true;
        // Lifts the deadline set in OnConnected for a client that does not say hello.
        c.CloseAt = double.PositiveInfinity;
        // Queued before ClientConnected is raised, so what its handlers send on channel 0 arrives
        // after the welcome. Otherwise the client would refuse it.
        SendFrame(c, LayerTypes.Welcome, 0, w =>
        {
            w.WritePacked((uint)c.Id);
            w.WriteText(NetworkScene ?? "");
        });
        Raise(ClientConnected, c);
        SendPeerList();
    }

    private void RefuseConnection(NetConnection c, int code, string why)
    {
        Log.Warning($"{c} refused: {why} (error {code})");
        SendFrame(c, LayerTypes.Refused, 0, w => { w.WritePacked((uint)code); w.WriteText(why); });
        // The refusal is only queued at this point; the delay lets a flush send it before the link
        // closes.
        CloseLater(c, 1.0);
    }

    private void Welcome(NetConnection host)
    {
        var id = reader.ReadPacked();
        var scene = reader.ReadText();
        if (!reader.Finish()) { Refuse(host, "malformed welcome", reader.Problem!); return; }
        host.Id = (int)id;
        OwnConnectionId = (int)id;
        host.IsAuthenticated = true;
        NetworkScene = scene;
        Raise(ClientConnected, host);
        // A ClientConnected handler may have stopped the client, in which case there is no scene
        // to load or report.
        if (!IsClientActive) return;
        // An empty name means the host has no network scene, so the client can be ready at once.
        // Otherwise the scene is loaded first.
        if (scene.Length == 0 || scene == world.Scenes.ActiveSceneName) SendReady();
        else LoadForHost(host, scene);
    }

    private void Refused(NetConnection host)
    {
        var code = (int)reader.ReadPacked();
        var why = reader.ReadText();
        if (!reader.Finish()) { Refuse(host, "malformed refusal", reader.Problem!); return; }
        Log.Warning($"the host refused the connection: {why} (error {code})");
        // Leaves the close to the end of NetworkStep instead of cutting the link inside the poll,
        // and marks it so that OnDisconnected adds no second error.
        CloseLater(host, 0);
        Raise(ClientError, code);
    }

    private void LoadForHost(NetConnection host, string scene)
    {
        if (!world.Scenes.Registry.Contains(scene)) { Refuse(host, "scene change to an unknown scene", $"\"{scene}\""); return; }
        awaitingScene = scene;
        world.Scenes.LoadScene(scene);
    }

    private void SceneChange(NetConnection host)
    {
        var scene = reader.ReadText();
        if (!reader.Finish()) { Refuse(host, "malformed scene change", reader.Problem!); return; }
        NetworkScene = scene;
        // Objects of the scene being left lose their net ids before the load; those in the
        // persistent scene keep them. The copy is needed because Unspawn changes the table.
        foreach (var id in spawned.Values.ToList()) if (id.gameObject.Scene != world.Scenes.PersistentScene) Unspawn(id);
        LoadForHost(host, scene);
    }

    private void MarkReady(NetConnection c)
    {
        // A second ready for the same scene does nothing, so spawns and player are not made twice.
        if (c.IsReady) return;
        c.IsReady = true;
        // A connection ready later gets every object with its full state.
        foreach (var id in spawned.Values.OrderBy(i => i.NetId).ToList()) SendSpawn(c, id);
        // The player comes after the existing objects have been queued, so the client learns of
        // those first.
        MakePlayerFor(c);
        Raise(ConnectionReady, c);
    }

    // ---- receiving commands and remote calls ----

    private void ReceiveCommand(NetConnection c)
    {
        var m = NetRegistry.Message(reader.ReadInt());
        var netId = reader.ReadPacked();
        if (reader.Malformed || m == null || !m.IsCommand) { Refuse(c, "unknown command", reader.Problem ?? "no such command id"); return; }
        if (!IsServerActive) { Log.Error($"Command {m.Name} called on client."); return; }
        if (!spawned.TryGetValue(netId, out var id)) { Refuse(c, "command for an unknown object", $"{m.Name} for object {netId}"); return; }
        // Ownership is decided here, whatever the client checked before sending. A command already
        // under way when authority was taken away is dropped here too, and counts as a strike.
        if (id.Owner != c)
        {
            Log.Warning($"command {m.Name} from connection {c.Id} for object {netId} it does not own: dropped");
            Refuse(c, "command for an object it does not own", m.Name);
            return;
        }
        Run(c, m, id);
    }

    private void ReceiveRemoteCall(NetConnection host)
    {
        var m = NetRegistry.Message(reader.ReadInt());
        var netId = reader.ReadPacked();
        if (reader.Malformed || m == null || m.IsCommand) { Refuse(host, "unknown remote call", reader.Problem ?? "no such remote call id"); return; }
        if (!IsClientActive) { Log.Error($"RPC {m.Name} called on server."); return; }
        // Only logged, not a strike, as an honest host can cause it: a call on another channel
        // travels in a different stream from the spawn, and a local call waits a step in which its
        // object may go.
        if (!spawned.TryGetValue(netId, out var id)) { Log.Warning($"remote call {m.Name} for unknown object {netId}: dropped"); return; }
        Run(host, m, id);
    }

    private void Run(NetConnection from, NetMessage m, NetIdentity id)
    {
        NetBehaviour? target = null;
        // Takes the first component that is of the declaring type or derives from it; with two
        // such components on one object, only the first is called.
        foreach (var b in id.behaviours) if (m.Owner.IsInstanceOfType(b)) { target = b; break; }
        if (target == null) { Log.Error($"{m.Name}: object {id.NetId} has no {m.ClassName} (type error); nothing runs"); return; }
        bool ok;
        // The reader now stands at the arguments. A throw, from reading or from the method, is
        // logged without a strike; false means the arguments did not fit the frame, and that is
        // refused.
        try { ok = m.Receive(target, reader); }
        catch (Exception e)
        {
            Log.Error($"{m.Name} failed: {e.Message}");
            return;
        }
        if (!ok) Refuse(from, $"malformed {m.Name}", reader.Problem!);
    }

    // ---- spawn, destroy, state, authority on a client ----

    private void ReceiveSpawn(NetConnection host, short type)
    {
        // The whole frame is read and checked before any object is created or changed, so a
        // malformed spawn leaves nothing behind.
        var netId = reader.ReadPacked();
        var source = reader.ReadPacked();
        var flags = reader.ReadByte();
        var position = System.Numerics.Vector3.Zero;
        var rotation = 0f;
        if (type == LayerTypes.SpawnTemplate)
        {
            position = reader.ReadVector3();
            rotation = reader.ReadFloat();
        }
        var count = reader.ReadByte();
        var states = new ReadOnlyMemory<byte>[count];
        for (var i = 0; i < count && !reader.Malformed; i++)
        {
            var length = reader.ReadUShort();
            var bytes = reader.ReadBytes(length);
            // Copied, so each state stands by itself and can be given a reader of its own below.
            states[i] = bytes.ToArray();
        }
        if (!reader.Finish() || netId == 0) { Refuse(host, "malformed spawn", reader.Problem ?? "object 0"); return; }
        if (IsServerActive) return; // the host's own objects are already there

        NetIdentity? id;
        var fresh = false;
        // An object already known is not created again: it takes the new state and flags, and the
        // start callbacks are skipped.
        if (spawned.TryGetValue(netId, out id)) { }
        else if (type == LayerTypes.SpawnTemplate)
        {
            if (!templateNames.TryGetValue(source, out var name) || Template(name) is not { } template)
            {
                Refuse(host, "spawn of an unknown template", $"template {source:X8}");
                return;
            }
            var copy = GameObject.Instantiate(template, position);
            copy.Transform.Rotation = rotation;
            id = copy.GetComponent<NetIdentity>()!;
            id.spawnedHere = true;
            if (!copy.ActiveSelf) copy.SetActive(true);
            fresh = true;
        }
        else
        {
            if (!sceneObjects.TryGetValue(source, out id)) { Refuse(host, "spawn of an unknown scene object", $"scene id {source:X8}"); return; }
            fresh = true;
        }
        if (fresh) Register(id, netId);
        // States are matched to components by position, so the counts must agree. On a mismatch a
        // new template copy is destroyed, while a scene object stays in the scene and only loses
        // its net id.
        if (states.Length != id.behaviours.Length)
        {
            if (fresh && type == LayerTypes.SpawnTemplate) GameObject.Destroy(id.gameObject);
            if (fresh) Unspawn(id);
            Refuse(host, "spawn that does not match the object", $"{states.Length} states for {id.behaviours.Length} components");
            return;
        }
        for (var i = 0; i < states.Length; i++)
        {
            // With a reader each, a component that reads too much or too little cannot shift the
            // states after it. A bad one is refused, and the spawn goes on.
            var r = new NetReader(states[i]);
            try { id.behaviours[i].OnDeserialize(r, initial: true); }
            catch (Exception e) { r.MarkMalformed(e.Message); }
            if (!r.Finish()) Refuse(host, "malformed initial state", $"{id.behaviours[i]}: {r.Problem}");
        }
        // State and flags are in place before the callbacks, so OnStartClient already sees them.
        // All components finish OnStartClient before OnStartLocalPlayer begins, and
        // OnStartAuthority comes last.
        var wasAuthority = id.HasAuthority;
        id.IsLocalPlayer = (flags & 1) != 0;
        id.HasAuthority = (flags & 2) != 0;
        if (id.IsLocalPlayer) ToHost!.PlayerObject = id;
        if (!fresh) return;
        if (!id.gameObject.ActiveSelf) id.gameObject.SetActive(true);
        foreach (var b in id.behaviours) Guard(b, "OnStartClient", b.OnStartClient);
        if (id.IsLocalPlayer) foreach (var b in id.behaviours) Guard(b, "OnStartLocalPlayer", b.OnStartLocalPlayer);
        if (id.HasAuthority && !wasAuthority) foreach (var b in id.behaviours) Guard(b, "OnStartAuthority", b.OnStartAuthority);
    }

    private void ReceiveDestroy(NetConnection host)
    {
        var netId = reader.ReadPacked();
        if (!reader.Finish()) { Refuse(host, "malformed destroy", reader.Problem!); return; }
        // The host has already changed its own objects, and an unknown id means there is nothing
        // left to remove.
        if (IsServerActive || !spawned.TryGetValue(netId, out var id)) return;
        Unspawn(id);
        GameObject.Destroy(id.gameObject);
    }

    private void ReceiveState(NetConnection host)
    {
        var netId = reader.ReadPacked();
        var index = reader.ReadPacked();
        if (reader.Malformed) { Refuse(host, "malformed state", reader.Problem!); return; }
        if (IsServerActive) return;
        if (!spawned.TryGetValue(netId, out var id)) { Log.Warning($"state for unknown object {netId}: dropped"); return; }
        // Components are addressed by their position in the object, so an index equal to the
        // length is already out of range: with 3 components, 0 to 2 are valid.
        if (index >= id.behaviours.Length) { Refuse(host, "state for a component that does not exist", $"object {netId} component {index}"); return; }
        // A throw marks the reader malformed, so that Finish below fails and the error is refused
        // like any other bad body.
        try { id.behaviours[index].OnDeserialize(reader, initial: false); }
        catch (Exception e) { reader.MarkMalformed(e.Message); }
        if (!reader.Finish()) Refuse(host, "malformed state", $"{id.behaviours[index]}: {reader.Problem}");
    }

    private void ReceiveAuthority(NetConnection host)
    {
        var netId = reader.ReadPacked();
        var has = reader.ReadBool();
        if (!reader.Finish()) { Refuse(host, "malformed authority", reader.Problem!); return; }
        if (IsServerActive || !spawned.TryGetValue(netId, out var id)) return;
        var had = id.HasAuthority;
        id.HasAuthority = has;
        // Runs only on the change from no authority to authority; a repeated grant or a loss just
        // sets the flag.
        if (has && !had) foreach (var b in id.behaviours) Guard(b, "OnStartAuthority", b.OnStartAuthority);
    }
}
