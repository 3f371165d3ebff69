using System.Numerics;

namespace Kestrune.Platform;

// The pointer: what it is over, presses and clicks, slider drags, and the looks of the buttons.
public sealed partial class UISystem
{
    private Button? _pressed;
    private Slider? _dragged;

    /// <summary>The pointer is over an element that catches it.</summary>
    public bool pointerOverUI { get; private set; }
    /// <summary>Raised after a pointer click on a button has run its handlers.</summary>
    public event Action<Button>? onClick;

    /// <summary>The topmost element that catches the pointer, if any.</summary>
    public UIRect? hovered { get; private set; }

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

    /// <summary>Finds what the pointer is over and handles its press, drag and release; returns the button under it.</summary>
    private Button? Point(Vector2 point, bool down, bool up, bool held)
    {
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
        return overButton;
    }

    private void ShowButtonStates(Button? overButton, bool held)
    {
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
    }
}
