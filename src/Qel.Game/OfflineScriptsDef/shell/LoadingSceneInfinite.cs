/*
 * Runs the loading scene from Awake: it picks the cosmetics, starts the home scene load as a
 * coroutine and writes first-run settings guarded by flags in Prefs. The load is held in the
 * shared async field with activation off, and two paths release it: LoadStartingScene by itself
 * after a long wait, or GoToStartingScene after a press, which first stops the other coroutine.
 * InfiniteProgress holds the reset that the first run uses, and its values must agree with how
 * PlanetKinds reads the same keys.
 */
using System.Collections;
using Qel.Engine;
using Qel.Engine.Audio;
using Qel.Engine.Resources;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The loading scene: a tip, a planet picture, the first-run defaults, and the home scene loaded in the
/// background behind a progress bar and a continue button.
/// </summary>
public sealed class LoadingSceneInfinite : Component
{
    /// <summary>
    /// Same text as GetBan.HomeSceneName, which decides whether a ban shows its panel or quits the
    /// game, so the two must change together.
    /// </summary>
    public const string HomeScene = "Starting Scene";
    public const float ButtonDelay = 0.24f;
    /// <summary>
    /// Counted from the moment the button appears; with AutoActivateDelay an untouched scene moves
    /// on 12 + 1 = 13 seconds after that.
    /// </summary>
    public const float AutoContinueAfter = 12f;
    public const float AutoActivateDelay = 1f;
    public const float PressActivateDelay = 1.2f;

    /// <summary>
    /// One row per planet. RandomImagePicker draws the row first and the picture second, so a
    /// planet's chance does not grow with the number of its pictures.
    /// </summary>
    public static readonly string[][] PlanetPictures =
    {
        new[] { "Player/eye of groll 256", "Player/groll evolutions/groll blue", "Player/groll evolutions/groll green", "Player/groll evolutions/groll red" },
        new[] { "Player/empty void 256", "Player/empty evolutions/empty void blu 1", "Player/empty evolutions/empty void red 1" },
        new[] { "Player/corrupted earth 256", "Player/earth evolutions/corr earth verde 1", "Player/earth evolutions/corr earth viola 1" },
    };

    public static readonly string[] DefaultTips = BuildTips();

    public Button? ContinueButton;
    public AudioSource? Button_accept_sfx;
    /// <summary>
    /// A copy of DefaultTips, so changing this list leaves the shared array as it was.
    /// </summary>
    public List<string> tips = new(DefaultTips);
    public Text? tipsText;
    public Image? planetImage;
    public Image? filledImage;
    public GameObject? rareSighting;
    public int rng;
    /// <summary>
    /// A field rather than a local, because GoToStartingScene must still reach the pending load
    /// after it has stopped the coroutine that began it.
    /// </summary>
    public AsyncOperation? async;

    protected override void Awake()
    {
        rng = Rand.Range(0, 99);
        if (rng == 0) rareSighting?.SetActive(true);
        RandomImagePicker();
        // The count check keeps an empty list from being indexed; the text then stays as the scene
        // set it.
        if (tipsText != null && tips.Count > 0)
            tipsText.text = "<b><color=#6900FF>Tip: </color></b><i>" + tips[Rand.Range(0, tips.Count - 1)] + "</i>";
        // Started by name, because GoToStartingScene stops it by that name. Its first step is a
        // 0.1 second wait, so the defaults below are written before the home scene begins to load.
        StartCoroutine("LoadStartingScene");

        // The flag is written last, so a reset that throws halfway is repeated at the next start.
        // Once it is 1, later starts leave the player's settings and progress alone.
        if (Prefs.GetInt("PREFS_DEFAULT_1") == 0)
        {
            SetVideoAndAudioSettings();
            ResetEverythinG();
            Prefs.SetInt("PREFS_DEFAULT_1", 1);
        }
        // Has its own flag, so it also runs once where the first block has already been done.
        if (Prefs.GetInt("PREFS_DEFAULT_3") == 0)
        {
            // 60 is above InAppReviewMgr.MinOpenings (38), so the opening count no longer holds
            // the review panel back; its other conditions, such as four games played, still do.
            Prefs.SetInt("InAppReviewCount", 60);
            Prefs.SetInt("PREFS_DEFAULT_3", 1);
            Prefs.DeleteKey("PREFS_DEFAULT_2");
        }
    }

    public void RandomImagePicker()
    {
        // The bound is a literal, unlike the picture bound below, which follows the row's length.
        // A fourth row in PlanetPictures would not be drawn until this is raised.
        var group = Rand.Range(0, 2);
        var pictures = PlanetPictures[group];
        var path = pictures[Rand.Range(0, pictures.Length - 1)];
        if (planetImage != null) planetImage.sprite = Assets.LoadSprite(path);
    }

    public void SetVideoAndAudioSettings()
    {
        Prefs.SetInt("VSYNC_INFINITE", 1);
        Prefs.SetFloat("MusicVolume", 0.5f);
        Prefs.SetFloat("SFXVolume", 1f);
    }

    /// <summary>Every Infinite progress key back to a new player's value.</summary>
    public void ResetEverythinG() => InfiniteProgress.ResetEverything();

    private IEnumerator LoadStartingScene()
    {
        yield return new WaitForSeconds(0.1f);
        async = SceneManager.LoadSceneAsync(HomeScene);
        // Keeps the loaded scene from replacing this one until the wait runs out or the player
        // presses continue.
        async.AllowSceneActivation = false;
        // Progress of 0.9 counts as loaded while activation is held back. The bar shows the raw
        // value up to there, then jumps to full.
        while (async.Progress < 0.9f)
        {
            if (filledImage != null) filledImage.fillAmount = async.Progress;
            yield return null;
        }
        if (filledImage != null) filledImage.fillAmount = 1f;
        yield return new WaitForSeconds(ButtonDelay);
        ContinueButton?.gameObject.SetActive(true);
        yield return new WaitForSeconds(AutoContinueAfter);
        // Turned off before the last second of waiting, so a late press cannot start
        // GoToStartingScene beside this path.
        if (ContinueButton != null) ContinueButton.interactable = false;
        Button_accept_sfx?.Play();
        yield return new WaitForSeconds(AutoActivateDelay);
        async.AllowSceneActivation = true;
    }

    /// <summary>Bound to the continue button.</summary>
    public void ContinueToStartingScene() => StartCoroutine(GoToStartingScene());

    private IEnumerator GoToStartingScene()
    {
        // Without this the automatic path would keep running and could play the sound a second
        // time. Stopping the coroutine does not drop the load, which lives on in async.
        StopCoroutine("LoadStartingScene");
        // Blocks a second press during the 1.2 second wait, which would start this routine again.
        if (ContinueButton != null) ContinueButton.interactable = false;
        Button_accept_sfx?.Play();
        yield return new WaitForSeconds(PressActivateDelay);
        // The button only shows once the load is under way; a load that never began starts here.
        async ??= SceneManager.LoadSceneAsync(HomeScene);
        async.AllowSceneActivation = true;
    }

    private static string[] BuildTips()
    {
        // Repeated entries act as weights: this tip fills three of the 25 slots and the email tip
        // two, while the others have one each.
        const string logOut = "<b>If you want TO UNINSTALL THE GAME, remember TO LOG OUT FIRST. OR YOUR ACCOUNT WILL BE BLOCKED FOREVER.</b>";
        const string email = "Add an email in the settings menu, so you can reset your password.";
        return new[]
        {
            logOut, logOut, logOut,
            email, email,
            "Names or actions not respectful could result in a ban. In case you have associated a email to your account, the ban can be discussed.",
            "Howdy, a new day inside the space.",
            "You can find some energies that can help you upgrading the planets... maybe from a friend...",
            "If you would reach a better score, this would take time.",
            "Achievements can grant you powers or other things not written there.",
            "Seems like there is something after a certain score...",
            "The great shatter was huge, and your fails too.",
            "Don't play too much looking a screen, the screens lights are not so good for your eyes.",
            "Collect essences inside galaxies to upgrade your planets.",
            "Sometimes some kind of asteroid can drop down a bonus...",
            "You can change the video settings of the game in the settings menu.",
            "Strange things lie inside some galaxies.",
            "Live the life, since we have only one chance to do what is possible to do...",
            "Discover other information on our links to YouTube, Discord and Reddit. If you want you can give suggestions and ideas for the game.",
            "The terms and privacy of this game could change during the time. A news will be placed on the game and on some socials, so sometime check them.",
            "If you want you can chose to play both Online or Offline. Sometimes, by the way, will be requested some updates of this game to the latest version.",
            VazaRiddles.LoadingTipRiddle,
            "If the game seems laggy, change the game quality settings, close all the other apps or try to set this device to performance mode. Also clear the app cache.",
            "Lots of smartphones, pc and tv are built in countries where workers are underpaid and they work in extreme conditions... Buy recycled products instead of buying every time new ones.",
            "Pc, smarthphones and tv components are made by \"rare minerals\" mostly from Africa, destroying earth resources and exploiting the local workers. Buy recycled products to stop this.",
        };
    }
}

/// <summary>The reset of every Infinite progress key; account creation and logout repeat it with their own differences.</summary>
public static class InfiniteProgress
{
    /// <summary>The settings key of a galaxy's best score (1 … 6).</summary>
    public static string HighscoreKey(int galaxy) => $"Highscore_LV{galaxy}_INFINITE";

    /// <summary>
    /// Overwrites each key with a starting value, whatever was stored. The volumes, the review
    /// count and the account name are not among the keys named here.
    /// </summary>
    public static void ResetEverything()
    {
        foreach (var k in new[] { "AstDestroyed", "AstDodged", "YellowEssences_INFINITE", "OrangeEssences_INFINITE" }) Prefs.SetInt(k, 0);
        // 0 matches no evolution number in PlanetKinds, so no stat bonus is added.
        foreach (var k in new[] { "EyeOfGrollEvolution_INFINITE", "LastOfTheGrollsEvolution_INFINITE", "EmptyVoidEvolution_INFINITE", "CorruptedEarthEvolution_INFINITE" }) Prefs.SetInt(k, 0);
        // These are mass points bought, not masses: with 0, PlanetKinds.Mass starts from the
        // kind's default mass.
        foreach (var k in new[] { "Groll_Mass_INFINITE", "LastGroll_Mass_INFINITE", "Empty_Mass_INFINITE", "CorrEarth_Mass_INFINITE" }) Prefs.SetInt(k, 0);
        // These keys count upgrades still open, so a new player gets the maximum, not 0.
        // PlanetKinds.UpgradesMade subtracts the stored value from that maximum: max - max = 0
        // upgrades made, whereas a stored 0 would read as fully upgraded.
        foreach (var k in new[] { "EyeOfGrollPoints_INFINITE", "LastOfTheGrollsPoints_INFINITE", "EmptyVoidPoints_INFINITE", "CorruptedEarthPoints_INFINITE", "WastyPoints_INFINITE" })
            Prefs.SetInt(k, ZidivurIvuvoZevivizu.maxPointsToEvolve);
        for (var i = 1; i <= 6; i++) Prefs.SetInt(HighscoreKey(i), 0);
        for (var i = 1; i <= 3; i++) Prefs.SetInt($"Highscore_LV{i}BLUR_INFINITE", 0);
        foreach (var k in new[] { "Highscore_INFINITE_345", "Highscore_INFINITE_550", "Highscore_INFINITE_1009" }) Prefs.SetInt(k, 0);
        for (var i = 1; i <= 6; i++) Prefs.SetInt($"TempScore_LV{i}", 0);
        // Stored as text, unlike the integer scores around it; the settings store tells value
        // types apart.
        Prefs.SetString("StagesPasscode", "0");
        Prefs.SetInt("PlayerLevel_INFINITE", 0);
        Prefs.SetFloat("TOTEXP_INFINITE", 0f);
        foreach (var k in new[]
                 {
                     "FirstTimeShop_Infinite", "VazaQuestline_Infinite", "AstLittleDestr_VazaQuestline_Infinite", "AstMedDestr_VazaQuestline_Infinite",
                     "AstBigDestr_VazaQuestline_Infinite", "Iuris_VazaQuestline_Infinite", "Nucleus_VazaQuestline_Infinite", "Artifact_INFINITE",
                     "CurrIndovinelloVaza", "TotalGames_INFINITE", "MaxYellowEssencesReached_INFINITE", "MaxOrangeEssencesReached_INFINITE",
                     "FIRST_LOGIN_INFINITE",
                 })
            Prefs.SetInt(k, 0);
        // Set to 1 where its neighbours go to 0. InAppReviewMgr asks for 0 here, so the review
        // panel stays away until the tutorial flag is cleared.
        Prefs.SetInt("TUTORIAL_START_INFINITE", 1);
        foreach (var k in new[] { "FirstTimeVaza_Infinite", "PlanetInfo_Tutorial", "LaunchEvent", "LaunchEventGotGame", "LaunchEventTournamentsRank" }) Prefs.SetInt(k, 0);
        Prefs.SetString("AccountCreationDate", "");
        Prefs.SetInt("MultiplayerOnlineEvent", 0);
        // The key is GetBan.BannedKey, so a reset also replaces the ban reason kept for offline
        // use; GetBan asks the server again when it next starts.
        Prefs.SetString("BannedInfinite", "");
        // Bought items and recruits belong to the account that got them: the next one on this device starts without,
        // and a log-in pulls its own back from the server.
        foreach (var item in ApplyItemsMgr.Items)
        {
            // The keys come from the item list itself, so an item added to ApplyItemsMgr.Items is
            // reset without a change here. The literal key lists above need a new entry by hand.
            Prefs.SetInt(item.CountKey, 0);
            Prefs.SetInt(item.AppliedKey, 0);
        }
        foreach (var planet in ShopMgr.Planets) Prefs.SetFloat(planet.Key, 0f);
    }
}
