using Qel.Net;

namespace Qel.Engine.Networking;

/// <summary>
/// One player in a lobby, spawned by the host per connection (and per local player). Its state starts with the
/// layer's own two values, the slot and the ready flag, before the subclass's synchronised fields. It survives scene
/// loads with its lobby, so a game back in the lobby scene finds its rows again.
/// </summary>
public abstract class NetLobbyPlayer : NetBehaviour
{
    /// <summary>The mask bit that marks the slot or the ready flag as changed (past any subclass's fields).</summary>
    private const int BaseBit = 31;

    /// <summary>The lobby slot this player fills, the same on every peer.</summary>
    public byte Slot { get; private set; }
    public bool IsReady { get; private set; }
    /// <summary>The host's connection this player came with (host side).</summary>
    public NetConnection? Connection { get; internal set; }

    /// <summary>The controller id: this player's place among its device's own lobby players, −1 when not this device's.</summary>
    public int LocalIndex => HasAuthority ? Lobby?.LocalPlayers.IndexOf(this) ?? -1 : -1;

    protected NetLobbyManager? Lobby => NetLobbyManager.Of(gameObject.World);

    /// <summary>On every peer, when the ready flag changes.</summary>
    public virtual void OnReadyChanged(bool ready) { }
    /// <summary>On every peer, when this player comes up in the lobby there.</summary>
    public virtual void OnClientEnterLobby() { }
    /// <summary>On every peer, when this player leaves the lobby there.</summary>
    public virtual void OnClientExitLobby() { }

    /// <summary>Asks the host to mark this player (ready or not); only this device's own players may ask.</summary>
    public void SendReady(bool ready)
    {
        if (!HasAuthority) { gameObject.World.Log.Warning($"{name}: ready asked for a lobby player of another device: ignored"); return; }
        var session = NetSession.Of(gameObject.World);
        if (IsServer) Lobby?.SetReady(this, ready);
        else if (session.ToHost is { } host) session.SendFrame(host, LayerTypes.LobbyReady, 0, w => { w.WritePacked(NetId); w.WriteBool(ready); });
    }

    /// <summary>Asks the host to remove this local player.</summary>
    public void RemovePlayer() => Lobby?.RemovePlayer(this);

    internal void SetSlot(byte slot)
    {
        Slot = slot;
        SetSyncDirty(BaseBit);
    }

    /// <summary>Host: sets the flag, marks it for the clients and tells this copy.</summary>
    internal bool SetReadyOnHost(bool ready)
    {
        if (IsReady == ready) return false;
        IsReady = ready;
        SetSyncDirty(BaseBit);
        Changed(ready);
        return true;
    }

    private void Changed(bool ready)
    {
        try { OnReadyChanged(ready); }
        catch (Exception e) { gameObject.World.Log.Error($"{name}: OnReadyChanged failed: {e.Message}"); }
    }

    public override void OnStartClient()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        Lobby?.Entered(this);
    }

    protected internal override void OnDestroy() => Lobby?.Left(this);

    public override bool OnSerialize(NetWriter writer, bool initial)
    {
        writer.WriteByte(Slot);
        writer.WriteBool(IsReady);
        var table = SyncTable;
        if (table == null || table.Count == 0) return true;
        if (initial) table.WriteAll(this, writer);
        else table.WriteMasked(this, writer, SyncMask & ~(1u << BaseBit));
        return true;
    }

    public override void OnDeserialize(NetReader reader, bool initial)
    {
        var slot = reader.ReadByte();
        var ready = reader.ReadBool();
        if (reader.Malformed) return;
        var table = SyncTable;
        if (table != null && table.Count > 0)
        {
            if (initial) table.ReadAll(this, reader);
            else table.ReadMasked(this, reader, reader.ReadPacked());
            if (reader.Malformed) return;
        }
        Slot = slot;
        if (ready == IsReady) return;
        IsReady = ready;
        if (!initial) Changed(ready);
    }
}
