/*
 * Turns the planet-data fields of an administrator's seed command into a PlanetDataSeed, and
 * renders what a planet holds as one line of text. PlanetDataField tries the kinds of field in
 * turn: bought stat, numbered slot, free ability points, ability level. The first kind that
 * matches checks the value, records it in the seed and returns true. Nothing reaches the database
 * there, since the seed only collects values; PlanetDataSummary is the part that reads the store.
 */
using System.Globalization;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

public static partial class ServerAdmin
{
    private sealed partial class Commands
    {
        private const float MaxBoughtStat = 100_000;

        /// <summary>A planet-data field of campaign-seed, added to <paramref name="seed"/>; false when it is none of them.</summary>
        private static bool PlanetDataField(PlanetDataSeed seed, CampaignPlanetType type, string field, string value)
        {
            // The field matches in any letter case, but the seed is keyed by the stat's own
            // ServerName, the spelling under which the store later reads it.
            if (BoughtStats.All.FirstOrDefault(s => s.ServerName.Equals(field, StringComparison.OrdinalIgnoreCase)) is { } stat)
            {
                var v = (float)Decimal(value, field);
                Require(v <= MaxBoughtStat, $"{field} is from 0 to {MaxBoughtStat.ToString(CultureInfo.InvariantCulture)}");
                Require(!stat.Integer || v == MathF.Truncate(v), $"{field} is a whole number");
                seed.BoughtStats[stat.ServerName] = v;
                return true;
            }
            foreach (var (prefix, list) in new[] { ("items", SlotList.Inventory), ("equip", SlotList.Equip), ("new", SlotList.NewItems) })
            {
                // NumberStyles.None takes bare digits only: "items3" is inventory slot 3, while
                // "items" or "items+3" is not a slot and goes on to the checks below.
                if (!field.StartsWith(prefix, StringComparison.Ordinal) || !int.TryParse(field[prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var slot)) continue;
                Require(slot is >= 1 and <= SlotListWire.Slots, $"{field}: slots are 1 to {SlotListWire.Slots}");
                // Only catalogue names: a slot's text becomes a picture's path on the device.
                Require(value.Length == 0 || ItemCatalogue.IsItem(value), $"'{value}' is no item (names as in the catalogue, e.g. \"fire's core\")");
                // An empty value is kept as an entry, because it tells the store to empty that
                // slot; a slot without an entry stays as it is.
                seed.Slots[(list, slot)] = value;
                return true;
            }
            if (field == "ability_points")
            {
                var points = Int(value, field);
                Require(points is >= 0 and <= 1000, "ability_points is from 0 to 1000");
                seed.FreeAbilityPoints = points;
                return true;
            }
            if (field.EndsWith("_level", StringComparison.Ordinal))
            {
                // The suffix is cut and the rest upper-cased to match the catalogue's prefixes, so
                // a field "abc_level" looks for the prefix "ABC".
                var prefix = field[..^"_level".Length].ToUpperInvariant();
                var typeName = CampaignPlanets.TypeName(type);
                Require(AbilityCatalogue.For(typeName).Any(a => a.Prefix == prefix), $"{typeName} has no ability {prefix}");
                var level = Int(value, field);
                Require(level is >= 0 and <= AbilityCatalogue.MaxLevel, $"{field} is from 0 to {AbilityCatalogue.MaxLevel}");
                seed.AbilityLevels[prefix] = level;
                return true;
            }
            return false;
        }

        private async Task<string> PlanetDataSummary(CampaignPlanetRow planet)
        {
            var bought = new List<string>();
            foreach (var s in BoughtStats.All) bought.Add($"{s.ServerName}={PlanetDataStore.Number(await planetData.BoughtStat(planet, s.ServerName), s.Integer)}");
            var stats = string.Join(" ", bought);
            async Task<string> List(SlotList list) => string.Join(",", await planetData.Slots(planet, list));
            return $"; bought {stats}; equipped [{await List(SlotList.Equip)}]; inventory [{await List(SlotList.Inventory)}]; new items [{await List(SlotList.NewItems)}]; free ability points {(await planetData.FreeAbilityPoints(planet)).ToString(CultureInfo.InvariantCulture)}";
        }
    }
}
