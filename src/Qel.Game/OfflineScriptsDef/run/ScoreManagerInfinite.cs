using Qel.Engine;
using Qel.Engine.Scenes;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The score keeper of a galaxy run. For now it holds the run's score and EXP, keeps the galaxy's scene, shows
/// the EXP and hands destroyed enemies' drops to the run manager; the score tick, the EXP increment and the
/// banking at the end of the run are added with the run's scoring.
/// </summary>
public sealed class ScoreManagerInfinite : Component
{
    private sealed class Shared
    {
        public Scene? scene;
    }

    private static readonly PerWorld<Shared> shared = new();

    /// <summary>The active scene when the score keeper was created; its name tells the galaxy.</summary>
    public static Scene? scene { get => shared.Value.scene; set => shared.Value.scene = value; }

    public bool is_ExpAndEssences_Setted;
    /// <summary>The run's score.</summary>
    public int Score;
    /// <summary>EXP earned in this run, kept at 2 decimals.</summary>
    public float Exp;
    public float Tot_Exp;
    public Text? Scorefinal, Highscore, ScoreText, Exp_Livello, ExpText, TotExpText, yellowCoinsText, orangeCoinsText;
    public float scoreExpIncrement;
    public byte healthIncreasedSpawnRate;
    public bool increaseSpawnRates;
    public byte blurredIncrements;

    protected override void Awake() => scene = SceneManager.GetActiveScene();

    /// <summary>Rounds the run's EXP and shows it.</summary>
    public void UpdateUIExpText()
    {
        Exp = Numbers.Round(Exp, 2);
        if (Exp_Livello != null) Exp_Livello.text = "Exp: " + Numbers.Text(Exp);
    }

    /// <summary>The once-per-wave growth of the EXP increment and of the spawn limits; comes with the run's scoring.</summary>
    public void IncrementExpAndEssencesSpawn() { }

    /// <summary>Starts the end-of-run save once per run; the banking itself comes with the run's scoring.</summary>
    public void SetUpEssencesExpScores()
    {
        if (is_ExpAndEssences_Setted) return;
        is_ExpAndEssences_Setted = true;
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
