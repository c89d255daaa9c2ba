/*
 * Runs the shop panel from opening to purchase. Awake reveals what the quest step allows,
 * EnableDisableShopMgr toggles the panel, and ItemSelected stores the chosen item's id and prices,
 * which BuyItem later charges. Selecting an item locks the item buttons until
 * DisableItemSelectedPanel releases them after a short delay. Item counts live in Prefs under each
 * item's own key, so the shop keeps no copy and rereads them whenever it needs them.
 */
using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Vaza's shop of consumables: from quest step 2 he sells the Entropy Essence and the Core of the Ancient Yang, from
/// step 4 the Core of the Ancient too. A purchase adds one to the item's stored count, which the home's consumables
/// panel then offers to apply.
/// </summary>
public sealed class VazaShopMgr : Component
{
    /// <summary>A count this high of any item stops every purchase.</summary>
    public const int MaxCount = 255;
    public const float ButtonsDelay = 0.3f;
    public const string InPossess = "In Possess: ";
    /// <summary>
    /// Closes the tags that TitleOf opens, in reverse order, so the two must change together.
    /// </summary>
    public const string TitleEnd = "</gradient></font></b>";

    public EssenceManagerStartScene? EssencesMgr;
    public Button? ShopIcon;
    public GameObject? EssencesCounterPanel;
    public Button? QuestIcon, RiddlesIcon;
    public Button? BuyItemButton;
    public Text? ItemsInPossesText;
    public GameObject? ShopPanel;
    public GameObject? ItemSelectedPanel;
    public Text? ItemInfo;
    public GameObject? YellowEssencesPS, RedEssencesPS;
    public Text? YellowEssPrezzo, RedEssPrezzo;
    public List<Button> ItemsButtons = new();

    /// <summary>
    /// The selection that BuyItem acts on; it and the two prices below are set together in
    /// ItemSelected, so the price charged is the one passed in with the item shown.
    /// </summary>
    public byte currItemID = ApplyItemsMgr.NoItem;
    public int currItemYellowEssCost, currItemOrangeEssCost;
    public readonly WaitForSeconds defaultButtonsWaitTime = new(ButtonsDelay);

    /// <summary>
    /// Reads the quest step once, so a step reached later shows here only when Awake runs again. It
    /// only switches objects on and hides nothing: at step 2 or 3 the icon and counter appear, and
    /// from step 4 the Core of the Ancient's entry too. Only direct children of the panel are
    /// searched.
    /// </summary>
    protected override void Awake()
    {
        var step = Prefs.GetInt(VazaQuestMgr.StepKey);
        if (step > 1)
        {
            ShopIcon?.gameObject.SetActive(true);
            EssencesCounterPanel?.SetActive(true);
        }
        if (ShopPanel == null) return;
        foreach (var child in ShopPanel.Transform.Children)
            if (child.GameObject.GetComponent<VazaShopObj>() is { ItemID: ApplyItemsMgr.CoreOfTheAncientId } && step > 3)
                child.GameObject.SetActive(true);
    }

    /// <summary>The stored count of an item, or null for an id the shop does not sell.</summary>
    public static int? CountOf(byte itemID) => ApplyItemsMgr.Find(itemID) is { } item ? Prefs.GetInt(item.CountKey) : null;

    /// <summary>Whether a purchase at these prices goes through now: both essences suffice and no item count is full.</summary>
    public static bool CanBuy(byte itemID, int yellow, int orange) =>
        ApplyItemsMgr.Find(itemID) != null
        && HomeEssences.CanPay(yellow, orange)
        && ApplyItemsMgr.Items.All(i => Prefs.GetInt(i.CountKey) < MaxCount);

    /// <summary>
    /// Wraps the name in bold, font and gradient tags chosen by rarity: Epic gives a purple to dark
    /// purple gradient. A rarity not listed here gets the plain name, with no tags to close.
    /// </summary>
    public static string TitleOf(string itemName, VazaShopObjectRarity rarity)
    {
        var gradient = rarity switch
        {
            VazaShopObjectRarity.Rare => "blue",
            VazaShopObjectRarity.Epic => "purple darkpurple",
            VazaShopObjectRarity.Legendary => "yellow orange",
            VazaShopObjectRarity.Mythic => "red",
            _ => null,
        };
        return gradient == null ? itemName : "<b><font=\"Droidiga SDF Outline\"><gradient=\"" + gradient + "\">" + itemName + TitleEnd;
    }

    // ---- the panels ----

    public void EnableDisableShopMgr()
    {
        // The panel's own active flag decides the direction. Closing also dismisses the item
        // panel, which unlocks the item buttons, and gives back the quest and riddle icons that
        // opening had disabled.
        if (ShopPanel == null) return;
        if (ShopPanel.ActiveSelf)
        {
            DisableItemSelectedPanel();
            StartCoroutine(PopDown(ShopPanel));
            if (QuestIcon != null) QuestIcon.interactable = true;
            if (RiddlesIcon != null) RiddlesIcon.interactable = true;
        }
        else
        {
            if (QuestIcon != null) QuestIcon.interactable = false;
            if (RiddlesIcon != null) RiddlesIcon.interactable = false;
            ShopPanel.SetActive(true);
        }
    }

    public void ItemSelected(byte itemID, string itemName, string itemDescr, VazaShopObjectRarity rarity, int yellEssCost, int orangeEssCost)
    {
        currItemID = itemID;
        currItemYellowEssCost = yellEssCost;
        currItemOrangeEssCost = orangeEssCost;
        // Needs currItemID set first, because the count is looked up by it.
        WriteNumInPosses();
        DisableItemsButtons();
        // Hidden first and shown again below only for an orange price above zero, so an item
        // without one does not keep the previous item's display.
        RedEssencesPS?.SetActive(false);
        if (ItemInfo != null) ItemInfo.text = TitleOf(itemName, rarity) + "\n\n<size=12>" + itemDescr;
        var showYellow = yellEssCost >= 1;
        YellowEssencesPS?.SetActive(showYellow);
        YellowEssPrezzo?.gameObject.SetActive(showYellow);
        if (showYellow && YellowEssPrezzo != null) YellowEssPrezzo.text = Numbers.Text(yellEssCost);
        if (orangeEssCost > 0)
        {
            RedEssencesPS?.SetActive(true);
            if (RedEssPrezzo != null) RedEssPrezzo.text = Numbers.Text(orangeEssCost);
        }
        ItemSelectedPanel?.SetActive(true);
    }

    public void WriteNumInPosses()
    {
        // An id the shop does not sell leaves the previous text in place.
        if (CountOf(currItemID) is { } n && ItemsInPossesText != null) ItemsInPossesText.text = InPossess + Numbers.Text(n);
    }

    /// <summary>The buy button: pays both prices and adds one of the item shown, or sounds the error and changes nothing.</summary>
    public void BuyItem()
    {
        // The order matters: TrySpend runs only once CanBuy has passed, so a full count or unknown
        // item is refused before any essence is taken. With a count at 254 the purchase passes and
        // brings it to 255; the next one is refused.
        if (!CanBuy(currItemID, currItemYellowEssCost, currItemOrangeEssCost) || !HomeEssences.TrySpend(currItemYellowEssCost, currItemOrangeEssCost))
        {
            audioMgr.ErrorPlay();
            RefusedPress.Show();
            return;
        }
        EssencesMgr?.UpdateEssencesText();
        // Cannot be null here, since CanBuy has already found the same id.
        var item = ApplyItemsMgr.Find(currItemID)!;
        Prefs.SetInt(item.CountKey, Prefs.GetInt(item.CountKey) + 1);
        // Comes after the new count is stored, as does the text update below, which reads it back
        // from Prefs.
        UpgradeRecordSync.ConsumableChanged(item);
        WriteNumInPosses();
        if (BuyItemButton != null)
        {
            // Locked for 0.3 seconds after each purchase, so a quick second press does not buy
            // again.
            BuyItemButton.interactable = false;
            StartCoroutine(EnableBuyItemButton());
        }
        audioMgr.SuccessPlayStatic(0f);
    }

    public void DisableItemSelectedPanel()
    {
        if (ItemSelectedPanel != null && ItemSelectedPanel.ActiveSelf) StartCoroutine(PopDown(ItemSelectedPanel));
        // Runs even when the item panel is already hidden, so closing the shop also releases the
        // item buttons.
        StartCoroutine(EnableItemsButtons());
    }

    public void DisableItemsButtons()
    {
        foreach (var b in ItemsButtons) if (b != null) b.interactable = false;
    }

    private IEnumerator EnableItemsButtons()
    {
        // The wait keeps the item buttons locked for 0.3 seconds after the panel starts to close.
        yield return defaultButtonsWaitTime;
        foreach (var b in ItemsButtons) if (b != null) b.interactable = true;
    }

    private IEnumerator EnableBuyItemButton()
    {
        yield return defaultButtonsWaitTime;
        if (BuyItemButton != null) BuyItemButton.interactable = true;
    }

    private static IEnumerator PopDown(GameObject panel) => HomePopDown.Run(panel);
}
