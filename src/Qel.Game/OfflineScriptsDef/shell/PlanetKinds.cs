namespace Qel.Game;

using Z = ZidivurIvuvoZevivizu;

/// <summary>Index into every stats, increments and evolution bonus array.</summary>
public enum PlanetStat
{
    Defence = 0,
    HitPoints = 1,
    // Tenths of a percent: dodges when a 1..1000 roll is at most this.
    Dodge = 2,
    Speed = 3,
}

/// <summary>Price of a purchase in essences and its chance to fail, in percent.</summary>
public readonly record struct EssenceCost(int Yellow, int Orange, int FailPercentage);

/// <summary>One evolution of a kind: its number (the stored value), stat bonus and description.</summary>
public sealed record PlanetEvolution(int Number, float[] Bonus, string Description);

/// <summary>
/// One Infinite planet kind with its rows of <see cref="ZidivurIvuvoZevivizu"/> gathered in one place,
/// because the field prefixes differ from family to family. Arrays are the shared tables themselves.
/// </summary>
public sealed class PlanetKind
{
    /// <summary>The text stored under <c>TipoPianetaInfinite</c>.</summary>
    public required string Name { get; init; }
    public required float[] Stats { get; init; }
    public required float[] Increments { get; init; }
    public required int[] UpgradeYellowCost { get; init; }
    /// <summary>Null when upgrades are paid in yellow only.</summary>
    public int[]? UpgradeOrangeCost { get; init; }
    public IReadOnlyList<PlanetEvolution> Evolutions { get; init; } = Array.Empty<PlanetEvolution>();
    public int[]? EvolveYellowCost { get; init; }
    public int[]? EvolveOrangeCost { get; init; }
    public float? DefaultMass { get; init; }
    public float? MaxMass { get; init; }
    public int[]? MassYellowCost { get; init; }
    public int[]? MassOrangeCost { get; init; }
    /// <summary>Story lines for the information panel; line 0 is always shown.</summary>
    public required IReadOnlyList<string> Story { get; init; }

    /// <summary>Settings key of the upgrade points still open.</summary>
    public required string PointsKey { get; init; }
    /// <summary>Settings key of the evolution number; null for kinds that cannot evolve.</summary>
    public string? EvolutionKey { get; init; }
    /// <summary>Settings key of the mass points bought; null for kinds without mass.</summary>
    public string? MassKey { get; init; }

    public bool HasMass => MassYellowCost is not null;
    public bool CanEvolve => Evolutions.Count > 0;

    /// <summary>The evolution with this stored number, or null if the kind has none such (0 included).</summary>
    public PlanetEvolution? Evolution(int number)
    {
        foreach (var e in Evolutions)
            if (e.Number == number)
                return e;
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>The five Infinite planet kinds and the rules that derive stats, costs and masses from the tables.</summary>
public static class PlanetKinds
{
    public static readonly PlanetKind EyeOfGroll = new()
    {
        Name = "Eye of Groll",
        Stats = Z.EyeOfGrollStats,
        Increments = Z.EyeOfGrollsUpgradesConstants,
        UpgradeYellowCost = Z.EyeOfGrollYellowCost,
        UpgradeOrangeCost = Z.EyeOfGrollOrangeCost,
        Evolutions = Array.AsReadOnly(new[]
        {
            new PlanetEvolution(1, Z.ConstantsEyeOfGrollStatsEvoBlue, Z.EyeOfGrollDescriptionBlue),
            new PlanetEvolution(2, Z.ConstantsEyeOfGrollStatsEvoGreen, Z.EyeOfGrollDescriptionGreen),
            new PlanetEvolution(3, Z.ConstantsEyeOfGrollStatsEvoRed, Z.EyeOfGrollDescriptionYellow),
        }),
        EvolveYellowCost = Z.EyeOfGrollEvolvYellowCost,
        EvolveOrangeCost = Z.EyeOfGrollEvolvOrangeCost,
        DefaultMass = Z.DefaultMassGroll,
        MaxMass = Z.MaxGrollMass,
        MassYellowCost = Z.EyeOfGroll_Mass_YellowCost,
        MassOrangeCost = Z.EyeOfGroll_Mass_OrangeCost,
        Story = Array.AsReadOnly(Z.EyeOfGrollDescription),
        PointsKey = "EyeOfGrollPoints_INFINITE",
        EvolutionKey = "EyeOfGrollEvolution_INFINITE",
        MassKey = "Groll_Mass_INFINITE",
    };

    public static readonly PlanetKind TheLastOfTheGrolls = new()
    {
        Name = "The last of the Grolls",
        Stats = Z.TheLastOfTheGrollsStats,
        Increments = Z.TheLastOfTheGrollsUpgradesConstants,
        UpgradeYellowCost = Z.TheLastOfTheGrollsYellowCost,
        DefaultMass = Z.DefaultMassLastGroll,
        MaxMass = Z.MaxLastGrollMass,
        MassYellowCost = Z.LastfGroll_Mass_YellowCost,
        MassOrangeCost = Z.LastfGroll_Mass_OrangeCost,
        Story = Array.AsReadOnly(new[] { Z.TheLastfGrollsDescription }),
        PointsKey = "LastOfTheGrollsPoints_INFINITE",
        MassKey = "LastGroll_Mass_INFINITE",
    };

    public static readonly PlanetKind EmptyVoid = new()
    {
        Name = "Empty Void",
        Stats = Z.EmptyVoidStats,
        Increments = Z.EmptyVoidStatsUpgradesConstants,
        UpgradeYellowCost = Z.EmptyVoidYellowCost,
        UpgradeOrangeCost = Z.EmptyVoidOrangeCost,
        Evolutions = Array.AsReadOnly(new[]
        {
            new PlanetEvolution(1, Z.ConstantsEmptyVoidStatsEvoBlue, Z.EmptyVoidDescriptionBlue),
            new PlanetEvolution(3, Z.ConstantsEmptyVoidStatsEvoRed, Z.EmptyVoidDescriptionRed),
        }),
        EvolveYellowCost = Z.EmptyVoidEvolvYellowCost,
        EvolveOrangeCost = Z.EmptyVoidEvolvOrangeCost,
        DefaultMass = Z.DefaultMassEmpty,
        MaxMass = Z.MaxEmptyMass,
        MassYellowCost = Z.Empty_Mass_YellowCost,
        MassOrangeCost = Z.Empty_Mass_OrangeCost,
        Story = Array.AsReadOnly(Z.EmptyVoidDescription),
        PointsKey = "EmptyVoidPoints_INFINITE",
        EvolutionKey = "EmptyVoidEvolution_INFINITE",
        MassKey = "Empty_Mass_INFINITE",
    };

    public static readonly PlanetKind CorruptedEarth = new()
    {
        Name = "Corrupted Earth",
        Stats = Z.CorruptedEarthStats,
        Increments = Z.CorruptedEarthStatsUpgradesConstants,
        UpgradeYellowCost = Z.CorruptedEarthYellowCost,
        UpgradeOrangeCost = Z.CorruptedEarthOrangeCost,
        Evolutions = Array.AsReadOnly(new[]
        {
            new PlanetEvolution(1, Z.ConstantsCorruptedEarthtatsEvoBlue, Z.CorrEarthDescriptionVerde),
            new PlanetEvolution(3, Z.ConstantsCorruptedEarthtatsEvoPurple, Z.CorrEarthDescriptionViola),
        }),
        EvolveYellowCost = Z.CorruptedEarthEvolvYellowCost,
        EvolveOrangeCost = Z.CorruptedEarthEvolvOrangeCost,
        DefaultMass = Z.DefaultMassCorrEarth,
        MaxMass = Z.MaxCorrEarthMass,
        MassYellowCost = Z.CorrEarth_Mass_YellowCost,
        MassOrangeCost = Z.CorrEarth_Mass_OrangeCost,
        Story = Array.AsReadOnly(Z.CorrEarthDescription),
        PointsKey = "CorruptedEarthPoints_INFINITE",
        EvolutionKey = "CorruptedEarthEvolution_INFINITE",
        MassKey = "CorrEarth_Mass_INFINITE",
    };

    public static readonly PlanetKind Wasty = new()
    {
        Name = "Wasty",
        Stats = Z.WastyStats,
        Increments = Z.WastyUpgradesConstants,
        UpgradeYellowCost = Z.WastyYellowCost,
        UpgradeOrangeCost = Z.WastyOrangeCost,
        Story = Array.AsReadOnly(Z.WastyDescription),
        PointsKey = "WastyPoints_INFINITE",
    };

    public static readonly IReadOnlyList<PlanetKind> All =
        Array.AsReadOnly(new[] { EyeOfGroll, TheLastOfTheGrolls, EmptyVoid, CorruptedEarth, Wasty });

    /// <summary>The kind whose stored name this is (exact, case-sensitive), or null.</summary>
    public static PlanetKind? Find(string? name)
    {
        foreach (var kind in All)
            if (kind.Name == name)
                return kind;
        return null;
    }

    /// <summary>Upgrades held, from the kind's stored count of points still open.</summary>
    public static int UpgradesMade(int openPoints) => Z.maxPointsToEvolve - openPoints;

    /// <summary>
    /// Base stat plus one increment per upgrade made, plus the evolution's bonus when the number names
    /// one of the kind's evolutions. Unrounded: the planet rounds defence, hit points and dodge itself.
    /// </summary>
    public static float Stat(PlanetKind kind, int statIndex, int upgradesMade, int evolution)
    {
        if ((uint)statIndex >= (uint)kind.Stats.Length)
            throw new ArgumentOutOfRangeException(nameof(statIndex), statIndex, "Stat index must be 0 to 3.");
        if (upgradesMade < 0 || upgradesMade > Z.maxPointsToEvolve)
            throw new ArgumentOutOfRangeException(nameof(upgradesMade), upgradesMade, "Upgrades made must be 0 to maxPointsToEvolve.");

        float value = kind.Stats[statIndex] + kind.Increments[statIndex] * upgradesMade;
        if (kind.Evolution(evolution) is { } evo)
            value += evo.Bonus[statIndex];
        return value;
    }

    public static float Stat(PlanetKind kind, PlanetStat stat, int upgradesMade, int evolution) =>
        Stat(kind, (int)stat, upgradesMade, evolution);

    /// <summary>Cost of the next stat upgrade, or null once all are made.</summary>
    public static EssenceCost? NextUpgradeCost(PlanetKind kind, int upgradesMade)
    {
        if (upgradesMade < 0)
            throw new ArgumentOutOfRangeException(nameof(upgradesMade), upgradesMade, "Upgrades made cannot be negative.");
        if (upgradesMade >= kind.UpgradeYellowCost.Length)
            return null;
        return new EssenceCost(
            kind.UpgradeYellowCost[upgradesMade],
            kind.UpgradeOrangeCost?[upgradesMade] ?? 0,
            Z.FailPercentageUpgradePlanet[upgradesMade]);
    }

    /// <summary>Mass for the points bought, held at the kind's ceiling; null for kinds without mass.</summary>
    public static float? Mass(PlanetKind kind, int massPoints)
    {
        if (kind.DefaultMass is not { } baseMass || kind.MaxMass is not { } ceiling)
            return null;
        return Math.Clamp(baseMass + Z.massUpgrade_constant * massPoints, 0f, ceiling);
    }

    /// <summary>
    /// Cost of the next mass point, or null once all are bought or for kinds without mass.
    /// Points stay on sale past the mass ceiling.
    /// </summary>
    public static EssenceCost? NextMassCost(PlanetKind kind, int massPoints)
    {
        if (massPoints < 0)
            throw new ArgumentOutOfRangeException(nameof(massPoints), massPoints, "Mass points cannot be negative.");
        if (kind.MassYellowCost is not { } yellow || kind.MassOrangeCost is not { } orange
            || massPoints >= Z.maxPlanetsMassPoints)
            return null;
        return new EssenceCost(yellow[massPoints], orange[massPoints], Z.FailPercentage_UpgradeMass[massPoints]);
    }

    /// <summary>Cost of any evolution of the kind (all cost the same), or null if it cannot evolve.</summary>
    public static EssenceCost? EvolutionCost(PlanetKind kind)
    {
        if (kind.EvolveYellowCost is not { } yellow || kind.EvolveOrangeCost is not { } orange)
            return null;
        return new EssenceCost(yellow[0], orange[0], Z.FailPercentageEvolutionPlanet[0]);
    }

    /// <summary>Stat bonus of the evolution with this number, or null if the kind has no such evolution.</summary>
    public static float[]? EvolutionBonus(PlanetKind kind, int evolution) => kind.Evolution(evolution)?.Bonus;

    /// <summary>Description of the evolution with this number, or null if the kind has no such evolution.</summary>
    public static string? EvolutionDescription(PlanetKind kind, int evolution) => kind.Evolution(evolution)?.Description;
}
