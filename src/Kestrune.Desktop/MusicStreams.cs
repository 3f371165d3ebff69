using Kestrune.Art;
using Music = Kestrune.Art.Music;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// A piece of music the host streams rather than plays as one sound: the samples arrive from a
/// background thread after start-up, and a looping piece wraps without a gap.
/// </summary>
internal sealed class StreamedClip
{
    private volatile short[]? _pcm;
    public short[]? pcm => _pcm;
    public void Arrive(short[] samples) => _pcm = samples;
}

/// <summary>
/// Streams music sources through Raylib audio streams: each frame tops up the stream's buffers
/// from the piece, wrapping for a loop. Changing a playing source's clip keeps the write position,
/// so a layer of the same length comes in exactly on the beat.
/// </summary>
internal sealed unsafe class MusicStreams
{
    /// <summary>Frames per stream buffer: about 90 ms, enough to ride out a slow frame.</summary>
    private const int Chunk = 4096;

    private sealed class Voice
    {
        public AudioStream stream;
        public StreamedClip? clip;
        public int pos;
        public bool loop, started, ended;
        public int tailChunks;
    }

    private readonly List<AudioSource> _sources = new();
    private readonly short[] _chunk = new short[Chunk];

    /// <summary>
    /// Registers every piece at once, so scenes can name them; the answer starts a background
    /// thread that makes their samples, each piece playing as soon as it is ready.
    /// </summary>
    public static Action Register(bool withSound)
    {
        var clips = Music.Names.Select(n => (n, clip: new AudioClip(n, Music.Seconds(n)) { handle = withSound ? new StreamedClip() : null })).ToList();
        foreach (var (_, clip) in clips) Assets.Register(clip);
        if (!withSound) return () => { };
        var byName = clips.ToDictionary(c => c.n, c => (StreamedClip)c.clip.handle!);
        return () => new Thread(() =>
        {
            try
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                var done = new HashSet<string>();
                foreach (var name in Music.Names)
                {
                    if (done.Contains(name)) continue;
                    foreach (var wave in Music.Make(name))
                    {
                        byName[wave.Name].Arrive(ToPcm(wave.Samples));
                        done.Add(wave.Name);
                    }
                }
                Log.Line($"Music made in {sw.ElapsedMilliseconds} ms, in the background");
                // its scratch buffers, tens of megabytes, would otherwise wait for the first scene change
                Host.SceneMemory.Release();
            }
            catch (Exception e)
            {
                Log.Line("Music could not be made; the game plays without it: " + e.Message);
            }
        })
        { IsBackground = true, Name = "Music", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static short[] ToPcm(float[] s)
    {
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)Math.Clamp(s[i] * 32767f, -32768f, 32767f);
        return pcm;
    }

    public static bool Streams(AudioSource source) => source.clip?.handle is StreamedClip;

    public void Play(AudioSource source, float volume)
    {
        var v = VoiceOf(source);
        v.clip = (StreamedClip)source.clip!.handle!;
        v.loop = source.loop;
        v.pos = 0;
        v.ended = false;
        v.tailChunks = 0;
        Raylib.StopAudioStream(v.stream);
        v.started = false;
        Raylib.SetAudioStreamVolume(v.stream, volume);
        Start(v);
    }

    /// <summary>The clip changed under a playing source: the new piece takes over from the same sample.</summary>
    public void Continue(AudioSource source, float volume)
    {
        if (source.voice is not Voice v || !v.started || v.ended)
        {
            Play(source, volume);
            return;
        }
        v.clip = (StreamedClip)source.clip!.handle!;
        v.loop = source.loop;
        var pcm = v.clip.pcm;
        if (pcm == null) { v.started = false; Raylib.StopAudioStream(v.stream); return; }
        if (v.pos >= pcm.Length) v.pos = v.loop ? v.pos % pcm.Length : pcm.Length;
    }

    public void Stop(AudioSource source)
    {
        if (source.voice is not Voice v) return;
        Raylib.StopAudioStream(v.stream);
        v.started = false;
        v.clip = null;
    }

    public static void SetVolume(AudioSource source, float volume)
    {
        if (source.voice is Voice v) Raylib.SetAudioStreamVolume(v.stream, volume);
    }

    /// <summary>Tops up every stream; starts pieces whose samples have just arrived; once a frame.</summary>
    public void Tick()
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.voice is not Voice v) { _sources.RemoveAt(i); continue; }
            if (s.destroyed)
            {
                Raylib.StopAudioStream(v.stream);
                Raylib.UnloadAudioStream(v.stream);
                s.voice = null;
                _sources.RemoveAt(i);
                continue;
            }
            if (v.clip == null) continue;
            if (!v.started) { Start(v); continue; }
            Feed(v);
        }
    }

    private Voice VoiceOf(AudioSource source)
    {
        if (source.voice is Voice v) return v;
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        v = new Voice { stream = Raylib.LoadAudioStream((uint)Music.Rate, 16, 1) };
        source.voice = v;
        _sources.Add(source);
        return v;
    }

    private void Start(Voice v)
    {
        if (v.clip?.pcm == null) return; // still being made: the next ticks try again
        v.started = true;
        Feed(v);
        Raylib.PlayAudioStream(v.stream);
    }

    private void Feed(Voice v)
    {
        var pcm = v.clip?.pcm;
        if (pcm == null || pcm.Length == 0) return;
        while (Raylib.IsAudioStreamProcessed(v.stream))
        {
            if (v.ended)
            {
                // the last real samples are queued; stop once the silence behind them has played
                if (++v.tailChunks > 2) { Raylib.StopAudioStream(v.stream); v.clip = null; return; }
                Array.Clear(_chunk);
            }
            else
                for (int k = 0; k < Chunk; k++)
                {
                    if (v.pos >= pcm.Length)
                    {
                        if (v.loop) v.pos = 0;
                        else { v.ended = true; Array.Clear(_chunk, k, Chunk - k); break; }
                    }
                    _chunk[k] = pcm[v.pos++];
                }
            fixed (short* p = _chunk) Raylib.UpdateAudioStream(v.stream, p, Chunk);
        }
    }
}
