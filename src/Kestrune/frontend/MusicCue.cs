using Kestrune.Platform;

namespace Kestrune.Frontend;

/// <summary>Starts a scene's music through the scene's music player once the scene has started.</summary>
public sealed class MusicCue : Component
{
    public AudioClip? music;
    public bool loop = true;
    /// <summary>Volume the music fades in to.</summary>
    public float volume = 0.5f;

    protected internal override void Start() => TheMusic.Get()?.PlayMusic(music, loop, volume);
}
