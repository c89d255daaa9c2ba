namespace Qel.Net.GameServer;

/// <summary>Script paths and function queries of the game server, exactly as the client sends them.</summary>
public static class Endpoints
{
    public const string Register = "/Login.php?f=RegisterINFINITE";
    public const string Login = "/Login.php?f=LoginINFINITE";
    public const string ResetPassword = "/Login.php?f=Reset_passINFINITE";
    public const string AssociateEmail = "/Login.php?f=AssociateEmailINFINITE";
    public const string PullSave = "/achievements.php?f=GetPlayerStatsINFINITEFromServer";
    public const string PushStats = "/achievements.php?f=SendPlayerStatsINFINITEToServer";
    public const string PushQuestLine = "/achievements.php?f=SendQuestSystemINFINITEToServer";
    public const string SpecialAchievements = "/achievements.php?f=GetSpecialAchiesINFINITE";
    public const string PostScore = "/Highscore_StagesINFINITE.php?f=Set_HIGHSCORES";
    public const string PostBlurredScore = "/Highscore_StagesINFINITE.php?f=Set_HIGHSCORES_BLURRED";
    public const string DeviceLogout = "/deviceBinded.php?f=DeviceBindedLogOut";

    /// <summary>Where the one-time link of a password-reset mail points (a browser page, not a game request).</summary>
    public const string ResetPasswordPage = "/reset-password";
}

/// <summary>Reply keywords. The client compares them whole and case-sensitively after trimming.</summary>
public static class Replies
{
    public const string Error = "Error";
    public const string Binded = "Binded";
    public const string Done = "Done";
    public const string Exists = "Exists";
    public const string AccountCreated = "Account Created";
    public const string InvalidNameOrPassword = "Invalid Name or Password";
    public const string Login = "Login";
    public const string Nope = "Nope";
    public const string ResetFailed = "Reset Failed";
    public const string ResetSent = "Reset Sent";
    public const string EmailNotValid = "Email not valid";
    public const string EmailAlreadyAssociated = "Email already associated";
    public const string Ok = "OK";
}

/// <summary>Form field names shared by several requests.</summary>
public static class Fields
{
    public const string Name = "Name";
    public const string Password = "Password";
    public const string AppVersion = "AppVersion";
    public const string Email = "Email";
    public const string Score = "Score";
    public const string LevelName = "LevelName";
    public const string StagesPassCode = "StagesPassCode";
}
