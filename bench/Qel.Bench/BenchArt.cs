using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Qel.Bench;

/// <summary>
/// The sprites' pictures as files in an assets folder of the bench's own: eight 32-pixel discs of different hues,
/// drawn at their own size. The engine loads them by resource path and the bare raylib loop loads the same files,
/// so both draw the same pixels from the same textures and what differs between them is the engine.
/// </summary>
public static class BenchArt
{
    public const int Kinds = 8;

    public static string PathOf(int kind) => $"Bench/sprite {kind}";

    /// <summary>Writes the pictures into a new folder and returns it (the caller deletes it).</summary>
    public static string Write()
    {
        var root = Path.Combine(Path.GetTempPath(), "qel-bench-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Bench"));
        var size = (int)BenchScene.SpriteSize;
        for (var t = 0; t < Kinds; t++)
        {
            var image = GenImageColor(size, size, Color.Blank);
            ImageDrawCircle(ref image, size / 2, size / 2, size / 2 - 1, Color.FromHSV(t * 45f, 0.6f, 0.9f));
            ExportImage(image, FileOf(root, t));
            UnloadImage(image);
        }
        return root;
    }

    public static string FileOf(string root, int kind) => Path.Combine(root, PathOf(kind) + ".png");
}
