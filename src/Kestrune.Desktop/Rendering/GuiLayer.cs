using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop.Rendering;

/// <summary>The immediate-mode interface, drawn in the game column after the canvases, into the moving list.</summary>
internal sealed class GuiLayer : ILayer, IGuiDrawer
{
    private readonly Runtime _rt;
    private readonly Painter _paint;
    private Rectangle _column;
    private DrawList _list = null!;
    // the labels come in the same order each pass: each keeps its bytes while its text stays
    private readonly List<(string text, byte[] utf8)> _encoded = new();
    private int _slot;

    public GuiLayer(Runtime rt, Painter paint)
    {
        _rt = rt;
        _paint = paint;
    }

    public bool Record(Recording frame)
    {
        _column = frame.column;
        _list = frame.moving;
        _slot = 0;
        _rt.RunGui(this);
        return false;
    }

    /// <summary>An immediate-mode label; its text is encoded again only when it differs from the same label's last pass.</summary>
    public void Label(GuiRect rect, string text, GuiStyle style)
    {
        if (style.fontSize <= 0 || text.Length == 0) return;
        var enc = Encoded(text);
        float w = _paint.Measure(enc, style.fontSize);
        int ha = (int)style.alignment % 3, va = (int)style.alignment / 3;
        float x = _column.X + rect.x + ha switch { 0 => 0, 1 => (rect.width - w) * 0.5f, _ => rect.width - w };
        float y = _column.Y + rect.y + va switch { 0 => 0, 1 => (rect.height - style.fontSize) * 0.5f, _ => rect.height - style.fontSize };
        float spacing = _paint.Spacing(style.fontSize);
        _list.Text(enc, new Vector2(x + 1, y + 1), style.fontSize, spacing, new RColor((byte)0, (byte)0, (byte)0, (byte)160), w);
        _list.Text(enc, new Vector2(x, y), style.fontSize, spacing, Painter.ToRaylib(style.textColor), w);
    }

    private byte[] Encoded(string text)
    {
        int slot = _slot++;
        if (slot < _encoded.Count && string.Equals(_encoded[slot].text, text, StringComparison.Ordinal)) return _encoded[slot].utf8;
        var utf8 = Painter.Encode(text);
        if (slot < _encoded.Count) _encoded[slot] = (text, utf8);
        else _encoded.Add((text, utf8));
        return utf8;
    }
}
