using System.Globalization;
using System.Numerics;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.equip;

/// <summary>
/// The item icons of the equipment screen, made from the catalogue: the item's picture (by its resource path), a
/// collider to press and drag, <see cref="Items_STATS"/>, and as first child the info panel with the bonus and Delete.
/// </summary>
public static class ItemIcons
{
    public const float IconSize = 84f;
    /// <summary>Half the screen's width in canvas units, which an info panel stays within.</summary>
    public const float ScreenHalfWidth = 270f;
    public const string InfoName = "Info", DeleteName = "Delete Button", HoldFillName = "Hold Fill";
    public const string EquipInfoTrigger = "Equip_Info", InventoryInfoTrigger = "Inventory_Info";
    /// <summary>Where an icon rests in its slot.</summary>
    public static readonly Vector3 RestPlace = new(0, 0, -90);


    /// <summary>The bonus as the sheet shows it, such as "HP +15" or "SPEED +0.17".</summary>
    public static string BonusText(CampaignItem item) => StatLabel(item.Stat) + " +" + item.AmountA.ToString("0.##", CultureInfo.InvariantCulture);

    public static string StatLabel(ItemStat stat) => stat switch
    {
        ItemStat.HP_MAX => "HP",
        ItemStat.ENERGY_MAX => "ENERGY",
        ItemStat.Speed => "SPEED",
        ItemStat.RES_FUOCO => "FIRE RES",
        _ => stat.ToString(),
    };

    /// <summary>The icon of <paramref name="item"/>, named exactly as the item, as the first child of <paramref name="slot"/>.</summary>
    public static Items_STATS Create(CampaignItem item, Transform slot)
    {
        var image = UiBuilder.Picture(item.Name, slot, item.IconPath, Vector2.Zero, new Vector2(IconSize, IconSize), Color.White);
        var icon = image.gameObject;
        icon.Transform.SetAsFirstSibling();
        icon.Transform.LocalPosition = RestPlace;
        icon.AddComponent<BoxCollider2D>(c => { c.size = new Vector2(IconSize, IconSize); c.isTrigger = true; });

        var info = Qel.Game.Scenes.Campaign.CampaignSceneKit.Panel(InfoName, icon.Transform, new Vector2(0, 150), new Vector2(230, 170)).gameObject;
        info.Transform.SetAsFirstSibling();
        info.AddComponent<Animator>();
        UiBuilder.Label("Name", info.Transform, item.Name, new Vector2(0, 50), new Vector2(220, 56), 22);
        UiBuilder.Label("Bonus", info.Transform, BonusText(item), new Vector2(0, 5), new Vector2(220, 34), 22, color: new Color(0.6f, 1f, 0.6f));
        var delete = UiBuilder.Button(DeleteName, info.Transform, "Delete", new Vector2(0, -52), new Vector2(140, 48), "Textures/Buttons/buttonRed", 20);
        info.SetActive(false);

        // The long press fills a ring around the icon, so the player sees the pick-up coming.
        var hold = UiBuilder.Picture(HoldFillName, icon.Transform, "Textures/UI/ring", Vector2.Zero, new Vector2(IconSize + 14, IconSize + 14), new Color(1f, 0.85f, 0.35f));
        hold.raycastTarget = false;
        hold.type = ImageType.Filled;
        hold.fillMethod = FillMethod.Radial360;
        hold.fillAmount = 0f;
        hold.enabled = false;
        var stats = icon.AddComponent<Items_STATS>(s => (s.Image_Info, s.HoldFill) = (info, hold));
        delete.onClick.AddListener(stats.DELETE);
        return stats;
    }
}
