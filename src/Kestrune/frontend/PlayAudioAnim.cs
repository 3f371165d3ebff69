using Kestrune.Platform;

namespace Kestrune.Frontend;

/// <summary>Lets an animation drive the audio source on its own object through clip events.</summary>
public sealed class PlayAudioAnim : Component
{
    /// <summary>The source on this object; none if it has no source, and then every call does nothing.</summary>
    public AudioSource? audio_source;

    protected internal override void Awake() => audio_source = GetComponent<AudioSource>();

    public void PlayAudioSource() => audio_source?.Play();

    public void SetAudioSourceClip(AudioClip? clip)
    {
        if (audio_source != null) audio_source.clip = clip;
    }

    public void SetAudioSourceVolume(float vol)
    {
        if (audio_source != null) audio_source.volume = vol;
    }
}
