using System.Globalization;
using System.Text;
using Qel.Net.GameServer;

namespace Qel.Server;

/// <summary>
/// Account names as the server keeps them: NFC-normalised, and without invisible characters (format, control,
/// private-use and surrogate code points, which include the bidirectional overrides), so that two names that look
/// the same are the same name.
/// </summary>
internal static class AccountNames
{
    /// <summary>
    /// Each account's two confusable skeletons (<see cref="NameFolding.Skeletons"/>) and the version of the rules that
    /// made them: a table of its own, so that a new table or rule makes them again at start without touching the names.
    /// </summary>
    public static readonly string[] SkeletonSchema =
    {
        """
        CREATE TABLE IF NOT EXISTS account_skeletons (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            lower_skeleton TEXT NOT NULL,
            upper_skeleton TEXT NOT NULL,
            version INTEGER NOT NULL
        )
        """,
        "CREATE INDEX IF NOT EXISTS account_skeletons_lower ON account_skeletons (lower_skeleton)",
        "CREATE INDEX IF NOT EXISTS account_skeletons_upper ON account_skeletons (upper_skeleton)",
    };

    /// <summary>Stores (or makes again) the account's skeletons; with a transaction, inside it.</summary>
    public static Task SaveSkeletons(StoreConnection c, StoreTransaction? tx, long accountId, string name)
    {
        var (lower, upper) = NameFolding.Skeletons(name);
        return Database.ExecuteAsync(c, tx, """
            INSERT INTO account_skeletons (account_id, lower_skeleton, upper_skeleton, version) VALUES ($id, $lower, $upper, $v)
            ON CONFLICT (account_id) DO UPDATE SET lower_skeleton = excluded.lower_skeleton, upper_skeleton = excluded.upper_skeleton, version = excluded.version
            """, ("$id", accountId), ("$lower", lower), ("$upper", upper), ("$v", NameFolding.SkeletonVersion));
    }

    /// <summary>The name in NFC, or null when it is not an account name.</summary>
    public static string? Normalise(string? name)
    {
        // A lone surrogate cannot be normalised; it is no name either.
        if (name == null || !IsWellFormed(name)) return null;
        var normal = name.Normalize(NormalizationForm.FormC);
        return AccountRules.IsValidName(normal) && !HasInvisible(normal) ? normal : null;
    }

    /// <summary>
    /// True when the text holds a format, control, private-use or surrogate code point, a lone surrogate, or the
    /// replacement character that stands for bytes that were no text.
    /// </summary>
    public static bool HasInvisible(string text)
    {
        if (!IsWellFormed(text)) return true;
        foreach (var rune in text.EnumerateRunes())
            if (IsInvisible(rune) || rune == Rune.ReplacementChar) return true;
        return false;
    }

    /// <summary>The text without format, control, private-use and surrogate code points.</summary>
    public static string WithoutInvisible(string text)
    {
        var kept = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
            if (!IsInvisible(rune) && rune != Rune.ReplacementChar) kept.Append(rune.ToString());
        return kept.ToString();
    }

    private static bool IsInvisible(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.Control
        or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate;

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }
}
