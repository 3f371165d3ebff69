using Kestrune.Desktop.Art;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>The window's icon: the game's logo, made small.</summary>
internal static unsafe class WindowIcon
{
    public const int Size = 64;

    public static void Set(IReadOnlyList<SpriteImage> sprites)
    {
        var logo = sprites.FirstOrDefault(s => s.Name == "ui/logo");
        if (logo == null || logo.Width != logo.Height || logo.Width < Size)
        {
            Log.Line("No logo for the window icon: the window keeps the desktop's default");
            return;
        }
        // the levels halve the picture; take the first one no larger than the icon
        var (data, _) = MipChain.Build(logo.Rgba, logo.Width, logo.Height);
        long offset = 0;
        int w = logo.Width;
        while (w > Size)
        {
            offset += (long)w * w * 4;
            w /= 2;
        }
        fixed (byte* p = data)
            Raylib.SetWindowIcon(new Image { Data = p + offset, Width = w, Height = w, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }
}
