using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Networking;
using Qel.Game.OnlineScriptsDef.entry;

namespace Qel.Game.OnlineScriptsDef.abilities_local;

/// <summary>
/// The ability damage message on each planet. A hit rolled on the host goes out as the remote call and lowers every
/// peer's copy of the enemy once, the host's own included; a client's hit lowers its copy and goes to the host as the
/// command. The host takes a command only from the connection that owns the planet (the layer drops the rest), with a
/// finite damage within the sender's bound and the name of one active enemy.
/// </summary>
public sealed class SendDamage : NetBehaviour
{
    public const int CmdId = unchecked((int)0x6074F508), RpcId = 0x4A5CACDE;
    /// <summary>The largest factor a hit rule puts on key plus strength, and the top critical multiplier.</summary>
    public const float KeyFactor = DamageModel.KeyFactor, CriticalFactor = DamageModel.CriticalFactor;

    private static readonly NetMessages<SendDamage> Messages = NetMessages.For<SendDamage>(nameof(SendDamage), channel: 0)
        .Command<float, string>(nameof(Cmd_SendDamageTaken), (s, damage, target) => s.Cmd_SendDamageTaken(damage, target))
        .Rpc<float, string>(nameof(Rpc_SendDamageTaken), (s, damage, target) => s.Rpc_SendDamageTaken(damage, target))
        .Register();

    public static IEnumerable<NetMessage> MessageTable => Messages.All;

    /// <summary>Damage applied on this device through this planet's messages, for the logs and tests.</summary>
    public int Applied { get; private set; }
    public int Refused { get; private set; }

    public void CallCmd_SendDamageTaken(float damage, string enemyTarget) => Messages.Send(this, nameof(Cmd_SendDamageTaken), damage, enemyTarget);

    public void CallRpc_SendDamageTaken(float damage, string enemyTarget) => Messages.Send(this, nameof(Rpc_SendDamageTaken), damage, enemyTarget);

    /// <summary>On the host, for this planet's client.</summary>
    private void Cmd_SendDamageTaken(float damage, string enemyTarget)
    {
        var bound = Bound();
        if (!float.IsFinite(damage) || damage < 0 || damage > bound)
        {
            Refuse($"damage {damage} outside 0 to {bound}");
            return;
        }
        if (AbilityObjects.ActiveEnemy(enemyTarget) is not { } enemy)
        {
            // Common and harmless (the enemy went while the hit flew): counted, and summed up once a minute.
            Refused++;
            vanished++;
            SumUpVanished();
            return;
        }
        Apply(enemy.Target, damage);
        // Heals ride on accepted hits: the controller lets one Bladestorm heal follow each.
        (GetComponent<IAbilityCaster>() as INetworkedCaster)?.DamageAccepted();
    }

    /// <summary>On every peer, from the host.</summary>
    private void Rpc_SendDamageTaken(float damage, string enemyTarget)
    {
        if (!float.IsFinite(damage) || AbilityObjects.ActiveEnemy(enemyTarget) is not { } enemy) return;
        Apply(enemy.Target, damage);
    }

    private void Apply(IAbilityTarget target, float damage)
    {
        target.HP -= damage;
        target.Update_Slow();
        Applied++;
    }

    /// <summary>
    /// The largest hit this planet's stored stats allow: its largest damage key plus its strength, times the largest
    /// rule factor, plus the talent bonuses, times the top critical multiplier. The host's own planet reads its own keys, a client's the "_P2" copies.
    /// </summary>
    public float Bound()
    {
        var partner = name != ManagerNames.Local;
        var suffix = partner ? AbilityCatalogue.PartnerSuffix : "";
        var type = partner ? AbilityObjects.Planet(gameObject)?.PartnerType ?? "" : Prefs.GetString(HubKeys.PlanetType);
        var largest = 0f;
        foreach (var a in AbilityCatalogue.For(type))
        foreach (var stat in a.Stats)
            if (stat.Suffix is "DMG" or "ABSORB")
                largest = MathF.Max(largest, stat.Type == KeyType.Float ? Prefs.GetFloat(a.StatKey(stat) + suffix) : Prefs.GetInt(a.StatKey(stat) + suffix));
        var strength = AbilityObjects.Planet(gameObject)?.Strength ?? 0;
        return DamageModel.Hit(largest, strength);
    }

    public const float SummaryPeriod = 60f;
    private int vanished;
    private float summedUpAt = float.NegativeInfinity;

    /// <summary>Hits refused for an enemy no longer in play since the last summary line.</summary>
    public int VanishedSinceSummary => vanished;

    protected override void Update() => SumUpVanished();

    private void SumUpVanished()
    {
        if (vanished == 0 || Time.Now - summedUpAt < SummaryPeriod) return;
        World.Current.Log.Warning($"Cmd_SendDamageTaken from {name}: {vanished} hit(s) refused in the last minute for enemies no longer in play");
        vanished = 0;
        summedUpAt = Time.Now;
    }

    private void Refuse(string why)
    {
        Refused++;
        World.Current.Log.Warning($"Cmd_SendDamageTaken from {name} refused: {why}");
    }

    private static string Shorten(string? text) => text == null ? "" : text.Length > 40 ? text[..40] + "…" : text;
}
