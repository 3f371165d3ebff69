using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Lays out every canvas, finds what the pointer is over, presses and clicks buttons, focuses the
/// text field and feeds it keys. The draw list it builds is what hosts draw, in order.
/// </summary>
/// <remarks>
/// One class in parts by job: layout, the pointer (hit testing, presses, button looks), the
/// keyboard and gamepad focus, and the text field's focus. This part holds what every job shares:
/// the registered components and the order of a frame.
/// </remarks>
public sealed partial class UISystem
{
    private readonly Runtime _rt;
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<Button> _buttons = new(32);
    private readonly List<InputField> _fields = new(2);
    private readonly List<Pager> _pagers = new(1);

    internal UISystem(Runtime rt) { _rt = rt; }

    internal void Add(Canvas c) { _canvases.Add(c); }
    internal void Remove(Canvas c) { _canvases.Remove(c); }
    internal void Add(Button b) => _buttons.Add(b);
    internal void Remove(Button b) { _buttons.Remove(b); if (_pressed == b) _pressed = null; }
    internal void Add(InputField f) => _fields.Add(f);
    internal void Add(Pager p) => _pagers.Add(p);
    internal void Remove(Pager p) => _pagers.Remove(p);
    internal void Remove(InputField f) { _fields.Remove(f); if (_focused == f) _focused = null; }

    internal void Reset()
    {
        _canvases.Clear(); _buttons.Clear(); _fields.Clear(); _drawList.Clear(); _pagers.Clear();
        _pressed = null; _focused = null; hovered = null;
        _dragged = null; _focusButton = null; focusRing = null; _ringSprite = null;
        _returnTo.Clear();
        _reachable.Clear();
    }

    /// <summary>Screen pixels (origin bottom-left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector3 screen) => new Vector2(screen.X, screen.Y) / (_rt.screen.height / Canvas.ReferenceHeight);

    /// <summary>Canvas units to screen pixels (origin bottom-left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * (_rt.screen.height / Canvas.ReferenceHeight);

    internal void ProcessInput()
    {
        Layout();
        var input = _rt.input;
        var (pos, down, up, held) = input.Pointer();
        var overButton = Point(ScreenToCanvas(pos), down, up, held);
        ShowButtonStates(overButton, held);
        if (FieldTakesKeys(input)) return;
        _rt.actions.Read(input);
        Navigate(_rt.actions);
    }
}
