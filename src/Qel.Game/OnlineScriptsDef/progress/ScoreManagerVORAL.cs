using System.Collections;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.levels;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>A ticker whose bank the level-end bar waits for.</summary>
public interface IBankingTicker
{
    bool Banked { get; }
    /// <summary>A bank will come: the level ended and the ticker has not banked yet.</summary>
    bool BankDue { get; }
}

/// <summary>
/// The boss levels' score and experience ticker on "Score": 17 s in it adds a point and a step every 2 s, with no
/// end score, until the boss is beaten or the planet is down. A 1-s loop shows the figures and banks a win once; a
/// loss banks the real experience once, and only then shows 0; a boss without loot adds its bonus.
/// </summary>
public sealed class ScoreManagerVORAL : Component, IExpTicker, IBankingTicker
{
    public const float WarmUp = 17f;
    public const float TickSeconds = 2f;

    public bool go;
    public float Score;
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
    public bool startlevel;
    public bool win;
    public bool win_stop;
    public GameObject? maincamera;
    /// <summary>The loss was banked: it banks once, and the display shows 0 from then on.</summary>
    public bool lossBanked;
    /// <summary>Set while a bank of this ticker is under way.</summary>
    public bool banking;

    bool IBankingTicker.Banked => go;
    bool IBankingTicker.BankDue => (Lost || win) && !go;
    /// <summary>The tick routine was started; before that a loss banks from the display loop.</summary>
    private bool ticking;

    /// <summary>The boss scene's row: its name in the tables.</summary>
    public static readonly IReadOnlyDictionary<string, string> Bosses = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [CampaignScenes.Voral] = BossTable.Voral, [CampaignScenes.Mogron] = BossTable.Mogron,
        [CampaignScenes.Maeritios] = BossTable.Maeritios, [CampaignScenes.Naesal] = BossTable.Naesal,
    };

    private static string Scene => SavedAbilityBar.scene is { Length: > 0 } s ? s : World.Current.Scenes.ActiveSceneName;

    /// <summary>The boss of the scene, or null outside the four.</summary>
    public static string? Boss => Bosses.TryGetValue(Scene, out var b) ? b : null;

    private static int Row(string boss) => 5 + Array.IndexOf(new[] { BossTable.Voral, BossTable.Mogron, BossTable.Maeritios, BossTable.Naesal }, boss);

    protected override void Awake() => maincamera = GameObject.Find(LevelManagers.MainCamera);

    protected override void Start()
    {
        Player ??= GameObject.Find(ManagerTolm.LocalName);
        StartCoroutine(nameof(START));
        StartCoroutine(nameof(Update_Online));
    }

    private bool Lost => LevelManagers.Lost(maincamera);

    private IEnumerator START()
    {
        yield return new WaitForSeconds(WarmUp);
        startlevel = true;
    }

    private IEnumerator Update_Online()
    {
        if (startlevel)
        {
            StartCoroutine(nameof(score));
            startlevel = false;
            ticking = true;
        }
        if (Lost) Exp_di_Livello?.SetActive(false);
        if (Lost && !ticking) StartCoroutine(nameof(LossBanking));
        Displays();
        if (win && !win_stop && !Lost)
        {
            win_stop = true;
            yield return WinBanking();
        }
        // The loss banks what it earned first; only then the figure drops to 0.
        if (lossBanked)
        {
            Exp = 0;
            Tot_Exp = Prefs.GetFloat("TOTEXP");
        }
        yield return new WaitForSeconds(1f);
        StartCoroutine(nameof(Update_Online));
    }

    private void Displays()
    {
        var e = Exp.ToString(CultureInfo.InvariantCulture);
        if (Exp_Livello != null) Exp_Livello.text = e;
        if (ExpText != null) ExpText.text = e;
        var s = Score.ToString(CultureInfo.InvariantCulture);
        if (ScoreText != null) ScoreText.text = s;
        if (Scorefinal != null) Scorefinal.text = s;
        if (TotExpText != null && maincamera?.GetComponent<FillEXP_PROVA>() is { } bar) TotExpText.text = bar.totexp.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator score()
    {
        yield return new WaitForSeconds(TickSeconds);
        if (Lost)
        {
            yield return LossBanking();
            yield break;
        }
        if (win) yield break;
        if (Boss is { } boss)
        {
            Score += 1;
            // The planet comes once its stats arrived, after the ticker's start: its bonus counts from then on.
            Player ??= GameObject.Find(ManagerTolm.LocalName);
            var bonus = Player?.GetComponent<ManagerTolm>()?.EXP ?? 0f;
            Exp = ScoreManagerLV1.Round(Step(boss, Prefs.GetString("TipoPianeta"), (int)Score, Exp, bonus));
            Tot_Exp = Prefs.GetFloat("TOTEXP") + Exp;
        }
        StartCoroutine(nameof(score));
    }

    /// <summary>The experience after one tick of a boss level.</summary>
    public static float Step(string boss, string? planetType, int score, float exp, float bonus) => TickerSteps.Boss(boss, planetType, score, exp, bonus);

    private IEnumerator WinBanking()
    {
        banking = true;
        Exp = ScoreManagerLV1.Round(Exp);
        yield return BossReports.Bank(Exp);
        go = true;
        Tot_Exp = Prefs.GetFloat("TOTEXP");
        if (Boss is { } boss)
        {
            var row = Row(boss);
            if (Score > Prefs.GetFloat(LevelTable.Key(row)))
            {
                yield return PostHighscore(row);
                // The best as our server keeps it after the post; a failed read keeps the stored one.
                var list = CampaignServer.Post(LevelEndpoints.GetHighscores);
                yield return list;
                Highscores.Store(list, Prefs.GetString("TipoPianeta"));
            }
            if (Highscore != null) Highscore.text = Prefs.GetFloat(LevelTable.Key(row)).ToString(CultureInfo.InvariantCulture);
        }
        banking = false;
    }

    /// <summary>Closing the game mid-fight banks what the fight earned, as a loss would.</summary>
    protected override void OnApplicationQuit()
    {
        if (lossBanked || win_stop || Boss == null) return;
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
        if (lossBanked || win_stop) yield break;
        win_stop = true;
        banking = true;
        var row = Boss is { } boss ? Row(boss) : -1;
        if (row >= 0 && Score > Prefs.GetFloat(LevelTable.Key(row))) yield return PostHighscore(row);
        Exp = ScoreManagerLV1.Round(Exp);
        yield return BossReports.Bank(Exp);
        go = true;
        Tot_Exp = Prefs.GetFloat("TOTEXP");
        lossBanked = true;
        var list = CampaignServer.Post(LevelEndpoints.GetHighscores);
        yield return list;
        if (Highscores.Store(list, Prefs.GetString("TipoPianeta")) && row >= 0 && Highscore != null)
            Highscore.text = Prefs.GetFloat(LevelTable.Key(row)).ToString(CultureInfo.InvariantCulture);
        banking = false;
    }

    private IEnumerator PostHighscore(int row)
    {
        var field = LevelTable.Field(row, Prefs.GetString("TipoPianeta"));
        if (field == null) yield break;
        yield return CampaignServer.Post(LevelEndpoints.SetHighscore, (field, Score.ToString(CultureInfo.InvariantCulture)));
    }

    // A boss without loot: its bonus, banked at once.
    public void MOGRON_EXP() => StartCoroutine(nameof(MOGRON_ENUM_EXP));
    public void MAERITIOS_EXP() => StartCoroutine(nameof(MAERITIOS_ENUM_EXP));
    public void NAESAL_EXP() => StartCoroutine(nameof(NAESAL_ENUM_EXP));

    private IEnumerator MOGRON_ENUM_EXP() => BossBonus(BossTable.Mogron);
    private IEnumerator MAERITIOS_ENUM_EXP() => BossBonus(BossTable.Maeritios);
    private IEnumerator NAESAL_ENUM_EXP() => BossBonus(BossTable.Naesal);

    private IEnumerator BossBonus(string boss)
    {
        yield return new WaitForSeconds(0.4f);
        var b = BossTable.Named(boss)!.Bonus;
        Exp = ScoreManagerLV1.Round(Exp + b);
        // The win banking may be under way: the bonus goes after it, on the total it leaves.
        while (banking) yield return null;
        yield return BossReports.Bank(b);
        go = true;
        Tot_Exp = Prefs.GetFloat("TOTEXP");
    }
}
