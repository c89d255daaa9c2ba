namespace Qel.CampaignData;

/// <summary>The three campaign planet types as the store and the server name them.</summary>
public static class PlanetTypes
{
    public const string EyeOfGroll = "eye of groll";
    public const string CorruptedEarth = "corrupted earth";
    public const string EmptyVoid = "empty void";

    public static IReadOnlyList<string> All { get; } = Array.AsReadOnly(new[] { EyeOfGroll, CorruptedEarth, EmptyVoid });

    /// <summary>Exact, case-sensitive: any other text is no planet type.</summary>
    public static bool IsKnown(string? type) => type is EyeOfGroll or CorruptedEarth or EmptyVoid;
}
