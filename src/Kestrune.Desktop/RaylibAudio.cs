using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Plays the audio sources through Raylib. Each source gets its own alias of the clip's sound, so
/// two sources can play the same clip at once. Looping sources are restarted when they run out.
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
    public float master = 1f;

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
        if (MusicStreams.Streams(source)) { _streams.Play(source, source.volume * master); return; }
        if (source.clip == null || !TryGetSound(source.clip, out var sound)) return;
        var v = source.voice as Voice;
        if (v == null || v.clip != source.clip)
        {
            if (v != null) Raylib.UnloadSoundAlias(v.alias);
            v = new Voice { alias = Raylib.LoadSoundAlias(sound), clip = source.clip };
            source.voice = v;
        }
        Raylib.SetSoundVolume(v.alias, source.volume * master);
        Raylib.PlaySound(v.alias);
        if (source.loop && !_looping.Contains(source)) _looping.Add(source);
    }

    public void Continue(AudioSource source)
    {
        if (MusicStreams.Streams(source)) _streams.Continue(source, source.volume * master);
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
        MusicStreams.SetVolume(source, volume * master);
        if (source.voice is Voice v) Raylib.SetSoundVolume(v.alias, volume * master);
    }

    /// <summary>Restarts looping voices that ran out; once a frame.</summary>
    public void Tick()
    {
        _streams.Tick();
        for (int i = _looping.Count - 1; i >= 0; i--)
        {
            var s = _looping[i];
            if (s.destroyed || !s.loop) { _looping.RemoveAt(i); continue; }
            if (s.voice is Voice v && !Raylib.IsSoundPlaying(v.alias)) Raylib.PlaySound(v.alias);
        }
    }
}
