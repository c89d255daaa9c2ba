using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The home's planet information panel, as far as the picker, evolutions and consumables use it: the card of the kind on show, the
/// paid evolution with its fail roll, the upgrade fail chance and the closing of the panel. The upgrade and mass
/// purchases come with the rest of the panel.
/// Sits on an object that stays shown, so its timed steps outlive the panels it hides.
/// </summary>
public sealed class infoPlanetStartScene : Component
{
    public const string FailSuffix = "% to fail";
    public const string NoUpgradeLeftText = "No upgrade left";
    /// <summary>What the fail chance reads when the planet has no upgrade left to fail.</summary>
    public const int NoUpgradeLeft = -1;
    public const float EvolveButtonSeconds = 3f;
    public const float ResultSoundDelay = 0.1f;
    public const float ReplacingPanelSeconds = 0.48f;
    public const string AppliedEntropyKey = "EntropyEssence_APPLIED_INFINITE";

    /// <summary>The kind the card shows.</summary>
    public string currSkin = "Eye of Groll";

    /// <summary>The planet picture of the card; its egg, when it has one, is reset as the panel closes.</summary>
    public Image? planetImage;
    public Text? planetName, planetDescription, planetEffects;
    /// <summary>One badge per galaxy (1 to 6), shown once that galaxy is safe.</summary>
    public GameObject[] highScoreBadges = Array.Empty<GameObject>();
    /// <summary>Its children are the upgrade-point markers; as many are shown as points are still open.</summary>
    public Transform? pointsMarkers;
    public Text? percToFailText;
    public Text? yellowEssencesText, orangeEssencesText;
    /// <summary>"Success" or "Failed" after an evolution.</summary>
    public Text? upgradeResultText;
    public Button? evolveButton;
    public GameObject? infoPanel, evolutionPanel;

    private static readonly IReadOnlyDictionary<string, string[]> Pictures = new Dictionary<string, string[]>
    {
        ["Eye of Groll"] = new[] { "Player/eye of groll 256", "Player/groll evolutions/groll blue", "Player/groll evolutions/groll green", "Player/groll evolutions/groll red" },
        ["Empty Void"] = new[] { "Player/empty void 256", "Player/empty evolutions/empty void blu 1", null!, "Player/empty evolutions/empty void red 1" },
        ["Corrupted Earth"] = new[] { "Player/corrupted earth 256", "Player/earth evolutions/corr earth verde 1", null!, "Player/earth evolutions/corr earth viola 1" },
        ["The last of the Grolls"] = new[] { "Player/last of the grolls 256" },
        ["Wasty"] = new[] { "Player/shop planets/wasty" },
    }.AsReadOnly();

    private static readonly IReadOnlyDictionary<string, (string Name, Color Color)[]> Names = new Dictionary<string, (string Name, Color Color)[]>
    {
        ["Eye of Groll"] = new[] { ("Eye of Groll", Color.White), ("Eye of Groll,\ndeep blue", Color.FromBytes(64, 140, 255)), ("Eye of Groll,\ntoxic green", Color.FromBytes(90, 220, 90)), ("Eye of Groll,\nvolcanic red", Color.FromBytes(255, 80, 60)) },
        ["Empty Void"] = new[] { ("Empty Void", Color.White), ("Empty Void,\ndreaming blue", Color.FromBytes(64, 140, 255)), ("Empty Void", Color.White), ("Empty Void,\nburning red", Color.FromBytes(255, 80, 60)) },
        ["Corrupted Earth"] = new[] { ("Corrupted Earth", Color.White), ("Corrupted Earth,\nbreathing green", Color.FromBytes(90, 220, 90)), ("Corrupted Earth", Color.White), ("Corrupted Earth,\nplague purple", Color.FromBytes(170, 80, 230)) },
    }.AsReadOnly();

    /// <summary>Picture of a kind at a stored evolution (an unknown number shows the plain kind).</summary>
    public static string PicturePath(PlanetKind kind, int evolution)
    {
        var paths = Pictures[kind.Name];
        return kind.Evolution(evolution) != null && evolution < paths.Length && paths[evolution] != null ? paths[evolution] : paths[0];
    }

    public static int StoredEvolution(PlanetKind kind) => kind.EvolutionKey is { } key ? Prefs.GetInt(key) : 0;

    /// <summary>Points still open, held to 0 … maxPointsToEvolve; a kind never written has all of them.</summary>
    public static int OpenPoints(PlanetKind kind) =>
        Math.Clamp(Prefs.GetInt(kind.PointsKey, ZidivurIvuvoZevivizu.maxPointsToEvolve), 0, ZidivurIvuvoZevivizu.maxPointsToEvolve);

    /// <summary>Fills the card for the named kind: picture and name by evolution, story, effects, badges, points.</summary>
    public void LoadPlanetsTexturesAndTexts(string currSkin)
    {
        var kind = PlanetKinds.Find(currSkin);
        if (kind == null) return;
        this.currSkin = currSkin;
        var evolution = StoredEvolution(kind);
        if (planetImage != null) planetImage.sprite = Qel.Engine.Resources.Assets.LoadSprite(PicturePath(kind, evolution));
        if (planetName != null)
        {
            var (name, color) = Names.TryGetValue(kind.Name, out var names) && kind.Evolution(evolution) != null ? names[evolution] : (kind.Name, Color.White);
            planetName.text = name;
            planetName.color = color;
        }
        if (planetDescription != null) planetDescription.text = Description(kind, evolution);
        if (planetEffects != null)
        {
            var made = PlanetKinds.UpgradesMade(OpenPoints(kind));
            string S(PlanetStat s) => Numbers.Text(Numbers.Round(PlanetKinds.Stat(kind, s, made, evolution), 4));
            planetEffects.text = "Defence " + S(PlanetStat.Defence) + "\nHealth " + S(PlanetStat.HitPoints)
                + "\nDodge " + S(PlanetStat.Dodge) + "\nSpeed " + S(PlanetStat.Speed);
        }
        for (var i = 0; i < highScoreBadges.Length; i++)
            highScoreBadges[i]?.SetActive(GalaxySafe(i + 1));
        RefreshPointsAndEssences();
    }

    private static bool GalaxySafe(int galaxy)
    {
        int[] safe = { ZidivurIvuvoZevivizu.level1SafeScore, ZidivurIvuvoZevivizu.level2SafeScore, ZidivurIvuvoZevivizu.level3SafeScore,
            ZidivurIvuvoZevivizu.level4SafeScore, ZidivurIvuvoZevivizu.level5SafeScore, ZidivurIvuvoZevivizu.level6SafeScore };
        return Prefs.GetInt("Highscore_LV" + galaxy + "_INFINITE") >= safe[galaxy - 1];
    }

    private static string Description(PlanetKind kind, int evolution)
    {
        var text = kind.Story[0];
        // Eye of Groll's story grows with galaxies 1-3, Empty Void's with galaxies 4-6.
        var firstGalaxy = kind == PlanetKinds.EyeOfGroll ? 1 : kind == PlanetKinds.EmptyVoid ? 4 : 0;
        for (var line = 1; firstGalaxy > 0 && line < kind.Story.Count && GalaxySafe(firstGalaxy + line - 1); line++)
            text += "\n\n" + kind.Story[line];
        if (PlanetKinds.EvolutionDescription(kind, evolution) is { } evo) text += "\n\n" + evo;
        return text;
    }

    /// <summary>Shows one marker per open point of the kind on show and the banked essences.</summary>
    public void RefreshPointsAndEssences()
    {
        if (pointsMarkers != null && PlanetKinds.Find(currSkin) is { } kind)
        {
            var open = OpenPoints(kind);
            for (var i = 0; i < pointsMarkers.ChildCount; i++) pointsMarkers.GetChild(i).GameObject.SetActive(i < open);
        }
        if (yellowEssencesText != null) yellowEssencesText.text = Numbers.Text(HomeEssences.Yellow);
        if (orangeEssencesText != null) orangeEssencesText.text = Numbers.Text(HomeEssences.Orange);
    }

    /// <summary>Upgrade-point markers now shown.</summary>
    public int ShownPointMarkers
    {
        get
        {
            if (pointsMarkers == null) return PlanetKinds.Find(currSkin) is { } kind ? OpenPoints(kind) : 0;
            var shown = 0;
            for (var i = 0; i < pointsMarkers.ChildCount; i++) if (pointsMarkers.GetChild(i).GameObject.ActiveSelf) shown++;
            return shown;
        }
    }

    /// <summary>Pays for and rolls an evolution; a refused one only sounds the error.</summary>
    public void UpgradeEvolution(int evolution, int cost0, int cost1)
    {
        if (evolveButton != null) evolveButton.interactable = false;
        StopCoroutine("EnableEvoButton");
        StartCoroutine("EnableEvoButton");

        // Checked before anything is taken, so a refused or unaffordable evolution costs nothing.
        if (evolution < 0 || !HomeEssences.TrySpend(cost0, cost1))
        {
            audioMgr.ErrorPlay();
            return;
        }

        var failed = Rand.Range(0, 99) <= ZidivurIvuvoZevivizu.FailPercentageEvolutionPlanet[0];
        if (failed)
        {
            audioMgr.FailedPlayStatic(ResultSoundDelay);
            if (upgradeResultText != null) upgradeResultText.text = "Failed";
        }
        else
        {
            audioMgr.SuccessPlayStatic(ResultSoundDelay);
            if (upgradeResultText != null) upgradeResultText.text = "Success";
            var key = currSkin switch
            {
                "Eye of Groll" => "EyeOfGrollEvolution_INFINITE",
                "Empty Void" => "EmptyVoidEvolution_INFINITE",
                "Corrupted Earth" => "CorruptedEarthEvolution_INFINITE",
                _ => null,
            };
            if (key != null) Prefs.SetInt(key, evolution);
        }
        RefreshPointsAndEssences();
        if (evolutionPanel != null) StartCoroutine(PopDownThenShow(evolutionPanel, infoPanel));
    }

    private IEnumerator EnableEvoButton()
    {
        yield return new WaitForSeconds(EvolveButtonSeconds);
        if (evolveButton != null) evolveButton.interactable = true;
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
            LoadPlanetsTexturesAndTexts(currSkin);
        }
    }

    /// <summary>Chance in percent that the next upgrade fails, or <see cref="NoUpgradeLeft"/> once all are made.</summary>
    public int GetCurrentPercToFailPlanetUpgrade()
    {
        var table = ZidivurIvuvoZevivizu.FailPercentageUpgradePlanet;
        var shown = Math.Min(ShownPointMarkers, table.Length);
        if (shown <= 0) return NoUpgradeLeft;
        return table[table.Length - shown] - 5 * Math.Max(0, Prefs.GetInt(AppliedEntropyKey));
    }

    public void UpdatePercToFailText()
    {
        if (percToFailText == null) return;
        var perc = GetCurrentPercToFailPlanetUpgrade();
        if (perc == NoUpgradeLeft && ShownPointMarkers <= 0)
        {
            percToFailText.text = NoUpgradeLeftText;
            return;
        }
        if (Prefs.GetInt(AppliedEntropyKey) > 0 && perc < 36) perc = 35;
        percToFailText.text = Numbers.Text(perc) + FailSuffix;
    }

    /// <summary>Closes the panel and resets the egg of its planet picture.</summary>
    public void DisableInfoPanel()
    {
        if (infoPanel != null && infoPanel.ActiveSelf) StartCoroutine(PopDownThenShow(infoPanel, null));
        ResetEgg();
    }

    private void ResetEgg() => planetImage?.gameObject.GetComponent<eggScoppioAlTocco>()?.ResetAll();
}
