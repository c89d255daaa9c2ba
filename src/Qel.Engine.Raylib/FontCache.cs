using Qel.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using QelFont = Qel.Engine.Resources.Font;

namespace Qel.Engine.Raylib;

/// <summary>One raylib font at one size, with its code point lookup.</summary>
internal sealed unsafe class LoadedFont
{
    private readonly Dictionary<int, int> index = new();
    private readonly int fallback;

    public LoadedFont(Raylib_cs.Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        for (var i = 0; i < font.GlyphCount; i++) index.TryAdd(font.Glyphs[i].Value, i);
        fallback = index.TryGetValue('?', out var q) ? q : 0;
    }

    public Raylib_cs.Font Font { get; }
    public bool Owned { get; }
    public float BaseSize => Font.BaseSize;

    /// <summary>The glyph for a code point; characters the font lacks show as '?'.</summary>
    public int IndexOf(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : fallback;

    /// <summary>Advance in the font's own pixels, the way raylib measures it.</summary>
    public float AdvanceAt(int glyph)
    {
        var advance = Font.Glyphs[glyph].AdvanceX;
        return advance != 0 ? advance : Font.Recs[glyph].Width;
    }
}

/// <summary>
/// A typeface: the engine's metrics of it (which place every glyph, so carets and preferred sizes agree
/// with the drawing) and its raylib pictures in a few sizes, loaded on demand, drawn from the size at or
/// above the pixel size and scaled down with bilinear filtering.
/// </summary>
internal sealed class FontFace : IGlyphMetrics
{
    public static readonly int[] Sizes = { 16, 32, 64, 128 };
    private const int ReferenceSize = 2;
    private const string Sample = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Every character of Latin-1 (ASCII-only loading draws "Ä" as "?") and common punctuation.</summary>
    public static readonly int[] Codepoints = Enumerable.Range(32, 224)
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 })
        .ToArray();

    private readonly string? file;
    private readonly FontMetrics metrics;
    private readonly LoadedFont?[] sizes = new LoadedFont?[Sizes.Length];
    private LoadedFont? builtIn;
    private float emBox;

    public FontFace(string? file, FontMetrics metrics)
    {
        this.file = file;
        this.metrics = metrics;
    }

    public float Advance(char c, float size) => metrics.Advance(c, size);
    public float LineHeight(float size) => metrics.LineHeight(size);

    /// <summary>
    /// How tall raylib's glyph box is per unit of font size. Raylib sizes a font by its ascent to descent,
    /// the engine by its em; comparing their advances gives the factor for any face.
    /// </summary>
    public float EmBox
    {
        get
        {
            if (emBox > 0) return emBox;
            var f = file == null || builtIn != null ? BuiltIn() : Load(ReferenceSize);
            float engine = 0, drawn = 0;
            foreach (var c in Sample)
            {
                engine += metrics.Advance(c, 1f);
                drawn += f.AdvanceAt(f.IndexOf(c)) / f.BaseSize;
            }
            return emBox = drawn > 0 && engine > 0 ? engine / drawn : 1f;
        }
    }

    /// <summary>The loaded size to draw a glyph box this many pixels tall from.</summary>
    public LoadedFont ForPixelSize(float pixels)
    {
        if (file == null || builtIn != null) return BuiltIn();
        var i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixels) i++;
        return Load(i);
    }

    private LoadedFont Load(int i)
    {
        if (sizes[i] is { } loaded) return loaded;
        var font = LoadFontEx(file!, Sizes[i], Codepoints, Codepoints.Length);
        // raylib answers a font it cannot load with its built-in one, which must never be unloaded.
        if (font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            emBox = 0;
            return BuiltIn();
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return sizes[i] = new LoadedFont(font, true);
    }

    private LoadedFont BuiltIn() => builtIn ??= new LoadedFont(GetFontDefault(), false);

    public void Unload()
    {
        for (var i = 0; i < sizes.Length; i++)
        {
            if (sizes[i] is { Owned: true } f) UnloadFont(f.Font);
            sizes[i] = null;
        }
    }
}

/// <summary>Typefaces by file; a font without a file is drawn with raylib's built-in one.</summary>
internal sealed class FontCache
{
    private readonly Dictionary<string, FontFace> faces = new(StringComparer.Ordinal);
    private readonly FontFace builtIn = new(null, FontMetrics.Fallback);

    public FontFace Get(QelFont? font)
    {
        if (font?.FilePath is not { } file) return builtIn;
        if (!faces.TryGetValue(file, out var face)) faces[file] = face = new FontFace(file, font.Metrics);
        return face;
    }

    public void Unload()
    {
        foreach (var f in faces.Values) f.Unload();
        faces.Clear();
    }
}
