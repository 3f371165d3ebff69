using System.Globalization;
using Kestrune.Platform;

namespace Kestrune.UI;

/// <summary>
/// A number label that rolls from the value it shows to a new one instead of jumping. Asking for
/// the value it is already rolling to costs nothing, so callers may ask every frame.
/// </summary>
public sealed class NumberRollFX : Component
{
    /// <summary>Text in front of the number.</summary>
    public string prefix = "";
    /// <summary>The value rolled to.</summary>
    public int target_value;
    /// <summary>The value the current roll started from.</summary>
    public int prev_value;
    /// <summary>The value shown now.</summary>
    public int display_value;
    /// <summary>The label on the same object.</summary>
    public TextGraphic? value_text;
    /// <summary>Roll progress: 0 at the start, 1 or more when done.</summary>
    public float timer;
    /// <summary>Roll progress per second (1: a roll takes a second).</summary>
    public float speed = 1f;

    // the last text built, so an unchanged number costs no new string
    private string? _text;
    private int _textValue;
    private string? _textPrefix;

    protected internal override void Awake()
    {
        value_text = GetComponent<TextGraphic>();
        if (value_text == null) Log.Line($"Number roll \"{gameObject.name}\" has no label");
    }

    /// <summary>Shows <paramref name="value"/> at once and ends any roll.</summary>
    public void SetInstant(int value)
    {
        display_value = target_value = prev_value = value;
        timer = 1f;
        ShowLabel(value);
    }

    /// <summary>Rolls from the value shown now; a request for the current target changes nothing.</summary>
    public void SetRoll(int target_val, float speed = 1f)
    {
        if (target_val == target_value) return;
        SetRoll(display_value, target_val, speed);
    }

    public void SetRoll(int current_val, int target_val, float speed = 1f)
    {
        if (!(speed > 0f) || float.IsPositiveInfinity(speed))
        {
            // a roll that never advances would never show the real value
            Log.Line($"Number roll \"{gameObject.name}\" asked for speed {speed}; showing {target_val} at once");
            SetInstant(target_val);
            return;
        }
        display_value = prev_value = current_val;
        target_value = target_val;
        timer = 0f;
        this.speed = speed;
        ShowLabel(current_val);
    }

    /// <summary>Hides the label; the counter keeps counting.</summary>
    public void SetHide()
    {
        if (value_text != null) value_text.enabled = false;
    }

    /// <summary>The value rolled to, not the one shown.</summary>
    public int GetValue() => target_value;

    protected internal override void Update(float dt)
    {
        if (timer < 1f)
        {
            timer += speed * dt;
            // not clamped: the frame that passes 1 overshoots a little, the next one lands
            double v = (1.0 - timer) * prev_value + (double)timer * target_value;
            display_value = (int)Math.Clamp(Math.Round(v), int.MinValue, int.MaxValue);
        }
        else display_value = target_value;
        SetText(display_value);
    }

    private void ShowLabel(int value)
    {
        SetText(value);
        if (value_text != null) value_text.enabled = true;
    }

    private void SetText(int value)
    {
        if (value_text == null) return;
        if (_text == null || value != _textValue || !ReferenceEquals(prefix, _textPrefix))
        {
            _text = prefix + value.ToString(CultureInfo.InvariantCulture);
            _textValue = value;
            _textPrefix = prefix;
        }
        value_text.text = _text;
    }
}
