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

        // every press comes from the window's queue, also a tap quicker than a frame, which is
        // not in the key states; the runtime's input hands them on one a frame, in order, so keys
        // pressed within one frame all act; held keys repeat into the same queue
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                    || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // the window's own key, at once: it is the host's, not the game's
            if (k == KeyboardKey.F11) _fullscreen.Toggle();
            else input.QueueKey(GameKey(k, shift, ctrl));
        }
        foreach (var k in Repeating)
            if (Raylib.IsKeyPressedRepeat(k)) input.QueueKey(GameKey(k, shift, ctrl));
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

    /// <summary>Keys that repeat while held: the ones that move or delete.</summary>
    private static readonly KeyboardKey[] Repeating =
        [KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Tab];

    /// <summary>The game's key for a key of the window, with the modifiers held as it came; none for keys the game leaves to typing.</summary>
    private static Platform.Key GameKey(KeyboardKey k, bool shift, bool ctrl) => k switch
    {
        KeyboardKey.Escape => Platform.Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Platform.Key.Enter,
        KeyboardKey.Backspace => Platform.Key.Backspace,
        KeyboardKey.Delete => Platform.Key.Delete,
        KeyboardKey.Left => Platform.Key.Left,
        KeyboardKey.Right => Platform.Key.Right,
        KeyboardKey.Up => Platform.Key.Up,
        KeyboardKey.Down => Platform.Key.Down,
        KeyboardKey.Home => Platform.Key.Home,
        KeyboardKey.End => Platform.Key.End,
        KeyboardKey.Tab => shift ? Platform.Key.BackTab : Platform.Key.Tab,
        KeyboardKey.Space => Platform.Key.Space,
        KeyboardKey.M => Platform.Key.M,
        KeyboardKey.H => Platform.Key.H,
        KeyboardKey.F3 => Platform.Key.F3,
        KeyboardKey.One => Platform.Key.D1,
        KeyboardKey.Two => Platform.Key.D2,
        KeyboardKey.Three => Platform.Key.D3,
        KeyboardKey.Four => Platform.Key.D4,
        KeyboardKey.V => ctrl ? Platform.Key.Paste : Platform.Key.None,
        _ => Platform.Key.None,
    };
}
