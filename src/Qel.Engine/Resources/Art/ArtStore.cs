namespace Qel.Engine.Resources.Art;

/// <summary>
/// Generated pictures, kept in the user's cache folder ($XDG_CACHE_HOME/qel/art, else ~/.cache/qel/art) so a later
/// start reads them instead of painting them again. A cache file that is missing, short or from another build of
/// the painters is painted afresh; the cache never stops a picture from showing.
/// </summary>
public static class ArtStore
{
    private const uint Magic = 0x51454c41; // "QELA"

    /// <summary>The cache folder, or null when the cache is off (QEL_ART_CACHE=off) or there is no home.</summary>
    public static string? Folder
    {
        get
        {
            if (string.Equals(Environment.GetEnvironmentVariable("QEL_ART_CACHE"), "off", StringComparison.OrdinalIgnoreCase)) return null;
            var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(root))
            {
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home)) return null;
                root = Path.Combine(home, ".cache");
            }
            return Path.Combine(root, "qel", "art");
        }
    }

    public static Picture Get(Sprite sprite)
    {
        if (sprite.ArtTask is { } ahead)
        {
            try
            {
                return ahead.GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                // Painted here instead; a fault in the worker must not lose the picture.
            }
        }
        return Get(sprite.Path, sprite.Look, Folder);
    }

    internal static Picture Get(string path, Placeholder look, string? folder)
    {
        if (folder == null) return ArtGenerator.Paint(path, look);
        // The file name hides the path (it may hold any character) and changes with the painters' version.
        var file = Path.Combine(folder, $"{ResourceCache.Hash(path):x8}-{path.Length}-v{ArtGenerator.Version}.rgba");
        if (Read(file, path) is { } cached) return cached;
        var art = ArtGenerator.Paint(path, look);
        Write(file, path, art);
        return art;
    }

    private static Picture? Read(string file, string path)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var br = new BinaryReader(File.OpenRead(file));
            if (br.ReadUInt32() != Magic || br.ReadString() != path) return null;
            var w = br.ReadInt32();
            var h = br.ReadInt32();
            if (w is <= 0 or > 4096 || h is <= 0 or > 4096) return null;
            var bytes = br.ReadBytes(w * h * 4);
            return bytes.Length == w * h * 4 ? new Picture(w, h, bytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    private static void Write(string file, string path, Picture art)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Written aside and renamed, so a game starting at the same time never reads half a picture.
            var temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            using (var bw = new BinaryWriter(File.Create(temp)))
            {
                bw.Write(Magic);
                bw.Write(path);
                bw.Write(art.Width);
                bw.Write(art.Height);
                bw.Write(art.Rgba);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full cache only costs the painting next time.
        }
    }
}
