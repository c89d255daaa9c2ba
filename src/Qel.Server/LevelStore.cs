using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// What a campaign planet earns in its levels: the experience total (the level follows from it on the curve) and
/// the best score of each level and boss per planet. Parameterised SQL throughout.
/// </summary>
internal sealed class LevelStore
{
    public static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS campaign_highscores (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            row INTEGER NOT NULL CHECK (row BETWEEN 0 AND 8),
            score INTEGER NOT NULL CHECK (score >= 0),
            PRIMARY KEY (account_id, type, row),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
    };

    private readonly Database db;

    public LevelStore(Database db) => this.db = db;

    /// <summary>The nine best scores of the planet, in row order.</summary>
    public async Task<int[]> Highscores(long accountId, CampaignPlanetType type)
    {
        var scores = new int[LevelTable.Rows.Count];
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT row, score FROM campaign_highscores WHERE account_id = $id AND type = $type");
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$type", (int)type);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) scores[r.GetInt32(0)] = r.GetInt32(1);
        return scores;
    }

    /// <summary>Keeps the better of the stored and the posted score.</summary>
    public Task KeepBest(CampaignPlanetRow planet, int row, int score) =>
        db.ExecuteAsync("""
            INSERT INTO campaign_highscores (account_id, type, row, score) VALUES ($id, $type, $row, $score)
            ON CONFLICT (account_id, type, row) DO UPDATE SET score = excluded.score
            WHERE excluded.score > campaign_highscores.score
            """,
            ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$row", row), ("$score", score));
}
