namespace Kestrune.Art;

/// <summary>
/// Mipmap levels made on the processor, all of a picture's levels in one buffer, so a texture is
/// uploaded once with them instead of asking the driver to make them (slow on software renderers).
/// </summary>
public static unsafe class MipChain
{
    /// <summary>Bytes of an RGBA8 picture with all its levels down to 1 x 1, and how many levels there are.</summary>
    public static (long bytes, int levels) Size(int width, int height)
    {
        long total = (long)width * height * 4;
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        return (total, levels);
    }

    /// <summary>The levels of an RGBA8 picture down to 1 x 1, level 0 first, and how many there are.</summary>
    public static (byte[] data, int levels) Build(byte[] rgba, int width, int height)
    {
        var (total, levels) = Size(width, height);
        var data = new byte[total];
        Buffer.BlockCopy(rgba, 0, data, 0, rgba.Length);
        fixed (byte* p = data) Fill(p, width, height);
        return (data, levels);
    }

    /// <summary>The next level of an RGBA8 picture: half its size, as the texture's own level would be.</summary>
    public static byte[] Half(byte[] rgba, int width, int height)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        var data = new byte[rgba.Length + w * h * 4];
        Buffer.BlockCopy(rgba, 0, data, 0, rgba.Length);
        fixed (byte* p = data) Halve(p, 0, width, height, rgba.Length, w, h);
        return data[rgba.Length..];
    }

    /// <summary>Makes levels 1 and on behind level 0, which is already in place at the start of the buffer.</summary>
    public static void Fill(byte* data, int width, int height)
    {
        long src = 0, dst = (long)width * height * 4;
        for (int sw = width, sh = height; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(data, src, sw, sh, dst, dw, dh);
            src = dst; dst += (long)dw * dh * 4; sw = dw; sh = dh;
        }
    }

    // each target pixel averages its 2 x 2 source block weighted by alpha, so clear pixels do not darken edges
    private static void Halve(byte* d, long src, int sw, int sh, long dst, int dw, int dh)
    {
        void Row(int y)
        {
            for (int x = 0; x < dw; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, cr = 0, cg = 0, cb = 0;
                for (int j = 0; j < 2; j++)
                for (int i = 0; i < 2; i++)
                {
                    int sx = Math.Min(sw - 1, x * 2 + i), sy = Math.Min(sh - 1, y * 2 + j);
                    byte* p = d + src + ((long)sy * sw + sx) * 4;
                    int pa = p[3];
                    r += p[0] * pa; g += p[1] * pa; b += p[2] * pa; a += pa;
                    cr += p[0]; cg += p[1]; cb += p[2];
                }
                byte* o = d + dst + ((long)y * dw + x) * 4;
                // a clear block keeps its plain colour, so clear white beside white glyphs stays white
                if (a == 0) { o[0] = (byte)(cr / 4); o[1] = (byte)(cg / 4); o[2] = (byte)(cb / 4); o[3] = 0; continue; }
                o[0] = (byte)(r / a); o[1] = (byte)(g / a); o[2] = (byte)(b / a);
                o[3] = (byte)((a + 2) / 4);
            }
        }
        // big levels are split by rows over every core; small ones are not worth the hand-over
        if ((long)dw * dh >= 64 * 1024) Parallel.For(0, dh, Row);
        else for (int y = 0; y < dh; y++) Row(y);
    }
}
