using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The runtime's canvases in the game column, in their drawing order: images, text and the caret
/// of a focused text field, into the moving list. Text is laid out and encoded once per change,
/// never per frame.
/// </summary>
internal sealed class CanvasLayer : ILayer
{
    /// <summary>A text's lines as last laid out, kept on the text until its text, size or box changes.</summary>
    private sealed class TextCache
    {
        public int version = -1;
        public float boxW, boxH, size;
        public readonly List<byte[]> lines = new(1);
        // the strings the lines were encoded from
        public readonly List<string> texts = new(1);
        public readonly List<float> widths = new(1);
        public float fitted;
        public Vector2 origin;
        public float lineHeight;
        // where the caret of a text field stands, kept until the text, caret or size changes
        public int caretVersion = -1, caretPosition = -1;
        public float caretSize, caretOffset;
    }

    private readonly Runtime _rt;
    private readonly Painter _paint;
    private readonly Func<string, float, float> _measure;
    // the lines of the text being laid out, before they are encoded
    private readonly List<string> _lines = new(1);
    private Rectangle _column;
    private DrawList _list = null!;

    public CanvasLayer(Runtime rt, Painter paint)
    {
        _rt = rt;
        _paint = paint;
        _measure = paint.Measure;
    }

    public bool Record(Recording frame)
    {
        _column = frame.column;
        _list = frame.moving;
        var ui = _rt.ui;
        ui.Layout();
        var list = ui.drawList;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.alpha <= Compositor.Invisible) continue;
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
        return false;
    }

    private float UnitScale => _column.Height / Canvas.ReferenceHeight;

    private Rectangle ToWindow(UIRect r)
    {
        float s = UnitScale;
        return new Rectangle(_column.X + r.canvasMin.X * s, _column.Y + _column.Height - (r.canvasMin.Y + r.canvasSize.Y) * s,
            r.canvasSize.X * s, r.canvasSize.Y * s);
    }

    private void DrawImage(UIImage img, UIRect r)
    {
        var col = img.color * img.stateTint;
        col = col.WithAlpha(col.a * r.alpha);
        if (col.a <= Compositor.Invisible) return;
        var dest = ToWindow(r);
        var tint = Painter.ToRaylib(col);
        _paint.SourceOrWhite(img.sprite, out var tex, out var src);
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
            Painter.Sliced(_list, tex, src, img.sprite.border, dest, UnitScale * r.canvasScale, tint);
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

    private static TextCache Cache(TextGraphic t) => t.hostData as TextCache ?? (TextCache)(t.hostData = new TextCache());

    private void Relayout(TextGraphic t, TextCache c, float px, float boxW, float boxH)
    {
        c.version = t.version; c.size = px; c.boxW = boxW; c.boxH = boxH;
        float size = TextLayout.Lay(t.text, px, boxW, boxH, t.wrap, t.fit, _measure, _lines, c.widths);
        // a size that moves alone (a pulsing button) keeps the same lines: their bytes stay too
        bool same = c.texts.Count == _lines.Count;
        for (int i = 0; same && i < _lines.Count; i++) same = string.Equals(c.texts[i], _lines[i], StringComparison.Ordinal);
        if (!same)
        {
            c.lines.Clear();
            c.texts.Clear();
            foreach (var line in _lines)
            {
                c.lines.Add(Painter.Encode(line));
                c.texts.Add(line);
            }
        }
        _lines.Clear();
        c.fitted = size;
        c.lineHeight = size * TextLayout.LineHeight;
    }

    private void DrawText(TextGraphic t, UIRect r)
    {
        var col = t.color * t.stateTint;
        float a = col.a * r.alpha;
        if (a <= Compositor.Invisible || t.text.Length == 0) return;
        var box = ToWindow(r);
        float px = t.size * UnitScale * r.canvasScale;
        if (px < 1f) return;
        var c = Cache(t);
        if (c.version != t.version || MathF.Abs(c.size - px) > 0.01f || MathF.Abs(c.boxW - box.Width) > 0.5f || MathF.Abs(c.boxH - box.Height) > 0.5f)
            Relayout(t, c, px, box.Width, box.Height);
        float totalH = TextLayout.Height(c.lines.Count, c.fitted);
        int ha = (int)t.alignment % 3, va = (int)t.alignment / 3;
        float y = TextLayout.Along(va, box.Y, box.Height, totalH);
        var tint = Painter.ToRaylib(col.WithAlpha(a));
        float o = Math.Max(1f, t.outlineWidth * UnitScale * r.canvasScale);
        var ol = t.outline.a > 0 ? Painter.ToRaylib(t.outline.WithAlpha(OutlineCopyAlpha(t.outline.a * col.a, r.alpha, OutlineRing(o).Length))) : default;
        float spacing = _paint.Spacing(c.fitted);
        for (int i = 0; i < c.lines.Count; i++)
        {
            float x = TextLayout.Along(ha, box.X, box.Width, c.widths[i]);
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
            if (t.bold && _paint.fallbackFont) _list.Text(line, new Vector2(x + 1, y), c.fitted, spacing, tint, lw);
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

    /// <summary>
    /// The alpha of each of an outline's <paramref name="copies"/>, for an outline of alpha
    /// <paramref name="alpha"/> on a text shown at <paramref name="fade"/>. Where the copies all
    /// overlap (under the glyphs) they stack to what they stack to at full strength, times the
    /// fade squared: each copy simply faded would still stack to nearly opaque and leave a dark
    /// smear over the pieces as the text goes; squared, the edge goes a little ahead of the fill,
    /// so a fading text only lightens. At full strength nothing changes.
    /// </summary>
    internal static float OutlineCopyAlpha(float alpha, float fade, int copies)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        fade = Math.Clamp(fade, 0f, 1f);
        if (fade >= 1f || copies < 1) return alpha * fade;
        float whole = 1f - MathF.Pow(1f - alpha, copies);
        return 1f - MathF.Pow(1f - whole * fade * fade, 1f / copies);
    }

    /// <summary>Directions for an outline <paramref name="width"/> pixels wide: more of them as it grows.</summary>
    private static Vector2[] OutlineRing(float width) => width < 2f ? Ring4 : width < 5f ? Ring8 : Ring16;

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
                c.caretOffset = TextLayout.Caret(label.text, f.caretPosition, c.fitted, _measure);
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
        _paint.Fill(_list, new Rectangle(x + 1, y, Math.Max(2f, h * 0.06f), h), Painter.ToRaylib(col));
    }

    /// <summary>A highlight behind the whole text of a field whose text is selected; false before the text was laid out.</summary>
    private bool DrawSelection(InputField f, UIRect r)
    {
        var label = f.textComponent;
        var lr = label?.gameObject.GetComponent<UIRect>();
        if (label == null || lr == null || label.hostData is not TextCache c || c.lines.Count == 0 || label.text.Length == 0) return false;
        var box = ToWindow(lr);
        float w = _measure(label.text, c.fitted), h = c.fitted * 1.15f;
        var col = new Kestrune.Platform.Color(0.3f, 0.5f, 1f, 0.35f * r.alpha);
        _paint.Fill(_list, new Rectangle(c.origin.X - 3, box.Y + (box.Height - h) * 0.5f, w + 6, h), Painter.ToRaylib(col));
        return true;
    }
}
