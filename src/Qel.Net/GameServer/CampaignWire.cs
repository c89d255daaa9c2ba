namespace Qel.Net.GameServer;

/// <summary>The campaign's script paths and function queries, exactly as the client sends them.</summary>
public static class CampaignEndpoints
{
    public const string Login = "/Login.php?f=Login";
    public const string Register = "/Login.php?f=Register";
    public const string ResetPassword = "/Login.php?f=Reset_pass";
    public const string LastActivity = "/Login.php?f=Last_Activity";
    public const string PlanetChosen = "/info_planets.php?f=Planet_Chosen";
    public const string Name = "/info_planets.php?f=Name";
    public const string GetBossCompleted = "/data_conn.php?f=Get_BOSS_COMPLETED";
    public const string GetTipoPianeta = "/data_conn.php?f=Get_Tipo_Pianeta";
    public const string GetLevelGroll = "/data_conn.php?f=Get_Level_Groll";

    /// <summary>Where the one-time link of a campaign reset mail points (a browser page, not a game request).</summary>
    public const string ResetPasswordPage = "/campaign-reset-password";
}

/// <summary>The campaign's reply keywords, compared whole, untrimmed and case-sensitively.</summary>
public static class CampaignReplies
{
    public const string Login = "Login";
    public const string Nope = "Nope";
    public const string Cheating = "Cheating";
    public const string Done = "Done";
    public const string Exist = "Exist";
    public const string InvalidEmail = "Invalid Email";
    public const string ResetSent = "Reset Sent";
    public const string WordCheckFailed = "Word check failed";
}

/// <summary>The campaign's form fields.</summary>
public static class CampaignFields
{
    public const string Id = "ID";
    public const string Password = "Password";
    public const string Email = "Email";
    public const string PlanetChosen = "PLANET_CHOSEN";
    public const string Name = "Name";
}

/// <summary>A campaign planet type and the number that stands for it on the wire.</summary>
public enum CampaignPlanetType
{
    EmptyVoid = 1,
    CorruptedEarth = 2,
    EyeOfGroll = 3,
}

/// <summary>The planet types' texts and numbers, and the ranges both sides hold a planet to.</summary>
public static class CampaignPlanets
{
    public const string EmptyVoid = "empty void";
    public const string CorruptedEarth = "corrupted earth";
    public const string EyeOfGroll = "eye of groll";

    public const int MinLevel = 0, MaxLevel = 21;
    public const int BossCount = 3;

    public static IReadOnlyList<CampaignPlanetType> All { get; } =
        Array.AsReadOnly(new[] { CampaignPlanetType.EmptyVoid, CampaignPlanetType.CorruptedEarth, CampaignPlanetType.EyeOfGroll });

    public static string TypeName(CampaignPlanetType type) => type switch
    {
        CampaignPlanetType.EmptyVoid => EmptyVoid,
        CampaignPlanetType.CorruptedEarth => CorruptedEarth,
        CampaignPlanetType.EyeOfGroll => EyeOfGroll,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>"1" to "3" exactly: no sign, spaces or leading zeros.</summary>
    public static bool TryFromNumber(string? text, out CampaignPlanetType type)
    {
        type = default;
        if (text is not { Length: 1 } || text[0] < '1' || text[0] > '3') return false;
        type = (CampaignPlanetType)(text[0] - '0');
        return true;
    }

    /// <summary>One of the three type texts, exactly.</summary>
    public static bool TryFromName(string? text, out CampaignPlanetType type)
    {
        foreach (var t in All)
        {
            if (!string.Equals(TypeName(t), text, StringComparison.Ordinal)) continue;
            type = t;
            return true;
        }
        type = default;
        return false;
    }

    public static bool IsLevel(int level) => level is >= MinLevel and <= MaxLevel;
}

/// <summary>What the campaign's account and planet name must be; the server checks them, the screens state them.</summary>
public static class CampaignRules
{
    public const int PasswordMin = 8, PasswordMax = 21;
    public const int PlanetNameMin = 3, PlanetNameMax = 20;

    public static bool IsValidPassword(string? password)
    {
        if (password is null || password.Length < PasswordMin || password.Length > PasswordMax) return false;
        foreach (var c in password)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>
    /// Letters, digits, spaces, "-" or "_", with at least one letter, and no space at either end (a list of
    /// names would show them as different planets that look the same).
    /// </summary>
    public static bool IsPlanetNameShape(string? name)
    {
        if (name is null || name.Length < PlanetNameMin || name.Length > PlanetNameMax) return false;
        if (name[0] == ' ' || name[^1] == ' ') return false;
        var letter = false;
        foreach (var c in name)
        {
            if (char.IsAsciiLetter(c)) letter = true;
            else if (!char.IsAsciiDigit(c) && c is not (' ' or '-' or '_')) return false;
        }
        return letter;
    }
}
