using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The home's planet information panel: it dresses the kind on show (home picture, effects, card, name, story, stats,
/// mass class, strengths and weaknesses revealed step by step) and sells its ten point upgrades and its evolution.
/// Every paid attempt pays first and rolls a whole number 0 … 99 that fails below the fail value, so the shown chance
/// is the real one. Evolutions are sold only to kinds that have them and only once no upgrade point remains.
/// Sits on an object that stays shown, so its timed steps outlive the panels it hides.
/// </summary>
public sealed partial class infoPlanetStartScene : Component
{
    public const string FailSuffix = "% to fail";
    public const string NoUpgradeLeftText = "No upgrade left";
    /// <summary>What the fail chance reads when the planet has no upgrade left to fail.</summary>
    public const int NoUpgradeLeft = -1;
    public const float EvolveButtonSeconds = 3f;
    public const float UpgradeButtonSeconds = 3f;
    public const float ResultSoundDelay = 0.1f;
    public const float MessageSeconds = 2f;
    public const float ReplacingPanelSeconds = 0.48f;
    public const float WideScreenRatio = 0.71f;
    public const int WideScreenTopPadding = 30;
    public const string AppliedEntropyKey = "EntropyEssence_APPLIED_INFINITE";
    public const string AppliedCoreKey = "CoreOfTheAncient_APPLIED_INFINITE";
    public const string AppliedYangKey = "CoreOfTheAncientYang_APPLIED_INFINITE";
    /// <summary>Full bars of the four stats: defence, health, dodge (percent), speed.</summary>
    public static readonly IReadOnlyList<float> StatBarFull = Array.AsReadOnly(new[] { 36f, 240f, 48f, 0.24f });

    /// <summary>The kind the card and the panel show.</summary>
    public string currSkin = "Eye of Groll";
    /// <summary>The kind last opened in the panel; the same state as <see cref="currSkin"/>.</summary>
    public string currentSkin { get => currSkin; set => currSkin = value; }

    // ---- home objects ----
    /// <summary>The home planet picture; its egg, when it has one, is reset as the panel closes.</summary>
    public Image? planetImage;
    /// <summary>The card's plain name under the home planet.</summary>
    public Text? planetName;
    public GameObject? notification, gameVersion, playerUI, buttonPlay, infoPlanetButton, UIButtons, UIButtonsTexts;
    public ParticleSystem? yellowEss, redEss;
    public eggScoppioAlTocco? eggScoppio;
    public ChangePlanetSkinInfinite? planetSkin;
    public EssenceManagerStartScene? essencesManager;
    public Transform? grollFXParent, emptyFXParent, corrEarthFXParent;

    // ---- the panel ----
    public GameObject? infoPanel, planetInfo, evolutionPanel;
    /// <summary>The story text (the first child of <see cref="planetInfo"/> when the scene has one).</summary>
    public Text? planetDescription;
    /// <summary>The four stats as one text.</summary>
    public Text? planetEffects;
    /// <summary>One badge per galaxy (1 to 6), shown once that galaxy is safe.</summary>
    public GameObject[] highScoreBadges = Array.Empty<GameObject>();
    public Image? currPlanet;
    public Text? currPlanetName;
    public Image[] planetsBranches = Array.Empty<Image>();
    /// <summary>Rows: fill bars at children 1, 3, 5, 7; 8 and 9 only for The last of the Grolls; the last child the mass label.</summary>
    public Transform? statistics;
    /// <summary>Its children are the upgrade-point markers; as many are shown as points are still open.</summary>
    public Transform? planetPoints;
    public Transform? pointsMarkers { get => planetPoints; set => planetPoints = value; }
    public Button? upgradeButton;
    public GameObject? awakeTxt;
    /// <summary>Entries of each list; the last child is the question mark of the entries still hidden.</summary>
    public Transform? strengths, weaknesses, strAndWeakPanelImage, UpgradeSfereFX_parent;
    public Transform? grollFXInfoParent, emptyFXInfoParent, corrEarthFXInfoParent;
    public GameObject? lastOfGrollFXParentInfo;
    public Text? yellowEssencesText, orangeEssencesText;

    // ---- pop-ups ----
    /// <summary>Child 1 is the price row: 0 yellow icon, 1 yellow amount, 2 orange icon, 3 orange amount.</summary>
    public GameObject? UpgradePanel;
    public Text? percToFail;
    public Text? percToFailText { get => percToFail; set => percToFail = value; }
    /// <summary>Child 0 the failure picture, 1 the success picture, 2 the message text.</summary>
    public GameObject? upgradeMessage;
    /// <summary>"Success" or "Failed" after the last attempt.</summary>
    public Text? upgradeResultText;
    public Image? evolution0, evolution1, evolution2;
    public Text? percToFailEvolution;
    public Button? evolutionButton;
    public Button? evolveButton { get => evolutionButton; set => evolutionButton = value; }
    public GameObject? resetEvolutionsButton, resetEvolutionsPanel;
    public EvolutionManager? evolutionManager;

    // ---- state ----
    public int upgradeCost0, upgradeCost1;
    public float[] newStats = new float[4];
    public float strAndWeakPanelImage_deltaY;
    public float strAndWeakPanelImage_deltaY_toAdd = 60f;
    /// <summary>The last roll of an upgrade or evolution, 0 … 99.</summary>
    public int rng = -1;

    public static int StoredEvolution(PlanetKind kind) => kind.EvolutionKey is { } key ? Prefs.GetInt(key) : 0;

    /// <summary>Points still open, held to 0 … maxPointsToEvolve; a kind never written has all of them.</summary>
    public static int OpenPoints(PlanetKind kind) =>
        Math.Clamp(Prefs.GetInt(kind.PointsKey, ZidivurIvuvoZevivizu.maxPointsToEvolve), 0, ZidivurIvuvoZevivizu.maxPointsToEvolve);

    /// <summary>Whether the kind can be sold an evolution now: it has evolutions and no upgrade point is left.</summary>
    public static bool EvolutionDue(PlanetKind? kind) => EvolutionManager.Evolves(kind) && OpenPoints(kind!) == 0;

    public bool EvolutionDue() => EvolutionDue(PlanetKinds.Find(currSkin));

    /// <summary>
    /// The chance a point upgrade of the kind fails after <paramref name="upgradesMade"/> upgrades, with the applied
    /// Entropy Essences: lowered 5 each but not under 35 for a chance of 36 or more, never under 0 nor over 100.
    /// Null once all ten are made.
    /// </summary>
    public static int? UpgradeFailChance(int upgradesMade, int entropyApplied)
    {
        var table = ZidivurIvuvoZevivizu.FailPercentageUpgradePlanet;
        if (upgradesMade < 0 || upgradesMade >= table.Length) return null;
        var c = table[upgradesMade];
        var lowered = c - 5L * Math.Max(0, entropyApplied);
        var f = c >= 36 ? Math.Max(lowered, 35) : Math.Max(lowered, 0);
        return (int)Math.Min(f, 100);
    }

    protected override void Start()
    {
        strAndWeakPanelImage_deltaY = strAndWeakPanelImage?.SizeDelta.Y ?? 0f;
        evolutionManager ??= evolutionPanel?.GetComponent<EvolutionManager>() ?? GetComponent<EvolutionManager>();
        if (planetSkin != null && planetSkin.skins.Count > 0)
            LoadPlanetsTexturesAndTexts(planetSkin.skins[Math.Clamp(planetSkin.skinIndex, 0, planetSkin.skins.Count - 1)]);
        if (Screen.Height > 0 && (float)Screen.Width / Screen.Height >= WideScreenRatio
            && statistics?.GameObject.GetComponent<GridLayoutGroup>() is { } grid)
            grid.padding.top = WideScreenTopPadding;
    }

    // ---- points and essences ----

    /// <summary>Shows one marker per open point of the kind on show and the banked essences.</summary>
    public void RefreshPointsAndEssences()
    {
        if (planetPoints != null && PlanetKinds.Find(currSkin) is { } kind)
        {
            var open = OpenPoints(kind);
            for (var i = 0; i < planetPoints.ChildCount; i++) planetPoints.GetChild(i).GameObject.SetActive(i < open);
        }
        if (yellowEssencesText != null) yellowEssencesText.text = Numbers.Text(HomeEssences.Yellow);
        if (orangeEssencesText != null) orangeEssencesText.text = Numbers.Text(HomeEssences.Orange);
        essencesManager?.UpdateEssencesText();
    }

    /// <summary>Upgrade-point markers now shown.</summary>
    public int ShownPointMarkers
    {
        get
        {
            if (planetPoints == null) return PlanetKinds.Find(currSkin) is { } kind ? OpenPoints(kind) : 0;
            var shown = 0;
            for (var i = 0; i < planetPoints.ChildCount; i++) if (planetPoints.GetChild(i).GameObject.ActiveSelf) shown++;
            return shown;
        }
    }

    public void ShowCurrentPlanetPoints(int points)
    {
        if (planetPoints != null)
            for (var i = 0; i < planetPoints.ChildCount; i++) planetPoints.GetChild(i).GameObject.SetActive(i < points);
        evolutionButton?.gameObject.SetActive(false);
        upgradeButton?.gameObject.SetActive(points > 0);
        awakeTxt?.SetActive(points <= 0);
    }

    // ---- fail chance ----

    /// <summary>Chance in percent that the next upgrade fails, or <see cref="NoUpgradeLeft"/> once all are made.</summary>
    public int GetCurrentPercToFailPlanetUpgrade()
    {
        var table = ZidivurIvuvoZevivizu.FailPercentageUpgradePlanet;
        var shown = Math.Min(ShownPointMarkers, table.Length);
        if (shown <= 0) return NoUpgradeLeft;
        return table[table.Length - shown] - 5 * Math.Max(0, Prefs.GetInt(AppliedEntropyKey));
    }

    /// <summary>The chance the next upgrade really fails at, from the markers shown; null once all are made.</summary>
    public int? EffectiveFailChance()
    {
        var shown = Math.Min(ShownPointMarkers, ZidivurIvuvoZevivizu.maxPointsToEvolve);
        if (shown <= 0) return null;
        return UpgradeFailChance(ZidivurIvuvoZevivizu.maxPointsToEvolve - shown, Prefs.GetInt(AppliedEntropyKey));
    }

    public void UpdatePercToFailText()
    {
        if (percToFail == null) return;
        percToFail.text = EffectiveFailChance() is { } f ? Numbers.Text(f) + FailSuffix : NoUpgradeLeftText;
    }

    // ---- the point upgrade ----

    public void ShowUpgradePanel()
    {
        UpgradePanel?.SetActive(true);
        WriteUpdateCosts();
        UpdatePercToFailText();
    }

    public void DisableUpgradePanel()
    {
        if (UpgradePanel != null) StartCoroutine(PopDown(UpgradePanel));
    }

    public void WriteUpdateCosts()
    {
        if (UpgradePanel == null || UpgradePanel.Transform.ChildCount < 2) return;
        var row = UpgradePanel.Transform.GetChild(1);
        row.GameObject.SetActive(false);
        var layout = row.GameObject.GetComponent<HorizontalLayoutGroup>();
        GameObject? Part(int i) => i < row.ChildCount ? row.GetChild(i).GameObject : null;
        void Show(int icon, int amount, int cost, float spacing)
        {
            var shown = cost >= 1;
            if (shown)
            {
                if (layout != null) layout.spacing = spacing;
                if (Part(amount)?.GetComponent<Text>() is { } t) t.text = Numbers.Text(cost);
            }
            Part(icon)?.SetActive(shown);
            Part(amount)?.SetActive(shown);
        }
        Show(0, 1, upgradeCost0, -225f);
        Show(2, 3, upgradeCost1, -160f);
        row.GameObject.SetActive(true);
    }

    /// <summary>Confirms a point upgrade of the kind on show: refused, or paid and rolled.</summary>
    public void UpgradePlanet()
    {
        if (upgradeButton != null) upgradeButton.interactable = false;
        CancelInvoke(nameof(EnableUpgradeButton));
        Invoke(nameof(EnableUpgradeButton), UpgradeButtonSeconds);

        var kind = PlanetKinds.Find(currSkin);
        var p = kind != null ? OpenPoints(kind) : 0;
        // The price is the table's for the points held now, so a stale panel never charges the wrong amount.
        var cost = kind != null && p >= 1 ? PlanetKinds.NextUpgradeCost(kind, PlanetKinds.UpgradesMade(p)) : null;
        if (cost is not { } price)
        {
            audioMgr.ErrorPlay();
            RefusedPress.Show();
            return;
        }
        upgradeCost0 = price.Yellow;
        upgradeCost1 = kind == PlanetKinds.TheLastOfTheGrolls ? 0 : price.Orange;
        if (!HomeEssences.TrySpend(upgradeCost0, upgradeCost1))
        {
            audioMgr.ErrorPlay();
            RefusedPress.Show();
            return;
        }

        // The applied Yang is in the upgrade record, so clearing it is a change to push.
        if (Prefs.GetInt(AppliedYangKey) != 0) UpgradeRecordSync.MarkChanged();
        if (CheckIfUpgradeFailed(p))
        {
            audioMgr.FailedPlayStatic(ResultSoundDelay);
            ShowResult("Failed", success: false);
            Prefs.SetInt(AppliedEntropyKey, 0);
            Prefs.SetInt(AppliedYangKey, 0);
            if (Prefs.GetInt(AppliedCoreKey) < 1)
                Prefs.SetInt(kind!.PointsKey, Math.Min(p + 1, ZidivurIvuvoZevivizu.maxPointsToEvolve));
            else
                Prefs.SetInt(AppliedCoreKey, 0);
        }
        else
        {
            audioMgr.SuccessPlayStatic(ResultSoundDelay);
            ShowResult("Success", success: true);
            Prefs.SetInt(AppliedEntropyKey, 0);
            Prefs.SetInt(AppliedCoreKey, 0);
            Prefs.SetInt(AppliedYangKey, 0);
            Prefs.SetInt(kind!.PointsKey, p - 1);
        }
        ShowCurrentPlanetPoints(OpenPoints(kind!));
        RefreshPointsAndEssences();
        if (UpgradePanel != null) StartCoroutine(PopDown(UpgradePanel));
        EnableInfoPanel();
    }

    /// <summary>Rolls a point upgrade at <paramref name="planetPoints"/> open points; true on a failure.</summary>
    public bool CheckIfUpgradeFailed(int planetPoints)
    {
        rng = ShopRoll.Draw();
        var f = UpgradeFailChance(ZidivurIvuvoZevivizu.maxPointsToEvolve - planetPoints, Prefs.GetInt(AppliedEntropyKey));
        // No upgrade left to roll for: nothing could have been paid, so nothing fails.
        return f is { } chance && ShopRoll.Fails(rng, chance);
    }

    public void EnableUpgradeButton()
    {
        if (upgradeButton != null) upgradeButton.interactable = true;
    }

    // ---- the evolution ----

    public void EnableEvolutionPanel()
    {
        var kind = PlanetKinds.Find(currSkin);
        if (!EvolutionDue(kind))
        {
            audioMgr.ErrorPlay();
            RefusedPress.Show();
            return;
        }
        ChangeEvolutionPanelEvolutionsTextures();
        if (percToFailEvolution != null) percToFailEvolution.text = Numbers.Text(ZidivurIvuvoZevivizu.FailPercentageEvolutionPlanet[0]) + FailSuffix;
        evolutionPanel?.SetActive(true);
        evolutionManager?.WriteUpdateCosts(currSkin);
    }

    public void DisableEvolutionPanel()
    {
        if (evolutionPanel != null) StartCoroutine(PopDown(evolutionPanel));
    }

    public void ChangeEvolutionPanelEvolutionsTextures()
    {
        var kind = PlanetKinds.Find(currSkin);
        if (kind == null || !kind.CanEvolve) return;
        void Set(Image? picture, int evolution)
        {
            if (picture == null) return;
            var has = kind.Evolution(evolution) != null;
            picture.gameObject.SetActive(has);
            if (has) picture.sprite = Qel.Engine.Resources.Assets.LoadSprite(PlanetLooks.Picture(kind, evolution));
        }
        Set(evolution0, 1);
        Set(evolution1, 2);
        Set(evolution2, 3);
    }

    /// <summary>Pays for and rolls an evolution; a refused one only sounds the error.</summary>
    public void UpgradeEvolution(int evolution, int cost0, int cost1)
    {
        if (evolutionButton != null) evolutionButton.interactable = false;
        CancelInvoke(nameof(EnableEvoButton));
        Invoke(nameof(EnableEvoButton), EvolveButtonSeconds);

        var kind = PlanetKinds.Find(currSkin);
        // Checked before anything is taken: only a kind with this evolution and no upgrade left is sold one.
        if (evolution < 0 || kind?.Evolution(evolution) == null || !EvolutionDue(kind) || !HomeEssences.TrySpend(cost0, cost1))
        {
            audioMgr.ErrorPlay();
            RefusedPress.Show();
            return;
        }

        if (CheckIfEvolutionFailed())
        {
            audioMgr.FailedPlayStatic(ResultSoundDelay);
            ShowResult("Failed", success: false);
        }
        else
        {
            audioMgr.SuccessPlayStatic(ResultSoundDelay);
            ShowResult("Success", success: true);
            Prefs.SetInt(kind.EvolutionKey!, evolution);
        }
        ShowCurrentPlanetPoints(0);
        RefreshPointsAndEssences();
        if (evolutionPanel != null) StartCoroutine(PopDownThenShow(evolutionPanel, infoPanel));
    }

    public bool CheckIfEvolutionFailed()
    {
        rng = ShopRoll.Draw();
        return ShopRoll.Fails(rng, ZidivurIvuvoZevivizu.FailPercentageEvolutionPlanet[0]);
    }

    public void EnableEvoButton()
    {
        if (evolutionButton != null) evolutionButton.interactable = true;
    }

    // ---- the reset ----

    public void EnableResetEvolutionsPanel() => resetEvolutionsPanel?.SetActive(true);

    public void DisableResetEvolutionsPanel()
    {
        if (resetEvolutionsPanel != null) StartCoroutine(PopDown(resetEvolutionsPanel));
    }

    public void AcceptResetEvolutions()
    {
        audioMgr.ButtonInfiniteRunPlayStatic();
        evolutionManager?.ResetCurrentPlanetEvolutions(currSkin);
        resetEvolutionsPanel?.SetActive(false);
        resetEvolutionsButton?.SetActive(false);
        ShowCurrentPlanetPoints(ZidivurIvuvoZevivizu.maxPointsToEvolve);
        RefreshPointsAndEssences();
        if (evolutionPanel != null && evolutionPanel.ActiveSelf) StartCoroutine(PopDown(evolutionPanel));
        EnableInfoPanel();
    }

    // ---- results and closing ----

    private void ShowResult(string text, bool success)
    {
        if (upgradeResultText != null) upgradeResultText.text = text;
        StartCoroutine(success ? EnableUpgradeMessageSuccess(text) : EnableUpgradeMessageFail(text));
    }

    public IEnumerator EnableUpgradeMessageFail(string text) => UpgradeMessage(0, text);

    public IEnumerator EnableUpgradeMessageSuccess(string text) => UpgradeMessage(1, text);

    private IEnumerator UpgradeMessage(int pictureChild, string text)
    {
        if (upgradeMessage == null) yield break;
        var m = upgradeMessage.Transform;
        var picture = pictureChild < m.ChildCount ? m.GetChild(pictureChild).GameObject : null;
        var label = m.ChildCount > 2 ? m.GetChild(2).GameObject : null;
        picture?.SetActive(true);
        if (label?.GetComponent<Text>() is { } t) t.text = text;
        upgradeMessage.SetActive(true);
        yield return new WaitForSeconds(MessageSeconds);
        if (picture != null) StartCoroutine(PopDown(picture));
        label?.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        if (!upgradeMessage.IsDestroyed) upgradeMessage.SetActive(false);
    }

    private IEnumerator PopDownThenShow(GameObject closing, GameObject? next)
    {
        closing.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        if (!closing.IsDestroyed) closing.SetActive(false);
        if (next == null) yield break;
        yield return new WaitForSeconds(ReplacingPanelSeconds - StandardClips.PanelSeconds);
        if (!next.IsDestroyed)
        {
            next.SetActive(true);
            EnableInfoPanel();
        }
    }

    public static IEnumerator PopDown(GameObject go) => HomePopDown.Run(go);

    /// <summary>Closes the panel, gives the home its menu back and resets the egg of its planet picture.</summary>
    public void DisableInfoPanel()
    {
        if (Prefs.GetString("EmailAssociatedINFINITE") == "") notification?.SetActive(true);
        if (currSkin == PlanetKinds.TheLastOfTheGrolls.Name && currPlanet != null)
        {
            currPlanet.gameObject.GetComponent<Animator>()?.SetBool("Exit", true);
            currPlanet.color = Color.White;
        }
        (eggScoppio ?? planetImage?.gameObject.GetComponent<eggScoppioAlTocco>())?.ResetAll();
        RestoreHomeObjects();
        SetEssenceEffectsOrder(2);
        if (infoPanel != null && infoPanel.ActiveSelf) StartCoroutine(PopDownThenShow(infoPanel, null));
    }

    /// <summary>The home objects the open panel hid; only these come back, so a menu hidden for a signed-out player stays hidden.</summary>
    private readonly List<GameObject> hiddenHomeObjects = new();

    private void HideHomeObjects()
    {
        foreach (var o in new[] { notification, gameVersion, playerUI, buttonPlay, infoPlanetButton, UIButtons, UIButtonsTexts })
        {
            if (o == null || !o.ActiveSelf) continue;
            hiddenHomeObjects.Add(o);
            o.SetActive(false);
        }
    }

    private void RestoreHomeObjects()
    {
        foreach (var o in hiddenHomeObjects)
            if (!o.IsDestroyed && o != notification) o.SetActive(true);
        hiddenHomeObjects.Clear();
    }

    private void SetEssenceEffectsOrder(int order)
    {
        if (yellowEss != null) yellowEss.sortingOrder = order;
        if (redEss != null) redEss.sortingOrder = order;
    }

    public void EnablePlanetInfo()
    {
        if (infoPanel == null) return;
        var t = infoPanel.Transform;
        for (var i = 1; i < t.ChildCount - 1; i++) t.GetChild(i).GameObject.SetActive(false);
        planetInfo?.SetActive(true);
    }

    public void DisablePlanetInfo()
    {
        planetInfo?.SetActive(false);
        if (infoPanel != null)
        {
            var t = infoPanel.Transform;
            for (var i = 1; i < t.ChildCount - 5; i++)
                if (t.GetChild(i).GameObject != planetInfo) t.GetChild(i).GameObject.SetActive(true);
        }
        EnableInfoPanel();
    }
}
