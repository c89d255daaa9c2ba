using System.Globalization;
using System.Text;
using Qel.Engine.Rendering;

namespace Qel.Engine.UI;

/// <summary>Splits rich text ("&lt;b&gt;&lt;color=#6900FF&gt;Tip: &lt;/color&gt;&lt;/b&gt;") into styled runs.</summary>
public static class RichText
{
    public static TextRun[] Parse(string text, Color baseColor, bool richText = true)
    {
        if (!richText || text.IndexOf('<') < 0) return new[] { new TextRun(text, baseColor, false, false, 0) };
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : baseColor, bold > 0, italic > 0, sizes.Count > 0 ? sizes.Peek() : 0));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.Substring(i + 1, close - i - 1), out var tag, out var value))
                {
                    Flush();
                    switch (tag)
                    {
                        case "b": bold++; break;
                        case "/b": bold = Math.Max(0, bold - 1); break;
                        case "i": italic++; break;
                        case "/i": italic = Math.Max(0, italic - 1); break;
                        case "color": colors.Push(Color.TryParse(value, out var c) ? c : colors.Count > 0 ? colors.Peek() : baseColor); break;
                        case "/color": if (colors.Count > 0) colors.Pop(); break;
                        case "size": sizes.Push(float.TryParse(value.TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0); break;
                        case "/size": if (sizes.Count > 0) sizes.Pop(); break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs.ToArray();
    }

    /// <summary>The text without its tags: what a reader sees.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));

    private static bool TryTag(string body, out string tag, out string value)
    {
        value = "";
        var eq = body.IndexOf('=');
        tag = (eq >= 0 ? body[..eq] : body).Trim().ToLowerInvariant();
        if (eq >= 0) value = body[(eq + 1)..].Trim();
        return tag is "b" or "/b" or "i" or "/i" or "color" or "/color" or "size" or "/size";
    }
}
