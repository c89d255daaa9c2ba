using Qel.CampaignData;
using Qel.Engine;
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.OnlineScriptsDef.abilities_net;

/// <summary>
/// What the host checks of a client's claims, and the client's record of what it has paid. A client's cast is one
/// payment then one ability command, in order on channel 0: the payment is checked and held, the command is relayed
/// only if it fits the caster's bar, life, energy and cooldown on the host's clock, and only then is the payment charged.
/// </summary>
public abstract partial class NetAbilityController<TSelf>
{
    private const string Partner = AbilityCatalogue.PartnerSuffix;

    /// <summary>A client's payment waiting for its ability command, and the frame it came in.</summary>
    private (int Amount, long Frame)? paidCast;
    private readonly Dictionary<int, double> readyAt = new();
    private int bladestormCredits;

    /// <summary>Claims the host refused on this copy, for the logs and tests.</summary>
    public int Refused { get; private set; }
    /// <summary>Casts the host relayed from this copy.</summary>
    public int Relayed { get; private set; }

    /// <summary>How far ahead of the host's clock a client's countdown may end: its end threshold and one step.</summary>
    private float Tolerance => CooldownEnd + Tick;

    /// <summary>On the host: an ability's command. The host's own casts run here inline; a client's are checked first.</summary>
    internal void OnCommand(NetAbilityTable.Entry entry)
    {
        var fromClient = ConnectionToClient != null;
        if (fromClient && !Relayable(entry)) return;
        Relayed++;
        // Who cast is the host's to say: 0 for a client's command, whatever it claimed.
        if (entry.TakesHostClient) Messages.Send(Self, entry.RemoteCall, fromClient ? 0 : 1);
        else Messages.Send(Self, entry.RemoteCall);
    }

    private bool Relayable(NetAbilityTable.Entry entry)
    {
        var paid = paidCast;
        paidCast = null;
        var planet = Planet;
        var type = planet?.PartnerType ?? "";
        if (paid is not { Amount: var energy }) return Refuse(entry.Command, "no payment pending");
        if (planet is not { IsAlive: true }) return Refuse(entry.Command, "the caster is dead");
        if (NetAbilityTable.Find(type, entry.Id) != entry) return Refuse(entry.Command, $"not an ability of '{type}'");
        if (!bar.Contains(entry.Id)) return Refuse(entry.Command, $"id {entry.Id} is not on the two-player bar");
        if (!CastsType(NetAbilityTable.BodyType(entry, type)) || AbilityScreens.BarRow(type, entry.Id) is not { } row)
            return Refuse(entry.Command, "not cast in this level");
        // A body that refuses here (Teleportal without its portal) is neither charged nor relayed, as on the caster's device.
        var bodyType = NetAbilityTable.BodyType(entry, type);
        if (Dispatch.Find(bodyType, entry.Id) is { CanCast: { } canCast } && !canCast(CastOf(bodyType, 0)))
            return Refuse(entry.Command, "its body refuses the cast here");
        return Charge(entry.Command, planet, type, row, energy);
    }

    /// <summary>Charges a checked cast if it costs no less than its cost and its cooldown is over on the host's clock.</summary>
    private bool Charge(string message, IAbilityPlanet planet, string type, BarRow row, int energy)
    {
        if (energy < HostCost(type, row)) return Refuse(message, $"paid {energy}, less than its cost");
        var now = Time.Now;
        if (readyAt.TryGetValue(row.Id, out var ready) && now < ready - Tolerance)
            return Refuse(message, $"cast {ready - now:0.0} s before its cooldown ends");
        planet.Energy -= energy;
        readyAt[row.Id] = now + HostCooldown(type, row, planet.Celerity);
        return true;
    }

    /// <summary>
    /// A payment no ability command followed within its frame: Berserker's, which has no message of its own. It is
    /// charged as Berserker where Berserker is on the caster's bar and may be cast; otherwise it changes nothing.
    /// </summary>
    private void SettleUnpaired()
    {
        if (paidCast is not { Amount: var energy }) return;
        paidCast = null;
        const string what = "a payment without a cast";
        if (Planet is not { IsAlive: true } planet) return;
        var type = planet.PartnerType;
        if (!BerserkerOnBar(type) || AbilityScreens.BarRow(type, NetAbilityTable.BerserkerId) is not { } row)
        {
            Refuse(what, "nothing to pay for");
            return;
        }
        Charge(what, planet, type, row, energy);
    }

    /// <summary>On the host, each frame: a client's payment left without its command since an earlier frame is settled.</summary>
    private void HostStep()
    {
        if (paidCast is { Frame: var frame } && Time.FrameCount > frame) SettleUnpaired();
    }

    private bool BerserkerOnBar(string type) => type == PlanetTypes.EyeOfGroll && bar.Contains(NetAbilityTable.BerserkerId);

    /// <summary>The caster's cost as the host stores it, less Berserker's cut where Berserker is on the bar.</summary>
    private int HostCost(string type, BarRow row)
    {
        if (row.FixedZeroCost) return 0;
        var stored = row.Type == KeyType.Float ? Prefs.GetFloat(row.CostKey + Partner) : Prefs.GetInt(row.CostKey + Partner);
        Abilities.TryCost(Numbers.Text(stored), out var cost);
        if (BerserkerOnBar(type)) cost -= (int)Prefs.GetFloat(Abilities.BerserkerEnergyKey + Partner);
        return Math.Max(0, cost);
    }

    /// <summary>The caster's cooldown as the host stores it: its key less celerity, less Berserker's cut where it is on the bar.</summary>
    private float HostCooldown(string type, BarRow row, float celerity)
    {
        var stored = row.Type == KeyType.Float ? Prefs.GetFloat(row.CooldownKey + Partner) : Prefs.GetInt(row.CooldownKey + Partner);
        var cd = stored - celerity;
        if (BerserkerOnBar(type)) cd -= Prefs.GetFloat(Abilities.BerserkerCeleKey + Partner);
        return MathF.Max(0f, cd);
    }

    /// <summary>On the host: a client's payment for its next cast, held until the ability's command comes.</summary>
    internal void Cmd_SendEnergy(int energy)
    {
        SettleUnpaired();
        if (Planet is not { } planet) return;
        if (!planet.IsAlive) Refuse("Cmd_SendEnergy", "the caster is dead");
        else if (energy < 0 || energy > planet.Energy || energy > planet.EnergyMax)
            Refuse("Cmd_SendEnergy", $"{energy} outside 0 to its energy {planet.Energy} (at most {planet.EnergyMax})");
        else paidCast = (energy, Time.FrameCount);
    }

    /// <summary>
    /// On the host: a heal a client's Bladestorm hit earned. Taken once per accepted hit while the caster's Bladestorm
    /// shows here, finite and within what its stored stats allow.
    /// </summary>
    internal void Cmd_BladestormHeals(float hpRegen)
    {
        if (Planet is not { } planet) return;
        var bound = HitRules.Round(Prefs.GetFloat("BS_HEAL" + Partner) / 100f * (Prefs.GetFloat("BS_DMG" + Partner) + planet.Strength) * SendDamage.CriticalFactor);
        if (Effects["BS"] is not { ActiveInHierarchy: true } || bladestormCredits == 0)
        {
            Refuse("Cmd_BladestormHeals", "no Bladestorm hit to heal from");
            return;
        }
        // A hit's one heal is spent by its claim, a refused one too.
        bladestormCredits--;
        if (!float.IsFinite(hpRegen) || hpRegen < 0 || hpRegen > bound)
        {
            Refuse("Cmd_BladestormHeals", $"{hpRegen} outside 0 to {bound}");
            return;
        }
        var given = MathF.Min(hpRegen, MathF.Max(0f, planet.HealthMax - planet.Health));
        planet.OldHealth += given;
        planet.Health += given;
    }

    void INetworkedCaster.DamageAccepted()
    {
        if (Effects["BS"] is { ActiveInHierarchy: true }) bladestormCredits++;
    }

    void INetworkedCaster.SendBladestormHeal(float heal) => Messages.Send(Self, "Cmd_BladestormHeals", heal);

    private bool Refuse(string message, string why)
    {
        Refused++;
        World.Current.Log.Warning($"{message} from {name} refused: {why}");
        return false;
    }

    // ---- the client's unconfirmed payments ----

    /// <summary>A payment sent to the host; it stops counting once a state from the host after the cast's remote call has come.</summary>
    private sealed class Debit(int amount, float paidAt)
    {
        public readonly int Amount = amount;
        public readonly float PaidAt = paidAt;
        public int? ConfirmedAfter;
    }

    private readonly List<Debit> debits = new();

    /// <summary>What this client has paid that its copy of the energy does not show yet.</summary>
    private int PendingDebit()
    {
        var states = Planet?.StatesReceived ?? 0;
        debits.RemoveAll(d => (d.ConfirmedAfter is { } after && states > after) || Time.RealtimeSinceStartup - d.PaidAt > DebitLimit);
        return debits.Sum(d => d.Amount);
    }

    /// <summary>The host relayed a cast, so it has charged it: the next state it sends carries the new energy.</summary>
    /// <summary>Berserker's payment has no remote call: the host charges it within a frame, so the second state after it shows it.</summary>
    private void PayBerserker(int cost)
    {
        debits.Add(new Debit(cost, Time.RealtimeSinceStartup) { ConfirmedAfter = (Planet?.StatesReceived ?? 0) + 1 });
        Messages.Send(Self, "Cmd_SendEnergy", cost);
    }

    private void ConfirmNextDebit()
    {
        if (debits.FirstOrDefault(d => d.ConfirmedAfter == null) is { } d) d.ConfirmedAfter = Planet?.StatesReceived ?? 0;
    }

    private void ForgetPayments()
    {
        paidCast = null;
        bladestormCredits = 0;
        debits.Clear();
    }
}
