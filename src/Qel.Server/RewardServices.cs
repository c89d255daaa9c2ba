using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// The free stat and talent points a planet holds, and the level-up that credits a level's points. The free ability
/// points stay with the planet's data. Parameterised SQL throughout.
/// </summary>
internal sealed class RewardStore
{
    public static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS campaign_reward_points (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            stat_points INTEGER NOT NULL DEFAULT 0 CHECK (stat_points >= 0),
            talent_points INTEGER NOT NULL DEFAULT 0 CHECK (talent_points >= 0),
            PRIMARY KEY (account_id, type),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
    };

    private readonly Database db;

    public RewardStore(Database db) => this.db = db;

    public async Task<(int Stats, int Talent)> Points(CampaignPlanetRow planet)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("SELECT stat_points, talent_points FROM campaign_reward_points WHERE account_id = $id AND type = $type");
        cmd.Parameters.AddWithValue("$id", planet.AccountId);
        cmd.Parameters.AddWithValue("$type", (int)planet.Type);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? (r.GetInt32(0), r.GetInt32(1)) : (0, 0);
    }

    /// <summary>
    /// Records <paramref name="level"/> when the planet stands one below it with the experience it needs, and credits
    /// that level's points, in one transaction. The level test in the update makes it once only: a replay finds the
    /// level already moved and changes nothing.
    /// </summary>
    public async Task<bool> RecordLevel(CampaignPlanetRow planet, int level)
    {
        var reward = LevelRewards.For(level);
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        var moved = await Database.ExecuteAsync(c, tx, """
            UPDATE campaign_planets SET level = $level
            WHERE account_id = $id AND type = $type AND level = $level - 1 AND experience >= $need
            """,
            ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$level", level), ("$need", LevelRewards.TotalFor(level)));
        if (moved != 1) return false;
        await Database.ExecuteAsync(c, tx, """
            INSERT INTO campaign_ability_points (account_id, type, free) VALUES ($id, $type, $n)
            ON CONFLICT(account_id, type) DO UPDATE SET free = campaign_ability_points.free + excluded.free
            """, ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$n", reward.Ability));
        await Add(c, tx, planet, reward.Stats, 0, replace: false);
        // Talent points go where the talent screen spends them: free and earned grow together, so a commit still adds up.
        if (reward.Talent > 0)
            await Database.ExecuteAsync(c, tx, """
                INSERT INTO campaign_talents (account_id, type, free, earned) VALUES ($id, $type, $n, $n)
                ON CONFLICT(account_id, type) DO UPDATE SET free = campaign_talents.free + $n, earned = campaign_talents.earned + $n
                """, ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$n", reward.Talent));
        await tx.CommitAsync();
        return true;
    }

    /// <summary>Sets the counters an administrator gives; a null one stays.</summary>
    public async Task Seed(CampaignPlanetRow planet, int? stats, int? talent)
    {
        var (s, t) = await Points(planet);
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        await Add(c, tx, planet, stats ?? s, talent ?? t, replace: true);
        await tx.CommitAsync();
    }

    private static Task Add(StoreConnection c, StoreTransaction tx, CampaignPlanetRow planet, int stats, int talent, bool replace) =>
        Database.ExecuteAsync(c, tx, replace
            ? """
              INSERT INTO campaign_reward_points (account_id, type, stat_points, talent_points) VALUES ($id, $type, $s, $t)
              ON CONFLICT(account_id, type) DO UPDATE SET stat_points = excluded.stat_points, talent_points = excluded.talent_points
              """
            : """
              INSERT INTO campaign_reward_points (account_id, type, stat_points, talent_points) VALUES ($id, $type, $s, $t)
              ON CONFLICT(account_id, type) DO UPDATE SET stat_points = campaign_reward_points.stat_points + excluded.stat_points, talent_points = campaign_reward_points.talent_points + excluded.talent_points
              """,
            ("$id", planet.AccountId), ("$type", (int)planet.Type), ("$s", stats), ("$t", talent));
}

/// <summary>
/// The level-up claim and the panel's point requests. The level follows the experience: a claim is taken only for
/// the next level, and only once the stored total reaches it; the points come with the level, once. The three point
/// requests credit nothing, so a retry or a replay never earns twice.
/// </summary>
internal sealed class RewardServices
{
    private readonly RewardStore store;
    private readonly CampaignStore accounts;
    private readonly CampaignServices campaign;
    private readonly ILogger log;

    public RewardServices(RewardStore store, CampaignStore accounts, CampaignServices campaign, ILogger log)
    {
        this.store = store;
        this.accounts = accounts;
        this.campaign = campaign;
        this.log = log;
    }

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts
    {
        get
        {
            var posts = new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
            {
                [RewardEndpoints.SetLevelPianeta] = campaign.Authenticated(SetLevel),
            };
            foreach (var path in RewardEndpoints.Points) posts[path] = campaign.OnCurrentPlanet(_ => Reply.Ok(CampaignReplies.Done));
            return posts;
        }
    }

    private async Task<Reply> SetLevel(CampaignAccountRow account, Form form)
    {
        if (await accounts.Current(account) is not { } planet) return CampaignServices.NotServed;
        var text = form.Required(RewardFields.PlayerLevel);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level != planet.Level + 1 || level > LevelCurve.TopLevel)
        {
            log.LogInformation("refused the level claim {Level} of campaign account {Id} at level {Current}", text.Length > 8 ? text[..8] : text, account.Id, planet.Level);
            return CampaignServices.NotServed;
        }
        if (!await store.RecordLevel(planet, level))
        {
            log.LogInformation("refused the level claim {Level} of campaign account {Id}: experience {Exp} or a claim already taken", level, account.Id, planet.Experience);
            return CampaignServices.NotServed;
        }
        return Reply.Ok(CampaignReplies.Done);
    }
}
