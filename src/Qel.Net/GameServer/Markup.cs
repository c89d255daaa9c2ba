namespace Qel.Net.GameServer;

/// <summary>Rich-text markup in texts that come from players or the server.</summary>
public static class Markup
{
    private const string NoParseOpen = "<noparse>", NoParseClose = "</noparse>";

    /// <summary>
    /// The text made to show its tags literally. A "&lt;/noparse&gt;" inside gets a zero-width space after its "&lt;"
    /// so it cannot end the literal block.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('<') < 0) return text;
        var safe = text.Replace("</noparse", "<\u200B/noparse", StringComparison.OrdinalIgnoreCase);
        return NoParseOpen + safe + NoParseClose;
    }
}
