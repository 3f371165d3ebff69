namespace Kestrune.Platform;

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
    /// <summary>
    /// The most UTF-16 code units the text may hold, whatever its characters: a letter with
    /// millions of combining marks is still one character, and must not become a huge save.
    /// </summary>
    public int unitLimit = 256;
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
            value = Clean(TextElements.PrefixUnits(value, unitLimit));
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
        // the room left in code units first: cheap, and it bounds the counting below
        s = Clean(TextElements.PrefixUnits(s, unitLimit > 0 ? Math.Max(0, unitLimit - _text.Length) : s.Length));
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
