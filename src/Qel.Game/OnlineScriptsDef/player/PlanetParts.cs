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

/// <summary>The combo counter (0 to 5), shown on the first child of its text object.</summary>
public sealed class combo_points : Component
{
    public const int Max = 5;
    public int c_p;
    public GameObject? combo_points_txt;

    public void Reset()
    {
        c_p = 0;
        if (combo_points_txt != null && combo_points_txt.Transform.ChildCount > 0
            && combo_points_txt.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } t) t.text = "0";
    }
}

/// <summary>
/// The planet's networked ability controller in its starting state: Level 1 is played without abilities, so it holds
/// no bar yet; the restart still resets it.
/// </summary>
public sealed class Abilities_on : NetBehaviour
{
    private static readonly NetMessages<Abilities_on> Messages = NetMessages.For<Abilities_on>(nameof(Abilities_on)).Register();

    public void ResetCooldownsAndIcons() { }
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
