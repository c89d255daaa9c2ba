using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>Why an upgrade was refused, for the log.</summary>
internal enum UpgradeRefusal
{
    None,
    OtherType,
    NoPoints,
    TopLevel,
}

internal sealed partial class PlanetDataStore
{
    /// <summary>
    /// Spends one free point on one level of <paramref name="ability"/>, in one transaction: the level rises by 1 and
    /// each sent stat by its increment from the planet's record. Refused, changing nothing, when the ability is not of
    /// the planet's type, no point is free, or the ability is at the top level.
    /// </summary>
    public async Task<UpgradeRefusal> Upgrade(CampaignPlanetRow planet, string planetType, Ability ability)
    {
        var type = CampaignPlanets.TypeName(planet.Type);
        if (type != planetType) return UpgradeRefusal.OtherType;
        var levelZero = AbilityDefaults.LevelZero(type)!.ToDictionary(v => v.Key.Key, v => v.Value, StringComparer.Ordinal);
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        // The point goes first: a second press waits behind this writer and then finds what this one left.
        if (await Database.ExecuteAsync(c, tx, "UPDATE campaign_ability_points SET free = free - 1 WHERE account_id = $id AND type = $type AND free > 0", Keys(planet)) != 1)
            return UpgradeRefusal.NoPoints;
        async Task<float> Value(string key)
        {
            var cmd = Command(c, "SELECT value FROM campaign_ability_values WHERE account_id = $id AND type = $type AND key = $key", planet, ("$key", key));
            cmd.Transaction = tx;
            return await cmd.ExecuteScalarAsync() is double v ? (float)v : levelZero.GetValueOrDefault(key);
        }
        var level = (int)await Value(ability.LevelKey);
        if (level >= AbilityCatalogue.MaxLevel) return UpgradeRefusal.TopLevel;
        await SetAbilityValue(c, tx, planet, ability.LevelKey, level + 1);
        foreach (var stat in AbilityUpgrades.Raised(ability))
            await SetAbilityValue(c, tx, planet, ability.StatKey(stat), await Value(ability.StatKey(stat)) + await Value(ability.IncrementKey(stat)));
        await tx.CommitAsync();
        return UpgradeRefusal.None;
    }
}
