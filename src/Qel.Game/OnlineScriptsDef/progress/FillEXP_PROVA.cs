using System.Collections;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>
/// The level-end experience bar on "Main Camera", off during play. Switched on at the level's end it waits for the
/// ticker's bank, reads the curve, the planet type and the level, and fills from where it stood last time to the
/// experience inside the level; a crossing claims the next level on our server, which records it only when the
/// total reaches it, and every level it records goes to the reward panel.
/// </summary>
public sealed class FillEXP_PROVA : Component
{
    public const float PassSeconds = 0.05f;

    public Text? percentuale;
    public Image? fillIMAGE;
    public Text? planetLevel;
    /// <summary>What frames the bar; hidden with it at the top level.</summary>
    public GameObject? barFrame;
    /// <summary>Element k: the experience level k needs to reach k + 1 (Level0EXP … Level21EXP).</summary>
    public float[] LevelEXP = LevelCurve.Steps.Select(v => (float)v).ToArray();
    public float perc_num;
    public float totexp;
    public float oldexp;
    public bool finish;
    public bool newlevel;
    public bool newlevelNOW;
    public bool first_check = true;

    /// <summary>The levels our server recorded at this level end, in order.</summary>
    public readonly List<int> Recorded = new();

    private bool setUpDone, crossing, stalled;

    /// <summary>A level-up may still come: the set-up after the bank, or a crossing being claimed.</summary>
    public bool Busy => crossing || (!setUpDone && (Ticker() is not { } t || t.Banked || t.BankDue));

    protected override void Start() => StartCoroutine(nameof(SetUp));

    private static IBankingTicker? Ticker() => GameObject.Find(levels.AI_stats.ScoreName)?.GetComponent<IBankingTicker>();

    private static float Stored(string key) => Prefs.GetFloat(key);

    private IEnumerator SetUp()
    {
        var hasScore = GameObject.Find(levels.AI_stats.ScoreName) != null;
        if (hasScore)
        {
            while (Ticker() is { Banked: false }) yield return new WaitForSeconds(0.2f);
            yield return new WaitForSeconds(0.1f);
        }
        var curve = CampaignServer.Get(LevelEndpoints.GetLevelsExp);
        yield return curve;
        if (!TryCurve(curve, out var read))
        {
            PlanetDataReads.Warn($"level curve {PlanetDataReads.Describe(curve)}; the bar stays as it is");
            setUpDone = true;
            yield break;
        }
        LevelEXP = read;
        var type = CampaignServer.GetTipoPianeta();
        yield return type;
        if (CampaignReads.TryPlanetType(type, out var t)) Prefs.SetString("TipoPianeta", t);
        var level = CampaignServer.GetLevelGroll();
        yield return level;
        if (CampaignReads.TryLevel(level, out var l)) Prefs.SetFloat("PlayerLevel", l);
        ShowLevel();
        if (hasScore)
        {
            oldexp = Stored("OldExp");
            var pl = Stored("PlayerLevel");
            if (IsLevel(pl))
            {
                totexp = Within(Stored("TOTEXP"), pl);
                perc_num = oldexp / LevelEXP[(int)pl];
            }
        }
        StartCoroutine(nameof(Update_Exp));
        setUpDone = true;
    }

    /// <summary>The curve: 22 whole numbers above 0 first; anything else is no curve, so nothing divides by 0.</summary>
    public static bool TryCurve(CampaignCall call, out float[] curve)
    {
        curve = Array.Empty<float>();
        if (call.Failed) return false;
        var list = ServerReply.Split(call.Text);
        if (!list.HasAtLeast(LevelCurve.Steps.Count)) return false;
        var values = new float[LevelCurve.Steps.Count];
        for (var k = 0; k < values.Length; k++)
        {
            if (!ServerReply.TryInt(list.Elements[k], out var v) || v <= 0) return false;
            values[k] = v;
        }
        curve = values;
        return true;
    }

    private static bool IsLevel(float pl) => pl >= 0 && pl <= LevelCurve.TopLevel && pl == MathF.Floor(pl);

    private float Within(float total, float pl) => Get_Score.WithinLevel(total, pl, LevelEXP, totexp);

    private void ShowLevel()
    {
        if (planetLevel != null) planetLevel.text = Stored("PlayerLevel").ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Round to <paramref name="digits"/> decimals in single precision, halves to even.</summary>
    public static float Round(float v, int digits)
    {
        var scale = digits == 2 ? 100f : 10000f;
        return MathF.Round(v * scale, MidpointRounding.ToEven) / scale;
    }

    /// <summary>The percent text: the fill × 100 in at most seven digits, in the pinned display culture.</summary>
    public static string Percent(float fill) => (fill * 100f).ToString("G7", CultureInfo.InvariantCulture) + " %";

    private IEnumerator Update_Exp()
    {
        var dt = Time.DeltaTime;
        if (first_check)
        {
            oldexp = Stored("OldExp");
            if (IsLevel(Stored("PlayerLevel"))) totexp = Within(Stored("TOTEXP"), Stored("PlayerLevel"));
            first_check = false;
        }
        if (fillIMAGE != null) fillIMAGE.fillAmount = perc_num;
        if (totexp < 0) totexp = 0;
        // Clamped, not wrapped: a full bar stays full until its level-up empties it.
        if (!(perc_num >= 0)) perc_num = 0;
        if (perc_num > 1) perc_num = 1;
        totexp = Round(totexp, 2);
        perc_num = Round(perc_num, 4);
        if (percentuale != null) percentuale.text = Percent(perc_num);
        var pending = false;
        for (var n = 0; n <= LevelCurve.TopLevel - 1; n++)
        {
            if (Stored("PlayerLevel") != n) continue;
            var L = LevelEXP[n];
            var target = MathF.Min(totexp / L, 1f);
            if (n >= 1 && newlevelNOW)
            {
                StartCoroutine(nameof(newlevel_NOW_false));
                perc_num = MathF.Min(perc_num + totexp / L * dt, target);
                if (totexp >= L) pending = !stalled;
                continue;
            }
            if (!(oldexp >= 0)) continue;
            // A start at or past the requirement (a level-up left unclaimed) starts from a full bar, so it still levels up.
            if (oldexp > L) oldexp = L;
            if (finish) perc_num = target;
            else if (totexp < L && perc_num < target)
            {
                var step = (totexp - oldexp) / L * dt;
                perc_num = step > 0 ? MathF.Min(perc_num + step, target) : target;
                StartCoroutine(nameof(Finish));
            }
            // The level rises at its requirement, not past it.
            if (totexp >= L && !stalled)
            {
                pending = crossing = true;
                if (!newlevel)
                {
                    perc_num = MathF.Min(perc_num + dt * (L - oldexp) / L, 1f);
                    StartCoroutine(nameof(Wait));
                }
                if (newlevel)
                {
                    yield return LevelUp(n);
                    pending = false;
                }
            }
        }
        crossing = pending;
        if (Stored("PlayerLevel") == LevelCurve.TopLevel)
        {
            perc_num = 0;
            percentuale?.gameObject.SetActive(false);
            fillIMAGE?.gameObject.SetActive(false);
            barFrame?.SetActive(false);
        }
        if (finish) Prefs.SetFloat("OldExp", totexp);
        yield return new WaitForSeconds(PassSeconds);
        StartCoroutine(nameof(Update_Exp));
    }

    /// <summary>
    /// Claims level <paramref name="n"/> + 1 and reads the level and total back. A failed read keeps the stored
    /// value; a claim the server did not record stops the level-ups of this level end, and the next one tries again.
    /// </summary>
    private IEnumerator LevelUp(int n)
    {
        StartCoroutine(nameof(newlevel_NOW_true));
        StartCoroutine(nameof(Finish));
        var claim = CampaignServer.Post(RewardEndpoints.SetLevelPianeta, (RewardFields.PlayerLevel, (n + 1).ToString(CultureInfo.InvariantCulture)));
        yield return claim;
        var level = CampaignServer.GetLevelGroll();
        yield return level;
        if (CampaignReads.TryLevel(level, out var l)) Prefs.SetFloat("PlayerLevel", l);
        else if (claim.Is(CampaignReplies.Done)) Prefs.SetFloat("PlayerLevel", n + 1);
        var exp = CampaignServer.Post(LevelEndpoints.GetExpGroll);
        yield return exp;
        if (ExperienceBank.TryTotal(exp, out var total)) Prefs.SetFloat("TOTEXP", total);
        var now = Stored("PlayerLevel");
        if (IsLevel(now) && now > n)
        {
            for (var k = n + 1; k <= (int)now; k++)
            {
                Recorded.Add(k);
                GetComponent<unlock_Places>()?.Recorded(k);
            }
        }
        else
        {
            stalled = true;
            PlanetDataReads.Warn($"level {n + 1} was not recorded ({PlanetDataReads.Describe(claim)}); the next level end claims it again");
        }
        oldexp = 0;
        perc_num = 0;
        totexp = Within(Stored("TOTEXP"), now);
        ShowLevel();
    }

    private IEnumerator Finish()
    {
        finish = false;
        yield return new WaitForSeconds(3f);
        finish = true;
    }

    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(1f);
        newlevel = true;
    }

    private IEnumerator newlevel_NOW_true()
    {
        yield return new WaitForSeconds(0.1f);
        newlevelNOW = true;
    }

    private IEnumerator newlevel_NOW_false()
    {
        yield return new WaitForSeconds(1.5f);
        newlevelNOW = false;
    }
}
