using Kestrune.Platform;

namespace Kestrune.Frontend;

/// <summary>
/// The match's sound-effect player: one source, and a priority rule so that a busy source only
/// gives way to a more important effect.
/// </summary>
public sealed class TheAudio : Component
{
    private static TheAudio? _instance;

    /// <summary>A swap by the player (priority 0).</summary>
    public AudioClip? swap_sound;
    /// <summary>A cleared circle (priority 1).</summary>
    public AudioClip? match_sound;
    /// <summary>A cleared bomb (priority 2).</summary>
    public AudioClip? bomb_sound;
    /// <summary>The end of the match (priority 10).</summary>
    public AudioClip? victory_sound;
    /// <summary>The source every effect plays on; the object's own source if the scene gives none.</summary>
    public AudioSource? sound_source;
    /// <summary>Pitch of the clear sounds; a chain of clears raises it a step per link.</summary>
    public float clear_pitch = 1f;
    /// <summary>Priority of the effect started last.</summary>
    public int current_priority;

    private bool _reportedMissing;

    public static TheAudio? Get() => _instance;

    protected internal override void Awake()
    {
        _instance = this;
        sound_source ??= GetComponent<AudioSource>();
        if (sound_source == null) Log.Line($"Sound player \"{gameObject.name}\" has no audio source");
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> unless the source is busy with an effect of the same or a
    /// higher priority; otherwise cuts off whatever played.
    /// </summary>
    public void PlaySound(AudioClip? clip, float volume = 0.8f, int priority = 0)
    {
        if (sound_source == null || clip == null)
        {
            if (!_reportedMissing) Log.Line($"Sound player \"{gameObject.name}\" dropped an effect: no {(clip == null ? "clip" : "audio source")}");
            _reportedMissing = true;
            return;
        }
        if (sound_source.isPlaying && current_priority >= priority) return;
        sound_source.clip = clip;
        sound_source.volume = volume;
        sound_source.pitch = clip == match_sound || clip == bomb_sound ? clear_pitch : 1f;
        sound_source.Play();
        current_priority = priority;
    }
}
