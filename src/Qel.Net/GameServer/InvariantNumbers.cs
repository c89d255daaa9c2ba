/*
 * Writes and reads numbers in the invariant culture, so 1.5 is "1.5" on every machine; the parsers
 * trim first and answer false for null or malformed text.
 */
using System.Globalization;

namespace Qel.Net.GameServer;

/// <summary>Number text on the wire never depends on the machine's culture.</summary>
public static class InvariantNumbers
{
    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
    public static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Thousands separators are not accepted, so "1,5" fails instead of reading as 15.
    /// </summary>
    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
