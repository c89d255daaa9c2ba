using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Input;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>
/// Position sync of the two planets: from 8 s after the planet starts, each device sends its own planet's position
/// twenty times a second (the host by remote call, the client by command), until the game's network is gone. The
/// arrow keys move the local planet by its speed each frame, beside the drag of the planet's own movement.
/// </summary>
#pragma warning disable CS8981 // the component keeps the name both peers hash its messages from
public sealed class movimentopc : NetBehaviour
#pragma warning restore CS8981
{
    public const float SyncDelay = 8f, SyncPeriod = 0.05f;
    /// <summary>Half the canvas: a received position is kept on the play area.</summary>
    public static readonly Vector2 PlayAreaHalf = new(270f, 480f);

    public override float SendInterval => SyncPeriod;
    public override byte Channel => 1;

    private static readonly NetMessages<movimentopc> Messages = NetMessages.For<movimentopc>(nameof(movimentopc))
        .Command<Vector2>(nameof(CmdClient_Pos_Update), (m, p) => m.Place(p))
        .Rpc<Vector2>(nameof(RpcHost_Pos_Update), (m, p) => { if (!m.IsServer) m.Place(p); })
        .Register();

    public void CmdClient_Pos_Update(Vector2 client_pos) => Messages.Send(this, nameof(CmdClient_Pos_Update), client_pos);
    public void RpcHost_Pos_Update(Vector2 host_pos) => Messages.Send(this, nameof(RpcHost_Pos_Update), host_pos);

    private bool IsOwnPlanet => gameObject.Name == ManagerTolm.LocalName;

    /// <summary>
    /// The planet joins the play area as soon as it appears, so the positions both devices send mean the same place
    /// from the first one, and the loading panel covers it until the level shows.
    /// </summary>
    public override void OnStartClient()
    {
        if (transform.Parent == null && GameObject.Find(ManagerTolm.HudCanvasName) is { } area) transform.SetParent(area.Transform, false);
    }

    protected override void Start() => StartCoroutine(nameof(Begin_Sync));

    private IEnumerator Begin_Sync()
    {
        yield return new WaitForSeconds(SyncDelay);
        if (!IsOwnPlanet) yield break;
        if (IsServer) InvokeRepeating(nameof(Update_Host_Pos), 0f, SyncPeriod);
        else InvokeRepeating(nameof(Update_Client_Pos), 0f, SyncPeriod);
    }

    public void Update_Host_Pos()
    {
        if (StillOnline()) RpcHost_Pos_Update(Flat(transform.LocalPosition));
    }

    public void Update_Client_Pos()
    {
        if (StillOnline()) CmdClient_Pos_Update(Flat(transform.LocalPosition));
    }

    /// <summary>The game's network is gone (left, kicked, lost): the repeats stop rather than send into nothing.</summary>
    private bool StillOnline()
    {
        var s = NetSession.Of(gameObject.World);
        if (s.IsServerActive || s.IsConnected) return true;
        CancelInvoke();
        return false;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    /// <summary>
    /// A received position replaces the whole position, z 0. Commands reach only the sender's own planet and remote
    /// calls come only from the host (the layer's rules); a value that is not a number changes nothing.
    /// </summary>
    private void Place(Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        var clamped = Vector2.Clamp(p, -PlayAreaHalf, PlayAreaHalf);
        transform.LocalPosition = new Vector3(clamped, 0f);
    }

    protected override void Update()
    {
        if (!IsOwnPlanet || GetComponent<ManagerTolm>() is not { } planet) return;
        var step = planet.Speed;
        var move = Vector3.Zero;
        if (InputQuery.GetKey(Key.Right)) move.X += step;
        if (InputQuery.GetKey(Key.Left)) move.X -= step;
        if (InputQuery.GetKey(Key.Up)) move.Y += step;
        if (InputQuery.GetKey(Key.Down)) move.Y -= step;
        if (move != Vector3.Zero) transform.LocalPosition += move;
    }
}
