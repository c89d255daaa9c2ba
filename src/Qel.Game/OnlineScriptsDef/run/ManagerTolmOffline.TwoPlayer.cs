/*
 * Links one planet to its copy on the other device. SetUpSpawnedCopy binds the events, and five
 * seconds later InitPlayerOnlineDelayed splits the two copies: the owned one becomes "Player" and
 * sends "init", the other becomes "Player2" and starts the stillness check. Outcomes then travel
 * from the host: a sender packs the result into a RoomMessage, and the handler bound to that event
 * name pops the values in the same order and applies them without rolling again. Handlers test the
 * sender before they read anything, taking outcomes from the host, and "init" and one resurrection
 * heal from the planet's owner.
 */
using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rooms;

namespace Qel.Game;

/// <summary>
/// The planet's side of a two-player run: ownership and the host answer from the room, the delayed set-up of a
/// spawned planet, the ten planet events with their senders and checked handlers, and the still-partner check.
/// </summary>
public partial class ManagerTolmOffline
{
    /// <summary>
    /// Counted in checks, which run once a second, so 12 stands for about twelve seconds without
    /// movement.
    /// </summary>
    public const int PartnerStillChecks = 12;
    /// <summary>
    /// A received stun of exactly 10 seconds passes; one of 10.5 is dropped whole, not shortened.
    /// </summary>
    public const float MaxStunSeconds = 10f;

    private sealed class Shared { public RoomMessage? tmpMsg; }
    private static readonly PerWorld<Shared> shared = new();

    /// <summary>The message of the last planet event sent on this device.</summary>
    public static RoomMessage? tmpMsg { get => shared.Value.tmpMsg; set => shared.Value.tmpMsg = value; }

    public RemoteEventAgent? remoteEvAgent;
    public RoomIdentity? networkId;
    /// <summary>
    /// Set by the first heal taken from an owner who is not the host; heals sent by the host
    /// neither read nor set it.
    /// </summary>
    private bool ownerHealTaken;
    /// <summary>
    /// Set only after a known planet type was read, so an "init" with an unknown type does not use
    /// up the one that is accepted.
    /// </summary>
    private bool initTaken;

    /// <summary>
    /// Without an identity the answer is false, so the planet is not taken for this device's own.
    /// </summary>
    partial void NetworkIsMine(ref bool mine) => mine = networkId != null && networkId.IsMine;

    partial void NetworkIsHost(ref bool host) => host = RoomClient.Of(gameObject.World).IsHost;

    partial void RemoveOnlineComponents()
    {
        if (GetComponent<RoomTransformSync>() is { } sync) GameObject.Destroy(sync);
        if (GetComponent<RemoteEventAgent>() is { } agent) GameObject.Destroy(agent);
        if (GetComponent<RoomIdentity>() is { } identity) GameObject.Destroy(identity);
    }

    partial void SetUpSpawnedCopy()
    {
        remoteEvAgent ??= GetComponent<RemoteEventAgent>();
        networkId ??= GetComponent<RoomIdentity>();
        // Bound now and not in the delayed step, because the other device runs its own five-second
        // timer and its "init" may arrive before ours has elapsed.
        BindEvents();
        var run = GameObject.Find("1.UI Player");
        var point = GameObject.Find("SpawnPoint 0");
        if (run != null) transform.SetParent(run.Transform);
        if (point != null) transform.CopyLayoutFrom(point.Transform);
        lastLocalPos = transform.LocalPosition;
        Invoke(nameof(InitPlayerOnlineDelayed), 5f);
    }

    /// <summary>The planet object's events, bound by name to their handlers.</summary>
    private void BindEvents()
    {
        // Each name must equal the string its sender uses below. Without an agent nothing is
        // bound, and Send gives up on the same condition.
        if (remoteEvAgent == null) return;
        remoteEvAgent.Bind("init", ClientRemoteInitOtherPlayer);
        remoteEvAgent.Bind("dodge", ClientRemote_ReceiveDodge);
        remoteEvAgent.Bind("danno", ClientRemote_ReceiveDanno);
        remoteEvAgent.Bind("bleed", ClientRemote_ReceiveBleed);
        remoteEvAgent.Bind("stun", ClientRemote_ReceiveStun);
        remoteEvAgent.Bind("yellow", ClientRemote_ReceiveYellow);
        remoteEvAgent.Bind("orange", ClientRemote_ReceiveOrange);
        remoteEvAgent.Bind("space", ClientRemote_ReceiveSpace);
        remoteEvAgent.Bind("heal", ClientRemote_ReceiveHeal);
        remoteEvAgent.Bind("killed", ClientRemoteKilled);
    }

    public void InitPlayerOnlineDelayed()
    {
        networkId ??= GetComponent<RoomIdentity>();
        if (IsOwnCopy)
        {
            gameObject.Name = "Player";
            GameManagerInfinite.Player = this;
            planetName = Prefs.GetString(PlanetTypeKey);
            // SetUpSpawnedCopy laid the planet out on SpawnPoint 0, so the device that does not
            // resolve contacts moves its own planet to SpawnPoint 1; otherwise both would start in
            // one place.
            if (!ResolvesContacts && GameObject.Find("SpawnPoint 1") is { } second) transform.CopyLayoutFrom(second.Transform);
            InitLocalPlayer();
            SendInitOtherOnlinePlayer();
            return;
        }
        gameObject.Name = "Player2";
        GameManagerInfinite.Player2 = this;
        // The partner's planet must not follow drags made on this device.
        if (dragMovements != null) dragMovements.enabled = false;
        if (GetComponent<AchievementsOnlineINFINITEMgr>() is { } achievements) GameObject.Destroy(achievements);
        lastLocalPos = transform.LocalPosition;
        // The first check comes after 18 seconds. With the count starting from 0, a partner that
        // stays still throughout is dropped at the twelfth check, 18 + 11 = 29 seconds from here.
        InvokeRepeating(nameof(CheckIfPlayerIsDisconnectedByPos), 18f, 1f);
    }

    /// <summary>The owner tells the other device what its planet is.</summary>
    public void SendInitOtherOnlinePlayer()
    {
        var type = Prefs.GetString(PlanetTypeKey);
        var kind = PlanetKinds.Find(type);
        var points = kind == null ? 0 : Prefs.GetInt(kind.PointsKey, ZidivurIvuvoZevivizu.maxPointsToEvolve);
        // ClientRemoteInitOtherPlayer pops in this order: type, points, health flag, dodge flag.
        // Change both together. The flags need a count above the threshold, so a count equal to it
        // sends 0.
        var message = new RoomMessage()
            .PushShortText(type)
            .PushByte((byte)Math.Clamp(points, 0, 255))
            .PushByte((byte)(Prefs.GetInt(AstDestroyedKey) > HealthBonusAstDestroyed ? 1 : 0))
            .PushByte((byte)(Prefs.GetInt(AstDodgedKey) > DodgeBonusAstDodged ? 1 : 0));
        Send("init", message);
    }

    // ---- senders ----

    private void Send(string name, RoomMessage? message = null)
    {
        // Makes every sender a no-op in single play, so callers need not test for it.
        if (!Online || remoteEvAgent == null) return;
        tmpMsg = message ?? new RoomMessage();
        remoteEvAgent.Send(name, tmpMsg);
    }

    /// <summary>Only the host's copy tells the outcome of a contact or a bleed tick.</summary>
    private void SendFromHost(string name, RoomMessage? message = null)
    {
        // On the other device this does nothing, so game code that runs on both copies can call
        // the senders without an outcome going out twice.
        if (ResolvesContacts) Send(name, message);
    }

    partial void SendDodge() => SendFromHost("dodge");
    partial void SendDanno(int damage) => SendFromHost("danno", new RoomMessage().PushByte(ToByte(damage)));
    partial void SendBleed(int damagePerTick, int ticks) => SendFromHost("bleed", new RoomMessage().PushByte(ToByte(damagePerTick)).PushByte(ToByte(ticks)));
    partial void SendStun(float seconds) => SendFromHost("stun", new RoomMessage().PushFloat(seconds));
    partial void SendYellow(int essences) => SendFromHost("yellow", new RoomMessage().PushByte(ToByte(essences)));
    partial void SendOrange(int essences) => SendFromHost("orange", new RoomMessage().PushByte(ToByte(essences)));
    partial void SendSpace(float seconds) => SendFromHost("space", new RoomMessage().PushFloat(seconds));
    partial void SendKilled() => SendFromHost("killed");

    /// <summary>A pick-up's heal comes from the host; the resurrection's from the planet's owner, which alone heals.</summary>
    partial void SendHeal(int healed)
    {
        var message = new RoomMessage().PushByte(ToByte(healed));
        // During a resurrection a copy this device does not own sends nothing, even on the host,
        // so the owner's roll goes out once.
        if (isRessing) { if (IsOwnCopy) Send("heal", message); }
        else SendFromHost("heal", message);
    }

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 300 is sent as 255, not 44, and -3 as 0.
    /// </summary>
    private static byte ToByte(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>The other device's copy of a bleeding planet only shows the bleed; the host's copy ticks it.</summary>
    private bool TicksBleeds => !Online || ResolvesContacts;

    /// <summary>The resurrection heal is rolled by the planet's owner and reaches the other copy as "heal".</summary>
    private bool RollsResurrectionHeal => !Online || IsOwnCopy;

    // ---- handlers ----

    public void ClientRemoteInitOtherPlayer(RoomMessage message)
    {
        // Only the planet's owner may describe it; the host is refused too unless it owns this
        // planet.
        if (IsOwnCopy || initTaken || networkId == null || !Same(message.SenderId, networkId.OwnerId)) return;
        var type = message.PopShortText();
        var points = Math.Clamp((int)message.PopByte(), 0, ZidivurIvuvoZevivizu.maxPointsToEvolve);
        var health = message.PopByte() != 0;
        var dodge = message.PopByte() != 0;
        if (PlanetKinds.Find(type) == null) return;
        initTaken = true;
        InitPartnerStats(type, points, health, dodge);
    }

    public void ClientRemote_ReceiveDodge(RoomMessage message)
    {
        if (!message.FromHost) return;
        StartCoroutine("Collision_DODGE");
        // Counts the dodge only on this device's own planet. The test relies on the name
        // InitPlayerOnlineDelayed gives, so both must change together.
        if (gameObject.Name == "Player") asteroidsDodged += 1;
    }

    public void ClientRemote_ReceiveDanno(RoomMessage message)
    {
        if (!message.FromHost) return;
        HandleRemote_CheckDamage(message.PopByte());
    }

    public void HandleRemote_CheckDamage(int damage)
    {
        // Damage that arrives after death is ignored, so it cannot run Destroy a second time.
        if (!isAlive) return;
        danno_subito = damage;
        StartCoroutine(DannoSubText(damage));
        StartCoroutine("DANNEGGIATO");
        HP -= damage;
        old_HP = HP;
        // With 12 HP, a hit of 12 leaves 0, which is below 1, so Destroy runs; the bar is redrawn
        // afterwards in either case.
        if (HP < 1) Destroy();
        FillHPBarAndText();
    }

    public void ClientRemote_ReceiveBleed(RoomMessage message)
    {
        if (!message.FromHost) return;
        var damage = message.PopByte();
        var ticks = message.PopByte();
        HandleRemote_BleedCheck(damage, ticks);
    }

    public void HandleRemote_BleedCheck(int damage, int ticks)
    {
        StartCoroutine(BleedLabel(damage));
        BleedingPreCall(damage, ticks);
    }

    public void ClientRemote_ReceiveStun(RoomMessage message)
    {
        if (!message.FromHost) return;
        var seconds = message.PopFloat();
        // NaN fails every comparison and would slip past the two limits, hence the IsFinite test.
        // Zero passes.
        if (!float.IsFinite(seconds) || seconds < 0 || seconds > MaxStunSeconds) return;
        HandleRemote_StunCheck(seconds);
    }

    public void HandleRemote_StunCheck(float seconds)
    {
        StartCoroutine(StunLabel(seconds));
        StartCoroutine(Stun(seconds));
    }

    public void ClientRemote_ReceiveYellow(RoomMessage message)
    {
        if (message.FromHost) HandleRemote_YellowCoin(message.PopByte());
    }

    public void HandleRemote_YellowCoin(int n)
    {
        // One field holds the latest pick-up, the other the running total: from 0, gains of 3 and
        // then 5 leave 5 and 8.
        lastYellowCoins = n;
        currentYellowCoins += n;
        ShowEssences(n, colorTextYellow, audioMgr.CoinPlay);
    }

    public void ClientRemote_ReceiveOrange(RoomMessage message)
    {
        if (message.FromHost) HandleRemote_OrangeCoin(message.PopByte());
    }

    public void HandleRemote_OrangeCoin(int n)
    {
        lastOrangeCoins = n;
        currentOrangeCoins += n;
        ShowEssences(n, colorTextRed, audioMgr.Coin2Play);
    }

    private void ShowEssences(int n, Color color, Action sound)
    {
        StartCoroutine(EssenceText(n, color));
        sound();
    }

    public void ClientRemote_ReceiveSpace(RoomMessage message)
    {
        if (!message.FromHost) return;
        var seconds = message.PopFloat();
        // Both 11 and 14 are accepted; anything outside drops the event, and a barrier already
        // running goes on.
        if (!float.IsFinite(seconds) || seconds < 11f || seconds > 14f) return;
        // Stopping first lets a new barrier replace the running one instead of overlapping it.
        // Both calls find the coroutine by its name, so a rename of the method must reach these
        // strings.
        StopCoroutine("HandleRemote_EnableSpaceBarrier");
        StartCoroutine("HandleRemote_EnableSpaceBarrier", seconds);
    }

    public IEnumerator HandleRemote_EnableSpaceBarrier(float seconds) => SpaceBarrier(seconds);

    /// <summary>From the host always; from the planet's owner once a run (the resurrection).</summary>
    public void ClientRemote_ReceiveHeal(RoomMessage message)
    {
        if (!message.FromHost)
        {
            if (ownerHealTaken || networkId == null || !Same(message.SenderId, networkId.OwnerId)) return;
            ownerHealTaken = true;
        }
        HandleRemote_Heal_Me(message.PopByte());
    }

    public void HandleRemote_Heal_Me(int healed)
    {
        audioMgr.HealthUpPlay();
        // HP and old_HP are capped separately: 90 and 80 with a heal of 25 and a maximum of 100
        // both end at 100, while the label still shows 25.
        HP = Math.Min(HP + healed, HP_MAX);
        old_HP = Math.Min(old_HP + healed, HP_MAX);
        FillHPBarAndText();
        StartCoroutine(HealText(healed));
    }

    public void ClientRemoteKilled(RoomMessage message)
    {
        if (message.FromHost && isAlive) Destroy();
    }

    // ---- the still partner ----

    /// <summary>On the partner's copy, once a second: twelve checks in a row at the same place drop the partner.</summary>
    public void CheckIfPlayerIsDisconnectedByPos()
    {
        var here = transform.LocalPosition;
        // The comparison is exact, so the smallest change of position starts the count again.
        if (here == lastLocalPos)
        {
            lastLocalPosChecks += 1;
            if (lastLocalPosChecks >= PartnerStillChecks)
            {
                // Stops the repetition before the drop, so the partner is removed once. A dead
                // partner ends the checks too, but is not removed from the lobby.
                CancelInvoke(nameof(CheckIfPlayerIsDisconnectedByPos));
                if (isAlive) GameManagerInfinite.instance?.RemoveMEFromLobby();
            }
        }
        else lastLocalPosChecks = 0;
        lastLocalPos = here;
    }

    /// <summary>
    /// Two empty ids do not match, so a message without a sender id cannot pass as the owner's.
    /// </summary>
    private static bool Same(string a, string b) => a.Length > 0 && string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
