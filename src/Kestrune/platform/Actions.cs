namespace Kestrune.Platform;

/// <summary>What the player asks for, whatever the device: keyboard, gamepad and pointer map onto these.</summary>
public enum GameAction
{
    Up, Down, Left, Right, Confirm, Back, Pause, Next, Previous, Mute, Hint,
    /// <summary>A step down or up the speeds of a match being watched (the shoulder buttons).</summary>
    Slower, Faster,
}

/// <summary>
/// This frame's actions, read from the keys and gamepad buttons after the text field has taken
/// what it needs. A handler that acts on one consumes it, so a second one does not act again.
/// </summary>
public sealed class Actions
{
    private readonly bool[] _pressed = new bool[Enum.GetValues<GameAction>().Length];

    public bool Pressed(GameAction action) => _pressed[(int)action];

    public void Consume(GameAction action) => _pressed[(int)action] = false;

    /// <summary>Presses an action directly (pointer shortcuts and tests).</summary>
    public void Press(GameAction action) => _pressed[(int)action] = true;

    /// <summary>The direction pressed this frame as a step on screen (x right, y up), or none.</summary>
    public bool Direction(out int dx, out int dy)
    {
        dx = Pressed(GameAction.Right) ? 1 : Pressed(GameAction.Left) ? -1 : 0;
        dy = dx != 0 ? 0 : Pressed(GameAction.Up) ? 1 : Pressed(GameAction.Down) ? -1 : 0;
        return dx != 0 || dy != 0;
    }

    public void ConsumeDirections()
    {
        Consume(GameAction.Up); Consume(GameAction.Down); Consume(GameAction.Left); Consume(GameAction.Right);
    }

    internal void Clear() => Array.Clear(_pressed);

    /// <summary>The one place where devices meet actions.</summary>
    internal void Read(Input input)
    {
        Clear();
        Map(input, GameAction.Up, Key.Up, PadButton.Up);
        Map(input, GameAction.Down, Key.Down, PadButton.Down);
        Map(input, GameAction.Left, Key.Left, PadButton.Left);
        Map(input, GameAction.Right, Key.Right, PadButton.Right);
        Map(input, GameAction.Confirm, Key.Enter, PadButton.A);
        if (input.GetKeyDown(Key.Space)) Press(GameAction.Confirm);
        Map(input, GameAction.Back, Key.Escape, PadButton.B);
        if (input.GetPadDown(PadButton.Start)) Press(GameAction.Pause);
        if (input.GetKeyDown(Key.Tab)) Press(GameAction.Next);
        if (input.GetKeyDown(Key.BackTab)) Press(GameAction.Previous);
        if (input.GetKeyDown(Key.M)) Press(GameAction.Mute);
        Map(input, GameAction.Hint, Key.H, PadButton.Y);
        if (input.GetPadDown(PadButton.LeftShoulder)) Press(GameAction.Slower);
        if (input.GetPadDown(PadButton.RightShoulder)) Press(GameAction.Faster);
    }

    private void Map(Input input, GameAction action, Key key, PadButton pad)
    {
        if (input.GetKeyDown(key) || input.GetPadDown(pad)) Press(action);
    }
}
