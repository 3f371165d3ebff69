/*
 * Checks MipChain.Build by level count, total byte length and the averaged colour of one small
 * picture.
 */
using Kestrune.Art;

namespace Kestrune.Tests.Art;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(256, 256, 9)]
    [InlineData(720, 540, 10)]
    [InlineData(4, 1, 3)]
    public void Every_level_down_to_one_pixel_is_made(int w, int h, int levels)
    {
        var (data, n) = MipChain.Build(new byte[w * h * 4], w, h);
        Assert.Equal(levels, n);
        int total = 0;
        // Sides halve rounding down but stop at 1, so 4x1 gives 4x1, 2x1 and 1x1: 16 + 8 + 4 = 28
        // bytes.
        for (int lw = w, lh = h, l = 0; l < n; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += lw * lh * 4;
        Assert.Equal(total, data.Length);
    }

    [Fact]
    public void Clear_pixels_do_not_darken_the_colour_of_an_edge()
    {
        // a white pixel beside three clear black ones halves to white at a quarter opacity
        byte[] px = [255, 255, 255, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        var (data, _) = MipChain.Build(px, 2, 2);
        Assert.Equal(new byte[] { 255, 255, 255, 64 }, data[16..20]);
    }
}
