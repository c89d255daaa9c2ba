using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>The home's strip of owned consumables with their counts; it widens with the kinds owned.</summary>
public sealed class ItemsMgr : Component
{
    public const float WidthStep = 32f;

    /// <summary>The strip's background; hidden when nothing is owned. Kept off this object so it can come back.</summary>
    public Transform? ItemsPanelBG;
    public GameObject? EntropyEssence, CoreOfTheAncient, CoreOfTheAncientYang;
    public Text? EntropyEssenceText, CoreOfTheAncientText, CoreOfTheAncientYangText;
    public Vector2 defaultSizeDelta;
    private bool sizeTaken;

    protected override void OnEnable()
    {
        if (!sizeTaken && ItemsPanelBG != null)
        {
            defaultSizeDelta = ItemsPanelBG.SizeDelta;
            sizeTaken = true;
        }
        UpdateItems();
    }

    /// <summary>Extra width for n kinds shown, in steps of <see cref="WidthStep"/>.</summary>
    public static int WidthSteps(int shown) => shown <= 1 ? 0 : shown == 2 ? 2 : 3;

    public void UpdateItems()
    {
        var entries = new[] { (EntropyEssence, EntropyEssenceText), (CoreOfTheAncient, CoreOfTheAncientText), (CoreOfTheAncientYang, CoreOfTheAncientYangText) };
        var shown = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            var count = ApplyItemsMgr.Count(ApplyItemsMgr.Items[i]);
            var (item, text) = entries[i];
            if (count >= 1)
            {
                item?.SetActive(true);
                if (text != null) text.text = Numbers.Text(count);
                shown++;
            }
            else item?.SetActive(false);
        }
        if (ItemsPanelBG == null) return;
        ItemsPanelBG.GameObject.SetActive(shown > 0);
        ItemsPanelBG.SizeDelta = new Vector2(defaultSizeDelta.X + WidthSteps(shown) * WidthStep, defaultSizeDelta.Y);
        ItemsPanelBG.AnchoredPosition = ItemsPanelBG.AnchoredPosition with { X = 0 };
    }
}
