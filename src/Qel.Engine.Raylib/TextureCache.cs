using Qel.Engine.Resources;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Qel.Engine.Raylib;

/// <summary>A texture on the GPU and whether it has been set to repeat (for scrolling materials).</summary>
internal sealed class TextureEntry
{
    public TextureEntry(Texture2D texture, bool placeholder)
    {
        Texture = texture;
        Placeholder = placeholder;
    }

    public Texture2D Texture { get; }
    public bool Placeholder { get; }
    public bool Repeats { get; set; }
}

/// <summary>
/// Textures by file path, and generated placeholders by resource path, each made once.
/// Sprites are looked up by reference first, which is the common case every frame.
/// </summary>
internal sealed class TextureCache
{
    private readonly Dictionary<Sprite, TextureEntry> bySprite = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, TextureEntry> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureEntry> placeholders = new(StringComparer.Ordinal);

    public int Count => files.Count + placeholders.Count;

    public TextureEntry Get(Sprite sprite)
    {
        if (bySprite.TryGetValue(sprite, out var entry)) return entry;
        entry = sprite.FilePath != null ? File(sprite) : null;
        entry ??= Placeholder(sprite);
        bySprite[sprite] = entry;
        return entry;
    }

    public static void MakeRepeat(TextureEntry entry)
    {
        if (entry.Repeats) return;
        SetTextureWrap(entry.Texture, TextureWrap.Repeat);
        entry.Repeats = true;
    }

    private TextureEntry? File(Sprite sprite)
    {
        var path = sprite.FilePath!;
        if (files.TryGetValue(path, out var entry)) return entry;
        var texture = LoadTexture(path);
        // A file that does not load draws as its placeholder instead of nothing.
        if (!IsTextureValid(texture)) return null;
        SetTextureFilter(texture, TextureFilter.Bilinear);
        entry = new TextureEntry(texture, false);
        files[path] = entry;
        return entry;
    }

    private TextureEntry Placeholder(Sprite sprite)
    {
        if (placeholders.TryGetValue(sprite.Path, out var entry)) return entry;
        var image = Placeholders.Paint(sprite.Look, sprite.Path);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        entry = new TextureEntry(texture, true);
        placeholders[sprite.Path] = entry;
        return entry;
    }

    public void Unload()
    {
        foreach (var e in files.Values) UnloadTexture(e.Texture);
        foreach (var e in placeholders.Values) UnloadTexture(e.Texture);
        files.Clear();
        placeholders.Clear();
        bySprite.Clear();
    }
}
