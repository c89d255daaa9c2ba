using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The evolution panel of the home: the price of evolving the kind on show, the evolution picked, and the reset
/// of a kind's upgrades and evolution for a refund of half of what was spent on them.
/// </summary>
public sealed class EvolutionManager : Component
{
    public const int NoEvolution = -1;
    public const float YellowRowSpacing = -225f;
    public const float OrangeRowSpacing = -142f;

    private sealed class Choice { public int selectedEvolution = NoEvolution; }
    private static readonly PerWorld<Choice> choice = new();

    /// <summary>The evolution picked on the panel; <see cref="NoEvolution"/> while none is.</summary>
    public static int selectedEvolution { get => choice.Value.selectedEvolution; set => choice.Value.selectedEvolution = value; }

    public int upgradeCost0, upgradeCost1;
    public Text? yellowText, orangeText;
    public infoPlanetStartScene? infoPlanet;
    /// <summary>The price row: child 0 the yellow icon, child 2 the orange icon; its layout group sets the spacing.</summary>
    public GameObject? essencesPayements;

    /// <summary>The kinds that evolve; the others have no price and no reset here.</summary>
    public static bool Evolves(PlanetKind? kind) => kind != null && kind.CanEvolve && PlanetKinds.EvolutionCost(kind) != null;

    protected override void Awake() => selectedEvolution = NoEvolution;

    public void ChoseEvolution(int evolutionNum) => selectedEvolution = evolutionNum;

    /// <summary>Takes the kind's price and shows it; another kind keeps the prices last taken.</summary>
    public void WriteUpdateCosts(string currPlanet)
    {
        var kind = PlanetKinds.Find(currPlanet);
        if (Evolves(kind) && PlanetKinds.EvolutionCost(kind!) is { } cost)
        {
            upgradeCost0 = cost.Yellow;
            upgradeCost1 = cost.Orange;
        }
        if (essencesPayements == null) return;
        essencesPayements.SetActive(false);
        var row = essencesPayements.GetComponent<HorizontalLayoutGroup>();
        var t = essencesPayements.Transform;
        var yellowShown = upgradeCost0 >= 1;
        if (yellowShown)
        {
            if (row != null) row.spacing = YellowRowSpacing;
            if (yellowText != null) yellowText.text = Numbers.Text(upgradeCost0);
        }
        if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(yellowShown);
        yellowText?.gameObject.SetActive(yellowShown);
        var orangeShown = upgradeCost1 >= 1;
        if (orangeShown)
        {
            if (row != null) row.spacing = OrangeRowSpacing;
            if (orangeText != null) orangeText.text = Numbers.Text(upgradeCost1);
        }
        if (t.ChildCount > 2) t.GetChild(2).GameObject.SetActive(orangeShown);
        orangeText?.gameObject.SetActive(orangeShown);
        essencesPayements.SetActive(true);
    }

    /// <summary>The evolve button: the panel checks, charges and rolls; the choice is then cleared.</summary>
    public void UpgradeEvolution()
    {
        infoPlanet?.UpgradeEvolution(selectedEvolution, upgradeCost0, upgradeCost1);
        selectedEvolution = NoEvolution;
    }

    /// <summary>
    /// Half of what the kind's upgrades and evolution cost: the upgrades made, in the order they were bought, plus
    /// the evolution's price when one is held. Integer halves, yellow and orange apart.
    /// </summary>
    public static (int Yellow, int Orange) Refund(PlanetKind kind, int upgradesMade, int evolution)
    {
        long yellow = 0, orange = 0;
        var made = Math.Clamp(upgradesMade, 0, kind.UpgradeYellowCost.Length);
        for (var i = 0; i < made; i++)
        {
            yellow += kind.UpgradeYellowCost[i];
            orange += kind.UpgradeOrangeCost?[i] ?? 0;
        }
        if (kind.Evolution(evolution) != null && PlanetKinds.EvolutionCost(kind) is { } price)
        {
            yellow += price.Yellow;
            orange += price.Orange;
        }
        return ((int)(yellow / 2), (int)(orange / 2));
    }

    /// <summary>What a reset of the kind would give back now, from its stored upgrades and evolution.</summary>
    public static (int Yellow, int Orange) StoredRefund(PlanetKind kind) =>
        Refund(kind, PlanetKinds.UpgradesMade(infoPlanetStartScene.OpenPoints(kind)), infoPlanetStartScene.StoredEvolution(kind));

    /// <summary>Undoes the kind's upgrades and evolution and refunds half of what they cost.</summary>
    public void ResetCurrentPlanetEvolutions(string currPlanet)
    {
        var kind = PlanetKinds.Find(currPlanet);
        if (!Evolves(kind)) return;
        var (yellow, orange) = StoredRefund(kind!);
        Prefs.SetInt(kind!.PointsKey, ZidivurIvuvoZevivizu.maxPointsToEvolve);
        Prefs.SetInt(kind.EvolutionKey!, 0);
        HomeEssences.Add(yellow, orange);
        if (infoPlanet != null && infoPlanet.currSkin == currPlanet) infoPlanet.LoadPlanetsTexturesAndTexts(currPlanet);
    }
}
