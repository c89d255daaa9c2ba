using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.levels;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>
/// The tutorial's ticker on "Score": a point and 0.1 experience every 2 s while the planet is up, no banking; the
/// tutorial's enemies add their experience. It runs for the life of its scene.
/// </summary>
public sealed class ScoreManagerTutorial : Component, IExpTicker
{
    public const float TickSeconds = 2f;

    public float Exp { get; set; }
    public float Score;
    public Text? ExpText;
    public Text? Scorefinal;
    public GameObject? Player;
    public Text? ScoreText;

    private readonly PlanetWatch watch = new();

    protected override void Start() => StartCoroutine("score");

    private IEnumerator score()
    {
        yield return new WaitForSeconds(TickSeconds);
        Player = watch.Find();
        if (Player != null && !watch.Down())
        {
            Exp += 0.1f;
            Score += 1;
        }
        Exp = MathF.Round(Exp * 10000f, MidpointRounding.ToEven) / 10000f;
        StartCoroutine("score");
    }

    protected override void Update()
    {
        var s = ((int)Score).ToString(CultureInfo.InvariantCulture);
        Set(ScoreText, s);
        Set(Scorefinal, s);
        Set(ExpText, Exp.ToString(CultureInfo.InvariantCulture));
    }

    private static void Set(Text? t, string text)
    {
        if (t != null && t.text != text) t.text = text;
    }
}

/// <summary>
/// A plain ticker for a developer's scene: a point and 0.1 experience every 2 s, a local best under "Highscore",
/// and the experience banked in TOTEXP once the planet is gone. No shipped level carries it: its local TOTEXP
/// write would part the stored total from our server's.
/// </summary>
public sealed class ScoreManager : Component, levels.IExpTicker
{
    public const string BestKey = "Highscore";

    public float Score;
    public float Exp;
    /// <summary>A developer's pinned score: each tick keeps it instead of counting on; none counts on.</summary>
    public float? Pin;

    float levels.IExpTicker.Exp { get => Exp; set => Exp = value; }

    /// <summary>Pins the score now (or lets it count on again from where it stands).</summary>
    public void PinScore(float? score)
    {
        Pin = score;
        if (score is { } s)
        {
            Score = s;
            if (ScoreText != null) ScoreText.text = s.ToString(CultureInfo.InvariantCulture);
        }
    }
    public float Tot_Exp;
    public Text? Scorefinal, Highscore;
    public GameObject? Player;
    public Text? ScoreText, ExpText, TotExpText;

    protected override void Start() => StartCoroutine("score");

    protected override void Update()
    {
        if (Highscore != null) Highscore.text = Prefs.GetFloat(BestKey).ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator score()
    {
        yield return new WaitForSeconds(2f);
        if (Player == null || Player.IsDestroyed)
        {
            Prefs.SetFloat("TOTEXP", Tot_Exp);
            yield break;
        }
        Score = Pin ?? Score + 1;
        Exp += 0.1f;
        Tot_Exp = Prefs.GetFloat("TOTEXP") + Exp;
        if (Score > Prefs.GetFloat(BestKey)) Prefs.SetFloat(BestKey, Score);
        var s = Score.ToString(CultureInfo.InvariantCulture);
        if (ScoreText != null) ScoreText.text = s;
        if (Scorefinal != null) Scorefinal.text = s;
        // Tenths added in floats drift (0.70000005): two decimals show what was earned.
        if (ExpText != null) ExpText.text = Exp.ToString("0.##", CultureInfo.InvariantCulture);
        if (TotExpText != null) TotExpText.text = Tot_Exp.ToString("0.##", CultureInfo.InvariantCulture);
        StartCoroutine("score");
    }
}
