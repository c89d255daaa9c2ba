/*
 * Describes where each ability value sits in the comma-separated record of a planet type. Build
 * turns rows of field names into numbered RecordField entries, one RecordLayout per type;
 * AbilityRecordFormat writes and reads records by those numbers, and AbilityDefaults looks fields
 * up by key. The order of the rows and of the names in them is therefore the wire format:
 * inserting, removing or moving one shifts the elements after it. The layouts are built at class
 * initialization and stay fixed afterwards.
 */
namespace Qel.CampaignData;

/// <summary>One element of the ability record and the key it fills.</summary>
public sealed record RecordField(int Element, AbilityKey Key);

/// <summary>
/// The ability record of a planet type as the server sends it: elements 0 and 1 unused, then the fields in element
/// order, in a record of <see cref="RecordSize"/> entries.
/// </summary>
public sealed class RecordLayout
{
    /// <summary>
    /// Build starts numbering here. AbilityRecordFormat.Write leaves the elements before it at "0",
    /// and TryRead does not look at them.
    /// </summary>
    public const int FirstElement = 2;

    private readonly Dictionary<string, RecordField> byKey;

    /// <summary>
    /// The fields must be in element order and not empty, since FieldEnd takes the last one, and
    /// that last element must lie below recordSize, or AbilityRecordFormat.Write would index past
    /// its array.
    /// </summary>
    internal RecordLayout(string planetType, int recordSize, IReadOnlyList<RecordField> fields)
    {
        PlanetType = planetType;
        RecordSize = recordSize;
        Fields = fields;
        // Throws on a repeated key, so two rows of one ability may not name the same field. Keys
        // compare ordinally, so case matters.
        byKey = fields.ToDictionary(f => f.Key.Key, StringComparer.Ordinal);
    }

    public string PlanetType { get; }

    /// <summary>The most elements a reply may have.</summary>
    public int RecordSize { get; }

    /// <summary>
    /// Index i here pairs with value i in AbilityRecordFormat.Write. Build numbers without gaps, so
    /// Fields[i].Element is i + 2.
    /// </summary>
    public IReadOnlyList<RecordField> Fields { get; }

    /// <summary>The fewest elements a reply may have: up to and including the last field.</summary>
    public int FieldEnd => Fields[^1].Element + 1;

    /// <summary>
    /// Null when the record has no such key; AbilityDefaults.Rows throws on that for a listed value
    /// but merely skips a level. A null key throws.
    /// </summary>
    public RecordField? Field(string key) => byKey.GetValueOrDefault(key);
}

/// <summary>The three record layouts.</summary>
public static class RecordLayouts
{
    // A field marked "f" is stored as parsed; every other field of eye of groll is a whole float, of the others an int.
    public static RecordLayout EyeOfGroll { get; } = Build(PlanetTypes.EyeOfGroll, 159, groll: true, new[]
    {
        "HS: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "CLEAVE: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "AVATAR: LEVEL, HEAL, IMMUNE f, ENERGY, CD, UP_HEAL, UP_IMMUNE f, UP_ENERGY, UP_CD",
        "SHIELD_BLOCK: LEVEL, DEF, DURATA f, ENERGY, CD f, UP_DEF, UP_DURATA f, UP_ENERGY, UP_CD f",
        "DEFLECT: LEVEL, ABSORB, DURATA, ENERGY, CD, UP_ABSORB, UP_ENERGY, UP_CD",
        "WS: LEVEL, STUN f, DMG, ENERGY, CD, UP_STUN f, UP_DMG, UP_ENERGY, UP_CD",
        "SCUDO: LEVEL, DURATA f, ENERGY, CD, UP_DURATA f, UP_ENERGY, UP_CD",
        "BUFFHP: LEVEL, DURATA, HP, ENERGY, CD, UP_DURATA, UP_HP, UP_ENERGY, UP_CD",
        "BUFFDMG: LEVEL, DURATA, DMG, ENERGY, CD, UP_DURATA, UP_DMG, UP_ENERGY, UP_CD",
        "BS: LEVEL, DURATA f, HEAL, DMG, ENERGY, CD, UP_DURATA f, UP_HEAL, UP_DMG, UP_ENERGY, UP_CD",
        "IS: LEVEL, DURATA, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "OR: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "SPA: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "EXECUTE: LEVEL, VITA_RICHIESTA, DMG, ENERGY, CD f, UP_DMG, UP_ENERGY, UP_CD f",
        "LA: LEVEL, STUN f, DMG, ENERGY, CD, UP_STUN f, UP_DMG, UP_ENERGY, UP_CD",
        "CHARGE: LEVEL, DURATA, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "DS: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "CURA: LEVEL, HEAL, ENERGY, CD, UP_HEAL, UP_ENERGY, UP_CD",
        "BER: LEVEL, DURATA, CELE_INCR, ENERGY_INCR, ENERGY, CD, UP_CELE_INCR, UP_ENERGY_INCR, UP_ENERGY, UP_CD",
    });

    /// <summary>
    /// IMPLOSION has two rows: LEVEL to UP_CD sit at elements 59 to 65, and the duration pair
    /// closes the fields at 187 and 188. Merging them would move every element in between. The
    /// second row must not repeat LEVEL, which would be a duplicate key. FieldEnd is 189, one below
    /// the record size.
    /// </summary>
    public static RecordLayout CorruptedEarth { get; } = Build(PlanetTypes.CorruptedEarth, 190, groll: false, new[]
    {
        "VEN: LEVEL, DURATA f, PERCENTUALE, ENERGY, CD, UP_DURATA f, UP_ENERGY, UP_CD, UP_PERCENTUALE",
        "ES: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "DG: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "RESIZING: LEVEL, ENERGY, CD, PERCENTUALE, DURATA f, UP_ENERGY, UP_CD, UP_PERCENTUALE, UP_DURATA f",
        "TRANSLATION: LEVEL, ENERGY, CD, SPEED f, DURATA f, UP_ENERGY, UP_CD, UP_SPEED f, UP_DURATA f",
        "SPEED: LEVEL, ENERGY, CD, SPEED, DURATA, UP_ENERGY, UP_CD, UP_SPEED, UP_DURATA",
        "EXPLOSION: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "IMPLOSION: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "TIME_C: LEVEL, ENERGY, CD, DURATA, UP_ENERGY, UP_CD, UP_DURATA",
        "COMBINED_STR: LEVEL, ENERGY, CD, DURATA f, UP_ENERGY, UP_CD, UP_DURATA f",
        "INTANGIBLE: LEVEL, ENERGY, CD, DURATA f, UP_ENERGY, UP_CD, UP_DURATA f",
        "SMARTNESS: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "GOUR: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "BLAST: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "EVASION: LEVEL, ENERGY, CD, DURATA f, DEF_MULTI f, UP_ENERGY, UP_CD, UP_DURATA f, UP_DEF_MULTI f",
        "EVISCERATE: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "RAPTURE: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "CRIT_BUFF: LEVEL, ENERGY, CD, DURATA, PERC, UP_ENERGY, UP_CD, UP_DURATA, UP_PERC",
        "MULTI_S: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "GARROTE: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "BOMB: LEVEL, DMG, ENERGY, CD, RITARDO, UP_DMG, UP_ENERGY, UP_CD",
        "OBSCURE_W: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "REGENERATION: LEVEL, HEAL, ENERGY, CD, UP_HEAL, UP_ENERGY, UP_CD",
        "SPRINT: LEVEL, CD, ENERGY_REG, DURATA, UP_CD, UP_ENERGY_REG",
        "BUFF_ENERGY: LEVEL, CD, DURATA, UP_CD, UP_DURATA",
        "IMPLOSION: DURATA, UP_DURATA",
    });

    /// <summary>
    /// The 192 fields fill elements 2 to 193, so a reply needs at least 194 elements and may have
    /// 195. Name order differs between similar abilities: DURATA follows CD in HIDDEN_R but LEVEL
    /// in HIDDEN_P, so a row cannot be copied from its neighbour.
    /// </summary>
    public static RecordLayout EmptyVoid { get; } = Build(PlanetTypes.EmptyVoid, 195, groll: false, new[]
    {
        "SOULSTORM: LEVEL, DURATA f, STR, HP, CD, UP_DURATA f, UP_STR, UP_HP, UP_CD",
        "OPEN_P: LEVEL, DMG, ENERGY, CD, DURATA, UP_DMG, UP_ENERGY, UP_CD, UP_DURATA",
        "DARK_S: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "DARK_REG: LEVEL, HP, CD, UP_HP, UP_CD",
        "DARK_INTENT: LEVEL, ENERGY, CD, DURATA, UP_ENERGY, UP_CD, UP_DURATA",
        "HIDDEN_R: LEVEL, ENERGY, CD, DURATA, UP_ENERGY, UP_CD, UP_DURATA",
        "HIDDEN_P: LEVEL, DURATA, ENERGY, CD, UP_DURATA, UP_ENERGY, UP_CD",
        "DARK_COND: LEVEL, ENERGY, CD, DURATA, UP_ENERGY, UP_CD, UP_DURATA",
        "GASK: LEVEL, ENERGY, CD, DMG, UP_ENERGY, UP_CD, UP_DMG",
        "ROSGUL: LEVEL, ENERGY, CD, DMG, UP_ENERGY, UP_CD, UP_DMG",
        "OBSCURE_R: LEVEL, ENERGY, CD, DURATA f, DMG, UP_ENERGY, UP_CD, UP_DURATA f, UP_DMG",
        "QUANTUM_R: LEVEL, CD, REG_MANA, UP_CD, UP_REG_MANA",
        "DARKEN_C: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "ARIGOTH: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "BALL_EVIL: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "TELEPORTAL: LEVEL, ENERGY, CD, DURATA f, UP_ENERGY, UP_CD, UP_DURATA f",
        "MAIN_V: LEVEL, HP f, DEF, DURATA, ENERGY, CD, UP_HP f, UP_DEF, UP_DURATA, UP_ENERGY, UP_CD",
        "MOSGH: LEVEL, DMG, ENERGY, CD, UP_DMG, UP_ENERGY, UP_CD",
        "OBSCURE_CHAINS: LEVEL, ENERGY, CD, DURATA f, DMG, UP_ENERGY, UP_CD, UP_DURATA f, UP_DMG",
        "DARK_HELP: LEVEL, HEAL, HP, ENERGY, CD, UP_HEAL, UP_HP, UP_ENERGY, UP_CD",
        "MASSIVE_E: LEVEL, HEAL, ENERGY, CD, UP_HEAL, UP_ENERGY, UP_CD",
        "SWELLING: LEVEL, HP, HP_LOSE, ENERGY, CD, DURATA, UP_HP, UP_HP_LOSE, UP_ENERGY, UP_CD, UP_DURATA",
        "OBSCURE_S: LEVEL, DURATA, ENERGY, CD, UP_DURATA, UP_ENERGY, UP_CD",
        "DARK_A: LEVEL, DURATA, ENERGY, CD, UP_DURATA, UP_ENERGY, UP_CD",
        "ENHANCE: LEVEL, CD, ENERGY, DURATA, UP_CD, UP_ENERGY, UP_DURATA",
        "PACT: LEVEL, CD, UP_CD",
    });

    /// <summary>
    /// Must stay below the three layouts: static initializers run in textual order, and above them
    /// this array would hold nulls.
    /// </summary>
    public static IReadOnlyList<RecordLayout> All { get; } = Array.AsReadOnly(new[] { EyeOfGroll, CorruptedEarth, EmptyVoid });

    /// <summary>The layout of a planet type, or null for any other text.</summary>
    public static RecordLayout? For(string? planetType) => planetType switch
    {
        PlanetTypes.EyeOfGroll => EyeOfGroll,
        PlanetTypes.CorruptedEarth => CorruptedEarth,
        PlanetTypes.EmptyVoid => EmptyVoid,
        _ => null,
    };

    /// <summary>The key of field <paramref name="field"/> of the ability with prefix <paramref name="prefix"/>: F → P_F, UP_F → UP_P_F.</summary>
    public static string KeyOf(string prefix, string field) =>
        field.StartsWith("UP_", StringComparison.Ordinal) ? "UP_" + prefix + "_" + field[3..] : prefix + "_" + field;

    /// <summary>
    /// Numbers the names of all rows in one run, without restarting at a new row, and gives each
    /// its key and type. For eye of groll, HS takes elements 2 to 8 and CLEAVE begins at 9.
    /// </summary>
    private static RecordLayout Build(string planetType, int recordSize, bool groll, string[] rows)
    {
        var fields = new List<RecordField>();
        var element = RecordLayout.FirstElement;
        foreach (var row in rows)
        {
            // The same cut as in AbilityDefaults.Rows: "HS: LEVEL, DMG" has its colon at 2 and its
            // names from 4, so the spacing of the rows matters.
            var colon = row.IndexOf(':');
            var prefix = row[..colon];
            foreach (var entry in row[(colon + 2)..].Split(", "))
            {
                var parts = entry.Split(' ');
                // "IMMUNE f" splits into two parts and is fractional; a lone "HEAL" has one, so
                // the length is tested before parts[1] is read.
                var fractional = parts.Length > 1 && parts[1] == "f";
                // LEVEL is tested first so that it is an int in all three layouts, even in eye of
                // groll, where the other fields are floats. The last argument is true for whole
                // values: with groll set, "CD" gives Float and true and "CD f" gives Float and
                // false; without it, "CD" gives Int and true.
                var key = parts[0] == "LEVEL" ? new AbilityKey(KeyOf(prefix, "LEVEL"), KeyType.Int, true)
                    : groll ? new AbilityKey(KeyOf(prefix, parts[0]), KeyType.Float, !fractional)
                    : new AbilityKey(KeyOf(prefix, parts[0]), fractional ? KeyType.Float : KeyType.Int, !fractional);
                fields.Add(new RecordField(element++, key));
            }
        }
        return new RecordLayout(planetType, recordSize, fields.AsReadOnly());
    }
}
