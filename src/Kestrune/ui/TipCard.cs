using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.UI;

/// <summary>
/// A short line that teaches a rule as it comes up: it slides in, holds long enough to read, and
/// fades. Texts that arrive while one shows wait their turn, a few at most. With reduced motion
/// it only fades.
/// </summary>
public sealed class TipCard : Component
{
    /// <summary>Seconds a text stays fully shown.</summary>
    public float hold = 4.2f;
    /// <summary>Seconds of the fade in and of the fade out.</summary>
    public float fade = 0.3f;
    /// <summary>Layout units it rises as it comes in.</summary>
    public float rise = 36f;

    public UIRect? rect;
    public TextGraphic? label;
    public AlphaGroup? group;

    private const int QueueSize = 6;
    private readonly string[] _queue = new string[QueueSize];
    private int _queued;
    private float _time = -1f;
    private Vector2 _home;

    /// <summary>Whether a text shows now (fading in, held or fading out).</summary>
    public bool visible => _time >= 0f;

    /// <summary>The text showing now, or the last one shown.</summary>
    public string text => label?.text ?? "";

    protected internal override void Awake()
    {
        rect ??= GetComponent<UIRect>();
        label ??= GetComponentInChildren<TextGraphic>();
        group ??= GetComponent<AlphaGroup>() ?? gameObject.AddComponent<AlphaGroup>();
        _home = rect?.anchoredPosition ?? Vector2.Zero;
        group.alpha = 0f;
    }

    /// <summary>Shows the text now, or after the ones before it; dropped when the queue is full.</summary>
    public void Show(string line)
    {
        if (_time < 0f)
        {
            Begin(line);
            return;
        }
        if (_queued < QueueSize) _queue[_queued++] = line;
    }

    /// <summary>Shows the text at once; one showing now is put back to follow it.</summary>
    public void ShowNow(string line)
    {
        if (_time >= 0f && label != null)
        {
            if (_queued == QueueSize) _queued--;
            for (int i = _queued; i > 0; i--) _queue[i] = _queue[i - 1];
            _queue[0] = label.text;
            _queued++;
        }
        Begin(line);
    }

    /// <summary>Hides at once and forgets what was waiting.</summary>
    public void Clear()
    {
        _time = -1f;
        for (int i = 0; i < _queued; i++) _queue[i] = "";
        _queued = 0;
        if (group != null) group.alpha = 0f;
    }

    private void Begin(string line)
    {
        if (label != null) label.text = line;
        _time = 0f;
        Apply();
    }

    protected internal override void Update(float dt)
    {
        if (_time < 0f) return;
        _time += dt;
        if (_time < hold + 2 * fade)
        {
            Apply();
            return;
        }
        _time = -1f;
        if (group != null) group.alpha = 0f;
        if (_queued == 0) return;
        var next = _queue[0];
        for (int i = 1; i < _queued; i++) _queue[i - 1] = _queue[i];
        _queue[--_queued] = "";
        Begin(next);
    }

    private void Apply()
    {
        if (group != null) group.alpha = CardFade.Alpha(_time, fade, hold, fade);
        if (rect != null) rect.anchoredPosition = _home + new Vector2(0, CardFade.Slide(_time, fade, -rise));
    }
}
