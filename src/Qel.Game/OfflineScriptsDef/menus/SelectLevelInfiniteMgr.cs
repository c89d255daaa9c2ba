using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The controller of the galaxy selection ("Select Level Infinite"). It owns the galaxy flags that the runs read,
/// shows each galaxy's exploration percentage and safe state, opens galaxies 2 and 3 by player level, starts a galaxy
/// (normal or blurred) through the fader, goes back home, greets a first visit and creates the league tour once.
/// Each galaxy is a group object (the parent of its start button in <see cref="PlanetsButtons"/>) whose children are,
/// by position: 1 the touchable planet, 2 and 3 the selection shown while it is picked, 5 (where present) a further
/// selection element and 6 (where present) the blurred start button.
/// </summary>
public sealed class SelectLevelInfiniteMgr : Component
{
    public const int Galaxies = 6;
    public const string FirstLoginKey = "FIRST_LOGIN_INFINITE";
    public const string TourKey = "OEL_TUTORIAL";
    public const float GreetingHoldSeconds = 10f;
    public const string UnsafeZeroLabel = "0%, <size=13>unsafe</size>";
    public const string SafeLabel = "<color=#FFE400>100%, <size=13>safe</size></color>";
    public const int BlurredMinGames = 50;

    /// <summary>The scene of galaxy n is element n − 1.</summary>
    public static readonly IReadOnlyList<string> GalaxyScenes = Array.AsReadOnly(new[]
    {
        "Level1_Infinite", "Level2_Infinite", "Level3_Infinite", "Level4_Infinite", "Level5_Infinite", "Level6_Infinite",
    });

    public const string HomeSceneName = "Starting Scene";

    private sealed class Flags
    {
        public bool Blurred, Level1Safe, Level2Safe, Level3Safe, Level4Safe, Level5Safe, Level6Safe;
    }

    private static readonly PerWorld<Flags> flags = new();

    /// <summary>The galaxy being played is the blurred copy of galaxy 1, 2 or 3.</summary>
    public static bool Blurred { get => flags.Value.Blurred; set => flags.Value.Blurred = value; }

    /// <summary>Galaxy n counts as safe: its high score has reached its safe score.</summary>
    public static bool Level1Safe { get => flags.Value.Level1Safe; set => flags.Value.Level1Safe = value; }
    public static bool Level2Safe { get => flags.Value.Level2Safe; set => flags.Value.Level2Safe = value; }
    public static bool Level3Safe { get => flags.Value.Level3Safe; set => flags.Value.Level3Safe = value; }
    public static bool Level4Safe { get => flags.Value.Level4Safe; set => flags.Value.Level4Safe = value; }
    public static bool Level5Safe { get => flags.Value.Level5Safe; set => flags.Value.Level5Safe = value; }
    public static bool Level6Safe { get => flags.Value.Level6Safe; set => flags.Value.Level6Safe = value; }

    /// <summary>The safe flag of galaxy <paramref name="galaxy"/> (1 … 6).</summary>
    public static bool IsSafe(int galaxy) => galaxy switch
    {
        1 => Level1Safe, 2 => Level2Safe, 3 => Level3Safe, 4 => Level4Safe, 5 => Level5Safe, 6 => Level6Safe,
        _ => throw new ArgumentOutOfRangeException(nameof(galaxy)),
    };

    private static void SetSafe(int galaxy, bool value)
    {
        switch (galaxy)
        {
            case 1: Level1Safe = value; break;
            case 2: Level2Safe = value; break;
            case 3: Level3Safe = value; break;
            case 4: Level4Safe = value; break;
            case 5: Level5Safe = value; break;
            case 6: Level6Safe = value; break;
        }
    }

    public static int SafeScore(int galaxy) => galaxy switch
    {
        1 => ZidivurIvuvoZevivizu.level1SafeScore,
        2 => ZidivurIvuvoZevivizu.level2SafeScore,
        3 => ZidivurIvuvoZevivizu.level3SafeScore,
        4 => ZidivurIvuvoZevivizu.level4SafeScore,
        5 => ZidivurIvuvoZevivizu.level5SafeScore,
        6 => ZidivurIvuvoZevivizu.level6SafeScore,
        _ => throw new ArgumentOutOfRangeException(nameof(galaxy)),
    };

    /// <summary>
    /// How much of galaxy n is explored: high score over safe score in percent, in single precision, rounded half to even;
    /// 0 without a high score.
    /// </summary>
    public static int ExploredPercent(int galaxy)
    {
        var high = Prefs.GetInt(InfiniteProgress.HighscoreKey(galaxy));
        if (high < 1) return 0;
        var p = high / (float)SafeScore(galaxy) * 100f;
        return (int)Math.Min(MathF.Round(p, MidpointRounding.ToEven), int.MaxValue);
    }

    /// <summary>The guided tour, copied from this template on demand.</summary>
    public GameObject? tourTemplate;
    public GameObject? RankedListIcon;
    public GameObject? storylinePanel, bluePlanetIcon;
    public OnlineScoreMgr? onlinescoreMgr;
    public ScreenFaderGeneral? ScreenFader;
    public Button? backButton;
    public Button?[] PlanetsButtons = new Button?[Galaxies];
    public GameObject?[] PlanetsButtonsBlurred = new GameObject?[3];
    public Text?[] Percentages = new Text?[Galaxies];
    public Image? firstLoginPanel;
    public bool firstLoginEnable, imageFadeOut;
    public float currTimeInFirstLogin;
    public Color fadeOut = Color.White;
    public GameObject? firstTimeInfo;
    public GameObject? MyScoresPanel;
    public Text? MyScoresTextRecap;
    public GameObject? RankedIcon;

    /// <summary>The tour made on this visit, if any.</summary>
    public GameObject? tour;

    private readonly Dictionary<GameObject, Routine> popDowns = new(ReferenceEqualityComparer.Instance);

    protected override void Awake()
    {
        Blurred = false;
        onlinescoreMgr ??= GetComponent<OnlineScoreMgr>();
        WriteMyScores();
        if (audioMgr.lastSceneWasALevel) GameObject.Find(audioMgr.ObjectName)?.GetComponent<audioMgr>()?.StartHomeMusicAndInvoke();

        var firstLogin = Prefs.GetInt(FirstLoginKey);
        if (firstLogin != 0)
        {
            StartCoroutine("DestroyFirstLoginPanel");
            if (Prefs.GetInt(TourKey) == 0 && Prefs.GetInt("TotalGames_INFINITE") > ZidivurIvuvoZevivizu.max_games_to_unlock_online)
            {
                CreateTour();
                Prefs.SetInt(TourKey, 1);
                SetLevelsSafenessAndTexts();
                return;
            }
            if (Prefs.GetInt(TourKey) == 0) RankedListIcon?.SetActive(false);
        }
        else
        {
            Prefs.SetInt(FirstLoginKey, 1);
            fadeOut = Color.White;
            firstLoginEnable = true;
            if (firstLoginPanel != null)
            {
                firstLoginPanel.gameObject.SetActive(true);
                if (firstLoginPanel.transform.ChildCount > 0 && firstLoginPanel.transform.GetChild(0).GameObject.GetComponent<Text>() is { } greeting)
                    greeting.text = Greeting(Prefs.GetString("PlanetNameInfinite"));
            }
            RankedListIcon?.SetActive(false);
        }
        SetLevelsSafenessAndTexts();
    }

    public static string Greeting(string planetName) =>
        "Your journey\nstarts here\n\n<i>" + RichText.Escape(planetName) + "</i>.\n\nYou are a planet\nwith an own life\nessence and\nyou're going\nahead to the\nendless space...";

    private void CreateTour()
    {
        if (tourTemplate == null) return;
        var t = tourTemplate.Transform;
        tour = GameObject.Instantiate(tourTemplate, t.Parent);
        // Where the template sits: over the galaxies, under the fader.
        tour.Transform.SetSiblingIndex(t.GetSiblingIndex() + 1);
        tour.SetActive(true);
    }

    protected override void Start() => UnlockSelectLevels();

    protected override void Update()
    {
        if (!firstLoginEnable || firstLoginPanel == null) return;
        currTimeInFirstLogin += Time.DeltaTime;
        if (currTimeInFirstLogin <= GreetingHoldSeconds) return;
        if (!imageFadeOut)
        {
            fadeOut = fadeOut with { a = fadeOut.a - 0.5f * Time.DeltaTime };
            if (firstLoginPanel.transform.ChildCount > 0 && firstLoginPanel.transform.GetChild(0).GameObject.GetComponent<Text>() is { } text)
                text.color = fadeOut with { a = Math.Max(0f, fadeOut.a) };
            if (fadeOut.a < 0f)
            {
                fadeOut = fadeOut with { a = 1f };
                imageFadeOut = true;
            }
            return;
        }
        fadeOut = fadeOut with { a = fadeOut.a - Time.DeltaTime };
        firstLoginPanel.color = fadeOut with { a = Math.Max(0f, fadeOut.a) };
        if (fadeOut.a < 0f)
        {
            firstLoginPanel.gameObject.SetActive(false);
            firstLoginEnable = false;
            StartCoroutine("DestroyFirstLoginPanel");
        }
    }

    private IEnumerator DestroyFirstLoginPanel()
    {
        yield return new WaitForSecondsRealtime(1f);
        if (firstLoginPanel != null) GameObject.DestroyImmediate(firstLoginPanel.gameObject);
        firstLoginPanel = null;
    }

    // ---- galaxies ----

    /// <summary>The group of galaxy <paramref name="index"/> + 1: the parent of its start button.</summary>
    public Transform? GroupOf(int index) => index >= 0 && index < PlanetsButtons.Length ? PlanetsButtons[index]?.transform.Parent : null;

    public void SetLevelsSafenessAndTexts()
    {
        for (var n = 1; n <= Galaxies; n++)
        {
            var p = ExploredPercent(n);
            var safe = p >= 100;
            SetSafe(n, safe);
            var label = Prefs.GetInt(InfiniteProgress.HighscoreKey(n)) < 1 ? UnsafeZeroLabel
                : safe ? SafeLabel
                : p.ToString(CultureInfo.InvariantCulture) + "%, <size=13>unsafe</size>";
            if (n - 1 < Percentages.Length && Percentages[n - 1] is { } text) text.text = label;
        }
    }

    public void UnlockSelectLevels()
    {
        ShowFoundGalaxies();
        if (onlinescoreMgr != null) onlinescoreMgr.MaxRankedListIndex = 1;
        var level = Prefs.GetInt("PlayerLevel_INFINITE");
        if (level < 2) return;
        GroupOf(1)?.GameObject.SetActive(true);
        if (onlinescoreMgr != null) onlinescoreMgr.MaxRankedListIndex++;
        if (level < 3) return;
        GroupOf(2)?.GameObject.SetActive(true);
        if (onlinescoreMgr != null) onlinescoreMgr.MaxRankedListIndex++;
    }

    /// <summary>
    /// Galaxies 4-6 open by no level: only a wormhole leads there. Once a run there has banked a score the galaxy
    /// is known, and it shows here like the others (the high score travels with the account's save).
    /// </summary>
    public void ShowFoundGalaxies()
    {
        for (var galaxy = 4; galaxy <= Galaxies; galaxy++)
            if (Prefs.GetInt(InfiniteProgress.HighscoreKey(galaxy)) >= 1) GroupOf(galaxy - 1)?.GameObject.SetActive(true);
    }

    /// <summary>Closes the selection of every galaxy but the one in <paramref name="parent"/> (null: of all).</summary>
    public void DisableOtherPlanetsButtonsAndAnim(Transform? parent)
    {
        for (var i = 0; i < PlanetsButtons.Length; i++)
        {
            var group = GroupOf(i);
            if (group == null || group == parent) continue;
            CloseSelection(group);
        }
    }

    /// <summary>Hides a group's selection: children 2 and 3, and 5 and 6 where the group has them.</summary>
    internal static void CloseSelection(Transform group)
    {
        if (group.ChildCount > 3)
        {
            group.GetChild(2).GameObject.SetActive(false);
            group.GetChild(3).GameObject.SetActive(false);
        }
        if (group.ChildCount > 5) group.GetChild(5).GameObject.SetActive(false);
        if (group.ChildCount > 6) group.GetChild(6).GameObject.SetActive(false);
    }

    public void StartLevel1(bool blurred) => StartBlurrable(0, blurred);
    public void StartLevel2(bool blurred) => StartBlurrable(1, blurred);
    public void StartLevel3(bool blurred) => StartBlurrable(2, blurred);
    public void StartLevel4() => StartPlain(3);
    public void StartLevel5() => StartPlain(4);
    public void StartLevel6() => StartPlain(5);

    private void StartBlurrable(int index, bool blurred)
    {
        DisablePlanetsTouch();
        LockBack();
        ScreenFader?.FadeToBlackSingle(GalaxyScenes[index]);
        Blurred = blurred;
        if (blurred) PlanetsButtonsBlurred[index]?.SetActive(false);
        else DisableGoButtons((byte)index);
    }

    private void StartPlain(int index)
    {
        DisablePlanetsTouch();
        LockBack();
        DisableGoButtons((byte)index);
        ScreenFader?.FadeToBlackSingle(GalaxyScenes[index]);
    }

    // A galaxy on its way must not be followed by a second scene change home.
    private void LockBack()
    {
        if (backButton != null) backButton.interactable = false;
    }

    public void DisablePlanetsTouch() => SetPlanetsTouch(false);
    public void EnablePlanetsTouch() => SetPlanetsTouch(true);

    private void SetPlanetsTouch(bool on)
    {
        for (var i = 0; i < PlanetsButtons.Length; i++)
        {
            if (PlanetsButtons[i] is { } button) button.enabled = on;
            var group = GroupOf(i);
            if (group is { ChildCount: > 1 } && group.GetChild(1).GameObject.GetComponent<OnTouchPlanetSelectLevel>() is { } touch) touch.isTouchable = on;
        }
    }

    public void DisableGoButtons(byte index)
    {
        if (index < PlanetsButtons.Length) PlanetsButtons[index]?.gameObject.SetActive(false);
    }

    public void BackToHome()
    {
        DisablePlanetsTouch();
        ScreenFader?.FadeToBlackSingle(HomeSceneName);
        if (backButton != null) backButton.interactable = false;
    }

    // ---- the scores recap and the panels ----

    public void WriteMyScores()
    {
        if (MyScoresTextRecap == null) return;
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        const string greyUnknown = "<color=#9d9d9d><b>???</b></color>\n\n\n\n";
        var text = "Materia Expanse: " + N(Prefs.GetInt("Highscore_LV1_INFINITE")) + "\n\n";
        var blur1 = Prefs.GetInt("Highscore_LV1BLUR_INFINITE");
        text += blur1 >= 1 ? "<b>Materia Expanse Blurred:</b> " + N(blur1) + "\n\n\n\n" : greyUnknown;
        var lv2 = Prefs.GetInt("Highscore_LV2_INFINITE");
        if (lv2 > 0) text += "Groll's Endurance: " + N(lv2) + "\n\n";
        var blur2 = Prefs.GetInt("Highscore_LV2BLUR_INFINITE");
        text += blur2 >= 1 ? "<b>Groll's Endurance Blurred:</b> " + N(blur2) + "\n\n\n\n" : greyUnknown;
        var lv3 = Prefs.GetInt("Highscore_LV3_INFINITE");
        if (lv3 > 0) text += "<color=#0099FF>Oryn Mortus:</color> " + N(lv3) + "\n\n";
        var blur3 = Prefs.GetInt("Highscore_LV3BLUR_INFINITE");
        text += blur3 >= 1 ? "<b><color=#0099FF>Oryn Mortus Blurred:</color></b> " + N(blur3) : "<b><color=#0099FF>???</color></b>\n\n\n\n";
        MyScoresTextRecap.text = text;
    }

    public void EnableMyScores()
    {
        Show(MyScoresPanel);
        PopDownLater(RankedIcon);
    }

    public void DisableMyScores()
    {
        PopDownLater(MyScoresPanel);
        Show(RankedIcon);
    }

    public void EnableFirstTimeInfo() => Show(firstTimeInfo);
    public void DisableFirstTimeInfo() => PopDownLater(firstTimeInfo);

    public void EnableDisableInfo()
    {
        if (storylinePanel != null && storylinePanel.ActiveSelf)
        {
            onlinescoreMgr?.LeaveRankedList();
            PopDownLater(storylinePanel);
            Show(bluePlanetIcon);
            return;
        }
        Show(storylinePanel);
        PopDownLater(bluePlanetIcon);
        if (onlinescoreMgr == null || onlinescoreMgr.disablePlanetsAnim) return;
        DisableOtherPlanetsButtonsAndAnim(null);
        onlinescoreMgr.DisableAllPlanetsLevels();
        onlinescoreMgr.disablePlanetsAnim = true;
    }

    /// <summary>Shows an object, calling off a pop-down still on its way so that it does not hide it again.</summary>
    internal void Show(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        if (popDowns.Remove(go, out var pending)) StopCoroutine(pending);
        go.SetActive(true);
    }

    internal void PopDownLater(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        if (popDowns.Remove(go, out var pending)) StopCoroutine(pending);
        if (!go.ActiveSelf) return;
        var r = StartCoroutine(PopDown(go));
        if (r != null) popDowns[go] = r;
    }

    /// <summary>Trigger "PopDown", then hide the object once the animation is over.</summary>
    private IEnumerator PopDown(GameObject go)
    {
        go.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        popDowns.Remove(go);
        if (!go.IsDestroyed) go.SetActive(false);
    }
}
