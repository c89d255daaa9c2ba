namespace Qel.CampaignData;

/// <summary>What unlocks an ability on the selection screen.</summary>
public enum UnlockKind
{
    Always,
    /// <summary>The level read from the server, as a whole number, at least <see cref="UnlockRule.Value"/>.</summary>
    Level,
    /// <summary>The stored level (a float) at least <see cref="UnlockRule.Value"/>.</summary>
    StoredLevel,
    /// <summary>Slot <see cref="UnlockRule.Slot"/> of tree <see cref="UnlockRule.Tree"/> (0, 1, 2) at rank <see cref="UnlockRule.Value"/>.</summary>
    Rank,
}

/// <summary>One unlock rule. A rank rule matches exactly, unless <see cref="AtLeast"/>.</summary>
public sealed record UnlockRule(int Id, UnlockKind Kind, int Tree = 0, int Slot = 0, int Value = 0, bool AtLeast = false)
{
    /// <summary>Whether the rule holds; a rank the reply lacked reads 0.</summary>
    public bool Holds(int level, float storedLevel, IReadOnlyList<int>?[] ranks) => Kind switch
    {
        UnlockKind.Always => true,
        UnlockKind.Level => level >= Value,
        UnlockKind.StoredLevel => storedLevel >= Value,
        _ => Rank(ranks, Tree, Slot) is var r && (AtLeast ? r >= Value : r == Value),
    };

    private static int Rank(IReadOnlyList<int>?[] ranks, int tree, int slot) =>
        tree < ranks.Length && ranks[tree] is { } list && slot < list.Count ? list[slot] : 0;
}

/// <summary>
/// The selection screen's unlock rules and the icons of the screen and the level bar. Rank cells read "tree slot=rank"
/// with trees 1, 2, 3 of the planet type; "&gt;=" marks a rule that further ranks keep.
/// </summary>
public static class AbilityScreens
{
    public const string IconRoot = "Icone/ABILITA'/";

    /// <summary>Slots of the first, second and third talent tree of each type.</summary>
    public static IReadOnlyList<int> TreeSlots(string? type) => type switch
    {
        PlanetTypes.EyeOfGroll => new[] { 20, 18, 17 },
        PlanetTypes.CorruptedEarth => new[] { 23, 22, 23 },
        PlanetTypes.EmptyVoid => new[] { 21, 20, 22 },
        _ => Array.Empty<int>(),
    };

    /// <summary>Pages of each type's unlock list.</summary>
    public static int Pages(string? type) => type == PlanetTypes.EyeOfGroll ? 2 : PlanetTypes.IsKnown(type) ? 3 : 0;

    public static string Folder(string? type) => type switch
    {
        PlanetTypes.EyeOfGroll => "GROLL",
        PlanetTypes.CorruptedEarth => "CORRUPTED EARTH",
        PlanetTypes.EmptyVoid => "EMPTY",
        _ => "",
    };

    // The order a pass applies them in: eye of groll runs its second tree's rules as 9, 11, 10, 13, 12 and its third's as 16, 14, 15, 17, 19, 18.
    private static readonly string[] Groll =
    {
        "L1", "L4", "1 14=1", "1 6=2", "1 16=1", "1 15=1", "1 17=2", "1 18=3",
        "2 14=2", "2 7=2", "2 15=1", "2 16>=2", "2 10>=1",
        "3 6=4", "3 13=2", "3 3=1", "3 14=2", "3 16=2", "3 15=3",
    };
    private static readonly int[] GrollOrder = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 11, 10, 13, 12, 16, 14, 15, 17, 19, 18 };

    private static readonly string[] Earth =
    {
        "A", "P1", "P4", "1 3=2", "1 5=1", "1 7=1", "1 9=2", "1 12=1", "1 17=2", "1 20=3", "1 21=3",
        "2 1=1", "2 6=2", "2 11=1", "2 13=1", "2 16=2", "2 20=3", "2 21=3",
        "3 3=1", "3 6=1", "3 10=1", "3 11=2", "3 14=3", "3 18=2", "3 22=3",
    };

    private static readonly string[] Empty =
    {
        "A", "P1", "P2", "1 11=1", "1 13=2", "1 17=2", "1 2=1", "1 8=2", "1 12=1", "1 16=1", "1 20=3", "1 5=2",
        "2 17=2", "2 6=3", "2 4=2", "2 13=1", "2 9=4", "2 2=1", "2 19=2",
        "3 4=1", "3 9=3", "3 11=2", "3 18=2", "3 15=2", "3 7=2", "3 14=3",
    };

    public static IReadOnlyList<UnlockRule> EyeOfGrollRules { get; } = Parse(Groll, GrollOrder);
    public static IReadOnlyList<UnlockRule> CorruptedEarthRules { get; } = Parse(Earth, null);
    public static IReadOnlyList<UnlockRule> EmptyVoidRules { get; } = Parse(Empty, null);

    /// <summary>A type's rules in the order a pass applies them; none for any other text.</summary>
    public static IReadOnlyList<UnlockRule> Rules(string? type) => type switch
    {
        PlanetTypes.EyeOfGroll => EyeOfGrollRules,
        PlanetTypes.CorruptedEarth => CorruptedEarthRules,
        PlanetTypes.EmptyVoid => EmptyVoidRules,
        _ => Array.Empty<UnlockRule>(),
    };

    /// <summary>The ids a type's rules show for a level, stored level and ranks.</summary>
    public static IReadOnlyList<int> Unlocked(string? type, int level, float storedLevel, IReadOnlyList<int>?[] ranks) =>
        Rules(type).Where(r => r.Holds(level, storedLevel, ranks)).Select(r => r.Id).Order().ToList();

    /// <summary>
    /// Whether the bar takes ability <paramref name="id"/> of the type: it must name an ability the levels can cast
    /// from the bar. Empty void 20 to 26 have no bar row, so they stay off it.
    /// </summary>
    public static bool OnBar(string? type, int id) => BarRow(type, id) != null;

    /// <summary>The icon name the selection screen shows.</summary>
    public static string ScreenIcon(string type, int id) =>
        type == PlanetTypes.CorruptedEarth && id == 24 ? "regen" : IconName(AbilityCatalogue.Find(type, id)!);

    public static string ScreenIconPath(string type, int id) => IconRoot + Folder(type) + "/" + ScreenIcon(type, id);

    /// <summary>Icon names the two screens use for one picture: the key is an alias of the value.</summary>
    public static IReadOnlyDictionary<string, string> IconAliases { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [IconRoot + "CORRUPTED EARTH/regen"] = IconRoot + "CORRUPTED EARTH/regeneration",
    };

    /// <summary>The level bar's row of a type's ability: prefix, icon path, and whether its cost is the fixed "0".</summary>
    public static BarRow? BarRow(string? type, int id)
    {
        if (AbilityCatalogue.Find(type, id) is not { } a) return null;
        if (type == PlanetTypes.EmptyVoid && id > 19) return null;
        var fixedZero = type == PlanetTypes.EmptyVoid && id is 1 or 4 or 12;
        return new BarRow(id, a.Prefix, IconRoot + Folder(type) + "/" + IconName(a), fixedZero, type == PlanetTypes.EyeOfGroll ? KeyType.Float : KeyType.Int);
    }

    private static string IconName(Ability a) => a.Name == "teleportal" ? "teleport-al" : a.Name;

    private static IReadOnlyList<UnlockRule> Parse(string[] cells, int[]? order)
    {
        var rules = cells.Select((c, i) => ParseCell(i + 1, c)).ToArray();
        return Array.AsReadOnly(order == null ? rules : order.Select(id => rules[id - 1]).ToArray());
    }

    private static UnlockRule ParseCell(int id, string cell)
    {
        if (cell == "A") return new UnlockRule(id, UnlockKind.Always);
        if (cell[0] == 'L') return new UnlockRule(id, UnlockKind.Level, Value: int.Parse(cell[1..]));
        if (cell[0] == 'P') return new UnlockRule(id, UnlockKind.StoredLevel, Value: int.Parse(cell[1..]));
        var atLeast = cell.Contains(">=", StringComparison.Ordinal);
        var parts = cell.Replace(">=", "=", StringComparison.Ordinal).Split(' ', '=');
        return new UnlockRule(id, UnlockKind.Rank, int.Parse(parts[0]) - 1, int.Parse(parts[1]), int.Parse(parts[2]), atLeast);
    }
}

/// <summary>A row of the level bar: its cooldown key is Prefix_CD and its cost key Prefix_ENERGY, of the key type.</summary>
public sealed record BarRow(int Id, string Prefix, string IconPath, bool FixedZeroCost, KeyType Type)
{
    public string CooldownKey => Prefix + "_CD";
    public string CostKey => Prefix + "_ENERGY";
}
