using Kestrune.Desktop.Art;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>The window's icon: the game's logo, made small.</summary>
internal static unsafe class WindowIcon
{
    public const int Size = 64;

    /// <summary>The icon from the logo's place in the atlas, at the first level no larger than the icon.</summary>
    public static void Set(AtlasImage atlas)
    {
        var logo = atlas.Entries.FirstOrDefault(e => e.Name == "ui/logo");
        if (logo.Name == null || logo.Width != logo.Height || logo.Width < Size)
        {
            Log.Line("No logo for the window icon: the window keeps the desktop's default");
            return;
        }
        long offset = 0;
        int w = logo.Width, aw = atlas.Width, ah = atlas.Height, level = 0;
        while (w > Size)
        {
            offset += (long)aw * ah * 4;
            aw = Math.Max(1, aw / 2); ah = Math.Max(1, ah / 2); w /= 2; level++;
        }
        // sprites sit on multiples of the atlas's alignment, so the logo starts on a whole texel here
        int x = logo.X >> level, y = logo.Y >> level;
        var px = new byte[w * w * 4];
        for (int row = 0; row < w; row++)
            atlas.Bytes(offset + ((long)(y + row) * aw + x) * 4, w * 4).CopyTo(px.AsSpan(row * w * 4));
        fixed (byte* p = px)
            Raylib.SetWindowIcon(new Image { Data = p, Width = w, Height = w, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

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
