using System.Globalization;
using Qel.Net.GameServer;

namespace Qel.Server;

internal sealed record RankedLine(string Name, int Score);

internal sealed record StageState(int Stage, int Progress, int Target, int MinimumScore);

/// <summary>
/// The season view over the posted scores (season_scores, kept by a trigger on the posts of a run in the current
/// season), the galaxies' stages and the season rewards. A reward is decided when its season has ended and is handed out once.
/// </summary>
internal sealed class RankingStore
{
    public const int PlayersPerStage = 5;
    public const int MaxStage = 10;
    public const int MaxListLines = 500;

    /// <summary>The minimum season score of a reward per stage, by galaxy 1 to 3.</summary>
    private static readonly IReadOnlyList<int> MinimumScorePerStage = Array.AsReadOnly(new[] { 10, 20, 30 });

    private readonly Database db;

    public RankingStore(Database db) => this.db = db;

    /// <summary>A season's list of a galaxy, best first (ties: who got there first); banned accounts are left out.</summary>
    public async Task<IReadOnlyList<RankedLine>> RankedList(int galaxy, string season, int minimumScore = 0, int limit = MaxListLines)
    {
        await using var c = await db.OpenAsync();
        return (await RankedList(c, null, galaxy, season, minimumScore, limit)).Select(r => new RankedLine(r.Name, r.Score)).ToList();
    }

    private static async Task<List<(long Id, string Name, int Score)>> RankedList(StoreConnection c, StoreTransaction? tx, int galaxy, string season, int minimumScore, int limit)
    {
        var cmd = c.Command("""
            SELECT a.id, a.name, s.score FROM season_scores s JOIN accounts a ON a.id = s.account_id
            WHERE s.galaxy = $g AND s.season = $season AND s.score >= $min
              AND NOT EXISTS (SELECT 1 FROM bans b WHERE b.account_id = s.account_id)
            ORDER BY s.score DESC, s.updated_at ASC, a.id ASC
            LIMIT $limit
            """);
        cmd.Transaction = tx;
        cmd.Parameters.AddWithValue("$g", galaxy);
        cmd.Parameters.AddWithValue("$season", season);
        cmd.Parameters.AddWithValue("$min", minimumScore);
        cmd.Parameters.AddWithValue("$limit", limit);
        await using var r = await cmd.ExecuteReaderAsync();
        var lines = new List<(long, string, int)>();
        while (await r.ReadAsync()) lines.Add((r.GetInt64(0), r.GetString(1), r.GetInt32(2)));
        return lines;
    }

    public async Task<int> SeasonScore(long accountId, int galaxy, string season)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT score FROM season_scores WHERE account_id = $id AND galaxy = $g AND season = $season");
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$g", galaxy);
        cmd.Parameters.AddWithValue("$season", season);
        return await cmd.ExecuteScalarAsync() is { } v ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>A galaxy's stage in a season: one stage up for every <see cref="PlayersPerStage"/> players who posted.</summary>
    public async Task<StageState> Stage(int galaxy, string season)
    {
        await using var c = await db.OpenAsync();
        return await Stage(c, null, galaxy, season);
    }

    private static async Task<StageState> Stage(StoreConnection c, StoreTransaction? tx, int galaxy, string season)
    {
        var cmd = c.Command("SELECT COUNT(*) FROM season_scores WHERE galaxy = $g AND season = $season");
        cmd.Transaction = tx;
        cmd.Parameters.AddWithValue("$g", galaxy);
        cmd.Parameters.AddWithValue("$season", season);
        var players = Convert.ToInt32(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        var stage = Math.Min(1 + players / PlayersPerStage, MaxStage);
        var progress = stage == MaxStage ? PlayersPerStage : players % PlayersPerStage;
        return new StageState(stage, progress, PlayersPerStage, MinimumScorePerStage[galaxy - 1] * stage);
    }

    /// <summary>
    /// Decides the rewards of every ended season not yet decided: each player placed in galaxies 1 to 3 with at
    /// least the stage's minimum score gets the reward of the place. Runs once per season, however many ask at once.
    /// </summary>
    public async Task SettleEndedSeasons(string currentSeason, string now)
    {
        var pending = new List<string>();
        await using (var read = await db.OpenAsync())
        {
            var cmd = read.Command("""
                SELECT DISTINCT season FROM season_scores
                WHERE season < $current AND season NOT IN (SELECT season FROM settled_seasons)
                ORDER BY season
                """);
            cmd.Parameters.AddWithValue("$current", currentSeason);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) pending.Add(r.GetString(0));
        }
        if (pending.Count == 0) return;
        foreach (var season in pending)
        {
            await using var write = await db.BeginWriteAsync();
            var (c, tx) = write;
            if (await Database.ExecuteAsync(c, tx, "INSERT INTO settled_seasons (season, settled_at) VALUES ($s, $now) ON CONFLICT DO NOTHING", ("$s", season), ("$now", now)) == 0)
                continue; // another request settled it
            for (var galaxy = 1; galaxy <= StageSeasons.GalaxiesWithStages; galaxy++)
            {
                var stage = await Stage(c, tx, galaxy, season);
                var list = await RankedList(c, tx, galaxy, season, stage.MinimumScore, int.MaxValue);
                for (var i = 0; i < list.Count; i++)
                    await Database.ExecuteAsync(c, tx, """
                        INSERT INTO stage_rewards (account_id, galaxy, season, place, reward)
                        VALUES ($id, $g, $s, $place, $reward) ON CONFLICT DO NOTHING
                        """, ("$id", list[i].Id), ("$g", galaxy), ("$s", season), ("$place", i + 1), ("$reward", StageSeasons.RewardForPlace(i + 1)));
            }
            await tx.CommitAsync();
        }
    }

    /// <summary>The galaxies (1 to 3) where this account has a reward to claim.</summary>
    public async Task<IReadOnlyList<int>> GalaxiesWithRewards(long accountId)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT DISTINCT galaxy FROM stage_rewards WHERE account_id = $id AND claimed_at IS NULL ORDER BY galaxy");
        cmd.Parameters.AddWithValue("$id", accountId);
        await using var r = await cmd.ExecuteReaderAsync();
        var galaxies = new List<int>();
        while (await r.ReadAsync()) galaxies.Add(r.GetInt32(0));
        return galaxies;
    }

    /// <summary>The next reward to claim in a galaxy (the oldest season first), or null.</summary>
    public async Task<string?> WaitingReward(long accountId, int galaxy)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT reward FROM stage_rewards WHERE account_id = $id AND galaxy = $g AND claimed_at IS NULL ORDER BY season LIMIT 1");
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$g", galaxy);
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>Marks the next waiting reward claimed and returns it; null when none waits. One statement, so it pays once.</summary>
    public async Task<string?> Claim(long accountId, int galaxy, string now)
    {
        await using var write = await db.BeginWriteAsync();
        var cmd = write.Command("""
            UPDATE stage_rewards SET claimed_at = $now
            WHERE account_id = $id AND galaxy = $g AND claimed_at IS NULL
              AND season = (SELECT season FROM stage_rewards WHERE account_id = $id AND galaxy = $g AND claimed_at IS NULL ORDER BY season LIMIT 1)
            RETURNING reward
            """);
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$g", galaxy);
        cmd.Parameters.AddWithValue("$now", now);
        var reward = await cmd.ExecuteScalarAsync() as string;
        await write.CommitAsync();
        return reward;
    }
}
