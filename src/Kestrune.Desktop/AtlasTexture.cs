using System.Runtime.InteropServices;
using Kestrune.Art;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Turns a stream of an RGBA8 picture's bytes, every mipmap level one after the other as the cache
/// file and <see cref="MipChain"/> lay them out, into strips of whole rows of one level each,
/// whatever size the pieces of the stream come in.
/// </summary>
internal sealed unsafe class LevelStrips
{
    /// <summary>Rows of one level: the level, its first row, how many, their pixels.</summary>
    public delegate void Put(int level, int y, int rows, ReadOnlySpan<byte> pixels);

    private readonly Put _put;
    private readonly byte[] _carry;
    private int _carried, _w, _h, _y;

    public LevelStrips(int width, int height, Put put)
    {
        _put = put;
        _w = width;
        _h = height;
        _carry = new byte[width * 4];
    }

    public int level { get; private set; }

    /// <summary>Every level has all its rows.</summary>
    public bool complete => _w == 0;

    /// <summary>The next bytes of the picture; what goes beyond its last level is ignored.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes)
        {
            byte* p = start;
            long left = bytes.Length;
            while (left > 0 && !complete)
            {
                int row = _w * 4;
                // a row cut by the end of a piece waits for the rest of it
                if (_carried > 0 || left < row)
                {
                    int n = (int)Math.Min(row - _carried, left);
                    new ReadOnlySpan<byte>(p, n).CopyTo(_carry.AsSpan(_carried));
                    _carried += n;
                    p += n;
                    left -= n;
                    if (_carried < row) break;
                    _carried = 0;
                    fixed (byte* c = _carry) Emit(1, c);
                    continue;
                }
                int rows = (int)Math.Min(left / row, _h - _y);
                Emit(rows, p);
                p += (long)rows * row;
                left -= (long)rows * row;
            }
        }
    }

    private void Emit(int rows, byte* pixels)
    {
        _put(level, _y, rows, new ReadOnlySpan<byte>(pixels, rows * _w * 4));
        _y += rows;
        if (_y < _h) return;
        if (_w == 1 && _h == 1) { _w = 0; return; }
        _y = 0;
        _w = Math.Max(1, _w / 2);
        _h = Math.Max(1, _h / 2);
        level++;
    }
}

/// <summary>
/// The atlas texture, made empty at its full size with every level and then filled strip by strip
/// from wherever the pixels come from, so no whole copy of them has to sit beside the driver's.
/// The driver is told how many levels there will be before the first one arrives: made a level at
/// a time without that, it keeps a second copy of the texture until it is first drawn. GL 1.1
/// functions only, which every platform's GL library exports by name.
/// </summary>
internal sealed unsafe class AtlasTexture : IAtlasSink
{
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;
    private const int BaseLevel = 0x813C, MaxLevel = 0x813D, UnpackAlignment = 0x0CF5;

    private readonly LevelStrips _strips;
    private uint _id;
    private readonly int _width, _height, _levels;

    private AtlasTexture(uint id, int width, int height, int levels)
    {
        _id = id;
        _width = width;
        _height = height;
        _levels = levels;
        _strips = new LevelStrips(width, height, Upload);
    }

    /// <summary>
    /// An empty texture of this size with every level down to 1 x 1, or null (with the reason) where
    /// the GL library cannot be reached or refuses it.
    /// </summary>
    public static AtlasTexture? Begin(int width, int height, int levels, out string? problem)
    {
        if (!Gl.Ready(out problem)) return null;
        // what came before is not ours to report (a lost context may never stop answering)
        for (int i = 0; i < 32 && Gl.GetError() != 0; i++) { }
        uint id;
        Gl.GenTextures(1, &id);
        Gl.BindTexture(Texture2D, id);
        Gl.TexParameteri(Texture2D, BaseLevel, 0);
        Gl.TexParameteri(Texture2D, MaxLevel, levels - 1);
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            Gl.TexImage2D(Texture2D, l, Rgba8, w, h, 0, Rgba, UnsignedByte, null);
        Gl.BindTexture(Texture2D, 0);
        int error = Gl.GetError();
        if (id != 0 && error == 0) return new AtlasTexture(id, width, height, levels);
        if (id != 0) Gl.DeleteTextures(1, &id);
        problem = $"the driver refused a {width}x{height} texture (GL error 0x{error:X})";
        return null;
    }

    /// <summary>The next bytes of the picture with its levels, level 0 first.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        Gl.BindTexture(Texture2D, _id);
        Gl.PixelStorei(UnpackAlignment, 1);
        _strips.Write(bytes);
        Gl.BindTexture(Texture2D, 0);
    }

    /// <summary>Sees every strip as it goes up (the window icon takes its pixels from one).</summary>
    public LevelStrips.Put? watch { get; set; }

    private void Upload(int level, int y, int rows, ReadOnlySpan<byte> pixels)
    {
        int w = Math.Max(1, _width >> level);
        fixed (byte* p = pixels) Gl.TexSubImage2D(Texture2D, level, 0, y, w, rows, Rgba, UnsignedByte, p);
        watch?.Invoke(level, y, rows, pixels);
    }

    /// <summary>The filled texture, for Raylib to draw and unload; null (with the reason) if the driver failed it.</summary>
    public Texture2D? Finish(out string? problem)
    {
        problem = null;
        int error = Gl.GetError();
        if (_strips.complete && error == 0)
        {
            var tex = new Texture2D { Id = _id, Width = _width, Height = _height, Mipmaps = _levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            _id = 0;
            return tex;
        }
        problem = error != 0 ? $"the driver failed the upload (GL error 0x{error:X})" : "the picture ended early";
        Abandon();
        return null;
    }

    /// <summary>Gives the texture back, filled or not.</summary>
    public void Abandon()
    {
        if (_id == 0) return;
        uint id = _id;
        Gl.DeleteTextures(1, &id);
        _id = 0;
    }

    /// <summary>Fills a texture from a picture in memory; null (with the reason) where this way is not open.</summary>
    public static Texture2D? FromMemory(byte* data, long length, int width, int height, int levels, out string? problem)
    {
        var t = Begin(width, height, levels, out problem);
        if (t == null) return null;
        // a few megabytes a call keeps the driver's own staging small
        const int Piece = 1 << 22;
        for (long at = 0; at < length; at += Piece) t.Write(new ReadOnlySpan<byte>(data + at, (int)Math.Min(Piece, length - at)));
        return t.Finish(out problem);
    }

    /// <summary>
    /// Draws a sprite again at its place in the atlas texture, its cell's clean levels (those
    /// that never mix two cells) included: the levels below them keep what they had, seen only
    /// where a sprite is drawn at a sixty-fourth of its size. False (with the reason) where the GL
    /// library cannot be reached or the driver refused it.
    /// </summary>
    public static bool Replace(uint texture, int x, int y, SpriteImage sprite, out string? problem)
    {
        if (!Gl.Ready(out problem)) return false;
        for (int i = 0; i < 32 && Gl.GetError() != 0; i++) { }
        var (levels, cw, ch) = AtlasImage.Cell(sprite);
        int cx = x - AtlasImage.Pad, cy = y - AtlasImage.Pad;
        Gl.BindTexture(Texture2D, texture);
        Gl.PixelStorei(UnpackAlignment, 1);
        fixed (byte* p = levels)
        {
            long at = 0;
            for (int l = 0, w = cw, h = ch; l < AtlasImage.CellLevels; l++, w /= 2, h /= 2)
            {
                Gl.TexSubImage2D(Texture2D, l, cx >> l, cy >> l, w, h, Rgba, UnsignedByte, p + at);
                at += (long)w * h * 4;
            }
        }
        Gl.BindTexture(Texture2D, 0);
        int error = Gl.GetError();
        if (error == 0) return true;
        problem = $"the driver refused the new pixels (GL error 0x{error:X})";
        return false;
    }

    /// <summary>The platform's GL library, looked up once.</summary>
    private static class Gl
    {
        private static readonly string? Problem;
        public static readonly delegate* unmanaged<int, uint*, void> GenTextures;
        public static readonly delegate* unmanaged<int, uint*, void> DeleteTextures;
        public static readonly delegate* unmanaged<int, uint, void> BindTexture;
        public static readonly delegate* unmanaged<int, int, int, void> TexParameteri;
        public static readonly delegate* unmanaged<int, int, void> PixelStorei;
        public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
        public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexSubImage2D;
        public static readonly delegate* unmanaged<int> GetError;

        static Gl()
        {
            string name = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (!NativeLibrary.TryLoad(name, out var lib))
            {
                Problem = $"{name} could not be loaded";
                return;
            }
            string? missing = null;
            nint F(string f)
            {
                if (NativeLibrary.TryGetExport(lib, f, out var p)) return p;
                missing ??= f;
                return 0;
            }
            GenTextures = (delegate* unmanaged<int, uint*, void>)F("glGenTextures");
            DeleteTextures = (delegate* unmanaged<int, uint*, void>)F("glDeleteTextures");
            BindTexture = (delegate* unmanaged<int, uint, void>)F("glBindTexture");
            TexParameteri = (delegate* unmanaged<int, int, int, void>)F("glTexParameteri");
            PixelStorei = (delegate* unmanaged<int, int, void>)F("glPixelStorei");
            TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)F("glTexImage2D");
            TexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)F("glTexSubImage2D");
            GetError = (delegate* unmanaged<int>)F("glGetError");
            if (missing != null) Problem = $"{name} has no {missing}";
        }

        public static bool Ready(out string? problem)
        {
            problem = Problem;
            return Problem == null;
        }
    }
}
