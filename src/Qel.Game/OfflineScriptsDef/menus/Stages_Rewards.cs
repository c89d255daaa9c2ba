using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>What the season rewards read from the ranked-list panel beside them.</summary>
public interface IStageRanking
{
    /// <summary>The galaxy shown, 1-based.</summary>
    int RankedListIndex { get; }

    /// <summary>The player's place in the list last loaded; -1 while loading or when absent.</summary>
    int MyPlaceInRanked { get; }

    /// <summary>The last list request failed (or the stage number could not be read).</summary>
    bool RankingsFailed { get; set; }

    /// <summary>The stage number text of galaxy 1 to 3, as the server sent it.</summary>
    string StageNumberText(int galaxy);

    /// <summary>Gives the reward button the look of a reward kind.</summary>
    void SetParticlesReward(string rewardName);
}

/// <summary>The ranked-list panel as the rewards see it.</summary>
public sealed class OnlineScoreRanking(OnlineScoreMgr mgr) : IStageRanking
{
    public int RankedListIndex => mgr.RankedListIndex;
    public int MyPlaceInRanked => mgr.myCurrentPosInRanked;
    public bool RankingsFailed { get => mgr.errorGettingRakings; set => mgr.errorGettingRakings = value; }
    public string StageNumberText(int galaxy) => mgr.StageOf(galaxy) is { Length: > 0 } stage ? stage[0] : "";
    public void SetParticlesReward(string rewardName) => mgr.SetParticlesReward(rewardName);
}

/// <summary>The amounts of one granted reward, and the sound repeated after it.</summary>
public sealed record RewardGrant(string Name, byte Rarity, int Yellow, int? Orange, RewardSound Sound, int SoundTimes, float MinDelay, float MaxDelay)
{
    public bool Known => Name.Length > 0;
}

public enum RewardSound { None, Success, Coin, HealthUp, LevelUp }

/// <summary>
/// The stage seasons of the ranked-list panel: forgets the season scores when the server's season code changes,
/// lights the reward button of galaxies with a waiting reward, counts the days to the next reset and claims a
/// reward, turning it into essences by fixed ranges, the stage and the player's place.
/// </summary>
public sealed class Stages_Rewards : Component
{
    public const string ErrorSprite = "Textures/Buttons/rectDarkRed";
    public const string RewardSprite = "Textures/Buttons/rectGreen";
    public const string RankingsError = "Error getting rankings.\nCheck the internet connection, close and open again the Rankings panel.";
    public const string NoPlaceText = "You have no place in this ranking yet.\nWait for the list to load, or play this galaxy in this season, and try again.";
    public const string NoRewardText = "No rewards for you :P";
    public const int MaxCodeLength = 64;

    public GameObject?[] Hit_rewards = new GameObject?[5];
    public Text? DaysToReset;
    public IStageRanking? onlineScoreMgr;
    public ParticleSystem? rewardButtonStars;
    public GameObject? rewardObj;
    public Image? rewardObjImage;
    public Text? rewardObjTxt;
    public GameObject? buttonStage;
    public Action? sounds_to_play;
    public string reward_name = "";

    private static readonly IReadOnlyList<string> Openings = Array.AsReadOnly(new[]
    {
        "Your reward is:\n<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"white\">",
        "Your reward is:\n<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"blue\">",
        "Your reward is:\n<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"purple darkpurple\">",
        "Your reward is:\n<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"yellow orange\">",
        "Your reward is:\n<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"red\">",
    });

    private const string Middle = "</gradient></font></b></size>\n\nIt contains:\n<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"yellow orange\">";
    private const string Closing = " yellow essences</gradient></font></b></size>";
    private const string OrangeOpening = "\n<size=14><b><font=\"Droidiga SDF Outline\"><gradient=\"red\">";
    private const string OrangeClosing = " red essences</gradient></font></b></size>";

    private static string Key(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);
    public static string FlagKey(int galaxy) => Key("EnableStageButton_LV", galaxy);
    public static string SeasonScoreKey(int galaxy) => Key("TempScore_LV", galaxy);

    protected override void Start()
    {
        onlineScoreMgr ??= GetComponent<IStageRanking>() ?? (GetComponent<OnlineScoreMgr>() is { } m ? new OnlineScoreRanking(m) : null);
        StartCoroutine(CheckPassCode());
        StartCoroutine(CheckRewardsOnline());
        ShowDaysToReset(World.Current.Platform.Notifications.LocalNow);
        StartCoroutine(ReadRewardName("1"));
        StartCoroutine(ReadRankedScore(1));
    }

    // ---- the season ----

    public void Chec_If_New_Passcode() => StartCoroutine(CheckPassCode());

    public void Check_Your_Rewards_Online() => StartCoroutine(CheckRewardsOnline());

    private IEnumerator CheckPassCode()
    {
        using var request = GameHttp.Current.GetStagesPassCode();
        yield return request;
        if (request.Error != null) yield break;
        ApplyPassCode(request.Text);
    }

    /// <summary>A new code forgets the six season scores. An empty or odd reply is no code, so it wipes nothing.</summary>
    public static bool ApplyPassCode(string reply)
    {
        var code = (reply ?? "").TrimStart();
        if (code.Trim().Length == 0 || code.Length > MaxCodeLength || code.Any(char.IsControl))
        {
            World.Current.Log.Warning("The season code from the game server is not a code; the season scores are kept.");
            return false;
        }
        if (code == Prefs.GetString("StagesPasscode")) return false;
        for (var n = 1; n <= 6; n++) Prefs.SetInt(SeasonScoreKey(n), 0);
        Prefs.SetString("StagesPasscode", code);
        return true;
    }

    private IEnumerator CheckRewardsOnline()
    {
        using var request = GameHttp.Current.CheckStageRewards(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(), Application.Version);
        yield return request;
        if (request.Error != null) yield break;
        ApplyRewardFlags(request.Text);
    }

    public static void ApplyRewardFlags(string reply)
    {
        for (var n = 1; n <= StageSeasons.GalaxiesWithStages; n++)
            Prefs.SetInt(FlagKey(n), reply.Contains((char)('0' + n)) ? 1 : 0);
    }

    private IEnumerator ReadRewardName(string levelName)
    {
        using var request = GameHttp.Current.GetStageRewardName(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(), levelName, Application.Version);
        yield return request;
        if (request.Error != null) yield break;
        reward_name = request.Text.Trim();
        onlineScoreMgr?.SetParticlesReward(reward_name);
    }

    private IEnumerator ReadRankedScore(int level)
    {
        using var request = GameHttp.Current.GetMyRankedScore(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(), level, Application.Version);
        yield return request;
        if (request.Error != null) yield break;
        var score = int.TryParse(request.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        if (score > Prefs.GetInt(SeasonScoreKey(level))) Prefs.SetInt(SeasonScoreKey(level), score);
    }

    public void ShowDaysToReset(DateTime localDate)
    {
        if (DaysToReset != null) DaysToReset.text = StageSeasons.DaysToReset(localDate).ToString(CultureInfo.InvariantCulture) + "\n<size=11>days to\nreset";
    }

    // ---- the reward button ----

    private int ShownGalaxy => onlineScoreMgr?.RankedListIndex ?? 1;

    public void DisableStagesButtonsIfNoRewards()
    {
        var n = ShownGalaxy;
        if (n is < 1 or > StageSeasons.GalaxiesWithStages) return;
        if (Prefs.GetInt(FlagKey(n)) == 1) EnableStageButton();
        else DisableStageButton();
    }

    public void EnableStageButton() => SetStageButton(true);

    public void DisableStageButton() => SetStageButton(false);

    private void SetStageButton(bool on)
    {
        if (buttonStage?.GetComponent<Button>() is { } b) b.interactable = on;
        rewardButtonStars?.gameObject.SetActive(on);
    }

    public void SetRewardStarsParticles(int num)
    {
        if (rewardButtonStars != null) rewardButtonStars.main.maxParticles = num;
    }

    public void EnableCorrectHitReward(byte index)
    {
        foreach (var hit in Hit_rewards) hit?.SetActive(false);
        if (index < Hit_rewards.Length) Hit_rewards[index]?.SetActive(true);
    }

    public void DisableRewardObj()
    {
        if (rewardObj != null && rewardObj.ActiveSelf) StartCoroutine(PopDown(rewardObj));
    }

    private static IEnumerator PopDown(GameObject obj)
    {
        obj.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(StandardClips.PanelSeconds);
        if (!obj.IsDestroyed) obj.SetActive(false);
    }

    // ---- claiming ----

    /// <summary>
    /// The server marks a reward paid when it answers the claim, so everything that would stop the grant is checked
    /// before asking: a list that failed or is still loading, no place in it, an unreadable stage number.
    /// </summary>
    public void Get_OnlineReward()
    {
        var n = ShownGalaxy;
        if (n is < 1 or > StageSeasons.GalaxiesWithStages) return;
        var ranking = onlineScoreMgr;
        var stageText = ranking?.StageNumberText(n) ?? "";
        if (!int.TryParse(stageText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stage) && ranking != null)
            ranking.RankingsFailed = true;
        if (ranking == null || ranking.RankingsFailed)
        {
            ShowPopUp(ErrorSprite, RankingsError);
            return;
        }
        if (ranking.MyPlaceInRanked < 1)
        {
            ShowPopUp(ErrorSprite, NoPlaceText);
            return;
        }
        StartCoroutine(Claim(n, stage, ranking.MyPlaceInRanked));
    }

    private IEnumerator Claim(int galaxy, int stage, int place)
    {
        if (buttonStage?.GetComponent<Button>() is { } b) b.interactable = false; // one claim at a time
        using var request = GameHttp.Current.ClaimStageReward(Prefs.GetString("PlanetNameInfinite"), InfinitePassword.Get(),
            galaxy.ToString(CultureInfo.InvariantCulture), Application.Version);
        yield return request;
        if (request.Error != null)
        {
            DisableStagesButtonsIfNoRewards(); // the flag stays: the button can be pressed again
            yield break;
        }
        // The server has marked this galaxy's reward paid: it is granted with what was checked when the claim left,
        // even if the panel has paged to another galaxy (or its list failed) in the meantime.
        Grant(request.Text, stage, galaxy, place);
    }

    /// <summary>Grants a reward by its name for the galaxy shown; the amounts are never below 0.</summary>
    public void Check_Rewards(string rewardName, int stageLevel)
    {
        if (onlineScoreMgr is { RankingsFailed: true })
        {
            ShowPopUp(ErrorSprite, RankingsError);
            return;
        }
        Grant(rewardName, stageLevel, ShownGalaxy, onlineScoreMgr?.MyPlaceInRanked ?? -1);
    }

    private void Grant(string rewardName, int stageLevel, int galaxy, int place)
    {
        var name = (rewardName ?? "").TrimStart();
        var grant = Compute(name, stageLevel, place, (a, b) => b <= a ? a : Rand.Range(a, b - 1));
        if (!grant.Known)
        {
            ShowPopUp(RewardSprite, NoRewardText);
        }
        else
        {
            Prefs.SetInt("YellowEssences_INFINITE", Rewards.AddClamped(Prefs.GetInt("YellowEssences_INFINITE"), grant.Yellow));
            if (grant.Orange is { } o) Prefs.SetInt("OrangeEssences_INFINITE", Rewards.AddClamped(Prefs.GetInt("OrangeEssences_INFINITE"), o));
            ShowPopUp(RewardSprite, PopUpText(grant));
            PlayRewardSound(grant);
        }
        if (galaxy is >= 1 and <= StageSeasons.GalaxiesWithStages) Prefs.SetInt(FlagKey(galaxy), 0);
        if (galaxy == ShownGalaxy) DisableStageButton();
        else DisableStagesButtonsIfNoRewards();
    }

    /// <summary>
    /// The amounts of a reward. <paramref name="draw"/>(a, b) draws a whole number with a ≤ x &lt; b (a when the range
    /// is empty); <paramref name="place"/> is the player's place in the list. Unknown names grant nothing.
    /// </summary>
    public static RewardGrant Compute(string name, int stage, int place, Func<int, int, int> draw)
    {
        int R(int a, int b) => b <= a ? a : draw(a, b);
        var p = place;
        int Y(int v) => Math.Max(0, v);
        switch (name)
        {
            case StageSeasons.SmallSac:
                return new(name, 0, Y(R(3, 11) + R(0, stage)), null, RewardSound.Success, 1, 0, 0);
            case StageSeasons.Sac:
                return new(name, 0, Y(R(8, 16) + R(0, stage)), null, RewardSound.Success, 1, 0, 0);
            case StageSeasons.MediumSac:
                return new(name, 1, Y(R(51, 61) - p + R(1, 11) + R(0, stage)), null, RewardSound.Success, 1, 0, 0);
            case StageSeasons.BigSac:
            {
                var b = R(51, 56);
                return new(name, 2, Y(b - p + R(5, 12) + R(0, stage)), Y(R(2, 7) + R(0, stage / 2)), RewardSound.Coin, (b - p) / 6, 0.1f, 0.3f);
            }
            case StageSeasons.SacOfIuris:
            {
                var b = R(51, 56);
                return new(name, 3, Y(b - p + R(15, 23) + R(0, stage)), Y(R(10, 16) + R(0, stage / 2)), RewardSound.HealthUp, (b - p) / 10, 0.4f, 0.8f);
            }
            case StageSeasons.SacOfVaza:
            {
                var k = 4 - p;
                return new(name, 4, Y(R(42, 46) - p + R(35, 43) + R(2, 5) * k + R(0, stage)), Y(R(10, 18) + R(3, 7) * k + R(0, stage / 2)),
                    RewardSound.LevelUp, Math.Max(k, 1), 0.5f, 0.8f);
            }
            default:
                return new("", 0, 0, null, RewardSound.None, 0, 0, 0);
        }
    }

    public static string SetRewardText(string rewName, int yellowRew, byte rarity) =>
        Openings[Math.Min((int)rarity, Openings.Count - 1)] + rewName + Middle + yellowRew.ToString(CultureInfo.InvariantCulture) + Closing;

    public static string PopUpText(RewardGrant grant)
    {
        var text = SetRewardText(grant.Name, grant.Yellow, grant.Rarity);
        return grant.Orange is { } o ? text + OrangeOpening + o.ToString(CultureInfo.InvariantCulture) + OrangeClosing : text;
    }

    private void ShowPopUp(string sprite, string text)
    {
        if (rewardObjImage != null) rewardObjImage.sprite = Assets.LoadSprite(sprite);
        if (rewardObjTxt != null) rewardObjTxt.text = text;
        rewardObj?.SetActive(true);
    }

    private void PlayRewardSound(RewardGrant grant)
    {
        switch (grant.Sound)
        {
            case RewardSound.Success: audioMgr.SuccessPlayStatic(0f); return;
            case RewardSound.Coin: sounds_to_play += audioMgr.CoinPlay; break;
            case RewardSound.HealthUp: sounds_to_play += audioMgr.HealthUpPlay; break;
            case RewardSound.LevelUp: sounds_to_play += audioMgr.LevelUpPlay; break;
            default: return;
        }
        StartCoroutine(Play_Sounds_More_Times(grant.SoundTimes, grant.MinDelay, grant.MaxDelay));
    }

    public IEnumerator Play_Sounds_More_Times(int times, float min_delay, float max_delay)
    {
        for (var i = 0; i < times; i++)
        {
            sounds_to_play?.Invoke();
            yield return new WaitForSeconds(Rand.Range(min_delay, max_delay));
        }
        sounds_to_play = null;
    }
}
