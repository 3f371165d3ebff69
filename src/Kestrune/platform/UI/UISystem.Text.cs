namespace Kestrune.Platform;

// The text field's focus: which field takes the keys, and while one does, nothing else gets them.
public sealed partial class UISystem
{
    private InputField? _focused;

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

    /// <summary>Feeds the focused field its keys; true when it keeps the keyboard this frame.</summary>
    private bool FieldTakesKeys(Input input)
    {
        if (_focused != null)
        {
            if (!_focused.gameObject.activeInHierarchy || _focused.destroyed) Focus(null);
            else _focused.HandleKeys(input, Services.App, _rt.deltaTime);
        }

        // Tab leaves a text field for the buttons; otherwise the field owns the keyboard
        if (_focused != null && (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.BackTab))) Focus(null);
        if (_focused == null) return false;
        _rt.actions.Clear();
        SetFocusButton(null);
        return true;
    }
}
