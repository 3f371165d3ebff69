namespace Kestrune.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Common part of the two text labels.</summary>
public abstract class TextGraphic : Graphic
{
    private string _text = "";
    private int _number = int.MinValue;

    /// <summary>Bumped whenever the text changes, so the host can keep its encoded copy.</summary>
    public int version { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _number = int.MinValue;
            version++;
        }
    }

    /// <summary>Shows a number; allocates only when the number changes.</summary>
    public void SetNumber(int n)
    {
        if (n == _number && _number != int.MinValue) return;
        text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _number = n;
    }

    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Wrap at word boundaries to the box width.</summary>
    public bool wrap;
    /// <summary>Shrink to fit the box instead of running outside it.</summary>
    public bool fit = true;
    /// <summary>Outline for legibility over busy art; alpha 0 for none.</summary>
    public Color outline = Color.clear;
    public float outlineWidth = 3f;
    public bool bold;

    /// <summary>
    /// Size in layout units, before the element's scale. Setting it lets code size either kind of
    /// label; a <see cref="Label"/> rounds to its whole font size.
    /// </summary>
    public abstract float size { get; set; }

    private protected const int DefaultSize = 48;
}

/// <summary>A text label with an integer font size.</summary>
public sealed class Label : TextGraphic
{
    public int fontSize = DefaultSize;
    public override float size
    {
        get => fontSize;
        set => fontSize = (int)Math.Round(value);
    }
}

/// <summary>A text label with a fractional font size.</summary>
public sealed class RichLabel : TextGraphic
{
    public float fontSize = DefaultSize;
    public override float size
    {
        get => fontSize;
        set => fontSize = value;
    }
}
