using Kestrune.Desktop.Rendering;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Tests.View;

/// <summary>A label's first line as the renderer lays it out in the label's box, on the canvas.</summary>
public readonly record struct DrawnText(float left, float right, float share, string line)
{
    public static DrawnText Of(Runtime runtime, TextGraphic label)
    {
        runtime.ui.Layout();
        var r = label.GetComponent<UIRect>()!;
        float px = label.size * r.canvasScale;
        var lines = new List<string>();
        var widths = new List<float>();
        float size = TextLayout.Lay(label.text, px, r.canvasSize.X, r.canvasSize.Y, label.wrap, label.fit, Services.Text.Width, lines, widths);
        float x = TextLayout.Along((int)label.alignment % 3, r.canvasMin.X, r.canvasSize.X, widths[0]);
        return new DrawnText(x, x + widths[0], size / px, lines[0]);
    }
}

/// <summary>A test font: each character as wide as the share of the size that <paramref name="share"/> gives it.</summary>
public sealed class TestFont(Func<char, float> share) : ITextMeasure
{
    public float Width(string text, float fontSize)
    {
        float w = 0;
        foreach (char c in text) w += share(c);
        return w * fontSize;
    }
}
