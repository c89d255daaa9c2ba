using System.Globalization;

namespace Qel.CampaignData;

/// <summary>Why an ability reply was not stored.</summary>
public enum RecordRefusal
{
    None,
    UnknownType,
    Empty,
    TooLong,
    Short,
    Garbled,
}

/// <summary>
/// The ability record on the wire: its elements joined by ",", "." as the decimal point. A reply is taken whole or
/// not at all: one that misses any field, runs past the record size or holds a field that is no number would store
/// zeros the upgrade screen then posts back, so it stores nothing.
/// </summary>
public static class AbilityRecordFormat
{
    /// <summary>The record as the server sends it: "0", "0", the values in layout order, then "0" up to the record size.</summary>
    public static string Write(RecordLayout layout, IReadOnlyList<float> values)
    {
        if (values.Count != layout.Fields.Count) throw new ArgumentException($"{layout.PlanetType} has {layout.Fields.Count} fields, {values.Count} given");
        var elements = Enumerable.Repeat("0", layout.RecordSize).ToArray();
        for (var i = 0; i < values.Count; i++)
        {
            var field = layout.Fields[i];
            var v = field.Key.Stored(values[i]);
            elements[field.Element] = field.Key.Type == KeyType.Int
                ? ((int)v).ToString(CultureInfo.InvariantCulture)
                : v.ToString("R", CultureInfo.InvariantCulture);
        }
        return string.Join(',', elements);
    }

    /// <summary>Reads a reply into the layout's fields with their stored values, or says why it cannot be taken.</summary>
    public static RecordRefusal TryRead(RecordLayout? layout, string? reply, out IReadOnlyList<KeyValue> values)
    {
        values = Array.Empty<KeyValue>();
        if (layout == null) return RecordRefusal.UnknownType;
        if (string.IsNullOrEmpty(reply)) return RecordRefusal.Empty;
        var elements = reply.Split(',');
        if (elements.Length > layout.RecordSize) return RecordRefusal.TooLong;
        if (elements.Length < layout.FieldEnd) return RecordRefusal.Short;
        var read = new KeyValue[layout.Fields.Count];
        for (var i = 0; i < read.Length; i++)
        {
            var field = layout.Fields[i];
            if (!TryNumber(elements[field.Element], field.Key.Type, out var v)) return RecordRefusal.Garbled;
            read[i] = new KeyValue(field.Key, field.Key.Stored(v));
        }
        values = read;
        return RecordRefusal.None;
    }

    /// <summary>A decimal number with "." (surrounding spaces allowed); an int field must also fit an int once cut.</summary>
    private static bool TryNumber(string text, KeyType type, out float value)
    {
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value)) return false;
        return type == KeyType.Float || MathF.Abs(MathF.Truncate(value)) < 2_147_483_520f;
    }
}
