using System.Numerics;
using Kestrune.Art;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The font's glyphs rendered once on the processor and laid out on one sheet that goes into the
/// sprite atlas, so text is drawn from the same texture as everything else (one batch, no second
/// texture, and the glyphs come back from the art cache with the rest).
/// </summary>
internal static unsafe class FontSheet
{
    /// <summary>Clear pixels around each glyph, which drawing samples into.</summary>
    public const int Padding = 2;
    private const int Width = 1024;

    /// <summary>The sheet and the glyph table; null, with a log line, when the font cannot be rendered.</summary>
    public static (SpriteImage sheet, FontGlyphs glyphs)? Make(string path, byte[] data, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Line($"Font \"{path}\" could not be loaded; trying the next");
            return null;
        }
        try
        {
            int n = codepoints.Length;
            // shelves of glyphs, tallest first, each with its clear border and a pixel between borders
            var order = Enumerable.Range(0, n).OrderByDescending(i => glyphs[i].Image.Height).ThenBy(i => i).ToArray();
            var at = new (int x, int y)[n];
            int x = 1, y = 1, shelf = 0;
            foreach (int i in order)
            {
                int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
                if (x + w + 1 > Width) { x = 1; y += shelf + 1; shelf = 0; }
                at[i] = (x + Padding, y + Padding);
                x += w + 1;
                shelf = Math.Max(shelf, h);
            }
            int height = y + shelf + 1;
            var rgba = new byte[Width * height * 4];
            var table = new GlyphEntry[n];
            for (int i = 0; i < n; i++)
            {
                var g = glyphs[i];
                var img = g.Image;
                // white, with the glyph's coverage as its opacity
                if (img.Data != null && img.Format == PixelFormat.UncompressedGrayscale)
                {
                    byte* src = (byte*)img.Data;
                    for (int gy = 0; gy < img.Height; gy++)
                    for (int gx = 0; gx < img.Width; gx++)
                    {
                        int o = ((at[i].y + gy) * Width + at[i].x + gx) * 4;
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                        rgba[o + 3] = src[gy * img.Width + gx];
                    }
                }
                table[i] = new GlyphEntry(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, at[i].x, at[i].y, img.Width, img.Height);
            }
            // clear pixels stay white so their edges filter to white, not to black
            for (int p = 0; p < rgba.Length; p += 4)
                if (rgba[p + 3] == 0) rgba[p] = rgba[p + 1] = rgba[p + 2] = 255;
            return (new SpriteImage(FontGlyphs.SheetName, Width, height, rgba, ArtLibrary.UiPixelsPerUnit, Vector4.Zero), new FontGlyphs(size, Padding, table));
        }
        finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
    }

    /// <summary>A font that draws its glyphs from their place in the atlas.</summary>
    public static Font FromAtlas(SpriteAtlas atlas, FontGlyphs f)
    {
        var sheet = atlas[FontGlyphs.SheetName];
        int n = f.Glyphs.Count;
        // the library's own allocator, as the font's arrays are the library's to free
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        for (int i = 0; i < n; i++)
        {
            var g = f.Glyphs[i];
            recs[i] = new Rectangle(sheet.X + g.X, sheet.Y + g.Y, g.Width, g.Height);
            glyphs[i] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
        }
        return new Font { BaseSize = f.BaseSize, GlyphCount = n, GlyphPadding = f.Padding, Texture = atlas.texture, Recs = recs, Glyphs = glyphs };
    }
}
