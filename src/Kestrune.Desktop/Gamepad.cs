using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The first gamepad as buttons: the D-pad or the left stick give the four directions, repeating
/// while held the way keys do; A, B, Y and Start as they are.
/// </summary>
internal sealed class Gamepad
{
    private const float StickThreshold = 0.5f;
    private const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    private readonly float[] _held = new float[4];

    public void Read(Input input)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) { Array.Clear(_held); return; }
        float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        float y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        float dt = Raylib.GetFrameTime();
        Direction(input, 0, PadButton.Up, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp) || y < -StickThreshold, dt);
        Direction(input, 1, PadButton.Down, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown) || y > StickThreshold, dt);
        Direction(input, 2, PadButton.Left, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft) || x < -StickThreshold, dt);
        Direction(input, 3, PadButton.Right, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight) || x > StickThreshold, dt);
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown)) input.PressPad(PadButton.A);
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight)) input.PressPad(PadButton.B);
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight)) input.PressPad(PadButton.Start);
        if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceUp)) input.PressPad(PadButton.Y);
    }

    private void Direction(Input input, int i, PadButton button, bool down, float dt)
    {
        if (!down) { _held[i] = 0; return; }
        float before = _held[i];
        _held[i] = before + Math.Max(dt, 1e-4f);
        // the first frame presses; then after a pause, a steady repeat
        bool press = before == 0
                     || (_held[i] >= RepeatDelay && (int)((_held[i] - RepeatDelay) / RepeatEvery) != (int)(MathF.Max(0, before - RepeatDelay) / RepeatEvery))
                     || (before < RepeatDelay && _held[i] >= RepeatDelay);
        if (press) input.PressPad(button);
    }
}
