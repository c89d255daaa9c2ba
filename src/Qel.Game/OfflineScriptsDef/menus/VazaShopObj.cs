using Qel.Engine;

namespace Qel.Game;

/// <summary>One item on sale in Vaza's shop; its object's name is the name shown.</summary>
public sealed class VazaShopObj : Component
{
    public byte ItemID;
    public int YellowEssCost = 10;
    public int OrangeEssCost = 10;
    public VazaShopObjectRarity Rarity;
    public string Description = "";
    public VazaShopMgr? VazaShopMgr;

    /// <summary>The item's button.</summary>
    public void ItemSelected() => VazaShopMgr?.ItemSelected(ItemID, name, Description, Rarity, YellowEssCost, OrangeEssCost);
}
