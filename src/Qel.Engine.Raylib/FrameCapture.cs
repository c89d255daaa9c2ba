using Raylib_cs;

namespace Qel.Engine.Raylib;

/// <summary>The pixels of one drawn frame (top row first, RGBA), read back before it was shown.</summary>
public sealed unsafe class FrameCapture
{
    internal FrameCapture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>How many different colours the frame has; 1 means it is blank.</summary>
    public int DistinctColors(int limit = int.MaxValue)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Rgba.Length && seen.Count < limit; i += 4) seen.Add(BitConverter.ToInt32(Rgba, i));
        return seen.Count;
    }

    /// <summary>Writes the frame as an image file (PNG by extension), making its folder if needed.</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        fixed (byte* data = Rgba)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib_cs.Raylib.ExportImage(image, path)) throw new IOException($"Could not write the screenshot {path}.");
        }
    }

    internal static FrameCapture FromScreen()
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new FrameCapture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
