namespace Qel.Net.GameServer;

/// <summary>The inventory and equipment writes. Each form carries one slot field, then "ID" and "Password".</summary>
public static class EquipEndpoints
{
    /// <summary>{"Items_Slot" + i: name}: a waiting new item of that name moves whole into empty inventory slot i.</summary>
    public const string UpdateItemsSlot = "/equip.php?f=Update_Items_Slot";
    /// <summary>{"New_Item" + n: "."}: acknowledged; the move above already emptied the new-item slot.</summary>
    public const string DeleteNewItems = "/equip.php?f=Delete_New_Items";
    /// <summary>{"Items_Slot" + i: "."}: empties that inventory slot.</summary>
    public const string DeleteItemSlot = "/equip.php?f=Delete_Item_Slot";
    /// <summary>{"Equip_Slot" + i: "."}: empties that equipment slot.</summary>
    public const string DeleteEquipSlot = "/equip.php?f=Delete_Equip_Slot";
    /// <summary>{"From": slot field, "To": slot field}: moves, or swaps with what "To" holds, in one go.</summary>
    public const string SwapSlots = "/equip.php?f=Swap_Slots";
}

public static class EquipFields
{
    public const string From = "From", To = "To";
    /// <summary>The value that empties a slot.</summary>
    public const string Empty = ".";
    public const string NewItemPrefix = "New_Item";
}

/// <summary>The equipment writes' replies besides "Done" and "Nope".</summary>
public static class EquipReplies
{
    public const string AlreadyEquipped = "Already Equipped";
    public const string Locked = "Locked";
}
