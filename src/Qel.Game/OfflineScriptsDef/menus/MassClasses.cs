namespace Qel.Game;

/// <summary>
/// The seventeen named classes of a planet's mass, and the rule every paid roll of the home's shops follows.
/// Bounds are single-precision on purpose: a mass summed in floats can land just above a bound and skip a class.
/// </summary>
public static class MassClasses
{
    /// <summary>Upper bound (inclusive) of each class, in order; a mass above the last is "Extreme+".</summary>
    public static readonly IReadOnlyList<(float Bound, string Name)> Table = Array.AsReadOnly(new[]
    {
        (0.5f, "Minor-"), (0.6f, "Minor"), (0.7f, "Minor+"), (0.8f, "Normal"), (0.9f, "Normal+"),
        (1.0f, "Medium-"), (1.1f, "Medium"), (1.2f, "Medium+"), (1.3f, "Medium++"),
        (1.4f, "High--"), (1.5f, "High-"), (1.6f, "High"), (1.7f, "High+"), (1.8f, "High++"), (1.9f, "High+++"),
        (2.2f, "Extreme"),
    });

    public const string Heaviest = "Extreme+";

    /// <summary>The class of a mass: the first whose bound the mass does not exceed.</summary>
    public static string ClassOf(float mass)
    {
        foreach (var (bound, name) in Table)
            if (mass <= bound)
                return name;
        return Heaviest;
    }

    /// <summary>Mass of a kind at its stored mass points (held to 0 … 20), or null for a kind without mass.</summary>
    public static float? CurrentMass(PlanetKind kind) =>
        kind.MassKey is { } key ? PlanetKinds.Mass(kind, StoredMassPoints(kind)) : null;

    /// <summary>Stored mass points of a kind, held to 0 … maxPlanetsMassPoints; 0 for a kind without mass.</summary>
    public static int StoredMassPoints(PlanetKind kind) =>
        kind.MassKey is { } key ? Math.Clamp(Qel.Engine.Prefs.GetInt(key), 0, ZidivurIvuvoZevivizu.maxPlanetsMassPoints) : 0;
}

/// <summary>
/// The chance roll of the home's paid attempts (mass points, planet upgrades, evolutions, recruiting): a whole
/// number from 0 to 99 that fails when it is below the fail value, so a shown p % fails exactly p times in 100.
/// </summary>
public static class ShopRoll
{
    public const int Lowest = 0, Highest = 99;

    public static int Draw() => Qel.Engine.Rand.Range(Lowest, Highest);

    public static bool Fails(int roll, int failValue) => roll < failValue;
}
