using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Plays the audio sources through Raylib. Each source gets its own alias of the clip's sound, so
/// two sources can play the same clip at once. Looping sources are restarted when they run out.
/// Every voice plays at its source's volume times the mixer's gain for its channel.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    private sealed class Voice
    {
        public Sound alias;
        public AudioClip? clip;
    }

    private readonly List<AudioSource> _looping = new();
    private readonly MusicStreams _streams = new();
    private readonly List<AudioSource> _voiced = new();
    private readonly AudioMixer _mixer;
    private int _mixerVersion;

    public RaylibAudio(AudioMixer mixer)
    {
        _mixer = mixer;
        _mixerVersion = mixer.version;
    }

    private static bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (clip.handle is Sound s) { sound = s; return true; }
        sound = default;
        return false;
    }

    public static void Upload(AudioClip clip, float[] samples, int sampleRate)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = p };
            clip.handle = Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(AudioSource source)
    {
        if (!_voiced.Contains(source)) _voiced.Add(source);
        if (MusicStreams.Streams(source)) { _streams.Play(source, source.effectiveVolume); return; }
        if (source.clip == null || !TryGetSound(source.clip, out var sound)) return;
        var v = source.voice as Voice;
        if (v == null || v.clip != source.clip)
        {
            if (v != null) Raylib.UnloadSoundAlias(v.alias);
            v = new Voice { alias = Raylib.LoadSoundAlias(sound), clip = source.clip };
            source.voice = v;
        }
        Raylib.SetSoundVolume(v.alias, source.effectiveVolume);
        Raylib.SetSoundPitch(v.alias, Math.Clamp(source.pitch, 0.25f, 4f));
        Raylib.PlaySound(v.alias);
        if (source.loop && !_looping.Contains(source)) _looping.Add(source);
    }

    public void Continue(AudioSource source)
    {
        if (MusicStreams.Streams(source)) _streams.Continue(source, source.effectiveVolume);
        else Play(source);
    }

    public void Stop(AudioSource source)
    {
        _streams.Stop(source);
        _looping.Remove(source);
        if (source.voice is Voice v) Raylib.StopSound(v.alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        MusicStreams.SetVolume(source, source.effectiveVolume);
        if (source.voice is Voice v) Raylib.SetSoundVolume(v.alias, source.effectiveVolume);
    }

    /// <summary>A destroyed source's alias goes with it; kept, every scene would leave its voices behind in native memory.</summary>
    private static void Release(AudioSource source)
    {
        if (source.voice is not Voice v) return;
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
        source.voice = null;
    }

    /// <summary>Restarts looping voices that ran out; once a frame.</summary>
    public void Tick()
    {
        _streams.Tick();
        // a volume setting or the window's focus changed: every voice hears it now
        bool mixed = _mixer.version != _mixerVersion;
        _mixerVersion = _mixer.version;
        for (int i = _voiced.Count - 1; i >= 0; i--)
        {
            var s = _voiced[i];
            if (s.destroyed) { Release(s); _voiced.RemoveAt(i); continue; }
            if (mixed) SetVolume(s, s.volume);
        }
        for (int i = _looping.Count - 1; i >= 0; i--)
        {
            var s = _looping[i];
            if (s.destroyed || !s.loop) { _looping.RemoveAt(i); continue; }
            if (s.voice is Voice v && !Raylib.IsSoundPlaying(v.alias)) Raylib.PlaySound(v.alias);
        }
    }
}
