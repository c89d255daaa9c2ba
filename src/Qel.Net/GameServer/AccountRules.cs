namespace Qel.Net.GameServer;

/// <summary>Account input rules, applied by the client's inputs and again by the server.</summary>
public static class AccountRules
{
    public const int NameMin = 5, NameMax = 14;
    public const int PasswordMin = 8, PasswordMax = 21;
    public const int EmailMax = 254;

    /// <summary>Lengths count UTF-16 code units. No control characters, and no "," since replies are comma lists.</summary>
    public static bool IsValidName(string? name)
    {
        if (name is null || name.Length < NameMin || name.Length > NameMax) return false;
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return false;
        foreach (var c in name)
            if (char.IsControl(c) || c == ',') return false;
        return true;
    }

    public static bool IsValidPassword(string? password)
    {
        if (password is null || password.Length < PasswordMin || password.Length > PasswordMax) return false;
        foreach (var c in password)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>Shape only: one "@", something before it, a dotted domain after it, no white space or ",".</summary>
    public static bool IsValidEmail(string? email)
    {
        if (email is null || email.Length < 6 || email.Length > EmailMax) return false;
        foreach (var c in email)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c == ',' || c == '"' || c == '<' || c == '>') return false;
        var at = email.IndexOf('@');
        if (at < 1 || at != email.LastIndexOf('@')) return false;
        var domain = email[(at + 1)..];
        var dot = domain.LastIndexOf('.');
        if (dot < 1 || dot > domain.Length - 3) return false;
        if (domain.StartsWith('.') || domain.Contains("..") || email[..at].EndsWith('.')) return false;
        return true;
    }
}
