namespace Kestrune.Platform;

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
