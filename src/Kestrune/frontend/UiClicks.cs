/*
 * Listens to the runtime's UI click event from Awake until OnDestroy and answers each click by
 * playing one clip.
 */
using Kestrune.Platform;

namespace Kestrune.Frontend;

/// <summary>A soft tap for every button the pointer clicks, on a source of its own.</summary>
public sealed class UiClicks : Component
{
    public AudioClip? click;
    public float volume = 0.6f;
    private AudioSource? _source;
    private Action<Button>? _handler;

    protected internal override void Awake()
    {
        // A source already on the object is reused, and clicks then overwrite its clip and volume.
        _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        _handler = OnClick;
        gameObject.runtime.ui.onClick += _handler;
    }

    protected internal override void OnDestroy()
    {
        if (_handler != null) gameObject.runtime.ui.onClick -= _handler;
        _handler = null;
    }

    private void OnClick(Button button)
    {
        if (_source == null || click == null) return;
        // Copied at every click, so a changed clip or volume applies from the next one.
        _source.clip = click;
        _source.volume = volume;
        _source.Play();
    }
}
