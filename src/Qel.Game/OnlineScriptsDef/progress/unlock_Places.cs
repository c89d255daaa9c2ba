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
/// The level-end reward panel on "Main Camera". From 4.6 s after "UNLOCK_PLACES" it runs a block for each level the
/// experience bar has our server record, in order: the headline, the point lines of the level (their counts from the
/// shared table, as the server credits them) and what the level opens. RESTART and EXIT SPACEPORT fade in from that
/// moment and are enabled once no block and no level-up is under way.
/// </summary>
public sealed class unlock_Places : Component
{
    public const string RestartName = "RESTART";
    public const string ExitName = "EXIT SPACEPORT";
    public const float Delay = 4.6f;
    public const int Retries = 3;
    public const float RetryGap = 2f;
    /// <summary>How long a shown block stays before the next level's block replaces it, unless the player closes it first.</summary>
    public const float BlockShown = 4f;

    public float livello_pianeta_prima;
    public float livello_pianeta_dopo;
    public GameObject? sblocco_places, reached_level, places, places2, levels, AB_points, STATS_points, TALENT_POINTS;
    public GameObject? first_city, first_city2, voral, mogron, maeritios, naesal, level_2, cleave;

    private GameObject? restart, exit;
    private bool fade, open, running, closed;
    private readonly Queue<int> pending = new();
    private int shown;

    protected override void Start()
    {
        StartCoroutine(nameof(Get_Prima));
    }

    private IEnumerator Get_Prima()
    {
        yield return new WaitForSeconds(3f);
        livello_pianeta_prima = Prefs.GetFloat("PlayerLevel");
    }

    /// <summary>The bar tells each level our server recorded; after the comparison its block runs at once.</summary>
    public void Recorded(int level)
    {
        if (level is < 1 or > LevelCurve.TopLevel) return;
        pending.Enqueue(level);
        if (open && !running) StartCoroutine(nameof(Late));
    }

    private FillEXP_PROVA? Bar => GetComponent<FillEXP_PROVA>();

    private IEnumerator UNLOCK_PLACES()
    {
        yield return new WaitForSeconds(Delay);
        livello_pianeta_dopo = Prefs.GetFloat("PlayerLevel");
        restart = GameObject.Find(RestartName);
        exit = GameObject.Find(ExitName);
        fade = true;
        // Without a bar, the level read now is the one to announce.
        if (Bar == null && livello_pianeta_dopo != livello_pianeta_prima && livello_pianeta_dopo == MathF.Floor(livello_pianeta_dopo))
            Recorded((int)livello_pianeta_dopo);
        running = true;
        while (pending.Count > 0 || Bar is { Busy: true })
        {
            if (pending.Count > 0) yield return Block(pending.Dequeue());
            else yield return null;
        }
        running = false;
        Enable(restart);
        Enable(exit);
        open = true;
    }

    private IEnumerator Late()
    {
        running = true;
        while (pending.Count > 0) yield return Block(pending.Dequeue());
        running = false;
    }

    private static void Enable(GameObject? button)
    {
        if (button?.GetComponent<Button>() is { } b) b.interactable = true;
    }

    private static Text? TextOf(GameObject? o) => o?.GetComponent<Text>() ?? o?.GetComponentInChildren<Text>(true);

    private static void Show(GameObject? o, string? text = null)
    {
        if (o == null) return;
        o.SetActive(true);
        if (text != null && TextOf(o) is { } t) t.text = text;
    }

    public static string Headline(int level) => "You've reached the level " + level.ToString(CultureInfo.InvariantCulture) + ".";
    public static string AbilityLine(int n) => "- Ability Points : " + n.ToString(CultureInfo.InvariantCulture);
    public static string StatsLine(int n) => "- Stats Points: " + n.ToString(CultureInfo.InvariantCulture);
    public static string TalentLine(int n) => "- Talent Points: " + n.ToString(CultureInfo.InvariantCulture);

    private IEnumerator Block(int n)
    {
        // A block already on show stays a while, or until the player closes it.
        if (shown > 0 && sblocco_places is { ActiveSelf: true })
        {
            closed = false;
            var t = 0f;
            while (!closed && t < BlockShown)
            {
                t += Time.DeltaTime;
                yield return null;
            }
        }
        shown++;
        foreach (var o in new[] { places, places2, levels, AB_points, STATS_points, TALENT_POINTS, first_city, first_city2, voral, mogron, maeritios, naesal, level_2, cleave })
            o?.SetActive(false);
        if (sblocco_places?.GetComponentInChildren<Button>(true) is { } ok) ok.interactable = false;
        Show(sblocco_places);
        Show(reached_level, Headline(n));
        var reward = LevelRewards.For(n);
        if (n >= 2)
        {
            Show(AB_points, AbilityLine(reward.Ability));
            yield return Ask(RewardEndpoints.SetAbPoints);
        }
        if (n >= 6)
        {
            Show(STATS_points, StatsLine(reward.Stats));
            yield return Ask(RewardEndpoints.SetStatsPoints);
        }
        if (n >= 4)
        {
            Show(TALENT_POINTS, TalentLine(reward.Talent));
            yield return Ask(RewardEndpoints.SetTalentPoints);
        }
        foreach (var (entry, text) in Entries(n)) Show(entry, text);
        yield return new WaitForSeconds(2f);
        if (sblocco_places?.GetComponentInChildren<Button>(true) is { } button) button.interactable = true;
    }

    /// <summary>
    /// What reaching level <paramref name="n"/> opened in the hub, by the hub's own rule and the bosses beaten:
    /// the places, the level (named as the hub shows it), and at level 4 the new ability.
    /// </summary>
    private IEnumerable<(GameObject? Entry, string? Text)> Entries(int n)
    {
        var opened = Opened(n, Prefs.GetInt(HubKeys.Voral), Prefs.GetInt(HubKeys.Mogron), Prefs.GetInt(HubKeys.Maeritios));
        var shown = new List<(GameObject?, string?)>();
        var placeEntries = new (string Place, GameObject? Entry)[]
        {
            ("First_City", first_city), ("Voral", voral), ("Mogron", mogron), ("Maeritios", maeritios), ("Naesal", naesal),
        };
        var newPlaces = placeEntries.Where(e => opened.Contains(e.Place)).ToList();
        if (newPlaces.Count > 0)
        {
            shown.Add((places, null));
            shown.AddRange(newPlaces.Select(e => (e.Entry, (string?)null)));
        }
        if (opened.FirstOrDefault(o => o.StartsWith("level", StringComparison.Ordinal)) is { } level)
        {
            shown.Add((levels, null));
            shown.Add((level_2, LevelName(level)));
        }
        if (n == 4) shown.Add((cleave, null));
        return shown;
    }

    /// <summary>The hub places level <paramref name="n"/> shows that level n − 1 did not (no question marks).</summary>
    public static IReadOnlyList<string> Opened(int n, int voral, int mogron, int maeritios)
    {
        var before = HubPlaces.Open(n - 1, voral, mogron, maeritios);
        return HubPlaces.Open(n, voral, mogron, maeritios)
            .Where(p => !before.Contains(p) && p != "sconosciuto" && !p.StartsWith("question", StringComparison.Ordinal)).ToList();
    }

    /// <summary>"level3" as the hub names it, as a line of the list: "- Level 3".</summary>
    public static string LevelName(string place) => "- Level " + place["level".Length..];

    /// <summary>A point request, retried up to three times 2 s apart until it answers "Done"; the server credits once, so a retry is safe.</summary>
    private static IEnumerator Ask(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            var call = CampaignServer.Post(path);
            yield return call;
            if (call.Is(CampaignReplies.Done)) yield break;
            if (attempt >= Retries)
            {
                PlanetDataReads.Warn($"{path} {PlanetDataReads.Describe(call)} after {Retries} retries");
                yield break;
            }
            yield return new WaitForSeconds(RetryGap);
        }
    }

    protected override void Update()
    {
        if (!fade || TextOf(restart) is not { } r || r.color.a >= 250f / 255f) return;
        const float step = 2f / 255f;
        r.color = r.color with { a = r.color.a + step };
        if (TextOf(exit) is { } e) e.color = e.color with { a = e.color.a + step };
    }

    public void Leave_Unlock_Lv1()
    {
        sblocco_places?.SetActive(false);
        closed = true;
    }
}

/// <summary>
/// Stacks the panel's shown lines from <see cref="top"/> down, so lines a level does not show leave no gaps. With
/// <see cref="fit"/> set, the panel takes its shown lines' height instead (its top edge stays put): <see cref="head"/>
/// under the top edge, the lines under it and <see cref="foot"/> (its button) under the last, so a short reward leaves
/// no empty window.
/// </summary>
public sealed class ShownLineStack : Component
{
    public float top;
    public float row = 30f;
    public GameObject[] lines = Array.Empty<GameObject>();
    public bool fit;
    /// <summary>Above the first line (the title's room) and under the last (the button's).</summary>
    public float headroom = 92f, footroom = 100f;
    public Transform? head, foot;
    private float? edge;

    protected override void LateUpdate()
    {
        var y = top;
        if (fit)
        {
            var t = transform;
            edge ??= t.AnchoredPosition.Y + t.SizeDelta.Y / 2;
            var height = headroom + row * lines.Count(l => l != null && l.ActiveSelf) + footroom;
            t.SizeDelta = t.SizeDelta with { Y = height };
            t.AnchoredPosition = t.AnchoredPosition with { Y = edge.Value - height / 2 };
            y = height / 2 - headroom + row / 2 - 4;
            if (head != null) head.LocalPosition = head.LocalPosition with { Y = height / 2 - 42 };
            if (foot != null) foot.LocalPosition = foot.LocalPosition with { Y = -height / 2 + footroom / 2 };
        }
        foreach (var line in lines)
        {
            if (line == null || !line.ActiveSelf) continue;
            var p = line.Transform.LocalPosition;
            line.Transform.LocalPosition = p with { Y = y };
            y -= row;
        }
    }
}
