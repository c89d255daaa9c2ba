/*
 * Turns a planet kind's stored evolution number and open upgrade points into what the home card
 * and the information panel show. PlanetLooks holds tables keyed by kind name and the lookups that
 * choose an entry; the panel class puts the results on the scene objects. EnableInfoPanel hides
 * the home objects, calls LoadPlanetsTexturesAndTexts to dress the kind, then adds prices, stat
 * bars, mass and point markers. Dressing first clears what an earlier kind left and then builds up
 * from nothing, so it can run again after each purchase. Both steps share currSkin, which must
 * name the kind before points are refreshed.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;
using Z = Qel.Game.ZidivurIvuvoZevivizu;

namespace Qel.Game;

/// <summary>Pictures, panel names and what the panel reveals of each kind as it is upgraded.</summary>
public static class PlanetLooks
{
    /// <summary>
    /// Each array is indexed by the stored evolution number, with the plain picture at 0. An empty
    /// string holds the place of a number without a picture, so later numbers keep their index:
    /// Empty Void has nothing at 2 and its red picture at 3.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string[]> Pictures = new Dictionary<string, string[]>
    {
        ["Eye of Groll"] = new[] { "Player/eye of groll 256", "Player/groll evolutions/groll blue", "Player/groll evolutions/groll green", "Player/groll evolutions/groll red" },
        ["Empty Void"] = new[] { "Player/empty void 256", "Player/empty evolutions/empty void blu 1", "", "Player/empty evolutions/empty void red 1" },
        ["Corrupted Earth"] = new[] { "Player/corrupted earth 256", "Player/earth evolutions/corr earth verde 1", "", "Player/earth evolutions/corr earth viola 1" },
        ["The last of the Grolls"] = new[] { "Player/last of the grolls 256" },
        ["Wasty"] = new[] { "Player/shop planets/wasty" },
    }.AsReadOnly();

    /// <summary>
    /// Indexed like Pictures, with "" for a gap. Both tables are read by a plain indexer, which
    /// throws on a missing key, so a new kind needs an entry in each.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string[]> Names = new Dictionary<string, string[]>
    {
        ["Eye of Groll"] = new[] { "<color=#F8BB04>Eye of Groll</color>", "<color=#00A7FF>Eye of Groll,\ndeep blue</color>", "<color=#00FF0C>Eye of Groll,\ntoxic star</color>", "<color=#FF3700>Eye of Groll,\nspace volcano</color>" },
        ["Empty Void"] = new[] { "<color=#DE00C9>Empty Void</color>", "<color=#004CDD>Empty Void,\nocean of dream</color>", "", "<color=#FF2300>Empty Void,\nhollow of fire</color>" },
        ["Corrupted Earth"] = new[] { "<color=#C8C8C8>Corrupted Earth</color>", "<color=#00FEFF>Corrupted Earth,\nbreath of the wind</color>", "", "<color=#FF00F5>Corrupted Earth,\nbreath of sickness</color>" },
        ["The last of the Grolls"] = new[] { "<color=#FF5500>The last of\nthe Grolls</color>" },
        ["Wasty"] = new[] { "Wasty" },
    }.AsReadOnly();

    /// <summary>
    /// A kind may be missing here, since CardName then falls back to its plain name in white. A
    /// kind that is listed needs an entry for every evolution it has, and gaps repeat the plain
    /// name because CardName does not test for empty text.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, (string Name, Color Color)[]> CardNames = new Dictionary<string, (string Name, Color Color)[]>
    {
        ["Eye of Groll"] = new[] { ("Eye of Groll", Color.White), ("Eye of Groll,\ndeep blue", Color.FromBytes(64, 140, 255)), ("Eye of Groll,\ntoxic green", Color.FromBytes(90, 220, 90)), ("Eye of Groll,\nvolcanic red", Color.FromBytes(255, 80, 60)) },
        ["Empty Void"] = new[] { ("Empty Void", Color.White), ("Empty Void,\ndreaming blue", Color.FromBytes(64, 140, 255)), ("Empty Void", Color.White), ("Empty Void,\nburning red", Color.FromBytes(255, 80, 60)) },
        ["Corrupted Earth"] = new[] { ("Corrupted Earth", Color.White), ("Corrupted Earth,\nbreathing green", Color.FromBytes(90, 220, 90)), ("Corrupted Earth", Color.White), ("Corrupted Earth,\nplague purple", Color.FromBytes(170, 80, 230)) },
    }.AsReadOnly();

    /// <summary>The plain name and colour of the home card under the planet.</summary>
    public static (string Name, Color Color) CardName(PlanetKind kind, int evolution) =>
        CardNames.TryGetValue(kind.Name, out var names) && kind.Evolution(evolution) != null ? names[evolution] : (kind.Name, Color.White);

    /// <summary>Whether the stored evolution number has its own look (0 always has).</summary>
    public static bool HasLook(PlanetKind kind, int evolution) => evolution == 0 || kind.Evolution(evolution) != null;

    /// <summary>Picture of a kind at a stored evolution (an unknown number shows the plain kind).</summary>
    public static string Picture(PlanetKind kind, int evolution)
    {
        var paths = Pictures[kind.Name];
        // Three tests guard the evolved picture: the kind knows the evolution, the array reaches
        // that far and the entry is not a gap. Failing any of them gives entry 0, so Wasty, with
        // one picture, shows it at any number.
        return kind.Evolution(evolution) != null && evolution < paths.Length && paths[evolution] != "" ? paths[evolution] : paths[0];
    }

    /// <summary>The panel's coloured name of a kind at a stored evolution.</summary>
    public static string PanelName(PlanetKind kind, int evolution)
    {
        var names = Names[kind.Name];
        return kind.Evolution(evolution) != null && evolution < names.Length && names[evolution] != "" ? names[evolution] : names[0];
    }

    /// <summary>The story of a kind; an unevolved Eye of Groll and Empty Void add a paragraph per galaxy made safe.</summary>
    public static string Story(PlanetKind kind, int evolution)
    {
        // An evolved kind has one fixed story, so the galaxy paragraphs below are for unevolved
        // kinds only.
        if (kind.Evolution(evolution) is { } evo) return evo.Description;
        var text = kind.Story[0];
        // The first of three consecutive galaxies whose safety adds a paragraph; 0 means the kind
        // has none and stops the loop before its first pass.
        var firstGalaxy = kind == PlanetKinds.EyeOfGroll ? 1 : kind == PlanetKinds.EmptyVoid ? 4 : 0;
        for (var line = 1; firstGalaxy > 0 && line <= 3 && line < kind.Story.Count; line++)
            if (GalaxySafe(firstGalaxy + line - 1))
                text += "\n\n<color=#FFEA00>" + kind.Story[line] + "</color>";
        return text;
    }

    /// <summary>
    /// A galaxy counts as safe once its stored high score reaches that galaxy's threshold; equal is
    /// enough.
    /// </summary>
    public static bool GalaxySafe(int galaxy)
    {
        int[] safe = { Z.level1SafeScore, Z.level2SafeScore, Z.level3SafeScore, Z.level4SafeScore, Z.level5SafeScore, Z.level6SafeScore };
        // The range test comes first, so a number outside 1 to 6 gives false without touching the
        // array or the stored scores.
        return galaxy is >= 1 and <= 6 && Prefs.GetInt("Highscore_LV" + galaxy + "_INFINITE") >= safe[galaxy - 1];
    }

    /// <summary>
    /// What is revealed at each number of remaining points, from 10 (entry 0) down to 0 (entry 10); every entry whose
    /// points are at least the kind's applies. "S3"/"W3" entry 3 of the strengths or weaknesses, "taller" the frame grows,
    /// "sphere1"/"sphere2" the upgrade spheres, "S-off"/"W-off" the list's question mark is hidden.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[][]> Reveals = new Dictionary<string, string[][]>
    {
        ["Eye of Groll"] = new[]
        {
            new[] { "S0" }, Array.Empty<string>(), new[] { "S2" }, new[] { "W3", "sphere1" }, new[] { "S9", "taller" }, new[] { "S12" },
            new[] { "W4", "sphere2" }, new[] { "S10" }, new[] { "S11", "S-off" }, new[] { "W5", "W-off" }, Array.Empty<string>(),
        },
        ["The last of the Grolls"] = new[]
        {
            new[] { "S0" }, Array.Empty<string>(), new[] { "S9" }, new[] { "S1", "taller", "sphere1" }, new[] { "S10" }, new[] { "W4" },
            new[] { "S13", "sphere2" }, Array.Empty<string>(), new[] { "S14", "S-off" }, Array.Empty<string>(), new[] { "W5", "W-off" },
        },
        ["Empty Void"] = new[]
        {
            Array.Empty<string>(), new[] { "W0" }, new[] { "W1" }, new[] { "W9", "taller", "sphere1" }, new[] { "S3" }, new[] { "W2" },
            new[] { "S4", "sphere2" }, new[] { "W13" }, new[] { "W14", "W-off" }, new[] { "S8", "S-off" }, Array.Empty<string>(),
        },
        ["Corrupted Earth"] = new[]
        {
            new[] { "W2" }, new[] { "S10" }, new[] { "W6" }, new[] { "W12", "taller", "sphere1" }, new[] { "W11" }, new[] { "S0" },
            new[] { "S1", "sphere2" }, new[] { "S5", "S13" }, new[] { "S14", "S-off" }, new[] { "W8", "W-off" }, Array.Empty<string>(),
        },
    }.AsReadOnly();

    /// <summary>Which of the two home effects a kind shows at <paramref name="points"/> remaining points.</summary>
    public static (bool First, bool Second) HomeEffects(PlanetKind kind, int points) => kind.Name switch
    {
        "Eye of Groll" => (points is >= 5 and <= 7 || points <= 1, points is >= 2 and <= 4 || points <= 1),
        "Empty Void" => (points is >= 5 and <= 6 || points == 0, points is >= 1 and <= 4 || points == 0),
        "Corrupted Earth" => (points is >= 5 and <= 6 || points <= 1, points is >= 2 and <= 4 || points <= 1),
        _ => (false, false),
    };
}

public sealed partial class infoPlanetStartScene
{
    /// <summary>Picture of a kind at a stored evolution (an unknown number shows the plain kind).</summary>
    public static string PicturePath(PlanetKind kind, int evolution) => PlanetLooks.Picture(kind, evolution);

    /// <summary>Dresses the named kind: home picture and effects, panel card, name, story, lists, badges and points.</summary>
    public void LoadPlanetsTexturesAndTexts(string currSkin)
    {
        var kind = PlanetKinds.Find(currSkin);
        // An unknown name leaves the scene and currSkin as they were, because nothing has been
        // changed yet.
        if (kind == null) return;
        // Set before the refresh further down, which finds the kind through currSkin; otherwise it
        // would show the points of the previous kind.
        this.currSkin = currSkin;
        var evolution = StoredEvolution(kind);
        var p = OpenPoints(kind);

        // 1. Reset.
        foreach (var parent in new[] { grollFXParent, emptyFXParent, corrEarthFXParent, grollFXInfoParent, emptyFXInfoParent, corrEarthFXInfoParent })
            if (parent != null) foreach (var c in parent.Children) c.GameObject.SetActive(false);
        lastOfGrollFXParentInfo?.SetActive(false);
        foreach (var list in new[] { strengths, weaknesses })
        {
            if (list == null) continue;
            foreach (var entry in list.Children)
            {
                // Every entry is hidden, the question mark included, so only the reveals reached
                // below can show one. Entries shown for the previous kind would otherwise remain.
                entry.GameObject.SetActive(false);
                if (entry.GameObject.GetComponent<BounceObjectOnEnable>() is { } bob)
                {
                    // Each entry draws its own offset, range and speed, so the entries of a list
                    // do not share one movement.
                    bob.MoveVector = bob.MoveVector with { Y = Rand.Range(-1f, 1f) };
                    bob.MoveRange = Rand.Range(0.015f, 0.06f);
                    bob.MoveSpeed = Rand.Range(1f, 8f);
                }
            }
            if (list.GameObject.GetComponent<GridLayoutGroup>() is { } grid) grid.enabled = true;
        }
        // The spheres are children 1 and 2; child 0 of their parent is not touched here.
        Sphere(1)?.SetActive(false);
        Sphere(2)?.SetActive(false);
        // Undoes the smaller size that Corrupted Earth sets below, which would otherwise stay on
        // the next kind's name.
        if (currPlanetName != null) currPlanetName.fontSize = 16;
        resetEvolutionsButton?.SetActive(false);

        // 2. Picture, name and story; The last of the Grolls gets them when the panel opens.
        var picture = Qel.Engine.Resources.Assets.LoadSprite(PlanetLooks.Picture(kind, evolution));
        if (planetImage != null) planetImage.sprite = picture;
        if (planetName != null)
        {
            (planetName.text, planetName.color) = PlanetLooks.CardName(kind, evolution);
        }
        if (kind != PlanetKinds.TheLastOfTheGrolls && PlanetLooks.HasLook(kind, evolution))
        {
            if (currPlanet != null) currPlanet.sprite = picture;
            if (currPlanetName != null)
            {
                currPlanetName.text = PlanetLooks.PanelName(kind, evolution);
                if (kind == PlanetKinds.CorruptedEarth) currPlanetName.fontSize = 13;
            }
            if (planetDescription != null) planetDescription.text = PlanetLooks.Story(kind, evolution);
            // The reset button appears only for an evolution the kind really has; for a plain
            // planet it stays hidden from the reset above.
            if (kind.Evolution(evolution) != null) resetEvolutionsButton?.SetActive(true);
        }
        else if (kind == PlanetKinds.TheLastOfTheGrolls && planetDescription != null)
            planetDescription.text = PlanetLooks.Story(kind, evolution);
        WriteStatsText(kind, evolution, p);
        // Badge index 0 belongs to galaxy 1. Badges beyond the sixth stay hidden, because
        // GalaxySafe answers false for them.
        for (var i = 0; i < highScoreBadges.Length; i++)
            highScoreBadges[i]?.SetActive(PlanetLooks.GalaxySafe(i + 1));
        RefreshPointsAndEssences();
        // Wasty has no effects and no entry in Reveals, so its lists stay fully hidden, question
        // marks included.
        if (kind == PlanetKinds.Wasty) return;

        // 3. Effects.
        var (first, second) = PlanetLooks.HomeEffects(kind, p);
        var (home, twin) = kind.Name switch
        {
            "Eye of Groll" => (grollFXParent, grollFXInfoParent),
            "Empty Void" => (emptyFXParent, emptyFXInfoParent),
            "Corrupted Earth" => (corrEarthFXParent, corrEarthFXInfoParent),
            _ => ((Transform?)null, (Transform?)null),
        };
        // The home effects and their twins in the panel get the same two switches. Kinds without
        // effects have null parents here and are skipped.
        foreach (var parent in new[] { home, twin })
        {
            if (parent == null) continue;
            if (parent.ChildCount > 0) parent.GetChild(0).GameObject.SetActive(first);
            if (parent.ChildCount > 1) parent.GetChild(1).GameObject.SetActive(second);
        }
        if (kind == PlanetKinds.TheLastOfTheGrolls) lastOfGrollFXParentInfo?.SetActive(true);

        // 4. Strengths and weaknesses.
        if (strAndWeakPanelImage != null) strAndWeakPanelImage.SizeDelta = strAndWeakPanelImage.SizeDelta with { Y = strAndWeakPanelImage_deltaY };
        if (!PlanetLooks.Reveals.TryGetValue(kind.Name, out var rows)) return;
        // Both question marks are shown until an "off" step is reached. Eye of Groll at 2 open
        // points has passed "S-off" but not "W-off", so only the weaknesses keep theirs.
        bool strMark = true, weakMark = true, taller = false;
        // Reveals add up: every row from full points down to p is applied. With p = 7 the bounds
        // 10, 9, 8 and 7 read rows 0 to 3, which for Eye of Groll show S0, S2, W3 and the first
        // sphere. Each kind therefore needs maxPointsToEvolve + 1 rows, empty ones included.
        for (var bound = ZidivurIvuvoZevivizu.maxPointsToEvolve; bound >= p; bound--)
            foreach (var step in rows[ZidivurIvuvoZevivizu.maxPointsToEvolve - bound])
            {
                switch (step)
                {
                    case "taller": taller = true; break;
                    case "sphere1": Sphere(1)?.SetActive(true); break;
                    case "sphere2": Sphere(2)?.SetActive(true); break;
                    case "S-off": strMark = false; break;
                    case "W-off": weakMark = false; break;
                    default:
                        var list = step[0] == 'S' ? strengths : weaknesses;
                        // The letter picks the list and the rest is the child index: "S12" is
                        // child 12 of the strengths.
                        var k = int.Parse(step.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
                        // The last child is the question mark, so an index that reaches it is
                        // ignored: a list of 5 children accepts 0 to 3.
                        if (list != null && k < list.ChildCount - 1) list.GetChild(k).GameObject.SetActive(true);
                        break;
                }
            }
        // The height is set from the value stored in Start, not added to the current one, so
        // redrawing the panel does not make the frame grow again.
        if (taller && strAndWeakPanelImage != null)
            strAndWeakPanelImage.SizeDelta = strAndWeakPanelImage.SizeDelta with { Y = strAndWeakPanelImage_deltaY + strAndWeakPanelImage_deltaY_toAdd };
        EnableDisable_StrWeakQuestionMark(strMark, weakMark);
    }

    private GameObject? Sphere(int n) =>
        UpgradeSfereFX_parent != null && n < UpgradeSfereFX_parent.ChildCount ? UpgradeSfereFX_parent.GetChild(n).GameObject : null;

    /// <summary>Shows or hides the question mark (the last entry) of each list.</summary>
    public void EnableDisable_StrWeakQuestionMark(bool str, bool weak)
    {
        if (strengths != null && strengths.ChildCount > 0) strengths.GetChild(strengths.ChildCount - 1).GameObject.SetActive(str);
        if (weaknesses != null && weaknesses.ChildCount > 0) weaknesses.GetChild(weaknesses.ChildCount - 1).GameObject.SetActive(weak);
    }

    /// <summary>The four displayed stats of a kind: base + step per upgrade (dodge as a percentage), plus an evolution's bonus.</summary>
    public static float[] DisplayedStats(PlanetKind kind, int upgradesMade, int evolution)
    {
        // Clamping keeps the increments between none and the full set, whatever count is passed
        // in.
        var n = Math.Clamp(upgradesMade, 0, ZidivurIvuvoZevivizu.maxPointsToEvolve);
        var s = new float[4];
        for (var i = 0; i < 4; i++) s[i] = kind.Stats[i] + kind.Increments[i] * n;
        // Index 2 is dodge, scaled to a percentage before the evolution bonus is added, so that
        // bonus must already be in percent. A raw 80 becomes 8, and a bonus of 2 then gives 10.
        s[2] *= 0.1f;
        if (kind.Evolution(evolution) is { } evo)
            for (var i = 0; i < 4; i++) s[i] += evo.Bonus[i];
        return s;
    }

    private void WriteStatsText(PlanetKind kind, int evolution, int openPoints)
    {
        if (planetEffects == null) return;
        var made = PlanetKinds.UpgradesMade(openPoints);
        string S(PlanetStat s) => Numbers.Text(Numbers.Round(PlanetKinds.Stat(kind, s, made, evolution), 4));
        planetEffects.text = "Defence " + S(PlanetStat.Defence) + "\nHealth " + S(PlanetStat.HitPoints)
            + "\nDodge " + S(PlanetStat.Dodge) + "\nSpeed " + S(PlanetStat.Speed);
    }

    /// <summary>Opens (or redraws) the panel for the kind on show: prices, stats, mass class, points.</summary>
    public void EnableInfoPanel()
    {
        // Objects already hidden are not recorded again, so a redraw keeps the list that
        // DisableInfoPanel uses to bring the home back.
        HideHomeObjects();
        SetEssenceEffectsOrder(0);
        infoPanel?.SetActive(true);
        StatisticsRow(8)?.SetActive(false);
        StatisticsRow(9)?.SetActive(false);
        // Runs before the block for The last of the Grolls below, which replaces the story written
        // here.
        LoadPlanetsTexturesAndTexts(currentSkin);
        if (PlanetKinds.Find(currentSkin) is not { } kind) return;

        var p = OpenPoints(kind);
        var n = PlanetKinds.UpgradesMade(p);
        // With no point open there is no next price, and the cost fields keep their earlier
        // values.
        if (p > 0 && PlanetKinds.NextUpgradeCost(kind, n) is { } cost)
        {
            upgradeCost0 = cost.Yellow;
            // The last of the Grolls is paid in yellow only. UpgradePlanet applies the same rule
            // when charging, so change both together; a cost of 0 also hides the orange part of
            // the price row.
            upgradeCost1 = kind == PlanetKinds.TheLastOfTheGrolls ? 0 : cost.Orange;
        }
        // Must be filled before WritePlanetStatistics, which reads the bars from newStats.
        newStats = DisplayedStats(kind, n, StoredEvolution(kind));
        WritePlanetStatistics();
        if (MassClasses.CurrentMass(kind) is { } mass) WriteCorrectMassTxt(mass);
        if (kind == PlanetKinds.TheLastOfTheGrolls)
        {
            if (currPlanet?.gameObject.GetComponent<Animator>() is { } anim)
            {
                // Closing the panel sets "Exit" to true, so it is cleared before the entrance is
                // triggered again.
                anim.SetBool("Exit", false);
                anim.SetTrigger("LastOfGrollsUP");
            }
            if (currPlanetName != null) currPlanetName.text = PlanetLooks.PanelName(kind, 0);
            if (currPlanet != null) currPlanet.sprite = Qel.Engine.Resources.Assets.LoadSprite(PlanetLooks.Picture(kind, 0));
            if (planetDescription != null) planetDescription.text = ZidivurIvuvoZevivizu.TheLastfGrollsDescription;
            StatisticsRow(8)?.SetActive(true);
            StatisticsRow(9)?.SetActive(true);
        }
        ShowCurrentPlanetPoints(p);
        // Comes last because the branches copy the card's sprite, which may have been replaced
        // just above.
        ChangesBranchesImages();
    }

    private GameObject? StatisticsRow(int n) => statistics != null && n < statistics.ChildCount ? statistics.GetChild(n).GameObject : null;

    public void WritePlanetStatistics()
    {
        // Stat i fills the bar at child 1 + 2i, so the four bars are rows 1, 3, 5 and 7. Each is a
        // share of its full value: a defence of 18 out of 36 fills half.
        for (var i = 0; i < 4; i++)
            if (StatisticsRow(1 + 2 * i)?.GetComponent<Image>() is { } bar) bar.fillAmount = newStats[i] / StatBarFull[i];
    }

    /// <summary>Writes "Mass: " and the class of <paramref name="actualMass"/> into the last statistics row.</summary>
    public void WriteCorrectMassTxt(float actualMass)
    {
        if (statistics == null || statistics.ChildCount == 0) return;
        var last = statistics.GetChild(statistics.ChildCount - 1).GameObject;
        // The label may sit on the row itself or below it; the row is tried first, and without any
        // label nothing is written.
        if ((last.GetComponent<Text>() ?? last.GetComponentInChildren<Text>(true)) is { } label) label.text = "Mass: " + MassClasses.ClassOf(actualMass);
    }

    public void ChangesBranchesImages()
    {
        // Without a card image the branches receive a null sprite rather than keeping their old
        // one.
        foreach (var branch in planetsBranches)
            if (branch != null) branch.sprite = currPlanet?.sprite;
    }
}
