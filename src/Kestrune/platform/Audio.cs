namespace Kestrune.Platform;

/// <summary>Which volume setting a source answers to.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>
/// The player's volumes as the hosts apply them: music and effects volume, mute, and the fade to
/// silence while the window is in the background. Read from the settings every frame, so a change
/// anywhere is heard at once.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Seconds to fade all the way out (or back in) when the window loses (or regains) the focus.</summary>
    public const float FocusFadeTime = 0.5f;

    /// <summary>Gain of the music channel, 0 to 1.</summary>
    public float music { get; private set; } = 1f;
    /// <summary>Gain of the effects channel, 0 to 1.</summary>
    public float effects { get; private set; } = 1f;
    /// <summary>1 while the window has the focus (or background quiet is off), fading to 0 otherwise.</summary>
    public float focusGain { get; private set; } = 1f;
    /// <summary>Bumped whenever a gain changes, so hosts re-apply volumes only then.</summary>
    public int version { get; private set; }

    public float Gain(AudioChannel channel) => channel == AudioChannel.Music ? music : effects;

    internal void Step(float dt, bool focused, Settings settings)
    {
        float target = focused || !settings.background_quiet ? 1f : 0f;
        float step = dt / FocusFadeTime;
        focusGain = focusGain < target ? MathF.Min(target, focusGain + step) : MathF.Max(target, focusGain - step);
        float on = settings.muted ? 0f : focusGain;
        float m = settings.music_volume * on, e = settings.sound_volume * on;
        if (m == music && e == effects) return;
        music = m;
        effects = e;
        version++;
    }
}

/// <summary>
/// Plays one clip at a time at a volume from 0 to 1. "Playing" is true from <see cref="Play"/>
/// until the clip's length has run out (or forever when looping), in every host.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _playing;
    private double _startedAt;

    public AudioClip? clip;
    public bool loop;
    /// <summary>The volume setting this source answers to.</summary>
    public AudioChannel channel;
    /// <summary>Playback speed and pitch, 1 for the clip as made; read when the clip starts.</summary>
    public float pitch = 1f;
    /// <summary>Host data for the playing voice.</summary>
    public object? voice;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_playing) Services.Audio.SetVolume(this, _volume);
        }
    }

    /// <summary>What the player hears: the volume times the mixer's gain for the channel.</summary>
    public float effectiveVolume => _volume * gameObject.runtime.mixer.Gain(channel);

    public bool isPlaying
    {
        get
        {
            if (!_playing || clip == null) return false;
            if (loop) return true;
            return gameObject.runtime.time - _startedAt < clip.length;
        }
    }

    /// <summary>Starts the clip from its beginning, cutting off whatever played.</summary>
    public void Play()
    {
        if (clip == null) return;
        _playing = true;
        _startedAt = gameObject.runtime.time;
        Services.Audio.Play(this);
    }

    /// <summary>Seconds into the clip since it started, wrapping for a looping one.</summary>
    public float time
    {
        get
        {
            if (!_playing || clip == null || !(clip.length > 0)) return 0f;
            double t = gameObject.runtime.time - _startedAt;
            return (float)(loop ? t % clip.length : Math.Min(t, clip.length));
        }
    }

    /// <summary>
    /// Changes the clip without losing the place: a playing source goes on at the same moment in
    /// the new clip, so pieces cut to the same beat can replace one another mid-bar.
    /// </summary>
    public void SwapClip(AudioClip? next)
    {
        if (next == clip) return;
        if (!_playing || next == null || !isPlaying)
        {
            clip = next;
            return;
        }
        clip = next;
        Services.Audio.Continue(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Services.Audio.Stop(this);
    }

    protected internal override void OnDestroy() => Stop();
}
