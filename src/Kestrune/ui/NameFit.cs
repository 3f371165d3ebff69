using Kestrune.Platform;

namespace Kestrune.UI;

/// <summary>
/// A line with a participant's name in it, kept inside its box at any window size. A name may be
/// sixteen wide letters: the line shrinks to its box, but no smaller than still reads, and past
/// that the name, and only the name, is cut with an ellipsis, so what stands around it
/// ("WATCHING", "· #12") stays whole. It fits again whenever its box changes width.
/// </summary>
public sealed class NameFit : Component
{
    /// <summary>Layout units a name keeps from the edge of the card it stands in.</summary>
    public const float Margin = 18f;
    /// <summary>The smallest share of its size a line with a name shrinks to before the name is cut.</summary>
    public const float Smallest = 0.6f;

    public TextGraphic? label;
    private UIRect? _rect;
    private string _before = "", _name = "", _after = "";
    private float _width = float.NaN;

    private static readonly Func<string, float, float> Measure = (text, size) => Services.Text.Width(text, size);

    /// <summary>
    /// Makes a label a name's line: its box stands in by <paramref name="left"/> and
    /// <paramref name="right"/> layout units, on the sides that face its card's edges.
    /// </summary>
    public static NameFit On(TextGraphic label, float left = Margin, float right = Margin)
    {
        var fit = label.gameObject.GetComponent<NameFit>() ?? label.gameObject.AddComponent<NameFit>();
        fit.label = label;
        label.fit = true;
        label.wrap = false;
        if (label.gameObject.GetComponent<UIRect>() is { } r)
        {
            // narrower by both margins, the left edge moved in by its own
            r.sizeDelta = new System.Numerics.Vector2(r.sizeDelta.X - left - right, r.sizeDelta.Y);
            r.anchoredPosition = new System.Numerics.Vector2(r.anchoredPosition.X + left - (left + right) * r.pivot.X, r.anchoredPosition.Y);
        }
        return fit;
    }

    /// <summary>Shows a name through the label's fitting where it has one, else as it is.</summary>
    public static void Show(TextGraphic label, string name) => Show(label, "", name, "");

    /// <summary>Shows a name between two fixed parts of its line.</summary>
    public static void Show(TextGraphic label, string before, string name, string after)
    {
        if (label.gameObject.GetComponent<NameFit>() is { } fit) fit.Set(before, name, after);
        else label.text = before + name + after;
    }

    /// <summary>The line's parts; nothing happens while they stay the same.</summary>
    public void Set(string before, string name, string after)
    {
        if (before == _before && name == _name && after == _after && !float.IsNaN(_width)) return;
        _before = before; _name = name; _after = after;
        Fit();
    }

    protected internal override void Awake() => _rect = GetComponent<UIRect>();

    protected internal override void Update(float dt)
    {
        if (_rect != null && _rect.width != _width && !float.IsNaN(_width)) Fit();
    }

    private void Fit()
    {
        var l = label ?? GetComponent<TextGraphic>();
        if (l == null) return;
        _width = _rect?.width ?? 0f;
        l.text = Line(_before, _name, _after, _width, l.size * Smallest);
    }

    /// <summary>
    /// The line as it fits a box of that width at the smallest size: whole where it does, else
    /// with the name cut; whole before the box has a width.
    /// </summary>
    public static string Line(string before, string name, string after, float width, float smallest)
    {
        string whole = before + name + after;
        if (width <= 0 || Measure(whole, smallest) <= width) return whole;
        float room = width - (before.Length + after.Length > 0 ? Measure(before + after, smallest) : 0);
        return before + TextFit.Shorten(name, Math.Max(0f, room), smallest, Measure) + after;
    }
}
