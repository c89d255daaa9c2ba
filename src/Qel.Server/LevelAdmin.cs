/*
 * Turns talent-rank fields of a seeding command into stored ranks. TalentRankField checks each
 * field and collects it in a list; SeedTalentRanks then lays that list over the planet's current
 * ranks and stores only the trees it names.
 */
using System.Globalization;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

public static partial class ServerAdmin
{
    private sealed partial class Commands
    {
        /// <summary>A talent rank of campaign-seed: the tree's name, a dot and the slot ("tank.5=3", "dps2.11=1"); false when the field is none.</summary>
        private static bool TalentRankField(List<(int Tree, int Slot, int Rank)> ranks, CampaignPlanetType type, string field, string value)
        {
            var names = TalentBonuses.Trees[CampaignPlanets.TypeName(type)];
            var trees = TalentStore.Trees(type);
            for (var tree = 0; tree < names.Count; tree++)
            {
                var name = names[tree].ToLowerInvariant() + ".";
                // The dot in the prefix keeps a tree's name from matching a longer one. A slot
                // that isn't plain digits is no match rather than an error.
                if (!field.StartsWith(name, StringComparison.Ordinal) || !int.TryParse(field[name.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var slot)) continue;
                // Checked before MaxRank is asked about the slot.
                Require(slot < trees[tree].Slots, $"{field}: the {names[tree]} tree has slots 0 to {trees[tree].Slots - 1}");
                var rank = Int(value, field);
                Require(rank >= 0 && rank <= trees[tree].MaxRank(slot), $"{field} is from 0 to {trees[tree].MaxRank(slot)}");
                ranks.Add((tree, slot, rank));
                return true;
            }
            return false;
        }

        private async Task SeedTalentRanks(CampaignPlanetRow planet, List<(int Tree, int Slot, int Rank)> ranks)
        {
            if (ranks.Count == 0) return;
            var store = new TalentStore(planetData.Database);
            var now = (await store.Read(planet)).Ranks.Select(r => r.ToArray()).ToArray();
            // Slots not named keep their rank, and a slot named twice takes the last.
            foreach (var (tree, slot, rank) in ranks) now[tree][slot] = rank;
            // Seed takes trees numbered from 1, so tree 0 goes in under 1.
            await store.Seed(planet, null, ranks.Select(r => r.Tree).Distinct().ToDictionary(tree => tree + 1, tree => now[tree]));
        }
    }
}
