using Qel.Net.GameServer;
using System.Globalization;

namespace Qel.Engine.Net;

/// <summary>
/// The fields of a POST, kept in the order they were added (the server and the tests rely on the order).
/// Numbers are written culture-invariantly: integers as decimal digits with a leading "-" when negative.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public WebForm Add(string name, string? value)
    {
        fields.Add(new(name, value ?? ""));
        return this;
    }

    public WebForm Add(string name, int value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Shortest text of at most 7 significant digits, with "." as the decimal separator.</summary>
    public WebForm Add(string name, float value) => Add(name, FloatText(value));

    public static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The value of the first field of that name, or null.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var f in fields) if (f.Key == name) return f.Value;
            return null;
        }
    }

    public IReadOnlyList<string> Names => fields.Select(f => f.Key).ToList();
}
