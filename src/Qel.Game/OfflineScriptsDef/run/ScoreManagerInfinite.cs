using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The score keeper of a galaxy run: the score tick (first at 19 s, then every 2 s), the EXP added on every tick,
/// the growth of the run manager's spawn limits once per wave cycle, and the banking of the run's essences, EXP
/// and high scores when the run ends. It also hands destroyed enemies' drops to the run manager.
/// </summary>
public sealed class ScoreManagerInfinite : Component
{
    private sealed class Shared
    {
        public Scene? scene;
    }

    private static readonly PerWorld<Shared> shared = new();

    public const string YellowKey = "YellowEssences_INFINITE";
    public const string OrangeKey = "OrangeEssences_INFINITE";
    public const string MaxYellowKey = "MaxYellowEssencesReached_INFINITE";
    public const string MaxOrangeKey = "MaxOrangeEssencesReached_INFINITE";
    public const string TotExpKey = "TOTEXP_INFINITE";
    public const string PlayerLevelKey = "PlayerLevel_INFINITE";
    public const string PassCodeKey = "StagesPasscode";
    public const string AccountNameKey = "PlanetNameInfinite";

    /// <summary>Seconds from the scene start to the start of the ticking; the first tick comes 2 s (3 s online) later.</summary>
    public const float ScoreStartDelay = 17f;
    public const float ScorePeriod = 2f;

    /// <summary>The per-galaxy rules: EXP factor k and cap, and the keys the banking writes.</summary>
    public sealed record GalaxyRules(int Galaxy, string SceneName, float K, float Cap, string HighscoreKey, string? BlurredKey, string SeasonKey)
    {
        public string LevelName => Numbers.Text(Galaxy);
    }

    public static readonly IReadOnlyList<GalaxyRules> Galaxies = Array.AsReadOnly(new[]
    {
        new GalaxyRules(1, "Level1_Infinite", 0.1f, 0.3f, "Highscore_LV1_INFINITE", "Highscore_LV1BLUR_INFINITE", "TempScore_LV1"),
        new GalaxyRules(2, "Level2_Infinite", 0.13f, 0.4f, "Highscore_LV2_INFINITE", "Highscore_LV2BLUR_INFINITE", "TempScore_LV2"),
        new GalaxyRules(3, "Level3_Infinite", 0.15f, 0.55f, "Highscore_LV3_INFINITE", "Highscore_LV3BLUR_INFINITE", "TempScore_LV3"),
        new GalaxyRules(4, "Level4_Infinite", 0.18f, 0.7f, "Highscore_LV4_INFINITE", null, "TempScore_LV4"),
        new GalaxyRules(5, "Level5_Infinite", 0.2f, 0.85f, "Highscore_LV5_INFINITE", null, "TempScore_LV5"),
        new GalaxyRules(6, "Level6_Infinite", 0.23f, 1f, "Highscore_LV6_INFINITE", null, "TempScore_LV6"),
    });

    /// <summary>The rules of a galaxy scene, or null for any other scene.</summary>
    public static GalaxyRules? RulesOf(string? sceneName)
    {
        foreach (var g in Galaxies) if (g.SceneName == sceneName) return g;
        return null;
    }

    /// <summary>The EXP a score tick adds at this score in this galaxy (before the blurred factor).</summary>
    public static float ExpIncrementFor(GalaxyRules galaxy, int score)
    {
        // Formed in single precision, as the run has always done it.
        var raw = score * 0.01f * galaxy.K;
        return Math.Clamp(Numbers.Round(raw, 2), 0.1f, galaxy.Cap);
    }

    /// <summary>The active scene when the score keeper was created; its name tells the galaxy.</summary>
    public static Scene? scene { get => shared.Value.scene; set => shared.Value.scene = value; }

    public bool is_ExpAndEssences_Setted;
    /// <summary>The run's score; +1 per score tick.</summary>
    public int Score;
    /// <summary>EXP earned in this run, kept at 2 decimals.</summary>
    public float Exp;
    /// <summary>Stored total EXP plus the run's (the banked total once the run is banked).</summary>
    public float Tot_Exp;
    public Text? Scorefinal, Highscore, ScoreText, Exp_Livello, ExpText, TotExpText, yellowCoinsText, orangeCoinsText;
    public float scoreExpIncrement;
    public byte healthIncreasedSpawnRate;
    public bool increaseSpawnRates;
    public byte blurredIncrements;

    /// <summary>Sends the room event "exp increment"; set by the two-player side on the host, none otherwise.</summary>
    public Action<float>? sendExpIncrementToRoom;

    /// <summary>The high-score post of this run, once sent (tests and the two-player side look at it).</summary>
    public GameRequest? highscoreRequest;

    protected override void Awake() => scene = SceneManager.GetActiveScene();

    protected override void Start() => StartCoroutine(StartScoring());

    private IEnumerator StartScoring()
    {
        yield return new WaitForSeconds(ScoreStartDelay);
        InvokeRepeating("score", GameManagerInfinite.isPlayingOnline ? 3f : 2f, ScorePeriod);
    }

    /// <summary>One score tick: score and EXP while the local planet lives; the first tick after its death ends the run.</summary>
    public void score()
    {
        if (GameManagerInfinite.Player is { isAlive: true })
        {
            Score += 1;
            Exp = Numbers.Round(Exp + scoreExpIncrement, 2);
            Tot_Exp = StoredExp() + Exp;
            if (ScoreText != null) ScoreText.text = Numbers.Text(Score);
            UpdateUIExpText();
            return;
        }
        FinishRun();
    }

    /// <summary>Banks the run (once) and fills the end panel's texts; stops the ticking.</summary>
    public void FinishRun()
    {
        SetUpEssencesExpScores();
        if (ExpText != null) ExpText.text = "Exp: " + Numbers.Text(Exp);
        if (TotExpText != null) TotExpText.text = "Total Exp: " + Numbers.Text(Tot_Exp);
        if (Scorefinal != null) Scorefinal.text = "Score: " + Numbers.Text(Score);
        UpdateUIExpText();
        CancelInvoke("score");
    }

    /// <summary>Restarts the ticking with the given first delay (the host's "score" event, a host change).</summary>
    public void ClientSyncScore(float delay)
    {
        CancelInvoke("score");
        InvokeRepeating("score", delay, ScorePeriod);
    }

    /// <summary>The room event "exp increment": the host's increment.</summary>
    public void ClientReceiveExpIncrement(float increment)
    {
        if (float.IsFinite(increment)) scoreExpIncrement = increment;
    }

    /// <summary>Rounds the run's EXP and shows it.</summary>
    public void UpdateUIExpText()
    {
        Exp = Numbers.Round(Exp, 2);
        if (Exp_Livello != null) Exp_Livello.text = "Exp: " + Numbers.Text(Exp);
    }

    /// <summary>A control's reset of the run's counters.</summary>
    public void RestartScore()
    {
        CancelInvoke("score");
        Score = 0;
        if (ScoreText != null) ScoreText.text = Numbers.Text(Score);
        Exp = 0;
        if (Exp_Livello != null)
        {
            Exp_Livello.text = "Exp: " + Numbers.Text(0);
            Exp_Livello.gameObject.SetActive(true);
        }
        if (ScoreText != null) ScoreText.enabled = true;
    }

    /// <summary>Once per wave cycle: the EXP increment for the current score and the growth of the spawn limits.</summary>
    public void IncrementExpAndEssencesSpawn()
    {
        var galaxy = RulesOf(scene?.Name);
        // Outside the six galaxies there is no increment to set, and the blurred factor must not compound.
        if (galaxy == null) return;
        scoreExpIncrement = ExpIncrementFor(galaxy, Score);

        var m = GameManagerInfinite.instance;
        if (galaxy.Galaxy <= 3 && m != null)
        {
            if (!increaseSpawnRates) increaseSpawnRates = true;
            else GrowSpawnLimits(m, galaxy.Galaxy);
        }

        if (GameManagerInfinite.isPlayingOnline) sendExpIncrementToRoom?.Invoke(scoreExpIncrement);

        if (SelectLevelInfiniteMgr.Blurred)
        {
            scoreExpIncrement *= 1.5f;
            if (blurredIncrements < 5 && m != null)
            {
                blurredIncrements++;
                m.MaxEssenceYellowSpawnRate += 2;
                m.MaxEssenceRedSpawnRate += 2;
                m.MaxHealthSpawnRateFromAst += 3;
                m.MaxEssenceYellowFromAst += 3;
            }
        }
    }

    private void GrowSpawnLimits(GameManagerInfinite m, int galaxy)
    {
        switch (galaxy)
        {
            case 1:
                if (m.MaxEssenceYellowSpawnRate <= 22) { m.MaxEssenceYellowSpawnRate += 1; m.MaxEssenceRedSpawnRate += 1; }
                if (m.MaxEssenceYellowFromAst <= 26) m.MaxEssenceYellowFromAst += 1;
                if (healthIncreasedSpawnRate <= 1 && Score >= 91) HealthBoost(m, 1, 1, 2);
                break;
            case 2:
                if (m.MaxEssenceYellowSpawnRate <= 22) { m.MaxEssenceYellowSpawnRate += 2; m.MaxEssenceRedSpawnRate += 2; }
                if (m.MaxEssenceYellowFromAst <= 31) m.MaxEssenceYellowFromAst += 1;
                if (healthIncreasedSpawnRate <= 2 && Score >= 101) HealthBoost(m, 1, 1, 2);
                break;
            case 3:
                if (m.MaxEssenceYellowSpawnRate <= 21) m.MaxEssenceYellowSpawnRate += 2;
                if (m.MaxEssenceRedSpawnRate <= 33) m.MaxEssenceRedSpawnRate += 1;
                if (m.MaxEssenceYellowFromAst <= 41) { m.MaxEssenceYellowFromAst += 1; m.MaxEssenceRedFromAst += 1; }
                if (healthIncreasedSpawnRate <= 3 && Score >= 91) HealthBoost(m, 2, 2, 3);
                break;
        }
    }

    private void HealthBoost(GameManagerInfinite m, int health, int essences, int fromAst)
    {
        m.MaxHealthSpawnRate += health;
        m.MaxEssenceYellowSpawnRate += essences;
        m.MaxEssenceRedSpawnRate += essences;
        m.MaxHealthSpawnRateFromAst += fromAst;
        m.MaxEssenceYellowFromAst += fromAst;
        healthIncreasedSpawnRate++;
    }

    // ---- banking ----

    /// <summary>
    /// Banks what this run has collected so far (essences, EXP, high scores) and posts a new score; once per run,
    /// later calls do nothing. The settings are written before this returns, so a caller may leave the scene
    /// right after (a wormhole, a safe-zone leave button); only the post is still on its way then.
    /// </summary>
    public void SetUpEssencesExpScores()
    {
        if (is_ExpAndEssences_Setted) return;
        is_ExpAndEssences_Setted = true;
        BankEssences();
        BankExp();
        BankHighscores();
    }

    private void BankEssences()
    {
        var planet = GameManagerInfinite.Player;
        var yellow = Math.Max(0, planet?.currentYellowCoins ?? 0);
        var orange = Math.Max(0, planet?.currentOrangeCoins ?? 0);

        var storedYellow = Math.Max(0, Prefs.GetInt(YellowKey));
        if (yellowCoinsText != null) yellowCoinsText.text = Numbers.Text(storedYellow) + (yellow >= 1 ? "+" + Numbers.Text(yellow) : "");
        Prefs.SetInt(YellowKey, HomeEssences.SaturatingAdd(storedYellow, yellow));

        var storedOrange = Math.Max(0, Prefs.GetInt(OrangeKey));
        if (storedOrange > 0)
        {
            ShowOrangeRow(Numbers.Text(storedOrange) + (orange >= 1 ? "+" + Numbers.Text(orange) : ""));
            Prefs.SetInt(OrangeKey, HomeEssences.SaturatingAdd(storedOrange, orange));
        }
        else if (orange > 0)
        {
            ShowOrangeRow("0+" + Numbers.Text(orange));
            Prefs.SetInt(OrangeKey, orange);
        }

        Prefs.SetInt(MaxYellowKey, Math.Max(Prefs.GetInt(MaxYellowKey), Prefs.GetInt(YellowKey)));
        Prefs.SetInt(MaxOrangeKey, Math.Max(Prefs.GetInt(MaxOrangeKey), Prefs.GetInt(OrangeKey)));
    }

    private void ShowOrangeRow(string text)
    {
        if (orangeCoinsText == null) return;
        orangeCoinsText.text = text;
        orangeCoinsText.gameObject.SetActive(true);
        var row = orangeCoinsText.transform.Parent;
        if (row == null) return;
        if (row.GameObject.GetComponent<HorizontalLayoutGroup>() is { } layout)
        {
            layout.padding.left = 20;
            layout.spacing = -149;
        }
        if (row.ChildCount > 2) row.GetChild(2).GameObject.SetActive(true);
    }

    private void BankExp()
    {
        Exp = Numbers.Round(Exp, 2);
        if (Prefs.GetInt(PlayerLevelKey) < ZidivurIvuvoZevivizu.max_level)
        {
            var total = Numbers.Round(StoredExp() + Exp, 2);
            Prefs.SetFloat(TotExpKey, float.IsFinite(total) ? total : float.MaxValue);
            Tot_Exp = Prefs.GetFloat(TotExpKey);
        }
        else
        {
            Tot_Exp = 0;
        }
    }

    private void BankHighscores()
    {
        var galaxy = RulesOf(scene?.Name);
        if (galaxy == null) return;

        if (SelectLevelInfiniteMgr.Blurred && galaxy.BlurredKey != null)
        {
            var best = Prefs.GetInt(galaxy.BlurredKey);
            if (Score > best)
            {
                Prefs.SetInt(galaxy.BlurredKey, Score);
                Post(http => http.PostBlurredScore(AccountName(), InfinitePassword.Get(), Score, galaxy.LevelName, Application.Version));
            }
            // The stored best is already final; showing it now keeps the panel right even if the post never answers.
            ShowHighscore(Prefs.GetInt(galaxy.BlurredKey));
            return;
        }

        if (Score > Prefs.GetInt(galaxy.HighscoreKey)) Prefs.SetInt(galaxy.HighscoreKey, Score);
        ShowHighscore(Prefs.GetInt(galaxy.HighscoreKey));
        if (Score > Prefs.GetInt(galaxy.SeasonKey))
        {
            Prefs.SetInt(galaxy.SeasonKey, Score);
            Post(http => http.PostScore(AccountName(), InfinitePassword.Get(), Score, Application.Version, galaxy.LevelName, Prefs.GetString(PassCodeKey)));
        }
    }

    private void ShowHighscore(int best)
    {
        if (Highscore != null) Highscore.text = "HighScore: " + Numbers.Text(best);
    }

    private static string AccountName() => Prefs.GetString(AccountNameKey);

    /// <summary>Sends a score post for the signed-in account (without one the server could only refuse it).</summary>
    private void Post(Func<GameHttp, GameRequest> send)
    {
        if (AccountName().Length == 0) return;
        var request = send(GameHttp.Current);
        highscoreRequest = request;
        // The HUD is hidden at the recap, which would end a wait on this object: the run manager waits instead.
        // Should no object be left to wait, the request still finishes on its own.
        var owner = GameManagerInfinite.instance is { } m && m.gameObject.ActiveInHierarchy ? m
            : gameObject.ActiveInHierarchy ? (Component)this : null;
        owner?.StartCoroutine(AwaitPost(request));
    }

    private static IEnumerator AwaitPost(GameRequest request)
    {
        yield return request;
        // The reply is not read: the keys were written before the post, and a refused post changes nothing here.
        request.Dispose();
    }

    /// <summary>The stored EXP toward the next level; a value that is not a number or below 0 counts as 0.</summary>
    private static float StoredExp()
    {
        var v = Prefs.GetFloat(TotExpKey);
        return float.IsFinite(v) && v > 0 ? v : 0f;
    }

    /// <summary>A destroyed enemy's drop, by its tag, at its local position.</summary>
    public void SpawnPowerUp(string tag, float x, float y)
    {
        var manager = GameManagerInfinite.instance;
        if (manager == null) return;
        switch (tag)
        {
            case "Enemy1": manager.SpawnCoinThere(x, y); break;
            case "Enemy2": manager.SpawnHealthCoinThere(x, y); break;
            case "Enemy3": manager.SpawnAllPowerUpsThere(x, y); break;
            case "MO": manager.SpawnCoinThereMO(x, y); break;
        }
    }
}
