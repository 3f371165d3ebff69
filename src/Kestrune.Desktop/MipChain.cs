namespace Kestrune.Desktop;

/// <summary>
/// Mipmap levels made on the processor, all of a sprite's levels in one buffer, so a texture is
/// uploaded once with them instead of asking the driver to make them (slow on software renderers).
/// </summary>
public static class MipChain
{
    /// <summary>The levels of an RGBA8 picture down to 1 x 1, level 0 first, and how many there are.</summary>
    public static (byte[] data, int levels) Build(byte[] rgba, int width, int height)
    {
        int levels = 1, total = rgba.Length;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        var data = new byte[total];
        Buffer.BlockCopy(rgba, 0, data, 0, rgba.Length);
        int src = 0, sw = width, sh = height, dst = rgba.Length;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(data, src, sw, sh, dst, dw, dh);
            src = dst; dst += dw * dh * 4; sw = dw; sh = dh;
        }
        return (data, levels);
    }

    // each target pixel averages its 2 x 2 source block weighted by alpha, so clear pixels do not darken edges
    private static void Halve(byte[] d, int src, int sw, int sh, int dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        for (int x = 0; x < dw; x++)
        {
            int r = 0, g = 0, b = 0, a = 0;
            for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                int sx = Math.Min(sw - 1, x * 2 + i), sy = Math.Min(sh - 1, y * 2 + j);
                int p = src + (sy * sw + sx) * 4;
                int pa = d[p + 3];
                r += d[p] * pa; g += d[p + 1] * pa; b += d[p + 2] * pa; a += pa;
            }
            int o = dst + (y * dw + x) * 4;
            if (a == 0) { d[o] = d[o + 1] = d[o + 2] = d[o + 3] = 0; continue; }
            d[o] = (byte)(r / a); d[o + 1] = (byte)(g / a); d[o + 2] = (byte)(b / a);
            d[o + 3] = (byte)((a + 2) / 4);
        }
    }
}
