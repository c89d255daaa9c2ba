using Qel.Engine.Resources;
using Qel.Engine.Resources.Art;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Qel.Engine.Raylib;

/// <summary>Turns the generated picture for a sprite that has no file into a raylib image.</summary>
internal static class Placeholders
{
    /// <summary>Edge of an atlas cell: generated pictures of this size share atlas pages.</summary>
    public const int Size = 128;

    public static Picture Art(Sprite sprite) => ArtStore.Get(sprite);

    /// <summary>A new image of the picture; the caller unloads it.</summary>
    public static unsafe Image ToImage(Picture art)
    {
        var image = GenImageColor(art.Width, art.Height, Raylib_cs.Color.Blank);
        fixed (byte* src = art.Rgba)
            Buffer.MemoryCopy(src, image.Data, art.Rgba.Length, art.Rgba.Length);
        return image;
    }
}
