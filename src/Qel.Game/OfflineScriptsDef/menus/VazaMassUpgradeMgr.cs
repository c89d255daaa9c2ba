using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Vaza's mass panel: the class of the planet kind on show, the price of its next mass point and the chance to fail.
/// A purchase pays first and then rolls: a success adds a point, a failure takes one away (never below 0).
/// The panel's children by position: 2 the planet pictures (1 heavy, 2 very heavy), 3 the price row, 2 on the buying controls.
/// </summary>
public sealed class VazaMassUpgradeMgr : Component
{
    public const string FailSuffix = "% to fail";
    public const string MassTextPrefix = "Your current <i><gradient=\"yellow orange\">Mass</i></gradient> is:\n<i><gradient=\"yellow orange\">";
    public const float YellowRowSpacing = -225f, OrangeRowSpacing = -160f;
    public const float ButtonSeconds = 3f, MessageSeconds = 2f, ResultSoundDelay = 0.1f;
    public const float HeavyMass = 1.1f, VeryHeavyMass = 1.8f;

    /// <summary>The quest component of the screen; only its <c>DisableMessages</c> is used.</summary>
    public VazaQuestMgr? QuestMgr;
    public GameObject? QuestButton, MassUpgradeButton, MassUpgradePanel, UpgradeMessage;
    public Text? UpgradeMessageText, UpCost0, UpCost1, FailPerc, CurrMass;
    public GameObject? redEss;

    public int upgradeCost0, upgradeCost1;
    public float currMass;
    /// <summary>The last roll, 0 … 99.</summary>
    public int rng = -1;

    // The buttons' pop-downs, stopped when the panel closes early so they cannot hide the buttons it brings back.
    private Routine? massButtonPopDown, questButtonPopDown;

    private static PlanetKind? CurrentKind => PlanetKinds.Find(Prefs.GetString(ChangePlanetSkinInfinite.KindKey));

    // ---- opening and filling ----

    public void EnableUpgradePanel()
    {
        if (MassUpgradeButton != null) massButtonPopDown = StartCoroutine(PopDown(MassUpgradeButton));
        if (QuestButton != null) questButtonPopDown = StartCoroutine(PopDown(QuestButton));
        QuestMgr?.DisableMessages();
        MassUpgradePanel?.SetActive(true);
        WriteCorrectCost();
    }

    public void WriteCorrectCost()
    {
        if (CurrentKind is not { HasMass: true } kind) return;
        var points = MassClasses.StoredMassPoints(kind);
        currMass = MassClasses.CurrentMass(kind) ?? 0f;
        if (PlanetKinds.NextMassCost(kind, points) is not { } cost)
        {
            // Full: only the class is left to show.
            if (MassUpgradePanel != null)
                for (var i = 2; i < MassUpgradePanel.Transform.ChildCount; i++) MassUpgradePanel.Transform.GetChild(i).GameObject.SetActive(false);
            WriteCorrectMassTxt(currMass);
            return;
        }
        // A full kind shown before leaves the buying controls hidden; this kind has a point to sell.
        if (MassUpgradePanel != null)
            for (var i = 2; i < MassUpgradePanel.Transform.ChildCount; i++) MassUpgradePanel.Transform.GetChild(i).GameObject.SetActive(true);
        upgradeCost0 = cost.Yellow;
        upgradeCost1 = cost.Orange;
        if (UpCost0 != null) UpCost0.text = Numbers.Text(cost.Yellow);
        if (cost.Orange > 0)
        {
            if (PriceRow is { } row) row.spacing = OrangeRowSpacing;
            if (UpCost1 != null)
            {
                UpCost1.text = Numbers.Text(cost.Orange);
                UpCost1.gameObject.SetActive(true);
            }
            redEss?.SetActive(true);
        }
        if (FailPerc != null) FailPerc.text = Numbers.Text(cost.FailPercentage) + FailSuffix;
        if (currMass >= HeavyMass && currMass < VeryHeavyMass) Picture(1)?.SetActive(true);
        if (currMass >= VeryHeavyMass) Picture(2)?.SetActive(true);
        WriteCorrectMassTxt(currMass);
    }

    public void WriteCorrectMassTxt(float actualMass)
    {
        if (CurrMass != null) CurrMass.text = MassTextPrefix + MassClasses.ClassOf(actualMass);
    }

    private HorizontalLayoutGroup? PriceRow =>
        MassUpgradePanel != null && MassUpgradePanel.Transform.ChildCount > 3 ? MassUpgradePanel.Transform.GetChild(3).GameObject.GetComponent<HorizontalLayoutGroup>() : null;

    private GameObject? Picture(int n)
    {
        if (MassUpgradePanel == null || MassUpgradePanel.Transform.ChildCount <= 2) return null;
        var pictures = MassUpgradePanel.Transform.GetChild(2);
        return n < pictures.ChildCount ? pictures.GetChild(n).GameObject : null;
    }

    // ---- buying ----

    public void UpgradeMassPlanet()
    {
        StopCoroutine(nameof(EnableMassUpgradeButton));
        StartCoroutine(nameof(EnableMassUpgradeButton));
        var kind = CurrentKind;
        // The price is the table's for the points held now, whatever the panel showed; a full kind or one
        // without mass has nothing to sell, so nothing is paid and nothing is rolled.
        var cost = kind is { HasMass: true } ? PlanetKinds.NextMassCost(kind, MassClasses.StoredMassPoints(kind)) : null;
        if (cost is not { } price || !HomeEssences.TrySpend(price.Yellow, price.Orange))
        {
            audioMgr.ErrorPlay();
            RefusedPress.Show();
            return;
        }
        upgradeCost0 = price.Yellow;
        upgradeCost1 = price.Orange;
        var points = MassClasses.StoredMassPoints(kind!);
        if (CheckIfUpgradeFailed(points))
        {
            audioMgr.FailedPlayStatic(ResultSoundDelay);
            StartCoroutine(EnableUpgradeMessageFail("Failed"));
            if (points > 0) Prefs.SetInt(kind!.MassKey!, points - 1);
            UpgradeRecordSync.MarkChanged();
        }
        else
        {
            audioMgr.SuccessPlayStatic(ResultSoundDelay);
            StartCoroutine(EnableUpgradeMessageSuccess("Success"));
            if (points < ZidivurIvuvoZevivizu.maxPlanetsMassPoints) Prefs.SetInt(kind!.MassKey!, points + 1);
            UpgradeRecordSync.MarkChanged();
        }
        DisableMassPanel();
    }

    /// <summary>Rolls for the kind at <paramref name="index"/> mass points; true on a failure.</summary>
    public bool CheckIfUpgradeFailed(int index)
    {
        rng = ShopRoll.Draw();
        var table = ZidivurIvuvoZevivizu.FailPercentage_UpgradeMass;
        return ShopRoll.Fails(rng, table[Math.Clamp(index, 0, table.Length - 1)]);
    }

    public void DisableMassPanel()
    {
        if (MassUpgradePanel != null) StartCoroutine(PopDown(MassUpgradePanel));
        StopCoroutine(questButtonPopDown);
        QuestButton?.SetActive(true);
    }

    public void QuitMassPanel()
    {
        if (MassUpgradePanel != null) StartCoroutine(PopDown(MassUpgradePanel));
        StopCoroutine(questButtonPopDown);
        StopCoroutine(massButtonPopDown);
        // A pop-down stopped half way would leave the buttons squeezed (their labels stacked letter by letter):
        // they pop up again whole.
        foreach (var button in new[] { QuestButton, MassUpgradeButton })
        {
            if (button == null) continue;
            button.SetActive(true);
            button.GetComponent<Animator>()?.SetTrigger("PopUp");
        }
    }

    private IEnumerator EnableMassUpgradeButton()
    {
        yield return new WaitForSeconds(ButtonSeconds);
        Picture(1)?.SetActive(false);
        Picture(2)?.SetActive(false);
        UpCost1?.gameObject.SetActive(false);
        redEss?.SetActive(false);
        if (PriceRow is { } row) row.spacing = YellowRowSpacing;
        StopCoroutine(massButtonPopDown);
        MassUpgradeButton?.SetActive(true);
    }

    private IEnumerator EnableUpgradeMessageFail(string text) => ShowResult(0, text);

    private IEnumerator EnableUpgradeMessageSuccess(string text) => ShowResult(1, text);

    private IEnumerator ShowResult(int pictureChild, string text)
    {
        if (UpgradeMessage == null) yield break;
        var picture = pictureChild < UpgradeMessage.Transform.ChildCount ? UpgradeMessage.Transform.GetChild(pictureChild).GameObject : null;
        picture?.SetActive(true);
        if (UpgradeMessageText != null) UpgradeMessageText.text = text;
        UpgradeMessage.SetActive(true);
        yield return new WaitForSeconds(MessageSeconds);
        if (picture != null) StartCoroutine(PopDown(picture));
        UpgradeMessageText?.gameObject.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        if (!UpgradeMessage.IsDestroyed) UpgradeMessage.SetActive(false);
    }

    private static IEnumerator PopDown(GameObject go) => HomePopDown.Run(go);
}
