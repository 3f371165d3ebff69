using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>Finds a TrueType font on the machine and loads it large with mipmaps.</summary>
internal static unsafe class Fonts
{
    /// <summary>Glyph size the atlas is rendered at; smaller text samples the mipmaps.</summary>
    public const int AtlasSize = 96;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
    ];

    public static string? Find(string setting)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (File.Exists(setting)) return setting;
            Log.Line($"Font \"{setting}\" from the settings not found; using a system font");
        }
        foreach (var c in Candidates)
            if (File.Exists(c)) return c;
        return null;
    }

    public static Font Load(string setting, out bool fallback)
    {
        fallback = false;
        var path = Find(setting);
        if (path != null)
        {
            // Latin-1 and the few symbols the interface uses
            var cps = new List<int>();
            for (int c = 32; c < 127; c++) cps.Add(c);
            for (int c = 160; c < 384; c++) cps.Add(c);
            cps.AddRange([0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2665, 0x00D7]);
            var arr = cps.ToArray();
            var font = Raylib.LoadFontEx(path, AtlasSize, arr, arr.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(&font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return font;
            }
            Log.Line($"Font \"{path}\" could not be loaded; using the built-in font");
        }
        else Log.Line("No TrueType font found on this machine; using the built-in font");
        fallback = true;
        return Raylib.GetFontDefault();
    }
}
