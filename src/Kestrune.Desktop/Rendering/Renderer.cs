using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The game's picture: the compositor with the game's layers over one another, the side pattern,
/// the world, the canvases, the immediate-mode interface and the field of opponents' boards. A
/// frame is first recorded (<see cref="Record"/>), then drawn where it changed (<see cref="Present"/>).
/// </summary>
internal sealed class Renderer
{
    private readonly Painter _paint;
    private readonly Compositor _compositor;

    /// <summary>A renderer drawing from the atlas, or, without one, from a texture per sprite.</summary>
    public Renderer(Runtime rt, Font font, bool fallbackFont, SpriteAtlas? atlas)
    {
        _paint = new Painter(font, fallbackFont, atlas);
        _compositor = new Compositor(font);
        _compositor.Add(new SideLayer(_paint));
        _compositor.Add(new WorldLayer(rt, _paint));
        _compositor.Add(new CanvasLayer(rt, _paint));
        _compositor.Add(new GuiLayer(rt, _paint));
        _compositor.Add(field = new FieldLayer(_paint, _compositor));
    }

    /// <summary>The opponents' boards beside a match's column.</summary>
    public FieldLayer field { get; }

    /// <summary>Draw calls of the last frame drawn (texture changes and clip changes).</summary>
    public int drawCalls => _compositor.drawCalls;

    /// <summary>The share of the window drawn again in the last frame drawn, from 0 to 1.</summary>
    public float redrawn => _compositor.redrawn;

    /// <summary>
    /// Records one frame into the game column, with the side pattern and the field around it;
    /// true when it looks different from the one shown.
    /// </summary>
    public bool Record(Rectangle column, Sprite? side) => _compositor.Record(column, side);

    /// <summary>
    /// Draws the recorded frame into the window (between Raylib's begin and end of drawing), only
    /// where it changed, or everything, when asked for the whole.
    /// </summary>
    public void Present(bool whole = false) => _compositor.Present(whole);

    /// <summary>The kept pictures go back to the driver.</summary>
    public void Unload() => _compositor.Unload();

    /// <summary>The atlas's pictures changed (another look): every kept picture, the field's included, is drawn again.</summary>
    public void Restyled()
    {
        field.Unload();
        _compositor.Invalidate();
    }

    /// <summary>Width of text at a pixel size in the loaded font, for the runtime's layout.</summary>
    public float MeasureForLayout(string text, float size) => text.Length == 0 ? 0 : _paint.Measure(text, size);
}

/// <summary>The runtime's text measure, in layout units, through the loaded font.</summary>
internal sealed class FontMeasure : ITextMeasure
{
    private readonly Renderer _r;
    public FontMeasure(Renderer r) { _r = r; }
    public float Width(string text, float fontSize) => _r.MeasureForLayout(text, fontSize);
}
