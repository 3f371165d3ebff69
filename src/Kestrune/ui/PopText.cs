using System.Globalization;
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.UI;

/// <summary>
/// A short bright text that pops up at a point of the canvas, rises a little and fades: the
/// points of a cleared line, a chain callout. With reduced motion it only fades.
/// </summary>
public sealed class PopText : Component
{
    /// <summary>Seconds on screen.</summary>
    public float lifetime = 1.05f;
    /// <summary>Layout units it rises over its life.</summary>
    public float rise = 70f;

    public UIRect? rect;
    public TextGraphic? label;
    public AlphaGroup? group;

    private float _time = -1f;
    private bool _still;
    private Vector2 _at;
    private float _baseFont;
    private Vector2 _home;
    // the pop grows past full size, then settles back to it
    private const float PopGrow = 0.09f, PopSettle = 0.2f;
    /// <summary>The largest a pop grows, as a share of its size, at the top of its overshoot.</summary>
    public const float MaxScale = 1.3f;
    private const float StartScale = 0.45f;

    public bool visible => _time >= 0f;

    protected internal override void Awake()
    {
        rect = GetComponent<UIRect>();
        label = GetComponentInChildren<TextGraphic>();
        group = GetComponent<AlphaGroup>() ?? gameObject.AddComponent<AlphaGroup>();
        _baseFont = label?.size ?? 0f;
        _home = rect?.anchoredPosition ?? Vector2.Zero;
        Hide();
    }

    public void Show(string text, Vector2 canvasPoint, Color color, float size, bool still)
    {
        if (label != null)
        {
            label.text = text;
            label.color = color;
            label.size = _baseFont * size;
        }
        _at = canvasPoint;
        _still = still;
        _time = 0f;
        Apply();
    }

    /// <summary>Pops where the scene placed it.</summary>
    public void ShowHere(string text, Color color, float size, bool still) => Show(text, _home, color, size, still);

    public void Hide()
    {
        _time = -1f;
        if (group != null) group.alpha = 0f;
    }

    protected internal override void Update(float dt)
    {
        if (_time < 0f) return;
        _time += dt;
        if (_time >= lifetime) { Hide(); return; }
        Apply();
    }

    private void Apply()
    {
        float t = _time;
        float u = t / lifetime;
        // in at full strength, held, then out over the last third
        if (group != null) group.alpha = u < 0.66f ? 1f : Math.Max(0f, (1f - u) / 0.34f);
        float scale = 1f;
        if (!_still)
        {
            // overshoot and settle: the pop
            scale = t < PopGrow ? StartScale + (MaxScale - StartScale) * (t / PopGrow) : t < PopSettle ? MaxScale - (MaxScale - 1f) * ((t - PopGrow) / (PopSettle - PopGrow)) : 1f;
        }
        gameObject.localScale = new Vector3(scale, scale, 1);
        if (rect != null) rect.anchoredPosition = _at + new Vector2(0, _still ? 0 : rise * EaseOut(u));
    }

    private static float EaseOut(float u) => 1 - (1 - u) * (1 - u);

    /// <summary>Where the text stands on the canvas: its centre when it popped.</summary>
    public Vector2 at => _at;

    /// <summary>
    /// Half the width and height a text takes shown at <paramref name="size"/>, at its largest
    /// (the overshoot), in layout units.
    /// </summary>
    public Vector2 HalfExtent(string text, float size)
    {
        float font = _baseFont * size;
        return new Vector2(Services.Text.Width(text, font) * 0.5f, font * 0.6f) * MaxScale;
    }

    /// <summary>The half extent of what this one shows now.</summary>
    public Vector2 HalfExtent() => label != null && _baseFont > 0 ? HalfExtent(label.text, label.size / _baseFont) : Vector2.Zero;

    /// <summary>Whether this one, while it shows, would overlap a text of that half extent centred at a point.</summary>
    public bool Overlaps(Vector2 centre, Vector2 half)
    {
        if (!visible) return false;
        var mine = HalfExtent();
        var d = Vector2.Abs(centre - _at);
        return d.X < mine.X + half.X && d.Y < mine.Y + half.Y;
    }

    /// <summary>"+1200", as the announcer writes points.</summary>
    public static string Plus(int points) => "+" + points.ToString(CultureInfo.InvariantCulture);

    /// <summary>A number with thousands separators, as the figures read.</summary>
    public static string Thousands(int n) => n.ToString("#,0", CultureInfo.InvariantCulture);
}
