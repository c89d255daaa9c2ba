using Qel.Engine.Raylib;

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
        Assert.Equal(levels, MipChain.Levels(width, height));
        var chain = MipChain.Build(width, height, new byte[width * height * 4]);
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
        Assert.Equal(new byte[] { 25, 50, 10, 255 }, chain[16..]);

        byte[] strip = { 0, 0, 0, 0, 255, 255, 255, 255, 10, 10, 10, 10, 30, 30, 30, 30 };
        var levels = MipChain.Build(4, 1, strip);
        Assert.Equal(new byte[] { 128, 128, 128, 128, 20, 20, 20, 20 }, levels[16..24]);
        Assert.Equal(new byte[] { 74, 74, 74, 74 }, levels[24..]);
    }
}
