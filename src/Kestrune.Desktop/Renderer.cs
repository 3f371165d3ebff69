using System.Numerics;
using System.Text;
using Kestrune.Platform;
using Raylib_cs;
using KColor = Kestrune.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// Draws the runtime's world sprites through the orthographic camera and then its canvases, all
/// inside the game column of the window. Text is encoded once per change, never per frame.
/// A frame is first recorded: what does not move (the side pattern and the world sprites below
/// <see cref="BackgroundOrder"/>) is kept in one picture, redrawn only when it changes; the rest
/// is kept in another and redrawn only where it differs from the frame before. Every draw goes
/// through the lists, never to Raylib directly, or frames that look unchanged would not show it.
/// </summary>
internal sealed unsafe class Renderer : IGuiDrawer
{
    private sealed class TextCache
    {
        public int version = -1;
        public float boxW, boxH, size;
        public readonly List<byte[]> lines = new(1);
        public readonly List<float> widths = new(1);
        public float fitted;
        public Vector2 origin;
        public float lineHeight;
        // where the caret of a text field stands, kept until the text, caret or size changes
        public int caretVersion = -1, caretPosition = -1;
        public float caretSize, caretOffset;
    }

    private readonly Runtime _rt;
    private Font _font;
    private readonly bool _fallbackFont;
    private SpriteRenderer[] _sorted = new SpriteRenderer[256];
    /// <summary>World sprites with a lower order (backdrops, the board's frame and tiles) are the still background.</summary>
    public const int BackgroundOrder = 0;

    /// <summary>The window's clear colour, behind everything.</summary>
    internal static readonly RColor Clear = new(18, 16, 34, 255);

    private Rectangle _column;
    private bool _invalid;

    /// <summary>What is drawn into the kept frame beside the column (the field), in the same pass as the column's changes.</summary>
    internal IKeptLayer? layer;

    /// <summary>The next frame is drawn again from its background: something beside the column left the picture.</summary>
    internal void Invalidate() => _invalid = true;
    private DrawList _bg = new(), _fg = new(), _bgShown = new(), _fgShown = new();
    private DrawList _list;
    private RenderTexture2D _bgTarget, _frameTarget;
    private bool _bgChanged;
    // where the still layers changed, when they changed only inside the column
    private readonly Patches _bgPatches = new();
    private readonly OpaqueParts _opaque = new();
    private readonly Patches _dirty = new();
    private readonly SpriteAtlas? _atlas;
    private readonly Texture2D _white;
    private readonly Rectangle _whiteRect;

    /// <summary>A renderer drawing from the atlas, or, without one, from a texture per sprite.</summary>
    public Renderer(Runtime rt, Font font, bool fallbackFont, SpriteAtlas? atlas)
    {
        _rt = rt;
        _font = font;
        _fallbackFont = fallbackFont;
        _atlas = atlas;
        _list = _fg;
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

    public Font font => _font;

    public SpriteAtlas? atlas => _atlas;

    /// <summary>The texture and the texels a sprite is drawn from: its atlas rectangle, or its own whole texture.</summary>
    internal bool Source(Sprite? sprite, out Texture2D tex, out Rectangle src)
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

    /// <summary>A flat rectangle, drawn from the white texels so it joins the sprites' batch.</summary>
    internal void Fill(Rectangle r, RColor c) => _list.Quad(_white, _whiteRect, r, c);

    /// <summary>A flat rectangle left and right of the game column only, which draws over it later anyway.</summary>
    internal void FillBeside(Rectangle r, RColor c)
    {
        float left = MathF.Min(r.X + r.Width, _column.X), right = MathF.Max(r.X, _column.X + _column.Width);
        if (left > r.X) Fill(new Rectangle(r.X, r.Y, left - r.X, r.Height), c);
        if (r.X + r.Width > right) Fill(new Rectangle(right, r.Y, r.X + r.Width - right, r.Height), c);
    }

    /// <summary>A sprite's texels drawn into a rectangle of the window.</summary>
    internal void Quad(Texture2D tex, Rectangle src, Rectangle dest, RColor tint) => _list.Quad(tex, src, dest, tint);

    /// <summary>The plain white texels, for flat rectangles in the sprites' texture.</summary>
    internal (Texture2D texture, Rectangle texels) white => (_white, _whiteRect);

    /// <summary>A line of text in the loaded font; width is its measured width (or more), for what it covers.</summary>
    internal void Text(byte[] utf8, Vector2 at, float size, RColor tint, float width) => _list.Text(utf8, at, size, Spacing(size), tint, width);

    /// <summary>Nine-slice with the border scaled by the given factor.</summary>
    internal void Sliced(Texture2D tex, Rectangle src, Vector4 border, Rectangle dest, float scale, RColor tint) =>
        DrawSliced(_list, tex, src, border, dest, scale, tint);

    /// <summary>Width of the column's shadow either side, in pixels.</summary>
    internal const int ShadowWidth = 24;

    /// <summary>
    /// The side pattern's tiles, at a size that follows the window's height, cut to a part of the
    /// window: the same texels wherever they are drawn, so a part drawn again matches the rest.
    /// </summary>
    internal static void Pattern(DrawList list, Texture2D tex, Rectangle src, int ww, int wh, Rectangle part)
    {
        float tile = MathF.Max(64f, wh / 3f);
        for (float ty = MathF.Floor(part.Y / tile) * tile; ty < part.Y + part.Height && ty < wh; ty += tile)
        for (float tx = MathF.Floor(part.X / tile) * tile; tx < part.X + part.Width && tx < ww; tx += tile)
        {
            float x0 = MathF.Max(tx, part.X), y0 = MathF.Max(ty, part.Y);
            float x1 = MathF.Min(tx + tile, part.X + part.Width), y1 = MathF.Min(ty + tile, part.Y + part.Height);
            if (x1 <= x0 || y1 <= y0) continue;
            var s = new Rectangle(src.X + (x0 - tx) / tile * src.Width, src.Y + (y0 - ty) / tile * src.Height,
                (x1 - x0) / tile * src.Width, (y1 - y0) / tile * src.Height);
            list.Quad(tex, s, new Rectangle(x0, y0, x1 - x0, y1 - y0), RColor.White);
        }
    }

    /// <summary>Draw calls of the last frame drawn (texture changes and clip changes).</summary>
    public int drawCalls { get; private set; }

    /// <summary>The share of the window drawn again in the last frame drawn, from 0 to 1.</summary>
    public float redrawn { get; private set; }

    public static RColor ToRaylib(KColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.a * 255f + 0.5f, 0f, 255f));

    /// <summary>
    /// Records one frame into the game column, with the side pattern around it; true when it looks
    /// different from the one shown. The field beside a match's column goes into the window after
    /// the frame, on its own (<see cref="FieldRenderer.Present"/>).
    /// </summary>
    public bool Record(Rectangle column, Sprite? side)
    {
        _column = column;
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        _bg.Clear();
        _fg.Clear();
        _list = _bg;
        if (column.Width < ww - 1 && Source(side, out var tex, out var src))
        {
            Pattern(_bg, tex, src, ww, wh, new Rectangle(0, 0, ww, wh));
            // a soft shadow either side of the column
            for (int i = 0; i < ShadowWidth; i++)
            {
                byte a = (byte)(90 - i * 3.6f);
                Fill(new Rectangle((int)column.X - i - 1, 0, 1, wh), new RColor((byte)0, (byte)0, (byte)0, a));
                Fill(new Rectangle((int)(column.X + column.Width) + i, 0, 1, wh), new RColor((byte)0, (byte)0, (byte)0, a));
            }
        }
        _bg.Clip(column);
        _fg.Clip(column);
        DrawWorld();
        _list = _fg;
        DrawCanvas();
        _rt.RunGui(this);

        bool resized = _frameTarget.Texture.Width != ww || _frameTarget.Texture.Height != wh;
        _bgChanged = resized || _invalid;
        _bgPatches.Clear();
        if (!_bgChanged && !_bg.SameAs(_bgShown))
        {
            // a still layer that moves (the board's rim pulsing) is drawn again where it moved and
            // shows past the opaque ones over it (the frame hides all of the rim but its edge);
            // beside the column the field lies over the layers, so a change there draws all again
            _bg.Difference(_bgShown, _bgPatches, _opaque);
            _bgPatches.Pixels(ww, wh);
            _bgChanged = !Area.Of(column).Contains(_bgPatches.bounds);
        }
        _dirty.Clear();
        if (_bgChanged) _dirty.Add(Area.Everything);
        else
        {
            _fg.Difference(_fgShown, _dirty);
            // the rest is cut to the column, so beside it only the layer changes the picture
            _dirty.Cut(Area.Of(column));
            for (int i = 0; i < _bgPatches.count; i++) _dirty.Add(_bgPatches[i]);
        }
        _dirty.Pixels(ww, wh);
        return !_dirty.isEmpty;
    }

    /// <summary>
    /// Draws the recorded frame into the window (between Raylib's begin and end of drawing): the
    /// parts that changed into the kept pictures, then the picture into the window. Everything,
    /// when asked for the whole.
    /// </summary>
    public void Present(bool whole = false)
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (_frameTarget.Texture.Width != ww || _frameTarget.Texture.Height != wh)
        {
            if (_frameTarget.Id != 0) { KeptPicture.Unload(_frameTarget); KeptPicture.Unload(_bgTarget); }
            _bgTarget = KeptPicture.Load(ww, wh);
            _frameTarget = KeptPicture.Load(ww, wh);
            whole = true;
        }
        var window = Area.Everything.Pixels(ww, wh);
        if (whole) { _bgChanged = true; _dirty.Set(window); }
        int calls = 0;
        if (_bgChanged)
        {
            KeptPicture.Begin(_bgTarget);
            Raylib.ClearBackground(Clear);
            calls += _bg.Replay(_font, window);
            KeptPicture.End();
        }
        else if (!_bgPatches.isEmpty)
        {
            KeptPicture.Begin(_bgTarget);
            for (int i = 0; i < _bgPatches.count; i++)
            {
                DrawList.Fill(_bgPatches[i], Clear);
                calls += _bg.Replay(_font, _bgPatches[i]);
            }
            KeptPicture.End();
        }
        bool layered = layer?.Wants(_bgChanged) == true;
        if (!_dirty.isEmpty || layered)
        {
            for (int i = 0; i < _dirty.count; i++) KeptPicture.Copy(_bgTarget, _frameTarget, _dirty[i]);
            KeptPicture.Begin(_frameTarget);
            if (!_dirty.isEmpty) calls++;
            for (int i = 0; i < _dirty.count; i++) calls += _fg.Replay(_font, _dirty[i]);
            if (layered) calls += layer!.DrawInto(_bgChanged);
            KeptPicture.End();
        }
        KeptPicture.Show(_frameTarget, window, wh);
        drawCalls = calls + 1;
        redrawn = _dirty.Share(ww, wh);
        (_bg, _bgShown) = (_bgShown, _bg);
        (_fg, _fgShown) = (_fgShown, _fg);
        _bgChanged = _invalid = false;
        _bgPatches.Clear();
        _dirty.Clear();
    }

    /// <summary>The kept pictures go back to the driver.</summary>
    public void Unload()
    {
        if (_frameTarget.Id == 0) return;
        KeptPicture.Unload(_frameTarget);
        KeptPicture.Unload(_bgTarget);
        _frameTarget = _bgTarget = default;
    }

    // ------------------------------------------------------------------ world

    private void DrawWorld()
    {
        var live = SpriteRenderer.live;
        if (_sorted.Length < live.Count) _sorted = new SpriteRenderer[live.Count * 2];
        int n = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (s.enabled && s.sprite != null && s.color.a > 0.002f && s.gameObject.activeInHierarchy) _sorted[n++] = s;
        }
        // insertion sort: the order barely changes between frames and it allocates nothing
        for (int i = 1; i < n; i++)
        {
            var x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && (_sorted[j].order > x.order || (_sorted[j].order == x.order && _sorted[j].serial > x.serial)))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = x;
        }
        var cam = _rt.camera;
        float upp = cam.orthographicSize * 2f / _column.Height;
        float cx = _column.X + _column.Width * 0.5f, cy = _column.Y + _column.Height * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var s = _sorted[i];
            _list = s.order < BackgroundOrder ? _bg : _fg;
            if (!Source(s.sprite, out var tex, out var src)) continue;
            var p = s.gameObject.position;
            var sc = s.gameObject.lossyScale;
            var size = s.drawSize;
            float w = size.X * MathF.Abs(sc.X) / upp, h = size.Y * MathF.Abs(sc.Y) / upp;
            if (w < 0.5f || h < 0.5f) continue;
            float sx = cx + (p.X - cam.position.X) / upp, sy = cy - (p.Y - cam.position.Y) / upp;
            float over = p.Y + h * upp * 0.5f - s.clipAbove;
            if (over > 0)
            {
                // only the part below the clip line: cut the top off the picture and the quad
                float keep = 1f - over / (h * upp);
                if (keep <= 0.001f) continue;
                src.Y += src.Height * (1f - keep);
                src.Height *= keep;
                sy += h * (1f - keep) * 0.5f;
                h *= keep;
            }
            _list.Quad(tex, src, new Rectangle(sx - w * 0.5f, sy - h * 0.5f, w, h), ToRaylib(s.color));
        }
        Array.Clear(_sorted, 0, n);
    }

    // ------------------------------------------------------------------ canvas

    private float UnitScale => _column.Height / Canvas.ReferenceHeight;

    private Rectangle ToWindow(UIRect r)
    {
        float s = UnitScale;
        return new Rectangle(_column.X + r.canvasMin.X * s, _column.Y + _column.Height - (r.canvasMin.Y + r.canvasSize.Y) * s,
            r.canvasSize.X * s, r.canvasSize.Y * s);
    }

    private void DrawCanvas()
    {
        var ui = _rt.ui;
        ui.Layout();
        var list = ui.drawList;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.alpha <= 0.002f) continue;
            var comps = r.gameObject.components;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case UIImage img when img.enabled: DrawImage(img, r); break;
                    case TextGraphic t when t.enabled: DrawText(t, r); break;
                    case InputField f when f.isFocused: DrawCaret(f, r); break;
                }
            }
        }
    }

    private void DrawImage(UIImage img, UIRect r)
    {
        var col = img.color * img.stateTint;
        col = col.WithAlpha(col.a * r.alpha);
        if (col.a <= 0.002f) return;
        var dest = ToWindow(r);
        var tint = ToRaylib(col);
        if (!Source(img.sprite, out var tex, out var src)) { tex = _white; src = _whiteRect; }
        if (img.preserveAspect && src.Height > 0 && dest.Height > 0)
        {
            float ar = src.Width / src.Height;
            if (dest.Width / dest.Height > ar) { float w = dest.Height * ar; dest.X += (dest.Width - w) * 0.5f; dest.Width = w; }
            else { float h = dest.Width / ar; dest.Y += (dest.Height - h) * 0.5f; dest.Height = h; }
        }
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (img.fillMethod != FillMethod.None && fill <= 0.0005f) return;
        if (img.type == ImageType.Sliced && img.sprite != null && img.sprite.border != Vector4.Zero)
        {
            if (img.fillMethod == FillMethod.Horizontal) dest.Width *= fill;
            else if (img.fillMethod == FillMethod.Vertical) { float h = dest.Height * fill; dest.Y += dest.Height - h; dest.Height = h; }
            DrawSliced(_list, tex, src, img.sprite.border, dest, UnitScale * r.canvasScale, tint);
            return;
        }
        if (img.fillMethod == FillMethod.Horizontal) { dest.Width *= fill; src.Width *= fill; }
        else if (img.fillMethod == FillMethod.Vertical)
        {
            float h = dest.Height * fill; dest.Y += dest.Height - h; dest.Height = h;
            float sh = src.Height * fill; src.Y += src.Height - sh; src.Height = sh;
        }
        _list.Quad(tex, src, dest, tint);
    }

    /// <summary>Nine-slice with the border scaled like the rest of the interface.</summary>
    internal static void DrawSliced(DrawList list, Texture2D tex, Rectangle s, Vector4 border, Rectangle d, float scale, RColor tint)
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

    private TextCache Cache(TextGraphic t) => t.hostData as TextCache ?? (TextCache)(t.hostData = new TextCache());

    internal float Spacing(float size) => _fallbackFont ? size / 10f : 0f;

    private float Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size)).X;
    }

    private static byte[] Encode(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    /// <summary>Smallest share of its size a label shrinks to when fitting; past it the text is shortened instead.</summary>
    private const float MinFit = 0.35f;

    private float MeasureText(string s, float size) => Measure(Encode(s), size);

    /// <summary>The text's lines, no more of them than the box could show at the smallest fitted size.</summary>
    private static IEnumerable<string> Lines(string text, float boxH, float px)
    {
        int most = (int)Math.Max(1, Math.Ceiling(boxH / (px * MinFit * 1.18f)));
        int start = 0;
        for (int n = 0; n < most; n++)
        {
            int nl = text.IndexOf('\n', start);
            if (nl < 0) { yield return text[start..]; yield break; }
            yield return text[start..nl];
            start = nl + 1;
        }
    }

    private void Relayout(TextGraphic t, TextCache c, float px, float boxW, float boxH)
    {
        c.version = t.version; c.size = px; c.boxW = boxW; c.boxH = boxH;
        c.lines.Clear(); c.widths.Clear();
        string text = t.text;
        float size = px;
        if (t.wrap)
        {
            text = TextFit.Cap(text, boxW, boxH, px * MinFit, 1.18f);
            // shrink until the wrapped lines fit the box height
            for (int attempt = 0; attempt < 12; attempt++)
            {
                c.lines.Clear(); c.widths.Clear();
                WrapInto(text, size, boxW, c);
                if (!t.fit || c.lines.Count * size * 1.18f <= boxH + 0.5f || size < px * 0.35f) break;
                size *= 0.9f;
            }
        }
        else
        {
            foreach (var line in Lines(text, boxH, px))
            {
                var enc = Encode(TextFit.Shorten(line, boxW, t.fit ? px * MinFit : px, MeasureText));
                c.lines.Add(enc);
                c.widths.Add(Measure(enc, size));
            }
            if (t.fit)
            {
                float widest = 0;
                foreach (var w in c.widths) widest = Math.Max(widest, w);
                float k = 1f;
                if (widest > boxW && widest > 0) k = boxW / widest;
                float totalH = c.lines.Count * size * 1.18f;
                if (totalH * k > boxH && totalH > 0) k = Math.Min(k, boxH / totalH);
                if (k < 1f)
                {
                    size *= k;
                    for (int i = 0; i < c.widths.Count; i++) c.widths[i] = Measure(c.lines[i], size);
                }
            }
        }
        c.fitted = size;
        c.lineHeight = size * 1.18f;
    }

    private void WrapInto(string text, float size, float boxW, TextCache c)
    {
        foreach (var para in text.Split('\n'))
        {
            var words = para.Split(' ');
            var line = new StringBuilder();
            foreach (var w in words)
            {
                string candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && Measure(Encode(candidate), size) > boxW)
                {
                    var enc = Encode(TextFit.Shorten(line.ToString(), boxW, size, MeasureText));
                    c.lines.Add(enc); c.widths.Add(Measure(enc, size));
                    line.Clear().Append(w);
                }
                else line.Clear().Append(candidate);
            }
            var last = Encode(TextFit.Shorten(line.ToString(), boxW, size, MeasureText));
            c.lines.Add(last); c.widths.Add(Measure(last, size));
        }
    }

    private void DrawText(TextGraphic t, UIRect r)
    {
        var col = t.color * t.stateTint;
        float a = col.a * r.alpha;
        if (a <= 0.002f || t.text.Length == 0) return;
        var box = ToWindow(r);
        float px = t.size * UnitScale * r.canvasScale;
        if (px < 1f) return;
        var c = Cache(t);
        if (c.version != t.version || MathF.Abs(c.size - px) > 0.01f || MathF.Abs(c.boxW - box.Width) > 0.5f || MathF.Abs(c.boxH - box.Height) > 0.5f)
            Relayout(t, c, px, box.Width, box.Height);
        float totalH = c.lines.Count * c.lineHeight - (c.lineHeight - c.fitted);
        int ha = (int)t.alignment % 3, va = (int)t.alignment / 3;
        float y = va switch { 0 => box.Y, 1 => box.Y + (box.Height - totalH) * 0.5f, _ => box.Y + box.Height - totalH };
        var tint = ToRaylib(col.WithAlpha(a));
        var ol = t.outline.a > 0 ? ToRaylib(t.outline.WithAlpha(t.outline.a * a)) : default;
        float o = Math.Max(1f, t.outlineWidth * UnitScale * r.canvasScale);
        float spacing = Spacing(c.fitted);
        for (int i = 0; i < c.lines.Count; i++)
        {
            float x = ha switch { 0 => box.X, 1 => box.X + (box.Width - c.widths[i]) * 0.5f, _ => box.X + box.Width - c.widths[i] };
            if (i == 0) c.origin = new Vector2(x, y);
            var line = c.lines[i];
            float lw = c.widths[i];
            if (t.outline.a > 0)
            {
                // copies around a circle: four leave square notches at the corners once the edge is a few pixels wide
                var ring = OutlineRing(o);
                for (int k = 0; k < ring.Length; k++)
                    _list.Text(line, new Vector2(x + ring[k].X * o, y + ring[k].Y * o), c.fitted, spacing, ol, lw);
            }
            _list.Text(line, new Vector2(x, y), c.fitted, spacing, tint, lw);
            if (t.bold && _fallbackFont) _list.Text(line, new Vector2(x + 1, y), c.fitted, spacing, tint, lw);
            y += c.lineHeight;
        }
    }

    private static readonly Vector2[] Ring4 = Ring(4), Ring8 = Ring(8), Ring16 = Ring(16);

    private static Vector2[] Ring(int n)
    {
        var r = new Vector2[n];
        for (int i = 0; i < n; i++) r[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return r;
    }

    /// <summary>Directions for an outline <paramref name="width"/> pixels wide: more of them as it grows.</summary>
    internal static Vector2[] OutlineRing(float width) => width < 2f ? Ring4 : width < 5f ? Ring8 : Ring16;

    private void DrawCaret(InputField f, UIRect r)
    {
        if (f.allSelected && DrawSelection(f, r)) return;
        if ((int)(f.caretTime * 2f) % 2 == 1) return;
        var label = f.textComponent;
        if (label == null) return;
        var lr = label.gameObject.GetComponent<UIRect>();
        if (lr == null) return;
        var box = ToWindow(lr);
        float h = label.size * UnitScale * lr.canvasScale;
        float x;
        if (label.hostData is TextCache c && c.lines.Count > 0 && label.text.Length > 0)
        {
            if (c.caretVersion != label.version || c.caretPosition != f.caretPosition || c.caretSize != c.fitted)
            {
                string before = label.text[..Math.Min(f.caretPosition, label.text.Length)];
                c.caretOffset = Measure(Encode(before), c.fitted);
                c.caretVersion = label.version;
                c.caretPosition = f.caretPosition;
                c.caretSize = c.fitted;
            }
            x = c.origin.X + c.caretOffset;
            h = c.fitted;
        }
        else x = (int)label.alignment % 3 switch { 0 => box.X, 1 => box.X + box.Width * 0.5f, _ => box.X + box.Width };
        float y = box.Y + (box.Height - h) * 0.5f;
        var col = label.color.WithAlpha(label.color.a * r.alpha);
        Fill(new Rectangle(x + 1, y, Math.Max(2f, h * 0.06f), h), ToRaylib(col));
    }

    /// <summary>A highlight behind the whole text of a field whose text is selected; false before the text was laid out.</summary>
    private bool DrawSelection(InputField f, UIRect r)
    {
        var label = f.textComponent;
        var lr = label?.gameObject.GetComponent<UIRect>();
        if (label == null || lr == null || label.hostData is not TextCache c || c.lines.Count == 0 || label.text.Length == 0) return false;
        var box = ToWindow(lr);
        float w = Measure(Encode(label.text), c.fitted), h = c.fitted * 1.15f;
        var col = new Kestrune.Platform.Color(0.3f, 0.5f, 1f, 0.35f * r.alpha);
        Fill(new Rectangle(c.origin.X - 3, box.Y + (box.Height - h) * 0.5f, w + 6, h), ToRaylib(col));
        return true;
    }

    /// <summary>An immediate-mode label; encodes its text each call, as such labels are built anew each pass.</summary>
    public void Label(GuiRect rect, string text, GuiStyle style)
    {
        if (style.fontSize <= 0 || text.Length == 0) return;
        var enc = Encode(text);
        float w = Measure(enc, style.fontSize);
        int ha = (int)style.alignment % 3, va = (int)style.alignment / 3;
        float x = _column.X + rect.x + ha switch { 0 => 0, 1 => (rect.width - w) * 0.5f, _ => rect.width - w };
        float y = _column.Y + rect.y + va switch { 0 => 0, 1 => (rect.height - style.fontSize) * 0.5f, _ => rect.height - style.fontSize };
        _list.Text(enc, new Vector2(x + 1, y + 1), style.fontSize, Spacing(style.fontSize), new RColor((byte)0, (byte)0, (byte)0, (byte)160), w);
        _list.Text(enc, new Vector2(x, y), style.fontSize, Spacing(style.fontSize), ToRaylib(style.textColor), w);
    }

    /// <summary>Width of text at a pixel size in the loaded font, for the runtime's layout.</summary>
    public float MeasureForLayout(string text, float size)
    {
        if (text.Length == 0) return 0;
        return Measure(Encode(text), size);
    }
}

/// <summary>Something drawn into the renderer's kept frame beside the column, in the frame's own pass.</summary>
internal interface IKeptLayer
{
    /// <summary>Whether it draws this frame; everything when the frame was drawn again from its background.</summary>
    bool Wants(bool everything);

    /// <summary>Draws what changed, or everything, into the kept frame; the draw calls it took.</summary>
    int DrawInto(bool everything);
}

/// <summary>The runtime's text measure, in layout units, through the loaded font.</summary>
internal sealed class FontMeasure : ITextMeasure
{
    private readonly Renderer _r;
    public FontMeasure(Renderer r) { _r = r; }
    public float Width(string text, float fontSize) => _r.MeasureForLayout(text, fontSize);
}
