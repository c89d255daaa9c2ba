using System.Globalization;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>A planet's talents: the free points, every point it has earned, and the ranks of its three trees.</summary>
internal sealed record TalentRow(int Free, int Earned, int[][] Ranks)
{
    public int Spent => Ranks.Sum(r => r.Sum());
}

/// <summary>
/// The talent points and ranks of each campaign planet. A planet without a row has no points and every rank 0. The
/// earned total only grows when points are credited or seeded, so a commit can be checked against it.
/// </summary>
internal sealed class TalentStore
{
    public static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS campaign_talents (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            free INTEGER NOT NULL DEFAULT 0 CHECK (free >= 0),
            earned INTEGER NOT NULL DEFAULT 0 CHECK (earned >= 0),
            ranks1 TEXT NOT NULL DEFAULT '',
            ranks2 TEXT NOT NULL DEFAULT '',
            ranks3 TEXT NOT NULL DEFAULT '',
            PRIMARY KEY (account_id, type),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
    };

    private readonly Database db;

    public TalentStore(Database db) => this.db = db;

    public static IReadOnlyList<TalentTree> Trees(CampaignPlanetType type) => TalentTrees.ForType(CampaignPlanets.TypeName(type));

    public async Task<TalentRow> Read(CampaignPlanetRow planet)
    {
        var trees = Trees(planet.Type);
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT free, earned, ranks1, ranks2, ranks3 FROM campaign_talents WHERE account_id = $id AND type = $type");
        cmd.Parameters.AddWithValue("$id", planet.AccountId);
        cmd.Parameters.AddWithValue("$type", (int)planet.Type);
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return new TalentRow(0, 0, trees.Select(t => new int[t.Slots]).ToArray());
        return new TalentRow(r.GetInt32(0), r.GetInt32(1), trees.Select((t, i) => Parse(r.GetString(2 + i), t.Slots)).ToArray());
    }

    /// <summary>
    /// Applies a whole commit, or nothing: inside one transaction the free points plus the posted ranks must equal
    /// the points earned as they stand now.
    /// </summary>
    public async Task<bool> TryCommit(CampaignPlanetRow planet, int free, int[][] ranks)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        var earned = await Earned(c, tx, planet);
        if (free < 0 || (long)free + ranks.Sum(r => (long)r.Sum()) != earned) return false;
        await Write(c, tx, planet, free, earned, ranks);
        await tx.CommitAsync();
        return true;
    }

    /// <summary>Credits points a level has earned: free and earned grow together, so a commit still adds up.</summary>
    public async Task Credit(CampaignPlanetRow planet, int points)
    {
        if (points <= 0) return;
        // One statement, so a commit closing at the same time sees either the points or not at all.
        await db.ExecuteAsync("""
            INSERT INTO campaign_talents (account_id, type, free, earned) VALUES ($id, $type, $n, $n)
            ON CONFLICT(account_id, type) DO UPDATE SET free = campaign_talents.free + $n, earned = campaign_talents.earned + $n
            """, ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$n", points));
    }

    /// <summary>Seeds free points and ranks; the earned total becomes what the planet then holds.</summary>
    public async Task<TalentRow> Seed(CampaignPlanetRow planet, int? free, IReadOnlyDictionary<int, int[]> ranks)
    {
        var now = await Read(planet);
        var trees = Trees(planet.Type);
        var next = now.Ranks.Select((r, i) => ranks.TryGetValue(i + 1, out var seeded) ? Fit(seeded, trees[i].Slots) : r).ToArray();
        var f = free ?? now.Free;
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        await Write(c, tx, planet, f, f + next.Sum(r => r.Sum()), next);
        await tx.CommitAsync();
        return await Read(planet);
    }

    private static async Task<int> Earned(StoreConnection c, StoreTransaction tx, CampaignPlanetRow planet)
    {
        // Held to the commit: a credit arriving meanwhile (on this instance or another) waits rather than being overwritten.
        var cmd = c.Command("SELECT earned FROM campaign_talents WHERE account_id = $id AND type = $type" + c.Dialect.LockRows);
        cmd.Transaction = tx;
        cmd.Parameters.AddWithValue("$id", planet.AccountId);
        cmd.Parameters.AddWithValue("$type", (int)planet.Type);
        return await cmd.ExecuteScalarAsync() is long v ? (int)v : 0;
    }

    private static Task Write(StoreConnection c, StoreTransaction tx, CampaignPlanetRow planet, int free, int earned, int[][] ranks) =>
        Database.ExecuteAsync(c, tx, """
            INSERT INTO campaign_talents (account_id, type, free, earned, ranks1, ranks2, ranks3) VALUES ($id, $type, $free, $earned, $r1, $r2, $r3)
            ON CONFLICT(account_id, type) DO UPDATE SET free = $free, earned = $earned, ranks1 = $r1, ranks2 = $r2, ranks3 = $r3
            """,
            ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$free", free), ("$earned", earned),
            ("$r1", Join(ranks[0])), ("$r2", Join(ranks[1])), ("$r3", Join(ranks[2])));

    /// <summary>The ranks as the list reads give them: every slot, slot 0 first.</summary>
    public static string Join(IEnumerable<int> ranks) => string.Join(",", ranks.Select(r => r.ToString(CultureInfo.InvariantCulture)));

    private static int[] Parse(string text, int slots)
    {
        var ranks = new int[slots];
        var parts = text.Length == 0 ? Array.Empty<string>() : text.Split(',');
        for (var i = 0; i < Math.Min(slots, parts.Length); i++)
            ranks[i] = int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return ranks;
    }

    private static int[] Fit(int[] ranks, int slots)
    {
        var fitted = new int[slots];
        Array.Copy(ranks, fitted, Math.Min(slots, ranks.Length));
        return fitted;
    }
}
