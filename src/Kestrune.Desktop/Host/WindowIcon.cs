using Kestrune.Art;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>The window's icon: the game's logo, made small.</summary>
internal static unsafe class WindowIcon
{
    public const int Size = 64;

    /// <summary>The icon from the logo's place in the atlas, at the first level no larger than the icon.</summary>
    public static void Set(AtlasImage atlas)
    {
        if (Place(atlas) is not { } at) return;
        long offset = 0;
        for (int l = 0, aw = atlas.Width, ah = atlas.Height; l < at.level; l++, aw = Math.Max(1, aw / 2), ah = Math.Max(1, ah / 2))
            offset += (long)aw * ah * 4;
        int w = Math.Max(1, atlas.Width >> at.level);
        var px = new byte[at.size * at.size * 4];
        for (int row = 0; row < at.size; row++)
            atlas.Bytes(offset + ((long)(at.y + row) * w + at.x) * 4, at.size * 4).CopyTo(px.AsSpan(row * at.size * 4));
        Apply(px, at.size);
    }

    /// <summary>
    /// For an atlas that goes straight to its texture: catches the logo's rows as they pass, and
    /// answers what sets the icon once they all have.
    /// </summary>
    public static Action Watch(AtlasImage layout, AtlasTexture texture)
    {
        if (Place(layout) is not { } at) return () => { };
        var px = new byte[at.size * at.size * 4];
        int w = Math.Max(1, layout.Width >> at.level);
        texture.watch = (level, y, rows, pixels) =>
        {
            if (level != at.level) return;
            for (int row = Math.Max(y, at.y); row < Math.Min(y + rows, at.y + at.size); row++)
                pixels.Slice(((row - y) * w + at.x) * 4, at.size * 4).CopyTo(px.AsSpan((row - at.y) * at.size * 4));
        };
        return () =>
        {
            texture.watch = null;
            Apply(px, at.size);
        };
    }

    /// <summary>The first level where the logo is no larger than the icon, and its corner and side there.</summary>
    private static (int level, int x, int y, int size)? Place(AtlasImage atlas)
    {
        var logo = atlas.Entries.FirstOrDefault(e => e.Name == "ui/logo");
        if (logo.Name == null || logo.Width != logo.Height || logo.Width < Size)
        {
            Log.Line("No logo for the window icon: the window keeps the desktop's default");
            return null;
        }
        int w = logo.Width, level = 0;
        for (; w > Size; w /= 2) level++;
        // sprites sit on multiples of the atlas's alignment, so the logo starts on a whole texel here
        return (level, logo.X >> level, logo.Y >> level, w);
    }

    private static void Apply(byte[] px, int size)
    {
        fixed (byte* p = px)
            Raylib.SetWindowIcon(new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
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
