/*
 * Keyframe animation: a clip holds tracks of timed keys and events, and an Animator plays one clip
 * at a time on its own object and on descendants found by name. Playing a clip looks up each
 * track's target and its starting value, writes the frame at time 0 and fires the events due
 * there. Each update then advances the clock, samples the tracks, writes the results and only
 * after that fires the events passed. Targets and starting values are matched to tracks by index,
 * so a clip needs all its tracks before it is played.
 */
using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Decides which parts of a key's Vector4 count: X, Y, Z for position and scale, all four for
/// Color, X alone for Alpha and Active.
/// </summary>
public enum AnimProperty { LocalPosition, LocalScale, Alpha, Color, Active }
public enum Ease { Linear, In, Out, InOut, Step, Back }

/// <summary>
/// The ease shapes the stretch that leads into this key, so the first key's ease has no effect.
/// </summary>
public readonly record struct Keyframe(float time, Vector4 value, Ease ease = Ease.Linear);

/// <summary>One animated property of the animated object or of a named child.</summary>
public sealed class AnimTrack
{
    public AnimTrack(AnimProperty property, string? path = null)
    {
        this.property = property;
        this.path = path;
    }

    public readonly AnimProperty property;
    /// <summary>Name of a descendant to animate; null for the animator's own object.</summary>
    public readonly string? path;
    /// <summary>
    /// Must be added in ascending time: Key appends without sorting, and Sample stops at the first
    /// key not earlier than the time asked for.
    /// </summary>
    public readonly List<Keyframe> keys = new(4);
    /// <summary>Scale and position keys multiply (scale) or offset (position) the value the object had when the clip started.</summary>
    public bool relative;

    public AnimTrack Key(float t, Vector4 v, Ease ease = Ease.Linear) { keys.Add(new Keyframe(t, v, ease)); return this; }
    public AnimTrack Key(float t, float v, Ease ease = Ease.Linear) => Key(t, new Vector4(v, 0, 0, 0), ease);
    public AnimTrack Key(float t, Vector3 v, Ease ease = Ease.Linear) => Key(t, new Vector4(v, 0), ease);
    public AnimTrack Key(float t, Color c, Ease ease = Ease.Linear) => Key(t, new Vector4(c.r, c.g, c.b, c.a), ease);

    /// <summary>
    /// Blends the two keys around t and holds the first or last value outside them. With keys 0 at
    /// 0 s and 10 at 2 s (Out), t = 0.5 gives u = 0.25, shaped to 1 - 0.75 * 0.75 = 0.4375, so
    /// 4.375. A track without keys yields zeros, which Apply still writes.
    /// </summary>
    public Vector4 Sample(float t)
    {
        if (keys.Count == 0) return default;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            // Two keys at the same time make a jump: at exactly that time the earlier one wins,
            // after it the later one.
            if (t > b.time) continue;
            var a = keys[i - 1];
            float span = b.time - a.time;
            float u = span <= 0 ? 1 : (t - a.time) / span;
            return Vector4.Lerp(a.value, b.value, Shape(b.ease, u));
        }
        return keys[^1].value;
    }

    /// <summary>
    /// Maps 0 to 0 and 1 to 1. Back overshoots on the way (about 1.09 at u = 0.5), and Lerp does
    /// not clamp, so values can pass the target key. Step keeps the previous key's value until u
    /// reaches 1.
    /// </summary>
    private static float Shape(Ease e, float u) => e switch
    {
        Ease.In => u * u,
        Ease.Out => 1 - (1 - u) * (1 - u),
        Ease.InOut => u < 0.5f ? 2 * u * u : 1 - 2 * (1 - u) * (1 - u),
        Ease.Step => u >= 1 ? 1 : 0,
        Ease.Back => 1 + 2.70158f * MathF.Pow(u - 1, 3) + 1.70158f * MathF.Pow(u - 1, 2),
        _ => u,
    };
}

/// <summary>A keyframe clip: tracks and events at given times.</summary>
public sealed class AnimClip
{
    public AnimClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public readonly string name;
    /// <summary>
    /// Set by the caller, not derived from the keys: keys later than this are not reached.
    /// </summary>
    public readonly float length;
    public readonly bool loop;
    public readonly List<AnimTrack> tracks = new(4);
    public readonly List<(float time, Action call)> events = new(1);
    /// <summary>Clip that follows when this one ends (not for looping clips).</summary>
    public string? next;
    /// <summary>A flourish (breathing, swaying) that reduced motion holds still at its start.</summary>
    public bool decorative;

    /// <summary>
    /// Returns the new track, not the clip, so that Key calls can be chained onto it.
    /// </summary>
    public AnimTrack Track(AnimProperty p, string? path = null, bool relative = false)
    {
        var t = new AnimTrack(p, path) { relative = relative };
        tracks.Add(t);
        return t;
    }

    /// <summary>Calls <paramref name="call"/> when the clip passes <paramref name="time"/>.</summary>
    public AnimClip Event(float time, Action call)
    {
        events.Add((time, call));
        return this;
    }
}

/// <summary>
/// Plays clips on its object: an entry clip that starts when the controller is enabled or reset,
/// and clips that named triggers start. A clip that ends holds its last frame.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);
    private AnimClip? _current;
    /// <summary>
    /// Keeps growing past the length of a clip that has ended without a successor.
    /// </summary>
    private float _time;
    /// <summary>
    /// Parallel to the current clip's tracks; it only grows, so it may be longer. Null marks a
    /// descendant that was not found, whose track is skipped.
    /// </summary>
    private GameObject?[] _targets = [];
    private Vector3[] _bases = [];

    /// <summary>Clip played on enable and on <see cref="ResetToStart"/>; none leaves the object still.</summary>
    public string? entry;

    public string? currentClip => _current?.name;
    public float clipTime => _time;
    /// <summary>
    /// False once a non-looping clip has run out, although it stays current and Update goes on
    /// writing its last frame.
    /// </summary>
    public bool isPlaying => _current != null && (_current.loop || _time < _current.length);

    public Animator AddClip(AnimClip clip) { _clips[clip.name] = clip; return this; }

    /// <summary>Setting <paramref name="trigger"/> starts <paramref name="clip"/>.</summary>
    public Animator AddTrigger(string trigger, string clip) { _triggers[trigger] = clip; return this; }

    public void SetTrigger(string trigger)
    {
        if (_triggers.TryGetValue(trigger, out var clip)) Play(clip);
    }

    /// <summary>Back to the initial state: the entry clip plays again from its start.</summary>
    public void ResetToStart()
    {
        if (entry != null) Play(entry);
        else _current = null;
    }

    /// <summary>
    /// An unknown name leaves the current clip running. Bind has to come before Apply, which
    /// overwrites the very values that relative tracks start from.
    /// </summary>
    public void Play(string clip)
    {
        if (!_clips.TryGetValue(clip, out var c)) return;
        _current = c;
        _time = 0;
        Bind(c);
        Apply(0);
        // The window excludes its lower end, so it starts at -1 to include events at time 0.
        FireEvents(-1, 0);
    }

    protected override void OnEnabledChanged()
    {
        if (enabled && started) ResetToStart();
    }

    protected internal override void Start()
    {
        // A clip already played before Start is not replaced by the entry clip.
        if (enabled && _current == null && entry != null) Play(entry);
    }

    private void Bind(AnimClip c)
    {
        if (_targets.Length < c.tracks.Count)
        {
            _targets = new GameObject?[c.tracks.Count];
            _bases = new Vector3[c.tracks.Count];
        }
        for (int i = 0; i < c.tracks.Count; i++)
        {
            var path = c.tracks[i].path;
            var target = path == null ? gameObject : gameObject.Find(path);
            _targets[i] = target;
            if (target != null)
                _bases[i] = c.tracks[i].property == AnimProperty.LocalScale ? target.localScale : target.localPosition;
        }
    }

    /// <summary>Advances the clip by <paramref name="dt"/> seconds.</summary>
    protected internal override void Update(float dt)
    {
        var c = _current;
        if (c == null) return;
        // Held at time 0, the clip fires no events and never reaches its successor.
        if (c.decorative && Services.Settings.reduced_motion)
        {
            _time = 0;
            Apply(0);
            return;
        }
        float prev = _time;
        _time += dt;
        if (c.loop && c.length > 0)
        {
            // With length 1, a step from 0.9 to 1.2 fires events in (0.9, 1], wraps to 0.2, then
            // fires those in (-1, 0.2], so events at both 0 and 1 are heard.
            if (_time >= c.length)
            {
                FireEvents(prev, c.length);
                _time %= c.length;
                prev = -1;
            }
            Apply(_time);
            FireEvents(prev, _time);
            return;
        }
        // Once the clock is past the end the window is empty, so events at the end do not repeat.
        float t = Math.Min(_time, c.length);
        Apply(t);
        FireEvents(prev, t);
        // An event may have started another clip, which then takes precedence over the successor.
        if (_time >= c.length && c.next != null && _current == c) Play(c.next);
    }

    /// <summary>
    /// Fires events later than from and up to to, in the order they were added, and stops as soon
    /// as a call switches clips.
    /// </summary>
    private void FireEvents(float from, float to)
    {
        var c = _current;
        if (c == null) return;
        for (int i = 0; i < c.events.Count; i++)
        {
            var (t, call) = c.events[i];
            if (t > from && t <= to) call();
            if (_current != c) return;
        }
    }

    private void Apply(float t)
    {
        var c = _current!;
        for (int i = 0; i < c.tracks.Count; i++)
        {
            var obj = _targets[i];
            if (obj == null) continue;
            var tr = c.tracks[i];
            var v = tr.Sample(t);
            switch (tr.property)
            {
                case AnimProperty.LocalPosition:
                    obj.localPosition = tr.relative ? _bases[i] + new Vector3(v.X, v.Y, v.Z) : new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimProperty.LocalScale:
                    // A Z of 0 counts as 1, so scale keys can give X and Y only.
                    var sc = new Vector3(v.X, v.Y, v.Z == 0 ? 1 : v.Z);
                    obj.localScale = tr.relative ? _bases[i] * sc : sc;
                    break;
                case AnimProperty.Alpha: SetAlpha(obj, v.X); break;
                case AnimProperty.Color: SetColor(obj, new Color(v.X, v.Y, v.Z, v.W)); break;
                case AnimProperty.Active: obj.SetActive(v.X > 0.5f); break;
            }
        }
    }

    /// <summary>
    /// Only the first component found, in this order, takes the alpha; sprites and graphics keep
    /// their colour.
    /// </summary>
    private static void SetAlpha(GameObject obj, float a)
    {
        var g = obj.GetComponent<AlphaGroup>();
        if (g != null) { g.alpha = a; return; }
        var sr = obj.GetComponent<SpriteRenderer>();
        if (sr != null) { sr.color = sr.color.WithAlpha(a); return; }
        var gr = obj.GetComponent<Graphic>();
        if (gr != null) gr.color = gr.color.WithAlpha(a);
    }

    private static void SetColor(GameObject obj, Color c)
    {
        var sr = obj.GetComponent<SpriteRenderer>();
        if (sr != null) { sr.color = c; return; }
        var gr = obj.GetComponent<Graphic>();
        if (gr != null) gr.color = c;
    }
}
