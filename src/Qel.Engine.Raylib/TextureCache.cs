using System.Numerics;
using Qel.Engine.Resources;
using Qel.Engine.Resources.Art;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Qel.Engine.Raylib;

/// <summary>A picture on the GPU: its texture and the part of it that is the picture (texture coordinates, top row first).</summary>
internal sealed class TextureEntry
{
    public TextureEntry(Texture2D texture, Vector2 uvMin, Vector2 uvMax)
    {
        Texture = texture;
        UvMin = uvMin;
        UvMax = uvMax;
    }

    public Texture2D Texture { get; }
    public Vector2 UvMin { get; }
    public Vector2 UvMax { get; }
    /// <summary>The same picture as a texture of its own that repeats, for scrolling materials; made on first need.</summary>
    public TextureEntry? Repeating { get; set; }
}

/// <summary>
/// Textures by file path, and generated placeholders by resource path, each made once. Placeholders share
/// atlas pages, so a scene of them draws in few batches instead of one per sprite; a scrolling material gets
/// the picture as a repeating texture of its own. Sprites are looked up by reference first, the common case.
/// </summary>
internal sealed unsafe class TextureCache
{
    public const int PageSize = 2048;
    /// <summary>Edge pixels repeated around each atlas picture, so filtering never reaches a neighbour.</summary>
    private const int Gutter = 2;
    private const int Cell = Placeholders.Size + 2 * Gutter;
    private const int CellsPerRow = PageSize / Cell;

    private readonly Dictionary<Sprite, TextureEntry> bySprite = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, TextureEntry> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureEntry> placeholders = new(StringComparer.Ordinal);
    private readonly List<Texture2D> pages = new();
    private readonly List<Texture2D> ownTextures = new();
    private int cellsUsed;

    /// <summary>Pictures made so far, files and placeholders, each once.</summary>
    public int Count => files.Count + placeholders.Count;
    public int PageCount => pages.Count;

    public TextureEntry Get(Sprite sprite)
    {
        // Sprites come in runs of one picture (a field of asteroids, a row of icons): the last one answers most asks.
        if (ReferenceEquals(sprite, lastSprite)) return lastEntry!;
        if (!bySprite.TryGetValue(sprite, out var entry))
        {
            entry = sprite.FilePath != null ? File(sprite.FilePath) : null;
            entry ??= Placeholder(sprite);
            bySprite[sprite] = entry;
        }
        lastSprite = sprite;
        lastEntry = entry;
        return entry;
    }

    private Sprite? lastSprite;
    private TextureEntry? lastEntry;

    /// <summary>The picture as a whole texture set to repeat.</summary>
    public TextureEntry Repeating(Sprite sprite, TextureEntry entry)
    {
        if (entry.Repeating != null) return entry.Repeating;
        Texture2D texture;
        if (entry.UvMin == Vector2.Zero && entry.UvMax == Vector2.One) texture = entry.Texture;
        else
        {
            texture = OwnTexture(Placeholders.Art(sprite));
        }
        SetTextureWrap(texture, TextureWrap.Repeat);
        entry.Repeating = new TextureEntry(texture, Vector2.Zero, Vector2.One);
        entry.Repeating.Repeating = entry.Repeating;
        return entry.Repeating;
    }

    private TextureEntry? File(string path)
    {
        if (files.TryGetValue(path, out var entry)) return entry;
        var texture = LoadTexture(path);
        // A file that does not load draws as its placeholder instead of nothing.
        if (!IsTextureValid(texture)) return null;
        SetTextureFilter(texture, TextureFilter.Bilinear);
        ownTextures.Add(texture);
        entry = new TextureEntry(texture, Vector2.Zero, Vector2.One);
        files[path] = entry;
        return entry;
    }

    private TextureEntry Placeholder(Sprite sprite)
    {
        if (placeholders.TryGetValue(sprite.Path, out var entry)) return entry;
        var art = Placeholders.Art(sprite);
        if (art.OwnTexture)
        {
            // Skies, planets and portraits are bigger than a cell: each gets a texture of its own.
            entry = new TextureEntry(OwnTexture(art), Vector2.Zero, Vector2.One);
            placeholders[sprite.Path] = entry;
            return entry;
        }
        var slot = cellsUsed++ % (CellsPerRow * CellsPerRow);
        if (slot == 0) pages.Add(NewPage());
        var page = pages[^1];
        var x = slot % CellsPerRow * Cell;
        var y = slot / CellsPerRow * Cell;

        var pixels = art.Rgba;
        var cell = new byte[Cell * Cell * 4];
        const int last = Placeholders.Size - 1;
        for (var cy = 0; cy < Cell; cy++)
            for (var cx = 0; cx < Cell; cx++)
            {
                var from = (Math.Clamp(cy - Gutter, 0, last) * Placeholders.Size + Math.Clamp(cx - Gutter, 0, last)) * 4;
                var to = (cy * Cell + cx) * 4;
                cell[to] = pixels[from]; cell[to + 1] = pixels[from + 1]; cell[to + 2] = pixels[from + 2]; cell[to + 3] = pixels[from + 3];
            }
        fixed (byte* data = cell) UpdateTextureRec(page, new Rectangle(x, y, Cell, Cell), data);
        entry = new TextureEntry(page, new Vector2(x + Gutter, y + Gutter) / PageSize, new Vector2(x + Gutter + Placeholders.Size, y + Gutter + Placeholders.Size) / PageSize);
        placeholders[sprite.Path] = entry;
        return entry;
    }

    private Texture2D OwnTexture(Picture art)
    {
        // Big pictures are often drawn small (a planet in the picker): mipmaps keep them from sparkling.
        var levels = MipChain.Levels(art.Width, art.Height);
        uint id;
        // Made ahead on a worker when the picture was painted there.
        fixed (byte* data = art.WithMips())
            id = Rlgl.LoadTexture(data, art.Width, art.Height, PixelFormat.UncompressedR8G8B8A8, levels);
        var texture = new Texture2D { Id = id, Width = art.Width, Height = art.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetTextureFilter(texture, TextureFilter.Trilinear);
        ownTextures.Add(texture);
        return texture;
    }

    private static Texture2D NewPage()
    {
        // No 16 MB blank picture to upload: only the cells ever written (their gutters included) are sampled.
        var id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var page = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetTextureFilter(page, TextureFilter.Bilinear);
        return page;
    }

    public void Unload()
    {
        foreach (var t in ownTextures) UnloadTexture(t);
        foreach (var p in pages) UnloadTexture(p);
        ownTextures.Clear();
        pages.Clear();
        files.Clear();
        placeholders.Clear();
        bySprite.Clear();
        lastSprite = null;
        lastEntry = null;
        cellsUsed = 0;
    }
}
