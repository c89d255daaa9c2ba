namespace Qel.Engine.Resources;

/// <summary>
/// Loads pictures, sounds, fonts and materials by resource path ("Player/eye of groll 256").
/// Files come from the assets folder; a path with no file gets a clear generated placeholder,
/// so every scene draws and sounds.
/// </summary>
public sealed class ResourceCache
{
    public const string DefaultFontPath = "Fonts/DejaVuSans";
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".bmp" };
    private static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3" };
    private static readonly string[] FontExtensions = { ".ttf", ".otf" };
    public const int ToneSampleRate = 22050;

    private readonly string? root;
    private readonly Log log;
    private readonly Dictionary<string, Sprite> sprites = new();
    private readonly Dictionary<string, AudioClip> clips = new();
    private readonly Dictionary<string, Task<short[]>> clipsInMaking = new();
    private readonly Dictionary<string, Font> fonts = new();
    private readonly Dictionary<string, Task<Rendering.FontMetrics>> fontMetrics = new();
    private readonly Dictionary<string, Material> materials = new();
    private readonly bool paintAhead;

    /// <param name="paintAhead">Start painting a missing picture, making a missing sound and reading a font's metrics on a
    /// worker thread as soon as a scene asks for them (a window does; headless games never draw, so they never paint).</param>
    public ResourceCache(string? assetsRoot, Log log, bool paintAhead = false)
    {
        root = assetsRoot;
        this.log = log;
        this.paintAhead = paintAhead;
    }

    public string? AssetsRoot => root;

    /// <summary>Every picture path asked for so far, with or without a file.</summary>
    public IReadOnlyCollection<string> SpritePaths => sprites.Keys;

    /// <summary>The file a font path loads from in <paramref name="assetsRoot"/>, looked up on disk (no cache needed), or null.</summary>
    public static string? FontFile(string assetsRoot, string path) => FindFile(assetsRoot, path, FontExtensions, null);

    public Sprite LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var s)) return s;
        var file = FindFile(path, PictureExtensions);
        var (w, h) = file != null ? PictureSize(file) : (256, 256);
        s = new Sprite(path, file, w, h, LookOf(path));
        if (file == null && paintAhead) s.PaintAhead();
        sprites[path] = s;
        return s;
    }

    public AudioClip LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var c)) return c;
        var file = FindFile(path, SoundExtensions);
        if (file != null)
        {
            c = new AudioClip(path, file, WavLength(file) ?? 1f, null, 0);
        }
        else
        {
            // Never made or waited for here (a scene load asks for dozens of sounds, headless too): the sound device
            // takes the samples when they are ready.
            if (!clipsInMaking.Remove(path, out var making)) making = MakeOnWorker(path);
            c = new AudioClip(path, GeneratedSamples(path) / (float)ToneSampleRate, making, ToneSampleRate);
        }
        clips[path] = c;
        return c;
    }

    // Apart from the loaders: a lambda there would capture their locals, and the capture is made on every call, hits too.
    private static Task<short[]> MakeOnWorker(string path) => Task.Run(() => Generate(path));
    private static Task<Rendering.FontMetrics> ReadOnWorker(string file) => Task.Run(() => Rendering.FontMetrics.Load(file));

    private static bool IsMusic(string path) => path.Contains("/Music/", StringComparison.OrdinalIgnoreCase);

    private static short[] Generate(string path) =>
        IsMusic(path) ? Tones.MusicLoop(Hash(path), ToneSampleRate) : Tones.Blip(Hash(path), ToneSampleRate);

    private static int GeneratedSamples(string path) =>
        IsMusic(path) ? Tones.MusicLoopSamples(ToneSampleRate) : Tones.BlipSamples(ToneSampleRate);

    /// <summary>
    /// Starts making a generated sound on a worker thread, so the frame that first plays it does not pay for it
    /// (a generated music loop takes several milliseconds). A path with a file, or already loaded, is left alone.
    /// </summary>
    public void PreloadClip(string path)
    {
        if (clips.ContainsKey(path) || clipsInMaking.ContainsKey(path) || FindFile(path, SoundExtensions) != null) return;
        clipsInMaking[path] = MakeOnWorker(path);
    }

    public Font LoadFont(string path)
    {
        if (fonts.TryGetValue(path, out var f)) return f;
        var file = FindFile(path, FontExtensions) ?? FindFile(DefaultFontPath, FontExtensions);
        if (file == null) log.Warning($"No font file for \"{path}\"; text falls back to the backend's built-in font.");
        // Read on a worker from the first ask (a scene's build), so the frame that first lays the text out need not
        // parse the file; every path that falls back to the same file shares one reading.
        Task<Rendering.FontMetrics>? metrics = null;
        if (file != null && !fontMetrics.TryGetValue(file, out metrics))
            fontMetrics[file] = metrics = ReadOnWorker(file);
        f = new Font(path, file, metrics);
        fonts[path] = f;
        return f;
    }

    public Font DefaultFont => LoadFont(DefaultFontPath);

    /// <summary>A shared material by path; renderers that change it take their own instance first.</summary>
    public Material LoadMaterial(string path, string shader = "Default")
    {
        if (materials.TryGetValue(path, out var m)) return m;
        m = new Material(path, shader);
        materials[path] = m;
        return m;
    }

    private HashSet<string>? filesInAssets;
    private bool assetsUnlisted;

    private string? FindFile(string path, string[] extensions) =>
        root == null ? null : FindFile(root, path, extensions, FilesInAssets());

    /// <summary>The first of <paramref name="path"/>'s files with these extensions, looked up in the listing when there is one, else on disk.</summary>
    private static string? FindFile(string root, string path, string[] extensions, HashSet<string>? files)
    {
        foreach (var ext in extensions)
        {
            var full = System.IO.Path.Combine(root, path + ext);
            var listed = files != null && full.StartsWith(root, StringComparison.Ordinal);
            if (listed ? files!.Contains(full) : File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>
    /// The asset folder's files, listed once: a scene asks for hundreds of pictures and sounds that have no file
    /// (they are generated), and probing the disk for each with every extension made a load's frame wait on the
    /// file system. Null when the folder cannot be listed: then each file is probed.
    /// </summary>
    private HashSet<string>? FilesInAssets()
    {
        if (filesInAssets != null || assetsUnlisted || root == null) return filesInAssets;
        try
        {
            filesInAssets = new HashSet<string>(StringComparer.Ordinal);
            if (Directory.Exists(root))
                foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                    filesInAssets.Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            filesInAssets = null;
            assetsUnlisted = true;
        }
        return filesInAssets;
    }

    internal static uint Hash(string s)
    {
        // FNV-1a: stable across runs and machines, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (var ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }

    internal static Placeholder LookOf(string path)
    {
        var slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        var name = path[(slash + 1)..];
        // Planets and galaxies read as round bodies even before their art exists; a ring stays a ring.
        var shape = name.Contains("ring", StringComparison.OrdinalIgnoreCase) ? PlaceholderShape.Ring
            : folder.StartsWith("Player", StringComparison.OrdinalIgnoreCase) || path.Contains("planet", StringComparison.OrdinalIgnoreCase)
                || folder.Contains("Galax", StringComparison.OrdinalIgnoreCase) ? PlaceholderShape.Circle
            : folder.Contains("Button", StringComparison.OrdinalIgnoreCase) ? PlaceholderShape.Frame
            : folder.Contains("ITEMS", StringComparison.OrdinalIgnoreCase) ? PlaceholderShape.Diamond
            : folder.Contains("Ring", StringComparison.OrdinalIgnoreCase) ? PlaceholderShape.Ring
            : folder.Contains("Asteroid", StringComparison.OrdinalIgnoreCase) ? PlaceholderShape.Triangle
            : PlaceholderShape.Square;
        return new Placeholder(shape, HueColor(Hash(path), 0.65f, 0.85f), HueColor(Hash(folder), 0.5f, 0.45f));
    }

    private static Color HueColor(uint h, float s, float v)
    {
        var hue = (h % 360) / 60f;
        var c = v * s;
        var x = c * (1 - Math.Abs(hue % 2 - 1));
        var m = v - c;
        var (r, g, b) = (int)hue switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }

    private static (int, int) PictureSize(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            var head = new byte[24];
            if (fs.Read(head, 0, 24) == 24 && head[0] == 0x89 && head[1] == (byte)'P')
                return ((head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19], (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23]);
        }
        catch (IOException) { }
        return (256, 256);
    }

    private static float? WavLength(string file)
    {
        if (!file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            using var br = new BinaryReader(File.OpenRead(file));
            if (new string(br.ReadChars(4)) != "RIFF") return null;
            br.ReadInt32();
            if (new string(br.ReadChars(4)) != "WAVE") return null;
            int byteRate = 0;
            while (br.BaseStream.Position < br.BaseStream.Length - 8)
            {
                var id = new string(br.ReadChars(4));
                var size = br.ReadInt32();
                if (id == "fmt ") { br.ReadInt16(); br.ReadInt16(); br.ReadInt32(); byteRate = br.ReadInt32(); br.BaseStream.Seek(size - 12, SeekOrigin.Current); }
                else if (id == "data") return byteRate > 0 ? size / (float)byteRate : null;
                else br.BaseStream.Seek(size, SeekOrigin.Current);
            }
        }
        catch (IOException) { }
        return null;
    }
}

/// <summary>Generated sounds for paths that have no file yet.</summary>
internal static class Tones
{
    public static int BlipSamples(int rate) => rate / 4;
    public static int MusicLoopSamples(int rate) => rate * 8;

    public static short[] Blip(uint seed, int rate)
    {
        var freq = 330 + seed % 600;
        var n = BlipSamples(rate);
        var s = new short[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)rate;
            var env = Math.Min(1.0, i / 200.0) * (1 - i / (double)n);
            s[i] = (short)(Math.Sin(2 * Math.PI * freq * t) * env * 9000);
        }
        return s;
    }

    /// <summary>A quiet eight-second loop of slow chords, one per music path.</summary>
    public static short[] MusicLoop(uint seed, int rate)
    {
        double[] scale = { 220, 246.94, 261.63, 293.66, 329.63, 349.23, 392 };
        var n = MusicLoopSamples(rate);
        var s = new short[n];
        for (var bar = 0; bar < 4; bar++)
        {
            var root = scale[(seed >> (bar * 3)) % 7];
            var start = bar * n / 4;
            for (var i = 0; i < n / 4; i++)
            {
                var t = i / (double)rate;
                var env = Math.Sin(Math.PI * i / (n / 4.0));
                var v = Math.Sin(2 * Math.PI * root * t) + 0.5 * Math.Sin(2 * Math.PI * root * 1.5 * t) + 0.3 * Math.Sin(2 * Math.PI * root * 2 * t);
                s[start + i] = (short)(v * env * 2500);
            }
        }
        return s;
    }
}

/// <summary>Static view of the current world's resources.</summary>
public static class Assets
{
    public static Sprite LoadSprite(string path) => World.Current.Resources.LoadSprite(path);
    public static AudioClip LoadClip(string path) => World.Current.Resources.LoadClip(path);
    public static void PreloadClip(string path) => World.Current.Resources.PreloadClip(path);
    public static Font LoadFont(string path) => World.Current.Resources.LoadFont(path);
    public static Material LoadMaterial(string path, string shader = "Default") => World.Current.Resources.LoadMaterial(path, shader);
}
