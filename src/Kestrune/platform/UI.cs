using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Root of a screen-space interface. Layout units follow a 1080 x 1920 reference scaled to the
/// game screen's height, so the canvas is always 1920 units high and as wide as the screen allows.
/// Canvas coordinates have their origin at the bottom-left, y up.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Canvases draw in this order, higher on top.</summary>
    public int sortingOrder;

    /// <summary>Screen pixels per layout unit.</summary>
    public float scale => gameObject.runtime.screen.height / ReferenceHeight;
    public float width => gameObject.runtime.screen.width / scale;
    public float height => ReferenceHeight;

    protected internal override void Awake() => gameObject.runtime.ui.Add(this);
    protected internal override void OnDestroy() => gameObject.runtime.ui.Remove(this);
}

/// <summary>A rectangle element: anchors inside the parent, a pivot, an anchored position and a size.</summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span; with equal anchors it is the size.</summary>
    public Vector2 sizeDelta = new(100, 100);

    // ---- computed by the layout pass, in canvas units ----
    /// <summary>Bottom-left corner on the canvas, after the scales of this element and its parents.</summary>
    public Vector2 canvasMin { get; internal set; }
    /// <summary>Size on the canvas, after scaling.</summary>
    public Vector2 canvasSize { get; internal set; }
    /// <summary>Accumulated scale of this element.</summary>
    public float canvasScale { get; internal set; } = 1f;
    /// <summary>Product of every alpha group from the canvas down to here.</summary>
    public float alpha { get; internal set; } = 1f;
    /// <summary>No alpha group above it shuts the keyboard focus out.</summary>
    public bool focusable { get; internal set; } = true;
    /// <summary>Unscaled rectangle in the parent's space, for laying out children.</summary>
    internal Vector2 localMin, localMax;

    public Canvas? canvas { get; internal set; }

    /// <summary>The unscaled width of the rectangle as laid out.</summary>
    public float width => localMax.X - localMin.X;
    public float height => localMax.Y - localMin.Y;

    public bool Contains(Vector2 canvasPoint) =>
        canvasPoint.X >= canvasMin.X && canvasPoint.Y >= canvasMin.Y &&
        canvasPoint.X <= canvasMin.X + canvasSize.X && canvasPoint.Y <= canvasMin.Y + canvasSize.Y;

    /// <summary>Fills the parent.</summary>
    public UIRect Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        anchoredPosition = Vector2.Zero;
        return this;
    }
}

/// <summary>Multiplies the opacity of everything under its object.</summary>
public sealed class AlphaGroup : Component
{
    public float alpha = 1f;
    /// <summary>Whether the keyboard focus may go to buttons under it (off while a panel fades out).</summary>
    public bool focusable = true;
}

/// <summary>Something drawn on the canvas with a colour.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether it catches the pointer (and so hides what lies under it from clicks).</summary>
    public bool raycastTarget;
    /// <summary>Tint from a button's state, set by the interface each frame.</summary>
    public Color stateTint { get; internal set; } = Color.white;
    /// <summary>The host's cached drawing data (encoded text, measured lines).</summary>
    public object? hostData;
}

public enum ImageType { Simple, Sliced }
public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>An image with a sprite, a colour and a fill amount.</summary>
public sealed class UIImage : Graphic
{
    public Sprite? sprite;
    public ImageType type;
    public FillMethod fillMethod;
    /// <summary>0 to 1: how much of the image shows, from the left (or bottom, or clockwise from the top).</summary>
    public float fillAmount = 1f;
    public bool preserveAspect;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Common part of the two text labels.</summary>
public abstract class TextGraphic : Graphic
{
    private string _text = "";
    private int _number = int.MinValue;

    /// <summary>Bumped whenever the text changes, so the host can keep its encoded copy.</summary>
    public int version { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _number = int.MinValue;
            version++;
        }
    }

    /// <summary>Shows a number; allocates only when the number changes.</summary>
    public void SetNumber(int n)
    {
        if (n == _number && _number != int.MinValue) return;
        text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _number = n;
    }

    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Wrap at word boundaries to the box width.</summary>
    public bool wrap;
    /// <summary>Shrink to fit the box instead of running outside it.</summary>
    public bool fit = true;
    /// <summary>Outline for legibility over busy art; alpha 0 for none.</summary>
    public Color outline = Color.clear;
    public float outlineWidth = 3f;
    public bool bold;

    /// <summary>
    /// Size in layout units, before the element's scale. Setting it lets code size either kind of
    /// label; a <see cref="Label"/> rounds to its whole font size.
    /// </summary>
    public abstract float size { get; set; }
}

/// <summary>A text label with an integer font size.</summary>
public sealed class Label : TextGraphic
{
    public int fontSize = 48;
    public override float size
    {
        get => fontSize;
        set => fontSize = (int)Math.Round(value);
    }
}

/// <summary>A text label with a fractional font size.</summary>
public sealed class RichLabel : TextGraphic
{
    public float fontSize = 48f;
    public override float size
    {
        get => fontSize;
        set => fontSize = value;
    }
}

/// <summary>The four looks of a button: tints multiplied into its graphic.</summary>
public struct ButtonColors
{
    public Color normal, hovered, pressed, disabled;

    public static ButtonColors Default => new()
    {
        normal = Color.white,
        hovered = new Color(1.08f, 1.08f, 1.08f, 1f),
        pressed = new Color(0.78f, 0.78f, 0.82f, 1f),
        disabled = new Color(0.55f, 0.55f, 0.58f, 0.6f),
    };
}

public enum ButtonState { Normal, Hovered, Pressed, Disabled }

/// <summary>
/// A button: a press that starts and ends over it, while it is interactable and active in its
/// hierarchy, calls every click handler in the order they were added.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _onClick = new(1);

    public bool interactable = true;
    public Graphic? targetGraphic;
    public ButtonColors colors = ButtonColors.Default;
    public ButtonState state { get; internal set; }
    /// <summary>Shows this look whatever the pointer does (the visual test page).</summary>
    public ButtonState? previewState;
    /// <summary>Whether the keyboard and gamepad focus can land on it.</summary>
    public bool focusable = true;
    /// <summary>Pressed by Enter when nothing has the focus (the screen's main action).</summary>
    public bool isDefault;
    /// <summary>The focus marker's picture for this button's shape; the marker's own when none.</summary>
    public Sprite? focusSprite;

    public void AddClick(Action handler) => _onClick.Add(handler);
    public void ClearClicks() => _onClick.Clear();

    protected internal override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        if (targetGraphic != null) targetGraphic.raycastTarget = true;
        gameObject.runtime.ui.Add(this);
    }

    protected internal override void OnDestroy() => gameObject.runtime.ui.Remove(this);

    /// <summary>Calls the click handlers as a click would (tests and keyboard shortcuts).</summary>
    public void Click()
    {
        if (!interactable || !gameObject.activeInHierarchy) return;
        for (int i = 0; i < _onClick.Count; i++) _onClick[i]();
    }
}

/// <summary>
/// Marks an element whose Left and Right page it (a guide): while it shows, the focus moves
/// only up and down, and Left and Right are left to the screen.
/// </summary>
public sealed class Pager : Component
{
    protected internal override void Awake() => gameObject.runtime.ui.Add(this);
    protected internal override void OnDestroy() => gameObject.runtime.ui.Remove(this);
}

/// <summary>
/// A horizontal slider from 0 to 1 in steps: the pointer sets it by pressing or dragging on its
/// rectangle; with the focus on its button, Left and Right step it.
/// </summary>
public sealed class Slider : Component
{
    private float _value;

    /// <summary>Size of one step; the value always lands on a step.</summary>
    public float step = 0.05f;
    /// <summary>How far Left and Right move it.</summary>
    public float keyStep = 0.1f;
    /// <summary>The filled part of the track; its fill amount follows the value.</summary>
    public UIImage? fill;
    /// <summary>The knob; it is moved along the track.</summary>
    public UIRect? handle;
    public event Action<float>? onValueChanged;

    public float value
    {
        get => _value;
        set
        {
            float v = Snap(value);
            if (v == _value) { Refresh(); return; }
            _value = v;
            Refresh();
            onValueChanged?.Invoke(_value);
        }
    }

    /// <summary>Shows a value without telling the listeners (the panel refreshing from the settings).</summary>
    public void SetWithoutNotify(float v)
    {
        _value = Snap(v);
        Refresh();
    }

    private float Snap(float v)
    {
        if (!float.IsFinite(v)) v = 0;
        v = Math.Clamp(v, 0f, 1f);
        return step > 0 ? Math.Clamp(MathF.Round(v / step) * step, 0f, 1f) : v;
    }

    private void Refresh()
    {
        if (fill != null) fill.fillAmount = _value;
        if (handle != null) handle.anchorMin = handle.anchorMax = new Vector2(_value, handle.anchorMin.Y);
    }

    protected internal override void Awake()
    {
        var graphic = gameObject.GetComponent<Graphic>();
        if (graphic != null) graphic.raycastTarget = true;
        Refresh();
    }

    /// <summary>Sets the value from a canvas point over the track.</summary>
    internal void SetFromPoint(Vector2 canvasPoint)
    {
        var r = gameObject.GetComponent<UIRect>();
        if (r == null || r.canvasSize.X <= 0) return;
        value = (canvasPoint.X - r.canvasMin.X) / r.canvasSize.X;
    }
}

/// <summary>
/// A one-line text field: a click focuses it; typing, backspace, delete, arrows, home, end and
/// paste edit it; Enter confirms and Esc cancels.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";

    public Label? textComponent;
    public Label? placeholder;
    public int characterLimit = 16;
    public bool isFocused { get; internal set; }
    public int caretPosition { get; internal set; }
    /// <summary>Seconds since the caret last moved, for blinking.</summary>
    public float caretTime { get; internal set; }
    /// <summary>The whole text is selected: typing replaces it, a delete key clears it, an arrow drops the selection.</summary>
    public bool allSelected { get; private set; }

    public event Action<string>? onSubmit;
    public event Action? onCancel;
    public event Action<string>? onValueChanged;

    /// <summary>The text, cut to <see cref="characterLimit"/> whole characters as a reader sees them.</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            value = Clean(value);
            if (characterLimit > 0) value = TextElements.Prefix(value, characterLimit);
            allSelected = false;
            if (value == _text) { Refresh(); return; }
            _text = value;
            caretPosition = TextElements.Snap(_text, Math.Min(caretPosition, _text.Length));
            Refresh();
            onValueChanged?.Invoke(_text);
        }
    }

    /// <summary>Control characters, line breaks and half characters never enter a one-line field.</summary>
    private static string Clean(string s)
    {
        for (int i = 0; i < s.Length; i++)
            if (char.IsControl(s[i]) || (char.IsSurrogate(s[i]) && !char.IsSurrogatePair(s, i) && (i == 0 || !char.IsSurrogatePair(s, i - 1))))
                return Strip(s);
        return s;
    }

    private static string Strip(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                if (char.IsSurrogatePair(s, i)) { sb.Append(c).Append(s[++i]); }
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    protected internal override void Awake()
    {
        var graphic = gameObject.GetComponent<Graphic>();
        if (graphic != null) graphic.raycastTarget = true;
        gameObject.runtime.ui.Add(this);
        Refresh();
    }

    protected internal override void OnDestroy() => gameObject.runtime.ui.Remove(this);

    public void Focus()
    {
        if (!gameObject.activeInHierarchy) return;
        gameObject.runtime.ui.Focus(this);
    }

    /// <summary>Selects the whole text, so that what the player types next replaces it.</summary>
    public void SelectAll()
    {
        allSelected = _text.Length > 0;
        caretPosition = _text.Length;
        caretTime = 0;
    }

    internal void SetFocused(bool value)
    {
        isFocused = value;
        allSelected = false;
        if (value) caretPosition = _text.Length;
        caretTime = 0;
        Refresh();
    }

    internal void Refresh()
    {
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !isFocused;
    }

    internal void HandleKeys(Input input, IAppServices app, float dt)
    {
        caretTime += dt;
        if (allSelected) HandleSelection(input);
        // the frame's typing goes in at once, so the two halves of an emoji stay together
        if (input.typed.Length > 0) Insert(input.typed.ToString());
        if (input.GetKeyDown(Key.Paste)) Insert(app.GetClipboard());
        if (input.GetKeyDown(Key.Backspace) && caretPosition > 0)
        {
            int from = TextElements.Previous(_text, caretPosition);
            _text = _text.Remove(from, caretPosition - from);
            caretPosition = from;
            Changed();
        }
        if (input.GetKeyDown(Key.Delete) && caretPosition < _text.Length)
        {
            _text = _text.Remove(caretPosition, TextElements.Next(_text, caretPosition) - caretPosition);
            Changed();
        }
        if (input.GetKeyDown(Key.Left) && caretPosition > 0) { caretPosition = TextElements.Previous(_text, caretPosition); caretTime = 0; }
        if (input.GetKeyDown(Key.Right) && caretPosition < _text.Length) { caretPosition = TextElements.Next(_text, caretPosition); caretTime = 0; }
        if (input.GetKeyDown(Key.Home)) { caretPosition = 0; caretTime = 0; }
        if (input.GetKeyDown(Key.End)) { caretPosition = _text.Length; caretTime = 0; }
        if (input.GetKeyDown(Key.Enter))
        {
            input.Consume(Key.Enter);
            gameObject.runtime.ui.Focus(null);
            onSubmit?.Invoke(_text);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            input.Consume(Key.Escape);
            gameObject.runtime.ui.Focus(null);
            onCancel?.Invoke();
        }
        // keys the field used are not also shortcuts elsewhere
        input.Consume(Key.Left); input.Consume(Key.Right); input.Consume(Key.Backspace);
    }

    private void HandleSelection(Input input)
    {
        bool replace = input.typed.Length > 0 || input.GetKeyDown(Key.Paste);
        bool erase = input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete);
        if (replace || erase)
        {
            allSelected = false;
            _text = "";
            caretPosition = 0;
            Changed();
            input.Consume(Key.Backspace);
            input.Consume(Key.Delete);
            return;
        }
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Home))
        {
            allSelected = false;
            caretPosition = 0;
            input.Consume(Key.Left);
            input.Consume(Key.Home);
        }
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.End))
        {
            allSelected = false;
            input.Consume(Key.Right);
            input.Consume(Key.End);
        }
    }

    /// <summary>Inserts at the caret as many whole characters as the limit leaves room for.</summary>
    private void Insert(string s)
    {
        s = Clean(s);
        if (s.Length == 0) return;
        if (characterLimit > 0)
        {
            // a paste may be huge: only the first characters can ever fit
            s = TextElements.Prefix(s, characterLimit);
            while (s.Length > 0 && TextElements.Count(_text.Insert(caretPosition, s)) > characterLimit)
                s = s[..TextElements.Previous(s, s.Length)];
            if (s.Length == 0) return;
        }
        string before = _text;
        _text = _text.Insert(caretPosition, s);
        // a combining mark joins the character before it; the caret stays on a boundary
        caretPosition = TextElements.Snap(_text, caretPosition + s.Length);
        if (_text != before) Changed();
    }

    private void Changed()
    {
        caretTime = 0;
        Refresh();
        onValueChanged?.Invoke(_text);
    }
}

/// <summary>
/// Lays out every canvas, finds what the pointer is over, presses and clicks buttons, focuses the
/// text field and feeds it keys. The draw list it builds is what hosts draw, in order.
/// </summary>
public sealed class UISystem
{
    private readonly Runtime _rt;
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<Button> _buttons = new(32);
    private readonly List<InputField> _fields = new(2);
    private readonly List<Pager> _pagers = new(1);
    private readonly List<UIRect> _drawList = new(512);
    private Button? _pressed;
    private InputField? _focused;
    private Slider? _dragged;
    private Button? _focusButton;
    // the player is moving the focus by keys or buttons, so a panel that opens takes the focus at once;
    // it outlives scenes, and the pointer ends it
    private bool _keyboardMode;
    private Sprite? _ringSprite;
    private readonly List<(Button button, Vector2 centre)> _reachable = new(32);
    // buttons that lost the focus to a panel opening over them, to take it back when it closes
    private readonly List<Button> _returnTo = new(8);

    internal UISystem(Runtime rt) { _rt = rt; }

    /// <summary>Active elements in drawing order, after <see cref="Layout"/>.</summary>
    public IReadOnlyList<UIRect> drawList => _drawList;
    public InputField? focused => _focused;
    /// <summary>The pointer is over an element that catches it.</summary>
    public bool pointerOverUI { get; private set; }
    /// <summary>Raised after a pointer click on a button has run its handlers.</summary>
    public event Action<Button>? onClick;

    /// <summary>The topmost element that catches the pointer, if any.</summary>
    public UIRect? hovered { get; private set; }

    /// <summary>The button that has the keyboard and gamepad focus, if any.</summary>
    public Button? focusedButton => _focusButton != null && !_focusButton.destroyed ? _focusButton : null;

    /// <summary>
    /// The marker drawn over the focused button: an element that is moved under the button so it
    /// follows its place, size and fade. The scene gives it; without one the focus is not drawn.
    /// </summary>
    public GameObject? focusRing;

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

    internal void Focus(InputField? f)
    {
        if (_focused == f) return;
        var old = _focused;
        _focused = f;
        old?.SetFocused(false);
        f?.SetFocused(true);
        if (f != null && _focusButton != null)
        {
            // the button that opened the field gets the focus back when it is done
            Remember(_focusButton);
            SetFocusButton(null);
        }
    }

    /// <summary>Screen pixels (origin bottom-left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector3 screen) => new Vector2(screen.X, screen.Y) / (_rt.screen.height / Canvas.ReferenceHeight);

    /// <summary>Canvas units to screen pixels (origin bottom-left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * (_rt.screen.height / Canvas.ReferenceHeight);

    private static readonly Comparison<Canvas> _byOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    /// <summary>Computes every active element's rectangle and alpha and rebuilds the draw list.</summary>
    public void Layout()
    {
        _drawList.Clear();
        if (_canvases.Count > 1) _canvases.Sort(_byOrder);
        foreach (var c in _canvases)
        {
            if (!c.gameObject.activeInHierarchy || !c.enabled) continue;
            var root = c.gameObject;
            var min = Vector2.Zero;
            var max = new Vector2(c.width, c.height);
            var rootGroup = root.GetComponent<AlphaGroup>();
            float alpha = rootGroup?.alpha ?? 1f;
            bool focusable = rootGroup?.focusable ?? true;
            var rect = root.GetComponent<UIRect>();
            if (rect != null)
            {
                rect.canvas = c;
                rect.localMin = min; rect.localMax = max;
                rect.canvasMin = min; rect.canvasSize = max - min;
                rect.canvasScale = 1f; rect.alpha = alpha; rect.focusable = focusable;
                _drawList.Add(rect);
            }
            var children = root.children;
            for (int i = 0; i < children.Count; i++)
                LayoutNode(c, children[i], min, max, Vector2.Zero, 1f, alpha, focusable);
        }
    }

    private void LayoutNode(Canvas canvas, GameObject obj, Vector2 pMin, Vector2 pMax, Vector2 tOffset, float tScale, float alpha, bool focusable)
    {
        if (!obj.activeSelf || obj.destroyed) return;
        var r = obj.GetComponent<UIRect>();
        var group = obj.GetComponent<AlphaGroup>();
        if (group != null)
        {
            alpha *= Math.Clamp(group.alpha, 0f, 1f);
            focusable &= group.focusable;
        }
        Vector2 min = pMin, max = pMax;
        float scale = tScale;
        Vector2 offset = tOffset;
        if (r != null)
        {
            var span = pMax - pMin;
            var aMin = pMin + r.anchorMin * span;
            var aMax = pMin + r.anchorMax * span;
            var size = aMax - aMin + r.sizeDelta;
            // the object's local position offsets the element, so position animations work here too
            var pivotPos = aMin + (aMax - aMin) * r.pivot + r.anchoredPosition + new Vector2(obj.localPosition.X, obj.localPosition.Y);
            min = pivotPos - size * r.pivot;
            max = min + size;
            // the element's own scale works about its pivot, and carries to its children
            float s = obj.localScale.X;
            offset = tOffset + tScale * (pivotPos - s * pivotPos);
            scale = tScale * s;
            r.canvas = canvas;
            r.localMin = min;
            r.localMax = max;
            r.canvasMin = offset + scale * min;
            r.canvasSize = scale * (max - min);
            r.canvasScale = scale;
            r.alpha = alpha;
            r.focusable = focusable;
            _drawList.Add(r);
        }
        var children = obj.children;
        for (int i = 0; i < children.Count; i++)
            LayoutNode(canvas, children[i], min, max, offset, scale, alpha, focusable);
    }

    private UIRect? HitTest(Vector2 canvasPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var r = _drawList[i];
            if (!r.Contains(canvasPoint)) continue;
            var g = r.gameObject.GetComponent<Graphic>();
            if (g != null && g.raycastTarget && g.enabled) return r;
        }
        return null;
    }

    private static T? FindUp<T>(GameObject? o) where T : Component
    {
        for (; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void ProcessInput()
    {
        Layout();
        var input = _rt.input;
        var (pos, down, up, held) = input.Pointer();
        var point = ScreenToCanvas(pos);
        hovered = HitTest(point);
        pointerOverUI = hovered != null;
        var overButton = hovered != null ? FindUp<Button>(hovered.gameObject) : null;

        if (down)
        {
            _pressed = overButton != null && overButton.interactable ? overButton : null;
            var field = hovered != null ? FindUp<InputField>(hovered.gameObject) : null;
            if (field != _focused) Focus(field);
            _dragged = hovered != null ? FindUp<Slider>(hovered.gameObject) : null;
            // the pointer took over: the keyboard focus would only be in the way
            SetFocusButton(null);
            _keyboardMode = false;
        }
        if (_dragged != null)
        {
            if (_dragged.destroyed || !_dragged.gameObject.activeInHierarchy) _dragged = null;
            else
            {
                _dragged.SetFromPoint(point);
                if (!held) _dragged = null;
            }
        }
        if (up)
        {
            var p = _pressed;
            _pressed = null;
            if (p != null && p == overButton && p.interactable && p.gameObject.activeInHierarchy && !p.destroyed)
            {
                p.Click();
                onClick?.Invoke(p);
            }
        }
        if (!held && !up) _pressed = null;

        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            var st = !b.interactable ? ButtonState.Disabled
                : b == _pressed && held ? (b == overButton ? ButtonState.Pressed : ButtonState.Hovered)
                : b == overButton ? ButtonState.Hovered : ButtonState.Normal;
            if (b.previewState is ButtonState forced) st = forced;
            b.state = st;
            if (b.targetGraphic != null)
                b.targetGraphic.stateTint = st switch
                {
                    ButtonState.Disabled => b.colors.disabled,
                    ButtonState.Pressed => b.colors.pressed,
                    ButtonState.Hovered => b.colors.hovered,
                    _ => b.colors.normal,
                };
        }

        if (_focused != null)
        {
            if (!_focused.gameObject.activeInHierarchy || _focused.destroyed) Focus(null);
            else _focused.HandleKeys(input, Services.App, _rt.deltaTime);
        }

        // Tab leaves a text field for the buttons; otherwise the field owns the keyboard
        if (_focused != null && (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.BackTab))) Focus(null);
        if (_focused != null)
        {
            _rt.actions.Clear();
            SetFocusButton(null);
            return;
        }
        _rt.actions.Read(input);
        Navigate(_rt.actions);
    }

    // ---------------------------------------------------------------- keyboard and gamepad focus

    private void SetFocusButton(Button? b)
    {
        if (_focusButton == b) return;
        _focusButton = b;
        var ring = focusRing;
        if (ring == null || ring.destroyed) return;
        if (b == null)
        {
            ring.SetActive(false);
            return;
        }
        ring.SetParent(b.gameObject, false);
        ring.SetActive(true);
        var img = ring.GetComponent<UIImage>();
        if (img == null) return;
        _ringSprite ??= img.sprite;
        img.sprite = b.focusSprite ?? _ringSprite;
        img.type = b.focusSprite != null ? ImageType.Simple : ImageType.Sliced;
    }

    /// <summary>Moves the focus to a button (or nowhere); the scenes use it for a panel's first focus.</summary>
    public void FocusButton(Button? b) => SetFocusButton(b);

    /// <summary>
    /// The buttons the focus can reach: focusable, pressable, in a panel that is showing, and not
    /// covered at their centre by anything else that catches the pointer.
    /// </summary>
    private void CollectReachable()
    {
        _reachable.Clear();
        foreach (var b in _buttons)
        {
            if (!b.focusable || !b.interactable || b.destroyed || !b.gameObject.activeInHierarchy) continue;
            var r = b.gameObject.GetComponent<UIRect>();
            if (r == null || !r.focusable) continue;
            var centre = r.canvasMin + r.canvasSize * 0.5f;
            var top = HitTest(centre);
            if (top == null || FindUp<Button>(top.gameObject) != b) continue;
            _reachable.Add((b, centre));
        }
        // reading order: rows from the top, left to right within a row
        _reachable.Sort(static (a, b) =>
        {
            float dy = b.centre.Y - a.centre.Y;
            if (MathF.Abs(dy) > 24f) return dy > 0 ? 1 : -1;
            return a.centre.X.CompareTo(b.centre.X);
        });
    }

    private int IndexOfFocus()
    {
        for (int i = 0; i < _reachable.Count; i++)
            if (_reachable[i].button == _focusButton) return i;
        return -1;
    }

    private static readonly int ActionCount = Enum.GetValues<GameAction>().Length;

    private void Navigate(Actions actions)
    {
        // the mute and the hint are shortcuts, not a sign that the player moves by keys
        bool any = false;
        for (int i = 0; i < ActionCount; i++)
            if (actions.Pressed((GameAction)i) && (GameAction)i is not (GameAction.Mute or GameAction.Hint)) { any = true; break; }
        _keyboardMode |= any;
        // a player on the pointer costs nothing here
        if (!any && !_keyboardMode && _focusButton == null) return;
        CollectReachable();
        int at = IndexOfFocus();
        if (at < 0 && _focusButton != null)
        {
            Remember(_focusButton);
            SetFocusButton(null);
        }
        if (_reachable.Count == 0) return;
        if (at < 0)
        {
            // the first key only shows where the focus is; Enter still presses the screen's main action
            if (_keyboardMode) SetFocusButton(_reachable[ReturnIndex()].button);
            int d = DefaultIndex();
            // the screen's main action is what Enter is for, even as its panel comes up
            if (actions.Pressed(GameAction.Confirm) && d >= 0) Press(_reachable[d].button, whileFading: true);
            actions.Consume(GameAction.Confirm);
            actions.Consume(GameAction.Next);
            actions.Consume(GameAction.Previous);
            actions.Consume(GameAction.Up);
            actions.Consume(GameAction.Down);
            if (!PagerShowing())
            {
                actions.Consume(GameAction.Left);
                actions.Consume(GameAction.Right);
            }
            return;
        }

        if (actions.Pressed(GameAction.Next) || actions.Pressed(GameAction.Previous))
        {
            int dir = actions.Pressed(GameAction.Next) ? 1 : -1;
            actions.Consume(GameAction.Next);
            actions.Consume(GameAction.Previous);
            int n = _reachable.Count;
            SetFocusButton(_reachable[((at + dir) % n + n) % n].button);
            return;
        }

        if (actions.Direction(out int dx, out int dy) && !(dx != 0 && PagerShowing()))
        {
            actions.ConsumeDirections();
            var slider = _focusButton!.gameObject.GetComponent<Slider>() ?? _focusButton.gameObject.GetComponentInChildren<Slider>();
            if (slider != null && dx != 0)
            {
                slider.value += dx * slider.keyStep;
                return;
            }
            int best = Nearest(at, dx, dy);
            if (best >= 0) SetFocusButton(_reachable[best].button);
            return;
        }

        if (actions.Pressed(GameAction.Confirm))
        {
            actions.Consume(GameAction.Confirm);
            Press(_focusButton!, whileFading: false);
        }
    }

    private void Press(Button b, bool whileFading)
    {
        // the focus may land on a panel that just came up: a key meant for the board must not press it
        var rect = b.gameObject.GetComponent<UIRect>();
        if (!whileFading && rect != null && rect.alpha < 0.9f) return;
        b.Click();
        onClick?.Invoke(b);
    }

    private bool PagerShowing()
    {
        foreach (var p in _pagers)
        {
            if (p.destroyed || !p.gameObject.activeInHierarchy) continue;
            var r = p.gameObject.GetComponent<UIRect>();
            if (r == null || r.focusable) return true;
        }
        return false;
    }

    private int DefaultIndex()
    {
        for (int i = 0; i < _reachable.Count; i++)
            if (_reachable[i].button.isDefault) return i;
        return -1;
    }

    private int StartIndex() => Math.Max(0, DefaultIndex());

    private void Remember(Button b)
    {
        if (b.destroyed) return;
        if (_returnTo.Count == 8) _returnTo.RemoveAt(0);
        _returnTo.Add(b);
    }

    /// <summary>The button that had the focus before the panel that just closed, else the start.</summary>
    private int ReturnIndex()
    {
        for (int r = _returnTo.Count - 1; r >= 0; r--)
            for (int i = 0; i < _reachable.Count; i++)
                if (_reachable[i].button == _returnTo[r])
                {
                    _returnTo.RemoveRange(r, _returnTo.Count - r);
                    return i;
                }
        return StartIndex();
    }

    /// <summary>The closest button in the direction, counting distance across it double.</summary>
    private int Nearest(int from, int dx, int dy)
    {
        var c = _reachable[from].centre;
        int best = -1, wide = -1;
        float bestScore = float.MaxValue, wideScore = float.MaxValue;
        for (int i = 0; i < _reachable.Count; i++)
        {
            if (i == from) continue;
            var v = _reachable[i].centre - c;
            float along = v.X * dx + v.Y * dy;
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dy - v.Y * dx);
            float score = along * along + 4f * across * across;
            // what lies within 45 degrees of the direction first, the straighter the nearer
            if (across <= along && score < bestScore) { bestScore = score; best = i; }
            if (score < wideScore) { wideScore = score; wide = i; }
        }
        // up and down may reach further to the side: a row below need not line up
        return best >= 0 || dy == 0 ? best : wide;
    }
}

/// <summary>
/// Text as a reader sees it: a letter with its combining marks, an emoji (with its modifiers and
/// joiners) or a flag is one character, never split.
/// </summary>
public static class TextElements
{
    public static int Count(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i += System.Globalization.StringInfo.GetNextTextElementLength(s, i)) n++;
        return n;
    }

    /// <summary>The first <paramref name="count"/> characters; reads no further than it needs.</summary>
    public static string Prefix(string s, int count)
    {
        int i = 0;
        for (int n = 0; n < count && i < s.Length; n++) i += System.Globalization.StringInfo.GetNextTextElementLength(s, i);
        return i >= s.Length ? s : s[..i];
    }

    /// <summary>The boundary after the character that starts at or contains index i.</summary>
    public static int Next(string s, int i) => i >= s.Length ? s.Length : NextFrom(s, Snap(s, i));

    /// <summary>The boundary before index i.</summary>
    public static int Previous(string s, int i)
    {
        int last = 0;
        for (int b = 0; b < s.Length; b = NextFrom(s, b))
        {
            if (NextFrom(s, b) >= i) return b;
            last = b;
        }
        return last;
    }

    /// <summary>The nearest boundary at or before index i.</summary>
    public static int Snap(string s, int i)
    {
        if (i <= 0) return 0;
        if (i >= s.Length) return s.Length;
        int b = 0;
        while (b < s.Length)
        {
            int next = NextFrom(s, b);
            if (next > i) return b;
            b = next;
        }
        return s.Length;
    }

    private static int NextFrom(string s, int b) => b + System.Globalization.StringInfo.GetNextTextElementLength(s, b);
}
