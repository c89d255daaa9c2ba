namespace Qel.Engine.Resources.Art;

/// <summary>The colours names call for, and the palettes of the planets and skies.</summary>
internal static class Palette
{
    private static readonly (string[] words, Color color)[] Named =
    {
        (new[] { "yellow", "gold" }, new Color(1f, 0.84f, 0.2f)),
        (new[] { "orange" }, new Color(1f, 0.5f, 0.12f)),
        (new[] { "darkred", "dark red" }, new Color(0.62f, 0.1f, 0.14f)),
        (new[] { "red", "rosso" }, new Color(0.95f, 0.2f, 0.22f)),
        (new[] { "green", "verde" }, new Color(0.3f, 0.85f, 0.4f)),
        (new[] { "purpledark", "purple dark" }, new Color(0.32f, 0.16f, 0.52f)),
        (new[] { "purple", "viola", "violet" }, new Color(0.62f, 0.36f, 0.95f)),
        (new[] { "bluedark", "blue dark" }, new Color(0.14f, 0.24f, 0.52f)),
        (new[] { "blue", "blu" }, new Color(0.28f, 0.55f, 1f)),
        (new[] { "cyan", "teal" }, new Color(0.2f, 0.85f, 0.9f)),
        (new[] { "pink" }, new Color(1f, 0.45f, 0.75f)),
        (new[] { "white", "silver" }, new Color(0.92f, 0.94f, 1f)),
    };

    /// <summary>The colour a name says it has ("yellow essence", "buttonBlue"), or null.</summary>
    public static Color? Of(string name)
    {
        var n = name.ToLowerInvariant();
        foreach (var (words, color) in Named)
            foreach (var w in words)
                if (n.Contains(w, StringComparison.Ordinal))
                    return color;
        return null;
    }

    /// <summary>
    /// The colour darkened just enough that white text reads on it at 4.5:1 or better (relative luminance at most
    /// 0.18); its hue stays.
    /// </summary>
    public static Color ForLightText(Color c, float maxLuminance = 0.17f)
    {
        for (var k = 1f; k > 0.2f; k -= 0.02f)
        {
            var d = Tint.Scale(c, k);
            if (Luminance(d) <= maxLuminance) return d;
        }
        return Tint.Scale(c, 0.2f);
    }

    public static float Luminance(Color c)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Channel(c.r) + 0.7152f * Channel(c.g) + 0.0722f * Channel(c.b);
    }

    /// <summary>The interface's own colours: every generated panel, button and field is drawn from these.</summary>
    public static readonly Color PanelFill = new(0.075f, 0.085f, 0.17f, 0.96f);
    public static readonly Color PanelEdge = new(0.42f, 0.48f, 0.85f);
    public static readonly Color Accent = new(0.36f, 0.52f, 1f);

    /// <summary>A sky: deep ground, two nebula colours and the tint of its stars.</summary>
    public readonly record struct Sky(Color Deep, Color CloudA, Color CloudB, Color Star);

    /// <summary>
    /// Skies by name; the galaxies' follow the look each galaxy has (its background tint's hue), brightened so the
    /// tint laid over the picture still leaves structure.
    /// </summary>
    public static Sky SkyOf(string name, string folder)
    {
        var n = name + " " + folder;
        if (Has("galaxy 1")) return new(new(0.06f, 0.04f, 0.16f), new(0.45f, 0.3f, 0.95f), new(0.9f, 0.45f, 0.85f), new(0.9f, 0.9f, 1f));
        if (Has("galaxy 2")) return new(new(0.02f, 0.07f, 0.16f), new(0.2f, 0.55f, 1f), new(0.3f, 0.9f, 0.95f), new(0.85f, 0.95f, 1f));
        if (Has("galaxy 3")) return new(new(0.13f, 0.02f, 0.1f), new(0.95f, 0.25f, 0.55f), new(0.6f, 0.2f, 0.9f), new(1f, 0.85f, 0.9f));
        if (Has("galaxy 4")) return new(new(0.02f, 0.1f, 0.06f), new(0.25f, 0.85f, 0.45f), new(0.2f, 0.6f, 0.8f), new(0.9f, 1f, 0.9f));
        if (Has("galaxy 5")) return new(new(0.14f, 0.07f, 0.02f), new(1f, 0.55f, 0.15f), new(0.95f, 0.3f, 0.2f), new(1f, 0.95f, 0.8f));
        if (Has("galaxy 6")) return new(new(0.08f, 0.08f, 0.1f), new(0.6f, 0.6f, 0.8f), new(0.75f, 0.55f, 0.95f), new(0.95f, 0.95f, 1f));
        if (Has("instant")) return new(new(0.07f, 0.02f, 0.18f), new(0.7f, 0.25f, 1f), new(0.3f, 0.5f, 1f), new(1f, 0.9f, 1f));
        // The campaign's places, each in its own light.
        if (Has("spaceport")) return new(new(0.02f, 0.06f, 0.13f), new(0.2f, 0.6f, 0.95f), new(0.45f, 0.35f, 1f), new(0.85f, 0.95f, 1f));
        if (Has("city")) return new(new(0.1f, 0.05f, 0.04f), new(0.95f, 0.6f, 0.25f), new(0.75f, 0.3f, 0.55f), new(1f, 0.92f, 0.8f));
        if (Has("talents")) return new(new(0.08f, 0.02f, 0.12f), new(0.7f, 0.3f, 1f), new(1f, 0.4f, 0.7f), new(1f, 0.9f, 1f));
        if (Has("abilities")) return new(new(0.11f, 0.04f, 0.05f), new(0.95f, 0.4f, 0.25f), new(0.6f, 0.2f, 0.75f), new(1f, 0.9f, 0.85f));
        if (Has("stats")) return new(new(0.02f, 0.08f, 0.08f), new(0.2f, 0.8f, 0.6f), new(0.3f, 0.5f, 1f), new(0.9f, 1f, 0.95f));
        if (Has("equipment")) return new(new(0.08f, 0.05f, 0.1f), new(0.95f, 0.75f, 0.3f), new(0.55f, 0.35f, 0.95f), new(1f, 0.95f, 0.85f));
        if (Has("voral")) return new(new(0.12f, 0.02f, 0.05f), new(0.95f, 0.25f, 0.3f), new(0.6f, 0.15f, 0.5f), new(1f, 0.85f, 0.85f));
        if (Has("mogron")) return new(new(0.13f, 0.05f, 0.02f), new(1f, 0.5f, 0.15f), new(0.8f, 0.2f, 0.15f), new(1f, 0.9f, 0.75f));
        if (Has("maeritios")) return new(new(0.02f, 0.09f, 0.06f), new(0.3f, 0.9f, 0.55f), new(0.2f, 0.6f, 0.7f), new(0.9f, 1f, 0.9f));
        if (Has("naesal")) return new(new(0.07f, 0.02f, 0.13f), new(0.75f, 0.3f, 1f), new(0.4f, 0.3f, 0.95f), new(0.95f, 0.9f, 1f));
        if (Has("vaza")) return new(new(0.02f, 0.09f, 0.12f), new(0.2f, 0.75f, 0.8f), new(0.3f, 0.4f, 0.9f), new(0.9f, 1f, 1f));
        if (Has("mogar")) return new(new(0.13f, 0.04f, 0.03f), new(0.95f, 0.35f, 0.15f), new(0.7f, 0.15f, 0.3f), new(1f, 0.9f, 0.8f));
        if (Has("nebula3")) return new(new(0.1f, 0.02f, 0.1f), new(1f, 0.4f, 0.8f), new(0.8f, 0.3f, 1f), new(1f, 1f, 1f));
        if (Has("nebula2")) return new(new(0.05f, 0.03f, 0.12f), new(0.55f, 0.4f, 1f), new(0.35f, 0.75f, 1f), new(1f, 1f, 1f));
        return new(new(0.05f, 0.04f, 0.13f), new(0.4f, 0.35f, 0.95f), new(0.75f, 0.4f, 0.95f), new(0.92f, 0.92f, 1f));

        bool Has(string w) => n.Contains(w, StringComparison.Ordinal);
    }
}
