namespace Qel.Engine.Rooms;

internal interface IRoomEventTarget
{
    void Dispatch(string name, RoomMessage message);
}

/// <summary>Named remote events with a typed payload; handlers are bound by event name (scene data).</summary>
public abstract class RoomEventAgentBase : Component, IRoomEventTarget
{
    // A list, not a map: copies of a template get their own bindings.
    private List<KeyValuePair<string, Action<RoomMessage>>> handlers = new();

    /// <summary>Binds the handler of an event name; a later bind of the same name replaces it.</summary>
    public void Bind(string name, Action<RoomMessage> handler)
    {
        handlers.RemoveAll(h => h.Key == name);
        handlers.Add(new(name, handler));
    }

    /// <summary>Sends the event to the other device's copy only; nothing when not in a room.</summary>
    public void Send(string name, RoomMessage? msg = null)
    {
        if (ObjectId() is { } id) RoomClient.Of(gameObject.World).SendEvent(id, name, msg);
    }

    private protected abstract uint? ObjectId();

    void IRoomEventTarget.Dispatch(string name, RoomMessage message)
    {
        var log = gameObject.World.Log;
        var handler = handlers.FirstOrDefault(h => h.Key == name).Value;
        if (handler == null)
        {
            log.Info($"room: no handler for event \"{name}\" on {gameObject.Name}");
            return;
        }
        try { handler(message); }
        catch (RoomMessageEndException e) { log.Warning($"room: event \"{name}\" on {gameObject.Name} dropped: {e.Message}"); }
    }
}

/// <summary>The events of one network object; they reach the other device's copy of the same object.</summary>
public sealed class RemoteEventAgent : RoomEventAgentBase
{
    private protected override uint? ObjectId() => GetComponent<RoomIdentity>() is { IsLive: true } identity ? identity.Id : null;
}

/// <summary>The room's own events (the run manager's agent); they reach the other device's agent.</summary>
public sealed class RoomEventAgent : RoomEventAgentBase
{
    private protected override uint? ObjectId() => 0;

    protected internal override void Awake() => RoomClient.Of(gameObject.World).RoomAgent = this;

    protected internal override void OnDestroy()
    {
        var client = RoomClient.Of(gameObject.World);
        if (client.RoomAgent == this) client.RoomAgent = null;
    }
}
