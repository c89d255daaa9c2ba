using System.Globalization;

namespace Qel.Net.GameServer;

/// <summary>Script paths and function queries of the stage seasons, their ranked lists and rewards.</summary>
public static class StageSeasonEndpoints
{
    public const string StagesInfo = "/Stages_INFINITE.php?f=Get_StagesInfo";
    public const string HighScores = "/Highscore_StagesINFINITE.php?f=Get_HIGHSCORES";
    public const string StagesPassCode = "/Highscore_StagesINFINITE.php?f=GetStagesPassCode";
    public const string MyRankedScore = "/Highscore_StagesINFINITE.php?f=Get_My_Ranked_Score";
    public const string CheckRewards = "/Rewards_INFINITE.php?f=Check_If_Player_Got_Rewards";
    public const string RewardName = "/Rewards_INFINITE.php?f=Get_Reward_Name";
    public const string GetRewards = "/Rewards_INFINITE.php?f=Get_Rewards";
}

/// <summary>
/// The half-month seasons: one starts on the 1st and one on the 16th of every month (UTC on the server). A season's
/// code is its first day as "yyyy-MM-dd".
/// </summary>
public static class StageSeasons
{
    public const int GalaxiesWithStages = 3;

    /// <summary>The reward kinds, from the best place down.</summary>
    public const string SacOfVaza = "sac of vaza";
    public const string SacOfIuris = "sac of iuris";
    public const string BigSac = "big sac of essences";
    public const string MediumSac = "medium sac of essences";
    public const string Sac = "sac of essences";
    public const string SmallSac = "small sac of essences";

    /// <summary>What the claim answers when nothing waits: any text that is no reward name.</summary>
    public const string NoReward = "No rewards";

    public static DateTime SeasonStart(DateTime utc) => new(utc.Year, utc.Month, utc.Day < 16 ? 1 : 16, 0, 0, 0, DateTimeKind.Utc);

    public static DateTime NextSeasonStart(DateTime utc)
    {
        var start = SeasonStart(utc);
        return start.Day == 1 ? start.AddDays(15) : new DateTime(start.Year, start.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1);
    }

    public static string Code(DateTime utc) => SeasonStart(utc).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Whole days left on the countdown label: 0 on the 15th and on the month's last day.</summary>
    public static int DaysToReset(DateTime date) =>
        date.Day <= 15 ? 15 - date.Day : DateTime.DaysInMonth(date.Year, date.Month) - date.Day;

    /// <summary>The reward of a final place (1-based) in a season's ranked list.</summary>
    public static string RewardForPlace(int place) => place switch
    {
        <= 0 => NoReward,
        1 => SacOfVaza,
        <= 3 => SacOfIuris,
        <= 10 => BigSac,
        <= 25 => MediumSac,
        <= 50 => Sac,
        _ => SmallSac,
    };
}
