using Qel.Engine.Resources;
using Qel.Engine.Resources.Art;

namespace Qel.Engine.Raylib;

/// <summary>The generated picture for a sprite that has no file.</summary>
internal static class Placeholders
{
    /// <summary>Edge of an atlas cell: generated pictures of this size share atlas pages.</summary>
    public const int Size = Picture.CellSize;

    public static Picture Art(Sprite sprite) => ArtStore.Get(sprite);
}
