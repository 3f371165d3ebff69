/*
 * Draws sprites as thumbnails on one opaque RGBA sheet, once over each of two backgrounds. Build
 * works out the places for one half and the height they need, fills both backgrounds, and then
 * calls Blit twice per sprite, the second time shifted by HalfWidth. Blit blends with what the
 * sheet already holds, so the fill has to come first.
 */
using Kestrune.Art;

namespace Kestrune.Tests.Art;

/// <summary>Lays every sprite out on a mid-grey and on a dark background, to look at as a player would.</summary>
public static class ContactSheet
{
    private const int HalfWidth = 1500, Gap = 16;

    public static (int width, int height, byte[] rgba) Build(IReadOnlyList<SpriteImage> sprites)
    {
        // Place thumbnails row by row once; both halves share the layout.
        var spots = new List<(SpriteImage s, int x, int y, int w, int h)>();
        int x = Gap, y = Gap, rowH = 0;
        foreach (var s in sprites)
        {
            int limit = Math.Max(s.Width, s.Height) > 300 ? 380 : 256;
            // The cap of 1 keeps small sprites at their own size. A 1024 by 96 beam is limited to
            // 380, so it becomes 380 by 35.
            float k = Math.Min(1f, limit / (float)Math.Max(s.Width, s.Height));
            int w = Math.Max(1, (int)(s.Width * k)), h = Math.Max(1, (int)(s.Height * k));
            // Starts a new row below the tallest thumbnail of the finished one; rowH must be reset
            // or later rows would inherit that height.
            if (x + w + Gap > HalfWidth) { x = Gap; y += rowH + Gap; rowH = 0; }
            spots.Add((s, x, y, w, h));
            x += w + Gap;
            rowH = Math.Max(rowH, h);
        }
        int height = y + rowH + Gap, width = HalfWidth * 2;
        var o = new byte[width * height * 4];
        for (int py = 0; py < height; py++)
            for (int px = 0; px < width; px++)
            {
                int i = (py * width + px) * 4;
                byte g = px < HalfWidth ? (byte)128 : (byte)26;
                o[i] = g; o[i + 1] = g; o[i + 2] = (byte)(g + (px < HalfWidth ? 0 : 8)); o[i + 3] = 255;
            }
        foreach (var half in new[] { 0, HalfWidth })
            foreach (var (s, sx, sy, w, h) in spots)
                Blit(o, width, s, half + sx, sy, w, h);
        return (width, height, o);
    }

    /// <summary>Box-filtered, alpha-weighted downscale composited over the sheet.</summary>
    private static void Blit(byte[] o, int width, SpriteImage s, int dx, int dy, int w, int h)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The source columns averaged into one target pixel. From 1024 down to 380, target
                // 0 takes columns 0 and 1, and target 1 takes 2 to 4. Max keeps at least one
                // column in the range.
                int sx0 = x * s.Width / w, sx1 = Math.Max(sx0 + 1, (x + 1) * s.Width / w);
                int sy0 = y * s.Height / h, sy1 = Math.Max(sy0 + 1, (y + 1) * s.Height / h);
                double r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int yy = sy0; yy < sy1; yy++)
                    for (int xx = sx0; xx < sx1; xx++)
                    {
                        int j = (yy * s.Width + xx) * 4;
                        double al = s.Rgba[j + 3] / 255.0;
                        r += s.Rgba[j] * al; g += s.Rgba[j + 1] * al; b += s.Rgba[j + 2] * al; a += al;
                        n++;
                    }
                a /= n; r /= n; g /= n; b /= n;
                int i = ((dy + y) * width + dx + x) * 4;
                // The averaged colour already carries its alpha and must not be multiplied by it
                // again. Half-covered white over 128 gives 127.5 + 64, stored as 191.
                o[i] = (byte)Math.Clamp(r + o[i] * (1 - a), 0, 255);
                o[i + 1] = (byte)Math.Clamp(g + o[i + 1] * (1 - a), 0, 255);
                o[i + 2] = (byte)Math.Clamp(b + o[i + 2] * (1 - a), 0, 255);
            }
    }
}
