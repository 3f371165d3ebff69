using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>
/// A direction held down as a key is: one press at once, then after a pause a steady repeat,
/// until it is let go.
/// </summary>
public struct HeldRepeat
{
    public const float Delay = 0.4f, Every = 0.12f;

    private float _held, _next;
    private bool _down;

    /// <summary>One frame of <paramref name="dt"/> seconds; true when it counts as a press.</summary>
    public bool Step(bool down, float dt)
    {
        if (!down)
        {
            _down = false;
            return false;
        }
        if (!_down)
        {
            _down = true;
            _held = 0;
            _next = Delay;
            return true;
        }
        _held += Math.Max(0, dt);
        if (_held < _next) return false;
        _next += Every;
        return true;
    }
}

/// <summary>
/// The first gamepad as buttons: the D-pad or the left stick give the four directions, repeating
/// while held the way keys do; A, B, Y, Start and the shoulder buttons as they are.
/// </summary>
internal sealed class Gamepad
{
    private const float StickThreshold = 0.5f;

    private readonly HeldRepeat[] _held = new HeldRepeat[4];

    public void Read(Input input)
    {
        const int pad = 0;
        bool on = Raylib.IsGamepadAvailable(pad);
        float x = on ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) : 0;
        float y = on ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY) : 0;
        float dt = Raylib.GetFrameTime();
        Direction(input, 0, PadButton.Up, on && (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp) || y < -StickThreshold), dt);
        Direction(input, 1, PadButton.Down, on && (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown) || y > StickThreshold), dt);
        Direction(input, 2, PadButton.Left, on && (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft) || x < -StickThreshold), dt);
        Direction(input, 3, PadButton.Right, on && (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight) || x > StickThreshold), dt);
        if (!on) return;
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown)) input.PressPad(PadButton.A);
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight)) input.PressPad(PadButton.B);
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight)) input.PressPad(PadButton.Start);
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceUp)) input.PressPad(PadButton.Y);
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftTrigger1)) input.PressPad(PadButton.LeftShoulder);
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightTrigger1)) input.PressPad(PadButton.RightShoulder);
    }

    private void Direction(Input input, int i, PadButton button, bool down, float dt)
    {
        if (_held[i].Step(down, dt)) input.PressPad(button);
    }
}
