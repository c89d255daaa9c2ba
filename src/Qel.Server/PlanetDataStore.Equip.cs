using Qel.CampaignData;

namespace Qel.Server;

/// <summary>The inventory and equipment writes: each decides and writes in one transaction, so no item is lost or doubled.</summary>
internal sealed partial class PlanetDataStore
{
    private static SlotList ListOf(SlotKind kind) => kind == SlotKind.Inventory ? SlotList.Inventory : SlotList.Equip;

    /// <summary>
    /// Moves the waiting new item <paramref name="name"/> (its lowest new-item slot) into empty inventory slot
    /// <paramref name="inventorySlot"/>. False, with nothing changed, when the slot is filled or no such item waits.
    /// </summary>
    public async Task<bool> PlaceNewItem(CampaignPlanetRow planet, int inventorySlot, string name)
    {
        return await InWrite(planet, async (c, tx) =>
        {
            var waiting = Array.IndexOf(await Slots(c, tx, planet, SlotList.NewItems), name);
            if (!ItemCatalogue.IsItem(name) || waiting < 0 || (await Slots(c, tx, planet, SlotList.Inventory))[inventorySlot - 1].Length > 0) return false;
            await SetSlot(c, tx, planet, SlotList.Inventory, inventorySlot, name);
            await SetSlot(c, tx, planet, SlotList.NewItems, waiting + 1, "");
            return true;
        });
    }

    public Task EmptySlot(CampaignPlanetRow planet, ItemSlot slot) =>
        InWrite(planet, async (c, tx) =>
        {
            await SetSlot(c, tx, planet, ListOf(slot.Kind), slot.N, "");
            return true;
        });

    /// <summary>Moves or swaps between two slots when <see cref="EquipRules.Check"/> allows it at <paramref name="level"/>.</summary>
    public Task<MoveVerdict> Swap(CampaignPlanetRow planet, ItemSlot from, ItemSlot to, int level) =>
        InWrite(planet, async (c, tx) =>
        {
            var lists = new Dictionary<SlotKind, string[]>
            {
                [SlotKind.Inventory] = await Slots(c, tx, planet, SlotList.Inventory),
                [SlotKind.Equip] = await Slots(c, tx, planet, SlotList.Equip),
            };
            string Item(ItemSlot s) => lists[s.Kind][s.N - 1];
            var verdict = EquipRules.Check(from, to, Item, level);
            if (verdict != MoveVerdict.Done) return verdict;
            var (moving, other) = (Item(from), Item(to));
            await SetSlot(c, tx, planet, ListOf(to.Kind), to.N, moving);
            await SetSlot(c, tx, planet, ListOf(from.Kind), from.N, other);
            return verdict;
        });

    /// <summary>
    /// A write that first holds the planet's row: SQLite's write lock (an immediate transaction behind this process's
    /// writer gate), PostgreSQL's row lock, so what it read still holds when it commits and moves of one planet's
    /// items run one after another.
    /// </summary>
    private async Task<T> InWrite<T>(CampaignPlanetRow planet, Func<StoreConnection, StoreTransaction, Task<T>> work)
    {
        await using var write = await db.BeginWriteAsync();
        var (c, tx) = write;
        await HoldPlanet(c, tx, planet);
        var result = await work(c, tx);
        await tx.CommitAsync();
        return result;
    }

    /// <summary>Holds the planet's row until the transaction ends (on SQLite the transaction's write lock already does).</summary>
    internal static async Task HoldPlanet(StoreConnection c, StoreTransaction tx, CampaignPlanetRow planet)
    {
        if (c.Dialect.LockRows.Length == 0) return;
        using var hold = Command(c, "SELECT level FROM campaign_planets WHERE account_id = $id AND type = $type" + c.Dialect.LockRows, planet);
        hold.Transaction = tx;
        await hold.ExecuteScalarAsync();
    }
}
