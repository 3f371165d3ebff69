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

    /// <summary>The setting's font first when there is one, then the system's, as far as they exist.</summary>
    private static IEnumerable<(string path, bool fromSetting)> Paths(string setting)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (File.Exists(setting)) yield return (setting, true);
            else Log.Line($"Font \"{setting}\" from the settings not found; using a system font");
        }
        foreach (var c in Candidates)
            if (File.Exists(c)) yield return (c, false);
    }

    /// <summary>The file's bytes when the font library can parse them safely; null with one log line otherwise.</summary>
    private static byte[]? Read(string path, bool fromSetting)
    {
        string problem;
        try
        {
            // a pipe or a device link would hang the start or fill memory: refused unread
            var data = SafeFile.ReadAll(path, FontFile.MaxBytes);
            var p = FontFile.Problem(data);
            if (p == null) return data;
            problem = p;
        }
        catch (FileTooBigException) { problem = "far too big for a font"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        Log.Line($"Font \"{path}\"{(fromSetting ? " from the settings" : "")} refused: {problem}; using {(fromSetting ? "a system font" : "another font")}");
        return null;
    }

    /// <summary>Latin-1 and the few symbols the interface uses.</summary>
    public static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2665, 0x00D7]);
        return cps.ToArray();
    }

    /// <summary>
    /// The first font file that exists and passes the checks, with the checked bytes (the font
    /// library parses those, never the file again); null, with one log line, when there is none.
    /// </summary>
    /// <param name="setting">The font the settings name; "" for none (and in a safe start).</param>
    /// <param name="after">A font that could not be loaded: the choice goes on from the next one.</param>
    public static (string path, byte[] data)? Choose(string setting, string? after = null)
    {
        bool any = false;
        foreach (var (path, fromSetting) in Paths(setting).SkipWhile(p => after != null && p.path != after).Skip(after != null ? 1 : 0))
        {
            any = true;
            var data = Read(path, fromSetting);
            if (data != null) return (path, data);
        }
        Log.Line(any ? "No usable TrueType font; using the built-in font" : "No TrueType font found on this machine; using the built-in font");
        return null;
    }

    /// <summary>The chosen font as a texture of its own, for the host that draws without the atlas.</summary>
    public static Font Load((string path, byte[] data)? file, out bool fallback)
    {
        fallback = false;
        if (file is { } f)
        {
            var arr = Codepoints();
            var font = Raylib.LoadFontFromMemory(f.path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf", f.data, AtlasSize, arr, arr.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.GenTextureMipmaps(&font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return font;
            }
            Log.Line($"Font \"{f.path}\" could not be loaded; using the built-in font");
        }
        fallback = true;
        return Raylib.GetFontDefault();
    }
}
