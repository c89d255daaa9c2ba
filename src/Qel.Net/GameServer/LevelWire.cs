namespace Qel.Net.GameServer;

/// <summary>The campaign level's functions: base stats, talents, the partner token, experience, high scores, bosses and levels.</summary>
public static class LevelEndpoints
{
    /// <summary>A base read is this path followed by "Get_" and the stat ("Get_HP" … "Get_REG_HP"), with the field "planet".</summary>
    public const string DataConn = "/data_conn.php?f=";
    public const string TalentsTank = "/talents.php?f=Get_Talents_Tank";
    public const string TalentsDps1 = "/talents.php?f=Get_Talents_Dps1";
    public const string TalentsDps2 = "/talents.php?f=Get_Talents_Dps2";
    public const string MatchToken = "/Login.php?f=Match_Token";
    public const string SetExpGroll = "/data_conn.php?f=Set_Exp_Groll";
    public const string GetExpGroll = "/data_conn.php?f=Get_Exp_Groll";
    public const string SetHighscore = "/highscore.php?f=Set_Highscore";
    public const string GetHighscores = "/highscore.php?f=GET_Highscores";
    public const string GetLevelsExp = "/data_conn.php?f=Get_Levels_Exp";
    public const string GetLevels = "/info_planets.php?f=Get_Levels";
    public const string Boss = "/BOSS.php?f=";
    public const string StartBossFight = "/data_conn.php?f=Start_BOSS_Fight";
    public const string SetBossCompleted = "/data_conn.php?f=Set_BOSS_COMPLETED";
    /// <summary>Opens a level's run on our server, answered "Done".</summary>
    public const string StartLevel = "/data_conn.php?f=Start_Level";
    /// <summary>The seed of the run whose end our server took (a decimal whole number), which the run's loot draws from.</summary>
    public const string RunSeed = "/data_conn.php?f=Get_Run_Seed";

    public static string BaseRead(string stat) => DataConn + "Get_" + stat;
    public static string BossRead(string function) => Boss + function;

    public static IReadOnlyList<string> Talents { get; } = Array.AsReadOnly(new[] { TalentsTank, TalentsDps1, TalentsDps2 });
}

public static class LevelFields
{
    public const string Planet = "planet";
    public const string TotExp = "TOTEXP";
    public const string Boss = "BOSS";
    /// <summary>The level of a run: its high-score row ("LV1" … "LV5").</summary>
    public const string Level = "LEVEL";
}

/// <summary>The level-up claim and the three point requests of the level-end panel.</summary>
public static class RewardEndpoints
{
    public const string SetLevelPianeta = "/data_conn.php?f=Set_Level_Pianeta";
    public const string SetAbPoints = "/unlock_points.php?f=Set_AB_POINTS";
    public const string SetStatsPoints = "/unlock_points.php?f=Set_STATS_POINTS";
    public const string SetTalentPoints = "/unlock_points.php?f=Set_TALENT_POINTS";

    public static IReadOnlyList<string> Points { get; } = Array.AsReadOnly(new[] { SetAbPoints, SetStatsPoints, SetTalentPoints });
}

public static class RewardFields
{
    public const string PlayerLevel = "PlayerLevel";
}
