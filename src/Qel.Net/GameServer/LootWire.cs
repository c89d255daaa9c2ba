namespace Qel.Net.GameServer;

/// <summary>The level-end drop: each kept item goes into one of the planet's new-item slots.</summary>
public static class LootEndpoints
{
    public const string UpdateNewItems = "/equip.php?f=Update_New_Items";
}

public static class LootFields
{
    /// <summary>The form field of new-item slot n ("New_Item3"), whose value is the item's name.</summary>
    public const string NewItemPrefix = "New_Item";

    public static string NewItem(int slot) => NewItemPrefix + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
