namespace Qel.CampaignData;

/// <summary>The two kinds of slot a player moves items between.</summary>
public enum SlotKind
{
    Inventory,
    Equip,
}

/// <summary>An inventory or equipment slot, 1 to 8; its field name is its settings key and its form field.</summary>
public readonly record struct ItemSlot(SlotKind Kind, int N)
{
    public const string InventoryPrefix = "Items_Slot", EquipPrefix = "Equip_Slot";

    public string Field => (Kind == SlotKind.Inventory ? InventoryPrefix : EquipPrefix) + N.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override string ToString() => Field;

    /// <summary>"Items_Slot1" … "Equip_Slot8", exactly; anything else is no slot.</summary>
    public static ItemSlot? Parse(string? field)
    {
        if (field == null) return null;
        foreach (var (prefix, kind) in new[] { (InventoryPrefix, SlotKind.Inventory), (EquipPrefix, SlotKind.Equip) })
            if (field.Length == prefix.Length + 1 && field.StartsWith(prefix, StringComparison.Ordinal) && field[^1] is >= '1' and <= '8')
                return new ItemSlot(kind, field[^1] - '0');
        return null;
    }

    public static IEnumerable<ItemSlot> All(SlotKind kind) => Enumerable.Range(1, ItemCatalogue.SlotCount).Select(n => new ItemSlot(kind, n));
}

/// <summary>What a move between two slots comes to; the server replies with the same words.</summary>
public enum MoveVerdict
{
    Done,
    AlreadyEquipped,
    Locked,
    Nope,
}

/// <summary>
/// The equipment rules both the screen and our server apply: which equipment slots a level opens, and whether a
/// move or swap between two slots may happen. An item is never equipped twice, on any path.
/// </summary>
public static class EquipRules
{
    /// <summary>Slots 1–2 are always open; 3–4 above level 10, 5–6 above 15, 7–8 above 18.</summary>
    public static bool IsOpen(int equipSlot, int level) => equipSlot switch
    {
        1 or 2 => true,
        3 or 4 => level > 10,
        5 or 6 => level > 15,
        7 or 8 => level > 18,
        _ => false,
    };

    /// <summary>
    /// Moving the item in <paramref name="from"/> to <paramref name="to"/>, swapping with what <paramref name="to"/>
    /// holds. <paramref name="item"/> gives a slot's item name ("" when empty). An item may enter an equipment slot
    /// only when that slot is open and no other equipment slot holds its name; an equipped item is never moved
    /// straight to another equipment slot.
    /// </summary>
    public static MoveVerdict Check(ItemSlot from, ItemSlot to, Func<ItemSlot, string> item, int level)
    {
        if (from == to) return MoveVerdict.Nope;
        var moving = item(from);
        var other = item(to);
        if (!ItemCatalogue.IsItem(moving)) return MoveVerdict.Nope;
        if (other.Length > 0 && !ItemCatalogue.IsItem(other)) return MoveVerdict.Nope;
        if (to.Kind == SlotKind.Equip)
        {
            if (!IsOpen(to.N, level)) return MoveVerdict.Locked;
            if (EquippedElsewhere(moving, except: null, item)) return MoveVerdict.AlreadyEquipped;
        }
        if (from.Kind == SlotKind.Equip && other.Length > 0)
        {
            // What comes back into the equipment slot is tested as well.
            if (!IsOpen(from.N, level)) return MoveVerdict.Locked;
            if (EquippedElsewhere(other, except: from, item)) return MoveVerdict.AlreadyEquipped;
        }
        return MoveVerdict.Done;
    }

    public static bool IsEquipped(string name, Func<ItemSlot, string> item) => EquippedElsewhere(name, null, item);

    private static bool EquippedElsewhere(string name, ItemSlot? except, Func<ItemSlot, string> item) =>
        ItemSlot.All(SlotKind.Equip).Any(s => s != except && item(s) == name);
}
