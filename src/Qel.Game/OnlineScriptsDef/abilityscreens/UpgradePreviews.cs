using Qel.CampaignData;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.abilityscreens;

/// <summary>The arrays of the corrupted earth and empty void previews; eye of groll names each widget instead.</summary>
public enum PreviewArray
{
    Level,
    Dmg,
    Energy,
    Cd,
    Perc,
    Durata,
}

/// <summary>
/// One preview row of an ability: before and after texts of a stat (label, value, suffix; after = value + the
/// stat's per-level increment unless it has none), in an array at an element, or in widgets of its own name.
/// </summary>
public sealed record PreviewRow(string Stat, string Label, string Suffix, KeyType Type, bool Increment, PreviewArray Array, int Element, string Widget,
    bool LowerIsBetter = false)
{
    public string Key(Ability a) => a.Prefix + "_" + Stat;

    /// <summary>What one more level does to the stat: 1 better, −1 worse, 0 no change (a cooldown or a cost is better lower).</summary>
    public int Change(Ability a)
    {
        var key = Key(a);
        if (!Increment) return 0;
        var step = Type == KeyType.Float ? Prefs.GetFloat("UP_" + key) : Prefs.GetInt("UP_" + key);
        var sign = MathF.Sign(step);
        return LowerIsBetter ? -sign : sign;
    }

    public (string Before, string After) Texts(Ability a)
    {
        var key = Key(a);
        if (Type == KeyType.Float)
        {
            var v = Prefs.GetFloat(key);
            var after = Increment ? v + Prefs.GetFloat("UP_" + key) : v;
            return (Label + AbilityNumbers.Text(v) + Suffix, Label + AbilityNumbers.Text(after) + Suffix);
        }
        var i = Prefs.GetInt(key);
        var afterInt = Increment ? unchecked(i + Prefs.GetInt("UP_" + key)) : i;
        return (Label + AbilityNumbers.Text(i) + Suffix, Label + AbilityNumbers.Text(afterInt) + Suffix);
    }
}

/// <summary>What each ability's upgrade panel previews: its level, and each stat before and after one more level.</summary>
public static class UpgradePreviews
{
    // "name" is a standard row; "name=label|STAT|suffix" names its own; "@n" another element; "!" no increment.
    // Eye of groll rows name their widgets: "dmg", "energy", "cd", or the stat itself.
    private static readonly string[] Groll =
    {
        "dmg; energy; cd", "dmg; energy; cd", "HEAL=HEAL: |HEAL|; IMMUNE=immune: |IMMUNE|; energy; cd",
        "DEF=DEF: |DEF|; DURATA=TIME: |DURATA|; energy; cd", "ABSORB=ABSORB: |ABSORB|; energy; cd", "dmg; energy; cd",
        "DURATA=TIME: |DURATA|; energy; cd", "DURATA=TIME: |DURATA|; HP=HP: |HP|; energy; cd", "DURATA=TIME: |DURATA|; dmg; energy; cd",
        "DURATA=TIME: |DURATA|; HEAL=HEAL: |HEAL|; dmg; energy; cd", "dmg; energy; cd", "dmg; energy; cd", "dmg; energy; cd",
        "dmg; energy; cd", "STUN=STUN: |STUN|; dmg; energy; cd", "dmg; energy; cd", "dmg; energy; cd", "HEAL=HEAL: |HEAL|; energy; cd",
        "CELE_INCR=CELE: |CELE_INCR|; CD_INCR=CD: |CD_INCR|; energy; cd",
    };

    private static readonly string[] Earth =
    {
        "perc=SPEED: |PERCENTUALE|%; durata; energy; cd", "dmg; energy; cd", "dmg; energy; cd", "perc=SPEED: |SPEED|; durata; energy; cd",
        "dmg; energy; cd; durata@24", "dmg; energy; cd", "perc=DODGE: |PERCENTUALE|%; durata; energy; cd", "perc=SPEED: |SPEED|%; durata; energy; cd",
        "durata; energy; cd", "durata; energy; cd", "durata; energy; cd", "dmg; energy; cd", "dmg; energy; cd", "dmg; energy; cd", "dmg; energy; cd",
        "perc=DEF: x|DEF_MULTI|; durata; energy; cd", "perc=CRIT: +|PERC|%; durata; energy; cd", "dmg; energy; cd", "dmg; energy; cd", "dmg; energy; cd",
        "dmg; perc!=DELAY: |RITARDO|; energy; cd", "durata!; energy=ENERGY REG: |ENERGY_REG|; cd", "durata; cd", "dmg=HEAL: |HEAL|; energy; cd",
        "dmg; energy; cd",
    };

    private static readonly string[] Empty =
    {
        "perc=STR: |STR|%; durata; energy=HP: |HP|; cd", "dmg; energy; cd; durata", "dmg; energy; cd", "perc=HP: |HP|; cd", "energy; cd; durata",
        "durata; energy; cd", "durata; energy; cd", "durata; energy; cd", "dmg; energy; cd", "dmg; energy; cd", "dmg; durata; energy; cd",
        "energy=REG MANA: |REG_MANA|; cd", "dmg; energy; cd", "dmg; energy; cd", "dmg; energy; cd", "durata; energy; cd",
        "perc=HP: +|HP|%; perc@17=DEF: +|DEF|%; durata; energy; cd", "dmg; energy; cd", "durata; dmg; energy; cd",
        "dmg=HEAL: |HEAL|; perc=HP: -|HP|%; energy; cd", "dmg=HEAL: |HEAL|; energy; cd", "perc=HP: +|HP|%; perc@22=HP: -|HP_LOSE|%; durata; energy; cd",
        "durata; energy; cd", "durata; energy; cd", "durata; energy; cd", "cd",
    };

    private static readonly Dictionary<string, (PreviewArray Array, string Label, string Stat, string Suffix)> Standard = new(StringComparer.Ordinal)
    {
        ["dmg"] = (PreviewArray.Dmg, "DMG: ", "DMG", ""),
        ["energy"] = (PreviewArray.Energy, "ENERGY: ", "ENERGY", ""),
        ["cd"] = (PreviewArray.Cd, "CD: ", "CD", ""),
        ["durata"] = (PreviewArray.Durata, "TIME: ", "DURATA", "s"),
        ["perc"] = (PreviewArray.Perc, "", "", ""),
    };

    /// <summary>The stat rows of ability <paramref name="id"/> of a type, after its level row, in the order they are set.</summary>
    public static IReadOnlyList<PreviewRow> For(string type, int id)
    {
        var rows = type switch { PlanetTypes.EyeOfGroll => Groll, PlanetTypes.CorruptedEarth => Earth, PlanetTypes.EmptyVoid => Empty, _ => Array.Empty<string>() };
        if (AbilityCatalogue.Find(type, id) is not { } ability || id > rows.Length) return Array.Empty<PreviewRow>();
        var groll = type == PlanetTypes.EyeOfGroll;
        return rows[id - 1].Split("; ").Select(item =>
        {
            var eq = item.IndexOf('=');
            var head = eq < 0 ? item : item[..eq];
            var increment = !head.EndsWith('!');
            head = head.TrimEnd('!');
            var element = id - 1;
            if (head.IndexOf('@') is var at and >= 0)
            {
                element = int.Parse(head[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                head = head[..at];
            }
            string label, stat, suffix;
            var array = Standard.TryGetValue(head, out var standard) ? standard.Array : PreviewArray.Perc;
            if (eq < 0) (label, stat, suffix) = (standard.Label, standard.Stat, standard.Suffix);
            else
            {
                var parts = item[(eq + 1)..].Split('|');
                (label, stat, suffix) = (parts[0], parts[1], parts[2]);
            }
            // The cooldown shows seconds on the earth and void screens; eye of groll shows bare numbers.
            if (!groll && head == "cd") suffix = "s";
            if (groll) suffix = "";
            var type0 = groll ? KeyType.Float : ability.Stats.FirstOrDefault(s => s.Suffix == stat)?.Type ?? KeyType.Int;
            var widget = groll ? ability.Prefix + "_" + (eq < 0 ? head : stat) : "";
            // Cooldowns, costs (energy, or the health void pays) and health lost are better lower.
            var lower = stat is "CD" or "ENERGY" or "HP_LOSE" || (head == "energy" && stat == "HP") || label.Contains('-');
            return new PreviewRow(stat, label, suffix, type0, increment && StoredIncrement(ability, stat), array, element, widget, lower);
        }).ToList();
    }

    /// <summary>Berserker's "CD" pair reads a key with no stored increment; every other row with an increment has its key.</summary>
    private static bool StoredIncrement(Ability ability, string stat) =>
        ability.Stats.FirstOrDefault(s => s.Suffix == stat) is not { } s || s.HasIncrement;

    /// <summary>The level pair: "Level n" and the next level, which stops at the top level.</summary>
    public static (string Before, string After) Level(Ability a)
    {
        var level = Prefs.GetInt(a.LevelKey);
        return ("Level " + AbilityNumbers.Text(level), "Level " + AbilityNumbers.Text(Math.Min(level + 1, AbilityCatalogue.MaxLevel)));
    }

    /// <summary>Eye of groll's widget names, before then after, ability by ability: 168.</summary>
    public static IEnumerable<string> GrollWidgets() =>
        AbilityCatalogue.For(PlanetTypes.EyeOfGroll).SelectMany(a =>
            new[] { a.Prefix + "_level" }.Concat(For(PlanetTypes.EyeOfGroll, a.Id).Select(r => r.Widget))
                .SelectMany(w => new[] { w + "_prima", w + "_dopo" }));
}

/// <summary>
/// The previews of one planet type. Each frame, when the screen's planet type (on "Main Camera") is this one, every
/// ability's level and stat pairs are set again from the stored keys; any other type leaves every widget alone.
/// </summary>
public abstract class UpgradePreview : Component
{
    public abstract string PlanetType { get; }

    protected override void Update()
    {
        if (GameObject.Find("Main Camera")?.GetComponent<AbilityInfo>() is not { } info || info.TipoPianetaString != PlanetType) return;
        foreach (var a in AbilityCatalogue.For(PlanetType))
        {
            var (before, after) = UpgradePreviews.Level(a);
            SetLevel(a, before, after);
            foreach (var row in UpgradePreviews.For(PlanetType, a.Id))
            {
                var (b, f) = row.Texts(a);
                SetRow(a, row, b, f);
                if (After(a, row) is { } shown) shown.color = ChangeColor(row.Change(a));
            }
        }
    }

    public static readonly Color Better = Color.FromBytes(120, 255, 140), Worse = Color.FromBytes(255, 110, 110), Same = Color.White;

    /// <summary>Green for a change for the better, red for the worse, white for none.</summary>
    public static Color ChangeColor(int change) => change > 0 ? Better : change < 0 ? Worse : Same;

    protected abstract void SetLevel(Ability a, string before, string after);

    protected abstract void SetRow(Ability a, PreviewRow row, string before, string after);

    /// <summary>The widget of a row's after text.</summary>
    protected abstract Text? After(Ability a, PreviewRow row);

    protected static void Set(Text? t, string text)
    {
        if (t != null && t.text != text) t.text = text;
    }
}

/// <summary>Eye of groll's 168 named widgets ("HS_level_prima" … "BER_cd_dopo").</summary>
public sealed class info_ab_upgrade_groll : UpgradePreview
{
    public readonly Dictionary<string, Text?> Widgets = new(StringComparer.Ordinal);

    public override string PlanetType => PlanetTypes.EyeOfGroll;

    private Text? W(string name) => Widgets.GetValueOrDefault(name);

    protected override void SetLevel(Ability a, string before, string after)
    {
        Set(W(a.Prefix + "_level_prima"), before);
        Set(W(a.Prefix + "_level_dopo"), after);
    }

    protected override void SetRow(Ability a, PreviewRow row, string before, string after)
    {
        Set(W(row.Widget + "_prima"), before);
        Set(W(row.Widget + "_dopo"), after);
    }

    protected override Text? After(Ability a, PreviewRow row) => W(row.Widget + "_dopo");
}

/// <summary>The twelve arrays of the corrupted earth and empty void previews: element e for ability e + 1, but for the moved rows.</summary>
public abstract class ArrayUpgradePreview : UpgradePreview
{
    public Text?[] AB_level_prima = Array.Empty<Text?>(), AB_level_dopo = Array.Empty<Text?>();
    public Text?[] AB_dmg_prima = Array.Empty<Text?>(), AB_dmg_dopo = Array.Empty<Text?>();
    public Text?[] AB_energy_prima = Array.Empty<Text?>(), AB_energy_dopo = Array.Empty<Text?>();
    public Text?[] AB_cd_prima = Array.Empty<Text?>(), AB_cd_dopo = Array.Empty<Text?>();
    public Text?[] AB_perc_prima = Array.Empty<Text?>(), AB_perc_dopo = Array.Empty<Text?>();
    public Text?[] AB_durata_prima = Array.Empty<Text?>(), AB_durata_dopo = Array.Empty<Text?>();

    /// <summary>Every array as long as the type has abilities.</summary>
    public void Size(int n)
    {
        foreach (var array in Enum.GetValues<PreviewArray>())
        {
            var (prima, dopo) = (new Text?[n], new Text?[n]);
            Assign(array, prima, dopo);
        }
    }

    public (Text?[] Before, Text?[] After) Arrays(PreviewArray array) => array switch
    {
        PreviewArray.Level => (AB_level_prima, AB_level_dopo),
        PreviewArray.Dmg => (AB_dmg_prima, AB_dmg_dopo),
        PreviewArray.Energy => (AB_energy_prima, AB_energy_dopo),
        PreviewArray.Cd => (AB_cd_prima, AB_cd_dopo),
        PreviewArray.Perc => (AB_perc_prima, AB_perc_dopo),
        _ => (AB_durata_prima, AB_durata_dopo),
    };

    private void Assign(PreviewArray array, Text?[] prima, Text?[] dopo)
    {
        switch (array)
        {
            case PreviewArray.Level: (AB_level_prima, AB_level_dopo) = (prima, dopo); break;
            case PreviewArray.Dmg: (AB_dmg_prima, AB_dmg_dopo) = (prima, dopo); break;
            case PreviewArray.Energy: (AB_energy_prima, AB_energy_dopo) = (prima, dopo); break;
            case PreviewArray.Cd: (AB_cd_prima, AB_cd_dopo) = (prima, dopo); break;
            case PreviewArray.Perc: (AB_perc_prima, AB_perc_dopo) = (prima, dopo); break;
            default: (AB_durata_prima, AB_durata_dopo) = (prima, dopo); break;
        }
    }

    protected override void SetLevel(Ability a, string before, string after) => SetAt(PreviewArray.Level, a.Id - 1, before, after);

    protected override void SetRow(Ability a, PreviewRow row, string before, string after) => SetAt(row.Array, row.Element, before, after);

    protected override Text? After(Ability a, PreviewRow row)
    {
        var f = Arrays(row.Array).After;
        return row.Element < f.Length ? f[row.Element] : null;
    }

    private void SetAt(PreviewArray array, int e, string before, string after)
    {
        var (b, f) = Arrays(array);
        if (e < b.Length) Set(b[e], before);
        if (e < f.Length) Set(f[e], after);
    }
}

public sealed class info_ab_upgrade_earth : ArrayUpgradePreview
{
    public override string PlanetType => PlanetTypes.CorruptedEarth;
}

public sealed class info_ab_upgrade_empty : ArrayUpgradePreview
{
    public override string PlanetType => PlanetTypes.EmptyVoid;
}
