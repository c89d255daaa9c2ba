using System.Collections;
using System.Globalization;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.older;

/// <summary>
/// The earlier local experience bar: from where it last came to rest to the stored total over 3 s, on a fixed
/// 400/600/800 curve; a total past the level's end runs the bar full, empties it, moves it into the next level
/// and raises the stored level by one. It raises the level on its own curve, so only dev scenes carry it, and it
/// rests on a key of its own choosing rather than the live bar's.
/// </summary>
public sealed class FillEXP : Component
{
    public const int TopLevel = 20;
    public const float RunSeconds = 3f, NextLevelSeconds = 3.1f;

    public Text? percentuale;
    public Image? fillIMAGE;
    /// <summary>The stored key the bar rests on.</summary>
    public string RestKey = "OldExp";

    /// <summary>The experience that completes each level, 0 to 20.</summary>
    private readonly float[] LevelEXP = Enumerable.Range(0, TopLevel + 1).Select(l => l == 0 ? 400f : l == 1 ? 600f : 800f).ToArray();

    public float perc_num;
    public bool newlevel;
    public bool cooldown;
    public float oldexp, totexp;

    private bool levelUpDue;

    /// <summary>The stored level when it is a whole number from 0 to 20; none otherwise.</summary>
    private static int? Level()
    {
        var stored = Prefs.GetFloat("PlayerLevel");
        for (var l = 0; l <= TopLevel; l++)
            if (stored == l) return l;
        return null;
    }

    /// <summary>The experience above level <paramref name="l"/>'s floor, each lower requirement taken off in turn.</summary>
    private float Above(float total, int l)
    {
        for (var i = 0; i < l; i++) total -= LevelEXP[i];
        return total;
    }

    private float Share(float total, int l) => Above(total, l) / LevelEXP[l];

    private float Total => Prefs.GetFloat("TOTEXP");
    private float Rest => Prefs.GetFloat(RestKey);

    /// <summary>To four decimals, an exact half to the even neighbour.</summary>
    public static float Round4(float v) => MathF.Round(v * 10000f, MidpointRounding.ToEven) / 10000f;

    /// <summary>The share as the text shows it, in the invariant culture: 1.39 reads "139 %".</summary>
    public static string Percent(float share) => (share * 100f).ToString("G7", CultureInfo.InvariantCulture) + " %";

    protected override void Start()
    {
        if (Level() is { } l)
        {
            var s = Share(Rest, l);
            if (fillIMAGE != null) fillIMAGE.fillAmount = s;
            perc_num = s;
            levelUpDue = Above(Total, l) > LevelEXP[l];
        }
        StartCoroutine(nameof(CD));
    }

    /// <summary>
    /// The run to the total; where a level-up is due, its move into the next level follows in the same routine, so
    /// the end of the run can never clear the flags the move needs.
    /// </summary>
    private IEnumerator CD()
    {
        cooldown = true;
        yield return new WaitForSeconds(RunSeconds);
        cooldown = false;
        Prefs.SetFloat(RestKey, Total);
        oldexp = Rest;
        totexp = Total;
        if (!levelUpDue) yield break;

        if (fillIMAGE != null) fillIMAGE.fillAmount = 0;
        perc_num = 0;
        if (percentuale != null) percentuale.text = "0 %";
        newlevel = true;
        cooldown = true;
        Prefs.SetFloat(RestKey, Total);
        yield return new WaitForSeconds(NextLevelSeconds);
        var stored = Prefs.GetFloat("PlayerLevel");
        for (var l = TopLevel - 1; l >= 0; l--)
            if (stored == l)
            {
                Prefs.SetFloat("PlayerLevel", l + 1);
                break;
            }
        newlevel = false;
        cooldown = false;
    }

    protected override void Update()
    {
        if (Level() is not { } l) return;
        float total = Total, rest = Rest;
        perc_num = Round4(Share(total, l));
        Write();
        if (!cooldown) return;
        var above = Above(total, l);
        var need = LevelEXP[l];
        if (above < need) Advance((Share(total, l) - Share(rest, l)) / RunSeconds);
        else if (above > need)
        {
            if (!newlevel) Advance((1 - Share(rest, l)) / RunSeconds);
            else if (l < TopLevel) Advance((above - need) / LevelEXP[l + 1] / RunSeconds);
        }
    }

    /// <summary>
    /// Moves the bar by one frame at the given rate. The text keeps the rounded share: adding the bar's step to it
    /// would show a figure that is no share at all, and one that changes with the frame rate.
    /// </summary>
    private void Advance(float rate)
    {
        if (fillIMAGE != null) fillIMAGE.fillAmount += rate * Time.DeltaTime;
    }

    private void Write()
    {
        if (percentuale != null) percentuale.text = Percent(perc_num);
    }
}

/// <summary>
/// Puts the stored progress back to a new eye of groll planet at the level set here. It wipes progress, so only dev
/// scenes carry it.
/// </summary>
public sealed class EXP : Component
{
    public int player_level;

    protected override void Awake() => Prefs.SetFloat("PlayerLevel", player_level);

    protected override void Start()
    {
        Prefs.SetInt("VORAL_COMPLETED", 0);
        Prefs.SetInt("MOGRON_COMPLETED", 0);
        Prefs.SetInt("MAERITIOS_COMPLETED", 0);
        Prefs.SetFloat("TOTEXP", 0);
        Prefs.SetFloat("OldExp", 0);
        Prefs.SetString("TipoPianeta", CampaignData.PlanetTypes.EyeOfGroll);
        Prefs.SetInt("PUNTI_AB", 0);
        Prefs.SetInt("PUNTI_STATS", 0);
        Prefs.SetInt("HP", 80);
        Prefs.SetFloat("Speed", 1);
        Prefs.SetInt("Energy", 100);
        Prefs.SetInt("DEF", 13);
        Prefs.SetInt("STRENGHT", 10);
        Prefs.SetFloat("CELERITA'", 1);
        Prefs.SetFloat("DODGE", 4.5f);
        Prefs.SetInt("STATS_REG_MANA", 1);
        for (var n = 1; n <= 5; n++) Prefs.SetInt("ABILITY_BAR" + n, 0);
        Prefs.SetInt("TALENT_POINTS", 0);
    }
}
