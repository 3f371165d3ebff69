using System.Runtime.InteropServices;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>What part of the window a quad surely covers with opaque colour.</summary>
internal interface IOpaqueCover
{
    /// <summary>The whole pixels of the window the quad surely covers; false when it covers none.</summary>
    bool Cover(Texture2D texture, Rectangle src, Rectangle dst, out Area cover);
}

/// <summary>
/// Where a sprite drawn over the still layers is wholly opaque, so that a change under it cannot
/// show there: the board's frame hides all but the edge of the red rim pulsing under it. Found
/// once per sprite by reading its texels back from the texture, for large sprites only.
/// </summary>
internal sealed unsafe class OpaqueParts : IOpaqueCover
{
    private const int Rgba = 0x1908, UnsignedByte = 0x1401;

    /// <summary>Sprites drawn smaller than this on either side are not worth reading back.</summary>
    private const float Smallest = 48f;

    /// <summary>At most this many sprites are read back.</summary>
    private const int Most = 64;

    // per texture and texels: the opaque part, in texels from the sprite's corner; empty when none
    private readonly Dictionary<(uint, Rectangle), Area> _inner = new();
    private delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private bool _failed;

    public OpaqueParts()
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (NativeLibrary.TryGetExport(lib, "glad_glReadPixels", out var read) && *(void**)read != null)
                _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)*(void**)read;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
        _failed = _readPixels == null;
    }

    /// <summary>
    /// The whole pixels of the window a quad of this texture surely covers with opaque colour,
    /// filtering and rounding allowed for; false when it covers none.
    /// </summary>
    public bool Cover(Texture2D texture, Rectangle src, Rectangle dst, out Area cover)
    {
        cover = Area.Empty;
        if (_failed || src.Width <= 0 || src.Height <= 0 || dst.Width < Smallest || dst.Height < Smallest) return false;
        var key = (texture.Id, src);
        if (!_inner.TryGetValue(key, out var inner))
        {
            if (_inner.Count >= Most) return false;
            inner = Read(texture, src);
            if (_failed) return false;
            _inner[key] = inner;
        }
        if (inner.isEmpty) return false;
        float sx = dst.Width / src.Width, sy = dst.Height / src.Height;
        // a pixel's colour comes from texels around it, more of them at the smaller mip levels
        float margin = 4f * MathF.Max(1f, MathF.Max(1f / sx, 1f / sy)) + 1f;
        var texels = inner.Grow(-margin);
        if (texels.isEmpty) return false;
        cover = new Area(MathF.Ceiling(dst.X + texels.x0 * sx) + 1, MathF.Ceiling(dst.Y + texels.y0 * sy) + 1,
            MathF.Floor(dst.X + texels.x1 * sx) - 1, MathF.Floor(dst.Y + texels.y1 * sy) - 1);
        return !cover.isEmpty;
    }

    /// <summary>The largest box, inset alike from every side, in which every texel is opaque.</summary>
    private Area Read(Texture2D texture, Rectangle src)
    {
        int x = (int)src.X, y = (int)src.Y, w = (int)src.Width, h = (int)src.Height;
        if (x != src.X || y != src.Y || w != src.Width || h != src.Height || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height)
            return Area.Empty;
        var pixels = new byte[w * h * 4];
        uint fb = Rlgl.LoadFramebuffer();
        if (fb == 0) { Fail("no framebuffer"); return Area.Empty; }
        try
        {
            Rlgl.FramebufferAttach(fb, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fb)) { Fail("the sprites' texture cannot be read"); return Area.Empty; }
            Rlgl.EnableFramebuffer(fb);
            fixed (byte* p = pixels) _readPixels(x, y, w, h, Rgba, UnsignedByte, p);
        }
        finally
        {
            Rlgl.DisableFramebuffer();
            Rlgl.UnloadFramebuffer(fb);
        }
        // texels short of full alpha, counted over every box from the corner, so any box's count is four looks
        var seen = new int[(w + 1) * (h + 1)];
        for (int r = 0; r < h; r++)
        for (int c = 0; c < w; c++)
            seen[(r + 1) * (w + 1) + c + 1] = (pixels[(r * w + c) * 4 + 3] < 255 ? 1 : 0)
                + seen[r * (w + 1) + c + 1] + seen[(r + 1) * (w + 1) + c] - seen[r * (w + 1) + c];
        bool Opaque(int d) => d * 2 < w && d * 2 < h
            && seen[(h - d) * (w + 1) + (w - d)] - seen[d * (w + 1) + (w - d)] - seen[(h - d) * (w + 1) + d] + seen[d * (w + 1) + d] == 0;
        int lo = 0, hi = Math.Min(w, h) / 2;
        while (lo < hi && !Opaque(lo))
        {
            // the smallest inset that holds only opaque texels: insets past it hold fewer
            int mid = (lo + hi) / 2;
            if (Opaque(mid)) hi = mid; else lo = mid + 1;
        }
        return Opaque(lo) ? new Area(lo, lo, w - lo, h - lo) : Area.Empty;
    }

    private void Fail(string why)
    {
        _failed = true;
        Log.Line("Changes under opaque sprites are drawn again whole (" + why + ")");
    }
}
