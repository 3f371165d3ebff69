using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// A horizontal slider from 0 to 1 in steps: the pointer sets it by pressing or dragging on its
/// rectangle; with the focus on its button, Left and Right step it.
/// </summary>
public sealed class Slider : Component
{
    private float _value;

    /// <summary>Size of one step; the value always lands on a step.</summary>
    public float step = 0.05f;
    /// <summary>How far Left and Right move it.</summary>
    public float keyStep = 0.1f;
    /// <summary>The filled part of the track; its fill amount follows the value.</summary>
    public UIImage? fill;
    /// <summary>The knob; it is moved along the track.</summary>
    public UIRect? handle;
    public event Action<float>? onValueChanged;

    public float value
    {
        get => _value;
        set
        {
            float v = Snap(value);
            if (v == _value) { Refresh(); return; }
            _value = v;
            Refresh();
            onValueChanged?.Invoke(_value);
        }
    }

    /// <summary>Shows a value without telling the listeners (the panel refreshing from the settings).</summary>
    public void SetWithoutNotify(float v)
    {
        _value = Snap(v);
        Refresh();
    }

    private float Snap(float v)
    {
        if (!float.IsFinite(v)) v = 0;
        v = Math.Clamp(v, 0f, 1f);
        return step > 0 ? Math.Clamp(MathF.Round(v / step) * step, 0f, 1f) : v;
    }

    private void Refresh()
    {
        if (fill != null) fill.fillAmount = _value;
        if (handle != null) handle.anchorMin = handle.anchorMax = new Vector2(_value, handle.anchorMin.Y);
    }

    protected internal override void Awake()
    {
        var graphic = gameObject.GetComponent<Graphic>();
        if (graphic != null) graphic.raycastTarget = true;
        Refresh();
    }

    /// <summary>Sets the value from a canvas point over the track.</summary>
    internal void SetFromPoint(Vector2 canvasPoint)
    {
        var r = gameObject.GetComponent<UIRect>();
        if (r == null || r.canvasSize.X <= 0) return;
        value = (canvasPoint.X - r.canvasMin.X) / r.canvasSize.X;
    }
}
