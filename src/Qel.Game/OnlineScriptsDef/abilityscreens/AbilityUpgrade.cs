using System.Collections;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Net.GameServer;

namespace Qel.Game.OnlineScriptsDef.abilityscreens;

/// <summary>The widgets of one ability on the upgrade screen: its button, level and stat texts, and its upgrade panel.</summary>
public sealed class UpgradeRow
{
    public GameObject? Up;
    public Text? Level;
    /// <summary>The stat texts, in the order <see cref="UpgradeTexts.For"/> gives them.</summary>
    public Text?[] Stats = Array.Empty<Text?>();
    /// <summary>The list this row stands in.</summary>
    public GameObject? List;
    public GameObject? Panel;
    /// <summary>The panel's confirm button, disabled while its upgrade is in flight or the keys reload.</summary>
    public Button? Confirm;
    /// <summary>The panel's message: the connection message when an upgrade did not go through.</summary>
    public Text? Message;
}

/// <summary>
/// The ability upgrade screen on "Main Camera" of "InfoAbility", beside <see cref="AbilityInfo"/>: it polls the free
/// ability points, shows each frame the upgrade buttons, levels and stats of the player's type, opens the upgrade
/// panels, and sends an upgrade our server checks and applies. A confirmed upgrade reloads the keys at once.
/// </summary>
public sealed class AbilityUpgrade : Component
{
    public const float PollPeriod = 0.2f;
    public const string ConnectionMessage = "Check Connection";

    public int punti_AB;
    public Text? punti_AB_obj;
    /// <summary>The upgrade list of each type; the player's type's shows.</summary>
    public readonly Dictionary<string, GameObject?> Lists = new(StringComparer.Ordinal);

    public readonly UpgradeRow[] Groll = NewRows(PlanetTypes.EyeOfGroll), Earth = NewRows(PlanetTypes.CorruptedEarth), Empty = NewRows(PlanetTypes.EmptyVoid);

    /// <summary>The new level each upgrade routine sent, by ability (N − 1).</summary>
    public readonly int[] level_skill1_groll = new int[19], level_skill1_earth = new int[25], level_skill1_empty = new int[26];

    /// <summary>Abilities whose upgrade is in flight (by id): a press on them does nothing.</summary>
    private readonly HashSet<int> inFlight = new();

    public bool InFlight(int n) => inFlight.Contains(n);

    private static UpgradeRow[] NewRows(string type) => AbilityCatalogue.For(type).Select(_ => new UpgradeRow()).ToArray();

    private AbilityInfo? Info => GetComponent<AbilityInfo>();
    private check_abilities? Loader => GetComponent<check_abilities>();
    private string Type => Info?.TipoPianetaString ?? "";

    public UpgradeRow[] Rows(string? type) => type switch
    {
        PlanetTypes.EyeOfGroll => Groll,
        PlanetTypes.CorruptedEarth => Earth,
        PlanetTypes.EmptyVoid => Empty,
        _ => Array.Empty<UpgradeRow>(),
    };

    public int[] Levels(string? type) => type switch
    {
        PlanetTypes.EyeOfGroll => level_skill1_groll,
        PlanetTypes.CorruptedEarth => level_skill1_earth,
        PlanetTypes.EmptyVoid => level_skill1_empty,
        _ => Array.Empty<int>(),
    };

    protected override void Start() => StartCoroutine(Opening());

    private IEnumerator Opening()
    {
        yield return ReadPoints();
        StartCoroutine(nameof(Check_Abilities));
    }

    private IEnumerator Check_Abilities()
    {
        yield return ReadPoints();
        yield return new WaitForSeconds(PollPeriod);
        StartCoroutine(nameof(Check_Abilities));
    }

    private IEnumerator ReadPoints()
    {
        var call = CampaignServer.Post(AbilityUpgradeEndpoints.GetPoints);
        yield return call;
        punti_AB = !call.Failed && ServerReply.TryInt(call.Text, out var v) ? v : 0;
    }

    protected override void Update()
    {
        var type = Type;
        foreach (var (t, list) in Lists) list?.SetActive(t == type);
        var rows = Rows(type);
        var abilities = AbilityCatalogue.For(type);
        for (var i = 0; i < rows.Length; i++)
        {
            var level = Prefs.GetInt(abilities[i].LevelKey);
            rows[i].Up?.SetActive(punti_AB > 0 && level < AbilityCatalogue.MaxLevel);
        }
        if (punti_AB_obj != null) punti_AB_obj.text = Numbers.Text(punti_AB);
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i].Level is { } levelText) levelText.text = "Level " + Numbers.Text(Prefs.GetInt(abilities[i].LevelKey));
            var texts = UpgradeTexts.For(type, i + 1);
            for (var k = 0; k < texts.Count && k < rows[i].Stats.Length; k++)
                if (rows[i].Stats[k] is { } widget) widget.text = texts[k].Show();
            if (rows[i].Confirm is { } confirm) confirm.interactable = CanSend(type, i + 1);
        }
    }

    /// <summary>Whether an upgrade of ability <paramref name="n"/> may go out now: keys of this type loaded, a point, below the top, none in flight.</summary>
    public bool CanSend(string type, int n) =>
        AbilityCatalogue.Find(type, n) is { } a && Loader?.LoadedType == type && punti_AB > 0
        && Prefs.GetInt(a.LevelKey) < AbilityCatalogue.MaxLevel && !inFlight.Contains(n);

    public void Image_up_skill_IN(int n) => SetPanel(n, true);
    public void Image_up_skill_OUT(int n) => SetPanel(n, false);

    private void SetPanel(int n, bool shown)
    {
        var rows = Rows(Type);
        if (n < 1 || n > rows.Length) return;
        if (shown && rows[n - 1].Message is { } m) m.text = "";
        rows[n - 1].Panel?.SetActive(shown);
    }

    /// <summary>Starts the upgrade routine of ability <paramref name="n"/> (UPGRADE_SKILL1 … UPGRADE_SKILL26).</summary>
    public void UPGRADE_SKILL(int n)
    {
        if (n is < 1 or > 26 || inFlight.Contains(n)) return;
        StartCoroutine(Send_Skill(n));
    }

    /// <summary>
    /// The upgrade of ability <paramref name="n"/> of the player's type: waits for this planet's keys, posts the next
    /// level and stats (our server decides them anyway), and only on "Done" posts the points update, reloads the keys
    /// and hides the panel. Anything else shows the connection message. Nothing goes out for an id the type lacks.
    /// </summary>
    public IEnumerator Send_Skill(int n)
    {
        var type = Type;
        if (AbilityCatalogue.Find(type, n) is not { } ability) yield break;
        inFlight.Add(n);
        try
        {
            yield return new WaitUntil(() => Loader?.LoadedType == Type || Type != type);
            if (Type != type || !CanSendLoaded(ability)) yield break;
            var level = Prefs.GetInt(ability.LevelKey) + 1;
            Levels(type)[n - 1] = level;
            var fields = new List<(string, string)> { (ability.LevelKey, Numbers.Text(level)) };
            foreach (var stat in AbilityUpgrades.FormStats(ability))
            {
                var key = ability.StatKey(stat);
                var inc = stat.HasIncrement ? ability.IncrementKey(stat) : null;
                fields.Add((key, stat.Type == KeyType.Float
                    ? Numbers.Text(Prefs.GetFloat(key) + (inc == null ? 0f : Prefs.GetFloat(inc)))
                    : Numbers.Text(Prefs.GetInt(key) + (inc == null ? 0 : Prefs.GetInt(inc)))));
            }
            var call = CampaignServer.PostLoginLast(AbilityUpgradeEndpoints.Upgrade(ability.RequestFunction), fields.ToArray());
            yield return call;
            if (!call.Is(CampaignReplies.Done))
            {
                PlanetDataReads.Warn($"upgrade of {ability.Prefix}: {(call.Failed ? PlanetDataReads.Describe(call) : "refused")}");
                if (Rows(type)[n - 1].Message is { } m) m.text = ConnectionMessage;
                yield break;
            }
            // The keys are stale until the reload lands; the wait for them keeps a later press from resending this level.
            Loader?.Reload();
            punti_AB = Math.Max(0, punti_AB - 1);
            var points = CampaignServer.Post(AbilityUpgradeEndpoints.UpdatePoints);
            yield return points;
            Image_up_skill_OUT(n);
        }
        finally
        {
            inFlight.Remove(n);
        }
    }

    private bool CanSendLoaded(Ability a) => punti_AB > 0 && Prefs.GetInt(a.LevelKey) < AbilityCatalogue.MaxLevel;

    /// <summary>The numbered button actions the scene binds: Image_up_skill1_IN … 26, _OUT, UPGRADE_SKILL1 … 26.</summary>
    public Action? Action(string name)
    {
        foreach (var (prefix, suffix, act) in new (string, string, Action<int>)[]
                 { ("Image_up_skill", "_IN", Image_up_skill_IN), ("Image_up_skill", "_OUT", Image_up_skill_OUT), ("UPGRADE_SKILL", "", UPGRADE_SKILL) })
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(suffix, StringComparison.Ordinal)) continue;
            if (int.TryParse(name[prefix.Length..^suffix.Length], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 26)
                return () => act(n);
        }
        return null;
    }
}
