using Qel.Engine;

namespace Qel.Game;

/// <summary>One item's button on the information panel; its object's name is the item's display name.</summary>
public sealed class ApplyItem : Component
{
    public byte ItemID;
    public ApplyItemsMgr? ApplyItemsMgr;

    public void ApplyThisItem() => ApplyItemsMgr?.EnableApplyItemsQuestion(ItemID, name);
}
