/*
 * Checks the mipmap chain built on the processor, first as bytes and then as drawn by the graphics
 * card. Build returns one array with the full-size RGBA picture first and each smaller level right
 * behind it, down to one pixel. The drawing test uploads that array as it is and compares the
 * result with a texture whose mipmaps the driver made.
 */
using Qel.Engine.Raylib;
using Qel.Engine.Resources.Art;

namespace Qel.Engine.Tests.Window;

public sealed class MipChainTests
{
    [Theory]
    // width, height, levels down to 1×1
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(512, 512, 10)]
    [InlineData(256, 64, 9)]
    [InlineData(300, 5, 9)]
    public void EveryLevelDownToOnePixelIsThere(int width, int height, int levels)
    {
        // The longer side decides: 300 halves to 150, 75, 37, 18, 9, 4, 2 and 1, which makes nine
        // levels, while the side of 5 stays at 1 once it gets there.
        Assert.Equal(levels, MipChain.Levels(width, height));
        var chain = MipChain.Build(width, height, new byte[width * height * 4]);
        // Max keeps a side that has shifted down to zero at one pixel.
        var expected = Enumerable.Range(0, levels).Sum(i => Math.Max(1, width >> i) * Math.Max(1, height >> i) * 4);
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void EachLevelAveragesTwoByTwoOfTheOneAbove()
    {
        // A 2×2 picture of four colours over a 4×1 strip: the strip keeps its one row.
        byte[] square = { 0, 0, 0, 255, 100, 0, 0, 255, 0, 200, 0, 255, 0, 0, 40, 255 };
        var chain = MipChain.Build(2, 2, square);
        Assert.Equal(square, chain[..16]);
        // Per channel this is the sum over four pixels divided by four: 100 / 4 = 25, 200 / 4 =
        // 50, 40 / 4 = 10.
        Assert.Equal(new byte[] { 25, 50, 10, 255 }, chain[16..]);

        byte[] strip = { 0, 0, 0, 0, 255, 255, 255, 255, 10, 10, 10, 10, 30, 30, 30, 30 };
        var levels = MipChain.Build(4, 1, strip);
        // With one row just two pixels are averaged. (0 + 255) / 2 = 127.5 rounds up to 128, and
        // (10 + 30) / 2 = 20.
        Assert.Equal(new byte[] { 128, 128, 128, 128, 20, 20, 20, 20 }, levels[16..24]);
        // (128 + 20) / 2 = 74; the last level starts at byte 16 + 8 = 24.
        Assert.Equal(new byte[] { 74, 74, 74, 74 }, levels[24..]);
    }
}

[Collection("Window")]
public sealed unsafe class MipChainDrawingTests
{
    [WindowFact]
    public void APictureDrawnSmallLooksAsWithTheDriversOwnMipmaps()
    {
        // Stripes every third column and a ramp: shrunk eight times without mipmaps the stripes would come out
        // as whole or missing columns instead of their average.
        const int size = 256;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                // Red holds the stripes, green a ramp from top to bottom, and blue a checkerboard
                // of 16-pixel squares.
                rgba[i] = (byte)(x % 3 == 0 ? 255 : 0);
                rgba[i + 1] = (byte)y;
                rgba[i + 2] = (byte)((x / 16 + y / 16) % 2 * 200);
                rgba[i + 3] = 255;
            }
        using var window = new TestWindow();
        var levels = MipChain.Levels(size, size);
        Raylib_cs.Texture2D ours;
        // The array is pinned while native code reads it. Passing the level count makes the upload
        // read the smaller levels from the bytes behind the first.
        fixed (byte* data = MipChain.Build(size, size, rgba))
            ours = new Raylib_cs.Texture2D { Id = Raylib_cs.Rlgl.LoadTexture(data, size, size, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, levels), Width = size, Height = size, Mipmaps = levels, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Texture2D drivers;
        fixed (byte* data = rgba)
            drivers = new Raylib_cs.Texture2D { Id = Raylib_cs.Rlgl.LoadTexture(data, size, size, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1), Width = size, Height = size, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.GenTextureMipmaps(ref drivers);
        // Both textures need the same number of levels, nine for 256 pixels, for the comparison to
        // be fair.
        Assert.Equal(levels, drivers.Mipmaps);
        try
        {
            var a = Shrunk(ours);
            var b = Shrunk(drivers);
            var worst = 0;
            for (var i = 0; i < a.Length; i++) worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
            Assert.True(worst <= 3, $"the two differ by up to {worst} of 255 in a channel");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadTexture(ours);
            Raylib_cs.Raylib.UnloadTexture(drivers);
        }
    }

    /// <summary>The texture drawn at 32×32 with trilinear filtering, read back.</summary>
    private static byte[] Shrunk(Raylib_cs.Texture2D texture)
    {
        // Trilinear filtering is what makes the smaller levels count. Going from 256 to 32 pixels
        // is a factor of eight, which lands on the fourth level, itself 32×32.
        Raylib_cs.Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Trilinear);
        var target = Raylib_cs.Raylib.LoadRenderTexture(32, 32);
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Both textures are drawn the same way, so a vertical flip in the render texture does
            // not affect the comparison.
            Raylib_cs.Raylib.DrawTexturePro(texture, new Raylib_cs.Rectangle(0, 0, texture.Width, texture.Height), new Raylib_cs.Rectangle(0, 0, 32, 32),
                System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib_cs.Raylib.EndTextureMode();
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            // ToArray copies the pixels out of native memory before the image is unloaded.
            try { return new ReadOnlySpan<byte>(image.Data, 32 * 32 * 4).ToArray(); }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
    }
}
