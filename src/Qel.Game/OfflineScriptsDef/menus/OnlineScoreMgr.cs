using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The ranked lists of the galaxy selection: a panel with the season's best players of a galaxy as the game server
/// sends them, the player's own high score and season score, and the galaxy's stage (number, progress, minimum score).
/// Arrows page through the open galaxies in a ring. It sits on the selection's controller object and keeps what the
/// season rewards read: the player's place in the list shown, whether the list failed, the galaxy shown and the stages.
/// </summary>
public class OnlineScoreMgr : Component
{
    public const string NoConnectionText = "<size=15> No internet connection</size>";
    public const float WelcomeDelaySeconds = 1f, WelcomeShownSeconds = 4f, WelcomeCloseSeconds = 0.48f;

    /// <summary>The title of galaxy n is element n − 1.</summary>
    public static readonly IReadOnlyList<string> GalaxyTitles = Array.AsReadOnly(new[]
    {
        "Materia Expanse", "Groll's Endurance", "<color=#0099FF>Oryn Mortus</color>",
        "<color=#0099FF>Starting Void</color>", "<color=#0099FF>Into the Void</color>", "<color=#F800FF>The Heat</color>",
    });

    private sealed class ApplicationRun
    {
        public bool welcomeShown;
    }

    private static readonly PerWorld<ApplicationRun> run = new();

    /// <summary>The league welcome has been shown in this run of the application.</summary>
    public static bool FirstTime_OEL_RankedPanel { get => run.Value.welcomeShown; set => run.Value.welcomeShown = value; }

    public GameObject? Sbrilluccichio_rewards;
    public GameObject? OEL_Welcome;
    public GameObject? rankedList;
    /// <summary>The player's 1-based place in the last list loaded; -1 while loading or when absent.</summary>
    public int myCurrentPosInRanked = -1;
    public bool errorGettingRakings;

    /// <summary>
    /// What the season rewards do when a list opens (their button state and closing their pop-up), and the reward
    /// button's look: wired by the rewards part of the scene.
    /// </summary>
    public Action? onListOpening;
    public Action<int>? setRewardStars;
    public Action<byte>? showHitReward;

    public SelectLevelInfiniteMgr? SelectLevelMgr;
    public GameObject? RankedPanel;
    public Text? PlayersData;
    public Text? highestScore, rankedTmpScore, MainTextRankedList;
    /// <summary>The galaxy shown, 1-based.</summary>
    public int RankedListIndex = 1;
    /// <summary>Galaxies open in the selection, also the last page of the ranked-list browser.</summary>
    public int MaxRankedListIndex = 1;
    /// <summary>The galaxy groups are hidden for a panel.</summary>
    public bool disablePlanetsAnim;
    /// <summary>Stage of galaxy n: 0 number, 1 progress value, 2 progress target, 3 minimum required score.</summary>
    public string[] Stage_LV1 = Empty(), Stage_LV2 = Empty(), Stage_LV3 = Empty(), Stage_LV4 = Empty(), Stage_LV5 = Empty(), Stage_LV6 = Empty();
    public string[] dataArr = Array.Empty<string>();
    public Text? stageTxt, requirementsTxt;
    public Text? minRequiredScoreTxt;
    public Image? requirementsImageFill;
    public GameObject? StagesBasicRules, StagesRewardsInfo;
    public ParticleSystem? RankingsParticles;
    public float float_parse_ops1, float_parse_ops2;

    private int listRequests;
    private Dictionary<GameObject, Routine>? popDowns;

    private static string[] Empty() => new[] { "", "", "", "" };

    protected override void Awake()
    {
        Stage_LV1 = Empty(); Stage_LV2 = Empty(); Stage_LV3 = Empty();
        Stage_LV4 = Empty(); Stage_LV5 = Empty(); Stage_LV6 = Empty();
        // The list and page indexes start at 1 by their initialisers; a scene that sets them before waking keeps its values.
        popDowns = new(ReferenceEqualityComparer.Instance);
        SelectLevelMgr ??= GetComponent<SelectLevelInfiniteMgr>();
        if (FirstTime_OEL_RankedPanel && OEL_Welcome != null)
        {
            GameObject.Destroy(OEL_Welcome);
            OEL_Welcome = null;
        }
        StartCoroutine(GetStagesInfo());
    }

    /// <summary>The stage texts of galaxy <paramref name="galaxy"/> (1 … 6).</summary>
    public string[] StageOf(int galaxy) => galaxy switch
    {
        1 => Stage_LV1, 2 => Stage_LV2, 3 => Stage_LV3, 4 => Stage_LV4, 5 => Stage_LV5, 6 => Stage_LV6,
        _ => throw new ArgumentOutOfRangeException(nameof(galaxy)),
    };

    private static string[] ToArray(StageInfo s) => new[] { s.Number, s.Progress, s.Target, s.MinimumScore };

    public IEnumerator GetStagesInfo()
    {
        var request = GameHttp.Current.GetStagesInfo(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(), Application.Version);
        yield return request;
        var stages = RankedListReplies.ReadStages(request);
        if (request.Error == null) dataArr = ServerReply.Split(request.Text).Elements.ToArray();
        Stage_LV1 = ToArray(stages[0]);
        Stage_LV2 = ToArray(stages[1]);
        Stage_LV3 = ToArray(stages[2]);
    }

    // ---- the panel ----

    public void GetTheRankedListOfTheIndex()
    {
        if (!FirstTime_OEL_RankedPanel)
        {
            FirstTime_OEL_RankedPanel = true;
            StartCoroutine(EnableAndDisable_Welcome_OEL());
        }
        // Seen the next time a list is filled; this one shows the stages already held.
        StartCoroutine(GetStagesInfo());
        onListOpening?.Invoke();
        if (!disablePlanetsAnim)
        {
            SelectLevelMgr?.DisableOtherPlanetsButtonsAndAnim(null);
            disablePlanetsAnim = true;
        }
        Fill(RankedListIndex);
    }

    public void GetTheRankedList_LV1() => Fill(1);
    public void GetTheRankedList_LV2() => Fill(2);
    public void GetTheRankedList_LV3() => Fill(3);
    public void GetTheRankedList_LV4() => Fill(4);
    public void GetTheRankedList_LV5() => Fill(5);
    public void GetTheRankedList_LV6() => Fill(6);

    private void Fill(int galaxy)
    {
        galaxy = Math.Clamp(galaxy, 1, GalaxyTitles.Count);
        if (MainTextRankedList != null) MainTextRankedList.text = GalaxyTitles[galaxy - 1];
        Show(RankedPanel);
        DisableAllPlanetsLevels();
        StartCoroutine(GetHighScores(galaxy));
        if (highestScore != null) highestScore.text = "HighScore: " + N(Prefs.GetInt(InfiniteProgress.HighscoreKey(galaxy)));
        if (rankedTmpScore != null) rankedTmpScore.text = "Ranked Score: " + N(Prefs.GetInt($"TempScore_LV{galaxy}"));
        var stage = StageOf(galaxy);
        // Stage texts come from the server: shown as they are, never read as markup.
        if (stageTxt != null) stageTxt.text = "Stage " + RichText.Escape(stage[0]);
        if (requirementsTxt != null) requirementsTxt.text = "Requirements: " + RichText.Escape(stage[1]) + "/" + RichText.Escape(stage[2]);
        if (galaxy > 3) return;
        if (minRequiredScoreTxt != null) minRequiredScoreTxt.text = "Minimum required score: " + RichText.Escape(stage[3]);
        var info = new StageInfo(stage[0], stage[1], stage[2], stage[3]);
        float_parse_ops1 = ParseOrZero(stage[1]);
        float_parse_ops2 = ParseOrZero(stage[2]);
        if (requirementsImageFill != null) requirementsImageFill.fillAmount = info.Fill(CultureInfo.CurrentCulture);
    }

    private static float ParseOrZero(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out var v) && float.IsFinite(v) ? v : 0f;

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Asks for the list of <paramref name="level"/>; a reply is used only while it answers the latest request.</summary>
    private IEnumerator GetHighScores(int level)
    {
        var ticket = ++listRequests;
        myCurrentPosInRanked = -1;
        var request = GameHttp.Current.GetHighScores(level);
        yield return request;
        // A later opening or arrow press asked for another list: this one would show the wrong galaxy's places.
        if (ticket != listRequests) yield break;
        if (request.Error != null)
        {
            errorGettingRakings = true;
            if (PlayersData != null)
            {
                PlayersData.alignment = TextAnchor.UpperCenter;
                PlayersData.text = NoConnectionText;
            }
            yield break;
        }
        errorGettingRakings = false;
        var shown = RankedListReplies.Compose(RankedListReplies.Lines(request.Text), Prefs.GetString("PlanetNameInfinite"), out var place);
        myCurrentPosInRanked = place;
        if (PlayersData == null) yield break;
        PlayersData.alignment = TextAnchor.UpperLeft;
        PlayersData.text = shown;
    }

    public void NextRankedList()
    {
        RankedListIndex = RankedListIndex + 1 > MaxRankedListIndex ? 1 : RankedListIndex + 1;
        GetTheRankedListOfTheIndex();
    }

    public void PreviousRankedList()
    {
        RankedListIndex = RankedListIndex - 1 < 1 ? MaxRankedListIndex : RankedListIndex - 1;
        GetTheRankedListOfTheIndex();
    }

    public void LeaveRankedList()
    {
        disablePlanetsAnim = false;
        PopDownLater(RankedPanel);
        TryToEnablePlanetsLevels();
    }

    /// <summary>Shows galaxy 1 again and lets the level open galaxies 2 and 3.</summary>
    public void TryToEnablePlanetsLevels()
    {
        if (SelectLevelMgr == null) return;
        SelectLevelMgr.GroupOf(0)?.GameObject.SetActive(true);
        SelectLevelMgr.UnlockSelectLevels();
    }

    public void DisableAllPlanetsLevels()
    {
        if (SelectLevelMgr == null) return;
        for (var i = 0; i < SelectLevelMgr.PlanetsButtons.Length; i++) SelectLevelMgr.GroupOf(i)?.GameObject.SetActive(false);
    }

    // ---- season rewards' look ----

    public void SetParticlesReward(string rewardName)
    {
        setRewardStars?.Invoke(1);
        (int stars, byte look)? kind = rewardName switch
        {
            "sac of essences" => (2, 0),
            "medium sac of essences" => (3, 1),
            "big sac of essences" => (4, 2),
            "sac of iuris" => (6, 3),
            "sac of vaza" => (10, 4),
            _ => null,
        };
        if (kind is not { } k) return;
        setRewardStars?.Invoke(k.stars);
        showHitReward?.Invoke(k.look);
    }

    // ---- rules and reward information ----

    private bool ShownGalaxyHasReward() =>
        RankedListIndex is >= 1 and <= 3 && Prefs.GetInt($"EnableStageButton_LV{RankedListIndex}") == 1;

    public void EnableStagesBasicRules()
    {
        Show(StagesBasicRules);
        StagesRewardsInfo?.SetActive(false);
        if (RankingsParticles != null) RankingsParticles.sortingOrder = 0;
        if (ShownGalaxyHasReward() && Sbrilluccichio_rewards != null) StartCoroutine(DisableGO_after_time(Sbrilluccichio_rewards, 0.2f));
    }

    public void DisableStagesBasicRules()
    {
        PopDownLater(StagesBasicRules);
        if (RankingsParticles != null) RankingsParticles.sortingOrder = 1;
        if (ShownGalaxyHasReward()) Sbrilluccichio_rewards?.SetActive(true);
    }

    public void EnableStagesRewardsInfo() => Show(StagesRewardsInfo);
    public void DisableStagesRewardsInfo() => PopDownLater(StagesRewardsInfo);
    public void EnableRankedList() => rankedList?.SetActive(true);
    public void DisableRankedList() => rankedList?.SetActive(false);

    private IEnumerator DisableGO_after_time(GameObject go, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (!go.IsDestroyed) go.SetActive(false);
    }

    private IEnumerator EnableAndDisable_Welcome_OEL()
    {
        yield return new WaitForSeconds(WelcomeDelaySeconds);
        if (OEL_Welcome == null || OEL_Welcome.IsDestroyed) yield break;
        audioMgr.SuccessPlayStatic(0f);
        OEL_Welcome.SetActive(true);
        yield return new WaitForSeconds(WelcomeShownSeconds);
        if (OEL_Welcome.IsDestroyed) yield break;
        OEL_Welcome.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(WelcomeCloseSeconds);
        if (!OEL_Welcome.IsDestroyed) OEL_Welcome.SetActive(false);
    }

    private void Show(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        if (popDowns != null && popDowns.Remove(go, out var pending)) StopCoroutine(pending);
        go.SetActive(true);
    }

    private void PopDownLater(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        if (popDowns != null && popDowns.Remove(go, out var pending)) StopCoroutine(pending);
        if (!go.ActiveSelf) return;
        var r = StartCoroutine(PopDown(go));
        if (r != null) popDowns?.TryAdd(go, r);
    }

    private IEnumerator PopDown(GameObject go)
    {
        go.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        popDowns?.Remove(go);
        if (!go.IsDestroyed) go.SetActive(false);
    }
}
