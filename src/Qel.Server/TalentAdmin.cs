using System.Globalization;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

public static partial class ServerAdmin
{
    private sealed partial class Commands
    {
        /// <summary>"tree1=0,0,1,…" (tree 1, 2 or 3 of the type): the tree's ranks by slot; missing slots are 0.</summary>
        private static bool TalentField(Dictionary<int, int[]> talents, CampaignPlanetType type, string field, string value)
        {
            if (field is not ("tree1" or "tree2" or "tree3")) return false;
            var tree = field[^1] - '1';
            var slots = AbilityScreens.TreeSlots(CampaignPlanets.TypeName(type))[tree];
            var parts = value.Length == 0 ? Array.Empty<string>() : value.Split(',');
            Require(parts.Length <= slots, $"{field} has {slots} slots");
            var ranks = new int[slots];
            for (var i = 0; i < parts.Length; i++)
            {
                Require(int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out ranks[i]) && ranks[i] <= TalentEndpoints.MaxRank,
                    $"{field}: ranks are whole numbers from 0 to {TalentEndpoints.MaxRank}");
            }
            talents[tree] = ranks;
            return true;
        }
    }
}
