namespace Qel.Server.Tests;

/// <summary>The save's keys and push fields as the game defines them, written out independently of the code under test.</summary>
internal static class SaveKeys
{
    /// <summary>The settings key of each pull element, in reply order.</summary>
    public static readonly string[] Pull =
    {
        "AstDestroyed", "YellowEssences_INFINITE", "OrangeEssences_INFINITE",
        "Highscore_LV1_INFINITE", "Highscore_LV2_INFINITE", "Highscore_LV3_INFINITE",
        "Highscore_LV4_INFINITE", "Highscore_LV5_INFINITE", "Highscore_LV6_INFINITE",
        "Highscore_LV1BLUR_INFINITE", "Highscore_LV2BLUR_INFINITE", "Highscore_LV3BLUR_INFINITE",
        "PlayerLevel_INFINITE", "TOTEXP_INFINITE",
        "EyeOfGrollPoints_INFINITE", "LastOfTheGrollsPoints_INFINITE", "EmptyVoidPoints_INFINITE", "CorruptedEarthPoints_INFINITE",
        "EyeOfGrollEvolution_INFINITE", "LastOfTheGrollsEvolution_INFINITE", "EmptyVoidEvolution_INFINITE", "CorruptedEarthEvolution_INFINITE",
        "VazaQuestline_Infinite", "AstLittleDestr_VazaQuestline_Infinite", "AstMedDestr_VazaQuestline_Infinite",
        "AstBigDestr_VazaQuestline_Infinite", "Iuris_VazaQuestline_Infinite", "Nucleus_VazaQuestline_Infinite",
        "Artifact_INFINITE", "TotalGames_INFINITE", "AstDodged",
        "MaxYellowEssencesReached_INFINITE", "MaxOrangeEssencesReached_INFINITE",
        "LaunchEvent", "LaunchEventGotGame", "LaunchEventTournamentsRank", "AccountCreationDate",
        "CurrIndovinelloVaza", "MultiplayerOnlineEvent",
        "EntropyEssence_INFINITE", "EntropyEssence_APPLIED_INFINITE", "CoreOfTheAncient_INFINITE", "CoreOfTheAncient_APPLIED_INFINITE",
    };

    /// <summary>Push field → the settings key whose value it carries (both pushes).</summary>
    public static readonly Dictionary<string, string> PushField = new()
    {
        ["AsteroidsDestroyed"] = "AstDestroyed", ["AsteroidsDodged"] = "AstDodged", ["TotalGamesPlayed"] = "TotalGames_INFINITE",
        ["EntropyEssence"] = "EntropyEssence_INFINITE", ["EntropyEssenceApplied"] = "EntropyEssence_APPLIED_INFINITE",
        ["CoreOfTheAncient"] = "CoreOfTheAncient_INFINITE", ["CoreOfTheAncientApplied"] = "CoreOfTheAncient_APPLIED_INFINITE",
        ["YellowEssences"] = "YellowEssences_INFINITE", ["OrangeEssences"] = "OrangeEssences_INFINITE",
        ["TotalEarnedYellowCoins"] = "MaxYellowEssencesReached_INFINITE", ["TotalEarnedOrangeCoins"] = "MaxOrangeEssencesReached_INFINITE",
        ["GrollEvo"] = "EyeOfGrollEvolution_INFINITE", ["LastOfGrollEvo"] = "LastOfTheGrollsEvolution_INFINITE",
        ["EmptyEvo"] = "EmptyVoidEvolution_INFINITE", ["CorrEarthEvo"] = "CorruptedEarthEvolution_INFINITE",
        ["HighscoreLV1"] = "Highscore_LV1_INFINITE", ["HighscoreLV2"] = "Highscore_LV2_INFINITE", ["HighscoreLV3"] = "Highscore_LV3_INFINITE",
        ["HighscoreLV4"] = "Highscore_LV4_INFINITE", ["HighscoreLV5"] = "Highscore_LV5_INFINITE", ["HighscoreLV6"] = "Highscore_LV6_INFINITE",
        ["HighscoreLV1BLUR"] = "Highscore_LV1BLUR_INFINITE", ["HighscoreLV2BLUR"] = "Highscore_LV2BLUR_INFINITE", ["HighscoreLV3BLUR"] = "Highscore_LV3BLUR_INFINITE",
        ["PlayerLevel"] = "PlayerLevel_INFINITE", ["TotExpInfinite"] = "TOTEXP_INFINITE",
        ["GrollPoints"] = "EyeOfGrollPoints_INFINITE", ["LastGrollPoints"] = "LastOfTheGrollsPoints_INFINITE",
        ["EmptyPoints"] = "EmptyVoidPoints_INFINITE", ["CorrEarthPoints"] = "CorruptedEarthPoints_INFINITE",
        ["CurrIndovinello"] = "CurrIndovinelloVaza",
        ["VazaQuestNum"] = "VazaQuestline_Infinite", ["AstLil"] = "AstLittleDestr_VazaQuestline_Infinite",
        ["AstMed"] = "AstMedDestr_VazaQuestline_Infinite", ["AstBig"] = "AstBigDestr_VazaQuestline_Infinite",
        ["Iuris"] = "Iuris_VazaQuestline_Infinite", ["Nucleus"] = "Nucleus_VazaQuestline_Infinite", ["Artifact"] = "Artifact_INFINITE",
    };
}
