using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>
/// Raylib's mouse, touches, keys, typed characters and first gamepad, as the runtime's input of a
/// frame: positions in the game column with the origin at its bottom left, keys as the game's.
/// </summary>
internal sealed class InputMapping
{
    private readonly Input _input;
    private readonly Fullscreen _fullscreen;
    private readonly Gamepad _pad = new();
    private readonly HashSet<KeyboardKey> _queued = new();
    private readonly Queue<KeyboardKey> _pending = new();

    public InputMapping(Input input, Fullscreen fullscreen)
    {
        _input = input;
        _fullscreen = fullscreen;
    }

    public void Read(Rectangle col)
    {
        var input = _input;
        input.BeginFrame();
        var m = Raylib.GetMousePosition();
        var local = new Vector2(m.X - col.X, col.Height - (m.Y - col.Y));
        input.SetMouse(local, Raylib.IsMouseButtonDown(MouseButton.Left));
        // a single touch reaches the game as the pointer; more fingers come as touches
        int touches = Raylib.GetTouchPointCount();
        if (touches > 1)
            for (int i = 0; i < touches && i < 10; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                input.AddTouch(new Touch(Raylib.GetTouchPointId(i), TouchPhase.Moved, new Vector2(p.X - col.X, col.Height - (p.Y - col.Y))));
            }

        // every press is in the queue, also a tap quicker than a frame, which is not in the key
        // states; a slow frame may bring several, so they are handed on one that acts per frame,
        // in order: a pick and the arrow after it stay a pick and a swap
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (_pending.Count < 32) _pending.Enqueue(k);
        _queued.Clear();
        while (_pending.Count > 0)
        {
            var k = _pending.Dequeue();
            _queued.Add(k);
            if (Acts(k)) break;
        }
        Key(KeyboardKey.Escape, Platform.Key.Escape);
        Key(KeyboardKey.Enter, Platform.Key.Enter);
        Key(KeyboardKey.KpEnter, Platform.Key.Enter);
        Key(KeyboardKey.Backspace, Platform.Key.Backspace, true);
        Key(KeyboardKey.Delete, Platform.Key.Delete, true);
        Key(KeyboardKey.Left, Platform.Key.Left, true);
        Key(KeyboardKey.Right, Platform.Key.Right, true);
        Key(KeyboardKey.Up, Platform.Key.Up, true);
        Key(KeyboardKey.Down, Platform.Key.Down, true);
        Key(KeyboardKey.Home, Platform.Key.Home);
        Key(KeyboardKey.End, Platform.Key.End);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Pressed(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
            input.PressKey(shift ? Platform.Key.BackTab : Platform.Key.Tab);
        Key(KeyboardKey.Space, Platform.Key.Space);
        Key(KeyboardKey.M, Platform.Key.M);
        Key(KeyboardKey.F3, Platform.Key.F3);
        Key(KeyboardKey.H, Platform.Key.H);
        Key(KeyboardKey.One, Platform.Key.D1);
        Key(KeyboardKey.Two, Platform.Key.D2);
        Key(KeyboardKey.Three, Platform.Key.D3);
        Key(KeyboardKey.Four, Platform.Key.D4);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                    || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (ctrl && Pressed(KeyboardKey.V)) input.PressKey(Platform.Key.Paste);
        if (Pressed(KeyboardKey.F11)) _fullscreen.Toggle();
        _fullscreen.Follow();
        input.focused = Raylib.IsWindowFocused();
        _pad.Read(input);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ctrl) continue;
            if (ch < 0x10000) input.Type((char)ch);
            else foreach (var c in char.ConvertFromUtf32(ch)) input.Type(c);
        }
    }

    private bool Pressed(KeyboardKey k) => _queued.Contains(k);

    /// <summary>Keys that move or press something; the others (modifiers, letters for typing) ride along.</summary>
    private static bool Acts(KeyboardKey k) => k is KeyboardKey.Up or KeyboardKey.Down or KeyboardKey.Left or KeyboardKey.Right
        or KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space or KeyboardKey.Escape or KeyboardKey.Tab
        or KeyboardKey.M or KeyboardKey.H or KeyboardKey.Backspace or KeyboardKey.Delete
        or KeyboardKey.One or KeyboardKey.Two or KeyboardKey.Three or KeyboardKey.Four;

    private void Key(KeyboardKey k, Platform.Key key, bool repeat = false)
    {
        if (Pressed(k) || (repeat && Raylib.IsKeyPressedRepeat(k))) _input.PressKey(key);
    }
}
