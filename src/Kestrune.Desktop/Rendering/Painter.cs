using System.Numerics;
using System.Text;
using Kestrune.Platform;
using Raylib_cs;
using KColor = Kestrune.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// What every layer draws with: sprites' texels from the atlas (or, without one, from a texture
/// per sprite), flat rectangles from the white texels so they join the sprites' batch, and text
/// in the loaded font. Everything goes into a draw list, never to Raylib directly.
/// </summary>
internal sealed unsafe class Painter
{
    private readonly SpriteAtlas? _atlas;
    private readonly Texture2D _white;
    private readonly Rectangle _whiteRect;
    private readonly bool _fallbackFont;

    public Painter(Font font, bool fallbackFont, SpriteAtlas? atlas)
    {
        this.font = font;
        _fallbackFont = fallbackFont;
        _atlas = atlas;
        if (atlas != null)
        {
            _white = atlas.texture;
            _whiteRect = atlas.white;
        }
        else
        {
            var img = Raylib.GenImageColor(4, 4, new RColor(255, 255, 255, 255));
            _white = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            _whiteRect = new Rectangle(1, 1, 2, 2);
        }
    }

    public Font font { get; }

    /// <summary>Whether the font is Raylib's own, which is drawn spaced and made bold by a second copy.</summary>
    public bool fallbackFont => _fallbackFont;

    /// <summary>The texture and the texels a sprite is drawn from: its atlas rectangle, or its own whole texture.</summary>
    public bool Source(Sprite? sprite, out Texture2D tex, out Rectangle src)
    {
        switch (sprite?.handle)
        {
            case Rectangle r when _atlas != null:
                tex = _atlas.texture; src = r; return true;
            case Texture2D t:
                tex = t; src = new Rectangle(0, 0, t.Width, t.Height); return true;
            default:
                tex = default; src = default; return false;
        }
    }

    /// <summary>The texture and texels of a sprite, or the white texels when it has none.</summary>
    public void SourceOrWhite(Sprite? sprite, out Texture2D tex, out Rectangle src)
    {
        if (!Source(sprite, out tex, out src)) { tex = _white; src = _whiteRect; }
    }

    /// <summary>A flat rectangle, drawn from the white texels so it joins the sprites' batch.</summary>
    public void Fill(DrawList into, Rectangle r, RColor c) => into.Quad(_white, _whiteRect, r, c);

    /// <summary>A sprite into a rectangle of the window, when it has texels.</summary>
    public void Quad(DrawList into, Sprite sprite, Rectangle dest, RColor tint)
    {
        if (Source(sprite, out var tex, out var src)) into.Quad(tex, src, dest, tint);
    }

    /// <summary>A line of text in the loaded font; width is its measured width (or more), for what it covers.</summary>
    public void Text(DrawList into, byte[] utf8, Vector2 at, float size, RColor tint, float width) =>
        into.Text(utf8, at, size, Spacing(size), tint, width);

    public float Spacing(float size) => _fallbackFont ? size / 10f : 0f;

    /// <summary>Width of encoded text at a pixel size in the loaded font.</summary>
    public float Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    /// <summary>Width of text at a pixel size in the loaded font.</summary>
    public float Measure(string text, float size)
    {
        // layout measures every time a label's size moves (a pulsing button): short text is encoded on the stack
        const int Short = 256;
        if (Encoding.UTF8.GetMaxByteCount(text.Length) >= Short) return Measure(Encode(text), size);
        Span<byte> utf8 = stackalloc byte[Short];
        utf8[Encoding.UTF8.GetBytes(text, utf8)] = 0;
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    /// <summary>The text as the font draws it: UTF-8 with a zero after it.</summary>
    public static byte[] Encode(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    public static RColor ToRaylib(KColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.a * 255f + 0.5f, 0f, 255f));

    /// <summary>Nine-slice with the border scaled by the given factor.</summary>
    public static void Sliced(DrawList list, Texture2D tex, Rectangle s, Vector4 border, Rectangle d, float scale, RColor tint)
    {
        float l = border.X, b = border.Y, rr = border.Z, t = border.W;
        float dl = l * scale, dr = rr * scale, dt = t * scale, db = b * scale;
        // a box smaller than its corners shrinks the corners with it
        float kx = dl + dr > d.Width && dl + dr > 0 ? d.Width / (dl + dr) : 1f;
        float ky = dt + db > d.Height && dt + db > 0 ? d.Height / (dt + db) : 1f;
        dl *= kx; dr *= kx; dt *= ky; db *= ky;
        Span<float> sx = [s.X, s.X + l, s.X + s.Width - rr, s.X + s.Width];
        Span<float> sy = [s.Y, s.Y + t, s.Y + s.Height - b, s.Y + s.Height];
        Span<float> dx = [d.X, d.X + dl, d.X + d.Width - dr, d.X + d.Width];
        Span<float> dy = [d.Y, d.Y + dt, d.Y + d.Height - db, d.Y + d.Height];
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
            if (w <= 0.01f || h <= 0.01f) continue;
            list.Quad(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), new Rectangle(dx[i], dy[j], w, h), tint);
        }
    }
}
