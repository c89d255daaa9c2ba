using System.Collections;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>The hub's stored keys and how they are refreshed from the server; a failed read keeps the stored value.</summary>
public static class HubKeys
{
    public const string PlanetType = "TipoPianeta";
    public const string PlayerLevel = "PlayerLevel";
    public const string Voral = "VORAL_COMPLETED";
    public const string Mogron = "MOGRON_COMPLETED";
    public const string Maeritios = "MAERITIOS_COMPLETED";
    public const string NewFirstCity = "new_fc";
    public const string NewLevel2 = "new_lv2";
    public const string FirstTime = "FIRST_TIME";

    /// <summary>Reads the planet type and stores it when the reply is one of the three types.</summary>
    public static IEnumerator RefreshPlanetType()
    {
        var call = CampaignServer.GetTipoPianeta();
        yield return call;
        if (CampaignReads.TryPlanetType(call, out var type)) Prefs.SetString(PlanetType, type);
    }

    /// <summary>Reads the player level and stores it when the reply is a level.</summary>
    public static IEnumerator RefreshLevel()
    {
        var call = CampaignServer.GetLevelGroll();
        yield return call;
        if (CampaignReads.TryLevel(call, out var level)) Prefs.SetFloat(PlayerLevel, level);
    }
}

/// <summary>Which hub places a level and the bosses beaten open (objects by their field names).</summary>
public static class HubPlaces
{
    public static IReadOnlyList<string> Open(int level, int voral, int mogron, int maeritios)
    {
        var shown = new List<string>();
        void When(bool condition, params string[] places) { if (condition) shown.AddRange(places); }
        // The levels and bosses by the rules our server opens their runs by.
        bool Run(string row) => RunGates.Opens(LevelYield.RowOf(row), level, voral >= 1, mogron >= 1, maeritios >= 1);
        When(level == 0, "sconosciuto", "level1");
        When(level >= 1, "First_City", "level1");
        When(Run("LV2"), "level2");
        When(Run(BossTable.Voral), "Voral");
        When(Run("LV3"), "level3");
        When(Run(BossTable.Mogron), "Mogron");
        When(voral == 0 && level >= 6, "question_lv3");
        When(mogron < 1, "question_lv4");
        When(Run("LV4"), "level4");
        When(Run(BossTable.Maeritios), "Maeritios");
        When(maeritios < 1, "question_lv5");
        When(Run("LV5"), "level5");
        When(Run(BossTable.Naesal), "Naesal");
        return shown.Distinct().ToList();
    }
}

/// <summary>
/// The hub: reads the bosses beaten, the planet type and the level, then shows the places they open; keeps the level
/// text and the "new" markers up to date, and warns before the player leaves for home.
/// </summary>
public sealed class SpaceportScript : Component
{
    public Text? PlayerLevel_text;
    public GameObject? new_fc, new_lv2;
    public GameObject? Warning, Yes, No, Home, patina;
    public GameObject? question_lv3, question_lv4, question_lv5;
    public GameObject? level1, level2, level3, level4, level5, level6, level7, level8, level9;
    public GameObject? Voral, Mogron, Maeritios, Naesal, First_City, sconosciuto;
    public float playerlevel;

    /// <summary>Set once the visit's places are decided (tests read it).</summary>
    public bool PlacesOpened { get; private set; }

    protected override void Start() => StartCoroutine("Hub_Start");

    private IEnumerator Hub_Start()
    {
        // A boss win whose reply was lost is sent first, so the read below already counts it.
        yield return progress.BossReports.Flush();
        var bosses = CampaignServer.GetBossCompleted();
        yield return bosses;
        // A failed or short reply opens nothing on this visit; the stored keys keep their values.
        if (!CampaignReads.TryBosses(bosses, out var v, out var m, out var ma)) yield break;
        Prefs.SetInt(HubKeys.Voral, v);
        Prefs.SetInt(HubKeys.Mogron, m);
        Prefs.SetInt(HubKeys.Maeritios, ma);
        yield return HubKeys.RefreshPlanetType();
        yield return HubKeys.RefreshLevel();
        foreach (var place in HubPlaces.Open(StoredLevel, Prefs.GetInt(HubKeys.Voral), Prefs.GetInt(HubKeys.Mogron), Prefs.GetInt(HubKeys.Maeritios)))
            Place(place)?.SetActive(true);
        PlacesOpened = true;
    }

    private static int StoredLevel => (int)Prefs.GetFloat(HubKeys.PlayerLevel);

    public GameObject? Place(string field) => field switch
    {
        "sconosciuto" => sconosciuto,
        "First_City" => First_City,
        "level1" => level1,
        "level2" => level2,
        "level3" => level3,
        "level4" => level4,
        "level5" => level5,
        "Voral" => Voral,
        "Mogron" => Mogron,
        "Maeritios" => Maeritios,
        "Naesal" => Naesal,
        "question_lv3" => question_lv3,
        "question_lv4" => question_lv4,
        "question_lv5" => question_lv5,
        _ => null,
    };

    protected override void Update()
    {
        playerlevel = Prefs.GetFloat(HubKeys.PlayerLevel);
        if (PlayerLevel_text != null) PlayerLevel_text.text = playerlevel.ToString("G", CultureInfo.InvariantCulture);
        if (Prefs.GetInt(HubKeys.NewFirstCity) == 0) new_fc?.SetActive(false);
        if (Prefs.GetInt(HubKeys.NewLevel2) == 0) new_lv2?.SetActive(false);
    }

    public void leave_new_txt_fc()
    {
        new_fc?.SetActive(false);
        Prefs.SetInt(HubKeys.NewFirstCity, 0);
    }

    public void leave_new_txt_lv2()
    {
        new_lv2?.SetActive(false);
        Prefs.SetInt(HubKeys.NewLevel2, 0);
    }

    public void warning_appear_HOME()
    {
        if (Home?.ActiveSelf != true) return;
        patina?.SetActive(true);
        patina?.GetComponent<Animator>()?.SetTrigger("FadeIN");
        Home.SetActive(false);
        SetWarning(true);
    }

    public void warning_DISappear()
    {
        patina?.GetComponent<Animator>()?.SetTrigger("FadeOUT");
        SetWarning(false);
        StartCoroutine("PatinaFalse");
        StartCoroutine("Home_True");
    }

    public void warning_DISappear_HOME()
    {
        patina?.GetComponent<Animator>()?.SetTrigger("FadeOUT");
        SetWarning(false);
        Home?.SetActive(false);
        StartCoroutine("PatinaFalse");
    }

    private IEnumerator PatinaFalse()
    {
        yield return new WaitForSeconds(2f);
        patina?.SetActive(false);
    }

    private IEnumerator Home_True()
    {
        yield return new WaitForSeconds(2f);
        Home?.SetActive(true);
    }

    private void SetWarning(bool show)
    {
        Warning?.SetActive(show);
        Yes?.SetActive(show);
        No?.SetActive(show);
    }
}

/// <summary>The hub's information panels, and its welcome panel shown once after a planet is named.</summary>
public sealed class SpaceportInfo : Component
{
    public GameObject? info_planet, info_places, info_levels, question_info, info_spaceport;
    public GameObject? info_FC, info_Voral, info_Mogron, info_Maeritios, info_Naesal;
    public GameObject? info_level1, info_level2, info_level3, info_level4, info_level5;

    protected override void Start()
    {
        if (Prefs.GetInt(HubKeys.FirstTime) != 1) return;
        info_spaceport?.SetActive(true);
        Prefs.SetInt(HubKeys.FirstTime, 0);
    }

    public void Info_Planet_Level() => OnlyOne(info_planet);
    public void Info_Places() => OnlyOne(info_places);
    public void Info_Lv() => OnlyOne(info_levels);
    public void Leave_Info_Planet_Level() => OnlyOne(null);
    public void Leave_Info_Places() => OnlyOne(null);
    public void Leave_Info_Lv() => OnlyOne(null);

    public void Question_Info()
    {
        var show = question_info?.ActiveSelf != true;
        OnlyOne(null);
        question_info?.SetActive(show);
    }

    private void OnlyOne(GameObject? panel)
    {
        foreach (var p in new[] { info_planet, info_places, info_levels, question_info }) p?.SetActive(p == panel);
    }

    public void Info_FC() => info_FC?.SetActive(true);
    public void Leave_Info_FC() => info_FC?.SetActive(false);
    public void Info_VORAL() => info_Voral?.SetActive(true);
    public void Leave_Info_VORAL() => info_Voral?.SetActive(false);
    public void Info_MOGRON() => info_Mogron?.SetActive(true);
    public void Leave_Info_MOGRON() => info_Mogron?.SetActive(false);
    public void Info_MAERITIOS() => info_Maeritios?.SetActive(true);
    public void Leave_Info_MAERITIOS() => info_Maeritios?.SetActive(false);
    public void Info_NAESAL() => info_Naesal?.SetActive(true);
    public void Leave_Info_NAESAL() => info_Naesal?.SetActive(false);
    public void Info_Lv1() => info_level1?.SetActive(true);
    public void Leave_Info_Lv1() => info_level1?.SetActive(false);
    public void Info_Lv2() => info_level2?.SetActive(true);
    public void Leave_Info_Lv2() => info_level2?.SetActive(false);
    public void Info_Lv3() => info_level3?.SetActive(true);
    public void Leave_Info_Lv3() => info_level3?.SetActive(false);
    public void Info_Lv4() => info_level4?.SetActive(true);
    public void Leave_Info_Lv4() => info_level4?.SetActive(false);
    public void Info_Lv5() => info_level5?.SetActive(true);
    public void Leave_Info_Lv5() => info_level5?.SetActive(false);

    /// <summary>The panel of a place by its field name, for the scene's wiring.</summary>
    public GameObject? PanelOf(string place) => place switch
    {
        "First_City" => info_FC,
        "Voral" => info_Voral,
        "Mogron" => info_Mogron,
        "Maeritios" => info_Maeritios,
        "Naesal" => info_Naesal,
        "level1" => info_level1,
        "level2" => info_level2,
        "level3" => info_level3,
        "level4" => info_level4,
        "level5" => info_level5,
        _ => null,
    };
}

/// <summary>A text that scrolls up by a fixed step each frame and hides its picture once it has passed.</summary>
public sealed class movimento_first_time_spazio : Component
{
    public const float Step = 0.02f, End = 1500f;
    public GameObject? Image_spazio_info;

    protected override void Update()
    {
        var p = transform.LocalPosition;
        transform.LocalPosition = p with { Y = p.Y + Step };
        if (transform.LocalPosition.Y > End) Image_spazio_info?.SetActive(false);
    }
}
