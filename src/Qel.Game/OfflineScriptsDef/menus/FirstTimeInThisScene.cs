using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The intro of a galaxy run. On the first run in the galaxy a greeting shows for about 13 s; then (on later runs
/// 6 s after the scene opens, 9 s in a two-player run) the galaxy's name with its safe, unsafe or blurred line and a
/// hint. A safe galaxy also marks the planet, so that dying keeps the banked essences. The banner goes after 11 s.
/// </summary>
public sealed class FirstTimeInThisScene : Component
{
    /// <summary>The run manager of the scene.</summary>
    public GameManagerInfinite? gameMgr;
    /// <summary>The galaxy's name; its text opens an italic span that the appended line closes.</summary>
    public Text? LevelName;
    /// <summary>The settings key of this galaxy's high score.</summary>
    public string playerPrefHighScoreName = "";
    /// <summary>The first-run greeting; its first child is the text.</summary>
    public Image? firstLoginPanel;
    public bool firstLoginEnable, imageFadeOut;
    /// <summary>Seconds since the greeting appeared.</summary>
    public float currTimeInFirstLogin;
    /// <summary>The greeting's colour now.</summary>
    public Color fadeOut;

    /// <summary>Seconds the greeting stays unchanged before it fades.</summary>
    public const float GreetingHold = 10f;
    /// <summary>Seconds the name and its line stay up.</summary>
    public const float BannerTime = 11f;

    /// <summary>The hints; the first two stand twice, so they come twice as often.</summary>
    public static readonly IReadOnlyList<string> attentionPhrases = Array.AsReadOnly(new[]
    {
        "<size=12><color=white>  (If you want TO UNINSTALL THE GAME, remember TO LOG OUT FIRST. OR YOUR ACCOUNT WILL BE BLOCKED FOREVER.)</color></size>",
        "<size=12><color=white>  (If you want TO UNINSTALL THE GAME, remember TO LOG OUT FIRST. OR YOUR ACCOUNT WILL BE BLOCKED FOREVER.)</color></size>",
        "<size=12><color=white>  (The <b>essences</b> that you find inside the galaxies, can be used in the game's Home to upgrade the planets, for example.)</color></size>",
        "<size=12><color=white>  (The <b>essences</b> that you find inside the galaxies, can be used in the game's Home to upgrade the planets, for example.)</color></size>",
        "<size=12><color=white>  (Pay attention on Unsafe galaxies, you could die and lose <b>\"everything\"</b>)</color></size>",
        "<size=12><color=white>  (You can find some energies that can help you upgrading the planets... maybe from a <b>friend</b>...)</color></size>",
        "<size=12><color=white>  (If the galaxy is safe you can die peacefully, you will not lose essences...)</color></size>",
        "<size=12><color=white>  (One galaxy becomes Safe when you explore it at 100%)</color></size>",
        "<size=12><color=white>  (Reaching some Scores will permit you to explore a galaxy completely)</color></size>",
        "<size=12><color=white>  (Inside a galaxy there are some Safe Zones after some time, where you can take a breath)</color></size>",
        "<size=12><color=white>  (On Safe Zones you can decide to risk and continue your run, or go back and retry)</color></size>",
        "<size=12><color=white>  (Normally the sparkling things you will find, are positive)</color></size>",
        "<size=12><color=white>  (Breaking some obstacles could drop something...)</color></size>",
        "<size=12><color=white>  (Every time you pass a Safe Zone, your Experience Per Seconds will be increased. But the perils too...)</color></size>",
    });

    public static string SafeLine(string hint) =>
        "\n<size=19><color=#FFE400>safe</color></size></i>\n\n<font=\"DroidSansMono Normal\">" + hint + "</font>";

    public static string UnsafeLine(string hint) =>
        "\n<size=19><color=#A6A6A6>unsafe</color></size></i>\n\n<font=\"DroidSansMono Normal\">" + hint + "</font>";

    public const string BlurredLine =
        "\n<size=19><color=#A6A6A6>blurred unsafe</color></size></i>\n\n<font=\"DroidSansMono Normal\"><size=12><color=white>  (The <b>Blurred</b> galaxies are places where you can test your abilities. Everything is more hard, but more profitable and if you die, you will lose all your essences...)</color></size></font>";

    private static string RandomHint() => attentionPhrases[Rand.Range(0, attentionPhrases.Count - 1)];

    private void Append(string line)
    {
        if (LevelName != null) LevelName.text += line;
    }

    private Text? GreetingText => firstLoginPanel != null && firstLoginPanel.transform.ChildCount > 0
        ? firstLoginPanel.transform.GetChild(0).GameObject.GetComponent<Text>()
        : null;

    protected override void Awake()
    {
        if (Prefs.GetInt(playerPrefHighScoreName) != 0)
        {
            StartCoroutine(EnableLevelName(GameManagerInfinite.isPlayingOnline ? 9f : 6f));
            return;
        }
        fadeOut = Color.White;
        firstLoginEnable = true;
        currTimeInFirstLogin = 0f;
        if (firstLoginPanel != null)
        {
            firstLoginPanel.gameObject.SetActive(true);
            firstLoginPanel.color = fadeOut;
            if (GreetingText is { } text) text.color = text.color with { a = 1f };
        }
    }

    /// <summary>The greeting: unchanged for 10 s, then its text fades out, then its picture; then the name.</summary>
    protected override void Update()
    {
        if (!firstLoginEnable) return;
        // The run goes on under the greeting: a tap closes it at once.
        if (PrimaryPress.Began)
        {
            CloseGreeting();
            return;
        }
        currTimeInFirstLogin += Time.DeltaTime;
        if (currTimeInFirstLogin < GreetingHold) return;
        var text = GreetingText;
        if (!imageFadeOut)
        {
            var a = (text != null ? text.color.a : 0f) - 0.5f * Time.DeltaTime;
            if (text != null) text.color = text.color with { a = Math.Max(0f, a) };
            if (a < 0f) imageFadeOut = true;
            return;
        }
        fadeOut = fadeOut with { a = fadeOut.a - 1f * Time.DeltaTime };
        if (firstLoginPanel != null) firstLoginPanel.color = fadeOut with { a = Math.Max(0f, fadeOut.a) };
        if (fadeOut.a >= 0f) return;
        CloseGreeting();
    }

    internal void CloseGreeting()
    {
        firstLoginPanel?.gameObject.SetActive(false);
        firstLoginEnable = false;
        StartCoroutine(EnableLevelName(0.24f));
    }

    /// <summary>After <paramref name="time"/> seconds, the galaxy's name with its state line, for 11 s.</summary>
    public System.Collections.IEnumerator EnableLevelName(float time)
    {
        yield return new WaitForSeconds(time);
        switch (ScoreManagerInfinite.scene?.Name)
        {
            case "Level1_Infinite": SafeUnsafeOrBlurred(SelectLevelInfiniteMgr.Level1Safe, blurredShown: true); break;
            case "Level2_Infinite": SafeUnsafeOrBlurred(SelectLevelInfiniteMgr.Level2Safe, blurredShown: true); break;
            case "Level3_Infinite": SafeUnsafeOrBlurred(SelectLevelInfiniteMgr.Level3Safe, blurredShown: true); break;
            case "Level4_Infinite": SafeUnsafeOrBlurred(SelectLevelInfiniteMgr.Level4Safe, blurredShown: false); break;
            case "Level5_Infinite": SafeUnsafeOrBlurred(SelectLevelInfiniteMgr.Level5Safe, blurredShown: false); break;
            case "Level6_Infinite": SafeUnsafeOrBlurred(SelectLevelInfiniteMgr.Level6Safe, blurredShown: false); break;
        }
        LevelName?.gameObject.SetActive(true);
        StartCoroutine(Destroy());
    }

    // Galaxies 4 to 6 have no blurred copy: their unsafe line stands even when the blur flag is set.
    private void SafeUnsafeOrBlurred(bool safe, bool blurredShown)
    {
        if (safe) SetPlayerBoolSafeAndWriteLevelIsSafe();
        else if (blurredShown && SelectLevelInfiniteMgr.Blurred) WriteAttentionPhrasesBlurred();
        else Append(UnsafeLine(RandomHint()));
    }

    /// <summary>Hides the banner after 11 s, then removes it, the greeting and this intro.</summary>
    public System.Collections.IEnumerator Destroy()
    {
        yield return new WaitForSeconds(BannerTime);
        LevelName?.gameObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        if (LevelName != null) GameObject.Destroy(LevelName.gameObject);
        if (firstLoginPanel != null) GameObject.Destroy(firstLoginPanel.gameObject);
        GameObject.Destroy(this);
    }

    /// <summary>The safe branch: marks the planet so that a death keeps the banked essences.</summary>
    public void SetPlayerBoolSafeAndWriteLevelIsSafe()
    {
        var player = GameObject.Find("Player");
        if (player == null)
        {
            Append(SafeLine(RandomHint()));
            gameMgr?.GoLevelSelection();
            return;
        }
        if (SelectLevelInfiniteMgr.Blurred)
        {
            WriteAttentionPhrasesBlurred();
            return;
        }
        Append(SafeLine(RandomHint()));
        var planet = player.GetComponent<ManagerTolmOffline>();
        if (planet != null) planet.level_is_safe = true;
    }

    /// <summary>The blurred branch: the planet is left unmarked.</summary>
    public void WriteAttentionPhrasesBlurred() => Append(BlurredLine);
}
