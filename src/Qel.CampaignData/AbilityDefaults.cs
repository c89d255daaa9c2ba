/*
 * Parses text rows of level-0 ability numbers into key and value pairs whose keys and types come
 * from the matching RecordLayout. Rows does the parsing for two results: Starting, a flat list in
 * row order, and one full record per planet type, which BuildLevelZero puts in element order and
 * LevelZero looks up. Both are built when the class is initialized and are read-only afterwards. A
 * row that disagrees with its layout throws during that initialization, so the class is unusable
 * until rows and layout agree.
 */
using System.Globalization;

namespace Qel.CampaignData;

/// <summary>A key and the value written under it, with the key's type.</summary>
public sealed record KeyValue(AbilityKey Key, float Value);

/// <summary>
/// Level-0 ability values. The game writes those of eye of groll and corrupted earth before any record arrives; the
/// server gives a new planet the whole level-0 record of its type, including the values chosen here for empty void and
/// for implosion's duration.
/// </summary>
public static class AbilityDefaults
{
    /// <summary>
    /// Rows cuts each text at fixed marks, so one space after the colon and ", " between pairs are
    /// required. LEVEL is not listed, since Rows adds it as 0; every other field of the layout
    /// needs a pair. DEFLECT can do without UP_DURATA only because its layout has none. Row and
    /// pair order set the order of Starting, but not that of LevelZero.
    /// </summary>
    private static readonly string[] EyeOfGroll =
    {
        "HS: DMG 10, ENERGY 25, CD 7, UP_DMG 5, UP_ENERGY 3, UP_CD 1",
        "CLEAVE: DMG 6, ENERGY 35, CD 9, UP_DMG 4, UP_ENERGY 2, UP_CD 1",
        "AVATAR: HEAL 50, IMMUNE 3, ENERGY 80, CD 75, UP_HEAL 5, UP_IMMUNE 0.5, UP_ENERGY 20, UP_CD 5",
        "SHIELD_BLOCK: DEF 30, DURATA 10, ENERGY 50, CD 27, UP_DEF 5, UP_DURATA 0.5, UP_ENERGY 8, UP_CD 2.5",
        "DEFLECT: ABSORB 50, DURATA 5, ENERGY 88, CD 60, UP_ABSORB 10, UP_ENERGY 5, UP_CD 5",
        "WS: STUN 2, DMG 2, ENERGY 27, CD 33, UP_STUN 0.5, UP_DMG 2, UP_ENERGY 3, UP_CD 1",
        "SCUDO: DURATA 1, ENERGY 66, CD 47, UP_DURATA 0.5, UP_ENERGY 13, UP_CD 9",
        "BUFFHP: DURATA 20, HP 100, ENERGY 75, CD 30, UP_DURATA 1, UP_HP 10, UP_ENERGY 10, UP_CD 10",
        "BUFFDMG: DURATA 20, DMG 100, ENERGY 75, CD 30, UP_DURATA 1, UP_DMG 10, UP_ENERGY 10, UP_CD 10",
        "BS: DURATA 4, HEAL 20, DMG 15, ENERGY 100, CD 20, UP_DURATA 0.5, UP_HEAL 1, UP_DMG 9, UP_ENERGY 10, UP_CD 3",
        "IS: DURATA 1, DMG 0, ENERGY 38, CD 42, UP_DMG 0, UP_ENERGY 5, UP_CD 4",
        "OR: DMG 66, ENERGY 100, CD 70, UP_DMG 6, UP_ENERGY 5, UP_CD 4",
        "SPA: DMG 22, ENERGY 55, CD 65, UP_DMG 4, UP_ENERGY 2, UP_CD 3",
        "EXECUTE: VITA_RICHIESTA 25, DMG 33, ENERGY 35, CD 3.3, UP_DMG 8, UP_ENERGY 6, UP_CD 2.5",
        "LA: STUN 1.2, DMG 2, ENERGY 30, CD 16, UP_STUN 0.5, UP_DMG 4, UP_ENERGY 3, UP_CD 1",
        "CHARGE: DURATA 3, DMG 100, ENERGY 99, CD 45, UP_DMG 17, UP_ENERGY 12, UP_CD 8",
        "DS: DMG 10, ENERGY 45, CD 26, UP_DMG 4, UP_ENERGY 7, UP_CD 3",
        "CURA: HEAL 10, ENERGY 35, CD 55, UP_HEAL 5, UP_ENERGY 3, UP_CD 1",
        "BER: DURATA 20, CELE_INCR 10, ENERGY_INCR 10, ENERGY 45, CD 55, UP_CELE_INCR 2, UP_ENERGY_INCR 3, UP_ENERGY 5, UP_CD 5",
    };

    /// <summary>
    /// IMPLOSION leaves out DURATA and UP_DURATA, which its layout does have, at elements 187 and
    /// 188. Starting reads this array as it stands, so adding them here would add them to the
    /// starting values too; BuildLevelZero appends ImplosionDuration for the full record only.
    /// </summary>
    private static readonly string[] CorruptedEarth =
    {
        "VEN: DURATA 7, PERCENTUALE 20, ENERGY 20, CD 60, UP_DURATA 0.5, UP_ENERGY 1, UP_CD 1, UP_PERCENTUALE 4",
        "ES: DMG 21, ENERGY 30, CD 26, UP_DMG 4, UP_ENERGY 2, UP_CD 2",
        "DG: DMG 16, ENERGY 35, CD 22, UP_DMG 5, UP_ENERGY 1, UP_CD 1",
        "RESIZING: ENERGY 80, CD 41, PERCENTUALE 20, DURATA 5, UP_ENERGY 4, UP_CD 1, UP_PERCENTUALE 5, UP_DURATA 0.2",
        "TRANSLATION: ENERGY 70, CD 60, SPEED 0.2, DURATA 2, UP_ENERGY 4, UP_CD 2, UP_SPEED 0.02, UP_DURATA 0.2",
        "SPEED: ENERGY 30, CD 19, SPEED 10, DURATA 4, UP_ENERGY 2, UP_CD 1, UP_SPEED 6, UP_DURATA 1",
        "EXPLOSION: DMG 20, ENERGY 45, CD 25, UP_DMG 5, UP_ENERGY 1, UP_CD 1",
        "IMPLOSION: DMG 15, ENERGY 38, CD 36, UP_DMG 3, UP_ENERGY 2, UP_CD 2",
        "TIME_C: ENERGY 89, CD 55, DURATA 3, UP_ENERGY 1, UP_CD 2, UP_DURATA 1",
        "COMBINED_STR: ENERGY 29, CD 33, DURATA 3, UP_ENERGY 4, UP_CD 3, UP_DURATA 0.7",
        "INTANGIBLE: ENERGY 44, CD 37, DURATA 2, UP_ENERGY 2, UP_CD 2, UP_DURATA 0.5",
        "SMARTNESS: DMG 5, ENERGY 25, CD 20, UP_DMG 2, UP_ENERGY 1, UP_CD 1",
        "GOUR: DMG 20, ENERGY 33, CD 18, UP_DMG 3, UP_ENERGY 1, UP_CD 1",
        "BLAST: DMG 11, ENERGY 18, CD 15, UP_DMG 2, UP_ENERGY 2, UP_CD 1",
        "EVASION: ENERGY 46, CD 49, DURATA 3, DEF_MULTI 4, UP_ENERGY 2, UP_CD 2, UP_DURATA 0.5, UP_DEF_MULTI 0.5",
        "EVISCERATE: DMG 9, ENERGY 41, CD 15, UP_DMG 2, UP_ENERGY 1, UP_CD 1",
        "RAPTURE: DMG 3, ENERGY 36, CD 29, UP_DMG 3, UP_ENERGY 1, UP_CD 1",
        "CRIT_BUFF: ENERGY 10, CD 63, DURATA 5, PERC 10, UP_ENERGY 1, UP_CD 1, UP_DURATA 1, UP_PERC 10",
        "MULTI_S: DMG 11, ENERGY 40, CD 38, UP_DMG 5, UP_ENERGY 2, UP_CD 1",
        "GARROTE: DMG 36, ENERGY 44, CD 25, UP_DMG 7, UP_ENERGY 1, UP_CD 4",
        "BOMB: DMG 15, ENERGY 28, CD 45, RITARDO 3, UP_DMG 10, UP_ENERGY 3, UP_CD 2",
        "OBSCURE_W: DMG 50, ENERGY 99, CD 87, UP_DMG 25, UP_ENERGY 1, UP_CD 1",
        "REGENERATION: HEAL 50, ENERGY 23, CD 27, UP_HEAL 5, UP_ENERGY 2, UP_CD 1",
        "SPRINT: CD 61, ENERGY_REG 40, DURATA 5, UP_CD 1, UP_ENERGY_REG 10",
        "BUFF_ENERGY: CD 58, DURATA 3, UP_CD 1, UP_DURATA 2",
    };

    /// <summary>Implosion's pull lasts as long as time collapse at level 0 and grows by a second a level, like it.</summary>
    private const string ImplosionDuration = "IMPLOSION: DURATA 3, UP_DURATA 1";

    // Chosen for the server: close to the other two types' costs, cooldowns and growth per level. Percentages
    // (SOULSTORM_HP and _STR, DARK_REG_HP, QUANTUM_R_REG_MANA) are of the planet's own values; MAIN_V_HP is a factor.
    private static readonly string[] EmptyVoid =
    {
        "SOULSTORM: DURATA 6, STR 20, HP 10, CD 40, UP_DURATA 0.5, UP_STR 5, UP_HP 0, UP_CD 2",
        "OPEN_P: DMG 15, ENERGY 40, CD 30, DURATA 5, UP_DMG 4, UP_ENERGY 2, UP_CD 1, UP_DURATA 1",
        "DARK_S: DMG 12, ENERGY 25, CD 12, UP_DMG 3, UP_ENERGY 1, UP_CD 1",
        "DARK_REG: HP 20, CD 60, UP_HP 3, UP_CD 2",
        "DARK_INTENT: ENERGY 45, CD 50, DURATA 5, UP_ENERGY 2, UP_CD 2, UP_DURATA 1",
        "HIDDEN_R: ENERGY 50, CD 55, DURATA 5, UP_ENERGY 3, UP_CD 2, UP_DURATA 1",
        "HIDDEN_P: DURATA 5, ENERGY 50, CD 55, UP_DURATA 1, UP_ENERGY 3, UP_CD 2",
        "DARK_COND: ENERGY 60, CD 60, DURATA 3, UP_ENERGY 3, UP_CD 2, UP_DURATA 1",
        "GASK: ENERGY 30, CD 14, DMG 18, UP_ENERGY 2, UP_CD 1, UP_DMG 4",
        "ROSGUL: ENERGY 35, CD 20, DMG 22, UP_ENERGY 2, UP_CD 1, UP_DMG 5",
        "OBSCURE_R: ENERGY 40, CD 25, DURATA 1.5, DMG 20, UP_ENERGY 2, UP_CD 1, UP_DURATA 0.2, UP_DMG 5",
        "QUANTUM_R: CD 60, REG_MANA 40, UP_CD 2, UP_REG_MANA 5",
        "DARKEN_C: DMG 30, ENERGY 45, CD 30, UP_DMG 6, UP_ENERGY 2, UP_CD 2",
        "ARIGOTH: DMG 40, ENERGY 60, CD 45, UP_DMG 8, UP_ENERGY 3, UP_CD 2",
        "BALL_EVIL: DMG 35, ENERGY 50, CD 35, UP_DMG 7, UP_ENERGY 2, UP_CD 2",
        "TELEPORTAL: ENERGY 30, CD 40, DURATA 1.5, UP_ENERGY 2, UP_CD 2, UP_DURATA 0.3",
        "MAIN_V: HP 1.5, DEF 10, DURATA 8, ENERGY 80, CD 75, UP_HP 0.1, UP_DEF 2, UP_DURATA 1, UP_ENERGY 5, UP_CD 3",
        "MOSGH: DMG 25, ENERGY 45, CD 28, UP_DMG 5, UP_ENERGY 2, UP_CD 1",
        "OBSCURE_CHAINS: ENERGY 50, CD 40, DURATA 3, DMG 15, UP_ENERGY 2, UP_CD 2, UP_DURATA 0.5, UP_DMG 4",
        "DARK_HELP: HEAL 30, HP 20, ENERGY 55, CD 50, UP_HEAL 5, UP_HP 3, UP_ENERGY 3, UP_CD 2",
        "MASSIVE_E: HEAL 40, ENERGY 60, CD 60, UP_HEAL 6, UP_ENERGY 3, UP_CD 2",
        "SWELLING: HP 30, HP_LOSE 10, ENERGY 50, CD 55, DURATA 6, UP_HP 5, UP_HP_LOSE 1, UP_ENERGY 3, UP_CD 2, UP_DURATA 1",
        "OBSCURE_S: DURATA 5, ENERGY 45, CD 45, UP_DURATA 1, UP_ENERGY 2, UP_CD 2",
        "DARK_A: DURATA 8, ENERGY 70, CD 70, UP_DURATA 1, UP_ENERGY 4, UP_CD 3",
        "ENHANCE: CD 60, ENERGY 50, DURATA 6, UP_CD 2, UP_ENERGY 3, UP_DURATA 1",
        "PACT: CD 90, UP_CD 3",
    };

    /// <summary>
    /// What the campaign's start writes: <c>PUNTI_AB</c> = 0, then ability by ability the level 0 and the listed values,
    /// for eye of groll and corrupted earth (not implosion's duration).
    /// </summary>
    public static IReadOnlyList<KeyValue> Starting { get; } = Array.AsReadOnly(
        new[] { new KeyValue(new AbilityKey(AbilityCatalogue.FreePointsKey, KeyType.Int, true), 0) }
            .Concat(Rows(RecordLayouts.EyeOfGroll, EyeOfGroll))
            .Concat(Rows(RecordLayouts.CorruptedEarth, CorruptedEarth)).ToArray());

    /// <summary>
    /// Static initializers run in textual order, so this must stay below the row arrays, which
    /// would still be null above them. Every type in PlanetTypes.All needs a layout from
    /// RecordLayouts.For, since BuildLevelZero dereferences the result at once. Callers of
    /// LevelZero share the one list held per type.
    /// </summary>
    private static readonly Dictionary<string, IReadOnlyList<KeyValue>> LevelZeroRecords =
        PlanetTypes.All.ToDictionary(t => t, t => BuildLevelZero(RecordLayouts.For(t)!), StringComparer.Ordinal);

    /// <summary>The level-0 value of every field of the type's record, in element order; null for any other text.</summary>
    public static IReadOnlyList<KeyValue>? LevelZero(string? planetType) =>
        planetType != null && LevelZeroRecords.TryGetValue(planetType, out var values) ? values : null;

    /// <summary>
    /// Collects the parsed rows by key, then looks up each field of the layout in turn. The result
    /// has one value per field at the same index, the count AbilityRecordFormat.Write requires,
    /// whatever order the rows use.
    /// </summary>
    private static IReadOnlyList<KeyValue> BuildLevelZero(RecordLayout layout)
    {
        var planetType = layout.PlanetType;
        // Append makes a new sequence, so the shared CorruptedEarth array stays without the
        // duration. The last arm takes every other type, so a new planet type needs its own arm or
        // it is given empty void's rows.
        var rows = planetType switch
        {
            PlanetTypes.EyeOfGroll => EyeOfGroll,
            PlanetTypes.CorruptedEarth => CorruptedEarth.Append(ImplosionDuration).ToArray(),
            _ => EmptyVoid,
        };
        var values = new Dictionary<string, float>(StringComparer.Ordinal);
        // The indexer overwrites where Add would throw: corrupted earth has two IMPLOSION rows
        // here, and Rows yields IMPLOSION_LEVEL = 0 for each.
        foreach (var v in Rows(layout, rows)) values[v.Key.Key] = v.Value;
        // A level without a parsed value falls back to 0, while any other missing field stops the
        // build, so a gap in the rows cannot pass as a zero cost or cooldown.
        return layout.Fields.Select(f => new KeyValue(f.Key, values.TryGetValue(f.Key.Key, out var v) ? v
            : f.Key.Key.EndsWith("_LEVEL", StringComparison.Ordinal) ? 0f
            : throw new InvalidOperationException($"no level-0 value for {f.Key.Key}"))).ToList().AsReadOnly();
    }

    /// <summary>
    /// Yields, for each row, the level as 0 and then the pairs in written order. As an iterator it
    /// runs, and throws, only while the caller enumerates it. Values come out as parsed:
    /// AbilityKey.Stored is applied by AbilityRecordFormat.Write, not here.
    /// </summary>
    private static IEnumerable<KeyValue> Rows(RecordLayout layout, IEnumerable<string> rows)
    {
        foreach (var row in rows)
        {
            // In "HS: DMG 10, ENERGY 25" the colon is at 2, so the prefix is "HS" and the pairs
            // start at 4, past the colon and its space.
            var colon = row.IndexOf(':');
            var prefix = row[..colon];
            if (layout.Field(RecordLayouts.KeyOf(prefix, "LEVEL")) is { } level) yield return new KeyValue(level.Key, 0);
            foreach (var pair in row[(colon + 2)..].Split(", "))
            {
                // "DMG 10" is cut at index 3 into "DMG" and "10" and gives the key HS_DMG; "UP_DMG
                // 5" gives UP_HS_DMG.
                var space = pair.IndexOf(' ');
                var key = RecordLayouts.KeyOf(prefix, pair[..space]);
                // A misspelt prefix or field name ends here instead of yielding a key the record
                // does not hold.
                var field = layout.Field(key) ?? throw new InvalidOperationException($"no record field {key}");
                // The invariant culture keeps "3.3" as 3.3; under a culture where the point groups
                // digits it could read as 33.
                yield return new KeyValue(field.Key, float.Parse(pair[(space + 1)..], CultureInfo.InvariantCulture));
            }
        }
    }
}
