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
    public bool PlaceNewItem(CampaignPlanetRow planet, int inventorySlot, string name)
    {
        return InWrite((c, tx) =>
        {
            var waiting = Array.IndexOf(Slots(c, tx, planet, SlotList.NewItems), name);
            if (!ItemCatalogue.IsItem(name) || waiting < 0 || Slots(c, tx, planet, SlotList.Inventory)[inventorySlot - 1].Length > 0) return false;
            SetSlot(c, tx, planet, SlotList.Inventory, inventorySlot, name);
            SetSlot(c, tx, planet, SlotList.NewItems, waiting + 1, "");
            return true;
        });
    }

    public void EmptySlot(CampaignPlanetRow planet, ItemSlot slot) =>
        InWrite((c, tx) =>
        {
            SetSlot(c, tx, planet, ListOf(slot.Kind), slot.N, "");
            return true;
        });

    /// <summary>Moves or swaps between two slots when <see cref="EquipRules.Check"/> allows it at <paramref name="level"/>.</summary>
    public MoveVerdict Swap(CampaignPlanetRow planet, ItemSlot from, ItemSlot to, int level) =>
        InWrite((c, tx) =>
        {
            var lists = new Dictionary<SlotKind, string[]>
            {
                [SlotKind.Inventory] = Slots(c, tx, planet, SlotList.Inventory),
                [SlotKind.Equip] = Slots(c, tx, planet, SlotList.Equip),
            };
            string Item(ItemSlot s) => lists[s.Kind][s.N - 1];
            var verdict = EquipRules.Check(from, to, Item, level);
            if (verdict != MoveVerdict.Done) return verdict;
            var (moving, other) = (Item(from), Item(to));
            SetSlot(c, tx, planet, ListOf(to.Kind), to.N, moving);
            SetSlot(c, tx, planet, ListOf(from.Kind), from.N, other);
            return verdict;
        });

    /// <summary>A write that first takes the database's write lock, so what it read still holds when it commits.</summary>
    private T InWrite<T>(Func<StoreConnection, StoreTransaction, T> work)
    {
        using var c = db.OpenWriter();
        using var tx = c.BeginTransaction(deferred: false);
        var result = work(c, tx);
        tx.Commit();
        return result;
    }
}
