/*
 * Shared state and messages are declared here, each in a static table paired with public members.
 * Code changes a shared value through its Network property, which hands the field and its bit
 * number to SetSync; the Sync table names the same fields for the network layer. Messages are sent
 * by the public Cmd and Rpc methods and arrive at the handlers in the Messages table, which start
 * coroutines or call the receiving methods at the end. A client's identity travels by command to
 * the host and the host's by Rpc to the client, and both pass the checks in ReceiveIdentity.
 */
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Networking;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>The planet's 27 synchronised fields in bit order, its setters, and its seven messages.</summary>
public partial class ManagerTolm
{
    /// <summary>
    /// The order here matches the bit numbers in the setters below: RNG is 0, HP is 10, RES_FUOCO
    /// is 26. Inserting an entry in the middle means renumbering each setter after it. The lambdas
    /// write the plain fields, so applying a received value does not go through SetSync again.
    /// </summary>
    private static readonly SyncFields<ManagerTolm> Sync = SyncFields.For<ManagerTolm>()
        .Field(nameof(RNG), x => x.RNG, (x, v) => x.RNG = v)
        .Field(nameof(time_stay), x => x.time_stay, (x, v) => x.time_stay = v)
        .Field(nameof(space_barrier_bool), x => x.space_barrier_bool, (x, v) => x.space_barrier_bool = v)
        .Field(nameof(space_barrier_wait_time), x => x.space_barrier_wait_time, (x, v) => x.space_barrier_wait_time = v)
        .Field(nameof(immune_open_portal), x => x.immune_open_portal, (x, v) => x.immune_open_portal = v)
        .Field(nameof(avatar_bool), x => x.avatar_bool, (x, v) => x.avatar_bool = v)
        .Field(nameof(charge_bool), x => x.charge_bool, (x, v) => x.charge_bool = v)
        .Field(nameof(dark_cond_bool), x => x.dark_cond_bool, (x, v) => x.dark_cond_bool = v)
        .Field(nameof(danno_subito), x => x.danno_subito, (x, v) => x.danno_subito = v)
        .Field(nameof(old_HP), x => x.old_HP, (x, v) => x.old_HP = v)
        .Field(nameof(HP), x => x.HP, (x, v) => x.HP = v)
        .Field(nameof(HP_MAX), x => x.HP_MAX, (x, v) => x.HP_MAX = v)
        .Field(nameof(HP_no_race), x => x.HP_no_race, (x, v) => x.HP_no_race = v)
        .Field(nameof(race_HP), x => x.race_HP, (x, v) => x.race_HP = v)
        .Field(nameof(Reg_HP), x => x.Reg_HP, (x, v) => x.Reg_HP = v)
        .Field(nameof(ENERGY), x => x.ENERGY, (x, v) => x.ENERGY = v)
        .Field(nameof(ENERGY_MAX), x => x.ENERGY_MAX, (x, v) => x.ENERGY_MAX = v)
        .Field(nameof(Reg_MANA), x => x.Reg_MANA, (x, v) => x.Reg_MANA = v)
        .Field(nameof(Speed), x => x.Speed, (x, v) => x.Speed = v)
        .Field(nameof(STR), x => x.STR, (x, v) => x.STR = v)
        .Field(nameof(DEF), x => x.DEF, (x, v) => x.DEF = v)
        .Field(nameof(CELE), x => x.CELE, (x, v) => x.CELE = v)
        .Field(nameof(DODGE), x => x.DODGE, (x, v) => x.DODGE = v)
        .Field(nameof(RNG_dodge), x => x.RNG_dodge, (x, v) => x.RNG_dodge = v)
        .Field(nameof(Crit), x => x.Crit, (x, v) => x.Crit = v)
        .Field(nameof(EXP), x => x.EXP, (x, v) => x.EXP = v)
        .Field(nameof(RES_FUOCO), x => x.RES_FUOCO, (x, v) => x.RES_FUOCO = v)
        .Register();

    /// <summary>
    /// Writing the plain field instead of its Network property bypasses SetSync. Die does so with
    /// HP, because Rpc_Destroy already runs it on each device.
    /// </summary>
    public int NetworkRNG { get => RNG; set => SetSync(ref RNG, value, 0); }
    public float Networktime_stay { get => time_stay; set => SetSync(ref time_stay, value, 1); }
    public bool Networkspace_barrier_bool { get => space_barrier_bool; set => SetSync(ref space_barrier_bool, value, 2); }
    public float Networkspace_barrier_wait_time { get => space_barrier_wait_time; set => SetSync(ref space_barrier_wait_time, value, 3); }
    public bool Networkimmune_open_portal { get => immune_open_portal; set => SetSync(ref immune_open_portal, value, 4); }
    public bool Networkavatar_bool { get => avatar_bool; set => SetSync(ref avatar_bool, value, 5); }
    public bool Networkcharge_bool { get => charge_bool; set => SetSync(ref charge_bool, value, 6); }
    public bool Networkdark_cond_bool { get => dark_cond_bool; set => SetSync(ref dark_cond_bool, value, 7); }
    public float Networkdanno_subito { get => danno_subito; set => SetSync(ref danno_subito, value, 8); }
    /// <summary>
    /// The health already accounted for on screen. The start sets it equal to HP, and Bookkeeping
    /// does so again after each damage message; a gap between them is damage not yet shown.
    /// </summary>
    public float Networkold_HP { get => old_HP; set => SetSync(ref old_HP, value, 9); }
    public float NetworkHP { get => HP; set => SetSync(ref HP, value, 10); }
    /// <summary>
    /// The start sets this before HP, because it fills HP from the maximum.
    /// </summary>
    public float NetworkHP_MAX { get => HP_MAX; set => SetSync(ref HP_MAX, value, 11); }
    public float NetworkHP_no_race { get => HP_no_race; set => SetSync(ref HP_no_race, value, 12); }
    public float Networkrace_HP { get => race_HP; set => SetSync(ref race_HP, value, 13); }
    public float NetworkReg_HP { get => Reg_HP; set => SetSync(ref Reg_HP, value, 14); }
    public int NetworkENERGY { get => ENERGY; set => SetSync(ref ENERGY, value, 15); }
    public int NetworkENERGY_MAX { get => ENERGY_MAX; set => SetSync(ref ENERGY_MAX, value, 16); }
    public int NetworkReg_MANA { get => Reg_MANA; set => SetSync(ref Reg_MANA, value, 17); }
    public float NetworkSpeed { get => Speed; set => SetSync(ref Speed, value, 18); }
    public int NetworkSTR { get => STR; set => SetSync(ref STR, value, 19); }
    public int NetworkDEF { get => DEF; set => SetSync(ref DEF, value, 20); }
    public float NetworkCELE { get => CELE; set => SetSync(ref CELE, value, 21); }
    public float NetworkDODGE { get => DODGE; set => SetSync(ref DODGE, value, 22); }
    /// <summary>
    /// Holds the last dodge draw, which Roll compares with DODGE right after setting it.
    /// </summary>
    public int NetworkRNG_dodge { get => RNG_dodge; set => SetSync(ref RNG_dodge, value, 23); }
    public float NetworkCrit { get => Crit; set => SetSync(ref Crit, value, 24); }
    public float NetworkEXP { get => EXP; set => SetSync(ref EXP, value, 25); }
    public int NetworkRES_FUOCO { get => RES_FUOCO; set => SetSync(ref RES_FUOCO, value, 26); }

    /// <summary>
    /// Each entry ties a name to its handler, and the sending methods below look it up by that same
    /// name. The type arguments must agree with the values passed to Send, in number and order.
    /// </summary>
    private static readonly NetMessages<ManagerTolm> Messages = NetMessages.For<ManagerTolm>(nameof(ManagerTolm))
        .Command<string, string, string>(nameof(CmdSend_ID), (p, id, token, type) => p.ReceiveIdentity(id, token, type))
        .Rpc<string, string, string>(nameof(RpcSetPianeta), (p, id, token, type) => p.OnRpcSetPianeta(id, token, type))
        .Rpc(nameof(Rpc_Start_Togheter), p => p.StartCoroutine(nameof(Start_Now)))
        .Rpc<float>(nameof(Rpc_DANNO_SUB), (p, damage) => p.OnDamageShown(damage))
        .Rpc(nameof(Rpc_Collision_Dodge), p => p.StartCoroutine(nameof(Collision_DODGE)))
        .Rpc(nameof(Rpc_DANNEGGIATO), p => { if (p.isAlive) p.StartCoroutine(nameof(DANNEGGIATO)); })
        .Rpc(nameof(Rpc_Destroy), p => p.Die())
        .Register();

    public static IEnumerable<NetMessage> MessageTable => Messages.All;

    // ---- sending ----

    public void CmdSend_ID(string id, string token, string type) => Messages.Send(this, nameof(CmdSend_ID), id, token, type);
    /// <summary>
    /// Sent by the host for its own planet; a client uses CmdSend_ID for the same purpose.
    /// </summary>
    public void RpcSetPianeta(string id, string token, string type) => Messages.Send(this, nameof(RpcSetPianeta), id, token, type);
    /// <summary>
    /// The host sends this once its start delay has passed, so that Start_Now begins together on
    /// the devices.
    /// </summary>
    public void Rpc_Start_Togheter() => Messages.Send(this, nameof(Rpc_Start_Togheter));
    public void Rpc_DANNO_SUB(float damage) => Messages.Send(this, nameof(Rpc_DANNO_SUB), damage);
    public void Rpc_Collision_Dodge() => Messages.Send(this, nameof(Rpc_Collision_Dodge));
    public void Rpc_DANNEGGIATO() => Messages.Send(this, nameof(Rpc_DANNEGGIATO));
    /// <summary>
    /// Sent when health runs out, or when a partner's identity does not arrive in time. The
    /// receivers run Die, which hides the planet but keeps its object.
    /// </summary>
    public void Rpc_Destroy() => Messages.Send(this, nameof(Rpc_Destroy));

    // ---- receiving ----

    /// <summary>
    /// Host: the partner's identity, from the partner's own connection only (the layer drops a command on a planet the
    /// sender does not own). A type other than the three is no identity, so a peer cannot pose as any planet.
    /// </summary>
    private void ReceiveIdentity(string id, string token, string type)
    {
        // An id of 254 characters passes and one of 255 is refused. The token may be null or
        // empty, since a failed token request sends an empty one. After a refusal ID2 keeps its
        // old value; if that is empty, the host's start goes on waiting until IdentityWait runs
        // out.
        if (!PlanetTypes.IsKnown(type) || string.IsNullOrEmpty(id) || id.Length > 254 || (token?.Length ?? 0) > 64)
        {
            World.Current.Log.Warning($"{name}: an identity with no planet type of the campaign was refused");
            return;
        }
        (ID2, pass2, tipo_pianeta2) = (id, token ?? "", type);
    }

    private void OnRpcSetPianeta(string id, string token, string type)
    {
        // The host drops its own announcement. Storing it would fill ID2 on the host's own planet,
        // and a restart would then run the partner loaders with the host's identity.
        if (IsServer) return;
        ReceiveIdentity(id, token, type);
    }

    private void OnDamageShown(float damage)
    {
        // A planet that has died in the meantime shows no more damage text.
        if (isAlive) StartCoroutine(nameof(DANNO_SUB), damage);
    }
}
