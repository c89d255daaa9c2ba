/*
 * Keeps asteroids and pick-ups the same on both devices by letting the host decide and the other
 * device follow. For an asteroid the host runs Init, sends the resulting scale and grey as "init",
 * and on contact applies the hit, sends "destroy" and returns the object; the other device replays
 * the look and the explosion. A pick-up needs only "destroy". In both classes twoPlayerGone lets
 * the removal run once: the object is hidden, its room identity retired, and the object destroyed
 * two seconds later. Two smaller parts answer the host question and send "safe" through the room's
 * agent.
 */
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Rooms;

namespace Qel.Game;

/// <summary>The asteroid's side of a two-player run: the host draws its look and resolves its contacts; the other device follows.</summary>
public partial class MyPoolOffline
{
    public RemoteEventAgent? remoteEvAgent;
    /// <summary>The seconds the sprite of a newly spawned asteroid stays hidden, and when the host sends its look.</summary>
    public const float SpriteRevealSeconds = 0.28f, InitSendSeconds = 0.3f;
    private bool twoPlayerGone;

    private static bool RoomHost(Component c) => RoomClient.Of(c.gameObject.World).IsHost;

    partial void StartTwoPlayer()
    {
        remoteEvAgent ??= GetComponent<RemoteEventAgent>();
        if (remoteEvAgent != null)
        {
            remoteEvAgent.Bind("init", ClientRemoteInit);
            remoteEvAgent.Bind("destroy", ClientRemote_Destroy);
        }
        if (SceneSpawnerMgr.Instance?.OnlineSpawnParent is { } parent && transform.Parent != parent) transform.SetParent(parent, true);
        if (spriteRenderer != null) spriteRenderer.enabled = false;
        Invoke(nameof(EnableSprite), SpriteRevealSeconds);
        // Only the host goes on to Init, so the look is chosen in one place; the other device gets
        // it through ClientRemoteInit.
        if (!RoomHost(this)) return;
        Init();
        Invoke(nameof(SendInitSWMessage), InitSendSeconds);
    }

    public void EnableSprite()
    {
        if (spriteRenderer != null) spriteRenderer.enabled = true;
    }

    public void SendInitSWMessage()
    {
        // The red channel alone stands for the grey; without a sprite renderer 1 is sent.
        var grey = spriteRenderer?.color.r ?? 1f;
        remoteEvAgent?.Send("init", new Qel.Engine.Rooms.RoomMessage().PushFloat(transform.LocalScale.X).PushFloat(grey));
    }

    public void ClientRemoteInit(Qel.Engine.Rooms.RoomMessage message)
    {
        if (!message.FromHost) return;
        var scale = message.PopFloat();
        var grey = message.PopFloat();
        // Both values are checked before either is applied, so a scale of 1.2 also discards a
        // valid grey. The limits themselves are accepted.
        if (!float.IsFinite(scale) || !float.IsFinite(grey) || scale < 0.88f || scale > 1.1f || grey < 0f || grey > 1f) return;
        ApplyScale(scale);
        ApplyGrey(grey);
    }

    /// <summary>On the host: the hit is applied to the touched planet's copy here, then both devices learn who broke it.</summary>
    partial void TwoPlayerContact(Collider2D other)
    {
        // The other device ignores its own contact and waits for "destroy".
        if (!RoomHost(this)) return;
        var planet = PlanetOf(other);
        if (planet == null) return;
        latestPlayerInContact = planet;
        // A space barrier spares the planet the damage, but the asteroid still breaks and is
        // credited.
        if (!planet.space_barrier_bool && stats != null)
            planet.DealDamageToMe(stats.DANNO, stats.bleed_perc, stats.bleed_damage, stats.bleed_cycles, stats.stun_perc, stats.stun_time);
        var hostsOwn = planet == GameManagerInfinite.Player;
        if (hostsOwn) CreditPlanet(planet);
        // 0 means the host's own planet was hit, 1 the partner's. Each device credits only its own
        // planet, so the receiver does so when the byte is not 0.
        remoteEvAgent?.Send("destroy", new Qel.Engine.Rooms.RoomMessage().PushByte((byte)(hostsOwn ? 0 : 1)));
        Return_Pool();
    }

    public void ClientRemote_Destroy(Qel.Engine.Rooms.RoomMessage message)
    {
        if (!message.FromHost || twoPlayerGone) return;
        var hitter = message.PopByte();
        // A reveal still pending would switch the sprite back on after the asteroid has broken.
        CancelInvoke(nameof(EnableSprite));
        ProvokeSound();
        if (hitter != 0 && GameManagerInfinite.Player is { } own) CreditPlanet(own);
        Explode();
    }

    /// <summary>The planet whose body (or barrier) the collider belongs to.</summary>
    internal static ManagerTolmOffline? PlanetOf(Collider2D other)
    {
        // Prefers the object of the attached rigidbody, as the collider may sit on a child; if
        // that object has no planet, its direct parent is tried.
        var go = other.attachedRigidbody?.gameObject ?? other.gameObject;
        return go.GetComponent<ManagerTolmOffline>() ?? go.Transform.Parent?.GameObject.GetComponent<ManagerTolmOffline>();
    }

    /// <summary>Two-player objects leave the room, then go.</summary>
    partial void TwoPlayerReset()
    {
        // A second call ends here, so AstDisabled hears of each asteroid once.
        if (twoPlayerGone) return;
        twoPlayerGone = true;
        gameObject.SetActive(false);
        GetComponent<RoomIdentity>()?.Retire();
        GameObject.Destroy(gameObject, 2f);
        GameManagerInfinite.instance?.AstDisabled();
    }
}

/// <summary>The pick-up's side of a two-player run: only the host removes it, for both devices.</summary>
public sealed partial class Bonus_Oggetti_POOL
{
    public Qel.Engine.Rooms.RemoteEventAgent? remoteEvAgent;
    private bool twoPlayerGone;

    partial void StartTwoPlayer()
    {
        remoteEvAgent ??= GetComponent<Qel.Engine.Rooms.RemoteEventAgent>();
        remoteEvAgent?.Bind("destroy", ClientRemote_Destroy);
        if (SceneSpawnerMgr.Instance?.OnlineSpawnParent is { } parent && transform.Parent != parent) transform.SetParent(parent, true);
    }

    partial void EnabledInTwoPlayer()
    {
        PSChild?.SetActive(false);
        // The particle child stays off for the same 0.28 seconds that a new asteroid's sprite is
        // hidden.
        Invoke(nameof(EnablePS), 0.28f);
    }

    public void EnablePS() => PSChild?.SetActive(true);

    partial void TwoPlayerContact()
    {
        if (!RoomClient.Of(gameObject.World).IsHost) return;
        remoteEvAgent?.Send("destroy");
        Return_Pool();
    }

    public void ClientRemote_Destroy(Qel.Engine.Rooms.RoomMessage message)
    {
        // A pick-up already hidden is left alone, so a late event does not return it again.
        if (!message.FromHost || !gameObject.ActiveSelf) return;
        CancelInvoke(nameof(EnablePS));
        Return_Pool();
    }

    partial void TwoPlayerReturn()
    {
        if (twoPlayerGone) return;
        twoPlayerGone = true;
        gameObject.SetActive(false);
        GetComponent<RoomIdentity>()?.Retire();
        GameObject.Destroy(gameObject, 2f);
    }
}

public sealed partial class AstRngRot
{
    partial void AskTwoPlayerHost(ref bool host) => host = RoomClient.Of(gameObject.World).IsHost;
}

public partial class changeAsteroidsColor
{
    partial void NetworkIsHost(ref bool host) => host = RoomClient.Of(gameObject.World).IsHost;

    partial void SendSafeZoneEvent()
    {
        // Sent through the game manager's agent because the event concerns the room, not one
        // object; without that agent nothing is sent.
        if (GameManagerInfinite.instance?.roomEventAgent is { } agent) agent.Send("safe");
    }
}
