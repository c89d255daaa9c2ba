using System.Collections;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>
/// The level's score and experience ticker on "Score": 48 s after the scene starts it adds a point every 2 s and a
/// step of experience by level, planet type and score band. At the end score it stops and banks; a loss read from
/// the level manager stops it too, and banks once.
/// </summary>
public class ScoreManagerLV1 : Component, IExpTicker, IBankingTicker
{
    bool IBankingTicker.Banked => go;
    bool IBankingTicker.BankDue => Lost && !go;

    public const float WarmUp = 48f;
    public const float TickSeconds = 2f;

    public GameObject? mainCamera;
    public bool go;
    public int Score;
    public float Exp { get; set; }
    public float Tot_Exp;
    public Text? Scorefinal;
    public Text? Highscore;
    public GameObject? Player;
    public GameObject? Exp_di_Livello;
    public Text? ScoreText;
    public Text? Exp_Livello;
    public Text? ExpText;
    public Text? TotExpText;
    public string scene = "";
    public bool ok;
    public float time;
    public bool time_bool;
    /// <summary>The banking after the end or the loss ran: it runs once.</summary>
    public bool banked;
    /// <summary>The end's bank and score were posted (answered or not): the level's loot may ask for the run's seed.</summary>
    public bool endPosted;

    protected override void Awake() => scene = World.Current.Scenes.ActiveSceneName;

    /// <summary>A level's first request opens its run on our server, which banks only what that run could earn.</summary>
    protected override void Start()
    {
        if (Level > 0) StartCoroutine(nameof(OpenRun));
    }

    private IEnumerator OpenRun() => LevelRun.Open(Level - 1);

    public int Level => LevelTable.OfScene(scene);

    protected override void Update()
    {
        // A loss before the first tick banks at once; the ticker would only bank it at a tick.
        if (!time_bool && !banked && Lost)
        {
            time_bool = ok = true;
            StartCoroutine(nameof(EarlyLoss));
        }
        if (!time_bool)
        {
            time += Time.DeltaTime;
            if (time > WarmUp)
            {
                Player = GameObject.Find(ManagerTolm.LocalName);
                StartCoroutine(nameof(score));
                ok = true;
                time_bool = true;
                time = 0;
            }
        }
        if (ok) Displays();
    }

    private bool Lost => LevelManagers.Lost(mainCamera);

    private IEnumerator score()
    {
        yield return new WaitForSeconds(TickSeconds);
        if (Lost)
        {
            yield return LossBanking();
            yield break;
        }
        if (Level == 0) yield break;
        Score += 1;
        var type = Prefs.GetString("TipoPianeta");
        var bonus = Player?.GetComponent<ManagerTolm>()?.EXP ?? 0f;
        Exp = Step(Level, type, Score, Exp, bonus);
        Exp = Round(Exp);
        Tot_Exp = Prefs.GetFloat("TOTEXP") + Exp;
        if (Score < LevelTable.EndScore(Level)) StartCoroutine(nameof(score));
        else yield return EndBanking();
        if (Lost) yield return LossBanking();
    }

    /// <summary>The experience after one tick: the band's step, and for an eye of groll the bonus on it.</summary>
    public static float Step(int level, string? planetType, int score, float exp, float bonus) => TickerSteps.Level(level, planetType, score, exp, bonus);

    public static float Round(float exp) => MathF.Round(exp * 100f, MidpointRounding.ToEven) / 100f;

    private IEnumerator EndBanking()
    {
        if (banked) yield break;
        banked = true;
        yield return Bank(Exp);
        var row = Level - 1;
        // Only a better score than the stored best is posted, except where the level drops items: our server
        // banks each end's drops by its end score.
        if (Score > Prefs.GetFloat(LevelTable.Key(row)) || LootTables.OfScene(scene) != null) yield return PostHighscore(row, Score);
        endPosted = true;
    }

    private IEnumerator EarlyLoss() => LossBanking();

    /// <summary>Closing the game mid-level banks what the run earned, as a loss would.</summary>
    protected override void OnApplicationQuit()
    {
        if (banked || Level == 0) return;
        Application.HoldQuit(this);
        StartCoroutine(nameof(QuitBanking));
    }

    private IEnumerator QuitBanking()
    {
        yield return LossBanking();
        Application.ReleaseQuit(this);
    }

    private IEnumerator LossBanking()
    {
        if (banked) yield break;
        banked = true;
        var row = Level - 1;
        if (row >= 0 && Prefs.GetFloat(LevelTable.Key(row)) < Score) yield return PostHighscore(row, Score);
        Exp = Round(Exp);
        yield return Bank(Exp);
        go = true;
        Tot_Exp = Prefs.GetFloat("TOTEXP");
        var list = CampaignServer.Post(LevelEndpoints.GetHighscores);
        yield return list;
        if (Highscores.Store(list, Prefs.GetString("TipoPianeta")) && row >= 0 && Highscore != null)
            Highscore.text = Prefs.GetFloat(LevelTable.Key(row)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds <paramref name="gain"/> to the account's total. The total is read fresh first, and nothing is posted when
    /// that read fails: a lost total plus the gain would pass for the whole. The reply read back is kept.
    /// </summary>
    public static IEnumerator Bank(float gain)
    {
        var read = CampaignServer.Post(LevelEndpoints.GetExpGroll);
        yield return read;
        if (!TryTotal(read, out var total))
        {
            PlanetDataReads.Warn($"experience total {PlanetDataReads.Describe(read)}; {gain.ToString(CultureInfo.InvariantCulture)} is not banked");
            yield break;
        }
        Prefs.SetFloat("TOTEXP", total);
        var set = CampaignServer.Post(LevelEndpoints.SetExpGroll, (LevelFields.TotExp, (total + gain).ToString(CultureInfo.InvariantCulture)));
        yield return set;
        var back = CampaignServer.Post(LevelEndpoints.GetExpGroll);
        yield return back;
        if (TryTotal(back, out var now)) Prefs.SetFloat("TOTEXP", now);
    }

    public static bool TryTotal(CampaignCall call, out float total)
    {
        total = 0;
        return !call.Failed && ServerReply.TryFloat(call.Text, out total) && total >= 0;
    }

    private static IEnumerator PostHighscore(int row, int value)
    {
        var field = LevelTable.Field(row, Prefs.GetString("TipoPianeta"));
        if (field == null) yield break;
        yield return CampaignServer.Post(LevelEndpoints.SetHighscore, (field, value.ToString(CultureInfo.InvariantCulture)));
    }

    private IEnumerator WOW_TOKEN() => Token(1);
    private IEnumerator WOW_TOKEN_LV2() => Token(2);
    private IEnumerator WOW_TOKEN_LV3() => Token(3);
    private IEnumerator WOW_TOKEN_LV4() => Token(4);
    private IEnumerator WOW_TOKEN_LV5() => Token(5);

    /// <summary>The experience of level n's prize token.</summary>
    public static int TokenExp(int level) => TickerSteps.TokenExp(level);

    private IEnumerator Token(int level)
    {
        var token = TokenExp(level);
        yield return new WaitForSeconds(0.3f);
        Exp = Round(Exp + token);
        yield return Bank(token);
        go = true;
        Tot_Exp = Prefs.GetFloat("TOTEXP");
        // The best score the win just posted, as our server keeps it (a failed read keeps the stored one).
        var list = CampaignServer.Post(LevelEndpoints.GetHighscores);
        yield return list;
        Highscores.Store(list, Prefs.GetString("TipoPianeta"));
        if (Highscore != null) Highscore.text = Prefs.GetFloat(LevelTable.Key(level - 1)).ToString(CultureInfo.InvariantCulture);
    }

    public void RestartScore()
    {
        StopAllCoroutines();
        Score = 0;
        if (ScoreText != null) { ScoreText.text = "0"; ScoreText.enabled = true; }
        Exp = 0;
        if (Exp_Livello != null) Exp_Livello.text = "0";
        (shownExp, shownScore) = (0, 0);
        ok = time_bool = banked = endPosted = false;
        time = 0;
        Exp_di_Livello?.SetActive(true);
        // A level played again is a run of its own.
        if (Level > 0) StartCoroutine(nameof(OpenRun));
    }

    private float shownExp = float.NaN;
    private int shownScore = -1;

    private void Displays()
    {
        if (Lost) Exp_di_Livello?.SetActive(false);
        if (Exp != shownExp)
        {
            var e = Round(Exp).ToString("0.##", CultureInfo.InvariantCulture);
            if (Exp_Livello != null) Exp_Livello.text = e;
            if (ExpText != null) ExpText.text = e;
            shownExp = Exp;
        }
        if (Score != shownScore)
        {
            var s = Score.ToString(CultureInfo.InvariantCulture);
            if (ScoreText != null) ScoreText.text = s;
            if (Scorefinal != null) Scorefinal.text = s;
            shownScore = Score;
        }
        if (TotExpText == null) return;
        if (Prefs.GetFloat("PlayerLevel") == LevelCurve.TopLevel) TotExpText.text = "0";
        else if (GameObject.Find(LevelManagers.MainCamera)?.GetComponent<FillEXP_PROVA>() is { } bar) TotExpText.text = bar.totexp.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The high-score list: "0" and nine triples, element 1 + 3k + t.</summary>
public static class Highscores
{
    /// <summary>Stores the own type's nine scores; a short list, a failure or an unknown type stores nothing.</summary>
    public static bool Store(CampaignCall call, string? planetType)
    {
        var t = LevelTable.TypeIndex(planetType);
        if (call.Failed || t < 0) return false;
        var list = ServerReply.Split(call.Text);
        if (!list.HasAtLeast(LevelTable.HighscoreElements)) return false;
        for (var k = 0; k < LevelTable.Rows.Count; k++)
            Prefs.SetFloat(LevelTable.Key(k), ServerReply.IntOrZero(list.Elements[1 + 3 * k + t]));
        return true;
    }
}
