using System.Numerics;

namespace Kestrune.Platform;

// The keyboard and gamepad focus: which buttons it can reach, how keys move it, and where it
// goes back to when a panel closes.
public sealed partial class UISystem
{
    private Button? _focusButton;
    // the player is moving the focus by keys or buttons, so a panel that opens takes the focus at once;
    // it outlives scenes, and the pointer ends it
    private bool _keyboardMode;
    private Sprite? _ringSprite;
    private readonly List<(Button button, Vector2 centre)> _reachable = new(32);
    // buttons that lost the focus to a panel opening over them, to take it back when it closes;
    // panels stack only so deep, so the oldest are let go
    private const int ReturnDepth = 8;
    private readonly List<Button> _returnTo = new(ReturnDepth);

    /// <summary>The button that has the keyboard and gamepad focus, if any.</summary>
    public Button? focusedButton => _focusButton != null && !_focusButton.destroyed ? _focusButton : null;

    /// <summary>
    /// The marker drawn over the focused button: an element that is moved under the button so it
    /// follows its place, size and fade. The scene gives it; without one the focus is not drawn.
    /// </summary>
    public GameObject? focusRing;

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
        // the mute, the hint and the speeds are shortcuts, not a sign that the player moves by keys
        bool any = false;
        for (int i = 0; i < ActionCount; i++)
            if (actions.Pressed((GameAction)i) && (GameAction)i is not (GameAction.Mute or GameAction.Hint or GameAction.Slower or GameAction.Faster)) { any = true; break; }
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
        if (_returnTo.Count == ReturnDepth) _returnTo.RemoveAt(0);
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
