using System.Collections;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.progress;

/// <summary>Loads the planet type, the player level and the experience total 4 s after the level starts.</summary>
public sealed class Get_Level : Component
{
    protected override void Awake() => Begin();

    /// <summary>The creation step; a respawn runs it again.</summary>
    public void Begin() => StartCoroutine(nameof(Get_level));

    private IEnumerator Get_level()
    {
        yield return new WaitForSeconds(4f);
        var type = CampaignServer.GetTipoPianeta();
        yield return type;
        // Trimmed and checked: any other reply keeps the stored type.
        if (CampaignReads.TryPlanetType(type, out var t)) Prefs.SetString("TipoPianeta", t);
        var level = CampaignServer.GetLevelGroll();
        yield return level;
        if (CampaignReads.TryLevel(level, out var l)) Prefs.SetFloat("PlayerLevel", l);
        var exp = CampaignServer.Post(LevelEndpoints.GetExpGroll);
        yield return exp;
        // A failed read keeps the total: the next bank must not start from 0.
        if (ExperienceBank.TryTotal(exp, out var total)) Prefs.SetFloat("TOTEXP", total);
    }
}

/// <summary>The high scores 15 s into the level, and the experience inside the current player level after 14 s.</summary>
public sealed class Get_Score : Component
{
    public float totexp;
    /// <summary>The experience each level k needs to reach k + 1, until the server's curve arrives.</summary>
    public float[] LevelEXP = LevelCurve.Steps.Select(v => (float)v).ToArray();

    protected override void Start() => Begin();

    public void Begin()
    {
        StartCoroutine(nameof(Get_em));
        StartCoroutine(nameof(Get_OLD_EXP));
    }

    private IEnumerator Get_em()
    {
        yield return new WaitForSeconds(15f);
        var call = CampaignServer.Post(LevelEndpoints.GetHighscores);
        yield return call;
        Highscores.Store(call, Prefs.GetString("TipoPianeta"));
    }

    private IEnumerator Get_OLD_EXP()
    {
        yield return new WaitForSeconds(14f);
        var level = CampaignServer.GetLevelGroll();
        yield return level;
        if (CampaignReads.TryLevel(level, out var l)) Prefs.SetFloat("PlayerLevel", l);
        var curve = CampaignServer.Get(LevelEndpoints.GetLevelsExp);
        yield return curve;
        if (!TryCurve(curve, out var read)) yield break;
        LevelEXP = read;
        var exp = CampaignServer.Post(LevelEndpoints.GetExpGroll);
        yield return exp;
        if (!ExperienceBank.TryTotal(exp, out var total)) yield break;
        Prefs.SetFloat("TOTEXP", total);
        totexp = WithinLevel(total, Prefs.GetFloat("PlayerLevel"), LevelEXP, totexp);
        Prefs.SetFloat("OldExp", totexp);
    }

    public static bool TryCurve(CampaignCall call, out float[] curve)
    {
        curve = Array.Empty<float>();
        if (call.Failed) return false;
        var list = ServerReply.Split(call.Text);
        if (!list.HasAtLeast(LevelCurve.Steps.Count)) return false;
        curve = list.Elements.Take(LevelCurve.Steps.Count).Select(e => (float)ServerReply.IntOrZero(e)).ToArray();
        return true;
    }

    /// <summary>The total less the curve values of the completed levels; a level that is no whole number 0–21 keeps <paramref name="previous"/>.</summary>
    public static float WithinLevel(float total, float playerLevel, IReadOnlyList<float> curve, float previous)
    {
        if (playerLevel < 0 || playerLevel > LevelCurve.TopLevel || playerLevel != MathF.Floor(playerLevel)) return previous;
        var v = total;
        for (var k = 0; k < (int)playerLevel; k++) v -= curve[k];
        return v;
    }
}

/// <summary>The three planets' levels on the planet choice, asked again every 5 s.</summary>
public sealed class Get_PG_Selection : Component
{
    public const float Period = 5f;
    public Text? groll_level;
    public Text? earth_level;
    public Text? empty_level;
    public string[] local_levels = Array.Empty<string>();

    protected override void Start() => StartCoroutine(nameof(Get_Levels));

    private IEnumerator Get_Levels()
    {
        var call = CampaignServer.Post(LevelEndpoints.GetLevels);
        yield return call;
        if (!call.Failed)
        {
            var list = ServerReply.Split(call.Text);
            if (list.HasAtLeast(3) && list.Elements.Take(3).All(e => ServerReply.TryInt(e, out var v) && CampaignPlanets.IsLevel(v)))
            {
                local_levels = list.Elements.ToArray();
                if (groll_level != null) groll_level.text = "LV " + local_levels[0];
                if (earth_level != null) earth_level.text = "LV " + local_levels[1];
                if (empty_level != null) empty_level.text = "LV " + local_levels[2];
            }
        }
        yield return new WaitForSeconds(Period);
        StartCoroutine(nameof(Get_Levels));
    }
}
