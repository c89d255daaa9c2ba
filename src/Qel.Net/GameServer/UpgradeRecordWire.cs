namespace Qel.Net.GameServer;

/// <summary>A consumable count the record carries: its push field and the highest value the game can hold.</summary>
public sealed record UpgradeRecordConsumable(string Field, int Max);

/// <summary>
/// The upgrade record: what the fixed save does not carry but a player buys at home, kept beside it on the server so that
/// it survives a logout: the four mass points, the four recruiting convictions and the consumables the save lacks.
/// </summary>
public static class UpgradeRecordWire
{
    public const string Push = "/achievements.php?f=SendUpgradesINFINITE";
    public const string Pull = "/achievements.php?f=GetUpgradesINFINITE";
    /// <summary>The pull's reply for an account that has no record yet.</summary>
    public const string None = "None";
    public const string Saved = "Ok";
    public const int MaxMassPoints = 20;
    /// <summary>Vaza's shop stops selling at this count.</summary>
    public const int MaxConsumableCount = 255;
    /// <summary>
    /// Sent as "1" on a pull by a client that reads the consumables: they follow the convictions in the reply. Clients
    /// from before them read exactly the eight values, so they are not sent theirs.
    /// </summary>
    public const string WithConsumables = "Consumables";

    public static IReadOnlyList<string> MassFields { get; } = Array.AsReadOnly(new[] { "GrollMass", "LastGrollMass", "EmptyMass", "CorrEarthMass" });
    public static IReadOnlyList<string> ConvictionFields { get; } = Array.AsReadOnly(new[] { "WastyConviction", "GastlyConviction", "SoraConviction", "SorgrandConviction" });

    /// <summary>
    /// The Core of the Ancient, Yang: owned and applied (0 or 1). Optional on a push — a push without one keeps the
    /// stored value — since clients from before them do not send them.
    /// </summary>
    public static IReadOnlyList<UpgradeRecordConsumable> ConsumableFields { get; } = Array.AsReadOnly(new[]
    {
        new UpgradeRecordConsumable("CoreOfTheAncientYang", MaxConsumableCount),
        new UpgradeRecordConsumable("CoreOfTheAncientYangApplied", 1),
    });
}
