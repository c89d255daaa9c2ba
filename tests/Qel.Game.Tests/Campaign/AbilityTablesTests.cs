/*
 * Holds the ability tables of the three planet types against each other and against fixed counts.
 * AbilityCatalogue lists abilities and their keys, RecordLayouts gives each key its element in a
 * reply, and AbilityDefaults supplies starting values. The three must agree on key names, stored
 * types and whole-number marks, so a key added or changed in one has to be carried through to the
 * others and to the counts here.
 */
using Qel.CampaignData;

namespace Qel.Game.Tests.Campaign;

public class AbilityTablesTests
{
    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll, 19, 156, 159, 158)]
    [InlineData(PlanetTypes.CorruptedEarth, 25, 187, 190, 189)]
    [InlineData(PlanetTypes.EmptyVoid, 26, 192, 195, 194)]
    public void The_catalogue_and_the_record_layout_hold_the_same_keys_with_the_same_types(string type, int abilities, int keys, int recordSize, int fieldEnd)
    {
        // The counts hang together: the fields start at element 2, so the field end is keys + 2
        // and the record size keys + 3. For the Eye of Groll that is 156, 158 and 159.
        Assert.Equal(abilities, AbilityCatalogue.For(type).Count);
        var catalogue = AbilityCatalogue.Keys(type).ToList();
        var layout = RecordLayouts.For(type)!;
        Assert.Equal(keys, catalogue.Count);
        Assert.Equal(keys, catalogue.Select(k => k.Key).Distinct().Count());
        Assert.Equal(recordSize, layout.RecordSize);
        Assert.Equal(fieldEnd, layout.FieldEnd);
        // Range takes a start and a count, so 156 keys must fill elements 2 to 157 in order, with
        // no gap and no element used twice.
        Assert.Equal(Enumerable.Range(2, keys), layout.Fields.Select(f => f.Element));
        // Both sides are sorted because the catalogue and the layout may list keys in different
        // orders. Whole keys are compared, so a differing type fails as well as a differing name.
        Assert.Equal(catalogue.OrderBy(k => k.Key, StringComparer.Ordinal), layout.Fields.Select(f => f.Key).OrderBy(k => k.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void The_three_types_hold_535_keys_none_shared()
    {
        // 156 + 187 + 192 = 535. The distinct count being the same shows that no two planet types
        // share a key name.
        var all = PlanetTypes.All.SelectMany(AbilityCatalogue.Keys).Select(k => k.Key).ToList();
        Assert.Equal(535, all.Count);
        Assert.Equal(535, all.Distinct().Count());
        // The predicate accepts any key, so this asks for an empty list: a name with different
        // capitals finds nothing and raises no exception. The line below does the same for a
        // trailing space.
        Assert.DoesNotContain(AbilityCatalogue.Keys("Eye of groll"), _ => true);
        Assert.Null(RecordLayouts.For("eye of groll "));
    }

    [Theory]
    // eye of groll: levels int, stats whole floats unless fractional
    [InlineData(PlanetTypes.EyeOfGroll, "HS_LEVEL", KeyType.Int, true)]
    [InlineData(PlanetTypes.EyeOfGroll, "HS_DMG", KeyType.Float, true)]
    [InlineData(PlanetTypes.EyeOfGroll, "AVATAR_IMMUNE", KeyType.Float, false)]
    [InlineData(PlanetTypes.EyeOfGroll, "UP_SHIELD_BLOCK_CD", KeyType.Float, false)]
    [InlineData(PlanetTypes.EyeOfGroll, "DEFLECT_DURATA", KeyType.Float, true)]
    [InlineData(PlanetTypes.CorruptedEarth, "VEN_DURATA", KeyType.Float, false)]
    [InlineData(PlanetTypes.CorruptedEarth, "VEN_PERCENTUALE", KeyType.Int, true)]
    [InlineData(PlanetTypes.CorruptedEarth, "UP_SPEED_SPEED", KeyType.Int, true)]
    [InlineData(PlanetTypes.CorruptedEarth, "UP_IMPLOSION_DURATA", KeyType.Int, true)]
    [InlineData(PlanetTypes.EmptyVoid, "MAIN_V_HP", KeyType.Float, false)]
    [InlineData(PlanetTypes.EmptyVoid, "PACT_CD", KeyType.Int, true)]
    public void Keys_carry_their_stored_type(string type, string key, KeyType kind, bool whole)
    {
        // Type and Whole are separate marks: HS_DMG is a Float that holds whole numbers, while
        // AVATAR_IMMUNE is a Float that keeps its fraction.
        var field = RecordLayouts.For(type)!.Field(key)!;
        Assert.Equal(kind, field.Key.Type);
        Assert.Equal(whole, field.Key.Whole);
    }

    [Fact]
    public void Keys_no_element_feeds_are_in_no_table()
    {
        // A key listed here would have no element to fill it from a reply. Six of the names are an
        // ability prefix followed by _ENERGY, and the second check names those same abilities
        // through HasEnergyKey.
        string[] unfed = { "BER_CD_INCR", "UP_BER_CD_INCR", "UP_DEFLECT_DURATA", "SPRINT_ENERGY", "BUFF_ENERGY_ENERGY", "SOULSTORM_ENERGY", "DARK_REG_ENERGY", "QUANTUM_R_ENERGY", "PACT_ENERGY" };
        var all = PlanetTypes.All.SelectMany(AbilityCatalogue.Keys).Select(k => k.Key).ToHashSet();
        Assert.All(unfed, k => Assert.DoesNotContain(k, all));
        // The prefixes come out planet type by planet type in catalogue order, so moving an
        // ability can break this line too.
        Assert.Equal(new[] { "SPRINT", "BUFF_ENERGY", "SOULSTORM", "DARK_REG", "QUANTUM_R", "PACT" },
            PlanetTypes.All.SelectMany(AbilityCatalogue.For).Where(a => !a.HasEnergyKey).Select(a => a.Prefix));
    }

    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll, 1, "HS", "Update_Ability_HS_Groll")]
    [InlineData(PlanetTypes.EyeOfGroll, 19, "BER", "Update_Ability_BER_Groll")]
    [InlineData(PlanetTypes.CorruptedEarth, 1, "VEN", "Update_Ability_VENDETTA")]
    [InlineData(PlanetTypes.CorruptedEarth, 9, "COMBINED_STR", "Update_Ability_COMBINED")]
    [InlineData(PlanetTypes.CorruptedEarth, 19, "MULTI_S", "Update_Ability_MUTI_S")]
    [InlineData(PlanetTypes.EmptyVoid, 19, "OBSCURE_CHAINS", "Update_Ability_OBSCURE_C")]
    [InlineData(PlanetTypes.EmptyVoid, 26, "PACT", "Update_Ability_PACT")]
    public void Ids_name_prefixes_and_request_functions(string type, int id, string prefix, string function)
    {
        // Ids count from 1 within each planet type. The function name cannot be built from the
        // prefix, as VEN with VENDETTA and OBSCURE_CHAINS with OBSCURE_C show, so the catalogue
        // has to hold both.
        var ability = AbilityCatalogue.Find(type, id)!;
        Assert.Equal(prefix, ability.Prefix);
        Assert.Equal(function, ability.RequestFunction);
    }

    /// <summary>
    /// The last ids are 19, 25 and 26, so these rows ask for one past the end, for 0 and for an
    /// unknown type. Find answers null in each case instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll, 0)]
    [InlineData(PlanetTypes.EyeOfGroll, 20)]
    [InlineData(PlanetTypes.CorruptedEarth, 26)]
    [InlineData(PlanetTypes.EmptyVoid, 27)]
    [InlineData("", 1)]
    public void Id_0_and_ids_past_the_count_name_no_ability(string type, int id) => Assert.Null(AbilityCatalogue.Find(type, id));

    [Fact]
    public void Marks_of_the_catalogue()
    {
        // This stat is sent but has no increment, which fits UP_DEFLECT_DURATA being among the
        // keys that no element feeds. STUN below is the reverse, so neither mark can be worked out
        // from the other.
        var deflect = AbilityCatalogue.Find(PlanetTypes.EyeOfGroll, 5)!.Stats.Single(s => s.Suffix == "DURATA");
        Assert.False(deflect.HasIncrement);
        Assert.True(deflect.Sent);
        var stun = AbilityCatalogue.Find(PlanetTypes.EyeOfGroll, 6)!.Stats.Single(s => s.Suffix == "STUN");
        Assert.True(stun.Fractional);
        Assert.False(stun.Sent);
        Assert.True(stun.HasIncrement);
    }

    [Fact]
    public void The_start_writes_342_keys_of_two_types_with_their_types()
    {
        var starting = AbilityDefaults.Starting;
        // One points key, 156 Eye of Groll keys and 187 Corrupted Earth keys, less the two
        // implosion durations: 1 + 156 + 187 - 2 = 342.
        Assert.Equal(342, starting.Count);
        Assert.Equal(new AbilityKey("PUNTI_AB", KeyType.Int, true), starting[0].Key);
        // Empty Void is absent from the starting keys, and so are the two implosion durations,
        // though LevelZero has values for them.
        var expected = AbilityCatalogue.Keys(PlanetTypes.EyeOfGroll).Concat(AbilityCatalogue.Keys(PlanetTypes.CorruptedEarth))
            .Where(k => k.Key is not ("IMPLOSION_DURATA" or "UP_IMPLOSION_DURATA")).OrderBy(k => k.Key, StringComparer.Ordinal);
        // Skips PUNTI_AB, which belongs to no ability and so is not in the catalogue.
        Assert.Equal(expected, starting.Skip(1).Select(v => v.Key).OrderBy(k => k.Key, StringComparer.Ordinal));
        Assert.All(starting.Where(v => v.Key.Whole), v => Assert.Equal(MathF.Truncate(v.Value), v.Value));
        // Building the dictionary throws on a repeated key, so it also proves that the starting
        // keys are distinct.
        var byKey = starting.ToDictionary(v => v.Key.Key);
        // Value is a float even for Int keys; the key's Type tells how it is to be stored. So
        // ES_DMG holds 21f as an Int, while HS_DMG holds 10f as a Float.
        Assert.Equal((KeyType.Int, 0f), (byKey["HS_LEVEL"].Key.Type, byKey["HS_LEVEL"].Value));
        Assert.Equal((KeyType.Float, 10f), (byKey["HS_DMG"].Key.Type, byKey["HS_DMG"].Value));
        Assert.Equal((KeyType.Int, 21f), (byKey["ES_DMG"].Key.Type, byKey["ES_DMG"].Value));
        Assert.Equal((KeyType.Float, 0.2f), (byKey["TRANSLATION_SPEED"].Key.Type, byKey["TRANSLATION_SPEED"].Value));
        // the level field of each ability comes first
        Assert.Equal("HS_LEVEL", starting[1].Key.Key);
        Assert.Equal("HS_DMG", starting[2].Key.Key);
    }

    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll)]
    [InlineData(PlanetTypes.CorruptedEarth)]
    [InlineData(PlanetTypes.EmptyVoid)]
    public void Every_field_has_a_level_zero_value_that_its_key_can_hold(string type)
    {
        var values = AbilityDefaults.LevelZero(type)!;
        // Compares the order as well as the keys, because AbilityRecordFormat.Write is given these
        // values without their keys and places them by position.
        Assert.Equal(RecordLayouts.For(type)!.Fields.Select(f => f.Key), values.Select(v => v.Key));
        Assert.All(values.Where(v => v.Key.Key.EndsWith("_LEVEL")), v => Assert.Equal(0f, v.Value));
        // A whole key with a fraction would come back changed after being written and read, since
        // reading cuts the fraction off.
        Assert.All(values.Where(v => v.Key.Whole), v => Assert.Equal(MathF.Truncate(v.Value), v.Value));
        Assert.All(values, v => Assert.True(v.Value >= 0));
    }

    [Fact]
    public void Chosen_level_zero_values_of_implosion_and_empty_void()
    {
        // The implosion durations are missing from the starting keys, so their level zero values
        // are pinned here: 3, with 1 as the increment.
        var earth = AbilityDefaults.LevelZero(PlanetTypes.CorruptedEarth)!.ToDictionary(v => v.Key.Key, v => v.Value);
        Assert.Equal(3f, earth["IMPLOSION_DURATA"]);
        Assert.Equal(1f, earth["UP_IMPLOSION_DURATA"]);
        var empty = AbilityDefaults.LevelZero(PlanetTypes.EmptyVoid)!.ToDictionary(v => v.Key.Key, v => v.Value);
        Assert.Equal(1.5f, empty["MAIN_V_HP"]); // a factor: 0 would kill the planet when cast
        // Only the sign is fixed here, so the duration may be changed as long as it stays above
        // zero.
        Assert.True(empty["SOULSTORM_DURATA"] > 0);
        // Here too the type name must match in its capitals, and an unknown name gives null, not
        // an empty list.
        Assert.Null(AbilityDefaults.LevelZero("Empty void"));
    }
}
