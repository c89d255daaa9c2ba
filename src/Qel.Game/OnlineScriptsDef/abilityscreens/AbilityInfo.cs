using System.Collections;
using System.Globalization;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.abilityscreens;

/// <summary>
/// The ability selection screen on "Main Camera" of "InfoAbility": the unlock list of the planet type by level and
/// talent ranks, the five bar slots and the once-only intro. Entry N holds the five select controls of ability N.
/// </summary>
public sealed class AbilityInfo : Component
{
    public const float RefreshPeriod = 1f;
    public const string FirstTimeKey = "FIRST_TIME_AB";

    public GameObject? info_scene_ab, scene_ab_txt1, scene_ab_txt2, Text_AB_Points;
    public GameObject? skill_sblocc_groll, skill_sblocc_earth, skill_sblocc_empty;
    public GameObject? abilita_sblocc_, abilita_sblocc_1;
    public GameObject? abilita_sblocc_earth, abilita_sblocc_1_earth, abilita_sblocc_2_earth;
    public GameObject? abilita_sblocc_empty, abilita_sblocc_1_empty, abilita_sblocc_2_empty;
    /// <summary>Page counter: 0, 2, 4 for pages 1, 2, 3.</summary>
    public int i;
    /// <summary>List entries of ability k at index k − 1.</summary>
    public GameObject?[] skill1_sbloc_groll = new GameObject?[19], skill1_sbloc_earth = new GameObject?[25], skill1_sbloc_empty = new GameObject?[26];
    /// <summary>Information cards, filled by the card texts.</summary>
    public GameObject?[] info_skill1_groll = new GameObject?[19], info_skill1_earth = new GameObject?[25], info_skill1_empty = new GameObject?[26];
    /// <summary>Cooldown and energy texts of bar slot m at index m − 1.</summary>
    public Text?[] CD_ab = new Text?[Abilities.Slots], MANA_ab = new Text?[Abilities.Slots];
    /// <summary>Card cooldown and energy texts of each type's ability k at index k − 1.</summary>
    public Text?[] CD1 = new Text?[19], MANA1 = new Text?[19], CD1_earth = new Text?[25], MANA1_earth = new Text?[25], CD1_empty = new Text?[26], MANA1_empty = new Text?[26];
    /// <summary>Remove marks and slot objects of bar slot m at index m − 1.</summary>
    public GameObject?[] X = new GameObject?[Abilities.Slots], Ability = new GameObject?[Abilities.Slots];

    public string TipoPianetaString = "";
    public int level_groll;
    /// <summary>Ranks of the type's first, second and third tree, one per slot (a rank the reply lacked reads 0).</summary>
    public int[]?[] ranks = new int[]?[3];

    /// <summary>The tree replies as parsed, first tree first, until the type is known.</summary>
    private readonly List<int>[] pieces = { new(), new(), new() };

    public bool Loaded { get; private set; }

    protected override void Start()
    {
        foreach (var missing in Missing()) World.Current.Log.Error($"InfoAbility: {missing} is missing from the scene");
        StartCoroutine(Opening());
    }

    /// <summary>What the screen indexes and the scene did not give: entries, cards, slots and marks of each type.</summary>
    public IEnumerable<string> Missing()
    {
        foreach (var type in PlanetTypes.All)
        {
            var count = AbilityCatalogue.For(type).Count;
            if (Entries(type).Length != count || Entries(type).Any(e => e == null)) yield return $"an entry of {type}";
            var (cds, manas) = CardTexts(type);
            if (cds.Length != count || manas.Length != count || cds.Concat(manas).Any(t => t == null)) yield return $"a card text of {type}";
            if (Pages(type).Length != AbilityScreens.Pages(type) || Pages(type).Any(p => p == null)) yield return $"a page of {type}";
        }
        if (Ability.Concat(X).Any(o => o == null) || CD_ab.Concat(MANA_ab).Any(t => t == null)) yield return "a bar slot";
    }

    private IEnumerator Opening()
    {
        for (var tree = 0; tree < 3; tree++)
        {
            var call = CampaignServer.Post(LevelEndpoints.Talents[tree]);
            yield return call;
            pieces[tree] = call.Text.Split(',').Select(p => ServerReply.TryInt(p, out var v) ? v : 0).ToList();
        }
        StartCoroutine(TypeAndLevel());
        yield return new WaitForSeconds(RefreshPeriod);
        StartCoroutine(Refresh());
    }

    private IEnumerator TypeAndLevel()
    {
        yield return HubKeys.RefreshPlanetType();
        TipoPianetaString = Prefs.GetString(HubKeys.PlanetType);
        var slots = AbilityScreens.TreeSlots(TipoPianetaString);
        for (var tree = 0; tree < slots.Count; tree++)
        {
            var list = new int[slots[tree]];
            for (var k = 0; k < list.Length && k < pieces[tree].Count; k++) list[k] = pieces[tree][k];
            ranks[tree] = list;
        }
        yield return HubKeys.RefreshLevel();
        level_groll = (int)Prefs.GetFloat(HubKeys.PlayerLevel);
        Loaded = true;
    }

    /// <summary>Each run waits, then passes: the first pass falls 2 s after the last tree reply.</summary>
    private IEnumerator Refresh()
    {
        while (true)
        {
            yield return new WaitForSeconds(RefreshPeriod);
            Pass();
        }
    }

    /// <summary>One refresh pass: the intro when due, the type's list and its unlocked entries, the bar. It only ever shows.</summary>
    public void Pass()
    {
        if (Prefs.GetInt(FirstTimeKey) == 1)
        {
            info_scene_ab?.SetActive(true);
            Prefs.SetInt(FirstTimeKey, 0);
        }
        var type = TipoPianetaString;
        if (List(type) is { } list)
        {
            list.SetActive(true);
            var entries = Entries(type);
            foreach (var id in AbilityScreens.Unlocked(type, level_groll, Prefs.GetFloat(HubKeys.PlayerLevel), ranks))
                if (id <= entries.Length) entries[id - 1]?.SetActive(true);
        }
        if (type == PlanetTypes.EmptyVoid) DrawBar(PlanetTypes.EmptyVoid);
        if (type == PlanetTypes.EyeOfGroll) DrawBar(PlanetTypes.EyeOfGroll);
        // Corrupted earth draws from the stored type, so its bar shows before the type reply.
        if (Prefs.GetString(HubKeys.PlanetType) == PlanetTypes.CorruptedEarth) DrawBar(PlanetTypes.CorruptedEarth);
    }

    private void DrawBar(string type)
    {
        var count = AbilityCatalogue.For(type).Count;
        var (cds, manas) = CardTexts(type);
        for (var m = 0; m < Abilities.Slots; m++)
        {
            var id = Prefs.GetInt(Abilities.BarKey + (m + 1));
            if (id < 1 || id > count) continue;
            Ability[m]?.SetActive(true);
            if (Ability[m]?.GetComponent<Image>() is { } image) image.sprite = AbilityIcons.Load(AbilityScreens.ScreenIconPath(type, id));
            if (CD_ab[m] is { } cd) cd.text = cds[id - 1]?.text ?? "";
            if (MANA_ab[m] is { } mana) mana.text = manas[id - 1]?.text ?? "";
        }
    }

    public GameObject? List(string? type) => type switch
    {
        PlanetTypes.EyeOfGroll => skill_sblocc_groll,
        PlanetTypes.CorruptedEarth => skill_sblocc_earth,
        PlanetTypes.EmptyVoid => skill_sblocc_empty,
        _ => null,
    };

    public GameObject?[] Entries(string? type) => type switch
    {
        PlanetTypes.EyeOfGroll => skill1_sbloc_groll,
        PlanetTypes.CorruptedEarth => skill1_sbloc_earth,
        PlanetTypes.EmptyVoid => skill1_sbloc_empty,
        _ => Array.Empty<GameObject?>(),
    };

    public (Text?[] Cd, Text?[] Mana) CardTexts(string type) => type switch
    {
        PlanetTypes.EyeOfGroll => (CD1, MANA1),
        PlanetTypes.CorruptedEarth => (CD1_earth, MANA1_earth),
        _ => (CD1_empty, MANA1_empty),
    };

    public GameObject?[] Pages(string? type) => type switch
    {
        PlanetTypes.EyeOfGroll => new[] { abilita_sblocc_, abilita_sblocc_1 },
        PlanetTypes.CorruptedEarth => new[] { abilita_sblocc_earth, abilita_sblocc_1_earth, abilita_sblocc_2_earth },
        PlanetTypes.EmptyVoid => new[] { abilita_sblocc_empty, abilita_sblocc_1_empty, abilita_sblocc_2_empty },
        _ => Array.Empty<GameObject?>(),
    };

    /// <summary>The next page of the list: 1 → 2 → 1 for eye of groll, 1 → 2 → 3 → 1 for the others.</summary>
    public void switch_page()
    {
        var pages = Pages(TipoPianetaString);
        if (pages.Length == 0) return;
        var old = i / 2;
        i = (i + 2) % (pages.Length * 2);
        pages[old]?.SetActive(false);
        pages[i / 2]?.SetActive(true);
    }

    public void Scena_ab_txt2()
    {
        scene_ab_txt1?.SetActive(false);
        scene_ab_txt2?.SetActive(true);
    }

    public void Leave_scena_ab_txt2()
    {
        scene_ab_txt1?.SetActive(false);
        scene_ab_txt2?.SetActive(false);
        info_scene_ab?.SetActive(false);
    }

    /// <summary>
    /// Puts ability <paramref name="n"/> into slot <paramref name="m"/>, taking it out of any other slot. An id the
    /// levels cannot cast from the bar (empty void 20 to 26) is refused.
    /// </summary>
    public void Bar_Select(int n, int m)
    {
        if (m is < 1 or > Abilities.Slots || !AbilityScreens.OnBar(TipoPianetaString, n)) return;
        Ability[m - 1]?.SetActive(true);
        for (var k = 1; k <= Abilities.Slots; k++)
        {
            if (k == m || Prefs.GetInt(Abilities.BarKey + k) != n) continue;
            Ability[k - 1]?.SetActive(false);
            Prefs.SetInt(Abilities.BarKey + k, 0);
        }
        Prefs.SetInt(Abilities.BarKey + m, n);
    }

    /// <summary>Shows or hides slot m's remove mark, while the slot shows.</summary>
    public void X_appear(int m)
    {
        if (Ability[m - 1]?.GetComponent<Image>() is not { isActiveAndEnabled: true } || X[m - 1] is not { } mark) return;
        mark.SetActive(!mark.ActiveInHierarchy);
    }

    public void Reset_AbilityBar(int m)
    {
        X[m - 1]?.SetActive(false);
        Ability[m - 1]?.SetActive(false);
        if (CD_ab[m - 1] is { } cd) cd.text = "";
        if (MANA_ab[m - 1] is { } mana) mana.text = "";
        Prefs.SetInt(Abilities.BarKey + m, 0);
    }

    /// <summary>
    /// The 140 bar actions by name: "AbilityUnlock&lt;N&gt;_Bar_Select&lt;M&gt;" (N 1–26, M 1–5), "X&lt;M&gt;_appear"
    /// and "Reset_AbilityBar&lt;M&gt;"; null for any other name.
    /// </summary>
    public Action? BarAction(string name)
    {
        const string select = "AbilityUnlock", bar = "_Bar_Select";
        if (name.StartsWith(select, StringComparison.Ordinal) && name.IndexOf(bar, StringComparison.Ordinal) is var at and > 0
            && Whole(name[select.Length..at], 1, 26) is { } n && Whole(name[(at + bar.Length)..], 1, Abilities.Slots) is { } m)
            return () => Bar_Select(n, m);
        if (name.Length == "X1_appear".Length && name[0] == 'X' && name.EndsWith("_appear", StringComparison.Ordinal) && Whole(name[1..2], 1, Abilities.Slots) is { } x)
            return () => X_appear(x);
        if (name.StartsWith("Reset_AbilityBar", StringComparison.Ordinal) && Whole(name["Reset_AbilityBar".Length..], 1, Abilities.Slots) is { } r)
            return () => Reset_AbilityBar(r);
        return null;
    }

    /// <summary>The information cards of a type, card of ability k at index k − 1.</summary>
    public GameObject?[] Cards(string? type) => type switch
    {
        PlanetTypes.EyeOfGroll => info_skill1_groll,
        PlanetTypes.CorruptedEarth => info_skill1_earth,
        PlanetTypes.EmptyVoid => info_skill1_empty,
        _ => Array.Empty<GameObject?>(),
    };

    /// <summary>Shows or hides the card of ability <paramref name="k"/> of a type, and nothing else.</summary>
    public void Card(string type, int k, bool shown)
    {
        var cards = Cards(type);
        if (k >= 1 && k <= cards.Length) cards[k - 1]?.SetActive(shown);
    }

    /// <summary>The card handler's name suffix of a type: none for eye of groll.</summary>
    public static string CardSuffix(string type) => type switch
    {
        PlanetTypes.EyeOfGroll => "",
        PlanetTypes.CorruptedEarth => "_earth",
        _ => "_empty",
    };

    /// <summary>
    /// The 140 card handlers by name: "Info_skill&lt;k&gt;_sblocc" shows and "Leave_info_skill&lt;k&gt;_sblocc" hides
    /// card k, with "_earth" or "_empty" after them for those types; null for any other name.
    /// </summary>
    public Action? CardAction(string name)
    {
        var shown = !name.StartsWith("Leave_", StringComparison.Ordinal);
        var rest = shown ? name : name["Leave_".Length..];
        var head = shown ? "Info_skill" : "info_skill";
        const string tail = "_sblocc";
        if (!rest.StartsWith(head, StringComparison.Ordinal) || rest.IndexOf(tail, StringComparison.Ordinal) is not (var at and > 0)) return null;
        var suffix = rest[(at + tail.Length)..];
        var type = PlanetTypes.All.FirstOrDefault(t => CardSuffix(t) == suffix);
        if (type == null || Whole(rest[head.Length..at], 1, AbilityCatalogue.For(type).Count) is not { } k) return null;
        return () => Card(type, k, shown);
    }

    public static IEnumerable<string> CardActionNames() =>
        from type in PlanetTypes.All
        from a in AbilityCatalogue.For(type)
        from name in new[] { $"Info_skill{a.Id}_sblocc{CardSuffix(type)}", $"Leave_info_skill{a.Id}_sblocc{CardSuffix(type)}" }
        select name;

    public static IEnumerable<string> BarActionNames() =>
        from n in Enumerable.Range(1, 26) from m in Enumerable.Range(1, Abilities.Slots) select $"AbilityUnlock{n}_Bar_Select{m}";

    private static int? Whole(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max && text == v.ToString(CultureInfo.InvariantCulture) ? v : null;
}
