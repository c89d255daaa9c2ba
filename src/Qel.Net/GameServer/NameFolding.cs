using System.Globalization;
using System.Text;

namespace Qel.Net.GameServer;

/// <summary>
/// One folding of account names for every comparison: NFKC with full case folding and the default-ignorable code
/// points removed (NFKC_Casefold), so "MIRRÉ01", "mirré01" and "ｍｉｒｒｅ́01" are one name. The identifier profile
/// new names follow, and the confusable skeleton (after Unicode's UTS #39) that keeps a look-alike of an existing
/// name from registering.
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
    /// Why a new name breaks the identifier profile, or null: letters and digits of one script (common digits and the
    /// ASCII marks go with any), single inner spaces, nothing invisible, combining-only or blank.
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
            scripts.Add(own);
            if (!OneWriting(scripts)) return "letters of two scripts";
        }
        return previousSpace ? "a space at the end" : null;
    }

    // Latin goes with Han and kana, or with Han and Hangul, as East Asian names are written (UTS #39's highly
    // restrictive level); any other mix is two scripts.
    private static readonly string[][] Writings = { new[] { "Latin", "Han", "Kana" }, new[] { "Latin", "Han", "Hangul" } };

    private static bool OneWriting(HashSet<string> scripts) => scripts.Count <= 1 || Writings.Any(w => scripts.All(w.Contains));

    /// <summary>A rough script of a letter by its block: enough to tell Latin, Greek, Cyrillic and the rest apart.</summary>
    private static string? ScriptOf(Rune r) => r.Value switch
    {
        < 0x0250 => "Latin",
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
        >= 0x3400 and <= 0x9FFF => "Han",
        >= 0xAC00 and <= 0xD7AF => "Hangul",
        >= 0x1100 and <= 0x11FF => "Hangul",
        _ => null,
    };

    // The common look-alikes of the confusable table: Cyrillic and Greek letters that draw as Latin ones, and the
    // digits and letter pairs that pass for letters.
    private static readonly Dictionary<int, string> Prototypes = new()
    {
        [0x0430] = "a", [0x0435] = "e", [0x043E] = "o", [0x0440] = "p", [0x0441] = "c", [0x0443] = "y", [0x0445] = "x",
        [0x0456] = "l", [0x0458] = "j", [0x0455] = "s", [0x0501] = "d", [0x04BB] = "h", [0x051B] = "q", [0x051D] = "w",
        [0x0410] = "a", [0x0412] = "b", [0x0415] = "e", [0x041A] = "k", [0x041C] = "m", [0x041D] = "h", [0x041E] = "o",
        [0x0420] = "p", [0x0421] = "c", [0x0422] = "t", [0x0425] = "x", [0x0406] = "l", [0x0408] = "j", [0x0405] = "s",
        [0x03BF] = "o", [0x03B1] = "a", [0x03BD] = "v", [0x03C1] = "p", [0x03B9] = "l", [0x03BA] = "k", [0x03C5] = "u",
        [0x0391] = "a", [0x0392] = "b", [0x0395] = "e", [0x0396] = "z", [0x0397] = "h", [0x0399] = "l", [0x039A] = "k",
        [0x039C] = "m", [0x039D] = "n", [0x039F] = "o", [0x03A1] = "p", [0x03A4] = "t", [0x03A5] = "y", [0x03A7] = "x",
        ['0'] = "o", ['1'] = "l", ['i'] = "l", ['I'] = "l", ['|'] = "l", ['5'] = "s", ['_'] = "-", ['.'] = "-",
    };

    /// <summary>
    /// The confusable skeleton: the folded name, decomposed, its marks dropped, each look-alike put as its prototype,
    /// "rn" as "m" and "vv" as "w". Names with one skeleton are confusable.
    /// </summary>
    public static string Skeleton(string name)
    {
        var b = new StringBuilder();
        foreach (var r in Fold(name).Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(r);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) continue;
            if (r.Value == ' ') continue;
            b.Append(Prototypes.TryGetValue(r.Value, out var p) ? p : r.ToString());
        }
        return b.ToString().Replace("rn", "m", StringComparison.Ordinal).Replace("vv", "w", StringComparison.Ordinal);
    }
}
