/*
 * Keeps a campaign planet's bought stats, item slots, ability values and free ability points in
 * four tables keyed by account and planet type. Missing rows stand for defaults, so reads fill the
 * gaps and a reset can simply delete rows. Public reads open a connection of their own, while Seed
 * and ResetAbilities make their changes in one write transaction and commit last. The private
 * helpers take the caller's connection and transaction, so that several steps succeed or fail
 * together. Keys and Command bind the planet's account and type for the SQL.
 */
using System.Globalization;
using Qel.CampaignData;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>The three slot lists of a planet.</summary>
internal enum SlotList
{
    /// <summary>
    /// The members' numeric values, 0 to 2, are what the list column stores and its CHECK allows.
    /// Reordering them would make existing rows belong to another list.
    /// </summary>
    Inventory,
    Equip,
    NewItems,
}

/// <summary>What an administrator seeds on a planet's data; null or absent entries stay as they are.</summary>
internal sealed record PlanetDataSeed
{
    public Dictionary<string, float> BoughtStats { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Slots count from 1, and "" as the item empties the slot.
    /// </summary>
    public Dictionary<(SlotList List, int Slot), string> Slots { get; } = new();
    /// <summary>Ability prefix → level; the ability's stats follow from its level-0 values and increments.</summary>
    public Dictionary<string, int> AbilityLevels { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaces the planet's free points instead of adding to them. Null leaves them alone, whereas
    /// 0 sets them to none.
    /// </summary>
    public int? FreeAbilityPoints { get; set; }

    public bool IsEmpty => BoughtStats.Count == 0 && Slots.Count == 0 && AbilityLevels.Count == 0 && FreeAbilityPoints == null;
}

/// <summary>
/// A campaign planet's bought stats, slots and ability record. A planet without rows reads 0, empty slots and its
/// type's level-0 record. Only catalogue names are ever stored in a slot. Parameterised SQL throughout.
/// </summary>
internal sealed partial class PlanetDataStore
{
    /// <summary>
    /// Each table hangs on campaign_planets, so deleting a planet's row takes its data along. IF
    /// NOT EXISTS lets the statements run again, but it also means that an edit to a column or
    /// CHECK here does not change a table that already exists. The limits on list and slot repeat
    /// SlotList and SlotListWire.Slots and have to change with them.
    /// </summary>
    public static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS campaign_bought_stats (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            stat TEXT NOT NULL,
            value REAL NOT NULL CHECK (value >= 0),
            PRIMARY KEY (account_id, type, stat),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS campaign_slots (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            list INTEGER NOT NULL CHECK (list BETWEEN 0 AND 2),
            slot INTEGER NOT NULL CHECK (slot BETWEEN 1 AND 8),
            item TEXT NOT NULL,
            PRIMARY KEY (account_id, type, list, slot),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS campaign_ability_values (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            key TEXT NOT NULL,
            value REAL NOT NULL,
            PRIMARY KEY (account_id, type, key),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS campaign_ability_points (
            account_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            free INTEGER NOT NULL DEFAULT 0 CHECK (free >= 0),
            PRIMARY KEY (account_id, type),
            FOREIGN KEY (account_id, type) REFERENCES campaign_planets(account_id, type) ON DELETE CASCADE
        )
        """,
    };

    private readonly Database db;

    public PlanetDataStore(Database db) => this.db = db;

    /// <summary>The database the planet's other records live in.</summary>
    internal Database Database => db;

    /// <summary>A bought stat's value; 0 on a planet that never bought it.</summary>
    public async Task<double> BoughtStat(CampaignPlanetRow planet, string serverName) =>
        await Scalar("SELECT value FROM campaign_bought_stats WHERE account_id = $id AND type = $type AND stat = $stat", planet, ("$stat", serverName)) is double v ? v : 0;

    /// <summary>The eight slots of a list, "" where empty.</summary>
    public async Task<string[]> Slots(CampaignPlanetRow planet, SlotList list)
    {
        await using var c = await db.OpenAsync();
        return await Slots(c, null, planet, list);
    }

    /// <summary>
    /// Writers pass their transaction, so that the slots they decide on are read inside it; plain
    /// reads pass null.
    /// </summary>
    private static async Task<string[]> Slots(StoreConnection c, StoreTransaction? tx, CampaignPlanetRow planet, SlotList list)
    {
        // Only filled slots have rows, so the array starts out empty and the rows are laid over
        // it. Slot 1 goes to index 0 and slot 8 to index 7.
        var slots = Enumerable.Repeat("", SlotListWire.Slots).ToArray();
        var cmd = Command(c, "SELECT slot, item FROM campaign_slots WHERE account_id = $id AND type = $type AND list = $list", planet, ("$list", (int)list));
        cmd.Transaction = tx;
        await using var r = await cmd.ExecuteReaderAsync();
        // A name that is no longer in the catalogue reads as an empty slot.
        while (await r.ReadAsync())
            if (ItemCatalogue.IsItem(r.GetString(1))) slots[r.GetInt32(0) - 1] = r.GetString(1);
        return slots;
    }

    /// <summary>Puts <paramref name="item"/> in a slot, or empties it for "".</summary>
    private static async Task SetSlot(StoreConnection c, StoreTransaction tx, CampaignPlanetRow planet, SlotList list, int slot, string item)
    {
        // An empty slot is a missing row, not a row holding "". Emptying a slot that is already
        // empty deletes nothing and succeeds.
        if (item.Length == 0)
            await Database.ExecuteAsync(c, tx, "DELETE FROM campaign_slots WHERE account_id = $id AND type = $type AND list = $list AND slot = $slot",
                Keys(planet, ("$list", (int)list), ("$slot", slot)));
        else if (ItemCatalogue.IsItem(item))
            await Database.ExecuteAsync(c, tx, """
                INSERT INTO campaign_slots (account_id, type, list, slot, item) VALUES ($id, $type, $list, $slot, $item)
                ON CONFLICT(account_id, type, list, slot) DO UPDATE SET item = excluded.item
                """, Keys(planet, ("$list", (int)list), ("$slot", slot), ("$item", item)));
        else throw new ArgumentException($"'{item}' is no item");
    }

    /// <summary>The record's values in layout order: what the planet holds, its level-0 value elsewhere.</summary>
    public async Task<float[]> AbilityRecord(CampaignPlanetRow planet)
    {
        var type = CampaignPlanets.TypeName(planet.Type);
        var stored = await AbilityValues(planet);
        // The order comes from the level-0 list, not from the database. A stored key that the list
        // lacks is left out, so the array's length depends on the type alone.
        return AbilityDefaults.LevelZero(type)!.Select(v => stored.TryGetValue(v.Key.Key, out var s) ? s : v.Value).ToArray();
    }

    public async Task<int> FreeAbilityPoints(CampaignPlanetRow planet) =>
        await Scalar("SELECT free FROM campaign_ability_points WHERE account_id = $id AND type = $type", planet) is long v ? (int)v : 0;

    /// <summary>
    /// Puts every ability back to level 0 and returns the points its levels cost (one a level) to the free points,
    /// in one transaction. The refunded points.
    /// </summary>
    public async Task<int> ResetAbilities(CampaignPlanetRow planet)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        // Only the levels this reset took away are refunded: two resets at once refund them once.
        var spent = 0;
        {
            // Deleting and reading in one statement ties the refund to exactly the rows removed.
            // The stat rows go too, which brings those stats back to their level-0 values on the
            // next read.
            var cmd = Command(c, "DELETE FROM campaign_ability_values WHERE account_id = $id AND type = $type RETURNING key, value", planet);
            cmd.Transaction = tx;
            // The reader is disposed where this block ends, before the next command runs on the
            // same connection.
            await using var r = await cmd.ExecuteReaderAsync();
            // Only level rows count towards the refund: levels 3 and 2 give 5 points back,
            // whatever stat values were deleted beside them.
            while (await r.ReadAsync())
                if (r.GetString(0).EndsWith("_LEVEL", StringComparison.Ordinal)) spent += Math.Max(0, (int)r.GetDouble(1));
        }
        await AddFreePoints(c, tx, planet, spent);
        await tx.CommitAsync();
        return spent;
    }

    /// <summary>
    /// Applies the seed as a whole: an exception in any step leaves before the commit. Parts the
    /// seed doesn't mention are not touched.
    /// </summary>
    public async Task Seed(CampaignPlanetRow planet, PlanetDataSeed seed)
    {
        var layout = RecordLayouts.For(CampaignPlanets.TypeName(planet.Type))!;
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        foreach (var (stat, value) in seed.BoughtStats)
            await Database.ExecuteAsync(c, tx, """
                INSERT INTO campaign_bought_stats (account_id, type, stat, value) VALUES ($id, $type, $stat, $v)
                ON CONFLICT(account_id, type, stat) DO UPDATE SET value = excluded.value
                """, Keys(planet, ("$stat", stat), ("$v", (double)value)));
        // SetSlot throws on a name outside the catalogue, which abandons the bought stats written
        // above as well.
        foreach (var ((list, slot), item) in seed.Slots) await SetSlot(c, tx, planet, list, slot, item);
        var levelZero = AbilityDefaults.LevelZero(layout.PlanetType)!.ToDictionary(v => v.Key.Key, v => v.Value, StringComparer.Ordinal);
        // Stats are computed from level 0 and not from what the planet holds, so seeding the same
        // level twice gives the same result. With a base of 10 and an increment of 2, level 3
        // stores 16.
        foreach (var (prefix, level) in seed.AbilityLevels)
        {
            // Single throws unless exactly one ability of this planet type has the prefix, so
            // callers check the prefix first, as the admin command does.
            var ability = AbilityCatalogue.For(layout.PlanetType).Single(a => a.Prefix == prefix);
            await SetAbilityValue(c, tx, planet, ability.LevelKey, level);
            foreach (var stat in ability.Stats.Where(s => s.HasIncrement))
            {
                var increment = levelZero[ability.IncrementKey(stat)];
                await SetAbilityValue(c, tx, planet, ability.StatKey(stat), levelZero[ability.StatKey(stat)] + level * increment);
            }
        }
        // AddFreePoints adds to an existing row, so the row is deleted first to make this a plain
        // set: 7 held and 5 seeded leaves 5, not 12.
        if (seed.FreeAbilityPoints is { } free)
        {
            await Database.ExecuteAsync(c, tx, "DELETE FROM campaign_ability_points WHERE account_id = $id AND type = $type", Keys(planet));
            await AddFreePoints(c, tx, planet, free);
        }
        await tx.CommitAsync();
    }

    /// <summary>
    /// Holds only the stored keys; AbilityRecord supplies the level-0 value for the others.
    /// </summary>
    private async Task<Dictionary<string, float>> AbilityValues(CampaignPlanetRow planet)
    {
        var values = new Dictionary<string, float>(StringComparer.Ordinal);
        await using var c = await db.OpenAsync();
        var cmd = Command(c, "SELECT key, value FROM campaign_ability_values WHERE account_id = $id AND type = $type", planet);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) values[r.GetString(0)] = (float)r.GetDouble(1);
        return values;
    }

    /// <summary>
    /// Overwrites the key's value, so a caller that wants to raise a stat passes the finished sum,
    /// not the difference.
    /// </summary>
    private static Task SetAbilityValue(StoreConnection c, StoreTransaction tx, CampaignPlanetRow planet, string key, float value) =>
        Database.ExecuteAsync(c, tx, """
            INSERT INTO campaign_ability_values (account_id, type, key, value) VALUES ($id, $type, $key, $v)
            ON CONFLICT(account_id, type, key) DO UPDATE SET value = excluded.value
            """, Keys(planet, ("$key", key), ("$v", (double)value)));

    /// <summary>
    /// Creates the row with these points or adds them to what is there: 4 free and 3 added make 7.
    /// Adding 0 is harmless and may leave a row of 0, which reads the same as no row.
    /// </summary>
    private static Task AddFreePoints(StoreConnection c, StoreTransaction tx, CampaignPlanetRow planet, int points) =>
        Database.ExecuteAsync(c, tx, """
            INSERT INTO campaign_ability_points (account_id, type, free) VALUES ($id, $type, $n)
            ON CONFLICT(account_id, type) DO UPDATE SET free = campaign_ability_points.free + excluded.free
            """, Keys(planet, ("$n", points)));

    /// <summary>
    /// Runs on its own connection outside any transaction, so it does not belong inside a write.
    /// Without a matching row the result is no number, and the callers' type tests turn that into
    /// 0.
    /// </summary>
    private async Task<object?> Scalar(string sql, CampaignPlanetRow planet, params (string Name, object Value)[] more)
    {
        await using var c = await db.OpenAsync();
        var cmd = Command(c, sql, planet, more);
        return await cmd.ExecuteScalarAsync();
    }

    /// <summary>
    /// Does not set a transaction; a caller inside one assigns it to the command before running it.
    /// </summary>
    private static StoreCommand Command(StoreConnection c, string sql, CampaignPlanetRow planet, params (string Name, object Value)[] more)
    {
        var cmd = c.Command(sql);
        foreach (var (name, value) in Keys(planet, more)) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>
    /// Supplies $id and $type, which the SQL using these keys has to name exactly so; further
    /// parameters follow them.
    /// </summary>
    private static (string Name, object Value)[] Keys(CampaignPlanetRow planet, params (string Name, object Value)[] more) =>
        new (string, object)[] { ("$id", planet.AccountId), ("$type", (int)planet.Type) }.Concat(more).ToArray();

    /// <summary>
    /// Whole-number stats drop any fraction, so 12.9 becomes "12". Others are narrowed to float
    /// first, so a stored 0.1f prints as "0.1" and not with the extra digits of its double form.
    /// The invariant culture keeps the decimal point.
    /// </summary>
    public static string Number(double value, bool integer) =>
        integer ? ((long)value).ToString(CultureInfo.InvariantCulture) : ((float)value).ToString("R", CultureInfo.InvariantCulture);
}
