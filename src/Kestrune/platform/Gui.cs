namespace Kestrune.Platform;

/// <summary>A rectangle in screen pixels from the top-left corner of the game screen.</summary>
public readonly record struct GuiRect(float x, float y, float width, float height);

/// <summary>How an immediate-mode label looks.</summary>
public struct GuiStyle
{
    public TextAnchor alignment;
    public int fontSize;
    public Color textColor;
}

/// <summary>Draws immediate-mode labels during the host's interface pass.</summary>
public interface IGuiDrawer
{
    void Label(GuiRect rect, string text, GuiStyle style);
}

/// <summary>
/// Immediate-mode interface: components that override <see cref="Component.OnGUI"/> draw through
/// <see cref="Label"/> in every drawing pass, after the canvases.
/// </summary>
public static class GUI
{
    internal static IGuiDrawer? drawer;

    public static void Label(GuiRect rect, string text, GuiStyle style) => drawer?.Label(rect, text, style);
}
