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
    private FontAhead? ahead;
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

    /// <summary>Has every size's glyph pictures made on workers, so that drawing a size first only uploads it.</summary>
    public void PrepareAhead(FontAhead? given = null)
    {
        if (file == null || ahead != null) return;
        ahead = given ?? FontAhead.Start(file);
    }

    private LoadedFont Load(int i)
    {
        if (sizes[i] is { } loaded) return loaded;
        var font = ahead?.Take(i) is { } pixels ? pixels.Upload() : LoadFontEx(file!, Sizes[i], Codepoints, Codepoints.Length);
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
        ahead?.Free();
        ahead = null;
    }
}

/// <summary>Typefaces by file; a font without a file is drawn with raylib's built-in one.</summary>
internal sealed class FontCache
{
    private readonly Dictionary<string, FontFace> faces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontAhead> started = new(StringComparer.Ordinal);
    private readonly FontFace builtIn = new(null, FontMetrics.Fallback);

    private Task<List<FontAhead>>? ahead;

    /// <param name="ahead">Faces whose pictures are already being made (the window starts them before it opens).</param>
    public FontCache(Task<List<FontAhead>>? ahead = null) => this.ahead = ahead;

    public FontFace Get(QelFont? font)
    {
        if (font?.FilePath is not { } file) return builtIn;
        TakeStarted();
        if (!faces.TryGetValue(file, out var face))
        {
            faces[file] = face = new FontFace(file, font.Metrics);
            // The first size drawn then waits only for itself, and later sizes are mostly ready.
            face.PrepareAhead(started.Remove(FontAhead.Key(file), out var given) ? given : null);
        }
        return face;
    }

    private void TakeStarted()
    {
        if (ahead == null) return;
        var given = ahead;
        ahead = null;
        try
        {
            foreach (var a in given.GetAwaiter().GetResult()) started.TryAdd(a.File, a);
        }
        catch (Exception)
        {
            // Only a head start: faces load the usual way.
        }
    }

    public void Unload()
    {
        TakeStarted();
        foreach (var f in faces.Values) f.Unload();
        faces.Clear();
        foreach (var a in started.Values) a.Free();
        started.Clear();
    }
}

/// <summary>
/// One face's glyph pictures at every size of <see cref="FontFace.Sizes"/>, made on workers from the file.
/// Raylib's own font loading rasterises and packs the glyphs and then uploads the atlas, all on the window's
/// thread; only the upload needs the window, so the rest starts as soon as a face is known (before the window
/// opens, for the game's own fonts).
/// </summary>
internal sealed class FontAhead
{
    private readonly Task<FontPixels?>[] sizes;

    private FontAhead(string file)
    {
        File = Key(file);
        var bytes = new Lazy<byte[]?>(() =>
        {
            try { return System.IO.File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        sizes = new Task<FontPixels?>[FontFace.Sizes.Length];
        // Largest first: it takes longest, and titles are drawn big.
        for (var i = sizes.Length - 1; i >= 0; i--)
        {
            var size = FontFace.Sizes[i];
            sizes[i] = Task.Run(() => bytes.Value is { } data ? FontPixels.Rasterize(data, size, FontFace.Codepoints) : null);
        }
    }

    public string File { get; }

    public static string Key(string file) => Path.GetFullPath(file);

    /// <summary>Starts making the pictures of a TrueType or OpenType file; other files load the usual way.</summary>
    public static FontAhead? Start(string file)
    {
        var ext = Path.GetExtension(file);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)
            ? new FontAhead(file)
            : null;
    }

    /// <summary>The pictures of size <paramref name="index"/>, waited for; null when they could not be made (the caller loads them itself).</summary>
    public FontPixels? Take(int index)
    {
        var task = sizes[index];
        sizes[index] = Task.FromResult<FontPixels?>(null);
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }

    /// <summary>Frees the sizes never taken.</summary>
    public void Free()
    {
        for (var i = 0; i < sizes.Length; i++)
            if (Take(i) is { } unused) unused.Free();
    }
}

/// <summary>A face's glyphs at one size as raylib makes them for a font: glyph bitmaps, their packed atlas and places.</summary>
internal sealed unsafe class FontPixels
{
    /// <summary>Raylib's padding around each glyph in the atlas, as its own loading uses.</summary>
    private const int Padding = 4;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;
    private readonly int size, count;

    private FontPixels(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int size, int count)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
        this.size = size;
        this.count = count;
    }

    /// <summary>Everything of raylib's font loading but the upload; needs no window, so any thread.</summary>
    public static FontPixels? Rasterize(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) MemFree(recs);
            return null;
        }
        // As raylib does: each glyph's own picture becomes its cut of the atlas.
        for (var i = 0; i < codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = ImageFromImage(atlas, recs[i]);
        }
        return new FontPixels(glyphs, recs, atlas, size, codepoints.Length);
    }

    /// <summary>The font with its atlas on the GPU; the font owns the glyphs from then on (UnloadFont frees them).</summary>
    public Raylib_cs.Font Upload()
    {
        var font = new Raylib_cs.Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
        return font;
    }

    public void Free()
    {
        if (glyphs != null) UnloadFontData(glyphs, count);
        if (recs != null) MemFree(recs);
        if (atlas.Data != null) UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
    }
}
