using System.Globalization;
using System.Text;

namespace Qel.Net.GameServer;

/// <summary>
/// One folding of account names for every comparison: NFKC with full case folding and the default-ignorable code
/// points removed (NFKC_Casefold), so "MIRRÉ01", "mirré01" and "ｍｉｒｒｅ́01" are one name. The identifier profile
/// new names follow (UTS #39's moderately restrictive level), and the confusable skeletons (UTS #39's, from Unicode's
/// confusables data in <see cref="ConfusableTable"/>) that keep a look-alike of an existing name from registering.
/// </summary>
public static class NameFolding
{
    /// <summary>The name's folded key: equal keys are one name.</summary>
    public static string Fold(string name)
    {
        var text = name.Normalize(NormalizationForm.FormKC);
        var b = new StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes())
        {
            if (IsDefaultIgnorable(r)) continue;
            switch (r.Value)
            {
                // The full foldings simple lower-casing misses.
                case 0x00DF or 0x1E9E: b.Append("ss"); continue;
                case 0x03C2: b.Append('\u03C3'); continue;
                case 0x0130: b.Append("i\u0307"); continue;
            }
            b.Append(Rune.ToLowerInvariant(Rune.ToUpperInvariant(r)).ToString());
        }
        return b.ToString().Normalize(NormalizationForm.FormKC);
    }

    /// <summary>Code points that show nothing: joiners, marks of direction, fillers, variation selectors, tags.</summary>
    public static bool IsDefaultIgnorable(Rune r) => r.Value switch
    {
        0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFEFF or 0xFFA0 => true,
        >= 0x180B and <= 0x180F => true,
        >= 0x200B and <= 0x200F => true,
        >= 0x202A and <= 0x202E => true,
        >= 0x2060 and <= 0x206F => true,
        >= 0xFE00 and <= 0xFE0F => true,
        >= 0xFFF0 and <= 0xFFF8 => true,
        >= 0x1BCA0 and <= 0x1BCA3 => true,
        >= 0x1D173 and <= 0x1D17A => true,
        >= 0xE0000 and <= 0xE0FFF => true,
        _ => false,
    };

    /// <summary>
    /// Whether a character is of the punctuation names held before this profile: the printable ASCII marks (a comma
    /// never, since replies are comma lists).
    /// </summary>
    public static bool IsAllowedPunctuation(Rune r) => r.IsAscii && r.Value is > 0x20 and < 0x7F && r.Value != ',' && !Rune.IsLetterOrDigit(r);

    /// <summary>
    /// Why a new name breaks the identifier profile, or null: letters and digits of one script, or of Latin with one
    /// other but Greek or Cyrillic, or the East Asian mixes (common digits and the ASCII marks go with any); Latin
    /// letters only of today's alphabets; single inner spaces; nothing invisible, combining-only or blank.
    /// </summary>
    public static string? ProfileRefusal(string name)
    {
        var scripts = new HashSet<string>(StringComparer.Ordinal);
        var previousSpace = false;
        var first = true;
        foreach (var r in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(r);
            if (IsDefaultIgnorable(r)) return "an invisible character";
            if (r.Value == ' ')
            {
                if (first || previousSpace) return "a space at the start or two together";
                previousSpace = true;
                continue;
            }
            previousSpace = false;
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                if (first) return "a mark with no letter";
                first = false;
                continue;
            }
            first = false;
            if (category is UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return "a blank other than a plain space";
            if (IsAllowedPunctuation(r)) continue;
            if (r.IsAscii && Rune.IsDigit(r)) continue;
            if (!Rune.IsLetterOrDigit(r)) return "a character that is no letter, digit or allowed mark";
            var own = ScriptOf(r);
            if (own == null) return "a letter of no script we take";
            if (own == "Latin" && !IsCommonLatin(r)) return "a Latin letter of no alphabet in use (a click, an IPA or an obsolete letter)";
            scripts.Add(own);
            if (!OneWriting(scripts)) return "letters of two scripts";
        }
        return previousSpace ? "a space at the end" : null;
    }

    // Latin goes with Han and kana, with Han and Bopomofo, or with Han and Hangul, as East Asian names are written;
    // and with any one other script but Greek and Cyrillic, whose letters pass for Latin ones (UTS #39's moderately
    // restrictive level).
    private static readonly string[][] Writings =
    {
        new[] { "Latin", "Han", "Kana" }, new[] { "Latin", "Han", "Bopomofo" }, new[] { "Latin", "Han", "Hangul" },
    };

    private static bool OneWriting(HashSet<string> scripts) => scripts.Count <= 1 || Writings.Any(w => scripts.All(w.Contains))
        || (scripts.Count == 2 && scripts.Contains("Latin") && !scripts.Contains("Greek") && !scripts.Contains("Cyrillic"));

    /// <summary>
    /// A Latin letter of an alphabet in use: an ASCII letter, one with marks on it, or one of the few letters of their
    /// own that living languages write (ß, æ, ø, ı, ł, ə, ɛ, ɔ and the like). Not the clicks, IPA and obsolete letters
    /// that only pass for others (ǀ, Ɩ, ĸ).
    /// </summary>
    private static bool IsCommonLatin(Rune r)
    {
        var decomposed = r.ToString().Normalize(NormalizationForm.FormD);
        if (decomposed.Length > 0 && char.IsAscii(decomposed[0]) && char.IsAsciiLetter(decomposed[0])) return true;
        return LatinLetters.Contains(r.Value) || (r.Value is >= 0xFF21 and <= 0xFF5A);
    }

    private static readonly HashSet<int> LatinLetters = new("ßẞæÆøØđĐħĦıłŁœŒþÞðÐŋŊəƏɛƐɔƆŧŦɓƁɗƊƙƘƴƳƒ".EnumerateRunes().Select(r => r.Value));

    /// <summary>A rough script of a letter by its block: enough to tell Latin, Greek, Cyrillic and the rest apart.</summary>
    private static string? ScriptOf(Rune r) => r.Value switch
    {
        < 0x02B0 => "Latin",
        >= 0x1E00 and <= 0x1EFF => "Latin",
        >= 0xFF21 and <= 0xFF5A => "Latin",
        >= 0x0370 and <= 0x03FF => "Greek",
        >= 0x1F00 and <= 0x1FFF => "Greek",
        >= 0x0400 and <= 0x052F => "Cyrillic",
        >= 0x0530 and <= 0x058F => "Armenian",
        >= 0x0590 and <= 0x05FF => "Hebrew",
        >= 0x0600 and <= 0x06FF => "Arabic",
        >= 0x0900 and <= 0x097F => "Devanagari",
        >= 0x0E00 and <= 0x0E7F => "Thai",
        >= 0x10A0 and <= 0x10FF => "Georgian",
        >= 0x3040 and <= 0x30FF => "Kana",
        >= 0x3100 and <= 0x312F => "Bopomofo",
        >= 0x3400 and <= 0x9FFF => "Han",
        >= 0xAC00 and <= 0xD7AF => "Hangul",
        >= 0x1100 and <= 0x11FF => "Hangul",
        _ => null,
    };

    /// <summary>Bumped whenever the skeletons change (a new table, a new rule), so stored ones are made again at start.</summary>
    public const int SkeletonVersion = 1;

    /// <summary>
    /// The name's two confusable skeletons: of its folded (lower) case and of its upper case, since UTS #39's skeleton
    /// keeps case and its table maps capitals to capitals ("ТОММУ" to "TOMMY") and small letters to small ones. Two
    /// names are look-alikes when either skeleton is the same.
    /// </summary>
    public static (string Lower, string Upper) Skeletons(string name)
    {
        var compatible = name.Normalize(NormalizationForm.FormKC);
        return (Skeleton(Fold(name)), Skeleton(compatible.ToUpperInvariant()));
    }

    /// <summary>
    /// UTS #39's skeleton, a little stricter: decomposed, without default-ignorable code points, each code point put as
    /// its prototype and decomposed again; then without marks and spaces (an accent or a gap is easily missed in a short
    /// name), and with our own few additions to Unicode's table.
    /// </summary>
    public static string Skeleton(string text)
    {
        var mapped = new StringBuilder(text.Length);
        foreach (var r in text.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (IsDefaultIgnorable(r)) continue;
            mapped.Append(ConfusableTable.Prototypes.TryGetValue(r.Value, out var p) ? p : r.ToString());
        }
        var b = new StringBuilder(mapped.Length);
        foreach (var r in mapped.ToString().Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (r.Value == ' ' || Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) continue;
            b.Append(Additions.TryGetValue(r.Value, out var a) ? a : r.ToString());
        }
        return b.ToString();
    }

    // What Unicode's table leaves apart but a name's reader would not: the square kana and ideograph (ロ, 口) as a
    // capital O, and the marks that join words.
    private static readonly Dictionary<int, string> Additions = new() { [0x53E3] = "O", ['_'] = "-", ['.'] = "-" };

    /// <summary>
    /// Whether the name poses as a Latin one: it has letters of another script, and every one of them has a Latin
    /// letter or digit as its look-alike ("ΗΕΚΤΟΡ", "օօօօօ", "TロMMY7"), so it reads as a Latin name it is not.
    /// </summary>
    public static bool PosesAsLatin(string name)
    {
        var foreign = false;
        foreach (var r in name.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (!Rune.IsLetter(r) || ScriptOf(r) is null or "Latin") continue;
            foreign = true;
            var look = Skeleton(r.ToString());
            if (look.Length == 0 || !look.All(c => char.IsAsciiLetterOrDigit(c))) return false;
        }
        return foreign;
    }
}
