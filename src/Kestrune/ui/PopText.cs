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
            scale = t < PopGrow ? 0.45f + 0.85f * (t / PopGrow) : t < PopSettle ? 1.3f - 0.3f * ((t - PopGrow) / (PopSettle - PopGrow)) : 1f;
        }
        gameObject.localScale = new Vector3(scale, scale, 1);
        if (rect != null) rect.anchoredPosition = _at + new Vector2(0, _still ? 0 : rise * EaseOut(u));
    }

    private static float EaseOut(float u) => 1 - (1 - u) * (1 - u);

    /// <summary>"+1200", as the announcer writes points.</summary>
    public static string Plus(int points) => "+" + points.ToString(CultureInfo.InvariantCulture);

    /// <summary>A number with thousands separators, as the figures read.</summary>
    public static string Thousands(int n) => n.ToString("#,0", CultureInfo.InvariantCulture);
}
