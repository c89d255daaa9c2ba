namespace Qel.CampaignData;

/// <summary>How an ability key is stored: an int, or a float.</summary>
public enum KeyType
{
    Int,
    Float,
}

/// <summary>An ability key with its stored type; a whole key keeps only the integer part of what is stored in it.</summary>
public sealed record AbilityKey(string Key, KeyType Type, bool Whole)
{
    /// <summary>The value as this key stores it: cut toward zero for int keys and whole float keys.</summary>
    public float Stored(float value) => Whole ? MathF.Truncate(value) : value;

    public AbilityKey Partner => this with { Key = Key + AbilityCatalogue.PartnerSuffix };
}

/// <summary>A stat of an ability: its suffix, type and the catalogue's marks.</summary>
public sealed record AbilityStat(string Suffix, KeyType Type, bool Fractional, bool HasIncrement, bool Sent);

/// <summary>One ability of a planet type: id (from 1), name, key prefix, stats in storing order and upgrade function.</summary>
public sealed record Ability(int Id, string Name, string Prefix, IReadOnlyList<AbilityStat> Stats, string RequestFunction)
{
    public string LevelKey => Prefix + "_LEVEL";

    public string StatKey(AbilityStat stat) => Prefix + "_" + stat.Suffix;

    public string IncrementKey(AbilityStat stat) => "UP_" + Prefix + "_" + stat.Suffix;

    public bool HasEnergyKey => Stats.Any(s => s.Suffix == "ENERGY");

    /// <summary>The level, each stat and each increment, as stored.</summary>
    public IEnumerable<AbilityKey> Keys()
    {
        yield return new AbilityKey(LevelKey, KeyType.Int, true);
        foreach (var s in Stats)
        {
            var whole = s.Type == KeyType.Int || !s.Fractional;
            yield return new AbilityKey(StatKey(s), s.Type, whole);
            if (s.HasIncrement) yield return new AbilityKey(IncrementKey(s), s.Type, whole);
        }
    }
}

/// <summary>The abilities of the three planet types and the keys that hold their levels, stats and increments.</summary>
public static class AbilityCatalogue
{
    public const string PartnerSuffix = "_P2";
    public const string FreePointsKey = "PUNTI_AB";
    /// <summary>The highest level the upgrade screen raises an ability to.</summary>
    public const int MaxLevel = 10;

    /// <summary>The four upgrade functions that do not follow the prefix.</summary>
    private static readonly Dictionary<string, string> FunctionNames = new(StringComparer.Ordinal)
    {
        ["VEN"] = "VENDETTA",
        ["COMBINED_STR"] = "COMBINED",
        ["MULTI_S"] = "MUTI_S",
        ["OBSCURE_CHAINS"] = "OBSCURE_C",
    };

    // Stats: "SUFFIX" then marks: "f" fractional (eye of groll) or float (the others), "ni" no increment, "ns" not sent.
    public static IReadOnlyList<Ability> EyeOfGroll { get; } = Build(groll: true, "_Groll", new[]
    {
        ("heroic strike", "HS", "DMG, ENERGY, CD"),
        ("cleave", "CLEAVE", "DMG, ENERGY, CD"),
        ("avatar", "AVATAR", "HEAL, IMMUNE f, ENERGY, CD"),
        ("shield block", "SHIELD_BLOCK", "DEF, DURATA f, ENERGY, CD f"),
        ("deflect", "DEFLECT", "ABSORB, DURATA ni, ENERGY, CD"),
        ("war stomp", "WS", "STUN f ns, DMG, ENERGY, CD"),
        ("crea scudo", "SCUDO", "DURATA f, ENERGY, CD"),
        ("commanding shout", "BUFFHP", "DURATA, HP, ENERGY, CD"),
        ("battle shout", "BUFFDMG", "DURATA, DMG, ENERGY, CD"),
        ("bladestorm", "BS", "DURATA f, HEAL, DMG, ENERGY, CD"),
        ("demo shout", "IS", "DURATA ni ns, DMG, ENERGY, CD"),
        ("open road", "OR", "DMG, ENERGY, CD"),
        ("spazzata", "SPA", "DMG, ENERGY, CD"),
        ("execute", "EXECUTE", "VITA_RICHIESTA ni ns, DMG, ENERGY, CD f"),
        ("throw", "LA", "STUN f, DMG, ENERGY, CD"),
        ("charge", "CHARGE", "DURATA ni ns, DMG, ENERGY, CD"),
        ("double smash", "DS", "DMG, ENERGY, CD"),
        ("regrowth", "CURA", "HEAL, ENERGY, CD"),
        ("berserker", "BER", "DURATA ni ns, CELE_INCR, ENERGY_INCR, ENERGY, CD"),
    });

    public static IReadOnlyList<Ability> CorruptedEarth { get; } = Build(groll: false, "", new[]
    {
        ("vendetta", "VEN", "DURATA f, PERCENTUALE, ENERGY, CD"),
        ("deadly gash", "DG", "DMG, ENERGY, CD"),
        ("explosive shot", "ES", "DMG, ENERGY, CD"),
        ("translation", "TRANSLATION", "ENERGY, CD, SPEED f, DURATA f"),
        ("implosion", "IMPLOSION", "DMG, ENERGY, CD, DURATA"),
        ("explosion", "EXPLOSION", "DMG, ENERGY, CD"),
        ("resizing", "RESIZING", "ENERGY, CD, PERCENTUALE, DURATA f"),
        ("speed", "SPEED", "ENERGY, CD, SPEED, DURATA"),
        ("combined strategy", "COMBINED_STR", "ENERGY, CD, DURATA f"),
        ("time collapse", "TIME_C", "ENERGY, CD, DURATA"),
        ("intangible", "INTANGIBLE", "ENERGY, CD, DURATA f"),
        ("smartness", "SMARTNESS", "DMG, ENERGY, CD"),
        ("eviscerate", "EVISCERATE", "DMG, ENERGY, CD"),
        ("gour", "GOUR", "DMG, ENERGY, CD"),
        ("blast", "BLAST", "DMG, ENERGY, CD"),
        ("evasion", "EVASION", "ENERGY, CD, DURATA f, DEF_MULTI f"),
        ("crit buff", "CRIT_BUFF", "ENERGY, CD, DURATA, PERC"),
        ("rapture", "RAPTURE", "DMG, ENERGY, CD"),
        ("multi shot", "MULTI_S", "DMG, ENERGY, CD"),
        ("garrote", "GARROTE", "DMG, ENERGY, CD"),
        ("bomb", "BOMB", "DMG, ENERGY, CD, RITARDO ni ns"),
        ("sprint", "SPRINT", "CD, ENERGY_REG, DURATA ni ns"),
        ("buff energy", "BUFF_ENERGY", "CD, DURATA"),
        ("regeneration", "REGENERATION", "HEAL, ENERGY, CD"),
        ("obscure wave", "OBSCURE_W", "DMG, ENERGY, CD"),
    });

    public static IReadOnlyList<Ability> EmptyVoid { get; } = Build(groll: false, "", new[]
    {
        ("soulstorm", "SOULSTORM", "DURATA f, STR, HP, CD"),
        ("open the portal", "OPEN_P", "DMG, ENERGY, CD, DURATA"),
        ("dark shots", "DARK_S", "DMG, ENERGY, CD"),
        ("dark regeneration", "DARK_REG", "HP, CD"),
        ("dark intent", "DARK_INTENT", "ENERGY, CD, DURATA"),
        ("hidden resources", "HIDDEN_R", "ENERGY, CD, DURATA"),
        ("hidden pact", "HIDDEN_P", "DURATA, ENERGY, CD"),
        ("dark condition", "DARK_COND", "ENERGY, CD, DURATA"),
        ("gask", "GASK", "ENERGY, CD, DMG"),
        ("rosgul", "ROSGUL", "ENERGY, CD, DMG"),
        ("obscure ray", "OBSCURE_R", "ENERGY, CD, DURATA f, DMG"),
        ("quantum regeneration", "QUANTUM_R", "CD, REG_MANA"),
        ("darken copy", "DARKEN_C", "DMG, ENERGY, CD"),
        ("arigoth", "ARIGOTH", "DMG, ENERGY, CD"),
        ("ball of the evil", "BALL_EVIL", "DMG, ENERGY, CD"),
        ("teleportal", "TELEPORTAL", "ENERGY, CD, DURATA f"),
        ("main void", "MAIN_V", "HP f, DEF, DURATA, ENERGY, CD"),
        ("mosgh", "MOSGH", "DMG, ENERGY, CD"),
        ("obscure chains", "OBSCURE_CHAINS", "ENERGY, CD, DURATA f, DMG"),
        ("dark help", "DARK_HELP", "HEAL, HP, ENERGY, CD"),
        ("massive effort", "MASSIVE_E", "HEAL, ENERGY, CD"),
        ("swelling", "SWELLING", "HP, HP_LOSE, ENERGY, CD, DURATA"),
        ("obscure shield", "OBSCURE_S", "DURATA, ENERGY, CD"),
        ("dark ally", "DARK_A", "DURATA, ENERGY, CD"),
        ("essence's enhancement", "ENHANCE", "CD, ENERGY, DURATA"),
        ("pact with the god", "PACT", "CD"),
    });

    /// <summary>The abilities of a planet type; none for any other text.</summary>
    public static IReadOnlyList<Ability> For(string? planetType) => planetType switch
    {
        PlanetTypes.EyeOfGroll => EyeOfGroll,
        PlanetTypes.CorruptedEarth => CorruptedEarth,
        PlanetTypes.EmptyVoid => EmptyVoid,
        _ => Array.Empty<Ability>(),
    };

    /// <summary>Ability <paramref name="id"/> of the type, or null for 0 and ids past the type's count.</summary>
    public static Ability? Find(string? planetType, int id)
    {
        var list = For(planetType);
        return id >= 1 && id <= list.Count ? list[id - 1] : null;
    }

    /// <summary>Every key of the type's abilities, ability by ability.</summary>
    public static IEnumerable<AbilityKey> Keys(string? planetType) => For(planetType).SelectMany(a => a.Keys());


    private static IReadOnlyList<Ability> Build(bool groll, string functionSuffix, (string Name, string Prefix, string Stats)[] rows) =>
        Array.AsReadOnly(rows.Select((r, i) => new Ability(i + 1, r.Name, r.Prefix, ParseStats(r.Stats, groll),
            "Update_Ability_" + FunctionNames.GetValueOrDefault(r.Prefix, r.Prefix) + functionSuffix)).ToArray());

    private static AbilityStat[] ParseStats(string stats, bool groll) => stats.Split(", ").Select(s =>
    {
        var parts = s.Split(' ');
        var marked = parts.Contains("f");
        return new AbilityStat(parts[0], groll || marked ? KeyType.Float : KeyType.Int, marked, !parts.Contains("ni"), !parts.Contains("ns"));
    }).ToArray();
}
