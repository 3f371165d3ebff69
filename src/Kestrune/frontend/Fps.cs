using System.Globalization;
using Kestrune.Platform;

namespace Kestrune.Frontend;

/// <summary>
/// Diagnostic overlay: the smoothed frame time and rate in the top-right corner. Hidden until F3
/// shows it; the choice is kept in the settings. The average runs whether it shows or not, so it
/// is already settled when it appears; the figures it shows are read again every
/// <see cref="Refresh"/> seconds.
/// </summary>
public sealed class fps : Component
{
    /// <summary>Smoothed frame time in seconds; the newest frame weighs 0.1.</summary>
    public float deltaTime;

    /// <summary>Seconds between two readings of the figures while they show: readable, and no new text each frame.</summary>
    public const float Refresh = 0.25f;

    private string? _text;
    private CultureInfo? _culture;
    private float _sinceText;
    // the figures hover between a few readings: their texts are kept, so going back to one makes nothing new
    private readonly string?[] _recent = new string?[8];
    private int _nextRecent;

    protected internal override void Update(float dt)
    {
        deltaTime += (dt - deltaTime) * 0.1f;
        _sinceText += dt;
        var input = gameObject.runtime.input;
        if (input.GetKeyDown(Key.F3))
        {
            input.Consume(Key.F3);
            Services.Settings.show_fps = !Services.Settings.show_fps;
        }
    }

    protected internal override void OnGUI()
    {
        if (!Services.Settings.show_fps)
        {
            // shown again, it reads the figures of that moment
            _text = null;
            return;
        }
        var screen = gameObject.runtime.screen;
        int w = screen.width, h = screen.height;
        int size = h * 2 / 100;
        var style = new GuiStyle { alignment = TextAnchor.UpperRight, fontSize = size, textColor = Color.white };
        GUI.Label(new GuiRect(0, 0, w, size), Text(), style);
    }

    /// <summary>"16.7 ms (60 fps)" in the device's number format; a new string only when what it reads changed.</summary>
    private string Text()
    {
        var culture = CultureInfo.CurrentCulture;
        if (_text != null && ReferenceEquals(culture, _culture) && _sinceText < Refresh) return _text;
        _sinceText = 0;
        _culture = culture;
        float msec = deltaTime * 1000f;
        float rate = 1f / deltaTime;
        Span<char> chars = stackalloc char[128];
        if (!TryFormat(chars, msec, rate, culture, out int n))
            return _text = string.Format(culture, "{0:0.0} ms ({1:0.} fps)", msec, rate);
        var shown = chars[..n];
        foreach (var known in _recent)
            if (known != null && shown.SequenceEqual(known)) return _text = known;
        _text = new string(shown);
        _recent[_nextRecent] = _text;
        _nextRecent = (_nextRecent + 1) % _recent.Length;
        return _text;
    }

    // each figure formatted on its own: an interpolated string boxes them
    private static bool TryFormat(Span<char> into, float msec, float rate, CultureInfo culture, out int n)
    {
        n = 0;
        if (!msec.TryFormat(into, out int used, "0.0", culture)) return false;
        n += used;
        if (!" ms (".TryCopyTo(into[n..])) return false;
        n += 5;
        if (!rate.TryFormat(into[n..], out used, "0.", culture)) return false;
        n += used;
        if (!" fps)".TryCopyTo(into[n..])) return false;
        n += 5;
        return true;
    }
}
