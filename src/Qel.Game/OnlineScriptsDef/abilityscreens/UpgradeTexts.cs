/*
 * Turns compact text tables into the stat lines of each ability, and reads the stored numbers
 * behind them on demand. The tables hold one row per ability for each planet type. Parse expands a
 * row into UpgradeText records once, when the static class initializes, and For only looks up the
 * finished list by type and id. The records hold keys rather than values, so Show fetches the
 * current number from Prefs at each call.
 */
using Qel.CampaignData;
using Qel.Engine;

namespace Qel.Game.OnlineScriptsDef.abilityscreens;

/// <summary>One stat text of the upgrade screen: its widget, and the prefix, stored key and suffix it shows.</summary>
public sealed record UpgradeText(string Widget, string Prefix, string Key, string Suffix, KeyType Type)
{
    /// <summary>
    /// Type has to match how the key was stored, since it alone picks the float or the int read;
    /// anything but Float reads as an int.
    /// </summary>
    public string Show() => Prefix + (Type == KeyType.Float ? Numbers.Text(Prefs.GetFloat(Key)) : Numbers.Text(Prefs.GetInt(Key))) + Suffix;
}

/// <summary>The stat texts of every ability on the upgrade screen, after its "Level n" text, in update order.</summary>
public static class UpgradeTexts
{
    // "WIDGET" is a standard text; "WIDGET=prefix|STAT|suffix" names its own; "(f)" reads a float on the int types.
    private static readonly string[] Groll =
    {
        "DMG; ENERGY; CD", "DMG; ENERGY; CD", "HEAL; IMMUNE=immune: |IMMUNE|; ENERGY; CD", "DEF=DEF: |DEF|; DURATA; ENERGY; CD",
        "ABSORB=ABSORB: |ABSORB|; ENERGY; CD", "DMG; ENERGY; CD", "DURATA; ENERGY; CD", "DURATA; HP=HP: |HP|; ENERGY; CD",
        "DURATA; DMG; ENERGY; CD", "DURATA; HEAL; DMG; ENERGY; CD", "DMG; ENERGY; CD", "DMG; ENERGY; CD", "DMG; ENERGY; CD",
        "DMG; ENERGY; CD", "STUN=STUN: |STUN|; DMG; ENERGY; CD", "DMG; ENERGY; CD", "DMG; ENERGY; CD", "HEAL; ENERGY; CD",
        "CELEINCR=CELE: |CELE_INCR|; ENERGY; CD",
    };

    /// <summary>
    /// Position is meaning: row n belongs to ability id n, so inserting or removing a row shifts
    /// the texts of all later abilities.
    /// </summary>
    private static readonly string[] Earth =
    {
        "PERCENTUALE=SPEED: |PERCENTUALE|%; DURATA (f); ENERGY; CD", "DMG; ENERGY; CD", "DMG; ENERGY; CD",
        "PERCENTUALE=SPEED: |SPEED (f)|; DURATA (f); ENERGY; CD", "DMG; ENERGY; CD; DURATA@24=TIME: |DURATA|s", "DMG; ENERGY; CD",
        "PERCENTUALE=DODGE: |PERCENTUALE|%; DURATA (f); ENERGY; CD", "PERCENTUALE=SPEED: |SPEED|%; DURATA; ENERGY; CD",
        "DURATA (f); ENERGY; CD", "DURATA; ENERGY; CD", "DURATA (f); ENERGY; CD", "DMG; ENERGY; CD", "DMG; ENERGY; CD",
        "DMG; ENERGY; CD", "DMG; ENERGY; CD", "DURATA (f); PERCENTUALE=DEF: x|DEF_MULTI (f)|; ENERGY; CD",
        "DURATA; PERCENTUALE=CRIT: +|PERC|%; ENERGY; CD", "DMG; ENERGY; CD", "DMG; ENERGY; CD", "DMG; ENERGY; CD",
        "DMG; PERCENTUALE=DELAY: |RITARDO|; ENERGY; CD", "ENERGY=ENERGY REG: |ENERGY_REG|; DURATA; CD", "DURATA; CD",
        "DMG=HEAL: |HEAL|; ENERGY; CD", "DMG; ENERGY; CD",
    };

    /// <summary>
    /// A row may name one widget twice: row 17 yields two PERCENTUALE texts, HP then DEF, which
    /// only their order and content tell apart.
    /// </summary>
    private static readonly string[] Empty =
    {
        "PERCENTUALE=STR: +|STR|%; DURATA (f); ENERGY=HP: -|HP|; CD", "DMG; ENERGY; CD; DURATA", "DMG; ENERGY; CD",
        "PERCENTUALE=HP: |HP|; CD", "ENERGY; CD; DURATA", "DURATA; ENERGY; CD", "DURATA; ENERGY; CD", "DURATA; ENERGY; CD",
        "DMG; ENERGY; CD", "DMG; ENERGY; CD", "DURATA (f); ENERGY; CD; DMG", "ENERGY=MANA REG: |REG_MANA|; CD", "DMG; ENERGY; CD",
        "DMG; ENERGY; CD", "DMG; ENERGY; CD", "DURATA (f); ENERGY; CD",
        "DURATA; PERCENTUALE=HP: x|HP (f)|%; PERCENTUALE@17=DEF: +|DEF|%; ENERGY; CD", "DMG; ENERGY; CD",
        "DMG; ENERGY; CD; DURATA (f)", "DMG=HEAL: |HEAL|; PERCENTUALE=HP: -|HP|; ENERGY; CD", "DMG=HEAL: |HEAL|; ENERGY; CD",
        "PERCENTUALE=HP: +|HP|; PERCENTUALE@22=HP: -|HP_LOSE|; ENERGY; DURATA; CD", "DURATA; ENERGY; CD", "DURATA; ENERGY; CD",
        "DURATA; ENERGY; CD", "CD",
    };

    /// <summary>
    /// Has to stay above Parsed, as do the three tables: static initializers run in textual order,
    /// and Parse reads them while Parsed is being built.
    /// </summary>
    private static readonly Dictionary<string, (string Prefix, string Stat, string Suffix)> Standard = new(StringComparer.Ordinal)
    {
        ["DMG"] = ("DMG: ", "DMG", ""),
        ["ENERGY"] = ("ENERGY: ", "ENERGY", ""),
        ["CD"] = ("CD: ", "CD", "s"),
        ["DURATA"] = ("TIME: ", "DURATA", "s"),
        ["HEAL"] = ("HEAL: ", "HEAL", ""),
    };

    /// <summary>
    /// The stat texts of ability <paramref name="id"/> of the type. A text marked "@n" shares a widget name with
    /// another ability's; on our screen every ability's texts stand in its own row.
    /// </summary>
    public static IReadOnlyList<UpgradeText> For(string? type, int id) =>
        type != null && Parsed.TryGetValue((type, id), out var texts) ? texts : Array.Empty<UpgradeText>();

    // Parsed once: the screen reads them every frame.
    private static readonly IReadOnlyDictionary<(string Type, int Id), IReadOnlyList<UpgradeText>> Parsed =
        PlanetTypes.All.SelectMany(t => AbilityCatalogue.For(t).Select(a => (t, a.Id))).ToDictionary(k => k, k => Parse(k.t, k.Id));

    /// <summary>
    /// Ids count from 1. A malformed row throws here during static initialization, which makes the
    /// whole class unusable, not just that ability.
    /// </summary>
    private static IReadOnlyList<UpgradeText> Parse(string type, int id)
    {
        var rows = type switch { PlanetTypes.EyeOfGroll => Groll, PlanetTypes.CorruptedEarth => Earth, PlanetTypes.EmptyVoid => Empty, _ => Array.Empty<string>() };
        // An ability beyond the end of its table gets an empty list, as does one of a type without
        // a table.
        if (AbilityCatalogue.Find(type, id) is not { } ability || id > rows.Length) return Array.Empty<UpgradeText>();
        var floats = type == PlanetTypes.EyeOfGroll;
        // The separator includes the space: "DMG;CD" would stay one item and fail the lookup in
        // Standard.
        return rows[id - 1].Split("; ").Select(item =>
        {
            // Read before the next step strips the marker, which would otherwise spoil the
            // Standard lookup and the stat name.
            var f = floats || item.Contains(" (f)", StringComparison.Ordinal);
            item = item.Replace(" (f)", "", StringComparison.Ordinal);
            var eq = item.IndexOf('=');
            var widget = eq < 0 ? item : item[..eq];
            if (widget.IndexOf('@') is var at and >= 0) widget = widget[..at];
            // "DURATA@24=TIME: |DURATA|s" gives widget DURATA, prefix "TIME: ", stat DURATA and
            // suffix "s"; a bare "CD" takes all three from Standard.
            var (prefix, stat, suffix) = eq < 0 ? Standard[widget] : Split(item[(eq + 1)..]);
            return new UpgradeText(widget, prefix, ability.Prefix + "_" + stat, suffix, f ? KeyType.Float : KeyType.Int);
        }).ToList();
    }

    private static (string, string, string) Split(string text)
    {
        // Both bars are required even when the suffix is empty: "HP: |HP|" splits into three
        // parts, the last one "".
        var parts = text.Split('|');
        return (parts[0], parts[1], parts[2]);
    }
}
