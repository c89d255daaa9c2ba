namespace Qel.Engine.Resources;

/// <summary>A picture loaded by resource path. With no file for the path it is a placeholder the backend draws.</summary>
public sealed class Sprite
{
    public string Path { get; }
    /// <summary>The image file on disk, or null for a placeholder.</summary>
    public string? FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    public Placeholder Look { get; }

    /// <summary>The generated picture being painted on a worker thread, when the window asked for pictures ahead.</summary>
    internal Task<Art.Picture>? ArtTask { get; private set; }

    /// <summary>Starts painting the generated picture now, so the frame that first draws it need not wait for it.</summary>
    internal void PaintAhead() => ArtTask ??= Task.Run(() =>
    {
        var art = Art.ArtStore.Get(Path, Look, Art.ArtStore.Folder);
        // Its mipmaps too, so that the first frame only uploads it.
        if (art.OwnTexture) art.WithMips();
        return art;
    });

    internal Sprite(string path, string? filePath, int width, int height, Placeholder look)
    {
        Path = path; FilePath = filePath; Width = width; Height = height; Look = look;
    }

    public override string ToString() => Path;
}

public enum PlaceholderShape { Circle, Square, Diamond, Ring, Triangle, Frame }

/// <summary>How a missing picture is drawn: a shape and a colour derived from its folder and name.</summary>
public readonly record struct Placeholder(PlaceholderShape Shape, Color Color, Color Accent);

/// <summary>A sound. Either a file, or a generated tone (placeholders and music loops).</summary>
public sealed class AudioClip
{
    public string Path { get; }
    public string? FilePath { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; internal set; }
    private short[]? samples;
    private readonly Task<short[]>? making;

    /// <summary>Mono 16-bit samples of a generated clip (waited for while still being made); null for file clips.</summary>
    public short[]? Samples => samples ??= making?.GetAwaiter().GetResult();

    /// <summary>False while a generated clip's samples are still being made on a worker.</summary>
    public bool SamplesReady => samples != null || making == null || making.IsCompleted;
    public int SampleRate { get; }

    internal AudioClip(string path, string? filePath, float length, short[]? samples, int sampleRate)
    {
        Path = path; FilePath = filePath; Length = length; this.samples = samples; SampleRate = sampleRate;
    }

    /// <summary>A generated clip whose samples are being made on a worker; its length is known ahead.</summary>
    internal AudioClip(string path, float length, Task<short[]> making, int sampleRate)
    {
        Path = path; Length = length; this.making = making; SampleRate = sampleRate;
    }

    public override string ToString() => Path;
}

public sealed class Font
{
    public string Path { get; }
    public string? FilePath { get; }
    private Rendering.FontMetrics? metrics;
    private readonly Task<Rendering.FontMetrics>? reading;
    internal Font(string path, string? filePath, Task<Rendering.FontMetrics>? reading = null) { Path = path; FilePath = filePath; this.reading = reading; }
    /// <summary>Advance widths and line height, read from the file on first use (or ahead, when the cache started a reading).</summary>
    public Rendering.FontMetrics Metrics => metrics ??= reading?.GetAwaiter().GetResult() ?? Rendering.FontMetrics.Load(FilePath);
    public override string ToString() => Path;
}

/// <summary>A material: a shader name and named properties ("_Progress", "_Color", "_MainTex" offset).</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, System.Numerics.Vector2> offsets = new();

    private string shader;
    private Sprite? mainTexture;

    public string Name { get; }
    public string Shader { get => shader; set { shader = value; Version++; } }
    public Sprite? MainTexture { get => mainTexture; set { mainTexture = value; Version++; } }

    /// <summary>Counts the changes made to it, so a backend that keeps a drawn picture of it can tell the picture is stale.</summary>
    public int Version { get; private set; }

    public Material(string name, string shader = "Default")
    {
        Name = name;
        this.shader = shader;
    }

    /// <summary>A copy with its own properties (a renderer's instance).</summary>
    public Material(Material source) : this(source.Name + " (Instance)", source.Shader)
    {
        MainTexture = source.MainTexture;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.offsets) offsets[kv.Key] = kv.Value;
    }

    public void SetFloat(string property, float value) => Set(floats, property, value);
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasProperty(string property) => floats.ContainsKey(property) || colors.ContainsKey(property) || offsets.ContainsKey(property);
    public void SetColor(string property, Color value) => Set(colors, property, value);
    public Color GetColor(string property) => colors.TryGetValue(property, out var v) ? v : Color.White;
    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public void SetTextureOffset(string property, System.Numerics.Vector2 value) => Set(offsets, property, value);
    public System.Numerics.Vector2 GetTextureOffset(string property) => offsets.TryGetValue(property, out var v) ? v : default;
    public System.Numerics.Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    private void Set<T>(Dictionary<string, T> values, string property, T value) where T : IEquatable<T>
    {
        // The same value again (many components write theirs every frame) is no change.
        if (values.TryGetValue(property, out var was) && was.Equals(value)) return;
        values[property] = value;
        Version++;
    }

    public override string ToString() => Name;
}
