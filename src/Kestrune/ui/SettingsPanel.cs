using System.Globalization;
using Kestrune.Platform;

namespace Kestrune.UI;

/// <summary>
/// An on/off row of the settings panel. The setting is the truth: the switch only shows it, and a
/// click flips it.
/// </summary>
public sealed class SettingSwitch : Component
{
    public Func<bool>? read;
    public Action<bool>? write;
    /// <summary>The switch's track, coloured by the state.</summary>
    public UIImage? track;
    /// <summary>The knob, at the right end when on.</summary>
    public UIRect? knob;
    public Color on_color = Color.green;
    public Color off_color = new(0.5f, 0.5f, 0.5f, 1f);

    private float _shown = -1;
    /// <summary>Track lengths per second the knob slides.</summary>
    private const float KnobSpeed = 8f;

    public bool value => read?.Invoke() ?? false;

    public void OnClick()
    {
        if (read == null || write == null) return;
        write(!read());
    }

    protected internal override void Update(float dt)
    {
        float target = value ? 1f : 0f;
        // the knob slides unless motion is reduced; a fresh panel shows the state at once
        _shown = _shown < 0 || Services.Settings.reduced_motion ? target
            : _shown + Math.Clamp(target - _shown, -dt * KnobSpeed, dt * KnobSpeed);
        if (knob != null) knob.anchorMin = knob.anchorMax = new System.Numerics.Vector2(_shown, 0.5f);
        if (knob != null) knob.pivot = knob.anchorMin;
        if (track != null) track.color = Color.Lerp(off_color, on_color, _shown);
    }
}

/// <summary>
/// The settings: music and effects volume, mute, fullscreen, reduced motion, hints, the frame-time
/// overlay and quiet in the background. Every change goes to the settings file at once, and the
/// mixer and the window follow the settings from there.
/// </summary>
public sealed class SettingsPanel : UIPanel
{
    private static SettingsPanel? _instance;

    public Slider? music_slider;
    public Slider? sound_slider;
    public Label? music_value;
    public Label? sound_value;

    public static SettingsPanel? Get() => _instance;

    protected internal override void Awake()
    {
        base.Awake();
        _instance = this;
        if (music_slider != null) music_slider.onValueChanged += v => Services.Settings.music_volume = v;
        if (sound_slider != null) sound_slider.onValueChanged += v => Services.Settings.sound_volume = v;
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        Refresh();
    }

    protected internal override void Update(float dt)
    {
        base.Update(dt);
        Refresh();
    }

    private int _musicShown = -1, _soundShown = -1;

    private void Refresh()
    {
        var s = Services.Settings;
        Show(music_slider, music_value, s.music_volume, ref _musicShown);
        Show(sound_slider, sound_value, s.sound_volume, ref _soundShown);
    }

    private static void Show(Slider? slider, Label? label, float v, ref int shown)
    {
        slider?.SetWithoutNotify(v);
        int percent = (int)MathF.Round(v * 100);
        if (label == null || percent == shown) return;
        shown = percent;
        label.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The Looks page, opened from here: while it shows, Done and Esc close it first.</summary>
    public LooksPanel? looks_panel;

    public void OnClickDone()
    {
        if (looks_panel != null && looks_panel.IsVisible())
        {
            looks_panel.Hide(false);
            return;
        }
        Hide(false);
    }
}

/// <summary>
/// A short notice when the sound goes off or comes back (the M key works anywhere, so the
/// player needs to see what it did). It fades in, stays a moment and fades out.
/// </summary>
public sealed class MuteNotice : Component
{
    /// <summary>Seconds the notice stays fully shown.</summary>
    public float hold = 1.2f;
    public AlphaGroup? group;
    public Label? text;

    private bool _muted;
    private float _shown = -1f;

    protected internal override void Start()
    {
        _muted = Services.Settings.muted;
        if (group != null) group.alpha = 0;
    }

    protected internal override void Update(float dt)
    {
        bool muted = Services.Settings.muted;
        if (muted != _muted)
        {
            _muted = muted;
            _shown = 0;
            if (text != null) text.text = muted ? "Sound off" : "Sound on";
        }
        if (_shown < 0 || group == null) return;
        _shown += dt;
        const float fade = 0.2f;
        group.alpha = _shown < fade ? _shown / fade
            : _shown < fade + hold ? 1f
            : Math.Max(0f, 1f - (_shown - fade - hold) / fade);
        if (_shown > hold + 2 * fade) _shown = -1f;
    }
}

/// <summary>"Show tips again" can be pressed only once a tip has been shown; a press shows at once that it took.</summary>
public sealed class TipsAgainButton : Component
{
    public Button? button;

    protected internal override void Update(float dt)
    {
        if (button != null) button.interactable = Services.Settings.tips_seen.Length > 0;
    }
}
