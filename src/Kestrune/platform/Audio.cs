namespace Kestrune.Platform;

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
