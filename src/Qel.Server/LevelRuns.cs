using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Qel.CampaignData;

namespace Qel.Server;

/// <summary>
/// A planet's open run of a level or boss: its high-score row, the seed its loot draws from, when it opened, the
/// experience banked in it, whether (and when) its end was taken, the drops its end rolled and not yet kept, and
/// whether a refusal was logged for it.
/// </summary>
internal sealed record LevelRun(int Row, int Seed, long OpenedAtMs, double Gained, bool Ended, IReadOnlyList<string> Drops, bool RefusalLogged,
    long? EndedAtMs = null, double GainedAtEnd = 0)
{
    /// <summary>
    /// The most the run's sum may reach: its bound by its length, and once its end was taken only the end's prize
    /// more (a level's token, a boss's bonus), once.
    /// </summary>
    public double Most(long nowMs)
    {
        var most = LevelYield.MaxGain(Row, Seconds(nowMs));
        return EndedAtMs == null ? most : Math.Min(most, GainedAtEnd + LevelYield.EndPrize(Row));
    }

    /// <summary>How long the run has lasted; an ended run's length stops at its end, so waiting after it earns nothing.</summary>
    public double Seconds(long nowMs) => Math.Max(0, (Math.Min(nowMs, EndedAtMs ?? nowMs) - OpenedAtMs) / 1000.0);

    public const char DropSeparator = '|';

    public static string JoinDrops(IEnumerable<string> items) => string.Join(DropSeparator, items);

    public static IReadOnlyList<string> SplitDrops(string text) =>
        text.Length == 0 ? Array.Empty<string>() : text.Split(DropSeparator);
}

/// <summary>
/// The runs our server opened: one a planet, replaced by the next. What a run banks, scores and drops is taken only
/// against it. Parameterised SQL throughout; times are milliseconds passed in.
/// </summary>
internal sealed class LevelRunStore
{
    public static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS campaign_level_runs (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            row INTEGER NOT NULL CHECK (row BETWEEN 0 AND 8),
            seed INTEGER NOT NULL,
            opened_at INTEGER NOT NULL,
            gained REAL NOT NULL DEFAULT 0 CHECK (gained >= 0),
            ended INTEGER NOT NULL DEFAULT 0 CHECK (ended IN (0, 1)),
            drops TEXT NOT NULL DEFAULT '',
            refusal_logged INTEGER NOT NULL DEFAULT 0 CHECK (refusal_logged IN (0, 1)),
            PRIMARY KEY (account_id, type),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
    };

    /// <summary>When each run's end was taken: a table of its own, since a step may run again over tables it made.</summary>
    public static readonly string[] EndsSchema =
    {
        """
        CREATE TABLE IF NOT EXISTS campaign_level_run_ends (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            opened_at INTEGER NOT NULL,
            ended_at INTEGER NOT NULL,
            gained_at_end REAL NOT NULL DEFAULT 0,
            PRIMARY KEY (account_id, type),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
    };

    private readonly Database db;

    public LevelRunStore(Database db) => this.db = db;

    private static (string, object)[] Key(CampaignPlanetRow planet, params (string, object)[] more) =>
        new (string, object)[] { ("$id", planet.AccountId), ("$type", (int)planet.Type) }.Concat(more).ToArray();

    /// <summary>
    /// Opens a run, closing any the planet had; an opening of the same row within <paramref name="keepWithinMs"/> of
    /// the open run's, which has neither banked nor ended, keeps that run (an opening asked again).
    /// </summary>
    public async Task Open(CampaignPlanetRow planet, int row, int seed, long nowMs, long keepWithinMs) =>
        await db.ExecuteAsync("""
            INSERT INTO campaign_level_runs (account_id, type, row, seed, opened_at, gained, ended, drops, refusal_logged)
            VALUES ($id, $type, $row, $seed, $now, 0, 0, '', 0)
            ON CONFLICT (account_id, type) DO UPDATE SET row = excluded.row, seed = excluded.seed, opened_at = excluded.opened_at,
                gained = 0, ended = 0, drops = '', refusal_logged = 0
            WHERE NOT (campaign_level_runs.row = excluded.row AND campaign_level_runs.gained = 0 AND campaign_level_runs.ended = 0
                AND excluded.opened_at >= campaign_level_runs.opened_at AND excluded.opened_at - campaign_level_runs.opened_at <= $keep)
            """, Key(planet, ("$row", row), ("$seed", seed), ("$now", nowMs), ("$keep", keepWithinMs)));

    public async Task<LevelRun?> Run(CampaignPlanetRow planet)
    {
        await using var c = await db.OpenAsync();
        var cmd = c.Command("""
            SELECT r.row, r.seed, r.opened_at, r.gained, r.ended, r.drops, r.refusal_logged, e.ended_at, e.gained_at_end FROM campaign_level_runs r
            LEFT JOIN campaign_level_run_ends e ON e.account_id = r.account_id AND e.type = r.type AND e.opened_at = r.opened_at
            WHERE r.account_id = $id AND r.type = $type
            """);
        cmd.Parameters.AddWithValue("$id", planet.AccountId);
        cmd.Parameters.AddWithValue("$type", (int)planet.Type);
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new LevelRun((int)r.GetInt64(0), (int)r.GetInt64(1), r.GetInt64(2), r.GetDouble(3), r.GetInt64(4) != 0,
            LevelRun.SplitDrops(r.GetString(5)), r.GetInt64(6) != 0, r.IsDBNull(7) ? null : r.GetInt64(7), r.IsDBNull(8) ? 0 : r.GetDouble(8));
    }

    /// <summary>
    /// Banks a new total inside the run, in one transaction: the run's sum rises by the gain only while it stays
    /// within <paramref name="most"/>, and the planet's total moves only from the total the check read. A run
    /// replaced or a total moved meanwhile changes nothing.
    /// </summary>
    public async Task<bool> Bank(CampaignPlanetRow planet, LevelRun run, double total, double most)
    {
        var gain = total - planet.Experience;
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        var counted = await Database.ExecuteAsync(c, tx, """
            UPDATE campaign_level_runs SET gained = gained + $gain
            WHERE account_id = $id AND type = $type AND opened_at = $opened AND seed = $seed AND gained + $gain <= $most
            """, Key(planet, ("$gain", gain), ("$opened", run.OpenedAtMs), ("$seed", run.Seed), ("$most", most)));
        if (counted != 1) return false;
        var moved = await Database.ExecuteAsync(c, tx, """
            UPDATE campaign_planets SET experience = $total
            WHERE account_id = $id AND type = $type AND experience = $old
            """, Key(planet, ("$total", total), ("$old", planet.Experience)));
        if (moved != 1) return false;
        await tx.CommitAsync();
        return true;
    }

    /// <summary>Takes the run's end once, with the drops its seed rolled and its time; false when it was taken already.</summary>
    public async Task<bool> End(CampaignPlanetRow planet, LevelRun run, IReadOnlyList<string> drops, long nowMs)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        var ended = await Database.ExecuteAsync(c, tx, """
            UPDATE campaign_level_runs SET ended = 1, drops = $drops
            WHERE account_id = $id AND type = $type AND opened_at = $opened AND seed = $seed AND ended = 0
            """, Key(planet, ("$drops", LevelRun.JoinDrops(drops)), ("$opened", run.OpenedAtMs), ("$seed", run.Seed)));
        if (ended != 1) return false;
        await Database.ExecuteAsync(c, tx, """
            INSERT INTO campaign_level_run_ends (account_id, type, opened_at, ended_at, gained_at_end)
            SELECT account_id, type, opened_at, $now, gained FROM campaign_level_runs WHERE account_id = $id AND type = $type AND opened_at = $opened
            ON CONFLICT (account_id, type) DO UPDATE SET opened_at = excluded.opened_at, ended_at = excluded.ended_at, gained_at_end = excluded.gained_at_end
            """, Key(planet, ("$opened", run.OpenedAtMs), ("$now", nowMs)));
        await tx.CommitAsync();
        return true;
    }

    /// <summary>
    /// Puts <paramref name="item"/>, one the run's roll drew and not yet kept, into the empty new-item slot, in one
    /// transaction: an item not drawn, already kept, or a taken slot changes nothing.
    /// </summary>
    public async Task<bool> Keep(CampaignPlanetRow planet, LevelRun run, int slot, string item)
    {
        var rest = run.Drops.ToList();
        if (!rest.Remove(item)) return false;
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        await PlanetDataStore.HoldPlanet(c, tx, planet);
        var spent = await Database.ExecuteAsync(c, tx, """
            UPDATE campaign_level_runs SET drops = $rest
            WHERE account_id = $id AND type = $type AND opened_at = $opened AND seed = $seed AND drops = $drops
            """, Key(planet, ("$rest", LevelRun.JoinDrops(rest)), ("$opened", run.OpenedAtMs), ("$seed", run.Seed), ("$drops", LevelRun.JoinDrops(run.Drops))));
        if (spent != 1) return false;
        var placed = await Database.ExecuteAsync(c, tx, """
            INSERT INTO campaign_slots (account_id, type, list, slot, item) VALUES ($id, $type, $list, $slot, $item)
            ON CONFLICT (account_id, type, list, slot) DO NOTHING
            """, Key(planet, ("$list", (int)SlotList.NewItems), ("$slot", slot), ("$item", item)));
        if (placed != 1) return false;
        await tx.CommitAsync();
        return true;
    }

    /// <summary>Marks the run's refusal logged; true only for the first.</summary>
    public async Task<bool> FirstRefusal(CampaignPlanetRow planet, LevelRun run) =>
        await db.ExecuteAsync("""
            UPDATE campaign_level_runs SET refusal_logged = 1
            WHERE account_id = $id AND type = $type AND opened_at = $opened AND refusal_logged = 0
            """, Key(planet, ("$opened", run.OpenedAtMs))) == 1;
}

/// <summary>
/// The campaign's level runs: opened by a level's first request (or a boss ticket), each bank, score, end and drop
/// is measured against its run's level and length with <see cref="LevelYield"/>; a refusal is logged once a run.
/// </summary>
internal sealed class LevelRuns
{
    private readonly LevelRunStore store;
    private readonly TimeProvider time;
    private readonly Func<int> seeds;
    private readonly ILogger log;
    // Refusals with no run to mark: one line a planet a minute, and the map never grows past its bound.
    private readonly ConcurrentDictionary<(long, int), long> runlessLogged = new();
    private const int RunlessBound = 10_000;

    public LevelRuns(LevelRunStore store, TimeProvider time, ILogger log, Func<int>? seeds = null)
    {
        this.seeds = seeds ?? (() => RandomNumberGenerator.GetInt32(1, int.MaxValue));
        this.store = store;
        this.time = time;
        this.log = log;
    }

    public long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>How long an opening (a level's run, a boss's ticket) asked again after a lost reply keeps the first one.</summary>
    public const long AskedAgainWithinMs = (long)(LevelYield.OpeningAskedAgainWithin * 1000);

    /// <summary>
    /// Opens a run of <paramref name="row"/> with a fresh seed, kept on our server until the run's end is taken. An
    /// opening that the game asked again, its reply lost, is the run it first opened: its length counts from the first.
    /// </summary>
    public async Task Open(CampaignPlanetRow planet, int row) => await store.Open(planet, row, seeds(), NowMs, AskedAgainWithinMs);

    public static string SeedText(int seed) => seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>The planet's run while it is open.</summary>
    public async Task<LevelRun?> Current(CampaignPlanetRow planet) =>
        await store.Run(planet) is { } run && NowMs - run.OpenedAtMs <= (long)LevelYield.OpenFor.TotalMilliseconds && NowMs >= run.OpenedAtMs ? run : null;

    /// <summary>Why a new total is refused, or null once it is banked in the run.</summary>
    public async Task<string?> Bank(CampaignPlanetRow planet, double total)
    {
        if (await Current(planet) is not { } run) return await Refuse(planet, null, "(no level run open)");
        var most = run.Most(NowMs);
        if (run.Gained + (total - planet.Experience) > most)
            return await Refuse(planet, run, run.Ended
                ? $"(more than the end of {LevelTable.Rows[run.Row]} gives)"
                : $"(more than {LevelTable.Rows[run.Row]} yields in {run.Seconds(NowMs):0} s)");
        return await store.Bank(planet, run, total, most) ? null : await Refuse(planet, run, "(the run or the total moved meanwhile)");
    }

    /// <summary>
    /// Why a level's score is refused, or null. The end score takes the run's end once, with its drops, when the run
    /// lasted as long as an honest one does.
    /// </summary>
    public async Task<string?> Score(CampaignPlanetRow planet, int row, int score)
    {
        if (await Current(planet) is not { } run || run.Row != row) return await Refuse(planet, null, "(no run of this level)");
        if (run.Ended) return score <= LevelYield.MaxScore(row, run.Seconds(NowMs)) ? null : await Refuse(planet, run, "(a score after the run's end)");
        if (score > LevelYield.MaxScore(row, run.Seconds(NowMs)))
            return await Refuse(planet, run, $"(a score of {score} {run.Seconds(NowMs):0} s into {LevelTable.Rows[row]})");
        if (score == LevelTable.MaxScore(row) && run.Seconds(NowMs) >= LevelYield.ShortestRun(row) - LevelYield.EndSlack)
            await store.End(planet, run, LootTables.OfRow(row) is { } table ? SeededDraw.Drops(table, run.Seed) : Array.Empty<string>(), NowMs);
        return null;
    }

    /// <summary>
    /// Takes a boss run's end, with the drops its seed rolls, once it lasted the boss's shortest honest fight and
    /// banked the boss's own experience; why not, or null.
    /// </summary>
    public async Task<string?> EndBoss(CampaignPlanetRow planet, BossStats boss)
    {
        var row = LevelYield.RowOf(boss.Name);
        if (await Current(planet) is not { } run || run.Row != row) return await Refuse(planet, null, $"(no {boss.Name} run open)");
        if (run.Ended) return await Refuse(planet, run, $"(the {boss.Name} run has ended)");
        if (run.Seconds(NowMs) < boss.MinFightSeconds) return await Refuse(planet, run, $"(a {boss.Name} fall {run.Seconds(NowMs):0} s into the fight)");
        // A real fight banks the boss's own experience at its fall: a run waited out with a token bank is no win.
        if (run.Gained < boss.Exp) return await Refuse(planet, run, $"(a {boss.Name} win without the fight's experience)");
        var drops = LootTables.OfBoss(boss.Name) is { } table ? SeededDraw.Drops(table, run.Seed) : Array.Empty<string>();
        return await store.End(planet, run, drops, NowMs) ? null : await Refuse(planet, run, "(the run moved meanwhile)");
    }

    /// <summary>
    /// The seed of the planet's run once its end was taken, for the loot the game draws from it. Naesal's fall is
    /// never reported, so its end is taken here, on the same terms as a reported win.
    /// </summary>
    public async Task<(int? Seed, string? Why)> Seed(CampaignPlanetRow planet)
    {
        if (await Current(planet) is not { } run) return (null, await Refuse(planet, null, "(no run open)"));
        if (!run.Ended && LevelYield.IsBossRow(run.Row) && BossTable.Named(LevelTable.Rows[run.Row]) is { Reported: false } boss)
        {
            if (await EndBoss(planet, boss) is { } why) return (null, why);
            run = await Current(planet);
        }
        return run is { Ended: true } ? (run.Seed, null) : (null, await Refuse(planet, run, "(a seed before the run's end)"));
    }

    /// <summary>Keeps a drop the run's roll drew; false when it did not, or it was kept already.</summary>
    public async Task<bool> Keep(CampaignPlanetRow planet, int slot, string item) =>
        await Current(planet) is { } run && run.Drops.Contains(item) && await store.Keep(planet, run, slot, item);

    /// <summary>Logs a refused claim once a run (a planet without a run: once a minute), and gives its reason back.</summary>
    public async Task<string> Refuse(CampaignPlanetRow planet, LevelRun? run, string why)
    {
        run ??= await Current(planet);
        bool first;
        if (run != null) first = await store.FirstRefusal(planet, run);
        else
        {
            var minute = NowMs / 60_000;
            var key = (planet.AccountId, (int)planet.Type);
            first = !runlessLogged.TryGetValue(key, out var last) || last != minute;
            if (runlessLogged.Count >= RunlessBound) runlessLogged.Clear();
            runlessLogged[key] = minute;
        }
        if (first) log.LogInformation("refused a campaign claim of account {Id} {Why}; further refusals of this run are not logged", planet.AccountId, why);
        return why;
    }
}
