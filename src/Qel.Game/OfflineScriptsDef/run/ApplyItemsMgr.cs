using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>One consumable item: its id, stored keys, apply button text and sound.</summary>
public sealed record ConsumableItem(byte Id, string Name, string CountKey, string AppliedKey, string ButtonText, Action Sound);

/// <summary>
/// The apply side of the consumables on the planet information panel: the apply buttons, the question that confirms
/// an apply, and the counters of the items applied to the next upgrade (which uses and clears them).
/// </summary>
public sealed class ApplyItemsMgr : Component
{
    public const byte EntropyEssenceId = 0, CoreOfTheAncientId = 1, CoreOfTheAncientYangId = 2, NoItem = 255;
    /// <summary>Entropy's Essence is refused once the upgrade fail chance is below this.</summary>
    public const int EntropyMinimumPerc = 36;
    public const float WideScreenRatio = 0.7f;
    public const float WideScreenSpacingCut = 16f;

    public static readonly IReadOnlyList<ConsumableItem> Items = Array.AsReadOnly(new[]
    {
        new ConsumableItem(EntropyEssenceId, "Entropy's Essence", "EntropyEssence_INFINITE", "EntropyEssence_APPLIED_INFINITE",
            "Apply\nEntropy's\nEssence <b>x", audioMgr.ButtonInfiniteRunPlayStatic),
        new ConsumableItem(CoreOfTheAncientId, "Core Of The Ancient", "CoreOfTheAncient_INFINITE", "CoreOfTheAncient_APPLIED_INFINITE",
            "Apply\nCore Of The\nAncient <b>x", audioMgr.LevelUpPlay),
        new ConsumableItem(CoreOfTheAncientYangId, "Core Of The Ancient, Yang", "CoreOfTheAncientYang_INFINITE", "CoreOfTheAncientYang_APPLIED_INFINITE",
            "Apply\nCore Of The\nAncient, Yang <b>x", audioMgr.ExpUpPlay),
    });

    public ItemsMgr? ItemsMgr;
    public infoPlanetStartScene? InfoPlanetStartScene;
    public GameObject? ApplyItemsQuestion;
    public Text? ApplyItemsQuestionInfo;
    /// <summary>Shown when nothing can be applied.</summary>
    public GameObject? ApplyAreaText;
    public Button? ApplyEntropyButton, ApplyCoreOfTheAncientButton, ApplyCoreOfTheAncientYangButton;
    public Text? ApplyEntropyButtonText, ApplyCoreOfTheAncientButtonText, ApplyCoreOfTheAncientYangButtonText;
    public Text? EntropyEssenceAppliedText, CoreOfTheAncientAppliedText, CoreOfTheAncientYangAppliedText;
    public byte currItemID = NoItem;
    public float defaultButtonsWaitTime = 0.3f;

    private Routine? questionPopDown;

    public static int Count(ConsumableItem item) => Math.Max(0, Prefs.GetInt(item.CountKey));
    public static int Applied(ConsumableItem item) => Math.Max(0, Prefs.GetInt(item.AppliedKey));

    /// <summary>
    /// Whether the item can be spent now: one must be owned and none already applied — an applied item stays on the
    /// next upgrade, so a second one would be lost. Entropy's Essence stacks (each lowers the fail chance by 5) while
    /// that chance is at least 36; with no upgrade left there is nothing to lower.
    /// </summary>
    public static bool CanApply(ConsumableItem item, int currentFailPerc) => item.Id switch
    {
        EntropyEssenceId => Count(item) >= 1 && currentFailPerc >= EntropyMinimumPerc,
        _ => Count(item) >= 1 && Applied(item) == 0,
    };

    public static ConsumableItem? Find(byte id) => id < Items.Count ? Items[id] : null;

    protected override void Awake()
    {
        if (Screen.Height > 0 && (float)Screen.Width / Screen.Height >= WideScreenRatio && GetComponent<GridLayoutGroup>() is { } grid)
            grid.spacing = new Vector2(grid.spacing.X, grid.spacing.Y - WideScreenSpacingCut);
    }

    private IEnumerable<Button?> ApplyButtons => new[] { ApplyEntropyButton, ApplyCoreOfTheAncientButton, ApplyCoreOfTheAncientYangButton };

    public void EnableApplyItemsQuestion(byte itemID, string name)
    {
        currItemID = itemID;
        if (ApplyItemsQuestionInfo != null) ApplyItemsQuestionInfo.text = "Do you want to apply\n" + name + "?";
        CancelInvoke(nameof(EnableButtons));
        foreach (var b in ApplyButtons) if (b != null) b.interactable = false;
        // A close still pending would hide the question just opened.
        StopCoroutine(questionPopDown);
        questionPopDown = null;
        ApplyItemsQuestion?.SetActive(true);
    }

    /// <summary>The question's confirm: spends the item on the next upgrade, or sounds the error.</summary>
    public void ApplyItem()
    {
        var item = Find(currItemID);
        var perc = InfoPlanetStartScene?.GetCurrentPercToFailPlanetUpgrade() ?? infoPlanetStartScene.NoUpgradeLeft;
        if (item == null || !CanApply(item, perc))
        {
            audioMgr.ErrorPlay();
            RefusedPress.Show();
            return;
        }
        item.Sound();
        Prefs.SetInt(item.CountKey, Count(item) - 1);
        if (item.Id == EntropyEssenceId)
        {
            Prefs.SetInt(item.AppliedKey, HomeEssences.SaturatingAdd(Applied(item), 1));
            InfoPlanetStartScene?.UpdatePercToFailText();
        }
        else Prefs.SetInt(item.AppliedKey, 1);
        UpgradeRecordSync.ConsumableChanged(item);
        UpdateItems();
        ItemsMgr?.UpdateItems();
        UpdateAppliedItems();
        DisableApplyItemsQuestion();
    }

    public void DisableApplyItemsQuestion()
    {
        currItemID = NoItem;
        if (ApplyItemsQuestion != null && ApplyItemsQuestion.ActiveSelf)
        {
            StopCoroutine(questionPopDown);
            questionPopDown = StartCoroutine(PopDown(ApplyItemsQuestion));
        }
        CancelInvoke(nameof(EnableButtons));
        Invoke(nameof(EnableButtons), defaultButtonsWaitTime);
    }

    private IEnumerator PopDown(GameObject panel)
    {
        panel.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        questionPopDown = null;
        if (!panel.IsDestroyed) panel.SetActive(false);
    }

    public void EnableButtons()
    {
        foreach (var b in ApplyButtons) if (b != null) b.interactable = true;
    }

    /// <summary>Shows the apply button of each owned item, or the empty text when none is owned.</summary>
    public void UpdateItems()
    {
        var buttons = new[] { (ApplyEntropyButton, ApplyEntropyButtonText), (ApplyCoreOfTheAncientButton, ApplyCoreOfTheAncientButtonText),
            (ApplyCoreOfTheAncientYangButton, ApplyCoreOfTheAncientYangButtonText) };
        var anyShown = false;
        for (var i = 0; i < Items.Count; i++)
        {
            var count = Count(Items[i]);
            var (button, text) = buttons[i];
            if (count >= 1)
            {
                button?.gameObject.SetActive(true);
                if (text != null) text.text = Items[i].ButtonText + Numbers.Text(count) + "</b>";
                ApplyAreaText?.SetActive(false);
                anyShown = true;
            }
            else button?.gameObject.SetActive(false);
        }
        if (!anyShown) ApplyAreaText?.SetActive(true);
    }

    /// <summary>Shows each applied counter (its parent) with its value while it is at least 1.</summary>
    public void UpdateAppliedItems()
    {
        var counters = new[] { EntropyEssenceAppliedText, CoreOfTheAncientAppliedText, CoreOfTheAncientYangAppliedText };
        for (var i = 0; i < Items.Count; i++)
        {
            var counter = counters[i];
            if (counter == null) continue;
            var applied = Applied(Items[i]);
            if (applied >= 1) counter.text = Numbers.Text(applied);
            counter.transform.Parent?.GameObject.SetActive(applied >= 1);
        }
    }
}
