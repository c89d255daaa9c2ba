namespace Qel.Engine.Net;

/// <summary>
/// The upgrade record: what the fixed save does not carry but a player buys at home, kept beside it on the server so that
/// it survives a logout: the four mass points and the four recruiting convictions.
/// </summary>
public static class UpgradeRecordWire
{
    public const string Push = "/achievements.php?f=SendUpgradesINFINITE";
    public const string Pull = "/achievements.php?f=GetUpgradesINFINITE";
    /// <summary>The pull's reply for an account that has no record yet.</summary>
    public const string None = "None";
    public const string Saved = "Ok";
    public const int MaxMassPoints = 20;

    public static IReadOnlyList<string> MassFields { get; } = Array.AsReadOnly(new[] { "GrollMass", "LastGrollMass", "EmptyMass", "CorrEarthMass" });
    public static IReadOnlyList<string> ConvictionFields { get; } = Array.AsReadOnly(new[] { "WastyConviction", "GastlyConviction", "SoraConviction", "SorgrandConviction" });
}
