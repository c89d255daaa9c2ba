namespace Qel.Net.GameServer;

public enum SaveValueKind { Int, Float, Text }

/// <summary>Who writes a save value on the server: the stats push, the quest-line push, or the server itself.</summary>
public enum SaveSource { StatsPush, QuestPush, Server }

/// <summary>One element of the 43-element save pull: its position, settings key, type and the push field that carries it.</summary>
public sealed record SaveField(int Index, string Key, SaveValueKind Kind, SaveSource Source, string? PushField);

/// <summary>The server save: the pull's element order and the two pushes' form orders.</summary>
public static class SaveLayout
{
    public const int Count = 43;
    public const int TotExpIndex = 13;
    public const int AccountCreationDateIndex = 36;

    private static SaveField S(int i, string key, string field, SaveValueKind kind = SaveValueKind.Int) => new(i, key, kind, SaveSource.StatsPush, field);
    private static SaveField Q(int i, string key, string field) => new(i, key, SaveValueKind.Int, SaveSource.QuestPush, field);
    private static SaveField Srv(int i, string key, SaveValueKind kind = SaveValueKind.Int) => new(i, key, kind, SaveSource.Server, null);

    /// <summary>The pull's elements, in reply order.</summary>
    public static IReadOnlyList<SaveField> Pull { get; } = Array.AsReadOnly(new[]
    {
        S(0, "AstDestroyed", "AsteroidsDestroyed"),
        S(1, "YellowEssences_INFINITE", "YellowEssences"),
        S(2, "OrangeEssences_INFINITE", "OrangeEssences"),
        S(3, "Highscore_LV1_INFINITE", "HighscoreLV1"),
        S(4, "Highscore_LV2_INFINITE", "HighscoreLV2"),
        S(5, "Highscore_LV3_INFINITE", "HighscoreLV3"),
        S(6, "Highscore_LV4_INFINITE", "HighscoreLV4"),
        S(7, "Highscore_LV5_INFINITE", "HighscoreLV5"),
        S(8, "Highscore_LV6_INFINITE", "HighscoreLV6"),
        S(9, "Highscore_LV1BLUR_INFINITE", "HighscoreLV1BLUR"),
        S(10, "Highscore_LV2BLUR_INFINITE", "HighscoreLV2BLUR"),
        S(11, "Highscore_LV3BLUR_INFINITE", "HighscoreLV3BLUR"),
        S(12, "PlayerLevel_INFINITE", "PlayerLevel"),
        S(13, "TOTEXP_INFINITE", "TotExpInfinite", SaveValueKind.Float),
        S(14, "EyeOfGrollPoints_INFINITE", "GrollPoints"),
        S(15, "LastOfTheGrollsPoints_INFINITE", "LastGrollPoints"),
        S(16, "EmptyVoidPoints_INFINITE", "EmptyPoints"),
        S(17, "CorruptedEarthPoints_INFINITE", "CorrEarthPoints"),
        S(18, "EyeOfGrollEvolution_INFINITE", "GrollEvo"),
        S(19, "LastOfTheGrollsEvolution_INFINITE", "LastOfGrollEvo"),
        S(20, "EmptyVoidEvolution_INFINITE", "EmptyEvo"),
        S(21, "CorruptedEarthEvolution_INFINITE", "CorrEarthEvo"),
        Q(22, "VazaQuestline_Infinite", "VazaQuestNum"),
        Q(23, "AstLittleDestr_VazaQuestline_Infinite", "AstLil"),
        Q(24, "AstMedDestr_VazaQuestline_Infinite", "AstMed"),
        Q(25, "AstBigDestr_VazaQuestline_Infinite", "AstBig"),
        Q(26, "Iuris_VazaQuestline_Infinite", "Iuris"),
        Q(27, "Nucleus_VazaQuestline_Infinite", "Nucleus"),
        Q(28, "Artifact_INFINITE", "Artifact"),
        S(29, "TotalGames_INFINITE", "TotalGamesPlayed"),
        S(30, "AstDodged", "AsteroidsDodged"),
        S(31, "MaxYellowEssencesReached_INFINITE", "TotalEarnedYellowCoins"),
        S(32, "MaxOrangeEssencesReached_INFINITE", "TotalEarnedOrangeCoins"),
        Srv(33, "LaunchEvent"),
        Srv(34, "LaunchEventGotGame"),
        Srv(35, "LaunchEventTournamentsRank"),
        Srv(36, "AccountCreationDate", SaveValueKind.Text),
        S(37, "CurrIndovinelloVaza", "CurrIndovinello"),
        Srv(38, "MultiplayerOnlineEvent"),
        S(39, "EntropyEssence_INFINITE", "EntropyEssence"),
        S(40, "EntropyEssence_APPLIED_INFINITE", "EntropyEssenceApplied"),
        S(41, "CoreOfTheAncient_INFINITE", "CoreOfTheAncient"),
        S(42, "CoreOfTheAncient_APPLIED_INFINITE", "CoreOfTheAncientApplied"),
    });

    /// <summary>The stats push form, in order; "Name", "Password" and "AppVersion" stand for the account fields.</summary>
    public static IReadOnlyList<string> StatsPushOrder { get; } = Array.AsReadOnly(new[]
    {
        Fields.Name, Fields.Password,
        "AsteroidsDestroyed", "AsteroidsDodged", "TotalGamesPlayed",
        "EntropyEssence", "EntropyEssenceApplied", "CoreOfTheAncient", "CoreOfTheAncientApplied",
        "YellowEssences", "OrangeEssences", "TotalEarnedYellowCoins", "TotalEarnedOrangeCoins",
        "GrollEvo", "LastOfGrollEvo", "EmptyEvo", "CorrEarthEvo",
        "HighscoreLV1", "HighscoreLV2", "HighscoreLV3", "HighscoreLV4", "HighscoreLV5", "HighscoreLV6",
        "HighscoreLV1BLUR", "HighscoreLV2BLUR", "HighscoreLV3BLUR",
        "PlayerLevel", "TotExpInfinite",
        "GrollPoints", "LastGrollPoints", "EmptyPoints", "CorrEarthPoints",
        "CurrIndovinello",
        Fields.AppVersion,
    });

    /// <summary>The quest-line push form, in order.</summary>
    public static IReadOnlyList<string> QuestPushOrder { get; } = Array.AsReadOnly(new[]
    {
        Fields.Name, Fields.Password, Fields.AppVersion,
        "VazaQuestNum", "AstLil", "AstMed", "AstBig", "Iuris", "Nucleus", "Artifact",
    });

    /// <summary>The save element a push field carries, or null for the account fields.</summary>
    public static SaveField? ByPushField(string field)
    {
        foreach (var f in Pull) if (f.PushField == field) return f;
        return null;
    }

    /// <summary>The open upgrade points a new planet kind starts with (elements 14 to 17).</summary>
    public const int StartingPlanetPoints = 10;

    public const int MaxPlayerLevel = 7;
    public const int MaxEvolution = 3;
    /// <summary>The quest line's step once its last quest is done.</summary>
    public const int MaxQuestStep = 8;
    public const int RiddleCount = 10;
    public const int MaxConsumableCount = UpgradeRecordWire.MaxConsumableCount;
    /// <summary>A galaxy score no run reaches; the best runs end near a thousand.</summary>
    public const int MaxScore = 100_000;
    /// <summary>Experience toward the next level; a level needs a few thousand, and the top level keeps none.</summary>
    public const double MaxExperience = 1_000_000;

    /// <summary>
    /// The highest value an element may hold (the lowest is 0 for every element): the server refuses a push that
    /// claims more, so a save never holds what the game cannot reach.
    /// </summary>
    public static double MaxOf(SaveField field) => field.Key switch
    {
        _ when field.Key.StartsWith("Highscore_", StringComparison.Ordinal) => MaxScore,
        "PlayerLevel_INFINITE" => MaxPlayerLevel,
        "TOTEXP_INFINITE" => MaxExperience,
        _ when field.Key.EndsWith("Points_INFINITE", StringComparison.Ordinal) => StartingPlanetPoints,
        _ when field.Key.EndsWith("Evolution_INFINITE", StringComparison.Ordinal) => MaxEvolution,
        "VazaQuestline_Infinite" => MaxQuestStep,
        "Artifact_INFINITE" or "CoreOfTheAncient_APPLIED_INFINITE" => 1,
        "CurrIndovinelloVaza" => RiddleCount,
        "EntropyEssence_INFINITE" or "EntropyEssence_APPLIED_INFINITE" or "CoreOfTheAncient_INFINITE" => MaxConsumableCount,
        _ => int.MaxValue,
    };

    /// <summary>Whether a pushed value lies in its element's range (finite, 0 to <see cref="MaxOf"/>).</summary>
    public static bool InRange(SaveField field, double value) => double.IsFinite(value) && value >= 0 && value <= MaxOf(field);

    /// <summary>The high-score thresholds of the three derived bonus flags, with their keys.</summary>
    public static IReadOnlyList<(string Key, int Above)> DerivedHighscoreFlags { get; } = Array.AsReadOnly(new[]
    {
        ("Highscore_INFINITE_345", 344),
        ("Highscore_INFINITE_550", 549),
        ("Highscore_INFINITE_1009", 1008),
    });
}
