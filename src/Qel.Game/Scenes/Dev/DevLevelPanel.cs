using System.Globalization;
using System.Numerics;
using System.Text;
using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.older;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.OnlineScriptsDef.progress;

namespace Qel.Game.Scenes.Dev;

/// <summary>
/// The old levels' dev panel: raises what no component of these levels raises on the older planet (burns, speed
/// bonus, stun, avatar, the bonuses), cycles the planet type, pins the score, writes talent ranks, and reads out the
/// planet's stats and the stored-stat mirrors.
/// </summary>
public sealed class DevLevelPanel : Component
{
    public const string PanelName = "Dev Panel";
    public const string ScoreFieldName = "Dev Score Field", ReadoutName = "Dev Readout", ApplyName = "Dev Apply talents", TypeName = "Dev Type";
    public static readonly IReadOnlyList<string> Effects = Array.AsReadOnly(new[]
    {
        "Burn", "Burn 2", "Speed bonus", "Stun", "Avatar", "Bonus_Albero", "Bonus_Mana", "Bonus_Exp", "Enemy_EXP",
    });

    public ScoreManager? ticker;
    public GameObject? stats;
    public Text? readout;
    public InputField? scoreField;
    public InputField[] treeFields = Array.Empty<InputField>();
    /// <summary>The last complaint about what was typed, shown above the readout.</summary>
    public string note = "";

    private static DataLoader? Planet => GameObject.Find(ManagerTolm.LocalName)?.GetComponent<DataLoader>();

    public static DevLevelPanel Build(Transform canvas, ScoreManager ticker, GameObject stats)
    {
        var panel = UiBuilder.Node(PanelName, canvas, Vector2.Zero, new Vector2(540, 960));
        var y = 290f;
        Button Small(string label)
        {
            var b = UiBuilder.Button("Dev " + label, panel.Transform, label, new Vector2(-205, y), new Vector2(120, 34), "Textures/Buttons/buttonBlue", 15);
            y -= 40;
            return b;
        }
        InputField Field(string name, string hint)
        {
            var bg = UiBuilder.Picture(name, panel.Transform, "Textures/Buttons/inputGreen", new Vector2(-205, y), new Vector2(120, 34));
            var (typed, placeholder) = UiBuilder.FieldLabels(bg, hint, 14);
            y -= 40;
            return bg.gameObject.AddComponent<InputField>(f => { f.characterLimit = 80; f.textComponent = typed; f.placeholder = placeholder; });
        }
        var dev = panel.AddComponent<DevLevelPanel>(p => { p.ticker = ticker; p.stats = stats; });
        foreach (var effect in Effects)
        {
            var e = effect;
            Small(e).onClick.AddListener(() => dev.Raise(e));
        }
        Small("Type").onClick.AddListener(dev.NextType);
        dev.scoreField = Field(ScoreFieldName, "Score");
        dev.scoreField.onEndEdit.AddListener(dev.PinScore);
        dev.treeFields = Enumerable.Range(1, 3).Select(t => Field("Dev Tree " + t, "tree " + t + ": 2,1,3")).ToArray();
        Small("Apply talents").onClick.AddListener(() => dev.ApplyTalents(dev.treeFields.Select(f => f.text).ToArray()));
        dev.readout = UiBuilder.Label(ReadoutName, panel.Transform, "", new Vector2(165, 40), new Vector2(210, 560), 12, TextAnchor.UpperLeft, new Color(0.85f, 0.9f, 1f));
        dev.readout.raycastTarget = false;
        return dev;
    }

    /// <summary>Raises one of the older planet's effects, as the components that would raise it in a level do.</summary>
    public void Raise(string effect)
    {
        if (Planet is not { } p) return;
        switch (effect)
        {
            case "Burn": p.dot_burn = true; break;
            case "Burn 2": p.dot_burn2 = true; break;
            case "Speed bonus":
                // What raises the bonus adds its speed; its end takes it off.
                if (!p.speed_bonus) p.Speed += 0.2f;
                p.speed_bonus = true;
                break;
            case "Stun": p.StartCoroutine("STUN"); break;
            case "Avatar": p.avatar_bool = !p.avatar_bool; break;
            case "Enemy_EXP":
                p.exp_from_AI = 2;
                p.StartCoroutine("Enemy_EXP");
                break;
            default: p.StartCoroutine(effect); break;
        }
    }

    /// <summary>The next planet type, then the level again with the planet it makes.</summary>
    public void NextType()
    {
        var all = PlanetTypes.All;
        var i = all.ToList().IndexOf(Prefs.GetString("TipoPianeta"));
        Prefs.SetString("TipoPianeta", all[(i + 1) % all.Count]);
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    /// <summary>Pins the ticker's score to a whole number typed; an empty field lets it count on.</summary>
    public void PinScore(string typed)
    {
        if (ticker == null) return;
        typed = typed.Trim();
        if (typed.Length == 0) ticker.PinScore(null);
        else if (int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s >= 0) ticker.PinScore(s);
        else note = $"Score: \"{Short(typed)}\" is not a whole number";
    }

    private static string Short(string s) => s.Length > 20 ? s[..20] + "…" : s;

    /// <summary>Ranks per tree, slot 0 first; empty for a tree left as it is. Null where a text is no list of ranks.</summary>
    public static int[]? Ranks(string? typed)
    {
        typed = typed?.Trim() ?? "";
        if (typed.Length == 0) return Array.Empty<int>();
        var parts = typed.Split(',');
        var ranks = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out ranks[i]) || ranks[i] < 0 || ranks[i] > 99) return null;
        return ranks;
    }

    /// <summary>
    /// Writes the typed ranks as the stored rank keys of the planet type's trees, turns them into the bonus keys and
    /// opens the level again, so the planet is built with them. Nothing is written if a field is no list of ranks.
    /// </summary>
    public void ApplyTalents(IReadOnlyList<string> trees)
    {
        var type = Prefs.GetString("TipoPianeta");
        var prefixes = type == PlanetTypes.CorruptedEarth ? StoredTalentBonuses.EarthPrefixes : StoredTalentBonuses.GrollPrefixes;
        var parsed = new int[trees.Count][];
        for (var t = 0; t < trees.Count && t < 3; t++)
        {
            if (Ranks(trees[t]) is not { } r)
            {
                note = $"Tree {t + 1}: \"{Short(trees[t])}\" is not a list of ranks such as 2,1,3";
                return;
            }
            parsed[t] = r;
        }
        if (type is PlanetTypes.EyeOfGroll or PlanetTypes.CorruptedEarth)
            for (var t = 0; t < parsed.Length && t < 3; t++)
                for (var slot = 0; slot < parsed[t].Length; slot++) Prefs.SetInt(prefixes[t] + slot, parsed[t][slot]);
        stats?.GetComponent<Control_STATS>()?.Apply_Talents_onSTATS();
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    protected override void Update()
    {
        if (readout == null) return;
        var b = new StringBuilder();
        if (note.Length > 0) b.Append(note).Append('\n');
        b.Append("Type ").Append(Prefs.GetString("TipoPianeta")).Append('\n');
        if (Planet is { } p)
        {
            string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
            b.Append("DataLoader\n");
            b.Append("HP ").Append(N(p.HP)).Append('/').Append(N(p.HP_MAX)).Append("  reg ").Append(N(p.Reg_HP)).Append('\n');
            b.Append("ENERGY ").Append(p.ENERGY).Append('/').Append(p.ENERGY_MAX).Append("  MANA ").Append(p.MANA).Append('/').Append(p.MANA_MAX)
                .Append("  reg ").Append(p.Reg_MANA).Append('\n');
            b.Append("DEF ").Append(p.DEF).Append("  STR ").Append(p.STR).Append("  RES_FUOCO ").Append(p.RES_FUOCO).Append('\n');
            b.Append("Speed ").Append(N(p.Speed)).Append("  CELE ").Append(N(p.CELE)).Append('\n');
            b.Append("DODGE ").Append(N(p.DODGE)).Append("  Crit ").Append(N(p.Crit)).Append("  EXP ").Append(N(p.EXP)).Append('\n');
            b.Append("burn ").Append(p.dot_burn ? N(p.dot_cooldown) : "-").Append("  burn2 ").Append(p.dot_burn2 ? N(p.dot_cooldown2) : "-")
                .Append("  avatar ").Append(p.avatar_bool ? "on" : "off").Append('\n');
        }
        else b.Append("no planet\n");
        if (stats != null)
            foreach (var mirror in stats.GetComponents<StoredStatMirror>())
            {
                b.Append('\n').Append(mirror.GetType().Name).Append('\n');
                // Only what is set, or the list would not fit the screen.
                b.Append(string.Join("  ", mirror.Lines().Where(l => !l.EndsWith(" 0", StringComparison.Ordinal)))).Append('\n');
            }
        var text = b.ToString();
        if (readout.text != text) readout.text = text;
    }
}
