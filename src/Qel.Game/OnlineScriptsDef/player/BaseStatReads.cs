using System.Collections;
using Qel.CampaignData;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.player;

/// <summary>
/// The ten base reads of a planet type, one after the other. They give a result only when every reply landed and
/// parsed: one lost reply would otherwise leave a stat at 0 (a planet with no health would die at once).
/// </summary>
public sealed class BaseStatReads
{
    private readonly string planetType;

    public BaseStatReads(string planetType) => this.planetType = planetType;

    public BaseStats? Result { get; private set; }

    public IEnumerator Run()
    {
        var values = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var stat in BaseStatTable.ReadOrder)
        {
            var call = CampaignServer.Post(LevelEndpoints.BaseRead(stat), (LevelFields.Planet, planetType));
            yield return call;
            if (!TryValue(call, stat, out var v)) yield break;
            values[stat] = v;
        }
        Result = new BaseStats((int)values["HP"], values["SPEED"], (int)values["ENERGY"], (int)values["DEF"], (int)values["STR"],
            values["CELE"], values["DODGE"], values["CRIT"], (int)values["REG_MANA"], (int)values["REG_HP"]);
    }

    private static readonly HashSet<string> Decimals = new(StringComparer.Ordinal) { "SPEED", "CELE", "DODGE", "CRIT" };

    /// <summary>Whole numbers for the integer stats, decimals with "." for the others; never negative.</summary>
    public static bool TryValue(CampaignCall call, string stat, out float value)
    {
        value = 0;
        if (call.Failed) return false;
        if (Decimals.Contains(stat)) return ServerReply.TryFloat(call.Text, out value) && value >= 0;
        if (!ServerReply.TryInt(call.Text, out var i) || i < 0) return false;
        value = i;
        return true;
    }
}

/// <summary>A talent tree's reply: one rank per slot; an element that is no whole number reads 0, a missing one too.</summary>
public static class TalentReads
{
    public static bool TryRanks(CampaignCall call, out int[] ranks)
    {
        ranks = Array.Empty<int>();
        if (call.Failed) return false;
        ranks = ServerReply.Split(call.Text).Elements.Select(e => ServerReply.TryInt(e, out var r) && r >= 0 ? r : 0).ToArray();
        return true;
    }

    /// <summary>The rank of a slot; a list shorter than the slot reads 0.</summary>
    public static int Rank(IReadOnlyList<int> ranks, int slot) => slot >= 0 && slot < ranks.Count ? ranks[slot] : 0;
}
