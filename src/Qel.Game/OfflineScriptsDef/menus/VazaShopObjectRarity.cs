namespace Qel.Game;

/// <summary>How rare an item of Vaza's shop is; the rarer ones get a coloured title.</summary>
public enum VazaShopObjectRarity : byte
{
    Easy = 0,
    NotCommon = 1,
    Rare = 2,
    Epic = 3,
    Legendary = 4,
    Mythic = 5,
}
