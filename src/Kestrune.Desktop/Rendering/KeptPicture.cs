using System.Runtime.InteropServices;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// A picture kept between frames and put into the window as a plain copy. Mesa's software
/// renderer keeps the window's rows top first in blue-green-red order and a render texture's rows
/// bottom first in red-green-blue: a copy between the two goes through a shader, pixel by pixel,
/// at several times the cost of a row copy. Where the driver can draw with the origin at the top
/// (clip control), a kept picture is blue-green-red with its top row first, so it goes into the
/// window as a copy of rows, and it rasterises exactly as a picture drawn the usual way. Elsewhere
/// it is the library's usual render texture. Drawn and shown through <see cref="Begin"/>,
/// <see cref="End"/>, <see cref="Show"/>, <see cref="Copy"/> and <see cref="Texels"/> only, it
/// looks the same either way.
/// </summary>
internal static unsafe class KeptPicture
{
    private const int GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    private const int GlExtensions = 0x1F03, GlNumExtensions = 0x821D;
    private const int GlLowerLeft = 0x8CA1, GlUpperLeft = 0x8CA2, GlNegativeOneToOne = 0x935E;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColourBits = 0x4000;

    private static bool _looked;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private static delegate* unmanaged<int, int, void> _clipControl;

    /// <summary>Whether a kept picture is being drawn top row first, so clipping counts rows from the top.</summary>
    public static bool drawingTopFirst { get; private set; }

    /// <summary>Whether kept pictures have their top row first here (false: the library's usual render textures).</summary>
    public static bool topFirst
    {
        get { Look(); return _clipControl != null; }
    }

    // the binding takes no arguments; this is the library's own function, whose last four are the far corner
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>A picture of the given size.</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (topFirst)
        {
            var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (texture != 0)
            {
                // the unsized format with blue-green-red data is the driver's cue to keep it that way
                Rlgl.EnableTexture(texture);
                _texImage2D(GlTexture2D, 0, GlRgba, width, height, 0, GlBgra, GlUnsignedByte, null);
                Rlgl.DisableTexture();
                uint fbo = Rlgl.LoadFramebuffer();
                if (fbo != 0)
                {
                    Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                    bool complete = Rlgl.FramebufferComplete(fbo);
                    Rlgl.DisableFramebuffer();
                    if (complete)
                    {
                        var tex = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        Raylib.SetTextureFilter(tex, TextureFilter.Point);
                        return new RenderTexture2D { Id = fbo, Texture = tex };
                    }
                    Rlgl.UnloadFramebuffer(fbo);
                }
                Rlgl.UnloadTexture(texture);
            }
            // a driver that will not have it: the usual kind from now on
            Log.Line("Kept pictures cannot be made top row first here: using the usual render textures");
            _clipControl = null;
        }
        var rt = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
        return rt;
    }

    /// <summary>Clip control and the texture upload, where the driver has them (Linux, OpenGL 4.5 or the extension).</summary>
    private static void Look()
    {
        if (_looked) return;
        _looked = true;
        try
        {
            if (!OperatingSystem.IsLinux()) return;
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(lib, "glad_glTexImage2D", out var tex) || *(void**)tex == null
                || !NativeLibrary.TryGetExport(lib, "glad_glGetStringi", out var gsi) || *(void**)gsi == null
                || !NativeLibrary.TryGetExport(lib, "glad_glGetIntegerv", out var gi) || *(void**)gi == null) return;
            var getStringi = (delegate* unmanaged<int, int, byte*>)*(void**)gsi;
            var getIntegerv = (delegate* unmanaged<int, int*, void>)*(void**)gi;
            int n = 0;
            getIntegerv(GlNumExtensions, &n);
            bool has = false;
            for (int i = 0; i < n && !has; i++)
                has = Marshal.PtrToStringAnsi((nint)getStringi(GlExtensions, i)) == "GL_ARB_clip_control";
            if (!has) return;
            // the window library opened the system's GL library; its loader hands out the function
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var gpa)) return;
            var name = "glClipControl\0"u8;
            fixed (byte* p = name) _clipControl = (delegate* unmanaged<int, int, void>)((delegate* unmanaged<byte*, void*>)gpa)(p);
            _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)*(void**)tex;
        }
        catch (DllNotFoundException) { _clipControl = null; }
    }

    public static void Unload(RenderTexture2D picture)
    {
        if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
    }

    /// <summary>Draws into the picture in window coordinates.</summary>
    public static void Begin(RenderTexture2D picture)
    {
        Raylib.BeginTextureMode(picture);
        if (_clipControl == null) return;
        Rlgl.DrawRenderBatchActive();
        _clipControl(GlUpperLeft, GlNegativeOneToOne);
        // the origin at the top turns every quad's face away
        Rlgl.DisableBackfaceCulling();
        drawingTopFirst = true;
    }

    public static void End()
    {
        if (drawingTopFirst)
        {
            Rlgl.DrawRenderBatchActive();
            _clipControl(GlLowerLeft, GlNegativeOneToOne);
            Rlgl.EnableBackfaceCulling();
            drawingTopFirst = false;
        }
        Raylib.EndTextureMode();
    }

    /// <summary>A part of the picture into the same place of the window, whose height is given.</summary>
    public static void Show(RenderTexture2D picture, Area part, int windowHeight)
    {
        var (x0, y0, x1, y1) = Whole(part);
        if (x1 <= x0 || y1 <= y0) return;
        Bind(picture.Id, 0);
        int h = picture.Texture.Height;
        if (_clipControl != null) BlitFramebuffer(x0, y1, x1, y0, x0, windowHeight - y1, x1, windowHeight - y0, ColourBits);
        else BlitFramebuffer(x0, h - y1, x1, h - y0, x0, windowHeight - y1, x1, windowHeight - y0, ColourBits);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>A part of one picture to the same place of another of the same size.</summary>
    public static void Copy(RenderTexture2D from, RenderTexture2D to, Area part)
    {
        var (x0, y0, x1, y1) = Whole(part);
        if (x1 <= x0 || y1 <= y0) return;
        Bind(from.Id, to.Id);
        int h = from.Texture.Height;
        if (_clipControl != null) BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, ColourBits);
        else BlitFramebuffer(x0, h - y1, x1, h - y0, x0, h - y1, x1, h - y0, ColourBits);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Where a part of the window is in the picture's texture, to draw from it.</summary>
    public static Rectangle Texels(RenderTexture2D picture, Rectangle part) => _clipControl != null
        ? part
        : new Rectangle(part.X, picture.Texture.Height - part.Y - part.Height, part.Width, -part.Height);

    private static void Bind(uint from, uint to)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
    }

    private static (int x0, int y0, int x1, int y1) Whole(Area part) => ((int)part.x0, (int)part.y0, (int)part.x1, (int)part.y1);
}
