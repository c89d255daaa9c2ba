/*
 * Reads an administrator's talent fields into a TalentSeed and renders a planet's stored talents
 * as text. TalentField only fills the seed it is given and touches no database, so one seed can
 * gather several fields. TalentSummary goes the other way, reading the talent store.
 */
using System.Globalization;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>The talents an administrator seeds: free points, and the ranks of the type's first, second or third tree.</summary>
internal sealed class TalentSeed
{
    /// <summary>
    /// Null means not given, while 0 is a value: a seed with only Free = 0 is not empty.
    /// </summary>
    public int? Free { get; set; }
    public Dictionary<int, int[]> Ranks { get; } = new();
    public bool IsEmpty => Free == null && Ranks.Count == 0;
}

public static partial class ServerAdmin
{
    private sealed partial class Commands
    {
        private const int MaxTalentPoints = 1000;

        /// <summary>"talent_points=N" or "talents1=2,1,0,…" (a tree's ranks, slot 0 first); false when it is neither.</summary>
        private static bool TalentField(TalentSeed seed, CampaignPlanetType type, string field, string value)
        {
            if (field == "talent_points")
            {
                seed.Free = Ranged(value, field, 0, MaxTalentPoints);
                return true;
            }
            if (field is not ("talents1" or "talents2" or "talents3")) return false;
            // The last character is the tree's number: "talents2" gives 2, so index 1 of the
            // trees, but key 2 in the seed.
            var position = field[^1] - '0';
            var tree = TalentStore.Trees(type)[position - 1];
            // Splitting an empty string gives one empty part, which would be parsed as slot 0's
            // rank; this gives no ranks instead.
            var parts = value.Length == 0 ? Array.Empty<string>() : value.Split(',');
            Require(parts.Length <= tree.Slots, $"{field}: the {tree.Panel} tree has {tree.Slots} slots");
            var ranks = new int[parts.Length];
            for (var k = 0; k < parts.Length; k++) ranks[k] = Ranged(parts[k], $"{field} slot {k}", 0, tree.MaxRank(k));
            seed.Ranks[position] = ranks;
            return true;
        }

        private async Task<string> TalentSummary(CampaignPlanetRow planet)
        {
            var row = await talents.Read(planet);
            return $"; talent points {row.Free.ToString(CultureInfo.InvariantCulture)} free of {row.Earned.ToString(CultureInfo.InvariantCulture)}, ranks "
                + string.Join(" | ", row.Ranks.Select(TalentStore.Join));
        }
    }
}
