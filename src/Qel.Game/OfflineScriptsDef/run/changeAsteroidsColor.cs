using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>Stages of a run's asteroid colours; they only move forward. <c>sixth</c> is never reached.</summary>
public enum colorPositions { first = 0, second = 1, third = 2, fourth = 3, quinth = 4, sixth = 5, stop = 6 }

/// <summary>
/// The asteroid colour stages and the safe-zone staging, on the run manager's object. At fixed scores it recolours
/// and toughens the pooled asteroids; at each safe zone it shows the zone's title, the quest place, the surrender
/// offer, may open a wormhole, asks the run manager for the zone's rewards and shows a congratulation line.
/// </summary>
public sealed partial class changeAsteroidsColor : Component
{
    public const string SmallPoolName = "Asteroids1_pool", MediumPoolName = "Asteroids2_pool", LargePoolName = "Asteroids3_pool";
    public const float CheckPeriod = 30f;

    /// <summary>One stage: reached from the one before at this score, with its colour and score animation.</summary>
    public readonly record struct Stage(colorPositions From, colorPositions To, int MinScore, Color Colour, string Trigger);

    public static readonly IReadOnlyList<Stage> Stages = new Stage[]
    {
        new(colorPositions.first, colorPositions.second, 162, new Color(1f, 0.4198113f, 0.4198113f, 1f), "SetScoreRed"),
        new(colorPositions.second, colorPositions.third, 342, new Color(1f, 0.8463761f, 0.1179245f, 1f), "SetScoreGold"),
        new(colorPositions.third, colorPositions.fourth, 492, new Color(0.1556604f, 1f, 0.2314176f, 1f), "SetScoreGreen"),
        new(colorPositions.fourth, colorPositions.quinth, 717, new Color(1f, 0.4386792f, 0.9445888f, 1f), "SetScoreViola"),
        new(colorPositions.quinth, colorPositions.stop, 1092, new Color(0f, 0.8475f, 1f, 1f), "SetScoreCeleste"),
    };

    public static readonly IReadOnlyList<string> CongratsWords = new[]
    {
        "Congrats", "Nice", "WoW", "Unbelievable", "Good", "Gorsh", "OMG", "Yep", "Planetary", "Legen... wait for it ...Dairy",
        "Not bad", "Actually", "Mhè", "Everyone could get there", "My auntie is doin better",
    };

    public static readonly IReadOnlyList<string> SayingWords = new[] { "OHOH", "YUP! Are you a master?", "One to rule them all" };

    /// <summary>The last zone title.</summary>
    public string safeZoneText = "";
    /// <summary>Safe zones reached in this run minus 1.</summary>
    public int curr_safe_zone;
    /// <summary>A zone was counted in the last 20 s.</summary>
    public bool safeZoneRecentlyIncreased;
    /// <summary>The zone title panel: a text below it and an animator on it.</summary>
    public GameObject? SafeZonePanel;
    public ScoreManagerInfinite? score;
    public Animator? scoreAnim;
    public Text? congratsText;
    public colorPositions currentColor = colorPositions.first;
    /// <summary>Asteroids that were out at a stage change and still wait for their new look and stats.</summary>
    public List<SpriteRenderer> activeGO = new();
    public string[] congratsWordsGenerals = CongratsWords.ToArray();
    public string[] sayingWordsGenerals = SayingWords.ToArray();
    public MyPoolOffline[] ast1Pool = Array.Empty<MyPoolOffline>(), ast2Pool = Array.Empty<MyPoolOffline>(), ast3Pool = Array.Empty<MyPoolOffline>();
    public int rng;
    /// <summary>The quest place offer; its child 1 is the button.</summary>
    public GameObject? questPlaceObj;
    public GameObject? surrenderObj;
    public WormholesGenerator? wormholesGen;

    // The stage colour each waiting asteroid is owed, in the order the stages came.
    private readonly List<Color> owedColours = new();
    private Routine? lateRecolour;

    protected override void Awake()
    {
        if (Prefs.GetInt(ManagerTolmOffline.TotalGamesKey) <= 5) questPlaceObj = null;
        curr_safe_zone = -1;
    }

    protected override void Start()
    {
        ast1Pool = PoolOf(SmallPoolName);
        ast2Pool = PoolOf(MediumPoolName);
        ast3Pool = PoolOf(LargePoolName);
        scoreAnim ??= score?.GetComponent<Animator>();
        InvokeRepeating(nameof(UpdateAsteroidsColor), 0f, CheckPeriod);
    }

    private static MyPoolOffline[] PoolOf(string name)
    {
        var pool = GameObject.Find(name);
        if (pool == null) return Array.Empty<MyPoolOffline>();
        return pool.Transform.Children.Select(c => c.GameObject.GetComponent<MyPoolOffline>()).OfType<MyPoolOffline>().ToArray();
    }

    private int CurrentScore => score?.Score ?? 0;

    /// <summary>The stage check: at most one stage per call.</summary>
    public void UpdateAsteroidsColor()
    {
        foreach (var stage in Stages)
        {
            if (stage.From != currentColor) continue;
            if (CurrentScore < stage.MinScore) return;
            if (stage.To == colorPositions.fourth) DisableAstFadingAndColorReset();
            currentColor = stage.To;
            ChangeAsteroidsColorDamageExp(stage.Colour.r, stage.Colour.g, stage.Colour.b, stage.Colour.a);
            scoreAnim?.SetTrigger(stage.Trigger);
            if (stage.To == colorPositions.third) EnableAstFading();
            if (stage.To == colorPositions.stop) CancelInvoke(nameof(UpdateAsteroidsColor));
            return;
        }
    }

    private IEnumerable<MyPoolOffline> AllPooled => ast1Pool.Concat(ast2Pool).Concat(ast3Pool);

    public void ChangeAsteroidsColorDamageExp(float r, float g, float b, float a)
    {
        var colour = new Color(r, g, b, a);
        foreach (var asteroid in AllPooled)
        {
            if (asteroid == null || asteroid.IsDestroyed) continue;
            var sprite = asteroid.spriteRenderer ?? asteroid.GetComponent<SpriteRenderer>();
            if (sprite == null) continue;
            if (asteroid.gameObject.ActiveSelf)
            {
                activeGO.Add(sprite);
                owedColours.Add(colour);
                continue;
            }
            sprite.color = colour;
            Toughen(asteroid.gameObject, lateBleed: false);
        }
        if (activeGO.Count > 0 && lateRecolour is not { IsRunning: true }) lateRecolour = StartCoroutine(RecolourWhenBack());
    }

    /// <summary>One stage's growth of an asteroid's stats, by its size.</summary>
    private static void Toughen(GameObject asteroid, bool lateBleed)
    {
        var stats = asteroid.GetComponent<AI_statsOffline>();
        if (stats == null) return;
        var big = asteroid.Tag == "Enemy3";
        stats.DANNO += Rand.Range(4, 5);
        stats.exp += asteroid.Tag switch { "Enemy1" => 0.08f, "Enemy2" => 0.16f, _ => 0.25f };
        stats.bleed_perc += big ? Rand.Range(1, 3) : Rand.Range(1, 2);
        if (stats.bleed_damage <= 5) stats.bleed_damage += lateBleed ? 1 : Rand.Range(0, 1);
    }

    private IEnumerator RecolourWhenBack()
    {
        while (activeGO.Count > 0)
        {
            yield return new WaitForSeconds(2f);
            for (var i = 0; i < activeGO.Count; i++)
            {
                var sprite = activeGO[i];
                if (sprite == null || sprite.IsDestroyed)
                {
                    activeGO.RemoveAt(i);
                    owedColours.RemoveAt(i);
                    i--;
                    continue;
                }
                if (sprite.gameObject.ActiveSelf) continue;
                sprite.color = owedColours[i];
                Toughen(sprite.gameObject, lateBleed: true);
                activeGO.RemoveAt(i);
                owedColours.RemoveAt(i);
                i--;
            }
        }
    }

    public void EnableAstFading()
    {
        foreach (var a in ast1Pool) a.EnableFading(1f);
        foreach (var a in ast2Pool) a.EnableFading(0.92f);
        foreach (var a in ast3Pool) a.EnableFading(0.83f);
    }

    public void DisableAstFadingAndColorReset()
    {
        foreach (var a in AllPooled) a.DisableFadingAndResetColor();
    }

    // ---- safe zones ----

    /// <summary>
    /// The zone title for the zone counted as <paramref name="zone"/> (from 0), the count before it being
    /// <paramref name="previous"/>. Players count zones from 1.
    /// </summary>
    public static string ZoneTitle(int previous, int zone)
    {
        var shown = (zone + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (previous < 1) return "Safe\nZone " + shown;
        var tag = previous switch
        {
            < 3 => "<color=#FF0000>",
            < 6 => "<color=#FFD800>",
            < 9 => "<color=#28FF3B>",
            < 14 => "<color=#FF70F1>",
            _ => "<color=#00D8FF>",
        };
        return "Safe\nZone " + tag + shown + "</color>";
    }

    /// <summary>The safe-zone routine; the run manager starts it by name.</summary>
    public IEnumerator SafeZoneAndCongratsReached()
    {
        if (safeZoneRecentlyIncreased) yield break;
        safeZoneRecentlyIncreased = true;
        Invoke(nameof(ClearRecentZone), 20f);
        var online = GameManagerInfinite.isPlayingOnline;
        var host = IsHost();
        if (online && host) SendSafeZoneEvent();

        var previous = curr_safe_zone;
        curr_safe_zone += 1;
        safeZoneText = ZoneTitle(previous, curr_safe_zone);
        if (SafeZonePanel != null)
        {
            var title = SafeZonePanel.GetComponentInChildren<Text>(true);
            if (title != null) title.text = safeZoneText;
            SafeZonePanel.SetActive(true);
            StartCoroutine(PopDownAfter(SafeZonePanel, 15f, 0.24f));
        }

        yield return new WaitForSeconds(1.25f);
        if (!online)
        {
            if (questPlaceObj != null) CheckToSpawnQuestPlace();
            if (surrenderObj != null)
            {
                surrenderObj.SetActive(true);
                StartCoroutine(HideAfter(surrenderObj, 12.5f));
            }
            wormholesGen?.TryToGenerate();
            GameManagerInfinite.instance?.SpawnsForSafeZoneReached();
        }
        else if (host)
        {
            GameManagerInfinite.instance?.SpawnsForSafeZoneReached();
        }

        yield return new WaitForSeconds(1.75f);
        var k = Rand.Range(0, 6);
        rng = k;
        var word = congratsWordsGenerals[Rand.Range(0, congratsWordsGenerals.Length - 1)];
        var line = k switch
        {
            0 or 1 => "You crushed " + (GameManagerInfinite.Player?.asteroidsDestroyed ?? 0) + " Asteroids!!",
            2 or 3 => "You reached " + CurrentScore + " Score!!",
            4 => "You gained " + Numbers.Text(score?.Exp ?? 0f) + " Experience!!",
            _ => sayingWordsGenerals[Rand.Range(0, sayingWordsGenerals.Length - 1)] + "!!",
        };
        if (congratsText != null)
        {
            congratsText.text = word + "!\n<size=17><i><color=#DC00FF>" + line + "</color></i></size>";
            congratsText.gameObject.SetActive(true);
            StartCoroutine(HideAfter(congratsText.gameObject, 5f));
        }
    }

    /// <summary>The room's "safe" event from the host.</summary>
    public void ClientRemote_SafeZoneReached(object? message = null)
    {
        safeZoneRecentlyIncreased = false;
        StartCoroutine(SafeZoneAndCongratsReached());
        GameManagerInfinite.instance?.bg?.ResetBGSpeed();
    }

    private void ClearRecentZone() => safeZoneRecentlyIncreased = false;

    /// <summary>4 in 10 zones offer the quest place, never above score 255.</summary>
    public void CheckToSpawnQuestPlace()
    {
        rng = Rand.Range(0, 9);
        if (rng > 3 || CurrentScore > 255 || questPlaceObj == null) return;
        questPlaceObj.SetActive(true);
        StartCoroutine(HideAfter(questPlaceObj, 12.5f));
    }

    public void DisableSafeZone_Txt_Now()
    {
        if (SafeZonePanel != null) PopDown(SafeZonePanel);
    }

    public void DisableSurrenderObjButton()
    {
        surrenderObj?.SetActive(false);
        if (questPlaceObj != null && questPlaceObj.Transform.ChildCount > 1
            && questPlaceObj.Transform.GetChild(1).GameObject.GetComponent<Button>() is { } quest)
            quest.interactable = false;
        if (SafeZonePanel != null) StartCoroutine(PopDownAfter(SafeZonePanel, 0.48f, 0.48f));
    }

    public void PopDown(GameObject obj) => StartCoroutine(PopDownAfter(obj, 0f, 0.24f));

    private static IEnumerator PopDownAfter(GameObject obj, float delay, float hideAfter)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        obj.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(hideAfter);
        obj.SetActive(false);
    }

    private static IEnumerator HideAfter(GameObject obj, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        obj.SetActive(false);
    }

    private bool IsHost()
    {
        var host = false;
        NetworkIsHost(ref host);
        return host;
    }

    /// <summary>Two-player side: whether this device is the room's host.</summary>
    partial void NetworkIsHost(ref bool host);

    /// <summary>Two-player side: sends the room event "safe".</summary>
    partial void SendSafeZoneEvent();
}
