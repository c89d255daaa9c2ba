/*
 * Checks how comma-separated ability replies are turned into typed values and back.
 * AbilityRecordFormat.TryRead takes the layout of a planet type and a reply, and gives a
 * RecordRefusal together with the values; Write makes the text from a layout and a list of values.
 * Elements 0 and 1 are no fields, so the first ability value is element 2. A refusal leaves the
 * value list empty, so a reply is stored whole or not at all.
 */
using Qel.CampaignData;

namespace Qel.Game.Tests.Campaign;

public class AbilityRecordTests
{
    /// <summary>A reply of <paramref name="count"/> elements: "0", "0", then element i reads i.</summary>
    private static string Reply(int count, Func<int, string>? element = null) =>
        string.Join(',', Enumerable.Range(0, count).Select(i => i < 2 ? "0" : element?.Invoke(i) ?? i.ToString()));

    /// <summary>
    /// Each layout accepts two lengths: up to its last field, or one element more, which is the
    /// record size. For the Eye of Groll these are 158 and 159.
    /// </summary>
    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll, 158, RecordRefusal.None)]      // up to the last field
    [InlineData(PlanetTypes.EyeOfGroll, 159, RecordRefusal.None)]      // the record size
    [InlineData(PlanetTypes.EyeOfGroll, 160, RecordRefusal.TooLong)]
    [InlineData(PlanetTypes.EyeOfGroll, 157, RecordRefusal.Short)]     // BER_UP_CD missing
    [InlineData(PlanetTypes.CorruptedEarth, 189, RecordRefusal.None)]
    [InlineData(PlanetTypes.CorruptedEarth, 190, RecordRefusal.None)]
    [InlineData(PlanetTypes.CorruptedEarth, 191, RecordRefusal.TooLong)]
    [InlineData(PlanetTypes.CorruptedEarth, 187, RecordRefusal.Short)] // implosion's duration missing
    [InlineData(PlanetTypes.EmptyVoid, 194, RecordRefusal.None)]
    [InlineData(PlanetTypes.EmptyVoid, 195, RecordRefusal.None)]
    [InlineData(PlanetTypes.EmptyVoid, 196, RecordRefusal.TooLong)]
    [InlineData(PlanetTypes.EmptyVoid, 193, RecordRefusal.Short)]
    [InlineData(PlanetTypes.EmptyVoid, 1, RecordRefusal.Short)]
    public void A_reply_is_taken_only_from_the_last_field_up_to_the_record_size(string type, int count, RecordRefusal expected)
    {
        // The elements are plain numbers, so the count alone decides the outcome.
        var refusal = AbilityRecordFormat.TryRead(RecordLayouts.For(type), Reply(count), out var values);
        Assert.Equal(expected, refusal);
        // Either each field of the layout has a value or there are none; a refused reply gives no
        // partial list.
        Assert.Equal(expected == RecordRefusal.None ? RecordLayouts.For(type)!.Fields.Count : 0, values.Count);
    }

    /// <summary>
    /// "Nope" is refused as Short because it is one element long; the length is judged before its
    /// text is read as a number.
    /// </summary>
    [Theory]
    [InlineData(null, RecordRefusal.Empty)]
    [InlineData("", RecordRefusal.Empty)]
    [InlineData("Nope", RecordRefusal.Short)]
    public void Failed_and_empty_replies_store_nothing(string? reply, RecordRefusal expected) =>
        Assert.Equal(expected, AbilityRecordFormat.TryRead(RecordLayouts.EyeOfGroll, reply, out _));

    [Theory]
    [InlineData(3, "abc")]
    [InlineData(3, "1,5")]   // a comma decimal splits into two elements: too long
    [InlineData(3, "NaN")]
    [InlineData(3, "")]
    [InlineData(2, "3e12")]  // a level past what an int holds
    [InlineData(157, "Infinity")]
    public void A_garbled_field_stores_nothing(int element, string text)
    {
        // The reply already has the full 159 elements, so "1,5" makes it 160 and it is refused for
        // its length, while other rows fail on the field itself. That is why the test asks for any
        // refusal instead of a certain one.
        var refusal = AbilityRecordFormat.TryRead(RecordLayouts.EyeOfGroll, Reply(159, i => i == element ? text : "1"), out var values);
        Assert.NotEqual(RecordRefusal.None, refusal);
        Assert.Empty(values);
    }

    /// <summary>
    /// Element 158 is allowed by the record size but lies after the last Eye of Groll field, 157,
    /// so its junk must not spoil the reply.
    /// </summary>
    [Fact]
    public void The_element_past_the_last_field_is_not_read() =>
        Assert.Equal(RecordRefusal.None, AbilityRecordFormat.TryRead(RecordLayouts.EyeOfGroll, Reply(159, i => i == 158 ? "junk" : "1"), out _));

    /// <summary>
    /// The type name must match exactly. The reply has a valid Eye of Groll length, so the refusal
    /// can come only from the missing layout.
    /// </summary>
    [Fact]
    public void An_unknown_type_has_no_layout() =>
        Assert.Equal(RecordRefusal.UnknownType, AbilityRecordFormat.TryRead(RecordLayouts.For("Eye of Groll"), Reply(159), out _));

    /// <summary>
    /// Whole keys lose their fraction towards zero: 12.7 becomes 12 and -3.7 becomes -3, where
    /// rounding down would give -4. Keys that are not whole keep it, as 2.5 does, and spaces around
    /// a number are accepted.
    /// </summary>
    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll, 3, "12.7", "HS_DMG", KeyType.Float, 12f)]
    [InlineData(PlanetTypes.EyeOfGroll, 18, "2.5", "AVATAR_IMMUNE", KeyType.Float, 2.5f)]
    [InlineData(PlanetTypes.EyeOfGroll, 2, "4.9", "HS_LEVEL", KeyType.Int, 4f)]
    [InlineData(PlanetTypes.EyeOfGroll, 3, "-3.7", "HS_DMG", KeyType.Float, -3f)]
    [InlineData(PlanetTypes.CorruptedEarth, 3, "7.9", "VEN_DURATA", KeyType.Float, 7.9f)]
    [InlineData(PlanetTypes.CorruptedEarth, 4, "20.6", "VEN_PERCENTUALE", KeyType.Int, 20f)]
    [InlineData(PlanetTypes.CorruptedEarth, 187, "4", "IMPLOSION_DURATA", KeyType.Int, 4f)]
    [InlineData(PlanetTypes.CorruptedEarth, 188, "2", "UP_IMPLOSION_DURATA", KeyType.Int, 2f)]
    [InlineData(PlanetTypes.EmptyVoid, 2, "3", "SOULSTORM_LEVEL", KeyType.Int, 3f)]
    [InlineData(PlanetTypes.EmptyVoid, 117, " 1.75 ", "MAIN_V_HP", KeyType.Float, 1.75f)]
    public void Fields_are_stored_with_their_layout_type(string type, int element, string text, string key, KeyType kind, float stored)
    {
        Assert.Equal(RecordRefusal.None, AbilityRecordFormat.TryRead(RecordLayouts.For(type), Reply(RecordLayouts.For(type)!.RecordSize, i => i == element ? text : "1"), out var values));
        // Single also fails if the key occurs twice or is missing.
        var value = values.Single(v => v.Key.Key == key);
        Assert.Equal(kind, value.Key.Type);
        Assert.Equal(stored, value.Value);
    }

    [Theory]
    [InlineData(PlanetTypes.EyeOfGroll)]
    [InlineData(PlanetTypes.CorruptedEarth)]
    [InlineData(PlanetTypes.EmptyVoid)]
    public void The_level_zero_record_travels_whole(string type)
    {
        var layout = RecordLayouts.For(type)!;
        var levelZero = AbilityDefaults.LevelZero(type)!;
        // Write receives bare values without keys, so they must already stand in the order of the
        // layout's fields.
        var text = AbilityRecordFormat.Write(layout, levelZero.Select(v => v.Value).ToList());
        Assert.Equal(layout.RecordSize, text.Split(',').Length);
        // Two leading elements that are no fields, then the first field, an ability level of 0.
        Assert.StartsWith("0,0,0,", text);
        Assert.Equal(RecordRefusal.None, AbilityRecordFormat.TryRead(layout, text, out var back));
        // Compares keys, values and order, so nothing may be lost or rounded on the way through
        // the text.
        Assert.Equal(levelZero, back);
    }
}
