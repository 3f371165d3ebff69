using Kestrune.Platform;

namespace Kestrune.Frontend;

/// <summary>
/// A fuller player: music that fades towards a target volume, two effect sources that share one
/// priority, and a dialogue source. The scene gives it its sources and their volumes.
/// </summary>
public sealed class TheMusic : Component
{
    private static TheMusic? _instance;

    public const float music_volume = 1f;
    public const float sound_volume = 1f;

    /// <summary>Music fades at most this much volume per second.</summary>
    private const float FadeRate = 0.5f;

    public AudioSource? music_source;
    public AudioSource? sound_source;
    /// <summary>Used while the first effect source is busy.</summary>
    public AudioSource? sound_source2;
    public AudioSource? dialogue_source;
    /// <summary>Volume the music source fades towards.</summary>
    public float target_music_volume = 0.5f;
    /// <summary>Priority of the effect started last, on either source.</summary>
    public int current_sound_priority;
    public float current_music_vol = 1f;
    public float current_sound_vol = 1f;
    public float current_dialogue_vol = 1f;

    public static TheMusic? Get() => _instance;

    protected internal override void Awake()
    {
        _instance = this;
        // the music answers to the music volume, the rest to the effects volume
        if (music_source != null) music_source.channel = AudioChannel.Music;
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Takes the scene's volumes as the ones asked for, so nothing fades at start.</summary>
    protected internal override void Start()
    {
        if (music_source == null || sound_source == null || sound_source2 == null || dialogue_source == null)
            Log.Line($"Music player \"{gameObject.name}\" is missing an audio source; it stays silent there");
        if (music_source != null) current_music_vol = music_source.volume;
        if (sound_source != null) current_sound_vol = sound_source.volume;
        if (dialogue_source != null) current_dialogue_vol = dialogue_source.volume;
        RefreshVolumes();
    }

    /// <summary>The music fade.</summary>
    protected internal override void Update(float dt)
    {
        if (music_source == null) return;
        float diff = target_music_volume - music_source.volume;
        float gap = MathF.Abs(diff);
        if (!(gap > 0f)) return;
        float step = FadeRate * dt;
        // land exactly on the target rather than a rounding error beside it
        music_source.volume = step >= gap ? target_music_volume : music_source.volume + MathF.Sign(diff) * step;
    }

    /// <summary>Starts <paramref name="music"/>; the source's volume fades from where it is to <paramref name="volume"/>.</summary>
    public void PlayMusic(AudioClip? music, bool loop = false, float volume = 0.5f)
    {
        current_music_vol = target_music_volume = volume;
        if (music_source == null) return;
        music_source.clip = music;
        music_source.loop = loop;
        music_source.Play();
    }

    /// <summary>
    /// Our addition: replaces the playing piece with one cut to the same beat, going on from the
    /// same moment at the same volume (a layer of a match theme). Starts it looping if nothing plays.
    /// </summary>
    public void ChangeMusic(AudioClip? music)
    {
        if (music_source == null) return;
        if (!music_source.isPlaying)
        {
            PlayMusic(music, true, current_music_vol);
            return;
        }
        music_source.SwapClip(music);
    }

    /// <summary>Fades the music out; the source keeps running.</summary>
    public void StopMusic() => target_music_volume = current_music_vol = 0f;

    /// <summary>
    /// Plays on the first source if it is idle, else on the second, unless that one is busy with
    /// a higher priority. Equal priorities cut off.
    /// </summary>
    public void PlaySound(AudioClip? sound, float volume = 1f, int priority = 0)
    {
        var source = sound_source != null && !sound_source.isPlaying ? sound_source : sound_source2;
        if (source == null || sound == null) return;
        if (source.isPlaying && current_sound_priority > priority) return;
        current_sound_vol = volume;
        source.clip = sound;
        source.volume = volume;
        source.Play();
        current_sound_priority = priority;
    }

    /// <summary>Plays a spoken line, cutting off the one before.</summary>
    public void PlayDialogue(AudioClip? sound, float volume = 1f)
    {
        current_dialogue_vol = volume;
        if (dialogue_source == null || sound == null) return;
        dialogue_source.clip = sound;
        dialogue_source.volume = volume;
        dialogue_source.Play();
    }

    public void RefreshVolumes()
    {
        target_music_volume = current_music_vol;
        if (sound_source != null) sound_source.volume = current_sound_vol;
        if (sound_source2 != null) sound_source2.volume = current_sound_vol;
        if (dialogue_source != null) dialogue_source.volume = current_dialogue_vol;
    }
}
