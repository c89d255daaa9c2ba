namespace Qel.Engine.Resources.Art;

/// <summary>
/// A picture's mipmap levels made on the CPU, each the 2×2 average of the one above, down to 1×1, laid out one
/// after another as the texture upload takes them. Asking the driver for them instead costs a software driver a
/// compiled drawing program the first time, about a tenth of a second at start-up.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a picture this size has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        for (var edge = Math.Max(width, height); edge > 1; edge >>= 1) levels++;
        return levels;
    }

    /// <summary>The picture's RGBA bytes followed by every smaller level's.</summary>
    public static byte[] Build(int width, int height, byte[] rgba)
    {
        var levels = Levels(width, height);
        var total = 0;
        for (var i = 0; i < levels; i++) total += Math.Max(1, width >> i) * Math.Max(1, height >> i) * 4;
        var chain = new byte[total];
        Buffer.BlockCopy(rgba, 0, chain, 0, width * height * 4);
        int from = 0, w = width, h = height;
        var to = width * height * 4;
        for (var i = 1; i < levels; i++)
        {
            int nw = Math.Max(1, w >> 1), nh = Math.Max(1, h >> 1);
            for (var y = 0; y < nh; y++)
            {
                // An edge of one pixel stays one: that side averages nothing.
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = from + (y0 * w + x0) * 4, b = from + (y0 * w + x1) * 4;
                    int c = from + (y1 * w + x0) * 4, d = from + (y1 * w + x1) * 4;
                    var o = to + (y * nw + x) * 4;
                    for (var k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            from = to;
            to += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return chain;
    }
}
