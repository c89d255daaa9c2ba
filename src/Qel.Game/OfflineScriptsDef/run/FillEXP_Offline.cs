using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The EXP bar of the end-of-run panel, on the run manager's object. It runs the bar from where it stood when the
/// run began to where the banked EXP puts it; a full bar raises the player level (up to <c>max_level</c>) and
/// carries the surplus into the next level, where the bar starts again from 0.
/// </summary>
public sealed class FillEXP_Offline : Component
{
    public const string PlayerLevelKey = ScoreManagerInfinite.PlayerLevelKey;
    public const string TotExpKey = ScoreManagerInfinite.TotExpKey;

    /// <summary>Seconds from the start of a bar movement to the EXP-gain sound, and from the sound to the movement.</summary>
    public const float PrepareDelay = 1.1f, SoundLead = 0.1f;

    /// <summary>EXP needed to leave each level (index = the current level); the home reads the same table.</summary>
    public static IReadOnlyList<float> levelsExp => PlayerLevelTable.levelsExp;

    /// <summary>The player level.</summary>
    public Text? planetLevel;
    /// <summary>The bar's percentage.</summary>
    public Text? percentuale;
    /// <summary>The bar (fill amount 0 … 1).</summary>
    public Image? fillIMAGE;
    /// <summary>The last percentage text.</summary>
    public string percToCheck = "";
    /// <summary>The bar is moving.</summary>
    public bool gainingExp;
    /// <summary>The bar's fraction when the run began.</summary>
    public float oldPercNum;
    /// <summary>The bar's current fraction, kept at 4 decimals.</summary>
    public float percNum;
    /// <summary>The stored EXP toward the next level.</summary>
    public float CurrentExp;
    /// <summary>The current level's need.</summary>
    public float ExpBase;
    /// <summary>CurrentExp − ExpBase: the surplus carried over on a level-up.</summary>
    public float CurrentLevelExpLeft;

    private static int MaxLevel => ZidivurIvuvoZevivizu.max_level;

    protected override void Start()
    {
        var level = Prefs.GetInt(PlayerLevelKey);
        if (level > MaxLevel) Prefs.SetInt(PlayerLevelKey, level = MaxLevel);
        if (level < MaxLevel) oldPercNum = Numbers.Round(StoredExp() / NeedOf(level), 4);
    }

    /// <summary>Starts the bar for the EXP the run has banked; the run manager calls it when the panel opens.</summary>
    public void GainExp() => StartBar(false);

    private void StartBar(bool levelUp)
    {
        if (gameObject.ActiveInHierarchy) StartCoroutine(Bar(levelUp));
    }

    /// <summary>The text the bar shows for a fraction: the first four characters of the percentage, then " %".</summary>
    public static string PercentText(float fraction)
    {
        var text = Numbers.Text(fraction * 100f);
        return (text.Length > 4 ? text[..4] : text) + " %";
    }

    private IEnumerator Bar(bool levelUp)
    {
        var level = Prefs.GetInt(PlayerLevelKey);
        if (level >= MaxLevel)
        {
            Prefs.SetFloat(TotExpKey, 0f);
            if (planetLevel != null) planetLevel.text = Numbers.Text(level);
            percNum = 0;
            if (percentuale != null) percentuale.text = "";
            percToCheck = "";
            if (fillIMAGE != null) fillIMAGE.fillAmount = 0;
            EndSteps();
            yield break;
        }
        if (level < 0) level = 0;
        if (planetLevel != null) planetLevel.text = Numbers.Text(level);
        CurrentExp = StoredExp();
        ExpBase = NeedOf(level);
        CurrentLevelExpLeft = CurrentExp - ExpBase;
        percNum = levelUp ? 0f : oldPercNum;
        Show();
        yield return new WaitForSeconds(PrepareDelay);
        audioMgr.ExpUpPlay();
        yield return new WaitForSeconds(SoundLead);
        gainingExp = true;
    }

    protected override void Update()
    {
        if (!gainingExp) return;
        var target = CurrentExp / ExpBase;
        percNum = Numbers.Round(percNum + target * Time.DeltaTime * 0.5f, 4);
        Show();
        // Only a target of a whole level fills the bar: a step past 1 toward a target just below it stops at the target.
        if (target >= 1f && percNum >= 1f)
        {
            audioMgr.ExpUpStop();
            gainingExp = false;
            percNum = 1f;
            if (percentuale != null) percentuale.text = "100 %";
            percToCheck = "100 %";
            if (fillIMAGE != null) fillIMAGE.fillAmount = 1f;
            // EXP equal to the need completes the level: the bar is full, so the level is reached.
            if (CurrentLevelExpLeft >= 0f)
            {
                audioMgr.LevelUpPlay();
                Prefs.SetFloat(TotExpKey, CurrentLevelExpLeft);
                Prefs.SetInt(PlayerLevelKey, Prefs.GetInt(PlayerLevelKey) + 1);
                StartBar(true);
                return;
            }
            EndSteps();
        }
        else if (percNum >= target)
        {
            audioMgr.ExpUpStop();
            gainingExp = false;
            percNum = Numbers.Round(target, 4);
            Show();
            EndSteps();
        }
    }

    private void Show()
    {
        percToCheck = PercentText(percNum);
        if (percentuale != null) percentuale.text = percToCheck;
        if (fillIMAGE != null) fillIMAGE.fillAmount = percNum;
    }

    private void EndSteps()
    {
        var manager = GetComponent<GameManagerInfinite>() ?? GameManagerInfinite.instance;
        if (manager != null && manager.gameObject.ActiveInHierarchy) manager.StartCoroutine("Restart_Spaceport");
        var planet = GameManagerInfinite.Player;
        var achievements = planet?.GetComponent<Achievements>() ?? planet?.GetComponentInChildren<Achievements>(true);
        achievements?.CheckNewAchiesReached();
    }

    private static float NeedOf(int level) => PlayerLevelTable.NeedOf(level);

    /// <summary>The stored EXP toward the next level; a value that is not a number or below 0 counts as 0.</summary>
    private static float StoredExp()
    {
        var v = Prefs.GetFloat(TotExpKey);
        return float.IsFinite(v) && v > 0 ? v : 0f;
    }
}
