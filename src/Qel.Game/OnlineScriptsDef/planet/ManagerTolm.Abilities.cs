/*
 * Ability code reaches the planet through these explicit interface members and so needs no
 * reference to ManagerTolm itself. Energy, health and old health are written through the Network
 * setters, while the two buff flags are plain fields that stay on this device.
 */
using Qel.Game.OnlineScriptsDef.abilities_local;

namespace Qel.Game.OnlineScriptsDef.planet;

/// <summary>What the cast path and the hits use of the planet: energy and health through the synchronised setters.</summary>
public partial class ManagerTolm : IAbilityPlanet, IBuffFlags
{
    int IAbilityPlanet.Energy { get => ENERGY; set => NetworkENERGY = value; }
    int IAbilityPlanet.EnergyMax => ENERGY_MAX;
    float IAbilityPlanet.Crit => Crit;
    int IAbilityPlanet.Strength => STR;
    float IAbilityPlanet.Celerity => CELE;
    bool IAbilityPlanet.IsAlive => isAlive;
    float IAbilityPlanet.Health { get => HP; set => NetworkHP = value; }
    float IAbilityPlanet.OldHealth { get => old_HP; set => Networkold_HP = value; }
    float IAbilityPlanet.HealthMax => HP_MAX;
    string IAbilityPlanet.PartnerType => tipo_pianeta2;
    int IAbilityPlanet.StatesReceived => statesReceived;

    /// <summary>
    /// Counts state updates but not the initial one, so ability code can compare two readings to
    /// learn whether newer state has arrived.
    /// </summary>
    private int statesReceived;

    public override void OnDeserialize(Qel.Net.NetReader reader, bool initial)
    {
        // The base call comes first, so the count rises after the update has been handled.
        base.OnDeserialize(reader, initial);
        if (!initial) statesReceived++;
    }
    bool IBuffFlags.buff_hp { get => buff_hp; set => buff_hp = value; }
    bool IBuffFlags.buff_dmg { get => buff_dmg; set => buff_dmg = value; }
}
