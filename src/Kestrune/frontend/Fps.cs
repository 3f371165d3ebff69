using System.Globalization;
using Kestrune.Platform;

namespace Kestrune.Frontend;

/// <summary>
/// Diagnostic overlay: the smoothed frame time and rate in the top-right corner. Hidden until F3
/// shows it; the choice is kept in the settings. The average runs whether it shows or not, so it
/// is already settled when it appears.
/// </summary>
public sealed class fps : Component
{
    /// <summary>Smoothed frame time in seconds; the newest frame weighs 0.1.</summary>
    public float deltaTime;

    protected internal override void Update(float dt)
    {
        deltaTime += (dt - deltaTime) * 0.1f;
        var input = gameObject.runtime.input;
        if (input.GetKeyDown(Key.F3))
        {
            input.Consume(Key.F3);
            Services.Settings.show_fps = !Services.Settings.show_fps;
        }
    }

    protected internal override void OnGUI()
    {
        if (!Services.Settings.show_fps) return;
        var screen = gameObject.runtime.screen;
        int w = screen.width, h = screen.height;
        int size = h * 2 / 100;
        var style = new GuiStyle { alignment = TextAnchor.UpperRight, fontSize = size, textColor = Color.white };
        float msec = deltaTime * 1000f;
        float rate = 1f / deltaTime;
        string text = string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", msec, rate);
        GUI.Label(new GuiRect(0, 0, w, size), text, style);
    }
}
