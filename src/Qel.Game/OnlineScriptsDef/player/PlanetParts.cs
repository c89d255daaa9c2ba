using System.Collections;
using Qel.Engine;
using Qel.Engine.Input;
using Qel.Engine.Networking;
using Qel.Engine.Physics;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.planet;

namespace Qel.Game.OnlineScriptsDef.player;

/// <summary>Bobs the local player's planet: up for a second, down for the next.</summary>
public sealed class BounceAnimation : NetBehaviour
{
    public float speed = 0.15f;
    public bool bounce;

    private static readonly NetMessages<BounceAnimation> Messages = NetMessages.For<BounceAnimation>(nameof(BounceAnimation)).Register();

    protected override void Start()
    {
        if (IsLocalPlayer) StartCoroutine(nameof(Bounce));
    }

    private IEnumerator Bounce()
    {
        bounce = false;
        yield return new WaitForSeconds(1f);
        bounce = true;
        yield return new WaitForSeconds(1f);
        StartCoroutine(nameof(Bounce));
    }

    protected override void FixedUpdate()
    {
        if (!IsLocalPlayer) return;
        transform.Translate(0, bounce ? speed : -speed);
    }
}

/// <summary>Drags the campaign planet: while a press that began on it is held, each frame moves it a fraction (its speed) of the way to the finger.</summary>
public sealed class DragTouchPlayer : Component
{
    public ManagerTolm? Player;
    public bool no_drag;

    protected override void OnMouseDrag()
    {
        if (no_drag || Player == null || !Player.isAlive || Player.name != ManagerTolm.LocalName) return;
        if (GetComponent<CircleCollider2D>() is { enabled: false }) return;
        var target = GalaxyUnits.ScreenToWorld(PrimaryPress.Position);
        var p = transform.Position;
        var t = Math.Clamp(Player.Speed, 0f, 1f);
        transform.Position = new System.Numerics.Vector3(p.X + (target.X - p.X) * t, p.Y + (target.Y - p.Y) * t, p.Z);
    }
}
