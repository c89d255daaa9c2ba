/*
 * Measures text without drawing it. FontMetrics.Load opens a font file, Parse picks out the tables
 * and ReadCmap turns one of them into a map from character to glyph; a file that cannot be read or
 * lacks a needed table ends as the shared Fallback metrics. TextLayout.Measure then asks those
 * metrics for the advance and line height of each character and breaks lines greedily, a word at a
 * time. BestFit calls Measure once per trial size until the text fits. Metrics do not change after
 * construction, and the state of a measurement lives in locals of Measure.
 */
using System.Buffers.Binary;
using Qel.Engine.Resources;

namespace Qel.Engine.Rendering;

/// <summary>
/// Advance widths and line height read from a TrueType file (tables head, hhea, hmtx, cmap format 4), so that
/// best fit, preferred sizes and the caret are placed the way the backend draws. Without a file: 0.55 em per
/// character and 1.17 em per line.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>
    /// Indexed by glyph number, in font units. This and the glyph map are null only in Fallback,
    /// which is how Advance tells the two cases apart.
    /// </summary>
    private readonly ushort[]? advances;
    private readonly Dictionary<char, ushort>? glyphs;
    /// <summary>
    /// The divisor that turns font units into ems. Fallback keeps it at 1, so its line height and
    /// advance below are already in ems; a loaded font replaces all three with font units.
    /// </summary>
    private readonly float unitsPerEm = 1;
    private readonly float lineUnits = 1.17f;
    private readonly float fallbackAdvance = 0.55f;

    public static readonly FontMetrics Fallback = new();

    private FontMetrics() { }

    private FontMetrics(ushort[] advances, Dictionary<char, ushort> glyphs, float unitsPerEm, float lineUnits)
    {
        this.advances = advances; this.glyphs = glyphs; this.unitsPerEm = unitsPerEm; this.lineUnits = lineUnits;
        // Glyph 0 is the font's missing-glyph shape, so its width stands for characters the font
        // lacks.
        fallbackAdvance = advances.Length > 0 ? advances[0] : unitsPerEm * 0.55f;
    }

    /// <summary>Line height at this size: (ascender − descender + line gap) of the font.</summary>
    public float LineHeight(float size) => lineUnits / unitsPerEm * size;

    public float Advance(char c, float size)
    {
        if (advances == null || glyphs == null) return fallbackAdvance * size;
        // ReadCmap leaves out characters that map to glyph 0, so they arrive here too. A
        // zero-width space must take no room even when the font does not know it.
        if (!glyphs.TryGetValue(c, out var g)) return c == '\u200B' ? 0 : fallbackAdvance / unitsPerEm * size;
        // A font may list fewer advances than glyphs; the glyphs past the end share the last one
        // listed.
        var units = g < advances.Length ? advances[g] : advances[^1];
        return units / unitsPerEm * size;
    }

    /// <summary>
    /// A plain sum of advances, without kerning; an empty span gives 0.
    /// </summary>
    public float Width(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var c in text) w += Advance(c, size);
        return w;
    }

    public static FontMetrics Load(string? file)
    {
        if (file == null) return Fallback;
        try
        {
            using var handle = File.OpenHandle(file);
            // Parse returns null for a missing table, an unusable em size or no suitable character
            // map. Truncated or inconsistent data throws instead, and the filter below turns the
            // listed exceptions into Fallback as well.
            return Parse(handle) ?? Fallback;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException) { return Fallback; }
    }

    /// <summary>Reads only the four tables it needs (a few tens of KB), not the whole file: a font file is most of a
    /// megabyte, and a copy of it each time a game starts was garbage for the runtime's costliest collection.</summary>
    private static FontMetrics? Parse(Microsoft.Win32.SafeHandles.SafeFileHandle file)
    {
        var header = Read(file, 0, 12);
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4));
        var directory = Read(file, 12, 16 * tableCount).AsSpan();
        byte[]? head = null, hhea = null, hmtx = null, cmap = null;
        for (var i = 0; i < tableCount; i++)
        {
            // A directory record is 16 bytes: tag, checksum, offset and length, four bytes each,
            // big-endian like all numbers in the file.
            var rec = directory[(16 * i)..];
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            switch (tag)
            {
                case "head": head = Read(file, offset, length); break;
                case "hhea": hhea = Read(file, offset, length); break;
                case "hmtx": hmtx = Read(file, offset, length); break;
                case "cmap": cmap = Read(file, offset, length); break;
            }
        }
        if (head == null || hhea == null || hmtx == null || cmap == null) return null;
        float upm = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(18));
        var ascender = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4));
        var descender = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(8));
        var metricCount = BinaryPrimitives.ReadUInt16BigEndian(hhea.AsSpan(34));
        var advances = new ushort[metricCount];
        // Each hmtx record is four bytes, the advance and then the left side bearing; only the
        // advance is read.
        for (var i = 0; i < metricCount; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx.AsSpan(4 * i));
        var glyphs = ReadCmap(cmap, 0);
        if (glyphs == null || upm <= 0) return null;
        // The descender is normally negative, so subtracting it adds the depth below the baseline.
        // With 1900, -500 and a gap of 0 the line is 2400 units; at 2048 units per em and size 20
        // that is about 23.4.
        return new FontMetrics(advances, glyphs, upm, ascender - descender + lineGap);
    }

    /// <summary>Exactly <paramref name="length"/> bytes from <paramref name="offset"/>; a file cut short is an error.</summary>
    private static byte[] Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int length)
    {
        if (length < 0 || offset + length > RandomAccess.GetLength(file)) throw new IOException("A font table lies outside the file.");
        var bytes = new byte[length];
        var done = 0;
        // One read may return fewer bytes than asked for, so it repeats until the table is full.
        while (done < length)
        {
            var n = RandomAccess.Read(file, bytes.AsSpan(done), offset + done);
            if (n <= 0) throw new IOException("The font file ends inside a table.");
            done += n;
        }
        return bytes;
    }

    /// <summary>
    /// Uses the first format 4 subtable for Unicode and returns null if there is none. Offsets in
    /// it are relative to the start of the table, given by the second argument.
    /// </summary>
    private static Dictionary<char, ushort>? ReadCmap(ReadOnlySpan<byte> span, int cmap)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        for (var i = 0; i < count; i++)
        {
            var rec = span[(cmap + 4 + 8 * i)..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (BinaryPrimitives.ReadUInt16BigEndian(span[sub..]) != 4) continue;
            if (!((platform == 3 && encoding == 1) || platform == 0)) continue;
            var map = new Dictionary<char, ushort>();
            var segX2 = BinaryPrimitives.ReadUInt16BigEndian(span[(sub + 6)..]);
            var ends = sub + 14;
            // The arrays lie one after another, each segX2 bytes long (two per segment); the extra
            // 2 skips a padding word after the end codes.
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var ranges = deltas + segX2;
            for (var s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + 2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + 2 * s)..]);
                var delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + 2 * s)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span[(ranges + 2 * s)..]);
                // The counter is an int, so a segment ending at 0xFFFF cannot wrap round and loop
                // forever; 0xFFFF itself only marks the closing segment.
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g;
                    // The sum is modulo 65536. With a delta of -29, 'A' (65) gives glyph 36.
                    if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts from the position of its own entry, hence the
                        // ranges + 2 * s in the sum.
                        var at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                        g = BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0) map[(char)c] = (ushort)g;
                }
            }
            return map;
        }
        return null;
    }
}

/// <summary>The size of rich text laid out the way the backend draws it: words wrap at spaces, long words at characters.</summary>
public static class TextLayout
{
    /// <summary>
    /// WordsFit turns false once a word has been split between characters. Width leaves out spaces
    /// at the end of a line.
    /// </summary>
    public readonly record struct Result(float Width, float Height, int Lines, bool WordsFit);

    /// <param name="scale">Factor on every run size (a best-fit trial size over the text's size).</param>
    /// <param name="wrapWidth">Line width to wrap at; 0 or infinity for no wrapping.</param>
    public static Result Measure(IReadOnlyList<TextRun> runs, Font? baseFont, float baseSize, float scale, float wrapWidth)
    {
        var baseMetrics = baseFont?.Metrics ?? FontMetrics.Fallback;
        var wrap = wrapWidth > 0 && !float.IsInfinity(wrapWidth);
        float lineWidth = 0, lineHeight = 0, maxWidth = 0, height = 0;
        float pendingSpace = 0, spaceHeight = 0;
        var lines = 1;
        var wordsFit = true;
        var word = new List<(float adv, float lh)>();
        var lineStarted = false;

        void EndLine()
        {
            maxWidth = Math.Max(maxWidth, lineWidth);
            // A line holding only spaces, or nothing, has no lineHeight and takes its height from
            // the spaces and line breaks met.
            height += lineHeight > 0 ? lineHeight : spaceHeight;
            lineWidth = 0; lineHeight = 0; pendingSpace = 0; lineStarted = false;
            lines++;
        }
        void PlaceWord()
        {
            if (word.Count == 0) return;
            var w = 0f;
            foreach (var g in word) w += g.adv;
            // The space before a word counts only if the word stays on the line: at wrap width
            // 100, a line of 60, a space of 5 and a word of 40 make 105, so the word moves down
            // and EndLine drops the space. The 0.01 absorbs rounding. Without lineStarted, an
            // overlong first word would leave an empty line above it.
            if (wrap && lineStarted && lineWidth + pendingSpace + w > wrapWidth + 0.01f) EndLine();
            lineWidth += pendingSpace;
            pendingSpace = 0;
            foreach (var (adv, lh) in word)
            {
                // A word longer than the line breaks between characters.
                if (wrap && lineStarted && lineWidth + adv > wrapWidth + 0.01f) { wordsFit = false; EndLine(); }
                lineWidth += adv;
                lineHeight = Math.Max(lineHeight, lh);
                lineStarted = true;
            }
            word.Clear();
        }

        // The pending word survives from run to run, so a word whose letters differ in style still
        // wraps as one.
        foreach (var run in runs)
        {
            // A negative run size is a multiple of the base size: -0.5 with a base of 40 gives 20,
            // before scale.
            var size = (run.Size > 0 ? run.Size : run.Size < 0 ? -run.Size * baseSize : baseSize) * scale;
            var m = run.Font?.Metrics ?? baseMetrics;
            var boldFactor = run.Bold && run.Font == null ? 1.08f : 1f;
            var lh = m.LineHeight(size);
            foreach (var c in run.Text)
            {
                if (c == '\n')
                {
                    PlaceWord();
                    spaceHeight = Math.Max(spaceHeight, lh);
                    EndLine();
                    continue;
                }
                var adv = m.Advance(c, size) * boldFactor;
                if (c == ' ')
                {
                    PlaceWord();
                    pendingSpace += adv;
                    spaceHeight = Math.Max(spaceHeight, lh);
                    continue;
                }
                word.Add((adv, lh));
            }
        }
        PlaceWord();
        maxWidth = Math.Max(maxWidth, lineWidth);
        // The last line never passes through EndLine, so its height is added here. Empty text
        // still counts as one line of the base font.
        height += lineHeight > 0 ? lineHeight : spaceHeight > 0 ? spaceHeight : baseMetrics.LineHeight(baseSize * scale);
        return new Result(maxWidth, height, lines, wordsFit);
    }

    /// <summary>The largest whole size from <paramref name="max"/> down to <paramref name="min"/> at which the text fits the box.</summary>
    public static int BestFit(IReadOnlyList<TextRun> runs, Font? font, float textSize, Vector2Box box, int min, int max, bool wrap)
    {
        if (max < min) max = min;
        var size = max;
        // Stops at min without measuring it, so a result of min does not promise that the text
        // fits.
        for (; size > min; size--)
        {
            // Scaling by the ratio shrinks runs with their own size in step: trial 30 for a text
            // size of 40 is 0.75, and a run of 20 is measured at 15.
            var r = Measure(runs, font, textSize, size / Math.Max(textSize, 0.0001f), wrap ? box.Width : float.PositiveInfinity);
            // When wrapping, a split word rejects the size, in place of the width test used for
            // unwrapped text.
            if (r.Height <= box.Height + 0.01f && (wrap ? r.WordsFit : r.Width <= box.Width + 0.01f)) break;
        }
        return size;
    }
}

public readonly record struct Vector2Box(float Width, float Height);
