using System.Globalization;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

public static partial class ServerAdmin
{
    private sealed partial class Commands
    {
        /// <summary>A talent rank of campaign-seed: the tree's name, a dot and the slot ("tank.5=3", "dps2.11=1"); false when the field is none.</summary>
        private static bool TalentField(List<(int Tree, int Slot, int Rank)> talents, CampaignPlanetType type, string field, string value)
        {
            var trees = TalentBonuses.Trees[CampaignPlanets.TypeName(type)];
            for (var tree = 0; tree < trees.Count; tree++)
            {
                var name = trees[tree].ToLowerInvariant() + ".";
                if (!field.StartsWith(name, StringComparison.Ordinal) || !int.TryParse(field[name.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var slot)) continue;
                Require(slot < TalentTrees.Slots[tree], $"{field}: the {trees[tree]} tree has slots 0 to {TalentTrees.Slots[tree] - 1}");
                var rank = Int(value, field);
                Require(rank is >= 0 and <= TalentTrees.MaxRank, $"{field} is from 0 to {TalentTrees.MaxRank}");
                talents.Add((tree, slot, rank));
                return true;
            }
            return false;
        }

        private void SeedTalents(CampaignPlanetRow planet, List<(int Tree, int Slot, int Rank)> talents)
        {
            var store = new LevelStore(planetData.Database);
            foreach (var (tree, slot, rank) in talents) store.SetTalent(planet, tree, slot, rank);
        }
    }
}
