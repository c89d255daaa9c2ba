using System.Globalization;
using Microsoft.Extensions.Logging;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>Why a stat point was refused.</summary>
internal enum SpendRefusal
{
    None,
    NoPointLeft,
    NotOneStep,
}

/// <summary>
/// The stat sheet's spends. Each point spent is counted, so a reset gives back every point the planet earned; the two
/// regenerations are kept derived from the planet's totals. Parameterised SQL throughout.
/// </summary>
internal sealed class StatStore
{
    public static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS campaign_stat_spends (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            spent INTEGER NOT NULL DEFAULT 0 CHECK (spent >= 0),
            PRIMARY KEY (account_id, type),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
    };

    private static readonly BoughtStat RegHp = BoughtStats.All.Single(s => s.Stat == CampaignStat.HealthRegen);
    private static readonly BoughtStat RegMana = BoughtStats.All.Single(s => s.Stat == CampaignStat.EnergyRegen);

    private readonly Database db;
    private readonly PlanetDataStore planetData;
    private readonly TalentStore talents;

    public StatStore(Database db)
    {
        this.db = db;
        planetData = new PlanetDataStore(db);
        talents = new TalentStore(db);
    }

    public async Task<int> FreePoints(CampaignPlanetRow planet) => (await new RewardStore(db).Points(planet)).Stats;

    /// <summary>The regenerations the planet's totals give now: base, bought, talent ranks and equipped items.</summary>
    public async Task<(int Health, int Energy)> Derived(CampaignPlanetRow planet) => await Derived(planet, await Bought(planet, null, null));

    /// <summary>
    /// Takes one point and raises <paramref name="stat"/> to <paramref name="value"/>, in one transaction, when the
    /// value is the stored one plus one step of the stat's table and a free point remains. Otherwise nothing changes.
    /// </summary>
    public async Task<SpendRefusal> Spend(CampaignPlanetRow planet, UpgradableStat stat, double value)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        var bought = await Bought(planet, c, tx);
        if (!stat.IsOneStep(BoughtStats.Get(bought, stat.Stat), value)) return SpendRefusal.NotOneStep;
        if (await Database.ExecuteAsync(c, tx, "UPDATE campaign_reward_points SET stat_points = stat_points - 1 WHERE account_id = $id AND type = $type AND stat_points > 0",
                Keys(planet)) != 1)
            return SpendRefusal.NoPointLeft;
        var kept = stat.Keep(value);
        await SetBought(c, tx, planet, stat.ServerName, kept);
        await Database.ExecuteAsync(c, tx, """
            INSERT INTO campaign_stat_spends (account_id, type, spent) VALUES ($id, $type, 1)
            ON CONFLICT(account_id, type) DO UPDATE SET spent = campaign_stat_spends.spent + 1
            """, Keys(planet));
        await StoreDerived(c, tx, planet, BoughtStats.With(bought, stat.Stat, (float)kept));
        await tx.CommitAsync();
        return SpendRefusal.None;
    }

    /// <summary>Every bought value back to 0 and every spent point back to the free points, in one transaction; the points returned.</summary>
    public async Task<int> Reset(CampaignPlanetRow planet)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        int spent;
        {
            // Held to the commit: a second reset at once waits and then finds nothing left to give back.
            var cmd = c.Command("SELECT spent FROM campaign_stat_spends WHERE account_id = $id AND type = $type" + c.Dialect.LockRows);
            cmd.Transaction = tx;
            cmd.Parameters.AddWithValue("$id", planet.AccountId);
            cmd.Parameters.AddWithValue("$type", (int)planet.Type);
            spent = await cmd.ExecuteScalarAsync() is long v ? (int)v : 0;
        }
        await Database.ExecuteAsync(c, tx, "DELETE FROM campaign_bought_stats WHERE account_id = $id AND type = $type", Keys(planet));
        await Database.ExecuteAsync(c, tx, "UPDATE campaign_stat_spends SET spent = 0 WHERE account_id = $id AND type = $type", Keys(planet));
        await Database.ExecuteAsync(c, tx, """
            INSERT INTO campaign_reward_points (account_id, type, stat_points, talent_points) VALUES ($id, $type, $n, 0)
            ON CONFLICT(account_id, type) DO UPDATE SET stat_points = campaign_reward_points.stat_points + excluded.stat_points
            """, Keys(planet, ("$n", spent)));
        await StoreDerived(c, tx, planet, default);
        await tx.CommitAsync();
        return spent;
    }

    /// <summary>Brings the stored regenerations in line with the planet's totals (after a rank or item change).</summary>
    public async Task Recompute(CampaignPlanetRow planet)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        await StoreDerived(c, tx, planet, await Bought(planet, c, tx));
        await tx.CommitAsync();
    }

    private async Task<(int Health, int Energy)> Derived(CampaignPlanetRow planet, StatLayer bought)
    {
        var type = CampaignPlanets.TypeName(planet.Type);
        var baseStats = BaseStatTable.For(type) is { } b ? DerivedRegeneration.Layer(b) : default;
        var ranks = (await talents.Read(planet)).Ranks;
        var talent = TalentBonuses.Sum(type, ranks[0], ranks[1], ranks[2]);
        var items = ItemCatalogue.Sum(await planetData.Slots(planet, SlotList.Equip));
        return DerivedRegeneration.Of(baseStats, bought, talent, items);
    }

    private async Task StoreDerived(StoreConnection c, StoreTransaction tx, CampaignPlanetRow planet, StatLayer bought)
    {
        var (health, energy) = await Derived(planet, bought);
        await SetBought(c, tx, planet, RegHp.ServerName, health);
        await SetBought(c, tx, planet, RegMana.ServerName, energy);
    }

    private async Task<StatLayer> Bought(CampaignPlanetRow planet, StoreConnection? open, StoreTransaction? tx)
    {
        var layer = new StatLayer();
        var c = open ?? await db.OpenAsync();
        try
        {
            var cmd = c.Command("SELECT stat, value FROM campaign_bought_stats WHERE account_id = $id AND type = $type");
            cmd.Transaction = tx;
            cmd.Parameters.AddWithValue("$id", planet.AccountId);
            cmd.Parameters.AddWithValue("$type", (int)planet.Type);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
                if (BoughtStats.Find(r.GetString(0)) is { } stat) layer = BoughtStats.With(layer, stat.Stat, (float)r.GetDouble(1));
        }
        finally
        {
            if (open == null) await c.DisposeAsync();
        }
        return layer;
    }

    private static Task SetBought(StoreConnection c, StoreTransaction tx, CampaignPlanetRow planet, string stat, double value) =>
        Database.ExecuteAsync(c, tx, """
            INSERT INTO campaign_bought_stats (account_id, type, stat, value) VALUES ($id, $type, $stat, $v)
            ON CONFLICT(account_id, type, stat) DO UPDATE SET value = excluded.value
            """, Keys(planet, ("$stat", stat), ("$v", value)));

    private static (string Name, object Value)[] Keys(CampaignPlanetRow planet, params (string Name, object Value)[] more) =>
        new (string, object)[] { ("$id", planet.AccountId), ("$type", (int)planet.Type) }.Concat(more).ToArray();
}

/// <summary>
/// "/stats.php": the free stat points, a point's spend checked against the stat's steps, the regenerations and the
/// point count checked against what the server holds, and the reset. A refusal is the reply "Nope" and changes nothing.
/// </summary>
internal sealed class StatServices
{
    private readonly StatStore store;
    private readonly CampaignServices campaign;
    private readonly ILogger log;

    public StatServices(StatStore store, CampaignServices campaign, ILogger log)
    {
        this.store = store;
        this.campaign = campaign;
        this.log = log;
    }

    private static Reply Done => Reply.Ok(CampaignReplies.Done);
    private static Reply Nope => Reply.Ok(CampaignReplies.Nope);

    public IReadOnlyDictionary<string, Func<Form, Task<Reply>>> Posts
    {
        get
        {
            var posts = new Dictionary<string, Func<Form, Task<Reply>>>(StringComparer.Ordinal)
            {
                [StatSheetEndpoints.GetStatsPoints] = campaign.OnCurrentPlanet(async p => Reply.Ok((await store.FreePoints(p)).ToString(CultureInfo.InvariantCulture))),
                [StatSheetEndpoints.UpdateStatsPoints] = campaign.OnCurrentPlanet(CheckPoints),
                [StatSheetEndpoints.UpdateRegHp] = campaign.OnCurrentPlanet((p, f) => CheckRegeneration(p, f, StatSheetEndpoints.RegHpField, true)),
                [StatSheetEndpoints.UpdateRegMana] = campaign.OnCurrentPlanet((p, f) => CheckRegeneration(p, f, StatSheetEndpoints.RegManaField, false)),
                [StatSheetEndpoints.ResetStats] = campaign.OnCurrentPlanet(Reset),
            };
            foreach (var stat in StatUpgrades.All) posts[StatSheetEndpoints.Update(stat.ServerName)] = campaign.OnCurrentPlanet((p, f) => Spend(p, f, stat));
            return posts;
        }
    }

    private async Task<Reply> Spend(CampaignPlanetRow planet, Form form, UpgradableStat stat)
    {
        var text = form.Required(stat.Field);
        if (!TryValue(text, stat.Decimals == 0, out var value))
        {
            log.LogInformation("refused {Stat} '{Text}' of campaign account {Id}: no number", stat.ServerName, Clip(text), planet.AccountId);
            return Nope;
        }
        var refusal = await store.Spend(planet, stat, value);
        if (refusal == SpendRefusal.None) return Done;
        log.LogInformation("refused {Stat} {Value} of campaign account {Id}: {Why}", stat.ServerName, stat.Text(value), planet.AccountId,
            refusal == SpendRefusal.NoPointLeft ? "no free stat point" : "not one step over the stored value");
        return Nope;
    }

    /// <summary>Stores nothing: "Done" when the post is what the planet's totals give, after bringing the stored value up to date.</summary>
    private async Task<Reply> CheckRegeneration(CampaignPlanetRow planet, Form form, string field, bool health)
    {
        await store.Recompute(planet);
        var (h, e) = await store.Derived(planet);
        var text = form.Required(field);
        if (TryValue(text, false, out var value) && Math.Truncate(value) == (health ? h : e)) return Done;
        log.LogInformation("refused the regeneration '{Text}' of campaign account {Id}: the totals give {Value}", Clip(text), planet.AccountId, health ? h : e);
        return Nope;
    }

    /// <summary>Never changes the count: it only says whether the device's count is the server's.</summary>
    private async Task<Reply> CheckPoints(CampaignPlanetRow planet, Form form) =>
        ServerReply.TryInt(form.Required(StatSheetEndpoints.StatsPointsField), out var points) && points == await store.FreePoints(planet) ? Done : Nope;

    private async Task<Reply> Reset(CampaignPlanetRow planet)
    {
        var back = await store.Reset(planet);
        log.LogInformation(RefusalSummary.Repeatable, "stats of planet {Type} of campaign account {Id} reset, {Points} points back", (int)planet.Type, planet.AccountId, back);
        return Done;
    }

    private static bool TryValue(string text, bool integer, out double value)
    {
        value = 0;
        if (integer)
        {
            if (!ServerReply.TryInt(text, out var i) || i < 0) return false;
            value = i;
            return true;
        }
        if (!ServerReply.TryFloat(text, out var f) || f < 0) return false;
        value = f;
        return true;
    }

    private static string Clip(string text) => text.Length > 16 ? text[..16] : text;
}
