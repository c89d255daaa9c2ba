using Qel.Net.GameServer;
using System.Globalization;
using System.Text;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;

namespace Qel.Engine.UI;

/// <summary>
/// Splits rich text ("&lt;b&gt;&lt;color=#6900FF&gt;Tip: &lt;/color&gt;&lt;/b&gt;") into styled runs.
/// Tags: b, i, color (#RGB, #RRGGBB, #RRGGBBAA or a name), size (N or N%), font ("name"), gradient ("top bottom"
/// or a preset), noparse. Tags nest; a closing tag ends the innermost open one of its kind; anything that is not a
/// known tag (or a known tag with a value it cannot read, for size) is shown as typed.
/// </summary>
public static class RichText
{
    /// <summary>The font names scenes write, mapped to the bundled face and whether runs in it are outlined.</summary>
    public static readonly IReadOnlyDictionary<string, (string Path, bool Outline)> Faces =
        new Dictionary<string, (string, bool)>(StringComparer.OrdinalIgnoreCase)
        {
            ["DroidSansMono Normal"] = ("Fonts/DejaVuSansMono", false),
            ["DroidSansMono"] = ("Fonts/DejaVuSansMono", false),
            ["Droidiga SDF Outline"] = ("Fonts/DejaVuSans-Bold", true),
            ["Droidiga SDF"] = ("Fonts/DejaVuSans-Bold", false),
        };

    /// <summary>Named gradients: one word picks a preset, two words are the top and bottom colours.</summary>
    public static readonly IReadOnlyDictionary<string, (Color Top, Color Bottom)> GradientPresets =
        new Dictionary<string, (Color, Color)>(StringComparer.OrdinalIgnoreCase)
        {
            ["red"] = (new Color(1f, 0.45f, 0.4f), new Color(0.7f, 0f, 0.02f)),
            ["blue"] = (new Color(0.45f, 0.8f, 1f), new Color(0.05f, 0.2f, 0.85f)),
            ["white"] = (Color.White, new Color(0.72f, 0.74f, 0.8f)),
            ["purple darkpurple"] = (new Color(0.75f, 0.35f, 1f), new Color(0.25f, 0f, 0.4f)),
            ["yellow orange"] = (new Color(1f, 0.95f, 0.2f), new Color(1f, 0.5f, 0f)),
        };

    private static readonly IReadOnlyDictionary<string, Color> ExtraColorNames = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["darkpurple"] = new(0.25f, 0f, 0.4f),
        ["darkred"] = new(0.55f, 0f, 0f),
        ["darkblue"] = new(0f, 0f, 0.55f),
        ["darkgreen"] = new(0f, 0.39f, 0f),
        ["lightblue"] = new(0.68f, 0.85f, 0.9f),
        ["pink"] = new(1f, 0.75f, 0.8f),
        ["gold"] = new(1f, 0.84f, 0f),
    };

    private const string NoParseOpen = "<noparse>", NoParseClose = "</noparse>";

    /// <summary>Text from players or the server, made to show its tags literally.</summary>
    public static string Escape(string? text) => Markup.Escape(text);

    public static TextRun[] Parse(string text, Color baseColor, bool richText = true) => Parse(text, baseColor, richText, null);

    /// <summary>
    /// Runs with fonts resolved through <paramref name="fonts"/> (the world's resources when null and a world is current).
    /// A percentage size is taken of the enclosing size, else of <paramref name="baseSize"/>; with neither it is kept
    /// as a negative fraction of the text's size.
    /// </summary>
    public static TextRun[] Parse(string text, Color baseColor, bool richText, Func<string, Font?>? fonts, float baseSize = 0)
    {
        if (!richText || text.IndexOf('<') < 0) return new[] { new TextRun(text, baseColor, false, false, 0) };
        if (fonts == null && World.CurrentOrNull is { } world) fonts = world.Resources.LoadFont;
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var faces = new Stack<(Font? font, bool outline)>();
        var gradients = new Stack<(Color top, Color bottom)?>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            var face = faces.Count > 0 ? faces.Peek() : (null, false);
            var gradient = gradients.Count > 0 ? gradients.Peek() : null;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : baseColor, bold > 0, italic > 0, sizes.Count > 0 ? sizes.Peek() : 0)
            {
                Font = face.font, Outline = face.outline, GradientTop = gradient?.top, GradientBottom = gradient?.bottom,
            });
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.Compare(text, i, NoParseOpen, 0, NoParseOpen.Length, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    var end = text.IndexOf(NoParseClose, i + NoParseOpen.Length, StringComparison.OrdinalIgnoreCase);
                    var stop = end < 0 ? text.Length : end;
                    sb.Append(text, i + NoParseOpen.Length, stop - i - NoParseOpen.Length);
                    i = end < 0 ? text.Length : end + NoParseClose.Length;
                    continue;
                }
                var close = text.IndexOf('>', i + 1);
                if (close > i && Apply(text.Substring(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs.ToArray();

        bool Apply(string body)
        {
            // "< b >" is prose, not a tag.
            if (body.Length == 0 || char.IsWhiteSpace(body[0]) || char.IsWhiteSpace(body[^1])) return false;
            var eq = body.IndexOf('=');
            var tag = (eq >= 0 ? body[..eq] : body).Trim().ToLowerInvariant();
            var value = eq >= 0 ? Unquote(body[(eq + 1)..]) : "";
            switch (tag)
            {
                case "b": Flush(); bold++; return true;
                case "/b": Flush(); bold = Math.Max(0, bold - 1); return true;
                case "i": Flush(); italic++; return true;
                case "/i": Flush(); italic = Math.Max(0, italic - 1); return true;
                case "color" when eq >= 0:
                    Flush();
                    colors.Push(TryColor(value, out var c) ? c : colors.Count > 0 ? colors.Peek() : baseColor);
                    return true;
                case "/color": Flush(); if (colors.Count > 0) colors.Pop(); return true;
                case "size" when eq >= 0 && TrySize(value, sizes.Count > 0 ? sizes.Peek() : baseSize, out var size):
                    Flush(); sizes.Push(size); return true;
                case "/size": Flush(); if (sizes.Count > 0) sizes.Pop(); return true;
                case "font" when eq >= 0:
                    Flush();
                    faces.Push(Faces.TryGetValue(value, out var f) && fonts != null ? (fonts(f.Path), f.Outline) : faces.Count > 0 ? faces.Peek() : (null, false));
                    return true;
                case "/font": Flush(); if (faces.Count > 0) faces.Pop(); return true;
                case "gradient" when eq >= 0:
                    Flush();
                    gradients.Push(TryGradient(value, out var g) ? g : gradients.Count > 0 ? gradients.Peek() : null);
                    return true;
                case "/gradient": Flush(); if (gradients.Count > 0) gradients.Pop(); return true;
                default: return false;
            }
        }
    }

    /// <summary>The text without its tags: what a reader sees.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.White, true, static _ => null).Select(r => r.Text));

    /// <summary>A colour as rich text writes it: hex, a common name, or one of a few extra names.</summary>
    public static bool TryColor(string text, out Color color)
    {
        text = Unquote(text);
        if (Color.TryParse(text, out color)) return true;
        return ExtraColorNames.TryGetValue(text, out color);
    }

    /// <summary>A gradient value: a preset name, or two colours (top, bottom) separated by a space.</summary>
    public static bool TryGradient(string text, out (Color top, Color bottom) gradient)
    {
        text = string.Join(' ', Unquote(text).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (GradientPresets.TryGetValue(text, out gradient)) return true;
        var parts = text.Split(' ');
        if (parts.Length == 2 && TryColor(parts[0], out var top) && TryColor(parts[1], out var bottom))
        {
            gradient = (top, bottom);
            return true;
        }
        if (parts.Length == 1 && TryColor(parts[0], out var one))
        {
            gradient = (one, one);
            return true;
        }
        return false;
    }

    private static bool TrySize(string value, float current, out float size)
    {
        size = 0;
        if (value.EndsWith('%'))
        {
            if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct <= 0) return false;
            size = current > 0 ? current * pct / 100f : -pct / 100f;
            return true;
        }
        if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0;
    }

    private static string Unquote(string s)
    {
        s = s.Trim();
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1];
        return s.Trim();
    }
}
