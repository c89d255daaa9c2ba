using System.Numerics;
using Qel.Engine;
using Qel.Engine.Networking;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>
/// Holds a networked object's copies where the host's is: every 0.03 s the host writes its copy's position into
/// <see cref="pos"/>, which travels in the object's state, and every other device puts its copy there with the
/// rotation <see cref="rot"/>. The pools do not use it: their free entries are inactive objects, and a client
/// switches a spawned object on.
/// </summary>
public sealed class Sync_asteroids : NetBehaviour
{
    public const float Period = 0.03f;

    private static readonly SyncFields<Sync_asteroids> Sync = SyncFields.For<Sync_asteroids>()
        .Field(nameof(pos), x => x.pos, (x, v) => x.pos = v)
        .Register();

    public Vector3 pos;
    public Quaternion rot = Quaternion.Identity;

    public Vector3 Networkpos { get => pos; set => SetSync(ref pos, value, 0); }

    protected override void Start() => InvokeRepeating(nameof(Update_Pos), 0f, Period);

    private void Update_Pos()
    {
        if (IsServer)
        {
            Networkpos = transform.LocalPosition;
            return;
        }
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return;
        transform.LocalPosition = pos;
        transform.LocalRotation = GameManagerLevel1_online.ZAngle(rot);
    }
}
