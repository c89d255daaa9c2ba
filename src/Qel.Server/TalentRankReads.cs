/*
 * Keeps talent ranks as one row per slot and answers the tree reads with them as comma-separated
 * text. A post reaches TalentRankReads, which takes the current planet from CampaignServices, has
 * Ranks fill an array from the rows and Write join it. Trees count from 0 here, and a route's
 * position in TreeReads is its tree number. Seed replaces the rows that Ranks reads.
 */
using System.Globalization;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>The talent ranks of a planet's three trees; a slot without a row has rank 0. Parameterised SQL.</summary>
internal sealed class TalentRankStore
{
    public static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS campaign_talent_ranks (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            tree INTEGER NOT NULL CHECK (tree BETWEEN 0 AND 2),
            slot INTEGER NOT NULL CHECK (slot >= 0),
            rank INTEGER NOT NULL CHECK (rank BETWEEN 0 AND 5),
            PRIMARY KEY (account_id, type, tree, slot),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
    };

    private readonly Database db;

    public TalentRankStore(Database db) => this.db = db;

    /// <summary>One rank per slot of the tree, slot 0 first.</summary>
    public int[] Ranks(CampaignPlanetRow planet, int tree)
    {
        // The planet's type sets the length, and the new array holds zeros, so a slot without a
        // row reads as 0.
        var ranks = new int[AbilityScreens.TreeSlots(CampaignPlanets.TypeName(planet.Type))[tree]];
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT slot, rank FROM campaign_talent_ranks WHERE account_id = $id AND type = $type AND tree = $tree";
        cmd.Parameters.AddWithValue("$id", planet.AccountId);
        cmd.Parameters.AddWithValue("$type", (int)planet.Type);
        cmd.Parameters.AddWithValue("$tree", tree);
        using var r = cmd.ExecuteReader();
        // A stored slot past the tree's end is skipped, as it would overrun the array; the table's
        // check rules out negative slots.
        while (r.Read())
            if (r.GetInt32(0) < ranks.Length) ranks[r.GetInt32(0)] = r.GetInt32(1);
        return ranks;
    }

    /// <summary>Replaces a tree's ranks in one transaction.</summary>
    public void Seed(CampaignPlanetRow planet, int tree, IReadOnlyList<int> ranks)
    {
        using var c = db.Open();
        // Nothing is kept before the commit: if an insert fails, say on a rank of 6 against the
        // table's check, disposing the transaction also undoes the delete.
        using var tx = c.BeginTransaction();
        var keys = new (string, object)[] { ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$tree", tree) };
        Database.Execute(c, tx, "DELETE FROM campaign_talent_ranks WHERE account_id = $id AND type = $type AND tree = $tree", keys);
        // Zero ranks get no row: 2,0,1 stores slots 0 and 2 only, and Ranks reads slot 1 and any
        // slots after 2 as 0.
        for (var slot = 0; slot < ranks.Count; slot++)
            if (ranks[slot] != 0)
                Database.Execute(c, tx, "INSERT INTO campaign_talent_ranks (account_id, type, tree, slot, rank) VALUES ($id, $type, $tree, $slot, $rank)",
                    keys.Append(("$slot", slot)).Append(("$rank", ranks[slot])).ToArray());
        tx.Commit();
    }

    public static string Write(IEnumerable<int> ranks) => string.Join(",", ranks.Select(r => r.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>The three tree reads of the current planet.</summary>
internal sealed class TalentRankReads
{
    private readonly TalentRankStore store;
    private readonly CampaignServices campaign;

    public TalentRankReads(TalentRankStore store, CampaignServices campaign)
    {
        this.store = store;
        this.campaign = campaign;
    }

    public IReadOnlyDictionary<string, Func<Form, Reply>> Posts =>
        TalentEndpoints.TreeReads.Select((route, tree) => (route, tree)).ToDictionary(
            x => x.route, x => campaign.OnCurrentPlanet(p => Reply.Ok(TalentRankStore.Write(store.Ranks(p, x.tree)))), StringComparer.Ordinal);
}
